using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;
using oakhavenstudio.Utils.UsefullAPI;

/// <summary>
/// The hour a run starts at, chosen beside the weather: the weather's usual hour, or dawn, noon, dusk or night.
/// It writes the chosen weather with that hour into the one selected-weather slot, so the run reads
/// nothing else, and it follows every weather the player picks afterwards. A new menu starts again at
/// the weather's usual hour, as the weather starts again at the first preset.
/// </summary>
public sealed class RunHourChoice : Behaviour
{
    public static readonly IReadOnlyList<(string Name, float? Hour)> Choices = new (string, float?)[]
    {
        ("Usual", null),
        ("Dawn", 6.5f),
        ("Noon", 12f),
        ("Dusk", 18f),
        ("Night", 22f),
    };

    public Text? selectedText;
    /// <summary>Which of <see cref="Choices"/> is chosen.</summary>
    public int index;
    private WeatherPreset? _weather;

    /// <summary>The weather the hour goes with (the weather choice calls this on every choice).</summary>
    public void WeatherChosen(WeatherPreset preset)
    {
        _weather = preset;
        Apply();
    }

    /// <summary>Names the hour against a weather without choosing anything (the panel as built).</summary>
    public void Show(WeatherPreset preset)
    {
        _weather ??= preset;
        if (selectedText) selectedText!.Value = Describe(index, _weather);
    }

    /// <summary>The next time of day, round again after the last (bound to the button).</summary>
    public void Next()
    {
        AudioManager.instance?.PlaySfx(AudioManager.instance.primaryButtonClickSfx);
        Select((index + 1) % Choices.Count);
    }

    public void Select(int choice)
    {
        index = Math.Clamp(choice, 0, Choices.Count - 1);
        Apply();
    }

    /// <summary>"Dawn · 06:30", or the weather's own hour "Usual · 09:00".</summary>
    public static string Describe(int choice, WeatherPreset? weather)
    {
        var (name, hour) = Choices[choice];
        if (hour is { } h) return name + " · " + Clock(h);
        return weather is null ? name : name + " · " + Clock(weather.Hour);
    }

    public static string Clock(float hour)
    {
        int minutes = (int)MathF.Round(Mainline.Sdks.Sky.SkyCycle.Wrap(hour) * 60f) % (24 * 60);
        return (minutes / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (minutes % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private void Apply()
    {
        if (selectedText) selectedText!.Value = Describe(index, _weather);
        if (_weather is null) return;
        UsefulApi.WeatherPreset = Choices[index].Hour is { } hour ? _weather with { Hour = hour } : _weather;
    }
}
