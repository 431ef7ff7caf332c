namespace Quib.App;

/// <summary>
/// Reads the command line of a plain start of the game without building the whole option parser:
/// no words at all, or only the game's own options written the two usual ways (<c>--name value</c>,
/// <c>--name=value</c>) and its two switches. Building System.CommandLine's tree of options and
/// subcommands, with its help texts, costs some 30 ms of every start, before the window.
/// </summary>
/// <remarks>
/// Anything else gives null, and the full parser reads the line as it always has: help, the
/// version, a subcommand, an unknown or repeated option, a value that is empty or starts with '-'
/// (an option's or a negative number's look) or '@' (a response file), any word after a switch
/// (it may be the switch's value, "--mute false", or a command). So every line read here is one the
/// full parser reads to the very same settings, and every message about a wrong line is still the
/// parser's own. The names are those of the options <see cref="Program"/> declares; a test holds
/// the two readings side by side over a table of command lines.
/// </remarks>
internal static class QuickOptions
{
    // Each option that takes a value, with the settings key the full parser's value goes to.
    private static readonly Dictionary<string, string> Valued = new(StringComparer.Ordinal)
    {
        ["--screen"] = "Screen",
        ["--dpi"] = "Dpi",
        ["--safe-area"] = "SafeArea",
        ["--data-dir"] = "DataDir",
        ["--cache-dir"] = "CacheDir",
        ["--seed"] = "Seed",
        ["--script"] = "Script",
        ["--resources"] = "Resources",
        ["--game-services-url"] = "GameServices:Url",
    };

    // The switches, set to "true" when given.
    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--mute"] = "Mute",
        ["--demo"] = "Demo",
    };

    /// <summary>The settings <paramref name="args"/> give, keyed as the configuration names them; null when the full parser must read them.</summary>
    public static Dictionary<string, string?>? Read(IReadOnlyList<string> args)
    {
        var given = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Count; i++)
        {
            var word = args[i];
            if (Switches.TryGetValue(word, out var switchKey))
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                if (!given.TryAdd(switchKey, "true")) return null;
                continue;
            }
            string name = word;
            string? value = null;
            int equals = word.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0)
            {
                name = word[..equals];
                value = word[(equals + 1)..];
            }
            if (!Valued.TryGetValue(name, out var key)) return null;
            if (value == null)
            {
                if (i + 1 >= args.Count) return null;
                value = args[++i];
            }
            if (value.Length == 0 || value[0] is '-' or '@') return null;
            if (!given.TryAdd(key, value)) return null;
        }
        return given;
    }
}
