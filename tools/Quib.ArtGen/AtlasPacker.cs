using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using SkiaSharp;

namespace Quib.ArtGen;

/// <summary>One sprite to pack: its name, its pixels and its nine-slice borders (left, bottom, right, top).</summary>
internal sealed record SpriteArt(string Name, SKBitmap Bitmap, int[] Border)
{
    public SpriteArt(string name, SKBitmap bitmap) : this(name, bitmap, [0, 0, 0, 0]) { }
}

/// <summary>Where a sprite landed on the page.</summary>
internal readonly record struct Placement(string Name, int X, int Y, int W, int H, int[] Border);

/// <summary>
/// Packs sprites onto one page in shelves, tallest first, each with a 2 px padding ring filled
/// with copies of its own edge pixels so filtering at the edges never samples a neighbour.
/// </summary>
internal static class AtlasPacker
{
    public const int Padding = 2;

    public static (SKBitmap Page, List<Placement> Placements) Pack(IReadOnlyList<SpriteArt> sprites)
    {
        // smallest power-of-two page first
        foreach (var (w, h) in new[] { (512, 512), (1024, 512), (1024, 1024), (2048, 1024), (2048, 2048), (4096, 2048), (4096, 4096) })
        {
            var placed = TryPlace(sprites, w, h);
            if (placed != null) return (Render(sprites, placed, w, h), placed);
        }
        throw new ArtGenException("The sprites do not fit on one 4096 × 4096 atlas page.");
    }

    private static List<Placement>? TryPlace(IReadOnlyList<SpriteArt> sprites, int width, int height)
    {
        var order = sprites.Select((s, i) => (s, i))
            .OrderByDescending(t => t.s.Bitmap.Height)
            .ThenByDescending(t => t.s.Bitmap.Width)
            .ThenBy(t => t.s.Name, StringComparer.Ordinal)
            .ToList();
        var byIndex = new Placement[sprites.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (var (s, i) in order)
        {
            int cw = s.Bitmap.Width + 2 * Padding, ch = s.Bitmap.Height + 2 * Padding;
            if (cw > width) return null;
            if (x + cw > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            if (y + ch > height) return null;
            byIndex[i] = new Placement(s.Name, x + Padding, y + Padding, s.Bitmap.Width, s.Bitmap.Height, s.Border);
            x += cw;
            shelf = Math.Max(shelf, ch);
        }
        return [.. byIndex];
    }

    private static SKBitmap Render(IReadOnlyList<SpriteArt> sprites, List<Placement> placed, int width, int height)
    {
        var page = new byte[width * height * 4];
        for (int i = 0; i < sprites.Count; i++)
        {
            var bmp = sprites[i].Bitmap;
            var p = placed[i];
            var src = bmp.GetPixelSpan();
            int rowBytes = bmp.RowBytes;
            for (int yy = -Padding; yy < p.H + Padding; yy++)
            {
                int sy = Math.Clamp(yy, 0, p.H - 1);
                for (int xx = -Padding; xx < p.W + Padding; xx++)
                {
                    int sx = Math.Clamp(xx, 0, p.W - 1);
                    int s = sy * rowBytes + sx * 4;
                    int d = ((p.Y + yy) * width + p.X + xx) * 4;
                    page[d] = src[s];
                    page[d + 1] = src[s + 1];
                    page[d + 2] = src[s + 2];
                    page[d + 3] = src[s + 3];
                }
            }
        }
        var result = Gfx.New(width, height);
        Marshal.Copy(page, 0, result.GetPixels(), page.Length);
        result.NotifyPixelsChanged();
        return result;
    }

    public static string Index(string texture, int width, int height, IEnumerable<Placement> placements)
    {
        var sb = new StringBuilder();
        sb.Append("{\"texture\":\"").Append(texture).Append("\",\"width\":").Append(width.ToString(CultureInfo.InvariantCulture))
            .Append(",\"height\":").Append(height.ToString(CultureInfo.InvariantCulture)).Append(",\"sprites\":[\n");
        bool first = true;
        foreach (var p in placements)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"name\":\"{p.Name}\",\"x\":{p.X},\"y\":{p.Y},\"w\":{p.W},\"h\":{p.H},\"border\":[{p.Border[0]},{p.Border[1]},{p.Border[2]},{p.Border[3]}]}}");
        }
        sb.Append("\n]}\n");
        return sb.ToString();
    }
}
