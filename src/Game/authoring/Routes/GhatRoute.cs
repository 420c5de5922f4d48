namespace Mainline.Game.Authoring.Routes;

/// <summary>
/// "Ghat": a single-track hill line for diesels, about 7.2 km from Ranipur at the foot to Malshej Top,
/// climbing at up to 27 per mille round tight curves with low limits, across a tall stone viaduct and
/// through the Bhor tunnel, with a passing station halfway up. No overhead line.
/// </summary>
public static class GhatRoute
{
    public const string SceneName = "Ghat";
    public const string Foot = "RANIPUR";
    public const string Halfway = "KHANDALI";
    public const string Summit = "MALSHEJ TOP";

    /// <summary>Where the route card's picture looks at the viaduct from.</summary>
    public const float ViaductPictureM = 1880f;

    public static readonly RouteData Data = new()
    {
        SceneName = SceneName,
        Seed = 5309,
        Sections = new TrackSection[]
        {
            new(500),               // Ranipur and the run out of the foot
            new(400, 350),          // first climb, to the right
            new(300),
            new(450, -300),         // the tightest curve, to the left
            new(350),               // the viaduct
            new(400, 400),
            new(300),               // Ghat Road crossing
            new(400, -350),
            new(600),               // Khandali
            new(450, 300),
            new(450),               // the Bhor tunnel
            new(400, -320),
            new(400),               // the river bridge
            new(400, 380),
            new(600),               // Forest Road crossing
            new(250, -500),
            new(550),               // Malshej Top
        },
        Grades = new GradeChange[]
        {
            new(0, 0), new(420, 24), new(3150, 3), new(3600, 27), new(6600, 0),
        },
        Stations = new StationData[]
        {
            new(Foot, 30, 300, PlatformSide.Left),
            new(Halfway, 3230, 260, PlatformSide.Right),
            new(Summit, 6760, 280, PlatformSide.Left),
        },
        SpeedLimits = new SpeedLimitData[]
        {
            new(0, 30), new(340, 60), new(470, 45), new(930, 60), new(1160, 40), new(1660, 60), new(1980, 50),
            new(2400, 60), new(2680, 45), new(3190, 40), new(3560, 60), new(3680, 40), new(4170, 50),
            new(4580, 45), new(5000, 60), new(5380, 50), new(5800, 70), new(6380, 50), new(6700, 30),
        },
        Signals = new SignalData[] { new(380), new(1150), new(2380), new(3150), new(3560), new(4100), new(5000), new(6300), new(6700) },
        Crossings = new CrossingData[] { new(2550, "GHAT ROAD"), new(5900, "FOREST ROAD") },
        Bridges = new BridgeData[] { new(1680, 1940, 30, BridgeKind.Viaduct), new(5100, 5160, 8) },
        Tunnels = new TunnelData[] { new(4200, 4560, "BHOR TUNNEL") },
        Electrified = false,
        DoubleTrack = false,
        TreeDensity = 9f,
        BuildingsPerStation = 6,
        StartM = 318,
    };
}
