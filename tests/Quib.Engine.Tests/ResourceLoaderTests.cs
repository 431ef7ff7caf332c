using Quib.Engine;

namespace Quib.Engine.Tests;

public class ResourceLoaderTests
{
    private static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAYAAAC56t6BAAAAEUlEQVR4nGP4z8DwH4QZMBgAoXkL9U3EmgcAAAAASUVORK5CYII=");

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"texture\":\"A.png\"}")]
    [InlineData("{\"texture\":\"A.png\",\"sprites\":[{\"name\":\"x\"}]}")]
    [InlineData("{\"texture\":\"A.png\",\"sprites\":[{\"name\":\"x\",\"x\":\"left\",\"y\":0,\"w\":1,\"h\":1}]}")]
    [InlineData("[]")]
    public void A_damaged_atlas_index_reads_as_missing_and_says_why(string json)
    {
        var dir = Directory.CreateTempSubdirectory("quib-res-").FullName;
        File.WriteAllBytes(Path.Combine(dir, "A.png"), TinyPng);
        File.WriteAllText(Path.Combine(dir, "A.json"), json);
        var loader = new ResourceLoader(dir);

        Assert.Null(loader.LoadAtlas("A"));
        Assert.True(loader.Failures.ContainsKey("atlas:A"));
    }

    [Fact]
    public void A_good_atlas_index_loads_its_sprites_with_their_borders()
    {
        var dir = Directory.CreateTempSubdirectory("quib-res-").FullName;
        File.WriteAllBytes(Path.Combine(dir, "A.png"), TinyPng);
        File.WriteAllText(Path.Combine(dir, "A.json"),
            "{\"texture\":\"A.png\",\"sprites\":[{\"name\":\"dot\",\"x\":1,\"y\":2,\"w\":1,\"h\":1,\"border\":[0,1,0,0]}]}");
        var atlas = new ResourceLoader(dir).LoadAtlas("A");

        Assert.NotNull(atlas);
        Assert.Equal((2, 3), (atlas!.Texture.Width, atlas.Texture.Height));
        var dot = atlas.GetSprite("dot")!;
        Assert.Equal((1, 2, 1, 1), (dot.X, dot.Y, dot.Width, dot.Height));
        Assert.Equal(new SpriteBorder(0, 1, 0, 0), dot.Border);
        Assert.Null(atlas.GetSprite("missing"));
    }
}
