/*
 * Compares labels by a written description of their whole layout instead of a few picked values.
 * NewLabel gives labels the same settings apart from box and best fit, so a reused and a fresh one
 * must describe alike once they hold the same text. The other tests follow label.Version, which
 * moves when a text really changes, and check that an instantiated label is independent of its
 * template.
 */
using System.Numerics;

namespace Quib.Engine.Tests;

/// <summary>
/// A label keeps one layout and lays it out again in place: after any sequence of changes it must
/// say exactly what a fresh label with the same text says, and text set from characters behaves
/// like text set from a string.
/// </summary>
public class TextReuseTests
{
    private static readonly ApproximateTextMeasurer Measurer = new();

    private static Label NewLabel(float w, float h, bool bestFit)
    {
        var node = new Node("Label") { Size = new Vector2(w, h) };
        var label = node.AddComponent<Label>();
        label.BestFit = bestFit;
        label.MaxSize = 30;
        label.FontSize = 20;
        // 4 centres the text both ways, so offsets and top depend on the text and a stale value
        // would show.
        label.Alignment = 4;
        return label;
    }

    private static string Describe(TextLayout l) =>
        $"{l.FontSize} {l.LineHeight} {l.Top} [{string.Join(",", l.LineWidths)}] [{string.Join(",", l.LineOffsets)}] " +
        string.Join("|", l.Runs.Select(r => $"{r.Line}:{r.X}:{l.RunText(r)}:{r.Italic}:{r.Width}"));

    [Fact]
    public void A_layout_made_again_in_place_matches_a_fresh_one_after_every_change()
    {
        string[] texts =
        [
            "1,234", "FREE CREDITS<i>!</i>", "A much longer line of words that has to wrap over several lines", "",
            "AB\n\nCD", "  leading spaces", "x<i>y</i>z <i>w</i>", "9", "Collect free 250 CREDITS every day!",
        ];
        foreach (bool bestFit in new[] { true, false })
        {
            var reused = NewLabel(180, 90, bestFit);
            // Forward and then back, so the label goes from long to short as well as from short to
            // long, where left-over lines would show. The last text comes twice in a row, which
            // also covers setting an equal one.
            foreach (var text in texts.Concat(texts.Reverse()))
            {
                reused.Text = text;
                var fresh = NewLabel(180, 90, bestFit);
                fresh.Text = text;
                Assert.Equal(Describe(fresh.GetLayout(Measurer)), Describe(reused.GetLayout(Measurer)));
            }
            // A change of box lays out again too.
            reused.Node.Size = new Vector2(60, 200);
            // The reversed pass ends on the first text, so both labels hold "1,234" here.
            var narrow = NewLabel(60, 200, bestFit);
            narrow.Text = reused.Text;
            Assert.Equal(Describe(narrow.GetLayout(Measurer)), Describe(reused.GetLayout(Measurer)));
        }
    }

    [Fact]
    public void Text_set_from_characters_reads_back_and_counts_as_a_change_only_when_it_differs()
    {
        var label = NewLabel(200, 40, true);
        label.Text = "1,000";
        int version = label.Version;
        // The version goes by content: equal characters leave it alone, whether they come as a
        // span or, further down, as a string.
        label.SetText("1,000".AsSpan());
        Assert.Equal(version, label.Version);
        Span<char> digits = stackalloc char[8];
        "1,321".AsSpan().CopyTo(digits);
        // Hands over the five characters that were filled in, not the whole buffer of eight.
        label.SetText(digits[..5]);
        Assert.NotEqual(version, label.Version);
        Assert.Equal("1,321", label.Text);
        version = label.Version;
        label.Text = "1,321";
        Assert.Equal(version, label.Version);
        Assert.Equal("1,321", label.GetLayout(Measurer).RunText(label.GetLayout(Measurer).Runs[0]));
    }

    [Fact]
    public void A_copied_label_keeps_its_own_characters_and_layout()
    {
        var template = NewLabel(200, 40, true);
        template.SetText("100".AsSpan());
        // Laid out before the copying, so that a copy sharing this layout object would overwrite
        // it with its own text and the last comparison would fail.
        var before = Describe(template.GetLayout(Measurer));
        var copy = Node.Instantiate(template.Node).GetComponent<Label>()!;
        copy.SetText("99,999".AsSpan());
        Assert.Equal("99,999", copy.Text);
        Assert.Equal("100", template.Text);
        Assert.NotSame(template.GetLayout(Measurer), copy.GetLayout(Measurer));
        Assert.Equal(before, Describe(template.GetLayout(Measurer)));
    }
}
