using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The home list: the catalogue's songs laid out by the remote layout with the leaderboard cell among them,
/// or the results of a name search. Its scroll position lives in a static for the process and in the
/// preference "HomeListSongPosition" across launches (read back when remote <c>HomeListSongSavePostion</c> is on).
/// </summary>
public sealed class UISongListCustom : Behaviour, IRecyclingListDelegate
{
    /// <summary>Resource path of the leaderboard cell's template; the row is left out of sight until one is registered.</summary>
    public const string LEADERBOARD_CELL_PATH = "Prefabs/UIHomeLeaderboard";

    /// <summary>The normalized scroll position (0 top, 1 bottom), kept across reloads of the home scene.</summary>
    public static float m_currentPositionSongList;

    public UIMenuHomeController? m_homeController;
    public RecyclingScrollList? m_scroller;
    public Prefab? m_songMusicCellView;
    public Prefab? m_songMusicBigCellView;
    public Prefab? m_songMusicCellView2;
    public Prefab? m_leaderboardCellView;

    private List<int> m_itemList = new(HomeListLayout.Default);
    private Dictionary<int, int> m_dicSongIndex = new();
    private List<SongDataModel> m_listSongMusic = new();
    private List<SongDataModel> m_listSongItem = new();
    private int m_countItem;
    private int m_countSearchingSong;
    private string m_nameSearch = "";
    private bool m_isSearchingSong;
    private TextureStoreController? m_textureDisk;
    private bool m_isSetUp;
    private bool m_listening;

    static UISongListCustom()
    {
        Runtime.Resetting += () => m_currentPositionSongList = 0f;
    }

    public IReadOnlyList<int> Layout => m_itemList;
    public IReadOnlyDictionary<int, int> RowMap => m_dicSongIndex;
    public IReadOnlyList<SongDataModel> Songs => m_listSongMusic;
    public bool IsSearching => m_isSearchingSong;
    public int CountItem => m_countItem;

    protected override void OnEnable()
    {
        if (!m_listening)
        {
            m_listening = true;
            this.RegisterListener(EventID.ListSongRefresh, RefreshUI);
        }
        if (m_isSetUp) RefreshUI(null);
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.ListSongRefresh, RefreshUI);
    }

    protected override void Start() => SetUp();

    /// <summary>Reads the layout, the songs and the kept position, and fills the list (once per scene start).</summary>
    public void SetUp()
    {
        if (m_isSetUp) return;
        m_isSetUp = true;
        var remote = RemoteConfigStore.Current;
        if (remote.HomeListSongSavePostion)
            m_currentPositionSongList = Mathf.Clamp01(PlayerPrefs.GetFloat(PlayerPrefDefine.HOME_LIST_SONG_POSITION, 0f));
        if (m_scroller != null)
        {
            m_scroller.Delegate = this;
            m_scroller.scrollerScrolled = ScrollerScrolled;
        }
        m_textureDisk = m_homeController != null ? m_homeController.GetTextureDisk() : null;
        m_leaderboardCellView ??= Resources.LoadPrefab(LEADERBOARD_CELL_PATH);
        m_listSongMusic = GameServices.Hub.Store().GetListSongPremium();
        bool rateHome = PlayerPrefs.GetInt(PlayerPrefDefine.RATE_HOME, 0) == 1;
        m_itemList = HomeListLayout.Build(remote.SongListCustomAds, m_listSongMusic.Count, rateHome);
        m_dicSongIndex = HomeListLayout.RowMap(m_itemList);
        RefreshUI(null);
    }

    /// <summary>The handler of ListSongRefresh: reloads the rows at the kept position.</summary>
    public void RefreshUI(object? sender)
    {
        m_countItem = m_itemList.Count;
        if (m_scroller == null) return;
        m_scroller.ReloadData(m_isSearchingSong ? 0f : m_currentPositionSongList);
    }

    /// <summary>Searches by name; an empty text goes back to the whole list at its kept position.</summary>
    public void OnSearchSong(string? nameSearch)
    {
        m_nameSearch = nameSearch ?? "";
        if (m_nameSearch.Length == 0)
        {
            m_isSearchingSong = false;
            m_scroller?.ReloadData(m_currentPositionSongList);
            return;
        }
        m_listSongItem = GameServices.Hub.Store().SearchSong(m_nameSearch) ?? new List<SongDataModel>();
        m_countSearchingSong = m_listSongItem.Count;
        m_isSearchingSong = true;
        m_scroller?.ReloadData(0f);
    }

    /// <summary>The Christmas event popup (the event cell of the list).</summary>
    public void OnButtonEventChristmas()
    {
        KitServices.Sounds.PlayButtonSound();
        GameServices.Popups.OpenPopup(CHRISTMAS_EVENT_POPUP_PATH, PopUpAppearType.None, false);
    }

    /// <summary>Resource path of the Christmas event popup.</summary>
    public const string CHRISTMAS_EVENT_POPUP_PATH = "Prefabs/UI_Popup_Event_Christmas";

    // ----- the scroll list's delegate -----

    public int GetNumberOfCells(RecyclingScrollList list) => m_isSearchingSong ? m_countSearchingSong : m_countItem;

    /// <summary>Song rows are 292 high; a row without a cell (an unknown value, or the leaderboard before its cell exists) takes no room.</summary>
    public float GetCellViewSize(RecyclingScrollList list, int dataIndex)
    {
        if (m_isSearchingSong) return SongCellViews.UI_SONG_SIZE;
        if (dataIndex < 0 || dataIndex >= m_itemList.Count) return 0f;
        int kind = m_itemList[dataIndex];
        if (kind == (int)HomeListEntryKind.Song) return SongCellViews.UI_SONG_SIZE;
        if (kind == (int)HomeListEntryKind.Leaderboard && m_leaderboardCellView != null) return SongCellViews.UI_SONG_SIZE;
        return 0f;
    }

    public RecyclingCell? GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex)
    {
        if (m_isSearchingSong)
        {
            if (dataIndex < 0 || dataIndex >= m_listSongItem.Count) return null;
            return SongCell(list, m_listSongItem[dataIndex], dataIndex);
        }
        if (dataIndex < 0 || dataIndex >= m_itemList.Count) return null;
        switch (m_itemList[dataIndex])
        {
            case (int)HomeListEntryKind.Leaderboard:
                return m_leaderboardCellView != null ? list.DequeueCell(m_leaderboardCellView) : null;
            case (int)HomeListEntryKind.Song:
                if (!m_dicSongIndex.TryGetValue(dataIndex, out var k) || k < 0 || k >= m_listSongMusic.Count) return null;
                return SongCell(list, m_listSongMusic[k], k);
            default:
                return null;
        }
    }

    private RecyclingCell SongCell(RecyclingScrollList list, SongDataModel song, int index)
    {
        var template = ChooseTemplate(m_songMusicCellView, m_songMusicBigCellView, m_songMusicCellView2);
        var cell = list.DequeueCell<UISongMusicItem>(template);
        cell.SetUp(song, m_textureDisk, index);
        return cell;
    }

    /// <summary>The newer template when the newer look is on, else the big one when asked, else the normal one.</summary>
    internal static Prefab ChooseTemplate(Prefab? normal, Prefab? big, Prefab? newer)
    {
        if (GameServices.Hub.IsSongNewUI()) return newer ?? SongCellViews.Template(SongCellStyle.New);
        if (UIMenuHomeController.IsBigVersion) return big ?? SongCellViews.Template(SongCellStyle.Big);
        return normal ?? SongCellViews.Template(SongCellStyle.Normal);
    }

    private void ScrollerScrolled(RecyclingScrollList list, float normalized, float position)
    {
        if (!m_isSearchingSong) m_currentPositionSongList = normalized;
    }

    protected override void OnDestroy()
    {
        if (!m_isSetUp) return;
        if (SongUploader.HasInstance) SongUploader.Instance.StopSongPreview();
        StorePosition();
    }

    // The app may be closed from the home scene, where no scene change destroys the list.
    protected override void OnApplicationQuit() => StorePosition();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) StorePosition();
    }

    private void StorePosition()
    {
        if (m_isSetUp) PlayerPrefs.SetFloat(PlayerPrefDefine.HOME_LIST_SONG_POSITION, m_currentPositionSongList);
    }
}
