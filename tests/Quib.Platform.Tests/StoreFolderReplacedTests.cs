using Xunit;

namespace Quib.Platform.Tests;

/// <summary>
/// The data folder renamed, made anew or removed under a running game: a second copy on the new folder is
/// refused, the running copy saves on into its own folder wherever it went, and nothing of either is lost.
/// </summary>
public sealed class StoreFolderReplacedTests : IDisposable
{
    private readonly StoreFolder _root = new();

    public void Dispose() => _root.Dispose();

    private string Data => Path.Combine(_root.Path, "data");

    private string Moved => Path.Combine(_root.Path, "data.old");

    [Fact]
    public void A_folder_renamed_and_made_again_refuses_a_second_copy_and_the_first_saves_where_its_folder_went()
    {
        var log = new RecordingLog();
        using (var first = PrefStore.Open(Data, log))
        {
            first.SetLong("Credit", 120);
            first.CommitFrame();
            first.Flush();

            Directory.Move(Data, Moved);
            Directory.CreateDirectory(Data);
            // Another process on the new folder at the old path: refused, as a second copy.
            using (var child = StoreChildProcess.Start(Data))
                Assert.Contains("already running", child.WaitForRefusal(), StringComparison.Ordinal);
            var here = Assert.Throws<PrefStoreException>(() => PrefStore.Open(Data, new RecordingLog()));
            Assert.Contains("already running", here.Message, StringComparison.Ordinal);

            first.SetLong("Credit", 250);
            first.CommitFrame();
            first.Flush();
            Assert.Null(first.SaveProblem);
            Assert.False(first.HasUnsavedChanges);
        }

        Assert.Contains(log.Warnings, w => w.Contains($"was moved to {Moved}", StringComparison.Ordinal));
        // Nothing of the running copy went into the folder made anew; all of it is where its folder went.
        Assert.Empty(Directory.GetFiles(Data, "prefs.*"));
        Assert.Equal("250", StoreKit.Read(Moved, new RecordingLog(), "Credit")["Credit"]);
        // With the first copy closed, the new folder is a store of its own.
        StoreKit.Save(Data, ("Credit", "7"));
        Assert.Equal("7", StoreKit.Read(Data, new RecordingLog(), "Credit")["Credit"]);
        Assert.Equal("250", StoreKit.Read(Moved, new RecordingLog(), "Credit")["Credit"]);
    }

    [Fact]
    public void A_folder_removed_under_the_game_keeps_the_values_in_memory_and_says_it_cannot_save()
    {
        using var store = PrefStore.Open(Data, new RecordingLog());
        store.SetLong("Credit", 120);
        store.CommitFrame();
        store.Flush();

        Directory.Delete(Data, recursive: true);
        store.SetLong("Credit", 99);
        store.CommitFrame();
        store.Flush();

        Assert.Equal("the data folder was removed", store.SaveProblem);
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(99, store.GetLong("Credit", 0));
        Assert.False(Directory.Exists(Data));
    }
}
