using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>One panel of the menu as the navigator knows it: the panel, its header title, its entry animation and its events.</summary>
[Serializable]
public sealed class AppScreen
{
    /// <summary>The panel.</summary>
    public GameObject? screen;
    /// <summary>The shared background is shown while this panel is up.</summary>
    public bool requiredBackground = true;
    /// <summary>The panel may be opened while navigation is locked.</summary>
    public bool canIntractInOnBoarding;
    /// <summary>Title shown in the header.</summary>
    public string? displayName;
    /// <summary>The panel's number (informative).</summary>
    public int index;
    /// <summary>Play the card entry animation when the panel opens.</summary>
    public bool isCardAnimationRequired;
    public Transform[] cards = Array.Empty<Transform>();
    /// <summary>Raised when the panel is left.</summary>
    public UiEvent onBackpress = new();
    /// <summary>Raised when the panel has been opened.</summary>
    public UiEvent onButtonPress = new();
}
