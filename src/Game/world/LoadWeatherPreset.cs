using Mainline.Engine;
using Mainline.Sdks.Sky;
using Mainline.Sdks.Weather;
using oakhavenstudio.Utils.UsefullAPI;

/// <summary>
/// Applies the weather chosen in the menu when the route scene starts: the sky's common values, then
/// the weather's own set-up (fog, rain, thunder). While it is enabled it keeps the rain around
/// whichever camera goes live.
/// </summary>
public sealed class LoadWeatherPreset : Behaviour
{
    public const float FogStartDistance = 53.24f;
    public const float FogEndDistance = 300f;

    public WeatherPreset? currentWeatherPreset;
    public Dictionary<WeatherType, Action> weatherHandlers = new();
    public TimeOfDaySky? sky;
    public SkyTime? skyTime;
    /// <summary>The camera inside the orbit view.</summary>
    public Camera? orbitCamera;
    public RainEffect? rainScript;
    /// <summary>The rain's scene object, inactive until a rain weather activates it.</summary>
    public GameObject? rain;
    /// <summary>The object carrying the thunder player, inactive until a rain or storm weather activates it.</summary>
    public GameObject? thunderSounds;
    /// <summary>The in-run button that opens the time-of-day panel.</summary>
    public GameObject? weatherButton;

    protected override void OnEnable() => CameraController.getActiveCamera += OnActiveCamera;

    protected override void OnDisable() => CameraController.getActiveCamera -= OnActiveCamera;

    protected override void Start()
    {
        InitilizeWeatherHandler();
        LoadWeather();
    }

    public void InitilizeWeatherHandler()
    {
        weatherHandlers = new Dictionary<WeatherType, Action>
        {
            [WeatherType.Clear] = SetUpClearWeather,
            [WeatherType.Cloudy] = SetUpCloudyWeather,
            [WeatherType.Fog] = SetUpFogyWeather,
            [WeatherType.Rain] = SetUpRainWeather,
            [WeatherType.ThunderStrom] = SetUpThunderstrom,
        };
    }

    /// <summary>Applies the selected preset; with none selected the scene keeps its own sky and button.</summary>
    public void LoadWeather()
    {
        sky = TimeOfDaySky.Instance;
        var preset = UsefulApi.WeatherPreset;
        if (preset is null) return;
        currentWeatherPreset = preset;
        weatherButton?.SetActive(preset.canShowWeatherButton);
        if (weatherHandlers.TryGetValue(preset.weatherType, out var handler)) handler();
    }

    /// <summary>The values every weather sets on the sky (only with both a sky and a preset), then <paramref name="OnComplete"/>.</summary>
    public void SetUpInitialValues(Action? OnComplete)
    {
        var preset = currentWeatherPreset;
        if (sky && preset is not null)
        {
            sky!.Atmosphere.Contrast = preset.Contrast;
            sky.Day.LightIntensity = preset.LightIntensity;
            sky.Cycle.Hour = preset.Hour;
            if (skyTime) skyTime!.ProgressTime = preset.ProgressiveTime;
            sky.Day.AmbientMultiplier = preset.ambientMultiplier;
            sky.Day.CloudColor = preset.darkClouds ? preset.cloudyDarkColor : preset.defaultCloudColor;
            sky.Refresh();
        }
        OnComplete?.Invoke();
    }

    public void SetUpClearWeather() => SetUpInitialValues(null);

    public void SetUpCloudyWeather() => SetUpInitialValues(null);

    public void SetUpFogyWeather() => SetUpInitialValues(() =>
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = FogStartDistance;
        RenderSettings.FogEndDistance = FogEndDistance;
    });

    public void SetUpRainWeather() => SetUpInitialValues(() =>
    {
        rain?.SetActive(true);
        thunderSounds?.SetActive(true);
    });

    public void SetUpThunderstrom() => SetUpInitialValues(() => thunderSounds?.SetActive(true));

    /// <summary>A view switch: in rain the rain follows the new view's camera (the orbit camera for the orbit view).</summary>
    private void OnActiveCamera(GameObject? cameraObject, CameraType type)
    {
        if (currentWeatherPreset is not { weatherType: WeatherType.Rain } || !rainScript) return;
        // No camera on the new view: the rain falls back on the main camera.
        rainScript!.Camera = type == CameraType.ORBIT ? orbitCamera : cameraObject is not null && cameraObject ? cameraObject.GetComponent<Camera>() : null;
    }
}
