namespace Quib.Engine;

/// <summary>
/// A piece of one line of laid-out text in one style: <see cref="Length"/> characters of the
/// layout's plain text from <see cref="Start"/> (see <see cref="TextLayout.RunChars"/>).
/// </summary>
public readonly record struct TextRun(int Line, float X, int Start, int Length, bool Italic, float Width);

/// <summary>
/// Where a label's text goes: the size chosen (best fit shrinks it until the text fits its box),
/// the lines after wrapping at spaces and line breaks, and the runs of each style. Offsets are from
/// the box's upper-left corner, in canvas units, y downwards.
/// </summary>
/// <remarks>
/// A label keeps one layout and lays it out again in place after every change, so a counter that
/// steps every few frames allocates nothing: the plain text (markup removed) lives in a buffer of
/// the layout's own, runs are ranges of it, and the lists only grow.
/// </remarks>
public sealed class TextLayout
{
    private char[] _chars = new char[32];
    private bool[] _italic = new bool[32];
    private int _length;
    private readonly List<TextRun> _runs = new();
    private readonly List<float> _widths = new();
    private readonly List<float> _offsets = new();
    // The word being placed: pieces of the plain text, one style each.
    private readonly List<(int Start, int End, bool Italic)> _word = new();
    private int _lines;
    private int _lineRuns;

    public int FontSize { get; private set; }
    public float LineHeight { get; private set; }
    public IReadOnlyList<TextRun> Runs => _runs;
    public IReadOnlyList<float> LineWidths => _widths;
    public IReadOnlyList<float> LineOffsets => _offsets;

    /// <summary>Top of the first line below the top of the box.</summary>
    public float Top { get; private set; }

    public int LineCount => _widths.Count;

    public float TextHeight => LineCount * LineHeight;

    /// <summary>The characters of <paramref name="run"/>.</summary>
    public ReadOnlySpan<char> RunChars(TextRun run) => _chars.AsSpan(run.Start, run.Length);

    /// <summary>The text of <paramref name="run"/> as a new string (for tools and tests; drawing uses <see cref="RunChars"/>).</summary>
    public string RunText(TextRun run) => new(RunChars(run));

    /// <summary>Lays out <paramref name="label"/>'s text in its box, in a new layout.</summary>
    public static TextLayout Compute(Label label, ITextMeasurer measurer)
    {
        var layout = new TextLayout();
        layout.Recompute(label, measurer);
        return layout;
    }

    /// <summary>Lays out <paramref name="label"/>'s text in its box again, in place.</summary>
    public void Recompute(Label label, ITextMeasurer measurer)
    {
        SetPlain(label.TextSpan);
        var box = label.Node.Size;
        int size = label.FontSize;
        if (label.BestFit)
        {
            int max = Math.Max(1, label.MaxSize);
            int min = Math.Clamp(label.MinSize, 1, max);
            bool found = false;
            for (int s = max; s >= min; s--)
            {
                Wrap(label, measurer, s, box.X);
                if (Fits(label, measurer, s, box.X, box.Y))
                {
                    size = s;
                    found = true;
                    Balance(label, measurer, s, box.X);
                    break;
                }
            }
            if (!found)
            {
                size = min;
                Wrap(label, measurer, min, box.X);
            }
        }
        else
        {
            Wrap(label, measurer, size, box.X);
            Balance(label, measurer, size, box.X);
        }

        float lineHeight = measurer.LineHeight(label.Font, size) * label.LineSpacing;
        // A label without best fit shows only the lines that fit its box (at least one).
        if (!label.BestFit && lineHeight > 0)
        {
            int fit = Math.Max(1, (int)MathF.Floor(box.Y / lineHeight + 1e-3f));
            if (_lines > fit)
            {
                _lines = fit;
                int keep = 0;
                while (keep < _runs.Count && _runs[keep].Line < fit) keep++;
                _runs.RemoveRange(keep, _runs.Count - keep);
            }
        }

        _widths.Clear();
        _offsets.Clear();
        int col = label.Alignment % 3;
        int row = label.Alignment / 3;
        int r0 = 0;
        for (int i = 0; i < _lines; i++)
        {
            int r1 = r0;
            float w = 0;
            while (r1 < _runs.Count && _runs[r1].Line == i) w += _runs[r1++].Width;
            float x = col switch { 0 => 0, 1 => (box.X - w) * 0.5f, _ => box.X - w };
            _widths.Add(w);
            _offsets.Add(x);
            for (int k = r0; k < r1; k++) _runs[k] = _runs[k] with { X = x + _runs[k].X };
            r0 = r1;
        }
        float height = _lines * lineHeight;
        FontSize = size;
        LineHeight = lineHeight;
        Top = row switch { 0 => 0, 1 => (box.Y - height) * 0.5f, _ => box.Y - height };
    }

    /// <summary>The text with its markup ("&lt;i&gt;…&lt;/i&gt;") removed into the buffer, each character with its style.</summary>
    private void SetPlain(ReadOnlySpan<char> text)
    {
        if (_chars.Length < text.Length)
        {
            int n = Math.Max(text.Length, _chars.Length * 2);
            _chars = new char[n];
            _italic = new bool[n];
        }
        int depth = 0, length = 0;
        for (int i = 0; i < text.Length;)
        {
            if (text[i] == '<')
            {
                bool open = text[i..].StartsWith("<i>", StringComparison.Ordinal);
                bool close = !open && text[i..].StartsWith("</i>", StringComparison.Ordinal);
                if (open || close)
                {
                    if (open) depth++;
                    else if (depth > 0) depth--;
                    i += open ? 3 : 4;
                    continue;
                }
            }
            _chars[length] = text[i];
            _italic[length] = depth > 0;
            length++;
            i++;
        }
        _length = length;
    }

    private bool Fits(Label label, ITextMeasurer m, int size, float width, float height)
    {
        float lh = m.LineHeight(label.Font, size) * label.LineSpacing;
        if (_lines * lh > height + 0.01f) return false;
        int r = 0;
        for (int line = 0; line < _lines; line++)
        {
            float w = 0;
            while (r < _runs.Count && _runs[r].Line == line) w += _runs[r++].Width;
            if (w > width + 0.01f) return false;
        }
        return true;
    }

    /// <summary>
    /// Evens out a wrapped text: wrapping at the full width leaves the last line of a paragraph as
    /// short as a single word ("every" / "hour!"), so the text is wrapped again at the narrowest
    /// width that still gives the same number of lines, found by halving. Lines only get narrower,
    /// so what fitted still fits; a text that did not wrap is left as it is.
    /// </summary>
    private void Balance(Label label, ITextMeasurer m, int size, float width)
    {
        int lines = _lines;
        int paragraphs = 1;
        for (int i = 0; i < _length; i++)
            if (_chars[i] == '\n') paragraphs++;
        if (lines <= paragraphs) return;
        float lo = 0, hi = width;
        // A tenth of a canvas unit is finer than a pixel at every density the game draws at.
        while (hi - lo > 0.1f)
        {
            float mid = (lo + hi) * 0.5f;
            Wrap(label, m, size, mid);
            if (_lines == lines) hi = mid;
            else lo = mid;
        }
        Wrap(label, m, size, hi);
    }

    private float Measure(Label label, ITextMeasurer m, int size, int start, int end, bool italic) =>
        m.MeasureWidth(label.Font, size, _chars.AsSpan(start, end - start), italic);

    /// <summary>
    /// Breaks the styled text into lines no wider than <paramref name="width"/> where spaces allow. A
    /// word (with the spaces before it) moves to the next line as a whole, even when its letters change
    /// style inside it, as in "CREDITS&lt;i&gt;!&lt;/i&gt;".
    /// </summary>
    private void Wrap(Label label, ITextMeasurer m, int size, float width)
    {
        _runs.Clear();
        _word.Clear();
        _lines = 1;
        _lineRuns = 0;
        bool wordHasText = false;
        float x = 0;

        void Place()
        {
            if (_word.Count == 0) return;
            float w = 0;
            foreach (var f in _word) w += Measure(label, m, size, f.Start, f.End, f.Italic);
            if (wordHasText && x > 0 && x + w > width + 0.01f && _lineRuns > 0)
            {
                _lines++;
                _lineRuns = 0;
                x = 0;
                while (_word.Count > 0)
                {
                    var first = _word[0];
                    int s = first.Start;
                    while (s < first.End && _chars[s] == ' ') s++;
                    if (s < first.End)
                    {
                        _word[0] = first with { Start = s };
                        break;
                    }
                    _word.RemoveAt(0);
                }
            }
            foreach (var f in _word)
            {
                if (_lineRuns > 0 && _runs[^1].Italic == f.Italic && _runs[^1].X + _runs[^1].Width == x)
                {
                    // Runs of a line are neighbours in the text, so a join is the longer range.
                    var last = _runs[^1];
                    int end = f.End;
                    _runs[^1] = last with { Length = end - last.Start, Width = Measure(label, m, size, last.Start, end, f.Italic) };
                }
                else
                {
                    _runs.Add(new TextRun(_lines - 1, x, f.Start, f.End - f.Start, f.Italic, Measure(label, m, size, f.Start, f.End, f.Italic)));
                    _lineRuns++;
                }
                x = _runs[^1].X + _runs[^1].Width;
            }
            _word.Clear();
            wordHasText = false;
        }

        void AddPiece(int start, int end)
        {
            // A piece never spans two styles; pieces of one style next to each other are one.
            int i = start;
            while (i < end)
            {
                bool italic = _italic[i];
                int j = i + 1;
                while (j < end && _italic[j] == italic) j++;
                if (_word.Count > 0 && _word[^1].Italic == italic && _word[^1].End == i) _word[^1] = _word[^1] with { End = j };
                else _word.Add((i, j, italic));
                i = j;
            }
        }

        int p = 0;
        while (p < _length)
        {
            char c = _chars[p];
            if (c == '\n')
            {
                Place();
                _lines++;
                _lineRuns = 0;
                x = 0;
                p++;
                continue;
            }
            int start = p;
            if (c == ' ')
            {
                // Spaces after a word begin the next word.
                if (wordHasText) Place();
                while (p < _length && _chars[p] == ' ') p++;
            }
            else
            {
                while (p < _length && _chars[p] != ' ' && _chars[p] != '\n') p++;
                wordHasText = true;
            }
            AddPiece(start, p);
        }
        Place();
    }
}

/// <summary>A stretch of text in one style.</summary>
public readonly record struct StyledSpan(string Text, bool Italic);

/// <summary>The label's markup: "&lt;i&gt;…&lt;/i&gt;" sets italics; any other text is literal.</summary>
public static class TextMarkup
{
    public static IReadOnlyList<StyledSpan> Parse(string text)
    {
        var spans = new List<StyledSpan>();
        int depth = 0;
        int i = 0, start = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                bool open = string.CompareOrdinal(text, i, "<i>", 0, 3) == 0;
                bool close = string.CompareOrdinal(text, i, "</i>", 0, 4) == 0;
                if (open || close)
                {
                    if (i > start) spans.Add(new StyledSpan(text[start..i], depth > 0));
                    if (open) depth++;
                    else if (depth > 0) depth--;
                    i += open ? 3 : 4;
                    start = i;
                    continue;
                }
            }
            i++;
        }
        if (start < text.Length) spans.Add(new StyledSpan(text[start..], depth > 0));
        return spans;
    }

    /// <summary>The text with its markup removed.</summary>
    public static string Plain(string text)
    {
        var spans = Parse(text);
        return string.Concat(spans.Select(s => s.Text));
    }
}
