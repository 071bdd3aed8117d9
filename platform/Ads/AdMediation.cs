using Kestrova.Platform.Net;

namespace Kestrova.Platform.Ads;

/// <summary>Notifications of one full-window format (rewarded videos or interstitials). Each carries the unit id.</summary>
public sealed class FullScreenAdEvents
{
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    /// <summary>A rewarded video's reward was granted (never for interstitials).</summary>
    public event Action<string, AdInfo>? RewardReceived;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? Clicked;
    /// <summary>An impression earned revenue; <see cref="AdInfo.Revenue"/> holds the amount in currency units.</summary>
    public event Action<string, AdInfo>? RevenuePaid;

    internal void RaiseLoaded(string unit, AdInfo info) => Loaded?.Invoke(unit, info);
    internal void RaiseLoadFailed(string unit, AdError error) => LoadFailed?.Invoke(unit, error);
    internal void RaiseDisplayed(string unit, AdInfo info) => Displayed?.Invoke(unit, info);
    internal void RaiseDisplayFailed(string unit, AdError error, AdInfo info) => DisplayFailed?.Invoke(unit, error, info);
    internal void RaiseRewardReceived(string unit, AdInfo info) => RewardReceived?.Invoke(unit, info);
    internal void RaiseHidden(string unit, AdInfo info) => Hidden?.Invoke(unit, info);
    internal void RaiseClicked(string unit, AdInfo info) => Clicked?.Invoke(unit, info);
    internal void RaiseRevenuePaid(string unit, AdInfo info) => RevenuePaid?.Invoke(unit, info);

    internal void Clear()
    {
        Loaded = null;
        LoadFailed = null;
        Displayed = null;
        DisplayFailed = null;
        RewardReceived = null;
        Hidden = null;
        Clicked = null;
        RevenuePaid = null;
    }
}

/// <summary>Notifications of an advertisement view (banners or medium rectangles). Each carries the unit id.</summary>
public sealed class AdViewEvents
{
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? RevenuePaid;
    public event Action<string, AdInfo>? Expanded;
    public event Action<string, AdInfo>? Collapsed;

    internal void RaiseLoaded(string unit, AdInfo info) => Loaded?.Invoke(unit, info);
    internal void RaiseLoadFailed(string unit, AdError error) => LoadFailed?.Invoke(unit, error);
    internal void RaiseClicked(string unit, AdInfo info) => Clicked?.Invoke(unit, info);
    internal void RaiseRevenuePaid(string unit, AdInfo info) => RevenuePaid?.Invoke(unit, info);
    internal void RaiseExpanded(string unit, AdInfo info) => Expanded?.Invoke(unit, info);
    internal void RaiseCollapsed(string unit, AdInfo info) => Collapsed?.Invoke(unit, info);

    internal void Clear()
    {
        Loaded = null;
        LoadFailed = null;
        Clicked = null;
        RevenuePaid = null;
        Expanded = null;
        Collapsed = null;
    }
}

/// <summary>The state of one banner or medium rectangle as the mediation layer holds it.</summary>
public sealed class AdViewState
{
    internal AdViewState(AdKind kind, string unitId, AdViewPosition position)
    {
        Kind = kind;
        UnitId = unitId;
        Position = position;
    }

    public AdKind Kind { get; }
    public string UnitId { get; }
    public AdViewPosition Position { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>Asked to be visible. Nothing draws advertisement views on this platform; the state is kept for the game's layout.</summary>
    public bool IsVisible { get; internal set; }
    public bool AutoRefresh { get; internal set; }
    public Color BackgroundColor { get; internal set; } = Color.clear;
    public Dictionary<string, string> ExtraParameters { get; } = new(StringComparer.Ordinal);
    internal AdLoadRequest? m_request;
}

/// <summary>
/// The ad mediation layer: starts once, loads and shows rewarded videos and interstitials per unit id,
/// and keeps banners and medium rectangles. What the network answers comes back as the notifications of
/// <see cref="Rewarded"/>, <see cref="Interstitial"/>, <see cref="Banner"/> and <see cref="MRec"/>.
/// </summary>
/// <remarks>
/// Everything runs on the main thread. Refusals made by the layer itself (not started, not loaded, another
/// full-window advertisement on screen) are reported in the next frame, never inside the call. Loading a
/// unit that is already loading does nothing; a shown advertisement is used up. A runtime reset drops all
/// state, subscriptions and the network chosen by a test.
/// </remarks>
public static class AdMediation
{
    private enum StartState { NotStarted, Starting, Started, Failed }

    private static IAdNetwork? s_network;
    private static StartState s_state;
    private static bool? s_tabletOverride;
    private static readonly Dictionary<(AdKind, string), AdInfo> s_loaded = new();
    private static readonly Dictionary<(AdKind, string), AdLoadRequest> s_loading = new();
    private static readonly Dictionary<(AdKind, string), AdViewState> s_views = new();
    private static readonly ShowListener s_listener = new();

    static AdMediation() => Runtime.Resetting += Reset;

    /// <summary>Start result: true when the layer started.</summary>
    public static event Action<bool>? Initialized;

    public static FullScreenAdEvents Rewarded { get; } = new();
    public static FullScreenAdEvents Interstitial { get; } = new();
    public static AdViewEvents Banner { get; } = new();
    public static AdViewEvents MRec { get; } = new();

    /// <summary>The network in use: the simulated one unless a test set its own.</summary>
    public static IAdNetwork Network
    {
        get => s_network ??= new SimulatedAdNetwork();
        set => s_network = value;
    }

    /// <summary>Whether the user agreed to personalised advertising; told to the layer before it starts.</summary>
    public static bool HasUserConsent { get; set; }

    public static string SdkKey { get; private set; } = "";
    public static bool IsInitialized => s_state == StartState.Started;

    /// <summary>The full-window advertisement on screen, of any kind, or null.</summary>
    public static AdShowSession? CurrentFullScreen { get; internal set; }

    /// <summary>
    /// Whether the device counts as a tablet: the shorter side of the screen is at least 600
    /// density-independent units, unless set (null restores that rule).
    /// </summary>
    public static bool IsTablet
    {
        get => s_tabletOverride ?? ScreenDp(Math.Min(Screen.width, Screen.height)) >= 600f;
        set => s_tabletOverride = value;
    }

    public static void SetTabletOverride(bool? tablet) => s_tabletOverride = tablet;

    /// <summary>Pixels to density-independent units at the screen's density (160 units per inch).</summary>
    public static float ScreenDp(float pixels) => pixels * 160f / (Screen.dpi > 0 ? Screen.dpi : 160f);

    /// <summary>Sets the key and starts the layer once; <see cref="Initialized"/> reports the outcome.</summary>
    public static void Initialize(string sdkKey)
    {
        if (s_state is StartState.Starting or StartState.Started) return;
        SdkKey = sdkKey ?? "";
        s_state = StartState.Starting;
        if (string.IsNullOrEmpty(SdkKey))
        {
            Log.Warning("ad mediation: no SDK key; the layer does not start");
            Later(() => FinishStart(false));
            return;
        }
        int generation = Runtime.Generation;
        Network.Start(ok =>
        {
            if (generation == Runtime.Generation) FinishStart(ok);
        });
    }

    private static void FinishStart(bool ok)
    {
        if (s_state != StartState.Starting) return;
        s_state = ok ? StartState.Started : StartState.Failed;
        Initialized?.Invoke(ok);
    }

    // ----- rewarded videos and interstitials -----

    public static void LoadRewardedAd(string unitId) => LoadFullScreen(AdKind.Rewarded, unitId);
    public static bool IsRewardedAdReady(string unitId) => s_loaded.ContainsKey((AdKind.Rewarded, unitId ?? ""));
    public static void ShowRewardedAd(string unitId, string? placement = null) => ShowFullScreen(AdKind.Rewarded, unitId, placement);

    public static void LoadInterstitial(string unitId) => LoadFullScreen(AdKind.Interstitial, unitId);
    public static bool IsInterstitialReady(string unitId) => s_loaded.ContainsKey((AdKind.Interstitial, unitId ?? ""));
    public static void ShowInterstitial(string unitId, string? placement = null) => ShowFullScreen(AdKind.Interstitial, unitId, placement);

    private static FullScreenAdEvents EventsOf(AdKind kind) => kind == AdKind.Rewarded ? Rewarded : Interstitial;

    private static void LoadFullScreen(AdKind kind, string unitId)
    {
        unitId ??= "";
        var events = EventsOf(kind);
        if (!IsInitialized)
        {
            Later(() => events.RaiseLoadFailed(unitId, new AdError(AdErrorCode.NotInitialized, "the ad layer has not started")));
            return;
        }
        var key = (kind, unitId);
        if (s_loading.ContainsKey(key)) return;
        int generation = Runtime.Generation;
        var request = new AdLoadRequest(kind, unitId, null, (req, info, error) =>
        {
            if (generation != Runtime.Generation) return;
            if (s_loading.TryGetValue(key, out var current) && current == req) s_loading.Remove(key);
            if (info != null)
            {
                s_loaded[key] = info;
                events.RaiseLoaded(unitId, info);
            }
            else events.RaiseLoadFailed(unitId, error!);
        });
        s_loading[key] = request;
        Network.Load(request);
    }

    private static void ShowFullScreen(AdKind kind, string unitId, string? placement)
    {
        unitId ??= "";
        var events = EventsOf(kind);
        var key = (kind, unitId);
        var placeholder = new AdInfo(kind, unitId, "", 0) { Placement = placement };
        if (!IsInitialized)
        {
            Later(() => events.RaiseDisplayFailed(unitId, new AdError(AdErrorCode.NotInitialized, "the ad layer has not started"), placeholder));
            return;
        }
        if (CurrentFullScreen is { IsActive: true })
        {
            Later(() => events.RaiseDisplayFailed(unitId, new AdError(AdErrorCode.AlreadyShowing, "another advertisement is on screen"), placeholder));
            return;
        }
        if (!s_loaded.Remove(key, out var loaded))
        {
            Later(() => events.RaiseDisplayFailed(unitId, new AdError(AdErrorCode.NotReady, "no advertisement is loaded"), placeholder));
            return;
        }
        var info = new AdInfo(kind, unitId, loaded.NetworkName, loaded.Revenue) { Placement = placement };
        var session = new AdShowSession(info, placement, s_listener);
        CurrentFullScreen = session;
        Network.Show(session);
    }

    private sealed class ShowListener : IAdShowListener
    {
        public void Opened(AdShowSession s) => EventsOf(s.Kind).RaiseDisplayed(s.UnitId, s.Info);
        public void Rewarded(AdShowSession s) => EventsOf(s.Kind).RaiseRewardReceived(s.UnitId, s.Info);
        public void Clicked(AdShowSession s) => EventsOf(s.Kind).RaiseClicked(s.UnitId, s.Info);

        public void Paid(AdShowSession s, double units) =>
            EventsOf(s.Kind).RaiseRevenuePaid(s.UnitId, new AdInfo(s.Kind, s.UnitId, s.Info.NetworkName, units) { Placement = s.Placement });

        public void Closed(AdShowSession s)
        {
            if (CurrentFullScreen == s) CurrentFullScreen = null;
            EventsOf(s.Kind).RaiseHidden(s.UnitId, s.Info);
        }

        public void Failed(AdShowSession s, AdError error)
        {
            if (CurrentFullScreen == s) CurrentFullScreen = null;
            EventsOf(s.Kind).RaiseDisplayFailed(s.UnitId, error, s.Info);
        }
    }

    // ----- banners and medium rectangles -----

    /// <summary>Makes a banner for the unit and starts loading it; an existing banner of the unit is replaced.</summary>
    public static void CreateBanner(string unitId, AdViewPosition position) => CreateView(AdKind.Banner, unitId, position);
    public static void SetBannerExtraParameter(string unitId, string key, string value) => WithView(AdKind.Banner, unitId, v => v.ExtraParameters[key] = value);
    public static void SetBannerBackgroundColor(string unitId, Color color) => WithView(AdKind.Banner, unitId, v => v.BackgroundColor = color);
    public static void ShowBanner(string unitId) => WithView(AdKind.Banner, unitId, v => v.IsVisible = true);
    public static void HideBanner(string unitId) => WithView(AdKind.Banner, unitId, v => v.IsVisible = false);
    public static void DestroyBanner(string unitId) => DestroyView(AdKind.Banner, unitId);

    public static void CreateMRec(string unitId, AdViewPosition position) => CreateView(AdKind.MRec, unitId, position);
    public static void StartMRecAutoRefresh(string unitId) => WithView(AdKind.MRec, unitId, v => v.AutoRefresh = true);
    public static void ShowMRec(string unitId) => WithView(AdKind.MRec, unitId, v => v.IsVisible = true);
    public static void HideMRec(string unitId) => WithView(AdKind.MRec, unitId, v => v.IsVisible = false);
    public static void DestroyMRec(string unitId) => DestroyView(AdKind.MRec, unitId);

    /// <summary>The banner or medium rectangle of a unit, or null.</summary>
    public static AdViewState? GetView(AdKind kind, string unitId) => s_views.GetValueOrDefault((kind, unitId ?? ""));

    /// <summary>The adaptive banner height in density-independent units at a width (the full screen width when negative); 0 when unknown.</summary>
    public static float GetAdaptiveBannerHeight(float widthDp = -1f)
    {
        if (widthDp < 0) widthDp = ScreenDp(Screen.width);
        var h = Network.GetAdaptiveBannerHeight(widthDp);
        return float.IsFinite(h) && h > 0 ? h : 0f;
    }

    /// <summary>For networks: a loaded banner or medium rectangle earned revenue (currency units).</summary>
    public static void ReportViewRevenue(AdKind kind, string unitId, double units)
    {
        if (GetView(kind, unitId) is { IsLoaded: true } view)
            EventsOfView(kind).RaiseRevenuePaid(view.UnitId, new AdInfo(kind, view.UnitId, SimulatedAdNetwork.NETWORK_NAME, units));
    }

    /// <summary>For networks: a loaded banner or medium rectangle was clicked.</summary>
    public static void ReportViewClicked(AdKind kind, string unitId)
    {
        if (GetView(kind, unitId) is { IsLoaded: true } view)
            EventsOfView(kind).RaiseClicked(view.UnitId, new AdInfo(kind, view.UnitId, SimulatedAdNetwork.NETWORK_NAME, 0));
    }

    private static AdViewEvents EventsOfView(AdKind kind) => kind == AdKind.Banner ? Banner : MRec;

    private static void CreateView(AdKind kind, string unitId, AdViewPosition position)
    {
        unitId ??= "";
        var events = EventsOfView(kind);
        var key = (kind, unitId);
        if (s_views.ContainsKey(key)) DestroyView(kind, unitId);
        var view = new AdViewState(kind, unitId, position);
        s_views[key] = view;
        if (!IsInitialized)
        {
            Later(() => events.RaiseLoadFailed(unitId, new AdError(AdErrorCode.NotInitialized, "the ad layer has not started")));
            return;
        }
        int generation = Runtime.Generation;
        view.m_request = new AdLoadRequest(kind, unitId, null, (req, info, error) =>
        {
            if (generation != Runtime.Generation || view.m_request != req) return;
            view.m_request = null;
            if (info != null)
            {
                view.IsLoaded = true;
                events.RaiseLoaded(unitId, info);
            }
            else events.RaiseLoadFailed(unitId, error!);
        });
        Network.Load(view.m_request);
    }

    private static void WithView(AdKind kind, string unitId, Action<AdViewState> change)
    {
        if (s_views.TryGetValue((kind, unitId ?? ""), out var view)) change(view);
    }

    private static void DestroyView(AdKind kind, string unitId)
    {
        if (!s_views.Remove((kind, unitId ?? ""), out var view)) return;
        view.m_request = null;
        view.IsLoaded = false;
        view.IsVisible = false;
        Network.Destroy(kind, view.UnitId);
    }

    // ----- helpers -----

    /// <summary>Runs an action in a later frame on the main thread, unless the runtime was reset meanwhile.</summary>
    internal static void Later(Action action)
    {
        int generation = Runtime.Generation;
        MainThreadQueue.Current.Post(() =>
        {
            if (generation == Runtime.Generation) action();
        });
    }

    private static void Reset()
    {
        s_network = null;
        s_state = StartState.NotStarted;
        s_tabletOverride = null;
        s_loaded.Clear();
        s_loading.Clear();
        s_views.Clear();
        CurrentFullScreen = null;
        HasUserConsent = false;
        SdkKey = "";
        Initialized = null;
        Rewarded.Clear();
        Interstitial.Clear();
        Banner.Clear();
        MRec.Clear();
    }
}
