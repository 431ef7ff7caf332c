using System.Buffers.Binary;
using System.IO.Compression;
using Quib.Engine;
using StbImageSharp;
using StbImageWriteSharp;

namespace Quib.Platform.Web;

/// <summary>
/// A picture decoded off the main thread: straight RGBA for re-encoding, and a copy with colour
/// multiplied by alpha for the texture, so the main thread only uploads it.
/// </summary>
public sealed class DecodedImage
{
    private DecodedImage(int width, int height, byte[] rgba, byte[] premultiplied, byte[]? file)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        Premultiplied = premultiplied;
        File = file;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × height × 4 bytes, rows top first, straight alpha.</summary>
    public byte[] Rgba { get; }

    internal byte[] Premultiplied { get; }

    /// <summary>
    /// The file this picture was decoded from, exactly as it was read (null for a picture made from
    /// pixels): the cache keeps these bytes rather than encoding the picture again.
    /// </summary>
    public byte[]? File { get; }

    /// <summary>A texture of this picture, for a sprite; its pixels go to the GPU when first drawn.</summary>
    public Texture ToTexture(string name) => Texture.FromPixels(name, Width, Height, Premultiplied);

    /// <summary>Pixels of straight RGBA as a picture; used by tests and by the decoder.</summary>
    public static DecodedImage FromRgba(int width, int height, byte[] rgba) => FromRgba(width, height, rgba, null);

    internal static DecodedImage FromRgba(int width, int height, byte[] rgba, byte[]? file)
    {
        var pre = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            pre[i] = (byte)((rgba[i] * a + 127) / 255);
            pre[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            pre[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            pre[i + 3] = (byte)a;
        }
        return new DecodedImage(width, height, rgba, pre, file);
    }
}

/// <summary>
/// Decoding and encoding of pictures from outside, with limits checked before any pixel is decoded:
/// a picture's declared size is read from its header first, so a small file that claims a huge
/// picture is refused without allocating for it; and a PNG's compressed data is inflated once,
/// through a small window, and must come to exactly the bytes its declared size needs before the
/// decoder sees it, so data that inflates far past the picture (a decompression bomb) is refused
/// after reading one byte more than the picture can hold.
/// </summary>
/// <remarks>
/// Every member is safe to call on any thread; the game decodes on workers only. A caller's
/// cancellation (the request's deadline) is checked while the data is inflated and once more after
/// decoding, so decoding counts within the time a request is given.
/// </remarks>
public static class ImageCodec
{
    /// <summary>Largest side accepted, in pixels; larger than any screen the game draws on.</summary>
    public const int MaxSide = 4096;

    /// <summary>Largest picture file read, from the network or the cache.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Largest picture accepted, in pixels (4096 × 2048, about 32 MB of RGBA).</summary>
    public const long MaxPixels = 8L * 1024 * 1024;

    /// <summary>The file formats the decoder is given.</summary>
    public enum Format { Unknown, Png, Jpeg, Gif, Bmp }

    /// <summary>The format of a file, told by its first bytes (never by its name).</summary>
    public static Format FormatOf(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[..8].SequenceEqual(PngSignature)) return Format.Png;
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return Format.Jpeg;
        if (b.Length >= 6 && (b[..6].SequenceEqual("GIF87a"u8) || b[..6].SequenceEqual("GIF89a"u8))) return Format.Gif;
        if (b.Length >= 2 && b[0] == (byte)'B' && b[1] == (byte)'M') return Format.Bmp;
        return Format.Unknown;
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10];

    /// <summary>Decodes <paramref name="bytes"/>, or returns null with the reason.</summary>
    public static DecodedImage? TryDecode(byte[] bytes, out string? error, CancellationToken deadline = default)
    {
        try
        {
            using var probe = new MemoryStream(bytes, writable: false);
            var info = ImageInfo.FromStream(probe);
            if (info == null || FormatOf(bytes) == Format.Unknown)
            {
                error = "not a picture the game can read";
                return null;
            }
            if (!LooksWhole(bytes))
            {
                error = "the picture is cut short";
                return null;
            }
            var (w, h) = (info.Value.Width, info.Value.Height);
            if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || (long)w * h > MaxPixels)
            {
                error = $"a picture of {w} × {h} pixels is larger than the game accepts";
                return null;
            }
            if (FormatOf(bytes) == Format.Png && CheckPngData(bytes, deadline) is { } problem)
            {
                error = problem;
                return null;
            }
            if (FormatOf(bytes) == Format.Jpeg && HasHole(bytes))
            {
                error = "the picture has a hole in it (a long run of blank bytes in its image data)";
                return null;
            }
            var result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result == null || result.Width != w || result.Height != h || result.Data == null || result.Data.Length != (long)w * h * 4)
            {
                error = "the picture is damaged";
                return null;
            }
            deadline.ThrowIfCancellationRequested();
            error = null;
            return DecodedImage.FromRgba(w, h, result.Data, bytes);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            error = "the picture was not decoded in the time allowed";
            return null;
        }
        catch (Exception e)
        {
            // The decoder reports a damaged or truncated file by throwing; any failure is a bad picture.
            error = "the picture is damaged (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// Checks that a PNG's image data inflates to exactly the bytes its header declares: a filter byte
    /// per row and the row's pixels, for every pass of an interlaced picture. The data is inflated
    /// through a small window and counted, never kept, so a file whose data would inflate to gigabytes
    /// costs one window of memory and stops one byte past the declared size. Null when it holds; the
    /// reason otherwise. The decoder, given only data proven to fit, can then grow its output no further.
    /// </summary>
    internal static string? CheckPngData(ReadOnlySpan<byte> png, CancellationToken deadline)
    {
        int at = 8;
        int width = 0, height = 0, depth = 0, colour = -1, interlace = 0;
        using var data = new MemoryStream();
        bool sawHeader = false, sawEnd = false;
        while (!sawEnd)
        {
            if (png.Length - at < 12) return "the picture is cut short";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > png.Length - at - 12) return "a part of the picture claims more bytes than the file has";
            var type = png.Slice(at + 4, 4);
            var body = png.Slice(at + 8, (int)length);
            if (!sawHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return "the picture has no header where it should";
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8];
                colour = body[9];
                interlace = body[12];
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) data.Write(body);
            else if (type.SequenceEqual("IEND"u8)) sawEnd = true;
            at += 12 + (int)length;
        }
        long expected = PngDataBytes(width, height, depth, colour, interlace);
        if (expected <= 0) return "the picture's header names a kind of PNG that does not exist";
        if (data.Length == 0) return "the picture has no image data";

        data.Position = 0;
        using var inflater = new ZLibStream(data, CompressionMode.Decompress);
        var window = new byte[64 * 1024];
        long total = 0;
        int read;
        while ((read = inflater.Read(window, 0, window.Length)) > 0)
        {
            total += read;
            if (total > expected) return $"the picture's data inflates past the {expected} bytes its size needs";
            deadline.ThrowIfCancellationRequested();
        }
        return total < expected ? "the picture's data ends before the picture does" : null;
    }

    /// <summary>Longest run of zero bytes a JPEG's image data may hold.</summary>
    internal const int LongestBlankRun = 32;

    /// <summary>
    /// Whether a JPEG's image data (the entropy-coded scans) holds a run of more than
    /// <see cref="LongestBlankRun"/> zero bytes. Compressed image data is dense: even a picture of one flat
    /// colour codes each block in a few bits that are never all zero for long, while a stretch of the file
    /// overwritten or lost as zeros (a hole) is a long blank run. The decoder would draw such a hole as
    /// smeared garbage rather than fail, so the file is refused instead.
    /// </summary>
    internal static bool HasHole(ReadOnlySpan<byte> jpeg)
    {
        int at = 2;
        bool inScan = false;
        int run = 0;
        while (at < jpeg.Length)
        {
            if (inScan)
            {
                byte b = jpeg[at];
                if (b == 0xFF && at + 1 < jpeg.Length && jpeg[at + 1] != 0x00 && jpeg[at + 1] is not (>= 0xD0 and <= 0xD7))
                {
                    // A marker ends the scan (restart markers and stuffed bytes belong to it).
                    inScan = false;
                    run = 0;
                    continue;
                }
                run = b == 0 ? run + 1 : 0;
                if (run > LongestBlankRun) return true;
                at++;
                continue;
            }
            if (jpeg[at] != 0xFF || at + 1 >= jpeg.Length) return false;
            byte marker = jpeg[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            if (marker == 0xD9) return false;
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8))
            {
                at += 2;
                continue;
            }
            if (at + 4 > jpeg.Length) return false;
            int length = (jpeg[at + 2] << 8) | jpeg[at + 3];
            if (length < 2) return false;
            at += 2 + length;
            if (marker == 0xDA) inScan = true;
        }
        return false;
    }

    /// <summary>The bytes a PNG's image data inflates to, from its header; 0 for a header no PNG has.</summary>
    internal static long PngDataBytes(int width, int height, int depth, int colour, int interlace)
    {
        if (width <= 0 || height <= 0 || interlace is not (0 or 1)) return 0;
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthFits = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (channels == 0 || !depthFits) return 0;
        long bitsPerPixel = (long)channels * depth;
        long Rows(long w, long h) => w <= 0 || h <= 0 ? 0 : h * (1 + (w * bitsPerPixel + 7) / 8);
        if (interlace == 0) return Rows(width, height);
        // Adam7: seven passes over sub-grids of the picture, each row with its own filter byte.
        ReadOnlySpan<int> passes = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
        long total = 0;
        for (int p = 0; p < passes.Length; p += 4)
        {
            int x0 = passes[p], y0 = passes[p + 1], dx = passes[p + 2], dy = passes[p + 3];
            total += Rows((width - x0 + dx - 1) / dx, (height - y0 + dy - 1) / dy);
        }
        return total;
    }

    /// <summary>
    /// Whether a PNG, JPEG or GIF file ends where its format says it ends. The decoder would draw a
    /// cut-off file with its missing part blank; a picture cut short is treated as damaged instead.
    /// </summary>
    internal static bool LooksWhole(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
            return b.Length >= 20 && b[^8..^4].SequenceEqual("IEND"u8);
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8)
        {
            // Some encoders leave padding after the end marker; look at the last bytes only.
            var tail = b[Math.Max(2, b.Length - 64)..];
            for (int i = tail.Length - 2; i >= 0; i--)
                if (tail[i] == 0xFF && tail[i + 1] == 0xD9) return true;
            return false;
        }
        if (b.Length >= 6 && b[..3].SequenceEqual("GIF"u8))
            return b[^1] == 0x3B;
        return true;
    }

    /// <summary>The picture encoded as PNG (true) or JPEG (false).</summary>
    public static byte[] Encode(DecodedImage image, bool png)
    {
        using var output = new MemoryStream();
        var writer = new ImageWriter();
        if (png) writer.WritePng(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        else writer.WriteJpg(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, 90);
        return output.ToArray();
    }
}
