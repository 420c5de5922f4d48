namespace Mainline.Game.Authoring.Routes;

/// <summary>The train a free run takes when no garage chooses one: locomotive, coach, how many, generator car (−1: none).</summary>
public sealed record RouteTrain(int Locomotive, int Coach, int CoachCount, int GeneratorCar);

/// <summary>
/// A run's scene as players see it: its title and a line about it; for a free-run route also its table
/// (length and stations come from it), its usual train, and where its card's picture is taken from.
/// </summary>
public sealed record RouteInfo(string SceneName, string Title, string Tagline)
{
    public RouteData? Data { get; init; }
    public RouteTrain? Train { get; init; }
    /// <summary>The picture's camera: this far along the line, this far to its side (right positive) and above the rail.</summary>
    public float PictureAtM { get; init; }
    public float PictureSideM { get; init; } = 16f;
    public float PictureHeightM { get; init; } = 7f;
    /// <summary>Where the picture looks: a point on the line, this high above the rail.</summary>
    public float PictureLookAtM { get; init; }
    public float PictureLookUpM { get; init; }
}

/// <summary>The names players see for the scenes a run can load, and the free-run routes of the route screen.</summary>
public static class RouteCatalog
{
    public static readonly RouteTrain DefaultTrain = new(0, 13, 9, 4);

    public static readonly RouteInfo[] All =
    {
        new("BLY", "Blyvale Main Line", "Electrified double track through farmland, over the river and past two level crossings")
        {
            Data = BlyRoute.Data, Train = new(0, 13, 9, 4),
            PictureAtM = 1740f, PictureSideM = 9f, PictureHeightM = 5.5f, PictureLookAtM = 1480f, PictureLookUpM = 0f,
        },
        new("Ghat", "Ghat Incline", "A diesel hill line: steep grades, tight curves, a tunnel and a tall viaduct")
        {
            Data = GhatRoute.Data, Train = new(1, 0, 8, 0),
            PictureAtM = GhatRoute.ViaductPictureM, PictureSideM = -70f, PictureHeightM = -4f, PictureLookAtM = 1790f, PictureLookUpM = -10f,
        },
        new("Mumbai", "Mumbai Suburban", "Busy suburban line out of Fort Terminus, past the carriage works and over the creek")
        {
            Data = MumbaiRoute.Data, Train = new(0, 0, 9, 0),
            PictureAtM = 1830f, PictureSideM = 10f, PictureHeightM = 6f, PictureLookAtM = 1560f, PictureLookUpM = 2f,
        },
        new("AutoMaticWaterPlant", "Washing Plant", "The coach-washing plant of the carriage depot"),
    };

    /// <summary>The routes a free run can take, in the route screen's order.</summary>
    public static IEnumerable<RouteInfo> FreeRun => All.Where(r => r.Data is not null);

    public static RouteInfo? Find(string sceneName) => Array.Find(All, r => r.SceneName == sceneName);

    /// <summary>The title of a scene, or its own name when it is not a route.</summary>
    public static string TitleOf(string sceneName) => Find(sceneName)?.Title ?? sceneName;
}
