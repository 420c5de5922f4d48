/*
 * Computes the sizes UI elements ask for and positions the children of rows, columns and grids.
 * Sizes flow upward: LayoutUtility takes an element's own overrides first, then asks its layout
 * group, whose CalcSize may query the children in the same way. Positions flow downward: Arrange
 * takes the group's current rectangle as given, divides it among the children and writes each
 * result through LayoutUtility.Place, one axis at a time. Axis 0 is horizontal and axis 1
 * vertical, measured down from the top. Child lists are borrowed from a per-thread pool and have
 * to be handed back with Return.
 */
using System.Numerics;

namespace Mainline.Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    /// <summary>
    /// The order is left, right, top, bottom, not clockwise.
    /// </summary>
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public RectOffset(float all) : this(all, all, all, all) { }
    public float Left { get; set; }
    public float Right { get; set; }
    public float Top { get; set; }
    public float Bottom { get; set; }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a layout group reads for this element (a negative value means "not set").</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// Zero counts as set: a MinWidth of 0 overrides the minimum a layout group on the same object
    /// would compute.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>
/// Unconstrained comes first and is therefore the default on both axes of ContentSizeFitter.
/// </summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content asks for (a scroll view's content, a label that grows).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }
}

/// <summary>Sizes an element reads from its components.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The first source that answers wins: a set value on an enabled LayoutElement, then an enabled
    /// LayoutGroup's computed size, which may recurse through its children, then 0. Graphics do not
    /// contribute a minimum.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is { IsActiveAndEnabled: true })
        {
            float v = axis == 0 ? le.MinWidth : le.MinHeight;
            if (v >= 0) return v;
        }
        if (rt.GameObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) return g.CalcSize(rt, axis, preferred: false);
        return 0;
    }

    /// <summary>
    /// Follows the same order as GetMinSize but falls back to the largest preferred size among the
    /// enabled graphics. The result is never below the minimum: MinWidth 80 with PreferredWidth 50
    /// gives 80.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        float min = GetMinSize(rt, axis);
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is { IsActiveAndEnabled: true })
        {
            float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (v >= 0) return MathF.Max(min, v);
        }
        if (rt.GameObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) return MathF.Max(min, g.CalcSize(rt, axis, preferred: true));
        float best = 0;
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { IsActiveAndEnabled: true } gr)
            {
                var p = gr.PreferredSize;
                best = MathF.Max(best, axis == 0 ? p.X : p.Y);
            }
        return MathF.Max(min, best);
    }

    /// <summary>
    /// Read from LayoutElement alone, so a nested group does not pass on the flexibility of its
    /// children.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is { IsActiveAndEnabled: true })
        {
            float v = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            if (v >= 0) return v;
        }
        return 0;
    }

    internal static bool Ignored(RectTransform rt) => rt.GameObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };

    /// <summary>Places a child at (x from the parent's left, y down from its top) with a size, anchoring it top-left.</summary>
    internal static void Place(RectTransform child, int axis, float pos, float size)
    {
        // Works on copies and changes one axis only, so a full placement takes two calls and the
        // other axis keeps its values.
        var aMin = child.AnchorMin; var aMax = child.AnchorMax;
        var ap = child.AnchoredPosition; var sd = child.SizeDelta;
        if (axis == 0)
        {
            aMin.X = aMax.X = 0;
            sd.X = size;
            // The anchored position refers to the pivot, not the edge: pos 10, size 100 and pivot
            // 0.5 give 60.
            ap.X = pos + size * child.Pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = 1;
            sd.Y = size;
            // Negated because UI y grows upward while pos counts down from the top: pos 10, size
            // 40 and pivot 0.5 give -30.
            ap.Y = -(pos + size * (1 - child.Pivot.Y));
        }
        // Setters are called only for values that differ, so arranging an unchanged layout again
        // writes nothing.
        if (aMin != child.AnchorMin) child.AnchorMin = aMin;
        if (aMax != child.AnchorMax) child.AnchorMax = aMax;
        if (sd != child.SizeDelta) child.SizeDelta = sd;
        if (ap != child.AnchoredPosition) child.AnchoredPosition = ap;
    }
}

/// <summary>Arranges the active children of its rectangle.</summary>
public abstract class LayoutGroup : Behaviour
{
    /// <summary>
    /// A stack and not a single list, because measuring a nested group borrows another list while
    /// the outer one is still in use. It is created on first use, since an initializer on a
    /// ThreadStatic field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static Stack<List<RectTransform>>? t_pool;

    public RectOffset Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        // The padding is a mutable object: a copy gets its own.
        var p = Padding;
        Padding = new RectOffset(p.Left, p.Right, p.Top, p.Bottom);
    }

    /// <summary>
    /// Size the group asks for on one axis, padding included; preferred picks between the preferred
    /// and the minimum size.
    /// </summary>
    internal abstract float CalcSize(RectTransform self, int axis, bool preferred);

    /// <summary>
    /// Places the children within self's current size and leaves self unchanged.
    /// </summary>
    internal abstract void Arrange(RectTransform self);

    /// <summary>Children taking part in the layout, in sibling order; give the list back with <see cref="Return"/>.</summary>
    protected static List<RectTransform> LayoutChildren(RectTransform self)
    {
        var pool = t_pool ??= new Stack<List<RectTransform>>();
        var list = pool.Count > 0 ? pool.Pop() : new List<RectTransform>();
        list.Clear();
        for (int i = 0; i < self.ChildCount; i++)
            if (self.GetChild(i) is RectTransform c && c.GameObject.ActiveSelf && !LayoutUtility.Ignored(c)) list.Add(c);
        return list;
    }

    /// <summary>
    /// The caller must not touch the list afterwards, as the next LayoutChildren on this thread may
    /// hand it out again.
    /// </summary>
    protected static void Return(List<RectTransform> list)
    {
        list.Clear();
        (t_pool ??= new Stack<List<RectTransform>>()).Push(list);
    }

    /// <summary>0, 0.5 or 1 along an axis (x: left to right; y: top to bottom).</summary>
    protected float AlignFraction(int axis)
    {
        // Relies on TextAnchor numbering its values row by row, three to a row: value 5 gives 5 %
        // 3 = 2, so 1 across, and 5 / 3 = 1, so 0.5 down.
        int a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical, top to bottom).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>The group sets the children's widths (from their min / preferred / flexible sizes).</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    /// <summary>Children share out spare room along the axis (and fill the cross axis).</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }
    public bool ReverseArrangement { get; set; }

    protected abstract bool Vertical { get; }

    private bool Control(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// Gives Arrange and CalcSize the same figures, with pref never below min, which the clamping
    /// in Arrange needs.
    /// </summary>
    private void ChildSizes(RectTransform c, int axis, out float min, out float pref, out float flex)
    {
        if (Control(axis))
        {
            min = LayoutUtility.GetMinSize(c, axis);
            pref = MathF.Max(min, LayoutUtility.GetPreferredSize(c, axis));
            flex = LayoutUtility.GetFlexibleSize(c, axis);
        }
        else
        {
            // An axis the group does not control keeps the child's current size as both minimum
            // and preferred, so there is nothing to shrink or stretch.
            min = pref = axis == 0 ? c.Size.X : c.Size.Y;
            flex = 0;
        }
        // Expansion guarantees a weight of at least 1: a flexible size of 3 stays 3, while 0
        // becomes 1.
        if (Expand(axis)) flex = MathF.Max(flex, 1);
    }

    internal override float CalcSize(RectTransform self, int axis, bool preferred)
    {
        var children = LayoutChildren(self);
        // True when the axis is the one the children are lined up on: axis 1 for a column, axis 0
        // for a row.
        bool along = (axis == 1) == Vertical;
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float total = 0;
        for (int i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out float min, out float pref, out _);
            float v = preferred ? pref : min;
            // Lengths add up along the line, while across it the largest child decides. Widths 50,
            // 60 and 70 with spacing 10 and padding 5 per side ask for 210 in a row but 80 in a
            // column.
            total = along ? total + v : MathF.Max(total, v);
        }
        if (along && children.Count > 1) total += Spacing * (children.Count - 1);
        Return(children);
        return pad + total;
    }

    internal override void Arrange(RectTransform self)
    {
        var children = LayoutChildren(self);
        int n = children.Count;
        if (n == 0) { Return(children); return; }
        // Reverses the borrowed list only; the sibling order stays as it was.
        if (ReverseArrangement) children.Reverse();
        var size = self.Size;
        // Up to 128 children the buffers live on the stack and cost no allocation. Both axis
        // passes reuse them.
        Span<float> mins = n <= 128 ? stackalloc float[n] : new float[n];
        Span<float> prefs = n <= 128 ? stackalloc float[n] : new float[n];
        Span<float> flexes = n <= 128 ? stackalloc float[n] : new float[n];
        Span<float> sizes = n <= 128 ? stackalloc float[n] : new float[n];
        Span<float> slots = n <= 128 ? stackalloc float[n] : new float[n];
        // Widths are placed before heights are measured, which matters for children whose height
        // depends on their width, such as a nested grid that fits its columns to its rectangle.
        for (int axis = 0; axis < 2; axis++)
        {
            bool along = (axis == 1) == Vertical;
            float inner = (axis == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
            float start = axis == 0 ? Padding.Left : Padding.Top;
            float align = AlignFraction(axis);
            float sumMin = 0, sumPref = 0, sumFlex = 0;
            for (int i = 0; i < n; i++)
            {
                ChildSizes(children[i], axis, out mins[i], out prefs[i], out flexes[i]);
                sumMin += mins[i]; sumPref += prefs[i]; sumFlex += flexes[i];
            }
            if (!along)
            {
                for (int i = 0; i < n; i++)
                {
                    // A controlled child fills the cross axis if flexible and otherwise stops at
                    // its preferred size. With min 50 and pref 120, an inner size of 200 gives 200
                    // or 120, and an inner size of 30 gives 50 either way. The inner Max keeps the
                    // upper bound from falling below the lower, which would make Clamp throw.
                    float s = Control(axis) ? Math.Clamp(inner, mins[i], flexes[i] > 0 ? MathF.Max(inner, mins[i]) : prefs[i]) : prefs[i];
                    LayoutUtility.Place(children[i], axis, start + (inner - s) * align, s);
                }
                continue;
            }
            float space = inner - Spacing * (n - 1);
            // Says how far children grow from minimum to preferred: with minimums totalling 100,
            // preferred sizes 300 and space 200, t is 0.5 and each gets half its difference. Below
            // the total minimum it is 0 and the children overflow. The test avoids dividing by
            // zero when the sums are equal.
            float t = sumPref > sumMin ? Math.Clamp((space - sumMin) / (sumPref - sumMin), 0, 1) : 1;
            // Room beyond the preferred sizes, shared out by flexible weight; it is above zero
            // only when t is 1.
            float surplus = MathF.Max(0, space - sumPref);
            float used = 0;
            for (int i = 0; i < n; i++)
            {
                float share = sumFlex > 0 ? surplus * flexes[i] / sumFlex : 0;
                if (Control(axis))
                {
                    sizes[i] = mins[i] + (prefs[i] - mins[i]) * t + share;
                    slots[i] = sizes[i];
                }
                else
                {
                    sizes[i] = prefs[i];
                    // An uncontrolled child keeps its size and only its slot grows. Two expanding
                    // children of 100 in a space of 300 get slots of 150, and centre alignment
                    // puts each 25 into its slot.
                    slots[i] = prefs[i] + share;
                }
                used += slots[i];
            }
            used += Spacing * (n - 1);
            // Alignment moves the whole line only if room is left over. Children that overflow
            // start at the padding edge whatever the alignment.
            float pos = start + MathF.Max(0, inner - used) * align;
            for (int i = 0; i < n; i++)
            {
                LayoutUtility.Place(children[i], axis, pos + (slots[i] - sizes[i]) * align, sizes[i]);
                pos += slots[i] + Spacing;
            }
        }
        Return(children);
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => true;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in equal cells, filling rows (or columns) from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public Axis StartAxis { get; set; } = Axis.Horizontal;
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Works out columns and rows for n children, rounding the derived count up so that a partly
    /// filled line gets its cells: 7 children in 3 columns need (7 + 2) / 3 = 3 rows. Both counts
    /// are at least 1 when n is, so Arrange can divide by them.
    /// </summary>
    private (int Cols, int Rows) Grid(RectTransform self, int n)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount); rows = (n + cols - 1) / cols; break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount); cols = (n + rows - 1) / rows; break;
            default:
                if (StartAxis == Axis.Horizontal)
                {
                    float inner = self.Size.X - Padding.Horizontal;
                    // The last cell needs no spacing after it, so one spacing is added to the room
                    // before dividing: 320 with cells of 100 and spacing 10 gives 330 / 110 = 3
                    // columns. The small extra keeps float rounding from losing a column that fits
                    // exactly.
                    cols = Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                    // Capped at the child count so that alignment works on occupied cells and not
                    // on empty columns.
                    cols = Math.Min(cols, n);
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    float inner = self.Size.Y - Padding.Vertical;
                    rows = Math.Max(1, (int)MathF.Floor((inner + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                    rows = Math.Min(rows, n);
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    internal override float CalcSize(RectTransform self, int axis, bool preferred)
    {
        var list = LayoutChildren(self);
        int n = list.Count;
        // Only the count is needed, so the list goes back at once.
        Return(list);
        // The preferred flag has no effect here, as cells are fixed in size. With the Flexible
        // constraint the counts come from self's current size, so the answer can change after self
        // is resized.
        var (cols, rows) = Grid(self, n);
        int count = axis == 0 ? cols : rows;
        float cell = axis == 0 ? CellSize.X : CellSize.Y, sp = axis == 0 ? Spacing.X : Spacing.Y;
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        return pad + (count > 0 ? count * cell + (count - 1) * sp : 0);
    }

    internal override void Arrange(RectTransform self)
    {
        var children = LayoutChildren(self);
        int n = children.Count;
        if (n == 0) { Return(children); return; }
        var (cols, rows) = Grid(self, n);
        var size = self.Size;
        // Outer size of all cells with the gaps between them; the block is aligned as a whole, and
        // if larger than the padded area it starts at the padding edge.
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + MathF.Max(0, size.X - Padding.Horizontal - blockW) * AlignFraction(0);
        float y0 = Padding.Top + MathF.Max(0, size.Y - Padding.Vertical - blockH) * AlignFraction(1);
        for (int i = 0; i < n; i++)
        {
            // The start axis decides which index runs fastest. Child 4 lands in column 1, row 1
            // when filling rows of 3 columns, and in column 2, row 0 when filling columns of 2
            // rows.
            int col = StartAxis == Axis.Horizontal ? i % cols : i / rows;
            int row = StartAxis == Axis.Horizontal ? i / cols : i % rows;
            // Children take the cell size whatever minimum or preferred size they ask for.
            LayoutUtility.Place(children[i], 0, x0 + col * (CellSize.X + Spacing.X), CellSize.X);
            LayoutUtility.Place(children[i], 1, y0 + row * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
        Return(children);
    }
}
