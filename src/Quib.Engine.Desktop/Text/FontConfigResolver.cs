using System.Diagnostics;

namespace Quib.Engine.Desktop.Text;

/// <summary>
/// Finds the bold sans text face: DejaVu Sans Bold and its oblique face at their usual place, and
/// only where they are not there, through fontconfig ("DejaVu Sans:bold"). Asking fc-match costs a
/// child process each (about 20 ms apiece at start), so the common case starts none.
/// </summary>
public sealed class FontConfigResolver : IFontResolver
{
    public const string FallbackRegular = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    public const string FallbackItalic = "/usr/share/fonts/truetype/dejavu/DejaVuSans-BoldOblique.ttf";

    private (string, string?)? _resolved;
    private bool _done;

    public (string Regular, string? Italic)? ResolveBoldSans()
    {
        if (_done) return _resolved;
        _done = true;
        var regular = File.Exists(FallbackRegular) ? FallbackRegular : Match("DejaVu Sans:bold");
        if (regular == null) return _resolved = null;
        var italic = File.Exists(FallbackItalic) ? FallbackItalic : Match("DejaVu Sans:bold:oblique");
        // A match that is the regular face again means there is no oblique one.
        if (italic == regular) italic = null;
        return _resolved = (regular, italic);
    }

    /// <summary>The file fc-match picks for <paramref name="pattern"/>, when it is a TrueType or OpenType file that exists.</summary>
    internal static string? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            if (p.ExitCode != 0 || output.Length == 0) return null;
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return (ext is ".ttf" or ".otf") && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
