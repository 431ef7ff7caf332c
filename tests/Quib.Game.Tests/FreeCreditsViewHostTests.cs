/*
 * Drives the free-credits view against a host that writes the calls it receives into a list, so a
 * test can compare their exact order. Open starts a game harness, loads a play state from saved
 * clock times, hands both to the recording host and opens the view over it. Each test then presses
 * buttons by scene path and lets frames or seconds pass on the harness's manual clock, which is
 * also the host's Now. The host pays into the same play state the test inspects, and the call list
 * is cleared after opening so that only the step under test is left in it.
 */
using Quib.Engine;
using Quib.Game.Play;
using Quib.Game.Views;
using Quib.Platform;
using Quib.Platform.Ads;

namespace Quib.Game.Tests;

/// <summary>
/// The free-credits view on its own, over a host that only records and keeps a play state of the
/// test's: each ready row reaches the host once and goes back to its countdown to the clock the host
/// set, a waiting row ignores presses until its clock comes, and closing is the host's.
/// </summary>
public class FreeCreditsViewHostTests
{
    /// <summary>
    /// The panel alone: HidePanel takes this node away while its parent BannerView/BG stays, which
    /// the closing test relies on.
    /// </summary>
    private const string Popup = "BannerView/BG/Popup";

    private sealed class RecordingHost(PlayState play, IClock clock) : IFreeCreditsHost
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Holds the counters that have joined and not yet left, so an empty list means each join
        /// was matched by a leave.
        /// </summary>
        public readonly List<Number> Counters = new();
        /// <summary>
        /// Null until a video is rewarded; a test then calls it to stand for the host having
        /// finished the collecting.
        /// </summary>
        public Action? Collected;
        public PlayState Play => play;
        public DateTime Now => clock.UtcNow;
        public void PlayClick() => Calls.Add("click");
        /// <summary>
        /// Records nothing, so credit steps cannot turn up in the call lists the tests compare.
        /// </summary>
        public void PlayCreditStep() { }
        public void JoinCounters(Number counter) { Calls.Add("join"); Counters.Add(counter); }
        public void LeaveCounters(Number counter) { Calls.Add("leave"); Counters.Remove(counter); }
        public void ShowCreditAtOnce() => Calls.Add("at once");
        public void RowShown(Bonus bonus, bool ready) => Calls.Add($"shown {bonus} {ready}");
        public void RowReady(Bonus bonus) => Calls.Add($"ready {bonus}");
        public void RowWaiting(Bonus bonus) => Calls.Add($"waiting {bonus}");
        /// <summary>
        /// Moves the play state's clock before returning, so the row has a new time to count down
        /// to when it goes back to waiting.
        /// </summary>
        public void CollectBonus(Bonus bonus, Number counter)
        {
            Calls.Add($"collect {bonus}");
            play.CollectBonus(bonus, clock.UtcNow);
        }
        public void VideoNotReady() => Calls.Add("not ready");
        /// <summary>
        /// Pays at once but only keeps the callback, which lets a test look at the state between
        /// the reward and the row's return to its countdown.
        /// </summary>
        public void VideoRewarded(Action collected)
        {
            Calls.Add("rewarded");
            play.RewardVideo(clock.UtcNow);
            Collected = collected;
        }
        public void CloseRequested(FreeCreditsView view) => Calls.Add("close");
    }

    private sealed record Setup(GameHarness H, RecordingHost Host, PlayState Play, FreeCreditsView View);

    /// <summary>The view over a play state whose clocks are <paramref name="hourlyIn"/> and <paramref name="dailyIn"/> from now (negative: reached); the video is ready.</summary>
    private static Setup Open(TimeSpan hourlyIn, TimeSpan dailyIn, AdSettings? ads = null, bool outOfCredits = false)
    {
        // The first frame has to run before the view opens, since the controller starts and builds
        // the game view in it.
        var h = new GameHarness(ads: ads).Start();
        var now = h.Host.Clock.UtcNow;
        var store = new MemoryPrefStore();
        // Both times must be in the store before Load reads them.
        store.SetString("hourly", SavedText.FormatDateTime(now + hourlyIn));
        store.SetString("daily", SavedText.FormatDateTime(now + dailyIn));
        var play = new PlayState(store);
        play.Load(now, new SeededRandom(1));
        var host = new RecordingHost(play, h.Host.Clock);
        var look = new PopupLook(h.Game.WIN_SIZE, h.Game.PopupCenter, Game.COMMON_FONT, Color4.White, Color4.White);
        var view = FreeCreditsView.Open(h.Game.bannerView, look, Game.NUMBER_FONT, outOfCredits, host);
        // By the end of this frame the host has received the join and the ready and shown calls of
        // the opening.
        h.Host.Frames(1);
        return new Setup(h, host, play, view);
    }

    /// <summary>
    /// True only when the timer label shows, the ready label is hidden and the button is off. A
    /// missing node throws instead of giving false, so a wrong path cannot pass for a row that is
    /// not waiting.
    /// </summary>
    private static bool Waiting(GameHarness h, string button, string name) =>
        h.Scene.Find($"{Popup}/{button}/{name}Timer")!.GetComponent<Label>()!.Enabled
        && !h.Scene.Find($"{Popup}/{button}/{name}Ready")!.GetComponent<Label>()!.Enabled
        && !h.Scene.Find($"{Popup}/{button}")!.GetComponent<Button>()!.Interactable;

    [Theory]
    [InlineData(Bonus.Hourly, "HourlyBonusButton", "HourlyBonus", "00:59:59")]
    [InlineData(Bonus.Daily, "DailyBonusButton", "DailyBonus", "23:59:59")]
    public void A_ready_row_reaches_the_host_once_and_counts_down_to_the_clock_the_host_set(Bonus bonus, string button, string name, string countdown)
    {
        var s = Open(TimeSpan.FromMinutes(-1), TimeSpan.FromMinutes(-1));
        // A clock already reached makes its row ready as its timer starts, then the row is laid out from the clock.
        Assert.Equal(new[] { "join", "ready Hourly", "shown Hourly True", "ready Daily", "shown Daily True", "ready Video", "shown Video True" }, s.Host.Calls);
        s.Host.Calls.Clear();

        s.H.Host.Press($"{Popup}/{button}");
        // The first press has already put the row back to waiting, so this one must add no second
        // collect.
        s.H.Host.Press($"{Popup}/{button}");
        // Half a second into a countdown of one hour leaves 3599.5 seconds, shown as 00:59:59; the
        // daily row likewise drops from 24 hours to 23:59:59.
        s.H.Host.Seconds(0.5f);

        Assert.Equal(new[] { $"collect {bonus}", $"waiting {bonus}" }, s.Host.Calls);
        Assert.True(Waiting(s.H, button, name));
        Assert.Equal(countdown, s.H.Host.Text($"{Popup}/{button}/{name}Timer"));
    }

    [Fact]
    public void A_waiting_row_ignores_presses_until_its_clock_comes_then_tells_the_host_once()
    {
        // The daily clock is an hour off so that it stays silent while the hourly one runs out.
        var s = Open(TimeSpan.FromSeconds(3), TimeSpan.FromHours(1));
        Assert.Contains("shown Hourly False", s.Host.Calls);
        Assert.True(Waiting(s.H, "HourlyBonusButton", "HourlyBonus"));
        s.Host.Calls.Clear();

        s.H.Host.Press($"{Popup}/HourlyBonusButton");
        Assert.Empty(s.Host.Calls);

        // Runs a second past the three-second clock, which also shows that the ready call is not
        // repeated in later frames.
        s.H.Host.Seconds(4);
        Assert.Equal(new[] { "ready Hourly" }, s.Host.Calls);
        Assert.Equal("Get 50 Credits", s.H.Host.Text($"{Popup}/HourlyBonusButton/HourlyBonusReady"));
        s.H.Host.Press($"{Popup}/HourlyBonusButton");
        Assert.Equal(new[] { "ready Hourly", "collect Hourly", "waiting Hourly" }, s.Host.Calls);
    }

    [Fact]
    public void With_no_video_to_show_the_row_says_so_through_the_host_and_stays_ready()
    {
        // With a fill rate of zero the ad load is answered with no ad, so the row is past loading
        // but has nothing to play.
        var noFill = AdSettings.Instant();
        noFill.FillRate = 0;
        var s = Open(TimeSpan.FromHours(1), TimeSpan.FromHours(1), noFill);
        s.Host.Calls.Clear();

        s.H.Host.Press($"{Popup}/RewardAds");
        s.H.Host.Press($"{Popup}/RewardAds");

        // The button's own click, the row's, and the word that no video is ready; twice.
        Assert.Equal(new[] { "click", "click", "not ready", "click", "click", "not ready" }, s.Host.Calls);
        Assert.True(s.H.Scene.Find($"{Popup}/RewardAds")!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void A_video_watched_to_its_end_is_the_hosts_to_pay_and_collecting_puts_the_row_back_to_a_minute()
    {
        var s = Open(TimeSpan.FromHours(1), TimeSpan.FromHours(1), AdSettings.Instant());
        // An instant load is answered in the frame after it is asked for, so one more frame runs
        // before the press.
        s.H.Host.Frames(1);
        s.Host.Calls.Clear();

        s.H.Host.Press($"{Popup}/RewardAds");
        // Two clicks without "not ready" mean the ad was taken; the reward must not come before
        // the video ends.
        Assert.Equal(new[] { "click", "click" }, s.Host.Calls);
        s.H.Host.Seconds(s.H.Ads!.Settings.RewardedSeconds + 0.1f);
        Assert.Equal(new[] { "click", "click", "rewarded" }, s.Host.Calls);
        // No balance was saved, so this is a starting 300 plus the 25 the video pays.
        Assert.Equal(325, s.Play.Credit);

        s.Host.Collected!();
        s.H.Host.Frames(1);
        Assert.Equal("waiting Video", s.Host.Calls[^1]);
        Assert.True(Waiting(s.H, "RewardAds", "RewardedAds"));
        // One frame into the minute the time left is just under 60 seconds and is shown as 00:59.
        Assert.Equal(FreeCreditsView.NEXT_AD_PREFIX + "00:59", s.H.Host.Text($"{Popup}/RewardAds/RewardedAdsTimer"));
    }

    [Fact]
    public void A_video_row_left_ready_while_the_clock_went_back_waits_again_without_an_ad()
    {
        var s = Open(TimeSpan.FromHours(1), TimeSpan.FromHours(1), AdSettings.Instant());
        s.Host.Calls.Clear();
        // The row was shown ready before this, but the video's time now lies ahead of the clock.
        // The press has to check the clock again and not go by the row's look.
        s.H.Host.Clock.UtcNow -= TimeSpan.FromHours(1);

        s.H.Host.Press($"{Popup}/RewardAds");

        Assert.Equal(new[] { "click", "click", "waiting Video" }, s.Host.Calls);
        Assert.Null(s.H.Host.TryNode("AdsView/Rewarded"));
    }

    [Fact]
    public void Close_is_the_hosts_the_panel_hides_to_the_loading_backdrop_and_closing_raises_closed_once()
    {
        var s = Open(TimeSpan.FromHours(1), TimeSpan.FromHours(1), outOfCredits: true);
        Assert.Equal(FreeCreditsView.OUT_OF_CREDITS_TEXT, s.H.Host.Text("BannerView/BG/OutOfCredits"));
        Assert.Single(s.Host.Counters);
        s.Host.Calls.Clear();
        int closed = 0;
        s.View.Closed += () => closed++;

        s.H.Host.Press($"{Popup}/Close");
        Assert.Equal(new[] { "close" }, s.Host.Calls);
        // The host here only records the request, so the view must stay open until Close is called
        // on it.
        Assert.True(s.View.IsOpen);

        // Hiding the panel also takes its counter out of the host, before the view itself is
        // closed.
        s.View.HidePanel();
        Assert.Null(s.H.Scene.Find(Popup));
        Assert.Empty(s.Host.Counters);
        // The backdrop must still catch a press aimed at the middle of the spin button, so the
        // machine cannot be played behind it.
        var spin = s.H.Scene.Find(GameHarness.View + "/Button Box/Spin")!.WorldRect.Center;
        Assert.StartsWith("BannerView/BG", s.H.Host.HitTest(spin.X, spin.Y)?.Path, StringComparison.Ordinal);

        s.View.Close();
        // A second Close must do nothing: Closed is raised once, and the single "leave" is the one
        // from HidePanel.
        s.View.Close();
        Assert.Equal(1, closed);
        Assert.Equal(new[] { "close", "leave" }, s.Host.Calls);
        Assert.Null(s.H.Scene.Find("BannerView/BG"));
    }
}
