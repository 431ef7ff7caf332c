using Quib.Engine;
using Quib.Platform.Ads;

namespace Quib.Game.Views;

/// <summary>
/// The one way pop-ups come up: at most one <see cref="Overlay"/> is up at a time. One asked for
/// while another is up waits its turn, in the order asked, and comes up when the one before it has
/// closed; so a question at start, a prompt after a spin and a picture from the network never lie
/// over one another.
/// </summary>
/// <remarks>
/// Lifecycle: the game adds the queue to its pop-up root ("BannerView") when it builds its views; it
/// lives as long as that root. <see cref="Show"/> takes a builder, run at once when nothing is up
/// and otherwise when its turn comes; a builder that finds nothing left to show (its question was
/// answered elsewhere meanwhile) returns null and the next one runs.
/// <para>Every frame the queue looks whether anything at all lies under its root (a pop-up of the
/// queue, or a screen of the game's own such as the info view) and tells <see cref="BannerCovered"/>
/// when that changes, so the banner lies under the same shade and takes no tap while a pop-up is up.
/// In the same look it keeps the one dim level: the lowest <see cref="Overlay"/> under the root is
/// shaded and every one over it clear. Looking costs a walk over the root's few children; nothing
/// is allocated for it, and a backdrop is touched only when its shade changes.</para>
/// <para>The platform's own screens, drawn on roots of their own (the consent and privacy-options
/// forms, the interstitial, the rewarded video and its close question, the local game services'
/// screens), take their turn here too (<see cref="IModalTurns"/>, given to the scene by the game):
/// while one is up nothing of the queue comes up, and it waits for a pop-up of the queue before it.
/// Such a turn ends when the platform says its screen has gone.</para>
/// </remarks>
public sealed class ModalQueue : Component, IModalTurns
{
    private readonly Queue<Func<Overlay?>> _waiting = new();
    private Overlay? _up;
    private bool _covered;
    private Action? _onClosed;
    private bool _formUp;
    private bool _opening;

    /// <summary>Whether a screen of the platform (a form, an ad, a services screen) has the turn.</summary>
    public bool IsFormUp => _formUp;

    /// <summary>The pop-up that is up, if any.</summary>
    public Overlay? Current => _up is { IsOpen: true } ? _up : null;

    /// <summary>How many pop-ups wait for their turn.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>Told true when something comes up under the root with nothing there before, false when the last of it has gone.</summary>
    public Action<bool>? BannerCovered { get; set; }

    /// <summary>Asked while a notice of the platform waits: true holds it back (the game's win show is up).</summary>
    public Func<bool>? HoldNotices { get; set; }

    /// <summary>Whether the banner is covered now.</summary>
    public bool IsBannerCovered => _covered;

    /// <summary>Runs <paramref name="build"/> now when no pop-up is up, otherwise once every one before it has closed.</summary>
    public void Show(Func<Overlay?> build)
    {
        if (Current != null || _formUp || _waiting.Count > 0)
        {
            _waiting.Enqueue(build);
            return;
        }
        Open(build);
    }

    void IModalTurns.TakeTurn(Action<Action> show) => Show(() =>
    {
        _formUp = true;
        bool ended = false;
        show(() =>
        {
            if (ended) return;
            ended = true;
            EndFormTurn();
        });
        return null;
    });

    bool IModalTurns.IsScreenDimmed => Overlay.DimOver(Node).A == 0f;

    bool IModalTurns.HoldsNotices => HoldNotices?.Invoke() == true;

    private void EndFormTurn()
    {
        _formUp = false;
        // A form that ended its turn while it was being shown is followed by the loop in Open.
        if (_opening || IsDestroyed) return;
        if (_waiting.Count > 0) Open(_waiting.Dequeue());
    }

    private void Open(Func<Overlay?> build)
    {
        _opening = true;
        try
        {
            while (true)
            {
                var overlay = build();
                if (overlay != null)
                {
                    _up = overlay;
                    overlay.Closed += _onClosed ??= OnClosed;
                    Watch();
                    return;
                }
                // A screen of the platform has the turn until it says it has gone.
                if (_formUp || _waiting.Count == 0) return;
                build = _waiting.Dequeue();
            }
        }
        finally
        {
            _opening = false;
        }
    }

    private void OnClosed()
    {
        _up = null;
        if (IsDestroyed) return;
        if (_waiting.Count > 0) Open(_waiting.Dequeue());
    }

    protected override void Update() => Watch();

    private void Watch()
    {
        // A pop-up on its way out still counts until its node is gone. The lowest pop-up lays the
        // one shade and those over it none, whichever came first: one opened while the screen
        // beneath was still up (a question after a closing) takes the shade once that screen goes.
        bool covered = false;
        bool shaded = false;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (child.IsDestroyed) continue;
            covered = true;
            if (child.GetComponent<Overlay>() is not { } overlay) continue;
            overlay.SetShaded(!shaded);
            shaded = true;
        }
        if (covered == _covered) return;
        _covered = covered;
        BannerCovered?.Invoke(covered);
    }
}
