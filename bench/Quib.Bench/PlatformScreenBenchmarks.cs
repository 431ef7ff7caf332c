/*
 * Times one scene frame of five screens, each held open in a headless host of its own. Setup
 * builds every host, opens its screen the way a player or the game would, by service calls and
 * button presses, and then checks that the screen is really up. The benchmarks step only their own
 * host's scene, so they rely on Setup having run and on the screen staying open from one call to
 * the next. The two local-services hosts write to temporary folders, which are noted as they are
 * chosen and deleted in Cleanup.
 */
using BenchmarkDotNet.Attributes;
using Quib.Engine;
using Quib.Engine.Headless;
using Quib.Game;
using Quib.Platform;
using Quib.Platform.Ads;

namespace Quib.Bench;

/// <summary>
/// Steady frames of the platform's own screens in the game's look, over the machine: the interstitial
/// counting down, the rewarded video paused on its close question, the local leaderboard and
/// achievements screens, and the save-problem notice. Each should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PlatformScreenBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private HeadlessHost _interstitial = null!;
    private HeadlessHost _question = null!;
    private HeadlessHost _leaderboard = null!;
    private HeadlessHost _achievements = null!;
    private HeadlessHost _notice = null!;
    private readonly List<string> _folders = new();

    private static HeadlessHost Build(AdSettings? ads, Func<HeadlessHost, IGameServices>? services = null)
    {
        // The host starts at a fixed UTC time, so what is shown does not depend on the day of the
        // run.
        var host = new HeadlessHost(ScreenInfo.Full(640, 1136, 160), new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        // Ads and services go into the scene before GameScene.Build, so they are already in place
        // when the game is built.
        if (ads != null) AdServices.Install(host.Scene, ads, new LocalConsentService(host.Scene, ads, dataDir: null));
        if (services != null) host.Scene.AddService(services(host));
        GameScene.Build(host.Scene, new GameContext
        {
            Prefs = new MemoryPrefStore(),
            Resources = host.Resources,
            Clips = GameClips.Load(host.Resources),
        });
        host.Frames(3);
        return host;
    }

    /// <summary>
    /// Each call takes a new folder, so the leaderboard and achievements hosts share no saved
    /// state, and notes it for Cleanup.
    /// </summary>
    private LocalGameServices Local(HeadlessHost host)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quib-bench-services-" + Guid.NewGuid().ToString("N"));
        _folders.Add(dir);
        return new LocalGameServices(host.Scene, dir, host.Resources, "Ada", GameServicesCatalog.Achievements, GameServicesCatalog.LeaderboardTitles);
    }

    /// <summary>
    /// Fails the set-up when the path is missing or inactive; otherwise a benchmark would quietly
    /// time the wrong screen.
    /// </summary>
    private static void Expect(HeadlessHost host, string path)
    {
        if (host.Scene.Find(path) is not { ActiveInHierarchy: true }) throw new InvalidOperationException(path + " is not up");
    }

    [GlobalSetup]
    public void Setup()
    {
        var ads = AdSettings.Instant();
        // The countdown runs for the whole measurement, its seconds' label changing once a second.
        ads.InterstitialCloseDelay = 100_000;
        _interstitial = Build(ads);
        _interstitial.Scene.FindService<IAdNetwork>()!.LoadInterstitial("bench", new AdRequest(), (ad, _) => ad!.Show());
        _interstitial.Frames(120);
        Expect(_interstitial, "AdsView/Interstitial");

        // Close is pressed while the 120-second video is still running, which brings up the
        // Confirm panel instead of ending the ad.
        var video = AdSettings.Instant();
        video.RewardedSeconds = 120;
        _question = Build(video);
        _question.Scene.FindService<IAdNetwork>()!.LoadRewarded("bench", new AdRequest(), (ad, _) => ad!.Show(_ => { }));
        _question.Frames(60);
        _question.Press("AdsView/Rewarded/Close");
        _question.Frames(60);
        Expect(_question, "AdsView/Rewarded/Confirm");

        // Build calls the delegate before it returns, so board is set by the time the next line
        // uses it.
        LocalGameServices? board = null;
        _leaderboard = Build(null, h => board = Local(h));
        board!.Authenticate(SignInInteractivity.CanPromptAlways, _ => { });
        // Authenticate puts up the sign-in screen, and its button has to be pressed before the
        // score is reported and the board opened.
        _leaderboard.Press("ServicesView/SignInScreen/Panel/Sign in");
        board.ReportScore(12_345, LocalGameServices.LeaderboardTotalWins, null);
        board.ShowLeaderboardUI(LocalGameServices.LeaderboardTotalWins);
        _leaderboard.Frames(60);
        Expect(_leaderboard, "ServicesView/LeaderboardScreen");

        LocalGameServices? achievements = null;
        _achievements = Build(null, h => achievements = Local(h));
        achievements!.Authenticate(SignInInteractivity.CanPromptAlways, _ => { });
        _achievements.Press("ServicesView/SignInScreen/Panel/Sign in");
        achievements.ShowAchievementsUI();
        _achievements.Frames(60);
        Expect(_achievements, "ServicesView/AchievementsScreen");

        _notice = Build(null);
        const string problem = "the disk is full";
        SaveNotice.Attach(_notice.Scene, () => problem, _notice.Resources);
        _notice.Frames(60);
        Expect(_notice, SaveNotice.RootName + "/" + SaveNotice.PanelName);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A folder that fails to delete with an IOException is left behind, and the loop goes on
        // to the next.
        foreach (var dir in _folders)
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Steps the scene directly, not through the host's Frames, so only the scene's own work is
    /// timed.
    /// </summary>
    [Benchmark]
    public void InterstitialFrame() => _interstitial.Scene.Frame(FrameTime);

    [Benchmark]
    public void VideoCloseQuestionFrame() => _question.Scene.Frame(FrameTime);

    [Benchmark]
    public void LocalLeaderboardFrame() => _leaderboard.Scene.Frame(FrameTime);

    [Benchmark]
    public void LocalAchievementsFrame() => _achievements.Scene.Frame(FrameTime);

    [Benchmark]
    public void SaveNoticeFrame() => _notice.Scene.Frame(FrameTime);
}
