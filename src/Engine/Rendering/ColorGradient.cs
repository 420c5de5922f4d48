/*
 * Sorts colour keys by time once at construction, then finds a colour by scanning for the pair
 * around the asked time.
 */
namespace Mainline.Engine;

/// <summary>Colours along 0–1 (the sky's day), blended linearly between keys and held beyond the ends.</summary>
public sealed class ColorGradient
{
    private readonly (float Time, Color Color)[] _keys;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys is null || keys.Length == 0) throw new ArgumentException("A gradient needs at least one colour", nameof(keys));
        // The sort is stable, so keys sharing a time keep their given order and make a hard step.
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public static ColorGradient Solid(Color c) => new((0f, c));

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    public Color Evaluate(float t)
    {
        if (float.IsNaN(t) || t <= _keys[0].Time) return _keys[0].Color;
        for (int i = 1; i < _keys.Length; i++)
        {
            var (t1, c1) = _keys[i];
            if (t > t1) continue;
            var (t0, c0) = _keys[i - 1];
            // Keys at 0.2 and 0.6 with t 0.3 give k = 0.25.
            float k = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
            return Color.Lerp(c0, c1, k);
        }
        return _keys[^1].Color;
    }
}
