using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The achievements screen: a title, the tabs (daily quests and achievements) and one list per tab. It is a
/// self-contained panel: <see cref="Create"/> builds it under any parent (a popup, a scene's canvas), and
/// <see cref="CloseRequested"/> tells the host that its close button was pressed.
/// </summary>
public sealed class UIAchievementController : Behaviour
{
    public const float PANEL_WIDTH = 1000f, PANEL_HEIGHT = 1640f;
    private const float LIST_TOP = 300f, LIST_BOTTOM = 36f;
    private const float NOTICE_SECONDS = 2.5f;

    private static IAchievementScreenServices? s_services;
    private static UIAchievementController? s_open;

    // ----- template data -----
    /// <summary>The tab lists, by tab index.</summary>
    public List<UIAchievementListItem> tabView = new();
    /// <summary>The icon pictures, matched to the records' icon names by picture name.</summary>
    public List<Sprite> achievemtIcons = new();
    /// <summary>The tab buttons, by tab index (optional).</summary>
    public List<Button> tabButtons = new();
    public Button? closeButton;
    public CanvasGroup? notice;
    public Text? noticeTitle;
    public Text? noticeMessage;

    // ----- runtime -----
    public int currentIndex = -1;
    private Coroutine? m_noticeRoutine;

    /// <summary>The outside services the screen calls (<see cref="DefaultAchievementScreenServices"/> unless set).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IAchievementScreenServices Services
    {
        get => s_services ??= new DefaultAchievementScreenServices();
        set => s_services = value;
    }

    /// <summary>The achievements screen that is showing, if any.</summary>
    public static UIAchievementController? Open => s_open != null && !s_open.IsDestroyed && s_open.isActiveAndEnabled ? s_open : null;

    /// <summary>The close button was pressed; the host hides the panel.</summary>
    public event Action? CloseRequested;

    protected override void OnEnable()
    {
        s_open = this;
        foreach (var tab in tabView) tab?.Initialize();
        this.RegisterListener(EventID.AchievementDisplayStatus, OnAchievementDisplayStatus);
    }

    protected override void OnDisable()
    {
        this.RemoveListener(EventID.AchievementDisplayStatus, OnAchievementDisplayStatus);
        if (ReferenceEquals(s_open, this)) s_open = null;
        m_noticeRoutine = null;
        if (notice != null) notice.gameObject.SetActive(false);
    }

    protected override void Start() => ChangeTabView(0, true);

    // A new unlock or a claim: the rows of the tab in sight show it.
    private void OnAchievementDisplayStatus(object? _)
    {
        if (currentIndex >= 0 && currentIndex < tabView.Count) tabView[currentIndex]?.RefreshView();
    }

    public void OnButtonChangeTabView(int index) => ChangeTabView(index, false);

    public void ChangeTabView(int index, bool muteSound)
    {
        if (!muteSound) Services.PlayButtonSound();
        if (index == currentIndex || index < 0 || index >= tabView.Count) return;
        bool switching = currentIndex >= 0;
        currentIndex = index;
        var tab = tabView[index];
        tab?.Initialize();
        for (int i = 0; i < tabView.Count; i++)
        {
            var view = tabView[i];
            if (view == null) continue;
            view.gameObject.SetActive(i == index);
        }
        for (int i = 0; i < tabButtons.Count; i++) StyleTab(tabButtons[i], i == index);
        // A switch fades the new list in; the first tab simply shows.
        if (switching && tab != null && tab.GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = 0f;
            group.TweenFade(1f, Style.SlideSeconds).SetEase(Ease.OutQuad);
        }
    }

    /// <summary>The icon picture named like the record's icon; the first picture when none matches.</summary>
    public Sprite GetIcon(string? iconName)
    {
        if (achievemtIcons.Count == 0) return AchievementIcons.Named(iconName ?? "");
        if (!string.IsNullOrEmpty(iconName))
            foreach (var s in achievemtIcons)
                if (s != null && s.name == iconName) return s;
        return achievemtIcons[0];
    }

    /// <summary>A short notice over the lists (the stand-in for the notification popup).</summary>
    public void ShowNotice(string title, string message)
    {
        if (notice == null) return;
        if (noticeTitle != null) noticeTitle.text = title;
        if (noticeMessage != null) noticeMessage.text = message;
        notice.gameObject.SetActive(true);
        notice.alpha = 0f;
        notice.KillTweens();
        notice.TweenFade(1f, Style.ButtonFeedbackSeconds * 2);
        if (m_noticeRoutine != null) StopCoroutine(m_noticeRoutine);
        m_noticeRoutine = StartCoroutine(IEHideNotice());
    }

    private System.Collections.IEnumerator IEHideNotice()
    {
        yield return new WaitForSeconds(NOTICE_SECONDS);
        notice?.TweenFade(0f, Style.SlideSeconds).OnComplete(() => notice?.gameObject.SetActive(false));
        m_noticeRoutine = null;
    }

    private void OnButtonClose()
    {
        Services.PlayButtonSound();
        CloseRequested?.Invoke();
    }

    private static void StyleTab(Button button, bool selected)
    {
        if (button.targetGraphic is Image img)
        {
            img.sprite = selected ? UIKit.GradientPill(Style.Cyan, Style.Magenta, 96) : SpriteFactory.RoundedRect(47);
            img.type = ImageType.Sliced;
            img.color = selected ? Color.white : new Color(1, 1, 1, 0f);
        }
        if (button.GetComponentInChildren<Text>() is { } label) label.color = selected ? Style.TextPrimary : Style.TextSecondary;
    }

    // ----- building -----

    /// <summary>
    /// Builds the screen under <paramref name="parent"/>, centred, <see cref="PANEL_WIDTH"/> by
    /// <see cref="PANEL_HEIGHT"/>: tab 0 the daily quests, tab 1 the other achievements.
    /// </summary>
    public static UIAchievementController Create(Transform parent)
    {
        var root = UIFactory.CreateRect(parent, "UIAchievementController", new Vector2(PANEL_WIDTH, PANEL_HEIGHT));
        // Built inactive, so the first enable sees a finished panel.
        root.gameObject.SetActive(false);
        var controller = root.gameObject.AddComponent<UIAchievementController>();
        controller.achievemtIcons = AchievementIcons.All();

        var panel = AchievementUI.Rounded(root, "Panel", Style.PopupPanel, (int)Style.RadiusPanel);
        panel.rectTransform.Stretch();
        var border = UIFactory.CreateImage(root, "Border", Style.PopupBorder, null, UIKit.RoundedOutline((int)Style.RadiusPanel, Style.PopupBorderWidth));
        border.type = ImageType.Sliced;
        border.raycastTarget = false;
        border.rectTransform.Stretch();

        // Title with a trophy, and the close button.
        var title = AchievementUI.Label(root, "Title", ScriptLocalization.Get("ACHIEVEMENTS"), Style.PopupTitle, Style.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        AchievementUI.Place(title.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(700, 96), new Vector2(0, -52));
        var close = AchievementUI.SecondaryPill(root, "CloseButton", new Vector2(96, 96));
        AchievementUI.Place((RectTransform)close.transform, Vector2.One, Vector2.One, new Vector2(96, 96), new Vector2(-36, -52));
        AchievementUI.Icon(close.transform, "Icon", Icons.Close(), Style.TextPrimary, 48);
        close.onClick.AddListener(controller.OnButtonClose);
        controller.closeButton = close;

        // Tabs in a track.
        var track = AchievementUI.Rounded(root, "Tabs", new Color(1, 1, 1, 0.08f), 52);
        AchievementUI.Place(track.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(880, 104), new Vector2(0, -172));
        string[] tabTerms = { "DAILY_QUESTS", "ACHIEVEMENTS" };
        AchievementListFilter[] filters = { AchievementListFilter.Daily, AchievementListFilter.Lifetime };
        for (int i = 0; i < tabTerms.Length; i++)
        {
            var tabImage = AchievementUI.Rounded(track.transform, "Tab" + i, new Color(1, 1, 1, 0), 47);
            AchievementUI.Place(tabImage.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(432, 96), new Vector2((i - 0.5f) * 436, 0));
            var tab = tabImage.gameObject.AddComponent<Button>();
            tab.targetGraphic = tabImage;
            UIKit.ApplyFeedback(tab);
            var label = AchievementUI.Label(tabImage.transform, "Label", ScriptLocalization.Get(tabTerms[i]), Style.FontBody, Style.TextSecondary, TextAnchor.MiddleCenter, bold: true);
            label.rectTransform.Stretch(16, 0, 16, 0);
            int index = i;
            tab.onClick.AddListener(() => controller.OnButtonChangeTabView(index));
            UIAchievementRedDot.Attach(tabImage.rectTransform, filters[i], new Vector2(28, 16));
            controller.tabButtons.Add(tab);
        }

        // One scrolling list per tab.
        var template = UIAchievementItem.CreateTemplate();
        for (int i = 0; i < filters.Length; i++)
        {
            var scroll = UIFactory.CreateScrollView(root, "List" + i, new Vector2(UIAchievementItem.ROW_WIDTH, 100));
            scroll.rectTransform().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 1),
                new Vector2(UIAchievementItem.ROW_WIDTH + 40, -(LIST_TOP + LIST_BOTTOM)), new Vector2(0, -LIST_TOP));
            scroll.movementType = ScrollMovementType.Elastic;
            scroll.gameObject.AddComponent<CanvasGroup>();
            var list = scroll.gameObject.AddComponent<UIAchievementListItem>();
            list.controller = controller;
            list.uiAchievementItem = template;
            list.content = scroll.content;
            list.filter = filters[i];
            controller.tabView.Add(list);
        }

        // The notice, over the lists.
        var noticePanel = AchievementUI.Rounded(root, "Notice", Style.Lighten(Style.PopupPanel, 0.12f).WithAlpha(1f), (int)Style.RadiusSongCell);
        AchievementUI.Place(noticePanel.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(860, 220), new Vector2(0, 80));
        var group = noticePanel.gameObject.AddComponent<CanvasGroup>();
        var noticeTitle = AchievementUI.Label(noticePanel.transform, "Title", "", Style.FontHeading, Style.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        AchievementUI.Place(noticeTitle.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(800, 64), new Vector2(0, -24));
        var noticeMessage = AchievementUI.Label(noticePanel.transform, "Message", "", Style.FontSmall, Style.TextSecondary, TextAnchor.UpperCenter);
        AchievementUI.Place(noticeMessage.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(800, 110), new Vector2(0, -96));
        controller.notice = group;
        controller.noticeTitle = noticeTitle;
        controller.noticeMessage = noticeMessage;
        noticePanel.gameObject.SetActive(false);

        root.gameObject.SetActive(true);
        return controller;
    }
}

internal static class AchievementRectExtensions
{
    public static RectTransform rectTransform(this ScrollRect s) => (RectTransform)s.transform;
}
