using System.Numerics;
using Mainline.Engine;

namespace Mainline.Sdks.Sky;

/// <summary>The sky's clock: the hour of day, 0 up to 24 (wraps round).</summary>
public sealed class SkyCycle
{
    private float _hour = 12f;

    public float Hour
    {
        get => _hour;
        set => _hour = Wrap(value);
    }

    /// <summary>The hour as a share of the day, 0–1 (what the daytime gradients are read at).</summary>
    public float DayFraction => _hour / 24f;

    public static float Wrap(float hour)
    {
        if (!float.IsFinite(hour)) return 12f;
        hour %= 24f;
        return hour < 0f ? hour + 24f : hour;
    }
}

/// <summary>How deep the sky's colours and the light's shading are: 1 is neutral, more is punchier.</summary>
public sealed class SkyAtmosphere
{
    private float _contrast = 1f;

    public float Contrast
    {
        get => _contrast;
        set => _contrast = float.IsFinite(value) ? Math.Clamp(value, 0.3f, 3f) : 1f;
    }
}

/// <summary>Daylight: the sun's strength, the share of sky light and the clouds' colour over the day.</summary>
public sealed class SkyDaylight
{
    public float LightIntensity { get; set; } = 1f;
    public float AmbientMultiplier { get; set; } = 1f;

    /// <summary>Cloud colour read at the hour's share of the day; its alpha is how much of the sky they cover.</summary>
    public ColorGradient CloudColor { get; set; } = ColorGradient.Solid(new Color(1f, 1f, 1f, 0.3f));
}

/// <summary>Night light: the moon's strength and colour and the share of the night sky's glow.</summary>
public sealed class SkyNightlight
{
    public float LightIntensity { get; set; } = 0.22f;
    public float AmbientMultiplier { get; set; } = 1f;
    public Color MoonColor { get; set; } = new(0.62f, 0.72f, 0.95f);
}

/// <summary>
/// The sky and its day: from the clock's hour it places the sun (rising in the east, highest at noon,
/// setting in the west) and the moon opposite it, colours the sky, the sun, the ambient light and the
/// fog, dims the stars in by night, and drives the scene's directional light as sun or moon. Clouds
/// take the daylight's cloud colour; a lightning flash lights everything for a moment.
/// </summary>
public sealed class TimeOfDaySky : Behaviour, ISky
{
    /// <summary>How high the sun climbs at noon, in degrees.</summary>
    public const float NoonElevationDegrees = 56f;

    private sealed class Current
    {
        public TimeOfDaySky? Sky;
    }

    /// <summary>The scene's sky, or null when it has none.</summary>
    public static TimeOfDaySky? Instance
    {
        get
        {
            var sky = EngineContext.Current.GetState<Current>().Sky;
            return sky ? sky : null;
        }
    }

    public SkyCycle Cycle { get; } = new();
    public SkyAtmosphere Atmosphere { get; } = new();
    public SkyDaylight Day { get; } = new();
    public SkyNightlight Night { get; } = new();

    /// <summary>The scene's directional light: the sun by day, the moon by night.</summary>
    public Light? Light { get; set; }

    /// <summary>Where north lies: degrees clockwise from the scene's +z (180: the scene's +z points south).</summary>
    public float NorthDegrees { get; set; }

    /// <summary>Whether the sky writes its ambient and fog colours into the scene's render settings.</summary>
    public bool DriveRenderSettings { get; set; } = true;

    /// <summary>Sky units a second the clouds drift.</summary>
    public Vector2 Wind { get; set; } = new(0.0035f, 0.0012f);

    /// <summary>Brightness of a lightning flash now (0 none); set by the lightning each frame.</summary>
    public float FlashLevel { get; set; }

    /// <summary>The bolt drawn while it flashes: azimuth and top elevation (radians), shape seed, brightness.</summary>
    public Vector4 Bolt { get; set; }

    // What the last update worked out (read by the renderer through ISky).
    public float SunElevationDegrees { get; private set; }
    public Vector3 SunDirection { get; private set; }
    public Vector3 MoonDirection { get; private set; }
    public Color ZenithColor { get; private set; }
    public Color HorizonColor { get; private set; }
    public Color GroundColor { get; private set; }
    public Color SunColor { get; private set; }
    public Color CloudColor { get; private set; }
    public float Cloudiness { get; private set; }
    public float StarBrightness { get; private set; }
    public Vector2 CloudDrift { get; private set; }
    public float Flash => Math.Clamp(FlashLevel, 0f, 1f);
    /// <summary>0 at night, 1 in full day: how much of the light is the sun's.</summary>
    public float Daylight { get; private set; }
    public Color AmbientColor { get; private set; }
    public Color FogColor { get; private set; }
    /// <summary>Colour times intensity of the directional light as driven now.</summary>
    public Color LightColor { get; private set; }
    public float LightIntensityNow { get; private set; }

    protected override void Awake()
    {
        var state = EngineContext.Current.GetState<Current>();
        if (!state.Sky) state.Sky = this;
        Refresh();
    }

    protected override void OnEnable()
    {
        RenderSettings.Sky = this;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(RenderSettings.Sky, this)) RenderSettings.Sky = null;
    }

    protected override void OnDestroy()
    {
        var state = EngineContext.Current.GetState<Current>();
        if (ReferenceEquals(state.Sky, this)) state.Sky = null;
    }

    protected override void LateUpdate()
    {
        CloudDrift += Wind * Time.DeltaTime;
        // Keep the drift small so the shader's texture coordinates stay precise.
        if (MathF.Abs(CloudDrift.X) > 64f || MathF.Abs(CloudDrift.Y) > 64f) CloudDrift = new Vector2(CloudDrift.X % 1f, CloudDrift.Y % 1f);
        Refresh();
    }

    /// <summary>Direction towards the sun at an hour (y up, +z north, +x east).</summary>
    public static Vector3 SunDirectionAt(float hour, out float elevationDegrees)
    {
        // 6 h sunrise in the east, 12 h highest in the south, 18 h sunset in the west.
        float theta = (SkyCycle.Wrap(hour) - 6f) / 12f * MathF.PI;
        float maxEl = NoonElevationDegrees * MathUtil.Deg2Rad;
        float el = MathF.Asin(MathF.Sin(theta) * MathF.Sin(maxEl));
        float az = MathF.PI / 2f + theta;
        elevationDegrees = el * MathUtil.Rad2Deg;
        float c = MathF.Cos(el);
        return Vector3.Normalize(new Vector3(MathF.Sin(az) * c, MathF.Sin(el), MathF.Cos(az) * c));
    }

    private static Vector3 Turn(Vector3 v, float degrees)
    {
        if (degrees == 0f) return v;
        float a = degrees * MathUtil.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(v.X * c + v.Z * s, v.Y, -v.X * s + v.Z * c);
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Color Rgb(float r, float g, float b) => new(r, g, b, 1f);

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f)).WithAlpha(1f);

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);

    private static Color Grey(Color c) { float l = c.R * 0.3f + c.G * 0.55f + c.B * 0.15f; return new Color(l, l, l, 1f); }

    /// <summary>Works out the sky for the clock's hour and applies it to the light and the render settings.</summary>
    public void Refresh()
    {
        float hour = Cycle.Hour;
        SunDirection = Turn(SunDirectionAt(hour, out float el), NorthDegrees);
        SunElevationDegrees = el;
        MoonDirection = Vector3.Normalize(new Vector3(-SunDirection.X * 0.9f, -SunDirection.Y, -SunDirection.Z * 0.9f + 0.25f));
        float moonEl = MathF.Asin(Math.Clamp(MoonDirection.Y, -1f, 1f)) * MathUtil.Rad2Deg;

        var cloud = Day.CloudColor.Evaluate(Cycle.DayFraction);
        float cover = Math.Clamp(cloud.A, 0f, 1f);
        Cloudiness = cover;
        float contrast = Atmosphere.Contrast;

        float day = Smooth(-9f, 14f, el);             // 0 night .. 1 day
        float twilight = MathF.Exp(-(el / 9f) * (el / 9f)) * (1f - cover * 0.7f); // warm band around sunrise and sunset
        Daylight = Smooth(-3f, 10f, el);

        var dayZenith = Rgb(0.20f, 0.42f, 0.80f);
        var dayHorizon = Rgb(0.70f, 0.82f, 0.94f);
        var duskZenith = Rgb(0.16f, 0.20f, 0.44f);
        var duskHorizon = Rgb(0.98f, 0.58f, 0.34f);
        var nightZenith = Rgb(0.010f, 0.016f, 0.045f);
        var nightHorizon = Rgb(0.040f, 0.060f, 0.110f);

        var zenith = Mix(nightZenith, dayZenith, day);
        var horizon = Mix(nightHorizon, dayHorizon, day);
        zenith = Mix(zenith, duskZenith, twilight * 0.55f);
        horizon = Mix(horizon, duskHorizon, twilight * 0.8f);
        // Contrast deepens or pales the sky's colour.
        zenith = Mix(Grey(zenith), zenith, 0.55f + 0.45f * contrast);
        horizon = Mix(Grey(horizon), horizon, 0.55f + 0.45f * contrast);

        // Cloud light: the preset's colour, dimmed by night and warmed at dusk.
        float cloudLight = 0.08f + 0.92f * day;
        var cloudCol = Scale(new Color(cloud.R, cloud.G, cloud.B, 1f), cloudLight);
        cloudCol = Mix(cloudCol, Scale(duskHorizon, cloudLight + 0.1f), twilight * 0.35f);
        CloudColor = cloudCol;

        // An overcast sky takes its colour from the clouds.
        float overcast = Smooth(0.45f, 1f, cover);
        zenith = Mix(zenith, Scale(cloudCol, 0.82f), overcast);
        horizon = Mix(horizon, Scale(cloudCol, 0.95f), overcast * 0.9f);

        var sunWarm = Rgb(1.0f, 0.55f, 0.28f);
        var sunNoon = Rgb(1.0f, 0.95f, 0.86f);
        var sunCol = Mix(sunWarm, sunNoon, Smooth(2f, 30f, el));
        SunColor = sunCol;

        StarBrightness = (1f - Smooth(-14f, -3f, el)) * (1f - Smooth(0.35f, 0.9f, cover));

        // Lightning lights the sky and everything under it.
        float flash = Flash;
        var flashCol = Rgb(0.82f, 0.86f, 1f);
        zenith = Mix(zenith, flashCol, flash * 0.75f);
        horizon = Mix(horizon, flashCol, flash * 0.85f);

        ZenithColor = zenith;
        HorizonColor = horizon;
        GroundColor = Scale(Mix(Rgb(0.33f, 0.36f, 0.32f), horizon, 0.35f), 0.25f + 0.75f * day);

        // The directional light is the sun by day and the moon by night.
        Color lightCol;
        float intensity;
        if (el > -4f)
        {
            lightCol = sunCol;
            intensity = 0.88f * Day.LightIntensity * Smooth(-5f, 7f, el) * (1f - 0.45f * overcast);
        }
        else
        {
            lightCol = Night.MoonColor;
            intensity = Night.LightIntensity * Smooth(-2f, 10f, moonEl) * (1f - 0.7f * overcast);
        }
        intensity *= 0.8f + 0.2f * contrast;
        intensity += flash * 0.9f;
        if (flash > 0f) lightCol = Mix(lightCol, flashCol, flash);
        LightColor = lightCol;
        LightIntensityNow = intensity;

        // Sky light: bluish by day, deep blue by night; contrast shifts light from the sky to the sun.
        float ambientK = Day.AmbientMultiplier * day + Night.AmbientMultiplier * (1f - day) * 0.6f;
        var skyLight = Mix(Mix(zenith, horizon, 0.5f), Rgb(0.85f, 0.88f, 0.92f), 0.35f + 0.3f * overcast);
        var ambient = Scale(skyLight, 0.64f * (0.35f + 0.65f * day) * ambientK * (1.15f - 0.15f * contrast));
        ambient = Mix(ambient, Rgb(0.05f, 0.07f, 0.13f), (1f - day) * 0.7f);
        ambient = new Color(ambient.R + flashCol.R * flash * 1.1f, ambient.G + flashCol.G * flash * 1.1f, ambient.B + flashCol.B * flash * 1.1f, 1f);
        AmbientColor = ambient;
        FogColor = Mix(horizon, Grey(horizon), 0.25f);

        if (Light)
        {
            var towards = el > -4f ? SunDirection : MoonDirection;
            // A light below the horizon still shines from just above it, so nothing is lit from underneath.
            if (towards.Y < 0.03f) towards = Vector3.Normalize(new Vector3(towards.X, 0.03f, towards.Z));
            Light!.Transform.Rotation = LookRotation(-towards);
            Light.Color = lightCol;
            Light.Intensity = intensity;
            Light.ShadowStrength = Math.Clamp(0.85f - 0.6f * overcast, 0.15f, 0.85f) * Smooth(0f, 8f, Math.Max(el, moonEl));
        }
        if (DriveRenderSettings)
        {
            RenderSettings.AmbientLight = ambient;
            RenderSettings.AmbientIntensity = 1f;
            RenderSettings.FogColor = FogColor;
        }
    }

    /// <summary>A rotation whose forward (+z) points along <paramref name="forward"/>.</summary>
    private static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var up = MathF.Abs(forward.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var realUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, realUp.X, realUp.Y, realUp.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
