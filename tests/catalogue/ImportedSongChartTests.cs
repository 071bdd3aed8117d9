using Kestrova.Lumaret;
using Kestrova.Platform.Beat;

namespace Kestrova.Tests.Catalogue;

/// <summary>The conversion of an imported song's beat analysis into tiles.</summary>
public class ImportedSongChartTests
{
    private const float Frame = 0.01f; // seconds per frame, for readable numbers

    /// <summary>An analysis over 1000 loud frames; <paramref name="beats"/> as frame:length pairs.</summary>
    private static BeatAnalysis Analysis((int Frame, int Length)[] beats, int[] onsets, int[]? quietFrames = null)
    {
        var magnitude = Enumerable.Repeat(20f, 1000).ToArray();
        foreach (var q in quietFrames ?? []) magnitude[q] = 0.5f;
        return new BeatAnalysis
        {
            AverageBpm = 120,
            FrameLength = Frame,
            FrameCount = 1000,
            Magnitude = magnitude,
            BeatFrames = beats.Select(b => b.Frame).ToArray(),
            BeatLengths = beats.Select(b => b.Length).ToArray(),
            Onsets = onsets,
        };
    }

    private static string Describe(List<TileData> tiles) =>
        string.Join(" ", tiles.Select(t =>
            $"{(t.type == TileType.LongNote ? "L" : "N")}{(t.subType == TileType.Dual ? "d" : "")}@{Math.Round(t.startTime / Frame)}+{Math.Round(t.duration / Frame)}"));

    public static TheoryData<string, (int, int)[], int[], int[], string, float> Cases => new()
    {
        // Beats of 0.5 s with at most one onset counted each: plain tiles one beat long.
        { "sparse onsets", [(0, 50), (50, 50), (100, 50)], [500], [], "N@0+50 N@50+50 N@100+50", 0.25f },
        // The onsets counted run to the next beat and take one more past it: two make a 0.5 s beat busy.
        { "one onset inside and one past", [(0, 50), (50, 50), (100, 50)], [10, 500], [], "L@0+100 N@100+50", 0.25f },
        // An onset on the beat's own frame makes the tile a pair tile, never long.
        { "dual on the beat", [(0, 30), (30, 30), (60, 30)], [30], [], "L@0+60 N@60+30", 0.25f },
        { "dual rule", [(0, 30), (30, 30)], [0], [], "Nd@0+30 N@30+30", 0.25f },
        // A short beat (below 0.45 s) holds over the next beat, which then makes no tile of its own.
        { "short beats pair up", [(0, 40), (40, 40), (80, 40), (120, 40)], [], [], "L@0+80 L@80+80", 0.25f },
        // The last beat is never long, even when short.
        { "last beat never long", [(0, 40), (40, 40), (80, 40)], [], [], "L@0+80 N@80+40", 0.25f },
        // A busy beat (more than one onset counted) below 1 s is long; at 1 s it is not.
        { "busy beat", [(0, 60), (60, 60), (120, 100), (220, 100), (320, 60)], [10, 20, 130, 140, 150, 230, 900], [], "L@0+120 N@120+100 N@220+100 N@320+60", 0.25f },
        // A beat quieter than magnitude 1 makes no tile and leaves the onset cursor where it was.
        { "quiet beat skipped", [(0, 50), (50, 50), (100, 50)], [10, 60, 70], [0], "L@50+100", 0.25f },
        // The seconds per tile falls to the shortest beat that makes a tile.
        { "min duration follows the shortest beat", [(0, 50), (50, 20), (70, 50)], [0, 50, 70], [], "Nd@0+50 Nd@50+20 Nd@70+50", 0.2f },
        { "a quiet short beat leaves it", [(0, 50), (50, 20), (70, 50)], [0, 70], [50], "Nd@0+50 Nd@70+50", 0.25f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Conversion_table(string name, (int, int)[] beats, int[] onsets, int[] quiet, string expected, float expectedMin)
    {
        var tiles = ImportedSongChart.Convert(Analysis(beats, onsets, quiet), out var min);
        Assert.True(expected == Describe(tiles), $"{name}: {Describe(tiles)}");
        Assert.Equal(expectedMin, min, 5);
    }

    [Fact]
    public void Beats_that_are_all_quiet_give_no_tile_and_a_quarter_second_per_tile()
    {
        var a = Analysis([(0, 50), (50, 50), (100, 50)], [0, 50], [0, 50, 100]);
        var tiles = ImportedSongChart.Convert(a, out var min);
        Assert.Empty(tiles);
        Assert.Equal(0.25f, min);
    }

    [Fact]
    public void Unsorted_onsets_are_sorted_first()
    {
        var sorted = ImportedSongChart.Convert(Analysis([(0, 30), (30, 30), (60, 30)], [30, 45, 0]), out _);
        var shuffled = ImportedSongChart.Convert(Analysis([(0, 30), (30, 30), (60, 30)], [0, 30, 45]), out _);
        Assert.Equal(Describe(sorted), Describe(shuffled));
    }

    [Fact]
    public void Tiles_start_at_their_beats_and_come_in_time_order()
    {
        var a = BeatTracker.Analyze(Kestrova.Tests.Platform.BeatTrackerTests.Groove(150, 20));
        var tiles = ImportedSongChart.Convert(a, out var min);
        Assert.NotEmpty(tiles);
        Assert.True(min > 0 && min <= 0.25f);
        for (int i = 1; i < tiles.Count; i++) Assert.True(tiles[i].startTime > tiles[i - 1].startTime);
        Assert.All(tiles, t => Assert.Contains((int)Math.Round(t.startTime / a.FrameLength), a.BeatFrames));
        Assert.All(tiles, t => Assert.True(t.duration >= 0.25f, $"{t}"));
    }
}
