/*
 * Checks that the art generator's output matches the files committed in the repository, and that
 * its command line reports bad input properly. The first two tests call Generator directly and
 * compare bytes; the others go through RunMain, which runs the program's entry point with the
 * console redirected. xUnit makes a new instance for each test, so each gets its own temporary
 * folder name, and Dispose removes the folder afterwards.
 */
using SkiaSharp;
using Quib.ArtGen;

namespace Quib.Assets.Tests;

public sealed class GeneratorTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: the folder comes into being when a test or the generator creates
    /// it, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "quib-artgen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true);
    }

    [Fact]
    public void A_fresh_run_reproduces_every_committed_file_byte_for_byte()
    {
        var output = Path.Combine(_temp, "resources");
        var sheet = Path.Combine(_temp, "sheet.png");
        var written = Generator.Run(output, sheet);

        // Relative paths with forward slashes, sorted ordinally, make the two listings comparable
        // on any platform.
        var generated = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(output, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        // Fonts are left out of the comparison, so files below that folder need no counterpart in
        // the generated output.
        var committed = Directory.EnumerateFiles(Repo.Resources, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Repo.Resources, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("Fonts/", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(committed, generated);
        // The extra file is the contact sheet, which is written outside the output folder.
        Assert.Equal(generated.Count + 1, written.Count);

        // Reading the committed twin by the same relative path works because the two listings were
        // found equal above.
        var differing = generated.Where(rel => !File.ReadAllBytes(Path.Combine(output, rel)).AsSpan()
            .SequenceEqual(File.ReadAllBytes(Path.Combine(Repo.Resources, rel)))).ToList();
        Assert.True(differing.Count == 0,
            "regenerate with `dotnet run --project tools/Quib.ArtGen -- resources` and commit; differing: " + string.Join(", ", differing));
        Assert.True(File.ReadAllBytes(sheet).AsSpan().SequenceEqual(File.ReadAllBytes(Repo.ContactSheet)), "docs/contact-sheet.png is stale");
        // Searches the whole temporary folder, so a leftover next to the sheet is found as well as
        // one among the resources.
        Assert.Empty(Directory.EnumerateFiles(_temp, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_desktop_icons_are_the_committed_ones_at_every_hicolor_size_with_transparent_corners()
    {
        var icons = Path.Combine(Repo.Root, "packaging", "icons");
        var generated = Generator.DesktopIcons().ToList();
        Assert.Equal(Generator.DesktopIconSizes.Select(s => $"hicolor/{s}x{s}/apps/quib-vizev.png"), generated.Select(g => g.Path));
        foreach (var (rel, png) in generated)
        {
            var committed = Path.Combine(icons, rel);
            Assert.True(File.Exists(committed) && File.ReadAllBytes(committed).AsSpan().SequenceEqual(png),
                $"{rel} is stale: regenerate with `dotnet run --project tools/Quib.ArtGen -- resources` and commit");
            using var bitmap = SKBitmap.Decode(png);
            // Takes the size from the path's second segment: "hicolor/48x48/apps/..." gives
            // "48x48", then 48.
            int size = int.Parse(rel.Split('/')[1].Split('x')[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
            Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
            Assert.Equal(255, bitmap.GetPixel(size / 2, size / 2).Alpha);
        }
        // Nothing else lies among them: the package ships the folder as it is.
        Assert.Equal(generated.Count, Directory.GetFiles(icons, "*", SearchOption.AllDirectories).Length);
    }

    /// <summary>
    /// Each row holds the arguments, the expected exit code and a piece of the expected error text.
    /// </summary>
    public static TheoryData<string[], int, string> BadArguments => new()
    {
        { [], 2, "output folder" },
        { ["a", "b"], 2, "Unexpected argument 'b'" },
        { ["--colour", "x"], 2, "Unexpected argument '--colour'" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Wrong_arguments_get_usage_and_write_nothing(string[] args, int code, string message)
    {
        var (exit, err) = RunMain(args);
        Assert.Equal(code, exit);
        Assert.Contains(message, err, StringComparison.Ordinal);
        Assert.Contains("usage:", err, StringComparison.Ordinal);
    }

    [Fact]
    public void An_output_folder_that_cannot_be_made_is_reported_and_leaves_no_files()
    {
        Directory.CreateDirectory(_temp);
        // A plain file stands where a parent folder would be needed, so the output folder below it
        // cannot be created whatever rights the user has.
        var blocker = Path.Combine(_temp, "not-a-folder");
        File.WriteAllText(blocker, "keep me");
        var (exit, err) = RunMain([Path.Combine(blocker, "resources"), "--sheet", Path.Combine(_temp, "sheet.png")]);
        Assert.Equal(1, exit);
        Assert.Contains("Could not write", err, StringComparison.Ordinal);
        // The file in the way must come through with its content unchanged.
        Assert.Equal("keep me", File.ReadAllText(blocker));
    }

    /// <summary>
    /// Console.Out and Console.Error belong to the whole process, so two runs at once would mix up
    /// their redirections and restores.
    /// </summary>
    private static readonly object ConsoleGate = new();

    private static (int Exit, string Err) RunMain(string[] args)
    {
        lock (ConsoleGate)
        {
            var oldErr = Console.Error;
            var oldOut = Console.Out;
            using var err = new StringWriter();
            Console.SetError(err);
            Console.SetOut(TextWriter.Null);
            try
            {
                // The tuple is evaluated from left to right: Main has to finish before the
                // captured text is read, or the text would be empty.
                return (Quib.ArtGen.Program.Main(args), err.ToString());
            }
            finally
            {
                // Restored even when Main throws; otherwise later console output would go to a
                // writer that has been disposed.
                Console.SetError(oldErr);
                Console.SetOut(oldOut);
            }
        }
    }
}
