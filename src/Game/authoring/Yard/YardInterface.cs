using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Rail;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Authoring.Yard;

/// <summary>
/// The yard activities' own controls: the shunter's panel (its throttle, brake and horn, in the places
/// the driving controls have), the covering fade of the coupling and the lining-up, and the Decouple button.
/// </summary>
public static class YardInterface
{
    public const string ReverseCaption = "REVERSE";
    public const string ForwardCaption = "THROTTLE";

    public sealed class Built
    {
        public required GameObject ShunterControls { get; init; }
        public required Slider ShunterThrottle { get; init; }
        public required Button ShunterBrake { get; init; }
        public required DrivingPanel ShunterPanel { get; init; }
        public required Button Decouple { get; init; }
    }

    public static Built Build()
    {
        var canvas = UI.CreateCanvas("YardCanvas", sortingOrder: 10);
        var rounded = UiSprites.RoundedRect(16);
        var circle = UiSprites.Circle();
        var controls = UI.CreateStretched("ShunterControls", canvas.Transform);

        // The shunter's throttle where the train's throttle stands: 0 at the top, pulled down to back.
        var panel = UI.Create("ShunterThrottle", controls, new Vector2(96, 110), new Vector2(140, 600), new Vector2(0, 0), new Vector2(0, 0));
        panel.AddImage(MenuStyle.PanelColor, rounded, ImageType.Sliced);
        // The track stops short of both ends so the handle, at either end, leaves the end labels clear.
        var track = UI.Create("Track", panel, new Vector2(0, -6), new Vector2(28, 400));
        track.AddImage(Color.Hex("#0C1426"), rounded, ImageType.Sliced);
        var handle = UI.Create("Handle", UI.CreateStretched("HandleArea", track));
        handle.SizeDelta = new Vector2(76, 44);
        var handleImage = handle.AddImage(MenuStyle.Amber, rounded, ImageType.Sliced);
        UI.Create("Grip", handle, Vector2.Zero, new Vector2(64, 6)).AddImage(MenuStyle.DarkText).RaycastTarget = false;
        var throttle = panel.GameObject.AddComponent<Slider>(s =>
        {
            s.Direction = SliderDirection.BottomToTop;
            s.MinValue = 0f;
            s.MaxValue = 100f;
            s.HandleRect = handle;
            s.TargetGraphic = handleImage;
        });
        var caption = UI.Create("Label", panel, new Vector2(0, -26), new Vector2(140, 32), new Vector2(0.5f, 1)).AddText(ReverseCaption, 20, MenuStyle.SecondaryText, bold: true);
        caption.RaycastTarget = false;
        // The ends' names above and below the track, inside the panel: the guide's card covers what lies to its right.
        var top = UI.Create("Top", panel, new Vector2(0, -60), new Vector2(130, 28), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f)).AddText("", 18, MenuStyle.TextColor, TextAnchor.MiddleCenter, bold: true);
        var bottom = UI.Create("Bottom", panel, new Vector2(0, 28), new Vector2(130, 28), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f)).AddText("", 18, MenuStyle.TextColor, TextAnchor.MiddleCenter, bold: true);
        top.RaycastTarget = bottom.RaycastTarget = false;
        panel.GameObject.AddComponent<ShunterThrottleLabels>(l => { l.throttle = throttle; l.caption = caption; l.top = top; l.bottom = bottom; });

        var brake = Round(controls, "Brake", new Vector2(-64, 110), 232, MenuStyle.Danger, circle, "BRAKE");
        var horn = Round(controls, "Horn", new Vector2(-118, 386), 124, MenuStyle.CardColor, circle, "HORN");
        controls.GameObject.SetActive(false);

        var shunterPanel = new GameObject("ShunterDrivingPanel").AddComponent<DrivingPanel>(p => p.AccelerationSlider = throttle);
        shunterPanel.GameObject.SetActive(false);
        // The shunter's brake: on while held, the throttle back to 0; its horn.
        customModeModules.addEventTrigger(brake, () => ShunterBrake(shunterPanel, throttle, true), () => ShunterBrake(shunterPanel, throttle, false));
        horn.OnClick.AddListener(() => shunterPanel.Locomotive?.Honk());

        var (decouple, _) = MenuStyle.PrimaryButton(canvas.Transform, "Decouple", "DECOUPLE", new Vector2(360, 96));
        var d = (RectTransform)decouple.Transform;
        d.AnchorMin = d.AnchorMax = new Vector2(0.5f, 0);
        d.Pivot = new Vector2(0.5f, 0);
        d.AnchoredPosition = new Vector2(0, 380);
        decouple.GameObject.SetActive(false);

        return new Built
        {
            ShunterControls = controls.GameObject, ShunterThrottle = throttle, ShunterBrake = brake, ShunterPanel = shunterPanel, Decouple = decouple,
        };
    }

    /// <summary>A covering fade over the whole screen with a caption, clear until a fade brings it in.</summary>
    public static CanvasGroup Cover(string name, string caption)
    {
        var canvas = UI.CreateCanvas(name + "Canvas", sortingOrder: 14);
        var rt = UI.CreateStretched(name, canvas.Transform);
        rt.AddImage(Color.Hex("#0B1222"));
        UI.Create("Text", rt, Vector2.Zero, new Vector2(900, 80)).AddText(caption, MenuStyle.HeadingSize, MenuStyle.Amber, bold: true).RaycastTarget = false;
        return rt.GameObject.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
    }

    private static void ShunterBrake(DrivingPanel panel, Slider throttle, bool on)
    {
        if (panel.Locomotive is { } loco) loco.EmergencyBrake = on;
        throttle.Value = 0f;
    }

    private static Button Round(RectTransform parent, string name, Vector2 fromBottomRight, float size, Color colour, Sprite circle, string label)
    {
        var rt = UI.Create(name, parent, fromBottomRight, new Vector2(size, size), new Vector2(1, 0), new Vector2(1, 0));
        var image = rt.AddImage(colour, circle);
        var button = rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
        UI.CreateStretched("Text", rt).AddText(label, size > 150 ? 36 : 22, MenuStyle.TextColor, bold: true).RaycastTarget = false;
        return button;
    }
}

/// <summary>Names the shunter's throttle by what it does: reverse while it only runs back, the ends marked with their speeds.</summary>
public sealed class ShunterThrottleLabels : Behaviour
{
    public Slider? throttle;
    public Text? caption, top, bottom;
    private float _min = float.NaN, _max = float.NaN;

    protected override void Update()
    {
        if (throttle is null || (throttle.MinValue == _min && throttle.MaxValue == _max)) return;
        _min = throttle.MinValue;
        _max = throttle.MaxValue;
        bool reverse = _max <= 0f;
        if (caption is not null) caption.Value = reverse ? YardInterface.ReverseCaption : YardInterface.ForwardCaption;
        if (top is not null) top.Value = reverse ? "STOP" : "FAST";
        if (bottom is not null) bottom.Value = reverse ? "BACK" : "STOP";
    }
}
