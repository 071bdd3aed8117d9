/*
 * Answers the service interfaces that the views talk to by forwarding each call to the part of the
 * game that owns the data or the action: the profile, the hub, scene loading, popups, tracking,
 * the cloud and social fronts. The classes hold no state of their own; singletons and static
 * stores are looked up at the moment of the call, so an answer is as fresh as its owner. The
 * methods are virtual, so a subclass can replace a single answer. Where a missing owner is an
 * ordinary case, HasInstance is asked first and a fallback is given. Level rows go through
 * ProfileManager.Context, which GameManager.Initialize points at the hub.
 */
using Kestrova.Platform.Storage;
using Kestrova.Platform.Device;

namespace Kestrova.Lumaret;

/// <summary>The game's own services behind <see cref="IPlayerProfile"/>.</summary>
public class GameProfile : IPlayerProfile
{
    public virtual int Level() => ProfileManager.Instance.Level;
    public virtual int Exp() => ProfileManager.Instance.Exp;
    public virtual int DisplayedCoin() => ProfileManager.Instance.DisplayedCoin;
    public virtual bool IsOwnSong(SongDataModel song) => ProfileManager.Instance.IsOwnSong(song);
    public virtual bool IsFavoriteSong(SongDataModel song) => ProfileManager.Instance.IsFavoriteSong(song);
    public virtual bool AddSongFavorite(SongDataModel song) => ProfileManager.Instance.AddSongFavorite(song);
    public virtual void UnlockSong(SongDataModel song) => ProfileManager.Instance.UnlockSong(song);
    public virtual List<int> AddExpForUser(int exp) => ProfileManager.Instance.AddExpForUser(exp);
    public virtual void AddCoin(int coins) => ProfileManager.Instance.AddCoin(coins);
    public virtual Sprite UserAvatar() => ProfileManager.Instance.GetUserAvatar();
    public virtual (int stars, int crowns) BestResult(int songId) => BestOf(songId);
    /// <summary>
    /// Builds a new list on each call, one sum per stored result in stored order, with null rows
    /// skipped. A row with 3 stars and 1 crown gives 4. Song ids are not carried along, so a
    /// position cannot be traced back to a song.
    /// </summary>
    public virtual IReadOnlyList<int> StarsPlusCrownsBySong() => ProfileManager.Instance.UserData.ListHightScore.Where(r => r != null).Select(r => r.HighestStar + r.HighestCrown).ToList();
    public virtual (int stars, int crowns) Totals() => (ProfileManager.Instance.UserData.GetTotalStar(), ProfileManager.Instance.UserData.GetTotalCrown());
    public virtual bool IsRated() => ProfileManager.Instance.IsRated;
    public virtual void SetRated() => ProfileManager.Instance.IsRated = true;
    public virtual int CountShowRate() => ProfileManager.Instance.CountShowRate;
    public virtual void SetCountShowRate(int count) => ProfileManager.Instance.CountShowRate = count;
    public virtual void SaveProfile() => ProfileManager.Instance.SaveLocalUserData();
    public virtual ConfigUserLevelItem LevelRow(int level) => ProfileManager.Context.GetConfigUserByLevel(level);
    /// <summary>
    /// The default applies only when the context has no row for the level; a row that asks for 0
    /// experience is returned as 0.
    /// </summary>
    public virtual int ExpToNextLevel(int level) => ProfileManager.Context.GetConfigUserByLevel(level)?.ExpNeedtoNextLevel ?? ConfigUserLevelItem.DEFAULT_EXP_NEED;
    public virtual int GetHighScore(int songId) => DefaultHighScore(songId);
    public virtual bool IsOwnTheme(int id) => ProfileManager.Instance.IsOwnTheme(id);

    /// <summary>The best stars and crowns of a song from the profile's best results.</summary>
    private static (int stars, int crowns) BestOf(int songId)
    {
        // The first row with the id wins and null rows are passed over. A song without a row gives
        // (0, 0), which a caller cannot tell from a stored result of no stars and no crowns.
        foreach (var row in ProfileManager.Instance.UserData.ListHightScore)
            if (row != null && row.SongID == songId) return (row.HighestStar, row.HighestCrown);
        return (0, 0);
    }

    /// <summary>The best score stored in the player's profile for a song, 0 when it has none.</summary>
    public static int DefaultHighScore(int songId)
    {
        // A profile whose data or result list is not there yet counts as having no score. With the
        // rows null, song 7 at 1200 and song 7 at 900, asking for 7 returns 1200, because the
        // search stops at the first match.
        var rows = ProfileManager.Instance.UserData?.ListHightScore;
        if (rows == null) return 0;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i] != null && rows[i].SongID == songId) return rows[i].HighestScore;
        return 0;
    }
}

/// <summary>The game's own services behind <see cref="IGameHub"/>.</summary>
public class GameHub : IGameHub
{
    public virtual StoreDataModel Store() => GameManager.Instance.StoreData;
    public virtual bool IsSongNewUI() => GameManager.Instance.IsSongNewUI;
    public virtual void PlaySong(SongDataModel song) => GameManager.Instance.PlaySong(song);
    public virtual void PlayOnlineSong(SongDataModel song) => GameManager.Instance.PlayOnlineSong(song);
    public virtual List<SongDataModel> GetListFavorite() => GameManager.Instance.GetListFavorite();
    public virtual List<SongDataModel> RecentlyPlayed() => GameManager.Instance.GetListRecentlySongPlayed();
    /// <summary>
    /// Refills the hub's existing list instead of replacing it, so code already holding that list
    /// sees the new levels. The argument must be a different list from the one LevelsReached
    /// returns, since Clear runs before the copy.
    /// </summary>
    public virtual void SetLevelsReached(List<int> levels)
    { var kept = GameManager.Instance.listLevelUp; kept.Clear(); kept.AddRange(levels); }
    /// <summary>
    /// Hands out the hub's live list, not a copy; a caller that needs the levels past the next
    /// SetLevelsReached must copy them.
    /// </summary>
    public virtual List<int> LevelsReached() => GameManager.Instance.ListLevelUp;
    public virtual SongDataModel? CurrentSong() => NowPlaying.CurrentSong;
    public virtual bool IsSongUploadMode() => GameManager.PlayMode == PlayMode.SongUpload;
    public virtual string? UploadedSongName() => SongUploader.HasInstance ? SongUploader.Instance.CurrentSong?.SongName : null;
    /// <summary>
    /// Also true during the runner mini-game, because PlaySongChristmas sets the same mode as
    /// PlayChallengeSong.
    /// </summary>
    public virtual bool IsChallengeScoreMode() => GameManager.PlayMode == PlayMode.ChallengeScore;
    public virtual bool IsOnlineMode() => GameManager.PlayMode == PlayMode.Online;
    public virtual bool IsPlayMusic() => GameManager.IsPlayMusic;
    /// <summary>
    /// Without a hub the mode counts as Auto, whereas IsVibrateOn below counts as off.
    /// </summary>
    public virtual bool IsListenModeAuto() => !GameManager.HasInstance || GameManager.Instance.ListenMode == ListenMode.Auto;
    public virtual bool IsVibrateOn() => GameManager.HasInstance && GameManager.Instance.Vibrate;
    /// <summary>
    /// Changes only the hub's field. The preference is not written here, so the next
    /// GetVibrateStatus puts the stored choice back unless the caller has saved the new one.
    /// </summary>
    public virtual void SetVibrate(bool on) => GameManager.Instance.Vibrate = on;
    /// <summary>
    /// Does not consult IsVibrateOn itself; the duration is the one the hub took from remote
    /// configuration.
    /// </summary>
    public virtual void Haptic() => DeviceInfo.Vibrate(GameManager.HapticCustomDuration);
    /// <summary>
    /// True while the preference is missing or 0. Asking does not change it, so repeated calls
    /// agree until something else writes it.
    /// </summary>
    public virtual bool IsFirstGameEver() => PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 0) == 0;
    public virtual bool IsFirstTimeAfterPlayGame() => GameResultController.TakeFirstTimeAfterPlayGame();
    public virtual GameResultData ReadGame() => new GameResultData(CounterGame.GetValue(KeyCounter.Score), CounterGame.GetValue(KeyCounter.Star), CounterGame.GetValue(KeyCounter.Crown), LumaretGamePlay.NumTileConsumed);
    public virtual void StopSongAudio()
    { if (SongUploader.HasInstance) SongUploader.Instance.Stop(); }
    /// <summary>
    /// Without a user display the answer is true; only an existing display can make it false.
    /// </summary>
    public virtual bool IsTakeDailyReward() => UIUserDisplay.Instance == null || UIUserDisplay.Instance.IsTakeDailyReward;
    public virtual int MaxDailyWheelFortune() => GameManager.GameConfig.MaxDailyWheelFortune;
    public virtual RemoteConfigDataModel RemoteConfig() => RemoteConfigStore.Current;
    /// <summary>
    /// Passes the clock's value on without cutting it to a date, so compare days through Date.
    /// </summary>
    public virtual DateTime Today() => GameClock.Now;
}

/// <summary>The game's own services behind <see cref="INavigation"/>.</summary>
public class GameNavigation : INavigation
{
    /// <summary>
    /// The false sends the load through the loading scene, as the song starters do, and the null
    /// means no extra loading action. LoadSceneNow differs only in passing true.
    /// </summary>
    public virtual void LoadScene(int index) => SceneHelper.Instance.LoadScene(index, null, false);
    public virtual void LoadSceneNow(int index) => SceneHelper.Instance.LoadScene(index, null, true);
    public virtual int CurrentScene() => SceneHelper.Instance.CurrentScene;
    /// <summary>
    /// Asks the engine, while CurrentScene asks SceneHelper. With no active scene it gives -1,
    /// which matches no scene because build indexes start at 0.
    /// </summary>
    public virtual int ShownScene() => SceneManager.activeScene?.buildIndex ?? -1;
    /// <summary>
    /// The hub empties this stack on every scene load, so a screen has to push its action again
    /// after a load. The Back key removes an action before running it, so one push serves one
    /// press.
    /// </summary>
    public virtual void AddButtonBackAction(Action action) => GameManager.Instance.AddButtonBackAction(action);
    public virtual void ClearButtonBackAction()
    { if (GameManager.HasInstance) GameManager.Instance.ClearButtonBackAction(); }
    public virtual void SetHomeTab(int tab) => UIMenuHomeController.CurrentTabViewIndex = tab;
    public virtual bool OpenURL(string url) => DeviceInfo.OpenURL(url);
    /// <summary>
    /// Opens nothing and reports that, so a caller must not count on the player reaching the
    /// settings.
    /// </summary>
    public virtual bool OpenAppSettings() => false;
    public virtual void Quit() => DeviceInfo.Quit();
}

/// <summary>The game's own services behind <see cref="IAdvertisements"/>.</summary>
public class GameAdvertisements : IAdvertisements
{
    public virtual void ViewRewardedVideo(Action? success, Action? failure, bool showNotAvailable, Action? noAds, string? placement) => AdsManager.Instance.ViewRewardedVideo(success, failure, showNotAvailable, noAds, placement);
    /// <summary>
    /// Asking for Instance would make the advertisement service merely to hide a banner, hence the
    /// check.
    /// </summary>
    public virtual void HideBanner()
    { if (AdsManager.HasInstance) AdsManager.Instance.HideBanner(); }
}

/// <summary>The game's own services behind <see cref="IPopups"/>.</summary>
public class GamePopups : IPopups
{
    public virtual GameObject? OpenPopup(string path, PopUpAppearType appear, bool keepScale) => UIPopUpManager.Instance.CreatePopUp(path, appear, Style.PopupSeconds, default, keepScale, hasBlackBG: true);
    /// <summary>
    /// Tells whether the prefab can be loaded, not whether the popup is open.
    /// </summary>
    public virtual bool PopupExists(string path) => Resources.LoadPrefab(path) != null;
    public virtual void Notify(string title, string message, Action? confirm) => UIPopUpManager.Instance.CreateNotificationPopUp(title, message, confirm);
    public virtual void ShowSongLeaderboard(SongDataModel song)
    {
        // Without the template the request is dropped quietly, before any popup is created.
        if (Resources.LoadPrefab(GameDataFilePath.POPUP_LEADERBOARD_SONG) == null) return;
        var popup = UIPopUpManager.Instance.CreatePopUp(GameDataFilePath.POPUP_LEADERBOARD_SONG, PopUpAppearType.None, Style.PopupSeconds);
        // The song is handed over only after creation. A popup without an ISongPopup component
        // still opens, but never receives the song.
        popup?.GetComponent<ISongPopup>()?.Setup(song);
    }
    /// <summary>
    /// No levels are passed; the hub keeps them for this popup, so call SetLevelsReached first.
    /// </summary>
    public virtual void ShowLevelUp() => UIPopUpManager.Instance.CreatePopUp(UIPopUpLevelUp.Template, PopUpAppearType.ScaleSmallToBig, Style.PopupSeconds);
    public virtual bool IsStartBlocked() => LoadingScreen.HasInstance && LoadingScreen.Instance.IsLoading;
}

/// <summary>The game's own services behind <see cref="IAnalytics"/>.</summary>
public class GameAnalytics : IAnalytics
{
    /// <summary>
    /// A null parameter name drops the value too: the name "x" with null and "5" logs just "x".
    /// </summary>
    public virtual void LogEvent(string name, string? parameter, string? value)
    { if (parameter == null) TrackingManager.Instance.LogEvent(name); else TrackingManager.Instance.LogEvent(name, parameter, value); }
    /// <summary>
    /// Only null counts as no id; an id of 0 is still logged.
    /// </summary>
    public virtual void LogEventWithId(string name, int? id)
    { if (id is { } v) TrackingManager.Instance.LogEvent(name, v); else TrackingManager.Instance.LogEvent(name); }
    public virtual void LogEventWithValue(string name, string? value) => TrackingManager.Instance.LogEvent(name, value);
    /// <summary>
    /// GameManager.PlaySong already logs the play, so calling both for one start logs it twice. The
    /// hub sends the song's total stars there, while this sends its star high score.
    /// </summary>
    public virtual void TrackPlaySong(SongDataModel song) => TrackingManager.Instance.PlaySong(song.SongNameDownload, song.Name, HighScoreManager.GetHighScore(song.ID, ScoreType.Star));
}

/// <summary>The game's own services behind <see cref="IAchievements"/>.</summary>
public class GameAchievements : IAchievements
{
    public virtual bool IsAchievementCompletedHasClaimed() => AchievementHelper.Instance.IsAchievementCompletedHasClaimed();
    public virtual void LogAchievement(string id, int value, bool save) => AchievementHelper.Instance.LogAchievement(id, value, save);
}

/// <summary>The game's own services behind <see cref="ISocial"/>.</summary>
public class GameSocial : ISocial
{
    /// <summary>
    /// Null means no cloud user, and an empty text means a signed-in user without a name, so
    /// callers should test for null to learn whether someone is signed in.
    /// </summary>
    public virtual string? CloudUserName() => string.IsNullOrEmpty(ProfileManager.Online.CloudUserId) ? null : ProfileManager.Online.CloudUserName ?? "";
    public virtual void SignInSocial() => FacebookController.Instance.SignIn();
    public virtual void SignOutSocial() => FacebookController.Instance.SignOut();
    public virtual void SendFeedback(string json) => FirebaseController.Instance.SendFeedback(json);
    public virtual void SaveUserDataToCloud(string json) => ProfileManager.Online.SaveUserData(json);
    public virtual void InviteFriends() => FacebookController.Instance.InviteFriends();
    public virtual bool IsSocialLoggedIn() => !string.IsNullOrEmpty(ProfileManager.Online.SocialUserId);
    /// <summary>
    /// The hub sets this at start-up for Android API levels 21 to 23: 22 gives true, 24 gives
    /// false. Before a hub exists nothing is disabled.
    /// </summary>
    public virtual bool IsSocialDisabled() => GameManager.HasInstance && GameManager.Instance.DisableFacebookFunction;
}

/// <summary>The game's own services behind <see cref="ILeaderboards"/>: the cloud and social fronts, the profile and the hub's settings.</summary>
public class GameLeaderboards : ILeaderboards
{
    public virtual void RequestTotalBoard() => FirebaseController.Instance.GetLeaderboard();
    public virtual void RequestSongBoard(int songId) => FirebaseController.Instance.GetLeaderboardSong(songId);
    public virtual string SocialUserId() => FacebookController.UserID ?? "";
    public virtual Texture2D? OwnPicture() => FacebookController.HasInstance ? FacebookController.Instance.UserAvatarTexture : null;
    public virtual string PlayerName() => ProfileManager.HasInstance ? ProfileManager.Instance.Name : "";
    public virtual UserScore OwnRow() => ProfileManager.Instance.GetUserScore();
    public virtual int MaxRowsShown() => GameManager.GameConfig.MaxLeaderboardShow;
    /// <summary>
    /// The same settings object serves the profile and the stored configurations, so changing it
    /// here would change how those are saved as well.
    /// </summary>
    public virtual SaveStoreSettings CacheSettings() => GameManager.SaveStoreSettings;
    public virtual void ShowWaiting() => LoadingScreen.Instance.OnLoadingScreen(null, null, false);
    public virtual void HideWaiting()
    { if (LoadingScreen.HasInstance) LoadingScreen.Instance.OffLoadingScreen(false, false); }
}

/// <summary>The avatar loader behind <see cref="IAvatars"/>.</summary>
public class GameAvatars : IAvatars
{
    /// <summary>
    /// Both arguments of the answer can be null, so the receiver needs a picture to fall back on.
    /// </summary>
    public virtual void DownloadAvatar(string? userId, Action<Texture2D?, string?> answer) => TextureLoaderController.Instance.DownloadAvatar(userId, answer);
    public virtual void CheckAvatarAgain(string? userId, Action<Texture2D?, string?> answer) => TextureLoaderController.Instance.CheckAvatarAgain(userId, answer);
}

/// <summary>The game's own services behind <see cref="IOnlineBattle"/>.</summary>
public class NoOnlineBattle : IOnlineBattle
{
    /// <summary>
    /// With this implementation scores are discarded and no opponents are generated, so the false
    /// below and the empty point method agree with each other.
    /// </summary>
    public virtual void ReportOnlineScore(int score, bool lost)
    { }
    public virtual bool HasGeneratedOpponents() => false;
    public virtual void AddGeneratedOpponentPoints()
    { }
}
