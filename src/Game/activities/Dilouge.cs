using Mainline.Engine;
using oakhavenstudio.custommode.modules;

/// <summary>
/// The voiced guide of a route scene (one per scene). While she speaks the station announcements are
/// turned down; once the engine has started after the pantograph reached the wire she says her
/// pantograph line.
/// </summary>
public sealed class Dilouge : DialoguePlayer
{
    /// <summary>Volume of the station announcements while the guide speaks.</summary>
    public const float StationVolumeWhileSpeaking = 0.03f;

    public static Dilouge? instance;

    /// <summary>The line played when the engine has been started.</summary>
    public int onPantoConnectDilougeIndex;

    [ProcessReset]
    private static void ResetProcess() => instance = null;

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable() => customModeModules.onPantoGraphConnected += OnPantographConnected;

    protected override void OnDisable() => customModeModules.onPantoGraphConnected -= OnPantographConnected;

    protected override void OnLineStarting() => DecreaseStationVolume(StationVolumeWhileSpeaking);

    /// <summary>Sets every station announcement to <paramref name="volume"/>.</summary>
    public void DecreaseStationVolume(float volume)
    {
        foreach (var source in stationAnnouncementSources)
            if (source != null) source.Volume = volume;
    }

    /// <summary>Switches the train's engine on or off.</summary>
    public void toggleEngine()
    {
        var loco = customModeModules.currentLoco;
        if (loco != null) loco.ToggleEngine();
    }

    private void OnPantographConnected()
    {
        if (onPantoConnectDilougeIndex < 0 || onPantoConnectDilougeIndex >= dialogueDatas.Length)
        {
            // No pantograph line in this run (a free run on a mission route): the engine stays as started.
            return;
        }
        PlayDialogue(onPantoConnectDilougeIndex);
        // The engine start has just switched the engine on; the guide's own toggle follows it.
        toggleEngine();
    }
}
