namespace Quib.Platform.Ads;

/// <summary>
/// The game's one-at-a-time order of modal pop-ups, offered to the ad network's own forms (the
/// consent form, the privacy options) as a scene service, so a form of the network and a question
/// of the game never lie over one another and the screen never carries two shades. Without it the
/// network shows its forms at once.
/// </summary>
public interface IModalTurns
{
    /// <summary>
    /// Runs <paramref name="show"/> once no other modal is up and none asked before it waits: at
    /// once when the way is clear. <paramref name="show"/> is handed the call that ends the turn; the
    /// network calls it once its form has gone (a second call does nothing), and the next waiting
    /// pop-up comes up then.
    /// </summary>
    void TakeTurn(Action<Action> show);

    /// <summary>Whether something of the game already dims the screen, so a form laid over it dims nothing more.</summary>
    bool IsScreenDimmed { get; }
}
