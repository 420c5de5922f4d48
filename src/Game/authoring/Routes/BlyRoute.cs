namespace Mainline.Game.Authoring.Routes;

/// <summary>
/// "BLY": a countryside main line, double track and electrified, about 6.4 km with four stations,
/// curves both ways, a climb and a fall, a river bridge and two level crossings.
/// </summary>
public static class BlyRoute
{
    public const string SceneName = "BLY";

    public static readonly RouteData Data = new()
    {
        SceneName = SceneName,
        Seed = 2207,
        Sections = new TrackSection[]
        {
            new(700),               // Blyvale Junction and the run out of the yard
            new(450, 800),          // first curve, to the right
            new(650),               // Marrowfield
            new(500, -600),         // curve to the left
            new(900),               // river bridge and Hollin Lane crossing
            new(600, 1000),         // long right-hand curve
            new(800),               // Kestrel Cross
            new(500, -700),
            new(1200),              // Ashwick Road and the buffer stops
        },
        Grades = new GradeChange[]
        {
            new(0, 0), new(760, 6), new(1300, 0), new(1760, -5), new(2380, 0), new(2700, 7),
            new(3450, 0), new(4650, -6), new(5300, 0),
        },
        Stations = new StationData[]
        {
            new("BLYVALE JUNCTION", 60, 300, PlatformSide.Both),
            new("MARROWFIELD", 1380, 300, PlatformSide.Both),
            new("KESTREL CROSS", 4060, 300, PlatformSide.Both),
            new("ASHWICK ROAD", 5700, 320, PlatformSide.Both),
        },
        SpeedLimits = new SpeedLimitData[]
        {
            new(0, 30), new(400, 80), new(1180, 100), new(1280, 60), new(1720, 90), new(2330, 110),
            new(3900, 60), new(4400, 100), new(5100, 80), new(5550, 40),
        },
        Signals = new SignalData[] { new(420), new(1300), new(1720), new(2950), new(3980), new(4400), new(5600) },
        Crossings = new CrossingData[] { new(2860, "HOLLIN LANE"), new(5300, "MILL ROAD") },
        Bridges = new BridgeData[] { new(2460, 2600, 9) },
        StartM = 352,
        // Where a director would stand: platform ends, the outside of each curve, down by the river, at the crossings.
        CameraPosts = new CameraPostData[]
        {
            new(395, -8.5f, 1.7f, 40),    // Blyvale Junction, the departure end
            new(930, -19, 4.5f, 34),      // first curve, from its outside
            new(1360, 9, 1.7f, 38),       // Marrowfield, the arrival end
            new(1705, -9, 1.8f, 40),      // Marrowfield, the departure end
            new(2050, 19, 5, 34),         // the left-hand curve, from its outside
            new(2530, -34, -6, 38),       // down by the river, under the bridge
            new(2622, 12, 0.8f, 42),      // the far end of the bridge, along the deck
            new(2876, 11, 1.8f, 40),      // Hollin Lane crossing, by the road
            new(3500, -21, 5, 34),        // the long right-hand curve, from its outside
            new(4045, 9, 1.7f, 38),       // Kestrel Cross, the arrival end
            new(4385, -9, 1.8f, 40),      // Kestrel Cross, the departure end
            new(4850, 19, 6, 34),         // the last curve, from its outside
            new(5286, -11, 1.8f, 40),     // Mill Road crossing, by the road
            new(5688, 9, 1.7f, 38),       // Ashwick Road, the arrival end
        },
    };
}
