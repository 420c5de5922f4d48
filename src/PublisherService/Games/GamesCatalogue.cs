namespace Mainline.PublisherService.Games;

/// <summary>A leaderboard: higher scores rank first; each player keeps their best.</summary>
public sealed record Leaderboard(string Id, string Title, string Unit);

/// <summary>An achievement a player unlocks once.</summary>
public sealed record Achievement(string Id, string Title, string Description);

/// <summary>The games service's leaderboards and achievements (ids are what the game sends).</summary>
public static class GamesCatalogue
{
    public static readonly IReadOnlyList<Leaderboard> Leaderboards = new[]
    {
        new Leaderboard("total-distance", "Total distance driven", "m"),
    };

    public static readonly IReadOnlyList<Achievement> Achievements = new[]
    {
        new Achievement("first-trip", "First trip", "Drive a train to the end of its route."),
        new Achievement("first-round-trip", "There and back", "Finish a round trip."),
        new Achievement("shunting-done", "Yard hand", "Complete the shunting and coupling activity."),
        new Achievement("decoupling-done", "Clean break", "Complete the decoupling activity."),
        new Achievement("washing-done", "Spotless", "Take a train through the washing plant."),
    };

    public static Leaderboard? FindLeaderboard(string id) => Leaderboards.FirstOrDefault(b => b.Id == id);
    public static Achievement? FindAchievement(string id) => Achievements.FirstOrDefault(a => a.Id == id);
}
