/*
 * Measures a frame of a synthetic scene put together in code, with no game objects in it. Setup
 * builds the node tree, attaches the nested component types that move or count, and runs warm-up
 * frames; it must come before either benchmark, since it fills the host and the collector
 * delegate. Both benchmarks advance the same host, so reel positions, timers and routines carry on
 * from one call to the next. FrameAndDrawList then walks the tree through Collect, which fills one
 * shared quad list or lays out labels.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quib.Engine;
using Quib.Engine.Headless;

namespace Quib.Bench;

/// <summary>
/// One frame of a 300-node scene in the headless host: three masked reels of 38 cells moved in the
/// fixed step, buttons, labels, a few per-frame components and a routine. The second benchmark also
/// walks the tree to build the draw list (quads and text layouts), as the window's renderer does.
/// The steady-state frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;
    /// <summary>
    /// Cleared and refilled on each draw-list pass; Clear keeps the capacity, so a list that has
    /// grown once needs no new array.
    /// </summary>
    private readonly List<Quad> _quads = new(1024);
    /// <summary>
    /// Holds Collect as a delegate made once in Setup; passing the method itself to Walk would
    /// create a new delegate on each call.
    /// </summary>
    private Action<Node> _collect = null!;
    private int _runs;

    /// <summary>Scrolls its children down and wraps them, like a reel that never stops.</summary>
    private sealed class Scroller : Component, IFixedStep
    {
        void IFixedStep.FixedUpdate()
        {
            // With the 0.005 s step set in Setup this is about 13.33 units, so a reel moves one
            // 80-unit cell in six steps.
            float dy = Scene!.Time.FixedDeltaTime * 2666.6667f;
            for (int i = 0; i < Node.ChildCount; i++)
            {
                var c = Node.GetChild(i);
                var p = c.LocalPosition;
                p.Y -= dy;
                // The jump is the length of the whole strip, 38 × 80 = 3040, so even spacing
                // survives the wrap: a cell reaching -248 goes to 2792.
                if (p.Y <= -240) p.Y += 38 * 80;
                c.LocalPosition = p;
            }
        }
    }

    /// <summary>Pulses its image's alpha every frame.</summary>
    private sealed class Pulse : Component
    {
        private Image? _image;

        protected override void Start() => _image = Node.GetComponent<Image>();

        protected override void Update()
        {
            if (_image == null) return;
            float x = 2f * Scene!.Time.Time;
            float r = x - 2f * MathF.Floor(x / 2f);
            // A triangle wave with a period of one second: r runs from 0 up to 2, so alpha is 0 at
            // 0 s, 0.5 at 0.25 s, 1 at 0.5 s and 0.5 again at 0.75 s.
            _image.Color = _image.Color.WithAlpha(1f - MathF.Abs(MathF.Min(r, 2f) - 1f));
        }
    }

    /// <summary>A component with a routine that wakes every 0.1 s and one that waits frame by frame.</summary>
    private sealed class Ticker : Component
    {
        /// <summary>
        /// Both routines add to this one count.
        /// </summary>
        public int Count;

        protected override void Start()
        {
            StartRoutine(Every());
            StartRoutine(EveryFrame());
        }

        private IEnumerator<Wait> Every()
        {
            while (true)
            {
                Count++;
                yield return Wait.ForSeconds(0.1f);
            }
        }

        private IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                Count++;
                yield return Wait.NextFrame;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(resourcesRoot: Path.GetTempPath());
        var scene = _host.Scene;
        scene.Time.FixedDeltaTime = 0.005f;
        var texture = new Texture("bench.png", 1024, 1024);
        var cell = new Sprite("item_0", texture, 0, 0, 80, 80);
        var panel = new Sprite("panel", texture, 100, 0, 60, 60, new SpriteBorder(20, 20, 20, 20));
        var tile = new Sprite("tile", texture, 200, 0, 32, 32);

        int nodes = 0;
        // Counts each node it makes; the roots do not pass through here, so their callers raise
        // the count by hand.
        Node Make(Node parent, string name, float x, float y, float w, float h)
        {
            var n = new Node(name) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h) };
            n.SetParent(parent);
            nodes++;
            return n;
        }

        var bg = scene.CreateRoot("BG");
        nodes++;
        var back = Make(bg, "Tiles", 0, 0, 640, 1136).AddComponent<Image>();
        back.Sprite = tile;
        back.Type = ImageType.Tiled;

        var game = scene.CreateRoot("GameView");
        nodes++;
        var machine = Make(game, "Machine", 0, 100, 600, 400);
        machine.AddComponent<Image>().Sprite = panel;
        machine.GetComponent<Image>()!.Type = ImageType.Sliced;
        for (int r = 0; r < 3; r++)
        {
            var window = Make(machine, "Reel Mask " + r, (r - 1) * 180, 0, 160, 240);
            window.AddComponent<Image>();
            window.AddComponent<Mask>();
            var reel = Make(window, "Reel_" + r, 0, 0, 160, 240);
            reel.AddComponent<Scroller>();
            for (int c = 0; c < 38; c++)
            {
                // Cells sit 80 apart from y = -80 (c = 0) to y = 2880 (c = 37), the spacing the
                // scroller's wrap relies on.
                var item = Make(reel, $"Reel_{r}_{c}", 0, (c - 1) * 80, 80, 80);
                item.LocalScale = new Vector3(0.95f, 0.95f, 0.95f);
                var img = item.AddComponent<Image>();
                img.Sprite = cell;
                img.Type = ImageType.Sliced;
            }
        }

        var measurer = scene.TextMeasurer;
        var buttons = Make(game, "Button Box", 0, -400, 600, 120);
        // Starts at 125 nodes (5 plus 3 × 40 for the reels) and adds two a turn, a button and its
        // caption, so it ends at 291.
        while (nodes < 290)
        {
            int i = nodes;
            var b = Make(buttons, "Button " + i, (i % 6) * 100 - 250, (i / 6 % 4) * 30, 90, 28);
            var img = b.AddComponent<Image>();
            img.Sprite = panel;
            img.Type = ImageType.Sliced;
            var button = b.AddComponent<Button>();
            button.TargetGraphic = img;
            button.AddListener(() => _runs++);
            if (i % 10 == 0) b.AddComponent<Pulse>();
            var caption = Make(b, "Text", 0, 0, 90, 28).AddComponent<Label>();
            caption.Text = i % 3 == 0 ? "MAX BET" : i % 3 == 1 ? "FREE CREDITS<i>!</i>" : "SPIN";
            caption.BestFit = true;
            caption.MaxSize = 24;
            caption.Alignment = 4;
            caption.GetLayout(measurer);
        }
        // Fills the remaining nine places one node at a time.
        while (nodes < 300)
        {
            var n = Make(game, "Counter " + nodes, 0, 500 - nodes, 200, 40);
            var l = n.AddComponent<Label>();
            l.Text = "1,234,567";
            l.FontSize = 30;
            n.AddComponent<Ticker>();
        }
        // Guards the scene size, so a changed layout cannot quietly alter what is measured.
        if (nodes != 300) throw new InvalidOperationException($"built {nodes} nodes");

        _collect = Collect;
        // Warm up: starts, first layouts, list capacities.
        for (int i = 0; i < 120; i++) FrameAndDrawList();
    }

    private void Collect(Node n)
    {
        var g = n.GetComponent<Graphic>();
        // Returning skips only this node's own drawing; the callback has no way to tell the walk
        // to stop.
        if (g == null || !g.Enabled) return;
        if (g is Image img && img.ActiveSprite is { } sprite)
        {
            var s = n.WorldScale;
            ImageGeometry.Build(sprite, img.Type, n.WorldRect, s.X, s.Y, img.FillAmount, _quads);
        }
        else if (g is Label label)
        {
            label.GetLayout(_host.Scene.TextMeasurer);
        }
    }

    /// <summary>Frame ticks, fixed steps and routines.</summary>
    [Benchmark]
    public void Frame() => _host.Frame(1f / 60f);

    /// <summary>A frame plus the walk that builds the draw list.</summary>
    [Benchmark]
    public int FrameAndDrawList()
    {
        _host.Frame(1f / 60f);
        _quads.Clear();
        _host.Scene.Walk(_collect);
        // Returning the count gives BenchmarkDotNet a result to consume, which keeps the work from
        // being optimised away.
        return _quads.Count;
    }
}
