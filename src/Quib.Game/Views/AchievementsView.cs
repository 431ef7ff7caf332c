using System.Globalization;
using System.Numerics;
using Quib.Engine;
using Quib.Platform;

namespace Quib.Game.Views;

/// <summary>
/// The achievements screen: the game's eight achievements, each unlocked or not, when, and the share
/// of players who have it. An <see cref="Overlay"/> named "OnlineAchievements" whose rows are read
/// from the online services.
/// </summary>
/// <remarks>
/// Lifecycle:
/// <list type="bullet">
/// <item>Made by <see cref="Open"/> under the pop-up root, in place of one already up; this component
/// lives on its backdrop.</item>
/// <item>Draws its rows again only when the services' version changes, so an idle screen allocates nothing.</item>
/// <item>The close button (or Escape) clicks through the host and closes it; <see cref="Closed"/> runs once, however it goes.</item>
/// </list>
/// </remarks>
internal sealed class AchievementsView : Component
{
    private const float RowHeight = 76;
    private const float Width = 580, Height = 800;

    private IOnlineGameServices _services = null!;
    private DialogParts _parts = null!;
    private PopupLook _look;
    private Overlay _overlay = null!;
    private Node? _rows;
    private int _seenVersion = -1;

    internal Overlay Overlay => _overlay;

    internal bool IsOpen => _overlay.IsOpen;

    /// <summary>Runs once, when the screen has gone.</summary>
    internal event Action? Closed
    {
        add => _overlay.Closed += value;
        remove => _overlay.Closed -= value;
    }

    internal static AchievementsView Open(Node root, PopupLook look, IOnlineGameServices services, IPopupHost host)
    {
        var overlay = OnlineViewParts.OpenPanel(root, look, "OnlineAchievements", Width, Height);
        var view = overlay.Node.AddComponent<AchievementsView>();
        view._services = services;
        view._parts = DialogParts.For(root, look.Font);
        view._look = look;
        view._overlay = overlay;
        float top = Height / 2;
        view._parts.AddLabel(overlay.Popup, "Title", "Achievements", 44, DialogParts.COLOR_TITLE, new Vector2(400, 64), new Vector2(0, top - 58), DialogParts.COLOR_OUTLINE_SOFT);
        OnlineViewParts.AddClose(view._parts, overlay, Width, top, host, overlay.Close);
        return view;
    }

    /// <summary>Takes the screen away; a second call does nothing.</summary>
    internal void Close() => _overlay.Close();

    protected override void Update()
    {
        if (_services.Version == _seenVersion) return;
        _seenVersion = _services.Version;
        float top = Height / 2;
        _rows?.Destroy();
        _rows = new Node("Rows");
        _rows.SetParent(_overlay.Popup);
        _rows.LocalPosition = new Vector3(0, top - 140, 0);
        var known = _services.LastAchievements;
        var (ivory, locked) = (_look.Ivory, OnlineViewParts.COLOR_LOCKED);
        for (int i = 0; i < _services.Achievements.Count; i++)
        {
            var a = _services.Achievements[i];
            var standing = known?.FirstOrDefault(k => k.Id == a.Id);
            DateTime? at = standing?.UnlockedUtc ?? (_services is OnlineGameServices online ? online.UnlockedAt(a.Id) : null);
            var row = new Node("Achievement " + (i + 1).ToString(CultureInfo.InvariantCulture));
            row.SetParent(_rows);
            row.LocalPosition = new Vector3(0, -i * RowHeight, 0);
            bool unlocked = at != null;
            _parts.AddLabel(row, "Name", a.Title, 30, unlocked ? DialogParts.COLOR_TITLE : locked, new Vector2(330, 40), new Vector2(-90, 14), null, 3);
            _parts.AddLabel(row, "When", unlocked ? "Unlocked " + at!.Value.ToString("d MMM yyyy", CultureInfo.InvariantCulture) : "Locked", 22,
                unlocked ? ivory : locked, new Vector2(330, 30), new Vector2(-90, -20), null, 3);
            string share = standing == null ? "" : ShareText(standing.Share);
            _parts.AddLabel(row, "Share", share, 24, unlocked ? ivory : locked, new Vector2(170, 60), new Vector2(170, 0), null, 5);
        }
        if (_services.ServerUnreachable || known == null)
            _parts.AddLabel(_rows, "Footer", _services.ServerUnreachable ? OnlineViewParts.UNREACHABLE + " Shares as last known." : "Loading…", 22, _look.Fade,
                new Vector2(520, 40), new Vector2(0, -top * 2 + 200), null);
    }

    /// <summary>"12.5 % of players", with fewer digits for larger shares; "no one yet" for nobody.</summary>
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

/// <summary>
/// The notice that an achievement was just unlocked: a small panel near the top of the safe area,
/// "Achievement unlocked" over the achievement's title.
/// </summary>
/// <remarks>
/// Shown by <see cref="Show"/> over whatever is on screen, never queued behind a pop-up; it takes no
/// touch meant for the game and goes by itself after <see cref="SECONDS"/>.
/// </remarks>
internal static class UnlockedNotice
{
    internal const float SECONDS = 2.5f;

    internal static Node Show(Node root, PopupLook look, string title, Vector2 position)
    {
        var parts = DialogParts.For(root, look.Font);
        var toast = parts.Kit.CreateImage("AchievementToast", "popup_empty", new Vector2(440, 116));
        toast.GetComponent<Image>()!.RaycastTarget = false;
        DialogParts.Place(toast, root, position);
        parts.AddLabel(toast, "Heading", "Achievement unlocked", 26, DialogParts.COLOR_TITLE, new Vector2(400, 40), new Vector2(0, 22), DialogParts.COLOR_OUTLINE_SOFT);
        parts.AddLabel(toast, "Title", title, 32, look.Ivory, new Vector2(400, 46), new Vector2(0, -20), DialogParts.COLOR_OUTLINE_SOFT);
        root.Scene?.Destroy(toast, SECONDS);
        return toast;
    }
}
