using Kestrova.Platform.Storage;
using System.Collections;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The hub of the home scene ("MenuHome"): shows one tab view at a time and slides between them, runs the
/// start-up popup chain each time the scene starts (the update notice, then at most one of the daily reward,
/// the rate-us popup and the Christmas promotion), holds the entry of the song-upload flow with its
/// storage-permission steps, the sign-in, leaderboard and Christmas buttons, and hands the song lists the
/// disc pictures of the current cell style. Its statics live for the process, so a reload of the home scene
/// comes back to the same tab and counts how often the player came home.
/// </summary>
public sealed class UIMenuHomeController : Behaviour
{
    /// <summary>Analytics labels of tab indexes 0, 1 and 2.</summary>
    public static readonly string[] TAB_NAME = { "home", "online", "search" };

    /// <summary>The tab view shown; written when a slide ends.</summary>
    public static int CurrentTabViewIndex;
    /// <summary>How many times the home scene has been set up in this process.</summary>
    public static int m_countTimeBackHome;
    /// <summary>Copy of remote <c>IsSongBigVersion</c>, taken at every set-up.</summary>
    public static bool IsBigVersion;

    /// <summary>Tab indexes the game relies on.</summary>
    public const int TAB_HOME = 0, TAB_SONGS = 1, TAB_ONLINE = 3;

    /// <summary>How far a tab view starts (and leaves) beside the screen, canvas units.</summary>
    public const float SLIDE_OFFSET = 1200f;

    // Popup templates, by resource path: a popup another part of the game builds is opened once its template is registered there.
    public string m_popupUpdate = "Prefabs/UI_PopUp_Update";
    public string m_popupDailyReward = GameDataFilePath.UI_POPUP_DAILYREWARD;
    public string m_popupRateUs = "Prefabs/UI_PopUp_RateUs";
    public string m_popupLeaderboard = "Prefabs/UI_PopUp_Leaderboard";
    public string m_popupBrowser = "Prefabs/UI_PopUp_Browser";
    public string m_popupPermissionNeeded = "Prefabs/UI_PopUp_PermissionNeeded";
    public string m_popupChristmasPromote = "Prefabs/EC_UIPopUpPromote";
    public string m_popupChristmasListSong = "Prefabs/EC_UIPopUpListSong";

    // ----- scene data -----

    public TextureStoreController? m_textureDisk;
    public TextureStoreController? m_textureDiskNew;
    public RectTransform?[] m_tabView = Array.Empty<RectTransform?>();
    public GameObject?[] m_objButtonChangeTabViewActive = Array.Empty<GameObject?>();
    public string m_textPermission = HomeTexts.PermissionMessage;
    public GameObject? m_btnChristmas;

    private bool m_isMoving;
    private Coroutine? m_chain;

    static UIMenuHomeController()
    {
        Runtime.Resetting += () =>
        {
            CurrentTabViewIndex = 0;
            m_countTimeBackHome = 0;
            IsBigVersion = false;
        };
    }

    public bool IsMoving => m_isMoving;
    /// <summary>The start-up popup chain of this entry has run.</summary>
    public bool ChainFinished { get; private set; }

    // ----- set-up -----

    protected override void Start()
    {
        var remote = RemoteConfigStore.Current;
        IsBigVersion = remote.IsSongBigVersion;
        m_countTimeBackHome += 1;
        ShowTabAtOnce(ValidTab(CurrentTabViewIndex));
        if (m_btnChristmas != null) m_btnChristmas.SetActive(remote.Christmas_EnableEvent && GameServices.Popups.PopupExists(m_popupChristmasListSong));
        m_chain = StartCoroutine(IEPopupChain());
    }

    /// <summary>The tab to show for an index: itself when it has a view, else the song lists, else the first tab with a view.</summary>
    private int ValidTab(int index)
    {
        if (HasView(index)) return index;
        if (HasView(TAB_SONGS)) return TAB_SONGS;
        for (int i = 0; i < m_tabView.Length; i++) if (HasView(i)) return i;
        return index;
    }

    private bool HasView(int index) => index >= 0 && index < m_tabView.Length && m_tabView[index] != null;

    private void ShowTabAtOnce(int index)
    {
        CurrentTabViewIndex = index;
        for (int i = 0; i < m_tabView.Length; i++)
        {
            var view = m_tabView[i];
            if (view != null)
            {
                view.anchoredPosition = new Vector2(0, view.anchoredPosition.Y);
                view.gameObject.SetActive(i == index);
            }
            SetMarker(i, i == index);
        }
    }

    private void SetMarker(int index, bool on)
    {
        if (index >= 0 && index < m_objButtonChangeTabViewActive.Length && m_objButtonChangeTabViewActive[index] is { } marker)
            marker.SetActive(on);
    }

    /// <summary>The disc pictures of the current cell style: the newer store when the newer look is on.</summary>
    public TextureStoreController? GetTextureDisk() => GameServices.Hub.IsSongNewUI() ? m_textureDiskNew : m_textureDisk;

    // ----- tabs -----

    /// <summary>A tab button: slides to the tab, then logs the change with the tab's label.</summary>
    public void OnButtonChangeTabView(int index)
    {
        ChangeTabView(index, false);
        GameServices.Analytics.LogEvent(TrackingEventName.CHANGE_TAB_VIEW_MENU, TrackingEventParameterName.ID, TabLabel(index));
    }

    /// <summary>The analytics label of a tab index; an index without one is logged by its number.</summary>
    public static string TabLabel(int index)
        => index >= 0 && index < TAB_NAME.Length ? TAB_NAME[index] : index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Slides to another tab view over 0.35 s: the new view comes in from the left when its index is below the
    /// current one (from the right otherwise) while the current view leaves the other way. Ignored during a
    /// slide, for the current tab, and for a tab without a view.
    /// </summary>
    public void ChangeTabView(int index, bool muteSound)
    {
        if (!muteSound) KitServices.Sounds.PlayButtonSound();
        if (m_isMoving || index == CurrentTabViewIndex || !HasView(index)) return;
        int from = CurrentTabViewIndex;
        SetMarker(from, false);
        SetMarker(index, true);
        m_isMoving = true;

        var next = m_tabView[index]!;
        float side = index < from ? -1f : 1f;
        next.gameObject.SetActive(true);
        next.anchoredPosition = new Vector2(side * SLIDE_OFFSET, next.anchoredPosition.Y);
        next.TweenAnchorPosX(0f, Style.SlideSeconds).SetEase(Ease.OutQuad);

        var current = HasView(from) ? m_tabView[from] : null;
        if (current == null)
        {
            CurrentTabViewIndex = index;
            m_isMoving = false;
            return;
        }
        current.TweenAnchorPosX(-side * SLIDE_OFFSET, Style.SlideSeconds).SetEase(Ease.OutQuad)
            .OnComplete(() => EndSlide(current, index))
            // The view went with the scene before its move ended: the tab is still the one asked for.
            .OnKill(() => { if (m_isMoving) EndSlide(current, index); });
    }

    private void EndSlide(RectTransform current, int index)
    {
        if (!current.IsDestroyed) current.gameObject.SetActive(false);
        CurrentTabViewIndex = index;
        m_isMoving = false;
    }

    // ----- the start-up popup chain -----

    private IEnumerator IEPopupChain()
    {
        var remote = RemoteConfigStore.Current;
        if (!string.IsNullOrEmpty(remote.URLNewGame) && Open(m_popupUpdate, PopUpAppearType.None, keepScale: false))
        {
            ChainFinished = true;
            yield break;
        }
        yield return new WaitForSeconds(0.2f);
        if (m_countTimeBackHome > remote.PopupMenuHomeCountToShow) RunOneStartupPopup(remote);
        ChainFinished = true;
        // Once the screen has settled, the largest pictures of the pages and popups it opens are painted on
        // worker threads, so opening one only uploads them.
        yield return new WaitForSeconds(1f);
        PreparePopupArt();
    }

    /// <summary>Asks for the pictures of the themes popup, the settings page and the Christmas song list ahead of their opening.</summary>
    private static void PreparePopupArt() => AheadSteps.Run(
        static () => { foreach (var palette in ThemePalettes.Menu) ThemeArt.MenuIcon(palette); },
        static () =>
        {
            MenuIcons.Speaker();
            MenuIcons.Vibrate();
            MenuIcons.Globe();
            MenuIcons.Invite();
            MenuIcons.Page();
            Icons.Lock();
            SettingsView.SwitchPicture(true);
            SettingsView.SwitchPicture(false);
            EventIcons.Snowflake(128);
            EC_UISongListItem.PrepareArt();
        });

    /// <summary>Opens the first start-up popup that applies and exists: the daily reward, the rate-us popup or the Christmas promotion.</summary>
    private void RunOneStartupPopup(RemoteConfigDataModel remote)
    {
        if (remote.PopupDailyReward && !IsTodayShowDailyRewardAuto() && GameServices.Popups.PopupExists(m_popupDailyReward))
        {
            PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD_SHOW, DateGate.NowText());
            Open(m_popupDailyReward, PopUpAppearType.ScaleSmallToBig, keepScale: true);
            return;
        }
        if (CheckShowRateBox() && GameServices.Popups.PopupExists(m_popupRateUs))
        {
            GameServices.Profile.SetCountShowRate(GameServices.Profile.CountShowRate() + 1);
            PlayerPrefs.SetString(PlayerPrefDefine.DAILY_SHOW_RATE_US, DateGate.NowText());
            Open(m_popupRateUs, PopUpAppearType.ScaleSmallToBig, keepScale: false);
            return;
        }
        if (CheckShowChristmasPromote() && GameServices.Popups.PopupExists(m_popupChristmasPromote))
        {
            PlayerPrefs.SetInt(PlayerPrefDefine.CHRISTMAS_SHOW_PROMOTE, 1);
            var popup = OpenPopup(m_popupChristmasPromote, PopUpAppearType.ScaleSmallToBig, keepScale: true);
            popup?.GetComponent<IHomeControllerPopup>()?.SetHomeController(this);
        }
    }

    private bool Open(string path, PopUpAppearType appear, bool keepScale) => OpenPopup(path, appear, keepScale) != null;

    private static GameObject? OpenPopup(string path, PopUpAppearType appear, bool keepScale) => GameServices.Popups.OpenPopup(path, appear, keepScale);

    /// <summary>The rate-us popup may open by itself now (see <see cref="HomeGates.CheckShowRateBox"/>).</summary>
    public bool CheckShowRateBox()
    {
        var remote = RemoteConfigStore.Current;
        return HomeGates.CheckShowRateBox(new HomeGates.RateInputs(
            remote.PopupRateUs, GameServices.Profile.IsRated(), Time.realtimeSinceStartup, GameServices.Profile.CountShowRate(),
            remote.RateMaxCountShow, remote.RateMinStar, GameServices.Profile.StarsPlusCrownsBySong(), IsTodayShowRateBox()));
    }

    /// <summary>The rate-us popup was shown today ("DailyRateUs").</summary>
    public static bool IsTodayShowRateBox() => HomeGates.IsShownToday(PlayerPrefs.GetString(PlayerPrefDefine.DAILY_SHOW_RATE_US, ""));

    /// <summary>The daily reward was shown by itself today ("daily_reward_show"); unreadable or future texts count as not shown.</summary>
    public static bool IsTodayShowDailyRewardAuto() => HomeGates.IsShownToday(PlayerPrefs.GetString(PlayerPrefDefine.DAILY_REWARD_SHOW, ""));

    /// <summary>The Christmas event is on and its promotion was never shown (nor the Christmas list opened).</summary>
    public static bool CheckShowChristmasPromote()
        => RemoteConfigStore.Current.Christmas_EnableEvent && PlayerPrefs.GetInt(PlayerPrefDefine.CHRISTMAS_SHOW_PROMOTE, 0) == 0;

    // ----- the upload flow -----

    /// <summary>Starts importing a song: the device audio browser, after the storage permission where the device asks for one.</summary>
    public void OnButtonUploadSong(bool muteSound)
    {
        if (!muteSound) KitServices.Sounds.PlayButtonSound();
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_SHOW_POPUP_SONGUPLOAD, 1);
        if (!CheckPermission())
        {
            GameServices.Popups.Notify(HomeTexts.PermissionNeeded, m_textPermission, RequestPermission);
            return;
        }
        OpenBrowser();
    }

    /// <summary>True off Android, else whether reading external storage is granted.</summary>
    public bool CheckPermission() => !GameServices.Device.IsAndroid || GameServices.Device.IsStorageGranted;

    /// <summary>Asks for the storage permission: granted, or denied while the system may ask again, opens the browser; denied for good sends the player to the app settings first.</summary>
    public void RequestPermission()
    {
        GameServices.Device.RequestStoragePermission(OpenBrowser, canRequest =>
        {
            if (canRequest) OpenBrowser();
            else CreateAppSettingPopUp();
        });
    }

    /// <summary>The permission-needed popup; its button sends the player to the app's settings and then opens the browser.</summary>
    public void CreateAppSettingPopUp()
    {
        var popup = OpenPopup(m_popupPermissionNeeded, PopUpAppearType.None, keepScale: true);
        popup?.GetComponent<IPermissionNeededPopup>()?.SetCallback(OpenBrowser);
    }

    private void OpenBrowser()
    {
        if (IsDestroyed) return;
        var popup = OpenPopup(m_popupBrowser, PopUpAppearType.None, keepScale: true);
        popup?.GetComponent<IHomeControllerPopup>()?.SetHomeController(this);
    }

    // ----- other buttons -----

    public void OnButtonLoginFB()
    {
        KitServices.Sounds.PlayButtonSound();
        GameServices.Social.SignInSocial();
    }

    public void OnButtonLeaderboard()
    {
        KitServices.Sounds.PlayButtonSound();
        OpenPopup(m_popupLeaderboard, PopUpAppearType.None, keepScale: true);
    }

    public void OnButtonChristmas()
    {
        KitServices.Sounds.PlayButtonSound();
        PlayerPrefs.SetInt(PlayerPrefDefine.CHRISTMAS_SHOW_PROMOTE, 1);
        var popup = OpenPopup(m_popupChristmasListSong, PopUpAppearType.None, keepScale: true);
        popup?.GetComponent<IPopupSetUp>()?.SetUp();
    }
}
