/*
 * Follows the achievement service through a player's days: start, progress, save, restart, reset
 * and claim. Progress logged through the helper moves the engine's properties, and the results are
 * checked either in the live records or in the two JSON texts the profile keeps, one for property
 * values and one for claim and unlock flags. The day of the last reset lives apart from them, in a
 * preference. Restart rebuilds the service from these three, so a test must go on with the helper
 * it returns and fetch its records again.
 */
using System.Globalization;
using Achievement;
using Kestrova.Platform;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Gameplay;

/// <summary>The achievement and daily-quest service: start-up, saving, the daily reset, the all-done count and claims.</summary>
public class AchievementHelperTests
{
    /// <summary>
    /// The whole text is compared, so it also fixes the key names and the order, which is that of
    /// the achievement table.
    /// </summary>
    private const string FreshFlags =
        "{\"ListAchievements\":[{\"ID\":\"q1\",\"IsClaimed\":false,\"IsUnlocked\":false},{\"ID\":\"q2\",\"IsClaimed\":false,\"IsUnlocked\":false}," +
        "{\"ID\":\"questChampion\",\"IsClaimed\":false,\"IsUnlocked\":false},{\"ID\":\"tiles\",\"IsClaimed\":false,\"IsUnlocked\":false}," +
        "{\"ID\":\"questDay\",\"IsClaimed\":false,\"IsUnlocked\":false}]}";

    [Fact]
    public void The_first_start_stores_the_table_flags_and_keeps_the_table_values()
    {
        using var env = AchievementFixture.Small();
        var helper = env.Start();

        Assert.Equal(FreshFlags, env.Profile.AchievementUserValue);
        // The profile has no saved values yet, so hitTile keeps the 4 from its table.
        Assert.Equal(4, env.Value(helper, "hitTile"));
        // The first day's reset is saved at once.
        Assert.Equal(
            "{\"listProperties\":[{\"ID\":\"playSong\",\"initValue\":0,\"currentValue\":0,\"tag\":\"daily\"}," +
            "{\"ID\":\"song3StarDaily\",\"initValue\":0,\"currentValue\":0,\"tag\":\"daily\"}," +
            "{\"ID\":\"hitTile\",\"initValue\":0,\"currentValue\":4,\"tag\":\"\"}," +
            "{\"ID\":\"finishQuest\",\"initValue\":0,\"currentValue\":0,\"tag\":\"\"}," +
            "{\"ID\":\"champ\",\"initValue\":0,\"currentValue\":0,\"tag\":\"daily\"}]}",
            env.Profile.AchievementPropertiesValue);
        // The date is stored in a fixed year-first form that does not depend on the culture.
        Assert.Equal("2026-03-10T09:00:00_0", env.DailyPreference);
        // True here means that nothing is waiting to be claimed; no achievement is unlocked yet.
        Assert.True(helper.IsAchievementCompletedHasClaimed());
    }

    [Fact]
    public void Progress_is_saved_only_when_asked_and_in_both_shapes()
    {
        using var env = AchievementFixture.Small();
        var helper = env.Start();
        var before = env.Profile.AchievementPropertiesValue;

        // 4 + 6 = 10 reaches the target of "tiles" and unlocks it in memory, but with false as the
        // last argument nothing is written.
        helper.LogAchievement(AchievementHelper.HIT_TILE, 6, false);
        helper.LogAchievement("noSuchProperty", 6, false);
        Assert.Equal(before, env.Profile.AchievementPropertiesValue);
        Assert.True(helper.IsDataChanged);

        // Saving writes the complete state and not just this change, so the earlier hitTile value
        // of 10 goes out with it.
        helper.LogAchievement(AchievementHelper.PLAY_SONG, 1, true);
        var saved = JsonUtil.FromJson<PropertyModelList>(env.Profile.AchievementPropertiesValue)!;
        Assert.Equal(["playSong", "song3StarDaily", "hitTile", "finishQuest", "champ"], saved.listProperties.Select(p => p.ID));
        Assert.Equal([1, 0, 10, 0, 0], saved.listProperties.Select(p => p.currentValue));
        Assert.Contains("{\"ID\":\"tiles\",\"IsClaimed\":false,\"IsUnlocked\":true}", env.Profile.AchievementUserValue);
        // "tiles" is unlocked and unclaimed, which turns the answer to false.
        Assert.False(helper.IsAchievementCompletedHasClaimed());
    }

    [Theory]
    [InlineData("{\"listProperties\":[{\"ID\":\"hitTile\",\"initValue\":0,\"currentValue\":12,\"tag\":\"\"},{\"ID\":\"gone\",\"currentValue\":9}]}", 12)]
    [InlineData("[{\"ID\":\"hitTile\",\"currentValue\":12},{\"ID\":\"hitTile\",\"currentValue\":3}]", 12)]   // a bare list; the first entry wins
    [InlineData("not json", 0)]                                                                                // unreadable: every value restarts at 0
    [InlineData("{\"listProperties\":[]}", 0)]                                                                  // missing from the save: 0
    public void Saved_values_are_restored_and_unlock_again(string savedProperties, int hitTile)
    {
        using var env = AchievementFixture.Small();
        // Both texts are in the profile before Start, so the service takes this player for a
        // returning one.
        env.Profile.AchievementPropertiesValue = savedProperties;
        env.Profile.AchievementUserValue =
            "{\"ListAchievements\":[{\"ID\":\"tiles\",\"IsClaimed\":false,\"IsUnlocked\":false},{\"ID\":\"questDay\",\"IsClaimed\":true,\"IsUnlocked\":true},{\"ID\":\"ghost\",\"IsClaimed\":true}]}";
        var helper = env.Start();

        // Once a save exists, the table's 4 no longer counts: a missing or unreadable value
        // becomes 0.
        Assert.Equal(hitTile, env.Value(helper, "hitTile"));
        // The saved flag says locked, but the values decide: 12 reaches the target of 10 and
        // unlocks "tiles", while 0 does not.
        Assert.Equal(hitTile >= 10, env.Record(helper, "tiles").isUnlocked);
        // A claim survives although its condition no longer holds; the unlock follows the values.
        Assert.True(env.Record(helper, "questDay").isClaimed);
        // finishQuest is not in the saved values and so restarts at 0, below the target of 1,
        // whatever the saved unlock flag says.
        Assert.False(env.Record(helper, "questDay").isUnlocked);
        // The values are saved back in the wrapped form.
        Assert.StartsWith("{\"listProperties\":[{\"ID\":\"playSong\"", env.Profile.AchievementPropertiesValue);
        // Flags for an ID that the table does not know are dropped at the next save.
        Assert.DoesNotContain("ghost", env.Profile.AchievementUserValue);
    }

    [Theory]
    // first start, second start, whether the daily quests were reset at the second start
    [InlineData("2026-03-10T00:01:00", "2026-03-10T23:59:00", false)]
    [InlineData("2026-03-10T23:59:00", "2026-03-11T00:00:00", true)]
    [InlineData("2026-03-10T12:00:00", "2026-05-02T08:00:00", true)]    // weeks away: one reset
    [InlineData("2025-12-31T23:58:00", "2026-01-01T00:03:00", true)]    // across a year end
    [InlineData("2026-03-10T12:00:00", "2026-03-09T12:00:00", false)]   // the clock went back
    public void The_daily_quests_reset_once_per_calendar_day(string first, string second, bool reset)
    {
        using var env = AchievementFixture.Small();
        // The rows compare calendar days, not elapsed hours: one minute across midnight resets,
        // almost 24 hours within a day do not, and an earlier date does not either.
        env.Now = DateTime.Parse(first, CultureInfo.InvariantCulture);
        var helper = env.Start();
        helper.LogAchievement(AchievementHelper.PLAY_SONG, 2, false);
        // The saving call comes second and also writes the playSong value of 2 that the line
        // before left unsaved. hitTile becomes 4 + 1 = 5.
        helper.LogAchievement(AchievementHelper.HIT_TILE, 1, true);
        Assert.True(env.Record(helper, "q1").isUnlocked);
        // Claiming before the restart lets the test see that a reset clears the claim together
        // with the unlock.
        helper.ClaimAchievement(env.Record(helper, "q1"));

        env.Now = DateTime.Parse(second, CultureInfo.InvariantCulture);
        helper = env.Restart();
        Assert.Equal(reset ? 0 : 2, env.Value(helper, "playSong"));
        Assert.Equal(!reset, env.Record(helper, "q1").isClaimed);
        Assert.Equal(!reset, env.Record(helper, "q1").isUnlocked);
        Assert.Equal(5, env.Value(helper, "hitTile"));        // lifetime progress is never reset
        Assert.Equal(reset ? "0/2" : "2/2", helper.GetAchievementProgressString("q1"));
        // The reset was saved when it happened: a stop now loses nothing.
        if (reset) Assert.Contains("{\"ID\":\"q1\",\"IsClaimed\":false,\"IsUnlocked\":false}", env.Profile.AchievementUserValue);

        // Progress after the reset survives a further start on the same day.
        helper.LogAchievement(AchievementHelper.PLAY_SONG, 1, true);
        // An hour is added only in the rows that reset, where it stays within the same day. Adding
        // it to the 23:59 row would cross midnight and cause a reset of its own.
        env.Now = env.Now.AddHours(reset ? 1 : 0);
        helper = env.Restart();
        // One more song was logged: 0 + 1 after a reset, 2 + 1 without one.
        Assert.Equal(reset ? 1 : 3, env.Value(helper, "playSong"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("3/9/2026 10:00:00 AM")]      // written by an older build in a culture's own format
    [InlineData("09.03.2026 10:00:00_1")]
    public void An_unreadable_reset_date_counts_as_none(string stored)
    {
        using var env = AchievementFixture.Small();
        var helper = env.Start();
        helper.LogAchievement(AchievementHelper.PLAY_SONG, 1, true);
        // Overwrites the valid date that Start stored, so the restart finds this text in its
        // place.
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_ACHIEVEMENTS, stored);

        helper = env.Restart();
        // Without a usable date the service resets as on a first day, so the saved progress of 1
        // is gone although the clock has not moved.
        Assert.Equal(0, env.Value(helper, "playSong"));
        // The reset also replaces the unreadable text with a date in the fixed form.
        Assert.Equal("2026-03-10T09:00:00_0", env.DailyPreference);
    }

    [Fact]
    public void A_change_of_locale_neither_breaks_nor_shifts_the_reset_day()
    {
        // The culture is shared by whatever runs next on this thread, so it is put back in the
        // finally block even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            using var env = AchievementFixture.Small();
            env.Now = new DateTime(2026, 3, 4, 10, 0, 0);      // 4 March: day and month differ
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            var helper = env.Start();
            helper.LogAchievement(AchievementHelper.PLAY_SONG, 1, true);

            // German dates put the day first and US dates the month. If the stored text followed
            // the culture, 4 March could come back as 3 April and look like another day.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            env.Now = new DateTime(2026, 3, 4, 20, 0, 0);
            helper = env.Restart();
            Assert.Equal(1, env.Value(helper, "playSong"));

            // This culture uses an Islamic calendar by default, so a date formatted or parsed with
            // it would carry a different year.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            env.Now = new DateTime(2026, 3, 5, 8, 0, 0);
            helper = env.Restart();
            // The day really has changed by now, so this checks that the reset still happens and
            // is not merely suppressed.
            Assert.Equal(0, env.Value(helper, "playSong"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void A_day_with_every_daily_quest_done_is_counted_once()
    {
        using var env = AchievementFixture.Small();
        var helper = env.Start();
        // This completes q1 only; q2 is still open, so the day does not count yet.
        helper.LogAchievement(AchievementHelper.PLAY_SONG, 2, false);
        Assert.Equal(0, env.Value(helper, "finishQuest"));
        // The last daily quest unlocks: counted although "questChampion" is still locked, and saved.
        helper.LogAchievement(AchievementHelper.SONG_3_STAR_DAILY, 1, false);
        Assert.False(env.Record(helper, "questChampion").isUnlocked);
        // One call sets off the whole chain: q2 unlocks, finishQuest rises to 1, and that meets
        // the target of "questDay". The count is saved although the call passed false.
        Assert.Equal(1, env.Value(helper, "finishQuest"));
        Assert.True(env.Record(helper, "questDay").isUnlocked);
        Assert.Contains("{\"ID\":\"finishQuest\",\"initValue\":0,\"currentValue\":1", env.Profile.AchievementPropertiesValue);

        // More unlocks and more starts the same day count nothing more.
        helper.LogAchievement(AchievementHelper.HIT_TILE, 6, true);
        helper = env.Restart();
        // The second restart loads what the first one left behind, so counting a day again at
        // start-up would show up here.
        helper = env.Restart();
        Assert.Equal(1, env.Value(helper, "finishQuest"));
        Assert.True(env.Record(helper, "q2").isUnlocked);

        // The next day the quests start over and a second day is counted.
        env.Now = env.Now.AddDays(1);
        helper = env.Restart();
        Assert.False(env.Record(helper, "q2").isUnlocked);
        // Both daily quests have to be completed again, as the reset took their values back to 0.
        helper.LogAchievement(AchievementHelper.PLAY_SONG, 2, false);
        helper.LogAchievement(AchievementHelper.SONG_3_STAR_DAILY, 1, true);
        helper = env.Restart();
        Assert.Equal(2, env.Value(helper, "finishQuest"));
    }

    [Fact]
    public void A_claim_pays_once_and_tells_the_red_dots()
    {
        using var env = AchievementFixture.Small();
        var helper = env.Start();
        int posts = 0;
        Action<object?> onStatus = _ => posts++;
        // The listener counts every post of the status event, so posts shows how often the red
        // dots are told to refresh.
        EventDispatcher.Instance.RegisterListener(EventID.AchievementDisplayStatus, onStatus);

        var q2 = env.Record(helper, "q2");
        helper.ClaimAchievement(q2);                       // locked: nothing
        // A claim on a locked quest pays nothing and posts nothing.
        Assert.Equal((0, 0, 0), (env.Profile.Coin, env.Profile.Diamond, posts));

        helper.LogAchievement(AchievementHelper.SONG_3_STAR_DAILY, 1, false);
        Assert.Equal(1, posts);                            // the unlock lights the dots
        Assert.False(helper.IsAchievementCompletedHasClaimed());

        helper.ClaimAchievement(q2);
        // The second claim finds the quest already claimed: the rewards stay at 50 and 2, and
        // posts at 2, one for the unlock and one for the first claim.
        helper.ClaimAchievement(q2);
        Assert.Equal((50, 2), (env.Profile.Coin, env.Profile.Diamond));
        Assert.Equal(2, posts);
        Assert.True(q2.isClaimed);
        Assert.True(helper.IsAchievementCompletedHasClaimed());
        Assert.Contains("{\"ID\":\"q2\",\"IsClaimed\":true,\"IsUnlocked\":true}", env.Profile.AchievementUserValue);

        // Life rewards go to the profile; a type it does not know pays nothing.
        helper.LogAchievement(AchievementHelper.HIT_TILE, 6, false);
        // "tiles" offers one life and 7 of type "gem"; only the life arrives, and coins and
        // diamonds stay as they were.
        helper.ClaimAchievement(env.Record(helper, "tiles"));
        Assert.Equal((50, 2, 1), (env.Profile.Coin, env.Profile.Diamond, env.Profile.Life));

        // A claim survives a restart and is not paid again.
        helper = env.Restart();
        // The profile object outlives the restart, so its balances would show a second payment.
        helper.ClaimAchievement(env.Record(helper, "q2"));
        Assert.Equal((50, 2), (env.Profile.Coin, env.Profile.Diamond));
    }

    [Fact]
    public void Initialize_again_rebuilds_from_the_profile_once()
    {
        using var env = AchievementFixture.Small();
        var helper = env.Start();
        helper.LogAchievement(AchievementHelper.HIT_TILE, 6, true);
        int posts = 0;
        // Registered after "tiles" has unlocked, so that unlock is not in the count.
        EventDispatcher.Instance.RegisterListener(EventID.AchievementDisplayStatus, _ => posts++);

        helper.Initialize();
        helper.Initialize();
        // The value is read back from the save and not added to: 10 stays 10 after two more
        // initialisations.
        Assert.Equal(10, env.Value(helper, "hitTile"));
        Assert.True(env.Record(helper, "tiles").isUnlocked);
        // One listener on the engine, whatever the number of initialisations.
        helper.LogAchievement(AchievementHelper.PLAY_SONG, 2, false);
        // The one post belongs to q1. Rebuilding unlocks "tiles" again from its saved value
        // without telling the red dots.
        Assert.Equal(1, posts);
    }

    [Fact]
    public void Missing_tables_give_an_empty_service()
    {
        using var env = new AchievementFixture();
        // The new GUID makes the path one that does not exist. It is set before Start, which is
        // when the tables are read, and Dispose restores the former root.
        Resources.Root = Path.Combine(Path.GetTempPath(), "no-such-resources-" + Guid.NewGuid().ToString("N"));
        var helper = env.Start();
        Assert.Empty(helper.GetListAchievements());
        // Logging and saving must not throw even though there are no properties.
        helper.LogAchievement(AchievementHelper.PLAY_SONG, 1, true);
        Assert.True(helper.IsAchievementCompletedHasClaimed());
        // The service answers an unknown ID with an empty text, where the engine's own method
        // returns null.
        Assert.Equal("", helper.GetAchievementProgressString("q1"));
    }
}
