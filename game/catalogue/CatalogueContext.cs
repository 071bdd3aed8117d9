using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// What the catalogue, the song-audio service and the level loader read from the rest of the game:
/// the current song and its chart, whether it is an audio song, the play mode, the remote tunings,
/// ownership and the scene state. The hub and the services that own these values set them (or point
/// the readers at their own state) at start-up; the defaults let the catalogue run by itself (tests,
/// tools).
/// </summary>
public static class CatalogueContext
{
    /// <summary>The song being loaded or played.</summary>
    public static SongDataModel? CurrentSong;

    /// <summary>The event-list chart of the current song, set by the song-audio service when it loads.</summary>
    public static SongMusicDataModel? CurrentSongMusicData;

    /// <summary>The current song is an audio song (its audio plays under the tiles).</summary>
    public static bool IsPlayMusic;

    /// <summary>True while the play mode is the imported-song mode.</summary>
    public static Func<bool> IsSongUploadMode = static () => false;

    /// <summary>Remote switch: every song is an advertisement song and only low level-ladder songs stay in the ladder.</summary>
    public static Func<bool> IsForceSongAds = static () => Remote.IsForceSongAds;

    /// <summary>Remote tuning: seconds added to every start position of the song audio.</summary>
    public static Func<float> TimeLatencyMusic = static () => Remote.TimeLatencyMusic;

    /// <summary>Remote tuning: seconds added on top while a Bluetooth audio output is connected.</summary>
    public static Func<float> MusicTimeLatencyBluetooth = static () => Remote.MusicTimeLatencyBluetooth;

    /// <summary>A Bluetooth audio output is connected.</summary>
    public static Func<bool> IsBluetoothConnected = static () => false;

    /// <summary>
    /// The player owns the song. By default every song outside the level ladder is owned and a
    /// level-ladder song is owned from the player's level on (level 1 here until the profile says otherwise).
    /// </summary>
    public static Func<SongDataModel, bool> IsOwnSong = static song => !song.IsLevelSong() || song.Price.Value <= 1;

    /// <summary>The loading scene is open (the audio download then shows its percentage).</summary>
    public static Func<bool> IsLoadingSceneOpen = static () => false;

    /// <summary>The result screen is the scene being shown (preview analytics tell it from the home menu).</summary>
    public static Func<bool> IsResultSceneShown = static () => false;

    /// <summary>Goes back to the scene that was open before the loading scene (a cancelled download).</summary>
    public static Action LoadLastScene = static () => { };

    /// <summary>The game's save settings for the song cache's enciphered entries and the downloaded-song list.</summary>
    public static SaveStoreSettings SaveSettings = SaveStoreSettings.Default;

    private static readonly RemoteConfigDataModel s_builtInRemote = new();

    /// <summary>The remote configuration in force once the hub has adopted one; the built-in defaults before.</summary>
    private static RemoteConfigDataModel Remote => RemoteConfigStore.HasCurrent ? RemoteConfigStore.Current : s_builtInRemote;

    /// <summary>Back to the defaults (tests, a fresh start).</summary>
    public static void Reset()
    {
        CurrentSong = null;
        CurrentSongMusicData = null;
        IsPlayMusic = false;
        IsSongUploadMode = static () => false;
        IsForceSongAds = static () => Remote.IsForceSongAds;
        TimeLatencyMusic = static () => Remote.TimeLatencyMusic;
        MusicTimeLatencyBluetooth = static () => Remote.MusicTimeLatencyBluetooth;
        IsBluetoothConnected = static () => false;
        IsOwnSong = static song => !song.IsLevelSong() || song.Price.Value <= 1;
        IsLoadingSceneOpen = static () => false;
        IsResultSceneShown = static () => false;
        LoadLastScene = static () => { };
        SaveSettings = SaveStoreSettings.Default;
    }
}
