using System.Text;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// The folder walk of the own-song browser, run on a worker thread: every root is listed depth first (the
/// files of a folder, then each subfolder in turn); hidden (dot) folders, the game's own data folder and
/// folders that are symbolic links are skipped; a file is taken once, when its extension matches one of
/// <see cref="Extensions"/> exactly (case included) and it lasts longer than a minute. A file whose length
/// or author cannot be read is skipped, never the rest of the walk. <see cref="Stop"/> ends the walk at
/// its next file and may be set from any thread.
/// </summary>
public sealed class SongFileScanner
{
    /// <summary>Accepted extensions, with the dot.</summary>
    public static readonly string[] DefaultExtensions = [".mp3", ".ogg", ".wav"];
    /// <summary>A file is listed only when strictly longer than this.</summary>
    public const int MIN_DURATION_MS = 60_000;
    /// <summary>The environment setting that names the player's music folder (before the desktop's own setting).</summary>
    public const string MUSIC_FOLDER_SETTING = "LUMARET_MUSIC_DIR";
    private const int MaxDepth = 24;

    private volatile bool m_stop;

    public SongFileScanner(IReadOnlyList<string> roots, IReadOnlyList<string>? extensions = null, string? ownDataFolder = null)
    {
        Roots = roots;
        Extensions = extensions ?? DefaultExtensions;
        OwnDataFolder = ownDataFolder;
    }

    public IReadOnlyList<string> Roots { get; }
    public IReadOnlyList<string> Extensions { get; }
    public string? OwnDataFolder { get; }

    /// <summary>Ends the walk at its next file.</summary>
    public bool Stop
    {
        get => m_stop;
        set => m_stop = value;
    }

    /// <summary>The player's music folder: the setting above, the desktop's music folder, or ~/Music.</summary>
    public static string MusicFolder()
    {
        var set = Environment.GetEnvironmentVariable(MUSIC_FOLDER_SETTING);
        if (!string.IsNullOrWhiteSpace(set)) return set;
        var home = HomeFolder();
        try
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config)) config = Path.Combine(home, ".config");
            var dirs = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(dirs))
            {
                foreach (var line in File.ReadLines(dirs))
                {
                    var t = line.Trim();
                    if (!t.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal)) continue;
                    var value = t["XDG_MUSIC_DIR=".Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                    if (value.Length > 0) return value;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Path.Combine(home, "Music");
    }

    public static string HomeFolder()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    /// <summary>The player's music folder, then the home folder.</summary>
    public static List<string> DefaultRoots() => [MusicFolder(), HomeFolder()];

    /// <summary>
    /// Walks every root. <paramref name="onPath"/> hears each file examined, <paramref name="onFound"/> each
    /// song found (both on the walking thread). Returns the number of songs found.
    /// </summary>
    public int Run(Action<string>? onPath, Action<SongUploadDataModel> onFound)
    {
        ArgumentNullException.ThrowIfNull(onFound);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        var skipFolder = OwnDataFolder != null ? Full(OwnDataFolder) : null;
        int found = 0;
        foreach (var root in Roots)
        {
            if (string.IsNullOrEmpty(root) || m_stop) continue;
            var full = Full(root);
            if (full == null || !Directory.Exists(full)) continue;
            Walk(full, 0);
        }
        return found;

        void Walk(string folder, int depth)
        {
            if (m_stop || depth > MaxDepth) return;
            if (skipFolder != null && string.Equals(folder.TrimEnd('/'), skipFolder.TrimEnd('/'), StringComparison.Ordinal)) return;
            string[] files, folders;
            try
            {
                files = Directory.GetFiles(folder);
                folders = Directory.GetDirectories(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return; // a folder that cannot be listed is passed over
            }
            Array.Sort(files, StringComparer.Ordinal);
            Array.Sort(folders, StringComparer.Ordinal);
            foreach (var file in files)
            {
                if (m_stop) return;
                onPath?.Invoke(file);
                if (!Extensions.Contains(Path.GetExtension(file), StringComparer.Ordinal)) continue;
                if (!taken.Add(file)) continue;
                var media = ReadMedia(file);
                if (media == null || media.Value.DurationMs <= MIN_DURATION_MS) continue;
                var author = media.Value.Author;
                found++;
                onFound(new SongUploadDataModel
                {
                    FilePath = file,
                    SongName = Path.GetFileNameWithoutExtension(file),
                    Author = author == "null" ? "" : author,
                });
            }
            foreach (var sub in folders)
            {
                if (m_stop) return;
                var name = Path.GetFileName(sub);
                if (name.StartsWith('.')) continue;
                try
                {
                    if (new DirectoryInfo(sub).LinkTarget != null) continue;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                Walk(sub, depth + 1);
            }
        }
    }

    private static string? Full(string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    /// <summary>
    /// The file's media data: its length in milliseconds and its author ("" when it names none); null when
    /// the file cannot be read as a sound.
    /// </summary>
    public static (int DurationMs, string Author)? ReadMedia(string path)
    {
        try
        {
            var (data, info) = AudioFile.Load(path);
            var ms = (int)Math.Min(int.MaxValue, Math.Floor(info.LengthSeconds * 1000));
            string author = info.Type switch
            {
                AudioFileType.Ogg => OggArtist(data),
                AudioFileType.Mp3 => Id3Artist(data),
                AudioFileType.Wav => WavArtist(data),
                _ => "",
            };
            return (ms, author.Trim());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private static string OggArtist(byte[] data)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        return reader.Tags?.Artist ?? "";
    }

    /// <summary>The lead artist (TPE1) of an ID3v2.3 or v2.4 tag at the start of the file.</summary>
    internal static string Id3Artist(byte[] d)
    {
        if (d.Length < 10 || d[0] != 'I' || d[1] != 'D' || d[2] != '3') return "";
        int version = d[3];
        int size = (d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F);
        int end = Math.Min(d.Length, 10 + size);
        int p = 10;
        while (p + 10 <= end && version >= 3)
        {
            var id = Encoding.ASCII.GetString(d, p, 4);
            if (id[0] == '\0') break;
            int len = version == 4
                ? (d[p + 4] & 0x7F) << 21 | (d[p + 5] & 0x7F) << 14 | (d[p + 6] & 0x7F) << 7 | (d[p + 7] & 0x7F)
                : d[p + 4] << 24 | d[p + 5] << 16 | d[p + 6] << 8 | d[p + 7];
            if (len <= 0 || p + 10 + len > end) break;
            if (id == "TPE1") return DecodeId3Text(d.AsSpan(p + 10, len));
            p += 10 + len;
        }
        return "";
    }

    private static string DecodeId3Text(ReadOnlySpan<byte> body)
    {
        if (body.Length < 1) return "";
        var text = body[1..];
        string s = body[0] switch
        {
            1 when text.Length >= 2 && text[0] == 0xFE && text[1] == 0xFF => Encoding.BigEndianUnicode.GetString(text[2..]),
            1 when text.Length >= 2 && text[0] == 0xFF && text[1] == 0xFE => Encoding.Unicode.GetString(text[2..]),
            1 => Encoding.Unicode.GetString(text),
            2 => Encoding.BigEndianUnicode.GetString(text),
            3 => Encoding.UTF8.GetString(text),
            _ => Encoding.Latin1.GetString(text),
        };
        int nul = s.IndexOf('\0');
        return nul >= 0 ? s[..nul] : s;
    }

    /// <summary>The artist (IART) of a WAV file's LIST INFO chunk.</summary>
    internal static string WavArtist(byte[] d)
    {
        int p = 12;
        while (p + 8 <= d.Length)
        {
            int size = BitConverter.ToInt32(d, p + 4);
            if (size < 0 || p + 8L + size > d.Length) break;
            if (d[p] == 'L' && d[p + 1] == 'I' && d[p + 2] == 'S' && d[p + 3] == 'T' && size >= 4
                && Encoding.ASCII.GetString(d, p + 8, 4) == "INFO")
            {
                int q = p + 12, stop = p + 8 + size;
                while (q + 8 <= stop)
                {
                    int len = BitConverter.ToInt32(d, q + 4);
                    if (len < 0 || q + 8L + len > stop) break;
                    if (Encoding.ASCII.GetString(d, q, 4) == "IART") return Encoding.UTF8.GetString(d, q + 8, len).TrimEnd('\0');
                    q += 8 + len + (len & 1);
                }
            }
            p += 8 + size + (size & 1);
        }
        return "";
    }
}
