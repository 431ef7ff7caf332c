/*
 * Checks how ResourceLoader reads atlases and single pictures from a directory, and how it moves
 * loaded art between pixel densities. The tests write small image and JSON index files to a
 * temporary directory, load them, and inspect the sprites, their textures and the loader's
 * Failures. FitDensity turns a screen scale into a density and moves art that is already loaded;
 * art loaded later comes at the density picked by then. Damaged art is reported through Failures
 * rather than by an exception, and a bad denser version leaves the art at 1x.
 */
using Quib.Engine;

namespace Quib.Engine.Tests;

public class ResourceLoaderTests
{
    private static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAYAAAC56t6BAAAAEUlEQVR4nGP4z8DwH4QZMBgAoXkL9U3EmgcAAAAASUVORK5CYII=");

    /// <summary>
    /// The rows break the index in different ways: text that is not JSON, no sprite list, a sprite
    /// without its rectangle, a word where a number belongs, and an array in place of the object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"texture\":\"A.png\"}")]
    [InlineData("{\"texture\":\"A.png\",\"sprites\":[{\"name\":\"x\"}]}")]
    [InlineData("{\"texture\":\"A.png\",\"sprites\":[{\"name\":\"x\",\"x\":\"left\",\"y\":0,\"w\":1,\"h\":1}]}")]
    [InlineData("[]")]
    public void A_damaged_atlas_index_reads_as_missing_and_says_why(string json)
    {
        var dir = Directory.CreateTempSubdirectory("quib-res-").FullName;
        try
        {
            // The image itself is good, so the failure can only come from the index.
            File.WriteAllBytes(Path.Combine(dir, "A.png"), TinyPng);
            File.WriteAllText(Path.Combine(dir, "A.json"), json);
            var loader = new ResourceLoader(dir);

            Assert.Null(loader.LoadAtlas("A"));
            // Failures are keyed by kind and name, here "atlas:" followed by the name given to
            // LoadAtlas.
            Assert.True(loader.Failures.ContainsKey("atlas:A"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_good_atlas_index_loads_its_sprites_with_their_borders()
    {
        var dir = Directory.CreateTempSubdirectory("quib-res-").FullName;
        File.WriteAllBytes(Path.Combine(dir, "A.png"), TinyPng);
        File.WriteAllText(Path.Combine(dir, "A.json"),
            "{\"texture\":\"A.png\",\"sprites\":[{\"name\":\"dot\",\"x\":1,\"y\":2,\"w\":1,\"h\":1,\"border\":[0,1,0,0]}]}");
        var atlas = new ResourceLoader(dir).LoadAtlas("A");
        // The directory goes before the asserts, so the page size and the sprite rectangles must
        // already be in memory once LoadAtlas returns.
        Directory.Delete(dir, recursive: true);

        Assert.NotNull(atlas);
        Assert.Equal((2, 3), (atlas!.Texture.Width, atlas.Texture.Height));
        var dot = atlas.GetSprite("dot")!;
        Assert.Equal((1, 2, 1, 1), (dot.X, dot.Y, dot.Width, dot.Height));
        Assert.Equal(new SpriteBorder(0, 1, 0, 0), dot.Border);
        // An unknown sprite name gives null, not an exception.
        Assert.Null(atlas.GetSprite("missing"));
    }
}

public sealed class ResourceDensityTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so every test writes
    /// into its own directory, and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quib-dens-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A PNG header of the given size: all the loader reads of a page.</summary>
    private void Png(string name, int w, int h)
    {
        // The 33 bytes are the 8-byte signature and one IHDR chunk: 4 bytes of length, 4 of type,
        // 13 of data and 4 of checksum. Width and height are the first two data fields, big-endian
        // at 16 and 20. The rest stays zero, so the file has a size but no picture to decode.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        File.WriteAllBytes(Path.Combine(_dir, name), b);
    }

    private void Text(string name, string text) => File.WriteAllText(Path.Combine(_dir, name), text);

    /// <summary>An atlas of two sprites at 1x and 2x, and a picture "bg" at 1x and 2x.</summary>
    private void WriteArt(string? atlas2 = null, (int W, int H)? bg2 = null)
    {
        // The optional arguments replace just the 2x side: atlas2 is the whole text of the denser
        // index, bg2 the pixel size of the denser picture. The 1x art is the same in every test.
        Png("A.png", 64, 32);
        Text("A.json", "{\"texture\":\"A.png\",\"densities\":[1,2],\"sprites\":[" +
                       "{\"name\":\"box\",\"x\":2,\"y\":2,\"w\":10,\"h\":12,\"border\":[3,3,3,3]}," +
                       "{\"name\":\"dot\",\"x\":16,\"y\":2,\"w\":4,\"h\":4}]}");
        Png("A@2x.png", 128, 64);
        // In the denser index, sizes double but borders keep their 1x numbers, and positions are
        // free: dot sits at x 30, not 32. Leaving out "page" means the first page, as dot does
        // here.
        Text("A@2x.json", atlas2 ?? "{\"density\":2,\"pages\":[{\"texture\":\"A@2x.png\"}],\"sprites\":[" +
                                    "{\"name\":\"box\",\"page\":0,\"x\":2,\"y\":2,\"w\":20,\"h\":24,\"border\":[3,3,3,3]}," +
                                    "{\"name\":\"dot\",\"x\":30,\"y\":2,\"w\":8,\"h\":8}]}");
        Png("bg.png", 40, 60);
        Text("bg.json", "{\"border\":[1,2,3,4],\"densities\":[1,2]}");
        var (w, h) = bg2 ?? (80, 120);
        Png("bg@2x.png", w, h);
    }

    private sealed class Handle : IDisposable
    {
        /// <summary>
        /// Lets a test see whether the loader released the backend's side of a texture.
        /// </summary>
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// With nothing in use, the limit is a stretch of 1.15: 2.3 / 2 is exactly 1.15 and keeps
    /// density 2, while 2.31 goes to 3. With a density in use the limits widen both ways: from 1, a
    /// scale of 1.19 stays and 1.25 moves up; from 2, 1.1 stays and 1.0 moves down. Past the
    /// densest, the densest is used.
    /// </summary>
    public static TheoryData<float, int, int> Picks => new()
    {
        // scale, density in use, pick
        { 1f, 0, 1 },
        { 1.15f, 0, 1 },
        { 1.16f, 0, 2 },
        { 1.69f, 0, 2 },
        // a 1440-wide screen: 12.5 % past the 2x pages, which are kept
        { 2.25f, 0, 2 },
        { 2.3f, 0, 2 },
        { 2.31f, 0, 3 },
        { 5f, 0, 3 },
        { 0.5f, 0, 1 },
        // near a threshold the density in use stays, until the scale has clearly left its band
        { 1.19f, 1, 1 },
        { 1.25f, 1, 2 },
        { 1.1f, 2, 2 },
        { 1.0f, 2, 1 },
        { 2.38f, 2, 2 },
        { 2.45f, 2, 3 },
        { 2.25f, 3, 3 },
        { 2.1f, 3, 2 },
        { 9f, 3, 3 },
        // a scale that is no number keeps what is in use
        { float.NaN, 2, 2 },
        { 0f, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void The_pick_is_the_smallest_density_stretched_at_most_15_percent_and_holds_near_thresholds(float scale, int current, int expected)
    {
        Assert.Equal(expected, Densities.Pick(scale, current, Densities.Known));
    }

    [Fact]
    public void A_denser_screen_moves_loaded_sprites_onto_the_denser_pages_and_lets_the_old_pages_go()
    {
        WriteArt();
        var loader = new ResourceLoader(_dir);
        var atlas = loader.LoadAtlas("A")!;
        var bg = loader.LoadSprite("bg")!;
        var box = atlas.GetSprite("box")!;
        var onePage = atlas.Texture;
        var oneHandle = new Handle();
        // Plays the part of a texture that a backend has already uploaded, so that its release can
        // be seen after the move.
        onePage.BackendHandle = oneHandle;

        // The art is already at 1x, so this fit changes nothing and returns false.
        Assert.False(loader.FitDensity(1f));
        Assert.True(loader.FitDensity(2f));

        Assert.Equal(2, loader.Density);
        // The Sprite object stays the same and its fields change in place, so whoever holds it
        // draws from the new page without looking it up again.
        Assert.Same(box, atlas.GetSprite("box"));
        Assert.Equal((2, 20, 24), (box.Density, box.Width, box.Height));
        Assert.Equal("A@2x.png", Path.GetFileName(box.Texture.FilePath));
        // The native size is pixels divided by density, 20 / 2 by 24 / 2. It equals the 1x size,
        // so layout does not shift when the density changes.
        Assert.Equal(new System.Numerics.Vector2(10, 12), box.NativeSize);
        Assert.Equal(new SpriteBorder(3, 3, 3, 3), box.Border);
        Assert.Same(box.Texture, atlas.GetSprite("dot")!.Texture);
        Assert.Equal((2, 80, 120), (bg.Density, bg.Width, bg.Height));
        Assert.Equal(new System.Numerics.Vector2(40, 60), bg.NativeSize);
        Assert.True(oneHandle.Disposed);
        // The handle is disposed and also cleared, so the old page does not keep pointing at a
        // released resource.
        Assert.Null(onePage.BackendHandle);

        // a third density the art does not have draws from the densest there is; back at 1x, the 1x pages again
        Assert.True(loader.FitDensity(3f));
        // FitDensity returned true although box did not move, so its result does not tell whether
        // a given sprite changed.
        Assert.Equal(2, box.Density);
        Assert.True(loader.FitDensity(1f));
        // The way back reuses the very Texture object of the first load, although its handle was
        // released in between.
        Assert.Same(onePage, box.Texture);
        Assert.Equal((1, 10, 12), (box.Density, box.Width, box.Height));
    }

    [Fact]
    public void Art_loaded_after_the_density_was_picked_comes_at_that_density()
    {
        WriteArt();
        var loader = new ResourceLoader(_dir);
        // Fitting before anything is loaded still sets the density: 1.8 is more than 1.15 times 1,
        // so 2 is picked.
        loader.FitDensity(1.8f);
        Assert.Equal(2, loader.LoadAtlas("A")!.GetSprite("dot")!.Density);
        Assert.Equal(2, loader.LoadSprite("bg")!.Density);
    }

    [Fact]
    public void The_pages_of_another_density_can_be_named_ahead_without_moving_anything()
    {
        WriteArt();
        var loader = new ResourceLoader(_dir);
        var atlas = loader.LoadAtlas("A")!;
        var bg = loader.LoadSprite("bg")!;

        // Only computes the density for a scale; the asserts below show that the loader and its
        // art are still at 1.
        Assert.Equal(2, loader.WantedDensity(2f));
        var ahead = loader.PagesAt(2);

        // Sorted before comparing, so the test does not depend on the order in which the pages are
        // listed.
        Assert.Equal(["A@2x.png", "bg@2x.png"], ahead.Select(t => Path.GetFileName(t.FilePath)).Order(StringComparer.Ordinal));
        Assert.Equal((1, 1, 1), (loader.Density, atlas.Density, bg.Density));
        loader.FitDensity(2f);
        // the pages named ahead are the ones the art then moves onto
        Assert.Contains(atlas.Texture, ahead);
        // PagesAt hands out the same Texture objects that the art uses later, so work done on them
        // ahead of the move is not lost.
        Assert.Contains(bg.Texture, ahead);
    }

    [Fact]
    public void Only_the_pages_of_the_density_in_use_ever_become_textures()
    {
        WriteArt();
        var made = new List<string>();
        var previous = Texture.Made;
        // Made is a static hook shared by the whole process. The earlier hook is still called, the
        // path filter drops textures made by other tests, and the lock guards the list if those
        // calls come from several threads.
        Texture.Made = t =>
        {
            previous?.Invoke(t);
            if (t.FilePath.StartsWith(_dir, StringComparison.Ordinal)) lock (made) made.Add(Path.GetFileName(t.FilePath));
        };
        try
        {
            var loader = new ResourceLoader(_dir);
            loader.FitDensity(2f);
            var atlas = loader.LoadAtlas("A")!;
            loader.LoadSprite("bg");
            // Reading the atlas's texture must not bring in the 1x page either.
            _ = atlas.Texture;
            Assert.Equal(["A@2x.png", "bg@2x.png"], made.Order(StringComparer.Ordinal));

            loader.FitDensity(1f);
            // The 1x pages become textures only at this move, and the 2x pages are not made a
            // second time.
            Assert.Equal(["A.png", "A@2x.png", "bg.png", "bg@2x.png"], made.Order(StringComparer.Ordinal));
        }
        finally
        {
            // Restored even when an assert fails, since a hook left behind would go on collecting
            // in later tests.
            Texture.Made = previous;
        }
    }

    /// <summary>
    /// Each index is checked against the 1x atlas and refused as a whole. In the last one box names
    /// page 1 while the list has just page 0.
    /// </summary>
    public static TheoryData<string> DamagedDenserIndexes => new()
    {
        "{ not json",
        // a sprite of the wrong size would change the layout
        "{\"density\":2,\"pages\":[{\"texture\":\"A@2x.png\"}],\"sprites\":[{\"name\":\"box\",\"x\":2,\"y\":2,\"w\":10,\"h\":12,\"border\":[3,3,3,3]},{\"name\":\"dot\",\"x\":30,\"y\":2,\"w\":8,\"h\":8}]}",
        // other borders, a missing sprite, a page that is not there, the wrong density
        "{\"density\":2,\"pages\":[{\"texture\":\"A@2x.png\"}],\"sprites\":[{\"name\":\"box\",\"x\":2,\"y\":2,\"w\":20,\"h\":24,\"border\":[6,6,6,6]},{\"name\":\"dot\",\"x\":30,\"y\":2,\"w\":8,\"h\":8}]}",
        "{\"density\":2,\"pages\":[{\"texture\":\"A@2x.png\"}],\"sprites\":[{\"name\":\"box\",\"x\":2,\"y\":2,\"w\":20,\"h\":24,\"border\":[3,3,3,3]}]}",
        "{\"density\":2,\"pages\":[{\"texture\":\"gone.png\"}],\"sprites\":[]}",
        "{\"density\":3,\"texture\":\"A@2x.png\",\"sprites\":[{\"name\":\"box\",\"x\":2,\"y\":2,\"w\":20,\"h\":24,\"border\":[3,3,3,3]},{\"name\":\"dot\",\"x\":30,\"y\":2,\"w\":8,\"h\":8}]}",
        "{\"density\":2,\"pages\":[{\"texture\":\"A@2x.png\"}],\"sprites\":[{\"name\":\"box\",\"page\":1,\"x\":2,\"y\":2,\"w\":20,\"h\":24,\"border\":[3,3,3,3]},{\"name\":\"dot\",\"x\":30,\"y\":2,\"w\":8,\"h\":8}]}",
    };

    [Theory]
    [MemberData(nameof(DamagedDenserIndexes))]
    public void A_damaged_denser_atlas_keeps_the_sprites_on_the_pages_they_have(string index)
    {
        WriteArt(atlas2: index);
        var loader = new ResourceLoader(_dir);
        var atlas = loader.LoadAtlas("A")!;
        // Taken before the fit, as the asserts need the 1x page to compare with.
        var before = atlas.Texture;

        loader.FitDensity(2f);

        var box = atlas.GetSprite("box")!;
        Assert.Same(before, box.Texture);
        Assert.Equal((1, 10, 12), (box.Density, box.Width, box.Height));
        // Most of the indexes describe dot correctly, yet it stays on the 1x page too: an atlas
        // never ends up with sprites of two densities.
        Assert.Same(before, atlas.GetSprite("dot")!.Texture);
        Assert.Equal(1, atlas.Density);
        // The key names the denser file, not the atlas, so the failure does not mark the working
        // 1x art as bad.
        Assert.True(loader.Failures.ContainsKey("density:A@2x"), string.Join(", ", loader.Failures.Keys));
    }

    [Fact]
    public void A_denser_picture_of_the_wrong_size_is_not_used()
    {
        // One pixel too tall: twice 40 by 60 is 80 by 120, and the match must be exact.
        WriteArt(bg2: (80, 121));
        var loader = new ResourceLoader(_dir);
        var bg = loader.LoadSprite("bg")!;
        loader.FitDensity(2f);
        Assert.Equal((1, 40, 60), (bg.Density, bg.Width, bg.Height));
        Assert.True(loader.Failures.ContainsKey("density:bg@2x"));
        // the atlas beside it still moved
        Assert.Equal(2, loader.LoadAtlas("A")!.Density);
    }
}
