/*
 * Checks in which frame a routine takes each of its steps and how it comes to an end. A test
 * typically builds a headless host, hangs a Probe on a root node as the routine's owner and runs
 * the host frame by frame. Steps, the shared routine body, writes the scene's frame number into a
 * list, so an expected list such as { 0, 1, 2 } reads as the frames in which it ran. The leading 0
 * comes from StartRoutine itself, which runs the body up to its first yield before a frame has
 * passed. Later tests end a routine through its owner, its own node or an exception.
 */
namespace Quib.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// An iterator, so calling it runs nothing until the engine steps it. With n waits a finished
    /// run leaves n + 1 entries, which makes a lost or repeated step visible in the list.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<int> frames, Scene scene, params Wait[] waits)
    {
        frames.Add(scene.Time.FrameCount);
        foreach (var w in waits)
        {
            yield return w;
            frames.Add(scene.Time.FrameCount);
        }
    }

    /// <summary>
    /// A wait is rounded up to whole frames: 0.3 s at 0.25 s a frame is 1.2 frames, so it ends in
    /// frame 2, and a wait of 0 still takes one frame. Cases such as 0.3 s at 0.1 s land exactly on
    /// a frame and could come out one late if rounding error in the summed time counted.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 0.2f, 12)]
    [InlineData(1f / 60, 0.3f, 18)]
    [InlineData(1f / 60, 1f, 60)]
    [InlineData(1f / 60, 0.01f, 1)]
    [InlineData(1f / 60, 0f, 1)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.25f, 0.3f, 2)]
    [InlineData(0.005f, 0.005f, 1)]
    public void A_wait_of_seconds_resumes_in_the_first_frame_at_or_after_it(float frameTime, float seconds, int expectedFrame)
    {
        var host = Kit.Host();
        host.FrameTime = frameTime;
        var owner = host.Scene.CreateRoot("Owner").AddProbe("o", new List<string>());
        var frames = new List<int>();
        var r = owner.StartRoutine(Steps(frames, host.Scene, Wait.ForSeconds(seconds)));

        // Stopping one frame short shows that the routine is not early, and the single frame
        // further down that it is not late. For expectedFrame 1 this runs no frame at all.
        host.Frames(expectedFrame - 1);
        Assert.Equal(new[] { 0 }, frames);
        Assert.False(r.IsDone);
        host.Frames(1);
        Assert.Equal(new[] { 0, expectedFrame }, frames);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_wait_counts_from_the_frame_the_routine_reached_it()
    {
        var host = Kit.Host();
        var owner = host.Scene.CreateRoot("Owner").AddProbe("o", new List<string>());
        var frames = new List<int>();
        // Started in the frame tick of frame 3, after 3/60 s: 0.1 s later is frame 9.
        owner.OnUpdate = p =>
        {
            // The second wait is reached in frame 9, so its 0.05 s, three frames, end in frame 12.
            if (p.Updates == 3) p.StartRoutine(Steps(frames, host.Scene, Wait.ForSeconds(0.1f), Wait.ForSeconds(0.05f)));
        };
        host.Frames(20);
        Assert.Equal(new[] { 3, 9, 12 }, frames);
    }

    [Fact]
    public void A_routine_started_during_a_tick_does_not_step_again_in_that_frame()
    {
        var host = Kit.Host();
        var owner = host.Scene.CreateRoot("Owner").AddProbe("o", new List<string>());
        var frames = new List<int>();
        owner.OnUpdate = p =>
        {
            // The body runs to its first yield inside this update, in frame 1. If the routine were
            // resumed again in the same frame, the list would begin 1, 1.
            if (p.Updates == 1) p.StartRoutine(Steps(frames, host.Scene, Wait.NextFrame, Wait.NextFrame));
        };
        host.Frames(4);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    [Fact]
    public void A_routine_started_by_another_routine_does_not_step_twice_that_frame()
    {
        var host = Kit.Host();
        var owner = host.Scene.CreateRoot("Owner").AddProbe("o", new List<string>());
        var inner = new List<int>();
        IEnumerator<Wait> Outer()
        {
            yield return Wait.NextFrame;
            // Runs in frame 1, while routines are being stepped. The inner routine records 1 at
            // once and has to wait for frame 2, although it was added in the middle of that pass.
            owner.StartRoutine(Steps(inner, host.Scene, Wait.NextFrame));
        }
        owner.StartRoutine(Outer());
        host.Frames(3);
        Assert.Equal(new[] { 1, 2 }, inner);
    }

    [Fact]
    public void Wait_next_frame_started_between_frames_resumes_every_frame()
    {
        var host = Kit.Host();
        var owner = host.Scene.CreateRoot("Owner").AddProbe("o", new List<string>());
        var frames = new List<int>();
        owner.StartRoutine(Steps(frames, host.Scene, Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));
        // Five frames for three waits: the two spare ones show that a finished routine adds
        // nothing more.
        host.Frames(5);
        Assert.Equal(new[] { 0, 1, 2, 3 }, frames);
    }

    [Fact]
    public void Wait_until_resumes_in_the_first_later_frame_in_which_the_condition_holds()
    {
        var host = Kit.Host();
        var owner = host.Scene.CreateRoot("Owner").AddProbe("o", new List<string>());
        bool ready = true;
        var frames = new List<int>();
        // The condition holds from the outset, yet the start records just 0, and frame 1 passes
        // the first wait but not the second. A wait takes at least one frame even when its
        // condition is already true.
        owner.StartRoutine(Steps(frames, host.Scene, Wait.Until(() => ready), Wait.Until(() => ready)));
        Assert.Equal(new[] { 0 }, frames);
        host.Frames(1);
        Assert.Equal(new[] { 0, 1 }, frames);
        ready = false;
        // Frames 2 to 5 go by with the condition false, so the next resumption falls in frame 6.
        host.Frames(4);
        Assert.Equal(new[] { 0, 1 }, frames);
        ready = true;
        host.Frames(2);
        Assert.Equal(new[] { 0, 1, 6 }, frames);
    }

    [Fact]
    public void Wait_for_a_request_resumes_once_it_is_done()
    {
        var host = Kit.Host();
        var owner = host.Scene.CreateRoot("Owner").AddProbe("o", new List<string>());
        var request = new FakeRequest();
        var frames = new List<int>();
        var r = owner.StartRoutine(Steps(frames, host.Scene, Wait.For(request)));
        host.Frames(10);
        Assert.False(r.IsDone);
        // Ten frames have passed with the request open, so the flag set here is noticed in frame
        // 11.
        request.IsDone = true;
        host.Frames(1);
        Assert.Equal(new[] { 0, 11 }, frames);
        Assert.True(r.IsDone);
        Assert.Equal(0, host.Scene.Routines.Count);
    }

    [Theory]
    [InlineData("destroy the node")]
    [InlineData("destroy the parent")]
    [InlineData("destroy the component")]
    [InlineData("stop its routines")]
    public void A_routine_ends_with_its_owner_and_its_cleanup_runs(string how)
    {
        var host = Kit.Host();
        var parent = host.Scene.CreateRoot("Parent");
        var owner = parent.Child("Reel").AddProbe("o", new List<string>());
        int steps = 0;
        bool cleanedUp = false;
        IEnumerator<Wait> Body()
        {
            // The finally block of a suspended iterator runs when its enumerator is disposed, so
            // cleanedUp tells that the body was disposed and not merely dropped. The endless loop
            // has no other way out here.
            try
            {
                while (true)
                {
                    steps++;
                    yield return Wait.ForSeconds(0.1f);
                }
            }
            finally
            {
                cleanedUp = true;
            }
        }
        var r = owner.StartRoutine(Body());
        // One step at the start and one after 0.1 s make the two steps expected below.
        host.Seconds(0.1f);
        Assert.Equal(2, steps);

        switch (how)
        {
            case "destroy the node": owner.Node.Destroy(); break;
            case "destroy the parent": parent.Destroy(); break;
            case "destroy the component": owner.Destroy(); break;
            default: owner.StopAllRoutines(); break;
        }
        // Time for about ten more steps, so a routine that was still alive would raise the count.
        host.Seconds(1f);

        Assert.Equal(2, steps);
        Assert.True(r.IsDone);
        Assert.True(cleanedUp);
        Assert.Equal(0, host.Scene.Routines.Count);
    }

    [Fact]
    public void A_routine_that_destroys_its_own_node_stops_there()
    {
        var host = Kit.Host();
        var owner = host.Scene.CreateRoot("Pop").AddProbe("o", new List<string>());
        int after = 0;
        IEnumerator<Wait> Body()
        {
            yield return Wait.ForSeconds(0.05f);
            owner.Node.Destroy();
            // Destroying the owner does not interrupt the running body, which carries on to this
            // yield. What must not happen is the resumption after it.
            yield return Wait.NextFrame;
            after++;
        }
        var r = owner.StartRoutine(Body());
        host.Frames(10);
        Assert.True(r.IsDone);
        Assert.Equal(0, after);
        Assert.True(owner.IsDestroyed);
    }

    [Fact]
    public void A_failing_routine_ends_with_a_log_line_and_the_others_go_on()
    {
        var host = Kit.Host();
        var owner = host.Scene.CreateRoot("Owner").AddProbe("o", new List<string>());
        IEnumerator<Wait> Failing()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("fetch failed");
        }
        var frames = new List<int>();
        var bad = owner.StartRoutine(Failing());
        // Both routines are due in frame 1. The exception thrown there must neither reach
        // host.Frames nor cost this one a step.
        owner.StartRoutine(Steps(frames, host.Scene, Wait.NextFrame, Wait.NextFrame));
        host.Frames(3);
        Assert.True(bad.IsDone);
        Assert.Equal(new[] { 0, 1, 2 }, frames);
        Assert.Contains(host.Log.Lines, l => l.Contains("fetch failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_cannot_start_on_a_node_outside_the_scene()
    {
        var loose = new Node("Loose").AddProbe("o", new List<string>());
        // Steps runs no code before it is stepped, so the exception has to come from StartRoutine.
        // The new Scene merely fills a parameter; the loose node was never put into it.
        Assert.Throws<InvalidOperationException>(() => loose.StartRoutine(Steps(new List<int>(), new Scene(), Wait.NextFrame)));
    }
}
