/*
 * Checks that song files are recognised and measured correctly and that damaged ones are refused.
 * AudioFile.Probe is tested on raw bytes, OggPages.Check on page structure, and AudioEngine's
 * CreateSound and TryCreateSound on the full way in; tests that use the engine construct a
 * HeadlessHost first. Good input comes from fixtures, generated silent WAVs and the game's songs,
 * and most bad input is made by cutting or altering good files. The songs are located relative to
 * the fixture folder, so those tests depend on the directory layout.
 */
using Kestrova.Platform;
using Kestrova.Platform.Audio;

namespace Kestrova.Tests.Platform;

/// <summary>Reading kinds and lengths of song files, and refusing broken ones cleanly.</summary>
public class AudioFileTests
{
    [Theory]
    [InlineData("tone-1s.ogg", AudioFileType.Ogg, 1.0, 0.01)]
    [InlineData("tone-1s.mp3", AudioFileType.Mp3, 1.0, 0.1)] // the encoder pads a few frames
    public void Length_comes_from_the_file_header(string fixture, AudioFileType type, double seconds, double tolerance)
    {
        var info = AudioFile.Probe(File.ReadAllBytes(AudioFixtures.Path(fixture)));
        Assert.Equal(type, info.Type);
        Assert.Equal(22050, info.SampleRate);
        Assert.Equal(1, info.Channels);
        Assert.InRange(info.LengthSeconds, seconds - tolerance, seconds + tolerance);
    }

    [Fact]
    public void The_silent_device_knows_the_length_of_a_real_ogg_and_loops_at_it()
    {
        var host = new HeadlessHost();
        var song = AudioEngine.CreateSound(AudioFixtures.Path("tone-1s.ogg"), new SoundOptions { Looping = true });
        Assert.InRange(song.LengthMs, 990, 1010);
        host.StepSeconds(1.25f, 1f / 60f);
        // 1.25 s into a loop of about 1 s is about 250 ms into the second pass. The 20 ms cover
        // the fixture's inexact length and the frame steps.
        Assert.InRange(song.PositionMs, 250 - 20, 250 + 20);
    }

    [Fact]
    public void A_cached_song_without_an_extension_is_recognised_by_its_content()
    {
        _ = new HeadlessHost();
        var dir = AudioFixtures.TempDir();
        try
        {
            var cached = Path.Combine(dir, "YWJjLm9nZw==");
            File.Copy(AudioFixtures.Path("tone-1s.ogg"), cached);
            var song = AudioEngine.CreateSound(cached, new SoundOptions { Looping = true, StartPaused = true });
            Assert.Equal(AudioFileType.Ogg, song.Info.Type);
            Assert.InRange(song.LengthMs, 990, 1010);
        }
        finally
        {
            // Runs after a failed assertion too, so the temporary folder is not left behind.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_song_from_memory_opens_like_one_from_a_file()
    {
        _ = new HeadlessHost();
        var bytes = File.ReadAllBytes(AudioFixtures.Path("tone-1s.ogg"));
        var song = AudioEngine.CreateSound(bytes, new SoundOptions { Looping = true, StartPaused = true });
        Assert.InRange(song.LengthMs, 990, 1010);
        Assert.False(song.IsPlaying);
    }

    [Fact]
    public void A_wav_written_here_reads_back_with_its_length()
    {
        var info = AudioFile.Probe(AudioFixtures.SilentWav(2.5, 44100));
        Assert.Equal(AudioFileType.Wav, info.Type);
        Assert.Equal(44100, info.SampleRate);
        // A WAV's length follows from its sample count, 110250 frames at 44100 Hz, so it can be
        // checked far more tightly than the compressed fixtures.
        Assert.Equal(2.5, info.LengthSeconds, 6);
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        // The cases range from no recognisable type to a correct signature with nothing playable
        // behind it. The first column names the case in the test output.
        var ogg = File.ReadAllBytes(AudioFixtures.Path("tone-1s.ogg"));
        var wav = AudioFixtures.SilentWav(1);
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", "not a song at all"u8.ToArray() },
            { "ogg cut after its first page", ogg[..60] },
            { "ogg magic then garbage", [.. "OggS"u8, .. new byte[400]] },
            { "wav header only", wav[..12] },
            { "wav with an empty data chunk", wav[..44] },
            { "mp3 frame sync then zeros", [0xFF, 0xFB, .. new byte[64]] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_files_give_a_clear_error(string what, byte[] data)
    {
        _ = new HeadlessHost();
        // The same bytes go through both entry points: one throws, the other returns false with a
        // null sound and an error text. The final count shows that neither failed attempt leaves a
        // sound registered.
        var e = Assert.Throws<AudioLoadException>(() => AudioEngine.CreateSound(data, new SoundOptions()));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
        Assert.False(AudioEngine.TryCreateSound(data, new SoundOptions(), out var sound, out var error));
        Assert.Null(sound);
        Assert.NotNull(error);
        Assert.Equal(0, AudioEngine.SoundCount);
    }

    [Fact]
    public void A_missing_file_gives_a_clear_error()
    {
        _ = new HeadlessHost();
        // The random part makes sure that no such file exists.
        var missing = Path.Combine(Path.GetTempPath(), "kestrova-no-such-song-" + Guid.NewGuid().ToString("N") + ".ogg");
        Assert.Throws<AudioLoadException>(() => AudioEngine.CreateSound(missing, new SoundOptions()));
        Assert.False(AudioEngine.TryCreateSound(missing, new SoundOptions(), out _, out var error));
        Assert.Contains("cannot read", error);
    }

    // ----- damaged Ogg page structure -----

    private static string PackagedSong(string name) =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(AudioFixtures.Path("tone-1s.ogg"))!, "..", "..", "game", "resources", "Music", name));

    [Fact]
    public void Every_packaged_and_served_song_passes_the_page_check()
    {
        // The file x need not exist; only the folder part of its path is used. Three levels up
        // from there is the root that also holds content/Music.
        var packaged = Path.GetDirectoryName(PackagedSong("x"))!;
        var served = Path.GetFullPath(Path.Combine(packaged, "..", "..", "..", "content", "Music"));
        var songs = Directory.GetFiles(packaged, "*.ogg").Concat(Directory.GetFiles(served, "*.ogg")).ToArray();
        // Guards against an empty or wrong folder, with which the loop below would pass without
        // checking anything.
        Assert.True(songs.Length > 20, $"{songs.Length} songs");
        foreach (var song in songs)
        {
            // This is the counterpart to the damage tests: a page check that is too strict would
            // show here by refusing a good song.
            var info = AudioFile.Probe(File.ReadAllBytes(song));
            Assert.True(info.LengthSeconds > 1, song);
        }
    }

    /// <summary>
    /// hanging-song.ogg is first_steps_in_the_rain.ogg with 26801 of its own bytes (from offset 38729)
    /// inserted at offset 109299: the Vorbis reader's length query never returns on it.
    /// </summary>
    [Fact]
    public void The_hanging_song_is_refused_quickly()
    {
        var data = File.ReadAllBytes(AudioFixtures.Path("hanging-song.ogg"));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var e = Assert.Throws<AudioLoadException>(() => AudioFile.Probe(data));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), $"took {watch.Elapsed}");
        // The wording shows that the page structure was the reason, and not some later error from
        // the Vorbis reader.
        Assert.Contains("Ogg page", e.Message);
    }

    public static TheoryData<string> PageFaults() => new() { "flipped byte", "page dropped", "page repeated", "junk after the end", "cut mid-page" };

    [Theory]
    [MemberData(nameof(PageFaults))]
    public void A_damaged_page_structure_is_refused(string fault)
    {
        var ogg = File.ReadAllBytes(PackagedSong("first_steps_in_the_rain.ogg"));
        var starts = new List<int>();
        // Collects the offset of every OggS page signature; the bound keeps the four-byte
        // look-ahead inside the array.
        for (int i = 0; i + 4 <= ogg.Length; i++)
            if (ogg[i] == 'O' && ogg[i + 1] == 'g' && ogg[i + 2] == 'g' && ogg[i + 3] == 'S') starts.Add(i);
        Assert.True(starts.Count >= 4);
        // The third page runs from a up to b. With a = 4000 and b = 8000, the flip hits byte 6000,
        // dropping removes bytes 4000 to 7999, repeating writes them twice, and the cut ends the
        // file at 6000.
        int a = starts[2], b = starts[3];
        // The last arm serves "cut mid-page" and any name not listed, so a new fault needs an arm
        // of its own or it will only test the cut again.
        byte[] damaged = fault switch
        {
            "flipped byte" => Flip(ogg, (a + b) / 2),
            "page dropped" => [.. ogg[..a], .. ogg[b..]],
            "page repeated" => [.. ogg[..b], .. ogg[a..]],
            "junk after the end" => [.. ogg, 1, 2, 3],
            _ => ogg[..((a + b) / 2)],
        };
        // Checked directly and through Probe, which shows that Probe applies the page check. The
        // untouched song must pass afterwards, so the refusals are due to the damage.
        Assert.Throws<AudioLoadException>(() => OggPages.Check(damaged));
        Assert.Throws<AudioLoadException>(() => AudioFile.Probe(damaged));
        OggPages.Check(ogg);

        static byte[] Flip(byte[] data, int at)
        {
            // Works on a copy because the caller still needs the intact song. Flipping one bit
            // keeps the length and every other byte, leaving a mismatch with the page's checksum
            // as the sign of damage.
            var copy = (byte[])data.Clone();
            copy[at] ^= 0x40;
            return copy;
        }
    }
}
