using System.ComponentModel;
using System.Diagnostics;
using Quib.Engine;
using Xunit;

namespace Quib.Platform.Tests;

public class UrlOpenerTests
{
    private sealed class FakeLauncher
    {
        public List<ProcessStartInfo> Started { get; } = new();
        public Exception? Throw { get; set; }

        public bool Start(ProcessStartInfo info)
        {
            if (Throw != null) throw Throw;
            Started.Add(info);
            return true;
        }
    }

    public static TheoryData<string> Accepted => new()
    {
        "https://quib.example/games/quib-vizev",
        "http://quib.example/",
        "HTTPS://Quib.Example/Path?q=1&lang=en#top",
        "https://quib.example:8443/a/b;c?d='e'",
        "https://quib.example/%20spaced%20name",
        "https://xn--bcher-kva.example/",
    };

    public static TheoryData<string?> Refused => new()
    {
        null,
        "",
        "file:///etc/passwd",
        "javascript:alert(1)",
        "market://details?id=com.quib.vizev",
        "mailto:someone@quib.example",
        "quib.example/games",
        "/games/quib-vizev",
        "//quib.example/games",
        "http:quib.example",
        "https://",
        "https:///path-only",
        "https://quib.example/a b",
        " https://quib.example/",
        "https://quib.example/\n--new-window",
        "https://quib.example/\t",
        "https://quib.example/\u0000",
        "https://quib.example/\u007f",
        "https://quib.example/\u202etxt.exe",
        "https://bücher.example/",
        "https://quib.example/\"quoted\"",
        "https://quib.example/`id`",
        "https://quib.example\\@evil.example/",
        "https://user:secret@quib.example/",
        "https://quib.example/" + new string('a', UrlOpener.MaxLength),
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_web_link_is_handed_to_xdg_open_as_one_argument(string url)
    {
        var launcher = new FakeLauncher();
        var log = new MemoryLog();
        var opener = new UrlOpener(log, launcher.Start, DesktopSystem.Linux);

        Assert.True(opener.Open(url));

        var info = Assert.Single(launcher.Started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { url }, info.ArgumentList.ToArray());
        Assert.Equal("", info.Arguments);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_else_is_refused_with_a_log_line_and_nothing_starts(string? url)
    {
        var launcher = new FakeLauncher();
        var log = new MemoryLog();
        var opener = new UrlOpener(log, launcher.Start, DesktopSystem.Linux);

        Assert.False(opener.Open(url!));

        Assert.Empty(launcher.Started);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("[warn] Not opening the link", line, StringComparison.Ordinal);
        // The log line itself carries no raw control characters from the link.
        Assert.DoesNotContain(line, c => c < ' ');
    }

    [Fact]
    public void Each_system_uses_its_own_launcher()
    {
        const string url = "https://quib.example/games";

        var mac = UrlOpener.StartInfoFor(url, DesktopSystem.MacOS);
        Assert.Equal("open", mac.FileName);
        Assert.False(mac.UseShellExecute);
        Assert.Equal(new[] { url }, mac.ArgumentList.ToArray());

        var windows = UrlOpener.StartInfoFor(url, DesktopSystem.Windows);
        Assert.Equal(url, windows.FileName);
        Assert.True(windows.UseShellExecute);
        Assert.Empty(windows.ArgumentList);
        Assert.Equal("", windows.Arguments);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_launcher_that_is_missing_or_does_not_start_is_a_logged_false_and_told_to_the_game(bool missing)
    {
        var log = new MemoryLog();
        Func<ProcessStartInfo, bool> start = missing
            ? _ => throw new Win32Exception(2, "No such file or directory")
            : _ => false;
        var told = new List<(string Url, string Launcher)>();
        var opener = new UrlOpener(log, start, DesktopSystem.Linux) { LaunchFailed = (url, launcher) => told.Add((url, launcher)) };

        Assert.False(opener.Open("https://quib.example/"));

        var line = Assert.Single(log.Lines);
        Assert.Contains("https://quib.example/", line, StringComparison.Ordinal);
        if (missing) Assert.Contains("No such file or directory", line, StringComparison.Ordinal);
        Assert.Equal(new[] { ("https://quib.example/", "xdg-open") }, told);

        // A refused link never reaches a launcher, so nothing is told about one.
        Assert.False(opener.Open("file:///etc/passwd"));
        Assert.Single(told);
    }
}
