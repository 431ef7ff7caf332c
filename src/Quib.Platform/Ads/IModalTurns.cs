namespace Quib.Platform.Ads;

/// <summary>
/// The game's one-at-a-time order of modal pop-ups, offered to the platform's own screens (the consent
/// and privacy-options forms, the interstitial and the rewarded video with its close question, the
/// local game services' sign-in, leaderboard and achievements) as a scene service, so a screen of the
/// platform and a question of the game never lie over one another and the screen never carries two
/// shades. Without it the platform shows its screens at once.
/// </summary>
public interface IModalTurns
{
    /// <summary>
    /// Runs <paramref name="show"/> once no other modal is up and none asked before it waits: at
    /// once when the way is clear. <paramref name="show"/> is handed the call that ends the turn; the
    /// platform calls it once its screen has gone, however it went, or at once when it has nothing to
    /// show after all (a second call does nothing), and the next waiting pop-up comes up then.
    /// </summary>
    void TakeTurn(Action<Action> show);

    /// <summary>Whether something of the game already dims the screen, so a form laid over it dims nothing more.</summary>
    bool IsScreenDimmed { get; }

    /// <summary>
    /// Whether the game has something at the top of the screen just now that a notice would cover (a
    /// win's show): the game services' toasts wait while it is true. Read once a frame while a toast waits.
    /// </summary>
    bool HoldsNotices { get; }
}
