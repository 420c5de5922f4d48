using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Sdks;

/// <summary>
/// The picker wheel's painted parts: the face with its coloured pieces, the rim with its lamps, the hub,
/// the pointer, a soft disc for shadows and glows, and the pointer's tick.
/// </summary>
internal static class WheelArt
{
    /// <summary>The face's diameter as a share of the whole wheel's (the rest is rim).</summary>
    public const float FaceFraction = 0.88f;

    private const int FacePixels = 640;
    private const int RimPixels = 720;

    private static readonly Color Navy = Color.Hex("#16213A");
    private static readonly Color Card = Color.Hex("#1E2C4A");
    private static readonly Color Amber = Color.Hex("#FFC400");
    private static readonly Color DeepAmber = Color.Hex("#C98F00");

    private static readonly Dictionary<string, Sprite> s_cache = new();
    private static readonly Lazy<float[]> s_tick = new(TickSamples);

    [ProcessReset]
    private static void Reset()
    {
        lock (s_cache) s_cache.Clear();
    }

    public static AudioClip TickSound => Synth.ToClip("WheelTick", s_tick.Value);

    /// <summary>The pieces' faces, clockwise from the top, with light borders between them and a darker inner ring.</summary>
    public static Sprite Face(IReadOnlyList<WheelPiece> pieces)
    {
        string key = "face:" + string.Join(",", pieces.Select(p => p.Color.ToString()));
        return Cached(key, () =>
        {
            int n = Math.Max(1, pieces.Count);
            float seg = MathF.Tau / n;
            const int size = FacePixels;
            float c = size * 0.5f, r = c - 1f;
            var p = new Painter(size, size);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = x + 0.5f - c, dy = y + 0.5f - c;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float cover = Math.Clamp(r - d + 0.5f, 0f, 1f);
                    if (cover <= 0f) continue;
                    // Clockwise from the top.
                    float a = MathF.Atan2(dx, dy);
                    if (a < 0) a += MathF.Tau;
                    int i = Math.Min(n - 1, (int)(a / seg));
                    var baseColor = pieces.Count == 0 ? Card : pieces[i].Color;
                    // A little light towards the rim, a little shade towards the hub.
                    float k = d / r;
                    var col = Color.Lerp(baseColor * 0.72f, baseColor, MathF.Min(1f, 0.35f + k * 0.9f)).WithAlpha(1f);
                    // Borders between pieces: a light line of about 3 pixels.
                    float into = a - i * seg;
                    float toBorder = MathF.Min(into, seg - into) * d;
                    float line = Math.Clamp(2f - toBorder, 0f, 1f);
                    if (line > 0f && n > 1) col = Color.Lerp(col, new Color(1f, 0.97f, 0.86f), line * 0.85f);
                    // A thin gold ring just inside the edge.
                    float ring = Math.Clamp(2.2f - MathF.Abs(d - (r - 7f)), 0f, 1f);
                    if (ring > 0f) col = Color.Lerp(col, Amber, ring);
                    p.Plot(x, y, col, cover);
                }
            return Sprite.FromTexture(p.ToTextureWithAlpha("WheelFace"));
        });
    }

    /// <summary>A navy rim with an amber edge and a lamp opposite each piece border and centre.</summary>
    public static Sprite Rim(int pieces) => Cached("rim:" + pieces, () =>
    {
        const int size = RimPixels;
        float c = size * 0.5f;
        var p = new Painter(size, size);
        p.FillCircle(c, c, c - 1f, DeepAmber);
        p.FillCircle(c, c, c - 6f, Card);
        p.FillCircle(c, c, c - 10f, Navy);
        int lamps = Math.Max(8, pieces * 2);
        float lampRadius = (c - 6f + c * FaceFraction) * 0.5f;
        for (int i = 0; i < lamps; i++)
        {
            float a = MathF.Tau * i / lamps;
            float lx = c + MathF.Sin(a) * lampRadius, ly = c + MathF.Cos(a) * lampRadius;
            p.FillCircle(lx, ly, 10f, new Color(1f, 0.85f, 0.3f, 0.35f));
            p.FillCircle(lx, ly, 6.5f, i % 2 == 0 ? new Color(1f, 0.97f, 0.8f) : Amber);
        }
        return Sprite.FromTexture(p.ToTextureWithAlpha("WheelRim"));
    });

    /// <summary>An amber hub with a navy ring and a bright centre.</summary>
    public static Sprite Hub() => Cached("hub", () =>
    {
        const int size = 160;
        var p = new Painter(size, size);
        p.FillCircle(80, 80, 79, Navy);
        p.FillCircle(80, 80, 70, DeepAmber);
        p.FillCircle(80, 80, 64, Amber);
        p.FillCircle(76, 86, 26, new Color(1f, 0.95f, 0.7f, 0.6f));
        return Sprite.FromTexture(p.ToTextureWithAlpha("WheelHub"));
    });

    /// <summary>An amber pointer pointing down, outlined in navy, with a round head.</summary>
    public static Sprite Pointer() => Cached("pointer", () =>
    {
        const int w = 88, h = 120;
        var p = new Painter(w, h);
        p.FillPolygon(new[] { (44f, 0f), (4f, 76f), (84f, 76f) }, Navy);
        p.FillCircle(44, 80, 40, Navy);
        p.FillPolygon(new[] { (44f, 9f), (12f, 74f), (76f, 74f) }, Amber);
        p.FillCircle(44, 80, 33, Amber);
        p.FillCircle(44, 82, 13, Navy);
        return Sprite.FromTexture(p.ToTextureWithAlpha("WheelPointer"));
    });

    /// <summary>A white disc that fades out at its edge (shadows, the winning piece's glow).</summary>
    public static Sprite SoftDisc() => Cached("softdisc", () =>
    {
        const int size = 256;
        var p = new Painter(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - 128, dy = y + 0.5f - 128;
                float d = MathF.Sqrt(dx * dx + dy * dy) / 127f;
                float a = Math.Clamp((1f - d) / 0.12f, 0f, 1f);
                if (a > 0) p.Plot(x, y, Color.White, a);
            }
        return Sprite.FromTexture(p.ToTextureWithAlpha("WheelSoftDisc"));
    });

    private static float[] TickSamples()
    {
        const int rate = Synth.DefaultSampleRate;
        var b = Synth.Silence(0.05f);
        Synth.Note(b, rate, Waveform.Square, 2300, 0, 0.002f, new Adsr(0.0005f, 0.012f, 0f, 0.01f), 0.45f, duty: 0.25f);
        Synth.Note(b, rate, Waveform.Sine, 1200, 0, 0.004f, new Adsr(0.0005f, 0.02f, 0f, 0.015f), 0.5f, endFrequency: 700);
        Synth.LowPass(b, rate, 7000);
        Synth.Normalize(b, 0.5f);
        Synth.Fade(b, rate, 0.002f);
        return b;
    }

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(key, out var s)) s_cache[key] = s = make();
            return s;
        }
    }
}
