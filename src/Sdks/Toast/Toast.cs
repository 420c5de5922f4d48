using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Sdks;

/// <summary>
/// The short text notice. On the desktop it is drawn in the game window over everything for
/// <see cref="ShortSeconds"/> of real time; one at a time, the newest replacing the one showing.
/// Never takes the pointer.
/// </summary>
public static class Toast
{
    /// <summary>How long a notice stays (the phone's short duration).</summary>
    public const float ShortSeconds = 2f;

    /// <summary>The phone's long duration, for notices with more to read.</summary>
    public const float LongSeconds = 3.5f;
    public const int SortingOrder = 32000; // above the ad layers too, as a system notice is
    public const string OverlayName = "[Toast]";

    internal sealed class State
    {
        public string? Message;
        public float Remaining;
        public int Serial;
        public ToastView? View;
    }

    internal static State Of => EngineContext.Current.GetState<State>();

    /// <summary>The notice showing now, or null.</summary>
    public static string? Current => Of.Remaining > 0 ? Of.Message : null;

    /// <summary>Real seconds before the notice showing now goes (0 when none).</summary>
    public static float RemainingSeconds => Math.Max(0, Of.Remaining);

    /// <summary>How many notices have been shown in this process.</summary>
    public static int ShownCount => Of.Serial;

    /// <summary>Shows <paramref name="message"/> at once and returns; a notice already showing is replaced.
    /// From another thread it is shown at the next frame.</summary>
    public static void Show(string? message) => Show(message, ShortSeconds);

    /// <summary>Shows <paramref name="message"/> for <paramref name="seconds"/> of real time (at least a moment).</summary>
    public static void Show(string? message, float seconds)
    {
        if (!EngineContext.HasCurrent) return;
        var ctx = EngineContext.Current;
        if (!ctx.IsMainThread)
        {
            // Drawn on the main thread, with the message as it was at the call.
            string captured = message ?? "";
            ctx.Post(() => Show(captured, seconds));
            return;
        }
        var s = Of;
        s.Message = message ?? "";
        s.Remaining = float.IsFinite(seconds) ? Math.Clamp(seconds, 0.5f, 10f) : ShortSeconds;
        s.Serial++;
        if (!s.View) s.View = ToastView.Create();
        s.View!.Present(s.Message);
    }
}

/// <summary>The overlay that draws the current notice: a rounded pill near the bottom of the window.</summary>
public sealed class ToastView : Behaviour
{
    private const float FadeIn = 0.12f, FadeOut = 0.3f, MaxWidth = 1400f;

    private CanvasGroup? _group;
    private RectTransform? _pill;
    private Text? _text;
    private float _shownFor;

    internal static ToastView Create()
    {
        var canvas = UI.CreateCanvas(Toast.OverlayName, Toast.SortingOrder);
        // A notice never blocks a tap on what is under it.
        canvas.GameObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        var group = canvas.GameObject.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = false; g.Interactable = false; });
        var pill = UI.Create("Notice", canvas.Transform, new Vector2(0, 140), new Vector2(600, 84), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        var shadow = UI.CreateStretched("Shadow", pill, -20);
        shadow.AnchoredPosition = new Vector2(0, -6);
        shadow.AddImage(new Color(0, 0, 0, 0.45f), UiSprites.Shadow(42, 20), ImageType.Sliced).RaycastTarget = false;
        var body = UI.CreateStretched("Body", pill);
        body.AddImage(new Color(0.13f, 0.17f, 0.26f, 0.96f), UiSprites.RoundedRect(42, 2, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 40)), ImageType.Sliced)
            .RaycastTarget = false;
        var label = UI.CreateStretched("Text", pill, 0);
        label.OffsetMin = new Vector2(36, 12);
        label.OffsetMax = new Vector2(-36, -12);
        var text = label.AddText("", 28, new Color(0.96f, 0.97f, 0.98f), TextAnchor.MiddleCenter);
        text.RaycastTarget = false;
        var view = canvas.GameObject.AddComponent<ToastView>(v => { v._group = group; v._pill = pill; v._text = text; });
        DontDestroyOnLoad(canvas.GameObject);
        canvas.GameObject.SetActive(false);
        return view;
    }

    /// <summary>The notice's label (for tools and tests).</summary>
    public Text? Label => _text;

    internal void Present(string message)
    {
        _text!.Value = message;
        // Fit the pill to the text, wrapping long notices onto more lines.
        float width = Math.Min(_text.PreferredWidth + 72, MaxWidth);
        _pill!.SizeDelta = new Vector2(width, 84);
        float height = Math.Max(84, _text.PreferredHeight + 28);
        _pill.SizeDelta = new Vector2(width, height);
        _shownFor = 0;
        _group!.Alpha = 0;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        var s = Toast.Of;
        if (!ReferenceEquals(s.View, this)) return;
        float dt = EngineContext.Current.Time.UnscaledDeltaTime;
        s.Remaining -= dt;
        _shownFor += dt;
        if (s.Remaining <= 0)
        {
            s.Remaining = 0;
            s.Message = null;
            GameObject.SetActive(false);
            return;
        }
        _group!.Alpha = Math.Clamp(Math.Min(_shownFor / FadeIn, s.Remaining / FadeOut), 0, 1);
    }
}
