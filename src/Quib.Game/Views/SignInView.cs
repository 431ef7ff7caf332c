using System.Numerics;
using Quib.Engine;
using Quib.Platform;

namespace Quib.Game.Views;

/// <summary>
/// The sign-in screen: the player types a name (the window's text input), Enter or "Sign in" sends it
/// to the online services, and the server's refusal is shown in its own words until another name is
/// tried. An <see cref="Overlay"/> named "OnlineSignIn".
/// </summary>
/// <remarks>
/// Lifecycle:
/// <list type="bullet">
/// <item>Made by <see cref="Open"/> under the pop-up root, in place of one already up; this component
/// lives on its backdrop and holds the text focus from its start until it goes.</item>
/// <item>Closes itself once the services are signed in; "Cancel", the close button or Escape click
/// through the host and end the sign-in. Closed any other way (another screen over it, the game
/// quitting) the sign-in ends as cancelled too. <see cref="Closed"/> runs once.</item>
/// <item>Per frame it only compares the services' version and the caret's phase, so an idle screen allocates nothing.</item>
/// </list>
/// </remarks>
internal sealed class SignInView : Component, ITextReceiver
{
    internal const string TITLE = "Choose your name";
    internal const string BODY = "Every player sees it on the leaderboards.";

    private IOnlineGameServices _services = null!;
    private IPopupHost _host = null!;
    private Overlay _overlay = null!;
    private TypedName _field = null!;
    private Label _status = null!;
    private int _seenVersion = -1;
    private bool _answered;

    internal Overlay Overlay => _overlay;

    internal bool IsOpen => _overlay.IsOpen;

    /// <summary>Runs once, when the screen has gone.</summary>
    internal event Action? Closed
    {
        add => _overlay.Closed += value;
        remove => _overlay.Closed -= value;
    }

    internal static SignInView Open(Node root, PopupLook look, IOnlineGameServices services, IPopupHost host)
    {
        const float width = 560, height = 520;
        float top = height / 2;
        var overlay = OnlineViewParts.OpenPanel(root, look, "OnlineSignIn", width, height);
        var popup = overlay.Popup;
        var parts = DialogParts.For(root, look.Font);
        var view = overlay.Node.AddComponent<SignInView>();
        view._services = services;
        view._host = host;
        view._overlay = overlay;
        parts.AddLabel(popup, "Title", TITLE, 40, DialogParts.COLOR_TITLE, new Vector2(480, 64), new Vector2(0, top - 62), DialogParts.COLOR_OUTLINE_SOFT);
        parts.AddLabel(popup, "Body", BODY, 26, look.Ivory, new Vector2(480, 44), new Vector2(0, top - 120), null);
        view._field = new TypedName(parts, look, popup, new Vector2(0, top - 205), "Type your name");
        view._status = parts.AddLabel(popup, "Status", "", 26, OnlineViewParts.COLOR_REFUSAL, new Vector2(480, 70), new Vector2(0, top - 290), null).GetComponent<Label>()!;
        parts.AddDialogButton(popup, "SignIn", "bt_blue_s", new Vector2(120, -top + 75), "SignInLabel", "Sign in", 32, new Vector2(200, 56), DialogParts.COLOR_OUTLINE_SOFT, view.Submit);
        parts.AddDialogButton(popup, "Cancel", "bt_gray_s", new Vector2(-120, -top + 75), "CancelLabel", "Cancel", 32, new Vector2(200, 56), DialogParts.COLOR_OUTLINE_SOFT, view.Cancel);
        // The close button's click is the cancel's own.
        var close = WidgetKit.Cancels(parts.Kit.CreateButton("Close", "bt_close", new Vector2(64, 64), view.Cancel));
        DialogParts.Place(close, popup, new Vector2(width / 2 - 60, top - 58));
        return view;
    }

    /// <summary>Takes the screen away; the sign-in ends as cancelled unless it was answered.</summary>
    internal void Close() => _overlay.Close();

    protected override void Start()
    {
        Scene!.Text.Take(this);
        _field.Show();
    }

    protected override void Update()
    {
        _field.Tick(Scene!.Time.TimeSinceStart);
        if (_services.Version == _seenVersion) return;
        _seenVersion = _services.Version;
        if (_services.IsAuthenticated && !_services.SignInBusy)
        {
            _answered = true;
            _overlay.Close();
            return;
        }
        _status.Text = _services.SignInBusy ? "Signing in…" : _services.SignInRefusal ?? (_services.ServerUnreachable ? OnlineViewParts.UNREACHABLE : "");
    }

    protected override void OnDestroy()
    {
        Scene?.Text.Release(this);
        if (!_answered && !_services.IsAuthenticated) _services.CancelSignIn();
    }

    public void OnTextInput(char character)
    {
        if (!_services.SignInBusy) _field.Type(character);
    }

    public void OnTextKey(TextKey key)
    {
        switch (key)
        {
            case TextKey.Backspace when !_services.SignInBusy:
                _field.Backspace();
                break;
            case TextKey.Enter:
                Submit();
                break;
            case TextKey.Escape:
                Cancel();
                break;
        }
    }

    private void Submit()
    {
        if (_services.SignInBusy) return;
        _host.PlayClick();
        var name = _field.Text;
        if (name.Length == 0)
        {
            _status.Text = "Type a name first.";
            return;
        }
        _services.SubmitName(name);
    }

    private void Cancel()
    {
        if (_answered) return;
        _answered = true;
        _host.PlayClick();
        _services.CancelSignIn();
        _overlay.Close();
    }
}
