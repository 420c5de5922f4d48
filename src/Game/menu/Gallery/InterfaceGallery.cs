/*
 * Builds a scene that demonstrates the menu's overlays and runs them as numbered steps. Build lays
 * out the backdrop, the labels and one button per step, then gives the caption and the community
 * panel to the controller. Begin is the one way into a step: it clears the previous piece,
 * restarts the step clock and shows the new piece. Start calls it for step 0, Update when a step's
 * time is up, and Pick when a button is pressed. Update also drives what happens within a step,
 * the delayed toast and the change of banner position.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;
using oakhavenstudio.AD;
using oakhavenstudio.Push_Notification.Ui;
using oakhavenstudio.UiDilouge;

/// <summary>
/// A showroom of the shared interface pieces over a menu-like backdrop: the dialog in its three forms,
/// the toast, the notification prompt, the community panel, the waiting overlay with a house ad and the
/// banner at each position. It plays them in turn (four seconds each, the banners a second a position); the buttons on the left pick one.
/// </summary>
public static class InterfaceGallery
{
    public const string SceneName = "InterfaceGallery";

    public static void Register(EngineContext context) => context.Scenes.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        _ = scene;
        // Registers the resources only when the name is absent, so building the scene after they
        // are registered does not register them again.
        if (!Resources.Contains(DilougeBox.ResourceName)) MenuResources.Register();
        if (!Resources.Contains(AdsPrefab.ResourceName)) AdsPrefab.Register();
        new GameObject("AdsConfig").AddComponent<AdsConfig>();

        var canvas = MenuStyle.Canvas("Gallery", 0);
        var root = canvas.Transform;
        UI.CreateStretched("Backdrop", root).AddImage(Color.White, UiSprites.Gradient(new Color32(22, 33, 58), new Color32(44, 78, 110)));
        // Far hills and a track line, so panels read as being over a scene.
        var hills = UI.Create("Hills", root);
        // The anchors span the bottom edge, so a SizeDelta.X of 0 means full width and only the
        // height is given.
        hills.AnchorMin = Vector2.Zero; hills.AnchorMax = new Vector2(1, 0); hills.Pivot = new Vector2(0.5f, 0);
        hills.SizeDelta = new Vector2(0, 300);
        hills.AddImage(Color.White, UiSprites.Gradient(new Color32(34, 72, 66), new Color32(58, 110, 96)));
        var rail = UI.Create("Rail", root);
        rail.AnchorMin = Vector2.Zero; rail.AnchorMax = new Vector2(1, 0); rail.Pivot = new Vector2(0.5f, 0);
        rail.SizeDelta = new Vector2(0, 10); rail.AnchoredPosition = new Vector2(0, 120);
        rail.AddImage(new Color(0.7f, 0.74f, 0.78f));

        var title = MenuStyle.Label(root, "Title", "Interface pieces", 56, MenuStyle.TextColor, TextAnchor.UpperLeft, bold: true);
        var trt = (RectTransform)title.Transform;
        trt.AnchorMin = trt.AnchorMax = new Vector2(0, 1); trt.Pivot = new Vector2(0, 1);
        trt.SizeDelta = new Vector2(900, 80); trt.AnchoredPosition = new Vector2(64, -48);
        var caption = MenuStyle.Label(root, "Caption", "", MenuStyle.BodySize, MenuStyle.SecondaryText, TextAnchor.UpperLeft);
        var crt = (RectTransform)caption.Transform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0, 1); crt.Pivot = new Vector2(0, 1);
        // 128 down is the title's offset of 48 plus its height of 80, so the caption starts where
        // the title ends.
        crt.SizeDelta = new Vector2(1200, 48); crt.AnchoredPosition = new Vector2(64, -128);

        var column = UI.Create("Pieces", root);
        column.AnchorMin = column.AnchorMax = new Vector2(0, 0.5f); column.Pivot = new Vector2(0, 0.5f);
        // Seven buttons of 76 with six gaps of 16 take 628 of the 760 units; an eighth would make
        // 720 and a ninth, at 812, would overflow.
        column.SizeDelta = new Vector2(440, 760); column.AnchoredPosition = new Vector2(64, -40);
        column.GameObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 16; v.ChildAlignment = TextAnchor.UpperLeft; });

        var community = PopupManager.Build(root);
        community.Enabled = false; // shown on demand here, not by the start count

        var controller = canvas.GameObject.AddComponent<InterfaceGalleryController>(c =>
        {
            c.caption = caption;
            c.community = community;
        });
        for (int i = 0; i < InterfaceGalleryController.Steps.Length; i++)
        {
            // Each handler needs its own copy: a captured i would have reached Steps.Length by the
            // time of a click, and Begin would index past the end of Steps.
            int step = i;
            var (button, _) = MenuStyle.SecondaryButton(column, "Show" + i, InterfaceGalleryController.Steps[i], new Vector2(440, 76));
            button.OnClick.AddListener(() => controller.Pick(step));
        }
    }
}

/// <summary>Plays the gallery's pieces in turn until a button picks one.</summary>
public sealed class InterfaceGalleryController : Behaviour
{
    public const float StepSeconds = 4f;
    public const float BannerSeconds = 1f;

    /// <summary>
    /// An entry's index is its step number, matched by the cases in Begin and by the tests for 0
    /// and 6 in Update, so reordering or inserting entries means changing those too.
    /// </summary>
    public static readonly string[] Steps =
    {
        "Dialog: two buttons",
        "Dialog: one action",
        "Dialog: one button",
        "Notification prompt",
        "Community panel",
        "Waiting overlay, ad",
        "Banners",
    };

    public Text? caption;
    public PopupManager? community;

    private int _step = -1;
    private float _stepTime;
    private bool _auto = true;
    private int _banner;

    private static readonly AdPosition[] s_bannerPositions = Enum.GetValues<AdPosition>();

    protected override void Start()
    {
        var s = AdNetwork.Settings;
        s.FillRate = 1;
        s.BannerFillRate = 1;
        s.LoadDelaySeconds = 1.5f;
        s.BannerLoadDelaySeconds = 0.1f;
        AdNetwork.State.RestartLoads();
        Begin(0);
    }

    public void Pick(int step)
    {
        // Nothing turns this back on, so after one pick the chosen piece stays until another
        // button is pressed.
        _auto = false;
        Begin(step);
    }

    protected override void Update()
    {
        // Unscaled time keeps the steps advancing whatever the game's time scale is.
        float dt = EngineContext.Current.Time.UnscaledDeltaTime;
        _stepTime += dt;
        // Fires on the frame that crosses 0.4 s: going from 0.39 to 0.41 shows the toast, and on
        // the next frame the earlier time is already past 0.4.
        if (_step == 0 && _stepTime - dt < 0.4f && _stepTime >= 0.4f) Toast.Show("Please select a locomotive to proceed.");
        // Position n comes up n seconds into the step, so index 1 at 1 s and index 2 at 2 s. The
        // last check stops at the final position, which stays up if the step was picked by hand.
        if (_step == 6 && _stepTime >= BannerSeconds * (_banner + 1) && _banner + 1 < s_bannerPositions.Length)
        {
            _banner++;
            AdNetwork.ShowBanner(s_bannerPositions[_banner], AdSizeClass.Banner);
            SetCaption($"Banner at {s_bannerPositions[_banner]}");
        }
        // The banner step lasts one second per position instead of four in all; the remainder
        // wraps step 6 back to 0.
        if (_auto && _stepTime >= (_step == 6 ? BannerSeconds * s_bannerPositions.Length : StepSeconds)) Begin((_step + 1) % Steps.Length);
    }

    private void Begin(int step)
    {
        Clear();
        _step = step;
        _stepTime = 0;
        SetCaption(Steps[step]);
        switch (step)
        {
            case 0:
                DilougeBox.Show("Do you want to unlock?",
                    "To unlock Falcon E9, you need <b>12000</b> coins. To proceed with your purchase, click the Buy button to unlock this locomotive.",
                    "Buy", "Watch Ads To Unlock", () => Toast.Show("Not enough coins"), () => Toast.Show("Ads currently not available please try again later"));
                break;
            case 1:
                DilougeBox.Show("Upgrade the engine?", "Engine speed level 2 costs <b>1,500</b> coins.", "Upgrade", () => Toast.Show("Upgraded"));
                break;
            case 2:
                DilougeBox.Show("Coming Soon..", "Your screenshot has not been saved.", "Close");
                break;
            case 3:
                Notification.Show(() => { Notification.ClosePopup(); Toast.Show("Notifications on"); }, Notification.ClosePopup);
                break;
            case 4:
                // The panel is switched on directly because Build disabled the component that
                // would otherwise show it.
                if (community && community!.popup) community.popup!.SetActive(true);
                break;
            case 5:
                // Reload first, so the overlay is seen waiting before the house ad comes in.
                AdNetwork.State.RestartLoads();
                Overlay()?.ShowRewardedAd(() => Toast.Show("Reward granted"));
                break;
            case 6:
                // Update only moves on to later positions, so the first banner is shown here, and
                // its caption replaces the step's title.
                _banner = 0;
                AdNetwork.ShowBanner(s_bannerPositions[0], AdSizeClass.Banner);
                SetCaption($"Banner at {s_bannerPositions[0]}");
                break;
        }
    }

    private void Clear()
    {
        // Dismis would load the dialog if there were none, hence the isLoaded test. When the next
        // step is a dialog too, its Show cancels the slide-out begun here.
        if (DilougeBox.isLoaded && DilougeBox.dilougeBoxUi is { IsOpen: true }) DilougeBox.Dismis();
        if (Notification.isLoaded) Notification.ClosePopup();
        if (community && community!.popup) community.popup!.SetActive(false);
        AdNetwork.HideBanner();
        // An ad that cannot be closed yet is left up, and the next step starts regardless.
        if (AdNetwork.Current is { } ad && ad.CanClose) ad.Close();
    }

    private void SetCaption(string text)
    {
        if (caption) caption!.Value = text;
    }

    private Ads? _ads;

    /// <summary>The waiting overlay from its named resource, made once for the gallery.</summary>
    private Ads? Overlay()
    {
        if (_ads) return _ads;
        var prefab = Resources.Load<Prefab>(AdsPrefab.ResourceName);
        if (prefab is null) return null;
        GameObject go;
        using (EngineContext.Current.Objects.BeginBuild()) go = Prefab.Instantiate(prefab);
        return _ads = go.GetComponentInChildren<Ads>();
    }
}
