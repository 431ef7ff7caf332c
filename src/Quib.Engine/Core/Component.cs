namespace Quib.Engine;

/// <summary>
/// Behaviour attached to a node. A component lives as long as its node.
/// </summary>
/// <remarks>
/// Lifecycle, in the order the scene calls it:
/// <list type="bullet">
/// <item><see cref="Awake"/> runs as soon as the component is added (or, for a copy made by
/// <see cref="Node.Instantiate"/>, once the whole copy exists).</item>
/// <item><see cref="Start"/> runs once, at the beginning of the first frame in which the component is
/// in the scene and its node is active, before any fixed step or frame tick of that frame.</item>
/// <item><see cref="IFixedStep.FixedUpdate"/> runs once per fixed step, for a component that implements
/// <see cref="IFixedStep"/>; <see cref="Update"/> once per frame, after the fixed steps. Both run
/// only while the node is active in the hierarchy and the component is enabled.</item>
/// <item><see cref="OnDestroy"/> runs when the component or its node is destroyed; its routines end then.</item>
/// </list>
/// Adds and removes during a tick: a component added during a tick is not ticked in that pass; it
/// starts at the beginning of the next frame. A component destroyed during a tick gets no further
/// calls, not even later in the same pass.
/// </remarks>
public abstract class Component
{
    internal bool Started;
    internal bool Registered;
    // In the scene's component list (an entry stays there until the end-of-frame compaction).
    internal bool Listed;
    // In the scene's list of components with a fixed step of their own (same rule as Listed).
    internal bool FixedListed;
    // Routines and delayed calls this component owns, so that destroying one that owns none
    // touches no routine of anybody else.
    internal int RoutinesOwned;
    internal int CallsOwned;

    public Node Node { get; internal set; } = null!;

    public Scene? Scene => Node?.OwnerScene;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RequestRedraw();
        }
    }

    private bool _enabled = true;

    public bool IsDestroyed { get; private set; }

    internal bool IsLive => !IsDestroyed && Enabled && Node.OwnerScene != null && Node.ActiveInHierarchy;

    protected internal virtual void Awake() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Starts a deferred routine owned by this component. The routine runs at once up to its first
    /// wait, then resumes from the frame loop after the frame ticks; it ends with the component.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> body)
    {
        var scene = Scene ?? throw new InvalidOperationException($"'{GetType().Name}' on '{Node?.Name}' is not in a scene");
        return scene.Routines.Start(this, body);
    }

    public void StopAllRoutines() => Scene?.Routines.StopOwnedBy(this);

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="seconds"/> of frame time, from the frame
    /// loop's resume pass, as a routine that waits once would; it ends with the component. Keep the
    /// delegate in a field to schedule without allocating.
    /// </summary>
    public void CallAfter(float seconds, Action action)
    {
        var scene = Scene ?? throw new InvalidOperationException($"'{GetType().Name}' on '{Node?.Name}' is not in a scene");
        scene.Routines.After(this, seconds, action);
    }

    /// <summary>Destroys this component alone; its node stays.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        Node.Components.Remove(this);
        DestroyNow();
    }

    /// <summary>Asks the scene to draw the next frame; drawn properties call it when they change.</summary>
    protected internal void RequestRedraw() => Node?.OwnerScene?.RequestRedraw();

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var scene = Node.OwnerScene;
        scene?.RequestRedraw();
        IsDestroyed = true;
        scene?.Routines.StopOwnedBy(this);
        OnDestroy();
        scene?.Unregister(this);
    }

    /// <summary>A member-wise copy used by <see cref="Node.Instantiate"/>.</summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.Started = false;
        c.Registered = false;
        c.Listed = false;
        c.FixedListed = false;
        c.RoutinesOwned = 0;
        c.CallsOwned = 0;
        c.Node = null!;
        c.OnCloned();
        return c;
    }

    /// <summary>Lets a copy give itself fresh collections instead of sharing the template's.</summary>
    protected virtual void OnCloned() { }

    /// <summary>
    /// Redirects references to nodes and components of the copied template to their copies.
    /// Use <see cref="Remap{T}"/> on each such field.
    /// </summary>
    protected internal virtual void RemapReferences(IReadOnlyDictionary<object, object> map) { }

    protected static T? Remap<T>(T? value, IReadOnlyDictionary<object, object> map) where T : class =>
        value != null && map.TryGetValue(value, out var copy) ? (T)copy : value;
}

/// <summary>
/// A component with a fixed step of its own: <see cref="FixedUpdate"/> runs once per fixed step of the
/// frame loop (see <see cref="Scene"/>), before the frame ticks. Only components that implement it are
/// in the fixed step's list, so the many that have none cost the fixed step nothing; the scene knows
/// them by their type, without looking into it at run time.
/// </summary>
public interface IFixedStep
{
    void FixedUpdate();
}
