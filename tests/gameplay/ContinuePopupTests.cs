/*
 * Drives the offer to continue that follows a lost game: its countdown, the ways it closes and
 * where each one leads. The tests get to the popup by losing all hearts, mostly through
 * FirstGameOver, then let the host's clock run or press a button. An offer that is declined or
 * runs out sets the loading target to the result scene. An accepted one puts the game in the
 * Continue stage, where it waits for a tap on the field before play goes on.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Gameplay;

public class ContinuePopupTests
{
    /// <summary>A game on its way: started, then let run until the first game over shows the continue popup.</summary>
    private static UIPopUpContinue FirstGameOver(PlaySceneHarness h)
    {
        h.StartGameScene();
        h.TapStart();
        h.LoseAllHearts();
        var popup = PlaySceneHarness.Shown<UIPopUpContinue>();
        Assert.NotNull(popup);
        return popup!;
    }

    /// <summary>
    /// A missing instance counts as silent, so a false result covers both a stopped sound and one
    /// that is no longer kept.
    /// </summary>
    private static bool HeartbeatPlays() => SoundManager.Instance.GetKeptInstance(SoundManager.HEART_BEAT)?.IsPlaying ?? false;

    [Fact]
    public void Without_a_tap_the_offer_closes_after_its_time_and_the_result_screen_follows()
    {
        using var h = new PlaySceneHarness();
        var popup = FirstGameOver(h);
        Assert.Equal(3.8f, popup.m_timeClose);
        Assert.True(HeartbeatPlays());
        Assert.Equal(1f, popup.RingFill, 2);

        // Half of the 3.8 s has gone, so the ring should be at 1 - 1.9 / 3.8 = 0.5; the range
        // leaves room for whole frames.
        h.Host.StepSeconds(1.9f);
        Assert.InRange(popup.RingFill, 0.48f, 0.52f);
        // The 1.9 s left show as 2, so the text is not cut down to whole seconds, which would give
        // 1.
        Assert.Equal("2", popup.m_txtCountdown!.text);
        // Stops at 3.78 s, just before the end; the 0.05 s step further down crosses 3.8 s.
        h.Host.StepSeconds(3.78f - 1.9f);
        Assert.True(popup.IsShown);
        Assert.NotEqual(SceneIDs.RESULT_GAME, PlaySceneHarness.LoadingTarget);

        h.Host.StepSeconds(0.05f);
        Assert.False(popup.IsShown);
        Assert.False(HeartbeatPlays());
        Assert.Equal(SceneIDs.RESULT_GAME, PlaySceneHarness.LoadingTarget);
    }

    [Fact]
    public void Three_taps_outside_the_buttons_make_the_offer_end_after_0_8_seconds()
    {
        using var h = new PlaySceneHarness();
        var popup = FirstGameOver(h);
        h.Host.Step();
        // Near the top of the screen, well away from the panel.
        var outside = new Vector2(Screen.width * 0.5f, Screen.height - 60f);
        for (int i = 0; i < 3; i++)
        {
            h.Host.Click(outside);
            h.Host.Step();
        }
        h.Host.Step();   // the last click lands in the frame after its press
        // The third tap moves the countdown forward to 3 s, which leaves 3.8 - 3 = 0.8 s. The
        // upper bound allows for the frames run since.
        Assert.InRange(popup.m_countdownTime, 3f, 3.1f);
        // Time already used of the 0.8 s; taking it off makes the next step end 0.78 s after the
        // jump, with the popup still up.
        float elapsed = popup.m_countdownTime - 3f;
        h.Host.StepSeconds(0.78f - elapsed);
        Assert.True(popup.IsShown);
        h.Host.StepSeconds(0.05f);
        Assert.False(popup.IsShown);
        Assert.Equal(SceneIDs.RESULT_GAME, PlaySceneHarness.LoadingTarget);
    }

    [Fact]
    public void The_back_key_ends_the_game_like_the_close_button()
    {
        using var h = new PlaySceneHarness();
        var popup = FirstGameOver(h);
        h.Host.PressKey(KeyCode.Escape);
        Assert.False(popup.IsShown);
        Assert.Equal(SceneIDs.RESULT_GAME, PlaySceneHarness.LoadingTarget);
        // A second close (the time running out, another key) does nothing more.
        LoadingSceneController.SceneTarget = SceneIDs.MENU_HOME;
        // MENU_HOME acts as a marker: if this second close asked for the result scene again, the
        // marker would be overwritten.
        popup.ClosePopUp(true, false);
        Assert.Equal(SceneIDs.MENU_HOME, LoadingSceneController.SceneTarget);
    }

    [Fact]
    public void No_thanks_ends_the_game()
    {
        using var h = new PlaySceneHarness();
        var popup = FirstGameOver(h);
        h.Click(popup.m_btnClose!);
        Assert.False(popup.IsShown);
        Assert.Equal(SceneIDs.RESULT_GAME, PlaySceneHarness.LoadingTarget);
    }

    [Fact]
    public void Continue_goes_back_to_the_game_at_the_next_tap_with_a_heart()
    {
        using var h = new PlaySceneHarness(cloud: true);
        var popup = FirstGameOver(h);
        var game = h.Game;
        Assert.Equal(0, game.CurrentHeart);
        h.Click(popup.m_btnContinue!);
        Assert.False(popup.IsShown);
        Assert.False(HeartbeatPlays());
        Assert.Equal(LumaretGamePlay.GameStage.Continue, game.CurrentGameStage);
        Assert.Equal(1, game.CurrentHeart);
        // The number counts from 1, so the first continue makes it 2, the same value the logged
        // event carries as its id.
        Assert.Equal(2, game.NumContinue);
        Assert.NotEqual(SceneIDs.RESULT_GAME, PlaySceneHarness.LoadingTarget);

        var logged = h.LoggedEvents().Where(e => e.Name == UIPopUpContinue.EVENT_CONTINUE_FREE).ToList();
        Assert.Equal("2", Assert.Single(logged).Parameters.Single(p => p.Name == "id").Value);

        // A tap anywhere on the field resumes play.
        h.Host.Click(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        h.Host.Step();
        Assert.Equal(LumaretGamePlay.GameStage.Playing, game.CurrentGameStage);

        // The next game over offers it again, and the second continue logs 3.
        h.LoseAllHearts();
        popup = PlaySceneHarness.Shown<UIPopUpContinue>()!;
        Assert.NotNull(popup);
        // The second offer starts its countdown afresh and keeps nothing of the time spent on the
        // first.
        Assert.Equal(0f, popup.m_countdownTime, 2);
        // The pill is another button for the same action, and it must log the same event.
        h.Click(popup.m_btnContinuePill!);
        logged = h.LoggedEvents().Where(e => e.Name == UIPopUpContinue.EVENT_CONTINUE_FREE).ToList();
        Assert.Equal(new object?[] { "2", "3" }, logged.Select(e => e.Parameters.Single(p => p.Name == "id").Value));
    }

    [Fact]
    public void With_five_continues_allowed_the_sixth_game_over_offers_none()
    {
        // With one heart, a single miss ends each round.
        using var h = new PlaySceneHarness(remote: new RemoteConfigDataModel { VIPMaxContinue = 5, IngameHeartNumber = 1 });
        h.StartGameScene();
        h.TapStart();
        for (int i = 1; i <= 5; i++)
        {
            h.LoseAllHearts();
            var popup = PlaySceneHarness.Shown<UIPopUpContinue>();
            Assert.True(popup != null, $"game over {i} offers no continue");
            popup!.OnButtonContinue();
            // A continue alone leaves the game waiting, so each round needs this tap before hearts
            // can be lost again.
            h.Host.Click(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
            h.Host.Step();
            Assert.Equal(LumaretGamePlay.GameStage.Playing, h.Game.CurrentGameStage);
        }
        // Five continues have brought NumContinue from 1 to 6, above the limit of 5, so the game
        // goes straight to the result scene.
        h.LoseAllHearts();
        Assert.Null(PlaySceneHarness.Shown<UIPopUpContinue>());
        Assert.Equal(SceneIDs.RESULT_GAME, PlaySceneHarness.LoadingTarget);
    }

    [Fact]
    public void The_remote_time_sets_the_offer()
    {
        using var h = new PlaySceneHarness(remote: new RemoteConfigDataModel { ContinueTimeWait = 2f });
        var popup = FirstGameOver(h);
        Assert.Equal(2f, popup.m_timeClose);
        // The two steps end at 1.98 s and 2.03 s, on either side of the configured 2 s.
        h.Host.StepSeconds(1.98f);
        Assert.True(popup.IsShown);
        h.Host.StepSeconds(0.05f);
        Assert.False(popup.IsShown);
    }
}
