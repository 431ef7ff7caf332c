/*
 * Starts the built game as a process of its own and judges it from outside, by its exit code, its
 * output and the files a script leaves behind. The first class passes no display name to App.Run,
 * so its cases are settled by options, environment and script text alone; ScriptRunTests hands
 * over the name of its XDisplay for runs that open a window. Scripts write below {dir}, and
 * run.PathOf gives the real path of such a file for the checks that follow. Exit code 2 stands for
 * wrong input, a failed script line included, 1 for art that cannot be used, and 0 for a finished
 * run.
 */
namespace Quib.Window.Tests;

/// <summary>Wrong options and script lines end the run with a clear message and exit code 2.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Each message is only a fragment that stderr must contain. A seed can fail in two ways with
    /// two texts: 1.5 is no whole number, while 99999999999 is one but lies far above the
    /// 2147483647 of an int. /dev/zero has no end, so a run that tried to read it whole would not
    /// come back; it has to be refused for being a device.
    /// </summary>
    [Theory]
    [InlineData("--screen", "0x0", "--screen '0x0'")]
    [InlineData("--screen", "640*1136", "--screen '640*1136'")]
    [InlineData("--dpi", "abc", "--dpi 'abc'")]
    [InlineData("--dpi", "-5", "--dpi '-5'")]
    [InlineData("--safe-area", "1,2,3", "--safe-area '1,2,3'")]
    [InlineData("--safe-area", "0,0,700,100", "does not lie inside")]
    [InlineData("--seed", "1.5", "--seed '1.5'")]
    [InlineData("--script", "/nonexistent/script.txt", "no such file")]
    [InlineData("--script", "/dev/zero", "the script '/dev/zero' cannot be read: it is a device, not a regular file")]
    [InlineData("--script", "/", "it is a folder, not a regular file")]
    [InlineData("--safe-area", "0,0,1,1", "--safe-area '0,0,1,1' is too small to lay out the machine")]
    [InlineData("--seed", "99999999999", "--seed '99999999999' is outside the seeds there are")]
    [InlineData("--data-dir", "/proc/quib-vizev", "no folder can be made in '/proc'")]
    [InlineData("--frobnicate", "1", "--frobnicate")]
    public void A_wrong_option_is_a_clear_message_and_exit_code_2(string option, string value, string message)
    {
        using var run = App.Run(null, null, [option, value]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
        // A .NET stack trace starts its lines this way, so finding none shows that the user got a
        // message and not an unhandled exception.
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "frobnicate" }, "script line 1: unknown command 'frobnicate'")]
    [InlineData(new[] { "# fine", "", "wait 5x" }, "script line 3: wait needs")]
    [InlineData(new[] { "wait 1s", "tap 10" }, "script line 2: tap needs two numbers")]
    [InlineData(new[] { "key home" }, "script line 1: unknown key 'home' (known: tab, shift+tab, up, down, left, right, enter, space, start, escape, f11, backspace)")]
    [InlineData(new[] { "type" }, "script line 1: type needs the text to type")]
    [InlineData(new[] { "press" }, "script line 1: press needs a node path, such as GameView/GameView/Button Box/Spin")]
    [InlineData(new[] { "press GameView/GameView/Panel Box/Panel[0]" }, "script line 1: 'Panel[0]' in the path counts from 1")]
    [InlineData(new[] { "screenshot" }, "script line 1: screenshot needs a file name")]
    [InlineData(new[] { "quit now" }, "script line 1: quit takes nothing")]
    public void A_bad_script_line_names_its_line_and_exits_with_2(string[] script, string message)
    {
        using var run = App.Run(null, script);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Checks the list of subcommands as well as the options, so a new subcommand has to be added
    /// to the expected names here, in the order the help prints them.
    /// </summary>
    [Fact]
    public void Help_lists_every_option()
    {
        using var run = App.Run(null, null, ["--help"], standardArgs: false);
        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--screen", "--dpi", "--safe-area", "--data-dir", "--seed", "--mute", "--script", "--version" })
            Assert.Contains(option, run.Stdout, StringComparison.Ordinal);
        // Each subcommand is one line of the list, short enough for a terminal of 100 columns.
        var commands = run.Stdout[run.Stdout.IndexOf("Commands:", StringComparison.Ordinal)..]
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Skip(1).ToArray();
        // The text is cut from "Commands:" to the end of the output and the heading itself
        // skipped. Whatever the help printed after the list would therefore count as a further
        // command and fail this comparison.
        Assert.Equal(["notify", "par"], commands.Select(line => line.Split(' ')[0]));
        // The lines were trimmed, so their indent is not in the length: 98 leaves two of the 100
        // columns for it. The lower bound of 20 asks for more than the bare name, since "notify"
        // alone has 6 characters.
        Assert.All(commands, line => Assert.InRange(line.Length, 20, 98));
    }

    [Fact]
    public void Version_prints_the_programs_name_and_the_games_version()
    {
        using var run = App.Run(null, null, ["--version"], standardArgs: false);
        Assert.Equal(0, run.ExitCode);
        // Equality after trimming allows nothing else on stdout. The number comes from the game's
        // own constant, so a new version needs no change here.
        Assert.Equal("quib-vizev " + Quib.Game.Game.PROJECT_VERSION, run.Stdout.Trim());
    }

    /// <summary>
    /// Gives the same two bad variables to both runs; only the second also has good options for
    /// them. Both runs end with 2, so it is the text on stderr that tells which check stopped them.
    /// </summary>
    [Fact]
    public void The_command_line_wins_over_the_environment()
    {
        // A bad screen from the environment alone is refused …
        using var envOnly = App.Run(null, ["quit"], env: new Dictionary<string, string> { ["QUIB_SCREEN"] = "bogus", ["QUIB_DPI"] = "0" }, standardArgs: false);
        Assert.Equal(2, envOnly.ExitCode);
        Assert.Contains("QUIB_SCREEN 'bogus'", envOnly.Stderr, StringComparison.Ordinal);
        // Both variables are named by one run: the first bad value must not hide the second.
        Assert.Contains("QUIB_DPI '0'", envOnly.Stderr, StringComparison.Ordinal);
        // … and overridden by the command line, so the run gets as far as the (bad) script.
        using var both = App.Run(null, ["nonsense"], ["--screen", "640x1136", "--dpi", "160"], env: new Dictionary<string, string> { ["QUIB_SCREEN"] = "bogus", ["QUIB_DPI"] = "0" });
        Assert.Equal(2, both.ExitCode);
        Assert.DoesNotContain("--screen", both.Stderr, StringComparison.Ordinal);
        // A complaint about the script shows that the options had been accepted by then.
        Assert.Contains("script line 1", both.Stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("QUIB_SAFE_AREA", "1,2", "QUIB_SAFE_AREA '1,2'")]
    [InlineData("QUIB_SEED", "x", "QUIB_SEED 'x'")]
    [InlineData("QUIB_DATA_DIR", "/proc/quib-vizev", "the data folder '/proc/quib-vizev' cannot be used")]
    [InlineData("QUIB_SCRIPT", "/dev/zero", "the script '/dev/zero' cannot be read")]
    public void A_wrong_value_from_the_environment_names_its_variable(string variable, string value, string message)
    {
        // The standard arguments are left out, so --screen is the only option given and nothing on
        // the command line can outrank the variable under test.
        using var run = App.Run(null, null, ["--screen", "640x1136"], env: new Dictionary<string, string> { [variable] = value }, standardArgs: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
        // Someone who set a variable must not be told about an option they never typed. A hint at
        // --help is allowed, so it is taken out before the search for any remaining "--".
        Assert.DoesNotContain("--", run.Stderr.Replace("--help", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public void An_unusable_data_folder_is_refused_before_the_window_opens()
    {
        using var work = new TempFolder("quib-cli-");
        // A regular file takes the place of the parent folder, so making "a-file/data" fails for
        // every user, root included, which a folder without write permission would not ensure.
        var file = Path.Combine(work.Path, "a-file");
        File.WriteAllText(file, "");
        // No display is named either, so the complaint about the data folder has to come before
        // any attempt to open a window.
        using var run = App.Run(null, ["quit"], ["--data-dir", Path.Combine(file, "data")]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("data folder", run.Stderr, StringComparison.Ordinal);
    }
}

/// <summary>
/// Runs real scripts in a real window. xUnit does not run classes of one collection in parallel, so
/// these tests do not overlap with the others in "window" on the shared display.
/// </summary>
[Collection("window")]
public sealed class ScriptRunTests
{
    private readonly XDisplay _display;

    public ScriptRunTests(XDisplay display) => _display = display;

    /// <summary>
    /// The two rows fail on opposite sides: 5000 × 5000 cannot fit the 1280 × 1024 test display,
    /// while 2 × 2 fits but leaves no room for the machine. Without --screen the size is known only
    /// from the display, and the refusal must still be exit code 2.
    /// </summary>
    [Theory]
    [InlineData("0,0,5000,5000", "--safe-area '0,0,5000,5000' does not lie inside the")]
    [InlineData("0,0,2,2", "--safe-area '0,0,2,2' is too small to lay out the machine")]
    public void A_safe_area_without_a_screen_size_is_checked_against_the_screen_the_display_gives(string safeArea, string message)
    {
        using var work = new TempFolder("quib-safe-");
        using var run = App.Run(_display.Name, ["quit"], ["--data-dir", Path.Combine(work.Path, "data"), "--safe-area", safeArea], standardArgs: false, timeoutSeconds: 30);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// What the last argument means depends on the exit code: with 0 it is the hex of the file's
    /// first bytes, with 2 a fragment of stderr. The bytes are the usual PNG and JPEG signatures,
    /// so the content is checked and not just the name. The .JPG row shows that the case of the
    /// extension does not matter.
    /// </summary>
    [Theory]
    [InlineData("screenshot {dir}/shot.png", 0, "89504E47")]
    [InlineData("screenshot {dir}/shot.JPG", 0, "FFD8FF")]
    [InlineData("screenshot {dir}/shot.jpeg", 0, "FFD8FF")]
    [InlineData("screenshot {dir}/shot.bmp", 2, "script line 3: screenshot writes a .png, .jpg or .jpeg file")]
    [InlineData("screenshot {dir}/blocker/shot.png", 2, "script line 3: screenshot failed")]
    public void A_screenshot_is_written_in_the_format_its_name_asks_for_or_fails_the_script(string line, int exitCode, string expected)
    {
        // The dump leaves a file where the last row wants a folder.
        using var run = App.Run(_display.Name, ["wait 2f", "dump {dir}/blocker", line, "dump {dir}/after.json"]);
        Assert.True(run.ExitCode == exitCode, $"exit {run.ExitCode}: {run.Stderr}");
        if (exitCode != 0)
        {
            Assert.Contains(expected, run.Stderr, StringComparison.Ordinal);
            // The dump to after.json is the line behind the screenshot, so its absence proves that
            // the script stopped there.
            Assert.False(File.Exists(run.PathOf("after.json")), "the script went on after the failed line");
            return;
        }
        var name = line["screenshot {dir}/".Length..];
        // Two hex digits make one byte: "89504E47" compares 4 bytes, "FFD8FF" compares 3.
        var head = File.ReadAllBytes(run.PathOf(name)).Take(expected.Length / 2).ToArray();
        Assert.Equal(expected, Convert.ToHexString(head));
        Assert.True(File.Exists(run.PathOf("after.json")));
    }

    /// <summary>
    /// Siblings of the same name are told apart by a number that counts from 1. A press on a
    /// missing node would end the run with 2, so exit code 0 already shows that the three paths
    /// were found.
    /// </summary>
    [Fact]
    public void A_script_reaches_the_second_and_third_of_the_machines_repeated_names()
    {
        using var work = new TempFolder("quib-paths-");
        using var run = App.Run(_display.Name,
            ["wait 2f", "press GameView/GameView/Panel Box/Panel[2]", "press GameView/GameView/Panel Box/Panel[3]", "press GameView/GameView/Stat Box/Win/Win[2]", "dump {dir}/tree.json"],
            ["--data-dir", Path.Combine(work.Path, "data"), "--screen", "640x1136"], standardArgs: false);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var dump = File.ReadAllText(run.PathOf("tree.json"));
        // The dump must offer each node's path in the form that press takes, so that it can be
        // copied into a script. The search is on raw text, with the blank after the colon, and so
        // depends on how the dump formats its JSON.
        Assert.Contains("\"scriptPath\": \"GameView/GameView/Panel Box/Panel[3]\"", dump, StringComparison.Ordinal);
        Assert.Contains("\"scriptPath\": \"GameView/GameView/Stat Box/Win/Win[2]\"", dump, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers an empty folder and one with a readable index but no images: finding the index is not
    /// enough to go on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resources_folder_without_the_atlas_is_refused_before_the_data_folder_is_opened(bool indexWithoutPages)
    {
        using var work = new TempFolder("quib-noart-");
        var art = Path.Combine(work.Path, "art");
        Directory.CreateDirectory(art);
        // The index alone, its page images missing.
        if (indexWithoutPages) File.Copy(Path.Combine(App.OutputFolder, "resources", "SpriteAtlas.json"), Path.Combine(art, "SpriteAtlas.json"));
        var data = Path.Combine(work.Path, "data");

        using var run = App.Run(_display.Name, ["wait 2f", "quit"], ["--data-dir", data, "--screen", "640x1136", "--resources", art], standardArgs: false, timeoutSeconds: 30);

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains($"the resources folder '{art}' has no usable sprite atlas", run.Stderr, StringComparison.Ordinal);
        // The order is the point here: the art is checked first, so a run that cannot draw leaves
        // no prefs.key in the data folder.
        Assert.False(File.Exists(Path.Combine(data, "prefs.key")), "the saved state was opened for a game that cannot be drawn");
    }

    /// <summary>
    /// Goes to full screen and back twice. The second round would show a window that shifts or
    /// grows a little with each return, which one round could hide within the first restore.
    /// </summary>
    [Fact]
    public void F11_twice_brings_back_the_window_at_its_size_and_place()
    {
        using var run = App.Run(_display.Name,
            ["wait 5f", "dump {dir}/before.json", "key f11", "wait 20f", "dump {dir}/full.json", "key f11", "wait 20f", "dump {dir}/back.json",
             "key f11", "wait 20f", "key f11", "wait 20f", "dump {dir}/again.json"]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var before = Window(run.PathOf("before.json"));
        var full = Window(run.PathOf("full.json"));
        Assert.False(before.FullScreen);
        Assert.True(full.FullScreen);
        // The test display is 1280 × 1024; the window started smaller.
        Assert.Equal((1280, 1024), (full.Width, full.Height));
        Assert.NotEqual((full.Width, full.Height), (before.Width, before.Height));
        Assert.Equal(before, Window(run.PathOf("back.json")));
        Assert.Equal(before, Window(run.PathOf("again.json")));
    }

    /// <summary>
    /// Reads the dump's "window" object into one tuple, so a single Assert.Equal compares place,
    /// size and mode together. A missing property throws and fails the test.
    /// </summary>
    private static (int X, int Y, int Width, int Height, bool FullScreen) Window(string file)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        var w = doc.RootElement.GetProperty("window");
        return (w.GetProperty("x").GetInt32(), w.GetProperty("y").GetInt32(), w.GetProperty("width").GetInt32(), w.GetProperty("height").GetInt32(), w.GetProperty("fullScreen").GetBoolean());
    }

    /// <summary>
    /// The path is looked up when its line is played, after the wait, yet a miss ends with the same
    /// code as a line that cannot be parsed. The message names the part that failed: GameView was
    /// found, Nowhere was not.
    /// </summary>
    [Fact]
    public void Pressing_a_missing_node_stops_the_run_with_its_line_and_exit_code_2()
    {
        using var run = App.Run(_display.Name, ["wait 2f", "press GameView/Nowhere", "dump {dir}/never.json"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("script line 2: no node at 'GameView/Nowhere' (nothing matches 'Nowhere')", run.Stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(run.PathOf("never.json")));
    }

    /// <summary>
    /// Half a second is 0.5 × 60 = 30 frames, the same as "wait 30f". Only differences between
    /// dumps are compared, so the frame at which the script starts does not matter, but a dump that
    /// used up a frame of its own would make them 31.
    /// </summary>
    [Fact]
    public void Waits_count_frames_of_one_sixtieth_of_a_second()
    {
        using var run = App.Run(_display.Name, ["dump {dir}/a.json", "wait 30f", "dump {dir}/b.json", "wait 0.5s", "dump {dir}/c.json"]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        int Frame(string f)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(run.PathOf(f)));
            return doc.RootElement.GetProperty("frame").GetInt32();
        }
        Assert.Equal(30, Frame("b.json") - Frame("a.json"));
        Assert.Equal(30, Frame("c.json") - Frame("b.json"));
    }

    /// <summary>
    /// The canvas counts up from the centre and the screen down from the top: on a 1136 pixel high
    /// screen the centre is 568, and 568 + 260 = 828. The count goes to 1 with the first tap, stays
    /// there for the tap on the backdrop and reaches 2 with the space key.
    /// </summary>
    [Fact]
    public void Taps_at_screen_pixels_and_the_space_key_reach_the_spin_button()
    {
        // The spin button's centre is canvas (0, -260), pixel (320, 828); (320, 100) is backdrop.
        using var run = App.Run(_display.Name, ["wait 2f", "tap 320 828", "dump {dir}/1.json", "tap 320 100", "key space", "dump {dir}/2.json"]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal("1", ClickCount(run.PathOf("1.json")));
        Assert.Equal("2", ClickCount(run.PathOf("2.json")));
    }

    private static string? ClickCount(string file)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return Find(doc.RootElement.GetProperty("nodes"), "GameView/Demo/Button Box/Click Count");
    }

    /// <summary>
    /// Searches depth first for the exact path and returns that node's text. Null means that no
    /// node matched or that its text is null; either way the comparison with "1" or "2" fails.
    /// </summary>
    private static string? Find(System.Text.Json.JsonElement nodes, string path)
    {
        foreach (var n in nodes.EnumerateArray())
        {
            if (n.GetProperty("path").GetString() == path) return n.GetProperty("text").GetString();
            if (n.TryGetProperty("children", out var c) && Find(c, path) is { } t) return t;
        }
        return null;
    }

    /// <summary>
    /// Goes through a shell instead of App.Run, because the byte has to reach the game unchanged.
    /// </summary>
    [Fact]
    public async Task A_data_folder_whose_name_is_not_utf8_is_refused_and_no_other_folder_is_made()
    {
        using var work = new TempFolder("quib-cli-");
        // The shell passes the byte 0xFF as it is; .NET can only hand it on as U+FFFD.
        var psi = new System.Diagnostics.ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        // \377 is octal for 0xFF. With exec the game takes the shell's place, so the exit code
        // read below is the game's own.
        psi.ArgumentList.Add("exec dotnet \"$1\" --data-dir \"$(printf '%s/bad\\377name' \"$2\")\"");
        // The first argument after the script becomes $0, so this word is needed for the two paths
        // to arrive as $1 and $2.
        psi.ArgumentList.Add("sh");
        psi.ArgumentList.Add(Path.Combine(App.OutputFolder, "quib-vizev.dll"));
        psi.ArgumentList.Add(work.Path);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are drained while the game runs, stdout too although its text is not used: a
        // full pipe would block the game until the wait below times out.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));

        Assert.Equal(2, p.ExitCode);
        Assert.Contains("is not valid UTF-8", await stderr, StringComparison.Ordinal);
        // A run that went on with the replaced character would have made a folder of a different
        // name in here.
        Assert.Empty(Directory.GetFileSystemEntries(work.Path));
    }
}
