/*
 * Checks how note names become numeric ids for each instrument, and that the piano's table of
 * names agrees with that conversion. A valid name is an optional #, a lower-case letter from a to
 * g and an optional octave number; anything malformed or outside the instrument's range gives 201.
 * The last test covers a duet note that switches between its two sound lists.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Catalogue;

public class NoteNameTests
{
    /// <summary>
    /// Plain c is 48 and an octave adds 12: c1 is 60, and a-3 is 48 + 9 - 36 = 21. Bass adds 1000,
    /// Bass2 2000 and Drum 3000, so bass e-1 is 1000 + 40. Drum f and g break the pattern: 53 and
    /// 55 come out as 3065 and 3067, while f1 is refused.
    /// </summary>
    [Theory]
    [InlineData(InstrumentType.Piano, "c", 48)]
    [InlineData(InstrumentType.Piano, "#c", 49)]
    [InlineData(InstrumentType.Piano, "f", 53)]
    [InlineData(InstrumentType.Piano, "b", 59)]
    [InlineData(InstrumentType.Piano, "c1", 60)]
    [InlineData(InstrumentType.Piano, "a-3", 21)]
    [InlineData(InstrumentType.Piano, "c-3", 12)]
    [InlineData(InstrumentType.Piano, "c5", 108)]
    [InlineData(InstrumentType.Piano, "#c5", 201)]
    [InlineData(InstrumentType.Piano, "b-4", 201)]
    [InlineData(InstrumentType.Guitar, "#g2", 80)]
    [InlineData(InstrumentType.Bass, "e-1", 1040)]
    [InlineData(InstrumentType.Bass, "#d2", 1075)]
    [InlineData(InstrumentType.Bass, "#d-1", 201)]
    [InlineData(InstrumentType.Bass, "e2", 201)]
    [InlineData(InstrumentType.Bass2, "b-2", 2035)]
    [InlineData(InstrumentType.Bass2, "a-2", 201)]
    [InlineData(InstrumentType.Bass2, "c", 2048)]
    [InlineData(InstrumentType.Drum, "f", 3065)]
    [InlineData(InstrumentType.Drum, "g", 3067)]
    [InlineData(InstrumentType.Drum, "e-2", 3028)]
    [InlineData(InstrumentType.Drum, "#c-1", 3037)]
    [InlineData(InstrumentType.Drum, "#a1", 3070)]
    [InlineData(InstrumentType.Drum, "a", 3057)]
    [InlineData(InstrumentType.Drum, "c", 201)]
    [InlineData(InstrumentType.Drum, "f1", 201)]
    [InlineData(InstrumentType.Piano, "#e", 201)]
    [InlineData(InstrumentType.Piano, "#b1", 201)]
    [InlineData(InstrumentType.Piano, "h", 201)]
    [InlineData(InstrumentType.Piano, "C", 201)]
    [InlineData(InstrumentType.Piano, "c0", 201)]
    [InlineData(InstrumentType.Piano, "c01", 201)]
    [InlineData(InstrumentType.Piano, "c-", 201)]
    [InlineData(InstrumentType.Piano, "c1x", 201)]
    [InlineData(InstrumentType.Piano, "#", 201)]
    [InlineData(InstrumentType.Piano, "", 201)]
    [InlineData(InstrumentType.Piano, null, 201)]
    public void Note_names_map_to_ids(InstrumentType instrument, string? name, int id)
        => Assert.Equal(id, LUTrackData.ConvertStringToNoteId(instrument, name));

    [Fact]
    public void The_piano_table_holds_the_88_keys_grouped_by_name()
    {
        var names = PianoNotesName.ListName;
        Assert.Equal(88, names.Count);
        Assert.Equal(88, names.Distinct().Count());
        var ids = names.Select(n => LUTrackData.ConvertStringToNoteId(InstrumentType.Piano, n)).ToList();
        // The table is ordered by name, so the ids are sorted first. Equality with 21 to 108
        // proves that each key has exactly one name, with no gaps.
        Assert.Equal(Enumerable.Range(21, 88), ids.OrderBy(i => i));
        Assert.Equal(new[] { "#a-1", "#a-2", "#a-3", "#a", "#a1", "#a2", "#a3", "#a4" }, names.Take(8));
        Assert.Equal("g4", names[^1]);
        Assert.Contains("a-3", names);
        Assert.Contains("c5", names);
        Assert.Equal("c1", PianoNotesName.NameOf(60));
        // The sound bank names its piano keys by the same table.
        Assert.Equal(Kestrova.Platform.Audio.PianoNoteNames.All, names);
        Assert.Null(PianoNotesName.NameOf(20));
    }

    [Fact]
    public void Duet_keys_alternate_their_sound_lists()
    {
        var duet = new LUDuetNote { note1 = new() { new NoteData(0, 60, 0.5f) }, note2 = new() { new NoteData(0, 64, 0.5f) } };
        Assert.Same(duet.note1, duet.GetSuiableSoundPlay());
        Assert.Same(duet.note2, duet.GetSuiableSoundPlay());
        // Each call changes which list comes next, and the third call returns to the first list.
        // Same compares references, so the notes inside do not matter.
        Assert.Same(duet.note1, duet.GetSuiableSoundPlay());
    }
}
