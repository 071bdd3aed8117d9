namespace Kestrova;

/// <summary>The names of every preference key. Nothing else in the game spells a key out.</summary>
public static class PlayerPrefDefine
{
    public static readonly string SOUND = "sound";
    public static readonly string VIBRATE = "vibrate";
    public static readonly string LISTEN_MODE = "ListenMode";
    public static readonly string FIRST_TIME_JOIN_GAME = "first_time_join_game";
    public static readonly string FIRST_TIME_PLAY_GAME = "first_time_play_game";
    public static readonly string FIRST_TIME_JOINGAME_SHOW_ADS = "first_time_joingame_show_ads";
    public static readonly string FIRST_TIME_ACTION_AFTER_PLAYGAME = "first_time_action_afterplaygame";
    public static readonly string LAST_SONG_IDS_PLAYED = "play_song_ids_played";
    /// <summary>Followed by the song id in decimal.</summary>
    public static readonly string PLAY_SONG_WITH_ORDER_ = "play_song_with_order_";
    public static readonly string MAX_INDEX_OF_SONG = "max_index_of_song";
    public static readonly string LAST_SONG_NORMAL_PLAYED = "LastSongNormalPLayed";
    public static readonly string CURRENT_THEMES = "CurrentThemes";
    public static readonly string CURENT_THEMES_INGAME = "CurentThemesInGame";
    public static readonly string DAILY_ACHIEVEMENTS = "DailyAchievment";
    public static readonly string DAILY_REWARD_SHOW = "daily_reward_show";
    public static readonly string DAILY_REWARD_DAY = "daily_reward_day";
    public static readonly string DAILY_SHOW_RATE_US = "DailyRateUs";
    public static readonly string RATE_HOME = "RateHome";
    public static readonly string DAILY_FREE_WHEEL_FORTUNE = "DailyFreeWheelFortune";
    public static readonly string FIRST_TIME_SHOW_POPUP_SONGUPLOAD = "FirstTimeShowPopUpSongUpload";
    /// <summary>Followed by the cross-promoted game's id.</summary>
    public static readonly string OPENED_ADS = "OpenedAds";
    public static readonly string HOME_LIST_SONG_POSITION = "HomeListSongPosition";
    public static readonly string MINIGAME_DAY_LEVEL = "MiniGameDayLevel";
    public static readonly string COUNT_VIEW_INTERSTITIAL = "CountViewInterstitial";
    /// <summary>Followed by the chest number.</summary>
    public static readonly string EVENT_CHRISTMAS_REWARD = "EventChristmasReward";
    public static readonly string EVENT_CHRISTMAS_MAX_LEVEL = "EventChristmasMaxLevel";
    public static readonly string EVENT_CHRISTMAS_CURRENT_LEVEL = "EventChristmasCurrentLevel";
    public static readonly string CHRISTMAS_SHOW_PROMOTE = "ChristmasShowPromote";
    /// <summary>The language the player chose for the localisation tables (a language name of the table).</summary>
    public static readonly string CURRENT_LANGUAGE = "CurrentLanguage";
    /// <summary>
    /// 1 while the profile is a fresh one that replaced an unreadable save: it must not be pushed over
    /// the cloud copy until that copy has been read and the player has chosen.
    /// </summary>
    public static readonly string PROFILE_CLOUD_PUSH_HELD = "ProfileCloudPushHeld";
}

/// <summary>The names of save-store entries and packaged resources.</summary>
public static class GameDataFilePath
{
    public static readonly string GAME_CONFIG_VERSION_PATH = "GameConfigVersion";
    public static readonly string GAME_CONFIG_PATH = "GameConfig";
    public static readonly string LIST_SONG_SERVERS_PATH = "ListSongServes";
    public static readonly string REMOTE_CONFIG_PATH = "RemoteConfigData";
    public static readonly string USER_DATA = "user_data";
    /// <summary>Followed by a time stamp: the kept copy of a "user_data" entry that could not be read.</summary>
    public static readonly string USER_DATA_BACKUP_PREFIX = "user_data_backup_";
    public static readonly string POPUP_SYNC_ACCOUNT = "Prefabs/UI_PopUp_SyncAccount";
    public static readonly string LOCAL_AVATAR = "Textures/Avatar/Avatar_default_";
    public static readonly string MUSIC_PATH = "Music";
    public static readonly string OLD_LIST_SONG_ID = "OldListSongID";
    public static readonly string LIST_SONG_DOWNLOAD = "ListSongDownloaded";
    public static readonly string LEADER_BOARD = "leaderboard_game";
    public static readonly string LEADER_BOARD_FRIENDS = "leaderboard_friends";
    public static readonly string POPUP_LEADERBOARD_SONG = "Prefabs/UI_PopUp_LeaderboardSong";
    public static readonly string UI_POPUP_DAILYREWARD = "Prefabs/UI_PopUp_DailyReward";
    public static readonly string THEMES_INGAME_PATH = "ThemesInGame";
}
