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
        SceneManager.RegisterScene(SceneIDs.RESULT_GAME, SceneIDs.NameOf(SceneIDs.RESULT_GAME), ResultGameScene.Build);
        SoundManager.Instance.Initialize();
        GameManager.Instance.Initialize();
        ProfileManager.Instance.Initialize();
        AchievementHelper.Instance.Initialize();
    }

    public void Dispose()
    {
        ResultLinks.Reset();
        GameManager.PlayMode = PlayMode.Normal;
        m_hub.Dispose();
    }

    private bool StepUntilScene(int index) =>
        m_hub.Host.StepUntil(() => SceneManager.activeScene?.buildIndex == index && SceneManager.sceneBeingLoaded < 0, maxSeconds: 20f);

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
        ResultLinks.ReadGame = () => new GameResultData(777, 3, 0, 230);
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
        // The level reached is still owed to the level-up popup.
        Assert.Equal(new[] { 2 }, GameManager.Instance.ListLevelUp);
    }
}
