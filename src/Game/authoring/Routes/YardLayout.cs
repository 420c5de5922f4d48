using System.Numerics;
using Mainline.Engine;
using Mainline.Rail;

namespace Mainline.Game.Authoring.Routes;

/// <summary>
/// A route's yards from its table: the railroad routes over the yard tracks (added to the route manager
/// after the return routes), and the tracks as laid: ballast, sleepers and rails, the buffer stops at
/// their ends, overhead wire over electrified ones, and the yard's floodlight masts.
/// </summary>
public static class YardLayout
{
    private const float CurveStepM = 2.5f;
    private const float StraightStepM = 25f;
    private const float HalfGauge = 0.838f;

    /// <summary>Points of a chain of legs in running order, every few metres on curves (the first leg's start included once).</summary>
    public static List<Vector3> Points(TrackPlan plan, IReadOnlyList<YardLeg> legs, float straightStepM = 10f)
    {
        var points = new List<Vector3>();
        foreach (var leg in legs)
        {
            float span = MathF.Abs(leg.ToS - leg.FromS);
            bool straight = leg.FromSide == leg.ToSide && plan.RadiusAt((leg.FromS + leg.ToS) / 2f) == 0f;
            int n = Math.Max(1, (int)MathF.Ceiling(span / (straight ? straightStepM : CurveStepM)));
            for (int i = points.Count == 0 ? 0 : 1; i <= n; i++) points.Add(At(plan, leg, i / (float)n));
        }
        return points;
    }

    /// <summary>Where a leg is a share <paramref name="t"/> of the way along: the offset eases across as a cosine.</summary>
    public static Vector3 At(TrackPlan plan, YardLeg leg, float t)
    {
        float s = leg.FromS + (leg.ToS - leg.FromS) * t;
        float side = leg.FromSide + (leg.ToSide - leg.FromSide) * (1f - MathF.Cos(MathF.PI * t)) / 2f;
        return plan.PoseAt(s).Offset(side);
    }

    /// <summary>The yard's railroad routes, pure work for any thread, in the order of their indices.</summary>
    public static Rail.Route[] Routes(RouteData route, TrackPlan plan) =>
        route.YardRoutes.OrderBy(r => r.RouteIndex).Select(r => Rail.Route.Through(Points(plan, r.Legs).ToArray(), name: $"{route.SceneName} yard {r.RouteIndex}")).ToArray();

    /// <summary>Adds the yard routes at the indices the table gives them; an index out of turn is a content error.</summary>
    public static void AddRoutes(RouteManager manager, BuiltRoute built)
    {
        var routes = Routes(built.Data, built.Plan);
        var ordered = built.Data.YardRoutes.OrderBy(r => r.RouteIndex).ToArray();
        for (int i = 0; i < routes.Length; i++)
        {
            if (ordered[i].RouteIndex != manager.Routes.Count)
                throw new InvalidOperationException($"{built.Data.SceneName}: yard route {ordered[i].RouteIndex} would be route {manager.Routes.Count}");
            manager.AddRoute(routes[i]);
        }
    }

    /// <summary>Lays the yard tracks, their buffer stops and wires, and the floodlights.</summary>
    public static GameObject? Build(BuiltRoute built)
    {
        var route = built.Data;
        if (route.YardTracks.Length == 0 && route.YardLamps.Length == 0 && route.YardBuildings.Length == 0) return null;
        var root = GameObject.Create("Yard", built.Root.Transform);
        var scenery = Materials.VertexColoured(route.SceneName + "_Yard");
        var bedMaterial = Materials.TrackBed(route.SceneName + "_YardBed");
        foreach (var track in route.YardTracks)
        {
            var pts = Points(built.Plan, track.Legs, StraightStepM);
            // In pieces of about 100 m, so each is drawn only when in view.
            int piece = 0;
            for (int from = 0; from < pts.Count - 1; piece++)
            {
                int to = from;
                float run = 0;
                while (to < pts.Count - 1 && run < 100f) { run += Vector3.Distance(pts[to], pts[to + 1]); to++; }
                var track1 = new ShapeBuffer();
                var bed = new ShapeBuffer();
                Lay(track1, bed, pts, from, to);
                track1.ToObject($"{track.Name}_{piece}", root.Transform, scenery);
                bed.ToObject($"{track.Name}_{piece}_Bed", root.Transform, bedMaterial, castShadows: false);
                from = to;
            }
            var extras = new ShapeBuffer();
            if (track.BufferStopAtEnd) BufferStop(extras, pts[^1], Vector3.Normalize(pts[^1] - pts[^2]));
            if (track.Electrified) Wire(extras, pts);
            if (!extras.IsEmpty) extras.ToObject(track.Name + "_Furniture", root.Transform, scenery);
        }
        if (route.YardLamps.Length > 0)
        {
            var masts = new ShapeBuffer();
            var heads = new ShapeBuffer();
            foreach (var lamp in route.YardLamps) Floodlight(masts, heads, built.Plan, lamp);
            masts.ToObject("YardLampMasts", root.Transform, scenery);
            heads.ToObject("YardLampHeads", root.Transform, Materials.Emissive(route.SceneName + "_YardLamp", Palette.Lamp), castShadows: false);
        }
        if (route.YardBuildings.Length > 0)
        {
            var houses = new ShapeBuffer();
            foreach (var b in route.YardBuildings) Building(houses, built.Plan, b);
            houses.ToObject("YardBuildings", root.Transform, scenery);
        }
        return root;
    }

    /// <summary>A low brick building with a pitched roof, windows and a door on the side facing the tracks, and its name board over the door.</summary>
    private static void Building(ShapeBuffer s, TrackPlan plan, YardBuildingData b)
    {
        var pose = plan.PoseAt(b.AtM);
        var at = pose.Offset(b.Side) + new Vector3(0, -0.9f, 0);
        // Local x across the line (+x towards it), z along it.
        float facing = b.Side < 0 ? 1f : -1f;
        s.Transform = Matrix4x4.CreateRotationY(pose.Yaw) * Matrix4x4.CreateTranslation(at);
        float hx = b.WidthM / 2f, hz = b.LengthM / 2f;
        s.Box(new Vector3(0, 1.7f, 0), new Vector3(b.WidthM, 3.4f, b.LengthM), Palette.WallPink, bottom: false);
        s.Box(new Vector3(0, 0.15f, 0), new Vector3(b.WidthM + 0.4f, 0.3f, b.LengthM + 0.4f), Palette.Concrete, bottom: false);
        s.Quad(new Vector3(-hx - 0.4f, 3.4f, -hz - 0.4f), new Vector3(-hx - 0.4f, 3.4f, hz + 0.4f), new Vector3(0, 4.6f, hz + 0.4f), new Vector3(0, 4.6f, -hz - 0.4f), Palette.RoofGrey, new Vector3(-1.2f, hx, 0));
        s.Quad(new Vector3(hx + 0.4f, 3.4f, -hz - 0.4f), new Vector3(hx + 0.4f, 3.4f, hz + 0.4f), new Vector3(0, 4.6f, hz + 0.4f), new Vector3(0, 4.6f, -hz - 0.4f), Palette.RoofGrey, new Vector3(1.2f, hx, 0));
        foreach (float z in new[] { -hz, hz })
            s.Triangle(new Vector3(-hx, 3.4f, z), new Vector3(hx, 3.4f, z), new Vector3(0, 4.6f, z), Palette.WallPink, new Vector3(0, 0, MathF.Sign(z)));
        float x = facing * (hx + 0.02f);
        for (float z = -hz + 1.5f; z < hz - 1f; z += 2.6f)
        {
            if (MathF.Abs(z) < 1.2f) continue;
            s.Quad(new Vector3(x, 1.3f, z - 0.6f), new Vector3(x, 1.3f, z + 0.6f), new Vector3(x, 2.5f, z + 0.6f), new Vector3(x, 2.5f, z - 0.6f), Palette.Glass, new Vector3(facing, 0, 0));
        }
        s.Quad(new Vector3(x, 0.3f, -0.6f), new Vector3(x, 0.3f, 0.6f), new Vector3(x, 2.5f, 0.6f), new Vector3(x, 2.5f, -0.6f), Palette.SteelDark, new Vector3(facing, 0, 0));
        if (b.Name.Length > 0)
        {
            const float cell = 0.07f;
            float width = BlockFont.WidthInCells(b.Name) * cell + 0.5f;
            s.Box(new Vector3(x + facing * 0.05f, 3.0f, 0), new Vector3(0.06f, 0.7f, width), Palette.BoardYellow);
            s.Transform = Matrix4x4.CreateRotationY(facing * MathF.PI / 2f) * Matrix4x4.CreateTranslation(x + facing * 0.09f, 3.0f, 0)
                          * Matrix4x4.CreateRotationY(pose.Yaw) * Matrix4x4.CreateTranslation(at);
            BlockFont.Draw(s, b.Name, cell, Palette.Black, facing: 1);
        }
        s.Transform = Matrix4x4.Identity;
    }

    private static (Vector3 Right, Vector3 Forward) Frame(List<Vector3> pts, int i)
    {
        var a = pts[Math.Max(0, i - 1)];
        var b = pts[Math.Min(pts.Count - 1, i + 1)];
        var f = b - a;
        f.Y = 0;
        f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
        return (new Vector3(f.Z, 0, -f.X), f);
    }

    private static void Lay(ShapeBuffer s, ShapeBuffer bed, List<Vector3> pts, int from, int to)
    {
        float along = 0;
        for (int i = from; i < to; i++)
        {
            var (ra, _) = Frame(pts, i);
            var (rb, _) = Frame(pts, i + 1);
            var a = pts[i];
            var b = pts[i + 1];
            float len = Vector3.Distance(a, b);
            void Strip(ShapeBuffer buf, float x0, float y0, float x1, float y1, Color c, Vector2 uv0 = default, Vector2 uv1 = default)
            {
                var p0 = a + ra * x0 + new Vector3(0, y0, 0); var p1 = a + ra * x1 + new Vector3(0, y1, 0);
                var q0 = b + rb * x0 + new Vector3(0, y0, 0); var q1 = b + rb * x1 + new Vector3(0, y1, 0);
                var n = Vector3.Cross(q0 - p0, p1 - p0);
                if (n.Y < 0) n = -n;
                if (MathF.Abs(y1 - y0) > 0.5f && MathF.Abs(x1 - x0) < 0.01f) n = ra * MathF.Sign(x0);
                buf.Quad(p0, p1, q1, q0, c, n, uv0, uv1);
            }
            // A centimetre under the running line's bed, which it meets at the points.
            Strip(s, -2.8f, -0.9f, -1.75f, -0.25f, Palette.Ballast);
            Strip(s, -1.75f, -0.25f, -1.3f, -0.25f, Palette.Ballast);
            Strip(s, 1.3f, -0.25f, 1.75f, -0.25f, Palette.Ballast);
            Strip(s, 1.75f, -0.25f, 2.8f, -0.9f, Palette.Ballast);
            float v0 = along / RouteBuilder.SleeperPitchM, v1 = (along + len) / RouteBuilder.SleeperPitchM;
            Strip(bed, -1.3f, -0.18f, 1.3f, -0.18f, Color.White, new Vector2(0, v0), new Vector2(1, v1));
            foreach (float r in new[] { -HalfGauge, HalfGauge })
            {
                Strip(s, r - 0.036f, 0f, r + 0.036f, 0f, Palette.RailHead);
                Strip(s, r - 0.036f, -0.17f, r - 0.036f, 0f, Palette.Rail);
                Strip(s, r + 0.036f, 0f, r + 0.036f, -0.17f, Palette.Rail);
            }
            along += len;
        }
    }

    /// <summary>A buffer stop at a track's end: rails bent up into a frame, a red-and-white beam with two buffers, and a sand drag before it.</summary>
    private static void BufferStop(ShapeBuffer s, Vector3 end, Vector3 forward)
    {
        forward.Y = 0;
        forward = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(forward.X, forward.Z);
        s.Transform = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(end);
        // The buffers meet a coupler standing at the track's end.
        foreach (int side in new[] { -1, 1 })
        {
            s.Beam(new Vector3(side * HalfGauge, 0f, 0.6f), new Vector3(side * HalfGauge, 1.2f, 1.1f), 0.14f, Palette.SteelDark);
            s.Beam(new Vector3(side * HalfGauge, 0f, 3.2f), new Vector3(side * HalfGauge, 1.2f, 1.1f), 0.14f, Palette.SteelDark);
        }
        s.Box(new Vector3(0, 1.05f, 0.85f), new Vector3(2.6f, 0.42f, 0.3f), Palette.SignalRed);
        for (int k = -2; k <= 2; k += 2)
            s.Box(new Vector3(k * 0.45f, 1.05f, 0.69f), new Vector3(0.4f, 0.44f, 0.02f), Palette.White);
        foreach (int side in new[] { -1, 1 })
            s.CylinderZ(new Vector3(side * 0.87f, 1.06f, 0.45f), 0.2f, 0.5f, 10, Palette.SteelDark);
        s.Box(new Vector3(0, -0.15f, -6f), new Vector3(2.4f, 0.12f, 12f), Palette.Earth, bottom: false);
        s.Transform = Matrix4x4.Identity;
    }

    /// <summary>Masts on the line side of an electrified yard track every 50 m, with contact and messenger wires from mast to mast.</summary>
    private static void Wire(ShapeBuffer s, List<Vector3> pts)
    {
        var along = new List<(Vector3 P, Vector3 Right)>();
        float run = 0, next = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            if (i > 0) run += Vector3.Distance(pts[i - 1], pts[i]);
            if (run + 1e-3f < next && i != pts.Count - 1) continue;
            along.Add((pts[i], Frame(pts, i).Right));
            next = run + 50f;
        }
        foreach (var (p, right) in along)
        {
            var foot = p + right * 3.3f;
            s.Box(foot + new Vector3(0, -0.6f, 0), new Vector3(0.8f, 0.6f, 0.8f), Palette.Concrete, bottom: false);
            s.Beam(foot + new Vector3(0, -0.3f, 0), foot + new Vector3(0, 7.6f, 0), 0.28f, Palette.Steel);
            s.Beam(foot + new Vector3(0, 6.75f, 0), p + right * -0.4f + new Vector3(0, 6.75f, 0), 0.1f, Palette.Steel);
            s.Beam(foot + new Vector3(0, RouteBuilder.WireHeightM + 0.35f, 0), p + new Vector3(0, RouteBuilder.WireHeightM + 0.35f, 0), 0.07f, Palette.Steel);
        }
        for (int i = 0; i + 1 < along.Count; i++)
            foreach (float h in new[] { RouteBuilder.WireHeightM, 6.75f })
                s.Beam(along[i].P + new Vector3(0, h, 0), along[i + 1].P + new Vector3(0, h, 0), 0.05f, Palette.SteelDark);
    }

    /// <summary>A tall floodlight mast with a platform of lamps at the top, turned towards the tracks.</summary>
    private static void Floodlight(ShapeBuffer mast, ShapeBuffer heads, TrackPlan plan, YardLampData lamp)
    {
        var pose = plan.PoseAt(lamp.AtM);
        var foot = pose.Offset(lamp.Side) + new Vector3(0, -0.9f, 0);
        mast.Box(foot + new Vector3(0, 0.3f, 0), new Vector3(1.4f, 0.6f, 1.4f), Palette.Concrete);
        mast.CylinderY(foot + new Vector3(0, 0.6f, 0), 0.32f, 17f, 8, Palette.Steel, topRadius: 0.18f, cap: false);
        float facing = lamp.Side < -20f ? 1f : -1f;
        var top = foot + new Vector3(0, 17.6f, 0);
        var r = pose.Right * facing;
        mast.Box(top, new Vector3(2.6f, 0.25f, 1.6f), Palette.SteelDark);
        for (int k = -1; k <= 1; k++)
        {
            var at = top + pose.Forward * (k * 0.8f) + new Vector3(0, 0.5f, 0);
            mast.Box(at, new Vector3(0.7f, 0.6f, 0.6f), Palette.SteelDark);
            // The lamp faces lean down over the tracks.
            heads.Quad(at + r * 0.36f + pose.Forward * -0.25f + new Vector3(0, -0.25f, 0), at + r * 0.36f + pose.Forward * 0.25f + new Vector3(0, -0.25f, 0),
                at + r * 0.3f + pose.Forward * 0.25f + new Vector3(0, 0.25f, 0), at + r * 0.3f + pose.Forward * -0.25f + new Vector3(0, 0.25f, 0),
                Color.White, r + new Vector3(0, -0.4f, 0));
        }
    }
}
