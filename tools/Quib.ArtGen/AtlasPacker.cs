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

/// <summary>Where a sprite landed: its page and its rectangle there in texels, with its borders in canvas units.</summary>
internal readonly record struct Placement(string Name, int Page, int X, int Y, int W, int H, int[] Border);

/// <summary>
/// Packs sprites onto pages in shelves, tallest first, each with a 2 px padding ring filled
/// with copies of its own edge pixels so filtering at the edges never samples a neighbour.
/// A page is as wide as the narrowest power of two that keeps the page smallest and only as tall
/// as its shelves (rounded up to 4 texels), so no texel is decoded that holds nothing; sprites that
/// do not fit one 4096 × 4096 page spill onto more pages of that size.
/// </summary>
internal static class AtlasPacker
{
    public const int Padding = 2;
    public const int MaxPage = 4096;

    public static (List<SKBitmap> Pages, List<Placement> Placements) Pack(IReadOnlyList<SpriteArt> sprites)
    {
        List<Placement>? best = null;
        List<(int W, int H)>? bestSizes = null;
        long bestArea = long.MaxValue;
        foreach (int width in new[] { 512, 1024, 2048, MaxPage })
        {
            var placed = TryPlace(sprites, width, out var sizes);
            if (placed == null) continue;
            long area = sizes.Sum(p => (long)p.W * p.H);
            // one page beats several: every extra page is a texture switch for the renderer
            if (best == null || sizes.Count < bestSizes!.Count || (sizes.Count == bestSizes.Count && area < bestArea))
            {
                best = placed;
                bestSizes = sizes;
                bestArea = area;
            }
        }
        if (best == null) throw new ArtGenException($"A sprite is wider than a {MaxPage}-texel page.");
        var pages = bestSizes!.Select((size, i) => Render(sprites, best, i, size.W, size.H)).ToList();
        return (pages, best);
    }

    private static List<Placement>? TryPlace(IReadOnlyList<SpriteArt> sprites, int width, out List<(int W, int H)> sizes)
    {
        sizes = [];
        var order = sprites.Select((s, i) => (s, i))
            .OrderByDescending(t => t.s.Bitmap.Height)
            .ThenByDescending(t => t.s.Bitmap.Width)
            .ThenBy(t => t.s.Name, StringComparer.Ordinal)
            .ToList();
        var byIndex = new Placement[sprites.Count];
        int page = 0, x = 0, y = 0, shelf = 0;
        foreach (var (s, i) in order)
        {
            int cw = s.Bitmap.Width + 2 * Padding, ch = s.Bitmap.Height + 2 * Padding;
            if (cw > width || ch > MaxPage) return null;
            if (x + cw > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            if (y + ch > MaxPage)
            {
                sizes.Add((width, Round4(y)));
                page++;
                x = y = shelf = 0;
            }
            byIndex[i] = new Placement(s.Name, page, x + Padding, y + Padding, s.Bitmap.Width, s.Bitmap.Height, s.Border);
            x += cw;
            shelf = Math.Max(shelf, ch);
        }
        sizes.Add((width, Round4(y + shelf)));
        return [.. byIndex];
    }

    private static int Round4(int v) => (v + 3) & ~3;

    private static SKBitmap Render(IReadOnlyList<SpriteArt> sprites, List<Placement> placed, int pageIndex, int width, int height)
    {
        var page = new byte[width * height * 4];
        for (int i = 0; i < sprites.Count; i++)
        {
            var bmp = sprites[i].Bitmap;
            var p = placed[i];
            if (p.Page != pageIndex) continue;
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

    /// <summary>
    /// The JSON index of one density. The 1× index keeps the simple one-page form and lists every
    /// density under "densities"; the others name their density and their pages.
    /// </summary>
    public static string Index(string name, int density, IReadOnlyList<int> densities, IReadOnlyList<(int W, int H)> pages, IEnumerable<Placement> placements)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        if (density == 1 && pages.Count == 1)
        {
            sb.Append(inv, $"{{\"texture\":\"{name}.png\",\"width\":{pages[0].W},\"height\":{pages[0].H},");
        }
        else
        {
            sb.Append(inv, $"{{\"density\":{density},\"pages\":[");
            for (int i = 0; i < pages.Count; i++)
                sb.Append(i > 0 ? "," : "").Append(inv, $"{{\"texture\":\"{PageFile(name, density, i)}\",\"width\":{pages[i].W},\"height\":{pages[i].H}}}");
            sb.Append("],");
        }
        if (density == 1) sb.Append("\"densities\":[").AppendJoin(',', densities.Select(d => d.ToString(inv))).Append("],");
        sb.Append("\"sprites\":[\n");
        bool first = true;
        foreach (var p in placements)
        {
            if (!first) sb.Append(",\n");
            first = false;
            string page = pages.Count > 1 ? string.Create(inv, $"\"page\":{p.Page},") : "";
            sb.Append(inv,
                $"{{\"name\":\"{p.Name}\",{page}\"x\":{p.X},\"y\":{p.Y},\"w\":{p.W},\"h\":{p.H},\"border\":[{p.Border[0]},{p.Border[1]},{p.Border[2]},{p.Border[3]}]}}");
        }
        sb.Append("\n]}\n");
        return sb.ToString();
    }

    /// <summary>The file of page <paramref name="page"/> of <paramref name="name"/> at <paramref name="density"/>: SpriteAtlas@2x.png, SpriteAtlas@3x-1.png.</summary>
    public static string PageFile(string name, int density, int page) =>
        string.Create(CultureInfo.InvariantCulture, $"{(density == 1 ? name : $"{name}@{density}x")}{(page > 0 ? $"-{page}" : "")}.png");
}
