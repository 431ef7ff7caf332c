using Quib.Game.Play;
using Quib.Game.Views;

namespace Quib.Game;

// The modal dialogs (Views/DialogView) come up through the pop-ups' queue; the game answers what they ask of it.
public sealed partial class Game : IDialogHost
{
    /// <summary>A message with one button; <paramref name="callback"/> runs when it is pressed, then the dialog goes.</summary>
    public void ShowAlert(string title, string body, string ok, Action? callback = null, string icon = "") =>
        ShowDialog(() => DialogView.Alert(bannerView, PopupLook, title, body, ok, icon, callback));

    /// <summary>A question with two buttons; <paramref name="callback"/> hears true for ok and false for cancel.</summary>
    internal void ShowConfirm(string title, string body, string ok, string cancel, Action<bool>? callback, string icon = "") =>
        ShowDialog(() => DialogView.Confirm(bannerView, PopupLook, this, title, body, ok, cancel, icon, callback));

    /// <summary>The prompt to rate the game, when <paramref name="show"/> is true.</summary>
    internal void ShowReviewAlert(bool show)
    {
        if (show) ShowDialog(() => DialogView.Review(bannerView, PopupLook, this));
    }

    /// <summary>The click of every pop-up's buttons.</summary>
    void IPopupHost.PlayClick() => PlaySound(buttonSound, 1, 0);

    /// <summary>The flag is kept before the store page opens, whether or not anything answers the link.</summary>
    void IDialogHost.RateNow()
    {
        isReview = true;
        SavedKeys.Review.Write(PrefStore, true);
        OpenUrl(REVIEW_URL);
    }

    /// <summary>Opens a link with the platform's opener (http and https only).</summary>
    internal void OpenUrl(string url)
    {
        var opener = World.FindService<Quib.Platform.IUrlOpener>();
        if (opener == null)
        {
            World.Log.Warning("No link opener is available; not opening " + url);
            return;
        }
        opener.Open(url);
    }

    /// <summary>Where the game's pop-ups are drawn as one opens now: the screen, the popup centre, the face and the text colours.</summary>
    internal PopupLook PopupLook => new(WIN_SIZE, PopupCenter, COMMON_FONT, COLOR_IVORY, COLOR_FADE);

    private DialogParts? _parts;

    /// <summary>The pieces of the game's own pop-ups, from its kit and face.</summary>
    internal DialogParts Parts => _parts ??= new DialogParts(Kit, COMMON_FONT);

    /// <summary>
    /// A dialog through the pop-ups' queue, built by <paramref name="open"/> when its turn comes; a
    /// question answered elsewhere while it waited (<paramref name="stillWanted"/> false) is dropped.
    /// </summary>
    private void ShowDialog(Func<DialogView> open, Func<bool>? stillWanted = null) => Modals.Show(() =>
        stillWanted != null && !stillWanted() ? null : open().Overlay);
}
