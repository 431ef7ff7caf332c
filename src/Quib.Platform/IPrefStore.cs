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
    int GetInt(string key, int defaultValue);
    long GetLong(string key, long defaultValue);
    string GetString(string key, string defaultValue);
    bool HasKey(string key);
}

/// <summary>A store that keeps its entries in memory only (tests, and a game that cannot save).</summary>
public sealed class MemoryPrefStore : IPrefStore
{
    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Entries => _entries;

    public void SetInt(string key, int value) => _entries[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public void SetLong(string key, long value) => _entries[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public void SetString(string key, string value) => _entries[key] = value ?? "";

    public int GetInt(string key, int defaultValue) =>
        _entries.TryGetValue(key, out var s) && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public long GetLong(string key, long defaultValue) =>
        _entries.TryGetValue(key, out var s) && long.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _entries.TryGetValue(key, out var s) && s.Length > 0 ? s : defaultValue;

    public bool HasKey(string key) => _entries.ContainsKey(key);
}
