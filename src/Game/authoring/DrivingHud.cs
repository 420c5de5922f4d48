/*
 * Builds the driving read-outs in one call to Build, on two canvases: one for the station, limit,
 * speed and braking panels, and a second with a higher sorting order for the over-speed banner.
 * For each panel the texts and images come first, then the behaviour that drives them, because
 * each behaviour is handed references to parts that must already exist. Only starting looks are
 * set here; later changes come through the behaviours that hold those references. Board, Caption
 * and Value are the shared builders for limit boards and braking-aid texts.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using EngineSprites = Mainline.Engine.UI.UiSprites;

namespace Mainline.Game.Authoring;

/// <summary>
/// The driving read-outs at the 1920 x 1080 reference: the next-station card top left, the current and
/// next limit boards with the distance under them top right, the over-speed banner sliding down at the
/// top centre, and the speedometer with the braking aid above it at the bottom right, left of the brake.
/// </summary>
public static class DrivingHud
{
    /// <summary>
    /// The driving controls' canvas uses 10, so the read-outs at 9 sort below it and the banner at
    /// 12 sorts above both.
    /// </summary>
    public const int SortingOrder = 9;
    public const int AlertSortingOrder = 12;

    private static readonly Color Panel = MenuStyle.PanelColor;
    private static readonly Color TextColour = MenuStyle.TextColor;
    private static readonly Color Secondary = MenuStyle.SecondaryText;
    private static readonly Color Amber = MenuStyle.Amber;

    /// <summary>
    /// Handles to what Build made. The members are required, so an initializer that leaves one out
    /// does not compile.
    /// </summary>
    public sealed class Built
    {
        public required Canvas Canvas { get; init; }
        public required HUDUIManager Hud { get; init; }
        public required HUDAlert Alert { get; init; }
        public required SpeedoMeter Speedometer { get; init; }
        public required BrakingAid BrakingAid { get; init; }
        public required TripRecorder Recorder { get; init; }
    }

    /// <summary>
    /// Creates a fresh pair of canvases on each call and keeps no reference to them, so the caller
    /// owns the result and a second call would add a second HUD. Graphics have RaycastTarget
    /// switched off so that the read-outs do not take pointer input meant for the controls.
    /// </summary>
    public static Built Build()
    {
        var canvas = UI.CreateCanvas("HudCanvas", SortingOrder);
        var root = canvas.Transform;
        var rounded = EngineSprites.RoundedRect(MenuStyle.Radius);
        var limitSign = HudSprites.LimitSign();
        var overspeedSign = HudSprites.OverspeedSign();

        // Next station, top left.
        var station = UI.Create("NextStation", root, new Vector2(40, -40), new Vector2(560, 132), new Vector2(0, 1), new Vector2(0, 1));
        station.AddImage(Panel, rounded, ImageType.Sliced).RaycastTarget = false;
        UI.Create("Accent", station, new Vector2(14, 0), new Vector2(6, 92), new Vector2(0, 0.5f), new Vector2(0, 0.5f))
            .AddImage(Amber, rounded, ImageType.Sliced).RaycastTarget = false;
        // The left inset of 40 clears the accent bar, which covers x 14 to 20 of the card.
        var stationText = UI.CreateStretched("Text", station).Inset(40, 10, 20, 10).AddText("<size=32>Next Station</size>", 28, TextColour, TextAnchor.MiddleLeft, bold: true);
        stationText.RaycastTarget = false;

        // Limits, top right (the corner itself is left for the pause button).
        var limits = UI.Create("Limits", root, new Vector2(-150, -40), new Vector2(380, 296), new Vector2(1, 1), new Vector2(1, 1));
        limits.AddImage(Panel, rounded, ImageType.Sliced).RaycastTarget = false;
        // Board centres count from the panel's top left corner. The current board covers x 26 to
        // 182 (104 ± 78) and the next one 234 to 346 (290 ± 56), so both fit the 380 wide panel
        // with room between them.
        var current = Board(limits, "CurrentLimit", new Vector2(104, -98), 156, "LIMIT", 60, out var currentText);
        // Only the figures, passed back through the out parameter, are needed later; the board's
        // rectangle is not.
        _ = current;
        Board(limits, "NextLimit", new Vector2(290, -98), 112, "NEXT", 42, out var nextText);
        // Starts empty; HUDUIManager receives it below as remainingDistance.
        var distance = UI.Create("Distance", limits, new Vector2(0, 18), new Vector2(340, 50), new Vector2(0.5f, 0), new Vector2(0.5f, 0))
            .AddText("", 36, TextColour, TextAnchor.MiddleCenter, bold: true);
        distance.RaycastTarget = false;

        // Speedometer, bottom right, left of the brake.
        var dialPanel = UI.Create("Speedometer", root, new Vector2(-330, 36), new Vector2(440, 300), new Vector2(1, 0), new Vector2(1, 0));
        // The panel's right edge is 330 from the screen's right. The brake in DrivingInterface
        // reaches 64 + 232 = 296, which leaves a gap of 34.
        dialPanel.AddImage(Panel, rounded, ImageType.Sliced).RaycastTarget = false;
        // Twice as wide as high, so the half ring stays circular. The bottom centre of this
        // rectangle is the dial's centre: marks, needle and hub are all placed from it. Its base
        // is 96 above the panel's bottom edge, which leaves room for the digits.
        var face = UI.Create("Face", dialPanel, new Vector2(0, 96), new Vector2(360, 180), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // The dark arc behind the amber one. It stays completely filled, so it needs no fill
        // origin or direction.
        var track = UI.CreateStretched("Track", face).AddImage(Color.Hex("#0C1426"), HudSprites.HalfRing(), ImageType.Filled);
        track.FillMethod = FillMethod.Radial180;
        track.FillAmount = 1f;
        track.RaycastTarget = false;
        var fill = UI.CreateStretched("Fill", face).AddImage(Amber, HudSprites.HalfRing(), ImageType.Filled);
        // Origin, direction and method together make the arc grow from the left end over the top
        // to the right, the same way the marks count up. Changing one of them alone would make the
        // arc disagree with the figures.
        fill.FillMethod = FillMethod.Radial180;
        fill.FillOrigin = FillOrigins.Bottom;
        fill.FillClockwise = true;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var ticks = UI.Create("Ticks", face, new Vector2(0, 0), new Vector2(300, 152), new Vector2(0.5f, 0), new Vector2(0.5f, 0))
            .AddImage(Secondary, HudSprites.DialTicks());
        ticks.RaycastTarget = false;
        // Five figures, 45 degrees and 40 km/h apart. The minus before the cosine starts them on
        // the left: k = 0 gives (-104, 0) for 0, k = 2 gives (0, 104) for 80, and k = 4 gives
        // (104, 0) for 160. The text is fixed, so another scale also needs a change wherever the
        // needle and arc are driven.
        for (int k = 0; k <= 4; k++)
        {
            float a = MathF.PI * k / 4f;
            var at = new Vector2(-MathF.Cos(a), MathF.Sin(a)) * 104f;
            UI.Create("Mark" + k * 40, face, at + new Vector2(0, 6), new Vector2(60, 26), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f))
                .AddText((k * 40).ToString(System.Globalization.CultureInfo.InvariantCulture), 18, Secondary, TextAnchor.MiddleCenter).RaycastTarget = false;
        }
        // The needle's pivot is mirrored so that a rising angle sweeps from the left over the top to the right.
        var pivot = UI.Create("NeedlePivot", face, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f));
        pivot.LocalScale = new Vector3(-1, 1, 1);
        // The pivot lies at 6% of the length, so the needle turns about a point 9 units from its
        // tail and reaches 141 units beyond it. The hub, created next with a radius of 17, covers
        // the tail.
        var arrow = UI.Create("Arrow", pivot, Vector2.Zero, new Vector2(10, 150), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.06f));
        arrow.AddImage(Danger, rounded, ImageType.Sliced).RaycastTarget = false;
        UI.Create("Hub", face, Vector2.Zero, new Vector2(34, 34), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f))
            .AddImage(TextColour, EngineSprites.Circle(64)).RaycastTarget = false;
        // Pinned by its right edge at x = 6 and aligned right, while the unit starts at x = 14.
        // The number therefore grows to the left and "km/h" stays put when the digit count
        // changes.
        var digits = UI.Create("Digits", dialPanel, new Vector2(6, 12), new Vector2(180, 64), new Vector2(0.5f, 0), new Vector2(1, 0))
            .AddText("0", 50, TextColour, TextAnchor.MiddleRight, bold: true);
        digits.RaycastTarget = false;
        UI.Create("Unit", dialPanel, new Vector2(14, 18), new Vector2(100, 40), new Vector2(0.5f, 0), new Vector2(0, 0))
            .AddText("km/h", 24, Secondary, TextAnchor.MiddleLeft).RaycastTarget = false;

        var meter = dialPanel.GameObject.AddComponent<SpeedoMeter>(m =>
        {
            m.fill = fill;
            m.arrow = arrow;
        });
        // The digits are driven by a separate behaviour; SpeedoMeter gets only the arc and the
        // needle.
        dialPanel.GameObject.AddComponent<SpeedDigits>(d => d.digits = digits);

        // Braking aid, above the speedometer: where the train would stand, how far the next platform ends.
        var aidPanel = UI.Create("BrakingAid", root, new Vector2(-330, 350), new Vector2(440, 150), new Vector2(1, 0), new Vector2(1, 0));
        // Shares the speedometer's x and width. That panel ends at 36 + 300 = 336, so starting at
        // 350 leaves a gap of 14.
        aidPanel.AddImage(Panel, rounded, ImageType.Sliced).RaycastTarget = false;
        // Rows are measured down from the panel's top: captions at 22, values at 58, then platform
        // name and advice together at 112.
        Caption(aidPanel, "StopsInLabel", "STOPS IN", new Vector2(24, -22), TextAnchor.MiddleLeft);
        var stopsIn = Value(aidPanel, "StopsIn", new Vector2(24, -58), TextAnchor.MiddleLeft, 34);
        var platformCaption = Caption(aidPanel, "PlatformLabel", "PLATFORM END", new Vector2(-24, -22), TextAnchor.MiddleRight, anchorRight: true);
        _ = platformCaption;
        var platformLeft = Value(aidPanel, "PlatformLeft", new Vector2(-24, -58), TextAnchor.MiddleRight, 34, anchorRight: true);
        var platformName = Caption(aidPanel, "PlatformName", "", new Vector2(24, -112), TextAnchor.MiddleLeft);
        // Caption gives 240 x 26; a station name gets more width, and overflow lets a longer one
        // run on instead of wrapping.
        platformName.RectTransform.SizeDelta = new Vector2(300, 28);
        platformName.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var advice = Value(aidPanel, "Advice", new Vector2(-24, -112), TextAnchor.MiddleRight, 26, anchorRight: true);
        advice.Color = Color.Hex("#F5C542");
        var aid = aidPanel.GameObject.AddComponent<BrakingAid>(b =>
        {
            b.stoppingDistance = stopsIn;
            b.platformName = platformName;
            b.platformDistance = platformLeft;
            b.advice = advice;
        });

        // The over-speed banner: its parent sits at the top centre, so local y counts down from the top.
        var alertCanvas = UI.CreateCanvas("AlertCanvas", AlertSortingOrder);
        var anchor = UI.Create("AlertAnchor", alertCanvas.Transform, new Vector2(0, -28), Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var banner = UI.Create("Banner", anchor, Vector2.Zero, new Vector2(720, 108));
        // A negative inset grows the rectangle, so the glow reaches 36 beyond the banner on each
        // side. Glow2 is inset 24 from that and reaches 12 beyond it, which gives two nested
        // halos.
        var glowRt = UI.CreateStretched("Glow", banner, -36);
        // One alpha on the group fades both glow images together; at 0 they start invisible.
        var glowGroup = glowRt.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        var glow1 = UI.CreateStretched("Glow1", glowRt).AddImage(Danger, HudSprites.Glow(), ImageType.Sliced);
        glow1.RaycastTarget = false;
        var glow2 = UI.CreateStretched("Glow2", glowRt, 24).AddImage(Danger, HudSprites.Glow(), ImageType.Sliced);
        glow2.RaycastTarget = false;
        banner.AddImage(Color.Hex("#16213A").WithAlpha(0.96f), rounded, ImageType.Sliced).RaycastTarget = false;
        var alertIcon = UI.Create("Icon", banner, new Vector2(62, 0), new Vector2(78, 78), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f)).AddImage(Color.White, overspeedSign);
        alertIcon.RaycastTarget = false;
        // The icon covers x 23 to 101 (62 ± 39), so the inset of 116 starts the text 15 to its
        // right.
        var message = UI.CreateStretched("Message", banner).Inset(116, 8, 20, 8).AddText("", 28, TextColour, TextAnchor.MiddleLeft, bold: true);
        message.RaycastTarget = false;
        // Only the banner is switched off. HUDAlert sits on the canvas object, which stays active,
        // so it can still run and bring the banner back.
        banner.GameObject.SetActive(false);
        var alert = alertCanvas.GameObject.AddComponent<HUDAlert>(a =>
        {
            a.Glow1 = glow1;
            a.Glow2 = glow2;
            a.icon = alertIcon;
            a.message = message;
            a.HUDAlertRef = banner;
            a.GlowCanvasGroup = glowGroup;
            a.hudAlertColor = new[] { Danger, Color.Hex("#2ECC71"), Color.Hex("#F5C542") };
            a.speedLimitSprite = overspeedSign;
        });

        var hud = canvas.GameObject.AddComponent<HUDUIManager>(h =>
        {
            h.upcomingStationName = stationText;
            h.upcomingSpeedLimit = nextText;
            h.remainingDistance = distance;
            h.currentSpeedLimitTxt = currentText;
            // Same colour as Board gives the figures, so a return from the warning colour restores
            // their first look.
            h.normalColor = Color.Hex("#101010");
            h.warningColor = Danger;
            h.speedLimitSprite = overspeedSign;
        });
        // Needs the finished HUDUIManager, so it has to come after it.
        var recorder = canvas.GameObject.AddComponent<TripRecorder>(r => r.hud = hud);
        return new Built { Canvas = canvas, Hud = hud, Alert = alert, Speedometer = meter, BrakingAid = aid, Recorder = recorder };
    }

    private static readonly Color Danger = MenuStyle.Danger;

    /// <summary>
    /// Builds one round limit sign with its caption underneath. The centre counts from the parent's
    /// top left corner, so y is negative going down. The text that shows the limit comes back
    /// through figures and starts empty.
    /// </summary>
    private static RectTransform Board(RectTransform parent, string name, Vector2 centre, float size, string caption, int fontSize, out Text figures)
    {
        var rt = UI.Create(name, parent, centre, new Vector2(size, size), new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        rt.AddImage(Color.White, HudSprites.LimitSign()).RaycastTarget = false;
        // Inside the white face; longer texts ("N/A") shrink to fit it.
        figures = UI.CreateStretched("Figures", rt, size * 0.16f).AddText("", fontSize, Color.Hex("#101010"), TextAnchor.MiddleCenter, bold: true);
        figures.RaycastTarget = false;
        figures.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Best fit picks a size between 16 and fontSize, so a short number keeps the full size (60
        // or 42) and only a longer text shrinks.
        figures.ResizeTextForBestFit = true;
        figures.ResizeTextMinSize = 16;
        figures.ResizeTextMaxSize = fontSize;
        // The caption's centre lies 16 below the sign's lower edge: for size 156 that is -78 - 16
        // = -94. Being 26 tall, it starts 3 under the sign.
        UI.Create("Caption", rt, new Vector2(0, -size / 2f - 16), new Vector2(160, 26)).AddText(caption, 20, Secondary, TextAnchor.MiddleCenter, bold: true).RaycastTarget = false;
        return rt;
    }

    /// <summary>
    /// Anchor and pivot move to the same side, so at.x is the margin from that side: positive from
    /// the left, negative with anchorRight. at.y is the text's vertical centre, measured from the
    /// parent's top. The align argument is separate and has to be chosen to match.
    /// </summary>
    private static Text Caption(RectTransform parent, string name, string text, Vector2 at, TextAnchor align, bool anchorRight = false)
    {
        var anchor = anchorRight ? new Vector2(1, 1) : new Vector2(0, 1);
        var pivot = anchorRight ? new Vector2(1, 0.5f) : new Vector2(0, 0.5f);
        var t = UI.Create(name, parent, at, new Vector2(240, 26), anchor, pivot).AddText(text, 20, Secondary, align, bold: true);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Placed by the same rule as Caption, but larger and initially empty, because a behaviour
    /// fills it in. Overflow keeps a long value on one line instead of wrapping it in the 220 wide
    /// box.
    /// </summary>
    private static Text Value(RectTransform parent, string name, Vector2 at, TextAnchor align, int size, bool anchorRight = false)
    {
        var anchor = anchorRight ? new Vector2(1, 1) : new Vector2(0, 1);
        var pivot = anchorRight ? new Vector2(1, 0.5f) : new Vector2(0, 0.5f);
        var t = UI.Create(name, parent, at, new Vector2(220, 40), anchor, pivot).AddText("", size, TextColour, align, bold: true);
        t.RaycastTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }
}
