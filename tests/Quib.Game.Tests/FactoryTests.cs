/*
 * Checks the widget kit, which builds images, buttons and labels as nodes that the caller then
 * places under a parent. Images and buttons come in two forms, one given a Sprite and one given a
 * name to look up in the kit's atlas; the hand-made sprites on Sheet feed the first and the test
 * art feeds the second. The tests build a node, read its components back and, where touch matters,
 * tap it in a small scene. A second class sets two games side by side and compares their atlases.
 */
using System.Numerics;
using Quib.Engine;

namespace Quib.Game.Tests;

/// <summary>
/// Test classes in the same xunit collection run one after another, not in parallel.
/// </summary>
[Collection(ArtCollection.Name)]
public class FactoryTests
{
    /// <summary>
    /// The three sprites share the size 120 by 44, which is the native size the first rows of Sizes
    /// expect.
    /// </summary>
    private static readonly Texture Sheet = new("sheet.png", 512, 512);
    private static readonly Sprite Normal = new("normal", Sheet, 0, 0, 120, 44);
    private static readonly Sprite Pressed = new("pressed", Sheet, 0, 50, 120, 44);
    private static readonly Sprite Disabled = new("disabled", Sheet, 0, 100, 120, 44);

    // The string forms read the kit's atlas: the kit of a game built on the test art.
    private readonly Views.WidgetKit _kit = new ArtHarness().Game.Kit;

    /// <summary>
    /// The tolerance is pinned from both sides: 0.000009 still counts as zero, whatever its sign,
    /// while 0.000011 does not. Both sides have to be zero for the native size to apply, so (0, 1)
    /// is kept as it is, zero width included.
    /// </summary>
    public static TheoryData<float, float, float, float> Sizes => new()
    {
        { 0, 0, 120, 44 },
        { 0.000001f, 0, 120, 44 },
        { 0, -0.000009f, 120, 44 },
        // Just outside the tolerance, and any explicit size, are taken as given.
        { 0.000011f, 0, 0.000011f, 0 },
        { 0, 1, 0, 1 },
        { 300, 20, 300, 20 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_zero_size_within_the_tolerance_means_the_sprites_native_size(float w, float h, float expectedW, float expectedH)
    {
        var byReference = _kit.CreateImage("Image", Normal, new Vector2(w, h));
        var byName = _kit.CreateImage("Image", "bt_spin", new Vector2(w, h));

        Assert.Equal(new Vector2(expectedW, expectedH), byReference.Size);
        // The table holds the native size of Normal, but bt_spin has its own. A width of 120
        // therefore serves as the mark for "native", and a row with an explicit size must not use
        // that width.
        var native = expectedW == 120 ? TestArt.Size("bt_spin") : new Vector2(expectedW, expectedH);
        Assert.Equal(native, byName.Size);
    }

    [Fact]
    public void An_image_takes_its_sprite_colour_and_type_and_an_empty_name_draws_a_plain_rectangle()
    {
        var tint = new Color4(0.2f, 0.3f, 0.4f, 0.5f);

        // The last argument picks the image type: 2 gives Tiled, and leaving it out gives Sliced,
        // as the next image shows.
        var tiled = _kit.CreateImage("Tiles", "pattern", new Vector2(10, 10), tint, 2).GetComponent<Image>()!;
        var plain = _kit.CreateImage("Dim", "", new Vector2(640, 1136), tint).GetComponent<Image>()!;
        var white = _kit.CreateImage("White", "box", Vector2.Zero).GetComponent<Image>()!;

        Assert.Equal(("pattern", ImageType.Tiled, tint), (tiled.Sprite?.Name, tiled.Type, tiled.Color));
        Assert.Equal((null, ImageType.Sliced, tint), (plain.Sprite, plain.Type, plain.Color));
        Assert.Equal(new Vector2(640, 1136), plain.Node.Size);
        Assert.Equal(Color4.White, white.Color);
        Assert.True(plain.RaycastTarget);
        // A new node hangs under nothing; placing it is up to the caller.
        Assert.Null(plain.Node.Parent);
    }

    [Fact]
    public void A_sprite_the_atlas_lacks_leaves_the_image_blank_without_failing()
    {
        var node = _kit.CreateImage("Missing", "no_such_sprite", Vector2.Zero);

        Assert.Null(node.GetComponent<Image>()!.Sprite);
        // With no sprite there is no native size to fall back on, so the zero size stays zero.
        Assert.Equal(Vector2.Zero, node.Size);
    }

    [Fact]
    public void An_empty_name_keeps_the_default_node_name()
    {
        Assert.Equal(Node.DefaultName, _kit.CreateImage("", Normal, Vector2.Zero).Name);
        Assert.Equal(Node.DefaultName, _kit.CreateImage("", "box", Vector2.Zero).Name);
        Assert.Equal(Node.DefaultName, _kit.CreateButton("", Normal, Vector2.Zero).Name);
        Assert.Equal(Node.DefaultName, _kit.CreateLabel("", Game.COMMON_FONT, "x", 20, Color4.White, new Vector2(10, 10)).Name);
        Assert.Equal("Named", _kit.CreateImage("Named", Normal, Vector2.Zero).Name);
    }

    /// <summary>The two forms of CreateButton, given normal, pressed and disabled sprites (empty: none).</summary>
    public static TheoryData<bool, string, string> ButtonForms => new()
    {
        { true, "", "" }, { false, "", "" },
        { true, "", "disabled" }, { false, "", "disabled" },
        { true, "pressed", "" }, { false, "pressed", "" },
        { true, "pressed", "disabled" }, { false, "pressed", "disabled" },
    };

    [Theory]
    [MemberData(nameof(ButtonForms))]
    public void A_button_shows_its_states_by_tint_or_by_sprite(bool byName, string pressed, string disabled)
    {
        // By name the atlas gives bt_spin / bt_spin_on / bt_betmax for normal / pressed / disabled.
        Node node = byName
            ? _kit.CreateButton("B", "bt_spin", Vector2.Zero, null, pressed == "" ? "" : "bt_spin_on", disabled == "" ? "" : "bt_betmax")
            : _kit.CreateButton("B", Normal, Vector2.Zero, null, pressed == "" ? null : Pressed, disabled == "" ? null : Disabled);
        string normalName = byName ? "bt_spin" : "normal";
        string pressedName = byName ? "bt_spin_on" : "pressed";
        string disabledName = byName ? "bt_betmax" : "disabled";
        var button = node.GetComponent<Button>()!;
        var image = node.GetComponent<Image>()!;
        Assert.Same(image, button.TargetGraphic);
        Assert.Equal(ImageType.Sliced, image.Type);

        // One extra sprite is enough to turn the whole button to sprite swapping. A state without
        // a sprite of its own then shows the normal one, and the tint stays white when pressed or
        // disabled; with no extra sprite the tint alone marks the state.
        bool swap = pressed != "" || disabled != "";
        Assert.Equal(swap ? ButtonTransition.SpriteSwap : ButtonTransition.ColorTint, button.Transition);
        Assert.Equal(normalName, image.ActiveSprite?.Name);

        // Called straight on the button, since its node is in no scene whose pointer could press
        // it.
        button.OnPointerDown(default);
        Assert.Equal(pressed != "" ? pressedName : normalName, image.ActiveSprite?.Name);
        Assert.Equal(swap ? Color4.White : ColorBlock.Default.Pressed, image.Tint);
        button.OnPointerUp(default);
        Assert.Equal(normalName, image.ActiveSprite?.Name);

        button.Interactable = false;
        Assert.Equal(disabled != "" ? disabledName : normalName, image.ActiveSprite?.Name);
        Assert.Equal(swap ? Color4.White : ColorBlock.Default.Disabled, image.Tint);
        Assert.Null(button.SpriteState.Highlighted);
        Assert.Null(button.SpriteState.Selected);
    }

    [Fact]
    public void A_button_runs_its_callback_on_a_click_and_has_none_without_one()
    {
        int clicks = 0;
        var with = _kit.CreateButton("B", "bt_spin", Vector2.Zero, () => clicks++);
        var without = _kit.CreateButton("B", "bt_spin", Vector2.Zero);

        with.GetComponent<Button>()!.Click();
        without.GetComponent<Button>()!.Click();

        Assert.Equal(1, clicks);
        // Leaving the callback out adds no listener at all, and the click above on such a button
        // passes without effect.
        Assert.Equal(0, without.GetComponent<Button>()!.ListenerCount);
    }

    [Fact]
    public void A_label_takes_its_font_text_and_box()
    {
        var color = new Color4(1, 0, 0, 1);
        var node = _kit.CreateLabel("L", Game.COMMON_FONT, "Two\nlines <i>!</i>", 32, color, new Vector2(300, 120), 8, 1.5f);
        var label = node.GetComponent<Label>()!;

        Assert.Equal(Game.COMMON_FONT, label.Font?.Path);
        Assert.Equal("Two\nlines <i>!</i>", label.Text);
        // The size given becomes both the font size and the upper limit for best fit, so the text
        // may shrink to its box but not grow past 32.
        Assert.Equal((32, 32, true), (label.FontSize, label.MaxSize, label.BestFit));
        Assert.Equal((color, 8, 1.5f), (label.Color, label.Alignment, label.LineSpacing));
        Assert.Equal(new Vector2(300, 120), node.Size);
        Assert.False(label.RaycastTarget);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_font_size_of_zero_or_less_keeps_the_label_defaults(int size)
    {
        // Read from a fresh label instead of being written as numbers, so the test still holds if
        // the defaults change.
        var defaults = new Node().AddComponent<Label>();

        var label = _kit.CreateLabel("L", Game.COMMON_FONT, "x", size, Color4.White, new Vector2(10, 10)).GetComponent<Label>()!;

        Assert.Equal((defaults.FontSize, defaults.MaxSize), (label.FontSize, label.MaxSize));
        Assert.True(label.BestFit);
        Assert.Equal(4, label.Alignment);
    }

    [Fact]
    public void A_label_over_a_button_lets_its_touches_through_and_an_image_does_not()
    {
        var scene = new Scene();
        var root = scene.CreateRoot("View");
        int clicks = 0;
        var button = _kit.CreateButton("Button", Normal, Vector2.Zero, () => clicks++);
        button.SetParent(root);
        // At 400 by 400 the caption covers the whole 120 by 44 button, so the tap at (10, 5) falls
        // on both. The caption comes later under the same root and lies on top, and the tap
        // reaches the button only because a label is no raycast target.
        var label = _kit.CreateLabel("Caption", Game.COMMON_FONT, "Spin", 30, Color4.White, new Vector2(400, 400));
        label.SetParent(root);
        var point = new Vector2(10, 5);

        scene.Pointer.Tap(point);
        Assert.Equal(1, clicks);
        Assert.Same(button, scene.Pointer.HitTest(point));

        // Added last, the cover lies on top, and being an image it is a raycast target: it takes
        // the second tap, and the count of clicks stays at 1.
        var cover = _kit.CreateImage("Cover", Pressed, Vector2.Zero);
        cover.SetParent(root);
        scene.Pointer.Tap(point);

        Assert.Equal(1, clicks);
        Assert.Same(cover, scene.Pointer.HitTest(point));
    }
}

/// <summary>Each game has its own kit: nothing process-wide holds an atlas, so games side by side never draw each other's art.</summary>
public class KitPerGameTests
{
    [Fact]
    public void Two_games_side_by_side_each_draw_from_their_own_atlas()
    {
        var testArt = new ArtHarness().Game;
        var shipped = new GameHarness().Game;
        // Both atlases must exist before they are compared, since NotSame would also pass if just
        // one of them were null.
        Assert.NotNull(testArt.Kit.Atlas);
        Assert.NotNull(shipped.Kit.Atlas);
        Assert.NotSame(testArt.Kit.Atlas, shipped.Kit.Atlas);

        // The same name is asked of both games, and the checks below compare references, so a
        // sprite of the same name from the other game's atlas would not pass.
        var a = testArt.CreateImage("A", "bt_spin", System.Numerics.Vector2.Zero).GetComponent<Image>()!.Sprite;
        var b = shipped.CreateImage("B", "bt_spin", System.Numerics.Vector2.Zero).GetComponent<Image>()!.Sprite;
        Assert.Same(testArt.Kit.Atlas!.GetSprite("bt_spin"), a);
        Assert.Same(shipped.Kit.Atlas!.GetSprite("bt_spin"), b);
        // The scene hands out the very kit the game holds, so code that finds it as a service
        // draws from the same atlas.
        Assert.Same(testArt.Kit, testArt.Scene!.GetService<Views.WidgetKit>());
    }
}
