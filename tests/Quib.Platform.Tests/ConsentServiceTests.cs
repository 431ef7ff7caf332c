/*
 * Exercises LocalConsentService on a headless host, with its consent file in a folder belonging to
 * the test. Open builds a host and a service, Update asks for the consent status and runs the
 * frame that brings the answer, and the forms are worked by pressing nodes by scene path. A later
 * run of the game is played by calling Open again on the same folder, after Flush has put the
 * pending write on disk. xUnit creates the class anew for each test, so the folder object is not
 * shared between tests.
 */
using Quib.Engine.Headless;
using Quib.Platform.Ads;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>The local consent service: region rule, debug geography, the forms in the window and the stored choice.</summary>
public sealed class ConsentServiceTests : IDisposable
{
    private const string Form = "AdsView/ConsentForm";
    private readonly ServicesFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string ConsentFile => Path.Combine(_folder.Path, LocalConsentService.FileName);

    private (HeadlessHost Host, LocalConsentService Consent) Open(string? region, string? dataDir = "")
    {
        var host = new HeadlessHost();
        // Without a dataDir the test's own folder is used; a given path, or null, is passed on as
        // it is.
        var consent = new LocalConsentService(host.Scene, new AdSettings { Region = region }, dataDir == "" ? _folder.Path : dataDir, host.Resources);
        return (host, consent);
    }

    private static ConsentRequestParameters Parameters(DebugGeography geography = DebugGeography.Disabled, params string[] devices) => new()
    {
        ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = geography, TestDeviceHashedIds = devices },
    };

    private static ConsentError? Update(HeadlessHost host, LocalConsentService consent, ConsentRequestParameters parameters)
    {
        // Starts as an error, so that a null result proves the callback ran and reported success;
        // had it not run, the "no answer" error would come back.
        ConsentError? answer = new(-1, "no answer");
        consent.Update(parameters, e => answer = e);
        host.Frames(1);
        return answer;
    }

    /// <summary>
    /// GB and NO are outside the EU and still require consent.
    /// </summary>
    [Theory]
    [InlineData("DE", ConsentStatus.Required, true)]
    [InlineData("GB", ConsentStatus.Required, true)]
    [InlineData("NO", ConsentStatus.Required, true)]
    [InlineData("US", ConsentStatus.NotRequired, false)]
    [InlineData("JP", ConsentStatus.NotRequired, false)]
    public void The_region_decides_whether_consent_is_required(string region, ConsentStatus status, bool form)
    {
        var (host, consent) = Open(region);
        // Until the first Update the status is Unknown and no form is offered, even for a region
        // that will require one.
        Assert.Equal(ConsentStatus.Unknown, consent.ConsentStatus);
        Assert.False(consent.IsConsentFormAvailable());

        Assert.Null(Update(host, consent, Parameters()));

        Assert.Equal(status, consent.ConsentStatus);
        Assert.Equal(form, consent.IsConsentFormAvailable());
        Assert.Equal(form ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired, consent.PrivacyOptionsRequirementStatus);
    }

    [Fact]
    public void The_debug_geography_holds_only_on_a_listed_test_device()
    {
        var (host, consent) = Open("US");
        // The listed device is another one, so the Eea setting is ignored and US decides.
        Update(host, consent, Parameters(DebugGeography.Eea, "SOMEONE-ELSE"));
        Assert.Equal(ConsentStatus.NotRequired, consent.ConsentStatus);

        // The id is listed in lower case to show that the comparison ignores case.
        Update(host, consent, Parameters(DebugGeography.Eea, consent.DeviceHashedId.ToLowerInvariant()));
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
        // The log names this device's id, which is the value to list among the test devices.
        Assert.Contains(host.Log.Lines, l => l.Contains(consent.DeviceHashedId, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Consent", true)]
    [InlineData("DoNotConsent", false)]
    public void A_choice_on_the_form_is_obtained_consent_kept_durably_across_runs(string button, bool personalised)
    {
        var (host, consent) = Open("FR");
        Update(host, consent, Parameters());
        IConsentForm? form = null;
        // The form is handed over through the callback within the next frame, so it can be shown
        // only after that.
        consent.LoadConsentForm((f, e) => form = f);
        host.Frames(1);
        ConsentError? dismissed = new(-1, "not yet");
        form!.Show(e => dismissed = e);
        Assert.True(host.Active(Form));

        host.Press(Form + "/Panel/Main/" + button);

        Assert.Null(dismissed);
        Assert.Null(host.TryNode(Form));
        // Obtained means that the player has decided, either way; DoNotConsent leads here too, and
        // only MayPersonalise tells the two apart.
        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
        // The second service reads the file, so the write must be finished before it opens.
        consent.Flush();
        var (host2, again) = Open("FR");
        Update(host2, again, Parameters());
        Assert.Equal(ConsentStatus.Obtained, again.ConsentStatus);
        Assert.Equal(personalised, again.MayPersonalise);
        Assert.Equal(consent.DeviceHashedId, again.DeviceHashedId);
        // A finished write leaves no temporary file behind.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
    }

    [Fact]
    public void The_privacy_options_show_the_purposes_and_confirm_the_switched_choice()
    {
        var (host, consent) = Open("IT");
        Update(host, consent, Parameters());
        ConsentError? dismissed = new(-1, "not yet");
        consent.ShowPrivacyOptionsForm(e => dismissed = e);
        // The privacy options open directly on the purposes, skipping the main panel.
        Assert.False(host.Active(Form + "/Panel/Main"));
        // With nothing stored the switch starts at Off, so one press turns it on and Confirm then
        // stores a personalised choice.
        Assert.Equal("Off", host.Text(Form + "/Panel/Options/Personalised/Switch/State"));

        host.Press(Form + "/Panel/Options/Personalised/Switch");
        host.Press(Form + "/Panel/Options/Confirm");

        Assert.Null(dismissed);
        Assert.True(consent.MayPersonalise);
    }

    [Fact]
    public void Loading_a_form_where_none_is_available_is_an_error_and_a_second_form_at_once_is_refused()
    {
        // US requires no consent, so loading a form fails, while the privacy options can still be
        // opened there.
        var (host, consent) = Open("US");
        Update(host, consent, Parameters());
        ConsentError? loadError = null;
        consent.LoadConsentForm((f, e) => loadError = e);
        host.Frames(1);
        Assert.NotNull(loadError);

        consent.ShowPrivacyOptionsForm(_ => { });
        ConsentError? second = null;
        // The first form is still open, so this call gets an error and adds no second form node.
        consent.ShowPrivacyOptionsForm(e => second = e);
        host.Frames(1);
        Assert.NotNull(second);
        Assert.Single(host.Node("AdsView").Children, c => c.Name == LocalConsentService.FormName);
    }

    [Fact]
    public void A_stored_choice_reads_back_and_a_new_one_is_stored_in_the_same_form()
    {
        // The file as earlier versions of the game wrote it.
        const string id = "00112233445566778899AABBCCDDEEFF";
        File.WriteAllText(ConsentFile, $"{{\"Version\":1,\"Decided\":true,\"Personalised\":true,\"DeviceId\":\"{id}\"}}");

        var (host, consent) = Open("DE");
        Update(host, consent, Parameters());
        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
        Assert.True(consent.MayPersonalise);
        // The id comes from the file; a newly made one would not match.
        Assert.Equal(id, consent.DeviceHashedId);

        // A first run makes its id and writes it at once, in the same form.
        File.Delete(ConsentFile);
        // No Update is called here: opening the service is enough to make the id and write the
        // file, with Decided still false.
        var (_, fresh) = Open("DE");
        fresh.Flush();
        Assert.Equal($"{{\"Version\":1,\"Decided\":false,\"Personalised\":false,\"DeviceId\":\"{fresh.DeviceHashedId}\"}}", File.ReadAllText(ConsentFile));
    }

    /// <summary>
    /// The second row is valid JSON, but its Version of 99 is not accepted, so it is handled like
    /// unreadable text and its Decided value does not count.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"Version\":99,\"Decided\":true}")]
    public void A_damaged_file_is_moved_aside_and_the_player_is_asked_again(string content)
    {
        File.WriteAllText(ConsentFile, content);

        var (host, consent) = Open("DE");
        Update(host, consent, Parameters());

        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
        // The old content survives unchanged under the new name.
        Assert.Equal(content, File.ReadAllText(ConsentFile + ".damaged-1"));
        Assert.Contains(host.Log.Lines, l => l.StartsWith("[warn]", StringComparison.Ordinal) && l.Contains("damaged-1", StringComparison.Ordinal));
        // Finishes any pending write before the folder is disposed.
        consent.Flush();
    }

    [Fact]
    public void What_an_interrupted_write_left_is_removed_at_start_and_the_choice_still_reads()
    {
        var (host, consent) = Open("DE");
        Update(host, consent, Parameters());
        consent.Flush();
        var kept = File.ReadAllText(ConsentFile);
        // Two forms of leftover belong to the consent file: its name with a hex part and .tmp, and
        // its name with .tmp alone. The notes file has the same hex ending but another base name,
        // so it must stay.
        File.WriteAllText(ConsentFile + ".0123456789abcdef.tmp", "{\"Version\":1,\"Dec");
        File.WriteAllText(ConsentFile + ".tmp", "older version's temporary");
        File.WriteAllText(Path.Combine(_folder.Path, "notes.0123456789abcdef.tmp"), "not ours");

        // Opening alone does the cleaning; no Update is needed.
        Open("DE");

        Assert.Equal(new[] { "notes.0123456789abcdef.tmp" }, Directory.GetFiles(_folder.Path, "*.tmp").Select(Path.GetFileName));
        Assert.Equal(kept, File.ReadAllText(ConsentFile));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_choice_for_the_run_with_an_error_line()
    {
        // A plain file stands where the data folder should be, so nothing can be created beneath
        // it.
        var blocked = Path.Combine(_folder.Path, "not-a-folder");
        File.WriteAllText(blocked, "x");
        var (host, consent) = Open("DE", dataDir: blocked);
        Update(host, consent, Parameters());
        consent.ShowPrivacyOptionsForm(_ => { });
        // Confirming without touching the switch is a decision too, so the status becomes
        // Obtained.
        host.Press(Form + "/Panel/Options/Confirm");
        // The failed write does not throw here; it shows up as an error line in the log, and the
        // choice stays in memory.
        consent.Flush();

        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
        Assert.Contains(host.Log.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains("could not be saved", StringComparison.Ordinal));
    }
}
