using System.Numerics;
using Mainline.Engine;
using Mainline.Game.Authoring;
using Mainline.Game.Authoring.Stock;

/// <summary>
/// The garage's turntable: a shed floor with a turning deck on which one locomotive or coach stands at a
/// time, under its own light and camera, away from the home diorama. The garage screens turn the deck
/// slowly; the upgrade screen stops it side-on and sways its camera along the model. Models are built
/// when first shown (with the route scenes' own livery materials, so a downloaded livery shows here too)
/// and kept hidden afterwards. The set is shown only while a screen that uses it is up.
/// </summary>
public sealed class Showroom : Behaviour
{
    /// <summary>Where the set stands, far from the diorama's line.</summary>
    public static readonly Vector3 Origin = new(4000f, 0f, 4000f);
    public const float DeckRadiusM = 14f;
    /// <summary>Degrees a second the deck turns in the garage.</summary>
    public float turnDegreesPerSecond = 9f;

    public Transform? deck;
    public Camera? showroomCamera;
    public Light? sun;

    public static Showroom? instance { get; private set; }

    private readonly Dictionary<StockPicture.Subject, GameObject> _models = new();
    private GameObject? _shown;
    private int _users;
    private Light? _previousSun;
    private bool _turning = true;
    private float _deckYaw = 200f;

    /// <summary>The item on the deck now.</summary>
    public StockPicture.Subject? Shown { get; private set; }

    [ProcessReset]
    private static void ResetProcess() => instance = null;

    protected override void Awake()
    {
        instance = this;
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>A screen that shows the set came up; the set shows while any such screen is up.</summary>
    public void Use()
    {
        _users++;
        if (_users == 1)
        {
            GameObject.SetActive(true);
            _previousSun = RenderSettings.Sun;
            RenderSettings.Sun = sun;
            ApplyShadowSetting();
        }
    }

    public void Release()
    {
        if (_users == 0) return;
        _users--;
        if (_users > 0) return;
        if (ReferenceEquals(RenderSettings.Sun, sun)) RenderSettings.Sun = _previousSun;
        GameObject.SetActive(false);
    }

    /// <summary>The sun casts shadows here as it will on the route: when the shadow setting is on.</summary>
    public void ApplyShadowSetting()
    {
        if (sun) sun!.Shadows = PlayerPrefs.HasKey("Shadow") && PlayerPrefs.GetInt("Shadow") == 1 ? LightShadows.Hard : LightShadows.None;
    }

    /// <summary>Puts a locomotive or coach on the deck (building it the first time).</summary>
    public GameObject Show(StockPicture.Subject subject)
    {
        if (!_models.TryGetValue(subject, out var model) || !model)
        {
            model = StockPicture.Build(subject);
            model.Transform.SetParent(deck, false);
            model.Transform.LocalPosition = new Vector3(0, DeckTopM, 0);
            _models[subject] = model;
        }
        if (_shown && _shown != model) _shown!.SetActive(false);
        model.SetActive(true);
        _shown = model;
        Shown = subject;
        return model;
    }

    /// <summary>The model of a subject, built and hidden until shown.</summary>
    public GameObject ModelOf(StockPicture.Subject subject)
    {
        var shown = _shown;
        var shownSubject = Shown;
        var model = Show(subject);
        if (shownSubject is { } s && !s.Equals(subject) && shown)
        {
            model.SetActive(false);
            shown!.SetActive(true);
            _shown = shown;
            Shown = shownSubject;
        }
        return model;
    }

    /// <summary>The garage's view: the deck turning, seen from ahead and above on the left.</summary>
    public void GarageView()
    {
        _turning = true;
        if (showroomCamera) Place(showroomCamera!.Transform, new Vector3(-25f, 9.5f, 21f), new Vector3(1.5f, -0.8f, 1.0f));
    }

    /// <summary>The upgrade screen's view: the deck still and side-on, the camera beside the model's middle.</summary>
    public void SideView()
    {
        _turning = false;
        _deckYaw = 0f;
        if (deck) deck!.LocalRotation = Quaternion.Identity;
        if (showroomCamera) Place(showroomCamera!.Transform, new Vector3(-25f, 5f, -1.5f), new Vector3(0f, 2.9f, -1.5f));
    }

    private static void Place(Transform camera, Vector3 eyeLocal, Vector3 targetLocal)
    {
        var eye = Origin + eyeLocal;
        var dir = Vector3.Normalize(Origin + targetLocal - eye);
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        camera.SetPositionAndRotation(eye, MathUtil.FromEulerDegrees(pitch * MathUtil.Rad2Deg, yaw * MathUtil.Rad2Deg, 0f));
    }

    protected override void Update()
    {
        if (!_turning || !deck) return;
        // Real time: the menu may come back from a run with the game's time stopped.
        _deckYaw = (_deckYaw + turnDegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        deck!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _deckYaw * MathF.PI / 180f);
    }

    public const float DeckTopM = 0.35f;

    /// <summary>Builds the set (hidden); the garage screens show it.</summary>
    public static Showroom Build(Transform? parent = null)
    {
        var root = new GameObject("Showroom");
        if (parent is not null) root.Transform.SetParent(parent, false);
        root.Transform.Position = Origin;

        // The shed floor, the pit round the deck and the deck with its rails.
        var floor = new ShapeBuffer();
        floor.Box(new Vector3(0, -0.1f, 0), new Vector3(140f, 0.2f, 140f), Color.Hex("#2A2F38"), bottom: false);
        var pit = new ShapeBuffer();
        const int segments = 48;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vector3 P(float r, float a, float y) => new(r * MathF.Sin(a), y, r * MathF.Cos(a));
            // The pit's rim: a ring of concrete level with the floor.
            pit.Quad(P(DeckRadiusM + 0.9f, a0, 0.02f), P(DeckRadiusM + 0.9f, a1, 0.02f), P(DeckRadiusM + 0.2f, a1, 0.02f), P(DeckRadiusM + 0.2f, a0, 0.02f),
                Color.Hex("#8A8F96"), Vector3.UnitY);
        }
        // Flat on the ground, the floor and rim cast no shadow anyone could see: kept out of the shadow pass.
        floor.ToObject("Floor", root.Transform, Materials.VertexColoured("Showroom_Floor"), castShadows: false);
        pit.ToObject("PitRim", root.Transform, Materials.VertexColoured("Showroom_Pit"), castShadows: false);

        var deckObject = new GameObject("Deck");
        deckObject.Transform.SetParent(root.Transform, false);
        var deck = new ShapeBuffer();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vector3 P(float r, float a, float y) => new(r * MathF.Sin(a), y, r * MathF.Cos(a));
            var centre = new Vector3(0, DeckTopM - 0.18f, 0);
            var plank = i % 2 == 0 ? Color.Hex("#5A4A3C") : Color.Hex("#54463A");
            deck.Quad(centre, centre, P(DeckRadiusM, a1, DeckTopM - 0.18f), P(DeckRadiusM, a0, DeckTopM - 0.18f), plank, Vector3.UnitY);
            deck.Quad(P(DeckRadiusM, a0, DeckTopM - 0.18f), P(DeckRadiusM, a1, DeckTopM - 0.18f), P(DeckRadiusM, a1, 0f), P(DeckRadiusM, a0, 0f),
                Color.Hex("#3A332C"), new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)));
        }
        // Two rails and their sleepers across the deck, the model stands on them.
        for (int side = -1; side <= 1; side += 2)
            deck.Box(new Vector3(side * 0.7175f, DeckTopM - 0.09f, 0), new Vector3(0.07f, 0.16f, 2f * DeckRadiusM - 0.4f), Color.Hex("#B8BCC2"), bottom: false);
        for (float z = -DeckRadiusM + 1f; z <= DeckRadiusM - 1f; z += 0.65f)
            deck.Box(new Vector3(0, DeckTopM - 0.2f, z), new Vector3(2.5f, 0.06f, 0.24f), Color.Hex("#6E6A64"), bottom: false);
        deck.ToObject("DeckSurface", deckObject.Transform, Materials.VertexColoured("Showroom_Deck"));

        var sunObject = new GameObject("ShowroomLight");
        sunObject.Transform.SetParent(root.Transform, false);
        sunObject.Transform.LocalRotation = MathUtil.FromEulerDegrees(48f, 140f, 0f);
        var light = sunObject.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(1f, 0.96f, 0.9f, 1f);
            l.Intensity = 1.05f;
            l.ShadowStrength = 0.7f;
        });

        var cameraObject = new GameObject("ShowroomCamera");
        cameraObject.Transform.SetParent(root.Transform, false);
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 40f;
            c.NearClipPlane = 0.3f;
            c.FarClipPlane = 300f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = Color.Hex("#121A2C");
            c.Depth = 1f;
        });

        var room = root.AddComponent<Showroom>(s =>
        {
            s.deck = deckObject.Transform;
            s.showroomCamera = camera;
            s.sun = light;
        });
        room.GarageView();
        return room;
    }
}
