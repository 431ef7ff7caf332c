using Quib.App;

namespace Quib.Window.Tests;

/// <summary>Which command lines start asking the display early: only those that open the window.</summary>
public sealed class EarlyDisplayTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--data-dir", "/tmp/x", "--seed", "3", "--screen", "640x1136")]
    [InlineData(true, "--mute", "--demo")]
    [InlineData(true, "--data-dir=/tmp/x")]
    [InlineData(false, "par", "--spins", "10")]
    [InlineData(false, "notify")]
    [InlineData(false, "--mute", "par")] // a word after an option without a value is a command
    [InlineData(false, "--data-dir=/tmp/x", "notify")]
    [InlineData(false, "--help")]
    [InlineData(false, "--screen", "640x1136", "--version")]
    [InlineData(false, "-h")]
    public void Only_a_run_of_the_game_itself_asks_the_display_ahead(bool opens, params string[] args) =>
        Assert.Equal(opens, EarlyDisplay.OpensWindow(args));
}
