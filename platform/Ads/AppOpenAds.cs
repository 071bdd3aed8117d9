namespace Kestrova.Platform.Ads;

/// <summary>
/// The app-open advertisement service: started once, then loads <see cref="AppOpenAd"/>s by unit id.
/// It shares the network (<see cref="AdMediation.Network"/>) and the one-full-window-at-a-time rule with
/// the mediation layer.
/// </summary>
public static class AppOpenAds
{
    private static bool s_started;
    private static bool s_starting;

    static AppOpenAds() => Runtime.Resetting += () =>
    {
        s_started = false;
        s_starting = false;
    };

    public static bool IsInitialized => s_started;

    /// <summary>Starts the service; <paramref name="onStarted"/> runs in a later frame (once).</summary>
    public static void Initialize(Action? onStarted)
    {
        if (s_started)
        {
            if (onStarted != null) AdMediation.Later(onStarted);
            return;
        }
        if (s_starting && onStarted == null) return;
        s_starting = true;
        AdMediation.Later(() =>
        {
            s_started = true;
            s_starting = false;
            onStarted?.Invoke();
        });
    }
}

/// <summary>
/// One loaded app-open advertisement. It can be shown once; listen to its notifications before
/// <see cref="Show"/>. Revenue comes as an <see cref="AdValue"/> in micro-units.
/// </summary>
public sealed class AppOpenAd : IAdShowListener
{
    private AdShowSession? m_session;

    private AppOpenAd(AdInfo info) => Info = info;

    public AdInfo Info { get; }
    public bool IsDestroyed { get; private set; }
    /// <summary>True once it was asked to show.</summary>
    public bool IsUsed => m_session != null;

    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdError>? FailedToShow;
    public event Action<AdValue>? Paid;
    public event Action? Clicked;

    /// <summary>
    /// Loads an advertisement for the unit with the request's extras; <paramref name="done"/> gets the
    /// advertisement or the error (never both), in a later frame or when the network answers.
    /// </summary>
    public static void Load(string unitId, AdRequest? request, Action<AppOpenAd?, AdError?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        unitId ??= "";
        if (!AppOpenAds.IsInitialized)
        {
            AdMediation.Later(() => done(null, new AdError(AdErrorCode.NotInitialized, "the app-open service has not started")));
            return;
        }
        int generation = Runtime.Generation;
        var extras = request == null ? null : new Dictionary<string, string>(request.Extras);
        AdMediation.Network.Load(new AdLoadRequest(AdKind.AppOpen, unitId, extras, (_, info, error) =>
        {
            if (generation != Runtime.Generation) return;
            if (info != null) done(new AppOpenAd(info), null);
            else done(null, error);
        }));
    }

    /// <summary>Puts the advertisement on screen; refusals come as <see cref="FailedToShow"/> in a later frame.</summary>
    public void Show()
    {
        AdError? refusal = null;
        if (IsDestroyed) refusal = new AdError(AdErrorCode.NotReady, "the advertisement was destroyed");
        else if (m_session != null) refusal = new AdError(AdErrorCode.NotReady, "the advertisement was already shown");
        else if (AdMediation.CurrentFullScreen is { IsActive: true }) refusal = new AdError(AdErrorCode.AlreadyShowing, "another advertisement is on screen");
        if (refusal != null)
        {
            AdMediation.Later(() => FailedToShow?.Invoke(refusal));
            return;
        }
        m_session = new AdShowSession(Info, null, this);
        AdMediation.CurrentFullScreen = m_session;
        AdMediation.Network.Show(m_session);
    }

    /// <summary>Lets the advertisement go; it can no longer be shown.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        AdMediation.Network.Destroy(AdKind.AppOpen, Info.AdUnitIdentifier);
    }

    void IAdShowListener.Opened(AdShowSession session) => Opened?.Invoke();
    void IAdShowListener.Rewarded(AdShowSession session) { }
    void IAdShowListener.Paid(AdShowSession session, double units) => Paid?.Invoke(AdValue.FromUnits(units, "USD"));
    void IAdShowListener.Clicked(AdShowSession session) => Clicked?.Invoke();

    void IAdShowListener.Closed(AdShowSession session)
    {
        if (AdMediation.CurrentFullScreen == session) AdMediation.CurrentFullScreen = null;
        Closed?.Invoke();
    }

    void IAdShowListener.Failed(AdShowSession session, AdError error)
    {
        if (AdMediation.CurrentFullScreen == session) AdMediation.CurrentFullScreen = null;
        FailedToShow?.Invoke(error);
    }
}
