using Quib.Game.Play;

namespace Quib.Game;

// The visible cells and the payline wins of the spin on screen, from the machine's rules.
public sealed partial class Game
{
    /// <summary>
    /// Fills <see cref="_reelItem"/> from <see cref="_reelIndex"/>: for each reel the cell below the
    /// payline, the cell on it and the cell above it, wrapping at the strip's ends.
    /// </summary>
    public void FillReelItems()
    {
        // The rows are made once and filled again at every spin, so a spin press allocates nothing.
        if (_reelItem.Length != _REEL.Length) _reelItem = new int[_REEL.Length][];
        for (int r = 0; r < _REEL.Length; r++)
        {
            if (_reelItem[r] == null || _reelItem[r].Length != 3) _reelItem[r] = new int[3];
            Machine.FillWindowRow(_REEL[r], _reelIndex[r], _reelItem[r]);
        }
    }

    /// <summary>
    /// Evaluates paylines 0 .. <paramref name="payline"/> − 1 on <paramref name="reel_item"/>: stores each
    /// line's win type in <see cref="_winType"/> and reel share in <see cref="_paylineWin"/>, and adds its
    /// payout to <see cref="_win"/>.
    /// </summary>
    public void GetWin(int[][] reel_item, int payline, int bet)
    {
        if (_winType.Length != payline) _winType = new int[payline];
        for (int i = 0; i < payline; i++)
        {
            var (type, payout, share) = Paytable.EvaluateLine(reel_item, paylines[i], bet);
            _paylineWin[i] = share;
            _winType[i] = type;
            _win += payout;
        }
    }
}
