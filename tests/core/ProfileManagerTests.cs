/*
 * Drives the profile service through a ProfileSandbox and checks what it keeps in memory, writes
 * under "user_data", posts as events and sends to the cloud. A typical test stores a profile,
 * calls Start to load it and clear the counters, makes a change, then compares the live profile
 * with Stored, which reads the entry back. A restart is played by making a new HeadlessHost and
 * calling Start again over the same store. The clock is static, so tests that set it reset it in a
 * finally block.
 */
using Kestrova.Platform;
using Kestrova.Lumaret;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Core;

public class ProfileManagerTests
{
    // ----- setters -----

    public sealed record SetterCase(string Name, Action<ProfileManager> Change, Action<ProfileManager> Same, Func<UserDataModel, object> Read, object Expected, EventID Event)
    {
        /// <summary>
        /// The test runner shows a row by this text; the record's own ToString would print the
        /// delegates as well.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Same assigns the value a new profile already has, such as Level 1 or Coin 0, and Change
    /// assigns a different one, so a row holds only while its Same value matches the defaults of
    /// UserDataModel. EventID.None marks a setter whose events are not checked.
    /// </summary>
    public static TheoryData<SetterCase> Setters() => new()
    {
        new("Level", p => p.Level = 4, p => p.Level = 1, u => u.Level, 4, EventID.LevelChanged),
        new("Coin", p => p.Coin = 70, p => p.Coin = 0, u => u.Coin, 70, EventID.CoinChanged),
        new("Name", p => p.Name = "Mai", p => p.Name = "", u => u.Name, "Mai", EventID.None),
        new("FacebookID", p => p.FacebookID = "fb1", p => p.FacebookID = "", u => u.FacebookID, "fb1", EventID.None),
        new("WinCount", p => p.WinCount = 3, p => p.WinCount = 0, u => u.OnlineWin, 3, EventID.None),
        new("LoseCount", p => p.LoseCount = 2, p => p.LoseCount = 0, u => u.OnlineLose, 2, EventID.None),
        new("AchievementPropertiesValue", p => p.AchievementPropertiesValue = "{\"a\":1}", p => p.AchievementPropertiesValue = "", u => u.AchievementPropertiesValue, "{\"a\":1}", EventID.None),
        new("AchievementUserValue", p => p.AchievementUserValue = "{}", p => p.AchievementUserValue = "", u => u.AchievementUserValue, "{}", EventID.None),
        new("IsRated", p => p.IsRated = true, p => p.IsRated = false, u => u.IsRated, true, EventID.None),
        new("CountShowRate", p => p.CountShowRate = 5, p => p.CountShowRate = 0, u => u.CountShowRate, 5, EventID.None),
        new("IsUploadedSong", p => p.IsUploadedSong = true, p => p.IsUploadedSong = false, u => u.IsUploadedSong, true, EventID.None),
        new("MiniGameLevel", p => p.MiniGameLevel = 6, p => p.MiniGameLevel = 0, u => u.MiniGameLevel, 6, EventID.None),
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void A_changing_setter_stores_posts_and_rewrites_the_profile_and_an_unchanged_one_does_nothing(SetterCase c)
    {
        using var s = new ProfileSandbox();
        var profile = s.Start();

        c.Same(profile);
        Assert.Equal(0, s.UserDataWrites);
        if (c.Event != EventID.None) Assert.Equal(0, s.Count(c.Event));

        c.Change(profile);
        Assert.Equal(1, s.UserDataWrites);
        Assert.Equal(c.Expected, c.Read(profile.UserData));
        Assert.Equal(c.Expected, c.Read(s.Stored()));
        if (c.Event != EventID.None) Assert.Equal(1, s.Count(c.Event));

        c.Change(profile);   // the same value again
        Assert.Equal(1, s.UserDataWrites);
        if (c.Event != EventID.None) Assert.Equal(1, s.Count(c.Event));
    }

    // ----- load -----

    [Fact]
    public void No_stored_profile_gives_a_new_one_saved_at_once_and_a_stored_one_is_read()
    {
        // Nothing is stored yet, so the entry that Stored reads can only come from Initialize.
        // Comparing JSON covers the whole profile without needing an equality method on the model.
        using var s = new ProfileSandbox();
        s.Profile.Initialize();
        Assert.Equal(1, s.Online.SocialInitialized);
        Assert.Equal(JsonUtil.ToJson(new UserDataModel()), JsonUtil.ToJson(s.Stored()));

        var stored = new UserDataModel { Level = 9, Coin = 450, Name = "Lan" };
        stored.ListHightScore.Add(new SongItemModel { SongID = 3, HighestScore = 77, HighestStar = 2 });
        s.StoreProfile(stored);
        s.Profile.LoadLocalUserData();
        Assert.Equal(JsonUtil.ToJson(stored), JsonUtil.ToJson(s.Profile.UserData));
    }

    /// <summary>
    /// Blank text and a JSON null count as no profile, not as damage: the player starts at level 1,
    /// no backup is made, and the entry keeps its exact text, down to the spaces around null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("  null \n")]
    public void An_empty_entry_gives_a_new_profile_that_waits_for_the_first_change(string text)
    {
        using var s = new ProfileSandbox();
        Assert.True(s.Store.SaveText(GameDataFilePath.USER_DATA, text));
        s.Start();
        Assert.Equal(0, s.UserDataWrites);
        Assert.Equal(1, s.Profile.Level);
        Assert.True(s.Store.LoadText(GameDataFilePath.USER_DATA, out var still));
        Assert.Equal(text, still);
        Assert.DoesNotContain(BackupKeys(s), _ => true);
    }

    /// <summary>
    /// An entry is a file in the root folder named by its key, so keys can be read from file names.
    /// A folder with a backup's name is not listed. The order is not fixed, so a caller expecting
    /// several backups sorts them.
    /// </summary>
    private static List<string> BackupKeys(ProfileSandbox s) =>
        Directory.EnumerateFiles(s.Store.RootFolder)
            .Select(Path.GetFileName)
            .Where(n => n!.StartsWith(GameDataFilePath.USER_DATA_BACKUP_PREFIX, StringComparison.Ordinal))
            .Select(n => n!)
            .ToList();

    /// <summary>
    /// Keyed by a description, so the theory passes plain strings and the test looks up the action.
    /// The last two write with Unencrypted into a store that expects encryption, so even the
    /// well-formed profile with level 12 cannot be read.
    /// </summary>
    private static readonly Dictionary<string, Action<SaveStore>> s_unreadable = new()
    {
        ["text that does not parse"] = store => store.SaveText(GameDataFilePath.USER_DATA, "{\"Level\": \"seven\", "),
        ["a JSON value that is no profile"] = store => store.SaveText(GameDataFilePath.USER_DATA, "[1,2,3]"),
        ["bytes that do not decipher"] = store => store.Save(GameDataFilePath.USER_DATA, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, SaveStoreSettings.Unencrypted),
        ["a plain-text profile in an encrypted store"] = store => store.SaveText(GameDataFilePath.USER_DATA, "{\"Level\":12}", SaveStoreSettings.Unencrypted),
    };

    public static TheoryData<string> UnreadableEntries() => new(s_unreadable.Keys);

    [Theory]
    [MemberData(nameof(UnreadableEntries))]
    public void An_unreadable_entry_is_kept_as_a_backup_and_a_new_profile_starts(string entry)
    {
        var write = s_unreadable[entry];
        using var s = new ProfileSandbox();
        // The backup's name is built from the clock as year, month, day, an underscore, then hour,
        // minute and second, so a fixed clock makes it predictable.
        GameClock.Set(() => new DateTime(2026, 3, 4, 5, 6, 7));
        try
        {
            write(s.Store);
            // Reading with Unencrypted gives the bytes as they lie on disk, so the backup can be
            // compared with them byte for byte.
            Assert.True(s.Store.TryLoad(GameDataFilePath.USER_DATA, out var original, SaveStoreSettings.Unencrypted));
            s.Start();

            Assert.Equal(JsonUtil.ToJson(new UserDataModel()), JsonUtil.ToJson(s.Profile.UserData));
            var backup = Assert.Single(BackupKeys(s));
            Assert.Equal("user_data_backup_20260304_050607", backup);
            Assert.True(s.Store.TryLoad(backup, out var kept, SaveStoreSettings.Unencrypted));
            Assert.Equal(original, kept);
            // Starting over also holds back cloud pushes, so the empty profile cannot replace a
            // good cloud copy.
            Assert.True(ProfileManager.IsCloudPushHeld);

            // The first change replaces the entry; the backup stays.
            s.Profile.Coin = 25;
            Assert.Equal(25, s.Stored().Coin);
            Assert.Equal(new[] { backup }, BackupKeys(s));
        }
        finally
        {
            GameClock.Set(null);
        }
    }

    /// <summary>
    /// Both loads see the same clock, so the second backup would take the first one's name; it gets
    /// the suffix _2 instead, and neither copy is lost.
    /// </summary>
    [Fact]
    public void Two_unreadable_starts_in_one_second_keep_two_backups()
    {
        using var s = new ProfileSandbox();
        GameClock.Set(() => new DateTime(2026, 3, 4, 5, 6, 7));
        try
        {
            s.Store.SaveText(GameDataFilePath.USER_DATA, "broken one");
            s.Profile.LoadLocalUserData();
            s.Store.SaveText(GameDataFilePath.USER_DATA, "broken two");
            s.Profile.LoadLocalUserData();
            Assert.Equal(new[] { "user_data_backup_20260304_050607", "user_data_backup_20260304_050607_2" }, BackupKeys(s).Order().ToArray());
            Assert.True(s.Store.LoadText("user_data_backup_20260304_050607_2", out var second));
            Assert.Equal("broken two", second);
        }
        finally
        {
            GameClock.Set(null);
        }
    }

    /// <summary>
    /// A failed backup stays pending and blocks saving, because the entry is the only copy of the
    /// old data until the backup exists. Coin 5 therefore does not reach the entry; once the folder
    /// is gone, the change to 6 writes the backup under the same key and replaces the entry.
    /// </summary>
    [Fact]
    public void The_unreadable_entry_is_not_overwritten_while_its_backup_cannot_be_written()
    {
        using var s = new ProfileSandbox();
        s.Store.SaveText(GameDataFilePath.USER_DATA, "broken");
        // The backup key's place is taken by a folder, so the backup write fails.
        GameClock.Set(() => new DateTime(2026, 1, 1));
        try
        {
            Directory.CreateDirectory(Path.Combine(s.Store.RootFolder, "user_data_backup_20260101_000000"));
            s.Profile.Initialize();
            Assert.NotNull(ProfileManager.PendingBackupKey);
            s.Profile.Coin = 5;
            Assert.True(s.Store.LoadText(GameDataFilePath.USER_DATA, out var still));
            Assert.Equal("broken", still);

            Directory.Delete(Path.Combine(s.Store.RootFolder, "user_data_backup_20260101_000000"));
            s.Profile.Coin = 6;
            Assert.Equal(6, s.Stored().Coin);
            Assert.True(s.Store.LoadText("user_data_backup_20260101_000000", out var kept));
            Assert.Equal("broken", kept);
        }
        finally
        {
            GameClock.Set(null);
        }
    }

    /// <summary>
    /// The hold lasts from the unreadable start until SyncData. A save, a direct call to
    /// PushUserDataToSever, a restart and the arrival of the cloud copy must all leave it in place,
    /// since an earlier push would overwrite the cloud's level 14 with the new profile.
    /// </summary>
    [Fact]
    public void A_new_profile_that_replaced_an_unreadable_save_is_not_pushed_until_the_player_has_chosen()
    {
        using var s = new ProfileSandbox();
        s.Online.CloudUserId = "uid-1";
        s.Store.SaveText(GameDataFilePath.USER_DATA, "garbage");
        s.Start();

        s.Profile.Coin = 40;
        s.Profile.PushUserDataToSever();
        Assert.Empty(s.Online.Pushed);

        // Still held in the next process: the flag is stored, not only remembered.
        _ = new HeadlessHost();
        // By now the entry is the readable one written by the Coin change, so only the separately
        // stored flag can keep the hold alive.
        s.Start();
        s.Profile.Level = 2;
        Assert.Empty(s.Online.Pushed);

        // The cloud copy arrives and the player keeps one of the two profiles.
        var cloud = new UserDataModel { Level = 14, Coin = 900 };
        s.Profile.GetUserDatabaseFromFirebase(JsonUtil.ToJson(cloud));
        Assert.NotNull(s.Context.SyncOffered);
        Assert.Empty(s.Online.Pushed);
        // Passing the cloud copy plays the player's choice: the hold ends, level 14 is stored and
        // pushed exactly once, and the game reloads.
        s.Profile.SyncData(s.Context.SyncOffered!.Value.Cloud);

        Assert.False(ProfileManager.IsCloudPushHeld);
        var pushed = Assert.Single(s.Online.Pushed);
        Assert.Equal(14, JsonUtil.FromJson<UserDataModel>(pushed)!.Level);
        Assert.Equal(14, s.Stored().Level);
        Assert.Equal(1, s.Context.ReloadCount);
    }

    /// <summary>
    /// Nothing holds the push here, so the cloud user id decides. Coin 1 is stored locally only;
    /// once CloudUserId is set, Coin 2 sends the whole profile as JSON without an explicit push
    /// call.
    /// </summary>
    [Fact]
    public void A_readable_profile_is_pushed_on_every_save_while_a_cloud_user_is_signed_in()
    {
        using var s = new ProfileSandbox();
        s.Start();
        s.Profile.Coin = 1;
        Assert.Empty(s.Online.Pushed);      // nobody signed in

        s.Online.CloudUserId = "uid-2";
        s.Profile.Coin = 2;
        Assert.Equal(2, JsonUtil.FromJson<UserDataModel>(Assert.Single(s.Online.Pushed))!.Coin);
    }

    // ----- a crash during a save -----

    [Fact]
    public void A_crash_while_the_profile_is_written_never_loses_the_last_good_profile()
    {
        using var s = new ProfileSandbox();
        s.Start();
        s.Profile.Coin = 10;
        s.Profile.Level = 3;

        // The hook throws before the new file replaces the old one, so the entry still holds coin
        // 10 and level 3. A gain of 150 is below level 3's need of 300, yet it must be saved and
        // so crashes too.
        s.BeforeReplace = _ => throw new SimulatedCrashException();
        Assert.Throws<SimulatedCrashException>(() => s.Profile.Coin = 20);
        Assert.Throws<SimulatedCrashException>(() => s.Profile.AddExpForUser(150));

        // The process is gone; the next one starts from what is on disk.
        s.BeforeReplace = null;
        _ = new HeadlessHost();
        s.Start();
        Assert.Equal(10, s.Profile.Coin);
        Assert.Equal(3, s.Profile.Level);
        Assert.Empty(BackupKeys(s));

        // And saving works again afterwards.
        s.Profile.Coin = 30;
        Assert.Equal(30, s.Stored().Coin);
    }

    [Fact]
    public void A_crash_while_the_backup_is_written_leaves_the_unreadable_entry_for_the_next_start()
    {
        using var s = new ProfileSandbox();
        Assert.True(s.Store.SaveText(GameDataFilePath.USER_DATA, "unreadable"));
        // Only writes to a backup key fail, so the crash falls between finding the bad entry and
        // keeping a copy. The entry must still be untouched then, or the next start would have
        // nothing to back up.
        s.BeforeReplace = path =>
        {
            if (Path.GetFileName(path).StartsWith(GameDataFilePath.USER_DATA_BACKUP_PREFIX, StringComparison.Ordinal))
                throw new SimulatedCrashException();
        };
        Assert.Throws<SimulatedCrashException>(() => s.Profile.Initialize());

        s.BeforeReplace = null;
        _ = new HeadlessHost();
        s.Start();
        var backup = Assert.Single(BackupKeys(s));
        Assert.True(s.Store.LoadText(backup, out var kept));
        Assert.Equal("unreadable", kept);
    }

    // ----- experience -----

    public static TheoryData<int, int, int, int[], int> ExpCases() => new()
    {
        // start exp, gain, final exp, levels reached, final level
        { 0, 0, 0, new int[0], 1 },
        { 0, -5, 0, new int[0], 1 },
        { 0, 99, 99, new int[0], 1 },
        { 0, 100, 0, new[] { 2 }, 2 },
        { 20, 150, 70, new[] { 2 }, 2 },
        { 0, 350, 50, new[] { 2, 3 }, 3 },
        { 50, 650, 100, new[] { 2, 3, 4 }, 4 },   // level 4 has no row: it needs 5000
    };

    /// <summary>
    /// Each level's need is taken off in turn: 20 + 150 = 170, minus 100 leaves 70 at level 2; 50 +
    /// 650 = 700, minus 100, 200 and 300 leaves 100 at level 4. Meeting a need exactly levels up
    /// and leaves 0. ExpChanged is posted once even for a zero or negative gain, which changes and
    /// writes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExpCases))]
    public void Experience_raises_levels_through_the_table_and_posts_each_level_and_the_gain(int startExp, int gain, int finalExp, int[] levels, int finalLevel)
    {
        using var s = new ProfileSandbox();
        s.StoreProfile(new UserDataModel { CurrentEXP = startExp });
        s.Start();

        var reached = s.Profile.AddExpForUser(gain);

        Assert.Equal(levels, reached);
        Assert.Equal(finalLevel, s.Profile.Level);
        Assert.Equal(finalExp, s.Profile.Exp);
        Assert.Equal(levels.Length, s.Count(EventID.LevelChanged));
        Assert.Equal(1, s.Count(EventID.ExpChanged));
        var stored = s.Stored();
        Assert.Equal(finalLevel, stored.Level);
        Assert.Equal(finalExp, stored.CurrentEXP);
        if (gain <= 0) Assert.Equal(0, s.UserDataWrites);
    }

    /// <summary>
    /// A need of 0 or less would never use up experience, so levels would rise without end. With
    /// the default in its place, 5300 minus 100 leaves 5200 at level 2, and minus 5000 leaves 200
    /// at level 3, below that level's 300.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-40)]
    public void A_level_row_that_asks_for_no_experience_cannot_make_the_count_run_for_ever(int need)
    {
        using var s = new ProfileSandbox();
        s.Context.Rows[1].ExpNeedtoNextLevel = need;   // level 2
        s.Start();
        var reached = s.Profile.AddExpForUser(100 + 5200);
        // Level 2's row reads as the table's default need of 5000.
        Assert.Equal(new[] { 2, 3 }, reached);
        Assert.Equal(200, s.Profile.Exp);
    }

    /// <summary>
    /// The sum of the two values does not fit in an int and would wrap to a negative number. Levels
    /// past 3 have no row and cost the default need, so the remainder must be smaller than one such
    /// need.
    /// </summary>
    [Fact]
    public void A_huge_gain_does_not_overflow()
    {
        using var s = new ProfileSandbox();
        s.StoreProfile(new UserDataModel { CurrentEXP = int.MaxValue - 10 });
        s.Start();
        var reached = s.Profile.AddExpForUser(int.MaxValue);
        Assert.NotEmpty(reached);
        Assert.InRange(s.Profile.Exp, 0, ConfigUserLevelItem.DEFAULT_EXP_NEED - 1);
    }

    // ----- coins -----

    private static (List<int> Shown, int Ends) CountUp(ProfileSandbox s, int value)
    {
        // An event posted while IsCountingCoin is true is a step, and one posted after it turns
        // false marks the end. The listener is added before AddCoin so that no step is missed, and
        // it stays registered after the method returns.
        var shown = new List<int>();
        var profile = s.Profile;
        int ends = 0;
        EventDispatcher.Instance.RegisterListener(EventID.CoinChanged, _ =>
        {
            if (profile.IsCountingCoin) shown.Add(profile.DisplayedCoin);
            else ends++;
        });
        profile.AddCoin(value);
        Assert.True(s.Host.StepUntil(() => !profile.IsCountingCoin, maxSeconds: 5f));
        return (shown, ends);
    }

    /// <summary>
    /// The rows fit a step of the amount divided by 30, cut to a whole number and at least 1 in
    /// size: 300 gives 30 steps of 10, 45 gives 45 steps of 1, and -60 counts down in 30 steps of
    /// -2. One further event marks the end. The coin sound plays once, and for a gain only.
    /// </summary>
    [Theory]
    [InlineData(100, 45, 45, 1)]
    [InlineData(0, 300, 30, 10)]
    [InlineData(100, -60, 30, -2)]
    [InlineData(10, 29, 29, 1)]
    [InlineData(0, 30, 30, 1)]
    public void The_coin_count_up_shows_every_step_and_ends_on_the_true_value(int start, int add, int steps, int step)
    {
        using var s = new ProfileSandbox();
        s.StoreProfile(new UserDataModel { Coin = start });
        s.Start();

        var (shown, ends) = CountUp(s, add);

        Assert.Equal(steps, shown.Count);
        Assert.Equal(Enumerable.Range(1, steps).Select(i => start + i * step), shown);
        Assert.Equal(1, ends);
        Assert.Equal(start + add, s.Profile.Coin);
        Assert.Equal(start + add, s.Profile.DisplayedCoin);
        Assert.Equal(start + add, s.Stored().Coin);
        var coinSounds = AudioEngine.NullDevice!.History.Count(h => h.Name == SoundManager.COIN);
        Assert.Equal(add > 0 ? 1 : 0, coinSounds);
    }

    /// <summary>
    /// AddCoin stores the full balance before it returns; only DisplayedCoin lags behind. Steps of
    /// 3 reach 99 after 33, so the last one must be 1: the range check catches an overshoot to 102.
    /// </summary>
    [Fact]
    public void The_balance_is_saved_before_the_count_up_runs_and_the_last_step_stops_at_the_target()
    {
        using var s = new ProfileSandbox();
        s.Start();
        s.Profile.AddCoin(100);                 // d = 100: steps of 3, the last one shortened
        Assert.Equal(100, s.Profile.Coin);
        Assert.Equal(100, s.Stored().Coin);     // a crash during the count-up loses nothing
        Assert.True(s.Profile.IsCountingCoin);
        Assert.True(s.Profile.DisplayedCoin < 100);

        var shown = new List<int>();
        EventDispatcher.Instance.RegisterListener(EventID.CoinChanged, _ => shown.Add(s.Profile.DisplayedCoin));
        Assert.True(s.Host.StepUntil(() => !s.Profile.IsCountingCoin, 5f));
        Assert.All(shown, v => Assert.InRange(v, 0, 100));
        Assert.Equal(100, shown[^1]);
    }

    /// <summary>
    /// The second count takes over from the first: it starts at the number on show, so the display
    /// never jumps back, and heads for 300 + 30. The single end event shows that the first count
    /// does not also finish on its own.
    /// </summary>
    [Fact]
    public void A_second_gain_during_a_count_up_continues_from_the_shown_value()
    {
        using var s = new ProfileSandbox();
        s.Start();
        s.Profile.AddCoin(300);
        s.Host.Step();
        s.Host.Step();
        int shownNow = s.Profile.DisplayedCoin;
        Assert.InRange(shownNow, 1, 299);

        var (shown, ends) = CountUp(s, 30);
        Assert.Equal(330, s.Profile.Coin);
        Assert.True(shown[0] > shownNow);
        Assert.Equal(330, shown[^1]);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// The history must be empty after the zero or negative calls, so the two sounds found later
    /// belong to the gains of 2 and 1. Even those gains write no profile and post no CoinChanged.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Zero_coins_do_nothing_and_diamonds_and_lives_only_sound_on_a_gain(int value)
    {
        using var s = new ProfileSandbox();
        s.Start();
        s.Profile.AddCoin(0);
        s.Profile.AddDiamond(value);
        s.Profile.AddLife(value);
        Assert.Empty(AudioEngine.NullDevice!.History);
        s.Profile.AddDiamond(2);
        s.Profile.AddLife(1);
        Assert.Equal(new[] { SoundManager.DIAMOND, SoundManager.LIFE }, AudioEngine.NullDevice.History.Select(h => h.Name));
        Assert.Equal(0, s.UserDataWrites);
        Assert.Equal(0, s.Count(EventID.CoinChanged));
    }

    // ----- songs, favourites, themes, avatars, Christmas -----

    [Fact]
    public void A_song_result_replaces_its_row_or_is_appended_and_reaches_the_leaderboard_only_with_a_social_account()
    {
        using var s = new ProfileSandbox();
        s.Start();
        s.Profile.UpdateSongScore(new SongItemModel { SongID = 5, HighestScore = 40, HighestStar = 1 });
        s.Profile.UpdateSongScore(new SongItemModel { SongID = 8, HighestScore = 10 });
        Assert.Empty(s.Online.SongRows);
        Assert.Equal(2, s.UserDataWrites);

        s.Online.SocialUserId = "fb-9";
        s.Profile.Name = "Hoa";
        // Song 5 already has a row, so the new result takes its place and the order stays 5, 8.
        // The leaderboard row carries the profile's name, so Name is set first.
        s.Profile.UpdateSongScore(new SongItemModel { SongID = 5, HighestScore = 90, HighestStar = 3 });
        var rows = s.Stored().ListHightScore;
        Assert.Equal(new[] { 5, 8 }, rows.Select(r => r.SongID));
        Assert.Equal(90, rows[0].HighestScore);
        var sent = Assert.Single(s.Online.SongRows);
        Assert.Equal(("fb-9", "Hoa", 5, 90), (sent.UserId, sent.UserName, sent.SongID, sent.Score));
    }

    /// <summary>
    /// AddSongFavorite returns the state after the call: true when the song was added, false when a
    /// second call took it out, which leaves only 3. Unlocking a theme twice neither lists it twice
    /// nor writes again. Theme 99 counts as owned without being in the bought list.
    /// </summary>
    [Fact]
    public void Favourites_toggle_and_themes_are_recorded_once()
    {
        using var s = new ProfileSandbox();
        s.Start();
        Assert.True(s.Profile.AddSongFavorite(7));
        Assert.True(s.Profile.AddSongFavorite(3));
        Assert.True(s.Profile.IsFavoriteSong(7));
        Assert.False(s.Profile.AddSongFavorite(7));
        Assert.Equal(new[] { 3 }, s.Stored().ListSongFavoriteID);

        s.Profile.UnlockTheme(2);
        int writes = s.UserDataWrites;
        s.Profile.UnlockTheme(2);
        Assert.Equal(writes, s.UserDataWrites);
        Assert.Equal(new[] { 2 }, s.Stored().ListThemesBought);
        Assert.True(s.Profile.IsOwnTheme(99));
    }

    /// <summary>
    /// Of these price types only Level is compared with the player's level, and an equal level is
    /// enough: value 3 is closed at level 2 and open at 3. The others count as owned, even at 500
    /// coins with none in hand. UnlockSong writes nothing in any row.
    /// </summary>
    [Theory]
    [InlineData(PriceType.Level, 3, 2, false)]
    [InlineData(PriceType.Level, 3, 3, true)]
    [InlineData(PriceType.Level, 1, 1, true)]
    [InlineData(PriceType.Coin, 500, 1, true)]
    [InlineData(PriceType.Ads, 0, 1, true)]
    [InlineData(PriceType.None, 0, 1, true)]
    public void Songs_outside_the_level_ladder_are_owned_and_ladder_songs_open_with_the_level(PriceType type, int value, int level, bool owned)
    {
        using var s = new ProfileSandbox();
        s.StoreProfile(new UserDataModel { Level = level });
        s.Start();
        var song = new SongDataModel { ID = 1, Price = new ItemPrice(type, value) };
        Assert.Equal(owned, s.Profile.IsOwnSong(song));
        s.Profile.UnlockSong(song);
        Assert.Equal(0, s.UserDataWrites);
    }

    /// <summary>
    /// The getter itself repairs the index, so the first read writes once. The second must return
    /// the same number without another write, or the avatar would change each time it is shown.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    [InlineData(57)]
    public void An_avatar_index_outside_0_to_9_is_drawn_anew_and_saved(int stored)
    {
        using var s = new ProfileSandbox();
        s.StoreProfile(new UserDataModel { AvatarLocalID = stored });
        s.Start();
        int id = s.Profile.LocalAvatarID;
        Assert.InRange(id, 0, 9);
        Assert.Equal(id, s.Stored().AvatarLocalID);
        Assert.Equal(1, s.UserDataWrites);
        Assert.Equal(id, s.Profile.LocalAvatarID);
        Assert.Equal(1, s.UserDataWrites);
    }

    /// <summary>
    /// An index outside 0 to 9 falls back to picture 0. Assert.Same needs the identical object, so
    /// pictures must be kept and handed out again, not built on each call. The social picture is
    /// set before the cloud user id to show that it is not enough alone.
    /// </summary>
    [Fact]
    public void Avatar_pictures_are_the_built_in_ones_unless_a_signed_in_player_has_a_social_picture()
    {
        using var s = new ProfileSandbox();
        s.StoreProfile(new UserDataModel { AvatarLocalID = 4 });
        s.Start();
        var pictures = Enumerable.Range(0, 10).Select(s.Profile.GetLocalAvatar).ToList();
        Assert.Equal(10, pictures.Distinct().Count());
        Assert.Same(pictures[0], s.Profile.GetLocalAvatar(-3));
        Assert.Same(pictures[0], s.Profile.GetLocalAvatar(10));
        Assert.Same(pictures[4], s.Profile.GetUserAvatar());

        var social = SpriteFactory.Circle(8);
        s.Online.SocialAvatar = social;
        Assert.Same(pictures[4], s.Profile.GetUserAvatar());   // no cloud user yet
        s.Online.CloudUserId = "uid";
        Assert.Same(social, s.Profile.GetUserAvatar());
    }

    /// <summary>
    /// Stars and crowns are sums over the stored songs: 3 + 2 stars and 2 + 0 crowns. The row
    /// object is reused, so a caller that keeps it sees its values change after the next
    /// GetUserScore.
    /// </summary>
    [Fact]
    public void The_players_total_row_uses_Me_until_a_cloud_user_is_signed_in()
    {
        using var s = new ProfileSandbox();
        var stored = new UserDataModel { Level = 6 };
        stored.ListHightScore.Add(new SongItemModel { SongID = 1, HighestStar = 3, HighestCrown = 2 });
        stored.ListHightScore.Add(new SongItemModel { SongID = 2, HighestStar = 2 });
        s.StoreProfile(stored);
        s.Start();
        var row = s.Profile.GetUserScore();
        Assert.Equal(("", "Me", 6, 5, 2), (row.Id, row.Name, row.Level, row.Star, row.Crown));

        s.Online.CloudUserId = "uid";
        s.Online.CloudUserName = "Linh";
        s.Online.SocialUserId = "fb";
        var again = s.Profile.GetUserScore();
        Assert.Same(row, again);
        Assert.Equal(("fb", "Linh"), (again.Id, again.Name));
    }

    /// <summary>
    /// A song with no result reads as 0 stars. Of the four saves only the first 2 and the final 3
    /// beat what is kept, so there are two writes; an equal result is no improvement.
    /// </summary>
    [Fact]
    public void Christmas_results_keep_the_best_stars_and_fewer_stars_change_nothing()
    {
        using var s = new ProfileSandbox();
        s.Start();
        Assert.Equal(0, s.Profile.ChristmasSongStarTaked(200010));
        s.Profile.ChristmasSaveSongResult(200010, 2);
        s.Profile.ChristmasSaveSongResult(200010, 1);
        s.Profile.ChristmasSaveSongResult(200010, 2);
        Assert.Equal(1, s.UserDataWrites);
        s.Profile.ChristmasSaveSongResult(200010, 3);
        Assert.Equal(2, s.UserDataWrites);
        Assert.Equal(3, s.Profile.ChristmasSongStarTaked(200010));
        Assert.Equal(3, s.Stored().ChristmasData.ListSongData.Single().StarCollected);
    }

    // ----- cloud hand-offs -----

    [Fact]
    public void A_cloud_copy_is_offered_for_account_sync_except_during_a_game_or_when_it_is_no_profile()
    {
        using var s = new ProfileSandbox();
        s.Start();
        var cloud = JsonUtil.ToJson(new UserDataModel { Level = 8 });

        // During a game the copy is refused without touching the overlay, so the failure count
        // rises while OverlayHidden stays 0.
        s.Context.GameSceneRunning = true;
        s.PostGetUserDatabase(cloud);
        Assert.Equal(1, s.Count(EventID.GetUserDatabaseFailure));
        Assert.Equal(0, s.Context.OverlayHidden);
        Assert.Null(s.Context.SyncOffered);

        s.Context.GameSceneRunning = false;
        // Outside a game an empty or broken copy also fails, but the overlay is hidden each time:
        // failures go from 1 to 3 and overlay calls from 0 to 2.
        s.PostGetUserDatabase("");
        s.PostGetUserDatabase("{broken");
        Assert.Equal(3, s.Count(EventID.GetUserDatabaseFailure));
        Assert.Equal(2, s.Context.OverlayHidden);

        s.PostGetUserDatabase(cloud);
        Assert.Equal(3, s.Count(EventID.GetUserDatabaseFailure));
        var (offered, current) = s.Context.SyncOffered!.Value;
        Assert.Equal(8, offered.Level);
        Assert.Same(s.Profile.UserData, current);
        Assert.Equal(1, s.Profile.Level);   // nothing changes until the player chooses
    }

    /// <summary>
    /// The event alone starts the reset, through the service's listener. The new profile has to
    /// reach the disk, or level 12 would come back on the next start.
    /// </summary>
    [Fact]
    public void Signing_out_of_the_cloud_replaces_the_profile_with_a_new_one_saves_it_and_reloads()
    {
        using var s = new ProfileSandbox();
        s.StoreProfile(new UserDataModel { Level = 12, Coin = 800 });
        s.Start();
        EventDispatcher.Instance.PostEvent(EventID.FirebaseSignOut);
        Assert.Equal(1, s.Profile.Level);
        Assert.Equal(JsonUtil.ToJson(new UserDataModel()), JsonUtil.ToJson(s.Stored()));
        Assert.Equal(1, s.Context.ReloadCount);
    }

    /// <summary>
    /// The level shows whether the event was handled: it stays at 12 while the service is disabled
    /// and drops to 1 when the event is posted again after enabling.
    /// </summary>
    [Fact]
    public void The_service_stops_listening_when_disabled_and_listens_again_when_enabled()
    {
        using var s = new ProfileSandbox();
        s.StoreProfile(new UserDataModel { Level = 12 });
        s.Start();
        s.Profile.enabled = false;
        EventDispatcher.Instance.PostEvent(EventID.FirebaseSignOut);
        Assert.Equal(12, s.Profile.Level);
        s.Profile.enabled = true;
        EventDispatcher.Instance.PostEvent(EventID.FirebaseSignOut);
        Assert.Equal(1, s.Profile.Level);
    }
}

internal static class ProfileSandboxExtensions
{
    /// <summary>
    /// Goes through the dispatcher, so the service's listener is tested along with the handling;
    /// the push-hold test calls GetUserDatabaseFromFirebase directly instead.
    /// </summary>
    public static void PostGetUserDatabase(this ProfileSandbox s, string text) =>
        EventDispatcher.Instance.PostEvent(EventID.GetUserDatabaseInFirebase, text);
}
