using System.Globalization;
using System.Numerics;
using Quib.Engine;
using Quib.Platform.Web;
using Quib.Game.Play;

namespace Quib.Game;

// Cross-promotion: a picture of another of the maker's games, named by the promotion endpoint,
// downloaded once, cached, and laid over the screen with "DOWNLOAD" and a close button.
public sealed partial class Game
{
    /// <summary>Hours after the last overlay before a return to the game fetches again.</summary>
    public const double BANNER_INTERVAL_HOURS = 4;

    /// <summary>The promotion endpoint: the configured scheme and host, the path and the game's title.</summary>
    public string CROSS_URL => _context.Settings.CrossUrl.TrimEnd('/') + "/cross/?title=" + PROJECT_ID;

    private IWebClient? Web => World.FindService<IWebClient>();
    private IPictureCache? PictureCache => World.FindService<IPictureCache>();

    /// <summary>Start step, from the second launch on: fetches the cross-promotion picture.</summary>
    private void StartCrossPromotion() => StartRoutine(WWWBannerInfo());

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
    public IEnumerator<Wait> WWWBannerInfo()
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
    public IEnumerator<Wait> WWWBannerImage(string imageUrl, string bannerLink)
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

    /// <summary>Lays the picture over the screen, scaled down to fit the safe area above the banner room.</summary>
    public void ShowBanner(Texture texture, string bannerLink)
    {
        isBanner = true;
        // The picture waits its turn behind a question or prompt that is up, never lying over one.
        Modals.Show(() => BuildPromotion(texture, bannerLink));
    }

    private Views.Overlay BuildPromotion(Texture texture, string bannerLink)
    {
        int w = texture.Width, h = texture.Height;
        // The picture is its own panel: the overlay's panel stays an empty, unseen node.
        var overlay = Views.Overlay.Create(bannerView, "BannerBG", WIN_SIZE, Views.Overlay.Dim, null, Vector2.Zero, Vector2.Zero);
        overlay.Popup.GetComponent<Image>()!.Color = new Color4(0, 0, 0, 0);
        var backdrop = overlay.Node;
        // The picture is drawn nowhere else, so its texture goes with the overlay, however it goes.
        overlay.Closed += () =>
        {
            texture.Release();
            isBanner = false;
        };

        void Close(bool openLink)
        {
            PlaySound(buttonSound, 1, 0);
            if (openLink) OpenUrl(bannerLink);
            overlay.Close();
        }

        var sprite = new Sprite("Banner", texture, 0, 0, w, h);
        var banner = CreateButton("Banner", sprite, sprite.NativeSize, () => Close(true));
        banner.SetParent(backdrop);
        banner.LocalPosition = Vector3.Zero;
        float room = SAFE_SIZE.Y - BANNER_HEIGHT;
        if (w * 1.1f > SAFE_SIZE.X || h * 1.1f > room)
        {
            float scale = 1f / MathF.Max(w * 1.1f / SAFE_SIZE.X, h * 1.1f / room);
            banner.LocalScale = new Vector3(scale, scale, 1f);
        }

        var download = CreateButton("Download", "bt_green_s", new Vector2(300, 70), () => Close(true));
        download.SetParent(banner);
        download.LocalPosition = new Vector3(0, 80 - MathF.Floor(h / 2f), 0);
        var label = CreateLabel("Download", COMMON_FONT, "DOWNLOAD", 40, Color4.White, new Vector2(300, 70), 4, 1);
        AddOutline(label, Views.DialogParts.COLOR_OUTLINE_SOFT);
        label.SetParent(download);
        label.LocalPosition = Vector3.Zero;

        var close = Cancels(CreateButton("Close", "bt_close", Vector2.Zero, () => Close(false)));
        close.SetParent(banner);
        close.LocalPosition = new Vector3(MathF.Floor(w / 2f) - 10, MathF.Floor(h / 2f) - 10, 0);

        SavedKeys.Banner.Write(PrefStore, World.Clock.UtcNow);
        return overlay;
    }

    /// <summary>The two-letter code of the player's interface language that the promotion server knows, else "en".</summary>
    public string Language() => LanguageCode(_context.UiCulture);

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
    public void OnCompany()
    {
        PlaySound(buttonSound, 1, 0);
        OpenUrl(DEVELOPER_URL);
    }
}
