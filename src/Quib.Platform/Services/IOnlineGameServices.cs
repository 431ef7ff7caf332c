namespace Quib.Platform;

/// <summary>One row of a leaderboard: rank (equal scores share one), name, score, and whether it is the player's.</summary>
public sealed record BoardRowInfo(long Rank, string Name, long Score, bool You);

/// <summary>
/// A leaderboard span ("all", "week" or "day") as the server last described it: the number of players,
/// the top rows, the player's own rank and score (null when not on the board) and the rows around it.
/// </summary>
public sealed record BoardSnapshot(string Period, long Players, long? YourRank, long? YourScore,
    IReadOnlyList<BoardRowInfo> Top, IReadOnlyList<BoardRowInfo> Around, DateTime FetchedUtc);

/// <summary>One achievement as the server last described it: when the player unlocked it (null: not yet) and the share of players who have it.</summary>
public sealed record AchievementStanding(string Id, DateTime? UnlockedUtc, double Share);

/// <summary>
/// The game-services client of a server that every player shares: <see cref="IGameServices"/>, plus what
/// the game's own screens need to show the sign-in, the boards and the achievements. Everything is read
/// and called on the main thread; nothing here waits for the network: answers arrive in later frames
/// and <see cref="Version"/> counts every change a screen would show.
/// </summary>
public interface IOnlineGameServices : IGameServices
{
    /// <summary>The name the player chose, once signed in.</summary>
    string? PlayerName { get; }

    /// <summary>True since the last request that could not reach the server, until one does.</summary>
    bool ServerUnreachable { get; }

    /// <summary>Rises whenever anything below changes.</summary>
    int Version { get; }

    /// <summary>The titles of the game's achievements, by id, in the game's order.</summary>
    IReadOnlyList<AchievementInfo> Achievements { get; }

    /// <summary>What is last known of a board span ("all", "week", "day"), kept across runs; null before the first answer.</summary>
    BoardSnapshot? LastBoard(string period);

    /// <summary>What is last known of the achievements; null before the first answer.</summary>
    IReadOnlyList<AchievementStanding>? LastAchievements { get; }

    /// <summary>Asks the server for a board span again; the answer replaces <see cref="LastBoard"/>.</summary>
    void RefreshBoard(string period);

    void RefreshAchievements();

    /// <summary>True while a name sent from the sign-in screen waits for the server's answer.</summary>
    bool SignInBusy { get; }

    /// <summary>Why the server (or the network) refused the last name, in words for the player; null when nothing was refused.</summary>
    string? SignInRefusal { get; }

    /// <summary>Sends the name the player typed on the sign-in screen; the answer ends the sign-in or sets <see cref="SignInRefusal"/>.</summary>
    void SubmitName(string name);

    /// <summary>The player closed the sign-in screen.</summary>
    void CancelSignIn();

    /// <summary>True while a rename or a deletion asked from the account screen waits for the server's answer.</summary>
    bool AccountBusy { get; }

    /// <summary>
    /// The outcome of the last rename or deletion, in words for the player: the server's refusal, that the
    /// server cannot be reached so it cannot be done now, or that it was done; null before any.
    /// </summary>
    string? AccountNotice { get; }

    /// <summary>Asks the server to give the signed-in account a new name; the answer sets <see cref="PlayerName"/> or <see cref="AccountNotice"/>.</summary>
    void Rename(string name);

    /// <summary>
    /// Asks the server to delete the account and everything of it; once it has, the token, the outbox and
    /// what was last known are forgotten here too. Never pretends: with the server away it only says so.
    /// </summary>
    void DeleteAccount();

    /// <summary>Forgets the account's token on this computer at once; the account stays on the server.</summary>
    void SignOut();
}

/// <summary>
/// The screens of the online services, drawn by the game in its own look; the services call them when
/// the game asks for a sign-in, the leaderboard or the achievements, and when an achievement unlocks.
/// </summary>
public interface IOnlineServicesScreens
{
    void ShowSignIn(IOnlineGameServices services);

    void ShowLeaderboard(IOnlineGameServices services, string leaderboardId);

    void ShowAchievements(IOnlineGameServices services);

    void ShowUnlocked(AchievementInfo achievement);
}
