/*
 * Guards the packaged achievement and property tables against edits that would make an achievement
 * impossible to earn, untranslated or wrongly reset. Most tests parse the two JSON resources
 * afresh and check the rules between them: conditions must name known counters, and daily and
 * lifetime achievements must not share one. The last test starts the real helper on the same
 * tables and plays through a day, the claims and the following day.
 */
using Achievement;
using Kestrova.Platform;
using Kestrova.Lumaret;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Gameplay;

/// <summary>The packaged achievement and property tables.</summary>
public class AchievementTableTests
{
    /// <summary>
    /// Every counter id the property table must hold, no more and no fewer; a new counter has to be
    /// added both here and in the table.
    /// </summary>
    private static readonly string[] s_propertyIds =
    [
        AchievementHelper.SONG_3_STAR_DAILY, AchievementHelper.SONG_3_CROWN_DAILY, AchievementHelper.SONG_3_STAR,
        AchievementHelper.SONG_3_CROWN, AchievementHelper.PLAY_SONG, AchievementHelper.HIT_TILE, AchievementHelper.MISS_TILE,
        AchievementHelper.VIEW_ADS, AchievementHelper.CONTINUE_GAME, AchievementHelper.PICK_BONUS, AchievementHelper.UNLOCK_SONG,
        AchievementHelper.PLAY_ONLINE, AchievementHelper.DAILY_QUEST, AchievementHelper.LOGIN_FACEBOOK,
    ];

    // Nothing in the game adds to these (the continue is free, no bonus tiles, every song is owned).
    private static readonly string[] s_unfed = [AchievementHelper.CONTINUE_GAME, AchievementHelper.PICK_BONUS, AchievementHelper.UNLOCK_SONG];

    private static List<PropertyModel> Properties()
    {
        Assert.True(JsonUtil.TryFromJson<PropertyModelList>(Resources.LoadText("Database/property"), out var list));
        return list.listProperties;
    }

    private static List<AchievementModel> Achievements()
    {
        Assert.True(JsonUtil.TryFromJson<AchievementModelList>(Resources.LoadText("Database/achievement"), out var list));
        return list.listAchievements;
    }

    [Fact]
    public void The_property_table_holds_each_id_once_at_zero()
    {
        var props = Properties();
        // Both sides are sorted, so the order in the file is free, but a missing, extra or
        // repeated id fails.
        Assert.Equal(s_propertyIds.Order(), props.Select(p => p.ID).Order());
        Assert.All(props, p => Assert.Equal((0, 0), (p.initValue, p.currentValue)));
    }

    [Fact]
    public void Every_achievement_can_be_earned_and_pays_coins_or_diamonds()
    {
        var achievements = Achievements();
        var props = Properties().Select(p => p.ID).ToHashSet();
        // Lower bounds only, so achievements can be added without touching this test.
        Assert.True(achievements.Count(a => a.tag != AchievementHelper.DAILY_TAG) >= 20);
        Assert.True(achievements.Count(a => a.tag == AchievementHelper.DAILY_TAG) >= 6);
        Assert.Equal(achievements.Count, achievements.Select(a => a.ID).Distinct().Count());
        foreach (var a in achievements)
        {
            Assert.NotEmpty(a.description);
            Assert.NotEmpty(a.icon);
            // The table is the starting state of a new player; a flag set here would hand out an
            // achievement before any play.
            Assert.False(a.isUnlocked || a.isClaimed, a.ID);
            Assert.NotEmpty(a.listConditions);
            Assert.All(a.listConditions, c =>
            {
                Assert.Contains(c.propertyID, props);
                // A condition on one of these counters could never be met, which would leave its
                // achievement locked for good.
                Assert.DoesNotContain(c.propertyID, s_unfed);
                Assert.Equal("=", c.expressionString);
                Assert.True(c.targetValue > 0, a.ID);
            });
            Assert.NotEmpty(a.listReward);
            Assert.All(a.listReward, r =>
            {
                Assert.Contains(r.type, new[] { AchievementHelper.REWARD_COIN, AchievementHelper.REWARD_DIAMOND });
                Assert.True(r.value > 0, a.ID);
            });
        }
        // These two ids are tied to their counters because the screen gives their locks a way of
        // their own: a rewarded video and the social login.
        Assert.Contains(achievements, a => a.ID == AchievementHelper.WATCH_ADS_ID && a.listConditions[0].propertyID == AchievementHelper.VIEW_ADS);
        Assert.Contains(achievements, a => a.ID == AchievementHelper.FACEBOOK_ID && a.listConditions[0].propertyID == AchievementHelper.LOGIN_FACEBOOK);
    }

    [Fact]
    public void Every_description_has_a_text_in_every_language()
    {
        // The manager is static, so it is reset before the check to begin from a known state and
        // again afterwards for the tests that follow.
        LocalizationManager.Reset();
        try
        {
            // The description column holds a localization term, not the text itself. A translation
            // that exists but has no characters also fails, and the message names the term and the
            // language.
            foreach (var term in Achievements().Select(a => a.description))
                foreach (var language in LocalizationManager.Languages)
                    Assert.True(LocalizationManager.TryGetTranslation(term, language, out var text) && text.Length > 0, $"{term} in {language}");
        }
        finally { LocalizationManager.Reset(); }
    }

    [Fact]
    public void The_daily_reset_touches_no_lifetime_progress()
    {
        var achievements = Achievements();
        var daily = achievements.Where(a => a.tag == AchievementHelper.DAILY_TAG).SelectMany(a => a.listConditions).Select(c => c.propertyID).ToHashSet();
        var lifetime = achievements.Where(a => a.tag != AchievementHelper.DAILY_TAG).SelectMany(a => a.listConditions).Select(c => c.propertyID).ToHashSet();
        // A counter used by both kinds would be set back with the daily ones, and the lifetime
        // achievement would lose its progress overnight.
        Assert.Empty(daily.Intersect(lifetime));
        // The property tags say which counters start over each day.
        Assert.Equal(daily.Order(), Properties().Where(p => p.tag == AchievementHelper.DAILY_TAG).Select(p => p.ID).Order());
    }

    [Fact]
    public void A_day_of_play_with_the_packaged_tables()
    {
        using var env = new AchievementFixture();
        var helper = env.Start();
        // With nothing logged, each achievement must read as zero of some whole number, such as
        // 0/1000.
        foreach (var a in helper.GetListAchievements()) Assert.Matches("^0/[0-9]+$", helper.GetAchievementProgressString(a.ID));

        for (int i = 0; i < 10; i++) helper.LogAchievement(AchievementHelper.PLAY_SONG, 1, false);
        helper.LogAchievement(AchievementHelper.HIT_TILE, 1200, false);
        // Daily and lifetime counters are separate, so the same three songs are logged once for
        // each; neither call feeds the other counter.
        for (int i = 0; i < 3; i++) helper.LogAchievement(AchievementHelper.SONG_3_STAR_DAILY, 1, false);
        for (int i = 0; i < 3; i++) helper.LogAchievement(AchievementHelper.SONG_3_STAR, 1, false);
        helper.LogAchievement(AchievementHelper.SONG_3_CROWN_DAILY, 1, false);
        helper.LogAchievement(AchievementHelper.SONG_3_CROWN, 1, false);
        // The video is still outstanding, so the day does not count yet. The next call completes
        // the last daily quest, and the helper then raises this counter by itself.
        Assert.Equal(0, env.Value(helper, AchievementHelper.DAILY_QUEST));
        helper.LogAchievement(AchievementHelper.VIEW_ADS, 1, true);

        // Every daily quest done: the day is counted and its own achievement unlocks.
        Assert.Equal(1, env.Value(helper, AchievementHelper.DAILY_QUEST));
        Assert.True(env.Record(helper, "questFirst").isUnlocked);
        Assert.Equal("1200/10000", helper.GetAchievementProgressString("tiles10000"));
        Assert.Equal("4/30", helper.GetAchievementProgressString("allRounder"));

        // ToList settles which records are unlocked before the first claim changes any of them.
        foreach (var a in helper.GetListAchievements().Where(a => a.isUnlocked).ToList()) helper.ClaimAchievement(a);
        Assert.True(helper.IsAchievementCompletedHasClaimed());
        Assert.True(env.Profile.Coin > 0 && env.Profile.Diamond > 0);

        env.Now = env.Now.AddDays(1);
        // The restart on the next day clears the daily flags. Use the helper it returns; the
        // claimed "questFirst" and the 1200 tiles must survive in it.
        helper = env.Restart();
        Assert.All(helper.GetListAchievements().Where(a => a.tag == AchievementHelper.DAILY_TAG), a => Assert.False(a.isUnlocked || a.isClaimed));
        Assert.True(env.Record(helper, "questFirst").isClaimed);
        Assert.Equal(1200, env.Value(helper, AchievementHelper.HIT_TILE));
    }
}
