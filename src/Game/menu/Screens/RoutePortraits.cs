using System.Collections.Concurrent;
using System.Numerics;
using Mainline.Engine;
using Mainline.Game.Authoring.Routes;

/// <summary>
/// The route cards' pictures, rendered from each route's own scenery: the route is prepared as for a
/// run (off the main thread) and drawn from its card's viewpoint by <see cref="RoutePicture"/>. Pictures
/// are made once per process; a card shows a plain backdrop until its picture is ready.
/// </summary>
public static class RoutePortraits
{
    public const int Width = 528;
    public const int Height = 297;

    private static readonly ConcurrentDictionary<string, Lazy<Task<Color32[]>>> s_pictures = new();

    private sealed class Textures
    {
        public readonly Dictionary<string, Texture2D> ByScene = new();
        public Texture2D? Placeholder;
    }

    /// <summary>A soft navy backdrop for a card whose picture is still being drawn.</summary>
    public static Texture2D Placeholder()
    {
        var t = EngineContext.Current.GetState<Textures>();
        if (t.Placeholder is { } p && p) return p;
        var tex = new Texture2D(4, 32, "RoutePicturePlaceholder") { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        for (int y = 0; y < 32; y++)
        {
            var c = Color.Lerp(Color.Hex("#1B2A47"), Color.Hex("#34507A"), y / 31f).ToColor32();
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return t.Placeholder = tex;
    }

    /// <summary>
    /// Calls <paramref name="ready"/> with the route's picture: at once when it has been drawn before,
    /// else on the main thread when its drawing (on a worker) ends.
    /// </summary>
    public static void Request(RouteInfo route, Action<Texture2D> ready)
    {
        if (route.Data is null) return;
        var ctx = EngineContext.Current;
        var textures = ctx.GetState<Textures>();
        if (textures.ByScene.TryGetValue(route.SceneName, out var known) && known) { ready(known); return; }
        var task = s_pictures.GetOrAdd(route.SceneName, _ => new Lazy<Task<Color32[]>>(() => Task.Run(() => Draw(route)))).Value;
        void Deliver(Task<Color32[]> done)
        {
            if (!done.IsCompletedSuccessfully)
            {
                Debug.LogWarning($"The picture of {route.Title} could not be drawn: {done.Exception?.GetBaseException().Message}");
                return;
            }
            if (!textures.ByScene.TryGetValue(route.SceneName, out var tex) || !tex)
            {
                tex = new Texture2D(Width, Height, "RoutePicture_" + route.SceneName) { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
                done.Result.CopyTo(tex.Pixels, 0);
                tex.Apply();
                textures.ByScene[route.SceneName] = tex;
            }
            ready(tex);
        }
        if (task.IsCompleted) Deliver(task);
        else task.ContinueWith(t => ctx.Post(() => Deliver(t)), TaskScheduler.Default);
    }

    /// <summary>Prepares the route and draws it from its card's viewpoint (any thread).</summary>
    public static Color32[] Draw(RouteInfo route)
    {
        var geometry = RouteBuilder.Prepare(route.Data!);
        var plan = geometry.Plan;
        var eye = plan.PoseAt(route.PictureAtM).Offset(route.PictureSideM, route.PictureHeightM);
        var target = plan.PoseAt(route.PictureLookAtM).Offset(0f, route.PictureLookUpM);
        var meshes = geometry.Tiles.Tiles.SelectMany(t => t.Meshes.Select(m => (m, t.Material == BakedTiles.Bed)))
            .Concat(geometry.Tiles.Pairs.SelectMany(p => p.Near.Meshes.Select(m => (m, false))));
        return RoutePicture.Render(meshes, eye, target, Width, Height, supersample: 2);
    }
}

/// <summary>
/// A small software renderer for pictures of scenery: flat-lit triangles with vertex colours, sun and sky
/// light and linear fog as the game's own shader has them, a sky gradient, a depth buffer, supersampled.
/// </summary>
public static class RoutePicture
{
    public static readonly Vector3 SunColour = new(1f, 0.945f, 0.855f);
    public static readonly Vector3 Ambient = new(0.549f, 0.592f, 0.659f);
    public static readonly Vector3 FogColour = new(0.788f, 0.847f, 0.902f);
    public static readonly Vector3 Zenith = new(0.27f, 0.5f, 0.8f);
    public const float FogStartM = 220f;
    public const float FogEndM = 1500f;
    public const float FieldOfViewDeg = 50f;
    private const float Near = 0.5f;

    /// <summary>The sun's direction as the routes light it (towards the sun).</summary>
    public static Vector3 SunDirection => -Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(42f, 120f, 0f));

    /// <param name="meshes">World-space meshes; the flag marks track-bed meshes, drawn in a ballast grey.</param>
    public static Color32[] Render(IEnumerable<(Mesh Mesh, bool Bed)> meshes, Vector3 eye, Vector3 target, int width, int height, int supersample = 1)
    {
        int w = width * supersample, h = height * supersample;
        var colour = new Vector3[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);

        var forward = Vector3.Normalize(target - eye);
        // Left-handed world, y up: right is up × forward.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        float tanHalf = MathF.Tan(FieldOfViewDeg * MathF.PI / 360f);
        float aspect = w / (float)h;
        float focal = h / 2f / tanHalf;

        for (int y = 0; y < h; y++)
        {
            // Sky: horizon haze rising to the zenith.
            float ny = (h / 2f - (y + 0.5f)) / focal;
            var dir = Vector3.Normalize(forward + up * ny);
            float k = MathF.Pow(Math.Clamp(dir.Y, 0f, 1f), 0.55f);
            var sky = Vector3.Lerp(FogColour, Zenith, k);
            for (int x = 0; x < w; x++) colour[y * w + x] = sky;
        }

        var sun = SunDirection;
        Span<Vector3> poly = stackalloc Vector3[8];
        Span<Vector3> polyColour = stackalloc Vector3[8];
        Span<Vector3> clipped = stackalloc Vector3[8];
        Span<Vector3> clippedColour = stackalloc Vector3[8];
        foreach (var (mesh, bed) in meshes)
        {
            var b = mesh.Bounds;
            if (Vector3.Distance(b.Center, eye) - b.Extents.Length() > FogEndM) continue;
            var verts = mesh.Vertices;
            var normals = mesh.Normals;
            var colours = mesh.Colors;
            var tris = mesh.Triangles;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int n = 0;
                for (int j = 0; j < 3; j++)
                {
                    int vi = tris[i + j];
                    var p = verts[vi];
                    var rel = p - eye;
                    poly[n] = new Vector3(Vector3.Dot(rel, right), Vector3.Dot(rel, up), Vector3.Dot(rel, forward));
                    var albedo = bed || colours is null ? new Vector3(0.49f, 0.47f, 0.44f) : new Vector3(colours[vi].R, colours[vi].G, colours[vi].B) / 255f;
                    var nrm = normals.Length > vi ? normals[vi] : Vector3.UnitY;
                    float ndl = MathF.Max(Vector3.Dot(nrm, sun), 0f);
                    var lit = albedo * (Ambient * (0.8f + 0.2f * nrm.Y) + SunColour * ndl);
                    float dist = rel.Length();
                    float f = Math.Clamp((FogEndM - dist) / (FogEndM - FogStartM), 0f, 1f);
                    polyColour[n] = Vector3.Lerp(FogColour, lit, f);
                    n++;
                }
                int count = ClipNear(poly[..3], polyColour[..3], clipped, clippedColour);
                for (int t = 1; t + 1 < count; t++)
                    Triangle(clipped[0], clipped[t], clipped[t + 1], clippedColour[0], clippedColour[t], clippedColour[t + 1], colour, depth, w, h, focal, aspect);
            }
        }

        return SupersampledPicture.Resolve(colour, width, height, supersample);
    }

    /// <summary>Cuts a triangle (view space) at the near plane; returns the polygon's corner count (0, 3 or 4).</summary>
    private static int ClipNear(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector3> c, Span<Vector3> outP, Span<Vector3> outC)
    {
        int n = 0;
        for (int i = 0; i < 3; i++)
        {
            var a = p[i]; var b = p[(i + 1) % 3];
            var ca = c[i]; var cb = c[(i + 1) % 3];
            bool ina = a.Z >= Near, inb = b.Z >= Near;
            if (ina) { outP[n] = a; outC[n] = ca; n++; }
            if (ina != inb)
            {
                float t = (Near - a.Z) / (b.Z - a.Z);
                outP[n] = Vector3.Lerp(a, b, t);
                outC[n] = Vector3.Lerp(ca, cb, t);
                n++;
            }
        }
        return n;
    }

    private static void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 ca, Vector3 cb, Vector3 cc, Vector3[] colour, float[] depth, int w, int h, float focal, float aspect)
    {
        _ = aspect;
        // Screen space: x right, y down; depth is view z.
        Vector2 Project(Vector3 v) => new(w / 2f + v.X / v.Z * focal, h / 2f - v.Y / v.Z * focal);
        var pa = Project(a); var pb = Project(b); var pc = Project(c);
        float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (MathF.Abs(area) < 1e-6f) return;
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        int maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        if (minX > maxX || minY > maxY) return;
        // Perspective-correct: interpolate 1/z and attributes over z.
        float iza = 1f / a.Z, izb = 1f / b.Z, izc = 1f / c.Z;
        float inv = 1f / area;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                float w0 = ((pb.X - px) * (pc.Y - py) - (pb.Y - py) * (pc.X - px)) * inv;
                float w1 = ((pc.X - px) * (pa.Y - py) - (pc.Y - py) * (pa.X - px)) * inv;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float iz = w0 * iza + w1 * izb + w2 * izc;
                float z = 1f / iz;
                int at = y * w + x;
                if (z >= depth[at]) continue;
                depth[at] = z;
                colour[at] = (ca * (w0 * iza) + cb * (w1 * izb) + cc * (w2 * izc)) * z;
            }
        }
    }
}
