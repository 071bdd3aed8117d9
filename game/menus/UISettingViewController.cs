using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The settings view of the home scene: the sound and vibration switches (kept in the preferences "sound" and
/// "vibrate", 1 on and 0 off), the language popup, the pages named in the game configuration (more games, the
/// store page, the privacy policy, the terms), inviting friends, and copying the whole profile to the cloud.
/// A badge shows while the daily reward waits.
/// </summary>
public sealed class UISettingViewController : Behaviour
{
    public Image? m_imgSound;
    /// <summary>The sound switch's pictures: [0] off, [1] on.</summary>
    public Sprite?[] m_sprSound = new Sprite?[2];
    public Text? m_txtSoundStatus;
    public Image? m_imgVibrate;
    public Sprite?[] m_sprVibrate = new Sprite?[2];
    public Text? m_txtVibrateStatus;
    public string m_popupLanguage = UIPopUpLanguage.TEMPLATE_PATH;
    public GameObject? m_objNotification;
    public Text? m_txtLanguage;

    private bool m_listening;

    protected override void Start()
    {
        SetupVibrateStatus(MenuRules.ReadSwitch(PlayerPrefDefine.VIBRATE, RemoteConfigStore.Current.VibrateDefaultEnable ? 1 : 0));
        SetUpSoundStatus(MenuRules.ReadSwitch(PlayerPrefDefine.SOUND, 1));
    }

    protected override void OnEnable()
    {
        if (!m_listening)
        {
            m_listening = true;
            this.RegisterListener(EventID.DailyRewardDisplayStatus, CheckDisplayDailyReward);
            LocalizationManager.LanguageChanged += ShowLanguage;
        }
        CheckDisplayDailyReward(null);
        ShowLanguage();
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.DailyRewardDisplayStatus, CheckDisplayDailyReward);
        LocalizationManager.LanguageChanged -= ShowLanguage;
    }

    // ----- switches -----

    /// <summary>Applies and stores the sound switch (a value outside 0 and 1 counts as the nearer of them).</summary>
    public void SetUpSoundStatus(int status)
    {
        status = Math.Clamp(status, 0, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.SOUND, status);
        ShowSwitch(m_imgSound, m_sprSound, m_txtSoundStatus, status);
        SoundManager.Volume = status * SoundManager.SOUND_ON_VOLUME;
    }

    /// <summary>Applies and stores the vibration switch.</summary>
    public void SetupVibrateStatus(int status)
    {
        status = Math.Clamp(status, 0, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.VIBRATE, status);
        ShowSwitch(m_imgVibrate, m_sprVibrate, m_txtVibrateStatus, status);
        GameServices.Hub.SetVibrate(status != 0);
    }

    private static void ShowSwitch(Image? icon, Sprite?[] pictures, Text? label, int status)
    {
        if (icon != null && status < pictures.Length && pictures[status] != null) icon.sprite = pictures[status];
        if (label != null)
        {
            if (status != 0) MenuTexts.Bind(label, "ON", "ON");
            else MenuTexts.Bind(label, "OFF", "OFF");
        }
    }

    public void OnButtonSound()
    {
        SetUpSoundStatus(MenuRules.ReadSwitch(PlayerPrefDefine.SOUND, 0) != 1 ? 1 : 0);
        // the click is heard when the sound was just switched on
        KitServices.Sounds.PlayButtonSound();
    }

    public void OnButtonVibrate()
    {
        KitServices.Sounds.PlayButtonSound();
        SetupVibrateStatus(MenuRules.ReadSwitch(PlayerPrefDefine.VIBRATE, 0) != 1 ? 1 : 0);
    }

    // ----- the daily reward badge -----

    /// <summary>The badge shows while the top bar does not count the daily reward as taken.</summary>
    public void CheckDisplayDailyReward(object? sender)
    {
        if (m_objNotification != null) m_objNotification.SetActive(!GameServices.Hub.IsTakeDailyReward());
    }

    private void ShowLanguage()
    {
        if (m_txtLanguage != null) m_txtLanguage.text = LocalizationManager.GetNativeName(LocalizationManager.CurrentLanguage);
    }

    // ----- buttons -----

    public void OnButtonLanguage()
    {
        KitServices.Sounds.PlayButtonSound();
        MenuPopups.Register(UIPopUpLanguage.TEMPLATE_PATH, UIPopUpLanguage.Template);
        GameServices.Popups.OpenPopup(m_popupLanguage, PopUpAppearType.None, true);
    }

    public void OnButtonMoreGame() => OpenLink(GameManager.GameConfig.MoreGameURL);

    public void OnButtonRateUs() => OpenLink(GameManager.GameConfig.GameURL);

    public void OnButtonPolicy() => OpenLink(GameManager.GameConfig.Policy);

    public void OnButtonTerm() => OpenLink(GameManager.GameConfig.TermOfService);

    private static void OpenLink(string? url)
    {
        KitServices.Sounds.PlayButtonSound();
        MenuRules.OpenWebPage(url);
    }

    public void OnButtonInviteFriends()
    {
        KitServices.Sounds.PlayButtonSound();
        GameServices.Social.InviteFriends();
    }

    /// <summary>Copies the whole profile (JSON, keys equal to the field names) to the cloud.</summary>
    public void OnButtonUploadData()
    {
        KitServices.Sounds.PlayButtonSound();
        GameServices.Social.SaveUserDataToCloud(JsonUtil.ToJson(ProfileManager.Instance.UserData));
    }

    /// <summary>The daily reward row: opens the daily reward.</summary>
    public void OnButtonDailyReward()
    {
        KitServices.Sounds.PlayButtonSound();
        GameServices.Popups.OpenPopup(GameDataFilePath.UI_POPUP_DAILYREWARD, PopUpAppearType.ScaleSmallToBig, true);
    }
}
