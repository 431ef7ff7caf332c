using BenchmarkDotNet.Attributes;
using Quib.Engine;
using Quib.Platform;

namespace Quib.Bench;

/// <summary>
/// Frames with the online services' screens open, on the real client: the leaderboard showing what was
/// last known (a board of ten rows and the rows around the player) with the server away, the account
/// screen over it with a typed name and its caret blinking, and the sign-in screen with its caret blinking. The client's server is a closed loopback port and the clock
/// stands still, so after its first failed try the client backs off for the whole run: steady frames,
/// which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class OnlineServicesBenchmarks
{
    private const string Leaderboard = "GameView/GameView/Button Box/Leaderboard";

    private readonly List<string> _folders = [];
    private readonly List<OnlineGameServices> _clients = [];
    private WindowlessGame _board = null!;
    private WindowlessGame _signIn = null!;
    private WindowlessGame _account = null!;

    private WindowlessGame Game(bool signedIn)
    {
        var folder = Directory.CreateTempSubdirectory("quib-bench-online-").FullName;
        _folders.Add(folder);
        if (signedIn) File.WriteAllText(Path.Combine(folder, "onlineservices.json"), KnownBoard);
        return new WindowlessGame(services: scene =>
        {
            var client = new OnlineGameServices(scene, folder, new Uri("http://127.0.0.1:9/"), Quib.Game.GameServicesCatalog.Achievements, timeout: TimeSpan.FromSeconds(2));
            _clients.Add(client);
            scene.AddService<IGameServices>(client);
            scene.AddService<IOnlineGameServices>(client);
        });
    }

    private static void Press(WindowlessGame game, string path)
    {
        var at = game.Scene.Find(path)!.WorldRect.Center;
        game.Scene.Pointer.Down(at);
        game.Scene.Pointer.Up(at);
    }

    /// <summary>Waits, in frames and real time, until the client's first call has failed.</summary>
    private static void Settle(WindowlessGame game, OnlineGameServices client)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!client.ServerUnreachable && DateTime.UtcNow < until)
        {
            game.Frame();
            Thread.Sleep(5);
        }
        game.Frames(120);
    }

    [GlobalSetup]
    public void Setup()
    {
        _board = Game(signedIn: true);
        Press(_board, Leaderboard);
        Settle(_board, _clients[^1]);
        if (_board.Scene.Find("BannerView/OnlineLeaderboard/Popup/Rows/You") == null) throw new InvalidOperationException("the board did not show the player's row");

        _account = Game(signedIn: true);
        Press(_account, Leaderboard);
        Settle(_account, _clients[^1]);
        Press(_account, "BannerView/OnlineLeaderboard/Popup/Account");
        foreach (char c in "Lou") _account.Scene.Text.Type(c);
        _account.Frames(120);
        if (_account.Scene.Find("BannerView/OnlineAccount/Popup/Field") == null) throw new InvalidOperationException("the account screen did not open");

        _signIn = Game(signedIn: false);
        Press(_signIn, Leaderboard);
        foreach (char c in "Lucky Lou") _signIn.Scene.Text.Type(c);
        _signIn.Frames(120);
        if (_signIn.Scene.Find("BannerView/OnlineSignIn") == null) throw new InvalidOperationException("the sign-in screen did not open");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var c in _clients) c.Dispose();
        _board.Dispose();
        _signIn.Dispose();
        _account.Dispose();
        foreach (var f in _folders) Directory.Delete(f, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void LeaderboardFrame() => _board.Frame();

    [Benchmark]
    public void SignInFrame() => _signIn.Frame();

    [Benchmark]
    public void AccountFrame() => _account.Frame();

    private static string Row(long rank, string name, long score, bool you) =>
        $"{{\"rank\":{rank},\"name\":\"{name}\",\"score\":{score},\"you\":{(you ? "true" : "false")}}}";

    private static readonly string KnownBoard = "{\"version\":1,\"server\":\"http://127.0.0.1:9/\",\"token\":\"" + new string('A', 43) +
        "\",\"name\":\"Lucky Lou\",\"pendingScores\":{},\"pendingUnlocks\":[],\"unlocked\":{},\"boards\":{\"all\":{\"players\":56789,\"you\":{\"rank\":1234,\"score\":12}," +
        "\"top\":[" + string.Join(",", Enumerable.Range(1, 10).Select(i => Row(i, "Top " + i, 100_000 - i, false))) + "]," +
        "\"around\":[" + Row(1233, "Ahead", 13, false) + "," + Row(1234, "Lucky Lou", 12, true) + "," + Row(1235, "Behind", 11, false) + "]," +
        "\"fetchedAt\":\"2026-12-23T11:58:00Z\"}},\"achievements\":null}";
}
