/*
 * Main reads the options and calls RunAsync once for each pair of backend and size; each call
 * returns a finished table row. RunAsync has the store create its tables, fills them with plain
 * SQL, starts the server on them, runs four load phases one after another and tears everything
 * down. Each phase goes through LoadAsync, which runs the workers and turns their latencies into a
 * Measured. The order matters: the fills need the tables, Redis is filled from the PostgreSQL
 * rows, and the server's address is known only after it starts. Progress goes to standard error,
 * so standard output holds just the report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Quib.Services.Server;
using Quib.Services.Tests;

namespace Quib.Services.Load;

/// <summary>
/// Load benchmark of the game-services server: for each backend (SQLite with ranks in memory; PostgreSQL
/// with ranks in Redis) and each board size, a store is filled with that many players, the real server is
/// started on Kestrel on loopback, and a bounded load is sent for a few seconds each: score reports,
/// board look-ups (top ten, the player's rank, the rows around), and the rank index's own look-up.
/// Prints a Markdown table of throughput and p50/p99 latency. Every loop is bounded in count and time
/// and only loopback is used.
/// </summary>
/// <remarks>
/// dotnet run -c Release --project bench/Quib.Services.Load -- [--sizes 10000,100000,1000000] [--backends sqlite,postgres]
/// [--seconds 5] [--concurrency 32]. The PostgreSQL cluster and Redis server are the benchmark's own
/// (initdb and redis-server from Debian's postgresql and redis-server), on free ports.
/// </remarks>
public static class Program
{
    private const string Board = "leaderboard_total_wins";

    /// <summary>
    /// Options are read in pairs of name and value, so a last name without a value is ignored and
    /// its default stands. An unknown name returns 2 before any server is started, and a malformed
    /// number throws.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var sizes = new[] { 10_000, 100_000, 1_000_000 };
        var backends = new[] { "sqlite", "postgres" };
        double seconds = 5;
        int concurrency = 32;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--sizes":
                    sizes = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--backends":
                    backends = args[i + 1].Split(',');
                    break;
                case "--seconds":
                    // Out-of-range values are pulled to the nearest limit: 0 becomes 1 second and
                    // 300 becomes 60.
                    seconds = Math.Clamp(double.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 60);
                    break;
                case "--concurrency":
                    concurrency = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 256);
                    break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 2;
            }
        }

        // One set of servers is shared by all the PostgreSQL runs and is not created when that
        // backend is not asked for. Runs are kept apart by a new database each and a Redis prefix
        // for each size.
        ExternalServers? servers = backends.Contains("postgres") ? new ExternalServers() : null;
        var rows = new List<string>();
        try
        {
            foreach (var backend in backends)
                foreach (var n in sizes)
                {
                    Console.Error.WriteLine($"{backend}, {n:N0} players: filling");
                    var row = await RunAsync(backend, n, seconds, concurrency, servers).ConfigureAwait(false);
                    rows.Add(row);
                    Console.Error.WriteLine(row);
                }
        }
        finally
        {
            // Stops the servers even when a run throws. In that case no table is printed, but the
            // rows finished so far are already on standard error.
            servers?.Dispose();
        }
        Console.WriteLine($"Load on {Environment.ProcessorCount} cores, {concurrency} requests in flight, {seconds:0} s a phase, server and load in one process on loopback.");
        Console.WriteLine();
        Console.WriteLine("| backend | players | reports/s | report p50 | report p99 | board views/s | view p50 | view p99 | rank look-ups/s (4 in flight) | rank p50 | rank p99 | rank in the index p50 | index p99 | fill |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows) Console.WriteLine(r);
        return 0;
    }

    private static async Task<string> RunAsync(string backend, int players, double seconds, int concurrency, ExternalServers? servers)
    {
        // All the load comes from one address and a few hundred accounts, so the request limits
        // are raised far above it; with ordinary limits the figures would show refusals instead of
        // the server's speed.
        var settings = new Dictionary<string, string?>
        {
            ["Services:RequestsPerSecondPerAddress"] = "10000000",
            ["Services:BurstPerAddress"] = "10000000",
            ["Services:RequestsPerSecondPerAccount"] = "10000000",
            ["Services:BurstPerAccount"] = "10000000",
            ["Services:AccountsPerAddressPerHour"] = "10000000",
            // The rise check stays on, but never binds at this pace.
            ["Services:MaxWinPerSpin"] = "1000000000",
            ["Services:QuickestSpinSeconds"] = "0.001",
        };
        string? folder = null;
        // The fill time runs from here until the server has started, so it includes creating the
        // tables and the server's own start-up as well as the inserts.
        var fill = Stopwatch.StartNew();
        if (backend == "sqlite")
        {
            folder = Directory.CreateTempSubdirectory("quib-load-").FullName;
            settings["Services:Backend"] = "Sqlite";
            settings["Services:DataFolder"] = folder;
            // Opened and closed at once for its effect alone: it creates the tables that the
            // fill's INSERT statements need.
            await using (var store = await SqlStore.OpenAsync(new ServerOptions { DataFolder = folder }).ConfigureAwait(false)) { }
            await FillSqliteAsync(Path.Combine(folder, "services.db"), players).ConfigureAwait(false);
        }
        else
        {
            var database = servers!.NewDatabase();
            settings["Services:Backend"] = "Postgres";
            settings["Services:Postgres"] = database;
            settings["Services:Redis"] = servers.Redis;
            // The size is part of the prefix, so 10,000 players use "load10000:" and boards of
            // different sizes do not mix in the shared Redis.
            settings["Services:RedisPrefix"] = "load" + players.ToString(CultureInfo.InvariantCulture) + ":";
            await using (var store = await SqlStore.OpenAsync(new ServerOptions { Backend = StorageBackend.Postgres, Postgres = database }).ConfigureAwait(false)) { }
            await FillPostgresAsync(database, players).ConfigureAwait(false);
            // Must follow the PostgreSQL fill, because it copies the ranks from the score rows
            // written there.
            await FillRedisAsync(database, servers.Redis, settings["Services:RedisPrefix"]!).ConfigureAwait(false);
        }

        var app = await ServicesApp.BuildAsync([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(settings);
            builder.Logging.ClearProviders();
            // Port 0 lets the system choose a free port, which is read back from the server's
            // address feature once it has started.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
        }).ConfigureAwait(false);
        await app.StartAsync().ConfigureAwait(false);
        fill.Stop();
        try
        {
            var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            // Each worker has one request in flight, so twice as many connections as workers keeps
            // reports and board views from waiting for a free one.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency * 2 }) { BaseAddress = new Uri(url) };
            // Players who play during the run: real accounts with real tokens, each on the board.
            var active = new List<(string Token, long Score)>();
            for (int i = 0; i < 200; i++)
            {
                using var made = await http.PostAsJsonAsync("/v1/accounts", new { name = "Active " + i.ToString(CultureInfo.InvariantCulture) }).ConfigureAwait(false);
                var token = JsonDocument.Parse(await made.Content.ReadAsStringAsync().ConfigureAwait(false)).RootElement.GetProperty("token").GetString()!;
                active.Add((token, 0));
            }
            await Task.Delay(50).ConfigureAwait(false);
            // Running total of each active player, at the same index as in the list of tokens.
            var scores = new long[active.Count];
            // The players are split into groups as wide as the number of workers, and k picks the
            // group. With 32 workers and 200 players there are 200 / 32 = 6 groups, so worker 5
            // reports for players 5, 37, 69, 101, 133 and 165, then begins again at 5.
            var reports = await LoadAsync(concurrency, seconds, async (worker, k) =>
            {
                // Each player is reported by one worker only, as one game reports its own wins one after another.
                int p = (worker + concurrency * (k % Math.Max(1, active.Count / concurrency))) % active.Count;
                // Add returns the new total, and that total is what is sent. The step varies with
                // k: 1 for k = 0, 2,920 for k = 1 and 839 for k = 2.
                long score = Interlocked.Add(ref scores[p], 1 + (k * 7919 % 5000));
                using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{Board}/scores") { Content = JsonContent.Create(new { score }) };
                request.Headers.Authorization = new("Bearer", active[p].Token);
                using var response = await http.SendAsync(request).ConfigureAwait(false);
                return response.IsSuccessStatusCode;
            }).ConfigureAwait(false);
            // Views only read, so workers may ask for the same player at once. The factor 13
            // spreads their starting points: worker 0 begins at player 0, worker 1 at 13 and
            // worker 2 at 26, each then moving on by one a call.
            var lookups = await LoadAsync(concurrency, seconds, async (worker, k) =>
            {
                int p = (worker * 13 + k) % active.Count;
                using var request = new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{Board}?period=all&top=10&around=3");
                request.Headers.Authorization = new("Bearer", active[p].Token);
                using var response = await http.SendAsync(request).ConfigureAwait(false);
                await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                return response.IsSuccessStatusCode;
            }).ConfigureAwait(false);
            // A rank alone (no rows), over HTTP at a pace that leaves the machine room: the latency a player sees.
            var rankLookups = await LoadAsync(4, seconds, async (worker, k) =>
            {
                int p = (worker * 17 + k) % active.Count;
                using var request = new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{Board}?period=all&top=0&around=0");
                request.Headers.Authorization = new("Bearer", active[p].Token);
                using var response = await http.SendAsync(request).ConfigureAwait(false);
                await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                return response.IsSuccessStatusCode;
            }).ConfigureAwait(false);
            // The rank index alone, for players spread over the whole board.
            var ranks = app.Services.GetRequiredService<GameServicesCore>().Ranks;
            // Calls the index in this process, without HTTP, with at most 8 workers and for at
            // most 3 seconds whatever the options say.
            var index = await LoadAsync(Math.Min(concurrency, 8), Math.Min(seconds, 3), async (worker, k) =>
            {
                // The remainder plus one keeps the id within 1 to players. With 10,000 players,
                // worker 0 asks for 5,762 and then 6,265. An id with no standing counts as a
                // failure.
                long id = 1 + ((long)(worker + 1) * 2_654_435_761L + k * 40_503L) % players;
                return await ranks.StandingAsync(Board, "all", id).ConfigureAwait(false) != null;
            }).ConfigureAwait(false);
            // Failed calls are also counted in the rates and percentiles, so a row marked as
            // failed must not be read as a plain speed figure.
            int failures = reports.Failed + lookups.Failed + rankLookups.Failed + index.Failed;
            // Latencies are held in milliseconds; the index figures are multiplied by 1,000
            // because they are shown in microseconds.
            string row = string.Create(CultureInfo.InvariantCulture,
                $"| {(backend == "sqlite" ? "SQLite + memory" : "PostgreSQL + Redis")} | {players:N0} | {reports.PerSecond:N0} | {reports.P50:0.00} ms | {reports.P99:0.00} ms | {lookups.PerSecond:N0} | {lookups.P50:0.00} ms | {lookups.P99:0.00} ms | {rankLookups.PerSecond:N0} | {rankLookups.P50:0.00} ms | {rankLookups.P99:0.00} ms | {index.P50 * 1000:0.0} µs | {index.P99 * 1000:0.0} µs | {fill.Elapsed.TotalSeconds:0} s |");
            return failures > 0 ? row + " (" + failures.ToString(CultureInfo.InvariantCulture) + " failed)" : row;
        }
        finally
        {
            // The server is stopped first and the SQLite pools are cleared next, since pooled
            // connections keep the database file open, which can stop the folder from being
            // deleted.
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            SqliteConnection.ClearAllPools();
            if (folder != null) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Latencies are in milliseconds and are NaN when no call was made; Failed counts calls that
    /// returned false, not calls that threw.
    /// </summary>
    private sealed record Measured(double PerSecond, double P50, double P99, int Failed);

    /// <summary>Runs <paramref name="workers"/> loops of <paramref name="call"/> for <paramref name="seconds"/> (and at most two million calls).</summary>
    private static async Task<Measured> LoadAsync(int workers, double seconds, Func<int, int, Task<bool>> call)
    {
        // One list for each worker, so latencies are added without a lock and merged only after
        // all workers have ended.
        var latencies = new List<double>[workers];
        int failed = 0;
        long total = 0;
        var clock = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        // A worker waits for its call before making the next, so no more calls than workers are in
        // flight, and a slower server gets less load instead of a growing queue. An exception in a
        // call ends that worker and is rethrown here once the others have finished.
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = new List<double>(100_000);
            // The limits are checked before a call, so one under way at the deadline still
            // finishes and is counted. The call limit is shared by all workers, while k is each
            // worker's own count.
            for (int k = 0; clock.Elapsed < until && Interlocked.Increment(ref total) <= 2_000_000; k++)
            {
                long start = Stopwatch.GetTimestamp();
                bool ok = await call(w, k).ConfigureAwait(false);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!ok) Interlocked.Increment(ref failed);
            }
        }))).ConfigureAwait(false);
        // Read after the last worker ends, so the rate also covers the time that calls ran past
        // the deadline.
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Takes the value at position q in the sorted latencies: of 1,000 calls, index 500 for p50
        // and 990 for p99. The Min keeps the index inside the array.
        double At(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Measured(all.Length / elapsed, At(0.50), At(0.99), failed);
    }

    /// <summary>
    /// Needs the tables to exist and to be empty, so that the new accounts can take the ids from 1
    /// up that the index phase asks for.
    /// </summary>
    private static async Task FillSqliteAsync(string database, int players)
    {
        await using var c = new SqliteConnection("Data Source=" + database);
        await c.OpenAsync().ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = """
            PRAGMA synchronous = OFF;
            BEGIN;
            WITH RECURSIVE s(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM s WHERE i < @n)
            INSERT INTO accounts (token_hash, name, name_key, created_at)
            SELECT printf('seed%060d', i), 'Player ' || i, 'player ' || i, 0 FROM s;
            INSERT INTO scores (account_id, board, period, score, updated_at)
            SELECT id, 'leaderboard_total_wins', 'all', (id * 7919) % 1000003, 0 FROM accounts;
            COMMIT;
            """;
        cmd.Parameters.AddWithValue("@n", players);
        // Ten minutes, as a million players can take longer than the default command timeout.
        cmd.CommandTimeout = 600;
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private static async Task FillPostgresAsync(string database, int players)
    {
        await using var c = new NpgsqlConnection(database);
        await c.OpenAsync().ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        // Gives the same names and the same score formula as the SQLite fill, so both backends are
        // measured on like boards; change the two together. ANALYZE refreshes the planner's
        // statistics, which would otherwise not yet reflect the rows just loaded.
        cmd.CommandText = """
            INSERT INTO accounts (token_hash, name, name_key, created_at)
            SELECT 'seed' || lpad(i::text, 60, '0'), 'Player ' || i, 'player ' || i, 0 FROM generate_series(1, @n) AS i;
            INSERT INTO scores (account_id, board, period, score, updated_at)
            SELECT id, 'leaderboard_total_wins', 'all', (id * 7919) % 1000003, 0 FROM accounts;
            ANALYZE;
            """;
        cmd.Parameters.AddWithValue("n", players);
        cmd.CommandTimeout = 600;
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Streams the score rows from PostgreSQL into the rank index under the prefix the server is
    /// later given; with another prefix the server would not find these ranks.
    /// </summary>
    private static async Task FillRedisAsync(string database, string redis, string prefix)
    {
        await using var ranks = await RedisRankIndex.ConnectAsync(redis, prefix).ConfigureAwait(false);
        await using var c = new NpgsqlConnection(database);
        await c.OpenAsync().ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        // Filters on the period alone, which is enough because the fill writes rows for a single
        // board.
        cmd.CommandText = "SELECT account_id, score FROM scores WHERE period = 'all'";
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var batch = new List<Task>(10_000);
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            // The task is kept, not awaited, so many updates are under way together; waiting at
            // every 10,000 limits how many are pending.
            batch.Add(ranks.RaiseAsync(Board, "all", r.GetInt64(0), r.GetInt64(1), null));
            if (batch.Count == 10_000)
            {
                await Task.WhenAll(batch).ConfigureAwait(false);
                batch.Clear();
            }
        }
        // Waits for the last, partly filled batch; with 25,000 rows that is the final 5,000.
        // Without it the index could be closed with updates still pending.
        await Task.WhenAll(batch).ConfigureAwait(false);
    }
}
