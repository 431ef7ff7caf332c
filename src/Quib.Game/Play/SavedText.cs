using System.Globalization;

namespace Quib.Game.Play;

/// <summary>
/// Text forms of the saved values. Date-times are written with one culture-independent pattern
/// that keeps whole seconds and carries no time-zone marker, so a change of the system's language
/// never resets the bonus clocks; a text in the device culture's default form is still read.
/// </summary>
public static class SavedText
{
    public const string DATE_TIME_PATTERN = "yyyy-MM-dd HH:mm:ss";

    public static string FormatDateTime(DateTime value) =>
        value.ToString(DATE_TIME_PATTERN, CultureInfo.InvariantCulture);

    public static bool TryParseDateTime(string text, out DateTime value)
    {
        if (DateTime.TryParseExact(text, DATE_TIME_PATTERN, CultureInfo.InvariantCulture, DateTimeStyles.None, out value))
        {
            value = DateTime.SpecifyKind(value, DateTimeKind.Utc);
            return true;
        }
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value) ||
            DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out value))
        {
            value = DateTime.SpecifyKind(TruncateToSeconds(value), DateTimeKind.Utc);
            return true;
        }
        value = default;
        return false;
    }

    public static DateTime TruncateToSeconds(DateTime value) =>
        new(value.Ticks - value.Ticks % TimeSpan.TicksPerSecond, value.Kind);

    /// <summary>The most characters <see cref="FormatReel(int[], Span{char})"/> writes for <paramref name="reels"/> stops.</summary>
    public static int ReelTextLength(int reels) => reels * 12;

    /// <summary>The three strip indexes joined by "|", reel 1 first.</summary>
    public static string FormatReel(int[] index)
    {
        Span<char> text = stackalloc char[ReelTextLength(index.Length)];
        return new string(text[..FormatReel(index, text)]);
    }

    /// <summary>
    /// Writes the reel text of <paramref name="index"/> into <paramref name="text"/> (at least
    /// <see cref="ReelTextLength"/> long) and returns its length: a spin saves its stops at the press
    /// without making a string.
    /// </summary>
    public static int FormatReel(int[] index, Span<char> text)
    {
        int n = 0;
        for (int r = 0; r < index.Length; r++)
        {
            if (r > 0) text[n++] = '|';
            index[r].TryFormat(text[n..], out int written, default, CultureInfo.InvariantCulture);
            n += written;
        }
        return n;
    }

    /// <summary>Pieces 1 to 3 of a reel text; a piece that is missing or not a number reads as 0.</summary>
    public static int[] ParseReel(string text)
    {
        var parts = text.Split('|');
        var result = new int[Machine.REEL_COUNT];
        for (int r = 0; r < result.Length; r++)
        {
            if (r < parts.Length && int.TryParse(parts[r], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 && v < Machine.REEL_LENGTH)
                result[r] = v;
        }
        return result;
    }
}
