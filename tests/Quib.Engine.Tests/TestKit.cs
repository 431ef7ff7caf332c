using System.Numerics;
using Quib.Engine.Headless;

namespace Quib.Engine.Tests;

/// <summary>A component that writes what happens to it into a shared journal and runs optional hooks.</summary>
internal sealed class Probe : Component, IFixedStep
{
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "?";
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnUpdate { get; set; }
    public Action<Probe>? OnFixed { get; set; }
    public int Updates { get; private set; }
    public int FixedSteps { get; private set; }
    public int Destroys { get; private set; }

    protected internal override void Start()
    {
        Journal.Add(Tag + ".start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        // Counted before the hook runs, so a hook that checks for Updates == 1 acts in the first
        // update.
        Updates++;
        Journal.Add(Tag + ".update");
        OnUpdate?.Invoke(this);
    }

    void IFixedStep.FixedUpdate()
    {
        FixedSteps++;
        Journal.Add(Tag + ".fixed");
        OnFixed?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        Destroys++;
        Journal.Add(Tag + ".destroy");
    }
}

/// <summary>Something a routine can wait for; the test says when it is done.</summary>
internal sealed class FakeRequest : IAsyncRequest
{
    public bool IsDone { get; set; }
}

internal static class Kit
{
    public static Probe AddProbe(this Node node, string tag, List<string> journal)
    {
        var p = node.AddComponent<Probe>();
        // Tag and journal are set after AddComponent has returned, so anything the probe wrote
        // during that call would go to its own default list under "?".
        p.Tag = tag;
        p.Journal = journal;
        return p;
    }

    public static Node Child(this Node parent, string name)
    {
        var n = new Node(name);
        n.SetParent(parent);
        return n;
    }

    /// <summary>An image node of the given size with its pivot at (x, y).</summary>
    public static Node ImageAt(this Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.Child(name);
        n.LocalPosition = new Vector3(x, y, 0);
        n.Size = new Vector2(w, h);
        n.AddComponent<Image>();
        return n;
    }

    /// <summary>A button node whose clicks are counted into <paramref name="clicks"/>.</summary>
    public static Button ButtonAt(this Node parent, string name, float x, float y, float w, float h, List<string> clicks)
    {
        var n = parent.ImageAt(name, x, y, w, h);
        var b = n.AddComponent<Button>();
        // Takes the image that ImageAt has just put on this node, so the image has to be there
        // before the button is wired.
        b.TargetGraphic = n.GetComponent<Image>();
        b.AddListener(() => clicks.Add(name));
        return b;
    }

    public static Sprite Sprite(string name, int x, int y, int w, int h, SpriteBorder border = default) =>
        new(name, new Texture("test.png", 256, 256), x, y, w, h, border);

    public static HeadlessHost Host(float fixedStep = 0.005f)
    {
        var host = new HeadlessHost(resourcesRoot: Path.GetTempPath());
        // Tests that count fixed steps depend on this value: at 0.005 s a frame of 1/60 s takes
        // three.
        host.Scene.Time.FixedDeltaTime = fixedStep;
        return host;
    }
}
