using System.Text.Json;
using System.Text.Json.Nodes;
using Quib.Engine;
using Quib.Platform.Storage;

namespace Quib.Platform;

/// <summary>What the local game services remember between runs.</summary>
internal sealed class GameServicesState
{
    /// <summary>The player signed in on this install before, so a silent sign-in succeeds.</summary>
    public bool SignedIn { get; set; }

    /// <summary>Best score per leaderboard.</summary>
    public Dictionary<string, long> Scores { get; } = new(StringComparer.Ordinal);

    /// <summary>Highest progress per achievement, in percent; 100 is unlocked.</summary>
    public Dictionary<string, double> Progress { get; } = new(StringComparer.Ordinal);

    public GameServicesState Copy()
    {
        var c = new GameServicesState { SignedIn = SignedIn };
        foreach (var p in Scores) c.Scores[p.Key] = p.Value;
        foreach (var p in Progress) c.Progress[p.Key] = p.Value;
        return c;
    }

    public byte[] ToJson()
    {
        var scores = new JsonObject();
        foreach (var p in Scores.OrderBy(p => p.Key, StringComparer.Ordinal)) scores[p.Key] = p.Value;
        var progress = new JsonObject();
        foreach (var p in Progress.OrderBy(p => p.Key, StringComparer.Ordinal)) progress[p.Key] = p.Value;
        var root = new JsonObject
        {
            ["version"] = 1,
            ["signedIn"] = SignedIn,
            ["scores"] = scores,
            ["achievements"] = progress,
        };
        return ServicesJson.Write(root);
    }

    /// <summary>Reads a saved state; throws <see cref="FormatException"/> when the text is not one.</summary>
    public static GameServicesState FromJson(ReadOnlySpan<byte> json)
    {
        var obj = ServicesJson.ReadVersionOne(json);
        var state = new GameServicesState();
        try
        {
            state.SignedIn = obj["signedIn"]?.GetValue<bool>() ?? false;
            if (obj["scores"] is JsonObject scores)
                foreach (var p in scores)
                    state.Scores[p.Key] = p.Value?.GetValue<long>() ?? throw new FormatException($"the score of {p.Key} is empty");
            if (obj["achievements"] is JsonObject achievements)
                foreach (var p in achievements)
                {
                    double v = p.Value?.GetValue<double>() ?? throw new FormatException($"the progress of {p.Key} is empty");
                    if (double.IsNaN(v)) throw new FormatException($"the progress of {p.Key} is not a number");
                    state.Progress[p.Key] = Math.Clamp(v, 0, 100);
                }
        }
        catch (Exception ex) when (ex is InvalidOperationException or JsonException)
        {
            throw new FormatException("a value has the wrong type: " + ex.Message, ex);
        }
        return state;
    }
}

/// <summary>
/// The document form both services files share: an indented JSON object with "version" 1, written straight
/// from its nodes (no serializer, nothing looked up by reflection) and read back as an object or refused.
/// </summary>
internal static class ServicesJson
{
    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    public static byte[] Write(JsonObject root)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, Indented)) root.WriteTo(writer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The document's object; throws <see cref="FormatException"/> when the text is not one of version 1.</summary>
    public static JsonObject ReadVersionOne(ReadOnlySpan<byte> json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new FormatException("it is not valid JSON: " + ex.Message, ex);
        }
        if (root is not JsonObject obj) throw new FormatException("it holds no JSON object");
        try
        {
            if (obj["version"]?.GetValue<int>() is not 1) throw new FormatException("it has no known version");
        }
        catch (InvalidOperationException ex)
        {
            throw new FormatException("a value has the wrong type: " + ex.Message, ex);
        }
        return obj;
    }
}

/// <summary>
/// The services' one small file in the data folder. Loading happens on the caller's thread; saves are
/// written on a worker, each as a whole new file that is forced to the disk and renamed over the old one,
/// with the folder entry forced after it. A save handed in while another waits replaces it.
/// </summary>
internal sealed class GameServicesFile : IDisposable
{
    public const string FileName = "gameservices.json";

    /// <summary>Far more than the services ever write; a longer file is treated as damaged.</summary>
    public const int MaxFileLength = 1024 * 1024;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly ILog _log;
    private byte[]? _pending;
    private long _handed;
    private long _finished;
    private long _written;
    private bool _working;
    private bool _disposed;
    private string? _lastFault;

    private GameServicesFile(string path, ILog log, bool canSave)
    {
        _path = path;
        _log = log;
        CanSave = canSave;
    }

    /// <summary>False when the folder cannot be used or a file that could not be read could not be kept aside either.</summary>
    public bool CanSave { get; }

    /// <summary>
    /// Opens the file in <paramref name="dataDir"/> and reads what it holds. A damaged file is moved aside
    /// with a warning and an empty state is used; nothing here throws for a bad folder or file.
    /// </summary>
    public static (GameServicesFile File, GameServicesState State) Open(string dataDir, ILog log) =>
        Open(dataDir, FileName, "sign-in, scores or achievements", static b => GameServicesState.FromJson(b), static () => new GameServicesState(), log);

    /// <summary>
    /// Opens <paramref name="fileName"/> in <paramref name="dataDir"/> and reads it with <paramref name="parse"/>
    /// (which throws <see cref="FormatException"/> for a damaged file), the same way: a damaged file is moved
    /// aside and <paramref name="empty"/> is used. <paramref name="holds"/> names what the file keeps, for the log.
    /// </summary>
    public static (GameServicesFile File, T State) Open<T>(string dataDir, string fileName, string holds,
        Func<byte[], T> parse, Func<T> empty, ILog log)
    {
        string path;
        try
        {
            if (string.IsNullOrWhiteSpace(dataDir)) throw new ArgumentException("no data folder was given");
            var dir = Path.GetFullPath(dataDir);
            Directory.CreateDirectory(dir);
            path = Path.Combine(dir, fileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Game services cannot keep {holds} in {dataDir}: {ex.Message} They last for this run only.");
            return (new GameServicesFile(Path.Combine(Path.GetTempPath(), fileName), log, canSave: false), empty());
        }

        DurableFile.RemoveLeftoverTemps(path);
        string problem;
        try
        {
            // Only a regular file of sane size is read: a pipe or device in its place must not hang or fill memory.
            var read = DurableFile.ReadRegular(path, MaxFileLength);
            if (read.IsMissing) return (new GameServicesFile(path, log, canSave: true), empty());
            if (!read.IsRead) throw new FormatException(read.Problem);
            return (new GameServicesFile(path, log, canSave: true), parse(read.Bytes));
        }
        catch (FormatException ex)
        {
            problem = ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + ex.Message;
        }

        try
        {
            var aside = DurableFile.MoveAside(path, "damaged");
            log.Warning($"The game-services file {path} was set aside as {aside} because {problem}; starting with no {holds}.");
            return (new GameServicesFile(path, log, canSave: true), empty());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Writing now would destroy the only copy of what the player had.
            log.Error($"The game-services file {path} cannot be read ({problem}) nor set aside ({ex.Message}); nothing is saved this run, so the file stays as it is.");
            return (new GameServicesFile(path, log, canSave: false), empty());
        }
    }

    public string FilePath => _path;

    /// <summary>Hands a save to the worker; returns its number (0 when saving is off).</summary>
    public long Save(byte[] content)
    {
        if (!CanSave) return 0;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _pending = content;
            long number = ++_handed;
            if (!_working)
            {
                _working = true;
                ThreadPool.UnsafeQueueUserWorkItem(static self => self.Work(), this, preferLocal: false);
            }
            return number;
        }
    }

    /// <summary>
    /// Hands a save a report's completion will wait on: its number, or -1 when saving is off (the change
    /// still holds for this run, but it is not durable, so the report fails).
    /// </summary>
    public long SaveForCompletion(byte[] content)
    {
        long number = Save(content);
        return number == 0 ? -1 : number;
    }

    /// <summary>Whether save <paramref name="number"/> is finished, and if so whether its content is on the disk.</summary>
    public bool TryGetOutcome(long number, out bool durable)
    {
        lock (_gate)
        {
            if (number <= 0)
            {
                durable = false;
                return true;
            }
            if (_finished < number)
            {
                durable = false;
                return false;
            }
            // A later save holds everything an earlier one did.
            durable = _written >= number;
            return true;
        }
    }

    /// <summary>Waits until every save handed in so far is written or has failed.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_finished < _handed) Monitor.Wait(_gate);
        }
    }

    public void Dispose()
    {
        Flush();
        lock (_gate) _disposed = true;
    }

    private void Work()
    {
        while (true)
        {
            byte[] content;
            long number;
            lock (_gate)
            {
                if (_pending == null)
                {
                    _working = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                content = _pending;
                number = _handed;
                _pending = null;
            }

            bool ok;
            try
            {
                if (DurableFile.WriteWhole(_path, content) is { } movedAside)
                {
                    _log.Warning($"Something that is no game-services file stood in the place of {_path}; it was moved to {movedAside}.");
                }
                ok = true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                ok = false;
                string fault = ex.GetType().Name + ex.Message;
                if (fault != _lastFault)
                {
                    _lastFault = fault;
                    _log.Error($"Game services could not save to {_path}: {ex.Message}");
                }
            }

            lock (_gate)
            {
                _finished = Math.Max(_finished, number);
                if (ok)
                {
                    _written = Math.Max(_written, number);
                    _lastFault = null;
                }
                Monitor.PulseAll(_gate);
            }
        }
    }
}
