using System.Collections.Concurrent;
using System.Numerics;

namespace Quib.Engine;

/// <summary>What a scene is given by its host.</summary>
public sealed class SceneOptions
{
    public IClock Clock { get; init; } = new SystemClock();
    public IRandom Random { get; init; } = new SeededRandom();
    public ScreenInfo Screen { get; init; } = ScreenInfo.Full(640, 1136, 160);
    public IAudioDevice Audio { get; init; } = new SilentAudioDevice();
    public ILog Log { get; init; } = new ConsoleLog();
    public ITextMeasurer TextMeasurer { get; init; } = new ApproximateTextMeasurer();
}

/// <summary>
/// The scene graph and its frame loop. One frame, run by <see cref="Frame"/>:
/// <list type="number">
/// <item>frame time advances (capped at <see cref="FrameTime.MaximumDeltaTime"/>);</item>
/// <item>components that joined the scene get their start;</item>
/// <item>fixed steps run, as many as the accumulated frame time allows (the remainder carries over);</item>
/// <item>every live component gets its frame tick;</item>
/// <item>deferred routines whose waits are met resume;</item>
/// <item>nodes whose destruction was deferred are destroyed;</item>
/// <item>end-of-frame hooks run (the preference store commits here).</item>
/// </list>
/// Pointer events are handled when the host reports them, between frames.
/// <para>
/// Redrawing: a window only needs to draw a frame when something it shows has changed, so the scene
/// keeps one flag, <see cref="RedrawNeeded"/>, that the host reads and clears with
/// <see cref="TakeRedraw"/> after each frame and skips the drawing (and the present) while it stays
/// clear. The desktop window then compares what the scene would draw with the picture it keeps and
/// draws again only the rectangles that differ, so a raised flag costs in proportion to what really
/// changed. The rule for what asks for a redraw, which every animation, view and overlay follows:
/// <list type="bullet">
/// <item>Nobody sets the flag by hand for the widgets: it is raised by every change that can alter
/// the picture, at the place of the change: a node's position, scale, size or pivot, its activity,
/// its parent, a component added, enabled, disabled or destroyed, a node destroyed; every drawn
/// property of an image, a label (text, font, size, alignment and the rest), a mask or an outline,
/// and a widget's colour or tint; a sound started or stopped; a pointer event; the screen, a pause
/// or resume report. The host adds what only it sees (input, a resize, exposure, fullscreen).</item>
/// <item>Setters raise it only when the value really changes, so code that writes the same value
/// every frame leaves a machine at rest at rest.</item>
/// <item>A routine's step and a delayed call ask for nothing by themselves: a step that changes
/// something shown raises the flag through what it changes, and one that only polls (waits for a
/// condition, a request, the next frame) costs the window nothing.</item>
/// <item>An animation changes what it shows only as often as the eye needs: a glow, a pulse or a
/// blink computes its value from <see cref="FrameTime.Stepped"/> time, which moves
/// <see cref="FrameTime.AnimationSteps"/> times a second, so it writes a new value (and asks for a
/// frame) only at those steps, and all such animations step in the same frames. Motion that must
/// be smooth (the reels, a sliding view) changes every frame and is drawn every frame, but only
/// its own rectangles.</item>
/// <item>Code that draws from state of its own outside these widgets calls <see cref="RequestRedraw"/>.</item>
/// </list>
/// A new scene starts with the flag raised, so its first frame is drawn.
/// </para>
/// </summary>
public sealed class Scene
{
    private readonly List<Component> _components = new();
    // The components that have a fixed step of their own, in the order of _components.
    private readonly List<Component> _fixedComponents = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<(Node Node, double At)> _destroyQueue = new();
    private readonly List<Action> _endOfFrame = new();

    // Work handed back to the main thread by workers, run at the start of the next frame.
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<Action<bool>> _pauseListeners = new();
    private double _accumulator;
    private bool _compactNeeded;
    private bool _redrawNeeded = true;

    public Scene(SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        Clock = options.Clock;
        Random = options.Random;
        Screen = options.Screen;
        Audio = options.Audio;
        Log = options.Log;
        TextMeasurer = options.TextMeasurer;
        Routines = new RoutineRunner(this);
        Pointer = new PointerRouter(this);
        Root = new Node("Scene") { OwnerScene = this };
    }

    /// <summary>The invisible root; the view roots of the game hang under it.</summary>
    public Node Root { get; }

    public FrameTime Time { get; } = new();
    public IClock Clock { get; }
    public IRandom Random { get; }
    public ScreenInfo Screen
    {
        get => _screen;
        set
        {
            _screen = value;
            _redrawNeeded = true;
        }
    }

    private ScreenInfo _screen = null!;
    public Camera Camera { get; } = new();
    public IAudioDevice Audio { get; }
    public ILog Log { get; }
    public ITextMeasurer TextMeasurer { get; set; }
    public RoutineRunner Routines { get; }
    public PointerRouter Pointer { get; }

    /// <summary>Typed text, handed to the field that has the focus.</summary>
    public TextInput Text { get; } = new();

    /// <summary>The window's counts of the frames it drew.</summary>
    public DrawStats Drawing { get; } = new();

    /// <summary>Objects the host hands to the game (platform services), found by type.</summary>
    public Dictionary<Type, object> Services { get; } = new();

    public T GetService<T>() where T : class =>
        Services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} was given to the scene");

    public T? FindService<T>() where T : class => Services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddService<T>(T service) where T : class => Services[typeof(T)] = service;

    /// <summary>True when something shown has changed since the host last called <see cref="TakeRedraw"/>.</summary>
    public bool RedrawNeeded => _redrawNeeded;

    /// <summary>Asks the host to draw the next frame (for drawn state the scene cannot see change).</summary>
    public void RequestRedraw() => _redrawNeeded = true;

    /// <summary>Whether the next frame must be drawn; clears the request. Called by the host once per frame, after the frame.</summary>
    public bool TakeRedraw()
    {
        bool needed = _redrawNeeded;
        _redrawNeeded = false;
        return needed;
    }

    /// <summary>Components in the fixed step's list (those with a fixed step of their own).</summary>
    internal int FixedStepCount => _fixedComponents.Count;

    /// <summary>Number of components registered in the scene (live or waiting to start).</summary>
    public int ComponentCount => _components.Count;

    /// <summary>A new node attached under the root.</summary>
    public Node CreateRoot(string name)
    {
        var n = new Node(name);
        n.SetParent(Root);
        return n;
    }

    /// <summary>Finds a node by a path of names from the root ("GameView/GameView/Button Box/Spin").</summary>
    public Node? Find(string path) => Root.Find(path);

    /// <summary>Runs when the current frame ends, every frame, in the order added.</summary>
    public void AddEndOfFrameHook(Action hook) => _endOfFrame.Add(hook);

    /// <summary>Listens for the host's pause (true) and resume (false) reports.</summary>
    public void AddPauseListener(Action<bool> listener) => _pauseListeners.Add(listener);

    public bool IsPaused { get; private set; }

    /// <summary>The host reports that the application went to the background (true) or came back (false).</summary>
    public void ReportPause(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        _redrawNeeded = true;
        for (int i = 0; i < _pauseListeners.Count; i++) _pauseListeners[i](paused);
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is IPauseHandler h && _components[i].IsLive) h.OnApplicationPause(paused);
    }

    internal void Register(Component c)
    {
        if (c.Registered || c.IsDestroyed) return;
        c.Registered = true;
        // A component that left the scene and came back in the same frame still has its entry.
        if (!c.Listed)
        {
            c.Listed = true;
            _components.Add(c);
        }
        if (!c.FixedListed && c is IFixedStep)
        {
            c.FixedListed = true;
            _fixedComponents.Add(c);
        }
        if (!c.Started) _pendingStart.Add(c);
    }

    internal void Unregister(Component c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _compactNeeded = true;
    }

    internal void DestroyLater(Node node, float delay) => _destroyQueue.Add((node, Time.TimeSinceStart + delay));

    /// <summary>Destroys <paramref name="node"/> after <paramref name="delay"/> seconds of frame time (0: at the end of this frame).</summary>
    public void Destroy(Node node, float delay = 0) => DestroyLater(node, delay);

    /// <summary>
    /// Hands <paramref name="action"/> to the main thread: it runs at the start of the next frame,
    /// before any component's tick, in the order posted. Safe from any thread; this is the one way
    /// work finished on a worker (a disk write, the desktop's answer) comes back to the game, so no
    /// service keeps a queue of its own. Posting nothing costs a frame nothing.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>
    /// Runs on the calling (main) thread everything posted so far, including what those actions post.
    /// The frame does it first; a service closing after the last frame does it to hear its last answers.
    /// </summary>
    public void RunPosted()
    {
        while (_posted.TryDequeue(out var action)) action();
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> seconds.</summary>
    public void Frame(float deltaSeconds)
    {
        float dt = MathF.Max(0f, MathF.Min(deltaSeconds, Time.MaximumDeltaTime));
        Time.FrameCount++;
        Time.DeltaTime = dt;
        Time.TimeSinceStart += dt;

        RunPosted();

        RunStarts();

        _accumulator += dt;
        double step = Time.FixedDeltaTime;
        int steps = 0;
        // The small tolerance keeps 3 × 0.005 s from counting as two steps and a remainder.
        while (step > 0 && _accumulator + 1e-9 >= step)
        {
            _accumulator -= step;
            steps++;
            Time.FixedStepsThisFrame = steps;
            Tick(fixedStep: true);
        }
        if (_accumulator < 0) _accumulator = 0;
        Time.FixedStepsThisFrame = steps;

        Tick(fixedStep: false);
        Routines.ResumeAll();
        RunDestroys();
        for (int i = 0; i < _endOfFrame.Count; i++) _endOfFrame[i]();
        Compact();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may add components; those wait for the next frame.
        int count = _pendingStart.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.Registered) continue;
            if (!c.IsLive) continue;
            c.Started = true;
            c.Start();
        }
        _pendingStart.RemoveAll(static c => c.Started || !c.Registered);
    }

    private void Tick(bool fixedStep)
    {
        var list = fixedStep ? _fixedComponents : _components;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.Registered || !c.IsLive) continue;
            try
            {
                if (fixedStep) ((IFixedStep)c).FixedUpdate();
                else c.Update();
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{c.Node?.Name}' failed in its {(fixedStep ? "fixed step" : "frame tick")}: {e.Message}");
            }
        }
    }

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Time.TimeSinceStart + 1e-5;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (node, at) = _destroyQueue[i];
            if (at <= now) node.Destroy();
        }
        _destroyQueue.RemoveAll(e => e.Node.IsDestroyed);
    }

    private void Compact()
    {
        if (!_compactNeeded) return;
        _compactNeeded = false;
        _components.RemoveAll(static c =>
        {
            if (c.Registered) return false;
            c.Listed = false;
            return true;
        });
        _fixedComponents.RemoveAll(static c =>
        {
            if (c.Registered) return false;
            c.FixedListed = false;
            return true;
        });
    }

    /// <summary>Walks the active nodes in drawing order.</summary>
    public void Walk(Action<Node> visit) => Walk(Root, visit);

    private static void Walk(Node n, Action<Node> visit)
    {
        if (!n.ActiveSelf) return;
        visit(n);
        for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i), visit);
    }

    /// <summary>Converts a point in screen pixels (origin top-left, y down) to canvas units.</summary>
    public Vector2 PixelToCanvas(Vector2 pixel)
    {
        float unitsPerPixel = Screen.Height > 0 ? Camera.OrthographicSize * 2f / Screen.Height : 1f;
        return new Vector2((pixel.X - Screen.Width * 0.5f) * unitsPerPixel, (Screen.Height * 0.5f - pixel.Y) * unitsPerPixel);
    }

    /// <summary>Converts a canvas point to screen pixels (origin top-left, y down).</summary>
    public Vector2 CanvasToPixel(Vector2 canvas)
    {
        float pixelsPerUnit = Camera.OrthographicSize > 0 ? Screen.Height / (Camera.OrthographicSize * 2f) : 1f;
        return new Vector2(canvas.X * pixelsPerUnit + Screen.Width * 0.5f, Screen.Height * 0.5f - canvas.Y * pixelsPerUnit);
    }
}

/// <summary>What the host's renderer reports of the frames it drew (nothing in a host without a window).</summary>
public sealed class DrawStats
{
    /// <summary>Frames drawn and presented; frames at rest are not drawn.</summary>
    public long FramesDrawn { get; set; }

    /// <summary>Draw calls the scene's last drawn frame took (the present's own not counted): one fill and the calls that touch it for each changed rectangle drawn, one for all those put back from kept pictures, one to keep new ones.</summary>
    public long DrawCalls { get; set; }

    /// <summary>Draw calls the last drawn frame would take drawn whole: how well its sprites batch.</summary>
    public long WholeFrameCalls { get; set; }

    /// <summary>Texture binds in the scene's last drawn frame.</summary>
    public long TextureBinds { get; set; }

    /// <summary>Sprites (images, glyphs) in the scene's last drawn frame.</summary>
    public long Sprites { get; set; }

    /// <summary>Target pixels the last drawn frame drew again (only its changed rectangles).</summary>
    public long PixelsDrawn { get; set; }

    /// <summary>Changed rectangles, over all frames drawn, copied back from a picture the renderer kept of them (drawn before with the very same sprites) instead of drawn.</summary>
    public long RegionsPutBack { get; set; }

    /// <summary>Frames drawn in part that were compared with a whole redraw (a checking window only).</summary>
    public long RedrawChecks { get; set; }

    /// <summary>Of those, frames whose pixels differed from the whole redraw.</summary>
    public long RedrawMismatches { get; set; }

    /// <summary>Frames put on the window in parts, without a swap of the whole window.</summary>
    public long PartialPresents { get; set; }

    /// <summary>Frames put on the window in parts whose window picture was compared with a whole present (a checking window only).</summary>
    public long WindowChecks { get; set; }

    /// <summary>Of those, frames whose window picture differed.</summary>
    public long WindowMismatches { get; set; }
}

/// <summary>A component that hears the application's pause and resume reports.</summary>
public interface IPauseHandler
{
    void OnApplicationPause(bool paused);
}
