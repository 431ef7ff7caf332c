using System.Globalization;
using Quib.Engine;
using Quib.Game.Play;
using static Quib.Game.Play.Machine;

namespace Quib.Game;

// The play loop: betting, the spin, the stops under the lucky-streak rule (StopRule), the payout and its show.
public sealed partial class Game
{
    private int R(int min, int max) => World.Random.Range(min, max);

    /// <summary>The "BetPlus" button: 1 becomes 2 and 2 becomes 1. Nothing is saved.</summary>
    public void OnBetOne()
    {
        if (isSpinning) return;
        PlaySound(buttonSound, 1, 0);
        Play.BetOne();
        ShowBet();
    }

    /// <summary>The "BetMax" button: the highest bet the balance allows, then a spin.</summary>
    public void OnMaxBet()
    {
        if (isSpinning) return;
        PlaySound(buttonSound, 1, 0);
        if (!Play.MaxBet())
        {
            OnOutOfCredits();
            return;
        }
        ShowBet();
        StartSpin();
    }

    /// <summary>
    /// The "Spin" button (and the space bar). The spin is decided and saved in this frame (the
    /// balance after the bet, the stops and what they pay); the reels then only show it.
    /// </summary>
    public void StartSpin()
    {
        if (isSpinning) return;
        PlaySound(buttonSound, 1, 0);
        if (!Play.CanSpin)
        {
            OnOutOfCredits();
            return;
        }
        isSpinning = true;
        _winShow?.End();
        foreach (var n in creditNumbers) n.SetNumber(Play.Credit - Play.Bet);
        if (winNumber != null) Number.Show(winNumber, 0);

        Play.StartSpin(World.Random);
        Logger.Log($"Spin {Play.SpinCount}: stops {string.Join('|', Play.ReelIndex)}, luck {Play.LuckLevel}, win type {Play.WinType[0]}, pays {Play.Win}", this);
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
        reelReels[0].stopReel(R(20, 30) * Reel.ITEM_TIME, Play.ReelIndex[0]);
    }

    /// <summary>A reel's stop has been set: schedule the next reel's stop 5 to 7 cell times after this one lands.</summary>
    public void OnReelBroke(int value)
    {
        int k = value % 10;
        int c = value / 10;
        if (k > 1) return;
        reelReels[k + 1].stopReel((c + R(5, 8)) * Reel.ITEM_TIME, Play.ReelIndex[k + 1]);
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
        int win = Play.Win;
        if (win > 0) PlaySound(winSound, 0.3f, 0);
        UpdateResult();
        if (win <= 0)
        {
            isSpinning = false;
            return;
        }
        isRunLineEffect = true;
        RunLineEffect(0);
        if (win / Play.Bet >= 10)
            foreach (var cover in coverEffects) cover.RunEffect("reel_cover_on");
        ShowResultPop();
        ShowWin(win, Play.Bet);
    }

    private void ShowResultPop()
    {
        int smallest = int.MaxValue;
        var types = Play.WinType;
        for (int i = 0; i < types.Count; i++) smallest = Math.Min(smallest, types[i]);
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
        pop.LocalPosition = ResultPopPosition;
        pop.SetParent(gameView);
        pop.GetComponent<ResultPopScript>()?.SetText(GetSprite(sprite));
    }

    /// <summary>The reels have landed: the spin is settled (its win paid and saved), reported, and the count starts.</summary>
    public void UpdateResult()
    {
        long total = Play.SettleSpin();
        if (creditNumbers.Count > 0) creditNumbers[0].SetNumberWithAnimation(Play.Credit, OnCountFinished);
        if (winNumber != null) Number.Show(winNumber, Play.Win);
        if (Play.Win >= 1) ReportWin(total);
    }

    /// <summary>The count has reached the new balance: the spin is over, and the review prompt may come.</summary>
    private void OnCountFinished()
    {
        _winShow?.CountEnded();
        if (isSpinning)
        {
            isSpinning = false;
            isRunLineEffect = false;
            int win = Play.Win;
            if (!isReview && Play.SpinCount > 30)
            {
                bool show = (win > 30 && R(0, 100) < 15) || (win > 10 && R(0, 100) < 10) || R(0, 100) < 5;
                ShowReviewAlert(show);
            }
        }
        foreach (var n in creditNumbers) n.SetNumber(Play.Credit);
    }

    /// <summary>Lights the payline cell of every reel that takes part in the win.</summary>
    public void RunLineEffect(int payline)
    {
        if (!isRunLineEffect) return;
        var share = Play.PaylineWin[payline];
        if (share == null || Array.TrueForAll(share, s => s == 0)) return;
        for (int r = 0; r < REEL_COUNT; r++)
            if (share[r] == 1) reelReels[r].RunEffect(Play.Paylines[payline][r] - 1);
    }

    private void ShowBet()
    {
        if (betNumber != null) Number.Show(betNumber, Play.Bet);
    }
}
