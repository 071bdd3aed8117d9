using Kestrova.Platform;
using Kestrova.Platform.Ads;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

public static class Program
{
    /// <summary>
    /// Runs the game in its window. <c>--screenshot FILE [--after SECONDS]</c> plays for that long
    /// (6 s by default), saves the window as a PNG and quits: the README's picture is made this way.
    /// </summary>
    public static int Main(string[] args)
    {
        string? shot = null;
        float after = 6f;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--screenshot" && i + 1 < args.Length) shot = args[++i];
            else if (args[i] == "--after" && i + 1 < args.Length && float.TryParse(args[++i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s)) after = s;
        }

        // The window opens first; the audio device, the online services and the warm-up start beside it.
        RaylibAudio.BeginOpen();
        WarmUp();
        // The online server's address is settled on a worker (the server itself starts on another); the
        // services read it in the first frame, so it is waited for before then.
        var online = Task.Run(() =>
        {
            // Painted sprites are kept in the data folder, so a later launch reads them instead of painting them again.
            SpriteFactory.DiskCacheFolder = Path.Combine(Kestrova.Platform.Storage.AppPaths.DataFolder, "sprites");
            // The splash screen's pictures are read (or painted) while the window opens.
            SplashScreenView.PrepareArt();
            return OnlineServices.Start();
        });
        using var onlineStopper = new WhenStarted(online);
        using var host = OpenWindow();
        if (host == null) return 1;
        // Sound goes to the audio device as soon as it is open; the first sound asked for before then waits
        // for it. Without an audio output the game runs on in silence.
        RaylibAudio.InstallWhenOpen();
        host.Closing += RaylibAudio.Shutdown;
        host.Closing += SpriteFactory.CloseDiskCache;
        host.Closing += LeaderboardRows.Flush;
        online.Wait();
        SceneManager.LoadScene(SceneIDs.SPLASH_SCREEN);
        if (shot == null)
        {
            host.Run();
            return 0;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!host.ShouldClose && clock.Elapsed.TotalSeconds < after) host.RunFrames(1);
        return host.SaveScreenshot(shot) ? 0 : 1;
    }

    /// <summary>
    /// While the window opens, a background thread prepares what the first frames need: the JSON readers of
    /// the records the services load at start (their first use builds each type's metadata and compiles its
    /// code) and the system fonts (looked up through fontconfig). All of it is cached for the main thread;
    /// nothing the game keeps is created here.
    /// </summary>
    private static void WarmUp()
    {
        // The records read at start have compiled JSON metadata, in place before anything reads one.
        JsonUtil.AddGeneratedMetadata(KitJsonContext.Default);
        JsonUtil.AddGeneratedMetadata(GameJsonContext.Default);

        // Three threads, so the main thread finds each part ready however the cores are shared.
        static void Run(string name, Action work)
        {
            var thread = new Thread(() =>
            {
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    // Only time is lost: the main thread does the same work when it gets there.
                    Console.Error.WriteLine("start-up warm-up: " + e.Message);
                }
            }) { IsBackground = true, Name = name, Priority = ThreadPriority.BelowNormal };
            thread.Start();
        }

        Run("warm-up: keys and fonts", static () =>
        {
            // The system fonts, and their first sizes rasterised while the window opens (the splash's title
            // the first of them, which its first picture waits for).
            _ = Font.Regular;
            _ = Font.Bold;
            RaylibHost.PrefetchFonts();
            // The save store's keys: each is a deliberately slow derivation, one for each salt the stored
            // entries carry and one for this run's own.
            new SaveStore(AppPaths.DataFolder).PrepareKeys();
            // The app-wide web client (it sends nothing until asked).
            _ = Kestrova.Platform.Net.HttpFetcher.Shared;
        });
        Run("warm-up: records", static () =>
        {
            RoundTrip<RemoteConfigDataModel>();
            _ = new RemoteConfigDataModel().KeepInRange();
            JsonUtil.TryFromJson<AdNetworkSettings>("{}", out _);
            JsonUtil.TryFromJson<KVAdsSettings>("{}", out _);
            JsonUtil.TryFromJson<GameConfigVersion>("{}", out _);
            RoundTrip<GameConfigDataModel>();
            Warm<GameConfigDataModel>(GameDataFilePath.GAME_CONFIG_PATH);
            Warm<ListSongServersConfig>(GameDataFilePath.LIST_SONG_SERVERS_PATH);
            RoundTrip<UserDataModel>();
            JsonUtil.TryFromJson<ListSongIDs>("{}", out _);
        });
        Run("warm-up: tables", static () =>
        {
            // The localisation table, the preference file's reader, the local time zone and the invariant date forms.
            LocalizationManager.PrepareTable();
            PreferenceStore.PrepareReader();
            _ = DateTime.Now;
            _ = DateTime.TryParse("2026-12-24T18:00:00", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AllowWhiteSpaces, out _);
            _ = Kestrova.Platform.Device.DeviceInfo.SystemLanguageName;
            _ = new Uri(new Uri("http://127.0.0.1/"), "social/");
            // Framework collections over value types that the services' start fills (their code is made at run time).
            var byNumber = new Dictionary<int, string>();
            var numbers = new List<int>();
            var distinct = new HashSet<int>();
            for (int i = 0; i < 20; i++)
            {
                byNumber[i] = "";
                numbers.Add(i);
                distinct.Add(i);
            }
            _ = byNumber.TryGetValue(3, out _);
            _ = new List<float>(4);
            // The packaged tables the services read at start, in full: each property's reader is compiled
            // on its first use, so an empty object leaves most of that work to the main thread.
            Warm<ConfigUserLevelItemList>(GameManager.CONFIG_USER_LEVEL_PATH);
            Warm<Achievement.AchievementModelList>("Database/achievement");
            Warm<Achievement.PropertyModelList>("Database/property");
            JsonUtil.TryFromJson<Achievement.AchievementUserModelList>("{}", out _);
            _ = JsonUtil.ToJson(new Achievement.AchievementUserModelList());
        });
    }

    /// <summary>Writes and reads back a new record, so every field's reader and writer is compiled.</summary>
    private static void RoundTrip<T>() where T : class, new() => JsonUtil.TryFromJson<T>(JsonUtil.ToJson(new T()), out _);

    /// <summary>Reads a packaged table as the services will, and drops it (only the compiled readers are kept).</summary>
    private static void Warm<T>(string path) where T : class
    {
        var text = Resources.LoadText(path);
        if (text != null) JsonUtil.TryFromJson<T>(text, out _);
    }

    /// <summary>The game's window; null, with the reason written out, when none can open (no display).</summary>
    private static RaylibHost? OpenWindow()
    {
        try
        {
            // The scenes are registered while the window opens, not in its first frame.
            return new RaylibHost("Lumaret", beforeWindow: RegisterScenes);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>Stops the online services once their start on a worker has finished.</summary>
    private sealed class WhenStarted(Task<IDisposable> starting) : IDisposable
    {
        public void Dispose() => starting.GetAwaiter().GetResult().Dispose();
    }

    /// <summary>Registers the game's scenes and popup templates and starts the first scene, the splash screen with the start-up sequence.</summary>
    public static void Boot()
    {
        RegisterScenes();
        SceneManager.LoadScene(SceneIDs.SPLASH_SCREEN);
    }

    /// <summary>Registers the game's scenes and popup templates with the engine.</summary>
    public static void RegisterScenes()
    {
        GameScenes.RegisterAll();
        RewardPopups.RegisterTemplates();
        MenuPopups.RegisterTemplates();
        OnlinePopups.RegisterTemplates();
        LeaderboardPopups.RegisterTemplates();
    }
}
