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
    private readonly HubFixture m_hub = new();

    public ResultFlowTests()
    {
        SoundManager.Instance.Initialize();
        GameManager.Instance.Initialize();
        ProfileManager.Instance.Initialize();
        AchievementHelper.Instance.Initialize();
    }

    public void Dispose()
    {
        Fakes.Reset();
        GameManager.PlayMode = PlayMode.Normal;
        m_hub.Dispose();
    }

    /// <summary>Steps until a scene is shown and has run its first frame.</summary>
    private bool StepUntilScene(int index)
    {
        if (!m_hub.Host.StepUntil(() => SceneManager.activeScene?.buildIndex == index && SceneManager.sceneBeingLoaded < 0, maxSeconds: 20f)) return false;
        m_hub.Host.Step();
        return true;
    }

    private static UserDataModel StoredProfile()
    {
        Assert.True(SaveStore.Current.LoadText(GameDataFilePath.USER_DATA, out var text, GameManager.SaveStoreSettings));
        Assert.True(JsonUtil.TryFromJson<UserDataModel>(text, out var profile));
        return profile;
    }

    [Fact]
    public void A_game_over_leads_to_the_result_and_Home_at_once_keeps_the_best_score_experience_and_coins()
    {
        var song = GameManager.Instance.StoreData.ListSongServers[1];
        GameManager.Instance.CurrentSong = song;
        GameManager.PlayMode = PlayMode.Normal;
        // The game that just ended: 230 tiles reach level 2 (100 experience) with 15 to spare.
        Fakes.Hub.ReadGame = () => new GameResultData(777, 3, 0, 230);
        SceneHelper.Instance.LoadScene(SceneIDs.RESULT_GAME, null, false);

        Assert.True(StepUntilScene(SceneIDs.RESULT_GAME));
        var result = GameObject.FindObjectOfType<GameResultController>();
        Assert.NotNull(result);
        Assert.Equal(SceneIDs.RESULT_GAME, SceneHelper.Instance.CurrentSceneSave);

        result!.OnButtonHome();
        Assert.True(StepUntilScene(SceneIDs.MENU_HOME));
        Assert.True(result.IsDestroyed);

        var stored = StoredProfile();
        var row = Assert.Single(stored.ListHightScore);
        Assert.Equal((song.ID, 777, 3, 0), (row.SongID, row.HighestScore, row.HighestStar, row.HighestCrown));
        Assert.Equal((2, 15, 46), (stored.Level, stored.CurrentEXP, stored.Coin));
        // The level reached is still owed to the level-up popup, in memory and in the saved profile.
        Assert.Equal(new[] { 2 }, GameManager.Instance.ListLevelUp);
        Assert.Equal(new[] { 2 }, stored.ListLevelUpOwed);
    }

    [Fact]
    public void A_game_killed_on_the_result_screen_before_the_level_up_popup_is_paid_at_the_next_start()
    {
        GameManager.Instance.CurrentSong = GameManager.Instance.StoreData.ListSongServers[0];
        Fakes.Hub.ReadGame = () => new GameResultData(300, 2, 0, 230);
        SceneHelper.Instance.LoadScene(SceneIDs.RESULT_GAME, null, false);
        Assert.True(StepUntilScene(SceneIDs.RESULT_GAME));
        Assert.True(m_hub.Host.StepUntil(() => StoredProfile().Level == 2, maxSeconds: 15f));
        Assert.Null(GameObject.FindObjectOfType<UIPopUpLevelUp>());

        // The process dies here: only what was saved counts.
        var killed = StoredProfile();
        Assert.Equal(new[] { 2 }, killed.ListLevelUpOwed);
        m_hub.Restart();
        GameManager.Instance.Initialize();
        ProfileManager.Instance.Initialize();

        // Level 2 of the packaged table pays 70 coins, once.
        Assert.Equal(killed.Coin + 70, ProfileManager.Instance.Coin);
        var stored = StoredProfile();
        Assert.Equal(killed.Coin + 70, stored.Coin);
        Assert.Empty(stored.ListLevelUpOwed);
        m_hub.Restart();
        GameManager.Instance.Initialize();
        ProfileManager.Instance.Initialize();
        Assert.Equal(killed.Coin + 70, ProfileManager.Instance.Coin);
    }

    [Fact]
    public void After_a_level_gain_Back_first_closes_the_level_up_popup_then_leads_home()
    {
        GameManager.Instance.CurrentSong = GameManager.Instance.StoreData.ListSongServers[0];
        Fakes.Hub.ReadGame = () => new GameResultData(300, 2, 0, 230);
        int coins = ProfileManager.Instance.Coin;
        SceneHelper.Instance.LoadScene(SceneIDs.RESULT_GAME, null, false);
        Assert.True(StepUntilScene(SceneIDs.RESULT_GAME));
        var result = GameObject.FindObjectOfType<GameResultController>()!;
        Assert.True(m_hub.Host.StepUntil(() => result.IsAnimationDone, maxSeconds: 15f));
        m_hub.Host.Step();
        var popup = GameObject.FindObjectOfType<UIPopUpLevelUp>()!;
        Assert.True(popup.IsShown);
        // Level 2 of the packaged table pays 70 coins, on top of the game's 46.
        Assert.Equal(coins + 46 + 70, ProfileManager.Instance.Coin);
        Assert.Empty(GameManager.Instance.ListLevelUp);
        Assert.Empty(StoredProfile().ListLevelUpOwed);

        GameManager.Instance.ExcuteButtonBackAction();
        m_hub.Host.Step();
        Assert.False(popup.IsShown);
        Assert.Equal(SceneIDs.RESULT_GAME, SceneManager.activeScene!.buildIndex);
        GameManager.Instance.ExcuteButtonBackAction();
        Assert.True(StepUntilScene(SceneIDs.MENU_HOME));
    }
}

/// <summary>
/// A whole game: the real game scene with its play-scene manager plays a packaged song, the hearts run out, the
/// continue is declined, the result screen comes in through the loading scene, and Home is pressed at once.
/// </summary>
public sealed class ResultAfterAGameTests
{
    [Fact]
    public void A_game_over_ends_on_the_result_and_Home_at_once_keeps_the_best_score_experience_and_coins()
    {
        using var h = new PlaySceneHarness();
        ProfileManager.Instance.Initialize();
        AchievementHelper.Instance.Initialize();
        SoundManager.Instance.Initialize();
        h.StartGameScene();

        // The bot plays a while, then lets the tiles go by until the hearts are gone.
        var bot = new PlayBot(h.Host, h.Game);
        bot.TapStart();
        for (int frame = 0; LumaretGamePlay.NumTileConsumed < 12 && frame < 60 * 60; frame++) bot.Step();
        h.LoseAllHearts();
        int score = CounterGame.GetValue(KeyCounter.Score);
        int tiles = LumaretGamePlay.NumTileConsumed;
        Assert.True(score > 0 && tiles >= 12, $"score {score}, tiles {tiles}");

        // The play-scene manager offers the continue; declining it ends the game on the result screen.
        Assert.True(h.StepUntil(() => PlaySceneHarness.Shown<UIPopUpContinue>() != null, 5f), "no continue offered");
        PlaySceneHarness.Shown<UIPopUpContinue>()!.OnButtonClose();
        Assert.True(h.StepUntil(() => h.ActiveScene == SceneIDs.RESULT_GAME && GameObject.FindObjectOfType<GameResultController>() is { GameData.Tiles: > 0 }, 10f),
            "the result screen did not come");
        var result = GameObject.FindObjectOfType<GameResultController>()!;
        Assert.Equal((score, tiles), (result.GameData.Score, result.GameData.Tiles));

        result.OnButtonHome();
        Assert.True(h.StepUntil(() => h.ActiveScene == SceneIDs.MENU_HOME, 10f));
        Assert.True(result.IsDestroyed);

        Assert.True(SaveStore.Current.LoadText(GameDataFilePath.USER_DATA, out var text, ProfileManager.Context.SaveStoreSettings));
        Assert.True(JsonUtil.TryFromJson<UserDataModel>(text, out var stored));
        var row = Assert.Single(stored.ListHightScore);
        Assert.Equal((h.Song.ID, score), (row.SongID, row.HighestScore));
        Assert.Equal(ResultRules.CoinForTiles(tiles), stored.Coin);
        var levelRow = ProfileManager.Context.GetConfigUserByLevel(1);
        int exp = ResultRules.ExpForTiles(tiles);
        Assert.Equal(exp >= levelRow.ExpNeedtoNextLevel ? (2, exp - levelRow.ExpNeedtoNextLevel) : (1, exp), (stored.Level, stored.CurrentEXP));
    }
}
