using System.Numerics;
using Mainline.Engine;
using Raylib_cs;
using EColor = Mainline.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Mainline.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene: sky, sun shadows, lit and unlit, opaque then transparent meshes, fog.
/// The world is left-handed (+z forward); the view mirrors z into OpenGL's right-handed eye space,
/// which turns our clockwise fronts into GL's clockwise too, so GL's "front" (anticlockwise) is culled.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private struct Item
    {
        public MeshRenderer Renderer;
        public GpuMesh Mesh;
        public Matrix4x4 World;
        public Bounds Bounds;
        public int Layer;
        public float Distance;
    }


    /// <summary>The lit shader compiled for one set of features, with its uniform locations and last values.</summary>
    private sealed class LitProgram
    {
        public RlShader Shader;
        public int LightVP, UvTransform, NormalOffset, SunDir, SunColor, Ambient, Emission,
            ShadowStrength, ShadowTexel, CameraPos, FogParams, FogColor, LightPos, LightDir, LightColor, Wetness, SkyReflect;
        public Vector4 LastUv = new(float.NaN);
        public Vector3 LastEmission = new(float.NaN);
        /// <summary>The camera pass whose scene values this program holds.</summary>
        public int Pass = -1;

        /// <summary>
        /// Features, compiled in or out: the software rasteriser runs both sides of a branch and every turn
        /// of a loop, so nothing a surface does not use may cost its pixels. The lamps are a fixed number
        /// (none, one or four) and the fog mode takes two bits.
        /// </summary>
        public const int Shadows = 1, SoftShadows = 2, Wet = 4, OneLight = 8, FourLights = 16, Texture = 32,
            NormalMap = 64, Occlusion = 128, Unlit = 256, DoubleSided = 512, FogShift = 10, Variants = 4096;

        /// <summary>What an unlit surface ignores, so all its variants share one program.</summary>
        private const int LightingOnly = Shadows | SoftShadows | Wet | OneLight | FourLights | NormalMap | Occlusion | DoubleSided;

        public static int Key(int scene, bool texture, bool normalMap, bool occlusion, bool unlit, bool doubleSided)
        {
            int key = scene | (texture ? Texture : 0) | (normalMap ? NormalMap : 0) | (occlusion ? Occlusion : 0) | (doubleSided ? DoubleSided : 0);
            return unlit ? (key & ~LightingOnly) | Unlit : key;
        }

        /// <summary>The features a camera pass sets for every surface: shadows, wet ground, lamps and fog.</summary>
        public static int SceneKey(int shadowMode, bool wet, int lights, int fogMode) =>
            (shadowMode > 0 ? Shadows : 0) | (shadowMode > 1 ? SoftShadows : 0) | (wet ? Wet : 0)
            | (lights == 0 ? 0 : lights == 1 ? OneLight : FourLights) | (Math.Clamp(fogMode, 0, 3) << FogShift);

        public LitProgram(int key)
        {
            var d = new System.Text.StringBuilder("#version 330\n");
            if ((key & Shadows) != 0) d.Append("#define SHADOWS\n");
            if ((key & SoftShadows) != 0) d.Append("#define SOFT_SHADOWS\n");
            if ((key & Wet) != 0) d.Append("#define WET\n");
            if ((key & FourLights) != 0) d.Append("#define LIGHTS 4\n");
            else if ((key & OneLight) != 0) d.Append("#define LIGHTS 1\n");
            if ((key & Texture) != 0) d.Append("#define TEXTURE\n");
            if ((key & NormalMap) != 0) d.Append("#define NORMAL_MAP\n");
            if ((key & Occlusion) != 0) d.Append("#define OCCLUSION\n");
            if ((key & Unlit) != 0) d.Append("#define UNLIT\n");
            if ((key & DoubleSided) != 0) d.Append("#define DOUBLE_SIDED\n");
            int fog = (key >> FogShift) & 3;
            if (fog > 0) d.Append("#define FOG_MODE ").Append(fog).Append('\n');
            string defines = d.ToString();
            Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex.Replace("#version 330\n", defines),
                                                 Shaders.Expand(Shaders.LitFragment).Replace("#version 330\n", defines));
            int L(string name) => Raylib.GetShaderLocation(Shader, name);
            LightVP = L("lightVP"); UvTransform = L("uvTransform"); NormalOffset = L("normalOffset"); SunDir = L("sunDir");
            SunColor = L("sunColor"); Ambient = L("ambient"); Emission = L("emission");
            ShadowStrength = L("shadowStrength"); ShadowTexel = L("shadowTexel"); CameraPos = L("cameraPos");
            FogParams = L("fogParams"); FogColor = L("fogColor");
            LightPos = L("lightPos"); LightDir = L("lightDir"); LightColor = L("lightColor");
            Wetness = L("wetness"); SkyReflect = L("skyReflect");
            // The shadow map rides in the normal-map slot so Raylib binds it with the mesh's texture.
            Shader.Locs[(int)ShaderLocationIndex.MapNormal] = L("shadowMap");
            // A downloaded livery's normal and occlusion maps ride in two more slots.
            Shader.Locs[(int)ShaderLocationIndex.MapRoughness] = L("normalMap");
            Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = L("occlusionMap");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = L("matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = L("matNormal");
        }
    }

    /// <summary>What a camera pass gives every lit program it uses (set on a program the first time it draws in the pass).</summary>
    private struct PassValues
    {
        public Vector3 SunDir, SunColor, Ambient, CameraPos, FogColor, SkyReflect;
        public Vector4 FogParams;
        public int Lights;
        public float Wetness, ShadowStrength, ShadowTexel, NormalOffset;
        public Matrix4x4 LightVp;
    }

    private readonly GpuResources _gpu;
    private readonly LitProgram?[] _lit = new LitProgram?[LitProgram.Variants];
    private PassValues _pass;
    private int _passNumber, _sceneKey;
    private RlShader _depth;
    private readonly SkyPass _skyPass;
    private readonly RainPass _rainPass;
    private readonly LightShaftPass _shaftPass;
    private RlMaterial _litMaterial, _depthMaterial;
    private bool _shadowsAvailable = true;

    /// <summary>One sun depth map and the view it was drawn with.</summary>
    private sealed class ShadowMap
    {
        public uint Fbo, Tex;
        public int Size;            // of the depth texture
        public ShadowView View;     // what was drawn into it (LightVp in Raylib's column order, for the shader)
        public bool Valid;
    }

    /// <summary>
    /// A camera's two shadow maps, used in turn: a frame draws the new map while the lit pass samples the
    /// one finished the frame before, so the software rasteriser never stalls the frame on the map it is
    /// still drawing (moving casters' shadows trail by a frame). With nothing changed, nothing is redrawn.
    /// </summary>
    private sealed class ShadowChain
    {
        public readonly ShadowMap[] Maps = { new(), new() };
        public int Ready = -1;
    }

    private readonly List<ShadowChain> _chains = new();
    private int _shadowCamera;


    private Item[] _items = new Item[256];
    private int _itemCount;
    private int[] _opaque = new int[256];
    private int[] _transparent = new int[256];
    // Sort keys beside the index arrays: sorting by key arrays takes no comparer delegate (no garbage).
    private float[] _opaqueKeys = new float[256];
    private float[] _transparentKeys = new float[256];
    private readonly List<Camera> _cameras = new();

    /// <summary>Point and spot lights this frame (headlights), and the few nearest a camera that the lit pass uses.</summary>
    public const int MaxLocalLights = 4;
    private Light[] _localLights = new Light[32];
    private int _localCount;
    private readonly Vector4[] _lightPos = new Vector4[MaxLocalLights];
    private readonly Vector4[] _lightDir = new Vector4[MaxLocalLights];
    private readonly Vector4[] _lightColor = new Vector4[MaxLocalLights];
    private readonly float[] _lightDist = new float[MaxLocalLights];
    private readonly Vector4[] _planes = new Vector4[6];


    /// <summary>
    /// On a software renderer, hand drawn work to the rasteriser's threads after about this many vertices
    /// (and after the scene), so that they fill pixels while this thread shades the next vertices; 0 never.
    /// </summary>
    public int FlushEveryVertices { get; set; }

    /// <summary>Sends what is drawn so far on to the rasteriser (only where <see cref="FlushEveryVertices"/> is on).</summary>
    public void FlushNow()
    {
        if (FlushEveryVertices <= 0) return;
        Rlgl.DrawRenderBatchActive();
        GlFlush.Now();
    }

    public int DrawCalls { get; private set; }
    public int VerticesDrawn { get; private set; }
    public int ShadowVerticesDrawn { get; private set; }

    public SceneRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        // The usual daylight surfaces are compiled now; others on first use.
        foreach (int fog in new[] { 0, 3 })
            foreach (bool texture in new[] { false, true })
                Program(LitProgram.Key(LitProgram.SceneKey(0, false, 0, fog), texture, false, false, false, false));
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _skyPass = new SkyPass();
        _rainPass = new RainPass();
        _shaftPass = new LightShaftPass();

        // Measured on Mesa's llvmpipe: 16k-20k vertices per batch overlap shading and filling best.
        if (GlFlush.IsSoftwareRenderer(GlFlush.RendererName()))
        {
            FlushEveryVertices = 16384;
            _shaftPass.Lazy = true;
        }

        _litMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

    }

    private bool EnsureShadowMap(ShadowMap m, int size)
    {
        if (m.Size == size && m.Fbo != 0) return true;
        if (m.Fbo != 0) Rlgl.UnloadFramebuffer(m.Fbo); // also frees its depth texture
        m.Fbo = 0; m.Tex = 0; m.Valid = false;
        m.Size = size;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return ShadowsUnavailable();
        m.Fbo = fbo;
        m.Tex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, m.Tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        return ok || ShadowsUnavailable();
    }

    private bool ShadowsUnavailable()
    {
        if (_shadowsAvailable) Debug.LogWarning("Shadow maps are not supported here; drawing without shadows");
        _shadowsAvailable = false;
        return false;
    }

    /// <summary>Draws every camera of the current context into the current framebuffer.</summary>
    public void Render(EngineContext ctx, int width, int height)
    {
        DrawCalls = 0;
        VerticesDrawn = 0;
        ShadowVerticesDrawn = 0;
        var settings = ctx.GetState<RenderState>();
        Light? sun = Collect(ctx, settings.Sun);
        Camera.GetAllCameras(_cameras);
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            return;
        }
        _shadowCamera = 0;
        foreach (var cam in _cameras) RenderCamera(ctx, cam, settings, sun, width, height);
    }

    private Light? Collect(EngineContext ctx, Light? configuredSun)
    {
        _itemCount = 0;
        _localCount = 0;
        Light? brightest = null;
        var all = ctx.Objects.All;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.IsDestroyRequested || !go.ActiveInHierarchy) continue;
            if (go.TryGetComponent<MeshRenderer>(out var r) && r.Enabled && r.Material is not null)
            {
                var mesh = go.GetComponent<MeshFilter>()?.Mesh;
                if (mesh is not null && !mesh.IsDestroyed)
                {
                    var gpu = _gpu.GetMesh(mesh);
                    if (gpu is not null)
                    {
                        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
                        var world = go.Transform.LocalToWorldMatrix;
                        _items[_itemCount++] = new Item { Renderer = r, Mesh = gpu, World = world, Bounds = mesh.Bounds.Transformed(world), Layer = go.Layer };
                    }
                }
            }
            if (go.TryGetComponent<Light>(out var l) && l.Enabled)
            {
                if (l.Type == LightType.Directional)
                {
                    if (configuredSun is null && (brightest is null || l.Intensity > brightest.Intensity)) brightest = l;
                }
                else if (l.Intensity > 0f && l.Range > 0f)
                {
                    if (_localCount == _localLights.Length) Array.Resize(ref _localLights, _localLights.Length * 2);
                    _localLights[_localCount++] = l;
                }
            }
        }
        if (configuredSun is not null && !configuredSun.IsDestroyed && configuredSun.IsActiveAndEnabled) return configuredSun;
        return brightest;
    }

    private void RenderCamera(EngineContext ctx, Camera cam, RenderState settings, Light? sun, int width, int height)
    {
        var rect = cam.Rect;
        int vx = (int)(rect.X * width), vy = (int)(rect.Y * height);
        int vw = Math.Max(1, (int)(rect.Z * width)), vh = Math.Max(1, (int)(rect.W * height));
        float aspect = vw / (float)vh;
        var t = cam.Transform;
        var camPos = t.Position;
        var rot = t.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);

        var viewNum = ViewMatrix(camPos, right, up, fwd);
        float near = MathF.Max(cam.NearClipPlane, 0.01f), far = MathF.Max(cam.FarClipPlane, near + 0.1f);
        float fovRad = Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 180f;
        var projRl = Matrix4x4.Transpose(ViewMath.Perspective(fovRad, aspect, near, far));
        var vpNum = viewNum * Matrix4x4.Transpose(projRl);

        Vector3 sunDir = Vector3.Zero;
        Vector3 sunColor = Vector3.Zero;
        if (sun is not null)
        {
            sunDir = -sun.Transform.Forward;
            var c = sun.Color;
            sunColor = new Vector3(c.R, c.G, c.B) * sun.Intensity;
        }

        // Shadows first: they use their own framebuffer and viewport.
        int shadowMode = 0;
        ShadowMap? shadow = null;
        var quality = QualityState.Of(ctx);
        float shadowDistance = MathF.Min(quality.ShadowDistance, far);
        if (sun is not null && sun.Shadows != LightShadows.None && quality.Shadows != ShadowQuality.Disable && _shadowsAvailable)
        {
            if (_chains.Count <= _shadowCamera) _chains.Add(new ShadowChain());
            // Finer shadow texels for the top quality levels, where the shadowed area is larger, when the
            // picture is drawn fine enough to show them (a scene drawn small cannot).
            shadow = PrepareShadowMap(_chains[_shadowCamera++], ShadowMapSize(quality.Level, vh), sun.Transform.Forward, camPos, fwd, shadowDistance, width, height);
            if (shadow is not null) shadowMode = sun.Shadows == LightShadows.Soft && quality.Shadows == ShadowQuality.All ? 2 : 1;
        }
        Matrix4x4 lightVpRl = shadow?.View.LightVp ?? Matrix4x4.Identity;
        int shadowSize = shadow?.Size ?? 1024;

        // Background.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(cam.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                ClearDepthOnly();
                break;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();

        // Scene uniforms.
        int lights = PickLocalLights(camPos, sun, settings);
        float wetness = Math.Clamp(settings.Wetness, 0f, 1f);
        // Two or three lamps use the four-lamp program with the rest dark.
        if (lights is 2 or 3) for (int i = lights; i < MaxLocalLights; i++) { _lightColor[i] = default; _lightPos[i] = new Vector4(0, -1e6f, 0, 1f); }
        if (lights is 2 or 3) lights = MaxLocalLights;
        int fogMode = Shaders.FogModeOf(settings);
        _sceneKey = LitProgram.SceneKey(shadowMode, wetness > 0.001f, lights, fogMode);
        var amb = settings.AmbientLight * settings.AmbientIntensity;
        var fc = settings.FogColor;
        var reflect = settings.Sky?.HorizonColor ?? settings.FogColor;
        _passNumber++;
        _pass = new PassValues
        {
            SunDir = sunDir, SunColor = sunColor, Ambient = new Vector3(amb.R, amb.G, amb.B), CameraPos = camPos,
            FogParams = new Vector4(settings.FogStartDistance, settings.FogEndDistance, settings.FogDensity, fogMode),
            FogColor = new Vector3(fc.R, fc.G, fc.B), Lights = lights, Wetness = wetness,
            SkyReflect = new Vector3(reflect.R, reflect.G, reflect.B), ShadowStrength = sun?.ShadowStrength ?? 0f,
            ShadowTexel = 1f / shadowSize, NormalOffset = shadow is not null ? shadow.View.Radius * 2f / shadowSize * 1.5f : 0f,
            LightVp = lightVpRl,
        };
        _litMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = new Raylib_cs.Texture2D { Id = shadow?.Tex ?? Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };

        // Sort visible items.
        ExtractPlanes(vpNum);
        int opaqueCount = 0, transparentCount = 0;
        int mask = cam.CullingMask;
        if (_opaque.Length < _itemCount)
        {
            _opaque = new int[_items.Length]; _transparent = new int[_items.Length];
            _opaqueKeys = new float[_items.Length]; _transparentKeys = new float[_items.Length];
        }
        // Nothing wholly in full fog needs drawing, nor anything smaller than a pixel.
        float drawLimit = MathF.Min(far, DrawLimits.FullFogDistance(settings));
        float drawLimitSq = drawLimit * drawLimit;
        float pixelsPerRadian = vh / (2f * MathF.Tan(fovRad * 0.5f));
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if ((mask & (1 << (it.Layer & 31))) == 0) continue;
            if (!Visible(it.Bounds)) continue;
            if (!DrawLimits.WorthDrawing(it.Bounds, camPos, drawLimitSq, pixelsPerRadian)) continue;
            it.Distance = Vector3.Distance(camPos, it.Bounds.Center);
            // Opaque near to far (hidden pixels are rejected early), transparent far to near.
            if (it.Renderer.Material!.Transparent) { _transparentKeys[transparentCount] = -it.Distance; _transparent[transparentCount++] = i; }
            else { _opaqueKeys[opaqueCount] = it.Distance; _opaque[opaqueCount++] = i; }
        }
        Array.Sort(_opaqueKeys, _opaque, 0, opaqueCount);
        Array.Sort(_transparentKeys, _transparent, 0, transparentCount);

        Begin3D(viewNum, projRl, vx, vy, vw, vh);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // GL front (anticlockwise) is our back
        Rlgl.DisableColorBlend();
        int sinceFlush = 0;
        for (int i = 0; i < opaqueCount; i++)
        {
            int before = VerticesDrawn;
            DrawItem(ref _items[_opaque[i]]);
            sinceFlush += VerticesDrawn - before;
            if (FlushEveryVertices > 0 && sinceFlush >= FlushEveryVertices) { FlushNow(); sinceFlush = 0; }
        }
        // Light shafts need the opaque depth: last frame's, copied when that frame was done.
        float shafts = ShaftStrength(cam, settings, fwd);
        if (shafts > 0f && !_shaftPass.Want(vx, vy, vw, vh)) shafts = 0f;
        if (cam.ClearFlags == CameraClearFlags.Skybox)
        {
            // After opaque geometry, at the far plane: only uncovered pixels pay for the sky.
            // (Matrices are set directly: rlgl's matrix stack is shared between its modes.)
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, vw, vh, 0, -1, 1));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            _skyPass.Draw(settings, sunDir, right, up, fwd, fovRad, aspect, vx, vy, vw, vh);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetMatrixProjection(projRl);
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(viewNum));
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparentCount; i++) DrawItem(ref _items[_transparent[i]]);
        Rlgl.DrawRenderBatchActive();
        _rainPass.Draw(cam, settings, camPos, fwd, pixelsPerRadian, sunColor);
        Rlgl.EnableDepthMask();
        End3D(width, height);
        if (shafts > 0f && settings.Sky is { } sky)
        {
            // Where the sun is on this view (it may lie off the edge: beams still come in from there).
            var clip = Vector4.Transform(new Vector4(camPos + sky.SunDirection * (far * 0.5f), 1f), vpNum);
            if (clip.W > 0f)
            {
                var sunUv = new Vector2(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f);
                var sc = sky.SunColor;
                _shaftPass.Draw(sunUv, new Vector3(sc.R, sc.G * 0.92f, sc.B * 0.8f), shafts, vx, vy, vw, vh, width, height);
            }
        }
    }

    /// <summary>Call when the frame is drawn, before it is shown: keeps what the next frame's light shafts need.</summary>
    /// <param name="sceneFramebuffer">Where the scene was drawn when not straight into the window (0).</param>
    public void EndFrame(uint sceneFramebuffer = 0) => _shaftPass.EndFrame(sceneFramebuffer);

    /// <summary>How strong the light shafts of a camera are now: 0 without the effect, with the sun away or hidden.</summary>
    private float ShaftStrength(Camera cam, RenderState settings, Vector3 fwd)
    {
        if (!_shaftPass.Available || cam.ClearFlags != CameraClearFlags.Skybox) return 0f;
        var effect = cam.GetComponent<Sdks.Sky.LightShafts>();
        if (effect is null || !effect.Enabled) return 0f;
        float s = Sdks.Sky.LightShafts.Strength(settings.Sky, fwd, effect.Intensity);
        // Faint shafts are not worth a full-screen pass.
        return s > 0.2f ? s : 0f;
    }

    /// <summary>
    /// Fills the light uniforms with the point and spot lights nearest the camera that reach it; returns how
    /// many. In broad daylight lamps add nothing worth the pixels' work, so there are none.
    /// </summary>
    private int PickLocalLights(Vector3 camPos, Light? sun, RenderState settings)
    {
        int n = 0;
        var amb = settings.AmbientLight * settings.AmbientIntensity;
        float daylight = (sun is not null ? sun.Intensity : 0f) + (amb.R + amb.G + amb.B) / 3f;
        if (daylight > 0.75f) return 0;
        for (int i = 0; i < _localCount; i++)
        {
            var l = _localLights[i];
            var pos = l.Transform.Position;
            float d = Vector3.Distance(pos, camPos) - l.Range;
            if (d > 400f) continue;
            // Keep the nearest few: replace the farthest kept one.
            int slot = n;
            if (n == MaxLocalLights)
            {
                slot = 0;
                for (int k = 1; k < n; k++) if (_lightDist[k] > _lightDist[slot]) slot = k;
                if (_lightDist[slot] <= d) continue;
            }
            else n++;
            _lightDist[slot] = d;
            var dir = l.Transform.Forward;
            var c = l.Color;
            float half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
            bool spot = l.Type == LightType.Spot;
            _lightPos[slot] = new Vector4(pos, l.Range);
            _lightDir[slot] = new Vector4(dir, spot ? MathF.Cos(half) : -2f);
            _lightColor[slot] = new Vector4(c.R * l.Intensity, c.G * l.Intensity, c.B * l.Intensity, spot ? MathF.Cos(half * 0.6f) : 1f);
        }
        return n;
    }

    /// <summary>Material slots of a downloaded livery's normal and occlusion maps (a keyword switches the normal map on).</summary>
    private const string NormalMapKeyword = "_NORMALMAP", NormalMapProperty = "_BumpMap", OcclusionMapProperty = "_OcclusionMap";

    private static Raylib_cs.Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };

    private void DrawItem(ref Item it)
    {
        var r = it.Renderer;
        var mats = r.Materials;
        var mat = mats[0];
        var tex = _gpu.GetTexture(mat.MainTexture);
        ref var map = ref _litMaterial.Maps[(int)MaterialMapIndex.Albedo];
        map.Texture = tex ?? new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
        map.Color = ToRl(mat.Color);
        var uv = new Vector4(mat.MainTextureOffset.X, mat.MainTextureOffset.Y, mat.MainTextureScale.X, mat.MainTextureScale.Y);
        var normalTex = mat.IsKeywordEnabled(NormalMapKeyword) ? _gpu.GetTexture(mat.GetTexture(NormalMapProperty)) : null;
        var occlusionTex = _gpu.GetTexture(mat.GetTexture(OcclusionMapProperty));
        var p = Program(LitProgram.Key(_sceneKey, tex is not null, normalTex is not null, occlusionTex is not null, mat.Unlit, mat.DoubleSided));
        if (p.Pass != _passNumber) ApplyPass(p);
        _litMaterial.Shader = p.Shader;
        if (uv != p.LastUv) { Raylib.SetShaderValue(p.Shader, p.UvTransform, uv, ShaderUniformDataType.Vec4); p.LastUv = uv; }
        var e = mat.EmissionColor;
        var em = new Vector3(e.R, e.G, e.B);
        if (em != p.LastEmission) { Raylib.SetShaderValue(p.Shader, p.Emission, em, ShaderUniformDataType.Vec3); p.LastEmission = em; }
        _litMaterial.Maps[(int)MaterialMapIndex.Roughness].Texture = normalTex ?? DefaultTexture;
        _litMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = occlusionTex ?? DefaultTexture;
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        // A mirroring transform (negative scale) turns the winding over: cull the other side for it.
        bool mirrored = it.World.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(1);
        var world = Matrix4x4.Transpose(it.World);
        foreach (var part in it.Mesh.Parts)
        {
            Raylib.DrawMesh(part, _litMaterial, world);
            DrawCalls++;
            VerticesDrawn += part.VertexCount;
        }
        if (mirrored) Rlgl.SetCullFace(0);
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The sun's depth map size for a quality level and the height the scene is drawn at.</summary>
    public static int ShadowMapSize(int qualityLevel, int viewHeight) => qualityLevel >= 4 && viewHeight >= 720 ? 2048 : 1024;

    /// <summary>The lit program for a set of features, compiled the first time it is asked for.</summary>
    private LitProgram Program(int key) => _lit[key] ??= new LitProgram(key);

    /// <summary>Gives a program this camera pass's sun, lamps, fog and shadow values.</summary>
    private void ApplyPass(LitProgram p)
    {
        ref var v = ref _pass;
        var sh = p.Shader;
        Raylib.SetShaderValue(sh, p.SunDir, v.SunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.SunColor, v.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.Ambient, v.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.CameraPos, v.CameraPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.FogParams, v.FogParams, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sh, p.FogColor, v.FogColor, ShaderUniformDataType.Vec3);
        if (v.Lights > 0 && p.LightPos >= 0)
        {
            Raylib.SetShaderValueV(sh, p.LightPos, _lightPos, ShaderUniformDataType.Vec4, v.Lights);
            Raylib.SetShaderValueV(sh, p.LightDir, _lightDir, ShaderUniformDataType.Vec4, v.Lights);
            Raylib.SetShaderValueV(sh, p.LightColor, _lightColor, ShaderUniformDataType.Vec4, v.Lights);
        }
        Raylib.SetShaderValue(sh, p.Wetness, v.Wetness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, p.SkyReflect, v.SkyReflect, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.ShadowStrength, v.ShadowStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, p.ShadowTexel, v.ShadowTexel, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, p.NormalOffset, v.NormalOffset, ShaderUniformDataType.Float);
        if (p.LightVP >= 0) Raylib.SetShaderValueMatrix(sh, p.LightVP, v.LightVp);
        p.Pass = _passNumber;
    }

    /// <summary>The shadow map the lit pass samples this frame (drawing a new one when the view or a caster changed); null without one.</summary>
    private ShadowMap? PrepareShadowMap(ShadowChain chain, int size, Vector3 lightForward, Vector3 camPos, Vector3 camForward, float distance, int width, int height)
    {
        float radius = distance * 0.55f;
        var center = camPos + camForward * (distance * 0.45f);
        var lf = Vector3.Normalize(lightForward);
        var upHint = MathF.Abs(lf.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lr = Vector3.Normalize(Vector3.Cross(upHint, lf));
        var lu = Vector3.Cross(lf, lr);
        // Snap the centre to whole shadow texels so shadows do not crawl as the camera moves.
        float texel = radius * 2f / size;
        float cx = MathF.Floor(Vector3.Dot(center, lr) / texel) * texel;
        float cy = MathF.Floor(Vector3.Dot(center, lu) / texel) * texel;
        float cz = Vector3.Dot(center, lf);
        center = lr * cx + lu * cy + lf * cz;
        float back = radius + 150f;
        var eye = center - lf * back;
        var viewNum = ViewMatrix(eye, lr, lu, lf);
        var projRl = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.1f, back + radius + 20f);
        var vpNum = viewNum * Matrix4x4.Transpose(projRl);
        var lightVp = Matrix4x4.Transpose(vpNum);
        ExtractPlanes(vpNum);
        int casters = CasterSignature();

        ShadowMap? ready = chain.Ready >= 0 ? chain.Maps[chain.Ready] : null;
        var wanted = new ShadowView(size, lightVp, lf, center, radius, casters);
        var step = ShadowPlan.Decide(ready is { Valid: true } ? ready.View : null, wanted);
        if (step == ShadowStep.Reuse) return ready;

        int target = chain.Ready == 0 ? 1 : 0;
        var map = chain.Maps[target];
        if (!EnsureShadowMap(map, size)) return null;
        DrawShadowCasters(map, viewNum, projRl, width, height);
        map.View = wanted;
        map.Valid = true;
        chain.Ready = target;
        return step == ShadowStep.DrawForNextFrame ? ready : map;
    }

    private bool CastsShadow(ref Item it)
    {
        var mat = it.Renderer.Material!;
        return it.Renderer.CastShadows && !mat.Transparent && !mat.Unlit && Visible(it.Bounds);
    }

    /// <summary>A fingerprint of the casters inside the current planes: which meshes (and versions) and where.</summary>
    private int CasterSignature()
    {
        var h = new HashCode();
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (!CastsShadow(ref it)) continue;
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(it.Mesh));
            h.Add(it.Mesh.Version);
            h.Add(it.World);
        }
        return h.ToHashCode();
    }

    private void DrawShadowCasters(ShadowMap map, Matrix4x4 viewNum, Matrix4x4 projRl, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        // Drawing may be going into a render texture (screen capture): come back to it afterwards.
        uint previous = Rlgl.GetActiveFramebuffer();
        Rlgl.EnableFramebuffer(map.Fbo);
        Rlgl.Viewport(0, 0, map.Size, map.Size);
        Rlgl.ClearScreenBuffers();
        Begin3D(viewNum, projRl, 0, 0, map.Size, map.Size);
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (!CastsShadow(ref it)) continue;
            var world = Matrix4x4.Transpose(it.World);
            foreach (var part in it.Mesh.Parts)
            {
                Raylib.DrawMesh(part, _depthMaterial, world);
                DrawCalls++;
                ShadowVerticesDrawn += part.VertexCount;
            }
        }
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        End3D(width, height);
        if (previous != 0) Rlgl.EnableFramebuffer(previous);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    private static void ClearDepthOnly()
    {
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static void Begin3D(Matrix4x4 viewNum, Matrix4x4 projRl, int vx, int vy, int vw, int vh)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projRl);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(viewNum));
        Rlgl.EnableDepthTest();
    }

    private static void End3D(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.Viewport(0, 0, width, height);
    }

    private static Matrix4x4 ViewMatrix(Vector3 pos, Vector3 right, Vector3 up, Vector3 fwd) => ViewMath.View(pos, right, up, fwd);

    private void ExtractPlanes(Matrix4x4 m) => ViewMath.ExtractPlanes(m, _planes);

    private bool Visible(Bounds b) => ViewMath.Intersects(_planes, b);

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public static RlColor ToRl(EColor c)
    {
        var c32 = c.ToColor32();
        return new RlColor(c32.R, c32.G, c32.B, c32.A);
    }

    public void Dispose()
    {
        foreach (var chain in _chains)
            foreach (var m in chain.Maps)
                if (m.Fbo != 0) Rlgl.UnloadFramebuffer(m.Fbo);
        foreach (var p in _lit) if (p is not null) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_depth);
        _skyPass.Dispose();
        _rainPass.Dispose();
        _shaftPass.Dispose();
        Raylib.MemFree(_litMaterial.Maps);
        Raylib.MemFree(_depthMaterial.Maps);
    }
}
