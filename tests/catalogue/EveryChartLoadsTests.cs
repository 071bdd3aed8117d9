/*
 * Runs real song content through the level conversion, one test case per song, so that a failure
 * names the chart or song at fault. Charts are listed from two folders and go through
 * SongMusicDataModel and LevelLoader.ConvertEventList; packaged songs are loaded as piano scores
 * and go through ConvertPianoScore. Both paths must yield at least 20 tiles in time order with
 * positive durations.
 */
using Kestrova.Lumaret;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Content;

/// <summary>Every chart the game ships or the content server serves goes through the game's own level loading.</summary>
public class EveryChartLoadsTests
{
    public static TheoryData<string> Charts()
    {
        var data = new TheoryData<string>();
        // Ordinal sorting and paths relative to the root keep case names and order the same on
        // each machine; the test joins the root back on.
        foreach (var dir in new[] { ContentRepo.ResourcesMusic, ContentRepo.ServedMusic })
            foreach (var f in Directory.EnumerateFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
                data.Add(Path.GetRelativePath(ContentRepo.Root, f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Charts))]
    public void The_chart_becomes_an_ordered_playable_tile_list(string chartPath)
    {
        var chart = Kestrova.Lumaret.SongMusicDataModel.Parse(File.ReadAllText(Path.Combine(ContentRepo.Root, chartPath)));
        Assert.NotNull(chart);
        var tiles = LevelLoader.ConvertEventList(chart, out var secondPerTile);
        Assert.True(secondPerTile > 0f, "seconds per tile");
        Assert.True(tiles.Count >= 20, $"only {tiles.Count} tiles");
        // Equal start times are allowed, because the two tiles of a duet begin together.
        for (int i = 1; i < tiles.Count; i++)
            Assert.True(tiles[i].startTime >= tiles[i - 1].startTime, $"tile {i} starts before tile {i - 1}");
        // A NaN duration already fails the comparison with 0, but a NaN start time needs its own
        // check.
        Assert.All(tiles, t => Assert.True(t.duration > 0f && !float.IsNaN(t.startTime)));
    }

    /// <summary>The packaged songs (their audio ships with the game): each also has a piano score.</summary>
    public static TheoryData<int> PackagedSongs()
    {
        var data = new TheoryData<int>();
        foreach (var song in ContentRepo.Songbook.Songs.Where(s => s.InApk)) data.Add(song.ID);
        return data;
    }

    [Theory]
    [MemberData(nameof(PackagedSongs))]
    public void The_piano_score_becomes_an_ordered_tile_list_whose_notes_play(int songId)
    {
        var data = SongLoader.LoadFrom(new SaveStore(ContentRepo.Resources), SongLoader.IdText(songId));
        Assert.NotNull(data);
        var tiles = LevelLoader.ConvertPianoScore(data.listView, data.dictNote, "", out var secondPerTile);
        Assert.InRange(secondPerTile, 0.01f, 0.5f);
        Assert.True(tiles.Count >= 20, $"only {tiles.Count} tiles");
        for (int i = 1; i < tiles.Count; i++)
            Assert.True(tiles[i].startTime >= tiles[i - 1].startTime, $"tile {i} starts before tile {i - 1}");
        Assert.All(tiles, t =>
        {
            Assert.True(t.duration > 0f);
            // One note with a sound path is enough, so a tile may hold unmapped notes but must not
            // be silent.
            Assert.Contains(t.notes, n => SoundManager.NotePath(n.nodeID) != null);
        });
        Assert.Contains(tiles, t => t.subType == TileType.Dual);
        Assert.Contains(tiles, t => t.type == TileType.LongNote);
    }
}
