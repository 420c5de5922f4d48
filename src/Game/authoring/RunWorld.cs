/*
 * Builds the surroundings of a driving run in one call and wires them together. Build creates the
 * sky, weather objects, canvas and panels in order of dependency, connects buttons and sliders to
 * the components that answer them, and returns the handles in Built. The panel methods make
 * widgets and pass out those that Build must wire, while PhotoModePanel also attaches and wires
 * its own manager. RouteGround is separate from Build and makes a height function of the kind
 * Build takes as groundHeight. TrainRainShelters sits on the rain object and refills the rain's
 * shelter list whenever it is enabled.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;
using Mainline.Rail;
using Mainline.Sdks.Sky;
using Mainline.Sdks.Weather;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Authoring;

/// <summary>
/// The world around a run: the sky and its clock, rain and thunder (inactive until a weather wakes them),
/// the weather loader, and the run's own panels — the time of day, the pause panel and photo mode —
/// with their buttons in the top-right corner.
/// </summary>
public static class RunWorld
{
    /// <summary>Hour of the route's own sky when no weather was chosen.</summary>
    public const float SceneHour = 10.5f;
    /// <summary>
    /// Ends of the photo mode slider, in the same unit as its starting value of 55, which is their
    /// midpoint: (20 + 90) / 2.
    /// </summary>
    public const float MinFov = 20f;
    public const float MaxFov = 90f;

    /// <summary>
    /// Handles to what Build made. Every property is required, so a new one must also be filled in
    /// at the end of Build or the code will not compile. Rain, Thunder and Lightning sit on objects
    /// that are still inactive when this is returned.
    /// </summary>
    public sealed class Built
    {
        public required TimeOfDaySky Sky { get; init; }
        public required SkyTime SkyTime { get; init; }
        public required LoadWeatherPreset Weather { get; init; }
        public required RainEffect Rain { get; init; }
        public required ThunderSFX Thunder { get; init; }
        public required Lightning Lightning { get; init; }
        public required WeatherTimeManager TimeOfDay { get; init; }
        public required PauseMenu Pause { get; init; }
        public required ScreenshotManager Photo { get; init; }
        public required Canvas Canvas { get; init; }
        public required Button PauseButton { get; init; }
        public required Button WeatherButton { get; init; }
    }

    /// <summary>
    /// These are read once, when the class is initialised, so a later change to the MenuStyle
    /// colours would not reach panels built here.
    /// </summary>
    private static readonly Color Panel = MenuStyle.PanelColor;
    private static readonly Color Card = MenuStyle.CardColor;
    private static readonly Color Amber = MenuStyle.Amber;
    private static readonly Color TextColour = MenuStyle.TextColor;
    private static readonly Color Secondary = MenuStyle.SecondaryText;

    /// <summary>Builds the run's world for a scene with the given sun, camera rig and driving controls.</summary>
    /// <param name="hud">More of the run's readouts that photo mode clears from the picture (the driving HUD, the camera buttons).</param>
    public static Built Build(Light sun, CameraRig.Built rig, GameObject controls, Func<float, float, float>? groundHeight = null, params GameObject[] hud)
    {
        // The run starts in the orbit view: its camera is live, and the rain falls round it first.
        var orbitCamera = rig.OrbitView.GetComponentInChildren<Camera>(includeInactive: true)!;
        // The light shaft components below are created in this same order (orbit, master,
        // dynamic), one for each camera. The ! marks only quiet the compiler: a rig object without
        // a Camera fails when its GameObject is read below.
        var cameras = new[] { orbitCamera, rig.MasterCamera.GetComponent<Camera>()!, rig.DynamicCameraObject.GetComponent<Camera>()! };
        var skyObject = new GameObject("Sky");
        // North is turned so that the late-morning sun stands ahead to the left, as the route was lit before it had a sky;
        // an evening drive runs into the sunset.
        var sky = skyObject.AddComponent<TimeOfDaySky>(s => { s.Light = sun; s.Cycle.Hour = SceneHour; s.NorthDegrees = 142.5f; });
        // ProgressTime starts off, so the run opens with the clock held and the sky at SceneHour.
        var skyTime = skyObject.AddComponent<SkyTime>(t => { t.Sky = sky; t.ProgressTime = false; });
        var shafts = cameras.Select(c => c.GameObject.AddComponent<LightShafts>()).ToArray();

        var rainObject = new GameObject("Rain");
        // Deactivated before any component is added, so that the PlayOnAwake loop stays silent and
        // TrainRainShelters does not look for the train until the rain is woken.
        rainObject.SetActive(false);
        var rain = rainObject.AddComponent<RainEffect>(r => { r.Camera = orbitCamera; r.GroundHeight = groundHeight; });
        rainObject.AddComponent<AudioSource>(a => { a.Clip = WeatherSounds.RainLoop; a.Loop = true; a.Volume = 0.5f; a.PlayOnAwake = true; });
        rainObject.AddComponent<TrainRainShelters>(t => t.rain = rain);

        var thunderObject = new GameObject("ThunderSounds");
        // Inactive first, for the same reason as the rain. The lightning and the audio source are
        // made before ThunderSFX because its setup refers to both.
        thunderObject.SetActive(false);
        var lightning = thunderObject.AddComponent<Lightning>(l => l.Sky = sky);
        var thunderSource = thunderObject.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Loop = false; a.Volume = 0.9f; });
        var thunder = thunderObject.AddComponent<ThunderSFX>(t =>
        {
            t.thunderSounds = WeatherSounds.Thunder();
            t.source = thunderSource;
            t.lightning = lightning;
            t.initialTime = 4f;
            t.repeatTime = 14f;
        });

        var canvas = UI.CreateCanvas("WorldCanvas", sortingOrder: 20);
        var root = canvas.Transform;
        var rounded = UiSprites.RoundedRect(16);

        // Top-right corner: pause, and the time of day under it.
        var pauseButton = MenuStyle.IconButton(root, "PauseButton", UiIcon.Pause, new Vector2(-80, -80), new Vector2(1, 1));
        var weatherButton = RoundButton(root, "WeatherButton", UiSprites.SunIcon(), new Vector2(-80, -196), new Vector2(1, 1));

        var timePanel = TimeOfDayPanel(root, rounded, out var timer, out var shaftsToggle, out var clock, out var done);
        // The manager sits on the panel itself and gets the shafts of all three cameras, so one
        // toggle can serve whichever view is live.
        var timeOfDay = timePanel.AddComponent<WeatherTimeManager>(m =>
        {
            m.timer = timer;
            m.volumetricLighting = shaftsToggle;
            m.controls = controls;
            m.rays = shafts;
            m.clockText = clock;
        });
        // Listeners are added only now because they need the finished manager. The slider and
        // toggle pass their new value, which is dropped: the manager's methods take no argument
        // and it holds both widgets itself.
        timer.OnValueChanged.AddListener(_ => timeOfDay.changeTime());
        shaftsToggle.OnValueChanged.AddListener(_ => timeOfDay.VolumetricLighting());
        done.OnClick.AddListener(timeOfDay.onWeatherPannelDisable);
        weatherButton.OnClick.AddListener(timeOfDay.onWeatherPannelEnable);
        // Hidden only after the wiring. The weather button lies outside this panel, so it can
        // still be pressed to call the manager while the panel is closed.
        timePanel.SetActive(false);

        var weatherObject = new GameObject("WeatherLoader");
        // The loader gets the rain both as a component (rainScript) and as its object (rain),
        // since the component sits on an object that starts inactive and has to be switched on as
        // a whole.
        var weather = weatherObject.AddComponent<LoadWeatherPreset>(w =>
        {
            w.sky = sky;
            w.skyTime = skyTime;
            w.orbitCamera = orbitCamera;
            w.rainScript = rain;
            w.rain = rainObject;
            w.thunderSounds = thunderObject;
            w.weatherButton = weatherButton.GameObject;
        });

        var pausePanel = PausePanel(root, rounded, out var card, out var resume, out var photoButton, out var menuButton);
        // Over the pause panel, which is still scaling out when photo mode opens.
        var photo = PhotoModePanel(root, rounded, controls, out var photoRoot);
        // Set here and not in PhotoModePanel, which knows neither the corner buttons nor the rig.
        // With no extra hud arguments the array holds just the two buttons.
        photo.hud = new[] { pauseButton.GameObject, weatherButton.GameObject }.Concat(hud).ToArray();
        photo.cameraController = rig.Controller;
        // PauseMenu goes on the canvas object and not on the pause panel, because that panel
        // starts inactive and the menu has to be there to open it.
        var pause = canvas.GameObject.AddComponent<PauseMenu>(p =>
        {
            p.pauesPanel = pausePanel;
            p.pauesChild = card;
            p.photoMode = photoRoot;
            p.controls = controls;
            p.screenshots = photo;
        });
        pauseButton.OnClick.AddListener(pause.EnablePause);
        resume.OnClick.AddListener(pause.ResumeGame);
        photoButton.OnClick.AddListener(pause.OpenPhotoMode);
        menuButton.OnClick.AddListener(pause.MainMenu);

        return new Built
        {
            Sky = sky, SkyTime = skyTime, Weather = weather, Rain = rain, Thunder = thunder, Lightning = lightning, TimeOfDay = timeOfDay,
            Pause = pause, Photo = photo, Canvas = canvas, PauseButton = pauseButton, WeatherButton = weatherButton,
        };
    }

    /// <summary>Ground height beside a built route, for the rain's ripples: ballast by the tracks, the terrain beyond.</summary>
    public static Func<float, float, float> RouteGround(BuiltRoute built)
    {
        var terrain = new RouteTerrain(built.Plan, built.Data);
        var line = built.LinePoints[0];
        // Index of the nearest line point found by the previous call. The returned function
        // captures it, so each call to RouteGround gives a function with its own memory, and that
        // function should serve one moving camera rather than several far apart.
        int last = 0;
        return (x, z) =>
        {
            // Walk from the last answer: the camera moves a little between frames.
            var p = new Vector2(x, z);
            int best = last;
            float bestD = float.MaxValue;
            // Searches 40 points to either side, cut off at the ends of the line. With last = 100
            // it looks at points 60 to 140; with last = 10, at 0 to 50.
            int from = Math.Max(0, last - 40), to = Math.Min(line.Length - 1, last + 40);
            // Points are 10 m apart (see best * 10f below), so the window reaches about 400 m.
            // Beyond that distance from the last point, as after a jump or on a first call far
            // from the start, the whole line is searched. Squared distances avoid a square root.
            if (Vector2.DistanceSquared(p, new Vector2(line[last].X, line[last].Z)) > 400f * 400f) { from = 0; to = line.Length - 1; }
            for (int i = from; i <= to; i++)
            {
                float d = Vector2.DistanceSquared(p, new Vector2(line[i].X, line[i].Z));
                // The strict comparison keeps the earlier point when two are equally near.
                if (d < bestD) { bestD = d; best = i; }
            }
            last = best;
            // Turns the point index into metres along the route: point 137 gives 1370 m. The last
            // point may lie past the end of the plan, so on a route of 1365 m the same point gives
            // 1365.
            float s = Math.Min(best * 10f, built.Plan.LengthM);
            var pose = built.Plan.PoseAt(s);
            // Signed distance across the track, positive towards pose.Right. Both heights are
            // zeroed before subtracting, so only the ground-plane offset enters the product.
            float side = Vector3.Dot(new Vector3(x, 0, z) - pose.Position with { Y = 0 }, pose.Right);
            float rail = built.Plan.HeightAt(s);
            // Tests one track, or both on a double line. Within 1.6 m of a track's centre line the
            // answer is the plan height plus 5 cm: with an offset of 0, a side of 1.2 counts as
            // track and 1.8 falls through to the terrain.
            for (int l = 0; l < (built.Data.DoubleTrack ? 2 : 1); l++)
                if (MathF.Abs(side - RouteBuilder.LineOffset(built.Data, l)) < 1.6f) return rail + 0.05f;
            return terrain.HeightAt(s, side, new Vector3(x, rail, z));
        };
    }

    private static Button RoundButton(Transform parent, string name, Sprite icon, Vector2 position, Vector2 anchor)
    {
        // The pivot is the centre, so position gives the middle of the button: (-80, -80) from the
        // top-right corner is 80 in and 80 down.
        var rt = UI.Create(name, parent, position, new Vector2(MenuStyle.ButtonHeight, MenuStyle.ButtonHeight), anchor, new Vector2(0.5f, 0.5f));
        var image = rt.AddImage(Card, UiSprites.Circle(128));
        var button = rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
        // The icon ignores the pointer, so presses land on the circle that belongs to the button.
        UI.CreateStretched("Icon", rt, 20).AddImage(TextColour, icon).RaycastTarget = false;
        return button;
    }

    private static Text Label(Transform parent, string name, string text, int size, Color colour, Vector2 pos, Vector2 sizeDelta, Vector2 anchor, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        // The anchor doubles as the pivot, so pos is measured from a point of the parent to the
        // same point of the label. Anchor (0, 1) with pos (40, -28) puts the label's top-left
        // corner 40 right of and 28 below the parent's.
        var rt = UI.Create(name, parent, pos, sizeDelta, anchor, anchor);
        var t = rt.AddText(text, size, colour, align, bold);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded track with an amber fill and a round white handle.</summary>
    private static Slider StyledSlider(Transform parent, string name, Vector2 pos, float width, float min, float max, float value)
    {
        var rt = UI.Create(name, parent, pos, new Vector2(width, 56));
        // An almost transparent image over the full 56-high area, so that a press just above or
        // below the 12-high track still reaches the slider.
        var hit = rt.AddImage(new Color(0, 0, 0, 0.001f));
        // The track is 40 narrower than the slider, half a handle at each end, so the 40-wide
        // handle stays inside the slider at both extremes.
        var track = UI.Create("Track", rt, Vector2.Zero, new Vector2(width - 40, 12));
        track.AddImage(Color.Hex("#0C1426"), UiSprites.RoundedRect(16), ImageType.Sliced).RaycastTarget = false;
        var fill = UI.CreateStretched("Fill", UI.CreateStretched("FillArea", track));
        fill.AddImage(Amber, UiSprites.RoundedRect(16), ImageType.Sliced).RaycastTarget = false;
        var handle = UI.Create("Handle", UI.CreateStretched("HandleArea", track));
        handle.SizeDelta = new Vector2(40, 40);
        var handleImage = handle.AddImage(TextColour, UiSprites.Circle(128));
        _ = hit;
        return rt.GameObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.HandleRect = handle;
            s.TargetGraphic = handleImage;
            s.MinValue = min;
            s.MaxValue = max;
            // The range is set before the value, and the value is set silently so that building
            // the slider does not count as a user's change.
            s.SetValueWithoutNotify(value);
        });
    }

    private static GameObject TimeOfDayPanel(Transform root, Sprite rounded, out Slider timer, out Toggle shafts, out Text clock, out Button done)
    {
        // Where the throttle was (the driving controls step aside while it is open), above the camera buttons
        // and clear of the driving HUD.
        var panel = UI.Create("TimeOfDayPanel", root, new Vector2(96, 320), new Vector2(900, 330), new Vector2(0, 0), new Vector2(0, 0));
        panel.AddImage(Panel, rounded, ImageType.Sliced);
        Label(panel, "Title", "TIME OF DAY", 26, Secondary, new Vector2(40, -28), new Vector2(400, 40), new Vector2(0, 1), TextAnchor.UpperLeft, bold: true);
        var c = UI.Create("Clock", panel, new Vector2(-40, -20), new Vector2(260, 72), new Vector2(1, 1), new Vector2(1, 1));
        // This text is written out by hand to match SceneHour (10.5 hours is 10:30), so change the
        // two together.
        clock = c.AddText("10:30", 56, TextColour, TextAnchor.UpperRight, bold: true);
        clock.RaycastTarget = false;
        timer = StyledSlider(panel, "Clock Slider", new Vector2(0, 30), 820, 0f, 24f, SceneHour);
        ((RectTransform)timer.Transform).AnchoredPosition = new Vector2(0, 26);
        for (int h = 0; h <= 24; h += 6)
        {
            // Places the ticks along the slider's track, which is 820 - 40 = 780 wide and so runs
            // from -390 to 390. Hour 6 lands at -195, 12 at 0 and 24 at 390. A new slider width
            // needs new numbers here.
            float x = -390 + 780 * h / 24f;
            Label(panel, "Tick" + h, h == 24 ? "24:00" : WeatherTimeManager.FormatHour(h), 20, Secondary, new Vector2(x, -20), new Vector2(120, 30), new Vector2(0.5f, 0.5f));
        }
        var toggleRt = UI.Create("LightShafts", panel, new Vector2(40, 36), new Vector2(64, 64), new Vector2(0, 0), new Vector2(0, 0));
        var box = toggleRt.AddImage(Color.White, Engine.UI.UiSprites.RoundedRect(12, 3, new Color32(30, 44, 74, 255), new Color32(169, 180, 200, 255)), ImageType.Sliced);
        var check = UI.CreateStretched("Checkmark", toggleRt, 14);
        var checkImage = check.AddImage(Amber, UiSprites.RoundedRect(16), ImageType.Sliced);
        checkImage.RaycastTarget = false;
        // Starts ticked without raising a change event. The tick image is the part that shows the
        // state, while the box is the part that reacts to the pointer.
        shafts = toggleRt.GameObject.AddComponent<Toggle>(t => { t.TargetGraphic = box; t.Graphic = checkImage; t.SetIsOnWithoutNotify(true); });
        Label(toggleRt, "Label", "Light shafts", 28, TextColour, new Vector2(88, 0), new Vector2(300, 64), new Vector2(0, 0.5f), TextAnchor.MiddleLeft);
        var (doneButton, _) = MenuStyle.PrimaryButton(panel, "Done", "DONE", new Vector2(220, 80));
        var drt = (RectTransform)doneButton.Transform;
        // Anchors and pivot all go to the bottom-right corner, so the position below is simply the
        // gap to that corner: 40 in and 28 up.
        drt.AnchorMin = drt.AnchorMax = new Vector2(1, 0);
        drt.Pivot = new Vector2(1, 0);
        drt.AnchoredPosition = new Vector2(-40, 28);
        done = doneButton;
        return panel.GameObject;
    }

    private static GameObject PausePanel(Transform root, Sprite rounded, out GameObject card, out Button resume, out Button photo, out Button menu)
    {
        var panel = MenuStyle.DimLayer(root, "PausePanel");
        var body = MenuStyle.Panel(panel, "PauseCard", new Vector2(720, 640));
        // MenuStyle.Panel returns the inner body, so the card that is scaled as a whole is its
        // parent.
        card = body.Parent!.GameObject;
        // The card starts at zero size and nothing here enlarges it. It is handed to PauseMenu as
        // pauesChild, so activating the panel alone would show the dimmed screen without a card.
        card.Transform.LocalScale = Vector3.Zero;
        Label(body, "Title", "PAUSED", 56, TextColour, new Vector2(0, -56), new Vector2(640, 72), new Vector2(0.5f, 1), bold: true);
        Label(body, "Hint", "The train waits for you", 26, Secondary, new Vector2(0, -124), new Vector2(640, 40), new Vector2(0.5f, 1));
        (resume, _) = MenuStyle.PrimaryButton(body, "Resume", "RESUME", new Vector2(520, 96));
        ((RectTransform)resume.Transform).AnchoredPosition = new Vector2(0, 40);
        (photo, _) = MenuStyle.SecondaryButton(body, "PhotoMode", "PHOTO MODE", new Vector2(520, 88));
        ((RectTransform)photo.Transform).AnchoredPosition = new Vector2(0, -80);
        (menu, _) = MenuStyle.SecondaryButton(body, "MainMenu", "MAIN MENU", new Vector2(520, 88));
        ((RectTransform)menu.Transform).AnchoredPosition = new Vector2(0, -190);
        Label(body, "Keys", "Esc  resume", 22, Secondary, new Vector2(0, 36), new Vector2(640, 32), new Vector2(0.5f, 0));
        _ = rounded;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// Builds the capture bar and the preview as two siblings under one root, so that each can be
    /// shown without the other. The caller must still set hud and cameraController on the returned
    /// manager.
    /// </summary>
    private static ScreenshotManager PhotoModePanel(Transform root, Sprite rounded, GameObject controls, out GameObject photoRoot)
    {
        var rootRt = UI.CreateStretched("PhotoMode", root);
        // A local copy is needed because the lambda that sets up the manager cannot capture the
        // out parameter photoRoot.
        var photoObject = rootRt.GameObject;
        photoRoot = photoObject;

        // The capture bar along the bottom: field of view, reset, the shutter, and done.
        var capture = UI.CreateStretched("CapturePanel", rootRt);
        var bar = UI.Create("Bar", capture, new Vector2(0, 48), new Vector2(1240, 150), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        bar.AddImage(Panel, rounded, ImageType.Sliced);
        Label(bar, "FovLabel", "FIELD OF VIEW", 22, Secondary, new Vector2(40, -22), new Vector2(360, 32), new Vector2(0, 1), TextAnchor.UpperLeft, bold: true);
        var fov = StyledSlider(bar, "FovSlider", Vector2.Zero, 520, MinFov, MaxFov, 55f);
        var frt = (RectTransform)fov.Transform;
        frt.AnchorMin = frt.AnchorMax = new Vector2(0, 0.5f);
        frt.Pivot = new Vector2(0, 0.5f);
        // Measured from the bar's left edge, the slider covers 24 to 544 and the reset button 560
        // to 730, so widening either means moving its neighbour.
        frt.AnchoredPosition = new Vector2(24, -14);
        var (reset, _) = MenuStyle.SecondaryButton(bar, "ResetFov", "RESET", new Vector2(170, 80));
        var rrt = (RectTransform)reset.Transform;
        rrt.AnchorMin = rrt.AnchorMax = new Vector2(0, 0.5f);
        rrt.Pivot = new Vector2(0, 0.5f);
        rrt.AnchoredPosition = new Vector2(560, -4);
        // Placed 190 right of the bar's centre, at 810 of 1240, so it covers 750 to 870, between
        // the reset button (ends at 730) and Done (starts at 1008).
        var shutterRt = UI.Create("Capture", bar, new Vector2(190, 0), new Vector2(120, 120), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var shutterRing = shutterRt.AddImage(TextColour, UiSprites.Circle(128));
        var shutter = shutterRt.GameObject.AddComponent<Button>(b => b.TargetGraphic = shutterRing);
        UI.CreateStretched("Inner", shutterRt, 10).AddImage(Amber, UiSprites.Circle(128)).RaycastTarget = false;
        UI.CreateStretched("Icon", shutterRt, 32).AddImage(MenuStyle.DarkText, Engine.UI.UiSprites.Icon(UiIcon.Camera, 64)).RaycastTarget = false;
        var (done, _) = MenuStyle.PrimaryButton(bar, "Done", "DONE", new Vector2(200, 80));
        var drt = (RectTransform)done.Transform;
        drt.AnchorMin = drt.AnchorMax = new Vector2(1, 0.5f);
        drt.Pivot = new Vector2(1, 0.5f);
        drt.AnchoredPosition = new Vector2(-32, -4);
        Label(bar, "Hint", "Esc to leave", 18, Secondary, new Vector2(-32, -8), new Vector2(200, 24), new Vector2(1, 1), TextAnchor.MiddleCenter);

        // The preview: the picture framed on a dimmed screen, with save and back.
        var preview = MenuStyle.DimLayer(rootRt, "PreviewPanel");
        var frame = UI.Create("Frame", preview, new Vector2(0, 115), new Vector2(1000, 566));
        frame.AddImage(Panel, rounded, ImageType.Sliced);
        var pictureRt = UI.Create("Picture", frame, new Vector2(0, 0), new Vector2(960, 540));
        var picture = pictureRt.AddImage(Color.White);
        // The picture area is 16:9. A capture of another shape is fitted inside and not stretched:
        // a 4:3 one is shown 720 wide at the full height of 540.
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        // Above the notice that says where a saved picture went.
        var buttons = MenuStyle.ButtonRow(preview, "Buttons", 250);
        var (save, _) = MenuStyle.PrimaryButton(buttons, "Save", "SAVE PHOTO", new Vector2(340, 88));
        var (back, _) = MenuStyle.SecondaryButton(buttons, "Back", "BACK", new Vector2(260, 88));
        preview.GameObject.SetActive(false);

        var manager = photoRoot.AddComponent<ScreenshotManager>(m =>
        {
            m.screenShotPreview = picture;
            m.photoModeParent = photoObject;
            m.controls = controls;
            m.screenShotPreviewGui = preview.GameObject;
            m.captureScreenShotGui = capture.GameObject;
            m.fovSlider = fov;
        });
        fov.OnValueChanged.AddListener(_ => manager.ChangeFov());
        reset.OnClick.AddListener(manager.ResetFov);
        shutter.OnClick.AddListener(manager.CaptureScreenShot);
        done.OnClick.AddListener(manager.DisablePhotoMode);
        save.OnClick.AddListener(manager.SaveToGallery);
        back.OnClick.AddListener(manager.DisableScreenShotPreviewGui);
        // Switched off last, once the manager is attached and every listener is in place.
        photoRoot.SetActive(false);
        return manager;
    }
}

/// <summary>Keeps the rain out of the train's bodies: a camera in the cab or a coach sees it fall outside only.</summary>
public sealed class TrainRainShelters : Behaviour
{
    public RainEffect? rain;

    /// <summary>
    /// The train is read only at this moment, so vehicles that join while the rain is already
    /// active get no shelter until it is next enabled.
    /// </summary>
    protected override void OnEnable()
    {
        if (!rain) return;
        // Emptied first, since otherwise each new spell of rain would add the same vehicles again.
        rain!.Shelters.Clear();
        // A missing locomotive becomes null, which Add ignores, so the wagons still get their
        // shelters.
        Add(customModeModules.locomotive ? customModeModules.locomotive!.GetComponent<RailVehicle>() : null);
        foreach (var w in customModeModules.wagons)
            if (w) Add(w!.GetComponent<RailVehicle>());
    }

    private void Add(RailVehicle? vehicle)
    {
        if (!vehicle) return;
        // The box is given by its centre and half-sizes in the vehicle's own space: 2.2 ± 2.15
        // spans heights 0.05 to 4.35 m, and the width is 3.24 m. A vehicle 20 m long reaches 10 m
        // each way along z, which presumes that its origin is at mid-length.
        rain!.Shelters.Add(new RainShelter(vehicle!.Transform, new Vector3(0, 2.2f, 0), new Vector3(1.62f, 2.15f, vehicle.LengthM / 2f)));
    }
}
