using Quib.Platform;

namespace Quib.Game;

/// <summary>
/// What the game services keep for this game: its eight achievements, in the order of the win types that
/// unlock them, with the titles their screens and toasts show, and the title of its one leaderboard. The
/// app hands it to the services (local or online), which know no game of their own.
/// </summary>
public static class GameServicesCatalog
{
    public static IReadOnlyList<AchievementInfo> Achievements { get; } =
    [
        new(GPGSIds.achievement_super_Quib, "Super Quib"),
        new(GPGSIds.achievement_triple_wild, "Triple Wild"),
        new(GPGSIds.achievement_triple_red_7, "Triple Red 7"),
        new(GPGSIds.achievement_triple_purple_7, "Triple Purple 7"),
        new(GPGSIds.achievement_triple_7, "Triple 7"),
        new(GPGSIds.achievement_triple_3bar, "Triple 3-Bar"),
        new(GPGSIds.achievement_triple_2bar, "Triple 2-Bar"),
        new(GPGSIds.achievement_triple_1bar, "Triple 1-Bar"),
    ];

    public static IReadOnlyDictionary<string, string> LeaderboardTitles { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [GPGSIds.leaderboard_total_wins] = "Total Wins",
    };
}
