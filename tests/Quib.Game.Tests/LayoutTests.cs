/*
 * Checks how the game turns a device's pixel size, safe area and density into canvas units, and
 * where it then places the machine's boxes, gear, side wings and popups. A Screen record couples a
 * device with the numbers expected of it; the tests feed its Info to a GameHarness, start the game
 * and compare what Game reports with where the nodes stand. Some then call ResizeViews, which sets
 * BANNER_HEIGHT and moves the boxes again. Positions are measured from the screen's centre with y
 * upwards, so places below the middle are negative.
 */
using System.Numerics;
using Quib.Engine;

namespace Quib.Game.Tests;

public class LayoutTests
{
    /// <summary>
    /// In canvas units. Expected sizes are written to four decimals, such as 1386.6667 for 640 ×
    /// 2340 / 1080, so exact float equality would fail.
    /// </summary>
    private const float Tolerance = 2e-3f;

    /// <summary>A device screen and the metrics and box places it must give.</summary>
    public sealed record Screen(
        string Name, int Width, int Height, Rect Safe, float Dpi,
        float Scale, Vector2 WinSize, Vector2 SafeSize, Vector2 SafePosition, float Banner,
        float Gap, float PanelY, float StatY, float ButtonY)
    {
        public ScreenInfo Info => new(Width, Height, Safe, Dpi);

        /// <summary>
        /// Gives the device's name alone in place of the record's own list of all its properties.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The scale is 1, so pixels and canvas units agree. 90 dp at 160 dpi is 90 units, raised to
    /// the banner floor of 100; the gap is (568 − 100 − 413) / 4 = 13.75.
    /// </summary>
    public static readonly Screen Reference = new("640x1136 at 160 dpi", 640, 1136, new Rect(0, 0, 640, 1136), 160,
        1f, new(640, 1136), new(640, 1136), Vector2.Zero, 100, 13.75f, -94.75f, -302.5f, -407.75f);

    /// <summary>
    /// Width decides the scale, 640 / 1080. The safe area's centre is 40 pixels below the screen's,
    /// which is 23.7 units, and the boxes move down by the same amount. The banner is 90 × 420 /
    /// 160 = 236.25 pixels, or 140 units.
    /// </summary>
    public static readonly Screen TallPhone = new("1080x2340 at 420 dpi, 80 px top inset", 1080, 2340, new Rect(0, 0, 1080, 2260), 420,
        0.5925926f, new(640, 1386.6667f), new(640, 1339.2593f), new(0, -23.7037f), 140, 29.1574f, -133.8611f, -357.0185f, -477.6759f);

    /// <summary>
    /// Height decides here: 1136 / 2048 is larger than 640 / 1536, so the canvas stays 1136 high
    /// and widens to 852. With the reference's height and banner, the boxes stand where they do
    /// there.
    /// </summary>
    public static readonly Screen Tablet = new("1536x2048, wider than the reference", 1536, 2048, new Rect(0, 0, 1536, 2048), 264,
        0.5546875f, new(852, 1136), new(852, 1136), Vector2.Zero, 100, 13.75f, -94.75f, -302.5f, -407.75f);

    /// <summary>
    /// The banner of 160 leaves (568.889 − 160 − 413) / 4 = −1.0278, and the negative gap is kept
    /// rather than clamped to zero.
    /// </summary>
    public static readonly Screen Hd = new("1080x1920 at 480 dpi, boxes overlap", 1080, 1920, new Rect(0, 0, 1080, 1920), 480,
        0.5925926f, new(640, 1137.7778f), new(640, 1137.7778f), Vector2.Zero, 160, -1.0278f, -79.9722f, -272.9444f, -363.4167f);

    /// <summary>
    /// The scale fits the safe width, 640 / 1120, not the full 1200 pixels, so the whole canvas is
    /// wider than 640. The safe centre lies 20 pixels right of the screen's and 60 below it, yet
    /// the boxes follow only the vertical shift and keep x = 0.
    /// </summary>
    public static readonly Screen Notched = new("1200x2400, safe area off centre", 1200, 2400, new Rect(60, 40, 1120, 2200), 400,
        0.5714286f, new(685.7143f, 1371.4286f), new(640, 1257.1429f), new(11.4286f, -34.2857f), 128.5714f, 21.75f, -137.0357f, -352.7857f, -466.0357f);

    /// <summary>
    /// Height decides, 1136 / 720, so the scale is above 1. The density estimate is 54 pixels,
    /// about 85 units, and the floor of 100 takes over.
    /// </summary>
    public static readonly Screen Landscape = new("1280x720 at 96 dpi, a desktop window", 1280, 720, new Rect(0, 0, 1280, 720), 96,
        1.5777778f, new(2019.5555f, 1136), new(2019.5555f, 1136), Vector2.Zero, 100, 13.75f, -94.75f, -302.5f, -407.75f);

    public static TheoryData<Screen> Screens => new() { Reference, TallPhone, Tablet, Hd, Notched, Landscape };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_gear_sits_in_its_socket_on_the_machine_s_corner_whatever_the_screen_s_shape(Screen screen)
    {
        var h = new GameHarness(screen.Info).Start();
        var machine = h.Host.Node(GameHarness.View + "/Machine").WorldRect;
        var gear = h.Host.Node(GameHarness.View + "/Setting").WorldRect.Center;

        // The socket's centre is 40 units in from the machine's right and top edges.
        Near(new Vector2(machine.XMax - 40, machine.YMax - 40), gear);
        // ...which is on the screen, and the gear takes its own touches there.
        Assert.True(MathF.Abs(gear.Y) < h.Game.WIN_SIZE.Y / 2 && MathF.Abs(gear.X) < h.Game.WIN_SIZE.X / 2);
        // The gear must be the node hit at its own centre; anything laid over it would take the
        // touch instead.
        Assert.Equal(GameHarness.View + "/Setting", h.Host.HitTest(gear.X, gear.Y)?.Path);
    }

    [Theory]
    [InlineData("landscape", true)]
    [InlineData("reference", false)]
    [InlineData("tablet", false)]
    [InlineData("tall", false)]
    public void A_wide_screen_stands_the_cabinet_s_wings_beside_the_machine_and_a_narrow_one_has_none(string name, bool wings)
    {
        // Attribute arguments must be constants, so the cases carry a name that is turned into a
        // Screen here; any name not listed gives TallPhone.
        var screen = name switch { "landscape" => Landscape, "reference" => Reference, "tablet" => Tablet, _ => TallPhone };
        var h = new GameHarness(screen.Info).Start();
        var left = h.Host.TryNode(GameHarness.View + "/Left Wing");
        var right = h.Host.TryNode(GameHarness.View + "/Right Wing");
        Assert.Equal(wings, left != null);
        Assert.Equal(wings, right != null);
        // Without room for them the picture is never loaded, so its pixels are never decoded.
        Assert.Equal(wings, h.Host.Resources.IsSpriteLoaded("wing"));
        if (!wings) return;

        var machine = h.Host.Node(GameHarness.View + "/Machine").WorldRect;
        var (l, r) = (left!.WorldRect, right!.WorldRect);
        // Mirror images of each other about the machine, at the wing art's own shape, clear of the
        // machine and inside the screen.
        Near(new Vector2(-l.Center.X, l.Center.Y), r.Center);
        // The art is 360 wide and 1136 high, so the height follows from the width.
        Near(l.Width * 1136f / 360f, l.Height);
        Assert.True(l.XMax < machine.X && r.X > machine.XMax, "a wing overlaps the machine");
        Assert.True(l.X > -h.Game.WIN_SIZE.X / 2 && r.XMax < h.Game.WIN_SIZE.X / 2, "a wing leaves the screen");
        Assert.True(l.Height <= h.Game.WIN_SIZE.Y && l.Width >= Game.WING_MIN_WIDTH);
        Assert.Equal("wing", h.Host.SpriteName(GameHarness.View + "/Left Wing"));
        // They are only art: a touch on them reaches the backdrop, as beside them.
        Assert.Equal(GameHarness.View, h.Host.HitTest(l.Center.X, l.Center.Y)?.Path);
    }

    private static Game Started(Screen screen) => new GameHarness(screen.Info).Start().Game;

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_canvas_is_fitted_to_the_safe_area(Screen screen)
    {
        var h = new GameHarness(screen.Info).Start();
        var g = h.Game;

        // A tighter tolerance than the default, because an error in the scale is multiplied by
        // thousands of pixels.
        Near(screen.Scale, g.CanvasScale, 1e-6f);
        Near(screen.WinSize, g.WIN_SIZE);
        Near(screen.SafeSize, g.SAFE_SIZE);
        Near(screen.SafePosition, g.SAFE_POSITION);
        Near(screen.Banner, g.BANNER_HEIGHT);
        Near(screen.Gap, g.BoxGap(Game.REFERENCE_HALF_HEIGHT));
        // An orthographic size is half the visible height, so this makes one world unit equal one
        // canvas unit.
        Near(screen.WinSize.Y * 0.5f, h.Scene.Camera.OrthographicSize);
        Assert.Equal(60, h.Scene.Time.TargetFrameRate);
        Assert.Equal(0.005f, h.Scene.Time.FixedDeltaTime);
        Near(new Vector2(screen.SafePosition.X, screen.SafePosition.Y + screen.Banner * 0.5f), g.PopupCenter);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void AdjustLayout_spaces_the_three_boxes_with_equal_gaps_above_the_banner(Screen screen)
    {
        // The game has already laid the boxes out during the start; the displaced values below
        // make sure the second call does the work.
        var g = Started(screen);
        // Move them away first, so the test sees AdjustLayout place them.
        g.panelBox!.LocalPosition = g.statBox!.LocalPosition = g.buttonBox!.LocalPosition = new Vector3(7, 7, 7);

        g.AdjustLayout();

        Near(new Vector3(0, screen.PanelY, 0), g.panelBox.LocalPosition);
        Near(new Vector3(0, screen.StatY, 0), g.statBox.LocalPosition);
        Near(new Vector3(0, screen.ButtonY, 0), g.buttonBox.LocalPosition);
        // The bottom of the button box plus one gap meets the top of the banner.
        float bannerTop = screen.SafePosition.Y - screen.SafeSize.Y / 2 + screen.Banner;
        // Closes the sum from below: on the reference screen −407.75 − 46.5 − 13.75 = −468, which
        // is −568 + 100.
        Near(bannerTop, screen.ButtonY - Game.BUTTON_BOX_HEIGHT / 2 - screen.Gap);
    }

    [Fact]
    public void A_banner_in_pixels_takes_its_share_of_the_screen_height_plus_five_and_moves_the_boxes()
    {
        var g = Started(Hd);

        // With the flag set, the height is in device pixels: 150 of 1920 is 88.889 units, plus 5
        // gives 93.889.
        g.ResizeViews(150, true);

        Near(1137.7778f * 150 / 1920 + 5, g.BANNER_HEIGHT);
        // Gap (568.889 − 93.889 − 413) / 4 = 15.5.
        Near(68 - 15.5f - 149, g.panelBox!.LocalPosition.Y);
        Near(68 - 31f - 343, g.statBox!.LocalPosition.Y);
        Near(68 - 46.5f - 434.5f, g.buttonBox!.LocalPosition.Y);
    }

    [Fact]
    public void A_banner_in_canvas_units_is_taken_as_it_is()
    {
        var g = Started(Reference);

        g.ResizeViews(120);

        Assert.Equal(120f, g.BANNER_HEIGHT);
        // The gap is (568 − 120 − 413) / 4 = 8.75; neither the extra 5 nor any scaling is applied
        // to the banner.
        Near(68 - 8.75f - 149, g.panelBox!.LocalPosition.Y);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, false)]
    [InlineData(0f, false)]
    [InlineData(-30f, true)]
    public void A_banner_height_of_zero_or_less_falls_back_to_the_density_estimate(float height, bool pixel)
    {
        var g = Started(Hd);
        // Sets a height unlike the estimate of 160, so that the fall back can be seen. 300 is also
        // above 15 percent of the screen height, which shows that the cap does not bind a height
        // passed in.
        g.ResizeViews(300);
        Assert.Equal(300f, g.BANNER_HEIGHT);

        g.ResizeViews(height, pixel);

        Near(Hd.Banner, g.BANNER_HEIGHT);
        Near(Hd.PanelY, g.panelBox!.LocalPosition.Y);
        Near(Hd.ButtonY, g.buttonBox!.LocalPosition.Y);
    }

    [Fact]
    public void A_screen_that_reports_no_density_keeps_the_floor_of_100()
    {
        // With its real density this screen would give 160, so the 100 comes from the missing
        // density alone.
        var g = Started(Hd with { Dpi = 0 });
        Assert.Equal(100f, g.BANNER_HEIGHT);

        g.ResizeViews();
        Assert.Equal(100f, g.BANNER_HEIGHT);
    }

    [Fact]
    public void The_estimate_is_capped_at_15_percent_of_the_screen_height()
    {
        // 90 dp at 960 dpi is 540 pixels, far above 0.15 of the 1136-unit screen.
        var g = Started(Reference with { Dpi = 960 });

        // The cap is 170.4 units here.
        Near(1136 * 0.15f, g.BANNER_HEIGHT);
    }

    [Fact]
    public void AdjustLayout_before_the_game_view_exists_changes_nothing()
    {
        var h = new GameHarness(Reference.Info);
        // Created, not started: no boxes yet.
        Assert.Null(h.Game.panelBox);

        h.Game.ResizeViews(150, true);

        Assert.Null(h.Game.panelBox);
        Assert.Null(h.Game.buttonBox);
        // The height is still computed and kept without boxes to move: 150 units plus 5.
        Near(1136f * 150 / 1136 + 5, h.Game.BANNER_HEIGHT);
    }

    [Fact]
    public void A_popup_built_before_the_banner_loads_keeps_its_place()
    {
        var h = new GameHarness(Hd.Info).Start();
        var g = h.Game;
        g.ShowAlert("Title", "Body", "OK");
        var popup = h.Host.Node("BannerView/Confirm/Popup");
        // The popup stands half a banner above the centre, at y = 80, which keeps it centred in
        // the space over the banner.
        Near(new Vector3(0, Hd.Banner * 0.5f, 0), popup.LocalPosition);
        var before = popup.LocalPosition;
        var panelBefore = g.panelBox!.LocalPosition;

        g.ResizeViews(150, true);

        // Compared exactly, since the popup must not be touched at all, while the panel below must
        // have moved. A popup placed by the new height would stand near 46.9.
        Assert.Equal(before, popup.LocalPosition);
        Assert.Equal(Vector3.Zero, h.Host.Node("BannerView/Confirm").LocalPosition);
        Assert.NotEqual(panelBefore, g.panelBox.LocalPosition);
        // A popup built now centres on the new banner height.
        Near(new Vector2(0, g.BANNER_HEIGHT * 0.5f), g.PopupCenter);
    }

    /// <summary>
    /// The limit itself passes, and a NaN on either side fails because its comparison is false.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = Tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= Tolerance && MathF.Abs(expected.Y - actual.Y) <= Tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Measures the straight distance between the points, where the Vector2 form checks each axis
    /// by itself.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).Length() <= Tolerance, $"expected {expected}, got {actual}");
    }
}
