namespace Quib.Window.Tests;

/// <summary>Runs the demo once in a window and checks its screenshot at known points.</summary>
public sealed class DemoRun : IDisposable
{
    public DemoRun(XDisplay display)
    {
        Result = App.Run(display.Name, ["wait 10f", "screenshot {dir}/demo.png", "dump {dir}/tree.json", "quit"]);
        Assert.True(Result.ExitCode == 0, $"exit {Result.ExitCode}: {Result.Stderr}");
        Shot = new Picture(Result.PathOf("demo.png"));
    }

    public AppResult Result { get; }
    public Picture Shot { get; }

    public void Dispose() => Result.Dispose();
}

[Collection("window")]
public sealed class DemoScreenshotTests
{
    private static readonly (int, int, int) Yellow = (255, 255, 0), Green = (0, 160, 0), Navy = (0, 0, 128);
    private static readonly (int, int, int) Magenta = (200, 0, 200), Cyan = (0, 200, 200), Orange = (255, 128, 0), Grey = (64, 64, 64);

    private static DemoRun? _run;
    private readonly DemoRun _demo;

    public DemoScreenshotTests(XDisplay display) => _demo = _run ??= SharedRuns.Keep(new DemoRun(display));

    [Fact]
    public void The_screenshot_is_the_device_screen_size()
    {
        Assert.Equal(640, _demo.Shot.Width);
        Assert.Equal(1136, _demo.Shot.Height);
    }

    // Panels of 240 × 140, 140 × 90 and 60 × 44 from a 24-pixel sprite with 8-pixel borders: the
    // corner stays 8 pixels square, the pixel just past it is edge, the middle is centre.
    [Theory]
    [InlineData(54, 82, "yellow")] // large: top-left corner
    [InlineData(60, 82, "green")] // large: just right of it, top edge
    [InlineData(54, 90, "green")] // large: just below it, left edge
    [InlineData(286, 214, "yellow")] // large: bottom-right corner
    [InlineData(170, 148, "navy")] // large: centre
    [InlineData(324, 82, "yellow")] // medium: top-left corner
    [InlineData(332, 82, "green")]
    [InlineData(456, 164, "yellow")] // medium: bottom-right corner
    [InlineData(390, 123, "navy")]
    [InlineData(494, 82, "yellow")] // small: top-left corner
    [InlineData(502, 82, "green")]
    [InlineData(546, 118, "yellow")] // small: bottom-right corner
    [InlineData(546, 110, "green")]
    [InlineData(520, 100, "navy")]
    public void Nine_slice_panels_keep_their_corners_at_every_size(int x, int y, string colour)
    {
        var expected = colour switch { "yellow" => Yellow, "green" => Green, _ => Navy };
        Assert.True(Picture.Near(_demo.Shot[x, y], expected), $"({x}, {y}) is {_demo.Shot[x, y]}, expected {colour}");
    }

    [Fact]
    public void The_backdrop_repeats_its_tile_from_the_bottom_left()
    {
        // The 16-pixel tile: magenta top-left and bottom-right quarters, cyan in the others.
        var shot = _demo.Shot;
        for (int y = 900; y < 1060; y++)
        {
            for (int x = 0; x < 640; x++)
            {
                int u = x % 16, v = (1136 - 1 - y) % 16;
                bool top = v >= 8;
                var expected = (u < 8) == top ? Magenta : Cyan;
                Assert.True(Picture.Near(shot[x, y], expected), $"({x}, {y}) is {shot[x, y]}");
            }
        }
    }

    [Theory]
    [InlineData(280, 338, "orange")] // child inside its mask
    [InlineData(150, 338, "grey")] // the mask's own graphic
    [InlineData(310, 338, "backdrop")] // child beyond the right edge of the mask
    [InlineData(390, 338, "backdrop")]
    [InlineData(260, 270, "backdrop")] // child above the mask
    [InlineData(260, 410, "backdrop")] // child below the mask
    public void A_masked_child_draws_only_inside_its_mask(int x, int y, string what)
    {
        var c = _demo.Shot[x, y];
        switch (what)
        {
            case "orange": Assert.True(Picture.Near(c, Orange), $"({x}, {y}) is {c}"); break;
            case "grey": Assert.True(Picture.Near(c, Grey), $"({x}, {y}) is {c}"); break;
            default: Assert.True(Picture.Near(c, Magenta) || Picture.Near(c, Cyan), $"({x}, {y}) is {c}, the clipped child leaked"); break;
        }
    }

    [Fact]
    public void The_outlined_label_draws_its_outline_colour_around_white_text()
    {
        // The label box: 300 × 60 centred at canvas (150, 230), pixels 320..620 × 308..368.
        int red = 0, white = 0, redOutside = 0;
        for (int y = 300; y < 376; y++)
        {
            for (int x = 320; x < 620; x++)
            {
                var (r, g, b) = _demo.Shot[x, y];
                if (r > 220 && g < 50 && b < 50) red++;
                if (r > 235 && g > 235 && b > 235) white++;
            }
        }
        // Nothing else in the demo is pure red: the backdrop around the mask has none.
        for (int y = 430; y < 480; y++)
            for (int x = 0; x < 640; x++)
            {
                var (r, g, b) = _demo.Shot[x, y];
                if (r > 220 && g < 50 && b < 50) redOutside++;
            }
        Assert.True(red > 100, $"only {red} outline pixels");
        Assert.True(white > 100, $"only {white} text pixels");
        Assert.Equal(0, redOutside);
    }

    [Fact]
    public void The_dump_lists_the_view_roots_and_widget_state()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(_demo.Result.PathOf("tree.json")));
        var roots = doc.RootElement.GetProperty("nodes").EnumerateArray().Select(n => n.GetProperty("name").GetString()).ToList();
        Assert.Equal(new[] { "GameView", "FreeView", "InfoView", "BannerView" }, roots);
        var text = File.ReadAllText(_demo.Result.PathOf("tree.json"));
        Assert.Contains("\"path\": \"GameView/Demo/Button Box/Spin\"", text, StringComparison.Ordinal);
        Assert.Contains("\"sprite\": \"bt_spin\"", text, StringComparison.Ordinal);
        Assert.Contains("\"text\": \"Oops\\u003Ci\\u003E!\\u003C/i\\u003E\"", text, StringComparison.Ordinal);
    }
}
