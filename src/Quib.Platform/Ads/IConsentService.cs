namespace Quib.Platform.Ads;

public enum ConsentStatus
{
    Unknown,
    NotRequired,
    Required,
    Obtained,
}

public enum PrivacyOptionsRequirementStatus
{
    Unknown,
    NotRequired,
    Required,
}

/// <summary>What went wrong in the consent flow.</summary>
public sealed record ConsentError(int Code, string Message)
{
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>Forces a region on the listed test devices (hashed ids, see the consent service's log line).</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; init; }
    public IReadOnlyList<string> TestDeviceHashedIds { get; init; } = Array.Empty<string>();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
    public ConsentDebugSettings? ConsentDebugSettings { get; init; }
}

/// <summary>A loaded consent form; showing it draws it in the window until the player chooses.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="dismissed"/> runs once the player has chosen, with an error when it could not be shown.</summary>
    void Show(Action<ConsentError?> dismissed);
}

/// <summary>
/// The player's advertising consent: whether it is needed where they are, what they chose, and the
/// forms that ask. Completions arrive on the main thread, from the frame loop.
/// </summary>
public interface IConsentService
{
    /// <summary>Finds out again whether consent is needed; the statuses are known once <paramref name="completion"/> ran without an error.</summary>
    void Update(ConsentRequestParameters parameters, Action<ConsentError?> completion);

    bool IsConsentFormAvailable();

    ConsentStatus ConsentStatus { get; }

    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }

    void LoadConsentForm(Action<IConsentForm?, ConsentError?> completion);

    /// <summary>Shows the privacy-options form (the player's choice, to change); <paramref name="dismissed"/> runs once it is closed.</summary>
    void ShowPrivacyOptionsForm(Action<ConsentError?> dismissed);
}
