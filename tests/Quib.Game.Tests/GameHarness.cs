using Quib.Engine;
using Quib.Engine.Headless;
using Quib.Platform;
using Quib.Platform.Ads;

namespace Quib.Game.Tests;

/// <summary>
/// The real game in the headless host: the scene with its view roots and controller, a store of
/// the test's choosing, the game's clips, scripted dice and a manual clock. Nothing happens until
/// the test runs frames; <see cref="Start"/> runs the first one (the controller's start).
/// </summary>
public sealed class GameHarness
{
    public static readonly DateTime DefaultStart = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    public GameHarness(ScreenInfo? screen = null, IPrefStore? store = null, DateTime? utcStart = null, int seed = 1,
        IGameServices? services = null, IUrlOpener? urlOpener = null, GameSettings? settings = null,
        TimeZoneInfo? zone = null, AdSettings? ads = null, IConsentService? consent = null,
        Func<HeadlessHost, INotificationScheduler>? scheduler = null)
    {
        Host = new HeadlessHost(screen ?? ScreenInfo.Full(640, 1136, 160), utcStart ?? DefaultStart, seed);
        Store = store ?? new MemoryPrefStore();
        // Reminders go to the in-memory stand-in (a test may set its permission or time zone), or to the
        // scheduler the test makes, such as the real one on a data folder of its own.
        if (scheduler == null)
        {
            _memory = new MemoryNotificationScheduler(Host.Clock, zone);
            Scheduler = _memory;
        }
        else
        {
            Scheduler = scheduler(Host);
        }
        Host.Scene.AddService(Scheduler);
        if (services != null) Host.Scene.AddService(services);
        if (urlOpener != null) Host.Scene.AddService(urlOpener);
        // With ad settings (AdSettings.Instant() fills every load in the next frame) the house
        // network serves ads; the consent is the local service for the settings' region, kept in memory.
        if (ads != null)
        {
            Consent = consent ?? new LocalConsentService(Host.Scene, ads, dataDir: null);
            Ads = AdServices.Install(Host.Scene, ads, Consent);
        }
        else if (consent != null)
        {
            Consent = consent;
            Host.Scene.AddService(consent);
        }
        var context = new GameContext
        {
            Prefs = Store,
            Resources = Host.Resources,
            Clips = GameClips.Load(Host.Resources),
            Settings = settings ?? new GameSettings(),
            ReminderRandom = ReminderDice,
        };
        Game = GameScene.Build(Host.Scene, context);
    }

    public HeadlessHost Host { get; }

    /// <summary>The house ad network, when the harness was given ad settings.</summary>
    public HouseAdNetwork? Ads { get; }

    public IConsentService? Consent { get; }
    public IPrefStore Store { get; }
    private readonly MemoryNotificationScheduler? _memory;

    /// <summary>The in-memory scheduler the game runs with (unless the test gave a scheduler of its own).</summary>
    public MemoryNotificationScheduler Notifications => _memory ?? throw new InvalidOperationException("this game runs the scheduler the test gave it");

    /// <summary>The scheduler the game runs with.</summary>
    public INotificationScheduler Scheduler { get; }
    public Game Game { get; }
    public Scene Scene => Host.Scene;
    public ScriptedRandom Dice => Host.Random;

    /// <summary>The dice of the reminders' hours (apart from the play dice).</summary>
    public ScriptedRandom ReminderDice { get; } = new(7);

    /// <summary>Path prefix of the machine's nodes: the backdrop under the "GameView" root.</summary>
    public const string View = "GameView/GameView";

    /// <summary>Runs the first frame, in which the controller starts and builds the game view.</summary>
    public GameHarness Start()
    {
        Host.Frames(1);
        return this;
    }

    /// <summary>Runs frames until the spin in progress is over (or the limit of seconds passes).</summary>
    public void RunUntilIdle(float maxSeconds = 30f)
    {
        float passed = 0;
        while (Game.isSpinning && passed < maxSeconds)
        {
            Host.Frames(1);
            passed += Host.FrameTime;
        }
    }

    public string[] PlayedClips() => Host.Audio.Played.Select(p => p.Clip).ToArray();
}
