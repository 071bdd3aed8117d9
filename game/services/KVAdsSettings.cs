using Kestrova.Platform.Storage;

namespace Kestrova;

/// <summary>
/// The advertisement settings packaged with the app (resource "KVAdsSettings", JSON with one text per
/// field): the mediation SDK key and the unit ids. An empty id switches that kind of advertisement off.
/// </summary>
public sealed class KVAdsSettings
{
    public const string RESOURCE_PATH = "KVAdsSettings";

    private static KVAdsSettings? s_instance;

    public string ApplovinSDKKey = "";
    public string MAX_AdInterstitialID = "";
    /// <summary>Backup interstitial unit; empty = none.</summary>
    public string MAX_AdInterstitialBackupID = "";
    public string MAX_AdRewardedID = "";
    /// <summary>Banner unit; empty = no banner is ever created.</summary>
    public string MAX_AdBannerID = "";
    /// <summary>Medium-rectangle unit; empty = none is created.</summary>
    public string MAX_MRECsID = "";
    /// <summary>App-open unit of the app-open SDK; empty = no app-open advertisement.</summary>
    public string AndroidAppOpenID = "";

    /// <summary>
    /// The settings, loaded on first use and kept for the process: an asset registered under the
    /// resource name, else the packaged file. A missing or unreadable file gives empty settings (every
    /// advertisement kind off) and an error in the log.
    /// </summary>
    public static KVAdsSettings Instance => s_instance ??= Load();

    private static KVAdsSettings Load()
    {
        var registered = Resources.LoadAsset<KVAdsSettings>(RESOURCE_PATH);
        if (registered != null) return registered;
        var text = Resources.LoadText(RESOURCE_PATH);
        if (JsonUtil.TryFromJson<KVAdsSettings>(text, out var settings)) return settings;
        Log.Error(text == null
            ? $"advertisement settings '{RESOURCE_PATH}' are missing; advertisements are off"
            : $"advertisement settings '{RESOURCE_PATH}' do not parse; advertisements are off");
        return new KVAdsSettings();
    }

    /// <summary>Forgets the loaded settings so the next use loads them again (tests).</summary>
    internal static void ResetForTests() => s_instance = null;
}
