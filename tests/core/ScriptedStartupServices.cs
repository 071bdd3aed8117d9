/*
 * Stands in for the game's start-up services and builds the small engine in which start-up tests
 * run. ScriptedStartupServices answers from fields a test may change at any time and records the
 * calls made to it in lists and counters. StartupFixture points the global preferences and
 * GameInitializer.Services at its own objects, registers two scenes, and hands the globals back on
 * dispose. A test creates the fixture, adjusts Services, then calls EnterSplash and steps Host.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Core;

/// <summary>Start-up services whose answers a test sets and whose calls it reads back in order.</summary>
internal sealed class ScriptedStartupServices : IStartupServices
{
    public readonly List<string> Calls = new();
    public readonly List<string> Events = new();
    public readonly HashSet<int> Catalogue = new();
    public readonly List<int> Played = new();

    /// <summary>
    /// By default consent is done and the remote configuration is not, so a test that changes
    /// nothing gets the case of waiting for the remote configuration.
    /// </summary>
    public bool ConsentCompleted = true;
    public bool RemoteCompleted;
    /// <summary>When set, the remote configuration counts as loaded from this many polls of it on.</summary>
    public int? RemoteCompletesAtPoll;
    public bool WaitRemote = true;
    public float WaitRemoteLimit = 5f;
    public bool AppOpenLoaded;
    public int AppOpenShown;
    public int HomeLoads;
    public int RemotePolls;
    public RemoteConfigDataModel Config = new();

    public void InitializeStorage() => Calls.Add("storage");
    public void InitializeGameManager() => Calls.Add("game");
    public void InitializeSongAudio() => Calls.Add("song-audio");
    public void InitializeSound() => Calls.Add("sound");
    public void InitializeProfile() => Calls.Add("profile");
    public void InitializeAchievements() => Calls.Add("achievements");

    public bool IsConsentCompleted => ConsentCompleted;

    public bool IsLoadRemoteCompleted
    {
        get
        {
            // Reading the property counts as a poll, so an extra read in a test moves the result.
            // With RemoteCompletesAtPoll at 3, reads one and two give false, the third and later
            // ones true.
            RemotePolls++;
            return RemoteCompleted || (RemoteCompletesAtPoll is int n && RemotePolls >= n);
        }
    }

    public bool IsWaitRemoteConfigLoaded => WaitRemote;
    public float TimeWaitLoadRemoteConfig => WaitRemoteLimit;
    public bool IsAppOpenAdsLoaded => AppOpenLoaded;
    public void ShowAppOpenAds() => AppOpenShown++;
    public RemoteConfigDataModel RemoteConfig => Config;
    public bool HasSong(int songId) => Catalogue.Contains(songId);

    public void PlaySong(int songId) => Played.Add(songId);

    public void LoadHomeScene()
    {
        HomeLoads++;
        // Build index 1 is the home scene set up by RegisterScenes, which must have run before
        // this call.
        SceneManager.LoadScene(1);
    }

    /// <summary>
    /// Accumulated and plain events share one list, so their relative order can be checked. An
    /// event with a parameter is kept as name(parameter=value).
    /// </summary>
    public void LogEventAccumulated(string eventName) => Events.Add(eventName);
    public void LogEvent(string eventName) => Events.Add(eventName);
    public void LogEvent(string eventName, string parameterName, string parameterValue) => Events.Add($"{eventName}({parameterName}={parameterValue})");
    public void SetCurrentScreen(string screenName) => Events.Add("screen:" + screenName);
}

/// <summary>
/// A fresh engine with the first two scenes registered (the splash scene and a stand-in home scene),
/// preferences in a temporary folder and scripted start-up services. Everything is put back on dispose.
/// </summary>
internal sealed class StartupFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the values from before
    /// the fixture replaces anything.
    /// </summary>
    private readonly bool m_logWas = Log.enabled;
    private readonly PreferenceStore m_prefsWas = PlayerPrefs.Current;

    public StartupFixture(bool returningPlayer = false)
    {
        Folder = Path.Combine(Path.GetTempPath(), "kestrova-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        PlayerPrefs.Current = new PreferenceStore(Folder);
        // Must follow the replacement of PlayerPrefs.Current, or the mark of a returning player
        // would go into the store that was there before.
        if (returningPlayer) PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
        GameInitializer.Services = Services;
        Host = new HeadlessHost { DefaultDelta = 0.05f };
        RegisterScenes();
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public ScriptedStartupServices Services { get; } = new();

    /// <summary>
    /// Static, so a test that brings its own host can register the same two scenes without building
    /// a fixture.
    /// </summary>
    public static void RegisterScenes()
    {
        SceneManager.RegisterScene(0, "SplashScreen", GameInitializer.BuildScene);
        SceneManager.RegisterScene(1, "MenuHome", _ => new GameObject("HomeStandIn"));
    }

    /// <summary>Loads the splash scene and runs its first frame.</summary>
    public GameInitializer EnterSplash()
    {
        // Throws after two steps if no GameInitializer can be found, so callers never get null.
        SceneManager.LoadScene(0);
        Host.Step();
        Host.Step();
        return GameObject.FindObjectOfType<GameInitializer>() ?? throw new InvalidOperationException("no start-up component");
    }

    public string ActiveScene => SceneManager.activeScene?.name ?? "";

    public void Dispose()
    {
        GameInitializer.Services = null;
        PlayerPrefs.Current = m_prefsWas;
        Log.enabled = m_logWas;
        // An IOException, for instance from a file still open, leaves the folder behind without
        // failing the test.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
