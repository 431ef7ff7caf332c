using System.Globalization;

namespace Quib.Services.Server;

/// <summary>The three spans a board is kept for: all time, this week and today, in UTC.</summary>
internal enum BoardPeriod
{
    All,
    Week,
    Day,
}

/// <summary>
/// Names the span of a board that an instant falls in: "all"; "w2026-12-21" for the week that starts on
/// that Monday; "d2026-12-26" for the day. Every instance and every backend names them alike, so a
/// report lands on the same boards wherever it is taken.
/// </summary>
internal static class Periods
{
    public static readonly BoardPeriod[] Each = [BoardPeriod.All, BoardPeriod.Week, BoardPeriod.Day];

    public static DateTime Start(BoardPeriod period, DateTimeOffset now)
    {
        var day = now.UtcDateTime.Date;
        return period switch
        {
            BoardPeriod.All => DateTime.UnixEpoch,
            BoardPeriod.Week => day.AddDays(-(((int)day.DayOfWeek + 6) % 7)),
            _ => day,
        };
    }

    /// <summary>When the span that holds <paramref name="now"/> ends, or null for all time.</summary>
    public static DateTime? End(BoardPeriod period, DateTimeOffset now) => period switch
    {
        BoardPeriod.All => null,
        BoardPeriod.Week => Start(period, now).AddDays(7),
        _ => Start(period, now).AddDays(1),
    };

    public static string Key(BoardPeriod period, DateTimeOffset now) => period switch
    {
        BoardPeriod.All => "all",
        BoardPeriod.Week => "w" + Start(period, now).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        _ => "d" + Start(period, now).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
    };

    public static bool TryParse(string? text, out BoardPeriod period)
    {
        switch (text)
        {
            case null or "" or "all":
                period = BoardPeriod.All;
                return true;
            case "week":
                period = BoardPeriod.Week;
                return true;
            case "day":
                period = BoardPeriod.Day;
                return true;
            default:
                period = BoardPeriod.All;
                return false;
        }
    }

    public static string Name(BoardPeriod period) => period switch
    {
        BoardPeriod.All => "all",
        BoardPeriod.Week => "week",
        _ => "day",
    };
}
