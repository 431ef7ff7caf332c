/*
 * Checks the seven-segment face at two levels. Through FontStashSharp, it lays out a lit number
 * and a row of unlit eights to the same right end and compares where the glyphs fall. On
 * SevenSegmentFontSource directly, it compares advances and rasterised pixels. The layout test
 * depends on what the advance test checks: separators must be as wide as digits, or glyphs further
 * left would drift off the eights.
 */
using FontStashSharp;
using Quib.Engine.Desktop.Text;

namespace Quib.Window.Tests;

/// <summary>The counter face: unlit eights line up under lit numbers, and every lit segment is one of the eight's.</summary>
public sealed class SevenSegmentTests
{
    /// <summary>
    /// Static, so the face is built once and shared by the cases.
    /// </summary>
    private static readonly FontSystem Face = MakeFace();

    private static FontSystem MakeFace()
    {
        // With kerning off the position of a glyph follows from the advances alone, which the sum
        // in RightAligned relies on.
        var fs = new FontSystem(new FontSystemSettings { FontLoader = new SevenSegmentFontLoader() }) { UseKernings = false };
        // The single byte is not a font: the shapes come from the loader's source, which the other
        // tests create with no data at all.
        fs.AddFont(new byte[] { 0 });
        return fs;
    }

    /// <summary>Pen x of each glyph of <paramref name="text"/> when its right end is at <paramref name="right"/>.</summary>
    private static List<(char Char, int X)> RightAligned(DynamicSpriteFont font, string text, int right)
    {
        // The text is laid out from zero, then moved left from the right end by the sum of its
        // advances. Five glyphs advancing 10 each, with the end at 1000, start from 950.
        var glyphs = font.GetGlyphs(text, Microsoft.Xna.Framework.Vector2.Zero);
        int width = 0;
        foreach (var g in glyphs) width += g.XAdvance;
        var list = new List<(char, int)>();
        foreach (var g in glyphs) list.Add(((char)g.Codepoint, right - width + g.Bounds.X));
        return list;
    }

    [Theory]
    [InlineData("88,888", "1,234")]
    [InlineData("8,888,888", "1,234,567")]
    [InlineData("888.888", "-2.125")]
    [InlineData("88'888", "7'001")]
    [InlineData("88\u00A0888", "9\u00A0000")]
    [InlineData("88\u202F888", "4\u202F321")]
    public void Each_lit_glyph_sits_exactly_over_an_unlit_one(string shadow, string lit)
    {
        // Odd and even sizes, small and large, so that rounding to whole pixels gets a chance to
        // go wrong.
        foreach (int size in new[] { 9, 13, 20, 32, 47, 64, 101 })
        {
            var font = Face.GetFont(size);
            var under = RightAligned(font, shadow, 1000);
            var over = RightAligned(font, lit, 1000);
            Assert.Equal(lit.Length, over.Count);
            foreach (var (c, x) in over)
            {
                // The positions must be equal, not merely close. For "-2.125" over "888.888" the
                // minus falls on the second eight and the point on the point.
                var below = under.Where(u => u.X == x).ToList();
                Assert.True(below.Count == 1, $"size {size}: '{c}' of \"{lit}\" at x {x} has nothing of \"{shadow}\" exactly under it");
                if (char.IsDigit(c) || c == '-') Assert.Equal('8', below[0].Char);
                else Assert.Equal(c, below[0].Char);
            }
        }
    }

    [Fact]
    public void Separators_advance_as_far_as_digits()
    {
        var source = new SevenSegmentFontSource();
        foreach (float size in new[] { 10f, 33f, 64f })
        {
            source.GetGlyphMetrics(source.GetGlyphId('8')!.Value, size, out int eight, out _, out _, out _, out _);
            foreach (char c in ",.' -\u00A0\u202F0123456789")
            {
                source.GetGlyphMetrics(source.GetGlyphId(c)!.Value, size, out int advance, out _, out _, out _, out _);
                Assert.True(advance == eight, $"'{c}' advances {advance}, the eight {eight}, at size {size}");
            }
        }
    }

    [Fact]
    public void Every_digit_lights_only_pixels_of_the_eight_and_each_digit_looks_different()
    {
        var source = new SevenSegmentFontSource();
        const float size = 48;
        // The eight's box serves for all glyphs below, so the same index means the same pixel in
        // each of them.
        source.GetGlyphMetrics(8, size, out _, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        byte[] Raster(char c)
        {
            var buffer = new byte[w * h];
            Array.Fill(buffer, (byte)77); // the source must clear what it does not light
            source.RasterizeGlyphBitmap(source.GetGlyphId(c)!.Value, size, buffer, 0, w, h, w);
            return buffer;
        }
        var eight = Raster('8');
        int eightLit = eight.Count(v => v > 0);
        // Guards the test itself: the floor of an eighth of the box rules out a nearly blank
        // eight.
        Assert.True(eightLit > w * h / 8, $"the eight lights only {eightLit} of {w * h} pixels");
        var seen = new HashSet<string>();
        foreach (char c in "0123456789-")
        {
            var g = Raster(c);
            // Compares brightness and not just lit or unlit, so a softened edge may not be
            // stronger than the eight's.
            for (int i = 0; i < g.Length; i++)
                Assert.True(g[i] <= eight[i], $"'{c}' lights pixel ({i % w}, {i / w}) that the eight does not");
            // Arrays compare by reference in a set, so the pixels are turned into text to be
            // compared by content.
            Assert.True(seen.Add(Convert.ToBase64String(g)), $"'{c}' looks like another glyph");
        }
        Assert.All(Raster(' '), v => Assert.Equal(0, v));
    }

    [Fact]
    public void Letters_are_not_in_the_face()
    {
        var source = new SevenSegmentFontSource();
        // A null id is how the source says it lacks a character, so the other tests may take
        // .Value only for characters in the face.
        Assert.Null(source.GetGlyphId('A'));
        Assert.Null(source.GetGlyphId('x'));
    }
}
