using Mainline.Engine;

namespace Mainline.Game;

/// <summary>What the host knows at launch: where the publisher's service is, if anywhere.</summary>
public sealed record GameLaunch
{
    /// <summary>Base address of the publisher's web service; null when running offline.</summary>
    public Uri? ServiceBaseUrl { get; init; }

    public bool Offline => ServiceBaseUrl is null;
}

/// <summary>How a host starts the game: register its scenes and resources, then load the first scene.</summary>
public static class GameEntry
{
    /// <summary>Registers the game's scenes and named resources with a fresh context.</summary>
    public static void Register(EngineContext context, GameLaunch launch)
    {
        _ = context;
        _ = launch;
    }

    /// <summary>The scene a normal launch opens; empty while the game has none.</summary>
    public static string StartScene => "";
}
