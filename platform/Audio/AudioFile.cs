using System.Buffers.Binary;

namespace Kestrova.Platform.Audio;

public enum AudioFileType
{
    Unknown,
    Ogg,
    Mp3,
    Wav,
}

/// <summary>What the header of an encoded sound file says: its kind, rate, channels and length.</summary>
public readonly record struct AudioFileInfo(AudioFileType Type, int SampleRate, int Channels, double LengthSeconds)
{
    /// <summary>The file extension a decoder expects for this kind (".ogg", ".mp3", ".wav").</summary>
    public string Extension => Type switch
    {
        AudioFileType.Ogg => ".ogg",
        AudioFileType.Mp3 => ".mp3",
        AudioFileType.Wav => ".wav",
        _ => "",
    };
}

/// <summary>A sound file that cannot be opened: missing, unreadable, of an unknown kind, or corrupt.</summary>
public sealed class AudioLoadException : IOException
{
    public AudioLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Reads the kind and length of encoded sound files (Ogg Vorbis, MP3, WAV) without playing them.
/// The kind comes from the content, never from the file name: cached songs are stored under
/// names without an extension.
/// </summary>
public static class AudioFile
{
    /// <summary>The kind of file the bytes start like.</summary>
    public static AudioFileType Detect(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S') return AudioFileType.Ogg;
        if (data.Length >= 12 && data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F'
            && data[8] == 'W' && data[9] == 'A' && data[10] == 'V' && data[11] == 'E') return AudioFileType.Wav;
        if (data.Length >= 3 && data[0] == 'I' && data[1] == 'D' && data[2] == '3') return AudioFileType.Mp3;
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0 && (data[1] & 0x06) != 0) return AudioFileType.Mp3;
        return AudioFileType.Unknown;
    }

    /// <summary>Reads a file's header. Throws <see cref="AudioLoadException"/> when it is not a sound it can read.</summary>
    public static AudioFileInfo Probe(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var type = Detect(data);
        try
        {
            var info = type switch
            {
                AudioFileType.Ogg => ProbeOgg(data),
                AudioFileType.Mp3 => ProbeMp3(data),
                AudioFileType.Wav => WavFile.ReadInfo(data),
                _ => throw new AudioLoadException("not a sound file this engine can read (expected Ogg Vorbis, MP3 or WAV)"),
            };
            if (info.SampleRate <= 0 || info.Channels <= 0 || !(info.LengthSeconds > 0) || double.IsInfinity(info.LengthSeconds))
                throw new AudioLoadException($"the {type} file holds no playable audio");
            return info;
        }
        catch (AudioLoadException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioLoadException($"the {type} file is corrupt or truncated: {e.Message}", e);
        }
    }

    /// <summary>Reads a file from disk and its header. Throws <see cref="AudioLoadException"/> on any failure.</summary>
    public static (byte[] Data, AudioFileInfo Info) Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AudioLoadException($"cannot read the sound file '{path}': {e.Message}", e);
        }
        return (data, Probe(data));
    }

    /// <summary>Longest a header read may take before the file counts as unreadable.</summary>
    public static TimeSpan ProbeTimeLimit { get; set; } = TimeSpan.FromSeconds(4);

    private static AudioFileInfo ProbeOgg(byte[] data)
    {
        // A damaged page structure can make the Vorbis reader's length query run for ever: the pages
        // are checked first, and the reader runs with a time limit in case something still slips by.
        OggPages.Check(data);
        return Bounded(() =>
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            return new AudioFileInfo(AudioFileType.Ogg, reader.SampleRate, reader.Channels, reader.TotalTime.TotalSeconds);
        }, "Ogg");
    }

    /// <summary>
    /// Runs a header read on a worker thread and waits at most <see cref="ProbeTimeLimit"/>; a read that
    /// takes longer is left behind (it works on its own copy of nothing shared) and the file is refused.
    /// </summary>
    private static AudioFileInfo Bounded(Func<AudioFileInfo> read, string kind)
    {
        AudioFileInfo info = default;
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try { info = read(); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true, Name = "audio probe" };
        worker.Start();
        if (!worker.Join(ProbeTimeLimit))
            throw new AudioLoadException($"the {kind} file could not be read within {ProbeTimeLimit.TotalSeconds:0.#} s");
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return info;
    }

    private static AudioFileInfo ProbeMp3(byte[] data) => Bounded(() =>
    {
        using var file = new NLayer.MpegFile(new MemoryStream(data, writable: false));
        return new AudioFileInfo(AudioFileType.Mp3, file.SampleRate, file.Channels, file.Duration.TotalSeconds);
    }, "MP3");
}

/// <summary>
/// Checks the page structure of an Ogg file: pages follow each other with no gap, each with its
/// capture pattern, version 0, a matching checksum and the next sequence number of its stream, the
/// first page of each stream marked as its start, and nothing after the last page.
/// </summary>
public static class OggPages
{
    private static readonly uint[] s_crc = MakeTable();

    /// <summary>Throws <see cref="AudioLoadException"/> when the pages are not whole and in order.</summary>
    public static void Check(ReadOnlySpan<byte> data)
    {
        var nextSequence = new Dictionary<uint, uint>();
        int pos = 0, pages = 0;
        while (pos < data.Length)
        {
            if (data.Length - pos < 27 || !data.Slice(pos, 4).SequenceEqual("OggS"u8))
                throw new AudioLoadException($"the Ogg file has no page where one should start (byte {pos})");
            if (data[pos + 4] != 0)
                throw new AudioLoadException($"the Ogg page at byte {pos} has an unknown version");
            byte flags = data[pos + 5];
            uint serial = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 14, 4));
            uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 18, 4));
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 22, 4));
            int segments = data[pos + 26];
            int headerLength = 27 + segments;
            if (data.Length - pos < headerLength)
                throw new AudioLoadException($"the Ogg page at byte {pos} is cut short");
            int bodyLength = 0;
            for (int i = 0; i < segments; i++) bodyLength += data[pos + 27 + i];
            int pageLength = headerLength + bodyLength;
            if (data.Length - pos < pageLength)
                throw new AudioLoadException($"the Ogg page at byte {pos} is cut short");
            if (Crc(data.Slice(pos, pageLength)) != crc)
                throw new AudioLoadException($"the Ogg page at byte {pos} is damaged (checksum)");
            bool start = (flags & 0x02) != 0;
            if (nextSequence.TryGetValue(serial, out var expected))
            {
                if (start || sequence != expected)
                    throw new AudioLoadException($"the Ogg page at byte {pos} is out of order");
            }
            else if (!start)
            {
                throw new AudioLoadException($"the Ogg page at byte {pos} belongs to a stream that never started");
            }
            nextSequence[serial] = sequence + 1;
            pos += pageLength;
            pages++;
        }
        if (pages == 0) throw new AudioLoadException("the Ogg file holds no page");
    }

    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            // The checksum field itself counts as zeros.
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ s_crc[((crc >> 24) & 0xFF) ^ b];
        }
        return crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}

/// <summary>Writes PCM WAV files and reads the header of any WAV file.</summary>
public static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], samples[i]);
        return bytes;
    }

    /// <summary>Kind, rate, channels and length of a WAV file; a data chunk cut short counts what is there.</summary>
    public static AudioFileInfo ReadInfo(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new AudioLoadException("not a WAV file");
        int pos = 12;
        int channels = 0, rate = 0, blockAlign = 0, format = 0;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) throw new AudioLoadException("the WAV format chunk is cut short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (blockAlign <= 0 || rate <= 0 || channels <= 0) throw new AudioLoadException("the WAV data comes before a valid format chunk");
                if (format != 1 && format != 3 && format != 0xFFFE) throw new AudioLoadException($"WAV sample format {format} is not supported");
                long available = Math.Min((long)size, data.Length - body);
                long frames = available / blockAlign;
                return new AudioFileInfo(AudioFileType.Wav, rate, channels, (double)frames / rate);
            }
            long next = (long)body + size + (size & 1);
            if (next > int.MaxValue) break;
            pos = (int)next;
        }
        throw new AudioLoadException("the WAV file has no data chunk");
    }
}
