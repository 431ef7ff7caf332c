/*
 * Holds the string keys of one leaderboard and eight achievements as compile-time constants, so an
 * assembly that uses them keeps the old value until it is rebuilt.
 */
namespace Quib.Game;

/// <summary>Identifiers of the game-services leaderboard and achievements.</summary>
public static class GPGSIds
{
    public const string leaderboard_total_wins = "leaderboard_total_wins";
    /// <summary>
    /// The value is all lower case while the name has a capital Q, so nameof would give a different
    /// string here.
    /// </summary>
    public const string achievement_super_Quib = "achievement_super_quib";
    public const string achievement_triple_wild = "achievement_triple_wild";
    public const string achievement_triple_red_7 = "achievement_triple_red_7";
    public const string achievement_triple_purple_7 = "achievement_triple_purple_7";
    public const string achievement_triple_7 = "achievement_triple_7";
    public const string achievement_triple_3bar = "achievement_triple_3bar";
    public const string achievement_triple_2bar = "achievement_triple_2bar";
    public const string achievement_triple_1bar = "achievement_triple_1bar";
}
