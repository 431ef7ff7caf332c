/*
 * Checks the play state's rules for bets, spins, bonuses and the interstitial counter, with an
 * in-memory store and scripted dice. Loaded plants saved values, builds a PlayState over the store
 * and loads it at a fixed time; the tests then call its operations and compare both its properties
 * and the saved text. A spin takes two steps: StartSpin decides and saves it, SettleSpin pays it,
 * and a Load over the same store pays a spin left between the two.
 */
using Quib.Engine;
using Quib.Engine.Headless;
using Quib.Game.Play;
using Quib.Platform;

namespace Quib.Game.Tests;

/// <summary>The rules of the play state, driven through its operations alone: no scene, no views.</summary>
public class PlayStateTests
{
    /// <summary>
    /// A whole second in UTC, so that times derived from it survive being saved as text without
    /// fractions.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    private static (PlayState Play, MemoryPrefStore Store) Loaded(Action<MemoryPrefStore>? saved = null, DateTime? now = null)
    {
        var store = new MemoryPrefStore();
        // The saved values must be planted before Load, which reads them; without any, Load sets
        // up a new player with 300 credits and a bet of 2.
        saved?.Invoke(store);
        var play = new PlayState(store);
        play.Load(now ?? T0, new ScriptedRandom(1));
        return (play, store);
    }

    /// <summary>Dice for one spin on <paramref name="stops"/>, all lucky stops, at a balance that starts no streak.</summary>
    private static ScriptedRandom SpinDice(long creditAfterBet, int spinCount, params int[] stops)
    {
        // The queue must match the order and number of StartSpin's draws, or later numbers land on
        // the wrong question. For 298 credits on spin 1 with stops 8, 8, 20 it holds 99, 999, then
        // 0, 8, 99, then 0, 8, 99, then 0, 20, 99.
        var dice = new ScriptedRandom(1);
        if (creditAfterBet < 20) dice.Enqueue(7);
        else
        {
            // This draw is queued only for the first 49 spins below 1000 credits. Its 99 is the
            // highest of a hundred values, so it misses the new player's extra streak chance, as
            // 999 misses the ordinary one.
            if (spinCount < 50 && creditAfterBet < 1000) dice.Enqueue(99);
            dice.Enqueue(999);
        }
        foreach (var s in stops) dice.Enqueue(0, s, 99);
        return dice;
    }

    [Fact]
    public void Bets_toggle_and_max_out_at_what_the_balance_allows()
    {
        // One credit is less than the starting bet of 2, so CanSpin follows the bet as it toggles,
        // and MaxBet has to come down to 1.
        var (play, _) = Loaded(s => s.SetLong("Credit", 1));
        Assert.Equal(2, play.Bet);
        play.BetOne();
        Assert.Equal(1, play.Bet);
        play.BetOne();
        Assert.Equal(2, play.Bet);
        Assert.False(play.CanSpin);
        Assert.True(play.MaxBet());
        Assert.Equal(1, play.Bet);
        Assert.True(play.CanSpin);

        // With nothing to bet, MaxBet reports false and leaves the bet at 2, and StartSpin throws
        // instead of taking the balance below zero.
        var (broke, _) = Loaded(s => s.SetLong("Credit", 0));
        Assert.False(broke.MaxBet());
        Assert.Equal(2, broke.Bet);
        Assert.Throws<InvalidOperationException>(() => broke.StartSpin(new ScriptedRandom(1)));
    }

    [Fact]
    public void A_spin_is_saved_at_its_start_and_paid_once_at_its_settle()
    {
        // A total of 5 from earlier play separates the running total from this spin's win in the
        // figures below.
        var (play, store) = Loaded(s => s.SetLong("WinAll", 5));
        play.StartSpin(SpinDice(298, 1, 8, 8, 20));

        // Decided and saved, not paid: the triple cherry's 16 waits.
        Assert.True(play.IsSpinPending);
        // The bet leaves the balance at once: 300 - 2 = 298. The win of 16 is known but not yet in
        // it.
        Assert.Equal((298L, 16, 1), (play.Credit, play.Win, play.SpinCount));
        Assert.Equal(new[] { 8, 8, 20 }, play.ReelIndex);
        Assert.Equal(9, play.WinType[0]);
        // PendingWin is saved together with the reduced credit and the reels, which is what lets a
        // later Load finish the spin. WinAll stays at 5 until the win is paid.
        Assert.Equal(("298", "16", "1", "8|8|20", "5"), (store.GetString("Credit", ""), store.GetString("PendingWin", ""), store.GetString("SpinCount", ""), store.GetString("Reel", ""), store.GetString("WinAll", "")));

        // Nothing else moves while it is pending.
        play.BetOne();
        Assert.Equal(2, play.Bet);
        Assert.False(play.MaxBet());
        Assert.False(play.CanSpin);
        Assert.Throws<InvalidOperationException>(() => play.StartSpin(new ScriptedRandom(1)));

        // SettleSpin returns the running total, 5 + 16 = 21, not the win. The second call finds
        // nothing pending, so it returns the same total and adds nothing: the credit ends at 298 +
        // 16 = 314.
        Assert.Equal(21, play.SettleSpin());
        Assert.Equal(21, play.SettleSpin());
        Assert.Equal((314L, 21L, false), (play.Credit, play.WinAll, play.IsSpinPending));
        Assert.Equal(("314", "21", "0"), (store.GetString("Credit", ""), store.GetString("WinAll", ""), store.GetString("PendingWin", "")));
    }

    [Fact]
    public void A_start_after_a_spin_left_pending_pays_it_once()
    {
        var store = new MemoryPrefStore();
        var first = new PlayState(store);
        first.Load(T0, new ScriptedRandom(1));
        // SettleSpin is deliberately not called on this instance, so the win of 10,000 exists only
        // as the saved pending amount.
        first.StartSpin(SpinDice(298, 1, 0, 0, 8));
        // The run ends here: the next start finds the spin as it was decided.
        for (int launch = 0; launch < 2; launch++)
        {
            // Both launches read the same store. The first pays 10,000 and must save that it did,
            // so the second returns 0 and still shows 10,298 credits.
            var next = new PlayState(store);
            int paid = next.Load(T0, new ScriptedRandom(1));
            Assert.Equal(launch == 0 ? 10_000 : 0, paid);
            Assert.Equal((10_298L, 10_000L, 1, false), (next.Credit, next.WinAll, next.SpinCount, next.IsSpinPending));
            Assert.Equal(new[] { 0, 0, 8 }, next.ReelIndex);
            // The books balance: start balance plus all wins less 2 a spin, here 300 + 10,000 - 2
            // = 10,298.
            Assert.Equal(300 + next.WinAll - 2 * next.SpinCount, next.Credit);
        }
    }

    [Fact]
    public void A_losing_spin_left_pending_leaves_nothing_to_pay()
    {
        var store = new MemoryPrefStore();
        var first = new PlayState(store);
        first.Load(T0, new ScriptedRandom(1));
        // The bet stays spent and the spin stays counted after the reload, although there is no
        // win to pay.
        first.StartSpin(SpinDice(298, 1, 1, 1, 1));
        var next = new PlayState(store);
        Assert.Equal(0, next.Load(T0, new ScriptedRandom(1)));
        Assert.Equal((298L, 0L, 1), (next.Credit, next.WinAll, next.SpinCount));
        Assert.Equal(new[] { 1, 1, 1 }, next.ReelIndex);
    }

    /// <summary>
    /// Video is left out because CollectBonus throws for it; its reward goes through RewardVideo.
    /// </summary>
    public static TheoryData<Bonus, int, TimeSpan> TimedBonuses => new()
    {
        { Bonus.Hourly, PlayState.HOURLY_REWARD, TimeSpan.FromHours(1) },
        { Bonus.Daily, PlayState.DAILY_REWARD, TimeSpan.FromDays(1) },
    };

    [Theory]
    [MemberData(nameof(TimedBonuses))]
    public void A_bonus_pays_only_once_its_clock_is_reached_so_setting_the_clock_back_and_forth_pays_once(Bonus bonus, int reward, TimeSpan coolDown)
    {
        // Both clocks ready at T0.
        var (play, store) = Loaded(s =>
        {
            // Without these a new player's clocks would stand at ten minutes and one hour after
            // T0, and nothing could be collected yet.
            SavedKeys.Hourly.Write(s, T0);
            SavedKeys.Daily.Write(s, T0);
        });
        long credit = play.Credit;

        // The clock set back an hour: the row may still say ready, but nothing is paid.
        Assert.False(play.CollectBonus(bonus, T0.AddHours(-1)));
        Assert.Equal(credit, play.Credit);
        Assert.Equal(T0, play.ReadyAt(bonus));

        // Forward again: paid once, the clock moves on, and the same trick again pays nothing.
        Assert.True(play.CollectBonus(bonus, T0.AddSeconds(3)));
        Assert.Equal(credit + reward, play.Credit);
        // The next time counts from the moment of collecting, not from the old ready time, so the
        // three seconds' lateness carries over.
        Assert.Equal(T0.AddSeconds(3) + coolDown, play.ReadyAt(bonus));
        Assert.False(play.CollectBonus(bonus, T0.AddSeconds(6)));
        Assert.False(play.CollectBonus(bonus, T0.AddHours(-1)));
        Assert.False(play.CollectBonus(bonus, T0.AddSeconds(9)));
        Assert.Equal(credit + reward, play.Credit);
        Assert.Equal((credit + reward).ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString("Credit", ""));
        Assert.Equal(SavedText.FormatDateTime(T0.AddSeconds(3) + coolDown), store.GetString(bonus == Bonus.Hourly ? "hourly" : "daily", ""));
    }

    [Fact]
    public void A_new_players_clocks_are_set_and_saved_at_the_first_start_and_a_video_pays_with_a_minute_to_the_next()
    {
        // The 1234 ticks are a fraction of a second that must be dropped: the clocks come out on
        // whole seconds, as the saved text can hold them.
        var (play, store) = Loaded(now: T0.AddTicks(1234));
        Assert.Equal((T0.AddMinutes(10), T0.AddHours(1), T0), (play.Hourly, play.Daily, play.AdCoolTime));
        Assert.Equal("2026-12-23 12:10:00", store.GetString("hourly", ""));
        // Readiness includes the exact moment: one tick before is too early, the moment itself is
        // enough.
        Assert.False(play.IsReady(Bonus.Hourly, T0.AddMinutes(10).AddTicks(-1)));
        Assert.True(play.IsReady(Bonus.Hourly, T0.AddMinutes(10)));
        Assert.True(play.IsReady(Bonus.Video, T0));

        play.RewardVideo(T0.AddSeconds(30.5));
        Assert.Equal(Machine.CREDITS + PlayState.AD_REWARD, play.Credit);
        // 30.5 s plus the minute is 90.5 s, cut to the whole second 90.
        Assert.Equal(T0.AddSeconds(90), play.AdCoolTime);
        Assert.Equal("2026-12-23 12:01:30", store.GetString("video", ""));
        Assert.Throws<ArgumentException>(() => play.CollectBonus(Bonus.Video, T0));
    }

    [Fact]
    public void Every_third_closing_is_due_an_interstitial_from_where_the_start_put_the_counter()
    {
        var store = new MemoryPrefStore();
        var dice = new ScriptedRandom(1);
        // The scripted 1 becomes the counter's start value, so the second closing brings the count
        // to three and is due; the next due one comes three closings later.
        dice.Enqueue(1);
        var play = new PlayState(store);
        play.Load(T0, dice);
        Assert.Equal(1, play.AdCounter);
        Assert.Equal(new[] { false, true, false, false, true }, Enumerable.Range(0, 5).Select(_ => play.CountClosing()).ToArray());
    }
}
