using System.Globalization;
using Quib.Engine;
using Quib.Platform.Storage;

namespace Quib.Platform;

/// <summary>
/// The game's saved preferences: a typed key-value store kept in the data folder, with hashed names and
/// enciphered, checked values. Reads and sets happen on the main thread against memory; every frame that
/// set something is committed as one whole snapshot, written and made durable on a writer thread.
/// A crash at any moment leaves the last or the one-before-last snapshot intact, never a mix.
/// Each value is kept in a buffer of its own (<see cref="StoredText"/>) and a commit copies them into the
/// writer's reusable buffer, so a frame that sets and commits allocates nothing on the main thread; a value
/// is made a string only when read as one.
/// </summary>
public sealed class PrefStore : IPrefStore, IDisposable
{
    private readonly StoreKeys _keys;
    private readonly SnapshotWriter _writer;
    private readonly InstanceLock _lock;
    private readonly Dictionary<KeyId, StoredText> _values;
    private readonly Dictionary<string, KeyId> _names = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _disposed;

    private PrefStore(StoreKeys keys, SnapshotWriter writer, InstanceLock instanceLock, Dictionary<KeyId, string> values)
    {
        _keys = keys;
        _writer = writer;
        _lock = instanceLock;
        _values = new Dictionary<KeyId, StoredText>(values.Count);
        foreach (var (id, text) in values) _values.Add(id, new StoredText(text));
    }

    /// <summary>
    /// Opens the store in <paramref name="dataDir"/>, creating the folder and a new install key when needed.
    /// Damaged saved files never stop the game: they are moved aside with a warning and an earlier good
    /// snapshot, or an empty store, is used. Throws <see cref="PrefStoreException"/> only when the folder
    /// cannot be used at all or another running copy of the game holds it.
    /// </summary>
    public static PrefStore Open(string dataDir, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrWhiteSpace(dataDir)) throw new PrefStoreException($"{AppIdentity.DisplayName} was given no data folder to save in.");

        string directory;
        try
        {
            directory = Path.GetFullPath(dataDir);
            Directory.CreateDirectory(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw CannotWrite(dataDir, ex);
        }

        var paths = new StorePaths(directory);
        var instanceLock = InstanceLock.Acquire(paths.LockFile, directory, log);
        try
        {
            RemoveLeftovers(paths);
            ProbeWritable(paths);
            var keys = KeyFiles.LoadOrCreate(paths, log);
            var codec = new SnapshotCodec(keys);
            var (values, liveSlot, generation, salvaged) = LoadNewestSnapshot(paths, codec, log);
            var writer = new SnapshotWriter(codec, paths, liveSlot, generation, log, instanceLock);
            // Values saved from damaged copies are written as a whole snapshot at the first commit.
            return new PrefStore(keys, writer, instanceLock, values) { _dirty = salvaged != null, StartNotice = salvaged };
        }
        catch
        {
            instanceLock.Dispose();
            throw;
        }
    }

    public void SetInt(string key, int value) => SetNumber(key, value);

    public void SetLong(string key, long value) => SetNumber(key, value);

    public void SetString(string key, string value) => SetText(key, (value ?? "").AsSpan());

    public void SetText(string key, ReadOnlySpan<char> value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var id = IdOf(key);
        if (_values.TryGetValue(id, out var text))
        {
            if (text.Set(value)) _dirty = true;
            return;
        }
        _values.Add(id, new StoredText(value));
        _dirty = true;
    }

    public int GetInt(string key, int defaultValue) =>
        TryGetText(key, out var text) && text.TryReadInt(out var value) ? value : defaultValue;

    public long GetLong(string key, long defaultValue) =>
        TryGetText(key, out var text) && text.TryReadLong(out var value) ? value : defaultValue;

    public string GetString(string key, string defaultValue) => TryGetText(key, out var text) ? text.ToString() : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(IdOf(key));

    /// <summary>
    /// Ends the frame: when anything was set since the last commit, hands one snapshot of all entries to the
    /// writer thread and returns at once.
    /// </summary>
    public void CommitFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_dirty) return;
        _writer.Hand(_values);
        _dirty = false;
    }

    /// <summary>Waits until the last committed snapshot is durable on the disk, or its write has failed.</summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _writer.Flush();
    }

    /// <summary>Commits what is still uncommitted, waits for the disk, stops the writer and frees the data folder.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        CommitFrame();
        _disposed = true;
        _writer.Dispose();
        _lock.Dispose();
    }

    /// <summary>
    /// Why the latest values cannot be saved, in the player's words (for example "the disk is full"), or null
    /// while saving works. The writer keeps retrying meanwhile; this clears once a save lands. Cheap enough
    /// to read every frame.
    /// </summary>
    public string? SaveProblem => _writer.Problem;

    /// <summary>
    /// What the player should hear about the saved progress found at the start, in their words, or null: set
    /// when every saved copy was damaged and only the values that passed their own checks could be kept.
    /// </summary>
    public string? StartNotice { get; private init; }

    /// <summary>Whether values set so far are not all on the disk yet (uncommitted, being written, or failing).</summary>
    public bool HasUnsavedChanges => _dirty || _writer.HasUndurable;

    /// <summary>The number of snapshots written to the disk since the store was opened.</summary>
    internal long DurableCount => _writer.DurableCount;

    internal static PrefStoreException CannotWrite(string dataDir, Exception cause) =>
        new($"{AppIdentity.DisplayName} cannot save its data in the folder {dataDir}: {cause.Message} Choose a folder you can write to.", cause);

    private void SetNumber(string key, long value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var id = IdOf(key);
        if (_values.TryGetValue(id, out var text))
        {
            if (text.SetNumber(value)) _dirty = true;
            return;
        }
        _values.Add(id, StoredText.OfNumber(value));
        _dirty = true;
    }

    private bool TryGetText(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out StoredText? text)
    {
        if (_values.TryGetValue(IdOf(key), out text) && text.Length > 0) return true;
        text = null;
        return false;
    }

    private KeyId IdOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_names.TryGetValue(key, out var id))
        {
            id = _keys.Hash(key);
            _names.Add(key, id);
        }
        return id;
    }

    private static void ProbeWritable(StorePaths paths)
    {
        try
        {
            DurableFile.ProbeWritable(paths.Directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw CannotWrite(paths.Directory, ex);
        }
    }

    /// <summary>Clears what interrupted writes left behind; the folder is ours while the lock is held.</summary>
    private static void RemoveLeftovers(StorePaths paths)
    {
        foreach (var legacy in paths.LegacyTemps) DurableFile.TryDelete(legacy);
        DurableFile.RemoveLeftoverTemps(paths.KeyFile);
        DurableFile.RemoveLeftoverTemps(paths.KeyCopy);
        foreach (var slot in paths.Slots) DurableFile.RemoveLeftoverTemps(slot);
    }

    private static (Dictionary<KeyId, string> Values, int LiveSlot, ulong Generation, string? Salvaged) LoadNewestSnapshot(
        StorePaths paths, SnapshotCodec codec, ILog log)
    {
        var found = new DecodedSnapshot?[paths.Slots.Length];
        var bytes = new byte[]?[paths.Slots.Length];
        for (int i = 0; i < paths.Slots.Length; i++)
        {
            found[i] = ReadSlot(paths, paths.Slots[i], codec, out bytes[i]);
        }

        int best = -1;
        for (int i = 0; i < found.Length; i++)
        {
            if (found[i] is { IsValid: true } s && (best < 0 || s.Generation > found[best]!.Generation)) best = i;
        }

        // Snapshots kept aside while the key was missing open again once the key that made them is back.
        var (kept, keptPath) = NewestKeptWithoutKey(paths, codec);
        bool useKept = kept != null && (best < 0 || kept.Generation > found[best]!.Generation);
        // With no whole copy left, what each damaged copy can still prove is kept rather than starting fresh.
        var salvage = best < 0 && !useKept ? Salvage(found, bytes, codec) : null;
        var asideNames = new List<string>();

        for (int i = 0; i < found.Length; i++)
        {
            if (found[i] is not { IsValid: false } damaged) continue;
            string outcome = useKept ? $"the game goes on with {keptPath}"
                : best >= 0 ? $"the game goes on with the other saved copy {paths.Slots[best]}"
                : salvage != null ? "the game goes on with the saved values that passed their own checks"
                : "the game starts fresh";
            string aside;
            try
            {
                aside = DurableFile.MoveAside(paths.Slots[i], "damaged");
            }
            catch (Exception ex) when ((ex is IOException or UnauthorizedAccessException) && IsObstacle(paths.Slots[i]))
            {
                // No save can replace a folder or device that will not move either, so nothing is at risk.
                log.Warning($"The saved preferences in {paths.Slots[i]} cannot be read ({damaged.Problem}) nor moved aside ({ex.Message}); {outcome}, saving in the other slot.");
                continue;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw UnmovableFile(paths.Slots[i], ex);
            }
            log.Warning($"The saved preferences in {paths.Slots[i]} cannot be read ({damaged.Problem}); the file was moved to {aside} and {outcome}.");
            asideNames.Add(Path.GetFileName(aside));
        }

        int liveSlot = best >= 0 ? best : 1;
        if (useKept)
        {
            log.Warning($"The saved preferences kept in {keptPath} when the save key was missing open with the key now there; the game goes on from them.");
            return (kept!.Entries, liveSlot, kept.Generation, null);
        }
        if (best < 0 && salvage is var (values, lost))
        {
            var keptAs = string.Join(" and ", asideNames);
            string notice = lost == 0
                ? $"saved progress was damaged: all {values.Count} values recovered"
                : $"saved progress was damaged: {values.Count} value{(values.Count == 1 ? "" : "s")} recovered, {lost} start{(lost == 1 ? "s" : "")} fresh";
            log.Warning($"Every saved copy of the preferences was damaged: {values.Count} value(s) passed their own checks and are kept, {lost} could not be read and read as unset; the damaged files are kept as {keptAs}.");
            return (values, liveSlot, 0, notice);
        }
        if (best < 0) return ([], liveSlot, 0, null);
        var chosen = found[best]!;
        if (chosen.RejectedEntries > 0)
        {
            log.Warning($"{chosen.RejectedEntries} saved preference(s) in {paths.Slots[best]} failed their check and read as unset.");
        }
        return (chosen.Entries, best, chosen.Generation, null);
    }

    /// <summary>
    /// Every value that a damaged copy still proves intact, the newer copy's first (by the generation its header
    /// claims); with the number of values that no copy gives back. Null when no copy gives back anything.
    /// </summary>
    private static (Dictionary<KeyId, string> Values, int Lost)? Salvage(DecodedSnapshot?[] found, byte[]?[] bytes, SnapshotCodec codec)
    {
        var copies = new List<(Dictionary<KeyId, string> Entries, int Unreadable, ulong Generation)>();
        for (int i = 0; i < found.Length; i++)
        {
            if (found[i] is { IsValid: false } && bytes[i] is { } file && codec.Salvage(file) is { } copy) copies.Add(copy);
        }
        copies.Sort(static (a, b) => b.Generation.CompareTo(a.Generation));
        var values = new Dictionary<KeyId, string>();
        foreach (var copy in copies)
            foreach (var (id, text) in copy.Entries) values.TryAdd(id, text);
        if (values.Count == 0) return null;
        // What the newest copy held but no copy could prove; the older copy's own losses are not counted twice.
        int lost = copies.Count == 0 ? 0 : Math.Max(0, copies[0].Entries.Count + copies[0].Unreadable - values.Count);
        return (values, lost);
    }

    /// <summary>The newest kept snapshot that the present key opens; the others stay as they are.</summary>
    private static (DecodedSnapshot? Snapshot, string? Path) NewestKeptWithoutKey(StorePaths paths, SnapshotCodec codec)
    {
        DecodedSnapshot? newest = null;
        string? newestPath = null;
        foreach (var path in paths.KeptWithoutKey())
        {
            FileRead read;
            try
            {
                read = DurableFile.ReadRegular(path, SnapshotCodec.MaxFileLength);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (!read.IsRead) continue;
            var snapshot = codec.Decode(read.Bytes);
            if (snapshot.IsValid && (newest == null || snapshot.Generation > newest.Generation))
            {
                newest = snapshot;
                newestPath = path;
            }
        }
        return (newest, newestPath);
    }

    private static DecodedSnapshot? ReadSlot(StorePaths paths, string path, SnapshotCodec codec, out byte[]? bytes)
    {
        var read = ReadOrThrow(paths, path, SnapshotCodec.MaxFileLength, "saved preferences");
        bytes = read.IsRead ? read.Bytes : null;
        if (read.IsMissing) return null;
        return read.IsRead ? codec.Decode(read.Bytes) : DecodedSnapshot.Damaged(read.Problem!);
    }

    /// <summary>Reads a store file; a disk that fails to read stops the open rather than losing the file's content.</summary>
    internal static FileRead ReadOrThrow(StorePaths paths, string path, int maxLength, string what)
    {
        try
        {
            return DurableFile.ReadRegular(path, maxLength);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PrefStoreException($"{AppIdentity.DisplayName} cannot read its {what} {path} in the folder {paths.Directory}: {ex.Message}", ex);
        }
    }

    /// <summary>Whether <paramref name="path"/> holds a folder, pipe or device: something no save can replace.</summary>
    private static bool IsObstacle(string path)
    {
        try
        {
            return DurableFile.KindOf(path) is not (EntryKind.Missing or EntryKind.Regular or EntryKind.SymbolicLink);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    internal static string MoveAsideOrThrow(string path, string suffix)
    {
        try
        {
            return DurableFile.MoveAside(path, suffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw UnmovableFile(path, ex);
        }
    }

    // Going on would overwrite the file later; better to say so now than to lose it.
    private static PrefStoreException UnmovableFile(string path, Exception cause) =>
        new($"{AppIdentity.DisplayName} found an unreadable save file {path} but could not move it out of the way: {cause.Message}", cause);
}
