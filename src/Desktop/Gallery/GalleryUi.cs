/*
 * Builds a sample interface by code and keeps it moving. GalleryUi.Build first draws white shapes
 * with Sprites, then lays out a panel, dial, button column, throttle, card strip, banner and photo
 * frame on one canvas, starting looped tweens as it goes. It hands an audio source and clips to
 * GalleryChimes and the photo's images to GalleryPhoto, which then run on their own timers and
 * input. GalleryInputLog is independent of the rest and only writes to the log. The chime timers
 * are not linked to the tweens they accompany, so their delays and durations must be kept equal by
 * hand.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;

namespace Mainline.Desktop.Gallery;

/// <summary>Every interface widget over the gallery's scenery, with a few tweens running.</summary>
internal static class GalleryUi
{
    private static readonly Color Panel = Color.Hex("#16213AEB");
    private static readonly Color Card = Color.Hex("#1E2C4A");
    private static readonly Color Amber = Color.Hex("#FFC400");
    private static readonly Color Text = Color.Hex("#F5F7FA");
    private static readonly Color Secondary = Color.Hex("#A9B4C8");
    private static readonly Color Green = Color.Hex("#2ECC71");
    private static readonly Color Red = Color.Hex("#E5484D");
    private static readonly Color Hairline = Color.Hex("#FFFFFF1A");

    public static void Build()
    {
        // White shapes, coloured by each image's own colour, so one sprite serves many widgets.
        // Radius 20 in 64 pixels gives a border of 22, leaving 20 in the middle to stretch when
        // sliced.
        var rounded = Sprites.RoundedRect(64, 20);
        var outline = Sprites.RoundedOutline(64, 20, 3);
        var circle = Sprites.Circle(128);
        var ring = Sprites.Ring(128, 14);

        var canvas = UI.CreateCanvas("Gallery Canvas");
        var root = canvas.RectTransform;

        // Left panel: a card with the basic widgets.
        var panel = UI.Create("Panel", root, new Vector2(40, -40), new Vector2(660, 1000), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        Shadow(panel, rounded);
        panel.AddImage(Panel, rounded, ImageType.Sliced);
        var title = UI.Create("Title", panel, new Vector2(32, -28), new Vector2(600, 70), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        title.AddText("Gallery", 56, Text, TextAnchor.MiddleLeft, bold: true);
        var body = UI.Create("Body", panel, new Vector2(32, -104), new Vector2(596, 120), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        body.AddText("Widgets, fonts and tweens over the renderer: <b>bold</b>, <color=#FFC400>amber</color> and Latin-1 — Zürich, Besançon, Malmö, Øresund, 12 €.", 28, Secondary, TextAnchor.UpperLeft);

        var primary = UI.CreateButton("Primary", panel, new Vector2(-150, 230), new Vector2(280, 88), null, Amber, rounded);
        Label(primary.RectTransform, "Drive", 32, Color.Hex("#16213A"), bold: true);
        var secondary = UI.CreateButton("Secondary", panel, new Vector2(150, 230), new Vector2(280, 88), null, Text, outline);
        Label(secondary.RectTransform, "Garage", 32, Text, bold: true);
        // One source plays the interface's one-shot sounds; the button handlers below and
        // GalleryChimes share it. The clips are made once here and captured, not synthesised again
        // per click.
        var sfx = panel.GameObject.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        var click = SynthSounds.Click();
        var popup = SynthSounds.Popup();
        var coin = SynthSounds.Coin();
        var horn = SynthSounds.Horn();
        primary.OnClick.AddListener(() => sfx.PlayOneShot(horn));
        secondary.OnClick.AddListener(() => sfx.PlayOneShot(click));
        panel.GameObject.AddComponent<GalleryChimes>(c => { c.Source = sfx; c.Coin = coin; c.Popup = popup; });
        // Width and height are separate tweens; target, duration, ease and loops must stay the
        // same in both, or the button distorts as it pulses.
        primary.RectTransform.TweenScaleX(1.04f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        primary.RectTransform.TweenScaleY(1.04f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var toggle = UI.CreateToggle("Toggle", panel, new Vector2(-270, 110), 56, isOn: true, label: "Headlights");
        ((Image)toggle.TargetGraphic!).Sprite = rounded;
        ((Image)toggle.TargetGraphic!).Type = ImageType.Sliced;
        ((Image)toggle.TargetGraphic!).Color = Card;
        var toggle2 = UI.CreateToggle("Toggle Off", panel, new Vector2(40, 110), 56, isOn: false, label: "Rain");
        ((Image)toggle2.TargetGraphic!).Color = Card;

        var sliderLabel = UI.Create("Slider Label", panel, new Vector2(-300, 20), new Vector2(260, 40), pivot: new Vector2(0, 0.5f));
        sliderLabel.AddText("Throttle", 28, Secondary, TextAnchor.MiddleLeft);
        var slider = UI.CreateSlider("Slider", panel, new Vector2(0, -30), new Vector2(600, 40), value: 0.3f);
        slider.HandleRect!.GetComponent<Image>()!.Sprite = circle;
        slider.TweenValue(0.9f, 2.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        var field = UI.CreateInputField("Name", panel, new Vector2(0, -130), new Vector2(600, 80), "Driver name");
        field.GetComponent<Image>()!.Sprite = rounded;
        field.GetComponent<Image>()!.Type = ImageType.Sliced;

        // Progress bar (horizontal fill) and a counter.
        var barBack = UI.Create("Bar", panel, new Vector2(0, -240), new Vector2(600, 28));
        barBack.AddImage(Card, rounded, ImageType.Sliced);
        var barFill = UI.CreateStretched("Fill", barBack);
        var fill = barFill.AddImage(Green);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The tween is given only its end value, so the bar must be at 0 beforehand; each restart
        // begins from there.
        fill.FillAmount = 0f;
        fill.TweenFillAmount(1f, 3f).SetEase(Ease.OutQuint).SetLoops(-1, LoopType.Restart);
        var coins = UI.Create("Coins", panel, new Vector2(-300, -300), new Vector2(300, 50), pivot: new Vector2(0, 0.5f));
        var coinText = coins.AddText("0", 40, Amber, TextAnchor.MiddleLeft, bold: true);
        // The 3 s loop matches the coin chime's interval in GalleryChimes.
        coinText.TweenCounter(0, 125000, 3f).SetLoops(-1, LoopType.Restart);
        var debit = UI.Create("Debit", panel, new Vector2(300, -300), new Vector2(300, 50), pivot: new Vector2(1, 0.5f));
        debit.AddText("−2,500", 40, Red, TextAnchor.MiddleRight, bold: true);

        // A hairline, then a typed line.
        UI.Create("Rule", panel, new Vector2(0, -345), new Vector2(600, 2)).AddImage(Hairline);
        var typed = UI.Create("Typed", panel, new Vector2(0, -410), new Vector2(600, 90));
        var typedText = typed.AddText("", 28, Text, TextAnchor.UpperLeft);
        typedText.TweenTyping("Next station: Old Harbour. Mind the gap between the train and the platform.", 4f).SetLoops(-1, LoopType.Restart);

        // Round icon buttons with a radial dial.
        var dial = UI.Create("Dial", root, new Vector2(-150, 150), new Vector2(220, 220), anchor: new Vector2(1, 0));
        dial.AddImage(Color.Hex("#16213AE0"), circle);
        var arc = UI.CreateStretched("Arc", dial, 10).AddImage(Amber, ring, ImageType.Filled);
        arc.FillMethod = FillMethod.Radial360;
        arc.FillOrigin = FillOrigins.RadialBottom;
        arc.FillAmount = 0.1f;
        arc.TweenFillAmount(0.85f, 2f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
        var speed = UI.CreateStretched("Speed", dial);
        speed.AddText("87", 64, Text, TextAnchor.MiddleCenter, bold: true);
        var unit = UI.Create("Unit", dial, new Vector2(0, -52), new Vector2(200, 40));
        unit.AddText("km/h", 22, Secondary);
        // Icon buttons in a column that dims and comes back (controls dim, never vanish).
        var column = UI.Create("Controls", root, new Vector2(-104, 452), new Vector2(88, 312), anchor: new Vector2(1, 0));
        var columnLayout = column.GameObject.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 24; g.ChildAlignment = TextAnchor.MiddleCenter; });
        var group = column.GameObject.AddComponent<CanvasGroup>();
        group.TweenFade(0.45f, 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        for (int i = 0; i < 3; i++)
        {
            var b = UI.CreateButton($"Icon {i}", column, Vector2.Zero, new Vector2(88, 88), null, i == 0 ? Red : Card, circle);
            Label(b.RectTransform, i == 0 ? "■" : i == 1 ? "♪" : "☀", 36, Text);
        }
        _ = columnLayout;

        // The throttle: a tall vertical slider.
        var throttle = UI.CreateSlider("Throttle", root, new Vector2(-250, 470), new Vector2(64, 340), SliderDirection.BottomToTop, value: 0.2f);
        var throttleRt = (RectTransform)throttle.Transform;
        throttleRt.AnchorMin = throttleRt.AnchorMax = new Vector2(1, 0);
        throttle.GetComponent<Image>()!.Sprite = rounded;
        throttle.GetComponent<Image>()!.Type = ImageType.Sliced;
        throttle.HandleRect!.GetComponent<Image>()!.Sprite = rounded;
        throttle.HandleRect!.GetComponent<Image>()!.Type = ImageType.Sliced;
        throttle.TweenValue(0.8f, 3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // A horizontal scroll view of cards, clipped by its mask, scrolling by itself.
        var scroll = UI.CreateScrollView("Cards", root, new Vector2(160, 140), new Vector2(800, 220), horizontal: true, vertical: false);
        var scrollRt = (RectTransform)scroll.Transform;
        scrollRt.AnchorMin = scrollRt.AnchorMax = new Vector2(0.5f, 0);
        var content = scroll.Content!;
        // Width for ten cards: 10 * 240, nine gaps of 20 and a padding of 20 at both ends make
        // 2620. The literal 10 must follow the number of names below, and so must the 9 that
        // spreads the livery colours.
        content.SizeDelta = new Vector2(10 * 260 + 20, 220);
        content.GameObject.AddComponent<HorizontalLayoutGroup>(g => { g.Spacing = 20; g.Padding = new RectOffset(20, 20, 20, 20); g.ChildAlignment = TextAnchor.UpperLeft; });
        string[] names = { "Shunter", "Regional", "Intercity", "Freight", "Night train", "Sleeper", "Tram", "Metro", "Steam", "High speed" };
        for (int i = 0; i < names.Length; i++)
        {
            var card = UI.Create(names[i], content, Vector2.Zero, new Vector2(240, 180), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
            card.AddImage(Card, rounded, ImageType.Sliced);
            var swatch = UI.Create("Livery", card, new Vector2(0, -16), new Vector2(208, 80), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
            swatch.AddImage(Color.Lerp(Amber, Red, i / 9f), rounded, ImageType.Sliced);
            var name = UI.Create("Name", card, new Vector2(0, 66), new Vector2(220, 40), anchor: new Vector2(0.5f, 0));
            name.AddText(names[i], 28, Text, bold: true);
            var price = UI.Create("Price", card, new Vector2(0, 14), new Vector2(220, 30), anchor: new Vector2(0.5f, 0), pivot: new Vector2(0.5f, 0));
            price.AddText($"{(i + 1) * 1500:N0} coins", 22, Secondary);
        }
        // Ends at -(2620 - 800) = -1820, where the end of the row reaches the view's right edge.
        // The 800 is the width given to CreateScrollView and must change with it.
        content.TweenAnchorPosX(-(content.SizeDelta.X - 800), 8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // A toast-like banner sliding down and back at the top.
        var banner = UI.Create("Banner", root, new Vector2(0, 120), new Vector2(720, 84), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        banner.AddImage(Red, rounded, ImageType.Sliced);
        Label(banner, "Over speed! Limit 80 km/h", 32, Text, bold: true);
        // Half a second down and half a second up make a 1 s cycle after a 0.5 s delay, the same
        // times GalleryChimes uses for the popup.
        banner.TweenAnchorPosY(-24, 0.5f).SetEase(Ease.OutQuint).SetDelay(0.5f).SetLoops(-1, LoopType.Yoyo);

        // Photo mode: a snapshot of the screen shown as a framed thumbnail (P takes another).
        var frame = UI.Create("Photo", root, new Vector2(-40, -140), new Vector2(336, 198), anchor: new Vector2(1, 1), pivot: new Vector2(1, 1));
        var border = frame.AddImage(Color.Clear, rounded, ImageType.Sliced);
        var photo = UI.CreateStretched("Picture", frame, 8).GameObject.AddComponent<RawImage>(r => r.Color = Color.Clear);
        frame.GameObject.AddComponent<GalleryPhoto>(g => { g.Target = photo; g.Border = border; });
        frame.GameObject.SetActive(true);
    }

    private static void Label(RectTransform parent, string text, int size, Color color, bool bold = false)
    {
        var t = UI.CreateStretched("Label", parent).AddText(text, size, color, TextAnchor.MiddleCenter, bold);
        // Without this the text, stretched over its whole parent, could take the pointer hits
        // meant for the button beneath.
        t.RaycastTarget = false;
    }

    /// <summary>
    /// Puts a translucent backdrop under target as a sibling, not a child. It therefore does not
    /// follow later moves, and target needs its position and size set before the call.
    /// </summary>
    private static void Shadow(RectTransform target, Sprite sprite)
    {
        var s = UI.Create("Shadow", target.Parent, target.AnchoredPosition + new Vector2(0, -8), target.SizeDelta + new Vector2(16, 16), anchor: target.AnchorMin, pivot: target.Pivot);
        // This replaces the position passed to Create. For a top-left pivot the 16 of extra width
        // sticks out 8 on each side, while the top starts 4 lower and the bottom ends 20 lower:
        // for the panel, position (32, -44) and size 676 by 1016.
        s.AnchoredPosition = target.AnchoredPosition + new Vector2(-8, -4);
        // First among its siblings means drawn first, hence behind target.
        s.SetAsFirstSibling();
        s.AddImage(new Color(0, 0, 0, 0.25f), sprite, ImageType.Sliced).RaycastTarget = false;
    }
}

/// <summary>Rings the coin chime as the counter rolls over and a popup as the banner comes down.</summary>
internal sealed class GalleryChimes : Behaviour
{
    public AudioSource? Source { get; set; }
    public AudioClip? Coin { get; set; }
    public AudioClip? Popup { get; set; }

    protected override void Start()
    {
        // Source and clips are read when a timer fires, and with no Source the call does nothing.
        // The coin sounds at 3, 6 and 9 s and so on, the popup at 0.5, 1.5 and 2.5 s.
        InvokeRepeating(() => Source?.PlayOneShot(Coin), 3f, 3f);
        InvokeRepeating(() => Source?.PlayOneShot(Popup, 0.6f), 0.5f, 1f);
    }
}

/// <summary>
/// Logs every click and key press the gallery receives, so the way input reaches the game can be
/// checked from outside (a script clicking into the window reads the log).
/// </summary>
internal sealed class GalleryInputLog : Behaviour
{
    /// <summary>
    /// Listed once, as Update walks the whole array every frame. None and Count are filtered out,
    /// so GetKeyDown is not asked about them.
    /// </summary>
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>().Where(k => k is not KeyCode.None and not KeyCode.Count).ToArray();

    /// <summary>
    /// An outside script can wait for this line before it sends input. The log texts are what it
    /// reads, so a change of wording must be made there too.
    /// </summary>
    protected override void Start() => Debug.Log("Gallery: ready for input");

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left)) Debug.Log("Gallery: click");
        foreach (var key in s_keys)
            if (Input.GetKeyDown(key)) Debug.Log($"Gallery: key {key}");
    }
}

/// <summary>Takes a screen capture at the end of a frame (after a second, and on P) and shows it.</summary>
internal sealed class GalleryPhoto : Behaviour
{
    public RawImage? Target { get; set; }
    public Image? Border { get; set; }
    private Texture2D? _last;

    protected override void Start() => Invoke(() => StartCoroutine(Snap()), 1f);

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.P)) StartCoroutine(Snap());
    }

    private System.Collections.IEnumerator Snap()
    {
        // Waiting for the end of the frame lets the scene and interface finish drawing, so the
        // capture is complete.
        yield return new WaitForEndOfFrame();
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        // This behaviour owns the last capture: without Destroy, each press of P would leave a
        // screen-sized texture behind. Target may still refer to the old one here, but it gets the
        // new one before another frame is drawn.
        if (_last is not null) Destroy(_last);
        _last = shot;
        if (Target is null) yield break;
        Target.Texture = shot;
        Target.Color = Color.White;
        if (Border is not null) Border.Color = Color.White;
    }
}

/// <summary>Interface sprites drawn by code: rounded cards, outlines and circles with soft edges.</summary>
internal static class Sprites
{
    public static Sprite RoundedRect(int size, int radius) => Build(size, radius, 0, "Rounded");

    public static Sprite RoundedOutline(int size, int radius, int thickness) => Build(size, radius, thickness, "Outline");

    private static Sprite Build(int size, int radius, int thickness, string name)
    {
        var t = new Texture2D(size, size, name) { MipMaps = false, WrapMode = TextureWrapMode.Clamp };
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Signed distance to a rounded square filling the texture.
                float px = MathF.Abs(x + 0.5f - half) - (half - radius);
                float py = MathF.Abs(y + 0.5f - half) - (half - radius);
                // Negative inside, 0 on the edge, positive outside. For size 64 and radius 20,
                // pixel (0, 32) at the middle of the left edge has px 19.5 and py -11.5, giving
                // 19.5 - 20 = -0.5; the corner pixel (0, 0) gives 27.6 - 20 = 7.6.
                float outside = new Vector2(MathF.Max(px, 0), MathF.Max(py, 0)).Length() + MathF.Min(MathF.Max(px, py), 0) - radius;
                // Turns the distance into coverage over a ramp one pixel wide: -0.5 gives 1, 7.6
                // gives 0.
                float a = Math.Clamp(0.5f - outside, 0, 1);
                // Empties the inside again: with thickness 3, a distance of -2.5 keeps 1 and -3.5
                // gives 0, leaving a rim of three pixels. Thickness 0 skips this and stays filled.
                if (thickness > 0) a *= Math.Clamp(outside + thickness + 0.5f, 0, 1);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        t.Apply();
        // The border is the part that slicing does not stretch; two pixels more than the radius
        // keep the whole corner curve inside it.
        return Sprite.FromTexture(t, new Vector4(radius + 2, radius + 2, radius + 2, radius + 2));
    }

    /// <summary>
    /// With the thickness equal to the size, the inner radius is negative, so the inner factor is 1
    /// everywhere and the disc is solid.
    /// </summary>
    public static Sprite Circle(int size) => Ring(size, size);

    public static Sprite Ring(int size, int thickness)
    {
        var t = new Texture2D(size, size, "Circle") { MipMaps = true, WrapMode = TextureWrapMode.Clamp };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = new Vector2(x + 0.5f - r, y + 0.5f - r).Length();
                // Outer edge times inner edge. Ring(128, 14) has r 64 and an inner radius of 50:
                // alpha is 0 at distance 49.5, 1 from 50.5 to 62.5 and 0 again at 63.5, so the
                // shape fades out before the texture's edge.
                float a = Math.Clamp(r - 0.5f - d, 0, 1) * Math.Clamp(d - (r - thickness) + 0.5f, 0, 1);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        t.Apply();
        return Sprite.FromTexture(t);
    }
}
