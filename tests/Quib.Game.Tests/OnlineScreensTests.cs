using Quib.Engine;
using Quib.Platform;

namespace Quib.Game.Tests;

/// <summary>
/// The online services as the screens see them, answered by the test: a sign-in waits until the test
/// accepts or refuses the name, and the boards and achievements are what the test says the server sent.
/// </summary>
internal sealed class OnlineStandIn : IOnlineGameServices
{
    /// <summary>
    /// Completions of sign-ins still open. Each is called once, when the sign-in is accepted or
    /// cancelled; a refusal leaves them waiting.
    /// </summary>
    private readonly List<Action<SignInStatus>> _waiting = [];
    /// <summary>
    /// The latest snapshot for each period, such as "all" or "day"; a new one replaces the old.
    /// </summary>
    private readonly Dictionary<string, BoardSnapshot> _boards = new(StringComparer.Ordinal);

    public bool IsAuthenticated { get; set; }
    public string? PlayerName { get; set; }
    public bool ServerUnreachable { get; set; }
    /// <summary>
    /// Counts changes so that a reader can notice a new state by comparing numbers. The plain
    /// setters above do not raise it.
    /// </summary>
    public int Version { get; private set; }
    public IReadOnlyList<AchievementInfo> Achievements => GameServicesCatalog.Achievements;
    public IReadOnlyList<AchievementStanding>? LastAchievements { get; set; }
    public bool SignInBusy { get; private set; }
    public string? SignInRefusal { get; private set; }
    public List<string> Submitted { get; } = [];
    /// <summary>
    /// Outcomes of the sign-ins that were waited for. The immediate answers in Authenticate are not
    /// listed here.
    /// </summary>
    public List<SignInStatus> Finished { get; } = [];
    public List<string> Refreshed { get; } = [];

    public void Changed() => Version++;

    public void SetBoard(BoardSnapshot board)
    {
        _boards[board.Period] = board;
        Changed();
    }

    /// <summary>
    /// Null means that no answer has come for the period yet, which the board shows as loading.
    /// </summary>
    public BoardSnapshot? LastBoard(string period) => _boards.GetValueOrDefault(period);

    /// <summary>
    /// Answers at once if the player is signed in or no prompt is allowed. Otherwise the completion
    /// is kept and the sign-in screen opened, and the outcome comes later through Answer or
    /// CancelSignIn.
    /// </summary>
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
        // Stored before the screen is shown, so even a cancel raised while it opens would find the
        // completion.
        _waiting.Add(completion);
        Scene.FindService<IOnlineServicesScreens>()!.ShowSignIn(this);
    }

    /// <summary>
    /// Filled in after construction, because the harness that owns the scene takes this object as a
    /// constructor argument.
    /// </summary>
    public Scene Scene { get; set; } = null!;

    /// <summary>
    /// Only records the name and turns busy. The earlier refusal is cleared so that the screen does
    /// not show it while the new name is being asked about.
    /// </summary>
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
        // Busy ends with either answer, so after a refusal the player can send another name.
        SignInBusy = false;
        if (refusal != null)
        {
            SignInRefusal = refusal;
            Changed();
            return;
        }
        IsAuthenticated = true;
        // The name accepted is the last one submitted, so a name has to be sent before this is
        // called with null.
        PlayerName = Submitted[^1];
        Changed();
        // Comes after the signed-in state is set, because a completion may read it at once, for
        // example to open the board that was asked for.
        Finish(SignInStatus.Success);
    }

    public void CancelSignIn() => Finish(SignInStatus.Canceled);

    private void Finish(SignInStatus status)
    {
        Finished.Add(status);
        // Copied and cleared before the calls: a completion may ask to sign in again, which would
        // change the list while it is being walked or have its new entry wiped.
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var c in waiting) c(status);
    }

    public bool AccountBusy { get; private set; }
    public string? AccountNotice { get; private set; }
    public List<string> AccountCalls { get; } = [];

    /// <summary>
    /// Leaves PlayerName alone. The name changes only when AnswerAccount reports the rename as
    /// done.
    /// </summary>
    public void Rename(string name)
    {
        AccountCalls.Add("rename " + name);
        AccountBusy = true;
        Changed();
    }

    public void DeleteAccount()
    {
        AccountCalls.Add("delete");
        AccountBusy = true;
        Changed();
    }

    /// <summary>
    /// Takes effect immediately and never turns busy, unlike a rename or deletion, which waits for
    /// an answer.
    /// </summary>
    public void SignOut()
    {
        AccountCalls.Add("sign out");
        IsAuthenticated = false;
        PlayerName = null;
        Changed();
    }

    /// <summary>The server's answer to the rename or deletion asked: <paramref name="notice"/> in words, and whether it was done.</summary>
    public void AnswerAccount(string? notice, bool done)
    {
        AccountBusy = false;
        AccountNotice = notice;
        // What was done is read from the last recorded call, so with done set that call must be a
        // rename or a delete. A refused request changes only the busy flag and the notice.
        if (done && AccountCalls[^1] == "delete")
        {
            IsAuthenticated = false;
            PlayerName = null;
        }
        else if (done)
        {
            // Cuts the prefix off the recorded call: "rename Lou" gives "Lou".
            PlayerName = AccountCalls[^1]["rename ".Length..];
        }
        Changed();
    }

    /// <summary>
    /// The services hold no screens themselves; they look them up in the scene and pass themselves
    /// along as the source of the data.
    /// </summary>
    public void ShowLeaderboardUI(string leaderboardId) => Scene.FindService<IOnlineServicesScreens>()!.ShowLeaderboard(this, leaderboardId);
    public void ShowAchievementsUI() => Scene.FindService<IOnlineServicesScreens>()!.ShowAchievements(this);
    public void RefreshBoard(string period) => Refreshed.Add(period);
    public void RefreshAchievements() => Refreshed.Add("achievements");
    /// <summary>
    /// Progress and scores are outside these tests, so both reports are dropped and their
    /// completions are not called.
    /// </summary>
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

    /// <summary>
    /// The scene is set and the service registered before the game starts, so the start already
    /// finds online services in the scene.
    /// </summary>
    private static (GameHarness Game, OnlineStandIn Services) Start(bool signedIn = false)
    {
        var services = new OnlineStandIn { IsAuthenticated = signedIn, PlayerName = signedIn ? "Lucky Lou" : null };
        var h = new GameHarness(services: services);
        services.Scene = h.Scene;
        h.Scene.AddService<IOnlineGameServices>(services);
        h.Start();
        return (h, services);
    }

    /// <summary>
    /// A missing object or label fails with its path in the message, which says more than a
    /// comparison with null would.
    /// </summary>
    private static string Text(GameHarness h, string path) => h.Scene.Find(path)?.GetComponent<Label>()?.Text
        ?? throw new Xunit.Sdk.XunitException("no label at " + path);

    /// <summary>
    /// Sends the text one character at a time to whichever field has the focus, then runs a frame
    /// so that the label catches up.
    /// </summary>
    private static void Type(GameHarness h, string text)
    {
        foreach (char c in text) h.Scene.Text.Type(c);
        h.Host.Frames(1);
    }

    [Fact]
    public void The_player_types_a_name_sees_the_servers_refusal_in_words_and_is_signed_in_with_the_next()
    {
        var (h, services) = Start();
        // The player is not signed in, so the leaderboard button leads to the sign-in screen
        // first. The wish to see the board is kept in the waiting completion.
        h.Host.Press(Leaderboard);
        h.Host.Frames(1);
        Assert.NotNull(h.Scene.Find(SignIn));

        Type(h, "Lucky Loo");
        // Corrects "Lucky Loo" to "Lucky Lo" before the "u" is typed, so backspace is tested as
        // part of a real entry.
        h.Scene.Text.Press(TextKey.Backspace);
        Type(h, "u");
        // The field may draw a caret as a trailing bar, depending on the frame. Trimming it leaves
        // the typed text.
        Assert.Equal("Lucky Lou", Text(h, SignIn + "/Field/Name").TrimEnd('|'));
        h.Scene.Text.Press(TextKey.Enter);
        h.Host.Frames(1);
        Assert.Equal(["Lucky Lou"], services.Submitted);
        Assert.Equal("Signing in…", Text(h, SignIn + "/Status"));

        services.Answer("That name is taken. Try another one.");
        h.Host.Frames(1);
        Assert.Equal("That name is taken. Try another one.", Text(h, SignIn + "/Status"));
        Assert.NotNull(h.Scene.Find(SignIn));

        // The refused name is still in the field, so typing two characters is enough to send
        // "Lucky Lou 2".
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
        // Thirty letters were typed after the two control characters. Had those counted, fewer
        // letters than the limit would fit.
        Assert.Equal(new string('x', Game.ONLINE_NAME_MAX), Text(h, SignIn + "/Field/Name").TrimEnd('|'));

        h.Scene.Text.Press(TextKey.Escape);
        h.Host.Frames(1);
        // Escape ends the sign-in as cancelled and not merely hidden, so the waiting caller is
        // told and does not open the board.
        Assert.Equal([SignInStatus.Canceled], services.Finished);
        Assert.Null(h.Scene.Find(SignIn));
        Assert.Null(h.Scene.Find(Board));
        Assert.Null(h.Scene.Text.Focus);
        // Typing with no field open does nothing.
        Type(h, "abc");
    }

    /// <summary>
    /// Ten top rows with scores falling from 99,999, and three rows around the player, who is the
    /// one marked true. The rank has to be above 12, or the two groups would touch or overlap and
    /// leave no gap to draw.
    /// </summary>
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
        // The answer has arrived but carries a null rank, which means a board without the player
        // on it.
        Assert.Equal("You are not on this board yet.", Text(h, Board + "/Rows/Standing"));
        Assert.Null(h.Scene.Find(Board + "/Rows/You"));
        services.ServerUnreachable = true;
        // The property alone does not count as a change; this raises the version so that the
        // footer is brought up to date.
        services.Changed();
        h.Host.Frames(1);
        // The time shown is that of the last snapshot, whose rows stay up while the server cannot
        // be reached.
        Assert.Equal(Game.ONLINE_UNREACHABLE + " As of 23 Dec 11:58 UTC.", Text(h, Board + "/Rows/Footer"));
        Assert.Equal("Early Bird", Text(h, Board + "/Rows/Row 1/Name"));
    }

    [Fact]
    public void The_achievements_show_when_each_was_unlocked_and_the_share_of_players_who_have_it()
    {
        var (h, services) = Start(signedIn: true);
        // Each entry gives the id, the time of unlocking or null, and the share of players from 0
        // to 1. Only some achievements are listed, to cover those the server left out.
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
        // A share of 0.125 is 12.5 percent, shown rounded to 13.
        Assert.Equal("13 % of players", Text(h, AchievementsScreen + "/Rows/Achievement 2/Share"));
        // 0.00004 is 0.004 percent. It would round to nothing, so it is shown as below the
        // smallest step, while a true zero reads "no one yet".
        Assert.Equal("< 0.01 % of players", Text(h, AchievementsScreen + "/Rows/Achievement 3/Share"));
        // Fourth in the answer but eighth on the screen: rows are placed by the catalogue's order
        // and matched to the answer by id.
        Assert.Equal("50 % of players", Text(h, AchievementsScreen + "/Rows/Achievement 8/Share"));
        // Not in the server's answer: no share to show.
        Assert.Equal("", Text(h, AchievementsScreen + "/Rows/Achievement 4/Share"));
        Assert.Null(h.Scene.Find(AchievementsScreen + "/Rows/Footer"));
    }

    private const string Account = "BannerView/OnlineAccount/Popup";
    /// <summary>
    /// The path of the yes-or-no question. The notice that follows a deletion is a different dialog
    /// with a path of its own.
    /// </summary>
    private const string Question = "BannerView/ConfirmBG/Popup";

    /// <summary>Signed in, on the board, with the account screen opened from its button.</summary>
    private static (GameHarness Game, OnlineStandIn Services) OnAccountScreen()
    {
        var (h, services) = Start(signedIn: true);
        h.Host.Press(Leaderboard);
        h.Host.Frames(1);
        h.Host.Press(Board + "/Account");
        h.Host.Frames(1);
        Assert.NotNull(h.Scene.Find(Account));
        return (h, services);
    }

    [Fact]
    public void One_shade_the_board_dims_the_machine_and_the_account_or_the_info_view_beneath_adds_no_second()
    {
        var (h, _) = OnAccountScreen();
        Assert.Equal(Views.Overlay.Dim, h.Host.Color("BannerView/OnlineLeaderboard"));
        // The account's background is fully transparent, as a second shade over the board's would
        // darken the machine twice. It still has to exist in order to catch taps.
        Assert.Equal(0f, h.Host.Color("BannerView/OnlineAccount").A);
        // The account still takes every tap meant for the board beneath.
        var boardClose = h.Scene.Find(Board + "/Close")!.WorldRect.Center;
        // Asks what lies on top at the middle of the board's close button; the answer must belong
        // to the account screen, or a tap could close the board beneath it.
        Assert.StartsWith("BannerView/OnlineAccount", h.Host.HitTest(boardClose.X, boardClose.Y)?.Path, StringComparison.Ordinal);

        var (fromInfo, _) = Start(signedIn: true);
        fromInfo.Game.ShowInfoView();
        fromInfo.Host.Press("BannerView/InfoBG/Popup/Leaderboard");
        fromInfo.Host.Frames(1);
        Assert.Equal(0f, fromInfo.Host.Color("BannerView/OnlineLeaderboard").A);
    }

    /// <summary>Escape as the window routes it: to the field being typed in, else to the topmost view's cancel button.</summary>
    private static void Escape(GameHarness h)
    {
        // A focused field gets the key first. Without one, the focus navigator handles it.
        if (h.Scene.Text.Focus != null) h.Scene.Text.Press(TextKey.Escape);
        else h.Scene.GetService<FocusNavigator>().Handle("escape");
        h.Host.Frames(1);
    }

    [Fact]
    public void The_account_screen_renames_with_the_typed_name_and_shows_the_servers_refusal_in_words()
    {
        var (h, services) = OnAccountScreen();
        Assert.Equal("Lucky Lou", Text(h, Account + "/Name"));

        h.Scene.Text.Press(TextKey.Enter);
        h.Host.Frames(1);
        Assert.Equal("Type a new name first.", Text(h, Account + "/Status"));
        // The empty name was refused by the screen alone, so the services were not called.
        Assert.Empty(services.AccountCalls);

        Type(h, "Lou");
        h.Scene.Text.Press(TextKey.Enter);
        h.Host.Frames(1);
        Assert.Equal(["rename Lou"], services.AccountCalls);
        Assert.Equal("Asking the game server…", Text(h, Account + "/Status"));
        // Nothing is typed while the server is asked.
        Type(h, "x");
        // Empty for two reasons: the sent name was cleared from the field, and the letter typed
        // while busy was not taken.
        Assert.Equal("", Text(h, Account + "/Field/Name").TrimEnd('|'));

        services.AnswerAccount("That name is taken. Try another one.", done: false);
        h.Host.Frames(1);
        Assert.Equal("That name is taken. Try another one.", Text(h, Account + "/Status"));
        Assert.Equal("Lucky Lou", Text(h, Account + "/Name"));
        // Kept to compare with the colour of the success message below, so the test does not
        // depend on a particular colour.
        var refusalColor = h.Scene.Find(Account + "/Status")!.GetComponent<Label>()!.Color;

        Type(h, "Lou the Lucky");
        h.Host.Press(Account + "/Rename");
        services.AnswerAccount("Your name is now Lou the Lucky.", done: true);
        h.Host.Frames(1);
        Assert.Equal("Lou the Lucky", Text(h, Account + "/Name"));
        Assert.Equal("Your name is now Lou the Lucky.", Text(h, Account + "/Status"));
        // Good news is not drawn as a refusal.
        Assert.NotEqual(refusalColor, h.Scene.Find(Account + "/Status")!.GetComponent<Label>()!.Color);

        // Escape closes the account screen and leaves the board it was opened from.
        Escape(h);
        Assert.Null(h.Scene.Find(Account));
        Assert.NotNull(h.Scene.Find(Board));
        Assert.Null(h.Scene.Text.Focus);
    }

    [Fact]
    public void Deleting_asks_first_keeps_everything_on_cancel_says_when_it_cannot_be_done_and_closes_the_screens_once_done()
    {
        var (h, services) = OnAccountScreen();
        h.Host.Press(Account + "/Delete");
        h.Host.Frames(1);
        Assert.Equal(Game.ONLINE_DELETE_QUESTION, Text(h, Question + "/Title"));
        // Confirm and cancel look different.
        Assert.NotEqual(h.Scene.Find(Question + "/Ok")!.GetComponent<Image>()!.Sprite!.Name, h.Scene.Find(Question + "/Cancel")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("Delete", Text(h, Question + "/Ok/OkLabel"));

        // Escape answers the question, not the screen under it.
        Escape(h);
        Assert.Null(h.Scene.Find(Question));
        Assert.NotNull(h.Scene.Find(Account));
        // Dismissing the question must not count as consent, so no call may have reached the
        // services.
        Assert.Empty(services.AccountCalls);

        h.Host.Press(Account + "/Delete");
        h.Host.Frames(1);
        h.Host.Press(Question + "/Ok");
        h.Host.Frames(1);
        Assert.Equal(["delete"], services.AccountCalls);
        Assert.Equal("Asking the game server…", Text(h, Account + "/Status"));
        // The server away: nothing is pretended, the player is still signed in.
        services.AnswerAccount(OnlineGameServices.DeleteUnreachable, done: false);
        h.Host.Frames(1);
        // After a failed deletion the account screen stays open with the reason, and the board
        // stays beneath it, so the player can try again.
        Assert.Equal(OnlineGameServices.DeleteUnreachable, Text(h, Account + "/Status"));
        Assert.NotNull(h.Scene.Find(Board));

        h.Host.Press(Account + "/Delete");
        h.Host.Frames(1);
        h.Host.Press(Question + "/Ok");
        services.AnswerAccount(OnlineGameServices.AccountDeleted, done: true);
        // The screens close because the player is no longer signed in.
        h.Host.Frames(2);
        Assert.Null(h.Scene.Find(Account));
        Assert.Null(h.Scene.Find(Board));
        // The account screen that showed the earlier notices is gone, so the confirmation appears
        // in a dialog of its own.
        Assert.Equal(OnlineGameServices.AccountDeleted, Text(h, "BannerView/Confirm/Popup/Body"));
        Assert.Null(h.Scene.Text.Focus);
    }

    [Fact]
    public void Signing_out_asks_first_and_then_closes_the_account_screen_and_the_board()
    {
        var (h, services) = OnAccountScreen();
        h.Host.Press(Account + "/SignOut");
        h.Host.Frames(1);
        Assert.Equal(Game.ONLINE_SIGNOUT_QUESTION, Text(h, Question + "/Title"));
        h.Host.Press(Question + "/Cancel");
        h.Host.Frames(1);
        Assert.Empty(services.AccountCalls);
        Assert.NotNull(h.Scene.Find(Account));
        // The field has the keyboard again once the question is answered.
        Type(h, "a");
        Assert.Equal("a", Text(h, Account + "/Field/Name").TrimEnd('|'));

        h.Host.Press(Account + "/SignOut");
        h.Host.Frames(1);
        h.Host.Press(Question + "/Ok");
        h.Host.Frames(1);
        Assert.Equal(["sign out"], services.AccountCalls);
        Assert.Null(h.Scene.Find(Account));
        Assert.Null(h.Scene.Find(Board));
        // The name field went with its screen, and a focus left behind would keep taking the keys.
        Assert.Null(h.Scene.Text.Focus);
    }

    [Fact]
    public void Without_a_server_the_game_installs_no_online_screens()
    {
        var h = new GameHarness(services: new RecordingServices()).Start();
        Assert.Null(h.Scene.FindService<IOnlineServicesScreens>());
    }
}
