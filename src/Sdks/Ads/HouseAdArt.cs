using Mainline.Engine;

namespace Mainline.Sdks;

/// <summary>
/// Paints the house ads' artwork: a side view of one of our trains on ballast under a sky, drawn
/// pixel by pixel so that it needs no image files. Deterministic for a creative and a size.
/// </summary>
public static class HouseAdArt
{
    /// <summary>A poster (full-screen ads and rectangles): the train large, hills, masts on electric lines.</summary>
    public static Texture2D Poster(int creative, int width, int height)
    {
        var c = HouseCreative.Get(creative);
        var p = new Painter(width, height);
        // Design space 960 x 540, scaled to the height and centred, so the train keeps its shape at any aspect.
        float s = height / 540f;
        float ox = (width - 960f * s) / 2f;
        PaintScenery(p, c, horizon: height * 0.42f, groundTop: 170f * s, s, hillScale: s, width);
        float railY = 150f * s;
        if (c.Electric) PaintMasts(p, ox, railY, s, width);
        PaintTrain(p, c, MathF.Max(ox + 150f * s, 40f * s), railY, s);
        return p.ToTexture($"HouseAd{creative}");
    }

    /// <summary>A banner strip: a short train running along the bottom edge.</summary>
    public static Texture2D Strip(int creative, int width, int height)
    {
        var c = HouseCreative.Get(creative);
        var p = new Painter(width, height);
        float s = height / 300f;
        // Hills keep a poster's breadth however thin the strip; the train starts clear of the "Ad" badge.
        PaintScenery(p, c, horizon: height * 0.35f, groundTop: 60f * s, s, hillScale: height / 120f, width);
        PaintTrain(p, c, height * 0.8f, 45f * s, s, maxX: width * 0.55f);
        return p.ToTexture($"HouseBanner{creative}");
    }

    private static void PaintScenery(Painter p, HouseCreative c, float horizon, float groundTop, float s, float hillScale, int width)
    {
        p.VerticalGradient(0, p.Height, c.SkyHorizon, c.SkyTop, horizonY: horizon);
        if (c.Night)
        {
            var rng = new Random(97);
            for (int i = 0; i < 120; i++)
                p.FillCircle(rng.NextSingle() * p.Width, horizon + rng.NextSingle() * (p.Height - horizon), 1.2f * s + 0.6f, new Color(1, 1, 1, 0.5f + rng.NextSingle() * 0.5f));
            p.FillCircle(p.Width * 0.8f, p.Height * 0.8f, 34f * s, Color.Hex("#F4F1DE"));
        }
        else
        {
            p.FillCircle(p.Width * 0.78f, horizon + (p.Height - horizon) * 0.55f, 46f * s, new Color(1f, 0.95f, 0.75f, 0.9f));
        }
        // Two ranges of hills, the far one paler.
        var far = Color.Lerp(c.Hills, c.SkyHorizon, 0.45f);
        p.Hills(horizon, 60f * s, 0.004f / hillScale, 1.3f, far);
        p.Hills(horizon - 30f * s, 45f * s, 0.007f / hillScale, 4.1f, c.Hills);
        // Ground, ballast shoulder, sleepers and the rail.
        p.FillRect(0, 0, width, groundTop, Color.Lerp(c.Hills, Color.Black, 0.25f));
        p.FillRect(0, groundTop - 40f * s, width, groundTop - 4f * s, Color.Hex("#8A8D91"));
        for (float x = 0; x < width; x += 26f * s)
            p.FillRect(x, groundTop - 14f * s, x + 16f * s, groundTop - 6f * s, Color.Hex("#B9B4AA"));
        p.FillRect(0, groundTop - 20f * s, width, groundTop - 14f * s, Color.Hex("#7B8087"));
        p.FillRect(0, groundTop - 16f * s, width, groundTop - 14f * s, Color.Hex("#D9DEE3"));
    }

    private static void PaintMasts(Painter p, float ox, float railY, float s, int width)
    {
        var steel = Color.Hex("#5E6670");
        float wireY = railY + 250f * s;
        for (float x = ox + 80f * s - 400f * s; x < width + 200f * s; x += 320f * s)
        {
            p.FillRect(x, railY + 10f * s, x + 8f * s, wireY + 30f * s, steel);
            p.FillRect(x, wireY + 22f * s, x + 70f * s, wireY + 28f * s, steel);
        }
        p.FillRect(0, wireY, width, wireY + 2.5f * s, Color.Hex("#2A2E33"));
    }

    /// <summary>Locomotive (nose to the left) at x, wheels on railY, then coaches trailing right.</summary>
    private static void PaintTrain(Painter p, HouseCreative c, float x, float railY, float s, float maxX = float.MaxValue)
    {
        float floor = railY + 34f * s, roof = floor + 128f * s;
        float locoLen = 330f * s;
        var window = Color.Hex("#1B2430");
        var glass = Color.Hex("#9CC7E6");

        // Coaches first, so the locomotive's coupler overlaps them.
        float cx = x + locoLen + 10f * s;
        for (int i = 0; i < 4; i++)
        {
            float len = 300f * s;
            // A strip leaves its right part to the copy.
            if (cx + len > maxX) break;
            p.FillRoundedRect(cx, floor, cx + len, roof - 8f * s, 10f * s, Color.Lerp(c.Body, Color.White, 0.15f));
            p.FillRect(cx, floor + 30f * s, cx + len, floor + 40f * s, c.Stripe);
            p.FillRect(cx + 4f * s, roof - 14f * s, cx + len - 4f * s, roof - 2f * s, c.Roof);
            for (float wx = cx + 40f * s; wx < cx + len - 50f * s; wx += 38f * s)
                p.FillRoundedRect(wx, floor + 58f * s, wx + 26f * s, floor + 92f * s, 4f * s, window);
            p.FillRect(cx + 12f * s, floor + 8f * s, cx + 30f * s, floor + 100f * s, Color.Lerp(c.Body, Color.Black, 0.25f));
            p.FillRect(cx + len - 30f * s, floor + 8f * s, cx + len - 12f * s, floor + 100f * s, Color.Lerp(c.Body, Color.Black, 0.25f));
            PaintBogie(p, cx + 55f * s, railY, s, 2);
            PaintBogie(p, cx + len - 55f * s, railY, s, 2);
            p.FillRect(cx - 10f * s, floor + 10f * s, cx, floor + 18f * s, Color.Hex("#2A2E33"));
            cx += len + 10f * s;
        }

        // Locomotive body with a sloped nose.
        float noseLen = 60f * s;
        p.FillPolygon(new[]
        {
            (x, floor), (x + locoLen, floor), (x + locoLen, roof), (x + noseLen, roof), (x, floor + 60f * s),
        }, c.Body);
        p.FillRect(x, floor + 22f * s, x + locoLen, floor + 40f * s, c.Stripe);
        p.FillRect(x + noseLen, roof - 10f * s, x + locoLen, roof, c.Roof);
        // Cab window on the slope, side windows, a grille and the door.
        p.FillPolygon(new[]
        {
            (x + 14f * s, floor + 70f * s), (x + 50f * s, floor + 70f * s), (x + 50f * s, roof - 16f * s), (x + noseLen + 4f * s, roof - 16f * s),
        }, glass);
        p.FillRoundedRect(x + 74f * s, floor + 62f * s, x + 104f * s, roof - 22f * s, 4f * s, window);
        p.FillRect(x + 86f * s, floor + 6f * s, x + 108f * s, floor + 56f * s, Color.Lerp(c.Body, Color.Black, 0.3f));
        for (float gx = x + 140f * s; gx < x + locoLen - 30f * s; gx += 14f * s)
            p.FillRect(gx, floor + 60f * s, gx + 7f * s, floor + 100f * s, Color.Lerp(c.Body, Color.Black, 0.35f));
        // Headlight, and its beam at night.
        var lamp = Color.Hex("#FFF3B0");
        p.FillCircle(x + 10f * s, floor + 44f * s, 7f * s, lamp);
        if (c.Night)
            p.FillPolygon(new[] { (x + 6f * s, floor + 50f * s), (x - 400f * s, floor + 110f * s), (x - 400f * s, floor - 20f * s), (x + 6f * s, floor + 38f * s) }, lamp.WithAlpha(0.18f));
        // Pantograph or exhaust.
        if (c.Electric)
        {
            float px = x + 200f * s, baseY = roof;
            var arm = Color.Hex("#2A2E33");
            p.FillRect(px - 30f * s, baseY, px + 30f * s, baseY + 6f * s, arm);
            p.Line(px - 25f * s, baseY + 6f * s, px + 10f * s, baseY + 60f * s, 3f * s, arm);
            p.Line(px + 10f * s, baseY + 60f * s, px - 20f * s, baseY + 112f * s, 3f * s, arm);
            p.FillRect(px - 45f * s, baseY + 110f * s, px + 15f * s, baseY + 116f * s, arm);
        }
        else
        {
            p.FillRect(x + 220f * s, roof, x + 240f * s, roof + 12f * s, Color.Hex("#2A2E33"));
            for (int i = 0; i < 4; i++)
                p.FillCircle(x + 232f * s + i * 16f * s, roof + 24f * s + i * 14f * s, (8f + i * 4f) * s, new Color(0.35f, 0.35f, 0.38f, 0.45f - i * 0.08f));
        }
        PaintBogie(p, x + 70f * s, railY, s, 3);
        PaintBogie(p, x + locoLen - 70f * s, railY, s, 3);
    }

    private static void PaintBogie(Painter p, float centreX, float railY, float s, int wheels)
    {
        var frame = Color.Hex("#2A2E33");
        float pitch = 30f * s, r = 13f * s;
        float half = (wheels - 1) * pitch / 2f;
        p.FillRect(centreX - half - 18f * s, railY + 14f * s, centreX + half + 18f * s, railY + 34f * s, frame);
        for (int i = 0; i < wheels; i++)
        {
            float wx = centreX - half + i * pitch;
            p.FillCircle(wx, railY + r, r, Color.Hex("#3A3F45"));
            p.FillCircle(wx, railY + r, r * 0.45f, Color.Hex("#A9B4C8"));
        }
    }
}
