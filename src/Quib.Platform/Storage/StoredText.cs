using System.Globalization;

namespace Quib.Platform.Storage;

/// <summary>
/// One key's value as the stores keep it: the characters of its text in a buffer of its own that a set
/// writes into, so setting a number or a formatted text makes no string. The buffer grows when a longer
/// text comes and is kept from then on, so a value of steady length costs nothing to set again. The text
/// as a string is made only when a reader asks for it (start-up and tests) and kept until the next set
/// changes it. Used by one thread at a time (the main thread); the writer thread gets copies.
/// </summary>
internal sealed class StoredText
{
    // The longest long, with its sign.
    private const int NumberLength = 20;

    private char[] _chars;
    private int _length;
    private string? _asString;

    public StoredText(string text)
    {
        _chars = text.ToCharArray();
        _length = text.Length;
        _asString = text;
    }

    public StoredText(ReadOnlySpan<char> text)
    {
        _chars = text.ToArray();
        _length = text.Length;
    }

    public static StoredText OfNumber(long value)
    {
        Span<char> text = stackalloc char[NumberLength];
        value.TryFormat(text, out int written, default, CultureInfo.InvariantCulture);
        return new StoredText(text[..written]);
    }

    public int Length => _length;

    public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

    /// <summary>Puts <paramref name="text"/> in place of the value; false when it was the value already.</summary>
    public bool Set(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Span)) return false;
        if (text.Length > _chars.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        text.CopyTo(_chars);
        _length = text.Length;
        _asString = null;
        return true;
    }

    /// <summary>Puts the invariant text of <paramref name="value"/> in place of the value; false when it was the value already.</summary>
    public bool SetNumber(long value)
    {
        Span<char> text = stackalloc char[NumberLength];
        value.TryFormat(text, out int written, default, CultureInfo.InvariantCulture);
        return Set(text[..written]);
    }

    public bool TryReadInt(out int value) => int.TryParse(Span, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public bool TryReadLong(out long value) => long.TryParse(Span, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public override string ToString() => _asString ??= new string(Span);
}
