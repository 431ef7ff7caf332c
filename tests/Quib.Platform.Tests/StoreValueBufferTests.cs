/*
 * Saves frames through the int, long, string and span setters and compares the newest slot file
 * with one built here by a second encoder from the expected strings. That encoder takes the
 * generation, entry order and nonces from the file under test, because they cannot be predicted,
 * and works out the rest with keys made from the folder's key file. Other tests check that string
 * reads follow later sets, and that a warm frame allocates nothing. Flush comes before anything
 * that depends on the frame being on disk.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quib.Platform.Storage;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>
/// The store keeps each value in a buffer of its own and copies them into the writer's buffers at a commit.
/// What lands on the disk must be the very file earlier builds wrote for the same values, and a frame that
/// sets and commits must allocate nothing on the main thread.
/// </summary>
public sealed class StoreValueBufferTests : IDisposable
{
    private readonly StoreFolder _folder = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// String and Text store the same kind of value by different routes: SetString takes a string,
    /// SetText a span of characters.
    /// </summary>
    public enum Set { Int, Long, String, Text }

    /// <summary>Each case: the sets made in one frame, in order, and the text every key then holds.</summary>
    public static TheoryData<string, (string Key, Set How, string Value)[]> Frames => new()
    {
        { "an int", [("Bet", Set.Int, "3")] },
        { "a negative int", [("Bet", Set.Int, "-2147483648")] },
        { "a balance beyond 32 bits", [("Credit", Set.Long, "5000000017")] },
        { "a string", [("isSound", Set.String, "True")] },
        { "the stops' text", [("Reel", Set.Text, "3|17|9")] },
        { "an empty string", [("Name", Set.String, "")] },
        { "a text beyond ASCII", [("Name", Set.Text, "Grüße ✓ 🎰")] },
        { "a longer value set shorter again", [("Credit", Set.Long, "123456789012"), ("Credit", Set.Long, "7"), ("Reel", Set.Text, "12|4|30"), ("Reel", Set.Text, "0|0|0")] },
        { "a spin's saves", [("Credit", Set.Long, "299"), ("Reel", Set.Text, "7|7|7"), ("SpinCount", Set.Int, "41"), ("PendingWin", Set.Long, "0"), ("isSound", Set.String, "False")] },
    };

    /// <summary>
    /// Only the last set of a key counts: Credit goes from 123456789012 to 7, so the file must hold
    /// one byte of text for it, with nothing left over from the longer value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_saves_the_file_earlier_builds_wrote_and_reads_back(string name, (string Key, Set How, string Value)[] sets)
    {
        _ = name;
        var expected = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var store = PrefStore.Open(_folder.Path, _log))
        {
            foreach (var (key, how, value) in sets)
            {
                Put(store, key, how, value);
                expected[key] = value;
            }
            store.CommitFrame();
            store.Flush();
        }

        // The keys are decoded from the key file on disk, because entries are stored under a hash
        // of the key name and the encoder needs the same secrets.
        var keys = StoreKit.KeysOf(_folder.Path);
        var file = NewestSlot();
        var byId = expected.ToDictionary(e => keys.Hash(e.Key), e => e.Value);
        Assert.Equal(EncodeAsEarlierBuilds(keys, file, byId), file);

        using var reopened = PrefStore.Open(_folder.Path, _log);
        foreach (var (key, value) in expected)
        {
            // Expected results follow from the text alone: an empty one reads as the default, and
            // one such as 0|0|0 does not parse and gives -1 for both number reads.
            Assert.Equal(value.Length == 0 ? "none" : value, reopened.GetString(key, "none"));
            Assert.Equal(long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : -1, reopened.GetLong(key, -1));
            Assert.Equal(int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : -1, reopened.GetInt(key, -1));
        }
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Each set goes through a different setter and is followed by a read, so a string made for an
    /// earlier value and returned again would show. The last set is also shorter than the one
    /// before, 9 after 1000.
    /// </summary>
    [Fact]
    public void A_string_read_follows_the_sets_after_it()
    {
        using var store = PrefStore.Open(_folder.Path, _log);
        store.SetLong("Credit", 300);
        Assert.Equal("300", store.GetString("Credit", ""));
        store.SetText("Credit", "1000".AsSpan());
        Assert.Equal("1000", store.GetString("Credit", ""));
        store.SetInt("Credit", 9);
        Assert.Equal("9", store.GetString("Credit", ""));
        Assert.Equal(9, store.GetInt("Credit", -1));
    }

    [Fact]
    public void A_warm_frame_that_saves_a_spin_allocates_nothing_on_the_main_thread()
    {
        using var real = PrefStore.Open(_folder.Path, _log);
        var memory = new MemoryPrefStore();
        var stops = new char[16];
        // Five frames warm up the code and buffers before measuring. They already reach the text
        // lengths of spin 6: the stops take 7 characters each time, and the pending win has four
        // digits from spin 3 (1200) on.
        for (int spin = 1; spin <= 5; spin++)
        {
            SaveSpin(real, stops, spin);
            real.CommitFrame();
            real.Flush();
            SaveSpin(memory, stops, spin);
        }
        long durable = real.DurableCount;

        // The counter covers the current thread only, so work on the writer's thread is not
        // included. Nothing but the two saves and the commit may stand between the two readings,
        // which is why the asserts and Flush come later.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SaveSpin(real, stops, 6);
        real.CommitFrame();
        SaveSpin(memory, stops, 6);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        real.Flush();
        // One commit must add exactly one durable write; otherwise the frame could have been free
        // of allocations simply because nothing was saved.
        Assert.Equal(durable + 1, real.DurableCount);
        using var reopened = Reopen(real);
        Assert.Equal(5_000_000_006L, reopened.GetLong("Credit", -1));
        Assert.Equal("6|16|26", reopened.GetString("Reel", ""));
        Assert.Equal("6|16|26", memory.GetString("Reel", ""));
    }

    /// <summary>
    /// The first store has to be closed before the folder is opened again. The caller's own using
    /// disposes it a second time at the end of the test.
    /// </summary>
    private PrefStore Reopen(PrefStore store)
    {
        store.Dispose();
        return PrefStore.Open(_folder.Path, _log);
    }

    /// <summary>What a press saves: the balance, the stops as text, the spin count and the pending win.</summary>
    private static void SaveSpin(IPrefStore store, char[] stops, int spin)
    {
        store.SetLong("Credit", 5_000_000_000L + spin);
        // Builds the stops in the caller's array, so no string is created. For spin 6 the loop
        // writes 6, then |16, then |26, and n ends at 7 of the 16 characters.
        int n = 0;
        for (int r = 0; r < 3; r++)
        {
            if (r > 0) stops[n++] = '|';
            (spin + 10 * r).TryFormat(stops.AsSpan(n), out int written, default, CultureInfo.InvariantCulture);
            n += written;
        }
        // Only the first n characters belong to this spin; the rest of the array is unused or left
        // from an earlier call.
        store.SetText("Reel", stops.AsSpan(0, n));
        store.SetInt("SpinCount", 1000 + spin);
        store.SetLong("PendingWin", 400L * spin);
    }

    /// <summary>
    /// The Text case passes a span that is followed by |99|99 in the same string, so a setter
    /// reading past the span's length would save those characters and fail the comparison.
    /// </summary>
    private static void Put(PrefStore store, string key, Set how, string value)
    {
        switch (how)
        {
            case Set.Int: store.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture)); break;
            case Set.Long: store.SetLong(key, long.Parse(value, CultureInfo.InvariantCulture)); break;
            case Set.String: store.SetString(key, value); break;
            // A span out of a larger buffer, as the stops are written.
            case Set.Text: store.SetText(key, (value + "|99|99").AsSpan(0, value.Length)); break;
        }
    }

    /// <summary>
    /// Picks the slot with the highest generation, the little-endian 64-bit number at offset 12.
    /// Slots not yet written are skipped, as a single commit need not fill both.
    /// </summary>
    private byte[] NewestSlot() =>
        new StorePaths(_folder.Path).Slots.Where(File.Exists).Select(File.ReadAllBytes)
            .MaxBy(f => BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(12)))!;

    /// <summary>
    /// The snapshot encoding as earlier builds wrote it from their string values, with the entry order, the
    /// generation and the random nonces taken from <paramref name="written"/> so the two files can be compared
    /// byte for byte.
    /// </summary>
    private static byte[] EncodeAsEarlierBuilds(StoreKeys keys, byte[] written, Dictionary<KeyId, string> values)
    {
        ulong generation = BinaryPrimitives.ReadUInt64LittleEndian(written.AsSpan(12));
        int count = BinaryPrimitives.ReadInt32LittleEndian(written.AsSpan(20));
        // A wrong entry count stops the test here, before the walk below relies on it.
        Assert.Equal(values.Count, count);
        var order = new List<(KeyId Id, byte[] Nonce)>();
        // An entry is the key id, the nonce, a four-byte text length, the encrypted text and the
        // tag. EntryOverhead covers all but the text, so adding the stored length leads to the
        // next entry.
        int walk = SnapshotCodec.HeaderLength;
        for (int i = 0; i < count; i++)
        {
            var id = KeyId.Read(written.AsSpan(walk, KeyId.Length));
            order.Add((id, written.AsSpan(walk + KeyId.Length, SnapshotCodec.NonceLength).ToArray()));
            walk += SnapshotCodec.EntryOverhead + BinaryPrimitives.ReadInt32LittleEndian(written.AsSpan(walk + KeyId.Length + SnapshotCodec.NonceLength));
        }

        using var cipher = new AesGcm(keys.ValueKey, SnapshotCodec.TagLength);
        int length = SnapshotCodec.HeaderLength + SnapshotCodec.CheckLength;
        // Lengths are in UTF-8 bytes and not characters: "Grüße ✓ 🎰" is 10 chars in .NET but 16
        // bytes. An id that matches no expected key throws here.
        foreach (var (id, _) in order) length += SnapshotCodec.EntryOverhead + Encoding.UTF8.GetByteCount(values[id]);
        var file = new byte[length];
        var span = file.AsSpan();
        SnapshotCodec.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], SnapshotCodec.FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], 0);
        BinaryPrimitives.WriteUInt64LittleEndian(span[12..], generation);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], order.Count);
        int at = SnapshotCodec.HeaderLength;
        foreach (var (id, nonceBytes) in order)
        {
            string value = values[id];
            var keyId = span.Slice(at, KeyId.Length);
            id.Write(keyId);
            var nonce = span.Slice(at + KeyId.Length, SnapshotCodec.NonceLength);
            // AES-GCM gives the same output for the same key, nonce, text and associated data, so
            // reusing the file's nonce makes a byte-for-byte comparison possible.
            nonceBytes.CopyTo(nonce);
            int textLength = Encoding.UTF8.GetByteCount(value);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + KeyId.Length + SnapshotCodec.NonceLength)..], textLength);
            var cipherText = span.Slice(at + KeyId.Length + SnapshotCodec.NonceLength + 4, textLength);
            // The plain text is first written where the encrypted text belongs and then encrypted
            // in place, which works because GCM keeps the length.
            Encoding.UTF8.GetBytes(value, cipherText);
            var tag = span.Slice(at + KeyId.Length + SnapshotCodec.NonceLength + 4 + textLength, SnapshotCodec.TagLength);
            // The key id is passed as associated data, so the tag also binds the value to its key.
            // The id must therefore already be in the buffer at this point.
            cipher.Encrypt(nonce, cipherText, cipherText, tag, keyId);
            at += SnapshotCodec.EntryOverhead + textLength;
        }
        // The closing check covers the header and all entries, so it is computed last, when at
        // stands just past the final entry and only the check's own bytes remain.
        HMACSHA256.HashData(keys.FileKey, span[..at], span[at..]);
        return file;
    }
}
