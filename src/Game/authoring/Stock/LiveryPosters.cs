/*
 * Draws each poster pixel by pixel from an Elevation, a side view described in metres by functions
 * and lists. For and Default pick a cache key and, on a miss, have LocomotiveElevation,
 * CoachElevation or DefaultElevation fill an Elevation from the design tables, which Poster then
 * rasterises by asking Vehicle for the colour at each point. The liveries come from the same
 * colour functions that paint the body textures, so a change of band or lettering there shows here
 * too. An Elevation must be complete before Poster gets it, because rows are painted in parallel
 * and its delegates run on several threads at once.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Game.Authoring.Stock;

/// <summary>
/// The download screen's posters, painted by code: a side view of the locomotive or coach in its new
/// livery against a dusk sky, and a default poster of a train in silhouette. Cached per process.
/// </summary>
public static class LiveryPosters
{
    public const int Width = 640, Height = 400;

    private static readonly Color SkyTop = Color.Hex("#1B2746");
    private static readonly Color SkyHorizon = Color.Hex("#E49A5C");
    private static readonly Color Ground = Color.Hex("#1A2130");
    private static readonly Color Rail = Color.Hex("#B9C2CC");
    private static readonly Color Glass = Color.Hex("#24344C");
    private static readonly Color Running = Color.Hex("#22262C");
    private static readonly Color Silhouette = Color.Hex("#0E1424");

    private sealed class Cache
    {
        public readonly Dictionary<string, Sprite> Posters = new();
    }

    /// <summary>A train in silhouette: shown while no entry's poster is set.</summary>
    public static Sprite Default() => Cached("default", () => Poster("Poster_Default", DefaultElevation()));

    /// <summary>The poster of a downloadable file by its name, or the default one for any other name.</summary>
    public static Sprite For(string fileName) => fileName switch
    {
        HeritageLiveries.CometE5 => Cached(fileName, () => Poster("Poster_CometE5", LocomotiveElevation(HeritageLiveries.CometLocomotive, HeritageLiveries.CometColour))),
        HeritageLiveries.MahoutD3 => Cached(fileName, () => Poster("Poster_MahoutD3", LocomotiveElevation(HeritageLiveries.MahoutLocomotive, HeritageLiveries.MahoutColour))),
        HeritageLiveries.LhbAcFirst => Cached(fileName, () => Poster("Poster_LhbAcFirst", CoachElevation(CoachDesigns.Coaches[HeritageLiveries.LhbAcFirstCoach], HeritageLiveries.LhbColour))),
        _ => Default(),
    };

    /// <summary>
    /// Runs make only when the key is missing from the current engine context's store, so later
    /// calls with that key return the same Sprite instance.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make)
    {
        var cache = EngineContext.Current.GetState<Cache>().Posters;
        if (!cache.TryGetValue(key, out var s)) cache[key] = s = make();
        return s;
    }

    /// <summary>What a side view needs: length, the body's top and bottom along the car, its colour, windows, panels and wheels.</summary>
    private sealed class Elevation
    {
        public float Length;
        /// <summary>
        /// Takes z, metres along the car from its middle, and gives heights above the rail; null
        /// means there is no body at that z and the background shows.
        /// </summary>
        public required Func<float, (float Bottom, float Top)?> Body;
        public required Func<float, float, Color> Paint;
        public List<(float Z, float Length, float Y0, float Y1)> Windows = new();
        public SidePanel[] Panels = Array.Empty<SidePanel>();
        public float[] Axles = Array.Empty<float>();
        public float[] Bogies = Array.Empty<float>();
    }

    /// <summary>
    /// The livery is sampled as a right-hand wall point (side 1, on the wall) at every height,
    /// which lets lettering through and makes it read forwards, since z grows to the right of the
    /// poster.
    /// </summary>
    private static Elevation LocomotiveElevation(int index, Func<HeritageLiveries.Surface, Color> livery)
    {
        var d = LocomotiveDesigns.All[index];
        float half = d.LengthM / 2f;
        var e = new Elevation
        {
            Length = d.LengthM,
            Paint = (z, y) => livery(new HeritageLiveries.Surface(z, y, 1, true)),
            Panels = LocomotiveModel.SidePanels(d),
            Body = z =>
            {
                if (d.Shape == LocoShape.Hood)
                {
                    // Half-open ranges give a z on a shared boundary to the section that starts
                    // there; a gap between sections stays empty.
                    foreach (var (outline, z0, z1) in LocomotiveModel.HoodSections(d))
                        if (z >= z0 && z < z1) return (LocomotiveModel.HoodDeck, outline.Max(p => p.Y));
                    return null;
                }
                var (rear, front) = LocomotiveModel.FullWidthSpan(d);
                if (z >= rear && z <= front) return (1.25f, 4.15f);
                // Cab ends: the roof falls to the windscreen, then the nose.
                float t = z > front ? z - front : rear - z;
                if (t > 1.65f) return null;
                // The three slopes meet closely: about 4.08 at 0.6 m past the span, 3.75 at 1.2 m,
                // then a steep nose down to 2.76 at 1.65 m, where the body stops.
                float top = t < 0.6f ? 4.15f - t * 0.12f : t < 1.2f ? 4.08f - (t - 0.6f) * 0.55f : 3.75f - (t - 1.2f) * 2.2f;
                return (1.25f, top);
            },
        };
        float bogieZ = half - 4.2f;
        e.Bogies = new[] { -bogieZ, bogieZ };
        // Three axles per bogie, 1.9 m apart. A 20 m locomotive has bogies at ±5.8 and axles at
        // 3.9, 5.8 and 7.7 on the front one.
        e.Axles = new[] { -1, 0, 1 }.SelectMany(a => new[] { bogieZ + a * 1.9f, -bogieZ + a * 1.9f }).ToArray();
        if (d.Shape == LocoShape.Hood)
        {
            float cabFront = half - 3.2f, cabRear = half - 5.8f;
            e.Windows.Add(((cabFront + cabRear) / 2f, 1.6f, 2.9f, 3.75f));
        }
        else
        {
            var (rear, front) = LocomotiveModel.FullWidthSpan(d);
            e.Windows.Add((front - 0.7f, 0.9f, 2.5f, 3.35f));
            e.Windows.Add((rear + 0.7f, 0.9f, 2.5f, 3.35f));
        }
        return e;
    }

    private static Elevation CoachElevation(CoachDesign d, Func<HeritageLiveries.Surface, Color> livery)
    {
        float half = d.LengthM / 2f;
        var (rear, front) = CoachModel.PassengerSpan(d);
        var (bottom, top) = CoachModel.Windows(d);
        float bogieZ = half - 3.4f;
        var e = new Elevation
        {
            Length = d.LengthM,
            Paint = (z, y) => livery(new HeritageLiveries.Surface(z, y, 1, true)),
            Panels = CoachModel.SidePanels(d),
            Body = z => z >= rear && z <= front ? (1.15f, 4.02f - 0.25f * MathF.Max(0f, MathF.Abs(z) - (half - 0.6f))) : null,
            Bogies = new[] { -bogieZ, bogieZ },
            Axles = new[] { -bogieZ - 1.3f, -bogieZ + 1.3f, bogieZ - 1.3f, bogieZ + 1.3f },
        };
        foreach (var (z, len) in CoachModel.WindowSpans(d)) e.Windows.Add((z, len, bottom, top));
        return e;
    }

    private static Elevation DefaultElevation()
    {
        // Both lists are emptied because Vehicle would otherwise draw glass and panel shading over
        // the flat silhouette; wheels and underframe keep their own colour.
        var e = LocomotiveElevation(0, _ => Silhouette);
        e.Panels = Array.Empty<SidePanel>();
        e.Windows.Clear();
        return e;
    }

    private static Sprite Poster(string name, Elevation e)
    {
        var tex = new Texture2D(Width, Height, name) { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        // Pixels per metre, leaving 40 pixels free at each end: a 20 m vehicle is drawn at 28
        // pixels per metre. Posters of different lengths therefore differ in scale.
        float scale = (Width - 80f) / e.Length;
        const float railRow = 92f;
        float horizon = Height * 0.42f;
        Parallel.For(0, Height, py =>
        {
            for (int px = 0; px < Width; px++)
            {
                // Row 0 is the bottom. The exponent below 1 makes the sky darken quickly above the
                // horizon: halfway up it is already about 62% of the way to SkyTop.
                var c = py >= horizon
                    ? Color.Lerp(SkyHorizon, SkyTop, MathF.Pow((py - horizon) / (Height - horizon), 0.7f))
                    : Color.Lerp(Ground, Color.Lerp(Ground, SkyHorizon, 0.25f), py / horizon);
                if (MathF.Abs(py - railRow) < 2.5f) c = Rail;
                float z = (px + 0.5f - Width / 2f) / scale;
                float y = (py + 0.5f - railRow) / scale;
                // The vehicle goes on last, so its wheels cover the rail; null keeps the
                // background.
                c = Vehicle(e, z, y) ?? c;
                tex.SetPixel(px, py, c.ToColor32());
            }
        });
        tex.Apply();
        return Sprite.FromTexture(tex);
    }

    /// <summary>
    /// Tests run from front to back and the first hit wins: wheels, bogies, underframe, windows,
    /// then livery. Only the livery gets panel shade and evening light.
    /// </summary>
    private static Color? Vehicle(Elevation e, float z, float y)
    {
        const float wheel = StockParts.WheelRadius;
        foreach (float a in e.Axles)
        {
            float dz = z - a, dy = y - wheel;
            if (dz * dz + dy * dy <= wheel * wheel) return dz * dz + dy * dy < 0.04f ? Color.Hex("#5A6270") : Running;
        }
        foreach (float b in e.Bogies)
            if (MathF.Abs(z - b) < 2.0f && y is > 0.45f and < 0.95f) return Running;
        if (e.Body(z) is not { } span) return null;
        if (y >= span.Bottom - 0.3f && y < span.Bottom) return Running;
        if (y < span.Bottom || y > span.Top) return null;
        foreach (var (wz, len, y0, y1) in e.Windows)
            if (MathF.Abs(z - wz) <= len / 2f && y >= y0 && y <= y1) return Color.Lerp(Glass, Color.White, y > (y0 + y1) / 2f ? 0.12f : 0f);
        var c = e.Paint(z, y);
        // Stops at the first panel hit, so overlapping panels do not darken a point twice.
        foreach (var p in e.Panels)
            if (MathF.Abs(z - p.Z) <= p.Length / 2f && y >= p.Y0 && y <= p.Y1) { c *= p.Shade; break; }
        // Evening light from above: the roof a little brighter, the skirt a little darker.
        float lift = 0.85f + 0.2f * Math.Clamp((y - span.Bottom) / (span.Top - span.Bottom), 0f, 1f);
        return new Color(c.R * lift, c.G * lift, c.B * lift);
    }
}
