namespace Quib.Platform;

/// <summary>How a sign-in may involve the player.</summary>
public enum SignInInteractivity
{
    /// <summary>Sign in silently or fail; nothing is shown.</summary>
    NoPrompt,

    /// <summary>The sign-in screen may be shown.</summary>
    CanPromptAlways,
}

public enum SignInStatus
{
    Success,
    Canceled,
    Failed,
    NotAuthenticated,
}

/// <summary>
/// The game-services platform: sign-in, one leaderboard and the achievements, with screens of
/// their own. Completions arrive on the main thread.
/// </summary>
public interface IGameServices
{
    void Authenticate(SignInInteractivity mode, Action<SignInStatus> completion);

    bool IsAuthenticated { get; }

    void ShowLeaderboardUI(string leaderboardId);

    void ShowAchievementsUI();

    /// <summary>Reports progress in percent; 100 unlocks the achievement.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool>? completion);

    /// <summary>Reports a score; the leaderboard keeps each player's best.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool>? completion);
}

/// <summary>Opens links in the system's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https link; anything else is refused. True when a browser was asked to open it.</summary>
    bool Open(string url);
}
