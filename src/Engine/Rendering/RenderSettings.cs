namespace Mainline.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The sky as the renderer draws it: a gradient from horizon to zenith, with an optional sun disc.</summary>
public interface ISky
{
    Color ZenithColor { get; }
    Color HorizonColor { get; }
    Color GroundColor { get; }
    /// <summary>Direction towards the sun, or zero for none drawn.</summary>
    System.Numerics.Vector3 SunDirection { get; }
    /// <summary>0 clear sky, 1 overcast: the renderer draws a cloud layer.</summary>
    float Cloudiness { get; }
    /// <summary>Colour of the sun disc and its glow.</summary>
    Color SunColor => new(1f, 0.93f, 0.78f);
    /// <summary>Colour of the cloud layer where the sun lights it.</summary>
    Color CloudColor => Color.White;
    /// <summary>How far the cloud layer has drifted (sky units), so that clouds move with the wind.</summary>
    System.Numerics.Vector2 CloudDrift => default;
    /// <summary>Direction towards the moon, or zero for none drawn.</summary>
    System.Numerics.Vector3 MoonDirection => default;
    /// <summary>0 by day, 1 on a clear night: how bright the stars are.</summary>
    float StarBrightness => 0f;
    /// <summary>0 normally; up to 1 while lightning lights the sky.</summary>
    float Flash => 0f;
    /// <summary>A lightning bolt in the sky: azimuth (radians), top elevation (radians), shape seed, brightness (0: none).</summary>
    System.Numerics.Vector4 Bolt => default;
}

/// <summary>Scene-wide lighting and fog of the current context.</summary>
public sealed class RenderState
{
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.7f, 0.78f, 0.86f, 1f);
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public float FogStartDistance { get; set; } = 150f;
    public float FogEndDistance { get; set; } = 900f;
    public float FogDensity { get; set; } = 0.01f;
    public Color AmbientLight { get; set; } = new(0.45f, 0.47f, 0.52f, 1f);
    public float AmbientIntensity { get; set; } = 1f;
    /// <summary>The sun; when null, the brightest directional light.</summary>
    public Light? Sun { get; set; }
    /// <summary>Filled by the sky library; when null, the renderer draws a default day sky.</summary>
    public ISky? Sky { get; set; }
    /// <summary>0 dry, 1 soaked: wet surfaces look darker and mirror the sky.</summary>
    public float Wetness { get; set; }
}

public static class RenderSettings
{
    private static RenderState S => EngineContext.Current.GetState<RenderState>();

    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    public static float AmbientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }
    public static Light? Sun { get => S.Sun; set => S.Sun = value; }
    public static ISky? Sky { get => S.Sky; set => S.Sky = value; }
    public static float Wetness { get => S.Wetness; set => S.Wetness = Math.Clamp(value, 0f, 1f); }
}
