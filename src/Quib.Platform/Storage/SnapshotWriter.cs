using Quib.Engine;

namespace Quib.Platform.Storage;

/// <summary>
/// Writes snapshots on its own thread so the frame never waits for the disk. A snapshot handed over
/// while an older one is still waiting replaces it. A failed write is logged once per kind of fault and
/// retried later; the game's values stay in memory meanwhile. Before each write it asks where the data
/// folder it holds is now: a folder renamed or moved while the game runs is followed (saving goes on where
/// the player's progress is, never into a folder made anew at the old path), a folder removed is a failed
/// write, shown to the player, until the game closes, and a file put in the folder's place is a folder that
/// cannot be written, until it is back.
/// The entries travel in two buffers kept for the writer's life: the main thread copies a snapshot into the
/// one being filled, under the lock, and the writer thread swaps it, under the lock, for the one it encodes
/// (and keeps, for a retry, until a newer snapshot comes). So neither thread ever reads a buffer the other
/// is changing, and handing a snapshot over allocates nothing.
/// </summary>
internal sealed class SnapshotWriter : IDisposable
{
    private const int FirstRetryMs = 1000;
    private const int LongestRetryMs = 30_000;

    private readonly object _gate = new();
    private readonly SnapshotCodec _codec;
    private StorePaths _paths;
    private readonly InstanceLock? _folder;
    private string? _heldAt;
    private readonly ILog _log;
    private readonly Thread _thread;

    // Shared with the main thread, under _gate.
    private SnapshotEntries _filling = new();
    private long _pendingSequence;
    private bool _hasPending;
    private long _retrySequence;
    private bool _hasRetry;
    private long _retryDueAt;
    private int _retryDelayMs = FirstRetryMs;
    private long _handed;
    private long _durable;
    // Read by the main thread every frame without the gate, so it stays a plain reference.
    private volatile string? _problem;
    private long _attempts;
    private long _lastAttempted;
    private bool _flushRequested;
    private bool _stopping;

    // Writer thread only (swapped with _filling under _gate).
    private SnapshotEntries _writing = new();
    private int _liveSlot;
    private ulong _generation;
    private readonly HashSet<string> _faultsLogged = [];
    private bool _failing;

    public SnapshotWriter(SnapshotCodec codec, StorePaths paths, int liveSlot, ulong generation, ILog log, InstanceLock? folder = null)
    {
        _codec = codec;
        _paths = paths;
        _folder = folder;
        _heldAt = folder?.CurrentFolder(out _);
        _liveSlot = liveSlot;
        _generation = generation;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "Quib preference writer" };
        _thread.Start();
    }

    /// <summary>The number of snapshots made durable so far.</summary>
    public long DurableCount
    {
        get
        {
            lock (_gate) return _durable;
        }
    }

    /// <summary>Why the last write failed, for the player ("the disk is full"); null once a write succeeds.</summary>
    public string? Problem => _problem;

    /// <summary>Whether something handed over is not on the disk yet.</summary>
    public bool HasUndurable
    {
        get
        {
            lock (_gate) return _durable < _handed;
        }
    }

    /// <summary>Copies every value of <paramref name="values"/> as the next snapshot to write; a waiting one is dropped.</summary>
    public void Hand(Dictionary<KeyId, StoredText> values)
    {
        lock (_gate)
        {
            _filling.CopyFrom(values);
            _pendingSequence = ++_handed;
            _hasPending = true;
            _hasRetry = false;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until the last snapshot handed over is on the disk, or until an attempt to write it has failed
    /// (then a waiting retry is made at once rather than after its delay).
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            long target = _handed;
            if (_durable >= target) return;
            long attemptsBefore = _attempts;
            _flushRequested = true;
            Monitor.PulseAll(_gate);
            while (_durable < target && !(_attempts > attemptsBefore && _lastAttempted >= target) && _thread.IsAlive)
            {
                Monitor.Wait(_gate, 200);
            }
        }
    }

    public void Dispose()
    {
        Flush();
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        _codec.Dispose();
    }

    private void Run()
    {
        while (true)
        {
            long sequence;
            lock (_gate)
            {
                while (true)
                {
                    if (_hasPending)
                    {
                        (_filling, _writing) = (_writing, _filling);
                        sequence = _pendingSequence;
                        _hasPending = false;
                        break;
                    }
                    // A retry writes again what _writing still holds.
                    if (_hasRetry && (_flushRequested || Environment.TickCount64 >= _retryDueAt))
                    {
                        sequence = _retrySequence;
                        _hasRetry = false;
                        break;
                    }
                    if (_stopping) return;
                    if (_hasRetry)
                    {
                        Monitor.Wait(_gate, (int)Math.Clamp(_retryDueAt - Environment.TickCount64, 1, LongestRetryMs));
                    }
                    else
                    {
                        Monitor.Wait(_gate);
                    }
                }
                _flushRequested = false;
            }

            bool written = TryWrite(_writing);

            lock (_gate)
            {
                _attempts++;
                _lastAttempted = sequence;
                if (written)
                {
                    _durable = Math.Max(_durable, sequence);
                    _retryDelayMs = FirstRetryMs;
                }
                else if (!_hasPending && !_stopping)
                {
                    _retrySequence = sequence;
                    _hasRetry = true;
                    _retryDueAt = Environment.TickCount64 + _retryDelayMs;
                    _retryDelayMs = Math.Min(_retryDelayMs * 2, LongestRetryMs);
                }
                Monitor.PulseAll(_gate);
            }
        }
    }

    private bool TryWrite(SnapshotEntries entries)
    {
        int slot = 1 - _liveSlot;
        // Any fault here is the disk's or the system's; it must not take the game down with it.
        try
        {
            FollowFolder();
            byte[] file = _codec.Encode(_generation + 1, entries);
            try
            {
                WriteSlot(slot, file);
                _liveSlot = slot;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && IsBlocked(slot))
            {
                // Something that cannot even be moved holds the other slot: replacing the newest snapshot
                // with a newer one is still a whole write, so the game saves on with one slot meanwhile.
                WriteSlot(_liveSlot, file);
            }
            _generation++;
            _problem = null;
            if (_failing)
            {
                _failing = false;
                _log.Warning("Preferences are being saved again.");
            }
            return true;
        }
        catch (Exception ex)
        {
            _failing = true;
            _problem = SaveFailure.ReasonFor(ex);
            string kind = ex.GetType().Name + ":" + ex.HResult;
            if (_faultsLogged.Add(kind))
            {
                _log.Error($"Could not save preferences to {_paths.Directory}: {ex.Message} The game keeps running with its values in memory and tries again.");
            }
            return false;
        }
    }

    /// <summary>Saves into the held folder wherever it is now; throws when it was removed.</summary>
    private void FollowFolder()
    {
        if (_folder == null || _heldAt == null) return;
        var now = _folder.CurrentFolder(out bool removed);
        if (removed) throw new FolderRemovedException($"The data folder {_heldAt} was removed while the game ran.");
        if (now == null || now == _heldAt) return;
        // Something other than a folder at the old place is the folder being in the way, not moved: saving
        // waits for it as for any folder that cannot be written. Nothing there, or a folder made anew there,
        // is the player's folder having gone elsewhere: saving follows it.
        if (DurableFile.KindOf(_heldAt) is not (EntryKind.Missing or EntryKind.Directory or EntryKind.SymbolicLink)) return;
        _log.Warning($"The data folder {_heldAt} was moved to {now} while the game ran; progress is saved there from now on.");
        _heldAt = now;
        _paths = new StorePaths(now);
    }

    private void WriteSlot(int slot, byte[] file)
    {
        string? movedAside = DurableFile.WriteWhole(_paths.Slots[slot], file);
        if (movedAside != null)
        {
            _log.Warning($"Something that is no save file stood in the place of {_paths.Slots[slot]}; it was moved to {movedAside} and saving goes on.");
        }
    }

    /// <summary>Whether a slot's place holds something no write can replace (a folder, pipe or device).</summary>
    private bool IsBlocked(int slot)
    {
        try
        {
            return DurableFile.KindOf(_paths.Slots[slot]) is not (EntryKind.Missing or EntryKind.Regular or EntryKind.SymbolicLink);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
