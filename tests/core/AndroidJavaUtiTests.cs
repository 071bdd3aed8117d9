/*
 * Exercises AndroidJavaUti on a desktop machine: its device answers, its list of drives, and the
 * "author:milliseconds" text that SongInformation gives for WAV, Ogg and MP3 files. Each test
 * writes its sample into a temporary folder or reads a bundled song, then compares the returned
 * text. The MP3 cases put hand-built ID3 tags in front of a real recording; the helpers at the end
 * assemble those tags byte by byte. Device answers are replaced through the shared Fakes, so
 * Dispose resets them before the folder goes away.
 */
using Kestrova.Lumaret;
using System.Text;
using Kestrova.Platform.Audio;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Core;

public class AndroidJavaUtiTests : IDisposable
{
    private readonly TempFolder m_dir = new();

    public void Dispose()
    {
        Fakes.Reset();
        m_dir.Dispose();
    }

    [Fact]
    public void The_desktop_has_no_api_level_and_no_network_country()
    {
        Assert.Equal(0, AndroidJavaUti.GetSDKInt());
        Assert.Equal("", AndroidJavaUti.GetNetworkCountryISO());
    }

    [Fact]
    public void Drives_are_existing_folders_joined_by_colons_each_once_in_order()
    {
        var home = Directory.CreateDirectory(m_dir.File("home")).FullName;
        var music = Directory.CreateDirectory(m_dir.File("home/Music")).FullName;
        // The list mixes two good folders with entries that must drop out: home again with a
        // trailing slash, a path that was never created, and an empty string. The slash has to be
        // trimmed before duplicates are compared.
        Fakes.Device.StorageRoots = () => new[] { home, music, home + "/", m_dir.File("missing"), "", m_dir.File("a:b") };

        Assert.Equal(home + ":" + music, AndroidJavaUti.GetExternalDrives());
    }

    [Fact]
    public void By_default_the_drives_start_with_the_home_folder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/');
        var drives = AndroidJavaUti.GetExternalDrives().Split(':');
        Assert.Equal(home, drives[0]);
        Assert.All(drives, d => Assert.True(Directory.Exists(d)));
    }

    [Theory]
    [InlineData(61, "null:61000")]
    [InlineData(59, "null:59000")]
    [InlineData(0.5, "null:500")]
    public void A_wav_file_has_no_author_and_its_length_in_milliseconds(double seconds, string expected)
    {
        var path = m_dir.File("tone.wav");
        // One channel at 8000 samples a second, so 0.5 s is 4000 samples and must read as 500 ms.
        File.WriteAllBytes(path, WavFile.Encode(new short[(int)(seconds * 8000)], 8000, 1));
        Assert.Equal(expected, AndroidJavaUti.SongInformation(path));
    }

    [Fact]
    public void A_wav_file_whose_data_is_cut_short_counts_what_is_there()
    {
        var path = m_dir.File("cut.wav");
        var full = WavFile.Encode(new short[8000 * 4], 8000, 1);
        // The header still announces 4 s of sound, but after its 44 bytes just 16000 remain. That
        // is 8000 samples of two bytes, or 1 s, so the length must come from the bytes present.
        File.WriteAllBytes(path, full.AsSpan(0, 44 + 8000 * 2).ToArray());
        Assert.Equal("null:1000", AndroidJavaUti.SongInformation(path));
    }

    [Fact]
    public void An_ogg_song_reports_its_artist_comment_and_vorbis_length()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "resources", "Music", "neon_orchard.ogg");
        var (_, info) = AudioFile.Load(path);
        // The small addition keeps a product that lands a hair under a whole millisecond from
        // being floored to the one before.
        Assert.Equal("Juno Arkwright:" + (long)Math.Floor(info.LengthSeconds * 1000 + 1e-6), AndroidJavaUti.SongInformation(path));
        Assert.True(info.LengthSeconds > 1);
    }

    /// <summary>
    /// Each row holds a label that also names the file, the tag bytes, and the author expected. A
    /// colon separates author from length in the result, so one inside a name must come back as the
    /// look-alike U+2236; without a lead artist frame the author reads "null".
    /// </summary>
    public static IEnumerable<object[]> Id3Cases() => new[]
    {
        new object[] { "v2.3 utf-16", Id3v23("TPE1", 1, "Ana Lua"), "Ana Lua" },
        new object[] { "v2.4 utf-8", Id3v24("TPE1", 3, "Zoë Kraft"), "Zoë Kraft" },
        new object[] { "v2.3 latin-1 after a title frame", Concat(Id3v23Frames(("TIT2", 0, "Song"), ("TPE1", 0, "The Band"))), "The Band" },
        new object[] { "v2.2", Id3v22("TP1", "Old Timer"), "Old Timer" },
        new object[] { "colon in the name", Id3v24("TPE1", 3, "DJ: Night"), "DJ\u2236 Night" },
        new object[] { "title only", Concat(Id3v23Frames(("TIT2", 0, "Song"))), "null" },
        new object[] { "no tag", Array.Empty<byte>(), "null" },
    };

    [Theory]
    [MemberData(nameof(Id3Cases))]
    public void An_mp3_reports_its_lead_artist_and_length(string label, byte[] tag, string author)
    {
        var mp3 = File.ReadAllBytes(Path.Combine(WindowedEnvironment.RepoRoot(), "content", "Music", "aurora_circuit_preview.mp3"));
        var path = m_dir.File(label.Replace(' ', '_') + ".mp3");
        File.WriteAllBytes(path, Concat(tag, mp3));
        // The expected length is probed from the recording without its tag, so tag bytes counted
        // as sound would show up as a difference beyond the 30 ms allowed.
        var expectedMs = (long)Math.Floor(AudioFile.Probe(mp3).LengthSeconds * 1000 + 1e-6);

        var parts = AndroidJavaUti.SongInformation(path).Split(':');
        Assert.Equal(2, parts.Length);
        Assert.Equal(author, parts[0]);
        Assert.InRange(long.Parse(parts[1]), expectedMs - 30, expectedMs + 30);
    }

    [Fact]
    public void An_id3v1_artist_is_read_when_there_is_no_id3v2_tag()
    {
        var mp3 = File.ReadAllBytes(Path.Combine(WindowedEnvironment.RepoRoot(), "content", "Music", "aurora_circuit_preview.mp3"));
        // An ID3v1 tag is a fixed block of 128 bytes at the very end of the file: the marker at 0,
        // the title at 3 and the artist at 33. The zeros left in the array end each text.
        var v1 = new byte[128];
        Encoding.ASCII.GetBytes("TAG").CopyTo(v1, 0);
        Encoding.ASCII.GetBytes("Title").CopyTo(v1, 3);
        Encoding.ASCII.GetBytes("Retro Artist").CopyTo(v1, 33);
        var path = m_dir.File("v1.mp3");
        File.WriteAllBytes(path, Concat(mp3, v1));
        Assert.StartsWith("Retro Artist:", AndroidJavaUti.SongInformation(path));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("cut ogg")]
    [InlineData("hanging ogg")]
    public void A_file_that_is_not_readable_audio_reads_as_no_author_and_no_length(string kind)
    {
        var path = m_dir.File(kind.Replace(' ', '_'));
        // "missing" has no case here, so no file is created for it.
        switch (kind)
        {
            case "garbage": File.WriteAllBytes(path, Encoding.ASCII.GetBytes("this is not a song at all, just words")); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "cut ogg":
                var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "Music", "neon_orchard.ogg"));
                File.WriteAllBytes(path, ogg.AsSpan(0, 60).ToArray());
                break;
            case "hanging ogg":
                // The song file that makes the Vorbis reader's length query run for ever (see AudioFileTests).
                File.Copy(Path.Combine(WindowedEnvironment.RepoRoot(), "tests", "fixtures", "hanging-song.ogg"), path);
                break;
        }
        Assert.Equal("null:0", AndroidJavaUti.SongInformation(path));
    }

    [Fact]
    public void Song_information_can_be_read_from_several_threads_at_once()
    {
        var path = m_dir.File("tone.wav");
        File.WriteAllBytes(path, WavFile.Encode(new short[8000 * 2], 8000, 1));
        var results = new string[8];
        // Each iteration writes its own slot of the array, so the results need no lock.
        Parallel.For(0, results.Length, i => results[i] = AndroidJavaUti.SongInformation(path));
        Assert.All(results, r => Assert.Equal("null:2000", r));
    }

    // ----- ID3 fixtures -----

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// The first byte names the encoding. UTF-16 adds the little-endian byte order mark and a
    /// two-byte terminator, UTF-8 a single zero, and Latin-1 goes without one, so the reader meets
    /// both terminated and unterminated text.
    /// </summary>
    private static byte[] TextBody(int encoding, string text) => encoding switch
    {
        1 => Concat(new byte[] { 1, 0xFF, 0xFE }, Encoding.Unicode.GetBytes(text), new byte[] { 0, 0 }),
        3 => Concat(new byte[] { 3 }, Encoding.UTF8.GetBytes(text), new byte[] { 0 }),
        _ => Concat(new byte[] { 0 }, Encoding.Latin1.GetBytes(text)),
    };

    /// <summary>
    /// Seven bits go in each byte, leaving the top bit clear: 200 becomes 0, 0, 1, 72.
    /// </summary>
    private static byte[] SyncSafe(int n) => new[] { (byte)((n >> 21) & 0x7F), (byte)((n >> 14) & 0x7F), (byte)((n >> 7) & 0x7F), (byte)(n & 0x7F) };

    private static byte[] BigEndian(int n) => new[] { (byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n };

    /// <summary>
    /// The size counts what follows these ten bytes, not the header itself.
    /// </summary>
    private static byte[] Header(int major, int size) => Concat(Encoding.ASCII.GetBytes("ID3"), new byte[] { (byte)major, 0, 0 }, SyncSafe(size));

    /// <summary>
    /// Returns header and body as two parts, which callers join with Concat. Frame sizes are plain
    /// big-endian in v2.3, while the header size is sync-safe and includes the 16 zero bytes of
    /// padding.
    /// </summary>
    private static byte[][] Id3v23Frames(params (string id, int enc, string text)[] frames)
    {
        var body = Concat(frames.Select(f =>
        {
            var b = TextBody(f.enc, f.text);
            return Concat(Encoding.ASCII.GetBytes(f.id), BigEndian(b.Length), new byte[] { 0, 0 }, b);
        }).ToArray());
        var padded = Concat(body, new byte[16]);
        return new[] { Header(3, padded.Length), padded };
    }

    private static byte[] Id3v23(string id, int enc, string text) => Concat(Id3v23Frames((id, enc, text)));

    /// <summary>
    /// Unlike v2.3, the frame size here is sync-safe too.
    /// </summary>
    private static byte[] Id3v24(string id, int enc, string text)
    {
        var b = TextBody(enc, text);
        var frame = Concat(Encoding.ASCII.GetBytes(id), SyncSafe(b.Length), new byte[] { 0, 0 }, b);
        return Concat(Header(4, frame.Length), frame);
    }

    /// <summary>
    /// Version 2.2 frames have a three-letter name, a three-byte size and no flags: "Old Timer"
    /// makes a 10-byte body and a 16-byte frame.
    /// </summary>
    private static byte[] Id3v22(string id, string text)
    {
        var b = TextBody(0, text);
        var frame = Concat(Encoding.ASCII.GetBytes(id), new[] { (byte)(b.Length >> 16), (byte)(b.Length >> 8), (byte)b.Length }, b);
        return Concat(Header(2, frame.Length), frame);
    }
}
