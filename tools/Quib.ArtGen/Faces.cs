using SkiaSharp;

namespace Quib.ArtGen;

/// <summary>A failure the generator reports to the user as a plain message.</summary>
public sealed class ArtGenException(string message) : Exception(message);

/// <summary>
/// The two fixed system faces the lettering is outlined from. Only these exact files are used,
/// so the output never depends on which other fonts a machine has.
/// </summary>
internal sealed class Faces : IDisposable
{
    public const string SansPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    public const string SerifPath = "/usr/share/fonts/truetype/dejavu/DejaVuSerif-Bold.ttf";

    private Faces(SKTypeface sans, SKTypeface serif)
    {
        Sans = sans;
        Serif = serif;
    }

    public SKTypeface Sans { get; }
    public SKTypeface Serif { get; }

    public static Faces Load() => new(Open(SansPath), Open(SerifPath));

    private static SKTypeface Open(string path)
    {
        if (!File.Exists(path))
            throw new ArtGenException(
                $"The font file {path} is missing. Install the Debian package fonts-dejavu-core (apt-get install fonts-dejavu-core) and run again.");
        return SKTypeface.FromFile(path)
            ?? throw new ArtGenException($"The font file {path} could not be read as a TrueType face.");
    }

    public void Dispose()
    {
        Sans.Dispose();
        Serif.Dispose();
    }
}
