using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using oakhavenstudio.UiDilouge;
using oakhavenstudio.Utils.Animation;

/// <summary>
/// The dialog panel: a heading, a description, a primary and an optional second button and an optional
/// close button, sliding up from below over a dimmed backdrop. There is one per scene; a second Show
/// replaces the texts and actions of an open one.
/// </summary>
public sealed class DilougeBoxUi : Behaviour, ICancelHandler
{
    public const float SlideSeconds = 0.5f;

    public Text? heading;
    public Text? description;
    public Text? primaryButtonText;
    public Text? secondaryButtonText;
    public Button? primaryBtn;
    public Button? secondaryBtn;
    /// <summary>The dialog canvas's input catcher; on only while the dialog is up.</summary>
    public GraphicRaycaster? uiCanvasGraphicRaycaster;
    public GameObject? Background;
    public GameObject? popup;
    public GameObject? close;

    /// <summary>Shown and not yet asked to close: the buttons act only then, so a double tap acts once.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The backdrop is up (from a Show until the slide-out has finished).</summary>
    public bool IsShown => Background is { } b && b && b.ActiveSelf;

    protected override void OnDestroy() => DilougeBox.Forget(this);

    // Whether Escape (or B) may close the dialog: when it has a close button, or when closing is all its
    // other button does. A dialog that asks for a real choice waits for one.
    private bool _cancelCloses;

    public void OnCancel(BaseEventData e)
    {
        if (IsOpen && _cancelCloses) DilougeBox.Dismis();
    }

    public void Show(string heading, string description, string primaryText, string secondaryText,
        Action? OnPrimaryBtnClick, Action? OnSecondaryBtnClick, bool cancleBtnRequired)
    {
        SetText(this.heading, heading);
        SetText(this.description, description);
        SetText(primaryButtonText, primaryText);
        SetText(secondaryButtonText, secondaryText);

        if (primaryBtn)
        {
            primaryBtn!.OnClick.RemoveAllListeners();
            primaryBtn.OnClick.AddListener(() => Press(OnPrimaryBtnClick));
        }
        if (close) close!.SetActive(cancleBtnRequired);
        if (secondaryBtn)
        {
            if (OnSecondaryBtnClick is not null)
            {
                secondaryBtn!.OnClick.RemoveAllListeners();
                secondaryBtn.OnClick.AddListener(() => Press(OnSecondaryBtnClick));
                secondaryBtn.GameObject.SetActive(true);
            }
            else secondaryBtn!.GameObject.SetActive(false);
        }

        _cancelCloses = cancleBtnRequired || OnPrimaryBtnClick is null && OnSecondaryBtnClick is null
                        || OnSecondaryBtnClick is not null && secondaryText == DilougeBox.CloseText;
        IsOpen = true;
        if (uiCanvasGraphicRaycaster) uiCanvasGraphicRaycaster!.Enabled = true;
        if (Background) Background!.SetActive(true);
        AnimationUtils.OpenPopupInVertical(popup, Ease.OutExpo, null, SlideSeconds);
    }

    public void Dismis()
    {
        IsOpen = false;
        var tween = AnimationUtils.ClosePopupInVerticle(popup, Ease.OutExpo, Hidden, SlideSeconds);
        if (tween is null) Hidden();
    }

    private void Hidden()
    {
        if (IsOpen) return;
        if (Background) Background!.SetActive(false);
        if (uiCanvasGraphicRaycaster) uiCanvasGraphicRaycaster!.Enabled = false;
    }

    /// <summary>A button's action runs first, then the dialog closes (closing a dialog the action opened too).</summary>
    private void Press(Action? action)
    {
        if (!IsOpen) return;
        action?.Invoke();
        DilougeBox.Dismis();
    }

    private static void SetText(Text? text, string value)
    {
        if (text) text!.Value = value ?? "";
    }
}
