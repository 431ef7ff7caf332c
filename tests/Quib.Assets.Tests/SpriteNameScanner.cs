using System.Globalization;
using System.Text.RegularExpressions;

namespace Quib.Assets.Tests;

/// <summary>
/// Finds the atlas sprite names that game code asks for: lower-case identifiers with an underscore
/// ("bt_spin", "item_{0}_on", the prefix "item_" joined with a symbol code), the sprite argument of
/// CreateImage/CreateButton written as a literal ("box"), and literals handed to the overlay starters.
/// </summary>
internal static partial class SpriteNameScanner
{
    /// <summary>Literals that look like sprite names but name something else.</summary>
    public static readonly HashSet<string> NotSprites = new(StringComparer.Ordinal)
    {
        "icon_0", "icon_1",      // notification icons: separate resource files
        "default_channel",       // notification channel id
    };

    /// <summary>Game-services ids, which share the sprite names' spelling.</summary>
    public static readonly string[] NotSpritePrefixes = ["achievement_", "leaderboard_"];

    [GeneratedRegex("//[^\\n]*")]
    private static partial Regex LineComment();

    [GeneratedRegex("\"((?:[^\"\\\\\\n]|\\\\.)*)\"")]
    private static partial Regex Literal();

    [GeneratedRegex("^[a-z][A-Za-z0-9]*_[A-Za-z0-9_{}]*$")]
    private static partial Regex SpriteLike();

    [GeneratedRegex("Create(?:Image|Button)\\(\\s*[^,()]*,\\s*\"([^\"]+)\"")]
    private static partial Regex FactoryArgument();

    [GeneratedRegex("(?:StartBlink|RunEffect|GetSprite)\\(\\s*\"([^\"]+)\"")]
    private static partial Regex OverlayArgument();

    /// <summary>The sprite names in <paramref name="source"/>, templates and prefixes expanded over the symbol codes 0..8.</summary>
    public static SortedSet<string> Scan(string source)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        source = LineComment().Replace(source, "");
        foreach (Match m in Literal().Matches(source))
        {
            var text = m.Groups[1].Value;
            if (SpriteLike().IsMatch(text) && !NotSprites.Contains(text)
                && !NotSpritePrefixes.Any(p => text.StartsWith(p, StringComparison.Ordinal))) Add(names, text);
        }
        foreach (Match m in FactoryArgument().Matches(source)) Add(names, m.Groups[1].Value);
        foreach (Match m in OverlayArgument().Matches(source)) Add(names, m.Groups[1].Value);
        return names;
    }

    private static void Add(SortedSet<string> names, string text)
    {
        if (text.Contains("{0}", StringComparison.Ordinal) || text.EndsWith('_'))
        {
            for (int code = 0; code <= 8; code++)
            {
                var c = code.ToString(CultureInfo.InvariantCulture);
                names.Add(text.EndsWith('_') ? text + c : text.Replace("{0}", c, StringComparison.Ordinal));
            }
        }
        else
        {
            names.Add(text);
        }
    }
}
