using System.Numerics;

namespace Quib.Engine.Tests;

/// <summary>With the approximate measurer a character is 0.55 em wide and a line 1.15 em high.</summary>
public class TextLayoutTests
{
    private static TextLayout Layout(string text, float w, float h, int max = 40, bool bestFit = true, int min = 10, int alignment = 0, float spacing = 1f, int fontSize = 20)
    {
        var node = new Node("Label") { Size = new Vector2(w, h) };
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.BestFit = bestFit;
        label.MaxSize = max;
        label.MinSize = min;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.LineSpacing = spacing;
        return label.GetLayout(new ApproximateTextMeasurer());
    }

    /// <summary>
    /// A line can hold several runs, split where the style changes, so they are joined by line
    /// number. A line without runs comes out as an empty string and keeps its place.
    /// </summary>
    private static string[] Lines(TextLayout layout) =>
        Enumerable.Range(0, layout.LineCount)
            .Select(i => string.Concat(layout.Runs.Where(r => r.Line == i).Select(layout.RunText)))
            .ToArray();

    /// <summary>
    /// For the wrapping cases: "AAA BBB" at 20 is 77 wide, too much for 60, but two lines take 46
    /// of the 100 in height, so 20 stands. In a height of 30 two lines stop at 13 (29.9 high) while
    /// one line reaches 15 (57.75 wide), and the larger size wins.
    /// </summary>
    [Theory]
    // 5 characters in 100 units: 2.75 × size ≤ 100, so 36.
    [InlineData("HELLO", 100f, 50f, 40, 36, 1)]
    // Plenty of room: never above the maximum.
    [InlineData("HI", 600f, 200f, 20, 20, 1)]
    // The height decides: 1.15 × size ≤ 23.
    [InlineData("HI", 600f, 23f, 40, 20, 1)]
    // Two lines fit at the largest size: it wraps instead of shrinking.
    [InlineData("AAA BBB", 60f, 100f, 20, 20, 2)]
    // Two lines do not fit, one does once the text is small enough.
    [InlineData("AAA BBB", 60f, 30f, 20, 15, 1)]
    // Nothing fits: the smallest size allowed.
    [InlineData("ABCDEFGHIJ", 10f, 10f, 40, 10, 1)]
    public void Best_fit_takes_the_largest_size_that_fits(string text, float w, float h, int max, int expectedSize, int expectedLines)
    {
        var layout = Layout(text, w, h, max);
        Assert.Equal(expectedSize, layout.FontSize);
        Assert.Equal(expectedLines, layout.LineCount);
        // At the smallest size the text may overflow: ten characters at 10 are 55 wide in a box of
        // 10. The fit is therefore checked for larger results alone.
        if (expectedSize > 10)
        {
            Assert.All(layout.LineWidths, lw => Assert.True(lw <= w + 0.01f, $"line of {lw} in {w}"));
            Assert.True(layout.TextHeight <= h + 0.01f);
        }
    }

    /// <summary>
    /// "FREE CREDITS NOW" is 176 wide, over 140. Filling the first line would put 132 above 33; the
    /// balanced split is 44 above 121. "AAA BBB CCC" is 121, one more than 120, so the break comes
    /// before CCC. A single word wider than its box stays whole.
    /// </summary>
    [Theory]
    [InlineData("AAA BBB", 60f, new[] { "AAA", "BBB" })]
    [InlineData("AAA BBB CCC", 90f, new[] { "AAA BBB", "CCC" })]
    [InlineData("AB\nCD", 600f, new[] { "AB", "CD" })]
    [InlineData("AB\n\nCD", 600f, new[] { "AB", "", "CD" })]
    [InlineData("LONGWORDHERE", 50f, new[] { "LONGWORDHERE" })]
    // The word moves whole, italic mark included; it is not split where its style changes.
    [InlineData("FREE CREDITS<i>!</i>", 140f, new[] { "FREE", "CREDITS!" })]
    [InlineData("FREE <i>CRED</i>ITS", 140f, new[] { "FREE CREDITS" })]
    // Two lines are balanced rather than leaving one word alone on the last.
    [InlineData("FREE <i>CRED</i>ITS NOW", 140f, new[] { "FREE", "CREDITS NOW" })]
    [InlineData("AAA BBB CCC DD", 120f, new[] { "AAA BBB", "CCC DD" })]
    [InlineData("AAA BBB CCC DD\nEE FF", 120f, new[] { "AAA BBB", "CCC DD", "EE FF" })]
    public void Lines_wrap_at_spaces_and_break_at_line_breaks(string text, float w, string[] expected)
    {
        var layout = Layout(text, w, 500f, max: 20, bestFit: false);
        Assert.Equal(expected, Lines(layout));
        Assert.Equal(20, layout.FontSize);
    }

    [Fact]
    public void Best_fit_keeps_a_two_line_title_with_its_italic_mark_on_the_last_word()
    {
        // At 20, "FREE CREDITS" (132) fits in 140 but "FREE CREDITS!" (143) does not.
        var layout = Layout("FREE CREDITS<i>!</i>", 140f, 100f, max: 20);
        Assert.Equal(20, layout.FontSize);
        Assert.Equal(new[] { "FREE", "CREDITS!" }, Lines(layout));
        var mark = layout.Runs.Single(r => r.Italic);
        // CREDITS is seven characters of 11, so the mark starts at 77 and ends at 88, the width of
        // the line.
        Assert.Equal((1, 77f, "!", true, 11f), (mark.Line, mark.X, layout.RunText(mark), mark.Italic, mark.Width));
        Assert.Equal(88f, layout.LineWidths[1], 3);
    }

    [Fact]
    public void Italic_markup_makes_its_own_run_on_the_same_line()
    {
        var layout = Layout("CREDITS<i>!</i>", 600f, 100f, max: 20);
        Assert.Equal(new[] { (0, 0f, "CREDITS", false, 77f), (0, 77f, "!", true, 11f) },
            layout.Runs.Select(r => (r.Line, r.X, layout.RunText(r), r.Italic, r.Width)));
    }

    /// <summary>
    /// The number reads as a grid of three by three: its remainder by 3 picks left, centre or
    /// right, its quotient top, middle or bottom. "AB" is 22 by 23 in a box of 100 by 50, which
    /// leaves 78 and 27 to share out: 4 takes half of each, 39 and 13.5, and 8 takes all of both.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, 39f, 0f)]
    [InlineData(4, 39f, 13.5f)]
    [InlineData(5, 78f, 13.5f)]
    [InlineData(6, 0f, 27f)]
    [InlineData(8, 78f, 27f)]
    public void Alignment_places_the_text_in_its_box(int alignment, float x, float top)
    {
        var layout = Layout("AB", 100f, 50f, bestFit: false, alignment: alignment);
        Assert.Equal(x, layout.Runs[0].X, 3);
        Assert.Equal(top, layout.Top, 3);
    }

    [Fact]
    public void Without_best_fit_only_the_lines_that_fit_are_shown()
    {
        // Three lines need 69 and two need 46, so C is left out of a box 50 high.
        var layout = Layout("A\nB\nC", 100f, 50f, bestFit: false);
        Assert.Equal(new[] { "A", "B" }, Lines(layout));
        // Spacing multiplies the line height: 23 × 1.5 = 34.5.
        Assert.Equal(34.5f, Layout("A", 100f, 50f, bestFit: false, spacing: 1.5f).LineHeight, 3);
    }

    [Fact]
    public void The_layout_is_computed_again_after_the_text_or_the_box_changes()
    {
        var node = new Node("Label") { Size = new Vector2(100, 50) };
        var label = node.AddComponent<Label>();
        label.BestFit = true;
        var m = new ApproximateTextMeasurer();
        label.Text = "HELLO";
        var first = label.GetLayout(m);
        Assert.Same(first, label.GetLayout(m));
        label.Text = "HELLO HELLO";
        // In 100 by 50 a single line would have to shrink to 16, while two lines fit up to 21, so
        // the text wraps. In the wider box below, one line is limited by the height and no longer
        // by the width.
        Assert.Equal(new[] { "HELLO", "HELLO" }, Lines(label.GetLayout(m)));
        node.Size = new Vector2(400, 50);
        Assert.Equal(new[] { "HELLO HELLO" }, Lines(label.GetLayout(m)));
    }

    /// <summary>
    /// Tags nest: in the last case c is still italic after the inner closing tag, and d is plain.
    /// An unclosed tag runs to the end, a stray closing tag is dropped, and other tags or lone
    /// angle brackets stay as text.
    /// </summary>
    [Theory]
    [InlineData("CREDITS<i>!</i>", "CREDITS|!*")]
    [InlineData("<i>WOW</i> NOW", "WOW*| NOW")]
    [InlineData("a<b>c</b>", "a<b>c</b>")]
    [InlineData("a < b", "a < b")]
    [InlineData("<i>open", "open*")]
    [InlineData("</i>x", "x")]
    [InlineData("<i></i>", "")]
    [InlineData("", "")]
    [InlineData("<i>a<i>b</i>c</i>d", "a*|b*|c*|d")]
    public void Italic_markup_is_parsed_into_styled_spans(string text, string expected)
    {
        var spans = TextMarkup.Parse(text);
        Assert.Equal(expected, string.Join("|", spans.Select(s => s.Text + (s.Italic ? "*" : ""))));
    }

    [Fact]
    public void Plain_text_drops_the_markup()
    {
        Assert.Equal("FREE CREDITS!", TextMarkup.Plain("FREE CREDITS<i>!</i>"));
    }

    [Fact]
    public void The_counter_face_is_measured_at_its_own_advance()
    {
        var m = new ApproximateTextMeasurer();
        var digits = new Font(ResourceLoader.SevenSegmentFont, FontKind.SevenSegment);
        Assert.Equal(5 * Font.SevenSegmentAdvanceEm * 20, m.MeasureWidth(digits, 20, "12345", false), 3);
        // Without a font the general width applies: 5 × 0.55 × 20 = 55.
        Assert.Equal(55f, m.MeasureWidth(null, 20, "12345", false), 3);
    }
}
