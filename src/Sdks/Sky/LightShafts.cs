using Mainline.Engine;

namespace Mainline.Sdks.Sky;

/// <summary>
/// Light shafts for the camera it sits on: where the sun shows between things, beams of its light
/// fan out from it across the picture. Strongest with a low sun in a clear sky, gone at night and
/// under a closed cloud cover. The renderer draws them for a camera whose component is enabled.
/// </summary>
public sealed class LightShafts : Behaviour
{
    /// <summary>Overall strength, 0–2.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>How strong the shafts are for a sky now: 0 when the sun is down, hidden by clouds or behind the camera.</summary>
    public static float Strength(ISky? sky, System.Numerics.Vector3 cameraForward, float intensity)
    {
        if (sky is null) return 0f;
        var sun = sky.SunDirection;
        if (sun.Y <= -0.02f) return 0f;
        float facing = System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(cameraForward), sun);
        if (facing <= 0.05f) return 0f;
        float height = Math.Clamp((sun.Y + 0.02f) / 0.12f, 0f, 1f);
        float clear = Math.Clamp(1f - sky.Cloudiness * 1.15f, 0f, 1f);
        // Low suns give the longest, warmest shafts.
        float low = 1f + 0.6f * Math.Clamp(1f - sun.Y / 0.6f, 0f, 1f);
        // In thick fog there is no open sky for the sun to shine through between things.
        float fog = !RenderSettings.Fog || RenderSettings.FogMode != FogMode.Linear ? 1f : Math.Clamp((RenderSettings.FogEndDistance - 400f) / 400f, 0f, 1f);
        return Math.Clamp(intensity, 0f, 2f) * height * clear * low * fog * Math.Clamp(facing * 1.6f, 0f, 1f);
    }
}
