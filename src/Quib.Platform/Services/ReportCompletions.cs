using Quib.Engine;

namespace Quib.Platform;

/// <summary>
/// The completions of reports (a score, an achievement's progress) that wait for the save making their
/// change durable, shared by the local and the online game services.
/// </summary>
/// <remarks>
/// Lifecycle: the services make one per services file and call <see cref="Add"/> when a report is taken and
/// <see cref="Deliver"/> at the end of each frame, both on the game's main thread. A report waits on the
/// number its save was handed: below 0 it fails, 0 it succeeds with nothing to save, n waits for save n of
/// the file, and its completion is told whether its change reached the disk. Completions run in the order
/// the reports were made, outside the bookkeeping, so a completion that reports again is queued for a later
/// frame; one that throws is logged and does not keep the others from running.
/// </remarks>
internal sealed class ReportCompletions(GameServicesFile file, ILog log)
{
    private readonly List<(long Save, Action<bool> Completion)> _waiting = [];
    // Reused from frame to frame: a frame with nothing finished makes nothing.
    private readonly List<(Action<bool> Completion, bool Durable)> _ready = [];

    /// <summary>Queues <paramref name="completion"/> (when there is one) on save number <paramref name="save"/>.</summary>
    public void Add(long save, Action<bool>? completion)
    {
        if (completion != null) _waiting.Add((save, completion));
    }

    /// <summary>Calls every completion whose save has finished.</summary>
    public void Deliver()
    {
        if (_waiting.Count == 0) return;
        for (int i = 0; i < _waiting.Count; i++)
        {
            var (save, completion) = _waiting[i];
            bool durable;
            if (save < 0) durable = false;
            else if (save == 0) durable = true;
            else if (!file.TryGetOutcome(save, out durable)) continue;
            _ready.Add((completion, durable));
            _waiting.RemoveAt(i);
            i--;
        }
        if (_ready.Count == 0) return;
        // Taken out first: a completion may report again, which must not disturb this round.
        var round = _ready.ToArray();
        _ready.Clear();
        foreach (var (completion, durable) in round)
        {
            try
            {
                completion(durable);
            }
            catch (Exception ex)
            {
                log.Error("A game-services completion failed: " + ex.Message);
            }
        }
    }
}

/// <summary>
/// Refuses calls from any thread but the game's main one, which is the first thread to call in: the
/// services may be made on the thread that builds the scene, which need not be the one that runs its frames.
/// </summary>
internal sealed class MainThreadOnly(string refusal)
{
    private int _thread;

    public void Check()
    {
        int current = Environment.CurrentManagedThreadId;
        if (_thread == 0) Interlocked.CompareExchange(ref _thread, current, 0);
        if (current != _thread) throw new InvalidOperationException(refusal);
    }
}
