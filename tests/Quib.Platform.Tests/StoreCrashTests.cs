using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>
/// A child process counts in the store and is killed at random instants, mostly while it is writing.
/// After every kill the store must open cleanly with a counter value that was really committed, and never
/// below the last value the child had confirmed as saved.
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    private const int Kills = 200;

    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Killing_the_game_at_any_instant_keeps_a_whole_committed_snapshot()
    {
        var random = new Random(20240611);
        long floor = 0;       // the lowest counter the store may now hold
        int busyRuns = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            long confirmed;
            using (var child = StoreChildProcess.Start(_folder.Path))
            {
                // Most kills land at a random instant once the child is busy committing; every eighth lands
                // anywhere from its start, which includes opening the store and making the install key.
                bool early = kill % 8 == 0;
                if (!early)
                {
                    long found = child.WaitUntilReady();
                    Assert.True(found >= floor, $"kill {kill}: the child opened the store at {found}, below {floor}");
                    child.WaitUntilSaving();
                    busyRuns++;
                }
                SpinFor(random.Next(early ? 150_000 : 20_000));
                child.Kill();

                confirmed = child.Lines().Where(l => l.StartsWith("ok ", StringComparison.Ordinal))
                    .Select(l => long.Parse(l.AsSpan(3), CultureInfo.InvariantCulture))
                    .DefaultIfEmpty(floor).Max();
            }

            var log = new RecordingLog();
            using (var store = PrefStore.Open(_folder.Path, log))
            {
                long counter = store.GetLong("Counter", 0);
                string echo = store.GetString("Echo", "");
                string filler = store.GetString("Filler", "");
                Assert.True(counter >= confirmed, $"kill {kill}: counter {counter} went back past the confirmed {confirmed}");
                if (counter > 0)
                {
                    Assert.True(echo == "v" + counter, $"kill {kill}: counter {counter} came with echo \"{echo}\"");
                    Assert.True(filler.Length == (int)(counter % 300), $"kill {kill}: counter {counter} came with a filler of {filler.Length}");
                }
                Assert.Empty(log.Warnings);
                Assert.Empty(log.Errors);
                floor = counter;
            }
            Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
            Assert.Empty(Directory.GetFiles(_folder.Path, "*.nokey-*"));
        }

        // Every busy run confirmed at least one save, so the counter went up by at least that many.
        Assert.True(floor >= busyRuns, $"the counter only reached {floor} over {busyRuns} busy runs");
    }

    private static void SpinFor(int microseconds)
    {
        long until = Stopwatch.GetTimestamp() + microseconds * Stopwatch.Frequency / 1_000_000;
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
    }
}
