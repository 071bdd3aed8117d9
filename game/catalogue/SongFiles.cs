using System.Text;

namespace Kestrova.Lumaret;

/// <summary>
/// The names of a song's content files: on the content servers "Music/" + stem + ".ogg" (audio),
/// ".json" (event-list chart) or "_preview.mp3" (preview); in the device cache the same folder with
/// the file name replaced by the Base64 text of its UTF-8 bytes.
/// </summary>
public static class SongFiles
{
    public const string MUSIC_FOLDER = "Music";
    public const string AUDIO_EXTENSION = ".ogg";
    public const string CHART_EXTENSION = ".json";
    public const string PREVIEW_SUFFIX = "_preview.mp3";
    /// <summary>The longest file stem accepted.</summary>
    public const int MAX_STEM_LENGTH = 200;
    /// <summary>The longest file name the file systems take, in bytes.</summary>
    public const int MAX_FILE_NAME_BYTES = 255;
    /// <summary>What a cached file's temporary name adds to it while it is written (".~" + name + "." + 32 hex digits + ".tmp").</summary>
    public const int TEMP_NAME_EXTRA = 39;

    public static string AudioFileName(string stem) => stem + AUDIO_EXTENSION;
    public static string ChartFileName(string stem) => stem + CHART_EXTENSION;
    public static string PreviewFileName(string stem) => stem + PREVIEW_SUFFIX;

    /// <summary>The path of a content file relative to a base URL or to the data folder: "Music/" + name.</summary>
    public static string RelativePath(string fileName) => MUSIC_FOLDER + "/" + fileName;

    /// <summary>
    /// The cache name of a file: standard Base64 of its UTF-8 bytes, with "/" (which Base64 uses for some
    /// names with a question mark or letters outside ASCII) written "_" so every name stays one file.
    /// </summary>
    public static string CacheName(string fileName) => Convert.ToBase64String(Encoding.UTF8.GetBytes(fileName)).Replace('/', '_');

    /// <summary>The packaged audio resource of a song ("Music/" + stem + ".ogg", any "wma" read as "ogg").</summary>
    public static string PackagedAudioPath(string stem) => RelativePath(AudioFileName(stem).Replace("wma", "ogg", StringComparison.Ordinal));

    /// <summary>The packaged chart resource of a song ("Music/" + stem).</summary>
    public static string PackagedChartPath(string stem) => RelativePath(stem);

    /// <summary>
    /// Whether a file stem from a song list may name files: not empty, not too long, no path pieces
    /// ("..", "/", "\"), no characters file systems or URLs treat specially, no control characters, no
    /// leading or trailing space or dot, and short enough that the cache name of its longest file (the
    /// preview), with the temporary name's extra, fits the file-name limit.
    /// </summary>
    public static bool IsSafeStem([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? stem)
    {
        if (string.IsNullOrEmpty(stem) || stem.Length > MAX_STEM_LENGTH) return false;
        if (stem.Contains("..", StringComparison.Ordinal)) return false;
        if (char.IsWhiteSpace(stem[0]) || char.IsWhiteSpace(stem[^1]) || stem[0] == '.' || stem[^1] == '.') return false;
        foreach (var c in stem)
        {
            if (char.IsControl(c)) return false;
            switch (c)
            {
                case '/': case '\\': case ':': case '*': case '?': case '"': case '<': case '>': case '|':
                case '%': case '#': case '~': case '\0':
                    return false;
            }
        }
        // Unpaired surrogates cannot be written as UTF-8 and would change the cache name.
        if (Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(stem)) != stem) return false;
        return CacheNameFits(stem);
    }

    /// <summary>Whether every cache file of the stem, under its temporary name too, fits the file-name limit.</summary>
    public static bool CacheNameFits(string stem)
    {
        foreach (var name in new[] { AudioFileName(stem), ChartFileName(stem), PreviewFileName(stem) })
            if (CacheName(name).Length + TEMP_NAME_EXTRA > MAX_FILE_NAME_BYTES) return false;
        return true;
    }

    /// <summary>A relative path with each segment escaped for a URL ("Music/a b.ogg" gives "Music/a%20b.ogg").</summary>
    public static string EscapePath(string relativePath)
        => string.Join('/', relativePath.Split('/').Select(Uri.EscapeDataString));
}
