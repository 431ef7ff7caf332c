/*
 * Puts damaged, foreign or missing files into a store's data folder and checks what the next
 * opening makes of them. A test saves real snapshots, reads them as bytes, changes them and writes
 * them back; then AssertOpensWith or StoreKit.Read opens the store and the values are compared.
 * The log and the copies kept aside as .damaged-1 or .nokey-1 are checked last. EntryOffsets walks
 * the snapshot layout so that a test can hit one chosen field.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Quib.Platform.Storage;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>Damaged, foreign and mismatched files in the data folder: never a crash, never a wrong value.</summary>
public sealed class StoreFaultTests : IDisposable
{
    private static readonly string[] Keys = ["Credit", "Name", "Echo"];

    /// <summary>
    /// The credit of 5000000000 is above the largest 32-bit integer, 2147483647, so a value cut
    /// down to an int on its way to or from the file would not compare equal. First and Second
    /// differ in every key, so a read that mixes the two generations fails.
    /// </summary>
    private static readonly Dictionary<string, string> First = new() { ["Credit"] = "5000000000", ["Name"] = "first", ["Echo"] = "e1" };
    private static readonly Dictionary<string, string> Second = new() { ["Credit"] = "7", ["Name"] = "second", ["Echo"] = "" };
    private static readonly Dictionary<string, string> Fresh = new() { ["Credit"] = "", ["Name"] = "", ["Echo"] = "" };

    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Two committed frames: the first in one slot, the second (newest) in the other.</summary>
    private void SaveTwoGenerations()
    {
        using var store = PrefStore.Open(_folder.Path, new RecordingLog());
        store.SetLong("Credit", 5_000_000_000);
        store.SetString("Name", "first");
        store.SetString("Echo", "e1");
        store.CommitFrame();
        // Flushed before the next values are set, so the first frame is on disk as a snapshot of
        // its own, the older generation the tests fall back to.
        store.Flush();
        store.SetLong("Credit", 7);
        store.SetString("Name", "second");
        store.SetString("Echo", "");
        store.CommitFrame();
        store.Flush();
    }

    private void SaveOneGeneration() => StoreKit.Save(_folder.Path, ("Credit", "5000000000"), ("Name", "first"), ("Echo", "e1"));

    /// <summary>Opens the store and checks every key against <paramref name="expected"/>; returns the log.</summary>
    private RecordingLog AssertOpensWith(Dictionary<string, string> expected, string because)
    {
        var log = new RecordingLog();
        var read = StoreKit.Read(_folder.Path, log, Keys);
        foreach (var key in Keys) Assert.True(expected[key] == read[key], $"{because}: {key} read \"{read[key]}\", expected \"{expected[key]}\"");
        return log;
    }

    /// <summary>
    /// Asks for the exact damaged bytes under the new name and for nothing at the old one. This
    /// fits only where the opening writes no new snapshot into that slot; AssertMovedAsideOnly
    /// drops the last check.
    /// </summary>
    private static void AssertMovedAside(string slot, byte[] content, string because)
    {
        string aside = slot + ".damaged-1";
        Assert.True(File.Exists(aside), $"{because}: {aside} is missing");
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(slot), $"{because}: the damaged file is still in place");
    }

    /// <summary>
    /// Clears the copies between the rounds of a loop, so each round can expect the suffix
    /// .damaged-1 again and is not satisfied by an earlier copy.
    /// </summary>
    private void ResetDamaged()
    {
        foreach (var file in Directory.GetFiles(_folder.Path, "*.damaged-*")) File.Delete(file);
    }

    /// <summary>
    /// Tries each length from an empty file to one byte short of the whole, so the cut falls in the
    /// header, the entries and the file check in turn. The older snapshot stays whole, so the
    /// answer is First every time.
    /// </summary>
    [Fact]
    public void A_newest_snapshot_cut_at_any_length_falls_back_to_the_one_before()
    {
        SaveTwoGenerations();
        byte[] whole = File.ReadAllBytes(_folder.SecondSlot);
        byte[] older = File.ReadAllBytes(_folder.FirstSlot);
        for (int length = 0; length < whole.Length; length++)
        {
            // Both slots are written again in every round, so each cut starts from the same pair
            // of files whatever the last opening left behind.
            File.WriteAllBytes(_folder.SecondSlot, whole[..length]);
            File.WriteAllBytes(_folder.FirstSlot, older);
            var log = AssertOpensWith(First, $"cut at {length}");
            Assert.Single(log.Warnings);
            AssertMovedAside(_folder.SecondSlot, whole[..length], $"cut at {length}");
            ResetDamaged();
        }
    }

    /// <summary>
    /// With no second slot to turn to, the store may keep single entries of the cut file. How many
    /// depends on the cut: one inside the closing file check, for example, leaves all three entries
    /// whole.
    /// </summary>
    [Fact]
    public void The_only_snapshot_cut_at_any_length_keeps_only_proven_values_and_is_kept_aside()
    {
        SaveOneGeneration();
        byte[] whole = File.ReadAllBytes(_folder.FirstSlot);
        Assert.False(File.Exists(_folder.SecondSlot));
        for (int length = 0; length < whole.Length; length++)
        {
            File.WriteAllBytes(_folder.FirstSlot, whole[..length]);
            var log = new RecordingLog();
            var read = StoreKit.Read(_folder.Path, log, Keys);
            // The entries the cut left whole still prove themselves; nothing else is ever read.
            foreach (var key in Keys) Assert.True(read[key] == First[key] || read[key] == "", $"cut at {length}: {key} read \"{read[key]}\"");
            Assert.Contains(log.Warnings, w => w.Contains("starts fresh", StringComparison.Ordinal) || w.Contains("passed their own checks", StringComparison.Ordinal));
            Assert.Equal(whole[..length], File.ReadAllBytes(_folder.FirstSlot + ".damaged-1"));
            ResetDamaged();
            // The opening may have saved recovered values into a slot, so both are removed before
            // the next round. File.Delete does nothing when the file is not there.
            foreach (var slot in new[] { _folder.FirstSlot, _folder.SecondSlot }) File.Delete(slot);
        }
    }

    public static TheoryData<string, int, int> BadBytePerSlot => new()
    {
        // case, entry damaged in the older slot, entry damaged in the newest slot
        { "the same value damaged in both", 2, 2 },
        { "a different value damaged in each", 1, 4 },
    };

    /// <summary>
    /// Both snapshots fail as a whole here, so the values have to be put together entry by entry.
    /// Entries are picked by their place in the file, so the result is checked by counting values,
    /// not by naming keys. Both files must hold the keys in the same order, or entry 2 would not be
    /// the same key in each.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBytePerSlot))]
    public void One_bad_byte_in_each_slot_keeps_every_value_that_proves_itself_and_both_files(string name, int olderEntry, int newestEntry)
    {
        string[] keys = ["Credit", "Bet", "SpinCount", "WinAll", "Reel", "hourly"];
        using (var store = PrefStore.Open(_folder.Path, new RecordingLog()))
        {
            foreach (var key in keys) store.SetString(key, "old " + key);
            store.CommitFrame();
            store.Flush();
            foreach (var key in keys) store.SetString(key, "new " + key);
            store.CommitFrame();
            store.Flush();
        }
        byte[] older = File.ReadAllBytes(_folder.FirstSlot), newest = File.ReadAllBytes(_folder.SecondSlot);
        // The offset skips the name hash, the nonce and the 4-byte length and lands on the first
        // byte of the cipher text. The length stays readable, so the entries behind this one can
        // still be found. EntryOffsets runs before the byte changes.
        older[EntryOffsets(older)[olderEntry].Offset + KeyId.Length + SnapshotCodec.NonceLength + 4] ^= 0x01;
        newest[EntryOffsets(newest)[newestEntry].Offset + KeyId.Length + SnapshotCodec.NonceLength + 4] ^= 0x01;
        File.WriteAllBytes(_folder.FirstSlot, older);
        File.WriteAllBytes(_folder.SecondSlot, newest);

        var log = new RecordingLog();
        Dictionary<string, string> read;
        string? notice;
        using (var store = PrefStore.Open(_folder.Path, log))
        {
            read = keys.ToDictionary(k => k, k => store.GetString(k, ""));
            notice = store.StartNotice;
        }

        bool same = olderEntry == newestEntry;
        // Every value the newest copy proves is its own; the one it lost comes from the older copy when that
        // copy proves it, and only a value neither copy proves starts fresh.
        Assert.Equal(keys.Length - 1, read.Values.Count(v => v.StartsWith("new ", StringComparison.Ordinal)));
        // With entry 1 damaged in the older copy and entry 4 in the newest, the older copy still
        // proves entry 4: five new values and one old. With entry 2 damaged in both, five are new
        // and one is empty.
        Assert.Equal(same ? 0 : 1, read.Values.Count(v => v.StartsWith("old ", StringComparison.Ordinal)));
        Assert.Equal(same ? 1 : 0, read.Values.Count(v => v.Length == 0));
        Assert.Equal(same ? $"saved progress was damaged: {keys.Length - 1} values recovered, 1 starts fresh"
            : $"saved progress was damaged: all {keys.Length} values recovered", notice);
        Assert.Contains(log.Warnings, w => w.Contains("Every saved copy", StringComparison.Ordinal) && w.Contains("prefs.a.snap.damaged-1 and prefs.b.snap.damaged-1", StringComparison.Ordinal));
        AssertMovedAsideOnly(_folder.FirstSlot, older, name);
        AssertMovedAsideOnly(_folder.SecondSlot, newest, name);

        // What was recovered was saved whole at once: the next start reads it without a word.
        var again = new RecordingLog();
        Assert.Equal(read, StoreKit.Read(_folder.Path, again, keys));
        Assert.Empty(again.Warnings);
    }

    /// <summary>
    /// Does not ask that the slot be empty, as AssertMovedAside does: the recovered values are
    /// saved at once, so a slot may be in use again by now.
    /// </summary>
    private static void AssertMovedAsideOnly(string slot, byte[] content, string because)
    {
        string aside = slot + ".damaged-1";
        Assert.True(File.Exists(aside), $"{because}: {aside} is missing");
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    /// <summary>Where in the newest snapshot a bit is flipped; offsets follow the file's layout.</summary>
    public static TheoryData<string> Regions => new()
    {
        "tag", "format version", "generation", "entry count",
        "first name hash", "first nonce", "first length", "first cipher text", "first value tag",
        "last value tag", "file check", "last byte",
    };

    /// <summary>
    /// Turns a region name into a byte offset. Header fields have fixed places; an entry is name
    /// hash, nonce, 4-byte length, cipher text and value tag, so later places add up the sizes
    /// before them. The lengths come from the file itself, which must still be undamaged. A name
    /// added to Regions needs a case here.
    /// </summary>
    private static int OffsetOf(string region, byte[] file)
    {
        var entries = EntryOffsets(file);
        var (first, firstLength) = entries[0];
        var (last, lastLength) = entries[^1];
        return region switch
        {
            "tag" => 3,
            "format version" => 8,
            "generation" => 12,
            "entry count" => 20,
            "first name hash" => first + 5,
            "first nonce" => first + KeyId.Length + 1,
            "first length" => first + KeyId.Length + SnapshotCodec.NonceLength,
            "first cipher text" => first + KeyId.Length + SnapshotCodec.NonceLength + 4,
            "first value tag" => first + KeyId.Length + SnapshotCodec.NonceLength + 4 + firstLength,
            "last value tag" => last + KeyId.Length + SnapshotCodec.NonceLength + 4 + lastLength + 15,
            "file check" => file.Length - SnapshotCodec.CheckLength,
            "last byte" => file.Length - 1,
            _ => throw new ArgumentException(region),
        };
    }

    /// <summary>
    /// The file check covers all the bytes before it, so one flipped bit must cost the whole
    /// snapshot. The older one is intact and is used complete, not mixed with entries of the
    /// newest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Regions))]
    public void A_flipped_bit_anywhere_in_the_newest_snapshot_falls_back_to_the_one_before(string region)
    {
        SaveTwoGenerations();
        byte[] file = File.ReadAllBytes(_folder.SecondSlot);
        file[OffsetOf(region, file)] ^= 0x10;
        File.WriteAllBytes(_folder.SecondSlot, file);

        var log = AssertOpensWith(First, region);
        Assert.Single(log.Warnings);
        AssertMovedAside(_folder.SecondSlot, file, region);
    }

    public static TheoryData<string, byte[]> Foreign
    {
        get
        {
            // The fixed seed gives the same bytes in every run. All rows draw from this one
            // generator, so a changed call to Noise also changes the rows after it.
            var random = new Random(1234);
            byte[] Noise(int n)
            {
                var bytes = new byte[n];
                random.NextBytes(bytes);
                return bytes;
            }
            // The real tag and format version let this row look like a snapshot at first; the
            // generation, the entry count and the lengths behind them are noise.
            byte[] behindHeader = Noise(400);
            SnapshotCodec.Magic.CopyTo(behindHeader);
            BinaryPrimitives.WriteUInt16LittleEndian(behindHeader.AsSpan(8), SnapshotCodec.FormatVersion);
            return new()
            {
                { "one random byte", Noise(1) },
                { "random bytes", Noise(200) },
                { "many random bytes", Noise(70_000) },
                { "random bytes behind a real header", behindHeader },
                { "a text file", "Credit=999999\nBet=2\n"u8.ToArray() },
                { "zeros", new byte[256] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Foreign))]
    public void Foreign_bytes_in_place_of_the_newest_snapshot_fall_back_to_the_one_before(string name, byte[] content)
    {
        SaveTwoGenerations();
        File.WriteAllBytes(_folder.SecondSlot, content);
        AssertOpensWith(First, name);
        AssertMovedAside(_folder.SecondSlot, content, name);
    }

    [Theory]
    [MemberData(nameof(Foreign))]
    public void Foreign_bytes_in_both_slots_start_fresh_and_keep_both_files(string name, byte[] content)
    {
        SaveTwoGenerations();
        File.WriteAllBytes(_folder.FirstSlot, content);
        File.WriteAllBytes(_folder.SecondSlot, content);
        var log = AssertOpensWith(Fresh, name);
        Assert.Equal(2, log.Warnings.Count());
        AssertMovedAside(_folder.FirstSlot, content, name);
        AssertMovedAside(_folder.SecondSlot, content, name);
    }

    [Fact]
    public void A_damaged_older_snapshot_is_moved_aside_and_the_newest_is_used()
    {
        SaveTwoGenerations();
        byte[] older = File.ReadAllBytes(_folder.FirstSlot);
        older[^1] ^= 1;
        File.WriteAllBytes(_folder.FirstSlot, older);
        AssertOpensWith(Second, "older slot damaged");
        AssertMovedAside(_folder.FirstSlot, older, "older slot damaged");
    }

    /// <summary>
    /// The other folder's store makes its own key, so its snapshot is well formed and undamaged but
    /// sealed with a key this folder does not have. The log must give the key as the reason.
    /// </summary>
    [Fact]
    public void A_snapshot_saved_with_another_installs_key_is_not_read()
    {
        SaveTwoGenerations();
        using var other = new StoreFolder();
        StoreKit.Save(other.Path, ("Credit", "123456789"), ("Name", "intruder"), ("Echo", "x"));
        byte[] foreign = File.ReadAllBytes(other.FirstSlot);
        File.WriteAllBytes(_folder.SecondSlot, foreign);

        var log = AssertOpensWith(First, "foreign key");
        Assert.Contains(log.Warnings, w => w.Contains("another key", StringComparison.Ordinal));
        AssertMovedAside(_folder.SecondSlot, foreign, "foreign key");
    }

    [Fact]
    public void Without_either_key_file_the_old_snapshots_are_kept_aside_and_come_back_with_the_key()
    {
        SaveTwoGenerations();
        byte[] a = File.ReadAllBytes(_folder.FirstSlot);
        byte[] b = File.ReadAllBytes(_folder.SecondSlot);
        byte[] key = File.ReadAllBytes(_folder.Files.KeyFile);
        File.Delete(_folder.Files.KeyFile);
        File.Delete(_folder.Files.KeyCopy);

        var log = AssertOpensWith(Fresh, "key files missing");
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("key is missing", StringComparison.Ordinal)));
        // A snapshot without its key gets the suffix .nokey-1 instead of .damaged-1, as it can
        // still be read should the key return.
        Assert.Equal(a, File.ReadAllBytes(_folder.FirstSlot + ".nokey-1"));
        Assert.Equal(b, File.ReadAllBytes(_folder.SecondSlot + ".nokey-1"));

        // The new key works from here on.
        StoreKit.Save(_folder.Path, ("Name", "after"));
        Assert.Equal("after", StoreKit.Read(_folder.Path, new RecordingLog(), "Name")["Name"]);

        // The player puts the old key back from a backup: the kept snapshots are the newest it opens.
        File.WriteAllBytes(_folder.Files.KeyFile, key);
        // Only the main key file was put back, not the copy. Second must be read rather than
        // "after", because the snapshot saved in between is sealed with the other key.
        log = AssertOpensWith(Second, "old key back");
        Assert.Contains(log.Warnings, w => w.Contains("open with the key now there", StringComparison.Ordinal));
        Assert.Equal(key, File.ReadAllBytes(_folder.Files.KeyCopy));
        AssertOpensWith(Second, "after the copy was rewritten");
    }

    [Fact]
    public void Key_files_damaged_beyond_repair_are_kept_aside_with_the_snapshots_they_locked()
    {
        SaveTwoGenerations();
        byte[] key = File.ReadAllBytes(_folder.Files.KeyFile);
        // Cut short before the secret ends, and garbled in several bytes: nothing left to recover.
        byte[] cut = key[..20];
        byte[] garbled = (byte[])key.Clone();
        // Changes eleven bytes, at 8, 11, 14 and so on up to 38; the XOR makes sure that none of
        // them keeps its value.
        for (int i = 8; i < 40; i += 3) garbled[i] ^= 0x5A;
        File.WriteAllBytes(_folder.Files.KeyFile, cut);
        File.WriteAllBytes(_folder.Files.KeyCopy, garbled);

        var log = AssertOpensWith(Fresh, "key files ruined");
        Assert.Equal(4, log.Warnings.Count());
        Assert.Equal(cut, File.ReadAllBytes(_folder.Files.KeyFile + ".damaged-1"));
        Assert.Equal(garbled, File.ReadAllBytes(_folder.Files.KeyCopy + ".damaged-1"));
        Assert.True(File.Exists(_folder.FirstSlot + ".nokey-1"));
        Assert.True(File.Exists(_folder.SecondSlot + ".nokey-1"));
    }

    /// <summary>
    /// Shows that a value is tied to the name it was saved under, by making the rest of the file
    /// pass and leaving two values in the wrong place.
    /// </summary>
    [Fact]
    public void A_value_moved_under_another_names_hash_reads_as_absent()
    {
        SaveOneGeneration();
        byte[] file = File.ReadAllBytes(_folder.FirstSlot);
        var entries = EntryOffsets(file);
        Assert.Equal(3, entries.Count);

        // Swap the name hashes of the first two entries and sign the file again with the install's own key,
        // so only the values' own checks can notice.
        var first = file.AsSpan(entries[0].Offset, KeyId.Length).ToArray();
        file.AsSpan(entries[1].Offset, KeyId.Length).CopyTo(file.AsSpan(entries[0].Offset));
        first.CopyTo(file.AsSpan(entries[1].Offset));
        // The check is an HMAC-SHA256 over everything before the last CheckLength bytes, written
        // into those bytes. It has to follow the swap, or it would cover the old order.
        HMACSHA256.HashData(StoreKit.KeysOf(_folder.Path).FileKey, file.AsSpan(0, file.Length - SnapshotCodec.CheckLength),
            file.AsSpan(file.Length - SnapshotCodec.CheckLength));
        File.WriteAllBytes(_folder.FirstSlot, file);

        var log = new RecordingLog();
        var read = StoreKit.Read(_folder.Path, log, Keys);
        // Which two keys are lost depends on the order of the entries in the file, so the test
        // counts them and expects the third to match its own key.
        Assert.Equal(2, read.Values.Count(v => v.Length == 0));
        Assert.Single(read, kv => kv.Value.Length > 0 && kv.Value == First[kv.Key]);
        Assert.Contains(log.Warnings, w => w.Contains("2 saved preference(s)", StringComparison.Ordinal));
    }

    [Fact]
    public void Temp_files_left_by_interrupted_writes_are_ignored_and_cleared()
    {
        SaveTwoGenerations();
        string[] leftovers =
        [
            Path.Combine(_folder.Path, "prefs.snap.tmp"), // the fixed name older versions used
            Path.Combine(_folder.Path, "prefs.key.tmp"),
            _folder.FirstSlot + ".0123456789abcdef.tmp",
            _folder.Files.KeyFile + ".fedcba9876543210.tmp",
        ];
        foreach (var leftover in leftovers) File.WriteAllBytes(leftover, [1, 2, 3]);
        // Starts and ends like a leftover but has "notes" where the sixteen hex digits would be,
        // so a clean-up that took every .tmp file would be caught.
        string unrelated = _folder.FirstSlot + ".notes.tmp";
        File.WriteAllText(unrelated, "someone else's");

        var log = AssertOpensWith(Second, "stale temp files");
        Assert.Empty(log.Warnings);
        foreach (var leftover in leftovers) Assert.False(File.Exists(leftover), leftover);
        Assert.True(File.Exists(unrelated));
    }

    /// <summary>Start offset and value length of each entry of a snapshot file.</summary>
    private static List<(int Offset, int Length)> EntryOffsets(byte[] file)
    {
        // Takes the count and the lengths as the file gives them, so it needs a whole snapshot,
        // before any damage. Each step adds the fixed overhead and the value's length to reach the
        // next entry.
        var list = new List<(int, int)>();
        int count = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(20));
        int at = SnapshotCodec.HeaderLength;
        for (int i = 0; i < count; i++)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + KeyId.Length + SnapshotCodec.NonceLength));
            list.Add((at, length));
            at += SnapshotCodec.EntryOverhead + length;
        }
        return list;
    }
}
