using System.Globalization;
using System.Numerics;
using Quib.Engine;

namespace Quib.Platform.Ads;

/// <summary>
/// What the interstitial and the rewarded video share: one creative, shown at most once.
/// </summary>
/// <remarks>
/// Lifecycle: loaded → waiting for its turn → showing (its screen over everything, opened, impression
/// and paid raised as it appears) → done, by the player's close (closed raised) or by a failure to
/// show (failed to show raised from the next frame: a show the dice make fail, a second show, a
/// destroyed ad, or a screen that cannot be built). <see cref="Destroy"/> while on screen closes it
/// first, so the closed event runs on every way out; while it waits, it fails to show at once.
/// <para>When the game has given the scene its order of pop-ups (<see cref="IModalTurns"/>), the
/// screen takes its turn there: an ad asked for while a question of the game is up comes up once
/// that question is answered, and a question asked while the ad is up waits for it. The way clear,
/// it comes up in the call that asked, as without an order. Its turn ends when its screen has gone,
/// however it goes, after closed (or failed to show) has been raised, so what the game does on the
/// ad's close (a view closing under it) is done before the next pop-up comes up.</para>
/// </remarks>
internal abstract class HouseFullScreenAd : IFullScreenAd
{
    private enum Phase { Loaded, Waiting, Showing, Done }

    private Phase _phase;
    private Action? _endTurn;

    protected HouseFullScreenAd(HouseAdNetwork network, string adUnitId, HouseCreative creative)
    {
        Network = network;
        AdUnitId = adUnitId;
        Creative = creative;
    }

    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdError>? FailedToShow;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action<AdValue>? Paid;

    protected HouseAdNetwork Network { get; }
    public string AdUnitId { get; }
    public HouseCreative Creative { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The ad's screen while it is up.</summary>
    public Node? Screen { get; private set; }

    public bool IsOnScreen => _phase == Phase.Showing && Screen != null;

    /// <summary>Asked for, and waiting for the pop-up before it to go.</summary>
    public bool IsWaitingTurn => _phase == Phase.Waiting;

    public bool CanShowAd() => !IsDestroyed && _phase == Phase.Loaded;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (_phase == Phase.Showing) Finish();
        else if (_phase == Phase.Waiting)
        {
            // Its turn, when it comes, passes at once; whoever waits for the ad hears now that it will not show.
            _phase = Phase.Done;
            FailedToShow?.Invoke(new AdError(AdError.NotReady, "The ad was destroyed before its turn"));
        }
        Network.Forget(this);
    }

    /// <summary>
    /// Asks for the screen, now or when its turn comes; false (and failed to show raised next frame)
    /// when it cannot be shown at all.
    /// </summary>
    protected bool BeginShow()
    {
        if (!CanShowAd())
        {
            var why = IsDestroyed ? new AdError(AdError.NotReady, "The ad was destroyed")
                : new AdError(AdError.AlreadyShown, "The ad was already shown");
            RaiseFailedLater(why);
            return false;
        }
        _phase = Phase.Waiting;
        if (Network.ShowFails())
        {
            _phase = Phase.Done;
            RaiseFailedLater(new AdError(AdError.InternalError, "The ad could not go full-screen"));
            return false;
        }
        var turns = Network.Scene.FindService<IModalTurns>();
        if (turns == null) Present(null);
        else turns.TakeTurn(Present);
        return true;
    }

    /// <summary>Its turn has come: builds the screen and puts it up, unless the ad went meanwhile.</summary>
    private void Present(Action? endTurn)
    {
        if (_phase != Phase.Waiting)
        {
            endTurn?.Invoke();
            return;
        }
        _phase = Phase.Done;
        Node? screen = null;
        try
        {
            var view = Network.Ui.View(HouseAdNetwork.ViewName);
            screen = BuildScreen(Network.Ui);
            screen.SetParent(view);
            screen.AddComponent<ScreenWatch>().Ad = this;
            Screen = screen;
            _endTurn = endTurn;
            _phase = Phase.Showing;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or IOException or ArgumentException or NullReferenceException)
        {
            screen?.Destroy();
            Network.Scene.Log.Error($"The {GetType().Name} screen could not be built: {e.Message}");
            RaiseFailedLater(new AdError(AdError.ScreenFailed, "The ad screen could not be built: " + e.Message));
        }
        finally
        {
            // A screen that did not come up hands its turn on, whatever stopped it, so the order never sticks.
            if (_phase != Phase.Showing) endTurn?.Invoke();
        }
        if (_phase != Phase.Showing) return;
        Opened?.Invoke();
        ImpressionRecorded?.Invoke();
        Paid?.Invoke(HouseAdNetwork.HousePay);
    }

    /// <summary>Takes the screen down and raises closed; nothing when the ad is not on screen.</summary>
    public void Finish()
    {
        if (_phase != Phase.Showing) return;
        _phase = Phase.Done;
        var screen = Screen;
        Screen = null;
        screen?.Destroy();
        Closed?.Invoke();
        EndTurn();
    }

    /// <summary>The screen was destroyed by something else (its whole view went): the ad closes all the same.</summary>
    private void ScreenLost()
    {
        if (_phase != Phase.Showing) return;
        _phase = Phase.Done;
        Screen = null;
        Closed?.Invoke();
        EndTurn();
    }

    private void EndTurn()
    {
        var end = _endTurn;
        _endTurn = null;
        end?.Invoke();
    }

    /// <summary>Tells the ad when its screen goes without the ad's own close.</summary>
    private sealed class ScreenWatch : Component
    {
        public HouseFullScreenAd? Ad;

        protected override void OnDestroy() => Ad?.ScreenLost();
    }

    /// <summary>A tap on the creative: clicked, and its link opens.</summary>
    protected void Click()
    {
        if (_phase != Phase.Showing) return;
        Clicked?.Invoke();
        Network.OpenLink(Creative);
    }

    private void RaiseFailedLater(AdError error) => Network.Schedule(0, () => FailedToShow?.Invoke(error));

    protected abstract Node BuildScreen(AdUi ui);

    /// <summary>The full-screen backdrop that takes every touch, in the creative's colour.</summary>
    protected static Node Backdrop(AdUi ui, string name, Color4 color) =>
        ScreenKit.Image(null, name, null, ui.ScreenSize * 1.02f, color, Vector2.Zero);

    /// <summary>The "Ad" badge at the top-left of the safe area.</summary>
    protected static void Badge(AdUi ui, Node parent, Rect safe)
    {
        var badge = ui.Sprite(HouseCreatives.BadgeSprite);
        ScreenKit.Image(parent, "Badge", badge, new Vector2(64, 40), badge != null ? Color4.White : new Color4(1f, 0.8f, 0.1f),
            new Vector2(safe.X + 48, safe.YMax - 40), touchable: false);
    }

    /// <summary>The texts "0" to "120", made once, so countdowns change their label without garbage.</summary>
    protected static readonly string[] Numbers = Enumerable.Range(0, 121).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    protected static Color4 Darker(Color4 c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);
}

/// <summary>
/// A house interstitial: the creative's poster over the whole screen, a countdown at the top-right
/// and, once it has run out, the close button. A tap on the poster or its button opens the link.
/// </summary>
internal sealed class HouseInterstitial : HouseFullScreenAd, IInterstitialAd
{
    public const string NodeName = "Interstitial";

    public HouseInterstitial(HouseAdNetwork network, string adUnitId, HouseCreative creative) : base(network, adUnitId, creative) { }

    public void Show() => BeginShow();

    protected override Node BuildScreen(AdUi ui)
    {
        var safe = ui.SafeRect;
        var root = Backdrop(ui, NodeName, Darker(Creative.Primary, 0.55f));
        var c = safe.Center;

        var posterSprite = ui.Sprite(Creative.PosterSprite);
        var native = posterSprite?.NativeSize ?? new Vector2(520, 700);
        float availW = safe.Width - 60, availH = safe.Height - 330;
        float k = MathF.Min(availW / native.X, availH / native.Y);
        var posterSize = native * MathF.Max(0.1f, k);
        float posterY = c.Y + 40;
        var poster = ScreenKit.Image(root, "Creative", posterSprite, posterSize, posterSprite != null ? Color4.White : Creative.Accent, new Vector2(c.X, posterY));
        var posterButton = poster.AddComponent<Button>();
        posterButton.TargetGraphic = poster.GetComponent<Image>();
        posterButton.AddListener(Click);
        if (posterSprite == null)
            ui.Label(poster, "Title", Creative.Title, 56, AdUi.CreativeTextColor, new Vector2(posterSize.X - 40, 120), new Vector2(0, posterSize.Y / 2 - 90));

        float below = posterY - posterSize.Y / 2;
        ui.Label(root, "Tagline", Creative.Tagline, 30, AdUi.CreativeTextColor, new Vector2(safe.Width - 60, 50), new Vector2(c.X, below - 40));
        ui.Button(root, "Play", "PLAY FREE", HouseCreatives.ButtonSprite, new Color4(0.2f, 0.75f, 0.25f), new Vector2(280, 84),
            new Vector2(c.X, below - 115), Click, fontSize: 34);

        Badge(ui, root, safe);
        var corner = new Vector2(safe.XMax - 50, safe.YMax - 50);
        var countdown = ScreenKit.Image(root, "Countdown", null, new Vector2(64, 64), AdUi.Shade, corner, touchable: false);
        var label = ui.Label(countdown, "Seconds", "", 34, AdUi.CreativeTextColor, new Vector2(60, 60), Vector2.Zero);
        var close = ui.Button(root, "Close", null, HouseCreatives.CloseSprite, new Color4(0.15f, 0.15f, 0.15f), new Vector2(64, 64), corner, Finish);
        close.IsCancel = true;
        if (ui.Sprite(HouseCreatives.CloseSprite) == null)
            ui.Label(close.Node, "Cross", "X", 40, Color4.White, new Vector2(60, 60), Vector2.Zero);

        var timer = root.AddComponent<CloseCountdown>();
        timer.Setup(Network.Settings.InterstitialCloseDelay, countdown, label, close.Node);
        return root;
    }

    /// <summary>Counts down the seconds before the close button appears.</summary>
    internal sealed class CloseCountdown : Component
    {
        private float _left;
        private Node _countdown = null!;
        private Label _label = null!;
        private Node _close = null!;

        public void Setup(float seconds, Node countdown, Label label, Node close)
        {
            _left = seconds;
            _countdown = countdown;
            _label = label;
            _close = close;
            Show();
        }

        protected override void Update()
        {
            if (_left <= 0) return;
            _left -= Scene!.Time.DeltaTime;
            Show();
        }

        private void Show()
        {
            bool open = _left <= 1e-4f;
            _countdown.SetActive(!open);
            _close.SetActive(open);
            if (!open) _label.Text = Numbers[Math.Clamp((int)MathF.Ceiling(_left - 1e-4f), 0, Numbers.Length - 1)];
        }
    }
}

/// <summary>
/// A house rewarded video: the creative's hero moves over its scene with sparkles, a jingle loops,
/// and a bar fills for <see cref="AdSettings.RewardedSeconds"/>. The reward is granted once, when
/// the bar is full; the player then closes the ad. Closing earlier pauses the video and asks
/// whether to give the reward up: "Resume" goes on, "Close video" closes without the reward.
/// </summary>
internal sealed class HouseRewarded : HouseFullScreenAd, IRewardedAd
{
    public const string NodeName = "Rewarded";

    private Action<AdReward>? _rewarded;

    public HouseRewarded(HouseAdNetwork network, string adUnitId, HouseCreative creative) : base(network, adUnitId, creative) { }

    public static readonly AdReward Reward = new("credits", 25);

    public void Show(Action<AdReward> rewarded)
    {
        _rewarded = rewarded;
        if (!BeginShow()) _rewarded = null;
    }

    /// <summary>The video reached its end: the reward, once.</summary>
    internal void Earned()
    {
        var rewarded = _rewarded;
        _rewarded = null;
        rewarded?.Invoke(Reward);
    }

    internal void ClickCreative() => Click();

    protected override Node BuildScreen(AdUi ui)
    {
        var safe = ui.SafeRect;
        var c = safe.Center;
        var root = Backdrop(ui, NodeName, Darker(Creative.Primary, 0.7f));
        var sceneSprite = ui.Sprite(Creative.SceneSprite);
        float stageH = safe.Height - 300;
        var stage = ScreenKit.Image(root, "Stage", null, new Vector2(safe.Width, stageH), Creative.Primary, new Vector2(c.X, c.Y + 20), touchable: false);
        stage.AddComponent<Mask>();
        if (sceneSprite != null)
        {
            // The scene keeps its own shape: scaled to cover the stage, its overflow cut off by the
            // stage's mask, rather than stretched to the stage's shape (a round sun stays round).
            var native = sceneSprite.NativeSize;
            float cover = MathF.Max(safe.Width / native.X, stageH / native.Y);
            ScreenKit.Image(stage, "Scene", sceneSprite, native * cover, Color4.White, Vector2.Zero, touchable: false);
        }

        var sparkle = ui.Sprite(HouseCreatives.SparkleSprite);
        var sparkles = new Node[8];
        for (int i = 0; i < sparkles.Length; i++)
            sparkles[i] = ScreenKit.Image(stage, "Sparkle " + (i + 1).ToString(CultureInfo.InvariantCulture), sparkle, new Vector2(40, 40),
                sparkle != null ? Color4.White : Creative.Accent, Vector2.Zero, touchable: false);
        var heroSprite = ui.Sprite(Creative.HeroSprite);
        var hero = ScreenKit.Image(stage, "Hero", heroSprite, heroSprite?.NativeSize ?? new Vector2(220, 220),
            heroSprite != null ? Color4.White : Creative.Accent, Vector2.Zero);
        var heroButton = hero.AddComponent<Button>();
        heroButton.TargetGraphic = hero.GetComponent<Image>();
        heroButton.AddListener(Click);

        ui.Label(root, "Title", Creative.Title, 48, AdUi.CreativeTextColor, new Vector2(safe.Width - 200, 70), new Vector2(c.X, safe.YMax - 50));
        ui.Label(root, "Tagline", Creative.Tagline, 28, AdUi.CreativeTextColor, new Vector2(safe.Width - 60, 44), new Vector2(c.X, safe.Y + 215));
        ui.Button(root, "Play", "PLAY FREE", HouseCreatives.ButtonSprite, new Color4(0.2f, 0.75f, 0.25f), new Vector2(240, 70),
            new Vector2(c.X, safe.Y + 150), Click, fontSize: 30);

        float barW = safe.Width - 80;
        var bar = ui.Sprite(HouseCreatives.BarSprite);
        var track = ScreenKit.Image(root, "Progress", bar, new Vector2(barW, 26), new Color4(0f, 0f, 0f, 0.55f), new Vector2(c.X, safe.Y + 80), touchable: false);
        // The fill grows from the left end: a rounded bar as wide as the share watched.
        var fillNode = ScreenKit.Image(track, "Fill", bar, new Vector2(26, 26), Creative.Accent, new Vector2(-barW / 2, 0), touchable: false);
        fillNode.Pivot = new Vector2(0, 0.5f);
        var fill = fillNode.GetComponent<Image>()!;
        var status = ui.Label(root, "Status", "", 26, AdUi.CreativeTextColor, new Vector2(barW, 40), new Vector2(c.X, safe.Y + 40));

        Badge(ui, root, safe);
        var close = ui.Button(root, "Close", null, HouseCreatives.CloseSprite, new Color4(0.15f, 0.15f, 0.15f), new Vector2(64, 64),
            new Vector2(safe.XMax - 50, safe.YMax - 50), () => root.GetComponent<RewardedPlayer>()?.CloseAsked());
        close.IsCancel = true;
        if (ui.Sprite(HouseCreatives.CloseSprite) == null)
            ui.Label(close.Node, "Cross", "X", 40, Color4.White, new Vector2(60, 60), Vector2.Zero);

        var confirm = ScreenKit.Image(root, "Confirm", null, ui.ScreenSize * 1.02f, ui.Dim, Vector2.Zero);
        var panel = ui.Panel(confirm, "Panel", new Vector2(520, 300), c);
        ui.Label(panel, "Question", "Close the video?", 40, ui.TitleColor, new Vector2(480, 60), new Vector2(0, 95));
        ui.Label(panel, "Warning", "Watch to the end to get your reward.", 26, ui.TextColor, new Vector2(480, 80), new Vector2(0, 25), outline: false);
        var player = root.AddComponent<RewardedPlayer>();
        // Going on and giving up look different: the one that keeps the reward is the bright one.
        // Escape on the question goes back to the video, as its "cancel" does.
        ui.Button(panel, "Resume", "Resume", LookPart.Confirm, new Vector2(210, 70), new Vector2(115, -85), player.Resume).IsCancel = true;
        ui.Button(panel, "GiveUp", "Close video", LookPart.Cancel, new Vector2(210, 70), new Vector2(-115, -85), Finish, fontSize: 26);
        confirm.SetActive(false);

        var sound = root.AddComponent<AudioSource>();
        sound.Clip = Network.Ui.Clip(HouseAdNetwork.VideoClipPath);
        sound.Loop = true;
        sound.Volume = 0.6f;
        player.Setup(this, Network.Settings.RewardedSeconds, stage, hero, sparkles, fill, status, confirm, sound);
        return root;
    }

    /// <summary>
    /// Plays the video: moves the hero and the sparkles, fills the bar, counts the seconds and grants
    /// the reward at the end; pauses while the give-up question is up. Allocates nothing per frame.
    /// </summary>
    internal sealed class RewardedPlayer : Component
    {
        private HouseRewarded _ad = null!;
        private float _length;
        private Node _hero = null!;
        private Node[] _sparkles = Array.Empty<Node>();
        private Image _fill = null!;
        private Label _status = null!;
        private Node _confirm = null!;
        private AudioSource _sound = null!;
        private Vector2 _stage;
        private Vector2 _bar;
        private string[] _countdown = Array.Empty<string>();

        public float Elapsed { get; private set; }
        public bool Finished { get; private set; }
        public bool IsPaused => _confirm.ActiveSelf;

        /// <summary>Moves the video back to <paramref name="seconds"/> (for long benchmark runs).</summary>
        internal void Rewind(float seconds) => Elapsed = Math.Clamp(seconds, 0, _length);

        public void Setup(HouseRewarded ad, float length, Node stage, Node hero, Node[] sparkles, Image fill, Label status, Node confirm, AudioSource sound)
        {
            _ad = ad;
            _length = MathF.Max(0.1f, length);
            _stage = stage.Size;
            _bar = fill.Node.Parent!.Size;
            _hero = hero;
            _sparkles = sparkles;
            _fill = fill;
            _status = status;
            _confirm = confirm;
            _sound = sound;
            int whole = (int)MathF.Ceiling(_length);
            _countdown = new string[whole + 1];
            for (int i = 0; i <= whole; i++)
                _countdown[i] = "Reward in " + i.ToString(CultureInfo.InvariantCulture) + " s";
            Pose();
        }

        protected override void Start() => PlaySound();

        // The jingle follows the game's sound switch, read when it would start: the switch cannot be
        // reached while the video covers the screen.
        private void PlaySound()
        {
            if (!_ad.Network.ApplicationMuted) _sound.Play();
        }

        protected override void Update()
        {
            if (Finished || IsPaused) return;
            Elapsed += Scene!.Time.DeltaTime;
            if (Elapsed >= _length - 1e-4f)
            {
                Elapsed = _length;
                Finished = true;
                _sound.Stop();
                Pose();
                _ad.Earned();
                return;
            }
            Pose();
        }

        /// <summary>The close button: after the end it closes; before, it pauses and asks.</summary>
        public void CloseAsked()
        {
            if (Finished)
            {
                _ad.Finish();
                return;
            }
            _confirm.SetActive(true);
            _sound.Stop();
        }

        public void Resume()
        {
            if (!_confirm.ActiveSelf) return;
            _confirm.SetActive(false);
            if (!Finished) PlaySound();
        }

        private void Pose()
        {
            float t = Elapsed;
            float w = _stage.X, h = _stage.Y;
            _hero.LocalPosition = new Vector3(MathF.Sin(t * 1.1f) * w * 0.28f, -h * 0.12f + MathF.Abs(MathF.Sin(t * 3.2f)) * h * 0.18f, 0);
            float pulse = 1f + 0.06f * MathF.Sin(t * 6.5f);
            _hero.LocalScale = new Vector3(pulse, pulse, 1);
            for (int i = 0; i < _sparkles.Length; i++)
            {
                float lane = (i + 0.5f) / _sparkles.Length - 0.5f;
                float fall = (t * (60f + 17f * i) + i * 131f) % (h + 80f);
                float sway = MathF.Sin(t * 2f + i) * 18f;
                _sparkles[i].LocalPosition = new Vector3(lane * w * 0.92f + sway, h * 0.5f + 40f - fall, 0);
                float s = 0.6f + 0.4f * MathF.Abs(MathF.Sin(t * 4f + i * 0.7f));
                _sparkles[i].LocalScale = new Vector3(s, s, 1);
            }
            float share = Math.Clamp(t / _length, 0f, 1f);
            // Never narrower than its two rounded ends.
            _fill.Node.Size = new Vector2(MathF.Max(_bar.Y, _bar.X * share), _bar.Y);
            _status.Text = Finished ? "Reward earned! Close the ad to collect." : _countdown[Math.Clamp((int)MathF.Ceiling(_length - t - 1e-4f), 0, _countdown.Length - 1)];
        }
    }
}
