/*
 * Draws the state held by AdNetworkState and decides nothing about loading or filling itself.
 * AdNetworkState.Initialize calls Create, which makes the canvas, builds both layers once in an
 * inactive state and runs a first Sync. After that, LateUpdate polls the state through Sync, which
 * compares the current ad and banner slot with the ones last drawn and rebuilds their art and text
 * only on a change. Input goes the other way: the close button and the cancel key act on the
 * state's current ad, and the layer disappears at the next Sync because Current has become null.
 */
using System.Globalization;
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using U = Mainline.Engine.UI.UI;

namespace Mainline.Sdks;

/// <summary>
/// What the simulated network puts on screen, above everything the game draws: the full-screen house
/// ad with its countdown and close button, and the banner slot at its position and size class.
/// </summary>
public sealed class AdNetworkView : Behaviour, ICancelHandler
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortingOrder = 30000;

    private static readonly Color Navy = Color.Hex("#16213A");
    private static readonly Color Amber = Color.Hex("#FFC400");
    private static readonly Color Ink = Color.Hex("#F5F7FA");
    private static readonly Color InkDark = Color.Hex("#111827");
    private static readonly Color Secondary = Color.Hex("#A9B4C8");

    /// <summary>
    /// Generated textures, made once per key and then reused. The size is part of the key, so a
    /// banner that changes size gets its own texture, while full-screen posters have one fixed size
    /// and need one entry per creative.
    /// </summary>
    private readonly Dictionary<(bool Strip, int Creative, int W, int H), Texture2D> _art = new();
    private AdNetworkState _state = null!;
    private Canvas _canvas = null!;

    private RectTransform _full = null!;
    private RawImage _poster = null!;
    private Text _title = null!, _tagline = null!, _cta = null!, _countdown = null!;
    private Button _close = null!;
    /// <summary>
    /// The ad whose poster and texts were last applied. AdNetworkState.Show makes a new HouseAd
    /// each time, so comparing references is enough to detect a change, even when the same creative
    /// comes round again.
    /// </summary>
    private HouseAd? _shownAd;

    private RectTransform _banner = null!;
    private RawImage _bannerArt = null!;
    private Text _bannerTitle = null!;
    private RectTransform _bannerCaption = null!;
    /// <summary>
    /// The slot and canvas size the banner was last placed for. A null slot means no filled banner
    /// was on screen.
    /// </summary>
    private (BannerSlot? Slot, Vector2 Canvas) _shownBanner;

    /// <summary>The full-screen layer (active while an ad shows).</summary>
    public RectTransform FullScreen => _full;

    /// <summary>
    /// Active only while the current ad's CanClose is true; Sync updates it on each pass.
    /// </summary>
    public Button CloseButton => _close;

    public Text Countdown => _countdown;

    /// <summary>The banner slot's element (active while a banner is filled).</summary>
    public RectTransform BannerRect => _banner;

    internal static AdNetworkView Create(AdNetworkState state)
    {
        var canvas = U.CreateCanvas("AdNetwork", SortingOrder);
        // The close button can be reached from the keyboard and gamepad too.
        canvas.GameObject.AddComponent<NavigationScope>();
        // Initialize returns early on a second call and so would not create another view; this one
        // has to survive scene changes.
        DontDestroyOnLoad(canvas.GameObject);
        var view = canvas.GameObject.AddComponent<AdNetworkView>(v => v._state = state);
        // The order matters from here: Build reads the canvas, and Sync writes to the elements
        // that Build creates.
        view._canvas = canvas;
        view.Build();
        view.Sync();
        return view;
    }

    private void Build()
    {
        var root = _canvas.Transform;

        // Banner slot: placed from the bottom-left corner of the canvas.
        _banner = U.Create("Banner", root);
        _banner.AnchorMin = _banner.AnchorMax = Vector2.Zero;
        _banner.Pivot = Vector2.Zero;
        _bannerArt = U.CreateStretched("Art", _banner).AddImageRaw();
        _bannerCaption = U.Create("Caption", _banner);
        _bannerCaption.AddImage(Navy.WithAlpha(0.55f), RoundSprite(), ImageType.Sliced).RaycastTarget = false;
        _bannerTitle = U.CreateStretched("Title", _bannerCaption, 16).AddText("", 30, Ink, TextAnchor.MiddleRight, bold: true);
        _bannerTitle.RaycastTarget = false;
        Badge(_banner, new Vector2(8, -8), new Vector2(0, 1));
        _banner.GameObject.SetActive(false);

        // Full-screen ad: blocks every pointer below it.
        _full = U.CreateStretched("FullScreen", root);
        _full.GameObject.AddComponent<InputBlocker>(b => b.Color = Color.Hex("#0B0F1A"));
        _poster = U.CreateStretched("Poster", _full).AddImageRaw();
        _poster.RaycastTarget = false;

        var card = U.Create("Caption", _full);
        card.AnchorMin = Vector2.Zero;
        card.AnchorMax = new Vector2(1, 0);
        card.Pivot = new Vector2(0.5f, 0);
        card.SizeDelta = new Vector2(0, 210);
        card.AddImage(Navy.WithAlpha(0.92f)).RaycastTarget = false;
        _title = Label(card, "Title", new Vector2(64, -36), new Vector2(1100, 70), 56, Ink, bold: true);
        _tagline = Label(card, "Tagline", new Vector2(64, -112), new Vector2(1100, 48), 28, Secondary, bold: false);
        var pill = U.Create("CallToAction", card, new Vector2(-64, 0), new Vector2(420, 88), new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        pill.AddImage(Amber, RoundSprite()).Type = ImageType.Sliced;
        _cta = U.CreateStretched("Text", pill).AddText("", 30, InkDark, TextAnchor.MiddleCenter, bold: true);
        _cta.RaycastTarget = false;

        Badge(_full, new Vector2(40, -40), new Vector2(0, 1));
        var countdown = U.Create("Countdown", _full, new Vector2(-160, -40), new Vector2(420, 88), new Vector2(1, 1), new Vector2(1, 1));
        _countdown = countdown.AddText("", 30, Ink, TextAnchor.MiddleRight, bold: true);
        _countdown.RaycastTarget = false;
        _close = U.CreateButton("Close", _full, new Vector2(-40, -40), new Vector2(88, 88), null, Color.White, CloseSprite());
        var closeRt = (RectTransform)_close.Transform;
        // Anchor and pivot move to the top-right corner, so the position has to be set again
        // afterwards: (-40, -40) now means 40 units in from the right and 40 down from the top.
        closeRt.AnchorMin = closeRt.AnchorMax = new Vector2(1, 1);
        closeRt.Pivot = new Vector2(1, 1);
        closeRt.AnchoredPosition = new Vector2(-40, -40);
        // The current ad is looked up at click time, so this single listener serves each ad shown
        // in turn.
        _close.OnClick.AddListener(() => _state.Current?.Close());
        _full.GameObject.SetActive(false);
    }

    /// <summary>
    /// Runs late in the frame so that a fill, show or close made earlier in it is drawn in the same
    /// frame.
    /// </summary>
    protected override void LateUpdate() => Sync();

    /// <summary>Escape or B on an ad that may be closed closes it, like its close button.</summary>
    public void OnCancel(BaseEventData e) => _state.Current?.Close();

    /// <summary>Brings the layers in line with the network's state.</summary>
    public void Sync()
    {
        var ad = _state.Current;
        if (!ReferenceEquals(ad, _shownAd))
        {
            _shownAd = ad;
            _full.GameObject.SetActive(ad is not null);
            if (ad is not null)
            {
                var c = HouseCreative.Get(ad.Creative);
                _poster.Texture = Art(strip: false, ad.Creative, 960, 540);
                _title.Value = c.Title;
                _tagline.Value = c.Tagline;
                _cta.Value = c.CallToAction;
            }
        }
        if (ad is not null)
        {
            // Rounded up, so 4.2 seconds left reads 5, and 0 is not shown while any time remains.
            int seconds = (int)MathF.Ceiling(ad.Remaining);
            // For a rewarded ad, CountdownFinished is also what CloseAd passes to the game as
            // completed, so "Reward earned" appears just when closing would report true. Other
            // kinds go blank at the end of their countdown.
            _countdown.Value = ad.Kind == FullScreenAdKind.Rewarded
                ? (ad.CountdownFinished ? "Reward earned" : $"Reward in {seconds.ToString(CultureInfo.InvariantCulture)}")
                : (ad.CountdownFinished ? "" : $"Close in {seconds.ToString(CultureInfo.InvariantCulture)}");
            _close.GameObject.SetActive(ad.CanClose);
            // Keep the countdown clear of the close button when it shows.
            ((RectTransform)_countdown.Transform).AnchoredPosition = new Vector2(ad.CanClose ? -152 : -40, -40);
        }

        // A slot still waiting for its fill counts as no banner. Asking for a different position
        // or size therefore hides the old banner until the new slot fills.
        var slot = _state.Banner is { Visible: true } b ? b : null;
        var canvasSize = _canvas.CanvasSize;
        // A slot's position and size are fixed once created, and its creative is set together with
        // Visible, so a new slot or a resized canvas is all that calls for placing it again.
        if (!ReferenceEquals(slot, _shownBanner.Slot) || canvasSize != _shownBanner.Canvas)
        {
            _shownBanner = (slot, canvasSize);
            _banner.GameObject.SetActive(slot is not null);
            if (slot is not null) PlaceBanner(slot, canvasSize);
        }
    }

    private void PlaceBanner(BannerSlot slot, Vector2 canvasSize)
    {
        // The minimum corner can be used directly as the position because Build put the banner's
        // anchor and pivot at the bottom left.
        var (min, size) = AdLayout.Rect(slot.Position, slot.Size, canvasSize);
        _banner.AnchoredPosition = min;
        _banner.SizeDelta = size;
        var c = HouseCreative.Get(slot.Creative);
        bool rect = slot.Size == AdSizeClass.MediumRectangle;
        // Strip art is generated at half the slot's size and stretched over it: a 728 by 90 slot
        // gets a 364 by 45 texture. The lower bound of 1 keeps a very small slot from asking for a
        // texture with a zero side.
        _bannerArt.Texture = rect
            ? Art(strip: false, slot.Creative, (int)size.X, (int)size.Y)
            : Art(strip: true, slot.Creative, Math.Max(1, (int)(size.X / 2)), Math.Max(1, (int)(size.Y / 2)));
        // Both branches set the same caption and title properties, because the elements are reused
        // and a value set in only one would carry over when the size class changes.
        if (rect)
        {
            _bannerCaption.AnchorMin = Vector2.Zero;
            _bannerCaption.AnchorMax = new Vector2(1, 0);
            _bannerCaption.Pivot = new Vector2(0.5f, 0);
            _bannerCaption.SizeDelta = new Vector2(-32, 110);
            _bannerCaption.AnchoredPosition = new Vector2(0, 16);
            _bannerTitle.Alignment = TextAnchor.MiddleLeft;
            _bannerTitle.FontSize = 36;
            _bannerTitle.Value = $"{c.Title}\n<size=24>{c.CallToAction}</size>";
        }
        else
        {
            // The caption spans the right 42 % of the strip. With stretched anchors the size is a
            // difference from that span, so -24 leaves 12 units free on each side: on a strip 1000
            // wide, 420 becomes 396.
            _bannerCaption.AnchorMin = new Vector2(0.58f, 0);
            _bannerCaption.AnchorMax = Vector2.One;
            _bannerCaption.Pivot = new Vector2(0.5f, 0.5f);
            _bannerCaption.SizeDelta = new Vector2(-24, -24);
            _bannerCaption.AnchoredPosition = Vector2.Zero;
            _bannerTitle.Alignment = TextAnchor.MiddleRight;
            _bannerTitle.FontSize = 30;
            _bannerTitle.Value = c.Title;
        }
    }

    private Texture2D Art(bool strip, int creative, int w, int h)
    {
        var key = (strip, creative, w, h);
        if (!_art.TryGetValue(key, out var t))
            _art[key] = t = strip ? HouseAdArt.Strip(creative, w, h) : HouseAdArt.Poster(creative, w, h);
        return t;
    }

    private static Text Label(RectTransform parent, string name, Vector2 pos, Vector2 size, int fontSize, Color color, bool bold)
    {
        // Anchor and pivot are both the parent's top-left corner, so a positive x moves the label
        // right and a negative y moves it down.
        var rt = U.Create(name, parent, pos, size, new Vector2(0, 1), new Vector2(0, 1));
        var t = rt.AddText("", fontSize, color, TextAnchor.MiddleLeft, bold);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// The corner serves as both anchor and pivot, so the position is the offset from that corner
    /// of the parent: (8, -8) with corner (0, 1) sits 8 units in from the top left.
    /// </summary>
    private static void Badge(RectTransform parent, Vector2 pos, Vector2 corner)
    {
        var rt = U.Create("AdBadge", parent, pos, new Vector2(64, 36), corner, corner);
        var img = rt.AddImage(Amber, RoundSprite());
        img.Type = ImageType.Sliced;
        img.RaycastTarget = false;
        var t = U.CreateStretched("Text", rt).AddText("Ad", 22, InkDark, TextAnchor.MiddleCenter, bold: true);
        t.RaycastTarget = false;
    }

    private static Sprite RoundSprite() => AdSprites.Rounded(16);

    private static Sprite CloseSprite() => AdSprites.Close();
}

internal static class RawImageBuild
{
    /// <summary>
    /// Returns the new component so that Build can create an element and keep its image in one
    /// expression. White leaves the texture's own colours untinted.
    /// </summary>
    public static RawImage AddImageRaw(this RectTransform rt) => rt.GameObject.AddComponent<RawImage>(i => i.Color = Color.White);
}
