using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// The services the kit floor asks of the floors above it. The kit names no higher folder: the game
/// registers its own services here at start-up (<c>GameServices.UseGameServices</c>, called by
/// <c>GameManager.WireServices</c>); until then the kit runs on quiet stand-ins (tests, tools).
/// </summary>
public static class KitServices
{
    /// <summary>The sound service: the button click, one-shot events and piano notes.</summary>
    public static ISounds Sounds { get; set; } = new SilentSounds();

    /// <summary>The hub's back-button stack, which shown popups join.</summary>
    public static IBackButtons BackButtons { get; set; } = new NoBackButtons();

    /// <summary>What the song records, the catalogue, the song audio and the level loader read from the game around them.</summary>
    public static ICatalogueHost Catalogue { get; set; } = new StandaloneCatalogueHost();
}

/// <summary>The sound service as views, popups and the play field use it.</summary>
public interface ISounds
{
    /// <summary>The sound service is running (views that only decorate with sound skip it when not).</summary>
    bool IsUp { get; }
    /// <summary>The button click.</summary>
    void PlayButtonSound();
    /// <summary>A one-shot sound event by path (skipped by the sound service while sound is off).</summary>
    void PlaySound(string path);
    /// <summary>One piano note by note id at a volume (the volume only decides whether it sounds).</summary>
    void PlayPianoNote(int id, float volume);
    /// <summary>The sound service's volume: 0.8 with sound on, 0 with sound off.</summary>
    float SoundVolume();

    /// <summary>The button click, when the sound service is running.</summary>
    void PlayButtonSoundIfUp()
    {
        if (IsUp) PlayButtonSound();
    }

    /// <summary>A one-shot sound event by path, when the sound service is running.</summary>
    void PlaySoundIfUp(string path)
    {
        if (IsUp) PlaySound(path);
    }
}

/// <summary>No sound service: nothing sounds.</summary>
public sealed class SilentSounds : ISounds
{
    public bool IsUp => false;
    public void PlayButtonSound() { }
    public void PlaySound(string path) { }
    public void PlayPianoNote(int id, float volume) { }
    public float SoundVolume() => 0f;
}

/// <summary>The back-button stack: the top entry runs when the player presses back.</summary>
public interface IBackButtons
{
    /// <summary>The stack's owner is running (nothing is dropped from a stack that does not exist).</summary>
    bool IsUp { get; }
    void AddButtonBackAction(Action action);
    void RemoveButtonBackAction(Action action);
}

/// <summary>No back-button stack: entries are not kept.</summary>
public sealed class NoBackButtons : IBackButtons
{
    public bool IsUp => false;
    public void AddButtonBackAction(Action action) { }
    public void RemoveButtonBackAction(Action action) { }
}

/// <summary>
/// What the catalogue, the song-audio service and the level loader read from the rest of the game:
/// the play mode, the remote tunings, ownership and the scene state.
/// </summary>
public interface ICatalogueHost
{
    /// <summary>True while the play mode is the imported-song mode.</summary>
    bool IsSongUploadMode();
    /// <summary>Remote switch: every song is an advertisement song and only low level-ladder songs stay in the ladder.</summary>
    bool IsForceSongAds();
    /// <summary>Remote tuning: seconds added to every start position of the song audio.</summary>
    float TimeLatencyMusic();
    /// <summary>Remote tuning: seconds added on top while a Bluetooth audio output is connected.</summary>
    float MusicTimeLatencyBluetooth();
    /// <summary>A Bluetooth audio output is connected.</summary>
    bool IsBluetoothConnected();
    /// <summary>The player owns the song.</summary>
    bool IsOwnSong(SongDataModel song);
    /// <summary>The loading scene is open (the audio download then shows its percentage).</summary>
    bool IsLoadingSceneOpen();
    /// <summary>The result screen is the scene being shown (preview analytics tell it from the home menu).</summary>
    bool IsResultSceneShown();
    /// <summary>Goes back to the scene that was open before the loading scene (a cancelled download).</summary>
    void LoadLastScene();
    /// <summary>The current song is an imported song now: play mode <c>SongUpload</c>, not a catalogue audio song.</summary>
    void EnterSongUploadMode();
    /// <summary>Loads the game scene through the loading scene with a loading action.</summary>
    void LoadGameScene(Action loadingAction);
    /// <summary>The game's save settings for the song cache's enciphered entries and the downloaded-song list.</summary>
    SaveStoreSettings SaveSettings { get; }
    /// <summary>The position-to-id list of older online clients (null when it is missing or unreadable).</summary>
    OldListSongID? LoadOldList();
}

/// <summary>
/// The catalogue by itself (tests, tools): not the imported-song mode, the remote tunings of the record in
/// force (the built-in defaults before one is adopted), no Bluetooth, every song outside the level ladder
/// owned and a level-ladder song owned from level 1, no loading or result scene, the default save settings.
/// </summary>
public class StandaloneCatalogueHost : ICatalogueHost
{
    private static readonly RemoteConfigDataModel s_builtInRemote = new();

    /// <summary>The remote configuration in force once the hub has adopted one; the built-in defaults before.</summary>
    protected static RemoteConfigDataModel Remote => RemoteConfigStore.HasCurrent ? RemoteConfigStore.Current : s_builtInRemote;

    public virtual bool IsSongUploadMode() => false;
    public virtual bool IsForceSongAds() => Remote.IsForceSongAds;
    public virtual float TimeLatencyMusic() => Remote.TimeLatencyMusic;
    public virtual float MusicTimeLatencyBluetooth() => Remote.MusicTimeLatencyBluetooth;
    public virtual bool IsBluetoothConnected() => false;
    public virtual bool IsOwnSong(SongDataModel song) => !song.IsLevelSong() || song.Price.Value <= 1;
    public virtual bool IsLoadingSceneOpen() => false;
    public virtual bool IsResultSceneShown() => false;
    public virtual void LoadLastScene() { }
    public virtual void EnterSongUploadMode() => NowPlaying.IsPlayMusic = false;
    public virtual void LoadGameScene(Action loadingAction) { }
    public virtual SaveStoreSettings SaveSettings => SaveStoreSettings.Default;
    public virtual OldListSongID? LoadOldList() => LoadPackagedOldList();

    /// <summary>The packaged resource "OldListSongID", or null when it is missing or does not parse.</summary>
    public static OldListSongID? LoadPackagedOldList()
        => JsonUtil.TryFromJson<OldListSongID>(Resources.LoadText(GameDataFilePath.OLD_LIST_SONG_ID), out var list) ? list : null;
}

/// <summary>The song being loaded or played and its chart, as the hub and the song-audio service set them.</summary>
public static class NowPlaying
{
    /// <summary>The song being loaded or played.</summary>
    public static SongDataModel? CurrentSong;

    /// <summary>The event-list chart of the current song, set by the song-audio service when it loads.</summary>
    public static SongMusicDataModel? CurrentSongMusicData;

    /// <summary>The current song is an audio song (its audio plays under the tiles).</summary>
    public static bool IsPlayMusic;

    /// <summary>Back to nothing playing (tests, a fresh start).</summary>
    public static void Reset()
    {
        CurrentSong = null;
        CurrentSongMusicData = null;
        IsPlayMusic = false;
    }
}
