using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring.Routes;

/// <summary>
/// What blocks a camera on a route, as colliders on the environment layer: the ground as a heightfield
/// laid exactly as the ground is drawn (the formation and slopes in 20 m rows, the open country in 40 m
/// rows, the far plain beyond), and a box round each solid the builder recorded. The orbit camera stays
/// out of them and the cinematic director never cuts into them.
/// </summary>
public static class RouteEnvironment
{
    /// <summary>Spacing of the ground grid.</summary>
    public const float CellM = 4f;
    /// <summary>Height of the plain under everything, where the drawn ground ends.</summary>
    public const float FarGroundY = -14f;

    private static readonly float[] s_near = { -48, -32, -22, -15, -11, 0, 11, 15, 22, 32, 48 };
    private static readonly float[] s_far = { 48, 70, 100, 140, 190, 260 };
    private const float NearRowM = 20f, FarRowM = 40f;

    /// <param name="ground">The ground grid when it was laid ahead (<see cref="Ground(TrackPlan, RouteData)"/>, a scene's preparation).</param>
    public static GameObject Build(BuiltRoute built, Transform? parent = null, (float[] Heights, int Columns, int Rows, Vector2 Origin)? ground = null)
    {
        var root = GameObject.Create("Environment", parent ?? built.Root.Transform);
        root.Layer = GameLayers.Environment;
        var groundObject = GameObject.Create("Ground", root.Transform);
        groundObject.Layer = GameLayers.Environment;
        var (heights, columns, rows, origin) = ground ?? Ground(built);
        groundObject.AddComponent<HeightfieldCollider>(h =>
        {
            h.SetHeights(heights, columns, rows, CellM, origin);
            h.OutsideHeight = FarGroundY;
        });
        int n = 0;
        foreach (var (frame, centre, size) in built.Solids.Boxes)
        {
            if (!Matrix4x4.Decompose(frame, out _, out var rotation, out var translation)) continue;
            var go = GameObject.Create("Solid_" + n++, root.Transform);
            go.Layer = GameLayers.Environment;
            go.Transform.SetPositionAndRotation(translation, rotation);
            go.AddComponent<BoxCollider>(b => { b.Center = centre; b.Size = size; });
        }
        return root;
    }

    /// <summary>The ground heights on a world grid: the drawn ground's triangles laid onto it, the far plain elsewhere.</summary>
    public static (float[] Heights, int Columns, int Rows, Vector2 Origin) Ground(BuiltRoute built) => Ground(built.Plan, built.Data);

    /// <summary>The ground grid from the route table alone: pure work, for any thread.</summary>
    public static (float[] Heights, int Columns, int Rows, Vector2 Origin) Ground(TrackPlan plan, RouteData route)
    {
        var built = (Plan: plan, Data: route);
        var terrain = new RouteTerrain(plan, built.Data);
        var triangles = new List<(Vector3, Vector3, Vector3)>();
        void Band(float[] columns, float rowM)
        {
            var rowsAt = new List<float>();
            for (float s = 0; s < plan.LengthM - 0.01f; s += rowM) rowsAt.Add(s);
            rowsAt.Add(plan.LengthM);
            Vector3 At(float s, float x)
            {
                var p = plan.PoseAt(s).Offset(x);
                p.Y = terrain.HeightAt(s, x, p);
                return p;
            }
            for (int i = 0; i + 1 < rowsAt.Count; i++)
                for (int j = 0; j + 1 < columns.Length; j++)
                {
                    var a = At(rowsAt[i], columns[j]); var b = At(rowsAt[i], columns[j + 1]);
                    var d = At(rowsAt[i + 1], columns[j]); var e = At(rowsAt[i + 1], columns[j + 1]);
                    // As the ground is drawn: the quad's two triangles a-b-e and a-e-d.
                    triangles.Add((a, b, e));
                    triangles.Add((a, e, d));
                }
        }
        Band(s_near, NearRowM);
        Band(s_far, FarRowM);
        Band(s_far.Select(x => -x).Reverse().ToArray(), FarRowM);

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (a, b, c) in triangles)
            foreach (var p in new[] { a, b, c })
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
        var origin = min - new Vector2(CellM);
        int columns = (int)MathF.Ceiling((max.X - origin.X) / CellM) + 2;
        int rows = (int)MathF.Ceiling((max.Y - origin.Y) / CellM) + 2;
        var heights = new float[columns * rows];
        Array.Fill(heights, FarGroundY);
        foreach (var (a, b, c) in triangles) Lay(heights, columns, rows, origin, a, b, c);
        Bores(heights, columns, rows, origin, plan, route);
        return (heights, columns, rows, origin);
    }

    /// <summary>Holes over each tunnel's bore: a camera in the tunnel is under the hill, not in it.</summary>
    private static void Bores(float[] heights, int columns, int rows, Vector2 origin, TrackPlan plan, RouteData route)
    {
        float half = RouteBuilder.BoreHalfWidth(route) + CellM;
        foreach (var t in route.Tunnels)
            for (float s = t.FromM; s <= t.ToM; s += CellM / 2f)
            {
                var pose = plan.PoseAt(s);
                for (float x = -half; x <= half; x += CellM / 2f)
                {
                    var p = pose.Offset(x);
                    int i = (int)MathF.Round((p.X - origin.X) / CellM), j = (int)MathF.Round((p.Z - origin.Y) / CellM);
                    if (i >= 0 && i < columns && j >= 0 && j < rows) heights[j * columns + i] = float.NaN;
                }
            }
    }

    private static void Lay(float[] heights, int columns, int rows, Vector2 origin, Vector3 a, Vector3 b, Vector3 c)
    {
        float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)), x1 = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float z0 = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), z1 = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        int i0 = Math.Max(0, (int)MathF.Floor((x0 - origin.X) / CellM)), i1 = Math.Min(columns - 1, (int)MathF.Ceiling((x1 - origin.X) / CellM));
        int j0 = Math.Max(0, (int)MathF.Floor((z0 - origin.Y) / CellM)), j1 = Math.Min(rows - 1, (int)MathF.Ceiling((z1 - origin.Y) / CellM));
        float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(det) < 1e-6f) return;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                float x = origin.X + i * CellM, z = origin.Y + j * CellM;
                float wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / det;
                float wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / det;
                float wc = 1f - wa - wb;
                const float e = -1e-4f;
                if (wa < e || wb < e || wc < e) continue;
                float h = wa * a.Y + wb * b.Y + wc * c.Y;
                ref float slot = ref heights[j * columns + i];
                if (h > slot) slot = h;
            }
    }
}
