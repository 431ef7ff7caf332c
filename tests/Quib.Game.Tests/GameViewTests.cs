/*
 * Checks the machine screen that GameScene.Build makes: its layout, sprites, drawing order,
 * labels, the widget references the controller keeps, and how the buttons answer. TestArt writes
 * one temporary resources folder per process, on the first use of Root. ArtHarness builds the game
 * over that folder in the headless host, and its Start runs the first frame. Each test makes its
 * own harness and store, so only the art folder and the culture of the running thread reach beyond
 * a single test.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using Quib.Engine;
using Quib.Engine.Headless;
using Quib.Platform;

namespace Quib.Game.Tests;

/// <summary>
/// Tests that load the small art folder below. The sprite atlas is a static of the controller, so
/// they run on their own, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ArtCollection
{
    /// <summary>
    /// Both the collection definition and the test class refer to this constant, so the two cannot
    /// drift apart and leave the class outside the collection.
    /// </summary>
    public const string Name = "Art";
}

/// <summary>
/// A resources folder of known sizes: an atlas whose sprites are all 1 pixel apart in size, a
/// 640 × 1136 machine background and short silent clips. Only file headers are written, which is
/// all the headless host reads.
/// </summary>
public static class TestArt
{
    /// <summary>
    /// Write reads this table to make the atlas and Size reads it for expected values, so the files
    /// and the expectations agree.
    /// </summary>
    public static readonly Dictionary<string, (int W, int H)> Sprites = BuildSprites();

    /// <summary>
    /// Lazy puts the disk work off until Root is first read and runs Write once, even if several
    /// threads ask together. If Write throws, the same exception comes back on later reads.
    /// </summary>
    private static readonly Lazy<string> _root = new(Write);

    public static string Root => _root.Value;

    /// <summary>
    /// An unknown sprite name throws KeyNotFoundException here instead of giving a zero size.
    /// </summary>
    public static Vector2 Size(string sprite) => new(Sprites[sprite].W, Sprites[sprite].H);

    private static Dictionary<string, (int, int)> BuildSprites()
    {
        // A button's normal and pressed sprites differ in size, as bt_spin at 111 × 91 and
        // bt_spin_on at 112 × 92, so a node's size also tells which sprite it was laid out from.
        // The Places table repeats several of these numbers; change both together.
        var s = new Dictionary<string, (int, int)>
        {
            ["pattern"] = (64, 64), ["bt_setting"] = (61, 62), ["box"] = (100, 100), ["reel"] = (196, 240),
            ["reel_cover"] = (197, 241), ["reel_cover_on"] = (198, 242), ["line_0"] = (620, 21), ["number_bg"] = (50, 51),
            ["bt_spin"] = (111, 91), ["bt_spin_on"] = (112, 92), ["bt_betmax"] = (101, 81), ["bt_betmax_on"] = (102, 82),
            ["bt_betone"] = (103, 83), ["bt_betone_on"] = (104, 84), ["bt_leader"] = (105, 85), ["bt_leader_on"] = (106, 86),
            ["bt_free"] = (107, 87), ["bt_free_on"] = (108, 88), ["bt_free_fire"] = (109, 89),
            ["popup_empty"] = (540, 360), ["bt_blue_s"] = (220, 60), ["txt_triple"] = (300, 80),
        };
        // Nine items, 0 to 8, each one pixel taller than the one before. The plain and "_on" forms
        // share a size: item_3 and item_3_on are both 150 × 73.
        for (int i = 0; i <= 8; i++)
        {
            s["item_" + i] = (150, 70 + i);
            s[$"item_{i}_on"] = (150, 70 + i);
        }
        return s;
    }

    private static string Write()
    {
        // The GUID keeps test processes that run at the same time out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "quib-test-art-" + Guid.NewGuid().ToString("N"));
        // Creating the inner folder creates the root as well, so the writes below need no other
        // call.
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        // Shared by every test of the process, so it goes when the process does.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // A folder that is locked or may not be deleted is left in the temp directory, so
            // cleaning up cannot break the exit of the process.
            try { Directory.Delete(root, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        WritePng(Path.Combine(root, "SpriteAtlas.png"), 2048, 2048);
        var json = new StringBuilder("{\"texture\":\"SpriteAtlas.png\",\"sprites\":[");
        // Sprites are set out in one row, with x as the sum of the widths before: after sprites 64
        // and 61 wide, the next starts at 125. As no width is zero, x is 0 only for the first
        // sprite, which is why it can also decide where a comma goes.
        int x = 0;
        foreach (var (name, (w, h)) in Sprites)
        {
            if (x > 0) json.Append(',');
            // The invariant culture keeps the machine's regional number format out of the JSON.
            json.Append(CultureInfo.InvariantCulture, $"{{\"name\":\"{name}\",\"x\":{x},\"y\":0,\"w\":{w},\"h\":{h}}}");
            x += w;
        }
        json.Append("]}");
        File.WriteAllText(Path.Combine(root, "SpriteAtlas.json"), json.ToString());
        WritePng(Path.Combine(root, "bg.png"), 640, 1136);
        foreach (var clip in new[] { "button", "stop", "win", "credit", "reel_0" })
            WriteWave(Path.Combine(root, "Sounds", clip + ".wav"), 0.1f);
        return root;
    }

    private static void WritePng(string path, int width, int height)
    {
        // 33 bytes hold the 8-byte PNG signature and one IHDR chunk: 4 for its length, 4 for its
        // type, 13 of data and 4 for the checksum. The checksum stays zero and no pixels follow,
        // so the file serves only a reader that takes the size from the header.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        // PNG stores its integers big-endian, unlike the little-endian WAVE header below. Width is
        // at offset 16 and height at 20.
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        // Bit depth 8 with colour type 6, which is RGBA with 8 bits a channel. The remaining
        // header bytes keep their zeros.
        b[24] = 8;
        b[25] = 6;
        File.WriteAllBytes(path, b);
    }

    private static void WriteWave(string path, float seconds)
    {
        const int rate = 8000;
        // Two bytes for each 16-bit mono sample: 0.1 s at 8000 Hz is 800 samples, so 1600 bytes of
        // data and a file of 1644. The samples are never written, and zeros are silence in this
        // format.
        int data = (int)(rate * seconds) * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // RIFF counts what follows this field, so it is the file length less 8: 36 + 1600 = 1636
        // for a 0.1 s clip.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        // A 16-byte format chunk: PCM, one channel, the sample rate, bytes a second, bytes a frame
        // and bits a sample. These depend on each other, so going to stereo or another bit depth
        // means changing the 2s here and in the data length too.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        File.WriteAllBytes(path, b);
    }
}

/// <summary>The real game in the headless host, loading <see cref="TestArt"/>.</summary>
public sealed class ArtHarness
{
    /// <summary>
    /// Without a screen the host gets 640 × 1136, the size of bg.png and the one the numbers in
    /// Places hold for. Host and Store must be set before Game, which is built from both.
    /// </summary>
    public ArtHarness(IPrefStore? store = null, ScreenInfo? screen = null)
    {
        Host = new HeadlessHost(screen ?? ScreenInfo.Full(640, 1136, 160), GameHarness.DefaultStart, 1, TestArt.Root);
        Store = store ?? new MemoryPrefStore();
        Game = GameScene.Build(Host.Scene, new GameContext
        {
            Prefs = Store,
            Resources = Host.Resources,
            Clips = GameClips.Load(Host.Resources),
        });
    }

    public HeadlessHost Host { get; }
    public IPrefStore Store { get; }
    public Game Game { get; }

    /// <summary>
    /// Runs one frame and returns the harness, so that building and starting chain in one
    /// expression.
    /// </summary>
    public ArtHarness Start()
    {
        Host.Frames(1);
        return this;
    }

    /// <summary>
    /// Paths are relative to the machine view. An empty path would leave a trailing slash, so tests
    /// that want the view itself ask Host.Node for GameHarness.View.
    /// </summary>
    public Node Node(string path) => Host.Node(GameHarness.View + "/" + path);
}

[Collection(ArtCollection.Name)]
public class GameViewTests
{
    /// <summary>
    /// The store is filled before the game is built, so the game starts as a returning player with
    /// this balance and bet. The defaults equal the values of a first run.
    /// </summary>
    private static ArtHarness Started(long credit = 300, int bet = 2)
    {
        var store = new MemoryPrefStore();
        store.SetLong("Credit", credit);
        store.SetInt("Bet", bet);
        return new ArtHarness(store).Start();
    }

    /// <summary>
    /// Positions are local to the parent node, so moving a box leaves the rows of its children as
    /// they are. The button sizes are those of their normal sprites in TestArt; Stat Box and Button
    /// Box have no size of their own and only place their children.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Places => new()
    {
        // path, x, y, width, height
        { "", 0, 0, 640, 1136 },
        { "Machine", 0, 0, 640, 1136 },
        { "Setting", 280, 528, 61, 62 },
        { "Panel Box", 0, -94.75f, 610, 298 },
        { "Stat Box", 0, -302.5f, 0, 0 },
        { "Button Box", 0, -407.75f, 0, 0 },
        { "Panel Box/Line0", 0, 0, 620, 21 },
        { "Stat Box/Bet", 240, -12, 75, 55 },
        { "Stat Box/Win", 90, -12, 150, 55 },
        { "Stat Box/Credit", -150, -12, 253, 55 },
        { "Button Box/Spin", 220, 0, 111, 91 },
        { "Button Box/BetMax", 100, 0, 101, 81 },
        { "Button Box/BetPlus", -10, 0, 103, 83 },
        { "Button Box/Leaderboard", -120, 0, 105, 85 },
        { "Button Box/FreeCredit", -230, 0, 107, 87 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_machine_is_laid_out_on_the_reference_screen(string path, float x, float y, float w, float h)
    {
        var a = Started();
        var node = path == "" ? a.Host.Node(GameHarness.View) : a.Node(path);

        Assert.Equal(new Vector3(x, y, 0), node.LocalPosition);
        Assert.Equal(new Vector2(w, h), node.Size);
    }

    [Fact]
    public void The_backdrop_and_machine_art_use_their_sprites()
    {
        var a = Started();
        var backdrop = a.Host.Node(GameHarness.View).GetComponent<Image>()!;
        var machine = a.Node("Machine").GetComponent<Image>()!;

        // The null-conditional makes a missing sprite fail as a readable comparison with null
        // instead of a NullReferenceException.
        Assert.Equal(("pattern", ImageType.Tiled), (backdrop.Sprite?.Name, backdrop.Type));
        Assert.Equal(("bg", ImageType.Sliced), (machine.Sprite?.Name, machine.Type));
        Assert.Equal(1136, machine.Sprite!.Texture.Height);
        Assert.Equal(Game.COLOR_BOX, a.Node("Panel Box").GetComponent<Image>()!.Color);
        Assert.Same(a.Game.gameView, a.Host.Node(GameHarness.View).Parent);
    }

    [Fact]
    public void The_nodes_are_made_in_drawing_order()
    {
        var a = Started();
        string[] Names(string path) => (path == "" ? a.Host.Node(GameHarness.View) : a.Node(path)).Children.Select(c => c.Name).ToArray();

        // Sibling order is drawing order, so these lists are exact: a node added, removed or moved
        // in the machine fails here.
        Assert.Equal(new[] { "Machine", "Setting", "Panel Box", "Stat Box", "Button Box" }, Names(""));
        // The panels come first, then the covers, then the line, so the covers draw over the reels
        // and the payline over both.
        Assert.Equal(new[] { "Panel", "Panel", "Panel", "ReelCover_0", "ReelCover_1", "ReelCover_2", "Line0" }, Names("Panel Box"));
        Assert.Equal(new[] { "Bet", "Win", "Credit" }, Names("Stat Box"));
        Assert.Equal(new[] { "BetShadow", "Bet", "BetLine" }, Names("Stat Box/Bet"));
        Assert.Equal(new[] { "WinShadow", "Win", "Win" }, Names("Stat Box/Win"));
        Assert.Equal(new[] { "CreditShadow", "Win", "Credits" }, Names("Stat Box/Credit"));
        Assert.Equal(new[] { "Spin", "BetMax", "BetPlus", "Leaderboard", "FreeCredit" }, Names("Button Box"));

        var panelBox = a.Node("Panel Box");
        for (int i = 0; i < 3; i++)
        {
            // Children 0 to 2 are the panels and 3 to 5 their covers, as the list above has just
            // proved. Their x positions come to -200, 0 and 200.
            var panel = panelBox.GetChild(i);
            var cover = panelBox.GetChild(3 + i);
            Assert.Equal(new Vector3(200 * i - 200, 0, 0), panel.LocalPosition);
            Assert.Equal(panel.LocalPosition, cover.LocalPosition);
            Assert.Equal(TestArt.Size("reel"), panel.Size);
            Assert.True(panel.GetComponent<Mask>() is { Enabled: true, ShowMaskGraphic: true }, "the panel does not clip its reel");
            var reelNode = Assert.Single(panel.Children);
            Assert.Equal(($"Reel_{i}", new Vector2(200, 200), Vector3.Zero), (reelNode.Name, reelNode.Size, reelNode.LocalPosition));
            Assert.Equal(38, reelNode.ChildCount);
            Assert.NotNull(cover.GetComponent<Effect>());
        }
    }

    /// <summary>A label of a counter plate: where it is and how it looks.</summary>
    public sealed record LabelRow(string Plate, int Child, string Name, string Font, int Size, Color4 Color, bool Outlined, Vector2 Box, int Anchor, float Y)
    {
        /// <summary>
        /// This text names the row in the test report. The child index keeps apart rows with the
        /// same name, such as "Win/1 Win" and "Win/2 Win".
        /// </summary>
        public override string ToString() => $"{Plate}/{Child} {Name}";
    }

    /// <summary>
    /// Each plate has three children in this order: unlit digits, lit digits, caption. The first
    /// two share font, size, box, anchor and height, so that the lit digits fall exactly on the
    /// unlit ones; a change to one row of such a pair needs the same change in the other.
    /// </summary>
    public static TheoryData<LabelRow> Labels => new()
    {
        new("Bet", 0, "BetShadow", Game.NUMBER_FONT, 45, Game.COLOR_SHADOW, false, new(40, 100), 4, 5),
        new("Bet", 1, "Bet", Game.NUMBER_FONT, 45, Game.COLOR_COUNTER, true, new(40, 100), 4, 5),
        new("Bet", 2, "BetLine", Game.COMMON_FONT, 25, Color4.White, false, new(200, 100), 4, 40),
        new("Win", 0, "WinShadow", Game.NUMBER_FONT, 45, Game.COLOR_SHADOW, false, new(100, 100), 5, 5),
        new("Win", 1, "Win", Game.NUMBER_FONT, 45, Game.COLOR_COUNTER, true, new(100, 100), 5, 5),
        new("Win", 2, "Win", Game.COMMON_FONT, 25, Color4.White, false, new(200, 100), 4, 40),
        new("Credit", 0, "CreditShadow", Game.NUMBER_FONT, 45, Game.COLOR_SHADOW, false, new(210, 100), 5, 5),
        new("Credit", 1, "Win", Game.NUMBER_FONT, 45, Game.COLOR_COUNTER, true, new(210, 100), 5, 5),
        new("Credit", 2, "Credits", Game.COMMON_FONT, 25, Color4.White, false, new(200, 100), 4, 40),
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void The_counter_plates_carry_their_labels(LabelRow row)
    {
        var a = Started();
        // The label is fetched by index because the Win plate has two children called "Win", which
        // a path cannot tell apart.
        var node = a.Node("Stat Box/" + row.Plate).GetChild(row.Child);
        var label = node.GetComponent<Label>()!;

        Assert.Equal(row.Name, node.Name);
        Assert.Equal(row.Font, label.Font?.Path);
        Assert.Equal((row.Size, row.Size, true), (label.FontSize, label.MaxSize, label.BestFit));
        Assert.Equal(row.Color, label.Color);
        Assert.Equal(row.Box, node.Size);
        Assert.Equal(row.Anchor, label.Alignment);
        Assert.Equal(1f, label.LineSpacing);
        Assert.Equal(new Vector3(0, row.Y, 0), node.LocalPosition);
        var outline = node.GetComponent<Outline>();
        // Checked both ways: the lit digits must have an outline and the other labels must not.
        Assert.Equal(row.Outlined, outline != null);
        if (outline != null) Assert.Equal(Game.COLOR_COUNTER_OUTLINE, outline.EffectColor);
    }

    [Theory]
    [InlineData("en-US", "1,234,567")]
    [InlineData("de-DE", "1.234.567")]
    public void The_counters_show_the_saved_bet_and_balance_over_their_unlit_digits(string culture, string credits)
    {
        var old = CultureInfo.CurrentCulture;
        // The culture is set before the game is built because the counter text is formatted during
        // the start. The finally block puts it back even when an assertion throws, so later tests
        // on this thread are not affected.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var a = Started(credit: 1_234_567, bet: 2);
            string Text(string plate, int child) => a.Node("Stat Box/" + plate).GetChild(child).GetComponent<Label>()!.Text;

            Assert.Equal(new[] { "8", "2", "BET" }, new[] { Text("Bet", 0), Text("Bet", 1), Text("Bet", 2) });
            Assert.Equal(new[] { "88,888", "0", "WINNINGS" }, new[] { Text("Win", 0), Text("Win", 1), Text("Win", 2) });
            // Only the balance follows the culture. The unlit "888,888,888" is expected with
            // commas under de-DE as well.
            Assert.Equal(new[] { "888,888,888", credits, "CREDITS" }, new[] { Text("Credit", 0), Text("Credit", 1), Text("Credit", 2) });
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void The_controller_holds_the_widgets_it_drives()
    {
        var a = Started();
        var g = a.Game;

        // The lists must be in reel order, left to right, since the position in the list stands
        // for the reel.
        Assert.Equal(new[] { 0, 1, 2 }, g.reelReels.Select(r => r._index));
        Assert.Equal(new[] { "Reel_0", "Reel_1", "Reel_2" }, g.reelReels.Select(r => r.Node.Name));
        Assert.Equal(new[] { "ReelCover_0", "ReelCover_1", "ReelCover_2" }, g.coverEffects.Select(e => e.Node.Name));
        // Assert.Single also proves that there is just one payline image, and the next line does
        // the same for the credit counter.
        Assert.Same(a.Node("Panel Box/Line0").GetComponent<Image>(), Assert.Single(g.paylineImages));
        Assert.Same(a.Node("Stat Box/Credit/Win").GetComponent<Number>(), Assert.Single(g.creditNumbers));
        Assert.Equal(300, g.creditNumbers[0]._current);
        Assert.Same(a.Node("Stat Box/Bet/Bet").GetComponent<Label>(), g.betNumber);
        // Taken by index, as the plate's caption is called "Win" too.
        Assert.Same(a.Node("Stat Box/Win").GetChild(1).GetComponent<Label>(), g.winNumber);
        Assert.Same(a.Node("Button Box/FreeCredit").GetComponent<Blink>(), g.freeCreditBlink);
        Assert.True(g.freeCreditBlink!.isBlinking);
        Assert.Equal("bt_free_fire", g.freeCreditBlink._cover!.Sprite?.Name);
        Assert.Same(a.Node("Panel Box"), g.panelBox);
        Assert.Same(a.Node("Stat Box"), g.statBox);
        Assert.Same(a.Node("Button Box"), g.buttonBox);
    }

    [Fact]
    public void The_credit_counter_clicks_at_each_step()
    {
        var a = Started();
        // Drops the sounds of the start, so that only the clicks of the count are compared below.
        a.Host.Audio.Clear();

        // From the starting 300 to 303 is three steps, hence three clicks at half volume. The 30
        // frames must be enough for the count to finish, or both assertions fail.
        a.Game.creditNumbers[0].SetNumberWithAnimation(303, null);
        a.Host.Frames(30);

        Assert.Equal("303", a.Node("Stat Box/Credit/Win").GetComponent<Label>()!.Text);
        Assert.Equal(new[] { ("credit", 0.5f), ("credit", 0.5f), ("credit", 0.5f) }, a.Host.Audio.Played.Select(p => (p.Clip, p.Volume)));
    }

    public static TheoryData<string, string, string> PlayButtons => new()
    {
        { "Spin", "bt_spin", "bt_spin_on" },
        { "BetMax", "bt_betmax", "bt_betmax_on" },
        { "BetPlus", "bt_betone", "bt_betone_on" },
        { "Leaderboard", "bt_leader", "bt_leader_on" },
        { "FreeCredit", "bt_free", "bt_free_on" },
    };

    [Theory]
    [MemberData(nameof(PlayButtons))]
    public void A_play_button_swaps_to_its_pressed_sprite_while_held(string name, string normal, string pressed)
    {
        var a = Started();
        string path = GameHarness.View + "/Button Box/" + name;
        var button = a.Host.Node(path).GetComponent<Button>()!;
        Assert.Equal(ButtonTransition.SpriteSwap, button.Transition);
        Assert.Null(button.SpriteState.Disabled);
        // The sprite is read before, during and after the press, so a swap that sticks fails as
        // surely as one that never happens.
        Assert.Equal(normal, a.Host.SpriteName(path));

        a.Host.Down(path);
        Assert.Equal(pressed, a.Host.SpriteName(path));
        // Let go away from the button, so that it does not click.
        a.Host.Scene.Pointer.Up(new Vector2(0, 2000));

        Assert.Equal(normal, a.Host.SpriteName(path));
        // The button swaps its sprite only; a white draw colour shows that no tint is laid over
        // it.
        Assert.Equal(Color4.White, a.Host.Node(path).GetComponent<Image>()!.DrawColor);
        // For the Spin row this proves that a release away from the button did not count as a
        // click.
        Assert.False(a.Game.isSpinning);
    }

    [Theory]
    [InlineData("Button Box/Leaderboard")]
    public void Buttons_whose_screens_are_not_there_click_and_build_nothing(string path)
    {
        var a = Started();
        a.Host.Frames(2);
        a.Host.Audio.Clear();
        // Counts the whole scene, so a node added anywhere fails the later comparison, not just
        // one in the three views checked by name.
        int nodes = CountNodes(a.Host.Scene.Root);

        a.Host.Press(GameHarness.View + "/" + path);
        a.Host.Frames(5);

        Assert.Equal(new[] { ("button", 1f) }, a.Host.Audio.Played.Select(p => (p.Clip, p.Volume)));
        Assert.Equal(nodes, CountNodes(a.Host.Scene.Root));
        Assert.All(new[] { a.Game.bannerView, a.Game.infoView, a.Game.freeView }, v => Assert.Equal(0, v.ChildCount));
        Assert.Equal(300, a.Game.Play.Credit);
        Assert.False(a.Game.isSpinning);
    }

    /// <summary>
    /// A node counts itself and everything below it: a leaf gives 1, a parent of two leaves 3.
    /// </summary>
    private static int CountNodes(Node n) => 1 + n.Children.Sum(CountNodes);
}
