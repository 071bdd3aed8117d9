using Kestrova.Platform.Storage;

namespace Kestrova.Platform.Ads;

/// <summary>Parameters of a consent-information update.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>Marks the user as under the age of consent.</summary>
    public bool TagForUnderAgeOfConsent;
}

/// <summary>A failed consent update, form load or form display.</summary>
public sealed class ConsentError
{
    public ConsentError(string message) => Message = message ?? "";
    public string Message { get; }
    public override string ToString() => Message;
}

/// <summary>What the consent service knows about the user's choice.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    /// <summary>A form must be answered before personalised advertising.</summary>
    Required = 1,
    /// <summary>No form is needed where the user is.</summary>
    NotRequired = 2,
    /// <summary>The user answered the form.</summary>
    Obtained = 3,
}

/// <summary>The service behind <see cref="ConsentInformation"/> and <see cref="ConsentForm"/>.</summary>
public interface IConsentProvider
{
    bool CanRequestAds { get; }
    ConsentStatus Status { get; }
    void Update(ConsentRequestParameters parameters, Action<ConsentError?> done);
    void LoadForm(Action<ConsentForm?, ConsentError?> done);
    void ShowForm(ConsentForm form, Action<ConsentError?> dismissed);
    void Reset();
}

/// <summary>Draws the consent form for <see cref="SimulatedConsent"/> (the game's popup).</summary>
public interface IConsentFormPresenter
{
    /// <summary>Shows the form; call <paramref name="agreed"/> once when the user agrees.</summary>
    void Present(Action agreed);
}

/// <summary>The user-consent service: whether advertisement requests may be made, and its update.</summary>
public static class ConsentInformation
{
    private static IConsentProvider? s_provider;

    static ConsentInformation() => Runtime.Resetting += () => s_provider = null;

    /// <summary>The service in use: the simulated one unless a test set its own; cleared by a runtime reset.</summary>
    public static IConsentProvider Provider
    {
        get => s_provider ??= new SimulatedConsent();
        set => s_provider = value;
    }

    /// <summary>Whether advertisement requests may be made now.</summary>
    public static bool CanRequestAds => Provider.CanRequestAds;

    public static ConsentStatus ConsentStatus => Provider.Status;

    /// <summary>Brings the consent information up to date; <paramref name="done"/> gets null or the error, in a later frame.</summary>
    public static void Update(ConsentRequestParameters parameters, Action<ConsentError?> done)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(done);
        Provider.Update(parameters, done);
    }

    /// <summary>Forgets the user's answer (for trying the form again).</summary>
    public static void Reset() => Provider.Reset();
}

/// <summary>The consent form: loaded, then shown once; its dismissal is reported with or without an error.</summary>
public sealed class ConsentForm
{
    internal ConsentForm() { }

    public bool IsShown { get; private set; }

    /// <summary>Loads the form; <paramref name="done"/> gets the form or the error, in a later frame.</summary>
    public static void Load(Action<ConsentForm?, ConsentError?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        ConsentInformation.Provider.LoadForm(done);
    }

    /// <summary>Puts the form on screen; <paramref name="dismissed"/> runs when it is answered, or with an error.</summary>
    public void Show(Action<ConsentError?> dismissed)
    {
        ArgumentNullException.ThrowIfNull(dismissed);
        if (IsShown)
        {
            AdMediation.Later(() => dismissed(new ConsentError("the form was already shown")));
            return;
        }
        IsShown = true;
        ConsentInformation.Provider.ShowForm(this, dismissed);
    }

    /// <summary>A form for consent services other than the simulated one (tests).</summary>
    public static ConsentForm Create() => new();
}

/// <summary>
/// The consent service of the running game, driven by <see cref="AdNetworkSettings.Consent"/>. The
/// user's answer is kept in the preferences under <see cref="PREFERENCE_KEY"/>. The form is drawn by
/// <see cref="FormPresenter"/>; without one it cannot be loaded.
/// </summary>
public sealed class SimulatedConsent : IConsentProvider
{
    public const string PREFERENCE_KEY = "ads_consent_status";
    private const float AnswerDelaySeconds = 0.1f;

    private static IConsentFormPresenter? s_presenter;
    private readonly Func<AdNetworkSettings> m_settings;
    private ConsentStatus m_status;

    static SimulatedConsent() => Runtime.Resetting += () => s_presenter = null;

    public SimulatedConsent(Func<AdNetworkSettings>? settings = null)
    {
        m_settings = settings ?? (() => AdNetworkSettings.Current);
        m_status = PlayerPrefs.GetInt(PREFERENCE_KEY, 0) == (int)ConsentStatus.Obtained ? ConsentStatus.Obtained : ConsentStatus.Unknown;
    }

    /// <summary>What draws the consent form; cleared by a runtime reset.</summary>
    public static IConsentFormPresenter? FormPresenter
    {
        get => s_presenter;
        set => s_presenter = value;
    }

    private ConsentSettings Settings => m_settings().Consent;

    public ConsentStatus Status => m_status;

    public bool CanRequestAds => Settings.AutoConsent || m_status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public void Update(ConsentRequestParameters parameters, Action<ConsentError?> done)
    {
        AdTimers.After(AnswerDelaySeconds, () =>
        {
            var s = Settings;
            if (s.UpdateFails)
            {
                done(new ConsentError("The consent information could not be updated"));
                return;
            }
            if (m_status != ConsentStatus.Obtained)
                m_status = s.Required && !s.AutoConsent ? ConsentStatus.Required : ConsentStatus.NotRequired;
            done(null);
        });
    }

    public void LoadForm(Action<ConsentForm?, ConsentError?> done)
    {
        AdTimers.After(AnswerDelaySeconds, () =>
        {
            if (Settings.FormFails) done(null, new ConsentError("The consent form could not be loaded"));
            else if (s_presenter == null) done(null, new ConsentError("No consent form can be shown here"));
            else done(new ConsentForm(), null);
        });
    }

    public void ShowForm(ConsentForm form, Action<ConsentError?> dismissed)
    {
        var presenter = s_presenter;
        if (presenter == null)
        {
            AdMediation.Later(() => dismissed(new ConsentError("No consent form can be shown here")));
            return;
        }
        bool answered = false;
        presenter.Present(() =>
        {
            if (answered) return;
            answered = true;
            m_status = ConsentStatus.Obtained;
            PlayerPrefs.SetInt(PREFERENCE_KEY, (int)ConsentStatus.Obtained);
            dismissed(null);
        });
    }

    public void Reset()
    {
        m_status = ConsentStatus.Unknown;
        PlayerPrefs.DeleteKey(PREFERENCE_KEY);
    }
}
