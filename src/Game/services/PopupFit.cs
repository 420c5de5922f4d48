using System.Numerics;
using Mainline.Engine.UI;

/// <summary>Popups are laid out for a landscape canvas; a narrow (portrait) window gets the whole panel, shrunk to its width.</summary>
public static class PopupFit
{
    public static void ToCanvasWidth(RectTransform? panel)
    {
        if (panel is null || !panel || Canvas.FindRootCanvas(panel) is not { } canvas) return;
        float room = canvas.CanvasSize.X - 2 * MenuStyle.Padding;
        float scale = MathF.Min(1f, room / MathF.Max(1f, panel.SizeDelta.X));
        panel.LocalScale = new Vector3(scale, scale, 1f);
    }
}
