using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The song cell of every song list of the home scene: name, author, disc picture, stars or crowns,
/// favourite heart, preview state and lock state, with the play, unlock-by-advertisement, favourite,
/// preview and ranking buttons. A cell is reused by its list for other rows: <see cref="SetUp"/> resets
/// everything it shows. It also reports, once per set-up, that its song stayed on screen long enough.
/// </summary>
public class UISongMusicItem : RecyclingCell
{
    /// <summary>Degrees a second the disc of an older-style cell turns while its song's preview plays.</summary>
    public const float DISC_TURN_SPEED = -30f;

    /// <summary>The resource path of the per-song leaderboard popup.</summary>
    public static string LeaderboardSongPopupPath => GameDataFilePath.POPUP_LEADERBOARD_SONG;

    // ----- template data -----

    public bool m_isNewUI;
    public Text? m_txtSongName;
    public Text? m_txtAuthor;
    public Transform? m_tranDisk;
    public Image? m_imgDisk;
    public Image? m_imgBackground;
    public List<Sprite> m_sprBackground = new();
    public List<Color> m_colorTextAuthor = new();
    public Button? m_btnPlay;
    public Button? m_btnUnlockAds;
    public Button? m_btnRanking;
    public Button? m_btnFavorite;
    /// <summary>Heart pictures: [0] not a favourite, [1] a favourite.</summary>
    public Sprite?[] m_sprBtnFavorite = new Sprite?[2];
    /// <summary>Heart colours matching <see cref="m_sprBtnFavorite"/>.</summary>
    public Color[] m_colorBtnFavorite = { new(1, 1, 1, 0.35f), Style.Magenta };
    public UIStarDisplay? m_uiStar;
    /// <summary>Preview icons: [0] idle, [1] downloading, [2] playing.</summary>
    public GameObject?[] m_imgListen = new GameObject?[3];
    /// <summary>Shown while the song is locked: the lock badge on the disc and the level it opens at.</summary>
    public GameObject? m_objLockBadge;
    public GameObject? m_objLevelRequired;
    public Text? m_txtLevelRequired;
    /// <summary>Widths the name and author may take before they are cut with an ellipsis.</summary>
    public float m_nameWidth = 460f, m_authorWidth = 460f;

    // ----- runtime -----

    protected SongDataModel? m_songData;
    protected float m_countTimeDisplay;
    protected bool m_isListening;
    protected bool m_hasTrackingImpression;
    private bool m_isDownloading;
    private TextureStoreController? m_textureStore;
    private int m_index;
    private bool m_listening;
    private SongCellState m_state;

    public SongDataModel? Song => m_songData;
    public SongCellState State => m_state;
    public bool HasTrackingImpression => m_hasTrackingImpression;
    public bool IsListening => m_isListening;
    public bool IsDownloadingPreview => m_isDownloading;
    /// <summary>The background picture chosen by the last set-up.</summary>
    public int BackgroundIndex { get; private set; }

    protected override void Awake()
    {
        m_btnPlay?.onClick.AddListener(OnButtonPlay);
        m_btnUnlockAds?.onClick.AddListener(OnButtonUnlockAds);
        m_btnFavorite?.onClick.AddListener(OnButtonFavoriteSong);
        m_btnRanking?.onClick.AddListener(OnButtonRanking);
        if (m_imgListen.Length > 0)
        {
            var listen = FindPreviewButton();
            listen?.onClick.AddListener(OnButtonListening);
        }
    }

    /// <summary>The preview button: the nearest button above the idle icon.</summary>
    private Button? FindPreviewButton()
    {
        var icon = m_imgListen[0];
        return icon == null ? null : icon.transform.parent?.gameObject.GetComponent<Button>();
    }

    protected override void OnEnable()
    {
        if (m_listening) return;
        m_listening = true;
        this.RegisterListener(EventID.UpdateSongPreview, SetupPreviewDisplay);
        if (m_songData != null) SetupPreviewDisplay(null);
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.UpdateSongPreview, SetupPreviewDisplay);
    }

    // ----- set-up -----

    /// <summary>Shows a song; called for every row that scrolls into view.</summary>
    public virtual void SetUp(SongDataModel song, TextureStoreController? textureStore, int index)
    {
        m_songData = song;
        m_textureStore = textureStore;
        m_index = index;
        m_hasTrackingImpression = false;
        m_countTimeDisplay = 0f;

        if (m_txtSongName != null) m_txtSongName.text = UIKit.Ellipsize(song.Name, m_txtSongName, m_nameWidth);
        if (m_txtAuthor != null) m_txtAuthor.text = UIKit.Ellipsize(song.Author, m_txtAuthor, m_authorWidth);

        ApplyLockState();

        if (m_imgDisk != null && textureStore != null)
        {
            m_imgDisk.sprite = m_isNewUI
                ? song.SpecialBackgroundID_2 >= 0 ? textureStore.GetSpriteSpecial(song.SpecialBackgroundID_2) : textureStore.GetSprite(song.BackgroundID_2)
                : textureStore.GetSprite(song.BackgroundID);
        }

        int n = m_sprBackground.Count;
        if (n > 0)
        {
            int i = index < 0 ? 0 : index % n;
            BackgroundIndex = i;
            if (m_imgBackground != null) m_imgBackground.sprite = m_sprBackground[i];
            if (m_txtAuthor != null && m_colorTextAuthor.Count == n) m_txtAuthor.color = m_colorTextAuthor[i];
        }

        SetupPreviewDisplay(null);
    }

    /// <summary>Shows and hides the buttons for the song's lock state, and draws the stars where they show.</summary>
    protected void ApplyLockState()
    {
        var song = m_songData;
        if (song == null) return;
        bool owned = GameServices.Profile.IsOwnSong(song);
        var remote = RemoteConfigStore.Current;
        m_state = SongCellRules.StateOf(owned, remote.SongDisplayInformationWhenLocked, song.IsAdsSong());
        bool info = m_state != SongCellState.Locked;
        Show(m_btnPlay, m_state == SongCellState.Owned);
        Show(m_btnUnlockAds, m_state != SongCellState.Owned);
        Show(m_btnFavorite, info);
        Show(m_btnRanking, info);
        if (m_uiStar != null) m_uiStar.gameObject.SetActive(info);
        if (m_objLockBadge != null) m_objLockBadge.SetActive(!owned);
        if (m_objLevelRequired != null) m_objLevelRequired.SetActive(m_state == SongCellState.Locked);
        if (m_txtLevelRequired != null && !owned) m_txtLevelRequired.text = LevelRequiredText(song);
        if (info)
        {
            ShowFavorite(GameServices.Profile.IsFavoriteSong(song));
            var (stars, crowns) = GameServices.Profile.BestResult(song.ID);
            m_uiStar?.DisplayStar(SongCellRules.StarValue(stars, crowns));
        }
    }

    private static string LevelRequiredText(SongDataModel song)
    {
        var format = ScriptLocalization.Get("LEVEL_REQUIRED");
        if (format == "LEVEL_REQUIRED" || !format.Contains("{0}")) format = "Level {0} required";
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, song.Price.Value); }
        catch (FormatException) { return "Level " + song.Price.Value; }
    }

    private bool m_showsFavorite;

    private void ShowFavorite(bool favourite)
    {
        m_showsFavorite = favourite;
        if (m_btnFavorite?.targetGraphic is not Image heart) return;
        int i = favourite ? 1 : 0;
        if (i < m_sprBtnFavorite.Length && m_sprBtnFavorite[i] != null) heart.sprite = m_sprBtnFavorite[i];
        if (i < m_colorBtnFavorite.Length) heart.color = m_colorBtnFavorite[i];
    }

    /// <summary>Whether the heart shows a favourite.</summary>
    public bool ShowsFavorite => m_showsFavorite;

    private static void Show(Component? c, bool on)
    {
        if (c != null && c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }

    /// <summary>The handler of UpdateSongPreview: the preview icons and the disc's rest position.</summary>
    public void SetupPreviewDisplay(object? sender)
    {
        var song = m_songData;
        if (song == null) return;
        bool listening = false, downloading = false;
        if (SongUploader.HasInstance)
        {
            listening = SongUploader.Instance.IsListeningSong(song.SongNameDownload);
            downloading = SongUploader.Instance.IsDownloadingPreview(song.SongNameDownload);
        }
        m_isListening = listening;
        m_isDownloading = downloading;
        SetActive(0, !listening && !downloading);
        SetActive(1, downloading);
        SetActive(2, !downloading && listening);
        if (!listening && m_tranDisk != null) m_tranDisk.localRotationZ = 0f;
    }

    private void SetActive(int i, bool on)
    {
        if (i < m_imgListen.Length && m_imgListen[i] is { } go && go.activeSelf != on) go.SetActive(on);
    }

    // ----- every frame -----

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (!m_isNewUI && m_isListening && m_tranDisk != null)
            m_tranDisk.localRotationZ += DISC_TURN_SPEED * dt;
        if (m_isDownloading && m_imgListen.Length > 1 && m_imgListen[1] is { } spinner)
            spinner.transform.localRotationZ -= 300f * Time.unscaledDeltaTime;
        TrackImpression(dt);
    }

    /// <summary>Counts the seconds on screen and reports the song once it stayed long enough.</summary>
    protected void TrackImpression(float dt)
    {
        var song = m_songData;
        if (m_hasTrackingImpression || song == null) return;
        m_countTimeDisplay += dt;
        float need = RemoteConfigStore.Current.TimeSongDisplayImpression;
        if (m_countTimeDisplay < need) return;
        m_countTimeDisplay = 0f;
        // A level-ladder song the player cannot play yet is not reported; the count starts again.
        if (song.Price.Type == PriceType.Level && !GameServices.Profile.IsOwnSong(song)) return;
        m_hasTrackingImpression = true;
        GameServices.Analytics.LogEvent(TrackingEventName.SONG_DISPLAY, TrackingEventParameterName.ID, song.Name);
    }

    // ----- buttons -----

    public void OnButtonPlay()
    {
        var song = m_songData;
        if (song == null) return;
        KitServices.Sounds.PlayButtonSound();
        if (GameServices.Navigation.ShownScene() == SceneIDs.RESULT_GAME && GameServices.Hub.IsFirstTimeAfterPlayGame())
            GameServices.Analytics.LogEvent(TrackingEventName.FIRST_TIME_ACTION_AFTER_PLAYGAME, TrackingEventParameterName.ID, "play_song");
        GameServices.Hub.PlaySong(song);
    }

    public void OnButtonUnlockAds()
    {
        var song = m_songData;
        if (song == null) return;
        KitServices.Sounds.PlayButtonSound();
        GameServices.Ads.ViewRewardedVideo(() =>
        {
            bool inResult = GameServices.Navigation.ShownScene() == SceneIDs.RESULT_GAME;
            GameServices.Analytics.LogEvent(inResult ? TrackingEventName.VIEW_ADS_TO_UNLOCK_SONG_RESULT : TrackingEventName.VIEW_ADS_TO_UNLOCK_SONG,
                TrackingEventParameterName.ID, song.Name);
            GameServices.Profile.UnlockSong(song);
            GameServices.Hub.PlaySong(song);
        }, null, true, null, null);
    }

    public virtual void OnButtonFavoriteSong()
    {
        var song = m_songData;
        if (song == null) return;
        KitServices.Sounds.PlayButtonSound();
        bool now = GameServices.Profile.AddSongFavorite(song);
        ShowFavorite(now);
        this.PostEvent(EventID.ListSongRefresh);
    }

    public void OnButtonListening()
    {
        var song = m_songData;
        if (song == null) return;
        KitServices.Sounds.PlayButtonSound();
        SongUploader.Instance.LoadSongPreview(song.SongNameDownload);
    }

    public void OnButtonRanking()
    {
        var song = m_songData;
        if (song == null) return;
        KitServices.Sounds.PlayButtonSound();
        var popup = GameServices.Popups.OpenPopup(LeaderboardSongPopupPath, PopUpAppearType.None, false);
        popup?.GetComponent<ISongPopup>()?.Setup(song);
    }

    public override void RefreshCellView()
    {
        if (m_songData != null) SetUp(m_songData, m_textureStore, m_index);
    }
}

/// <summary>A popup that shows one song (the per-song leaderboard): the cell hands it the song after opening it.</summary>
public interface ISongPopup
{
    void Setup(SongDataModel song);
}

