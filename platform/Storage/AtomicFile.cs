using System.Runtime.InteropServices;

namespace Kestrova.Platform.Storage;

/// <summary>
/// Replaces a file so that a crash leaves either the old or the new content: the bytes go to a
/// temporary file in the same folder, are flushed to disk, the temporary file is renamed over the
/// target (rename is atomic on one file system), and the folder is synced so the rename itself
/// survives a power loss. Files are created readable by their owner only (0600), folders 0700.
/// </summary>
public static class AtomicFile
{
    /// <summary>Temporary files start with this, so they never look like a store entry's name.</summary>
    public const string TempPrefix = ".~";
    public const string TempSuffix = ".tmp";

    /// <summary>Permissions of the files written: the owner reads and writes, nobody else.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Permissions of the folders made: the owner only.</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Writes <paramref name="data"/> as the whole content of <paramref name="path"/>, creating its folder.</summary>
    /// <param name="beforeReplace">
    /// Test seam: runs after the temporary file is complete and before the rename; throwing from it
    /// stands for a crash at that moment (the temporary file is then left behind, as a crash would).
    /// </param>
    public static void Write(string path, ReadOnlySpan<byte> data, Action<string>? beforeReplace = null)
    {
        var folder = Path.GetDirectoryName(path) ?? throw new ArgumentException("No folder in path", nameof(path));
        CreateFolder(folder);
        var temp = TempPathFor(path);
        var crashed = false;
        try
        {
            using (var stream = new FileStream(temp, NewFileOptions()))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            if (beforeReplace is not null)
            {
                try
                {
                    beforeReplace(path);
                }
                catch
                {
                    crashed = true;
                    throw;
                }
            }
            File.Move(temp, path, overwrite: true);
            SyncFolder(folder);
        }
        catch when (!crashed)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A temporary name beside the file: ".~" + name + "." + 32 hex digits + ".tmp".</summary>
    public static string TempPathFor(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", $"{TempPrefix}{Path.GetFileName(path)}.{Guid.NewGuid():N}{TempSuffix}");

    /// <summary>Whether a file name is one of the temporary names of an interrupted write.</summary>
    public static bool IsTempName(string fileName) =>
        fileName.StartsWith(TempPrefix, StringComparison.Ordinal) && fileName.EndsWith(TempSuffix, StringComparison.Ordinal);

    /// <summary>Options that create a new file, owner-only where the system has such modes.</summary>
    public static FileStreamOptions NewFileOptions()
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return options;
    }

    /// <summary>Creates a folder (and its parents) owner-only where the system has such modes.</summary>
    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, FolderMode);
    }

    /// <summary>
    /// Removes the temporary files that interrupted writes left under a folder (and its subfolders),
    /// leaving those younger than <paramref name="minimumAge"/>, which another running write may own.
    /// Returns how many were removed.
    /// </summary>
    public static int RemoveStaleTempFiles(string folder, TimeSpan minimumAge)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        var before = DateTime.UtcNow - minimumAge;
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(folder, TempPrefix + "*" + TempSuffix,
                new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true });
            foreach (var file in files.ToList())
            {
                if (!IsTempName(Path.GetFileName(file))) continue;
                try
                {
                    if (File.GetLastWriteTimeUtc(file) > before) continue;
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Left-over temporary file '{Path.GetRelativePath(folder, file)}' could not be removed: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Left-over temporary files could not be listed: {e.Message}");
        }
        if (removed > 0) Log.Info($"Removed {removed} temporary files of interrupted writes");
        return removed;
    }

    /// <summary>Flushes a folder's entries (a rename into it) to disk where the system allows it; failures are ignored.</summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(folder, O_RDONLY | (OperatingSystem.IsLinux() ? O_DIRECTORY_LINUX : 0));
            if (fd < 0) return;
            try { _ = fsync(fd); }
            finally { _ = close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    private const int O_RDONLY = 0;
    private const int O_DIRECTORY_LINUX = 0x10000;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
