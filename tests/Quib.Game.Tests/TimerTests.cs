/*
 * Runs the countdown against a clock that moves only when the test moves it, and checks the
 * label's text, the timer's status and the number of callbacks. Bench builds the scene: Set starts
 * a countdown relative to the current clock, At jumps to a time counted from T0, and Run steps
 * through frames. At and Run both end in Frame, which notes changes of the label. The table of
 * cases gives each script a new Bench, and the later tests check the formatting, the full series
 * of texts and a callback that starts the timer again.
 */
using Quib.Engine;
using Quib.Engine.Headless;

namespace Quib.Game.Tests;

/// <summary>The countdown on a node of a bare headless scene whose UTC clock the test sets by hand.</summary>
public class TimerTests
{
    /// <summary>A quarter second past a whole second, so the countdown's first text and its refreshes differ as on a real clock.</summary>
    private static readonly DateTime T0 = new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc).AddMilliseconds(250);

    public sealed class Bench
    {
        public Bench()
        {
            Host = new HeadlessHost(utcStart: T0);
            // The timer sits on the button and the label on a child node, so a test can destroy
            // the label and leave the timer running.
            var node = new Node("Button");
            node.SetParent(Host.Scene.CreateRoot("View"));
            Node = node;
            var labelNode = new Node("Countdown");
            labelNode.SetParent(node);
            Label = labelNode.AddComponent<Label>();
            // A marker text: if it is still there at the end, the timer did not write to the
            // label.
            Label.Text = "before";
            Timer = node.AddComponent<Timer>();
        }

        public HeadlessHost Host { get; }
        public Node Node { get; }
        public Label Label { get; }
        public Timer Timer { get; }
        public int Calls { get; private set; }

        /// <summary>Every text the label showed, in order, each change once.</summary>
        public List<string> Shown { get; } = new();

        /// <summary>How many times the label's text was changed.</summary>
        public int Changes { get; private set; }

        /// <summary>
        /// Zero or negative seconds put the target at or before now, which ends the countdown
        /// inside SetTimer. Calls counts only callbacks passed through here.
        /// </summary>
        public void Set(double seconds, string prefix = "", string format = Timer.HMS) =>
            Timer.SetTimer(Host.Clock.UtcNow.AddSeconds(seconds), Label, () => Calls++, prefix, format);

        /// <summary>Sets the clock to <paramref name="seconds"/> after the start and runs one frame.</summary>
        public void At(double seconds)
        {
            // Counted from T0 and not from the present clock, so a smaller number than before
            // moves the clock back.
            Host.Clock.UtcNow = T0.AddSeconds(seconds);
            Frame();
        }

        /// <summary>Runs frames of 1/60 s (the clock moving with them) for <paramref name="seconds"/>.</summary>
        public void Run(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
            {
                // The tick division cuts, so sixty frames fall 40 ticks short of a second. Cases
                // that must reach an end therefore run longer than the countdown, such as 3 s for
                // one of 2 s.
                Host.Clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
                Frame();
            }
        }

        private void Frame()
        {
            int version = Label.Version;
            // The frame itself gets a step of 0; the countdown can advance only by the UTC clock.
            Host.Scene.Frame(0);
            // Comparing versions around the frame leaves out text written by SetTimer or Reset
            // outside it, and adds at most one change per frame.
            if (Label.Version == version) return;
            Changes++;
            Shown.Add(Label.Text);
        }
    }

    /// <summary>A case: what the test does, then the label's text, the timer's status and the callbacks counted.</summary>
    public sealed record Case(string Name, Action<Bench> Script, string Text, int Status, int Calls)
    {
        /// <summary>
        /// Gives the test runner the name to show instead of the record's printed members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Status is 0 before a timer is set, 1 while it runs and -1 once it has ended. Times are cut
    /// to whole seconds: 90 s seen at 0.8 s leaves 89.2 and shows 01:29. With the clock moved to
    /// 3590 s before the start, a 60 s countdown has 3650 s left and shows 01:00:50.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("target now: finished inside SetTimer, label untouched", b => b.Set(0), "before", -1, 1),
        new("target past: finished inside SetTimer, label untouched", b => b.Set(-90), "before", -1, 1),
        new("Reset on a timer never set does nothing", b => { b.Timer.Reset(T0.AddMinutes(1)); b.Run(70); }, "before", 0, 0),
        new("90 s under mm:ss with a prefix, right after SetTimer", b => b.Set(90, "Next Ad in ", Timer.MS), "Next Ad in 01:30", 1, 0),
        new("90 s, one second later: the components are cut", b => { b.Set(90, "Next Ad in ", Timer.MS); b.At(0.8); }, "Next Ad in 01:29", 1, 0),
        new("90 s, at the end the label empties and the callback runs once", b => { b.Set(90, "Next Ad in ", Timer.MS); b.Run(95); }, "", -1, 1),
        new("59.9 s shows 59, never rounded", b => b.Set(59.9), "00:00:59", 1, 0),
        new("more than a day shows its whole hours", b => b.Set(86400 + 2 * 3600 + 3 * 60 + 4), "26:03:04", 1, 0),
        new("an hour and more under mm:ss shows the hours in front", b => b.Set(3600 + 5 * 60, "", Timer.MS), "01:05:00", 1, 0),
        new("a day or more counts down through the day's end without wrapping", b => { b.Set(86400 + 2); b.Run(3); }, "23:59:59", 1, 0),
        new("Reset after the end starts again with label, prefix and pattern", b =>
        {
            // Reset takes only a new target, so the label, prefix and pattern seen in the result
            // come from this first call.
            b.Set(2, "Next Ad in ", Timer.MS);
            b.Run(3);
            b.Timer.Reset(b.Host.Clock.UtcNow.AddSeconds(61));
        }, "Next Ad in 01:01", 1, 1),
        new("Reset after the end runs the callback again at the new end", b =>
        {
            // The callback is kept as well: it runs once at 2 s and again 5 s after the reset,
            // within the 7 s run.
            b.Set(2);
            b.Run(3);
            b.Timer.Reset(b.Host.Clock.UtcNow.AddSeconds(5));
            b.Run(7);
        }, "", -1, 2),
        new("Reset while running moves the target", b => { b.Set(600); b.Timer.Reset(T0.AddSeconds(30)); }, "00:00:30", 1, 0),
        new("node destroyed while running: never a callback", b => { b.Set(2); b.Run(1); b.Node.Destroy(); b.Run(5); }, "00:00:01", 1, 0),
        new("label destroyed: the countdown still ends and calls back", b => { b.Set(2); b.Label.Node.Destroy(); b.Run(4); }, "00:00:02", -1, 1),
        new("clock moved back: the longer time shows at the next frame", b => { b.Set(60); b.At(10); b.At(10 - 3600); }, "01:00:50", 1, 0),
        new("clock moved back, then on: it still ends, once", b => { b.Set(60); b.At(10); b.At(-600); b.At(59.5); b.At(60.2); b.At(75); }, "", -1, 1),
        new("clock moved forward past the target: finished at the next frame", b => { b.Set(3600); b.At(7200); }, "", -1, 1),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_countdown(Case c)
    {
        var b = new Bench();
        c.Script(b);
        Assert.Equal(c.Text, b.Label.Text);
        Assert.Equal(c.Status, b.Timer._status);
        Assert.Equal(c.Calls, b.Calls);
    }

    /// <summary>
    /// Hours run past 24 before days are split off: three days read 72:00:00, while five days and
    /// 3723 s read 5d 01:02:03. Under mm:ss an hour or more brings the hours to the front.
    /// </summary>
    [Theory]
    [InlineData(23 * 3600 + 59 * 60, Timer.HMS, "", "23:59:00")]
    [InlineData(24 * 3600, Timer.HMS, "", "24:00:00")]
    [InlineData(25 * 3600, Timer.HMS, "", "25:00:00")]
    [InlineData(3 * 86400, Timer.HMS, "", "72:00:00")]
    [InlineData(5 * 86400 + 3723, Timer.HMS, "", "5d 01:02:03")]
    [InlineData(59 * 60 + 59, Timer.MS, "Next Ad in ", "Next Ad in 59:59")]
    [InlineData(3600, Timer.MS, "Next Ad in ", "Next Ad in 01:00:00")]
    [InlineData(23 * 3600 + 49 * 60 + 13, Timer.MS, "Next Ad in ", "Next Ad in 23:49:13")]
    [InlineData(3 * 86400, Timer.MS, "Next Ad in ", "Next Ad in 72:00:00")]
    public void A_countdown_never_hides_the_days_or_the_hours(long seconds, string format, string prefix, string text)
    {
        Assert.Equal(text, Timer.Format(prefix, seconds * TimeSpan.TicksPerSecond, format));
        // A fraction of a second left over is cut, never rounded up into the next second.
        Assert.Equal(text, Timer.Format(prefix, seconds * TimeSpan.TicksPerSecond + TimeSpan.TicksPerSecond - 1, format));
    }

    [Fact]
    public void The_text_changes_once_per_second_of_the_clock_and_counts_down_every_second_to_the_end()
    {
        var b = new Bench();
        b.Set(5);

        b.Run(7);

        // The first text, 00:00:05, is written by SetTimer outside a frame, so the list starts at
        // 04. The last part of a second shows 00:00:00 before the label empties.
        Assert.Equal(new[] { "00:00:04", "00:00:03", "00:00:02", "00:00:01", "00:00:00", "" }, b.Shown);
        Assert.Equal(6, b.Changes);
        Assert.Equal(1, b.Calls);
    }

    [Fact]
    public void A_callback_that_sets_the_timer_again_is_run_once_per_end()
    {
        var b = new Bench();
        int ends = 0;
        void Again()
        {
            ends++;
            // Starting the timer from its own callback must survive the end being handled: if
            // finishing overwrote the new countdown, ends would stay at 1. The third end sets
            // nothing, so the status settles at -1.
            if (ends < 3) b.Timer.SetTimer(b.Host.Clock.UtcNow.AddSeconds(2), b.Label, Again);
        }
        b.Timer.SetTimer(T0.AddSeconds(2), b.Label, Again);

        // Three countdowns of 2 s take little more than 6 s; the remaining time would show a
        // callback that ran too often.
        b.Run(12);

        Assert.Equal(3, ends);
        Assert.Equal(-1, b.Timer._status);
    }
}
