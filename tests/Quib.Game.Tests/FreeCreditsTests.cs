/*
 * Plays the free-credits view of the real game through the headless host: opening and closing it,
 * collecting the hourly, daily and video bonuses, the ads and prompts that follow, and its layout.
 * FreeBench starts a game and wraps the presses, waits and reads; FreeCreditsTests works through
 * it, with many behaviours written as Case entries that each run on a bench of their own. Time
 * moves only as a test advances the clock or runs frames. Random draws are fed through H.Dice, so
 * a value has to be queued before the step that draws it.
 */
using System.Globalization;
using System.Numerics;
using Quib.Engine;
using Quib.Platform;
using Quib.Platform.Ads;
using Quib.Game.Play;

namespace Quib.Game.Tests;

/// <summary>The real game in the headless host with the free-credits view at hand; the UTC clock is the test's.</summary>
public sealed class FreeBench
{
    /// <summary>
    /// These are node paths from the scene's root. The inner ones are built from the outer ones, so
    /// a renamed parent is changed in one place.
    /// </summary>
    public const string BG = "BannerView/BG";
    public const string Popup = BG + "/Popup";
    public const string Hourly = Popup + "/HourlyBonusButton";
    public const string Daily = Popup + "/DailyBonusButton";
    /// <summary>
    /// The button's node is RewardAds; the caption above it is a different node, RewardedAds.
    /// </summary>
    public const string Video = Popup + "/RewardAds";
    public const string HourlyTimer = Hourly + "/HourlyBonusTimer";
    public const string DailyTimer = Daily + "/DailyBonusTimer";
    public const string VideoTimer = Video + "/RewardedAdsTimer";
    public const string ViewCredit = Popup + "/Credits/Credits";
    public const string MainCredit = GameHarness.View + "/Stat Box/Credit/Win";
    public const string FreeButton = GameHarness.View + "/Button Box/FreeCredit";
    public const string Spin = GameHarness.View + "/Button Box/Spin";
    /// <summary>
    /// An alert's node is called Confirm and a question's is called ConfirmBG, so this constant and
    /// the next lead to two different kinds of dialog.
    /// </summary>
    public const string Alert = "BannerView/Confirm";
    public const string Confirm = "BannerView/ConfirmBG";

    public const string Interstitial = "AdsView/Interstitial";
    public const string RewardedAd = "AdsView/Rewarded";

    /// <summary>
    /// A started game whose interstitial counter starts at <paramref name="adCounter"/>; with
    /// <paramref name="ads"/> the house network serves ads (it starts, then holds an interstitial,
    /// within the two frames after the start).
    /// </summary>
    public FreeBench(int adCounter = 0, IPrefStore? store = null, DateTime? start = null, AdSettings? ads = null)
    {
        H = new GameHarness(store: store, utcStart: start, ads: ads);
        // Queued before Start because the game draws its starting counter while it starts; queued
        // afterwards, the value would be left for some later draw.
        H.Dice.Enqueue(adCounter);
        H.Start();
        if (ads != null) H.Host.Frames(2);
    }

    public GameHarness H { get; }
    public Game G => H.Game;
    public DateTime Now => H.Host.Clock.UtcNow;

    /// <summary>
    /// Looks for the backdrop, not the popup, so it stays true while an interstitial runs over a
    /// view whose popup has already gone.
    /// </summary>
    public bool IsOpen => H.Scene.Find(BG) != null;

    public void Open()
    {
        // The frame after the press gives the new view one update before its rows are read.
        H.Host.Press(FreeButton);
        H.Host.Frames(1);
    }

    /// <summary>Presses "Close"; <paramref name="r"/> is the after-close draw, queued only when the game is to draw it.</summary>
    public void Close(int? r = 99)
    {
        // The default of 99 lies above the 32 up to which the alarm is offered, so a plain closing
        // brings no alarm. Null queues nothing, for a closing that casts no die or for a caller
        // that has queued its own draws.
        if (r is int v) H.Dice.Enqueue(v);
        H.Host.Press(Popup + "/Close");
        H.Host.Frames(1);
    }

    /// <summary>Moves the clock on and runs one frame, so the timers see the new time.</summary>
    public void Wait(TimeSpan t)
    {
        // The whole span passes in one jump and only one frame follows, so animations and counts
        // hardly move. Use Seconds when they have to play out. A negative span sets the clock
        // back.
        H.Host.Clock.Advance(t);
        H.Host.Frames(1);
    }

    public void Press(string path) => H.Host.Press(path);

    public void Seconds(float s) => H.Host.Seconds(s);

    public string Text(string path) => H.Host.Text(path);

    /// <summary>Whether a row shows its offer and takes taps; a waiting row shows its countdown and ignores them.</summary>
    public bool Ready(string button)
    {
        // The row's first child must be its countdown label and the second its offer label; the
        // code below goes by that order.
        var node = H.Host.Node(button);
        bool interactable = node.GetComponent<Button>()!.Interactable;
        var labels = node.Children.Select(c => c.GetComponent<Label>()!).ToArray();
        bool timerShown = labels[0].Enabled, readyShown = labels[1].Enabled;
        // The three signs have to agree: the button on with only the offer showing, or the button
        // off with only the countdown showing. A mixed row fails here, so calling Ready is a check
        // in itself, whatever it returns.
        Assert.True(interactable == readyShown && readyShown != timerShown, $"{button}: interactable {interactable}, countdown {timerShown}, offer {readyShown}");
        return interactable;
    }

    /// <summary>The reminder kept under <paramref name="id"/>, and how many whole seconds ahead of now it fires.</summary>
    public (ScheduledReminder Reminder, long SecondsAhead) Reminder(int id)
    {
        // Single fails when the id is missing and also when it is scheduled twice.
        var r = H.Notifications.Upcoming().Single(x => x.Id == id);
        // Whole-number division drops the fraction, so a reminder 1.9 seconds ahead reads as 1.
        return (r, (r.FireTime.UtcTicks - Now.Ticks) / TimeSpan.TicksPerSecond);
    }

    /// <summary>
    /// Groups digits by the current culture, as the balance text is expected to, so a check on
    /// 10,298 does not depend on the machine's settings.
    /// </summary>
    public static string N(long value) => value.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>A spin that wins 10,000 (two wilds and the multiplier at bet 2): its count-up takes over six seconds.</summary>
    public void SpinBigWin(int spinCount = 0)
    {
        // The argument is the number of spins already played, so the one started here is number
        // spinCount + 1, which is what RunUntilPaid waits for.
        SpinScript.Queue(H, new[] { 0, 0, 8 }, spinCount);
        Press(Spin);
        SpinScript.RunUntilPaid(H, spinCount + 1);
        // Guards the state callers rely on: the win is paid, but its count-up is still running and
        // the spin has not ended.
        Assert.True(G.isSpinning);
    }
}

public class FreeCreditsTests
{
    /// <summary>A case of the view: what the player does and what must hold, on a fresh game with a manual clock.</summary>
    public sealed record Case(string Name, Action<FreeBench> Run)
    {
        /// <summary>
        /// Gives the test runner the case's sentence to print, instead of the record's own listing
        /// of its members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// These cases run without an ad network. The comments inside them tell what each step sets up
    /// and which number proves the point.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("first run: video ready, hourly about ten minutes, daily about an hour", b =>
        {
            b.Open();
            Assert.True(b.Ready(FreeBench.Video));
            Assert.Equal("WATCH AD & GET 25", b.Text(FreeBench.Video + "/RewardedAdsReady"));
            Assert.False(b.Ready(FreeBench.Hourly));
            // The wait is ten minutes from the first start. A little of it has already passed, and
            // the rest is cut to whole seconds, so 09:59 shows; the daily hour below reads 59:59
            // for the same reason.
            Assert.Equal("00:09:59", b.Text(FreeBench.HourlyTimer));
            Assert.False(b.Ready(FreeBench.Daily));
            Assert.Equal("00:59:59", b.Text(FreeBench.DailyTimer));
            Assert.Equal("300", b.Text(FreeBench.ViewCredit));
            // The game's flags follow the rows: true for the one that is ready, false for the two
            // still waiting.
            Assert.True(b.G.isAdTimed);
            Assert.False(b.G.isHourly || b.G.isDaily);
        }),
        new("the hourly row turns ready while the view is open, and collecting it pays 50", b =>
        {
            b.Open();
            b.Wait(TimeSpan.FromMinutes(10));
            Assert.True(b.Ready(FreeBench.Hourly));
            Assert.Equal("Get 50 Credits", b.Text(FreeBench.Hourly + "/HourlyBonusReady"));
            // Cleared so that the first clip in the list below is the one from this press.
            b.H.Host.Audio.Clear();

            b.Press(FreeBench.Hourly);

            // The credit and its saved copy change within the press itself, before another frame
            // runs; only the number on screen takes time to follow.
            Assert.Equal(350, b.G.Play.Credit);
            Assert.Equal(350, b.H.Store.GetLong("Credit", 0));
            // The next bonus time is kept in whole seconds, because the fraction is cut off:
            // collecting at 10:10:00.4 gives 11:10:00. The game and the store must hold that same
            // value.
            var clock = SavedText.TruncateToSeconds(b.Now.AddHours(1));
            Assert.Equal(clock, b.G.Play.Hourly);
            Assert.Equal(SavedText.FormatDateTime(clock), b.H.Store.GetString("hourly", ""));
            Assert.False(b.Ready(FreeBench.Hourly));
            Assert.Equal("00:59:59", b.Text(FreeBench.HourlyTimer));
            var (reminder, _) = b.Reminder(101);
            // At the bonus clock or within the second after it, never before.
            Assert.InRange(reminder.FireTime.UtcTicks - clock.Ticks, 0, TimeSpan.TicksPerSecond - 1);
            Assert.Equal("Hourly Free Credits🎁 are now available on  Quib Vizev!", reminder.Title);
            Assert.Equal("🎰Tap to Play Quib Vizev", reminder.Text);
            // Taken before any frame runs, so the delays of the sounds are measured from the
            // press.
            double pressedAt = b.H.Scene.Time.TimeSinceStart;
            // The view's counter counts up, then every balance counter shows the new balance.
            Assert.Equal("300", b.Text(FreeBench.ViewCredit));
            b.Seconds(3);
            // The button at once, the credit sound a tenth of a second later, then the count's steps.
            var played = b.H.Host.Audio.Played;
            Assert.Equal(("button", 0.0), (played[0].Clip, Math.Round(played[0].Time - pressedAt, 2)));
            // Rounded to one decimal because the delayed sound starts on a frame, which may come
            // slightly after the tenth of a second.
            Assert.Equal(("credit", 0.1), (played[1].Clip, Math.Round(played[1].Time - pressedAt, 1)));
            Assert.Equal("350", b.Text(FreeBench.ViewCredit));
            Assert.Equal("350", b.Text(FreeBench.MainCredit));
            b.Wait(TimeSpan.FromSeconds(1));
            // Four seconds and some frame time have passed since the press, so a little under
            // 59:56 is left, and cutting to whole seconds shows 59:55.
            Assert.Equal("00:59:55", b.Text(FreeBench.HourlyTimer));
        }),
        new("collecting the daily bonus pays 250 and counts down from 23:59:59", b =>
        {
            // An hour is enough for both timed rows: the daily one falls due just now, the hourly
            // one did so after ten minutes.
            b.Wait(TimeSpan.FromHours(1));
            b.Open();
            Assert.True(b.Ready(FreeBench.Daily));
            Assert.Equal("Get 250 Credits", b.Text(FreeBench.Daily + "/DailyBonusReady"));

            b.Press(FreeBench.Daily);

            Assert.Equal(550, b.G.Play.Credit);
            Assert.Equal(550, b.H.Store.GetLong("Credit", 0));
            Assert.Equal(SavedText.FormatDateTime(SavedText.TruncateToSeconds(b.Now.AddDays(1))), b.H.Store.GetString("daily", ""));
            Assert.Equal("23:59:59", b.Text(FreeBench.DailyTimer));
            var (reminder, _) = b.Reminder(102);
            Assert.InRange(reminder.FireTime.UtcTicks - b.G.Play.Daily.Ticks, 0, TimeSpan.TicksPerSecond - 1);
            Assert.Equal("250 Free Credits🎁 are now available on  Quib Vizev!", reminder.Title);
            Assert.Equal("🎰Tap to Play Quib Vizev", reminder.Text);
            Assert.False(b.Ready(FreeBench.Daily));
            // Collecting one bonus leaves the other alone: the hourly one has been due for fifty
            // minutes and still stands.
            Assert.True(b.Ready(FreeBench.Hourly));
        }),
        new("a clock reached to the tick as the view opens is ready, not stuck waiting", b =>
        {
            // Set to the exact tick, since a time that equals the bonus clock must already count
            // as reached. A strict comparison would show a countdown with nothing left on it.
            b.H.Host.Clock.UtcNow = b.G.Play.Hourly;
            b.Open();
            Assert.True(b.Ready(FreeBench.Hourly));
            Assert.True(b.G.isHourly);
        }),
        new("no ad loaded: the alert, and the row stays ready for another try", b =>
        {
            b.Open();
            // Done twice, so the second round proves that closing the alert leaves the row in
            // working order.
            for (int attempt = 0; attempt < 2; attempt++)
            {
                b.H.Host.Audio.Clear();
                // This bench was started without ad settings, so there is no video to show.
                b.Press(FreeBench.Video);
                Assert.Equal(new[] { "button", "button" }, b.H.PlayedClips());
                Assert.Equal(Quib.Game.Views.FreeCreditsView.ADS_NOT_READY_TITLE, b.Text(FreeBench.Alert + "/Popup/Title"));
                Assert.Equal("Video Ads not ready yet. Please try again a little later.", b.Text(FreeBench.Alert + "/Popup/Body"));
                Assert.Equal("CLOSE", b.Text(FreeBench.Alert + "/Popup/Ok/OkLabel"));
                Assert.Null(b.H.Scene.Find(FreeBench.Alert + "/Popup/Icon"));
                b.Press(FreeBench.Alert + "/Popup/Ok");
                Assert.Null(b.H.Scene.Find(FreeBench.Alert));
                Assert.True(b.Ready(FreeBench.Video));
                Assert.Equal(300, b.G.Play.Credit);
            }
        }),
        new("a tap on a bonus that is not ready does nothing and says nothing", b =>
        {
            b.Open();
            b.H.Host.Audio.Clear();
            // Dice draws and nodes are counted beforehand: an ignored tap must neither cast a die
            // nor leave a dialog under the banner.
            int draws = b.H.Dice.Draws.Count;
            int nodes = b.H.Scene.Find("BannerView")!.ChildCount;

            b.Press(FreeBench.Hourly);
            b.Press(FreeBench.Daily);
            // Leaves some frames for a delayed sound or dialog to show up before the checks.
            b.H.Host.Frames(10);

            Assert.Empty(b.H.PlayedClips());
            Assert.Equal(300, b.G.Play.Credit);
            Assert.Equal(nodes, b.H.Scene.Find("BannerView")!.ChildCount);
            Assert.Equal(draws, b.H.Dice.Draws.Count);
            Assert.Equal("00:09:59", b.Text(FreeBench.HourlyTimer));
        }),
        new("three closings from counter 0: the interstitial comes on the third only", b =>
        {
            // The values are the counter after each closing: it goes up by one and returns to 0 on
            // the third. That is the interstitial's turn, but with no ad network the view simply
            // closes as it did the other times.
            foreach (int expected in new[] { 1, 2, 0 })
            {
                b.Open();
                b.Close();
                Assert.Equal(expected, b.G.Play.AdCounter);
                Assert.False(b.IsOpen);
                Assert.False(b.G.isFreeView);
            }
        }),
        new("with both timed bonuses ready the alarm is never offered and no die is cast", b =>
        {
            // Two hours is past both clocks, the ten minutes and the hour.
            b.Wait(TimeSpan.FromHours(2));
            for (int i = 0; i < 3; i++)
            {
                b.Open();
                int draws = b.H.Dice.Draws.Count;
                // Nothing is queued because no draw may happen; the unchanged number of draws
                // below confirms it.
                b.Close(r: null);
                Assert.Equal(draws, b.H.Dice.Draws.Count);
                Assert.Null(b.H.Scene.Find(FreeBench.Confirm));
            }
        }),
        new("a draw up to 32 offers the alarm when reminders are not allowed; above 32 it does not", b =>
        {
            // Needed for both closings: with reminders allowed, the alarm would not be offered for
            // any draw.
            b.H.Notifications.Permission = NotificationPermission.Denied;
            b.Open();
            // 33 and 32 stand on either side of the limit. The 33 goes first, so no alarm left
            // from the other closing can be mistaken for its result.
            b.Close(r: 33);
            Assert.Null(b.H.Scene.Find(FreeBench.Confirm));

            b.Open();
            b.Close(r: 32);
            Assert.Equal(Game.ALARM_TITLE, b.Text(FreeBench.Confirm + "/Popup/Title"));
            Assert.Equal(Game.ALARM_BODY, b.Text(FreeBench.Confirm + "/Popup/Body"));
            Assert.Equal("icon_alarm", b.H.Host.SpriteName(FreeBench.Confirm + "/Popup/Icon"));
            Assert.Equal("TURN ON", b.Text(FreeBench.Confirm + "/Popup/Ok/OkLabel"));
            Assert.Equal("CLOSE", b.Text(FreeBench.Confirm + "/Popup/Cancel/CancelLabel"));
            // The alarm takes the view's place and does not stand over it: the view has already
            // gone.
            Assert.False(b.IsOpen);
            b.Press(FreeBench.Confirm + "/Popup/Cancel");
            Assert.Null(b.H.Scene.Find(FreeBench.Confirm));
            // CLOSE only dismisses the alarm; the settings open through TURN ON alone, as the next
            // case shows.
            Assert.Null(b.H.Scene.Find("BannerView/NotificationSettings"));
        }),
        new("TURN ON in the alarm opens the notification settings", b =>
        {
            b.H.Notifications.Permission = NotificationPermission.Denied;
            b.Open();
            b.Close(r: 0);
            b.Press(FreeBench.Confirm + "/Popup/Ok");
            Assert.Null(b.H.Scene.Find(FreeBench.Confirm));
            Assert.NotNull(b.H.Scene.Find("BannerView/NotificationSettings"));
        }),
        new("with reminders allowed the alarm is never offered; the review prompt only past 50 spins", b =>
        {
            b.H.Notifications.Permission = NotificationPermission.Allowed;
            // The draws 0 and 32 would offer the alarm if reminders were denied, so its absence
            // here comes from the permission. These games have also played too few spins for a
            // review.
            foreach (int r in new[] { 0, 32, 99 })
            {
                b.Open();
                b.Close(r);
                Assert.Null(b.H.Scene.Find(FreeBench.Confirm));
                Assert.Null(b.H.Scene.Find("BannerView/Review"));
            }
            // Past 50 spins a second draw decides: under 5 the prompt comes.
            var store = new MemoryPrefStore();
            store.SetInt("SpinCount", 51);
            // Three closings have brought the first game's counter back to 0, so the veteran
            // starts at 0 as well. Its single closing only raises that to 1, and no interstitial
            // comes between the closing and the prompt.
            var veteran = new FreeBench(adCounter: b.G.Play.AdCounter, store: store);
            veteran.H.Notifications.Permission = NotificationPermission.Allowed;
            veteran.Open();
            // The 10 answers the first draw and the 4 the second, which has to be under 5. Close
            // is given null so that it adds no third value, and Pending at 0 shows that both were
            // used.
            veteran.H.Dice.Enqueue(10, 4);
            veteran.Close(r: null);
            Assert.NotNull(veteran.H.Scene.Find("BannerView/Review"));
            Assert.Null(veteran.H.Scene.Find(FreeBench.Confirm));
            Assert.Equal(0, veteran.H.Dice.Pending);
        }),
        new("a bonus collected while a win counts up: the spin still ends, balance right on screen and in the store", b =>
        {
            // The hourly row has to be due before the spin starts, since the win's count-up does
            // not last long enough to wait for it.
            b.Wait(TimeSpan.FromMinutes(10));
            b.SpinBigWin();
            b.Open();
            b.Press(FreeBench.Hourly);
            // The view's count of 50 arrives long before the machine's count of 10,000 would.
            b.Seconds(3);

            // On its own the win would count for over six seconds. After three the spin is over,
            // so the end of the bonus count must also have ended the spin.
            Assert.False(b.G.isSpinning);
            // The starting 300, less the bet of 2, plus the win and the bonus: 10,348. Game, store
            // and both counters have to agree on it, so neither amount may overwrite the other.
            long expected = 300 - 2 + 10_000 + 50;
            Assert.Equal(expected, b.G.Play.Credit);
            Assert.Equal(expected, b.H.Store.GetLong("Credit", 0));
            Assert.Equal(FreeBench.N(expected), b.Text(FreeBench.MainCredit));
            Assert.Equal(FreeBench.N(expected), b.Text(FreeBench.ViewCredit));
            b.Close();
            // A further spin has to start and finish, which shows that the count cut short has
            // left nothing behind to keep the machine busy. The last argument says that one spin
            // has been played.
            SpinScript.Queue(b.H, new[] { 1, 1, 1 }, 1);
            b.Press(FreeBench.Spin);
            Assert.True(b.G.isSpinning);
            b.H.RunUntilIdle();
            Assert.False(b.G.isSpinning);
        }),
        new("the view closed while a win counts up: the spin ends at once with the balance shown", b =>
        {
            b.SpinBigWin();
            b.Open();
            b.Close();

            // Close runs just one frame, so the count was cut short and did not play out; the full
            // balance must be shown all the same.
            Assert.False(b.G.isSpinning);
            Assert.Equal(FreeBench.N(300 - 2 + 10_000), b.Text(FreeBench.MainCredit));
            Assert.Equal(300 - 2 + 10_000, b.H.Store.GetLong("Credit", 0));
        }),
        new("the view's counter joins the balance counters while open and leaves when it closes", b =>
        {
            // Single also proves that only the machine's own counter is registered before the
            // first opening.
            var main = b.G.creditNumbers.Single();
            // The third closing, where the counter returns to 0, is the interstitial's turn; it
            // has to take the view's counter off the list just like the others. A counter left
            // behind would make the next opening find three.
            foreach (int counter in new[] { 1, 2, 0, 1 })
            {
                b.Open();
                Assert.Equal(2, b.G.creditNumbers.Count);
                Assert.Same(main, b.G.creditNumbers[0]);
                b.Close();
                Assert.Equal(counter, b.G.Play.AdCounter);
                Assert.Equal(new[] { main }, b.G.creditNumbers);
            }
        }),
        new("a payout that lands while the view is open shows in the view too", b =>
        {
            SpinScript.Queue(b.H, new[] { 8, 8, 20 });
            b.Press(FreeBench.Spin);
            b.Open();
            // The spin has taken its bet of 2 from 300. The symbols queued above pay 16, so 314
            // must appear in the open view as well as on the machine.
            Assert.Equal("298", b.Text(FreeBench.ViewCredit));
            b.H.RunUntilIdle();
            Assert.Equal("314", b.Text(FreeBench.ViewCredit));
            Assert.Equal("314", b.Text(FreeBench.MainCredit));
        }),
        new("setting the clock back lengthens every countdown at once", b =>
        {
            b.Open();
            // An hour back turns nearly ten minutes into nearly an hour and ten. The countdowns
            // are thus worked out from the clock on each update, not counted down from a stored
            // rest.
            b.Wait(TimeSpan.FromHours(-1));
            Assert.Equal("01:09:59", b.Text(FreeBench.HourlyTimer));
            Assert.Equal("01:59:59", b.Text(FreeBench.DailyTimer));
            Assert.True(b.Ready(FreeBench.Video));
        }),
        new("the free-credits button blinks only as of the last closing of the view", b =>
        {
            b.H.Host.Frames(1);
            // The video is on offer from the start, and still the blink is paused; it begins only
            // once the view has been closed with a bonus to be had.
            Assert.True(b.G.freeCreditBlink!.isPaused);
            b.Open();
            b.Close();
            b.H.Host.Frames(1);
            Assert.False(b.G.freeCreditBlink.isPaused);
        }),
    };

    /// <summary>
    /// A new bench for each case, so no credit, clock, counter or queued draw carries over from one
    /// to the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_free_credits_view(Case c) => c.Run(new FreeBench());

    /// <summary>
    /// These cases need the house network, so that a video can really play and be closed.
    /// </summary>
    public static TheoryData<Case> AdCases => new()
    {
        new("a watched video pays 25 only once the reward is earned, then counts down a minute", b =>
        {
            b.Open();
            b.H.Host.Frames(1);
            // Kept to compare with the list after the reward, which must not have gained, lost or
            // moved a reminder.
            var reminders = b.H.Notifications.Upcoming().Select(r => (r.Id, r.FireTime)).ToArray();
            b.Press(FreeBench.Video);
            Assert.True(b.H.Host.Active(FreeBench.RewardedAd));
            // Stops one second short of the video's full length, when nothing may have been paid;
            // the 1.1 seconds further down carry it just past the end.
            b.Seconds(b.H.Ads!.Settings.RewardedSeconds - 1);
            Assert.Equal(300, b.G.Play.Credit);
            Assert.Null(b.H.Scene.Find(FreeBench.Alert));

            b.Seconds(1.1f);

            // Credit, saved credit and the next video time are all settled when the reward is
            // earned, while the ad is still on screen. COLLECT later only brings the display up to
            // date.
            Assert.Equal(325, b.G.Play.Credit);
            Assert.Equal(325, b.H.Store.GetLong("Credit", 0));
            var clock = SavedText.TruncateToSeconds(b.Now.AddMinutes(1));
            Assert.Equal(SavedText.FormatDateTime(clock), b.H.Store.GetString("video", ""));
            // The reward's alert waits its turn behind the video, and comes up as it closes.
            Assert.Null(b.H.Scene.Find(FreeBench.Alert));
            b.Press(FreeBench.RewardedAd + "/Close");
            Assert.Equal(Quib.Game.Views.FreeCreditsView.REWARD_TITLE, b.Text(FreeBench.Alert + "/Popup/Title"));
            Assert.Equal("You've earned 25 credits.", b.Text(FreeBench.Alert + "/Popup/Body"));
            Assert.Equal("COLLECT", b.Text(FreeBench.Alert + "/Popup/Ok/OkLabel"));
            Assert.Equal("icon_cherry", b.H.Host.SpriteName(FreeBench.Alert + "/Popup/Icon"));
            // No reminder for the video bonus.
            Assert.Equal(reminders, b.H.Notifications.Upcoming().Select(r => (r.Id, r.FireTime)));
            // The row stays as it was until COLLECT.
            Assert.True(b.Ready(FreeBench.Video));

            b.Press(FreeBench.Alert + "/Popup/Ok");

            Assert.Null(b.H.Scene.Find(FreeBench.Alert));
            Assert.False(b.Ready(FreeBench.Video));
            // The minute runs from the moment the reward was earned, about a tenth of a second
            // ago, and not from COLLECT. What is left is cut to 59 seconds.
            Assert.Equal("Next Ad in 00:59", b.Text(FreeBench.VideoTimer));
            // Gives the counters time to run up from 300 to 325.
            b.Seconds(2);
            Assert.Equal("325", b.Text(FreeBench.ViewCredit));
            Assert.Equal("325", b.Text(FreeBench.MainCredit));
            b.Wait(TimeSpan.FromMinutes(1));
            Assert.True(b.Ready(FreeBench.Video));
        }),
        new("a video closed early pays nothing and the row stays ready", b =>
        {
            b.Open();
            b.H.Host.Frames(1);
            b.Press(FreeBench.Video);
            b.Seconds(3);
            // Before the reward is earned, Close does not end the ad but asks first; GiveUp in
            // that question gives the video up.
            b.Press(FreeBench.RewardedAd + "/Close");
            b.Press(FreeBench.RewardedAd + "/Confirm/Panel/GiveUp");
            // Leaves time for a reward that might still arrive late, so the unchanged credit means
            // something.
            b.Seconds(20);
            Assert.Equal(300, b.G.Play.Credit);
            Assert.Null(b.H.Scene.Find(FreeBench.Alert));
            Assert.True(b.Ready(FreeBench.Video));
            // Only an earned reward counts as a watched ad, and that flag is what spares the
            // player the interstitial on closing.
            Assert.False(b.G.isAdWatched);
        }),
    };

    [Theory]
    [MemberData(nameof(AdCases))]
    public void The_free_credits_view_with_ads(Case c) => c.Run(new FreeBench(ads: AdSettings.Instant()));

    /// <summary>
    /// The counter goes up by one at each closing and returns to 0 after 2, so the ad comes on
    /// closing 3 - start. From 1, the first closing makes it 2 and the second makes it 0.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void The_interstitial_comes_on_the_closing_that_brings_the_counter_to_0(int start, int closingWithAd)
    {
        var b = new FreeBench(adCounter: start, ads: AdSettings.Instant());
        for (int closing = 1; closing <= 3; closing++)
        {
            b.Open();
            b.Close(r: 99);
            if (closing != closingWithAd)
            {
                Assert.Null(b.H.Scene.Find(FreeBench.Interstitial));
                Assert.False(b.IsOpen);
                continue;
            }
            // The popup goes, the backdrop stays with its "LOADING.." under the ad, and the after-close step waits.
            Assert.True(b.H.Host.Active(FreeBench.Interstitial));
            Assert.Null(b.H.Scene.Find(FreeBench.Popup));
            Assert.Equal("LOADING..", b.Text(FreeBench.BG + "/Loading"));
            // To the game the view still counts as open while the ad runs, although its counter
            // has already left the balance counters.
            Assert.True(b.G.isFreeView);
            Assert.Equal(new[] { b.G.creditNumbers[0] }, b.G.creditNumbers);
            // The 99 queued by Close has not been drawn yet: the after-close step runs only when
            // the ad is gone, and then Pending falls to 0.
            Assert.Equal(1, b.H.Dice.Pending);
            // Waits past the ad's close delay before its Close button is pressed.
            b.Seconds(b.H.Ads!.Settings.InterstitialCloseDelay + 0.1f);
            b.Press(FreeBench.Interstitial + "/Close");
            Assert.False(b.IsOpen);
            Assert.False(b.G.isFreeView);
            Assert.Equal(0, b.H.Dice.Pending);
            b.H.Host.Frames(2);
        }
    }

    [Fact]
    public void A_network_that_does_not_fill_gets_the_not_ready_alert_and_no_ad_screen()
    {
        var ads = AdSettings.Instant();
        // The network runs but has no ad to give, unlike the cases without any network. The player
        // must get the same alert either way.
        ads.FillRate = 0;
        var b = new FreeBench(ads: ads);
        b.Open();
        b.H.Host.Frames(2);

        b.Press(FreeBench.Video);

        Assert.Equal(Quib.Game.Views.FreeCreditsView.ADS_NOT_READY_TITLE, b.Text(FreeBench.Alert + "/Popup/Title"));
        Assert.Null(b.H.Scene.Find(FreeBench.RewardedAd));
        b.Press(FreeBench.Alert + "/Popup/Ok");
        Assert.True(b.Ready(FreeBench.Video));
        Assert.Equal(300, b.G.Play.Credit);
    }

    [Fact]
    public void After_a_watched_video_the_closing_shows_no_interstitial_whatever_the_counter_says()
    {
        // From 2 the next closing brings the counter to 0, which would show the interstitial if no
        // video had been watched.
        var b = new FreeBench(adCounter: 2, ads: AdSettings.Instant());
        b.Open();
        b.H.Host.Frames(1);
        b.Press(FreeBench.Video);
        b.Seconds(b.H.Ads!.Settings.RewardedSeconds + 0.1f);
        b.Press(FreeBench.RewardedAd + "/Close");
        b.Press(FreeBench.Alert + "/Popup/Ok");
        Assert.True(b.G.isAdWatched);

        b.Close(r: 99);

        // The counter moves on even though its ad is left out, so the turn is used up and not put
        // off to the next closing.
        Assert.Equal(0, b.G.Play.AdCounter);
        Assert.Null(b.H.Scene.Find(FreeBench.Interstitial));
        Assert.False(b.IsOpen);
        // The next visit starts afresh: the counter's turn comes again on the third closing.
        b.Open();
        Assert.False(b.G.isAdWatched);
    }

    /// <summary>
    /// Two games over one store stand for the restart; the second starts at the time the first has
    /// reached, so the time left can be compared directly.
    /// </summary>
    [Fact]
    public void A_restart_in_between_keeps_the_same_clocks_and_the_same_time_left()
    {
        var store = new MemoryPrefStore();
        var first = new FreeBench(store: store);
        // The extra 400 milliseconds put the collection between two whole seconds, so a clock
        // saved without its fraction but kept with it in memory would differ after the restart.
        first.Wait(TimeSpan.FromMinutes(10).Add(TimeSpan.FromMilliseconds(400)));
        first.Open();
        first.Press(FreeBench.Hourly);
        first.Seconds(3);
        first.Close();
        first.Wait(TimeSpan.FromMinutes(20));
        first.Open();
        string shown = first.Text(FreeBench.HourlyTimer);
        var clocks = (first.G.Play.Hourly, first.G.Play.Daily, first.G.Play.AdCoolTime);

        var second = new FreeBench(store: store, start: first.Now);
        second.Open();

        Assert.Equal(clocks, (second.G.Play.Hourly, second.G.Play.Daily, second.G.Play.AdCoolTime));
        Assert.Equal(shown, second.Text(FreeBench.HourlyTimer));
        // Of the hour, 20 minutes and 3 seconds have passed, which leaves 39:57. The fraction cut
        // from the bonus clock and the few single frames take off a little more, so 39:56 shows.
        Assert.Equal("00:39:56", shown);
        Assert.Equal(first.Text(FreeBench.DailyTimer), second.Text(FreeBench.DailyTimer));
        Assert.Equal(350, second.G.Play.Credit);
    }

    /// <summary>
    /// A credit of 1 is less than the bet of 2, and with 0 there is nothing for the largest bet
    /// either. Both buttons must lead to the view instead of a spin.
    /// </summary>
    [Theory]
    [InlineData(1, GameHarness.View + "/Button Box/Spin")]
    [InlineData(0, GameHarness.View + "/Button Box/BetMax")]
    public void A_balance_too_low_to_play_opens_the_view(long credit, string button)
    {
        var store = new MemoryPrefStore();
        store.SetLong("Credit", credit);
        var b = new FreeBench(store: store);

        // No frame is run after the press: the view has to be there at once.
        b.Press(button);

        Assert.True(b.IsOpen);
        Assert.False(b.G.isSpinning);
        Assert.Equal(FreeBench.N(credit), b.Text(FreeBench.ViewCredit));
    }

    /// <summary>
    /// Positions are relative to the parent: the hourly timer's (0, 5) lies inside a button that
    /// itself stands at (0, 80). Moving a parent therefore changes only its own row in the table.
    /// </summary>
    public sealed record Place(string Path, float X, float Y, float W, float H);

    public static TheoryData<Place> Layout => new()
    {
        new("BG", 0, 0, 640, 1136),
        new("BG/Loading", 0, 50, 640, 200),
        new("BG/Popup", 0, 50, 540, 780),
        new("BG/Popup/Title", -5, 400, 520, 110),
        new("BG/Popup/Close", 265, 380, 64, 64),
        new("BG/Popup/Credits", 0, 260, 260, 55),
        new("BG/Popup/Credits/Credits", 0, 5, 240, 100),
        new("BG/Popup/Credits/CreditLabel", 0, 42, 200, 100),
        new("BG/Popup/HourlyBonus", 0, 160, 500, 100),
        new("BG/Popup/HourlyBonusButton", 0, 80, 316, 60),
        new("BG/Popup/HourlyBonusButton/HourlyBonusTimer", 0, 5, 400, 100),
        new("BG/Popup/HourlyBonusButton/HourlyBonusReady", 0, 0, 400, 100),
        new("BG/Popup/DailyBonus", 0, -20, 500, 100),
        new("BG/Popup/DailyBonusButton", 0, -100, 320, 60),
        new("BG/Popup/DailyBonusButton/DailyBonusTimer", 0, 5, 400, 100),
        new("BG/Popup/DailyBonusButton/DailyBonusReady", 0, 0, 400, 100),
        new("BG/Popup/RewardedAds", 0, -210, 400, 100),
        new("BG/Popup/RewardAds", 0, -300, 320, 60),
        new("BG/Popup/RewardAds/RewardedAdsTimer", 0, 5, 260, 100),
        new("BG/Popup/RewardAds/RewardedAdsReady", 0, 0, 400, 100),
    };

    [Theory]
    [MemberData(nameof(Layout))]
    public void Each_node_sits_where_the_layout_puts_it(Place p)
    {
        var b = new FreeBench();
        b.Open();
        var node = b.H.Host.Node("BannerView/" + p.Path);
        Assert.Equal(new Vector2(p.X, p.Y), b.H.Host.Position("BannerView/" + p.Path));
        Assert.Equal(new Vector2(p.W, p.H), node.Size);
    }

    [Fact]
    public void The_texts_fonts_and_colours_of_the_view()
    {
        var b = new FreeBench();
        b.Open();
        var g = b.G;
        // The texts are those of a first run: 300 credits, 09:59 and 59:59 to wait, and 00:00 in
        // the video countdown, which is hidden while the video is on offer. Anchor is compared
        // with the label's Alignment, and a null Outline means the node has no Outline component.
        var expected = new (string Path, string Text, string Font, int Size, Color4 Color, int Anchor, Color4? Outline)[]
        {
            ("BG/Loading", "LOADING..", Game.COMMON_FONT, 45, Color4.White, 4, null),
            ("BG/Popup/Credits/Credits", "300", Game.NUMBER_FONT, 45, new Color4(1, 0, 0, 1), 5, new Color4(0.5882353f, 0, 0, 1)),
            ("BG/Popup/Credits/CreditLabel", "CURRENT CREDITS", Game.COMMON_FONT, 25, g.COLOR_IVORY, 4, null),
            ("BG/Popup/HourlyBonus", "Collect free 50 CREDITS every hour!", Game.COMMON_FONT, 30, g.COLOR_IVORY, 4, null),
            ("BG/Popup/HourlyBonusButton/HourlyBonusTimer", "00:09:59", Game.COMMON_FONT, 35, g.COLOR_FADE, 4, new Color4(0.39215687f, 0.3529412f, 0.3529412f, 0.3f)),
            ("BG/Popup/HourlyBonusButton/HourlyBonusReady", "Get 50 Credits", Game.COMMON_FONT, 35, Color4.White, 4, Color4.Black),
            ("BG/Popup/DailyBonus", "Collect free 250 CREDITS every day!", Game.COMMON_FONT, 30, g.COLOR_IVORY, 4, null),
            ("BG/Popup/DailyBonusButton/DailyBonusTimer", "00:59:59", Game.COMMON_FONT, 35, g.COLOR_FADE, 4, new Color4(0.39215687f, 0.3529412f, 0.3529412f, 0.3f)),
            ("BG/Popup/DailyBonusButton/DailyBonusReady", "Get 250 Credits", Game.COMMON_FONT, 35, Color4.White, 4, Color4.Black),
            ("BG/Popup/RewardedAds", "Watch a Video ad\nand get free 25 CREDITS!", Game.COMMON_FONT, 30, g.COLOR_IVORY, 4, null),
            ("BG/Popup/RewardAds/RewardedAdsTimer", "Next Ad in 00:00", Game.COMMON_FONT, 35, g.COLOR_FADE, 3, null),
            ("BG/Popup/RewardAds/RewardedAdsReady", "WATCH AD & GET 25", Game.COMMON_FONT, 35, Color4.White, 4, Color4.Black),
        };
        foreach (var e in expected)
        {
            var node = b.H.Host.Node("BannerView/" + e.Path);
            var label = node.GetComponent<Label>()!;
            // The path stands on both sides only so that a failure names the node concerned.
            Assert.Equal((e.Path, e.Text, e.Size, e.Color, e.Anchor), (e.Path, label.Text, label.FontSize, label.Color, label.Alignment));
            // By path: the factory's loader is shared by every game, and tests run games side by side.
            Assert.Equal(e.Font, label.Font?.Path);
            Assert.Equal(e.Outline, node.GetComponent<Outline>()?.EffectColor);
        }
        // The backdrop is a plain rectangle without a sprite: black at half strength.
        Assert.Equal(new Color4(0, 0, 0, 0.5f), b.H.Host.Color("BannerView/BG"));
        Assert.Null(b.H.Host.SpriteName("BannerView/BG"));
        Assert.Equal("popup_empty", b.H.Host.SpriteName("BannerView/BG/Popup"));
        Assert.Equal("txt_free_credits", b.H.Host.SpriteName("BannerView/BG/Popup/Title"));
        Assert.Equal("bt_close", b.H.Host.SpriteName("BannerView/BG/Popup/Close"));
        Assert.Equal("number_bg", b.H.Host.SpriteName("BannerView/BG/Popup/Credits"));
        Assert.Equal("bt_blue_s", b.H.Host.SpriteName(FreeBench.Hourly));
        Assert.Equal("bt_blue_s", b.H.Host.SpriteName(FreeBench.Daily));
        Assert.Equal("bt_green_s", b.H.Host.SpriteName(FreeBench.Video));
    }

    [Fact]
    public void A_second_opening_while_the_view_is_open_builds_nothing()
    {
        var b = new FreeBench();
        b.Open();
        // Both methods are called directly, since the open view covers the button on the machine.
        b.G.ShowFreeView();
        b.G.OnFreeCredits();
        // One child under the banner and two balance counters show that neither call built a
        // second view or registered its counter again.
        Assert.Single(b.H.Scene.Find("BannerView")!.Children);
        Assert.Equal(2, b.G.creditNumbers.Count);
    }
}
