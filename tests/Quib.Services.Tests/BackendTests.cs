/*
 * Runs the server tests against its two storage arrangements. Both classes derive from
 * ServerContract and override StartAsync, which is where the backend is chosen and where each
 * server gets storage that no other test uses. Each class adds tests that only make sense for its
 * backend: survival of a restart for SQLite, and two instances sharing state for PostgreSQL with
 * Redis. Those tests call TestServer.StartAsync directly, because the override would give each
 * server separate storage. Time is a ManualTime that moves only when a test advances it.
 */
using System.Net;

namespace Quib.Services.Tests;

/// <summary>The server on its embedded default: SQLite in a data folder of the test's own, ranks in memory.</summary>
public sealed class SqliteServerTests : ServerContract, IDisposable
{
    /// <summary>
    /// A test may start more than one server, so every folder handed out is remembered here for
    /// Dispose.
    /// </summary>
    private readonly List<string> _folders = [];

    protected override Task<TestServer> StartAsync(IDictionary<string, string?>? settings = null, ManualTime? time = null)
    {
        var folder = Directory.CreateTempSubdirectory("quib-services-sqlite-").FullName;
        _folders.Add(folder);
        // A copy, so the caller's dictionary stays unchanged. The entries below are set after the
        // copy and therefore win over the caller's, unlike in the PostgreSQL class, where the
        // caller's settings win.
        var all = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>())
        {
            ["Services:Backend"] = "Sqlite",
            ["Services:DataFolder"] = folder,
        };
        return TestServer.StartAsync(all, time);
    }

    [Fact]
    public async Task The_data_outlives_the_server_in_an_owner_only_folder_in_write_ahead_log_mode()
    {
        var folder = Directory.CreateTempSubdirectory("quib-services-sqlite-").FullName;
        _folders.Add(folder);
        // No backend is named, so this also shows that SQLite is what the server uses by default.
        var settings = new Dictionary<string, string?> { ["Services:DataFolder"] = folder };
        string token;
        // Both servers share this clock, so for the second one it is still the same day and the
        // score belongs on the day board.
        var time = new ManualTime(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        // The block ends the first server completely before the second opens the same folder.
        await using (var first = await TestServer.StartAsync(settings, time))
        {
            token = await first.NewPlayerAsync("Keeper");
            // A score may rise only with time behind it, so a report at the instant the account
            // was made could be refused.
            time.Advance(TimeSpan.FromMinutes(1));
            await first.ReportAsync(token, 7000);
            await first.SendAsync(HttpMethod.Put, "/v1/achievements/achievement_triple_wild", token);
        }
        // Unix file modes are not supported on Windows, so the check is skipped there. The
        // expected mode is 0700.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        await using (var second = await TestServer.StartAsync(settings, time))
        {
            // The ranks in memory are filled again from the database.
            var board = await second.BoardAsync(token, "day");
            Assert.Equal(7000, board.Body.GetProperty("you").GetProperty("score").GetInt64());
            var list = await second.SendAsync(HttpMethod.Get, "/v1/achievements", token);
            // Being listed is not enough, the achievement must also carry the time it was
            // unlocked.
            Assert.Contains(list.Body.GetProperty("achievements").EnumerateArray(),
                a => a.GetProperty("id").GetString() == "achievement_triple_wild" && a.GetProperty("unlockedAt").ValueKind != System.Text.Json.JsonValueKind.Null);
        }
        // Reads the database file directly, past the server. Write-ahead logging is recorded in
        // the file itself, so a new connection sees the mode the server set.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(folder, "services.db"));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
        // The test made a single account, so the first row is the one belonging to the token.
        cmd.CommandText = "SELECT token_hash FROM accounts";
        // Only the token's hash is kept.
        var kept = (string)cmd.ExecuteScalar()!;
        Assert.NotEqual(token, kept);
        Assert.Equal(64, kept.Length);
    }

    public void Dispose()
    {
        // Pooled connections keep the database files open after use, and on Windows an open file
        // would stop the folder from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var f in _folders)
        {
            try
            {
                // A failure here is ignored so that the remaining folders are still tried.
                Directory.Delete(f, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>
/// The server as it runs on several machines: PostgreSQL for the data and Redis sorted sets for the ranks,
/// both servers of the tests' own; each test has a database and a Redis key prefix of its own.
/// </summary>
[Collection(ExternalServersCollection.Name)]
public sealed class PostgresRedisServerTests(ExternalServers servers) : ServerContract
{
    /// <summary>
    /// Static because xUnit makes a new instance for each test, while the Redis server is shared by
    /// all of them. The count keeps the key prefixes apart, as in "t1:" and "pair2:".
    /// </summary>
    private static int _runs;

    /// <summary>
    /// Servers given the same result share accounts and ranks; a different database and prefix
    /// isolate them.
    /// </summary>
    private Dictionary<string, string?> Backend(string database, string prefix) => new()
    {
        ["Services:Backend"] = "Postgres",
        ["Services:Postgres"] = database,
        ["Services:Redis"] = servers.Redis,
        ["Services:RedisPrefix"] = prefix,
    };

    protected override Task<TestServer> StartAsync(IDictionary<string, string?>? settings = null, ManualTime? time = null)
    {
        var all = Backend(servers.NewDatabase(), "t" + Interlocked.Increment(ref _runs) + ":");
        // Applied last, so a test can override any of the backend's settings.
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) all[k] = v;
        return TestServer.StartAsync(all, time);
    }

    [Fact]
    public async Task Two_instances_on_one_database_and_one_redis_serve_the_same_players()
    {
        var shared = Backend(servers.NewDatabase(), "pair" + Interlocked.Increment(ref _runs) + ":");
        var time = new ManualTime(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        await using var a = await TestServer.StartAsync(shared, time);
        await using var b = await TestServer.StartAsync(shared, time);
        string ann = await a.NewPlayerAsync("Ann");
        string bob = await b.NewPlayerAsync("Bob");
        // Ann was registered through the other instance and in other letter case, and the name
        // still counts as taken.
        Assert.Equal(HttpStatusCode.Conflict, (await b.SendAsync(HttpMethod.Post, "/v1/accounts", body: new { name = "ANN" })).Status);
        time.Advance(TimeSpan.FromMinutes(1));
        await a.ReportAsync(ann, 5000);
        await b.ReportAsync(bob, 9000);
        // Bob's 9,000 went in through the second instance, so Ann can be second of two here only
        // if the ranks are shared.
        var seenFromA = await a.BoardAsync(ann);
        Assert.Equal(2, seenFromA.Body.GetProperty("you").GetProperty("rank").GetInt64());
        Assert.Equal(2, seenFromA.Body.GetProperty("players").GetInt64());
        // Bob's account was made on one instance and is deleted on the other. The first must then
        // refuse his token at once, and Ann moves up to rank 1.
        Assert.Equal(HttpStatusCode.NoContent, (await a.SendAsync(HttpMethod.Delete, "/v1/account", bob)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.SendAsync(HttpMethod.Get, "/v1/account", bob)).Status);
        Assert.Equal(1, (await b.BoardAsync(ann)).Body.GetProperty("you").GetProperty("rank").GetInt64());
    }

    [Fact]
    public async Task Concurrent_reports_of_one_player_on_two_instances_never_both_pass_the_rise_check()
    {
        var shared = Backend(servers.NewDatabase(), "race" + Interlocked.Increment(ref _runs) + ":");
        var time = new ManualTime(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        await using var a = await TestServer.StartAsync(shared, time);
        await using var b = await TestServer.StartAsync(shared, time);
        string token = await a.NewPlayerAsync("Racer");
        time.Advance(TimeSpan.FromSeconds(1));
        // One second allows one spin, 10,000: each report alone passes, but after any one of them is
        // taken the others (at the same instant) would rise with no time behind them.
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => (i % 2 == 0 ? a : b).ReportAsync(token, 5000 + i * 500)));
        // A report may be accepted or refused by the rise check, but a clash between the instances
        // must not surface as any other status, such as a server error.
        Assert.All(answers, x => Assert.True(x.Status is HttpStatusCode.OK or HttpStatusCode.UnprocessableEntity, x.Status.ToString()));
        // An accepted report need not raise the score: if 7,000 is taken first, a later 5,000 is
        // no rise. Exactly one report may raise it.
        Assert.Equal(1, answers.Count(x => x.Status == HttpStatusCode.OK && x.Body.GetProperty("raised").GetBoolean()));
        long best = (await a.BoardAsync(token)).Body.GetProperty("you").GetProperty("score").GetInt64();
        // Any of the ten reports may win the race, and they run from 5,000 to 5,000 + 9 × 500 =
        // 9,500.
        Assert.InRange(best, 5000, 9500);
    }
}
