/*
 * Checks what starting the game does to its play state and to the preference store, first over an
 * empty store and then over one that an earlier start has filled. The second test hands the same
 * MemoryPrefStore to two harnesses in turn, so the second start reads what the first one wrote
 * plus the values the test changed in between.
 */
using Quib.Platform;
using Quib.Game.Play;

namespace Quib.Game.Tests;

public class GameStartTests
{
    [Fact]
    public void First_run_starts_from_the_defaults_and_writes_the_clocks_and_launch_count()
    {
        var store = new MemoryPrefStore();
        var h = new GameHarness(store: store).Start();
        var g = h.Game;
        var now = GameHarness.DefaultStart;

        Assert.Equal(300, g.Play.Credit);
        Assert.Equal(2, g.Play.Bet);
        Assert.Equal(0, g.Play.SpinCount);
        Assert.Equal(new[] { 0, 0, 0 }, g.Play.ReelIndex);
        Assert.True(g.isSound);
        Assert.False(g.isReview);
        Assert.Equal(now.AddMinutes(10), g.Play.Hourly);
        Assert.Equal(now.AddHours(1), g.Play.Daily);
        Assert.Equal(now, g.Play.AdCoolTime);
        Assert.Equal(SavedText.FormatDateTime(now.AddMinutes(10)), store.GetString("hourly", ""));
        Assert.Equal(SavedText.FormatDateTime(now.AddHours(1)), store.GetString("daily", ""));
        Assert.Equal(SavedText.FormatDateTime(now), store.GetString("video", ""));
        Assert.Equal(1, store.GetInt("OpenCount", 0));
    }

    [Fact]
    public void Second_run_reads_back_the_saved_state_and_counts_the_launch()
    {
        var store = new MemoryPrefStore();
        new GameHarness(store: store).Start();
        // This is above the largest int, 2,147,483,647, so the balance comes back whole only while
        // it is stored and read as a long.
        store.SetLong("Credit", 5_000_000_000);
        store.SetInt("Bet", 1);
        store.SetString("Reel", "5|17|37");
        store.SetString("isSound", "False");

        // A day later both saved clocks have run out, so a start that set them anew would show a
        // different Hourly.
        var later = GameHarness.DefaultStart.AddDays(1);
        var g = new GameHarness(store: store, utcStart: later).Start().Game;

        Assert.Equal(5_000_000_000, g.Play.Credit);
        Assert.Equal(1, g.Play.Bet);
        Assert.Equal(new[] { 5, 17, 37 }, g.Play.ReelIndex);
        Assert.False(g.isSound);
        // The clocks keep the first run's values, not the new "now".
        Assert.Equal(GameHarness.DefaultStart.AddMinutes(10), g.Play.Hourly);
        Assert.Equal(2, store.GetInt("OpenCount", 0));
    }
}
