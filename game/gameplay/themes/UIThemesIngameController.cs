using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The in-game theme picker: one button per in-game theme (its id is its place), a mark under the current
/// one, and the unlock-by-advertisement button, which stays hidden because every theme is the player's.
/// </summary>
public sealed class UIThemesIngameController : Behaviour
{
    public ThemesInGameController? m_themeController;
    /// <summary>The selection mark.</summary>
    public RectTransform? m_tranThemeSelected;
    /// <summary>One button per theme, by id.</summary>
    public List<Button> m_objsButtonChangeTheme = new();
    public Button? m_btnUnlockAds;

    protected override void Start() => RefreshView();

    /// <summary>The unlock button only for a theme not owned; the mark under the current theme's button, at its centre.</summary>
    public void RefreshView()
    {
        var theme = m_themeController?.CurrentThemes;
        if (m_btnUnlockAds != null) m_btnUnlockAds.gameObject.SetActive(theme != null && !GameServices.Profile.IsOwnTheme(theme.ID));
        if (theme == null || m_tranThemeSelected == null) return;
        int id = theme.ID;
        if (id < 0 || id >= m_objsButtonChangeTheme.Count || m_objsButtonChangeTheme[id] == null) return;
        var button = (RectTransform)m_objsButtonChangeTheme[id].transform;
        // the mark is a sibling of the buttons: same anchors, same place
        m_tranThemeSelected.Set(button.anchorMin, button.anchorMax, new Vector2(0.5f, 0.5f), m_tranThemeSelected.sizeDelta,
            button.anchoredPosition + (new Vector2(0.5f, 0.5f) - button.pivot) * button.sizeDelta);
    }

    /// <summary>A theme's button: the click, the theme applied, the view refreshed.</summary>
    public void OnButtonChangeThemes(int id)
    {
        KitServices.Sounds.PlayButtonSoundIfUp();
        m_themeController?.ChangeThemes(id);
        RefreshView();
    }

    /// <summary>The selected theme's index, or -1 (tests and the look).</summary>
    public int MarkedButton
    {
        get
        {
            if (m_tranThemeSelected == null) return -1;
            for (int i = 0; i < m_objsButtonChangeTheme.Count; i++)
                if (Vector2.Distance(((RectTransform)m_objsButtonChangeTheme[i].transform).anchoredPosition, m_tranThemeSelected.anchoredPosition) < 0.5f)
                    return i;
            return -1;
        }
    }
}
