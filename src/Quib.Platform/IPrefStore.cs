using Quib.Platform.Storage;

namespace Quib.Platform;

/// <summary>
/// The typed key-value store in which every saved value of the game lives. The typed operations
/// of one key share one stored text: a value set as a long reads back as an int while it fits.
/// An absent, empty or damaged entry reads as the default given.
/// </summary>
public interface IPrefStore
{
    void SetInt(string key, int value);
    void SetLong(string key, long value);
    void SetString(string key, string value);

    /// <summary>Sets a text the caller formatted into its own buffer (the reels' stops): nothing is kept of the span.</summary>
    void SetText(string key, ReadOnlySpan<char> value);
    int GetInt(string key, int defaultValue);
    long GetLong(string key, long defaultValue);
    string GetString(string key, string defaultValue);
    bool HasKey(string key);
}

/// <summary>
/// A store that keeps its entries in memory only (tests, and a game that cannot save). Like the saving store
/// it keeps each value in a buffer of its own, so a set in a frame makes no string.
/// </summary>
public sealed class MemoryPrefStore : IPrefStore
{
    private readonly Dictionary<string, StoredText> _entries = new(StringComparer.Ordinal);

    /// <summary>A copy of every entry as text, for tests to look through.</summary>
    public IReadOnlyDictionary<string, string> Entries => _entries.ToDictionary(e => e.Key, e => e.Value.ToString(), StringComparer.Ordinal);

    public void SetInt(string key, int value) => SetNumber(key, value);
    public void SetLong(string key, long value) => SetNumber(key, value);
    public void SetString(string key, string value) => SetText(key, (value ?? "").AsSpan());

    public void SetText(string key, ReadOnlySpan<char> value)
    {
        if (_entries.TryGetValue(key, out var text)) text.Set(value);
        else _entries.Add(key, new StoredText(value));
    }

    public int GetInt(string key, int defaultValue) =>
        _entries.TryGetValue(key, out var s) && s.TryReadInt(out var v) ? v : defaultValue;

    public long GetLong(string key, long defaultValue) =>
        _entries.TryGetValue(key, out var s) && s.TryReadLong(out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _entries.TryGetValue(key, out var s) && s.Length > 0 ? s.ToString() : defaultValue;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    private void SetNumber(string key, long value)
    {
        if (_entries.TryGetValue(key, out var text)) text.SetNumber(value);
        else _entries.Add(key, StoredText.OfNumber(value));
    }
}
