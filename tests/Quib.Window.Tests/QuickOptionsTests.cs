using Quib.App;

namespace Quib.Window.Tests;

/// <summary>
/// The plain start's reading of the command line gives what the full parser gives, and leaves to
/// the parser every line it might read differently.
/// </summary>
public sealed class QuickOptionsTests
{
    public static TheoryData<string[]> PlainStarts => new()
    {
        Array.Empty<string>(),
        new[] { "--data-dir", "/tmp/quib data" },
        new[] { "--data-dir=/tmp/x", "--screen=1440x2560" },
        new[] { "--screen", "640x1136", "--dpi", "160", "--safe-area", "0,0,640,1100", "--seed", "42" },
        new[] { "--cache-dir", "/tmp/c", "--script", "run.txt", "--resources", "res", "--game-services-url", "http://127.0.0.1:5000" },
        new[] { "--mute" },
        new[] { "--mute", "--demo", "--seed", "7" },
        new[] { "--seed", "3", "--mute" },
        new[] { "--data-dir=/tmp/a=b" },
        new[] { "--screen", "bogus" }, // read alike; the settings refuse it later, with the same words either way
    };

    [Theory]
    [MemberData(nameof(PlainStarts))]
    public void A_plain_start_reads_to_the_same_settings_as_the_full_parser(string[] args)
    {
        var quick = QuickOptions.Read(args);
        var (parsed, full) = Program.ParseFully(args);
        Assert.Empty(parsed.Errors);
        Assert.NotNull(quick);
        Assert.NotNull(full);
        Assert.Equal(full.OrderBy(p => p.Key, StringComparer.Ordinal), quick.OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    public static TheoryData<string[]> LinesForTheParser => new()
    {
        new[] { "--help" },
        new[] { "-h" },
        new[] { "--version" },
        new[] { "--screen", "640x1136", "--version" },
        new[] { "par", "--spins", "10" },
        new[] { "notify" },
        new[] { "--data-dir=/tmp/x", "notify" },
        new[] { "--mute", "par" },
        new[] { "--mute", "false" },
        new[] { "--mute=true" },
        new[] { "--frobnicate", "1" },
        new[] { "--screen" },
        new[] { "--screen", "" },
        new[] { "--seed", "-5" },
        new[] { "--dpi", "--mute" },
        new[] { "--screen", "640x1136", "--screen", "720x1280" },
        new[] { "--mute", "--mute" },
        new[] { "--screen:640x1136" },
        new[] { "--SCREEN", "640x1136" },
        new[] { "@options.rsp" },
        new[] { "--script", "@run.txt" },
        new[] { "--", "--screen", "640x1136" },
        new[] { "[diagram]", "--mute" },
        new[] { "stray" },
    };

    [Theory]
    [MemberData(nameof(LinesForTheParser))]
    public void Help_version_subcommands_and_anything_unusual_go_to_the_full_parser(string[] args) =>
        Assert.Null(QuickOptions.Read(args));
}

/// <summary>
/// The start's warm-up of MonoGame's native call stubs finds MonoGame's function types by their
/// class names: when a MonoGame update renames them the warm-up would quietly warm nothing.
/// </summary>
public sealed class NativeCallStubsTests
{
    [Theory]
    [InlineData(Quib.App.StartupWarmup.SdlFunctions, 60)]
    [InlineData(Quib.App.StartupWarmup.GlFunctions, 60)]
    public void Every_native_function_type_of_MonoGame_gets_its_stub(string owner, int atLeast)
    {
        Assert.InRange(Quib.App.StartupWarmup.NativeCallStubs(owner), atLeast, int.MaxValue);
    }

    [Fact]
    public void A_class_MonoGame_does_not_have_warms_nothing()
    {
        Assert.Equal(0, Quib.App.StartupWarmup.NativeCallStubs("MonoGame.NoSuchClass"));
    }
}
