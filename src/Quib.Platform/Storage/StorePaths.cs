namespace Quib.Platform.Storage;

/// <summary>The store's files inside the data folder.</summary>
internal sealed class StorePaths
{
    public StorePaths(string directory)
    {
        Directory = directory;
        KeyFile = Path.Combine(directory, "prefs.key");
        KeyCopy = Path.Combine(directory, "prefs.key.copy");
        Slots = [Path.Combine(directory, "prefs.a.snap"), Path.Combine(directory, "prefs.b.snap")];
        LegacyTemps = [Path.Combine(directory, "prefs.key.tmp"), Path.Combine(directory, "prefs.snap.tmp")];
        LockFile = Path.Combine(directory, "prefs.lock");
    }

    public string Directory { get; }
    public string KeyFile { get; }

    /// <summary>The second copy of the key file, so that one damaged copy can be repaired.</summary>
    public string KeyCopy { get; }

    /// <summary>Two snapshot slots; a commit replaces the older one, so the one before it always stays.</summary>
    public string[] Slots { get; }

    /// <summary>The fixed temporary names older versions wrote through; only ever removed now.</summary>
    public string[] LegacyTemps { get; }
    public string LockFile { get; }

    /// <summary>Snapshots kept aside when the key was missing ("prefs.a.snap.nokey-1"), newest names last.</summary>
    public IEnumerable<string> KeptWithoutKey()
    {
        const int MostTried = 16; // a folder full of them must not slow the start
        try
        {
            return [.. System.IO.Directory.EnumerateFiles(Directory, "prefs.?.snap.nokey-*")
                .Order(StringComparer.Ordinal)
                .TakeLast(MostTried)];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
