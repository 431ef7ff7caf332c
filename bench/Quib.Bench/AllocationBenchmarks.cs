using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quib.Engine;
using Quib.Engine.Desktop;
using Quib.Engine.Desktop.Text;
using Quib.Engine.Headless;
using Quib.Game;
using Quib.Platform;

namespace Quib.Bench;

/// <summary>
/// The game as the window runs it, without the window: the real scene with a seeded generator, the
/// real text measurer (FontStashSharp faces, the seven-segment counters included) and, for the
/// sound, the real OpenAL device (OpenAL Soft's null output, see Program). Each frame also lays out
/// the labels the renderer would lay out again.
/// </summary>
internal sealed class WindowlessGame : IDisposable
{
    private readonly DesktopFonts _fonts = new();
    private readonly List<Label> _labels = new();

    /// <param name="services">Adds platform services to the scene before the game is built (the game finds them at its start).</param>
    /// <param name="prefs">The store the game saves in; a memory store when none is given.</param>
    public WindowlessGame(IAudioDevice? audio = null, Action<Scene>? services = null, IPrefStore? prefs = null)
    {
        var resources = new HeadlessHost().Resources;
        var loader = new ResourceLoader(resources.Root, new FontConfigResolver());
        Audio = audio ?? new SilentAudioDevice();
        Scene = new Scene(new SceneOptions
        {
            Clock = new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc)),
            Random = new SeededRandom(7),
            Screen = ScreenInfo.Full(640, 1136, 160),
            Audio = Audio,
            Log = new MemoryLog(),
        });
        Measurer = new FontStashTextMeasurer(_fonts, SceneRenderer.PixelsPerUnit(Scene));
        Scene.TextMeasurer = Measurer;
        prefs ??= new MemoryPrefStore();
        prefs.SetString("isSound", "True");
        services?.Invoke(Scene);
        Game = GameScene.Build(Scene, new GameContext { Prefs = prefs, Resources = loader, Clips = GameClips.Load(loader) });
        Frames(2);
    }

    public Scene Scene { get; }
    public Quib.Game.Game Game { get; }
    public IAudioDevice Audio { get; }
    public FontStashTextMeasurer Measurer { get; }

    /// <summary>One frame and the layouts of every active label, as the renderer asks for them.</summary>
    public void Frame()
    {
        Scene.Frame(1f / 60f);
        _labels.Clear();
        Collect(Scene.Root);
        foreach (var l in _labels) l.GetLayout(Measurer);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    private void Collect(Node n)
    {
        if (!n.ActiveSelf) return;
        var label = n.GetComponent<Label>();
        if (label != null && label.Enabled) _labels.Add(label);
        for (int i = 0; i < n.ChildCount; i++) Collect(n.GetChild(i));
    }

    public void Dispose()
    {
        _fonts.Dispose();
        (Audio as IDisposable)?.Dispose();
    }
}

/// <summary>A frame in which the balance counter steps (its text and layout change): 0 bytes.</summary>
[MemoryDiagnoser]
public class CounterStepBenchmarks
{
    private WindowlessGame _game = null!;
    private Number _counter = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new WindowlessGame();
        _counter = _game.Game.creditNumbers[0];
        // A long count up: every frame below is one step of 321 with a new text.
        _counter.SetNumberWithAnimation(long.MaxValue / 4, null);
        for (int i = 0; i < 200; i++) StepFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void StepFrame()
    {
        // The counter steps every sixth frame; this makes the next frame the stepping one.
        _counter.timer = 5;
        _game.Frame();
    }
}

/// <summary>
/// One animation step of the FREE button's glow (a bonus is ready): the five frames of a step at
/// 60 frames a second, one of which changes the glow and asks for a redraw. 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class GlowStepBenchmarks
{
    private WindowlessGame _game = null!;
    private Image _glow = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new WindowlessGame();
        var blink = _game.Game.freeCreditBlink ?? throw new InvalidOperationException("the machine has no FREE glow");
        _game.Game.isAdTimed = true;
        blink.ResumeBlick();
        _glow = blink._cover ?? throw new InvalidOperationException("the FREE glow has no overlay");
        for (int i = 0; i < 60; i++) Step();
        // Every step changes the glow (a whole number of seconds later it is back where it was).
        float before = _glow.Color.A;
        if (!Step() || _glow.Color.A == before) throw new InvalidOperationException("the FREE glow does not step");
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public bool Step()
    {
        bool asked = false;
        for (int i = 0; i < 60 / FrameTime.AnimationSteps; i++)
        {
            _game.Frame();
            asked |= _game.Scene.TakeRedraw();
        }
        return asked;
    }
}

/// <summary>
/// One animation step of a win left on the machine: the three payline cells pulse (scale and lit
/// overlay) until the next spin; the five frames of a step, one of which moves the pulse. 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class PulseStepBenchmarks
{
    private WindowlessGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new WindowlessGame();
        foreach (var reel in _game.Game.reelReels) reel.RunEffect(0);
        for (int i = 0; i < 60; i++) PulseStep();
        var cell = _game.Game.reelReels[0]._items[2].Node;
        float before = cell.LocalScale.X;
        if (!PulseStep() || cell.LocalScale.X == before) throw new InvalidOperationException("the win's cells do not pulse");
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public bool PulseStep()
    {
        bool asked = false;
        for (int i = 0; i < 60 / FrameTime.AnimationSteps; i++)
        {
            _game.Frame();
            asked |= _game.Scene.TakeRedraw();
        }
        return asked;
    }
}

/// <summary>
/// The frame of a press on SPIN: the bet is taken, the spin decided and saved, the counters change, the
/// reels start. The store keeps each saved value in a buffer of its own, so saving the balance, the stops,
/// the count and the pending win makes no string: 0 bytes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class SpinPressBenchmarks
{
    private protected WindowlessGame _game = null!;
    private System.Numerics.Vector2 _spin;

    /// <summary>The store the game saves in.</summary>
    private protected virtual IPrefStore OpenStore() => new MemoryPrefStore();

    /// <summary>Ends the frame as the window's loop does.</summary>
    private protected virtual void EndFrame() { }

    [GlobalSetup]
    public void Setup()
    {
        _game = new WindowlessGame(prefs: OpenStore());
        _spin = _game.Scene.Find("GameView/GameView/Button Box/Spin")!.WorldRect.Center;
        // Warm every path of a spin once or twice.
        for (int i = 0; i < 3; i++)
        {
            ToIdle();
            Press();
        }
    }

    [GlobalCleanup]
    public virtual void Cleanup() => _game.Dispose();

    /// <summary>Lets the last spin end and its pop-up go. The 300 credits a new player has last the fifty-odd presses of a run.</summary>
    [IterationSetup]
    public void ToIdle()
    {
        int guard = 0;
        while (_game.Game.isSpinning && guard++ < 5000) GameFrame();
        for (int i = 0; i < 150; i++) GameFrame();
    }

    [Benchmark]
    public void Press()
    {
        _game.Scene.Pointer.Down(_spin);
        _game.Scene.Pointer.Up(_spin);
        GameFrame();
    }

    /// <summary>The same press from the keyboard: Space, through the focus navigator.</summary>
    [Benchmark]
    public void SpaceKey()
    {
        _game.Scene.GetService<FocusNavigator>().Handle("space");
        GameFrame();
    }

    private void GameFrame()
    {
        _game.Frame();
        EndFrame();
    }
}

/// <summary>
/// The same presses saved by the real store in a fresh data folder, each frame ending with its commit as the
/// window's loop ends it. The main thread copies the values into one of the writer's two reusable buffers
/// and allocates nothing: 0 bytes. The figure counts every thread, and the writer thread's new file buffer (the whole
/// snapshot's size) is mostly made after the measured frame, so it can show as a few bytes on another run;
/// the main thread's 0 bytes for a warm press is checked on its own by the store's allocation test.
/// </summary>
public class SpinPressRealStoreBenchmarks : SpinPressBenchmarks
{
    private string _dir = "";
    private PrefStore? _store;

    private protected override IPrefStore OpenStore()
    {
        _dir = Path.Combine(Path.GetTempPath(), "quib-press-bench-" + Guid.NewGuid().ToString("N"));
        _store = PrefStore.Open(_dir, new MemoryLog());
        return _store;
    }

    private protected override void EndFrame() => _store!.CommitFrame();

    public override void Cleanup()
    {
        base.Cleanup();
        _store!.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}

/// <summary>
/// Frames with the pointer moving over the machine's buttons, from one to the next and within one:
/// the hover frame follows, and a move that stays on a button asks for nothing. 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class HoverFrameBenchmarks
{
    private WindowlessGame _game = null!;
    private FocusNavigator _navigator = null!;
    private System.Numerics.Vector2 _spin, _betMax;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _game = new WindowlessGame();
        _navigator = _game.Scene.GetService<FocusNavigator>();
        _spin = _game.Scene.Find("GameView/GameView/Button Box/Spin")!.WorldRect.Center;
        _betMax = _game.Scene.Find("GameView/GameView/Button Box/BetMax")!.WorldRect.Center;
        for (int i = 0; i < 100; i++) MoveFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void MoveFrame()
    {
        // Two moves within SPIN, then one to BET MAX and one back.
        var to = (_step++ & 3) switch { 0 => _spin, 1 => _spin + new System.Numerics.Vector2(3, 2), 2 => _betMax, _ => _spin };
        _navigator.PointerMoved(to);
        _game.Frame();
    }
}

/// <summary>A frame that starts a sound through OpenAL (a click, stopped again so its voice is free for the next): 0 bytes.</summary>
[MemoryDiagnoser]
public class SoundFrameBenchmarks
{
    private WindowlessGame _game = null!;
    private AudioSource _source = null!;
    private AudioClip _click = null!;

    [GlobalSetup]
    public void Setup()
    {
        var audio = OpenAlAudioDevice.Create(new MemoryLog());
        if (audio is not OpenAlAudioDevice) throw new InvalidOperationException("OpenAL did not open (is ALSOFT_DRIVERS=null reaching the benchmark?)");
        _game = new WindowlessGame(audio);
        _click = _game.Game.buttonSound ?? throw new InvalidOperationException("no click sound");
        _source = _game.Scene.CreateRoot("Speaker").AddComponent<AudioSource>();
        for (int i = 0; i < 100; i++) PlayFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void PlayFrame()
    {
        _source.PlayOneShot(_click);
        _game.Frame();
        _source.Stop();
    }
}
