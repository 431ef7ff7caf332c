using System.Numerics;

namespace Quib.Game;

// The show of a big win (WinCelebration), hooked into the spin at three places: the payout, the end
// of the balance's count and the next spin's start.
public sealed partial class Game
{
    private WinCelebration? _winShow;

    /// <summary>Whether a big win's show is on screen.</summary>
    internal bool WinShowing => _winShow is { Showing: not WinCelebration.Tier.None };

    /// <summary>The payout of <paramref name="win"/> on <paramref name="bet"/>: a win large enough gets its show.</summary>
    private void ShowWin(long win, int bet)
    {
        if (WinCelebration.TierOf(win, bet) == WinCelebration.Tier.None) return;
        _winShow ??= WinCelebration.Attach(this, gameView, panelBox?.Parent ?? gameView, WIN_SIZE, SAFE_POSITION.Y + REFERENCE_HALF_HEIGHT, SkipCount);
        _winShow.Begin(win, bet);
    }

    /// <summary>A tap during the show: the balance's count goes to its end, which ends the spin as the count would.</summary>
    private void SkipCount()
    {
        foreach (var n in creditNumbers) n.SetNumber(Play.Credit);
    }

    /// <summary>Where the result's title ("TRIPLE!") stands: over the reels' upper row, clear of the payline and of the frame's top edge.</summary>
    private Vector3 ResultPopPosition => panelBox != null ? new Vector3(0, panelBox.LocalPosition.Y + ITEM_ROW_ABOVE, 0) : Vector3.Zero;

    private const float ITEM_ROW_ABOVE = 80f;
}
