/*
 * Turns a UiDrawList into rlgl calls in list order, with depth testing off, so later commands
 * cover earlier ones. Draw sets the clip for each command and then passes it to DrawQuad or
 * DrawText, which flip y from the list's bottom-left origin to Raylib's top-left one. The clip
 * fields mirror the scissor state the GPU currently has, which lets SetClip skip needless batch
 * flushes. Text takes its advances from the shared font metrics and only its glyph pictures from
 * the atlas, so the layout holds whichever atlas size is used.
 */
using System.Numerics;
using Mainline.Desktop.Rendering;
using Mainline.Engine;
using Mainline.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Mainline.Desktop.Ui;

/// <summary>
/// Draws the interface's draw list: textured and solid quads, text runs placed with the same font
/// metrics as the headless layout, and scissor clipping for masked areas (scroll views).
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly GpuResources _gpu;
    private readonly FontAtlas _fonts;
    private bool _clipOn;
    private Engine.UI.Rect _clip;

    public UiRenderer(GpuResources gpu, FontAtlas fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
    }

    public void Draw(UiDrawList list, int screenWidth, int screenHeight, int renderWidth, int renderHeight)
    {
        if (list.Count == 0) return;
        // Vertices stay in screen units, but the scissor counts framebuffer pixels: a 1280-wide
        // screen rendered at 2560 gives a factor of 2.
        float sx = renderWidth / (float)Math.Max(1, screenWidth);
        float sy = renderHeight / (float)Math.Max(1, screenHeight);
        _clipOn = false;
        Rlgl.DisableBackfaceCulling(); // quads may come mirrored
        Rlgl.DisableDepthTest();
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            SetClip(c.HasClip, c.Clip, sx, sy);
            if (c.Kind == UiDrawKind.Quad) DrawQuad(c, screenHeight);
            else DrawText(c, list.TextOf(c), screenHeight);
        }
        // Queued quads must be drawn while their own scissor is still set, so the flush comes
        // before clipping is switched off.
        Rlgl.DrawRenderBatchActive();
        if (_clipOn) Rlgl.DisableScissorTest();
        _clipOn = false;
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private void SetClip(bool on, Engine.UI.Rect clip, float sx, float sy)
    {
        // The rectangle matters only while clipping is on; two unclipped commands in a row share a
        // batch whatever their rectangles hold.
        if (on == _clipOn && (!on || clip == _clip)) return;
        // The scissor applies when a batch is drawn, not when quads are queued, so what is pending
        // goes out under the old clip first.
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            // Both the draw list and GL count from the bottom-left.
            int x = (int)MathF.Floor(clip.XMin * sx), y = (int)MathF.Floor(clip.YMin * sy);
            // Rounding outwards keeps partly covered pixels: at scale 1.5, edges 10.3 and 20.1
            // become 15 and 31, a width of 16.
            int x2 = (int)MathF.Ceiling(clip.XMax * sx), y2 = (int)MathF.Ceiling(clip.YMax * sy);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, Math.Max(0, x2 - x), Math.Max(0, y2 - y));
        }
        else Rlgl.DisableScissorTest();
        _clipOn = on;
        _clip = clip;
    }

    private void DrawQuad(in UiDrawCommand c, int screenHeight)
    {
        uint tex = Rlgl.GetTextureIdDefault();
        // With no texture, or none available from the GPU resources, the default white one stays
        // and the quad shows its plain colour.
        if (c.Texture is not null && _gpu.GetTexture(c.Texture) is { } t) tex = t.Id;
        var col = SceneRenderer.ToRl(c.Color);
        float h = screenHeight;
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // Raylib's screen runs from the top-left; the draw list from the bottom-left.
        Rlgl.TexCoord2f(c.Uv0.X, c.Uv0.Y); Rlgl.Vertex2f(c.P0.X, h - c.P0.Y);
        // Flipping y reverses the winding; taking the corners as 0, 3, 2, 1 reverses it back.
        Rlgl.TexCoord2f(c.Uv3.X, c.Uv3.Y); Rlgl.Vertex2f(c.P3.X, h - c.P3.Y);
        Rlgl.TexCoord2f(c.Uv2.X, c.Uv2.Y); Rlgl.Vertex2f(c.P2.X, h - c.P2.Y);
        Rlgl.TexCoord2f(c.Uv1.X, c.Uv1.Y); Rlgl.Vertex2f(c.P1.X, h - c.P1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in UiDrawCommand c, ReadOnlySpan<char> text, int screenHeight)
    {
        var m = _fonts.Metrics;
        float em = c.FontSize;
        if (em <= 0.5f) return;
        float lineHeight = m.PixelHeightForEmSize(em);
        var font = _fonts.Get((int)MathF.Round(lineHeight), c.Bold);
        // A line height of 30.4 asks for size 30 and gives about 1.013. The factor strays further
        // from 1 while the atlas answers with a neighbouring size, or when the height is outside
        // the range it loads.
        float k = lineHeight / font.PixelHeight; // ~1: the atlas is drawn near 1:1
        var f = font.Font;
        var col = SceneRenderer.ToRl(c.Color);
        float pad = f.GlyphPadding;
        bool upright = MathF.Abs(c.Rotation) < 0.01f;
        // The run's baseline start, in Raylib's top-left coordinates.
        var origin = new Vector2(c.Position.X, screenHeight - c.Position.Y);
        // Glyph offsets count down from the top of the line, which lies one ascent above the
        // baseline.
        float top = -m.Ascent * em;
        float pen = 0;
        float tw = f.Texture.Width, th = f.Texture.Height;
        if (upright)
        {
            // One textured batch for the whole run, glyphs on whole pixels so their edges stay sharp.
            Rlgl.SetTexture(f.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        }
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // A surrogate pair is one character, so it takes one advance and the extra step skips
            // its second half.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            float advance = m.Advance(cp, c.Bold) * em;
            if (cp > 32 && cp != 0xA0)
            {
                int gi = (uint)cp < FontAtlas.MaxCodepoint ? font.Index[cp] : -1;
                // Characters missing from the atlas show as a question mark but keep their own
                // advance, so the run's width still agrees with the layout.
                if (gi < 0) gi = font.Index['?'];
                if (gi >= 0)
                {
                    var g = f.Glyphs[gi];
                    var rec = f.Recs[gi];
                    // Grows the glyph's rectangle by the padding so that its smoothed edge is not
                    // cut; lx and ly move back by the same amount to keep the glyph in place.
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    float lx = pen + (g.OffsetX - pad) * k;
                    float ly = top + (g.OffsetY - pad) * k;
                    float w = src.Width * k, hgt = src.Height * k;
                    if (upright)
                    {
                        // Only the drawn position is rounded. The pen keeps its fractions, so
                        // rounding errors don't build up along the run.
                        float x = MathF.Round(origin.X + lx), y = MathF.Round(origin.Y + ly);
                        float u0 = src.X / tw, v0 = src.Y / th, u1 = (src.X + src.Width) / tw, v1 = (src.Y + src.Height) / th;
                        // Anticlockwise on screen, as Raylib draws its own quads.
                        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x, y);
                        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + hgt);
                        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + hgt);
                        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w, y);
                    }
                    else
                    {
                        // Rotate about the run's start: place the glyph by its offset from there.
                        Raylib.DrawTexturePro(f.Texture, src, new Rectangle(origin.X, origin.Y, w, hgt), new Vector2(-lx, -ly), -c.Rotation, col);
                    }
                }
            }
            pen += advance;
        }
        if (upright)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// The font atlas is released here, so it must not be used after this renderer is disposed; the
    /// GPU resources are left alone.
    /// </summary>
    public void Dispose() => _fonts.Dispose();
}
