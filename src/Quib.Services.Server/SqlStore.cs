using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quib.Services.Server;

/// <summary>An account as the server keeps it.</summary>
internal sealed record Account(long Id, string Name, DateTimeOffset Created);

/// <summary>What became of a score report.</summary>
internal enum ReportOutcome
{
    /// <summary>Stored: the score rose on at least the all-time board.</summary>
    Raised,

    /// <summary>Nothing changed: the board already had this score or a higher one.</summary>
    Unchanged,

    /// <summary>Refused: the score rose faster than the machine can pay.</summary>
    TooFast,
}

/// <summary>
/// The data of record: accounts, the scores of every board span and the unlocked achievements, in
/// SQLite on one machine or PostgreSQL for several. Both speak the same SQL here, always with
/// parameters; only the schema's types and the way a write takes its lock differ.
/// </summary>
/// <remarks>
/// Every method opens a pooled connection of its own, so the store is safe from any thread. Times are
/// kept as Unix milliseconds. A score write and its rise check run in one transaction that holds the
/// account, so two reports of one player can never both pass the check against the same old score.
/// </remarks>
internal abstract class SqlStore : IAsyncDisposable
{
    public static async Task<SqlStore> OpenAsync(ServerOptions options)
    {
        SqlStore store = options.Backend == StorageBackend.Postgres
            ? new PostgresStore(options.Postgres)
            : new SqliteStore(SqliteStore.FolderOf(options));
        await store.MigrateAsync().ConfigureAwait(false);
        return store;
    }

    protected abstract Task<DbConnection> ConnectAsync();

    protected abstract Task MigrateAsync();

    /// <summary>Begins a transaction that already holds the write lock it will need (SQLite) or the account's row (PostgreSQL).</summary>
    protected abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, long accountId);

    protected abstract bool IsUniqueViolation(DbException ex);

    /// <summary>Waits for this instance's turn to write, where the database takes one writer at a time; null where it takes many.</summary>
    protected virtual ValueTask<IAsyncDisposable?> WriteTurnAsync() => ValueTask.FromResult<IAsyncDisposable?>(null);

    public abstract ValueTask DisposeAsync();

    /// <summary>Makes an account; null when the name is taken.</summary>
    public async Task<Account?> CreateAccountAsync(string tokenHash, string name, string nameKey, DateTimeOffset now)
    {
        await using var turn = await WriteTurnAsync().ConfigureAwait(false);
        await using var c = await ConnectAsync().ConfigureAwait(false);
        try
        {
            var id = await ScalarAsync(c, null,
                "INSERT INTO accounts (token_hash, name, name_key, created_at) VALUES (@hash, @name, @key, @now) RETURNING id",
                ("hash", tokenHash), ("name", name), ("key", nameKey), ("now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            return new Account(Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture), name, now);
        }
        catch (DbException ex) when (IsUniqueViolation(ex))
        {
            return null;
        }
    }

    public async Task<Account?> FindAccountAsync(string tokenHash)
    {
        await using var c = await ConnectAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT id, name, created_at FROM accounts WHERE token_hash = @hash", ("hash", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return null;
        return new Account(r.GetInt64(0), r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)));
    }

    /// <summary>Renames an account; false when another account has the name.</summary>
    public async Task<bool> RenameAsync(long accountId, string name, string nameKey)
    {
        await using var turn = await WriteTurnAsync().ConfigureAwait(false);
        await using var c = await ConnectAsync().ConfigureAwait(false);
        try
        {
            await ExecuteAsync(c, null, "UPDATE accounts SET name = @name, name_key = @key WHERE id = @id",
                ("name", name), ("key", nameKey), ("id", accountId)).ConfigureAwait(false);
            return true;
        }
        catch (DbException ex) when (IsUniqueViolation(ex))
        {
            return false;
        }
    }

    /// <summary>Deletes the account and everything of it; returns the board spans it was on.</summary>
    public async Task<IReadOnlyList<(string Board, string Period)>> DeleteAccountAsync(long accountId)
    {
        await using var turn = await WriteTurnAsync().ConfigureAwait(false);
        await using var c = await ConnectAsync().ConfigureAwait(false);
        await using var tx = await BeginWriteAsync(c, accountId).ConfigureAwait(false);
        var spans = new List<(string, string)>();
        await using (var cmd = Command(c, tx, "SELECT board, period FROM scores WHERE account_id = @id", ("id", accountId)))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
            while (await r.ReadAsync().ConfigureAwait(false)) spans.Add((r.GetString(0), r.GetString(1)));
        await ExecuteAsync(c, tx, "DELETE FROM scores WHERE account_id = @id", ("id", accountId)).ConfigureAwait(false);
        await ExecuteAsync(c, tx, "DELETE FROM unlocks WHERE account_id = @id", ("id", accountId)).ConfigureAwait(false);
        await ExecuteAsync(c, tx, "DELETE FROM accounts WHERE id = @id", ("id", accountId)).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return spans;
    }

    /// <summary>
    /// Raises the player's score on every span of a board, unless it rose faster than
    /// <paramref name="allowedRise"/> allows for the time since the last accepted report (or since the
    /// account was made). Returns the outcome and the all-time score the board now holds.
    /// </summary>
    public async Task<(ReportOutcome Outcome, long Best, double WaitSeconds)> ReportScoreAsync(long accountId, string board, long score,
        DateTimeOffset now, IReadOnlyList<string> periods, Func<long, TimeSpan, long> allowedRise, Func<long, TimeSpan, TimeSpan> waitFor)
    {
        await using var turn = await WriteTurnAsync().ConfigureAwait(false);
        await using var c = await ConnectAsync().ConfigureAwait(false);
        await using var tx = await BeginWriteAsync(c, accountId).ConfigureAwait(false);
        long nowMs = now.ToUnixTimeMilliseconds();
        long best = 0;
        long since;
        await using (var cmd = Command(c, tx, "SELECT score, updated_at FROM scores WHERE account_id = @id AND board = @board AND period = 'all'",
            ("id", accountId), ("board", board)))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (await r.ReadAsync().ConfigureAwait(false))
            {
                best = r.GetInt64(0);
                since = r.GetInt64(1);
            }
            else
            {
                since = -1;
            }
        }
        if (since < 0)
        {
            var created = await ScalarAsync(c, tx, "SELECT created_at FROM accounts WHERE id = @id", ("id", accountId)).ConfigureAwait(false);
            since = Convert.ToInt64(created, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (score <= best)
        {
            // Still written to the current spans: a report taken once for all time may not have reached this week's board.
            foreach (var period in periods)
                if (period != "all") await RaiseAsync(c, tx, accountId, board, period, best, nowMs).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            return (ReportOutcome.Unchanged, best, 0);
        }
        var elapsed = TimeSpan.FromMilliseconds(Math.Max(0, nowMs - since));
        if (score - best > allowedRise(best, elapsed))
        {
            await tx.RollbackAsync().ConfigureAwait(false);
            return (ReportOutcome.TooFast, best, waitFor(score - best, elapsed).TotalSeconds);
        }
        foreach (var period in periods)
            await RaiseAsync(c, tx, accountId, board, period, score, nowMs).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return (ReportOutcome.Raised, score, 0);
    }

    private static Task RaiseAsync(DbConnection c, DbTransaction tx, long accountId, string board, string period, long score, long nowMs) =>
        ExecuteAsync(c, tx,
            "INSERT INTO scores (account_id, board, period, score, updated_at) VALUES (@id, @board, @period, @score, @now) " +
            "ON CONFLICT (account_id, board, period) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at " +
            "WHERE scores.score < excluded.score",
            ("id", accountId), ("board", board), ("period", period), ("score", score), ("now", nowMs));

    /// <summary>Unlocks an achievement once; returns when it was unlocked and whether that was now.</summary>
    public async Task<(DateTimeOffset UnlockedAt, bool New)> UnlockAsync(long accountId, string achievement, DateTimeOffset now)
    {
        await using var turn = await WriteTurnAsync().ConfigureAwait(false);
        await using var c = await ConnectAsync().ConfigureAwait(false);
        int added = await ExecuteAsync(c, null,
            "INSERT INTO unlocks (account_id, achievement, unlocked_at) VALUES (@id, @a, @now) ON CONFLICT (account_id, achievement) DO NOTHING",
            ("id", accountId), ("a", achievement), ("now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        var at = await ScalarAsync(c, null, "SELECT unlocked_at FROM unlocks WHERE account_id = @id AND achievement = @a",
            ("id", accountId), ("a", achievement)).ConfigureAwait(false);
        return (DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(at, System.Globalization.CultureInfo.InvariantCulture)), added > 0);
    }

    public async Task<Dictionary<string, DateTimeOffset>> UnlocksAsync(long accountId)
    {
        await using var c = await ConnectAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT achievement, unlocked_at FROM unlocks WHERE account_id = @id", ("id", accountId));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var unlocks = new Dictionary<string, DateTimeOffset>(StringComparer.Ordinal);
        while (await r.ReadAsync().ConfigureAwait(false))
            unlocks[r.GetString(0)] = DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1));
        return unlocks;
    }

    /// <summary>The number of accounts, and how many hold each achievement.</summary>
    public async Task<(long Players, Dictionary<string, long> Holders)> CountsAsync()
    {
        await using var c = await ConnectAsync().ConfigureAwait(false);
        long players = Convert.ToInt64(await ScalarAsync(c, null, "SELECT COUNT(*) FROM accounts").ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        var holders = new Dictionary<string, long>(StringComparer.Ordinal);
        await using var cmd = Command(c, null, "SELECT achievement, COUNT(*) FROM unlocks GROUP BY achievement");
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false)) holders[r.GetString(0)] = r.GetInt64(1);
        return (players, holders);
    }

    /// <summary>The names of the given accounts (those that still exist).</summary>
    public async Task<Dictionary<long, string>> NamesAsync(IReadOnlyCollection<long> ids)
    {
        var names = new Dictionary<long, string>();
        if (ids.Count == 0) return names;
        await using var c = await ConnectAsync().ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        var marks = new List<string>(ids.Count);
        int i = 0;
        foreach (var id in ids)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            p.Value = id;
            cmd.Parameters.Add(p);
            marks.Add("@" + p.ParameterName);
            i++;
        }
        cmd.CommandText = "SELECT id, name FROM accounts WHERE id IN (" + string.Join(", ", marks) + ")";
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false)) names[r.GetInt64(0)] = r.GetString(1);
        return names;
    }

    /// <summary>Every score of the given board spans, for filling an in-process rank index at start.</summary>
    public async IAsyncEnumerable<(string Board, string Period, long AccountId, long Score)> ScoresAsync(IReadOnlyList<string> periods)
    {
        await using var c = await ConnectAsync().ConfigureAwait(false);
        foreach (var period in periods)
        {
            await using var cmd = Command(c, null, "SELECT board, account_id, score FROM scores WHERE period = @period", ("period", period));
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            while (await r.ReadAsync().ConfigureAwait(false))
                yield return (r.GetString(0), period, r.GetInt64(1), r.GetInt64(2));
        }
    }

    /// <summary>Forgets the rows of weeks and days that ended before <paramref name="before"/>: only current spans are ever asked for.</summary>
    public async Task<int> PruneAsync(DateTimeOffset before)
    {
        await using var turn = await WriteTurnAsync().ConfigureAwait(false);
        await using var c = await ConnectAsync().ConfigureAwait(false);
        return await ExecuteAsync(c, null, "DELETE FROM scores WHERE period <> 'all' AND updated_at < @before",
            ("before", before.ToUnixTimeMilliseconds())).ConfigureAwait(false);
    }

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false);
    }
}

/// <summary>The embedded store: one SQLite database in write-ahead-log mode, in a folder only its owner can open.</summary>
/// <remarks>
/// SQLite lets one writer in at a time and makes the others retry after a sleep, which under load turns
/// into long waits; writers of this instance therefore queue for their turn here, and readers never wait.
/// </remarks>
internal sealed class SqliteStore : SqlStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteStore(string folder)
    {
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        DatabasePath = Path.Combine(folder, "services.db");
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // A writer waits this long for another to finish before giving up.
            DefaultTimeout = 30,
        }.ToString();
    }

    public string DatabasePath { get; }

    public static string FolderOf(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.DataFolder)) return Path.GetFullPath(options.DataFolder);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "quib-vizev-services");
    }

    protected override async Task<DbConnection> ConnectAsync()
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync().ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous = NORMAL";
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        return c;
    }

    protected override async Task MigrateAsync()
    {
        await using var c = await ConnectAsync().ConfigureAwait(false);
        await ExecuteAsync(c, null, "PRAGMA journal_mode = WAL").ConfigureAwait(false);
        await ExecuteAsync(c, null, """
            CREATE TABLE IF NOT EXISTS accounts (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                token_hash TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS scores (
                account_id INTEGER NOT NULL,
                board TEXT NOT NULL,
                period TEXT NOT NULL,
                score INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (account_id, board, period));
            CREATE INDEX IF NOT EXISTS scores_by_period ON scores (period, board);
            CREATE TABLE IF NOT EXISTS unlocks (
                account_id INTEGER NOT NULL,
                achievement TEXT NOT NULL,
                unlocked_at INTEGER NOT NULL,
                PRIMARY KEY (account_id, achievement));
            CREATE INDEX IF NOT EXISTS unlocks_by_achievement ON unlocks (achievement);
            """).ConfigureAwait(false);
    }

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, long accountId) =>
        // Not deferred: BEGIN IMMEDIATE takes the write lock now, so the rise check reads what no one else can change.
        await Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false)).ConfigureAwait(false);

    protected override bool IsUniqueViolation(DbException ex) => ex is SqliteException { SqliteErrorCode: 19 };

    protected override async ValueTask<IAsyncDisposable?> WriteTurnAsync()
    {
        await _writer.WaitAsync().ConfigureAwait(false);
        return new Turn(_writer);
    }

    private sealed class Turn(SemaphoreSlim writer) : IAsyncDisposable
    {
        private int _released;

        public ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) writer.Release();
            return ValueTask.CompletedTask;
        }
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}

/// <summary>The shared store of several instances: PostgreSQL through one Npgsql data source (a connection pool).</summary>
internal sealed class PostgresStore : SqlStore
{
    private readonly NpgsqlDataSource _source;

    public PostgresStore(string connectionString)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
            throw new InvalidOperationException("The Postgres backend needs Services:Postgres, an Npgsql connection string.");
        _source = NpgsqlDataSource.Create(connectionString);
    }

    protected override async Task<DbConnection> ConnectAsync() => await _source.OpenConnectionAsync().ConfigureAwait(false);

    protected override async Task MigrateAsync()
    {
        await using var c = await ConnectAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        // Instances that start together make the schema one at a time.
        await ExecuteAsync(c, tx, "SELECT pg_advisory_xact_lock(220022)").ConfigureAwait(false);
        await ExecuteAsync(c, tx, """
            CREATE TABLE IF NOT EXISTS accounts (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                token_hash TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                created_at BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS scores (
                account_id BIGINT NOT NULL,
                board TEXT NOT NULL,
                period TEXT NOT NULL,
                score BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (account_id, board, period));
            CREATE INDEX IF NOT EXISTS scores_by_period ON scores (period, board);
            CREATE TABLE IF NOT EXISTS unlocks (
                account_id BIGINT NOT NULL,
                achievement TEXT NOT NULL,
                unlocked_at BIGINT NOT NULL,
                PRIMARY KEY (account_id, achievement));
            CREATE INDEX IF NOT EXISTS unlocks_by_achievement ON unlocks (achievement);
            """).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, long accountId)
    {
        var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted).ConfigureAwait(false);
        await ExecuteAsync(connection, tx, "SELECT id FROM accounts WHERE id = @id FOR UPDATE", ("id", accountId)).ConfigureAwait(false);
        return tx;
    }

    protected override bool IsUniqueViolation(DbException ex) => ex is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
