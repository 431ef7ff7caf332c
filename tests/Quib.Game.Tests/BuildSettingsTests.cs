/*
 * Asks msbuild, in a child process, which compile constants the game project gets in a given
 * configuration, and looks for ENABLE_LOG among them. The project is found by walking up from the
 * test binaries to the folder that holds Quib.sln, so the test needs the source tree and a dotnet
 * command on the path.
 */
using System.Diagnostics;

namespace Quib.Game.Tests;

/// <summary>The game's diagnostic log lines are compiled into debug builds, the default one included, and left out of release builds.</summary>
public class BuildSettingsTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("Debug", true)]
    [InlineData("Release", false)]
    public async Task The_log_symbol_is_defined_for_debug_builds_only(string? configuration, bool defined)
    {
        var project = Path.Combine(RepositoryRoot(), "src", "Quib.Game", "Quib.Game.csproj");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With -getProperty msbuild evaluates the project and prints the value without building
        // it; -nodeReuse:false leaves no worker process behind.
        foreach (var a in new[] { "msbuild", project, "-nologo", "-nodeReuse:false", "-getProperty:DefineConstants" }) psi.ArgumentList.Add(a);
        // For null no configuration is passed, which tests the project's own default.
        if (configuration != null) psi.ArgumentList.Add("-property:Configuration=" + configuration);
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // What the outer build was given must not decide the answer.
        psi.Environment.Remove("Configuration");

        using var p = Process.Start(psi)!;
        // Reading of stderr starts before stdout is awaited, since a child blocked on a full error
        // pipe would never finish.
        var stderr = p.StandardError.ReadToEndAsync();
        var constants = (await p.StandardOutput.ReadToEndAsync()).Trim();
        await p.WaitForExitAsync();

        Assert.True(p.ExitCode == 0, $"msbuild failed: {await stderr}");
        var symbols = constants.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(defined, symbols.Contains("ENABLE_LOG"));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quib.sln"))) return dir.FullName;
        throw new InvalidOperationException("no Quib.sln above " + AppContext.BaseDirectory);
    }
}
