using System.Globalization;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// One day of the daily reward: the day's label, its coins, and one of three looks: taken (a check in
/// place of the coins), today's (highlighted) or locked (dimmed, with a lock).
/// </summary>
public sealed class UIPopUpDailyRewardItem : Behaviour
{
    public Text? m_txtReward;
    public Text? m_txtDay;
    public GameObject? m_objCoin;
    public GameObject? m_objTaked;
    public GameObject? m_objLock;
    public GameObject? m_objChoosen;
    /// <summary>The cell's background, brighter for today's cell.</summary>
    public Image? m_imgBack;

    public bool IsTaked { get; private set; }
    public bool IsToday { get; private set; }
    public int Value { get; private set; }

    /// <summary>Shows "+" and the amount, and the look of a taken, today's or locked day.</summary>
    public void Setup(int value, bool isTaked, bool isToday)
    {
        Value = value;
        IsTaked = isTaked;
        IsToday = isToday;
        if (m_txtReward != null) m_txtReward.text = "+" + value.ToString("N0", CultureInfo.InvariantCulture);
        if (m_objChoosen != null) m_objChoosen.SetActive(isToday);
        if (m_objLock != null) m_objLock.SetActive(!isTaked && !isToday);
        if (m_objCoin != null) m_objCoin.SetActive(!isTaked);
        if (m_objTaked != null) m_objTaked.SetActive(isTaked);
        if (m_imgBack != null)
            m_imgBack.color = isToday ? DailyRewardView.TodayFill : isTaked ? DailyRewardView.TakenFill : DailyRewardView.LockedFill;
        if (m_txtReward != null) m_txtReward.color = Style.TextPrimary;
        if (m_txtDay != null) m_txtDay.color = isToday ? Style.TextPrimary : Style.TextSecondary;
    }
}

/// <summary>
/// The daily reward: seven days of coins with a streak. Each time it is shown it works out which day of the
/// streak today is and fills the cells; the day's coins are paid once, doubled when the player watches a
/// rewarded video. The streak lives only in the preference "daily_reward_day".
/// </summary>
public sealed class UIPopUpDailyReward : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_DailyReward";
    public const float CLOSE_AFTER_TAKE_SECONDS = 1f;
    /// <summary>The resource path the home scene opens the popup from.</summary>
    public static string POPUP_PATH => GameDataFilePath.UI_POPUP_DAILYREWARD;

    /// <summary>The seven day cells, one per amount (template data).</summary>
    public List<UIPopUpDailyRewardItem> m_listItemReward = new();
    /// <summary>The coins per day.</summary>
    public List<int> m_listRewardCoin = DailyRewardRules.DEFAULT_COINS.ToList();
    /// <summary>Today's step of the streak, from 0.</summary>
    public int m_countDay;
    public bool m_isTakeToday;
    /// <summary>The preference text to store when today's reward is taken.</summary>
    public string m_indexAndDay = "";
    public Button? m_btnTake, m_btnTakeAds;

    private bool m_isWaitingAds;

    /// <summary>True while the doubling video is asked for and has not answered.</summary>
    public bool IsWaitingAds => m_isWaitingAds;

    protected override void Awake()
    {
        base.Awake();
        m_listRewardCoin = DailyRewardRules.Amounts(GameServices.Hub.RemoteConfig().DailyRewardCoin);
    }

    /// <summary>The shown step: today's step, the show event, and the cells.</summary>
    public override void UpdateView()
    {
        CheckDay();
        GameServices.Analytics.LogEventWithId(TrackingEventName.DAILY_REWARD_SHOW, m_countDay);
        int k = m_listItemReward.Count;
        for (int i = 0; i < k; i++)
        {
            var (isTaked, isToday) = DailyRewardRules.CellState(i, k, m_countDay);
            m_listItemReward[i].Setup(Amount(i), isTaked, isToday);
        }
    }

    protected override void OnDisable()
    {
        GameServices.Analytics.LogEventWithId(TrackingEventName.DAILY_REWARD_CLOSE, m_countDay);
    }

    /// <summary>Today's step from the preference "daily_reward_day" (see <see cref="DailyRewardRules.CheckDay"/>).</summary>
    public void CheckDay()
    {
        var day = DailyRewardRules.CheckDay(PlayerPrefs.GetString(PlayerPrefDefine.DAILY_REWARD_DAY, ""), GameClock.Now);
        m_countDay = day.CountDay;
        m_isTakeToday = day.IsTakeToday;
        m_indexAndDay = day.IndexAndDay;
    }

    private int Amount(int i) => i >= 0 && i < m_listRewardCoin.Count ? m_listRewardCoin[i] : 0;

    /// <summary>The take button.</summary>
    public void OnButtonTake()
    {
        KitServices.Sounds.PlayButtonSound();
        TakeReward(false);
    }

    /// <summary>
    /// The doubling button: a rewarded video, and the doubled take once it was watched. After today's take it
    /// only closes the popup (no video is asked for), and while a video is pending a second press does nothing.
    /// </summary>
    public void OnButtonTakeAds()
    {
        KitServices.Sounds.PlayButtonSound();
        if (m_isTakeToday)
        {
            ClosePopUp(true);
            return;
        }
        if (m_isWaitingAds) return;
        m_isWaitingAds = true;
        int countDay = m_countDay;
        GameServices.Ads.ViewRewardedVideo(
            () =>
            {
                m_isWaitingAds = false;
                if (TakeReward(true)) GameServices.Analytics.LogEventWithId(TrackingEventName.VIEW_ADS_TO_DOUBLE_DAILYREWARD, countDay);
            },
            () => m_isWaitingAds = false,
            false,
            () => m_isWaitingAds = false,
            null);
    }

    /// <summary>
    /// Pays today's coins once (doubled when asked), marks today's cell and closes the popup a second later.
    /// Already taken today: the popup closes and nothing is paid. True when coins were paid.
    /// </summary>
    public bool TakeReward(bool isDouble)
    {
        if (m_isTakeToday)
        {
            ClosePopUp(true);
            return false;
        }
        m_isTakeToday = true;
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD_DAY, m_indexAndDay);
        int k = m_listItemReward.Count > 0 ? m_listItemReward.Count : m_listRewardCoin.Count;
        int index = Math.Max(0, Math.Min(m_countDay, k - 1));
        int coins = DailyRewardRules.Coins(m_listRewardCoin, index, isDouble);
        SoundManager.Instance.PlaySound(SoundManager.COIN);
        var profile = ProfileManager.Instance;
        profile.Coin = (int)Math.Min(int.MaxValue, (long)profile.Coin + coins);
        if (index < m_listItemReward.Count) m_listItemReward[index].Setup(coins, true, true);
        if (isActiveAndEnabled) Invoke(() => ClosePopUp(false), CLOSE_AFTER_TAKE_SECONDS);
        return true;
    }

    // ----- opening and the template -----

    private static Prefab? s_template;

    /// <summary>The popup's template: the title, the seven days and the two take buttons.</summary>
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, DailyRewardView.Build);

    /// <summary>Shows the daily reward in the current scene's popups, as the home scene's start-up chain does, and returns it.</summary>
    public static UIPopUpDailyReward? Open() =>
        UIPopUpManager.Instance.CreatePopUp<UIPopUpDailyReward>(Template, PopUpAppearType.ScaleSmallToBig, Style.PopupSeconds, default, keepScale: true);
}
