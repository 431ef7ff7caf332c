namespace Quib.Platform.Folders;

/// <summary>
/// Where the game keeps its files: the data folder (saved state, stored services) and the cache
/// folder (downloaded pictures). XDG folders on Linux, the platform's own elsewhere.
/// </summary>
public static class AppFolders
{
    /// <summary>The folder name used under the user's data and cache folders.</summary>
    public const string AppName = AppIdentity.FileName;

    /// <summary>The user's data folder for the game, such as ~/.local/share/quib-vizev.</summary>
    public static string DataFolder(Func<string, string?>? environment = null) =>
        Path.Combine(DataBase(environment ?? Environment.GetEnvironmentVariable), AppName);

    /// <summary>The user's cache folder for the game, such as ~/.cache/quib-vizev.</summary>
    public static string CacheFolder(Func<string, string?>? environment = null) =>
        Path.Combine(CacheBase(environment ?? Environment.GetEnvironmentVariable), AppName);

    private static string DataBase(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home(env), "Library", "Application Support");
        return XdgOr(env, "XDG_DATA_HOME", Path.Combine(Home(env), ".local", "share"));
    }

    private static string CacheBase(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Cache");
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home(env), "Library", "Caches");
        return XdgOr(env, "XDG_CACHE_HOME", Path.Combine(Home(env), ".cache"));
    }

    // XDG asks that a relative path in these variables be ignored.
    private static string XdgOr(Func<string, string?> env, string variable, string fallback)
    {
        var value = env(variable);
        return !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value) ? value : fallback;
    }

    private static string Home(Func<string, string?> env)
    {
        var home = env("HOME");
        if (!string.IsNullOrWhiteSpace(home)) return home;
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(profile) ? Path.GetTempPath() : profile;
    }

    /// <summary>Creates <paramref name="folder"/> when missing; false with a reason when it cannot be used.</summary>
    public static bool TryEnsure(string folder, out string? error)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // A new file under a name no one can plant a link for beforehand.
            Storage.DurableFile.ProbeWritable(folder);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Whether this is a platform that uses the XDG folders.</summary>
    public static bool UsesXdg => !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();
}
