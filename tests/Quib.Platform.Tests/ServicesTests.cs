/*
 * Tests the local game services by driving a real instance inside a headless host and reading back
 * the scene nodes, the log and the save file. Each test makes a temporary folder, builds a rig on
 * it, signs in or reports, and then settles the rig so that saves land and callbacks run. A second
 * rig on the same folder stands for the next run of the game, which is how the tests prove what
 * was persisted. The folder is declared before the rig, so the rig is disposed first and the
 * folder is deleted last. Sign-in answers arrive during the button press, while report answers
 * wait for a frame.
 */
using Quib.Engine;
using Quib.Engine.Headless;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>A data folder of its own for one test, removed afterwards.</summary>
public sealed class ServicesFolder : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run at the same time out of each other's saves. Inside this class
    /// the property hides the System.IO type of the same name, hence the full qualification here
    /// and below.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quib-services-" + Guid.NewGuid().ToString("N"));

    public ServicesFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The save file the services read and write in this folder. Tests use it to plant damaged
    /// content before a rig exists, or to check that nothing was written.
    /// </summary>
    public string File => System.IO.Path.Combine(Path, "gameservices.json");

    public void Dispose()
    {
        // Only an IOException is swallowed: a file still held open leaves a stray temp folder
        // instead of failing a test whose assertions have passed.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The local game services in a headless host, on a folder of the test's choosing.</summary>
internal sealed class ServicesRig : IDisposable
{
    /// <summary>
    /// Name of the root under which the services place their screens and the toast; the node paths
    /// in the tests are built from it.
    /// </summary>
    public const string Screen = "ServicesView";
    public const string SignIn = Screen + "/SignInScreen";

    /// <summary>
    /// The rig does not own dataDir and never deletes it, so several rigs can follow one another on
    /// one folder. Without a resourcesRoot the host gets null.
    /// </summary>
    public ServicesRig(string dataDir, string? resourcesRoot = null, string player = "Ada")
    {
        Host = new HeadlessHost(resourcesRoot: resourcesRoot);
        // The game's own roots come first; the services' root must still draw over them.
        foreach (var name in new[] { "GameView", "FreeView", "InfoView", "BannerView" }) Host.Scene.CreateRoot(name);
        Services = new LocalGameServices(Host.Scene, dataDir, Host.Resources, player, Achievements, LeaderboardTitles);
    }

    /// <summary>The game's catalog as a game would give it: eight achievements and the total-wins board.</summary>
    public static readonly IReadOnlyList<AchievementInfo> Achievements =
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

    public static readonly IReadOnlyDictionary<string, string> LeaderboardTitles = new Dictionary<string, string> { [LocalGameServices.LeaderboardTotalWins] = "Total Wins" };

    public HeadlessHost Host { get; }
    public LocalGameServices Services { get; }

    /// <summary>
    /// Collects every sign-in answer in order of arrival and is never cleared, so a test that signs
    /// in twice sees both. An empty list means that no answer has come yet.
    /// </summary>
    public List<SignInStatus> Statuses { get; } = new();

    public void Authenticate(SignInInteractivity mode) => Services.Authenticate(mode, Statuses.Add);

    /// <summary>
    /// Works only when the prompt really appears, because the press needs the button to exist. A
    /// folder that already remembers a sign-in calls for a plain Authenticate with NoPrompt
    /// instead.
    /// </summary>
    public void SignInWithPrompt()
    {
        Authenticate(SignInInteractivity.CanPromptAlways);
        Host.Press(SignIn + "/Panel/Sign in");
    }

    /// <summary>Lets the saves reach the disk and the completions come in.</summary>
    public void Settle()
    {
        // The order matters: the flush completes the pending saves, and the frame after it
        // delivers their callbacks. With the frame first, a save finishing later would leave its
        // callback undelivered when the test asserts.
        Services.Flush();
        Host.Frames(1);
    }

    /// <summary>
    /// Names of the direct children of the services' root, in scene order. A root that does not
    /// exist gives an empty array, so "nothing shown" passes either way.
    /// </summary>
    public string[] ScreenNames() => Host.Scene.Find(Screen)?.Children.Select(c => c.Name).ToArray() ?? [];

    public void Dispose() => Services.Dispose();
}

public class ServicesSignInTests
{
    [Fact]
    public void Services_made_while_the_scene_is_built_elsewhere_serve_the_thread_that_first_calls_and_refuse_others()
    {
        using var folder = new ServicesFolder();
        // The window builds its scene on a worker while the main thread makes the window.
        using var rig = OnOtherThread(() => new ServicesRig(folder.Path));

        // This first call ties the services to the test's thread, although the constructor ran on
        // another one. The refusal below depends on it having happened first.
        rig.Authenticate(SignInInteractivity.NoPrompt);
        Assert.Equal(new[] { SignInStatus.NotAuthenticated }, rig.Statuses);

        // The exception is caught on the worker and handed back as a value; left unhandled on a
        // raw thread, it would end the whole test process.
        var refused = OnOtherThread<Exception?>(() => Record.Exception(() => rig.Services.IsAuthenticated));
        Assert.IsType<InvalidOperationException>(refused);
        Assert.Contains("main thread", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the work on a fresh thread and blocks until it ends. Join also guarantees that the
    /// caller sees the result written by the other thread.
    /// </summary>
    private static T OnOtherThread<T>(Func<T> work)
    {
        T result = default!;
        var thread = new Thread(() => result = work());
        thread.Start();
        thread.Join();
        return result;
    }

    [Fact]
    public void A_first_silent_sign_in_fails_and_shows_nothing()
    {
        using var folder = new ServicesFolder();
        using var rig = new ServicesRig(folder.Path);

        rig.Authenticate(SignInInteractivity.NoPrompt);

        Assert.Equal(new[] { SignInStatus.NotAuthenticated }, rig.Statuses);
        Assert.False(rig.Services.IsAuthenticated);
        Assert.Empty(rig.ScreenNames());
    }

    [Theory]
    [InlineData("Sign in", SignInStatus.Success, true)]
    [InlineData("Cancel", SignInStatus.Canceled, false)]
    public void The_sign_in_screen_answers_with_the_button_pressed_and_the_next_run_remembers(string button, SignInStatus expected, bool signedIn)
    {
        using var folder = new ServicesFolder();
        // The inner block disposes the first rig before the second opens the same folder, as when
        // a game closes and starts again.
        using (var rig = new ServicesRig(folder.Path, player: "Ada Lovelace"))
        {
            rig.Authenticate(SignInInteractivity.CanPromptAlways);

            Assert.Empty(rig.Statuses);
            Assert.True(rig.Services.IsSignInShowing);
            Assert.Equal("Sign in", rig.Host.Text(ServicesRig.SignIn + "/Panel/Title"));
            Assert.Equal("Ada Lovelace", rig.Host.Text(ServicesRig.SignIn + "/Panel/Player"));
            Assert.Equal("Cancel", rig.Host.Text(ServicesRig.SignIn + "/Panel/Cancel/Label"));
            // The services' root must be the last child of the scene root to draw over the game's
            // roots, which the rig created before it.
            Assert.Same(rig.Host.Scene.Find(ServicesRig.Screen), rig.Host.Scene.Root.Children[^1]);

            rig.Host.Press(ServicesRig.SignIn + "/Panel/" + button);

            Assert.Equal(new[] { expected }, rig.Statuses);
            Assert.Equal(signedIn, rig.Services.IsAuthenticated);
            Assert.False(rig.Services.IsSignInShowing);
            Assert.Empty(rig.ScreenNames());
            rig.Settle();
        }

        // A silent sign-in succeeds only if the folder remembers an earlier yes. After "Cancel" it
        // answers NotAuthenticated, not Canceled, since nobody was asked this time.
        using var next = new ServicesRig(folder.Path);
        next.Authenticate(SignInInteractivity.NoPrompt);
        Assert.Equal(new[] { signedIn ? SignInStatus.Success : SignInStatus.NotAuthenticated }, next.Statuses);
        Assert.Equal(signedIn, next.Services.IsAuthenticated);
        Assert.Empty(next.ScreenNames());
    }

    [Fact]
    public void The_backdrop_of_the_sign_in_screen_takes_touches_meant_for_what_lies_beneath()
    {
        using var folder = new ServicesFolder();
        using var rig = new ServicesRig(folder.Path);
        rig.Authenticate(SignInInteractivity.CanPromptAlways);

        // The point lies off the panel, so the node hit has to be the full-screen backdrop itself.
        // A null or another name would mean that touches fall through to the game.
        var hit = rig.Host.HitTest(0, -500);

        Assert.Equal("SignInScreen", hit?.Name);
    }

    [Fact]
    public void A_second_prompt_while_the_screen_is_up_shares_its_answer()
    {
        using var folder = new ServicesFolder();
        using var rig = new ServicesRig(folder.Path);

        rig.Authenticate(SignInInteractivity.CanPromptAlways);
        // The second request joins the open prompt: one screen stays up, and the single press
        // below answers both callbacks, giving two Success entries.
        rig.Authenticate(SignInInteractivity.CanPromptAlways);
        Assert.Equal(new[] { "SignInScreen" }, rig.ScreenNames());

        rig.Host.Press(ServicesRig.SignIn + "/Panel/Sign in");

        Assert.Equal(new[] { SignInStatus.Success, SignInStatus.Success }, rig.Statuses);
    }

    [Fact]
    public void A_sign_in_screen_whose_art_cannot_be_had_fails_and_leaves_nothing_on_screen()
    {
        using var folder = new ServicesFolder();
        using var rig = new ServicesRig(folder.Path);
        // The look is added after the services were built, so this also requires them to fetch it
        // when a screen is made and not in their constructor.
        rig.Host.Scene.AddService<IScreenLook>(new TestLook(rig.Host.Resources) { ArtBroken = true });

        rig.Authenticate(SignInInteractivity.CanPromptAlways);

        Assert.Equal(new[] { SignInStatus.Failed }, rig.Statuses);
        Assert.False(rig.Services.IsAuthenticated);
        Assert.False(rig.Services.IsSignInShowing);
        Assert.Empty(rig.ScreenNames());
        Assert.Contains(rig.Host.Log.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains("SignInScreen", StringComparison.Ordinal));
    }

    [Fact]
    public void The_screens_and_the_toast_are_dressed_in_the_look_the_game_gives()
    {
        using var folder = new ServicesFolder();
        using var rig = new ServicesRig(folder.Path);
        var look = new TestLook(rig.Host.Resources);
        rig.Host.Scene.AddService<IScreenLook>(look);

        // Unlocking the first achievement puts both text colours on one screen: row 1 is unlocked
        // and uses Body, row 2 is locked and uses Faded. It also brings up the toast, so its panel
        // art can be checked at the same time.
        rig.SignInWithPrompt();
        rig.Services.ReportProgress("achievement_super_quib", 100, null);
        rig.Services.ShowAchievementsUI();

        const string Screen = ServicesRig.Screen + "/AchievementsScreen";
        Assert.Equal(TestLook.Shade, rig.Host.Node(Screen).GetComponent<Image>()!.Color);
        Assert.Equal("look_panel", rig.Host.SpriteName(Screen + "/Panel"));
        Assert.Equal("look_other", rig.Host.SpriteName(Screen + "/Panel/Close"));
        Assert.Equal(TestLook.Title, rig.Host.Node(Screen + "/Panel/Title").GetComponent<Label>()!.Color);
        Assert.Equal(TestLook.Body, rig.Host.Node(Screen + "/Panel/Achievement 1/Name").GetComponent<Label>()!.Color);
        Assert.Equal(TestLook.Faded, rig.Host.Node(Screen + "/Panel/Achievement 2/Name").GetComponent<Label>()!.Color);
        Assert.Equal("look_panel", rig.Host.SpriteName(ServicesRig.Screen + "/AchievementToast"));
        var labels = Labels(rig.Host.Node(ServicesRig.Screen)).ToArray();
        // Assert.All passes on an empty list, so this count guards the font check. Eight rows with
        // a name and a state already give 16 labels.
        Assert.True(labels.Length > 10);
        Assert.All(labels, label => Assert.Same(look.Face, label.Font));
    }

    /// <summary>
    /// Walks the tree depth first, yielding a node's own label before those of its children.
    /// </summary>
    private static IEnumerable<Label> Labels(Node node)
    {
        if (node.GetComponent<Label>() is { } label) yield return label;
        foreach (var child in node.Children)
            foreach (var l in Labels(child)) yield return l;
    }

    [Fact]
    public void Without_a_look_the_screens_are_plain_and_still_have_their_words()
    {
        using var folder = new ServicesFolder();
        using var rig = new ServicesRig(folder.Path);

        rig.Authenticate(SignInInteractivity.CanPromptAlways);

        Assert.Null(rig.Host.SpriteName(ServicesRig.SignIn + "/Panel"));
        Assert.Null(rig.Host.SpriteName(ServicesRig.SignIn + "/Panel/Sign in"));
        var caption = rig.Host.Node(ServicesRig.SignIn + "/Panel/Sign in/Label").GetComponent<Label>()!;
        Assert.Equal("Sign in", caption.Text);
        Assert.NotNull(caption.Font);
        // A label with zero alpha would have its text and font and still be invisible.
        Assert.NotEqual(0f, caption.Color.A);
    }
}

public class ServicesReportTests
{
    private const string Board = LocalGameServices.LeaderboardTotalWins;
    private const string SuperQuib = "achievement_super_quib";

    [Fact]
    public void The_leaderboard_keeps_the_best_score_and_shows_it_with_the_player_s_name()
    {
        using var folder = new ServicesFolder();
        var answers = new List<bool>();
        using (var rig = new ServicesRig(folder.Path, player: "Ada"))
        {
            rig.SignInWithPrompt();
            // The best score sits in the middle on purpose: keeping the first would give 500 and
            // keeping the last 300. A score that does not beat the best still answers true.
            foreach (var score in new long[] { 500, 12_345, 300 })
                rig.Services.ReportScore(score, Board, answers.Add);
            // Completions come from the frame loop, never from inside the call.
            Assert.Empty(answers);
            rig.Settle();
            Assert.Equal(new[] { true, true, true }, answers);
            Assert.Equal(12_345, rig.Services.BestScore(Board));
        }

        using var next = new ServicesRig(folder.Path, player: "Ada");
        next.Authenticate(SignInInteractivity.NoPrompt);
        next.Services.ShowLeaderboardUI(Board);

        const string row = ServicesRig.Screen + "/LeaderboardScreen/Panel/Row 1";
        Assert.Equal("Total Wins", next.Host.Text(ServicesRig.Screen + "/LeaderboardScreen/Panel/Title"));
        Assert.Equal("Ada", next.Host.Text(row + "/Name"));
        // The screen groups digits by the current culture, so the expected text is formatted the
        // same way; a fixed "12,345" would fail on machines with other separators.
        Assert.Equal(12_345L.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), next.Host.Text(row + "/Score"));

        next.Host.Press(ServicesRig.Screen + "/LeaderboardScreen/Panel/Close");
        Assert.Empty(next.ScreenNames());
    }

    /// <summary>
    /// Failure is still reported through the callback, one false per call, and the missing save
    /// file shows that a signed-out report does not even create an empty one.
    /// </summary>
    [Fact]
    public void Signed_out_reports_fail_and_keep_nothing()
    {
        using var folder = new ServicesFolder();
        using var rig = new ServicesRig(folder.Path);
        var answers = new List<bool>();

        rig.Services.ReportScore(100, Board, answers.Add);
        rig.Services.ReportProgress(SuperQuib, 100, answers.Add);
        rig.Services.ShowLeaderboardUI(Board);
        rig.Settle();

        Assert.Equal(new[] { false, false }, answers);
        Assert.Null(rig.Services.BestScore(Board));
        Assert.False(rig.Services.IsUnlocked(SuperQuib));
        Assert.Empty(rig.ScreenNames());
        Assert.False(File.Exists(folder.File));
    }

    [Fact]
    public void An_achievement_unlocks_once_with_one_notice_that_goes_after_its_time()
    {
        using var folder = new ServicesFolder();
        var answers = new List<bool>();
        using (var rig = new ServicesRig(folder.Path))
        {
            rig.SignInWithPrompt();
            // Three cases in a row: a new unlock answers true and shows the toast, a repeat
            // answers true without a second toast, and an id outside the catalog answers false.
            rig.Services.ReportProgress(SuperQuib, 100, answers.Add);
            rig.Services.ReportProgress(SuperQuib, 100, answers.Add);
            rig.Services.ReportProgress("achievement_nobody_has", 100, answers.Add);

            Assert.Equal(new[] { "AchievementToast" }, rig.ScreenNames());
            Assert.Equal("Achievement unlocked", rig.Host.Text(ServicesRig.Screen + "/AchievementToast/Heading"));
            Assert.Equal("Super Quib", rig.Host.Text(ServicesRig.Screen + "/AchievementToast/Title"));

            rig.Settle();
            Assert.Equal(new[] { true, true, false }, answers);
            // Brackets the toast's lifetime: it is still up after one frame plus 2.3 seconds, and
            // gone 0.3 seconds later, at about 2.6 in total.
            rig.Host.Seconds(2.3f);
            Assert.Equal(new[] { "AchievementToast" }, rig.ScreenNames());
            rig.Host.Seconds(0.3f);
            Assert.Empty(rig.ScreenNames());
        }

        using var next = new ServicesRig(folder.Path);
        next.Authenticate(SignInInteractivity.NoPrompt);
        Assert.True(next.Services.IsUnlocked(SuperQuib));
        // The unlock was loaded from disk, so repeating it in a later run must not announce it
        // again.
        next.Services.ReportProgress(SuperQuib, 100, null);
        Assert.Empty(next.ScreenNames());

        next.Services.ShowAchievementsUI();
        var panel = next.Host.Node(ServicesRig.Screen + "/AchievementsScreen/Panel");
        // The trailing space in the prefix picks the numbered rows and leaves out the panel's
        // other children, such as the title and the close button.
        var rows = panel.Children.Where(c => c.Name.StartsWith("Achievement ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(8, rows.Length);
        Assert.Equal("Super Quib", next.Host.Text(ServicesRig.Screen + "/AchievementsScreen/Panel/Achievement 1/Name"));
        Assert.Equal("Unlocked", next.Host.Text(ServicesRig.Screen + "/AchievementsScreen/Panel/Achievement 1/State"));
        for (int i = 2; i <= 8; i++)
            Assert.Equal("Locked", next.Host.Text($"{ServicesRig.Screen}/AchievementsScreen/Panel/Achievement {i}/State"));

        next.Host.Press(ServicesRig.Screen + "/AchievementsScreen/Panel/Close");
        Assert.Empty(next.ScreenNames());
    }

    [Fact]
    public void Two_unlocks_show_their_notices_one_after_the_other()
    {
        using var folder = new ServicesFolder();
        using var rig = new ServicesRig(folder.Path);
        rig.SignInWithPrompt();

        rig.Services.ReportProgress(SuperQuib, 100, null);
        rig.Services.ReportProgress("achievement_triple_wild", 100, null);
        Assert.Equal("Super Quib", rig.Host.Text(ServicesRig.Screen + "/AchievementToast/Title"));

        // Long enough to outlast the first toast but not the second, which starts only when the
        // first has gone. Showing both at once would break the single-child check.
        rig.Host.Seconds(2.6f);

        Assert.Equal("Triple Wild", rig.Host.Text(ServicesRig.Screen + "/AchievementToast/Title"));
        Assert.Single(rig.ScreenNames());
    }

    [Fact]
    public void A_damaged_file_is_set_aside_with_a_warning_and_play_goes_on_from_empty()
    {
        using var folder = new ServicesFolder();
        // JSON cut off in the middle of a word, as an interrupted write might leave it. Raw bytes
        // are used so that the set-aside copy can be compared exactly.
        byte[] garbage = "{\"version\": 1, \"signedIn\": tru"u8.ToArray();
        File.WriteAllBytes(folder.File, garbage);

        using var rig = new ServicesRig(folder.Path);
        rig.Authenticate(SignInInteractivity.NoPrompt);

        Assert.Equal(new[] { SignInStatus.NotAuthenticated }, rig.Statuses);
        Assert.Contains(rig.Host.Log.Lines, l => l.StartsWith("[warn]", StringComparison.Ordinal) && l.Contains("set aside", StringComparison.Ordinal));
        var aside = folder.File + ".damaged-1";
        Assert.Equal(garbage, File.ReadAllBytes(aside));

        rig.SignInWithPrompt();
        rig.Services.ReportScore(42, Board, null);
        rig.Settle();
        // Checked again after a save, because new data must go to the normal file and leave the
        // set-aside copy as it was.
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        // The first rig is still open here, so what this one reads comes from the flush in Settle
        // and not from a save made on dispose.
        using var next = new ServicesRig(folder.Path);
        next.Authenticate(SignInInteractivity.NoPrompt);
        Assert.True(next.Services.IsAuthenticated);
        Assert.Equal(42, next.Services.BestScore(Board));
    }

    /// <summary>
    /// Four ways to be valid JSON and still be refused: an array at the top, a score that is text,
    /// version 7 instead of 1, and a null achievement entry. The version 7 case says signedIn is
    /// true, yet the player must not come out signed in.
    /// </summary>
    [Theory]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\": 1, \"scores\": {\"leaderboard_total_wins\": \"many\"}}")]
    [InlineData("{\"version\": 7, \"signedIn\": true}")]
    [InlineData("{\"version\": 1, \"achievements\": {\"achievement_super_quib\": null}}")]
    public void Well_formed_text_of_the_wrong_shape_is_damaged_too(string text)
    {
        using var folder = new ServicesFolder();
        File.WriteAllText(folder.File, text);

        using var rig = new ServicesRig(folder.Path);
        rig.Authenticate(SignInInteractivity.NoPrompt);

        Assert.False(rig.Services.IsAuthenticated);
        Assert.Equal(text, File.ReadAllText(folder.File + ".damaged-1"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_leaves_the_services_working_for_the_run_but_reports_fail()
    {
        using var folder = new ServicesFolder();
        // A plain file where a parent folder is needed makes creating the data folder fail even
        // for an administrator, which withdrawn permissions might not.
        var blocker = Path.Combine(folder.Path, "not-a-folder");
        File.WriteAllText(blocker, "x");
        using var rig = new ServicesRig(Path.Combine(blocker, "data"));
        var answers = new List<bool>();

        rig.SignInWithPrompt();
        rig.Services.ReportScore(10, Board, answers.Add);
        rig.Settle();

        // Memory and disk part ways here: the sign-in and the score of 10 hold for this run, while
        // the callback answers false because the score could not be saved.
        Assert.True(rig.Services.IsAuthenticated);
        Assert.Equal(10, rig.Services.BestScore(Board));
        Assert.Equal(new[] { false }, answers);
        Assert.Contains(rig.Host.Log.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }
}
