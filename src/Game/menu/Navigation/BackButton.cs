using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using oakhavenstudio.Utils.Animation;

/// <summary>
/// The menu's navigator: shows exactly one panel at a time, keeps the history of the panels the player
/// came through, drives the header's back button and title, plays the card entry animation, and switches
/// the shared background, the 3D model behind the home panel and the home banner. Escape and the
/// gamepad's B reach it as a cancel and go back exactly like the on-screen button. Panel 0 is home.
/// </summary>
public sealed class BackButton : Behaviour, ICancelHandler
{
    public const string InvalidIndexError = "Invalid screen index requested.";
    public const string NoHistoryWarning = "No previous screen in history.";
    public const float CardAnimationSeconds = 0.5f;

    public AppScreen[] screens = Array.Empty<AppScreen>();
    public Button? backButton;
    public Text? displayName;
    public GameObject? background;
    public Stack<int> screenHistory = new();
    public GameObject? ui3DModel;
    public int currentScreenIndex;
    public int disableButtonIndex;
    /// <summary>Navigation allowed; others set it false for a while (a spinning fortune wheel).</summary>
    public bool intractable = true;
    public bool shouldEnableUI3D;

    public static BackButton? instance { get; private set; }

    /// <summary>Raised when a panel marked as reachable during onboarding is opened.</summary>
    public static event Action? OnboardingButtonClick;

    /// <summary>Never raised by the navigator; kept for screens that listen for it.</summary>
    public static event Action? OnBackPress
    {
        add => s_onBackPress += value;
        remove => s_onBackPress -= value;
    }

    private static Action? s_onBackPress;

    [ProcessReset]
    private static void ResetProcess()
    {
        instance = null;
        OnboardingButtonClick = null;
        s_onBackPress = null;
    }

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        ShowScreen(currentScreenIndex);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The panel up now.</summary>
    public AppScreen? Current => currentScreenIndex >= 0 && currentScreenIndex < screens.Length ? screens[currentScreenIndex] : null;

    public void OpenScreen(int requestedScreenIndex)
    {
        if (requestedScreenIndex < 0 || requestedScreenIndex >= screens.Length)
        {
            Debug.LogError(InvalidIndexError);
            return;
        }
        var requested = screens[requestedScreenIndex];
        if (!intractable && !requested.canIntractInOnBoarding) return;
        if (requested.canIntractInOnBoarding) OnboardingButtonClick?.Invoke();
        if (requestedScreenIndex != currentScreenIndex)
        {
            if (backButton) backButton!.GameObject.SetActive(true);
            screenHistory.Push(currentScreenIndex);
        }
        AudioManager.instance?.PlaySfx(AudioManager.instance.primaryButtonClickSfx);
        ShowScreen(requestedScreenIndex);
    }

    public void OnBackButtonPress()
    {
        if (!intractable) return;
        if (screenHistory.Count == 0)
        {
            Debug.LogWarning(NoHistoryWarning);
            return;
        }
        int previous = screenHistory.Pop();
        AudioManager.instance?.PlaySfx(AudioManager.instance.backButtonSfx);
        ShowScreen(previous);
    }

    /// <summary>Escape or B: the same as the on-screen back button.</summary>
    public void OnCancel(BaseEventData e) => OnBackButtonPress();

    public void OpenSpecificScreen(int requestedScreenIndex)
    {
        if (requestedScreenIndex >= 0 && requestedScreenIndex < screens.Length) screens[requestedScreenIndex].canIntractInOnBoarding = true;
    }

    public void CloseSpecificScreen(int requestedScreenIndex)
    {
        if (requestedScreenIndex >= 0 && requestedScreenIndex < screens.Length) screens[requestedScreenIndex].canIntractInOnBoarding = false;
    }

    private void ShowScreen(int indexToShow)
    {
        if (indexToShow < 0 || indexToShow >= screens.Length) return;
        var next = screens[indexToShow];

        if (background)
        {
            if (!next.requiredBackground) background!.SetActive(false);
            else if (!background!.ActiveSelf) background.SetActive(true);
        }

        if (Current is { } leaving)
        {
            if (leaving.onBackpress.ListenerCount > 0) leaving.onBackpress.Invoke();
            if (leaving.screen) leaving.screen!.SetActive(false);
        }
        currentScreenIndex = indexToShow;
        if (next.screen) next.screen!.SetActive(true);

        if (displayName) displayName!.Value = next.displayName ?? "null";

        if (next.isCardAnimationRequired)
            AnimationUtils.ScrollContentCardScaleAnimation(CardObjects(next.cards), CardAnimationSeconds, Ease.OutExpo);

        if (next.onButtonPress.ListenerCount > 0) next.onButtonPress.Invoke();

        if (indexToShow != 0) AdPlacements.MenuScreenOpened();
        else
        {
            AdPlacements.MenuBanner();
            if (backButton) backButton!.GameObject.SetActive(false);
        }

        shouldEnableUI3D = indexToShow == 0;
        if (ui3DModel && ui3DModel!.ActiveSelf != shouldEnableUI3D) ui3DModel.SetActive(shouldEnableUI3D);

        if (backButton)
        {
            backButton!.OnClick.RemoveAllListeners();
            backButton.OnClick.AddListener(OnBackButtonPress);
        }
    }

    private static IEnumerable<GameObject?> CardObjects(Transform[] cards)
    {
        foreach (var c in cards) yield return c ? c.GameObject : null;
    }
}
