using Kestrova.Platform;
using Kestrova.Platform.Ads;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;

namespace Kestrova.Tests.Services;

/// <summary>
/// An advertisement network under the test's control: it records every start, load and display and
/// answers only when told (or by the automatic answers set on it).
/// </summary>
internal sealed class ScriptedAdNetwork : IAdNetwork
{
    public readonly List<AdLoadRequest> Loads = new();
    public readonly List<AdShowSession> Shows = new();
    public readonly List<(AdKind Kind, string Unit)> Destroyed = new();
    public int Starts;
    /// <summary>The answer given to a start at once; null holds it in <see cref="PendingStart"/>.</summary>
    public bool? StartResult = true;
    public Action<bool>? PendingStart;
    /// <summary>Kinds whose loads are failed at once with no fill.</summary>
    public readonly HashSet<AdKind> AutoFail = new();
    /// <summary>Kinds whose loads are filled at once.</summary>
    public readonly HashSet<AdKind> AutoFill = new();
    public float AdaptiveHeight;
    /// <summary>Runs when a display is asked (for networks that answer inside the call).</summary>
    public Action<AdShowSession>? OnShow;

    public void Start(Action<bool> done)
    {
        Starts++;
        if (StartResult is { } ok) done(ok);
        else PendingStart = done;
    }

    public void Load(AdLoadRequest request)
    {
        Loads.Add(request);
        if (AutoFail.Contains(request.Kind)) request.Fail(AdErrorCode.NoFill, "No fill");
        else if (AutoFill.Contains(request.Kind)) request.Succeed("TestNetwork", 0.02);
    }

    public void Show(AdShowSession session)
    {
        Shows.Add(session);
        OnShow?.Invoke(session);
    }

    public void Destroy(AdKind kind, string unitId) => Destroyed.Add((kind, unitId));

    public float GetAdaptiveBannerHeight(float widthDp) => AdaptiveHeight;

    public List<AdLoadRequest> LoadsOf(AdKind kind) => Loads.Where(l => l.Kind == kind).ToList();

    public AdLoadRequest? PendingLoad(AdKind kind) => Loads.LastOrDefault(l => l.Kind == kind && !l.IsAnswered);

    public AdShowSession LastShow => Shows[^1];
}

/// <summary>A consent service under the test's control; its answers come in the next frame.</summary>
internal sealed class ScriptedConsent : IConsentProvider
{
    public bool CanRequestAds { get; set; } = true;
    public ConsentStatus Status => CanRequestAds ? ConsentStatus.Obtained : ConsentStatus.Required;
    public ConsentError? UpdateError;
    public bool AllowedAfterUpdate;
    public ConsentError? FormError;
    public int Updates;
    public ConsentRequestParameters? LastParameters;
    public int FormsShown;
    public Action<ConsentError?>? Dismiss;

    public void Update(ConsentRequestParameters parameters, Action<ConsentError?> done)
    {
        Updates++;
        LastParameters = parameters;
        MainThreadQueue.Current.Post(() =>
        {
            if (UpdateError == null && AllowedAfterUpdate) CanRequestAds = true;
            done(UpdateError);
        });
    }

    public void LoadForm(Action<ConsentForm?, ConsentError?> done) =>
        MainThreadQueue.Current.Post(() => done(FormError == null ? ConsentForm.Create() : null, FormError));

    public void ShowForm(ConsentForm form, Action<ConsentError?> dismissed)
    {
        FormsShown++;
        Dismiss = dismissed;
    }

    public void Reset() => CanRequestAds = false;
}

/// <summary>Records what the advertisement service asked of the overlay and the notice popup.</summary>
internal sealed class UiRecorder : IAdsOverlay, IAdsNotices
{
    public readonly List<string> Calls = new();

    public UiRecorder()
    {
        AdsScreens.Overlay = this;
        AdsScreens.Notices = this;
    }

    public void ShowLoading(bool keepLoading) => Calls.Add("show-loading:" + keepLoading);
    public void HideLoading() => Calls.Add("hide-loading");
    public void ShowNotification(string title, string message) => Calls.Add($"notice:{title}/{message}");
    public void OpenCrossAd(string gameId, string url, string place) => NoAdsScreens.Instance.OpenCrossAd(gameId, url, place);
    public Texture2D? DecodeImage(byte[] bytes) => null;

    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>
/// A fresh engine run over a temporary data folder (see <see cref="CloudFixture"/>) with the scripted
/// network and consent service, advertisement settings with every unit id set, the UI hooks recorded,
/// and frames of 1/40 s so that the 0.2 s and 0.1 s waits land on exact frames.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public const float Delta = 1f / 40f;

    private readonly float m_previousDpi = Screen.dpi;

    public AdsFixture(Action<KVAdsSettings>? settings = null)
    {
        Cloud = new CloudFixture();
        Host.DefaultDelta = Delta;
        Network = new ScriptedAdNetwork();
        AdMediation.Network = Network;
        Consent = new ScriptedConsent();
        ConsentInformation.Provider = Consent;
        var ads = new KVAdsSettings
        {
            ApplovinSDKKey = "test-key",
            MAX_AdInterstitialID = "inter",
            MAX_AdRewardedID = "rewarded",
            MAX_AdBannerID = "banner",
            MAX_MRECsID = "mrec",
            AndroidAppOpenID = "appopen",
        };
        settings?.Invoke(ads);
        KVAdsSettings.ResetForTests();
        Resources.RegisterAsset(KVAdsSettings.RESOURCE_PATH, ads);
        Ui = new UiRecorder();
    }

    public CloudFixture Cloud { get; }
    public HeadlessHost Host => Cloud.Host;
    public ScriptedAdNetwork Network { get; }
    public ScriptedConsent Consent { get; }
    public UiRecorder Ui { get; }
    public AdsManager Ads => AdsManager.Instance;
    public MAXAdsController Controller => (MAXAdsController)AdsManager.CurrentAdsController!;

    /// <summary>Starts the cloud so analytics events are written as they are logged.</summary>
    public void StartAnalytics() => Cloud.StartCloud();

    public List<AnalyticsEventRecord> Events => Cloud.Events;

    public List<AnalyticsEventRecord> EventsNamed(string name) => Events.Where(e => e.Name == name).ToList();

    /// <summary>The start-up's calls: consent, then the first configuration; steps until the SDK reports its start.</summary>
    public void Start(RemoteConfigDataModel? remote = null, bool waitForSdk = true)
    {
        Ads.InitConsent(skipConsent: false);
        Ads.SetupConfig(remote ?? new RemoteConfigDataModel());
        if (waitForSdk) Assert.True(StepUntil(() => Ads.IsInitSDKSuccess, 5), "the ad SDK did not start");
    }

    /// <summary>Starts and fills the first rewarded video.</summary>
    public void StartWithRewardedLoaded(RemoteConfigDataModel? remote = null)
    {
        Start(remote);
        FillRewarded();
    }

    /// <summary>Steps until a load of the kind is waiting for its answer, and returns it.</summary>
    public AdLoadRequest AwaitLoad(AdKind kind, float seconds = 200)
    {
        Assert.True(StepUntil(() => Network.PendingLoad(kind) != null, seconds), $"no {kind} load was asked");
        return Network.PendingLoad(kind)!;
    }

    public void FillRewarded()
    {
        AwaitLoad(AdKind.Rewarded).Succeed("TestNetwork", 0.02);
        Assert.True(Ads.HasVideoRewarded());
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps until the condition holds; false when <paramref name="seconds"/> of game time pass first.</summary>
    public bool StepUntil(Func<bool> condition, float seconds) => Host.StepUntil(condition, seconds);

    public void Dispose()
    {
        Screen.dpi = m_previousDpi;
        GameClock.Set(null);
        Cloud.Dispose();
    }
}

/// <summary>Counts the outcomes of rewarded requests and the frame each came in.</summary>
internal sealed class Outcomes
{
    public readonly List<string> Fired = new();
    public readonly List<int> Frames = new();
    public readonly List<double> Times = new();

    public Action Success => () => Add("success");
    public Action Failure => () => Add("failure");
    public Action NoAds => () => Add("no-ads");

    private void Add(string outcome)
    {
        Fired.Add(outcome);
        Frames.Add(Time.frameCount);
        Times.Add(Time.timeAsDouble);
    }

    public void View(AdsManager ads, bool showAdsNotAvailable = false, string? placement = "test") =>
        ads.ViewRewardedVideo(Success, Failure, showAdsNotAvailable, NoAds, placement);
}
