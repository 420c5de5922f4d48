using System.Numerics;
using Mainline.Engine;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Mainline.Desktop.Rendering;

/// <summary>
/// Light shafts: a quarter-size pass walks from each pixel towards the sun over a copy of the depth
/// buffer and gathers how much open sky near the sun it crosses, and the result is added over the
/// picture in the sun's colour. Beams fan out where the sun shows between things. The depth is copied
/// at the end of a frame, when the frame is finished anyway, and used by the next: on a software
/// renderer a copy in mid-frame would hold the frame until every pixel so far was filled.
/// </summary>
internal sealed unsafe class LightShaftPass : IDisposable
{
    private const int GlTexture2D = 0x0DE1;

    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> _copyTexSubImage2D =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)GlFlush.Function("glCopyTexSubImage2D");

    private readonly RlShader _march, _composite;
    private readonly int _mSun, _mRes, _mAspect, _mDepth, _cViewport, _cShafts, _cColor;
    private uint _depthTex;
    private int _depthW, _depthH;
    private RenderTexture2D _shafts;
    private int _shaftW, _shaftH;
    private bool _copied;
    private bool _wanted;
    private int _wantX, _wantY, _wantW, _wantH;

    public bool Available { get; }

    /// <summary>Whether the depth copy may serve two frames (on a software renderer).</summary>
    public bool Lazy { get; set; }

    private int _age;

    public LightShaftPass()
    {
        Available = _copyTexSubImage2D != null;
        _march = Raylib.LoadShaderFromMemory(null, Shaders.ShaftMarchFragment);
        _composite = Raylib.LoadShaderFromMemory(null, Shaders.ShaftCompositeFragment);
        _mSun = Raylib.GetShaderLocation(_march, "sunUV");
        _mRes = Raylib.GetShaderLocation(_march, "resolution");
        _mAspect = Raylib.GetShaderLocation(_march, "aspect");
        _mDepth = Raylib.GetShaderLocation(_march, "depthTex");
        _cViewport = Raylib.GetShaderLocation(_composite, "viewport");
        _cShafts = Raylib.GetShaderLocation(_composite, "shafts");
        _cColor = Raylib.GetShaderLocation(_composite, "shaftColor");
    }

    /// <summary>Asks for this viewport's depth to be kept at the end of the frame; true when last frame's copy of it is there to use now.</summary>
    public bool Want(int vx, int vy, int vw, int vh)
    {
        if (!Available) return false;
        bool ready = _copied && _depthW == vw && _depthH == vh && _wantX == vx && _wantY == vy;
        _wanted = true;
        _wantX = vx; _wantY = vy; _wantW = vw; _wantH = vh;
        return ready;
    }

    /// <summary>At the end of a frame: keeps the depth asked for (or forgets the old copy when none was).</summary>
    public void EndFrame(uint sceneFramebuffer = 0)
    {
        if (!_wanted) { _copied = false; _age = 0; return; }
        _wanted = false;
        // A software rasteriser copies depth slowly: keep a copy two frames (the shafts are a soft glow
        // and their gathering is a frame behind anyway). A graphics card copies every frame.
        if (_copied && Lazy && ++_age < 2 && _depthW == _wantW && _depthH == _wantH) return;
        _age = 0;
        if (sceneFramebuffer == 0) { CopyDepth(_wantX, _wantY, _wantW, _wantH); return; }
        // The scene's depth is in its own target, not the window's.
        Rlgl.DrawRenderBatchActive();
        uint previous = Rlgl.GetActiveFramebuffer();
        Rlgl.EnableFramebuffer(sceneFramebuffer);
        CopyDepth(_wantX, _wantY, _wantW, _wantH);
        if (previous != 0) Rlgl.EnableFramebuffer(previous);
        else Rlgl.DisableFramebuffer();
    }

    private void CopyDepth(int vx, int vy, int vw, int vh)
    {
        _copied = false;
        if (_depthTex == 0 || _depthW != vw || _depthH != vh)
        {
            if (_depthTex != 0) Rlgl.UnloadTexture(_depthTex);
            _depthTex = Rlgl.LoadTextureDepth(vw, vh, false);
            _depthW = vw;
            _depthH = vh;
        }
        if (_depthTex == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_depthTex);
        _copyTexSubImage2D(GlTexture2D, 0, 0, 0, vx, vy, vw, vh);
        Rlgl.DisableTexture();
        _copied = true;
    }

    /// <summary>Adds the shafts over the viewport; <paramref name="sunUv"/> is the sun's place on it (0–1, may lie outside).</summary>
    public void Draw(Vector2 sunUv, Vector3 color, float strength, int vx, int vy, int vw, int vh, int width, int height)
    {
        if (!_copied || strength <= 0.001f) return;
        int qw = Math.Max(16, vw / 4), qh = Math.Max(16, vh / 4);
        if (_shafts.Id == 0 || _shaftW != qw || _shaftH != qh)
        {
            if (_shafts.Id != 0) Raylib.UnloadRenderTexture(_shafts);
            _shafts = Raylib.LoadRenderTexture(qw, qh);
            Raylib.SetTextureFilter(_shafts.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_shafts.Texture, TextureWrap.Clamp);
            _shaftW = qw;
            _shaftH = qh;
        }
        Rlgl.DrawRenderBatchActive();
        uint previous = Rlgl.GetActiveFramebuffer();

        Raylib.BeginTextureMode(_shafts);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_march);
        Raylib.SetShaderValue(_march, _mSun, sunUv, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_march, _mRes, new Vector2(qw, qh), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_march, _mAspect, vw / (float)vh, ShaderUniformDataType.Float);
        Raylib.SetShaderValueTexture(_march, _mDepth, new Raylib_cs.Texture2D { Id = _depthTex, Width = _depthW, Height = _depthH, Mipmaps = 1 });
        Raylib.DrawRectangle(0, 0, qw, qh, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        // Drawing may be going into a render texture (screen capture): come back to it.
        if (previous != 0) Rlgl.EnableFramebuffer(previous);

        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, vw, vh, 0, -1, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.BeginShaderMode(_composite);
        Raylib.SetShaderValue(_composite, _cViewport, new Vector4(vx, vy, vw, vh), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_composite, _cColor, color * strength, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueTexture(_composite, _cShafts, _shafts.Texture);
        Raylib.DrawRectangle(0, 0, vw, vh, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, -1, 1));
    }

    public void Dispose()
    {
        if (_depthTex != 0) Rlgl.UnloadTexture(_depthTex);
        if (_shafts.Id != 0) Raylib.UnloadRenderTexture(_shafts);
        Raylib.UnloadShader(_march);
        Raylib.UnloadShader(_composite);
    }
}
