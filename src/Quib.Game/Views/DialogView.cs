using System.Numerics;
using Quib.Engine;

namespace Quib.Game.Views;

/// <summary>What the game's dialogs ask of the game behind them: the click of their buttons and the rating the player agreed to.</summary>
/// <remarks>The click (<see cref="IPopupHost.PlayClick"/>) is heard on a question's buttons; an alert's one button is silent.</remarks>
internal interface IDialogHost : IPopupHost
{
    /// <summary>"OK" on the rating prompt, once the prompt has gone: the host keeps the answer and opens the game's store page.</summary>
    void RateNow();
}

/// <summary>
/// One of the game's modal dialogs: an alert (a message and one button), a confirmation (a question,
/// a yes and a no) or the prompt to rate the game; and the frame the reminders' question is built in.
/// Each is an <see cref="Overlay"/> over the whole screen with the "popup_empty" panel at the popup
/// centre, laid out from <see cref="DialogParts"/>.
/// </summary>
/// <remarks>
/// Lifecycle:
/// <list type="bullet">
/// <item>Made by <see cref="Alert"/>, <see cref="Confirm"/>, <see cref="Review"/> or <see cref="Open"/>
/// from inside a <see cref="ModalQueue.Show"/> builder, when its turn comes; it is complete in the
/// frame it is made in. A dialog over another screen of the game (the info view) dims nothing more.</item>
/// <item>A button tells its caller (the callback given) or the host, then the dialog closes; a
/// dialog has no other way out but Escape, which presses its cancel or single button.</item>
/// <item><see cref="Closed"/> runs once as it goes; the queue then shows the next pop-up.</item>
/// </list>
/// </remarks>
internal sealed class DialogView
{
    internal const string REVIEW_TITLE = "Enjoying Quib VIZEV?";
    internal const string REVIEW_BODY = "Are your enjoying 'Quib VIZEV'?\nPlease rate 'Quib VIZEV' and leave your feedback!!";

    private readonly Overlay _overlay;
    private readonly PopupLook _look;

    /// <summary>The pieces the dialog is laid out from.</summary>
    internal DialogParts Parts { get; }

    /// <summary>The overlay the pop-ups' queue watches.</summary>
    internal Overlay Overlay => _overlay;

    /// <summary>The panel; positions on it are from its centre.</summary>
    internal Node Popup => _overlay.Popup;

    internal bool IsOpen => _overlay.IsOpen;

    /// <summary>Runs once, when the dialog has gone.</summary>
    internal event Action? Closed
    {
        add => _overlay.Closed += value;
        remove => _overlay.Closed -= value;
    }

    private DialogView(Node root, PopupLook look, string name, float height)
    {
        _look = look;
        Parts = DialogParts.For(root, look.Font);
        _overlay = Overlay.Create(root, name, look.ScreenSize, Overlay.DimOver(root), Parts.Kit.GetSprite("popup_empty"), new Vector2(540, height), look.Center);
    }

    /// <summary>An empty dialog named <paramref name="name"/>, its panel <paramref name="height"/> units tall, for a caller to fill.</summary>
    internal static DialogView Open(Node root, PopupLook look, string name, float height) => new(root, look, name, height);

    /// <summary>"Confirm": a message with one button; <paramref name="onOk"/> runs when it is pressed, then the dialog goes. The button is silent.</summary>
    internal static DialogView Alert(Node root, PopupLook look, string title, string body, string ok, string icon, Action? onOk)
    {
        var dialog = new DialogView(root, look, "Confirm", 360);
        var (parts, popup) = (dialog.Parts, dialog.Popup);
        parts.AddLabel(popup, "Title", title, 40, DialogParts.COLOR_TITLE, new Vector2(540, 100), new Vector2(0, 120), null);
        parts.AddLabel(popup, "Body", body, 35, look.Ivory, new Vector2(420, 200), icon != "" ? new Vector2(0, -30) : new Vector2(0, 5), null);
        if (icon != "") parts.AddIcon(popup, icon);
        parts.AddDialogButton(popup, "Ok", "bt_blue_s", new Vector2(0, -120), "OkLabel", ok, 35, new Vector2(200, 100), Color4.Black, () =>
        {
            onOk?.Invoke();
            dialog.Close();
        }, cancel: true);
        return dialog;
    }

    /// <summary>"ConfirmBG": a question; <paramref name="answer"/> hears true for <paramref name="ok"/> and false for <paramref name="cancel"/>, after the click, and the dialog goes.</summary>
    internal static DialogView Confirm(Node root, PopupLook look, IDialogHost host, string title, string body, string ok, string cancel, string icon, Action<bool>? answer)
    {
        var dialog = new DialogView(root, look, "ConfirmBG", 360);
        var (parts, popup) = (dialog.Parts, dialog.Popup);
        parts.AddLabel(popup, "Title", title, 40, DialogParts.COLOR_TITLE, new Vector2(520, 120), new Vector2(0, 120), DialogParts.COLOR_OUTLINE_SOFT);
        parts.AddLabel(popup, "Body", body, 30, look.Ivory, new Vector2(480, 200), icon != "" ? new Vector2(0, -35) : new Vector2(0, 10), null);
        if (icon != "") parts.AddIcon(popup, icon);
        void Answer(bool yes)
        {
            host.PlayClick();
            answer?.Invoke(yes);
            dialog.Close();
        }
        parts.AddDialogButton(popup, "Ok", "bt_blue_s", new Vector2(120, -120), "OkLabel", ok, 32, new Vector2(240, 100), DialogParts.COLOR_OUTLINE_SOFT, () => Answer(true));
        parts.AddDialogButton(popup, "Cancel", "bt_gray_s", new Vector2(-120, -120), "CancelLabel", cancel, 32, new Vector2(240, 100), DialogParts.COLOR_OUTLINE_SOFT, () => Answer(false), cancel: true);
        return dialog;
    }

    /// <summary>"Review": the prompt to rate the game. "OK" clicks, goes and then tells the host to rate; "Later" clicks and goes.</summary>
    internal static DialogView Review(Node root, PopupLook look, IDialogHost host)
    {
        var dialog = new DialogView(root, look, "Review", 400);
        var (parts, popup) = (dialog.Parts, dialog.Popup);
        parts.AddLabel(popup, "Title", REVIEW_TITLE, 40, DialogParts.COLOR_TITLE, new Vector2(520, 120), new Vector2(0, 140), DialogParts.COLOR_OUTLINE_SOFT);
        parts.AddLabel(popup, "Body", REVIEW_BODY, 32, look.Ivory, new Vector2(480, 200), new Vector2(0, 30), null);
        foreach (var x in new[] { 100f, 50f, 0f, -50f, -100f })
            DialogParts.Place(parts.Kit.CreateImage("Star", "star", Vector2.Zero), popup, new Vector2(x, -60));
        parts.AddDialogButton(popup, "Ok", "bt_green_s", new Vector2(120, -140), "OkLabel", "OK", 35, new Vector2(240, 100), DialogParts.COLOR_OUTLINE_SOFT, () =>
        {
            host.PlayClick();
            dialog.Close();
            host.RateNow();
        });
        parts.AddDialogButton(popup, "Cancel", "bt_blue_s", new Vector2(-120, -140), "CancelLabel", "Later", 35, new Vector2(240, 100), DialogParts.COLOR_OUTLINE_SOFT, () =>
        {
            host.PlayClick();
            dialog.Close();
        }, cancel: true);
        return dialog;
    }

    /// <summary>The look the dialog was opened with, for a caller filling an empty one.</summary>
    internal PopupLook Look => _look;

    /// <summary>Takes the dialog away; a second call does nothing.</summary>
    internal void Close() => _overlay.Close();
}
