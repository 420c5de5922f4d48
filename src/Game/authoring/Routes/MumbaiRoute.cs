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

    // The yard, left of the down line (offsets from the route's centre line; the down line is at -2.25 m).
    private const float DownLine = -RouteBuilder.LineSpacingM / 2f;
    /// <summary>The points off the down line into the yard, past the end of Fort Terminus.</summary>
    public const float YardPointsAtM = 390f;
    /// <summary>The arrival road, where trains come in and are split and made up.</summary>
    public const float ArrivalRoadSide = -18f;
    public const float ArrivalRoadFromM = 510f;
    public const float ArrivalRoadEndM = 985f;
    /// <summary>The shunter's spur, reached from the arrival road by points facing back towards the terminus.</summary>
    public const float SpurPointsAtM = 545f;
    public const float SpurSide = -23.5f;
    public const float SpurFromM = 485f;
    public const float SpurEndM = 440f;
    public const float RoadBSide = -29f;
    public const float RoadCSide = -34.5f;
    /// <summary>Yard routes: 4 the arrival road from the terminus, 5 the shunter's move (arrival road back to its spur), 6 and 7 the sidings.</summary>
    public const int ArrivalRoute = 4;
    public const int ShuntingRoute = 5;
    public const int RoadBRoute = 6;
    public const int RoadCRoute = 7;

    private static readonly YardLeg IntoYard = new(YardPointsAtM, DownLine, ArrivalRoadFromM, ArrivalRoadSide);
    private static readonly YardLeg ArrivalRoad = new(ArrivalRoadFromM, ArrivalRoadSide, ArrivalRoadEndM, ArrivalRoadSide);
    private static readonly YardLeg ArrivalRoadBack = new(ArrivalRoadEndM, ArrivalRoadSide, SpurPointsAtM, ArrivalRoadSide);
    private static readonly YardLeg IntoSpur = new(SpurPointsAtM, ArrivalRoadSide, SpurFromM, SpurSide);
    private static readonly YardLeg Spur = new(SpurFromM, SpurSide, SpurEndM, SpurSide);
    private static readonly YardLeg IntoRoadB = new(600f, ArrivalRoadSide, 680f, RoadBSide);
    private static readonly YardLeg RoadB = new(680f, RoadBSide, 960f, RoadBSide);
    private static readonly YardLeg IntoRoadC = new(700f, RoadBSide, 760f, RoadCSide);
    private static readonly YardLeg RoadC = new(760f, RoadCSide, 965f, RoadCSide);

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
        YardTracks = new YardTrackData[]
        {
            new("ArrivalRoad", new[] { IntoYard, ArrivalRoad }) { Electrified = true },
            new("ShuntersSpur", new[] { IntoSpur, Spur }),
            new("RoadB", new[] { IntoRoadB, RoadB }),
            new("RoadC", new[] { IntoRoadC, RoadC }),
        },
        YardRoutes = new YardRouteData[]
        {
            new(ArrivalRoute, new[] { new YardLeg(0f, DownLine, YardPointsAtM, DownLine), IntoYard, ArrivalRoad }),
            new(ShuntingRoute, new[] { ArrivalRoadBack, IntoSpur, Spur }),
            new(RoadBRoute, new[] { RoadB }),
            new(RoadCRoute, new[] { RoadC }),
        },
        StandingCuts = new StandingCutData[]
        {
            new(RoadBRoute, 250f, new[] { 14, 14, 15, 15, 14, 14 }),
            new(RoadCRoute, 195f, new[] { 16, 16, 16, 15, 15, 15, 16 }),
        },
        YardLamps = new YardLampData[] { new(560, -12.5f), new(760, -12.5f), new(940, -12.5f), new(650, -41f), new(880, -41f) },
        YardBuildings = new YardBuildingData[] { new(520, -42f, 16f, 7f, "MUMBAI YARD"), new(790, -45f, 24f, 8f) },
        // On its spur, a few metres clear of the points.
        YardShunter = new YardShunterData(ShuntingRoute, 507f),
        TreeDensity = 3f,
        BuildingsPerStation = 24,
        Missions = Authoring.Missions.MissionTable.Numbered,
        StartM = 315,
        // Where a director would stand: platform ends, the outside of each curve, by the works, down by the creek, at the crossing.
        CameraPosts = new CameraPostData[]
        {
            new(360, -8.5f, 1.8f, 40),    // Fort Terminus, the departure end
            new(1200, 19, 5, 34),         // out of the terminus, from the curve's outside
            new(1480, 9, 1.7f, 38),       // Girgaon Road, the arrival end
            new(1820, -9, 1.8f, 40),      // Girgaon Road, the departure end
            new(2225, -19, 5, 34),        // the curve towards the works, from its outside
            new(2600, 14, 3, 36),         // beside the carriage works
            new(2940, 9, 1.7f, 38),       // Parel Works, the arrival end
            new(3270, -9, 1.8f, 40),      // Parel Works, the departure end
            new(3625, 19, 5, 34),         // the left-hand curve, from its outside
            new(3900, 9, 1.7f, 38),       // Mahim Creek, the arrival end
            new(4230, -9, 1.8f, 40),      // Mahim Creek, the departure end
            new(4510, -30, -4, 38),       // down by the creek, under the bridge
            new(4612, 12, 0.8f, 42),      // the far end of the creek bridge, along the deck
            new(4816, -11, 1.8f, 40),     // Khar Lane crossing
            new(5150, -19, 5, 34),        // the last curve, from its outside
            new(5800, 9, 1.7f, 38),       // Santacruz, the arrival end
        },
    };
}
