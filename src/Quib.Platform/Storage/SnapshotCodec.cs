using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Quib.Platform.Storage;

/// <summary>What reading a snapshot file gave: its generation and entries, or why it cannot be used.</summary>
internal sealed class DecodedSnapshot
{
    public bool IsValid => Problem is null;
    public string? Problem { get; init; }
    public ulong Generation { get; init; }
    public Dictionary<KeyId, string> Entries { get; init; } = [];

    /// <summary>Entries whose own check failed; they read as absent.</summary>
    public int RejectedEntries { get; init; }

    public static DecodedSnapshot Damaged(string problem) => new() { Problem = problem };
}

/// <summary>
/// The snapshot file: a header (tag, format version, generation, entry count), the entries (name hash,
/// nonce, value cipher text and its tag) and a keyed check over everything before it.
/// Not safe for use by two threads at once.
/// </summary>
internal sealed class SnapshotCodec : IDisposable
{
    public const ushort FormatVersion = 1;
    public const int HeaderLength = 8 + 2 + 2 + 8 + 4;
    public const int NonceLength = 12;
    public const int TagLength = 16;
    public const int CheckLength = 32;
    public const int EntryOverhead = KeyId.Length + NonceLength + 4 + TagLength;
    public const int MaxFileLength = 16 * 1024 * 1024;

    public static ReadOnlySpan<byte> Magic => "QVZPREFS"u8;

    private readonly AesGcm _cipher;
    private readonly byte[] _fileKey;

    public SnapshotCodec(StoreKeys keys)
    {
        _cipher = new AesGcm(keys.ValueKey, TagLength);
        _fileKey = keys.FileKey;
    }

    /// <summary>The file for <paramref name="entries"/>, in their order; each value's text is stored as UTF-8.</summary>
    public byte[] Encode(ulong generation, SnapshotEntries entries)
    {
        int length = HeaderLength + CheckLength;
        for (int i = 0; i < entries.Count; i++) length += EntryOverhead + Encoding.UTF8.GetByteCount(entries.Text(i));
        var file = new byte[length];
        var span = file.AsSpan();

        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], 0);
        BinaryPrimitives.WriteUInt64LittleEndian(span[12..], generation);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], entries.Count);

        int at = HeaderLength;
        for (int i = 0; i < entries.Count; i++)
        {
            var text = entries.Text(i);
            var keyId = span.Slice(at, KeyId.Length);
            entries.Key(i).Write(keyId);
            var nonce = span.Slice(at + KeyId.Length, NonceLength);
            RandomNumberGenerator.Fill(nonce);
            int textLength = Encoding.UTF8.GetByteCount(text);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + KeyId.Length + NonceLength)..], textLength);
            var cipherText = span.Slice(at + KeyId.Length + NonceLength + 4, textLength);
            Encoding.UTF8.GetBytes(text, cipherText);
            var tag = span.Slice(at + KeyId.Length + NonceLength + 4 + textLength, TagLength);
            // The name hash is bound to the value, so a value copied under another name fails its check.
            _cipher.Encrypt(nonce, cipherText, cipherText, tag, keyId);
            at += EntryOverhead + textLength;
        }

        HMACSHA256.HashData(_fileKey, span[..at], span[at..]);
        return file;
    }

    /// <summary>Whether <paramref name="file"/> starts like a snapshot of a known format and is long enough to be one.</summary>
    public static bool LooksLikeSnapshot(ReadOnlySpan<byte> file) =>
        file.Length >= HeaderLength + CheckLength && file.Length <= MaxFileLength && file[..8].SequenceEqual(Magic)
        && BinaryPrimitives.ReadUInt16LittleEndian(file[8..]) == FormatVersion;

    /// <summary>Whether the file's keyed check was made with <paramref name="fileKey"/>: proof that the key is right.</summary>
    public static bool CheckMatches(byte[] fileKey, ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderLength + CheckLength) return false;
        Span<byte> check = stackalloc byte[CheckLength];
        HMACSHA256.HashData(fileKey, file[..^CheckLength], check);
        return CryptographicOperations.FixedTimeEquals(check, file[^CheckLength..]);
    }

    public DecodedSnapshot Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderLength + CheckLength) return DecodedSnapshot.Damaged("the file is too short");
        if (file.Length > MaxFileLength) return DecodedSnapshot.Damaged("the file is too large");
        if (!file[..8].SequenceEqual(Magic)) return DecodedSnapshot.Damaged($"it is not a {AppIdentity.DisplayName} preference file");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (version != FormatVersion) return DecodedSnapshot.Damaged($"its format version {version} is unknown");

        var content = file[..^CheckLength];
        Span<byte> check = stackalloc byte[CheckLength];
        HMACSHA256.HashData(_fileKey, content, check);
        if (!CryptographicOperations.FixedTimeEquals(check, file[^CheckLength..]))
        {
            return DecodedSnapshot.Damaged("its check does not match (damaged, or saved with another key)");
        }

        ulong generation = BinaryPrimitives.ReadUInt64LittleEndian(file[12..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(file[20..]);
        if (count < 0 || count > (content.Length - HeaderLength) / EntryOverhead)
        {
            return DecodedSnapshot.Damaged("its entry count is out of range");
        }

        var entries = new Dictionary<KeyId, string>(count);
        int rejected = 0;
        int at = HeaderLength;
        for (int i = 0; i < count; i++)
        {
            if (content.Length - at < EntryOverhead) return DecodedSnapshot.Damaged("an entry runs past the end");
            var keyId = content.Slice(at, KeyId.Length);
            var nonce = content.Slice(at + KeyId.Length, NonceLength);
            int textLength = BinaryPrimitives.ReadInt32LittleEndian(content[(at + KeyId.Length + NonceLength)..]);
            if (textLength < 0 || textLength > content.Length - at - EntryOverhead)
            {
                return DecodedSnapshot.Damaged("an entry runs past the end");
            }
            var cipherText = content.Slice(at + KeyId.Length + NonceLength + 4, textLength);
            var tag = content.Slice(at + KeyId.Length + NonceLength + 4 + textLength, TagLength);
            at += EntryOverhead + textLength;

            var plain = new byte[textLength];
            try
            {
                _cipher.Decrypt(nonce, cipherText, tag, plain, keyId);
            }
            catch (AuthenticationTagMismatchException)
            {
                rejected++;
                continue;
            }
            string text;
            try
            {
                text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
            }
            catch (DecoderFallbackException)
            {
                rejected++;
                continue;
            }
            entries.TryAdd(KeyId.Read(keyId), text);
        }
        if (at != content.Length) return DecodedSnapshot.Damaged("there are stray bytes after the entries");

        return new DecodedSnapshot { Generation = generation, Entries = entries, RejectedEntries = rejected };
    }

    /// <summary>
    /// What can still be proven of a snapshot whose keyed check failed: the entries are walked as far as their
    /// lengths hold together, and every value that passes its own check (made with the value key and bound to
    /// its name) is kept: it is, byte for byte, a value the game saved under that name. The generation in the
    /// header is not proven; it only orders two damaged copies. Null when the file is not a snapshot at all.
    /// </summary>
    public (Dictionary<KeyId, string> Entries, int Unreadable, ulong Generation)? Salvage(ReadOnlySpan<byte> file)
    {
        if (!LooksLikeSnapshot(file)) return null;
        var content = file[..^CheckLength];
        ulong generation = BinaryPrimitives.ReadUInt64LittleEndian(file[12..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(file[20..]);
        int most = (content.Length - HeaderLength) / EntryOverhead;
        if (count < 0 || count > most) count = most;
        var entries = new Dictionary<KeyId, string>();
        int unreadable = 0;
        int at = HeaderLength;
        int walked = 0;
        for (; walked < count && content.Length - at >= EntryOverhead; walked++)
        {
            var keyId = content.Slice(at, KeyId.Length);
            var nonce = content.Slice(at + KeyId.Length, NonceLength);
            int textLength = BinaryPrimitives.ReadInt32LittleEndian(content[(at + KeyId.Length + NonceLength)..]);
            // A damaged length loses the entries after it: where the next one starts can no longer be told.
            if (textLength < 0 || textLength > content.Length - at - EntryOverhead) break;
            var cipherText = content.Slice(at + KeyId.Length + NonceLength + 4, textLength);
            var tag = content.Slice(at + KeyId.Length + NonceLength + 4 + textLength, TagLength);
            at += EntryOverhead + textLength;
            var plain = new byte[textLength];
            try
            {
                _cipher.Decrypt(nonce, cipherText, tag, plain, keyId);
                entries.TryAdd(KeyId.Read(keyId), new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain));
            }
            catch (Exception ex) when (ex is AuthenticationTagMismatchException or DecoderFallbackException)
            {
                unreadable++;
            }
        }
        unreadable += Math.Max(0, count - walked);
        return (entries, unreadable, generation);
    }

    public void Dispose() => _cipher.Dispose();
}
