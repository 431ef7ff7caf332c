using Quib.Platform.Storage;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>Frame commits, the writer thread and write failures.</summary>
public sealed class StoreWriterTests : IDisposable
{
    private readonly StoreFolder _folder = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>The entries of the newest valid snapshot on the disk, read behind the open store's back.</summary>
    private static Dictionary<KeyId, string> NewestOnDisk(string folder)
    {
        var keys = StoreKit.KeysOf(folder);
        using var codec = new SnapshotCodec(keys);
        return new StorePaths(folder).Slots.Where(File.Exists)
            .Select(slot => codec.Decode(File.ReadAllBytes(slot)))
            .Where(s => s.IsValid)
            .MaxBy(s => s.Generation)?.Entries ?? [];
    }

    private string? OnDisk(string key, string? folder = null) =>
        NewestOnDisk(folder ?? _folder.Path).TryGetValue(StoreKit.KeysOf(folder ?? _folder.Path).Hash(key), out var v) ? v : null;

    [Fact]
    public void Only_committed_frames_reach_the_disk()
    {
        using var store = PrefStore.Open(_folder.Path, _log);
        store.SetLong("Credit", 290);
        store.SetInt("Bet", 2);
        store.CommitFrame();
        store.Flush();

        store.SetLong("Credit", 288); // a frame still in progress
        store.Flush();
        Assert.Equal("290", OnDisk("Credit"));
        Assert.Equal("2", OnDisk("Bet"));

        store.CommitFrame();
        store.Flush();
        Assert.Equal("288", OnDisk("Credit"));
    }

    [Fact]
    public void A_frame_that_set_nothing_new_writes_nothing()
    {
        using var store = PrefStore.Open(_folder.Path, _log);
        store.SetInt("Bet", 2);
        store.CommitFrame();
        store.Flush();
        store.SetInt("Bet", 2);
        store.CommitFrame();
        store.CommitFrame();
        store.Flush();
        Assert.Equal(1, store.DurableCount);
    }

    [Fact]
    public void Flush_after_a_burst_of_commits_leaves_the_last_one_durable()
    {
        using (var store = PrefStore.Open(_folder.Path, _log))
        {
            for (int i = 1; i <= 500; i++)
            {
                store.SetInt("SpinCount", i);
                store.SetString("Reel", $"{i % 7}|{i % 11}|{i % 13}");
                store.CommitFrame();
            }
            store.Flush();
            Assert.Equal("500", OnDisk("SpinCount"));
            Assert.InRange(store.DurableCount, 1, 500);
        }
        using var reopened = PrefStore.Open(_folder.Path, _log);
        Assert.Equal(500, reopened.GetInt("SpinCount", 0));
        Assert.Equal("3|5|6", reopened.GetString("Reel", ""));
    }

    [Fact]
    public void Closing_commits_what_the_last_frame_set()
    {
        using (var store = PrefStore.Open(_folder.Path, _log))
        {
            store.SetString("isSound", "False");
        }
        Assert.Equal("False", StoreKit.Read(_folder.Path, _log, "isSound")["isSound"]);
    }

    [Fact]
    public void A_failing_disk_is_logged_once_keeps_the_values_and_saves_once_it_recovers()
    {
        using (var store = PrefStore.Open(_folder.Path, _log))
        {
            store.SetLong("Credit", 100);
            store.CommitFrame();
            store.Flush();

            using var blocked = _folder.BlockWrites();
            for (int i = 1; i <= 3; i++)
            {
                store.SetLong("Credit", 100 + i);
                store.CommitFrame();
                store.Flush();
                Assert.Equal(100 + i, store.GetLong("Credit", 0));
            }
            Assert.Single(_log.Errors);
            Assert.Contains("keeps running", _log.Errors.Single(), StringComparison.Ordinal);
            Assert.Equal("100", OnDisk("Credit", _folder.Path + ".away"));
            blocked.Dispose();

            store.Flush(); // retries the failed snapshot now rather than after its delay
            Assert.Equal("103", OnDisk("Credit"));
            Assert.Contains(_log.Warnings, w => w.Contains("saved again", StringComparison.Ordinal));
        }
        Assert.Single(_log.Errors);
        Assert.Equal("103", StoreKit.Read(_folder.Path, new RecordingLog(), "Credit")["Credit"]);
    }

    [Fact]
    public void A_failed_write_is_retried_without_another_commit()
    {
        using var store = PrefStore.Open(_folder.Path, _log);
        using (_folder.BlockWrites())
        {
            store.SetLong("Credit", 5);
            store.CommitFrame();
            store.Flush();
            Assert.Single(_log.Errors);
        }

        // No flush and no new frame: the writer comes back to it on its own after a short delay.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (store.DurableCount == 0 && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal("5", OnDisk("Credit"));
    }

    [Fact]
    public void A_closed_store_refuses_further_use()
    {
        var store = PrefStore.Open(_folder.Path, _log);
        store.Dispose();
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("Bet", 1));
        Assert.Throws<ObjectDisposedException>(store.CommitFrame);
    }
}
