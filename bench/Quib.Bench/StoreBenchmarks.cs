using BenchmarkDotNet.Attributes;
using Quib.Engine;
using Quib.Platform;

namespace Quib.Bench;

/// <summary>
/// The preference store as the frame loop uses it: the end of a spin sets five keys and the frame ends
/// with a commit. The first figure is what the main thread pays; the second is the time until that
/// snapshot is safe on the disk.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private static readonly string[] ReelTexts = ["0|0|0", "3|17|9", "12|4|30", "7|7|7"];

    private string _dir = "";
    private PrefStore _store = null!;
    private long _spin;

    [GlobalSetup]
    public void Open()
    {
        _dir = Path.Combine(Path.GetTempPath(), "quib-store-bench-" + Guid.NewGuid().ToString("N"));
        _store = PrefStore.Open(_dir, new QuietLog());
    }

    [GlobalCleanup]
    public void Close()
    {
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Description = "main thread: set five keys + CommitFrame")]
    public void FrameCommit()
    {
        SetFive();
        _store.CommitFrame();
    }

    [Benchmark(Description = "until durable: set five keys + CommitFrame + Flush")]
    public void FrameCommitAndFlush()
    {
        SetFive();
        _store.CommitFrame();
        _store.Flush();
    }

    private void SetFive()
    {
        long spin = ++_spin;
        _store.SetLong("Credit", 5_000_000_000 + spin);
        _store.SetLong("WinAll", spin * 3);
        _store.SetInt("Bet", (int)(spin & 1) + 1);
        _store.SetInt("SpinCount", (int)spin);
        _store.SetString("Reel", ReelTexts[spin & 3]);
    }

    private sealed class QuietLog : ILog
    {
        public void Debug(string message)
        {
        }

        public void Warning(string message) => Console.Error.WriteLine(message);
        public void Error(string message) => Console.Error.WriteLine(message);
    }
}
