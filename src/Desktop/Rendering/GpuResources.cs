using System.Numerics;
using Mainline.Engine;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Raylib_cs;

namespace Mainline.Desktop.Rendering;

/// <summary>A mesh on the GPU: one or more parts (a mesh over 65,535 vertices is split), uploaded for one mesh version.</summary>
internal sealed class GpuMesh
{
    public RlMesh[] Parts = Array.Empty<RlMesh>();
    public int Version = -1;
    /// <summary>What the upload held, so a dynamic mesh of the same shape is updated in place.</summary>
    public int VertexCount, IndexCount;
    public bool HasColors;
    public int LastUsedFrame;
}

internal sealed class GpuTexture
{
    public RlTexture Texture;
    public int Version = -1;
    public int Width, Height;
    public int LastUsedFrame;
}

/// <summary>
/// Uploads engine meshes and textures once per version and keeps them until their owner is destroyed,
/// or unused assets are released and they were not drawn lately.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<Engine.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _doomed = new();
    // Meshes come and go as the camera moves along a route: their GPU records are kept for reuse, so
    // a newly seen tile allocates nothing.
    private readonly Stack<GpuMesh> _spareMeshes = new(SpareMeshes);
    private const int SpareMeshes = 256;
    private bool _releaseRequested;
    private int _frame;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public GpuResources()
    {
        Resources.UnusedAssetsReleased += OnUnusedAssetsReleased;
        for (int i = 0; i < SpareMeshes; i++) _spareMeshes.Push(new GpuMesh { Parts = new RlMesh[1] });
        _meshes.EnsureCapacity(2048);
    }

    private void OnUnusedAssetsReleased() => _releaseRequested = true;

    /// <summary>Frames a mesh may go unused (no active renderer holds it) before it leaves the GPU.</summary>
    public const int MeshIdleFrames = 600;

    /// <summary>Frames a texture may go undrawn before it leaves the GPU (longer: hidden menus come back).</summary>
    public const int TextureIdleFrames = 1800;

    public void BeginFrame(int frame)
    {
        _frame = frame;
        // Now and then let go of what was destroyed or has not been used for a while (an old scene's
        // meshes); on request (unused assets released) of anything not used in the last frames.
        if (!_releaseRequested && frame % 120 != 0) return;
        bool all = _releaseRequested;
        _releaseRequested = false;
        _doomed.Clear();
        foreach (var (mesh, gpu) in _meshes)
            if (mesh.IsDestroyed || frame - gpu.LastUsedFrame > (all ? 2 : MeshIdleFrames)) _doomed.Add(mesh);
        foreach (var o in _doomed)
        {
            var m = (Engine.Mesh)o;
            var gpu = _meshes[m];
            Unload(gpu);
            _meshes.Remove(m);
            gpu.LastUsedFrame = 0;
            _spareMeshes.Push(gpu);
        }
        _doomed.Clear();
        foreach (var (tex, gpu) in _textures)
            if (tex.IsDestroyed || frame - gpu.LastUsedFrame > (all ? 2 : TextureIdleFrames)) _doomed.Add(tex);
        if (_doomed.Count > 0) Rlgl.DrawRenderBatchActive(); // nothing queued may still point at them
        foreach (var o in _doomed) { var t = (Engine.Texture2D)o; Raylib.UnloadTexture(_textures[t].Texture); _textures.Remove(t); }
        _doomed.Clear();
    }

    public GpuMesh? GetMesh(Engine.Mesh mesh)
    {
        if (mesh.VertexCount == 0 || mesh.Triangles.Length < 3) return null;
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = _spareMeshes.Count > 0 ? _spareMeshes.Pop() : new GpuMesh();
            _meshes[mesh] = gpu;
        }
        if (gpu.Version != mesh.Version)
        {
            if (CanUpdateInPlace(mesh, gpu)) UpdateInPlace(mesh, gpu);
            else
            {
                Unload(gpu);
                Upload(mesh, gpu);
            }
            gpu.Version = mesh.Version;
        }
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    public RlTexture? GetTexture(Engine.Texture2D? texture)
    {
        if (texture is null || texture.IsDestroyed) return null;
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            _textures[texture] = gpu;
        }
        if (gpu.Version != texture.Version)
        {
            UploadTexture(texture, gpu);
            gpu.Version = texture.Version;
        }
        gpu.LastUsedFrame = _frame;
        return gpu.Texture;
    }

    private static void UploadTexture(Engine.Texture2D texture, GpuTexture gpu)
    {
        fixed (Color32* px = texture.Pixels)
        {
            if (gpu.Texture.Id != 0 && gpu.Width == texture.Width && gpu.Height == texture.Height && gpu.Texture.Mipmaps == 1)
            {
                Raylib.UpdateTexture(gpu.Texture, px);
            }
            else
            {
                if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
                uint id = Rlgl.LoadTexture(px, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu.Texture = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Width = texture.Width;
                gpu.Height = texture.Height;
                if (texture.MipMaps && texture.FilterMode != Engine.FilterMode.Point)
                {
                    var t = gpu.Texture;
                    Raylib.GenTextureMipmaps(ref t);
                    gpu.Texture = t;
                }
            }
        }
        var filter = texture.FilterMode switch
        {
            Engine.FilterMode.Point => TextureFilter.Point,
            Engine.FilterMode.Trilinear when gpu.Texture.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        };
        Raylib.SetTextureFilter(gpu.Texture, filter);
        Raylib.SetTextureWrap(gpu.Texture, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    private static bool CanUpdateInPlace(Engine.Mesh mesh, GpuMesh gpu) =>
        mesh.IsDynamic && gpu.Version >= 0 && gpu.Parts.Length == 1 && gpu.VertexCount == mesh.VertexCount
        && gpu.IndexCount == mesh.Triangles.Length && gpu.HasColors == (mesh.Colors is not null);

    /// <summary>Positions, normals and colours written over the uploaded buffers: no new GPU or managed memory.</summary>
    private static void UpdateInPlace(Engine.Mesh mesh, GpuMesh gpu)
    {
        var part = gpu.Parts[0];
        int count = mesh.VertexCount;
        fixed (Vector3* v = mesh.Vertices) Raylib.UpdateMeshBuffer(part, RlMesh.VboIdIndexVertices, v, count * 12, 0);
        if (mesh.Normals.Length >= count)
            fixed (Vector3* n = mesh.Normals) Raylib.UpdateMeshBuffer(part, RlMesh.VboIdIndexNormals, n, count * 12, 0);
        if (mesh.Colors is { } colors && colors.Length >= count)
            fixed (Color32* c = colors) Raylib.UpdateMeshBuffer(part, RlMesh.VboIdIndexColors, c, count * 4, 0);
    }

    private static void Upload(Engine.Mesh mesh, GpuMesh gpu)
    {
        gpu.VertexCount = mesh.VertexCount;
        gpu.IndexCount = mesh.Triangles.Length;
        gpu.HasColors = mesh.Colors is not null;
        if (mesh.VertexCount <= MeshMerger.MaxVertices)
        {
            if (gpu.Parts.Length != 1) gpu.Parts = new RlMesh[1];
            gpu.Parts[0] = UploadPart(mesh);
            return;
        }
        var pieces = MeshMerger.Merge(new[] { new MeshInstance(mesh, Matrix4x4.Identity) }, mesh.Name);
        gpu.Parts = new RlMesh[pieces.Count];
        for (int i = 0; i < pieces.Count; i++) gpu.Parts[i] = UploadPart(pieces[i]);
    }

    private static RlMesh UploadPart(Engine.Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.UV;
        var c = mesh.Colors;
        var tris = mesh.Triangles;
        int count = v.Length;
        var m = new RlMesh { VertexCount = count, TriangleCount = tris.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 12));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 12));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 8));
        for (int i = 0; i < count; i++)
        {
            m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
            var nn = i < n.Length ? n[i] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
        }
        if (c is not null)
        {
            m.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
            for (int i = 0; i < count; i++)
            {
                var col = i < c.Length ? c[i] : new Color32(255, 255, 255, 255);
                m.Colors[i * 4] = col.R; m.Colors[i * 4 + 1] = col.G; m.Colors[i * 4 + 2] = col.B; m.Colors[i * 4 + 3] = col.A;
            }
        }
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * 2));
        for (int i = 0; i < tris.Length - tris.Length % 3; i++)
        {
            int idx = tris[i];
            m.Indices[i] = (ushort)((uint)idx < (uint)count ? idx : 0);
        }
        Raylib.UploadMesh(ref m, mesh.IsDynamic);
        // The GPU holds the vertices now; only the index pointer is kept (Raylib draws indexed when it is set).
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { Raylib.MemFree(m.Colors); m.Colors = null; }
        return m;
    }

    private static void Unload(GpuMesh gpu)
    {
        foreach (var p in gpu.Parts) if (p.VaoId != 0 || p.VboId != null) Raylib.UnloadMesh(p);
        // A one-part record keeps its array for the next mesh it carries.
        if (gpu.Parts.Length == 1) gpu.Parts[0] = default;
        else gpu.Parts = Array.Empty<RlMesh>();
        gpu.Version = -1;
    }

    public void Dispose()
    {
        Resources.UnusedAssetsReleased -= OnUnusedAssetsReleased;
        foreach (var gpu in _meshes.Values) Unload(gpu);
        foreach (var gpu in _textures.Values) Raylib.UnloadTexture(gpu.Texture);
        _meshes.Clear();
        _textures.Clear();
    }
}
