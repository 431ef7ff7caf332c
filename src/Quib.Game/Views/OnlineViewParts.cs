using System.Globalization;
using System.Numerics;
using Quib.Engine;

namespace Quib.Game.Views;

/// <summary>
/// What the online services' screens share: their panel (an <see cref="Overlay"/> with the game's
/// close button in its corner), their colours and texts, and how the boards write numbers.
/// </summary>
internal static class OnlineViewParts
{
    internal const string UNREACHABLE = "The game server cannot be reached.";
    internal const int NAME_MAX = 20;

    internal static readonly Color4 COLOR_REFUSAL = new(1f, 0.55f, 0.4f, 1f);
    internal static readonly Color4 COLOR_FIELD = new(0f, 0f, 0f, 0.35f);
    internal static readonly Color4 COLOR_OWN_ROW = new(1f, 0.92156863f, 0.015686275f, 0.22f);
    internal static readonly Color4 COLOR_LOCKED = new(0.62f, 0.62f, 0.66f, 1f);

    /// <summary>A number as the boards show it: 1,234.</summary>
    internal static string Grouped(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The player's place: "#1,234 of 56,789".</summary>
    internal static string RankText(long rank, long players) => "#" + Grouped(rank) + " of " + Grouped(players);

    /// <summary>
    /// The screen's pop-up named <paramref name="name"/> under <paramref name="root"/>, in place of one
    /// of the same name, with a panel of the given size at the popup centre. Over the boards (the
    /// account) or the info view (the boards, the achievements) the screen is dimmed already: one
    /// shade, never two.
    /// </summary>
    internal static Overlay OpenPanel(Node root, PopupLook look, string name, float width, float height)
    {
        root.Find(name)?.Destroy();
        var kit = root.Scene?.FindService<WidgetKit>() ?? new WidgetKit(null, null);
        return Overlay.Create(root, name, look.ScreenSize, Overlay.DimOver(root), kit.GetSprite("popup_empty"), new Vector2(width, height), look.Center);
    }

    /// <summary>The close button in the panel's top-right corner: a tap (or Escape) clicks, then runs <paramref name="onClose"/>.</summary>
    internal static Node AddClose(DialogParts parts, Overlay overlay, float width, float top, IPopupHost host, Action onClose)
    {
        var close = WidgetKit.Cancels(parts.Kit.CreateButton("Close", "bt_close", new Vector2(64, 64), () =>
        {
            host.PlayClick();
            onClose();
        }));
        return DialogParts.Place(close, overlay.Popup, new Vector2(width / 2 - 60, top - 58));
    }
}

/// <summary>
/// The typed-name field of the sign-in and account screens: a dark box with the characters typed so far,
/// a blinking caret and a hint while it is empty; at most <see cref="OnlineViewParts.NAME_MAX"/> characters.
/// </summary>
/// <remarks>Owned by the screen component that holds the text focus; it draws only when the text or the caret's phase changes.</remarks>
internal sealed class TypedName
{
    private readonly char[] _typed = new char[OnlineViewParts.NAME_MAX + 1];
    private readonly Label _name;
    private readonly Label _hint;
    private int _length;
    private bool _caretOn;

    internal TypedName(DialogParts parts, PopupLook look, Node parent, Vector2 position, string hint)
    {
        var field = parts.Kit.CreateImage("Field", "", new Vector2(460, 72), OnlineViewParts.COLOR_FIELD, (int)ImageType.Sliced);
        DialogParts.Place(field, parent, position);
        _hint = parts.AddLabel(field, "Hint", hint, 32, look.Fade, new Vector2(420, 60), Vector2.Zero, null, 3).GetComponent<Label>()!;
        _name = parts.AddLabel(field, "Name", "", 34, Color4.White, new Vector2(420, 60), Vector2.Zero, null, 3).GetComponent<Label>()!;
    }

    /// <summary>The name as typed, without the spaces around it.</summary>
    internal string Text => new string(_typed, 0, _length).Trim();

    /// <summary>Blinks the caret twice a second; call every frame.</summary>
    internal void Tick(double secondsSinceStart)
    {
        bool caret = ((int)(secondsSinceStart * 2) & 1) == 0;
        if (caret == _caretOn) return;
        _caretOn = caret;
        Show();
    }

    internal void Type(char character)
    {
        if (_length >= OnlineViewParts.NAME_MAX) return;
        _typed[_length++] = character;
        Show();
    }

    internal void Backspace()
    {
        if (_length == 0) return;
        _length--;
        // A character outside the first plane is two chars: both go.
        if (_length > 0 && char.IsLowSurrogate(_typed[_length]) && char.IsHighSurrogate(_typed[_length - 1])) _length--;
        Show();
    }

    internal void Clear()
    {
        _length = 0;
        Show();
    }

    internal void Show()
    {
        _typed[_length] = '|';
        _name.SetText(_typed.AsSpan(0, _caretOn ? _length + 1 : _length));
        _hint.Node.SetActive(_length == 0 && !_caretOn);
    }
}
