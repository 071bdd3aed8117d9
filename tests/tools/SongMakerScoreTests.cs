/*
 * Runs composed songs through the song maker's writers and back through the game's readers, so
 * that the two sides stay in step. Composer.Compose turns songbook settings into a score,
 * PianoScores.Json makes its text, and SongLoader or LUTrackData reads it back. Score files add a
 * SaveCipher layer, which has to be undone before texts are compared. The last test leaves scores
 * aside and checks how ContentFiles.KeepOrder merges a fresh song list into an existing one.
 */
using Kestrova.Lumaret;
using Kestrova.Platform.Storage;
using Kestrova.Tools.SongMaker;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Content;

/// <summary>The song maker's piano scores and its respect for an existing song order.</summary>
public class SongMakerScoreTests
{
    [Fact]
    public void Every_letter_the_maker_writes_reads_back_as_its_length()
    {
        // Each tuple gives one length two spellings; the reader looks notes up in HeightTextDict2
        // and rests in HeightTextDict1.
        foreach (var (units, note, rest) in PianoScores.Letters)
        {
            Assert.Equal((float)units, LUTrackData.LengthOf(note, LUTrackData.HeightTextDict2));
            Assert.Equal((float)units, LUTrackData.LengthOf(rest, LUTrackData.HeightTextDict1));
        }
    }

    /// <summary>
    /// A name without a number lies in 48 to 59, and the number counts octaves up or down from
    /// there. So 61 is 48 + 12 + 1, "#c1", and 21 is 48 - 36 + 9, "a-3".
    /// </summary>
    [Theory]
    [InlineData(48, "c")]
    [InlineData(59, "b")]
    [InlineData(61, "#c1")]
    [InlineData(47, "b-1")]
    [InlineData(21, "a-3")]
    [InlineData(108, "c5")]
    public void Note_names_read_back_as_their_keys(int midi, string name)
    {
        Assert.Equal(name, PianoScores.NoteName(midi));
        Assert.Equal(midi, LUTrackData.ConvertStringToNoteId(InstrumentType.Piano, name));
    }

    [Fact]
    public void A_score_keeps_the_lead_rhythm_and_sounds_the_bass_under_it()
    {
        var settings = ContentRepo.Songbook.Songs.First(s => s.InApk);
        var score = Composer.Compose(settings);
        var data = SongLoader.Parse(PianoScores.Json(score));
        Assert.NotNull(data);
        // A tile lasts 0.5 s here whatever the song's tempo, so two steps to a tile make a step
        // 0.25 s and four make it 0.125 s.
        double stepSeconds = 0.5 / score.TileSteps;
        // every key but the rests starts where a lead note starts, on the 0.5 s-per-tile clock
        var leadStarts = score.Notes.Where(n => n.Voice == Voice.Lead).Select(n => Math.Round(n.Step * stepSeconds, 4)).ToHashSet();
        // Both sides are rounded to four decimals because the set lookup needs equal values.
        Assert.All(data.listView.Where(k => k.nodeID != NoteIds.REST), k => Assert.Contains(Math.Round(k.timeAppear, 4), leadStarts));
        // the bass is heard: some key sounds a note below the lead's range
        Assert.Contains(data.dictNote.Values.SelectMany(v => v), n => n.nodeID < 48);
        Assert.NotEmpty(data.dictDuetNote);
    }

    [Fact]
    public void The_committed_scores_are_what_the_songbook_composes()
    {
        var layout = new ContentLayout(ContentRepo.Root);
        foreach (var song in ContentRepo.Songbook.Songs)
        {
            string path = layout.ScorePath(song);
            // A song outside the package must have no score file, so a leftover one fails here.
            if (!song.InApk)
            {
                Assert.False(File.Exists(path), $"{path} belongs to no packaged song");
                continue;
            }
            Assert.True(SaveCipher.Default.TryDecrypt(File.ReadAllBytes(path), out var plain), $"{path} is not enciphered with the default settings");
            Assert.True(PianoScores.Json(Composer.Compose(song)) == System.Text.Encoding.UTF8.GetString(plain), $"{path} differs from the songbook; run make-songs.sh --lists-only");
        }
    }

    [Fact]
    public void A_score_file_is_rewritten_only_when_its_score_changes()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "Songs", "1.bytes");
        var score = Composer.Compose(ContentRepo.Songbook.Songs.First(s => s.InApk));
        Assert.True(PianoScores.Write(path, score));
        var first = File.ReadAllBytes(path);
        // Write returns whether it wrote: the same score again gives false and leaves the bytes
        // alone.
        Assert.False(PianoScores.Write(path, score));
        Assert.Equal(first, File.ReadAllBytes(path));
        Assert.True(SaveCipher.Default.TryDecrypt(first, out var plain));
        Assert.Equal(PianoScores.Json(score), System.Text.Encoding.UTF8.GetString(plain));
    }

    [Fact]
    public void An_existing_list_keeps_its_home_order_and_new_songs_come_last()
    {
        var songs = ContentRepo.Songbook.Songs;
        var fresh = ContentFiles.SongList(songs, server: true);
        var ids = fresh.ListSong.Select(r => r.ID).ToList();
        Assert.True(ids.Count >= 4);
        // Built apart from fresh because it is changed in place below. With ids 1, 2, 3, 4 it ends
        // as 3, 2, 1, and the expected merge is 3, 2, 1, 4.
        var existing = ContentFiles.SongList(songs, server: true);
        existing.ListSong.Reverse();
        existing.ListSong.RemoveAt(0);   // the last songbook song is new to the existing list
        var kept = ContentFiles.KeepOrder(fresh, existing);
        var expected = ids.Take(ids.Count - 1).Reverse().Append(ids[^1]);
        Assert.Equal(expected, kept.ListSong.Select(r => r.ID));
        // With no existing list, the songbook's order stands.
        Assert.Equal(ids, ContentFiles.KeepOrder(ContentFiles.SongList(songs, server: true), null).ListSong.Select(r => r.ID));
    }
}
