using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks.Sky;

/// <summary>
/// The in-run time-of-day panel: a slider over the sky's clock and a light-shafts switch. The driving
/// controls step aside while it is open.
/// </summary>
public sealed class WeatherTimeManager : Behaviour
{
    public Slider? timer;
    public Toggle? volumetricLighting;
    /// <summary>The driving controls' object.</summary>
    public GameObject? controls;
    /// <summary>The light-shaft effects on the route's cameras.</summary>
    public LightShafts[] rays = Array.Empty<LightShafts>();
    /// <summary>Shows the clock's time as hours and minutes (may be absent).</summary>
    public Text? clockText;

    private bool _controlsWereShown;

    /// <summary>Opens the panel: the controls go, the slider shows the sky's hour.</summary>
    public void onWeatherPannelEnable()
    {
        _controlsWereShown = controls && controls!.ActiveSelf;
        controls?.SetActive(false);
        GameObject.SetActive(true);
        if (timer && TimeOfDaySky.Instance is { } sky) timer!.Value = sky.Cycle.Hour;
        ShowClock();
    }

    /// <summary>Closes the panel and gives the controls back as they were.</summary>
    public void onWeatherPannelDisable()
    {
        GameObject.SetActive(false);
        if (_controlsWereShown) controls?.SetActive(true);
    }

    /// <summary>The slider moved: the sky's clock follows.</summary>
    public void changeTime()
    {
        if (!timer || TimeOfDaySky.Instance is not { } sky) return;
        sky.Cycle.Hour = timer!.Value;
        sky.Refresh();
        ShowClock();
    }

    /// <summary>The switch changed: every camera's light shafts on or off with it.</summary>
    public void VolumetricLighting()
    {
        bool on = volumetricLighting && volumetricLighting!.IsOn;
        foreach (var r in rays)
            if (r) r.Enabled = on;
    }

    private void ShowClock()
    {
        if (clockText && TimeOfDaySky.Instance is { } sky) clockText!.Value = FormatHour(sky.Cycle.Hour);
    }

    /// <summary>"HH:MM" for an hour of the day.</summary>
    public static string FormatHour(float hour)
    {
        int minutes = (int)MathF.Round(SkyCycle.Wrap(hour) * 60f) % (24 * 60);
        return string.Create(CultureInfo.InvariantCulture, $"{minutes / 60:00}:{minutes % 60:00}");
    }
}
