namespace Quib.Services.Server;

/// <summary>Where the server keeps its data: one SQLite file on this machine, or PostgreSQL and Redis shared by several.</summary>
internal enum StorageBackend
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The server's settings, read once at start from the "Services" section of its configuration
/// (appsettings.json, QUIB_SERVICES_ environment variables, the command line). Nothing here changes
/// while the server runs.
/// </summary>
internal sealed class ServerOptions
{
    /// <summary>Sqlite (the default, nothing else to install) or Postgres (with Redis for the ranks).</summary>
    public StorageBackend Backend { get; set; } = StorageBackend.Sqlite;

    /// <summary>The folder of the SQLite database; empty means the user's data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>An Npgsql connection string, used with the Postgres backend.</summary>
    public string Postgres { get; set; } = "";

    /// <summary>A StackExchange.Redis configuration string, used with the Postgres backend.</summary>
    public string Redis { get; set; } = "";

    /// <summary>Prefix of every Redis key, so one Redis can hold several games or test runs.</summary>
    public string RedisPrefix { get; set; } = "quib:";

    /// <summary>The leaderboards the game has; any other id is refused.</summary>
    public string[] Leaderboards { get; set; } = ["leaderboard_total_wins"];

    /// <summary>The achievements the game has; any other id is refused.</summary>
    public string[] Achievements { get; set; } =
    [
        "achievement_super_quib", "achievement_triple_wild", "achievement_triple_red_7", "achievement_triple_purple_7",
        "achievement_triple_7", "achievement_triple_3bar", "achievement_triple_2bar", "achievement_triple_1bar",
    ];

    /// <summary>The largest win one spin can pay: the super Quib line at the highest bet, times the multiplier.</summary>
    public long MaxWinPerSpin { get; set; } = 10_000;

    /// <summary>The shortest a spin can take, from press to the next press, in seconds.</summary>
    public double QuickestSpinSeconds { get; set; } = 1.0;

    /// <summary>Requests a second that one address may make, and the burst it may save up.</summary>
    public int RequestsPerSecondPerAddress { get; set; } = 50;

    public int BurstPerAddress { get; set; } = 200;

    /// <summary>Requests a second that one account may make, and its burst.</summary>
    public int RequestsPerSecondPerAccount { get; set; } = 5;

    public int BurstPerAccount { get; set; } = 30;

    /// <summary>Accounts one address may make in an hour.</summary>
    public int AccountsPerAddressPerHour { get; set; } = 20;

    /// <summary>Largest request body, in bytes; the game's bodies are a few dozen.</summary>
    public long MaxBodyBytes { get; set; } = 4096;

    /// <summary>How long the counts behind the achievement shares may be old, in seconds.</summary>
    public double ShareCacheSeconds { get; set; } = 10;

    /// <summary>Shortest and longest display names, in characters as a reader counts them.</summary>
    public int MinNameLength { get; set; } = 3;

    public int MaxNameLength { get; set; } = 20;
}
