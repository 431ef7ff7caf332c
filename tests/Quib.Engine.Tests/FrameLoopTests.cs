/*
 * Exercises the frame loop of a headless scene: when starts, fixed steps, updates, deferred
 * destroys and end-of-frame hooks run, and how frame time turns into fixed steps. Each test builds
 * its own host, hangs probes on nodes, runs frames and then reads what the probes left behind. A
 * probe writes "tag.event" entries into the journal it was given and keeps counts of its calls.
 * The OnUpdate and OnFixed callbacks change the scene in the middle of a pass, which is where the
 * ordering rules matter.
 */
namespace Quib.Engine.Tests;

public class FrameLoopTests
{
    /// <summary>
    /// Drops the fixed-step entries, of which a frame usually has several, and keeps the rest in
    /// order, so a test can compare starts and updates without knowing the step count.
    /// </summary>
    private static List<string> Ticks(List<string> journal) =>
        journal.Where(e => !e.EndsWith(".fixed", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_component_added_during_a_frame_tick_starts_at_the_beginning_of_the_next_frame()
    {
        var host = Kit.Host();
        var journal = new List<string>();
        var spawner = host.Scene.CreateRoot("Spawner").AddProbe("spawner", journal);
        Probe? child = null;
        // The null check makes the spawner add one child only; without it the second frame would
        // add another and change the expected journal.
        spawner.OnUpdate = p =>
        {
            if (child == null) child = p.Node.AddProbe("child", journal);
        };

        host.Frames(1);
        Assert.Equal(new[] { "spawner.start", "spawner.update" }, Ticks(journal));
        Assert.Equal(0, child!.FixedSteps);
        // Cleared so that journal[0] below is the very first call of the second frame.
        journal.Clear();

        host.Frames(1);
        // Start comes before any fixed step or tick of that frame.
        Assert.Equal("child.start", journal[0]);
        Assert.Equal(new[] { "child.start", "spawner.update", "child.update" }, Ticks(journal));
        // A sixtieth of a second holds 3.33 steps of 0.005 s, so each of the first two frames
        // makes three. The child gets all three of the second frame and none of the first.
        Assert.Equal(3, child.FixedSteps);
    }

    [Fact]
    public void A_component_added_in_a_fixed_step_gets_no_step_until_the_next_frame()
    {
        var host = Kit.Host();
        var journal = new List<string>();
        var spawner = host.Scene.CreateRoot("Spawner").AddProbe("spawner", journal);
        Probe? child = null;
        // The child is added in the first of the frame's three steps, so two more steps and the
        // update pass still follow while it waits for its start.
        spawner.OnFixed = p => child ??= p.Node.AddProbe("child", journal);

        host.Frames(1);

        Assert.Equal(3, spawner.FixedSteps);
        Assert.Equal(0, child!.FixedSteps);
        Assert.Equal(0, child.Updates);
        host.Frames(1);
        Assert.Equal(3, child.FixedSteps);
        Assert.Equal(1, child.Updates);
    }

    /// <summary>
    /// First is created before Later and so updates before it. The first frame gives Later its one
    /// update; from the second frame on it is taken out before its turn comes, so the count must
    /// stay at 1.
    /// </summary>
    [Theory]
    [InlineData("destroy the later one")]
    [InlineData("destroy its node")]
    [InlineData("disable it")]
    [InlineData("deactivate its node")]
    public void A_component_taken_out_earlier_in_the_pass_gets_no_further_calls(string how)
    {
        var host = Kit.Host();
        var journal = new List<string>();
        var first = host.Scene.CreateRoot("First").AddProbe("first", journal);
        var later = host.Scene.CreateRoot("Later").AddProbe("later", journal);
        host.Frames(1);
        journal.Clear();
        first.OnUpdate = _ =>
        {
            switch (how)
            {
                case "destroy the later one": later.Destroy(); break;
                case "destroy its node": later.Node.Destroy(); break;
                case "disable it": later.Enabled = false; break;
                // Handles "deactivate its node". A new case string needs its own branch, or it
                // would end up here.
                default: later.Node.SetActive(false); break;
            }
        };

        host.Frames(2);

        Assert.DoesNotContain("later.update", journal);
        Assert.Equal(1, later.Updates);
    }

    [Fact]
    public void A_component_destroyed_in_a_fixed_step_gets_no_more_steps_that_frame()
    {
        var host = Kit.Host();
        var journal = new List<string>();
        var a = host.Scene.CreateRoot("A").AddProbe("a", journal);
        // The probe destroys itself in the second of three steps, so the third step and that same
        // frame's update are both lost to it, which leaves the counts at 2 and 0.
        a.OnFixed = p => { if (p.FixedSteps == 2) p.Destroy(); };
        host.Frames(3);
        Assert.Equal(2, a.FixedSteps);
        Assert.Equal(0, a.Updates);
    }

    [Fact]
    public void A_component_on_an_inactive_node_starts_when_the_node_becomes_active()
    {
        var host = Kit.Host();
        var journal = new List<string>();
        var parent = host.Scene.CreateRoot("Parent");
        var node = parent.Child("Node");
        parent.SetActive(false);
        var p = node.AddProbe("p", journal);
        host.Frames(2);
        // Checks the unfiltered journal, so fixed steps are ruled out as well as starts and
        // updates.
        Assert.Empty(journal);

        // Active, inactive, active for one frame each: two updates, but a single start, because
        // becoming active again does not start a component a second time.
        parent.SetActive(true);
        host.Frames(1);
        parent.SetActive(false);
        host.Frames(1);
        parent.SetActive(true);
        host.Frames(1);

        Assert.Equal(new[] { "p.start", "p.update", "p.update" }, Ticks(journal));
        Assert.Equal(2, p.Updates);
    }

    [Fact]
    public void A_failing_tick_is_logged_and_the_others_still_run()
    {
        var host = Kit.Host();
        var journal = new List<string>();
        // Bad is created first, so its exception is thrown before Good has had its turn; if it
        // escaped the pass, Good would miss its updates. The log line must carry the error level,
        // the exception's message and the quoted node name.
        var bad = host.Scene.CreateRoot("Bad").AddProbe("bad", journal);
        var good = host.Scene.CreateRoot("Good").AddProbe("good", journal);
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        host.Frames(2);
        Assert.Equal(2, good.Updates);
        Assert.Contains(host.Log.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal) && l.Contains("'Bad'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the step length, the frame lengths and the steps expected in each frame. With
    /// a 0.02 s step a frame is worth 0.83 of a step: none at first, then 1.67, 1.5, 1.33, 1.17 and
    /// 1.0 are reached, one step each. That last value only just makes a step, so rounding must not
    /// lose it.
    /// </summary>
    public static TheoryData<float, float[], int[]> StepCases => new()
    {
        // Fixed step of the reels at 60 frames a second: a third of a step carries over each frame.
        { 0.005f, [1f / 60, 1f / 60, 1f / 60, 1f / 60, 1f / 60, 1f / 60], [3, 3, 4, 3, 3, 4] },
        // Just short of a step: nothing, then the carried remainder makes one.
        { 0.005f, [0.0049f, 0.0049f, 0.0049f], [0, 1, 1] },
        // Three steps' worth is three steps, not two and a remainder.
        { 0.005f, [0.015f, 0.015f], [3, 3] },
        // A one-second stall counts only as the longest frame allowed (0.25 s).
        { 0.005f, [1f, 1f / 60], [50, 3] },
        { 0.02f, [1f / 60, 1f / 60, 1f / 60, 1f / 60, 1f / 60, 1f / 60], [0, 1, 1, 1, 1, 1] },
        // Time never runs backwards.
        { 0.005f, [-1f, 0f, 0.005f], [0, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void Fixed_steps_follow_the_accumulated_frame_time(float step, float[] frames, int[] expected)
    {
        var host = Kit.Host(step);
        var probe = host.Scene.CreateRoot("Reel").AddProbe("reel", new List<string>());
        var counts = new List<int>();
        int before = 0;
        foreach (var dt in frames)
        {
            host.Frame(dt);
            // The probe's count runs over all frames, so the difference from the previous total
            // gives this frame's steps. The scene's own figure must agree with it.
            counts.Add(probe.FixedSteps - before);
            Assert.Equal(probe.FixedSteps - before, host.Scene.Time.FixedStepsThisFrame);
            before = probe.FixedSteps;
        }
        Assert.Equal(expected, counts);
    }

    [Fact]
    public void A_stalled_frame_is_capped_in_frame_time_but_not_on_the_wall_clock()
    {
        var host = Kit.Host();
        var start = host.Clock.UtcNow;
        host.Frame(1f);
        // Scene time takes the capped 0.25 s while the clock moves by the full second, so the two
        // drift apart after a stall.
        Assert.Equal(0.25f, host.Scene.Time.DeltaTime);
        Assert.Equal(0.25, host.Scene.Time.TimeSinceStart, 6);
        Assert.Equal(TimeSpan.FromSeconds(1), host.Clock.UtcNow - start);
    }

    [Fact]
    public void Ten_seconds_at_sixty_frames_make_exactly_two_thousand_steps()
    {
        var host = Kit.Host();
        var probe = host.Scene.CreateRoot("Reel").AddProbe("reel", new List<string>());
        // 10 s at 60 frames a second is 600 frames, and 10 / 0.005 is 2000 steps. Rounding errors
        // that built up in the carried remainder would show here as a step too many or too few.
        host.Seconds(10f);
        Assert.Equal(600, host.Scene.Time.FrameCount);
        Assert.Equal(2000, probe.FixedSteps);
        Assert.Equal(600, probe.Updates);
    }

    [Fact]
    public void End_of_frame_hooks_run_after_the_deferred_destroys()
    {
        var host = Kit.Host();
        var n = host.Scene.CreateRoot("Popup");
        var seen = new List<bool>();
        // The hook stays registered and runs in each frame. It sees false in the first, before any
        // request, and true in the second, where the node was removed before the hook ran.
        host.Scene.AddEndOfFrameHook(() => seen.Add(n.IsDestroyed));
        host.Frames(1);
        n.DestroyAtEndOfFrame();
        host.Frames(1);
        Assert.Equal(new[] { false, true }, seen);
    }
}
