using System.Globalization;
using System.Numerics;
using Mainline.Engine;
using Mainline.Rail;

namespace Mainline.Game.Authoring.Routes;

/// <summary>
/// What makes a drive on a route a trip, from the route table alone: the HUD markers at every limit
/// board and platform end chained in running order, the end-of-route volume over the last platform,
/// the return leg of a round trip (on the other line, back to the first station, with its own
/// markers), stop marks for the braking aid, and the station announcements.
/// </summary>
public static class RouteTrip
{
    /// <summary>Where the front of a calling train should stand: this far short of the platform's far end.</summary>
    public const float StopShortOfEndM = 15f;
    public const float MarkerLengthM = 2f;
    public const float AnnouncementVolume = 0.8f;

    /// <summary>The scene's running routes: index in the route manager, the line it follows and which way.</summary>
    public readonly record struct Running(int RouteIndex, int Line, bool Reversed);

    public sealed class Built
    {
        public required GameObject Root { get; init; }
        public required GameObject OutboundMarkers { get; init; }
        public required GameObject ReturnMarkers { get; init; }
        public required GameOverTrigger EndVolume { get; init; }
        public required List<HUDTrainStatus> Outbound { get; init; }
        public required List<HUDTrainStatus> Return { get; init; }
        public required AudioSource?[] Announcements { get; init; }
        public required RouteMeasure Measure { get; init; }
    }

    /// <summary>Routes added after the running lines: the other line run backwards (the return), then the train's own line backwards.</summary>
    public static int ReturnRouteIndex(RouteData route) => route.DoubleTrack ? 2 : 1;

    /// <summary>Adds the reversed routes to the route manager (indices from <see cref="ReturnRouteIndex"/> on).</summary>
    public static void AddReturnRoutes(RouteManager manager, BuiltRoute built)
    {
        foreach (var back in ReturnRoutes(built.Data, built.LinePoints)) manager.AddRoute(back);
    }

    /// <summary>The reversed routes in the order <see cref="AddReturnRoutes"/> adds them; pure work, for any thread.</summary>
    public static Rail.Route[] ReturnRoutes(RouteData route, IReadOnlyList<Vector3[]> lines)
    {
        var routes = new List<Rail.Route>();
        if (lines.Count > 1) routes.Add(Rail.Route.Through(Reverse(lines[1]), name: route.SceneName + " up"));
        routes.Add(Rail.Route.Through(Reverse(lines[0]), name: route.SceneName + " down, reversed"));
        return routes.ToArray();
    }

    private static Vector3[] Reverse(Vector3[] points)
    {
        var r = (Vector3[])points.Clone();
        Array.Reverse(r);
        return r;
    }

    public static Built Build(BuiltRoute built, RouteManager manager, float locomotiveLengthM)
    {
        var route = built.Data;
        var plan = built.Plan;
        var measure = new RouteMeasure(built, manager);
        var root = new GameObject("Trip");
        int returnRoute = ReturnRouteIndex(route);
        int returnLine = route.DoubleTrack ? 1 : 0;

        var outboundRoot = GameObject.Create("OutboundMarkers", root.Transform);
        var outbound = Markers(outboundRoot.Transform, built, 0, reversed: false, route.StartM);
        var returnRoot = GameObject.Create("ReturnMarkers", root.Transform);
        var last = route.Stations[^1];
        var first = route.Stations[0];
        float returnFrontS = last.AtM + StopShortOfEndM;
        var back = Markers(returnRoot.Transform, built, returnLine, reversed: true, returnFrontS);
        returnRoot.SetActive(false);

        // The end of the route: the last platform on the train's line.
        var end = Volume(root.Transform, "EndOfRoute", plan, route, 0, last.AtM, last.AtM + last.LengthM);
        var trigger = end.AddComponent<GameOverTrigger>();
        var far = VolumePose(plan, route, returnLine, first.AtM, first.AtM + first.LengthM);
        trigger.trigger = end.Transform;
        trigger.triggerPosition = far.Position;
        trigger.triggerRotation = far.Rotation;
        trigger.routeIndex = returnRoute;
        trigger.position = measure.FractionForFront(returnRoute, returnFrontS, locomotiveLengthM);
        trigger.returnSpeedTrigger = returnRoot;
        trigger.disableProps = new GameObject?[] { outboundRoot };

        // Stop marks for the braking aid and the summary, both ways.
        var marks = GameObject.Create("StopMarks", root.Transform);
        foreach (var st in route.Stations)
        {
            AddMark(marks.Transform, st, 0, measure.RouteDistance(0, st.AtM + st.LengthM - StopShortOfEndM), measure.RouteDistance(0, st.AtM), measure.RouteDistance(0, st.AtM + st.LengthM));
            AddMark(marks.Transform, st, returnRoute, measure.RouteDistance(returnRoute, st.AtM + StopShortOfEndM), measure.RouteDistance(returnRoute, st.AtM + st.LengthM), measure.RouteDistance(returnRoute, st.AtM));
        }

        var sources = new List<AudioSource?>();
        foreach (var st in route.Stations)
        {
            var clip = Voices.Clip(Voices.AnnouncementId(st.Name));
            if (clip is null) continue;
            var pose = plan.PoseAt(st.AtM + st.LengthM / 2f);
            var speaker = GameObject.Create("Announcements_" + st.Name, root.Transform, pose.Position + new Vector3(0, 4f, 0));
            sources.Add(speaker.AddComponent<AudioSource>(a =>
            {
                a.Clip = clip;
                a.Loop = true;
                a.SpatialBlend = 1f;
                a.Volume = AnnouncementVolume;
                a.PlayOnAwake = true;
            }));
        }

        return new Built
        {
            Root = root, OutboundMarkers = outboundRoot, ReturnMarkers = returnRoot, EndVolume = trigger,
            Outbound = outbound, Return = back, Announcements = sources.ToArray(), Measure = measure,
        };
    }

    private static void AddMark(Transform parent, StationData st, int routeIndex, float stopAt, float start, float end)
    {
        var go = GameObject.Create($"Stop_{st.Name}_{routeIndex}", parent);
        go.AddComponent<StopMark>(m =>
        {
            m.stationName = st.Name;
            m.routeIndex = routeIndex;
            m.stopAtM = stopAt;
            m.platformStartM = start;
            m.platformEndM = end;
        });
    }

    /// <summary>The limit in force at a plan distance when running the given way.</summary>
    public static int LimitAt(RouteData route, float s, bool reversed)
    {
        var limits = route.SpeedLimits.OrderBy(l => l.AtM).ToArray();
        if (limits.Length == 0) return 0;
        int at = 0;
        for (int i = 0; i < limits.Length; i++) if (limits[i].AtM <= s + (reversed ? -0.01f : 0.01f)) at = i;
        return limits[at].Kmh;
    }

    /// <summary>
    /// Markers for one way along one line, in running order: one at the front of a train standing at
    /// <paramref name="startS"/>, one at every limit board met that way, one at every platform's far end.
    /// Each names the station ahead of it; past the last platform the distance read-out goes blank.
    /// </summary>
    private static List<HUDTrainStatus> Markers(Transform parent, BuiltRoute built, int line, bool reversed, float startS)
    {
        var route = built.Data;
        var plan = built.Plan;
        float dir = reversed ? -1f : 1f;
        // Boards met when running backwards stand where each limit's stretch ends.
        var sorted = route.SpeedLimits.OrderBy(l => l.AtM).ToArray();
        var boards = new List<(float S, int Kmh)>();
        for (int i = 0; i < sorted.Length; i++)
        {
            if (!reversed) boards.Add((sorted[i].AtM, sorted[i].Kmh));
            else boards.Add((i + 1 < sorted.Length ? sorted[i + 1].AtM : plan.LengthM, sorted[i].Kmh));
        }
        var stations = route.Stations.OrderBy(st => st.AtM * dir).ToArray();
        float FarEnd(StationData st) => reversed ? st.AtM : st.AtM + st.LengthM;
        float NearEnd(StationData st) => reversed ? st.AtM + st.LengthM : st.AtM;

        var points = new List<(float S, string Kind)>();
        points.Add((startS - dir * 6f, "start"));
        foreach (var b in boards) points.Add((b.S, "board"));
        foreach (var st in stations) points.Add((FarEnd(st), "platform"));
        var ahead = points.Where(p => (p.S - startS) * dir > -6.5f && p.S > 0.5f && p.S < plan.LengthM - 0.5f)
            .OrderBy(p => p.S * dir).ToList();

        var list = new List<HUDTrainStatus>();
        float lastEnd = FarEnd(stations[^1]);
        foreach (var (s, kind) in ahead)
        {
            // The station announced is the first whose platform still begins ahead of this marker: from
            // inside a platform (where a train stands at the start) that is the one after it.
            string next = "";
            foreach (var st in stations)
                if ((NearEnd(st) - s) * dir > 1f) { next = st.Name; break; }
            bool pastLast = (s - lastEnd) * dir > -1f;
            int limit = LimitAt(route, s, reversed);
            var go = Volume(parent, $"Marker_{list.Count}_{kind}", plan, route, line, s - MarkerLengthM / 2, s + MarkerLengthM / 2);
            var marker = go.AddComponent<HUDTrainStatus>(m =>
            {
                m.StationName = pastLast ? "" : next;
                m.SpeedLimit = limit.ToString(CultureInfo.InvariantCulture);
                m.stopCalculatingDistance = pastLast;
            });
            if (list.Count > 0) list[^1].upcomingHUDTrainStatus = marker;
            list.Add(marker);
        }
        return list;
    }

    /// <summary>A trigger box over a platform on one line.</summary>
    public static GameObject PlatformVolume(Transform parent, string name, BuiltRoute built, int line, StationData st) =>
        Volume(parent, name, built.Plan, built.Data, line, st.AtM, st.AtM + st.LengthM);

    /// <summary>Where a box over a platform on one line stands and how it lies.</summary>
    public static (Vector3 Position, Quaternion Rotation) PlatformPose(BuiltRoute built, int line, StationData st) =>
        VolumePose(built.Plan, built.Data, line, st.AtM, st.AtM + st.LengthM);

    private static (Vector3 Position, Quaternion Rotation) VolumePose(TrackPlan plan, RouteData route, int line, float fromS, float toS)
    {
        var a = plan.PoseAt(fromS).Offset(RouteBuilder.LineOffset(route, line));
        var b = plan.PoseAt(toS).Offset(RouteBuilder.LineOffset(route, line));
        var mid = (a + b) / 2f + new Vector3(0, 2.5f, 0);
        var d = b - a;
        float yaw = MathF.Atan2(d.X, d.Z);
        return (mid, MathUtil.FromEulerDegrees(0, yaw * MathUtil.Rad2Deg, 0));
    }

    /// <summary>A trigger box on one line between two plan distances, 4 m wide and 5 m tall.</summary>
    private static GameObject Volume(Transform parent, string name, TrackPlan plan, RouteData route, int line, float fromS, float toS)
    {
        var (position, rotation) = VolumePose(plan, route, line, fromS, toS);
        var go = GameObject.Create(name, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        float length = Vector3.Distance(plan.PoseAt(fromS).Position, plan.PoseAt(toS).Position);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4f, 5f, MathF.Max(length, 0.5f));
        return go;
    }
}

/// <summary>Distances along the scene's rail routes for plan distances of the route table, both ways.</summary>
public sealed class RouteMeasure
{
    private readonly BuiltRoute _built;
    private readonly RouteManager _manager;

    public RouteMeasure(BuiltRoute built, RouteManager manager)
    {
        _built = built;
        _manager = manager;
    }

    /// <summary>The line and direction of a route index: 0, 1 the lines as laid; then the return line and the train's line backwards.</summary>
    public (int Line, bool Reversed) Describe(int routeIndex)
    {
        int lines = _built.LinePoints.Count;
        if (routeIndex < lines) return (routeIndex, false);
        if (lines > 1) return routeIndex == lines ? (1, true) : (0, true);
        return (0, true);
    }

    /// <summary>Distance along route <paramref name="routeIndex"/> (metres) of plan distance <paramref name="s"/>.</summary>
    public float RouteDistance(int routeIndex, float s)
    {
        var (line, reversed) = Describe(routeIndex);
        var points = _built.LinePoints[line];
        double along = 0, total = 0;
        for (int i = 1; i < points.Length; i++)
        {
            float s0 = (i - 1) * 10f;
            float seg = Vector3.Distance(points[i - 1], points[i]);
            if (s > s0) along += seg * Math.Clamp((s - s0) / 10f, 0f, 1f);
            total += seg;
        }
        double length = _manager.GetRoute(routeIndex)?.LengthM ?? total;
        double fraction = total > 0 ? along / total : 0;
        return (float)((reversed ? 1 - fraction : fraction) * length);
    }

    /// <summary>The fraction of a route where the locomotive's middle stands when its front is at plan distance <paramref name="frontS"/>.</summary>
    public float FractionForFront(int routeIndex, float frontS, float locomotiveLengthM)
    {
        double length = _manager.GetRoute(routeIndex)?.LengthM ?? 1;
        return (float)Math.Clamp((RouteDistance(routeIndex, frontS) - locomotiveLengthM / 2f) / length, 0, 1);
    }
}
