using Quib.Engine;
using Quib.Platform;

namespace Quib.Game.Tests;

/// <summary>
/// The online services as the screens see them, answered by the test: a sign-in waits until the test
/// accepts or refuses the name, and the boards and achievements are what the test says the server sent.
/// </summary>
internal sealed class OnlineStandIn : IOnlineGameServices
{
    private readonly List<Action<SignInStatus>> _waiting = [];
    private readonly Dictionary<string, BoardSnapshot> _boards = new(StringComparer.Ordinal);

    public bool IsAuthenticated { get; set; }
    public string? PlayerName { get; set; }
    public bool ServerUnreachable { get; set; }
    public int Version { get; private set; }
    public IReadOnlyList<AchievementInfo> Achievements => LocalGameServices.DefaultAchievements;
    public IReadOnlyList<AchievementStanding>? LastAchievements { get; set; }
    public bool SignInBusy { get; private set; }
    public string? SignInRefusal { get; private set; }
    public List<string> Submitted { get; } = [];
    public List<SignInStatus> Finished { get; } = [];
    public List<string> Refreshed { get; } = [];

    public void Changed() => Version++;

    public void SetBoard(BoardSnapshot board)
    {
        _boards[board.Period] = board;
        Changed();
    }

    public BoardSnapshot? LastBoard(string period) => _boards.GetValueOrDefault(period);

    public void Authenticate(SignInInteractivity mode, Action<SignInStatus> completion)
    {
        if (IsAuthenticated)
        {
            completion(SignInStatus.Success);
            return;
        }
        if (mode == SignInInteractivity.NoPrompt)
        {
            completion(SignInStatus.NotAuthenticated);
            return;
        }
        _waiting.Add(completion);
        Scene.FindService<IOnlineServicesScreens>()!.ShowSignIn(this);
    }

    public Scene Scene { get; set; } = null!;

    public void SubmitName(string name)
    {
        Submitted.Add(name);
        SignInBusy = true;
        SignInRefusal = null;
        Changed();
    }

    /// <summary>The server's answer to the name sent: a refusal in words, or null to accept it.</summary>
    public void Answer(string? refusal)
    {
        SignInBusy = false;
        if (refusal != null)
        {
            SignInRefusal = refusal;
            Changed();
            return;
        }
        IsAuthenticated = true;
        PlayerName = Submitted[^1];
        Changed();
        Finish(SignInStatus.Success);
    }

    public void CancelSignIn() => Finish(SignInStatus.Canceled);

    private void Finish(SignInStatus status)
    {
        Finished.Add(status);
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var c in waiting) c(status);
    }

    public void ShowLeaderboardUI(string leaderboardId) => Scene.FindService<IOnlineServicesScreens>()!.ShowLeaderboard(this, leaderboardId);
    public void ShowAchievementsUI() => Scene.FindService<IOnlineServicesScreens>()!.ShowAchievements(this);
    public void RefreshBoard(string period) => Refreshed.Add(period);
    public void RefreshAchievements() => Refreshed.Add("achievements");
    public void ReportProgress(string achievementId, double progress, Action<bool>? completion) { }
    public void ReportScore(long score, string leaderboardId, Action<bool>? completion) { }
}

/// <summary>The game's screens of the online services: the typed name, the boards and the achievements.</summary>
public class OnlineScreensTests
{
    private const string Leaderboard = SpinScript.Buttons + "Leaderboard";
    private const string SignIn = "BannerView/OnlineSignIn/Popup";
    private const string Board = "BannerView/OnlineLeaderboard/Popup";
    private const string AchievementsScreen = "BannerView/OnlineAchievements/Popup";

    private static (GameHarness Game, OnlineStandIn Services) Start(bool signedIn = false)
    {
        var services = new OnlineStandIn { IsAuthenticated = signedIn, PlayerName = signedIn ? "Lucky Lou" : null };
        var h = new GameHarness(services: services);
        services.Scene = h.Scene;
        h.Scene.AddService<IOnlineGameServices>(services);
        h.Start();
        return (h, services);
    }

    private static string Text(GameHarness h, string path) => h.Scene.Find(path)?.GetComponent<Label>()?.Text
        ?? throw new Xunit.Sdk.XunitException("no label at " + path);

    private static void Type(GameHarness h, string text)
    {
        foreach (char c in text) h.Scene.Text.Type(c);
        h.Host.Frames(1);
    }

    [Fact]
    public void The_player_types_a_name_sees_the_servers_refusal_in_words_and_is_signed_in_with_the_next()
    {
        var (h, services) = Start();
        h.Host.Press(Leaderboard);
        h.Host.Frames(1);
        Assert.NotNull(h.Scene.Find(SignIn));

        Type(h, "Lucky Loo");
        h.Scene.Text.Press(TextKey.Backspace);
        Type(h, "u");
        Assert.Equal("Lucky Lou", Text(h, SignIn + "/Field/Name").TrimEnd('|'));
        h.Scene.Text.Press(TextKey.Enter);
        h.Host.Frames(1);
        Assert.Equal(["Lucky Lou"], services.Submitted);
        Assert.Equal("Signing in…", Text(h, SignIn + "/Status"));

        services.Answer("That name is taken. Try another one.");
        h.Host.Frames(1);
        Assert.Equal("That name is taken. Try another one.", Text(h, SignIn + "/Status"));
        Assert.NotNull(h.Scene.Find(SignIn));

        Type(h, " 2");
        h.Host.Press(SignIn + "/SignIn");
        services.Answer(null);
        h.Host.Frames(2);
        Assert.Equal(["Lucky Lou", "Lucky Lou 2"], services.Submitted);
        // Signed in: the sign-in screen goes and the board the player asked for opens.
        Assert.Null(h.Scene.Find(SignIn));
        Assert.NotNull(h.Scene.Find(Board));
        Assert.Null(h.Scene.Text.Focus);
    }

    [Fact]
    public void A_name_is_cut_at_twenty_characters_an_empty_one_is_not_sent_and_escape_cancels()
    {
        var (h, services) = Start();
        h.Host.Press(Leaderboard);
        h.Host.Frames(1);
        h.Scene.Text.Press(TextKey.Enter);
        h.Host.Frames(1);
        Assert.Empty(services.Submitted);
        Assert.Equal("Type a name first.", Text(h, SignIn + "/Status"));
        // Control characters never reach the field.
        Type(h, "\u0007\u001b" + new string('x', 30));
        Assert.Equal(new string('x', Game.ONLINE_NAME_MAX), Text(h, SignIn + "/Field/Name").TrimEnd('|'));

        h.Scene.Text.Press(TextKey.Escape);
        h.Host.Frames(1);
        Assert.Equal([SignInStatus.Canceled], services.Finished);
        Assert.Null(h.Scene.Find(SignIn));
        Assert.Null(h.Scene.Find(Board));
        Assert.Null(h.Scene.Text.Focus);
        // Typing with no field open does nothing.
        Type(h, "abc");
    }

    private static BoardSnapshot BigBoard(string period, long players, long yourRank) => new(period, players, yourRank, 12,
        Enumerable.Range(1, 10).Select(i => new BoardRowInfo(i, "Top " + i, 100_000 - i, false)).ToList(),
        [new(yourRank - 1, "Just Ahead", 13, false), new(yourRank, "Lucky Lou", 12, true), new(yourRank + 1, "Just Behind", 11, false)],
        new DateTime(2026, 12, 23, 11, 58, 0, DateTimeKind.Utc));

    [Fact]
    public void The_board_shows_the_top_ten_the_players_rank_of_all_and_the_rows_around_after_a_gap()
    {
        var (h, services) = Start(signedIn: true);
        services.SetBoard(BigBoard("all", 56_789, 1_234));
        h.Host.Press(Leaderboard);
        h.Host.Frames(1);

        Assert.Equal("#1,234 of 56,789", Text(h, Board + "/Rows/Standing"));
        Assert.Equal("Top 1", Text(h, Board + "/Rows/Row 1/Name"));
        Assert.Equal("99,999", Text(h, Board + "/Rows/Row 1/Score"));
        Assert.Equal("#10", Text(h, Board + "/Rows/Row 10/Rank"));
        Assert.NotNull(h.Scene.Find(Board + "/Rows/Gap"));
        Assert.Equal("Lucky Lou", Text(h, Board + "/Rows/You/Name"));
        Assert.Equal("#1,234", Text(h, Board + "/Rows/You/Rank"));
        Assert.NotNull(h.Scene.Find(Board + "/Rows/You/Highlight"));
        Assert.Equal("56,789 players on the board", Text(h, Board + "/Rows/Footer"));

        // Today's tab, before its answer is in, then with it; and the server away.
        h.Host.Press(Board + "/Tab Today");
        h.Host.Frames(1);
        Assert.Equal("Loading…", Text(h, Board + "/Rows/Standing"));
        services.SetBoard(new BoardSnapshot("day", 3, null, null, [new(1, "Early Bird", 50, false)], [], new DateTime(2026, 12, 23, 11, 58, 0, DateTimeKind.Utc)));
        h.Host.Frames(1);
        Assert.Equal("You are not on this board yet.", Text(h, Board + "/Rows/Standing"));
        Assert.Null(h.Scene.Find(Board + "/Rows/You"));
        services.ServerUnreachable = true;
        services.Changed();
        h.Host.Frames(1);
        Assert.Equal(Game.ONLINE_UNREACHABLE + " As of 23 Dec 11:58 UTC.", Text(h, Board + "/Rows/Footer"));
        Assert.Equal("Early Bird", Text(h, Board + "/Rows/Row 1/Name"));
    }

    [Fact]
    public void The_achievements_show_when_each_was_unlocked_and_the_share_of_players_who_have_it()
    {
        var (h, services) = Start(signedIn: true);
        services.LastAchievements =
        [
            new("achievement_super_quib", null, 0),
            new("achievement_triple_wild", new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc), 0.125),
            new("achievement_triple_red_7", null, 0.00004),
            new("achievement_triple_1bar", null, 0.5),
        ];
        services.ShowAchievementsUI();
        h.Host.Frames(1);
        Assert.Equal("Super Quib", Text(h, AchievementsScreen + "/Rows/Achievement 1/Name"));
        Assert.Equal("Locked", Text(h, AchievementsScreen + "/Rows/Achievement 1/When"));
        Assert.Equal("no one yet", Text(h, AchievementsScreen + "/Rows/Achievement 1/Share"));
        Assert.Equal("Unlocked 24 Dec 2026", Text(h, AchievementsScreen + "/Rows/Achievement 2/When"));
        Assert.Equal("13 % of players", Text(h, AchievementsScreen + "/Rows/Achievement 2/Share"));
        Assert.Equal("< 0.01 % of players", Text(h, AchievementsScreen + "/Rows/Achievement 3/Share"));
        Assert.Equal("50 % of players", Text(h, AchievementsScreen + "/Rows/Achievement 8/Share"));
        // Not in the server's answer: no share to show.
        Assert.Equal("", Text(h, AchievementsScreen + "/Rows/Achievement 4/Share"));
        Assert.Null(h.Scene.Find(AchievementsScreen + "/Rows/Footer"));
    }

    [Fact]
    public void Without_a_server_the_game_installs_no_online_screens()
    {
        var h = new GameHarness(services: new RecordingServices()).Start();
        Assert.Null(h.Scene.FindService<IOnlineServicesScreens>());
    }
}
