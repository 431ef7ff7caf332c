/*
 * Posts actions to the scene, from worker threads and from inside another action, and checks when,
 * where and in what order they run. A probe node writes its ticks to the same journal as the
 * posted work, which shows which came first.
 */
namespace Quib.Engine.Tests;

/// <summary>The scene's one way back to the main thread: what workers post runs at the next frame's start, in order.</summary>
public class PostTests
{
    [Fact]
    public async Task Work_posted_from_workers_runs_on_the_main_thread_at_the_next_frame_before_any_tick_in_order()
    {
        var host = Kit.Host();
        var journal = new List<string>();
        var probe = host.Scene.CreateRoot("Probe").AddProbe("probe", journal);
        // This frame gets the probe's first entries out of the way, so that the cleared journal
        // holds just the frame under test.
        host.Frames(1);
        journal.Clear();

        var ran = new List<(int Order, int Thread)>();
        var workers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                // The number carries both worker and position: worker 2 at i = 6 gives 2006, and
                // 2006 / 1000 gives back 2, as i stays below 1000.
                int order = w * 1000 + i;
                host.Scene.Post(() =>
                {
                    ran.Add((order, Environment.CurrentManagedThreadId));
                    journal.Add("posted");
                });
            }
        })).ToArray();
        await Task.WhenAll(workers);
        Assert.Empty(ran);

        // The thread that runs the frames is the main thread.
        int main = Environment.CurrentManagedThreadId;
        // The thread id is read after the await, where the test may have resumed on another
        // thread.
        host.Frames(1);

        Assert.Equal(1000, ran.Count);
        Assert.All(ran, r => Assert.Equal(main, r.Thread));
        // Each worker's posts keep their order.
        for (int w = 0; w < 4; w++)
        {
            var mine = ran.Where(r => r.Order / 1000 == w).Select(r => r.Order).ToArray();
            Assert.Equal(mine.Order().ToArray(), mine);
        }
        int firstTick = journal.FindIndex(e => e.StartsWith("probe.", StringComparison.Ordinal));
        // Posts fill indexes 0 to 999, so the first tick sits at 1000.
        Assert.Equal(1000, firstTick);
    }

    [Fact]
    public void Running_the_posts_by_hand_also_runs_what_they_post_and_a_frame_without_posts_runs_none()
    {
        var host = Kit.Host();
        var seen = new List<string>();
        host.Scene.Post(() =>
        {
            seen.Add("first");
            host.Scene.Post(() => seen.Add("second"));
        });
        // One call drains the queue until it is empty, including "second", which is added while
        // "first" runs. The two frames after it find nothing left to repeat.
        host.Scene.RunPosted();
        Assert.Equal(new[] { "first", "second" }, seen);
        host.Frames(2);
        Assert.Equal(2, seen.Count);
        Assert.Throws<ArgumentNullException>(() => host.Scene.Post(null!));
    }
}
