using System.Globalization;
using Microsoft.Extensions.Configuration;
using Quib.Engine;

namespace Quib.App;

/// <summary>The settings of one run, read from configuration (appsettings.json, QUIB_ variables, command line).</summary>
public sealed class AppSettings
{
    /// <summary>Device screen in physical pixels; 0 lets the app size it to the display.</summary>
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }

    /// <summary>Dots per inch; 0 takes the display's.</summary>
    public float Dpi { get; init; }

    /// <summary>Safe area in physical pixels, origin bottom-left; null is the whole screen.</summary>
    public Rect? SafeArea { get; init; }

    public string? DataDir { get; init; }

    /// <summary>Where downloaded pictures are cached; null is the user's cache folder for the game.</summary>
    public string? CacheDir { get; init; }
    public int? Seed { get; init; }
    public bool Mute { get; init; }

    /// <summary>Show the widget demo instead of the game.</summary>
    public bool Demo { get; init; }
    public string? Script { get; init; }

    /// <summary>The resources folder; null finds it beside the program or in a parent folder.</summary>
    public string? Resources { get; init; }

    /// <summary>The whole configuration, for the settings the game reads itself (store links, ad ids …).</summary>
    public IConfiguration? Configuration { get; init; }

    /// <summary>Where the safe area came from ("--safe-area", "QUIB_SAFE_AREA", …), for messages about it.</summary>
    public string SafeAreaFrom { get; init; } = Names.SafeArea.Option;

    /// <summary>The run settings by name: the key in appsettings.json, the option and the environment variables.</summary>
    public static class Names
    {
        public static readonly SettingName Screen = new("Screen", "--screen");
        public static readonly SettingName Dpi = new("Dpi", "--dpi");
        public static readonly SettingName SafeArea = new("SafeArea", "--safe-area");
        public static readonly SettingName DataDir = new("DataDir", "--data-dir");
        public static readonly SettingName CacheDir = new("CacheDir", "--cache-dir");
        public static readonly SettingName Seed = new("Seed", "--seed");
        public static readonly SettingName Mute = new("Mute", "--mute");
        public static readonly SettingName Script = new("Script", "--script");
        public static readonly SettingName Resources = new("Resources", "--resources");
        public static readonly SettingName Demo = new("Demo", "--demo");

        public static readonly IReadOnlyList<SettingName> All = [Screen, Dpi, SafeArea, DataDir, CacheDir, Seed, Mute, Script, Resources, Demo];
    }

    /// <summary>Reads the settings; every value that cannot be used is listed in <paramref name="errors"/>, named as it was given.</summary>
    public static AppSettings From(SettingSources sources, IConfiguration config, List<string> errors)
    {
        int w = 0, h = 0;
        var (screen, screenFrom) = sources.Find(Names.Screen);
        if (screen != null && !TryParseSize(screen, out w, out h))
            errors.Add($"{screenFrom} '{screen}' is not WIDTHxHEIGHT with both between 16 and 16384 (for example 640x1136)");

        float dpi = 0;
        var (dpiText, dpiFrom) = sources.Find(Names.Dpi);
        if (dpiText != null && (!float.TryParse(dpiText, NumberStyles.Float, CultureInfo.InvariantCulture, out dpi) || !float.IsFinite(dpi) || dpi < 1 || dpi > 10000))
            errors.Add($"{dpiFrom} '{dpiText}' is not a number between 1 and 10000");

        Rect? safe = null;
        var (safeText, safeFrom) = sources.Find(Names.SafeArea);
        if (safeText != null)
        {
            if (!TryParseRect(safeText, out var r)) errors.Add($"{safeFrom} '{safeText}' is not x,y,w,h in whole pixels with w and h above 0");
            else safe = r;
        }
        // Without a screen size the display decides it later, and the safe area is checked then.
        if (w > 0 && ScreenProblem(w, h, safe, screenFrom, screen ?? "", safeFrom, safeText ?? "") is { } screenProblem) errors.Add(screenProblem);

        int? seed = null;
        var (seedText, seedFrom) = sources.Find(Names.Seed);
        if (seedText != null)
        {
            if (int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) seed = s;
            else if (IsWholeNumber(seedText))
                errors.Add($"{seedFrom} '{seedText}' is outside the seeds there are, {int.MinValue} to {int.MaxValue}");
            else errors.Add($"{seedFrom} '{seedText}' is not a whole number");
        }

        bool demo = false;
        var (demoText, demoFrom) = sources.Find(Names.Demo);
        if (demoText != null && !bool.TryParse(demoText, out demo))
            errors.Add($"{demoFrom} '{demoText}' is not true or false");

        bool mute = false;
        var (muteText, muteFrom) = sources.Find(Names.Mute);
        if (muteText != null && !bool.TryParse(muteText, out mute))
            errors.Add($"{muteFrom} '{muteText}' is not true or false");

        var (script, scriptFrom) = sources.Find(Names.Script);
        if (script != null && !File.Exists(script) && !Directory.Exists(script)) errors.Add($"{scriptFrom} '{script}': no such file");

        var (resources, resourcesFrom) = sources.Find(Names.Resources);
        if (resources != null && !Directory.Exists(resources)) errors.Add($"{resourcesFrom} '{resources}': no such folder");

        return new AppSettings
        {
            ScreenWidth = w,
            ScreenHeight = h,
            Dpi = dpi,
            SafeArea = safe,
            SafeAreaFrom = safeFrom,
            DataDir = sources.Find(Names.DataDir).Value,
            CacheDir = sources.Find(Names.CacheDir).Value,
            Seed = seed,
            Mute = mute,
            Demo = demo,
            Script = script,
            Resources = resources,
            Configuration = config,
        };
    }

    /// <summary>Whether <paramref name="text"/> is a whole number of any size; a method of its own, so a start with a good seed never loads the big-number code.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool IsWholeNumber(string text) =>
        System.Numerics.BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// The most the screen may span, in widths and heights of the machine, once the machine is fitted
    /// into the safe area. Past it the machine is a speck and the backdrop around it grows without end.
    /// </summary>
    public const float MaxScreenSpan = 4f;

    /// <summary>
    /// Why the machine cannot be laid out on a <paramref name="w"/> × <paramref name="h"/> screen with
    /// <paramref name="safe"/> (null: the whole screen), or null when it can. Names the setting at fault as given.
    /// </summary>
    public static string? ScreenProblem(int w, int h, Rect? safe, string screenFrom, string screenText, string safeFrom, string safeText)
    {
        if (safe is { } r)
        {
            if (r.X < 0 || r.Y < 0 || r.XMax > w || r.YMax > h) return $"{safeFrom} '{safeText}' does not lie inside the {w}x{h} screen";
            if (ScreenSpan(w, h, r) > MaxScreenSpan)
                return $"{safeFrom} '{safeText}' is too small to lay out the machine on the {w}x{h} screen " +
                       $"(it needs about a quarter of the screen each way, at least {(w + 3) / 4}x{(h + 3) / 4} pixels)";
            return null;
        }
        if (ScreenSpan(w, h, new Rect(0, 0, w, h)) > MaxScreenSpan)
            return $"{screenFrom} '{screenText}' is too far from a phone's shape to lay out the machine (at most {MaxScreenSpan} times as wide or as tall as 640x1136)";
        return null;
    }

    /// <summary>How many widths or heights of the machine the screen spans once the machine fills the safe area.</summary>
    public static float ScreenSpan(int w, int h, Rect safe)
    {
        if (safe.Width <= 0 || safe.Height <= 0) return float.PositiveInfinity;
        // The machine fits the safe area's height when the area is wider than the machine, else its width.
        float scale = safe.Width / safe.Height > 640f / 1136f ? 1136f / safe.Height : 640f / safe.Width;
        return MathF.Max(scale * w / 640f, scale * h / 1136f);
    }

    private static string? NullIfBlank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 16 and <= 16384 && height is >= 16 and <= 16384;
    }

    public static bool TryParseRect(string text, out Rect rect)
    {
        rect = default;
        var parts = text.Split(',');
        if (parts.Length != 4) return false;
        Span<int> v = stackalloc int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return false;
        if (v[2] <= 0 || v[3] <= 0) return false;
        rect = new Rect(v[0], v[1], v[2], v[3]);
        return true;
    }
}

/// <summary>
/// A run setting's names: its key in appsettings.json, its command-line option, and its environment
/// variable, QUIB_ and the option's name in capitals with '_' for '-' (QUIB_DATA_DIR). The key in
/// capitals is read too (QUIB_DATADIR), as earlier versions did.
/// </summary>
public sealed record SettingName(string Key, string Option)
{
    public string Variable => "QUIB_" + Option.TrimStart('-').ToUpperInvariant().Replace('-', '_');

    /// <summary>The variables read, the documented one first.</summary>
    public IEnumerable<string> Variables
    {
        get
        {
            yield return Variable;
            var old = "QUIB_" + Key.ToUpperInvariant();
            if (old != Variable) yield return old;
        }
    }
}

/// <summary>
/// Where run settings come from, highest first: the command line, the environment, appsettings.json.
/// Each value is returned with the name it was given under, so a message can say where to fix it.
/// </summary>
public sealed class SettingSources
{
    private readonly IReadOnlyDictionary<string, string?> _commandLine;
    private readonly Func<string, string?> _environment;
    private readonly IConfiguration? _file;
    private readonly string _fileName;

    public SettingSources(IReadOnlyDictionary<string, string?> commandLine, Func<string, string?> environment, IConfiguration? file, string fileName = "appsettings.json")
    {
        _commandLine = commandLine;
        _environment = environment;
        _file = file;
        _fileName = fileName;
    }

    /// <summary>The value of <paramref name="name"/> and where it came from; a blank value counts as not given.</summary>
    public (string? Value, string From) Find(SettingName name)
    {
        if (_commandLine.TryGetValue(name.Key, out var given) && !string.IsNullOrWhiteSpace(given)) return (given, name.Option);
        foreach (var variable in name.Variables)
        {
            var value = _environment(variable);
            if (!string.IsNullOrWhiteSpace(value)) return (value, variable);
        }
        var fromFile = _file?[name.Key];
        if (!string.IsNullOrWhiteSpace(fromFile)) return (fromFile, $"{_fileName}: {name.Key}");
        return (null, name.Option);
    }
}
