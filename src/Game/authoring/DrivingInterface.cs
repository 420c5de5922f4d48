/*
 * Builds the driving controls and the engine-start card on one canvas and wires the opacity slider
 * and hide toggle to their behaviours. Build creates the parts from left to right, collecting
 * images and texts in two lists that are turned into arrays for ControlsHide only after the last
 * control is added. The driving controls share one parent that starts inactive, while the start
 * card lies outside it and starts visible. The parts are handed on through customModeVariables
 * inside Built.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using oakhavenstudio.custommode.Management;

namespace Mainline.Game.Authoring;

/// <summary>
/// The driving controls of a route scene, laid out for a desktop window at the 1920 x 1080 reference:
/// a tall throttle on the left, a large red brake on the right edge with horn and headlight above it,
/// the engine-start card in the middle, and the opacity slider and hide toggle above the throttle.
/// </summary>
public static class DrivingInterface
{
    // The driving controls wear the same look as the menus' panels.
    public static readonly Color Panel = MenuStyle.PanelColor;
    public static readonly Color Card = MenuStyle.CardColor;
    public static readonly Color Amber = MenuStyle.Amber;
    public static readonly Color Danger = MenuStyle.Danger;
    public static readonly Color TextColour = MenuStyle.TextColor;
    public static readonly Color Secondary = MenuStyle.SecondaryText;

    /// <summary>
    /// The handles a caller needs after Build. Variables carries the individual controls; the other
    /// members are the canvas and the parts that deal with opacity and hiding.
    /// </summary>
    public sealed class Built
    {
        public required Canvas Canvas { get; init; }
        public required customModeVariables Variables { get; init; }
        public required Transperentcontrols Opacity { get; init; }
        public required ControlsHide Hide { get; init; }
        public required Toggle HideToggle { get; init; }
    }

    /// <summary>
    /// Makes a new canvas on each call. Order matters in two places: the lists must be full before
    /// ControlsHide copies them, and the behaviours must have their references before the listeners
    /// that call them are attached.
    /// </summary>
    public static Built Build()
    {
        var canvas = UI.CreateCanvas("DrivingCanvas", sortingOrder: 10);
        var root = canvas.Transform;
        var circle = UiSprites.Circle();
        var rounded = UiSprites.RoundedRect(16);
        // Filled while the controls are built, partly by RoundButton, and copied into ControlsHide
        // near the end. A new control's graphics have to be added here to be covered by hiding.
        var images = new List<Image>();
        var texts = new List<Text>();

        // Common parent of the throttle, the buttons and the opacity panel, so one SetActive shows
        // or hides them together. It leaves out the start card, which has to be visible while
        // these are not.
        var controls = UI.CreateStretched("DrivingControls", root);

        // Throttle: a tall vertical slider at the bottom left.
        var throttleRt = UI.Create("Throttle", controls, new Vector2(96, 110), new Vector2(140, 600), new Vector2(0, 0), new Vector2(0, 0));
        var throttleBg = throttleRt.AddImage(Panel, rounded, ImageType.Sliced);
        // Shifted down by 22 to make room for the label. In the 600 tall panel the 480 long track
        // runs from -262 to 218 around the centre, which leaves 82 free at the top.
        var track = UI.Create("Track", throttleRt, new Vector2(0, -22), new Vector2(28, 480));
        var trackImage = track.AddImage(Color.Hex("#0C1426"), rounded, ImageType.Sliced);
        var fillArea = UI.CreateStretched("FillArea", track);
        var fill = UI.CreateStretched("Fill", fillArea);
        var fillImage = fill.AddImage(Amber, rounded, ImageType.Sliced);
        var handleArea = UI.CreateStretched("HandleArea", track);
        var handle = UI.Create("Handle", handleArea);
        handle.SizeDelta = new Vector2(76, 44);
        var handleImage = handle.AddImage(TextColour, rounded, ImageType.Sliced);
        var grip = UI.Create("Grip", handle, Vector2.Zero, new Vector2(64, 6));
        var gripImage = grip.AddImage(Color.Hex("#16213A"));
        // The grip is decoration on the handle; without this it would take the pointer instead of
        // the handle under it.
        gripImage.RaycastTarget = false;
        // The throttle reads as a percentage, 0 at the bottom and 100 at the top, so code that
        // uses its value has to expect 0 to 100 and not 0 to 1.
        var throttle = throttleRt.GameObject.AddComponent<Slider>(s =>
        {
            s.Direction = SliderDirection.BottomToTop;
            s.MinValue = 0f;
            s.MaxValue = 100f;
            s.FillRect = fill;
            s.HandleRect = handle;
            s.TargetGraphic = handleImage;
        });
        var throttleLabel = UI.Create("Label", throttleRt, new Vector2(0, -30), new Vector2(140, 36), new Vector2(0.5f, 1));
        var throttleText = throttleLabel.AddText("THROTTLE", 20, Secondary, bold: true);
        throttleText.RaycastTarget = false;
        texts.Add(throttleText);
        images.AddRange(new[] { throttleBg, trackImage, fillImage, handleImage });

        // Brake, horn and headlight on the right edge.
        var brake = RoundButton("Brake", controls, new Vector2(-64, 110), 232, Danger, circle, "BRAKE", null, texts, images);
        // The x of -118 centres the small buttons over the brake: 118 + 62 = 180 from the right
        // edge, the same as 64 + 116. The brake ends at y 342 and the horn at 510, so starting at
        // 386 and 536 leaves gaps of 44 and 26.
        var horn = RoundButton("Horn", controls, new Vector2(-118, 386), 124, Card, circle, "HORN", UiSprites.HornIcon(), texts, images);
        var headLight = RoundButton("Headlight", controls, new Vector2(-118, 536), 124, Card, circle, "LIGHTS", UiSprites.LampIcon(), texts, images);

        // Control opacity and hiding, above the throttle.
        var opacityRt = UI.Create("ControlOpacity", controls, new Vector2(96, 730), new Vector2(360, 96), new Vector2(0, 0), new Vector2(0, 0));
        // The throttle ends at 110 + 600 = 710, so this panel at 730 stands 20 above it.
        images.Add(opacityRt.AddImage(Panel, rounded, ImageType.Sliced));
        var opacityLabel = UI.Create("Label", opacityRt, new Vector2(22, -8), new Vector2(240, 30), new Vector2(0, 1), new Vector2(0, 1));
        var opacityText = opacityLabel.AddText("CONTROLS", 20, Secondary, TextAnchor.MiddleLeft, bold: true);
        opacityText.RaycastTarget = false;
        texts.Add(opacityText);
        // Centred on x = 130, the track covers 20 to 240. The toggle on the right covers 272 to
        // 344 of the 360 wide panel, so the two do not touch.
        var oTrack = UI.Create("Track", opacityRt, new Vector2(130, 30), new Vector2(220, 10), new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        images.Add(oTrack.AddImage(Color.Hex("#0C1426"), rounded, ImageType.Sliced));
        var oFill = UI.CreateStretched("Fill", UI.CreateStretched("FillArea", oTrack));
        images.Add(oFill.AddImage(Amber, rounded, ImageType.Sliced));
        var oHandle = UI.Create("Handle", UI.CreateStretched("HandleArea", oTrack));
        oHandle.SizeDelta = new Vector2(30, 30);
        var oHandleImage = oHandle.AddImage(TextColour, circle);
        images.Add(oHandleImage);
        var opacity = opacityRt.GameObject.AddComponent<Slider>(s =>
        {
            // All the way down hides the controls for a clear view; the slider itself stays visible.
            s.MinValue = 0f;
            // A fraction from 0 to 1, unlike the throttle's 0 to 100.
            s.MaxValue = 1f;
            s.FillRect = oFill;
            s.HandleRect = oHandle;
            s.TargetGraphic = oHandleImage;
        });
        var toggleRt = UI.Create("HideToggle", opacityRt, new Vector2(-16, 0), new Vector2(72, 72), new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        var toggleBg = toggleRt.AddImage(Card, circle);
        var toggleLabel = UI.CreateStretched("Text", toggleRt);
        var toggleText = toggleLabel.AddText("HIDE", 18, TextColour, bold: true);
        toggleText.RaycastTarget = false;
        var hideToggle = toggleRt.GameObject.AddComponent<Toggle>(t => t.TargetGraphic = toggleBg);
        images.Add(toggleBg);
        texts.Add(toggleText);

        // The engine-start card: the pantograph must reach the wire before the engine runs.
        var startPanel = UI.Create("EngineStart", root, new Vector2(0, -150), new Vector2(640, 220), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        startPanel.AddImage(Panel, rounded, ImageType.Sliced);
        var title = UI.Create("Title", startPanel, new Vector2(0, -24), new Vector2(600, 48), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        title.AddText("ENGINE OFF", 34, TextColour, bold: true);
        var hint = UI.Create("Hint", startPanel, new Vector2(0, -70), new Vector2(600, 34), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        hint.AddText("Raise the pantograph to start the engine", 22, Secondary);
        // The line after this moves the anchors to the card's bottom centre, so the 54 counts up
        // from the bottom edge. The icon and caption are added separately so that they can stand
        // side by side.
        var startEngine = UI.CreateButton("StartEngine", startPanel, new Vector2(0, 54), new Vector2(420, 80), null, Amber, rounded);
        ((RectTransform)startEngine.Transform).AnchorMin = ((RectTransform)startEngine.Transform).AnchorMax = new Vector2(0.5f, 0);
        var icon = UI.Create("Icon", startEngine.Transform, new Vector2(-150, 0), new Vector2(56, 56));
        icon.AddImage(Color.Hex("#16213A"), UiSprites.PantographIcon()).RaycastTarget = false;
        var startLabel = UI.Create("Text", startEngine.Transform, new Vector2(34, 0), new Vector2(330, 60));
        var startText = startLabel.AddText("RAISE PANTOGRAPH", 26, Color.Hex("#16213A"), bold: true);
        startText.RaycastTarget = false;
        // Keeps the caption on one line even if it is wider than its 330 box.
        startText.HorizontalOverflow = HorizontalWrapMode.Overflow;

        // Lives on the canvas object, which stays active while the controls' parent is switched
        // off.
        var transparency = canvas.GameObject.AddComponent<Transperentcontrols>();
        transparency.controls = new[] { brake, horn, headLight };
        // Only the throttle's images are listed. The opacity slider's own images are left out,
        // which is what keeps it visible and usable at 0.
        transparency.SliderComponents = new[] { throttleBg, trackImage, fillImage, handleImage };
        transparency.ControlOpacity = opacity;
        // The listener drops the new value and calls a method without arguments, so ControlOpacity
        // is assigned first and is in place for the first change.
        opacity.OnValueChanged.AddListener(_ => transparency.TransperentButtons());

        var hide = canvas.GameObject.AddComponent<ControlsHide>();
        // ToArray copies the lists as they are now; an image or text added to them after this
        // point would not reach ControlsHide. The toggle's own background and label are among
        // them.
        hide.controls = images.ToArray();
        hide.controlsText = texts.ToArray();
        hideToggle.OnValueChanged.AddListener(_ => hide.hideControls());

        // The controls appear once the engine runs.
        controls.GameObject.SetActive(false);
        // At this point the controls are inactive and the start card is active. Variables carries
        // both objects, as controlsUi and EngineStartUi, so its user can swap them.
        return new Built
        {
            Canvas = canvas,
            Opacity = transparency,
            Hide = hide,
            HideToggle = hideToggle,
            Variables = new customModeVariables
            {
                horn = horn,
                headLight = headLight,
                trainBreak = brake,
                startEngine = startEngine,
                throttle = throttle,
                controlsUi = controls.GameObject,
                EngineStartUi = startPanel.GameObject,
            },
        };
    }

    /// <summary>
    /// Makes a round button whose position is its bottom right corner, measured from the parent's
    /// bottom right, so x is negative. It adds its graphics to the caller's lists, so it has to be
    /// called before those are copied. Label and icon are each optional and null leaves that part
    /// out.
    /// </summary>
    private static Button RoundButton(string name, RectTransform parent, Vector2 fromBottomRight, float size, Color colour, Sprite circle,
        string? label, Sprite? icon, List<Text> texts, List<Image> images)
    {
        var rt = UI.Create(name, parent, fromBottomRight, new Vector2(size, size), new Vector2(1, 0), new Vector2(1, 0));
        var image = rt.AddImage(colour, circle);
        images.Add(image);
        var button = rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
        if (label is not null)
        {
            // With an icon the label is a caption under it; alone it fills the button.
            var lt = icon is null ? UI.CreateStretched("Text", rt) : UI.Create("Text", rt, new Vector2(0, -size * 0.27f), new Vector2(size, 26));
            // The label's size and colour follow from the icon: 36 in the main text colour alone,
            // 17 in the secondary colour as a caption.
            var t = lt.AddText(label, icon is null ? 36 : 17, icon is null ? TextColour : Secondary, bold: true);
            t.RaycastTarget = false;
            texts.Add(t);
        }
        if (icon is not null)
        {
            // Raised a little to make room for the caption. At size 124 the icon is 62 wide and
            // centred about 10 up, so it ends near -21, where the caption centred at about -33
            // begins.
            var i = UI.Create("Icon", rt, new Vector2(0, size * 0.08f), new Vector2(size * 0.5f, size * 0.5f)).AddImage(TextColour, icon);
            i.RaycastTarget = false;
            images.Add(i);
        }
        return button;
    }
}
