using System.Numerics;

namespace Quib.Engine;

/// <summary>
/// A named element of the scene graph: a parent, ordered children, a local position and scale,
/// a rectangle (size and pivot) and the components attached to it.
/// </summary>
/// <remarks>
/// A node made with <c>new Node()</c> belongs to no scene; it joins the scene when it is parented,
/// directly or through its ancestors, under the scene's root, and leaves it when it is detached.
/// Only nodes in a scene tick, draw and receive touches. Children draw after their parent and in
/// list order, so a later sibling draws over an earlier one.
/// </remarks>
public sealed class Node
{
    /// <summary>The name a node gets when it is made without one.</summary>
    public const string DefaultName = "New Node";

    private readonly List<Node> _children = new();
    internal readonly List<Component> Components = new();
    private bool _activeSelf = true;
    internal Scene? OwnerScene;

    public Node() : this(DefaultName) { }

    public Node(string name) => Name = name;

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    /// <summary>Position of the pivot relative to the parent's pivot, in canvas units.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            OwnerScene?.RequestRedraw();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            OwnerScene?.RequestRedraw();
        }
    }

    /// <summary>Width and height of the node's rectangle before scaling.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            OwnerScene?.RequestRedraw();
        }
    }

    /// <summary>Where the position sits inside the rectangle: (0, 0) lower-left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value) return;
            _pivot = value;
            OwnerScene?.RequestRedraw();
        }
    }

    // Every change of these asks the scene for a redraw (see Scene); so do activity, parent and components.
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private Vector2 _size;
    private Vector2 _pivot = new(0.5f, 0.5f);

    public bool IsDestroyed { get; private set; }

    /// <summary>The scene this node is part of, or null while it is detached.</summary>
    public Scene? Scene => OwnerScene;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Node? n = this; n != null; n = n.Parent)
                if (!n._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        OwnerScene?.RequestRedraw();
    }

    /// <summary>
    /// Makes this node the last child of <paramref name="parent"/> (or detaches it with null),
    /// keeping its local position and scale.
    /// </summary>
    public void SetParent(Node? parent)
    {
        ThrowIfDestroyed();
        if (parent == Parent) return;
        for (Node? p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        OwnerScene?.RequestRedraw();
        LeaveParent();
        Parent = parent;
        parent?._children.Add(this);
        var scene = parent?.OwnerScene;
        scene?.RequestRedraw();
        if (scene != OwnerScene) MoveToScene(scene);
    }

    internal void MoveToScene(Scene? scene)
    {
        var old = OwnerScene;
        OwnerScene = scene;
        foreach (var c in Components)
        {
            old?.Unregister(c);
            scene?.Register(c);
        }
        foreach (var child in _children) child.MoveToScene(scene);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        c.Awake();
        return c;
    }

    internal void Attach(Component c)
    {
        ThrowIfDestroyed();
        c.Node = this;
        Components.Add(c);
        OwnerScene?.RequestRedraw();
        OwnerScene?.Register(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public IReadOnlyList<Component> GetComponents() => Components;

    /// <summary>
    /// Finds a descendant by a path of names separated by '/', each step matching the first child
    /// of that name ("Button Box/Spin").
    /// </summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in current!._children)
                if (child.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first node named <paramref name="name"/> in this subtree, depth first, this node included.</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var child in _children)
        {
            var f = child.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The names from the root of this node's tree down to it, joined by '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>World position of the pivot in canvas units (the scene root is the canvas).</summary>
    public Vector2 WorldPosition
    {
        get
        {
            Vector2 pos = new(LocalPosition.X, LocalPosition.Y);
            for (Node? p = Parent; p != null; p = p.Parent)
                pos = new Vector2(p.LocalPosition.X, p.LocalPosition.Y) + pos * new Vector2(p.LocalScale.X, p.LocalScale.Y);
            return pos;
        }
    }

    public Vector2 WorldScale
    {
        get
        {
            Vector2 s = new(LocalScale.X, LocalScale.Y);
            for (Node? p = Parent; p != null; p = p.Parent)
                s *= new Vector2(p.LocalScale.X, p.LocalScale.Y);
            return s;
        }
    }

    /// <summary>The node's rectangle in canvas units, after the scales of it and its ancestors.</summary>
    public Rect WorldRect
    {
        get
        {
            var p = WorldPosition;
            var s = WorldScale;
            float w = Size.X * MathF.Abs(s.X), h = Size.Y * MathF.Abs(s.Y);
            return new Rect(p.X - Pivot.X * w, p.Y - Pivot.Y * h, w, h);
        }
    }

    /// <summary>
    /// Destroys this node at once: its subtree, their components (each gets its destroy hook),
    /// their routines and their listeners. The node leaves its parent.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        OwnerScene?.RequestRedraw();
        LeaveParent();
        Parent = null;
        DestroyTree();
    }

    private void DestroyTree()
    {
        IsDestroyed = true;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyTree();
        _children.Clear();
        for (int i = Components.Count - 1; i >= 0; i--) Components[i].DestroyNow();
        Components.Clear();
        OwnerScene = null;
    }

    /// <summary>Schedules the destruction of this node at the end of the current frame.</summary>
    public void DestroyAtEndOfFrame()
    {
        if (OwnerScene != null) OwnerScene.DestroyLater(this, 0);
        else Destroy();
    }

    /// <summary>
    /// Copies a template node: its subtree and every component on it. References between the copied
    /// components and nodes are redirected to their copies. The copy has no parent.
    /// </summary>
    public static Node Instantiate(Node template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        foreach (var pair in map)
            if (pair.Value is Component c) c.RemapReferences(map);
        // Awake runs once every reference has been redirected.
        foreach (var pair in map)
            if (pair.Value is Component c) c.Awake();
        return copy;
    }

    private static Node CopyTree(Node src, Dictionary<object, object> map)
    {
        var n = new Node(src.Name)
        {
            LocalPosition = src.LocalPosition,
            LocalScale = src.LocalScale,
            Size = src.Size,
            Pivot = src.Pivot,
            _activeSelf = src._activeSelf,
        };
        map[src] = n;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            n.Attach(cc);
            map[c] = cc;
        }
        foreach (var child in src._children)
        {
            var cc = CopyTree(child, map);
            cc.Parent = n;
            n._children.Add(cc);
        }
        return n;
    }

    /// <summary>Takes this node out of its parent's children, searching from the end: leaving costs what the later siblings cost, nothing for the last one.</summary>
    private void LeaveParent()
    {
        var siblings = Parent?._children;
        if (siblings == null) return;
        int i = siblings.LastIndexOf(this);
        if (i >= 0) siblings.RemoveAt(i);
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' has been destroyed");
    }

    public override string ToString() => Name;
}
