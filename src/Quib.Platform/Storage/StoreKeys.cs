using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Quib.Platform.Storage;

/// <summary>The keyed hash of an entry's name, which is all the saved file knows of the name.</summary>
internal readonly record struct KeyId(ulong A, ulong B, ulong C, ulong D)
{
    public const int Length = 32;

    public static KeyId Read(ReadOnlySpan<byte> bytes) => new(
        BinaryPrimitives.ReadUInt64LittleEndian(bytes),
        BinaryPrimitives.ReadUInt64LittleEndian(bytes[8..]),
        BinaryPrimitives.ReadUInt64LittleEndian(bytes[16..]),
        BinaryPrimitives.ReadUInt64LittleEndian(bytes[24..]));

    public void Write(Span<byte> bytes)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, A);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes[8..], B);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes[16..], C);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes[24..], D);
    }
}

/// <summary>
/// The per-install secret and the three keys taken from it: one hashes entry names, one enciphers
/// values, one signs whole snapshot files.
/// </summary>
internal sealed class StoreKeys
{
    public const int SecretLength = 32;

    private static ReadOnlySpan<byte> FileMagic => "QVZKEY01"u8;
    private const int KeyFileLength = 8 + SecretLength + 16;

    /// <summary>More than any key file ever written; the read stops there.</summary>
    public const int KeyFileMaxLength = 4096;

    private readonly byte[] _nameKey;

    public byte[] ValueKey { get; }
    public byte[] FileKey { get; }

    private StoreKeys(ReadOnlySpan<byte> secret)
    {
        _nameKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret.ToArray(), 32, info: "quib entry names"u8.ToArray());
        ValueKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret.ToArray(), 32, info: "quib entry values"u8.ToArray());
        FileKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret.ToArray(), 32, info: "quib snapshot files"u8.ToArray());
    }

    public static StoreKeys FromSecret(ReadOnlySpan<byte> secret) => new(secret);

    /// <summary>The key that signs whole snapshot files, alone: cheap enough to try many secrets with.</summary>
    public static byte[] FileKeyFor(byte[] secret) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, info: "quib snapshot files"u8.ToArray());

    public static byte[] NewSecret() => RandomNumberGenerator.GetBytes(SecretLength);

    public KeyId Hash(string name)
    {
        Span<byte> hash = stackalloc byte[KeyId.Length];
        int byteCount = Encoding.UTF8.GetByteCount(name);
        Span<byte> text = byteCount <= 256 ? stackalloc byte[byteCount] : new byte[byteCount];
        Encoding.UTF8.GetBytes(name, text);
        HMACSHA256.HashData(_nameKey, text, hash);
        return KeyId.Read(hash);
    }

    /// <summary>The key file: a tag, the secret and a check over both, so a cut-off or altered file is recognised.</summary>
    public static byte[] EncodeKeyFile(ReadOnlySpan<byte> secret)
    {
        var file = new byte[KeyFileLength];
        FileMagic.CopyTo(file);
        secret.CopyTo(file.AsSpan(8));
        SHA256.HashData(file.AsSpan(0, 8 + SecretLength)).AsSpan(0, 16).CopyTo(file.AsSpan(8 + SecretLength));
        return file;
    }

    public static bool TryDecodeKeyFile(ReadOnlySpan<byte> file, out byte[] secret)
    {
        secret = [];
        if (file.Length != KeyFileLength || !file[..8].SequenceEqual(FileMagic)) return false;
        Span<byte> check = stackalloc byte[32];
        SHA256.HashData(file[..(8 + SecretLength)], check);
        if (!CryptographicOperations.FixedTimeEquals(check[..16], file[(8 + SecretLength)..])) return false;
        secret = file.Slice(8, SecretLength).ToArray();
        return true;
    }
}
