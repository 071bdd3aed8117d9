namespace Kestrova.Lumaret;

/// <summary>
/// Where the home scene's views reach the game's services: the profile, the hub, sounds, advertisements,
/// popups and the achievement service. Each entry is a replaceable function so the views can be driven in
/// tests; <see cref="Reset"/> points every entry back at the game's own services.
/// </summary>
public static class HomeLinks
{
    // ----- catalogue and hub -----

    /// <summary>The song catalogue.</summary>
    public static Func<StoreDataModel> Store = null!;
    /// <summary>The newer song-cell style is on.</summary>
    public static Func<bool> IsSongNewUI = null!;
    /// <summary>Starts a song through the loading scene.</summary>
    public static Action<SongDataModel> PlaySong = null!;
    /// <summary>The favourite songs, in the order they were marked.</summary>
    public static Func<List<SongDataModel>> GetListFavorite = null!;
    /// <summary>The songs played last, newest first.</summary>
    public static Func<List<SongDataModel>> RecentlyPlayed = null!;
    /// <summary>Keeps the levels reached by an experience gain for the level-up popup.</summary>
    public static Action<List<int>> SetLevelsReached = null!;
    /// <summary>Experience needed to pass a level (the level table).</summary>
    public static Func<int, int> ExpToNextLevel = null!;

    // ----- profile -----

    public static Func<int> Level = null!;
    public static Func<int> Exp = null!;
    /// <summary>The coins to show (the running value while a count-up runs).</summary>
    public static Func<int> DisplayedCoin = null!;
    public static Func<SongDataModel, bool> IsOwnSong = null!;
    public static Func<SongDataModel, bool> IsFavoriteSong = null!;
    /// <summary>Toggles a favourite, saves, and returns whether the song is now a favourite.</summary>
    public static Func<SongDataModel, bool> AddSongFavorite = null!;
    public static Action<SongDataModel> UnlockSong = null!;
    /// <summary>Adds experience and returns the levels reached.</summary>
    public static Func<int, List<int>> AddExpForUser = null!;
    /// <summary>Adds coins (with the coin sound and the count-up).</summary>
    public static Action<int> AddCoin = null!;
    public static Func<Sprite> UserAvatar = null!;
    /// <summary>The best stars and crowns of a song (0, 0 without a result).</summary>
    public static Func<int, (int stars, int crowns)> BestResult = null!;
    /// <summary>Stars plus crowns of every best result, in the order of the results.</summary>
    public static Func<IReadOnlyList<int>> StarsPlusCrownsBySong = null!;
    /// <summary>The player's total stars and crowns.</summary>
    public static Func<(int stars, int crowns)> Totals = null!;
    public static Func<bool> IsRated = null!;
    public static Func<int> CountShowRate = null!;
    public static Action<int> SetCountShowRate = null!;
    /// <summary>The signed-in cloud user's display name, or null when nobody is signed in.</summary>
    public static Func<string?> CloudUserName = null!;

    // ----- analytics -----

    /// <summary>Logs an analytics event with one text parameter (or none, when the parameter's name is null).</summary>
    public static Action<string, string?, string?> LogEvent = null!;

    // ----- sound, texts, achievements -----

    public static Action PlayButtonSound = null!;
    /// <summary>A localised text by term.</summary>
    public static Func<string, string> Term = null!;
    /// <summary>False while some achievement is unlocked and not claimed.</summary>
    public static Func<bool> IsAchievementCompletedHasClaimed = null!;

    // ----- advertisements -----

    /// <summary>
    /// Shows a rewarded video: (success, failure, show the no-advertisement notice, show failure, placement).
    /// Exactly one outcome runs, in a later frame.
    /// </summary>
    public static Action<Action?, Action?, bool, Action?, string?> ViewRewardedVideo = null!;

    // ----- popups -----

    /// <summary>
    /// Opens a popup from a template path: (path, appear type, keep scale). Returns the popup's object, or
    /// null when the template does not exist yet (the caller then skips it).
    /// </summary>
    public static Func<string, PopUpAppearType, bool, GameObject?> OpenPopup = null!;
    /// <summary>Whether a popup template exists at a path (a popup not built yet is skipped).</summary>
    public static Func<string, bool> PopupExists = null!;
    /// <summary>Shows the shared notification popup (title, description, confirm action).</summary>
    public static Action<string, string, Action?> Notify = null!;
    /// <summary>Starts the social-network sign-in.</summary>
    public static Action SignInSocial = null!;

    // ----- scenes -----

    /// <summary>The build index of the scene shown.</summary>
    public static Func<int> CurrentScene = null!;
    /// <summary>True once per install: the first action after a game on the result screen (marks it).</summary>
    public static Func<bool> IsFirstTimeAfterPlayGame = null!;

    static HomeLinks()
    {
        Reset();
    }

    /// <summary>Points every entry at the game's own services.</summary>
    public static void Reset()
    {
        Store = static () => GameManager.Instance.StoreData;
        IsSongNewUI = static () => GameManager.Instance.IsSongNewUI;
        PlaySong = static song => GameManager.Instance.PlaySong(song);
        GetListFavorite = static () => GameManager.Instance.GetListFavorite();
        RecentlyPlayed = static () => GameManager.Instance.GetListRecentlySongPlayed();
        SetLevelsReached = static levels =>
        {
            var kept = GameManager.Instance.listLevelUp;
            kept.Clear();
            kept.AddRange(levels);
        };
        ExpToNextLevel = static level => ProfileManager.Context.GetConfigUserByLevel(level)?.ExpNeedtoNextLevel ?? ConfigUserLevelItem.DEFAULT_EXP_NEED;

        Level = static () => ProfileManager.Instance.Level;
        Exp = static () => ProfileManager.Instance.Exp;
        DisplayedCoin = static () => ProfileManager.Instance.DisplayedCoin;
        IsOwnSong = static song => ProfileManager.Instance.IsOwnSong(song);
        IsFavoriteSong = static song => ProfileManager.Instance.IsFavoriteSong(song);
        AddSongFavorite = static song => ProfileManager.Instance.AddSongFavorite(song);
        UnlockSong = static song => ProfileManager.Instance.UnlockSong(song);
        AddExpForUser = static exp => ProfileManager.Instance.AddExpForUser(exp);
        AddCoin = static coins => ProfileManager.Instance.AddCoin(coins);
        UserAvatar = static () => ProfileManager.Instance.GetUserAvatar();
        BestResult = static id => BestOf(id);
        StarsPlusCrownsBySong = static () => ProfileManager.Instance.UserData.ListHightScore
            .Where(r => r != null).Select(r => r.HighestStar + r.HighestCrown).ToList();
        Totals = static () => (ProfileManager.Instance.UserData.GetTotalStar(), ProfileManager.Instance.UserData.GetTotalCrown());
        IsRated = static () => ProfileManager.Instance.IsRated;
        CountShowRate = static () => ProfileManager.Instance.CountShowRate;
        SetCountShowRate = static n => ProfileManager.Instance.CountShowRate = n;
        CloudUserName = static () => string.IsNullOrEmpty(ProfileManager.Online.CloudUserId) ? null : ProfileManager.Online.CloudUserName ?? "";

        LogEvent = static (name, parameter, value) =>
        {
            if (parameter == null) TrackingManager.Instance.LogEvent(name);
            else TrackingManager.Instance.LogEvent(name, parameter, value);
        };
        PlayButtonSound = static () => SoundManager.Instance.PlayButtonSound();
        Term = static term => ScriptLocalization.Get(term);
        IsAchievementCompletedHasClaimed = static () => AchievementHelper.Instance.IsAchievementCompletedHasClaimed();

        ViewRewardedVideo = static (success, failure, showNotAvailable, noAds, placement)
            => AdsManager.Instance.ViewRewardedVideo(success, failure, showNotAvailable, noAds, placement);

        OpenPopup = static (path, appear, keepScale) =>
            UIPopUpManager.Instance.CreatePopUp(path, appear, Style.PopupSeconds, default, keepScale, hasBlackBG: true);
        PopupExists = static path => Resources.LoadPrefab(path) != null;
        Notify = static (title, description, confirm) => UIPopUpManager.Instance.CreateNotificationPopUp(title, description, confirm);
        SignInSocial = static () => FacebookController.Instance.SignIn();

        CurrentScene = static () => SceneManager.activeScene?.buildIndex ?? -1;
        IsFirstTimeAfterPlayGame = static () => GameResultController.TakeFirstTimeAfterPlayGame();
    }

    /// <summary>The best stars and crowns of a song from the profile's best results.</summary>
    private static (int stars, int crowns) BestOf(int songId)
    {
        foreach (var row in ProfileManager.Instance.UserData.ListHightScore)
            if (row != null && row.SongID == songId) return (row.HighestStar, row.HighestCrown);
        return (0, 0);
    }
}
