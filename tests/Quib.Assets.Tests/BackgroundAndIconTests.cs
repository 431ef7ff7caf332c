/*
 * Checks the background image at each density from DensityTests.Every, and the two notification
 * icons, by reading their pixels through Repo. The background tests share the borders in bg.json,
 * which are in canvas units and must be multiplied by the density to become image rows. Between
 * them they show that the image can be stretched below the header without visible smearing.
 */
using System.Text.Json;

namespace Quib.Assets.Tests;

public class BackgroundAndIconTests
{
    /// <summary>
    /// The array order is left, bottom, right, top, so index 1 is the bottom border and index 3 the
    /// top.
    /// </summary>
    private static int[] BgBorder()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Resources, "bg.json")));
        return [.. doc.RootElement.GetProperty("border").EnumerateArray().Select(e => e.GetInt32())];
    }

    private static string BgFile(int density) => density == 1 ? "bg.png" : $"bg@{density}x.png";

    [Theory]
    [MemberData(nameof(DensityTests.Every), MemberType = typeof(DensityTests))]
    public void The_background_is_the_reference_height_and_its_borders_keep_the_header_whole(int density)
    {
        using var bg = Repo.Image(BgFile(density));
        Assert.Equal(640 * density, bg.Width);
        Assert.Equal(1136 * density, bg.Height);
        // borders are in canvas units, the same for every density
        var (left, bottom, right, top) = (BgBorder()[0], BgBorder()[1], BgBorder()[2], BgBorder()[3]);
        // Only the height is strict: at least one row must remain between the top and bottom
        // borders to stretch.
        Assert.True(left + right <= 640 && top + bottom < 1136, "borders do not fit");
        Assert.True(top >= 500, $"the top border {top} lets the 500-row header band stretch");
    }

    [Theory]
    [MemberData(nameof(DensityTests.Every), MemberType = typeof(DensityTests))]
    public void The_band_that_stretches_on_taller_screens_is_plain_down_every_column(int density)
    {
        using var bg = Repo.Image(BgFile(density));
        var b = BgBorder();
        // Both rows belong to the band. With a top of 600 and a bottom of 100 at density 2, the
        // 2272-row image gives 1200 to 2071.
        int first = b[3] * density, last = bg.Height - b[1] * density - 1;
        Assert.True(last > first, "no band is left to stretch");
        for (int x = 0; x < bg.Width; x++)
        {
            uint reference = Repo.Pixel(bg, x, first);
            for (int y = first; y <= last; y++)
                Assert.True(Repo.Pixel(bg, x, y) == reference, $"column {x} changes at row {y}: stretching would smear it");
        }
    }

    [Theory]
    [MemberData(nameof(DensityTests.Every), MemberType = typeof(DensityTests))]
    public void The_cabinet_face_under_the_boxes_is_plain_down_each_column_so_moved_boxes_need_not_line_up(int density)
    {
        using var bg = Repo.Image(BgFile(density));
        // from just under the header to the stretch band, each column holds one colour
        for (int x = 0; x < bg.Width; x++)
        {
            uint reference = Repo.Pixel(bg, x, 520 * density);
            // Every seventh row is sampled, and the loop stops before the stretch band, which has
            // its own row-by-row test.
            for (int y = 520 * density; y < BgBorder()[3] * density; y += 7)
                Assert.True(Repo.Pixel(bg, x, y) == reference, $"column {x} changes at row {y}");
        }
    }

    [Fact]
    public void The_small_notification_icon_is_white_on_transparent()
    {
        using var icon = Repo.Image("icon_0.png");
        Assert.Equal((48, 48), (icon.Width, icon.Height));
        int opaque = 0, transparent = 0;
        for (int y = 0; y < 48; y++)
        for (int x = 0; x < 48; x++)
        {
            uint p = Repo.Pixel(icon, x, y);
            // Alpha is the low byte and colour the upper three, so 0xFFFFFF80 is half-clear white:
            // it passes and counts as neither opaque nor transparent.
            byte a = (byte)p;
            if (a == 0) { transparent++; continue; }
            if (a > 200) opaque++;
            Assert.True((p >> 8) == 0xFFFFFF, $"pixel ({x},{y}) is {p:X8}, not white");
        }
        Assert.True(opaque > 200 && transparent > 200, $"the icon needs a shape: {opaque} opaque, {transparent} clear");
    }

    [Fact]
    public void The_large_notification_icon_is_in_colour()
    {
        using var icon = Repo.Image("icon_1.png");
        Assert.Equal((192, 192), (icon.Width, icon.Height));
        uint centre = Repo.Pixel(icon, 96, 110), corner = Repo.Pixel(icon, 30, 40);
        // The shift drops alpha, so the two points must differ in colour and not just in opacity.
        Assert.NotEqual(centre >> 8, corner >> 8);
        Assert.True((byte)Repo.Pixel(icon, 96, 96) == 255, "the icon's middle is opaque");
    }
}
