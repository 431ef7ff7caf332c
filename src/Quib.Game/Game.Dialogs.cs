using System.Numerics;
using Quib.Engine;
using Quib.Game.Play;

namespace Quib.Game;

// The modal dialogs: an alert, a confirmation and the rate-the-game prompt.
public sealed partial class Game
{
    public static readonly Color4 COLOR_TITLE = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color4 COLOR_DIM = Views.Overlay.Dim;
    public static readonly Color4 COLOR_OUTLINE_SOFT = new(0f, 0f, 0f, 0.5f);

    public const string REVIEW_TITLE = "Enjoying Quib VIZEV?";
    public const string REVIEW_BODY = "Are your enjoying 'Quib VIZEV'?\nPlease rate 'Quib VIZEV' and leave your feedback!!";

    /// <summary>A message with one button; <paramref name="callback"/> runs when it is pressed, then the dialog goes.</summary>
    public void ShowAlert(string title, string body, string ok, Action? callback = null, string icon = "") => ShowDialog("Confirm", 360, dialog =>
    {
        var popup = dialog.Popup;
        AddLabel(popup, "Title", title, 40, COLOR_TITLE, new Vector2(540, 100), new Vector2(0, 120), null);
        AddLabel(popup, "Body", body, 35, COLOR_IVORY, new Vector2(420, 200), icon != "" ? new Vector2(0, -30) : new Vector2(0, 5), null);
        if (icon != "") AddIcon(popup, icon);
        AddDialogButton(popup, "Ok", "bt_blue_s", new Vector2(0, -120), "OkLabel", ok, 35, new Vector2(200, 100), Color4.Black, () =>
        {
            callback?.Invoke();
            dialog.Close();
        }, cancel: true);
    });

    /// <summary>A question with two buttons; <paramref name="callback"/> hears true for ok and false for cancel.</summary>
    public void ShowConfirm(string title, string body, string ok, string cancel, Action<bool>? callback, string icon = "") => ShowDialog("ConfirmBG", 360, dialog =>
    {
        var popup = dialog.Popup;
        AddLabel(popup, "Title", title, 40, COLOR_TITLE, new Vector2(520, 120), new Vector2(0, 120), COLOR_OUTLINE_SOFT);
        AddLabel(popup, "Body", body, 30, COLOR_IVORY, new Vector2(480, 200), icon != "" ? new Vector2(0, -35) : new Vector2(0, 10), null);
        if (icon != "") AddIcon(popup, icon);
        AddDialogButton(popup, "Ok", "bt_blue_s", new Vector2(120, -120), "OkLabel", ok, 32, new Vector2(240, 100), COLOR_OUTLINE_SOFT, () =>
        {
            PlaySound(buttonSound, 1, 0);
            callback?.Invoke(true);
            dialog.Close();
        });
        AddDialogButton(popup, "Cancel", "bt_gray_s", new Vector2(-120, -120), "CancelLabel", cancel, 32, new Vector2(240, 100), COLOR_OUTLINE_SOFT, () =>
        {
            PlaySound(buttonSound, 1, 0);
            callback?.Invoke(false);
            dialog.Close();
        }, cancel: true);
    });

    /// <summary>The prompt to rate the game, when <paramref name="show"/> is true.</summary>
    public void ShowReviewAlert(bool show)
    {
        if (!show) return;
        ShowDialog("Review", 400, dialog =>
        {
            var popup = dialog.Popup;
            AddLabel(popup, "Title", REVIEW_TITLE, 40, COLOR_TITLE, new Vector2(520, 120), new Vector2(0, 140), COLOR_OUTLINE_SOFT);
            AddLabel(popup, "Body", REVIEW_BODY, 32, COLOR_IVORY, new Vector2(480, 200), new Vector2(0, 30), null);
            foreach (var x in new[] { 100f, 50f, 0f, -50f, -100f })
            {
                var star = CreateImage("Star", "star", Vector2.Zero);
                star.SetParent(popup);
                star.LocalPosition = new Vector3(x, -60, 0);
            }
            AddDialogButton(popup, "Ok", "bt_green_s", new Vector2(120, -140), "OkLabel", "OK", 35, new Vector2(240, 100), COLOR_OUTLINE_SOFT, () =>
            {
                PlaySound(buttonSound, 1, 0);
                dialog.Close();
                isReview = true;
                SavedKeys.Review.Write(PrefStore, true);
                OpenUrl(REVIEW_URL);
            });
            AddDialogButton(popup, "Cancel", "bt_blue_s", new Vector2(-120, -140), "CancelLabel", "Later", 35, new Vector2(240, 100), COLOR_OUTLINE_SOFT, () =>
            {
                PlaySound(buttonSound, 1, 0);
                dialog.Close();
            }, cancel: true);
        });
    }

    /// <summary>Opens a link with the platform's opener (http and https only).</summary>
    public void OpenUrl(string url)
    {
        var opener = World.FindService<Quib.Platform.IUrlOpener>();
        if (opener == null)
        {
            World.Log.Warning("No link opener is available; not opening " + url);
            return;
        }
        opener.Open(url);
    }

    /// <summary>
    /// A dialog through the pop-ups' queue: when its turn comes, a dim full-screen backdrop that blocks
    /// touches with the popup panel at the popup centre, filled by <paramref name="fill"/>.
    /// </summary>
    private void ShowDialog(string name, float height, Action<Views.Overlay> fill, Func<bool>? stillWanted = null) => Modals.Show(() =>
    {
        // A question answered elsewhere while it waited its turn has nothing left to ask.
        if (stillWanted != null && !stillWanted()) return null;
        var dialog = Views.Overlay.Create(bannerView, name, WIN_SIZE, Views.Overlay.DimOver(bannerView), GetSprite("popup_empty"), new Vector2(540, height), PopupCenter);
        fill(dialog);
        return dialog;
    });

    private void AddLabel(Node parent, string name, string text, int size, Color4 color, Vector2 box, Vector2 position, Color4? outline)
    {
        var label = CreateLabel(name, COMMON_FONT, text, size, color, box, 4, 1);
        if (outline is { } o) AddOutline(label, o);
        label.SetParent(parent);
        label.LocalPosition = new Vector3(position, 0);
    }

    private void AddIcon(Node popup, string icon)
    {
        var image = CreateImage("Icon", icon, new Vector2(90, 90));
        image.SetParent(popup);
        image.LocalPosition = new Vector3(0, 50, 0);
    }

    private void AddDialogButton(Node popup, string name, string sprite, Vector2 position, string labelName, string text, int size, Vector2 box, Color4 outline, Action onClick, bool cancel = false)
    {
        var button = CreateButton(name, sprite, new Vector2(220, 60), onClick);
        if (cancel) Cancels(button);
        button.SetParent(popup);
        button.LocalPosition = new Vector3(position, 0);
        var label = CreateLabel(labelName, COMMON_FONT, text, size, Color4.White, box, 4, 1);
        AddOutline(label, outline);
        label.SetParent(button);
        label.LocalPosition = Vector3.Zero;
    }
}
