using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// One cell of the menu theme picker: the theme's icon and name, and a ring while it is the selected one.
/// A tap selects it (through the picker).
/// </summary>
public sealed class UIThemesItem : RecyclingCell
{
    public Image? imgIcon;
    public Image? imgSelected;
    public Text? txtName;
    public Button? button;
    public int m_index;
    public ThemesDataModel? Themes;
    private UIThemesSelected? m_owner;

    public const string TEMPLATE_NAME = "UIThemesItem";

    public static Prefab Template { get; } = new(TEMPLATE_NAME, Build);

    /// <summary>Shows a theme for a row of the picker.</summary>
    public void Setup(UIThemesSelected owner, ThemesDataModel theme, int index)
    {
        m_owner = owner;
        Themes = theme;
        m_index = index;
        if (imgIcon != null) imgIcon.sprite = theme.IconBG;
        if (txtName != null) txtName.text = HudTexts.ThemeName(theme.Palette.DisplayName);
        RefreshCellView();
    }

    public override void RefreshCellView()
    {
        bool selected = m_owner != null && Themes != null && ThemesDataModel.SameTheme(m_owner.SelectedTheme, Themes);
        if (imgSelected != null) imgSelected.gameObject.SetActive(selected);
        if (txtName != null) txtName.color = selected ? Style.TextPrimary : Style.TextSecondary;
    }

    /// <summary>A tap on the cell: the picker centres it and selects its theme.</summary>
    public void OnButtonClicked() => m_owner?.OnItemClicked(this);

    private static GameObject Build()
    {
        var go = new GameObject(TEMPLATE_NAME, new RectTransform());
        var item = go.AddComponent<UIThemesItem>();
        var root = (RectTransform)go.transform;
        root.sizeDelta = new Vector2(UIThemesSelected.CELL_SIZE, UIThemesSelected.LIST_HEIGHT);
        var hit = UIFactory.CreateImage(root, "Hit", Color.clear);
        hit.rectTransform.Stretch();
        item.button = hit.gameObject.AddComponent<Button>();
        item.button.targetGraphic = hit;
        item.button.pressedScale = Style.ButtonPressScale;
        item.button.pressDuration = Style.ButtonFeedbackSeconds;
        item.button.onClick.AddListener(item.OnButtonClicked);

        var ring = UIFactory.CreateImage(root, "Selected", Style.Cyan, new Vector2(UIThemesSelected.ICON_WIDTH + 20, UIThemesSelected.ICON_HEIGHT + 20),
            SpriteFactory.RoundedRect(36));
        ring.rectTransform.anchoredPosition = new Vector2(0, 28);
        ring.raycastTarget = false;
        item.imgSelected = ring;
        var icon = UIFactory.CreateImage(root, "Icon", Color.white, new Vector2(UIThemesSelected.ICON_WIDTH, UIThemesSelected.ICON_HEIGHT));
        icon.rectTransform.anchoredPosition = new Vector2(0, 28);
        icon.raycastTarget = false;
        item.imgIcon = icon;
        var name = UIFactory.CreateText(root, "Name", "", Style.FontSmall, Style.TextSecondary, TextAnchor.MiddleCenter,
            new Vector2(UIThemesSelected.CELL_SIZE - 20, 44), Style.TitleFont);
        name.rectTransform.anchoredPosition = new Vector2(0, -UIThemesSelected.ICON_HEIGHT * 0.5f - 8);
        item.txtName = name;
        return go;
    }
}

/// <summary>
/// The menu theme picker, a popup of the home board: a large preview of the selected theme above a looping
/// row of every theme. A tap on a cell centres it in 0.5 s and selects it; letting the row settle selects the
/// cell it snaps to; Apply makes the selection the current theme and closes.
/// </summary>
public sealed class UIThemesSelected : UIPopUp, IRecyclingListDelegate
{
    public const string TEMPLATE_NAME = "UI_PopUp_Themes";
    /// <summary>Size of a cell along the row.</summary>
    public const float CELL_SIZE = 400f;
    public const float LIST_HEIGHT = 420f;
    public const float ICON_WIDTH = 220f, ICON_HEIGHT = 330f;
    public const float JUMP_SECONDS = 0.5f;

    public RecyclingScrollList? m_scroller;
    public Prefab m_itemTemplate = UIThemesItem.Template;
    public Image? m_imgCurrentTheme;
    public Text? m_txtCurrentName;
    public Button? m_btnApply;

    private ThemesManager? m_manager;
    private List<ThemesDataModel> m_themes = new();

    public static Prefab Template { get; } = new(TEMPLATE_NAME, Build);

    /// <summary>The theme the picker has selected (applied only by <see cref="OnButtonApply"/>).</summary>
    public ThemesDataModel? SelectedTheme { get; private set; }

    public IReadOnlyList<ThemesDataModel> Themes => m_themes;

    protected override void Awake()
    {
        base.Awake();
        BecomeSource();
    }

    /// <summary>The picker feeds its row and hears its snaps (when it wakes, and again before a set-up that comes first).</summary>
    private void BecomeSource()
    {
        if (m_scroller == null) return;
        m_scroller.Delegate = this;
        m_scroller.scrollerSnapped = OnSnapped;
    }

    /// <summary>Fills the picker from the manager's themes and moves the row, without animation, to the current theme.</summary>
    public void Setup(ThemesManager manager)
    {
        m_manager = manager;
        manager.LoadAllThemes();
        m_themes = manager.LoadedThemes;
        var current = manager.CurrentThemes ?? (m_themes.Count > 0 ? m_themes[0] : null);
        int index = current == null ? 0 : Math.Max(0, m_themes.FindIndex(t => ThemesDataModel.SameTheme(t, current)));
        Select(current);
        if (m_scroller == null) return;
        BecomeSource();
        m_scroller.ReloadData();
        m_scroller.JumpToDataIndex(index, 0.5f, 0.5f);
    }

    // ----- the row -----

    public int GetNumberOfCells(RecyclingScrollList list) => m_themes.Count;

    public float GetCellViewSize(RecyclingScrollList list, int dataIndex) => CELL_SIZE;

    public RecyclingCell? GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex)
    {
        if (m_themes.Count == 0) return null;
        // the row loops: cell d shows theme d modulo the count (negative cells count from the end)
        int index = ThemePalettes.Wrap(cellIndex, m_themes.Count);
        var cell = list.DequeueCell<UIThemesItem>(m_itemTemplate);
        cell.Setup(this, m_themes[index], index);
        return cell;
    }

    /// <summary>A tap on a cell: the row centres it in 0.5 s and its theme is selected.</summary>
    public void OnItemClicked(UIThemesItem item)
    {
        m_scroller?.JumpToDataIndex(item.m_index, 0.5f, 0.5f, JUMP_SECONDS, Ease.OutQuad);
        Select(item.Themes);
    }

    private void OnSnapped(RecyclingScrollList list, int cellIndex, int dataIndex, RecyclingCell? view)
    {
        if (m_themes.Count == 0) return;
        Select(m_themes[ThemePalettes.Wrap(cellIndex, m_themes.Count)]);
    }

    private void Select(ThemesDataModel? theme)
    {
        if (theme == null) return;
        SelectedTheme = theme;
        if (m_imgCurrentTheme != null) m_imgCurrentTheme.sprite = theme.IconBG;
        if (m_txtCurrentName != null) m_txtCurrentName.text = HudTexts.ThemeName(theme.Palette.DisplayName);
        m_scroller?.RefreshActiveCellViews();
    }

    /// <summary>Makes the selected theme the current one and closes with the sound.</summary>
    public void OnButtonApply()
    {
        m_manager?.ChangeThemes(SelectedTheme);
        ClosePopUp(true);
    }

    // ----- the template -----

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIThemesSelected>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, 980f, closeButton: true);
        layout.Title(HudTexts.THEMES);
        var preview = layout.Slot(ICON_HEIGHT * 1.2f + 8, "Preview");
        var glow = UIFactory.CreateImage(preview, "Glow", Style.Cyan.WithAlpha(0.18f), new Vector2(ICON_WIDTH * 2.2f, ICON_HEIGHT * 1.6f), SpriteFactory.Glow(128));
        glow.raycastTarget = false;
        var img = UIFactory.CreateImage(preview, "CurrentTheme", Color.white, new Vector2(ICON_WIDTH * 1.2f, ICON_HEIGHT * 1.2f));
        img.raycastTarget = false;
        popup.m_imgCurrentTheme = img;
        popup.m_txtCurrentName = UIFactory.CreateText(layout.Slot(Style.FontHeading * 1.3f, "Name").transform, "Name", "", Style.FontHeading,
            Style.TextPrimary, TextAnchor.MiddleCenter, new Vector2(layout.InnerWidth, Style.FontHeading * 1.3f), Style.TitleFont);
        var slot = layout.Slot(LIST_HEIGHT, "Row");
        var list = UIFactory.CreateRecyclingList(slot, "Themes", new Vector2(layout.Width - 40, LIST_HEIGHT), null, vertical: false);
        list.loop = true;
        list.snapping = true;
        list.snapWatchOffset = 0.5f;
        list.snapJumpToOffset = 0.5f;
        list.snapCellCenterOffset = 0.5f;
        list.lookAhead = CELL_SIZE;
        popup.m_scroller = list;
        popup.m_btnApply = layout.Primary(HudTexts.APPLY, popup.OnButtonApply);
        layout.Finish();
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    }
}
