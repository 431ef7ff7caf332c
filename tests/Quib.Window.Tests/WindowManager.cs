using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace Quib.Window.Tests;

/// <summary>
/// An X server of its own with openbox managing its windows, as a player's desktop has: Xvfb on a
/// display number it picks itself, then openbox, ready once it has announced itself on the root
/// window. Both are stopped when the tests end, whatever they did. A missing tool fails with the
/// Debian package that brings it.
/// </summary>
public sealed class OpenboxDisplay : IDisposable
{
    private readonly Process _xvfb;
    private Process? _openbox;
    private readonly int _number;

    public OpenboxDisplay()
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = XTools.Start(psi, "xvfb");
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { } number || !int.TryParse(number.Trim(), out _number))
        {
            Stop(_xvfb);
            throw new InvalidOperationException("Xvfb did not report a display in 30 s");
        }
        Name = ":" + _number;
        try
        {
            // Once, in a full run, openbox ended at once on its fresh display, with nothing else to
            // show for it: a second start is tried, and its own words go into the failure.
            string? firstEnd = null;
            for (int attempt = 0; ; attempt++)
            {
                _openbox = StartOpenbox(out var said);
                // A window manager that runs sets this on the root window once it manages the screen.
                var until = DateTime.UtcNow.AddSeconds(30);
                while (!XTools.Run(Name, "xprop", "x11-utils", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal))
                {
                    if (_openbox.HasExited && attempt == 0)
                    {
                        firstEnd = Ended(_openbox, said);
                        break;
                    }
                    if (DateTime.UtcNow > until || _openbox.HasExited)
                        throw new InvalidOperationException($"openbox did not take display {Name} in 30 s: {(_openbox.HasExited ? Ended(_openbox, said) : "still running")}" +
                            (firstEnd != null ? $"; a first start before it {firstEnd}" : ""));
                    Thread.Sleep(50);
                }
                if (!_openbox.HasExited) break;
                _openbox.Dispose();
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private Process StartOpenbox(out System.Collections.Concurrent.ConcurrentQueue<string> said)
    {
        var wm = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        wm.ArgumentList.Add("--sm-disable");
        wm.Environment["DISPLAY"] = Name;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var p = XTools.Start(wm, "openbox");
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        said = lines;
        return p;
    }

    private static string Ended(Process p, System.Collections.Concurrent.ConcurrentQueue<string> said)
    {
        p.WaitForExit();
        return $"it ended with {p.ExitCode}, saying: {string.Join(" | ", said.TakeLast(5))}";
    }

    public const int ScreenWidth = 1280, ScreenHeight = 1024;

    public string Name { get; }

    public void Dispose()
    {
        if (_openbox != null) Stop(_openbox);
        Stop(_xvfb);
        try
        {
            File.Delete($"/tmp/.X{_number}-lock");
            File.Delete($"/tmp/.X11-unix/X{_number}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }
}


/// <summary>The X tools the window-manager tests drive the desktop with, each named with the package that brings it.</summary>
public static class XTools
{
    public static Process Start(ProcessStartInfo psi, string package)
    {
        try
        {
            return Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"These window tests need {psi.FileName} (apt-get install {package}): {e.Message}");
        }
    }

    /// <summary>Runs <paramref name="tool"/> on <paramref name="display"/> and returns what it printed; its error output goes into the exception when it fails.</summary>
    public static string Run(string display, string tool, string package, params string[] args) =>
        Encoding.Latin1.GetString(RunBytes(display, tool, package, args));

    public static byte[] RunBytes(string display, string tool, string package, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Start(psi, package);
        using var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish in 30 s");
        }
        copy.Wait();
        p.WaitForExit();
        return output.ToArray();
    }

    /// <summary>
    /// The first viewable window of <paramref name="app"/> (or, with <paramref name="named"/>, the first
    /// whose title holds that text), waiting up to <paramref name="seconds"/> for it.
    /// </summary>
    public static string WaitForWindow(string display, RunningApp app, double seconds = 60, string? named = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var ids = named != null
                ? Named(display, named)
                : Run(display, "xdotool", "xdotool", "search", "--onlyvisible", "--pid", app.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (ids.Length > 0) return ids[0];
            if (app.HasExited) throw new InvalidOperationException("the game ended before its window was shown");
            if (DateTime.UtcNow > until) throw new TimeoutException($"no window of the game was shown in {seconds} s");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// The viewable windows whose title holds <paramref name="title"/>, from the server's whole tree
    /// (xdotool's own search misses titles set only as UTF-8, as SDL's message box sets them).
    /// </summary>
    private static string[] Named(string display, string title)
    {
        var quoted = "\"" + title;
        return Run(display, "xwininfo", "x11-utils", "-root", "-tree")
            .Split('\n')
            .Where(line => line.Contains(quoted, StringComparison.Ordinal))
            .Select(line => line.Trim().Split(' ')[0])
            .Where(id => Run(display, "xwininfo", "x11-utils", "-id", id).Contains("IsViewable", StringComparison.Ordinal))
            .ToArray();
    }

    /// <summary>Where the window's client area is on the screen and its size, as the X server has it.</summary>
    public static (int X, int Y, int Width, int Height) ClientArea(string display, string window)
    {
        var info = Run(display, "xwininfo", "x11-utils", "-id", window);
        int Field(string name)
        {
            int i = info.IndexOf(name + ":", StringComparison.Ordinal);
            Assert.True(i >= 0, $"xwininfo gave no {name}: {info}");
            var rest = info[(i + name.Length + 1)..].TrimStart();
            int end = 0;
            while (end < rest.Length && (char.IsDigit(rest[end]) || rest[end] == '-')) end++;
            return int.Parse(rest[..end], System.Globalization.CultureInfo.InvariantCulture);
        }
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    /// <summary>The whole screen as the X server shows it: the root window, through xwd.</summary>
    public static XwdPicture RootWindow(string display) => XwdPicture.Parse(RunBytes(display, "xwd", "x11-apps", "-root", "-silent"));
}

/// <summary>
/// An X window dump as xwd writes it: a big-endian header, the colour map, then the pixels in
/// the server's byte order. Only the true-colour pixels of 24 and 32 bits a pixel that Xvfb uses.
/// </summary>
public sealed class XwdPicture
{
    private readonly byte[] _data;
    private readonly int _offset, _stride, _bytesPerPixel;
    private readonly bool _lsbFirst;
    private readonly uint _red, _green, _blue;

    private XwdPicture(byte[] data, int offset, int width, int height, int stride, int bytesPerPixel, bool lsbFirst, uint red, uint green, uint blue)
    {
        (_data, _offset, Width, Height, _stride, _bytesPerPixel, _lsbFirst, _red, _green, _blue) = (data, offset, width, height, stride, bytesPerPixel, lsbFirst, red, green, blue);
    }

    public int Width { get; }
    public int Height { get; }

    public static XwdPicture Parse(byte[] file)
    {
        Assert.True(file.Length >= 100, $"xwd wrote {file.Length} bytes");
        uint F(int i) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(i * 4, 4));
        int headerSize = (int)F(0);
        Assert.Equal(7u, F(1)); // the file version
        Assert.Equal(2u, F(2)); // ZPixmap
        int width = (int)F(4), height = (int)F(5), bitsPerPixel = (int)F(11), stride = (int)F(12), colours = (int)F(19);
        Assert.True(bitsPerPixel is 24 or 32, $"xwd pixels of {bitsPerPixel} bits");
        int offset = headerSize + colours * 12;
        Assert.True(file.Length >= offset + stride * height, "xwd's picture is cut short");
        return new XwdPicture(file, offset, width, height, stride, bitsPerPixel / 8, F(7) == 0, F(14), F(15), F(16));
    }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = _offset + y * _stride + x * _bytesPerPixel;
            uint v = 0;
            for (int k = 0; k < _bytesPerPixel; k++)
                v |= (uint)_data[i + k] << (_lsbFirst ? 8 * k : 8 * (_bytesPerPixel - 1 - k));
            return (Channel(v, _red), Channel(v, _green), Channel(v, _blue));
        }
    }

    private static int Channel(uint v, uint mask)
    {
        if (mask == 0) return 0;
        int shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        uint max = mask >> shift;
        return (int)(((v & mask) >> shift) * 255 / max);
    }
}
