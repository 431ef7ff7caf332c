namespace Quib.Engine;

/// <summary>Measures text in a font at a size, in canvas units.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="text"/> on one line.</summary>
    float MeasureWidth(Font? font, int size, ReadOnlySpan<char> text, bool italic);

    /// <summary>Distance between two baselines at line spacing 1.</summary>
    float LineHeight(Font? font, int size);
}

/// <summary>
/// A deterministic measurer for hosts without fonts: every character is 0.55 em wide
/// (the seven-segment face is monospaced at its own advance) and a line is 1.15 em.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(Font? font, int size, ReadOnlySpan<char> text, bool italic)
    {
        float em = font?.Kind == FontKind.SevenSegment ? Font.SevenSegmentAdvanceEm : 0.55f;
        return text.Length * em * size;
    }

    public float LineHeight(Font? font, int size) => 1.15f * size;
}
