using System.Numerics;
using Quib.Engine;
using Quib.Platform;

namespace Quib.Game.Views;

/// <summary>What the account screen asks of the game behind it: the click, its questions, and the word that the account is gone.</summary>
internal interface IAccountHost : IPopupHost
{
    /// <summary>Lays the question over the screen; <paramref name="answered"/> runs once with the player's answer.</summary>
    void Ask(string question, string body, string confirm, string cancel, Action<bool> answered);

    /// <summary>The account was deleted on the server: the host says so (the screen is closing).</summary>
    void AccountDeleted(string notice);
}

/// <summary>
/// The account screen, opened from the boards: the player's name, a field to rename it (the server's
/// refusal shown in its words), signing out and deleting the account, each of the last two after a
/// question whose confirm and cancel buttons look different. An <see cref="Overlay"/> named "OnlineAccount".
/// </summary>
/// <remarks>
/// Lifecycle:
/// <list type="bullet">
/// <item>Made by <see cref="Open"/> under the pop-up root, over the boards; this component lives on
/// its backdrop and holds the text focus while no question is up (Enter renames, Escape closes, as the
/// close button does).</item>
/// <item>Once the player is signed out or the account is deleted, it closes itself (and the boards
/// under it close themselves); a deletion is told to the host. A deletion the server could not be
/// asked for leaves everything as it was and says it cannot be done now.</item>
/// <item>Per frame it only compares the services' version and the caret's phase, so an idle screen
/// allocates nothing. <see cref="Closed"/> runs once, however it goes.</item>
/// </list>
/// </remarks>
internal sealed class AccountView : Component, ITextReceiver
{
    internal const string TITLE = "Your account";
    internal const string SIGNOUT_QUESTION = "Sign out?";
    internal const string SIGNOUT_BODY = "This computer forgets your account. It stays on the boards, but signing in again makes a new one.";
    internal const string DELETE_QUESTION = "Delete your account?";
    internal const string DELETE_BODY = "Your name, scores and achievements are removed from the game server for good.";

    private IOnlineGameServices _services = null!;
    private IAccountHost _host = null!;
    private PopupLook _look;
    private Overlay _overlay = null!;
    private TypedName _field = null!;
    private Label _name = null!;
    private Label _status = null!;
    private int _seenVersion = -1;
    private bool _asking;
    // The last answer changed the name: its notice is good news, drawn as plain text, not as a refusal.
    private bool _goodNews;

    internal Overlay Overlay => _overlay;

    internal bool IsOpen => _overlay.IsOpen;

    /// <summary>Runs once, when the screen has gone.</summary>
    internal event Action? Closed
    {
        add => _overlay.Closed += value;
        remove => _overlay.Closed -= value;
    }

    internal static AccountView Open(Node root, PopupLook look, IOnlineGameServices services, IAccountHost host)
    {
        const float width = 560, height = 640;
        float top = height / 2;
        var overlay = OnlineViewParts.OpenPanel(root, look, "OnlineAccount", width, height);
        var popup = overlay.Popup;
        var parts = DialogParts.For(root, look.Font);
        var view = overlay.Node.AddComponent<AccountView>();
        view._services = services;
        view._host = host;
        view._look = look;
        view._overlay = overlay;
        parts.AddLabel(popup, "Title", TITLE, 40, DialogParts.COLOR_TITLE, new Vector2(480, 64), new Vector2(0, top - 62), DialogParts.COLOR_OUTLINE_SOFT);
        parts.AddLabel(popup, "Body", "You play as", 26, look.Ivory, new Vector2(480, 40), new Vector2(0, top - 115), null);
        view._name = parts.AddLabel(popup, "Name", services.PlayerName ?? "", 36, DialogParts.COLOR_TITLE, new Vector2(480, 50), new Vector2(0, top - 158), DialogParts.COLOR_OUTLINE_SOFT).GetComponent<Label>()!;
        view._field = new TypedName(parts, look, popup, new Vector2(0, top - 240), "Type a new name");
        parts.AddDialogButton(popup, "Rename", "bt_blue_s", new Vector2(0, top - 322), "RenameLabel", "Rename", 30, new Vector2(200, 56), DialogParts.COLOR_OUTLINE_SOFT, view.Rename);
        view._status = parts.AddLabel(popup, "Status", "", 24, OnlineViewParts.COLOR_REFUSAL, new Vector2(480, 70), new Vector2(0, top - 400), null).GetComponent<Label>()!;
        parts.AddDialogButton(popup, "SignOut", "bt_gray_s", new Vector2(-125, -top + 75), "SignOutLabel", "Sign out", 30, new Vector2(200, 56), DialogParts.COLOR_OUTLINE_SOFT, view.AskSignOut);
        parts.AddDialogButton(popup, "Delete", "bt_gray_s", new Vector2(125, -top + 75), "DeleteLabel", "Delete account", 26, new Vector2(200, 56), DialogParts.COLOR_OUTLINE_SOFT, view.AskDelete);
        OnlineViewParts.AddClose(parts, overlay, width, top, host, overlay.Close);
        return view;
    }

    /// <summary>Takes the screen away; a second call does nothing.</summary>
    internal void Close() => _overlay.Close();

    protected override void Start()
    {
        Scene!.Text.Take(this);
        _field.Show();
    }

    protected override void Update()
    {
        if (!_asking) _field.Tick(Scene!.Time.TimeSinceStart);
        if (_services.Version == _seenVersion) return;
        _seenVersion = _services.Version;
        if (!_services.IsAuthenticated)
        {
            if (_services.AccountNotice == OnlineGameServices.AccountDeleted) _host.AccountDeleted(OnlineGameServices.AccountDeleted);
            _overlay.Close();
            return;
        }
        string name = _services.PlayerName ?? "";
        if (name != _name.Text) _goodNews = true;
        _name.Text = name;
        _status.Text = _services.AccountBusy ? "Asking the game server…" : _services.AccountNotice ?? "";
        _status.Color = _services.AccountBusy || _goodNews ? _look.Ivory : OnlineViewParts.COLOR_REFUSAL;
    }

    protected override void OnDestroy() => Scene?.Text.Release(this);

    public void OnTextInput(char character)
    {
        if (!_services.AccountBusy) _field.Type(character);
    }

    public void OnTextKey(TextKey key)
    {
        switch (key)
        {
            case TextKey.Backspace when !_services.AccountBusy:
                _field.Backspace();
                break;
            case TextKey.Enter:
                Rename();
                break;
            case TextKey.Escape:
                _host.PlayClick();
                _overlay.Close();
                break;
        }
    }

    private void Rename()
    {
        if (_services.AccountBusy || _asking) return;
        _host.PlayClick();
        var name = _field.Text;
        if (name.Length == 0)
        {
            _status.Text = "Type a new name first.";
            return;
        }
        _goodNews = false;
        _services.Rename(name);
        _field.Clear();
    }

    private void AskSignOut() => Ask(SIGNOUT_QUESTION, SIGNOUT_BODY, "Sign out", "Stay", _services.SignOut);

    private void AskDelete() => Ask(DELETE_QUESTION, DELETE_BODY, "Delete", "Keep it", _services.DeleteAccount);

    /// <summary>Asks before doing it; the question takes Escape (its cancel button) while it is up.</summary>
    private void Ask(string question, string body, string confirm, string cancel, Action then)
    {
        if (_services.AccountBusy || _asking) return;
        _host.PlayClick();
        _asking = true;
        Scene!.Text.Release(this);
        _host.Ask(question, body, confirm, cancel, yes =>
        {
            _asking = false;
            if (IsDestroyed || Node.IsDestroyed) return;
            Scene!.Text.Take(this);
            if (!yes) return;
            _goodNews = false;
            then();
        });
    }
}
