/*
 * Drives a VideoAdsScript on a headless host, mostly by calling its network callbacks by hand and
 * comparing the requests it made with the expected ones. Placed builds the component over a
 * ScriptedVideoAds, which records each request as a line such as "load Android_Interstitial"; the
 * test then plays the network's answer, in whatever order it wants to check. The last test puts
 * HouseVideoAds behind the same component and runs host frames instead, so there the answers come
 * from the house network itself.
 */
using Quib.Engine.Headless;
using Quib.Platform.Ads;

namespace Quib.Game.Tests;

/// <summary>The second video network's placement component, step by step, with the network's answers played by the test.</summary>
public class VideoAdsTests
{
    private static (VideoAdsScript Video, ScriptedVideoAds Network) Placed(AdSettings? settings = null)
    {
        var host = new HeadlessHost();
        var network = new ScriptedVideoAds();
        // Both services go into the scene before the component is created, because the tests read
        // GameId straight after Placed, with no frame in between.
        host.Scene.AddService<IVideoAdService>(network);
        host.Scene.AddService(settings ?? new AdSettings { VideoGameIdAndroid = "game-a", VideoGameIdIos = "game-i", VideoTestMode = true });
        var video = host.Scene.CreateRoot("Video").AddComponent<VideoAdsScript>();
        return (video, network);
    }

    [Theory]
    [InlineData(false, "game-a", "Android_Interstitial")]
    [InlineData(true, "game-i", "iOS_Interstitial")]
    public void Creation_takes_the_ids_of_the_platform(bool ios, string game, string placement)
    {
        var (video, _) = Placed();
        // The desktop is never iOS.
        Assert.Equal("game-a", video.GameId);

        video.ChoosePlatform(ios);

        Assert.Equal(game, video.GameId);
        Assert.Equal(placement, video.AdUnitId);
    }

    [Theory]
    [InlineData(true, new[] { "initialize game-a test=True", "load Android_Interstitial" })]
    [InlineData(false, new[] { "initialize game-a test=True" })]
    public void Initialising_loads_at_once_only_with_auto_load(bool autoLoad, string[] calls)
    {
        var (video, network) = Placed();
        // The initialize request goes out here, but a load may follow only once
        // OnInitializationComplete has come, and only if autoLoad was true.
        video.InitializeAds(autoLoad);
        video.OnInitializationComplete();

        Assert.True(video.IsInitialized);
        Assert.Equal(calls, network.Calls);
    }

    [Fact]
    public void A_failed_start_leaves_it_uninitialised_and_LoadAd_then_asks_nothing()
    {
        var (video, network) = Placed();
        video.InitializeAds(true);
        // Auto load was asked for, yet the failure must not trigger it, and the explicit LoadAd
        // below is dropped as well because IsInitialized is still false.
        video.OnInitializationFailed("INTERNAL_ERROR", "down");

        video.LoadAd();

        Assert.False(video.IsInitialized);
        Assert.Equal(new[] { "initialize game-a test=True" }, network.Calls);
    }

    [Fact]
    public void Only_a_load_of_its_own_placement_counts_and_load_failures_change_nothing()
    {
        var (video, _) = Placed();
        video.OnAdLoaded("Other");
        Assert.False(video.IsLoaded);
        video.OnAdFailedToLoad("Android_Interstitial", "NO_FILL", "none");
        Assert.False(video.IsLoaded);
        video.OnAdLoaded("Android_Interstitial");
        Assert.True(video.IsLoaded);
    }

    [Fact]
    public void ShowAd_asks_even_before_any_load_and_a_completed_show_runs_the_callback_once_and_loads_again()
    {
        var (video, network) = Placed();
        int runs = 0;

        // Nothing has been initialised or loaded, and the show request still reaches the network.
        video.ShowAd(() => runs++);
        Assert.Equal(new[] { "show Android_Interstitial" }, network.Calls);
        video.OnShowStart("Android_Interstitial");
        video.OnShowClick("Android_Interstitial");
        // A completion for another placement must neither run the callback nor ask for a load.
        video.OnShowComplete("Other", VideoShowCompletionState.Completed);
        Assert.Equal(0, runs);

        video.OnAdLoaded("Android_Interstitial");
        // The two completions, one skipped and one completed, run the callback once between them,
        // but each asks for a new load, hence two load lines. IsLoaded ends false because no
        // OnAdLoaded answers those loads.
        video.OnShowComplete("Android_Interstitial", VideoShowCompletionState.Skipped);
        video.OnShowComplete("Android_Interstitial", VideoShowCompletionState.Completed);

        Assert.Equal(1, runs);
        Assert.False(video.IsLoaded);
        Assert.Equal(new[] { "show Android_Interstitial", "load Android_Interstitial", "load Android_Interstitial" }, network.Calls);
    }

    [Fact]
    public void A_failed_show_runs_the_callback_once_without_a_new_load_and_keeps_the_loaded_flag()
    {
        var (video, network) = Placed();
        video.OnAdLoaded("Android_Interstitial");
        int runs = 0;
        video.ShowAd(() => runs++);

        // The second failure finds the callback already used up, so runs stays at 1.
        video.OnShowFailure("Android_Interstitial", "NOT_READY", "nothing");
        video.OnShowFailure("Android_Interstitial", "NOT_READY", "nothing");

        Assert.Equal(1, runs);
        Assert.True(video.IsLoaded);
        Assert.Equal(new[] { "show Android_Interstitial" }, network.Calls);
    }

    [Fact]
    public void Over_the_house_network_a_placement_starts_loads_shows_and_completes()
    {
        var host = new HeadlessHost();
        var settings = AdSettings.Instant();
        // With no delay the Close button can be pressed one frame after the show starts.
        settings.InterstitialCloseDelay = 0;
        var network = new HouseAdNetwork(host.Scene, settings, host.Resources);
        host.Scene.AddService(settings);
        host.Scene.AddService<IVideoAdService>(new HouseVideoAds(network));
        var video = host.Scene.CreateRoot("Video").AddComponent<VideoAdsScript>();
        int runs = 0;

        video.InitializeAds(autoLoad: true);
        // Two frames cover the answer to the start and the answer to the load that follows it.
        host.Frames(2);
        Assert.True(video.IsInitialized);
        Assert.True(video.IsLoaded);
        video.ShowAd(() => runs++);
        host.Frames(1);
        host.Press("AdsView/Interstitial/Close");

        Assert.Equal(1, runs);
        // Closing completes the show, which asks for the next ad; this frame lets that load be
        // answered.
        host.Frames(1);
        Assert.True(video.IsLoaded);
    }
}
