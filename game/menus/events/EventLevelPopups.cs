/*
 * Builds two event popups that show progress along a path of levels and start a level from it. In
 * both, Build creates the controls and stores them in fields, and UpdateView then fills them from
 * the event's manager, so Build has to come first. The path's nodes and the Play button share one
 * handler, OnButtonPlayLevel, which tests the level against the manager again before starting it.
 * Progress is held by GameEventManager and EventChristmasManager, not by the popups, so a change
 * there shows only after another UpdateView.
 */
using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The level-challenge event popup (the home board's event card): the event's name and days left, or that
/// it has ended; the level path with its gifts and the cat at the current level; Play plays the current level.
/// </summary>
public sealed class UIPopupEventBasic : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_Popup_Event_Summer";
    private static Prefab? s_template;
    /// <summary>
    /// The Prefab is created on first access and the same one is returned afterwards.
    /// </summary>
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    public Text? m_txtTitle, m_txtStatus;
    public RectTransform? m_levelPath;
    public RectTransform? m_cat;
    public Button? m_btnPlay;
    /// <summary>
    /// Replaced as a whole by each redraw of the path, so a list taken earlier goes stale. When the
    /// event has ended, UpdateView returns before the redraw and the previous list stays.
    /// </summary>
    public List<Button> LevelButtons { get; private set; } = new();

    public override void UpdateView()
    {
        var manager = GameEventManager.Instance;
        if (m_txtTitle != null) m_txtTitle.text = string.IsNullOrEmpty(manager.EventName) ? ScriptLocalization.Get("EVENT_CHRISTMAS") : manager.EventName;
        if (!manager.HasEvent)
        {
            if (m_txtStatus != null) m_txtStatus.text = ScriptLocalization.Get("EVENT_ENDED");
            m_btnPlay?.gameObject.SetActive(false);
            // The path's parent is the slot that also holds the cat, so switching the parent off
            // hides both.
            m_levelPath?.parent?.gameObject.SetActive(false);
            return;
        }
        int current = manager.GetCurrentLevel();
        if (m_txtStatus != null) m_txtStatus.text = string.Format(CultureInfo.InvariantCulture, ScriptLocalization.Get("EVENT_DAYS_LEFT"), manager.DaysLeft);
        m_btnPlay?.gameObject.SetActive(true);
        m_levelPath?.parent?.gameObject.SetActive(true);
        var gifts = manager.GetListLevelHasReward();
        var levels = new List<(bool, bool?)>();
        // The first value says the level is passed. The second is null for a level without a gift,
        // otherwise whether the gift counts as taken, which needs both maxima to have reached it.
        // With current 3, a gift at 2, highest passed 2 and highest rewarded 1, level 2 gives
        // (true, false).
        for (int i = 0; i < manager.ListTarget.Count; i++)
            levels.Add((i < current, gifts.Contains(i) ? manager.GetMaxLevelPassed() >= i && manager.GetMaxLevelRewarded() >= i : null));
        if (m_levelPath != null) LevelButtons = EventLevelPath.Draw(m_levelPath, levels, current, OnButtonPlayLevel);
        PlaceCat(current, levels.Count);
    }

    private void PlaceCat(int level, int count)
    {
        // With no levels there is no node to stand on, so the cat is left as it is.
        if (m_cat == null || m_levelPath == null || count == 0) return;
        m_cat.gameObject.SetActive(true);
        float width = m_levelPath.sizeDelta.X;
        // Node centres run from half a node inside the left edge to half a node inside the right
        // one. With a width of 800, a node of 100 and five levels, the step is 175, so level 0 is
        // at -350 and level 4 at 350. A single level sits at 0, which also avoids dividing by
        // zero.
        float step = count > 1 ? (width - EventLevelPath.NODE) / (count - 1) : 0f;
        float x = count > 1 ? -width / 2 + EventLevelPath.NODE / 2 + step * level : 0f;
        m_cat.anchoredPosition = new Vector2(x, m_cat.anchoredPosition.Y);
    }

    public override void TrackingShowPopup() => GameServices.Analytics.LogEvent(TrackingEventName.GAME_EVENT_POPUP_SHOW, null, null);

    /// <summary>Plays a level, only the current one; a level whose song is missing says so.</summary>
    public void OnButtonPlayLevel(int level)
    {
        var manager = GameEventManager.Instance;
        // Asked again at the press because the event may have ended since the path was drawn. A
        // refused press makes no sound.
        if (!manager.HasEvent || level != manager.GetCurrentLevel()) return;
        KitServices.Sounds.PlayButtonSound();
        if (manager.GetCurrentSong(level) == null)
        {
            GameServices.Popups.Notify(ScriptLocalization.Get("CANT_PLAY_SONG"), ScriptLocalization.Get("EVENT_SONG_MISSING"));
            return;
        }
        manager.PlayLevel(level);
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopupEventBasic>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        popup.m_txtTitle = layout.Title("");
        popup.m_txtStatus = layout.Body("", lines: 2);
        var slot = layout.Slot(330f, "Path");
        var cat = EventCat.Build(slot, "Cat", 130f, 1);
        popup.m_cat = (RectTransform)cat.transform;
        // Only the height lasts: PlaceCat overwrites x and keeps y.
        popup.m_cat.anchoredPosition = new Vector2(0, 90);
        // PlaceCat reads this width back through sizeDelta, so it must be the path's real width
        // for the cat to line up with the nodes.
        var path = UIFactory.CreateRect(slot, "LevelPath", new Vector2(layout.InnerWidth, 160));
        path.anchoredPosition = new Vector2(0, -60);
        popup.m_levelPath = path;
        // The level is read when the button is pressed, not when the popup is built.
        popup.m_btnPlay = layout.Primary(ScriptLocalization.Get("PLAY"), () => popup.OnButtonPlayLevel(GameEventManager.Instance.GetCurrentLevel()));
        layout.Finish();
        layout.Close?.onClick.AddListener(popup.OnButtonClosePopUp);
        return popup.gameObject;
    }
}

/// <summary>
/// The Christmas challenge popup (the home board's Christmas card): five levels on a path, the cat at the
/// current one, gifts at levels 0, 2 and 4 (a gift ready to take opens the reward popup), Play for the
/// current level; a passed level may be played again.
/// </summary>
public sealed class UIPopupEventChristmas : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_Popup_Event_Christmas";
    private static Prefab? s_template;
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    public RectTransform? m_levelPath;
    public RectTransform? m_cat;
    public Button? m_btnReward;
    public List<Button> LevelButtons { get; private set; } = new();

    public override void UpdateView()
    {
        var manager = EventChristmasManager.Instance;
        // Once every level is passed, the cat stays on the last node instead of stepping off the
        // path.
        int current = Math.Min(manager.CurrentLevel, EventChristmasManager.LEVEL_COUNT - 1);
        var levels = new List<(bool, bool?)>();
        // Passed levels are judged by the unclamped CurrentLevel, so the last one can count as
        // passed too. Even levels carry the gifts, and halving the index gives the reward's
        // number: level 4 holds reward 2.
        for (int i = 0; i < EventChristmasManager.LEVEL_COUNT; i++)
            levels.Add((i < manager.CurrentLevel, i % 2 == 0 ? EventChristmasManager.IsRewardTaken(i / 2) : null));
        if (m_levelPath != null) LevelButtons = EventLevelPath.Draw(m_levelPath, levels, current, OnButtonPlayLevel);
        if (m_cat != null && m_levelPath != null)
        {
            float width = m_levelPath.sizeDelta.X;
            float step = (width - EventLevelPath.NODE) / (EventChristmasManager.LEVEL_COUNT - 1);
            m_cat.anchoredPosition = new Vector2(-width / 2 + EventLevelPath.NODE / 2 + step * current, m_cat.anchoredPosition.Y);
        }
        // A negative index means no reward is waiting, and the gift button is hidden.
        m_btnReward?.gameObject.SetActive(manager.PendingRewardIndex() >= 0);
    }

    /// <summary>Plays a level reached so far; a level whose song is missing says so.</summary>
    public void OnButtonPlayLevel(int index)
    {
        var manager = EventChristmasManager.Instance;
        // Levels up to and including CurrentLevel pass, which is what allows replays; a later one
        // is ignored without a sound.
        if (manager.CurrentLevel < index) return;
        KitServices.Sounds.PlayButtonSound();
        if (manager.LevelSong(index) == null)
        {
            GameServices.Popups.Notify(ScriptLocalization.Get("CANT_PLAY_SONG"), ScriptLocalization.Get("EVENT_SONG_MISSING"));
            return;
        }
        manager.SetUpLevel(index);
    }

    /// <summary>Opens the reward popup for the first reward ready to take.</summary>
    public void OnButtonReward()
    {
        KitServices.Sounds.PlayButtonSound();
        var popup = GameServices.Popups.OpenPopup(EventChristmasManager.POPUP_REWARD, PopUpAppearType.ScaleSmallToBig, keepScale: true);
        // UpdateView is handed over as a callback so that the path and gift button can be
        // refreshed from the reward popup. If no popup opens, or it lacks the interface, nothing
        // is set up.
        popup?.GetComponent<IEventGiftPopup>()?.SetUp(EventChristmasManager.Instance, UpdateView);
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopupEventChristmas>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        layout.Title(ScriptLocalization.Get("CHRISTMAS_LEVELS"));
        var slot = layout.Slot(330f, "Path");
        var cat = EventCat.Build(slot, "Cat", 130f, 1);
        popup.m_cat = (RectTransform)cat.transform;
        popup.m_cat.anchoredPosition = new Vector2(0, 90);
        var path = UIFactory.CreateRect(slot, "LevelPath", new Vector2(layout.InnerWidth, 160));
        path.anchoredPosition = new Vector2(0, -60);
        popup.m_levelPath = path;
        // Clamped as in UpdateView, so with five levels and CurrentLevel at 5, Play starts index 4
        // again.
        layout.Primary(ScriptLocalization.Get("PLAY"), () => popup.OnButtonPlayLevel(Math.Min(EventChristmasManager.Instance.CurrentLevel, EventChristmasManager.LEVEL_COUNT - 1)));
        popup.m_btnReward = layout.Secondary(ScriptLocalization.Get("OPEN_GIFT"), popup.OnButtonReward);
        layout.Finish();
        layout.Close?.onClick.AddListener(popup.OnButtonClosePopUp);
        return popup.gameObject;
    }
}
