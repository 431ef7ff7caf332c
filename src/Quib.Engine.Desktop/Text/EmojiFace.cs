namespace Quib.Engine.Desktop.Text;

/// <summary>
/// The face that draws the emoji of the game's texts (the reminders' titles carry a slot machine, gifts,
/// cherries and a dozen more), which text faces such as DejaVu Sans do not have. It is added behind every
/// TrueType text face as a fallback, so a character the text face lacks comes from it whichever text face
/// is in use. Symbola (Debian's fonts-symbola) is used: it has outlines for all of them, which
/// FontStashSharp rasterises like any other glyph. The colour emoji faces (Noto Color Emoji) hold only
/// colour bitmaps, which FontStashSharp's one-channel glyphs cannot carry, so they would draw nothing.
/// </summary>
/// <remarks>
/// Found once per process: at its usual place, else through fontconfig when it answers with Symbola
/// (fontconfig always answers something, and a face that is not Symbola would not help). Without it the
/// emoji stay gaps, as before, and one line says which package brings them. Only its header is read
/// when it is found; the face itself is read when a text first needs one of its glyphs (see
/// <see cref="DeferredFace"/>), since most screens show no emoji.
/// </remarks>
public static class EmojiFace
{
    public const string UsualPath = "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf";
    public const string Package = "fonts-symbola";

    private static readonly Lazy<(string Path, FaceHeader Header)?> Located = new(Find, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The face's file, or null when this machine has none.</summary>
    public static string? Locate()
    {
        if (File.Exists(UsualPath)) return UsualPath;
        var matched = FontConfigResolver.Match("Symbola");
        return matched != null && Path.GetFileName(matched).Contains("Symbola", StringComparison.OrdinalIgnoreCase) ? matched : null;
    }

    /// <summary>The face's file and its header, found once; null when this machine has none that can be read.</summary>
    internal static (string Path, FaceHeader Header)? Face => Located.Value;

    /// <summary>Starts looking for the face on a worker, so the first text face made finds it (fontconfig may take some 20 ms).</summary>
    public static void Preload()
    {
        if (!Located.IsValueCreated) ThreadPool.QueueUserWorkItem(static _ => _ = Located.Value);
    }

    private static (string, FaceHeader)? Find()
    {
        var path = Locate();
        if (path == null) return null;
        return FaceHeader.Read(path) is { } header ? (path, header) : null;
    }
}
