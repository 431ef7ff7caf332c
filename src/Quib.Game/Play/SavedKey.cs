using Quib.Platform;

namespace Quib.Game.Play;

/// <summary>
/// One value the game keeps in the preference store: its key, the text form it is stored in, the
/// default a missing entry reads as, and the bounds outside which a stored entry is damaged and
/// reads as the default too. The kinds below are the only code that calls the store's getters and
/// setters with a game key; <see cref="SavedKeys"/> declares every key once.
/// </summary>
public abstract class SavedKey
{
    private protected SavedKey(string key) => Key = key;

    /// <summary>The key in the store, as every build of the game has written it.</summary>
    public string Key { get; }

    /// <summary>What the record says of this value, for the README and the tests: its type, default and bounds.</summary>
    public abstract string Describe();

    public override string ToString() => Key;
}

/// <summary>A whole number stored with the store's integer form, read as <see cref="Default"/> outside [<see cref="Min"/>, <see cref="Max"/>].</summary>
public sealed class SavedLong(string key, long defaultValue, long min, long max) : SavedKey(key)
{
    public long Default { get; } = defaultValue;
    public long Min { get; } = min;
    public long Max { get; } = max;

    public long Read(IPrefStore store)
    {
        long value = store.GetLong(Key, Default);
        return value < Min || value > Max ? Default : value;
    }

    public void Write(IPrefStore store, long value) => store.SetLong(Key, value);

    public override string Describe() => $"whole number, default {Default}, {Min} to {Max}";
}

/// <summary>A 32-bit number, read as <see cref="Default"/> outside [<see cref="Min"/>, <see cref="Max"/>].</summary>
public sealed class SavedInt(string key, int defaultValue, int min, int max) : SavedKey(key)
{
    public int Default { get; } = defaultValue;
    public int Min { get; } = min;
    public int Max { get; } = max;

    public int Read(IPrefStore store)
    {
        int value = store.GetInt(Key, Default);
        return value < Min || value > Max ? Default : value;
    }

    public void Write(IPrefStore store, int value) => store.SetInt(Key, value);

    public override string Describe() => $"32-bit number, default {Default}, {Min} to {Max}";
}

/// <summary>A switch stored as "True" or "False"; any other text reads as <see cref="Default"/>.</summary>
public sealed class SavedFlag(string key, bool defaultValue) : SavedKey(key)
{
    public bool Default { get; } = defaultValue;

    public bool Read(IPrefStore store) =>
        bool.TryParse(store.GetString(Key, Default.ToString()), out var value) ? value : Default;

    public void Write(IPrefStore store, bool value) => store.SetString(Key, value.ToString());

    public override string Describe() => $"\"True\" or \"False\", default {Default}";
}

/// <summary>
/// An instant on the UTC clock in whole seconds, stored with <see cref="SavedText.DATE_TIME_PATTERN"/>
/// (a text in the device culture's form still reads). Its default depends on the moment of reading,
/// so the caller gives it.
/// </summary>
public sealed class SavedClock(string key) : SavedKey(key)
{
    /// <summary>Whether an entry is there at all (an empty text counts as none).</summary>
    public bool IsSet(IPrefStore store) => store.GetString(Key, "").Length > 0;

    /// <summary>
    /// The stored instant; <paramref name="missing"/> when there is none and <paramref name="damaged"/>
    /// when its text is no instant, both cut to whole seconds as a stored instant is.
    /// </summary>
    public DateTime Read(IPrefStore store, DateTime missing, DateTime damaged)
    {
        var text = store.GetString(Key, "");
        if (text.Length == 0) return SavedText.TruncateToSeconds(missing);
        return SavedText.TryParseDateTime(text, out var value) ? value : SavedText.TruncateToSeconds(damaged);
    }

    /// <summary>Stores <paramref name="value"/> without its fraction of a second; returns what was stored.</summary>
    public DateTime Write(IPrefStore store, DateTime value)
    {
        var whole = SavedText.TruncateToSeconds(value);
        store.SetString(Key, SavedText.FormatDateTime(whole));
        return whole;
    }

    public override string Describe() => $"UTC instant \"{SavedText.DATE_TIME_PATTERN}\", whole seconds";
}

/// <summary>The three reels' stops joined by "|"; a piece missing, not a number or off the strip reads as 0.</summary>
public sealed class SavedReel(string key) : SavedKey(key)
{
    public int[] Read(IPrefStore store) => SavedText.ParseReel(store.GetString(Key, ""));

    /// <summary>Reads into <paramref name="stops"/> (one per reel), so a caller keeping its array allocates nothing.</summary>
    public void ReadInto(IPrefStore store, int[] stops) => Array.Copy(Read(store), stops, Machine.REEL_COUNT);

    public void Write(IPrefStore store, int[] stops)
    {
        Span<char> text = stackalloc char[SavedText.ReelTextLength(Machine.REEL_COUNT)];
        store.SetText(Key, text[..SavedText.FormatReel(stops, text)]);
    }

    public override string Describe() => $"{Machine.REEL_COUNT} stops \"a|b|c\", each 0 to {Machine.REEL_LENGTH - 1}, default 0|0|0";
}
