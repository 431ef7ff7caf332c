using System.Globalization;
using System.Numerics;
using Quib.Engine;
using Quib.Game.Play;

namespace Quib.Game.Views;

/// <summary>
/// What the free-credits view asks of the game behind it. The view reads the play state to lay out
/// its rows and counts down by itself; paying a bonus, keeping which rows are ready (the free-credit
/// button blinks by them), the balance counters, the sounds, the alerts and the closing are the host's.
/// </summary>
internal interface IFreeCreditsHost : IPopupHost
{
    /// <summary>The balance and the bonus clocks the view shows; the view never changes them.</summary>
    PlayState Play { get; }

    /// <summary>The clock now.</summary>
    DateTime Now { get; }

    /// <summary>The sound of each step of the view's balance counter.</summary>
    void PlayCreditStep();

    /// <summary>The view's counter joins the game's balance counters while it is up (a payout landing meanwhile shows on it too), and leaves them once.</summary>
    void JoinCounters(Number counter);
    void LeaveCounters(Number counter);

    /// <summary>Sets every balance counter to the balance at once.</summary>
    void ShowCreditAtOnce();

    /// <summary>The view has laid out <paramref name="bonus"/>'s row as ready or waiting.</summary>
    void RowShown(Bonus bonus, bool ready);

    /// <summary><paramref name="bonus"/>'s clock was reached while the view is up: its row is ready now.</summary>
    void RowReady(Bonus bonus);

    /// <summary><paramref name="bonus"/>'s row went back to its countdown after a collection.</summary>
    void RowWaiting(Bonus bonus);

    /// <summary>The ready hourly or daily row was pressed: the host pays it if its clock allows, and counts the balance up on <paramref name="counter"/>.</summary>
    void CollectBonus(Bonus bonus, Number counter);

    /// <summary>The ready video row was pressed with no video to show.</summary>
    void VideoNotReady();

    /// <summary>The video was watched to its end: the host pays it and calls <paramref name="collected"/> when the player takes the credits.</summary>
    void VideoRewarded(Action collected);

    /// <summary>The close button was pressed: the host closes the view, at once or after an interstitial (see <see cref="FreeCreditsView.HidePanel"/>).</summary>
    void CloseRequested(FreeCreditsView view);
}

/// <summary>
/// The free-credits view: the balance and the three bonuses, each on its own cool-down clock (hourly,
/// daily, and a rewarded video). An <see cref="Overlay"/> named "BG" at the one dim level with a
/// "LOADING.." label behind its panel (seen only while a closing interstitial runs), and on the panel
/// the title, the close button, the view's own balance counter and the three rows.
/// </summary>
/// <remarks>
/// Lifecycle:
/// <list type="bullet">
/// <item>Made by <see cref="Open"/> under the pop-up root, complete in the frame it is made in: each
/// opening builds everything anew (timers, a fresh video ad loading). It is a screen of the game's
/// own, not a queued pop-up: the alerts it leads to lie over it.</item>
/// <item>A row is waiting (its countdown shows, its button ignores taps) or ready (its offer shows).
/// Its timer makes it ready when its clock is reached; a press on a ready row tells the host and
/// puts the row back to its countdown to the clock the host has set. Nothing is allocated in the
/// frames between.</item>
/// <item>Ends when the host calls <see cref="Close"/>; <see cref="HidePanel"/> before that leaves only
/// the dim "LOADING.." backdrop. The counter leaves the game's counters as the panel goes; <see cref="Closed"/> runs once.</item>
/// </list>
/// </remarks>
internal sealed class FreeCreditsView
{
    internal const string ADS_NOT_READY_TITLE = "Ads Not Ready";
    internal const string ADS_NOT_READY_BODY = "Video Ads not ready yet. Please try again a little later.";
    internal const string REWARD_TITLE = "CREDITS<i>!</i>";
    internal const string REWARD_BODY = "You've earned {0} credits.";
    internal const string NEXT_AD_PREFIX = "Next Ad in ";

    /// <summary>The line over the free credits when a spin found the balance too low for the bet.</summary>
    internal const string OUT_OF_CREDITS_TEXT = "Not enough credits for this bet: collect free ones and play on!";

    /// <summary>The faint shadow outline of the countdown texts.</summary>
    internal static readonly Color4 COLOR_TIMER_OUTLINE = new(0.39215687f, 0.3529412f, 0.3529412f, 0.3f);

    private readonly IFreeCreditsHost _host;
    private readonly WidgetKit _kit;
    private readonly PopupLook _look;
    private readonly string _numberFont;
    private readonly Overlay _overlay;
    private Number? _counter;

    /// <summary>The backdrop, "BG".</summary>
    internal Node Backdrop => _overlay.Node;

    internal bool IsOpen => _overlay.IsOpen;

    /// <summary>The view's own balance counter, while the panel is up.</summary>
    internal Number? Counter => _counter;

    /// <summary>Runs once, when the view has gone.</summary>
    internal event Action? Closed
    {
        add => _overlay.Closed += value;
        remove => _overlay.Closed -= value;
    }

    /// <summary>
    /// Opens the view under <paramref name="root"/>, drawn as <paramref name="look"/> says with its
    /// counter in <paramref name="numberFont"/>, telling <paramref name="host"/>; with
    /// <paramref name="outOfCredits"/> a line over the title says why it came up instead of a spin.
    /// </summary>
    internal static FreeCreditsView Open(Node root, PopupLook look, string numberFont, bool outOfCredits, IFreeCreditsHost host) =>
        new(root, look, numberFont, outOfCredits, host);

    private FreeCreditsView(Node root, PopupLook look, string numberFont, bool outOfCredits, IFreeCreditsHost host)
    {
        _host = host;
        _look = look;
        _numberFont = numberFont;
        _kit = root.Scene?.FindService<WidgetKit>() ?? new WidgetKit(null, null);
        var now = host.Now;
        var play = host.Play;

        _overlay = Overlay.Create(root, "BG", look.ScreenSize, Overlay.Dim, _kit.GetSprite("popup_empty"), new Vector2(540, 780), look.Center);
        _overlay.Closed += ReleaseCounter;
        _overlay.AddBehindPanel(Place(Label("Loading", "LOADING..", 45, Color4.White, new Vector2(look.ScreenSize.X, 200)), null, look.Center));
        var popup = _overlay.Popup;
        Place(_kit.CreateImage("Title", "txt_free_credits", Vector2.Zero), popup, new Vector2(-5, 400));
        WidgetKit.Cancels(_overlay.AddClose(_kit.GetSprite("bt_close"), new Vector2(265, 380), () => _host.CloseRequested(this)));
        if (outOfCredits)
        {
            // Over the title, in the room above the popup: why the view came up instead of a spin.
            var why = Label("OutOfCredits", OUT_OF_CREDITS_TEXT, 28, look.Ivory, new Vector2(600, 44));
            WidgetKit.AddOutline(why, Color4.Black);
            Place(why, _overlay.Node, look.Center + new Vector2(0, 490));
        }

        var credits = Place(_kit.CreateImage("Credits", "number_bg", new Vector2(260, 55)), popup, new Vector2(0, 260));
        var creditLabel = _kit.CreateLabel("Credits", _numberFont, "", 45, Game.COLOR_COUNTER, new Vector2(240, 100), 5, 1);
        WidgetKit.AddOutline(creditLabel, Game.COLOR_COUNTER_OUTLINE);
        Place(creditLabel, credits, new Vector2(0, 5));
        var counter = creditLabel.AddComponent<Number>();
        counter.SetNumber(play.Credit);
        counter.SetAudio(host.PlayCreditStep);
        _counter = counter;
        host.JoinCounters(counter);
        Place(Label("CreditLabel", "CURRENT CREDITS", 25, look.Ivory, new Vector2(200, 100)), credits, new Vector2(0, 42));

        BuildTimedRow(popup, Bonus.Hourly, now, "HourlyBonus", FormatText("Collect free {0} CREDITS every hour!", PlayState.HOURLY_REWARD), 160,
            "HourlyBonusButton", new Vector2(316, 60), 80);
        BuildTimedRow(popup, Bonus.Daily, now, "DailyBonus", FormatText("Collect free {0} CREDITS every day!", PlayState.DAILY_REWARD), -20,
            "DailyBonusButton", new Vector2(320, 60), -100);
        BuildVideoRow(popup, now);
    }

    /// <summary>The widgets of one bonus row that its actions switch between waiting and ready.</summary>
    private sealed class BonusRow
    {
        public required Bonus Bonus;
        public required Button Button;
        public required Label TimerLabel;
        public required Label ReadyLabel;
        public required Timer Timer;
        public bool IsReady;

        /// <summary>Ready: the offer shows and the button takes taps. Waiting: the countdown shows and the button ignores them.</summary>
        public void Show(bool ready)
        {
            IsReady = ready;
            TimerLabel.Enabled = !ready;
            ReadyLabel.Enabled = ready;
            Button.Interactable = ready;
        }
    }

    private void BuildTimedRow(Node popup, Bonus bonus, DateTime now, string name, string caption, float captionY, string buttonName, Vector2 buttonSize, float buttonY)
    {
        Place(Label(name, caption, 30, _look.Ivory, new Vector2(500, 100)), popup, new Vector2(0, captionY));
        var clock = _host.Play.ReadyAt(bonus);
        int reward = bonus == Bonus.Hourly ? PlayState.HOURLY_REWARD : PlayState.DAILY_REWARD;
        var row = BuildRow(popup, bonus, _kit.CreateButton(buttonName, "bt_blue_s", buttonSize), new Vector2(0, buttonY),
            name, Timer.Format("", clock.Ticks - now.Ticks, Timer.HMS), FormatText("Get {0} Credits", reward));
        row.Timer.SetTimer(clock, row.TimerLabel, () => OnRowReady(row), "", Timer.HMS);
        row.Button.AddListener(() =>
        {
            if (!row.IsReady) return;
            if (_counter != null) _host.CollectBonus(bonus, _counter);
            OnRowCollected(row);
        });
        ShowRow(row, _host.Play.IsReady(bonus, now));
    }

    private void BuildVideoRow(Node popup, DateTime now)
    {
        Place(Label("RewardedAds", FormatText("Watch a Video ad\nand get free {0} CREDITS!", PlayState.AD_REWARD), 30, _look.Ivory, new Vector2(400, 100)), popup, new Vector2(0, -210));
        var clock = _host.Play.AdCoolTime;
        var row = BuildRow(popup, Bonus.Video, _kit.CreateButton("RewardAds", "bt_green_s", new Vector2(320, 60), _host.PlayClick), new Vector2(0, -300),
            "RewardedAds", Timer.Format(NEXT_AD_PREFIX, clock.Ticks - now.Ticks, Timer.MS), "WATCH AD & GET " + PlayState.AD_REWARD.ToString(CultureInfo.InvariantCulture),
            timerBox: new Vector2(260, 100), timerAnchor: 3, timerOutline: false);
        row.Timer.SetTimer(clock, row.TimerLabel, () => OnRowReady(row), NEXT_AD_PREFIX, Timer.MS);

        // A fresh ad starts loading at every opening; it dies with the view. While it loads, the
        // offer says so instead of promising a video a press could not show yet.
        var rewardAd = row.Button.Node.AddComponent<RewardedAdsScript>().LoadAd();
        var offer = row.Button.Node.AddComponent<VideoOffer>();
        offer.Ad = rewardAd;
        offer.Label = row.ReadyLabel;

        // "COLLECT" on the reward alert: the balance, paid already, counts up in the view.
        void Collected()
        {
            if (row.Button.IsDestroyed || _counter == null)
            {
                _host.ShowCreditAtOnce();
                return;
            }
            _counter.SetNumberWithAnimation(_host.Play.Credit, _host.ShowCreditAtOnce);
            OnRowCollected(row);
        }

        // The ad's answer: true once the reward is earned, false when it could not be shown.
        void Reward(bool earned)
        {
            if (earned) _host.VideoRewarded(Collected);
        }

        row.Button.AddListener(() =>
        {
            if (!row.IsReady) return;
            _host.PlayClick();
            // The row may have been left ready while the clock was set back: it waits again.
            if (!_host.Play.IsReady(Bonus.Video, _host.Now))
            {
                OnRowCollected(row);
                return;
            }
            // Still loading: the offer says so, and the press waits for it rather than giving up on it.
            if (!rewardAd.IsLoaded && rewardAd.IsLoading) return;
            if (!rewardAd.IsLoaded)
            {
                _host.VideoNotReady();
                return;
            }
            rewardAd.ShowAd(Reward);
        });
        ShowRow(row, _host.Play.IsReady(Bonus.Video, now));
    }

    /// <summary>A row's button placed on the popup, with its countdown and offer labels and a timer not started yet.</summary>
    private BonusRow BuildRow(Node popup, Bonus bonus, Node button, Vector2 position, string name, string countdown, string offer,
        Vector2? timerBox = null, int timerAnchor = 4, bool timerOutline = true)
    {
        Place(button, popup, position);
        var timerLabel = _kit.CreateLabel(name + "Timer", _look.Font, countdown, 35, _look.Fade, timerBox ?? new Vector2(400, 100), timerAnchor, 1);
        if (timerOutline) WidgetKit.AddOutline(timerLabel, COLOR_TIMER_OUTLINE);
        Place(timerLabel, button, new Vector2(0, 5));
        var readyLabel = Label(name + "Ready", offer, 35, Color4.White, new Vector2(400, 100));
        WidgetKit.AddOutline(readyLabel, Color4.Black);
        Place(readyLabel, button, Vector2.Zero);
        return new BonusRow
        {
            Bonus = bonus,
            Button = button.GetComponent<Button>()!,
            TimerLabel = timerLabel.GetComponent<Label>()!,
            ReadyLabel = readyLabel.GetComponent<Label>()!,
            Timer = button.AddComponent<Timer>(),
        };
    }

    private void ShowRow(BonusRow row, bool ready)
    {
        row.Show(ready);
        _host.RowShown(row.Bonus, ready);
    }

    /// <summary>The row's clock is reached: its offer shows.</summary>
    private void OnRowReady(BonusRow row)
    {
        row.Show(true);
        _host.RowReady(row.Bonus);
    }

    /// <summary>The row's bonus is settled: back to the countdown to the clock the host keeps for it now.</summary>
    private void OnRowCollected(BonusRow row)
    {
        row.Show(false);
        row.Timer.Reset(_host.Play.ReadyAt(row.Bonus));
        _host.RowWaiting(row.Bonus);
    }

    /// <summary>Takes the panel away and leaves the dim "LOADING.." backdrop, which still takes every tap, until <see cref="Close"/>.</summary>
    internal void HidePanel()
    {
        ReleaseCounter();
        if (IsOpen && !_overlay.Popup.IsDestroyed) _overlay.Popup.Destroy();
    }

    /// <summary>Takes the view away; a second call does nothing.</summary>
    internal void Close()
    {
        ReleaseCounter();
        _overlay.Close();
    }

    /// <summary>The counter leaves the game's counters before it goes, so nothing drives a dead counter.</summary>
    private void ReleaseCounter()
    {
        if (_counter == null) return;
        var counter = _counter;
        _counter = null;
        _host.LeaveCounters(counter);
    }

    private Node Label(string name, string text, int size, Color4 color, Vector2 box) =>
        _kit.CreateLabel(name, _look.Font, text, size, color, box, 4, 1);

    private static string FormatText(string format, int value) => string.Format(CultureInfo.InvariantCulture, format, value);

    private static Node Place(Node node, Node? parent, Vector2 position)
    {
        if (parent != null) node.SetParent(parent);
        node.LocalPosition = new Vector3(position, 0);
        return node;
    }
}
