namespace Kestrova.Platform.Ads;

/// <summary>Calls actions after a delay of real time, on the main thread, stepped by the engine loop.</summary>
internal sealed class AdTimers : EngineSystem
{
    private readonly List<(double At, long Order, Action Action)> m_pending = new();
    private long m_next;

    public static void After(float seconds, Action action)
    {
        var timers = Runtime.GetSystem<AdTimers>();
        if (timers == null)
        {
            timers = new AdTimers();
            Runtime.AddSystem(timers);
        }
        timers.m_pending.Add((Time.unscaledTimeAsDouble + Math.Max(0f, seconds), timers.m_next++, action));
    }

    public override void Update()
    {
        if (m_pending.Count == 0) return;
        double now = Time.unscaledTimeAsDouble + 1e-7;
        List<(double At, long Order, Action Action)>? due = null;
        for (int i = m_pending.Count - 1; i >= 0; i--)
        {
            if (m_pending[i].At > now) continue;
            (due ??= new()).Add(m_pending[i]);
            m_pending.RemoveAt(i);
        }
        if (due == null) return;
        due.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order));
        foreach (var d in due)
        {
            try { d.Action(); }
            catch (Exception e) { Log.Exception(e, "ad network timer"); }
        }
    }

    public override void OnReset() => m_pending.Clear();
}

/// <summary>
/// The advertisement network of the running game. It fills loads after the delay and with the chance
/// that <see cref="AdNetworkSettings"/> give, and plays full-window advertisements through
/// <see cref="Presenter"/> (the game's advertisement panel): a countdown, then a close that earns a
/// rewarded video's reward only once the countdown has finished. With no presenter set, an advertisement
/// plays unseen and ends with its reward when the countdown is over. Banners and medium rectangles load
/// but are never drawn.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetwork
{
    public const string NETWORK_NAME = "Simulated";

    private static IAdPresenter? s_presenter;
    private readonly Random m_random;
    private readonly Func<AdNetworkSettings> m_settings;

    static SimulatedAdNetwork() => Runtime.Resetting += () => s_presenter = null;

    public SimulatedAdNetwork(Func<AdNetworkSettings>? settings = null, int? seed = null)
    {
        m_settings = settings ?? (() => AdNetworkSettings.Current);
        m_random = seed.HasValue ? new Random(seed.Value) : new Random();
    }

    /// <summary>What draws full-window advertisements; cleared by a runtime reset.</summary>
    public static IAdPresenter? Presenter
    {
        get => s_presenter;
        set => s_presenter = value;
    }

    public AdNetworkSettings Settings => m_settings();

    public void Start(Action<bool> done)
    {
        var s = Settings;
        AdTimers.After(s.StartDelaySeconds, () => done(s.StartSucceeds));
    }

    public void Load(AdLoadRequest request)
    {
        var k = Settings.For(request.Kind);
        AdTimers.After(k.LoadDelaySeconds, () =>
        {
            bool filled = k.Fill >= 1 || (k.Fill > 0 && m_random.NextDouble() < k.Fill);
            if (filled) request.Succeed(NETWORK_NAME, k.Revenue);
            else request.Fail(AdErrorCode.NoFill, "No fill");
        });
    }

    public void Show(AdShowSession session)
    {
        var s = Settings;
        if (s.For(session.Kind).DisplayFails)
        {
            AdTimers.After(0.1f, () => session.Fail(AdErrorCode.InternalError, "The advertisement failed to display"));
            return;
        }
        float rewardDelay = s.RewardAfterCloseSeconds;
        var presentation = new AdPresentation(session.Kind, session.Placement, s.CountdownSeconds,
            opened: () =>
            {
                session.Open();
                session.PayRevenue();
            },
            closed: watchedToEnd =>
            {
                bool reward = watchedToEnd && session.Kind == AdKind.Rewarded;
                if (reward && rewardDelay <= 0) session.GrantReward();
                session.Close();
                if (reward && rewardDelay > 0) AdTimers.After(rewardDelay, session.GrantReward);
            });
        var presenter = s_presenter;
        if (presenter != null)
        {
            presenter.Present(presentation);
            return;
        }
        AdTimers.After(0f, presentation.Opened);
        AdTimers.After(s.CountdownSeconds, () => presentation.Closed(watchedToEnd: true));
    }

    public void Destroy(AdKind kind, string unitId) { }

    public float GetAdaptiveBannerHeight(float widthDp) => Settings.AdaptiveBannerHeight;
}
