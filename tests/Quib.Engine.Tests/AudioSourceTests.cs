/*
 * Tests AudioSource against the headless host, whose audio records started sounds in Played and
 * counts those still sounding in PlayingCount. Setup places a source in a scene, and the tests
 * move time only by running frames, so durations are checked as frame counts at 60 frames a
 * second.
 */
using Quib.Engine.Headless;

namespace Quib.Engine.Tests;

public class AudioSourceTests
{
    /// <summary>
    /// The last argument is the length in seconds: this clip lasts 30 frames and Win lasts 120, so
    /// a one-shot of Win outlives it.
    /// </summary>
    private static readonly AudioClip Reel = new("reel_0", null, 0.5f);
    private static readonly AudioClip Win = new("win", null, 2f);

    private static (HeadlessHost Host, AudioSource Source) Setup(float volume = 0.8f)
    {
        var host = Kit.Host();
        var src = host.Scene.CreateRoot("Game").AddComponent<AudioSource>();
        src.Clip = Reel;
        src.Volume = volume;
        return (host, src);
    }

    [Fact]
    public void Play_sounds_the_clip_for_its_length_of_frame_time()
    {
        var (host, src) = Setup();
        // A frame passes before Play so that the recorded start time is 1/60 and not zero, which
        // shows that it follows the host's clock.
        host.Frames(1);
        src.Play();
        var played = Assert.Single(host.Audio.Played);
        Assert.Equal(("reel_0", 0.8f, false), (played.Clip, played.Volume, played.Loop));
        Assert.Equal(1 / 60.0, host.Audio.Played[0].Time, 5);
        // The clip still sounds after 29 of its 30 frames, and the next frame ends it.
        host.Frames(29);
        Assert.True(src.IsPlaying);
        host.Frames(1);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, host.Audio.PlayingCount);
    }

    [Fact]
    public void Play_again_restarts_the_clip_instead_of_doubling_it()
    {
        var (host, src) = Setup();
        src.Play();
        host.Frames(10);
        src.Play();
        // Played keeps the history of both starts, while only one sound is still running.
        Assert.Equal(2, host.Audio.Played.Count);
        Assert.Equal(1, host.Audio.PlayingCount);
        // This reaches frame 39, past the first start's end at 30 but before the second's at 40,
        // so the clip sounds only because it was restarted.
        host.Frames(29);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Play_once_plays_over_the_clip_at_a_share_of_the_volume_and_leaves_the_clip_alone()
    {
        var (host, src) = Setup();
        src.Play();
        src.PlayOneShot(Win, 0.5f);

        Assert.Same(Reel, src.Clip);
        // The source's volume times the share: 0.8 × 0.5 = 0.4. Index 1 is the one-shot, since the
        // clip was started first.
        Assert.Equal(("win", 0.4f, false), (host.Audio.Played[1].Clip, host.Audio.Played[1].Volume, host.Audio.Played[1].Loop));
        Assert.Equal(2, host.Audio.PlayingCount);
        // The one-shot outlives the source's own clip; the source reports only its own clip.
        host.Seconds(1f);
        Assert.False(src.IsPlaying);
        Assert.Equal(1, host.Audio.PlayingCount);
        host.Seconds(1f);
        Assert.Equal(0, host.Audio.PlayingCount);
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(0.01f, 1)]
    public void Play_delayed_starts_after_the_delay_of_frame_time(float delay, int frame)
    {
        var (host, src) = Setup();
        src.PlayDelayed(delay);
        // A source waiting for its delayed start already counts as playing, although nothing has
        // sounded yet.
        Assert.True(src.IsPlaying);
        // Stops one frame short of the start. For the 0.01 s delay, shorter than a frame, this
        // runs no frames and the sound begins in the first.
        host.Frames(frame - 1);
        Assert.Empty(host.Audio.Played);
        host.Frames(1);
        var played = Assert.Single(host.Audio.Played);
        Assert.Equal("reel_0", played.Clip);
        Assert.Equal(frame / 60.0, played.Time, 4);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Play_delayed_with_no_delay_plays_at_once()
    {
        var (host, src) = Setup();
        src.PlayDelayed(0);
        // No frame has run, so the sound must have started inside the call.
        Assert.Single(host.Audio.Played);
    }

    [Fact]
    public void Stop_silences_the_clip_the_one_shots_and_a_delayed_start()
    {
        var (host, src) = Setup();
        // Looping keeps the clip sounding beyond its half second, so that Stop is what silences it
        // below and not its own end.
        src.Loop = true;
        src.Play();
        src.PlayOneShot(Win);
        host.Seconds(1f);
        Assert.True(src.IsPlaying);
        Assert.Equal(2, host.Audio.PlayingCount);

        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, host.Audio.PlayingCount);

        src.PlayDelayed(0.2f);
        src.Stop();
        host.Seconds(1f);
        // Still the two sounds from before: the delayed start was cancelled, though a full second
        // went by.
        Assert.Equal(2, host.Audio.Played.Count);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped()
    {
        var (host, src) = Setup();
        src.Loop = true;
        src.Play();
        // Ten times the clip's length.
        host.Seconds(5f);
        Assert.True(src.IsPlaying);
        Assert.True(host.Audio.Played[0].Loop);
    }

    [Fact]
    public void Destroying_the_node_stops_its_sounds()
    {
        var (host, src) = Setup();
        src.Loop = true;
        src.Play();
        src.PlayOneShot(Win);
        src.Node.Destroy();
        // Checked without running a frame, so the sounds must stop during Destroy itself.
        Assert.Equal(0, host.Audio.PlayingCount);
    }

    [Fact]
    public void Nothing_is_played_without_a_clip_or_outside_the_scene()
    {
        var (host, src) = Setup();
        src.Clip = null;
        src.Play();
        // A node made directly, never added to a scene, has no host audio to play through, so both
        // ways of playing must stay silent.
        var loose = new Node("Loose").AddComponent<AudioSource>();
        loose.Clip = Reel;
        loose.Play();
        loose.PlayOneShot(Win);
        Assert.Empty(host.Audio.Played);
        Assert.False(src.IsPlaying);
    }
}
