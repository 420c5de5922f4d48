using System.Numerics;

namespace Mainline.Engine.UI;

public enum UiDrawKind { Quad, Text }

/// <summary>
/// One thing to draw, in screen pixels with the origin at the bottom-left and y up (flip y for a
/// top-left renderer). A quad is two triangles (0,1,2) and (0,2,3) over its corners, each with its
/// texture coordinate (0–1, v up, row 0 of the texture at v = 0); no texture means solid colour.
/// A text run is a row of characters of one font size and weight starting at <see cref="Position"/>
/// (the left end of its baseline); advance each character by <see cref="IFontMetrics.Advance"/> × size
/// so that it lands where the layout put it. A renderer that sizes fonts by their full height and draws
/// from the top of the line (Raylib) uses <see cref="FontMetricsExtensions.PixelHeightForEmSize"/> for the
/// size and puts the glyph tops <c>Ascent × FontSize</c> above the baseline.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    /// <summary>Index of the canvas layer in <see cref="UiDrawList.Canvases"/>.</summary>
    public int Layer;
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    public Texture2D? Texture;
    /// <summary>Clip rectangle in screen pixels; only when <see cref="HasClip"/>.</summary>
    public Rect Clip;
    public bool HasClip;
    // Text runs
    public Vector2 Position;
    /// <summary>The em size in screen pixels.</summary>
    public float FontSize;
    public bool Bold;
    /// <summary>Counter-clockwise rotation of the run in degrees about <see cref="Position"/>.</summary>
    public float Rotation;
    public int TextStart, TextLength;
    /// <summary>The graphic that made this command (for tools and tests).</summary>
    public Graphic? Source;
}

/// <summary>The interface of one frame as a flat list of draw commands, refilled in place each frame.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _commands = new UiDrawCommand[256];
    private char[] _chars = new char[1024];
    private readonly List<Canvas> _layers = new();

    public int Count { get; private set; }
    public int CharCount { get; private set; }

    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, Count);

    /// <summary>The characters of a text command.</summary>
    public ReadOnlySpan<char> TextOf(in UiDrawCommand c) => _chars.AsSpan(c.TextStart, c.TextLength);

    public string StringOf(in UiDrawCommand c) => new(TextOf(c));

    /// <summary>Canvas layers in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases => _layers;

    internal List<Canvas> LayersInternal => _layers;

    internal void Clear()
    {
        Count = 0;
        CharCount = 0;
        _layers.Clear();
    }

    internal ref UiDrawCommand Add()
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[Count++];
        c = default;
        return ref c;
    }

    internal int AddChars(IReadOnlyList<char> chars, int start, int length)
    {
        if (CharCount + length > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, CharCount + length));
        int at = CharCount;
        for (int i = 0; i < length; i++) _chars[at + i] = chars[start + i];
        CharCount += length;
        return at;
    }
}

/// <summary>What a graphic sees while it adds its commands: where it is, how transparent, and its clip.</summary>
public sealed class UiDrawContext
{
    internal UiDrawList List = null!;
    internal int Layer;
    internal Matrix3x2 ToScreen;
    internal float Alpha = 1;
    internal Rect Clip;
    internal bool HasClip;
    internal Graphic? Source;

    /// <summary>Screen pixels per local unit (vertical), for sizing text.</summary>
    public float Scale => new Vector2(ToScreen.M21, ToScreen.M22).Length();

    /// <summary>Rotation of the local frame on screen in degrees.</summary>
    public float Rotation => MathF.Atan2(ToScreen.M12, ToScreen.M11) * MathUtil.Rad2Deg;

    public Vector2 ToScreenPoint(Vector2 local) => Vector2.Transform(local, ToScreen);

    /// <summary>Adds a quad from local corners (bottom-left, top-left, top-right, bottom-right) and texture coordinates.</summary>
    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color, Texture2D? texture)
    {
        var c = color.WithAlpha(color.A * Alpha);
        if (c.A <= 0.0001f) return;
        ref var q = ref List.Add();
        q.Kind = UiDrawKind.Quad;
        q.Layer = Layer;
        q.P0 = ToScreenPoint(p0); q.P1 = ToScreenPoint(p1); q.P2 = ToScreenPoint(p2); q.P3 = ToScreenPoint(p3);
        q.Uv0 = uv0; q.Uv1 = uv1; q.Uv2 = uv2; q.Uv3 = uv3;
        q.Color = c;
        q.Texture = texture;
        q.Clip = Clip;
        q.HasClip = HasClip;
        q.Source = Source;
    }

    /// <summary>Adds an axis-aligned local rectangle with a texture-coordinate rectangle.</summary>
    public void AddRect(Rect r, Rect uv, Color color, Texture2D? texture)
    {
        if (r.Width == 0 || r.Height == 0) return;
        AddQuad(new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin),
             new(uv.XMin, uv.YMin), new(uv.XMin, uv.YMax), new(uv.XMax, uv.YMax), new(uv.XMax, uv.YMin), color, texture);
    }

    /// <summary>Adds a run of text starting at a local baseline point.</summary>
    public void AddText(IReadOnlyList<char> chars, int start, int length, Vector2 baselineLocal, float size, bool bold, Color color)
    {
        var c = color.WithAlpha(color.A * Alpha);
        if (c.A <= 0.0001f || length <= 0) return;
        ref var t = ref List.Add();
        t.Kind = UiDrawKind.Text;
        t.Layer = Layer;
        t.Position = ToScreenPoint(baselineLocal);
        t.FontSize = size * Scale;
        t.Bold = bold;
        t.Rotation = Rotation;
        t.Color = c;
        t.TextStart = List.AddChars(chars, start, length);
        t.TextLength = length;
        t.Clip = Clip;
        t.HasClip = HasClip;
        t.Source = Source;
    }
}
