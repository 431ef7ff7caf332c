/*
 * Holds the emoji face that is read on demand against the same file read at once by
 * StbTrueTypeSharp. FaceHeader takes the metrics from the file's header, so text can be laid out
 * before any glyph is loaded; DeferredFace loads the rest when a glyph is first asked for. The
 * face read at once is the reference: metrics, layout, glyph ids and bitmaps must be equal to it.
 * The other tests cover when the reading happens, a file that vanishes before it, and files from
 * which no header can be taken.
 */
using FontStashSharp;
using FontStashSharp.Interfaces;
using Quib.Engine;
using Quib.Engine.Desktop.Text;

namespace Quib.Window.Tests;

/// <summary>
/// The emoji face is read only when a text needs one of its glyphs, and lays texts out and draws its
/// glyphs exactly as the face read at once did.
/// </summary>
public sealed class DeferredFaceTests
{
    /// <summary>
    /// Fails with the package to install instead of skipping. Faces calls this too, so without an
    /// emoji face that theory has no rows to run and fails as a whole.
    /// </summary>
    private static string Emoji()
    {
        var path = EmojiFace.Locate();
        Assert.True(path != null, $"No emoji face on this machine: install Debian's {EmojiFace.Package} (CI does).");
        return path;
    }

    /// <summary>
    /// The path of the file that the loader finds for the game's common font, so the tests follow
    /// the game if it changes its font.
    /// </summary>
    private static string TextFace() =>
        new ResourceLoader(ResourceLoader.LocateRoot(), new FontConfigResolver()).LoadFont(Game.Game.COMMON_FONT)?.File
        ?? throw new InvalidOperationException("the game's text face is missing");

    /// <summary>
    /// Makes a new loader on each call, so the reference and the deferred side share no state.
    /// </summary>
    private static IFontLoader Rasterizer() => new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new());

    /// <summary>
    /// The emoji and text faces are required, the DejaVu files only used where they are installed,
    /// so the number of rows depends on the machine.
    /// </summary>
    public static TheoryData<string> Faces()
    {
        var data = new TheoryData<string> { Emoji(), TextFace() };
        foreach (var dejavu in new[] { FontConfigResolver.FallbackRegular, "/usr/share/fonts/truetype/dejavu/DejaVuSansMono-Bold.ttf" })
            if (File.Exists(dejavu)) data.Add(dejavu);
        return data;
    }

    [Theory]
    [MemberData(nameof(Faces))]
    public void The_header_gives_the_metrics_of_the_read_face_at_every_size(string path)
    {
        var header = FaceHeader.Read(path);
        Assert.NotNull(header);
        using var read = Rasterizer().Load(File.ReadAllBytes(path));
        // Whole and fractional pixel sizes, as the density makes them, from tiny to huge.
        for (float size = 0.5f; size < 400; size += size < 60 ? 0.25f : 3.7f)
        {
            // The results are whole numbers, so the header must also round as the rasterizer does.
            // Quarter steps up to 60 pixels, then steps of 3.7, give some 330 sizes at which a
            // different rounding could show.
            read.GetMetricsForSize(size, out int ascent, out int descent, out int lineHeight);
            header.Value.MetricsForSize(size, out int a, out int d, out int h);
            Assert.Equal((ascent, descent, lineHeight), (a, d, h));
        }
    }

    [Fact]
    public void Plain_texts_never_read_the_emoji_face_and_the_first_emoji_reads_it_once()
    {
        using var fonts = new DesktopFonts();
        var font = new ResourceLoader(ResourceLoader.LocateRoot(), new FontConfigResolver()).LoadFont(Game.Game.COMMON_FONT)!;
        var faces = fonts.Faces(font)!;
        var emoji = fonts.Emoji;
        Assert.NotNull(emoji);
        foreach (var system in new[] { faces.Regular, faces.For(italic: true) })
            foreach (var size in new[] { 14, 31, 77 })
                _ = system.GetFont(size).GetGlyphs("SPIN 1,234,567 WIN! Free CREDITS: 09:59 Ünïcödé €", Microsoft.Xna.Framework.Vector2.Zero);
        // The font system asks its faces in order for each character. Had the text face lacked one
        // of these, such as Ü or €, the search would have gone on to the emoji face and read it.
        Assert.False(emoji.IsRead);

        var glyphs = faces.Regular.GetFont(30).GetGlyphs("Hi🎰", Microsoft.Xna.Framework.Vector2.Zero);
        Assert.True(emoji.IsRead);
        // The emoji is two chars in the string but must come out as one glyph with its full code
        // point. The width checked next shows that the glyph has an extent.
        Assert.Equal(0x1F3B0, glyphs[^1].Codepoint);
        Assert.True(glyphs[^1].Bounds.Width > 0);
        // The italic face stands on the same source: nothing more is read for it.
        Assert.Same(emoji, fonts.Emoji);
    }

    /// <summary>
    /// The keycap in the second row is three code points, the digit 7 followed by two that modify
    /// it, and the cherries return so that a glyph already used is placed again. The last row
    /// starts with plain text and meets the emoji face only at its end.
    /// </summary>
    public static TheoryData<string> Texts() => new()
    {
        Game.Game.NOTIFICATION_TEXT,                 // starts with an emoji: the line takes that face's ascent
        "Lucky 7️⃣ and 🍒, twice 🍒🍒",
        "No emoji at all, then 🎁",
    };

    /// <summary>
    /// Builds two font systems that differ only in how they get the emoji face, compares whole
    /// layouts, then compares single glyphs on the faces themselves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Texts_lay_out_and_glyphs_rasterize_as_with_the_face_read_at_once(string text)
    {
        var emojiPath = Emoji();
        var textPath = TextFace();
        var eager = new FontSystem(new FontSystemSettings { FontLoader = Rasterizer() });
        // The order counts: the first face that has a character supplies it, so both systems add
        // the text face first and the emoji face as the fallback.
        eager.AddFont(File.ReadAllBytes(textPath));
        eager.AddFont(File.ReadAllBytes(emojiPath));
        // Declared outside the try, so it is disposed after the finally block has disposed the
        // font system that uses its faces.
        using var shared = new SharedFaceLoader(Rasterizer());
        var deferred = new FontSystem(new FontSystemSettings { FontLoader = shared });
        deferred.AddFont(File.ReadAllBytes(textPath));
        deferred.AddFont(shared.Deferred(emojiPath, FaceHeader.Read(emojiPath)));
        try
        {
            foreach (var size in new[] { 13f, 24f, 40.5f, 96f })
            {
                // A plain text first, so the metrics of the unread face are the ones kept for this size.
                _ = deferred.GetFont(size).GetGlyphs("plain", Microsoft.Xna.Framework.Vector2.Zero);
                var want = eager.GetFont(size).GetGlyphs(text, Microsoft.Xna.Framework.Vector2.Zero);
                var got = deferred.GetFont(size).GetGlyphs(text, Microsoft.Xna.Framework.Vector2.Zero);
                Assert.Equal(want.Select(g => (g.Codepoint, g.Bounds, g.XAdvance)), got.Select(g => (g.Codepoint, g.Bounds, g.XAdvance)));
                Assert.Equal(eager.GetFont(size).MeasureString(text), deferred.GetFont(size).MeasureString(text));
            }
            using var read = Rasterizer().Load(File.ReadAllBytes(emojiPath));
            var face = shared.DeferredFor(emojiPath)!;
            foreach (var c in new[] { 0x1F3B0, 0x1F352, 0x1F381 })
            {
                int id = read.GetGlyphId(c)!.Value;
                Assert.Equal(id, face.GetGlyphId(c));
                read.GetGlyphMetrics(id, 41f, out int advance, out int x0, out int y0, out int x1, out int y1);
                face.GetGlyphMetrics(id, 41f, out int a, out int gx0, out int gy0, out int gx1, out int gy1);
                Assert.Equal((advance, x0, y0, x1, y1), (a, gx0, gy0, gx1, gy1));
                // The box around the glyph gives the size of the bitmap, and w is passed as the
                // stride too, so rows follow each other without padding.
                int w = x1 - x0, h = y1 - y0;
                var want = new byte[w * h];
                var got = new byte[w * h];
                read.RasterizeGlyphBitmap(id, 41f, want, 0, w, h, w);
                face.RasterizeGlyphBitmap(id, 41f, got, 0, w, h, w);
                Assert.Equal(want, got);
                // Two blank bitmaps would be equal as well, so at least one pixel must be set.
                Assert.Contains(got, b => b != 0);
            }
        }
        finally
        {
            eager.Dispose();
            deferred.Dispose();
        }
    }

    [Fact]
    public void A_face_gone_by_the_time_it_is_needed_leaves_gaps_and_says_so_once()
    {
        var dir = Directory.CreateTempSubdirectory("quib-face-");
        try
        {
            var path = Path.Combine(dir.FullName, "Symbola.ttf");
            File.Copy(Emoji(), path);
            var header = FaceHeader.Read(path);
            Assert.NotNull(header);
            // The header has to be read before this; from here on only the glyphs need the file.
            File.Delete(path);
            var problems = new List<string>();
            using var face = new DeferredFace(path, header, Rasterizer(), problems.Add);
            // Metrics keep coming from the header; glyphs are simply not there.
            face.GetMetricsForSize(30, out int ascent, out _, out int lineHeight);
            header.Value.MetricsForSize(30, out int a, out _, out int h);
            Assert.Equal((a, h), (ascent, lineHeight));
            Assert.Null(face.GetGlyphId(0x1F3B0));
            // The second lookup shows that the failure is remembered: the list of problems still
            // holds one entry afterwards.
            Assert.Null(face.GetGlyphId(0x1F352));
            // IsRead is true although the reading failed, so it tells that the face was tried, not
            // that it has glyphs.
            Assert.True(face.IsRead);
            Assert.Single(problems);
            Assert.Contains(path, problems[0]);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The label takes no part in the test; it is the message shown when its row fails.
    /// </summary>
    public static TheoryData<string, byte[]> NotFaces() => new()
    {
        { "empty", [] },
        { "a PNG", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13] },
        { "a face collection", [(byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12] },
        { "a directory cut short", [0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, (byte)'h', (byte)'h'] },
        { "no hhea table", [0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, (byte)'h', (byte)'e', (byte)'a', (byte)'d', 0, 0, 0, 0, 0, 0, 0, 28, 0, 0, 0, 54] },
        { "hhea past the end", [0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, (byte)'h', (byte)'h', (byte)'e', (byte)'a', 0, 0, 0, 0, 0, 0, 0x40, 0, 0, 0, 0, 36] },
    };

    [Theory]
    [MemberData(nameof(NotFaces))]
    public void A_file_that_is_no_single_face_has_no_header(string what, byte[] bytes)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, bytes);
            // Null is the required answer for each row; an exception from Read would fail the test
            // too.
            Assert.True(FaceHeader.Read(path) == null, what);
        }
        finally
        {
            File.Delete(path);
        }
        // The file is deleted by now, so a missing file must give null as well.
        Assert.Null(FaceHeader.Read(path));
    }
}
