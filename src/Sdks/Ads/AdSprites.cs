using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Sdks;

/// <summary>Painted interface shapes for the ad layers: pills and cards for sliced images, the close cross, a spinner arc.</summary>
public static class AdSprites
{
    private static readonly Dictionary<string, Sprite> s_cache = new();

    [ProcessReset]
    private static void Reset()
    {
        lock (s_cache) s_cache.Clear();
    }

    /// <summary>A white rounded rectangle to slice: corners of <paramref name="radius"/> pixels.</summary>
    public static Sprite Rounded(int radius) => Cached($"rounded{radius}", () =>
    {
        int size = radius * 2 + 8;
        var p = new Painter(size, size);
        p.FillRoundedRect(0, 0, size, size, radius, Color.White);
        return Sprite.FromTexture(p.ToTextureWithAlpha("Rounded"), new System.Numerics.Vector4(radius, radius, radius, radius));
    });

    /// <summary>A round dark button with a white cross, 88 pixels.</summary>
    public static Sprite Close() => Cached("close", () =>
    {
        var p = new Painter(88, 88);
        p.FillCircle(44, 44, 43, new Color(0.04f, 0.06f, 0.1f, 0.75f));
        p.FillCircle(44, 44, 40, new Color(0.09f, 0.13f, 0.23f, 0.9f));
        p.Line(30, 30, 58, 58, 6, Color.White);
        p.Line(30, 58, 58, 30, 6, Color.White);
        return Sprite.FromTexture(p.ToTextureWithAlpha("Close"));
    });

    /// <summary>Three quarters of a ring fading towards its tail, for a loading spinner.</summary>
    public static Sprite Spinner() => Cached("spinner", () =>
    {
        const int size = 96;
        var p = new Painter(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - 48, dy = y + 0.5f - 48;
                float ring = Math.Clamp(6.5f - MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 38f), 0f, 1f);
                float turn = (MathF.Atan2(dy, dx) + MathF.PI) / MathF.Tau; // 0..1 round the ring
                float tail = turn < 0.25f ? 0f : (turn - 0.25f) / 0.75f;
                if (ring > 0f && tail > 0f) p.Plot(x, y, new Color(1, 1, 1, tail), ring);
            }
        return Sprite.FromTexture(p.ToTextureWithAlpha("Spinner"));
    });

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(key, out var s)) s_cache[key] = s = make();
            return s;
        }
    }
}
