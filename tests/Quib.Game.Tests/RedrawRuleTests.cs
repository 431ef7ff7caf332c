using System.Globalization;
using System.Text;
using Quib.Engine;

namespace Quib.Game.Tests;

/// <summary>
/// The window skips the frames in which the scene says nothing changed. These tests play the real
/// game frame by frame, write down everything a frame would draw, and check that every frame whose
/// picture differs from the one before asked for a redraw, and that a machine at rest stops asking.
/// </summary>
public class RedrawRuleTests
{
    private const string Spin = SpinScript.Buttons + "Spin";

    /// <summary>Everything the renderer would draw, in its order: active nodes, their rectangles and their widgets.</summary>
    private static string Picture(Scene scene)
    {
        var sb = new StringBuilder();
        void Visit(Node n)
        {
            if (!n.ActiveSelf) return;
            var r = n.WorldRect;
            sb.Append(CultureInfo.InvariantCulture, $"{n.Name} {r.X:0.###} {r.Y:0.###} {r.Width:0.###} {r.Height:0.###}");
            foreach (var c in n.GetComponents())
            {
                if (!c.Enabled) continue;
                switch (c)
                {
                    case Image i:
                        sb.Append(CultureInfo.InvariantCulture, $" img {i.ActiveSprite?.Name} {i.DrawColor} {i.Type} {i.FillAmount}");
                        break;
                    case Label l:
                        sb.Append(CultureInfo.InvariantCulture, $" txt '{l.Text}' {l.DrawColor} {l.FontSize} {l.Alignment} {l.BestFit}");
                        break;
                    case Mask m:
                        sb.Append(CultureInfo.InvariantCulture, $" mask {m.ShowMaskGraphic}");
                        break;
                    case Outline o:
                        sb.Append(CultureInfo.InvariantCulture, $" outline {o.EffectColor} {o.EffectDistance}");
                        break;
                }
            }
            sb.Append('\n');
            for (int i = 0; i < n.ChildCount; i++) Visit(n.GetChild(i));
        }
        Visit(scene.Root);
        return sb.ToString();
    }

    /// <summary>Runs <paramref name="frames"/> frames; fails on the first changed picture that did not ask for a redraw. Returns the frames that asked.</summary>
    private static int RunChecked(GameHarness h, int frames, ref string before, string phase)
    {
        int asked = 0;
        for (int f = 0; f < frames; f++)
        {
            h.Host.Frames(1);
            bool redraw = h.Scene.TakeRedraw();
            var now = Picture(h.Scene);
            if (now != before && !redraw)
                Assert.Fail($"{phase}, frame {f + 1}: the picture changed but no redraw was asked for");
            if (redraw) asked++;
            before = now;
        }
        return asked;
    }

    /// <summary>A win's cells pulse until the next spin, a few steps a second, so only a lost spin ends at rest.</summary>
    [Theory]
    [InlineData("triple cherry", new[] { 8, 8, 20 }, false)]
    [InlineData("losing spin", new[] { 1, 1, 1 }, true)]
    public void Every_frame_of_a_spin_that_changes_the_picture_is_drawn_and_a_lost_spin_ends_at_rest(string name, int[] stops, bool endsAtRest)
    {
        var h = new GameHarness().Start();
        h.Scene.TakeRedraw();
        var before = Picture(h.Scene);
        RunChecked(h, 30, ref before, name + " before the press");

        SpinScript.Queue(h, stops);
        h.Host.Press(Spin);
        int spinFrames = 0;
        while (h.Game.isSpinning && spinFrames < 3000)
        {
            RunChecked(h, 1, ref before, name);
            spinFrames++;
        }
        Assert.False(h.Game.isSpinning, $"{name}: the spin did not end");
        // The result's pop-up and flashes fade out; after a loss nothing moves and nothing is drawn.
        RunChecked(h, 300, ref before, name + " after the spin");
        int asked = RunChecked(h, 120, ref before, name + " two seconds later");
        // A win's pulse asks only at the animation steps: two seconds ask 2 x 12 times, not 120.
        if (endsAtRest) Assert.Equal(0, asked);
        else Assert.InRange(asked, 2 * FrameTime.AnimationSteps - 1, 2 * FrameTime.AnimationSteps + 1);
    }

    [Fact]
    public void The_sign_in_dialog_is_drawn_as_it_opens_and_closes()
    {
        var h = new GameHarness().Start();
        h.Scene.TakeRedraw();
        var before = Picture(h.Scene);
        h.Host.Press(SpinScript.Buttons + "Leaderboard");
        int opening = RunChecked(h, 60, ref before, "sign-in dialog");
        Assert.True(opening > 0, "opening the dialog drew nothing");
        RunChecked(h, 60, ref before, "sign-in dialog at rest");
    }

    /// <summary>
    /// A win's pulse counts its beat in whole animation steps: however long the win stays on the
    /// machine, every beat shows bit for bit the scales and colours of the first (so the window can
    /// put back the pictures it kept of them), up from the resting scale to full and back, twice a second.
    /// </summary>
    [Fact]
    public void A_win_pulse_shows_the_very_same_looks_on_every_beat_however_long_it_runs()
    {
        var h = new GameHarness().Start();
        SpinScript.Queue(h, new[] { 8, 8, 20 });
        h.Host.Press(Spin);
        for (int f = 0; f < 3000 && h.Game.isSpinning; f++) h.Host.Frames(1);
        var pulsing = h.Game.reelReels.SelectMany(r => r._items).Where(i => i.isRunningEffect).ToList();
        Assert.NotEmpty(pulsing);

        // Each frame's look of every pulsing cell, to the bit, for a second.
        List<string> Looks()
        {
            var looks = new List<string>();
            for (int f = 0; f < 60; f++)
            {
                h.Host.Frames(1);
                looks.Add(string.Join(" ", pulsing.Select(i =>
                    $"{BitConverter.SingleToInt32Bits(i.Node.LocalScale.X):x8}/{BitConverter.SingleToInt32Bits(i.cover!.Color.A):x8}")));
            }
            return looks;
        }
        var first = Looks();
        // A look holds for a step and the beat goes up and back down through four of them.
        var distinct = first.Distinct().ToList();
        Assert.Equal(4, distinct.Count);
        Assert.Contains(first, l => l.StartsWith($"{BitConverter.SingleToInt32Bits(Item.BASE_SCALE):x8}/", StringComparison.Ordinal));
        // Three minutes on (360 whole beats, the scene's clock far from its start), the very same looks in the same frames.
        h.Host.Frames(3 * 60 * 60);
        var later = Looks();
        Assert.Equal(first, later);
    }

    /// <summary>The free-credits view hides the machine: a win's pulse holds still under it (no redraw for it) and beats again once the view has gone.</summary>
    [Fact]
    public void A_win_pulse_holds_still_under_the_free_credits_view()
    {
        var h = new GameHarness().Start();
        SpinScript.Queue(h, new[] { 8, 8, 20 });
        h.Host.Press(Spin);
        for (int f = 0; f < 3000 && h.Game.isSpinning; f++) h.Host.Frames(1);
        h.Host.Frames(300);
        var pulsing = h.Game.reelReels.SelectMany(r => r._items).Where(i => i.isRunningEffect).ToList();
        Assert.NotEmpty(pulsing);

        string Looks() => string.Join(" ", pulsing.Select(i => $"{i.Node.LocalScale.X:0.0000}/{i.cover?.Color.A:0.000}"));
        var seen = new HashSet<string>();
        for (int f = 0; f < 60; f++)
        {
            h.Host.Frames(1);
            seen.Add(Looks());
        }
        // up and down through the same few steps, twice a second
        Assert.True(seen.Count >= 3, $"the cells did not pulse before the view opened ({seen.Count} looks)");

        h.Game.ShowFreeView();
        h.Host.Frames(1);
        var held = Looks();
        for (int f = 0; f < 90; f++)
        {
            h.Host.Frames(1);
            Assert.Equal(held, Looks());
        }
        Assert.All(pulsing, i => Assert.True(i.isRunningEffect));

        h.Host.Press("BannerView/BG/Popup/Close");
        h.Host.Frames(120);
        Assert.False(h.Game.isFreeView);
        seen.Clear();
        for (int f = 0; f < 60; f++)
        {
            h.Host.Frames(1);
            seen.Add(Looks());
        }
        Assert.True(seen.Count >= 3, $"the pulse did not come back once the view had gone ({seen.Count} looks)");
    }
}
