/*
 * Checks how run settings are gathered and how a bad one is reported, without starting the game.
 * Read builds the three sources in memory and passes them through AppSettings.From, which returns
 * the settings and adds its complaints to a list. The tests then look at which source won and at
 * the wording of the errors. The last test goes to Program.ReadSettingsFile with real files, links
 * and folders, because there the kind of file decides the outcome.
 */
using Microsoft.Extensions.Configuration;
using Quib.App;

namespace Quib.Window.Tests;

/// <summary>
/// Run settings: one name each in every source (the option, QUIB_ and the option in capitals, the
/// key in appsettings.json), the command line over the environment over the file, and messages that
/// name where the wrong value came from. The settings file is read only whole, capped and regular.
/// </summary>
public sealed class SettingsTests
{
    /// <summary>
    /// A source left null counts as empty, so each test gives only what it is about.
    /// </summary>
    private static (AppSettings Settings, List<string> Errors) Read(
        Dictionary<string, string?>? commandLine = null, Dictionary<string, string>? environment = null, Dictionary<string, string?>? file = null)
    {
        var fileConfig = new ConfigurationBuilder().AddInMemoryCollection(file ?? new()).Build();
        // Variables are looked up in the test's own dictionary, so those set on the machine do not
        // reach the lookup.
        var sources = new SettingSources(commandLine ?? new(StringComparer.OrdinalIgnoreCase),
            name => environment != null && environment.TryGetValue(name, out var v) ? v : null, fileConfig);
        var errors = new List<string>();
        var settings = AppSettings.From(sources, fileConfig, errors);
        return (settings, errors);
    }

    /// <summary>
    /// OlderEnvironmentName is the spelling with no underscore between the words, QUIB_SAFEAREA
    /// beside QUIB_SAFE_AREA. It must still work, and errors must repeat it as it was typed.
    /// </summary>
    public enum Source { CommandLine, Environment, OlderEnvironmentName, File }

    /// <summary>
    /// Each row gives the source, the key as that source spells it, the value and the start of the
    /// message. The command line is keyed by SafeArea, yet the message must say --safe-area. The
    /// two seeds fail differently: 99999999999 is whole but out of range, 1.5 is not whole.
    /// </summary>
    public static TheoryData<Source, string, string, string> WrongValues() => new()
    {
        { Source.CommandLine, "SafeArea", "1,2", "--safe-area '1,2'" },
        { Source.Environment, "SAFE_AREA", "1,2", "QUIB_SAFE_AREA '1,2'" },
        { Source.OlderEnvironmentName, "SAFEAREA", "1,2", "QUIB_SAFEAREA '1,2'" },
        { Source.File, "SafeArea", "1,2", "appsettings.json: SafeArea '1,2'" },
        { Source.Environment, "SCREEN", "bogus", "QUIB_SCREEN 'bogus'" },
        { Source.File, "Dpi", "-3", "appsettings.json: Dpi '-3'" },
        { Source.Environment, "SEED", "99999999999", "QUIB_SEED '99999999999' is outside the seeds there are" },
        { Source.CommandLine, "Seed", "1.5", "--seed '1.5' is not a whole number" },
        { Source.Environment, "MUTE", "loud", "QUIB_MUTE 'loud'" },
        { Source.File, "Resources", "/nonexistent/art", "appsettings.json: Resources '/nonexistent/art'" },
    };

    [Theory]
    [MemberData(nameof(WrongValues))]
    public void A_wrong_value_is_named_as_it_was_given(Source source, string name, string value, string message)
    {
        var (_, errors) = source switch
        {
            Source.CommandLine => Read(commandLine: new(StringComparer.OrdinalIgnoreCase) { [name] = value }),
            Source.Environment or Source.OlderEnvironmentName => Read(environment: new() { ["QUIB_" + name] = value }),
            _ => Read(file: new() { [name] = value }),
        };
        // One wrong value must give one error, with no follow-up complaints. Only the start is
        // compared, which leaves the advice after it free to change.
        var error = Assert.Single(errors);
        Assert.StartsWith(message, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("QUIB_DATA_DIR")]
    [InlineData("QUIB_DATADIR")]
    public void The_data_folder_comes_from_either_spelling_of_its_variable(string variable)
    {
        // The file names another folder, so the test also shows that either spelling wins over the
        // file.
        var (settings, errors) = Read(environment: new() { [variable] = "/srv/quib" }, file: new() { ["DataDir"] = "/from/file" });
        Assert.Empty(errors);
        Assert.Equal("/srv/quib", settings.DataDir);
    }

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_file()
    {
        // The screen is set in all three sources, the safe area in two and the dpi in one, so each
        // level gets to win once. The winning safe area fits inside the winning screen, which
        // keeps the error list empty.
        var file = new Dictionary<string, string?> { ["Screen"] = "100x200", ["Dpi"] = "100", ["SafeArea"] = "0,0,100,200" };
        var environment = new Dictionary<string, string> { ["QUIB_SCREEN"] = "300x600", ["QUIB_SAFE_AREA"] = "0,0,300,600" };
        var commandLine = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase) { ["Screen"] = "640x1136" };

        var (settings, errors) = Read(commandLine, environment, file);

        Assert.Empty(errors);
        Assert.Equal((640, 1136), (settings.ScreenWidth, settings.ScreenHeight));
        // The source is remembered along with the value, so that a later message can name it.
        Assert.Equal("QUIB_SAFE_AREA", settings.SafeAreaFrom);
        Assert.Equal(300, settings.SafeArea!.Value.Width);
        Assert.Equal(100f, settings.Dpi);
    }

    /// <summary>
    /// The smallest accepted area here, 160x284, is a quarter of the screen on each side; 159 wide
    /// is refused even at full height. In the last row the screen itself is the problem and no safe
    /// area is given.
    /// </summary>
    [Theory]
    [InlineData("640x1136", "0,0,640,1136", null)]
    [InlineData("640x1136", "0,0,160,284", null)]
    [InlineData("1080x2340", "0,0,1080,2260", null)]
    [InlineData("640x1136", "0,0,700,100", "does not lie inside the 640x1136 screen")]
    [InlineData("640x1136", "-1,0,100,100", "does not lie inside")]
    [InlineData("640x1136", "0,0,1,1", "too small to lay out the machine on the 640x1136 screen")]
    [InlineData("640x1136", "0,0,159,1136", "too small to lay out the machine")]
    [InlineData("16384x16", null, "--screen '16384x16' is too far from a phone's shape")]
    public void The_safe_area_must_lie_inside_the_screen_and_hold_the_machine(string screen, string? safeArea, string? problem)
    {
        // A null safe area is stored under its key and must count as not given: the last row
        // expects exactly one error, the one about the screen.
        var commandLine = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase) { ["Screen"] = screen, ["SafeArea"] = safeArea };
        var (_, errors) = Read(commandLine);
        if (problem == null) Assert.Empty(errors);
        else Assert.Contains(problem, Assert.Single(errors), StringComparison.Ordinal);
    }

    public enum SettingsFile { Missing, Small, Link, TooLarge, Folder, Device, BrokenJson }

    [Theory]
    [InlineData(SettingsFile.Missing, null)]
    [InlineData(SettingsFile.Small, null)]
    [InlineData(SettingsFile.Link, null)]
    [InlineData(SettingsFile.TooLarge, "too large")]
    [InlineData(SettingsFile.Folder, "a folder, not a regular file")]
    [InlineData(SettingsFile.Device, "not a regular file")]
    [InlineData(SettingsFile.BrokenJson, "")]
    public void The_settings_file_is_read_whole_only_when_it_is_a_small_regular_file(SettingsFile kind, string? problem)
    {
        using var folder = new TempFolder("quib-settings-");
        var path = Path.Combine(folder.Path, "appsettings.json");
        var real = Path.Combine(folder.Path, "real.json");
        const string json = "{ \"Game\": { \"PlayerName\": \"Ada\" } }";
        // Missing has no case, so nothing is created for it.
        switch (kind)
        {
            case SettingsFile.Small: File.WriteAllText(path, json); break;
            // A link to a small regular file is accepted: what counts is the file it leads to.
            case SettingsFile.Link: File.WriteAllText(real, json); File.CreateSymbolicLink(path, real); break;
            // Well-formed JSON of just over 2 MiB, so its size is the only reason to refuse it.
            case SettingsFile.TooLarge: File.WriteAllText(path, "{ \"Pad\": \"" + new string('x', 2 * 1024 * 1024) + "\" }"); break;
            case SettingsFile.Folder: Directory.CreateDirectory(path); break;
            // The device never reaches an end, so reading it before checking its kind would not
            // finish.
            case SettingsFile.Device: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case SettingsFile.BrokenJson: File.WriteAllText(path, "{ \"Game\": "); break;
        }

        var config = Program.ReadSettingsFile(path, out var why);

        if (problem == null)
        {
            Assert.True(config != null, why);
            // A missing file is no error: it gives a configuration without the key, which reads as
            // null. The colon steps into the nested Game object.
            Assert.Equal(kind == SettingsFile.Missing ? null : "Ada", config!["Game:PlayerName"]);
        }
        else
        {
            Assert.Null(config);
            Assert.Contains(problem, why, StringComparison.Ordinal);
        }
    }
}
