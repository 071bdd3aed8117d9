using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The reward fly effects of the top bar as the result screen uses them. The experience and the coins are
/// in the profile already when these run: the bar only shows them arriving.
/// </summary>
public interface IResultRewardDisplay
{
    /// <summary>The rewards are about to enter the profile: keep showing the amounts as they were until the effects land.</summary>
    void BeginRewards();

    /// <summary>The experience icon flies from <paramref name="worldFrom"/> to the level.</summary>
    void AnimationExpAdd(int expAdded, Vector3 worldFrom);

    /// <summary>The coin icon flies from <paramref name="worldFrom"/> to the coins.</summary>
    void AnimationCoinAdd(int coinAdded, Vector3 worldFrom);
}

/// <summary>
/// Where the result screen reaches the services around it: the counters of the game that ended, the hub
/// (current song, catalogue, song start, scene switch, back-button stack, the levels kept for the level-up
/// popup), popups, advertisements, analytics and the home scene's top bar and song cells. Each entry is a
/// replaceable function, so the screen can be driven in tests; <see cref="Reset"/> points every entry back
/// at the game's own services.
/// </summary>
public static class ResultLinks
{
    // ----- the game that ended -----

    /// <summary>Score, stars and crowns of the game that ended and the tiles it consumed.</summary>
    public static Func<GameResultData> ReadGame = null!;

    // ----- hub -----

    /// <summary>The song that was played (null when none is set).</summary>
    public static Func<SongDataModel?> CurrentSong = null!;
    /// <summary>The game was played in the imported-song mode.</summary>
    public static Func<bool> IsSongUploadMode = null!;
    /// <summary>The name of the imported song that was played.</summary>
    public static Func<string?> UploadedSongName = null!;
    /// <summary>The song catalogue.</summary>
    public static Func<StoreDataModel> Store = null!;
    /// <summary>Starts a song (play mode Normal) through the loading scene.</summary>
    public static Action<SongDataModel> PlaySong = null!;
    /// <summary>Switches to a scene by build index through the loading scene, without a loading action.</summary>
    public static Action<int> LoadScene = null!;
    /// <summary>The build index of the scene shown.</summary>
    public static Func<int> CurrentScene = null!;
    /// <summary>Pushes an action on the back-button stack.</summary>
    public static Action<Action> AddButtonBackAction = null!;
    /// <summary>The levels reached and not yet paid by the level-up popup (the hub's list, changed in place).</summary>
    public static Func<List<int>> LevelsReached = null!;
    /// <summary>The level-table row of a level (the table the profile counts levels with).</summary>
    public static Func<int, ConfigUserLevelItem> LevelRow = null!;
    /// <summary>The home scene's starting tab (its online tab is 3).</summary>
    public static Action<int> SetHomeTab = null!;

    // ----- popups, advertisements, analytics -----

    /// <summary>The shared notification popup: title and message, already localised.</summary>
    public static Action<string, string> Notify = null!;
    /// <summary>The per-song leaderboard popup for a song.</summary>
    public static Action<SongDataModel> ShowSongLeaderboard = null!;
    /// <summary>Shows the level-up popup over the scene (it pays the levels kept in <see cref="LevelsReached"/>).</summary>
    public static Action ShowLevelUp = null!;
    /// <summary>
    /// A rewarded video: (success, failure, show the no-advertisement notice, no advertisement, placement).
    /// Exactly one outcome follows, in a later frame.
    /// </summary>
    public static Action<Action?, Action?, bool, Action?, string?> ViewRewardedVideo = null!;
    /// <summary>Logs an analytics event with one text value.</summary>
    public static Action<string, string?> LogEvent = null!;
    /// <summary>Logs the start of a song with its stars, as every song start does.</summary>
    public static Action<SongDataModel> TrackPlaySong = null!;

    // ----- home scene views -----

    /// <summary>Puts the top bar on the result screen and returns its reward effects (null: no bar).</summary>
    public static Func<RectTransform, IResultRewardDisplay?> CreateTopBar = null!;
    /// <summary>Height the top bar takes at the top of the screen, canvas units.</summary>
    public static Func<float> TopBarHeight = null!;
    /// <summary>
    /// A row of the offered songs under the content: (content, song, index, disc pictures, result screen) →
    /// the row's transform. The row is set up for its song.
    /// </summary>
    public static Func<RectTransform, SongDataModel, int, TextureStoreController?, GameResultController, RectTransform> CreateSongRow = null!;

    static ResultLinks()
    {
        Reset();
    }

    /// <summary>Points every entry at the game's own services.</summary>
    public static void Reset()
    {
        ReadGame = static () => new GameResultData(
            CounterGame.GetValue(KeyCounter.Score),
            CounterGame.GetValue(KeyCounter.Star),
            CounterGame.GetValue(KeyCounter.Crown),
            LumaretGamePlay.NumTileConsumed);

        CurrentSong = static () => GameManager.Instance.CurrentSong;
        IsSongUploadMode = static () => GameManager.PlayMode == PlayMode.SongUpload;
        UploadedSongName = static () => null;
        Store = static () => GameManager.Instance.StoreData;
        PlaySong = static song => GameManager.Instance.PlaySong(song);
        LoadScene = static index => SceneHelper.Instance.LoadScene(index, null, false);
        CurrentScene = static () => SceneHelper.Instance.CurrentScene;
        AddButtonBackAction = static action => GameManager.Instance.AddButtonBackAction(action);
        LevelsReached = static () => GameManager.Instance.ListLevelUp;
        LevelRow = static level => ProfileManager.Context.GetConfigUserByLevel(level);
        SetHomeTab = static tab => UIMenuHomeController.CurrentTabViewIndex = tab;

        Notify = static (title, message) => UIPopUpManager.Instance.CreateNotificationPopUp(title, message);
        ShowSongLeaderboard = static _ =>
        {
            if (Resources.LoadPrefab(GameDataFilePath.POPUP_LEADERBOARD_SONG) != null)
                UIPopUpManager.Instance.CreatePopUp(GameDataFilePath.POPUP_LEADERBOARD_SONG, PopUpAppearType.None, Style.PopupSeconds);
        };
        ShowLevelUp = static () => UIPopUpManager.Instance.CreatePopUp(UIPopUpLevelUp.Template, PopUpAppearType.ScaleSmallToBig, Style.PopupSeconds);
        ViewRewardedVideo = static (success, failure, notice, noAds, placement) =>
            AdsManager.Instance.ViewRewardedVideo(success, failure, notice, noAds, placement);
        LogEvent = static (name, value) => TrackingManager.Instance.LogEvent(name, value);
        TrackPlaySong = static song => TrackingManager.Instance.PlaySong(song.SongNameDownload, song.Name, HighScoreManager.GetHighScore(song.ID, ScoreType.Star));

        CreateTopBar = static parent => ResultHomeViews.CreateTopBar(parent);
        TopBarHeight = static () => TopBarView.HEIGHT;
        CreateSongRow = static (content, song, index, discs, controller) => ResultHomeViews.CreateSongRow(content, song, index, discs, controller);
    }
}
