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
    /// <summary>The preset's own name, as the weather buttons show it.</summary>
    public string Name { get; init; } = "";
    /// <summary>Hour of day the sky clock starts from.</summary>
    public float Hour { get; init; }
    public float Contrast { get; init; }
    public float LightIntensity { get; init; }
    public float ambientMultiplier { get; init; }
    /// <summary>Daytime cloud colour unless <see cref="darkClouds"/>; its alpha is how much of the sky the clouds cover.</summary>
    public ColorGradient defaultCloudColor { get; init; } = ColorGradient.Solid(Color.White);
    /// <summary>Daytime cloud colour when <see cref="darkClouds"/>.</summary>
    public ColorGradient cloudyDarkColor { get; init; } = ColorGradient.Solid(Color.White);
    /// <summary>Whether the sky clock runs on during the run (false freezes the hour).</summary>
    public bool ProgressiveTime { get; init; }
    public bool canShowWeatherButton { get; init; }
    public bool darkClouds { get; init; }
    public WeatherType weatherType { get; init; }
}
