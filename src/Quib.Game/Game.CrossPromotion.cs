using System.Globalization;
using System.Numerics;
using Quib.Engine;
using Quib.Platform.Web;
using Quib.Game.Play;
using Quib.Game.Views;

namespace Quib.Game;

// Cross-promotion: a picture of another of the maker's games, named by the promotion endpoint,
// downloaded once, cached, and laid over the screen (Views/PromotionView) with "DOWNLOAD" and a close button.
public sealed partial class Game : IPromotionHost
{
    /// <summary>Hours after the last overlay before a return to the game fetches again.</summary>
    public const double BANNER_INTERVAL_HOURS = 4;

    /// <summary>The promotion endpoint: the configured scheme and host, the path and the game's title.</summary>
    internal string CROSS_URL => _context.Settings.CrossUrl.TrimEnd('/') + "/cross/?title=" + PROJECT_ID;

    private IWebClient? Web => World.FindService<IWebClient>();
    private IPictureCache? PictureCache => World.FindService<IPictureCache>();

    /// <summary>
    /// Start step, from the second launch on: fetches the cross-promotion picture, a second after the
    /// start. The first request loads the whole HTTP stack (some 4 MB and 250 methods compiled at run
    /// time) on a worker, which would otherwise run beside the making of the first frames; the picture
    /// comes seconds later either way.
    /// </summary>
    private void StartCrossPromotion() => StartRoutine(AfterStartDelay(WWWBannerInfo()));

    /// <summary>Frame time from the start before the start's fetch goes out.</summary>
    internal const float START_FETCH_DELAY = 1f;

    private static IEnumerator<Wait> AfterStartDelay(IEnumerator<Wait> body)
    {
        yield return Wait.ForSeconds(START_FETCH_DELAY);
        using (body)
            while (body.MoveNext()) yield return body.Current;
    }

    /// <summary>
    /// Back from the background: the first return with no record only notes the time; a return
    /// more than four hours after the last overlay fetches again.
    /// </summary>
    private void OnReturnToForeground()
    {
        var now = World.Clock.UtcNow;
        if (!SavedKeys.Banner.IsSet(PrefStore)) SavedKeys.Banner.Write(PrefStore, now);
        // A damaged record reads as "long ago", so the next fetch mends it by showing an overlay.
        var last = SavedKeys.Banner.Read(PrefStore, now, DateTime.MinValue);
        if (last.AddHours(BANNER_INTERVAL_HOURS) < now) StartRoutine(WWWBannerInfo());
    }

    /// <summary>The platform name the promotion server expects: "ios" on iOS, "android" everywhere else.</summary>
    private static string PlatformName => OperatingSystem.IsIOS() ? "ios" : "android";

    /// <summary>Asks the endpoint which picture to show and shows it, from the cache when it is there.</summary>
    internal IEnumerator<Wait> WWWBannerInfo()
    {
        var web = Web;
        if (web == null) yield break;
        using var request = web.GetText(CROSS_URL + "&platform=" + PlatformName + "&lang=" + Language());
        yield return Wait.For(request);
        if (!request.Succeeded)
        {
            Logger.Log("Cross-promotion: no answer: " + request.Error, this);
            yield break;
        }
        var fields = request.Text.Split('|');
        if (fields.Length < 2 || fields[0].Length == 0) yield break;
        string imageUrl = fields[0], link = fields[1];
        var cache = PictureCache;
        var entry = cache?.EntryFor(imageUrl);
        if (cache == null || entry == null) yield break;

        using var cached = cache.Load(entry);
        yield return Wait.For(cached);
        if (cached.Image is { } image)
        {
            if (!isBanner) ShowBanner(image.ToTexture(entry.FileName), link);
            yield break;
        }
        // Not cached yet, or the cached file is damaged: download it (again).
        StartRoutine(WWWBannerImage(imageUrl, link));
    }

    /// <summary>Downloads the picture, caches the file as it was served and shows it.</summary>
    internal IEnumerator<Wait> WWWBannerImage(string imageUrl, string bannerLink)
    {
        var web = Web;
        var cache = PictureCache;
        var entry = cache?.EntryFor(imageUrl);
        if (web == null || cache == null || entry == null) yield break;
        using var request = web.GetImage(imageUrl);
        yield return Wait.For(request);
        if (request.Image is not { } image)
        {
            Logger.Log("Cross-promotion: no picture: " + request.Error, this);
            yield break;
        }
        cache.Store(entry, image);
        if (!isBanner) ShowBanner(image.ToTexture(entry.FileName), bannerLink);
    }

    /// <summary>Lays the picture over the screen (Views/PromotionView), scaled down to fit the safe area above the banner room.</summary>
    internal void ShowBanner(Texture texture, string bannerLink)
    {
        isBanner = true;
        // The picture waits its turn behind a question or prompt that is up, never lying over one.
        Modals.Show(() =>
        {
            var view = PromotionView.Open(bannerView, PopupLook, new Vector2(SAFE_SIZE.X, SAFE_SIZE.Y - BANNER_HEIGHT), texture, bannerLink, this);
            view.Closed += () => isBanner = false;
            SavedKeys.Banner.Write(PrefStore, World.Clock.UtcNow);
            return view.Overlay;
        });
    }

    void IPromotionHost.OpenLink(string link) => OpenUrl(link);

    /// <summary>The two-letter code of the player's interface language that the promotion server knows, else "en".</summary>
    internal string Language() => LanguageCode(_context.UiCulture);

    internal static string LanguageCode(CultureInfo culture)
    {
        // Walk up to the neutral culture ("de-AT" to "de"); Chinese keeps its script to tell the two apart.
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            bool traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? "tw" : "zh";
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "ar" => "ar",
            "fr" => "fr",
            "de" => "de",
            "id" or "in" => "id",
            "it" => "it",
            "ja" => "ja",
            "ko" => "ko",
            "pt" => "pt",
            "ru" => "ru",
            "es" => "es",
            "th" => "th",
            "tr" => "tr",
            "vi" => "vi",
            _ => "en",
        };
    }

    /// <summary>The "More Games" button: the maker's page of other games.</summary>
    internal void OnCompany()
    {
        PlaySound(buttonSound, 1, 0);
        OpenUrl(DEVELOPER_URL);
    }
}
