using Mainline.Engine.UI;
using Raylib_cs;

namespace Mainline.Desktop.Ui;

/// <summary>
/// The interface font rasterised at the pixel sizes the screen uses, so text is drawn 1:1 and stays
/// crisp at every size. Sizes are loaded on first use and the least recently used are let go.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    internal sealed class SizedFont
    {
        public Font Font;
        public int PixelHeight;
        public bool Bold;
        public int LastUsed;
        /// <summary>Glyph index per code point (−1: not in the atlas).</summary>
        public int[] Index = Array.Empty<int>();
    }

    public const int MaxCodepoint = 0x2800;
    public const int MaxSizes = 24;

    private readonly string _regularPath;
    private readonly string _boldPath;
    private readonly IFontMetrics _metrics;
    private readonly Dictionary<int, SizedFont> _fonts = new();
    private readonly int[] _codepoints;
    private int _clock;

    public FontAtlas(string regularPath, string boldPath, IFontMetrics metrics)
    {
        _regularPath = regularPath;
        _boldPath = File.Exists(boldPath) ? boldPath : regularPath;
        _metrics = metrics;
        var cps = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) cps.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) cps.Add(c);
        // Punctuation and symbols the game's texts use beyond Latin-1.
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7, 0x2713, 0x2715, 0x2605, 0x2606, 0x25B6, 0x25C0, 0x25B2, 0x25BC, 0x2764, 0x2699, 0x231B, 0x25A0, 0x25CF, 0x25CB, 0x266A, 0x266B, 0x2600, 0x2601, 0x2602, 0x26A0, 0x2691, 0x23F8, 0x23F5, 0x2302, 0x2630 });
        _codepoints = cps.Distinct().ToArray();
    }

    public IFontMetrics Metrics => _metrics;

    /// <summary>Requests of a size not yet loaded before it is loaded (a size asked for only once or twice is a text scaling in or out).</summary>
    public const int RequestsBeforeLoad = 24;

    private readonly Dictionary<int, int> _asked = new();

    /// <summary>
    /// The atlas whose line height (ascent + descent) is <paramref name="pixelHeight"/> pixels. A size not yet
    /// loaded is first drawn from the nearest loaded one of the same weight, and loaded once it has been asked
    /// for a few times: a text that is scaling passes through a new size every frame, and rasterising each of
    /// them would cost a frame's time and throw out the sizes still in use.
    /// </summary>
    public SizedFont Get(int pixelHeight, bool bold)
    {
        pixelHeight = Math.Clamp(pixelHeight, 4, 400);
        int key = pixelHeight * 2 + (bold ? 1 : 0);
        _clock++;
        if (_fonts.TryGetValue(key, out var f))
        {
            f.LastUsed = _clock;
            return f;
        }
        if (Nearest(pixelHeight, bold) is { } near)
        {
            _asked.TryGetValue(key, out int asked);
            if (asked + 1 < RequestsBeforeLoad)
            {
                if (_asked.Count >= 512) _asked.Clear();
                _asked[key] = asked + 1;
                near.LastUsed = _clock;
                return near;
            }
        }
        _asked.Remove(key);
        if (_fonts.Count >= MaxSizes) EvictOldest();
        f = Load(pixelHeight, bold);
        f.LastUsed = _clock;
        _fonts[key] = f;
        return f;
    }

    private SizedFont? Nearest(int pixelHeight, bool bold)
    {
        SizedFont? best = null;
        float bestRatio = float.MaxValue;
        foreach (var f in _fonts.Values)
        {
            if (f.Bold != bold) continue;
            float ratio = MathF.Abs(MathF.Log(f.PixelHeight / (float)pixelHeight));
            if (ratio < bestRatio) { bestRatio = ratio; best = f; }
        }
        return best;
    }

    private SizedFont Load(int pixelHeight, bool bold)
    {
        var font = Raylib.LoadFontEx(bold ? _boldPath : _regularPath, pixelHeight, _codepoints, _codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var index = new int[MaxCodepoint];
        Array.Fill(index, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if ((uint)cp < MaxCodepoint) index[cp] = i;
        }
        return new SizedFont { Font = font, PixelHeight = pixelHeight, Bold = bold, Index = index };
    }

    private void EvictOldest()
    {
        int oldestKey = -1, oldest = int.MaxValue;
        foreach (var (k, f) in _fonts)
            if (f.LastUsed < oldest) { oldest = f.LastUsed; oldestKey = k; }
        if (oldestKey < 0) return;
        // The batch may still hold quads with this atlas: draw them before it goes.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(_fonts[oldestKey].Font);
        _fonts.Remove(oldestKey);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f.Font);
        _fonts.Clear();
    }
}
