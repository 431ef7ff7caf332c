using System.Numerics;

namespace Quib.Engine.Headless;

/// <summary>
/// Runs a scene without a window, a GPU or speakers: frames pass only when the test says so, the
/// clocks are manual, the dice are scripted, and the audio device records what was played.
/// Text is measured with the <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(ScreenInfo? screen = null, DateTime? utcStart = null, int seed = 1, string? resourcesRoot = null)
    {
        Clock = new ManualClock(utcStart);
        Random = new ScriptedRandom(seed);
        Audio = new RecordingAudioDevice();
        Log = new MemoryLog();
        Scene = new Scene(new SceneOptions
        {
            Clock = Clock,
            Random = Random,
            Screen = screen ?? ScreenInfo.Full(640, 1136, 160),
            Audio = Audio,
            Log = Log,
            TextMeasurer = new ApproximateTextMeasurer(),
        });
        var scene = Scene;
        Audio.TimeSource = () => scene.Time.TimeSinceStart;
        Resources = new ResourceLoader(resourcesRoot ?? ResourceLoader.LocateRoot());
        Scene.AddService(Resources);
    }

    public Scene Scene { get; }
    public ManualClock Clock { get; }
    public ScriptedRandom Random { get; }
    public RecordingAudioDevice Audio { get; }
    public MemoryLog Log { get; }

    /// <summary>The loader of the resources folder (also a service of the scene).</summary>
    public ResourceLoader Resources { get; }

    /// <summary>Length of each frame run by <see cref="Frames"/> and <see cref="Seconds"/>.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Runs <paramref name="n"/> frames of <see cref="FrameTime"/>.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame(FrameTime);
    }

    /// <summary>Runs frames of <see cref="FrameTime"/> until <paramref name="seconds"/> of frame time have passed.</summary>
    public void Seconds(float seconds)
    {
        if (seconds <= 0) return;
        if (FrameTime <= 0) throw new InvalidOperationException("FrameTime must be positive to let seconds pass");
        // The small allowance keeps 0.5 s at 1/60 s a frame to 30 frames, not 31.
        int n = (int)Math.Ceiling(seconds / (double)FrameTime - 1e-4);
        Frames(n);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds; the wall clocks advance by the same amount.</summary>
    public void Frame(float dt)
    {
        if (dt > 0) Clock.Advance(TimeSpan.FromSeconds(dt));
        Scene.Frame(dt);
    }

    /// <summary>The node at <paramref name="path"/> (names from the scene root, separated by '/').</summary>
    public Node Node(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Node current = Scene.Root;
        string walked = "";
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            for (int i = 0; i < current.ChildCount; i++)
                if (current.GetChild(i).Name == part) { next = current.GetChild(i); break; }
            if (next == null)
            {
                var names = current.Children.Select(c => "\"" + c.Name + "\"");
                string where = walked.Length == 0 ? "the scene root" : "\"" + walked + "\"";
                throw new KeyNotFoundException(
                    $"No node \"{path}\": {where} has no child \"{part}\"; its children are [{string.Join(", ", names)}]");
            }
            walked = walked.Length == 0 ? part : walked + "/" + part;
            current = next;
        }
        return current;
    }

    public Node? TryNode(string path) => Scene.Find(path);

    /// <summary>A pointer down and up at the centre of the node, through hit testing.</summary>
    public void Press(string path)
    {
        var p = PressPoint(path);
        Scene.Pointer.Down(p);
        Scene.Pointer.Up(p);
    }

    public void Down(string path) => Scene.Pointer.Down(PressPoint(path));

    public void Up(string path) => Scene.Pointer.Up(PressPoint(path));

    /// <summary>A pointer down and up at a canvas point (origin at the centre, y up).</summary>
    public void Tap(float canvasX, float canvasY) => Scene.Pointer.Tap(new Vector2(canvasX, canvasY));

    /// <summary>The node a touch at the canvas point would reach first, or null.</summary>
    public Node? HitTest(float canvasX, float canvasY) => Scene.Pointer.HitTest(new Vector2(canvasX, canvasY));

    public string Text(string path) => Get<Label>(path).Text;

    public Vector2 Position(string path)
    {
        var p = Node(path).LocalPosition;
        return new Vector2(p.X, p.Y);
    }

    public string? SpriteName(string path) => Get<Image>(path).ActiveSprite?.Name;

    public Color4 Color(string path) => Get<Graphic>(path).Color;

    public bool Active(string path) => Node(path).ActiveInHierarchy;

    private T Get<T>(string path) where T : class =>
        Node(path).GetComponent<T>() ?? throw new InvalidOperationException($"Node \"{path}\" has no {typeof(T).Name}");

    private Vector2 PressPoint(string path)
    {
        var n = Node(path);
        if (!n.ActiveInHierarchy) throw new InvalidOperationException($"Node \"{path}\" is not active, so it cannot be pressed");
        return n.WorldRect.Center;
    }
}
