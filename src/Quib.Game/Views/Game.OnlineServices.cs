using System.Globalization;
using System.Numerics;
using Quib.Engine;
using Quib.Platform;
using Quib.Game.Views;

namespace Quib.Game;

// The screens of the game-services server shared by every player: choosing a name, the total-wins
// boards and the achievements, drawn as the game's own popups over the machine.
public sealed partial class Game
{
    public const string ONLINE_SIGNIN_TITLE = "Choose your name";
    public const string ONLINE_SIGNIN_BODY = "Every player sees it on the leaderboards.";
    public const string ONLINE_UNREACHABLE = "The game server cannot be reached.";
    public const int ONLINE_NAME_MAX = 20;
    public const string ONLINE_ACCOUNT_TITLE = "Your account";
    public const string ONLINE_SIGNOUT_QUESTION = "Sign out?";
    public const string ONLINE_SIGNOUT_BODY = "This computer forgets your account. It stays on the boards, but signing in again makes a new one.";
    public const string ONLINE_DELETE_QUESTION = "Delete your account?";
    public const string ONLINE_DELETE_BODY = "Your name, scores and achievements are removed from the game server for good.";

    private static readonly Color4 COLOR_REFUSAL = new(1f, 0.55f, 0.4f, 1f);
    private static readonly Color4 COLOR_FIELD = new(0f, 0f, 0f, 0.35f);
    private static readonly Color4 COLOR_OWN_ROW = new(1f, 0.92156863f, 0.015686275f, 0.22f);
    private static readonly Color4 COLOR_LOCKED = new(0.62f, 0.62f, 0.66f, 1f);

    /// <summary>Gives the online services the game's screens, when the game plays against a server.</summary>
    private void InstallOnlineScreens()
    {
        if (World.FindService<IOnlineGameServices>() != null && World.FindService<IOnlineServicesScreens>() == null)
            World.AddService<IOnlineServicesScreens>(new OnlineScreens(this));
    }

    /// <summary>A number as the boards show it: 1,234.</summary>
    internal static string Grouped(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The player's place: "#1,234 of 56,789".</summary>
    internal static string RankText(long rank, long players) => "#" + Grouped(rank) + " of " + Grouped(players);

    private Node AddCloseButton(Node popup, Node backdrop, float width, float top)
    {
        var close = Cancels(CreateButton("Close", "bt_close", new Vector2(64, 64), () =>
        {
            PlaySound(buttonSound, 1, 0);
            backdrop.Destroy();
        }));
        close.SetParent(popup);
        close.LocalPosition = new Vector3(width / 2 - 60, top - 58, 0);
        return close;
    }

    /// <summary>
    /// The game's pop-up (an <see cref="Overlay"/>: full-screen backdrop at the one dim level taking
    /// every tap, closed once) with a panel of the given size at the popup centre, in place of one of the same name.
    /// </summary>
    private (Node Backdrop, Node Popup) CreatePanel(string name, float width, float height)
    {
        bannerView.Find(name)?.Destroy();
        // Over the boards (the account) or the info view (the boards, the achievements) the screen
        // is dimmed already: one shade, never two.
        var overlay = Overlay.Create(bannerView, name, WIN_SIZE, Overlay.DimOver(bannerView), GetSprite("popup_empty"), new Vector2(width, height), PopupCenter);
        return (overlay.Node, overlay.Popup);
    }

    /// <summary>The game's side of the online services: builds each screen when the services ask for it.</summary>
    private sealed class OnlineScreens(Game game) : IOnlineServicesScreens
    {
        public void ShowSignIn(IOnlineGameServices services) => NameEntry.Show(game, services);

        public void ShowLeaderboard(IOnlineGameServices services, string leaderboardId) => OnlineBoard.Show(game, services);

        public void ShowAchievements(IOnlineGameServices services) => OnlineAchievements.Show(game, services);

        public void ShowUnlocked(AchievementInfo achievement)
        {
            var toast = game.CreateImage("AchievementToast", "popup_empty", new Vector2(440, 116));
            // A notice never takes a touch meant for the game.
            toast.GetComponent<Image>()!.RaycastTarget = false;
            toast.SetParent(game.bannerView);
            toast.LocalPosition = new Vector3(game.SAFE_POSITION.X, game.SAFE_POSITION.Y + game.SAFE_SIZE.Y / 2 - 90, 0);
            game.Parts.AddLabel(toast, "Heading", "Achievement unlocked", 26, DialogParts.COLOR_TITLE, new Vector2(400, 40), new Vector2(0, 22), DialogParts.COLOR_OUTLINE_SOFT);
            game.Parts.AddLabel(toast, "Title", achievement.Title, 32, game.COLOR_IVORY, new Vector2(400, 46), new Vector2(0, -20), DialogParts.COLOR_OUTLINE_SOFT);
            game.World.Destroy(toast, 2.5f);
        }
    }

    /// <summary>
    /// The typed-name field of the sign-in and account screens: a dark box with the characters typed so far,
    /// a blinking caret and a hint while it is empty; at most <see cref="ONLINE_NAME_MAX"/> characters.
    /// </summary>
    /// <remarks>Owned by the screen component that holds the text focus; it draws only when the text or the caret's phase changes.</remarks>
    private sealed class TypedName
    {
        private readonly char[] _typed = new char[ONLINE_NAME_MAX + 1];
        private readonly Label _name;
        private readonly Label _hint;
        private int _length;
        private bool _caretOn;

        public TypedName(Game game, Node parent, Vector2 position, string hint)
        {
            var field = game.CreateImage("Field", "", new Vector2(460, 72), COLOR_FIELD, (int)ImageType.Sliced);
            field.SetParent(parent);
            field.LocalPosition = new Vector3(position, 0);
            game.Parts.AddLabel(field, "Hint", hint, 32, game.COLOR_FADE, new Vector2(420, 60), Vector2.Zero, null, 3);
            game.Parts.AddLabel(field, "Name", "", 34, Color4.White, new Vector2(420, 60), Vector2.Zero, null, 3);
            _name = field.Find("Name")!.GetComponent<Label>()!;
            _hint = field.Find("Hint")!.GetComponent<Label>()!;
        }

        /// <summary>The name as typed, without the spaces around it.</summary>
        public string Text => new string(_typed, 0, _length).Trim();

        /// <summary>Blinks the caret twice a second; call every frame.</summary>
        public void Tick(double secondsSinceStart)
        {
            bool caret = ((int)(secondsSinceStart * 2) & 1) == 0;
            if (caret == _caretOn) return;
            _caretOn = caret;
            Show();
        }

        public void Type(char character)
        {
            if (_length >= ONLINE_NAME_MAX) return;
            _typed[_length++] = character;
            Show();
        }

        public void Backspace()
        {
            if (_length == 0) return;
            _length--;
            // A character outside the first plane is two chars: both go.
            if (_length > 0 && char.IsLowSurrogate(_typed[_length]) && char.IsHighSurrogate(_typed[_length - 1])) _length--;
            Show();
        }

        public void Clear()
        {
            _length = 0;
            Show();
        }

        public void Show()
        {
            _typed[_length] = '|';
            _name.SetText(_typed.AsSpan(0, _caretOn ? _length + 1 : _length));
            _hint.Node.SetActive(_length == 0 && !_caretOn);
        }
    }

    /// <summary>
    /// The sign-in screen: the player types a name (the window's text input), Enter or "Sign in" sends it,
    /// and the server's refusal is shown in its own words until another name is tried.
    /// </summary>
    /// <remarks>
    /// Lives on the screen's backdrop: holds the text focus from its start until it is destroyed. It closes
    /// itself once the services are signed in; "Cancel", the close button or Escape end the sign-in.
    /// Per frame it only compares the services' version and the caret's phase, so an idle screen allocates nothing.
    /// </remarks>
    private sealed class NameEntry : Component, ITextReceiver
    {
        private Game _game = null!;
        private IOnlineGameServices _services = null!;
        private TypedName _field = null!;
        private Label _status = null!;
        private int _seenVersion = -1;
        private bool _answered;

        public static void Show(Game game, IOnlineGameServices services)
        {
            const float width = 560, height = 520;
            var (backdrop, popup) = game.CreatePanel("OnlineSignIn", width, height);
            float top = height / 2;
            var entry = backdrop.AddComponent<NameEntry>();
            entry._game = game;
            entry._services = services;
            game.Parts.AddLabel(popup, "Title", ONLINE_SIGNIN_TITLE, 40, DialogParts.COLOR_TITLE, new Vector2(480, 64), new Vector2(0, top - 62), DialogParts.COLOR_OUTLINE_SOFT);
            game.Parts.AddLabel(popup, "Body", ONLINE_SIGNIN_BODY, 26, game.COLOR_IVORY, new Vector2(480, 44), new Vector2(0, top - 120), null);
            entry._field = new TypedName(game, popup, new Vector2(0, top - 205), "Type your name");
            game.Parts.AddLabel(popup, "Status", "", 26, COLOR_REFUSAL, new Vector2(480, 70), new Vector2(0, top - 290), null);
            entry._status = popup.Find("Status")!.GetComponent<Label>()!;
            game.Parts.AddDialogButton(popup, "SignIn", "bt_blue_s", new Vector2(120, -top + 75), "SignInLabel", "Sign in", 32, new Vector2(200, 56), DialogParts.COLOR_OUTLINE_SOFT, entry.Submit);
            game.Parts.AddDialogButton(popup, "Cancel", "bt_gray_s", new Vector2(-120, -top + 75), "CancelLabel", "Cancel", 32, new Vector2(200, 56), DialogParts.COLOR_OUTLINE_SOFT, entry.Cancel);
            game.AddCloseButton(popup, backdrop, width, top).GetComponent<Button>()!.AddListener(entry.Cancel);
        }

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
                Node.Destroy();
                return;
            }
            _status.Text = _services.SignInBusy ? "Signing in…" : _services.SignInRefusal ?? (_services.ServerUnreachable ? ONLINE_UNREACHABLE : "");
        }

        protected override void OnDestroy()
        {
            Scene?.Text.Release(this);
            // Closed some other way (another screen over it, the game quitting): the sign-in ends as cancelled.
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
            _game.PlaySound(_game.buttonSound, 1, 0);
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
            _game.PlaySound(_game.buttonSound, 1, 0);
            _services.CancelSignIn();
            Node.Destroy();
        }
    }

    /// <summary>
    /// The total-wins boards: all time, this week and today (UTC), each with its top ten, the player's own
    /// row highlighted with "#1,234 of 56,789", and the rows around the player when they are further down.
    /// Shows what was last known while the server cannot be reached, and says so.
    /// </summary>
    /// <remarks>Lives on the screen's backdrop; draws its rows again only when the services' version changes or a tab is picked.</remarks>
    private sealed class OnlineBoard : Component
    {
        private static readonly (string Period, string Title)[] Tabs = [("all", "All time"), ("week", "This week"), ("day", "Today")];
        private const float RowHeight = 32;

        private Game _game = null!;
        private IOnlineGameServices _services = null!;
        private Node _popup = null!;
        private Node? _rows;
        private string _period = "all";
        private int _seenVersion = -1;
        private float _top;

        public static void Show(Game game, IOnlineGameServices services)
        {
            const float width = 580, height = 900;
            var (backdrop, popup) = game.CreatePanel("OnlineLeaderboard", width, height);
            var board = backdrop.AddComponent<OnlineBoard>();
            board._game = game;
            board._services = services;
            board._popup = popup;
            board._top = height / 2;
            game.Parts.AddLabel(popup, "Title", "Total Wins", 44, DialogParts.COLOR_TITLE, new Vector2(400, 64), new Vector2(0, board._top - 58), DialogParts.COLOR_OUTLINE_SOFT);
            game.AddCloseButton(popup, backdrop, width, board._top);
            game.Parts.AddDialogButton(popup, "Account", "bt_gray_s", new Vector2(0, -board._top + 125), "AccountLabel", "Account", 26, new Vector2(150, 50), DialogParts.COLOR_OUTLINE_SOFT, () =>
            {
                game.PlaySound(game.buttonSound, 1, 0);
                OnlineAccount.Show(game, services);
            });
            popup.Find("Account")!.Size = new Vector2(170, 56);
            for (int i = 0; i < Tabs.Length; i++)
            {
                var (period, title) = Tabs[i];
                game.Parts.AddDialogButton(popup, "Tab " + title, "bt_gray_s", new Vector2(-170 + i * 170, board._top - 130), "TabLabel", title, 26, new Vector2(150, 50), DialogParts.COLOR_OUTLINE_SOFT, () =>
                {
                    game.PlaySound(game.buttonSound, 1, 0);
                    board._period = period;
                    services.RefreshBoard(period);
                    board.Draw();
                });
                popup.Find("Tab " + title)!.Size = new Vector2(160, 56);
            }
        }

        protected override void Update()
        {
            if (_services.Version == _seenVersion) return;
            // Signed out or deleted from the account screen: the boards are no longer the player's.
            if (!_services.IsAuthenticated)
            {
                Node.Destroy();
                return;
            }
            Draw();
        }

        private void Draw()
        {
            _seenVersion = _services.Version;
            foreach (var (period, title) in Tabs)
            {
                var tab = _popup.Find("Tab " + title)!;
                tab.GetComponent<Image>()!.Sprite = _game.GetSprite(period == _period ? "bt_blue_s" : "bt_gray_s");
            }
            _rows?.Destroy();
            _rows = new Node("Rows");
            _rows.SetParent(_popup);
            _rows.LocalPosition = new Vector3(0, _top - 200, 0);

            var board = _services.LastBoard(_period);
            string headline = board == null ? (_services.ServerUnreachable ? ONLINE_UNREACHABLE : "Loading…")
                : board.YourRank is { } rank ? RankText(rank, board.Players)
                : board.Players == 0 ? "No one is on this board yet." : "You are not on this board yet.";
            _game.Parts.AddLabel(_rows, "Standing", headline, 34, DialogParts.COLOR_TITLE, new Vector2(520, 50), Vector2.Zero, DialogParts.COLOR_OUTLINE_SOFT);
            if (board == null) return;

            float y = -50;
            foreach (var row in board.Top)
            {
                AddRow(row, y);
                y -= RowHeight;
            }
            // Further down than the top ten: a gap, then the rows around the player.
            long lastTop = board.Top.Count > 0 ? board.Top[^1].Rank : 0;
            var below = board.Around.Where(r => !board.Top.Any(t => t.Rank == r.Rank && t.Name == r.Name)).ToList();
            if (below.Count > 0)
            {
                if (below[0].Rank > lastTop + 1)
                {
                    _game.Parts.AddLabel(_rows, "Gap", "· · ·", 26, _game.COLOR_FADE, new Vector2(500, RowHeight), new Vector2(0, y), null, 4);
                    y -= RowHeight;
                }
                foreach (var row in below)
                {
                    AddRow(row, y);
                    y -= RowHeight;
                }
            }
            string when = board.FetchedUtc.ToString("d MMM HH:mm", CultureInfo.InvariantCulture) + " UTC";
            string footer = _services.ServerUnreachable ? ONLINE_UNREACHABLE + " As of " + when + "." : Grouped(board.Players) + (board.Players == 1 ? " player " : " players ") + PeriodNote(_period);
            _game.Parts.AddLabel(_rows, "Footer", footer, 22, _game.COLOR_FADE, new Vector2(520, 40), new Vector2(0, -_top * 2 + 270), null);
        }

        private static string PeriodNote(string period) => period switch
        {
            "week" => "this week, since Monday 00:00 UTC",
            "day" => "today, since 00:00 UTC",
            _ => "on the board",
        };

        private void AddRow(BoardRowInfo row, float y)
        {
            var node = new Node(row.You ? "You" : "Row " + row.Rank.ToString(CultureInfo.InvariantCulture));
            node.SetParent(_rows!);
            node.LocalPosition = new Vector3(0, y, 0);
            if (row.You)
            {
                var mark = _game.CreateImage("Highlight", "", new Vector2(520, RowHeight), COLOR_OWN_ROW, (int)ImageType.Sliced);
                mark.GetComponent<Image>()!.RaycastTarget = false;
                mark.SetParent(node);
                mark.LocalPosition = Vector3.Zero;
            }
            var color = row.You ? DialogParts.COLOR_TITLE : _game.COLOR_IVORY;
            _game.Parts.AddLabel(node, "Rank", "#" + Grouped(row.Rank), 24, color, new Vector2(110, RowHeight), new Vector2(-195, 0), null, 5);
            _game.Parts.AddLabel(node, "Name", row.Name, 24, color, new Vector2(250, RowHeight), new Vector2(-2, 0), null, 3);
            _game.Parts.AddLabel(node, "Score", Grouped(row.Score), 24, color, new Vector2(130, RowHeight), new Vector2(190, 0), null, 5);
        }
    }

    /// <summary>
    /// The account screen, opened from the boards: the player's name, a field to rename it (the server's
    /// refusal shown in its words), signing out and deleting the account, each of the last two after a
    /// question whose confirm and cancel buttons look different.
    /// </summary>
    /// <remarks>
    /// Lives on the screen's backdrop over the boards, and holds the text focus while no question is up
    /// (Enter renames, Escape closes, as the close button does). Once the player is signed out or the
    /// account is deleted, it closes itself and the boards under it; a deletion says so in an alert. A
    /// deletion the server could not be asked for leaves everything as it was and says it cannot be done
    /// now. Per frame it only compares the services' version and the caret's phase.
    /// </remarks>
    private sealed class OnlineAccount : Component, ITextReceiver
    {
        private Game _game = null!;
        private IOnlineGameServices _services = null!;
        private TypedName _field = null!;
        private Label _name = null!;
        private Label _status = null!;
        private int _seenVersion = -1;
        private bool _asking;
        // The last answer changed the name: its notice is good news, drawn as plain text, not as a refusal.
        private bool _goodNews;

        public static void Show(Game game, IOnlineGameServices services)
        {
            const float width = 560, height = 640;
            var (backdrop, popup) = game.CreatePanel("OnlineAccount", width, height);
            float top = height / 2;
            var screen = backdrop.AddComponent<OnlineAccount>();
            screen._game = game;
            screen._services = services;
            game.Parts.AddLabel(popup, "Title", ONLINE_ACCOUNT_TITLE, 40, DialogParts.COLOR_TITLE, new Vector2(480, 64), new Vector2(0, top - 62), DialogParts.COLOR_OUTLINE_SOFT);
            game.Parts.AddLabel(popup, "Body", "You play as", 26, game.COLOR_IVORY, new Vector2(480, 40), new Vector2(0, top - 115), null);
            game.Parts.AddLabel(popup, "Name", services.PlayerName ?? "", 36, DialogParts.COLOR_TITLE, new Vector2(480, 50), new Vector2(0, top - 158), DialogParts.COLOR_OUTLINE_SOFT);
            screen._field = new TypedName(game, popup, new Vector2(0, top - 240), "Type a new name");
            game.Parts.AddDialogButton(popup, "Rename", "bt_blue_s", new Vector2(0, top - 322), "RenameLabel", "Rename", 30, new Vector2(200, 56), DialogParts.COLOR_OUTLINE_SOFT, screen.Rename);
            game.Parts.AddLabel(popup, "Status", "", 24, COLOR_REFUSAL, new Vector2(480, 70), new Vector2(0, top - 400), null);
            game.Parts.AddDialogButton(popup, "SignOut", "bt_gray_s", new Vector2(-125, -top + 75), "SignOutLabel", "Sign out", 30, new Vector2(200, 56), DialogParts.COLOR_OUTLINE_SOFT, screen.AskSignOut);
            game.Parts.AddDialogButton(popup, "Delete", "bt_gray_s", new Vector2(125, -top + 75), "DeleteLabel", "Delete account", 26, new Vector2(200, 56), DialogParts.COLOR_OUTLINE_SOFT, screen.AskDelete);
            screen._name = popup.Find("Name")!.GetComponent<Label>()!;
            screen._status = popup.Find("Status")!.GetComponent<Label>()!;
            game.AddCloseButton(popup, backdrop, width, top);
        }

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
                if (_services.AccountNotice == OnlineGameServices.AccountDeleted)
                    _game.ShowAlert(ONLINE_ACCOUNT_TITLE, OnlineGameServices.AccountDeleted, "OK");
                Node.Destroy();
                return;
            }
            string name = _services.PlayerName ?? "";
            if (name != _name.Text) _goodNews = true;
            _name.Text = name;
            _status.Text = _services.AccountBusy ? "Asking the game server…" : _services.AccountNotice ?? "";
            _status.Color = _services.AccountBusy || _goodNews ? _game.COLOR_IVORY : COLOR_REFUSAL;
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
                    _game.PlaySound(_game.buttonSound, 1, 0);
                    Node.Destroy();
                    break;
            }
        }

        private void Rename()
        {
            if (_services.AccountBusy || _asking) return;
            _game.PlaySound(_game.buttonSound, 1, 0);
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

        private void AskSignOut() => Ask(ONLINE_SIGNOUT_QUESTION, ONLINE_SIGNOUT_BODY, "Sign out", "Stay", _services.SignOut);

        private void AskDelete() => Ask(ONLINE_DELETE_QUESTION, ONLINE_DELETE_BODY, "Delete", "Keep it", _services.DeleteAccount);

        /// <summary>Asks before doing it; the question takes Escape (its cancel button) while it is up.</summary>
        private void Ask(string question, string body, string confirm, string cancel, Action then)
        {
            if (_services.AccountBusy || _asking) return;
            _game.PlaySound(_game.buttonSound, 1, 0);
            _asking = true;
            Scene!.Text.Release(this);
            _game.ShowConfirm(question, body, confirm, cancel, yes =>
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

    /// <summary>The eight achievements: unlocked or not, when, and the share of players who have each.</summary>
    /// <remarks>Lives on the screen's backdrop; draws its rows again only when the services' version changes.</remarks>
    private sealed class OnlineAchievements : Component
    {
        private const float RowHeight = 76;

        private Game _game = null!;
        private IOnlineGameServices _services = null!;
        private Node _popup = null!;
        private Node? _rows;
        private int _seenVersion = -1;
        private float _top;

        public static void Show(Game game, IOnlineGameServices services)
        {
            const float width = 580, height = 800;
            var (backdrop, popup) = game.CreatePanel("OnlineAchievements", width, height);
            var screen = backdrop.AddComponent<OnlineAchievements>();
            screen._game = game;
            screen._services = services;
            screen._popup = popup;
            screen._top = height / 2;
            game.Parts.AddLabel(popup, "Title", "Achievements", 44, DialogParts.COLOR_TITLE, new Vector2(400, 64), new Vector2(0, screen._top - 58), DialogParts.COLOR_OUTLINE_SOFT);
            game.AddCloseButton(popup, backdrop, width, screen._top);
        }

        protected override void Update()
        {
            if (_services.Version == _seenVersion) return;
            _seenVersion = _services.Version;
            _rows?.Destroy();
            _rows = new Node("Rows");
            _rows.SetParent(_popup);
            _rows.LocalPosition = new Vector3(0, _top - 140, 0);
            var known = _services.LastAchievements;
            for (int i = 0; i < _services.Achievements.Count; i++)
            {
                var a = _services.Achievements[i];
                var standing = known?.FirstOrDefault(k => k.Id == a.Id);
                DateTime? at = standing?.UnlockedUtc ?? (_services is OnlineGameServices online ? online.UnlockedAt(a.Id) : null);
                var row = new Node("Achievement " + (i + 1).ToString(CultureInfo.InvariantCulture));
                row.SetParent(_rows);
                row.LocalPosition = new Vector3(0, -i * RowHeight, 0);
                bool unlocked = at != null;
                _game.Parts.AddLabel(row, "Name", a.Title, 30, unlocked ? DialogParts.COLOR_TITLE : COLOR_LOCKED, new Vector2(330, 40), new Vector2(-90, 14), null, 3);
                _game.Parts.AddLabel(row, "When", unlocked ? "Unlocked " + at!.Value.ToString("d MMM yyyy", CultureInfo.InvariantCulture) : "Locked", 22,
                    unlocked ? _game.COLOR_IVORY : COLOR_LOCKED, new Vector2(330, 30), new Vector2(-90, -20), null, 3);
                string share = standing == null ? "" : ShareText(standing.Share);
                _game.Parts.AddLabel(row, "Share", share, 24, unlocked ? _game.COLOR_IVORY : COLOR_LOCKED, new Vector2(170, 60), new Vector2(170, 0), null, 5);
            }
            if (_services.ServerUnreachable || known == null)
                _game.Parts.AddLabel(_rows, "Footer", _services.ServerUnreachable ? ONLINE_UNREACHABLE + " Shares as last known." : "Loading…", 22, _game.COLOR_FADE,
                    new Vector2(520, 40), new Vector2(0, -_top * 2 + 200), null);
        }

        /// <summary>"12.5 % of players", with fewer digits for larger shares; "none yet" for nobody.</summary>
        internal static string ShareText(double share)
        {
            if (share <= 0) return "no one yet";
            double percent = share * 100;
            string digits = percent >= 10 ? percent.ToString("0", CultureInfo.InvariantCulture)
                : percent >= 1 ? percent.ToString("0.#", CultureInfo.InvariantCulture)
                : percent.ToString("0.##", CultureInfo.InvariantCulture);
            if (digits == "0") digits = "< 0.01";
            return digits + " % of players";
        }
    }
}
