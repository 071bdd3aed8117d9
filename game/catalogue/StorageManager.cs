using Kestrova.Lumaret;
using Kestrova.Platform.Storage;

/// <summary>
/// The downloader behind <see cref="StorageManager"/>: one attempt against one base URL, with the
/// fallback to later base URLs driven from inside. Callbacks run on the main thread.
/// </summary>
public interface IStorageController
{
    /// <summary>Replaces the base URLs; their order is the fallback order.</summary>
    void SetUp(string[]? urls);

    /// <summary>
    /// Downloads <paramref name="fileName"/> (a path relative to a base URL) to the file
    /// <paramref name="fileSaved"/>, starting with the base URL at <paramref name="indexURL"/>. Exactly one
    /// of the success and failure callbacks runs; progress gets 0 to 1.
    /// </summary>
    void DownloadFile(string fileName, string fileSaved, bool isEncryption, Action? downloadSuccess, Action? downloadFailed,
        Action<float>? downloadProgress, bool isUseURLBackup, int indexURL);

    /// <summary>Writes downloaded bytes to a file; false (reported to analytics) when the file cannot be written.</summary>
    bool SaveFile(string fileSaved, byte[] data, bool isEncryption);

    /// <summary>Ends the running download at once.</summary>
    void CancelDownloadFile();
}

/// <summary>
/// The app-wide front for content downloads into the app's data folder. Set up once at start-up
/// (<see cref="Initialize"/>); the game configuration's base URLs are handed over with <see cref="SetUp"/>.
/// </summary>
public sealed class StorageManager : SingletonMono<StorageManager>
{
    /// <summary>The content root: the app's persistent data folder (empty until initialised).</summary>
    public static string FILE_PATH = "";

    public IStorageController? storageController;

    /// <summary>Sets the content root and adds the downloader. Safe to call again.</summary>
    public void Initialize()
    {
        FILE_PATH = AppPaths.DataFolder;
        storageController ??= gameObject.GetComponent<AmazonStorageController>() ?? gameObject.AddComponent<AmazonStorageController>();
    }

    /// <summary>Hands over the content servers' base URLs (the game configuration's list).</summary>
    public void SetUp(string[]? urls)
    {
        EnsureInitialized();
        storageController!.SetUp(urls);
    }

    /// <summary>Downloads a relative path to the same relative path under the content root.</summary>
    public void DownloadFile(string fileName, bool isEncryption, Action? downloadSuccess, Action? downloadFailed,
        Action<float>? downloadProgress, bool isUseURLBackup)
        => DownloadFile(fileName, fileName, isEncryption, downloadSuccess, downloadFailed, downloadProgress, isUseURLBackup);

    /// <summary>
    /// Downloads a relative path to <paramref name="fileNameSaved"/> under the content root, starting with
    /// the first base URL. A destination that would leave the content root fails at once.
    /// </summary>
    public void DownloadFile(string fileName, string fileNameSaved, bool isEncryption, Action? downloadSuccess, Action? downloadFailed,
        Action<float>? downloadProgress, bool isUseURLBackup)
    {
        EnsureInitialized();
        if (!SaveStore.IsValidKey(fileName) || !TryLocalPath(fileNameSaved, out var destination))
        {
            Kestrova.Platform.Log.Warning($"download refused: '{fileName}' to '{fileNameSaved}'");
            downloadFailed?.Invoke();
            return;
        }
        storageController!.DownloadFile(fileName, destination, isEncryption, downloadSuccess, downloadFailed, downloadProgress, isUseURLBackup, 0);
    }

    /// <summary>Ends the running download at once (the loading scene's cancel button).</summary>
    public void CancelDownloadFile() => storageController?.CancelDownloadFile();

    /// <summary>The file under the content root for a relative name; false for names that would leave it.</summary>
    public static bool TryLocalPath(string? relativeName, out string path)
    {
        path = "";
        if (!SaveStore.IsValidKey(relativeName) || string.IsNullOrEmpty(FILE_PATH)) return false;
        return new SaveStore(FILE_PATH).TryGetPath(relativeName, out path!);
    }

    private void EnsureInitialized()
    {
        if (storageController == null || string.IsNullOrEmpty(FILE_PATH)) Initialize();
    }
}
