using Quib.Engine;
using Quib.Engine.Desktop.Text;

namespace Quib.Window.Tests;

/// <summary>The measurer sums cached advances per character: it must agree with the face's own glyph run, every time.</summary>
public sealed class MeasurerTests
{
    [Fact]
    public void Cached_advances_give_the_widths_of_the_whole_glyph_run()
    {
        using var fonts = new DesktopFonts();
        var resolver = new FontConfigResolver().ResolveBoldSans();
        Assert.NotNull(resolver);
        var faces = new[]
        {
            new Font("Fonts/Test", FontKind.TrueType, resolver.Value.Regular, resolver.Value.Italic),
            new Font(ResourceLoader.SevenSegmentFont, FontKind.SevenSegment),
        };
        var measurer = new FontStashTextMeasurer(fonts, 0.8f);
        string[] texts = ["1,234,567", "BET", "Collect free 250 CREDITS every day!", "  x  ", "WWW.iii", "Ünïcödé €", "88,888"];
        foreach (var font in faces)
        {
            foreach (int size in new[] { 12, 31, 45 })
            {
                var f = fonts.Faces(font)!.Regular.GetFont(FontStashTextMeasurer.PixelSize(size, 0.8f));
                // Twice: the second time every character comes from the cache.
                for (int round = 0; round < 2; round++)
                    foreach (var text in texts)
                        Assert.Equal(FontStashTextMeasurer.Advance(f, text) / 0.8f, measurer.MeasureWidth(font, size, text, false));
            }
        }
    }
}
