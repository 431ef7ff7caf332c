namespace Quib.Window.Tests;

/// <summary>
/// With no display to show the window on, the game says so in one line and ends with exit code 1,
/// holding nothing: a normal start on the same data folder right after it works.
/// </summary>
[Collection("window")]
public sealed class NoDisplayTests
{
    private readonly XDisplay _display;

    public NoDisplayTests(XDisplay display) => _display = display;

    [Theory]
    [InlineData("no display variable at all", null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData("a display that nothing answers on", ":4999", "SDL would draw off-screen")]
    [InlineData("the off-screen driver asked for by name", "offscreen", "SDL would draw off-screen")]
    public void Without_a_display_the_game_refuses_in_one_line_and_the_next_start_works(string situation, string? display, string reason)
    {
        using var work = new TempFolder("quib-nodisplay-");
        var data = Path.Combine(work.Path, "data");
        // An empty runtime folder: no Wayland compositor to find, and nothing for the Wayland client to complain about.
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = work.Path };
        if (display == "offscreen")
        {
            // A display is there, but the video driver named draws nowhere.
            env["SDL_VIDEODRIVER"] = "offscreen";
            display = _display.Name;
        }
        string[] args = ["--data-dir", data, "--screen", "640x1136"];

        // A run that hangs fails here on the time-out rather than holding the suite.
        using var refused = App.Run(display, ["quit"], args, env, standardArgs: false, timeoutSeconds: 20);

        Assert.True(refused.ExitCode == 1, $"{situation}: exit {refused.ExitCode}: {refused.Stderr}");
        var lines = refused.StderrLines.ToList();
        Assert.True(lines.Count == 1, $"{situation}: {lines.Count} lines: {refused.Stderr}");
        Assert.StartsWith("quib-vizev: no display", lines[0], StringComparison.Ordinal);
        Assert.Contains(reason, lines[0], StringComparison.Ordinal);

        using var normal = App.Run(_display.Name, ["wait 2f", "quit"], args, standardArgs: false, timeoutSeconds: 60);
        Assert.True(normal.ExitCode == 0, $"after {situation}, the normal start failed: exit {normal.ExitCode}: {normal.Stderr}");
        Assert.DoesNotContain("already running", normal.Stderr, StringComparison.OrdinalIgnoreCase);
    }
}
