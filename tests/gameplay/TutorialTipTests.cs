/*
 * Drives the play scene through the first-game tutorial and checks where each tip's hand points
 * and what the player's next tap does. A test builds a harness with firstGame set, starts the
 * scene and looks up the shown tip, then compares the hand with a world point projected by the
 * main camera, allowing less than one pixel between them. The second test must tap the start tile
 * before it can lose hearts, since the game over has to happen while a song is playing.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Gameplay;

public class TutorialTipTests
{
    /// <summary>
    /// Projects through Camera.main and drops the depth, so the play scene must be up before this
    /// is called.
    /// </summary>
    private static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static Vector2 HandOnScreen(UIPopupMaingameTutorial tip)
    {
        // The hand's position is taken as screen pixels without projection, so it can be compared
        // directly with ScreenOf.
        var p = tip.handObj!.position;
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void The_first_tip_points_at_the_start_tile_and_its_tap_both_closes_it_and_starts_the_song()
    {
        using var h = new PlaySceneHarness(firstGame: true);
        h.StartGameScene();
        var tip = PlaySceneHarness.Shown<UIPopupMaingameTutorial>();
        Assert.NotNull(tip);
        Assert.Equal(0, tip!.ShownTip);
        var start = h.Game.m_noteStart!.transform.position;
        var expected = ScreenOf(start);
        Assert.True(Vector2.Distance(expected, HandOnScreen(tip)) < 1f, $"hand at {HandOnScreen(tip)}, start tile at {expected}");

        // Nothing of the tip catches pointers, so the tap goes through to the start tile.
        Assert.DoesNotContain(tip.GetComponentsInChildren<Kestrova.Platform.UI.Graphic>(true), g => g.raycastTarget);
        h.TapStart();
        Assert.False(tip.IsShown);
        Assert.Equal(LumaretGamePlay.GameStage.Playing, h.Game.CurrentGameStage);
    }

    [Fact]
    public void A_game_over_in_the_tutorial_points_at_the_missed_tile_and_the_next_tap_plays_on()
    {
        using var h = new PlaySceneHarness(firstGame: true, remote: new RemoteConfigDataModel { IngameHeartNumber = 1 });
        h.StartGameScene();
        h.TapStart();
        h.LoseAllHearts();
        Assert.True(LumaretGamePlay.IsTutorialFirstGame);
        Assert.True(LumaretGamePlay.NumTileConsumed < RemoteConfigStore.Current.FirstNoteTutorial);
        Assert.Null(PlaySceneHarness.Shown<UIPopUpContinue>());
        var tip = PlaySceneHarness.Shown<UIPopupMaingameTutorial>();
        Assert.NotNull(tip);
        Assert.Equal(1, tip!.ShownTip);
        Assert.Equal(LumaretGamePlay.GameStage.Continue, h.Game.CurrentGameStage);

        // The scroll-back has put the missed tile half a tile above the screen bottom; the hand points half a tile above its bottom.
        var missed = h.Game.GetNoteNeedTouch()!;
        float bottom = -Camera.main!.orthographicSize;
        // The tile's bottom sits at bottom + 2.4, so the hand is expected at bottom + 4.8 in world
        // units.
        Assert.Equal(bottom + 2.4f, missed.GetBottomPosition(), 2);
        var expected = ScreenOf(new Vector3(missed.transform.position.X, missed.GetBottomPosition() + 2.4f, 0f));
        Assert.True(Vector2.Distance(expected, HandOnScreen(tip)) < 1f, $"hand at {HandOnScreen(tip)}, tile at {expected}");

        // The player's next tap closes the tip and goes on, the hearts as they are.
        int hearts = h.Game.CurrentHeart;
        // One unit above the tile's bottom lies inside the tile, which is where the player would
        // tap.
        h.ClickWorld(new Vector3(missed.transform.position.X, missed.GetBottomPosition() + 1f, 0f));
        h.Host.Step();
        Assert.False(tip.IsShown);
        Assert.Equal(LumaretGamePlay.GameStage.Playing, h.Game.CurrentGameStage);
        Assert.Equal(hearts, h.Game.CurrentHeart);
    }
}
