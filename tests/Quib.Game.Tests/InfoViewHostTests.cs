/*
 * Tests InfoView apart from the game's own handling of its buttons. Open starts a real game for
 * its scene but opens the view with a RecordingHost, which notes each call as a word in Calls and
 * does nothing more except flip the sound. The tests press buttons or call the view directly, then
 * compare Calls and the nodes left in the scene.
 */
using Quib.Engine;
using Quib.Game.Views;

namespace Quib.Game.Tests;

/// <summary>The info view on its own, over a host that only records: each button reaches the host, and nothing else of the game.</summary>
public class InfoViewHostTests
{
    private const string Popup = "BannerView/InfoBG/Popup";

    /// <summary>
    /// CloseRequested only records, so a view opened over this host stays open until a test calls
    /// Close itself.
    /// </summary>
    private sealed class RecordingHost(bool sound, bool privacy) : IInfoViewHost
    {
        public readonly List<string> Calls = new();
        public bool Sound = sound;
        public bool IsSoundOn => Sound;
        /// <summary>
        /// Flips the state and returns the new value, which is what the view has to show.
        /// </summary>
        public bool SwitchSound() { Calls.Add("sound"); return Sound = !Sound; }
        public void OpenAchievements() => Calls.Add("achievements");
        public void OpenLeaderboard() => Calls.Add("leaderboard");
        public void WriteReview() => Calls.Add("review");
        public void OpenMoreGames() => Calls.Add("more games");
        public bool HasPrivacyOptions => privacy;
        public void OpenPrivacyOptions() => Calls.Add("privacy");
        public void OpenNotificationSettings() => Calls.Add("notifications");
        public void CloseRequested(InfoView view) => Calls.Add("close");
    }

    /// <summary>
    /// Sound and privacy are on by default, so the privacy button is there to be pressed. The
    /// version is made up, so that finding it on the panel proves it came from the look.
    /// </summary>
    private static (GameHarness H, RecordingHost Host, InfoView View) Open(bool sound = true, bool privacy = true)
    {
        var h = new GameHarness().Start();
        var host = new RecordingHost(sound, privacy);
        var look = new InfoViewLook(h.Game.WIN_SIZE, h.Game.PopupCenter, Game.COMMON_FONT, "9.9.9", Color4.White, Color4.White);
        var view = InfoView.Open(h.Game.bannerView, look, host);
        h.Host.Frames(1);
        return (h, host, view);
    }

    [Theory]
    [InlineData("Achievement", "achievements")]
    [InlineData("Leaderboard", "leaderboard")]
    [InlineData("ReviewButton", "review")]
    [InlineData("MoreGames", "more games")]
    [InlineData("Privacy Options", "privacy")]
    [InlineData("Notifications", "notifications")]
    [InlineData("Close", "close")]
    public void Each_button_tells_the_host_once_and_leaves_the_closing_to_it(string button, string call)
    {
        var (h, host, view) = Open();
        h.Host.Press(Popup + "/" + button);
        h.Host.Frames(1);

        // Comparing the whole list catches a second call or a call to another method, as well as a
        // missing one.
        Assert.Equal(new[] { call }, host.Calls);
        Assert.True(view.IsOpen);
        Assert.NotNull(h.Scene.Find(Popup));
    }

    [Fact]
    public void The_sound_switch_shows_what_the_host_answers()
    {
        // Without privacy options the button is not built at all. Sound starts off, so one press
        // must turn the label from off to on.
        var (h, host, _) = Open(sound: false, privacy: false);
        Assert.Null(h.Scene.Find(Popup + "/Privacy Options"));
        Assert.Equal(InfoView.SOUND_OFF_TEXT, h.Host.Text(Popup + "/Sound/Sound Label"));

        h.Host.Press(Popup + "/Sound");
        Assert.Equal(new[] { "sound" }, host.Calls);
        Assert.Equal(InfoView.SOUND_ON_TEXT, h.Host.Text(Popup + "/Sound/Sound Label"));
        Assert.Equal("bt_green_s", h.Host.SpriteName(Popup + "/Sound"));
        Assert.Equal("icon_sound", h.Host.SpriteName(Popup + "/Sound/Sound Icon"));
        Assert.Equal("v 9.9.9", h.Host.Text(Popup + "/Version"));
    }

    [Fact]
    public void Hiding_the_panel_leaves_the_loading_backdrop_taking_taps_until_closed_and_closed_runs_once()
    {
        var (h, host, view) = Open();
        int closed = 0;
        view.Closed += () => closed++;

        view.HidePanel();
        h.Host.Frames(1);
        Assert.Null(h.Scene.Find(Popup));
        Assert.Equal("LOADING..", h.Host.Text("BannerView/InfoBG/Loading"));
        // The gear button lies under the backdrop, so its centre is a point where a tap could fall
        // through to the machine. The hit may be the backdrop or one of its children, hence the
        // check on the start of the path.
        var gear = h.Scene.Find(GameHarness.View + "/Setting")!.WorldRect.Center;
        Assert.StartsWith("BannerView/InfoBG", h.Host.HitTest(gear.X, gear.Y)?.Path, StringComparison.Ordinal);

        view.Close();
        // The second call is deliberate: closing again must do nothing, so the count stays at 1.
        view.Close();
        h.Host.Frames(1);
        Assert.Equal(1, closed);
        Assert.False(view.IsOpen);
        Assert.Null(h.Scene.Find("BannerView/InfoBG"));
        // Closing from code does not go through CloseRequested; only the button does.
        Assert.Empty(host.Calls);
    }
}
