/*
 * Rain is rebuilt on the CPU each frame and drawn as quads from one shared mesh. The constructor
 * compiles a shader per fog mode and allocates that mesh at full capacity. For each active effect
 * that follows the given camera, Draw has Fill write streaks and then splash rings into the mesh's
 * arrays through Quad, uploads just the filled part, and issues one draw call. The arrays are
 * overwritten by each effect in turn, so an effect must be uploaded and drawn before the next is
 * filled.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Sdks.Weather;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Mainline.Desktop.Rendering;

/// <summary>
/// Draws the rain around the camera it follows: each drop a thin streak along its motion relative to
/// the camera, each landed drop a spreading ring on the ground. One dynamic mesh made once and refilled
/// in place every frame, so rain costs no garbage.
/// </summary>
internal sealed unsafe class RainPass : IDisposable
{
    /// <summary>
    /// Room for every drop and splash of one effect at once. Indices are 16-bit and each quad takes
    /// four vertices, so this must not exceed 16384 or the index casts wrap.
    /// </summary>
    private const int MaxQuads = RainEffect.MaxDrops + RainEffect.MaxSplashes;

    /// <summary>The streak program for one fog mode (none, linear, exponential, exponential squared).</summary>
    private readonly struct Program
    {
        public readonly RlShader Shader;
        public readonly int Tint, Light, CameraPos, FogParams, FogColor;

        public Program(int fogMode)
        {
            // GLSL wants #version first, so the define is spliced in directly behind it. Mode 0
            // leaves FOG_MODE undefined.
            string defines = fogMode > 0 ? "#version 330\n#define FOG_MODE " + fogMode + "\n" : "#version 330\n";
            Shader = Raylib.LoadShaderFromMemory(Shaders.RainVertex, Shaders.Expand(Shaders.RainFragment).Replace("#version 330\n", defines));
            Tint = Raylib.GetShaderLocation(Shader, "tint");
            Light = Raylib.GetShaderLocation(Shader, "light");
            CameraPos = Raylib.GetShaderLocation(Shader, "cameraPos");
            FogParams = Raylib.GetShaderLocation(Shader, "fogParams");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        }
    }

    private readonly Program[] _programs = new Program[4];
    /// <summary>
    /// Its shader is swapped on each draw for the one matching the fog mode; the programs array
    /// owns those shaders.
    /// </summary>
    private RlMaterial _material;
    private RlMesh _mesh;

    public int QuadsDrawn { get; private set; }

    public RainPass()
    {
        for (int m = 0; m < _programs.Length; m++) _programs[m] = new Program(m);
        _material = Raylib.LoadMaterialDefault();

        int verts = MaxQuads * 4;
        _mesh = new RlMesh { VertexCount = verts, TriangleCount = MaxQuads * 2 };
        // Raylib's own allocator is needed here, because UnloadMesh later frees these arrays with
        // it.
        _mesh.Vertices = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
        _mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(verts * 2 * sizeof(float)));
        _mesh.Colors = (byte*)Raylib.MemAlloc((uint)(verts * 4));
        _mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(MaxQuads * 6 * sizeof(ushort)));
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4;
            ushort* ix = _mesh.Indices + q * 6;
            // Streaks face the camera either way round; culling is off for them anyway.
            ix[0] = (ushort)v; ix[1] = (ushort)(v + 1); ix[2] = (ushort)(v + 2);
            ix[3] = (ushort)v; ix[4] = (ushort)(v + 2); ix[5] = (ushort)(v + 3);
        }
        for (int i = 0; i < verts * 3; i++) _mesh.Vertices[i] = 0f;
        for (int i = 0; i < verts * 2; i++) _mesh.TexCoords[i] = 0f;
        for (int i = 0; i < verts * 4; i++) _mesh.Colors[i] = 0;
        // True asks for dynamic buffers, since their contents are replaced on each draw. The
        // indices are uploaded just this once.
        Raylib.UploadMesh(ref _mesh, true);
    }

    /// <summary>Draws every rain falling around <paramref name="cam"/> (inside the camera's 3-D pass, after transparent geometry).</summary>
    public void Draw(Camera cam, RenderState settings, Vector3 camPos, Vector3 fwd, float pixelsPerRadian, Vector3 sunColor)
    {
        QuadsDrawn = 0;
        var effects = RainEffect.Active;
        for (int e = 0; e < effects.Count; e++)
        {
            var rain = effects[e];
            if (!ReferenceEquals(rain.FollowedCamera, cam)) continue;
            int quads = Fill(rain, camPos, fwd, pixelsPerRadian);
            if (quads == 0) continue;
            // Buffers 0, 1 and 3 are Raylib's positions, texture coordinates and colours. Quads
            // past the count keep stale data, which the shortened triangle count below keeps out
            // of the picture.
            Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, quads * 4 * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, quads * 4 * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, quads * 4 * 4, 0);
            var tint = rain.Tint;
            var amb = settings.AmbientLight * settings.AmbientIntensity;
            var light = new Vector3(amb.R, amb.G, amb.B) * 1.3f + sunColor * 0.25f;
            int fogMode = Shaders.FogModeOf(settings);
            var p = _programs[fogMode];
            _material.Shader = p.Shader;
            Raylib.SetShaderValue(p.Shader, p.Tint, new Vector4(tint.R, tint.G, tint.B, tint.A), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(p.Shader, p.Light, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.CameraPos, camPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogParams, new Vector4(settings.FogStartDistance, settings.FogEndDistance, settings.FogDensity, fogMode), ShaderUniformDataType.Vec4);
            var fc = settings.FogColor;
            Raylib.SetShaderValue(p.Shader, p.FogColor, new Vector3(fc.R, fc.G, fc.B), ShaderUniformDataType.Vec3);
            // A struct copy: lowering its triangle count leaves the full mesh intact, while both
            // share the same GPU buffers.
            var draw = _mesh;
            draw.TriangleCount = quads * 2;
            Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(draw, _material, Matrix4x4.Identity);
            Rlgl.EnableBackfaceCulling();
            QuadsDrawn += quads;
        }
    }

    private int Fill(RainEffect rain, Vector3 camPos, Vector3 fwd, float pixelsPerRadian)
    {
        var drops = rain.Drops;
        var speeds = rain.DropSpeeds;
        var hidden = rain.Hidden;
        int active = rain.ActiveDrops;
        var rel = rain.RelativeVelocity;
        var fall = rain.FallVelocity;
        float seconds = rain.StreakSeconds;
        // A streak is at least about a pixel wide wherever it is.
        float pixel = 1.1f / MathF.Max(pixelsPerRadian, 1f);
        int q = 0;
        for (int i = 0; i < active && q < MaxQuads; i++)
        {
            if (hidden[i]) continue;
            var p = drops[i];
            var toDrop = p - camPos;
            float ahead = Vector3.Dot(toDrop, fwd);
            if (ahead < 0.3f) continue;
            // A speed of 1 gives the relative velocity unchanged; 1.2 adds a fifth of the fall
            // velocity.
            var v = rel + fall * (speeds[i] - 1f);
            var tail = p - v * seconds;
            var along = tail - p;
            // Perpendicular to both the streak and the line of sight, so the quad turns its broad
            // side to the camera. It vanishes when the drop moves straight along that line or not
            // at all, and the length check then skips the drop before the division.
            var side = Vector3.Cross(along, toDrop);
            float len = side.Length();
            if (len < 1e-6f) continue;
            float dist = toDrop.Length();
            float width = MathF.Max(0.006f, dist * pixel);
            side *= width * 0.5f / len;
            // Close drops are fainter: they would otherwise fill the view with big blurs.
            byte alpha = (byte)(255f * Math.Clamp((dist - 0.4f) / 2.5f, 0.15f, 1f));
            Quad(q++, p - side, p + side, tail + side, tail - side, 0f, alpha);
        }
        var splashes = rain.Splashes;
        var ages = rain.SplashAges;
        // Rings take the slots left after the streaks, and a splash at or past its lifetime is
        // skipped.
        for (int i = 0; i < splashes.Length && q < MaxQuads; i++)
        {
            float age = ages[i];
            if (age >= RainEffect.SplashSeconds) continue;
            var c = splashes[i];
            if (Vector3.Dot(c - camPos, fwd) < 0f) continue;
            float k = age / RainEffect.SplashSeconds;
            // The ring grows from 0.04 to 0.26 while it fades: at half its life the radius is 0.15
            // and alpha 127.
            float r = 0.04f + 0.22f * k;
            byte alpha = (byte)(255f * (1f - k));
            // The ring lies flat, at the height of its centre. Its u runs from 2 to 3 where a
            // streak's runs from 0 to 1, so the texture coordinate alone tells them apart.
            Quad(q++, c + new Vector3(-r, 0, -r), c + new Vector3(r, 0, -r), c + new Vector3(r, 0, r), c + new Vector3(-r, 0, r), 2f, alpha);
        }
        return q;
    }

    /// <summary>
    /// Corners must come in order around the outline, because the fixed indices join them as a-b-c
    /// and a-c-d. The strides are 12 floats, 8 floats and 16 bytes per quad.
    /// </summary>
    private void Quad(int q, Vector3 a, Vector3 b, Vector3 c, Vector3 d, float uBase, byte alpha)
    {
        float* v = _mesh.Vertices + q * 12;
        v[0] = a.X; v[1] = a.Y; v[2] = a.Z;
        v[3] = b.X; v[4] = b.Y; v[5] = b.Z;
        v[6] = c.X; v[7] = c.Y; v[8] = c.Z;
        v[9] = d.X; v[10] = d.Y; v[11] = d.Z;
        float* t = _mesh.TexCoords + q * 8;
        t[0] = uBase; t[1] = 0f; t[2] = uBase + 1f; t[3] = 0f; t[4] = uBase + 1f; t[5] = 1f; t[6] = uBase; t[7] = 1f;
        byte* col = _mesh.Colors + q * 16;
        for (int i = 0; i < 4; i++) { col[i * 4] = 255; col[i * 4 + 1] = 255; col[i * 4 + 2] = 255; col[i * 4 + 3] = alpha; }
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        foreach (var p in _programs) Raylib.UnloadShader(p.Shader);
        // Just the map array is freed: UnloadMaterial would also unload the last assigned shader,
        // which the loop above has already released.
        Raylib.MemFree(_material.Maps);
    }
}
