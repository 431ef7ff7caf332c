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

    /// <summary>Reads the settings; every value that cannot be used is listed in <paramref name="errors"/>.</summary>
    public static AppSettings From(IConfiguration config, List<string> errors)
    {
        int w = 0, h = 0;
        var screen = config["Screen"];
        if (!string.IsNullOrWhiteSpace(screen) && !TryParseSize(screen, out w, out h))
            errors.Add($"--screen '{screen}' is not WIDTHxHEIGHT with both between 16 and 16384 (for example 640x1136)");

        float dpi = 0;
        var dpiText = config["Dpi"];
        if (!string.IsNullOrWhiteSpace(dpiText) && (!float.TryParse(dpiText, NumberStyles.Float, CultureInfo.InvariantCulture, out dpi) || !float.IsFinite(dpi) || dpi < 1 || dpi > 10000))
            errors.Add($"--dpi '{dpiText}' is not a number between 1 and 10000");

        Rect? safe = null;
        var safeText = config["SafeArea"];
        if (!string.IsNullOrWhiteSpace(safeText))
        {
            if (!TryParseRect(safeText, out var r)) errors.Add($"--safe-area '{safeText}' is not x,y,w,h in whole pixels with w and h above 0");
            else if (w > 0 && (r.X < 0 || r.Y < 0 || r.XMax > w || r.YMax > h)) errors.Add($"--safe-area '{safeText}' does not lie inside the {w}x{h} screen");
            else safe = r;
        }

        int? seed = null;
        var seedText = config["Seed"];
        if (!string.IsNullOrWhiteSpace(seedText))
        {
            if (int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) seed = s;
            else errors.Add($"--seed '{seedText}' is not a whole number");
        }

        bool demo = false;
        var demoText = config["Demo"];
        if (!string.IsNullOrWhiteSpace(demoText) && !bool.TryParse(demoText, out demo))
            errors.Add($"Demo '{demoText}' is not true or false");

        bool mute = false;
        var muteText = config["Mute"];
        if (!string.IsNullOrWhiteSpace(muteText) && !bool.TryParse(muteText, out mute))
            errors.Add($"Mute '{muteText}' is not true or false");

        var script = NullIfBlank(config["Script"]);
        if (script != null && !File.Exists(script)) errors.Add($"--script '{script}': no such file");

        var resources = NullIfBlank(config["Resources"]);
        if (resources != null && !Directory.Exists(resources)) errors.Add($"--resources '{resources}': no such folder");

        return new AppSettings
        {
            ScreenWidth = w,
            ScreenHeight = h,
            Dpi = dpi,
            SafeArea = safe,
            DataDir = NullIfBlank(config["DataDir"]),
            CacheDir = NullIfBlank(config["CacheDir"]),
            Seed = seed,
            Mute = mute,
            Demo = demo,
            Script = script,
            Resources = resources,
            Configuration = config,
        };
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
