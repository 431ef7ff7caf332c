namespace Quib.Platform.Storage;

/// <summary>The store's files inside the data folder.</summary>
internal sealed class StorePaths
{
    public StorePaths(string directory)
    {
        Directory = directory;
        KeyFile = Path.Combine(directory, "prefs.key");
        Slots = [Path.Combine(directory, "prefs.a.snap"), Path.Combine(directory, "prefs.b.snap")];
        LegacyTemps = [Path.Combine(directory, "prefs.key.tmp"), Path.Combine(directory, "prefs.snap.tmp")];
        LockFile = Path.Combine(directory, "prefs.lock");
    }

    public string Directory { get; }
    public string KeyFile { get; }

    /// <summary>Two snapshot slots; a commit replaces the older one, so the one before it always stays.</summary>
    public string[] Slots { get; }

    /// <summary>The fixed temporary names older versions wrote through; only ever removed now.</summary>
    public string[] LegacyTemps { get; }
    public string LockFile { get; }
}
