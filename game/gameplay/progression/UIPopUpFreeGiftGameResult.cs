using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The result screen's gift: 200 coins and 2 diamonds for watching a rewarded video. Once taken, the gift
/// opens, the coin and the diamond fly out of it, and the popup closes itself 5 s later.
/// </summary>
public sealed class UIPopUpFreeGiftGameResult : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_FreeGiftGameResult";
    /// <summary>The resource path the gift's template is registered under.</summary>
    public const string POPUP_PATH = "Prefabs/" + TEMPLATE_NAME;
    public const float CLOSE_AFTER_TAKE_SECONDS = 5f;
    public const float FLY_SECONDS = 0.5f;
    public static readonly Vector3 DIAMOND_TARGET = new(-330f, 420f, 0f);
    public static readonly Vector3 COIN_TARGET = new(130f, 420f, 0f);

    public int m_freeCoin = 200;
    public int m_freeDiamond = 2;
    /// <summary>The two take buttons (template data).</summary>
    public Button?[] m_btnTake = Array.Empty<Button?>();
    /// <summary>The two prize pictures.</summary>
    public Transform? m_coinTransform, m_diamondTransform;
    /// <summary>The opened-gift picture.</summary>
    public GameObject? m_giftTaked;
    /// <summary>The closed gift, hidden when it opens.</summary>
    public GameObject? m_giftClosed;

    public bool m_isTaked;
    public float m_timeCountClose;

    private bool m_isWaitingAds;

    /// <summary>True while the gift's rewarded video is asked for and has not answered.</summary>
    public bool IsWaitingAds => m_isWaitingAds;

    public override void TrackingShowPopup() => GameServices.Analytics.LogEventWithId(TrackingEventName.GIFT_GAMERESULT_SHOW, null);

    /// <summary>
    /// The take buttons: a rewarded video, and the gift once it was watched. Nothing once the gift was
    /// taken or while its video is pending. A video that was not watched, or none at all, closes the popup
    /// with the failure notice.
    /// </summary>
    public void OnButtonTakeRewards()
    {
        if (m_isTaked || m_isWaitingAds) return;
        m_isWaitingAds = true;
        GameServices.Ads.ViewRewardedVideo(
            () =>
            {
                m_isWaitingAds = false;
                if (m_isTaked) return;
                foreach (var b in m_btnTake) if (b != null) b.gameObject.SetActive(false);
                GameServices.Analytics.LogEventWithId(TrackingEventName.VIEW_ADS_TO_DOUBLE_GAMEOVER, null);
                TakeGift();
            },
            Failed,
            true,
            Failed,
            null);
    }

    private void Failed()
    {
        m_isWaitingAds = false;
        ClosePopUp(true);
        GameServices.Popups.Notify(ScriptLocalization.FAILED, RewardTexts.GIFT_ADS_FAILED);
    }

    private void TakeGift()
    {
        GameServices.Analytics.LogEventWithId(TrackingEventName.GIFT_GAMERESULT_RECEIVE, null);
        if (m_giftTaked != null) m_giftTaked.SetActive(true);
        if (m_giftClosed != null) m_giftClosed.SetActive(false);
        m_isTaked = true;
        m_timeCountClose = 0f;
        Fly(m_diamondTransform, DIAMOND_TARGET);
        Fly(m_coinTransform, COIN_TARGET);
        var profile = ProfileManager.Instance;
        profile.AddCoin(m_freeCoin);
        profile.AddDiamond(m_freeDiamond);
    }

    private static void Fly(Transform? t, Vector3 to)
    {
        if (t == null) return;
        t.gameObject.SetActive(true);
        t.TweenLocalMove(to, FLY_SECONDS).SetEase(Ease.OutBack);
        t.TweenScale(1f, FLY_SECONDS).From(new Vector3(0.3f, 0.3f, 1f)).SetEase(Ease.OutBack);
    }

    protected override void Update()
    {
        if (!m_isTaked) return;
        m_timeCountClose += Time.deltaTime;
        if (m_timeCountClose >= CLOSE_AFTER_TAKE_SECONDS) ClosePopUp(true);
    }

    /// <summary>Logs the close, then closes as every popup does.</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (!IsShown) return;
        GameServices.Analytics.LogEventWithId(TrackingEventName.GIFT_GAMERESULT_CLOSE, null);
        base.ClosePopUp(hasSound, closeByButtonBack);
    }

    // ----- opening and the template -----

    private static Prefab? s_template;

    /// <summary>The popup's template: the gift box, the prizes hidden inside it, and the take buttons.</summary>
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, GiftCoinView.BuildGift);

    /// <summary>Shows the gift in the current scene's popups (the result screen's gift button), and returns it.</summary>
    public static UIPopUpFreeGiftGameResult? Open() =>
        UIPopUpManager.Instance.CreatePopUp<UIPopUpFreeGiftGameResult>(Template, PopUpAppearType.ScaleSmallToBig, Style.PopupSeconds);
}

/// <summary>
/// A popup with the player's coin balance, which follows every change (the count-ups too), a picture drawn
/// at random each time it opens, and the exchange rows that trade a video for coins, diamonds or lives.
/// </summary>
public sealed class UIPopUpCoin : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_Coin";
    /// <summary>The resource path the coin popup's template is registered under.</summary>
    public const string POPUP_PATH = "Prefabs/" + TEMPLATE_NAME;

    public Text? m_txtCoin;
    public Image? imgMinigame;
    /// <summary>The pictures <see cref="imgMinigame"/> is drawn from.</summary>
    public Sprite?[] sprMinigame = Array.Empty<Sprite?>();

    private bool m_listening;

    /// <summary>The shown step: a new picture, the coins, the show report, and listening to coin changes.</summary>
    protected override void OnEnable()
    {
        if (imgMinigame != null && sprMinigame.Length > 0)
            imgMinigame.sprite = sprMinigame[RandomExtension.GetRandomNumber(0, sprMinigame.Length)];
        base.OnEnable();
        if (!m_listening)
        {
            m_listening = true;
            this.RegisterListener(EventID.CoinChanged, ShowCoin);
        }
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.CoinChanged, ShowCoin);
    }

    public override void UpdateView() => ShowCoin(null);

    /// <summary>The handler of CoinChanged: the coins as they are shown (the running value during a count-up).</summary>
    public void ShowCoin(object? sender)
    {
        if (m_txtCoin != null) m_txtCoin.text = ProfileManager.Instance.DisplayedCoin.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static Prefab? s_template;

    /// <summary>The popup's template: the picture, the balance, and the exchange rows.</summary>
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, GiftCoinView.BuildCoin);

    /// <summary>Shows the coin popup in the current scene's popups (the top bar's coin button), and returns it.</summary>
    public static UIPopUpCoin? Open() =>
        UIPopUpManager.Instance.CreatePopUp<UIPopUpCoin>(Template, PopUpAppearType.ScaleSmallToBig, Style.PopupSeconds);
}
