using Mainline.Engine;
using Mainline.Tween;
using oakhavenstudio.AD;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.Utils.Animation;
using oakhavenstudio.Utils.UsefullAPI;

/// <summary>
/// The pause panel of a run: freezes the game's time while its card scales in (on real time), shows
/// the banner where the switchboard allows it, and offers resume, photo mode and the way back to the
/// menu behind an interstitial. Escape and the gamepad's Start open and close it (and step back out
/// of photo mode).
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const float CardSeconds = 0.4f;

    public GameObject? pauesPanel;
    /// <summary>The panel's card, scaled in and out.</summary>
    public GameObject? pauesChild;
    /// <summary>The photo-mode panel.</summary>
    public GameObject? photoMode;
    /// <summary>The driving controls' panel.</summary>
    public GameObject? controls;
    /// <summary>The photo mode's own controls, which take Escape while photo mode is open (may be absent).</summary>
    public ScreenshotManager? screenshots;

    private bool _leaving;

    /// <summary>The panel is up and time stands still.</summary>
    public bool IsPaused => pauesPanel && pauesPanel!.ActiveSelf && Time.TimeScale == 0f;

    /// <summary>The way to the menu has begun: the panel takes no more keys.</summary>
    public bool IsLeaving => _leaving;

    protected override void Update()
    {
        if (_leaving || !(Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.GamepadStart))) return;
        if (photoMode && photoMode!.ActiveSelf)
        {
            screenshots?.Back();
            return;
        }
        if (IsPaused) ResumeGame();
        else if (Time.TimeScale != 0f) EnablePause();
    }

    public void EnablePause()
    {
        if (_leaving) return;
        AdPlacements.PauseOpened();
        pauesPanel?.SetActive(true);
        if (pauesChild) Tweens.Kill(pauesChild!.Transform);
        AnimationUtils.ScaleIn(pauesChild, Ease.InOutBack, null, CardSeconds, timeIndependent: true);
        Time.TimeScale = 0f;
    }

    public void ResumeGame()
    {
        AdPlacements.PauseResumed();
        CloseCard();
        Time.TimeScale = 1f;
    }

    /// <summary>Closes the panel (the banner stays), then shows the photo panel in place of the controls.</summary>
    public void OpenPhotoMode()
    {
        CloseCard();
        Time.TimeScale = 1f;
        photoMode?.SetActive(true);
        controls?.SetActive(false);
    }

    /// <summary>Back to the menu: time runs again, the banner goes, and after the interstitial the train registry is emptied and the menu loads.</summary>
    public void MainMenu()
    {
        Time.TimeScale = 1f;
        _leaving = true;
        AdPlacements.PauseToMenu();
        var ads = Popup<Ads>.Setup();
        if (ads is null)
        {
            // Without the overlay there is no ad to wait for.
            LeaveForMenu();
            return;
        }
        ads.ShowInterstitialAd(LeaveForMenu);
    }

    private void LeaveForMenu()
    {
        customModeModules.clearWegons();
        StartCoroutine(UsefulApi.LoadMainMenu());
    }

    private void CloseCard()
    {
        if (!pauesChild)
        {
            pauesPanel?.SetActive(false);
            return;
        }
        var panel = pauesPanel;
        Tweens.Kill(pauesChild!.Transform);
        AnimationUtils.ScaleOut(pauesChild, Ease.InOutBack, () => panel?.SetActive(false), CardSeconds, timeIndependent: true);
    }
}
