using System.Globalization;
using Quib.Engine;

namespace Quib.Game;

/// <summary>
/// A countdown to an instant on the UTC clock. While it runs it writes the time left, behind a
/// prefix, into a label once per whole second of the clock; when the instant is reached it empties
/// the label and runs its callback once. It knows nothing of what it counts down to.
/// </summary>
/// <remarks>
/// Lifecycle: never set (status 0) → running (1) by <see cref="SetTimer"/> with a future target →
/// finished (−1) by the tick at or after the target. <see cref="SetTimer"/> with a target already
/// reached finishes at once, callback included, and leaves the label as it was. <see cref="Reset"/>
/// restarts a timer that was set before (finished ones too) with the same label, callback, prefix
/// and pattern; on a timer never set it does nothing. The callback runs once per entry into the
/// finished state, on the main thread, inside the call or the tick that noticed the end.
/// <para>
/// The timer only holds references: the label and the callback belong to the caller. It lives as
/// long as its node, so destroying the node (a popup closing) ends the countdown without the
/// callback. The time comes from the scene's injected clock, so tests decide what time it is.
/// </para>
/// <para>
/// Refresh rule: the text is rebuilt in the first frame whose UTC second differs from the second of
/// the last refresh. "Differs", not only "is later": when the clock is set back the label shows the
/// longer time left at once, instead of freezing until the clock passes the old second again. Between
/// refreshes a frame costs one clock read and two divisions, and allocates nothing.
/// </para>
/// </remarks>
public sealed class Timer : Component
{
    /// <summary>Hours, minutes and seconds of the time left (past a day, see <see cref="Format"/>).</summary>
    internal const string HMS = @"hh\:mm\:ss";

    /// <summary>Minutes and seconds of the time left (past an hour, see <see cref="Format"/>).</summary>
    internal const string MS = @"mm\:ss";

    internal DateTime _target;
    internal Label? _text;
    internal int _status;
    internal long _ticks;
    internal string _prefix = "";
    internal string _format = HMS;
    internal Action? _callback;

    /// <summary>
    /// (Re)starts the countdown to <paramref name="target"/>, showing the time left in
    /// <paramref name="text"/> behind <paramref name="prefix"/> with the time-span pattern
    /// <paramref name="format"/>, and running <paramref name="callback"/> when it ends.
    /// </summary>
    public void SetTimer(DateTime target, Label? text = null, Action? callback = null, string prefix = "", string format = HMS)
    {
        _target = target;
        _text = text;
        _callback = callback;
        _prefix = prefix;
        _format = format;

        long now = UtcTicks();
        if (_target.Ticks - now <= 0)
        {
            // Reached already: the label keeps whatever the caller put there.
            _status = -1;
            _callback?.Invoke();
            return;
        }
        _ticks = now;
        _status = 1;
        ShowRemaining(_target.Ticks - _ticks);
    }

    /// <summary>Restarts a timer set before with a new target; a timer never set stays as it is.</summary>
    public void Reset(DateTime target)
    {
        if (_status == 0) return;
        SetTimer(target, _text, _callback, _prefix, _format);
    }

    protected override void Update()
    {
        if (_status < 1) return;
        long now = UtcTicks();
        if (now / TimeSpan.TicksPerSecond == _ticks / TimeSpan.TicksPerSecond) return;

        _ticks = now;
        long remaining = _target.Ticks - _ticks;
        if (remaining <= 0)
        {
            if (HasLabel) _text!.Text = "";
            _status = -1;
            _callback?.Invoke();
            return;
        }
        ShowRemaining(remaining);
    }

    /// <summary>
    /// The text for <paramref name="remaining"/> ticks: components cut, never rounded. A span the
    /// pattern cannot hold whole (a day or more under "hh:mm:ss", an hour or more under "mm:ss")
    /// shows its whole hours in front instead ("26:03:04"), and from <see cref="HoursBeforeDays"/>
    /// hours on its days ("4d 04:00:00"): cutting the leading part would show a time that is wrong,
    /// which after a clock change counted down to nothing and started over without paying.
    /// </summary>
    internal static string Format(string prefix, long remaining, string format)
    {
        var span = new TimeSpan(remaining);
        if (remaining < RangeOf(format)) return prefix + span.ToString(format, CultureInfo.InvariantCulture);
        long hours = remaining / TimeSpan.TicksPerHour;
        if (hours < HoursBeforeDays)
            return prefix + hours.ToString("00", CultureInfo.InvariantCulture) + span.ToString(@"\:mm\:ss", CultureInfo.InvariantCulture);
        return prefix + span.Days.ToString(CultureInfo.InvariantCulture) + "d " + span.ToString(HMS, CultureInfo.InvariantCulture);
    }

    /// <summary>Past this many hours a countdown shows days, so its text stays about as wide as "hh:mm:ss".</summary>
    internal const int HoursBeforeDays = 100;

    /// <summary>The longest span a pattern shows whole: its largest component's unit times its count.</summary>
    private static long RangeOf(string format) =>
        format.Contains('d') ? long.MaxValue
        : format.Contains('h') ? TimeSpan.TicksPerDay
        : format.Contains('m') ? TimeSpan.TicksPerHour
        : TimeSpan.TicksPerMinute;

    private void ShowRemaining(long remaining)
    {
        if (HasLabel) _text!.Text = Format(_prefix, remaining, _format);
    }

    private bool HasLabel => _text != null && !_text.IsDestroyed;

    private long UtcTicks() => (Scene?.Clock ?? SystemClockFallback).UtcNow.Ticks;

    // A timer set before its node joins a scene still needs a clock; the scene's own one is used
    // from then on.
    private static readonly IClock SystemClockFallback = new SystemClock();
}
