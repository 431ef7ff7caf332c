namespace Quib.Game;

/// <summary>
/// Small platform helpers a view calls with only its game at hand. One per game (its
/// <see cref="Game.Utilities"/>), so the helpers always act on the game that asked, never on one
/// remembered by a static.
/// </summary>
public sealed class Utilities
{
    private readonly Game _game;

    internal Utilities(Game game) => _game = game;

    /// <summary>
    /// Opens the game's notification settings in the window: the switch that allows or blocks reminders and
    /// the list of the reminders the game will send. Nothing happens once the game has gone.
    /// </summary>
    public void OpenNotificationSettings()
    {
        if (!_game.IsDestroyed) _game.ShowNotificationSettings();
    }
}
