namespace Quib.Services.Server;

/// <summary>
/// The game-services server of Quib VIZEV: accounts, the total-wins leaderboards and the achievements
/// that every copy of the game shares. Settings come from appsettings.json, the environment
/// (QUIB_SERVICES_Services__Backend=Postgres, or Services__Backend) and the command line
/// (--Services:Backend=Postgres, --urls http://127.0.0.1:5080).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = await ServicesApp.BuildAsync(args).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException
            or System.Data.Common.DbException or StackExchange.Redis.RedisException)
        {
            await Console.Error.WriteLineAsync("quib-services-server: cannot start: " + ex.Message).ConfigureAwait(false);
            return 1;
        }
        await app.RunAsync().ConfigureAwait(false);
        return 0;
    }
}
