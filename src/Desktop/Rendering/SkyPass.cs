/*
 * Draws the sky as one rectangle whose fragment shader turns each pixel into a view ray and
 * colours it by direction. The constructor does the costly work once, compiling a shader for each
 * combination of optional features and building a repeating noise texture on the CPU. Draw then
 * fills in defaults where the scene has no sky, picks the cheapest variant that covers what is
 * visible, uploads the uniforms and issues the rectangle. Construction, drawing and disposal all
 * need a live graphics context on the calling thread.
 */
using System.Numerics;
using Mainline.Engine;
using Raylib_cs;
using EColor = Mainline.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Mainline.Desktop.Rendering;

/// <summary>
/// The sky behind everything: a gradient from horizon to zenith, the sun's disc and glow, a warm band
/// at sunrise and sunset, a cloud layer coloured and drifting as the sky says, stars and the moon by
/// night, and a flash when lightning strikes. Drawn on the far plane so only uncovered pixels pay.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    public const int NoiseSize = 256;

    /// <summary>One compiled form of the sky: clouds, night and lightning are compiled in only when there are any
    /// (a software rasteriser works through both sides of every branch).</summary>
    private sealed class Variant
    {
        /// <summary>
        /// Bits that combine into an index into _variants, so Count must be two to the number of
        /// flags: Clouds with Flash is 1 + 4 = 5, and all three give 7.
        /// </summary>
        public const int Clouds = 1, Night = 2, Flash = 4, Count = 8;
        public readonly RlShader Shader;
        public readonly int Viewport, Right, Up, Forward, TanHalf, Zenith, Horizon, Ground, SunDir, SunColor, Cloud, Fog,
            CloudColor, Drift, MoonDir, Stars, FlashLoc, Bolt, Noise;

        public Variant(int flags)
        {
            string defines = ((flags & Clouds) != 0 ? "#define CLOUDS\n" : "") + ((flags & Night) != 0 ? "#define NIGHT\n" : "")
                             + ((flags & Flash) != 0 ? "#define BOLT\n" : "");
            // GLSL wants the version directive before anything else, so the defines are inserted
            // just after it; the match depends on that line ending in a plain line feed.
            Shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment.Replace("#version 330\n", "#version 330\n" + defines));
            // A uniform compiled out of a variant has location -1, which OpenGL ignores on upload,
            // so Draw can set the same list for every variant.
            int S(string name) => Raylib.GetShaderLocation(Shader, name);
            Viewport = S("viewport"); Right = S("camRight"); Up = S("camUp"); Forward = S("camForward");
            TanHalf = S("tanHalf"); Zenith = S("zenith"); Horizon = S("horizon"); Ground = S("ground"); SunDir = S("sunDir");
            SunColor = S("sunColor"); Cloud = S("cloudiness"); Fog = S("fog"); CloudColor = S("cloudColor"); Drift = S("cloudDrift");
            MoonDir = S("moonDir"); Stars = S("stars"); FlashLoc = S("flash"); Bolt = S("bolt"); Noise = S("cloudNoise");
        }
    }

    private readonly Variant[] _variants = new Variant[Variant.Count];
    private readonly RlTexture _noise;

    public SkyPass()
    {
        // The array position is the flag value itself; Draw relies on this when it indexes by
        // flags.
        for (int v = 0; v < _variants.Length; v++) _variants[v] = new Variant(v);
        _noise = MakeNoise();
    }

    /// <summary>A tiling texture of soft fractal noise (two independent channels) for the clouds.</summary>
    private static RlTexture MakeNoise()
    {
        var px = new byte[NoiseSize * NoiseSize * 4];
        for (int y = 0; y < NoiseSize; y++)
            for (int x = 0; x < NoiseSize; x++)
            {
                // Two scales of cloud in one fetch: the finer one three times smaller, so the tile still wraps.
                float a = Fractal(x, y, 17u), b = Fractal(x * 3 % NoiseSize, y * 3 % NoiseSize, 91u);
                // Four bytes per texel, row by row: x = 2, y = 1 starts at (256 + 2) * 4 = 1032.
                int i = (y * NoiseSize + x) * 4;
                // The cloud shader reads this red channel; the weights add up to 1, so the blend
                // keeps the 0 to 1 range of its inputs.
                px[i] = (byte)(Math.Clamp(a * 0.62f + b * 0.38f, 0f, 1f) * 255f);
                px[i + 1] = (byte)(Math.Clamp(b, 0f, 1f) * 255f);
                px[i + 2] = 0;
                px[i + 3] = 255;
            }
        RlTexture tex;
        // The array is pinned because the upload reads it through a raw pointer.
        fixed (byte* p = px)
        {
            uint id = Rlgl.LoadTexture(p, NoiseSize, NoiseSize, PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new RlTexture { Id = id, Width = NoiseSize, Height = NoiseSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>
    /// Sums five octaves, each with twice the cells and half the weight of the last. The weights
    /// total 0.96875, and dividing by that total brings the result back to 0 to 1.
    /// </summary>
    private static float Fractal(int x, int y, uint seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 5; o++)
        {
            int period = 8 << o; // lattice cells across the tile: the noise wraps at the tile's edge
            float fx = x * period / (float)NoiseSize, fy = y * period / (float)NoiseSize;
            sum += amp * Lattice(fx, fy, period, seed + (uint)o * 1013u);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>
    /// Blends the hashed values of the four surrounding lattice corners. The fractions are eased
    /// first so the slope is zero at cell borders and no grid creases show; 0.25 becomes 0.0625 *
    /// 2.5 = 0.15625.
    /// </summary>
    private static float Lattice(float x, float y, int period, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float tx = x - x0, ty = y - y0;
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        float v00 = Hash(x0, y0, period, seed), v10 = Hash(x0 + 1, y0, period, seed);
        float v01 = Hash(x0, y0 + 1, period, seed), v11 = Hash(x0 + 1, y0 + 1, period, seed);
        return (v00 + (v10 - v00) * tx) * (1 - ty) + (v01 + (v11 - v01) * tx) * ty;
    }

    private static float Hash(int x, int y, int period, uint seed)
    {
        // Wraps into 0 to period - 1, negatives included: with period 8, 8 becomes 0 and -1
        // becomes 7. This makes opposite tile edges share corner values.
        x = ((x % period) + period) % period; y = ((y % period) + period) % period;
        // The mixing relies on unsigned multiplication wrapping on overflow.
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Keeps the low 24 bits, so the result runs from 0 to 1 with both ends possible.
        return (h & 0xFFFFFF) / 16777215f;
    }

    public void Draw(RenderState settings, Vector3 fallbackSun, Vector3 right, Vector3 up, Vector3 fwd, float fovRad, float aspect, int vx, int vy, int vw, int vh)
    {
        var sky = settings.Sky;
        EColor zenith = sky?.ZenithColor ?? new EColor(0.27f, 0.5f, 0.8f);
        EColor horizon = sky?.HorizonColor ?? new EColor(0.76f, 0.85f, 0.93f);
        EColor ground = sky?.GroundColor ?? new EColor(0.56f, 0.6f, 0.55f);
        var sun = sky is not null ? sky.SunDirection : fallbackSun;
        // Only a scene without a sky gets this default sun. A sky whose direction is zero keeps
        // it, and the shader then draws no disc or glow.
        if (sun == Vector3.Zero && sky is null) sun = Vector3.Normalize(new Vector3(0.4f, 0.45f, 0.8f));
        float cloud = sky?.Cloudiness ?? 0f;
        var sunColor = sky?.SunColor ?? new EColor(1f, 0.93f, 0.78f);
        var cloudColor = sky?.CloudColor ?? EColor.White;
        // Half the view's height at distance 1; a 90 degree field of view gives 1, and an aspect
        // of 1.6 makes the half width 1.6.
        float tanY = MathF.Tan(fovRad * 0.5f);
        var fog = settings.FogColor;
        float stars = Math.Clamp(sky?.StarBrightness ?? 0f, 0f, 1f);
        float flash = Math.Clamp(sky?.Flash ?? 0f, 0f, 1f);
        var bolt = sky?.Bolt ?? Vector4.Zero;
        // Cloud 0.5, no stars and flash 1 select variant 5. The moon is compiled in with the
        // stars, so it needs star brightness above the threshold too, while a bolt with brightness
        // selects lightning even when flash is 0.
        var p = _variants[(cloud > 0.01f ? Variant.Clouds : 0) | (stars > 0.001f ? Variant.Night : 0) | (flash > 0.001f || bolt.W > 0f ? Variant.Flash : 0)];
        var shader = p.Shader;

        Raylib.SetShaderValue(shader, p.Viewport, new Vector4(vx, vy, vw, vh), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, p.Right, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.Up, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.Forward, fwd, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.TanHalf, new Vector2(tanY * aspect, tanY), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, p.Zenith, Rgb(zenith), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.Horizon, Rgb(horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.Ground, Rgb(ground), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.SunDir, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.SunColor, Rgb(sunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.Cloud, Math.Clamp(cloud, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, p.CloudColor, Rgb(cloudColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.Drift, sky?.CloudDrift ?? Vector2.Zero, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, p.MoonDir, sky?.MoonDirection ?? Vector3.Zero, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.Stars, stars, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, p.FlashLoc, flash, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, p.Bolt, bolt, ShaderUniformDataType.Vec4);
        // Fog thickens the horizon: denser fog hides more of the sky.
        float fogAmount = !settings.Fog ? 0f : settings.FogMode == FogMode.Linear && settings.FogEndDistance < 600f ? 1f : 0.85f;
        // An amount of 1 also passes the shader's 0.99 step, which veils the sky at every height;
        // 0.85 only fades in close to the horizon.
        Raylib.SetShaderValue(shader, p.Fog, new Vector4(fog.R, fog.G, fog.B, fogAmount), ShaderUniformDataType.Vec4);
        Raylib.BeginShaderMode(shader);
        // Bound after BeginShaderMode because switching shaders flushes the batch, which clears
        // extra texture bindings; the rectangle must follow before EndShaderMode flushes again.
        Raylib.SetShaderValueTexture(shader, p.Noise, _noise);
        Raylib.DrawRectangle(0, 0, vw, vh, RlColor.White);
        Raylib.EndShaderMode();
    }

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Must run while the graphics context still exists, since the shaders and the noise texture
    /// are freed through it.
    /// </summary>
    public void Dispose()
    {
        foreach (var v in _variants) Raylib.UnloadShader(v.Shader);
        Rlgl.UnloadTexture(_noise.Id);
    }
}
