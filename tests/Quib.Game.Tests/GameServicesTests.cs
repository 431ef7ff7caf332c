/*
 * Checks when the game signs in to its platform services and when it opens the leaderboard and
 * achievements. Three tests use a recording service whose sign-ins wait for the test to answer, so
 * the state before and after an answer can be compared. The last runs the local services with
 * their own screens and a folder on disk. Either service must be in the scene before the harness
 * starts, because the first frame makes the silent sign-in.
 */
using Quib.Platform;

namespace Quib.Game.Tests;

public class GameServicesTests
{
    private const string Leaderboard = SpinScript.Buttons + "Leaderboard";
    /// <summary>
    /// The form in which the recording service notes a leaderboard it was told to show.
    /// </summary>
    private const string Board = "leaderboard:" + GPGSIds.leaderboard_total_wins;

    [Fact]
    public void The_start_signs_in_silently_and_a_failure_shows_nothing()
    {
        var services = new RecordingServices();
        var h = new GameHarness(services: services).Start();

        Assert.Equal(new[] { SignInInteractivity.NoPrompt }, services.SignIns);
        services.Answer(SignInStatus.NotAuthenticated);
        h.Host.Frames(2);

        Assert.Empty(services.Shown);
        // Still one after two more frames: a silent sign-in that fails is not tried again by
        // itself.
        Assert.Single(services.SignIns);
        Assert.Equal(0, h.Scene.Find("BannerView")!.ChildCount);
    }

    [Theory]
    [InlineData(SignInStatus.Success, true)]
    [InlineData(SignInStatus.Canceled, false)]
    [InlineData(SignInStatus.Failed, false)]
    public void Signed_out_the_leaderboard_button_asks_to_sign_in_first(SignInStatus answer, bool opens)
    {
        var services = new RecordingServices();
        var h = new GameHarness(services: services).Start();
        // Settles the silent sign-in of the start, so the next answer belongs to the button's own
        // request.
        services.Answer(SignInStatus.NotAuthenticated);
        h.Host.Audio.Clear();

        h.Host.Press(Leaderboard);

        Assert.Equal(new[] { "button" }, h.PlayedClips());
        Assert.Equal(SignInInteractivity.CanPromptAlways, services.SignIns[^1]);
        Assert.Empty(services.Shown);
        services.Answer(answer);
        // On success the board opens from the same tap; any other answer shows nothing.
        Assert.Equal(opens ? new[] { Board } : Array.Empty<string>(), services.Shown);

        if (!opens)
        {
            // A later tap asks again.
            h.Host.Press(Leaderboard);
            // The silent one at the start, the first tap's and this one.
            Assert.Equal(3, services.SignIns.Count);
            Assert.Equal(SignInInteractivity.CanPromptAlways, services.SignIns[^1]);
        }
    }

    [Fact]
    public void Signed_in_the_screens_open_at_once_without_a_sign_in()
    {
        var services = new RecordingServices();
        var h = new GameHarness(services: services).Start();
        services.Answer(SignInStatus.Success);
        // Counted after the start, so an unchanged count below proves that neither button asked
        // again.
        int signIns = services.SignIns.Count;

        h.Host.Press(Leaderboard);
        h.Game.OnAchievement();

        Assert.Equal(new[] { Board, "achievements" }, services.Shown);
        Assert.Equal(signIns, services.SignIns.Count);
    }

    [Fact]
    public void With_the_local_services_signing_in_on_their_screen_opens_the_leaderboard_right_after()
    {
        // A new name for each run keeps saved scores and sign-ins of earlier runs out of the test.
        var dir = Path.Combine(Path.GetTempPath(), "quib-gs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Not started yet: the local services need the harness's scene, and have to be added
            // to it before the first frame.
            var h = new GameHarness();
            using var local = new LocalGameServices(h.Scene, dir, h.Host.Resources, "Ada", GameServicesCatalog.Achievements, GameServicesCatalog.LeaderboardTitles);
            h.Scene.AddService<IGameServices>(local);
            h.Start();
            Assert.Null(h.Scene.Find("ServicesView/SignInScreen"));

            h.Host.Press(Leaderboard);
            h.Host.Press("ServicesView/SignInScreen/Panel/Sign in");

            Assert.True(local.IsAuthenticated);
            Assert.Null(h.Scene.Find("ServicesView/SignInScreen"));
            Assert.Equal("Total Wins", h.Host.Text("ServicesView/LeaderboardScreen/Panel/Title"));
            Assert.Equal("No scores yet", h.Host.Text("ServicesView/LeaderboardScreen/Panel/Empty"));

            // Signed in now: a winning spin is reported and the board shows it.
            h.Host.Press("ServicesView/LeaderboardScreen/Panel/Close");
            // The dice must be queued before the press. The board was empty until now, so the 16
            // is the win of this one spin.
            SpinScript.Queue(h, new[] { 8, 8, 20 });
            h.Host.Press(SpinScript.Buttons + "Spin");
            h.RunUntilIdle();
            Assert.Equal(16, local.BestScore(GPGSIds.leaderboard_total_wins));
        }
        finally
        {
            // The local services are disposed on leaving the try block, before the folder is
            // deleted here.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
