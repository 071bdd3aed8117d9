using System.Diagnostics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Content;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Core;

/// <summary>
/// A fresh engine with the game's scenes over temporary folders: the data folder (save store,
/// preferences, local cloud) and a copy of the packaged configuration files as the resources folder, so
/// a test may change the packaged files freely. No network counts as reachable unless a test says so
/// (the loopback content server is still reached), and the location is fixed to "US". Everything is put
/// back on dispose.
/// </summary>
internal sealed class HubFixture : IDisposable
{
    private static readonly string[] PackagedFiles =
    {
        "GameConfigVersion.json", "GameConfig.json", "ListSongServes.json", "ListSongServes_SEA.json",
        "RemoteConfigData.json", "OldListSongID.json", "Database/config_user_level.json", "Database/achievement.json", "Database/property.json", "Localization/Terms.csv",
    };

    private readonly TempFolder m_data = new();
    private readonly TempFolder m_resources = new();
    private readonly string m_previousResources = Resources.Root;
    private readonly string m_previousDataPath = Application.persistentDataPath;
    private readonly string? m_previousOverride = AppPaths.DataFolderOverride;
    private readonly List<IDisposable> m_servers = new();

    public HubFixture()
    {
        foreach (var file in PackagedFiles)
        {
            var from = Path.Combine(ContentRepo.Resources, file);
            var to = m_resources.File(file);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            if (File.Exists(from)) File.Copy(from, to);
        }
        Resources.Root = m_resources.Path;
        Application.persistentDataPath = m_data.Path;
        AppPaths.DataFolderOverride = m_data.Path;
        SaveStore.Current = new SaveStore(m_data.Path);
        PlayerPrefs.Current = new PreferenceStore(m_data.Path);
        MainThreadQueue.Current = new MainThreadQueue();
        CloudSettings.RestoreDefaults();
        CloudSettings.FolderOverride = Path.Combine(m_data.Path, "cloud");
        Reachability.Override = NetworkReachability.NotReachable;
        Fakes.Device.NetworkCountryCode = static () => "US";
        CatalogueStub.Reset();
        ProfileManager.Context = new StandaloneProfileContext();
        LocalizationManager.Reset();
        Host = new HeadlessHost();
        GameScenes.RegisterAll();
    }

    public HeadlessHost Host { get; private set; }
    public string DataFolder => m_data.Path;
    public string ResourcesFolder => m_resources.Path;

    /// <summary>The save store over the temporary data folder.</summary>
    public SaveStore Store => SaveStore.Current;

    /// <summary>A new engine run over the same folders, as after a restart of the app.</summary>
    public void Restart()
    {
        SaveStore.Current = new SaveStore(m_data.Path);
        PlayerPrefs.Current = new PreferenceStore(m_data.Path);
        MainThreadQueue.Current = new MainThreadQueue();
        Host = new HeadlessHost();
        GameScenes.RegisterAll();
    }

    /// <summary>Writes (or with null removes) a packaged resource file.</summary>
    public void Packaged(string file, string? text)
    {
        var path = m_resources.File(file);
        if (text == null)
        {
            File.Delete(path);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public string PackagedText(string file) => File.ReadAllText(m_resources.File(file));

    /// <summary>Stores a text in the save store as the game does (enciphered with the hub's settings).</summary>
    public void Stored(string key, string text) => Assert.True(Store.SaveText(key, text, GameManager.SaveStoreSettings));

    public string? StoredText(string key) => Store.LoadText(key, out var text, GameManager.SaveStoreSettings) ? text : null;

    /// <summary>Keeps a server (or anything else) until the fixture is disposed.</summary>
    public T Keep<T>(T disposable) where T : IDisposable
    {
        m_servers.Add(disposable);
        return disposable;
    }

    /// <summary>
    /// Steps frames while real time passes (answers of the loopback server arrive on other threads) until
    /// the condition holds; false after <paramref name="realSeconds"/>.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, double realSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps frames for a stretch of real time.</summary>
    public void PumpFor(double realSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < realSeconds)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The analytics events logged so far, after the waiting queue has been sent.</summary>
    public List<AnalyticsEventRecord> LoggedEvents()
    {
        TrackingManager.Instance.OnLogFirebaseQueueEvent(null);
        return CloudAnalytics.ReadLog();
    }

    public void Dispose()
    {
        foreach (var s in m_servers) s.Dispose();
        CatalogueStub.Reset();
        ProfileManager.Context = new StandaloneProfileContext();
        LocalizationManager.Reset();
        while (GameServices.Device is FakeDevice device) GameServices.Device = device.Inner;
        Reachability.Override = null;
        CloudSettings.RestoreDefaults();
        SaveStore.Current = null;
        PlayerPrefs.Current = null;
        MainThreadQueue.Current = null;
        AppPaths.DataFolderOverride = m_previousOverride;
        Application.persistentDataPath = m_previousDataPath;
        Resources.Root = m_previousResources;
        m_resources.Dispose();
        m_data.Dispose();
    }
}
