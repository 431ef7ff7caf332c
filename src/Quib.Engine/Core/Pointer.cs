using System.Numerics;

namespace Quib.Engine;

/// <summary>A pointer event in canvas units.</summary>
public readonly record struct PointerEvent(Vector2 Position, int PointerId);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>
/// Turns pointer downs and ups into handler calls. The touch target under a point is the last-drawn
/// active image (a button's image included) whose rectangle holds the point and which no clipping
/// mask above it hides there; labels are never targets. A down goes to the handlers of the first
/// node, from the target up its ancestors, that has any; a click is a down and an up whose targets
/// lead to the same clickable node.
/// </summary>
public sealed class PointerRouter
{
    private readonly Scene _scene;
    private readonly Dictionary<int, Node?> _pressed = new();
    private readonly List<Rect> _maskStack = new();
    private Node? _hit;
    private Vector2 _probe;

    internal PointerRouter(Scene scene) => _scene = scene;

    /// <summary>The node that would receive a touch at <paramref name="canvasPoint"/>, or null.</summary>
    public Node? HitTest(Vector2 canvasPoint)
    {
        _hit = null;
        _probe = canvasPoint;
        _maskStack.Clear();
        Visit(_scene.Root);
        return _hit;
    }

    private void Visit(Node n)
    {
        if (!n.ActiveSelf) return;
        Rect r = default;
        bool needRect = true;
        var g = n.GetComponent<Graphic>();
        if (g != null && g.Enabled && g.RaycastTarget)
        {
            r = n.WorldRect;
            needRect = false;
            // An image with no area (nothing to show yet) never catches a touch, even at its pivot.
            if (r.Width > 0 && r.Height > 0 && r.Contains(_probe) && InsideMasks()) _hit = n;
        }
        var mask = n.GetComponent<Mask>();
        bool pushed = false;
        if (mask != null && mask.Enabled)
        {
            if (needRect) r = n.WorldRect;
            _maskStack.Add(r);
            pushed = true;
        }
        for (int i = 0; i < n.ChildCount; i++) Visit(n.GetChild(i));
        if (pushed) _maskStack.RemoveAt(_maskStack.Count - 1);
    }

    private bool InsideMasks()
    {
        for (int i = 0; i < _maskStack.Count; i++)
            if (!_maskStack[i].Contains(_probe)) return false;
        return true;
    }

    public void Down(Vector2 canvasPoint, int pointerId = 0)
    {
        _scene.RequestRedraw();
        var target = HitTest(canvasPoint);
        var handlerNode = FindHandlerNode(target, typeof(IPointerDownHandler)) ?? FindHandlerNode(target, typeof(IPointerClickHandler));
        _pressed[pointerId] = handlerNode;
        if (handlerNode == null) return;
        Send(handlerNode, new PointerEvent(canvasPoint, pointerId), Kind.Down);
    }

    public void Up(Vector2 canvasPoint, int pointerId = 0)
    {
        _scene.RequestRedraw();
        if (!_pressed.Remove(pointerId, out var pressed) || pressed == null || pressed.IsDestroyed) return;
        var e = new PointerEvent(canvasPoint, pointerId);
        Send(pressed, e, Kind.Up);

        var target = HitTest(canvasPoint);
        var clickNode = FindHandlerNode(target, typeof(IPointerClickHandler));
        var pressedClick = FindHandlerNode(pressed, typeof(IPointerClickHandler));
        if (clickNode == null || clickNode != pressedClick || clickNode.IsDestroyed) return;
        Send(clickNode, e, Kind.Click);
    }

    private enum Kind { Down, Up, Click }

    // Snapshots of a node's components, kept for reuse: a handler may add or remove components, or
    // send another pointer event, while the snapshot is walked.
    private readonly Stack<List<Component>> _spare = new();

    /// <summary>Hands <paramref name="e"/> to the handlers of <paramref name="kind"/> on <paramref name="n"/>, as they were when it began.</summary>
    private void Send(Node n, PointerEvent e, Kind kind)
    {
        var snapshot = _spare.Count > 0 ? _spare.Pop() : new List<Component>(4);
        snapshot.AddRange(n.Components);
        try
        {
            foreach (var c in snapshot)
            {
                if (c.IsDestroyed || !c.Enabled) continue;
                try
                {
                    switch (kind)
                    {
                        case Kind.Down when c is IPointerDownHandler h: h.OnPointerDown(e); break;
                        case Kind.Up when c is IPointerUpHandler h: h.OnPointerUp(e); break;
                        case Kind.Click when c is IPointerClickHandler h: h.OnPointerClick(e); break;
                    }
                }
                catch (Exception ex)
                {
                    _scene.Log.Error($"{c.GetType().Name} on '{c.Node?.Name}' failed handling a touch: {ex.Message}");
                }
            }
        }
        finally
        {
            snapshot.Clear();
            _spare.Push(snapshot);
        }
    }

    /// <summary>A down and an up at the same point.</summary>
    public void Tap(Vector2 canvasPoint, int pointerId = 0)
    {
        Down(canvasPoint, pointerId);
        Up(canvasPoint, pointerId);
    }

    private static Node? FindHandlerNode(Node? from, Type handler)
    {
        for (var n = from; n != null; n = n.Parent)
            foreach (var c in n.Components)
                if (!c.IsDestroyed && c.Enabled && handler.IsInstanceOfType(c)) return n;
        return null;
    }
}
