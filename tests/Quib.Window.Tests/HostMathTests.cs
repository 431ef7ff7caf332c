using Quib.Engine.Desktop;
using Quib.Platform.Folders;

namespace Quib.Window.Tests;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(640, 1136, 640, 1136, 0, 0, 1)] // same size
    [InlineData(1280, 1136, 640, 1136, 320, 0, 1)] // wider window: bars left and right
    [InlineData(320, 1000, 640, 1136, 0, 216, 0.5)] // narrower window: bars above and below
    [InlineData(1080, 960, 1080, 1920, 270, 0, 0.5)]
    public void The_frame_fits_the_window_centred(int ww, int wh, int w, int h, float ox, float oy, float scale)
    {
        var (x, y, s) = DesktopHost.Fit(ww, wh, w, h);
        Assert.Equal(scale, s, 3);
        Assert.Equal(ox, x, 1);
        Assert.Equal(oy, y, 1);
        // The frame's corners map back to the device screen's corners.
        var topLeft = DesktopHost.WindowToScreen(x, y, (x, y, s));
        var bottomRight = DesktopHost.WindowToScreen(x + w * s, y + h * s, (x, y, s));
        Assert.Equal(0, topLeft.X, 3);
        Assert.Equal(0, topLeft.Y, 3);
        Assert.Equal(w, bottomRight.X, 2);
        Assert.Equal(h, bottomRight.Y, 2);
    }
}

public sealed class RenderScaleTests
{
    [Theory]
    // a window that shows the screen at or below its own size draws at the screen's size
    [InlineData(1f, 640, 1136, 1f)]
    [InlineData(0.75f, 1440, 2560, 1f)]
    // fullscreen on a 2560 x 1440 monitor: the default 728 x 1296 screen is drawn at the window's resolution
    [InlineData(1.1111f, 728, 1296, 1.1111f)]
    // never a target larger than 4096 on a side
    [InlineData(2f, 1440, 2560, 1.6f)]
    [InlineData(3f, 4096, 4096, 1f)]
    [InlineData(float.NaN, 640, 1136, 1f)]
    public void The_frame_is_drawn_at_the_windows_resolution_when_the_window_is_larger_up_to_the_largest_target(float window, int w, int h, float expected)
    {
        float r = DesktopHost.RenderScaleFor(window, w, h);
        Assert.Equal(expected, r, 3);
        Assert.True(Math.Max(w, h) * r <= DesktopHost.MaxTargetSize + 0.5f);
    }
}

public sealed class AppFoldersTests
{
    [Theory]
    [InlineData("/x/data", "/x/cache", "/x/data/quib-vizev", "/x/cache/quib-vizev")]
    [InlineData(null, null, "/home/p/.local/share/quib-vizev", "/home/p/.cache/quib-vizev")]
    [InlineData("", " ", "/home/p/.local/share/quib-vizev", "/home/p/.cache/quib-vizev")]
    [InlineData("relative/data", "rel", "/home/p/.local/share/quib-vizev", "/home/p/.cache/quib-vizev")] // relative XDG paths are ignored
    public void Linux_folders_follow_xdg(string? dataHome, string? cacheHome, string data, string cache)
    {
        if (!AppFolders.UsesXdg) return;
        string? Env(string name) => name switch { "XDG_DATA_HOME" => dataHome, "XDG_CACHE_HOME" => cacheHome, "HOME" => "/home/p", _ => null };
        Assert.Equal(data, AppFolders.DataFolder(Env));
        Assert.Equal(cache, AppFolders.CacheFolder(Env));
    }

    [Fact]
    public void A_folder_under_a_file_cannot_be_used()
    {
        using var work = new TempFolder("quib-folders-");
        var file = Path.Combine(work.Path, "a-file");
        File.WriteAllText(file, "");
        Assert.False(AppFolders.TryEnsure(Path.Combine(file, "sub"), out var error));
        Assert.False(string.IsNullOrEmpty(error));
        var dir = Path.Combine(work.Path, "new");
        Assert.True(AppFolders.TryEnsure(dir, out _));
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
    }
}
