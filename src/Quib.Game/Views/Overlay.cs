using System.Numerics;
using Quib.Engine;

namespace Quib.Game.Views;

/// <summary>
/// One modal pop-up: a backdrop over the whole screen at the one dim level every pop-up shares,
/// which takes every tap so nothing beneath answers, the popup panel on it at the popup centre,
/// an optional close button in the panel's corner, and a <see cref="Closed"/> event.
/// </summary>
/// <remarks>
/// Lifecycle:
/// <list type="bullet">
/// <item>Made by <see cref="Create"/> from inside a <see cref="ModalQueue.Show"/> builder, when the
/// queue gives it its turn: the backdrop (this component's node) goes under the queue's root at
/// once, so the pop-up is on screen from the frame it is made in. The builder then fills the panel.</item>
/// <item>Up until <see cref="Close"/> (its buttons' actions call it) or until something destroys its
/// backdrop. Either way the nodes go, <see cref="Closed"/> runs exactly once as they go, and the
/// queue then shows the next pop-up that was waiting.</item>
/// <item>Nothing is kept after closing: listeners that captured the overlay may still call
/// <see cref="Close"/>, which then does nothing.</item>
/// </list>
/// </remarks>
public sealed class Overlay : Component
{
    /// <summary>The one shade a pop-up lays over the screen beneath it (and over the banner, see <see cref="ModalQueue"/>).</summary>
    public static readonly Color4 Dim = new(0f, 0f, 0f, 0.5f);

    private bool _closedRaised;

    /// <summary>
    /// The shade for a pop-up about to go under <paramref name="root"/>: <see cref="Dim"/>, or none when
    /// something there already dims the screen (a dialog over the info view), so the screen beneath
    /// is never darker than the one dim level. The backdrop still takes every tap either way.
    /// </summary>
    public static Color4 DimOver(Node root)
    {
        for (int i = 0; i < root.ChildCount; i++)
            if (!root.GetChild(i).IsDestroyed) return new Color4(0f, 0f, 0f, 0f);
        return Dim;
    }

    private WidgetKit _kit = new(null, null);

    /// <summary>The panel the content goes on; positions on it are from its centre.</summary>
    public Node Popup { get; private set; } = null!;

    /// <summary>Runs once, when the pop-up has gone.</summary>
    public event Action? Closed;

    public bool IsOpen => !IsDestroyed && !Node.IsDestroyed;

    /// <summary>
    /// A pop-up named <paramref name="name"/> under <paramref name="root"/>: its backdrop of
    /// <paramref name="screenSize"/> at the origin, dimmed by <paramref name="dim"/> (a pop-up laid
    /// over another one dims nothing more), and the panel of <paramref name="panelSprite"/> and
    /// <paramref name="panelSize"/> at <paramref name="center"/>.
    /// </summary>
    public static Overlay Create(Node root, string name, Vector2 screenSize, Color4 dim, Sprite? panelSprite, Vector2 panelSize, Vector2 center)
    {
        // The pop-up's widgets come from the kit of the game whose scene it opens in.
        var kit = root.Scene?.FindService<WidgetKit>() ?? new WidgetKit(null, null);
        var backdrop = kit.CreateImage(name, (Sprite?)null, screenSize, dim, (int)ImageType.Sliced);
        backdrop.SetParent(root);
        backdrop.LocalPosition = Vector3.Zero;
        var overlay = backdrop.AddComponent<Overlay>();
        overlay._kit = kit;
        var popup = kit.CreateImage("Popup", panelSprite, panelSize, Color4.White, (int)ImageType.Sliced);
        popup.SetParent(backdrop);
        popup.LocalPosition = new Vector3(center, 0);
        overlay.Popup = popup;
        return overlay;
    }

    /// <summary>Adds the close button in the panel's corner at <paramref name="position"/>; a tap runs <paramref name="onClose"/>.</summary>
    public Node AddClose(Sprite? sprite, Vector2 position, Action onClose)
    {
        var close = _kit.CreateButton("Close", sprite, sprite?.NativeSize ?? new Vector2(64, 64), onClose);
        close.SetParent(Popup);
        close.LocalPosition = new Vector3(position, 0);
        return close;
    }

    /// <summary>
    /// Puts <paramref name="node"/> on the backdrop beneath the panel, where it shows only once the
    /// panel has gone (a "LOADING.." line while an advertisement is on its way). The panel is moved
    /// back on top, so it is best done before the panel is filled.
    /// </summary>
    public void AddBehindPanel(Node node)
    {
        node.SetParent(Node);
        Popup.SetParent(null);
        Popup.SetParent(Node);
    }

    /// <summary>
    /// Gives the backdrop the one shade, or none when another pop-up beneath already lays it (see
    /// <see cref="ModalQueue"/>, which keeps the lowest pop-up shaded as pop-ups come and go). Either
    /// way the backdrop takes every tap. Touches the image only when the shade changes.
    /// </summary>
    internal void SetShaded(bool shaded)
    {
        var image = Node.GetComponent<Image>();
        if (image == null) return;
        var color = shaded ? Dim : new Color4(0f, 0f, 0f, 0f);
        if (image.Color != color) image.Color = color;
    }

    /// <summary>Takes the pop-up away; <see cref="Closed"/> runs once it has gone. A second call does nothing.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        Node.Destroy();
    }

    protected override void OnDestroy()
    {
        if (_closedRaised) return;
        _closedRaised = true;
        Closed?.Invoke();
        Closed = null;
    }
}
