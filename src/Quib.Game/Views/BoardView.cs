using System.Globalization;
using System.Numerics;
using Quib.Engine;
using Quib.Platform;

namespace Quib.Game.Views;

/// <summary>What the boards ask of the game behind them: the click of their buttons and the account screen.</summary>
internal interface IBoardHost : IPopupHost
{
    /// <summary>"Account" was pressed: the host lays the account screen of <paramref name="services"/> over the boards.</summary>
    void OpenAccount(IOnlineGameServices services);
}

/// <summary>
/// The total-wins boards: all time, this week and today (UTC), each with its top ten, the player's own
/// row highlighted with "#1,234 of 56,789", and the rows around the player when they are further down.
/// Shows what was last known while the server cannot be reached, and says so. An <see cref="Overlay"/>
/// named "OnlineLeaderboard" read from the online services.
/// </summary>
/// <remarks>
/// Lifecycle:
/// <list type="bullet">
/// <item>Made by <see cref="Open"/> under the pop-up root, in place of one already up; this component
/// lives on its backdrop.</item>
/// <item>A tab clicks, asks the services for that span again and draws what is known of it; "Account"
/// tells the host. The rows are drawn again only when the services' version changes or a tab is
/// picked, so an idle screen allocates nothing.</item>
/// <item>Closes on its close button (or Escape), or by itself once the player is no longer signed in
/// (signed out or deleted from the account screen). <see cref="Closed"/> runs once, however it goes.</item>
/// </list>
/// </remarks>
internal sealed class BoardView : Component
{
    private static readonly (string Period, string Title)[] Tabs = [("all", "All time"), ("week", "This week"), ("day", "Today")];
    private const float RowHeight = 32;
    private const float Width = 580, Height = 900;
    private const float Top = Height / 2;

    private IOnlineGameServices _services = null!;
    private DialogParts _parts = null!;
    private PopupLook _look;
    private Overlay _overlay = null!;
    private Node? _rows;
    private string _period = "all";
    private int _seenVersion = -1;

    internal Overlay Overlay => _overlay;

    internal bool IsOpen => _overlay.IsOpen;

    /// <summary>Runs once, when the boards have gone.</summary>
    internal event Action? Closed
    {
        add => _overlay.Closed += value;
        remove => _overlay.Closed -= value;
    }

    internal static BoardView Open(Node root, PopupLook look, IOnlineGameServices services, IBoardHost host)
    {
        var overlay = OnlineViewParts.OpenPanel(root, look, "OnlineLeaderboard", Width, Height);
        var popup = overlay.Popup;
        var view = overlay.Node.AddComponent<BoardView>();
        var parts = DialogParts.For(root, look.Font);
        view._services = services;
        view._parts = parts;
        view._look = look;
        view._overlay = overlay;
        parts.AddLabel(popup, "Title", "Total Wins", 44, DialogParts.COLOR_TITLE, new Vector2(400, 64), new Vector2(0, Top - 58), DialogParts.COLOR_OUTLINE_SOFT);
        OnlineViewParts.AddClose(parts, overlay, Width, Top, host, overlay.Close);
        parts.AddDialogButton(popup, "Account", "bt_gray_s", new Vector2(0, -Top + 125), "AccountLabel", "Account", 26, new Vector2(150, 50), DialogParts.COLOR_OUTLINE_SOFT, () =>
        {
            host.PlayClick();
            host.OpenAccount(services);
        }).Size = new Vector2(170, 56);
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (period, title) = Tabs[i];
            parts.AddDialogButton(popup, "Tab " + title, "bt_gray_s", new Vector2(-170 + i * 170, Top - 130), "TabLabel", title, 26, new Vector2(150, 50), DialogParts.COLOR_OUTLINE_SOFT, () =>
            {
                host.PlayClick();
                view._period = period;
                services.RefreshBoard(period);
                view.Draw();
            }).Size = new Vector2(160, 56);
        }
        return view;
    }

    /// <summary>Takes the boards away; a second call does nothing.</summary>
    internal void Close() => _overlay.Close();

    protected override void Update()
    {
        if (_services.Version == _seenVersion) return;
        // Signed out or deleted from the account screen: the boards are no longer the player's.
        if (!_services.IsAuthenticated)
        {
            _overlay.Close();
            return;
        }
        Draw();
    }

    private void Draw()
    {
        _seenVersion = _services.Version;
        var popup = _overlay.Popup;
        foreach (var (period, title) in Tabs)
        {
            var tab = popup.Find("Tab " + title)!;
            tab.GetComponent<Image>()!.Sprite = _parts.Kit.GetSprite(period == _period ? "bt_blue_s" : "bt_gray_s");
        }
        _rows?.Destroy();
        _rows = new Node("Rows");
        _rows.SetParent(popup);
        _rows.LocalPosition = new Vector3(0, Top - 200, 0);

        var board = _services.LastBoard(_period);
        string headline = board == null ? (_services.ServerUnreachable ? OnlineViewParts.UNREACHABLE : "Loading…")
            : board.YourRank is { } rank ? OnlineViewParts.RankText(rank, board.Players)
            : board.Players == 0 ? "No one is on this board yet." : "You are not on this board yet.";
        _parts.AddLabel(_rows, "Standing", headline, 34, DialogParts.COLOR_TITLE, new Vector2(520, 50), Vector2.Zero, DialogParts.COLOR_OUTLINE_SOFT);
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
                _parts.AddLabel(_rows, "Gap", "· · ·", 26, _look.Fade, new Vector2(500, RowHeight), new Vector2(0, y), null, 4);
                y -= RowHeight;
            }
            foreach (var row in below)
            {
                AddRow(row, y);
                y -= RowHeight;
            }
        }
        string when = board.FetchedUtc.ToString("d MMM HH:mm", CultureInfo.InvariantCulture) + " UTC";
        string footer = _services.ServerUnreachable ? OnlineViewParts.UNREACHABLE + " As of " + when + "."
            : OnlineViewParts.Grouped(board.Players) + (board.Players == 1 ? " player " : " players ") + PeriodNote(_period);
        _parts.AddLabel(_rows, "Footer", footer, 22, _look.Fade, new Vector2(520, 40), new Vector2(0, -Top * 2 + 270), null);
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
            var mark = _parts.Kit.CreateImage("Highlight", "", new Vector2(520, RowHeight), OnlineViewParts.COLOR_OWN_ROW, (int)ImageType.Sliced);
            mark.GetComponent<Image>()!.RaycastTarget = false;
            DialogParts.Place(mark, node, Vector2.Zero);
        }
        var color = row.You ? DialogParts.COLOR_TITLE : _look.Ivory;
        _parts.AddLabel(node, "Rank", "#" + OnlineViewParts.Grouped(row.Rank), 24, color, new Vector2(110, RowHeight), new Vector2(-195, 0), null, 5);
        _parts.AddLabel(node, "Name", row.Name, 24, color, new Vector2(250, RowHeight), new Vector2(-2, 0), null, 3);
        _parts.AddLabel(node, "Score", OnlineViewParts.Grouped(row.Score), 24, color, new Vector2(130, RowHeight), new Vector2(190, 0), null, 5);
    }
}
