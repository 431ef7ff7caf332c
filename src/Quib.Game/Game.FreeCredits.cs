using System.Globalization;
using System.Numerics;
using Quib.Engine;
using Quib.Game.Play;

namespace Quib.Game;

// The free-credits view: the balance and three bonuses, each on its own cool-down clock (hourly,
// daily, and a rewarded video), and what closing the view may lead to.
public sealed partial class Game
{
    internal const int HOURLY_REMINDER = 101;
    internal const int DAILY_REMINDER = 102;
    internal const string ADS_NOT_READY_TITLE = "Ads Not Ready";
    internal const string ADS_NOT_READY_BODY = "Video Ads not ready yet. Please try again a little later.";
    internal const string REWARD_TITLE = "CREDITS<i>!</i>";
    internal const string REWARD_BODY = "You've earned {0} credits.";
    internal const string ALARM_TITLE = "Free Credits Alarm<i>!</i>";
    internal const string ALARM_BODY = "You can get notified when the next Free Credits are available.";
    internal const string NEXT_AD_PREFIX = "Next Ad in ";

    /// <summary>The faint shadow outline of the countdown texts.</summary>
    internal static readonly Color4 COLOR_TIMER_OUTLINE = new(0.39215687f, 0.3529412f, 0.3529412f, 0.3f);

    /// <summary>The open view's own balance counter; it is one of <see cref="creditNumbers"/> while the view lives.</summary>
    private Number? _freeViewNumber;

    /// <summary>The line over the free credits when a spin found the balance too low for the bet.</summary>
    internal const string OUT_OF_CREDITS_TEXT = "Not enough credits for this bet: collect free ones and play on!";

    // Set by a spin the balance could not cover, so the view it opens says why it came up.
    private bool _outOfCredits;

    /// <summary>SPIN or BET MAX with a balance too low for the bet: the view opens with a word of why.</summary>
    private void OnOutOfCredits()
    {
        _outOfCredits = true;
        OnFreeCredits();
        _outOfCredits = false;
    }

    /// <summary>The free-credits button, a balance too low for the bet, or BET MAX at 0: opens the view.</summary>
    public void OnFreeCredits()
    {
        PlaySound(buttonSound, 1, 0);
        if (freeView.ChildCount == 0) ShowFreeView();
        // The view is built under "BannerView", so the "FreeView" root stays as the scene left it.
        if (freeView.ActiveSelf) return;
        ShowCreditAtOnce();
        isAdWatched = false;
        freeView.SetActive(true);
    }

    /// <summary>
    /// Builds the view over the machine: a dim backdrop that blocks touches, the popup with the
    /// balance and the three bonus rows. Does nothing while the view is open. Everything built here
    /// dies with the backdrop when the view closes.
    /// </summary>
    public void ShowFreeView()
    {
        if (isFreeView) return;
        isAdWatched = false;
        isFreeView = true;
        var now = World.Clock.UtcNow;

        var bg = CreateImage("BG", "", WIN_SIZE, Views.Overlay.Dim, (int)ImageType.Sliced);
        Place(bg, bannerView, Vector2.Zero);
        // Under the popup: seen only while a closing interstitial keeps the backdrop alone on screen.
        Place(CreateLabel("Loading", COMMON_FONT, "LOADING..", 45, Color4.White, new Vector2(WIN_SIZE.X, 200)), bg, PopupCenter);
        var popup = CreateImage("Popup", "popup_empty", new Vector2(540, 780));
        Place(popup, bg, PopupCenter);
        Place(CreateImage("Title", "txt_free_credits", Vector2.Zero), popup, new Vector2(-5, 400));
        Place(Cancels(CreateButton("Close", "bt_close", Vector2.Zero, () => CloseFreeView(bg, popup))), popup, new Vector2(265, 380));
        if (_outOfCredits)
        {
            // Over the title, in the room above the popup: why the view came up instead of a spin.
            var why = CreateLabel("OutOfCredits", COMMON_FONT, OUT_OF_CREDITS_TEXT, 28, COLOR_IVORY, new Vector2(600, 44));
            AddOutline(why, Color4.Black);
            Place(why, bg, PopupCenter + new Vector2(0, 490));
        }

        var credits = CreateImage("Credits", "number_bg", new Vector2(260, 55));
        Place(credits, popup, new Vector2(0, 260));
        var creditLabel = CreateLabel("Credits", NUMBER_FONT, "", 45, COLOR_COUNTER, new Vector2(240, 100), 5);
        AddOutline(creditLabel, COLOR_COUNTER_OUTLINE);
        Place(creditLabel, credits, new Vector2(0, 5));
        var creditNumber = creditLabel.AddComponent<Number>();
        creditNumber.SetNumber(Play.Credit);
        creditNumber.SetAudio(PlayCreditSound);
        // It joins the balance counters, so a spin's payout that lands while the view is open shows
        // here too; it leaves them when the view closes.
        _freeViewNumber = creditNumber;
        creditNumbers.Add(creditNumber);
        Place(CreateLabel("CreditLabel", COMMON_FONT, "CURRENT CREDITS", 25, COLOR_IVORY, new Vector2(200, 100)), credits, new Vector2(0, 42));

        BuildHourlyRow(popup, creditNumber, now);
        BuildDailyRow(popup, creditNumber, now);
        BuildVideoRow(popup, creditNumber, now);
    }

    /// <summary>The widgets of one bonus row that its actions switch between waiting and ready.</summary>
    private sealed class BonusRow
    {
        public required Button Button;
        public required Label TimerLabel;
        public required Label ReadyLabel;
        public required Timer Timer;

        /// <summary>Ready: the offer shows and the button takes taps. Waiting: the countdown shows and the button ignores them.</summary>
        public void Show(bool ready)
        {
            TimerLabel.Enabled = !ready;
            ReadyLabel.Enabled = ready;
            Button.Interactable = ready;
        }
    }

    private void BuildHourlyRow(Node popup, Number creditNumber, DateTime now)
    {
        Place(CreateLabel("HourlyBonus", COMMON_FONT, FormatText("Collect free {0} CREDITS every hour!", PlayState.HOURLY_REWARD), 30, COLOR_IVORY, new Vector2(500, 100)), popup, new Vector2(0, 160));
        var row = BuildRow(popup, CreateButton("HourlyBonusButton", "bt_blue_s", new Vector2(316, 60)), new Vector2(0, 80),
            "HourlyBonus", Timer.Format("", Play.Hourly.Ticks - now.Ticks, Timer.HMS), FormatText("Get {0} Credits", PlayState.HOURLY_REWARD));
        row.Timer.SetTimer(Play.Hourly, row.TimerLabel, () => { isHourly = true; OnRowReady(row); }, "", Timer.HMS);
        row.Button.AddListener(() =>
        {
            if (!isHourly) return;
            CollectTimedBonus(Bonus.Hourly, HOURLY_REMINDER, HOURLY_NOTIFICATION_TITLE, creditNumber);
            isHourly = false;
            OnRowCollected(row, Play.Hourly);
        });
        isHourly = Play.IsReady(Bonus.Hourly, now);
        row.Show(isHourly);
    }

    private void BuildDailyRow(Node popup, Number creditNumber, DateTime now)
    {
        Place(CreateLabel("DailyBonus", COMMON_FONT, FormatText("Collect free {0} CREDITS every day!", PlayState.DAILY_REWARD), 30, COLOR_IVORY, new Vector2(500, 100)), popup, new Vector2(0, -20));
        var row = BuildRow(popup, CreateButton("DailyBonusButton", "bt_blue_s", new Vector2(320, 60)), new Vector2(0, -100),
            "DailyBonus", Timer.Format("", Play.Daily.Ticks - now.Ticks, Timer.HMS), FormatText("Get {0} Credits", PlayState.DAILY_REWARD));
        row.Timer.SetTimer(Play.Daily, row.TimerLabel, () => { isDaily = true; OnRowReady(row); }, "", Timer.HMS);
        row.Button.AddListener(() =>
        {
            if (!isDaily) return;
            CollectTimedBonus(Bonus.Daily, DAILY_REMINDER, FormatText(DAILY_NOTIFICATION_TITLE, PlayState.DAILY_REWARD), creditNumber);
            isDaily = false;
            OnRowCollected(row, Play.Daily);
        });
        isDaily = Play.IsReady(Bonus.Daily, now);
        row.Show(isDaily);
    }

    private void BuildVideoRow(Node popup, Number creditNumber, DateTime now)
    {
        Place(CreateLabel("RewardedAds", COMMON_FONT, FormatText("Watch a Video ad\nand get free {0} CREDITS!", PlayState.AD_REWARD), 30, COLOR_IVORY, new Vector2(400, 100)), popup, new Vector2(0, -210));
        var row = BuildRow(popup, CreateButton("RewardAds", "bt_green_s", new Vector2(320, 60), () => PlaySound(buttonSound, 1, 0)), new Vector2(0, -300),
            "RewardedAds", Timer.Format(NEXT_AD_PREFIX, Play.AdCoolTime.Ticks - now.Ticks, Timer.MS), "WATCH AD & GET " + PlayState.AD_REWARD.ToString(CultureInfo.InvariantCulture),
            timerBox: new Vector2(260, 100), timerAnchor: 3, timerOutline: false);
        row.Timer.SetTimer(Play.AdCoolTime, row.TimerLabel, () => { isAdTimed = true; OnRowReady(row); }, NEXT_AD_PREFIX, Timer.MS);

        // A fresh ad starts loading at every opening; it dies with the view. While it loads, the
        // offer says so instead of promising a video a press could not show yet.
        var rewardAd = row.Button.Node.AddComponent<RewardedAdsScript>().LoadAd();
        var offer = row.Button.Node.AddComponent<VideoOffer>();
        offer.Ad = rewardAd;
        offer.Label = row.ReadyLabel;

        // "COLLECT" on the reward alert: the balance, paid already, counts up in the view.
        void Collect()
        {
            if (row.Button.IsDestroyed)
            {
                ShowCreditAtOnce();
                return;
            }
            creditNumber.SetNumberWithAnimation(Play.Credit, ShowCreditAtOnce);
            isAdTimed = false;
            OnRowCollected(row, Play.AdCoolTime);
        }

        // The ad's answer: true once the reward is earned, false when it could not be shown.
        void Reward(bool earned)
        {
            if (!earned) return;
            PlaySound(creditSound, 1, 0.1f);
            Play.RewardVideo(World.Clock.UtcNow);
            ShowAlert(REWARD_TITLE, FormatText(REWARD_BODY, PlayState.AD_REWARD), "COLLECT", Collect, "icon_cherry");
            isAdWatched = true;
        }

        row.Button.AddListener(() =>
        {
            if (!isAdTimed) return;
            PlaySound(buttonSound, 1, 0);
            // The row may have been left ready while the clock was set back: it waits again.
            if (!Play.IsReady(Bonus.Video, World.Clock.UtcNow))
            {
                isAdTimed = false;
                OnRowCollected(row, Play.AdCoolTime);
                return;
            }
            // Still loading: the offer says so, and the press waits for it rather than giving up on it.
            if (!rewardAd.IsLoaded && rewardAd.IsLoading) return;
            if (!rewardAd.IsLoaded)
            {
                ShowAlert(ADS_NOT_READY_TITLE, ADS_NOT_READY_BODY, "CLOSE", null, "");
                return;
            }
            rewardAd.ShowAd(Reward);
        });
        isAdTimed = Play.IsReady(Bonus.Video, now);
        row.Show(isAdTimed);
    }

    /// <summary>A row's button placed on the popup, with its countdown and offer labels and a timer not started yet.</summary>
    private BonusRow BuildRow(Node popup, Node button, Vector2 position, string name, string countdown, string offer,
        Vector2? timerBox = null, int timerAnchor = 4, bool timerOutline = true)
    {
        Place(button, popup, position);
        var timerLabel = CreateLabel(name + "Timer", COMMON_FONT, countdown, 35, COLOR_FADE, timerBox ?? new Vector2(400, 100), timerAnchor);
        if (timerOutline) AddOutline(timerLabel, COLOR_TIMER_OUTLINE);
        Place(timerLabel, button, new Vector2(0, 5));
        var readyLabel = CreateLabel(name + "Ready", COMMON_FONT, offer, 35, Color4.White, new Vector2(400, 100));
        AddOutline(readyLabel, Color4.Black);
        Place(readyLabel, button, Vector2.Zero);
        return new BonusRow
        {
            Button = button.GetComponent<Button>()!,
            TimerLabel = timerLabel.GetComponent<Label>()!,
            ReadyLabel = readyLabel.GetComponent<Label>()!,
            Timer = button.AddComponent<Timer>(),
        };
    }

    /// <summary>
    /// Collects an hourly or daily bonus, which pays only when its clock has been reached by the
    /// clock now (a row left ready while the clock was set back pays nothing and goes back to its
    /// countdown). Paid: the sounds, the reminder for when it is ready again, and the balance
    /// counted up in the view (the play state has saved both).
    /// </summary>
    private void CollectTimedBonus(Bonus bonus, int reminder, string title, Number creditNumber)
    {
        var now = World.Clock.UtcNow;
        if (!Play.CollectBonus(bonus, now))
        {
            PlaySound(buttonSound, 1, 0);
            return;
        }
        PlaySound(creditSound, 1, 0.1f);
        PlaySound(buttonSound, 1, 0);
        SendNotification(reminder, SecondsUntilReady(Play.ReadyAt(bonus), now), title, NOTIFICATION_TEXT);
        creditNumber.SetNumberWithAnimation(Play.Credit, ShowCreditAtOnce);
    }

    /// <summary>The row's clock is reached: its offer shows and the free-credits button may blink again.</summary>
    private void OnRowReady(BonusRow row)
    {
        row.Show(true);
        freeCreditBlink?.ResumeBlick();
    }

    /// <summary>The row's bonus is paid: back to the countdown to <paramref name="clock"/>.</summary>
    private void OnRowCollected(BonusRow row, DateTime clock)
    {
        row.Show(false);
        row.Timer.Reset(clock);
        if (!isHourly && !isDaily && !isAdTimed) freeCreditBlink?.PauseBlink();
    }

    /// <summary>
    /// The "Close" button: the shared interstitial counter advances, and every third closing (unless
    /// a video was just watched) shows an interstitial first, over the backdrop and its "LOADING..".
    /// </summary>
    private void CloseFreeView(Node bg, Node popup)
    {
        PlaySound(buttonSound, 1, 0);
        bool interstitialDue = Play.CountClosing();
        ShowCreditAtOnce();
        if (isAdWatched || !interstitialDue)
        {
            AfterFreeViewClosed();
            DestroyFreeView(bg);
            return;
        }
        ReleaseFreeViewNumber();
        popup.Destroy();
        ShowInterstitial(() =>
        {
            AfterFreeViewClosed();
            DestroyFreeView(bg);
        });
    }

    private void DestroyFreeView(Node bg)
    {
        ReleaseFreeViewNumber();
        bg.Destroy();
        isFreeView = false;
    }

    /// <summary>The view's counter leaves the balance counters before it is destroyed, so nothing drives a dead counter.</summary>
    private void ReleaseFreeViewNumber()
    {
        if (_freeViewNumber == null) return;
        creditNumbers.Remove(_freeViewNumber);
        _freeViewNumber = null;
    }

    /// <summary>
    /// After the view has closed: the rate-the-game prompt now and then, or, about one closing in
    /// three while reminders are not allowed and not both timed bonuses are ready, the offer to turn
    /// reminders on. The dice are drawn only as far as the conditions need them.
    /// </summary>
    private void AfterFreeViewClosed()
    {
        if ((isDaily && isHourly) || R(0, 100) > 32 || HasNotificationPermission())
        {
            ShowReviewAlert(!isReview && Play.SpinCount > 50 && R(0, 100) < 5);
            return;
        }
        ShowConfirm(ALARM_TITLE, ALARM_BODY, "TURN ON", "CLOSE", turnOn =>
        {
            if (turnOn) Utilities.OpenNotificationSettings();
        }, "icon_alarm");
    }

    /// <summary>
    /// Shows the balance on every counter at once. A counter still rolling up to a spin's payout is
    /// cut short, and its completion (the end of the spin) runs now.
    /// </summary>
    private void ShowCreditAtOnce()
    {
        foreach (var n in creditNumbers) n.SetNumber(Play.Credit);
    }

    private static string FormatText(string format, int value) => string.Format(CultureInfo.InvariantCulture, format, value);

    private static void Place(Node node, Node parent, Vector2 position)
    {
        node.SetParent(parent);
        node.LocalPosition = new Vector3(position, 0);
    }
}
