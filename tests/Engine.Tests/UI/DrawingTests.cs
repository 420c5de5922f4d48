/*
 * Checks the pixels of sprites drawn in code and the quads that images contribute to the UI draw
 * list. Sprite tests sample alpha or colour at chosen points of the texture. Quad tests place an
 * Image with ImageOn and read its commands through QuadsOf, which rebuilds the list on every call,
 * so a property changed between two calls shows in the second. A HeadlessHost has to be alive
 * meanwhile, because the UI system is reached through a static.
 */
using System.Numerics;
using Mainline.Engine.UI;
using U = Mainline.Engine.UI.UI;

namespace Mainline.Engine.Tests.UI;

public class DrawingTests
{
    [Fact]
    public void Rounded_rectangle_has_clear_corners_an_opaque_centre_and_its_border_colour_at_the_edge()
    {
        using var host = new HeadlessHost();
        var fill = new Color32(30, 44, 74, 255);
        var border = new Color32(255, 255, 255, 26);
        var s = UiSprites.RoundedRect(16, 2, fill, border);
        var t = s.Texture;
        Assert.Equal(0, t.GetPixel(0, 0).A);
        Assert.Equal(0, t.GetPixel(t.Width - 1, t.Height - 1).A);
        Assert.Equal(fill, t.GetPixel(t.Width / 2, t.Height / 2));
        var edge = t.GetPixel(1, t.Height / 2);   // on the border ring, halfway up the left side
        Assert.Equal((255, 255, 255), (edge.R, edge.G, edge.B));
        // The border's own alpha is 26; anti-aliasing at the edge may lower it but not raise it.
        Assert.InRange(edge.A, 10, 26);
        // The slice margin is the corner radius plus the border width, 16 + 2, so the whole curve
        // stays in the unstretched corners.
        Assert.Equal(new Vector4(18), s.Border);
        // The same arguments return the same sprite object, so repeated calls do not draw a new
        // texture.
        Assert.Same(s, UiSprites.RoundedRect(16, 2, fill, border));
    }

    /// <summary>
    /// The numbers are fractions of the icon's width and height: first a point that must be solid,
    /// then one that must be clear. For Lock, (0.3, 0.3) is covered and (0.5, 0.4) is not.
    /// </summary>
    [Theory]
    [InlineData(UiIcon.Close, 0.5f, 0.5f, 0.05f, 0.5f)]
    [InlineData(UiIcon.Play, 0.45f, 0.5f, 0.15f, 0.85f)]
    [InlineData(UiIcon.Pause, 0.36f, 0.5f, 0.5f, 0.5f)]
    [InlineData(UiIcon.Settings, 0.5f, 0.72f, 0.5f, 0.5f)]
    [InlineData(UiIcon.Back, 0.5f, 0.5f, 0.7f, 0.7f)]
    [InlineData(UiIcon.Lock, 0.3f, 0.3f, 0.5f, 0.4f)]
    [InlineData(UiIcon.Camera, 0.2f, 0.4f, 0.5f, 0.44f - 0.13f)]
    [InlineData(UiIcon.Brake, 0.5f, 0.75f, 0.5f, 0.5f + 0.15f)]
    [InlineData(UiIcon.Coin, 0.5f, 0.5f, 0.05f, 0.05f)]
    public void Icons_are_solid_on_their_shape_and_clear_off_it(UiIcon icon, float onX, float onY, float offX, float offY)
    {
        using var host = new HeadlessHost();
        var t = UiSprites.Icon(icon).Texture;
        Assert.Equal(255, t.GetPixel((int)(onX * t.Width), (int)(onY * t.Height)).A);
        Assert.Equal(0, t.GetPixel((int)(offX * t.Width), (int)(offY * t.Height)).A);
        // Anti-aliased: some pixels are partly covered.
        Assert.Contains(t.Pixels, p => p.A is > 20 and < 235);
    }

    [Fact]
    public void Procedural_sprites_are_the_same_in_every_process()
    {
        Color32[] first, second;
        // Two hosts, one after the other, stand in for two processes; the pixels are read while
        // their host is still alive.
        using (new HeadlessHost()) first = UiSprites.Icon(UiIcon.Horn).Texture.GetPixels32();
        using (new HeadlessHost()) second = UiSprites.Icon(UiIcon.Horn).Texture.GetPixels32();
        Assert.Equal(first, second);
    }

    [Fact]
    public void Circle_gradient_and_shadow_fade_where_they_should()
    {
        using var host = new HeadlessHost();
        var circle = UiSprites.Circle(64).Texture;
        Assert.Equal(255, circle.GetPixel(32, 32).A);
        // (2, 2) lies about 42 pixels from the centre, well outside the radius of 32.
        Assert.Equal(0, circle.GetPixel(2, 2).A);
        var ring = UiSprites.Ring(64, 8).Texture;
        Assert.Equal(0, ring.GetPixel(32, 32).A);
        // A ring 8 wide in a 64 pixel texture covers distances 24 to 32 from the centre; this
        // pixel is about 28 away, in the middle of the band.
        Assert.Equal(255, ring.GetPixel(32, 4).A);
        var grad = UiSprites.Gradient(new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255)).Texture;
        Assert.Equal(0, grad.GetPixel(0, 0).R);
        // The first colour belongs to row 0 and the second to the last row.
        Assert.Equal(255, grad.GetPixel(0, grad.Height - 1).R);
        var shadow = UiSprites.Shadow(16, 24).Texture;
        int mid = shadow.Height / 2;
        Assert.Equal(255, shadow.GetPixel(shadow.Width / 2, mid).A);
        // Both samples lie on the middle row, so only their distance from the left edge differs.
        Assert.True(shadow.GetPixel(4, mid).A < shadow.GetPixel(20, mid).A, "fades outward");
        Assert.Equal(0, shadow.GetPixel(0, 0).A);
    }

    private static Image ImageOn(Canvas canvas, Vector2 size, Action<Image> setup)
    {
        // With anchor and pivot at zero the image starts at the canvas origin, so the corners
        // expected in the tests can be read straight from its size.
        var rt = U.Create("Img", canvas.Transform, Vector2.Zero, size, anchor: Vector2.Zero, pivot: Vector2.Zero);
        return rt.GameObject.AddComponent<Image>(setup);
    }

    /// <summary>
    /// Filtering by source separates one image from the others on the canvas, and the kind leaves
    /// out commands that are not quads.
    /// </summary>
    private static UiDrawCommand[] QuadsOf(Graphic g)
        => UiSystem.Current.BuildDrawList().Commands.ToArray().Where(c => c.Source == g && c.Kind == UiDrawKind.Quad).ToArray();

    [Fact]
    public void Sliced_images_keep_their_corners_and_filled_images_cut_their_quad()
    {
        using var host = new HeadlessHost();
        var canvas = U.CreateCanvas("Canvas");
        var card = ImageOn(canvas, new Vector2(400, 200), i => { i.Sprite = UiSprites.RoundedRect(16); i.Type = ImageType.Sliced; });
        var quads = QuadsOf(card);
        // Slicing gives three columns by three rows; the first quad is at the origin and the last
        // at the far corner.
        Assert.Equal(9, quads.Length);
        Assert.Equal(new Vector2(0, 0), quads[0].P0);
        Assert.Equal(new Vector2(18, 18), quads[0].P2);           // corner keeps its pixel size
        Assert.Equal(new Vector2(400, 200), quads[8].P2);

        var bar = ImageOn(canvas, new Vector2(400, 50), i => { i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.25f; });
        var q = Assert.Single(QuadsOf(bar));
        // A quarter of 400 is 100. The texture coordinate is cut to 0.25 as well, so the picture
        // is cropped rather than squeezed.
        Assert.Equal(new Vector2(100, 50), q.P2);
        Assert.Equal(new Vector2(0.25f, 1), q.Uv2);
        bar.FillOrigin = FillOrigins.Right;
        // Filled from the right, the remaining 100 units start at 400 - 100 = 300.
        Assert.Equal(new Vector2(300, 0), Assert.Single(QuadsOf(bar)).P0);
        bar.FillAmount = 0;
        // An empty bar adds no quad at all, not one of zero width.
        Assert.Empty(QuadsOf(bar));

        var dial = ImageOn(canvas, new Vector2(200, 200), i => { i.Type = ImageType.Filled; i.FillMethod = FillMethod.Radial360; i.FillAmount = 0.5f; });
        var pie = QuadsOf(dial);
        // Half a turn clockwise from the bottom covers the left half: every point at or left of centre.
        Assert.All(pie, p => Assert.True(p.P1.X <= 100.01f && p.P2.X <= 100.01f, $"{p.P1} {p.P2}"));
        // Reads every piece as a triangle P0, P1, P2 and takes half the cross product of its two
        // sides. The sum must be half the square, 20,000, which rules out gaps and overlaps that
        // the position check would miss.
        float area = pie.Sum(p => MathF.Abs((p.P1.X - p.P0.X) * (p.P2.Y - p.P0.Y) - (p.P2.X - p.P0.X) * (p.P1.Y - p.P0.Y)) / 2);
        Assert.Equal(200 * 200 / 2f, area, 0);

        // A dial's arc: half a turn about the bottom edge's middle, from the left over the top.
        var arc = ImageOn(canvas, new Vector2(200, 100), i => { i.Type = ImageType.Filled; i.FillMethod = FillMethod.Radial180; i.FillAmount = 0.5f; });
        var quarter = QuadsOf(arc);
        Assert.All(quarter, p => Assert.True(p.P1.X <= 100.01f && p.P2.X <= 100.01f, $"{p.P1} {p.P2}"));
        // P0 is the hub the sweep turns about, here the middle of the bottom edge.
        Assert.All(quarter, p => Assert.Equal(new Vector2(100, 0), p.P0));
        Assert.Equal(200 * 100 / 2f, quarter.Sum(p => MathF.Abs((p.P1.X - p.P0.X) * (p.P2.Y - p.P0.Y) - (p.P2.X - p.P0.X) * (p.P1.Y - p.P0.Y)) / 2), 0);
        arc.FillAmount = 0.25f;
        // A quarter of the sweep ends 45 degrees up from the left: at the rectangle's top-left corner.
        Assert.Contains(QuadsOf(arc), p => Vector2.Distance(p.P1, new Vector2(0, 100)) < 0.01f || Vector2.Distance(p.P2, new Vector2(0, 100)) < 0.01f);
    }

    [Fact]
    public void Group_alpha_hidden_branches_and_canvas_order_shape_the_draw_list()
    {
        using var host = new HeadlessHost();
        // The top canvas is created first, so creation order alone would give the wrong result and
        // only sortingOrder can explain the right one.
        var top = U.CreateCanvas("Top", sortingOrder: 5);
        var bottom = U.CreateCanvas("Bottom", sortingOrder: 0);
        var a = ImageOn(top, new Vector2(10, 10), i => i.Color = Color.Red);
        var b = ImageOn(bottom, new Vector2(10, 10), i => i.Color = Color.Blue);
        var hidden = ImageOn(bottom, new Vector2(10, 10), _ => { });
        hidden.GameObject.SetActive(false);
        // The group sits on the canvas and its alpha multiplies that of the image below it: 1
        // times 0.5.
        top.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var list = UiSystem.Current.BuildDrawList();
        var cmds = list.Commands.ToArray();
        Assert.Equal(2, cmds.Length);
        Assert.Same(b, cmds[0].Source);
        Assert.Same(a, cmds[1].Source);
        Assert.Equal(0.5f, cmds[1].Color.A);
        // The canvases are listed in drawing order, lowest first.
        Assert.Equal(new[] { bottom, top }, list.Canvases);
    }

    [Fact]
    public void A_rotated_needle_draws_rotated_corners()
    {
        using var host = new HeadlessHost();
        var canvas = U.CreateCanvas("Canvas");
        var needle = ImageOn(canvas, new Vector2(10, 100), _ => { });
        // The pivot is the middle of the bottom edge, so the needle turns about its foot and the
        // tip is 100 units away.
        needle.RectTransform.Pivot = new Vector2(0.5f, 0);
        needle.RectTransform.AnchoredPosition = new Vector2(500, 500);
        needle.Transform.LocalEulerAngles = new Vector3(0, 0, 90);   // counter-clockwise: the tip points left
        var q = Assert.Single(QuadsOf(needle));
        // P1 and P2 are the two upper corners before rotation, so their midpoint is the tip. A
        // quarter turn about (500, 500) carries it from (500, 600) to (400, 500).
        var tip = (q.P1 + q.P2) / 2;
        Assert.Equal(400, tip.X, 2);
        Assert.Equal(500, tip.Y, 2);
    }
}
