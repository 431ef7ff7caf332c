using Quib.Engine;
using Quib.Platform.Ads;

namespace Quib.Game.Tests;

/// <summary>The committed creatives hold every sprite the ad screens ask for, at each density they come in.</summary>
public class HouseCreativeArtTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_sprite_of_the_ad_screens_is_in_the_creatives_atlas(int density)
    {
        var loader = new ResourceLoader(ResourceLoader.LocateRoot());
        var atlas = loader.LoadAtlas(HouseAdNetwork.AtlasPath) ?? throw new InvalidOperationException("the creatives atlas did not load");
        loader.FitDensity(density);
        Assert.Equal(density, atlas.Density);

        var missing = HouseCreatives.SpriteNames().Where(n => atlas.GetSprite(n) == null).ToList();

        Assert.Empty(missing);
        // Each game's link is its own page on the maker's site, and https.
        Assert.All(HouseCreatives.All, c => Assert.StartsWith("https://quib.example/games/", c.Link, StringComparison.Ordinal));
        Assert.Equal(HouseCreatives.All.Count, HouseCreatives.All.Select(c => c.Link).Distinct().Count());
        Assert.NotNull(loader.LoadClip(HouseAdNetwork.VideoClipPath));
    }
}
