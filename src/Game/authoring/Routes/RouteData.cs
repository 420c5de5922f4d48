namespace Mainline.Game.Authoring.Routes;

/// <summary>One piece of the track plan: straight when <see cref="RadiusM"/> is 0, otherwise an arc (positive turns right).</summary>
public readonly record struct TrackSection(float LengthM, float RadiusM = 0f);

/// <summary>From <see cref="AtM"/> on, the line climbs <see cref="Permille"/> metres per kilometre (negative falls).</summary>
public readonly record struct GradeChange(float AtM, float Permille);

public enum PlatformSide { Left, Right, Both }

/// <summary>A station: its platform runs from <see cref="AtM"/> for <see cref="LengthM"/> along the line.</summary>
public readonly record struct StationData(string Name, float AtM, float LengthM, PlatformSide Side);

/// <summary>From <see cref="AtM"/> on, trains may run at most <see cref="Kmh"/>.</summary>
public readonly record struct SpeedLimitData(float AtM, int Kmh);

public readonly record struct SignalData(float AtM);

public readonly record struct CrossingData(float AtM, string RoadName);

public enum BridgeKind
{
    /// <summary>A steel girder deck on concrete piers over a river.</summary>
    Girder,
    /// <summary>A stone viaduct of arches on tall piers across a valley.</summary>
    Viaduct,
}

/// <summary>
/// A trackside post of the cinematic camera: <see cref="AtM"/> along the line, <see cref="SideM"/> to the
/// right of the route's centre line (negative: left), <see cref="UpM"/> above the rails there (negative:
/// down in a valley), filming at <see cref="FovDeg"/>.
/// </summary>
public readonly record struct CameraPostData(float AtM, float SideM, float UpM, float FovDeg = 40f);

/// <summary>The line crosses a river or valley on a bridge between two distances.</summary>
public readonly record struct BridgeData(float FromM, float ToM, float DepthM, BridgeKind Kind = BridgeKind.Girder);

/// <summary>The line runs through a hill between two distances; the portals carry its name.</summary>
public readonly record struct TunnelData(float FromM, float ToM, string Name);

/// <summary>Railway works beside the line: long sheds and a works yard on the right-hand side, lettered with its name.</summary>
public readonly record struct WorksData(float FromM, float ToM, string Name);

/// <summary>
/// Flat ground on the left of the line, <see cref="WidthM"/> wide, kept clear of trees and buildings so
/// that a yard's sidings can be laid there.
/// </summary>
public readonly record struct YardData(float FromM, float ToM, float WidthM);

/// <summary>
/// A piece of yard track in the line's frame, from (<see cref="FromS"/>, <see cref="FromSide"/>) to
/// (<see cref="ToS"/>, <see cref="ToSide"/>): distances along the line and sideways offsets from its centre
/// (negative: left). Straight when both offsets are equal, otherwise easing across like a turnout's
/// curves. A leg may run back towards the line's start.
/// </summary>
public readonly record struct YardLeg(float FromS, float FromSide, float ToS, float ToSide);

/// <summary>A yard track as laid: its legs in order, buffer stops where it ends, overhead wire when electrified.</summary>
public sealed record YardTrackData(string Name, YardLeg[] Legs)
{
    public bool BufferStopAtEnd { get; init; } = true;
    public bool Electrified { get; init; }
}

/// <summary>
/// A railroad route through the yard: route <see cref="RouteIndex"/> of the scene, over its legs in running
/// order. Legs along a running line follow the line as laid.
/// </summary>
public sealed record YardRouteData(int RouteIndex, YardLeg[] Legs);

/// <summary>Wagons left standing on a yard route with their handbrakes on: the cut's models (coach list indices), its front at a distance along the route.</summary>
public sealed record StandingCutData(int RouteIndex, float FrontAtM, int[] Coaches);

/// <summary>A floodlight mast of the yard, at a distance along the line and a sideways offset.</summary>
public readonly record struct YardLampData(float AtM, float Side);

/// <summary>A yard building (office, stores) at a distance along the line and a sideways offset, lettered with its name when it has one.</summary>
public readonly record struct YardBuildingData(float AtM, float Side, float LengthM, float WidthM, string Name = "");

/// <summary>The yard's own shunting locomotive: the route it stands on and the distance of its middle along it.</summary>
public readonly record struct YardShunterData(int RouteIndex, float AtM);

/// <summary>
/// Everything that makes one route: a track plan, stations, limits, signals, crossings, bridges and
/// scenery. One builder turns any such table into a scene.
/// </summary>
public sealed record RouteData
{
    public required string SceneName { get; init; }
    public required int Seed { get; init; }
    public required TrackSection[] Sections { get; init; }
    public GradeChange[] Grades { get; init; } = Array.Empty<GradeChange>();
    public required StationData[] Stations { get; init; }
    public SpeedLimitData[] SpeedLimits { get; init; } = Array.Empty<SpeedLimitData>();
    public SignalData[] Signals { get; init; } = Array.Empty<SignalData>();
    public CrossingData[] Crossings { get; init; } = Array.Empty<CrossingData>();
    public BridgeData[] Bridges { get; init; } = Array.Empty<BridgeData>();
    public TunnelData[] Tunnels { get; init; } = Array.Empty<TunnelData>();
    public WorksData[] Works { get; init; } = Array.Empty<WorksData>();
    public YardData[] Yards { get; init; } = Array.Empty<YardData>();
    /// <summary>Tracks laid in the yards, and the railroad routes over them (from the route index after the return routes on).</summary>
    public YardTrackData[] YardTracks { get; init; } = Array.Empty<YardTrackData>();
    public YardRouteData[] YardRoutes { get; init; } = Array.Empty<YardRouteData>();
    public StandingCutData[] StandingCuts { get; init; } = Array.Empty<StandingCutData>();
    public YardLampData[] YardLamps { get; init; } = Array.Empty<YardLampData>();
    public YardBuildingData[] YardBuildings { get; init; } = Array.Empty<YardBuildingData>();
    public YardShunterData? YardShunter { get; init; }
    public bool Electrified { get; init; } = true;
    public bool DoubleTrack { get; init; } = true;
    /// <summary>Trees per hectare of open country.</summary>
    public float TreeDensity { get; init; } = 6f;
    /// <summary>Buildings near each station.</summary>
    public int BuildingsPerStation { get; init; } = 10;
    /// <summary>The numbered missions run on this route (each a start, a destination and the guide's lines).</summary>
    public Missions.MissionData[] Missions { get; init; } = Array.Empty<Missions.MissionData>();
    /// <summary>Distance along the line where the front of the train stands at start.</summary>
    public float StartM { get; init; }
    /// <summary>Posts of the cinematic camera beside the line; none: chosen from the stations, curves, bridges and crossings.</summary>
    public CameraPostData[] CameraPosts { get; init; } = Array.Empty<CameraPostData>();
}
