using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The result list of the search tab and its tag filters: the songs found for the typed name and the chosen
/// tags, as song cells (the big cell when the home scene uses it). Every change of the chosen tags is handed to
/// <see cref="ActionUpdateListTag"/>, so the search board can keep the choice for the next visit.
/// </summary>
public sealed class UISongListSearch : Behaviour, IRecyclingListDelegate
{
    public UIMenuHomeController? m_homeController;
    public RecyclingScrollList? m_scroller;
    public Prefab? m_songMusicCellView;
    public Prefab? m_songMusicBigCellView;
    /// <summary>The tag filters; [0] is the Vocals filter and [1] the Instrumentals filter.</summary>
    public List<UISearchTagItem?> m_listTagItems = new();
    /// <summary>The chosen tags, in the order they were chosen.</summary>
    public List<SongTag> m_listCurrentTag = new();
    public List<SongDataModel> m_listSongItem = new();
    public int m_listSongCount;
    public bool m_isInit;
    public string m_currentNameSearch = "";
    /// <summary>Receives the chosen tags after every change.</summary>
    public Action<List<SongTag>>? ActionUpdateListTag;

    /// <summary>Shown while something is searched and nothing was found.</summary>
    public GameObject? m_objEmpty;
    /// <summary>Shown while nothing is searched yet.</summary>
    public GameObject? m_objHint;
    /// <summary>The number of songs found.</summary>
    public Text? m_txtResultCount;

    /// <summary>The chosen tags.</summary>
    public IReadOnlyList<SongTag> ListCurrentTags => m_listCurrentTag;

    /// <summary>The songs listed.</summary>
    public IReadOnlyList<SongDataModel> Results => m_listSongItem;

    /// <summary>A search with a new name (and the chosen tags); the list reloads at the top.</summary>
    public void SearchSong(string? newSearch)
    {
        Init();
        m_currentNameSearch = newSearch ?? "";
        Reload();
    }

    /// <summary>
    /// Adds a tag to the chosen ones, or takes it out when it was chosen; Vocals and Instrumentals are never
    /// chosen together (the newer choice stays). The filters follow, the board is told, and the list reloads.
    /// </summary>
    public void AddTagToSearch(SongTag songTag)
    {
        SongSearch.Toggle(m_listCurrentTag, songTag);
        SyncFilters();
        ActionUpdateListTag?.Invoke(m_listCurrentTag);
        SearchSongByListTag();
    }

    /// <summary>The search again with the typed name and the chosen tags; the list reloads at the top.</summary>
    public void SearchSongByListTag()
    {
        Init();
        Reload();
    }

    /// <summary>No tag chosen any more; every filter off.</summary>
    public void ClearTagSearch()
    {
        m_listCurrentTag.Clear();
        SyncFilters();
    }

    /// <summary>Shows a kept search again: its tags (the list itself becomes the chosen tags) and its name.</summary>
    public void RestoreLastScreen(List<SongTag>? listTags, string? newSearch)
    {
        m_listCurrentTag = listTags ?? new List<SongTag>();
        SyncFilters();
        SearchSong(newSearch);
    }

    /// <summary>Every filter is on exactly when its tag is chosen.</summary>
    private void SyncFilters()
    {
        foreach (var item in m_listTagItems)
            if (item != null && !item.IsDestroyed) item.ChangeStatus(m_listCurrentTag.Contains(item.m_songTag));
    }

    private void Init()
    {
        if (m_isInit || m_scroller == null) return;
        m_isInit = true;
        m_scroller.Delegate = this;
    }

    private void Reload()
    {
        m_listSongItem = SongSearch.Results(GameServices.Hub.Store(), m_currentNameSearch, m_listCurrentTag);
        m_listSongCount = m_listSongItem.Count;
        bool searching = m_currentNameSearch.Length > 0 || m_listCurrentTag.Count > 0;
        if (m_objHint != null) m_objHint.SetActive(!searching);
        if (m_objEmpty != null) m_objEmpty.SetActive(searching && m_listSongCount == 0);
        if (m_txtResultCount != null)
        {
            m_txtResultCount.gameObject.SetActive(searching && m_listSongCount > 0);
            MenuTexts.BindSongCount(m_txtResultCount, m_listSongCount);
        }
        m_scroller?.ReloadData(0f);
    }

    // ----- the scroll list's delegate -----

    public int GetNumberOfCells(RecyclingScrollList list) => m_listSongCount;

    public float GetCellViewSize(RecyclingScrollList list, int dataIndex) => SongCellViews.UI_SONG_SIZE;

    public RecyclingCell? GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex)
    {
        if (dataIndex < 0 || dataIndex >= m_listSongItem.Count) return null;
        var template = UIMenuHomeController.IsBigVersion
            ? m_songMusicBigCellView ?? SongCellViews.Template(SongCellStyle.Big)
            : m_songMusicCellView ?? SongCellViews.Template(SongCellStyle.Normal);
        var cell = list.DequeueCell<UISongMusicItem>(template);
        cell.SetUp(m_listSongItem[dataIndex], m_homeController != null ? m_homeController.GetTextureDisk() : null, -1);
        return cell;
    }

    protected override void OnDestroy()
    {
        if (m_isInit && SongUploader.HasInstance) SongUploader.Instance.StopSongPreview();
    }
}

/// <summary>One tag filter of the search: a pill that is on (cyan, with its marker) while its tag is chosen.</summary>
public sealed class UISearchTagItem : Behaviour
{
    public SongTag m_songTag;
    public UISongListSearch? m_listController;
    public Image? m_imgStatus;
    /// <summary>The filter's pictures: [0] off, [1] on.</summary>
    public Sprite?[] m_sprStatus = new Sprite?[2];
    public GameObject? m_objSelected;
    public bool m_isSelected;
    public Text? m_txtName;
    /// <summary>The label's colours: [0] off, [1] on.</summary>
    public Color[] m_colorText = { Style.TextPrimary, Style.TextPrimary };

    public bool IsSelected => m_isSelected;

    /// <summary>The filter's button: the sound, the filter flips, and the result list takes the tag.</summary>
    public void OnButtonSelect()
    {
        KitServices.Sounds.PlayButtonSound();
        ChangeStatus();
        m_listController?.AddTagToSearch(m_songTag);
    }

    public void ChangeStatus(bool newStatus)
    {
        m_isSelected = newStatus;
        if (m_objSelected != null) m_objSelected.SetActive(newStatus);
        int i = newStatus ? 1 : 0;
        if (m_imgStatus != null && i < m_sprStatus.Length && m_sprStatus[i] != null) m_imgStatus.sprite = m_sprStatus[i];
        if (m_txtName != null && i < m_colorText.Length) m_txtName.color = m_colorText[i];
    }

    /// <summary>Flips the filter.</summary>
    public void ChangeStatus() => ChangeStatus(!m_isSelected);
}
