namespace Kestrova.Platform.Storage;

/// <summary>
/// Replaces a file so that a crash leaves either the old or the new content: the bytes go to a
/// temporary file in the same folder, are flushed to disk, and the temporary file is renamed over
/// the target (rename is atomic on one file system).
/// </summary>
public static class AtomicFile
{
    /// <summary>Temporary files start with this, so they never look like a store entry's name.</summary>
    public const string TempPrefix = ".~";
    public const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="data"/> as the whole content of <paramref name="path"/>, creating its folder.</summary>
    /// <param name="beforeReplace">
    /// Test seam: runs after the temporary file is complete and before the rename; throwing from it
    /// stands for a crash at that moment (the temporary file is then left behind, as a crash would).
    /// </param>
    public static void Write(string path, ReadOnlySpan<byte> data, Action<string>? beforeReplace = null)
    {
        var folder = Path.GetDirectoryName(path) ?? throw new ArgumentException("No folder in path", nameof(path));
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $"{TempPrefix}{Path.GetFileName(path)}.{Guid.NewGuid():N}{TempSuffix}");
        var crashed = false;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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
        }
        catch when (!crashed)
        {
            TryDelete(temp);
            throw;
        }
    }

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
