/*
 * Checks that the achievement singleton keeps its state in the player profile, using a sandboxed
 * profile in place of a real one. Each test starts the sandbox, calls Initialize on the shared
 * helper, feeds it progress and compares its live records with what Stored() reads back. The
 * constructor clears the helper's profile override and pins GameClock to a fixed noon; Dispose
 * releases both before the sandbox. Initialize follows Start, and runs again after the profile's
 * data is replaced.
 */
using Achievement;
using Kestrova.Platform.Storage;
using Kestrova.Lumaret;
using Kestrova.Tests.Core;

namespace Kestrova.Tests.Gameplay;

/// <summary>The achievement service on the real player profile and the packaged tables.</summary>
public class AchievementProfileTests : IDisposable
{
    private readonly ProfileSandbox m_env = new();

    public AchievementProfileTests()
    {
        AchievementHelper.Profile = null;          // the default: the player profile
        GameClock.Set(() => new DateTime(2026, 7, 1, 12, 0, 0));
    }

    public void Dispose()
    {
        // The clock and the profile override are static, so values left here would carry over into
        // later tests.
        GameClock.Set(null);
        AchievementHelper.Profile = null;
        m_env.Dispose();
    }

    [Fact]
    public void The_texts_are_saved_in_the_stored_profile_and_coin_rewards_are_counted_up()
    {
        m_env.Start();
        var helper = AchievementHelper.Instance;
        helper.Initialize();

        var stored = m_env.Stored();
        Assert.True(JsonUtil.TryFromJson<AchievementUserModelList>(stored.AchievementUserValue, out var flags));
        Assert.Equal(helper.GetListAchievements().Select(a => a.ID), flags.ListAchievements.Select(f => f.ID));
        Assert.True(JsonUtil.TryFromJson<PropertyModelList>(stored.AchievementPropertiesValue, out var values));
        Assert.Equal(14, values.listProperties.Count);

        helper.LogAchievement(AchievementHelper.SONG_3_STAR_DAILY, 1, true);
        helper.LogAchievement(AchievementHelper.SONG_3_CROWN_DAILY, 1, true);
        var dailyStar = helper.GetListAchievements().Single(a => a.ID == "dailyStar");
        var dailyCrown = helper.GetListAchievements().Single(a => a.ID == "dailyCrown");
        helper.ClaimAchievement(dailyStar);
        helper.ClaimAchievement(dailyCrown);       // diamonds only sound
        // A second claim of the same record pays nothing: Coin stays at 50 instead of reaching
        // 100.
        helper.ClaimAchievement(dailyStar);

        Assert.Equal(50, m_env.Profile.Coin);
        // Coin holds the full 50 at once, while DisplayedCoin counts up to it; the wait allows
        // five seconds at most.
        Assert.True(m_env.Host.StepUntil(() => !m_env.Profile.IsCountingCoin, 5f));
        Assert.Equal(50, m_env.Profile.DisplayedCoin);
        stored = m_env.Stored();
        Assert.Equal(50, stored.Coin);
        Assert.Contains("{\"ID\":\"dailyStar\",\"IsClaimed\":true,\"IsUnlocked\":true}", stored.AchievementUserValue);
    }

    [Fact]
    public void A_replaced_profile_starts_the_achievements_over()
    {
        m_env.Start();
        var helper = AchievementHelper.Instance;
        helper.Initialize();
        helper.LogAchievement(AchievementHelper.HIT_TILE, 1500, true);
        Assert.True(helper.GetListAchievements().Single(a => a.ID == "tiles1000").isUnlocked);

        // The new model knows nothing of the 1500 tiles, so Initialize must begin at 0/1000 and
        // write its texts into the profile again.
        m_env.Profile.SyncData(new UserDataModel());
        helper.Initialize();
        Assert.Equal("0/1000", helper.GetAchievementProgressString("tiles1000"));
        Assert.False(helper.GetListAchievements().Single(a => a.ID == "tiles1000").isUnlocked);
        Assert.NotEmpty(m_env.Stored().AchievementUserValue);
    }
}
