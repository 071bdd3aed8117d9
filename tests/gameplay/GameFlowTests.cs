/*
 * Plays short hand-made charts on a PlaySceneFixture without a bot, so tiles are missed, tapped or
 * left to the listening mode as each test needs. A test creates the fixture with its remote
 * settings, loads a chart, and then either starts play and steps the host until a condition holds,
 * or calls the game's methods directly. Results are read from the game's stage and hearts and from
 * the audio calls, sounds, achievements and posts the fixture records. The tutorial flags and the
 * Fakes hooks are static, and the tests set them after creating the fixture.
 */
using System.Numerics;
using Kestrova.Lumaret;
using static Kestrova.Tests.Gameplay.PlaySceneFixture;

namespace Kestrova.Tests.Gameplay;

/// <summary>Misses and hearts, listening, the wrong tap, the scroll-back, continues and pauses, played headless.</summary>
public class GameFlowTests
{
    private static bool Over(PlaySceneFixture f) => f.Game.CurrentGameStage == LumaretGamePlay.GameStage.GameOver;

    [Fact]
    public void Three_misses_with_three_hearts_end_the_game_and_the_last_tile_stays_unpressed()
    {
        using var f = new PlaySceneFixture(new RemoteConfigDataModel { IngameHeartNumber = 3 });
        f.Load(Normals(6));
        Assert.Equal(3, f.Game.CurrentHeart);
        // Copied before play, because the live list changes as tiles are recycled while these
        // indexes must keep pointing at the same tiles.
        var tiles = f.Game.m_listNoteActive.ToArray();
        f.Start();

        // Nobody taps in this test, so each tile that gets past the player costs one heart.
        f.StepUntil(() => f.Game.CurrentHeart == 2);
        Assert.True(tiles[0].GetFinish());                  // pressed automatically, no points
        Assert.Equal(1, LumaretGamePlay.NumTileConsumed);
        Assert.Equal(LumaretGamePlay.GameStage.Playing, f.Game.CurrentGameStage);
        f.StepUntil(() => f.Game.CurrentHeart == 1);
        Assert.Equal(LumaretGamePlay.GameStage.Playing, f.Game.CurrentGameStage);

        f.StepUntil(() => f.Game.CurrentHeart == 0);
        var third = tiles[2];
        Assert.Equal(LumaretGamePlay.GameStage.GameOver, f.Game.CurrentGameStage);
        Assert.False(third.GetFinish());
        Assert.Equal(0, f.GameOverPosts);                    // the tile blinks first
        f.Host.StepSeconds(0.85f);
        Assert.Equal(1, f.GameOverPosts);
        Assert.True(LumaretGamePlay.IsEndGame);
        // Three tiles were missed but two are counted: the last one was never pressed, so it can
        // still be played after a continue.
        Assert.Equal(2, LumaretGamePlay.NumTileConsumed);
        Assert.Equal(0, f.Score);
        Assert.Contains("pause", f.Audio.Calls);
        // The whole list is compared: three misses leave a single missTile entry, and likewise a
        // single error sound below.
        Assert.Equal(new[] { "playSong 1", "missTile 1" }, f.Achievements);
        Assert.Equal(new[] { SoundManager.ERROR_PIANO }, f.Sounds);
        // the scroll-back put the missed tile back on the screen, half a tile above the bottom
        Assert.Equal(Bottom + 2.4f, third.GetBottomPosition(), 3);
        Assert.True(third.view!.activeSelf);
    }

    [Fact]
    public void A_listening_pass_loses_no_heart_and_scores_nothing()
    {
        using var f = new PlaySceneFixture();
        // Mixes normal, long, big and dual tiles without gaps: the long one runs from 0.5 to 2,
        // the big one from 2.5 to 4.5, and the two duals share the start time 5.
        var chart = new List<TileData> { Normal(0), Long(0.5f, 1.5f), Normal(2f), Big(2.5f, 2f, 3), Normal(4.5f), Dual(5f), Dual(5f), Normal(5.5f) };
        f.Load(chart);
        // Has to be set before StartGame, which keeps a Listening stage instead of changing it to
        // Playing.
        f.Game.CurrentGameStage = LumaretGamePlay.GameStage.Listening;
        f.Game.StartGame(-1f);
        Assert.Equal(LumaretGamePlay.GameStage.Listening, f.Game.CurrentGameStage);

        // a whole pass and into the next: 7 tiles of the chart are normal or long
        f.StepUntil(() => LumaretGamePlay.NumTileConsumed >= 8, 60f);
        Assert.Equal(3, f.Game.CurrentHeart);
        Assert.Equal(0, f.Score);
        Assert.Empty(f.ScorePosts);
        Assert.Equal(LumaretGamePlay.GameStage.Listening, f.Game.CurrentGameStage);
        Assert.Contains("play 0", f.Audio.Calls);
    }

    [Fact]
    public void Listening_fills_a_long_tile_by_itself_to_completion()
    {
        using var f = new PlaySceneFixture();
        f.Load(new List<TileData> { Long(0, 1.5f), Normal(1.5f), Normal(2f) });
        f.Game.CurrentGameStage = LumaretGamePlay.GameStage.Listening;
        f.Game.StartGame(-1f);
        var tile = (NoteMulti)f.Tile(0);
        f.StepUntil(() => tile.IsMoveComplete, 30f);
        Assert.Equal(0, f.Score);
        // No touch is tied to the tile although it is complete, so the fill came from the
        // listening mode and not from a finger.
        Assert.False(f.Game.dicTouch.ContainsValue(tile));
    }

    [Fact]
    public void A_wrong_tap_with_the_older_interface_ends_the_game_after_the_blink_and_scrolls_back()
    {
        using var f = new PlaySceneFixture(new RemoteConfigDataModel { IngameUIVer2 = false, IngameHeartNumber = 3 });
        f.Load(Normals(6));
        // The older interface gives one heart whatever IngameHeartNumber says, here 3, so a single
        // wrong tap is enough to end the game.
        Assert.Equal(1, f.Game.CurrentHeart);
        f.Start();
        var first = f.Tile(0);
        // Waits until the tile's lower edge is at most one unit above the screen bottom, so that
        // the tap beside it lands on the visible field.
        f.StepUntil(() => first.GetBottomPosition() <= Bottom + 1f);

        // beside the next tile, at the height of its lower edge
        float x = first.indexColumn == 0 ? 4.05f : -4.05f;
        f.Tap(new Vector3(x, first.GetBottomPosition(), 0f));
        Assert.Equal(LumaretGamePlay.GameStage.GameOver, f.Game.CurrentGameStage);
        Assert.True(f.Game.wrongTapMarker!.gameObject.activeSelf);
        Assert.Contains("pause", f.Audio.Calls);
        Assert.Equal(new[] { "playSong 1", "missTile 1" }, f.Achievements);
        Assert.Equal(new[] { SoundManager.ERROR_PIANO }, f.Sounds);

        // Nothing may be posted 0.79 s after the tap, and exactly one post must have come by 0.79
        // + 0.65 = 1.44 s, when the blink and the scroll-back are over.
        f.Host.StepSeconds(0.79f);
        Assert.Equal(0, f.GameOverPosts);
        f.Host.StepSeconds(0.65f);
        Assert.Equal(1, f.GameOverPosts);
        Assert.False(f.Game.wrongTapMarker.gameObject.activeSelf);
        Assert.Equal(Bottom + 2.4f, first.GetBottomPosition(), 3);
        // The tile was not used up by the wrong tap, so play can go on from it after a continue.
        Assert.True(first.IsClickable());
    }

    [Fact]
    public void A_tap_above_the_next_tile_is_not_a_wrong_tap()
    {
        using var f = new PlaySceneFixture(new RemoteConfigDataModel { IngameUIVer2 = false });
        f.Load(Normals(6));
        f.Start();
        var first = f.Tile(0);
        f.StepUntil(() => first.GetBottomPosition() <= Bottom + 1f);
        // Picks the side away from the tile: column 0 gives 4.05, any other column -4.05, so the
        // tap can't hit the tile itself.
        float x = first.indexColumn == 0 ? 4.05f : -4.05f;
        // The tap is 0.3 above the tile's top edge. A tap in the same lane at the height of the
        // lower edge ends the game, so the height alone decides.
        f.Tap(new Vector3(x, first.GetTopPosition() + 0.3f, 0f));
        Assert.Equal(LumaretGamePlay.GameStage.Playing, f.Game.CurrentGameStage);
    }

    [Fact]
    public void The_newer_interface_ignores_taps_beside_the_next_tile()
    {
        // The default settings have the newer interface and three hearts, unlike the two tests
        // before this one, which turn IngameUIVer2 off.
        using var f = new PlaySceneFixture();
        f.Load(Normals(6));
        f.Start();
        var first = f.Tile(0);
        f.StepUntil(() => first.GetBottomPosition() <= Bottom + 1f);
        // Half a unit above the lower edge is within the tile's height, where the older interface
        // would count a wrong tap.
        f.Tap(new Vector3(first.indexColumn == 0 ? 4.05f : -4.05f, first.GetBottomPosition() + 0.5f, 0f));
        Assert.Equal(LumaretGamePlay.GameStage.Playing, f.Game.CurrentGameStage);
        Assert.Equal(3, f.Game.CurrentHeart);
    }

    [Fact]
    public void A_continue_brings_a_heart_back_and_a_tap_on_empty_space_resumes_the_audio_at_the_missed_tile()
    {
        using var f = new PlaySceneFixture(new RemoteConfigDataModel { IngameHeartNumber = 1 });
        f.Load(Normals(6));
        f.Start();
        // Waits for the post and not just for the GameOver stage, which comes earlier, so the
        // scroll-back is done before the game is continued.
        f.StepUntil(() => f.GameOverPosts == 1);
        var missed = f.Tile(0);
        Assert.True(f.Game.CanContinue());

        f.Game.ContinueGame();
        Assert.Equal(LumaretGamePlay.GameStage.Continue, f.Game.CurrentGameStage);
        Assert.Equal(1, f.Game.CurrentHeart);
        Assert.Equal(2, f.Game.NumContinue);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(Bottom + 2.4f, missed.GetBottomPosition(), 3);    // nothing moves until the tap

        // Drops the calls made up to the game over, so that the single call checked below is the
        // one the tap caused.
        f.Audio.Calls.Clear();
        // in the missed tile's lane just below it: nothing there
        f.Tap(new Vector3(missed.transform.position.X, missed.GetBottomPosition() - 1f, 0f));
        Assert.Equal(LumaretGamePlay.GameStage.Playing, f.Game.CurrentGameStage);
        // The number is the place in the song where the audio goes on; the missed tile is the
        // first of the chart, so it is 0.
        Assert.Equal("resume 0", Assert.Single(f.Audio.Calls));
        f.Host.StepSeconds(0.2f);
        Assert.True(missed.GetBottomPosition() < Bottom + 2.4f);
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(5, 6, false)]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    public void Continues_are_offered_up_to_the_configured_number(int maxContinue, int numContinue, bool offered)
    {
        using var f = new PlaySceneFixture(new RemoteConfigDataModel { VIPMaxContinue = maxContinue });
        f.Load(Normals(3));
        // Set directly instead of playing through that many game overs. The number starts at 1 and
        // a continue is offered while it is not above the limit: 5 of 5 is offered, 6 of 5 is not.
        f.Game.NumContinue = numContinue;
        Assert.Equal(offered, f.Game.CanContinue());
    }

    [Fact]
    public void The_first_game_refuses_its_first_continue_once()
    {
        using var f = new PlaySceneFixture();
        f.Load(Normals(3));
        LumaretGamePlay.IsNotShowAdsFirstTime = true;
        // The order matters: this call refuses and also clears the flag, so the same question
        // asked again gets a yes. An extra call to CanContinue before this one would use up the
        // refusal.
        Assert.False(f.Game.CanContinue());
        Assert.True(f.Game.CanContinue());
    }

    [Fact]
    public void The_tutorial_phase_ends_after_its_tiles()
    {
        using var f = new PlaySceneFixture(new RemoteConfigDataModel { FirstNoteTutorial = 2 });
        f.Load(Normals(4));
        LumaretGamePlay.IsTutorialFirstGame = true;
        // Reports finished tiles without playing them. With FirstNoteTutorial at 2, the first
        // report leaves the tutorial on and the second ends it.
        f.Game.TileFinished();
        Assert.True(LumaretGamePlay.IsTutorialFirstGame);
        f.Game.TileFinished();
        Assert.False(LumaretGamePlay.IsTutorialFirstGame);
    }

    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(0.5f, false)]
    public void An_audio_song_paused_for_a_blink_plays_on(float pauseSeconds, bool playsOn)
    {
        using var f = new PlaySceneFixture(audioSong: true);
        f.Load(Normals(4));
        f.Start();
        f.Host.Pause(true);
        // A pause moves the game to the Continue stage at once; whether it returns to Playing
        // without a tap is decided when the pause ends.
        Assert.Equal(LumaretGamePlay.GameStage.Continue, f.Game.CurrentGameStage);
        Assert.Equal("pause", f.Audio.Calls[^1]);
        f.Host.StepSeconds(pauseSeconds, pauseSeconds / 2f);
        f.Host.Pause(false);
        Assert.Equal(playsOn ? LumaretGamePlay.GameStage.Playing : LumaretGamePlay.GameStage.Continue, f.Game.CurrentGameStage);
        // Checks both ways: after 0.05 s the last call must be the resume, and after 0.5 s it must
        // be something else.
        Assert.Equal(playsOn, f.Audio.Calls[^1] == "resume-where-paused");
    }

    [Fact]
    public void A_song_without_audio_waits_for_a_tap_after_a_pause()
    {
        using var f = new PlaySceneFixture(audioSong: false);
        f.Load(Normals(4));
        f.Start();
        f.Host.Pause(true);
        // No time passes between pausing and going on, yet the game still waits: the exception for
        // a short pause needs a song with audio.
        f.Host.Pause(false);
        Assert.Equal(LumaretGamePlay.GameStage.Continue, f.Game.CurrentGameStage);
        f.Tap(new Vector3(4f, 8f, 0f));
        Assert.Equal(LumaretGamePlay.GameStage.Playing, f.Game.CurrentGameStage);
    }

    [Fact]
    public void A_finished_tile_is_recycled_only_once_its_top_is_more_than_a_unit_below_the_screen()
    {
        using var f = new PlaySceneFixture();
        f.Load(Normals(20));
        f.Start();
        var first = f.Tile(0);
        f.StepUntil(() => first.GetBottomPosition() <= Bottom + 2f);
        // Finishes the tile by hand, so that it leaves the screen as a played tile and not as a
        // miss.
        f.Tap(new Vector3(first.transform.position.X, first.GetBottomPosition() + 0.5f, 0f));
        // Stops once the top is 0.8 or more below the screen bottom, just short of the one unit at
        // which the tile is recycled.
        f.StepUntil(() => first.GetTopPosition() + 1f <= Bottom + 0.2f);
        Assert.Same(first, f.Tile(0));
        Assert.Equal(LumaretGamePlay.LIVE_TILES, f.Game.numTileGenerated);
        f.StepUntil(() => f.Game.numTileGenerated > LumaretGamePlay.LIVE_TILES, 1f);
        // One tile went out and one came in, so the live count stays the same while the generated
        // count rises by one.
        Assert.Equal(LumaretGamePlay.LIVE_TILES, f.Game.m_listNoteActive.Count);
        Assert.Equal(LumaretGamePlay.LIVE_TILES + 1, f.Game.numTileGenerated);
        // the pool hands the same object out again as the newest tile, fresh and at the top
        var newest = f.Game.m_listNoteActive[^1];
        Assert.True(newest.IsClickable());
        Assert.True(newest.GetBottomPosition() > 9.6f);
    }

    [Fact]
    public void The_start_tile_ignores_taps_while_a_notice_or_the_loading_overlay_is_up()
    {
        using var f = new PlaySceneFixture();
        f.Load(Normals(4));
        bool blocked = true;
        // The hook reads the local variable at each call, so setting it to false later lifts the
        // block without a new hook.
        Fakes.Popups.IsStartBlocked = () => blocked;
        f.Start();
        Assert.Equal(LumaretGamePlay.GameStage.Initialized, f.Game.CurrentGameStage);
        Assert.True(f.Parts.NoteStart.gameObject.activeSelf);
        blocked = false;
        f.Host.Step();
        f.Start();
        Assert.Equal(LumaretGamePlay.GameStage.Playing, f.Game.CurrentGameStage);
        Assert.False(f.Parts.NoteStart.gameObject.activeSelf);
    }

    [Fact]
    public void An_empty_level_cannot_start()
    {
        using var f = new PlaySceneFixture();
        f.Load(new List<TileData>());
        f.Start();
        Assert.Equal(LumaretGamePlay.GameStage.Initialized, f.Game.CurrentGameStage);
        Assert.Empty(f.Game.m_listNoteActive);
        // Has no assertion after it: the test passes if a second of frames runs without an
        // exception while there are no tiles.
        f.Host.StepSeconds(1f);
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    public void Tile_presses_pulse_when_vibration_is_on_and_the_game_is_not_listening(bool vibrate, bool listening, int pulses)
    {
        using var f = new PlaySceneFixture();
        int count = 0;
        Fakes.Hub.IsVibrateOn = () => vibrate;
        Fakes.Hub.Haptic = () => count++;
        f.Load(Normals(4));
        // The stage is set directly, so the press below needs no started game. The third case
        // shows that listening suppresses the pulse even with vibration on.
        f.Game.CurrentGameStage = listening ? LumaretGamePlay.GameStage.Listening : LumaretGamePlay.GameStage.Playing;
        f.Tile(0).OnPress(null);
        Assert.Equal(pulses, count);
    }
}
