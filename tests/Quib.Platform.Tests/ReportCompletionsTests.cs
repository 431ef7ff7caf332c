using Quib.Platform;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>
/// The completions the game services give for scores and achievements: each told once, in the order
/// reported, whether its change reached the disk, and never before its save has finished.
/// </summary>
public sealed class ReportCompletionsTests : IDisposable
{
    private readonly StoreFolder _folder = new();
    private readonly RecordingLog _log = new();
    private readonly GameServicesFile _file;
    private readonly ReportCompletions _reports;
    private readonly List<string> _told = [];

    public ReportCompletionsTests()
    {
        (_file, _) = GameServicesFile.Open(_folder.Path, _log);
        _reports = new ReportCompletions(_file, _log);
    }

    public void Dispose()
    {
        _file.Dispose();
        _folder.Dispose();
    }

    private Action<bool> Tell(string name) => ok => _told.Add($"{name}:{ok}");

    [Fact]
    public void Each_completion_is_told_once_in_report_order_after_its_save()
    {
        long save = _file.SaveForCompletion([1, 2, 3]);
        _reports.Add(save, Tell("saved"));
        _reports.Add(0, Tell("unchanged"));
        _reports.Add(-1, Tell("refused"));
        _file.Flush();

        _reports.Deliver();
        _reports.Deliver();

        Assert.Equal(["saved:True", "unchanged:True", "refused:False"], _told);
    }

    [Fact]
    public void A_completion_waits_while_its_save_is_unfinished_and_the_ones_after_it_do_not()
    {
        // A save number the file has not been handed yet can never be finished.
        _reports.Add(long.MaxValue, Tell("waiting"));
        _reports.Add(0, Tell("at once"));

        _reports.Deliver();

        Assert.Equal(["at once:True"], _told);
    }

    [Fact]
    public void A_completion_that_throws_is_logged_and_the_others_still_run()
    {
        _reports.Add(0, _ => throw new InvalidOperationException("boom"));
        _reports.Add(0, Tell("after"));

        _reports.Deliver();

        Assert.Equal(["after:True"], _told);
        Assert.Contains(_log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_completion_that_reports_again_is_answered_in_a_later_round()
    {
        _reports.Add(0, ok =>
        {
            _told.Add("first");
            _reports.Add(0, Tell("again"));
        });

        _reports.Deliver();
        Assert.Equal(["first"], _told);
        _reports.Deliver();
        Assert.Equal(["first", "again:True"], _told);
    }

    [Fact]
    public void With_saving_off_a_report_fails_rather_than_claiming_the_disk()
    {
        // No data folder: the services keep what they learn for this run only.
        var (file, _) = GameServicesFile.Open("", _log);
        using (file)
        {
            var reports = new ReportCompletions(file, _log);
            reports.Add(file.SaveForCompletion([1]), Tell("unsaved"));
            reports.Deliver();
        }

        Assert.Equal(["unsaved:False"], _told);
    }
}
