using System.Numerics;

namespace Mainline.Engine.UI;

/// <summary>
/// The root of an interface drawn over the screen. Canvases are drawn in ascending
/// <see cref="SortingOrder"/> (ties: the order they were enabled), children after parents, siblings in order.
/// A canvas inside another canvas is part of it unless it overrides sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    internal int EnableSerial;

    public int SortingOrder { get; set; }

    /// <summary>For a canvas inside another: draw it as its own layer at its own sorting order.</summary>
    public bool OverrideSorting { get; set; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"canvas '{Name}' needs a rect transform: new GameObject(name, new RectTransform())");

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
                if (p.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    /// <summary>The root canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var p = Transform.Parent; p is not null; p = p.Parent)
                if (p.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) root = c;
            return root;
        }
    }

    /// <summary>Draws as its own layer: a root canvas, or a nested one that overrides sorting.</summary>
    internal bool IsLayer => IsRootCanvas || OverrideSorting;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var ctx = EngineContext.Current;
            var screen = ctx.Screen;
            var scaler = root.GameObject.GetComponent<CanvasScaler>();
            // The player's interface scale applies to every scaled canvas.
            return scaler is { Enabled: true } ? scaler.ComputeScale(screen.Width, screen.Height) * DisplayState.Of(ctx).UiScale : 1f;
        }
    }

    /// <summary>Size of the root canvas in canvas units (screen size divided by the scale).</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var screen = EngineContext.Current.Screen;
            float s = ScaleFactor;
            return new Vector2(screen.Width / s, screen.Height / s);
        }
    }

    /// <summary>Sets the root rectangle to the whole screen; called each frame and when it wakes.</summary>
    internal void RefreshRoot()
    {
        if (Transform is not RectTransform rt) return;
        if (IsRootCanvas)
        {
            var size = CanvasSize;
            if (rt.RootSize != size) { rt.RootSize = size; rt.Apply(); }
            else if (rt.LocalPosition != new Vector3(size * rt.Pivot, rt.LocalPosition.Z)) rt.Apply();
        }
        else if (rt.RootSize is not null) { rt.RootSize = null; rt.Apply(); }
    }

    /// <summary>From world space (canvas units) to screen pixels for the root canvas of <paramref name="self"/>.</summary>
    internal Matrix4x4 WorldToScreen()
    {
        var root = RootCanvas;
        var rt = root.RectTransform;
        float s = ScaleFactor;
        // The root's own space has its origin at the pivot; screen origin is its lower-left corner.
        var size = rt.Size;
        return rt.WorldToLocalMatrix * Matrix4x4.CreateTranslation(size.X * rt.Pivot.X, size.Y * rt.Pivot.Y, 0) * Matrix4x4.CreateScale(s, s, 1);
    }

    internal Matrix4x4 LocalToScreen(Transform t) => t.LocalToWorldMatrix * WorldToScreen();

    /// <summary>The topmost canvas above <paramref name="t"/> (or on it).</summary>
    public static Canvas? FindRootCanvas(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() is { } c && (c.IsActiveAndEnabled || found is null)) found = c;
        return found;
    }

    protected override void Awake() => RefreshRoot();

    protected override void OnEnable()
    {
        var ui = UiSystem.Of(EngineContext.Current);
        EnableSerial = ++ui.CanvasSerial;
        ui.Canvases.Add(this);
        RefreshRoot();
    }

    protected override void OnDisable() => UiSystem.Of(EngineContext.Current).Canvases.Remove(this);
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a canvas laid out at a reference resolution to the window.</summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0: match the width, 1: match the height, between: a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Scale used in constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        float w = MathF.Log2(Math.Max(1, screenWidth) / ReferenceResolution.X);
        float h = MathF.Log2(Math.Max(1, screenHeight) / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, w + (h - w) * m);
    }
}

/// <summary>Lets a canvas take pointer events; disable it to let every pointer pass through the canvas.</summary>
public sealed class GraphicRaycaster : Behaviour { }
