/*
 * Checks what happens around the start and the end of a game: the percentage and number a song is
 * reported with, the wait for an advertisement, the extras of a first game, and the scene a
 * finished game leads to. The table tests call static methods of MainGameSceneManager without a
 * scene. The others run a play scene through PlaySceneHarness, using LoadGameScene when the start
 * itself is under test and StartGameScene when play should be ready. Play mode, tile count and
 * preferences are static state, so the tests set them after the harness exists and before the step
 * that reads them.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Gameplay;

public class EndGameTableTests
{
    /// <summary>
    /// The percentage is consumed tiles over the count and may pass 100, as 57 of 50 gives 114. The
    /// group is the next multiple of ten strictly above it: 97 goes to 100, but 100 goes to 110 and
    /// 0 to 10.
    /// </summary>
    [Theory]
    [InlineData(57, 50, 114, 120)]
    [InlineData(25, 100, 25, 30)]
    [InlineData(1, 40, 2, 10)]      // 2.5 rounds to the even 2
    [InlineData(3, 40, 8, 10)]      // 7.5 rounds to the even 8
    [InlineData(0, 50, 0, 10)]
    [InlineData(100, 100, 100, 110)]
    [InlineData(95, 98, 97, 100)]
    [InlineData(12, 0, 0, 10)]      // a level without tiles
    public void Percent_of_a_pass_and_its_group(int consumed, int count, int percent, int group)
        => Assert.Equal((percent, group), MainGameSceneManager.ComputePercent(consumed, count));

    /// <summary>
    /// TakeSongOrder gives a new number the first time it sees a song and 0 when the song already
    /// has one, so the second call with 500 returns 0 and song 7 still gets 2.
    /// </summary>
    [Fact]
    public void Songs_are_numbered_in_the_order_they_are_first_finished_up_to_99()
    {
        using var temp = new TempFolder();
        // The store is a static, so it is pointed at a temporary folder for this test and cleared
        // in the finally block even when an assertion fails.
        PlayerPrefs.Current = new PreferenceStore(temp.Path);
        try
        {
            Assert.Equal(1, MainGameSceneManager.TakeSongOrder(500));
            Assert.Equal(0, MainGameSceneManager.TakeSongOrder(500));
            Assert.Equal(2, MainGameSceneManager.TakeSongOrder(7));
            // The number is kept per song, under the prefix followed by the song's ID, while the
            // highest number given so far has a key of its own.
            Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.PLAY_SONG_WITH_ORDER_ + "500"));
            Assert.Equal(2, PlayerPrefs.GetInt(PlayerPrefDefine.MAX_INDEX_OF_SONG));

            // Jumps close to the limit instead of finishing 96 more songs: the next song gets 99,
            // and the one after it gets nothing.
            PlayerPrefs.SetInt(PlayerPrefDefine.MAX_INDEX_OF_SONG, 98);
            Assert.Equal(99, MainGameSceneManager.TakeSongOrder(8));
            // The hundredth new song gets no number, and nothing is stored for it.
            Assert.Equal(0, MainGameSceneManager.TakeSongOrder(9));
            Assert.Equal(99, PlayerPrefs.GetInt(PlayerPrefDefine.MAX_INDEX_OF_SONG));
            Assert.False(PlayerPrefs.HasKey(PlayerPrefDefine.PLAY_SONG_WITH_ORDER_ + "9"));
        }
        finally
        {
            PlayerPrefs.Current = null;
        }
    }
}

public class MainGameSceneManagerTests
{
    /// <summary>
    /// Returns the latest event of that name, or null when none was logged, which lets the tests
    /// assert absence as well.
    /// </summary>
    private static AnalyticsEventRecord? Event(List<AnalyticsEventRecord> events, string name) => events.LastOrDefault(e => e.Name == name);

    /// <summary>
    /// Throws when the parameter is missing, so a missing parameter fails the test as a wrong one
    /// does.
    /// </summary>
    private static object? Param(AnalyticsEventRecord e, string name) => e.Parameters.First(p => p.Name == name).Value;

    [Fact]
    public void The_end_of_a_game_stops_the_audio_reports_the_song_and_loads_the_result_screen()
    {
        using var h = new PlaySceneHarness("tidewater_morning", cloud: true);
        h.StartGameScene();
        var bot = new PlayBot(h.Host, h.Game);
        // The bot plays three real tiles first, so the audio is running and its stop can be
        // observed.
        bot.TapStart();
        while (LumaretGamePlay.NumTileConsumed < 3) bot.Step();
        Assert.True(h.Sound.IsPlaying);
        // Overwrites the static count, so that the expected percentage does not depend on how the
        // bot played.
        LumaretGamePlay.NumTileConsumed = 57;
        int count = h.Game.CountListTileData;
        // The expected pair comes from the function covered by the table above; what is tested
        // here is that EndGame reports that pair.
        var (percent, group) = MainGameSceneManager.ComputePercent(57, count);

        h.Manager.EndGame();
        Assert.False(h.Sound.IsPlaying);
        Assert.False(LumaretGamePlay.IsTutorialFirstGame);
        // Read without stepping a frame, so EndGame must have chosen its target by the time it
        // returns. The scene itself arrives later, which the wait at the end covers.
        Assert.Equal(SceneIDs.RESULT_GAME, PlaySceneHarness.LoadingTarget);

        var events = h.LoggedEvents();
        var end = Event(events, TrackingEventName.END_SONG);
        Assert.NotNull(end);
        Assert.Equal(h.Song.Name, Param(end!, TrackingEventParameterName.SONG_NAME));
        // The parameter comes back as an object, so the expected number is cast to long to match
        // its type as well as its value.
        Assert.Equal((long)percent, Param(end!, "percent"));
        Assert.Equal((long)group, Param(end!, "percent_group"));
        // No song had a number yet, so this one takes 1, and the number becomes part of the
        // event's name.
        Assert.NotNull(Event(events, "play_song_with_order_1"));
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.PLAY_SONG_WITH_ORDER_ + h.Song.ID));

        // The result screen comes in through the loading scene and finds the game's counts.
        Assert.True(h.StepUntil(() => h.ActiveScene == SceneIDs.RESULT_GAME, 10f));
        Assert.Equal(57, LumaretGamePlay.NumTileConsumed);
    }

    [Fact]
    public void A_song_of_a_featured_album_and_the_hundredth_new_song_are_not_reported()
    {
        using var h = new PlaySceneHarness("paper_lantern_parade", cloud: true);
        // Confirms the premise that this song belongs to a featured album; otherwise the missing
        // END_SONG event would prove nothing.
        Assert.True(GameManager.Instance.IsVipAlbum(h.Song.Album));
        // With 99 numbers already given the song gets none, which accounts for the missing order
        // event separately from the album.
        PlayerPrefs.SetInt(PlayerPrefDefine.MAX_INDEX_OF_SONG, 99);
        h.StartGameScene();
        h.Manager.EndGame();
        var events = h.LoggedEvents();
        Assert.Null(Event(events, TrackingEventName.END_SONG));
        Assert.DoesNotContain(events, e => e.Name.StartsWith("play_song_with_order_", StringComparison.Ordinal));
        // GetInt gives 0 for an absent key, so this shows that no number was stored for the song.
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerPrefDefine.PLAY_SONG_WITH_ORDER_ + h.Song.ID));
    }

    [Theory]
    [InlineData(PlayMode.Online, SceneIDs.RESULT_GAME_ONLINE)]
    [InlineData(PlayMode.ChallengeScore, SceneIDs.EVENT_CHRISTMAS_GAME_RESULT)]
    [InlineData(PlayMode.Normal, SceneIDs.RESULT_GAME)]
    public void A_game_over_without_a_continue_left_goes_to_the_result_of_its_play_mode(PlayMode mode, int scene)
    {
        using var h = new PlaySceneHarness();
        h.StartGameScene();
        GameManager.PlayMode = mode;
        // One more than the permitted number of continues, so the game over has to skip the offer
        // and go on to the result.
        h.Game.NumContinue = RemoteConfigStore.Current.VIPMaxContinue + 1;
        h.Game.CurrentGameStage = LumaretGamePlay.GameStage.GameOver;
        h.Game.ProcessEndGame();
        Assert.Null(PlaySceneHarness.Shown<UIPopUpContinue>());
        Assert.Equal(scene, PlaySceneHarness.LoadingTarget);
        // The loading scene is the one being entered, and the result scene is only its target, so
        // the two are checked separately.
        Assert.Equal(SceneIDs.LOADING_SCENE, SceneHelper.Instance.CurrentSceneSave);
    }

    /// <summary>
    /// No continue has been used up here, unlike in the theory above, so it is the online mode
    /// alone that skips the offer.
    /// </summary>
    [Fact]
    public void The_online_result_comes_before_any_continue()
    {
        using var h = new PlaySceneHarness();
        h.StartGameScene();
        GameManager.PlayMode = PlayMode.Online;
        h.Game.ProcessEndGame();
        Assert.Null(PlaySceneHarness.Shown<UIPopUpContinue>());
        Assert.Equal(SceneIDs.RESULT_GAME_ONLINE, PlaySceneHarness.LoadingTarget);
    }

    [Fact]
    public void A_level_challenge_offers_the_continue_before_its_result()
    {
        using var h = new PlaySceneHarness();
        h.StartGameScene();
        GameManager.PlayMode = PlayMode.ChallengeScore;
        h.Game.ProcessEndGame();
        var popup = PlaySceneHarness.Shown<UIPopUpContinue>();
        Assert.NotNull(popup);
        // Declining the offer leads on to the result scene of the challenge.
        popup!.OnButtonClose();
        Assert.Equal(SceneIDs.EVENT_CHRISTMAS_GAME_RESULT, PlaySceneHarness.LoadingTarget);
    }

    [Theory]
    [InlineData(false, true, 1, 1)]       // an advertisement ready: one frame
    [InlineData(true, false, 1, 1)]       // offline: one frame
    [InlineData(false, false, 119, 122)]  // online, nothing ready: about 2 s
    public void The_start_waits_under_the_overlay_for_a_rewarded_advertisement_for_at_most_two_seconds(bool offline, bool adReady, int minFrames, int maxFrames)
    {
        using var h = new PlaySceneHarness();
        // Loads the scene without starting the game, so that the wait can be counted from its
        // first frame.
        h.LoadGameScene();
        Reachability.Override = offline ? NetworkReachability.NotReachable : NetworkReachability.Reachable;
        // Replaces the question whether an advertisement is ready, so no advertisement service
        // takes part.
        h.Manager.HasVideoRewarded = () => adReady;
        int shown = 0;
        // The first step is taken regardless, because the wait may not have begun before a frame
        // has run. The limit of 300 frames keeps a wait that never ends from hanging the test.
        for (int i = 0; i < 300 && (i == 0 || h.Manager.IsWaitingAds); i++)
        {
            h.Host.Step();
            if (LoadingScreen.Instance.IsLoading) shown++;
        }
        Assert.False(h.Manager.IsWaitingAds);
        Assert.False(LoadingScreen.Instance.IsLoading);
        Assert.InRange(shown, minFrames, maxFrames);
    }

    [Fact]
    public void The_first_game_ever_has_the_tutorial_two_more_hearts_and_no_first_continue()
    {
        using var h = new PlaySceneHarness(firstGame: true);
        h.LoadGameScene();
        // Read before the first step, since the two extra hearts are added during that step.
        int hearts = h.Game.CurrentHeart;
        h.Host.Step();
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME));
        Assert.True(LumaretGamePlay.IsTutorialFirstGame);
        Assert.True(LumaretGamePlay.IsNotShowAdsFirstTime);
        Assert.Equal(hearts + 2, h.Game.CurrentHeart);
        // Allows three seconds, more than the two that the wait for an advertisement may last. The
        // tutorial is looked for one frame after that.
        Assert.True(h.StepUntil(() => !h.Manager.IsWaitingAds, 3f));
        h.Host.Step();
        var tip = PlaySceneHarness.Shown<UIPopupMaingameTutorial>();
        Assert.NotNull(tip);
        Assert.Equal(0, tip!.ShownTip);
    }

    [Fact]
    public void A_later_game_has_no_tutorial()
    {
        using var h = new PlaySceneHarness();
        // What a first game left before its tutorial or its first game over does not reach the next game.
        LumaretGamePlay.IsTutorialFirstGame = true;
        LumaretGamePlay.IsNotShowAdsFirstTime = true;
        h.StartGameScene();
        Assert.False(LumaretGamePlay.IsNotShowAdsFirstTime);
        Assert.False(LumaretGamePlay.IsTutorialFirstGame);
        // A later game starts with exactly the configured number of hearts, without the two extra
        // ones.
        Assert.Equal(RemoteConfigStore.Current.IngameHeartNumber, h.Game.CurrentHeart);
        Assert.Null(PlaySceneHarness.Shown<UIPopupMaingameTutorial>());
    }

    [Fact]
    public void In_the_first_game_the_first_game_over_after_the_tutorial_goes_straight_to_the_result()
    {
        // One configured heart plus the two of a first game make three to lose. The game over then
        // comes after the start of the tutorial, and no continue is offered.
        using var h = new PlaySceneHarness(firstGame: true, remote: new RemoteConfigDataModel { IngameHeartNumber = 1, FirstNoteTutorial = 2 });
        h.StartGameScene();
        h.TapStart();
        h.LoseAllHearts();
        Assert.Null(PlaySceneHarness.Shown<UIPopUpContinue>());
        Assert.Equal(SceneIDs.RESULT_GAME, PlaySceneHarness.LoadingTarget);
    }
}
