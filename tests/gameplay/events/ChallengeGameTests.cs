/*
 * Checks a challenge run from its HUD to the result scene. RecordingLevels stands in for a series
 * and counts the calls that move its progress. A test hands it to ChallengeGoal.Begin with level 0
 * and target 50, then either raises the score through the HUD or marks the target as reached and
 * enters the result scene. That scene picks its view from EventResultRoute, so the route is set
 * before each entry. Goal, route and navigation hooks are static, which is why both test classes
 * clear them in Dispose.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Tests.Platform;
using Kestrova.Trundle;

namespace Kestrova.Tests.Gameplay;

/// <summary>A challenge series that records how often its progress moves.</summary>
internal sealed class RecordingLevels : IChallengeLevels
{
    public int Current;
    public int Passes;
    public int Plays;
    public int CurrentLevel => Current;
    public int MaxLevelPassed { get; set; } = -1;
    public int LevelCount => 3;
    public bool PassCurrentLevel { get; set; }
    public bool IsMaxLevel() => Current >= 2;
    public SongDataModel? LevelSong(int level) => new() { ID = 200010 + level, Name = "Level song " + level };
    /// <summary>
    /// MaxLevelPassed takes the level just played before Current moves on: passing at 0 gives
    /// MaxLevelPassed 0 and Current 1. At level 2, the last of three, Current stays put.
    /// </summary>
    public void PassLevel() { Passes++; MaxLevelPassed = Current; if (Current < 2) Current++; }
    public void PlayLevel(int level) => Plays++;
    public IReadOnlyList<int> GiftLevels() => new[] { 1 };
    public bool IsGiftOpened(int level) => false;
    public string? PendingRewardPopup() => null;
}

/// <summary>A challenge game with target 50: the HUD's percentage and handclap, and the level passed once.</summary>
public sealed class ChallengeHudTests : IDisposable
{
    private readonly HudFixture m_env = new();
    private readonly RecordingLevels m_levels = new();

    public void Dispose()
    {
        // The goal is static, so a target left behind would turn the next test's HUD into a
        // challenge HUD.
        ChallengeGoal.Clear();
        m_env.Dispose();
    }

    [Fact]
    public void TheHudShowsFlooredPercentagesAndPassesTheLevelOnceAtTheTarget()
    {
        m_env.ChallengeMode = true;
        // Mode and goal are in place before Headless builds the HUD, because the display's
        // visibility is checked straight after the build.
        ChallengeGoal.Begin(m_levels, 0, 50);
        m_env.Headless();
        var display = m_env.Parts.Canvas.gameObject.GetComponentInChildren<UIChallengeDisplay>(true)!;
        Assert.True(display.gameObject.activeSelf);
        Assert.Equal("0%", display.m_txtPercent!.text);
        var shown = new List<string>();
        // Runs ten points past the target of 50, to show that the percentage stops at 100 and that
        // the handclap and the pass do not repeat.
        for (int score = 1; score <= 60; score++)
        {
            // The counter goes up before the event is posted, so a listener that reads the counter
            // sees the new score.
            CounterGame.AddValue(KeyCounter.Score, 1);
            EventDispatcher.Instance.PostEvent(EventID.OnIncreaseScore, 1);
            shown.Add(display.m_txtPercent.text);
        }
        // The index is the score minus one, and each point is worth 100 / 50 = 2%.
        Assert.Equal("2%", shown[0]);
        Assert.Equal("66%", shown[32]);     // 33 points
        Assert.Equal("98%", shown[48]);     // 49 points
        Assert.Equal("100%", shown[49]);    // 50 points
        Assert.Equal("100%", shown[59]);
        Assert.Equal(1, m_env.Sounds.Count(s => s == SoundManager.HANDCLAP));
        Assert.True(m_levels.PassCurrentLevel);
        Assert.True(ChallengeGoal.TakeResult());
        // Taking the result again still answers true, but the progress has moved only once.
        Assert.True(ChallengeGoal.TakeResult());
        Assert.Equal(1, m_levels.Passes);
    }

    [Fact]
    public void OutsideAChallengeTheDisplayHides()
    {
        m_env.Headless();
        var display = m_env.Parts.Canvas.gameObject.GetComponentInChildren<UIChallengeDisplay>(true)!;
        Assert.False(display.gameObject.activeSelf);
    }
}

/// <summary>Scene 8 serves the challenge result and the runner's result by the route its opener set; without one it goes home.</summary>
public sealed class EventResultSceneTests : IDisposable
{
    private readonly TempFolder m_temp = new();
    private readonly HeadlessHost m_host;
    private readonly RecordingLevels m_levels = new();
    private readonly List<int> m_loads = new();
    private readonly StoreDataModel m_store = new();
    private readonly SongDataModel m_song = new() { ID = 200010, Name = "Snow Bells" };

    public EventResultSceneTests()
    {
        SaveStore.Current = new SaveStore(m_temp.Path);
        PlayerPrefs.Current = new PreferenceStore(m_temp.Path);
        m_host = new HeadlessHost(1080, 1920);
        m_store.ListSongServers.Add(m_song);
        // Both navigation hooks only write down the scene number. Enter calls SceneManager
        // directly, so its own load does not appear in m_loads.
        Fakes.Navigation.LoadSceneNow = m_loads.Add;
        Fakes.Navigation.LoadScene = m_loads.Add;
        Fakes.Hub.Store = () => m_store;
        Fakes.Hub.CurrentSong = () => m_song;
        Fakes.Hub.StopSongAudio = () => { };
        SceneManager.RegisterScene(SceneIDs.EVENT_CHRISTMAS_GAME_RESULT, "EventChristmasGameResult", EventResultScene.Build);
        // Scene 0 gets a builder that does nothing, so loading it adds no objects.
        SceneManager.RegisterScene(0, "Empty", _ => { });
    }

    public void Dispose()
    {
        Fakes.Reset();
        ChallengeGoal.Clear();
        // Take is called for its side effect: it removes a route that a test set but no scene
        // used.
        EventResultRoute.Take();
        new HeadlessHost();
        SaveStore.Current = null;
        PlayerPrefs.Current = null;
        m_temp.Dispose();
    }

    /// <summary>
    /// Loads the result scene and runs two frames before anything is read from it. The caller sets
    /// the route first; without one the scene navigates home.
    /// </summary>
    private void Enter()
    {
        SceneManager.LoadScene(SceneIDs.EVENT_CHRISTMAS_GAME_RESULT);
        m_host.Step();
        m_host.Step();
    }

    [Fact]
    public void TheChallengeResultShowsItCompletedAndMovesTheProgressOnce()
    {
        ChallengeGoal.Begin(m_levels, 0, 50);
        ChallengeGoal.ReachTarget();
        EventResultRoute.Set(EventResultKind.Challenge);
        Enter();
        var result = GameObject.FindObjectOfType<GameEventResultManager>()!;
        Assert.True(result.Passed);
        Assert.Equal(ScriptLocalization.Get(GameEventResultManager.TERM_COMPLETED), result.m_txtResult!.text);
        Assert.Equal(GameEventResultManager.CAT_HAPPY, result.CatAnimation);
        Assert.Equal(1, result.LevelShown);
        // PassLevel has already moved Current to 1, yet the song shown is still that of level 0,
        // the level just played, displayed as number 1.
        Assert.Equal("Level song 0", result.m_txtSongName!.text);
        Assert.Equal(ScriptLocalization.Get("RESULT_NEXT"), result.m_txtContinue!.text);
        Assert.Equal(1, m_levels.Passes);

        // entered again with the same game: the progress does not move twice
        EventResultRoute.Set(EventResultKind.Challenge);
        Enter();
        Assert.Equal(1, m_levels.Passes);
        result = GameObject.FindObjectOfType<GameEventResultManager>()!;
        result.OnButtonContinue();
        // Continue goes through PlayLevel, which here only counts the call and does not keep the
        // level number.
        Assert.Equal(1, m_levels.Plays);
    }

    [Fact]
    public void AMissedTargetShowsFailed()
    {
        // ReachTarget is not called after Begin, so the goal is still unmet when the scene opens.
        ChallengeGoal.Begin(m_levels, 0, 50);
        EventResultRoute.Set(EventResultKind.Challenge);
        Enter();
        var result = GameObject.FindObjectOfType<GameEventResultManager>()!;
        Assert.False(result.Passed);
        Assert.Equal(GameEventResultManager.CAT_SAD, result.CatAnimation);
        Assert.Equal(0, m_levels.Passes);
    }

    [Fact]
    public void TheRunnerResultAfterAChallengeShowsTheRunnersScoreAndStars()
    {
        ChallengeGoal.Begin(m_levels, 0, 50);
        EventResultRoute.Set(EventResultKind.Challenge);
        Enter();
        // The challenge view has to exist first, so that its absence after the second entry proves
        // it was replaced.
        Assert.NotNull(GameObject.FindObjectOfType<GameEventResultManager>());

        // The runner's score and stars are static values that the result view reads, so they are
        // set before entering.
        GameController.CurrentScore = 17;
        GameController.CurrentStar = 2;
        EventResultRoute.Set(EventResultKind.Runner);
        Enter();
        Assert.Null(GameObject.FindObjectOfType<GameEventResultManager>());
        var runner = GameObject.FindObjectOfType<EC_GameResultController>()!;
        Assert.Equal("17", runner.m_txtScore!.text);
        Assert.Equal(2, runner.StarsShown);
        Assert.Equal("Snow Bells", runner.m_txtSongName!.text);
        // The stars are also recorded in the profile under the ID of the song that the CurrentSong
        // hook returned.
        Assert.Equal(2, ProfileManager.Instance.ChristmasSongStarTaked(200010));
        Assert.Single(runner.m_listSongDisplayed);
        // The store holds one song, so there is one row, placed directly below the header; Y is
        // negative going down.
        Assert.Equal(-EC_GameResultController.HEADER_HEIGHT, runner.m_listSongDisplayed[0].anchoredPosition.Y);
    }

    [Fact]
    public void WithoutARouteTheSceneGoesHome()
    {
        Enter();
        // The list holds exactly one entry, so the scene asks for home once and does not repeat it
        // on the second frame.
        Assert.Equal(new[] { SceneIDs.MENU_HOME }, m_loads);
        Assert.Null(GameObject.FindObjectOfType<GameEventResultManager>());
        Assert.Null(GameObject.FindObjectOfType<EC_GameResultController>());
    }
}
