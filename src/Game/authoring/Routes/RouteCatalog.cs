namespace Mainline.Game.Authoring.Routes;

/// <summary>A run's scene as players see it named: the route's title and a line about it.</summary>
public sealed record RouteInfo(string SceneName, string Title, string Tagline);

/// <summary>The names players see for the scenes a run can load.</summary>
public static class RouteCatalog
{
    public static readonly RouteInfo[] All =
    {
        new("BLY", "Blyvale Main Line", "Electrified double track through farmland and over the river"),
        new("Ghat", "Ghat Incline", "A diesel hill line: steep grades, tight curves, a tunnel and a viaduct"),
        new("Mumbai", "Mumbai Suburban", "Busy suburban line past the carriage works and the yard"),
        new("AutoMaticWaterPlant", "Washing Plant", "The coach-washing plant of the carriage depot"),
    };

    public static RouteInfo? Find(string sceneName) => Array.Find(All, r => r.SceneName == sceneName);

    /// <summary>The title of a scene, or its own name when it is not a route.</summary>
    public static string TitleOf(string sceneName) => Find(sceneName)?.Title ?? sceneName;
}
