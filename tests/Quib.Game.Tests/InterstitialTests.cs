/*
 * Follows an interstitial from its load to the continuation passed to ShowInterstitial, which has
 * to run exactly once however the ad ends. Started builds a game on instant ad settings, lets a
 * test adjust them, and runs the two frames the network needs to start and load. The tests then
 * close, break or tap the ad and count the runs. RecordingOpener takes the place of the system's
 * link opener here and in the info view's tests.
 */
using Quib.Platform.Ads;

namespace Quib.Game.Tests;

/// <summary>The interstitial slot and <see cref="Game.ShowInterstitial"/> over the real house network.</summary>
public class InterstitialTests
{
    private const string Screen = "AdsView/Interstitial";

    private static GameHarness Started(Action<AdSettings>? tune = null)
    {
        var settings = AdSettings.Instant();
        // The adjustments are made before the harness is built, so the network's first load
        // already meets them.
        tune?.Invoke(settings);
        var h = new GameHarness(ads: settings).Start();
        // The network starts in the next frame, the interstitial loads in the one after.
        h.Host.Frames(2);
        return h;
    }

    [Fact]
    public void A_loaded_interstitial_shows_over_everything_and_its_close_appears_after_the_countdown()
    {
        var h = Started();
        Assert.True(h.Game._adMob!.IsInterstitialLoaded);
        int runs = 0;

        h.Game.ShowInterstitial(() => runs++);

        Assert.True(h.Host.Active(Screen));
        // The last child of the root is drawn on top, so AdsView must come after the game's own
        // views.
        Assert.Equal("AdsView", h.Scene.Root.GetChild(h.Scene.Root.ChildCount - 1).Name);
        Assert.False(h.Host.Active(Screen + "/Close"));
        Assert.Equal("5", h.Host.Text(Screen + "/Countdown/Seconds"));
        h.Host.Seconds(2);
        Assert.Equal("3", h.Host.Text(Screen + "/Countdown/Seconds"));
        // The backdrop takes touches meant for the machine under it.
        Assert.Equal(Screen, h.Host.HitTest(0, -400)!.Path);
        // Together with the 2 seconds above this makes 5.1, just past the countdown of 5.
        h.Host.Seconds(3.1f);
        Assert.True(h.Host.Active(Screen + "/Close"));
        // The end of the countdown only offers the button; the continuation waits for the press.
        Assert.Equal(0, runs);

        h.Host.Press(Screen + "/Close");

        Assert.Equal(1, runs);
        Assert.Null(h.Host.TryNode(Screen));
        // One load came from the start and the second from the close, so the next ad is ready a
        // frame later.
        Assert.Equal(2, h.Ads!.LoadCount("interstitial"));
        h.Host.Frames(1);
        Assert.True(h.Game._adMob.IsInterstitialLoaded);
        Assert.Equal(1, runs);
    }

    public static TheoryData<string> WaysOut => new() { "fails to show", "window closes", "controller goes", "screen torn down" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void The_continuation_runs_exactly_once_on_every_way_out(string way)
    {
        // A rate of 1 makes the show fail; with 0 the ad really comes up, and the switch below
        // takes it away.
        var h = Started(s => s.ShowFailureRate = way == "fails to show" ? 1 : 0);
        int runs = 0;
        h.Game.ShowInterstitial(() => runs++);

        switch (way)
        {
            case "fails to show":
                // The failure is not reported inside the call itself; the continuation comes
                // during the frames that follow.
                Assert.Equal(0, runs);
                break;
            case "window closes":
                h.Ads!.Dispose();
                break;
            case "controller goes":
                h.Game._adMob!.Node.Destroy();
                break;
            case "screen torn down":
                h.Host.Node("AdsView").Destroy();
                break;
        }
        h.Host.Frames(3);

        // An exact count catches a continuation that was lost as well as one run twice.
        Assert.Equal(1, runs);
        Assert.Null(h.Host.TryNode(Screen));
    }

    [Fact]
    public void With_nothing_loaded_the_continuation_runs_at_once_and_a_failed_load_is_not_retried()
    {
        var h = Started(s => s.FillRate = 0);
        Assert.False(h.Game._adMob!.IsInterstitialLoaded);
        int runs = 0;

        for (int i = 0; i < 3; i++)
        {
            h.Game.ShowInterstitial(() => runs++);
            // Checked before any frame passes, so the continuation must have run inside the call.
            Assert.Equal(i + 1, runs);
            h.Host.Frames(1);
        }

        // The game's entry point does not call the controller without an ad, so nothing new is asked for.
        Assert.Equal(1, h.Ads!.LoadCount("interstitial"));
        Assert.Null(h.Host.TryNode(Screen));
    }

    [Fact]
    public void A_tap_on_the_poster_opens_its_link_and_leaves_the_ad_up()
    {
        var opener = new RecordingOpener();
        var settings = AdSettings.Instant();
        var h = new GameHarness(ads: settings, urlOpener: opener).Start();
        h.Host.Frames(2);
        h.Game.ShowInterstitial(null);

        h.Host.Press(Screen + "/Creative");

        var link = Assert.Single(opener.Opened);
        // Only the beginning is compared, so the test holds whichever page under it the poster
        // leads to.
        Assert.StartsWith("https://quib.example/games/", link, StringComparison.Ordinal);
        Assert.True(h.Host.Active(Screen));
    }
}

/// <summary>A link opener that only writes down what it was asked to open.</summary>
internal sealed class RecordingOpener : Quib.Platform.IUrlOpener
{
    /// <summary>
    /// Keeps order and repeats, so a test can tell one opening from two.
    /// </summary>
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        // Reports success to the caller although nothing was opened.
        return true;
    }
}
