/*
 * Plays a scripted session in the game's window and then judges it by what it left behind: scene
 * dumps, screenshots and the saved consent file. The script runs to its end before anything is
 * checked, so the states before and after the press are compared from files.
 */
using Quib.Platform.Ads;

namespace Quib.Window.Tests;

/// <summary>The house ads and the consent form in the real game's window.</summary>
[Collection("window")]
public sealed class AdWindowTests : IDisposable
{
    private readonly XDisplay _display;
    private readonly string _work = Directory.CreateTempSubdirectory("quib-ads-window-").FullName;

    public AdWindowTests(XDisplay display) => _display = display;

    public void Dispose()
    {
        // A directory that can't be deleted for an I/O reason must not fail the test.
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Where_consent_is_required_the_form_comes_first_and_once_answered_the_banner_sits_under_the_machine()
    {
        var env = new Dictionary<string, string>
        {
            ["QUIB_ADS__NETWORK"] = "house",
            ["QUIB_ADS__REGION"] = "DE",
            ["QUIB_ADS__FILLRATE"] = "1",
            ["QUIB_ADS__LOADLATENCY"] = "0.2",
        };
        // A fresh data directory means no earlier answer can hide the form.
        string[] args = ["--data-dir", Path.Combine(_work, "data"), "--cache-dir", Path.Combine(_work, "cache"), "--screen", "640x1136", "--dpi", "160", "--mute"];
        var result = App.Run(_display.Name, [
            "wait 1s", "screenshot {dir}/consent.png", "dump {dir}/consent.json",
            "press AdsView/ConsentForm/Panel/Main/Consent", "wait 1s",
            "screenshot {dir}/banner.png", "dump {dir}/banner.json", "quit",
        ], args, env, standardArgs: false, timeoutSeconds: 60);
        try
        {
            // Comes first so that a crash reports its stderr, not a missing dump.
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");

            Assert.Single(new SceneTree(result.PathOf("consent.json")).All("AdsView/ConsentForm"));
            var form = new Picture(result.PathOf("consent.png"));
            // The point is tied to the screen size and dpi above. Green must lead by more than 60:
            // (40, 160, 70) passes, grey (200, 200, 200) fails.
            var (r, g, b) = form[130, 703];
            Assert.True(g > r + 60 && g > b + 60, $"the Consent button is not green left of its caption: ({r}, {g}, {b})");

            var after = new SceneTree(result.PathOf("banner.json"));
            Assert.Empty(after.All("AdsView/ConsentForm"));
            Assert.Single(after.All("AdsBanner/Banner"));
            Assert.Contains("\"Decided\":true", File.ReadAllText(Path.Combine(_work, "data", LocalConsentService.FileName)), StringComparison.Ordinal);

            // The strip's own colour fills the bottom edge of the screen: one of the house creatives'.
            var shot = new Picture(result.PathOf("banner.png"));
            // Middle of the 640-pixel width, just above the bottom edge.
            var edge = shot[320, shot.Height - 3];
            // Creative colours are scaled by 255 and may differ by 4 per channel: 0.5 gives 127.5,
            // so 124 to 131 match.
            Assert.Contains(HouseCreatives.All, c =>
                Math.Abs(edge.R - c.Primary.R * 255) <= 4 && Math.Abs(edge.G - c.Primary.G * 255) <= 4 && Math.Abs(edge.B - c.Primary.B * 255) <= 4);
        }
        finally
        {
            result.Dispose();
        }
    }
}
