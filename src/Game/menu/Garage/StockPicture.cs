/*
 * Draws pictures of locomotive and coach models in software. Request answers from a cache or
 * queues the subject; PictureBuilder's Update calls BuildNext, which builds one queued model,
 * copies its meshes and materials into a Snapshot and destroys it. Render turns that copy into
 * pixels on a worker task, and the result is posted back to be made a sprite, cached and handed to
 * the waiting callers. The cache, waiting lists and queue are held in the engine context's state
 * and have no lock, so only main-thread code may touch them.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Stock;

/// <summary>
/// The garage cards' pictures: each locomotive and coach drawn from its own model, three-quarter view
/// from the front, in its livery as the model's materials carry it. The models are built and taken
/// apart on the main thread, one a frame; the drawing runs on a worker. Pictures are kept per context.
/// </summary>
public static class StockPicture
{
    public const int Width = 352;
    public const int Height = 176;

    /// <summary>What to draw: a locomotive or a coach of the route scenes' lists.</summary>
    public readonly record struct Subject(bool IsLocomotive, int Index);

    /// <summary>A model taken apart: world-space triangles with their material's colour, texture and flags.</summary>
    public sealed class Snapshot
    {
        public readonly List<Part> Parts = new();
        public Bounds Bounds;
    }

    public sealed class Part
    {
        /// <summary>
        /// Positions are relative to the model's root, since Take multiplies by the root's inverse;
        /// where the root stands does not change the picture.
        /// </summary>
        public required Vector3[] Vertices { get; init; }
        public required Vector3[] Normals { get; init; }
        public required Vector2[] Uv { get; init; }
        /// <summary>
        /// Null when the mesh has no colour for each vertex; Tint alone then gives the base colour.
        /// </summary>
        public required Color32[]? Colors { get; init; }
        public required int[] Triangles { get; init; }
        public required Vector3 Tint { get; init; }
        public required Vector3 Emission { get; init; }
        public required bool Unlit { get; init; }
        public required Color32[]? Texture { get; init; }
        public required int TextureWidth { get; init; }
        public required int TextureHeight { get; init; }
        public required bool Repeat { get; init; }
        public required Vector2 UvOffset { get; init; }
        public required Vector2 UvScale { get; init; }
    }

    private sealed class Pictures
    {
        public readonly Dictionary<Subject, Sprite> Ready = new();
        /// <summary>
        /// A key here also marks a subject as already queued or being drawn, so a second request
        /// joins the list and the model is not built twice.
        /// </summary>
        public readonly Dictionary<Subject, List<Action<Sprite>>> Waiting = new();
        public readonly Queue<Subject> ToBuild = new();
    }

    /// <summary>
    /// Calls <paramref name="ready"/> with the subject's picture: at once when it is drawn already, else on
    /// the main thread once it is. Drawing needs <see cref="PictureBuilder"/> running in the scene.
    /// </summary>
    public static void Request(Subject subject, Action<Sprite> ready)
    {
        var p = EngineContext.Current.GetState<Pictures>();
        if (p.Ready.TryGetValue(subject, out var done)) { ready(done); return; }
        if (!p.Waiting.TryGetValue(subject, out var list))
        {
            p.Waiting[subject] = list = new List<Action<Sprite>>();
            p.ToBuild.Enqueue(subject);
        }
        list.Add(ready);
    }

    /// <summary>Builds the next waiting model, takes it apart and starts its drawing; false when none waits.</summary>
    internal static bool BuildNext()
    {
        var ctx = EngineContext.Current;
        var p = ctx.GetState<Pictures>();
        if (p.ToBuild.Count == 0) return false;
        // The drawing's closure is made only when there is a model to draw: the idle frames allocate nothing.
        BuildAndDraw(ctx, p, p.ToBuild.Dequeue());
        return true;
    }

    /// <summary>
    /// The model is destroyed as soon as Take returns, which works because the snapshot holds
    /// cloned arrays and plain values, not engine objects.
    /// </summary>
    private static void BuildAndDraw(EngineContext ctx, Pictures p, Subject subject)
    {
        var root = Build(subject);
        var snapshot = Take(root);
        EngineObject.DestroyImmediate(root);
        // With a supersample of 2 the worker draws 704 by 352 pixels for a 352 by 176 picture. The
        // continuation runs after a failure too and only posts, so the texture and sprite are made
        // on the context's thread.
        Task.Run(() => Render(snapshot, Width, Height, supersample: 2)).ContinueWith(t => ctx.Post(() =>
        {
            // Checked before t.Result is read, because reading the result of a failed task would
            // throw here.
            if (!t.IsCompletedSuccessfully)
            {
                Debug.LogWarning($"A garage picture could not be drawn: {t.Exception?.GetBaseException().Message}");
                return;
            }
            var tex = new Texture2D(Width, Height, (subject.IsLocomotive ? "LocomotivePicture_" : "CoachPicture_") + subject.Index)
            {
                WrapMode = TextureWrapMode.Clamp,
                MipMaps = false,
            };
            // The texture must be the size given to Render: CopyTo throws when the target array is
            // too short.
            t.Result.CopyTo(tex.Pixels, 0);
            tex.Apply();
            var sprite = Sprite.FromTexture(tex);
            // Stored before the callbacks run, so one that requests the same subject again is
            // answered from Ready and does not add to the list being walked.
            p.Ready[subject] = sprite;
            if (p.Waiting.Remove(subject, out var waiting))
                foreach (var w in waiting) w(sprite);
        }), TaskScheduler.Default);
    }

    /// <summary>The subject's model as the route scenes build it (same livery materials), without its behaviours.</summary>
    public static GameObject Build(Subject s) => s.IsLocomotive
        ? LocomotiveModel.Build(LocomotiveDesigns.All[s.Index], StockPrefabs.LocomotiveName(s.Index)).Root
        : CoachModel.Build(CoachDesigns.Coaches[s.Index], StockPrefabs.CoachName(s.Index));

    /// <summary>Copies what drawing needs out of a model (main thread).</summary>
    public static Snapshot Take(GameObject root)
    {
        var snap = new Snapshot();
        // The first part's box replaces the default one; joining it to the default box would
        // stretch the framing to take in the origin.
        bool any = false;
        var renderers = new List<MeshRenderer>();
        Collect(root.Transform, renderers);
        // Undoes the root's own placement; if the matrix cannot be inverted, the vertices stay in
        // world space.
        var rootInverse = Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        foreach (var r in renderers)
        {
            var mesh = r.GameObject.GetComponent<MeshFilter>()?.Mesh;
            var m = r.Material;
            // Skipping meshes without triangles also protects the Aggregate calls below, which
            // throw on an empty vertex array.
            if (mesh is null || m is null || mesh.Triangles.Length == 0) continue;
            var world = r.Transform.LocalToWorldMatrix * rootInverse;
            var verts = new Vector3[mesh.Vertices.Length];
            var normals = new Vector3[verts.Length];
            for (int i = 0; i < verts.Length; i++)
            {
                verts[i] = Vector3.Transform(mesh.Vertices[i], world);
                normals[i] = i < mesh.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], world)) : Vector3.UnitY;
            }
            var tex = m.MainTexture;
            // Arrays are cloned so the worker shares none with live assets. Channels that do not
            // match the vertex count are replaced: UVs by zeros, colours by null.
            snap.Parts.Add(new Part
            {
                Vertices = verts,
                Normals = normals,
                Uv = mesh.UV.Length == verts.Length ? (Vector2[])mesh.UV.Clone() : new Vector2[verts.Length],
                Colors = mesh.Colors is { } c && c.Length == verts.Length ? (Color32[])c.Clone() : null,
                Triangles = (int[])mesh.Triangles.Clone(),
                Tint = new Vector3(m.Color.R, m.Color.G, m.Color.B),
                Emission = new Vector3(m.EmissionColor.R, m.EmissionColor.G, m.EmissionColor.B),
                Unlit = m.Unlit,
                Texture = tex is null ? null : (Color32[])tex.Pixels.Clone(),
                TextureWidth = tex?.Width ?? 0,
                TextureHeight = tex?.Height ?? 0,
                Repeat = tex?.WrapMode == TextureWrapMode.Repeat,
                UvOffset = m.MainTextureOffset,
                UvScale = m.MainTextureScale,
            });
            var b = Bounds.FromMinMax(verts.Aggregate(Vector3.Min), verts.Aggregate(Vector3.Max));
            snap.Bounds = any ? snap.Bounds.Encapsulate(b) : b;
            any = true;
        }
        return snap;
    }

    /// <summary>
    /// Depth first. An inactive object drops its whole subtree, while a disabled renderer drops
    /// only itself and its children are still visited.
    /// </summary>
    private static void Collect(Transform t, List<MeshRenderer> into)
    {
        if (!t.GameObject.ActiveSelf) return;
        if (t.GameObject.GetComponent<MeshRenderer>() is { Enabled: true } r) into.Add(r);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    /// <summary>
    /// Points from the model towards the light, so a positive dot product with a normal means the
    /// face is lit. It lies on the camera's side: left, above and ahead.
    /// </summary>
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.55f, 0.75f, 0.45f));
    private static readonly Vector3 SunColour = new(1f, 0.95f, 0.86f);
    private static readonly Vector3 Ambient = new(0.5f, 0.55f, 0.64f);
    private static readonly Vector3 Top = new(0.204f, 0.314f, 0.478f);
    private static readonly Vector3 Bottom = new(0.106f, 0.165f, 0.278f);

    /// <summary>Draws the snapshot from ahead on the left, the model filling the picture (any thread).</summary>
    public static Color32[] Render(Snapshot snap, int width, int height, int supersample = 1)
    {
        int w = width * supersample, h = height * supersample;
        var colour = new Vector3[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);
        for (int y = 0; y < h; y++)
        {
            // Dividing by h - 1 gives the last row exactly Bottom; it needs at least two rows.
            var bg = Vector3.Lerp(Top, Bottom, y / (float)(h - 1));
            for (int x = 0; x < w; x++) colour[y * w + x] = bg;
        }

        // Look at the model's middle from ahead and to its left, a little above the roof line, from as
        // close as lets the whole model fit with a margin.
        var b = snap.Bounds;
        var centre = b.Center;
        // The floor of 1 keeps the starting distance and the shadow's divisor above zero for a
        // very short model.
        float length = MathF.Max(b.Size.Z, 1f);
        var dir = Vector3.Normalize(new Vector3(-0.7f, 0.16f, 0.62f));
        const float fov = 24f;
        // Pixels per unit of sideways offset at depth 1, from half the vertical angle: for h =
        // 352, 176 / tan(12°) is about 828.
        float focal = h / 2f / MathF.Tan(fov * MathF.PI / 360f);
        float distance = length * 2f;
        Vector3 eye = default, forward = default, right = default, up = default;
        // Perspective makes size and distance not quite proportional, so the fit is repeated from
        // each new eye position.
        for (int pass = 0; pass < 4; pass++)
        {
            eye = centre + dir * distance;
            forward = Vector3.Normalize(centre - eye);
            right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
            up = Vector3.Cross(forward, right);
            float need = 0f;
            for (int k = 0; k < 8; k++)
            {
                // The three bits of k choose Min or Max on each axis: k = 5 gives Max X, Min Y,
                // Max Z.
                var corner = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z) - eye;
                float z = Vector3.Dot(corner, forward);
                // Ratio of the corner's offset from the middle to the allowed 46% of the width
                // (44% of the height below). Above 1 the corner sticks out and the camera backs
                // away; 0.5 halves the distance.
                need = MathF.Max(need, MathF.Abs(Vector3.Dot(corner, right)) / z * focal / (w * 0.46f));
                need = MathF.Max(need, MathF.Abs(Vector3.Dot(corner, up)) / z * focal / (h * 0.44f));
            }
            distance *= need;
        }

        // A soft shadow on the ground under the model.
        float groundY = b.Min.Y;
        // Painted before the model and without writing depth, so the triangles simply cover it.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var ray = Vector3.Normalize(forward + right * ((x + 0.5f - w / 2f) / focal) + up * ((h / 2f - (y + 0.5f)) / focal));
                // Level or rising rays never reach the ground, and a near-zero Y would make the
                // division blow up.
                if (ray.Y >= -1e-4f) continue;
                float t = (groundY - eye.Y) / ray.Y;
                var hit = eye + ray * t - centre;
                // An ellipse 2.2 units to each side and about 0.55 of the length to each end. It
                // darkens by 45% at the centre and fades to nothing at e = 1; e = 0.5 leaves
                // 77.5%.
                float e = (hit.X * hit.X) / (2.2f * 2.2f) + (hit.Z * hit.Z) / (length * length * 0.3f);
                if (e < 1f) colour[y * w + x] *= 1f - 0.45f * (1f - e);
            }

        // Allocated once outside the loops and refilled for each triangle, so the stack does not
        // grow with the model.
        Span<Vector3> pos = stackalloc Vector3[3];
        Span<Vector3> lit = stackalloc Vector3[3];
        Span<Vector2> uv = stackalloc Vector2[3];
        foreach (var part in snap.Parts)
        {
            var tris = part.Triangles;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                bool behind = false;
                for (int j = 0; j < 3; j++)
                {
                    int vi = tris[i + j];
                    var rel = part.Vertices[vi] - eye;
                    pos[j] = new Vector3(Vector3.Dot(rel, right), Vector3.Dot(rel, up), Vector3.Dot(rel, forward));
                    // There is no clipping: one corner nearer than 0.5 drops the whole triangle,
                    // which keeps Project from dividing by zero or a negative depth.
                    if (pos[j].Z < 0.5f) behind = true;
                    var albedo = part.Tint;
                    if (part.Colors is { } c) albedo *= new Vector3(c[vi].R, c[vi].G, c[vi].B) / 255f;
                    var n = part.Normals[vi];
                    // Two-sided: a face seen from behind is lit as its front.
                    if (Vector3.Dot(n, rel) > 0f) n = -n;
                    float ndl = MathF.Max(Vector3.Dot(n, Sun), 0f);
                    // The ambient share runs from 0.6 for a normal facing down to 1 for one facing
                    // up. Sums may pass 1; the buffer holds floats until Resolve.
                    lit[j] = part.Unlit ? albedo + part.Emission : albedo * (Ambient * (0.8f + 0.2f * n.Y) + SunColour * ndl) + part.Emission;
                    uv[j] = part.Uv[vi] * part.UvScale + part.UvOffset;
                }
                if (behind) continue;
                Triangle(part, pos, lit, uv, colour, depth, w, h, focal);
            }
        }

        return SupersampledPicture.Resolve(colour, width, height, supersample);
    }

    /// <summary>
    /// Fills one triangle from view-space corners (X right, Y up, Z depth), overwriting colour
    /// wherever it is nearer than what is there. Nothing is blended, and alpha is not read.
    /// </summary>
    private static void Triangle(Part part, ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector3> c, ReadOnlySpan<Vector2> uv, Vector3[] colour, float[] depth, int w, int h, float focal)
    {
        Vector2 Project(Vector3 v) => new(w / 2f + v.X / v.Z * focal, h / 2f - v.Y / v.Z * focal);
        var pa = Project(p[0]); var pb = Project(p[1]); var pc = Project(p[2]);
        // Twice the signed area. The weights are divided by it with its sign, so both windings
        // give positive weights inside; a near-zero area is skipped before the division.
        float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (MathF.Abs(area) < 1e-6f) return;
        // The box is cut to the picture, so parts outside cost no work and the indexes stay in
        // range.
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        int maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        if (minX > maxX || minY > maxY) return;
        float iza = 1f / p[0].Z, izb = 1f / p[1].Z, izc = 1f / p[2].Z;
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
                // 1/z, unlike z, varies linearly across the screen. Halfway between corners at
                // depths 10 and 20, iz is 0.075 and z about 13.3, not 15.
                float iz = w0 * iza + w1 * izb + w2 * izc;
                float z = 1f / iz;
                int at = y * w + x;
                if (z >= depth[at]) continue;
                depth[at] = z;
                // Perspective-correct weights, which add up to 1. In that halfway case the nearer
                // corner gets about 0.67 and the farther 0.33, so textures do not swim across long
                // sides.
                float k0 = w0 * iza * z, k1 = w1 * izb * z, k2 = w2 * izc * z;
                var col = c[0] * k0 + c[1] * k1 + c[2] * k2;
                if (part.Texture is { } tex)
                {
                    var t = uv[0] * k0 + uv[1] * k1 + uv[2] * k2;
                    col *= Sample(tex, part.TextureWidth, part.TextureHeight, t, part.Repeat);
                }
                colour[at] = col;
            }
        }
    }

    /// <summary>
    /// Takes the nearest texel without filtering. With repeat, -0.25 wraps to 0.75; without it,
    /// coordinates outside 0 to 1 take the edge texel.
    /// </summary>
    private static Vector3 Sample(Color32[] tex, int tw, int th, Vector2 uv, bool repeat)
    {
        float u = uv.X, v = uv.Y;
        if (repeat) { u -= MathF.Floor(u); v -= MathF.Floor(v); }
        int x = Math.Clamp((int)(u * tw), 0, tw - 1);
        int y = Math.Clamp((int)(v * th), 0, th - 1);
        var c = tex[y * tw + x];
        return new Vector3(c.R, c.G, c.B) / 255f;
    }
}

/// <summary>Builds the garage pictures that are waiting, one model a frame, while the menu runs.</summary>
public sealed class PictureBuilder : Behaviour
{
    protected override void Update() => StockPicture.BuildNext();
}
