namespace Quib.Platform;

/// <summary>
/// The names this copy of the game goes by on the desktop: in the messages it gives when it cannot start
/// or save, in its notifications, on the web and in the names of its folders, locks and timer units. The
/// folder and unit names are part of what an installed copy left on the disk, so they never change.
/// </summary>
public static class AppIdentity
{
    /// <summary>The game's name as a player reads it.</summary>
    public const string DisplayName = "Quib VIZEV";

    /// <summary>The name of the game's folders, locks and units, and of its program.</summary>
    public const string FileName = "quib-vizev";

    /// <summary>The game's version, as the info view shows it; a test keeps the two the same.</summary>
    public const string Version = "1.1.2";

    /// <summary>How the game names itself to the servers it asks.</summary>
    public const string UserAgent = FileName + "/" + Version;
}
