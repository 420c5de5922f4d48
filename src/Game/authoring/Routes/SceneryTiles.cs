using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring.Routes;

/// <summary>
/// The static scenery of a route, cut into tiles by distance along the line so the renderer can skip
/// what is out of view: the line itself (formation, ballast, rail heads, platforms, signals) in short
/// tiles; small trackside detail (rail webs, masts, wires, lamps, lettering) in tiles of its own that
/// are only shown near the camera; the country either side (ground, trees, houses) in wider tiles per
/// side; and the sleeper-painted track bed, which needs its own material, in long tiles.
/// </summary>
public sealed class SceneryTiles
{
    public const float LineTileM = 100f;
    public const float TerrainTileM = 200f;
    public const float BedTileM = 500f;
    /// <summary>Beyond this distance from the camera trackside detail is below a pixel and is hidden.</summary>
    public const float DetailDistanceM = 650f;
    /// <summary>Finest detail (rail webs, lettering) only matters this close.</summary>
    public const float CloseDistanceM = 220f;
    /// <summary>Country tiles farther than this show their trees in a simpler shape.</summary>
    public const float NearTreesDistanceM = 450f;

    private readonly ShapeBuffer[] _line, _detail, _close, _left, _right, _bed;
    private readonly ShapeBuffer[] _leftTrees, _rightTrees, _leftFarTrees, _rightFarTrees;

    public SceneryTiles(float lengthM)
    {
        if (lengthM <= 0f) throw new ArgumentOutOfRangeException(nameof(lengthM), "a route needs a length");
        LengthM = lengthM;
        _line = Make(LineTileM);
        _detail = Make(LineTileM);
        _close = Make(LineTileM);
        _left = Make(TerrainTileM);
        _right = Make(TerrainTileM);
        _leftTrees = Make(TerrainTileM);
        _rightTrees = Make(TerrainTileM);
        _leftFarTrees = Make(TerrainTileM);
        _rightFarTrees = Make(TerrainTileM);
        _bed = Make(BedTileM);
    }

    public float LengthM { get; }

    private ShapeBuffer[] Make(float tileM)
    {
        var tiles = new ShapeBuffer[Math.Max(1, (int)MathF.Ceiling(LengthM / tileM))];
        for (int i = 0; i < tiles.Length; i++) tiles[i] = new ShapeBuffer();
        return tiles;
    }

    private static ShapeBuffer At(ShapeBuffer[] tiles, float tileM, float s) =>
        tiles[Math.Clamp((int)MathF.Floor(s / tileM), 0, tiles.Length - 1)];

    /// <summary>The tile for the line itself at a distance along it.</summary>
    public ShapeBuffer Line(float s) => At(_line, LineTileM, s);

    /// <summary>The tile for small trackside detail, drawn only near the camera.</summary>
    public ShapeBuffer Detail(float s) => At(_detail, LineTileM, s);

    /// <summary>The tile for the finest detail, drawn only close to the camera.</summary>
    public ShapeBuffer Close(float s) => At(_close, LineTileM, s);

    /// <summary>The country tile on one side (negative: left) of the line.</summary>
    public ShapeBuffer Side(float s, int side) => side < 0 ? At(_left, TerrainTileM, s) : At(_right, TerrainTileM, s);

    /// <summary>Trees of a country tile: the full shapes seen nearby, or the simple ones seen from afar.</summary>
    public ShapeBuffer Trees(float s, int side, bool far) =>
        far ? (side < 0 ? At(_leftFarTrees, TerrainTileM, s) : At(_rightFarTrees, TerrainTileM, s))
            : (side < 0 ? At(_leftTrees, TerrainTileM, s) : At(_rightTrees, TerrainTileM, s));

    /// <summary>The track-bed tile (drawn with the sleeper material).</summary>
    public ShapeBuffer Bed(float s) => At(_bed, BedTileM, s);

    /// <summary>
    /// Turns every non-empty tile into finished meshes, with how far from the camera each is shown. Pure
    /// work: it may run on any thread.
    /// </summary>
    public BakedTiles Bake()
    {
        var baked = new BakedTiles();
        for (int i = 0; i < _line.Length; i++)
        {
            baked.Add(_line[i], $"Line_{i:00}", BakedTiles.Scenery, true, 0f);
            baked.Add(_detail[i], $"Detail_{i:00}", BakedTiles.Scenery, true, DetailDistanceM);
            baked.Add(_close[i], $"Close_{i:00}", BakedTiles.Scenery, false, CloseDistanceM);
        }
        for (int i = 0; i < _left.Length; i++)
        {
            foreach (var (ground, trees, farTrees, name) in new[] { (_left[i], _leftTrees[i], _leftFarTrees[i], "CountryLeft"), (_right[i], _rightTrees[i], _rightFarTrees[i], "CountryRight") })
            {
                // Near and far versions share the ground and houses; only one of them is shown at a time.
                var far = new ShapeBuffer();
                far.Append(ground);
                far.Append(farTrees);
                ground.Append(trees);
                if (ground.IsEmpty || far.IsEmpty) continue;
                baked.Pairs.Add((BakedTiles.Make(ground, $"{name}_{i:00}", true), BakedTiles.Make(far, $"{name}Far_{i:00}", true)));
            }
        }
        for (int i = 0; i < _bed.Length; i++) baked.Add(_bed[i], $"TrackBed_{i:00}", BakedTiles.Bed, false, 0f);
        return baked;
    }

    /// <summary>
    /// Makes objects of baked tiles under <paramref name="parent"/>, and the component that shows the
    /// detail tiles only near the camera.
    /// </summary>
    public static SceneryLod Emit(BakedTiles baked, Transform parent, Material scenery, Material bed)
    {
        var root = GameObject.Create("Scenery", parent);
        var lod = root.AddComponent<SceneryLod>();
        foreach (var t in baked.Tiles)
        {
            var go = t.ToObject(root.Transform, t.Material == BakedTiles.Bed ? bed : scenery);
            if (t.ShowWithinM > 0f) lod.Add(go, t.ShowWithinM);
        }
        foreach (var (near, far) in baked.Pairs)
            lod.Add(near.ToObject(root.Transform, scenery), NearTreesDistanceM, far.ToObject(root.Transform, scenery));
        return lod;
    }

    /// <summary>Turns every tile into objects at once (prepare and build in one go).</summary>
    public SceneryLod Emit(Transform parent, Material scenery, Material bed) => Emit(Bake(), parent, scenery, bed);
}

/// <summary>A route's scenery tiles as finished meshes, ready to become objects.</summary>
public sealed class BakedTiles
{
    public const int Scenery = 0;
    public const int Bed = 1;

    /// <summary>One tile: its meshes (more than one when large), which material, shadows, and the distance it is shown within (0: always).</summary>
    public sealed record Tile(string Name, List<Mesh> Meshes, int Material, bool CastShadows, float ShowWithinM)
    {
        public GameObject ToObject(Transform parent, Material material) => ShapeBuffer.ToObject(Name, parent, Meshes, material, CastShadows);
    }

    public List<Tile> Tiles { get; } = new();

    /// <summary>Country tiles: the near version (full trees) and the far one (simple trees).</summary>
    public List<(Tile Near, Tile Far)> Pairs { get; } = new();

    public int VertexCount => Tiles.Sum(t => t.Meshes.Sum(m => m.VertexCount)) + Pairs.Sum(p => p.Near.Meshes.Sum(m => m.VertexCount));

    internal void Add(ShapeBuffer buf, string name, int material, bool castShadows, float showWithinM)
    {
        if (!buf.IsEmpty) Tiles.Add(Make(buf, name, castShadows, material, showWithinM));
    }

    internal static Tile Make(ShapeBuffer buf, string name, bool castShadows, int material = Scenery, float showWithinM = 0f) =>
        new(name, buf.ToMeshes(name), material, castShadows, showWithinM);
}

/// <summary>
/// Shows objects only while the main camera is within their distance (measured to their bounds), so
/// fine detail costs nothing far away. A small margin keeps a tile from flickering on its threshold.
/// </summary>
public sealed class SceneryLod : Behaviour
{
    private readonly List<(GameObject Go, Bounds Bounds, float MaxM, GameObject? Far)> _entries = new();

    /// <summary>Fraction of the distance by which a shown object may drift out before it is hidden.</summary>
    public const float Hysteresis = 0.05f;

    public int Count => _entries.Count;

    /// <summary>Shows <paramref name="go"/> within <paramref name="maxDistanceM"/>; beyond it, <paramref name="far"/> (if any) instead.</summary>
    public void Add(GameObject go, float maxDistanceM, GameObject? far = null)
    {
        var bounds = default(Bounds);
        bool any = false;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.WorldBounds;
            bounds = any ? Encapsulate(bounds, b) : b;
            any = true;
        }
        if (any) _entries.Add((go, bounds, maxDistanceM, far));
        far?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        Refresh(cam.Transform.Position);
    }

    /// <summary>Shows or hides each object for a camera at <paramref name="eye"/>.</summary>
    public void Refresh(Vector3 eye)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var (go, b, max, far) = _entries[i];
            var closest = Vector3.Clamp(eye, b.Center - b.Extents, b.Center + b.Extents);
            float d = Vector3.Distance(eye, closest);
            bool show = go.ActiveSelf ? d <= max * (1f + Hysteresis) : d <= max;
            if (show != go.ActiveSelf) go.SetActive(show);
            if (far is not null && far.ActiveSelf == show) far.SetActive(!show);
        }
    }

    private static Bounds Encapsulate(Bounds a, Bounds b) =>
        Bounds.FromMinMax(Vector3.Min(a.Center - a.Extents, b.Center - b.Extents), Vector3.Max(a.Center + a.Extents, b.Center + b.Extents));
}
