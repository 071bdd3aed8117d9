using System.Globalization;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The gift popup of the challenge result: the level reward waiting to be taken. Take pays it by its type
/// (coins, diamonds, lives or a song) and opens the gift; the popup may be closed a second after that and
/// closes itself after five seconds. Before the take, only Take or the close button leaves it.
/// </summary>
public sealed class UIPopupEventResultGift : UIPopUp, IEventGiftPopup
{
    public const string TEMPLATE_NAME = "UI_PopUp_EventResultGift";
    public const float CLOSE_AFTER_TAKE = 1f, AUTO_CLOSE = 5f;

    private static Prefab? s_template;
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    public Button? m_btnTake;
    public Image? m_imgGift;
    public Text? m_txtValue;
    public Image? m_imgType;
    public GameEventRewardDataModel? m_reward;
    private Action? m_redraw;
    public bool m_isTaken;
    public float m_timeTaken;

    public void SetUp(IChallengeLevels levels, Action redrawGifts)
    {
        m_redraw = redrawGifts;
        m_reward = GameEventManager.Instance.GetRewardedData();
        m_isTaken = false;
        m_timeTaken = 0f;
        m_btnTake?.gameObject.SetActive(m_reward != null);
        if (m_imgGift != null) m_imgGift.color = Color.white.WithAlpha(0.85f);
        if (m_txtValue != null) m_txtValue.text = "";
        if (m_imgType != null && m_reward != null) { m_imgType.sprite = TypeIcon(m_reward.Type); m_imgType.gameObject.SetActive(false); }
    }

    public static Sprite TypeIcon(GameEventRewardType type) => type switch
    {
        GameEventRewardType.Coin => Icons.Coin(),
        GameEventRewardType.Life => Icons.Heart(),
        GameEventRewardType.Song => Icons.MusicNote(),
        _ => ResultLook.DiamondIcon(),
    };

    /// <summary>Takes the reward once: the take button hides, the reward is paid, the gift opens and the result's gifts are drawn again.</summary>
    public void OnButtonTakeRewards()
    {
        if (m_isTaken || m_reward == null) return;
        m_isTaken = true;
        m_timeTaken = 0f;
        m_btnTake?.gameObject.SetActive(false);
        GameEventManager.Instance.TakeReward(m_reward);
        if (m_imgGift != null) m_imgGift.color = Style.Gold;
        if (m_txtValue != null) m_txtValue.text = "x" + m_reward.Value.ToString(CultureInfo.InvariantCulture);
        if (m_imgType != null) m_imgType.gameObject.SetActive(true);
        m_redraw?.Invoke();
    }

    /// <summary>The close button: before the take it closes; after the take only once a second has passed.</summary>
    public void OnButtonClose()
    {
        if (m_isTaken && m_timeTaken < CLOSE_AFTER_TAKE) return;
        ClosePopUp(true, false);
    }

    public override void OnButtonClosePopUp() => OnButtonClose();

    protected override void Update()
    {
        if (!m_isTaken || !IsShown) return;
        m_timeTaken += Time.deltaTime;
        if (m_timeTaken >= AUTO_CLOSE) ClosePopUp(true, false);
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopupEventResultGift>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        layout.Title(ScriptLocalization.Get("EVENT_REWARD_TITLE"));
        var slot = layout.Slot(300f, "Gift");
        popup.m_imgGift = UIFactory.CreateImage(slot, "GiftIcon", Color.white, new Vector2(220, 220), Icons.Gift());
        popup.m_imgGift.rectTransform.anchoredPosition = new Vector2(-120, 0);
        popup.m_imgType = UIFactory.CreateImage(slot, "TypeIcon", Color.white, new Vector2(110, 110), ResultLook.DiamondIcon());
        popup.m_imgType.rectTransform.anchoredPosition = new Vector2(120, 30);
        popup.m_txtValue = UIFactory.CreateText(slot, "Value", "", Style.FontHeading, Style.Gold, TextAnchor.MiddleCenter, new Vector2(300, 70), Style.TitleFont);
        popup.m_txtValue.rectTransform.anchoredPosition = new Vector2(120, -70);
        popup.m_btnTake = layout.Primary(ScriptLocalization.Get("TAKE"), popup.OnButtonTakeRewards);
        layout.Finish();
        if (layout.Close != null)
        {
            layout.Close.onClick.RemoveAllListeners();
            layout.Close.onClick.AddListener(popup.OnButtonClose);
        }
        return popup.gameObject;
    }
}

/// <summary>
/// The Christmas level reward: a closed gift that opens at the first press of Take, showing and granting its
/// diamonds, coins and lives; later presses do nothing. The opener sets the reward index (the first reward
/// that can be taken, when it does not).
/// </summary>
public sealed class UIPopupEventChrsitmasReward : UIPopUp, IEventGiftPopup
{
    public const string TEMPLATE_NAME = "UI_PopUp_EventChristmas_Reward";

    private static Prefab? s_template;
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    public int m_rewardIndex = -1;
    public Image? m_imgGiftClose, m_imgGiftOpen;
    public RectTransform?[] m_items = new RectTransform?[3];
    public Text?[] m_txtAmounts = new Text?[3];
    public Button? m_btnTake;
    private Action? m_redraw;
    public bool m_isTaken;

    public void SetUp(IChallengeLevels levels, Action redrawGifts)
    {
        m_redraw = redrawGifts;
        SetRewardIndex(EventChristmasManager.Instance.PendingRewardIndex());
    }

    /// <summary>Shows reward <paramref name="index"/> closed.</summary>
    public void SetRewardIndex(int index)
    {
        m_rewardIndex = index;
        m_isTaken = false;
        m_imgGiftClose?.gameObject.SetActive(true);
        m_imgGiftOpen?.gameObject.SetActive(false);
        foreach (var item in m_items) item?.gameObject.SetActive(false);
        m_btnTake?.gameObject.SetActive(true);
    }

    /// <summary>The first press opens the gift and grants it; later presses do nothing.</summary>
    public void OnButtonTakeReward()
    {
        if (m_isTaken) return;
        var manager = EventChristmasManager.Instance;
        if (!manager.CanTakeReward(m_rewardIndex)) return;
        m_isTaken = true;
        var reward = manager.RewardLevel(m_rewardIndex);
        manager.TakeReward(m_rewardIndex);
        m_imgGiftClose?.gameObject.SetActive(false);
        m_imgGiftOpen?.gameObject.SetActive(true);
        int[] amounts = { reward.Diamond, reward.Coin, reward.Life };
        Vector2[] targets = { new(0, 150), new(-260, 20), new(260, 20) };
        for (int i = 0; i < 3; i++)
        {
            var item = m_items[i];
            if (item == null) continue;
            item.gameObject.SetActive(true);
            item.anchoredPosition = Vector2.Zero;
            item.TweenLocalMove(new Vector3(targets[i].X, targets[i].Y, 0f), 0.5f);
            if (m_txtAmounts[i] is { } t) t.text = "x" + amounts[i].ToString(CultureInfo.InvariantCulture);
        }
        if (m_btnTake != null) PopupKit.LabelOf(m_btnTake)!.text = ScriptLocalization.Get("CLAIM");
        m_redraw?.Invoke();
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopupEventChrsitmasReward>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        layout.Title(ScriptLocalization.Get("EVENT_REWARD_TITLE"));
        var slot = layout.Slot(420f, "Gift");
        popup.m_imgGiftClose = UIFactory.CreateImage(slot, "GiftClosed", Style.Magenta, new Vector2(240, 240), Icons.Gift());
        popup.m_imgGiftOpen = UIFactory.CreateImage(slot, "GiftOpened", Style.Gold, new Vector2(200, 200), Icons.Gift());
        popup.m_imgGiftOpen.rectTransform.anchoredPosition = new Vector2(0, -110);
        Sprite[] icons = { ResultLook.DiamondIcon(), Icons.Coin(), Icons.Heart() };
        Color[] tints = { Style.Cyan, Style.Gold, Style.Red };
        for (int i = 0; i < 3; i++)
        {
            var item = UIFactory.CreateRect(slot, "Item" + i, new Vector2(200, 160));
            var icon = UIFactory.CreateImage(item, "Icon", tints[i], new Vector2(100, 100), icons[i]);
            icon.rectTransform.anchoredPosition = new Vector2(0, 20);
            popup.m_txtAmounts[i] = UIFactory.CreateText(item, "Amount", "", Style.FontBody, Style.TextPrimary, TextAnchor.MiddleCenter, new Vector2(200, 50), Style.TitleFont);
            popup.m_txtAmounts[i]!.rectTransform.anchoredPosition = new Vector2(0, -55);
            popup.m_items[i] = item;
            item.gameObject.SetActive(false);
        }
        popup.m_btnTake = layout.Primary(ScriptLocalization.Get("OPEN_GIFT"), popup.OnButtonTakeReward);
        layout.Finish();
        layout.Close?.onClick.AddListener(popup.OnButtonClosePopUp);
        return popup.gameObject;
    }
}

/// <summary>
/// The in-game target popup of a challenge game, shown before its first tap: "Level n" and the score that
/// clears it. It marks the popup framework's notification flag while it shows.
/// </summary>
public sealed class UIPopupGameEventMaingame : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_GameEventMaingame";

    private static Prefab? s_template;
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    public Text? m_txtTitle, m_txtTarget;

    public void SetUp(int level, int targetScore)
    {
        if (Manager != null) Manager.IsShowNotify = true;
        if (m_txtTitle != null) m_txtTitle.text = ScriptLocalization.Get("LEVEL") + " " + (level + 1).ToString(CultureInfo.InvariantCulture);
        if (m_txtTarget != null) m_txtTarget.text = string.Format(CultureInfo.InvariantCulture, ScriptLocalization.Get("SCORE_TO_CLEAR_LEVEL"), targetScore);
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (Manager != null && !Manager.IsDestroyed) Manager.IsShowNotify = false;
        base.ClosePopUp(hasSound, closeByButtonBack);
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopupGameEventMaingame>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform);
        popup.m_txtTitle = layout.Title("");
        popup.m_txtTarget = layout.Body("", lines: 2);
        layout.Primary(ScriptLocalization.Get("PLAY"), () => popup.ClosePopUp(true, false));
        layout.Finish();
        return popup.gameObject;
    }
}

/// <summary>The challenge popups' templates, registered under the paths they are opened by.</summary>
public static class EventPopups
{
    public static void RegisterTemplates()
    {
        Resources.RegisterPrefab(GameEventManager.POPUP_RESULT_GIFT, UIPopupEventResultGift.Template);
        Resources.RegisterPrefab(EventChristmasManager.POPUP_REWARD, UIPopupEventChrsitmasReward.Template);
    }
}
