using Mainline.Game.Authoring.Routes;

namespace Mainline.Game.Authoring.Menu;

/// <summary>A career chapter: its name, a line about it, and its trains (positions in <see cref="CareerChapters.Trains"/>).</summary>
public sealed record CareerChapter(string Name, string Caption, string SceneName, int[] Trains);

/// <summary>
/// The career: three chapters of three trains, each on its own line, from the plains to the hill. Every
/// train names a scene of the build and locomotive, coach and generator-car indices of the stock lists.
/// </summary>
public static class CareerChapters
{
    public static readonly TrainData[] Trains =
    {
        new("Blyvale Local", BlyRoute.SceneName, 1, 0, 0, true),
        new("Marrowfield Express", BlyRoute.SceneName, 2, 7, 1, true),
        new("Night Mail", BlyRoute.SceneName, 0, 1, 0, false),
        new("Harbour Local", "Mumbai", 0, 0, 0, true),
        new("Works Goods", "Mumbai", 3, 14, 0, false),
        new("Coastal Express", "Mumbai", 2, 9, 1, true),
        new("Incline Goods", GhatRoute.SceneName, 3, 15, 0, false),
        new("Ghat Passenger", GhatRoute.SceneName, 1, 0, 0, true),
        new("Hill Express", GhatRoute.SceneName, 1, 6, 1, true),
    };

    public static readonly CareerChapter[] Chapters =
    {
        new("Plains", "Local, express and the night mail on the Blyvale main line", BlyRoute.SceneName, new[] { 0, 1, 2 }),
        new("Suburban", "Locals and specials on the Mumbai suburban line", "Mumbai", new[] { 3, 4, 5 }),
        new("Ghat", "Goods, passenger and express up the hill line", GhatRoute.SceneName, new[] { 6, 7, 8 }),
    };
}
