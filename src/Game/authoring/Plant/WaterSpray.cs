using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring.Plant;

/// <summary>
/// Water sprayed from a nozzle bar: a fixed pool of drops flung out from points along the bar, falling
/// under gravity, each drawn as a short streak along its flight (two crossed thin quads, fading to the
/// tail). Every frame rewrites the same vertex arrays of one dynamic mesh, so a spray allocates nothing
/// while it runs (or starts). Drops that reach the floor or outlive their time start again at the bar.
/// </summary>
public sealed class WaterSpray : Behaviour
{
    private const int VerticesPerDrop = 8;
    private const int IndicesPerDrop = 12;

    /// <summary>The nozzle bar, in the object's space.</summary>
    public Vector3 BarFrom;
    public Vector3 BarTo;
    /// <summary>Where the water is aimed (object space; need not be normalised).</summary>
    public Vector3 Direction = -Vector3.UnitX;
    /// <summary>How far drops stray from <see cref="Direction"/>, as a share of their speed.</summary>
    public float Spread = 0.22f;
    public float SpeedMps = 7f;
    public float GravityMps2 = 9.81f;
    public float LifetimeSeconds = 0.9f;
    /// <summary>Drops end here (object-space height of the floor or apron).</summary>
    public float FloorY = -3f;
    /// <summary>Length of a streak in seconds of its flight, and its width in metres.</summary>
    public float StreakSeconds = 0.06f;
    public float StreakWidthM = 0.1f;
    public Color Colour = new(0.9f, 0.96f, 1f, 0.55f);
    public int Drops = 160;
    public uint Seed = 1;

    private Vector3[] _position = Array.Empty<Vector3>();
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private float[] _life = Array.Empty<float>();
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Mesh? _mesh;
    private uint _random;

    public Mesh? Mesh => _mesh;

    /// <summary>Drops in flight (all of them once the spray has run for a moment).</summary>
    public int Count => _position.Length;

    /// <summary>A drop's place in the object's space (for tests and effects).</summary>
    public Vector3 DropPosition(int i) => _position[i];

    protected override void Awake() => Prepare();

    /// <summary>
    /// Makes the drops and their mesh (once). The plant calls it while the scene is built, so switching
    /// the sprays on at the entrance costs nothing then.
    /// </summary>
    public void Prepare()
    {
        if (_mesh is not null) return;
        int n = Math.Max(1, Drops);
        _random = Seed == 0 ? 0x9E3779B9u : Seed;
        _position = new Vector3[n];
        _velocity = new Vector3[n];
        _age = new float[n];
        _life = new float[n];
        _vertices = new Vector3[n * VerticesPerDrop];
        var colours = new Color32[n * VerticesPerDrop];
        var normals = new Vector3[n * VerticesPerDrop];
        var uv = new Vector2[n * VerticesPerDrop];
        var tris = new int[n * IndicesPerDrop];
        var head = Colour.ToColor32();
        var tail = new Color(Colour.R, Colour.G, Colour.B, 0f).ToColor32();
        for (int i = 0; i < n; i++)
        {
            // Drops start at staggered ages so the spray is steady from the first frame.
            Spawn(i);
            _age[i] = _life[i] * i / n;
            Advance(i, _age[i]);
            int v = i * VerticesPerDrop;
            for (int k = 0; k < VerticesPerDrop; k++)
            {
                colours[v + k] = k % 4 < 2 ? head : tail;
                normals[v + k] = Vector3.UnitY;
            }
            int t = i * IndicesPerDrop;
            // Two quads: head pair (0, 1) to tail pair (2, 3), and (4, 5) to (6, 7).
            for (int q = 0; q < 2; q++)
            {
                int b = v + q * 4;
                tris[t++] = b; tris[t++] = b + 1; tris[t++] = b + 3;
                tris[t++] = b; tris[t++] = b + 3; tris[t++] = b + 2;
            }
        }
        WriteVertices();
        _mesh = new Mesh(GameObject.Name + "_Drops")
        {
            IsDynamic = true,
            Vertices = _vertices,
            Normals = normals,
            UV = uv,
            Colors = colours,
            Triangles = tris,
        };
        var filter = GameObject.GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.Mesh = _mesh;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || _mesh is null) return;
        for (int i = 0; i < _position.Length; i++)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i] || _position[i].Y < FloorY)
            {
                float over = MathF.Max(0f, _age[i] - _life[i]);
                Spawn(i);
                Advance(i, MathF.Min(over, _life[i]));
                _age[i] = MathF.Min(over, _life[i]);
                continue;
            }
            Advance(i, dt);
        }
        WriteVertices();
        _mesh.MarkVerticesChanged();
    }

    private void Spawn(int i)
    {
        float along = Next01();
        _position[i] = Vector3.Lerp(BarFrom, BarTo, along);
        var dir = Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Direction) : -Vector3.UnitY;
        var stray = new Vector3(NextSigned(), NextSigned(), NextSigned()) * Spread;
        _velocity[i] = (dir + stray) * SpeedMps * (0.8f + 0.4f * Next01());
        _life[i] = LifetimeSeconds * (0.7f + 0.6f * Next01());
    }

    private void Advance(int i, float dt)
    {
        _velocity[i].Y -= GravityMps2 * dt;
        _position[i] += _velocity[i] * dt;
    }

    private void WriteVertices()
    {
        float half = StreakWidthM * 0.5f;
        for (int i = 0; i < _position.Length; i++)
        {
            var p = _position[i];
            var vel = _velocity[i];
            var tailAt = p - vel * StreakSeconds;
            float speed = vel.Length();
            var along = speed > 1e-4f ? vel / speed : -Vector3.UnitY;
            // Two widths across the flight, at right angles, so the streak reads from any side.
            var a = Vector3.Cross(along, MathF.Abs(along.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX);
            a = Vector3.Normalize(a) * half;
            var b = Vector3.Normalize(Vector3.Cross(along, a)) * half;
            int v = i * VerticesPerDrop;
            _vertices[v] = p - a; _vertices[v + 1] = p + a; _vertices[v + 2] = tailAt - a; _vertices[v + 3] = tailAt + a;
            _vertices[v + 4] = p - b; _vertices[v + 5] = p + b; _vertices[v + 6] = tailAt - b; _vertices[v + 7] = tailAt + b;
        }
    }

    // xorshift32: the same spray on every machine, and no allocation.
    private float Next01()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return (_random >> 8) / 16777216f;
    }

    private float NextSigned() => Next01() * 2f - 1f;
}
