using Quib.Platform;

namespace Quib.Game;

// The game services: silent sign-in, the total-wins leaderboard and the achievements.
public sealed partial class Game
{
    private IGameServices? Services => World.FindService<IGameServices>();

    /// <summary>Signs in without a prompt; the outcome is ignored, so a signed-out player is never interrupted.</summary>
    private void SignInSilently() => Services?.Authenticate(SignInInteractivity.NoPrompt, static _ => { });

    /// <summary>The "Leaderboard" button: the total-wins board, signing in first when needed.</summary>
    public void OnLeaderBoard()
    {
        PlaySound(buttonSound, 1, 0);
        var services = Services;
        if (services == null) return;
        if (services.IsAuthenticated)
        {
            services.ShowLeaderboardUI(GPGSIds.leaderboard_total_wins);
            return;
        }
        services.Authenticate(SignInInteractivity.CanPromptAlways, status =>
        {
            if (status == SignInStatus.Success) services.ShowLeaderboardUI(GPGSIds.leaderboard_total_wins);
        });
    }

    /// <summary>The "Achievement" button: the achievements screen, signing in first when needed.</summary>
    public void OnAchievement()
    {
        PlaySound(buttonSound, 1, 0);
        var services = Services;
        if (services == null) return;
        if (services.IsAuthenticated)
        {
            services.ShowAchievementsUI();
            return;
        }
        services.Authenticate(SignInInteractivity.CanPromptAlways, status =>
        {
            if (status == SignInStatus.Success) services.ShowAchievementsUI();
        });
    }

    /// <summary>Unlocks the achievement of each winning line and reports the new total; only while signed in.</summary>
    private void ReportWin(long total)
    {
        var services = Services;
        if (services == null || !services.IsAuthenticated) return;
        foreach (var type in Play.WinType)
            if (type >= 1 && type <= achievementID.Length)
                services.ReportProgress(achievementID[type - 1], 100.0, null);
        services.ReportScore(total, GPGSIds.leaderboard_total_wins, null);
    }
}
