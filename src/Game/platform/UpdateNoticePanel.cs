using System.Collections;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>
/// What the two update notices have in common: their elements, the theme, one check when the panel first
/// runs, and closing. Each layout reads its own answer.
/// </summary>
public abstract class UpdateNoticePanel : Behaviour, ICancelHandler
{
    public AUSThemes AUS_Themes = AUSThemes.Mainline;
    public Image? AUS_Background;
    public Text? AUS_AppName;
    public Text? AUS_Description;
    public Button? AUS_UpdateNow;
    public Button? AUS_CancleNow;
    /// <summary>The notice's root: inactive until a notice is due.</summary>
    public GameObject? AUS_BackgroundHolder;

    /// <summary>Address of the version answer; empty without a service (the check then fails and nothing shows).</summary>
    public string Serverurl = "";

    private bool _checked;

    protected override void Start()
    {
        if (_checked) return;
        _checked = true;
        changeThemes();
        StartCoroutine(CheckAppUpdate(Serverurl));
    }

    public virtual void changeThemes()
    {
        var t = AUS_Themes ?? AUSThemes.Mainline;
        if (AUS_AppName) AUS_AppName!.Color = t.AUS_AppName;
        if (AUS_Background) AUS_Background!.Color = t.AUS_Background;
        if (AUS_Description) AUS_Description!.Color = t.AUS_Description;
        if (AUS_UpdateNow)
        {
            if (AUS_UpdateNow!.TargetGraphic is Image image) image.Color = t.AUS_UpdateButtonColor;
            if (AUS_UpdateNow.GameObject.GetComponentInChildren<Text>() is { } label) label.Color = t.AUS_UpdateTextColor;
        }
        if (AUS_CancleNow && AUS_CancleNow!.GameObject.GetComponentInChildren<Text>() is { } cancelLabel) cancelLabel.Color = t.AUS_CancleText;
    }

    public abstract IEnumerator CheckAppUpdate(string url);

    /// <summary>Brings the notice up.</summary>
    protected void ShowNotice()
    {
        if (AUS_BackgroundHolder) AUS_BackgroundHolder!.SetActive(true);
        AudioManager.instance?.PlaySfx(AudioManager.instance.popupOpen);
    }

    /// <summary>Escape or B while the notice is up: carry on, as "Not now" does.</summary>
    public void OnCancel(BaseEventData e)
    {
        if (AUS_BackgroundHolder && AUS_BackgroundHolder!.ActiveSelf) Hide();
    }

    protected void Hide()
    {
        if (AUS_BackgroundHolder) AUS_BackgroundHolder!.SetActive(false);
    }
}
