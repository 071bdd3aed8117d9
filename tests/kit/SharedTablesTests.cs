/*
 * Pins the exact texts of the preference and file-name tables, then checks how the singleton
 * services settle on one copy. The table tests read the constants by reflection and compare them
 * with literals written here, so a change to either side fails. The singleton tests build a
 * HeadlessHost, register scenes whose builders place service objects, and only then switch to a
 * scene, which runs its builder. Instance, called after that, must find, adopt or make the single
 * copy, and stepping the host lets scene loads and removals finish before the checks.
 */
using System.Reflection;
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Core;

/// <summary>The key tables (stored data depends on their exact texts) and the singleton base across scenes.</summary>
public class SharedTablesTests
{
    /// <summary>
    /// Saved values are found by these texts, so changing one would make existing data under the
    /// old key unreachable. The texts are pinned as they stand, including spellings that differ
    /// from the field, such as DailyAchievment for DAILY_ACHIEVEMENTS. Since nameof is used, a
    /// renamed field stops the build, while a changed text fails here.
    /// </summary>
    [Theory]
    [InlineData(nameof(PlayerPrefDefine.SOUND), "sound")]
    [InlineData(nameof(PlayerPrefDefine.VIBRATE), "vibrate")]
    [InlineData(nameof(PlayerPrefDefine.LISTEN_MODE), "ListenMode")]
    [InlineData(nameof(PlayerPrefDefine.FIRST_TIME_JOIN_GAME), "first_time_join_game")]
    [InlineData(nameof(PlayerPrefDefine.FIRST_TIME_PLAY_GAME), "first_time_play_game")]
    [InlineData(nameof(PlayerPrefDefine.FIRST_TIME_JOINGAME_SHOW_ADS), "first_time_joingame_show_ads")]
    [InlineData(nameof(PlayerPrefDefine.FIRST_TIME_ACTION_AFTER_PLAYGAME), "first_time_action_afterplaygame")]
    [InlineData(nameof(PlayerPrefDefine.LAST_SONG_IDS_PLAYED), "play_song_ids_played")]
    [InlineData(nameof(PlayerPrefDefine.PLAY_SONG_WITH_ORDER_), "play_song_with_order_")]
    [InlineData(nameof(PlayerPrefDefine.MAX_INDEX_OF_SONG), "max_index_of_song")]
    [InlineData(nameof(PlayerPrefDefine.LAST_SONG_NORMAL_PLAYED), "LastSongNormalPLayed")]
    [InlineData(nameof(PlayerPrefDefine.CURRENT_THEMES), "CurrentThemes")]
    [InlineData(nameof(PlayerPrefDefine.CURENT_THEMES_INGAME), "CurentThemesInGame")]
    [InlineData(nameof(PlayerPrefDefine.DAILY_ACHIEVEMENTS), "DailyAchievment")]
    [InlineData(nameof(PlayerPrefDefine.DAILY_REWARD_SHOW), "daily_reward_show")]
    [InlineData(nameof(PlayerPrefDefine.DAILY_REWARD_DAY), "daily_reward_day")]
    [InlineData(nameof(PlayerPrefDefine.DAILY_SHOW_RATE_US), "DailyRateUs")]
    [InlineData(nameof(PlayerPrefDefine.RATE_HOME), "RateHome")]
    [InlineData(nameof(PlayerPrefDefine.DAILY_FREE_WHEEL_FORTUNE), "DailyFreeWheelFortune")]
    [InlineData(nameof(PlayerPrefDefine.FIRST_TIME_SHOW_POPUP_SONGUPLOAD), "FirstTimeShowPopUpSongUpload")]
    [InlineData(nameof(PlayerPrefDefine.OPENED_ADS), "OpenedAds")]
    [InlineData(nameof(PlayerPrefDefine.HOME_LIST_SONG_POSITION), "HomeListSongPosition")]
    [InlineData(nameof(PlayerPrefDefine.MINIGAME_DAY_LEVEL), "MiniGameDayLevel")]
    [InlineData(nameof(PlayerPrefDefine.COUNT_VIEW_INTERSTITIAL), "CountViewInterstitial")]
    [InlineData(nameof(PlayerPrefDefine.EVENT_CHRISTMAS_REWARD), "EventChristmasReward")]
    [InlineData(nameof(PlayerPrefDefine.EVENT_CHRISTMAS_MAX_LEVEL), "EventChristmasMaxLevel")]
    [InlineData(nameof(PlayerPrefDefine.EVENT_CHRISTMAS_CURRENT_LEVEL), "EventChristmasCurrentLevel")]
    [InlineData(nameof(PlayerPrefDefine.CHRISTMAS_SHOW_PROMOTE), "ChristmasShowPromote")]
    public void Preference_keys_keep_their_stored_names(string field, string key) =>
        Assert.Equal(key, typeof(PlayerPrefDefine).GetField(field)!.GetValue(null));

    /// <summary>
    /// These texts name stored data and resources, so the same rule holds: ListSongServes must stay
    /// as it is even though the field says SERVERS. GetField without flags finds public fields
    /// only, and GetValue(null) works because they belong to the type, not to an instance.
    /// </summary>
    [Theory]
    [InlineData(nameof(GameDataFilePath.GAME_CONFIG_VERSION_PATH), "GameConfigVersion")]
    [InlineData(nameof(GameDataFilePath.GAME_CONFIG_PATH), "GameConfig")]
    [InlineData(nameof(GameDataFilePath.LIST_SONG_SERVERS_PATH), "ListSongServes")]
    [InlineData(nameof(GameDataFilePath.REMOTE_CONFIG_PATH), "RemoteConfigData")]
    [InlineData(nameof(GameDataFilePath.USER_DATA), "user_data")]
    [InlineData(nameof(GameDataFilePath.LOCAL_AVATAR), "Textures/Avatar/Avatar_default_")]
    [InlineData(nameof(GameDataFilePath.MUSIC_PATH), "Music")]
    [InlineData(nameof(GameDataFilePath.OLD_LIST_SONG_ID), "OldListSongID")]
    [InlineData(nameof(GameDataFilePath.LIST_SONG_DOWNLOAD), "ListSongDownloaded")]
    [InlineData(nameof(GameDataFilePath.LEADER_BOARD), "leaderboard_game")]
    [InlineData(nameof(GameDataFilePath.LEADER_BOARD_FRIENDS), "leaderboard_friends")]
    [InlineData(nameof(GameDataFilePath.POPUP_LEADERBOARD_SONG), "Prefabs/UI_PopUp_LeaderboardSong")]
    [InlineData(nameof(GameDataFilePath.UI_POPUP_DAILYREWARD), "Prefabs/UI_PopUp_DailyReward")]
    [InlineData(nameof(GameDataFilePath.THEMES_INGAME_PATH), "ThemesInGame")]
    public void Save_and_resource_names_keep_their_texts(string field, string value) =>
        Assert.Equal(value, typeof(GameDataFilePath).GetField(field)!.GetValue(null));

    [Fact]
    public void No_two_preference_keys_share_a_text()
    {
        // All public static fields are collected, so a newly added key is covered without editing
        // this test. The cast requires each of them to be a string. Two keys with the same text
        // would overwrite each other's stored value; the comparison is case-sensitive.
        var keys = typeof(PlayerPrefDefine).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public void A_service_copy_in_a_second_scene_removes_itself_and_the_first_registered_one_stays()
    {
        var host = new HeadlessHost();
        // Registering only stores the builders. Each places its own SoundManager when its scene is
        // loaded, so the second scene brings a rival to the copy that is already registered.
        SceneManager.RegisterScene(0, "First", _ => new GameObject("sound in first").AddComponent<SoundManager>());
        SceneManager.RegisterScene(1, "Second", _ => new GameObject("sound in second").AddComponent<SoundManager>());
        SceneManager.SwitchTo(0);
        // The object's name tells which copy was chosen: an object made on demand would be called
        // SoundManager instead.
        var first = SoundManager.Instance;
        Assert.Equal("sound in first", first.gameObject.name);

        SceneManager.LoadScene(1);
        // The frames let the scene load run and the extra copy's removal take effect before
        // anything is checked.
        host.Step();
        host.Step();
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        // The same reference after the load shows that the first copy outlived its own scene and
        // was not replaced by the newcomer.
        Assert.Same(first, SoundManager.Instance);
        Assert.False(first.IsDestroyed);
        // Inactive objects are included so that a copy that was merely switched off, not removed,
        // would still be counted and fail the test.
        Assert.Single(GameObject.FindObjectsOfType<SoundManager>(includeInactive: true));
    }

    [Fact]
    public void Instance_adopts_a_placed_copy_and_destroys_the_extra_ones()
    {
        var host = new HeadlessHost();
        // Both are assigned inside the scene builder, so they stay null until SwitchTo has run it.
        GameObject? a = null, b = null;
        SceneManager.RegisterScene(0, "Placed", _ =>
        {
            var holder = new GameObject("holder");
            holder.SetActive(false);               // inactive copies have not set themselves up yet
            a = new GameObject("a");
            a.transform.SetParent(holder.transform);
            a.AddComponent<ProfileManager>();
            b = new GameObject("b");
            b.transform.SetParent(holder.transform);
            b.AddComponent<ProfileManager>();
        });
        SceneManager.SwitchTo(0);

        // Neither copy has registered itself, so Instance has to search, and that search must
        // include inactive objects. It takes the first one placed.
        Assert.Same(a, ProfileManager.Instance.gameObject);
        // The extra copy is checked after a frame, when its removal has taken effect.
        host.Step();
        Assert.True(b!.IsDestroyed);
        Assert.False(a!.IsDestroyed);
    }

    [Fact]
    public void Instance_with_no_copy_makes_an_object_named_after_the_type()
    {
        // A new host must start with no service copies, or Instance would return one left by an
        // earlier test and the names could differ.
        _ = new HeadlessHost();
        Assert.Equal("SoundManager", SoundManager.Instance.gameObject.name);
        Assert.Equal("ProfileManager", ProfileManager.Instance.gameObject.name);
    }
}
