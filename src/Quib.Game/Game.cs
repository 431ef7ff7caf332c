using System.Numerics;
using Quib.Engine;
using Quib.Platform;
using Quib.Game.Play;
using Quib.Game.Views;
using static Quib.Game.Play.Machine;

namespace Quib.Game;

/// <summary>
/// The one controller of the slot machine: its constants, the whole play state, the views and
/// widgets it builds, and the sounds. It lives on a node of the scene for the whole run; every
/// other component of the game is made or found by it and calls back into it. Feature by feature
/// its operations live in the partial files beside this one.
/// </summary>
public sealed partial class Game : Component, IPauseHandler
{
    public const string PROJECT_NAME = "Quib VIZEV";
    public const string PROJECT_ID = "Quib";
    public const string PROJECT_VERSION = "1.1.2";
    public const string COMMON_FONT = "Fonts/Rambla-Bold";
    public const string NUMBER_FONT = "Fonts/Digital-7MonoA";

    public readonly Color4 COLOR_IVORY;
    public readonly Color4 COLOR_FADE;

    // Configured settings (store links); the cross-promotion endpoint is built from its host.
    public string DEVELOPER_URL => _context.Settings.DeveloperUrl;
    public string REVIEW_URL => _context.Settings.ReviewUrl;

    // Sounds.
    public AudioClip? buttonSound;
    public AudioClip? stopSound;
    public AudioClip? winSound;
    public AudioClip? creditSound;
    public AudioClip? fanfareSound;
    public AudioClip[] reelSound = Array.Empty<AudioClip>();
    public AudioSource audioSource = null!;
    public AudioSource reelSource = null!;
    public bool isSound;

    // View roots, boxes and the widgets the play cycle drives.
    public Node gameView = null!;
    public Node freeView = null!;
    public Node infoView = null!;
    public Node bannerView = null!;

    /// <summary>The pop-ups' queue on "BannerView": one at a time, the others in turn.</summary>
    internal Views.ModalQueue Modals { get; private set; } = null!;
    public Node? panelBox;
    public Node? statBox;
    public Node? buttonBox;
    public List<Reel> reelReels = new();
    public List<Effect> coverEffects = new();
    public List<Image> paylineImages = null!;
    public List<Number> creditNumbers = null!;
    public Label? winNumber;
    public Label? betNumber;
    public Blink? freeCreditBlink;
    public Node? _resultPop;
    public readonly string[] achievementID;

    /// <summary>The play state: balance, bet, spins, stops, total won, bonus clocks, closings. Only its operations change it.</summary>
    public PlayState Play { get; private set; } = null!;

    // The spin on screen.
    public bool isSpinning { get; private set; }
    public bool isRunLineEffect;
    public bool isReview;
    public int[] _reelStatus = new int[REEL_COUNT];

    // Which bonus rows show as ready (the free-credits view tells), whether a video was watched since
    // it opened, whether it is up, and whether a promotional picture is.
    internal bool isHourly;
    internal bool isDaily { get; private set; }
    internal bool isAdTimed;
    internal bool isAdWatched { get; private set; }
    internal bool isFreeView { get; private set; }
    internal bool isBanner { get; private set; }

    private GameContext _context = null!;

    /// <summary>The helpers the views call with only the game at hand.</summary>
    public Utilities Utilities { get; }

    public Game()
    {
        Utilities = new Utilities(this);
        COLOR_IVORY = new Color4(1f, 1f, 0.75f, 1f);
        COLOR_FADE = new Color4(1f, 1f, 0.75f, 0.75f);
        achievementID = new[]
        {
            GPGSIds.achievement_super_Quib,
            GPGSIds.achievement_triple_wild,
            GPGSIds.achievement_triple_red_7,
            GPGSIds.achievement_triple_purple_7,
            GPGSIds.achievement_triple_7,
            GPGSIds.achievement_triple_3bar,
            GPGSIds.achievement_triple_2bar,
            GPGSIds.achievement_triple_1bar,
        };
    }

    /// <summary>The store every saved value lives in.</summary>
    public IPrefStore PrefStore => _context.Prefs;

    public GameContext Context => _context;

    private Scene World => Scene!;

    public override string ToString() => "Game";

    /// <summary>Creation: screen metrics, camera and timing, the two audio sources and the atlas.</summary>
    protected override void Awake()
    {
        _context = World.GetService<GameContext>();
        buttonSound = _context.Clips.Button;
        stopSound = _context.Clips.Stop;
        winSound = _context.Clips.Win;
        creditSound = _context.Clips.Credit;
        fanfareSound = _context.Clips.Fanfare;
        reelSound = _context.Clips.Reel;
        _resultPop = _context.ResultPopTemplate;

        // The engine has no physics, so there is no gravity to switch off.
        InitScreenMetrics();

        audioSource = Node.AddComponent<AudioSource>();
        reelSource = Node.AddComponent<AudioSource>();
        reelSource.Volume = 0.5f;
        reelSource.Loop = true;
        reelSource.Clip = reelSound.Length > 0 ? reelSound[0] : null;

        // The art comes at the density that suits this screen, so only those pages are ever read.
        var resources = _context.Resources;
        resources.FitDensity(World.Screen.Height / (World.Camera.OrthographicSize * 2f));
        var atlas = resources.LoadAtlas("SpriteAtlas");
        if (atlas == null) World.Log.Error("The sprite atlas \"SpriteAtlas\" could not be loaded; the machine has no images to draw.");
        Kit = new WidgetKit(resources, atlas);
        World.AddService(Kit);
    }

    /// <summary>Start, once before the first frame: saved state, strips, views.</summary>
    protected override void Start()
    {
        var now = World.Clock.UtcNow;
        isSound = SavedKeys.Sound.Read(PrefStore);
        isReview = SavedKeys.Review.Read(PrefStore);


        Play = new PlayState(PrefStore);
        // A spin the last run left pending is paid here, and its reels stand at its stops.
        int pendingWin = Play.Load(now, World.Random);
        isSpinning = false;
        _reelStatus = new int[REEL_COUNT];

        gameView = FindViewRoot("GameView");
        freeView = FindViewRoot("FreeView");
        infoView = FindViewRoot("InfoView");
        bannerView = FindViewRoot("BannerView");
        Modals = bannerView.GetComponent<Views.ModalQueue>() ?? bannerView.AddComponent<Views.ModalQueue>();
        Modals.BannerCovered = covered => _adMob?.CoverBanner(covered);
        // A toast of the game services waits for a win's show to go, rather than lie over its title.
        Modals.HoldNotices = () => WinShowing;
        // The ad network's consent forms take their turn among the game's pop-ups.
        World.AddService<Quib.Platform.Ads.IModalTurns>(Modals);
        // The platform's own screens (ad forms and questions, local game services, the save notice) are drawn in the game's look.
        if (World.FindService<Quib.Platform.IScreenLook>() == null)
            World.AddService<Quib.Platform.IScreenLook>(new Views.GameScreenLook(Kit, _context.Resources.LoadFont(COMMON_FONT)));

        InitAdsAtStart();

        paylineImages = new List<Image>();
        creditNumbers = new List<Number>();

        InitGameView();

        int openCount = SavedKeys.OpenCount.Read(PrefStore);
        if (openCount > 0) StartCrossPromotion();
        SavedKeys.OpenCount.Write(PrefStore, openCount + 1);
        if (pendingWin > 0) World.Log.Warning($"The last run ended before its spin was shown; its win of {pendingWin} is paid now.");
        Logger.Log($"Started: launch {openCount + 1}, balance {Play.Credit}, bet {Play.Bet}, reels {string.Join('|', Play.ReelIndex)}", this);

        InstallOnlineScreens();
        SignInSilently();
        StartNotifications();
    }

    /// <summary>The tick: the free-credit blink rests while no bonus is ready.</summary>
    protected override void Update()
    {
        GreyBetsWhileSpinning();
        if (freeCreditBlink != null && !isHourly && !isDaily && !isAdTimed)
            freeCreditBlink.PauseBlink();
    }

    /// <summary>
    /// The pause hook: going to the background (a lost focus, a minimised window or the quit)
    /// reschedules the reminders; coming back runs the cross-promotion rule.
    /// </summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused) SendNotifications();
        else OnReturnToForeground();
    }

    /// <summary>Plays a one-shot sound when sound is on. With a delay, the clip starts on the source after it and the volume is not applied.</summary>
    public void PlaySound(AudioClip? clip, float volumn, float delay)
    {
        if (!isSound) return;
        if (clip == null) return;
        if (delay > 0)
        {
            audioSource.Clip = clip;
            audioSource.PlayDelayed(delay);
            return;
        }
        audioSource.PlayOneShot(clip, volumn);
    }


    private Node FindViewRoot(string name)
    {
        var root = World.Root.Find(name);
        if (root != null) return root;
        World.Log.Error($"The scene has no view root \"{name}\"; one is made.");
        return World.CreateRoot(name);
    }
}
