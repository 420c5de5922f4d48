using Mainline.Engine;
using Mainline.Engine.UI;

namespace oakhavenstudio.AssetBundle.UI;

/// <summary>
/// The download screen's front: builds the "AssetBundleScreen" resource into the current scene on first
/// use and forgets it when that scene goes.
/// </summary>
public static class AssetBundleUi
{
    public const string ResourceName = "AssetBundleScreen";
    public const string InstanceName = "[ASSET_BUNDLE_DOWNLOAD_SCREEN]";

    public static bool isLoaded { get; private set; }

    public static AssetBundleUiController? assetBundleUiController { get; private set; }

    [ProcessReset]
    private static void Reset()
    {
        isLoaded = false;
        assetBundleUiController = null;
    }

    public static void Show(string heading, string description) => Show(heading, description, null, null);

    public static void Show(string heading, string description, Sprite? poster) => Show(heading, description, null, poster);

    public static void Show(string heading, string description, Action? OnComplete) => Show(heading, description, OnComplete, null);

    public static void Show(string heading, string description, Action? OnComplete, Sprite? poster)
    {
        Prepare();
        assetBundleUiController?.Show(heading, description, OnComplete, poster);
    }

    /// <summary>Shows the screen as last filled, with the default poster; needs an earlier show in this scene.</summary>
    public static void Show(Action? callback) => Controller()?.Show(callback);

    public static void Disabel(Action? OnComplete)
    {
        Prepare();
        assetBundleUiController?.DisableScreen(OnComplete);
    }

    /// <summary>
    /// Tells the player why the download stopped, with Try again and Not now; shows the screen first
    /// (with <paramref name="heading"/>) if it is not up.
    /// </summary>
    public static void ShowError(string message, Action? retry, Action? close, string heading = "Livery download")
    {
        Prepare();
        var ui = assetBundleUiController;
        if (ui is null) return;
        if (!ui.IsFullyShown && !(ui.assetBundleUiScreen?.GameObject.ActiveSelf ?? false)) ui.Show(heading, "", null, null);
        ui.ShowError(message, retry, close);
    }

    public static AssetBundleUiController? GetUiController() => Controller();

    public static string Progress
    {
        get => Controller()?.Progress ?? "";
        set { if (Controller() is { } c) c.Progress = value; }
    }

    public static string Heading
    {
        get => Controller()?.Heading ?? "";
        set { if (Controller() is { } c) c.Heading = value; }
    }

    public static string Description
    {
        get => Controller()?.Description ?? "";
        set { if (Controller() is { } c) c.Description = value; }
    }

    public static Sprite? SetPoster
    {
        get => Controller()?.SetPoster;
        set { if (Controller() is { } c) c.SetPoster = value; }
    }

    private static AssetBundleUiController? Controller() => isLoaded && assetBundleUiController ? assetBundleUiController : null;

    private static void Prepare()
    {
        if (isLoaded && assetBundleUiController) return;
        isLoaded = false;
        assetBundleUiController = null;
        var prefab = Resources.Load<Prefab>(ResourceName);
        if (prefab is null)
        {
            Debug.LogError($"Interface resource '{ResourceName}' is not registered");
            return;
        }
        var go = Prefab.Instantiate(prefab);
        go.Name = InstanceName;
        assetBundleUiController = go.GetComponentInChildren<AssetBundleUiController>();
        isLoaded = assetBundleUiController is not null;
    }

    /// <summary>The screen went with its scene: the next use builds a new one.</summary>
    internal static void Forget(AssetBundleUiController ui)
    {
        if (!ReferenceEquals(assetBundleUiController, ui)) return;
        assetBundleUiController = null;
        isLoaded = false;
    }
}
