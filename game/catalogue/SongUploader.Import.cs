using Kestrova.Platform.Beat;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// The import of the player's own audio files: the imported-song list under "song_upload", the beat
/// analysis of a chosen file (on its own thread, kept in the analysis cache), and the game scene's loading
/// action for an imported song.
/// </summary>
/// <remarks>
/// The analysis cache is keyed by the file's full path (two files of one name in two folders keep their
/// own analyses), and checked against the file's size, time and the analysis version. A file that cannot be
/// decoded, or whose analysis gives no tempo, beat, onset or tile, ends in the same failure notice.
/// </remarks>
public sealed partial class SongUploader
{
    /// <summary>Format version of current imported-song entries.</summary>
    public const int VERSION_CODE = 1;
    /// <summary>Save-store key of the imported-song list (stored unencrypted).</summary>
    public const string SONG_UPLOAD_KEY = "song_upload";
    /// <summary>The notice of a file that gives nothing to play.</summary>
    public const string MESSAGE_CANT_READ = "Song's data can't be read. Please try another song!";

    private List<SongUploadDataModel>? m_listSongUpload;
    private BeatAnalysisWorker? m_beatWorker;
    private BeatAnalysisCache? m_analysisCache;
    private bool m_isInitRhythmTool;

    /// <summary>The imported song being imported or played.</summary>
    public SongUploadDataModel? CurrentSong;
    /// <summary>The beat analysis of <see cref="CurrentSong"/>, once done.</summary>
    public BeatAnalysis? CurrentAnalysis { get; private set; }
    /// <summary>An import runs (from the choice of a file to its outcome).</summary>
    public bool IsImporting { get; private set; }

    /// <summary>Where the analyses of imported songs are kept: the persistent data folder.</summary>
    public BeatAnalysisCache AnalysisCache => m_analysisCache ??= new BeatAnalysisCache(DataFolder);

    private string DataFolder => m_dataFolder.Length > 0 ? m_dataFolder : AppPaths.DataFolder;

    // ----- the list -----

    /// <summary>The imported songs; read from "song_upload" on first use (missing or unreadable: an empty list).</summary>
    public List<SongUploadDataModel> GetListSongUpload()
    {
        if (m_listSongUpload != null) return m_listSongUpload;
        m_listSongUpload = new List<SongUploadDataModel>();
        var store = new SaveStore(DataFolder);
        if (store.Exists(SONG_UPLOAD_KEY) && store.LoadText(SONG_UPLOAD_KEY, out var text, SaveStoreSettings.Unencrypted)
            && JsonUtil.TryFromJson<SongUploadDataModelList>(text, out var list) && list.listSongs != null)
            m_listSongUpload.AddRange(list.listSongs.Where(s => s != null && !string.IsNullOrEmpty(s.FilePath)));
        return m_listSongUpload;
    }

    /// <summary>Saves the whole list under "song_upload".</summary>
    public void SaveSongData()
    {
        var json = JsonUtil.ToJson(new SongUploadDataModelList { listSongs = new List<SongUploadDataModel>(GetListSongUpload()) });
        if (!new SaveStore(DataFolder).SaveText(SONG_UPLOAD_KEY, json, SaveStoreSettings.Unencrypted))
            Kestrova.Platform.Log.Warning("the imported-song list could not be saved");
    }

    /// <summary>When the list holds that entry: deletes its analysis, removes it and saves the list.</summary>
    public void RemoveSong(SongUploadDataModel song)
    {
        if (song == null) return;
        var list = GetListSongUpload();
        if (!list.Remove(song)) return;
        AnalysisCache.Delete(song.FilePath);
        SaveSongData();
    }

    private SongUploadDataModel? Listed(string filePath) => GetListSongUpload().FirstOrDefault(s => s.FilePath == filePath);

    // ----- the import -----

    /// <summary>Imports and plays a song: decodes and analyses its file, then starts the game scene (or shows why not).</summary>
    public void OnSongSelected(SongUploadDataModel song)
    {
        if (song == null || string.IsNullOrEmpty(song.FilePath)) return;
        EnsureInitialized();
        if (!m_isInitRhythmTool)
        {
            m_isInitRhythmTool = true;
            m_beatWorker = new BeatAnalysisWorker(AnalysisCache);
            m_beatWorker.Decoded += OnSongDecoded;
            m_beatWorker.Done += OnAnalysisDone;
        }
        GetListSongUpload();
        LoadingScreen.Instance.OnLoadingScreen(true);
        CurrentSong = song;
        CurrentAnalysis = null;
        IsImporting = true;
        // A new import replaces one still running.
        m_beatWorker!.Start(song.FilePath);
    }

    private void OnSongDecoded(string filePath)
    {
        if (CurrentSong == null || CurrentSong.FilePath != filePath) return;
        var listed = Listed(filePath);
        if (listed == null) return;
        if (listed.VersionCode == VERSION_CODE) CurrentSong = listed;
        else RemoveSong(listed);
    }

    private void OnAnalysisDone(BeatAnalysisOutcome outcome)
    {
        var song = CurrentSong;
        if (song == null || song.FilePath != outcome.FilePath) return;
        IsImporting = false;
        var analysis = outcome.Analysis;
        bool failed = outcome.Failed || !(analysis.AverageBpm > 0) || analysis.BeatFrames.Length == 0 || analysis.Onsets.Length == 0
            || ImportedSongChart.Convert(analysis, out _).Count == 0;
        if (failed)
        {
            if (outcome.Error != null) Kestrova.Platform.Log.Warning($"imported song '{outcome.FilePath}': {outcome.Error}");
            LoadingScreen.Instance.OffLoadingScreen(false, false);
            UIPopUpManager.Instance.CreateNotificationPopUp(ScriptLocalization.FAILED, MESSAGE_CANT_READ);
            var listed = Listed(song.FilePath);
            if (listed != null) RemoveSong(listed);
            CurrentAnalysis = null;
            this.PostEvent(EventID.ListSongRefresh);
            return;
        }

        CurrentAnalysis = analysis;
        if (Listed(song.FilePath) == null)
        {
            song.VersionCode = VERSION_CODE;
            song.Bpm = analysis.AverageBpm;
            song.FrameLength = analysis.FrameLength;
            GetListSongUpload().Add(song);
            SaveSongData();
        }
        LoadingScreen.Instance.OffLoadingScreen(false, false);
        KitServices.Catalogue.LoadGameScene(LoadSongUpload);
    }

    /// <summary>
    /// The loading action of the game scene for an imported song: the song player opens the file (paused),
    /// the play mode becomes the imported-song mode and the load succeeds; a file that is gone or cannot be
    /// played fails the load (the loading scene then offers Reload and Back).
    /// </summary>
    public void LoadSongUpload()
    {
        EnsureInitialized();
        var song = CurrentSong;
        if (song == null || CurrentAnalysis == null || !File.Exists(song.FilePath) || !m_fmodSound!.LoadSound(song.FilePath, paused: true))
        {
            this.PostEvent(EventID.LoadSongFailed);
            return;
        }
        KitServices.Catalogue.EnterSongUploadMode();
        TrackingManager.Instance.LogEvent(TrackingEventName.PLAY_SONG_UPLOAD);
        this.PostEvent(EventID.LoadSongSucess);
    }

    /// <summary>Back to no import (tests, a fresh start): the list is read again on next use.</summary>
    internal void ResetImport()
    {
        m_beatWorker?.Cancel();
        m_listSongUpload = null;
        CurrentSong = null;
        CurrentAnalysis = null;
        IsImporting = false;
        m_analysisCache = null;
    }
}
