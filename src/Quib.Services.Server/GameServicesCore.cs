namespace Quib.Services.Server;

/// <summary>A refusal the client is told about, with its code for programs and its message for players.</summary>
internal sealed record Refusal(int Status, string Code, string Message, double? RetryAfterSeconds = null);

/// <summary>One row of a board as the client sees it.</summary>
internal sealed record BoardRow(long Rank, string Name, long Score, bool You);

/// <summary>A board span as the client sees it: its top, the player's own standing and the rows around it.</summary>
internal sealed record BoardView(string Board, string Period, DateTime PeriodStart, DateTime? PeriodEnd, long Players,
    IReadOnlyList<BoardRow> Top, Standing? You, IReadOnlyList<BoardRow> Around);

internal sealed record AchievementView(string Id, DateTimeOffset? UnlockedAt, double Share);

/// <summary>
/// What the server does, apart from HTTP: every rule on accounts, names, scores and achievements lives
/// here, over the SQL store (data of record) and the rank index (ranks). Made once per instance and
/// shared by every request; it keeps no per-request state, so several instances can serve one store.
/// </summary>
internal sealed class GameServicesCore(ServerOptions options, SqlStore store, IRankIndex ranks, TimeProvider time)
{
    /// <summary>Scores at or above this are refused: ranks are exact only below 2^53.</summary>
    public const long MaxScore = (1L << 53) - 1;

    private readonly HashSet<string> _boards = new(options.Leaderboards, StringComparer.Ordinal);
    private readonly HashSet<string> _achievements = new(options.Achievements, StringComparer.Ordinal);
    private readonly Lock _countsLock = new();
    private (DateTimeOffset At, long Players, Dictionary<string, long> Holders)? _counts;

    public SqlStore Store => store;

    /// <summary>The rank index the boards are answered from.</summary>
    public IRankIndex Ranks => ranks;

    public bool IsBoard(string id) => _boards.Contains(id);

    public bool IsAchievement(string id) => _achievements.Contains(id);

    public static Refusal UnknownBoard => new(404, "unknown_board", "There is no such leaderboard.");

    public static Refusal UnknownAchievement => new(404, "unknown_achievement", "There is no such achievement.");

    public async Task<(Account? Account, string? Token, Refusal? Refusal)> CreateAccountAsync(string? name)
    {
        if (DisplayName.Check(name, options.MinNameLength, options.MaxNameLength, out var why) is not { } checkedName)
            return (null, null, new Refusal(422, "bad_name", why));
        string token = Tokens.New();
        var account = await store.CreateAccountAsync(Tokens.Hash(token)!, checkedName.Name, checkedName.Key, time.GetUtcNow()).ConfigureAwait(false);
        if (account == null) return (null, null, NameTaken);
        return (account, token, null);
    }

    public Task<Account?> FindAsync(string? token) => Tokens.Hash(token) is { } hash ? store.FindAccountAsync(hash) : Task.FromResult<Account?>(null);

    public async Task<(string? Name, Refusal? Refusal)> RenameAsync(Account account, string? name)
    {
        if (DisplayName.Check(name, options.MinNameLength, options.MaxNameLength, out var why) is not { } checkedName)
            return (null, new Refusal(422, "bad_name", why));
        if (checkedName.Name == account.Name) return (account.Name, null);
        return await store.RenameAsync(account.Id, checkedName.Name, checkedName.Key).ConfigureAwait(false)
            ? (checkedName.Name, null) : (null, NameTaken);
    }

    private static Refusal NameTaken => new(409, "name_taken", "That name is taken. Try another one.");

    public async Task DeleteAsync(Account account)
    {
        var spans = await store.DeleteAccountAsync(account.Id).ConfigureAwait(false);
        var now = time.GetUtcNow();
        var current = new List<(string, string)>(spans);
        foreach (var board in options.Leaderboards)
            foreach (var p in Periods.Each) current.Add((board, Periods.Key(p, now)));
        await ranks.RemoveAsync(account.Id, current.Distinct().ToList()).ConfigureAwait(false);
        lock (_countsLock) _counts = null;
    }

    /// <summary>Takes a score report: the all-time, weekly and daily boards rise to it, unless it is refused.</summary>
    public async Task<(long Best, bool Raised, Refusal? Refusal)> ReportScoreAsync(Account account, string board, long score)
    {
        if (!IsBoard(board)) return (0, false, UnknownBoard);
        if (score < 0) return (0, false, new Refusal(422, "bad_score", "A score cannot be negative."));
        if (score > MaxScore) return (0, false, new Refusal(422, "bad_score", "That score is beyond what the game can reach."));
        var now = time.GetUtcNow();
        var periods = Periods.Each.Select(p => Periods.Key(p, now)).ToArray();
        var (outcome, best, wait) = await store.ReportScoreAsync(account.Id, board, score, now, periods, AllowedRise, WaitFor).ConfigureAwait(false);
        if (outcome == ReportOutcome.TooFast)
            return (best, false, new Refusal(422, "score_too_fast",
                "That score rose faster than the machine can pay; it is taken once enough time has passed.", Math.Ceiling(wait)));
        // The rank index is written every time, also when the store had the score already: a report whose
        // index write failed is sent again by the client and then reaches the index (raising is idempotent).
        foreach (var p in Periods.Each)
            await ranks.RaiseAsync(board, Periods.Key(p, now), account.Id, best, Periods.End(p, now)).ConfigureAwait(false);
        return (best, outcome == ReportOutcome.Raised, null);
    }

    /// <summary>
    /// The most a score may rise in <paramref name="elapsed"/>: the largest win of every whole spin that fits.
    /// A report follows a paying spin, so a true one always has at least one spin's time behind it.
    /// </summary>
    private long AllowedRise(long best, TimeSpan elapsed)
    {
        double allowed = Math.Floor(elapsed.TotalSeconds / options.QuickestSpinSeconds) * options.MaxWinPerSpin;
        return allowed >= MaxScore ? MaxScore : (long)allowed;
    }

    /// <summary>How long until a rise of <paramref name="rise"/> is allowed.</summary>
    private TimeSpan WaitFor(long rise, TimeSpan elapsed)
    {
        double spins = Math.Ceiling((double)rise / options.MaxWinPerSpin);
        return TimeSpan.FromSeconds(Math.Max(1, spins * options.QuickestSpinSeconds - elapsed.TotalSeconds));
    }

    public async Task<(BoardView? View, Refusal? Refusal)> BoardAsync(Account account, string board, BoardPeriod period, int top, int around)
    {
        if (!IsBoard(board)) return (null, UnknownBoard);
        var now = time.GetUtcNow();
        string key = Periods.Key(period, now);
        top = Math.Clamp(top, 0, 50);
        around = Math.Clamp(around, 0, 10);
        var countTask = ranks.CountAsync(board, key);
        var topTask = ranks.RangeAsync(board, key, 0, top);
        var youTask = ranks.StandingAsync(board, key, account.Id);
        await Task.WhenAll(countTask, topTask, youTask).ConfigureAwait(false);
        var you = youTask.Result;
        IReadOnlyList<RankedEntry> near = [];
        if (you is { } standing && around > 0)
        {
            long first = Math.Max(0, standing.Position - around);
            near = await ranks.RangeAsync(board, key, first, (int)(standing.Position + around - first + 1)).ConfigureAwait(false);
        }
        var ids = topTask.Result.Concat(near).Select(e => e.AccountId).ToHashSet();
        var names = await store.NamesAsync(ids).ConfigureAwait(false);
        // A player deleted a moment ago may still be in a shared index for an instant: left out, not shown nameless.
        List<BoardRow> Rows(IReadOnlyList<RankedEntry> entries) => entries
            .Where(e => names.ContainsKey(e.AccountId))
            .Select(e => new BoardRow(e.Rank, names[e.AccountId], e.Score, e.AccountId == account.Id)).ToList();
        return (new BoardView(board, Periods.Name(period), Periods.Start(period, now), Periods.End(period, now), countTask.Result,
            Rows(topTask.Result), you, Rows(near)), null);
    }

    public async Task<(DateTimeOffset UnlockedAt, bool New, Refusal? Refusal)> UnlockAsync(Account account, string achievement)
    {
        if (!IsAchievement(achievement)) return (default, false, UnknownAchievement);
        var (at, isNew) = await store.UnlockAsync(account.Id, achievement, time.GetUtcNow()).ConfigureAwait(false);
        return (at, isNew, null);
    }

    public async Task<(long Players, IReadOnlyList<AchievementView> Achievements)> AchievementsAsync(Account account)
    {
        var unlocks = await store.UnlocksAsync(account.Id).ConfigureAwait(false);
        var (players, holders) = await CountsAsync().ConfigureAwait(false);
        var views = options.Achievements.Select(id =>
        {
            long held = holders.GetValueOrDefault(id);
            // The player's own unlock counts at once, even before the cached counts catch up.
            if (unlocks.ContainsKey(id) && held == 0) held = 1;
            double share = players == 0 ? 0 : Math.Min(1.0, (double)held / players);
            return new AchievementView(id, unlocks.TryGetValue(id, out var at) ? at : null, share);
        }).ToList();
        return (players, views);
    }

    /// <summary>The player count and holders per achievement, counted at most every few seconds.</summary>
    private async Task<(long Players, Dictionary<string, long> Holders)> CountsAsync()
    {
        var now = time.GetUtcNow();
        lock (_countsLock)
        {
            if (_counts is { } c && (now - c.At).TotalSeconds < options.ShareCacheSeconds) return (c.Players, c.Holders);
        }
        var (players, holders) = await store.CountsAsync().ConfigureAwait(false);
        lock (_countsLock) _counts = (now, players, holders);
        return (players, holders);
    }

    /// <summary>Fills an in-process rank index from the store: the all-time boards and the current week and day.</summary>
    public async Task FillRanksAsync()
    {
        var now = time.GetUtcNow();
        var periods = Periods.Each.Select(p => Periods.Key(p, now)).ToArray();
        var ends = Periods.Each.ToDictionary(p => Periods.Key(p, now), p => Periods.End(p, now));
        await foreach (var (board, period, id, score) in store.ScoresAsync(periods).ConfigureAwait(false))
            if (IsBoard(board)) await ranks.RaiseAsync(board, period, id, score, ends[period]).ConfigureAwait(false);
    }
}
