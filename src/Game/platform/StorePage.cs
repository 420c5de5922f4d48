using Mainline.Engine;

/// <summary>The game's page in the store, where players rate it and fetch new versions (a setting of the build).</summary>
public static class StorePage
{
    public const string DefaultUrl = "https://mainline.example/store";

    public static string Url { get; set; } = DefaultUrl;

    [ProcessReset]
    private static void ResetProcess() => Url = DefaultUrl;

    /// <summary>Opens the store page in the browser.</summary>
    public static void Open() => Application.OpenURL(Url);
}
