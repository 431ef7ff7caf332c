/*
 * Compares the sprite atlas and the background image at the densities in Committed, with 1x as the
 * reference. AtlasAt loads the atlas through the engine's loader and moves it to another density,
 * while Repo supplies the 1x atlas and the decoded PNG pages. The layout test then checks texels
 * directly on those pages, and the picture test shrinks each higher density back to 1x through
 * MeanDifference and Add. Decoded bitmaps belong to the test that opened them and are disposed
 * there, even when an assertion fails.
 */
using System.Text.Json;
using Quib.Engine;
using SkiaSharp;

namespace Quib.Assets.Tests;

/// <summary>The atlas and the background at each density the game may draw from.</summary>
public class DensityTests
{
    /// <summary>
    /// The one list behind both theory sources, so a density added here is run through all the
    /// theories. The order counts too: the "densities" arrays in the JSON files are compared with
    /// it element by element.
    /// </summary>
    public static readonly int[] Committed = [1, 2, 3];

    public static TheoryData<int> Every => [.. Committed];

    /// <summary>
    /// Leaves out 1x because it is the reference that the higher densities are measured against.
    /// </summary>
    public static TheoryData<int> AboveOne => [.. Committed.Where(d => d > 1)];

    /// <summary>The atlas as the game loads it, moved onto its pages of <paramref name="density"/>.</summary>
    private static SpriteAtlas AtlasAt(int density)
    {
        // The atlas is loaded first and FitDensity moves that same object afterwards, so the
        // density is read back from the atlas. If the loader could not reach the density, the
        // assertion stops the test here and prints the loader's recorded failures, instead of
        // letting later comparisons run against the wrong pages.
        var loader = new ResourceLoader(Repo.Resources);
        var atlas = loader.LoadAtlas("SpriteAtlas") ?? throw new InvalidOperationException("SpriteAtlas did not load");
        loader.FitDensity(density);
        Assert.True(atlas.Density == density, $"the loader stayed at {atlas.Density}x: {string.Join("; ", loader.Failures.Select(f => f.Key + ": " + f.Value))}");
        return atlas;
    }

    /// <summary>
    /// Drops the folder because Repo.Image joins the name to the resources folder itself.
    /// </summary>
    private static string PageFile(Texture page) => Path.GetFileName(page.FilePath);

    private static int[] Listed(string json)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Resources, json)));
        return [.. doc.RootElement.GetProperty("densities").EnumerateArray().Select(e => e.GetInt32())];
    }

    [Fact]
    public void The_atlas_and_the_background_list_every_committed_density()
    {
        Assert.Equal(Committed, Listed("SpriteAtlas.json"));
        Assert.Equal(Committed, Listed("bg.json"));
    }

    [Theory]
    [MemberData(nameof(Every))]
    public void Every_density_has_the_same_names_sizes_and_borders_in_canvas_units(int density)
    {
        var reference = Repo.Atlas();
        var atlas = AtlasAt(density);
        // Both sides are sorted ordinally, so only the set of names matters. Checking it first
        // means the lookups below ask for names that both atlases have.
        Assert.Equal(reference.Names.Order(StringComparer.Ordinal), atlas.Names.Order(StringComparer.Ordinal));
        foreach (var name in reference.Names)
        {
            Sprite one = reference.GetSprite(name)!, s = atlas.GetSprite(name)!;
            Assert.Equal(density, s.Density);
            Assert.Equal(one.NativeSize, s.NativeSize);
            Assert.Equal(one.Border, s.Border);
            // Width and Height count texels and grow with the density, while NativeSize and Border
            // above stay in canvas units. A sprite 40 texels wide at 1x must be 120 wide at 3x and
            // still report the same NativeSize.
            Assert.True((s.Width, s.Height) == (one.Width * density, one.Height * density), $"{name} is {s.Width}x{s.Height} texels at {density}x");
        }

        // the same, read straight from the index rather than through the loader
        string index = density == 1 ? "SpriteAtlas.json" : $"SpriteAtlas@{density}x.json";
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Resources, index)));
        var rows = doc.RootElement.GetProperty("sprites").EnumerateArray().ToList();
        Assert.Equal(reference.SpriteCount, rows.Count);
        foreach (var row in rows)
        {
            var one = reference.GetSprite(row.GetProperty("name").GetString()!)!;
            var border = row.GetProperty("border").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            // The index stores a border as left, bottom, right, top, unscaled by density, whereas
            // "w" below is in texels and does scale.
            Assert.Equal([one.Border.Left, one.Border.Bottom, one.Border.Right, one.Border.Top], border);
            Assert.Equal(one.Width * density, row.GetProperty("w").GetInt32());
        }
    }

    [Theory]
    [MemberData(nameof(Every))]
    public void At_every_density_sprites_lie_apart_on_their_pages_inside_rings_of_their_own_edge_texels(int density)
    {
        var atlas = AtlasAt(density);
        // Keyed by texture, so a sprite finds the decoded pixels of its own page through
        // s.Texture.
        var pages = atlas.Pages.ToDictionary(p => p, p => Repo.Image(PageFile(p)));
        try
        {
            foreach (var (page, image) in pages)
            {
                Assert.Equal((page.Width, page.Height), (image.Width, image.Height));
                Assert.True(page.Width <= 4096 && page.Height <= 4096, $"{PageFile(page)} is larger than the 4096-texel pages every GPU takes");
            }
            var sprites = atlas.Names.Select(n => atlas.GetSprite(n)!).ToList();
            const int Ring = 2;
            foreach (var s in sprites)
            {
                var tex = s.Texture;
                // Leaves room for the ring on all four sides, which also keeps the neighbour reads
                // below inside the bitmap. On a page 100 texels wide, a sprite 40 wide may start
                // at X from 2 to 58.
                Assert.True(s.X >= Ring && s.Y >= Ring && s.X + s.Width <= tex.Width - Ring && s.Y + s.Height <= tex.Height - Ring,
                    $"{s.Name} at {density}x is not inside its page with its padding");
                var page = pages[tex];
                // Each ring texel must equal the nearest edge texel of the sprite: d = 1 and d = 2
                // step outwards from the top and bottom rows, then from the left and right
                // columns.
                for (int d = 1; d <= Ring; d++)
                {
                    for (int x = 0; x < s.Width; x++)
                    {
                        Assert.Equal(Repo.Pixel(page, s.X + x, s.Y), Repo.Pixel(page, s.X + x, s.Y - d));
                        Assert.Equal(Repo.Pixel(page, s.X + x, s.Y + s.Height - 1), Repo.Pixel(page, s.X + x, s.Y + s.Height - 1 + d));
                    }
                    for (int y = 0; y < s.Height; y++)
                    {
                        Assert.Equal(Repo.Pixel(page, s.X, s.Y + y), Repo.Pixel(page, s.X - d, s.Y + y));
                        Assert.Equal(Repo.Pixel(page, s.X + s.Width - 1, s.Y + y), Repo.Pixel(page, s.X + s.Width - 1 + d, s.Y + y));
                    }
                }
            }
            for (int i = 0; i < sprites.Count; i++)
            for (int j = i + 1; j < sprites.Count; j++)
            {
                Sprite a = sprites[i], b = sprites[j];
                // Sprites on different pages may have the same coordinates without touching.
                if (a.Texture != b.Texture) continue;
                // Both rectangles grow by the ring, so neighbours need 4 texels between them on at
                // least one axis. Rectangles that only share an edge do not intersect: a sprite at
                // X 2, 40 wide, grows to end at 44, so its neighbour may start at 46 but not at
                // 45.
                var ra = new SKRectI(a.X - Ring, a.Y - Ring, a.X + a.Width + Ring, a.Y + a.Height + Ring);
                var rb = new SKRectI(b.X - Ring, b.Y - Ring, b.X + b.Width + Ring, b.Y + b.Height + Ring);
                Assert.False(ra.IntersectsWith(rb), $"{a.Name} and {b.Name} overlap at {density}x");
            }
        }
        finally
        {
            foreach (var image in pages.Values) image.Dispose();
        }
    }

    /// <summary>
    /// Each texel block of a higher density, averaged, looks like the 1× texel it stands for: the
    /// same picture at the same place, only sharper. Anti-aliased edges differ a little, so the
    /// average difference is what is bounded.
    /// </summary>
    [Theory]
    [MemberData(nameof(AboveOne))]
    public void Every_higher_density_draws_the_same_pictures_as_1x(int density)
    {
        var reference = Repo.Atlas();
        var atlas = AtlasAt(density);
        using var onePage = Repo.Image("SpriteAtlas.png");
        var pages = atlas.Pages.ToDictionary(p => p, p => Repo.Image(PageFile(p)));
        try
        {
            // Holds the difference of each sprite, good or bad; the limit is applied afterwards so
            // that one failure names all the sprites over it.
            var worst = new List<(string Name, double Diff)>();
            foreach (var name in reference.Names)
            {
                Sprite one = reference.GetSprite(name)!, s = atlas.GetSprite(name)!;
                double diff = MeanDifference(onePage, one.X, one.Y, pages[s.Texture], s.X, s.Y, one.Width, one.Height, density);
                worst.Add((name, diff));
            }
            var bad = worst.Where(w => w.Diff > 6).Select(w => $"{w.Name} {w.Diff:F1}").ToList();
            Assert.True(bad.Count == 0, $"at {density}x these differ from 1x by more than 6 levels on average: " + string.Join(", ", bad));
        }
        finally
        {
            foreach (var image in pages.Values) image.Dispose();
        }

        using var bg1 = Repo.Image("bg.png");
        using var bg = Repo.Image($"bg@{density}x.png");
        // The sizes must match exactly before MeanDifference runs, because it reads a full
        // density-sized block for each 1x pixel.
        Assert.Equal((bg1.Width * density, bg1.Height * density), (bg.Width, bg.Height));
        double bgDiff = MeanDifference(bg1, 0, 0, bg, 0, 0, bg1.Width, bg1.Height, density);
        Assert.True(bgDiff <= 4, $"bg@{density}x differs from bg by {bgDiff:F1} levels on average");
    }

    /// <summary>Mean absolute difference per premultiplied channel between a 1× area and the box-filtered area at <paramref name="k"/>×.</summary>
    private static double MeanDifference(SKBitmap one, int x1, int y1, SKBitmap many, int xk, int yk, int w, int h, int k)
    {
        // A long, because at up to 4 × 255 per pixel an int could overflow beyond about 2.1
        // million pixels.
        long total = 0;
        // Allocated once outside the loops, since stack memory is released only when the method
        // returns; that is why both spans are cleared for each pixel.
        Span<int> sum = stackalloc int[4];
        Span<int> single = stackalloc int[4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            sum.Clear();
            // Sums the k × k block that covers one 1x pixel. With k = 2, pixel (3, 1) covers
            // columns 6 and 7 and rows 2 and 3 of the area.
            for (int dy = 0; dy < k; dy++)
            for (int dx = 0; dx < k; dx++)
                Add(sum, Repo.Pixel(many, xk + x * k + dx, yk + y * k + dy));
            single.Clear();
            Add(single, Repo.Pixel(one, x1 + x, y1 + y));
            // The block average is an integer division that drops the fraction: a channel sum of
            // 410 over four texels gives 102, which against a 1x value of 100 adds 2.
            for (int c = 0; c < 4; c++) total += Math.Abs(sum[c] / (k * k) - single[c]);
        }
        return total / (4.0 * w * h);
    }

    private static void Add(Span<int> into, uint rgba)
    {
        // Alpha is the lowest byte, as Repo.Pixel packs it. Colours are multiplied by it before
        // they are summed, so the colour hidden in a fully transparent texel counts for nothing; a
        // red of 200 at alpha 128 adds 100.
        int a = (int)(rgba & 255);
        into[0] += (int)(rgba >> 24) * a / 255;
        into[1] += (int)((rgba >> 16) & 255) * a / 255;
        into[2] += (int)((rgba >> 8) & 255) * a / 255;
        into[3] += a;
    }
}
