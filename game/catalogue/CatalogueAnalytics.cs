namespace Kestrova.Lumaret;

/// <summary>
/// Where the catalogue's analytics events go. It does nothing until the analytics logger points
/// <see cref="Sink"/> at itself; the arguments after the name are parameter names and values,
/// alternating. Values named "id" are the one-value form of an event.
/// </summary>
internal static class CatalogueAnalytics
{
    public const string DOWNLOAD_FILE_NO_NETWORK = "download_file_no_network";
    public const string DOWNLOAD_FILE_BACKUP_URL_START = "download_file_backup_url_start";
    public const string DOWNLOAD_FILE_BACKUP_URL_SUCCESS = "download_file_backup_url_success";
    public const string DOWNLOAD_FILE_CANCEL = "download_file_cancel";
    public const string DOWNLOAD_FILE_FAILED = "download_file_failed";
    public const string DOWNLOAD_SONG_START = "download_song_start";
    public const string DOWNLOAD_SONG_COMPLETED = "download_song_completed";
    public const string DOWNLOAD_SONG_FAILED = "download_song_failed";
    public const string LISTEN_SONG_MENUHOME = "listen_song_menuhome";
    public const string LISTEN_SONG_GAMERESULT = "listen_song_gameresult";

    /// <summary>The parameter name of an event's single value.</summary>
    public const string ID = "id";

    /// <summary>Receives every event: its name and the alternating parameter names and values.</summary>
    public static Action<string, object[]>? Sink;

    public static void Log(string name, params object[] kv)
    {
        var sink = Sink;
        if (sink == null) return;
        try { sink(name, kv); }
        catch (Exception e) { Kestrova.Platform.Log.Exception(e, "analytics " + name); }
    }

    /// <summary>An event with one value under "id".</summary>
    public static void LogValue(string name, object value) => Log(name, ID, value);

    /// <summary>A downloaded file could not be written: one parameter named after the destination, holding the error.</summary>
    public static void DownloadFileFailed(string fileName, string error) => Log(DOWNLOAD_FILE_FAILED, fileName, error);
}
