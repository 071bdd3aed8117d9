using System.Collections;
using Kestrova.Platform.Animation;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The in-game HUD over the tiles: before play, the song and its best score with the buttons to listen, to
/// change the in-game theme, to get two extra hearts for a rewarded video and to leave; during play, the score
/// in digit sprites with a short punch, the grade of each tap, the hearts, the progress through the six star
/// and crown steps, the star and crown animations and the completion banner. It keeps the top 220 of the
/// reference canvas for itself and moves its top row below the screen's safe area. The online battle's
/// opponent cards and countdown have their places here and stay hidden outside online play.
/// </summary>
public sealed class UIMainGameController : Behaviour, IGameHud
{
    public const string ANIM_STAR = "anim_ingame_star";
    public const string ANIM_CROWN = "anim_ingame_crown";
    public const string ANIM_QUALITY = "anim_quality";
    public const float ENDLESS_DELAY_SECONDS = 1f;
    public const int STEP_COUNT = 6;
    /// <summary>Online play: the top row moves down by this share of the canvas height (5/48 of the half-height).</summary>
    public const float ONLINE_TOP_SHARE = 5f / 96f;

    // ----- scene data -----
    public LumaretGamePlay? m_gameController;
    public ThemesInGameController? m_themeController;
    public Canvas? m_canvas;
    public UIBannerAutoResize? m_bannerResizer;
    public RectTransform? m_adTop, m_adBottom;
    public List<RectTransform> m_objTopNeedResize = new();
    public List<RectTransform> m_objBottomNeedResize = new();

    /// <summary>The score in digit sprites (world space, over the tiles).</summary>
    public ScoreToSprite? scoreDisplay;
    /// <summary>Where the score sits in the canvas; the digits follow it and take its height.</summary>
    public RectTransform? m_scoreAnchor;
    public SpriteRenderer? m_scoreShade;
    public Tween? animationScore;

    public RectTransform? txtQualityParent;
    public Text?[] m_oldTxtQuality = new Text?[3];
    public Sequence? m_animationQuality;
    public Animator?[] m_animTextQuality = new Animator?[3];

    public GameObject? m_objSongStatus;
    public Text? txtSongName, txtBestScore;
    public List<GameObject> m_uiVer2 = new();
    public GameObject? m_songStatus_2;
    public Text? m_txtSongName_2, m_txtBestScore_2;
    /// <summary>The row of buttons shown before play (leave, listen, themes).</summary>
    public GameObject? m_objStatusButtons;

    public List<Image> m_imgHearts = new();
    /// <summary>The heart sprites: [0] empty, [1] full.</summary>
    public Sprite?[] m_sprHeart = new Sprite?[2];
    public Color m_heartFull = Style.Red, m_heartEmpty = Color.white.WithAlpha(0.35f);
    public Button? m_btnAdsHeart;
    public GameObject? m_objChangeThemes;
    public Button? btnListen, btnExitListen, btnExitGame, btnChangeThemes;

    public Slider? m_sliSongPercent;
    public bool IsDisplaySongPercent;
    public Animator?[] m_animNewStarEffect = new Animator?[STEP_COUNT];

    public Text? txtEndlessMode;
    /// <summary>The banner the text sits in (shown, punched and hidden with it); the text's own object when unset.</summary>
    public GameObject? m_objEndless;
    public ParticleEmitter? effectEndless;

    public GameObject? m_objCountDownStart;
    public Text? m_txtCountDown;
    public RectTransform? onlineContent;
    public Prefab? prefabPlayerOnlineUI;
    public List<GameObject> listPlayer = new();
    public bool m_isCreateEffectWinOnline;
    public bool m_isNewUI;

    // ----- runtime -----
    private bool m_endlessScheduled;
    private Tween? m_endlessPunch;
    private Coroutine? m_countdown;
    private Action<object?>? m_onScore, m_onHeart;
    private float m_scoreDigitHeight = -1f;
    private readonly List<Vector2> m_topRest = new();

    /// <summary>How many times the completion banner was shown (once per game).</summary>
    public int EndlessShownCount { get; private set; }
    /// <summary>The grade shown last (0 to 2), or -1.</summary>
    public int LastQuality { get; private set; } = -1;
    /// <summary>How far the top row was moved down by the layout, canvas units.</summary>
    public float TopShift { get; private set; }

    private GameObject? EndlessBanner => m_objEndless != null && !m_objEndless.IsDestroyed ? m_objEndless : txtEndlessMode?.gameObject;

    /// <summary>The completion banner is on screen.</summary>
    public bool IsEndlessShowing => EndlessBanner is { } b && b.activeInHierarchy;

    private LumaretGamePlay? Game => m_gameController != null && !m_gameController.IsDestroyed ? m_gameController : null;

    private bool StarsHidden => GameServices.Hub.IsChallengeScoreMode() || GameServices.Hub.IsOnlineMode();

    // ----- lifecycle -----

    protected override void Awake() => ApplyLayout();

    protected override void OnEnable()
    {
        m_onScore ??= DisplayScore;
        m_onHeart ??= DisplayHeart;
        this.RegisterListener(EventID.OnIncreaseScore, m_onScore);
        this.RegisterListener(EventID.IngameHeartChange, m_onHeart);
    }

    protected override void OnDisable()
    {
        if (m_onScore != null) this.RemoveListener(EventID.OnIncreaseScore, m_onScore);
        if (m_onHeart != null) this.RemoveListener(EventID.IngameHeartChange, m_onHeart);
    }

    protected override void Start() => Setup();

    protected override void LateUpdate() => PlaceScore();

    // ----- layout -----

    /// <summary>
    /// Moves the top row below the screen's top safe area (and, online, a little further for the opponents'
    /// cards); no banner is shown, so the banner slots move nothing. Done once, when the HUD wakes.
    /// </summary>
    public void ApplyLayout()
    {
        float inset = m_canvas != null && !m_canvas.IsDestroyed ? m_canvas.topSafeAreaInset : 0f;
        float top;
        if (GameServices.Hub.IsFirstGameEver())
        {
            m_bannerResizer?.SetupTopOptional();
            top = -inset;
        }
        else
        {
            m_bannerResizer?.SetupTopOptional();
            GameServices.Ads.HideBanner();
            top = -(BannerOffset(m_adTop) + inset);
            if (GameServices.Hub.IsOnlineMode() && m_canvas != null) top -= m_canvas.CanvasSize.Y * ONLINE_TOP_SHARE;
        }
        float bottom = BannerOffset(m_adBottom);
        TopShift = -top;
        foreach (var rt in m_objTopNeedResize)
            if (rt != null && !rt.IsDestroyed) rt.anchoredPosition += new Vector2(0f, top);
        foreach (var rt in m_objBottomNeedResize)
            if (rt != null && !rt.IsDestroyed) rt.anchoredPosition += new Vector2(0f, bottom);
    }

    /// <summary>The room a banner slot takes (none: no banner is ever shown).</summary>
    private static float BannerOffset(RectTransform? slot) => 0f;

    // ----- set-up -----

    /// <summary>When the scene starts: the interface version, the song bar, the song panel, the online cards and the animations.</summary>
    public void Setup()
    {
        var game = Game;
        m_isNewUI = game?.IsNewUI ?? true;
        m_objSongStatus?.SetActive(!m_isNewUI && !LumaretGamePlay.IsTutorialFirstGame);
        foreach (var o in m_uiVer2) o?.SetActive(m_isNewUI);
        if (m_isNewUI) ShowHearts(game?.CurrentHeart ?? 0);
        DisplayHeart(null);

        IsDisplaySongPercent = !StarsHidden;
        m_sliSongPercent?.gameObject.SetActive(IsDisplaySongPercent);
        DisplaySongPercent();

        var song = GameServices.Hub.CurrentSong();
        if (GameServices.Hub.IsSongUploadMode())
        {
            var name = GameServices.Hub.UploadedSongName() ?? song?.Name ?? "";
            SetText(txtSongName, name);
            SetText(m_txtSongName_2, name);
            txtBestScore?.gameObject.SetActive(false);
            m_txtBestScore_2?.gameObject.SetActive(false);
        }
        else
        {
            var name = song?.Name ?? "";
            SetText(txtSongName, name);
            SetText(m_txtSongName_2, name);
            var best = HudTexts.BestScore(song != null ? GameServices.Profile.GetHighScore(song.ID) : 0);
            SetText(txtBestScore, best);
            SetText(m_txtBestScore_2, best);
        }

        bool online = GameServices.Hub.IsOnlineMode();
        onlineContent?.gameObject.SetActive(online);
        if (online)
        {
            CreateOnlineCards();
            OffStatusBar();
            if (game?.m_noteStart != null) game.m_noteStart.gameObject.SetActive(false);
        }

        m_animationQuality ??= MakeOldQualityAnimation();
        animationScore ??= MakeScorePunch();
        btnExitListen?.gameObject.SetActive(false);
        m_objCountDownStart?.SetActive(false);
        EndlessBanner?.SetActive(false);
        m_objChangeThemes?.SetActive(false);
        scoreDisplay?.DisplayScore(CounterGame.GetValue(KeyCounter.Score));
    }

    private static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    /// <summary>The first <paramref name="count"/> heart images shown, the others hidden.</summary>
    private void ShowHearts(int count)
    {
        for (int i = 0; i < m_imgHearts.Count; i++) m_imgHearts[i]?.gameObject.SetActive(i < count);
    }

    private Sequence? MakeOldQualityAnimation()
    {
        var parent = txtQualityParent;
        if (parent == null) return null;
        float y = parent.anchoredPosition.Y;
        // canvas units: a tenth of a play-field unit is 10 on the reference canvas
        var seq = Tweens.Sequence();
        seq.Insert(0f, parent.TweenScale(new Vector3(0.65f, 0.65f, 1f), 0.35f));
        seq.Insert(0.35f, parent.TweenScale(new Vector3(0.15f, 0.15f, 1f), 0.4f));
        seq.Insert(0f, parent.TweenAnchorPosY(y + 50f, 0.25f));
        seq.Insert(0.25f, parent.TweenAnchorPosY(y - 10f, 0.25f));
        seq.Insert(0.5f, parent.TweenAnchorPosY(y + 25f, 0.25f));
        seq.AppendCallback(() => parent.gameObject.SetActive(false));
        seq.SetAutoKill(false);
        seq.Pause();
        return seq;
    }

    private Tween? MakeScorePunch()
    {
        if (scoreDisplay == null) return null;
        var t = scoreDisplay.transform;
        t.localScale = Vector3.One;
        var punch = t.TweenPunchScale(new Vector3(0.1f, 0.1f, 0f), 0.2f, 10, 1f);
        punch.SetAutoKill(false);
        punch.Pause();
        return punch;
    }

    // ----- the score, grades, hearts and progress -----

    /// <summary>On <see cref="EventID.OnIncreaseScore"/>: the punch, the digits, the grade of the points carried, the bar.</summary>
    public void DisplayScore(object? param)
    {
        if (scoreDisplay != null)
        {
            scoreDisplay.transform.localScale = Vector3.One;
            animationScore?.Restart();
            scoreDisplay.DisplayScore(CounterGame.GetValue(KeyCounter.Score));
        }
        if (param is int points && points is >= 1 and <= 3) DisplayQuality(3 - points);
        DisplaySongPercent();
    }

    /// <summary>Shows the grade of an index (0 for 3 points, 1 for 2, 2 for 1).</summary>
    public void DisplayQuality(int index)
    {
        if (index < 0 || index > 2) return;
        LastQuality = index;
        if (RemoteConfigStore.Current.IngameVfxOldPerfect)
        {
            for (int i = 0; i < m_oldTxtQuality.Length; i++)
            {
                var t = m_oldTxtQuality[i];
                if (t == null) continue;
                t.gameObject.SetActive(i == index);
                if (i == index) t.transform.localScale = Vector3.One;
            }
            if (txtQualityParent != null)
            {
                txtQualityParent.gameObject.SetActive(true);
                m_animationQuality?.Restart();
            }
            return;
        }
        for (int i = 0; i < m_animTextQuality.Length; i++)
        {
            var a = m_animTextQuality[i];
            if (a == null) continue;
            a.gameObject.SetActive(i == index);
            if (i != index) continue;
            a.transform.localScale = Vector3.One;
            a.Play(ANIM_QUALITY);
        }
    }

    /// <summary>On <see cref="EventID.IngameHeartChange"/>: each heart full while its index is below the hearts left.</summary>
    public void DisplayHeart(object? param)
    {
        int hearts = Game?.CurrentHeart ?? 0;
        for (int i = 0; i < m_imgHearts.Count; i++)
        {
            var img = m_imgHearts[i];
            if (img == null) continue;
            bool full = i < hearts;
            img.sprite = m_sprHeart[full ? 1 : 0];
            img.color = full ? m_heartFull : m_heartEmpty;
        }
    }

    /// <summary>The song bar: the progress through the six steps.</summary>
    public void DisplaySongPercent()
    {
        if (!IsDisplaySongPercent || m_sliSongPercent == null) return;
        m_sliSongPercent.SetValueWithoutNotify(Game?.GetCurrentSongPercent() ?? 0f);
    }

    // ----- stars, crowns and the completion banner -----

    /// <summary>The star or crown just reached pops in; one second after the third star the completion banner shows (once).</summary>
    public void ProcessShowStar(bool force)
    {
        if (StarsHidden) return;
        int s = Game?.currentNumStar ?? 0;
        if (s < 1 || s > STEP_COUNT) return;
        m_animNewStarEffect[s - 1]?.Play(s > 3 ? ANIM_CROWN : ANIM_STAR);
        if (s == 3 && !m_endlessScheduled)
        {
            m_endlessScheduled = true;
            if (isActiveAndEnabled) Invoke(() => DisplayEndlessMode(force), ENDLESS_DELAY_SECONDS);
            else DisplayEndlessMode(force);
        }
    }

    /// <summary>The completion banner: the handclap and the effect (unless forced), the text with a punch, hidden when the punch ends.</summary>
    public void DisplayEndlessMode(bool force)
    {
        EndlessShownCount++;
        if (!force)
        {
            KitServices.Sounds.PlaySoundIfUp(SoundManager.HANDCLAP);
            if (effectEndless != null && !effectEndless.IsDestroyed)
            {
                effectEndless.gameObject.SetActive(true);
                effectEndless.Play();
            }
        }
        var banner = EndlessBanner;
        if (banner == null) return;
        var t = banner.transform;
        m_endlessPunch?.Kill();
        t.localScale = Vector3.One;
        if (txtEndlessMode != null) txtEndlessMode.gameObject.SetActive(true);
        banner.SetActive(true);
        m_endlessPunch = t.TweenPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.5f, 10, 1f)
            .OnComplete(() => { if (!banner.IsDestroyed) banner.SetActive(false); });
    }

    // ----- play starts, hearts -----

    /// <summary>Play starts: the song panels, the theme picker, the extra-hearts button and the buttons before play go away.</summary>
    public void OffStatusBar()
    {
        m_objSongStatus?.SetActive(false);
        m_songStatus_2?.SetActive(false);
        m_objChangeThemes?.SetActive(false);
        m_btnAdsHeart?.gameObject.SetActive(false);
        m_objStatusButtons?.SetActive(false);
    }

    /// <summary>Two extra hearts (a rewarded video, or the first game ever).</summary>
    public void OnHeartTake()
    {
        m_btnAdsHeart?.gameObject.SetActive(false);
        var game = Game;
        if (game == null) return;
        game.CurrentHeart += 2;
        if (m_isNewUI) ShowHearts(game.CurrentHeart);
        DisplayHeart(null);
    }

    // ----- online -----

    /// <summary>Online battle: shows or hides the start countdown (3, 2, 1).</summary>
    public void DisplayCountDown(bool show)
    {
        if (m_countdown != null) StopCoroutine(m_countdown);
        m_countdown = null;
        m_objCountDownStart?.SetActive(show);
        if (show && isActiveAndEnabled) m_countdown = StartCoroutine(IECountDown());
    }

    private IEnumerator IECountDown()
    {
        for (int n = 3; n >= 1; n--)
        {
            if (m_txtCountDown != null)
            {
                m_txtCountDown.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                m_txtCountDown.transform.localScale = Vector3.One;
                m_txtCountDown.transform.TweenPunchScale(new Vector3(0.25f, 0.25f, 0f), 0.4f, 6, 1f);
            }
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>
    /// Online battle: the cards are refreshed (every 0.5 s) from what the battle knows. The first time every
    /// other participant has lost with a score below the player's, the player's card shows its win effect (once a game).
    /// </summary>
    public void UpdatePlayerScore()
    {
        if (!GameServices.Hub.IsOnlineMode()) return;
        for (int i = listPlayer.Count - 1; i >= 0; i--)
            if (listPlayer[i] == null || listPlayer[i].IsDestroyed) listPlayer.RemoveAt(i);
        var cards = GameServices.Online.Cards();
        if (cards.Count != m_cards.Count) CreateOnlineCards();
        UIPlayerInformationInGame? own = null;
        int ownScore = 0;
        bool won = cards.Count > 1;
        foreach (var card in cards)
        {
            var view = m_cards.Find(c => c.ID == card.Id);
            if (view == null) continue;
            view.SetUpInformation(card.Score, card.Lost);
            view.SetPicture(card.Picture);
            if (card.Local) { own = view; ownScore = card.Score; }
        }
        foreach (var card in cards)
            if (!card.Local && (!card.Lost || card.Score >= ownScore)) won = false;
        if (won && own != null && !m_isCreateEffectWinOnline)
        {
            m_isCreateEffectWinOnline = true;
            own.SetupWinEffect();
        }
    }

    private readonly List<UIPlayerInformationInGame> m_cards = new();

    /// <summary>The participants' cards side by side under the top row: picture, name, score, and a mark once a game is over.</summary>
    private void CreateOnlineCards()
    {
        foreach (var card in listPlayer) Destroy(card);
        listPlayer.Clear();
        m_cards.Clear();
        if (onlineContent == null) return;
        var cards = GameServices.Online.Cards();
        if (cards.Count == 0) return;
        float width = onlineContent.sizeDelta.X > 0 ? onlineContent.sizeDelta.X : 1000f;
        float cell = Math.Min(250f, (width - 20f * (cards.Count - 1)) / cards.Count);
        for (int i = 0; i < cards.Count; i++)
        {
            var c = cards[i];
            float x = (i - (cards.Count - 1) / 2f) * (cell + 20f);
            var view = UIPlayerInformationInGame.Create(onlineContent, "Player" + c.Id, cell, x);
            view.SetUpInformation(c.Id, c.Local, c.Name, c.Picture);
            view.SetUpInformation(c.Score, c.Lost);
            if (c.Local && m_isCreateEffectWinOnline) view.m_objWinEffect?.SetActive(true);
            listPlayer.Add(view.gameObject);
            m_cards.Add(view);
        }
    }

    /// <summary>The in-game cards made for the battle's participants, in their order.</summary>
    public IReadOnlyList<UIPlayerInformationInGame> OnlineCards => m_cards;

    void IGameHud.HideStatusBar() => OffStatusBar();
    void IGameHud.ShowCountdown(bool show) => DisplayCountDown(show);
    void IGameHud.RefreshOpponentScores() => UpdatePlayerScore();

    // ----- buttons -----

    /// <summary>Listen: the tiles play the song by themselves; the stop-listening button shows.</summary>
    public void OnButtonListenSong()
    {
        var game = Game;
        if (game == null) return;
        game.CurrentGameStage = LumaretGamePlay.GameStage.Listening;
        game.StartGame(-1f);
        btnExitListen?.gameObject.SetActive(true);
    }

    /// <summary>Stop listening: the audio pauses and the game scene loads again at once.</summary>
    public void OnButtonExitListen()
    {
        var game = Game;
        if (game != null && game.CurrentGameStage == LumaretGamePlay.GameStage.Listening) game.SongAudio.Pause();
        GameServices.Navigation.LoadSceneNow(SceneIDs.MAIN_GAME);
    }

    /// <summary>Leave: the audio stops and the home scene loads through the loading scene.</summary>
    public void OnButtonExitGame()
    {
        GameServices.Hub.StopSongAudio();
        // Leaving a battle before its end: the others see this game over with its score instead of waiting for it.
        if (GameServices.Hub.IsOnlineMode() && !LumaretGamePlay.IsEndGame) GameServices.Online.Forfeit(CounterGame.GetValue(KeyCounter.Score));
        GameServices.Navigation.LoadScene(SceneIDs.MENU_HOME);
    }

    /// <summary>The theme picker opens in place of the song panel.</summary>
    public void OnButtonChaneThemes()
    {
        KitServices.Sounds.PlayButtonSoundIfUp();
        m_objSongStatus?.SetActive(false);
        m_songStatus_2?.SetActive(false);
        m_objStatusButtons?.SetActive(false);
        if (m_objChangeThemes != null)
        {
            m_objChangeThemes.SetActive(true);
            m_objChangeThemes.GetComponent<UIThemesIngameController>()?.RefreshView();
        }
        GameServices.Analytics.LogEventWithId(TrackingEventName.INGAME_CLICK_CHANGE_THEME, null);
    }

    /// <summary>The picker closes and the song panel comes back; the theme chosen stays (every theme is the player's).</summary>
    public void OnButtonCancelChangeThemes()
    {
        KitServices.Sounds.PlayButtonSoundIfUp();
        m_objSongStatus?.SetActive(!m_isNewUI && !LumaretGamePlay.IsTutorialFirstGame);
        m_songStatus_2?.SetActive(m_isNewUI);
        m_objStatusButtons?.SetActive(true);
        m_objChangeThemes?.SetActive(false);
    }

    /// <summary>Two extra hearts for a rewarded video.</summary>
    public void OnButtonAdsHeart()
    {
        GameServices.Ads.ViewRewardedVideo(() =>
        {
            GameServices.Analytics.LogEventWithId(TrackingEventName.VIEW_ADS_TO_HEART, null);
            OnHeartTake();
        }, null, false, null, null);
    }

    // ----- the score in the world -----

    /// <summary>Keeps the digits over their place in the canvas, as tall as that place, centred on the screen.</summary>
    private void PlaceScore()
    {
        if (scoreDisplay == null || m_scoreAnchor == null || scoreDisplay.IsDestroyed) return;
        var cam = Camera.main;
        if (cam == null) return;
        var r = m_scoreAnchor.GetScreenRect();
        if (r.height <= 0f) return;
        var centre = cam.ScreenToWorldPoint(new Vector3(r.center, 0f));
        float height = r.height / cam.pixelsPerUnit;
        var t = scoreDisplay.transform;
        t.position = new Vector3(cam.transform.position.X, centre.Y, 0f);
        if (MathF.Abs(height - m_scoreDigitHeight) > 1e-4f)
        {
            m_scoreDigitHeight = height;
            ResizeDigits(height);
        }
    }

    private void ResizeDigits(float height)
    {
        var s = scoreDisplay!;
        s.sizeImage = height * 0.6f;
        s.padding = height * 0.06f;
        foreach (var r in s.imgNumber) if (r != null) r.size = new Vector2(height * 0.6f, height);
        if (m_scoreShade != null) m_scoreShade.size = new Vector2(height * 5.5f, height * 2.2f);
        // lay the digits out again for the new size (a display of another length forces it), at rest scale:
        // the layout places them in world units
        var t = s.transform;
        var scale = t.localScale;
        t.localScale = Vector3.One;
        int score = CounterGame.GetValue(KeyCounter.Score);
        s.DisplayScore(score >= 10 ? 1 : 10);
        s.DisplayScore(score);
        t.localScale = scale;
    }
}
