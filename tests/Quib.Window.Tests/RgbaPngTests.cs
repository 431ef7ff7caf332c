/*
 * Holds RgbaPng, a reader for one narrow kind of PNG, to the results of the general decoder in
 * StbImageSharp. The art's own files and pictures made here go through both of its entrances, the
 * whole read and the banded one, and the rows must agree byte for byte. Premultiplied output is
 * compared with MonoGame's instead. TestPng writes the made pictures with filters and header
 * fields the caller picks, so it can also produce files that must be refused by a false or null
 * result and not by an exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quib.Engine.Desktop;
using StbImageSharp;

namespace Quib.Window.Tests;

/// <summary>The fast reader of the art's PNGs: the general decoder's very bytes, or a plain refusal.</summary>
public sealed class RgbaPngTests
{
    /// <summary>
    /// Asking for four channels gives the same layout of width * height * 4 bytes whatever the file
    /// holds, so the arrays can be compared directly.
    /// </summary>
    private static byte[] General(byte[] file) => ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha).Data;

    public static TheoryData<string> ArtFiles()
    {
        var data = new TheoryData<string>();
        // Relative paths keep the names of the cases free of the machine's folders, and the
        // ordinal sort keeps their order the same everywhere. The test joins the output folder on
        // again.
        foreach (var f in Directory.GetFiles(Path.Combine(App.OutputFolder, "resources"), "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(App.OutputFolder, f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ArtFiles))]
    public void Every_picture_of_the_art_reads_as_the_general_decoder_reads_it(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(App.OutputFolder, file));
        // A refusal is a proper answer for other files, but for the art it fails the test.
        Assert.True(RgbaPng.TryDecode(bytes, out int w, out int h, out var rgba), "the art tool's PNG was refused");
        var info = ImageInfo.FromStream(new MemoryStream(bytes))!.Value;
        Assert.Equal((info.Width, info.Height), (w, h));
        Assert.True(General(bytes).AsSpan().SequenceEqual(rgba), "the pixels differ from the general decoder's");
        // Read in bands outside the collector's heap, as the window reads the art ahead: the same rows.
        using var banded = RgbaPng.TryDecodeBanded(bytes);
        Assert.NotNull(banded);
        Assert.Equal((w, h), (banded.Width, banded.Height));
        for (int y = 0; y < h; y++)
            Assert.True(banded.Row(y).SequenceEqual(rgba.AsSpan(y * w * 4, w * 4)), $"row {y} differs when read in bands");
        // Premultiplied as it is decoded, as the window takes it: MonoGame's bytes for the general decoder's pixels.
        using var premultiplied = RgbaPng.TryDecodeBanded(bytes, premultiply: true);
        Assert.NotNull(premultiplied);
        // Decoded afresh because PremultiplyAlpha overwrites the array it is given.
        var expected = General(bytes);
        Microsoft.Xna.Framework.Graphics.DefaultColorProcessors.PremultiplyAlpha(expected);
        for (int y = 0; y < h; y++)
            Assert.True(premultiplied.Row(y).SequenceEqual(expected.AsSpan(y * w * 4, w * 4)), $"row {y} differs when premultiplied as it is read");
    }

    [Fact]
    public void Premultiplying_in_bands_gives_MonoGames_bytes_for_every_colour_and_alpha()
    {
        // One pixel for each pair of alpha and colour value, 65,536 in all, so no rounding case is
        // left out.
        var straight = new byte[256 * 256 * 4];
        for (int a = 0; a < 256; a++)
            for (int c = 0; c < 256; c++)
            {
                // Alpha picks the block and colour the place in it: alpha 128 with colour 3 starts
                // at (128 * 256 + 3) * 4 = 131084. Green and blue are rearrangements of the same
                // 256 values, so each channel meets each value under each alpha. The three always
                // differ within a pixel, which would expose swapped channels.
                int i = (a * 256 + c) * 4;
                (straight[i], straight[i + 1], straight[i + 2], straight[i + 3]) = ((byte)c, (byte)(255 - c), (byte)(c ^ 0x55), (byte)a);
            }
        // Both routines work in place, so each gets its own copy.
        var monoGame = (byte[])straight.Clone();
        Microsoft.Xna.Framework.Graphics.DefaultColorProcessors.PremultiplyAlpha(monoGame);
        var ours = (byte[])straight.Clone();
        BandedPixels.PremultiplyAlpha(ours);
        Assert.Equal(monoGame, ours);
    }

    [Fact]
    public void A_picture_taller_than_a_band_and_image_data_in_several_chunks_read_back_whole()
    {
        // Rows of 4 KiB: a band holds 256 of them, so 600 rows make two whole bands and a part.
        const int w = 1024, h = 600;
        var pixels = new byte[w * h * 4];
        new Random(5).NextBytes(pixels);
        // Five filters do not divide evenly into bands of 256 rows, so the bands start on
        // different ones. Row 512 gets filters[512 % 5], which is 2, the filter that needs the row
        // above: the last row of the band before.
        var file = TestPng.Encode(w, h, pixels, [4, 1, 2, 3, 0], idatPieces: 7);
        using var banded = RgbaPng.TryDecodeBanded(file);
        Assert.NotNull(banded);
        for (int y = 0; y < h; y++)
            Assert.True(banded.Row(y).SequenceEqual(pixels.AsSpan(y * w * 4, w * 4)), $"row {y} differs");
        Assert.True(RgbaPng.TryDecode(file, out _, out _, out var whole));
        Assert.Equal(pixels, whole);
    }

    [Theory]
    [InlineData(new byte[] { 0 })] // no filter
    [InlineData(new byte[] { 1 })] // left
    [InlineData(new byte[] { 2 })] // above
    [InlineData(new byte[] { 3 })] // average
    [InlineData(new byte[] { 4 })] // Paeth
    [InlineData(new byte[] { 4, 3, 2, 1, 0, 4, 1 })] // a different one on every row
    public void Each_filter_from_the_first_row_and_column_on_reads_back_the_pixels(byte[] filters)
    {
        // Odd width, and values near 0 and 255, so the wrap-arounds and every predictor choice occur.
        const int w = 37, h = 7;
        var pixels = new byte[w * h * 4];
        var dice = new Random(11);
        // About a quarter of the bytes are 0 to 2, a quarter 253 to 255 and the rest anything.
        // With 254 on the left, a value of 1 is stored as 1 - 254, which wraps to 3, and the
        // reader must wrap 254 + 3 back to 1.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(dice.Next(4) switch { 0 => dice.Next(3), 1 => 255 - dice.Next(3), _ => dice.Next(256) });
        var file = TestPng.Encode(w, h, pixels, filters);

        Assert.True(RgbaPng.TryDecode(file, out int rw, out int rh, out var rgba));
        Assert.Equal((w, h), (rw, rh));
        Assert.Equal(pixels, rgba);
        // This also checks TestPng itself: a mistake shared by the writer and the fast reader
        // would show against the general decoder.
        Assert.Equal(General(file), rgba);
    }

    public static TheoryData<string, byte[]> Refused()
    {
        // A valid file that several cases below cut or damage. Its last 12 bytes are the whole end
        // chunk: length, type and checksum of four bytes each, and no data.
        var good = TestPng.Encode(4, 3, new byte[4 * 3 * 4], [4]);
        // Only the header fields change; the image data stays rows of 8-bit RGBA.
        var withHeader = (Func<byte, byte, byte, byte[]>)((depth, colour, interlace) => TestPng.Encode(4, 3, new byte[4 * 3 * 4], [0], depth, colour, interlace));
        return new TheoryData<string, byte[]>
        {
            { "not a PNG", "GIF89a and more bytes than a header needs"u8.ToArray() },
            { "cut short", good[..(good.Length / 2)] },
            { "no end chunk", good[..^12] },
            { "a palette picture", withHeader(8, 3, 0) },
            { "16-bit channels", withHeader(16, 6, 0) },
            { "RGB without alpha", withHeader(8, 2, 0) },
            { "interlaced", withHeader(8, 6, 1) },
            { "image data too short", TestPng.Encode(4, 3, new byte[4 * 2 * 4], [0], height: 3, rowsGiven: 2) },
            { "an unknown filter", TestPng.Encode(4, 3, new byte[4 * 3 * 4], [5]) },
            { "damaged deflate data", TestPng.Damaged(good) },
            { "a side larger than taken here", TestPng.Encode(4, 3, new byte[4 * 3 * 4], [0], width: RgbaPng.MaxSide + 1) },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_else_is_refused_without_an_exception_for_the_general_decoder(string what, byte[] file)
    {
        // Both entrances must refuse the same files, since a caller may use either one.
        Assert.False(RgbaPng.TryDecode(file, out _, out _, out _), what);
        Assert.Null(RgbaPng.TryDecodeBanded(file));
    }
}

/// <summary>A small PNG writer for the tests: chosen filters per row, and header fields as given.</summary>
internal static class TestPng
{
    /// <summary>
    /// Filters each row, compresses the rows together and wraps them in chunks. The width and
    /// height overrides change only the header, and rowsGiven only how many rows are written, so
    /// header and data can be made to disagree. It needs at least one filter, at least one piece,
    /// and pixels for each row written.
    /// </summary>
    public static byte[] Encode(int w, int h, byte[] rgba, byte[] filters, byte depth = 8, byte colour = 6, byte interlace = 0,
        int? width = null, int? height = null, int? rowsGiven = null, int idatPieces = 1)
    {
        int stride = w * 4, rows = rowsGiven ?? h;
        var raw = new MemoryStream();
        // Starts as zeros, which is what PNG takes as the row above the first.
        var previous = new byte[stride];
        for (int y = 0; y < rows; y++)
        {
            // A short list of filters repeats down the picture.
            byte f = filters[y % filters.Length];
            var row = rgba.AsSpan(y * stride, stride);
            raw.WriteByte(f);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are unfiltered bytes of the same channel: left, above and above
                // left, with 0 outside the picture. Taking already filtered bytes would give data
                // no reader could undo.
                int a = i >= 4 ? row[i - 4] : 0, b = previous[i], c = i >= 4 ? previous[i - 4] : 0;
                // The sum is made in int, so the average of 255 and 254 is 509 >> 1 = 254 with no
                // overflow. An unknown filter predicts 0, while its number still stands at the
                // start of the row.
                int predicted = f switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 };
                raw.WriteByte((byte)(row[i] - predicted));
            }
            row.CopyTo(previous);
        }
        var deflated = new MemoryStream();
        // The stream must be closed before the result is read, because closing writes the last of
        // the data and the checksum.
        using (var z = new ZLibStream(deflated, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG defines
        // for each.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width ?? w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height ?? h);
        (header[8], header[9], header[12]) = (depth, colour, interlace);
        Quib.Platform.Tests.TestPictures.Chunk(png, "IHDR", header);
        // The image data may be split over several chunks, as some writers do.
        var data = deflated.ToArray();
        // Rounded up so that no extra piece is left over: 100 bytes in 7 pieces gives 15, so six
        // chunks of 15 and one of 10.
        int piece = (data.Length + idatPieces - 1) / idatPieces;
        for (int at = 0; at < data.Length; at += piece)
            Quib.Platform.Tests.TestPictures.Chunk(png, "IDAT", data[at..Math.Min(data.Length, at + piece)]);
        Quib.Platform.Tests.TestPictures.Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary><paramref name="good"/> with the deflate stream's block header broken.</summary>
    public static byte[] Damaged(byte[] good)
    {
        var bad = (byte[])good.Clone();
        // The image chunk starts after the 8-byte signature and the header chunk, 12 bytes of
        // framing around 13 of data: offset 33. Skipping its length and type and the two zlib
        // bytes lands on 43. The chunk's checksum is not renewed, so it no longer matches either.
        int idat = 8 + 12 + 13;
        bad[idat + 8 + 2] = 0xFF; // the first byte after the zlib header: an invalid block type
        return bad;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to left, then above, then above left, an order PNG fixes; another order would
        // make readers restore different pixels. For a = 10, b = 20, c = 15 the estimate is 15,
        // the distances are 5, 5 and 0, and c is chosen.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
