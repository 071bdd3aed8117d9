/*
 * Composes and renders short test songs and checks the rules a playable song must keep: repeatable
 * output, a loop of whole bars, tiles that match the lead notes and a limited tap rate. Short
 * supplies valid settings, which tests vary through its parameters or a with expression.
 * Composer.Compose gives the score alone, while SongRenderer.Render also yields samples, WAV
 * bytes, a preview and chart JSON. Other tests cover refused settings, songbook loading and the
 * WAV header.
 */
using Kestrova.Tools.SongMaker;

namespace Kestrova.Tests.Content;

public class SongMakerTests
{
    /// <summary>
    /// These defaults must stay valid: the rows of BadSettings start from them, and a bad default
    /// would get those rows refused for the wrong reason.
    /// </summary>
    private static SongSettings Short(Style style = Style.Pop, LeadSound lead = LeadSound.Piano, int bpm = 120, int bars = 8, ulong seed = 7) => new()
    {
        ID = 900001,
        Name = "Test Tune",
        Author = "Test Author",
        Stem = "test_tune",
        Seed = seed,
        Bpm = bpm,
        Key = 2,
        Bars = bars,
        Style = style,
        Lead = lead,
        List = SongListKind.Home,
    };

    [Fact]
    public void SameSeedGivesIdenticalChartAndWav()
    {
        var a = SongRenderer.Render(Short());
        var b = SongRenderer.Render(Short());
        Assert.Equal(a.ChartJson, b.ChartJson);
        Assert.Equal(a.Wav, b.Wav);
        Assert.Equal(a.Preview, b.Preview);
    }

    [Fact]
    public void AnotherSeedGivesAnotherSong()
    {
        var a = SongRenderer.Render(Short(seed: 7));
        var b = SongRenderer.Render(Short(seed: 8));
        Assert.NotEqual(a.Wav, b.Wav);
    }

    /// <summary>
    /// The tempos reach both ends of the accepted range, 80 and 170; BadSettings shows 79 and 171
    /// being refused.
    /// </summary>
    public static IEnumerable<object[]> Arrangements() =>
    [
        [Style.Pop, LeadSound.Piano, 112],
        [Style.Edm, LeadSound.Pluck, 128],
        [Style.Jazz, LeadSound.EPiano, 90],
        [Style.Winter, LeadSound.Bell, 80],
        [Style.WinterMarch, LeadSound.Bell, 170],
        [Style.Latin, LeadSound.Pluck, 100],
        [Style.Classical, LeadSound.Piano, 84],
    ];

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void LoopIsWholeBarsAndJoinsWithoutAClick(Style style, LeadSound lead, int bpm)
    {
        var song = SongRenderer.Render(Short(style, lead, bpm));
        // Eight bars of four beats: at 128 BPM that is 32 * 60 / 128 = 15 s, times the sample
        // rate. A tempo that gives a fraction of a sample is rounded to the nearest whole one.
        int expected = (int)Math.Round(8 * 4 * 60.0 / bpm * song.SampleRate);
        Assert.Equal(expected, song.Samples.Length);

        // The step across the loop point is no bigger than the steps inside the audio.
        var s = song.Samples;
        double seam = Math.Abs(s[0] - s[^1]);
        var steps = new double[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        // Once sorted, the entry at 99% of the length is a step that only about one in a hundred
        // exceeds. The seam is held to that, not to the largest step, which a single sharp attack
        // could raise.
        Array.Sort(steps);
        Assert.True(seam <= steps[(int)(steps.Length * 0.99)] + 1e-6, $"jump of {seam:0.0000} at the loop point");
        Assert.True(s.Max(Math.Abs) <= 1.0f);
    }

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void EveryTileStartsOnALeadNote(Style style, LeadSound lead, int bpm)
    {
        var score = Composer.Compose(Short(style, lead, bpm, bars: 12));
        var leadSteps = score.Notes.Where(n => n.Voice == Voice.Lead).ToLookup(n => n.Step);
        foreach (var e in score.Chart)
        {
            Assert.True(leadSteps.Contains(e.StartStep), $"tile at step {e.StartStep} has no note");
            if (e.IsBig)
            {
                // The end step is exclusive, so a note that falls on it is not counted for this
                // tile.
                int notes = score.Notes.Count(n => n.Voice == Voice.Lead && n.Step >= e.StartStep && n.Step < e.EndStep);
                Assert.Equal(e.NoteCount, notes);
            }
            if (e.IsDuet)
                Assert.Contains(score.Notes, n => n.Voice == Voice.Harmony && n.Step == e.StartStep);
        }
        // And every lead note belongs to a tile.
        var covered = score.Chart.SelectMany(e => Enumerable.Range(e.StartStep, e.EndStep - e.StartStep)).ToHashSet();
        // The reverse check: covered is built from the same half-open ranges, so a lead note in a
        // gap between tiles fails.
        Assert.All(score.Notes.Where(n => n.Voice == Voice.Lead), n => Assert.Contains(n.Step, covered));
    }

    /// <summary>
    /// The tile length doubles between 100 and 101 BPM. The asserted range fits four steps to a
    /// beat: two steps at 100 BPM last 0.3 s, while four at 101 last about 0.594 s. The tiny slack
    /// below 0.3 absorbs floating-point error at that edge.
    /// </summary>
    [Theory]
    [InlineData(80, 2)]
    [InlineData(100, 2)]
    [InlineData(101, 4)]
    [InlineData(170, 4)]
    public void TileLengthKeepsTheTapRatePlayable(int bpm, int tileSteps)
    {
        var score = Composer.Compose(Short(bpm: bpm, bars: 4));
        Assert.Equal(tileSteps, score.TileSteps);
        Assert.InRange(score.SecondsPerTile, 0.3 - 1e-9, 0.6);
    }

    [Fact]
    public void ChartJsonParsesIntoTheChartShape()
    {
        var song = SongRenderer.Render(Short());
        // The random name keeps test runs that overlap from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"chart-{Guid.NewGuid():N}.json");
        try
        {
            File.WriteAllText(path, song.ChartJson);
            var chart = ContentJson.Read<SongMusicDataModel>(path);
            Assert.Equal("Test Tune", chart.SongName);
            // The chart holds the duration as a float, so the double is narrowed before the exact
            // comparison.
            Assert.Equal((float)song.Score.SecondsPerTile, chart.DurationNote);
            Assert.Equal(song.Score.Chart.Count, chart.eventList.Count);
            Assert.Contains(chart.eventList, e => e.EndTime - e.StartTime > 1.3 * chart.DurationNote); // held notes
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static IEnumerable<object[]> BadSettings() =>
    [
        [Short(bpm: 79)],
        [Short(bpm: 171)],
        [Short(bars: 6)],
        [Short() with { Stem = "../escape" }],
        [Short() with { Stem = "My Song" }],
        [Short() with { Stem = "old_wma_song" }],
        [Short() with { Key = 12 }],
        [Short() with { Name = "" }],
        [Short() with { List = SongListKind.Level, Price = new PriceSetting(1, 1) }],
        [Short() with { Price = new PriceSetting(1, 4) }],
    ];

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadSettingsAreRefusedWithAReason(SongSettings settings)
    {
        var e = Assert.Throws<ArgumentException>(() => Composer.Compose(settings));
        // The message has to carry the song's ID, so that a refusal can be traced to its songbook
        // entry.
        Assert.Contains("900001", e.Message);
    }

    [Fact]
    public void BrokenSongbookFileGivesAClearError()
    {
        string path = Path.Combine(Path.GetTempPath(), $"songbook-{Guid.NewGuid():N}.json");
        try
        {
            File.WriteAllText(path, """[{"ID": 1, "Name": "A", "Author": "B", "Stem": "a", "Bpm": 300, "Bars": 16}]""");
            var e = Assert.Throws<InvalidDataException>(() => Songbook.Load(path));
            Assert.Contains("300", e.Message);
            File.WriteAllText(path, "[{");
            // ThrowsAny also accepts subclasses of JsonException, whereas Throws demands the exact
            // type.
            Assert.ThrowsAny<System.Text.Json.JsonException>(() => Songbook.Load(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void WavHeaderDescribesMono16BitAudio()
    {
        // Four samples of two bytes follow a 44-byte header. Offset 22 holds the channel count and
        // offset 24 the sample rate. The fourth sample starts 6 bytes into the data, where full
        // scale 1.0 becomes 32767.
        var wav = Wav.Encode([0f, 0.5f, -0.5f, 1f], 22050);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(32767, BitConverter.ToInt16(wav, 44 + 6));
    }
}
