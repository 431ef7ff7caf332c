using System.Globalization;

namespace Quib.Platform.Ads;

/// <summary>Which ad network serves the game.</summary>
public enum AdNetworkKind
{
    /// <summary>Our own house ads for the maker's other games.</summary>
    House,

    /// <summary>A network that never fills: every load fails with "no fill".</summary>
    None,
}

/// <summary>A forced region for the consent service, honoured only on listed test devices.</summary>
public enum DebugGeography
{
    Disabled,
    Eea,
    NotEea,
}

/// <summary>
/// How the ad network and the consent service behave: the section "Ads" of the configuration.
/// The network reads these live, so a test (or a curious user) can change them between loads and
/// make every branch happen: a load fills when a draw falls under <see cref="FillRate"/>, answers
/// after <see cref="LoadLatency"/> seconds of frame time, and a show fails when a draw falls under
/// <see cref="ShowFailureRate"/>.
/// </summary>
public sealed class AdSettings
{
    public AdNetworkKind Network { get; set; } = AdNetworkKind.House;

    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public double FillRate { get; set; } = 0.9;

    /// <summary>Seconds of frame time before a load or the start answers (0: the next frame).</summary>
    public float LoadLatency { get; set; } = 1.5f;

    /// <summary>Share of shows that fail to go full-screen, 0 to 1.</summary>
    public double ShowFailureRate { get; set; }

    /// <summary>Seconds between two creatives of a shown banner.</summary>
    public float BannerRefreshSeconds { get; set; } = 45f;

    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public float InterstitialCloseDelay { get; set; } = 5f;

    /// <summary>Length of the rewarded video in seconds.</summary>
    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>Seed of the network's own draws (fill, failures); none draws a new seed each run.</summary>
    public int? Seed { get; set; }

    /// <summary>Two-letter country code deciding whether consent is required; none takes the system locale's.</summary>
    public string? Region { get; set; }

    /// <summary>The region forced on listed consent test devices.</summary>
    public DebugGeography DebugGeography { get; set; } = DebugGeography.Eea;

    public string BannerAdUnitId { get; set; } = "house/banner";
    public string InterstitialAdUnitId { get; set; } = "house/interstitial";
    public string RewardedAdUnitId { get; set; } = "house/rewarded";

    /// <summary>Device ids that get test ads (the request configuration).</summary>
    public List<string> TestDeviceIds { get; set; } = new();

    /// <summary>Hashed device ids on which the consent service honours <see cref="DebugGeography"/>.</summary>
    public List<string> ConsentTestDeviceIds { get; set; } = new();

    /// <summary>Game ids and placements of the second video network.</summary>
    public string VideoGameIdAndroid { get; set; } = "house-video-android";
    public string VideoGameIdIos { get; set; } = "house-video-ios";
    public bool VideoTestMode { get; set; }
    public string VideoAdUnitIdAndroid { get; set; } = "Android_Interstitial";
    public string VideoAdUnitIdIos { get; set; } = "iOS_Interstitial";

    /// <summary>For tests: house ads that always fill, answer in the next frame and never fail to show; region "US".</summary>
    public static AdSettings Instant() => new()
    {
        Network = AdNetworkKind.House,
        FillRate = 1,
        LoadLatency = 0,
        ShowFailureRate = 0,
        Seed = 1,
        Region = "US",
    };

    /// <summary>The region in use: the configured one, else the system locale's, upper case; "" when unknown.</summary>
    public string EffectiveRegion()
    {
        if (!string.IsNullOrWhiteSpace(Region)) return Region.Trim().ToUpperInvariant();
        try
        {
            var name = CultureInfo.CurrentCulture.Name;
            if (string.IsNullOrEmpty(name)) return "";
            var region = new RegionInfo(name).TwoLetterISORegionName;
            return region.Length == 2 ? region.ToUpperInvariant() : "";
        }
        catch (ArgumentException)
        {
            return ""; // a neutral culture names no country
        }
    }

    /// <summary>
    /// Reads the section from configuration values by key ("Network", "FillRate", …). A value that
    /// cannot be used keeps its default and is listed in <paramref name="problems"/>.
    /// </summary>
    public static AdSettings From(Func<string, string?> value, Func<string, IReadOnlyList<string>> list, List<string> problems)
    {
        var s = new AdSettings();
        string? Text(string key) => string.IsNullOrWhiteSpace(value(key)) ? null : value(key)!.Trim();

        if (Text("Network") is { } network)
        {
            if (Enum.TryParse<AdNetworkKind>(network, ignoreCase: true, out var kind) && Enum.IsDefined(kind)) s.Network = kind;
            else problems.Add($"Ads:Network '{network}' is not house or none");
        }
        s.FillRate = Share("FillRate", s.FillRate);
        s.ShowFailureRate = Share("ShowFailureRate", s.ShowFailureRate);
        s.LoadLatency = Seconds("LoadLatency", s.LoadLatency, 0, 60);
        s.BannerRefreshSeconds = Seconds("BannerRefreshSeconds", s.BannerRefreshSeconds, 5, 3600);
        s.InterstitialCloseDelay = Seconds("InterstitialCloseDelay", s.InterstitialCloseDelay, 0, 60);
        s.RewardedSeconds = Seconds("RewardedSeconds", s.RewardedSeconds, 1, 120);
        if (Text("Seed") is { } seed)
        {
            if (int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) s.Seed = n;
            else problems.Add($"Ads:Seed '{seed}' is not a whole number");
        }
        if (Text("Region") is { } region)
        {
            if (region.Length == 2 && char.IsAsciiLetter(region[0]) && char.IsAsciiLetter(region[1])) s.Region = region.ToUpperInvariant();
            else problems.Add($"Ads:Region '{region}' is not a two-letter country code");
        }
        if (Text("DebugGeography") is { } geo)
        {
            if (Enum.TryParse<DebugGeography>(geo, ignoreCase: true, out var g) && Enum.IsDefined(g)) s.DebugGeography = g;
            else problems.Add($"Ads:DebugGeography '{geo}' is not disabled, eea or noteea");
        }
        s.BannerAdUnitId = Text("BannerAdUnitId") ?? s.BannerAdUnitId;
        s.InterstitialAdUnitId = Text("InterstitialAdUnitId") ?? s.InterstitialAdUnitId;
        s.RewardedAdUnitId = Text("RewardedAdUnitId") ?? s.RewardedAdUnitId;
        s.TestDeviceIds = list("TestDeviceIds").ToList();
        s.ConsentTestDeviceIds = list("ConsentTestDeviceIds").ToList();
        s.VideoGameIdAndroid = Text("VideoGameIdAndroid") ?? s.VideoGameIdAndroid;
        s.VideoGameIdIos = Text("VideoGameIdIos") ?? s.VideoGameIdIos;
        s.VideoAdUnitIdAndroid = Text("VideoAdUnitIdAndroid") ?? s.VideoAdUnitIdAndroid;
        s.VideoAdUnitIdIos = Text("VideoAdUnitIdIos") ?? s.VideoAdUnitIdIos;
        if (Text("VideoTestMode") is { } test)
        {
            if (bool.TryParse(test, out bool b)) s.VideoTestMode = b;
            else problems.Add($"Ads:VideoTestMode '{test}' is not true or false");
        }
        return s;

        double Share(string key, double fallback)
        {
            if (Text(key) is not { } t) return fallback;
            if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= 0 && d <= 1) return d;
            problems.Add($"Ads:{key} '{t}' is not a share between 0 and 1");
            return fallback;
        }

        float Seconds(string key, float fallback, float min, float max)
        {
            if (Text(key) is not { } t) return fallback;
            if (float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f >= min && f <= max) return f;
            problems.Add($"Ads:{key} '{t}' is not a number of seconds between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }
    }
}
