/*
 * Exercises ImageGeometry.Build, which turns a sprite, an image type and a canvas rectangle into
 * quads, each pairing a destination in canvas units with a source in texels. The canvas counts y
 * upwards and the texture downwards, so the lowest destination row takes the largest source y. The
 * first class works at one texel a unit; the second repeats slicing and tiling with denser sprites
 * and covers moving a sprite to another texture. The static sprites are shared by the tests and
 * only read, so the rebinding test makes its own.
 */
namespace Quib.Engine.Tests;

public class ImageGeometryTests
{
    // 30 × 40 pixels at (10, 20) in the texture; borders left 4, bottom 6, right 8, top 10.
    private static readonly Sprite Panel = Kit.Sprite("panel", 10, 20, 30, 40, new SpriteBorder(4, 6, 8, 10));

    /// <summary>
    /// Uses one scale for both axes and a fresh list for each call, so the result holds the quads
    /// of that call alone.
    /// </summary>
    private static List<Quad> Build(Sprite sprite, ImageType type, Rect dest, float scale = 1f, float fill = 1f)
    {
        var quads = new List<Quad>();
        ImageGeometry.Build(sprite, type, dest, scale, scale, fill, quads);
        return quads;
    }

    /// <summary>
    /// Sums the canvas area of the quads. When it equals the target's area and no quad sticks out,
    /// a gap or an overlap would have to cancel out exactly to go unnoticed.
    /// </summary>
    private static float Area(IEnumerable<Quad> quads) => quads.Sum(q => q.Dest.Width * q.Dest.Height);

    /// <summary>
    /// A source reaching past the sprite would show texels of its neighbours in the texture. The
    /// small slack on the outer edges allows for float rounding.
    /// </summary>
    private static void AssertInsideSprite(Sprite s, IEnumerable<Quad> quads)
    {
        foreach (var q in quads)
        {
            Assert.True(q.Source.Width > 0 && q.Source.Height > 0, $"empty source {q.Source}");
            Assert.InRange(q.Source.X, s.X - 1e-3f, s.X + s.Width);
            Assert.InRange(q.Source.XMax, s.X, s.X + s.Width + 1e-3f);
            Assert.InRange(q.Source.Y, s.Y - 1e-3f, s.Y + s.Height);
            Assert.InRange(q.Source.YMax, s.Y, s.Y + s.Height + 1e-3f);
        }
    }

    /// <summary>
    /// Columns run from left to right and rows from the bottom up. At 100 × 60 the centre is 100 -
    /// 4 - 8 = 88 by 60 - 6 - 10 = 44. At width 6 the side borders need 12, so both are halved to 2
    /// and 4. At scale 2 they take 8 and 16, which leaves 76.
    /// </summary>
    [Theory]
    // Larger than the borders: three columns and three rows.
    [InlineData(100f, 60f, 1f, new[] { 4f, 88f, 8f }, new[] { 6f, 44f, 10f })]
    // Exactly the borders: no centre.
    [InlineData(12f, 16f, 1f, new[] { 4f, 8f }, new[] { 6f, 10f })]
    // Narrower than both side borders: they shrink in proportion and meet.
    [InlineData(6f, 60f, 1f, new[] { 2f, 4f }, new[] { 6f, 44f, 10f })]
    // Lower than both: the same along y.
    [InlineData(100f, 8f, 1f, new[] { 4f, 88f, 8f }, new[] { 3f, 5f })]
    [InlineData(6f, 8f, 1f, new[] { 2f, 4f }, new[] { 3f, 5f })]
    // At twice the scale the borders are twice as wide.
    [InlineData(100f, 60f, 2f, new[] { 8f, 76f, 16f }, new[] { 12f, 28f, 20f })]
    public void Nine_slice_keeps_the_borders_and_stretches_the_centre(float w, float h, float scale, float[] columns, float[] rows)
    {
        // Placed away from the origin, so that geometry built without the rectangle's offset fails
        // the bounds check below.
        var dest = new Rect(5, 7, w, h);
        var quads = Build(Panel, ImageType.Sliced, dest, scale);

        Assert.Equal(columns.Length * rows.Length, quads.Count);
        // Quads of one column share the same X, so grouping by it and sorting gives the column
        // widths in order; the rows are found the same way by Y.
        Assert.Equal(columns, quads.GroupBy(q => q.Dest.X).OrderBy(g => g.Key).Select(g => g.First().Dest.Width).ToArray());
        Assert.Equal(rows, quads.GroupBy(q => q.Dest.Y).OrderBy(g => g.Key).Select(g => g.First().Dest.Height).ToArray());
        Assert.Equal(w * h, Area(quads), 2);
        Assert.All(quads, q => Assert.True(q.Dest.X >= dest.X - 1e-3f && q.Dest.XMax <= dest.XMax + 1e-3f && q.Dest.Y >= dest.Y - 1e-3f && q.Dest.YMax <= dest.YMax + 1e-3f));
        AssertInsideSprite(Panel, quads);
    }

    [Fact]
    public void Nine_slice_maps_each_corner_to_the_matching_corner_of_the_sprite()
    {
        var quads = Build(Panel, ImageType.Sliced, new Rect(0, 0, 100, 60));
        // Finds a quad by the exact position of its lower-left corner; Single fails if there is
        // none or more than one.
        Quad At(float x, float y) => quads.Single(q => q.Dest.X == x && q.Dest.Y == y);

        // Canvas y grows upwards, texture y downwards: the lower-left corner shows the sprite's bottom-left texels.
        Assert.Equal(new Quad(new Rect(0, 0, 4, 6), new Rect(10, 54, 4, 6)), At(0, 0));
        // Upper right corner: the source starts at x = 10 + 30 - 8 = 32 and at the sprite's top, y
        // = 20.
        Assert.Equal(new Quad(new Rect(92, 50, 8, 10), new Rect(32, 20, 8, 10)), At(92, 50));
        Assert.Equal(new Quad(new Rect(0, 50, 4, 10), new Rect(10, 20, 4, 10)), At(0, 50));
        // Centre: the source starts at x = 10 + 4 = 14 and y = 20 + 10 = 30, below the top border,
        // and is 30 - 12 = 18 by 40 - 16 = 24 texels.
        Assert.Equal(new Quad(new Rect(4, 6, 88, 44), new Rect(14, 30, 18, 24)), At(4, 6));
    }

    /// <summary>
    /// Only the destination shrinks, from 4 to 2 units. The source keeps its 4 texels, so the
    /// border is squeezed and not cut off.
    /// </summary>
    [Fact]
    public void A_shrunken_border_still_shows_the_whole_border_of_the_sprite()
    {
        var quads = Build(Panel, ImageType.Sliced, new Rect(0, 0, 6, 60));
        var lowerLeft = quads.Single(q => q.Dest.X == 0 && q.Dest.Y == 0);
        Assert.Equal(new Rect(0, 0, 2, 6), lowerLeft.Dest);
        Assert.Equal(new Rect(10, 54, 4, 6), lowerLeft.Source);
    }

    [Fact]
    public void A_sliced_image_whose_sprite_has_no_borders_is_drawn_whole()
    {
        var plain = Kit.Sprite("bg", 0, 0, 30, 30);
        var quads = Build(plain, ImageType.Sliced, new Rect(0, 0, 300, 100));
        Assert.Equal(new[] { new Quad(new Rect(0, 0, 300, 100), new Rect(0, 0, 30, 30)) }, quads);
    }

    // 16 × 20 pixels at (32, 64).
    private static readonly Sprite Tile = Kit.Sprite("tile", 32, 64, 16, 20);

    [Fact]
    public void Tiling_repeats_the_sprite_from_the_lower_left_and_cuts_the_last_row_and_column()
    {
        // 40 / 16 = 2.5 and 30 / 20 = 1.5, so three columns and two rows make six tiles. In the
        // top row 10 of 20 texels are left, taken from the bottom of the sprite: y = 64 + 20 - 10
        // = 74.
        var quads = Build(Tile, ImageType.Tiled, new Rect(10, 10, 40, 30));

        Assert.Equal(6, quads.Count);
        Assert.Equal(1200f, Area(quads), 2);
        Assert.Contains(new Quad(new Rect(10, 10, 16, 20), new Rect(32, 64, 16, 20)), quads);
        // Last column: the left half of the sprite.
        Assert.Contains(new Quad(new Rect(42, 10, 8, 20), new Rect(32, 64, 8, 20)), quads);
        // Top row: the bottom half of the sprite.
        Assert.Contains(new Quad(new Rect(10, 30, 16, 10), new Rect(32, 74, 16, 10)), quads);
        Assert.Contains(new Quad(new Rect(42, 30, 8, 10), new Rect(32, 74, 8, 10)), quads);
        AssertInsideSprite(Tile, quads);
    }

    /// <summary>
    /// At half scale a tile is 8 × 10, so 16 × 20 holds four. Where the size is an exact multiple,
    /// as with 160 × 200, no extra sliver of a tile may appear at the edge.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 1f, 1)]
    [InlineData(16f, 20f, 1f, 1)]
    [InlineData(16f, 20f, 0.5f, 4)]
    [InlineData(160f, 200f, 1f, 100)]
    public void Tiles_are_the_sprite_at_native_size_times_the_scale(float w, float h, float scale, int expected)
    {
        var quads = Build(Tile, ImageType.Tiled, new Rect(0, 0, w, h), scale);
        Assert.Equal(expected, quads.Count);
        Assert.Equal(w * h, Area(quads), 1);
        AssertInsideSprite(Tile, quads);
    }

    [Fact]
    public void A_tile_smaller_than_the_sprite_shows_its_lower_left_part()
    {
        var quads = Build(Tile, ImageType.Tiled, new Rect(0, 0, 10, 5));
        // Five of the 20 rows are shown, counted from the sprite's bottom edge: y = 64 + 20 - 5 =
        // 79.
        Assert.Equal(new[] { new Quad(new Rect(0, 0, 10, 5), new Rect(32, 79, 10, 5)) }, quads);
    }

    [Theory]
    [InlineData(ImageType.Simple)]
    [InlineData(ImageType.Sliced)]
    [InlineData(ImageType.Tiled)]
    [InlineData(ImageType.Filled)]
    public void An_image_without_area_draws_nothing(ImageType type)
    {
        Assert.Empty(Build(Panel, type, new Rect(0, 0, 0, 50)));
        Assert.Empty(Build(Panel, type, new Rect(0, 0, 50, 0)));
    }

    /// <summary>
    /// Destination and source are cut by the same share, so the picture is not squeezed: a quarter
    /// of 100 units and of 30 texels is 25 and 7.5. A fill above 1 counts as 1, and a fill of 0
    /// gives no quad at all.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 25f, 7.5f)]
    [InlineData(1.5f, 100f, 30f)]
    public void A_filled_image_draws_the_left_share(float fill, float destW, float srcW)
    {
        var q = Assert.Single(Build(Panel, ImageType.Filled, new Rect(0, 0, 100, 10), fill: fill));
        Assert.Equal(destW, q.Dest.Width, 3);
        Assert.Equal(srcW, q.Source.Width, 3);
        Assert.Empty(Build(Panel, ImageType.Filled, new Rect(0, 0, 100, 10), fill: 0));
    }
}

/// <summary>
/// Density is the number of texels to a canvas unit. Destinations must come out as at density 1,
/// while source positions and sizes are counted in the denser texture's own texels.
/// </summary>
public class ImageGeometryDensityTests
{
    // The panel of ImageGeometryTests at 2 texels a unit: 60 × 80 texels at (20, 40), the same
    // borders in units (4, 6, 8, 10) and the same 30 × 40 units on the canvas.
    private static readonly Sprite Panel2 = new("panel", new Texture("test@2x.png", 512, 512), 20, 40, 60, 80, new SpriteBorder(4, 6, 8, 10), 2);
    /// <summary>
    /// 48 × 60 texels at density 3 are 16 × 20 units, the size of the tile in ImageGeometryTests.
    /// </summary>
    private static readonly Sprite Tile3 = new("tile", new Texture("test@3x.png", 512, 512), 96, 192, 48, 60, default, 3);

    private static List<Quad> Build(Sprite sprite, ImageType type, Rect dest, float scale = 1f)
    {
        var quads = new List<Quad>();
        ImageGeometry.Build(sprite, type, dest, scale, scale, 1f, quads);
        return quads;
    }

    [Fact]
    public void A_denser_sprite_keeps_its_size_and_borders_on_the_canvas_and_takes_that_many_more_texels()
    {
        Assert.Equal(new System.Numerics.Vector2(30, 40), Panel2.NativeSize);
        var quads = Build(Panel2, ImageType.Sliced, new Rect(0, 0, 100, 60));
        Quad At(float x, float y) => quads.Single(q => q.Dest.X == x && q.Dest.Y == y);

        // the same canvas rectangles as at 1x; every source twice the texels
        Assert.Equal(new Quad(new Rect(0, 0, 4, 6), new Rect(20, 108, 8, 12)), At(0, 0));
        // Upper right corner: 8 × 10 units are 16 × 20 texels, starting at x = 20 + 60 - 16 = 64.
        Assert.Equal(new Quad(new Rect(92, 50, 8, 10), new Rect(64, 40, 16, 20)), At(92, 50));
        Assert.Equal(new Quad(new Rect(4, 6, 88, 44), new Rect(28, 60, 36, 48)), At(4, 6));
    }

    [Fact]
    public void Denser_tiles_are_the_same_size_on_the_canvas_and_cut_in_texels_of_their_page()
    {
        // The last column is 8 units wide, so it takes 24 texels. The top row takes 30 from the
        // sprite's bottom, which puts its source at y = 192 + 60 - 30 = 222.
        var quads = Build(Tile3, ImageType.Tiled, new Rect(10, 10, 40, 30));
        Assert.Equal(6, quads.Count);
        Assert.Contains(new Quad(new Rect(10, 10, 16, 20), new Rect(96, 192, 48, 60)), quads);
        // last column: the left half of the sprite; top row: its bottom half
        Assert.Contains(new Quad(new Rect(42, 10, 8, 20), new Rect(96, 192, 24, 60)), quads);
        Assert.Contains(new Quad(new Rect(42, 30, 8, 10), new Rect(96, 222, 24, 30)), quads);
    }

    [Fact]
    public void A_sprite_only_rebinds_to_a_rectangle_of_its_own_size()
    {
        var s = new Sprite("box", new Texture("a.png", 64, 64), 0, 0, 10, 12);
        var page = new Texture("a@2x.png", 128, 128);
        // Bind changes the sprite in place and insists on an unchanged size in units: 20 / 2 and
        // 24 / 2 give 10 × 12 again. Below, 25 rows would make 12.5 units, and 10 × 12 texels only
        // 5 × 6, so both are refused.
        s.Bind(page, 4, 6, 20, 24, 2);
        Assert.Equal((page, 4, 6, 20, 24, 2), (s.Texture, s.X, s.Y, s.Width, s.Height, s.Density));
        Assert.Equal(new System.Numerics.Vector2(10, 12), s.NativeSize);
        Assert.Throws<ArgumentException>(() => s.Bind(page, 0, 0, 20, 25, 2));
        Assert.Throws<ArgumentException>(() => s.Bind(page, 0, 0, 10, 12, 2));
    }
}
