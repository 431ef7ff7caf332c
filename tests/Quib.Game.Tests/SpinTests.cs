/*
 * Plays whole spins on a headless game by pressing its buttons with scripted dice, then checks the
 * credits, saved keys, reports, sounds and reel effects that follow. A test seeds a store if it
 * needs one, starts a GameHarness, queues the draws, presses Spin and runs frames.
 * SpinScript.Queue reads the balance, bet, lucky timer and sound setting of the started game, so
 * it must run after Start and before the press. RunUntilPaid stops once the win is settled, while
 * RunUntilIdle carries on to the end of the spin. The recording doubles keep what the game saved
 * or reported, for comparison.
 */
using Quib.Engine;
using Quib.Platform;
using Quib.Game.Play;

namespace Quib.Game.Tests;

/// <summary>Game services that record what the game asks of them; sign-ins wait for the test to answer.</summary>
internal sealed class RecordingServices : IGameServices
{
    public bool IsAuthenticated { get; set; }
    public List<SignInInteractivity> SignIns { get; } = new();
    public List<Action<SignInStatus>> Waiting { get; } = new();
    public List<string> Shown { get; } = new();
    public List<(string Id, double Progress)> Progress { get; } = new();
    public List<(long Score, string Board)> Scores { get; } = new();

    public void Authenticate(SignInInteractivity mode, Action<SignInStatus> completion)
    {
        // SignIns keeps the modes asked for as a history, while Waiting shrinks as Answer works
        // through it, so the two lists differ in length after an answer.
        SignIns.Add(mode);
        Waiting.Add(completion);
    }

    /// <summary>Answers the oldest sign-in still waiting.</summary>
    public void Answer(SignInStatus status)
    {
        // First in, first out; with nothing waiting the index throws, which fails the test. The
        // completion leaves the list before it runs, so one that asks to sign in again joins the
        // end of the queue and is not answered twice.
        var c = Waiting[0];
        Waiting.RemoveAt(0);
        // The flag goes up before the completion runs, so the completion already sees a signed-in
        // player. Any other status leaves the flag as it was.
        if (status == SignInStatus.Success) IsAuthenticated = true;
        c(status);
    }

    public void ShowLeaderboardUI(string leaderboardId) => Shown.Add("leaderboard:" + leaderboardId);
    public void ShowAchievementsUI() => Shown.Add("achievements");
    /// <summary>
    /// The completion is dropped here and in ReportScore, so game code that waited for it would not
    /// go on under these services.
    /// </summary>
    public void ReportProgress(string achievementId, double progress, Action<bool>? completion) => Progress.Add((achievementId, progress));
    public void ReportScore(long score, string leaderboardId, Action<bool>? completion) => Scores.Add((score, leaderboardId));
}

/// <summary>A memory store that also records every set, in order.</summary>
internal sealed class RecordingStore : IPrefStore
{
    private readonly MemoryPrefStore _inner = new();
    /// <summary>
    /// Values are kept as text in the invariant culture, so a test can compare numbers and strings
    /// in one list whatever the culture of the machine. A set that repeats the stored value is
    /// listed too.
    /// </summary>
    public List<(string Key, string Value)> Sets { get; } = new();

    public void SetInt(string key, int value) { Sets.Add((key, value.ToString(System.Globalization.CultureInfo.InvariantCulture))); _inner.SetInt(key, value); }
    public void SetLong(string key, long value) { Sets.Add((key, value.ToString(System.Globalization.CultureInfo.InvariantCulture))); _inner.SetLong(key, value); }
    public void SetString(string key, string value) { Sets.Add((key, value)); _inner.SetString(key, value); }
    /// <summary>
    /// The span cannot be kept in a list, so its characters are copied into a string for the
    /// record.
    /// </summary>
    public void SetText(string key, ReadOnlySpan<char> value) { Sets.Add((key, new string(value))); _inner.SetText(key, value); }
    public int GetInt(string key, int defaultValue) => _inner.GetInt(key, defaultValue);
    public long GetLong(string key, long defaultValue) => _inner.GetLong(key, defaultValue);
    public string GetString(string key, string defaultValue) => _inner.GetString(key, defaultValue);
    public bool HasKey(string key) => _inner.HasKey(key);
}

/// <summary>Scripts the dice of one spin in the order the game draws them.</summary>
internal static class SpinScript
{
    public const string Buttons = GameHarness.View + "/Button Box/";

    /// <summary>
    /// Queues a spin that stops on <paramref name="stops"/> (each a lucky stop with no rounding) and
    /// starts no streak. <paramref name="spinCount"/> is the saved spin count before the spin;
    /// <paramref name="timing"/> gives the three draws that time the stops.
    /// </summary>
    public static void Queue(GameHarness h, int[] stops, int spinCount = 0, int[]? timing = null)
    {
        var g = h.Game;
        // The level is decided on the balance left after the bet, which the game has not yet taken
        // when the draws are queued: 300 credits and a bet of 2 give 298.
        long after = g.Play.Credit - g.Play.Bet;
        // With a streak still running the level costs no draw, and the queue begins with the
        // stops.
        if (g.Play.LuckyTimer == 0)
        {
            // Below ten bets a streak starts without a chance being drawn; the one draw is its
            // length, here the shortest, 7. With a bet of 2 this holds up to a remainder of 19.
            if (after < 10L * g.Play.Bet) h.Dice.Enqueue(7);
            else
            {
                // An early spin with under 1000 left makes one chance draw more than a later one,
                // and 99 declines it. A saved count of 48 makes spin 49 and queues 99 then 999; a
                // saved count of 49 makes spin 50 and queues 999 alone.
                if (spinCount + 1 < 50 && after < 1000) h.Dice.Enqueue(99);
                h.Dice.Enqueue(999);
            }
        }
        // Three draws for a stop: 0 is under either luck level and makes it lucky, s is the index
        // itself, and 99 declines the move down to an even index, so an odd stop such as 1 stays.
        foreach (var s in stops) h.Dice.Enqueue(0, s, 99);
        // With sound on the game draws once more between the stops and their timing. Queued with
        // sound off, this 0 would be taken as the first timing draw and shift the rest.
        if (g.isSound) h.Dice.Enqueue(0);
        // Reel 1's stop after 20 cell times, the next two 5 cell times after each other, unless told.
        h.Dice.Enqueue(timing ?? [20, 5, 5]);
    }

    /// <summary>Runs frames until the spin has been settled: its win paid and saved.</summary>
    public static void RunUntilPaid(GameHarness h, int spinCount)
    {
        // The limit of 2000 frames turns a spin that does not settle into a failed assertion
        // instead of an endless loop. The count is read from the store, so it also proves that the
        // spin was saved.
        for (int i = 0; i < 2000 && h.Game.Play.IsSpinPending; i++) h.Host.Frames(1);
        Assert.False(h.Game.Play.IsSpinPending);
        Assert.Equal(spinCount, h.Store.GetInt("SpinCount", 0));
    }
}

/// <summary>
/// A game whose store holds no credit or bet starts here with 300 credits and a bet of 2, which is
/// where the 298 after one press comes from in the tests below.
/// </summary>
public class SpinTests
{
    private const string Spin = SpinScript.Buttons + "Spin";
    private const string BetMax = SpinScript.Buttons + "BetMax";
    private const string BetPlus = SpinScript.Buttons + "BetPlus";

    /// <summary>
    /// Pop is the sprite name of the result image, or null when none may show; Lit has one flag per
    /// reel from the left; Achievement is an index into the game's achievementID, or null when none
    /// is earned.
    /// </summary>
    public sealed record Outcome(string Name, int[] Stops, long Win, string? Pop, bool Flash, bool[] Lit, int? Achievement);

    /// <summary>
    /// The wins are for a bet of 2. In the third case the cherry on reel 1 pays 4 and index 8 on
    /// reel 3 multiplies it by 100, which makes 400; the middle reel adds nothing, and only reel 1
    /// lights.
    /// </summary>
    public static TheoryData<Outcome> Outcomes => new()
    {
        new("wild wild multiplier", new[] { 0, 0, 8 }, 10_000, "txt_superQuib", true, new[] { true, true, true }, 0),
        new("triple cherry", new[] { 8, 8, 20 }, 16, "txt_awesome", false, new[] { true, true, true }, null),
        new("cherry and multiplier", new[] { 8, 1, 8 }, 400, null, true, new[] { true, false, false }, null),
        new("losing spin", new[] { 1, 1, 1 }, 0, null, false, new[] { false, false, false }, null),
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_spin_pays_saves_reports_and_shows_its_result(Outcome o)
    {
        foreach (bool signedIn in new[] { true, false })
        {
            // Services, store and game are made anew for both passes, so the credits won while
            // signed in do not carry over into the signed-out pass.
            var services = new RecordingServices { IsAuthenticated = signedIn };
            var store = new MemoryPrefStore();
            // A total that starts at 1000 tells the running total from the single win: the first
            // case must save and report 11,000, not 10,000.
            store.SetLong("WinAll", 1000);
            var h = new GameHarness(services: services, store: store).Start();
            var g = h.Game;
            SpinScript.Queue(h, o.Stops);
            // Sounds from the start of the game are dropped, so a "win" clip found later belongs
            // to this spin.
            h.Host.Audio.Clear();

            h.Host.Press(Spin);
            Assert.True(g.isSpinning);
            // The bet is gone at the press, before any reel has stopped.
            Assert.Equal(298, g.Play.Credit);
            SpinScript.RunUntilPaid(h, 1);

            Assert.Equal(298 + o.Win, g.Play.Credit);
            Assert.Equal(298 + o.Win, h.Store.GetLong("Credit", 0));
            Assert.Equal(1000 + o.Win, h.Store.GetLong("WinAll", 0));
            Assert.Equal(o.Win > 0, h.PlayedClips().Contains("win"));
            var pop = h.Scene.Find("GameView/ResultPop/ResultImage");
            // The null steps let one line serve both kinds of case: with Pop null it passes if the
            // node, its image or the sprite is missing.
            Assert.Equal(o.Pop, pop?.GetComponent<Image>()?.Sprite?.Name);
            Assert.All(g.coverEffects, c => Assert.Equal(o.Flash, c.isRunningEffect));
            Assert.Equal(o.Lit, g.reelReels.Select(r => r._items[2].isRunningEffect).ToArray());

            if (signedIn && o.Win > 0)
            {
                // An achievement is reported complete, at 100, only in the case that names one;
                // other wins report a score alone. A loss reports neither, even when signed in.
                Assert.Equal(o.Achievement is int a ? new[] { (g.achievementID[a], 100.0) } : Array.Empty<(string, double)>(), services.Progress);
                Assert.Equal(new[] { (1000 + o.Win, GPGSIds.leaderboard_total_wins) }, services.Scores);
            }
            else
            {
                Assert.Empty(services.Progress);
                Assert.Empty(services.Scores);
            }

            h.RunUntilIdle();
            Assert.False(g.isSpinning);
            // Nothing left in the queue shows that the game made at least the draws scripted for
            // it; a skipped draw would leave one behind.
            Assert.Equal(0, h.Dice.Pending);
            Assert.Equal(g.Play.Credit.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), h.Host.Text(GameHarness.View + "/Stat Box/Credit/Win"));
            Assert.Equal(0, h.Scene.Find("BannerView")!.ChildCount);
        }
    }

    [Fact]
    public void A_losing_spin_is_over_exactly_three_tenths_of_a_second_after_the_last_reel_stops()
    {
        var h = new GameHarness().Start();
        SpinScript.Queue(h, new[] { 1, 1, 1 });
        h.Host.Audio.Clear();
        h.Host.Press(Spin);

        double? lastStop = null;
        double idleAt = 0;
        for (int i = 0; i < 1000 && h.Game.isSpinning; i++)
        {
            h.Host.Frames(1);
            var stops = h.Host.Audio.Played.Where(p => p.Clip == "stop").ToArray();
            // The time is taken from the third "stop" clip and kept by ??=, so later frames do not
            // move it.
            if (stops.Length == 3) lastStop ??= stops[2].Time;
            // The spin may not still be running on a frame that reaches the stop time plus 0.3;
            // the 1e-4 catches a frame that falls a rounding error short of it.
            if (lastStop != null && h.Game.isSpinning) Assert.True(h.Scene.Time.TimeSinceStart < lastStop + 0.3 - 1e-4);
            // The loop ends after the frame that finishes the spin, so the last value stored is
            // the time of that very frame.
            idleAt = h.Scene.Time.TimeSinceStart;
        }

        Assert.NotNull(lastStop);
        Assert.Equal(lastStop!.Value + 0.3, idleAt, 4);
        Assert.DoesNotContain("win", h.PlayedClips());
    }

    [Fact]
    public void A_balance_below_the_bet_does_not_spin_but_bet_max_lowers_the_bet_and_spins()
    {
        var store = new MemoryPrefStore();
        store.SetLong("Credit", 1);
        var h = new GameHarness(store: store).Start();
        var g = h.Game;
        h.Host.Audio.Clear();
        // Counted before the press, so the refused spin can be shown to have drawn nothing at all.
        int draws = h.Dice.Draws.Count;

        h.Host.Press(Spin);

        Assert.False(g.isSpinning);
        Assert.Equal(1, g.Play.Credit);
        Assert.Equal("button", h.PlayedClips()[0]);
        Assert.DoesNotContain(h.PlayedClips(), c => c.StartsWith("reel", StringComparison.Ordinal));
        Assert.Equal(draws, h.Dice.Draws.Count);
        // The free credits open instead; closing them draws the after-close chance (no prompt at 99).
        Assert.True(g.isFreeView);
        // Queued before the popup is closed, because closing it makes the draw.
        h.Dice.Enqueue(99);
        h.Host.Press(FreeBench.Popup + "/Close");

        // The balance after the bet (0) is below ten bets, so a streak starts: R(7, 12) comes first.
        h.Dice.Enqueue(7);
        foreach (var s in new[] { 1, 1, 1 }) h.Dice.Enqueue(0, s, 99);
        // The 0 is the draw made with sound on; 20, 5 and 5 time the three reels.
        h.Dice.Enqueue(0, 20, 5, 5);
        h.Host.Press(BetMax);

        Assert.True(g.isSpinning);
        // One credit cannot cover the bet of 2, so BetMax goes down to 1 and spends it, leaving 0.
        // That forces the streak, hence the level of 60.
        Assert.Equal(1, g.Play.Bet);
        Assert.Equal(0, g.Play.Credit);
        Assert.Equal(60, g.Play.LuckLevel);
        h.RunUntilIdle();
        Assert.Equal(1, store.GetInt("Bet", 0));
    }

    [Fact]
    public void With_no_balance_only_the_bet_toggles()
    {
        var store = new MemoryPrefStore();
        store.SetLong("Credit", 0);
        var h = new GameHarness(store: store).Start();
        var g = h.Game;

        foreach (var button in new[] { Spin, BetMax })
        {
            h.Host.Press(button);
            Assert.True(g.isFreeView);
            // The popup has to be closed before the next button is tried, and closing it costs one
            // draw.
            h.Dice.Enqueue(99);
            h.Host.Press(FreeBench.Popup + "/Close");
        }
        Assert.False(g.isSpinning);
        Assert.Equal(2, g.Play.Bet);

        h.Host.Press(BetPlus);
        Assert.Equal(1, g.Play.Bet);
        Assert.Equal("1", h.Host.Text(GameHarness.View + "/Stat Box/Bet/Bet"));
        h.Host.Press(BetPlus);
        Assert.Equal(2, g.Play.Bet);
        // Toggling changes the bet on screen only; the key is written by the press that starts a
        // spin, and none started here.
        Assert.False(store.HasKey("Bet"));
    }

    [Fact]
    public void The_buttons_of_the_machine_do_nothing_while_a_spin_runs()
    {
        var h = new GameHarness().Start();
        var g = h.Game;
        SpinScript.Queue(h, new[] { 1, 1, 1 });
        h.Host.Press(Spin);
        // Cleared after the first press, whose own "button" sound would otherwise hide whether the
        // later presses made one.
        h.Host.Audio.Clear();

        h.Host.Press(Spin);
        h.Host.Press(BetMax);
        h.Host.Press(BetPlus);

        Assert.Equal(2, g.Play.Bet);
        Assert.Equal(298, g.Play.Credit);
        Assert.DoesNotContain("button", h.PlayedClips());
    }

    [Fact]
    public void With_sound_off_nothing_plays_during_a_spin()
    {
        var store = new MemoryPrefStore();
        // The setting must be stored before Start, since Queue then reads isSound from the game
        // and leaves out the sound draw. The empty queue at the end confirms that a silent spin
        // does not make that draw.
        store.SetString("isSound", "False");
        var h = new GameHarness(store: store).Start();
        SpinScript.Queue(h, new[] { 0, 0, 8 });

        h.Host.Press(Spin);
        h.RunUntilIdle();

        Assert.Equal(10_298, h.Game.Play.Credit);
        Assert.Empty(h.Host.Audio.Played);
        Assert.Equal(0, h.Dice.Pending);
    }

    [Fact]
    public void The_spin_is_saved_at_the_press_and_its_win_when_the_reels_settle()
    {
        var store = new RecordingStore();
        store.SetLong("WinAll", 70);
        store.SetInt("SpinCount", 4);
        var h = new GameHarness(store: store).Start();
        SpinScript.Queue(h, new[] { 8, 8, 20 }, spinCount: 4);
        // The seeding above went through the same recorder, so it is cleared to leave only what
        // the spin writes.
        store.Sets.Clear();

        h.Host.Press(Spin);
        // In the frame of the press: the balance after the bet, the count, the bet, the decided stops and the win to pay.
        var atPress = new[]
        {
            ("Credit", "298"),
            ("SpinCount", "5"),
            ("Bet", "2"),
            ("Reel", "8|8|20"),
            ("PendingWin", "16"),
        };
        Assert.Equal(atPress, store.Sets);
        // The probe: mid-spin the stored balance is the balance shown.
        for (int i = 0; i < 30; i++) h.Host.Frames(1);
        Assert.True(h.Game.isSpinning);
        Assert.Equal(atPress, store.Sets);
        Assert.Equal("298", h.Host.Text(FreeBench.MainCredit));
        SpinScript.RunUntilPaid(h, 5);

        // 298 + 16 gives 314 and 70 + 16 gives 86. The order counts as well: PendingWin returns to
        // zero only after both totals hold the win.
        Assert.Equal(atPress.Concat(new[]
        {
            ("Credit", "314"),
            ("WinAll", "86"),
            ("PendingWin", "0"),
        }), store.Sets);
        h.RunUntilIdle();
        // Five sets at the press and three at the payment; the rest of the spin writes nothing.
        Assert.Equal(8, store.Sets.Count);
    }

    /// <summary>
    /// The kill at an instant between the press and the landing of the reels: the disk holds the
    /// spin as decided, and the next start pays its win once, with the reels at its stops.
    /// </summary>
    [Fact]
    public void A_game_killed_in_the_middle_of_a_spin_pays_that_spin_once_at_the_next_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quib-spin-" + Guid.NewGuid().ToString("N"));
        var copy = dir + "-at-kill";
        var log = new MemoryLog();
        var store = PrefStore.Open(dir, log);
        try
        {
            var h = new GameHarness(store: store);
            // The store commits at the end of each frame, so the hook goes in before Start to
            // cover the first frames too.
            h.Scene.AddEndOfFrameHook(store.CommitFrame);
            h.Start();
            SpinScript.Queue(h, new[] { 8, 8, 20 });
            h.Host.Press(Spin);
            h.RunUntilIdle();
            // 300 - 2 + 16. A settled spin comes first, so the interrupted one starts from a total
            // of 16 and a count of 1.
            Assert.Equal(314, store.GetLong("Credit", 0));

            // Wild, wild, x100: 10,000 credits, decided at the press.
            SpinScript.Queue(h, new[] { 0, 0, 8 }, spinCount: 1);
            h.Host.Press(Spin);
            h.Host.Seconds(0.7f);
            Assert.True(h.Game.isSpinning);
            Assert.Equal(312, h.Game.Play.Credit);

            // The kill: no more frames. What the disk holds now is all a new run gets.
            store.Flush();
            Directory.CreateDirectory(copy);
            // The first store is still open, so its .lock file is left out and the copy can be
            // opened as a folder of its own.
            foreach (var f in Directory.GetFiles(dir).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)))
                File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));

            // Read without starting a game, so the win is still pending afterwards; the block
            // closes the store before the launches open the same folder.
            using (var atKill = PrefStore.Open(copy, new MemoryLog()))
            {
                Assert.Equal(312, atKill.GetLong("Credit", 0));
                Assert.Equal(16, atKill.GetLong("WinAll", 0));
                Assert.Equal(2, atKill.GetInt("SpinCount", 0));
                Assert.Equal("0|0|8", atKill.GetString("Reel", ""));
                Assert.Equal(10_000, atKill.GetInt("PendingWin", 0));
            }

            // Two starts after the kill: the first pays, the second finds nothing more to pay.
            for (int launch = 0; launch < 2; launch++)
            {
                // Disposed at the end of each pass, so the second launch reads what the first one
                // committed.
                using var reopened = PrefStore.Open(copy, new MemoryLog());
                var again = new GameHarness(store: reopened);
                again.Scene.AddEndOfFrameHook(reopened.CommitFrame);
                again.Start();
                var g = again.Game;
                // 312 + 10,000, and 16 + 10,000 for the total. Both hold straight after Start,
                // with no spin played.
                Assert.Equal(10_312, g.Play.Credit);
                Assert.Equal(10_016, g.Play.WinAll);
                Assert.Equal(new[] { 0, 0, 8 }, g.Play.ReelIndex);
                Assert.Equal(new[] { 0, 0, 8 }, g.reelReels.Select(r => r._items[1].index).ToArray());
                Assert.Equal(Number.Format(10_312), again.Host.Text(FreeBench.MainCredit));
                Assert.False(g.isSpinning);
                again.Host.Frames(2);
                Assert.Equal(10_312, reopened.GetLong("Credit", 0));
                Assert.Equal(10_016, reopened.GetLong("WinAll", 0));
                // The default of -1 tells a stored 0 from a missing key.
                Assert.Equal(0, reopened.GetInt("PendingWin", -1));
                Assert.Equal(launch == 0, again.Host.Log.Lines.Any(l => l.Contains("10000 is paid now", StringComparison.Ordinal)));
            }
        }
        finally
        {
            // The store is closed before its folder is deleted, as open files can block that. The
            // copy may not exist if an assertion failed early.
            store.Dispose();
            foreach (var d in new[] { dir, copy })
                if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
        }
    }

    public sealed record ReviewCase(string Name, int SavedSpins, bool Reviewed, int[] Stops, int[] Draws, bool Shown);

    /// <summary>
    /// The draws sit on both sides of each limit: 14 passes the first test and 15 fails, 9 passes
    /// the second and 10 fails, 4 passes the third and 5 fails. A win of 10,000 may go through
    /// three tests, 16 enters at the second and 4 at the third. A saved count of 30 makes this spin
    /// 31, the first that can ask.
    /// </summary>
    public static TheoryData<ReviewCase> ReviewCases => new()
    {
        new("spin 30 never asks", 29, false, new[] { 0, 0, 8 }, Array.Empty<int>(), false),
        new("big win, first test", 30, false, new[] { 0, 0, 8 }, new[] { 14 }, true),
        new("big win, second test", 30, false, new[] { 0, 0, 8 }, new[] { 15, 9 }, true),
        new("big win, third test", 30, false, new[] { 0, 0, 8 }, new[] { 15, 10, 4 }, true),
        new("big win, no luck", 30, false, new[] { 0, 0, 8 }, new[] { 15, 10, 5 }, false),
        new("win of 16 skips the first test", 30, false, new[] { 8, 8, 20 }, new[] { 9 }, true),
        new("win of 4 reaches only the third test", 30, false, new[] { 8, 1, 1 }, new[] { 4 }, true),
        new("win of 4, no luck", 30, false, new[] { 8, 1, 1 }, new[] { 5 }, false),
        new("already reviewed", 30, true, new[] { 0, 0, 8 }, Array.Empty<int>(), false),
        new("a loss asks nothing", 30, false, new[] { 1, 1, 1 }, Array.Empty<int>(), false),
    };

    [Theory]
    [MemberData(nameof(ReviewCases))]
    public void After_spin_thirty_a_win_may_bring_the_review_prompt(ReviewCase c)
    {
        var store = new MemoryPrefStore();
        store.SetInt("SpinCount", c.SavedSpins);
        if (c.Reviewed) store.SetString(SavedKeys.REVIEW_KEY, "True");
        var h = new GameHarness(store: store).Start();
        SpinScript.Queue(h, c.Stops, c.SavedSpins);
        h.Dice.Enqueue(c.Draws);
        // Taken after queueing, so scripted covers the draws of the spin and of the review tests
        // together.
        int before = h.Dice.Draws.Count, scripted = h.Dice.Pending;

        h.Host.Press(Spin);
        h.RunUntilIdle();
        h.Host.Seconds(1);

        // Every scripted draw was made, and none beyond them.
        Assert.Equal(scripted, h.Dice.Draws.Count - before);
        Assert.Equal(c.Shown, h.Scene.Find("BannerView/Review") != null);
    }
}
