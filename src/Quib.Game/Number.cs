using System.Globalization;
using Quib.Engine;

namespace Quib.Game;

/// <summary>
/// A counter label that rolls up to a new value in growing steps, one step every sixth frame,
/// and runs its completion when it gets there. A target below the value shown is a jump.
/// </summary>
/// <remarks>
/// A count cut short by <see cref="SetNumber"/> still completes: the spin waits for the balance's
/// count before it ends, so a completion lost here would leave the machine spinning for good.
/// </remarks>
public sealed class Number : Component
{
    public long _number;
    public long _current;
    public int timer;
    public Label? _text;
    public Action? _callback;
    public Action? _audio;

    protected override void Awake() => _text = Node.GetComponent<Label>();

    public void SetNumber(long number)
    {
        // A count still under way ends here; a completion stored at rest (a count to the value
        // shown) stays unrun, as it would have.
        var cutShort = _current < _number ? _callback : null;
        if (cutShort != null) _callback = null;
        _current = number;
        _number = number;
        UpdateText();
        cutShort?.Invoke();
    }

    public void SetNumberWithAnimation(long number, Action? callback)
    {
        _callback = null;
        _number = number;
        if (number < _current)
        {
            _current = number;
            UpdateText();
            callback?.Invoke();
            return;
        }
        _callback = callback;
    }

    public void SetAudio(Action? audio) => _audio = audio;

    /// <summary>The step of a count that still has <paramref name="d"/> to go.</summary>
    public static long StepFor(long d) =>
        d > 1000 ? 321 : d > 300 ? 123 : d > 100 ? 31 : d > 50 ? 13 : d > 10 ? 3 : 1;

    protected override void Update()
    {
        timer = (timer + 1) % 6;
        if (timer > 0) return;
        if (_current >= _number) return;
        long step = Math.Min(StepFor(_number - _current), _number - _current);
        _current += step;
        UpdateText();
        _audio?.Invoke();
        if (_current == _number) _callback?.Invoke();
    }

    private void UpdateText()
    {
        if (_text != null) Show(_text, _current);
    }

    /// <summary>A counter's text: digit grouping of the device culture, no decimals.</summary>
    public static string Format(long value) => value.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>Shows <paramref name="value"/> as <see cref="Format"/> writes it, formatted in place: no string is made.</summary>
    public static void Show(Label label, long value)
    {
        // On the stack, not in a shared buffer: games on other threads (a scene being built, the
        // tests' games side by side) format their own numbers at the same time. Room for the
        // longest grouped long in any culture.
        Span<char> digits = stackalloc char[64];
        if (value.TryFormat(digits, out int written, "N0", CultureInfo.CurrentCulture)) label.SetText(digits[..written]);
        else label.Text = Format(value);
    }
}
