using System.Numerics;
using Quib.Platform;
using Quib.Game.Views;

namespace Quib.Game;

// The screens of the game-services server shared by every player (Views/SignInView, BoardView,
// AccountView, AchievementsView): the game opens them when the services ask, and answers what they ask of it.
public sealed partial class Game : IBoardHost, IAccountHost
{
    public const string ONLINE_SIGNIN_TITLE = SignInView.TITLE;
    public const string ONLINE_SIGNIN_BODY = SignInView.BODY;
    public const string ONLINE_UNREACHABLE = OnlineViewParts.UNREACHABLE;
    public const int ONLINE_NAME_MAX = OnlineViewParts.NAME_MAX;
    public const string ONLINE_ACCOUNT_TITLE = AccountView.TITLE;
    public const string ONLINE_SIGNOUT_QUESTION = AccountView.SIGNOUT_QUESTION;
    public const string ONLINE_SIGNOUT_BODY = AccountView.SIGNOUT_BODY;
    public const string ONLINE_DELETE_QUESTION = AccountView.DELETE_QUESTION;
    public const string ONLINE_DELETE_BODY = AccountView.DELETE_BODY;

    /// <summary>Gives the online services the game's screens, when the game plays against a server.</summary>
    private void InstallOnlineScreens()
    {
        if (World.FindService<IOnlineGameServices>() != null && World.FindService<IOnlineServicesScreens>() == null)
            World.AddService<IOnlineServicesScreens>(new OnlineScreens(this));
    }

    /// <summary>Where the online screens are drawn: the popup centre of the moment, the game's face and colours.</summary>
    private PopupLook OnlineLook => new(WIN_SIZE, PopupCenter, COMMON_FONT, COLOR_IVORY, COLOR_FADE);

    void IBoardHost.OpenAccount(IOnlineGameServices services) => AccountView.Open(bannerView, OnlineLook, services, this);

    void IAccountHost.Ask(string question, string body, string confirm, string cancel, Action<bool> answered) =>
        ShowConfirm(question, body, confirm, cancel, answered);

    void IAccountHost.AccountDeleted(string notice) => ShowAlert(ONLINE_ACCOUNT_TITLE, notice, "OK");

    /// <summary>The game's side of the online services: opens each screen when the services ask for it.</summary>
    private sealed class OnlineScreens(Game game) : IOnlineServicesScreens
    {
        public void ShowSignIn(IOnlineGameServices services) => SignInView.Open(game.bannerView, game.OnlineLook, services, game);

        public void ShowLeaderboard(IOnlineGameServices services, string leaderboardId) => BoardView.Open(game.bannerView, game.OnlineLook, services, game);

        public void ShowAchievements(IOnlineGameServices services) => AchievementsView.Open(game.bannerView, game.OnlineLook, services, game);

        public void ShowUnlocked(AchievementInfo achievement) =>
            UnlockedNotice.Show(game.bannerView, game.OnlineLook, achievement.Title, new Vector2(game.SAFE_POSITION.X, game.SAFE_POSITION.Y + game.SAFE_SIZE.Y / 2 - 90));
    }
}
