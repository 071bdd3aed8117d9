/*
 * Reads packaged song charts from disk, turns them into tiles with LevelLoader and lets PlayBot
 * play them on a PlaySceneFixture. Both tests go in the same order: load the tiles, tap the start,
 * step one frame so that play begins, then step until the static NumTileConsumed reaches its
 * target. A cap on the frames ends the loop if play gets stuck, and the count checked afterwards
 * then fails.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Gameplay;

/// <summary>The bot plays packaged songs through the headless host: every tile tapped in time, no miss.</summary>
public class BotPlayTests
{
    private static string MusicFolder()
    {
        // Climbs from the test binary's folder towards the drive root, so the depth of the build
        // output doesn't matter; the nearest ancestor holding the folder wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game", "resources", "Music");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("game/resources/Music not found");
    }

    /// <summary>The tiles of a packaged song's event-list chart, as the level loader makes them.</summary>
    internal static List<TileData> PackagedTiles(string stem, out float secondPerTile)
    {
        var chart = SongMusicDataModel.Parse(File.ReadAllText(Path.Combine(MusicFolder(), stem + ".json")));
        Assert.NotNull(chart);
        return LevelLoader.ConvertEventList(chart, out secondPerTile);
    }

    [Theory]
    [InlineData("paper_lantern_parade")]      // the first song, 200080
    [InlineData("neon_orchard")]
    [InlineData("tidewater_morning")]
    public void The_bot_plays_three_passes_of_a_packaged_song_without_a_miss(string stem)
    {
        var tiles = PackagedTiles(stem, out float spt);
        // Big tiles don't add to NumTileConsumed, so a pass is counted without them.
        int perPass = tiles.Count(t => t.type != TileType.Big);
        using var f = new PlaySceneFixture(new RemoteConfigDataModel { IngameHeartNumber = 3 }, audioSong: true);
        f.Load(tiles, spt);
        var bot = new PlayBot(f.Host, f.Game);
        bot.TapStart();
        bot.Step();
        Assert.Equal(LumaretGamePlay.GameStage.Playing, f.Game.CurrentGameStage);

        int frames = 0;
        while (LumaretGamePlay.NumTileConsumed < 3 * perPass && frames < 60 * 600)
        {
            bot.Step();
            frames++;
            // Checked in each frame, so a miss fails at the moment it happens and not after three
            // passes.
            Assert.Equal(3, f.Game.CurrentHeart);
        }
        // Also fails if the loop ended at its cap of 36,000 frames.
        Assert.Equal(3 * perPass, LumaretGamePlay.NumTileConsumed);
        Assert.Equal(LumaretGamePlay.GameStage.Playing, f.Game.CurrentGameStage);
        Assert.Equal(0, f.GameOverPosts);
        // most taps land low on the screen, so most earn 3 points
        Assert.True(f.Score >= 2 * LumaretGamePlay.NumTileConsumed, $"score {f.Score}");
        // the audio started again at the first tile of every pass
        Assert.Equal(3, f.Audio.Calls.Count(c => c.StartsWith("play ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_bot_also_plays_a_song_with_a_wider_window_and_at_a_higher_speed()
    {
        var tiles = PackagedTiles("paper_lantern_parade", out float spt);
        int perPass = tiles.Count(t => t.type != TileType.Big);
        using var f = new PlaySceneFixture(audioSong: true, width: 1080, height: 2340);
        // Speed is set by hand here, and a single pass is enough.
        f.Load(tiles, spt, speed: 24f);
        var bot = new PlayBot(f.Host, f.Game);
        bot.TapStart();
        bot.Step();
        int frames = 0;
        while (LumaretGamePlay.NumTileConsumed < perPass && frames < 60 * 300)
        {
            bot.Step();
            frames++;
        }
        Assert.Equal(3, f.Game.CurrentHeart);
        Assert.Equal(perPass, LumaretGamePlay.NumTileConsumed);
    }
}
