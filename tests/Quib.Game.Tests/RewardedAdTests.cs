/*
 * Drives the rewarded-video component through loading, showing, closing, resuming and failing, and
 * checks what its callback gets and when. Each test builds a Fixture, which starts the game with
 * instant ad settings, adds the component, loads an ad and runs one frame. Answers gather in
 * Calls, so an empty list means that no answer has come yet. Tests then move the host on by frames
 * or seconds and press nodes under the ad's screen path.
 */
using Quib.Engine;
using Quib.Platform.Ads;

namespace Quib.Game.Tests;

/// <summary>The rewarded-video component over the real house network in the headless host.</summary>
public class RewardedAdTests
{
    private const string Screen = "AdsView/Rewarded";

    private sealed class Fixture
    {
        public readonly GameHarness H;
        public readonly RewardedAdsScript Rewarded;
        public readonly List<bool> Calls = new();

        public Fixture(Action<AdSettings>? tune = null)
        {
            // The tuning runs before the harness gets the settings, so a test's rates and latency
            // already hold for the first load.
            var settings = AdSettings.Instant();
            tune?.Invoke(settings);
            H = new GameHarness(ads: settings).Start();
            Rewarded = H.Scene.CreateRoot("RewardAds").AddComponent<RewardedAdsScript>().LoadAd();
            // An instant load needs this frame to finish; without it IsLoaded would still be
            // unproven when a test calls Show.
            H.Host.Frames(1);
        }

        public void Show() => Rewarded.ShowAd(Calls.Add);

        /// <summary>
        /// The fixture's own LoadAd counts as 1, so 2 means that one new load has started.
        /// </summary>
        public int RewardedLoads => H.Ads!.LoadCount("rewarded");
    }

    [Fact]
    public void Nothing_loaded_answers_false_at_once_inside_ShowAd()
    {
        var f = new Fixture(s => s.FillRate = 0);
        Assert.False(f.Rewarded.IsLoaded);

        f.Show();

        // No frame runs between Show and this check, so the answer must come from within the call
        // itself.
        Assert.Equal(new[] { false }, f.Calls);
        Assert.Null(f.H.Host.TryNode(Screen));
    }

    [Fact]
    public void Watched_to_the_end_answers_true_once_and_a_new_load_starts_when_the_ad_closes()
    {
        var f = new Fixture();
        Assert.True(f.Rewarded.IsLoaded);
        f.Show();
        Assert.True(f.H.Host.Active(Screen));
        Assert.Empty(f.Calls);

        // Stops one second short of the end; the next 1.1 seconds pass it by 0.1, which pins the
        // answer to the end of the video.
        f.H.Host.Seconds(f.H.Ads!.Settings.RewardedSeconds - 1);
        Assert.Empty(f.Calls);
        f.H.Host.Seconds(1.1f);
        Assert.Equal(new[] { true }, f.Calls);
        Assert.Equal(1, f.RewardedLoads);

        f.H.Host.Press(Screen + "/Close");
        Assert.Null(f.H.Host.TryNode(Screen));
        Assert.Equal(2, f.RewardedLoads);
        f.H.Host.Frames(1);
        Assert.True(f.Rewarded.IsLoaded);
        Assert.Equal(new[] { true }, f.Calls);
    }

    [Fact]
    public void Closed_early_asks_first_and_giving_up_calls_nothing_then_the_next_show_starts_clean()
    {
        var f = new Fixture();
        f.Show();
        f.H.Host.Seconds(3);
        f.H.Host.Press(Screen + "/Close");
        Assert.True(f.H.Host.Active(Screen + "/Confirm"));
        // The video waits while the question is up.
        f.H.Host.Seconds(30);
        // By now 33 seconds have passed since Show, so this proves the pause only while
        // RewardedSeconds is below 33.
        Assert.Empty(f.Calls);

        f.H.Host.Press(Screen + "/Confirm/Panel/GiveUp");
        Assert.Null(f.H.Host.TryNode(Screen));
        Assert.Empty(f.Calls);

        f.H.Host.Frames(1);
        f.Show();
        f.H.Host.Seconds(f.H.Ads!.Settings.RewardedSeconds + 0.1f);
        Assert.Equal(new[] { true }, f.Calls);
    }

    [Fact]
    public void Resume_goes_on_with_the_video()
    {
        var f = new Fixture();
        f.Show();
        f.H.Host.Seconds(5);
        f.H.Host.Press(Screen + "/Close");
        f.H.Host.Press(Screen + "/Confirm/Panel/Resume");
        Assert.False(f.H.Host.Active(Screen + "/Confirm"));

        // Five seconds were already watched. A video that started over on Resume would still have
        // almost five to go here, and Calls would be empty.
        f.H.Host.Seconds(f.H.Ads!.Settings.RewardedSeconds - 5 + 0.1f);
        Assert.Equal(new[] { true }, f.Calls);
    }

    [Fact]
    public void A_failed_show_answers_false_later_and_a_new_load_starts()
    {
        var f = new Fixture(s => s.ShowFailureRate = 1);
        f.Show();
        // Unlike the case with nothing loaded, the refusal arrives with the next frame and not
        // inside ShowAd.
        Assert.Empty(f.Calls);
        f.H.Host.Frames(1);
        Assert.Equal(new[] { false }, f.Calls);
        Assert.Equal(2, f.RewardedLoads);
    }

    [Fact]
    public void A_component_whose_view_closed_releases_its_ad()
    {
        // One second of latency outlasts the fixture's single frame, so the test has to wait for
        // the load itself.
        var f = new Fixture(s => s.LoadLatency = 1);
        f.H.Host.Seconds(1.1f);
        Assert.True(f.Rewarded.IsLoaded);
        var node = f.Rewarded.Node;

        node.Destroy();

        // Nothing the network holds is left on screen or waiting to be shown.
        Assert.Null(f.H.Host.TryNode(Screen));
        Assert.False(f.Rewarded.IsLoaded);
    }

    [Fact]
    public void The_video_follows_the_games_sound_switch()
    {
        var f = new Fixture();
        const string info = "BannerView/InfoBG/Popup";
        f.H.Host.Press(GameHarness.View + "/Setting");
        f.H.Host.Frames(1);
        f.H.Host.Press(info + "/Sound");
        Assert.False(f.H.Game.isSound);
        f.Show();
        f.H.Host.Seconds(2);
        Assert.DoesNotContain(f.H.Host.Audio.Played, p => p.Clip == "video_loop");
        // The give-up question and back to the video: still silent.
        f.H.Host.Press(Screen + "/Close");
        f.H.Host.Frames(1);
        f.H.Host.Press(Screen + "/Confirm/Panel/Resume");
        f.H.Host.Seconds(f.H.Ads!.Settings.RewardedSeconds);
        Assert.Equal(new[] { true }, f.Calls);
        Assert.DoesNotContain(f.H.Host.Audio.Played, p => p.Clip == "video_loop");

        f.H.Host.Press(Screen + "/Close");
        f.H.Host.Frames(2);
        // The settings popup was never closed, so its Sound switch can be pressed again without
        // reopening it.
        f.H.Host.Press(info + "/Sound");
        Assert.True(f.H.Game.isSound);
        f.Show();
        f.H.Host.Frames(2);
        Assert.Contains(f.H.Host.Audio.Played, p => p.Clip == "video_loop");
    }

    [Fact]
    public void The_video_plays_its_loop_and_stops_it_at_the_end()
    {
        var f = new Fixture();
        f.Show();
        f.H.Host.Frames(2);
        Assert.Contains(f.H.Host.Audio.Played, p => p.Clip == "video_loop");
        f.H.Host.Seconds(f.H.Ads!.Settings.RewardedSeconds + 0.1f);
        // The count is not filtered by clip, so another sound still playing here would fail the
        // test too.
        Assert.Equal(0, f.H.Host.Audio.PlayingCount);
    }
}
