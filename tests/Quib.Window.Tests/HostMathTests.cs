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

public sealed class FrameScheduleTests
{
    // 1000 ticks a frame, a turn up to 50 ticks early still runs the frame.
    private static FrameSchedule Started(long at = 10_000)
    {
        var schedule = new FrameSchedule(1000, 50);
        Assert.Equal(1, schedule.Take(at));
        Assert.Equal(at + 1000, schedule.NextDue);
        return schedule;
    }

    [Theory]
    // woken by an event well before the frame: nothing runs, the due time stays
    [InlineData(10_300, 0, 11_000)]
    // a timer rounded to whole milliseconds wakes a hair early: the frame runs, the grid keeps its place
    [InlineData(10_960, 1, 12_000)]
    [InlineData(11_000, 1, 12_000)]
    // late within the frame: one frame, the next one still on the grid
    [InlineData(11_900, 1, 12_000)]
    // three frames' time passed: all three run, as a fixed step catches up
    [InlineData(13_100, 3, 14_000)]
    public void Frames_come_on_a_fixed_grid(long now, int frames, long nextDue)
    {
        var schedule = Started();
        Assert.Equal(frames, schedule.Take(now));
        Assert.Equal(nextDue, schedule.NextDue);
    }

    [Fact]
    public void A_stall_runs_at_most_the_catch_up_and_the_grid_starts_again()
    {
        var schedule = Started();
        Assert.Equal(FrameSchedule.MaxCatchUp, schedule.Take(10_000 + 100 * 1000));
        Assert.Equal(10_000 + 101 * 1000, schedule.NextDue);
        // the next frame comes a frame later, not a burst of the time dropped
        Assert.Equal(0, schedule.Take(10_000 + 100 * 1000 + 500));
        Assert.Equal(1, schedule.Take(10_000 + 101 * 1000));
    }

    [Fact]
    public void The_sleep_wakes_at_or_after_the_due_time()
    {
        long f = System.Diagnostics.Stopwatch.Frequency;
        var schedule = new FrameSchedule(f / 60, f / 1000);
        schedule.Take(0);
        // 16.67 ms left: 17 whole milliseconds, never 16, which would wake before the frame is due
        Assert.Equal(17, schedule.SleepMilliseconds(0));
        Assert.Equal(1, schedule.SleepMilliseconds(f / 60 - 1));
        Assert.Equal(0, schedule.SleepMilliseconds(f / 60));
        Assert.Equal(0, schedule.SleepMilliseconds(f));
    }
}

public sealed class RasterizerThreadCountTests
{
    [Theory]
    [InlineData(640, 1136, 15, 2)] // the machine's own screen: the small redraws' two
    [InlineData(518, 921, 15, 2)]
    [InlineData(1, 1, 15, 2)]
    [InlineData(0, 0, 15, 2)]
    [InlineData(1080, 1920, 15, 6)] // 2.07 million pixels
    [InlineData(1440, 2560, 15, 10)] // 3.69 million
    [InlineData(1440, 2560, 4, 4)] // never more than the cores
    [InlineData(1440, 2560, 1, 2)] // nor fewer than two
    [InlineData(4320, 7680, 64, 16)] // nor more than Mesa takes
    public void The_threads_follow_the_screens_pixels(int width, int height, int cores, int threads)
    {
        Assert.Equal(threads, SoftwareRasterizer.ThreadsFor(width, height, cores));
    }
}
