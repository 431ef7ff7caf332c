/*
 * Plants links, pipes, devices and folders where the store and the game services keep their files,
 * then checks that both still open and save. A test usually saves a known credit, plants the
 * obstacle, opens the store with a recording log and reads the credit back in a fresh opening.
 * Openings that could block go through Within, which limits the wait. A store has to be closed
 * before its folder is opened again, since a second copy is refused; the lock tests keep the first
 * one open on purpose.
 */
using Quib.Platform.Folders;
using Quib.Platform.Storage;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>
/// Someone else can write the data folder: links, pipes, devices and folders planted where the game's files
/// go. The game must never write through a link, never hang or fill its memory on a special file, and must
/// keep saving past an obstacle.
/// </summary>
public sealed class StoreHostileFolderTests : IDisposable
{
    private readonly HostileFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private StorePaths Files => new(_folder.Data);

    /// <summary>Opens the store (and the game services) on the data folder, failing rather than hanging.</summary>
    private static T Within<T>(Func<T> open, string because)
    {
        // Wait returns false after 30 seconds, which turns a blocked opening into a failed test;
        // the blocked task itself is not stopped. An exception thrown by open comes out wrapped in
        // an AggregateException.
        var task = Task.Run(open);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), $"{because}: opening hung");
        return task.Result;
    }

    private static string ReadCredit(string dir, RecordingLog log) => StoreKit.Read(dir, log, "Credit")["Credit"];

    private void SaveServices(string text)
    {
        var (file, _) = GameServicesFile.Open(_folder.Data, new RecordingLog());
        // The state just loaded is dropped and a new one is saved with text as its only score, so
        // a later look for that name tells which save is in the file.
        var state = new GameServicesState { SignedIn = true };
        state.Scores[text] = 7;
        file.Save(state.ToJson());
        file.Dispose();
    }

    // Names a symlink is planted under: the lock, the fixed temporary names older versions wrote through,
    // both slots and the services' file and temporary file.
    public static TheoryData<string, bool> PlantedLinks()
    {
        // Seven names, each with both kinds of link, give fourteen cases. The dangling kind
        // matters because writing through such a link would create the file it points to.
        var data = new TheoryData<string, bool>();
        foreach (var name in new[] { "prefs.lock", "prefs.snap.tmp", "prefs.key.tmp", "prefs.a.snap", "prefs.b.snap", "gameservices.json", "gameservices.json.tmp" })
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    [LinuxFact]
    public void A_link_in_place_of_the_lock_file_is_set_aside_with_a_log_line()
    {
        StoreKit.Save(_folder.Data, ("Credit", "41"));
        string lockFile = _folder.InData("prefs.lock");
        File.Delete(lockFile);
        File.CreateSymbolicLink(lockFile, _folder.Target);
        var log = new RecordingLog();

        using (var store = PrefStore.Open(_folder.Data, log)) Assert.Equal(41, store.GetLong("Credit", 0));

        Assert.Contains(log.Warnings, w => w.Contains($"The lock file {lockFile} was a symbolic link; it was set aside as {lockFile}.damaged-1", StringComparison.Ordinal));
    }

    [LinuxTheory]
    [MemberData(nameof(PlantedLinks))]
    public void A_planted_link_is_never_written_through(string name, bool dangling)
    {
        StoreKit.Save(_folder.Data, ("Credit", "41"));
        SaveServices("before");
        string planted = _folder.InData(name);
        // CreateSymbolicLink fails when the path is taken, and some of these names exist by now
        // while others do not.
        if (DurableFile.KindOf(planted) != EntryKind.Missing) File.Delete(planted);
        File.CreateSymbolicLink(planted, dangling ? _folder.Nowhere : _folder.Target);
        string because = $"{name} -> {(dangling ? "nothing" : "a file")}";

        // Two sessions, each saving, so both slots and the services' file are written after the link is there.
        for (int session = 0; session < 2; session++)
        {
            using (var store = Within(() => PrefStore.Open(_folder.Data, new RecordingLog()), because))
            {
                // The sessions save 42 and then 43. The 41 is not checked on the way, because a
                // link in place of prefs.a.snap takes away the only snapshot that held it.
                store.SetLong("Credit", 42 + session);
                store.CommitFrame();
                store.Flush();
            }
            SaveServices("after");
        }

        _folder.AssertOutsideUntouched(because);
        Assert.Equal("43", ReadCredit(_folder.Data, new RecordingLog()));
        var (services, state) = GameServicesFile.Open(_folder.Data, new RecordingLog());
        services.Dispose();
        Assert.True(state.Scores.ContainsKey("after"), because);
    }

    [LinuxFact]
    public void The_folder_check_at_start_never_writes_through_a_link()
    {
        // Older versions probed under a name anyone could guess from the process id.
        string guessable = _folder.InData(".write-test-" + Environment.ProcessId);
        File.CreateSymbolicLink(guessable, _folder.Target);
        File.CreateSymbolicLink(_folder.InData(".write-test-1"), _folder.Nowhere);

        Assert.True(AppFolders.TryEnsure(_folder.Data, out var error), error);
        _folder.AssertOutsideUntouched("folder check");
        // Only the two planted links may be there, so the folder check must leave nothing of its
        // own behind.
        Assert.Equal(2, Directory.GetFileSystemEntries(_folder.Data).Length);
    }

    /// <summary>How a special file is planted, and the word the log line uses for it.</summary>
    public enum Special
    {
        /// <summary>
        /// Opening a pipe to read waits until someone opens it for writing, so a plain read would
        /// hang.
        /// </summary>
        NamedPipe,
        /// <summary>
        /// Reading /dev/zero never comes to an end, so reading it whole would fill the memory.
        /// </summary>
        LinkToDevZero,
        /// <summary>
        /// Kept apart in DeviceSlots and run under DeviceTheory, because making one needs root.
        /// </summary>
        DeviceNode,
    }

    private void Plant(string path, Special kind)
    {
        if (DurableFile.KindOf(path) != EntryKind.Missing) File.Delete(path);
        switch (kind)
        {
            case Special.NamedPipe:
                SpecialFiles.MakeFifo(path);
                break;
            case Special.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Special.DeviceNode:
                SpecialFiles.MakeZeroDevice(path);
                break;
        }
    }

    /// <summary>
    /// A link is reported as a link whatever it points to, so LinkToDevZero does not share the word
    /// for a device.
    /// </summary>
    private static string WordFor(Special kind) => kind switch
    {
        Special.NamedPipe => "a named pipe",
        Special.LinkToDevZero => "a symbolic link",
        _ => "a device",
    };

    public static TheoryData<string, Special> SpecialSlots()
    {
        var data = new TheoryData<string, Special>();
        foreach (var name in new[] { "prefs.a.snap", "prefs.b.snap", "gameservices.json" })
        {
            data.Add(name, Special.NamedPipe);
            data.Add(name, Special.LinkToDevZero);
        }
        return data;
    }

    public static TheoryData<string, Special> DeviceSlots() => new()
    {
        { "prefs.a.snap", Special.DeviceNode },
        { "prefs.b.snap", Special.DeviceNode },
        { "gameservices.json", Special.DeviceNode },
    };

    [LinuxTheory]
    [MemberData(nameof(SpecialSlots))]
    public void A_pipe_or_device_link_in_place_of_a_data_file_is_moved_aside(string name, Special kind) => SpecialInPlaceOf(name, kind);

    [DeviceTheory]
    [MemberData(nameof(DeviceSlots))]
    public void A_device_node_in_place_of_a_data_file_is_moved_aside(string name, Special kind) => SpecialInPlaceOf(name, kind);

    private void SpecialInPlaceOf(string name, Special kind)
    {
        // Slot a holds the older generation (credit 1), slot b the newest (credit 2).
        StoreKit.Save(_folder.Data, ("Credit", "1"));
        StoreKit.Save(_folder.Data, ("Credit", "2"));
        SaveServices("kept");
        string path = _folder.InData(name);
        Plant(path, kind);

        var log = new RecordingLog();
        // Both openings write to the same log, so the single warning expected below covers the
        // store and the services together.
        var store = Within(() => PrefStore.Open(_folder.Data, log), name);
        var (services, state) = Within(() => GameServicesFile.Open(_folder.Data, log), name);
        using (store)
        using (services)
        {
            // Only the loss of slot b costs a generation: the store then goes back to slot a and
            // credit 1. With slot a or the services' file replaced, the newest snapshot is intact
            // and gives 2.
            Assert.Equal(name == "prefs.b.snap" ? 1 : 2, store.GetLong("Credit", 0));
            Assert.Equal(name != "gameservices.json", state.Scores.ContainsKey("kept"));
        }
        var line = Assert.Single(log.Warnings);
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains(WordFor(kind), line, StringComparison.Ordinal);
        // Kept aside as it was, never deleted, and the game's own file is back in its place after a save.
        Assert.Equal(kind == Special.LinkToDevZero ? EntryKind.SymbolicLink : kind == Special.NamedPipe ? EntryKind.NamedPipe : EntryKind.Device,
            DurableFile.KindOf(path + ".damaged-1"));
        StoreKit.Save(_folder.Data, ("Credit", "3"));
        Assert.Equal("3", ReadCredit(_folder.Data, new RecordingLog()));
    }

    [LinuxFact]
    public void A_snapshot_larger_than_the_cap_is_not_read_whole()
    {
        StoreKit.Save(_folder.Data, ("Credit", "1"));
        StoreKit.Save(_folder.Data, ("Credit", "2"));
        // A sparse file: 100 MB long, nothing on the disk.
        using (var big = new FileStream(Files.Slots[1], FileMode.Create)) big.SetLength(100L * 1024 * 1024);

        var log = new RecordingLog();
        // The large file took the place of the newest snapshot, so the store has to refuse it and
        // read the older credit of 1.
        Assert.Equal("1", ReadCredit(_folder.Data, log));
        Assert.Contains(log.Warnings, w => w.Contains("too large", StringComparison.Ordinal));
    }

    [LinuxFact]
    public void A_folder_in_a_slot_at_start_is_moved_aside_and_the_next_save_survives_a_restart()
    {
        StoreKit.Save(_folder.Data, ("Credit", "10"));
        // The slot the next save goes to, with something inside that must be kept.
        Directory.CreateDirectory(Files.Slots[1]);
        File.WriteAllText(Path.Combine(Files.Slots[1], "inside.txt"), "kept");

        var log = new RecordingLog();
        using (var store = PrefStore.Open(_folder.Data, log))
        {
            Assert.Equal(10, store.GetLong("Credit", 0));
            store.SetLong("Credit", 11);
            store.CommitFrame();
            store.Flush();
            Assert.Null(store.SaveProblem);
        }
        Assert.Empty(log.Errors);
        // The folder must be moved with its contents rather than emptied or deleted, which is what
        // the file inside is there to show.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Files.Slots[1] + ".damaged-1", "inside.txt")));
        Assert.Equal("11", ReadCredit(_folder.Data, new RecordingLog()));
    }

    [LinuxFact]
    public void Folders_made_in_both_slots_during_play_do_not_stop_saving()
    {
        var log = new RecordingLog();
        using (var store = PrefStore.Open(_folder.Data, log))
        {
            store.SetLong("Credit", 20);
            store.CommitFrame();
            store.Flush();
            foreach (var slot in Files.Slots)
            {
                // Only one save has been made, so a slot may not exist yet; where there is a file,
                // it has to go before a folder can take its name.
                if (File.Exists(slot)) File.Delete(slot);
                Directory.CreateDirectory(slot);
            }
            // Saves take turns between the slots, so three in a row meet both folders. Each folder
            // is moved once, which is why exactly two warnings are expected below; the third save
            // finds its way clear.
            for (int credit = 21; credit <= 23; credit++)
            {
                store.SetLong("Credit", credit);
                store.CommitFrame();
                store.Flush();
                Assert.Null(store.SaveProblem);
            }
        }
        Assert.Empty(log.Errors);
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("moved to", StringComparison.Ordinal)));
        Assert.Equal("23", ReadCredit(_folder.Data, new RecordingLog()));
    }

    [SmallDiskFact]
    public void A_slot_that_cannot_even_be_moved_leaves_the_other_slot_to_save_in()
    {
        StoreKit.Save(_folder.Data, ("Credit", "30"));
        // A mount point cannot be renamed: the next slot is blocked for good while it is there.
        string blocked = Files.Slots[1];
        using (new SmallDisk(at: blocked))
        {
            var log = new RecordingLog();
            using (var store = PrefStore.Open(_folder.Data, log))
            {
                Assert.Equal(30, store.GetLong("Credit", 0));
                // Two saves in a row, so that one of them falls due in the blocked slot and has to
                // go to the other one instead.
                for (int credit = 31; credit <= 32; credit++)
                {
                    store.SetLong("Credit", credit);
                    store.CommitFrame();
                    store.Flush();
                    Assert.Null(store.SaveProblem);
                }
            }
            Assert.Contains(log.Warnings, w => w.Contains("nor moved aside", StringComparison.Ordinal));
            Assert.Equal("32", ReadCredit(_folder.Data, new RecordingLog()));
        }
        // Read once more with the mount gone, when the path shows its own content again; 32 must
        // still be the newest value.
        Assert.Equal("32", ReadCredit(_folder.Data, new RecordingLog()));
    }

    public static TheoryData<string> LockReplacements => new() { "deleted", "replaced by a file", "replaced by a link" };

    [LinuxTheory]
    [MemberData(nameof(LockReplacements))]
    public void A_second_copy_is_refused_after_the_lock_file_is_taken_away(string how)
    {
        using var first = PrefStore.Open(_folder.Data, new RecordingLog());
        // On Linux a deleted file stays locked for whoever has it open, but a new file at the same
        // path is a different one and carries no lock. Refusing the second copy therefore has to
        // rest on more than the file at this path.
        File.Delete(Files.LockFile);
        if (how == "replaced by a file") File.WriteAllText(Files.LockFile, "1\n");
        if (how == "replaced by a link") File.CreateSymbolicLink(Files.LockFile, _folder.Target);

        var refused = Assert.Throws<PrefStoreException>(() => PrefStore.Open(_folder.Data, new RecordingLog()));
        Assert.Equal($"Quib VIZEV is already running with this data folder: {_folder.Data}", refused.Message);
        _folder.AssertOutsideUntouched(how);
    }

    [LinuxFact]
    public void A_second_process_is_refused_after_the_lock_file_is_deleted()
    {
        using var first = PrefStore.Open(_folder.Data, new RecordingLog());
        File.Delete(Files.LockFile);
        // The second copy runs in a process of its own, so nothing kept in this process's memory
        // can be what refuses it.
        using var child = StoreChildProcess.Start(_folder.Data);
        Assert.Contains("already running with this data folder", child.WaitForRefusal(), StringComparison.Ordinal);
    }

    [LinuxFact]
    public void The_holder_of_a_folder_lock_is_told_by_its_process_id()
    {
        // A lock held under this process's own id is waited for (a starting child may still share it);
        // one held under another id is another running copy.
        using var store = PrefStore.Open(_folder.Data, new RecordingLog());
        using var handle = UnixFile.OpenDirectory(_folder.Data, out _)!;
        // The lock is looked up by the folder's identity, taken from an open handle, and not by
        // its path. A folder that no store has opened gives null.
        Assert.Equal(Environment.ProcessId, UnixFile.LockHolder(UnixFile.IdentityOf(handle)));
        using var other = new HostileFolder();
        using var unlocked = UnixFile.OpenDirectory(other.Data, out _)!;
        Assert.Null(UnixFile.LockHolder(UnixFile.IdentityOf(unlocked)));
    }

    [LinuxFact]
    public void A_lock_file_that_is_a_pipe_is_moved_aside()
    {
        SpecialFiles.MakeFifo(Files.LockFile);
        // Opened through Within, since a pipe in place of the lock file could block the opening
        // for good.
        using (Within(() => PrefStore.Open(_folder.Data, new RecordingLog()), "pipe as lock"))
        {
            Assert.Equal(EntryKind.NamedPipe, DurableFile.KindOf(Files.LockFile + ".damaged-1"));
        }
    }
}

/// <summary>A test that plants device nodes, which only root on Linux may do.</summary>
public sealed class DeviceTheoryAttribute : TheoryAttribute
{
    public DeviceTheoryAttribute()
    {
        // xUnit reports a test with Skip set as skipped and shows this text as the reason, so a
        // machine without the right does not fail the run.
        if (!SpecialFiles.CanMakeDevices) Skip = "this machine does not let the tests make device nodes (needs root on Linux)";
    }
}
