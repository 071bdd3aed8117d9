using Kestrova.Lumaret;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;

/// <summary>
/// Downloads content files from mirrored content servers. A request error or a connection time-out
/// moves on to the next base URL when the caller allows it; an HTTP error status does not (the server
/// answered); a server that stays silent past the HTTP client's answer time-out counts as a request
/// error. A cancel ends the running request at once. The downloaded
/// bytes are written whole (a temporary file renamed over the destination), and a download whose file
/// cannot be written ends in its failure callback.
/// </summary>
public sealed class AmazonStorageController : Behaviour, IStorageController
{
    /// <summary>The piece of host name that marks the cloud backend's file storage.</summary>
    public static string CloudStorageHostMarker = "firebasestorage.googleapis.com";

    /// <summary>The base URLs used until <see cref="SetUp"/> replaces them: four mirrors and the cloud file storage.</summary>
    public static readonly string[] DefaultURLs =
    {
        "http://127.0.0.1:47801",
        "http://127.0.0.1:47802",
        "http://127.0.0.1:47803",
        "http://127.0.0.1:47804",
        "https://firebasestorage.googleapis.com/v0/b/lumaret-content.appspot.com/o",
    };

    public string[] m_urls = (string[])DefaultURLs.Clone();
    /// <summary>The number of base URLs given to <see cref="SetUp"/> (0 until then); fallback stays within it.</summary>
    public int m_countURL;
    /// <summary>A cancel request for the running download.</summary>
    public bool isCancelDownload;

    /// <summary>The HTTP client to use; the shared one when unset.</summary>
    public HttpFetcher? Fetcher;

    private readonly List<Download> m_running = new();

    private sealed class Download
    {
        public required string FileName;
        public required string FileSaved;
        public bool IsEncryption;
        public Action? Success;
        public Action? Failed;
        public Action<float>? Progress;
        public bool UseBackup;
        public bool Done;
        public HttpFetchRequest? Request;

        public void Finish(bool success)
        {
            if (Done) return;
            Done = true;
            if (success) Success?.Invoke();
            else Failed?.Invoke();
        }
    }

    public void SetUp(string[]? urls)
    {
        m_urls = urls == null ? Array.Empty<string>() : urls.Select(u => u ?? "").ToArray();
        m_countURL = m_urls.Length;
    }

    public void DownloadFile(string fileName, string fileSaved, bool isEncryption, Action? downloadSuccess, Action? downloadFailed,
        Action<float>? downloadProgress, bool isUseURLBackup, int indexURL)
    {
        var download = new Download
        {
            FileName = fileName ?? "",
            FileSaved = fileSaved ?? "",
            IsEncryption = isEncryption,
            Success = downloadSuccess,
            Failed = downloadFailed,
            Progress = downloadProgress,
            UseBackup = isUseURLBackup,
        };
        Attempt(download, indexURL);
    }

    private void Attempt(Download download, int index)
    {
        if (!Reachability.IsReachable)
        {
            TrackingManager.Instance.LogEvent(TrackingEventName.DOWNLOAD_FILE_NO_NETWORK);
            download.Finish(false);
            return;
        }
        var urls = m_urls ?? Array.Empty<string>();
        if (index < 0 || index >= urls.Length)
        {
            download.Finish(false);
            return;
        }
        var baseUrl = urls[index] ?? "";
        if (index >= 1) TrackingManager.Instance.LogEvent(TrackingEventName.DOWNLOAD_FILE_BACKUP_URL_START, baseUrl);
        isCancelDownload = false;
        m_running.RemoveAll(d => d.Done);
        if (!m_running.Contains(download)) m_running.Add(download);

        var url = BuildURL(baseUrl, download.FileName);
        Action<long, long>? onProgress = download.Progress == null ? null : (received, total) => OnProgress(download, received, total);
        download.Request = (Fetcher ?? HttpFetcher.Shared).GetBytes(url, result => OnFinished(download, index, baseUrl, result), onProgress);
    }

    private void OnProgress(Download download, long received, long total)
    {
        if (download.Done) return;
        download.Progress?.Invoke(Fraction(received, total));
        if (isCancelDownload) CancelRunning();
    }

    /// <summary>Ends every running download now; their aborted outcomes, arriving later, are dropped.</summary>
    private void CancelRunning()
    {
        isCancelDownload = false;
        var running = m_running.Where(d => !d.Done).ToList();
        m_running.Clear();
        if (running.Count == 0) return;
        foreach (var download in running) download.Request?.Abort();
        KitServices.Catalogue.LoadLastScene();
        foreach (var download in running)
        {
            TrackingManager.Instance.LogEvent(TrackingEventName.DOWNLOAD_FILE_CANCEL, download.FileName);
            download.Finish(false);
        }
    }

    /// <summary>Received over total, kept in 0 to 1; 0 while the total is unknown.</summary>
    public static float Fraction(long received, long total)
    {
        if (total <= 0 || received <= 0) return 0f;
        return (float)Math.Clamp((double)received / total, 0.0, 1.0);
    }

    private void OnFinished(Download download, int index, string baseUrl, HttpFetchResult result)
    {
        if (download.Done) return;
        switch (result.State)
        {
            case HttpFetchState.Success:
                if (!SaveFile(download.FileSaved, result.Data, download.IsEncryption))
                {
                    download.Finish(false);
                    return;
                }
                download.Finish(true);
                if (index >= 1) TrackingManager.Instance.LogEvent(TrackingEventName.DOWNLOAD_FILE_BACKUP_URL_SUCCESS, baseUrl);
                return;
            case HttpFetchState.RequestError:
            case HttpFetchState.ConnectionTimeout:
                if (download.UseBackup && index < m_countURL - 1 && index + 1 < (m_urls?.Length ?? 0))
                {
                    Attempt(download, index + 1);
                    return;
                }
                download.Finish(false);
                return;
            default:
                // An HTTP error status, an abort after a cancel, a time-out, or a body that could not be taken.
                download.Finish(false);
                return;
        }
    }

    /// <summary>
    /// The request URL: the base URL, "/", then the relative path with each segment escaped; for the cloud
    /// file storage every "/" of the path is written "%2F" and "?alt=media" is appended.
    /// </summary>
    public static string BuildURL(string baseUrl, string relativePath)
    {
        var root = (baseUrl ?? "").TrimEnd('/');
        var path = SongFiles.EscapePath((relativePath ?? "").TrimStart('/'));
        if (IsCloudStorage(root)) return root + "/" + path.Replace("/", "%2F", StringComparison.Ordinal) + "?alt=media";
        return root + "/" + path;
    }

    public static bool IsCloudStorage(string baseUrl)
        => !string.IsNullOrEmpty(CloudStorageHostMarker) && baseUrl.Contains(CloudStorageHostMarker, StringComparison.OrdinalIgnoreCase);

    public bool SaveFile(string fileSaved, byte[] data, bool isEncryption)
    {
        try
        {
            var folder = Path.GetDirectoryName(fileSaved);
            if (string.IsNullOrEmpty(folder)) throw new IOException("the destination has no folder");
            if (isEncryption)
            {
                var text = System.Text.Encoding.UTF8.GetString(data);
                if (!new SaveStore(folder).SaveText(Path.GetFileName(fileSaved), text, SaveStoreSettings.Default))
                    throw new IOException("the save store could not write the entry");
                return true;
            }
            AtomicFile.Write(fileSaved, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The report names the file inside the data folder, never the player's own folders.
            TrackingManager.Instance.DownloadFileFailed(AppPaths.ForReport(fileSaved), AppPaths.StripDataFolder(e.Message));
            return false;
        }
    }

    /// <summary>Ends the running downloads at once (their failure callbacks run).</summary>
    public void CancelDownloadFile()
    {
        isCancelDownload = true;
        CancelRunning();
    }
}
