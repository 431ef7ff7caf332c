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
    private DecodedImage(int width, int height, byte[] rgba, byte[] premultiplied)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        Premultiplied = premultiplied;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × height × 4 bytes, rows top first, straight alpha.</summary>
    public byte[] Rgba { get; }

    internal byte[] Premultiplied { get; }

    /// <summary>A texture of this picture, for a sprite; its pixels go to the GPU when first drawn.</summary>
    public Texture ToTexture(string name) => Texture.FromPixels(name, Width, Height, Premultiplied);

    /// <summary>Pixels of straight RGBA as a picture; used by tests and by the decoder.</summary>
    public static DecodedImage FromRgba(int width, int height, byte[] rgba)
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
        return new DecodedImage(width, height, rgba, pre);
    }
}

/// <summary>
/// Decoding and encoding of pictures from outside, with limits checked before any pixel is
/// decoded: a picture's declared size is read from its header first, so a small file that claims
/// a huge picture (a decompression bomb) is refused without allocating for it.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest side accepted, in pixels; larger than any screen the game draws on.</summary>
    public const int MaxSide = 4096;

    /// <summary>Largest picture file read, from the network or the cache.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Largest picture accepted, in pixels (about 32 MB of RGBA).</summary>
    public const long MaxPixels = 8L * 1024 * 1024;

    /// <summary>Decodes <paramref name="bytes"/>, or returns null with the reason.</summary>
    public static DecodedImage? TryDecode(byte[] bytes, out string? error)
    {
        try
        {
            using var probe = new MemoryStream(bytes, writable: false);
            var info = ImageInfo.FromStream(probe);
            if (info == null)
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
            var result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result == null || result.Width != w || result.Height != h || result.Data == null || result.Data.Length != (long)w * h * 4)
            {
                error = "the picture is damaged";
                return null;
            }
            error = null;
            return DecodedImage.FromRgba(w, h, result.Data);
        }
        catch (Exception e)
        {
            // The decoder reports a damaged or truncated file by throwing; any failure is a bad picture.
            error = "the picture is damaged (" + e.Message + ")";
            return null;
        }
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
