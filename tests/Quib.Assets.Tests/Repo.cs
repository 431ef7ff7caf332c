/*
 * Locates the repository from the test binaries' folder and reads its committed resources for the
 * asset tests. Image and Pixel work as a pair: Image decodes to a fixed four-byte layout, and
 * Pixel relies on that layout to pack one texel into a number.
 */
using Quib.Engine;
using SkiaSharp;

namespace Quib.Assets.Tests;

/// <summary>Paths into the repository and readers for the committed resource files.</summary>
internal static class Repo
{
    /// <summary>
    /// Found once, when the class is first used, and then kept.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string Resources => Path.Combine(Root, "resources");

    public static string ContactSheet => Path.Combine(Root, "docs", "contact-sheet.png");

    private static string FindRoot()
    {
        // Climbs from the binaries' folder to the nearest one holding the solution file; Parent is
        // null above the drive's root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quib.sln"))) return d.FullName;
        throw new InvalidOperationException("Quib.sln not found above " + AppContext.BaseDirectory);
    }

    public static SpriteAtlas Atlas() =>
        new ResourceLoader(Resources).LoadAtlas("SpriteAtlas") ?? throw new InvalidOperationException("SpriteAtlas did not load");

    /// <summary>A committed PNG decoded to RGBA bytes as stored in the file (not premultiplied).</summary>
    public static SKBitmap Image(string relative)
    {
        var path = Path.Combine(Resources, relative);
        using var codec = SKCodec.Create(path) ?? throw new InvalidOperationException(relative + " is not a readable image");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // The caller owns the bitmap and must dispose it.
        return SKBitmap.Decode(codec, info) ?? throw new InvalidOperationException(relative + " did not decode");
    }

    /// <summary>The RGBA bytes of pixel (x, y).</summary>
    public static uint Pixel(SKBitmap bmp, int x, int y)
    {
        var span = bmp.GetPixelSpan();
        // Steps by RowBytes, as a row may be longer than its pixels. With 400 bytes to a row,
        // pixel (3, 2) starts at 812.
        int i = y * bmp.RowBytes + x * 4;
        // Red ends up in the top byte and alpha in the lowest, so the bytes 1, 2, 3, 4 give
        // 0x01020304.
        return (uint)(span[i] << 24 | span[i + 1] << 16 | span[i + 2] << 8 | span[i + 3]);
    }
}
