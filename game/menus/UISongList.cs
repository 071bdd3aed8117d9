using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The favourites: the songs of the profile's favourite ids in the order they were marked, reloaded at the
/// kept position whenever the list is shown and whenever a favourite changes. An empty list shows a hint.
/// </summary>
public sealed class UISongList : Behaviour, IRecyclingListDelegate
{
    /// <summary>The normalized scroll position, kept across reloads of the home scene.</summary>
    public static float m_currentPosition;

    public UIMenuHomeController? m_homeController;
    public RecyclingScrollList? m_scroller;
    public Prefab? m_songMusicCellView;
    public Prefab? m_songMusicBigCellView;
    public Prefab? m_songMusicCellView2;
    /// <summary>Shown instead of the list while there are no favourites.</summary>
    public GameObject? m_objEmpty;

    private bool m_isInit;
    private List<SongDataModel> m_listSongData = new();
    private int m_listSongCount;
    private bool m_listening;

    static UISongList()
    {
        Runtime.Resetting += () => m_currentPosition = 0f;
    }

    public IReadOnlyList<SongDataModel> SongsShown => m_listSongData;

    protected override void OnEnable()
    {
        if (!m_listening)
        {
            m_listening = true;
            this.RegisterListener(EventID.ListSongRefresh, RefreshUI);
        }
        RefreshUI(null);
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.ListSongRefresh, RefreshUI);
    }

    /// <summary>The handler of ListSongRefresh: the favourites again, at the kept position.</summary>
    public void RefreshUI(object? sender)
    {
        if (!m_isInit && m_scroller != null)
        {
            m_isInit = true;
            m_scroller.Delegate = this;
            m_scroller.scrollerScrolled = (_, normalized, _) => m_currentPosition = normalized;
        }
        m_listSongData = GameServices.Hub.GetListFavorite() ?? new List<SongDataModel>();
        m_listSongCount = m_listSongData.Count;
        if (m_objEmpty != null) m_objEmpty.SetActive(m_listSongCount == 0);
        float keep = m_currentPosition;
        m_scroller?.ReloadData(keep);
    }

    public int GetNumberOfCells(RecyclingScrollList list) => m_listSongCount;

    public float GetCellViewSize(RecyclingScrollList list, int dataIndex) => SongCellViews.UI_SONG_SIZE;

    public RecyclingCell? GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex)
    {
        if (dataIndex < 0 || dataIndex >= m_listSongData.Count) return null;
        var template = UISongListCustom.ChooseTemplate(m_songMusicCellView, m_songMusicBigCellView, m_songMusicCellView2);
        var cell = list.DequeueCell<UISongMusicItem>(template);
        cell.SetUp(m_listSongData[dataIndex], m_homeController != null ? m_homeController.GetTextureDisk() : null, dataIndex);
        return cell;
    }

    protected override void OnDestroy()
    {
        if (m_isInit && SongUploader.HasInstance) SongUploader.Instance.StopSongPreview();
    }
}
