using Kestrova.Platform.Storage;
using System.Collections;
using Kestrova.Platform.Net;

namespace Kestrova.Lumaret;

/// <summary>
/// The controller of the game scene "MainGame". When the scene starts it loads the current song's level,
/// handles the first game ever (the tutorial tips, two extra hearts, a refused first continue) and keeps the
/// loading overlay up for at most 2 s while a rewarded advertisement loads. At a game over it decides what
/// follows, in this order: the online result, a tutorial tip, the continue popup, the level-challenge result
/// or the end of the game. <see cref="EndGame"/> stops the audio, reports the end of the song, numbers the
/// songs in the order the player first finishes them, and loads the result screen, which reads the game's
/// counters (<see cref="CounterGame"/>: score, stars, crowns) and <see cref="LumaretGamePlay.NumTileConsumed"/>.
/// </summary>
public sealed class MainGameSceneManager : Behaviour
{
    /// <summary>Longest wait for a rewarded advertisement when the scene starts.</summary>
    public const float MAX_WAIT_ADS_SECONDS = 2f;
    /// <summary>Songs numbered in the order they are first finished, from 1 up to this.</summary>
    public const int MAX_SONG_ORDER = 99;
    /// <summary>Extra hearts of the first game ever.</summary>
    public const int FIRST_GAME_EXTRA_HEARTS = 2;
    /// <summary>Seconds of a popup's appear step, as the popup framework has it.</summary>
    public const float POPUP_SECONDS = 0.4f;

    // ----- scene data -----

    public LumaretGamePlay? m_gameController;
    public LevelLoader? m_levelLoader;
    /// <summary>The continue popup's template.</summary>
    public Prefab uiPopUpContinue = UIPopUpContinue.Template;
    /// <summary>The tutorial tip popup's template.</summary>
    public Prefab uiPopUpTip = UIPopupMaingameTutorial.Template;
    /// <summary>The scene's popup manager (the current one when unset).</summary>
    public UIPopUpManager? m_popUpManager;

    /// <summary>A rewarded advertisement is ready (the advertisement service unless a scene gives another answer).</summary>
    public Func<bool> HasVideoRewarded = static () => AdsManager.Instance.HasVideoRewarded();
    /// <summary>The device has an internet connection.</summary>
    public Func<bool> IsInternetReachable = static () => Reachability.IsReachable;
    /// <summary>The HUD's grant of two extra hearts; without a HUD the hearts are added here and the change posted.</summary>
    public Action? OnHeartTake;

    private static MainGameSceneManager? s_current;
    private Action<object?>? m_onGameOver;
    private bool m_isWaitingAds;

    /// <summary>The manager of the running game scene, or null.</summary>
    public static MainGameSceneManager? Current => s_current is { IsDestroyed: false } m ? m : null;

    /// <summary>The start-up wait for an advertisement is running (the loading overlay is up).</summary>
    public bool IsWaitingAds => m_isWaitingAds;

    private UIPopUpManager PopUps => m_popUpManager is { IsDestroyed: false } p ? p : m_popUpManager = UIPopUpManager.Instance;

    protected override void Awake() => s_current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    protected override void OnEnable()
    {
        m_onGameOver ??= _ => OnGameOver();
        this.RegisterListener(EventID.OnGameOver, m_onGameOver);
    }

    protected override void OnDisable()
    {
        if (m_onGameOver != null) this.RemoveListener(EventID.OnGameOver, m_onGameOver);
    }

    // ----- the scene start -----

    protected override void Start()
    {
        if (!(GameManager.PlayMode == PlayMode.SongUpload && GameManager.IsPlayMusic))
            LumaretGamePlay.SECOND_PER_TILE = LevelLoader.DEFAULT_SECOND_PER_TILE;
        LoadLevel();

        if (PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 0) != 0)
        {
            // What the first game ever left unused (it was left before its tutorial or its first game over) ends with it.
            LumaretGamePlay.IsTutorialFirstGame = false;
            LumaretGamePlay.IsNotShowAdsFirstTime = false;
            StartCoroutine(IEWaitAds(withTip: false));
            return;
        }

        // The first game ever: the tutorial, two more hearts and, unless configured otherwise, no first continue.
        TrackingManager.Instance.LogEvent(TrackingEventName.FIRST_TIME_PLAY_GAME);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
        LumaretGamePlay.IsTutorialFirstGame = true;
        LumaretGamePlay.IsNotShowAdsFirstTime = !RemoteConfigStore.Current.FirstTimeShowContinue;
        if (OnHeartTake != null) OnHeartTake();
        else if (m_gameController != null)
        {
            m_gameController.CurrentHeart += FIRST_GAME_EXTRA_HEARTS;
            this.PostEvent(EventID.IngameHeartChange);
        }
        StartCoroutine(IEWaitAds(withTip: true));
    }

    /// <summary>Loads the current song's level; its completion prepares the game.</summary>
    private void LoadLevel()
    {
        if (m_levelLoader == null) return;
        if (GameManager.PlayMode == PlayMode.SongUpload)
        {
            var imported = SongUploader.HasInstance ? SongUploader.Instance.CurrentSong : null;
            m_levelLoader.LoadLevel(imported ?? new SongUploadDataModel());
            return;
        }
        m_levelLoader.LoadLevel(new LevelDataModel(GameManager.Instance.CurrentSong ?? new SongDataModel()));
    }

    /// <summary>
    /// The loading overlay stays up while no rewarded advertisement is ready and the device is online, for at
    /// most 2 s of frame time (a single frame when one is ready or the device is offline); then, in the first
    /// game ever, the first tip points at the start tile.
    /// </summary>
    private IEnumerator IEWaitAds(bool withTip)
    {
        m_isWaitingAds = true;
        LoadingScreen.Instance.OnLoadingScreen(false);
        float timer = 0f;
        yield return null;
        while (!HasVideoRewarded() && IsInternetReachable())
        {
            timer += Time.deltaTime;
            if (timer > MAX_WAIT_ADS_SECONDS) break;
            yield return null;
        }
        LoadingScreen.Instance.OffLoadingScreen(false, false);
        m_isWaitingAds = false;
        if (withTip) ShowTip()?.Setup(m_gameController);
        else ShowChallengeTarget();
    }

    /// <summary>In a challenge game, the level and its target before the first tap.</summary>
    private void ShowChallengeTarget()
    {
        if (GameManager.PlayMode != PlayMode.ChallengeScore || ChallengeGoal.Levels == null) return;
        var popup = PopUps.CreatePopUp<UIPopupGameEventMaingame>(UIPopupGameEventMaingame.Template, PopUpAppearType.ScaleSmallToBig, POPUP_SECONDS, default, keepScale: true, hasBlackBG: true);
        popup?.SetUp(ChallengeGoal.Level, ChallengeGoal.Target);
    }

    // ----- game over -----

    /// <summary>What follows a game over: the online result, a tutorial tip, the continue popup, the level-challenge result, or the end.</summary>
    public void OnGameOver()
    {
        var game = m_gameController;
        if (GameManager.PlayMode == PlayMode.Online)
        {
            SceneHelper.Instance.LoadScene(SceneIDs.RESULT_GAME_ONLINE, null, false);
            return;
        }
        if (LumaretGamePlay.IsTutorialFirstGame && game != null)
        {
            // The player's next tap resumes play, the hearts as they are.
            game.CurrentGameStage = LumaretGamePlay.GameStage.Continue;
            var tip = ShowTip();
            if (tip != null)
            {
                tip.m_gameController = game;
                tip.SecondsTip();
            }
            return;
        }
        if (game != null && game.CanContinue())
        {
            var popup = PopUps.CreatePopUp<UIPopUpContinue>(uiPopUpContinue, PopUpAppearType.None, POPUP_SECONDS, default, keepScale: true, hasBlackBG: true);
            popup?.Setup(game);
            return;
        }
        if (GameManager.PlayMode == PlayMode.ChallengeScore)
        {
            EventResultRoute.Set(EventResultKind.Challenge);
            SceneHelper.Instance.LoadScene(SceneIDs.EVENT_CHRISTMAS_GAME_RESULT, null, false);
            return;
        }
        EndGame();
    }

    /// <summary>The tip popup, shown without a dim so the field stays in sight.</summary>
    private UIPopupMaingameTutorial? ShowTip() =>
        PopUps.CreatePopUp<UIPopupMaingameTutorial>(uiPopUpTip, PopUpAppearType.None, POPUP_SECONDS, default, keepScale: true, hasBlackBG: false);

    // ----- the end of a game -----

    /// <summary>
    /// The end of a game towards the result screen (also when the continue popup closes without a continue):
    /// the audio stops, the end of the song and the song's first-finish order are reported, the tutorial phase
    /// ends, and the result scene loads through the loading scene.
    /// </summary>
    public void EndGame()
    {
        SongUploader.Instance.Stop();
        if (GameManager.PlayMode != PlayMode.SongUpload)
        {
            var song = GameManager.Instance.CurrentSong;
            int count = m_gameController?.CountListTileData ?? 0;
            var (percent, group) = ComputePercent(LumaretGamePlay.NumTileConsumed, count);
            if (song != null)
            {
                if (!GameManager.Instance.IsVipAlbum(song.Album)) TrackingManager.Instance.EndSong(song.Name, percent, group);
                int index = TakeSongOrder(song.ID);
                if (index > 0) TrackingManager.Instance.PlaySongWithOrder(index, song.Name, percent, group);
            }
        }
        LumaretGamePlay.IsTutorialFirstGame = false;
        if (GameManager.PlayMode == PlayMode.ChallengeScore) EventResultRoute.Set(EventResultKind.Challenge);
        SceneHelper.Instance.LoadScene(
            GameManager.PlayMode == PlayMode.ChallengeScore ? SceneIDs.EVENT_CHRISTMAS_GAME_RESULT : SceneIDs.RESULT_GAME, null, false);
    }

    /// <summary>Leaves the game for the home scene through the loading scene.</summary>
    public void OnLevaveGame()
    {
        if (GameManager.PlayMode == PlayMode.Online && !LumaretGamePlay.IsEndGame) GameServices.Online.Forfeit(CounterGame.GetValue(KeyCounter.Score));
        SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, false);
    }

    /// <summary>
    /// The share of a pass consumed, in percent rounded to the nearest (halves to even; above 100 after a whole
    /// pass), and its group: the percent's tens plus 10. A level without tiles gives 0 and 10.
    /// </summary>
    public static (int percent, int group) ComputePercent(int consumed, int countListTileData)
    {
        int percent = countListTileData > 0
            ? (int)Math.Round(consumed * 100.0 / countListTileData, MidpointRounding.ToEven)
            : 0;
        return (percent, percent / 10 * 10 + 10);
    }

    /// <summary>
    /// Gives a song that has none the next order number (1 to 99) and returns it; 0 when the song has one
    /// already or the numbers are used up.
    /// </summary>
    public static int TakeSongOrder(int songId)
    {
        string key = PlayerPrefDefine.PLAY_SONG_WITH_ORDER_ + songId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (PlayerPrefs.GetInt(key, 0) != 0) return 0;
        int index = PlayerPrefs.GetInt(PlayerPrefDefine.MAX_INDEX_OF_SONG, 0) + 1;
        if (index > MAX_SONG_ORDER) return 0;
        PlayerPrefs.SetInt(PlayerPrefDefine.MAX_INDEX_OF_SONG, index);
        PlayerPrefs.SetInt(key, index);
        return index;
    }
}
