/*
 * Checks that SharedFaceLoader hands one inner source to several users and keeps ownership of it.
 * A counting loader stands in for the real one and keeps the sources it makes, so the tests can
 * read how often each was made, drawn with and freed. One test drives the handles directly, the
 * other goes through two FontSystems. In both, disposing a user leaves the count at 0 and only
 * disposing the loader raises it to 1.
 */
using FontStashSharp;
using FontStashSharp.Interfaces;
using Quib.Engine.Desktop.Text;

namespace Quib.Window.Tests;

/// <summary>A face file used by several font systems is read into one rasterizer source, freed once, after them.</summary>
public sealed class SharedFaceLoaderTests
{
    private sealed class CountingLoader : IFontLoader
    {
        /// <summary>
        /// Kept in load order, so Made[0] belongs to the first face loaded.
        /// </summary>
        public readonly List<CountingSource> Made = new();

        public IFontSource Load(byte[] data)
        {
            var source = new CountingSource();
            Made.Add(source);
            return source;
        }
    }

    private sealed class CountingSource : IFontSource
    {
        /// <summary>
        /// Disposed is a count, not a flag, so a second free shows as 2.
        /// </summary>
        public int Disposed, Rasterized;
        public int? GetGlyphId(int codepoint) => codepoint;
        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) => (ascent, descent, lineHeight) = (8, -2, 10);
        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) => (advance, x0, y0, x1, y1) = (5, 0, 0, 4, 8);
        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) => 0;
        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) => Rasterized++;
        public void Dispose() => Disposed++;
    }

    [Fact]
    public void The_same_bytes_are_read_once_and_freed_once_after_every_system_let_go()
    {
        var inner = new CountingLoader();
        var loader = new SharedFaceLoader(inner);
        byte[] emoji = [1, 2, 3], text = [4, 5, 6];
        var first = loader.Load(emoji);
        var second = loader.Load(emoji);
        var other = loader.Load(text);
        Assert.Equal(2, inner.Made.Count);
        Assert.Equal(2, loader.SourcesRead);

        // A system lets its faces go when it is disposed: the shared source stays for the other one.
        first.Dispose();
        // The 8 by 8 glyph at stride 8 fills the 64 bytes exactly.
        second.RasterizeGlyphBitmap(1, 12, new byte[64], 0, 8, 8, 8);
        Assert.Equal(1, inner.Made[0].Rasterized);
        Assert.Equal(0, inner.Made[0].Disposed);

        loader.Dispose();
        Assert.All(inner.Made, s => Assert.Equal(1, s.Disposed));
        // A handle let go after the loader must not free its source again: the count stays 1.
        other.Dispose();
        Assert.All(inner.Made, s => Assert.Equal(1, s.Disposed));
    }

    [Fact]
    public void Two_font_systems_behind_one_loader_share_the_face_and_dispose_safely()
    {
        var inner = new CountingLoader();
        var loader = new SharedFaceLoader(inner);
        // These bytes need not be a real font, because CountingLoader never reads them.
        var face = new byte[] { 9, 9, 9 };
        var a = new FontSystem(new FontSystemSettings { FontLoader = loader });
        var b = new FontSystem(new FontSystemSettings { FontLoader = loader });
        a.AddFont(face);
        b.AddFont(face);
        Assert.Single(inner.Made);
        a.Dispose();
        b.Dispose();
        // Still 0 with no system left, since the source lives until the loader goes.
        Assert.Equal(0, inner.Made[0].Disposed);
        loader.Dispose();
        Assert.Equal(1, inner.Made[0].Disposed);
    }
}
