using System.Globalization;
using Kestrova.Lumaret;

namespace Kestrova.Tests.Catalogue;

/// <summary>The piano-score notation: normalisation, the grammar of a voice and the keys and sounds it makes.</summary>
public class PianoScoreTests
{
    private static SongData Score(float baseBeats, params string[] voices) => Score(baseBeats, null, voices);

    private static SongData Score(float baseBeats, string[]? instruments, params string[] voices)
        => SongLoader.Convert(new LUJsonData { musics = { new LUJsonChapter { baseBeats = baseBeats, scores = voices.ToList(), instruments = instruments } } });

    /// <summary>A key as "id@time+duration".</summary>
    private static string Key(NoteData n) => string.Create(CultureInfo.InvariantCulture, $"{n.nodeID}@{n.timeAppear:0.###}+{n.duration:0.###}");

    private static string Keys(SongData s) => string.Join(" ", s.listView.Select(Key));

    private static string Sounds(SongData s, int key) => string.Join(" ", s.dictNote[s.listView[key]].Select(Key));

    public static TheoryData<string, float, string> Melodies => new()
    {
        // melody, baseBeats, keys ("id@time+duration")
        { "c.e.g:K", 1f, "48@0+1" },                                   // a chord is one key lasting 2 units
        { "c:L,d:M,e:N", 1f, "48@0+0.5 50@0.5+0.25 52@0.75+0.125" },
        { "c:L,d:M,e:N", 0.25f, "48@0+1 50@1+0.5 52@1.5+0.25" },      // baseBeats below 0.5 doubles every length
        { "c:JJ,d:L", 1f, "48@0+4 50@4+0.5" },                         // "JJ" is 8 units, not "J" 4
        { "c:I,d:JKL,e:JK,f:JL,g:JM", 1f, "48@0+4 50@4+3.5 52@7.5+3 53@10.5+2.5 55@13+2.25" },
        { "c:KLM,d:KL,e:KM,f:LM", 1f, "48@0+1.75 50@1.75+1.5 52@3.25+1.25 53@4.5+0.75" },
        { "c:L,TS,d:L", 1f, "48@0+0.5 50@3.5+0.5" },                   // "TS" rests 6 units as "ST" does
        { "c:L,ST,d:L", 1f, "48@0+0.5 50@3.5+0.5" },
        { "c:L,UTS,d:L", 1f, "48@0+0.5 50@4+0.5" },
        { "c:L,SV,d:L,TUV,e:L", 1f, "48@0+0.5 50@2.75+0.5 52@5+0.5" },
        { "c:M;d:L", 1f, "48@0+0.25 50@0.5+0.5" },                     // a segment starts on a whole unit
        { "c1[K],(#d-1[L])", 1f, "60@0+1 39@1+0.5" },                  // brackets: c1[K] is c1:K
        { "x:L,d:L", 1f, "201@0+0.5 50@0.5+0.5" },                     // an unknown name plays nothing, id 201
        { "c:L,3<e:L,g:L>,d:L", 1f, "48@0+0.5 50@1+0.5" },             // a "3" group makes nothing and lasts one unit
        { "c:L,,;;d:L", 1f, "48@0+0.5 50@0.5+0.5" },                    // empty pieces are skipped
        { "c:L,Q,d:L", 1f, "48@0+0.5 50@1+0.5" },                       // a text without letters lasts one unit
        { "c:L,d:,e:L", 1f, "48@0+0.5 52@1+0.5" },                      // a note of length 0 makes nothing, one unit
        { "<e:K,g:K>,d:L", 1f, "50@0.5+0.5" },                          // a voice starting with "<" parses
        { "c:L,6<e:K,g:M>,d:L", 1f, "48@0+0.5 52@0.5+1 50@1.5+0.5" },  // notes struck together: the first note is the key
    };

    [Theory]
    [MemberData(nameof(Melodies))]
    public void A_melody_makes_its_keys(string melody, float baseBeats, string keys)
    {
        Assert.Equal(keys, Keys(Score(baseBeats, melody)));
    }

    [Fact]
    public void The_letter_tables_keep_their_order_and_values()
    {
        Assert.Equal(new[] { "R", "UTS", "ST", "TS", "SU", "US", "SV", "S", "TUV", "UT", "TU", "TV", "T", "UV", "U", "V", "W" }, LUTrackData.keyList1);
        Assert.Equal(new[] { 8f, 7f, 6f, 6f, 5f, 5f, 4.5f, 4f, 3.5f, 3f, 3f, 2.5f, 2f, 1.5f, 1f, 0.5f, 0.25f }, LUTrackData.HeightTextDict1.Select(p => p.Value));
        Assert.Equal(new[] { "I", "JJ", "JKL", "JK", "JL", "JM", "J", "KLM", "KL", "KM", "K", "LM", "L", "M", "N" }, LUTrackData.keyList2);
        Assert.Equal(new[] { 8f, 8f, 7f, 6f, 5f, 4.5f, 4f, 3.5f, 3f, 2.5f, 2f, 1.5f, 1f, 0.5f, 0.25f }, LUTrackData.HeightTextDict2.Select(p => p.Value));
    }

    [Fact]
    public void A_chord_key_plays_itself_and_the_other_pitches()
    {
        var s = Score(1f, "c.e.g:K");
        Assert.Equal("48@0+1 52@0+1 55@0+1", Sounds(s, 0));
        Assert.Same(s.listView[0], s.dictNote[s.listView[0]][0]);
    }

    [Theory]
    [InlineData("5<c1:K,e1:K>", "5=c1:K$e1:K")]
    [InlineData("c1[K]", "c1:K")]
    [InlineData("<c:K,e:K>,d:L", "=c:K$e:K,d:L")]          // "<" at the very start: the group starts there
    [InlineData("c:L,6<c:K,e:K>,5<d:L,f:L>", "c:L,6=c:K$e:K,5=d:L$f:L")]
    [InlineData("c:L>d<e", "c:L>d<e")]                        // a ">" before the "<" stops the rewriting
    public void Normalisation_rewrites_groups(string text, string normalised)
    {
        Assert.Equal(normalised, LUTrackData.Normalize(text));
    }

    [Fact]
    public void Normalisation_stops_after_101_groups()
    {
        string text = string.Join(",", Enumerable.Repeat("5<c:L,e:L>", 103));
        string result = LUTrackData.Normalize(text);
        Assert.Equal(101, result.Split(',').Count(p => p.StartsWith("5=", StringComparison.Ordinal)));
        Assert.Equal(2, result.Count(ch => ch == '<'));
        // The voice still converts: the 101 duets make their keys, the rest is read as it stands.
        var s = Score(1f, text);
        Assert.Equal(101, s.dictDuetNote.Count);
    }

    [Fact]
    public void Other_voices_attach_to_the_key_at_or_before_their_time()
    {
        var s = Score(1f, "c:J,U,d:L", "c-1:L,d-1:L,V,e-1:L");
        // c lasts 4 units; the second voice's notes at 0, 1 and 2.5 units go to it; nothing reaches the rest key
        Assert.Equal("48@0+2 50@2.5+0.5", Keys(s));
        Assert.Equal("48@0+2 36@0+0.5 38@0.5+0.5 40@1.25+0.5", Sounds(s, 0));
        Assert.Equal("50@2.5+0.5", Sounds(s, 1));
    }

    [Fact]
    public void A_melody_rest_key_keeps_the_bass_under_it()
    {
        var s = Score(1f, "c:L,T,d:L", "U,a-2:L");
        // the rest at 1 unit is a key of its own (id 200) and the bass note at 1 unit sounds on it
        Assert.Equal("48@0+0.5 200@0.5+1 50@1.5+0.5", Keys(s));
        Assert.Equal("33@0.5+0.5", Sounds(s, 1));
    }

    [Fact]
    public void A_voice_with_more_segments_than_the_melody_goes_on_from_its_own_position()
    {
        var s = Score(1f, "c:J", "c-1:L;d-1:L;e-1:L");
        Assert.Equal("48@0+2", Keys(s));
        Assert.Equal("48@0+2 36@0+0.5 38@0.5+0.5 40@1+0.5", Sounds(s, 0));
    }

    [Fact]
    public void Voices_start_each_segment_where_the_melody_started_it()
    {
        var s = Score(1f, "c:M;d:L", "e-1:N;f-1:N");
        // melody segment 1 starts at ceil(0.5) = 1 unit; the second voice's segment 1 starts there too
        Assert.Equal("48@0+0.25 40@0+0.125", Sounds(s, 0));
        Assert.Equal("50@0.5+0.5 41@0.5+0.125", Sounds(s, 1));
    }

    [Fact]
    public void Keys_without_sounds_are_dropped_unless_they_end_a_segment()
    {
        // the two inner rests have no sounds and go; the first and last items of the segment stay
        Assert.Equal("48@0+0.5 50@1.5+0.5", Keys(Score(1f, "c:L,U,U,d:L")));
        Assert.Equal("200@0+0.5 48@0.5+0.5 200@1+0.5", Keys(Score(1f, "U,c:L,U")));
    }

    [Fact]
    public void Chapters_follow_each_other_from_the_rounded_up_melody_end()
    {
        var data = new LUJsonData
        {
            musics =
            {
                new LUJsonChapter { baseBeats = 1f, scores = { "c:M" } },
                new LUJsonChapter { baseBeats = 0.25f, scores = { "d:L", "e-1:L" } },
            },
        };
        var s = SongLoader.Convert(data);
        Assert.Equal("48@0+0.25 50@0.5+1", Keys(s));
        Assert.Equal("50@0.5+1 40@0.5+1", Sounds(s, 1));
    }

    [Fact]
    public void Instruments_select_the_note_ids_of_each_voice()
    {
        var s = Score(1f, new[] { "Piano", "BASS" }, "e:J", "e-1:L,e:L");
        Assert.Equal("52@0+2 1040@0+0.5 1052@0.5+0.5", Sounds(s, 0));
        var bass2 = Score(1f, new[] { "piano", "bass2", "harp" }, "e:J", "b-2:L", "c:L");
        Assert.Equal("52@0+2 2035@0+0.5 48@0+0.5", Sounds(bass2, 0));
    }

    [Fact]
    public void A_duet_makes_two_keys_and_alternates_their_voices()
    {
        var s = Score(1f, "5<c:M,e:K>,g:L");
        Assert.Equal("202@0+0.5 202@0+1 55@1+0.5", Keys(s));
        Assert.All(s.listView.Take(2), k => Assert.Equal(1, k.duetNode));
        // voice 0 lasts one unit (its length is below 0.51); voice 1 sounds half its length later
        Assert.Equal("48@0+0.5 52@1+1", Sounds(s, 0));
        Assert.Same(s.listView[1], Assert.Single(s.dictNote[s.listView[1]]));
        var duet = s.dictDuetNote[0];
        Assert.Same(s.dictNote[s.listView[0]], duet.GetSuiableSoundPlay());
        Assert.Same(s.dictNote[s.listView[1]], duet.GetSuiableSoundPlay());
        Assert.Same(s.dictNote[s.listView[0]], duet.GetSuiableSoundPlay());
    }

    [Fact]
    public void A_duet_in_another_voice_makes_nothing_and_lasts_one_unit()
    {
        var s = Score(1f, "c:J", "5<e:L,g:L>,a-1:L");
        Assert.Equal("48@0+2 45@0.5+0.5", Sounds(s, 0));
        Assert.Empty(s.dictDuetNote);
    }

    public static TheoryData<string, string> Ornaments => new()
    {
        // trill c^d lasting L (1 unit): c d c d and a rest step, five steps of 0.1 s
        { "c^d:L", "48@0+0.1 50@0.1+0.1 48@0.2+0.1 50@0.3+0.1" },
        { "c&d:L", "48@0+0.1 50@0.1+0.1 48@0.2+0.1 50@0.3+0.1" },
        // run c~d~e lasting K (2 units): three steps and a rest step
        { "c~d~e:K", "48@0+0.25 50@0.25+0.25 52@0.5+0.25" },
        { "c%e:L", "48@0+0.167 52@0.167+0.167" },
        // a run filled with rests up to 4 steps
        { "c@e:J", "48@0+0.5 52@0.5+0.5" },
    };

    [Theory]
    [MemberData(nameof(Ornaments))]
    public void Ornaments_spread_their_steps_over_their_length(string melody, string sounds)
    {
        var s = Score(1f, melody);
        Assert.Equal(48, s.listView[0].nodeID);
        Assert.Equal(sounds, Sounds(s, 0));
    }

    [Fact]
    public void Ornament_steps_carry_their_index_by_the_480_rule()
    {
        var s = Score(1f, "c:L,c^d:L");
        // the trill starts at unit 1: step g of 5 has index (1 x g / 5 x 480 + 1)
        Assert.Equal(new[] { 1, 97, 193, 289 }, s.dictNote[s.listView[1]].Select(n => n.indexId));
    }

    [Theory]
    [InlineData(InstrumentType.Drum, "f", 3065)]
    [InlineData(InstrumentType.Drum, "g", 3067)]
    [InlineData(InstrumentType.Piano, "f", 53)]
    [InlineData(InstrumentType.Piano, "#c1", 61)]
    [InlineData(InstrumentType.Piano, "#e", 201)]
    public void Note_names_give_their_ids(InstrumentType instrument, string name, int id)
    {
        Assert.Equal(id, LUTrackData.ConvertStringToNoteId(instrument, name));
    }

    [Fact]
    public void Text_that_is_not_a_score_gives_no_song_data()
    {
        Assert.Null(SongLoader.Parse("not json"));
        Assert.Null(SongLoader.Parse(""));
        var empty = SongLoader.Parse("{\"musics\": [{\"baseBeats\": 1, \"scores\": []}, null]}");
        Assert.NotNull(empty);
        Assert.Empty(empty.listView);
    }

    [Theory]
    [InlineData("200080", "Songs/200080.bytes")]
    [InlineData("../200080", null)]
    [InlineData("12a", null)]
    [InlineData("", null)]
    public void Only_song_ids_name_a_chart(string id, string? key)
    {
        Assert.Equal(key, SongLoader.ChartKey(id));
    }
}
