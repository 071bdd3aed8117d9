using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The song-list tab view: a row of three tab buttons over three lists, the home list (0), the favourites (1)
/// and the player's own songs (2). The tab lives in a static for the process; any other index shows the home
/// list with no button highlighted.
/// </summary>
public sealed class SongListSceneController : Behaviour
{
    public const int TAB_HOME_LIST = 0, TAB_FAVORITES = 1, TAB_YOUR_SONGS = 2;

    /// <summary>The list tab shown, kept across reloads of the home scene.</summary>
    public static int m_currentTab;

    public UISongListCustom? m_songListCustom;
    public UISongList? m_songListFavorite;
    public UIBoardYourSongController? m_boardYourSong;
    public Image?[] m_imgButtonChangeTab = Array.Empty<Image?>();
    public Text?[] m_txtButtonChangeTab = Array.Empty<Text?>();
    /// <summary>Label colours: [0] not selected, [1] selected.</summary>
    public Color[] m_colorTextButtonChangeTab = { Style.TextSecondary, Style.TextPrimary };
    public GameObject?[] m_lineTab = Array.Empty<GameObject?>();

    static SongListSceneController()
    {
        Runtime.Resetting += () => m_currentTab = 0;
    }

    protected override void Start()
    {
        // imports need reading rights that newer Android systems do not grant
        if (GameServices.Device.AndroidApiLevel >= 30)
        {
            if (m_imgButtonChangeTab.Length > 2 && m_imgButtonChangeTab[2] != null) m_imgButtonChangeTab[2]!.gameObject.SetActive(false);
            if (m_lineTab.Length > 1 && m_lineTab[1] != null) m_lineTab[1]!.SetActive(false);
        }
        Highlight(m_currentTab);
        ShowLists(m_currentTab);
    }

    /// <summary>A tab button.</summary>
    public void OnButtonChangeListSong(int index) => OnChangeListSong(index, false);

    /// <summary>Switches the list tab; the button sound plays unless muted.</summary>
    public void OnChangeListSong(int index, bool muteSound)
    {
        if (!muteSound) KitServices.Sounds.PlayButtonSound();
        if (index == m_currentTab) return;
        Highlight(index);
        m_currentTab = index;
        ShowLists(index);
    }

    private void Highlight(int index)
    {
        for (int i = 0; i < m_imgButtonChangeTab.Length; i++)
        {
            bool on = i == index;
            if (m_imgButtonChangeTab[i] is { } img) img.color = on ? new Color(1, 1, 1, 1) : new Color(1, 1, 1, 0);
            if (i < m_txtButtonChangeTab.Length && m_txtButtonChangeTab[i] is { } txt && m_colorTextButtonChangeTab.Length > 1)
                txt.color = m_colorTextButtonChangeTab[on ? 1 : 0];
        }
    }

    private void ShowLists(int index)
    {
        bool favourites = index == TAB_FAVORITES, yours = index == TAB_YOUR_SONGS, home = !favourites && !yours;
        if (m_songListCustom != null) m_songListCustom.gameObject.SetActive(home);
        if (m_songListFavorite != null) m_songListFavorite.gameObject.SetActive(favourites);
        if (m_boardYourSong != null) m_boardYourSong.gameObject.SetActive(yours);
    }
}
