using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quib.Engine;

namespace Quib.Platform;

/// <summary>
/// The game services of the game's own server, shared by every player: an anonymous account with a token
/// kept in the data folder, the total-wins boards (all time, this week, today) and the achievements.
/// </summary>
/// <remarks>
/// <para>Lifecycle: made at start when a server is configured, before the game signs in; disposed at quit,
/// which waits for the file's last save. Everything is called on the main thread; nothing waits for the
/// network there. One call at a time goes to the server, started and finished by an end-of-frame hook
/// that polls it, so answers (and the completions they finish) arrive in a later frame.</para>
/// <para>Offline: a score or unlock goes into an outbox in the data folder first and is sent when the
/// server can be reached, again after every failure, until the server has taken it; the server keeps the
/// best score and unlocks once, so a report sent twice has the effect of one. The screens show what was
/// last known, kept in the same file, and <see cref="ServerUnreachable"/> tells them the server is away.</para>
/// <para>The token goes only to the server that issued it, in the Authorization header; when the server
/// says it is unknown (the account was deleted), the services sign out and keep the outbox for the next
/// account.</para>
/// <para>The account screen's rename and deletion are calls like the others, sent before any report. A
/// deletion forgets the token, the outbox and what was last known only once the server has answered that
/// the account is gone; with the server away nothing is forgotten and <see cref="AccountNotice"/> says it
/// cannot be done now. Signing out is local and immediate. An answer to a call sent for an account that
/// was signed out or deleted meanwhile is dropped.</para>
/// </remarks>
public sealed class OnlineGameServices : IOnlineGameServices, IDisposable
{
    private enum CallKind
    {
        None,
        CreateAccount,
        Verify,
        Unlock,
        Score,
        Board,
        Achievements,
        Rename,
        Delete,
    }

    public const string AccountDeleted = "Your account and everything of it are deleted.";
    public const string DeleteUnreachable = "The game server cannot be reached, so the account cannot be deleted now. Try again later.";
    public const string RenameUnreachable = "The game server cannot be reached, so the name cannot be changed now. Try again later.";

    private static readonly string[] PeriodNames = ["all", "week", "day"];

    private readonly Scene _scene;
    private readonly GameServicesFile _file;
    private readonly OnlineServicesState _state;
    private readonly ServicesHttp _http;
    private readonly string _leaderboardId;
    private readonly List<Action<SignInStatus>> _signInWaiting = [];
    private readonly ReportCompletions _reports;
    private readonly Dictionary<string, DateTime> _scoreNotBefore = new(StringComparer.Ordinal);
    private readonly HashSet<string> _wantBoards = new(StringComparer.Ordinal);
    private readonly MainThreadOnly _mainThread = new("The game services are used from the game's main thread only.");
    private bool _wantAchievements;
    private bool _authenticated;
    private bool _verified;
    private string? _signInName;
    private string? _renameName;
    private bool _deleteWanted;
    // Counts sign-outs and deletions: an answer to a call started under an earlier account is dropped.
    private int _account;
    private int _callAccount;
    private ServicesCall? _call;
    private CallKind _callKind;
    private string _callArg = "";
    private long _callScore;
    private DateTime _nextTry;
    private double _backoffSeconds;
    private bool _disposed;

    /// <param name="serverUrl">The server's address, http or https, such as https://services.example:5443.</param>
    /// <param name="achievements">The game's achievements and their titles; no other is sent.</param>
    public OnlineGameServices(Scene scene, string dataDir, Uri serverUrl, IReadOnlyList<AchievementInfo> achievements,
        string leaderboardId = LocalGameServices.LeaderboardTotalWins, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(serverUrl);
        if (!IsServerAddress(serverUrl)) throw new ArgumentException("The game-services server is reached over http or https only.", nameof(serverUrl));
        _scene = scene;
        _leaderboardId = leaderboardId;
        ArgumentNullException.ThrowIfNull(achievements);
        Achievements = achievements;
        Server = serverUrl.GetLeftPart(UriPartial.Authority) + "/";
        (_file, _state) = GameServicesFile.Open(dataDir, OnlineServicesState.FileName, "game-server account, outbox or last-known boards",
            static b => OnlineServicesState.FromJson(b), static () => new OnlineServicesState(), scene.Log);
        _reports = new ReportCompletions(_file, scene.Log);
        if (_state.Server != Server)
        {
            if (_state.Token != null)
                scene.Log.Warning($"The game-services server is now {Server}; the account of {_state.Server} is not sent there, so sign in again.");
            _state.Token = null;
            _state.Name = null;
            _state.Server = Server;
            _state.PendingScores.Clear();
            _state.PendingUnlocks.Clear();
            _state.Unlocked.Clear();
            _state.Boards.Clear();
            _state.Achievements = null;
        }
        if (serverUrl.Scheme == Uri.UriSchemeHttp && !serverUrl.IsLoopback)
            scene.Log.Warning($"The game-services server {Server} is reached without encryption: its token can be read on the way. Use https.");
        _http = new ServicesHttp(new Uri(Server), timeout ?? TimeSpan.FromSeconds(10));
        scene.AddEndOfFrameHook(Pump);
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsServerAddress(Uri url) =>
        url.IsAbsoluteUri && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps) && url.Host.Length > 0;

    /// <summary>The server's address, as the account file records it.</summary>
    public string Server { get; }

    public IReadOnlyList<AchievementInfo> Achievements { get; }

    public string? PlayerName => _state.Name;

    public bool ServerUnreachable { get; private set; }

    public int Version { get; private set; }

    public bool SignInBusy => _signInName != null;

    public string? SignInRefusal { get; private set; }

    public IReadOnlyList<AchievementStanding>? LastAchievements => _state.Achievements;

    public bool AccountBusy => _renameName != null || _deleteWanted;

    public string? AccountNotice { get; private set; }

    /// <summary>Reports and unlocks kept for the server and not yet taken by it.</summary>
    public int PendingCount => _state.PendingScores.Count + _state.PendingUnlocks.Count;

    /// <summary>Where the account and the outbox are kept.</summary>
    public string FilePath => _file.FilePath;

    /// <summary>When this install knows the achievement was unlocked, or null.</summary>
    public DateTime? UnlockedAt(string achievementId) => _state.Unlocked.TryGetValue(achievementId, out var at) ? at : null;

    public BoardSnapshot? LastBoard(string period) => _state.Boards.GetValueOrDefault(period);

    public bool IsAuthenticated
    {
        get
        {
            _mainThread.Check();
            return _authenticated;
        }
    }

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
            // The stored token signs in at once, also with the server away: the game plays on and its
            // reports wait in the outbox. The server's word on the token comes later.
            if (_state.Token != null)
            {
                _authenticated = true;
                _verified = false;
                Changed();
                completion(SignInStatus.Success);
            }
            else
            {
                completion(SignInStatus.NotAuthenticated);
            }
            return;
        }
        _signInWaiting.Add(completion);
        if (_signInWaiting.Count > 1) return;
        var screens = _scene.FindService<IOnlineServicesScreens>();
        if (screens == null)
        {
            _scene.Log.Warning("The game has no sign-in screen for its game server.");
            FinishSignIn(SignInStatus.Failed);
            return;
        }
        SignInRefusal = null;
        Changed();
        screens.ShowSignIn(this);
    }

    public void SubmitName(string name)
    {
        _mainThread.Check();
        if (_signInName != null || _signInWaiting.Count == 0) return;
        _signInName = name ?? "";
        SignInRefusal = null;
        // The player is waiting: the next frame asks, whatever the back-off said.
        _nextTry = DateTime.MinValue;
        Changed();
    }

    public void CancelSignIn()
    {
        _mainThread.Check();
        _signInName = null;
        SignInRefusal = null;
        Changed();
        FinishSignIn(SignInStatus.Canceled);
    }

    private void FinishSignIn(SignInStatus status)
    {
        var waiting = _signInWaiting.ToArray();
        _signInWaiting.Clear();
        foreach (var c in waiting) c(status);
    }

    public void Rename(string name)
    {
        _mainThread.Check();
        if (!_authenticated || AccountBusy) return;
        _renameName = name ?? "";
        AccountNotice = null;
        // The player is waiting: the next frame asks, whatever the back-off said.
        _nextTry = DateTime.MinValue;
        Changed();
    }

    public void DeleteAccount()
    {
        _mainThread.Check();
        if (!_authenticated || _deleteWanted) return;
        _renameName = null;
        _deleteWanted = true;
        AccountNotice = null;
        _nextTry = DateTime.MinValue;
        Changed();
    }

    public void SignOut()
    {
        _mainThread.Check();
        if (!_authenticated && _state.Token == null) return;
        ForgetAccount(keepOutbox: true);
        AccountNotice = null;
        Save();
        Changed();
    }

    /// <summary>
    /// Forgets the account here: its token, its name and the boards and achievements as it last saw them
    /// (they highlight its rows). The outbox and the record of unlocks are the install's play, kept for the
    /// next account unless the account was deleted with everything of it.
    /// </summary>
    private void ForgetAccount(bool keepOutbox)
    {
        _account++;
        _state.Token = null;
        _state.Name = null;
        _state.Boards.Clear();
        _state.Achievements = null;
        if (!keepOutbox)
        {
            _state.PendingScores.Clear();
            _state.PendingUnlocks.Clear();
            _state.Unlocked.Clear();
        }
        _authenticated = false;
        _verified = false;
        _renameName = null;
        _deleteWanted = false;
        _wantBoards.Clear();
        _wantAchievements = false;
        _scoreNotBefore.Clear();
    }

    public void ShowLeaderboardUI(string leaderboardId)
    {
        _mainThread.Check();
        if (!_authenticated)
        {
            _scene.Log.Warning("The leaderboard is shown only to a signed-in player.");
            return;
        }
        foreach (var p in PeriodNames) RefreshBoard(p);
        _scene.FindService<IOnlineServicesScreens>()?.ShowLeaderboard(this, leaderboardId ?? _leaderboardId);
    }

    public void ShowAchievementsUI()
    {
        _mainThread.Check();
        if (!_authenticated)
        {
            _scene.Log.Warning("The achievements are shown only to a signed-in player.");
            return;
        }
        RefreshAchievements();
        _scene.FindService<IOnlineServicesScreens>()?.ShowAchievements(this);
    }

    public void RefreshBoard(string period)
    {
        _mainThread.Check();
        if (Array.IndexOf(PeriodNames, period) < 0) return;
        _wantBoards.Add(period);
        _nextTry = DateTime.MinValue;
    }

    public void RefreshAchievements()
    {
        _mainThread.Check();
        _wantAchievements = true;
        _nextTry = DateTime.MinValue;
    }

    public void ReportProgress(string achievementId, double progress, Action<bool>? completion)
    {
        _mainThread.Check();
        var known = Achievements.FirstOrDefault(a => a.Id == achievementId);
        if (!_authenticated || known == null || double.IsNaN(progress))
        {
            if (known == null && _authenticated) _scene.Log.Warning($"No achievement \"{achievementId}\" exists; it is not sent.");
            _reports.Add(-1, completion);
            return;
        }
        // The server keeps unlocks only; progress short of 100 has nothing to send.
        if (progress < 100 || _state.Unlocked.ContainsKey(achievementId))
        {
            _reports.Add(0, completion);
            return;
        }
        _state.Unlocked[achievementId] = _scene.Clock.UtcNow;
        _state.PendingUnlocks.Add(achievementId);
        Changed();
        _reports.Add(Save(), completion);
        _scene.FindService<IOnlineServicesScreens>()?.ShowUnlocked(known);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? completion)
    {
        _mainThread.Check();
        if (!_authenticated || string.IsNullOrEmpty(leaderboardId) || score < 0)
        {
            _reports.Add(-1, completion);
            return;
        }
        if (_state.PendingScores.TryGetValue(leaderboardId, out var pending) && pending >= score)
        {
            _reports.Add(0, completion);
            return;
        }
        _state.PendingScores[leaderboardId] = score;
        _reports.Add(Save(), completion);
    }

    /// <summary>Waits until everything kept so far is on the disk (or its save has failed).</summary>
    public void Flush() => _file.Flush();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _call?.Dispose();
        _call = null;
        _http.Dispose();
        _file.Dispose();
    }

    private void Changed() => Version++;

    private long Save() => _file.SaveForCompletion(_state.ToJson());


    /// <summary>Each frame's end: finishes the call in flight when its answer is in, delivers completions, starts the next call.</summary>
    private void Pump()
    {
        if (_disposed) return;
        _reports.Deliver();
        if (_call != null)
        {
            if (!_call.IsDone) return;
            var call = _call;
            _call = null;
            Finish(call);
            call.Dispose();
        }
        var now = _scene.Clock.UtcNow;
        if (now < _nextTry) return;
        StartNext(now);
    }

    private void StartNext(DateTime now)
    {
        if (_signInName != null)
        {
            Start(CallKind.CreateAccount, "", HttpMethod.Post, "v1/accounts", null, Json(new JsonObject { ["name"] = _signInName }));
            return;
        }
        if (!_authenticated || _state.Token is not { } token) return;
        if (_deleteWanted)
        {
            Start(CallKind.Delete, "", HttpMethod.Delete, "v1/account", token, null);
            return;
        }
        if (_renameName != null)
        {
            Start(CallKind.Rename, "", HttpMethod.Put, "v1/account/name", token, Json(new JsonObject { ["name"] = _renameName }));
            return;
        }
        if (!_verified)
        {
            Start(CallKind.Verify, "", HttpMethod.Get, "v1/account", token, null);
            return;
        }
        if (_state.PendingUnlocks.Count > 0)
        {
            string id = _state.PendingUnlocks[0];
            Start(CallKind.Unlock, id, HttpMethod.Put, "v1/achievements/" + Uri.EscapeDataString(id), token, null);
            return;
        }
        foreach (var (board, score) in _state.PendingScores)
        {
            if (_scoreNotBefore.TryGetValue(board, out var notBefore) && now < notBefore) continue;
            _callScore = score;
            Start(CallKind.Score, board, HttpMethod.Post, "v1/boards/" + Uri.EscapeDataString(board) + "/scores", token,
                Json(new JsonObject { ["score"] = score }));
            return;
        }
        foreach (var period in PeriodNames)
        {
            if (!_wantBoards.Contains(period)) continue;
            Start(CallKind.Board, period, HttpMethod.Get,
                "v1/boards/" + Uri.EscapeDataString(_leaderboardId) + "?period=" + period + "&top=10&around=3", token, null);
            return;
        }
        if (_wantAchievements) Start(CallKind.Achievements, "", HttpMethod.Get, "v1/achievements", token, null);
    }

    private static string Json(JsonObject body) => body.ToJsonString();

    private void Start(CallKind kind, string arg, HttpMethod method, string path, string? token, string? body)
    {
        _callKind = kind;
        _callArg = arg;
        _callAccount = _account;
        _call = _http.Send(method, path, token, body);
    }

    private void Finish(ServicesCall call)
    {
        var now = _scene.Clock.UtcNow;
        // Sent for an account signed out or deleted meanwhile: its answer means nothing now.
        bool stale = _callKind != CallKind.CreateAccount && _callAccount != _account;
        if (!call.Reached)
        {
            if (!ServerUnreachable) _scene.Log.Warning($"The game server {Server} cannot be reached ({call.Failure}); what is kept is sent when it can.");
            ServerUnreachable = true;
            if (_callKind == CallKind.CreateAccount)
            {
                _signInName = null;
                SignInRefusal = "The game server cannot be reached. Try again in a moment.";
            }
            else if (!stale && _callKind is CallKind.Rename or CallKind.Delete)
            {
                AccountNotice = _callKind == CallKind.Delete ? DeleteUnreachable : RenameUnreachable;
                _renameName = null;
                _deleteWanted = false;
            }
            BackOff(now, 0);
            Changed();
            return;
        }
        if (ServerUnreachable)
        {
            ServerUnreachable = false;
            Changed();
        }
        if (stale) return;
        int status = call.Status;
        JsonObject? body = ParseObject(call.Body);
        string message = body?["message"]?.GetValueKind() == JsonValueKind.String ? body["message"]!.GetValue<string>() : "";
        if (status == (int)HttpStatusCode.TooManyRequests || status >= 500)
        {
            string busy = message.Length > 0 ? message : "The game server is busy. Try again in a moment.";
            if (_callKind == CallKind.CreateAccount)
            {
                _signInName = null;
                SignInRefusal = busy;
                Changed();
            }
            else if (_callKind is CallKind.Rename or CallKind.Delete)
            {
                _renameName = null;
                _deleteWanted = false;
                AccountNotice = busy;
                Changed();
            }
            BackOff(now, call.RetryAfterSeconds);
            return;
        }
        _backoffSeconds = 0;
        // Deleting an account the server no longer knows: it is gone either way.
        if (_callKind == CallKind.Delete && status is 204 or 200 or (int)HttpStatusCode.Unauthorized)
        {
            ForgetAccount(keepOutbox: false);
            AccountNotice = AccountDeleted;
            Save();
            Changed();
            return;
        }
        if (status == (int)HttpStatusCode.Unauthorized && _callKind != CallKind.CreateAccount)
        {
            ForgetUnknownAccount();
            return;
        }
        switch (_callKind)
        {
            case CallKind.CreateAccount:
                FinishCreate(status, body, message);
                break;
            case CallKind.Verify:
                if (status == 200 && body?["name"]?.GetValueKind() == JsonValueKind.String)
                {
                    string name = body["name"]!.GetValue<string>();
                    if (name != _state.Name)
                    {
                        _state.Name = name;
                        Save();
                        Changed();
                    }
                }
                _verified = true;
                break;
            case CallKind.Unlock:
                _state.PendingUnlocks.Remove(_callArg);
                if (status == 200 && OnlineServicesState.ParseTime(body?["unlockedAt"]) is { } at) _state.Unlocked[_callArg] = at;
                else if (status != 200) _scene.Log.Warning($"The game server refused the achievement {_callArg} ({status}: {message}); it is not sent again.");
                Save();
                Changed();
                break;
            case CallKind.Rename:
                FinishRename(status, body, message);
                break;
            case CallKind.Delete:
                _deleteWanted = false;
                AccountNotice = message.Length > 0 ? message : "The game server did not delete the account. Try again later.";
                _scene.Log.Warning($"The game server refused to delete the account ({status}: {message}).");
                Changed();
                break;
            case CallKind.Score:
                FinishScore(status, body, message, call.RetryAfterSeconds, now);
                break;
            case CallKind.Board:
                _wantBoards.Remove(_callArg);
                if (status == 200 && body != null && OnlineServicesState.ParseBoard(_callArg, body, now) is { } board)
                {
                    _state.Boards[_callArg] = board;
                    Save();
                    Changed();
                }
                else
                {
                    _scene.Log.Warning($"The game server's {_callArg} board did not read ({status}).");
                }
                break;
            case CallKind.Achievements:
                _wantAchievements = false;
                if (status == 200 && body?["achievements"] is JsonArray list)
                {
                    _state.Achievements = OnlineServicesState.ParseAchievements(list);
                    foreach (var a in _state.Achievements)
                        if (a.UnlockedUtc is { } unlockedAt && Achievements.Any(x => x.Id == a.Id)) _state.Unlocked[a.Id] = unlockedAt;
                    Save();
                    Changed();
                }
                else
                {
                    _scene.Log.Warning($"The game server's achievements did not read ({status}).");
                }
                break;
        }
    }

    private void FinishCreate(int status, JsonObject? body, string message)
    {
        _signInName = null;
        if (status == 201 && body?["token"]?.GetValueKind() == JsonValueKind.String && body["name"]?.GetValueKind() == JsonValueKind.String)
        {
            _state.Token = body["token"]!.GetValue<string>();
            _state.Name = body["name"]!.GetValue<string>();
            _authenticated = true;
            _verified = true;
            SignInRefusal = null;
            Save();
            Changed();
            FinishSignIn(SignInStatus.Success);
            return;
        }
        SignInRefusal = message.Length > 0 && status is 409 or 422 ? message : "The game server did not take that name. Try another one.";
        Changed();
    }

    private void FinishRename(int status, JsonObject? body, string message)
    {
        _renameName = null;
        if (status == 200 && body?["name"]?.GetValueKind() == JsonValueKind.String)
        {
            _state.Name = body["name"]!.GetValue<string>();
            AccountNotice = "Your name is now " + _state.Name + ".";
            // The boards show the player's row by name: ask for them again.
            foreach (var p in PeriodNames) if (_state.Boards.ContainsKey(p)) _wantBoards.Add(p);
            Save();
        }
        else
        {
            AccountNotice = message.Length > 0 && status is 400 or 409 or 422 ? message : "The game server did not take that name. Try another one.";
        }
        Changed();
    }

    private void FinishScore(int status, JsonObject? body, string message, double retryAfter, DateTime now)
    {
        string board = _callArg;
        bool tooFast = status == 422 && body?["error"]?.GetValueKind() == JsonValueKind.String && body["error"]!.GetValue<string>() == "score_too_fast";
        if (tooFast)
        {
            // Taken once enough time has passed: kept, and sent again when the server says.
            _scoreNotBefore[board] = now.AddSeconds(Math.Clamp(retryAfter, 1, 3600));
            return;
        }
        if (status != 200) _scene.Log.Warning($"The game server refused the score {_callScore} ({status}: {message}); it is not sent again.");
        _scoreNotBefore.Remove(board);
        // A higher score reported meanwhile stays for the next call.
        if (_state.PendingScores.TryGetValue(board, out var pending) && pending <= _callScore)
        {
            _state.PendingScores.Remove(board);
            Save();
        }
        if (status == 200) foreach (var p in PeriodNames) if (_state.Boards.ContainsKey(p)) _wantBoards.Add(p);
        Changed();
    }

    private void ForgetUnknownAccount()
    {
        _scene.Log.Warning($"The game server {Server} no longer knows this game's account; sign in again.");
        ForgetAccount(keepOutbox: true);
        Save();
        Changed();
    }

    private void BackOff(DateTime now, double serverSays)
    {
        _backoffSeconds = _backoffSeconds <= 0 ? 1 : Math.Min(60, _backoffSeconds * 2);
        _nextTry = now.AddSeconds(Math.Max(_backoffSeconds, Math.Min(serverSays, 300)));
    }

    private static JsonObject? ParseObject(string text)
    {
        if (text.Length == 0) return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }


}
