namespace Quib.Game;

/// <summary>Small platform helpers the views call without an instance at hand.</summary>
public static class Utilities
{
    /// <summary>Opens the game's notification settings, where the player allows or blocks reminders.</summary>
    public static void OpenNotificationSettings() { }
}
