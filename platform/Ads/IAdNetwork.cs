namespace Kestrova.Platform.Ads;

/// <summary>
/// The network behind the ad layer: it decides how starts, loads and displays end. The layer's
/// fronts (<see cref="AdMediation"/>, <see cref="AppOpenAds"/>) turn its answers into their
/// notifications. <see cref="SimulatedAdNetwork"/> serves the running game; tests put in a network of
/// their own through <see cref="AdMediation.Network"/> and answer each request when they choose.
/// Answers are given on the main thread, at any later time (or at once).
/// </summary>
public interface IAdNetwork
{
    /// <summary>The mediation layer starts; call <paramref name="done"/> once with whether it succeeded.</summary>
    void Start(Action<bool> done);

    /// <summary>A load of one unit; answer with <see cref="AdLoadRequest.Succeed"/> or <see cref="AdLoadRequest.Fail"/>.</summary>
    void Load(AdLoadRequest request);

    /// <summary>
    /// A loaded full-window advertisement is to be put on screen; drive the session through
    /// <see cref="AdShowSession.Open"/>, <see cref="AdShowSession.GrantReward"/> and <see cref="AdShowSession.Close"/>,
    /// or end it with <see cref="AdShowSession.Fail"/>.
    /// </summary>
    void Show(AdShowSession session);

    /// <summary>A banner, medium rectangle or app-open advertisement was let go.</summary>
    void Destroy(AdKind kind, string unitId);

    /// <summary>The height an adaptive banner takes at a width, both in density-independent units; 0 when unknown.</summary>
    float GetAdaptiveBannerHeight(float widthDp);
}

/// <summary>One load asked of the network. Only the first answer counts.</summary>
public sealed class AdLoadRequest
{
    private readonly Action<AdLoadRequest, AdInfo?, AdError?> m_answer;

    internal AdLoadRequest(AdKind kind, string unitId, IReadOnlyDictionary<string, string>? extras, Action<AdLoadRequest, AdInfo?, AdError?> answer)
    {
        Kind = kind;
        UnitId = unitId;
        Extras = extras ?? new Dictionary<string, string>();
        m_answer = answer;
        RequestedAt = Time.timeAsDouble;
    }

    public AdKind Kind { get; }
    public string UnitId { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }
    /// <summary>Game time of the request, seconds.</summary>
    public double RequestedAt { get; }
    public bool IsAnswered { get; private set; }
    /// <summary>Set once answered with a fill.</summary>
    public AdInfo? Result { get; private set; }
    /// <summary>Set once answered with a failure.</summary>
    public AdError? Error { get; private set; }

    /// <summary>The network fills the request.</summary>
    public void Succeed(string networkName = SimulatedAdNetwork.NETWORK_NAME, double revenue = 0)
    {
        if (IsAnswered) return;
        IsAnswered = true;
        Result = new AdInfo(Kind, UnitId, networkName, revenue);
        m_answer(this, Result, null);
    }

    /// <summary>The load fails.</summary>
    public void Fail(AdErrorCode code = AdErrorCode.NoFill, string? message = null)
    {
        if (IsAnswered) return;
        IsAnswered = true;
        Error = new AdError(code, message);
        m_answer(this, null, Error);
    }

    public override string ToString() => $"load {Kind} {UnitId}";
}

/// <summary>
/// One display of a loaded full-window advertisement (rewarded, interstitial or app-open), as the network
/// plays it: opened, perhaps rewarded and paid, then closed; or failed before it opened.
/// </summary>
public sealed class AdShowSession
{
    private readonly IAdShowListener m_listener;

    internal AdShowSession(AdInfo info, string? placement, IAdShowListener listener)
    {
        Info = info;
        Placement = placement;
        m_listener = listener;
    }

    public AdKind Kind => Info.Kind;
    public string UnitId => Info.AdUnitIdentifier;
    public string? Placement { get; }
    public AdInfo Info { get; }
    public bool IsOpened { get; private set; }
    public bool IsClosed { get; private set; }
    public bool IsFailed { get; private set; }
    public bool IsRewarded { get; private set; }
    /// <summary>Neither closed nor failed yet.</summary>
    public bool IsActive => !IsClosed && !IsFailed;

    /// <summary>The advertisement is on screen.</summary>
    public void Open()
    {
        if (IsOpened || !IsActive) return;
        IsOpened = true;
        m_listener.Opened(this);
    }

    /// <summary>A rewarded video's reward is granted (once; it may come before or after the close).</summary>
    public void GrantReward()
    {
        if (Kind != AdKind.Rewarded || !IsOpened || IsRewarded) return;
        IsRewarded = true;
        m_listener.Rewarded(this);
    }

    /// <summary>The impression earned revenue, in currency units; the advertisement's own value when not given.</summary>
    public void PayRevenue(double? units = null)
    {
        if (!IsOpened) return;
        m_listener.Paid(this, units ?? Info.Revenue);
    }

    public void Click()
    {
        if (IsOpened && IsActive) m_listener.Clicked(this);
    }

    /// <summary>The advertisement left the screen.</summary>
    public void Close()
    {
        if (!IsOpened || !IsActive) return;
        IsClosed = true;
        m_listener.Closed(this);
    }

    /// <summary>The advertisement could not be shown (only before it opened).</summary>
    public void Fail(AdErrorCode code = AdErrorCode.InternalError, string? message = null)
    {
        if (IsOpened || !IsActive) return;
        IsFailed = true;
        m_listener.Failed(this, new AdError(code, message));
    }

    public override string ToString() => $"show {Kind} {UnitId}";
}

/// <summary>Receives what happens to a display.</summary>
internal interface IAdShowListener
{
    void Opened(AdShowSession session);
    void Rewarded(AdShowSession session);
    void Paid(AdShowSession session, double units);
    void Clicked(AdShowSession session);
    void Closed(AdShowSession session);
    void Failed(AdShowSession session, AdError error);
}

/// <summary>Puts a full-window advertisement on screen for <see cref="SimulatedAdNetwork"/> (the game draws it).</summary>
public interface IAdPresenter
{
    /// <summary>
    /// Shows the advertisement: call <see cref="AdPresentation.Opened"/> once it is on screen and
    /// <see cref="AdPresentation.Closed"/> when the player closes it.
    /// </summary>
    void Present(AdPresentation presentation);
}

/// <summary>One display as a presenter sees it: what to show and how to report back.</summary>
public sealed class AdPresentation
{
    private readonly Action m_opened;
    private readonly Action<bool> m_closed;
    private bool m_open;
    private bool m_done;

    internal AdPresentation(AdKind kind, string? placement, float countdownSeconds, Action opened, Action<bool> closed)
    {
        Kind = kind;
        Placement = placement;
        CountdownSeconds = countdownSeconds;
        m_opened = opened;
        m_closed = closed;
    }

    public AdKind Kind { get; }
    public string? Placement { get; }
    /// <summary>How long the advertisement plays before it may be closed with its reward.</summary>
    public float CountdownSeconds { get; }
    /// <summary>Whether watching it to the end earns a reward (rewarded videos only).</summary>
    public bool GrantsReward => Kind == AdKind.Rewarded;
    public bool IsClosed => m_done;

    /// <summary>The advertisement is on screen.</summary>
    public void Opened()
    {
        if (m_open || m_done) return;
        m_open = true;
        m_opened();
    }

    /// <summary>The player closed it; <paramref name="watchedToEnd"/> when the countdown had finished.</summary>
    public void Closed(bool watchedToEnd)
    {
        if (!m_open || m_done) return;
        m_done = true;
        m_closed(watchedToEnd);
    }
}
