using Quib.Engine;
using Quib.Platform.Storage;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>A fresh folder under the system's temp folder, removed afterwards.</summary>
public sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quib-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    internal StorePaths Files => new(Path);

    /// <summary>The slot a store writes into first, and the one it writes next.</summary>
    internal string FirstSlot => Files.Slots[0];
    internal string SecondSlot => Files.Slots[1];

    /// <summary>
    /// Makes every write into the folder fail, as a full disk would, until disposed: the folder is moved away
    /// and a regular file takes its name. An open store still holds the folder itself meanwhile.
    /// </summary>
    public IDisposable BlockWrites()
    {
        string away = Path + ".away";
        Directory.Move(Path, away);
        File.WriteAllText(Path, "in the way");
        return new Restore(() =>
        {
            File.Delete(Path);
            Directory.Move(away, Path);
        });
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }

    public string[] Names() => [.. Directory.GetFiles(Path).Select(f => System.IO.Path.GetFileName(f)!).Order(StringComparer.Ordinal)];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Keeps every log line; the writer thread logs too, so it locks.</summary>
public sealed class RecordingLog : ILog
{
    private readonly List<(string Level, string Message)> _lines = [];

    public IReadOnlyList<(string Level, string Message)> Lines
    {
        get
        {
            lock (_lines) return [.. _lines];
        }
    }

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == "warning").Select(l => l.Message);
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == "error").Select(l => l.Message);

    public void Debug(string message) => Add("debug", message);
    public void Warning(string message) => Add("warning", message);
    public void Error(string message) => Add("error", message);

    private void Add(string level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }
}

internal static class StoreKit
{
    /// <summary>Opens a store, sets the given texts in one frame, commits and closes it.</summary>
    public static void Save(string dir, params (string Key, string Value)[] entries)
    {
        using var store = PrefStore.Open(dir, new RecordingLog());
        foreach (var (key, value) in entries) store.SetString(key, value);
        store.CommitFrame();
        store.Flush();
    }

    /// <summary>Opens the store and reads the given keys as texts ("" for absent).</summary>
    public static Dictionary<string, string> Read(string dir, RecordingLog log, params string[] keys)
    {
        using var store = PrefStore.Open(dir, log);
        return keys.ToDictionary(k => k, k => store.GetString(k, ""));
    }

    internal static StoreKeys KeysOf(string dir)
    {
        Assert.True(StoreKeys.TryDecodeKeyFile(File.ReadAllBytes(new StorePaths(dir).KeyFile), out var secret));
        return StoreKeys.FromSecret(secret);
    }
}
