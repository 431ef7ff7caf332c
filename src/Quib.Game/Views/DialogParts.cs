using System.Numerics;
using Quib.Engine;

namespace Quib.Game.Views;

/// <summary>
/// Where a pop-up is drawn and in what: the screen its backdrop covers, the popup centre of the
/// moment (it moves with the room kept for the banner, so it is read as each pop-up opens), the
/// game's text face and its two text colours.
/// </summary>
internal readonly record struct PopupLook(Vector2 ScreenSize, Vector2 Center, string Font, Color4 Ivory, Color4 Fade);

/// <summary>What every pop-up of the game asks of the game behind it: the click of its buttons (heard only while sound is on).</summary>
internal interface IPopupHost
{
    void PlayClick();
}

/// <summary>
/// The pieces every pop-up of the game is laid out from: a label in the game's face, the icon over a
/// dialog's body, a button with its caption, and the placing of a node on its parent. Made from the
/// kit of the game the pop-up opens in and its face; it keeps nothing of the nodes it makes, so one
/// serves a pop-up for as long as the pop-up is being built and may then be dropped.
/// </summary>
internal sealed class DialogParts
{
    /// <summary>The warm yellow of pop-up titles.</summary>
    internal static readonly Color4 COLOR_TITLE = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The half-black outline of titles and button captions.</summary>
    internal static readonly Color4 COLOR_OUTLINE_SOFT = new(0f, 0f, 0f, 0.5f);

    private readonly WidgetKit _kit;
    private readonly string _font;

    internal DialogParts(WidgetKit kit, string font)
    {
        _kit = kit;
        _font = font;
    }

    /// <summary>The parts for a pop-up under <paramref name="root"/>: the kit of the game whose scene it is, and <paramref name="font"/>.</summary>
    internal static DialogParts For(Node root, string font) => new(root.Scene?.FindService<WidgetKit>() ?? new WidgetKit(null, null), font);

    internal WidgetKit Kit => _kit;

    /// <summary>A label of <paramref name="text"/> in the game's face at <paramref name="position"/> on <paramref name="parent"/>, outlined when <paramref name="outline"/> is given.</summary>
    internal Node AddLabel(Node parent, string name, string text, int size, Color4 color, Vector2 box, Vector2 position, Color4? outline, int anchor = 4)
    {
        var label = _kit.CreateLabel(name, _font, text, size, color, box, anchor, 1);
        if (outline is { } o) WidgetKit.AddOutline(label, o);
        return Place(label, parent, position);
    }

    /// <summary>The 90-unit icon of <paramref name="icon"/> over a dialog's body.</summary>
    internal Node AddIcon(Node popup, string icon, float y = 50) =>
        Place(_kit.CreateImage("Icon", icon, new Vector2(90, 90)), popup, new Vector2(0, y));

    /// <summary>
    /// A 220 × 60 button of <paramref name="sprite"/> with its white caption outlined in
    /// <paramref name="outline"/>; a tap runs <paramref name="onClick"/>. The <paramref name="cancel"/>
    /// button is the one Escape presses.
    /// </summary>
    internal Node AddDialogButton(Node popup, string name, string sprite, Vector2 position, string labelName, string text, int size, Vector2 box, Color4 outline, Action onClick, bool cancel = false)
    {
        var button = _kit.CreateButton(name, sprite, new Vector2(220, 60), onClick);
        if (cancel) WidgetKit.Cancels(button);
        Place(button, popup, position);
        var label = _kit.CreateLabel(labelName, _font, text, size, Color4.White, box, 4, 1);
        WidgetKit.AddOutline(label, outline);
        Place(label, button, Vector2.Zero);
        return button;
    }

    internal static Node Place(Node node, Node parent, Vector2 position)
    {
        node.SetParent(parent);
        node.LocalPosition = new Vector3(position, 0);
        return node;
    }
}
