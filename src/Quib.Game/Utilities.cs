namespace Quib.Game;

/// <summary>Small platform helpers the views call without an instance at hand.</summary>
public static class Utilities
{
    // The game running on this thread (the main thread of its scene). Weak, so a finished game is not kept.
    [ThreadStatic] private static WeakReference<Game>? _game;

    /// <summary>Makes <paramref name="game"/> the one the helpers act on (done when it starts its reminders).</summary>
    internal static void Attach(Game game) => _game = new WeakReference<Game>(game);

    /// <summary>
    /// Opens the game's notification settings in the window: the switch that allows or blocks reminders and
    /// the list of the reminders the game will send. Nothing happens when no game is running.
    /// </summary>
    public static void OpenNotificationSettings()
    {
        if (_game != null && _game.TryGetTarget(out var game) && !game.IsDestroyed) game.ShowNotificationSettings();
    }
}
