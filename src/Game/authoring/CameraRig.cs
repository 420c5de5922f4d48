using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;

namespace Mainline.Game.Authoring;

/// <summary>
/// The camera rig of a route scene as scene content: the shared master camera, the orbit view, the
/// cinematic camera, the list of views in button order, and their controls along the bottom centre
/// (the view buttons with their keys, the active view's name, the vehicle steps and the new-angle button).
/// </summary>
public static class CameraRig
{
    /// <summary>One view of the list: kind, button label, name shown while active, and its flags.</summary>
    public sealed record View(CameraType Type, string Button, string Name, bool Master = true, bool Steps = false, bool Touch = true);

    /// <summary>
    /// The views in button order. Activities address them by index: the decoupling activity shows view 8
    /// (the side view), the shunting one returns to view 0 and leaves 0, 1, 3 to 7 selectable.
    /// </summary>
    public static readonly View[] Views =
    {
        new(CameraType.ORBIT, "ORBIT", "ORBIT", Master: false, Steps: true, Touch: false),
        new(CameraType.CABIN, "CAB", "CAB INTERIOR"),
        new(CameraType.DRIVE, "DRIVER", "DRIVER'S SEAT"),
        new(CameraType.FRONT, "FRONT", "FRONT"),
        new(CameraType.LOCOMOTIVE, "LOCO", "LOCOMOTIVE"),
        new(CameraType.DOORVIEW, "DOOR L", "COACH DOOR, LEFT"),
        new(CameraType.DOORVIEWRIGHT, "DOOR R", "COACH DOOR, RIGHT"),
        new(CameraType.REVERSE, "REAR", "REAR"),
        new(CameraType.SIDEVIEW, "SIDE", "SIDE"),
        new(CameraType.DYNAMICCAMERA, "CINEMA", "CINEMATIC", Master: false, Touch: false),
        new(CameraType.STATIONVIEW, "STATION", "STATION"),
    };

    /// <summary>The keys of the first ten views, in order (the eleventh is reached by cycling).</summary>
    public static string KeyOf(int index) => index < 9 ? (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : index == 9 ? "0" : "";

    public const string KeysHint = "Keys 1-9, 0 · C cycle · drag to look · wheel to zoom · N new angle";

    public sealed class Built
    {
        public required CameraController Controller { get; init; }
        public required GameObject MasterCamera { get; init; }
        public required GameObject OrbitView { get; init; }
        public required GameObject DynamicCameraObject { get; init; }
        public required CameraSwithc Stepper { get; init; }
        public required Canvas Canvas { get; init; }
    }

    private static readonly Color Dark = MenuStyle.DarkText;

    public static Built Build(float farClipM)
    {
        // The master camera glides from anchor to anchor; it starts off until a view asks for it.
        var master = new GameObject("MasterCamera") { Tag = Camera.MainCameraTag };
        var masterCam = master.AddComponent<Camera>();
        masterCam.FieldOfView = 55f;
        masterCam.NearClipPlane = 0.15f;
        masterCam.FarClipPlane = farClipM;
        var touch = master.AddComponent<TouchCameraController>(t => t.defaultFOV = 55f);
        master.SetActive(false);

        // The orbit view is live when the run starts.
        var orbitView = new GameObject("OrbitView");
        var orbit = orbitView.AddComponent<OrbitCamera>(o =>
        {
            // Out of the scenery, and out of the vehicles next to the one it circles (it starts inside that one's volume, which a ray leaves unhit).
            o.CollisionMask = GameLayers.EnvironmentMask | 1 << LayerMask.Default;
            o.GroundMask = GameLayers.EnvironmentMask;
            o.Distance = 34f;
            // Ahead and to the right of the locomotive: its nose, from the side between the tracks.
            o.Yaw = -145f;
            o.Pitch = 14f;
            o.MaxDistance = 160f;
        });
        var orbitCamObject = GameObject.Create("OrbitCamera", orbitView.Transform);
        orbitCamObject.Tag = Camera.MainCameraTag;
        var orbitCam = orbitCamObject.AddComponent<Camera>();
        orbitCam.FieldOfView = 50f;
        orbitCam.NearClipPlane = 0.3f;
        orbitCam.FarClipPlane = farClipM;

        // The cinematic camera: active only while its view is on.
        var canvas = UI.CreateCanvas("CameraCanvas", sortingOrder: 11);
        var black = UI.CreateStretched("FadeToBlack", canvas.Transform);
        var blackImage = black.AddImage(new Color(0, 0, 0, 0));
        blackImage.RaycastTarget = false;
        black.GameObject.SetActive(false);
        var cinema = new GameObject("DynamicCamera") { Tag = Camera.MainCameraTag };
        var cinemaCam = cinema.AddComponent<Camera>();
        cinemaCam.FieldOfView = 35f;
        cinemaCam.NearClipPlane = 0.3f;
        cinemaCam.FarClipPlane = farClipM;
        cinema.AddComponent<DynamicCamera.DynamicCamera>(d =>
        {
            d._nodeLayer = GameLayers.CameraNode;
            d._environmentLayer = GameLayers.Environment;
            d.blackBg = blackImage;
        });
        cinema.SetActive(false);

        var ui = BuildInterface(canvas);

        var rigObject = new GameObject("CameraRig");
        var rig = rigObject.AddComponent<CameraController>();
        var cameras = new Cameras[Views.Length];
        for (int i = 0; i < Views.Length; i++)
        {
            var v = Views[i];
            cameras[i] = new Cameras
            {
                camera = v.Type switch { CameraType.ORBIT => orbitView, CameraType.DYNAMICCAMERA => cinema, _ => master },
                cameraChange = ui.ViewButtons[i],
                cameraName = v.Name,
                masterCamer = v.Master,
                canChangePos = v.Steps,
                canTouch = v.Touch,
                cameraType = v.Type,
            };
            int index = i;
            ui.ViewButtons[i].OnClick.AddListener(() => rig.SwitchCamera(index));
        }
        rig.cameras = cameras;
        rig.previous = ui.Previous.GameObject;
        rig.next = ui.Next.GameObject;
        rig.dynamicCameraSwitch = ui.NewAngle;
        rig.cameraName = ui.Name;
        rig.cameraList = ui.List;
        rig.touchCameraController = touch;
        ui.ListToggle.OnClick.AddListener(rig.EnableCameraList);
        rigObject.AddComponent<CameraShortcuts>(s => s.rig = rig);

        var stepper = orbitView.AddComponent<CameraSwithc>(s =>
        {
            s.forward = ui.Next;
            s.back = ui.Previous;
            s.camera = orbit;
            s.controller = rig;
        });

        // The run starts in the orbit view: its button marked, its name shown, its steps out.
        if (ui.ViewButtons[0].TargetGraphic is { } first) first.Color = CameraController.SelectedTint;
        ui.Name.Value = Views[0].Name;
        ui.NewAngle.GameObject.SetActive(false);

        return new Built
        {
            Controller = rig,
            MasterCamera = master,
            OrbitView = orbitView,
            DynamicCameraObject = cinema,
            Stepper = stepper,
            Canvas = canvas,
        };
    }

    private sealed record Interface(Button[] ViewButtons, GameObject List, Button ListToggle, Text Name, Button Previous, Button Next, Button NewAngle);

    private static Interface BuildInterface(Canvas canvas)
    {
        var root = canvas.Transform;
        var rounded = UiSprites.RoundedRect(16);
        var bottomLeft = Vector2.Zero;
        // Two rows between the throttle (left) and the speedometer (bottom right), off the view's middle.
        const float left = 272f, bottom = 24f;
        const float buttonW = 104f, buttonH = 64f, gap = 8f, pad = 14f, hintH = 26f;
        const int perRow = 6;
        int rowCount = (Views.Length + perRow - 1) / perRow;
        float listW = perRow * buttonW + (perRow - 1) * gap + 2 * pad;
        float listH = pad + hintH + rowCount * buttonH + (rowCount - 1) * gap + pad;
        var list = UI.Create("CameraList", root, new Vector2(left, bottom), new Vector2(listW, listH), bottomLeft, bottomLeft);
        list.AddImage(DrivingInterface.Panel, rounded, ImageType.Sliced);
        var hint = UI.Create("KeysHint", list, new Vector2(0, -pad + 2), new Vector2(listW - 2 * pad, hintH), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        var hintText = hint.AddText(KeysHint, 18, DrivingInterface.Secondary);
        hintText.RaycastTarget = false;

        var buttons = new Button[Views.Length];
        for (int i = 0; i < Views.Length; i++)
        {
            int row = i / perRow, col = i % perRow;
            float x = pad + buttonW / 2f + col * (buttonW + gap);
            float y = listH - pad - hintH - buttonH / 2f - row * (buttonH + gap);
            var rt = UI.Create("View_" + Views[i].Button.Replace(' ', '_'), list, new Vector2(x, y), new Vector2(buttonW, buttonH), bottomLeft);
            var image = rt.AddImage(CameraController.UnselectedTint, rounded, ImageType.Sliced);
            buttons[i] = rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
            var label = UI.Create("Label", rt, new Vector2(0, -8), new Vector2(buttonW - 6, 30));
            var t = label.AddText(Views[i].Button, 20, Dark, bold: true);
            t.RaycastTarget = false;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            string key = KeyOf(i);
            if (key.Length > 0)
            {
                var k = UI.Create("Key", rt, new Vector2(0, 15), new Vector2(buttonW - 6, 22));
                var kt = k.AddText(key, 16, Dark.WithAlpha(0.6f), bold: true);
                kt.RaycastTarget = false;
            }
        }

        // Above the list: its toggle on the left, the active view's name with the vehicle steps, and the new angle.
        const float rowH = 64f;
        float rowY = bottom + listH + 12f + rowH / 2f;
        float centreX = left + listW / 2f;
        var toggleRt = UI.Create("CameraListToggle", root, new Vector2(left + (rowH + 8) / 2f, rowY), new Vector2(rowH + 8, rowH + 8), bottomLeft);
        var toggleImage = toggleRt.AddImage(DrivingInterface.Card, UiSprites.Circle());
        var toggle = toggleRt.GameObject.AddComponent<Button>(b => b.TargetGraphic = toggleImage);
        var icon = UI.CreateStretched("Icon", toggleRt, 18);
        icon.AddImage(DrivingInterface.TextColour, Mainline.Engine.UI.UiSprites.Icon(UiIcon.Camera, 64)).RaycastTarget = false;

        const float nameW = 340f;
        var nameRt = UI.Create("CameraName", root, new Vector2(centreX, rowY), new Vector2(nameW, rowH), bottomLeft);
        nameRt.AddImage(DrivingInterface.Panel, rounded, ImageType.Sliced).RaycastTarget = false;
        var nameText = UI.CreateStretched("Text", nameRt).AddText("", 26, DrivingInterface.TextColour, bold: true);
        nameText.RaycastTarget = false;

        Button Step(string name, float dx, bool right)
        {
            var rt = UI.Create(name, root, new Vector2(centreX + dx, rowY), new Vector2(rowH + 8, rowH + 8), bottomLeft);
            var image = rt.AddImage(DrivingInterface.Card, UiSprites.Circle());
            var b = rt.GameObject.AddComponent<Button>(x => x.TargetGraphic = image);
            var glyph = UI.CreateStretched("Icon", rt, 20);
            glyph.AddImage(DrivingInterface.TextColour, UiSprites.ChevronIcon(right)).RaycastTarget = false;
            return b;
        }
        float stepDx = nameW / 2f + 12f + (rowH + 8) / 2f;
        var previous = Step("PreviousVehicle", -stepDx, right: false);
        var next = Step("NextVehicle", stepDx, right: true);

        const float angleW = 240f;
        var angleRt = UI.Create("NewAngle", root, new Vector2(centreX + nameW / 2f + 16f + angleW / 2f, rowY), new Vector2(angleW, rowH), bottomLeft);
        var angleImage = angleRt.AddImage(DrivingInterface.Amber, rounded, ImageType.Sliced);
        var newAngle = angleRt.GameObject.AddComponent<Button>(b => b.TargetGraphic = angleImage);
        var angleText = UI.CreateStretched("Text", angleRt).AddText("NEW ANGLE", 24, Dark, bold: true);
        angleText.RaycastTarget = false;

        return new Interface(buttons, list.GameObject, toggle, nameText, previous, next, newAngle);
    }
}
