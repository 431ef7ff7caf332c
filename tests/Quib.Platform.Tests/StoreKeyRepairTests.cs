/*
 * Runs a real store in a temporary folder: a test saves a balance, damages, deletes or replaces
 * the key files on disk, then reopens the store and checks the balance, both key copies, what was
 * set aside and what was logged. The good key bytes are read right after the save and before any
 * damage, because later comparisons depend on them. Save and Read each open and dispose a store,
 * so no store is open while a test changes the files.
 */
using Quib.Platform.Storage;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>
/// The install key kept as two checked copies: a damaged copy is repaired from the other, a damaged only
/// copy is recovered with the snapshots as proof, and a key path that is no file is a clear error.
/// </summary>
public sealed class StoreKeyRepairTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private StorePaths Files => _folder.Files;

    /// <summary>Two spins' worth of saves: the balance the player must keep.</summary>
    private void SaveBalance()
    {
        // Each call is a complete open, commit, flush and close, so 5678 comes from a later commit
        // than 1234. Reading 1234 afterwards would mean that the newer save was lost.
        StoreKit.Save(_folder.Path, ("Credit", "1234"));
        StoreKit.Save(_folder.Path, ("Credit", "5678"));
    }

    /// <summary>
    /// An absent balance comes back as an empty string, so a lost save shows up as a failed
    /// comparison and not as a missing dictionary key.
    /// </summary>
    private string OpenBalance(RecordingLog log) => StoreKit.Read(_folder.Path, log, "Credit")["Credit"];

    private void AssertBothCopiesGood(byte[] key, string because)
    {
        Assert.True(key.AsSpan().SequenceEqual(File.ReadAllBytes(Files.KeyFile)), $"{because}: prefs.key");
        Assert.True(key.AsSpan().SequenceEqual(File.ReadAllBytes(Files.KeyCopy)), $"{because}: prefs.key.copy");
    }

    [Fact]
    public void A_new_install_writes_two_equal_copies_and_an_older_install_gets_its_copy_quietly()
    {
        SaveBalance();
        byte[] key = File.ReadAllBytes(Files.KeyFile);
        AssertBothCopiesGood(key, "new install");

        // An install from before there were two copies.
        File.Delete(Files.KeyCopy);
        var log = new RecordingLog();
        Assert.Equal("5678", OpenBalance(log));
        Assert.Empty(log.Warnings);
        AssertBothCopiesGood(key, "older install");
    }

    // The key file: 8 bytes of tag, 32 of secret, 16 of check; a byte at each end of each, and mid-secret.
    public static TheoryData<string, int, string> FlippedBytes()
    {
        // Four choices of damaged copy times seven offsets give 28 cases. The region name is used
        // only in the failure message; the offset alone decides which byte changes.
        var data = new TheoryData<string, int, string>();
        foreach (var which in new[] { "prefs.key", "prefs.key.copy", "the only copy", "both copies" })
        {
            foreach (var (region, at) in new[] { ("tag", 0), ("tag", 7), ("secret", 8), ("secret", 23), ("secret", 39), ("check", 40), ("check", 55) })
            {
                data.Add(region, at, which);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(FlippedBytes))]
    public void One_flipped_byte_in_a_key_copy_keeps_the_balance(string region, int at, string which)
    {
        SaveBalance();
        byte[] key = File.ReadAllBytes(Files.KeyFile);
        byte[] flipped = (byte[])key.Clone();
        // XOR with a nonzero value changes the byte whatever it held, so the damage is real for a
        // random key too.
        flipped[at] ^= 0xA5;
        byte[] otherFlip = (byte[])key.Clone();
        // The second copy is damaged 13 bytes further on, wrapping at the end: in a 56-byte file,
        // 39 gives 52 and 55 gives 68 % 56 = 12. The two copies are therefore never bad at the
        // same offset, and each byte is still right in at least one of them.
        otherFlip[(at + 13) % key.Length] ^= 0x01;
        switch (which)
        {
            case "prefs.key":
                File.WriteAllBytes(Files.KeyFile, flipped);
                break;
            case "prefs.key.copy":
                File.WriteAllBytes(Files.KeyCopy, flipped);
                break;
            case "the only copy":
                File.WriteAllBytes(Files.KeyFile, flipped);
                File.Delete(Files.KeyCopy);
                break;
            default:
                File.WriteAllBytes(Files.KeyFile, flipped);
                File.WriteAllBytes(Files.KeyCopy, otherFlip);
                break;
        }
        string because = $"{which}, {region} byte {at}";

        var log = new RecordingLog();
        Assert.True(OpenBalance(log) == "5678", because);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("nokey", StringComparison.Ordinal));
        AssertBothCopiesGood(key, because);
        // With both copies damaged, this looks at the one set aside from prefs.key, which is where
        // the flipped bytes were written in that case.
        string damagedAside = (which == "prefs.key.copy" ? Files.KeyCopy : Files.KeyFile) + ".damaged-1";
        Assert.True(flipped.AsSpan().SequenceEqual(File.ReadAllBytes(damagedAside)), $"{because}: the damaged copy was not kept aside");
        Assert.Contains(log.Warnings, w => w.Contains("rewritten from", StringComparison.Ordinal));

        // Repaired for good: the next start is quiet.
        var next = new RecordingLog();
        Assert.Equal("5678", OpenBalance(next));
        Assert.Empty(next.Warnings);
    }

    public enum Obstacle
    {
        Folder,
        NamedPipe,
        LinkToDevZero,
        DeviceNode,
    }

    /// <summary>
    /// The name has to be free before anything else can be created there, so the good key file is
    /// deleted first.
    /// </summary>
    private static void Plant(string path, Obstacle obstacle)
    {
        File.Delete(path);
        switch (obstacle)
        {
            case Obstacle.Folder:
                Directory.CreateDirectory(path);
                break;
            case Obstacle.NamedPipe:
                SpecialFiles.MakeFifo(path);
                break;
            case Obstacle.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                SpecialFiles.MakeZeroDevice(path);
                break;
        }
    }

    /// <summary>
    /// Three obstacles, each with and without the second copy, give six cases. Device nodes have a
    /// list of their own because they run under a different theory attribute.
    /// </summary>
    public static TheoryData<Obstacle, bool> Obstacles()
    {
        var data = new TheoryData<Obstacle, bool>();
        foreach (var obstacle in new[] { Obstacle.Folder, Obstacle.NamedPipe, Obstacle.LinkToDevZero })
        {
            data.Add(obstacle, true);
            data.Add(obstacle, false);
        }
        return data;
    }

    public static TheoryData<Obstacle, bool> Devices => new() { { Obstacle.DeviceNode, true }, { Obstacle.DeviceNode, false } };

    [DeviceTheory]
    [MemberData(nameof(Devices))]
    public void A_device_node_as_the_key_is_repaired_from_the_copy_or_is_a_clear_error(Obstacle obstacle, bool copyThere) =>
        A_key_path_that_is_no_file_is_repaired_from_the_copy_or_is_a_clear_error(obstacle, copyThere);

    [LinuxTheory]
    [MemberData(nameof(Obstacles))]
    public void A_key_path_that_is_no_file_is_repaired_from_the_copy_or_is_a_clear_error(Obstacle obstacle, bool copyThere)
    {
        SaveBalance();
        byte[] key = File.ReadAllBytes(Files.KeyFile);
        byte[] slotA = File.ReadAllBytes(_folder.FirstSlot);
        if (!copyThere) File.Delete(Files.KeyCopy);
        Plant(Files.KeyFile, obstacle);

        var log = new RecordingLog();
        // Opening a pipe that has no writer blocks, and reading /dev/zero never reaches an end, so
        // the open runs on another thread with a time limit. WhenAny does not rethrow, so an open
        // that failed still counts as finished and its exception is examined below.
        var open = Task.Run(() => OpenBalance(log));
        Assert.True(Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(30))).Result == open, "opening hung");
        if (copyThere)
        {
            Assert.Equal("5678", open.Result);
            AssertBothCopiesGood(key, obstacle.ToString());
            // The kind is asked for because File.Exists is false for a directory, which is one of
            // the obstacles moved aside.
            Assert.NotEqual(EntryKind.Missing, DurableFile.KindOf(Files.KeyFile + ".damaged-1"));
            return;
        }

        // The task wraps the failure in an AggregateException, so the store's own error is the
        // inner one. An open that succeeded would have no exception and fail here.
        var error = Assert.IsType<PrefStoreException>(open.Exception!.InnerException);
        Assert.StartsWith($"Quib VIZEV cannot use its save key {Files.KeyFile}: it is ", error.Message, StringComparison.Ordinal);
        Assert.EndsWith("Move it out of the data folder (or put the prefs.key file from a backup in its place) and start the game again.", error.Message, StringComparison.Ordinal);
        // Nothing was given up: the snapshots are where they were, and the way out works.
        Assert.Equal(slotA, File.ReadAllBytes(_folder.FirstSlot));
        // File.Delete refuses a directory. For the symbolic link it removes the link and not its
        // target.
        if (obstacle == Obstacle.Folder) Directory.Delete(Files.KeyFile);
        else File.Delete(Files.KeyFile);
        File.WriteAllBytes(Files.KeyFile, key);
        Assert.Equal("5678", OpenBalance(new RecordingLog()));
    }

    [Fact]
    public void Two_good_copies_holding_different_keys_keep_the_one_that_opens_the_saves()
    {
        SaveBalance();
        byte[] key = File.ReadAllBytes(Files.KeyFile);
        // This key file is well formed but holds another secret, so its own check cannot rule it
        // out; only trying the snapshots shows which key belongs to them. The right key is left in
        // prefs.key.copy, so simply preferring prefs.key would lose the balance.
        File.WriteAllBytes(Files.KeyFile, StoreKeys.EncodeKeyFile(StoreKeys.NewSecret()));

        var log = new RecordingLog();
        Assert.Equal("5678", OpenBalance(log));
        AssertBothCopiesGood(key, "two keys");
        Assert.True(File.Exists(Files.KeyFile + ".unused-1"));
    }
}
