/*
 * Fixes the saved form of the player profile and the rules for reading imperfect saves. Profiles
 * are written with JsonUtil.ToJson and examined as raw JSON, so key names and their order are
 * tested apart from the reader. Reading goes through TryFromJson, and the damaged and extreme
 * cases then call RemoveEmptyRows, after which the lists hold no null rows and the numbers are
 * within range. The remaining tests cover the star and crown totals, a new leaderboard row and the
 * lookup of level table rows.
 */
using System.Text.Json;
using Kestrova.Lumaret;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Core;

public class UserDataModelTests
{
    /// <summary>
    /// The order is part of the check: the written keys are compared with this array position by
    /// position, so a new profile field must be added here at the place where it is written.
    /// </summary>
    private static readonly string[] ProfileKeys =
    {
        "ID", "FacebookID", "Name", "AvatarURL", "AvatarLocalID", "Level", "CurrentEXP", "Coin", "OnlineWin",
        "OnlineLose", "IsLoginFacebook", "ListHightScore", "ListSongBoughtID", "ListSongFavoriteID", "ListThemesBought",
        "AchievementPropertiesValue", "AchievementUserValue", "IsRated", "CountShowRate", "IsUploadedSong",
        "ListEventScore", "MiniGameLevel", "ChristmasData",
        // Level-ups reached but not yet paid, kept so a game that ends on the result screen loses no reward.
        "ListLevelUpOwed",
    };

    /// <summary>
    /// EnumerateObject returns properties in the order they stand in the text, which is what makes
    /// the order checks possible.
    /// </summary>
    private static List<string> KeysOf(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToList();

    [Fact]
    public void A_new_profile_writes_its_24_keys_in_order_with_the_new_profile_values()
    {
        var json = JsonUtil.ToJson(new UserDataModel());
        // The elements read below belong to this document and cannot be used once it is disposed,
        // so it stays open to the end of the method.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(ProfileKeys, KeysOf(root));
        Assert.Equal(-1, root.GetProperty("AvatarLocalID").GetInt32());
        Assert.Equal(1, root.GetProperty("Level").GetInt32());
        // New texts are written as empty strings, not as null; GetString would return null for a
        // JSON null and fail here.
        Assert.Equal("", root.GetProperty("ID").GetString());
        Assert.Equal("", root.GetProperty("AchievementUserValue").GetString());
        Assert.False(root.GetProperty("IsRated").GetBoolean());
        foreach (var list in new[] { "ListHightScore", "ListSongBoughtID", "ListSongFavoriteID", "ListThemesBought", "ListEventScore", "ListLevelUpOwed" })
            Assert.Equal(0, root.GetProperty(list).GetArrayLength());

        var christmas = root.GetProperty("ChristmasData");
        Assert.Equal(new[] { "StarCollected", "GiftTake", "ListSongData", "ListItemData" }, KeysOf(christmas));
        Assert.Equal(0, christmas.GetProperty("StarCollected").GetInt32());
        Assert.Equal(0, christmas.GetProperty("GiftTake").GetInt32());
        Assert.Equal(0, christmas.GetProperty("ListSongData").GetArrayLength());
        Assert.Equal(0, christmas.GetProperty("ListItemData").GetArrayLength());
    }

    [Fact]
    public void Nested_rows_write_their_fields_in_order()
    {
        var profile = new UserDataModel();
        profile.ListHightScore.Add(new SongItemModel { SongID = 7, HighestScore = 90, HighestStar = 3, HighestCrown = 1 });
        profile.ListEventScore.Add(new GameEventScoreDataModel { EventName = "noel", CurrentLevel = 2 });
        profile.ChristmasData.ListSongData.Add(new ChristmasSongData { SongID = 200010, StarCollected = 2 });
        profile.ChristmasData.ListItemData.Add(new ChristmasItemData { Id = 1, LevelUnlocked = 3 });
        using var doc = JsonDocument.Parse(JsonUtil.ToJson(profile));
        var root = doc.RootElement;
        Assert.Equal(new[] { "SongID", "HighestScore", "HighestStar", "HighestCrown" }, KeysOf(root.GetProperty("ListHightScore")[0]));
        Assert.Equal(new[] { "EventName", "CurrentLevel", "LevelRewarded", "MaxLevelPassed" }, KeysOf(root.GetProperty("ListEventScore")[0]));
        var christmas = root.GetProperty("ChristmasData");
        Assert.Equal(new[] { "SongID", "StarCollected" }, KeysOf(christmas.GetProperty("ListSongData")[0]));
        Assert.Equal(new[] { "Id", "LevelUnlocked" }, KeysOf(christmas.GetProperty("ListItemData")[0]));

        Assert.True(JsonUtil.TryFromJson<UserDataModel>(JsonUtil.ToJson(profile), out var back));
        // Comparing the two texts covers every written field, nested rows included, without the
        // classes needing an equality of their own.
        Assert.Equal(JsonUtil.ToJson(profile), JsonUtil.ToJson(back));
    }

    [Fact]
    public void An_older_save_without_the_newer_keys_reads_with_their_new_profile_values()
    {
        // This save lacks MiniGameLevel, ChristmasData and ListLevelUpOwed, which must take their
        // new-profile values. It also holds SomethingRetired, a key the profile does not know,
        // which must be skipped without failing the read.
        const string older = """
            {"ID":"","FacebookID":"","Name":"Ana","AvatarURL":"","AvatarLocalID":4,"Level":7,"CurrentEXP":120,"Coin":310,
             "OnlineWin":2,"OnlineLose":1,"IsLoginFacebook":false,
             "ListHightScore":[{"SongID":5,"HighestScore":80,"HighestStar":3,"HighestCrown":0}],
             "ListSongBoughtID":[],"ListSongFavoriteID":[5],"ListThemesBought":[],
             "AchievementPropertiesValue":"","AchievementUserValue":"","IsRated":true,"CountShowRate":2,"IsUploadedSong":false,
             "ListEventScore":[],"SomethingRetired":42}
            """;
        Assert.True(JsonUtil.TryFromJson<UserDataModel>(older, out var profile));
        Assert.Equal(7, profile.Level);
        Assert.Equal(310, profile.Coin);
        Assert.Equal(new[] { 5 }, profile.ListSongFavoriteID);
        Assert.Equal(0, profile.MiniGameLevel);
        Assert.NotNull(profile.ChristmasData);
        Assert.Empty(profile.ChristmasData.ListSongData);
        Assert.Empty(profile.ChristmasData.ListItemData);
    }

    [Fact]
    public void Nulls_in_a_damaged_save_read_as_empty_values_and_no_null_rows_remain()
    {
        const string damaged = """{"Name":null,"ListHightScore":[null,{"SongID":1,"HighestStar":2}],"ChristmasData":null,"ListSongFavoriteID":null}""";
        Assert.True(JsonUtil.TryFromJson<UserDataModel>(damaged, out var profile));
        // Reading and cleaning are two steps, and the checks below describe the profile after
        // both. The null row must be gone by the time GetTotalStar walks the list; the one row
        // left gives 2.
        profile.RemoveEmptyRows();
        Assert.Equal("", profile.Name);
        Assert.Single(profile.ListHightScore);
        Assert.NotNull(profile.ChristmasData);
        Assert.Empty(profile.ListSongFavoriteID);
        Assert.Equal(2, profile.GetTotalStar());
    }

    /// <summary>
    /// The first six numbers are stored values and the last six what must remain. In the first case
    /// level int.MaxValue drops to MAX_LEVEL, 9 stars to 3, and negative values rise to 0. In the
    /// second, level 0 rises to 1 and 7 crowns drop to 3. The third is already in range and must
    /// pass unchanged.
    /// </summary>
    [Theory]
    // coins, level, exp, star, crown, score -> as the game can reach them
    [InlineData(int.MinValue, int.MaxValue, -5, 9, -1, -100, 0, UserDataModel.MAX_LEVEL, 0, 3, 0, 0)]
    [InlineData(int.MaxValue, 0, 50, 2, 7, 900, UserDataModel.MAX_COIN, 1, 50, 2, 3, 900)]
    [InlineData(120, 7, 30, 3, 1, 5000, 120, 7, 30, 3, 1, 5000)]
    public void Extreme_profile_values_are_brought_within_what_the_game_can_reach(
        int coin, int level, int exp, int star, int crown, int score,
        int keptCoin, int keptLevel, int keptExp, int keptStar, int keptCrown, int keptScore)
    {
        // With $$ only double braces insert a value, so single braces stay part of the JSON. The
        // owed list mixes a duplicate, the profile's own level, a negative and a level far too
        // high.
        var text = $$"""{"Coin":{{coin}},"Level":{{level}},"CurrentEXP":{{exp}},"OnlineWin":-3,"ListHightScore":[{"SongID":1,"HighestScore":{{score}},"HighestStar":{{star}},"HighestCrown":{{crown}}}],"ListLevelUpOwed":[2,2,{{level}},-4,99999]}""";
        Assert.True(JsonUtil.TryFromJson<UserDataModel>(text, out var profile));
        profile.RemoveEmptyRows();
        Assert.Equal((keptCoin, keptLevel, keptExp, 0), (profile.Coin, profile.Level, profile.CurrentEXP, profile.OnlineWin));
        var row = Assert.Single(profile.ListHightScore);
        Assert.Equal((keptScore, keptStar, keptCrown), (row.HighestScore, row.HighestStar, row.HighestCrown));
        // Owed levels must lie between 2 and the corrected level, each once. When the level is
        // corrected to 1, no number fits that range, so the list must be empty.
        Assert.All(profile.ListLevelUpOwed, l => Assert.InRange(l, 2, profile.Level));
        Assert.Equal(profile.ListLevelUpOwed.Distinct().Count(), profile.ListLevelUpOwed.Count);
    }

    [Fact]
    public void A_bare_non_finite_number_in_a_saved_profile_does_not_make_it_unreadable()
    {
        // A bare NaN is not valid JSON, so the reader has to cope with it. The name "NaN" inside
        // quotes must stay a text, which rules out a blind replacement across the whole save.
        Assert.True(JsonUtil.TryFromJson<UserDataModel>("""{"Coin":5,"Name":"NaN","ChristmasData":{"StarCollected":1}, "Extra": NaN}""", out var profile));
        Assert.Equal((5, "NaN", 1), (profile.Coin, profile.Name, profile.ChristmasData.StarCollected));
    }

    /// <summary>
    /// An empty list must total 0. In the last case 3 + 3 stars give 6 and 3 + 2 crowns give 5, so
    /// the two sums cannot be mixed up.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0], 0, 0)]
    [InlineData(new[] { 3, 2, 0 }, new[] { 1, 0, 0 }, 5, 1)]
    [InlineData(new[] { 3, 3 }, new[] { 3, 2 }, 6, 5)]
    public void Totals_add_the_stars_and_crowns_of_every_best_result(int[] stars, int[] crowns, int totalStar, int totalCrown)
    {
        var profile = new UserDataModel();
        for (int i = 0; i < stars.Length; i++)
            profile.ListHightScore.Add(new SongItemModel { SongID = i, HighestStar = stars[i], HighestCrown = crowns[i] });
        Assert.Equal(totalStar, profile.GetTotalStar());
        Assert.Equal(totalCrown, profile.GetTotalCrown());
    }

    [Fact]
    public void A_new_total_leaderboard_row_is_level_1_and_empty()
    {
        // The braces after listUser add to the list the object already has instead of assigning a
        // new one, so UserScoreList must create its list itself.
        using var doc = JsonDocument.Parse(JsonUtil.ToJson(new UserScoreList { listUser = { new UserScore() } }));
        var row = doc.RootElement.GetProperty("listUser")[0];
        Assert.Equal(new[] { "Id", "Name", "Crown", "Star", "Level" }, KeysOf(row));
        Assert.Equal(1, row.GetProperty("Level").GetInt32());
        Assert.Equal("", row.GetProperty("Id").GetString());
    }

    /// <summary>
    /// The table has rows for levels 1 and 2 only. Level 0 is answered with the level 1 row. Level
    /// 40 has no row and gets the fallback of 5000 experience and 200 coins, while keeping the
    /// level asked for.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 100, 10)]
    [InlineData(1, 1, 100, 10)]
    [InlineData(2, 2, 300, 20)]
    [InlineData(40, 40, 5000, 200)]
    public void A_level_table_row_falls_back_for_missing_levels_and_always_pays_two_diamonds(int level, int rowLevel, int exp, int coin)
    {
        var rows = new List<ConfigUserLevelItem>
        {
            new() { level = 1, ExpNeedtoNextLevel = 100, RewardCoin = 10, RewardDiamond = 9 },
            new() { level = 2, ExpNeedtoNextLevel = 300, RewardCoin = 20 },
        };
        var row = ConfigUserLevelItemList.FindRow(rows, level);
        Assert.Equal(rowLevel, row.level);
        Assert.Equal(exp, row.ExpNeedtoNextLevel);
        Assert.Equal(coin, row.RewardCoin);
        // Two diamonds are paid whatever the table says: row 1 holds 9 and row 2 sets none. As the
        // stored row still holds 9 afterwards, FindRow cannot be changing the table's own row to
        // get there.
        Assert.Equal(2, row.RewardDiamond);
        Assert.Equal(9, rows[0].RewardDiamond);   // the table itself is left alone
    }
}
