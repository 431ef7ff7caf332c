/*
 * Runs the game against a live game-services server, each in its own process, and compares what
 * the window shows with what the server stores. ServicesServerProcess picks a port once and can be
 * stopped and started again on it, while the test class drives the game with a timed script given
 * to App.Start. The script runs on its own clock, so the tests keep in step by polling for the
 * dump files it writes and for the game's account file, then act on the server or read the token.
 * The contents of the dumps and pictures are checked after App.Finish returns.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Quib.Window.Tests;

/// <summary>
/// The game-services server as its own process (the server's build output, on SQLite in a folder of the
/// test's own, on a free loopback port), stopped and started again on the same address and data.
/// </summary>
internal sealed class ServicesServerProcess : IDisposable
{
    private readonly string _dataFolder;
    /// <summary>
    /// Null before Start and after Stop, which makes a second Stop harmless and lets Start run
    /// again.
    /// </summary>
    private Process? _process;

    public ServicesServerProcess(string dataFolder)
    {
        _dataFolder = dataFolder;
        // Port 0 asks the system for a free port. The listener closes when the constructor
        // returns, so the server can bind that number, and keeping it in Port gives a restarted
        // server the address the game was started with.
        using var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public int Port { get; }

    public string Url => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Climbs from the test's output folder to the one holding Quib.sln, then takes the most
    /// recently written server build under bin, so with both a Debug and a Release build the newer
    /// one runs. Nothing is built here: a missing build fails the test with the command to run.
    /// </summary>
    private static string ServerDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quib.sln"))) dir = dir.Parent;
        Assert.True(dir != null, "the repository (Quib.sln) was not found above " + AppContext.BaseDirectory);
        var built = Directory.GetFiles(Path.Combine(dir!.FullName, "src", "Quib.Services.Server", "bin"), "quib-services-server.dll", SearchOption.AllDirectories)
            .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        Assert.True(built != null, "the game-services server is not built (dotnet build src/Quib.Services.Server)");
        return built!;
    }

    /// <summary>
    /// Launches the server and returns once it answers, so callers can send requests straight away.
    /// Fails if the process exits early or 30 seconds pass.
    /// </summary>
    public void Start()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The per-address limits are raised to 1000 because the seeding, the test's own queries
        // and the game all come from the one loopback address.
        foreach (var a in new[]
        {
            ServerDll(), "--urls", Url, "--Services:DataFolder=" + _dataFolder, "--Services:AccountsPerAddressPerHour=1000",
            "--Services:RequestsPerSecondPerAddress=1000", "--Services:BurstPerAddress=1000", "--Logging:LogLevel:Default=Warning",
        })
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        _process = Process.Start(psi)!;
        // Both redirected streams must be read even though the text is dropped: a full pipe would
        // block the server on its next write.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        using var http = new HttpClient();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            Assert.False(_process.HasExited, "the game-services server stopped at start");
            try
            {
                // Any answer (401 without a token) means it serves.
                using var r = http.GetAsync(Url + "/v1/account").GetAwaiter().GetResult();
                // Only a 401 ends the wait. Another status goes round again, as does a refused
                // connection, which arrives as HttpRequestException while the port is not yet
                // open.
                if (r.StatusCode == HttpStatusCode.Unauthorized) return;
            }
            catch (HttpRequestException)
            {
            }
            Assert.True(DateTime.UtcNow < until, "the game-services server did not answer in 30 s");
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Kills the server outright, children included, and waits for the exit so that the port and
    /// the data folder are released before a later Start. An InvalidOperationException, which
    /// Process throws when there is no running process to act on, is ignored because the aim is
    /// already met.
    /// </summary>
    public void Stop()
    {
        if (_process == null) return;
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _process = null;
    }

    public void Dispose() => Stop();
}

/// <summary>
/// The real game pointed at a real game-services server: the player signs in with a typed name, spins to a
/// win, and the leaderboard shows their rank among the players already there; with the server stopped in
/// the meantime the game plays on, and the win reaches the server once it is back.
/// </summary>
[Collection("window")]
public sealed class OnlineServicesWindowTests(XDisplay display)
{
    private const string Board = "BannerView/OnlineLeaderboard/Popup";

    /// <summary>
    /// Sends one request and blocks for the JSON reply, failing the test with the status and body
    /// when the status is not a success. Without a token no Authorization header is sent. The
    /// element is cloned so that it does not depend on the lifetime of the parsed document.
    /// </summary>
    private static JsonElement Send(HttpClient http, HttpMethod method, string url, string? token = null, object? body = null)
    {
        using var request = new HttpRequestMessage(method, url);
        if (token != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        if (body != null) request.Content = JsonContent.Create(body);
        using var response = http.SendAsync(request).GetAwaiter().GetResult();
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(response.IsSuccessStatusCode, $"{method} {url}: {(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// Null means not there yet or not readable yet: the game may be in the middle of writing the
    /// file, which shows as an IOException or as incomplete JSON. Polling callers simply try again.
    /// </summary>
    private static JsonElement? ReadAccountFile(string dataDir)
    {
        var path = Path.Combine(dataDir, "onlineservices.json");
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(path)).RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Polls every 100 ms. The condition is tested before the exit check, so a game that ends after
    /// meeting it still passes, while one that ends earlier fails at once instead of using up the
    /// time.
    /// </summary>
    private static void WaitFor(Func<bool> done, RunningApp app, string what, int seconds = 40)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.False(app.HasExited, "the game ended before " + what);
            Assert.True(DateTime.UtcNow < until, "waited in vain for " + what);
            Thread.Sleep(100);
        }
    }

    [Fact]
    public void A_typed_name_signs_in_a_win_is_ranked_among_other_players_and_a_win_made_while_the_server_is_down_arrives_when_it_is_back()
    {
        using var serverData = new TempFolder("quib-services-data-");
        using var gameData = new TempFolder("quib-online-game-");
        using var server = new ServicesServerProcess(serverData.Path);
        server.Start();
        using var http = new HttpClient();
        // Twelve players already there, with totals 1 to 12; one of them ties with the newcomer's first win.
        var seeded = Enumerable.Range(1, 12).Select(i => Send(http, HttpMethod.Post, server.Url + "/v1/accounts", body: new { name = "Seeded " + i.ToString("D2", CultureInfo.InvariantCulture) })
            .GetProperty("token").GetString()!).ToList();
        Thread.Sleep(1100);
        // Index i holds the player named i + 1, so "Seeded 01" gets 1 and "Seeded 12" gets 12 and
        // leads the board.
        for (int i = 0; i < seeded.Count; i++)
            Send(http, HttpMethod.Post, server.Url + "/v1/boards/leaderboard_total_wins/scores", seeded[i], new { score = i + 1 });

        string dataDir = Path.Combine(gameData.Path, "data");
        // The script and the test run side by side: the waits around the server's stop and restart
        // are the time the test has to act before the next press. Shortening them could let the
        // spin happen while the server still runs.
        var app = App.Start(display.Name,
        [
            "wait 30f",
            "press GameView/GameView/Button Box/Leaderboard",
            "wait 15f",
            "type Lucky Lou",
            "wait 5f",
            "screenshot {dir}/signin.png",
            "dump {dir}/signin.json",
            "key enter",
            "wait 2s",
            "screenshot {dir}/board-before.png",
            "dump {dir}/board-before.json",
            $"press {Board}/Close",
            // The test stops the server here.
            "wait 4s",
            $"press {GameRun.SpinButton}",
            "wait 7s",
            "screenshot {dir}/played-offline.png",
            "dump {dir}/played-offline.json",
            // The test starts the server again here; the game's next try comes within its back-off.
            "wait 20s",
            "press GameView/GameView/Button Box/Leaderboard",
            "wait 3s",
            "screenshot {dir}/board-after.png",
            "dump {dir}/board-after.json",
            "quit",
        ],
        ["--data-dir", dataDir, "--screen", "640x1136", "--dpi", "160", "--seed", GameRuns.WinningSeed.ToString(CultureInfo.InvariantCulture),
         "--mute", "--game-services-url", server.Url],
        standardArgs: false);
        AppResult result;
        try
        {
            string Dir(string name) => Path.Combine(app.Folder, name);
            // The dump file is the signal that the first board has been captured; the stop then
            // has to land within the script's 4 s wait before the spin.
            WaitFor(() => File.Exists(Dir("board-before.json")), app, "the first leaderboard");
            server.Stop();
            WaitFor(() => File.Exists(Dir("played-offline.json")), app, "the spin with the server away");
            // The unsent win must be seen in the account file before the restart, since delivery
            // empties pendingScores. A null from ReadAccountFile makes the comparison false and so
            // means another try.
            WaitFor(() => ReadAccountFile(dataDir)?.GetProperty("pendingScores").EnumerateObject().Any() == true, app, "the win in the outbox", 10);
            // The server returns with the same address and data folder, so the player's token and
            // the seeded scores still hold.
            server.Start();
            result = app.Finish(90);
        }
        catch
        {
            // Without this the game would run on after a failed wait. The rethrow keeps that
            // failure as the test's result.
            app.Kill();
            throw;
        }
        using var _ = result;
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");

        var signIn = new SceneTree(result.PathOf("signin.json"));
        // The typed name, with the caret after it when it is on.
        Assert.Equal("Lucky Lou", signIn.First("BannerView/OnlineSignIn/Popup/Field/Name").Text?.TrimEnd('|'));
        var before = new SceneTree(result.PathOf("board-before.json"));
        Assert.Equal("You are not on this board yet.", before.First(Board + "/Rows/Standing").Text);
        // Row 1 is the highest total. Single fails when the path matches no node or several.
        Assert.Equal("Seeded 12", before.All(Board + "/Rows/Row 1/Name").Single().Text);

        // The game played on with the server away: the win is on the machine's counter.
        var offline = new SceneTree(result.PathOf("played-offline.json"));
        // The win is read from the screen rather than written here, so the checks below follow
        // whatever the seed pays.
        long won = offline.Number(GameRun.WinLabel);
        Assert.True(won > 0, "the winning seed did not win");

        // Back: the win reached the server, and the board ranks the player among the twelve (ties share a rank).
        var account = ReadAccountFile(dataDir)!.Value;
        Assert.Empty(account.GetProperty("pendingScores").EnumerateObject());
        string token = account.GetProperty("token").GetString()!;
        var board = Send(http, HttpMethod.Get, server.Url + "/v1/boards/leaderboard_total_wins?period=all", token);
        Assert.Equal(won, board.GetProperty("you").GetProperty("score").GetInt64());
        // One plus the number of seeded totals above the win: a win of 5 has 6 to 12 above it,
        // seven totals, and so ranks 8, level with "Seeded 05". A win of 12 or more ranks 1. The
        // 13 below is the twelve plus the player.
        long rank = 1 + Enumerable.Range(1, 12).Count(s => s > won);
        var after = new SceneTree(result.PathOf("board-after.json"));
        Assert.Equal($"#{rank} of 13", after.First(Board + "/Rows/Standing").Text);
        var own = after.First(Board + "/Rows/You");
        Assert.Equal("Lucky Lou", after.All(Board + "/Rows/You/Name").Single().Text);
        Assert.Equal(won.ToString("N0", CultureInfo.InvariantCulture), after.All(Board + "/Rows/You/Score").Single().Text);
        Assert.NotNull(own);
        foreach (var shot in new[] { "signin", "board-before", "played-offline", "board-after" })
        {
            var picture = new Picture(result.PathOf(shot + ".png"));
            Assert.Equal((640, 1136), (picture.Width, picture.Height));
        }
        // With QUIB_KEEP_SHOTS set to a folder the pictures are copied there for viewing,
        // replacing those of an earlier run; when it is unset or empty nothing is copied.
        string keep = Environment.GetEnvironmentVariable("QUIB_KEEP_SHOTS") ?? "";
        if (keep.Length > 0)
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in new[] { "signin", "board-before", "played-offline", "board-after" })
                File.Copy(result.PathOf(shot + ".png"), Path.Combine(keep, "window-" + shot + ".png"), overwrite: true);
        }
    }
    /// <summary>
    /// Takes one account through its life in a single script: sign-in, refused rename, accepted
    /// rename, Escape twice, deletion. The refused name differs from the existing player's only in
    /// letter case, so the refusal also shows that names are compared without regard to case.
    /// </summary>
    [Fact]
    public void In_the_window_the_player_renames_the_account_Escape_answers_the_question_then_closes_the_screen_and_a_confirmed_deletion_ends_the_account()
    {
        const string Account = "BannerView/OnlineAccount/Popup";
        const string Question = "BannerView/ConfirmBG/Popup";
        using var serverData = new TempFolder("quib-services-data-");
        using var gameData = new TempFolder("quib-online-game-");
        using var server = new ServicesServerProcess(serverData.Path);
        server.Start();
        using var http = new HttpClient();
        string seeded = Send(http, HttpMethod.Post, server.Url + "/v1/accounts", body: new { name = "Taken Tess" }).GetProperty("token").GetString()!;

        string dataDir = Path.Combine(gameData.Path, "data");
        var app = App.Start(display.Name,
        [
            "wait 30f",
            "press GameView/GameView/Button Box/Leaderboard",
            "wait 15f",
            "type Lucky Lou",
            "key enter",
            "wait 2s",
            $"press {Board}/Account",
            "wait 10f",
            "type taken tess",
            "key enter",
            "wait 2s",
            "dump {dir}/refused.json",
            "type Lou the Lucky",
            "key enter",
            "wait 2s",
            "screenshot {dir}/account.png",
            "dump {dir}/renamed.json",
            $"press {Account}/Delete",
            "wait 10f",
            "screenshot {dir}/confirm.png",
            "key escape",
            "wait 10f",
            "dump {dir}/question-escaped.json",
            "key escape",
            "wait 10f",
            "dump {dir}/account-escaped.json",
            $"press {Board}/Account",
            "wait 10f",
            $"press {Account}/Delete",
            "wait 10f",
            $"press {Question}/Ok",
            "wait 2s",
            "screenshot {dir}/deleted.png",
            "dump {dir}/deleted.json",
            "quit",
        ],
        ["--data-dir", dataDir, "--screen", "640x1136", "--dpi", "160", "--mute", "--game-services-url", server.Url],
        standardArgs: false);
        AppResult result;
        string token;
        try
        {
            WaitFor(() => File.Exists(Path.Combine(app.Folder, "renamed.json")), app, "the rename");
            // The token has to be read before the script confirms the deletion, as the file holds
            // null for it afterwards. It is needed below to show that the server no longer accepts
            // it.
            token = ReadAccountFile(dataDir)!.Value.GetProperty("token").GetString()!;
            result = app.Finish(90);
        }
        catch
        {
            app.Kill();
            throw;
        }
        using var _ = result;
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");

        Assert.Equal("That name is taken. Try another one.", new SceneTree(result.PathOf("refused.json")).First(Account + "/Status").Text);
        var renamed = new SceneTree(result.PathOf("renamed.json"));
        Assert.Equal("Lou the Lucky", renamed.First(Account + "/Name").Text);
        var questionEscaped = new SceneTree(result.PathOf("question-escaped.json"));
        // The first Escape must remove the question and leave the account screen; the second
        // removes the account screen and leaves the board.
        Assert.Empty(questionEscaped.All(Question));
        Assert.NotEmpty(questionEscaped.All(Account));
        var accountEscaped = new SceneTree(result.PathOf("account-escaped.json"));
        Assert.Empty(accountEscaped.All(Account));
        Assert.NotEmpty(accountEscaped.All(Board));

        // Deleted: the screens are gone, the game says so, and the server's board has only the other player.
        var deleted = new SceneTree(result.PathOf("deleted.json"));
        Assert.Empty(deleted.All(Board));
        Assert.Equal("Your account and everything of it are deleted.", deleted.First("BannerView/Confirm/Popup/Body").Text);
        // The property stays in the file with a JSON null; GetProperty would throw if it had been
        // removed instead.
        Assert.Equal(JsonValueKind.Null, ReadAccountFile(dataDir)!.Value.GetProperty("token").ValueKind);
        // Built by hand because Send fails on a status that is not a success, and here 401 is the
        // expected answer.
        using (var gone = new HttpRequestMessage(HttpMethod.Get, server.Url + "/v1/account"))
        {
            gone.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            Assert.Equal(HttpStatusCode.Unauthorized, http.Send(gone).StatusCode);
        }
        // The other player's token still works, so the deletion left that account alone.
        Assert.Equal("Taken Tess", Send(http, HttpMethod.Get, server.Url + "/v1/account", seeded).GetProperty("name").GetString());
        foreach (var shot in new[] { "account", "confirm", "deleted" })
        {
            var picture = new Picture(result.PathOf(shot + ".png"));
            Assert.Equal((640, 1136), (picture.Width, picture.Height));
        }
        string keep = Environment.GetEnvironmentVariable("QUIB_KEEP_SHOTS") ?? "";
        if (keep.Length > 0)
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in new[] { "account", "confirm", "deleted" })
                File.Copy(result.PathOf(shot + ".png"), Path.Combine(keep, "window-" + shot + ".png"), overwrite: true);
        }
    }
}
