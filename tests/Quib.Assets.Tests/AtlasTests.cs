/*
 * Checks the sprite atlas that Repo.Atlas() returns against what the game asks of it: names,
 * places on the page, sizes and edge pixels. Names come from the fixed Required list and from a
 * scan of the game's source by SpriteNameScanner, whose rules are pinned by a test on a small
 * sample. The pixel tests apply the atlas's rectangles to SpriteAtlas.png, which only works while
 * both have the same size, as the geometry test asserts. Each test loads what it needs, so their
 * order does not matter.
 */
using Quib.Engine;
using SkiaSharp;

namespace Quib.Assets.Tests;

public class AtlasTests
{
    /// <summary>Every sprite the game is built from, written out independently of the generator.</summary>
    public static readonly string[] Required =
    [
        "item_0", "item_1", "item_2", "item_3", "item_4", "item_5", "item_6", "item_7", "item_8",
        "item_0_on", "item_1_on", "item_2_on", "item_3_on", "item_4_on", "item_5_on", "item_6_on", "item_7_on", "item_8_on",
        "reel", "reel_cover", "reel_cover_on", "line_0", "box", "number_bg", "pattern", "bt_setting", "bt_spin",
        "bt_spin_on", "bt_betmax", "bt_betmax_on", "bt_betone", "bt_betone_on", "bt_leader", "bt_leader_on",
        "bt_free", "bt_free_on", "bt_free_fire", "popup_empty", "bt_close", "bt_green_s", "bt_gray_s", "bt_blue_s",
        "icon_sound", "icon_mute", "star", "icon_cherry", "icon_alarm", "txt_superQuib", "txt_triplewild",
        "txt_triple", "txt_awesome", "txt_free_credits",
    ];

    [Fact]
    public void The_atlas_loads_through_the_engine_with_every_required_sprite()
    {
        var atlas = Repo.Atlas();
        var missing = Required.Where(n => atlas.GetSprite(n) == null).ToList();
        Assert.True(missing.Count == 0, "missing sprites: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_sprite_name_in_the_game_code_is_in_the_atlas()
    {
        var gameDir = Path.Combine(Repo.Root, "src", "Quib.Game");
        var asked = new SortedSet<string>(StringComparer.Ordinal);
        // Build output under obj and bin adds no names. The separators on both sides match a whole
        // directory name, so a folder called objects is still scanned.
        foreach (var file in Directory.EnumerateFiles(gameDir, "*.cs", SearchOption.AllDirectories)
                     .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                              && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            asked.UnionWith(SpriteNameScanner.Scan(File.ReadAllText(file)));
        // the game view alone asks for the reel, the buttons and the symbol cells
        Assert.Contains("bt_spin", asked);
        // These two names guard the test itself: if the scan found nothing, missing would be empty
        // too and the last assert would pass.
        Assert.Contains("item_8", asked);

        var atlas = Repo.Atlas();
        var missing = asked.Where(n => atlas.GetSprite(n) == null).ToList();
        Assert.True(missing.Count == 0,
            "game code names sprites the atlas lacks (draw them in tools/Quib.ArtGen, or list a non-sprite literal in SpriteNameScanner.NotSprites): "
            + string.Join(", ", missing));
    }

    /// <summary>
    /// A literal such as "box" counts as it stands, while "item_" + value and "item_{0}_on" each
    /// expand to nine names, for 0 to 8. Node names such as "Panel Box", the preference key, the
    /// channel with its "icon_0", the doc comment and the constant must yield nothing.
    /// </summary>
    [Fact]
    public void The_scanner_finds_literal_template_and_prefix_names_and_skips_node_names_and_keys()
    {
        const string Source = """
            var b = CreateButton("Spin", "bt_spin", Vector2.Zero, StartSpin, "bt_spin_on");
            var box = CreateImage("Panel Box", "box", new Vector2(610, 298), COLOR_BOX);
            var cell = Game.CreateImage(Node.Name + "_" + p, "item_" + reel[p].ToString(), Vector2.Zero);
            var fx = Game.CreateImage("Effect", string.Format(CultureInfo.InvariantCulture, "item_{0}_on", type), Vector2.Zero);
            blink.StartBlink("glow");
            PrefStore.GetString("isSound", "True");
            var name = string.Format("ReelCover_{0}", i);
            schedule("default_channel", "icon_0");
            /// Reads <paramref name="reel_item"/> and shows "txt_in_a_comment".
            public const string achievement_triple_7 = "achievement_triple_7";
            """;
        var found = SpriteNameScanner.Scan(Source);

        // Four plain names and twice nine expanded ones make 22. They are compared by position, so
        // Scan must return them in ordinal order, where item_0 comes before item_0_on and that
        // before item_1.
        string[] expected = ["box", "bt_spin", "bt_spin_on", "glow", .. Enumerable.Range(0, 9).Select(i => $"item_{i}"), .. Enumerable.Range(0, 9).Select(i => $"item_{i}_on")];
        Assert.Equal(expected.Order(StringComparer.Ordinal), found);
    }

    [Fact]
    public void Sprites_lie_inside_the_page_apart_from_each_other_with_borders_that_fit()
    {
        var atlas = Repo.Atlas();
        var tex = atlas.Texture;
        var sprites = atlas.Names.Select(n => atlas.GetSprite(n)!).ToList();
        using var page = Repo.Image("SpriteAtlas.png");
        Assert.Equal((tex.Width, tex.Height), (page.Width, page.Height));
        foreach (var s in sprites)
        {
            // Leaves room for the 2 px ring on each side: on a 100-wide page, a 10-wide sprite may
            // start anywhere from X 2 to X 88.
            Assert.True(s.X >= 2 && s.Y >= 2 && s.X + s.Width <= tex.Width - 2 && s.Y + s.Height <= tex.Height - 2, $"{s.Name} is not inside the page with its padding");
            var b = s.Border;
            Assert.True(b.Left >= 0 && b.Right >= 0 && b.Top >= 0 && b.Bottom >= 0, $"{s.Name} has a negative border");
            Assert.True(b.Left + b.Right <= s.Width && b.Bottom + b.Top <= s.Height, $"{s.Name} borders {b} do not fit {s.Width}x{s.Height}");
        }
        // with their 2 px padding rings, no two sprites may touch
        for (int i = 0; i < sprites.Count; i++)
        for (int j = i + 1; j < sprites.Count; j++)
        {
            // Both rectangles grow by 2 px, so neighbours need a 4 px gap on at least one axis;
            // IntersectsWith does not count a shared edge. A sprite from X 2 to 12 grows to 14, so
            // one beside it may start at X 16 but not at 15.
            var a = new SKRectI(sprites[i].X - 2, sprites[i].Y - 2, sprites[i].X + sprites[i].Width + 2, sprites[i].Y + sprites[i].Height + 2);
            var c = new SKRectI(sprites[j].X - 2, sprites[j].Y - 2, sprites[j].X + sprites[j].Width + 2, sprites[j].Y + sprites[j].Height + 2);
            Assert.False(a.IntersectsWith(c), $"{sprites[i].Name} and {sprites[j].Name} overlap");
        }
    }

    public static TheoryData<string, string> SameSize => new()
    {
        { "bt_free_fire", "bt_free" },
        { "reel_cover", "reel" },
        { "reel_cover_on", "reel" },
        { "bt_spin_on", "bt_spin" },
        { "bt_betmax_on", "bt_betmax" },
        { "bt_betone_on", "bt_betone" },
        { "bt_leader_on", "bt_leader" },
        { "bt_free_on", "bt_free" },
        { "item_3_on", "item_3" },
        { "icon_mute", "icon_sound" },
    };

    [Theory]
    [MemberData(nameof(SameSize))]
    public void Overlays_and_pressed_states_match_the_size_of_what_they_cover(string overlay, string under)
    {
        var atlas = Repo.Atlas();
        Assert.Equal(atlas.GetSprite(under)!.NativeSize, atlas.GetSprite(overlay)!.NativeSize);
    }

    /// <summary>
    /// Sprite sizes are compared directly with layout units, one pixel to one unit. For symbol
    /// cells, the 0.95 scale allows a height of 84 (79.8 units) but not 85 (80.75).
    /// </summary>
    [Fact]
    public void Sprites_fit_the_layout_they_are_placed_in()
    {
        var atlas = Repo.Atlas();
        Sprite S(string n) => atlas.GetSprite(n)!;
        // a symbol cell at 0.95 scale fits its 80-unit slot, a reel window its 200-unit column of the 298-tall box
        for (int i = 0; i <= 8; i++) Assert.True(S($"item_{i}").Height * 0.95 <= 80 && S($"item_{i}").Width * 0.95 <= 184, $"item_{i}");
        // The lower bound of 240 equals three 80-unit slots, so the window cannot be shorter than
        // three stacked cells.
        Assert.True(S("reel").Width <= 200 && S("reel").Height <= 298 && S("reel").Height >= 240, "reel");
        Assert.True(S("line_0").Width <= 610 && S("line_0").Width >= 560, "line_0");
        // play buttons fit their 93-tall box and their 110-unit spacing
        foreach (var b in new[] { "bt_betmax", "bt_betone", "bt_leader", "bt_free" }) Assert.True(S(b).Height <= 93 && S(b).Width <= 110, b);
        Assert.True(S("bt_spin").Height <= 93 && S("bt_spin").Width <= 120, "bt_spin");
        // nine-sliced art drawn at its smallest use keeps whole borders
        Assert.True(S("number_bg").Border.Left + S("number_bg").Border.Right <= 75 && S("number_bg").Border.Top + S("number_bg").Border.Bottom <= 55, "number_bg at 75x55");
        // The borders may take 220 of the 240 units across, which leaves at least 20 for the
        // middle, but may fill all 50 units of height.
        foreach (var b in new[] { "bt_green_s", "bt_gray_s", "bt_blue_s" })
            Assert.True(S(b).Border.Top + S(b).Border.Bottom <= 50 && S(b).Border.Left + S(b).Border.Right <= 220, b + " at 240x50");
        Assert.True(S("popup_empty").Border.Top + S("popup_empty").Border.Bottom <= 360, "popup_empty at 540x360");
        // Zero borders would satisfy any of the sum limits above, so the two panels must also be
        // shown to have some.
        Assert.False(S("box").Border.IsZero);
        Assert.False(S("popup_empty").Border.IsZero);
    }

    /// <summary>
    /// Scaled or tiled drawing can sample just outside a sprite's rectangle. With the edge pixels
    /// repeated in the ring, such a sample gets the edge colour again and not a clear or foreign
    /// pixel.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("number_bg")]
    [InlineData("popup_empty")]
    [InlineData("bt_green_s")]
    [InlineData("pattern")]
    [InlineData("reel")]
    public void Padding_repeats_the_edge_pixels_of_sliced_and_tiled_sprites(string name)
    {
        var s = Repo.Atlas().GetSprite(name)!;
        using var page = Repo.Image("SpriteAtlas.png");
        for (int d = 1; d <= 2; d++)
        {
            for (int x = 0; x < s.Width; x++)
            {
                // Y - d stays on the page because the geometry test keeps sprites at least 2 px
                // away from its edges.
                Assert.Equal(Repo.Pixel(page, s.X + x, s.Y), Repo.Pixel(page, s.X + x, s.Y - d));
                Assert.Equal(Repo.Pixel(page, s.X + x, s.Y + s.Height - 1), Repo.Pixel(page, s.X + x, s.Y + s.Height - 1 + d));
            }
            for (int y = 0; y < s.Height; y++)
            {
                Assert.Equal(Repo.Pixel(page, s.X, s.Y + y), Repo.Pixel(page, s.X - d, s.Y + y));
                Assert.Equal(Repo.Pixel(page, s.X + s.Width - 1, s.Y + y), Repo.Pixel(page, s.X + s.Width - 1 + d, s.Y + y));
            }
        }
    }

    [Fact]
    public void The_backdrop_tile_wraps_without_a_seam()
    {
        var s = Repo.Atlas().GetSprite("pattern")!;
        using var page = Repo.Image("SpriteAtlas.png");
        // opposite edges continue into each other: the step across the wrap is no larger than steps inside the tile
        static int Diff(uint a, uint b) => Enumerable.Range(0, 4).Max(k => Math.Abs((int)((a >> (8 * k)) & 255) - (int)((b >> (8 * k)) & 255)));
        // Diff gives the largest step in any one of the four 8-bit channels: 0x10203040 against
        // 0x10253040 gives 5. Both variables keep the worst step seen.
        int inside = 0, across = 0;
        for (int i = 0; i < s.Height; i++)
        {
            inside = Math.Max(inside, Diff(Repo.Pixel(page, s.X + s.Width / 2, s.Y + i), Repo.Pixel(page, s.X + s.Width / 2 + 1, s.Y + i)));
            across = Math.Max(across, Diff(Repo.Pixel(page, s.X + s.Width - 1, s.Y + i), Repo.Pixel(page, s.X, s.Y + i)));
        }
        for (int i = 0; i < s.Width; i++)
            across = Math.Max(across, Diff(Repo.Pixel(page, s.X + i, s.Y + s.Height - 1), Repo.Pixel(page, s.X + i, s.Y)));
        // The yardstick is one pair of neighbouring columns in the middle of the tile. The floor
        // of 24 lets a tile with a flat middle pass: inside 5 allows 24 across, inside 40 allows
        // 40.
        Assert.True(across <= Math.Max(inside, 24), $"seam step {across} vs inside step {inside}");
    }
}
