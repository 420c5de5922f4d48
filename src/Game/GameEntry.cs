using Mainline.Engine;

namespace Mainline.Game;

/// <summary>How a host starts the game: register its scenes and resources, then load the first scene.</summary>
public static class GameEntry
{
    /// <summary>Registers the game's scenes and named resources with a fresh context.</summary>
    public static void Register(EngineContext context)
    {
        _ = context;
    }

    /// <summary>The scene a normal launch opens.</summary>
    public static string StartScene => "";
}
