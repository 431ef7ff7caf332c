using Quib.Game.Play;
using Quib.Platform;

namespace Quib.Game.Tests;

/// <summary>
/// The free-credits view under a clock that is set back and forward again: a row left showing
/// "ready" while the clock went back pays nothing and goes back to its countdown, so the trick
/// pays a bonus once, on screen, in the store and after a restart.
/// </summary>
public class BonusClockTests
{
    public static TheoryData<string, string, int> Rows => new()
    {
        { "hourly", FreeBench.Hourly, PlayState.HOURLY_REWARD },
        { "daily", FreeBench.Daily, PlayState.DAILY_REWARD },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Setting_the_clock_back_an_hour_and_forward_again_around_a_collect_pays_once(string key, string row, int reward)
    {
        var store = new MemoryPrefStore();
        // The bonus has been ready for a minute.
        store.SetString(key, SavedText.FormatDateTime(GameHarness.DefaultStart.AddMinutes(-1)));
        var b = new FreeBench(store: store);
        b.Open();
        Assert.True(b.Ready(row));

        // Back an hour: the row still says ready until it is pressed, and the press pays nothing.
        b.Wait(TimeSpan.FromHours(-1));
        b.Press(row);
        b.Seconds(2);
        Assert.Equal(Machine.CREDITS, b.G.Play.Credit);
        Assert.False(b.Ready(row));
        Assert.Equal(Machine.CREDITS, SavedKeys.Credit.Read(store));

        // Forward again: the countdown ends, the row is ready, one press pays, the next ones do not.
        b.Wait(TimeSpan.FromHours(1));
        b.Seconds(1.5f);
        Assert.True(b.Ready(row));
        b.Press(row);
        b.Seconds(2);
        b.Wait(TimeSpan.FromHours(-1));
        b.Press(row);
        b.Wait(TimeSpan.FromHours(1));
        b.Press(row);
        b.Seconds(2);
        Assert.Equal(Machine.CREDITS + reward, b.G.Play.Credit);
        Assert.Equal(Number.Format(Machine.CREDITS + reward), b.Text(FreeBench.ViewCredit));

        var restarted = new GameHarness(store: store).Start();
        Assert.Equal(Machine.CREDITS + reward, restarted.Game.Play.Credit);
    }
}
