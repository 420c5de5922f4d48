namespace Mainline.Game.Authoring.Routes;

/// <summary>
/// "AutoMaticWaterPlant": the carriage depot line of the washing-plant activity, single track and
/// electrified, from the Wadi Bunder depot platform round a gentle curve to the washing plant on the
/// long straight. The plant stands between two overhead-line masts.
/// </summary>
public static class WashingPlantRoute
{
    public const string SceneName = "AutoMaticWaterPlant";
    public const string Depot = "WADI BUNDER";

    /// <summary>Plan distance where the plant begins (its entrance portal); it is <see cref="Plant.PlantModel.LengthM"/> long.</summary>
    public const float PlantAtM = 725f;
    /// <summary>Where the front of the train halts before the plant: the stop marker.</summary>
    public const float StopAtM = 711f;
    /// <summary>Where the locomotive's front reaches the finish, past the plant's exit.</summary>
    public const float FinishAtM = 806f;

    public static readonly RouteData Data = new()
    {
        SceneName = SceneName,
        Seed = 7301,
        Sections = new TrackSection[]
        {
            new(420),          // the depot platform and its throat
            new(180, -600),    // a gentle left curve
            new(1000),         // the plant and the line beyond it
        },
        Stations = new StationData[] { new(Depot, 30, 300, PlatformSide.Left) },
        SpeedLimits = new SpeedLimitData[] { new(0, 30), new(620, 15) },
        Signals = new SignalData[] { new(400) },
        DoubleTrack = false,
        TreeDensity = 5f,
        BuildingsPerStation = 12,
        StartM = 315,
    };
}
