namespace Kestrova.Lumaret;

/// <summary>A <see cref="IPlayerProfile"/> a test answers single members of; every member left null asks the service registered before it.</summary>
public sealed class FakeProfile : IPlayerProfile
{
    /// <summary>
    /// Fixed at construction, so a service registered later in the same slot replaces the whole
    /// fake instead of becoming its fallback.
    /// </summary>
    private readonly IPlayerProfile m_inner;

    public FakeProfile(IPlayerProfile inner) => m_inner = inner;

    /// <summary>The service the fake stands over.</summary>
    public IPlayerProfile Inner => m_inner;

    /// <summary>
    /// The delegate fields can share names with the interface methods because those are implemented
    /// explicitly. On a FakeProfile variable, Level is this field, and calling it while null
    /// throws; only a call through an IPlayerProfile reference gets the fallback to the inner
    /// profile.
    /// </summary>
    public Func<int>? Level;
    public Func<int>? Exp;
    public Func<int>? DisplayedCoin;
    public Func<SongDataModel, bool>? IsOwnSong;
    public Func<SongDataModel, bool>? IsFavoriteSong;
    public Func<SongDataModel, bool>? AddSongFavorite;
    public Action<SongDataModel>? UnlockSong;
    /// <summary>
    /// Answering this keeps the experience from reaching the inner profile, so Level and Exp go on
    /// reporting the inner values unless the test answers them too. The returned list goes to the
    /// caller exactly as the delegate made it.
    /// </summary>
    public Func<int, List<int>>? AddExpForUser;
    /// <summary>
    /// A delegate that only records the amount leaves the inner balance untouched: after a faked
    /// AddCoin(50), DisplayedCoin still gives what the inner profile says. To record and still pay
    /// out, the delegate has to call Inner.AddCoin itself.
    /// </summary>
    public Action<int>? AddCoin;
    public Func<Sprite>? UserAvatar;
    /// <summary>
    /// The stars and crowns are replaced as a pair for whatever song id is asked; a test that wants
    /// to change one song has to pass the other ids on to Inner.BestResult.
    /// </summary>
    public Func<int, (int stars, int crowns)>? BestResult;
    public Func<IReadOnlyList<int>>? StarsPlusCrownsBySong;
    /// <summary>
    /// Not derived from BestResult or StarsPlusCrownsBySong. A test that fakes one of the three and
    /// needs matching figures has to set the others as well.
    /// </summary>
    public Func<(int stars, int crowns)>? Totals;
    public Func<bool>? IsRated;
    public Action? SetRated;
    public Func<int>? CountShowRate;
    public Action<int>? SetCountShowRate;
    public Action? SaveProfile;
    public Func<int, ConfigUserLevelItem>? LevelRow;
    public Func<int, int>? ExpToNextLevel;
    public Func<int, int>? GetHighScore;
    public Func<int, bool>? IsOwnTheme;

    /// <summary>
    /// Inside the body the plain name Level means the delegate field, since an explicitly
    /// implemented method can't be reached by its simple name; that is why this doesn't call
    /// itself. The field is read on each call, so a test can set, swap or clear it midway: with
    /// Level = () =&gt; 7 the game sees 7, and after Level = null it sees the inner level again.
    /// </summary>
    int IPlayerProfile.Level() => Level != null ? Level() : m_inner.Level();
    int IPlayerProfile.Exp() => Exp != null ? Exp() : m_inner.Exp();
    int IPlayerProfile.DisplayedCoin() => DisplayedCoin != null ? DisplayedCoin() : m_inner.DisplayedCoin();
    bool IPlayerProfile.IsOwnSong(SongDataModel song) => IsOwnSong != null ? IsOwnSong(song) : m_inner.IsOwnSong(song);
    bool IPlayerProfile.IsFavoriteSong(SongDataModel song) => IsFavoriteSong != null ? IsFavoriteSong(song) : m_inner.IsFavoriteSong(song);
    bool IPlayerProfile.AddSongFavorite(SongDataModel song) => AddSongFavorite != null ? AddSongFavorite(song) : m_inner.AddSongFavorite(song);
    void IPlayerProfile.UnlockSong(SongDataModel song)
    {
        // Either the delegate or the inner profile handles the call, not both, so a delegate that
        // does nothing suppresses the unlock in the inner profile.
        if (UnlockSong != null) UnlockSong(song);
        else m_inner.UnlockSong(song);
    }
    List<int> IPlayerProfile.AddExpForUser(int exp) => AddExpForUser != null ? AddExpForUser(exp) : m_inner.AddExpForUser(exp);
    void IPlayerProfile.AddCoin(int coins)
    {
        if (AddCoin != null) AddCoin(coins);
        else m_inner.AddCoin(coins);
    }
    /// <summary>
    /// The choice depends on whether a delegate is set, not on what it returns, so a null sprite
    /// from the delegate reaches the caller and doesn't bring back the inner avatar.
    /// </summary>
    Sprite IPlayerProfile.UserAvatar() => UserAvatar != null ? UserAvatar() : m_inner.UserAvatar();
    (int stars, int crowns) IPlayerProfile.BestResult(int songId) => BestResult != null ? BestResult(songId) : m_inner.BestResult(songId);
    IReadOnlyList<int> IPlayerProfile.StarsPlusCrownsBySong() => StarsPlusCrownsBySong != null ? StarsPlusCrownsBySong() : m_inner.StarsPlusCrownsBySong();
    (int stars, int crowns) IPlayerProfile.Totals() => Totals != null ? Totals() : m_inner.Totals();
    bool IPlayerProfile.IsRated() => IsRated != null ? IsRated() : m_inner.IsRated();
    void IPlayerProfile.SetRated()
    {
        if (SetRated != null) SetRated();
        else m_inner.SetRated();
    }
    int IPlayerProfile.CountShowRate() => CountShowRate != null ? CountShowRate() : m_inner.CountShowRate();
    void IPlayerProfile.SetCountShowRate(int count)
    {
        if (SetCountShowRate != null) SetCountShowRate(count);
        else m_inner.SetCountShowRate(count);
    }
    void IPlayerProfile.SaveProfile()
    {
        if (SaveProfile != null) SaveProfile();
        else m_inner.SaveProfile();
    }
    ConfigUserLevelItem IPlayerProfile.LevelRow(int level) => LevelRow != null ? LevelRow(level) : m_inner.LevelRow(level);
    int IPlayerProfile.ExpToNextLevel(int level) => ExpToNextLevel != null ? ExpToNextLevel(level) : m_inner.ExpToNextLevel(level);
    int IPlayerProfile.GetHighScore(int songId) => GetHighScore != null ? GetHighScore(songId) : m_inner.GetHighScore(songId);
    bool IPlayerProfile.IsOwnTheme(int id) => IsOwnTheme != null ? IsOwnTheme(id) : m_inner.IsOwnTheme(id);
}

/// <summary>A <see cref="IGameHub"/> a test answers single members of; every member left null asks the service registered before it.</summary>
public sealed class FakeHub : IGameHub
{
    /// <summary>
    /// Kept as the interface type, so the inner hub may itself be another FakeHub; an unanswered
    /// call then travels down the chain until a fake answers it or the real hub is reached.
    /// </summary>
    private readonly IGameHub m_inner;

    public FakeHub(IGameHub inner) => m_inner = inner;

    /// <summary>The service the fake stands over.</summary>
    public IGameHub Inner => m_inner;

    public Func<StoreDataModel>? Store;
    public Func<bool>? IsSongNewUI;
    public Action<SongDataModel>? PlaySong;
    public Action<SongDataModel>? PlayOnlineSong;
    public Func<List<SongDataModel>>? GetListFavorite;
    public Func<List<SongDataModel>>? RecentlyPlayed;
    /// <summary>
    /// Separate from LevelsReached below: capturing the list here doesn't make it readable there. A
    /// test that needs the round trip stores the list in this delegate and returns it from the
    /// other.
    /// </summary>
    public Action<List<int>>? SetLevelsReached;
    public Func<List<int>>? LevelsReached;
    /// <summary>
    /// A delegate that returns null states that there is no current song. To go back to the inner
    /// hub's song, clear the field itself.
    /// </summary>
    public Func<SongDataModel?>? CurrentSong;
    public Func<bool>? IsSongUploadMode;
    public Func<string?>? UploadedSongName;
    public Func<bool>? IsChallengeScoreMode;
    public Func<bool>? IsOnlineMode;
    public Func<bool>? IsPlayMusic;
    public Func<bool>? IsListenModeAuto;
    public Func<bool>? IsVibrateOn;
    /// <summary>
    /// Faking the setter stops the change from reaching the inner hub, so IsVibrateOn keeps its old
    /// answer unless it is faked from the same variable.
    /// </summary>
    public Action<bool>? SetVibrate;
    public Action? Haptic;
    public Func<bool>? IsFirstGameEver;
    public Func<bool>? IsFirstTimeAfterPlayGame;
    /// <summary>
    /// Runs afresh on each read. A lambda that builds a new result gives each caller its own
    /// object, while one that returns a captured object shares it, so changes made by one reader
    /// show up for the next.
    /// </summary>
    public Func<GameResultData>? ReadGame;
    public Action? StopSongAudio;
    public Func<bool>? IsTakeDailyReward;
    public Func<int>? MaxDailyWheelFortune;
    public Func<RemoteConfigDataModel>? RemoteConfig;
    /// <summary>
    /// Moves the date only for code that asks the hub; anything that reads the system clock
    /// directly is unaffected.
    /// </summary>
    public Func<DateTime>? Today;

    StoreDataModel IGameHub.Store() => Store != null ? Store() : m_inner.Store();
    bool IGameHub.IsSongNewUI() => IsSongNewUI != null ? IsSongNewUI() : m_inner.IsSongNewUI();
    void IGameHub.PlaySong(SongDataModel song)
    {
        if (PlaySong != null) PlaySong(song);
        else m_inner.PlaySong(song);
    }
    void IGameHub.PlayOnlineSong(SongDataModel song)
    {
        if (PlayOnlineSong != null) PlayOnlineSong(song);
        else m_inner.PlayOnlineSong(song);
    }
    List<SongDataModel> IGameHub.GetListFavorite() => GetListFavorite != null ? GetListFavorite() : m_inner.GetListFavorite();
    List<SongDataModel> IGameHub.RecentlyPlayed() => RecentlyPlayed != null ? RecentlyPlayed() : m_inner.RecentlyPlayed();
    void IGameHub.SetLevelsReached(List<int> levels)
    {
        if (SetLevelsReached != null) SetLevelsReached(levels);
        else m_inner.SetLevelsReached(levels);
    }
    List<int> IGameHub.LevelsReached() => LevelsReached != null ? LevelsReached() : m_inner.LevelsReached();
    /// <summary>
    /// Tests the field instead of using ?? on the result, because null is a valid answer here and
    /// ?? would replace it with the inner hub's song.
    /// </summary>
    SongDataModel? IGameHub.CurrentSong() => CurrentSong != null ? CurrentSong() : m_inner.CurrentSong();
    bool IGameHub.IsSongUploadMode() => IsSongUploadMode != null ? IsSongUploadMode() : m_inner.IsSongUploadMode();
    string? IGameHub.UploadedSongName() => UploadedSongName != null ? UploadedSongName() : m_inner.UploadedSongName();
    bool IGameHub.IsChallengeScoreMode() => IsChallengeScoreMode != null ? IsChallengeScoreMode() : m_inner.IsChallengeScoreMode();
    bool IGameHub.IsOnlineMode() => IsOnlineMode != null ? IsOnlineMode() : m_inner.IsOnlineMode();
    bool IGameHub.IsPlayMusic() => IsPlayMusic != null ? IsPlayMusic() : m_inner.IsPlayMusic();
    bool IGameHub.IsListenModeAuto() => IsListenModeAuto != null ? IsListenModeAuto() : m_inner.IsListenModeAuto();
    bool IGameHub.IsVibrateOn() => IsVibrateOn != null ? IsVibrateOn() : m_inner.IsVibrateOn();
    void IGameHub.SetVibrate(bool on)
    {
        if (SetVibrate != null) SetVibrate(on);
        else m_inner.SetVibrate(on);
    }
    void IGameHub.Haptic()
    {
        if (Haptic != null) Haptic();
        else m_inner.Haptic();
    }
    bool IGameHub.IsFirstGameEver() => IsFirstGameEver != null ? IsFirstGameEver() : m_inner.IsFirstGameEver();
    bool IGameHub.IsFirstTimeAfterPlayGame() => IsFirstTimeAfterPlayGame != null ? IsFirstTimeAfterPlayGame() : m_inner.IsFirstTimeAfterPlayGame();
    GameResultData IGameHub.ReadGame() => ReadGame != null ? ReadGame() : m_inner.ReadGame();
    void IGameHub.StopSongAudio()
    {
        if (StopSongAudio != null) StopSongAudio();
        else m_inner.StopSongAudio();
    }
    bool IGameHub.IsTakeDailyReward() => IsTakeDailyReward != null ? IsTakeDailyReward() : m_inner.IsTakeDailyReward();
    int IGameHub.MaxDailyWheelFortune() => MaxDailyWheelFortune != null ? MaxDailyWheelFortune() : m_inner.MaxDailyWheelFortune();
    RemoteConfigDataModel IGameHub.RemoteConfig() => RemoteConfig != null ? RemoteConfig() : m_inner.RemoteConfig();
    DateTime IGameHub.Today() => Today != null ? Today() : m_inner.Today();
}

/// <summary>A <see cref="INavigation"/> a test answers single members of; every member left null asks the service registered before it.</summary>
public sealed class FakeNavigation : INavigation
{
    /// <summary>
    /// Holds the navigation that performs the real scene changes; a navigation call left unanswered
    /// still takes effect through it during a test.
    /// </summary>
    private readonly INavigation m_inner;

    public FakeNavigation(INavigation inner) => m_inner = inner;

    /// <summary>The service the fake stands over.</summary>
    public INavigation Inner => m_inner;

    /// <summary>
    /// LoadScene and LoadSceneNow are intercepted separately, so a test that must block scene
    /// changes of both kinds needs both delegates.
    /// </summary>
    public Action<int>? LoadScene;
    public Action<int>? LoadSceneNow;
    /// <summary>
    /// Doesn't follow a faked LoadScene. If a delegate swallows LoadScene(3), the inner navigation
    /// hasn't moved and still reports its earlier scene, unless this field returns 3.
    /// </summary>
    public Func<int>? CurrentScene;
    public Func<int>? ShownScene;
    /// <summary>
    /// The delegate receives the back action instead of the inner navigation, so it is up to the
    /// test to keep it and invoke it when imitating a press of the back button.
    /// </summary>
    public Action<Action>? AddButtonBackAction;
    public Action? ClearButtonBackAction;
    public Action<int>? SetHomeTab;
    /// <summary>
    /// The returned bool is what the caller sees as the outcome, so a test can imitate a failed
    /// open by returning false without any URL being opened through the inner navigation.
    /// </summary>
    public Func<string, bool>? OpenURL;
    public Func<bool>? OpenAppSettings;
    public Action? Quit;

    void INavigation.LoadScene(int index)
    {
        if (LoadScene != null) LoadScene(index);
        else m_inner.LoadScene(index);
    }
    void INavigation.LoadSceneNow(int index)
    {
        if (LoadSceneNow != null) LoadSceneNow(index);
        else m_inner.LoadSceneNow(index);
    }
    int INavigation.CurrentScene() => CurrentScene != null ? CurrentScene() : m_inner.CurrentScene();
    int INavigation.ShownScene() => ShownScene != null ? ShownScene() : m_inner.ShownScene();
    void INavigation.AddButtonBackAction(Action action)
    {
        if (AddButtonBackAction != null) AddButtonBackAction(action);
        else m_inner.AddButtonBackAction(action);
    }
    void INavigation.ClearButtonBackAction()
    {
        if (ClearButtonBackAction != null) ClearButtonBackAction();
        else m_inner.ClearButtonBackAction();
    }
    void INavigation.SetHomeTab(int tab)
    {
        if (SetHomeTab != null) SetHomeTab(tab);
        else m_inner.SetHomeTab(tab);
    }
    bool INavigation.OpenURL(string url) => OpenURL != null ? OpenURL(url) : m_inner.OpenURL(url);
    bool INavigation.OpenAppSettings() => OpenAppSettings != null ? OpenAppSettings() : m_inner.OpenAppSettings();
    void INavigation.Quit()
    {
        if (Quit != null) Quit();
        else m_inner.Quit();
    }
}

/// <summary>A <see cref="IAdvertisements"/> a test answers single members of; every member left null asks the service registered before it.</summary>
public sealed class FakeAds : IAdvertisements
{
    /// <summary>
    /// Reached when ViewRewardedVideo is unanswered, and then it receives the caller's callbacks
    /// unchanged; the fake doesn't wrap or run them itself.
    /// </summary>
    private readonly IAdvertisements m_inner;

    public FakeAds(IAdvertisements inner) => m_inner = inner;

    /// <summary>The service the fake stands over.</summary>
    public IAdvertisements Inner => m_inner;

    /// <summary>
    /// The arguments are success, failure, showNotAvailable, noAds and placement, in that order.
    /// Three of them are plain nullable actions, so mixing them up still compiles. The delegate
    /// decides how the video ends: (success, _, _, _, _) =&gt; success?.Invoke() plays a watched
    /// advert at once, and a delegate that invokes none of them leaves the caller without an
    /// outcome.
    /// </summary>
    public Action<Action?, Action?, bool, Action?, string?>? ViewRewardedVideo;
    public Action? HideBanner;

    void IAdvertisements.ViewRewardedVideo(Action? success, Action? failure, bool showNotAvailable, Action? noAds, string? placement)
    {
        if (ViewRewardedVideo != null) ViewRewardedVideo(success, failure, showNotAvailable, noAds, placement);
        else m_inner.ViewRewardedVideo(success, failure, showNotAvailable, noAds, placement);
    }
    void IAdvertisements.HideBanner()
    {
        if (HideBanner != null) HideBanner();
        else m_inner.HideBanner();
    }
}

/// <summary>A <see cref="IPopups"/> a test answers single members of; every member left null asks the service registered before it.</summary>
public sealed class FakePopups : IPopups
{
    private readonly IPopups m_inner;

    public FakePopups(IPopups inner) => m_inner = inner;

    /// <summary>The service the fake stands over.</summary>
    public IPopups Inner => m_inner;

    /// <summary>
    /// Takes the path, the appear type and keepScale. Returning null tells the caller that no popup
    /// object was made; the inner service isn't tried afterwards. PopupExists is asked separately
    /// and isn't kept in step with this.
    /// </summary>
    public Func<string, PopUpAppearType, bool, GameObject?>? OpenPopup;
    public Func<string, bool>? PopupExists;
    /// <summary>
    /// The title comes before the message, and both are strings, so a swap compiles. The confirm
    /// action may be null and runs only if the delegate invokes it, which lets a test choose
    /// between confirming and leaving the notice open.
    /// </summary>
    public Action<string, string, Action?>? Notify;
    public Action<SongDataModel>? ShowSongLeaderboard;
    public Action? ShowLevelUp;
    public Func<bool>? IsStartBlocked;

    /// <summary>
    /// Passing all three arguments to whichever side answers means a delegate can handle one path
    /// and call Inner.OpenPopup for the others.
    /// </summary>
    GameObject? IPopups.OpenPopup(string path, PopUpAppearType appear, bool keepScale) => OpenPopup != null ? OpenPopup(path, appear, keepScale) : m_inner.OpenPopup(path, appear, keepScale);
    bool IPopups.PopupExists(string path) => PopupExists != null ? PopupExists(path) : m_inner.PopupExists(path);
    void IPopups.Notify(string title, string message, Action? confirm)
    {
        if (Notify != null) Notify(title, message, confirm);
        else m_inner.Notify(title, message, confirm);
    }
    void IPopups.ShowSongLeaderboard(SongDataModel song)
    {
        if (ShowSongLeaderboard != null) ShowSongLeaderboard(song);
        else m_inner.ShowSongLeaderboard(song);
    }
    void IPopups.ShowLevelUp()
    {
        if (ShowLevelUp != null) ShowLevelUp();
        else m_inner.ShowLevelUp();
    }
    bool IPopups.IsStartBlocked() => IsStartBlocked != null ? IsStartBlocked() : m_inner.IsStartBlocked();
}

/// <summary>A <see cref="IAnalytics"/> a test answers single members of; every member left null asks the service registered before it.</summary>
public sealed class FakeAnalytics : IAnalytics
{
    private readonly IAnalytics m_inner;

    public FakeAnalytics(IAnalytics inner) => m_inner = inner;

    /// <summary>The service the fake stands over.</summary>
    public IAnalytics Inner => m_inner;

    /// <summary>
    /// The three logging calls are independent here; none is routed through another. A recorder set
    /// only on LogEvent misses events sent through LogEventWithId or LogEventWithValue, which go
    /// straight to the inner analytics, so a test that counts events has to set each one the game
    /// may use.
    /// </summary>
    public Action<string, string?, string?>? LogEvent;
    public Action<string, int?>? LogEventWithId;
    public Action<string, string?>? LogEventWithValue;
    public Action<SongDataModel>? TrackPlaySong;

    void IAnalytics.LogEvent(string name, string? parameter, string? value)
    {
        if (LogEvent != null) LogEvent(name, parameter, value);
        else m_inner.LogEvent(name, parameter, value);
    }
    void IAnalytics.LogEventWithId(string name, int? id)
    {
        // A null id is passed on as null, so a recorder can tell an event without an id from one
        // with id 0.
        if (LogEventWithId != null) LogEventWithId(name, id);
        else m_inner.LogEventWithId(name, id);
    }
    void IAnalytics.LogEventWithValue(string name, string? value)
    {
        if (LogEventWithValue != null) LogEventWithValue(name, value);
        else m_inner.LogEventWithValue(name, value);
    }
    void IAnalytics.TrackPlaySong(SongDataModel song)
    {
        if (TrackPlaySong != null) TrackPlaySong(song);
        else m_inner.TrackPlaySong(song);
    }
}

/// <summary>A <see cref="IAchievements"/> a test answers single members of; every member left null asks the service registered before it.</summary>
public sealed class FakeAchievements : IAchievements
{
    private readonly IAchievements m_inner;

    public FakeAchievements(IAchievements inner) => m_inner = inner;

    /// <summary>The service the fake stands over.</summary>
    public IAchievements Inner => m_inner;

    public Func<bool>? IsAchievementCompletedHasClaimed;
    /// <summary>
    /// Gets the achievement id, the value and the save flag. Since the inner service no longer sees
    /// the progress, IsAchievementCompletedHasClaimed doesn't react to it unless that is faked too.
    /// </summary>
    public Action<string, int, bool>? LogAchievement;

    bool IAchievements.IsAchievementCompletedHasClaimed() => IsAchievementCompletedHasClaimed != null ? IsAchievementCompletedHasClaimed() : m_inner.IsAchievementCompletedHasClaimed();
    void IAchievements.LogAchievement(string id, int value, bool save)
    {
        if (LogAchievement != null) LogAchievement(id, value, save);
        else m_inner.LogAchievement(id, value, save);
    }
}

/// <summary>A <see cref="ISocial"/> a test answers single members of; every member left null asks the service registered before it.</summary>
public sealed class FakeSocial : ISocial
{
    /// <summary>
    /// Sign-in, feedback and cloud saving reach this service when unanswered, so a test that must
    /// not trigger them sets their delegates, even to empty ones.
    /// </summary>
    private readonly ISocial m_inner;

    public FakeSocial(ISocial inner) => m_inner = inner;

    /// <summary>The service the fake stands over.</summary>
    public ISocial Inner => m_inner;

    public Func<string?>? CloudUserName;
    /// <summary>
    /// An empty delegate here imitates a sign-in that does nothing: IsSocialLoggedIn and
    /// CloudUserName still come from the inner service until the test changes them.
    /// </summary>
    public Action? SignInSocial;
    public Action? SignOutSocial;
    public Action<string>? SendFeedback;
    public Action<string>? SaveUserDataToCloud;
    public Action? InviteFriends;
    public Func<bool>? IsSocialLoggedIn;
    public Func<bool>? IsSocialDisabled;

    string? ISocial.CloudUserName() => CloudUserName != null ? CloudUserName() : m_inner.CloudUserName();
    void ISocial.SignInSocial()
    {
        if (SignInSocial != null) SignInSocial();
        else m_inner.SignInSocial();
    }
    void ISocial.SignOutSocial()
    {
        if (SignOutSocial != null) SignOutSocial();
        else m_inner.SignOutSocial();
    }
    void ISocial.SendFeedback(string json)
    {
        if (SendFeedback != null) SendFeedback(json);
        else m_inner.SendFeedback(json);
    }
    void ISocial.SaveUserDataToCloud(string json)
    {
        if (SaveUserDataToCloud != null) SaveUserDataToCloud(json);
        else m_inner.SaveUserDataToCloud(json);
    }
    void ISocial.InviteFriends()
    {
        if (InviteFriends != null) InviteFriends();
        else m_inner.InviteFriends();
    }
    bool ISocial.IsSocialLoggedIn() => IsSocialLoggedIn != null ? IsSocialLoggedIn() : m_inner.IsSocialLoggedIn();
    bool ISocial.IsSocialDisabled() => IsSocialDisabled != null ? IsSocialDisabled() : m_inner.IsSocialDisabled();
}

/// <summary>A <see cref="IOnlineBattle"/> a test answers single members of; every member left null asks the service registered before it.</summary>
public sealed class FakeOnline : IOnlineBattle
{
    private readonly IOnlineBattle m_inner;

    public FakeOnline(IOnlineBattle inner) => m_inner = inner;

    /// <summary>The service the fake stands over.</summary>
    public IOnlineBattle Inner => m_inner;

    /// <summary>
    /// Receives the score and whether the game was lost. Cards doesn't pick up the score reported
    /// here; a test that expects the card to change has to supply Cards itself.
    /// </summary>
    public Action<int, bool>? ReportOnlineScore;
    public Func<bool>? HasGeneratedOpponents;
    public Action? AddGeneratedOpponentPoints;
    /// <summary>
    /// Called on each read, so returning a captured list and editing it between frames is a simple
    /// way to show opponents' points moving.
    /// </summary>
    public Func<IReadOnlyList<OnlineCard>>? Cards;

    IReadOnlyList<OnlineCard> IOnlineBattle.Cards() => Cards != null ? Cards() : m_inner.Cards();
    /// <summary>
    /// There is no delegate for this member, so a forfeit goes to the inner service whatever else
    /// the test has answered.
    /// </summary>
    void IOnlineBattle.Forfeit(int score) => m_inner.Forfeit(score);

    void IOnlineBattle.ReportOnlineScore(int score, bool lost)
    {
        if (ReportOnlineScore != null) ReportOnlineScore(score, lost);
        else m_inner.ReportOnlineScore(score, lost);
    }
    bool IOnlineBattle.HasGeneratedOpponents() => HasGeneratedOpponents != null ? HasGeneratedOpponents() : m_inner.HasGeneratedOpponents();
    void IOnlineBattle.AddGeneratedOpponentPoints()
    {
        if (AddGeneratedOpponentPoints != null) AddGeneratedOpponentPoints();
        else m_inner.AddGeneratedOpponentPoints();
    }
}

/// <summary>
/// Puts fakes in over the game's services: the first use of a property puts one in over the service
/// registered now; <see cref="Reset"/> takes every fake out again.
/// </summary>
public static class Fakes
{
    /// <summary>
    /// Reading the property has a side effect: if the registered profile isn't a FakeProfile, it is
    /// wrapped and replaced. The constructor argument is evaluated before the assignment, so the
    /// fake captures the old service and not itself. The cast works because an assignment yields
    /// the value just stored, though typed as the slot. A second read finds that same fake and
    /// returns it, so answers set in several statements gather on one object.
    /// </summary>
    public static FakeProfile Profile => GameServices.Profile as FakeProfile ?? (FakeProfile)(GameServices.Profile = new FakeProfile(GameServices.Profile));
    public static FakeHub Hub => GameServices.Hub as FakeHub ?? (FakeHub)(GameServices.Hub = new FakeHub(GameServices.Hub));
    public static FakeNavigation Navigation => GameServices.Navigation as FakeNavigation ?? (FakeNavigation)(GameServices.Navigation = new FakeNavigation(GameServices.Navigation));
    public static FakeAds Ads => GameServices.Ads as FakeAds ?? (FakeAds)(GameServices.Ads = new FakeAds(GameServices.Ads));
    /// <summary>
    /// A fresh fake has all its delegates null and so behaves like the service below it; merely
    /// reading the property changes no answers.
    /// </summary>
    public static FakePopups Popups => GameServices.Popups as FakePopups ?? (FakePopups)(GameServices.Popups = new FakePopups(GameServices.Popups));
    public static FakeAnalytics Analytics => GameServices.Analytics as FakeAnalytics ?? (FakeAnalytics)(GameServices.Analytics = new FakeAnalytics(GameServices.Analytics));
    public static FakeAchievements Achievements => GameServices.Achievements as FakeAchievements ?? (FakeAchievements)(GameServices.Achievements = new FakeAchievements(GameServices.Achievements));
    public static FakeSocial Social => GameServices.Social as FakeSocial ?? (FakeSocial)(GameServices.Social = new FakeSocial(GameServices.Social));
    /// <summary>
    /// Only the outermost service is checked. If a test registers some other wrapper over a
    /// FakeOnline, the next read puts a new fake on top of it, and the earlier fake's answers sit
    /// below that wrapper.
    /// </summary>
    public static FakeOnline Online => GameServices.Online as FakeOnline ?? (FakeOnline)(GameServices.Online = new FakeOnline(GameServices.Online));
    public static FakeDevice Device => GameServices.Device as FakeDevice ?? (FakeDevice)(GameServices.Device = new FakeDevice(GameServices.Device));
    /// <summary>
    /// Sounds are registered in KitServices, not GameServices, and Reset handles them there. The
    /// loops in Reset peel off stacked fakes one at a time until something else is on top. A
    /// FakeSounds reference kept from before a reset is then detached: setting delegates on it
    /// changes nothing in the game, so read the property again for a live one.
    /// </summary>
    public static FakeSounds Sounds => KitServices.Sounds as FakeSounds ?? (FakeSounds)(KitServices.Sounds = new FakeSounds(KitServices.Sounds));

    /// <summary>Takes every fake out: each service is the one registered before its fake went in.</summary>
    public static void Reset()
    {
        while (GameServices.Profile is FakeProfile fProfile) GameServices.Profile = fProfile.Inner;
        while (GameServices.Hub is FakeHub fHub) GameServices.Hub = fHub.Inner;
        while (GameServices.Navigation is FakeNavigation fNavigation) GameServices.Navigation = fNavigation.Inner;
        while (GameServices.Ads is FakeAds fAds) GameServices.Ads = fAds.Inner;
        while (GameServices.Popups is FakePopups fPopups) GameServices.Popups = fPopups.Inner;
        while (GameServices.Analytics is FakeAnalytics fAnalytics) GameServices.Analytics = fAnalytics.Inner;
        while (GameServices.Achievements is FakeAchievements fAchievements) GameServices.Achievements = fAchievements.Inner;
        while (GameServices.Social is FakeSocial fSocial) GameServices.Social = fSocial.Inner;
        while (GameServices.Online is FakeOnline fOnline) GameServices.Online = fOnline.Inner;
        while (GameServices.Device is FakeDevice fDevice) GameServices.Device = fDevice.Inner;
        while (KitServices.Sounds is FakeSounds sounds) KitServices.Sounds = sounds.Inner;
    }
}
/// <summary>
/// An <see cref="ISounds"/> a test answers single members of; every member left null asks the sound service
/// registered before it. The service counts as running once any sound is answered here.
/// </summary>
public sealed class FakeSounds : ISounds
{
    private readonly ISounds m_inner;

    public FakeSounds(ISounds inner) => m_inner = inner;

    /// <summary>The service the fake stands over.</summary>
    public ISounds Inner => m_inner;

    /// <summary>
    /// When set, it has the last word on whether sound is running, even against the rule that
    /// answered sounds count as running; returning false lets a test combine a PlaySound recorder
    /// with a service that is down.
    /// </summary>
    public Func<bool>? IsUp;
    public Action? PlayButtonSound;
    public Action<string>? PlaySound;
    public Action<int, float>? PlayPianoNote;
    /// <summary>
    /// Faking the volume alone doesn't make the service count as running, unlike the three play
    /// delegates above.
    /// </summary>
    public Func<float>? SoundVolume;

    /// <summary>
    /// The conditional binds looser than ||, so the whole chain after the colon is the fallback.
    /// With only PlaySound set over a service that is down, the result is true, and code that
    /// checks IsUp before playing still reaches the recorder. With only SoundVolume set, the inner
    /// answer decides.
    /// </summary>
    bool ISounds.IsUp => IsUp != null ? IsUp() : PlayButtonSound != null || PlaySound != null || PlayPianoNote != null || m_inner.IsUp;

    void ISounds.PlayButtonSound()
    {
        if (PlayButtonSound != null) PlayButtonSound();
        else m_inner.PlayButtonSound();
    }

    void ISounds.PlaySound(string path)
    {
        if (PlaySound != null) PlaySound(path);
        else m_inner.PlaySound(path);
    }

    void ISounds.PlayPianoNote(int id, float volume)
    {
        // A note left unanswered still goes to the inner service, even when a different delegate
        // is what makes IsUp true.
        if (PlayPianoNote != null) PlayPianoNote(id, volume);
        else m_inner.PlayPianoNote(id, volume);
    }

    float ISounds.SoundVolume() => SoundVolume != null ? SoundVolume() : m_inner.SoundVolume();
}

/// <summary>An <see cref="IDevice"/> a test answers single members of; every member left null asks the device registered before it.</summary>
public sealed class FakeDevice : IDevice
{
    private readonly IDevice m_inner;

    public FakeDevice(IDevice inner) => m_inner = inner;

    /// <summary>The device the fake stands over.</summary>
    public IDevice Inner => m_inner;

    public Func<bool>? IsAndroid;
    /// <summary>
    /// Independent of IsAndroid: a test imitating a given Android level usually sets both, or the
    /// platform check still describes the inner device.
    /// </summary>
    public Func<int>? AndroidApiLevel;
    public Func<string?>? NetworkCountryCode;
    public Func<bool>? IsStorageGranted;
    /// <summary>
    /// The first action is for a grant, the second for a denial and takes a bool. The delegate
    /// chooses which to invoke and when, so a test can hold them to imitate a dialog that is still
    /// open. Invoking granted doesn't alter IsStorageGranted, which has to be faked alongside it.
    /// </summary>
    public Action<Action, Action<bool>>? RequestStoragePermission;
    public Func<IReadOnlyList<string>>? StorageRoots;

    /// <summary>
    /// The interface exposes this as a property while the fake stores a function, so the answer is
    /// worked out on each read and can change during a test without replacing the delegate.
    /// </summary>
    bool IDevice.IsAndroid => IsAndroid != null ? IsAndroid() : m_inner.IsAndroid;
    int IDevice.AndroidApiLevel => AndroidApiLevel != null ? AndroidApiLevel() : m_inner.AndroidApiLevel;
    /// <summary>
    /// A null code from the delegate stands as the answer, which lets a test imitate a device
    /// without a network country even when the inner device has one.
    /// </summary>
    string? IDevice.NetworkCountryCode => NetworkCountryCode != null ? NetworkCountryCode() : m_inner.NetworkCountryCode;
    bool IDevice.IsStorageGranted => IsStorageGranted != null ? IsStorageGranted() : m_inner.IsStorageGranted;
    void IDevice.RequestStoragePermission(Action granted, Action<bool> denied)
    {
        if (RequestStoragePermission != null) RequestStoragePermission(granted, denied);
        else m_inner.RequestStoragePermission(granted, denied);
    }
    /// <summary>
    /// An empty list counts as an answer too, so a test can present a device with no storage roots
    /// without falling through to the inner device.
    /// </summary>
    IReadOnlyList<string> IDevice.StorageRoots() => StorageRoots != null ? StorageRoots() : m_inner.StorageRoots();
}
