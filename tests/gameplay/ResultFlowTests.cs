/*
 * Runs the way from a finished game to the result scene and on to the home scene, checking the
 * profile on the way. The constructor initializes the managers over a hub fixture; each test then
 * sets the current song and play mode, loads the result scene through SceneHelper and leaves it by
 * Home or Back. One test plays a game with a bot, the other two supply the game's figures through
 * ResultLinks.ReadGame. Scene loads take several frames, so StepUntilScene must succeed before a
 * scene's objects are looked up.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Core;

namespace Kestrova.Tests.Gameplay;

/// <summary>
/// The result screen inside the whole game: the hub, the loading scene and the profile as the start-up makes
/// them, a game that ends, the result scene through the loading scene, and Home back to the home scene.
/// </summary>
public sealed class ResultFlowTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fixture is in place when the
    /// managers initialize.
    /// </summary>
    private readonly HubFixture m_hub = new();

    public ResultFlowTests()
    {
        SoundManager.Instance.Initialize();
        GameManager.Instance.Initialize();
        ProfileManager.Instance.Initialize();
        AchievementHelper.Instance.Initialize();
    }

    /// <summary>
    /// xUnit disposes the class after each test, so a supplied ReadGame or a changed play mode does
    /// not reach the next one. The hub goes last.
    /// </summary>
    public void Dispose()
    {
        ResultLinks.Reset();
        GameManager.PlayMode = PlayMode.Normal;
        m_hub.Dispose();
    }

    /// <summary>Steps until a scene is shown and has run its first frame.</summary>
    private bool StepUntilScene(int index)
    {
        // The index alone is not enough: a load may still be under way, which sceneBeingLoaded
        // shows by a value of zero or more. Gives false after 20 seconds instead of throwing, so
        // callers have to assert the answer.
        if (!m_hub.Host.StepUntil(() => SceneManager.activeScene?.buildIndex == index && SceneManager.sceneBeingLoaded < 0, maxSeconds: 20f)) return false;
        m_hub.Host.Step();
        return true;
    }

    /// <summary>
    /// Reads the profile back from the save store rather than from ProfileManager, so the tests
    /// prove that the values were written. The text has to be read with the game's own store
    /// settings.
    /// </summary>
    private static UserDataModel StoredProfile()
    {
        Assert.True(SaveStore.Current.LoadText(GameDataFilePath.USER_DATA, out var text, GameManager.SaveStoreSettings));
        Assert.True(JsonUtil.TryFromJson<UserDataModel>(text, out var profile));
        return profile;
    }

    [Fact]
    public void A_played_game_that_ends_leads_to_the_result_and_Home_at_once_keeps_everything()
    {
        MainGameSceneParts? game = null;
        // Registers the play scene with a factory that hands its parts to the test and loads no
        // level by itself; game stays null until the scene is built.
        SceneManager.RegisterScene(SceneIDs.MAIN_GAME, SceneIDs.NameOf(SceneIDs.MAIN_GAME), _ => game = MainGameScene.Create(loadLevelOnStart: false));
        var song = GameManager.Instance.StoreData.ListSongServers[0];
        GameManager.Instance.CurrentSong = song;
        GameManager.PlayMode = PlayMode.Normal;
        bool over = false;
        Action<object?> onGameOver = _ => over = true;
        EventDispatcher.Instance.RegisterListener(EventID.OnGameOver, onGameOver);
        try
        {
            SceneHelper.Instance.LoadScene(SceneIDs.MAIN_GAME, null, true);
            Assert.True(StepUntilScene(SceneIDs.MAIN_GAME));
            Assert.NotNull(game);
            // The recording audio replaces the song's sound before the level is set and the new
            // game prepared.
            game!.GamePlay.SongAudio = new RecordingSongAudio();
            game.GamePlay.SetLevel(BotPlayTests.PackagedTiles("paper_lantern_parade", out float spt), spt);
            game.GamePlay.PrepareNewGame();

            // The bot plays a while, then lets the tiles go by until the hearts are gone.
            var bot = new PlayBot(m_hub.Host, game.GamePlay);
            bot.TapStart();
            // Stops at 12 consumed tiles or after 3600 frames, so a stuck bot fails the next
            // assertion instead of hanging the run.
            for (int frame = 0; LumaretGamePlay.NumTileConsumed < 12 && frame < 60 * 60; frame++) bot.Step();
            Assert.True(LumaretGamePlay.NumTileConsumed >= 12, $"stage {game.GamePlay.CurrentGameStage}, tiles {LumaretGamePlay.NumTileConsumed}");
            Assert.True(m_hub.Host.StepUntil(() => over, maxSeconds: 30f));
            // Score and tile count are static, so they are read here, before the scene changes, to
            // compare with the result and the stored profile later.
            int score = CounterGame.GetValue(KeyCounter.Score);
            int tiles = LumaretGamePlay.NumTileConsumed;
            Assert.True(score > 0 && tiles >= 12, $"score {score}, tiles {tiles}");

            // The player declines the continue: the play scene ends the game on the result screen.
            SceneHelper.Instance.LoadScene(SceneIDs.RESULT_GAME, null, false);
            Assert.True(StepUntilScene(SceneIDs.RESULT_GAME));
            var result = GameObject.FindObjectOfType<GameResultController>()!;
            Assert.Equal((score, tiles), (result.GameData.Score, result.GameData.Tiles));
            // Home is pressed without waiting for the result animation: the rewards must be kept
            // even when the player leaves at once.
            result.OnButtonHome();
            Assert.True(StepUntilScene(SceneIDs.MENU_HOME));

            var stored = StoredProfile();
            var row = Assert.Single(stored.ListHightScore);
            Assert.Equal((song.ID, score), (row.SongID, row.HighestScore));
            Assert.Equal(ResultRules.CoinForTiles(tiles), stored.Coin);
            int exp = ResultRules.ExpForTiles(tiles);
            // Expects at most one level gained from a fresh profile: 115 experience would give
            // level 2 with 15 left, 60 would stay level 1 with 60.
            Assert.Equal(exp >= 100 ? (2, exp - 100) : (1, exp), (stored.Level, stored.CurrentEXP));
        }
        finally
        {
            EventDispatcher.Instance.RemoveListener(EventID.OnGameOver, onGameOver);
        }
    }

    [Fact]
    public void A_game_over_leads_to_the_result_and_Home_at_once_keeps_the_best_score_experience_and_coins()
    {
        var song = GameManager.Instance.StoreData.ListSongServers[1];
        GameManager.Instance.CurrentSong = song;
        GameManager.PlayMode = PlayMode.Normal;
        // The game that just ended: 230 tiles reach level 2 (100 experience) with 15 to spare.
        ResultLinks.ReadGame = () => new GameResultData(777, 3, 0, 230);
        // ReadGame is already set here, so the result scene finds the supplied game when it loads.
        SceneHelper.Instance.LoadScene(SceneIDs.RESULT_GAME, null, false);

        Assert.True(StepUntilScene(SceneIDs.RESULT_GAME));
        var result = GameObject.FindObjectOfType<GameResultController>();
        Assert.NotNull(result);
        Assert.Equal(SceneIDs.RESULT_GAME, SceneHelper.Instance.CurrentSceneSave);

        result!.OnButtonHome();
        Assert.True(StepUntilScene(SceneIDs.MENU_HOME));
        // The C# reference outlives the scene, so the flag is what shows that the controller went
        // away with it.
        Assert.True(result.IsDestroyed);

        var stored = StoredProfile();
        var row = Assert.Single(stored.ListHightScore);
        Assert.Equal((song.ID, 777, 3, 0), (row.SongID, row.HighestScore, row.HighestStar, row.HighestCrown));
        // 230 tiles give 115 experience, which is 100 for level 2 and 15 over, and 46 coins. The
        // level's own reward is not among the coins, because the popup never showed.
        Assert.Equal((2, 15, 46), (stored.Level, stored.CurrentEXP, stored.Coin));
        // The level reached is still owed to the level-up popup.
        Assert.Equal(new[] { 2 }, GameManager.Instance.ListLevelUp);
    }

    [Fact]
    public void After_a_level_gain_Back_first_closes_the_level_up_popup_then_leads_home()
    {
        GameManager.Instance.CurrentSong = GameManager.Instance.StoreData.ListSongServers[0];
        ResultLinks.ReadGame = () => new GameResultData(300, 2, 0, 230);
        // Taken before the result scene opens, so the later check measures only what this game and
        // its level-up add.
        int coins = ProfileManager.Instance.Coin;
        SceneHelper.Instance.LoadScene(SceneIDs.RESULT_GAME, null, false);
        Assert.True(StepUntilScene(SceneIDs.RESULT_GAME));
        var result = GameObject.FindObjectOfType<GameResultController>()!;
        // Here the animation is allowed to finish, unlike in the other tests, since the level-up
        // popup is expected only after it.
        Assert.True(m_hub.Host.StepUntil(() => result.IsAnimationDone, maxSeconds: 15f));
        m_hub.Host.Step();
        var popup = GameObject.FindObjectOfType<UIPopUpLevelUp>()!;
        Assert.True(popup.IsShown);
        // Level 2 of the packaged table pays 70 coins, on top of the game's 46.
        Assert.Equal(coins + 46 + 70, ProfileManager.Instance.Coin);
        // Showing the popup takes the level off the owed list, so its reward is not due a second
        // time.
        Assert.Empty(GameManager.Instance.ListLevelUp);

        // The first Back is used up by the popup and leaves the result scene active; only the
        // second one reaches the result screen and leads home.
        GameManager.Instance.ExcuteButtonBackAction();
        m_hub.Host.Step();
        Assert.False(popup.IsShown);
        Assert.Equal(SceneIDs.RESULT_GAME, SceneManager.activeScene!.buildIndex);
        GameManager.Instance.ExcuteButtonBackAction();
        Assert.True(StepUntilScene(SceneIDs.MENU_HOME));
    }
}
