using Kestrova.Platform.Audio;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// The app-wide song-audio service. For a catalogue song it gets the audio and the event-list chart
/// from the packaged resources, the device cache or the content servers, side by side, and posts
/// exactly one <see cref="EventID.LoadSongSucess"/> or <see cref="EventID.LoadSongFailed"/> per load; it
/// plays the song under the gameplay with the latency offset; and it plays the menus' previews.
/// </summary>
/// <remarks>
/// Each load is tagged: an answer that arrives for an earlier load (a download that finishes after a new
/// load started) is dropped, so it can neither complete nor fail the current one, nor replace its chart.
/// The current song, its chart, the play mode and the remote tunings are read from <see cref="KitServices.Catalogue"/>.
/// </remarks>
public sealed partial class SongUploader : SingletonMono<SongUploader>
{
    /// <summary>The song cache folder: the persistent data folder + "/" + "Music".</summary>
    public static string SONG_MP3_PATH = "";

    public FmodClipToSound? m_fmodSound;
    public FmodClipToSound? m_fmodSoundPreview;

    private bool m_loadSongSuccess;
    private bool m_loadSongDataSuccess;
    /// <summary>Percent of the audio download (0 to 100), shown by the loading scene.</summary>
    public int DownloadProcess;
    private string? m_currentSongPreview;
    private readonly List<string> m_listPreviewDownloading = new();
    private List<int> m_listSongDownloaded = new();
    private float m_musicLatency;

    private string m_dataFolder = "";
    private int m_loadId;
    private bool m_loadOpen;
    private Action<object?>? m_onRewardedAdShow;

    /// <summary>Ids of songs whose content was loaded, in the order they were added.</summary>
    public IReadOnlyList<int> ListSongDownloaded => m_listSongDownloaded;
    /// <summary>Seconds added to every start position of the song.</summary>
    public float MusicLatency => m_musicLatency;
    /// <summary>The song's audio and chart, as far as the running load has them.</summary>
    public bool IsAudioReady => m_loadSongSuccess;
    public bool IsChartReady => m_loadSongDataSuccess;
    /// <summary>A load runs that has not yet succeeded or failed.</summary>
    public bool IsLoading => m_loadOpen;

    // ----- start-up -----

    /// <summary>Creates the two players, sets the cache folder and reads the downloaded-song list. Runs once at start-up.</summary>
    public void Initialize()
    {
        m_dataFolder = AppPaths.DataFolder;
        SONG_MP3_PATH = m_dataFolder + "/" + SongFiles.MUSIC_FOLDER;
        if (m_fmodSound == null) m_fmodSound = gameObject.AddComponent<FmodClipToSound>();
        if (m_fmodSoundPreview == null) m_fmodSoundPreview = gameObject.AddComponent<FmodClipToSound>();
        m_fmodSound.Initialize();
        m_fmodSoundPreview.Initialize();

        m_listSongDownloaded = new List<int>();
        var store = CacheStore();
        if (store.Exists(GameDataFilePath.LIST_SONG_DOWNLOAD)
            && store.LoadText(GameDataFilePath.LIST_SONG_DOWNLOAD, out var text, KitServices.Catalogue.SaveSettings)
            && JsonUtil.TryFromJson<ListSongIDs>(text, out var ids) && ids.ListIDs != null)
            m_listSongDownloaded = ids.ListIDs;
    }

    protected override void OnEnable()
    {
        m_onRewardedAdShow ??= _ => StopSongPreview();
        this.RegisterListener(EventID.RewardedAdShow, m_onRewardedAdShow);
    }

    protected override void OnDisable()
    {
        if (m_onRewardedAdShow != null) this.RemoveListener(EventID.RewardedAdShow, m_onRewardedAdShow);
    }

    private void EnsureInitialized()
    {
        if (m_fmodSound == null || m_fmodSoundPreview == null || m_dataFolder.Length == 0) Initialize();
    }

    private SaveStore CacheStore() => new(m_dataFolder.Length > 0 ? m_dataFolder : AppPaths.DataFolder);

    // ----- content loading -----

    /// <summary>
    /// Loads a catalogue song's audio and chart side by side. A file stem that could name a path outside
    /// the cache (or is otherwise unsafe) fails the load at once.
    /// </summary>
    public void LoadSongStreaming(SongDataModel song)
    {
        EnsureInitialized();
        int id = ++m_loadId;
        m_loadSongSuccess = false;
        m_loadSongDataSuccess = false;
        m_loadOpen = true;
        if (song == null || !SongFiles.IsSafeStem(song.SongNameDownload))
        {
            Kestrova.Platform.Log.Warning($"song '{song?.SongNameDownload}' has no usable file name");
            FailLoad(id);
            return;
        }
        LoadSong(song, id, afterDownload: false);
        LoadSongData(song, id, afterDownload: false);
    }

    private bool IsCurrent(int id) => id == m_loadId && m_loadOpen;

    private void LoadSong(SongDataModel song, int id, bool afterDownload)
    {
        if (!IsCurrent(id)) return;
        var stem = song.SongNameDownload;
        var player = m_fmodSound!;

        if (song.IsInAPK)
        {
            var bytes = Resources.LoadBytes(SongFiles.PackagedAudioPath(stem));
            if (bytes != null)
            {
                if (player.LoadSound(bytes)) MarkReady(id, song, audio: true);
                else FailLoad(id);
                return;
            }
        }

        var fileName = SongFiles.AudioFileName(stem);
        foreach (var path in new[] { CachePath(SongFiles.CacheName(fileName)), CachePath(fileName) })
        {
            if (!File.Exists(path)) continue;
            if (player.LoadSound(path, paused: true))
            {
                MarkReady(id, song, audio: true);
            }
            else
            {
                // A damaged cached file would fail every time: drop it so the next try downloads it again.
                TryDelete(path);
                FailLoad(id);
            }
            return;
        }

        if (afterDownload)
        {
            // The download said it wrote the file, yet it is not there: stop rather than download again.
            FailLoad(id);
            return;
        }

        if (KitServices.Catalogue.IsLoadingSceneOpen()) DownloadProcess = 0;
        TrackingManager.Instance.LogEvent(TrackingEventName.DOWNLOAD_SONG_START, fileName);
        StorageManager.Instance.DownloadFile(
            SongFiles.RelativePath(fileName),
            SongFiles.RelativePath(SongFiles.CacheName(fileName)),
            false,
            // The download's own outcome is logged even when its load has been replaced or has ended.
            () =>
            {
                TrackingManager.Instance.LogEvent(TrackingEventName.DOWNLOAD_SONG_COMPLETED, fileName);
                LoadSong(song, id, afterDownload: true);
            },
            () =>
            {
                TrackingManager.Instance.LogEvent(TrackingEventName.DOWNLOAD_SONG_FAILED, fileName);
                FailLoad(id);
            },
            progress =>
            {
                if (IsCurrent(id)) DownloadProcess = ToPercent(progress);
            },
            true);
    }

    /// <summary>A download fraction as a whole percentage in 0 to 100 (0 for values that are not numbers).</summary>
    public static int ToPercent(float progress)
    {
        if (float.IsNaN(progress)) return 0;
        return (int)Math.Clamp(progress * 100f, 0f, 100f);
    }

    private void LoadSongData(SongDataModel song, int id, bool afterDownload)
    {
        if (!IsCurrent(id)) return;
        var stem = song.SongNameDownload;

        if (song.IsInAPK)
        {
            var packaged = Resources.LoadText(SongFiles.PackagedChartPath(stem));
            if (packaged != null)
            {
                var chart = SongMusicDataModel.ParsePlayable(packaged);
                if (chart == null)
                {
                    FailLoad(id);
                    return;
                }
                NowPlaying.CurrentSongMusicData = chart;
                MarkReady(id, song, audio: false);
                return;
            }
        }

        var key = SongFiles.RelativePath(SongFiles.CacheName(SongFiles.ChartFileName(stem)));
        var store = CacheStore();
        if (store.Exists(key))
        {
            string? text = store.LoadText(key, out var deciphered, KitServices.Catalogue.SaveSettings) ? deciphered : ReadPlain(store, key);
            var chart = SongMusicDataModel.ParsePlayable(text);
            if (chart == null)
            {
                store.Delete(key);
                m_loadSongDataSuccess = false;
                FailLoad(id);
                return;
            }
            NowPlaying.CurrentSongMusicData = chart;
            MarkReady(id, song, audio: false);
            return;
        }

        if (afterDownload)
        {
            FailLoad(id);
            return;
        }

        StorageManager.Instance.DownloadFile(
            SongFiles.RelativePath(SongFiles.ChartFileName(stem)),
            key,
            false,
            () => LoadSongData(song, id, afterDownload: true),
            () => FailLoad(id),
            null,
            // A song is its audio and its chart together: the chart falls back to the other mirrors like the audio.
            true);
    }

    private static string? ReadPlain(SaveStore store, string key)
    {
        if (!store.TryGetPath(key, out var path)) return null;
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private void MarkReady(int id, SongDataModel song, bool audio)
    {
        if (!IsCurrent(id)) return;
        if (audio) m_loadSongSuccess = true;
        else m_loadSongDataSuccess = true;
        if (!m_loadSongSuccess || !m_loadSongDataSuccess) return;

        m_loadOpen = false;
        m_loadSongSuccess = false;
        m_loadSongDataSuccess = false;
        if (!m_listSongDownloaded.Contains(song.ID))
        {
            m_listSongDownloaded.Add(song.ID);
            SaveListSongDownloaded();
        }
        this.PostEvent(EventID.LoadSongSucess);
    }

    private void FailLoad(int id)
    {
        if (!IsCurrent(id)) return;
        m_loadOpen = false;
        m_loadSongSuccess = false;
        m_loadSongDataSuccess = false;
        this.PostEvent(EventID.LoadSongFailed);
    }

    private void SaveListSongDownloaded()
    {
        var json = JsonUtil.ToJson(new ListSongIDs { ListIDs = new List<int>(m_listSongDownloaded) });
        if (!CacheStore().SaveText(GameDataFilePath.LIST_SONG_DOWNLOAD, json, KitServices.Catalogue.SaveSettings))
            Kestrova.Platform.Log.Warning("the downloaded-song list could not be saved");
    }

    private string CachePath(string name) => Path.Combine(SONG_MP3_PATH, name);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ----- previews -----

    /// <summary>
    /// Toggles a song's preview (by its file stem): stops it when it plays; plays the cached preview at once;
    /// otherwise downloads it (once at a time) and plays it when it arrives.
    /// </summary>
    public void LoadSongPreview(string songName)
    {
        EnsureInitialized();
        if (songName != null && songName == m_currentSongPreview)
        {
            StopSongPreview();
            return;
        }
        if (!SongFiles.IsSafeStem(songName)) return;

        var fileName = SongFiles.PreviewFileName(songName);
        var path = CachePath(SongFiles.CacheName(fileName));
        if (File.Exists(path))
        {
            if (!m_fmodSoundPreview!.LoadSound(path, paused: false))
            {
                TryDelete(path);
                m_currentSongPreview = null;
                this.PostEvent(EventID.UpdateSongPreview);
                return;
            }
            m_currentSongPreview = songName;
            this.PostEvent(EventID.UpdateSongPreview);
            TrackingManager.Instance.LogEvent(KitServices.Catalogue.IsResultSceneShown()
                ? TrackingEventName.LISTEN_SONG_GAMERESULT
                : TrackingEventName.LISTEN_SONG_MENUHOME, songName);
            return;
        }

        if (m_listPreviewDownloading.Contains(songName)) return;
        m_listPreviewDownloading.Add(songName);
        StorageManager.Instance.DownloadFile(
            SongFiles.RelativePath(fileName),
            SongFiles.RelativePath(SongFiles.CacheName(fileName)),
            false,
            () =>
            {
                m_listPreviewDownloading.Remove(songName);
                if (File.Exists(path)) LoadSongPreview(songName);
                else this.PostEvent(EventID.UpdateSongPreview);
            },
            () =>
            {
                m_listPreviewDownloading.Remove(songName);
                // Let the cells drop their downloading mark.
                this.PostEvent(EventID.UpdateSongPreview);
            },
            null,
            false);
        this.PostEvent(EventID.UpdateSongPreview);
    }

    /// <summary>Stops the preview that plays.</summary>
    public void StopSongPreview()
    {
        if (m_currentSongPreview == null) return;
        m_currentSongPreview = null;
        m_fmodSoundPreview?.SetPaused(true);
        this.PostEvent(EventID.UpdateSongPreview);
    }

    /// <summary>That song's preview plays.</summary>
    public bool IsListeningSong(string songName) => songName != null && songName == m_currentSongPreview;

    /// <summary>That song's preview is being downloaded.</summary>
    public bool IsDownloadingPreview(string songName) => songName != null && m_listPreviewDownloading.Contains(songName);

    // ----- playback of the current song -----

    /// <summary>
    /// Reads the latency offset: the sound device's own output latency when it reports one, else the remote
    /// tuning's guess; plus the Bluetooth share when such an output is connected. A song starts this far into
    /// its sound, so what is heard at a tap is the tapped tile's time.
    /// </summary>
    public void UpdateMusicLatency()
    {
        double? device = AudioEngine.OutputLatency;
        m_musicLatency = device is double d && double.IsFinite(d) && d >= 0 ? (float)d : KitServices.Catalogue.TimeLatencyMusic();
        if (KitServices.Catalogue.IsBluetoothConnected()) m_musicLatency += KitServices.Catalogue.MusicTimeLatencyBluetooth();
    }

    /// <summary>
    /// The player position for a song time: time plus the latency (which holds that many seconds of output, so
    /// more song at a higher pitch), in whole milliseconds, never below 0.
    /// </summary>
    public uint StartPositionMs(float time)
    {
        float pitch = m_fmodSound != null && m_fmodSound.Sound != null ? m_fmodSound.Pitch : 1f;
        double seconds = (double)m_musicLatency * pitch + time;
        if (double.IsNaN(seconds) || seconds <= 0) return 0;
        return (uint)Math.Min(Math.Round(seconds * 1000.0), int.MaxValue);
    }

    private static bool IsAudioPlayback => NowPlaying.IsPlayMusic || KitServices.Catalogue.IsSongUploadMode();

    /// <summary>Plays the song from a time (seconds), whatever the play mode.</summary>
    public void Play(float time, bool isPlayMusic)
    {
        EnsureInitialized();
        m_fmodSound!.PlaySound(StartPositionMs(time));
    }

    /// <summary>Goes on from a time (seconds): an audio song or an imported song only.</summary>
    public void Resume(float time)
    {
        if (!IsAudioPlayback) return;
        EnsureInitialized();
        m_fmodSound!.Resume(StartPositionMs(time));
    }

    /// <summary>Pauses the song (it stays loaded): an audio song or an imported song only.</summary>
    public void Pause()
    {
        if (!IsAudioPlayback) return;
        m_fmodSound?.SetPaused(true);
    }

    /// <summary>Stops the song (a pause; it stays loaded): an audio song or an imported song only.</summary>
    public void Stop()
    {
        if (!IsAudioPlayback) return;
        m_fmodSound?.Stop();
    }

    /// <summary>Sets the song's pitch factor (1 is normal speed): an audio song or an imported song only.</summary>
    public void ChangeSpeed(float pitch)
    {
        if (!IsAudioPlayback) return;
        m_fmodSound?.ChangeSpeed(pitch);
    }

    /// <summary>
    /// For an audio song: true, after pausing it, within the last 200 ms of its sound. For any other song,
    /// imported songs included, true at once.
    /// </summary>
    public bool IsEndOfSong()
    {
        if (KitServices.Catalogue.IsSongUploadMode() || !NowPlaying.IsPlayMusic) return true;
        return m_fmodSound?.IsEndSong() ?? true;
    }
}
