namespace Kestrova.Lumaret;

/// <summary>
/// What the start-up sequence starts and asks about. <see cref="GameInitializer"/> talks to the app's
/// services only through this, so the whole sequence can be run against scripted services.
/// The game's own implementation is <see cref="GameStartupServices"/>.
/// </summary>
public interface IStartupServices
{
    // ----- the once-per-process start, called in this order -----

    /// <summary>The content download front.</summary>
    void InitializeStorage();

    /// <summary>The hub: save settings, cloud, consent, configuration, catalogue, level table, settings.</summary>
    void InitializeGameManager();

    /// <summary>The song-audio service.</summary>
    void InitializeSongAudio();

    /// <summary>The sound service.</summary>
    void InitializeSound();

    /// <summary>The player profile and the social login.</summary>
    void InitializeProfile();

    /// <summary>The achievement service and its tables.</summary>
    void InitializeAchievements();

    // ----- what the waits poll -----

    /// <summary>The user-consent flow has finished (answered, or not needed).</summary>
    bool IsConsentCompleted { get; }

    /// <summary>Fetched remote values were applied, or there was no network at start.</summary>
    bool IsLoadRemoteCompleted { get; }

    /// <summary>Whether the start-up waits for remote configuration at all.</summary>
    bool IsWaitRemoteConfigLoaded { get; }

    /// <summary>The limit of the remote-configuration wait, seconds of the shared counter.</summary>
    float TimeWaitLoadRemoteConfig { get; }

    /// <summary>An app-open advertisement is ready to show.</summary>
    bool IsAppOpenAdsLoaded { get; }

    void ShowAppOpenAds();

    /// <summary>The remote configuration in force.</summary>
    RemoteConfigDataModel RemoteConfig { get; }

    // ----- the two ways out -----

    /// <summary>The catalogue holds a song of this id.</summary>
    bool HasSong(int songId);

    /// <summary>Plays a catalogue song through the loading scene.</summary>
    void PlaySong(int songId);

    /// <summary>Switches to the home scene directly (used when there is nothing to play).</summary>
    void LoadHomeScene();

    // ----- analytics -----

    void LogEventAccumulated(string eventName);

    void LogEvent(string eventName);

    void LogEvent(string eventName, string parameterName, string parameterValue);

    void SetCurrentScreen(string screenName);
}
