namespace Quib.Platform.Ads;

/// <summary>
/// A consent service for tests: the statuses, the form's availability and the errors are set by the
/// test, and nothing answers until the test says so (<see cref="CompleteUpdate"/>,
/// <see cref="CompleteLoad"/>, <see cref="Dismiss"/>). Every call is written to <see cref="Calls"/>.
/// </summary>
public sealed class ScriptedConsentService : IConsentService
{
    private readonly Queue<Action> _updates = new();
    private readonly Queue<Action> _loads = new();
    private readonly Queue<Action<ConsentError?>> _shown = new();

    /// <param name="calls">Where the calls are written; a test may share it with a <see cref="ScriptedAdNetwork"/>.</param>
    public ScriptedConsentService(List<string>? calls = null) => Calls = calls ?? new List<string>();

    /// <summary>The calls in order: "update", "form available", "load form", "show form", "show privacy options".</summary>
    public List<string> Calls { get; }

    public ConsentRequestParameters? LastParameters { get; private set; }

    // What the next completed update reports.
    public ConsentStatus StatusAfterUpdate { get; set; } = ConsentStatus.NotRequired;
    public bool FormAvailableAfterUpdate { get; set; }
    public PrivacyOptionsRequirementStatus PrivacyOptionsAfterUpdate { get; set; } = PrivacyOptionsRequirementStatus.NotRequired;

    // Errors the next answers carry.
    public ConsentError? UpdateError { get; set; }
    public ConsentError? LoadError { get; set; }
    public ConsentError? ShowError { get; set; }

    public ConsentStatus ConsentStatus { get; set; } = ConsentStatus.Unknown;
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; set; } = PrivacyOptionsRequirementStatus.Unknown;
    public bool FormAvailable { get; set; }

    public int PendingUpdates => _updates.Count;
    public int PendingLoads => _loads.Count;
    public int FormsOnScreen => _shown.Count;

    public bool IsConsentFormAvailable()
    {
        Calls.Add("form available");
        return FormAvailable;
    }

    public void Update(ConsentRequestParameters parameters, Action<ConsentError?> completion)
    {
        Calls.Add("update");
        LastParameters = parameters;
        _updates.Enqueue(() =>
        {
            if (UpdateError == null)
            {
                ConsentStatus = StatusAfterUpdate;
                FormAvailable = FormAvailableAfterUpdate;
                PrivacyOptionsRequirementStatus = PrivacyOptionsAfterUpdate;
            }
            completion(UpdateError);
        });
    }

    public void LoadConsentForm(Action<IConsentForm?, ConsentError?> completion)
    {
        Calls.Add("load form");
        _loads.Enqueue(() =>
        {
            if (LoadError != null) completion(null, LoadError);
            else completion(new Form(this, "show form"), null);
        });
    }

    public void ShowPrivacyOptionsForm(Action<ConsentError?> dismissed) => new Form(this, "show privacy options").Show(dismissed);

    /// <summary>Answers the oldest waiting update.</summary>
    public void CompleteUpdate() => _updates.Dequeue()();

    /// <summary>Answers the oldest waiting form load.</summary>
    public void CompleteLoad() => _loads.Dequeue()();

    /// <summary>The player closes the oldest form on screen, having chosen <paramref name="status"/>.</summary>
    public void Dismiss(ConsentStatus status = ConsentStatus.Obtained)
    {
        var dismissed = _shown.Dequeue();
        ConsentStatus = status;
        dismissed(null);
    }

    private sealed class Form(ScriptedConsentService owner, string call) : IConsentForm
    {
        public void Show(Action<ConsentError?> dismissed)
        {
            owner.Calls.Add(call);
            // A form that fails to show is dismissed with its error at once.
            if (owner.ShowError != null) dismissed(owner.ShowError);
            else owner._shown.Enqueue(dismissed);
        }
    }
}
