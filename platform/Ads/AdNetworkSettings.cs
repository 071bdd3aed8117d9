using Kestrova.Platform.Storage;

namespace Kestrova.Platform.Ads;

/// <summary>How the simulated network treats one kind of advertisement.</summary>
public sealed class AdKindSettings
{
    /// <summary>Chance that a load is filled, 0 (never: every load fails with no fill) to 1 (always).</summary>
    public double Fill = 1;
    /// <summary>Seconds from a load request to its answer.</summary>
    public float LoadDelaySeconds = 1;
    /// <summary>When true, every display fails before it opens.</summary>
    public bool DisplayFails;
    /// <summary>What one impression earns, in US dollars.</summary>
    public double Revenue = 0.01;

    internal void Sanitise(AdKindSettings fallback)
    {
        Fill = double.IsFinite(Fill) ? Math.Clamp(Fill, 0, 1) : fallback.Fill;
        LoadDelaySeconds = float.IsFinite(LoadDelaySeconds) ? Math.Clamp(LoadDelaySeconds, 0, 600) : fallback.LoadDelaySeconds;
        Revenue = double.IsFinite(Revenue) ? Math.Max(0, Revenue) : fallback.Revenue;
    }
}

/// <summary>How the simulated consent service behaves.</summary>
public sealed class ConsentSettings
{
    /// <summary>Whether a consent form is needed before personalised advertising (as in regions with consent laws).</summary>
    public bool Required = true;
    /// <summary>When true, consent counts as given from the start and no form is ever shown.</summary>
    public bool AutoConsent;
    /// <summary>When true, every update of the consent information fails.</summary>
    public bool UpdateFails;
    /// <summary>When true, the consent form cannot be loaded.</summary>
    public bool FormFails;
}

/// <summary>
/// The settings of the simulated advertisement network, read from <see cref="FileName"/> in the app's
/// data folder so that fills, delays and refusals can be tried by hand; see platform/Ads/README.md.
/// The keys are the field names. A missing file gives the defaults (and, in the running game, a file
/// holding them to edit); a file that does not parse gives the defaults and a warning, and is left as it
/// is. The file is read again whenever it changes.
/// </summary>
public sealed class AdNetworkSettings
{
    public const string FileName = "ads_settings.json";

    private static readonly object s_lock = new();
    private static string? s_cachedPath;
    private static DateTime s_cachedStamp;
    private static AdNetworkSettings? s_cached;

    /// <summary>Whether the mediation layer's start succeeds.</summary>
    public bool StartSucceeds = true;
    /// <summary>Seconds the mediation layer takes to start.</summary>
    public float StartDelaySeconds = 0.5f;
    /// <summary>How long a full-window advertisement plays before it may be closed with its reward.</summary>
    public float CountdownSeconds = 5;
    /// <summary>
    /// When a rewarded video's reward arrives relative to its close: 0 or less, just before the close;
    /// above 0, that many seconds after it (the game waits 0.1 s for a late reward).
    /// </summary>
    public float RewardAfterCloseSeconds;
    /// <summary>The adaptive banner height the network reports, density-independent units; 0 = unknown.</summary>
    public float AdaptiveBannerHeight;
    public AdKindSettings Rewarded = new();
    public AdKindSettings Interstitial = new();
    public AdKindSettings Banner = new();
    public AdKindSettings MRec = new();
    public AdKindSettings AppOpen = new();
    public ConsentSettings Consent = new();

    /// <summary>The settings file's place: <see cref="FileName"/> in <see cref="AppPaths.DataFolder"/>.</summary>
    public static string FilePath => Path.Combine(AppPaths.DataFolder, FileName);

    /// <summary>The settings now in force (the file, read again when it changed).</summary>
    public static AdNetworkSettings Current
    {
        get
        {
            var path = FilePath;
            DateTime stamp;
            try { stamp = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { stamp = DateTime.MinValue; }
            lock (s_lock)
            {
                if (s_cached != null && s_cachedPath == path && s_cachedStamp == stamp) return s_cached;
            }
            var settings = Load(path, writeDefaultsWhenMissing: Application.hasWindow);
            lock (s_lock)
            {
                s_cached = settings;
                s_cachedPath = path;
                s_cachedStamp = stamp;
            }
            return settings;
        }
    }

    /// <summary>The settings for one kind of advertisement.</summary>
    public AdKindSettings For(AdKind kind) => kind switch
    {
        AdKind.Rewarded => Rewarded,
        AdKind.Interstitial => Interstitial,
        AdKind.Banner => Banner,
        AdKind.MRec => MRec,
        _ => AppOpen,
    };

    /// <summary>Reads a settings file; see the class notes for missing and broken files.</summary>
    public static AdNetworkSettings Load(string path, bool writeDefaultsWhenMissing = false)
    {
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ad settings: cannot read '{path}': {e.Message}; using the defaults");
            return new AdNetworkSettings();
        }
        if (text == null)
        {
            var defaults = new AdNetworkSettings();
            if (writeDefaultsWhenMissing) TryWrite(path, defaults);
            return defaults;
        }
        if (!JsonUtil.TryFromJson<AdNetworkSettings>(text, out var settings))
        {
            Log.Warning($"ad settings: '{path}' does not parse; using the defaults");
            return new AdNetworkSettings();
        }
        settings.Sanitise();
        return settings;
    }

    private void Sanitise()
    {
        var d = new AdNetworkSettings();
        StartDelaySeconds = float.IsFinite(StartDelaySeconds) ? Math.Clamp(StartDelaySeconds, 0, 600) : d.StartDelaySeconds;
        CountdownSeconds = float.IsFinite(CountdownSeconds) ? Math.Clamp(CountdownSeconds, 0, 600) : d.CountdownSeconds;
        RewardAfterCloseSeconds = float.IsFinite(RewardAfterCloseSeconds) ? Math.Clamp(RewardAfterCloseSeconds, 0, 600) : 0;
        AdaptiveBannerHeight = float.IsFinite(AdaptiveBannerHeight) ? Math.Clamp(AdaptiveBannerHeight, 0, 1000) : 0;
        Rewarded ??= new AdKindSettings();
        Interstitial ??= new AdKindSettings();
        Banner ??= new AdKindSettings();
        MRec ??= new AdKindSettings();
        AppOpen ??= new AdKindSettings();
        Consent ??= new ConsentSettings();
        foreach (var k in new[] { Rewarded, Interstitial, Banner, MRec, AppOpen }) k.Sanitise(new AdKindSettings());
    }

    private static void TryWrite(string path, AdNetworkSettings settings)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, JsonUtil.ToJson(settings, prettyPrint: true) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ad settings: cannot write the defaults to '{path}': {e.Message}");
        }
    }
}
