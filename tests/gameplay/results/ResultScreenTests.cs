/*
 * Opens the result screen through ResultFixture, which supplies the finished game, the song list,
 * the services and the records of songs played, videos, notices, events and scene loads. Opening
 * the screen already stores the best result and the grants; the animation that follows only shows
 * them, so tests read the profile at once and step the host when they need the end state. A test
 * that needs earlier profile data starts the services itself, writes the data and then opens the
 * screen with startServices set to false. The flag for the first action after the first game
 * outlives one controller, so its tests watch who uses it up.
 */
using System.Numerics;
using Achievement;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Gameplay;

/// <summary>The result screen in a headless scene: what it stores, grants, offers, shows and where its buttons lead.</summary>
public sealed class ResultScreenTests
{
    /// <summary>
    /// Steps simulated time until the controller reports its animation done and fails after 15
    /// seconds, so a stuck animation does not hang the run.
    /// </summary>
    private static void RunAnimation(ResultFixture env, GameResultController c) =>
        Assert.True(env.Host.StepUntil(() => c.IsAnimationDone, maxSeconds: 15f));

    // ----- best result -----

    [Fact]
    public void A_tap_beside_the_buttons_starts_no_song_and_the_last_cell_scrolls_clear_of_them()
    {
        // Two stars leave the song unfinished, so which second button is active depends on whether
        // the next song is playable; the rectangle of the active one is picked below.
        using var env = new ResultFixture { Game = new GameResultData(300, 2, 0, 60) };
        var c = env.Open().Controller;
        Assert.True(env.Host.StepUntil(() => c.IsAnimationDone, maxSeconds: 15f));
        var next = ((RectTransform)c.m_btnNextAds!.transform).GetScreenRect();
        var home = ((RectTransform)c.m_btnHome!.transform).GetScreenRect();
        // a cell moved under the band of the buttons: a tap on its Play button just above the bar buttons
        var second = ((RectTransform)(c.m_btnReplaySmall!.gameObject.activeSelf ? c.m_btnReplaySmall : c.m_btnFavorite!).transform).GetScreenRect();
        // Screen rectangles are in pixels and anchored positions in canvas units. The button's
        // height in both gives the pixels per unit.
        float scale = next.height / ((RectTransform)c.m_btnNextAds.transform).sizeDelta.Y;
        Assert.NotEmpty(c.m_listSongDisplayed);
        var cell = c.m_listSongDisplayed[0].GetComponent<UISongMusicItem>()!;
        var playRect = (RectTransform)cell.m_btnPlay!.transform;
        var before = playRect.GetScreenRect();
        // The probe height is 12 pixels above the higher of the two buttons, which is outside them
        // but still in their band.
        float bandY = MathF.Max(next.yMax, second.yMax) + 12;
        // The content is moved by the pixel distance divided by the scale, which brings the middle
        // of the Play button to the probe height.
        c.m_content!.anchoredPosition += new Vector2(0, (bandY - before.center.Y) / scale);
        env.Host.Step();
        var under = playRect.GetScreenRect();
        var at = new Vector2(under.center.X, bandY);
        // These two checks keep the test from passing for the wrong reason: a click that misses
        // the Play button, or lands on a bar button, would prove nothing about the band.
        Assert.True(under.Contains(at), "the probe point is not on the Play button");
        Assert.False(second.Contains(at) || next.Contains(at) || home.Contains(at), "the probe point is on a bar button");
        env.Host.Click(at);
        env.Host.Step();
        env.Host.Step();
        Assert.Empty(env.Played);

        // scrolled to its end, the last offered song's Play button stands above the button band
        var board = c.m_boardScrollView!.GetComponent<ScrollRect>()!;
        // A normalized position of 0 is the bottom end of the scroll range, where the last cell is
        // as high as it can get.
        board.verticalNormalizedPosition = 0f;
        env.Host.Step();
        Assert.NotEmpty(c.m_listSongDisplayed);
        var last = c.m_listSongDisplayed[^1].GetComponent<UISongMusicItem>()!;
        var play = ((RectTransform)last.m_btnPlay!.transform).GetScreenRect();
        Assert.True(play.yMin > next.yMax, $"the last Play button ({play.yMin:0}) is under the buttons ({next.yMax:0})");
    }

    /// <summary>
    /// With no stored row, even a game of 0 points makes a row and counts as a new best. The sound,
    /// the mark and the text must all follow that flag and not the score.
    /// </summary>
    [Fact]
    public void A_first_game_of_a_song_stores_a_new_best_with_its_sound()
    {
        using var env = new ResultFixture { Game = new GameResultData(0, 0, 0, 0) };
        var c = env.Open().Controller;

        var row = Assert.Single(env.Stored().ListHightScore);
        Assert.Equal((101, 0, 0, 0), (row.SongID, row.HighestScore, row.HighestStar, row.HighestCrown));
        Assert.Equal(ScriptLocalization.NEW_BEST_SCORE, c.m_txtBestScore!.text);
        Assert.True(c.m_objNewBest!.activeSelf);
        Assert.Equal(1, env.SoundCount(SoundManager.NEW_BEST));
        Assert.True(c.m_btnLeaderboardSong!.gameObject.activeSelf);
    }

    /// <summary>
    /// The stored best is 80 with 2 stars. A score of 80 only equals it, so it gives no mark and no
    /// sound, and the one star of the game leaves the stored 2 as they are.
    /// </summary>
    [Theory]
    [InlineData(120, true, 120)]
    [InlineData(80, false, 80)]
    [InlineData(79, false, 80)]
    public void Only_a_strictly_greater_score_is_a_new_best(int score, bool newBest, int stored)
    {
        using var env = new ResultFixture { Game = new GameResultData(score, 1, 0, 0) };
        // The services have to run before the row can be written, and the row has to be there
        // before the screen opens, since the screen compares with it as it starts.
        env.StartServices();
        ProfileManager.Instance.UpdateSongScore(new SongItemModel { SongID = 101, HighestScore = 80, HighestStar = 2 });
        var c = env.Open(startServices: false).Controller;

        var row = Assert.Single(env.Stored().ListHightScore);
        Assert.Equal((stored, 2), (row.HighestScore, row.HighestStar));
        Assert.Equal(newBest, c.m_objNewBest!.activeSelf);
        Assert.Equal(newBest ? 1 : 0, env.SoundCount(SoundManager.NEW_BEST));
        Assert.Equal(newBest ? ScriptLocalization.NEW_BEST_SCORE : "Best score: 80", c.m_txtBestScore!.text);
    }

    /// <summary>
    /// The game has three stars and three crowns, so a missing row comes from the song being
    /// imported and not from a poor result. The achievements are counted apart from the best result
    /// and still rise by one each.
    /// </summary>
    [Fact]
    public void An_imported_song_stores_nothing_but_still_counts_for_the_achievements()
    {
        using var env = new ResultFixture { SongUpload = true, Game = new GameResultData(300, 3, 3, 40) };
        var c = env.Open().Controller;

        Assert.Empty(ProfileManager.Instance.UserData.ListHightScore);
        Assert.False(c.m_txtBestScore!.gameObject.activeSelf);
        Assert.False(c.m_btnLeaderboardSong!.gameObject.activeSelf);
        Assert.False(c.m_btnFavorite!.gameObject.activeSelf);
        Assert.Equal(0, env.SoundCount(SoundManager.NEW_BEST));
        Assert.Equal(1, env.AchievementValue(AchievementHelper.SONG_3_STAR));
        Assert.Equal(1, env.AchievementValue(AchievementHelper.SONG_3_CROWN));
        RunAnimation(env, c);
        Assert.Equal("My imported song", c.m_txtSongName!.text);
    }

    [Fact]
    public void The_tiles_are_counted_before_the_achievement_data_is_saved()
    {
        using var env = new ResultFixture { Game = new GameResultData(50, 3, 0, 37) };
        env.Open();

        Assert.Equal(37, env.AchievementValue(AchievementHelper.HIT_TILE));
        // What the profile holds (and saved) already has the tiles and the three stars.
        Assert.True(JsonUtil.TryFromJson<PropertyModelList>(env.Stored().AchievementPropertiesValue, out var saved));
        Assert.Equal(37, saved.listProperties.Single(p => p.ID == AchievementHelper.HIT_TILE).currentValue);
        Assert.Equal(1, saved.listProperties.Single(p => p.ID == AchievementHelper.SONG_3_STAR).currentValue);
    }

    // ----- experience and coins -----

    [Theory]
    [InlineData(9, 4, 1)]
    [InlineData(4, 2, 0)]
    public void Experience_and_coins_are_in_the_profile_as_the_screen_starts(int tiles, int exp, int coins)
    {
        // 9 tiles give 9 / 2 = 4 experience and 9 / 5 = 1 coin. No animation is run here, so the
        // profile must hold them from the start of the screen.
        using var env = new ResultFixture { Game = new GameResultData(10, 1, 0, tiles) };
        var c = env.Open().Controller;

        Assert.Equal((exp, coins), (c.m_expAdded, c.m_coinAdded));
        var stored = env.Stored();
        Assert.Equal((1, exp, coins), (stored.Level, stored.CurrentEXP, stored.Coin));
        Assert.Equal("+" + exp, c.m_txtExpAdded!.text);
        Assert.Equal("+" + coins, c.m_txtCoinAdded!.text);
    }

    [Fact]
    public void The_top_bar_shows_the_rewards_arriving_without_adding_them_again()
    {
        // 230 tiles: 115 experience (level 2 with 15 over) and 46 coins.
        using var env = new ResultFixture { Game = new GameResultData(10, 1, 0, 230) };
        env.StartServices();
        // The coins are set before the screen opens, so the bar has an old amount to hold: it
        // starts at 100 while the profile already has 100 + 46 = 146.
        ProfileManager.Instance.Coin = 100;
        var c = env.Open(startServices: false).Controller;
        var bar = UIUserDisplay.Instance!;
        var display = Assert.IsType<TopBarRewardDisplay>(c.m_userDisplay);

        Assert.Equal((146, 2), (ProfileManager.Instance.Coin, ProfileManager.Instance.Level));
        // While the display is holding, the bar shows the values from before the game. Only the
        // bar catches up later; the profile is not touched again.
        Assert.True(display.IsHolding);
        Assert.Equal(("100", "Lv.1"), (bar.m_txtCoin!.text, bar.m_txtLevel!.text));

        RunAnimation(env, c);
        // The last rewards may still be on their way when the animation is done, so another second
        // passes before the bar is compared.
        env.Host.StepSeconds(1f);
        Assert.False(display.IsHolding);
        Assert.Equal(("146", "Lv.2"), (bar.m_txtCoin.text, bar.m_txtLevel.text));
        // The fill is the experience left over in level 2 divided by what that level needs, 15 of
        // 200.
        Assert.Equal(15f / 200f, bar.m_imgExpFill!.fillAmount, 3);
        Assert.Equal((146, 2, 15), (env.Stored().Coin, env.Stored().Level, env.Stored().CurrentEXP));
        Assert.Equal(0, bar.PendingCount);
    }

    [Fact]
    public void Levels_reached_are_kept_for_the_level_up_popup_which_opens_after_the_rewards()
    {
        // 260 tiles give 130 experience: level 1 needs 100, so level 2 is reached.
        using var env = new ResultFixture { Game = new GameResultData(10, 1, 0, 260) };
        env.LevelsReached.Add(7);   // an earlier level-up that was not paid yet stays owed
        var c = env.Open().Controller;

        // LevelsGained holds just the levels of this game, while the fixture's list also keeps the
        // older debt. The new level is appended, so 7 stays before 2.
        Assert.Equal(new[] { 2 }, c.LevelsGained);
        Assert.Equal(new[] { 7, 2 }, env.LevelsReached);
        Assert.Equal((2, 30), (ProfileManager.Instance.Level, ProfileManager.Instance.Exp));
        // The level is already in the profile here, but the popup waits until the reward animation
        // is over.
        Assert.Equal(0, env.LevelUpShown);
        RunAnimation(env, c);
        Assert.Equal(1, env.LevelUpShown);
        // It opens over the screen once Back already leads home, so Back closes it first.
        Assert.Single(env.BackActions);
    }

    // ----- offers and buttons -----

    [Fact]
    public void The_first_result_offers_the_songs_that_follow_and_later_ones_lead_with_the_locked_songs()
    {
        using var env = new ResultFixture();
        var first = env.Open().Controller;
        // The game was played on song 101. The list starts with the song after it and wraps round,
        // so 101 itself comes last.
        Assert.Equal(new[] { 102, 103, 104, 105, 106, 101 }, first.m_listSongData.Select(s => s.ID));
        Assert.Same(env.Songs[1], first.m_nextSong);
        Assert.Equal(first.m_listSongData.Count, first.m_listSongDisplayed.Count);
        Assert.Same(first.m_listSongDisplayed[0], first.m_nextSongUI);

        // Taking the flag returns true once and uses it up, so the scene loaded next counts as a
        // later result and orders its songs differently.
        Assert.True(GameResultController.TakeFirstTimeAfterPlayGame());
        SceneManager.LoadScene(GameResultController.SCENE_INDEX);
        env.Host.Step();
        env.Host.Step();
        var later = GameObject.FindObjectOfType<GameResultController>()!;
        Assert.Equal(new[] { 104, 105 }, later.m_listSongData.Take(2).Select(s => s.ID));
    }

    [Fact]
    public void The_offered_songs_slide_in_and_the_buttons_rise_then_Back_leads_home()
    {
        using var env = new ResultFixture { Game = new GameResultData(10, 2, 0, 10) };
        var c = env.Open().Controller;
        var home = (RectTransform)c.m_btnHome!.transform;
        // The resting height is read before the animation, because the button starts lower by
        // BUTTON_DROP and the final check adds that distance to this value.
        float homeY = home.anchoredPosition.Y;
        Assert.All(c.m_listSongDisplayed, r => Assert.Equal(-GameResultController.ROW_SLIDE, r.anchoredPosition.X));
        // Back has no action while the rows and buttons are still moving; the action that leads
        // home is registered by the time the animation is done.
        Assert.Empty(env.BackActions);

        RunAnimation(env, c);
        // The controller can report done while the last tweens are settling, so the positions are
        // compared after another 1.5 seconds.
        env.Host.StepSeconds(1.5f);
        Assert.All(c.m_listSongDisplayed, r => Assert.Equal(0f, r.anchoredPosition.X, 1));
        Assert.Equal(homeY + GameResultController.BUTTON_DROP, home.anchoredPosition.Y, 1);
        var back = Assert.Single(env.BackActions);
        back();
        Assert.Equal(new[] { GameResultController.MENU_HOME }, env.ScenesLoaded);
    }

    [Fact]
    public void The_top_bar_and_the_board_start_below_the_screens_top_inset()
    {
        using var env = new ResultFixture();
        // The simulated inset is static and would reach the tests that run later, so the finally
        // block clears it even when a check fails.
        Canvas.simulatedTopInsetPixels = 60f;
        try
        {
            var c = env.Open().Controller;
            Assert.Equal(60f, c.m_topInset, 1);
            // The offset is measured down from the top edge and is therefore negative: the height
            // of the bar plus the 60 of the inset.
            Assert.Equal(-(TopBarView.HEIGHT + 60f), c.m_boardScrollView!.offsetMax.Y, 1);
            var bar = (RectTransform)UIUserDisplay.Instance!.transform;
            var canvas = (RectTransform)bar.GetComponentInParent<Canvas>()!.transform;
            Assert.Equal(canvas.GetScreenRect().yMax - 60f, bar.GetScreenRect().yMax, 1);
        }
        finally
        {
            Canvas.simulatedTopInsetPixels = null;
        }
    }

    /// <summary>
    /// Crowns replace the stars as soon as there is one: 3 stars with 2 crowns light 2 crowns and
    /// no star. With 0 stars the star effect still plays to its end, but lights nothing and makes
    /// no sound.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 2, false)]
    [InlineData(0, 0, 0, false)]
    [InlineData(3, 2, 2, true)]
    public void Stars_light_one_by_one_or_the_crowns_do_when_there_are_any(int stars, int crowns, int lit, bool crownEffect)
    {
        using var env = new ResultFixture { Game = new GameResultData(10, stars, crowns, 0) };
        var c = env.Open().Controller;
        var effect = crownEffect ? c.m_crownFX! : c.m_starFX!;
        var other = crownEffect ? c.m_starFX! : c.m_crownFX!;
        var litOrder = new List<int>();
        // The handler is added before time moves on, because each index is reported only at the
        // moment its star lights.
        effect.Lit += litOrder.Add;

        Assert.True(env.Host.StepUntil(() => effect.IsCompleted, maxSeconds: 5f));
        Assert.Same(effect, c.PlayedEffect);
        Assert.False(other.gameObject.activeSelf);
        Assert.Equal(Enumerable.Range(0, lit), litOrder);
        Assert.Equal(lit, env.SoundCount(SoundManager.STAR));
        // The loop covers all the places of the effect, so a star that lit beyond the earned
        // number would also be found.
        for (int i = 0; i < FXEndGame.COUNT; i++) Assert.Equal(i < lit, effect.starFX[i]!.activeSelf);
        // The unlit pictures have risen into place at their dim colour.
        env.Host.StepSeconds(FXEndGame.RISE_SECONDS);
        Assert.All(effect.starGray, g => Assert.Equal(ResultGameScene.UnlitColor.a, g!.color.a, 3));
    }

    /// <summary>
    /// The default game needs no video: the next song is owned, so Next shows the owned mark, plays
    /// in the same call and asks for no ad.
    /// </summary>
    [Fact]
    public void An_owned_next_song_leads_with_Next_and_plays_at_once()
    {
        using var env = new ResultFixture();
        var c = env.Open().Controller;

        Assert.Same(c.m_btnNextAds, c.m_btnMainFunction);
        Assert.Same(c.m_btnReplaySmall, c.m_btnSubFuntion);
        Assert.True(c.m_objNextOwnedMark!.activeSelf);
        Assert.False(c.m_objNextAdsMark!.activeSelf);
        Assert.False(c.m_btnReplay!.gameObject.activeSelf);
        Assert.False(c.m_btnFavorite!.gameObject.activeSelf);

        c.OnButtonNextSong();
        Assert.Equal(new[] { env.Songs[1] }, env.Played);
        Assert.Empty(env.AdPlacements);
        Assert.Contains((TrackingEventName.FIRST_TIME_ACTION_AFTER_PLAYGAME, GameResultController.FIRST_ACTION_NEXT), env.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_locked_next_song_of_a_completed_song_plays_straight_after_the_video(bool watched)
    {
        // Three stars complete the song, which puts Next in the lead even though the next song is
        // locked. The video then decides: watched to the end it plays the song and logs the
        // unlock, broken off it does neither.
        using var env = new ResultFixture { Game = new GameResultData(90, 3, 0, 5), AdsWatched = watched };
        env.Current = env.Songs[2];   // the ladder song priced 5 follows it
        var c = env.Open().Controller;
        Assert.Same(env.Songs[3], c.m_nextSong);
        Assert.False(c.IsNextSongAvailable());
        Assert.Same(c.m_btnNextAds, c.m_btnMainFunction);
        Assert.True(c.m_objNextAdsMark!.activeSelf);

        c.OnButtonNextSong();
        // The video's answer is handled as time passes and not within the call, so the result is
        // read a little later.
        env.Host.StepSeconds(0.2f);

        Assert.Single(env.AdPlacements);
        Assert.Equal(watched ? new[] { env.Songs[3] } : Array.Empty<SongDataModel>(), env.Played);
        Assert.Equal(watched, env.Events.Contains((TrackingEventName.VIEW_ADS_TO_UNLOCK_NEXT_SONG, "Ladder Five")));
        Assert.Empty(env.Notices);
    }

    [Fact]
    public void A_locked_next_song_of_an_unfinished_song_offers_Replay_and_the_favourite_and_explains_itself()
    {
        // One star leaves the song unfinished and the song after Songs[2] is locked, so neither
        // reason for Next holds. Asking for the next song anyway plays nothing and shows one
        // notice.
        using var env = new ResultFixture { Game = new GameResultData(10, 1, 0, 5) };
        env.Current = env.Songs[2];
        var c = env.Open().Controller;

        Assert.Same(c.m_btnReplay, c.m_btnMainFunction);
        Assert.Same(c.m_btnFavorite, c.m_btnSubFuntion);
        c.NextSong();
        Assert.Empty(env.Played);
        Assert.Equal((ScriptLocalization.CANT_PLAY_SONG, ScriptLocalization.UPGRADE_SONG_TO_PLAY), Assert.Single(env.Notices));
    }

    [Fact]
    public void An_owned_song_is_never_refused_whatever_its_price()
    {
        using var env = new ResultFixture();
        // A price of 900 coins is more than the profile can pay. Owning the song is what decides,
        // so the price must not be looked at first.
        env.Songs[1].Price = new ItemPrice(PriceType.Coin, 900);
        var c = env.Open().Controller;

        Assert.True(c.IsNextSongAvailable());
        c.NextSong();
        Assert.Equal(new[] { env.Songs[1] }, env.Played);
        Assert.Empty(env.Notices);
    }

    [Fact]
    public void Without_a_next_song_the_screen_offers_Replay_and_Next_does_nothing()
    {
        using var env = new ResultFixture();
        // The list has to be emptied before the screen opens, because the next song and the
        // offered rows are chosen as it starts.
        env.Store.ListSongServers.Clear();
        var c = env.Open().Controller;

        Assert.Null(c.m_nextSong);
        Assert.Empty(c.m_listSongDisplayed);
        Assert.Same(c.m_btnReplay, c.m_btnMainFunction);
        // Both ways to the next song are tried, since each has to cope with a null next song.
        // Neither may play, ask for a video or explain itself with a notice.
        c.OnButtonNextSong();
        c.NextSong();
        env.Host.StepSeconds(0.2f);
        Assert.Empty(env.Played);
        Assert.Empty(env.Notices);
        Assert.Empty(env.AdPlacements);
    }

    [Fact]
    public void The_favourite_button_toggles_the_song_and_its_picture()
    {
        using var env = new ResultFixture { Game = new GameResultData(10, 1, 0, 5) };
        // An unfinished song followed by a locked one is used because that is the case in which
        // the favourite button is shown.
        env.Current = env.Songs[2];
        var c = env.Open().Controller;
        Assert.Same(c.m_sprButtonFavorite[0], c.m_imgFavorite!.sprite);

        c.OnButtonFavorite();
        Assert.True(ProfileManager.Instance.IsFavoriteSong(env.Songs[2]));
        Assert.Same(c.m_sprButtonFavorite[1], c.m_imgFavorite.sprite);
        c.OnButtonFavorite();
        Assert.False(ProfileManager.Instance.IsFavoriteSong(env.Songs[2]));
    }

    // ----- leaving -----

    [Fact]
    public void The_online_button_opens_the_home_screen_on_its_online_tab_once_and_silently()
    {
        using var env = new ResultFixture();
        var c = env.Open().Controller;
        // The sound list is static, so it is compared with its length before the click and not
        // with zero.
        int sounds = ResultFixture.Sounds.Count;

        c.m_btnPlayOnline!.onClick.Invoke();
        // The second click comes before the scene has changed. It must be ignored, or the home
        // scene would be loaded twice.
        c.m_btnPlayOnline.onClick.Invoke();
        Assert.Equal(GameResultController.HOME_TAB_ONLINE, env.HomeTab);
        Assert.Equal(new[] { GameResultController.MENU_HOME }, env.ScenesLoaded);
        env.Host.Step();
        Assert.Equal(sounds, ResultFixture.Sounds.Count);
    }

    [Fact]
    public void The_first_action_after_the_first_game_is_logged_once()
    {
        using var env = new ResultFixture();
        var c = env.Open().Controller;
        Assert.True(GameResultController.IsFirstResultScreen());

        // Replay writes the preference, uses up the first-action flag and logs both the action and
        // the song. After that the static check and the controller's own check must agree.
        c.OnButtonReplayGame();
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_ACTION_AFTER_PLAYGAME, 0));
        Assert.False(GameResultController.IsFirstResultScreen());
        Assert.False(c.IsFirstTimeAfterPlayGame());
        Assert.Single(env.Events, e => e.Name == TrackingEventName.FIRST_TIME_ACTION_AFTER_PLAYGAME);
        Assert.Contains((TrackingEventName.FIRST_TIME_ACTION_AFTER_PLAYGAME, GameResultController.FIRST_ACTION_REPLAY), env.Events);
        Assert.Contains((TrackingEventName.PLAY_SONG_MP3, "Moonlit Drive"), env.Events);
        Assert.Equal(new[] { GameResultController.MAIN_GAME }, env.ScenesLoaded);
    }

    [Fact]
    public void The_offered_songs_are_song_cells_of_the_home_scene_one_row_apart()
    {
        using var env = new ResultFixture();
        var c = env.Open().Controller;
        var cells = c.m_listSongDisplayed.Select(r => r.GetComponent<UISongMusicItem>()).ToList();
        Assert.All(cells, Assert.NotNull);
        Assert.Equal(c.m_listSongData, cells.Select(cell => cell!.Song));
        for (int i = 0; i < cells.Count; i++)
            Assert.Equal(-c.m_headerHeight - i * GameResultController.UI_SONG_SIZE, c.m_listSongDisplayed[i].anchoredPosition.Y, 1);
        Assert.Equal(c.m_headerHeight + cells.Count * GameResultController.UI_SONG_SIZE + c.m_bottomPadding, c.m_content!.sizeDelta.Y, 1);
    }

    [Fact]
    public void A_song_cell_played_first_is_the_first_action_after_the_first_game()
    {
        using var env = new ResultFixture();
        var played = new List<SongDataModel>();
        // The song cells play through the shared hub and not through the fixture, so a list of its
        // own catches the song. The hub is static and is reset in the finally block.
        Fakes.Hub.PlaySong = played.Add;
        try
        {
            var c = env.Open().Controller;
            var cell = c.m_listSongDisplayed[0].GetComponent<UISongMusicItem>()!;
            cell.OnButtonPlay();
            Assert.Equal(new[] { env.Songs[1] }, played);
            // The cell uses up the flag without logging the event. Home pressed afterwards is then
            // no longer the first action and logs nothing either.
            Assert.False(GameResultController.IsFirstResultScreen());
            c.OnButtonHome();
            Assert.DoesNotContain(env.Events, e => e.Name == TrackingEventName.FIRST_TIME_ACTION_AFTER_PLAYGAME);
        }
        finally
        {
            Fakes.Reset();
        }
    }

    [Fact]
    public void A_result_song_row_plays_its_song_and_a_locked_one_plays_after_its_video()
    {
        using var env = new ResultFixture();
        var c = env.Open().Controller;
        // The two rows are made by hand with an owned and a locked song, so both kinds can be
        // compared on one screen.
        var owned = UIResultSongItem.CreateRow(c.m_content!, env.Songs[1], 0, c.m_textureDisk, c).GetComponent<UIResultSongItem>()!;
        var locked = UIResultSongItem.CreateRow(c.m_content!, env.Songs[3], 1, c.m_textureDisk, c).GetComponent<UIResultSongItem>()!;
        env.Host.Step();
        Assert.True(owned.m_btnPlay!.gameObject.activeSelf);
        Assert.False(owned.m_btnUnlockAds!.gameObject.activeSelf);
        Assert.True(locked.m_btnUnlockAds!.gameObject.activeSelf);
        Assert.False(locked.m_btnPlay!.gameObject.activeSelf);
        Assert.False(owned.m_borderTop!.activeSelf);
        owned.EnableBorderTop();
        Assert.True(owned.m_borderTop.activeSelf);

        locked.OnButtonUnlockByAds();
        env.Host.StepSeconds(0.2f);
        Assert.Equal(new[] { env.Songs[3] }, env.Played);
        Assert.Contains((TrackingEventName.VIEW_ADS_TO_UNLOCK_SONG_RESULT, "Ladder Five"), env.Events);
        Assert.Contains((TrackingEventName.FIRST_TIME_ACTION_AFTER_PLAYGAME, UIResultSongItem.FIRST_ACTION_PLAY), env.Events);

        owned.OnButtonPlay();
        Assert.Equal(new[] { env.Songs[3], env.Songs[1] }, env.Played);
        // The locked row was played first and has used up the flag, so playing the owned row logs
        // no second first action.
        Assert.Single(env.Events, e => e.Name == TrackingEventName.FIRST_TIME_ACTION_AFTER_PLAYGAME);
    }

    [Fact]
    public void A_result_song_rows_disc_turns_while_its_preview_plays_and_rests_when_it_stops()
    {
        using var env = new ResultFixture();
        var c = env.Open().Controller;
        var row = UIResultSongItem.CreateRow(c.m_content!, env.Songs[1], 0, c.m_textureDisk, c).GetComponent<UIResultSongItem>()!;
        env.Host.Step();
        Assert.True(row.m_imgListen[0]!.activeSelf);
        Assert.False(row.m_imgListen[1]!.activeSelf);

        // The flag is set by hand, so the disc can be tested without a preview really playing.
        // After one second its angle equals the turning speed in degrees per second.
        row.m_isListening = true;
        env.Host.StepSeconds(1f);
        Assert.Equal(UIResultSongItem.DISC_TURN_SPEED, row.m_imgDisk!.transform.localRotationZ, 0);

        // The preview service says another song (or none) plays now.
        EventDispatcher.Instance.PostEvent(EventID.UpdateSongPreview);
        Assert.False(row.m_isListening);
        Assert.Equal(0f, row.m_imgDisk.transform.localRotationZ);
        Assert.True(row.m_imgListen[0]!.activeSelf);
    }

    [Fact]
    public void Home_at_once_leaves_the_best_result_experience_and_coins_in_the_profile()
    {
        // FollowSceneLoads makes the load really replace the scene, so the controller is destroyed
        // before its animation has run. 45 tiles give 22 experience and 9 coins, which must
        // already be stored.
        using var env = new ResultFixture { Game = new GameResultData(512, 3, 1, 45), FollowSceneLoads = true };
        var c = env.Open().Controller;

        c.OnButtonHome();
        // The second press arrives before the scene has changed and must not add another load.
        c.OnButtonHome();
        env.Host.Step();
        Assert.True(c.IsDestroyed);
        Assert.Equal(new[] { GameResultController.MENU_HOME }, env.ScenesLoaded);
        var stored = env.Stored();
        var row = Assert.Single(stored.ListHightScore);
        Assert.Equal((512, 3, 1), (row.HighestScore, row.HighestStar, row.HighestCrown));
        Assert.Equal((22, 9), (stored.CurrentEXP, stored.Coin));
        Assert.Contains((TrackingEventName.FIRST_TIME_ACTION_AFTER_PLAYGAME, GameResultController.FIRST_ACTION_HOME), env.Events);
    }
}
