namespace Mainline.Game.Authoring.Routes;

/// <summary>
/// "Mumbai": the mission route, a suburban double-track electrified line of about 6.3 km with five
/// stations, tight curves out of the terminus, the carriage works at Parel (30 km/h), a creek bridge and
/// a flat yard beside the terminus left clear for the shunting and decoupling activities.
/// </summary>
public static class MumbaiRoute
{
    public const string SceneName = "Mumbai";

    public const string FortTerminus = "FORT TERMINUS";
    public const string GirgaonRoad = "GIRGAON ROAD";
    public const string ParelWorks = "PAREL WORKS";
    public const string MahimCreek = "MAHIM CREEK";
    public const string Santacruz = "SANTACRUZ";

    public static readonly RouteData Data = new()
    {
        SceneName = SceneName,
        Seed = 4022,
        Sections = new TrackSection[]
        {
            new(1050),              // Fort Terminus and the yard beside it
            new(300, -520),         // out of the terminus, to the left
            new(700),               // Girgaon Road
            new(350, 480),          // to the right, towards the works
            new(1000),              // the carriage works and Parel Works
            new(450, -650),
            new(1100),              // Mahim Creek and the creek bridge
            new(400, 800),
            new(900),               // Santacruz and the buffer stops
        },
        Grades = new GradeChange[]
        {
            new(0, 0), new(1400, 4), new(1900, 0), new(3300, -4), new(3850, 0), new(4700, 3), new(5200, 0),
        },
        Stations = new StationData[]
        {
            new(FortTerminus, 40, 290, PlatformSide.Both),
            new(GirgaonRoad, 1500, 290, PlatformSide.Both),
            new(ParelWorks, 2960, 290, PlatformSide.Both),
            new(MahimCreek, 3920, 290, PlatformSide.Both),
            new(Santacruz, 5820, 290, PlatformSide.Both),
        },
        SpeedLimits = new SpeedLimitData[]
        {
            new(0, 30), new(420, 70), new(1000, 55), new(1400, 80), new(2000, 55), new(2380, 30), new(2840, 70),
            new(3350, 65), new(3880, 90), new(4380, 60), new(4640, 90), new(4900, 75), new(5400, 90), new(5700, 45),
        },
        Signals = new SignalData[] { new(400), new(1450), new(2360), new(3300), new(4300), new(5300), new(5760) },
        Crossings = new CrossingData[] { new(4800, "KHAR LANE") },
        Bridges = new BridgeData[] { new(4420, 4600, 7) },
        Works = new WorksData[] { new(2420, 2800, "PAREL CARRIAGE WORKS") },
        Yards = new YardData[] { new(400, 1000, 36f) },
        TreeDensity = 3f,
        BuildingsPerStation = 24,
        Missions = Authoring.Missions.MissionTable.Numbered,
        StartM = 315,
    };
}
