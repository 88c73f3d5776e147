// A 5x7 pixel font for dial numbers and short labels, drawn with soft rounded pixels at any size.
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.UI;

/// <summary>
/// Turns short strings into filled rounded squares on a canvas, using a built-in table of 5x7
/// bitmaps. Draw calls Measure to centre the text, then walks it character by character and paints
/// one square for each set cell. Sizes are given as the side of one cell, so glyphs scale to
/// fractional sizes without resampling.
/// </summary>
public static class PixelFont
{
    /// <summary>
    /// Seven rows per glyph, top first, five characters each; Draw indexes exactly that grid, so a
    /// shorter row would throw. Only '#' paints; any other character leaves the canvas untouched.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = new[] { ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###." },
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['3'] = new[] { "####.", "....#", "....#", ".###.", "....#", "....#", "####." },
        ['4'] = new[] { "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#." },
        ['5'] = new[] { "#####", "#....", "####.", "....#", "....#", "#...#", ".###." },
        ['6'] = new[] { "..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###." },
        ['7'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..." },
        ['8'] = new[] { ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###." },
        ['9'] = new[] { ".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.." },
        ['.'] = new[] { ".....", ".....", ".....", ".....", ".....", ".##..", ".##.." },
        ['/'] = new[] { ".....", "....#", "...#.", "..#..", ".#...", "#....", "....." },
        ['k'] = new[] { "#....", "#....", "#..#.", "#.#..", "##...", "#.#..", "#..#." },
        ['m'] = new[] { ".....", ".....", "##.#.", "#.#.#", "#.#.#", "#.#.#", "#.#.#" },
        ['h'] = new[] { "#....", "#....", "#.##.", "##..#", "#...#", "#...#", "#...#" },
        ['r'] = new[] { ".....", ".....", "#.##.", "##..#", "#....", "#....", "#...." },
        ['p'] = new[] { ".....", ".....", "####.", "#...#", "####.", "#....", "#...." },
        ['x'] = new[] { ".....", ".....", "#...#", ".#.#.", "..#..", ".#.#.", "#...#" },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['F'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#...." },
        [' '] = new[] { ".....", ".....", ".....", ".....", ".....", ".....", "....." },
    };

    /// <summary>Width of a text in pixels at the given pixel size (one blank column between glyphs).</summary>
    public static float Measure(string text, float px) => text.Length == 0 ? 0 : (text.Length * 6 - 1) * px;

    /// <summary>Draws text centred on (cx, cy).</summary>
    public static void Draw(Canvas c, string text, float cx, float cy, float px, Vector4 color)
    {
        // Measure leaves out the blank column after the last glyph, so the visible text is what
        // gets centred. For "140" at px 7 the width is 17 * 7 = 119, putting x0 59.5 left of cx
        // and y0 24.5 above cy.
        float x0 = cx - Measure(text, px) / 2, y0 = cy - 3.5f * px;
        for (int i = 0; i < text.Length; i++)
        {
            // Looked up as the loop reaches each character, so glyphs before an unknown one are
            // already on the canvas when this throws.
            if (!Glyphs.TryGetValue(text[i], out var g)) throw new ArgumentException($"PixelFont: no glyph for '{text[i]}' in \"{text}\"");
            for (int row = 0; row < 7; row++)
            for (int col = 0; col < 5; col++)
            {
                if (g[row][col] != '#') continue;
                float x = x0 + (i * 6 + col) * px, y = y0 + row * px;
                // Each square extends 2% past its cell, so neighbours overlap slightly instead of
                // showing a hairline gap between them.
                c.FillRoundRect(x, y, x + px * 1.02f, y + px * 1.02f, px * 0.22f, color);
            }
        }
    }
}
