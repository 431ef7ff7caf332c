using Quib.Engine;

namespace Quib.Platform.Ads;

/// <summary>
/// One house ad: a game of the maker's (all invented), its words, its link and the names of its
/// sprites in the creatives atlas "Ads/HouseAds" (made by the art generator).
/// </summary>
public sealed class HouseCreative
{
    internal HouseCreative(string id, string title, string tagline, string link, Color4 primary, Color4 accent)
    {
        Id = id;
        Title = title;
        Tagline = tagline;
        Link = link;
        Primary = primary;
        Accent = accent;
        IconSprite = id + "_icon";
        PosterSprite = id + "_poster";
        HeroSprite = id + "_hero";
        SceneSprite = id + "_scene";
    }

    public string Id { get; }
    public string Title { get; }
    public string Tagline { get; }

    /// <summary>The game's page, opened by a tap on the ad (always https).</summary>
    public string Link { get; }

    public Color4 Primary { get; }
    public Color4 Accent { get; }

    /// <summary>Square icon for the banner.</summary>
    public string IconSprite { get; }

    /// <summary>Portrait key art with the title, for the interstitial.</summary>
    public string PosterSprite { get; }

    /// <summary>The character that moves through the rewarded video.</summary>
    public string HeroSprite { get; }

    /// <summary>The video's backdrop.</summary>
    public string SceneSprite { get; }

    public override string ToString() => Title;
}

/// <summary>The house network's inventory, in the order it rotates through.</summary>
public static class HouseCreatives
{
    /// <summary>Sprites every screen shares: the "Ad" badge, the close cross, the play button, the bar and a sparkle.</summary>
    public const string BadgeSprite = "ad_badge";
    public const string CloseSprite = "ad_close";
    public const string ButtonSprite = "ad_button";
    public const string BarSprite = "ad_bar";
    public const string SparkleSprite = "ad_sparkle";

    public static IReadOnlyList<HouseCreative> All { get; } =
    [
        new("orbit_otters", "Orbit Otters", "Juggle planets with a crew of otters!",
            "https://quib.example/games/orbit-otters", new Color4(0.11f, 0.16f, 0.42f), new Color4(1f, 0.62f, 0.2f)),
        new("pocket_petunia", "Pocket Petunia", "Grow a garden, one match at a time.",
            "https://quib.example/games/pocket-petunia", new Color4(0.16f, 0.5f, 0.26f), new Color4(1f, 0.45f, 0.7f)),
        new("mocha_mountain", "Mocha Mountain", "Run the cosiest café on the peak.",
            "https://quib.example/games/mocha-mountain", new Color4(0.36f, 0.22f, 0.14f), new Color4(0.98f, 0.85f, 0.55f)),
        new("lantern_lake", "Lantern Lake", "Night fishing under a thousand lanterns.",
            "https://quib.example/games/lantern-lake", new Color4(0.05f, 0.2f, 0.3f), new Color4(1f, 0.85f, 0.3f)),
    ];

    /// <summary>Every sprite name the ad screens ask the creatives atlas for.</summary>
    public static IEnumerable<string> SpriteNames()
    {
        yield return BadgeSprite;
        yield return CloseSprite;
        yield return ButtonSprite;
        yield return BarSprite;
        yield return SparkleSprite;
        foreach (var c in All)
        {
            yield return c.IconSprite;
            yield return c.PosterSprite;
            yield return c.HeroSprite;
            yield return c.SceneSprite;
        }
    }
}
