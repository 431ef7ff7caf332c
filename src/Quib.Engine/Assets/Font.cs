namespace Quib.Engine;

public enum FontKind
{
    /// <summary>A TrueType face read from a file (with its oblique face for italics, when found).</summary>
    TrueType,

    /// <summary>The seven-segment counter face, drawn by the game's own glyph source.</summary>
    SevenSegment,
}

/// <summary>A font resource, loaded by path.</summary>
public sealed class Font
{
    /// <summary>
    /// Advance of every glyph of the seven-segment face, in ems: narrow enough that the counters'
    /// unlit "888,888,888" fits its plate at full size, so lit digits always sit over unlit eights.
    /// </summary>
    public const float SevenSegmentAdvanceEm = 0.36f;

    public Font(string path, FontKind kind, string? file = null, string? italicFile = null)
    {
        Path = path;
        Kind = kind;
        File = file;
        ItalicFile = italicFile;
    }

    /// <summary>The resource path, such as "Fonts/Rambla-Bold".</summary>
    public string Path { get; }
    public FontKind Kind { get; }
    public string? File { get; }
    public string? ItalicFile { get; }
    public object? BackendHandle { get; set; }

    public override string ToString() => Path;
}
