using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using oakhavenstudio.Utils.Animation;

/// <summary>
/// The reward popup: a gift with its Claim button, or the form saying it has already been claimed. It pays
/// nothing itself; the caller's claim action does. One per scene; a second one removes itself.
/// </summary>
public sealed class Reward : Behaviour
{
    public const float SlideSeconds = 0.5f;

    public Text? flagText;
    public Text? rewardAmount;
    public Text? rewardHeading;
    public Text? headingAlreadyClaimed;
    public Text? descriptionAlreadyClaimed;
    /// <summary>The popup's card, which slides up from below.</summary>
    public GameObject? rewardPopupChild;
    public GameObject? rewardPopup;
    public GameObject? rewardIconObject;
    public GameObject? alreadyClaimedObject;
    public Button? claim;
    public Button? close;

    public static Reward? instance { get; private set; }

    [ProcessReset]
    private static void ResetProcess() => instance = null;

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>True while the popup is up.</summary>
    public bool IsShown => rewardPopup && rewardPopup!.ActiveSelf;

    /// <summary>Shows the gift with its Claim button, which runs <paramref name="OnClaim"/> (nothing when none is given).</summary>
    public void ShowRewardPannel(string rewardHeading, string rewardAmount, string flagText, Action? OnClaim)
    {
        SetText(this.rewardHeading, rewardHeading);
        SetText(this.rewardAmount, rewardAmount);
        SetText(this.flagText, flagText);
        // The claim form comes back even after the already-claimed one was shown in this scene: a new
        // day's gift must be claimable without leaving the menu.
        SetClaimForm(true);
        if (claim)
        {
            claim!.OnClick.RemoveAllListeners();
            if (OnClaim is not null) claim.OnClick.AddListener(OnClaim);
        }
        Open();
        if (AudioManager.instance is { } audio) audio.PlaySfx(audio.popupOpen);
    }

    /// <summary>Shows that the gift has been claimed, with when to come back.</summary>
    public void ShowRewardAlreadyClaimedScreen(string heading, string description)
    {
        SetText(headingAlreadyClaimed, heading);
        SetText(descriptionAlreadyClaimed, description);
        SetClaimForm(false);
        Open();
    }

    public void ClosePopup()
    {
        if (AudioManager.instance is { } audio) audio.PlaySfx(audio.popupClose);
        if (AnimationUtils.ClosePopupInVerticle(rewardPopupChild, Ease.OutCubic, Hide, SlideSeconds) is null) Hide();
    }

    private void Open()
    {
        if (rewardPopup) rewardPopup!.SetActive(true);
        AnimationUtils.OpenPopupInVertical(rewardPopupChild, Ease.OutCubic, null, SlideSeconds);
    }

    private void Hide()
    {
        if (rewardPopup) rewardPopup!.SetActive(false);
    }

    private void SetClaimForm(bool claimable)
    {
        if (claim) claim!.GameObject.SetActive(claimable);
        if (rewardIconObject) rewardIconObject!.SetActive(claimable);
        if (rewardHeading) rewardHeading!.GameObject.SetActive(claimable);
        if (rewardAmount) rewardAmount!.GameObject.SetActive(claimable);
        if (alreadyClaimedObject) alreadyClaimedObject!.SetActive(!claimable);
    }

    private static void SetText(Text? text, string value)
    {
        if (text) text!.Value = value;
    }
}
