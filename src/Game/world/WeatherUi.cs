using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using oakhavenstudio.Utils.Animation;
using oakhavenstudio.Utils.UsefullAPI;

/// <summary>
/// The weather choice on the route screen: a faded panel of weather buttons. Choosing one stores the
/// preset for the next run, names it, logs it, moves the highlight and closes the panel. Every time
/// the menu starts, the weather is back at the first preset.
/// </summary>
public sealed class WeatherUi : Behaviour
{
    public const string EventName = "selected_Weather";
    public const string EventParameter = "weather";
    public const float FadeSeconds = 0.2f;

    /// <summary>The weather buttons' labels, in preset order.</summary>
    public Text?[] weathers = Array.Empty<Text?>();
    public Text? selectedWeatherTxt;
    /// <summary>The chosen weather's symbol beside its name (may be absent), and the symbols in preset order.</summary>
    public Image? selectedWeatherIcon;
    public Sprite?[] weatherIcons = Array.Empty<Sprite?>();
    public WeatherPreset[] weatherPresets = Array.Empty<WeatherPreset>();
    public CanvasGroup? weatherSelection;
    public Color enableColor = Color.Hex("#FFC400");
    public Color disableColor = Color.Hex("#F5F7FA");
    public int previousIndex;

    /// <summary>Raised with the preset whenever one becomes the selected weather (the hour choice follows it).</summary>
    public event Action<WeatherPreset>? Chosen;

    protected override void Start() => Init();

    /// <summary>The first preset is the weather until the player picks another.</summary>
    public void Init()
    {
        if (weatherPresets.Length == 0) return;
        UsefulApi.WeatherPreset = weatherPresets[0];
        Chosen?.Invoke(weatherPresets[0]);
    }

    /// <summary>Opens the selection panel (the argument is not used).</summary>
    public void ToggleWeatherSelectionPannel(bool state)
    {
        _ = state;
        if (!weatherSelection) return;
        weatherSelection!.GameObject.SetActive(true);
        AudioManager.instance?.PlaySfx(AudioManager.instance.primaryButtonClickSfx);
        AnimationUtils.FadeInOutAnimation(weatherSelection, 1f, FadeSeconds, Ease.InOutSine);
    }

    /// <summary>Chooses preset <paramref name="index"/> (bound to the weather buttons).</summary>
    public void SelectWeather(int index)
    {
        if (index < 0 || index >= weatherPresets.Length)
        {
            Debug.LogWarning($"No weather preset {index}");
            return;
        }
        UsefulApi.WeatherPreset = weatherPresets[index];
        string name = index < weathers.Length && weathers[index] ? weathers[index]!.Value : weatherPresets[index].Name;
        if (selectedWeatherTxt) selectedWeatherTxt!.Value = name;
        if (selectedWeatherIcon && index < weatherIcons.Length && weatherIcons[index] is { } icon) selectedWeatherIcon!.Sprite = icon;
        AnalyticsLog.LogEvent(EventName, EventParameter, name);
        Chosen?.Invoke(weatherPresets[index]);
        UsefulApi.ChangeButtonTextColor(weathers, index, ref previousIndex, disableColor, enableColor, ClosePanel);
    }

    private void ClosePanel()
    {
        AudioManager.instance?.PlaySfx(AudioManager.instance.primaryButtonClickSfx);
        if (!weatherSelection) return;
        var panel = weatherSelection!;
        AnimationUtils.FadeInOutAnimation(panel, 0f, FadeSeconds, Ease.InOutSine, () => panel.GameObject.SetActive(false));
    }
}
