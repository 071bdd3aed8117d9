using System.Net.Sockets;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Catalogue;

/// <summary>
/// A fresh engine with the catalogue's I/O pointed at a temporary data folder and resources folder, a
/// private HTTP client whose connections to the "unreachable" ports hang until the connect time-out, the
/// analytics events recorded, and the bus posts of the song loader counted.
/// </summary>
internal sealed class CatalogueHarness : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Root;
    public readonly string DataFolder;
    public readonly string ResourcesFolder;
    public readonly Dictionary<EventID, int> Posts = new();
    public readonly HashSet<int> HangingPorts = new();
    public int LastSceneLoads;
    private readonly string m_savedResources;
    private readonly HttpFetcher m_fetcher;

    public CatalogueHarness(TimeSpan? connectTimeout = null, TimeSpan? answerTimeout = null)
    {
        Host = new HeadlessHost();
        Root = Path.Combine(Path.GetTempPath(), "lumaret-catalogue-" + Guid.NewGuid().ToString("N"));
        DataFolder = Path.Combine(Root, "data");
        ResourcesFolder = Path.Combine(Root, "resources");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(ResourcesFolder);
        AppPaths.DataFolderOverride = DataFolder;
        SaveStore.Current = new SaveStore(DataFolder);
        PlayerPrefs.Current = new PreferenceStore(DataFolder);
        CloudSettings.FolderOverride = Path.Combine(Root, "cloud");
        m_savedResources = Resources.Root;
        Resources.Root = ResourcesFolder;
        MainThreadQueue.Current = new MainThreadQueue();
        Reachability.Override = NetworkReachability.Reachable;

        m_fetcher = new HttpFetcher(new HttpFetcherOptions
        {
            ConnectTimeout = connectTimeout ?? TimeSpan.FromMilliseconds(300),
            AnswerTimeout = answerTimeout ?? TimeSpan.FromSeconds(3),
            ConnectCallback = async (context, token) =>
            {
                if (HangingPorts.Contains(context.DnsEndPoint.Port)) await Task.Delay(Timeout.Infinite, token);
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(context.DnsEndPoint, token);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        });
        HttpFetcher.Shared = m_fetcher;

        CatalogueStub.Reset();
        CatalogueStub.Fake.LoadLastScene = () => LastSceneLoads++;
        foreach (var id in new[] { EventID.LoadSongSucess, EventID.LoadSongFailed, EventID.UpdateSongPreview })
        {
            var key = id;
            EventDispatcher.Instance.RegisterListener(key, _ => Posts[key] = Count(key) + 1);
        }
    }

    public int Count(EventID id) => Posts.TryGetValue(id, out var n) ? n : 0;

    /// <summary>
    /// The analytics events logged so far, oldest first, each with its parameters flattened to name, value,
    /// name, value... (the logger's queue is sent first, as when the cloud comes up).
    /// </summary>
    public List<(string Name, object?[] Args)> Events
    {
        get
        {
            TrackingManager.Instance.OnLogFirebaseQueueEvent(null);
            return CloudAnalytics.ReadLog()
                .Select(e => (e.Name, e.Parameters.SelectMany(p => new[] { (object?)p.Name, p.Value }).ToArray()))
                .ToList();
        }
    }

    public int EventCount(string name) => Events.Count(e => e.Name == name);

    /// <summary>The front set up over the temporary data folder with these base URLs.</summary>
    public StorageManager Storage(params string[] urls)
    {
        var storage = StorageManager.Instance;
        storage.Initialize();
        storage.SetUp(urls);
        return storage;
    }

    public SongUploader Uploader()
    {
        var uploader = SongUploader.Instance;
        uploader.Initialize();
        return uploader;
    }

    /// <summary>A base URL whose connections never open (they end in a connection time-out).</summary>
    public string HangingUrl(int port)
    {
        HangingPorts.Add(port);
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>Runs frames and the main-thread queue until the condition holds; false after the time limit.</summary>
    public bool Pump(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            MainThreadQueue.Current.Drain();
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(2);
        }
        MainThreadQueue.Current.Drain();
        return condition();
    }

    /// <summary>Keeps pumping for a while (to let stray callbacks arrive).</summary>
    public void PumpFor(double seconds) => Pump(() => false, seconds);

    public string DataPath(string relative) => Path.Combine(DataFolder, relative);

    public void WriteData(string relative, byte[] bytes)
    {
        var path = DataPath(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void WriteResource(string relative, byte[] bytes)
    {
        var path = Path.Combine(ResourcesFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A playable sound file (a short WAV) of the given length.</summary>
    public static byte[] Sound(double seconds, int rate = 8000)
    {
        var samples = new short[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(8000 * Math.Sin(i * 2 * Math.PI * 440 / rate));
        return WavFile.Encode(samples, rate, 1);
    }

    public static byte[] Chart(float durationNote, int events)
    {
        var list = string.Join(",", Enumerable.Range(0, events).Select(i => $"{{\"StartTime\":{i},\"EndTime\":{i}.25}}"));
        return System.Text.Encoding.UTF8.GetBytes($"{{\"SongName\":\"t\",\"DurationNote\":{durationNote.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"eventList\":[{list}]}}");
    }

    public void Dispose()
    {
        CloudSettings.FolderOverride = null;
        SaveStore.Current = null;
        PlayerPrefs.Current = null;
        CatalogueStub.Reset();
        Reachability.Override = null;
        HttpFetcher.Shared = null;
        m_fetcher.Dispose();
        MainThreadQueue.Current = null;
        AppPaths.DataFolderOverride = null;
        Resources.Root = m_savedResources;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
