using System.Globalization;
using Quib.Engine;
using Quib.Game.Play;
using static Quib.Game.Play.Machine;

namespace Quib.Game;

// The play loop: betting, the spin, the stops under the lucky-streak rule (StopRule), the payout and its show.
public sealed partial class Game
{
    /// <summary>The luck level of the current spin (60 in a lucky streak, 30 outside).</summary>
    public int _luckLevel;

    private int R(int min, int max) => World.Random.Range(min, max);

    /// <summary>The "BetPlus" button: 1 becomes 2 and 2 becomes 1. Nothing is saved.</summary>
    public void OnBetOne()
    {
        if (isSpinning) return;
        PlaySound(buttonSound, 1, 0);
        _bet = _bet % 2 + 1;
        ShowBet();
    }

    /// <summary>The "BetMax" button: the highest bet the balance allows, then a spin.</summary>
    public void OnMaxBet()
    {
        if (isSpinning) return;
        PlaySound(buttonSound, 1, 0);
        if (_credit <= 0)
        {
            OnFreeCredits();
            return;
        }
        _bet = (int)Math.Min(_credit, MAXBET);
        ShowBet();
        StartSpin();
    }

    /// <summary>The "Spin" button (and the space bar).</summary>
    public void StartSpin()
    {
        if (isSpinning) return;
        PlaySound(buttonSound, 1, 0);
        if (_credit < 1 || _credit < _bet)
        {
            OnFreeCredits();
            return;
        }
        _credit -= _bet;
        isSpinning = true;
        _spinCount = SavedKeys.SpinCount.Read(PrefStore) + 1;
        _win = 0;
        foreach (var n in creditNumbers) n.SetNumber(_credit);
        if (winNumber != null) Number.Show(winNumber, 0);

        var dice = World.Random;
        _luckLevel = StopRule.Standard.DecideLuckLevel(ref dice, ref _luckyTimer, _credit, _bet, _spinCount);
        for (int r = 0; r < REEL_COUNT; r++)
            _reelIndex[r] = StopRule.Standard.ChooseStop(ref dice, _luckLevel, _REEL[r].Length);

        FillReelItems();
        if (_paylineWin.Length != PAYLINES) _paylineWin = new int[PAYLINES][];
        GetWin(_reelItem, 1, _bet);
        Logger.Log($"Spin {_spinCount}: stops {SavedText.FormatReel(_reelIndex)}, luck {_luckLevel}, win type {_winType[0]}, pays {_win}", this);
        SpinReels();
    }

    public void SpinReels()
    {
        if (isSound && reelSound.Length > 0)
        {
            reelSource.Clip = reelSound[R(0, reelSound.Length)];
            reelSource.Play();
        }
        for (int r = 0; r < REEL_COUNT; r++)
        {
            reelReels[r].spinReel(r * 0.2f);
            _reelStatus[r] = 1;
        }
        reelReels[0].stopReel(R(20, 30) * Reel.ITEM_TIME, _reelIndex[0]);
    }

    /// <summary>A reel's stop has been set: schedule the next reel's stop 5 to 7 cell times after this one lands.</summary>
    public void OnReelBroke(int value)
    {
        int k = value % 10;
        int c = value / 10;
        if (k > 1) return;
        reelReels[k + 1].stopReel((c + R(5, 8)) * Reel.ITEM_TIME, _reelIndex[k + 1]);
    }

    public void OnReelStopped(int tag)
    {
        PlaySound(stopSound, 1, 0);
        _reelStatus[tag] = 0;
        foreach (var s in _reelStatus)
            if (s == 1) return;
        if (isSound) reelSource.Stop();
        AdjustReel(0);
    }

    private int _adjustTag;
    private Action? _adjustNext;

    /// <summary>The settle after the last reel: 0.1 s three times, then the result.</summary>
    private void AdjustReel(int tag)
    {
        if (tag >= 3)
        {
            StopSpin();
            return;
        }
        _adjustTag = tag + 1;
        CallAfter(0.1f, _adjustNext ??= () => AdjustReel(_adjustTag));
    }

    public void StopSpin()
    {
        if (_win > 0) PlaySound(winSound, 0.3f, 0);
        UpdateResult();
        if (_win <= 0)
        {
            isSpinning = false;
            return;
        }
        isRunLineEffect = true;
        RunLineEffect(0);
        if (_win / _bet >= 10)
            foreach (var cover in coverEffects) cover.RunEffect("reel_cover_on");
        ShowResultPop();
    }

    private void ShowResultPop()
    {
        int smallest = int.MaxValue;
        foreach (var t in _winType) smallest = Math.Min(smallest, t);
        string? sprite = smallest switch
        {
            1 => "txt_superQuib",
            2 => "txt_triplewild",
            >= 3 and <= 5 => "txt_triple",
            >= 6 and <= 9 => "txt_awesome",
            _ => null,
        };
        if (sprite == null || _resultPop == null) return;
        var pop = Node.Instantiate(_resultPop);
        pop.LocalPosition = System.Numerics.Vector3.Zero;
        pop.SetParent(gameView);
        pop.GetComponent<ResultPopScript>()?.SetText(GetSprite(sprite));
    }

    /// <summary>Pays the win, saves the spin, reports it and starts the count.</summary>
    public void UpdateResult()
    {
        _credit += _win;
        if (creditNumbers.Count > 0) creditNumbers[0].SetNumberWithAnimation(_credit, OnCountFinished);
        if (winNumber != null) Number.Show(winNumber, _win);
        long total = SavedKeys.WinAll.Read(PrefStore);
        SavedKeys.Credit.Write(PrefStore, _credit);
        SavedKeys.WinAll.Write(PrefStore, total + _win);
        SavedKeys.Bet.Write(PrefStore, _bet);
        SavedKeys.SpinCount.Write(PrefStore, _spinCount);
        SavedKeys.Reel.Write(PrefStore, _reelIndex);
        if (_win >= 1) ReportWin(total + _win);
    }

    /// <summary>The count has reached the new balance: the spin is over, and the review prompt may come.</summary>
    private void OnCountFinished()
    {
        if (isSpinning)
        {
            isSpinning = false;
            isRunLineEffect = false;
            if (!isReview && _spinCount > 30)
            {
                bool show = (_win > 30 && R(0, 100) < 15) || (_win > 10 && R(0, 100) < 10) || R(0, 100) < 5;
                ShowReviewAlert(show);
            }
        }
        foreach (var n in creditNumbers) n.SetNumber(_credit);
    }

    /// <summary>Lights the payline cell of every reel that takes part in the win.</summary>
    public void RunLineEffect(int payline)
    {
        if (!isRunLineEffect) return;
        var share = _paylineWin[payline];
        if (share == null || Array.TrueForAll(share, s => s == 0)) return;
        for (int r = 0; r < REEL_COUNT; r++)
            if (share[r] == 1) reelReels[r].RunEffect(paylines[payline][r] - 1);
    }

    private void ShowBet()
    {
        if (betNumber != null) Number.Show(betNumber, _bet);
    }
}
