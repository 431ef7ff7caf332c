/*
 * Builds the alert, confirm and review dialogs straight onto the banner node of a started game,
 * presses their buttons through the headless host and checks what was reported. Scene supplies the
 * game, a recording host and the root node; Look supplies the size, centre, font and colours a
 * popup needs. Clicks, ratings and the callers' answers all land in the one Calls list, so a
 * single comparison covers both their number and their order.
 */
using Quib.Engine;
using Quib.Game.Views;

namespace Quib.Game.Tests;

/// <summary>
/// The dialogs on their own, over a host that only records: each button reaches its caller or the
/// host once, in the order the player hears and sees it, and the dialog goes with one closing.
/// </summary>
public class DialogViewHostTests
{
    private sealed class RecordingHost : IDialogHost
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Read at the moment RateNow runs, so the entry tells whether the dialog was still up by
        /// then. While it is null the entry is plain "rate".
        /// </summary>
        public Func<string>? Witness;
        public void PlayClick() => Calls.Add("click");
        public void RateNow() => Calls.Add("rate" + Witness?.Invoke());
    }

    private static (GameHarness H, RecordingHost Host, Node Root) Scene()
    {
        var h = new GameHarness().Start();
        return (h, new RecordingHost(), h.Game.bannerView);
    }

    private static PopupLook Look(GameHarness h) => new(h.Game.WIN_SIZE, h.Game.PopupCenter, Game.COMMON_FONT, Color4.White, Color4.White);

    public static TheoryData<string, string, string[]> Buttons => new()
    {
        // dialog, button pressed, what the caller and the host heard, in order
        { "alert", "Ok", new[] { "ok" } },
        { "alert-icon", "Ok", new[] { "ok" } },
        { "confirm", "Ok", new[] { "click", "answer True" } },
        { "confirm", "Cancel", new[] { "click", "answer False" } },
        { "review", "Ok", new[] { "click", "rate (gone)" } },
        { "review", "Cancel", new[] { "click" } },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_reaches_the_caller_or_host_once_and_the_dialog_goes_once(string kind, string button, string[] heard)
    {
        var (h, host, root) = Scene();
        var calls = host.Calls;
        var view = kind switch
        {
            "alert" => DialogView.Alert(root, Look(h), "T", "B", "OK", "", () => calls.Add("ok")),
            "alert-icon" => DialogView.Alert(root, Look(h), "T", "B", "OK", "icon_cherry", () => calls.Add("ok")),
            "confirm" => DialogView.Confirm(root, Look(h), host, "T", "B", "YES", "NO", "", yes => calls.Add("answer " + yes)),
            _ => DialogView.Review(root, Look(h), host),
        };
        // Set only now because it reads view. A review's Ok must then record "rate (gone)", which
        // proves the dialog closed before the host was asked to rate.
        host.Witness = () => view.IsOpen ? " (still up)" : " (gone)";
        int closed = 0;
        view.Closed += () => closed++;
        // The node name differs by kind (an alert's is Confirm, a confirm's is ConfirmBG), so it
        // is read from the dialog, and before the press that removes it.
        string name = view.Overlay.Node.Name;
        h.Host.Frames(1);

        h.Host.Press($"BannerView/{name}/Popup/{button}");
        // A second press finds nothing: the dialog has gone.
        Assert.Null(h.Scene.Find($"BannerView/{name}/Popup/{button}"));
        h.Host.Frames(1);

        Assert.Equal(heard, calls);
        Assert.Equal(1, closed);
        Assert.False(view.IsOpen);
        Assert.Equal(0, root.ChildCount);
    }

    [Fact]
    public void A_callback_left_out_still_closes_and_an_icon_moves_the_body_down()
    {
        var (h, host, root) = Scene();
        var plain = DialogView.Confirm(root, Look(h), host, "T", "B", "YES", "NO", "", null);
        // Without an icon the body sits at 10; with one, further down, it sits at -35, which is 45
        // units lower.
        Assert.Equal(10f, plain.Popup.Find("Body")!.LocalPosition.Y);
        h.Host.Press("BannerView/ConfirmBG/Popup/Ok");
        h.Host.Frames(1);
        Assert.False(plain.IsOpen);
        Assert.Equal(new[] { "click" }, host.Calls);

        var withIcon = DialogView.Confirm(root, Look(h), host, "T", "B", "YES", "NO", "icon_alarm", null);
        Assert.Equal(-35f, withIcon.Popup.Find("Body")!.LocalPosition.Y);
        Assert.Equal("icon_alarm", h.Host.SpriteName("BannerView/ConfirmBG/Popup/Icon"));
    }

    [Fact]
    public void Escape_presses_the_button_that_turns_down_and_closing_from_outside_raises_closed_once()
    {
        var (h, host, root) = Scene();
        var review = DialogView.Review(root, Look(h), host);
        Assert.True(review.Popup.Find("Cancel")!.GetComponent<Button>()!.IsCancel);
        Assert.False(review.Popup.Find("Ok")!.GetComponent<Button>()!.IsCancel);

        int closed = 0;
        review.Closed += () => closed++;
        review.Close();
        // Closing a dialog that is already closed must do nothing: the count below stays at 1.
        review.Close();
        h.Host.Frames(1);
        Assert.Equal(1, closed);
        // Closing from code is no button press, so neither a click nor a rating reaches the host.
        Assert.Empty(host.Calls);
    }

    [Fact]
    public void Over_another_screen_of_the_game_a_dialog_dims_nothing_more_but_still_takes_every_tap()
    {
        var (h, host, root) = Scene();
        var first = DialogView.Alert(root, Look(h), "T", "B", "OK", "", null);
        var second = DialogView.Confirm(root, Look(h), host, "T", "B", "YES", "NO", "", null);
        // The lower overlay carries the dim and the upper one has alpha 0, so two stacked dialogs
        // do not darken the screen twice.
        Assert.Equal(Overlay.Dim, first.Overlay.Node.GetComponent<Image>()!.Color);
        Assert.Equal(0f, second.Overlay.Node.GetComponent<Image>()!.Color.A);

        // The spin button lies beneath both dialogs, so a hit test at its centre shows which layer
        // takes the tap: the transparent upper one.
        var spin = h.Scene.Find(GameHarness.View + "/Button Box/Spin")!.WorldRect.Center;
        Assert.StartsWith("BannerView/ConfirmBG", h.Host.HitTest(spin.X, spin.Y)?.Path, StringComparison.Ordinal);
    }
}
