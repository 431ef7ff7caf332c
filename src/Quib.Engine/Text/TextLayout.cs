namespace Quib.Engine;

/// <summary>A piece of one line of laid-out text in one style.</summary>
public readonly record struct TextRun(int Line, float X, string Text, bool Italic, float Width);

/// <summary>
/// Where a label's text goes: the size chosen (best fit shrinks it until the text fits its box),
/// the lines after wrapping at spaces and line breaks, and the runs of each style. Offsets are from
/// the box's upper-left corner, in canvas units, y downwards.
/// </summary>
public sealed class TextLayout
{
    public int FontSize { get; init; }
    public float LineHeight { get; init; }
    public IReadOnlyList<TextRun> Runs { get; init; } = Array.Empty<TextRun>();
    public IReadOnlyList<float> LineWidths { get; init; } = Array.Empty<float>();
    public IReadOnlyList<float> LineOffsets { get; init; } = Array.Empty<float>();

    /// <summary>Top of the first line below the top of the box.</summary>
    public float Top { get; init; }

    public int LineCount => LineWidths.Count;

    public float TextHeight => LineCount * LineHeight;

    /// <summary>Lays out <paramref name="label"/>'s text in its box.</summary>
    public static TextLayout Compute(Label label, ITextMeasurer measurer)
    {
        var spans = TextMarkup.Parse(label.Text);
        var box = label.Node.Size;
        int size = label.FontSize;
        List<List<TextRun>> lines;
        if (label.BestFit)
        {
            int max = Math.Max(1, label.MaxSize);
            int min = Math.Clamp(label.MinSize, 1, max);
            size = min;
            lines = Wrap(spans, label, measurer, min, box.X);
            for (int s = max; s >= min; s--)
            {
                var attempt = Wrap(spans, label, measurer, s, box.X);
                if (Fits(attempt, label, measurer, s, box.X, box.Y))
                {
                    size = s;
                    lines = attempt;
                    break;
                }
            }
        }
        else
        {
            lines = Wrap(spans, label, measurer, size, box.X);
        }

        float lineHeight = measurer.LineHeight(label.Font, size) * label.LineSpacing;
        // A label without best fit shows only the lines that fit its box (at least one).
        if (!label.BestFit && lineHeight > 0)
        {
            int fit = Math.Max(1, (int)MathF.Floor(box.Y / lineHeight + 1e-3f));
            if (lines.Count > fit) lines.RemoveRange(fit, lines.Count - fit);
        }

        var runs = new List<TextRun>();
        var widths = new List<float>();
        var offsets = new List<float>();
        int col = label.Alignment % 3;
        int row = label.Alignment / 3;
        for (int i = 0; i < lines.Count; i++)
        {
            float w = 0;
            foreach (var r in lines[i]) w += r.Width;
            float x = col switch { 0 => 0, 1 => (box.X - w) * 0.5f, _ => box.X - w };
            widths.Add(w);
            offsets.Add(x);
            foreach (var r in lines[i]) runs.Add(r with { X = x + r.X });
        }
        float height = lines.Count * lineHeight;
        float top = row switch { 0 => 0, 1 => (box.Y - height) * 0.5f, _ => box.Y - height };
        return new TextLayout { FontSize = size, LineHeight = lineHeight, Runs = runs, LineWidths = widths, LineOffsets = offsets, Top = top };
    }

    private static bool Fits(List<List<TextRun>> lines, Label label, ITextMeasurer m, int size, float width, float height)
    {
        float lh = m.LineHeight(label.Font, size) * label.LineSpacing;
        if (lines.Count * lh > height + 0.01f) return false;
        foreach (var line in lines)
        {
            float w = 0;
            foreach (var r in line) w += r.Width;
            if (w > width + 0.01f) return false;
        }
        return true;
    }

    /// <summary>
    /// Breaks styled text into lines no wider than <paramref name="width"/> where spaces allow. A word
    /// (with the spaces before it) moves to the next line as a whole, even when its letters change
    /// style inside it, as in "CREDITS&lt;i&gt;!&lt;/i&gt;".
    /// </summary>
    private static List<List<TextRun>> Wrap(IReadOnlyList<StyledSpan> spans, Label label, ITextMeasurer m, int size, float width)
    {
        var lines = new List<List<TextRun>> { new() };
        var word = new List<StyledSpan>();
        bool wordHasText = false;
        float x = 0;

        void Place()
        {
            if (word.Count == 0) return;
            float w = 0;
            foreach (var f in word) w += m.MeasureWidth(label.Font, size, f.Text, f.Italic);
            if (wordHasText && x > 0 && x + w > width + 0.01f && lines[^1].Count > 0)
            {
                lines.Add(new List<TextRun>());
                x = 0;
                while (word.Count > 0)
                {
                    var t = word[0].Text.TrimStart(' ');
                    if (t.Length > 0) { word[0] = word[0] with { Text = t }; break; }
                    word.RemoveAt(0);
                }
            }
            var line = lines[^1];
            foreach (var f in word)
            {
                if (line.Count > 0 && line[^1].Italic == f.Italic && line[^1].X + line[^1].Width == x)
                {
                    var last = line[^1];
                    var joined = last.Text + f.Text;
                    line[^1] = last with { Text = joined, Width = m.MeasureWidth(label.Font, size, joined, f.Italic) };
                }
                else
                {
                    line.Add(new TextRun(lines.Count - 1, x, f.Text, f.Italic, m.MeasureWidth(label.Font, size, f.Text, f.Italic)));
                }
                x = line[^1].X + line[^1].Width;
            }
            word.Clear();
            wordHasText = false;
        }

        foreach (var span in spans)
        {
            var text = span.Text;
            int i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n')
                {
                    Place();
                    lines.Add(new List<TextRun>());
                    x = 0;
                    i++;
                    continue;
                }
                int start = i;
                if (text[i] == ' ')
                {
                    // Spaces after a word begin the next word.
                    if (wordHasText) Place();
                    while (i < text.Length && text[i] == ' ') i++;
                }
                else
                {
                    while (i < text.Length && text[i] != ' ' && text[i] != '\n') i++;
                    wordHasText = true;
                }
                var piece = text.Substring(start, i - start);
                if (word.Count > 0 && word[^1].Italic == span.Italic) word[^1] = word[^1] with { Text = word[^1].Text + piece };
                else word.Add(new StyledSpan(piece, span.Italic));
            }
        }
        Place();
        return lines;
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
