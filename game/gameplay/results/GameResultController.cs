using System.Collections;
using System.Globalization;
using Kestrova.Platform.Storage;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The result screen (scene "ResultGame"). When the scene starts it reads the game that just ended, stores the
/// song's best result, counts the result for the achievements, grants the experience and coins, offers the next
/// songs, and plays the star or crown effect; then the rewards fly to the top bar, the offered songs slide in
/// and the Home, main and second buttons rise into place.
/// <para>
/// The experience and the coins enter the profile as the scene starts, and the levels reached are kept for
/// the level-up popup at once: the fly effects only show them arriving, so a player who leaves early loses
/// nothing. A downloaded song list waiting for this screen is applied by the hub while the scene is current.
/// </para>
/// </summary>
public sealed class GameResultController : Behaviour
{
    public const int SCENE_INDEX = 3;
    public const string SCENE_NAME = "ResultGame";
    public const int MENU_HOME = 1;
    public const int MAIN_GAME = 2;
    /// <summary>The home scene's online tab.</summary>
    public const int HOME_TAB_ONLINE = 3;
    /// <summary>Row pitch of the offered songs.</summary>
    public const float UI_SONG_SIZE = 292f;
    /// <summary>How far left of its place an offered song's row starts, and how far it slides.</summary>
    public const float ROW_SLIDE = 1500f;
    public const float ROW_SLIDE_SECONDS = 0.5f, ROW_STAGGER = 0.3f;
    /// <summary>How far below their places the three buttons wait, and how they rise.</summary>
    public const float BUTTON_DROP = 600f;
    public const float BUTTON_RISE_SECONDS = 1f;
    public const float BUTTONS_AFTER_ROWS = 1.5f, BACK_AFTER_BUTTONS = 0.8f;
    public const float MARKER_SCALE_SECONDS = 0.5f;
    public const float SCORE_COUNT_SECONDS = 0.8f;

    // Analytics values of the first action after the very first game.
    public const string FIRST_ACTION_HOME = "return_home";
    public const string FIRST_ACTION_REPLAY = "replay";
    public const string FIRST_ACTION_NEXT = "next_song";

    // ----- scene data -----

    public TextureStoreController? m_textureDisk;
    /// <summary>The board that holds the header and the offered songs.</summary>
    public RectTransform? m_boardScrollView;
    /// <summary>The scroll content that receives the song rows.</summary>
    public RectTransform? m_content;
    /// <summary>The screen's top safe-area inset, canvas units (the top bar and the board start below it).</summary>
    public float m_topInset;
    /// <summary>Height of the header at the top of the content; the rows start below it.</summary>
    public float m_headerHeight = 640f;
    /// <summary>Space below the last row (the buttons stand over it).</summary>
    public float m_bottomPadding = 320f;
    /// <summary>The experience and coin markers: the fly effects start at their positions.</summary>
    public RectTransform? m_transformExp, m_transformCoin;
    public Text? m_txtExpAdded, m_txtCoinAdded;
    public Text? m_txtSongName;
    public Text? m_txtAuthor;
    public Image? m_imgDisc;
    public TabularText? m_txtScore;
    public Text? m_txtBestScore;
    /// <summary>The magenta badge behind the best-score line while it says the best was beaten.</summary>
    public GameObject? m_objNewBest;
    public Button? m_btnLeaderboardSong;
    /// <summary>Play online: the home screen opens on its online tab.</summary>
    public Button? m_btnPlayOnline;
    public FXEndGame? m_starFX, m_crownFX;
    public Button? m_btnHome;
    public Button? m_btnReplay, m_btnFavorite, m_btnNextAds, m_btnReplaySmall;
    /// <summary>The Next button's marks: played for an advertisement, or owned.</summary>
    public GameObject? m_objNextAdsMark, m_objNextOwnedMark;
    /// <summary>The favourite button's pictures: [0] not a favourite, [1] a favourite.</summary>
    public Sprite?[] m_sprButtonFavorite = new Sprite?[2];
    public Color[] m_colorButtonFavorite = { Color.white, Style.Magenta };
    public Image? m_imgFavorite;
    /// <summary>The top bar's reward effects (none while the scene has no top bar).</summary>
    public IResultRewardDisplay? m_userDisplay;

    // ----- runtime -----

    public List<SongDataModel> m_listSongData = new();
    public SongDataModel? m_nextSong;
    public RectTransform? m_nextSongUI;
    public readonly List<RectTransform> m_listSongDisplayed = new();
    public Button? m_btnMainFunction, m_btnSubFuntion;
    public bool m_isCompletedSong;
    public int m_expAdded, m_coinAdded;

    private SongDataModel? m_song;
    private bool m_isSongUpload;
    private bool m_leaving;
    private bool m_rewardsShown;
    private Coroutine? m_animation;

    /// <summary>The game that ended, as read when the scene started.</summary>
    public GameResultData GameData { get; private set; }
    /// <summary>What the best-result check decided (null in the imported-song mode).</summary>
    public BestResultCheck? BestResult { get; private set; }
    /// <summary>The levels the experience of this game reached.</summary>
    public IReadOnlyList<int> LevelsGained { get; private set; } = Array.Empty<int>();
    /// <summary>The whole result animation has run (the Back key leads home from now on).</summary>
    public bool IsAnimationDone { get; private set; }
    /// <summary>The effect this result plays: the crowns when there are any, else the stars.</summary>
    public FXEndGame? PlayedEffect { get; private set; }

    private static RemoteConfigDataModel Remote => RemoteConfigStore.Current;

    protected override void Awake()
    {
        m_btnHome?.onClick.AddListener(OnButtonHome);
        m_btnReplay?.onClick.AddListener(OnButtonReplayGame);
        m_btnReplaySmall?.onClick.AddListener(OnButtonReplayGame);
        m_btnNextAds?.onClick.AddListener(OnButtonNextSong);
        m_btnFavorite?.onClick.AddListener(OnButtonFavorite);
        m_btnLeaderboardSong?.onClick.AddListener(OnButtonRanking);
        m_btnPlayOnline?.onClick.AddListener(OnButtonPlayOnline);
    }

    protected override void Start()
    {
        m_song = GameServices.Hub.CurrentSong();
        m_isSongUpload = GameServices.Hub.IsSongUploadMode();
        GameData = GameServices.Hub.ReadGame().Clamped();

        // 1. The board starts below the top bar.
        if (m_boardScrollView != null) m_boardScrollView.offsetMax = new Vector2(0, -TopBarView.HEIGHT - m_topInset);

        // 2. The offered songs (on the first result ever, the songs that follow this one).
        bool firstTime = IsFirstResultScreen();
        m_listSongData = GameServices.Hub.Store().GetRandomSongResult(m_song, Math.Max(0, Remote.GameResultSongDisplay), firstTime);
        m_nextSong = m_listSongData.Count > 0 ? m_listSongData[0] : null;

        // 3. The achievements first hear of the tiles, so the save in the best-result step keeps them.
        AchievementHelper.Instance.LogAchievement(AchievementHelper.HIT_TILE, GameData.Tiles, false);
        CheckScore();

        // 4. Experience and coins go into the profile now; the fly effects later only show them.
        GrantRewards();

        SetupSongRows();
        SetupButtons();
        SetupFavorite();

        m_animation = StartCoroutine(IEResultAnimation());
    }

    protected override void OnDisable()
    {
        if (SongUploader.HasInstance) SongUploader.Instance.StopSongPreview();
    }

    // ----- best result -----

    /// <summary>
    /// Stores the best result of the song (not for an imported song), shows the best-score line, plays
    /// "new_best" when the best was beaten, and counts three stars and three crowns for the achievements,
    /// whose data is then saved.
    /// </summary>
    public void CheckScore()
    {
        var game = GameData;
        bool newlyCompleted = false;
        if (m_isSongUpload || m_song == null)
        {
            m_btnLeaderboardSong?.gameObject.SetActive(false);
            m_txtBestScore?.gameObject.SetActive(false);
            m_objNewBest?.SetActive(false);
        }
        else
        {
            var check = ResultRules.CheckBestResult(HighScoreManager.GetSongResult(m_song.ID), m_song.ID, game);
            BestResult = check;
            ShowBestLine(check);
            if (check.IsNewBest) SoundManager.Instance.PlaySound(SoundManager.NEW_BEST);
            ProfileManager.Instance.UpdateSongScore(check.Row!);
            m_isCompletedSong = check.IsCompletedSong;
            newlyCompleted = check.IsNewlyCompleted;
            m_btnLeaderboardSong?.gameObject.SetActive(true);
        }

        if (newlyCompleted && Remote.UnlockNextSongIfCompleted && m_nextSong != null)
            ProfileManager.Instance.UnlockSong(m_nextSong);

        var achievements = AchievementHelper.Instance;
        if (game.Stars == 3)
        {
            achievements.LogAchievement(AchievementHelper.SONG_3_STAR, 1, false);
            achievements.LogAchievement(AchievementHelper.SONG_3_STAR_DAILY, 1, false);
        }
        if (game.Crowns == 3)
        {
            achievements.LogAchievement(AchievementHelper.SONG_3_CROWN, 1, false);
            achievements.LogAchievement(AchievementHelper.SONG_3_CROWN_DAILY, 1, false);
        }
        achievements.SaveAchievementData();
    }

    private void ShowBestLine(BestResultCheck check)
    {
        m_objNewBest?.SetActive(check.IsNewBest);
        if (m_txtBestScore == null) return;
        m_txtBestScore.gameObject.SetActive(true);
        if (check.IsNewBest)
        {
            m_txtBestScore.text = ScriptLocalization.NEW_BEST_SCORE;
            m_txtBestScore.color = Style.Magenta;
            m_txtBestScore.font = Style.TitleFont;
        }
        else
        {
            m_txtBestScore.text = FormatTerm(ScriptLocalization.HIGHEST_SCORE, check.BestScore.ToString("N0", CultureInfo.InvariantCulture));
            m_txtBestScore.color = Style.TextSecondary;
            m_txtBestScore.font = Style.BodyFont;
        }
    }

    private static string FormatTerm(string format, string value)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, value); }
        catch (FormatException) { return format + " " + value; }
    }

    // ----- rewards -----

    /// <summary>
    /// Experience (int)(tiles × 0.5) and coins (int)(tiles × 0.2) go into the profile; the levels the
    /// experience reaches join those kept for the level-up popup.
    /// </summary>
    private void GrantRewards()
    {
        m_expAdded = ResultRules.ExpForTiles(GameData.Tiles);
        m_coinAdded = ResultRules.CoinForTiles(GameData.Tiles);
        if (m_expAdded > 0 || m_coinAdded > 0) m_userDisplay?.BeginRewards();
        var profile = ProfileManager.Instance;
        var levels = profile.AddExpForUser(m_expAdded);
        LevelsGained = levels;
        if (levels.Count > 0) GameServices.Hub.LevelsReached().AddRange(levels);
        if (m_coinAdded > 0) profile.Coin = (int)Math.Min((long)profile.Coin + m_coinAdded, int.MaxValue);
        if (m_txtExpAdded != null) m_txtExpAdded.text = "+" + m_expAdded.ToString(CultureInfo.InvariantCulture);
        if (m_txtCoinAdded != null) m_txtCoinAdded.text = "+" + m_coinAdded.ToString(CultureInfo.InvariantCulture);
    }

    // ----- offered songs -----

    private void SetupSongRows()
    {
        m_listSongDisplayed.Clear();
        m_nextSongUI = null;
        if (m_content == null) return;
        for (int i = 0; i < m_listSongData.Count; i++)
        {
            var row = ResultHomeViews.CreateSongRow(m_content, m_listSongData[i], i, m_textureDisk, this);
            row.anchoredPosition = new Vector2(-ROW_SLIDE, -m_headerHeight - i * UI_SONG_SIZE);
            m_listSongDisplayed.Add(row);
            if (i == 0)
            {
                m_nextSongUI = row;
                row.GetComponent<UIResultSongItem>()?.EnableBorderTop();
            }
        }
        var size = m_content.sizeDelta;
        m_content.sizeDelta = new Vector2(size.X, m_headerHeight + UI_SONG_SIZE * m_listSongData.Count + m_bottomPadding);
    }

    // ----- buttons -----

    private void SetupButtons()
    {
        foreach (var b in new[] { m_btnReplay, m_btnFavorite, m_btnNextAds, m_btnReplaySmall })
            b?.gameObject.SetActive(false);
        var (main, second) = ResultRules.ChooseButtons(m_isCompletedSong, m_nextSong != null, IsNextSongAvailable());
        m_btnMainFunction = ButtonOf(main);
        m_btnSubFuntion = ButtonOf(second);
        if (main == ResultButton.NextAds && m_nextSong != null)
        {
            bool owned = ProfileManager.Instance.IsOwnSong(m_nextSong);
            m_objNextAdsMark?.SetActive(!owned);
            m_objNextOwnedMark?.SetActive(owned);
        }
        m_btnMainFunction?.gameObject.SetActive(true);
        m_btnSubFuntion?.gameObject.SetActive(true);
        foreach (var b in new[] { m_btnHome, m_btnMainFunction, m_btnSubFuntion })
            if (b?.transform is RectTransform rt) rt.anchoredPosition -= new Vector2(0, BUTTON_DROP);
        if (m_transformCoin != null) m_transformCoin.localScale = new Vector3(0, 0, 1);
        if (m_transformExp != null) m_transformExp.localScale = new Vector3(0, 0, 1);
    }

    /// <summary>The button shown for a choice.</summary>
    public Button? ButtonOf(ResultButton which) => which switch
    {
        ResultButton.Replay => m_btnReplay,
        ResultButton.Favorite => m_btnFavorite,
        ResultButton.NextAds => m_btnNextAds,
        ResultButton.ReplaySmall => m_btnReplaySmall,
        _ => null,
    };

    private void SetupFavorite()
    {
        if (m_btnFavorite == null) return;
        if (m_isSongUpload || m_song == null)
        {
            m_btnFavorite.gameObject.SetActive(false);
            return;
        }
        int i = ProfileManager.Instance.IsFavoriteSong(m_song) ? 1 : 0;
        var image = m_imgFavorite ?? m_btnFavorite.GetComponent<Image>();
        if (image == null) return;
        if (m_sprButtonFavorite.Length > i && m_sprButtonFavorite[i] != null) image.sprite = m_sprButtonFavorite[i];
        if (m_colorButtonFavorite.Length > i) image.color = m_colorButtonFavorite[i];
    }

    // ----- the animation -----

    private IEnumerator IEResultAnimation()
    {
        // 1. Song name and score.
        if (m_txtSongName != null)
            m_txtSongName.text = UIKit.Ellipsize(m_isSongUpload ? GameServices.Hub.UploadedSongName() ?? m_song?.Name : m_song?.Name, m_txtSongName,
                m_txtSongName.rectTransform.rect.width);
        if (m_txtAuthor != null) m_txtAuthor.text = m_isSongUpload ? "" : m_song?.Author ?? "";
        if (m_imgDisc != null && m_textureDisk != null && m_song != null) m_imgDisc.sprite = m_textureDisk.GetSongSprite(m_song, true);
        CountScore();

        // 2. Crowns when there are any, else the stars (also none).
        var effect = GameData.Crowns > 0 ? m_crownFX : m_starFX;
        var other = ReferenceEquals(effect, m_crownFX) ? m_starFX : m_crownFX;
        other?.gameObject.SetActive(false);
        PlayedEffect = effect;
        if (effect != null)
        {
            effect.gameObject.SetActive(true);
            effect.SetEffect(GameData.Crowns > 0 ? GameData.Crowns : GameData.Stars);
            while (!effect.IsCompleted) yield return null;
        }

        // 3. The rewards fly to the top bar.
        ShowRewards();

        // 4. The offered songs slide in one after the other.
        for (int i = 0; i < m_listSongDisplayed.Count; i++)
        {
            var row = m_listSongDisplayed[i];
            row.TweenAnchorPosX(row.anchoredPosition.X + ROW_SLIDE, ROW_SLIDE_SECONDS).SetEase(Ease.OutQuad).SetDelay(ROW_STAGGER * i);
        }

        // 5. The buttons rise.
        yield return new WaitForSeconds(BUTTONS_AFTER_ROWS);
        var buttons = new[] { m_btnHome, m_btnMainFunction, m_btnSubFuntion };
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i]?.transform is not RectTransform rt) continue;
            rt.TweenAnchorPosY(rt.anchoredPosition.Y + BUTTON_DROP, BUTTON_RISE_SECONDS).SetEase(Ease.InOutBack).SetDelay(0.1f * i);
        }

        // 6. Back leads home from now on.
        yield return new WaitForSeconds(BACK_AFTER_BUTTONS);
        GameServices.Navigation.AddButtonBackAction(OnButtonHome);
        IsAnimationDone = true;
        m_animation = null;

        // The levels reached (this game's and any still owed) are paid by the level-up popup, whose Back entry
        // then stands above Home.
        if (!m_leaving && GameServices.Hub.LevelsReached().Count > 0) GameServices.Popups.ShowLevelUp();
    }

    private void CountScore()
    {
        if (m_txtScore == null) return;
        int score = GameData.Score;
        m_txtScore.text = "0";
        if (score <= 0) return;
        Tweens.Value(0f, score, SCORE_COUNT_SECONDS, v => m_txtScore.text = ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture))
            .SetEase(Ease.OutQuad).SetTarget(m_txtScore)
            .OnComplete(() => m_txtScore.text = score.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The reward markers pop in and the top bar's fly effects start from them.</summary>
    private void ShowRewards()
    {
        if (m_rewardsShown) return;
        m_rewardsShown = true;
        m_transformExp?.TweenScale(1f, MARKER_SCALE_SECONDS).SetEase(Ease.OutBack);
        m_transformCoin?.TweenScale(1f, MARKER_SCALE_SECONDS).SetEase(Ease.OutBack).SetDelay(0.1f);
        if (m_coinAdded > 0) SoundManager.Instance.PlaySound(SoundManager.COIN);
        if (m_userDisplay != null)
        {
            if (m_expAdded > 0) m_userDisplay.AnimationExpAdd(m_expAdded, m_transformExp?.position ?? transform.position);
            if (m_coinAdded > 0) m_userDisplay.AnimationCoinAdd(m_coinAdded, m_transformCoin?.position ?? transform.position);
        }
    }

    // ----- first action after the first game -----

    /// <summary>The first result screen ever: the preference "first_time_action_afterplaygame" is still 0.</summary>
    public static bool IsFirstResultScreen() => PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_ACTION_AFTER_PLAYGAME, 0) != 1;

    /// <summary>
    /// True only for the first action after the very first game: the preference "first_time_action_afterplaygame"
    /// is then set to 1, so every later call answers false.
    /// </summary>
    public bool IsFirstTimeAfterPlayGame() => TakeFirstTimeAfterPlayGame();

    /// <inheritdoc cref="IsFirstTimeAfterPlayGame"/>
    public static bool TakeFirstTimeAfterPlayGame()
    {
        if (PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_ACTION_AFTER_PLAYGAME, 0) == 1) return false;
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_ACTION_AFTER_PLAYGAME, 1);
        return true;
    }

    private void LogFirstAction(string value)
    {
        if (IsFirstTimeAfterPlayGame()) GameServices.Analytics.LogEventWithValue(TrackingEventName.FIRST_TIME_ACTION_AFTER_PLAYGAME, value);
    }

    // ----- next song -----

    /// <summary>There is a next song and the player owns it (an owned song is never refused).</summary>
    public bool IsNextSongAvailable() => m_nextSong != null && ProfileManager.Instance.IsOwnSong(m_nextSong);

    /// <summary>Plays the next song when it is available; otherwise tells why it cannot be played. Without a next song nothing happens.</summary>
    public void NextSong() => NextSong(true);

    private void NextSong(bool withSound)
    {
        if (m_nextSong == null || m_leaving) return;
        LogFirstAction(FIRST_ACTION_NEXT);
        if (withSound) SoundManager.Instance.PlayButtonSound();
        if (IsNextSongAvailable())
        {
            PlaySong(m_nextSong);
            return;
        }
        GameServices.Popups.Notify(ScriptLocalization.CANT_PLAY_SONG,
            Remote.IsForceSongAds ? ScriptLocalization.UNLOCK_SONG_TO_PLAY : ScriptLocalization.UPGRADE_SONG_TO_PLAY);
    }

    private void PlaySong(SongDataModel song)
    {
        m_leaving = true;
        GameServices.Hub.PlaySong(song);
    }

    // ----- button handlers -----

    public void OnButtonHome()
    {
        if (m_leaving) return;
        LogFirstAction(FIRST_ACTION_HOME);
        SoundManager.Instance.PlayButtonSound();
        m_leaving = true;
        GameServices.Navigation.LoadScene(MENU_HOME);
    }

    public void OnButtonReplayGame()
    {
        if (m_leaving) return;
        LogFirstAction(FIRST_ACTION_REPLAY);
        SoundManager.Instance.PlayButtonSound();
        if (m_isSongUpload)
        {
            GameServices.Analytics.LogEventWithValue(TrackingEventName.PLAY_SONG_UPLOAD, null);
        }
        else if (m_song != null)
        {
            GameServices.Analytics.TrackPlaySong(m_song);
            if (m_song.IsMP3) GameServices.Analytics.LogEventWithValue(TrackingEventName.PLAY_SONG_MP3, m_song.Name);
        }
        m_leaving = true;
        GameServices.Navigation.LoadScene(MAIN_GAME);
    }

    /// <summary>
    /// Next: an owned next song plays at once; a locked one plays for a rewarded video, straight away when the
    /// video was watched (the song stays on the level ladder).
    /// </summary>
    public void OnButtonNextSong()
    {
        var next = m_nextSong;
        if (next == null || m_leaving) return;
        SoundManager.Instance.PlayButtonSound();
        if (ProfileManager.Instance.IsOwnSong(next))
        {
            NextSong(false);
            return;
        }
        GameServices.Ads.ViewRewardedVideo(() =>
        {
            if (m_leaving || IsDestroyed) return;
            GameServices.Analytics.LogEventWithValue(TrackingEventName.VIEW_ADS_TO_UNLOCK_NEXT_SONG, next.Name);
            ProfileManager.Instance.UnlockSong(next);
            LogFirstAction(FIRST_ACTION_NEXT);
            PlaySong(next);
        }, null, true, null, null);
    }

    public void OnButtonFavorite()
    {
        if (m_song == null || m_isSongUpload) return;
        SoundManager.Instance.PlayButtonSound();
        ProfileManager.Instance.AddSongFavorite(m_song);
        SetupFavorite();
    }

    public void OnButtonPlayOnline()
    {
        if (m_leaving) return;
        GameServices.Navigation.SetHomeTab(HOME_TAB_ONLINE);
        m_leaving = true;
        GameServices.Navigation.LoadScene(MENU_HOME);
    }

    public void OnButtonRanking()
    {
        if (m_song == null || m_isSongUpload) return;
        SoundManager.Instance.PlayButtonSound();
        GameServices.Popups.ShowSongLeaderboard(m_song);
    }
}
