using System.Diagnostics;
using System.Text.Json;
using Kestrova.Platform;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Services;

/// <summary>
/// A fresh engine run over a temporary data folder: the engine's data path, the storage layer's data
/// folder, the save store, the preferences and the local cloud all point into it, the network counts as
/// reachable, and the log is captured. Everything is put back on dispose.
/// </summary>
internal sealed class CloudFixture : IDisposable
{
    private readonly string m_previousDataPath = Application.persistentDataPath;
    private readonly string? m_previousOverride = AppPaths.DataFolderOverride;
    private readonly bool m_previousLogEnabled = Log.enabled;
    private readonly Action<LogLevel, string>? m_previousSink = Log.Sink;
    private readonly List<string> m_lines = new();

    public CloudFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "kestrova-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Application.persistentDataPath = Folder;
        AppPaths.DataFolderOverride = Folder;
        SaveStore.Current = new SaveStore(Folder);
        PlayerPrefs.Current = new PreferenceStore(Folder);
        MainThreadQueue.Current = new MainThreadQueue();
        Reachability.Override = NetworkReachability.Reachable;
        CloudSettings.RestoreDefaults();
        Log.enabled = true;
        Log.Sink = (level, line) => { lock (m_lines) m_lines.Add(level + " " + line); };
        Host = new HeadlessHost();
    }

    public string Folder { get; }
    public HeadlessHost Host { get; private set; }

    public List<string> LogLines
    {
        get { lock (m_lines) return m_lines.ToList(); }
    }

    /// <summary>A new engine run (as after a restart of the app) over the same data folder.</summary>
    public void Restart()
    {
        SaveStore.Current = new SaveStore(Folder);
        PlayerPrefs.Current = new PreferenceStore(Folder);
        MainThreadQueue.Current = new MainThreadQueue();
        Host = new HeadlessHost();
    }

    /// <summary>Writes the remote-configuration server file.</summary>
    public void Serve(object values)
    {
        Directory.CreateDirectory(CloudSettings.Folder);
        File.WriteAllText(CloudSettings.RemoteConfigFile, values as string ?? JsonSerializer.Serialize(values));
    }

    /// <summary>Steps frames until the condition holds or a few seconds of wall-clock time pass (cloud answers come from worker threads).</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Starts the cloud and steps until it is up.</summary>
    public FirebaseController StartCloud()
    {
        var controller = FirebaseController.Instance;
        controller.Initialize();
        Assert.True(StepUntil(() => FirebaseController.IsInitSuccess), "the local cloud did not start");
        return controller;
    }

    public List<AnalyticsEventRecord> Events => CloudAnalytics.ReadLog();

    public void Dispose()
    {
        Application.persistentDataPath = m_previousDataPath;
        AppPaths.DataFolderOverride = m_previousOverride;
        SaveStore.Current = null;
        PlayerPrefs.Current = null;
        MainThreadQueue.Current = null;
        Reachability.Override = null;
        CloudSettings.RestoreDefaults();
        KVAdsSettings.ResetForTests();
        Log.enabled = m_previousLogEnabled;
        Log.Sink = m_previousSink;
        new HeadlessHost();   // drop the run's objects and statics before the folder goes
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Records the bus notifications a test cares about, in order.</summary>
internal sealed class EventRecorder
{
    public readonly List<EventID> Posted = new();

    public EventRecorder(params EventID[] ids)
    {
        foreach (var id in ids) EventDispatcher.Instance.RegisterListener(id, _ => Posted.Add(id));
    }
}
