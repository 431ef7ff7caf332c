/*
 * Drives FocusNavigator with key names and pointer positions and checks which button is focused,
 * hovered or clicked. Each test builds its own Fixture, whose buttons all write their names to one
 * Clicks list, so the list shows both what was pressed and in what order. Tests about drawing call
 * Settle to run a frame and learn whether it asked for a redraw; OpenDialog covers the screen when
 * a test needs buttons to become unreachable.
 */
using System.Numerics;

namespace Quib.Engine.Tests;

/// <summary>
/// The navigator on a small screen of its own: a row of two buttons over a third, a switched-off one,
/// and a dialog with a backdrop that hides them all from touches and so from the keyboard.
/// </summary>
public class FocusNavigatorTests
{
    private sealed class Fixture
    {
        public Fixture()
        {
            Host = Kit.Host();
            var view = Host.Scene.CreateRoot("View");
            Left = view.ButtonAt("Left", -100, 100, 80, 40, Clicks);
            Right = view.ButtonAt("Right", 100, 100, 80, 40, Clicks);
            Below = view.ButtonAt("Below", 0, -100, 80, 40, Clicks);
            Off = view.ButtonAt("Off", 0, -200, 80, 40, Clicks);
            // Keeps its place on the screen but cannot be pressed, so it must be missing from the
            // reading order and give no hover.
            Off.Interactable = false;
            Navigator = FocusNavigator.Install(Host.Scene);
            // Uses up the redraw caused by building the screen, so later calls report only what a
            // test itself changed.
            Settle();
        }

        public Headless.HeadlessHost Host { get; }
        public List<string> Clicks { get; } = new();
        public Button Left { get; }
        public Button Right { get; }
        public Button Below { get; }
        public Button Off { get; }
        public FocusNavigator Navigator { get; }

        /// <summary>
        /// Looked up by path at each use; the node is expected to exist once the navigator is
        /// installed, even while the frame is hidden.
        /// </summary>
        public Node Hover => Host.Scene.Find("Focus/Hover")!;

        /// <summary>Runs a frame and takes the redraw it asked for, so the next frame starts at rest.</summary>
        public bool Settle()
        {
            Host.Frames(1);
            return Host.Scene.TakeRedraw();
        }

        /// <summary>
        /// The backdrop, 2000 units each way around the centre, covers the buttons of the view, and
        /// Close is added after it so that it lies on top. A further call opens another dialog over
        /// the first.
        /// </summary>
        public Button OpenDialog(bool withCancel)
        {
            var dialog = Host.Scene.CreateRoot("Dialog");
            dialog.ImageAt("Backdrop", 0, 0, 2000, 2000);
            var close = dialog.ButtonAt("Close", 0, 0, 60, 60, Clicks);
            close.IsCancel = withCancel;
            return close;
        }
    }

    [Fact]
    public void Reading_order_is_rows_from_the_top_each_from_the_left_and_leaves_out_what_cannot_be_pressed()
    {
        var f = new Fixture();
        // Left and Right share the height 100 and come before Below at -100, since y grows
        // upwards.
        Assert.Equal(new[] { "Left", "Right", "Below" }, f.Navigator.Reachable().Select(b => b.Node.Name));

        var close = f.OpenDialog(withCancel: true);
        Assert.Equal(new[] { close }, f.Navigator.Reachable());
    }

    [Fact]
    public void Escape_clicks_the_reachable_cancel_button_and_nothing_when_there_is_none()
    {
        var f = new Fixture();
        Assert.False(f.Navigator.Handle(NavigationKey.Cancel));
        Assert.Empty(f.Clicks);

        f.OpenDialog(withCancel: false);
        // The dialog has a button, but it is not marked as cancel, so Escape reports the key as
        // unhandled and clicks nothing.
        Assert.False(f.Navigator.Handle("escape"));
        f.OpenDialog(withCancel: true);
        Assert.True(f.Navigator.Handle("escape"));
        Assert.Equal(new[] { "Close" }, f.Clicks);
    }

    [Fact]
    public void Space_presses_the_primary_button_only_while_it_can_be_reached()
    {
        var f = new Fixture();
        f.Navigator.Primary = f.Below;
        f.Navigator.Handle("space");
        Assert.Equal(new[] { "Below" }, f.Clicks);

        var close = f.OpenDialog(withCancel: true);
        f.Navigator.Handle("space");
        // Under the dialog: the first press only shows the focus, in the dialog.
        Assert.Same(close, f.Navigator.Focused);
        f.Navigator.Handle("space");
        // "Below" appears only once, from before the dialog opened: the covered primary button
        // gets neither press, and the second one clicks the focused Close.
        Assert.Equal(new[] { "Below", "Close" }, f.Clicks);
    }

    /// <summary>
    /// A minimal text receiver, needed here only to hold the keyboard.
    /// </summary>
    private sealed class Field : ITextReceiver
    {
        public string Typed = "";
        public void OnTextInput(char character) => Typed += character;
        public void OnTextKey(TextKey key) { }
    }

    [Fact]
    public void While_a_text_field_has_the_keyboard_the_space_bar_is_left_to_it()
    {
        var f = new Fixture();
        f.Navigator.Primary = f.Below;
        var field = new Field();
        f.Host.Scene.Text.Take(field);

        // False tells the caller that the navigator did not use the key, leaving it for the field.
        Assert.False(f.Navigator.Handle("space"));
        Assert.Empty(f.Clicks);
        // A controller's Start is no typing: it still presses the primary button.
        Assert.True(f.Navigator.Handle("start"));
        Assert.Equal(new[] { "Below" }, f.Clicks);

        // Once the field gives up the keyboard, the space bar presses the primary button again.
        f.Host.Scene.Text.Release(field);
        f.Navigator.Handle("space");
        Assert.Equal(new[] { "Below", "Below" }, f.Clicks);
    }

    [Theory]
    [InlineData("Left", "right", "Right")]
    [InlineData("Right", "left", "Left")]
    [InlineData("Left", "down", "Below")]
    [InlineData("Below", "up", "Left")]
    [InlineData("Right", "right", "Right")]
    [InlineData("Below", "down", "Below")]
    public void An_arrow_goes_to_the_nearest_button_that_way_and_stops_at_the_edge(string from, string key, string to)
    {
        var f = new Fixture();
        var start = new[] { f.Left, f.Right, f.Below }.Single(b => b.Node.Name == from);
        // Tab until the focus is on the starting button.
        while (f.Navigator.Focused != start) f.Navigator.Handle("tab");
        f.Navigator.Handle(key);
        // Below lies midway between Left and Right, so "up" is a tie that goes to Left. Where no
        // button lies in the arrow's direction, as to the right of Right, the focus stays put.
        Assert.Equal(to, f.Navigator.Focused?.Node.Name);
    }

    [Fact]
    public void The_hover_frame_follows_a_moving_pointer_and_a_still_one_asks_for_no_drawing()
    {
        var f = new Fixture();
        var over = f.Left.Node.WorldRect.Center;

        f.Navigator.PointerMoved(over);
        Assert.Same(f.Left, f.Navigator.Hovered);
        Assert.True(f.Hover.ActiveInHierarchy);
        Assert.True(f.Settle(), "the frame showing the hover is drawn");
        var edges = f.Hover.Children.Select(c => c.WorldRect).ToList();
        // The frame's pieces reach beyond the button on both sides, so it surrounds the button
        // rather than covering it.
        Assert.True(edges.Min(r => r.X) < f.Left.Node.WorldRect.X && edges.Max(r => r.XMax) > f.Left.Node.WorldRect.XMax);

        // The same place again, and frames with nothing moving: nothing to draw.
        f.Navigator.PointerMoved(over);
        Assert.False(f.Settle());
        Assert.False(f.Settle());
        f.Navigator.PointerMoved(over + new Vector2(3, 2));
        Assert.False(f.Settle(), "a move within the same button changes nothing drawn");

        // A button that cannot be pressed, and an empty place, are no hover.
        f.Navigator.PointerMoved(f.Off.Node.WorldRect.Center);
        Assert.Null(f.Navigator.Hovered);
        Assert.False(f.Hover.ActiveInHierarchy);
        // Hovers a button again first, so that the null below comes from PointerLeft and not from
        // the earlier move.
        f.Navigator.PointerMoved(f.Left.Node.WorldRect.Center);
        f.Navigator.PointerLeft();
        Assert.Null(f.Navigator.Hovered);
    }

    [Fact]
    public void A_dialog_opening_under_a_still_pointer_takes_the_hover_away_from_the_button_it_covers()
    {
        var f = new Fixture();
        f.Navigator.PointerMoved(f.Left.Node.WorldRect.Center);
        f.Settle();
        f.OpenDialog(withCancel: true);
        // No pointer event follows the dialog, so the navigator has to notice during this frame
        // that the button under the pointer is now covered.
        f.Settle();
        Assert.Null(f.Navigator.Hovered);
        Assert.False(f.Hover.ActiveInHierarchy);
    }
}
