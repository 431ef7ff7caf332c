using System.Diagnostics;
using System.Text;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>
/// The test assembly run again as a child that counts in the store (see <see cref="StoreCrashChild"/>);
/// its standard output is collected whole, so a line cut off by a kill can be told apart.
/// </summary>
internal sealed class StoreChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly MemoryStream _output = new();
    private readonly Task _reader;
    private readonly TaskCompletionSource<long> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _firstSave = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private StoreChildProcess(Process process)
    {
        _process = process;
        _reader = Task.Run(ReadAll);
    }

    public static StoreChildProcess Start(string dir)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h
            : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p
            : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        // A killed runtime cannot remove its debugger pipes and diagnostics socket from the temp folder; the
        // child needs neither.
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        info.ArgumentList.Add(typeof(StoreCrashChild).Assembly.Location);
        info.ArgumentList.Add(StoreCrashChild.Mode);
        info.ArgumentList.Add(dir);
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the child");
        return new StoreChildProcess(process);
    }

    /// <summary>Waits for the child to have opened the store; returns the counter it found.</summary>
    public long WaitUntilReady()
    {
        Assert.True(_ready.Task.Wait(TimeSpan.FromSeconds(20)), "the child did not open the store");
        return _ready.Task.Result;
    }

    /// <summary>Waits until the child has confirmed its first save, so that it is busy saving from here on.</summary>
    public void WaitUntilSaving()
    {
        Assert.True(_firstSave.Task.Wait(TimeSpan.FromSeconds(20)), "the child confirmed no save");
    }

    /// <summary>Waits for a child that was refused the store to end; returns the reason it printed.</summary>
    public string WaitForRefusal()
    {
        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(30)), "the child was not refused: it is still running");
        _reader.Wait();
        var refusal = Lines().FirstOrDefault(l => l.StartsWith("refused ", StringComparison.Ordinal));
        Assert.True(refusal != null, "the child was not refused: " + string.Join(" / ", Lines()));
        return refusal;
    }

    /// <summary>Kills the child at once (SIGKILL on Unix) and waits until it is gone and its output read.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already exited.
        }
        _process.WaitForExit();
        _reader.Wait();
    }

    /// <summary>Complete lines of output; a last line without its newline was cut off and is left out.</summary>
    public List<string> Lines()
    {
        string text;
        lock (_output) text = Encoding.ASCII.GetString(_output.ToArray());
        var lines = text.Split('\n').ToList();
        lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    private async Task ReadAll()
    {
        var buffer = new byte[4096];
        var stream = _process.StandardOutput.BaseStream;
        while (true)
        {
            int n = await stream.ReadAsync(buffer).ConfigureAwait(false);
            if (n == 0) break;
            lock (_output) _output.Write(buffer, 0, n);
            if (!_firstSave.Task.IsCompleted)
            {
                var lines = Lines();
                if (lines.Count > 0 && lines[0].StartsWith("ready ", StringComparison.Ordinal))
                {
                    _ready.TrySetResult(long.Parse(lines[0].AsSpan(6), System.Globalization.CultureInfo.InvariantCulture));
                }
                if (lines.Count > 1 && lines[1].StartsWith("ok ", StringComparison.Ordinal)) _firstSave.TrySetResult();
            }
        }
        _ready.TrySetCanceled();
        _firstSave.TrySetCanceled();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
