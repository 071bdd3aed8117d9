/*
 * Builds small folder trees of generated WAV files and checks which of them SongFileScanner
 * reports, in what order and with what author. Wav makes the files, with an artist tag when asked,
 * and Scan gathers what the scanner hands to its callback. The cases cover length, extension,
 * skipped folders, overlapping roots, broken files, stopping midway and the choice of default
 * folders. Every tree lives in a temporary folder that goes away with its test.
 */
using System.Text;
using Kestrova.Lumaret;
using Kestrova.Platform.Audio;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Catalogue;

/// <summary>The own-song browser's folder walk: what it lists, what it skips, and that a bad file ends nothing.</summary>
public class SongFileScannerTests
{
    /// <summary>A quiet tone WAV of a length in seconds at 4 kHz (small files), with an artist in its LIST INFO chunk when given.</summary>
    internal static byte[] Wav(double seconds, string? artist = null)
    {
        const int Rate = 4000;
        // The low rate keeps minute-long files small: 61 seconds make 244,000 samples of two bytes
        // each.
        var samples = new short[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(3000 * Math.Sin(i * 2 * Math.PI * 220 / Rate));
        var wav = WavFile.Encode(samples, Rate, 1);
        if (artist == null) return wav;
        var text = Encoding.UTF8.GetBytes(artist + "\0");
        // RIFF chunks start on even offsets, so an odd text gets one more zero: "null" with its
        // end byte is 5 bytes and becomes 6.
        if ((text.Length & 1) == 1) text = [.. text, 0];
        var list = new List<byte>();
        // The LIST size counts the INFO mark (4), the IART name and size (8) and the text: 18 for
        // a 6-byte text.
        list.AddRange("LIST"u8.ToArray()); list.AddRange(BitConverter.GetBytes(4 + 8 + text.Length));
        list.AddRange("INFO"u8.ToArray()); list.AddRange("IART"u8.ToArray()); list.AddRange(BitConverter.GetBytes(text.Length)); list.AddRange(text);
        var all = wav.Concat(list).ToArray();
        // The RIFF size at offset 4 counts everything after its first 8 bytes, so it must be
        // rewritten once the LIST chunk is appended.
        BitConverter.GetBytes(all.Length - 8).CopyTo(all, 4);
        return all;
    }

    /// <summary>
    /// Relies on Run calling back before it returns, so the list is complete when handed to the
    /// test.
    /// </summary>
    private static List<SongUploadDataModel> Scan(SongFileScanner scanner)
    {
        var found = new List<SongUploadDataModel>();
        scanner.Run(null, found.Add);
        return found;
    }

    [Fact]
    public void Only_files_longer_than_a_minute_with_an_exact_extension_are_listed_once_each()
    {
        using var temp = new TempFolder();
        var home = temp.File("home");
        var music = Path.Combine(home, "Music");
        var data = Path.Combine(home, ".local", "share", "Lumaret");
        Directory.CreateDirectory(music);
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(Path.Combine(home, "Projects"));
        File.WriteAllBytes(Path.Combine(music, "long.wav"), Wav(61));
        File.WriteAllBytes(Path.Combine(music, "short.wav"), Wav(59));
        // Long enough to be listed, so only its upper-case extension can keep it out.
        File.WriteAllBytes(Path.Combine(music, "LOUD.WAV"), Wav(61));
        // The limit itself is not enough: 60 seconds is left out, 61 is listed.
        File.WriteAllBytes(Path.Combine(music, "exactly.wav"), Wav(60));
        File.WriteAllBytes(Path.Combine(music, "notes.txt"), Wav(61));
        // Lies in the folder passed to the scanner as its data folder, whose files must not be
        // offered as the player's own songs.
        File.WriteAllBytes(Path.Combine(data, "inside-data.wav"), Wav(61));
        Directory.CreateDirectory(Path.Combine(home, ".cache"));
        // Long enough and rightly named, so its absence from the result comes from the dot folder
        // it is in.
        File.WriteAllBytes(Path.Combine(home, ".cache", "hidden.wav"), Wav(61));
        // An artist tag holding the word "null" must come out as an empty author, which the last
        // assertion checks.
        File.WriteAllBytes(Path.Combine(home, "Projects", "demo.wav"), Wav(62, artist: "null"));
        // A second way to the music folder; its songs must not be listed again under the Linked
        // path.
        Directory.CreateSymbolicLink(Path.Combine(home, "Linked"), music);

        // The music folder is also inside the home folder: its songs are still listed once.
        var found = Scan(new SongFileScanner([music, home], null, data));
        // The order follows the roots: the music folder is given first, so its song comes before
        // the one found under home.
        Assert.Equal([Path.Combine(music, "long.wav"), Path.Combine(home, "Projects", "demo.wav")], found.Select(f => f.FilePath));
        Assert.Equal("long", found[0].SongName);
        Assert.Equal("", found[1].Author);
    }

    [Fact]
    public void The_author_comes_from_the_file()
    {
        using var temp = new TempFolder();
        File.WriteAllBytes(temp.File("a.wav"), Wav(61, artist: "Mira Solenne"));
        var found = Scan(new SongFileScanner([temp.Path]));
        Assert.Equal("Mira Solenne", Assert.Single(found).Author);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_skipped_and_the_walk_goes_on()
    {
        using var temp = new TempFolder();
        File.WriteAllBytes(temp.File("a.mp3"), "ID3 this is not an mp3 at all"u8.ToArray());
        File.WriteAllBytes(temp.File("b.ogg"), "OggS broken"u8.ToArray());
        // 30 bytes break off before any sound data, so the right extension and opening bytes are
        // not enough to be listed.
        File.WriteAllBytes(temp.File("c.wav"), Wav(61).AsSpan(0, 30).ToArray());
        Directory.CreateDirectory(temp.File("sub"));
        // The one good file sits a folder deeper, so finding it shows that the bad files ended
        // neither their folder nor the walk.
        File.WriteAllBytes(temp.File("sub/z.wav"), Wav(61));
        var found = Scan(new SongFileScanner([temp.Path]));
        Assert.Equal(temp.File("sub/z.wav"), Assert.Single(found).FilePath);
    }

    [Fact]
    public void Stopping_ends_the_walk_at_the_next_file()
    {
        using var temp = new TempFolder();
        for (int i = 0; i < 5; i++) File.WriteAllBytes(temp.File($"song{i}.wav"), Wav(61));
        var scanner = new SongFileScanner([temp.Path]);
        var found = new List<SongUploadDataModel>();
        scanner.Run(null, s =>
        {
            found.Add(s);
            // Set from inside the callback on the second of five songs; the scanner must look at
            // the flag before it reports a third.
            if (found.Count == 2) scanner.Stop = true;
        });
        Assert.Equal(2, found.Count);
    }

    [Fact]
    public void Missing_roots_and_the_setting_for_the_music_folder()
    {
        // A root that does not exist and an empty one give an empty result and no exception.
        Assert.Empty(Scan(new SongFileScanner(["/nonexistent/folder", ""])));
        // The variable belongs to the whole process, so its old value is put back afterwards; a
        // null value removes it again.
        var saved = Environment.GetEnvironmentVariable(SongFileScanner.MUSIC_FOLDER_SETTING);
        try
        {
            Environment.SetEnvironmentVariable(SongFileScanner.MUSIC_FOLDER_SETTING, "/tmp/some-music");
            // The folder is not created here: the setting alone puts it first among the roots.
            Assert.Equal("/tmp/some-music", SongFileScanner.DefaultRoots()[0]);
        }
        finally
        {
            Environment.SetEnvironmentVariable(SongFileScanner.MUSIC_FOLDER_SETTING, saved);
        }
    }
}
