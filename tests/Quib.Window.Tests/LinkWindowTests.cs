namespace Quib.Window.Tests;

/// <summary>A link pressed on a desktop with no browser launcher: the game says so in its window.</summary>
[Collection("window")]
public sealed class LinkWindowTests
{
    private readonly XDisplay _display;

    public LinkWindowTests(XDisplay display) => _display = display;

    [Fact]
    public void More_games_without_a_browser_launcher_shows_an_alert_that_names_the_launcher()
    {
        using var work = new TempFolder("quib-link-");
        // A search path with nothing on it: no xdg-open, whatever this machine has installed.
        var empty = Directory.CreateDirectory(Path.Combine(work.Path, "bin")).FullName;
        string[] args = ["--data-dir", Path.Combine(work.Path, "data"), "--screen", "640x1136", "--dpi", "160", "--mute"];
        using var run = App.Run(_display.Name,
        [
            "wait 1s", "press GameView/GameView/Setting", "wait 1s", "press BannerView/InfoBG/Popup/MoreGames", "wait 1s",
            "dump {dir}/alert.json", "press BannerView/Confirm/Popup/Ok", "wait 1s", "dump {dir}/after.json", "quit",
        ], args, new Dictionary<string, string> { ["PATH"] = empty }, standardArgs: false, timeoutSeconds: 60);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        var alert = new SceneTree(run.PathOf("alert.json"));
        Assert.Equal(Quib.App.AppScene.NoBrowserTitle, alert.First("BannerView/Confirm/Popup/Title").Text);
        Assert.Contains("xdg-open", alert.First("BannerView/Confirm/Popup/Body").Text, StringComparison.Ordinal);
        Assert.Contains("Could not start the browser (xdg-open)", run.Stderr, StringComparison.Ordinal);
        // Its OK takes it away and leaves the info view as it was.
        var after = new SceneTree(run.PathOf("after.json"));
        Assert.Empty(after.All("BannerView/Confirm"));
        Assert.NotEmpty(after.All("BannerView/InfoBG"));
    }
}
