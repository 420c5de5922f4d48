using System.Collections;
using System.Globalization;
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using oakhavenstudio.Utils.Animation;

/// <summary>
/// The campaign screen: an overlay with the campaign's banner, its primary button and a close control. While
/// enabled it listens for announced campaigns; each one fills the banner and the button, wires the button's
/// action, slides the panel up from below the screen and reports one impression to the publisher's service.
/// </summary>
public sealed class InAppMessageUiManager : Behaviour, ICancelHandler
{
    public const string RewardAction = "REWARD";
    public const string ExternalUrlAction = "EXTERNAL URL";
    public const float SlideSeconds = 0.5f;
    /// <summary>The impression's answer is never read: a short wait and a small body are enough.</summary>
    public const int ImpressionTimeoutSeconds = 10;
    public const int MaxImpressionAnswerBytes = 1024;

    /// <summary>Canvas order of the campaign screen: over the menu's panels, under its popups.</summary>
    public const int SortingOrder = 20;
    /// <summary>Largest box the banner is fitted into, keeping its shape.</summary>
    public static readonly Vector2 BannerBox = new(1200, 600);

    public RawImage? bannner;
    public Image? primaryButtonColor;
    public Text? PrimaryButtonText;
    public Button? primaryButton;
    public GameObject? inAppMessagingObject;
    public GameObject? inAppMessagingChild;
    public Color defaultPrimaryButtonColor = MenuStyle.Amber;
    public Color defaultPrimaryButtonTextColor = MenuStyle.DarkText;

    /// <summary>The impression address with {0} for the campaign's number; empty without a service.</summary>
    public string impressionEndPoint = "";

    public Campaign? GetCampaign;

    /// <summary>The impression address format under a service base address; empty when there is none.</summary>
    public static string ImpressionEndPointFor(Uri? serviceBaseUrl) =>
        serviceBaseUrl is null ? "" : serviceBaseUrl.AbsoluteUri + PublisherWebService.ImpressionPath;

    protected override void OnEnable() => InAppMessaging.OnCampaignFetched += SetupCampaign;

    protected override void OnDisable() => InAppMessaging.OnCampaignFetched -= SetupCampaign;

    private void SetupCampaign(Texture2D banner, Campaign campaignData)
    {
        if (bannner)
        {
            bannner!.Texture = banner;
            FitBanner(bannner, banner);
        }
        GetCampaign = campaignData;
        StartCoroutine(postImpression(campaignData.Id));
        SetUpGui(campaignData);
        AssignButtonAction(campaignData);
        ShowCampaign();
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Campaign Data :::::::::::::::: {0} and version ::::::::::::::: {1}",
            campaignData.CampaignName, campaignData.Version));
    }

    /// <summary>Counts one showing with the service; whatever the answer, nothing changes.</summary>
    private IEnumerator postImpression(int id)
    {
        var url = string.IsNullOrEmpty(impressionEndPoint) ? "" : string.Format(CultureInfo.InvariantCulture, impressionEndPoint, id);
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = ImpressionTimeoutSeconds;
        request.MaxBodyBytes = MaxImpressionAnswerBytes;
        try { yield return request.SendWebRequest(); }
        finally { request.Dispose(); }
    }

    private void SetUpGui(Campaign campaign)
    {
        if (PrimaryButtonText)
        {
            if (!string.IsNullOrEmpty(campaign.PrimaryButtonText)) PrimaryButtonText!.Value = campaign.PrimaryButtonText;
            PrimaryButtonText!.Color = ColourOf(campaign.PrimaryButtonTextColor, defaultPrimaryButtonTextColor);
        }
        if (primaryButtonColor) primaryButtonColor!.Color = ColourOf(campaign.PrimaryButtonColor, defaultPrimaryButtonColor);
    }

    /// <summary>The campaign's colour, or the default when it gives none; one that does not parse also gets the default.</summary>
    private static Color ColourOf(string? html, Color fallback)
    {
        if (string.IsNullOrEmpty(html)) return fallback;
        if (HtmlColor.TryParse(html, out var c)) return c;
        Debug.LogWarning("Campaign colour " + PublisherWebService.ForLog(html) + " is not an HTML colour; the default is used");
        return fallback;
    }

    private void AssignButtonAction(Campaign campaign)
    {
        if (!primaryButton) return;
        switch (campaign.Action)
        {
            case RewardAction:
                primaryButton!.OnClick.AddListener(() => Debug.Log(" REWARD IS USING "));
                break;
            case ExternalUrlAction:
                // Opened only when it is an http or https address (the opener refuses anything else, with a warning).
                string url = campaign.ExternalUrl;
                primaryButton!.OnClick.AddListener(() => Application.OpenURL(url));
                break;
            default:
                Debug.Log("Action not defined");
                break;
        }
    }

    private void ShowCampaign()
    {
        if (inAppMessagingObject) inAppMessagingObject!.SetActive(true);
        PopupFit.ToCanvasWidth(inAppMessagingChild?.Transform as RectTransform);
        AnimationUtils.OpenPopupInVertical(inAppMessagingChild, Ease.OutQuint, null, SlideSeconds);
        AudioManager.instance?.PlaySfx(AudioManager.instance.popupOpen);
    }

    /// <summary>Escape or B while the campaign is up: the same as its close control.</summary>
    public void OnCancel(BaseEventData e)
    {
        if (inAppMessagingObject && inAppMessagingObject!.ActiveSelf) closeCampaign();
    }

    public void closeCampaign()
    {
        AudioManager.instance?.PlaySfx(AudioManager.instance.popupClose);
        AnimationUtils.ClosePopupInVerticle(inAppMessagingChild, Ease.OutQuint, () =>
        {
            if (inAppMessagingObject) inAppMessagingObject!.SetActive(false);
        }, SlideSeconds);
    }

    /// <summary>The banner's rectangle takes the picture's shape, as large as fits the banner box.</summary>
    private static void FitBanner(RawImage image, Texture2D texture)
    {
        float w = Math.Max(1, texture.Width), h = Math.Max(1, texture.Height);
        float scale = MathF.Min(BannerBox.X / w, BannerBox.Y / h);
        image.RectTransform.SizeDelta = new Vector2(MathF.Round(w * scale), MathF.Round(h * scale));
    }

    // The screen as authored ----------------------------------------------------------------------------

    /// <summary>
    /// Builds the campaign screen on its own canvas (or under <paramref name="parent"/>): hidden until a
    /// campaign is announced.
    /// </summary>
    public static InAppMessageUiManager Build(Transform? parent = null, Uri? serviceBaseUrl = null)
    {
        var root = parent is null
            ? (RectTransform)MenuStyle.Canvas("CampaignCanvas", SortingOrder).Transform
            : UI.CreateStretched("CampaignScreen", parent);
        // The keyboard and gamepad reach its buttons like the menu's; the dim layer keeps the menu's out of reach.
        root.GameObject.AddComponent<NavigationScope>();

        var overlay = UI.CreateStretched("InAppMessaging", root);
        MenuStyle.DimLayer(overlay, "Dim");
        var slide = UI.Create("Slide", overlay, Vector2.Zero, new Vector2(BannerBox.X + 80, BannerBox.Y + 240));
        var body = MenuStyle.Panel(slide, "Panel", Vector2.Zero);
        ((RectTransform)body.Parent!).Stretch();
        // Opaque: popups stack at a start, and the one below must not show through.
        body.GameObject.GetComponent<Image>()!.Color = MenuStyle.PanelColor.WithAlpha(1f);

        var frame = UI.Create("BannerFrame", body, new Vector2(0, -40), BannerBox, new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        frame.AddImage(Color.Hex("#0E1628"), UiSprites.RoundedRect(12), ImageType.Sliced).RaycastTarget = false;
        var bannerRt = UI.Create("Banner", frame, Vector2.Zero, BannerBox);
        var banner = bannerRt.GameObject.AddComponent<RawImage>();
        banner.RaycastTarget = false;

        var (button, label) = MenuStyle.PrimaryButton(body, "PrimaryButton", "OPEN", new Vector2(560, MenuStyle.ButtonHeight + 8));
        var brt = button.RectTransform;
        brt.AnchorMin = brt.AnchorMax = new Vector2(0.5f, 0);
        brt.Pivot = new Vector2(0.5f, 0);
        brt.AnchoredPosition = new Vector2(0, 40);
        button.GameObject.AddComponent<DefaultFocus>();
        label.FontSize = MenuStyle.BodySize + 4;
        // The campaign's own words: shown as they are, never as markup, and shrunk to fit the button.
        label.SupportRichText = false;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMaxSize = label.FontSize;
        label.ResizeTextMinSize = MenuStyle.CaptionSize - 4;
        // The campaign colours the button itself; the tint only darkens it under the pointer.
        button.Colors = new ColorBlock(Color.White, new Color(0.92f, 0.92f, 0.92f), new Color(0.78f, 0.78f, 0.78f), Color.White, new Color(1, 1, 1, 0.5f));

        var close = MenuStyle.IconButton(body, "Close", UiIcon.Close, new Vector2(-8, -8), new Vector2(1, 1));
        close.RectTransform.Pivot = new Vector2(0.5f, 0.5f);

        overlay.GameObject.SetActive(false);
        var manager = root.GameObject.AddComponent<InAppMessageUiManager>(m =>
        {
            m.bannner = banner;
            m.primaryButtonColor = (Image)button.TargetGraphic!;
            m.PrimaryButtonText = label;
            m.primaryButton = button;
            m.inAppMessagingObject = overlay.GameObject;
            m.inAppMessagingChild = slide.GameObject;
            m.impressionEndPoint = ImpressionEndPointFor(serviceBaseUrl);
        });
        close.OnClick.AddListener(manager.closeCampaign);
        return manager;
    }
}
