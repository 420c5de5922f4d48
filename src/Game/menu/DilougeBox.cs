using Mainline.Engine;

namespace oakhavenstudio.UiDilouge;

/// <summary>
/// The dialog front: loads the "DilougeBox" resource into the current scene on first use and
/// forgets it when that scene goes, so a dialog in a new scene is a new instance.
/// </summary>
public static class DilougeBox
{
    public const string ResourceName = "DilougeBox";
    public const string InstanceName = "[DilougeBox]";
    public const string CloseText = "Close";
    public const string NoText = "N/A";

    public static bool isLoaded { get; private set; }

    public static DilougeBoxUi? dilougeBoxUi { get; private set; }

    [ProcessReset]
    private static void Reset()
    {
        isLoaded = false;
        dilougeBoxUi = null;
    }

    /// <summary>Primary, an optional second button (shown only with its action) and the close button (shown by default).</summary>
    public static void Show(string heading, string description, string primaryBtnTxt, string secondaryBtnTxt,
        Action? OnPrimaryBtnClick, Action? OnSecondaryBtnClick, bool cancleBtn = true)
    {
        Prepare();
        dilougeBoxUi?.Show(heading, description, primaryBtnTxt, secondaryBtnTxt, OnPrimaryBtnClick, OnSecondaryBtnClick, cancleBtn);
    }

    /// <summary>The primary runs its action and closes; the second button reads "Close" and only closes.</summary>
    public static void Show(string heading, string description, string primaryBtnTxt, Action? OnPrimaryBtnClick)
    {
        Prepare();
        dilougeBoxUi?.Show(heading, description, primaryBtnTxt, CloseText, OnPrimaryBtnClick, static () => { }, false);
    }

    /// <summary>One button that only closes.</summary>
    public static void Show(string heading, string description, string primaryBtnTxt)
    {
        Prepare();
        dilougeBoxUi?.Show(heading, description, primaryBtnTxt, NoText, null, null, false);
    }

    public static void Dismis()
    {
        Prepare();
        dilougeBoxUi?.Dismis();
    }

    public static void Prepare()
    {
        if (isLoaded && dilougeBoxUi) return;
        isLoaded = false;
        dilougeBoxUi = null;
        var go = MenuResources.InstantiateResource(ResourceName, InstanceName);
        if (go is null)
        {
            Debug.LogError($"Interface resource '{ResourceName}' is not registered");
            return;
        }
        dilougeBoxUi = go.GetComponentInChildren<DilougeBoxUi>();
        isLoaded = dilougeBoxUi is not null;
    }

    /// <summary>The dialog went with its scene: the next call loads a new one.</summary>
    internal static void Forget(DilougeBoxUi ui)
    {
        if (!ReferenceEquals(dilougeBoxUi, ui)) return;
        dilougeBoxUi = null;
        isLoaded = false;
    }
}
