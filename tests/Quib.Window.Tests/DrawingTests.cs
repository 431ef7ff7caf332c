using System.Text.Json;

namespace Quib.Window.Tests;

/// <summary>
/// What the window draws: few draw calls in the game view (at rest, spinning, with a dialog up),
/// counted by MonoGame's own metrics, and no frames at all while the machine is at rest.
/// </summary>
[Collection("window")]
public sealed class DrawingTests
{
    /// <summary>The most draw calls a frame of the game view may take.</summary>
    private const int MostDrawCalls = 10;

    private readonly XDisplay _display;

    public DrawingTests(XDisplay display) => _display = display;

    private static (long Frame, long FramesDrawn, long DrawCalls) Counts(GameRun run, string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(run.Result.PathOf(name)));
        var root = doc.RootElement;
        return (root.GetProperty("frame").GetInt64(), root.GetProperty("framesDrawn").GetInt64(), root.GetProperty("drawCalls").GetInt64());
    }

    [Fact]
    public void The_machine_takes_few_draw_calls_at_rest_spinning_and_under_a_dialog_and_draws_nothing_at_rest()
    {
        var run = GameRun.Start(_display, GameRuns.LosingSeed,
        [
            // MonoGame catches up on the slow first frames with updates before it draws again, so the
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
    }
}
