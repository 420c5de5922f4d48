using System.Numerics;
using Mainline.Engine;

namespace Mainline.Sdks.Weather;

/// <summary>A box that keeps the rain out (a vehicle's body): drops inside it are not drawn.</summary>
public readonly record struct RainShelter(Transform Transform, Vector3 Center, Vector3 HalfExtents);

/// <summary>
/// Rain around a camera: a fixed pool of drops falls through a box centred on the camera and wraps
/// round it as the camera moves, so it rains wherever the camera looks; a drop reaching the ground
/// leaves a spreading ripple. The renderer draws each drop as a streak along its motion relative to
/// the camera (so rain slants past a moving train) and the ripples on the ground. While it rains the
/// scene is wet. Nothing is allocated per frame: drops and ripples live in arrays made once.
/// </summary>
public sealed class RainEffect : Behaviour, IFrameTicker
{
    public const int MaxDrops = 3000;
    public const int MaxSplashes = 384;
    /// <summary>Seconds a ripple takes to spread and fade.</summary>
    public const float SplashSeconds = 0.42f;
    private const int GroundGrid = 5;

    private readonly Vector3[] _drops = new Vector3[MaxDrops];
    private readonly float[] _speed = new float[MaxDrops];
    private readonly bool[] _hidden = new bool[MaxDrops];
    private readonly Vector3[] _splashes = new Vector3[MaxSplashes];
    private readonly float[] _splashAge = new float[MaxSplashes];
    private readonly float[] _ground = new float[GroundGrid * GroundGrid];
    private readonly List<RainShelter> _shelters = new();
    private int _nextSplash;
    private uint _rng = 0x6A09E667u;
    private bool _seeded;
    private Vector3 _lastCameraPos;
    private bool _hasLastCamera;
    private Vector3 _centre;

    /// <summary>The camera the rain falls around; the main camera when not set.</summary>
    public Camera? Camera { get; set; }

    /// <summary>0 dry to 1 a downpour: how many of the drops fall.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Half the width of the box of drops around the camera, metres.</summary>
    public float Radius { get; set; } = 16f;

    /// <summary>Height of the box of drops, metres (from below the camera to above it).</summary>
    public float Height { get; set; } = 16f;

    /// <summary>Falling speed of a drop, metres a second.</summary>
    public float FallSpeed { get; set; } = 9.5f;

    /// <summary>Wind drift of the drops, metres a second.</summary>
    public Vector3 Wind { get; set; } = new(1.4f, 0f, 0.5f);

    /// <summary>How far from the camera ripples are shown, metres.</summary>
    public float SplashRadius { get; set; } = 8f;

    /// <summary>Ground height under a point; when null the ground is a level plane at y = 0.</summary>
    public Func<float, float, float>? GroundHeight { get; set; }

    /// <summary>Whether the rain wets the scene (darker, glossier ground) while it falls.</summary>
    public bool WetsScene { get; set; } = true;

    /// <summary>Colour of the streaks (lit by the scene's ambient light when drawn).</summary>
    public Color Tint { get; set; } = new(0.78f, 0.82f, 0.9f, 0.42f);

    /// <summary>Seconds of motion a streak shows.</summary>
    public float StreakSeconds { get; set; } = 0.05f;

    // What the renderer reads -------------------------------------------------------------------

    /// <summary>Drops falling now (the first <see cref="ActiveDrops"/> of <see cref="Drops"/>).</summary>
    public int ActiveDrops => Math.Clamp((int)(MaxDrops * Math.Clamp(Intensity, 0f, 1f)), 0, MaxDrops);
    public ReadOnlySpan<Vector3> Drops => _drops;
    /// <summary>Per drop: its share of the falling speed (drops differ a little).</summary>
    public ReadOnlySpan<float> DropSpeeds => _speed;
    /// <summary>Per drop: inside a shelter the camera is in, so not drawn.</summary>
    public ReadOnlySpan<bool> Hidden => _hidden;
    public ReadOnlySpan<Vector3> Splashes => _splashes;
    /// <summary>Per ripple: seconds since the drop landed; at or past <see cref="SplashSeconds"/> it is gone.</summary>
    public ReadOnlySpan<float> SplashAges => _splashAge;
    /// <summary>Where the box of drops is centred now (the camera it follows).</summary>
    public Vector3 Centre => _centre;
    /// <summary>A drop's motion relative to the camera, per unit of its speed share: what its streak is drawn along.</summary>
    public Vector3 RelativeVelocity { get; private set; }
    /// <summary>A drop's own falling velocity (wind and fall), per unit of its speed share.</summary>
    public Vector3 FallVelocity { get; private set; }
    /// <summary>The camera the rain fell around in the last frame.</summary>
    public Camera? FollowedCamera { get; private set; }

    private sealed class Live
    {
        public readonly List<RainEffect> Effects = new();
    }

    /// <summary>Rain effects that are falling now in the current context.</summary>
    public static IReadOnlyList<RainEffect> Active => EngineContext.Current.GetState<Live>().Effects;

    /// <summary>Boxes the rain does not fall into while the camera is inside them (a cab, a coach).</summary>
    public List<RainShelter> Shelters => _shelters;

    protected override void OnEnable()
    {
        var live = EngineContext.Current.GetState<Live>().Effects;
        if (!live.Contains(this)) live.Add(this);
        EngineContext.Current.AddTicker(FramePhase.PreRender, this);
        _hasLastCamera = false;
    }

    protected override void OnDisable()
    {
        EngineContext.Current.GetState<Live>().Effects.Remove(this);
        EngineContext.Current.RemoveTicker(FramePhase.PreRender, this);
        if (WetsScene) RenderSettings.Wetness = 0f;
    }

    void IFrameTicker.Tick(EngineContext context) => Step(Time.DeltaTime);

    /// <summary>Moves the drops on by <paramref name="dt"/> seconds around the followed camera.</summary>
    public void Step(float dt)
    {
        var cam = Camera ? Camera : Engine.Camera.Main;
        FollowedCamera = cam;
        if (cam is null) return;
        var camPos = cam.Transform.Position;
        if (WetsScene) RenderSettings.Wetness = Math.Clamp(Intensity, 0f, 1f);
        float r = MathF.Max(Radius, 1f), h = MathF.Max(Height, 1f);
        var camVel = Vector3.Zero;
        // A jump (a view switch) is not motion: the streaks keep their slant from the wind alone.
        if (_hasLastCamera && dt > 0f)
        {
            var moved = camPos - _lastCameraPos;
            if (moved.LengthSquared() < 40f * 40f * dt * dt + 1e-6f) camVel = moved / dt;
        }
        _lastCameraPos = camPos;
        _hasLastCamera = true;
        _centre = camPos;
        var fall = new Vector3(Wind.X, -MathF.Max(FallSpeed, 0.5f), Wind.Z);
        RelativeVelocity = fall - camVel;
        FallVelocity = fall;

        if (!_seeded) Seed(camPos, r, h);
        SampleGround(camPos, r);
        int active = ActiveDrops;
        bool cameraSheltered = CameraShelter(camPos, out int shelter);

        float top = camPos.Y + h * 0.45f;
        for (int i = 0; i < active; i++)
        {
            ref var p = ref _drops[i];
            p += fall * (_speed[i] * dt);
            // Keep every drop inside the box round the camera, however far the camera went.
            p.X = camPos.X + Wrap(p.X - camPos.X, r);
            p.Z = camPos.Z + Wrap(p.Z - camPos.Z, r);
            if (p.Y > top + 1f || p.Y < top - h - 1f) p.Y = top - Next01() * h;
            float ground = GroundAt(p.X, p.Z, camPos, r);
            float bottom = MathF.Max(ground, top - h);
            if (p.Y < bottom)
            {
                if (ground >= top - h) Splash(new Vector3(p.X, ground + 0.03f, p.Z), camPos);
                p.Y += top - bottom;
                p.X = camPos.X + Wrap(p.X + (Next01() - 0.5f) * 1.5f - camPos.X, r);
                p.Z = camPos.Z + Wrap(p.Z + (Next01() - 0.5f) * 1.5f - camPos.Z, r);
            }
            _hidden[i] = cameraSheltered && InShelter(shelter, p);
        }
        for (int i = 0; i < MaxSplashes; i++)
            if (_splashAge[i] < SplashSeconds) _splashAge[i] += dt;
    }

    /// <summary>An offset brought into −r..r by whole box widths.</summary>
    private static float Wrap(float d, float r)
    {
        if (d >= -r && d <= r) return d;
        float w = 2f * r;
        d = (d + r) % w;
        if (d < 0f) d += w;
        return d - r;
    }

    private void Seed(Vector3 camPos, float r, float h)
    {
        _seeded = true;
        for (int i = 0; i < MaxDrops; i++)
        {
            _drops[i] = new Vector3(camPos.X + (Next01() * 2f - 1f) * r, camPos.Y + h * 0.45f - Next01() * h, camPos.Z + (Next01() * 2f - 1f) * r);
            _speed[i] = 0.8f + 0.4f * Next01();
        }
        Array.Fill(_splashAge, SplashSeconds);
    }

    private void Splash(Vector3 at, Vector3 camPos)
    {
        float dx = at.X - camPos.X, dz = at.Z - camPos.Z;
        if (dx * dx + dz * dz > SplashRadius * SplashRadius) return;
        _splashes[_nextSplash] = at;
        _splashAge[_nextSplash] = 0f;
        _nextSplash = (_nextSplash + 1) % MaxSplashes;
    }

    private void SampleGround(Vector3 camPos, float r)
    {
        for (int gz = 0; gz < GroundGrid; gz++)
            for (int gx = 0; gx < GroundGrid; gx++)
            {
                float x = camPos.X - r + 2f * r * gx / (GroundGrid - 1);
                float z = camPos.Z - r + 2f * r * gz / (GroundGrid - 1);
                _ground[gz * GroundGrid + gx] = GroundHeight?.Invoke(x, z) ?? 0f;
            }
    }

    private float GroundAt(float x, float z, Vector3 camPos, float r)
    {
        float u = Math.Clamp((x - camPos.X + r) / (2f * r) * (GroundGrid - 1), 0f, GroundGrid - 1.001f);
        float v = Math.Clamp((z - camPos.Z + r) / (2f * r) * (GroundGrid - 1), 0f, GroundGrid - 1.001f);
        int i = (int)u, j = (int)v;
        float fu = u - i, fv = v - j;
        float a = _ground[j * GroundGrid + i], b = _ground[j * GroundGrid + i + 1];
        float c = _ground[(j + 1) * GroundGrid + i], d = _ground[(j + 1) * GroundGrid + i + 1];
        return (a + (b - a) * fu) * (1f - fv) + (c + (d - c) * fu) * fv;
    }

    private bool CameraShelter(Vector3 camPos, out int index)
    {
        for (int i = 0; i < _shelters.Count; i++)
            if (_shelters[i].Transform && InShelter(i, camPos)) { index = i; return true; }
        index = -1;
        return false;
    }

    private bool InShelter(int index, Vector3 p)
    {
        var s = _shelters[index];
        var local = s.Transform.InverseTransformPoint(p) - s.Center;
        return MathF.Abs(local.X) <= s.HalfExtents.X && MathF.Abs(local.Y) <= s.HalfExtents.Y && MathF.Abs(local.Z) <= s.HalfExtents.Z;
    }

    private float Next01()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }
}
