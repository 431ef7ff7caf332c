using Quib.Engine;
using Quib.Platform;

namespace Quib.Game.Play;

/// <summary>The three bonuses of the free-credits view, each on a cool-down clock of its own.</summary>
public enum Bonus
{
    Hourly,
    Daily,
    Video,
}

/// <summary>
/// The one owner of the play state: the balance, the bet, the spin count, the lucky streak, the
/// stops and what they pay, the total won, the bonus clocks and the closing counter. Everything
/// that changes them is an operation named for what the player did; nothing else can assign them,
/// and every change is saved through <see cref="SavedKeys"/> in the frame it happens, so the store
/// always says what the screen says.
/// <para>
/// Lifecycle: made on a store, then <see cref="Load"/> once (the start of the game), then any
/// number of operations on the main thread. A spin is two operations: <see cref="StartSpin"/> takes
/// the bet, decides the stops and what they pay and saves all of it, the win marked as not yet
/// paid; <see cref="SettleSpin"/> (when the reels have landed) pays it. Between the two the spin is
/// pending: betting and spinning are refused. A game that ends while a spin is pending (closed,
/// killed, power lost) finds the mark at its next <see cref="Load"/>, which pays the win then, so
/// no instant of ending refunds a bet, loses a win or pays one twice.
/// </para>
/// <para>
/// Bonuses are paid only when their clock has been reached by the clock given at the collect, so
/// a row left on screen as ready while the clock is set back pays nothing until the time comes.
/// </para>
/// </summary>
public sealed class PlayState
{
    public const int HOURLY_REWARD = 50;
    public const int DAILY_REWARD = 250;
    public const int AD_REWARD = 25;

    /// <summary>Every third closing of a view shows an interstitial.</summary>
    public const int AD_FREQ = 3;

    private readonly IPrefStore _store;

    private long _credit;
    private int _bet = Machine.MAXBET;
    private int _win;
    private int _spinCount;
    private int _luckyTimer;
    private int _luckLevel;
    private long _winAll;
    private bool _pending;
    private int _adCounter;
    private DateTime hourly;
    private DateTime daily;
    private DateTime adCoolTime;

    private readonly int[][] _REEL = Machine.CreateReelStrips();
    private readonly int[][] paylines = Machine.CreatePaylines();
    private readonly int[] _reelIndex = new int[Machine.REEL_COUNT];
    private readonly int[][] _reelItem = { new int[3], new int[3], new int[3] };
    private readonly int[] _winType = new int[Machine.PAYLINES];
    private readonly int[][] _paylineWin = new int[Machine.PAYLINES][];

    public PlayState(IPrefStore store)
    {
        _store = store;
        _winType.AsSpan().Fill(Paytable.WIN_NONE);
        for (int i = 0; i < _paylineWin.Length; i++) _paylineWin[i] = new int[Machine.REEL_COUNT];
    }

    /// <summary>The balance.</summary>
    public long Credit => _credit;

    /// <summary>The bet of the next spin (1 or 2).</summary>
    public int Bet => _bet;

    /// <summary>What the last spin pays (paid once it is settled).</summary>
    public int Win => _win;

    /// <summary>Spins made, the pending one included.</summary>
    public int SpinCount => _spinCount;

    /// <summary>Spins left in the lucky streak.</summary>
    public int LuckyTimer => _luckyTimer;

    /// <summary>The luck level of the last spin.</summary>
    public int LuckLevel => _luckLevel;

    /// <summary>Everything ever won, paid spins only.</summary>
    public long WinAll => _winAll;

    /// <summary>Whether a spin has been started and not settled.</summary>
    public bool IsSpinPending => _pending;

    /// <summary>Closings counted, modulo <see cref="AD_FREQ"/>.</summary>
    public int AdCounter => _adCounter;

    /// <summary>The reel strips, reel 1 first.</summary>
    public IReadOnlyList<int[]> Strips => _REEL;

    /// <summary>The paylines, a row number per reel.</summary>
    public IReadOnlyList<int[]> Paylines => paylines;

    /// <summary>Where the reels stand: the last spin's stops.</summary>
    public IReadOnlyList<int> ReelIndex => _reelIndex;

    /// <summary>The visible cells of every reel at <see cref="ReelIndex"/>: below the payline, on it, above it.</summary>
    public IReadOnlyList<int[]> ReelItem => _reelItem;

    /// <summary>The last spin's win type per payline.</summary>
    public IReadOnlyList<int> WinType => _winType;

    /// <summary>Which reels take part in each payline's win (shared rows: read only).</summary>
    public IReadOnlyList<int[]> PaylineWin => _paylineWin;

    public DateTime Hourly => hourly;
    public DateTime Daily => daily;
    public DateTime AdCoolTime => adCoolTime;

    /// <summary>
    /// What the start of the game does: reads everything saved, gives a new player's bonus clocks
    /// (hourly in ten minutes, daily in an hour, a video at once) and saves them, draws where the
    /// closing counter starts, and pays a spin the last run left pending. Returns that spin's win
    /// (0 when there was none or it paid nothing).
    /// </summary>
    public int Load(DateTime now, IRandom dice)
    {
        hourly = LoadClock(SavedKeys.Hourly, now.AddMinutes(10));
        daily = LoadClock(SavedKeys.Daily, now.AddHours(1));
        adCoolTime = LoadClock(SavedKeys.Video, now);
        _adCounter = dice.Range(0, AD_FREQ);

        _spinCount = SavedKeys.SpinCount.Read(_store);
        _credit = SavedKeys.Credit.Read(_store);
        _bet = SavedKeys.Bet.Read(_store);
        _winAll = SavedKeys.WinAll.Read(_store);
        SavedKeys.Reel.ReadInto(_store, _reelIndex);
        FillReelItems();
        _win = 0;
        _luckyTimer = 0;

        // A spin the last run started and never settled: it pays now, once.
        int pending = SavedKeys.PendingWin.Read(_store);
        if (pending == 0) return 0;
        _win = pending;
        _pending = true;
        SettleSpin();
        return pending;
    }

    private DateTime LoadClock(SavedClock key, DateTime fallback) =>
        key.Write(_store, key.Read(_store, fallback, fallback));

    /// <summary>The "BetPlus" button: 1 becomes 2 and 2 becomes 1. Nothing is saved until a spin.</summary>
    public void BetOne()
    {
        if (_pending) return;
        _bet = _bet % Machine.MAXBET + 1;
    }

    /// <summary>The "BetMax" button: the highest bet the balance allows; false (and no change) with nothing to bet.</summary>
    public bool MaxBet()
    {
        if (_pending || _credit <= 0) return false;
        _bet = (int)Math.Min(_credit, Machine.MAXBET);
        return true;
    }

    /// <summary>Whether a spin can start: none pending and the balance covers the bet.</summary>
    public bool CanSpin => !_pending && _credit >= 1 && _credit >= _bet;

    /// <summary>
    /// Starts a spin: takes the bet, counts the spin, decides its luck and stops with
    /// <paramref name="dice"/> under the machine's stop rule, works out what it pays, and saves the
    /// balance after the bet, the count, the bet, the stops and the win still to pay.
    /// </summary>
    public void StartSpin(IRandom dice)
    {
        if (!CanSpin) throw new InvalidOperationException(_pending ? "A spin is still pending." : "The balance does not cover the bet.");
        _credit -= _bet;
        _spinCount++;
        _win = 0;

        var rule = StopRule.Standard;
        _luckLevel = rule.DecideLuckLevel(ref dice, ref _luckyTimer, _credit, _bet, _spinCount);
        for (int r = 0; r < Machine.REEL_COUNT; r++)
            _reelIndex[r] = rule.ChooseStop(ref dice, _luckLevel, _REEL[r].Length);
        FillReelItems();
        GetWin(_reelItem, Machine.PAYLINES, _bet);

        _pending = true;
        SavedKeys.Credit.Write(_store, _credit);
        SavedKeys.SpinCount.Write(_store, _spinCount);
        SavedKeys.Bet.Write(_store, _bet);
        SavedKeys.Reel.Write(_store, _reelIndex);
        SavedKeys.PendingWin.Write(_store, _win);
    }

    /// <summary>
    /// Settles the pending spin: pays its win, adds it to the total won and saves both with the
    /// mark cleared. Returns the new total won; with no spin pending nothing changes.
    /// </summary>
    public long SettleSpin()
    {
        if (!_pending) return _winAll;
        _pending = false;
        _credit += _win;
        _winAll += _win;
        // The bet, the count and the stops were saved with the start.
        SavedKeys.Credit.Write(_store, _credit);
        SavedKeys.WinAll.Write(_store, _winAll);
        SavedKeys.PendingWin.Write(_store, 0);
        return _winAll;
    }

    /// <summary>When <paramref name="bonus"/> is ready.</summary>
    public DateTime ReadyAt(Bonus bonus) => bonus switch
    {
        Bonus.Hourly => hourly,
        Bonus.Daily => daily,
        _ => adCoolTime,
    };

    /// <summary>Whether <paramref name="bonus"/>'s clock has been reached at <paramref name="now"/>.</summary>
    public bool IsReady(Bonus bonus, DateTime now) => ReadyAt(bonus).Ticks <= now.Ticks;

    /// <summary>
    /// Collects the hourly or daily bonus at <paramref name="now"/>: only when its clock has been
    /// reached, it pays and its clock moves to an hour (a day) from now, in whole seconds; both are
    /// saved. False, with nothing paid, when the clock is not reached.
    /// </summary>
    public bool CollectBonus(Bonus bonus, DateTime now)
    {
        if (bonus == Bonus.Video) throw new ArgumentException("The video pays through RewardVideo.", nameof(bonus));
        if (!IsReady(bonus, now)) return false;
        if (bonus == Bonus.Hourly) hourly = SavedKeys.Hourly.Write(_store, now + TimeSpan.FromHours(1));
        else daily = SavedKeys.Daily.Write(_store, now + TimeSpan.FromDays(1));
        Pay(bonus == Bonus.Hourly ? HOURLY_REWARD : DAILY_REWARD);
        return true;
    }

    /// <summary>A rewarded video was watched to its end at <paramref name="now"/>: it pays, and the next one may come in a minute.</summary>
    public void RewardVideo(DateTime now)
    {
        adCoolTime = SavedKeys.Video.Write(_store, now.AddMinutes(1));
        Pay(AD_REWARD);
    }

    /// <summary>A view was closed: true when this closing is the one in <see cref="AD_FREQ"/> that shows an interstitial.</summary>
    public bool CountClosing()
    {
        _adCounter = (_adCounter + 1) % AD_FREQ;
        return _adCounter == 0;
    }

    private void Pay(int credits)
    {
        _credit += credits;
        SavedKeys.Credit.Write(_store, _credit);
    }

    /// <summary>
    /// Fills the visible cells from the stops: for each reel the cell below the payline, the cell on
    /// it and the cell above it, wrapping at the strip's ends. The rows are kept, so a spin allocates nothing.
    /// </summary>
    private void FillReelItems()
    {
        for (int r = 0; r < _REEL.Length; r++)
            Machine.FillWindowRow(_REEL[r], _reelIndex[r], _reelItem[r]);
    }

    /// <summary>
    /// Evaluates paylines 0 .. <paramref name="payline"/> − 1 on <paramref name="reel_item"/>: each
    /// line's win type and reel share, and its payout added to the spin's win.
    /// </summary>
    private void GetWin(int[][] reel_item, int payline, int bet)
    {
        for (int i = 0; i < payline; i++)
        {
            var (type, payout, share) = Paytable.EvaluateLine(reel_item, paylines[i], bet);
            _paylineWin[i] = share;
            _winType[i] = type;
            _win += payout;
        }
    }
}
