using System.Numerics;

namespace Mainline.Engine.UI;

/// <summary>Conversions between screen pixels and interface rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>A screen point (pixels, origin bottom-left) in the rectangle's own space.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
        => rect.ScreenToLocal(screenPoint, out localPoint);

    /// <summary>Whether a screen point lies inside the rectangle (rotation and scale included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
        => rect.ScreenToLocal(screenPoint, out var local) && rect.Rect.Contains(local);
}

/// <summary>Runs layout now instead of at the start of the next frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the element and everything below it (after adding children in code, before reading their rectangles).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        UiLayout.EnsureChain(root);
        Visit(root);
    }

    private static void Visit(RectTransform rt)
    {
        UiLayout.LayoutNode(rt);
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c && c.GameObject.ActiveSelf) Visit(c);
    }

    /// <summary>Lays out every canvas of the current context.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current.Walk();
}
