using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring.Stock;

/// <summary>One file of the downloadable content: its folder (the bundle kind's name), file name and bytes.</summary>
public sealed record ContentFile(string Folder, string Name, byte[] Bytes);

/// <summary>
/// The downloadable heritage liveries, painted by code and packed as bundles: each texture is laid out
/// exactly like the installed livery of its model (u along the body, v round its section, panels at
/// their places), so it drops onto the installed material. Nothing here is random: the same files come
/// out on every machine.
/// </summary>
public static class HeritageLiveries
{
    // File names: also the download screen's headings.
    public const string CometE5 = "Comet E5";
    public const string MahoutD3 = "Mahout D3";
    public const string LhbAcFirst = "LHB AC First";
    public const string SharedPanels = "Heritage Panels";
    public const string PowerCar = "Heritage Power Car";

    // Folders (the bundle kinds' names).
    public const string LocomotiveFolder = "LocomotiveBundle";
    public const string CoachFolder = "CoachBundle";
    public const string SharedFolder = "SharedAsset";
    public const string EogFolder = "Eog";

    // Texture names inside the files; the role is read from the name.
    public const string CometBodyMain = "CometE5_Body_Main";
    public const string CometBodyOcclusion = "CometE5_Body_Occlusion";
    public const string CometCabMain = "CometE5_CabEnds_Main";
    public const string MahoutBodyMain = "MahoutD3_Body_Main";
    public const string MahoutBodyOcclusion = "MahoutD3_Body_Occlusion";
    public const string LhbBodyMain = "LhbAcFirst_Body_Main";
    public const string LhbBodyOcclusion = "LhbAcFirst_Body_Occlusion";
    public const string LocomotivePanelsNormal = "HeritagePanels_Locomotive_Normal";
    public const string CoachPanelsNormal = "HeritagePanels_Coach_Normal";
    public const string PowerCarBodyMain = "HeritagePowerCar_Body_Main";
    public const string PowerCarBodyOcclusion = "HeritagePowerCar_Body_Occlusion";

    /// <summary>The models they dress (indices of the route scenes' lists).</summary>
    public const int CometLocomotive = 4;
    public const int MahoutLocomotive = 5;
    public const int LhbAcFirstCoach = 10;
    public const int HeritagePowerCar = 2;

    private const int MainWidth = 1024, MainHeight = 512;
    private const int DetailWidth = 512, DetailHeight = 256;

    // Comet E5, "Heritage Blue": ultramarine with a cream waist band lined in red, silver roof.
    internal static readonly Color CometBlue = Color.Hex("#1F3C88");
    internal static readonly Color CometSkirt = Color.Hex("#14204A");
    internal static readonly Color CometCream = Color.Hex("#F2EFE6");
    internal static readonly Color CometRed = Color.Hex("#C8102E");
    internal static readonly Color CometRoof = Color.Hex("#9AA3AD");
    internal static readonly Color CometYellow = Color.Hex("#F2C200");

    // Mahout D3 and its power car, "Jungle Cream": cream over forest green, a red pinstripe.
    internal static readonly Color JungleCream = Color.Hex("#EFE6CF");
    internal static readonly Color JungleGreen = Color.Hex("#2E6B3F");
    internal static readonly Color JungleDark = Color.Hex("#1F4A2B");
    internal static readonly Color JungleRed = Color.Hex("#C23B22");

    // LHB AC First, "Royal Blue": royal blue under a pale grey window band, an orange stripe.
    internal static readonly Color RoyalBlue = Color.Hex("#1F4FA3");
    internal static readonly Color RoyalNavy = Color.Hex("#16234D");
    internal static readonly Color RoyalGrey = Color.Hex("#E4E7EC");
    internal static readonly Color RoyalOrange = Color.Hex("#E2572B");
    internal static readonly Color RoyalRoof = Color.Hex("#C8CDD3");

    /// <summary>The five bundle files, built fresh (under a second of painting and packing, spread over the cores).</summary>
    public static IReadOnlyList<ContentFile> BuildFiles()
    {
        var comet = LocomotiveDesigns.All[CometLocomotive];
        var mahout = LocomotiveDesigns.All[MahoutLocomotive];
        var builds = new Func<ContentFile>[]
        {
            () => new ContentFile(LocomotiveFolder, CometE5, new AssetBundleWriter(CometE5)
                .AddTexture(CometBodyMain, CometBody())
                .AddTexture(CometBodyOcclusion, Occlusion(FullWidthSurface(comet), LocomotiveModel.SidePanels(comet), 1.25f))
                .AddTexture(CometCabMain, CometCabEnds())
                .ToBytes()),
            () => new ContentFile(LocomotiveFolder, MahoutD3, new AssetBundleWriter(MahoutD3)
                .AddTexture(MahoutBodyMain, MahoutBody())
                .AddTexture(MahoutBodyOcclusion, Occlusion(HoodSurface(mahout), LocomotiveModel.SidePanels(mahout), LocomotiveModel.HoodDeck))
                .ToBytes()),
            () => new ContentFile(CoachFolder, LhbAcFirst, new AssetBundleWriter(LhbAcFirst)
                .AddTexture(LhbBodyMain, LhbBody())
                .AddTexture(LhbBodyOcclusion, CoachOcclusion(CoachDesigns.Coaches[LhbAcFirstCoach]))
                .ToBytes()),
            () => new ContentFile(SharedFolder, SharedPanels, new AssetBundleWriter(SharedPanels)
                .AddTexture(LocomotivePanelsNormal, PanelNormals(LocomotivePanelsNormal, 12, 4))
                .AddTexture(CoachPanelsNormal, PanelNormals(CoachPanelsNormal, 16, 3))
                .ToBytes()),
            () => new ContentFile(EogFolder, PowerCar, new AssetBundleWriter(PowerCar)
                .AddTexture(PowerCarBodyMain, PowerCarBody())
                .AddTexture(PowerCarBodyOcclusion, CoachOcclusion(CoachDesigns.GeneratorCars[HeritagePowerCar]))
                .ToBytes()),
        };
        // Each file is painted on its own; the bytes do not depend on the order they finish in.
        var files = new ContentFile[builds.Length];
        Parallel.For(0, builds.Length, i => files[i] = builds[i]());
        return files;
    }

    // ----- where a texel lies on the model -----

    /// <summary>A point of a body's surface: along the car, height, which side (+1 right, -1 left, 0 roof or floor) and whether it is on a side wall.</summary>
    internal readonly record struct Surface(float Z, float Y, int Side, bool OnWall);

    /// <summary>Maps a texel (u, v) of a body's livery to the point of the model it colours.</summary>
    internal delegate Surface SurfaceAt(float u, float v);

    internal static SurfaceAt FullWidthSurface(LocomotiveDesign d)
    {
        var section = new Section(LocomotiveModel.FullWidthOutline());
        var (rear, front) = LocomotiveModel.FullWidthSpan(d);
        return (u, v) => section.At(rear + u * (front - rear), v);
    }

    internal static SurfaceAt HoodSurface(LocomotiveDesign d)
    {
        var sections = LocomotiveModel.HoodSections(d).Select(s => (Table: new Section(s.Outline), s.Z0, s.Z1)).ToArray();
        float half = d.LengthM / 2f;
        return (u, v) =>
        {
            float z = u * d.LengthM - half;
            foreach (var (table, z0, z1) in sections)
                if (z >= z0 && z < z1) return table.At(z, v);
            return sections[0].Table.At(z, v);
        };
    }

    internal static SurfaceAt CoachSurface(CoachDesign d)
    {
        var section = new Section(CoachModel.BodyOutline(d));
        var (rear, front) = CoachModel.PassengerSpan(d);
        return (u, v) => section.At(rear + u * (front - rear), v);
    }

    /// <summary>A body section's points by v (the fraction of the way round it), tabulated finely once.</summary>
    private sealed class Section
    {
        private const int Steps = 4096;
        private readonly float[] _y = new float[Steps];
        private readonly sbyte[] _side = new sbyte[Steps];
        private readonly bool[] _wall = new bool[Steps];

        public Section(IReadOnlyList<Vector2> outline)
        {
            float perimeter = 0f;
            for (int i = 0; i < outline.Count; i++) perimeter += Vector2.Distance(outline[i], outline[(i + 1) % outline.Count]);
            int edge = 0;
            float run = 0f;
            for (int k = 0; k < Steps; k++)
            {
                float target = (k + 0.5f) / Steps * perimeter;
                Vector2 a, b;
                float len;
                while (true)
                {
                    a = outline[edge];
                    b = outline[(edge + 1) % outline.Count];
                    len = Vector2.Distance(a, b);
                    if (run + len >= target || edge == outline.Count - 1) break;
                    run += len;
                    edge++;
                }
                var p = Vector2.Lerp(a, b, len <= 0 ? 0 : Math.Clamp((target - run) / len, 0f, 1f));
                _y[k] = p.Y;
                _side[k] = (sbyte)(MathF.Abs(p.X) < 0.05f ? 0 : Math.Sign(p.X));
                _wall[k] = MathF.Abs(b.Y - a.Y) > 2f * MathF.Abs(b.X - a.X);
            }
        }

        public Surface At(float z, float v)
        {
            int k = Math.Clamp((int)(v * Steps), 0, Steps - 1);
            return new Surface(z, _y[k], _side[k], _wall[k]);
        }
    }

    /// <summary>Whether a side-wall point lies in the lettering of <paramref name="text"/>, centred along the car, readable from both sides.</summary>
    internal static bool Lettered(Surface p, string text, float centreZ, float baseY, float height)
    {
        if (!p.OnWall || p.Side == 0 || p.Y < baseY) return false;
        float cell = height / 7f;
        float width = BlockFont.WidthInCells(text) * cell;
        // From the right side the car's front is to the viewer's right; from the left it is to the left.
        float along = p.Side > 0 ? p.Z - (centreZ - width / 2f) : centreZ + width / 2f - p.Z;
        if (along < 0 || along >= width) return false;
        return BlockFont.IsInk(text, (int)(along / cell), 6 - (int)((p.Y - baseY) / cell));
    }

    /// <summary>Paints a texture by averaging 2 x 2 samples per texel, so lining and letters have soft edges.</summary>
    private static Texture2D Paint(string name, int width, int height, SurfaceAt surface, Func<Surface, Color> colour)
    {
        var tex = new Texture2D(width, height, name);
        Parallel.For(0, height, y =>
        {
            float va = (y + 0.25f) / height, vb = (y + 0.75f) / height;
            for (int x = 0; x < width; x++)
            {
                float ua = (x + 0.25f) / width, ub = (x + 0.75f) / width;
                var c = (colour(surface(ua, va)) + colour(surface(ub, va)) + colour(surface(ua, vb)) + colour(surface(ub, vb))) * 0.25f;
                tex.SetPixel(x, y, c.ToColor32());
            }
        });
        tex.Apply();
        return tex;
    }

    // ----- Comet E5 -----

    private static Texture2D CometBody() => Paint(CometBodyMain, MainWidth, MainHeight, FullWidthSurface(LocomotiveDesigns.All[CometLocomotive]), CometColour);

    internal static Color CometColour(Surface p)
    {
        if (Lettered(p, "COMET E5", 0f, 1.555f, 0.32f)) return CometBlue;
        if (Lettered(p, "21105", 5.4f, 2.06f, 0.2f) || Lettered(p, "21105", -5.4f, 2.06f, 0.2f)) return CometCream;
        return CometBands(p.Y);
    }

    private static Color CometBands(float y) => y switch
    {
        > 3.78f => CometRoof,
        > 3.36f => CometCream,
        > 3.30f => CometRed,
        > 1.98f => CometBlue,
        > 1.92f => CometRed,
        > 1.50f => CometCream,
        _ => CometSkirt,
    };

    /// <summary>Both cab ends: the body's bands by height, with a yellow chevron on the nose for visibility.</summary>
    private static Texture2D CometCabEnds()
    {
        var d = LocomotiveDesigns.All[CometLocomotive];
        var tex = new Texture2D(256, 256, CometCabMain);
        for (int y = 0; y < tex.Height; y++)
        {
            var (h, front) = LocomotiveModel.CabRow(y, tex.Height);
            bool streamlined = LocomotiveModel.StreamlinedEnd(d, front);
            float stripe = LocomotiveModel.NoseStripe(streamlined);
            for (int x = 0; x < tex.Width; x++)
            {
                // u runs across the width: x in metres from the centre line.
                float across = ((x + 0.5f) / tex.Width - 0.5f) * 3.15f;
                float rise = h - (stripe - 0.35f) - 0.42f * MathF.Abs(across);
                var c = rise is >= 0f and < 0.26f && h < 2.72f ? CometYellow : CometBands(h);
                tex.SetPixel(x, y, c.ToColor32());
            }
        }
        tex.Apply();
        return tex;
    }

    // ----- Mahout D3 -----

    private static Texture2D MahoutBody() => Paint(MahoutBodyMain, MainWidth, MainHeight, HoodSurface(LocomotiveDesigns.All[MahoutLocomotive]), MahoutColour);

    internal static Color MahoutColour(Surface p)
    {
        if (Lettered(p, "MAHOUT", -2.6f, 2.45f, 0.5f)) return JungleGreen;
        if (Lettered(p, "21106", 5.0f, 2.3f, 0.3f)) return JungleDark;
        return p.Y switch
        {
            > 3.9f => JungleDark,
            > 3.55f => JungleGreen,
            > 2.02f => JungleCream,
            > 1.95f => JungleRed,
            _ => JungleGreen,
        };
    }

    // ----- LHB AC First -----

    private static Texture2D LhbBody() => Paint(LhbBodyMain, MainWidth, MainHeight, CoachSurface(CoachDesigns.Coaches[LhbAcFirstCoach]), LhbColour);

    internal static Color LhbColour(Surface p)
    {
        float doorZ = CoachDesigns.Coaches[LhbAcFirstCoach].LengthM / 2f - 1.4f;
        if (Lettered(p, "LHB AC FIRST", 0f, 1.5f, 0.3f)) return RoyalGrey;
        if (Lettered(p, "1", doorZ - 1.3f, 2.35f, 0.6f) || Lettered(p, "1", -doorZ + 1.3f, 2.35f, 0.6f)) return RoyalOrange;
        return p.Y switch
        {
            > 3.55f => RoyalRoof,
            > 3.35f => RoyalBlue,
            > 2.05f => RoyalGrey,
            > 1.85f => RoyalOrange,
            > 1.45f => RoyalBlue,
            _ => RoyalNavy,
        };
    }

    // ----- the heritage power car (end-on-generation file) -----

    private static Texture2D PowerCarBody() => Paint(PowerCarBodyMain, MainWidth, MainHeight, CoachSurface(CoachDesigns.GeneratorCars[HeritagePowerCar]), PowerCarColour);

    internal static Color PowerCarColour(Surface p)
    {
        if (Lettered(p, "POWER CAR", 4.5f, 2.5f, 0.35f)) return JungleGreen;
        return p.Y switch
        {
            > 3.55f => JungleDark,
            > 3.45f => JungleGreen,
            > 2.07f => JungleCream,
            > 2.0f => JungleRed,
            _ => JungleGreen,
        };
    }

    // ----- occlusion: grime low down and under the cant rail, contact shade round doors and grilles -----

    private static Texture2D CoachOcclusion(CoachDesign d)
    {
        var panels = CoachModel.SidePanels(d).Concat(CoachModel.WindowSpans(d).Select(w =>
        {
            var (bottom, top) = CoachModel.Windows(d);
            return new SidePanel(w.Z, w.Length + 0.1f, bottom - 0.05f, top + 0.05f, 1f);
        })).ToArray();
        return Occlusion(CoachSurface(d), panels, 1.15f);
    }

    private static Texture2D Occlusion(SurfaceAt surface, IReadOnlyList<SidePanel> panels, float floor)
    {
        var tex = new Texture2D(DetailWidth, DetailHeight, "Occlusion");
        Parallel.For(0, DetailHeight, y =>
        {
            for (int x = 0; x < DetailWidth; x++)
            {
                float u = (x + 0.5f) / DetailWidth;
                var p = surface(u, (y + 0.5f) / DetailHeight);
                float ao = 1f;
                // Road dirt thrown up from the wheels, streaking upwards.
                ao *= 0.68f + 0.32f * SmoothStep(floor, floor + 0.55f, p.Y);
                ao *= 1f - 0.1f * Streak(x) * (1f - SmoothStep(floor, floor + 1.2f, p.Y));
                // Rain runs down from the roof edge.
                if (p.OnWall) ao *= 1f - 0.12f * Streak(x + 1000) * SmoothStep(2.6f, 3.5f, p.Y);
                // The crease under the cant rail and at the body ends.
                ao *= 1f - 0.12f * Bump(p.Y, 3.42f, 0.12f);
                ao *= 0.85f + 0.15f * SmoothStep(0f, 0.03f, MathF.Min(u, 1f - u));
                if (p.OnWall)
                    foreach (var panel in panels)
                    {
                        // Soft contact shade just outside each raised panel.
                        float dz = MathF.Max(MathF.Abs(p.Z - panel.Z) - panel.Length / 2f, 0f);
                        float dy = MathF.Max(MathF.Max(panel.Y0 - p.Y, p.Y - panel.Y1), 0f);
                        float dist = MathF.Sqrt(dz * dz + dy * dy);
                        if (dist > 0f && dist < 0.09f) ao *= 0.72f + 0.28f * dist / 0.09f;
                    }
                byte g = (byte)Math.Clamp((int)MathF.Round(ao * 255f), 0, 255);
                tex.SetPixel(x, y, new Color32(g, g, g, 255));
            }
        });
        tex.Apply();
        return tex;
    }

    // ----- normals: riveted sheet-steel panelling, shared by the heritage liveries -----

    /// <summary>Seams every 1/<paramref name="columns"/> along and 1/<paramref name="rows"/> round, rivets down each seam.</summary>
    private static Texture2D PanelNormals(string name, int columns, int rows)
    {
        const int w = DetailWidth, h = DetailHeight;
        var height = new float[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cw = (float)w / columns, rh = (float)h / rows;
                float sx = Distance(px, cw), sy = Distance(py, rh);
                float hgt = -0.9f * MathF.Max(1f - sx / 1.4f, 0f) - 0.6f * MathF.Max(1f - sy / 1.2f, 0f);
                // Rivets in a row beside every vertical seam, one every few texels.
                float rx = MathF.Abs(sx - 3.5f), ry = Distance(py, 6f);
                float r = MathF.Sqrt(rx * rx + ry * ry);
                if (r < 1.6f) hgt += 0.5f * (1f - r * r / (1.6f * 1.6f));
                height[y * w + x] = hgt;
            }
        var tex = new Texture2D(w, h, name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = height[y * w + (x + 1) % w] - height[y * w + (x + w - 1) % w];
                float dy = height[((y + 1) % h) * w + x] - height[((y + h - 1) % h) * w + x];
                var n = Vector3.Normalize(new Vector3(-dx * 0.6f, -dy * 0.6f, 1f));
                tex.SetPixel(x, y, new Color32((byte)MathF.Round((n.X * 0.5f + 0.5f) * 255f), (byte)MathF.Round((n.Y * 0.5f + 0.5f) * 255f),
                    (byte)MathF.Round((n.Z * 0.5f + 0.5f) * 255f), 255));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>Distance from <paramref name="p"/> to the nearest multiple of <paramref name="pitch"/>.</summary>
    private static float Distance(float p, float pitch)
    {
        float m = p % pitch;
        return MathF.Min(m, pitch - m);
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Bump(float x, float centre, float halfWidth)
    {
        float t = 1f - MathF.Abs(x - centre) / halfWidth;
        return t <= 0f ? 0f : t * t;
    }

    /// <summary>A fixed streak strength 0-1 across the texel columns, changing smoothly over a few texels.</summary>
    private static float Streak(int column)
    {
        float t = column / 5f;
        int i = (int)MathF.Floor(t);
        float f = t - i;
        return Hash(i) + (Hash(i + 1) - Hash(i)) * f * f * (3f - 2f * f);
    }

    private static float Hash(int column)
    {
        uint h = (uint)column * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return ((h >> 8) & 0xFFFF) / 65535f;
    }
}
