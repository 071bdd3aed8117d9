using System.Security.Cryptography;
using System.Text;
using Kestrova.Platform.Storage;

namespace Kestrova.Platform.Beat;

/// <summary>
/// Stored beat analyses, one file per analysed audio file, named after the file's full path (not its
/// name alone, so two files of the same name in different folders keep separate analyses). An entry
/// holds the path, size and modification time of the file it was made from and the analysis version;
/// it is used only while all four still match, otherwise the file is analysed again. Thread-safe as far
/// as files are: each call reads or replaces one entry whole.
/// </summary>
public sealed class BeatAnalysisCache
{
    public const string EXTENSION = ".rthm";

    /// <summary>One stored entry (public fields for the JSON).</summary>
    public sealed class Entry
    {
        public string FilePath = "";
        public long Size;
        public long ModifiedUtcTicks;
        public int Version;
        public BeatAnalysis Analysis = new();
    }

    public BeatAnalysisCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>
    /// The entry's file: the audio file's name (letters and digits only, shortened) for a person looking,
    /// then a hash of its full path that keeps it apart from every other file.
    /// </summary>
    public string EntryPath(string audioPath)
    {
        var full = Path.GetFullPath(audioPath);
        var stem = new StringBuilder();
        foreach (var c in Path.GetFileNameWithoutExtension(full))
        {
            if (stem.Length >= 32) break;
            stem.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
        }
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..20];
        return Path.Combine(Folder, $"{stem}-{hash}{EXTENSION}");
    }

    /// <summary>The stored analysis of a file when it is still valid for the file as it is now.</summary>
    public bool TryLoad(string audioPath, out BeatAnalysis analysis)
    {
        analysis = BeatAnalysis.Empty();
        if (!TryStamp(audioPath, out var full, out var size, out var ticks)) return false;
        string text;
        try { text = File.ReadAllText(EntryPath(full)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        if (!JsonUtil.TryFromJson<Entry>(text, out var entry)) return false;
        if (entry.FilePath != full || entry.Size != size || entry.ModifiedUtcTicks != ticks
            || entry.Version != BeatAnalysis.VERSION || entry.Analysis == null || !entry.Analysis.IsWellFormed()) return false;
        analysis = entry.Analysis;
        return true;
    }

    /// <summary>Stores an analysis of a file as it is now; false when the file or the folder cannot be used.</summary>
    public bool Save(string audioPath, BeatAnalysis analysis)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        if (!TryStamp(audioPath, out var full, out var size, out var ticks)) return false;
        var entry = new Entry { FilePath = full, Size = size, ModifiedUtcTicks = ticks, Version = BeatAnalysis.VERSION, Analysis = analysis };
        var json = JsonUtil.ToJson(entry);
        if (json.Length == 0) return false;
        try
        {
            AtomicFile.Write(EntryPath(full), Encoding.UTF8.GetBytes(json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the beat analysis of '{full}' could not be stored: {e.Message}");
            return false;
        }
    }

    /// <summary>Removes the stored analysis of a file (whether or not the file still exists).</summary>
    public void Delete(string audioPath)
    {
        try { File.Delete(EntryPath(audioPath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    private static bool TryStamp(string audioPath, out string full, out long size, out long ticks)
    {
        full = "";
        size = 0;
        ticks = 0;
        try
        {
            full = Path.GetFullPath(audioPath);
            var info = new FileInfo(full);
            if (!info.Exists) return false;
            size = info.Length;
            ticks = info.LastWriteTimeUtc.Ticks;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
