using System.Numerics;
using Mainline.Engine.UI;

namespace Mainline.Engine;

/// <summary>Interface helpers: taps, presses, drags and typing that go through the real pointer routing.</summary>
public partial class HeadlessHost
{
    /// <summary>The screen pixel at the centre of an element (origin bottom-left), with layout brought up to date.</summary>
    public Vector2 ScreenPointOf(RectTransform rt)
    {
        Context.MakeCurrent();
        UiSystem.Of(Context).Walk();
        return rt.ScreenCenter;
    }

    public Vector2 ScreenPointOf(Component c) => ScreenPointOf(RectOf(c));

    /// <summary>A component on the element at a path of names ("Canvas/Panel/Button"); throws when missing.</summary>
    public T FindWidget<T>(string path) where T : class
    {
        Context.MakeCurrent();
        var rt = UI.UI.Find(path) ?? throw new InvalidOperationException($"no interface element at '{path}'");
        return rt.GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");
    }

    /// <summary>
    /// Taps the centre of a widget (press one frame, release the next) through the real routing, so
    /// whatever covers the widget gets the tap instead; that is logged as a warning to help a test explain itself.
    /// </summary>
    public void Click(Component widget)
    {
        var point = ScreenPointOf(widget);
        var hit = UiSystem.Of(Context).Events.RaycastObject(point);
        if (hit is null || !hit.Transform.IsChildOf(widget.Transform))
            Debug.LogWarning($"Click on '{widget.GameObject.Name}' at {point} lands on {(hit is null ? "nothing" : "'" + hit.Name + "'")}");
        Tap(point);
    }

    public void Click(string path) => Click(FindWidget<RectTransform>(path));

    /// <summary>Presses the pointer on the centre of a widget and runs a frame; it stays pressed.</summary>
    public void PointerDownOn(Component widget)
    {
        Pointer(ScreenPointOf(widget), true);
        Step();
    }

    public void PointerDownOn(string path) => PointerDownOn(FindWidget<RectTransform>(path));

    /// <summary>Releases the pointer over the centre of a widget and runs a frame.</summary>
    public void PointerUpOn(Component widget)
    {
        Pointer(ScreenPointOf(widget), false);
        Step();
    }

    public void PointerUpOn(string path) => PointerUpOn(FindWidget<RectTransform>(path));

    /// <summary>Drags a slider's handle (or its track when it has none) to where <paramref name="value"/> lies, then lets go.</summary>
    public void DragSlider(Slider slider, float value, int frames = 8)
    {
        Context.MakeCurrent();
        UiSystem.Of(Context).Walk();
        var from = slider.HandleRect is { } h && h ? ScreenPointOf(h) : ScreenPointOf(slider.RectTransform);
        var to = slider.ScreenPointOfValue(value);
        Drag(from, to, frames);
    }

    /// <summary>Scrolls the wheel over a widget by notches (positive: up).</summary>
    public void ScrollOver(Component widget, float notches)
    {
        Input.SetPointerPosition(ScreenPointOf(widget));
        Input.AddWheel(notches);
        Step();
    }

    /// <summary>Types text into the focused field and runs a frame.</summary>
    public void TypeText(string text)
    {
        Input.TypeText(text);
        Step();
    }

    private static RectTransform RectOf(Component c) => c as RectTransform ?? c.Transform as RectTransform
        ?? throw new InvalidOperationException($"'{c.Name}' is not an interface element");
}
