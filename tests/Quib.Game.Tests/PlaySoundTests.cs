/*
 * Checks the two routes PlaySound takes and the state it leaves on the audio source. With no delay
 * the clip sounds once and the source keeps its own clip; with a delay the clip is assigned to the
 * source and starts when simulated time gets there. The tests start a fresh game through Started,
 * act or let time run, then read the host's record of played sounds.
 */
using Quib.Platform;

namespace Quib.Game.Tests;

public class PlaySoundTests
{
    private static GameHarness Started(bool sound = true)
    {
        // The setting goes into the store before the game is built, so that it is in place when
        // the game starts.
        var store = new MemoryPrefStore();
        store.SetString("isSound", sound.ToString());
        var h = new GameHarness(store: store).Start();
        // Clearing after Start keeps any sound made while starting out of the counts below.
        h.Host.Audio.Clear();
        return h;
    }

    [Fact]
    public void Without_a_delay_the_clip_plays_once_at_the_volume_and_the_source_keeps_its_own_clip()
    {
        var h = Started();
        var g = h.Game;
        var before = g.audioSource.Clip;

        g.PlaySound(g.winSound, 0.3f, 0);

        var played = Assert.Single(h.Host.Audio.Played);
        Assert.Equal(g.winSound!.Name, played.Clip);
        Assert.Equal(0.3f, played.Volume, 3);
        Assert.False(played.Loop);
        Assert.Same(before, g.audioSource.Clip);
    }

    [Fact]
    public void With_a_delay_the_clip_becomes_the_sources_and_starts_after_it_without_the_volume()
    {
        var h = Started();
        var g = h.Game;

        g.PlaySound(g.stopSound, 0.2f, 0.5f);
        Assert.Same(g.stopSound, g.audioSource.Clip);
        // 0.45 s falls short of the 0.5 s delay and a further 0.1 s passes it, so the two steps
        // bracket the start.
        h.Host.Seconds(0.45f);
        Assert.Empty(h.Host.Audio.Played);
        h.Host.Seconds(0.1f);

        var played = Assert.Single(h.Host.Audio.Played);
        Assert.Equal(g.stopSound!.Name, played.Clip);
        // The source's own volume, not the 0.2 asked for.
        Assert.Equal(g.audioSource.Volume, played.Volume, 3);
        // One 60 Hz frame is taken off the recorded time; the rest may overrun the delay by at
        // most one frame, and 1e-4 absorbs rounding.
        Assert.InRange(played.Time - 1.0 / 60, 0.5 - 1e-4, 0.5 + 1.0 / 60);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void With_sound_off_nothing_plays_and_the_source_is_untouched(float delay)
    {
        var h = Started(sound: false);
        var g = h.Game;
        var before = g.audioSource.Clip;

        g.PlaySound(g.buttonSound, 1, delay);
        h.Host.Seconds(1f);

        Assert.Empty(h.Host.Audio.Played);
        Assert.Same(before, g.audioSource.Clip);
    }

    [Fact]
    public void The_reel_source_is_a_quiet_loop_of_the_first_reel_clip_that_does_not_start_by_itself()
    {
        var h = Started();
        var g = h.Game;
        // Time has to pass first, or a source that starts in a later frame would go unnoticed.
        h.Host.Seconds(0.5f);

        Assert.Equal(0.5f, g.reelSource.Volume);
        Assert.True(g.reelSource.Loop);
        Assert.Same(g.reelSound[0], g.reelSource.Clip);
        Assert.False(g.reelSource.IsPlaying);
        Assert.Empty(h.Host.Audio.Played);
    }
}
