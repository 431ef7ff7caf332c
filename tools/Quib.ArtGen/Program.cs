namespace Quib.ArtGen;

/// <summary>
/// Generates the game's art and sound: <c>dotnet run --project tools/Quib.ArtGen -- resources</c>.
/// The contact sheet goes to docs/contact-sheet.png beside the output folder unless --sheet names a path;
/// --preview FOLDER also writes mock-ups of the assembled machine for review. The desktop's icons of the game
/// (hicolor sizes, for the package) go to packaging/icons beside the output folder unless --icons names a folder.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? output = null;
        string? sheet = null;
        string? preview = null;
        string? icons = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--sheet" && i + 1 < args.Length) sheet = args[++i];
            else if (args[i] == "--preview" && i + 1 < args.Length) preview = args[++i];
            else if (args[i] == "--icons" && i + 1 < args.Length) icons = args[++i];
            else if (args[i].StartsWith('-') || output != null) return Usage($"Unexpected argument '{args[i]}'.");
            else output = args[i];
        }
        if (output == null) return Usage("Name the output folder.");
        var root = Path.GetDirectoryName(Path.GetFullPath(output))!;
        sheet ??= Path.Combine(root, "docs", "contact-sheet.png");
        icons ??= Path.Combine(root, "packaging", "icons");
        try
        {
            var written = Generator.Run(output, sheet, preview, icons);
            foreach (var path in written) Console.WriteLine("wrote " + path);
            return 0;
        }
        catch (ArtGenException e)
        {
            Console.Error.WriteLine("Quib.ArtGen: " + e.Message);
            return 1;
        }
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine("Quib.ArtGen: " + problem);
        Console.Error.WriteLine("usage: Quib.ArtGen OUTPUT_FOLDER [--sheet CONTACT_SHEET.png] [--icons FOLDER] [--preview FOLDER]");
        return 2;
    }
}
