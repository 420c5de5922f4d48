/*
 * Checks where the layout code puts rectangles, comparing screen rectangles with figures worked
 * out by hand. The first tests cover a single RectTransform and its parent, the next the scaling
 * of a canvas to the window, and the last the layout groups, the content fitter and a forced
 * rebuild. Coordinates have their origin at the bottom left with y upwards, and at the default
 * 1920 by 1080 screen one canvas unit is one pixel. Changes to layout groups or to the window size
 * are followed by a Step before they are read, except where the immediate rebuild is the thing
 * under test.
 */
using System.Numerics;
using Mainline.Engine.UI;

namespace Mainline.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Compares position and size separately, each strictly within the tolerance, so float rounding
    /// passes but a shifted or resized rectangle does not.
    /// </summary>
    private static void Near(Rect expected, Rect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol &&
                    MathF.Abs(expected.Width - actual.Width) < tol && MathF.Abs(expected.Height - actual.Height) < tol,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The size is the span between the anchors plus sizeDelta, and the pivot lands on the anchor
    /// point plus anchoredPosition. In the fourth row the anchors span the whole screen, so a
    /// sizeDelta of -48 gives 1920 - 48 = 1872 by 1032, starting at 24, 24. In the third the top
    /// right corner sits 24 inside the screen's, so x is 1920 - 24 - 88 = 1808.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect at 1920x1080 (canvas = screen)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 860, 490, 200, 100)]
    [InlineData(0, 0, 0, 0, 0, 0, 24, 24, 64, 64, 24, 24, 64, 64)]
    [InlineData(1, 1, 1, 1, 1, 1, -24, -24, 88, 88, 1808, 968, 88, 88)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -48, -48, 24, 24, 1872, 1032)]
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 120, 0, 960, 1920, 120)]
    [InlineData(0.5f, 0, 0.5f, 0, 0.5f, 0, 0, -1080, 600, 400, 660, -1080, 600, 400)]
    public void Anchors_pivot_and_offsets_place_the_rectangle(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float apX, float apY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        var canvas = Engine.UI.UI.CreateCanvas("Canvas");
        var rt = Engine.UI.UI.Create("Panel", canvas.Transform);
        rt.AnchorMin = new(aminX, aminY);
        rt.AnchorMax = new(amaxX, amaxY);
        rt.Pivot = new(px, py);
        rt.SizeDelta = new(sdX, sdY);
        rt.AnchoredPosition = new(apX, apY);
        Near(new Rect(x, y, w, h), rt.ScreenRect);
    }

    [Fact]
    public void Offsets_and_nested_stretch_follow_the_parent()
    {
        using var host = new HeadlessHost();
        var canvas = Engine.UI.UI.CreateCanvas("Canvas");
        var panel = Engine.UI.UI.Create("Panel", canvas.Transform, new Vector2(100, 50), new Vector2(800, 400));
        var inner = Engine.UI.UI.CreateStretched("Inner", panel, 24);
        // The panel's left edge is 960 - 400 + 100 = 660 and its bottom 540 - 200 + 50 = 390; the
        // margin of 24 on each side leaves 752 by 352.
        Near(new Rect(560 + 100 + 24, 340 + 50 + 24, 752, 352), inner.ScreenRect);
        // The offsets run from the parent's lower left and upper right corners, so the size
        // becomes 800 - 10 - 30 = 760 by 400 - 20 - 40 = 340.
        inner.OffsetMin = new Vector2(10, 20);
        inner.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(760, 340), inner.Size);
        // The offsets stay as they are while the parent grows, so the child gains the same 200 by
        // 100.
        panel.SizeDelta = new Vector2(1000, 500);
        host.Step();
        Assert.Equal(new Vector2(960, 440), inner.Size);
        Near(new Rect(460 + 100 + 10, 290 + 50 + 20, 960, 440), inner.ScreenRect);
    }

    [Fact]
    public void Moving_the_plain_local_position_moves_the_anchored_position()
    {
        using var host = new HeadlessHost();
        var canvas = Engine.UI.UI.CreateCanvas("Canvas");
        var panel = Engine.UI.UI.Create("Panel", canvas.Transform, Vector2.Zero, new Vector2(400, 300));
        var height = canvas.CanvasSize.Y;
        panel.LocalPosition = new Vector3(0, -height, 0);
        Assert.Equal(new Vector2(0, -height), panel.AnchoredPosition);
        // The step shows that a layout pass keeps the new position instead of putting back the old
        // one. The top edge ends at 540 - 1080 + 150 = -390.
        host.Step();
        Assert.Equal(-height, panel.LocalPosition.Y, 3);
        Assert.True(panel.ScreenRect.YMax < 0, "a panel at minus the canvas height is below the screen");
    }

    /// <summary>
    /// These sizes share the 16:9 shape of the reference, so the width and height ratios agree and
    /// the canvas stays 1920 by 1080 units.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(1024, 576, 0.5333333f)]
    public void A_reference_layout_scales_with_the_window(int w, int h, float scale)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = w, ScreenHeight = h });
        var canvas = Engine.UI.UI.CreateCanvas("Canvas");
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(1920, canvas.CanvasSize.X, 2);
        Assert.Equal(1080, canvas.CanvasSize.Y, 2);
        var corner = Engine.UI.UI.Create("Pause", canvas.Transform, new Vector2(-24, -24), new Vector2(88, 88), anchor: Vector2.One, pivot: Vector2.One);
        // The near corner lies 24 + 88 = 112 units in from the top right. At 1280 by 720 that is
        // 74.67 pixels, which puts x at 1205.33.
        Near(new Rect(w - (24 + 88) * scale, h - (24 + 88) * scale, 88 * scale, 88 * scale), corner.ScreenRect, 0.05f);
    }

    /// <summary>
    /// The width ratio is 1280 / 1920 = 0.6667 and the height ratio 960 / 1080 = 0.8889. Blending
    /// the logarithms halfway gives the square root of their product, 0.7698, where a plain average
    /// would give 0.7778.
    /// </summary>
    [Theory]
    [InlineData(0f, 1280, 960, 0.6666667f)]   // a 4:3 window
    [InlineData(1f, 1280, 960, 0.8888889f)]
    [InlineData(0.5f, 1280, 960, 0.7698004f)]
    public void Width_height_blend_is_logarithmic(float match, int w, int h, float expected)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = w, ScreenHeight = h });
        var canvas = Engine.UI.UI.CreateCanvas("Canvas", matchWidthOrHeight: match);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Resizing_the_window_relays_the_canvas()
    {
        using var host = new HeadlessHost();
        // Matching the height alone makes the scale 768 / 1080, so the 100 unit bar becomes about
        // 71.1 pixels high while its anchors keep it as wide as the window.
        var canvas = Engine.UI.UI.CreateCanvas("Canvas", matchWidthOrHeight: 1);
        var bar = Engine.UI.UI.Create("Bar", canvas.Transform);
        bar.AnchorMin = new(0, 0); bar.AnchorMax = new(1, 0); bar.Pivot = new(0.5f, 0); bar.SizeDelta = new(0, 100);
        host.Context.Screen.Width = 1024;
        host.Context.Screen.Height = 768;
        host.Step();
        Near(new Rect(0, 0, 1024, 100 * 768f / 1080f), bar.ScreenRect, 0.05f);
    }

    /// <summary>
    /// Makes a child of fixed size; a group that does not control child sizes only moves it, while
    /// a grid replaces its size with the cell size.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, float w, float h)
    {
        var rt = Engine.UI.UI.Create(name, parent);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    [Fact]
    public void Horizontal_group_places_children_with_padding_spacing_and_alignment()
    {
        using var host = new HeadlessHost();
        var canvas = Engine.UI.UI.CreateCanvas("Canvas");
        var row = Engine.UI.UI.Create("Row", canvas.Transform, Vector2.Zero, new Vector2(1000, 200), anchor: Vector2.Zero, pivot: Vector2.Zero);
        row.GameObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            // The order is left, right, top, bottom, as the inner area of 970 by 130 starting at
            // 10, 40 shows.
            g.Padding = new RectOffset(10, 20, 30, 40);
            g.Spacing = 5;
            g.ChildAlignment = TextAnchor.MiddleCenter;
        });
        var a = Box("A", row, 100, 50);
        var b = Box("B", row, 200, 80);
        var hidden = Box("Hidden", row, 300, 80);
        // An inactive child takes neither width nor spacing, so the row uses 100 + 5 + 200 = 305.
        hidden.GameObject.SetActive(false);
        host.Step();
        // Used width 305 of an inner 970, centred: starts at 10 + 332.5; inner height 130 from y 40.
        Near(new Rect(342.5f, 40 + 40, 100, 50), a.ScreenRect);
        Near(new Rect(447.5f, 40 + 25, 200, 80), b.ScreenRect);
    }

    [Fact]
    public void Vertical_group_controls_and_expands_sizes_from_layout_elements()
    {
        using var host = new HeadlessHost();
        var canvas = Engine.UI.UI.CreateCanvas("Canvas");
        var col = Engine.UI.UI.Create("Col", canvas.Transform, Vector2.Zero, new Vector2(300, 500), anchor: Vector2.Zero, pivot: Vector2.Zero);
        col.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(10);
            g.Spacing = 20;
            // With both controlled, sizes come from the LayoutElements and not from the children's
            // own SizeDelta.
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
        });
        var top = Engine.UI.UI.Create("Top", col);
        top.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = 100);
        var fill = Engine.UI.UI.Create("Fill", col);
        // As the only element with a flexible height, this one takes all the spare room: 480 - 20
        // - 100 - 50 = 310, for a height of 360.
        fill.GameObject.AddComponent<LayoutElement>(e => { e.PreferredHeight = 50; e.FlexibleHeight = 1; });
        host.Step();
        // Inner 280×480; heights 100 and 50 + the spare 310.
        Near(new Rect(10, 500 - 10 - 100, 280, 100), top.ScreenRect);
        Near(new Rect(10, 10, 280, 360), fill.ScreenRect);
    }

    [Fact]
    public void Grid_fills_rows_and_a_fitter_sizes_the_content()
    {
        using var host = new HeadlessHost();
        var canvas = Engine.UI.UI.CreateCanvas("Canvas");
        var grid = Engine.UI.UI.Create("Grid", canvas.Transform, Vector2.Zero, new Vector2(330, 10), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        // Three columns need 3 × 100 + 2 × 10 = 320 and fit in 330; a fourth would need 430. Seven
        // cells therefore make three rows.
        grid.GameObject.AddComponent<GridLayoutGroup>(g => { g.CellSize = new(100, 50); g.Spacing = new(10, 5); });
        // Replaces the height of 10 with the 160 the rows need. The pivot is at the top, so the
        // grid grows downwards and its first row stays at the screen's top edge.
        grid.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var cells = Enumerable.Range(0, 7).Select(i => Box("C" + i, grid, 1, 1)).ToArray();
        host.Step();
        Assert.Equal(3 * 50 + 2 * 5, grid.Size.Y, 2);
        Near(new Rect(0, 1080 - 50, 100, 50), cells[0].ScreenRect);
        Near(new Rect(220, 1080 - 50, 100, 50), cells[2].ScreenRect);
        Near(new Rect(0, 1080 - 50 - 55, 100, 50), cells[3].ScreenRect);
        Near(new Rect(0, 1080 - 160, 100, 50), cells[6].ScreenRect);
    }

    [Fact]
    public void Forced_rebuild_lays_out_children_added_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var canvas = Engine.UI.UI.CreateCanvas("Canvas");
        var col = Engine.UI.UI.Create("Col", canvas.Transform, Vector2.Zero, new Vector2(200, 600), anchor: Vector2.Zero, pivot: Vector2.Zero);
        col.GameObject.AddComponent<VerticalLayoutGroup>(g => g.Spacing = 10);
        var first = Box("First", col, 200, 100);
        var second = Box("Second", col, 200, 100);
        // No Step has run since the boxes were added, so this call alone has to place them.
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        // Measured from the column's top left corner to the box's centre: 100 for the first box,
        // 10 of spacing and half of 100 make 160 down.
        Assert.Equal(new Vector2(100, -160), second.AnchoredPosition);
        // The first box covers y 500 to 600 on the screen, so 550 is inside it and 450 is not.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(first, new Vector2(100, 550)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(first, new Vector2(100, 450)));
    }
}
