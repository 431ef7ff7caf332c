using Xunit.Abstractions;

namespace Quib.Window.Tests;

/// <summary>The real game in a window: a spin seen in screenshots, its result on screen and in the store.</summary>
[Collection("window")]
public sealed class GameWindowTests
{
    private const string Panel = "GameView/GameView/Panel Box/Panel";
    private const string Backdrop = "GameView/GameView";

    // A pixel counts as changed when a channel moves by more than this; unchanged areas may differ by less.
    private const int Changed = 40;
    private const int Same = 8;

    private readonly XDisplay _display;
    private readonly ITestOutputHelper _out;

    public GameWindowTests(XDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    /// <summary>A canvas rectangle (x, y up from the bottom, width, height) as screenshot pixels [x0, x1) × [y0, y1).</summary>
    private static (int X0, int Y0, int X1, int Y1) Pixels(SceneTree tree, Picture shot, float x, float y, float w, float h)
    {
        var screen = tree.First(Backdrop);
        float k = shot.Width / screen.Width;
        int x0 = (int)MathF.Round((x - screen.X) * k), x1 = (int)MathF.Round((x + w - screen.X) * k);
        int y0 = (int)MathF.Round((screen.Y + screen.Height - (y + h)) * k), y1 = (int)MathF.Round((screen.Y + screen.Height - y) * k);
        return (Math.Clamp(x0, 0, shot.Width), Math.Clamp(y0, 0, shot.Height), Math.Clamp(x1, 0, shot.Width), Math.Clamp(y1, 0, shot.Height));
    }

    /// <summary>The largest channel difference over the area, and the share of its pixels that changed.</summary>
    private static (int Max, double ChangedShare) Compare(Picture a, Picture b, (int X0, int Y0, int X1, int Y1) r)
    {
        int max = 0, changed = 0, total = 0;
        for (int y = r.Y0; y < r.Y1; y++)
        {
            for (int x = r.X0; x < r.X1; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                max = Math.Max(max, d);
                if (d > Changed) changed++;
                total++;
            }
        }
        Assert.True(total > 0, $"empty area {r}");
        return (max, changed / (double)total);
    }

    /// <summary>The three reel windows, in reel order.</summary>
    private static List<DumpNode> Windows(SceneTree tree)
    {
        var windows = tree.All(Panel).ToList();
        Assert.Equal(3, windows.Count);
        return windows;
    }

    // The canvas areas just outside a window, where the reel's other cells pass while it spins: a
    // strip of machine art above it, and the box edge and captions below it (the counters further
    // down change with the bet).
    private static IEnumerable<(string Side, float X, float Y, float W, float H)> Surroundings(DumpNode w)
    {
        yield return ("above", w.X, w.Y + w.Height + 3, w.Width, 150);
        yield return ("below", w.X, w.Y - 45, w.Width, 42);
    }

    [Fact]
    public void Spinning_reels_move_inside_their_windows_and_their_masks_hide_every_cell_beyond()
    {
        var run = GameRuns.Losing(_display);
        var idle = new Picture(run.Result.PathOf("idle.png"));
        var spinning = new Picture(run.Result.PathOf("spinning.png"));
        var tree = new SceneTree(run.Result.PathOf("spinning.json"));
        Assert.Equal((640, 1136), (spinning.Width, spinning.Height));

        var windows = Windows(tree);
        for (int r = 0; r < 3; r++)
        {
            var w = windows[r];
            // Inside, clear of the window's chrome frame.
            var inside = Compare(idle, spinning, Pixels(tree, idle, w.X + 16, w.Y + 16, w.Width - 32, w.Height - 32));
            _out.WriteLine($"reel {r} window: {inside.ChangedShare:P1} of the pixels changed");
            Assert.True(inside.ChangedShare > 0.05, $"reel {r}: only {inside.ChangedShare:P1} of its window changed while spinning");

            // Symbol cells of the spinning reel that lie outside the window: the mask must hide them.
            var cells = tree.All($"{Panel}/Reel_{r}").Single().Children;
            foreach (var (side, x, y, width, height) in Surroundings(w))
            {
                var outside = Compare(idle, spinning, Pixels(tree, idle, x, y, width, height));
                int hidden = cells.Count(c => c.Sprite != "item_0" && c.Overlaps(x, y, width, height));
                _out.WriteLine($"reel {r} {side}: max difference {outside.Max}, {hidden} symbol cells there");
                Assert.True(outside.Max <= Same, $"reel {r}: {side} the window changed by {outside.Max} while spinning: the reel draws outside its mask");
            }
            int beyond = cells.Count(c => c.Sprite != "item_0" && Surroundings(w).Any(s => c.Overlaps(s.X, s.Y, s.W, s.H)));
            Assert.True(beyond > 0, $"reel {r}: no symbol cell lay just above or below the window, so the shot shows nothing about clipping");
        }
    }

    [Fact]
    public void Settled_reels_rest_on_whole_cells_with_the_saved_stops_on_the_payline()
    {
        var run = GameRuns.Losing(_display);
        var spinning = new Picture(run.Result.PathOf("spinning.png"));
        var settled = new Picture(run.Result.PathOf("settled.png"));
        var later = new Picture(run.Result.PathOf("settled-later.png"));
        var tree = new SceneTree(run.Result.PathOf("end.json"));
        var saved = run.ReadSaved().ReelIndexes;
        Assert.Equal(3, saved.Length);

        var windows = Windows(tree);
        for (int r = 0; r < 3; r++)
        {
            var w = windows[r];
            var area = Pixels(tree, settled, w.X + 16, w.Y + 16, w.Width - 32, w.Height - 32);
            var still = Compare(settled, later, area);
            var moved = Compare(spinning, settled, area);
            _out.WriteLine($"reel {r}: settled vs 0.25 s later max {still.Max}; {moved.ChangedShare:P1} changed since the spinning shot");
            Assert.True(still.Max <= Same, $"reel {r} still moves after settling (difference {still.Max})");
            Assert.True(moved.ChangedShare > 0.05, $"reel {r} looks the same as while spinning");

            var cells = tree.All($"{Panel}/Reel_{r}").Single().Children;
            Assert.All(cells, c => Assert.True(Math.Abs(c.LocalY / 80f - MathF.Round(c.LocalY / 80f)) < 1e-3, $"{c.Name} rests between cells at y {c.LocalY}"));
            var onLine = Assert.Single(cells, c => Math.Abs(c.LocalY) < 1e-3);
            Assert.Equal($"Reel_{r}_{saved[r]}", onLine.Name);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_balance_on_screen_after_a_spin_is_the_saved_credit(bool winning)
    {
        var run = winning ? GameRuns.Winning(_display) : GameRuns.Losing(_display);
        var tree = new SceneTree(run.Result.PathOf("end.json"));
        long balance = tree.Number(GameRun.CreditLabel), win = tree.Number(GameRun.WinLabel);
        var saved = run.ReadSaved();
        _out.WriteLine($"seed {(winning ? GameRuns.WinningSeed : GameRuns.LosingSeed)}: balance {balance}, win {win}; saved {saved}");
        Assert.Equal(winning, win > 0);
        Assert.Equal(saved.Credit, balance);
        // A first run starts from 300 credits with a bet of 2.
        Assert.Equal(300 - 2 + win, balance);
        Assert.Equal(win, saved.WinAll);
        Assert.Equal(1, saved.SpinCount);
    }

    [Fact]
    public void The_space_bar_spins_exactly_as_the_spin_button_does()
    {
        var byKey = GameRuns.SpaceBar(_display);
        var byButton = GameRuns.Losing(_display);
        var key = byKey.ReadSaved();
        var button = byButton.ReadSaved();
        _out.WriteLine($"space bar: {key}; button: {button}");
        Assert.Equal(1, key.SpinCount);
        // The same seed, so the same stops and the same result.
        Assert.Equal(button, key);
        Assert.Equal(key.Credit, new SceneTree(byKey.Result.PathOf("end.json")).Number(GameRun.CreditLabel));
    }
}
