using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The home board, the first tab of the home scene: its buttons open the wheel of fortune, the theme picker,
/// the Christmas and Summer event popups and the song-upload flow; it also leads to the level popup and the
/// settings page.
/// </summary>
public sealed class UIBoardHomeController : Behaviour
{
    public UIMenuHomeController? m_homeController;
    /// <summary>The song-list tab switcher (found in the scene when not set).</summary>
    public SongListSceneController? m_songController;
    /// <summary>The home theme service, handed to the theme picker.</summary>
    public ThemesManager? m_themesManager;
    public string m_popupWheelFortune = WheelOfFortuneManager.POPUP_PATH;
    public string m_popupThemes = MenuPopups.THEMES_PICKER_PATH;
    public string m_popupLevel = UIPopUpLevel.TEMPLATE_PATH;
    /// <summary>Makes the settings page the first time it is asked for.</summary>
    public Func<UISettingsPanel?>? m_createSettings;

    private UISettingsPanel? m_settings;

    public UISettingsPanel? Settings => m_settings;

    // ----- the entries -----

    public void OnButtonWheelForturn() => OpenWheelFortune();

    /// <summary>The wheel button: the sound, then the wheel of fortune grows in; returns it (null when it could not show).</summary>
    public WheelOfFortuneManager? OpenWheelFortune()
    {
        KitServices.Sounds.PlayButtonSound();
        return GameServices.Popups.OpenPopup(m_popupWheelFortune, PopUpAppearType.ScaleSmallToBig, false)?.GetComponent<WheelOfFortuneManager>();
    }

    public void OnButtonChangeThemes()
    {
        KitServices.Sounds.PlayButtonSound();
        var picker = GameServices.Popups.OpenPopup(m_popupThemes, PopUpAppearType.None, true)?.GetComponent<UIThemesSelected>();
        if (picker != null && m_themesManager != null) picker.Setup(m_themesManager);
    }

    /// <summary>
    /// The upload button: the song-list tab with the player's own songs, then the upload flow at once — or,
    /// when remote configuration puts the upload behind a video, after the video was watched.
    /// </summary>
    public void OnButtonUploadSong()
    {
        KitServices.Sounds.PlayButtonSound();
        var home = m_homeController;
        home?.ChangeTabView(UIMenuHomeController.TAB_SONGS, true);
        FindSongController()?.OnChangeListSong(SongListSceneController.TAB_YOUR_SONGS, true);
        if (home == null) return;
        if (!RemoteConfigStore.Current.IsAdsToUploadSong)
        {
            home.OnButtonUploadSong(true);
            return;
        }
        GameServices.Ads.ViewRewardedVideo(() =>
        {
            if (!home.IsDestroyed) home.OnButtonUploadSong(true);
        }, null, true, null, null);
    }

    public void OnButtonEventChristmas()
    {
        KitServices.Sounds.PlayButtonSound();
        UIPopUpManager.Instance.CreatePopupChristmas();
    }

    public void OnButtonEventSummer() => UIPopUpManager.Instance.CreatePopupSummer();

    /// <summary>The puzzles card: the invitation with today's puzzle (or the locked panel once it is solved).</summary>
    public void OnButtonPuzzles()
    {
        KitServices.Sounds.PlayButtonSound();
        UIPopUpMiniGameInvite.Open();
    }

    /// <summary>The level card: the level popup.</summary>
    public void OnButtonLevel()
    {
        KitServices.Sounds.PlayButtonSound();
        MenuPopups.Register(UIPopUpLevel.TEMPLATE_PATH, UIPopUpLevel.Template);
        GameServices.Popups.OpenPopup(m_popupLevel, PopUpAppearType.ScaleSmallToBig, false);
    }

    /// <summary>The gear: the settings page slides in.</summary>
    public void OnButtonSettings()
    {
        KitServices.Sounds.PlayButtonSound();
        m_settings ??= m_createSettings?.Invoke();
        m_settings?.Open();
    }

    private SongListSceneController? FindSongController()
    {
        if (m_songController != null && !m_songController.IsDestroyed) return m_songController;
        var canvas = m_homeController != null ? m_homeController.GetComponentInParent<Canvas>() : null;
        m_songController = canvas?.GetComponentInChildren<SongListSceneController>(true);
        return m_songController;
    }
}

/// <summary>
/// The leaderboard cell of the home list: a sign-in button for a player who is not signed in to the social
/// network, a leaderboard button for one who is. Either opens the leaderboard; the sign-in one also starts the
/// social sign-in where the social functions are on.
/// </summary>
public sealed class UIHomeLeaderboard : RecyclingCell
{
    public const string TEMPLATE_NAME = "UIHomeLeaderboard";
    public const string TEMPLATE_PATH = UISongListCustom.LEADERBOARD_CELL_PATH;

    public Button? m_btnLogin;
    public Button? m_btnRanking;
    public Text? m_txtHint;

    private bool m_listening;
    private static Prefab? s_template;

    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, () => HomeBoardView.BuildLeaderboardCell().gameObject);

    protected override void OnEnable()
    {
        if (!m_listening)
        {
            m_listening = true;
            this.RegisterListener(EventID.FacebookIsLoggedIn, UpdateUIFB);
        }
        UpdateUIFB(null);
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.FacebookIsLoggedIn, UpdateUIFB);
    }

    /// <summary>Shows the button for the social sign-in state.</summary>
    public void UpdateUIFB(object? sender)
    {
        bool logged = GameServices.Social.IsSocialLoggedIn();
        if (m_btnLogin != null) m_btnLogin.gameObject.SetActive(!logged);
        if (m_btnRanking != null) m_btnRanking.gameObject.SetActive(logged);
        if (m_txtHint != null)
        {
            if (logged) MenuTexts.Bind(m_txtHint, "LEADERBOARD_HINT", "See how you rank against the world");
            else MenuTexts.Bind(m_txtHint, "LEADERBOARD_SIGN_IN_HINT", "Sign in to join the leaderboard");
        }
    }

    /// <summary>Both buttons: the leaderboard, then the sign-in for a player who is not signed in.</summary>
    public void OnButtonClick()
    {
        KitServices.Sounds.PlayButtonSound();
        bool logged = GameServices.Social.IsSocialLoggedIn();
        var home = GameObject.FindObjectOfType<UIMenuHomeController>();
        home?.OnButtonLeaderboard();
        if (!logged && !GameServices.Social.IsSocialDisabled()) GameServices.Social.SignInSocial();
    }

    public override void RefreshCellView() => UpdateUIFB(null);
}

/// <summary>A sign-in button of the home screen; it stands aside once the player is signed in.</summary>
public sealed class UIHomeFacebook : Behaviour
{
    private bool m_listening;

    protected override void OnEnable()
    {
        if (!m_listening)
        {
            m_listening = true;
            this.RegisterListener(EventID.FacebookIsLoggedIn, Refresh);
        }
        Refresh(null);
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.FacebookIsLoggedIn, Refresh);
    }

    public void OnButtonLogin() => GameServices.Social.SignInSocial();

    private void Refresh(object? sender)
    {
        // the button's own object stays enabled so it keeps listening; its look goes
        var group = GetComponent<CanvasGroup>();
        if (group == null) return;
        bool hide = GameServices.Social.IsSocialLoggedIn() || GameServices.Social.IsSocialDisabled();
        group.alpha = hide ? 0f : 1f;
        group.blocksRaycasts = !hide;
        group.interactable = !hide;
    }
}

/// <summary>
/// Puts the quit popup behind the Back key of the home scene: when the scene starts, the action that opens the
/// quit popup goes to the bottom of the back-button stack.
/// </summary>
public sealed class UIHomeQuitEntry : Behaviour
{
    protected override void Start()
    {
        GameManager.Instance.AddButtonBackAction(UIPopupQuitGame.Open);
    }
}
