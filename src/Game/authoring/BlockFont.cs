using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring;

/// <summary>
/// A 5 x 7 block font drawn as quads, for lettering in the world (station boards, limit boards):
/// the world has no text renderer, and block letters read well at a distance.
/// </summary>
public static class BlockFont
{
    private static readonly Dictionary<char, string[]> s_glyphs = new()
    {
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['C'] = new[] { ".###.", "#...#", "#....", "#....", "#....", "#...#", ".###." },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['F'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#...." },
        ['G'] = new[] { ".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".###." },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['I'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####" },
        ['J'] = new[] { "..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.." },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['Q'] = new[] { ".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#" },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
        ['U'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['V'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.." },
        ['W'] = new[] { "#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#" },
        ['X'] = new[] { "#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#" },
        ['Y'] = new[] { "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.." },
        ['Z'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", "#....", "#####" },
        ['0'] = new[] { ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###." },
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['3'] = new[] { "####.", "....#", "....#", ".###.", "....#", "....#", "####." },
        ['4'] = new[] { "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#." },
        ['5'] = new[] { "#####", "#....", "####.", "....#", "....#", "#...#", ".###." },
        ['6'] = new[] { ".###.", "#....", "#....", "####.", "#...#", "#...#", ".###." },
        ['7'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..." },
        ['8'] = new[] { ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###." },
        ['9'] = new[] { ".###.", "#...#", "#...#", ".####", "....#", "....#", ".###." },
        ['-'] = new[] { ".....", ".....", ".....", "#####", ".....", ".....", "....." },
    };

    /// <summary>Width of a text in cells (5 per glyph plus one between glyphs).</summary>
    public static int WidthInCells(string text) => Math.Max(0, text.Length * 6 - 1);

    /// <summary>Whether the cell at column <paramref name="col"/> (0 at the text's start) and <paramref name="row"/> (0 at the top) is inked.</summary>
    public static bool IsInk(string text, int col, int row)
    {
        if (col < 0 || row is < 0 or > 6) return false;
        int i = col / 6, c = col % 6;
        if (i >= text.Length || c == 5) return false;
        return s_glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var rows) && rows[row][c] == '#';
    }

    /// <summary>
    /// Draws text centred at the origin of the buffer's current transform, in its x-y plane, readable
    /// from the side that <paramref name="facing"/> points to (+z or -z), each cell <paramref name="cell"/> metres.
    /// </summary>
    public static void Draw(ShapeBuffer s, string text, float cell, Color colour, int facing = 1)
    {
        float width = WidthInCells(text) * cell;
        // Readable from +z means x runs towards -x when seen from there: a viewer at +z looking back sees +x on the left.
        float dir = facing > 0 ? -1f : 1f;
        float x0 = -dir * width / 2f;
        float z = facing * 0.01f;
        var n = new Vector3(0, 0, facing);
        for (int i = 0; i < text.Length; i++)
        {
            if (!s_glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var rows)) continue;
            for (int r = 0; r < 7; r++)
            {
                int c = 0;
                while (c < 5)
                {
                    if (rows[r][c] != '#') { c++; continue; }
                    int start = c;
                    while (c < 5 && rows[r][c] == '#') c++;
                    float xa = x0 + dir * (i * 6 + start) * cell;
                    float xb = x0 + dir * (i * 6 + c) * cell;
                    float y1 = (3.5f - r) * cell, y0 = y1 - cell;
                    s.Quad(new Vector3(xa, y0, z), new Vector3(xb, y0, z), new Vector3(xb, y1, z), new Vector3(xa, y1, z), colour, n);
                }
            }
        }
    }
}
