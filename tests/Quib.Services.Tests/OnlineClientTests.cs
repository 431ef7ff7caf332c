/*
 * Plays the game's online client against a real server process-in-miniature on a loopback port:
 * sign-in, reports, boards, renaming, deletion and sign-out, with the server up, down or replaced.
 * A test starts the server, makes a client in a headless scene, and runs frames until the client's
 * state shows that an answer has arrived. The client folder, server folder, port and server clock
 * are shared within one test, so a second client or server stands for a restart that finds its
 * predecessor's files. A client is disposed before its successor is made on the same folder.
 */
using System.Net;
using Quib.Engine;
using Quib.Engine.Headless;
using Quib.Platform;

namespace Quib.Services.Tests;

/// <summary>The screens the game would draw: each call is noted, so a test sees what the player was shown.</summary>
internal sealed class NotedScreens : IOnlineServicesScreens
{
    /// <summary>
    /// Entries stay in call order, so a test that compares the whole list also proves that nothing
    /// else was shown in between.
    /// </summary>
    public List<string> Shown { get; } = [];

    public void ShowSignIn(IOnlineGameServices services) => Shown.Add("sign-in");

    public void ShowLeaderboard(IOnlineGameServices services, string leaderboardId) => Shown.Add("leaderboard " + leaderboardId);

    public void ShowAchievements(IOnlineGameServices services) => Shown.Add("achievements");

    /// <summary>
    /// Notes the title and not the id, so a test sees that the client looked the id up in the list
    /// it was given: achievement_triple_7 is noted as "unlocked Triple 7".
    /// </summary>
    public void ShowUnlocked(AchievementInfo achievement) => Shown.Add("unlocked " + achievement.Title);
}

/// <summary>
/// The game's online client against the real server on loopback (SQLite): the client runs in a headless
/// scene whose frames poll its calls, as the game's main thread does.
/// </summary>
public sealed class OnlineClientTests : IDisposable
{
    /// <summary>The achievements a game gives its services: the eight of this game, with their titles.</summary>
    private static readonly IReadOnlyList<AchievementInfo> Achievements =
    [
        new("achievement_super_quib", "Super Quib"),
        new("achievement_triple_wild", "Triple Wild"),
        new("achievement_triple_red_7", "Triple Red 7"),
        new("achievement_triple_purple_7", "Triple Purple 7"),
        new("achievement_triple_7", "Triple 7"),
        new("achievement_triple_3bar", "Triple 3-Bar"),
        new("achievement_triple_2bar", "Triple 2-Bar"),
        new("achievement_triple_1bar", "Triple 1-Bar"),
    ];

    private const string Board = "leaderboard_total_wins";
    /// <summary>
    /// Each client of a test gets this folder, which is how a later one finds the token, outbox and
    /// boards an earlier one stored.
    /// </summary>
    private readonly string _clientData = Directory.CreateTempSubdirectory("quib-client-").FullName;
    private readonly string _serverData = Directory.CreateTempSubdirectory("quib-server-").FullName;
    /// <summary>
    /// Picked once per test so that a restarted server comes back on the same URL. The client ties
    /// its token to the server that issued it, so a new port would look like another server.
    /// </summary>
    private readonly int _port = TestServer.FreePort();
    /// <summary>
    /// The server's clock stands still until a test advances it. The client reads the separate
    /// clock of its headless host, so moving one doesn't move the other.
    /// </summary>
    private readonly ManualTime _serverTime = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
    private readonly List<HeadlessHost> _hosts = [];
    /// <summary>
    /// Remembered so that Dispose can close clients a test left open, also after a failed
    /// assertion.
    /// </summary>
    private readonly List<OnlineGameServices> _clients = [];

    private string Url => $"http://127.0.0.1:{_port}";

    /// <summary>
    /// A second call within a test restarts the same server: same data folder, clock and port, so
    /// accounts made before are still there.
    /// </summary>
    private Task<TestServer> StartServerAsync() =>
        TestServer.StartAsync(new Dictionary<string, string?> { ["Services:DataFolder"] = _serverData }, _serverTime, _port);

    private (HeadlessHost Host, OnlineGameServices Client, NotedScreens Screens) NewClient(string? url = null)
    {
        // Starts at the same instant as the server's clock; from then on the two run apart.
        var host = new HeadlessHost(utcStart: new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        var screens = new NotedScreens();
        // Registered before the client is built on the same scene, so the screens are in place for
        // its first call.
        host.Scene.AddService<IOnlineServicesScreens>(screens);
        // Calls give up after three seconds, well inside the fifteen that FramesUntil waits, so a
        // test with the server away sees the failure and not its own deadline.
        var client = new OnlineGameServices(host.Scene, _clientData, new Uri(url ?? Url), Achievements, timeout: TimeSpan.FromSeconds(3));
        _hosts.Add(host);
        _clients.Add(client);
        return (host, client, screens);
    }

    /// <summary>The client is used from the thread that first called it, as the game's main thread: server calls here wait in place.</summary>
    private static T Run<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>Runs frames (answers come from workers in real time) until <paramref name="done"/> holds.</summary>
    private static void FramesUntil(HeadlessHost host, Func<bool> done, string what, double seconds = 15)
    {
        // The deadline is real time, because the answers come from worker threads and neither test
        // clock moves with them.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            // The condition is tested first, so no frame runs if it already holds, and a wait that
            // never ends fails by naming what was awaited.
            Assert.True(DateTime.UtcNow < until, "waited in vain for " + what);
            host.Frames(1);
            // Gives the workers real time to finish; without the pause the loop would spin through
            // frames faster than a loopback call can answer.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Makes a new account through the same prompt a player uses. It needs a running server, a free
    /// name and no stored token, and it leaves one "sign-in" in the noted screens, which later
    /// comparisons have to count.
    /// </summary>
    private (HeadlessHost, OnlineGameServices, NotedScreens) SignedIn(string name)
    {
        var (host, client, screens) = NewClient();
        var statuses = new List<SignInStatus>();
        client.Authenticate(SignInInteractivity.CanPromptAlways, statuses.Add);
        client.SubmitName(name);
        FramesUntil(host, () => statuses.Count > 0, "the sign-in");
        // Comparing the whole list proves that the callback came once and with success.
        Assert.Equal([SignInStatus.Success], statuses);
        return (host, client, screens);
    }

    [Fact]
    public void The_player_signs_in_with_a_typed_name_the_refusal_in_words_and_the_next_start_signs_in_silently()
    {
        using var server = Run(StartServerAsync());
        // Takes the name beforehand, so that typing it in another case below is refused.
        Run(server.NewPlayerAsync("Lucky Lou"));
        var (host, client, screens) = NewClient();
        var statuses = new List<SignInStatus>();
        client.Authenticate(SignInInteractivity.NoPrompt, statuses.Add);
        // No frame has run yet, so without a stored token the silent attempt answers within the
        // call itself.
        Assert.Equal([SignInStatus.NotAuthenticated], statuses);
        client.Authenticate(SignInInteractivity.CanPromptAlways, statuses.Add);
        Assert.Equal(["sign-in"], screens.Shown);

        // One refusal for each kind of reason: taken apart from its case, too short with one
        // character, and holding an invisible direction override.
        foreach (var (typed, refusal) in new[] { ("lucky lou", "That name is taken. Try another one."), ("x", "A name is 3 to 20 characters."), ("Evil\u202Eman", "A name may not contain invisible or control characters.") })
        {
            client.SubmitName(typed);
            Assert.True(client.SignInBusy);
            FramesUntil(host, () => !client.SignInBusy, "the answer to " + typed);
            Assert.Equal(refusal, client.SignInRefusal);
            Assert.False(client.IsAuthenticated);
        }
        client.SubmitName("Lucky Lucy");
        FramesUntil(host, () => client.IsAuthenticated, "the sign-in");
        // The three refusals did not reach the callback: it hears only the end of a sign-in, and a
        // refused name leaves the prompt open for another try.
        Assert.Equal([SignInStatus.NotAuthenticated, SignInStatus.Success], statuses);
        Assert.Equal("Lucky Lucy", client.PlayerName);
        Assert.Null(client.SignInRefusal);
        // Brings the account file up to date on the disk before its permissions are read.
        client.Flush();
        // The file holds the token, so only its owner may read or write it. Windows has no Unix
        // modes and the call would throw there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(client.FilePath));

        // The next start, with the server away: the stored token signs in at once, and nothing waits.
        server.Dispose();
        client.Dispose();
        var (_, again, againScreens) = NewClient();
        var silent = new List<SignInStatus>();
        again.Authenticate(SignInInteractivity.NoPrompt, silent.Add);
        // Neither a frame nor a server was needed, so the success can come only from what the
        // first client stored.
        Assert.Equal([SignInStatus.Success], silent);
        Assert.Equal("Lucky Lucy", again.PlayerName);
        Assert.Empty(againScreens.Shown);
    }

    [Fact]
    public void A_cancelled_sign_in_ends_with_no_account_and_a_later_tap_asks_again()
    {
        using var server = Run(StartServerAsync());
        var (host, client, screens) = NewClient();
        var statuses = new List<SignInStatus>();
        client.Authenticate(SignInInteractivity.CanPromptAlways, statuses.Add);
        client.CancelSignIn();
        // The cancellation is reported within the call, before a frame has run.
        Assert.Equal([SignInStatus.Canceled], statuses);
        host.Frames(3);
        client.Authenticate(SignInInteractivity.CanPromptAlways, statuses.Add);
        // The second prompt shows that a cancelled attempt leaves nothing behind that would block
        // a new one.
        Assert.Equal(["sign-in", "sign-in"], screens.Shown);
        Assert.False(client.IsAuthenticated);
    }

    [Fact]
    public void Reports_made_while_the_server_is_down_are_kept_across_a_restart_and_taken_once_when_it_is_back()
    {
        string token;
        // Leaving this block stops the server but keeps its data folder, so the account made here
        // exists again when the server is started later.
        using (var server = Run(StartServerAsync()))
        {
            var (host0, client0, _) = SignedIn("Patient Pat");
            client0.Flush();
            // Read from the client's own file, so the test can question the server as this player
            // once the client is gone.
            token = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(client0.FilePath)).RootElement.GetProperty("token").GetString()!;
            client0.Dispose();
        }
        // The account ages by an hour on the server's clock; without it the scores sent later
        // would be refused as rising too fast.
        _serverTime.Advance(TimeSpan.FromHours(1));

        // Server away: the game plays on, its reports go into the outbox.
        var (host, client, screens) = NewClient();
        client.Authenticate(SignInInteractivity.NoPrompt, _ => { });
        var completions = new List<bool>();
        client.ReportScore(4200, Board, completions.Add);
        client.ReportProgress("achievement_triple_7", 100, completions.Add);
        // The same unlock again on purpose: it must complete like the first but add neither an
        // outbox entry nor a second notice.
        client.ReportProgress("achievement_triple_7", 100, completions.Add);
        FramesUntil(host, () => client.ServerUnreachable, "the failed call");
        FramesUntil(host, () => completions.Count == 3, "the outbox on the disk");
        // The server has taken nothing yet, so true here means that the report is kept, not that
        // it has been delivered.
        Assert.Equal([true, true, true], completions);
        // Three reports make two entries: the score, and the achievement once.
        Assert.Equal(2, client.PendingCount);
        Assert.Equal(["unlocked Triple 7"], screens.Shown);
        client.Dispose();

        // A later start, the server still away, then back on its address.
        var (host2, client2, _) = NewClient();
        client2.Authenticate(SignInInteractivity.NoPrompt, _ => { });
        client2.ReportScore(5100, Board, null);
        host2.Frames(2);
        // Still two: the 5100 took the place of the stored 4200, since only the higher total
        // matters.
        Assert.Equal(2, client2.PendingCount);
        using var back = Run(StartServerAsync());
        // The client backs off between tries; its clock moves on as frames pass.
        FramesUntil(host2, () => { host2.Clock.Advance(TimeSpan.FromSeconds(1)); return client2.PendingCount == 0; }, "the outbox to empty");
        Assert.False(client2.ServerUnreachable);
        var board = Run(back.BoardAsync(token));
        // The board shows the higher of the two scores reported while the server was down.
        Assert.Equal(5100, board.Body.GetProperty("you").GetProperty("score").GetInt64());
        var achievements = Run(back.SendAsync(HttpMethod.Get, "/v1/achievements", token));
        // Exactly one achievement has an unlock time, so the doubled report did its work once and
        // touched no other.
        Assert.Single(achievements.Body.GetProperty("achievements").EnumerateArray(), a => a.GetProperty("unlockedAt").ValueKind != System.Text.Json.JsonValueKind.Null);
        // Nothing is left to send: a restart sends nothing again.
        client2.Dispose();
        var (_, client3, _) = NewClient();
        // The count is right before any sign-in, because the outbox is read back from the file.
        Assert.Equal(0, client3.PendingCount);
    }

    [Fact]
    public void A_score_the_server_finds_too_fast_is_kept_and_sent_again_when_the_server_says()
    {
        using var server = Run(StartServerAsync());
        // The account is made at the server's present instant, and that clock then stands still.
        var (host, client, _) = SignedIn("Quick Quinn");
        // The server's clock has not moved since the account was made: no spin has had time to pay.
        client.ReportScore(9000, Board, null);
        // Refused, and kept: frames pass, the report stays until the server's wait is over.
        for (int i = 0; i < 60; i++)
        {
            // Real time passes for the workers, about 300 ms in all, while the server's clock
            // stays put.
            host.Frames(1);
            Thread.Sleep(5);
        }
        Assert.Equal(1, client.PendingCount);
        // Both clocks have to move: the server's so that 9000 becomes possible, and the client's,
        // in the loop below, so that its wait before the next try runs out.
        _serverTime.Advance(TimeSpan.FromSeconds(30));
        FramesUntil(host, () => { host.Clock.Advance(TimeSpan.FromSeconds(1)); return client.PendingCount == 0; }, "the report to be taken");
    }

    [Fact]
    public void The_leaderboard_and_achievements_show_what_the_server_says_and_what_was_last_known_when_it_is_away()
    {
        using var server = Run(StartServerAsync());
        var seeded = new List<string>();
        for (int i = 0; i < 12; i++) seeded.Add(Run(server.NewPlayerAsync($"Seed {i:D2}")));
        _serverTime.Advance(TimeSpan.FromHours(1));
        // Seed 00 gets 1000, Seed 01 gets 2000, and so on up to 12000 for Seed 11; the ranks and
        // neighbours checked below follow from this ladder.
        for (int i = 0; i < 12; i++) Run(server.ReportAsync(seeded[i], 1000 * (i + 1)));
        Run(server.SendAsync(HttpMethod.Put, "/v1/achievements/achievement_triple_1bar", seeded[0]));
        var (host, client, screens) = SignedIn("Newcomer");
        // The newcomer signed up after the first hour had passed, so a second one is needed before
        // 5500 is accepted.
        _serverTime.Advance(TimeSpan.FromHours(1));
        client.ReportScore(5500, Board, null);
        client.ReportProgress("achievement_triple_1bar", 100, null);
        // The boards are asked for only after the reports are taken, or they might come back
        // without the newcomer.
        FramesUntil(host, () => client.PendingCount == 0, "the reports");

        client.ShowLeaderboardUI(Board);
        client.ShowAchievementsUI();
        Assert.Equal(["sign-in", "unlocked Triple 1-Bar", "leaderboard " + Board, "achievements"], screens.Shown);
        // The parts arrive as separate answers in no fixed order, so the wait names each one that
        // is checked or needed.
        FramesUntil(host, () => client.LastBoard("day")?.YourRank != null && client.LastAchievements != null && client.LastBoard("all") != null, "the boards");
        var all = client.LastBoard("all")!;
        Assert.Equal(13, all.Players);
        // Seven seeds, 05 to 11 with 6000 to 12000, stand above 5500, which makes the newcomer
        // eighth of thirteen.
        Assert.Equal(8, all.YourRank);
        Assert.Equal(5500, all.YourScore);
        Assert.Equal(10, all.Top.Count);
        Assert.Equal("Seed 11", all.Top[0].Name);
        // Three rows above and three below the player, whose own row is fourth and carries the You
        // mark.
        Assert.Equal(["Seed 07", "Seed 06", "Seed 05", "Newcomer", "Seed 04", "Seed 03", "Seed 02"], all.Around.Select(r => r.Name).ToArray());
        Assert.True(all.Around[3].You);
        var bar = client.LastAchievements!.Single(a => a.Id == "achievement_triple_1bar");
        Assert.NotNull(bar.UnlockedUtc);
        // Seed 00 and the newcomer have it, out of thirteen players on the server.
        Assert.Equal(2.0 / 13, bar.Share, 6);

        // The server goes away: the screens keep what was last known, also after a restart, and say the server is away.
        server.Dispose();
        client.Dispose();
        var (host2, client2, _) = NewClient();
        client2.Authenticate(SignInInteractivity.NoPrompt, _ => { });
        client2.ShowLeaderboardUI(Board);
        FramesUntil(host2, () => client2.ServerUnreachable, "the failed refresh");
        // The refresh has failed by now, so these values can only be the ones the first client
        // stored.
        Assert.Equal(8, client2.LastBoard("all")?.YourRank);
        Assert.Equal(2.0 / 13, client2.LastAchievements!.Single(a => a.Id == "achievement_triple_1bar").Share, 6);
    }

    [Fact]
    public void A_deleted_account_signs_the_game_out_and_its_token_never_goes_to_another_server()
    {
        using var server = Run(StartServerAsync());
        var (host, client, _) = SignedIn("Short Lived");
        client.Flush();
        string token = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(client.FilePath)).RootElement.GetProperty("token").GetString()!;
        // Deleted over plain HTTP behind the client's back, so the client still believes in its
        // token.
        Assert.Equal(HttpStatusCode.NoContent, (Run(server.SendAsync(HttpMethod.Delete, "/v1/account", token)).Status));
        // Asking for the board makes the client send the dead token; the server's refusal is what
        // signs it out.
        client.ShowLeaderboardUI(Board);
        FramesUntil(host, () => !client.IsAuthenticated, "the sign-out");
        Assert.Null(client.PlayerName);
        client.Dispose();

        // Signed in again, then pointed at another server: the token stays with the one that issued it.
        var (_, again, _) = SignedIn("Second Life");
        again.Dispose();
        using var other = Run(TestServer.StartAsync(new Dictionary<string, string?> { ["Services:DataFolder"] = Directory.CreateTempSubdirectory("quib-other-").FullName }));
        // Same client folder, other address: the stored token is found but belongs to the first
        // server, so the silent sign-in fails and the log says why.
        var (host3, elsewhere, _) = NewClient(other.BaseUrl);
        var statuses = new List<SignInStatus>();
        elsewhere.Authenticate(SignInInteractivity.NoPrompt, statuses.Add);
        Assert.Equal([SignInStatus.NotAuthenticated], statuses);
        Assert.Contains(host3.Log.Lines, l => l.Contains("is not sent there", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the token as it stands on the disk, flushing first so the file matches the client's
    /// state. Null means that the property is there but holds no string, as after a sign-out; a
    /// file without the property would throw.
    /// </summary>
    private static string? StoredToken(OnlineGameServices client)
    {
        client.Flush();
        var token = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(client.FilePath)).RootElement.GetProperty("token");
        return token.ValueKind == System.Text.Json.JsonValueKind.String ? token.GetString() : null;
    }

    [Fact]
    public void A_rename_the_server_refuses_is_told_in_words_and_one_it_takes_is_the_players_name_everywhere()
    {
        using var server = Run(StartServerAsync());
        Run(server.NewPlayerAsync("Taken Tess"));
        var (host, client, _) = SignedIn("Rename Me");
        string token = StoredToken(client)!;

        foreach (var (asked, refusal) in new[] { ("taken tess", "That name is taken. Try another one."), ("ab", "A name is 3 to 20 characters.") })
        {
            client.Rename(asked);
            // Asked, not waited for: the answer comes in a later frame.
            Assert.True(client.AccountBusy);
            FramesUntil(host, () => !client.AccountBusy, "the answer to " + asked);
            Assert.Equal(refusal, client.AccountNotice);
            // The old name stays until the server has agreed to the new one.
            Assert.Equal("Rename Me", client.PlayerName);
        }

        client.Rename("Renamed Rita");
        FramesUntil(host, () => !client.AccountBusy, "the rename");
        Assert.Equal("Renamed Rita", client.PlayerName);
        Assert.Equal("Your name is now Renamed Rita.", client.AccountNotice);
        // Asked of the server directly, so the new name is not just the client's own belief.
        Assert.Equal("Renamed Rita", Run(server.SendAsync(HttpMethod.Get, "/v1/account", token)).Body.GetProperty("name").GetString());
        // Kept for the next start.
        client.Dispose();
        var (_, again, _) = NewClient();
        // Known before any sign-in, so it comes from the stored file.
        Assert.Equal("Renamed Rita", again.PlayerName);
    }

    [Fact]
    public void Deleting_the_account_removes_the_player_from_the_board_and_forgets_the_token_the_outbox_and_the_boards()
    {
        using var server = Run(StartServerAsync());
        string other = Run(server.NewPlayerAsync("Staying Sam"));
        _serverTime.Advance(TimeSpan.FromHours(1));
        Run(server.ReportAsync(other, 1000));
        var (host, client, _) = SignedIn("Doomed Dan");
        string token = StoredToken(client)!;
        _serverTime.Advance(TimeSpan.FromHours(1));
        client.ReportScore(2000, Board, null);
        client.ShowLeaderboardUI(Board);
        // Rank 1 comes from 2000 against the other player's 1000. Waiting for the rank as well as
        // the empty outbox makes sure that the board held below is one with the score in it.
        FramesUntil(host, () => client.PendingCount == 0 && client.LastBoard("all")?.YourRank == 1, "the report and the board");
        Assert.Equal(2, Run(server.BoardAsync(other)).Body.GetProperty("players").GetInt64());
        // A report the server will not take yet stays in the outbox.
        client.ReportScore(900_000_000, Board, null);
        for (int i = 0; i < 40; i++)
        {
            host.Frames(1);
            Thread.Sleep(5);
        }
        Assert.Equal(1, client.PendingCount);

        client.DeleteAccount();
        Assert.True(client.AccountBusy);
        // Asking is not enough: the player stays signed in until the server has confirmed the
        // deletion.
        Assert.True(client.IsAuthenticated);
        FramesUntil(host, () => !client.AccountBusy, "the deletion");
        Assert.Equal(OnlineGameServices.AccountDeleted, client.AccountNotice);
        Assert.False(client.IsAuthenticated);
        Assert.Null(client.PlayerName);
        // The refused report is dropped with the account, for there is no longer anyone to send it
        // for.
        Assert.Equal(0, client.PendingCount);
        Assert.Null(client.LastBoard("all"));
        // The file still exists, but its token is null.
        Assert.Null(StoredToken(client));

        var board = Run(server.BoardAsync(other)).Body;
        Assert.Equal(1, board.GetProperty("players").GetInt64());
        Assert.Equal(["Staying Sam"], board.GetProperty("top").EnumerateArray().Select(r => r.GetProperty("name").GetString()!).ToArray());
        // The token was copied before the deletion, so this proves that the server refuses it and
        // not merely that the client forgot it.
        Assert.Equal(HttpStatusCode.Unauthorized, Run(server.SendAsync(HttpMethod.Get, "/v1/account", token)).Status);

        // The next start signs in silently with nothing: the dead token is not used again.
        client.Dispose();
        var (host2, again, screens) = NewClient();
        var statuses = new List<SignInStatus>();
        again.Authenticate(SignInInteractivity.NoPrompt, statuses.Add);
        Assert.Equal([SignInStatus.NotAuthenticated], statuses);
        Assert.Equal(0, again.PendingCount);
        // A few frames give a late sign-in prompt the chance to show before the list is checked.
        host2.Frames(5);
        Assert.Empty(screens.Shown);
    }

    [Fact]
    public void A_deletion_with_the_server_away_forgets_nothing_and_says_it_cannot_be_done_now()
    {
        var server = Run(StartServerAsync());
        var (host, client, _) = SignedIn("Offline Olly");
        string token = StoredToken(client)!;
        // Stopped by hand and not at the end of the test, because the same port is needed again
        // below.
        server.Dispose();

        client.DeleteAccount();
        FramesUntil(host, () => !client.AccountBusy, "the failed deletion");
        Assert.Equal(OnlineGameServices.DeleteUnreachable, client.AccountNotice);
        Assert.True(client.IsAuthenticated);
        Assert.Equal("Offline Olly", client.PlayerName);
        // An unanswered deletion must leave the token alone, or the player could neither use nor
        // delete an account that still exists.
        Assert.Equal(token, StoredToken(client));
        client.Rename("Never Renamed");
        FramesUntil(host, () => !client.AccountBusy, "the failed rename");
        Assert.Equal(OnlineGameServices.RenameUnreachable, client.AccountNotice);
        Assert.Equal("Offline Olly", client.PlayerName);

        // Back on its address: asked again, the server deletes it at once, whatever the back-off said.
        using var back = Run(StartServerAsync());
        // The same client asks again without a new sign-in, and the test does not push its clock
        // forward as it does for the outbox.
        client.DeleteAccount();
        FramesUntil(host, () => !client.AccountBusy, "the deletion");
        Assert.Equal(OnlineGameServices.AccountDeleted, client.AccountNotice);
        Assert.Equal(HttpStatusCode.Unauthorized, Run(back.SendAsync(HttpMethod.Get, "/v1/account", token)).Status);
    }

    [Fact]
    public void Signing_out_forgets_the_token_here_at_once_and_leaves_the_account_on_the_server()
    {
        using var server = Run(StartServerAsync());
        var (host, client, _) = SignedIn("Leaving Lee");
        string token = StoredToken(client)!;
        client.ShowLeaderboardUI(Board);
        // Called while the board request may still be on its way, and checked without a frame:
        // forgetting doesn't wait for the server.
        client.SignOut();
        Assert.False(client.IsAuthenticated);
        Assert.Null(client.PlayerName);
        Assert.Null(StoredToken(client));
        // The board asked for before the sign-out is not kept for a player who is no longer here.
        host.Frames(30);
        Assert.Null(client.LastBoard("all"));
        // The copied token still works, which is the difference between signing out and deleting.
        Assert.Equal(HttpStatusCode.OK, Run(server.SendAsync(HttpMethod.Get, "/v1/account", token)).Status);
        var statuses = new List<SignInStatus>();
        client.Authenticate(SignInInteractivity.NoPrompt, statuses.Add);
        Assert.Equal([SignInStatus.NotAuthenticated], statuses);
    }

    [Fact]
    public void A_damaged_account_file_is_set_aside_and_the_game_starts_signed_out()
    {
        // Cut off before the closing brace, as after a broken write, and with a number where the
        // token should be a string.
        File.WriteAllText(Path.Combine(_clientData, "onlineservices.json"), "{\"version\":1,\"token\":42");
        var (host, client, _) = NewClient();
        var statuses = new List<SignInStatus>();
        client.Authenticate(SignInInteractivity.NoPrompt, statuses.Add);
        Assert.Equal([SignInStatus.NotAuthenticated], statuses);
        // The pattern allows for an ending after "damaged"; there must be exactly one such file,
        // so the damaged content is kept and not overwritten.
        Assert.Single(Directory.GetFiles(_clientData, "onlineservices.json.damaged*"));
        Assert.Contains(host.Log.Lines, l => l.Contains("set aside", StringComparison.Ordinal));
    }

    /// <summary>
    /// Clients go first because they may still write to their folder, then the pooled SQLite
    /// connections, which hold the database open, and the folders last. Many tests have already
    /// disposed their clients, so a client must bear being disposed twice. A folder that is still
    /// in use is left behind and doesn't fail the test.
    /// </summary>
    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var d in new[] { _clientData, _serverData })
        {
            try
            {
                Directory.Delete(d, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
