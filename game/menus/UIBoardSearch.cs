using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The search tab's switch between the album board (nothing searched) and the result list (a name typed or
/// tags chosen). The search lives in statics for the process, so a reload of the home scene (after a game)
/// shows the same search again.
/// </summary>
public sealed class UIBoardSearch : Behaviour
{
    /// <summary>A search is on (the results show instead of the album board).</summary>
    public static bool m_isSearching;
    /// <summary>The name typed.</summary>
    public static string m_currentNameSearching = "";
    /// <summary>The chosen tags; after the first change of tags it is the very list the result list holds.</summary>
    public static List<SongTag> m_listCurrentTagSearch = new();

    public GameObject? m_boardGeneral;
    public UISongListSearch? m_boardListSongSearched;
    public InputField? m_inputTextSearch;
    public GameObject? m_btnCancelSearching;

    static UIBoardSearch()
    {
        Runtime.Resetting += ResetStatics;
    }

    /// <summary>Forgets the kept search (a new process).</summary>
    public static void ResetStatics()
    {
        m_isSearching = false;
        m_currentNameSearching = "";
        m_listCurrentTagSearch = new List<SongTag>();
    }

    protected override void Awake()
    {
        if (m_inputTextSearch != null) m_inputTextSearch.onValueChanged.AddListener(OnValueChangedSongName);
    }

    protected override void Start()
    {
        if (m_boardListSongSearched != null)
            m_boardListSongSearched.ActionUpdateListTag += list => m_listCurrentTagSearch = list;
        if (m_isSearching)
        {
            m_inputTextSearch?.SetTextWithoutNotify(m_currentNameSearching);
            Show(m_boardGeneral, false);
            Show(m_btnCancelSearching, true);
            ShowResults(true);
            m_boardListSongSearched?.RestoreLastScreen(m_listCurrentTagSearch, m_currentNameSearching);
        }
        else
        {
            Show(m_btnCancelSearching, false);
            ShowResults(false);
        }
    }

    /// <summary>The search field was chosen: the results (and the tag filters) take the album board's place.</summary>
    public void OnSelectSearchTab()
    {
        if (m_isSearching) return;
        m_isSearching = true;
        Show(m_boardGeneral, false);
        Show(m_btnCancelSearching, true);
        ShowResults(true);
        m_boardListSongSearched?.SearchSong(m_currentNameSearching);
    }

    /// <summary>The name changed: searching from now on, and the results follow the name at once.</summary>
    public void OnValueChangedSongName(string value)
    {
        if (!m_isSearching)
        {
            m_isSearching = true;
            Show(m_boardGeneral, false);
            Show(m_btnCancelSearching, true);
            ShowResults(true);
        }
        m_currentNameSearching = value ?? "";
        m_boardListSongSearched?.SearchSong(m_currentNameSearching);
    }

    /// <summary>The cancel button: the name, the tags and the results go, and the album board comes back.</summary>
    public void OnButtonCancelSearchSong()
    {
        KitServices.Sounds.PlayButtonSound();
        m_currentNameSearching = "";
        if (m_inputTextSearch != null)
        {
            m_inputTextSearch.SetTextWithoutNotify("");
            m_inputTextSearch.DeactivateInputField();
        }
        m_listCurrentTagSearch.Clear();
        Show(m_boardGeneral, true);
        Show(m_btnCancelSearching, false);
        m_isSearching = false;
        ShowResults(false);
        m_boardListSongSearched?.ClearTagSearch();
        m_boardListSongSearched?.SearchSong("");
    }

    private void ShowResults(bool on)
    {
        if (m_boardListSongSearched != null) m_boardListSongSearched.gameObject.SetActive(on);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && !go.IsDestroyed) go.SetActive(on);
    }
}

/// <summary>Passes a tap on an object to an action, beside whatever else on that object takes the tap.</summary>
public sealed class UIPointerClickRelay : Behaviour, IPointerClickHandler
{
    public Action? onClick;

    public void OnPointerClick(PointerEventData data) => onClick?.Invoke();
}
