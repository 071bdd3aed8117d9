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

    private static AudioFileInfo ProbeOgg(byte[] data)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        return new AudioFileInfo(AudioFileType.Ogg, reader.SampleRate, reader.Channels, reader.TotalTime.TotalSeconds);
    }

    private static AudioFileInfo ProbeMp3(byte[] data)
    {
        using var file = new NLayer.MpegFile(new MemoryStream(data, writable: false));
        return new AudioFileInfo(AudioFileType.Mp3, file.SampleRate, file.Channels, file.Duration.TotalSeconds);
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
