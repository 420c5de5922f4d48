/*
 * Builds a route's scene in two stages. Prepare works on plain data: it lays out the plan, terrain
 * and running lines, lets each scenery method write shapes into tile buffers, and bakes them into
 * a RouteGeometry. Build then turns that geometry into objects and adds what needs them: lamps,
 * trigger volumes and the sun. The scenery methods share one ChunkContext, whose random generator,
 * tiles and solids change as they run, so their order affects the result. Positions are given as
 * distance along the route, sideways offset (left negative) and height above the rail head.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring.Routes;

/// <summary>A route scene as built: its plan, the rail lines' centre points and the trackside objects that run code.</summary>
public sealed class BuiltRoute
{
    /// <summary>
    /// The table the scene was built from; StartFraction reads its StartM, so it must belong to the
    /// same route as Plan.
    /// </summary>
    public required RouteData Data { get; init; }
    public required TrackPlan Plan { get; init; }
    /// <summary>Centre points of each running line (index = route index of the railroad), every few metres.</summary>
    public required List<Vector3[]> LinePoints { get; init; }
    /// <summary>The signals: red lamp, green lamp, and the volume object where a train passing sets them.</summary>
    public required List<(GameObject Red, GameObject Green, GameObject Volume)> Signals { get; init; }
    /// <summary>
    /// The same light that Lighting installs as RenderSettings.Sun.
    /// </summary>
    public required Light Sun { get; init; }
    /// <summary>
    /// Parent of the far ground, signals, volumes and sun, and the transform handed to the tile
    /// emitter.
    /// </summary>
    public required GameObject Root { get; init; }
    /// <summary>What a camera must not pass into: buildings, canopies, platforms, bridges, trees by the line.</summary>
    public RouteSolids Solids { get; init; } = new();

    /// <summary>Position along the rails (fraction 0–1 of the train's line) where the train starts.</summary>
    public float StartFraction => Data.StartM / Plan.LengthM;
}

/// <summary>
/// Turns a route table into scenery: terrain, ballast, sleepers and rails, overhead line, stations with
/// platforms, canopies and name boards, signals, limit boards, level crossings, bridges, trees and
/// buildings. Static scenery is merged into small tiles along the line (see <see cref="SceneryTiles"/>) so
/// that whatever is behind the camera or beyond the fog is never drawn.
/// </summary>
public static class RouteBuilder
{
    /// <summary>
    /// Centre to centre, so double track lies at -2.25 and +2.25 m. The Mumbai yard tracks, the
    /// platforms and the tunnel bore derive their positions from it, so a change moves all of them.
    /// </summary>
    public const float LineSpacingM = 4.5f;
    /// <summary>
    /// Default curve step of StripStations. Platforms use it as it is; bridge decks and tunnels
    /// take multiples of it.
    /// </summary>
    public const float SampleM = 5f;
    public const float StraightSampleM = 25f;
    /// <summary>Step of rails and ballast on curves: the running lines' own points are this far apart too.</summary>
    public const float TrackCurveSampleM = 10f;
    /// <summary>
    /// Contact wire height above the rail head. The messenger wire and upper mast arm are fixed at
    /// 6.75 m, so this has to stay below that for the droppers to hang downwards.
    /// </summary>
    public const float WireHeightM = 5.5f;
    /// <summary>Where the fog hides everything: the camera draws no farther.</summary>
    public const float FogEndM = 1500f;
    /// <summary>
    /// Height of the platform surface above the rail head, not above the ground.
    /// </summary>
    public const float PlatformHeightM = 0.84f;
    /// <summary>
    /// From the centre of the adjoining track to the platform face. On the right of a double line
    /// this gives 2.25 + 1.7 = 3.95 m from the route's centre.
    /// </summary>
    public const float PlatformEdgeM = 1.7f;
    public const float PlatformWidthM = 6.5f;
    /// <summary>
    /// From track centre to the middle of a rail head, so the rails are 1.676 m apart between
    /// centres.
    /// </summary>
    private const float HalfGauge = 0.838f;
    /// <summary>
    /// Outer limit of the modelled country on each side. It equals the last column of s_country, so
    /// roads and rivers end where the terrain does; change the two together.
    /// </summary>
    private const float SceneryHalfWidth = 260f;

    /// <summary>Sideways offset of each running line from the route's centre line (0: the train's line, on the left).</summary>
    public static float LineOffset(RouteData route, int line) => route.DoubleTrack ? (line == 0 ? -LineSpacingM / 2 : LineSpacingM / 2) : 0f;

    /// <summary>
    /// Runs both stages one after the other on the calling thread, for callers that don't need to
    /// prepare in the background.
    /// </summary>
    public static BuiltRoute Build(RouteData route, Transform? parent = null) => Build(Prepare(route), parent);

    /// <summary>
    /// Everything about a route's scenery that needs no objects: the plan, the running lines, and every
    /// tile's finished meshes. Pure work on the route table, so it may run on any thread (a scene load
    /// prepares it while the menu's loading panel keeps moving).
    /// </summary>
    public static RouteGeometry Prepare(RouteData route, PreparationProgress? progress = null)
    {
        var plan = new TrackPlan(route);
        var terrain = new RouteTerrain(plan, route);
        int lines = route.DoubleTrack ? 2 : 1;
        var linePoints = new List<Vector3[]>();
        for (int l = 0; l < lines; l++)
        {
            // One point per 10 m plus the end point. A line of 6305 m gives 631 + 1 = 632 points,
            // the last clamped to 6305 and so only 5 m after the one before. The 10 has to match
            // TrackCurveSampleM for the rails and the points to agree on curves.
            int n = (int)MathF.Ceiling(plan.LengthM / 10f) + 1;
            var pts = new Vector3[n];
            for (int i = 0; i < n; i++) pts[i] = plan.PoseAt(MathF.Min(i * 10f, plan.LengthM)).Offset(LineOffset(route, l));
            linePoints.Add(pts);
        }

        var tiles = new SceneryTiles(plan.LengthM);
        // One seeded generator serves ground tints, platforms, trees and farms in the order they
        // run below. The same table therefore gives the same scenery, but one extra draw anywhere
        // shifts the colours and places of everything after it. Town and Works seed their own
        // generators and keep their layout.
        var ctx = new ChunkContext(route, plan, terrain, tiles, new Random(route.Seed * 31), new RouteSolids());
        // Ground comes first and draws one random number for each ground facet, so changing its
        // rows or columns also rearranges the trees and farms.
        Ground(ctx);
        progress?.Report(0.15f);
        for (int l = 0; l < lines; l++) Track(ctx, LineOffset(route, l));
        // Lines without electrification get neither masts nor wires; nothing else depends on this
        // step.
        if (route.Electrified) OverheadLine(ctx, lines);
        Bridges(ctx, lines);
        Tunnels(ctx, lines);
        Crossings(ctx);
        Stations(ctx);
        Works(ctx);
        progress?.Report(0.35f);
        Trees(ctx);
        Farms(ctx);
        progress?.Report(0.6f);

        // Trackside furniture the driver reads lies in the tiles; what the train switches lives in its own objects.
        foreach (var limit in route.SpeedLimits) LimitBoard(tiles, plan, route, limit);
        // Only the mast and dark head go into the tiles here. Signal adds the lamps later, at
        // offsets that have to match.
        foreach (var signal in route.Signals) SignalMast(tiles, plan, route, signal);

        // The methods that write into tiles have all run by now; scenery added after this point
        // would not be in the baked result that Build emits.
        var baked = tiles.Bake();
        progress?.Report(0.95f);
        // Kept out of the tiles because it spans the whole route and has to be there from any
        // position along it.
        var far = FarGround(plan);
        progress?.Report(1f);
        return new RouteGeometry { Data = route, Plan = plan, LinePoints = linePoints, Tiles = baked, FarGround = far, Solids = ctx.Solids };
    }

    /// <summary>Makes a route's objects from its prepared geometry: scenery tiles, signals and their volumes, the sun.</summary>
    public static BuiltRoute Build(RouteGeometry geometry, Transform? parent = null)
    {
        var route = geometry.Data;
        var plan = geometry.Plan;
        var root = GameObject.Create("Route_" + route.SceneName, parent);
        // One vertex-coloured material is shared by the tiles and the far ground, so their colours
        // come from the meshes.
        var sceneryMaterial = Materials.VertexColoured(route.SceneName + "_Scenery");

        var signals = new List<(GameObject, GameObject, GameObject)>();
        // All signals share one red and one green material. A lamp is therefore switched by its
        // object; recolouring the material would change every signal of the route.
        var redMat = Materials.Emissive(route.SceneName + "_SignalRed", Palette.SignalRed);
        var greenMat = Materials.Emissive(route.SceneName + "_SignalGreen", Palette.SignalGreen);
        for (int i = 0; i < route.Signals.Length; i++)
            signals.Add(Signal(root.Transform, plan, route, route.Signals[i], i, redMat, greenMat));

        SceneryTiles.Emit(geometry.Tiles, root.Transform, sceneryMaterial, Materials.TrackBed(route.SceneName + "_TrackBed"));

        // The plain is an object of its own and casts no shadow, since it lies beneath the rest of
        // the scenery.
        var farGround = GameObject.Create("FarGround", root.Transform);
        farGround.AddComponent<MeshFilter>().Mesh = geometry.FarGround;
        var farRenderer = farGround.AddComponent<MeshRenderer>();
        farRenderer.Material = sceneryMaterial;
        farRenderer.CastShadows = false;
        // Besides making the light, this overwrites the global fog, ambient and sun settings, so
        // the route built last decides them.
        var sun = Lighting(root.Transform);
        return new BuiltRoute { Data = route, Plan = plan, LinePoints = geometry.LinePoints, Signals = signals, Sun = sun, Root = root, Solids = geometry.Solids };
    }

    /// <summary>
    /// What the scenery methods pass around. Route, Plan and Terrain are read; Tiles, Rng and
    /// Solids are changed by each step, so a context belongs to one run of Prepare on one thread.
    /// </summary>
    private sealed record ChunkContext(RouteData Route, TrackPlan Plan, RouteTerrain Terrain, SceneryTiles Tiles, Random Rng, RouteSolids Solids);

    /// <summary>
    /// Row-vector order: a local point is turned about the vertical first, then moved to its place
    /// beside the line. pose.Yaw is in radians but extraYawDeg in degrees. Only yaw is applied, so
    /// boxes and posts stay upright on a gradient. In the result x runs across the line, y up and z
    /// along it.
    /// </summary>
    private static Matrix4x4 Frame(TrackPose pose, float side, float up = 0f, float extraYawDeg = 0f) =>
        Matrix4x4.CreateRotationY(pose.Yaw + extraYawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(pose.Offset(side, up));

    /// <summary>
    /// Both ends count as on the bridge. Track asks about the middle of a segment, so a whole
    /// segment is drawn as bridge or as ballast, according to where its middle lies.
    /// </summary>
    private static bool OnBridge(RouteData r, float s)
    {
        foreach (var b in r.Bridges) if (s >= b.FromM && s <= b.ToM) return true;
        return false;
    }

    /// <summary>
    /// The margin widens the station at both ends: one at 1380 m, 300 m long, with a margin of 40
    /// covers 1340 to 1720 m, ends excluded.
    /// </summary>
    private static bool NearStation(RouteData r, float s, float margin)
    {
        foreach (var st in r.Stations) if (s > st.AtM - margin && s < st.AtM + st.LengthM + margin) return true;
        return false;
    }

    private static bool NearCrossing(RouteData r, float s, float margin)
    {
        foreach (var c in r.Crossings) if (MathF.Abs(s - c.AtM) < margin) return true;
        return false;
    }

    /// <summary>On a yard's ground (left of the line) or a works' (right of it), with a margin: kept clear of scenery.</summary>
    private static bool Reserved(RouteData r, float s, float side, float margin)
    {
        // A yard's width counts from the edge of the formation, not from the centre line. The
        // Mumbai yard from 400 to 1000 m with a margin of 8 holds trees off between 392 and 1008
        // m, out to its 36 m plus 8 m beyond the formation.
        foreach (var y in r.Yards)
            if (side < 0 && s > y.FromM - margin && s < y.ToM + margin && -side < RouteTerrain.FormationHalfWidthM + y.WidthM + margin) return true;
        // A works takes a fixed depth of 90 m on the right, enough for the sheds that Works places
        // 34 to 40 m out.
        foreach (var w in r.Works)
            if (side > 0 && s > w.FromM - margin && s < w.ToM + margin && side < 90f + margin) return true;
        return false;
    }

    /// <summary>
    /// Scales the three channels by one random factor, which keeps the hue. An amount of 0.12 gives
    /// factors from 0.94 to 1.06. Each call takes exactly one number from the generator.
    /// </summary>
    private static Color Tint(Color c, Random rng, float amount)
    {
        float k = 1f + ((float)rng.NextDouble() - 0.5f) * amount;
        return new Color(c.R * k, c.G * k, c.B * k, 1f);
    }

    // Ground ----------------------------------------------------------------------------------

    /// <summary>The flat formation under the tracks; it belongs to the line tiles.</summary>
    private static readonly float[] s_formation = { -15, -11, 0, 11, 15 };
    /// <summary>Slopes beside the formation (right side; the left mirrors it): fine rows, faceted.</summary>
    private static readonly float[] s_slopes = { 15, 22, 32, 48 };
    /// <summary>Open country: coarse rows, one normal per quad.</summary>
    private static readonly float[] s_country = { 48, 70, 100, 140, 190, 260 };
    /// <summary>
    /// Half of CoarseRowM, so every second fine row falls on a coarse row and only the rows between
    /// need snapping in GroundBand.
    /// </summary>
    private const float FineRowM = 20f;
    private const float CoarseRowM = 40f;

    /// <summary>Either side of a portal the ground steps from the cutting up to the hill: rows this close keep the step sharp.</summary>
    private const float PortalStepM = 0.05f;

    /// <summary>
    /// Lays three kinds of band that meet at shared columns: the formation to 15 m, slopes from 15
    /// to 48 m and open country from 48 to 260 m. Neighbouring bands have to keep those edge
    /// columns equal or a gap opens between them.
    /// </summary>
    private static void Ground(ChunkContext c)
    {
        float length = c.Plan.LengthM;
        // The small tolerance stops rounding from adding a sliver of a tile at the end of the
        // line.
        for (float s0 = 0; s0 < length - 0.01f; s0 += SceneryTiles.LineTileM)
        {
            float s1 = MathF.Min(length, s0 + SceneryTiles.LineTileM);
            // The formation stops at each portal: the step up to the hill would close the bore.
            GroundBand(c, c.Tiles.Line(s0), s0, s1, s_formation, FineRowM, perTriangle: false, snapOuter: false, skipPortalSteps: true);
        }
        for (float s0 = 0; s0 < length - 0.01f; s0 += SceneryTiles.TerrainTileM)
        {
            float s1 = MathF.Min(length, s0 + SceneryTiles.TerrainTileM);
            foreach (int side in new[] { -1, 1 })
            {
                var buf = c.Tiles.Side(s0, side);
                // The slopes end at 48 m, where the coarser country band begins, so their outer
                // edge is snapped to its rows.
                GroundBand(c, buf, s0, s1, Mirror(s_slopes, side), FineRowM, perTriangle: true, snapOuter: true);
                GroundBand(c, buf, s0, s1, Mirror(s_country, side), CoarseRowM, perTriangle: false, snapOuter: false);
            }
        }
    }

    /// <summary>
    /// Negates and reverses, so the columns still run from left to right: 15, 22, 32, 48 becomes
    /// -48, -32, -22, -15. GroundBand relies on that order for its corner order and for finding the
    /// outer column.
    /// </summary>
    private static float[] Mirror(float[] columns, int side) =>
        side > 0 ? columns : columns.Select(x => -x).Reverse().ToArray();

    /// <summary>
    /// Returns rising distances that include both ends; the last interval may be short. From 0 to
    /// 50 in steps of 20 gives 0, 20, 40, 50. With portals, each tunnel end inside the stretch also
    /// gets a pair of rows 0.05 m before and after it, so the ground can jump there.
    /// </summary>
    private static List<float> Rows(float s0, float s1, float step, RouteData? portals = null)
    {
        var rows = new List<float>();
        for (float s = s0; s < s1 - 0.01f; s += step) rows.Add(s);
        rows.Add(s1);
        if (portals is null) return rows;
        foreach (var t in portals.Tunnels)
            foreach (float at in new[] { t.FromM, t.ToM })
                if (at - PortalStepM > s0 && at + PortalStepM < s1)
                {
                    // Drops ordinary rows within 0.1 m of the portal first, so that none falls
                    // between the pair. A portal at 4200 m leaves just 4199.95 and 4200.05 there.
                    rows.RemoveAll(r => MathF.Abs(r - at) < 2f * PortalStepM);
                    rows.Add(at - PortalStepM);
                    rows.Add(at + PortalStepM);
                }
        // The portal rows were added after the end row, and GroundBand joins neighbours in the
        // list, so it has to be put in order again.
        rows.Sort();
        return rows;
    }

    /// <summary>
    /// True for the narrow interval across a tunnel end, as made by Rows. That pair is 0.1 m apart
    /// and the limit is 0.125 m, which leaves room for float rounding at distances of several
    /// thousand metres. A normal 20 m row that happens to cross a portal does not count.
    /// </summary>
    private static bool IsPortalStep(RouteData r, float a, float b)
    {
        foreach (var t in r.Tunnels)
            if (a < t.FromM && b > t.FromM || a < t.ToM && b > t.ToM) return b - a <= 2.5f * PortalStepM;
        return false;
    }

    /// <param name="snapOuter">Lay the outermost column's points on the coarse rows' edge, so the finer band meets the coarse one without cracks.</param>
    private static void GroundBand(ChunkContext c, ShapeBuffer buf, float s0, float s1, float[] columns, float rowM, bool perTriangle, bool snapOuter,
        bool skipPortalSteps = false)
    {
        // Only the fine bands step at portals: farther out the hill meets the country smoothly.
        var rows = Rows(s0, s1, rowM, rowM < CoarseRowM ? c.Route : null);
        // Built from the same start and end as the fine rows, so both lists share their first and
        // last values.
        var coarse = Rows(s0, s1, CoarseRowM);
        // World position of the ground at distance s and offset x: the plan gives the horizontal
        // place and the terrain replaces the height.
        Vector3 At(float s, float x)
        {
            var p = c.Plan.PoseAt(s).Offset(x);
            p.Y = c.Terrain.HeightAt(s, x, p);
            return p;
        }
        // Index of the column farthest from the line: the first for a left-hand band, the last for
        // a right-hand one. It matters only when snapOuter is set.
        int outer = columns[0] < 0 ? 0 : columns.Length - 1;
        // Corner points are worked out once and shared by the cells around them, so neighbouring
        // cells meet exactly.
        var grid = new Vector3[rows.Count, columns.Length];
        for (int i = 0; i < rows.Count; i++)
            for (int j = 0; j < columns.Length; j++)
            {
                float s = rows[i];
                if (snapOuter && j == outer && !coarse.Contains(s))
                {
                    // The first coarse row beyond s. There is always one before it, because s lies
                    // strictly between the shared first and last rows whenever it is not itself a
                    // coarse row.
                    int k = coarse.FindIndex(v => v > s);
                    float a = coarse[k - 1], b = coarse[k];
                    // Puts the point on the straight edge the coarse band draws between its two
                    // rows. For s = 20 between 0 and 40 it is halfway between those two points,
                    // whatever the terrain height at 20 is.
                    grid[i, j] = Vector3.Lerp(At(a, columns[j]), At(b, columns[j]), (s - a) / (b - a));
                }
                else grid[i, j] = At(s, columns[j]);
            }
        // The grid already holds world positions, so any transform an earlier writer left in the
        // buffer has to be cleared.
        buf.Transform = Matrix4x4.Identity;
        for (int i = 0; i + 1 < rows.Count; i++)
        {
            if (skipPortalSteps && IsPortalStep(c.Route, rows[i], rows[i + 1])) continue;
            // Over a tunnel the surface is the hill and not the track formation, so it is coloured
            // as country.
            bool overBore = c.Terrain.InTunnel((rows[i] + rows[i + 1]) / 2f);
            for (int j = 0; j + 1 < columns.Length; j++)
            {
                var a = grid[i, j]; var b = grid[i, j + 1]; var d = grid[i + 1, j]; var e = grid[i + 1, j + 1];
                // The track colour applies where both edges of the cell are within 11 m of the
                // centre, or where the middle of the cell is almost fully yard. The strips from 11
                // to 15 m thus already look like grass.
                bool formation = !overBore && (MathF.Abs(columns[j]) <= 11 && MathF.Abs(columns[j + 1]) <= 11
                                 || RouteTerrain.YardWeight(c.Route, (rows[i] + rows[i + 1]) / 2, (columns[j] + columns[j + 1]) / 2) > 0.9f);
                if (perTriangle)
                {
                    // Splits the cell along its a to e diagonal and gives each half its own
                    // normal, which makes the slopes look faceted. Each half also draws its own
                    // tint.
                    foreach (var (p, q, r) in new[] { (a, b, e), (a, e, d) })
                    {
                        var n = UpNormal(Vector3.Cross(q - p, r - p));
                        buf.Triangle(p, q, r, GroundColour(n, (p + q + r) / 3f, c, formation), n);
                    }
                }
                else
                {
                    // Crossing the two diagonals gives one average normal for a cell whose four
                    // corners need not lie in a plane.
                    var n = UpNormal(Vector3.Cross(e - a, d - b));
                    buf.Quad(a, b, e, d, GroundColour(n, (a + e) / 2f, c, formation), n);
                }
            }
        }
    }

    /// <summary>
    /// Turns a normal upwards whichever way its corners were listed, so left and right bands are
    /// lit alike.
    /// </summary>
    private static Vector3 UpNormal(Vector3 n) => Vector3.Normalize(n.Y < 0 ? -n : n);

    /// <summary>
    /// Steepness is 1 minus the upward part of the normal: 0 on level ground. Bare earth begins to
    /// show above 0.12, a slope of about 28 degrees, and has replaced the grass at 0.37, about 51
    /// degrees. Both branches draw one random number.
    /// </summary>
    private static Color GroundColour(Vector3 n, Vector3 p, ChunkContext c, bool formation)
    {
        if (formation) return Tint(Palette.Cess, c.Rng, 0.06f);
        float slope = 1f - n.Y;
        // A slow wave over world position, roughly 400 m long, moves between fresh and dry grass,
        // so the colour runs on across tile edges.
        var baseCol = Color.Lerp(Palette.Grass, Palette.GrassDry, 0.5f + 0.5f * MathF.Sin(p.X * 0.013f + p.Z * 0.009f));
        if (slope > 0.12f) baseCol = Color.Lerp(baseCol, Palette.Earth, MathUtil.Clamp01((slope - 0.12f) * 4f));
        return Tint(baseCol, c.Rng, 0.12f);
    }

    /// <summary>A wide plain under everything so the scenery never ends in a void; fog hides its edge.</summary>
    private static Mesh FarGround(TrackPlan plan)
    {
        var buf = new ShapeBuffer();
        // Centred halfway along the route, so neither end can be farther from the middle than half
        // the line's length.
        var mid = plan.PoseAt(plan.LengthM / 2).Position;
        float y = -14f;
        // Half the side of the square. Past the end of a 7.2 km route the view needs at most 3.6 +
        // 1.5 = 5.1 km, which 6 km covers. A route longer than about 9 km could bring the edge
        // inside the fog distance.
        const float r = 6000f;
        buf.Quad(new Vector3(mid.X - r, y, mid.Z - r), new Vector3(mid.X + r, y, mid.Z - r), new Vector3(mid.X + r, y, mid.Z + r),
            new Vector3(mid.X - r, y, mid.Z + r), Color.Lerp(Palette.Grass, Palette.GrassDry, 0.4f), Vector3.UnitY);
        return buf.ToMesh("FarGround");
    }

    // Track -----------------------------------------------------------------------------------

    /// <summary>Distance between sleepers, painted on the track bed.</summary>
    public const float SleeperPitchM = 0.7f;
    /// <summary>
    /// The ballast strips and deck edges stop at this offset and the textured sleeper bed fills the
    /// space between, so they share the constant.
    /// </summary>
    private const float SleeperHalfLengthM = 1.3f;

    /// <summary>
    /// Lays one running line; Prepare calls it once per line with that line's offset. Each segment
    /// is filed by its middle distance, which is sound because StripStations cuts segments at tile
    /// edges.
    /// </summary>
    private static void Track(ChunkContext c, float lineOffset)
    {
        var stations = StripStations(c, 0f, c.Plan.LengthM, TrackCurveSampleM, StraightSampleM);
        for (int i = 0; i + 1 < stations.Count; i++)
        {
            float sa = stations[i], sb = stations[i + 1], mid = (sa + sb) / 2;
            var pa = c.Plan.PoseAt(sa);
            var pb = c.Plan.PoseAt(sb);
            var buf = c.Tiles.Line(mid);
            // The sides of the rails go into this separate buffer, apart from the running surface
            // that has to be seen from afar.
            var detail = c.Tiles.Close(mid);
            buf.Transform = Matrix4x4.Identity;
            detail.Transform = Matrix4x4.Identity;
            if (!OnBridge(c.Route, mid))
            {
                // Ballast shoulder: a trapezoid section.
                Strip(buf, pa, pb, lineOffset - 2.9f, -0.95f, lineOffset - 1.75f, -0.24f, Palette.Ballast);
                Strip(buf, pa, pb, lineOffset - 1.75f, -0.24f, lineOffset - SleeperHalfLengthM, -0.24f, Palette.Ballast);
                Strip(buf, pa, pb, lineOffset + SleeperHalfLengthM, -0.24f, lineOffset + 1.75f, -0.24f, Palette.Ballast);
                Strip(buf, pa, pb, lineOffset + 1.75f, -0.24f, lineOffset + 2.9f, -0.95f, Palette.Ballast);
            }
            else
            {
                // On a bridge the ballast shoulders give way to narrow strips level with the top
                // of the deck that Bridges lays at -0.3 m.
                Strip(buf, pa, pb, lineOffset - 1.8f, -0.3f, lineOffset - SleeperHalfLengthM, -0.3f, Palette.ConcreteDark);
                Strip(buf, pa, pb, lineOffset + SleeperHalfLengthM, -0.3f, lineOffset + 1.8f, -0.3f, Palette.ConcreteDark);
            }
            // Concrete sleepers on ballast, painted on one textured strip: a few vertices instead of four per sleeper.
            var bed = c.Tiles.Bed(mid);
            bed.Transform = Matrix4x4.Identity;
            // The second texture coordinate is distance divided by sleeper pitch, so it grows by
            // one per sleeper and runs on across segment joints: 7 m along the line it is 10.
            // Measuring from the segment's own start would make the sleepers jump at each joint.
            Strip(bed, pa, pb, lineOffset - SleeperHalfLengthM, -0.17f, lineOffset + SleeperHalfLengthM, -0.17f, Color.White,
                uv0: new Vector2(0, sa / SleeperPitchM), uv1: new Vector2(1, sb / SleeperPitchM));
            // Rails: a bright running surface on a steel web (the web only matters close up).
            foreach (float r in new[] { lineOffset - HalfGauge, lineOffset + HalfGauge })
            {
                // The running surface lies at height 0, which makes the rail head the level that
                // other heights in this class are measured from.
                Strip(buf, pa, pb, r - 0.036f, 0f, r + 0.036f, 0f, Palette.RailHead);
                Strip(detail, pa, pb, r - 0.036f, -0.17f, r - 0.036f, 0f, Palette.Rail, facingOut: -1);
                Strip(detail, pa, pb, r + 0.036f, 0f, r + 0.036f, -0.17f, Palette.Rail, facingOut: 1);
            }
        }
    }

    /// <summary>
    /// Distances for laying strips from <paramref name="from"/> to <paramref name="to"/>: short steps on
    /// curves, long ones on straights, and always at section ends, grade changes and tile edges so no
    /// kink is cut and no strip straddles two tiles.
    /// </summary>
    private static List<float> StripStations(ChunkContext c, float from, float to, float curveStep = SampleM, float straightStep = StraightSampleM)
    {
        // If the stretch is empty the list holds just this start value, and callers that join
        // neighbouring entries draw nothing.
        var list = new List<float> { from };
        float sAt = from;
        while (sAt < to - 0.01f)
        {
            // The radius is read 1 cm ahead, so that at a section's end it is the next section
            // that decides the step. A radius of 0 means straight.
            float step = c.Plan.RadiusAt(sAt + 0.01f) == 0f ? straightStep : curveStep;
            float next = MathF.Min(to, sAt + step);
            // Also asked from 1 cm ahead, otherwise the break just reached could be returned again
            // and the walk would stall.
            float brk = c.Plan.NextBreakAfter(sAt + 0.01f);
            // Shortens the step to end on the break. From 680 m a step of 25 would reach 705, but
            // a section ending at 700 cuts it there. A break within 1 cm of the planned end is
            // left alone, which avoids slivers.
            if (brk < next - 0.01f) next = brk;
            // The next tile boundary after sAt. The small addition makes a position that rounding
            // left just below a boundary count as on it, so the same edge is not chosen twice.
            float tileEdge = (MathF.Floor(sAt / SceneryTiles.LineTileM + 1e-4f) + 1) * SceneryTiles.LineTileM;
            if (tileEdge < next - 0.01f) next = tileEdge;
            list.Add(next);
            sAt = next;
        }
        return list;
    }

    /// <summary>A strip between two sideways offsets (with heights) from one pose to the next.</summary>
    /// <param name="facingOut">0: a surface facing up (or down with <paramref name="down"/>); ±1: a side facing right or left.</param>
    private static void Strip(ShapeBuffer buf, TrackPose a, TrackPose b, float x0, float y0, float x1, float y1, Color col, int facingOut = 0, bool down = false,
        Vector2 uv0 = default, Vector2 uv1 = default)
    {
        // The order of the two offsets sets the corner order of the quad. That is why callers list
        // flat strips from left to right and swap the ends of upright faces between left and right
        // sides.
        var p0 = a.Offset(x0, y0); var p1 = a.Offset(x1, y1);
        var q0 = b.Offset(x0, y0); var q1 = b.Offset(x1, y1);
        Vector3 normal;
        // An upright face takes its normal from the start pose alone, pointing right for 1 and
        // left for -1.
        if (facingOut != 0) normal = a.Right * facingOut;
        else
        {
            var across = p1 - p0;
            var along = q0 - p0;
            normal = Vector3.Cross(along, across);
            // Flips the normal when its direction disagrees with the request: downward when down
            // is false, or upward when down is true.
            if (normal.Y < 0 != down) normal = -normal;
        }
        buf.Quad(p0, p1, q1, q0, col, normal, uv0, uv1);
    }

    // Overhead line ---------------------------------------------------------------------------

    private const float MastPitchM = 55f;

    private static void OverheadLine(ChunkContext c, int lines)
    {
        var insulator = Color.Hex("#B5543C");
        for (float s = 0; s < c.Plan.LengthM; s += MastPitchM)
        {
            // Masts are left out on bridges and in tunnels, but the wires laid further down still
            // run through both.
            if (OnBridge(c.Route, s) || c.Terrain.InTunnel(s)) continue;
            var pose = c.Plan.PoseAt(s);
            var buf = c.Tiles.Detail(s);
            for (int l = 0; l < lines; l++)
            {
                float line = LineOffset(c.Route, l);
                // On double track each mast stands outside its own line, so none lands between the
                // tracks.
                float side = line < 0 ? -1 : 1;
                // A single line has offset 0, which the test above takes as right-hand; this puts
                // its masts on the left instead.
                if (lines == 1) side = -1;
                // From here on local x = 0 is the mast and the track centre is at -side * 3.3. On
                // the left of a double line the mast is at -2.25 - 3.3 = -5.55 m.
                float mastX = line + side * 3.3f;
                buf.Transform = Frame(pose, mastX);
                buf.Box(new Vector3(0, -0.3f, 0), new Vector3(0.9f, 0.6f, 0.9f), Palette.Concrete, bottom: false);
                buf.Box(new Vector3(0, 3.9f, 0), new Vector3(0.3f, 7.8f, 0.22f), Palette.Steel, bottom: false);
                // The arms reach 0.4 m past the track centre, so the dropper that carries the
                // contact wire hangs inside their length.
                float armLen = 3.3f + 0.4f;
                buf.Beam(new Vector3(0, 6.75f, 0), new Vector3(-side * armLen, 6.75f, 0), 0.1f, Palette.Steel);
                buf.Beam(new Vector3(0, WireHeightM + 0.35f, 0), new Vector3(-side * armLen, WireHeightM + 0.35f, 0), 0.07f, Palette.Steel);
                buf.Beam(new Vector3(-side * 3.3f, WireHeightM, 0), new Vector3(-side * 3.3f, 6.75f, 0), 0.06f, Palette.SteelDark);
                buf.CylinderY(new Vector3(-side * 0.3f, 6.4f, 0), 0.09f, 0.35f, 4, insulator, cap: false);
            }
        }
        // Contact and messenger wires run straight from one mast to the next, as real ones do.
        var wireStations = StripStations(c, 0f, c.Plan.LengthM, MastPitchM / 2f, MastPitchM);
        // StripStations also stops at section ends, grade changes and tile edges, so wire joints
        // don't fall at masts alone. Each piece belongs to the tile of its middle.
        for (int i = 0; i + 1 < wireStations.Count; i++)
        {
            float sa = wireStations[i], sb = wireStations[i + 1];
            var pa = c.Plan.PoseAt(sa);
            var pb = c.Plan.PoseAt(sb);
            var buf = c.Tiles.Detail((sa + sb) / 2);
            buf.Transform = Matrix4x4.Identity;
            for (int l = 0; l < lines; l++)
            {
                float x = LineOffset(c.Route, l);
                // The same wire shape is laid at the contact height and at the messenger height,
                // level with the upper mast arm.
                foreach (float h in new[] { WireHeightM, 6.75f })
                {
                    Strip(buf, pa, pb, x - 0.025f, h + 0.05f, x + 0.025f, h + 0.05f, Palette.SteelDark);
                    Strip(buf, pa, pb, x - 0.025f, h, x - 0.025f, h + 0.05f, Palette.SteelDark, facingOut: -1);
                    Strip(buf, pa, pb, x + 0.025f, h + 0.05f, x + 0.025f, h, Palette.SteelDark, facingOut: 1);
                }
            }
        }
    }

    // Bridges and crossings -------------------------------------------------------------------

    private static void Bridges(ChunkContext c, int lines)
    {
        foreach (var b in c.Route.Bridges)
        {
            // Covers the lines at their spacing with room beside them: 10 m for two lines, 5.5 m
            // for one. The parapets stand just inside these edges.
            float width = lines == 2 ? 10f : 5.5f;
            // Viaducts have their own shape and a deck 1.5 m wider, 7 m on single track, but share
            // the river.
            if (b.Kind == BridgeKind.Viaduct)
            {
                Viaduct(c, b, width + 1.5f);
                River(c, b);
                continue;
            }
            var deck = StripStations(c, b.FromM, b.ToM, SampleM * 2f, SampleM * 2f);
            for (int k = 0; k + 1 < deck.Count; k++)
            {
                var pa = c.Plan.PoseAt(deck[k]);
                var pb = c.Plan.PoseAt(deck[k + 1]);
                var buf = c.Tiles.Line((deck[k] + deck[k + 1]) / 2);
                buf.Transform = Matrix4x4.Identity;
                Strip(buf, pa, pb, -width / 2, -0.3f, width / 2, -0.3f, Palette.ConcreteDark);
                // The deck under the rails and the parapets at its edges; the train runs between them.
                c.Solids.Along(pa, pb, -width / 2, width / 2, -1.4f, -0.3f);
                // Solids follow the visible parapets. If a girder's offset or height changes,
                // these have to change with it or the camera will pass through steel or stop in
                // empty air.
                c.Solids.Along(pa, pb, -width / 2, -width / 2 + 0.2f, -0.3f, 1.2f);
                c.Solids.Along(pa, pb, width / 2 - 0.2f, width / 2, -0.3f, 1.2f);
                // The underside is 1.1 m below the deck's top; the girder faces and the piers
                // start from this same height.
                Strip(buf, pa, pb, -width / 2, -1.4f, width / 2, -1.4f, Palette.ConcreteDark, down: true);
                Strip(buf, pa, pb, -width / 2, -1.4f, -width / 2, -0.3f, Palette.Concrete, facingOut: -1);
                Strip(buf, pa, pb, width / 2, -0.3f, width / 2, -1.4f, Palette.Concrete, facingOut: 1);
                // Parapet girders.
                Strip(buf, pa, pb, -width / 2, -0.3f, -width / 2, 1.2f, Palette.Steel, facingOut: -1);
                Strip(buf, pa, pb, -width / 2 + 0.2f, 1.2f, -width / 2 + 0.2f, -0.3f, Palette.SteelDark, facingOut: 1);
                Strip(buf, pa, pb, width / 2, 1.2f, width / 2, -0.3f, Palette.Steel, facingOut: 1);
                Strip(buf, pa, pb, width / 2 - 0.2f, -0.3f, width / 2 - 0.2f, 1.2f, Palette.SteelDark, facingOut: -1);
                Strip(buf, pa, pb, -width / 2, 1.2f, -width / 2 + 0.2f, 1.2f, Palette.Steel);
                Strip(buf, pa, pb, width / 2 - 0.2f, 1.2f, width / 2, 1.2f, Palette.Steel);
            }
            // Piers down to the valley floor.
            for (float s = b.FromM + 35f; s < b.ToM - 5f; s += 35f)
            {
                // Piers stand every 35 m from the start, with none in the last 5 m. A bridge from
                // 2460 to 2600 m gets them at 2495, 2530 and 2565; one of 60 m gets a single pier.
                var pose = c.Plan.PoseAt(s);
                var buf = c.Tiles.Line(s);
                buf.Transform = Frame(pose, 0f);
                // Two metres more than the valley's depth, and measured from the deck's underside,
                // so the foot goes below the floor. At a depth of 9 the pier is 11 m tall and
                // reaches -12.4 m.
                float depth = b.DepthM + 2f;
                buf.Box(new Vector3(0, -1.4f - depth / 2f, 0), new Vector3(width - 1.5f, depth, 2.2f), Palette.Concrete, bottom: false);
                c.Solids.Box(buf.Transform, new Vector3(0, -1.4f - depth / 2f, 0), new Vector3(width - 1.5f, depth, 2.2f));
            }
            River(c, b);
        }
    }

    /// <summary>The river or stream under a bridge, one half on each side.</summary>
    private static void River(ChunkContext c, BridgeData b)
    {
        float mid = (b.FromM + b.ToM) / 2f;
        var riverPose = c.Plan.PoseAt(mid);
        // The water stops 12 m short of each bridge end, leaving room for the banks: a 140 m
        // bridge gets 58 m to each side of its middle. This presumes a bridge longer than 24 m.
        float half = (b.ToM - b.FromM) / 2f - 12f;
        // Under a viaduct the water is a stream at most 36 m wide; 260 m of viaduct would
        // otherwise give 118 m to each side.
        if (b.Kind == BridgeKind.Viaduct) half = MathF.Min(half, 18f);
        foreach (int side in new[] { -1, 1 })
        {
            var buf = c.Tiles.Side(mid, side);
            // The water lies 1.6 m above the bridge's nominal depth. At a depth of 9 that is 7.4 m
            // below the rails at mid-bridge.
            buf.Transform = Frame(riverPose, 0f, -b.DepthM + 1.6f);
            // The two halves meet under the centre line, and each goes into the terrain tile of
            // its own side.
            float x0 = side < 0 ? -SceneryHalfWidth : 0f, x1 = side < 0 ? 0f : SceneryHalfWidth;
            buf.Quad(new Vector3(x0, 0, -half), new Vector3(x1, 0, -half), new Vector3(x1, 0, half), new Vector3(x0, 0, half), Palette.Water, Vector3.UnitY);
        }
    }

    private static readonly Color Stone = Color.Hex("#A89A86");
    private static readonly Color StoneDark = Color.Hex("#7F7364");
    /// <summary>
    /// The pitch aimed for. Viaduct rounds it to a whole number of equal bays, so the real spacing
    /// differs unless the length divides evenly.
    /// </summary>
    private const float ViaductPierPitchM = 26f;
    /// <summary>
    /// Thickness of a pier along the line at its top. The arches start from these faces, half of it
    /// on either side of the pier's centre.
    /// </summary>
    private const float ViaductPierM = 3.2f;

    /// <summary>
    /// A stone viaduct: a deck with low parapets on round arches between tall tapering piers that stand
    /// on the valley floor.
    /// </summary>
    private static void Viaduct(ChunkContext c, BridgeData b, float width)
    {
        float hw = width / 2f;
        var deck = StripStations(c, b.FromM, b.ToM, SampleM * 2f, SampleM * 2f);
        for (int k = 0; k + 1 < deck.Count; k++)
        {
            var pa = c.Plan.PoseAt(deck[k]);
            var pb = c.Plan.PoseAt(deck[k + 1]);
            var buf = c.Tiles.Line((deck[k] + deck[k + 1]) / 2);
            buf.Transform = Matrix4x4.Identity;
            Strip(buf, pa, pb, -hw, -0.3f, hw, -0.3f, Palette.ConcreteDark);
            // The deck under the rails and its parapets: a camera stays above and between them.
            c.Solids.Along(pa, pb, -hw, hw, -1.6f, -0.3f);
            // The parapet solids use the same 0.45 m thickness and 0.9 m height as the walls drawn
            // below.
            c.Solids.Along(pa, pb, -hw, -hw + 0.45f, -0.3f, 0.9f);
            c.Solids.Along(pa, pb, hw - 0.45f, hw, -0.3f, 0.9f);
            Strip(buf, pa, pb, -hw, -1.6f, hw, -1.6f, StoneDark, down: true);
            Strip(buf, pa, pb, -hw, -1.6f, -hw, 0.9f, Stone, facingOut: -1);
            Strip(buf, pa, pb, hw, 0.9f, hw, -1.6f, Stone, facingOut: 1);
            // Parapets: low stone walls with a coping.
            Strip(buf, pa, pb, -hw + 0.45f, 0.9f, -hw + 0.45f, -0.3f, StoneDark, facingOut: 1);
            Strip(buf, pa, pb, hw - 0.45f, -0.3f, hw - 0.45f, 0.9f, StoneDark, facingOut: -1);
            Strip(buf, pa, pb, -hw, 0.9f, -hw + 0.45f, 0.9f, Palette.Concrete);
            Strip(buf, pa, pb, hw - 0.45f, 0.9f, hw, 0.9f, Palette.Concrete);
        }
        // Piers from the valley floor, with arches springing between them.
        float floor = -b.DepthM - 2f;
        float span = b.ToM - b.FromM;
        // At least two bays, so there is at least one pier. A 260 m viaduct gives 260 / 26 = 10
        // bays and 9 piers.
        int bays = Math.Max(2, (int)MathF.Round(span / ViaductPierPitchM));
        float pitch = span / bays;
        // Starts at 1 and stops before the last bay's end, because the two ends of the viaduct
        // rest on the ground.
        for (int i = 1; i < bays; i++)
        {
            float s = b.FromM + i * pitch;
            var buf = c.Tiles.Line(s);
            buf.Transform = Frame(c.Plan.PoseAt(s), 0f);
            // Pier height from 2 m below the valley's depth up to the deck's underside at -1.6. At
            // a depth of 30 the floor is -32 and the height 30.4 m. The three boxes take 40, 40
            // and 20 per cent of it.
            float h = -1.6f - floor;
            // Tapering in three steps: widest at the foot.
            buf.Box(new Vector3(0, floor + h * 0.2f, 0), new Vector3(width + 3f, h * 0.4f, ViaductPierM + 1.2f), StoneDark, bottom: false);
            buf.Box(new Vector3(0, floor + h * 0.6f, 0), new Vector3(width + 1.6f, h * 0.4f, ViaductPierM + 0.6f), Stone, bottom: false);
            buf.Box(new Vector3(0, floor + h * 0.9f, 0), new Vector3(width, h * 0.2f, ViaductPierM), Stone, bottom: false);
            // One box with the middle step's size stands in for the three, so the solid is
            // slightly narrower than the foot and wider than the top.
            c.Solids.Box(buf.Transform, new Vector3(0, floor + h / 2f, 0), new Vector3(width + 1.6f, h, ViaductPierM + 0.6f));
        }
        // Arches: the spandrel walls on both faces and the barrel under each.
        for (int i = 0; i < bays; i++)
        {
            // Inner ends pull back by half a pier so the arch springs from the pier's face; the
            // outermost ends go right to the end of the viaduct. With a 26 m pitch an inner arch
            // spans 22.8 m and the first and last 24.4 m.
            float from = b.FromM + i * pitch + (i == 0 ? 0f : ViaductPierM / 2f);
            float to = b.FromM + (i + 1) * pitch - (i == bays - 1 ? 0f : ViaductPierM / 2f);
            float mid = (from + to) / 2f, r = (to - from) / 2f;
            // Crowns are at one height, 1 m below the deck's underside. The arches are
            // semicircles, so a wider one has its centre lower: -14.0 m for a radius of 11.4 and
            // -14.8 m for 12.2.
            float crown = -2.6f, centreY = crown - r;
            const int steps = 10;
            var buf = c.Tiles.Line(mid);
            buf.Transform = Matrix4x4.Identity;
            for (int k = 0; k < steps; k++)
            {
                float t0 = MathF.PI * k / steps, t1 = MathF.PI * (k + 1) / steps;
                // Angles 0 to pi sweep from the start of the arch to its end. The result is a
                // distance along the line, so on a curve the arch bends with the track.
                float s0 = mid - r * MathF.Cos(t0), s1 = mid - r * MathF.Cos(t1);
                float y0 = centreY + r * MathF.Sin(t0), y1 = centreY + r * MathF.Sin(t1);
                var p0 = c.Plan.PoseAt(s0);
                var p1 = c.Plan.PoseAt(s1);
                foreach (int side in new[] { -1, 1 })
                {
                    float x = side * hw;
                    // Spandrel: from the arch up to the deck's underside.
                    var a = p0.Offset(x, y0); var bb = p1.Offset(x, y1);
                    var top0 = p0.Offset(x, -1.6f); var top1 = p1.Offset(x, -1.6f);
                    var n = p0.Right * side;
                    // The two faces list their corners in opposite order, so that both turn
                    // outwards.
                    if (side > 0) buf.Quad(a, top0, top1, bb, Stone, n);
                    else buf.Quad(bb, top1, top0, a, Stone, n);
                }
                // The barrel's underside.
                var l0 = p0.Offset(-hw, y0); var r0 = p0.Offset(hw, y0);
                var l1 = p1.Offset(-hw, y1); var r1 = p1.Offset(hw, y1);
                // The barrel's normal points down and leans along the line towards the middle of
                // the arch: forwards in the first half, backwards in the second and straight down
                // at the crown. The half step takes the angle in the middle of the facet.
                var down = Vector3.Normalize(new Vector3(0, -1, 0) + (p0.Forward * MathF.Cos(t0 + MathF.PI / steps / 2)));
                buf.Quad(l0, r0, r1, l1, StoneDark, down);
            }
        }
    }

    // Tunnels -----------------------------------------------------------------------------------

    private static readonly Color TunnelLining = Color.Hex("#3B3936");
    private static readonly Color TunnelSoffit = Color.Hex("#2A2826");
    /// <summary>
    /// Height at which the upright wall ends and the round roof begins. The roof's radius is the
    /// bore's half-width, so the crown is at 4.6 + 2.7 = 7.3 m on single track and 9.55 m on
    /// double.
    /// </summary>
    private const float BoreWallM = 4.6f;

    /// <summary>Half-width of a tunnel's bore across the route's centre line.</summary>
    public static float BoreHalfWidth(RouteData route) => route.DoubleTrack ? LineSpacingM / 2f + 2.7f : 2.7f;

    /// <summary>Each tunnel: its lined bore (walls and an arched roof) and a stone portal with a name plate at each end.</summary>
    private static void Tunnels(ChunkContext c, int lines)
    {
        _ = lines;
        float hw = BoreHalfWidth(c.Route);
        const int archSteps = 8;
        foreach (var t in c.Route.Tunnels)
        {
            var stations = StripStations(c, t.FromM, t.ToM, SampleM * 2f, SampleM * 4f);
            for (int k = 0; k + 1 < stations.Count; k++)
            {
                var pa = c.Plan.PoseAt(stations[k]);
                var pb = c.Plan.PoseAt(stations[k + 1]);
                var buf = c.Tiles.Line((stations[k] + stations[k + 1]) / 2);
                buf.Transform = Matrix4x4.Identity;
                // The walls go 1 m below the rail head and face inwards, since the lining is seen
                // from within the bore.
                Strip(buf, pa, pb, -hw, BoreWallM, -hw, -1f, TunnelLining, facingOut: 1);
                Strip(buf, pa, pb, hw, -1f, hw, BoreWallM, TunnelLining, facingOut: -1);
                // The bore's walls and roof: a camera in the tunnel stays inside it.
                c.Solids.Along(pa, pb, -hw - 1f, -hw, -1f, BoreWallM + hw);
                c.Solids.Along(pa, pb, hw, hw + 1f, -1f, BoreWallM + hw);
                // The solids treat the bore as a rectangle up to the crown, so the camera may
                // enter the upper corners that the round roof cuts off.
                c.Solids.Along(pa, pb, -hw, hw, BoreWallM + hw, BoreWallM + hw + 1f);
                for (int i = 0; i < archSteps; i++)
                {
                    float a0 = MathF.PI * i / archSteps, a1 = MathF.PI * (i + 1) / archSteps;
                    float x0 = hw * MathF.Cos(a0), y0 = BoreWallM + hw * MathF.Sin(a0);
                    float x1 = hw * MathF.Cos(a1), y1 = BoreWallM + hw * MathF.Sin(a1);
                    // The angle runs from right to left, so the second point is passed first to
                    // keep the left-to-right order Strip expects. The soffit faces down into the
                    // bore.
                    Strip(buf, pa, pb, x1, y1, x0, y0, TunnelSoffit, down: true);
                }
            }
            Portal(c, t, t.FromM, -1, hw);
            // Facing is 1 at the far end, so this portal looks towards higher distances and the
            // one before it towards lower ones.
            Portal(c, t, t.ToM, 1, hw);
        }
    }

    /// <summary>A portal facing the approaching line (<paramref name="facing"/> −1: towards lower distances).</summary>
    private static void Portal(ChunkContext c, TunnelData t, float at, int facing, float hw)
    {
        var pose = c.Plan.PoseAt(at);
        var buf = c.Tiles.Line(at);
        // Local frame: x across the line, y up, z along it; the face looks down the approach.
        buf.Transform = Frame(pose, 0f);
        // The wall ends 1.2 m above the tunnel's cover and reaches 13.5 m beyond the bore on each
        // side, 16.2 m from the centre on single track. That passes the 15 m edge of the
        // formation, where the ground was left open.
        float top = RouteTerrain.TunnelCoverM + 1.2f, wing = hw + 13.5f, depth = 1.6f;
        // Puts the masonry behind its face: the front lies at local z = 0 and the 1.6 m of depth
        // goes into the hill, for either facing.
        float z = -facing * depth / 2f;
        var face = new Vector3(0, 0, facing);
        float archTop = BoreWallM + hw;
        // Left and right of the bore, then above the arch.
        buf.Box(new Vector3(-(hw + wing) / 2f - 0.0f, (top - 1.5f) / 2f, z), new Vector3(wing - hw, top + 1.5f, depth), Stone, bottom: false);
        // Centre and height together make this block run from -1.5 m up to top, so its foot is
        // below rail level and no gap shows beneath.
        buf.Box(new Vector3((hw + wing) / 2f, (top - 1.5f) / 2f, z), new Vector3(wing - hw, top + 1.5f, depth), Stone, bottom: false);
        buf.Box(new Vector3(0, (archTop + top) / 2f, z), new Vector3(2f * hw, top - archTop, depth), Stone, bottom: false);
        c.Solids.Box(buf.Transform, new Vector3(-(hw + wing) / 2f, (top - 1.5f) / 2f, z), new Vector3(wing - hw, top + 1.5f, depth));
        c.Solids.Box(buf.Transform, new Vector3((hw + wing) / 2f, (top - 1.5f) / 2f, z), new Vector3(wing - hw, top + 1.5f, depth));
        c.Solids.Box(buf.Transform, new Vector3(0, (archTop + top) / 2f, z), new Vector3(2f * hw, top - archTop, depth));
        // The arch's haunches: fill between the round arch and the square opening above the walls.
        const int steps = 8;
        // The boxes leave a square-topped opening up to the crown. These quads fill the space
        // between the curve and that top edge, 1 cm in front of the face.
        for (int i = 0; i < steps; i++)
        {
            float a0 = MathF.PI * i / steps, a1 = MathF.PI * (i + 1) / steps;
            var p0 = new Vector3(hw * MathF.Cos(a0), BoreWallM + hw * MathF.Sin(a0), facing * 0.01f);
            var p1 = new Vector3(hw * MathF.Cos(a1), BoreWallM + hw * MathF.Sin(a1), facing * 0.01f);
            var q0 = new Vector3(p0.X, archTop, p0.Z);
            var q1 = new Vector3(p1.X, archTop, p1.Z);
            // Seen from the other end left and right swap, so the corner order is reversed to keep
            // the stone visible from the approach.
            if (facing > 0) buf.Quad(p1, q1, q0, p0, Stone, face);
            else buf.Quad(p0, q0, q1, p1, Stone, face);
        }
        // A dark voussoir ring round the arch, and the coping along the top.
        for (int i = 0; i < steps; i++)
        {
            float a0 = MathF.PI * i / steps, a1 = MathF.PI * (i + 1) / steps;
            var i0 = new Vector3(hw * MathF.Cos(a0), BoreWallM + hw * MathF.Sin(a0), facing * 0.03f);
            var i1 = new Vector3(hw * MathF.Cos(a1), BoreWallM + hw * MathF.Sin(a1), facing * 0.03f);
            // The ring is 0.7 m wide and 3 cm proud of the wall, ahead of the haunches at 1 cm, so
            // that the layers don't flicker against each other.
            var o0 = new Vector3((hw + 0.7f) * MathF.Cos(a0), BoreWallM + (hw + 0.7f) * MathF.Sin(a0), facing * 0.03f);
            var o1 = new Vector3((hw + 0.7f) * MathF.Cos(a1), BoreWallM + (hw + 0.7f) * MathF.Sin(a1), facing * 0.03f);
            if (facing > 0) buf.Quad(i1, o1, o0, i0, StoneDark, face);
            else buf.Quad(i0, o0, o1, i1, StoneDark, face);
        }
        buf.Box(new Vector3(0, top + 0.2f, z), new Vector3(2f * wing + 0.6f, 0.4f, depth + 0.4f), StoneDark);
        // The name plate over the arch.
        float plateY = archTop + (top - archTop) / 2f;
        float cell = 0.11f;
        // The plate grows with the name, with 0.4 m to spare at each end.
        float width = BlockFont.WidthInCells(t.Name) * cell + 0.8f;
        buf.Box(new Vector3(0, plateY, facing * 0.05f), new Vector3(width, 1.1f, 0.1f), Palette.Concrete);
        var lettering = c.Tiles.Detail(at);
        // The plate's front is at 0.10 m and the letters at 0.11 m. This borrows the portal's
        // frame from buf, so it has to come before that transform is reset.
        lettering.Transform = Matrix4x4.CreateTranslation(0, plateY, facing * 0.11f) * buf.Transform;
        BlockFont.Draw(lettering, t.Name, cell, Palette.Black, facing: facing);
        lettering.Transform = Matrix4x4.Identity;
        buf.Transform = Matrix4x4.Identity;
    }

    private static void Crossings(ChunkContext c)
    {
        foreach (var x in c.Route.Crossings)
        {
            var pose = c.Plan.PoseAt(x.AtM);
            // The road across, following the ground away from the line.
            float prevLat = -SceneryHalfWidth;
            // Lays the road in 10 m slices from one edge of the scenery to the other, so that it
            // can bend with the ground.
            for (float lat = -SceneryHalfWidth + 10f; lat <= SceneryHalfWidth; lat += 10f)
            {
                Vector3 P(float l, float along)
                {
                    var pp = c.Plan.PoseAt(x.AtM + along);
                    var w = pp.Offset(l);
                    // Within 8 m of the centre the road is flat, 2 cm below the rail head at the
                    // crossing, so the rails stay visible. Farther out it lies 8 cm above the
                    // terrain.
                    float ground = MathF.Abs(l) < 8f ? c.Plan.HeightAt(x.AtM) - 0.02f : c.Terrain.HeightAt(x.AtM + along, l, w) + 0.08f;
                    // Blends between the two from 8 to 16 m. At 12 m the height is halfway, which
                    // avoids a step at the edge of the flat part.
                    if (MathF.Abs(l) < 16f && MathF.Abs(l) >= 8f) ground = MathUtil.Lerp(c.Plan.HeightAt(x.AtM) - 0.02f, ground, (MathF.Abs(l) - 8f) / 8f);
                    return new Vector3(w.X, ground, w.Z);
                }
                float centre = (prevLat + lat) / 2f;
                // Slices near the line go with the line's tile and the rest with the terrain tile
                // of their side, so distant road is handled together with the ground beneath it.
                var buf = MathF.Abs(centre) <= 20f ? c.Tiles.Line(x.AtM) : c.Tiles.Side(x.AtM, centre < 0 ? -1 : 1);
                buf.Transform = Matrix4x4.Identity;
                buf.Quad(P(prevLat, -3.5f), P(lat, -3.5f), P(lat, 3.5f), P(prevLat, 3.5f), Palette.Road, Vector3.UnitY);
                // The centre line is 16 cm wide and raised 2 cm above the road so the two surfaces
                // don't flicker.
                buf.Quad(P(prevLat, -0.08f) + new Vector3(0, 0.02f, 0), P(lat, -0.08f) + new Vector3(0, 0.02f, 0), P(lat, 0.08f) + new Vector3(0, 0.02f, 0),
                    P(prevLat, 0.08f) + new Vector3(0, 0.02f, 0), Palette.RoadLine, Vector3.UnitY);
                prevLat = lat;
            }
            // Barriers (raised) and warning crosses on each side.
            var detail = c.Tiles.Detail(x.AtM);
            foreach (int side in new[] { -1, 1 })
            {
                detail.Transform = Frame(pose, side * 7.5f, 0, 0);
                // The sign follows the side of the line, so the two barriers stand at diagonally
                // opposite corners, 0.7 m outside the 7 m road.
                float zRoad = side * 4.2f;
                detail.Box(new Vector3(0, 0.6f, zRoad), new Vector3(0.5f, 1.2f, 0.5f), Palette.White, bottom: false);
                // Six pieces of 0.9 m, red and white in turn, form an upright pole from 0.95 to
                // 6.35 m: the barrier in its open position.
                for (int k = 0; k < 6; k++)
                    detail.Beam(new Vector3(0, 0.95f + k * 0.9f, zRoad), new Vector3(0, 1.85f + k * 0.9f, zRoad), 0.14f, k % 2 == 0 ? Palette.SignalRed : Palette.White);
                detail.Transform = Frame(pose, side * 9.5f, 0, 0);
                detail.Beam(new Vector3(0, 0, -side * 4.2f), new Vector3(0, 2.8f, -side * 4.2f), 0.1f, Palette.Steel);
                // Takes the post's frame before the next lines overwrite detail.Transform. Read
                // from left to right, an arm is tilted, turned to look along the road, raised to
                // 2.6 m and placed at its post.
                var cross = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(new Vector3(0, 2.6f, -side * 4.2f)) * detail.Transform;
                detail.Transform = Matrix4x4.CreateRotationZ(0.6f) * cross;
                detail.Box(Vector3.Zero, new Vector3(1.4f, 0.18f, 0.04f), Palette.White);
                detail.Transform = Matrix4x4.CreateRotationZ(-0.6f) * cross;
                detail.Box(Vector3.Zero, new Vector3(1.4f, 0.18f, 0.04f), Palette.SignalRed);
            }
            detail.Transform = Matrix4x4.Identity;
        }
    }

    // Stations --------------------------------------------------------------------------------

    private static void Stations(ChunkContext c)
    {
        foreach (var st in c.Route.Stations)
        {
            float from = st.AtM, to = st.AtM + st.LengthM;
            var sides = st.Side == PlatformSide.Both ? new[] { -1, 1 } : new[] { st.Side == PlatformSide.Left ? -1 : 1 };
            foreach (int side in sides)
            {
                // On double track each platform serves the line on its own side; on single track
                // both sides measure from the one line at 0.
                float line = c.Route.DoubleTrack ? side * LineSpacingM / 2 : 0f;
                float edge = line + side * PlatformEdgeM;
                // On the right of a double line, edge is 3.95 and back is 10.45 m; on the left
                // both are negative, with back the smaller. Hence the Min and Max below.
                float back = edge + side * PlatformWidthM;
                float h = PlatformHeightM;
                // The canopy covers from 40 to 92 per cent of the platform. For a station at 1380
                // m, 300 m long, that is 1500 to 1656 m.
                float canopyFrom = st.AtM + st.LengthM * 0.4f, canopyTo = st.AtM + st.LengthM * 0.92f;
                var platformStations = StripStations(c, from, to);
                for (int k = 0; k + 1 < platformStations.Count; k++)
                {
                    float s = platformStations[k], sb = platformStations[k + 1];
                    var pa = c.Plan.PoseAt(s);
                    var pb = c.Plan.PoseAt(sb);
                    var buf = c.Tiles.Line((s + sb) / 2);
                    buf.Transform = Matrix4x4.Identity;
                    float e = edge + side * 0.35f;
                    Strip(buf, pa, pb, Math.Min(e, back), h, Math.Max(e, back), h, Tint(Palette.Concrete, c.Rng, 0.04f));
                    // The solid reaches from the very edge to the back and down to -0.9 m, as deep
                    // as the platform's side walls.
                    c.Solids.Along(pa, pb, Math.Min(edge, back), Math.Max(edge, back), -0.9f, h);
                    Strip(buf, pa, pb, Math.Min(edge, e), h + 0.005f, Math.Max(edge, e), h + 0.005f, Palette.PlatformEdge);
                    // The track-side wall faces the rails and the next one faces away. Their
                    // heights swap with the side to keep the corner order right for the direction
                    // they face.
                    Strip(buf, pa, pb, edge, side < 0 ? h : -0.9f, edge, side < 0 ? -0.9f : h, Palette.ConcreteDark, facingOut: -side);
                    Strip(buf, pa, pb, back, side < 0 ? -0.9f : h, back, side < 0 ? h : -0.9f, Palette.ConcreteDark, facingOut: side);
                }
                var canopy = StripStations(c, canopyFrom, canopyTo);
                for (int k = 0; k + 1 < canopy.Count; k++)
                {
                    var pa = c.Plan.PoseAt(canopy[k]);
                    var pb = c.Plan.PoseAt(canopy[k + 1]);
                    var buf = c.Tiles.Line((canopy[k] + canopy[k + 1]) / 2);
                    buf.Transform = Matrix4x4.Identity;
                    // The roof starts 0.9 m behind the platform edge, clear of the train, and
                    // overhangs the back by 0.3 m.
                    float c0 = edge + side * 0.9f, c1 = back + side * 0.3f;
                    Strip(buf, pa, pb, Math.Min(c0, c1), h + 4.4f, Math.Max(c0, c1), h + 4.4f, Palette.Canopy);
                    c.Solids.Along(pa, pb, Math.Min(c0, c1), Math.Max(c0, c1), h + 4.2f, h + 4.45f);
                    Strip(buf, pa, pb, Math.Min(c0, c1), h + 4.25f, Math.Max(c0, c1), h + 4.25f, Color.Lerp(Palette.Canopy, Palette.White, 0.5f), down: true);
                }
                // Canopy posts, benches and lamps.
                for (float s = MathF.Ceiling(canopyFrom / 10f) * 10f; s <= canopyTo; s += 10f)
                {
                    // Posts stand at whole multiples of 10 m of route distance, not measured from
                    // the canopy's start, so the first may be up to 10 m in.
                    var pose = c.Plan.PoseAt(s);
                    var buf = c.Tiles.Line(s);
                    buf.Transform = Frame(pose, edge + side * (PlatformWidthM * 0.55f), h);
                    buf.Beam(Vector3.Zero, new Vector3(0, 4.4f, 0), 0.22f, Palette.Steel);
                    var detail = c.Tiles.Detail(s);
                    detail.Transform = buf.Transform;
                    // The bench is 1.2 m from the post towards the track and 3 m further along;
                    // the sign change keeps it on the track side of either platform.
                    detail.Box(new Vector3(side * -1.2f, 0.45f, 3f), new Vector3(0.5f, 0.1f, 1.8f), Palette.Trunk, bottom: false);
                }
                // Lamp posts along the open ends of the platform.
                for (float s = MathF.Ceiling(st.AtM / 25f) * 25f; s < st.AtM + st.LengthM; s += 25f)
                {
                    // Under the canopy there are no lamp posts, so lamps fill just the open ends,
                    // at whole multiples of 25 m.
                    if (s >= canopyFrom && s <= canopyTo) continue;
                    var pose = c.Plan.PoseAt(s);
                    var buf = c.Tiles.Detail(s);
                    buf.Transform = Frame(pose, edge + side * (PlatformWidthM * 0.6f), h);
                    buf.CylinderY(Vector3.Zero, 0.07f, 4.2f, 4, Palette.SteelDark, cap: false);
                    buf.Beam(new Vector3(0, 4.2f, 0), new Vector3(-side * 0.75f, 4.2f, 0), 0.08f, Palette.SteelDark);
                    buf.Box(new Vector3(-side * 0.7f, 4.1f, 0), new Vector3(0.3f, 0.14f, 0.5f), Palette.Lamp);
                }
                // Name boards at both ends and the middle, beside the track.
                foreach (float f in new[] { 0.08f, 0.5f, 0.92f })
                {
                    float s = st.AtM + st.LengthM * f;
                    // Board and letters go to different buffers, so the fine lettering can be
                    // dropped at a shorter distance than the board.
                    NameBoard(c.Tiles.Detail(s), c.Tiles.Close(s), c.Plan.PoseAt(s), edge + side * 4.6f, h, side, st.Name);
                }
                // The station building behind one platform.
                float mid = st.AtM + st.LengthM * 0.7f;
                // Only a left-hand platform gets the building. A station with its platform on the
                // right has none, though it still gets a town.
                if (side < 0)
                {
                    var pose = c.Plan.PoseAt(mid);
                    var buf = c.Tiles.Line(mid);
                    // The building is 10 m wide and its centre is 6 m behind the platform, which
                    // leaves a 1 m gap at the back.
                    buf.Transform = Frame(pose, back - 6f, h);
                    House(buf, new Vector3(0, 0, 0), new Vector3(10f, 5.5f, 34f), Palette.Wall, Palette.Roof, c.Rng, windows: 8);
                    buf.Box(new Vector3(5.6f, 3.2f, 0), new Vector3(1.2f, 0.8f, 14f), Palette.Canopy);
                    c.Solids.House(buf.Transform, Vector3.Zero, new Vector3(10f, 5.5f, 34f));
                    c.Solids.Box(buf.Transform, new Vector3(5.6f, 3.2f, 0), new Vector3(1.2f, 0.8f, 14f));
                    buf.Transform = Matrix4x4.Identity;
                }
            }
            // Outside the loop over sides, so a station with two platforms still gets one town.
            Town(c, st);
        }
    }

    /// <summary>A station name board on a platform (<paramref name="platformSide"/> -1: left of the line), lettered on both faces.</summary>
    /// <param name="lettering">Where the letters go: they can only be read close by.</param>
    public static void NameBoard(ShapeBuffer buf, ShapeBuffer lettering, TrackPose pose, float side, float platformTop, int platformSide, string name)
    {
        // Local +z of the board points to the track; the back faces the far side of the platform and is lettered too.
        var frame = Matrix4x4.CreateRotationY(platformSide < 0 ? MathF.PI / 2 : -MathF.PI / 2) * Frame(pose, side, platformTop);
        const float cell = 0.075f;
        // The board is as wide as its name plus 0.3 m at each end, which is also where the posts
        // stand.
        float width = BlockFont.WidthInCells(name) * cell + 0.6f;
        buf.Transform = frame;
        foreach (float x in new[] { -width / 2 + 0.3f, width / 2 - 0.3f })
            buf.Beam(new Vector3(x, 0, 0), new Vector3(x, 2.3f, 0), 0.1f, Palette.SteelDark);
        buf.Box(new Vector3(0, 2.75f, 0), new Vector3(width, 0.95f, 0.08f), Palette.BoardYellow, bottom: false);
        // The black panel is 10 cm larger but 2 cm thinner than the yellow one, so it shows as a
        // border and the yellow faces stand 1 cm proud on both sides.
        buf.Box(new Vector3(0, 2.75f, 0), new Vector3(width + 0.1f, 1.05f, 0.06f), Palette.Black);
        buf.Transform = Matrix4x4.Identity;
        // The yellow face is 0.04 m from the middle of the board and the letters 0.045 m, close
        // enough to look painted on.
        lettering.Transform = Matrix4x4.CreateTranslation(0, 2.75f, 0.045f) * frame;
        BlockFont.Draw(lettering, name, cell, Palette.Black, facing: 1);
        lettering.Transform = Matrix4x4.CreateTranslation(0, 2.75f, -0.045f) * frame;
        BlockFont.Draw(lettering, name, cell, Palette.Black, facing: -1);
        lettering.Transform = Matrix4x4.Identity;
    }

    /// <summary>
    /// Adds a house whose base centre is at, in the buffer's current frame. It takes four random
    /// numbers whatever the number of windows, so windows can change without disturbing later
    /// scenery.
    /// </summary>
    private static void House(ShapeBuffer buf, Vector3 at, Vector3 size, Color wall, Color roof, Random rng, int windows = 3)
    {
        buf.Box(at + new Vector3(0, size.Y / 2f, 0), size, Tint(wall, rng, 0.08f), bottom: false);
        // The ridge rises above the walls by 35 per cent of the shorter side. A building 10 by 34
        // m with 5.5 m walls has its ridge at 9 m.
        float ridge = size.Y + MathF.Min(size.X, size.Z) * 0.35f;
        // Pitched roof along the longer side.
        bool alongZ = size.Z >= size.X;
        // The roof overhangs the walls by 0.3 m all round; the gables take that off again so that
        // they stay in the plane of the wall.
        var hx = size.X / 2 + 0.3f; var hz = size.Z / 2 + 0.3f;
        var rc = Tint(roof, rng, 0.1f);
        if (alongZ)
        {
            // The normal is the slope turned by a right angle: rise outwards, half-width upwards.
            // Its length is not 1.
            buf.Quad(at + new Vector3(-hx, size.Y, -hz), at + new Vector3(-hx, size.Y, hz), at + new Vector3(0, ridge, hz), at + new Vector3(0, ridge, -hz), rc, new Vector3(-(ridge - size.Y), hx, 0));
            buf.Quad(at + new Vector3(hx, size.Y, -hz), at + new Vector3(hx, size.Y, hz), at + new Vector3(0, ridge, hz), at + new Vector3(0, ridge, -hz), rc, new Vector3(ridge - size.Y, hx, 0));
            buf.Triangle(at + new Vector3(-size.X / 2, size.Y, hz - 0.3f), at + new Vector3(size.X / 2, size.Y, hz - 0.3f), at + new Vector3(0, ridge, hz - 0.3f), Tint(wall, rng, 0.05f), Vector3.UnitZ);
            buf.Triangle(at + new Vector3(-size.X / 2, size.Y, -hz + 0.3f), at + new Vector3(size.X / 2, size.Y, -hz + 0.3f), at + new Vector3(0, ridge, -hz + 0.3f), Tint(wall, rng, 0.05f), -Vector3.UnitZ);
        }
        else
        {
            buf.Quad(at + new Vector3(-hx, size.Y, -hz), at + new Vector3(hx, size.Y, -hz), at + new Vector3(hx, ridge, 0), at + new Vector3(-hx, ridge, 0), rc, new Vector3(0, hz, -(ridge - size.Y)));
            buf.Quad(at + new Vector3(-hx, size.Y, hz), at + new Vector3(hx, size.Y, hz), at + new Vector3(hx, ridge, 0), at + new Vector3(-hx, ridge, 0), rc, new Vector3(0, hz, ridge - size.Y));
            buf.Triangle(at + new Vector3(hx - 0.3f, size.Y, -size.Z / 2), at + new Vector3(hx - 0.3f, size.Y, size.Z / 2), at + new Vector3(hx - 0.3f, ridge, 0), Tint(wall, rng, 0.05f), Vector3.UnitX);
            buf.Triangle(at + new Vector3(-hx + 0.3f, size.Y, -size.Z / 2), at + new Vector3(-hx + 0.3f, size.Y, size.Z / 2), at + new Vector3(-hx + 0.3f, ridge, 0), Tint(wall, rng, 0.05f), -Vector3.UnitX);
        }
        // Windows on the long sides.
        for (int i = 0; i < windows; i++)
        {
            // Centres of equal shares of the wall, from -0.5 to 0.5. Three windows fall at -1/3, 0
            // and 1/3 of its length, so none touches a corner.
            float t = (i + 0.5f) / windows - 0.5f;
            if (alongZ)
            {
                foreach (int sx in new[] { -1, 1 })
                {
                    // Set 2 cm outside the wall so that the glass is not lost in it.
                    float x = sx * (size.X / 2 + 0.02f);
                    float z = t * size.Z;
                    buf.Quad(at + new Vector3(x, size.Y * 0.45f, z - 0.6f), at + new Vector3(x, size.Y * 0.45f, z + 0.6f), at + new Vector3(x, size.Y * 0.75f, z + 0.6f),
                        at + new Vector3(x, size.Y * 0.75f, z - 0.6f), Palette.Glass, new Vector3(sx, 0, 0));
                }
            }
            else
            {
                foreach (int sz in new[] { -1, 1 })
                {
                    float z = sz * (size.Z / 2 + 0.02f);
                    float x = t * size.X;
                    buf.Quad(at + new Vector3(x - 0.6f, size.Y * 0.45f, z), at + new Vector3(x + 0.6f, size.Y * 0.45f, z), at + new Vector3(x + 0.6f, size.Y * 0.75f, z),
                        at + new Vector3(x - 0.6f, size.Y * 0.75f, z), Palette.Glass, new Vector3(0, 0, sz));
                }
            }
        }
    }

    private static void Town(ChunkContext c, StationData st)
    {
        // Seeded from the route and the station's position alone, so changes to trees or ground
        // leave the town as it was; moving the station gives it a new one.
        var rng = new Random(c.Route.Seed ^ (int)st.AtM);
        Color[] walls = { Palette.Wall, Palette.WallPink, Palette.WallBlue, Palette.White };
        for (int i = 0; i < c.Route.BuildingsPerStation; i++)
        {
            float s = st.AtM - 60f + (float)rng.NextDouble() * (st.LengthM + 120f);
            // A rejected place is not tried again, so BuildingsPerStation is an upper limit. The
            // same holds for the reserved ground below.
            if (NearCrossing(c.Route, s, 20)) continue;
            int side = rng.Next(2) == 0 ? -1 : 1;
            var buf = c.Tiles.Side(s, side);
            float lat = side * (24f + (float)rng.NextDouble() * 60f);
            if (Reserved(c.Route, s, lat, 10)) continue;
            var pose = c.Plan.PoseAt(s);
            var p = pose.Offset(lat);
            float ground = c.Terrain.HeightAt(s, lat, p);
            // Each house is turned by up to 0.15 radians from the line and sunk 0.3 m, which hides
            // gaps at its foot on sloping ground.
            buf.Transform = Matrix4x4.CreateRotationY(pose.Yaw + (float)(rng.NextDouble() * 0.3 - 0.15)) * Matrix4x4.CreateTranslation(new Vector3(p.X, ground - 0.3f, p.Z));
            // Wall heights are 3.2, 6.0 or 8.8 m, one 2.8 m step per extra storey.
            var size = new Vector3(6f + (float)rng.NextDouble() * 6f, 3.2f + rng.Next(3) * 2.8f, 7f + (float)rng.NextDouble() * 9f);
            House(buf, Vector3.Zero, size, walls[rng.Next(walls.Length)], rng.Next(3) == 0 ? Palette.RoofGrey : Palette.Roof, rng);
            c.Solids.House(buf.Transform, Vector3.Zero, size);
            buf.Transform = Matrix4x4.Identity;
        }
    }

    /// <summary>A railway works on the right of the line: long sheds with grey roofs, a works yard and its name board.</summary>
    private static void Works(ChunkContext c)
    {
        foreach (var w in c.Route.Works)
        {
            var rng = new Random(c.Route.Seed ^ (int)w.FromM);
            float s = w.FromM + 10f;
            // Another shed is started only while more than 40 m are left, which keeps the last one
            // from being a stub.
            while (s < w.ToM - 40f)
            {
                // A slot is 60 to 110 m long, or what remains of the works. The shed fills all but
                // 8 m of it.
                float length = MathF.Min(60f + (float)rng.NextDouble() * 50f, w.ToM - s);
                float mid = s + length / 2f;
                var pose = c.Plan.PoseAt(mid);
                float lat = 34f + (float)rng.NextDouble() * 6f;
                var p = pose.Offset(lat);
                float ground = c.Terrain.HeightAt(mid, lat, p);
                var buf = c.Tiles.Side(mid, 1);
                buf.Transform = Matrix4x4.CreateRotationY(pose.Yaw) * Matrix4x4.CreateTranslation(new Vector3(p.X, ground - 0.3f, p.Z));
                var shed = new Vector3(22f, 8f + rng.Next(2) * 2f, length - 8f);
                House(buf, Vector3.Zero, shed, Palette.WallBlue, Palette.RoofGrey, rng, windows: 6);
                c.Solids.House(buf.Transform, Vector3.Zero, shed);
                buf.Transform = Matrix4x4.Identity;
                // With the 8 m left free in each slot, the gap between neighbouring full sheds is
                // 20 m.
                s += length + 12f;
            }
            // The name board faces the line at the works' start.
            var boardPose = c.Plan.PoseAt(w.FromM + 20f);
            // Six metres right of the rightmost running line: 2.25 + 6 = 8.25 m from the centre on
            // double track, nearer than the sheds, whose walls begin 23 m out or more.
            float boardSide = LineOffset(c.Route, c.Route.DoubleTrack ? 1 : 0) + 6f;
            NameBoard(c.Tiles.Detail(w.FromM + 20f), c.Tiles.Close(w.FromM + 20f), boardPose, boardSide, 0f, 1, w.Name);
        }
    }

    private const float FarmStretchM = 250f;

    private static void Farms(ChunkContext c)
    {
        // Considers at most one farm per stretch, which spreads them along the line and keeps them
        // from bunching up.
        for (float s0 = 0; s0 < c.Plan.LengthM; s0 += FarmStretchM)
        {
            float s1 = MathF.Min(c.Plan.LengthM, s0 + FarmStretchM);
            // About a third of the stretches stay empty by chance; more do where the tests below
            // reject the place, since no other is tried.
            if (c.Rng.Next(3) == 0) continue;
            float s = s0 + (float)c.Rng.NextDouble() * (s1 - s0);
            if (NearStation(c.Route, s, 60) || NearCrossing(c.Route, s, 30) || OnBridge(c.Route, s)) continue;
            int side = c.Rng.Next(2) == 0 ? -1 : 1;
            float lat = side * (70f + (float)c.Rng.NextDouble() * 120f);
            if (Reserved(c.Route, s, lat, 20)) continue;
            var pose = c.Plan.PoseAt(s);
            var p = pose.Offset(lat);
            float ground = c.Terrain.HeightAt(s, lat, p);
            var buf = c.Tiles.Side(s, side);
            buf.Transform = Matrix4x4.CreateRotationY(pose.Yaw + 0.4f) * Matrix4x4.CreateTranslation(new Vector3(p.X, ground - 0.3f, p.Z));
            House(buf, Vector3.Zero, new Vector3(8, 3.5f, 11), Palette.Wall, Palette.Roof, c.Rng);
            House(buf, new Vector3(14, 0, 3), new Vector3(10, 5f, 16), Palette.WallPink, Palette.RoofGrey, c.Rng, windows: 2);
            // The solids repeat the positions and sizes of the two buildings above; change them in
            // pairs.
            c.Solids.House(buf.Transform, Vector3.Zero, new Vector3(8, 3.5f, 11));
            c.Solids.House(buf.Transform, new Vector3(14, 0, 3), new Vector3(10, 5f, 16));
            buf.Transform = Matrix4x4.Identity;
        }
    }

    // Trees -----------------------------------------------------------------------------------

    private static void Trees(ChunkContext c)
    {
        var noise = new ValueNoise(c.Route.Seed + 7);
        for (float s0 = 0; s0 < c.Plan.LengthM; s0 += SceneryTiles.TerrainTileM)
        {
            float s1 = MathF.Min(c.Plan.LengthM, s0 + SceneryTiles.TerrainTileM);
            // Hectares of land on both sides, without the 18 m next to the centre line. A stretch
            // of 100 m gives 100 * 2 * 242 / 10000 = 4.84.
            float area = (s1 - s0) * 2f * (SceneryHalfWidth - 18f) / 10000f;
            // The number of tries, rounded down: 4.84 hectares at a density of 9 makes 43.
            // Stations, crossings, reserved ground and thin noise all remove some, so fewer trees
            // appear.
            int count = (int)(area * c.Route.TreeDensity);
            for (int i = 0; i < count; i++)
            {
                float s = s0 + (float)c.Rng.NextDouble() * (s1 - s0);
                int side = c.Rng.Next(2) == 0 ? -1 : 1;
                // From 18 to 256 m, so that crowns stay clear of the overhead line and inside the
                // edge of the terrain.
                float lat = side * (18f + (float)c.Rng.NextDouble() * (SceneryHalfWidth - 22f));
                if (NearStation(c.Route, s, 40) && MathF.Abs(lat) < 100f) continue;
                if (NearCrossing(c.Route, s, 10)) continue;
                if (Reserved(c.Route, s, lat, 8)) continue;
                var pose = c.Plan.PoseAt(s);
                var p = pose.Offset(lat);
                // Trees grow in copses: thin them where the noise is low.
                if (noise.Sample(p.X / 60f, p.Z / 60f) < 0.42f) continue;
                float ground = c.Terrain.HeightAt(s, lat, p);
                bool river = false;
                foreach (var b in c.Route.Bridges) if (s > b.FromM - 10 && s < b.ToM + 10) river = true;
                // Around a bridge, ground more than 5 m below the rails is taken as the valley and
                // kept free, so no tree stands in the water. Higher ground beside it may still
                // have trees.
                if (river && ground < c.Plan.HeightAt(s) - 5f) continue;
                var at = Matrix4x4.CreateRotationY((float)c.Rng.NextDouble() * 6.28f) * Matrix4x4.CreateTranslation(new Vector3(p.X, ground - 0.2f, p.Z));
                // One factor from 0.75 to 1.45 scales trunk, crown and the solid alike.
                float k = 0.75f + (float)c.Rng.NextDouble() * 0.7f;
                // Each tree is written twice, in detail and as a simple outline, with the same
                // transform, so that one can replace the other without the tree moving.
                var near = c.Tiles.Trees(s, side, far: false);
                var far = c.Tiles.Trees(s, side, far: true);
                near.Transform = at;
                far.Transform = at;
                // Few sides and no hidden caps: trees are the most numerous thing in view. From afar a
                // tree is its crown's outline: no trunk, fewer sides.
                if (c.Rng.Next(3) == 0)
                {
                    var leaf = Tint(Palette.LeafDark, c.Rng, 0.2f);
                    near.CylinderY(Vector3.Zero, 0.25f * k, 2.2f * k, 4, Palette.Trunk, cap: false);
                    near.CylinderY(new Vector3(0, 1.6f * k, 0), 2.4f * k, 4.5f * k, 6, leaf, 0f);
                    near.CylinderY(new Vector3(0, 4.0f * k, 0), 1.7f * k, 3.8f * k, 5, leaf, 0f);
                    // The numbers are the crown's unscaled bottom, top and radius: it starts at
                    // 1.6, and the upper cone ends at 4.0 + 3.8 = 7.8. Keep them in step with the
                    // cones above.
                    c.Solids.Tree(at, lat, k, 1.6f, 7.8f, 2.4f);
                    // One cone from 1.2 to 7.8 keeps the height and width of the two it replaces,
                    // so the outline hardly changes.
                    far.CylinderY(new Vector3(0, 1.2f * k, 0), 2.4f * k, 6.6f * k, 4, leaf, 0f);
                }
                else
                {
                    var leaf = Tint(c.Rng.Next(2) == 0 ? Palette.Leaf : Palette.LeafLight, c.Rng, 0.2f);
                    near.CylinderY(Vector3.Zero, 0.3f * k, 3.0f * k, 4, Palette.Trunk, cap: false);
                    // The crown's top cone sits exactly on the lower part's top: that cap is never seen.
                    near.CylinderY(new Vector3(0, 2.4f * k, 0), 2.2f * k, 1.6f * k, 6, leaf, 3.0f * k, cap: false);
                    near.CylinderY(new Vector3(0, 4.0f * k, 0), 3.0f * k, 2.4f * k, 6, leaf, 0f);
                    // Here the crown runs from 2.4 to 4.0 + 2.4 = 6.4, and is 3.0 in radius where
                    // its two parts meet.
                    c.Solids.Tree(at, lat, k, 2.4f, 6.4f, 3.0f);
                    far.CylinderY(new Vector3(0, 1.6f * k, 0), 2.6f * k, 2.4f * k, 5, leaf, 3.0f * k, cap: false);
                    far.CylinderY(new Vector3(0, 4.0f * k, 0), 3.0f * k, 2.4f * k, 5, leaf, 0f);
                }
                near.Transform = Matrix4x4.Identity;
                far.Transform = Matrix4x4.Identity;
            }
        }
    }

    // Furniture the driver reads ----------------------------------------------------------------

    private static void LimitBoard(SceneryTiles tiles, TrackPlan plan, RouteData route, SpeedLimitData limit)
    {
        // A limit from distance 0 has its board moved to 2 m, clear of the very end of the line.
        // The limit itself is not changed.
        float s = MathF.Max(limit.AtM, 2f);
        var buf = tiles.Line(s);
        var pose = plan.PoseAt(s);
        // Facing the approaching train: local +z points back down the line.
        var frame = Matrix4x4.CreateRotationY(MathF.PI) * Frame(pose, LineOffset(route, 0) - 2.7f);
        buf.Transform = frame;
        buf.Beam(new Vector3(0, 0, 0.05f), new Vector3(0, 2.8f, 0.05f), 0.1f, Palette.Steel);
        buf.CylinderZ(new Vector3(0, 3.05f, 0.1f), 0.52f, 0.05f, 16, Palette.SignalRed);
        // The white disc is 0.1 m smaller in radius and lies in front, which leaves a red ring
        // round the figures.
        buf.CylinderZ(new Vector3(0, 3.05f, 0.13f), 0.42f, 0.02f, 16, Palette.White, frontCapOnly: true);
        buf.Transform = Matrix4x4.CreateTranslation(0, 3.05f, 0.145f) * frame;
        // Invariant culture keeps the digits the same whatever the computer's language settings.
        string text = limit.Kmh.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Three figures, as in 110, use smaller cells so that they still fit the white disc.
        BlockFont.Draw(buf, text, text.Length > 2 ? 0.042f : 0.055f, Palette.Black, facing: 1);
        buf.Transform = Matrix4x4.Identity;
    }

    /// <summary>The signal's mast and head in the line tile (the lamps it switches are objects of their own).</summary>
    private static void SignalMast(SceneryTiles tiles, TrackPlan plan, RouteData route, SignalData signal)
    {
        var pose = plan.PoseAt(signal.AtM);
        var buf = tiles.Line(signal.AtM);
        // 2.3 m left of the train's line and turned to face it. Signal places the lamps with the
        // same offset and half turn, so the two have to change together.
        float x = LineOffset(route, 0) - 2.3f;
        var frame = Matrix4x4.CreateRotationY(MathF.PI) * Frame(pose, x);
        buf.Transform = frame;
        buf.Box(new Vector3(0, 0.2f, 0), new Vector3(0.7f, 0.4f, 0.7f), Palette.Concrete, bottom: false);
        buf.Beam(new Vector3(0, 0.4f, 0), new Vector3(0, 5.2f, 0), 0.16f, Palette.Steel);
        buf.Box(new Vector3(0, 4.9f, 0.12f), new Vector3(0.55f, 1.3f, 0.25f), Palette.Black);
        buf.Box(new Vector3(0, 4.9f, 0.0f), new Vector3(1.0f, 1.7f, 0.04f), Palette.Black);
        // Dark lenses behind the lamps read as "off".
        buf.CylinderZ(new Vector3(0, 5.25f, 0.255f), 0.15f, 0.02f, 10, Color.Hex("#3A1A1A"), frontCapOnly: true);
        // The lens heights, 5.25 and 4.6 m, are the ones Signal gives its lamps. The lamps lie
        // slightly in front, so a lit one covers its dark lens.
        buf.CylinderZ(new Vector3(0, 4.6f, 0.255f), 0.15f, 0.02f, 10, Color.Hex("#1A3A24"), frontCapOnly: true);
        buf.Transform = Matrix4x4.Identity;
    }

    private static (GameObject, GameObject, GameObject) Signal(Transform parent, TrackPlan plan, RouteData route, SignalData signal,
        int index, Material red, Material green)
    {
        var pose = plan.PoseAt(signal.AtM);
        float x = LineOffset(route, 0) - 2.3f;
        var head = GameObject.Create($"Signal_{index}", parent);
        // The half turn makes the head's local z point back at the approaching train. Here angles
        // are in degrees, unlike in Frame, hence the conversion.
        head.Transform.SetPositionAndRotation(pose.Offset(x), MathUtil.FromEulerDegrees(0, pose.Yaw * MathUtil.Rad2Deg + 180f, 0));
        GameObject Lamp(string name, float y, Material m)
        {
            var b = new ShapeBuffer();
            // The disc itself is white; red or green comes from the material passed in.
            b.CylinderZ(new Vector3(0, y, 0.27f), 0.14f, 0.02f, 12, Color.White, frontCapOnly: true);
            return b.ToObject(name, head.Transform, m, castShadows: false);
        }
        var redLamp = Lamp("Red", 5.25f, red);
        var greenLamp = Lamp("Green", 4.6f, green);
        // A new signal starts at green, with just the red lamp switched off.
        redLamp.SetActive(false);
        // The volume sits on the train's line just past the signal.
        var volume = GameObject.Create($"SignalVolume_{index}", parent);
        // Centred 4 m beyond the signal; with a box 4 m long it covers from 2 to 6 m past the
        // mast, so a train touches it after passing.
        var vp = plan.PoseAt(signal.AtM + 4f);
        volume.Transform.SetPositionAndRotation(vp.Offset(LineOffset(route, 0), 2f), MathUtil.FromEulerDegrees(0, vp.Yaw * MathUtil.Rad2Deg, 0));
        var box = volume.AddComponent<BoxCollider>();
        // A trigger reports what enters it without blocking it, so the train can run through.
        box.IsTrigger = true;
        box.Size = new Vector3(3f, 4f, 4f);
        var control = volume.AddComponent<signalcontrol>();
        // The volume's component gets the very lamp objects that are returned to the caller, so
        // both refer to the same pair.
        control.Red = redLamp;
        control.Green = greenLamp;
        return (redLamp, greenLamp, volume);
    }

    // Light -------------------------------------------------------------------------------------

    private static Light Lighting(Transform parent)
    {
        var sunObject = GameObject.Create("Sun", parent);
        sunObject.Transform.LocalRotation = MathUtil.FromEulerDegrees(42f, 120f, 0f);
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = Color.Hex("#FFF1DA");
        sun.Intensity = 1.0f;
        sun.Shadows = LightShadows.None;
        // From here on the settings are global and not tied to the route's root object, so
        // removing the root leaves the fog and ambient light in place.
        RenderSettings.Sun = sun;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.Hex("#C9D8E6");
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 220f;
        // Uses the same constant as the camera's draw limit, so objects are fully fogged before
        // they are cut off.
        RenderSettings.FogEndDistance = FogEndM;
        RenderSettings.AmbientLight = Color.Hex("#8C97A8");
        return sun;
    }
}

/// <summary>A route's scenery prepared without objects (see <see cref="RouteBuilder.Prepare"/>).</summary>
public sealed class RouteGeometry
{
    /// <summary>
    /// Build reads the signals and the scene name from here, so geometry can be passed on without
    /// the table it came from.
    /// </summary>
    public required RouteData Data { get; init; }
    public required TrackPlan Plan { get; init; }
    /// <summary>
    /// Build hands this same list on to BuiltRoute without copying it, so changing it afterwards
    /// changes both.
    /// </summary>
    public required List<Vector3[]> LinePoints { get; init; }
    public required BakedTiles Tiles { get; init; }
    public required Mesh FarGround { get; init; }
    /// <summary>
    /// Filled while the scenery is laid and passed on by reference to BuiltRoute; geometry made
    /// without it gets an empty set.
    /// </summary>
    public RouteSolids Solids { get; init; } = new();
}
