using Mainline.Engine;

namespace Mainline.Game.Authoring.Stock;

/// <summary>
/// The livery materials of the installed models: one of each per model for the whole process, shared by
/// every build of that model. A livery downloaded in the menu goes onto these, so the route scene built
/// next shows it; a new host (a new process) starts with the installed liveries again.
/// </summary>
public static class StockMaterials
{
    private sealed class Registry
    {
        public readonly Dictionary<string, Material> ByName = new(StringComparer.Ordinal);
    }

    /// <summary>The body of locomotive <paramref name="index"/> of the route scenes' list ("Locomotive_4_Body").</summary>
    public static Material LocomotiveBody(int index) => LocomotiveModel.BodyMaterial(LocomotiveDesigns.All[index], StockPrefabs.LocomotiveName(index));

    /// <summary>The cab ends of locomotive <paramref name="index"/>; null for shapes whose cabs are part of the body.</summary>
    public static Material? LocomotiveCabEnds(int index) => LocomotiveModel.CabEndsMaterial(LocomotiveDesigns.All[index], StockPrefabs.LocomotiveName(index));

    public static Material CoachBody(int index) => CoachModel.BodyMaterial(CoachDesigns.Coaches[index], StockPrefabs.CoachName(index));

    public static Material GeneratorCarBody(int index) => CoachModel.BodyMaterial(CoachDesigns.GeneratorCars[index], StockPrefabs.GeneratorCarName(index));

    /// <summary>The process's material of that name, made by <paramref name="create"/> the first time it is asked for.</summary>
    internal static Material Shared(string name, Func<Material> create)
    {
        var all = EngineContext.Current.GetState<Registry>().ByName;
        if (!all.TryGetValue(name, out var m) || m.IsDestroyed)
        {
            m = create();
            m.Name = name;
            all[name] = m;
        }
        return m;
    }
}
