namespace Quib.Platform.Storage;

/// <summary>
/// One snapshot's entries, copied out of the store's values: each key's name hash and the characters of its
/// text. A buffer is filled again for every snapshot and keeps its arrays, so once it has held the store's
/// keys at their usual lengths, filling it allocates nothing. The writer keeps two: the main thread fills
/// one under the writer's lock while the writer thread encodes the other.
/// </summary>
internal sealed class SnapshotEntries
{
    private KeyId[] _keys = new KeyId[16];
    private char[][] _texts = new char[16][];
    private int[] _lengths = new int[16];

    public int Count { get; private set; }

    public KeyId Key(int index) => _keys[index];

    public ReadOnlySpan<char> Text(int index) => _texts[index].AsSpan(0, _lengths[index]);

    /// <summary>Empties the buffer and copies every value of <paramref name="values"/> into it, in their order.</summary>
    public void CopyFrom(Dictionary<KeyId, StoredText> values)
    {
        Count = 0;
        foreach (var (key, text) in values) Add(key, text.Span);
    }

    private void Add(KeyId key, ReadOnlySpan<char> text)
    {
        if (Count == _keys.Length)
        {
            Array.Resize(ref _keys, Count * 2);
            Array.Resize(ref _texts, Count * 2);
            Array.Resize(ref _lengths, Count * 2);
        }
        ref var chars = ref _texts[Count];
        if (chars == null || chars.Length < text.Length) chars = new char[Math.Max(text.Length, 16)];
        text.CopyTo(chars);
        _keys[Count] = key;
        _lengths[Count] = text.Length;
        Count++;
    }
}
