namespace Quib.Platform.Storage;

/// <summary>The store's files inside the data folder.</summary>
internal sealed class StorePaths
{
    public StorePaths(string directory)
    {
        Directory = directory;
        KeyFile = Path.Combine(directory, "prefs.key");
        KeyTemp = Path.Combine(directory, "prefs.key.tmp");
        Slots = [Path.Combine(directory, "prefs.a.snap"), Path.Combine(directory, "prefs.b.snap")];
        SnapshotTemp = Path.Combine(directory, "prefs.snap.tmp");
        LockFile = Path.Combine(directory, "prefs.lock");
    }

    public string Directory { get; }
    public string KeyFile { get; }
    public string KeyTemp { get; }

    /// <summary>Two snapshot slots; a commit replaces the older one, so the one before it always stays.</summary>
    public string[] Slots { get; }

    public string SnapshotTemp { get; }
    public string LockFile { get; }
}
