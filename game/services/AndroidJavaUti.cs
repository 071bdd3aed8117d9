using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Kestrova.Platform.Audio;

namespace Kestrova;

/// <summary>
/// The few device facts the game asks the system for: the API level, the network country, the storage
/// roots and the media data of an audio file. On the desktop there is no Android system behind it: the API
/// level is 0, the network country is empty (so the system language decides the location), the storage
/// roots are the user's home and music folders, and the media data is read from the file itself.
/// The texts have the file-browser plugin's forms: roots joined by ":", and "author:duration in ms".
/// <see cref="SongInformation"/> is safe to call from the file scan's worker thread.
/// </summary>
public static class AndroidJavaUti
{
    /// <summary>What the media data gives for a file with no author.</summary>
    public const string NO_AUTHOR = "null";

    /// <summary>Separator of the plugin's texts.</summary>
    public const char SEPARATOR = ':';

    /// <summary>Replaces the separator inside an author's name so the text still splits in two.</summary>
    public const char SEPARATOR_STAND_IN = '\u2236';

    /// <summary>How many bytes of an ID3 tag are read at most (pictures can make them large).</summary>
    private const int MaxTagBytes = 1 << 20;

    /// <summary>The Android API level; 0 where there is none.</summary>
    public static int GetSDKInt() => 0;

    /// <summary>The network country code as the system gives it; empty where there is no phone network.</summary>
    public static string GetNetworkCountryISO() => "";

    /// <summary>
    /// The storage roots joined by ":": folders that exist, each once, in order. A folder whose path holds
    /// the separator itself could not be told apart in the text and is left out.
    /// </summary>
    public static string GetExternalDrives()
    {
        var roots = Kestrova.Lumaret.GameServices.Device.StorageRoots();
        var kept = new List<string>(roots.Count);
        foreach (var r in roots)
        {
            if (string.IsNullOrWhiteSpace(r) || r.Contains(SEPARATOR)) continue;
            string full;
            try { full = Path.GetFullPath(r).TrimEnd(Path.DirectorySeparatorChar); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { continue; }
            if (full.Length == 0) full = Path.DirectorySeparatorChar.ToString();
            if (!Directory.Exists(full) || kept.Contains(full)) continue;
            kept.Add(full);
        }
        return string.Join(SEPARATOR, kept);
    }

    /// <summary>The desktop's storage roots: the user's home folder, then the music folder.</summary>
    public static IReadOnlyList<string> DefaultDrives()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
        if (string.IsNullOrEmpty(music) && !string.IsNullOrEmpty(home)) music = Path.Combine(home, "Music");
        return new[] { home, music };
    }

    /// <summary>
    /// The media data of an audio file: its author (the "null" text when it has none) and its duration in
    /// whole milliseconds, joined by ":". A file that is missing, unreadable or not audio reads as
    /// "null:0", so the browser passes over it as too short.
    /// </summary>
    public static string SongInformation(string path)
    {
        var (author, ms) = ReadMediaData(path);
        var a = string.IsNullOrWhiteSpace(author) ? NO_AUTHOR : author.Trim().Replace(SEPARATOR, SEPARATOR_STAND_IN);
        return a + SEPARATOR + ms.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The author tag (null when absent) and the duration in milliseconds (0 when unknown).</summary>
    public static (string? Author, long DurationMs) ReadMediaData(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
            Span<byte> head = stackalloc byte[12];
            int n = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            stream.Position = 0;
            return AudioFile.Detect(head[..n]) switch
            {
                AudioFileType.Ogg => ReadOgg(stream),
                AudioFileType.Mp3 => ReadMp3(stream),
                AudioFileType.Wav => (null, ReadWavMs(stream)),
                _ => (null, 0),
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (null, 0);
        }
    }

    /// <summary>The largest Ogg file whose pages are checked before its length is read; a larger one has no known length.</summary>
    public const long MAX_OGG_CHECK_BYTES = 256L * 1024 * 1024;

    private static (string?, long) ReadOgg(Stream stream)
    {
        // A damaged page structure can make the reader's length query run for ever: the pages are checked first.
        if (stream.Length > MAX_OGG_CHECK_BYTES) return (null, 0);
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        OggPages.Check(data);
        using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        var artist = reader.Tags?.Artist;
        return (string.IsNullOrWhiteSpace(artist) ? null : artist, ToMs(reader.TotalTime.TotalSeconds));
    }

    private static (string?, long) ReadMp3(Stream stream)
    {
        var author = ReadId3v2Artist(stream) ?? ReadId3v1Artist(stream);
        stream.Position = 0;
        using var file = new NLayer.MpegFile(stream);
        return (author, ToMs(file.Duration.TotalSeconds));
    }

    private static long ToMs(double seconds) =>
        double.IsFinite(seconds) && seconds > 0 ? (long)Math.Floor(seconds * 1000.0 + 1e-6) : 0;

    /// <summary>Length of a WAV file from its format and data chunk headers (a data chunk cut short counts what is there).</summary>
    private static long ReadWavMs(Stream stream)
    {
        var buf = new byte[8];
        stream.Position = 12;
        int rate = 0, blockAlign = 0;
        long length = stream.Length;
        while (stream.Position + 8 <= length)
        {
            stream.ReadExactly(buf, 0, 8);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(4));
            long body = stream.Position;
            if (buf.AsSpan(0, 4).SequenceEqual("fmt "u8))
            {
                if (size < 16) return 0;
                var fmt = new byte[16];
                stream.ReadExactly(fmt, 0, 16);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(12));
            }
            else if (buf.AsSpan(0, 4).SequenceEqual("data"u8))
            {
                if (rate <= 0 || blockAlign <= 0) return 0;
                long frames = Math.Min(size, length - body) / blockAlign;
                return frames * 1000 / rate;
            }
            stream.Position = body + size + (size & 1);
        }
        return 0;
    }

    // ----- ID3 tags -----

    /// <summary>The lead artist ("TPE1", or "TP1" in version 2.2) of an ID3v2 tag at the start of the stream.</summary>
    internal static string? ReadId3v2Artist(Stream stream)
    {
        stream.Position = 0;
        var header = new byte[10];
        if (stream.ReadAtLeast(header, 10, throwOnEndOfStream: false) < 10) return null;
        if (header[0] != 'I' || header[1] != 'D' || header[2] != '3') return null;
        int major = header[3];
        bool unsync = (header[5] & 0x80) != 0;
        bool extended = (header[5] & 0x40) != 0;
        int tagSize = SyncSafe(header.AsSpan(6, 4));
        if (tagSize <= 0 || major < 2 || major > 4) return null;
        var tag = new byte[Math.Min(tagSize, MaxTagBytes)];
        int got = stream.ReadAtLeast(tag, tag.Length, throwOnEndOfStream: false);
        var data = tag.AsSpan(0, got);
        if (unsync && major < 4) data = RemoveUnsync(data);

        int pos = 0;
        if (extended && major >= 3 && data.Length >= 4)
        {
            int ext = major == 4 ? SyncSafe(data[..4]) : (int)BinaryPrimitives.ReadUInt32BigEndian(data[..4]) + 4;
            pos = Math.Max(0, ext);
        }
        int idLen = major == 2 ? 3 : 4;
        int headLen = major == 2 ? 6 : 10;
        while (pos + headLen <= data.Length)
        {
            var id = data.Slice(pos, idLen);
            if (id[0] == 0) break;  // padding
            int size = major switch
            {
                2 => (data[pos + 3] << 16) | (data[pos + 4] << 8) | data[pos + 5],
                3 => (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos + 4, 4))),
                _ => SyncSafe(data.Slice(pos + 4, 4)),
            };
            int body = pos + headLen;
            if (size <= 0 || body + size > data.Length) break;
            bool isArtist = major == 2 ? id.SequenceEqual("TP1"u8) : id.SequenceEqual("TPE1"u8);
            if (isArtist)
            {
                var frame = data.Slice(body, size);
                if (major == 4 && (data[pos + 9] & 0x02) != 0) frame = RemoveUnsync(frame);
                var text = DecodeTextFrame(frame);
                return string.IsNullOrWhiteSpace(text) ? null : text;
            }
            pos = body + size;
        }
        return null;
    }

    /// <summary>The artist field of an ID3v1 tag in the last 128 bytes.</summary>
    internal static string? ReadId3v1Artist(Stream stream)
    {
        if (stream.Length < 128) return null;
        stream.Position = stream.Length - 128;
        var tag = new byte[128];
        stream.ReadExactly(tag, 0, 128);
        if (tag[0] != 'T' || tag[1] != 'A' || tag[2] != 'G') return null;
        var field = tag.AsSpan(33, 30);
        int end = field.IndexOf((byte)0);
        if (end >= 0) field = field[..end];
        var text = Encoding.Latin1.GetString(field).Trim();
        return text.Length == 0 ? null : text;
    }

    /// <summary>A text frame's first value: an encoding byte, then the text (values are separated by NUL).</summary>
    private static string DecodeTextFrame(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 2) return "";
        var body = frame[1..];
        string text = frame[0] switch
        {
            1 => DecodeUtf16WithBom(body),
            2 => Encoding.BigEndianUnicode.GetString(TrimOdd(body)),
            3 => Encoding.UTF8.GetString(body),
            _ => Encoding.Latin1.GetString(body),
        };
        int nul = text.IndexOf('\0');
        if (nul >= 0) text = text[..nul];
        return text.Trim();
    }

    private static string DecodeUtf16WithBom(ReadOnlySpan<byte> body)
    {
        if (body.Length >= 2 && body[0] == 0xFE && body[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(TrimOdd(body[2..]));
        if (body.Length >= 2 && body[0] == 0xFF && body[1] == 0xFE) return Encoding.Unicode.GetString(TrimOdd(body[2..]));
        return Encoding.Unicode.GetString(TrimOdd(body));
    }

    private static ReadOnlySpan<byte> TrimOdd(ReadOnlySpan<byte> s) => s[..(s.Length & ~1)];

    private static int SyncSafe(ReadOnlySpan<byte> b) => (b[0] & 0x7F) << 21 | (b[1] & 0x7F) << 14 | (b[2] & 0x7F) << 7 | (b[3] & 0x7F);

    /// <summary>Undoes ID3 unsynchronisation: a 0x00 that follows 0xFF was inserted and goes.</summary>
    private static Span<byte> RemoveUnsync(ReadOnlySpan<byte> data)
    {
        var output = new byte[data.Length];
        int w = 0;
        for (int i = 0; i < data.Length; i++)
        {
            output[w++] = data[i];
            if (data[i] == 0xFF && i + 1 < data.Length && data[i + 1] == 0x00) i++;
        }
        return output.AsSpan(0, w);
    }
}
