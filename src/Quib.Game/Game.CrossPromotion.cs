namespace Quib.Game;

// Cross-promotion: the picture of another game fetched from the promotion endpoint, and "More Games".
public sealed partial class Game
{
    /// <summary>Start step, from the second launch on: fetches the cross-promotion picture.</summary>
    private void StartCrossPromotion() { }

    /// <summary>Back from the background: fetches the picture again once four hours have passed.</summary>
    private void OnReturnToForeground() { }
}
