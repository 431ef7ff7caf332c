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
/// emoji stay gaps, as before, and one line says which package brings them.
/// </remarks>
public static class EmojiFace
{
    public const string UsualPath = "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf";
    public const string Package = "fonts-symbola";

    private static readonly Lazy<byte[]?> Bytes = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The face's file, or null when this machine has none.</summary>
    public static string? Locate()
    {
        if (File.Exists(UsualPath)) return UsualPath;
        var matched = FontConfigResolver.Match("Symbola");
        return matched != null && Path.GetFileName(matched).Contains("Symbola", StringComparison.OrdinalIgnoreCase) ? matched : null;
    }

    /// <summary>The face's bytes, read once and shared by every text face; null when there is none.</summary>
    public static byte[]? Data => Bytes.Value;

    /// <summary>Starts reading the face on a worker, so the first text face made finds it read (some 3 MB) instead of waiting for the disk.</summary>
    public static void Preload()
    {
        if (!Bytes.IsValueCreated) ThreadPool.QueueUserWorkItem(static _ => _ = Bytes.Value);
    }

    private static byte[]? Load()
    {
        var path = Locate();
        if (path == null) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
