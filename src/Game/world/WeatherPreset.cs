using Mainline.Engine;

public enum WeatherType
{
    Clear = 0,
    Cloudy = 1,
    Rain = 2,
    Fog = 3,
    ThunderStrom = 4,
}

/// <summary>One weather for a run: the sky's starting hour and look, and which weather set-up follows.</summary>
public sealed record class WeatherPreset
{
    /// <summary>Hour of day the sky clock starts from.</summary>
    public float Hour { get; init; }
    public float Contrast { get; init; }
    public float LightIntensity { get; init; }
    public float ambientMultiplier { get; init; }
    /// <summary>Daytime cloud colour unless <see cref="darkClouds"/>.</summary>
    public ColorGradient defaultCloudColor { get; init; } = ColorGradient.Solid(Color.White);
    /// <summary>Daytime cloud colour when <see cref="darkClouds"/>.</summary>
    public ColorGradient cloudyDarkColor { get; init; } = ColorGradient.Solid(Color.White);
    /// <summary>Whether the sky clock runs on during the run (false freezes the hour).</summary>
    public bool ProgressiveTime { get; init; }
    public bool canShowWeatherButton { get; init; }
    public bool darkClouds { get; init; }
    public WeatherType weatherType { get; init; }
}

/// <summary>Colours along 0–1 (the sky's day), blended linearly between keys and held beyond the ends.</summary>
public sealed class ColorGradient
{
    private readonly (float Time, Color Color)[] _keys;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys is null || keys.Length == 0) throw new ArgumentException("A gradient needs at least one colour", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public static ColorGradient Solid(Color c) => new((0f, c));

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    public Color Evaluate(float t)
    {
        if (float.IsNaN(t) || t <= _keys[0].Time) return _keys[0].Color;
        for (int i = 1; i < _keys.Length; i++)
        {
            var (t1, c1) = _keys[i];
            if (t > t1) continue;
            var (t0, c0) = _keys[i - 1];
            float k = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
            return Color.Lerp(c0, c1, k);
        }
        return _keys[^1].Color;
    }
}
