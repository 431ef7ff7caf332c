/*
 * Tests CallAfter, which runs an action once its delay in frame time has passed. The tests step
 * the headless host frame by frame and look at when actions ran, in what order, and whether calls
 * are left pending. Calls belong to the component that asked for them, here a probe on an "Owner"
 * node.
 */
namespace Quib.Engine.Tests;

public class DelayedCallTests
{
    [Theory]
    [InlineData(1f / 60, 0.2f, 12)]
    [InlineData(1f / 60, 0.1f, 6)]
    [InlineData(1f / 60, 0f, 1)]
    [InlineData(0.005f, 0.015f, 3)]
    [InlineData(0.25f, 0.3f, 2)]
    public void A_call_runs_in_the_first_frame_at_or_after_its_delay_and_never_in_the_frame_that_asked(float frameTime, float seconds, int expectedFrame)
    {
        // The expected frame is the first whose elapsed time reaches the delay: frames of 0.25 s
        // reach 0.3 s in the second, at 0.5 s. A delay of zero still waits for frame 1.
        var host = Kit.Host();
        host.FrameTime = frameTime;
        var owner = host.Scene.CreateRoot("Owner").AddProbe("o", new List<string>());
        var ranIn = new List<int>();
        owner.CallAfter(seconds, () => ranIn.Add(host.Scene.Time.FrameCount));

        host.Frames(expectedFrame - 1);
        Assert.Empty(ranIn);
        // The extra frames show that the call runs once and is not repeated; the list holds the
        // frame number of each run.
        host.Frames(3);
        Assert.Equal(new[] { expectedFrame }, ranIn);
        Assert.Equal(0, host.Scene.Routines.PendingCalls);
    }

    [Fact]
    public void Calls_end_with_their_owner()
    {
        var host = Kit.Host();
        var node = host.Scene.CreateRoot("Owner");
        var owner = node.AddProbe("o", new List<string>());
        int runs = 0;
        owner.CallAfter(0.05f, () => runs++);
        // The call is due after three frames, so the owner is destroyed while it is still pending,
        // and the time run afterwards goes well past the delay.
        host.Frames(1);
        node.Destroy();
        host.Seconds(0.2f);

        Assert.Equal(0, runs);
        Assert.Equal(0, host.Scene.Routines.PendingCalls);
    }

    [Fact]
    public void A_call_scheduled_by_a_call_waits_for_its_own_delay_and_order_is_kept()
    {
        var host = Kit.Host();
        var owner = host.Scene.CreateRoot("Owner").AddProbe("o", new List<string>());
        var journal = new List<string>();
        // Asked for first but due only in frame 3, so it must come last: the delay decides before
        // the order of asking does.
        owner.CallAfter(0.05f, () => journal.Add("b"));
        owner.CallAfter(0f, () =>
        {
            journal.Add("a@" + host.Scene.Time.FrameCount);
            // Scheduled while frame 1 is running its calls, so even with no delay it waits until
            // frame 2. Otherwise a call that schedules itself could keep a single frame busy
            // forever.
            owner.CallAfter(0f, () => journal.Add("c@" + host.Scene.Time.FrameCount));
        });
        host.Frames(4);

        Assert.Equal(new[] { "a@1", "c@2", "b" }, journal);
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_others_still_run()
    {
        var host = Kit.Host();
        var owner = host.Scene.CreateRoot("Owner").AddProbe("o", new List<string>());
        int runs = 0;
        // The failing call is placed first, so the second one runs only if the exception is caught
        // around the single call.
        owner.CallAfter(0f, () => throw new InvalidOperationException("boom"));
        owner.CallAfter(0f, () => runs++);
        host.Frames(1);

        Assert.Equal(1, runs);
        Assert.Contains(host.Log.Lines, l => l.Contains("boom", StringComparison.Ordinal));
    }
}
