/*
 * Checks the in-game HUD by driving a headless play scene and reading back what its objects show.
 * A test sets remote values and play modes on its own HudFixture first, then calls Loaded, because
 * the HUD is built from them at that point. It then raises events, calls the game or the HUD, or
 * presses buttons, and steps game time by hand where something is animated or delayed. Sounds,
 * tracked events, scene loads and rewarded videos go to the fixture's recorders instead of real
 * services. Much of the state underneath is static, so disposal after each test is what keeps one
 * test from leaking into the next.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Gameplay;

/// <summary>The in-game HUD over a headless play scene: the score, grades, hearts, stars, banner, panels and buttons.</summary>
public sealed class HudTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case, including each
    /// row of a theory, gets its own fixture. The constructor sets up the fakes and stores but
    /// builds no scene.
    /// </summary>
    private readonly HudFixture m_env = new();

    /// <summary>
    /// Runs after each case, even a failed one, and clears the fakes, the stores and the data
    /// folder override that the fixture put in static places.
    /// </summary>
    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Starts the engine and builds the scene, running two frames. Anything the HUD reads while it
    /// is being set up has to be changed on m_env before this call.
    /// </summary>
    private HudFixture Loaded() => m_env.Headless();

    /// <summary>
    /// Raises the score event directly instead of going through Game.IncreaseScore, so a test that
    /// needs a certain total writes it into CounterGame itself. The argument is the points of the
    /// tap, from which the grade is chosen; null refreshes the HUD without naming any points.
    /// </summary>
    private static void PostScore(object? points) => EventDispatcher.Instance.PostEvent(EventID.OnIncreaseScore, points);

    // ----- the score -----

    public static IEnumerable<object[]> ScoreDigits => new[]
    {
        new object[] { 0, new[] { 0 } },
        new object[] { -5, new[] { 0 } },
        new object[] { 7, new[] { 7 } },
        new object[] { 1205, new[] { 1, 2, 0, 5 } },
        new object[] { 100000, new[] { 1, 0, 0, 0, 0, 0 } },
    };

    /// <summary>
    /// The digits run from the most significant down, and a negative total shows as a single 0: -5
    /// gives the same picture as 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScoreDigits))]
    public void The_score_shows_its_digits_centred_on_the_screen(int score, int[] digits)
    {
        var env = Loaded();
        // Written before the event, because the display takes the total from the counter when the
        // event reaches it.
        CounterGame.DicData[KeyCounter.Score] = score;
        PostScore(null);
        env.Host!.StepSeconds(0.3f);                    // past the punch
        var display = env.Hud.scoreDisplay!;
        Assert.Equal(digits.Length, display.ShownCount);
        Assert.Equal(digits, Enumerable.Range(0, digits.Length).Select(display.DigitAt));
        // Offsets are taken from the display's own position. With four digits at a spacing of s
        // they are -1.5s, -0.5s, 0.5s and 1.5s, which sum to zero, so a zero sum together with
        // even spacing means the row is centred.
        var xs = display.imgNumber.Take(digits.Length).Select(r => r.transform.position.X - display.transform.position.X).ToList();
        Assert.Equal(0f, xs.Sum(), 3);                                        // centred
        for (int i = 1; i < xs.Count; i++) Assert.Equal(display.sizeImage + display.padding, xs[i] - xs[i - 1], 3);
        // Images beyond the digits in use must be switched off, or a shorter number would keep
        // digits from a longer one.
        Assert.All(display.imgNumber.Skip(digits.Length), r => Assert.False(r.gameObject.activeSelf));
        Assert.Equal(Camera.main!.transform.position.X, display.transform.position.X, 3);
        // drawn in the look's bold type: the glyph renderer carries the number, the stroke digits stay hidden
        Assert.Equal(string.Concat(digits), display.glyphs!.text);
        Assert.True(display.glyphs.enabled);
        Assert.All(display.imgNumber.Take(digits.Length), r => Assert.False(r.enabled));
    }

    /// <summary>
    /// 0.05 s falls inside the punch and 0.3 s outlasts it. The second post comes mid-punch, and
    /// the scale must be back at 1 at once, with no frame between; otherwise quick taps would build
    /// on a scale already enlarged.
    /// </summary>
    [Fact]
    public void Each_score_restarts_the_punch_from_rest()
    {
        var env = Loaded();
        var t = env.Hud.scoreDisplay!.transform;
        PostScore(3);
        env.Host!.StepSeconds(0.05f);
        Assert.NotEqual(1f, t.localScale.X);
        PostScore(3);
        Assert.Equal(1f, t.localScale.X);                                     // back to rest, then punches again
        env.Host.StepSeconds(0.3f);
        Assert.Equal(Vector3.One, t.localScale);
    }

    /// <summary>
    /// The step is the score divided by 40, without its fraction and never below 1: 100 / 40 = 2.5
    /// gives 2, 39 / 40 gives 1 and 400 / 40 gives 10. The minimum is what lets small scores reach
    /// their end at all.
    /// </summary>
    [Theory]
    [InlineData(100, 2)]
    [InlineData(30, 1)]
    [InlineData(39, 1)]
    [InlineData(400, 10)]
    [InlineData(0, 1)]
    public void A_count_up_moves_in_steps_of_a_fortieth_at_least_one(int score, int step)
    {
        // Comes first because the canvas and its images are created inside the engine it starts.
        // No play scene is needed, so Loaded is not called.
        using var host = new HeadlessHostScope();
        Assert.Equal(step, ScoreToImage.CountUpStep(score));
        var canvas = UIFactory.CreateCanvas();
        var digits = canvas.gameObject.AddComponent<ScoreToImage>();
        digits.imgNumber = Enumerable.Range(0, 4).Select(i => UIFactory.CreateImage(canvas.transform, "D" + i, Color.white)).ToArray();
        digits.AnimationScore(score);
        var shown = new List<int> { digits.Shown };
        // The cap stops a count that never completes from hanging the run. The longest row needs
        // 50 steps (100 in steps of 2), far below 500.
        while (!digits.isCompleted && shown.Count < 500)
        {
            host.Host.Step();
            shown.Add(digits.Shown);
        }
        Assert.Equal(0, shown[0]);
        Assert.Equal(Math.Max(0, score), shown[^1]);
        // Each frame adds one step and the last is cut to the score, so the count cannot
        // overshoot. For a score of 0 the expected value stays min(0, 0 + 1) = 0, however many
        // frames ran.
        for (int i = 1; i < shown.Count; i++) Assert.Equal(Math.Min(score, shown[i - 1] + step), shown[i]);
    }

    // ----- grades -----

    [Theory]
    [InlineData(3, 0)]
    [InlineData(2, 1)]
    [InlineData(1, 2)]
    public void A_graded_tap_shows_the_grade_of_index_3_minus_its_points(int points, int index)
    {
        var env = Loaded();
        PostScore(points);
        Assert.Equal(index, env.Hud.LastQuality);
        // Exactly one grade object may be on: 3 points light index 0, 2 points index 1 and 1 point
        // index 2.
        for (int i = 0; i < 3; i++) Assert.Equal(i == index, env.Hud.m_animTextQuality[i]!.gameObject.activeSelf);
        Assert.True(env.Hud.m_animTextQuality[index]!.IsPlaying(UIMainGameController.ANIM_QUALITY));
    }

    /// <summary>
    /// A 1 posted directly as the event's points shows the grade of index 2, so this goes through
    /// IncreaseScore to prove that plain increases add to the total without being graded.
    /// LastQuality stays at -1, its value while no grade has been shown, and 1 + 4 makes 5.
    /// </summary>
    [Fact]
    public void Big_tile_taps_and_long_tile_completions_show_no_grade()
    {
        var env = Loaded();
        env.Level(HudFixture.Normals(20));
        env.Game.IncreaseScore(1);                       // a big tile's tap, a long tile's completion
        env.Game.IncreaseScore(4);
        Assert.Equal(-1, env.Hud.LastQuality);
        Assert.All(env.Hud.m_animTextQuality, a => Assert.False(a!.gameObject.activeSelf));
        Assert.Equal(5, env.Score);
        Assert.Equal(5, env.Hud.scoreDisplay!.DigitAt(0));
    }

    [Fact]
    public void With_the_older_grades_the_text_shows_in_its_animated_parent()
    {
        m_env.Remote.IngameVfxOldPerfect = true;
        var env = Loaded();
        PostScore(2);
        var parent = env.Hud.txtQualityParent!;
        Assert.True(parent.gameObject.activeSelf);
        // The older texts use the same index, 3 minus the points, so 2 points light the middle one
        // and the 3 points below light the first.
        Assert.Equal(new[] { false, true, false }, env.Hud.m_oldTxtQuality.Select(t => t!.gameObject.activeSelf));
        env.Host!.StepSeconds(0.9f);
        Assert.False(parent.gameObject.activeSelf);     // hidden when its animation ends
        PostScore(3);
        Assert.True(parent.gameObject.activeSelf);
        Assert.Equal(new[] { true, false, false }, env.Hud.m_oldTxtQuality.Select(t => t!.gameObject.activeSelf));
    }

    // ----- hearts -----

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    [InlineData(0)]
    public void Hearts_are_full_below_the_hearts_left(int hearts)
    {
        var env = Loaded();
        env.Game.CurrentHeart = hearts;
        EventDispatcher.Instance.PostEvent(EventID.IngameHeartChange);
        var images = env.Hud.m_imgHearts;
        // Sprite 1 is the full heart and sprite 0 the empty one. With 2 hearts left, images 0 and
        // 1 are full and the rest empty; with 0 none is full.
        for (int i = 0; i < images.Count; i++)
            Assert.Same(env.Hud.m_sprHeart[i < hearts ? 1 : 0], images[i].sprite);
        // Guards the loop above, which would pass for any number of hearts if both sprites were
        // the same object.
        Assert.NotSame(env.Hud.m_sprHeart[0], env.Hud.m_sprHeart[1]);
    }

    [Fact]
    public void The_newer_interface_shows_one_image_per_heart_and_two_more_after_the_reward()
    {
        var env = Loaded();
        Assert.Equal(3, env.Game.CurrentHeart);
        Assert.Equal(3, env.Hud.m_imgHearts.Count(h => h.gameObject.activeSelf));
        Assert.True(env.Hud.m_btnAdsHeart!.gameObject.activeSelf);

        env.Hud.OnButtonAdsHeart();
        Assert.Equal(3, env.Game.CurrentHeart);          // nothing until the video was watched
        Assert.Single(env.PendingRewardedVideos);
        // The fixture keeps the success callback instead of showing a video, so calling it stands
        // for a video watched to its end. The reward adds two hearts, 3 + 2 = 5.
        env.PendingRewardedVideos[0]();

        Assert.Equal(5, env.Game.CurrentHeart);
        Assert.Equal(5, env.Hud.m_imgHearts.Count(h => h.gameObject.activeSelf && h.sprite == env.Hud.m_sprHeart[1]));
        Assert.False(env.Hud.m_btnAdsHeart.gameObject.activeSelf);
        Assert.Contains(TrackingEventName.VIEW_ADS_TO_HEART, env.Events);
    }

    [Fact]
    public void The_older_interface_has_one_heart_no_heart_images_and_its_own_song_panel()
    {
        // Set before loading, since both the number of hearts and the choice of panels follow from
        // it when the scene is built.
        m_env.Remote.IngameUIVer2 = false;
        var env = Loaded();
        Assert.Equal(1, env.Game.CurrentHeart);
        Assert.All(env.Hud.m_uiVer2, o => Assert.False(o.activeSelf));
        Assert.True(env.Hud.m_objSongStatus!.activeSelf);
        Assert.False(env.Hud.m_songStatus_2!.activeSelf);
    }

    [Fact]
    public void The_older_song_panel_stays_hidden_in_the_first_games_tutorial()
    {
        m_env.Remote.IngameUIVer2 = false;
        LumaretGamePlay.IsTutorialFirstGame = true;
        var env = Loaded();
        Assert.False(env.Hud.m_objSongStatus!.activeSelf);
        // The flag is static and the fixture's Dispose leaves it alone, so it is put back here for
        // whatever runs next.
        LumaretGamePlay.IsTutorialFirstGame = false;
    }

    // ----- stars, crowns and the banner -----

    [Theory]
    [InlineData(1, UIMainGameController.ANIM_STAR)]
    [InlineData(3, UIMainGameController.ANIM_STAR)]
    [InlineData(4, UIMainGameController.ANIM_CROWN)]
    [InlineData(6, UIMainGameController.ANIM_CROWN)]
    public void A_step_plays_its_own_star_or_crown(int step, string state)
    {
        // Steps count from 1 and effects from 0: step 4 plays the crown state on effect 3. The
        // loop also checks that no other effect plays that state.
        var env = Loaded();
        env.Game.currentNumStar = step;
        env.Hud.ProcessShowStar(false);
        for (int i = 0; i < UIMainGameController.STEP_COUNT; i++)
            Assert.Equal(i == step - 1, env.Hud.m_animNewStarEffect[i]!.IsPlaying(state));
    }

    [Fact]
    public void The_completion_banner_appears_once_a_second_after_the_third_star()
    {
        var env = Loaded();
        env.Game.currentNumStar = 3;
        env.Hud.ProcessShowStar(false);
        // The banner is due one second after the star. At 0.9 s it is still absent, at 0.9 + 0.15
        // = 1.05 s it is up, and 0.6 s later its punch has ended.
        env.Host!.StepSeconds(0.9f);
        Assert.Equal(0, env.Hud.EndlessShownCount);
        Assert.False(env.Hud.IsEndlessShowing);
        env.Host.StepSeconds(0.15f);
        Assert.Equal(1, env.Hud.EndlessShownCount);
        Assert.True(env.Hud.IsEndlessShowing);
        Assert.Equal(new[] { SoundManager.HANDCLAP }, env.Sounds);
        Assert.True(env.Hud.effectEndless!.isPlaying);
        env.Host.StepSeconds(0.6f);
        Assert.False(env.Hud.IsEndlessShowing);          // hidden when its punch ends

        env.Hud.ProcessShowStar(false);                  // the third star shown again (a continue)
        env.Game.currentNumStar = 4;
        env.Hud.ProcessShowStar(false);
        // Two seconds would cover the one-second delay again, so a second banner would have shown
        // up in the count by now.
        env.Host.StepSeconds(2f);
        Assert.Equal(1, env.Hud.EndlessShownCount);
        Assert.Single(env.Sounds);
    }

    [Fact]
    public void A_forced_banner_has_neither_the_handclap_nor_the_effect()
    {
        var env = Loaded();
        env.Game.currentNumStar = 3;
        env.Hud.ProcessShowStar(true);
        env.Host!.StepSeconds(1.05f);
        Assert.Equal(1, env.Hud.EndlessShownCount);
        Assert.Empty(env.Sounds);
        Assert.False(env.Hud.effectEndless!.isPlaying);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Level_challenges_and_online_battles_show_no_stars_and_no_song_bar(bool challenge, bool online)
    {
        m_env.ChallengeMode = challenge;
        m_env.OnlineMode = online;
        var env = Loaded();
        Assert.False(env.Hud.IsDisplaySongPercent);
        Assert.False(env.Hud.m_sliSongPercent!.gameObject.activeSelf);
        env.Game.currentNumStar = 3;
        env.Hud.ProcessShowStar(false);
        // Longer than the banner's one-second delay, so a count of zero means it was suppressed
        // and not merely still pending.
        env.Host!.StepSeconds(1.2f);
        Assert.All(env.Hud.m_animNewStarEffect, a => Assert.False(a!.isPlaying));
        Assert.Equal(0, env.Hud.EndlessShownCount);
    }

    [Fact]
    public void The_song_bar_follows_the_progress_through_the_steps_at_each_score()
    {
        var env = Loaded();
        // Progress is a plain field here, so the test picks the value the bar should take. The bar
        // is read after a score event, and a null one moves it as well.
        var speed = new ProgressSpeed { Percent = 0.25f };
        env.Level(HudFixture.Normals(12), speed);
        PostScore(3);
        Assert.Equal(0.25f, env.Hud.m_sliSongPercent!.value, 4);
        speed.Percent = 0.6f;
        PostScore(null);
        Assert.Equal(0.6f, env.Hud.m_sliSongPercent.value, 4);
    }

    // ----- the song panel and the layout -----

    [Fact]
    public void The_song_panel_shows_the_song_and_its_best_score()
    {
        var env = Loaded();
        Assert.Equal("Moonlight Drive", env.Hud.m_txtSongName_2!.text);
        Assert.Equal("Best score: 1205", env.Hud.m_txtBestScore_2!.text);
        Assert.Equal("Moonlight Drive", env.Hud.txtSongName!.text);
        Assert.True(env.Hud.m_songStatus_2!.activeSelf);
    }

    [Fact]
    public void An_imported_song_shows_its_name_and_no_best_score()
    {
        m_env.UploadMode = true;
        // Assigned after the fixture's constructor, which resets the fakes, and before loading,
        // when the panel takes its texts.
        Fakes.Hub.UploadedSongName = () => "my_recording.mp3";
        var env = Loaded();
        Assert.Equal("my_recording.mp3", env.Hud.m_txtSongName_2!.text);
        Assert.False(env.Hud.m_txtBestScore_2!.gameObject.activeSelf);
        Assert.False(env.Hud.txtBestScore!.gameObject.activeSelf);
    }

    [Fact]
    public void Starting_play_takes_the_panels_and_the_buttons_away()
    {
        var env = Loaded();
        env.Level(HudFixture.Normals(20));
        env.Game.StartGame(-1f);
        Assert.False(env.Hud.m_songStatus_2!.activeSelf);
        Assert.False(env.Hud.m_objSongStatus!.activeSelf);
        Assert.False(env.Hud.m_btnAdsHeart!.gameObject.activeSelf);
        Assert.False(env.Hud.m_objStatusButtons!.activeSelf);
        Assert.False(env.Hud.m_objChangeThemes!.activeSelf);
        // activeInHierarchy also covers the parents, so this fails if the hearts vanish along with
        // a panel that contains them.
        Assert.True(env.Hud.m_imgHearts[0].gameObject.activeInHierarchy);   // the hearts stay
    }

    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(88f, false, 88f)]
    [InlineData(88f, true, 188f)]
    public void The_top_row_moves_below_the_safe_area_and_further_online(float insetPixels, bool online, float shift)
    {
        // 1080 × 1920 window: one canvas unit per pixel; online the row makes room for the cards (1920 × 5 / 96)
        Canvas.simulatedTopInsetPixels = insetPixels;
        // The simulated inset is static and would shift the layout of later tests, so it is
        // cleared in the finally block even when an assertion throws.
        try
        {
            m_env.OnlineMode = online;
            var env = Loaded();
            Assert.Equal(shift, env.Hud.TopShift, 2);
            var top = env.Hud.m_objTopNeedResize.Single(r => r.name == "Top");
            // Canvas Y grows upwards, so moving down is negative. With an inset of 88 and the
            // online room of 100 the row sits at -188.
            Assert.Equal(-shift, top.anchoredPosition.Y, 2);
        }
        finally
        {
            Canvas.simulatedTopInsetPixels = null;
        }
    }

    [Fact]
    public void Online_the_cards_place_shows_and_the_status_bar_and_start_tile_go()
    {
        m_env.OnlineMode = true;
        var env = Loaded();
        Assert.True(env.Hud.onlineContent!.gameObject.activeSelf);
        Assert.False(env.Hud.m_songStatus_2!.activeSelf);
        Assert.False(env.Scene.NoteStart.gameObject.activeSelf);
        env.Hud.DisplayCountDown(true);
        Assert.True(env.Hud.m_objCountDownStart!.activeSelf);
        Assert.Equal("3", env.Hud.m_txtCountDown!.text);
        // The countdown drops by one each second, so just past the first second 3 has become 2.
        env.Host!.StepSeconds(1.05f);
        Assert.Equal("2", env.Hud.m_txtCountDown.text);
        env.Hud.DisplayCountDown(false);
        Assert.False(env.Hud.m_objCountDownStart.activeSelf);
    }

    /// <summary>
    /// The effect needs both conditions for each opponent: it has lost, and its score is strictly
    /// below the player's. At 50 against 40 and 30, both lost, it shows; a lost opponent at exactly
    /// 50 already prevents it.
    /// </summary>
    [Theory]
    [InlineData(50, 40, true, 30, true, true)]     // every opponent lost below the player
    [InlineData(50, 20, false, 30, true, false)]   // one still playing, whatever the scores
    [InlineData(50, 50, true, 30, true, false)]    // a lost opponent level with the player
    [InlineData(50, 60, true, 30, true, false)]    // a lost opponent above the player
    public void Online_the_players_card_shows_the_win_effect_once_every_opponent_lost_below_it(int own, int first, bool firstLost, int second, bool secondLost, bool effect)
    {
        m_env.OnlineMode = true;
        var picture = new Sprite(new Texture2D(8, 8), new Rect(0, 0, 8, 8), System.Numerics.Vector2.Zero);
        OnlineCard[] cards = [new(0, "You", own, false, true), new(7, "Opp A", first, firstLost, false, picture), new(8, "Opp B", second, secondLost, false)];
        // Supplied before loading so that the HUD finds the cards whenever it asks. The views come
        // in the order of this array, with the player's own card first.
        Fakes.Online.Cards = () => cards;
        var env = Loaded();
        env.Hud.UpdatePlayerScore();
        var views = env.Hud.OnlineCards;
        Assert.Equal(3, views.Count);
        Assert.Equal([own.ToString(), first.ToString(), second.ToString()], views.Select(v => v.m_txtScore!.text));
        Assert.Equal([false, firstLost, secondLost], views.Select(v => v.playerDie!.gameObject.activeSelf));
        Assert.Same(picture, views[1].imgAvatar!.sprite);
        Assert.True(views[0].m_objBG[1]!.activeSelf);
        Assert.False(views[1].m_objBG[1]!.activeSelf);
        Assert.Equal(effect, views[0].IsWinEffectShown);
        Assert.All(views.Skip(1), v => Assert.False(v.IsWinEffectShown));
        Assert.Equal(effect, env.Hud.m_isCreateEffectWinOnline);
    }

    [Fact]
    public void Outside_online_play_the_cards_and_the_countdown_stay_hidden()
    {
        var env = Loaded();
        Assert.False(env.Hud.onlineContent!.gameObject.activeSelf);
        Assert.False(env.Hud.m_objCountDownStart!.activeSelf);
        // A score update outside online play must not bring the cards up, which is why the same
        // check is repeated after it.
        env.Hud.UpdatePlayerScore();
        Assert.False(env.Hud.onlineContent.gameObject.activeSelf);
    }

    // ----- buttons -----

    [Fact]
    public void Listen_plays_the_song_by_itself_and_stopping_reloads_the_scene()
    {
        var env = Loaded();
        env.Level(HudFixture.Normals(20));
        env.Hud.btnListen!.Press();
        Assert.Equal(LumaretGamePlay.GameStage.Listening, env.Game.CurrentGameStage);
        Assert.True(env.Hud.btnExitListen!.gameObject.activeSelf);
        Assert.False(env.Hud.m_songStatus_2!.activeSelf);
        Assert.Equal(1, env.ButtonSounds);

        env.Hud.btnExitListen.Press();
        // The whole list is compared, so this also shows that nothing else had been asked of the
        // song audio up to here.
        Assert.Equal(new[] { "pause" }, env.Audio.Calls);
        // 2 is the index under which the fixture registers the play scene, so this is a reload,
        // made directly and not through the loading scene.
        Assert.Equal(new[] { "now 2" }, env.SceneLoads);
    }

    [Fact]
    public void Leaving_stops_the_audio_and_goes_home_through_the_loading_scene()
    {
        var env = Loaded();
        env.Hud.btnExitGame!.Press();
        Assert.Equal(1, env.AudioStops);
        Assert.Equal(new[] { "loading 1" }, env.SceneLoads);
        Assert.Equal(1, env.ButtonSounds);
    }

    [Fact]
    public void The_theme_button_opens_the_picker_and_cancel_brings_the_panel_back()
    {
        var env = Loaded();
        env.Hud.btnChangeThemes!.Press();
        Assert.True(env.Hud.m_objChangeThemes!.activeSelf);
        Assert.False(env.Hud.m_songStatus_2!.activeSelf);
        Assert.False(env.Hud.m_objStatusButtons!.activeSelf);
        // Filtered by prefix, so that events tracked for other reasons do not disturb the
        // comparison.
        Assert.Equal(new[] { TrackingEventName.INGAME_CLICK_CHANGE_THEME }, env.Events.Where(e => e.StartsWith("ingame", StringComparison.Ordinal)));

        env.Parts.Picker.OnButtonChangeThemes(3);
        env.Hud.OnButtonCancelChangeThemes();
        Assert.False(env.Hud.m_objChangeThemes.activeSelf);
        Assert.True(env.Hud.m_songStatus_2.activeSelf);
        Assert.True(env.Hud.m_objStatusButtons.activeSelf);
        Assert.Equal(3, env.Themes.CurrentThemes!.ID);   // the chosen theme stays
        // One sound each for opening the picker, choosing a theme and cancelling.
        Assert.Equal(3, env.ButtonSounds);
    }
}

/// <summary>A bare headless engine for a test that needs no scene.</summary>
internal sealed class HeadlessHostScope : IDisposable
{
    public HeadlessHost Host { get; } = new();
    /// <summary>
    /// Starting a fresh engine drops the objects and statics of the one just used, so nothing made
    /// in this scope carries over.
    /// </summary>
    public void Dispose() => new HeadlessHost();
}
