using Mainline.Engine;

namespace Mainline.Game.Authoring;

/// <summary>
/// The five weathers of a run, in the order of the weather buttons. Cloud colours run over the day
/// (0 midnight, 0.5 noon); their alpha is how much of the sky the clouds cover.
/// </summary>
public static class WeatherPresets
{
    private static Color C(string hex, float cover) => Color.Hex(hex).WithAlpha(cover);

    public static readonly WeatherPreset ClearMorning = new()
    {
        Name = "Clear morning",
        weatherType = WeatherType.Clear,
        Hour = 9f,
        Contrast = 1.15f,
        LightIntensity = 1.1f,
        ambientMultiplier = 1f,
        // A few fair-weather clouds, pink at dawn and gold at dusk.
        defaultCloudColor = new ColorGradient((0.22f, C("#E9B9B0", 0.22f)), (0.32f, C("#FFFFFF", 0.24f)), (0.7f, C("#FFFFFF", 0.24f)), (0.78f, C("#F4C49A", 0.22f))),
        cloudyDarkColor = ColorGradient.Solid(C("#9AA3AE", 0.5f)),
        ProgressiveTime = true,
        canShowWeatherButton = true,
        darkClouds = false,
    };

    public static readonly WeatherPreset CloudyAfternoon = new()
    {
        Name = "Cloudy afternoon",
        weatherType = WeatherType.Cloudy,
        Hour = 15f,
        Contrast = 0.9f,
        LightIntensity = 0.8f,
        ambientMultiplier = 1.15f,
        defaultCloudColor = new ColorGradient((0.25f, C("#D9D4D2", 0.68f)), (0.5f, C("#EEF0F3", 0.72f)), (0.76f, C("#E3C9B4", 0.7f))),
        cloudyDarkColor = ColorGradient.Solid(C("#8E96A1", 0.8f)),
        ProgressiveTime = true,
        canShowWeatherButton = true,
        darkClouds = false,
    };

    public static readonly WeatherPreset MonsoonRain = new()
    {
        Name = "Monsoon rain",
        weatherType = WeatherType.Rain,
        Hour = 13f,
        Contrast = 0.75f,
        LightIntensity = 0.5f,
        ambientMultiplier = 1.1f,
        defaultCloudColor = ColorGradient.Solid(C("#C4C9D0", 0.85f)),
        // A closed, heavy grey cover.
        cloudyDarkColor = new ColorGradient((0.3f, C("#6F7680", 1f)), (0.55f, C("#7D858F", 1f)), (0.75f, C("#6A6D78", 1f))),
        ProgressiveTime = false,
        canShowWeatherButton = true,
        darkClouds = true,
    };

    public static readonly WeatherPreset WinterFog = new()
    {
        Name = "Winter fog",
        weatherType = WeatherType.Fog,
        Hour = 7f,
        Contrast = 0.7f,
        LightIntensity = 0.55f,
        ambientMultiplier = 1.2f,
        defaultCloudColor = ColorGradient.Solid(C("#D6D9DD", 0.6f)),
        cloudyDarkColor = ColorGradient.Solid(C("#A7ACB3", 0.8f)),
        ProgressiveTime = false,
        canShowWeatherButton = true,
        darkClouds = false,
    };

    public static readonly WeatherPreset Thunderstorm = new()
    {
        Name = "Thunderstorm",
        weatherType = WeatherType.ThunderStrom,
        Hour = 18f,
        Contrast = 0.8f,
        LightIntensity = 0.38f,
        ambientMultiplier = 0.9f,
        defaultCloudColor = ColorGradient.Solid(C("#9CA2AC", 0.85f)),
        // Towering, bruised storm clouds.
        cloudyDarkColor = new ColorGradient((0.5f, C("#4A4F5C", 0.96f)), (0.75f, C("#4B4654", 0.96f))),
        ProgressiveTime = false,
        canShowWeatherButton = false,
        darkClouds = true,
    };

    /// <summary>In button order (index = the weather buttons' and the selection's index).</summary>
    public static IReadOnlyList<WeatherPreset> All { get; } = new[] { ClearMorning, CloudyAfternoon, MonsoonRain, WinterFog, Thunderstorm };
}
