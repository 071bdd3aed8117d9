/*
 * Exercises two song-challenge events, GameEventManager with its configured days and
 * EventChristmasManager with its five slots, over a fixture that controls the clock, the stores
 * and the song starts. Both pass their levels through the static ChallengeGoal: starting a level
 * sets the goal, ReachTarget marks it as met, and TakeResult moves the progress on. That progress
 * then decides which rewards can be taken. A GameEventManager is obtained through the fixture's
 * Start, which supplies the event before it calls Initialize.
 */
using Kestrova.Lumaret;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Content;

namespace Kestrova.Tests.Services;

/// <summary>The level-challenge event under a set clock: when it runs, its progress row, levels and rewards.</summary>
public sealed class GameEventTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case. The fixture swaps static state such as the clock, the save
    /// store and the goal, and its Dispose resets them so that the next test does not inherit them.
    /// </summary>
    private readonly EventFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// The fixture's clock stands at noon. The end has a day of grace, so an end 12 hours back
    /// still runs and one 25 hours back does not. The start has none: one hour ahead is too early,
    /// even on the same calendar day. A start that cannot be read means no event.
    /// </summary>
    [Theory]
    [InlineData("2026-12-01", "2026-12-20T00:00:00", true)]     // the last day ended 12 h ago: still runs
    [InlineData("2026-12-01", "2026-12-20", true)]              // a date alone runs through that day
    [InlineData("2026-12-01", "2026-12-19T11:00:00", false)]    // more than a day ago
    [InlineData("2026-12-20T13:00:00", "2026-12-31", false)]    // starts in an hour
    [InlineData("2026-12-20T11:00:00", "2026-12-31", true)]     // started an hour ago (the same calendar day)
    [InlineData("20/12/2026", "2026-12-31", false)]             // not an invariant date
    [InlineData("", "2026-12-31", false)]
    public void TheEventRunsFromItsStartUntilADayAfterItsEnd(string start, string end, bool runs)
    {
        var manager = m_fx.Start(EventFixture.Event(start, end));
        Assert.Equal(runs, manager.HasEvent);
        // An event that does not run also exposes no targets, against the four entries of ListSong
        // when it does.
        Assert.Equal(runs ? 4 : 0, manager.ListTarget.Count);
        if (!runs) Assert.Equal(-1, manager.DaysLeft);
    }

    [Fact]
    public void AnEndedEventPlaysNothingAndSaysItEnded()
    {
        var manager = m_fx.Start(EventFixture.Event("2026-11-01", "2026-11-30"));
        Assert.False(manager.HasEvent);
        // HasEvent is also false before the start or for an unreadable date; HasEnded tells this
        // case apart.
        Assert.True(manager.HasEnded);
        manager.PlayLevel(0);
        Assert.Empty(m_fx.Play.Challenges);
    }

    [Fact]
    public void ThePackagedEventHasEndedByNow()
    {
        // The clock has to be moved before Start, which initializes the manager.
        m_fx.Now = new DateTime(2026, 12, 26, 12, 0, 0);
        // Reads the real configuration instead of the fixture's event, so changing that event's
        // days can fail this test.
        var manager = m_fx.Start(ContentJson.Read<Kestrova.Lumaret.GameConfigDataModel>(Path.Combine(ContentRepo.Resources, "GameConfig.json")).GameEventData);
        Assert.False(manager.HasEvent);
        Assert.True(manager.HasEnded);
    }

    [Fact]
    public void ANewProgressRowStartsWithNothingPassedAndIsKeyedByName()
    {
        var manager = m_fx.Start();
        var row = manager.GetEventScoreData("Frost")!;
        // Levels count from 0, so -1 stands for none passed and none rewarded, while the level to
        // play is already 0.
        Assert.Equal((0, -1, -1), (row.CurrentLevel, row.MaxLevelPassed, row.LevelRewarded));
        var other = manager.GetEventScoreData("Other")!;
        Assert.NotSame(row, other);
        Assert.Equal("Other", other.EventName);
        Assert.Same(row, manager.GetEventScoreData("Frost"));
        // An empty name gives null and adds no row, which is why just Frost and Other are counted
        // below.
        Assert.Null(manager.GetEventScoreData(""));
        Assert.Equal(2, m_fx.Profile.ListGameEventScore.Count);
    }

    [Fact]
    public void AReplacedProfileDropsTheKeptRow()
    {
        var manager = m_fx.Start();
        m_fx.WinCurrentLevel(manager);
        Assert.Equal(1, manager.GetCurrentLevel());
        // New user data must also replace the row the manager works with; a kept one would still
        // answer 1 from the old profile.
        m_fx.Profile.SyncData(new UserDataModel());
        Assert.Equal(0, manager.GetCurrentLevel());
        Assert.Equal(-1, manager.GetMaxLevelPassed());
    }

    [Fact]
    public void PlayingALevelStartsItsSongWithItsTarget()
    {
        var manager = m_fx.Start();
        // Set beforehand to show that PlayLevel clears it, so an earlier pass does not carry over
        // into the new game.
        manager.PassCurrentLevel = true;
        manager.PlayLevel(0);
        Assert.Equal(200010, Assert.Single(m_fx.Play.Challenges).ID);
        Assert.False(manager.PassCurrentLevel);
        // The goal holds the manager whose level is being played, so a result can move that
        // manager's progress.
        Assert.Same(manager, ChallengeGoal.Levels);
        Assert.Equal(50, ChallengeGoal.Target);
        Assert.Contains((TrackingEventName.GAME_EVENT_PLAY_LEVEL, (int?)0), m_fx.Events);
        Assert.Equal(200010, manager.GetCurrentSong(9)!.ID);   // beyond the last level: level 0's song
    }

    [Fact]
    public void ALevelIsPassedOnceAndTheLastLevelStays()
    {
        var manager = m_fx.Start();
        manager.PlayLevel(0);
        ChallengeGoal.ReachTarget();
        Assert.True(ChallengeGoal.TakeResult());
        Assert.True(ChallengeGoal.TakeResult());          // the result shown again moves nothing
        Assert.Equal(1, manager.GetCurrentLevel());
        Assert.Equal(0, manager.GetMaxLevelPassed());
        // Level 0 is passed already. Three wins take care of levels 1 to 3, and the last two
        // replay level 3 without moving past the end.
        for (int i = 0; i < 5; i++) m_fx.WinCurrentLevel(manager);
        Assert.Equal(3, manager.GetCurrentLevel());
        Assert.Equal(3, manager.GetMaxLevelPassed());
        Assert.True(manager.IsMaxLevel());
    }

    [Fact]
    public void AGameThatMissesTheTargetPassesNothing()
    {
        var manager = m_fx.Start();
        manager.PlayLevel(0);
        // The target was not reached, so TakeResult answers false and the progress stays at its
        // start values.
        Assert.False(ChallengeGoal.TakeResult());
        Assert.Equal(0, manager.GetCurrentLevel());
        Assert.Equal(-1, manager.GetMaxLevelPassed());
    }

    [Fact]
    public void RewardsAtLevelsOneAndThreeAreOfferedAtTheirPasses()
    {
        // LevelReward is a zero-based index: the first win passes level 0 and offers nothing, the
        // second passes level 1 and offers its reward.
        var manager = m_fx.Start(EventFixture.Event("2026-12-01", "2026-12-31", EventFixture.Reward(1), EventFixture.Reward(3)));
        m_fx.WinCurrentLevel(manager);
        Assert.Null(manager.GetRewardedData());
        m_fx.WinCurrentLevel(manager);
        var first = manager.GetRewardedData();
        Assert.Equal(1, first!.LevelReward);
        manager.TakeReward(first);
        Assert.Null(manager.GetRewardedData());
        m_fx.WinCurrentLevel(manager);
        // The third win passes level 2, which has no reward, and the one already taken must not
        // come back.
        Assert.Null(manager.GetRewardedData());
        m_fx.WinCurrentLevel(manager);
        Assert.Equal(3, manager.GetRewardedData()!.LevelReward);
        Assert.Equal(new List<int> { 1, 3 }, manager.GetListLevelHasReward());
    }

    [Fact]
    public void ALevelZeroRewardIsOfferedOnce()
    {
        // Level 0 is the edge case: "nothing passed" and "nothing rewarded" have to differ from
        // "level 0 passed" and "level 0 rewarded".
        var manager = m_fx.Start(EventFixture.Event("2026-12-01", "2026-12-31", EventFixture.Reward(0)));
        Assert.Null(manager.GetRewardedData());           // nothing passed yet: gift 0 is still closed
        Assert.False(((IChallengeLevels)manager).IsGiftOpened(0));
        m_fx.WinCurrentLevel(manager);
        var reward = manager.GetRewardedData();
        Assert.Equal(0, reward!.LevelReward);
        manager.TakeReward(reward);
        Assert.Null(manager.GetRewardedData());
        Assert.True(((IChallengeLevels)manager).IsGiftOpened(0));
        Assert.Contains((TrackingEventName.GAME_EVENT_TAKE_REWARD, (int?)0), m_fx.Events);
    }

    [Fact]
    public void ACoinRewardRaisesTheCoins()
    {
        var manager = m_fx.Start(EventFixture.Event("2026-12-01", "2026-12-31", EventFixture.Reward(0, GameEventRewardType.Coin, 250)));
        // Read first, so the check does not depend on how many coins a new profile holds.
        int before = m_fx.Profile.UserData.Coin;
        m_fx.WinCurrentLevel(manager);
        manager.TakeReward(manager.GetRewardedData()!);
        Assert.Equal(before + 250, m_fx.Profile.UserData.Coin);
    }

    [Fact]
    public void ALevelWhoseSongIsMissingDoesNotStart()
    {
        var data = EventFixture.Event("2026-12-01", "2026-12-31");
        // The fixture's catalogue lacks this song, so the level has nothing to play.
        data.ListSong[0].ID = 100002;
        var manager = m_fx.Start(data);
        manager.PlayLevel(0);
        Assert.Empty(m_fx.Play.Challenges);
        // The goal must stay unset too, or a later result could count for a level that never
        // started.
        Assert.Null(ChallengeGoal.Levels);
    }

    /// <summary>
    /// The share is rounded down, so 1 of 3 gives 33 and 49 of 50 gives 98; 100 appears only once
    /// the target is reached, and 500 of 50 is held there.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 0)]
    [InlineData(24, 50, 48)]
    [InlineData(33, 50, 66)]
    [InlineData(49, 50, 98)]
    [InlineData(50, 50, 100)]
    [InlineData(500, 50, 100)]
    [InlineData(1, 3, 33)]
    public void TheHudPercentageIsFlooredAndCapped(int score, int target, int percent) =>
        Assert.Equal(percent, ChallengeGoal.Percent(score, target));
}

/// <summary>The five Christmas levels: their slots, progress kept in preferences, and their three rewards.</summary>
public sealed class EventChristmasTests : IDisposable
{
    private readonly EventFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    [Fact]
    public void EachLevelKeepsItsSlotAndAMissingSongIsBlocked()
    {
        var manager = EventChristmasManager.Instance;
        // The song of slot 3 is not in the catalogue. It gives null in its place, so slot 4 keeps
        // its index and its own target.
        Assert.Equal(new int?[] { 200010, 200029, 100005, null, 200010 }, Enumerable.Range(0, 5).Select(i => manager.LevelSong(i)?.ID).ToArray());
        Assert.False(manager.SetUpLevel(3));
        Assert.Empty(m_fx.Play.Challenges);
        Assert.True(manager.SetUpLevel(4));
        Assert.Equal(2000, manager.TargetScore);
        Assert.Equal(2000, ChallengeGoal.Target);
        Assert.Equal(200010, Assert.Single(m_fx.Play.Challenges).ID);
    }

    [Fact]
    public void TheLevelsLoadBeforeTheFirstUseAndReadTheStoredLevel()
    {
        // Stored before Instance is first used in this test, as a level kept from an earlier
        // session would be.
        PlayerPrefs.SetInt(PlayerPrefDefine.EVENT_CHRISTMAS_CURRENT_LEVEL, 2);
        var manager = EventChristmasManager.Instance;
        // -1 asks for the current level, here the stored 2, which is the third song with a target
        // of 1100.
        Assert.True(manager.SetUpLevel(-1));
        Assert.Equal(100005, m_fx.Play.Challenges[0].ID);
        Assert.Equal(1100, manager.TargetScore);
    }

    [Fact]
    public void PassingRaisesTheMaxLevelAndTheRewardsFollowIt()
    {
        var manager = EventChristmasManager.Instance;
        Assert.Equal(-1, EventChristmasManager.MaxLevel);
        Assert.False(manager.CanTakeReward(0));
        manager.SetUpLevel(0);
        ChallengeGoal.ReachTarget();
        ChallengeGoal.TakeResult();
        Assert.Equal(0, EventChristmasManager.MaxLevel);
        Assert.Equal(1, manager.CurrentLevel);
        Assert.True(manager.CanTakeReward(0));
        // Passing level 0 opens the first reward only; the second opens further down, once level 2
        // is passed.
        Assert.False(manager.CanTakeReward(1));
        int coins = m_fx.Profile.UserData.Coin;
        Assert.True(manager.TakeReward(0));
        // The second take is refused, so the coins rise by 500 once.
        Assert.False(manager.TakeReward(0));
        Assert.Equal(coins + 500, m_fx.Profile.UserData.Coin);
        // Jumps to level 2 and passes it directly, without a game or ChallengeGoal.
        manager.CurrentLevel = 2;
        manager.PassLevel();
        Assert.True(manager.CanTakeReward(1));
        Assert.Equal(new EventChristmasReward(15, 1500, 15), manager.RewardLevel(2));
    }

    [Fact]
    public void BeyondTheLastLevelGoesHome()
    {
        var loads = new List<int>();
        // Records the scene numbers instead of loading the scenes.
        Fakes.Navigation.LoadScene = loads.Add;
        var manager = EventChristmasManager.Instance;
        // One past the last index, 4, so there is no level to set up and the home scene is loaded
        // instead.
        manager.CurrentLevel = 5;
        manager.SetUpLevel(-1);
        Assert.Equal(new[] { SceneIDs.MENU_HOME }, loads);
        Assert.Empty(m_fx.Play.Challenges);
    }
}
