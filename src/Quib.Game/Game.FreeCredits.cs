using System.Globalization;
using Quib.Game.Play;
using Quib.Game.Views;

namespace Quib.Game;

// The free-credits view (Views/FreeCreditsView) opens from the FREE button or a balance too low for
// the bet; the game pays its bonuses through the play state, keeps which rows are ready and decides
// what closing it leads to.
public sealed partial class Game : IFreeCreditsHost
{
    internal const int HOURLY_REMINDER = 101;
    internal const int DAILY_REMINDER = 102;
    internal const string ALARM_TITLE = "Free Credits Alarm<i>!</i>";
    internal const string ALARM_BODY = "You can get notified when the next Free Credits are available.";

    // Set by a spin the balance could not cover, so the view it opens says why it came up.
    private bool _outOfCredits;

    /// <summary>SPIN or BET MAX with a balance too low for the bet: the view opens with a word of why.</summary>
    private void OnOutOfCredits()
    {
        _outOfCredits = true;
        OnFreeCredits();
        _outOfCredits = false;
    }

    /// <summary>The free-credits button, a balance too low for the bet, or BET MAX at 0: opens the view.</summary>
    internal void OnFreeCredits()
    {
        PlaySound(buttonSound, 1, 0);
        if (freeView.ChildCount == 0) ShowFreeView();
        // The view is built under "BannerView", so the "FreeView" root stays as the scene left it.
        if (freeView.ActiveSelf) return;
        ShowCreditAtOnce();
        isAdWatched = false;
        freeView.SetActive(true);
    }

    /// <summary>Opens the view over the machine; does nothing while it is open.</summary>
    internal void ShowFreeView()
    {
        if (isFreeView) return;
        isAdWatched = false;
        isFreeView = true;
        var view = FreeCreditsView.Open(bannerView, PopupLook, NUMBER_FONT, _outOfCredits, this);
        view.Closed += () => isFreeView = false;
    }

    DateTime IFreeCreditsHost.Now => World.Clock.UtcNow;

    void IFreeCreditsHost.PlayCreditStep() => PlayCreditSound();

    void IFreeCreditsHost.JoinCounters(Number counter) => creditNumbers.Add(counter);

    void IFreeCreditsHost.LeaveCounters(Number counter) => creditNumbers.Remove(counter);

    void IFreeCreditsHost.ShowCreditAtOnce() => ShowCreditAtOnce();

    void IFreeCreditsHost.RowShown(Bonus bonus, bool ready) => SetRowFlag(bonus, ready);

    /// <summary>A clock reached while the view is up: the free-credits button may blink again.</summary>
    void IFreeCreditsHost.RowReady(Bonus bonus)
    {
        SetRowFlag(bonus, true);
        freeCreditBlink?.ResumeBlick();
    }

    /// <summary>A row back to its countdown: with no bonus left ready the button keeps still.</summary>
    void IFreeCreditsHost.RowWaiting(Bonus bonus)
    {
        SetRowFlag(bonus, false);
        if (!isHourly && !isDaily && !isAdTimed) freeCreditBlink?.PauseBlink();
    }

    private void SetRowFlag(Bonus bonus, bool ready)
    {
        if (bonus == Bonus.Hourly) isHourly = ready;
        else if (bonus == Bonus.Daily) isDaily = ready;
        else isAdTimed = ready;
    }

    /// <summary>
    /// Collects an hourly or daily bonus, which pays only when its clock has been reached by the
    /// clock now (a row left ready while the clock was set back pays nothing and goes back to its
    /// countdown). Paid: the sounds, the reminder for when it is ready again, and the balance
    /// counted up in the view (the play state has saved both).
    /// </summary>
    void IFreeCreditsHost.CollectBonus(Bonus bonus, Number counter)
    {
        var now = World.Clock.UtcNow;
        if (!Play.CollectBonus(bonus, now))
        {
            PlaySound(buttonSound, 1, 0);
            return;
        }
        PlaySound(creditSound, 1, 0.1f);
        PlaySound(buttonSound, 1, 0);
        if (bonus == Bonus.Hourly)
            SendNotification(HOURLY_REMINDER, SecondsUntilReady(Play.ReadyAt(bonus), now), HOURLY_NOTIFICATION_TITLE, NOTIFICATION_TEXT);
        else
            SendNotification(DAILY_REMINDER, SecondsUntilReady(Play.ReadyAt(bonus), now),
                string.Format(CultureInfo.InvariantCulture, DAILY_NOTIFICATION_TITLE, PlayState.DAILY_REWARD), NOTIFICATION_TEXT);
        counter.SetNumberWithAnimation(Play.Credit, ShowCreditAtOnce);
    }

    void IFreeCreditsHost.VideoNotReady() =>
        ShowAlert(FreeCreditsView.ADS_NOT_READY_TITLE, FreeCreditsView.ADS_NOT_READY_BODY, "CLOSE", null, "");

    /// <summary>The reward is earned: paid and saved now, counted up in the view on "COLLECT".</summary>
    void IFreeCreditsHost.VideoRewarded(Action collected)
    {
        PlaySound(creditSound, 1, 0.1f);
        Play.RewardVideo(World.Clock.UtcNow);
        ShowAlert(FreeCreditsView.REWARD_TITLE, string.Format(CultureInfo.InvariantCulture, FreeCreditsView.REWARD_BODY, PlayState.AD_REWARD), "COLLECT", collected, "icon_cherry");
        isAdWatched = true;
    }

    /// <summary>
    /// The "Close" button: the shared interstitial counter advances, and every third closing (unless
    /// a video was just watched) shows an interstitial first, over the backdrop and its "LOADING..".
    /// </summary>
    void IFreeCreditsHost.CloseRequested(FreeCreditsView view)
    {
        PlaySound(buttonSound, 1, 0);
        bool interstitialDue = Play.CountClosing();
        ShowCreditAtOnce();
        // The view goes before what its closing leads to comes up, so a question that follows lays
        // the one shade over the machine instead of none over a view that is about to go.
        if (isAdWatched || !interstitialDue)
        {
            view.Close();
            AfterFreeViewClosed();
            return;
        }
        view.HidePanel();
        ShowInterstitial(() =>
        {
            view.Close();
            AfterFreeViewClosed();
        });
    }

    /// <summary>
    /// After the view has closed: the rate-the-game prompt now and then, or, about one closing in
    /// three while reminders are not allowed and not both timed bonuses are ready, the offer to turn
    /// reminders on. The dice are drawn only as far as the conditions need them.
    /// </summary>
    private void AfterFreeViewClosed()
    {
        if ((isDaily && isHourly) || R(0, 100) > 32 || HasNotificationPermission())
        {
            ShowReviewAlert(!isReview && Play.SpinCount > 50 && R(0, 100) < 5);
            return;
        }
        ShowConfirm(ALARM_TITLE, ALARM_BODY, "TURN ON", "CLOSE", turnOn =>
        {
            if (turnOn) Utilities.OpenNotificationSettings();
        }, "icon_alarm");
    }

    /// <summary>
    /// Shows the balance on every counter at once. A counter still rolling up to a spin's payout is
    /// cut short, and its completion (the end of the spin) runs now.
    /// </summary>
    private void ShowCreditAtOnce()
    {
        foreach (var n in creditNumbers) n.SetNumber(Play.Credit);
    }
}
