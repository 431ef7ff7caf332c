/*
 * Exercises how the pointer picks a target and turns a down and an up into button clicks. Each
 * board test builds its own Board, whose buttons append their names to the shared Clicks list, so
 * the list gives both which buttons fired and in what order. Input enters through the headless
 * host, either at canvas coordinates or by node path, and the asserts then read Clicks, HitTest or
 * the button's state. Because siblings overlap on purpose, the order in which Board creates its
 * nodes decides many results. The last test leaves the board aside and checks the pixel to canvas
 * conversion.
 */
using System.Numerics;

namespace Quib.Engine.Tests;

public class PointerTests
{
    /// <summary>
    /// Two overlapping buttons, A under B; a label over A; an image sibling over the right part of B;
    /// a masked panel whose second child lies outside the mask.
    /// </summary>
    private sealed class Board
    {
        public readonly Quib.Engine.Headless.HeadlessHost Host = Kit.Host();
        public readonly List<string> Clicks = new();
        public readonly Node View;

        public Board()
        {
            // Creation order is drawing order here: B must come after A to win the overlap at x
            // 30..50, and Cover after B to hide its right edge.
            View = Host.Scene.CreateRoot("View");
            View.ButtonAt("A", 0, 0, 100, 100, Clicks);             // x -50..50
            View.ButtonAt("B", 80, 0, 100, 100, Clicks);            // x 30..130
            var label = View.Child("Caption");
            label.Size = new Vector2(100, 100);
            label.AddComponent<Label>().Text = "SPIN";
            View.ImageAt("Cover", 120, 0, 20, 100);                  // x 110..130
            var panel = View.ImageAt("Panel", 0, 300, 100, 100);     // y 250..350
            panel.AddComponent<Mask>();
            panel.ButtonAt("Inside", 0, 0, 40, 40, Clicks);
            panel.ButtonAt("Outside", 200, 0, 40, 40, Clicks);       // world x 180..220, masked away
        }
    }

    [Theory]
    [InlineData(-40f, 0f, "A")]         // A alone, under the label
    [InlineData(40f, 0f, "B")]          // A and B overlap: the later sibling wins
    [InlineData(120f, 0f, null)]        // the plain image over B swallows the tap
    [InlineData(0f, 300f, "Inside")]
    [InlineData(200f, 300f, null)]      // the child outside its mask cannot be hit
    [InlineData(500f, 500f, null)]
    public void A_tap_reaches_the_last_drawn_target_under_it(float x, float y, string? clicked)
    {
        var b = new Board();
        b.Host.Tap(x, y);
        // A null name stands for a tap that reaches no button, so the whole list must be empty.
        // Comparing the full list also catches a second button firing on the same tap.
        Assert.Equal(clicked == null ? Array.Empty<string>() : new[] { clicked }, b.Clicks);
    }

    [Fact]
    public void A_dim_backdrop_blocks_everything_under_it_and_its_panel_still_works()
    {
        var b = new Board();
        // The backdrop is a second root made after View, so it is drawn over all of the board. Its
        // 640 by 1136 size covers every point tapped below.
        var backdrop = b.Host.Scene.CreateRoot("BannerView").ImageAt("Dim", 0, 0, 640, 1136);
        // Half transparency does not let taps through: the hit test at -40 still returns this
        // image.
        backdrop.GetComponent<Image>()!.Color = new Color4(0, 0, 0, 0.5f);
        var close = backdrop.ButtonAt("Close", 0, -200, 100, 60, b.Clicks);

        b.Host.Press("View/A");
        b.Host.Tap(40, 0);
        Assert.Empty(b.Clicks);
        Assert.Same(backdrop, b.Host.HitTest(-40, 0));

        b.Host.Press("BannerView/Dim/Close");
        Assert.Equal(new[] { "Close" }, b.Clicks);

        backdrop.Destroy();
        b.Host.Press("View/A");
        Assert.Equal(new[] { "Close", "A" }, b.Clicks);
        // Destroying the backdrop also takes its child button out of the scene, so the child's
        // node no longer has one.
        Assert.False(close.Node.Scene != null);
    }

    [Fact]
    public void A_label_over_a_button_never_takes_the_touch()
    {
        var b = new Board();
        var label = b.Host.Node("View/Caption").GetComponent<Label>()!;
        // Even with its raycast flag raised, the label drawn over A is passed over, and the hit
        // test returns A itself.
        label.RaycastTarget = true;
        Assert.Same(b.Host.Node("View/A"), b.Host.HitTest(-40, 0));
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_taps_and_still_covers_what_is_under_it()
    {
        var b = new Board();
        var top = b.Host.Node("View/B").GetComponent<Button>()!;
        top.Interactable = false;

        b.Host.Down("View/B");
        Assert.False(top.IsPressed);
        b.Host.Up("View/B");
        // The point x 40 lies in both A and B. B refuses the click but still takes the hit, so A
        // beneath it must stay silent too.
        b.Host.Tap(40, 0);

        Assert.Empty(b.Clicks);
        Assert.Equal(ColorBlock.Default.Disabled, top.TargetGraphic!.Tint);
        top.Interactable = true;
        b.Host.Tap(40, 0);
        Assert.Equal(new[] { "B" }, b.Clicks);
    }

    /// <summary>
    /// Only the first row clicks. In the others the up lands on another node, and neither the
    /// button pressed first nor the one released over may fire.
    /// </summary>
    [Theory]
    [InlineData("View/A", "View/A", "A")]
    [InlineData("View/A", "View/B", null)]
    [InlineData("View/B", "View/A", null)]
    [InlineData("View/A", "View/Panel", null)]
    public void A_click_needs_the_down_and_the_up_on_the_same_button(string down, string up, string? clicked)
    {
        var b = new Board();
        var a = b.Host.Node("View/A").GetComponent<Button>()!;
        b.Host.Down(down);
        Assert.Equal(down == "View/A", a.IsPressed);
        b.Host.Up(up);
        // The up clears the pressed state wherever it lands, so a press dragged off A does not
        // leave A stuck down.
        Assert.False(a.IsPressed);
        Assert.Equal(clicked == null ? Array.Empty<string>() : new[] { clicked }, b.Clicks);
    }

    [Fact]
    public void Pressing_tints_the_button_and_a_sprite_swap_shows_the_pressed_sprite()
    {
        var b = new Board();
        var a = b.Host.Node("View/A").GetComponent<Button>()!;
        b.Host.Down("View/A");
        Assert.Equal(ColorBlock.Default.Pressed, a.TargetGraphic!.Tint);
        b.Host.Up("View/A");
        Assert.Equal(Color4.White, a.TargetGraphic.Tint);

        var normal = Kit.Sprite("bt_spin", 0, 0, 10, 10);
        var pressed = Kit.Sprite("bt_spin_on", 10, 0, 10, 10);
        var bt = b.Host.Node("View/B").GetComponent<Button>()!;
        bt.TargetGraphic!.Sprite = normal;
        bt.Transition = ButtonTransition.SpriteSwap;
        // The second sprite state, the disabled one, is left null for the last assert, where the
        // button falls back to its normal sprite.
        bt.SpriteState = new SpriteState(pressed, null);
        b.Host.Down("View/B");
        Assert.Equal("bt_spin_on", b.Host.SpriteName("View/B"));
        b.Host.Up("View/B");
        Assert.Equal("bt_spin", b.Host.SpriteName("View/B"));
        bt.Interactable = false;
        // No disabled sprite: the normal one stays.
        Assert.Equal("bt_spin", b.Host.SpriteName("View/B"));
    }

    [Fact]
    public void A_zero_size_image_is_never_a_target()
    {
        var b = new Board();
        var a = b.Host.Node("View/A");
        // An overlay with nothing to show, drawn over the button's centre.
        a.ImageAt("Overlay", 0, 0, 0, 0);
        // Dot is a later sibling of A with no button above it. If a zero-size image could be hit,
        // it would swallow the tap at -30 and only one "A" would be recorded.
        b.View.ImageAt("Dot", -30, 0, 0, 0);
        b.Host.Tap(-30, 0);
        b.Host.Press("View/A");
        Assert.Equal(new[] { "A", "A" }, b.Clicks);

        var zeroButton = b.View.ButtonAt("Zero", 300, 300, 0, 0, b.Clicks);
        b.Host.Tap(300, 300);
        Assert.Equal(2, b.Clicks.Count);
        Assert.Null(b.Host.HitTest(300, 300));
        Assert.NotNull(zeroButton);
    }

    [Fact]
    public void Inactive_and_disabled_images_are_not_targets()
    {
        var b = new Board();
        b.Host.Node("View/B").SetActive(false);
        b.Host.Tap(40, 0);
        Assert.Equal(new[] { "A" }, b.Clicks);
        // Pressing an inactive node by path throws instead of doing nothing, so a test cannot pass
        // by pressing something that is not there to press.
        Assert.Throws<InvalidOperationException>(() => b.Host.Press("View/B"));

        // With Cover disabled, x 120 falls through to B, which spans 30..130. In the plain board
        // the same tap reaches nothing.
        b.Host.Node("View/Cover").GetComponent<Image>()!.Enabled = false;
        b.Host.Node("View/B").SetActive(true);
        b.Host.Tap(120, 0);
        Assert.Equal(new[] { "A", "B" }, b.Clicks);
    }

    [Fact]
    public void A_tap_on_a_child_image_goes_to_the_button_above_it()
    {
        var b = new Board();
        // Icon spans x -35..-5 inside A and has no button of its own, so the click has to climb
        // from the hit image to its parent's button.
        b.Host.Node("View/A").ImageAt("Icon", -20, 0, 30, 30);
        b.Host.Press("View/A/Icon");
        Assert.Equal(new[] { "A" }, b.Clicks);
    }

    [Fact]
    public void A_listener_that_destroys_its_button_ends_the_click_there()
    {
        var b = new Board();
        var a = b.Host.Node("View/A").GetComponent<Button>()!;
        // ButtonAt has already added the listener that records "A", so it runs first. This one
        // then destroys the node, and the listener after it must be skipped.
        a.AddListener(() => a.Node.Destroy());
        a.AddListener(() => b.Clicks.Add("after destroy"));
        b.Host.Press("View/A");
        Assert.Equal(new[] { "A" }, b.Clicks);
        Assert.Null(b.Host.TryNode("View/A"));
    }

    [Fact]
    public void Listeners_changed_during_a_click_take_effect_from_the_next_click()
    {
        var b = new Board();
        var a = b.Host.Node("View/A").GetComponent<Button>()!;
        a.AddListener(() =>
        {
            // On the first click Clicks holds just "A", so the count is 1 and the new listener is
            // registered. On later clicks the count is higher, which keeps it to one registration.
            if (b.Clicks.Count > 1) return;
            a.AddListener(() => b.Clicks.Add("added"));
        });
        a.AddListener(() => b.Clicks.Add("second"));
        b.Host.Press("View/A");
        Assert.Equal(new[] { "A", "second" }, b.Clicks);

        b.Host.Press("View/A");
        Assert.Equal(new[] { "A", "second", "A", "second", "added" }, b.Clicks);

        // Removing every listener in the middle of a click still lets that click finish.
        b.Clicks.Clear();
        a.RemoveAllListeners();
        // Unlike destroying the button, emptying its list does not cut the click short: "last"
        // still runs in the first press, and the second press finds no listener.
        a.AddListener(() => { b.Clicks.Add("first"); a.RemoveAllListeners(); });
        a.AddListener(() => b.Clicks.Add("last"));
        b.Host.Press("View/A");
        b.Host.Press("View/A");
        Assert.Equal(new[] { "first", "last" }, b.Clicks);
        Assert.Equal(0, a.ListenerCount);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_does_not_escape_the_pointer()
    {
        var b = new Board();
        b.Host.Node("View/A").GetComponent<Button>()!.AddListener(() => throw new InvalidOperationException("bad handler"));
        // Press must return normally here: the exception is caught on the way and its message goes
        // to the host's log, after "A" was recorded.
        b.Host.Press("View/A");
        Assert.Equal(new[] { "A" }, b.Clicks);
        Assert.Contains(b.Host.Log.Lines, l => l.Contains("bad handler", StringComparison.Ordinal));
    }

    [Fact]
    public void Screen_pixels_and_canvas_units_convert_both_ways()
    {
        var host = new Quib.Engine.Headless.HeadlessHost(ScreenInfo.Full(1280, 2272, 320), resourcesRoot: Path.GetTempPath());
        var c = host.Scene.PixelToCanvas(new Vector2(0, 0));
        // The canvas has its origin at the centre with y upwards, while pixels start at the top
        // left with y downwards. This screen has 2 pixels per unit, so pixel (0, 0) gives x = (0 -
        // 640) / 2 = -320 and y = (1136 - 0) / 2 = 568.
        Assert.Equal(new Vector2(-320, 568), c);
        Assert.Equal(new Vector2(640, 1136), host.Scene.CanvasToPixel(Vector2.Zero));
        Assert.Equal(new Vector2(1280, 2272), host.Scene.CanvasToPixel(new Vector2(320, -568)));
    }
}
