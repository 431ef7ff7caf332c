using System.Text.Json;
using Quib.Engine;

namespace Quib.Window.Tests;

/// <summary>
/// What the window draws: few draw calls in the game view (at rest, spinning, with a dialog up),
/// no frames at all while the machine is at rest, and only the moving part while it spins.
/// </summary>
[Collection("window")]
public sealed class DrawingTests
{
    /// <summary>The most draw calls a frame of the game view may take.</summary>
    private const int MostDrawCalls = 10;

    private readonly XDisplay _display;

    public DrawingTests(XDisplay display) => _display = display;

    private static (long Frame, long FramesDrawn, long DrawCalls, long PixelsDrawn) Counts(GameRun run, string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(run.Result.PathOf(name)));
        var root = doc.RootElement;
        return (root.GetProperty("frame").GetInt64(), root.GetProperty("framesDrawn").GetInt64(), root.GetProperty("wholeFrameCalls").GetInt64(),
            root.GetProperty("pixelsDrawn").GetInt64());
    }

    [Fact]
    public void The_machine_takes_few_draw_calls_at_rest_spinning_and_under_a_dialog_and_draws_nothing_at_rest()
    {
        var run = GameRun.Start(_display, GameRuns.LosingSeed,
        [
            // The window catches up on the slow first frames with updates before it draws again, so the
            // first dump waits a second of frames, enough for a few drawn ones even on a loaded machine.
            "wait 1s",
            "dump {dir}/rest-a.json",
            "screenshot {dir}/rest-a.png",
            "wait 2s",
            "dump {dir}/rest-b.json",
            "screenshot {dir}/rest-b.png",
            "dump {dir}/rest-c.json",
            "press " + GameRun.SpinButton,
            "wait 1s",
            "dump {dir}/spinning.json",
            "wait 5s",
            "press GameView/GameView/Button Box/Leaderboard",
            "wait 1s",
            "dump {dir}/dialog.json",
            "quit",
        ]);

        var restA = Counts(run, "rest-a.json");
        var restB = Counts(run, "rest-b.json");
        var restC = Counts(run, "rest-c.json");
        var spinning = Counts(run, "spinning.json");
        var dialog = Counts(run, "dialog.json");

        foreach (var (name, c) in new[] { ("at rest", restA), ("spinning", spinning), ("with the sign-in dialog", dialog) })
        {
            Assert.True(c.DrawCalls > 0, $"{name}: no draw calls were counted");
            Assert.True(c.DrawCalls <= MostDrawCalls, $"{name}: {c.DrawCalls} draw calls, more than {MostDrawCalls}");
        }

        // Two seconds at rest draw the frame the screenshot asked for and at most a couple that the
        // window system asked for (a late exposure or focus on a loaded machine), not 120.
        Assert.True(restB.Frame - restA.Frame >= 120, $"only {restB.Frame - restA.Frame} frames ran in two seconds");
        Assert.True(restB.FramesDrawn - restA.FramesDrawn <= 3, $"{restB.FramesDrawn - restA.FramesDrawn} frames drawn in two seconds at rest");
        // ...and that frame is the same picture.
        var a = new Picture(run.Result.PathOf("rest-a.png"));
        var b = new Picture(run.Result.PathOf("rest-b.png"));
        for (int y = 0; y < a.Height; y += 3)
            for (int x = 0; x < a.Width; x += 3)
                Assert.Equal(a[x, y], b[x, y]);

        // A spin is drawn as it moves (the frame-by-frame rule is the game tests' business).
        long spinFrames = spinning.Frame - restC.Frame;
        Assert.True(spinning.FramesDrawn - restC.FramesDrawn >= 10,
            $"only {spinning.FramesDrawn - restC.FramesDrawn} of {spinFrames} frames after the press were drawn");
        // ...but only where it moves: the turning reels take well under half of the screen.
        long screen = (long)a.Width * a.Height;
        Assert.True(spinning.PixelsDrawn > 0 && spinning.PixelsDrawn < screen / 2,
            $"a spinning frame drew {spinning.PixelsDrawn} of the screen's {screen} pixels");
    }

    /// <summary>
    /// The window draws again only what changed and puts only that on the window; with the redraw
    /// check on, it also draws every such frame whole into a second target and compares the two
    /// pixel by pixel, and compares what the window shows with a whole present. A run through a win
    /// whose cells pulse, the free-credits view with its countdowns, the glowing FREE button, a spin
    /// and a dialog must draw many frames in part and every one of them must match.
    /// </summary>
    [Fact]
    public void Every_frame_drawn_in_part_has_the_pixels_of_a_whole_redraw()
    {
        var run = GameRun.Start(_display, GameRuns.WinningSeed,
        [
            "wait 30f",
            "press " + GameRun.SpinButton,
            "wait 0.5s",
            "dump {dir}/spinning.json",
            "wait 6.5s",
            "screenshot {dir}/win.png",
            "press " + FreeCreditsWindowTests.FreeButton,
            "wait 2.2s",
            "screenshot {dir}/free.png",
            "press " + FreeCreditsWindowTests.Popup + "/Close",
            "wait 1.5s",
            "screenshot {dir}/glow.png",
            "press GameView/GameView/Button Box/Leaderboard",
            "wait 1s",
            "dump {dir}/end.json",
            "quit",
        ], new Dictionary<string, string> { [Quib.Engine.Desktop.DesktopHost.CheckRedrawsVariable] = "1" });

        using var doc = JsonDocument.Parse(File.ReadAllText(run.Result.PathOf("end.json")));
        var root = doc.RootElement;
        long checks = root.GetProperty("redrawChecks").GetInt64();
        long mismatches = root.GetProperty("redrawMismatches").GetInt64();
        Assert.True(mismatches == 0, $"{mismatches} of {checks} frames differed from a whole redraw:\n{run.Result.Stderr}");
        Assert.DoesNotContain("differs from a whole redraw", run.Result.Stderr);
        // Every drawn frame was checked, and there were plenty (the checks are slow, so a loaded
        // machine catches up on some frames without drawing them; a quiet one draws over 150).
        Assert.Equal(root.GetProperty("framesDrawn").GetInt64(), checks);
        Assert.True(checks >= 60, $"only {checks} frames were drawn and checked");
        // Frames changed in places go to the window in those places alone (Mesa's GL copies parts of
        // its back buffer), and what the window shows, read back from the X server, is every time
        // what presenting the whole frame would show.
        long partial = root.GetProperty("partialPresents").GetInt64();
        long windowChecks = root.GetProperty("windowChecks").GetInt64();
        Assert.True(partial >= 40, $"only {partial} frames were put on the window in parts");
        Assert.Equal(partial, windowChecks);
        Assert.Equal(0, root.GetProperty("windowMismatches").GetInt64());
        // The win is on screen (its cells pulse), so the pictures checked include its steps, and
        // from its second beat on those steps are pictures put back from the kept ones.
        Assert.True(new SceneTree(run.Result.PathOf("end.json")).Number(GameRun.WinLabel) > 0, "the seed's spin did not win");
        long putBack = root.GetProperty("regionsPutBack").GetInt64();
        Assert.True(putBack >= 10, $"only {putBack} changed rectangles were put back from kept pictures under the check");
    }

    /// <summary>
    /// A win left on the machine goes round the same few looks twice a second: once each look has
    /// been drawn twice, every step of the pulse puts its cells back from the pictures the window
    /// kept of them, in one draw call, and draws none of their layers again.
    /// </summary>
    [Fact]
    public void A_win_left_pulsing_puts_its_cells_back_from_kept_pictures_in_one_call_a_step()
    {
        var run = GameRun.Start(_display, GameRuns.WinningSeed,
        [
            "wait 30f",
            "press " + GameRun.SpinButton,
            // The spin, the count up to the new balance, and two beats of the pulse.
            "wait 8s",
            "dump {dir}/pulse-a.json",
            "wait 2s",
            "dump {dir}/pulse-b.json",
            "quit",
        ]);

        JsonElement Root(string name) => JsonDocument.Parse(File.ReadAllText(run.Result.PathOf(name))).RootElement;
        var a = Root("pulse-a.json");
        var b = Root("pulse-b.json");
        Assert.True(new SceneTree(run.Result.PathOf("pulse-b.json")).Number(GameRun.WinLabel) > 0, "the seed's spin did not win");
        long drawn = b.GetProperty("framesDrawn").GetInt64() - a.GetProperty("framesDrawn").GetInt64();
        long putBack = b.GetProperty("regionsPutBack").GetInt64() - a.GetProperty("regionsPutBack").GetInt64();
        // Two seconds of a pulse at the animation's steps (a loaded machine may run some of them late, in one frame).
        Assert.InRange(drawn, FrameTime.AnimationSteps, 2 * FrameTime.AnimationSteps + 2);
        // Every step puts back at least one cell, and all the steps the same number of them.
        Assert.True(putBack >= drawn, $"{drawn} pulse steps put back only {putBack} rectangles");
        Assert.True(putBack % drawn == 0, $"{drawn} pulse steps put back {putBack} rectangles: some step drew a cell again");
        // The last step's only draw call is the one that put the cells back.
        Assert.Equal(1, b.GetProperty("drawCalls").GetInt64());
    }
}

/// <summary>
/// Mesa's software GL draws the game on two threads, more for a screen of many pixels, or on as
/// many as the player's own setting says.
/// </summary>
[Collection("window")]
public sealed class SoftwareRasterizerTests
{
    private readonly XDisplay _display;

    public SoftwareRasterizerTests(XDisplay display) => _display = display;

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("5", null, false)]
    [InlineData(null, "1440x2560", false)]
    [InlineData("5", "1440x2560", false)]
    [InlineData(null, null, true)]
    public void The_software_rasterizer_runs_on_threads_for_the_screen_unless_the_player_says_otherwise(string? setting, string? screen, bool preloaded)
    {
        var env = new Dictionary<string, string>();
        if (setting != null) env[Quib.Engine.Desktop.SoftwareRasterizer.ThreadsVariable] = setting;
        // A preloaded library (here libfaketime, passing the real time through) may read the
        // environment on its own threads: the game then adds nothing to it, and Mesa keeps its own
        // count, a thread a core up to its sixteen.
        if (preloaded) env["LD_PRELOAD"] = ClockWindowTests.FakeTime();
        int threads = setting != null ? int.Parse(setting, System.Globalization.CultureInfo.InvariantCulture)
            : preloaded ? Math.Min(Environment.ProcessorCount, 16)
            : screen == null ? Quib.Engine.Desktop.SoftwareRasterizer.Threads
            : Quib.Engine.Desktop.SoftwareRasterizer.ThreadsFor(1440, 2560, Environment.ProcessorCount);
        var app = App.Start(_display.Name, ["wait 4s", "quit"], extraArgs: screen != null ? ["--screen", screen] : null, env: env,
            unset: setting == null ? [Quib.Engine.Desktop.SoftwareRasterizer.ThreadsVariable] : null);
        try
        {
            int seen = 0;
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!app.HasExited && DateTime.UtcNow < until)
            {
                seen = Math.Max(seen, RasterizerThreads(app.ProcessId));
                if (seen > 0) break;
                Thread.Sleep(100);
            }
            // The threads come with the GL context, all at once.
            Thread.Sleep(300);
            if (!app.HasExited) seen = Math.Max(seen, RasterizerThreads(app.ProcessId));
            Assert.Equal(threads, seen);
        }
        finally
        {
            app.Kill();
        }
    }

    private static int RasterizerThreads(int pid)
    {
        int n = 0;
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal)) n++;
                }
                catch (IOException) { }
            }
        }
        catch (DirectoryNotFoundException) { }
        return n;
    }
}
