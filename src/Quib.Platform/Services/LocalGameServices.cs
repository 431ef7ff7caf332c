using System.Globalization;
using Quib.Engine;

namespace Quib.Platform;

/// <summary>An achievement the local services know: its identifier and the title its screens show.</summary>
public sealed record AchievementInfo(string Id, string Title);

/// <summary>
/// The game's own game-services layer: one player on this install, a sign-in screen, the best score of
/// each leaderboard and the achievements, with their screens drawn in the window over everything else.
/// What it remembers lives in one small file in the data folder.
/// </summary>
/// <remarks>
/// Everything runs on the thread that made it, the game's main thread. Sign-in completions come from
/// the call itself (no prompt) or from the press on the sign-in screen; report completions come at the
/// end of a later frame, once their save is on the disk (true) or has failed (false).
/// </remarks>
public sealed class LocalGameServices : IGameServices, IDisposable
{
    public const string LeaderboardTotalWins = "leaderboard_total_wins";

    /// <summary>Longest player name shown; longer configured names are cut.</summary>
    public const int MaxNameLength = 24;

    private readonly Scene _scene;
    private readonly GameServicesFile _file;
    private readonly GameServicesState _state;
    private readonly ServicesScreens _screens;
    private readonly MainThreadOnly _mainThread = new("The game services are used from the game's main thread only.");
    private readonly ReportCompletions _reports;
    private readonly List<Action<SignInStatus>> _signInWaiting = new();
    private bool _authenticated;
    private bool _disposed;

    /// <param name="achievements">The game's achievements and their titles; no other can be unlocked.</param>
    /// <param name="leaderboardTitles">The titles the leaderboard screen shows, by board; a board without one shows its id.</param>
    public LocalGameServices(Scene scene, string dataDir, ResourceLoader resources, string? playerName,
        IReadOnlyList<AchievementInfo> achievements, IReadOnlyDictionary<string, string>? leaderboardTitles = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(resources);
        _scene = scene;
        ArgumentNullException.ThrowIfNull(achievements);
        Achievements = achievements;
        PlayerName = CleanName(playerName);
        (_file, _state) = GameServicesFile.Open(dataDir, scene.Log);
        _reports = new ReportCompletions(_file, scene.Log);
        _screens = new ServicesScreens(scene, resources, leaderboardTitles ?? new Dictionary<string, string>());
        scene.AddEndOfFrameHook(_reports.Deliver);
    }

    /// <summary>The name the screens show for the player.</summary>
    public string PlayerName { get; }

    public IReadOnlyList<AchievementInfo> Achievements { get; }

    public bool IsAuthenticated
    {
        get
        {
            _mainThread.Check();
            return _authenticated;
        }
    }

    /// <summary>Whether a sign-in screen is waiting for the player.</summary>
    public bool IsSignInShowing => _signInWaiting.Count > 0;

    /// <summary>The best score kept for <paramref name="leaderboardId"/>, or null before any.</summary>
    public long? BestScore(string leaderboardId) => _state.Scores.TryGetValue(leaderboardId, out var s) ? s : null;

    public bool IsUnlocked(string achievementId) => _state.Progress.TryGetValue(achievementId, out var p) && p >= 100;

    /// <summary>Where the services keep their file.</summary>
    public string FilePath => _file.FilePath;

    public void Authenticate(SignInInteractivity mode, Action<SignInStatus> completion)
    {
        _mainThread.Check();
        ArgumentNullException.ThrowIfNull(completion);
        if (_authenticated)
        {
            completion(SignInStatus.Success);
            return;
        }
        if (mode == SignInInteractivity.NoPrompt)
        {
            if (_state.SignedIn)
            {
                _authenticated = true;
                completion(SignInStatus.Success);
            }
            else
            {
                completion(SignInStatus.NotAuthenticated);
            }
            return;
        }

        // A second prompt while the screen is up waits for the same answer.
        _signInWaiting.Add(completion);
        if (_signInWaiting.Count > 1) return;
        _screens.ShowSignIn(PlayerName, OnSignInAnswered, () => FinishSignIn(SignInStatus.Failed));
    }

    private void OnSignInAnswered(bool signIn)
    {
        if (signIn)
        {
            _authenticated = true;
            if (!_state.SignedIn)
            {
                _state.SignedIn = true;
                Save();
            }
            FinishSignIn(SignInStatus.Success);
        }
        else
        {
            FinishSignIn(SignInStatus.Canceled);
        }
    }

    private void FinishSignIn(SignInStatus status)
    {
        var waiting = _signInWaiting.ToArray();
        _signInWaiting.Clear();
        foreach (var c in waiting) c(status);
    }

    public void ShowLeaderboardUI(string leaderboardId)
    {
        _mainThread.Check();
        if (!_authenticated)
        {
            _scene.Log.Warning("The leaderboard is shown only to a signed-in player.");
            return;
        }
        _screens.ShowLeaderboard(leaderboardId ?? "", PlayerName, BestScore(leaderboardId ?? ""));
    }

    public void ShowAchievementsUI()
    {
        _mainThread.Check();
        if (!_authenticated)
        {
            _scene.Log.Warning("The achievements are shown only to a signed-in player.");
            return;
        }
        var rows = Achievements.Select(a => (a.Title, IsUnlocked(a.Id))).ToArray();
        _screens.ShowAchievements(rows);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool>? completion)
    {
        _mainThread.Check();
        var known = Achievements.FirstOrDefault(a => a.Id == achievementId);
        if (!_authenticated || known == null || double.IsNaN(progress))
        {
            if (known == null && _authenticated) _scene.Log.Warning($"No achievement \"{achievementId}\" exists; its progress is not kept.");
            _reports.Add(-1, completion);
            return;
        }
        double value = Math.Clamp(progress, 0, 100);
        double old = _state.Progress.TryGetValue(achievementId, out var p) ? p : 0;
        if (value <= old)
        {
            _reports.Add(0, completion);
            return;
        }
        _state.Progress[achievementId] = value;
        long save = Save();
        if (value >= 100) _screens.ShowToast("Achievement unlocked", known.Title);
        _reports.Add(save, completion);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? completion)
    {
        _mainThread.Check();
        if (!_authenticated || string.IsNullOrEmpty(leaderboardId))
        {
            _reports.Add(-1, completion);
            return;
        }
        if (_state.Scores.TryGetValue(leaderboardId, out var best) && best >= score)
        {
            _reports.Add(0, completion);
            return;
        }
        _state.Scores[leaderboardId] = score;
        _reports.Add(Save(), completion);
    }

    /// <summary>Waits until everything reported so far is on the disk (or its save has failed).</summary>
    public void Flush() => _file.Flush();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _file.Dispose();
    }

    private long Save() => _file.SaveForCompletion(_state.ToJson());




    private static string CleanName(string? configured)
    {
        string name = string.IsNullOrWhiteSpace(configured) ? SafeUserName() : configured;
        var clean = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (clean.Length == 0) clean = "Player";
        if (clean.Length > MaxNameLength)
        {
            var info = new StringInfo(clean);
            clean = info.LengthInTextElements > MaxNameLength ? info.SubstringByTextElements(0, MaxNameLength) : clean;
        }
        return clean;
    }

    private static string SafeUserName()
    {
        try
        {
            return Environment.UserName;
        }
        catch (Exception ex) when (ex is InvalidOperationException or PlatformNotSupportedException)
        {
            return "Player";
        }
    }
}
