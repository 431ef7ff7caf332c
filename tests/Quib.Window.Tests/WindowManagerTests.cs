using Quib.Engine.Desktop;

namespace Quib.Window.Tests;

/// <summary>
/// The game's window under openbox, seen as the player sees it: the root window's picture, not the
/// game's own screenshot, so a frame presented into buffers of the wrong size shows as it did on
/// the screen. Each run's own screenshot, taken at its end, is the picture the window must show.
/// </summary>
[Collection("window")]
public sealed class WindowManagerTests
{
    private const int ScreenW = 450, ScreenH = 800;

    private readonly OpenboxDisplay _display;

    public WindowManagerTests(OpenboxDisplay display) => _display = display;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_shows_the_whole_machine_within_a_second_and_after_the_window_manager_resizes_it(bool ads)
    {
        using var work = new TempFolder("quib-openbox-");
        var env = new Dictionary<string, string>();
        if (ads)
        {
            // Ads on, the banner's room kept, and no banner that could arrive and mend a broken frame.
            env["QUIB_ADS__NETWORK"] = "house";
            env["QUIB_ADS__FILLRATE"] = "1";
            env["QUIB_ADS__LOADLATENCY"] = "60";
        }
        string[] args = ["--data-dir", Path.Combine(work.Path, "data"), "--cache-dir", Path.Combine(work.Path, "cache"),
            "--screen", $"{ScreenW}x{ScreenH}", "--dpi", "160", "--mute", "--seed", "3"];
        // The run's own screenshot comes last: drawing it would mend the window's picture.
        var app = App.Start(_display.Name, ["wait 14s", "screenshot {dir}/own.png", "quit"], args, env, standardArgs: false);
        var shots = new List<(string When, XwdPicture Root, (int X, int Y, int Width, int Height) Area)>();
        AppResult result;
        try
        {
            var window = XTools.WaitForWindow(_display.Name, app);
            Thread.Sleep(1000);
            shots.Add(("a second after the window showed", XTools.RootWindow(_display.Name), XTools.ClientArea(_display.Name, window)));
            Assert.Equal((ScreenW, ScreenH), (shots[0].Area.Width, shots[0].Area.Height));

            foreach (var (w, h) in new[] { (600, 900), (ScreenW, ScreenH) })
            {
                // xdotool asks for the size; openbox, which manages the window, applies it.
                XTools.Run(_display.Name, "xdotool", "xdotool", "windowsize", window, w.ToString(), h.ToString());
                var until = DateTime.UtcNow.AddSeconds(10);
                while (XTools.ClientArea(_display.Name, window) is var a && (a.Width, a.Height) != (w, h))
                {
                    Assert.True(DateTime.UtcNow < until, $"openbox did not make the window {w}x{h} in 10 s: it is {a.Width}x{a.Height}");
                    Thread.Sleep(20);
                }
                Thread.Sleep(1000);
                shots.Add(($"a second after openbox made it {w}x{h}", XTools.RootWindow(_display.Name), XTools.ClientArea(_display.Name, window)));
            }
            Assert.False(app.HasExited, "the run ended before the window's pictures were taken: the machine is too loaded for this script's 14 s");
        }
        finally
        {
            result = app.Finish(60);
        }
        using (result)
        {
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
            var own = new Picture(result.PathOf("own.png"));
            Assert.Equal((ScreenW, ScreenH), (own.Width, own.Height));
            foreach (var (when, root, area) in shots) AssertShowsMachine(when, root, area, own);
        }
    }

    [Fact]
    public void The_button_under_the_pointer_is_drawn_differently_and_a_still_pointer_draws_nothing()
    {
        using var work = new TempFolder("quib-hover-");
        string[] args = ["--data-dir", Path.Combine(work.Path, "data"), "--screen", $"{ScreenW}x{ScreenH}", "--dpi", "160", "--mute", "--seed", "3"];
        var app = App.Start(_display.Name,
        [
            "wait 1s", "screenshot {dir}/plain.png", "dump {dir}/layout.json",
            "wait 5s", "dump {dir}/still-a.json", "wait 2s", "dump {dir}/still-b.json", "screenshot {dir}/hover.png", "quit",
        ], args, standardArgs: false);
        AppResult result;
        try
        {
            var window = XTools.WaitForWindow(_display.Name, app);
            WaitForFile(app, "layout.json");
            var tree = new SceneTree(Path.Combine(app.Folder, "layout.json"));
            var (x0, y0, x1, y1) = WindowPixels(tree, tree.First(GameRun.SpinButton));
            // The game follows the pointer while it is the active window.
            XTools.Run(_display.Name, "xdotool", "xdotool", "windowactivate", "--sync", window);
            // Moved there in steps, as a hand moves it, well before the first of the two still dumps.
            foreach (var (x, y) in new[] { (x0 - 40, y0 - 40), ((x0 + x1) / 2 - 5, (y0 + y1) / 2 - 5), ((x0 + x1) / 2, (y0 + y1) / 2) })
            {
                XTools.Run(_display.Name, "xdotool", "xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());
                Thread.Sleep(100);
            }
        }
        catch
        {
            app.Kill();
            throw;
        }
        result = app.Finish(60);
        using (result)
        {
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
            long Drawn(string name)
            {
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(result.PathOf(name)));
                return doc.RootElement.GetProperty("framesDrawn").GetInt64();
            }
            // Two seconds with the pointer resting on the button: not one frame drawn.
            Assert.Equal(Drawn("still-a.json"), Drawn("still-b.json"));

            var tree = new SceneTree(result.PathOf("layout.json"));
            var plain = new Picture(result.PathOf("plain.png"));
            var hover = new Picture(result.PathOf("hover.png"));
            var (x0, y0, x1, y1) = WindowPixels(tree, tree.First(GameRun.SpinButton));
            // A lighter frame just outside the button's edges, and the rest of the machine as it was.
            int lighter = 0, edge = 0, elsewhere = 0;
            int Lightening(int x, int y) => hover[x, y].R + hover[x, y].G + hover[x, y].B - plain[x, y].R - plain[x, y].G - plain[x, y].B;
            for (int x = x0; x < x1; x++)
            {
                // Above the button and below it, the most each column got lighter within a few pixels of the edge.
                foreach (var (from, to) in new[] { (y0 - 8, y0), (y1, y1 + 8) })
                {
                    edge++;
                    int most = 0;
                    for (int y = from; y < to; y++) most = Math.Max(most, Lightening(x, y));
                    if (most > 90) lighter++;
                }
            }
            for (int y = 0; y < plain.Height; y += 4)
                for (int x = 0; x < x0 - 20; x += 4)
                    if (!Picture.Near(plain[x, y], hover[x, y], 8)) elsewhere++;
            Assert.True(lighter > edge * 0.8, $"only {lighter} of {edge} pixels along the button's edges are lighter with the pointer on it");
            Assert.Equal(0, elsewhere);
        }
    }

    [Fact]
    public void The_keyboard_of_the_desktop_works_the_views_Tab_and_Return_open_free_credits_and_Escape_closes_them()
    {
        using var work = new TempFolder("quib-keys-");
        string[] args = ["--data-dir", Path.Combine(work.Path, "data"), "--screen", $"{ScreenW}x{ScreenH}", "--dpi", "160", "--mute"];
        var app = App.Start(_display.Name, ["wait 1s", "dump {dir}/ready.json", "wait 4s", "dump {dir}/opened.json", "wait 3s", "dump {dir}/closed.json", "quit"], args, standardArgs: false);
        AppResult result;
        try
        {
            var window = XTools.WaitForWindow(_display.Name, app);
            WaitForFile(app, "ready.json");
            // Typed on the X server's keyboard, as a player types: Tab to the gear, Tab to FREE, Return.
            // Through openbox, as a click on the window would: the game hears keys only while it is the active window.
            XTools.Run(_display.Name, "xdotool", "xdotool", "windowactivate", "--sync", window);
            Thread.Sleep(300);
            foreach (var key in new[] { "Tab", "Tab", "Return" })
            {
                XTools.Run(_display.Name, "xdotool", "xdotool", "key", key);
                Thread.Sleep(150);
            }
            WaitForFile(app, "opened.json");
            XTools.Run(_display.Name, "xdotool", "xdotool", "key", "Escape");
        }
        catch
        {
            app.Kill();
            throw;
        }
        result = app.Finish(60);
        using (result)
        {
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
            var opened = new SceneTree(result.PathOf("opened.json"));
            Assert.NotEmpty(opened.All("BannerView/BG/Popup/Close"));
            Assert.Empty(new SceneTree(result.PathOf("closed.json")).All("BannerView/BG"));
        }
    }

    /// <summary>Waits until the run has written <paramref name="name"/> in its folder as whole JSON.</summary>
    private static void WaitForFile(RunningApp app, string name)
    {
        var path = Path.Combine(app.Folder, name);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            Assert.True(DateTime.UtcNow < until && !app.HasExited, $"the run wrote no {name}");
            try
            {
                if (File.Exists(path))
                {
                    using var _ = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
                    return;
                }
            }
            catch (System.Text.Json.JsonException) { }
            catch (IOException) { }
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_in_a_message_box_and_exits_with_1()
    {
        using var work = new TempFolder("quib-second-");
        string[] args = ["--data-dir", Path.Combine(work.Path, "data"), "--screen", $"{ScreenW}x{ScreenH}", "--dpi", "160", "--mute"];
        var first = App.Start(_display.Name, ["wait 30s", "quit"], args, standardArgs: false);
        RunningApp? second = null;
        try
        {
            XTools.WaitForWindow(_display.Name, first);
            // Started as from a desktop launcher: no terminal, and nothing that keeps the box away.
            second = App.Start(_display.Name, null, args, new Dictionary<string, string> { ["QUIB_NO_MESSAGE_BOX"] = "" }, standardArgs: false);
            var box = XTools.WaitForWindow(_display.Name, second, named: Quib.App.Program.RefusalTitle);
            Assert.False(second.HasExited, "the second copy did not wait for the box to be closed");
            // The box's button takes Return, as a player would press it.
            XTools.Run(_display.Name, "xdotool", "xdotool", "windowfocus", box);
            XTools.Run(_display.Name, "xdotool", "xdotool", "key", "Return");
            using var refused = second.Finish(30);
            second = null;
            Assert.Equal(1, refused.ExitCode);
            Assert.Contains("already running with this data folder", refused.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            second?.Kill();
            first.Kill();
        }
    }

    /// <summary>A dumped node's rectangle in the window's pixels while it shows the screen at its own size.</summary>
    private static (int X0, int Y0, int X1, int Y1) WindowPixels(SceneTree tree, DumpNode node)
    {
        var screen = tree.First("GameView/GameView");
        float k = ScreenW / screen.Width;
        return ((int)MathF.Round((node.X - screen.X) * k), (int)MathF.Round((screen.Y + screen.Height - node.Y - node.Height) * k),
            (int)MathF.Round((node.X + node.Width - screen.X) * k), (int)MathF.Round((screen.Y + screen.Height - node.Y) * k));
    }

    /// <summary>
    /// The machine fills its letterboxed place in the client area: in every eighth of its height
    /// the window's pixels are the run's own picture, scaled as the window scales it.
    /// </summary>
    private static void AssertShowsMachine(string when, XwdPicture root, (int X, int Y, int Width, int Height) area, Picture own)
    {
        Assert.True(area.X >= 0 && area.Y >= 0 && area.X + area.Width <= root.Width && area.Y + area.Height <= root.Height,
            $"{when}: the client area {area} is not on the {root.Width}x{root.Height} screen");
        var (ox, oy, s) = DesktopHost.Fit(area.Width, area.Height, own.Width, own.Height);
        const int Bands = 8, Step = 3;
        var report = new List<string>();
        bool bad = false;
        for (int band = 0; band < Bands; band++)
        {
            int y0 = own.Height * band / Bands, y1 = own.Height * (band + 1) / Bands;
            int differ = 0, total = 0, black = 0;
            for (int y = y0; y < y1; y += Step)
            {
                for (int x = 1; x < own.Width - 1; x += Step)
                {
                    int rx = area.X + (int)(ox + (x + 0.5f) * s), ry = area.Y + (int)(oy + (y + 0.5f) * s);
                    var seen = root[rx, ry];
                    var want = own[x, y];
                    if (!Picture.Near(seen, want, 64)) differ++;
                    if (seen == (0, 0, 0)) black++;
                    total++;
                }
            }
            double share = differ / (double)total;
            report.Add($"band {band}: {share:P0} differ, {black * 100 / total}% black");
            if (share > 0.10) bad = true;
        }
        Assert.False(bad, $"{when}, the window does not show the machine: {string.Join("; ", report)}");
    }
}
