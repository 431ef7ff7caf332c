using BenchmarkDotNet.Attributes;
using Quib.Engine;
using Quib.Engine.Headless;
using Quib.Game;
using Quib.Platform;
using Quib.Platform.Ads;

namespace Quib.Bench;

/// <summary>
/// Frames of the machine with the house banner shown (it refreshes every 45 s of frame time), and
/// frames while the rewarded video plays (hero, sparkles, bar and countdown move every frame).
/// Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AdBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private HeadlessHost _bannerHost = null!;
    private HeadlessHost _videoHost = null!;
    private HouseRewarded.RewardedPlayer _player = null!;

    private static HeadlessHost Build()
    {
        var host = new HeadlessHost(ScreenInfo.Full(640, 1136, 160), new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        var settings = AdSettings.Instant();
        settings.RewardedSeconds = 120;
        AdServices.Install(host.Scene, settings, new LocalConsentService(host.Scene, settings, dataDir: null));
        GameScene.Build(host.Scene, new GameContext
        {
            Prefs = new MemoryPrefStore(),
            Resources = host.Resources,
            Clips = GameClips.Load(host.Resources),
        });
        host.Frames(3);
        if (host.Scene.Find("AdsBanner/Banner") == null) throw new InvalidOperationException("no banner came up");
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        _bannerHost = Build();
        // Past a refresh or two, so every path of the banner has run once.
        _bannerHost.Frames(6000);

        _videoHost = Build();
        var rewarded = _videoHost.Scene.CreateRoot("RewardAds").AddComponent<RewardedAdsScript>().LoadAd();
        _videoHost.Frames(1);
        rewarded.ShowAd(null);
        _videoHost.Frames(120);
        _player = _videoHost.Scene.Find("AdsView/Rewarded")?.GetComponent<HouseRewarded.RewardedPlayer>()
            ?? throw new InvalidOperationException("the rewarded video is not playing");
    }

    [Benchmark(Baseline = true)]
    public void BannerFrame() => _bannerHost.Scene.Frame(FrameTime);

    [Benchmark]
    public void RewardedVideoFrame()
    {
        // The video never reaches its end however long the run: it is wound back now and then.
        if (_player.Elapsed > 100) _player.Rewind(1);
        _videoHost.Scene.Frame(FrameTime);
    }
}
