using Kestrova.Platform.Device;

namespace Kestrova.Lumaret;

/// <summary>
/// The game's services as the views ask for them, one narrow interface per concern. The application floor
/// fills every seam with the game's own services (<c>GameServices.UseGameServices</c>, run when the game's
/// assembly loads); a test swaps one object.
/// </summary>
public static partial class GameServices
{
    /// <summary>The player's profile as the views read and change it: level, experience, coins, songs, results, rating and the level table.</summary>
    public static IPlayerProfile Profile { get; set; } = null!;
    /// <summary>The hub's play state as the views read it: the catalogue, the song being played, the play mode, the lists, the switches and the configuration.</summary>
    public static IGameHub Hub { get; set; } = null!;
    /// <summary>Scene switches, the back-button stack, the home tab, web pages, the system settings and quitting.</summary>
    public static INavigation Navigation { get; set; } = null!;
    /// <summary>The advertisement service as the views ask for it.</summary>
    public static IAdvertisements Ads { get; set; } = null!;
    /// <summary>Opening popups: templates, the shared notification, the leaderboard and level-up popups, and whether one blocks the start tile.</summary>
    public static IPopups Popups { get; set; } = null!;
    /// <summary>Analytics events.</summary>
    public static IAnalytics Analytics { get; set; } = null!;
    /// <summary>The achievement and daily-quest service as the views and the play scene use it.</summary>
    public static IAchievements Achievements { get; set; } = null!;
    /// <summary>The cloud user and the social network as the menus use them.</summary>
    public static ISocial Social { get; set; } = null!;
    /// <summary>What the play scene tells the online battle; the battle registers its own when it runs.</summary>
    public static IOnlineBattle Online { get; set; } = null!;
    /// <summary>What the device tells and grants: its system, network country, storage permission and storage roots.</summary>
    public static IDevice Device { get; set; } = null!;
    /// <summary>The cloud boards as their popups ask for them: the queries, the player's own row and the caches' settings.</summary>
    public static ILeaderboards Leaderboards { get; set; } = null!;
    /// <summary>Other players' pictures (the avatar loader).</summary>
    public static IAvatars Avatars { get; set; } = null!;
}

/// <summary>The cloud boards as their popups ask for them: the queries, the player's own row and the caches' settings.</summary>
public interface ILeaderboards
{
    /// <summary>Asks the cloud for the friend list and the total board (answered with GetLeaderboardTotal and GetLeaderboardFriends).</summary>
    void RequestTotalBoard();
    /// <summary>Asks the cloud for one song's board (answered with GetLeaderboardSong).</summary>
    void RequestSongBoard(int songId);
    /// <summary>The player's social-network id, empty when not signed in.</summary>
    string SocialUserId();
    /// <summary>The player's social-network picture, when it is loaded.</summary>
    Texture2D? OwnPicture();
    /// <summary>The profile's name.</summary>
    string PlayerName();
    /// <summary>The player's own total-board row, refreshed.</summary>
    UserScore OwnRow();
    /// <summary>How many rows the total board lists (the game configuration's MaxLeaderboardShow).</summary>
    int MaxRowsShown();
    /// <summary>The save-store settings the caches are written with.</summary>
    Kestrova.Platform.Storage.SaveStoreSettings CacheSettings();
    /// <summary>Shows the loading overlay, without result actions.</summary>
    void ShowWaiting();
    /// <summary>Hides the loading overlay without running a result action.</summary>
    void HideWaiting();
}

/// <summary>Other players' pictures: a picture is delivered with the id it belongs to, at once, later or never.</summary>
public interface IAvatars
{
    /// <summary>The picture of a user id (see TextureLoaderController.DownloadAvatar).</summary>
    void DownloadAvatar(string? userId, Action<Texture2D?, string?> answer);
    /// <summary>The picture of an id in memory now, or (null, null).</summary>
    void CheckAvatarAgain(string? userId, Action<Texture2D?, string?> answer);
}

/// <summary>
/// What the device tells and grants. The desktop has no Android system, no phone network and no storage
/// permission: <see cref="DesktopDevice"/> answers for it; a test puts in its own.
/// </summary>
public interface IDevice
{
    /// <summary>The game runs on Android.</summary>
    bool IsAndroid { get; }
    /// <summary>The Android API level; 0 where there is no Android.</summary>
    int AndroidApiLevel { get; }
    /// <summary>The phone network's country code, lower case or empty as the system gives it.</summary>
    string? NetworkCountryCode { get; }
    /// <summary>Reading external storage is granted (always where there is no such permission).</summary>
    bool IsStorageGranted { get; }
    /// <summary>Asks the system for the storage permission: granted, or denied with "the system may ask again".</summary>
    void RequestStoragePermission(Action granted, Action<bool> denied);
    /// <summary>The folders the song browser starts from, in order (not yet checked for existence).</summary>
    IReadOnlyList<string> StorageRoots();
}

/// <summary>The desktop as a device: no Android, no phone network, everything granted; the home and music folders as storage roots.</summary>
public class DesktopDevice : IDevice
{
    public bool IsAndroid => false;
    public int AndroidApiLevel => AndroidJavaUti.GetSDKInt();
    public string? NetworkCountryCode => AndroidJavaUti.GetNetworkCountryISO();
    public bool IsStorageGranted => true;
    public void RequestStoragePermission(Action granted, Action<bool> denied) => granted();
    public IReadOnlyList<string> StorageRoots() => AndroidJavaUti.DefaultDrives();
}

/// <summary>The player's profile as the views read and change it: level, experience, coins, songs, results, rating and the level table.</summary>
public interface IPlayerProfile
{
    /// <summary>The player's level.</summary>
    int Level();
    /// <summary>The experience gathered in the current level.</summary>
    int Exp();
    /// <summary>The coins to show (the running value while a count-up runs).</summary>
    int DisplayedCoin();
    /// <summary>The player owns the song.</summary>
    bool IsOwnSong(SongDataModel song);
    /// <summary>The song is a favourite.</summary>
    bool IsFavoriteSong(SongDataModel song);
    /// <summary>Toggles a favourite, saves, and returns whether the song is now a favourite.</summary>
    bool AddSongFavorite(SongDataModel song);
    /// <summary>Unlocks a song.</summary>
    void UnlockSong(SongDataModel song);
    /// <summary>Adds experience and returns the levels reached.</summary>
    List<int> AddExpForUser(int exp);
    /// <summary>Adds coins (with the coin sound and the count-up).</summary>
    void AddCoin(int coins);
    /// <summary>The player's picture.</summary>
    Sprite UserAvatar();
    /// <summary>The best stars and crowns of a song (0, 0 without a result).</summary>
    (int stars, int crowns) BestResult(int songId);
    /// <summary>Stars plus crowns of every best result, in the order of the results.</summary>
    IReadOnlyList<int> StarsPlusCrownsBySong();
    /// <summary>The player's total stars and crowns.</summary>
    (int stars, int crowns) Totals();
    /// <summary>The player has rated the game.</summary>
    bool IsRated();
    /// <summary>Marks the player as having rated the game.</summary>
    void SetRated();
    /// <summary>How often the rate-us popup was offered.</summary>
    int CountShowRate();
    /// <summary>Keeps how often the rate-us popup was offered.</summary>
    void SetCountShowRate(int count);
    /// <summary>Saves the profile to the device.</summary>
    void SaveProfile();
    /// <summary>The level-table row of a level (the table the profile counts levels with).</summary>
    ConfigUserLevelItem LevelRow(int level);
    /// <summary>Experience needed to pass a level (the level table).</summary>
    int ExpToNextLevel(int level);
    /// <summary>The best score of a song, 0 when it has none.</summary>
    int GetHighScore(int songId);
    /// <summary>The player owns an in-game theme.</summary>
    bool IsOwnTheme(int id);
}

/// <summary>The hub's play state as the views read it: the catalogue, the song being played, the play mode, the lists, the switches and the configuration.</summary>
public interface IGameHub
{
    /// <summary>The song catalogue.</summary>
    StoreDataModel Store();
    /// <summary>The newer song-cell style is on.</summary>
    bool IsSongNewUI();
    /// <summary>Starts a song (play mode Normal) through the loading scene.</summary>
    void PlaySong(SongDataModel song);
    /// <summary>Starts an online battle on a song: play mode Online, the song current, "MainGame" through the loading scene.</summary>
    void PlayOnlineSong(SongDataModel song);
    /// <summary>The favourite songs, in the order they were marked.</summary>
    List<SongDataModel> GetListFavorite();
    /// <summary>The songs played last, newest first.</summary>
    List<SongDataModel> RecentlyPlayed();
    /// <summary>Keeps the levels reached by an experience gain for the level-up popup.</summary>
    void SetLevelsReached(List<int> levels);
    /// <summary>The levels reached and not yet paid by the level-up popup (the hub's list, changed in place).</summary>
    List<int> LevelsReached();
    /// <summary>The song being played (null when none is set).</summary>
    SongDataModel? CurrentSong();
    /// <summary>The play mode is the imported-song mode.</summary>
    bool IsSongUploadMode();
    /// <summary>The name of the imported song being played (null: the current song's name).</summary>
    string? UploadedSongName();
    /// <summary>The play mode is a level challenge or the Christmas mode (no song bar, no stars shown).</summary>
    bool IsChallengeScoreMode();
    /// <summary>The play mode is the online battle.</summary>
    bool IsOnlineMode();
    /// <summary>The current song is a catalogue song whose audio plays beside the tiles.</summary>
    bool IsPlayMusic();
    /// <summary>Listen mode Auto (the default): tiles sound as they reach the auto-play line, not when tapped.</summary>
    bool IsListenModeAuto();
    /// <summary>Vibration is switched on.</summary>
    bool IsVibrateOn();
    /// <summary>The vibration switch of the hub.</summary>
    void SetVibrate(bool on);
    /// <summary>One haptic pulse with the configured duration and amplitude.</summary>
    void Haptic();
    /// <summary>No game was ever played (preference "first_time_play_game" still 0).</summary>
    bool IsFirstGameEver();
    /// <summary>True once per install: the first action after a game on the result screen (marks it).</summary>
    bool IsFirstTimeAfterPlayGame();
    /// <summary>Score, stars and crowns of the game that ended and the tiles it consumed.</summary>
    GameResultData ReadGame();
    /// <summary>Stops the song's audio.</summary>
    void StopSongAudio();
    /// <summary>Whether the top bar counts the daily reward as taken.</summary>
    bool IsTakeDailyReward();
    /// <summary>Spins of the wheel a day (the game configuration's MaxDailyWheelFortune).</summary>
    int MaxDailyWheelFortune();
    /// <summary>The remote configuration in force.</summary>
    RemoteConfigDataModel RemoteConfig();
    /// <summary>Today's local date (the feedback record's date).</summary>
    DateTime Today();
    /// <summary>The song's audio plays beside the tiles: an audio song or an imported song.</summary>
    bool IsAudioSong() => IsPlayMusic() || IsSongUploadMode();
}

/// <summary>Scene switches, the back-button stack, the home tab, web pages, the system settings and quitting.</summary>
public interface INavigation
{
    /// <summary>Switches to a scene by build index through the loading scene, without a loading action.</summary>
    void LoadScene(int index);
    /// <summary>Loads a scene at once, without the loading scene.</summary>
    void LoadSceneNow(int index);
    /// <summary>The build index of the scene the scene helper shows.</summary>
    int CurrentScene();
    /// <summary>The build index of the active scene (-1 without one).</summary>
    int ShownScene();
    /// <summary>Pushes an action on the back-button stack.</summary>
    void AddButtonBackAction(Action action);
    /// <summary>Empties the back-button stack (done when the automatic play of a pass starts).</summary>
    void ClearButtonBackAction();
    /// <summary>The home scene's starting tab (its online tab is 3).</summary>
    void SetHomeTab(int tab);
    /// <summary>Opens a web page (only http and https addresses reach it, see MenuRules.OpenWebPage).</summary>
    bool OpenURL(string url);
    /// <summary>Opens the app's own page of the system settings; false when the device has none.</summary>
    bool OpenAppSettings();
    /// <summary>Quits the app.</summary>
    void Quit();
}

/// <summary>The advertisement service as the views ask for it.</summary>
public interface IAdvertisements
{
    /// <summary>Shows a rewarded video: (success, failure after a shown video, show the no-advertisement notice, no advertisement, placement). Exactly one outcome runs, in a later frame.</summary>
    void ViewRewardedVideo(Action? success, Action? failure, bool showNotAvailable, Action? noAds, string? placement);
    /// <summary>Hides the banner.</summary>
    void HideBanner();
}

/// <summary>Opening popups: templates, the shared notification, the leaderboard and level-up popups, and whether one blocks the start tile.</summary>
public interface IPopups
{
    /// <summary>Opens a popup from a template path: (path, appear type, keep scale). Returns the popup's object, or null when the template does not exist yet (the caller then skips it).</summary>
    GameObject? OpenPopup(string path, PopUpAppearType appear, bool keepScale);
    /// <summary>Whether a popup template exists at a path (a popup not built yet is skipped).</summary>
    bool PopupExists(string path);
    /// <summary>Shows the shared notification popup: title and message, already localised, and what its confirm button does.</summary>
    void Notify(string title, string message, Action? confirm = null);
    /// <summary>The per-song leaderboard popup for a song.</summary>
    void ShowSongLeaderboard(SongDataModel song);
    /// <summary>Shows the level-up popup over the scene (it pays the levels the hub keeps).</summary>
    void ShowLevelUp();
    /// <summary>The shared notification popup or the loading overlay is up: the start tile ignores taps.</summary>
    bool IsStartBlocked();
}

/// <summary>Analytics events.</summary>
public interface IAnalytics
{
    /// <summary>Logs an event with one text parameter (or none, when the parameter's name is null).</summary>
    void LogEvent(string name, string? parameter, string? value);
    /// <summary>Logs an event, with one integer parameter ("id") when a value is given.</summary>
    void LogEventWithId(string name, int? id);
    /// <summary>Logs an event with one text value.</summary>
    void LogEventWithValue(string name, string? value);
    /// <summary>Logs the start of a song with its stars, as every song start does.</summary>
    void TrackPlaySong(SongDataModel song);
}

/// <summary>The achievement and daily-quest service as the views and the play scene use it.</summary>
public interface IAchievements
{
    /// <summary>False while some achievement is unlocked and not claimed.</summary>
    bool IsAchievementCompletedHasClaimed();
    /// <summary>The achievement and daily-quest entry: property id, value, whether to save at once.</summary>
    void LogAchievement(string id, int value, bool save);
}

/// <summary>The cloud user and the social network as the menus use them.</summary>
public interface ISocial
{
    /// <summary>The signed-in cloud user's display name, or null when nobody is signed in.</summary>
    string? CloudUserName();
    /// <summary>Starts the social-network sign-in.</summary>
    void SignInSocial();
    /// <summary>Starts the sign-out (the profile is written to the cloud first).</summary>
    void SignOutSocial();
    /// <summary>Hands the feedback record (JSON) to the cloud.</summary>
    void SendFeedback(string json);
    /// <summary>Writes the whole profile (JSON) as the cloud profile of the signed-in cloud user.</summary>
    void SaveUserDataToCloud(string json);
    /// <summary>Invites friends through the social network.</summary>
    void InviteFriends();
    /// <summary>The player is signed in to the social network.</summary>
    bool IsSocialLoggedIn();
    /// <summary>The social functions are switched off on this device.</summary>
    bool IsSocialDisabled();
}

/// <summary>What the play scene tells the online battle; the battle registers its own when it runs.</summary>
public interface IOnlineBattle
{
    /// <summary>The local player's score (and whether they lost) is sent to the room.</summary>
    void ReportOnlineScore(int score, bool lost);
    /// <summary>True when the opponents are generated players rather than people.</summary>
    bool HasGeneratedOpponents();
    /// <summary>Against generated opponents: each of them gains a few points.</summary>
    void AddGeneratedOpponentPoints();
    /// <summary>The battle's participants as the in-game cards show them (the local player included); none outside a battle.</summary>
    IReadOnlyList<OnlineCard> Cards() => [];
    /// <summary>The player leaves the play scene before the game is over: the room hears the loss and the player leaves it.</summary>
    void Forfeit(int score) { }
}

/// <summary>One participant of an online battle on its in-game card (its picture when it has one).</summary>
public sealed record OnlineCard(int Id, string Name, int Score, bool Lost, bool Local, Sprite? Picture = null);
