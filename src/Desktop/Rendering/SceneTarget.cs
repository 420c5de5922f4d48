using System.Numerics;
using Raylib_cs;

namespace Mainline.Desktop.Rendering;

/// <summary>
/// An offscreen picture for the 3-D scene when it is drawn below the window's resolution: the scene
/// fills its lower-left corner at the scaled size, and the corner is stretched over the window before
/// the interface is drawn on top at full sharpness. Sized to the window, so changing the scale costs
/// nothing but a smaller viewport.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    private RenderTexture2D _rt;
    private int _w, _h;
    private bool _failed;

    /// <summary>The framebuffer the scene is drawn into (0 when drawn straight to the window).</summary>
    public uint Framebuffer => _rt.Id;

    /// <summary>Makes sure a target of the window's size exists; false when none can be made (draw at full size then).</summary>
    public bool Ensure(int width, int height)
    {
        if (_failed) return false;
        if (_rt.Id != 0 && _w == width && _h == height) return true;
        if (_rt.Id != 0) Raylib.UnloadRenderTexture(_rt);
        _rt = Raylib.LoadRenderTexture(width, height);
        _w = width;
        _h = height;
        if (_rt.Id == 0 || _rt.Texture.Id == 0 || !Rlgl.FramebufferComplete(_rt.Id))
        {
            if (_rt.Id != 0) Raylib.UnloadRenderTexture(_rt);
            _rt = default;
            _failed = true;
            Mainline.Engine.Debug.LogWarning("Cannot draw the scene offscreen here; drawing it at the window's full resolution");
            return false;
        }
        Raylib.SetTextureFilter(_rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_rt.Texture, TextureWrap.Clamp);
        return true;
    }

    /// <summary>Starts drawing into the target; the scene then draws as if the window were the scaled size.</summary>
    public void Bind(int sceneWidth, int sceneHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_rt.Id);
        Rlgl.Viewport(0, 0, sceneWidth, sceneHeight);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, sceneWidth, sceneHeight, 0, 0, 1));
    }

    /// <summary>
    /// Goes back to <paramref name="previous"/> (the window, or a capture's texture) and stretches the scene
    /// over all of it; leaves the projection as the interface expects it (screen units, top-left origin).
    /// </summary>
    public void Present(uint previous, int sceneWidth, int sceneHeight, int width, int height, int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        if (previous != 0) Rlgl.EnableFramebuffer(previous);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, screenWidth, screenHeight, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        float u = sceneWidth / (float)_w, v = sceneHeight / (float)_h;
        Rlgl.SetTexture(_rt.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // The texture's rows run bottom-up; the screen's projection top-down.
        Rlgl.TexCoord2f(0, v); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, screenHeight);
        Rlgl.TexCoord2f(u, 0); Rlgl.Vertex2f(screenWidth, screenHeight);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(screenWidth, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (_rt.Id != 0) Raylib.UnloadRenderTexture(_rt);
        _rt = default;
    }
}
