using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The album board of the search tab: up to two recently played songs over one button per album. An album
/// button slides the albums out to the left and the songs of that album's tag in from the right; the back
/// button slides them back. The chosen album lives in a static for the process, so a reload of the home
/// scene opens the same album again.
/// </summary>
public sealed class UIBoardVIPController : Behaviour
{
    /// <summary>How many recently played songs stand over the albums.</summary>
    public const int RECENTLY_PLAYED_COUNT = 2;
    /// <summary>How far a panel stands beside the board while it is out of sight.</summary>
    public const float PANEL_OFFSET = 1200f;

    /// <summary>The album shown (None: the albums show).</summary>
    public static SongTag m_currentSongTag;

    public UIMenuHomeController? m_homeController;
    public RectTransform? m_boardAlbums;
    public RectTransform? m_boardSongs;
    public UISongListTag? m_listSongController;
    public List<UISongSearchTypeItem?> m_btnAlbum = new();
    /// <summary>Header pictures by tag, 0 to 18.</summary>
    public Sprite?[] m_sprHeaderAlbum = Array.Empty<Sprite?>();
    /// <summary>Header pictures of the other tags; [0] is used.</summary>
    public Sprite?[] m_sprHeaderSpecial = Array.Empty<Sprite?>();
    public RectTransform? m_rectSongPlayed;
    public Prefab? m_songCellView;
    public Prefab? m_songBigCellView;
    public Prefab? m_songCellView2;
    public bool m_isMoving;

    /// <summary>The recently played area's title, hidden while no song was played.</summary>
    public GameObject? m_objRecentTitle;
    /// <summary>Where the album grid starts when there is no recently played song (canvas units from the top).</summary>
    public RectTransform? m_rectAlbumGrid;
    public float m_albumGridTop, m_albumGridTopEmpty;
    public Text? m_txtAlbumName;
    public Text? m_txtAlbumCount;

    private readonly List<UISongMusicItem> m_recentCells = new();

    static UIBoardVIPController()
    {
        Runtime.Resetting += () => m_currentSongTag = SongTag.None;
    }

    public IReadOnlyList<UISongMusicItem> RecentCells => m_recentCells;

    protected override void Start()
    {
        ShowRecentlyPlayed();
        if (m_currentSongTag != SongTag.None)
        {
            if (m_boardAlbums != null)
            {
                SetX(m_boardAlbums, -PANEL_OFFSET);
                m_boardAlbums.gameObject.SetActive(false);
            }
            if (m_boardSongs != null)
            {
                SetX(m_boardSongs, 0f);
                m_boardSongs.gameObject.SetActive(true);
            }
            SetupListSongAlbum(m_currentSongTag);
        }
        else
        {
            if (m_boardAlbums != null)
            {
                SetX(m_boardAlbums, 0f);
                m_boardAlbums.gameObject.SetActive(true);
            }
            if (m_boardSongs != null)
            {
                SetX(m_boardSongs, PANEL_OFFSET);
                m_boardSongs.gameObject.SetActive(false);
            }
        }
    }

    /// <summary>A cell for each of the newest recently played songs (two at most).</summary>
    private void ShowRecentlyPlayed()
    {
        var songs = (GameServices.Hub.RecentlyPlayed() ?? new List<SongDataModel>()).Where(s => s != null).Take(RECENTLY_PLAYED_COUNT).ToList();
        var store = m_homeController != null ? m_homeController.GetTextureDisk() : null;
        if (m_rectSongPlayed != null)
        {
            var template = UISongListCustom.ChooseTemplate(m_songCellView, m_songBigCellView, m_songCellView2);
            for (int i = 0; i < songs.Count; i++)
            {
                var cell = GameObject.Instantiate(template, m_rectSongPlayed).GetComponent<UISongMusicItem>();
                if (cell == null) continue;
                cell.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, SongCellViews.UI_SONG_SIZE),
                    new Vector2(0, -i * SongCellViews.UI_SONG_SIZE));
                cell.SetUp(songs[i], store, -1);
                m_recentCells.Add(cell);
            }
            m_rectSongPlayed.sizeDelta = new Vector2(m_rectSongPlayed.sizeDelta.X, songs.Count * SongCellViews.UI_SONG_SIZE);
        }
        if (m_objRecentTitle != null) m_objRecentTitle.SetActive(songs.Count > 0);
        if (m_rectAlbumGrid != null)
        {
            float top = songs.Count > 0 ? m_albumGridTop + (songs.Count - RECENTLY_PLAYED_COUNT) * SongCellViews.UI_SONG_SIZE : m_albumGridTopEmpty;
            m_rectAlbumGrid.anchoredPosition = new Vector2(m_rectAlbumGrid.anchoredPosition.X, -top);
            if (m_rectAlbumGrid.parent is RectTransform content)
                content.sizeDelta = new Vector2(content.sizeDelta.X, top + m_rectAlbumGrid.sizeDelta.Y + 48f);
        }
    }

    /// <summary>An album button: the albums slide out and the songs of the tag slide in (ignored while moving, and for the album shown).</summary>
    public void ChangeAlbumDisplay(SongTag songTag)
    {
        if (m_isMoving || songTag == m_currentSongTag) return;
        m_isMoving = true;
        m_currentSongTag = songTag;
        GameServices.Analytics.LogEvent(TrackingEventName.HOME_VIP_ALBUM, TrackingEventParameterName.ID, songTag.ToString());
        if (m_boardAlbums != null) m_boardAlbums.TweenAnchorPosX(-PANEL_OFFSET, Style.SlideSeconds).SetEase(Ease.OutQuad);
        if (m_boardSongs == null)
        {
            m_isMoving = false;
            return;
        }
        m_boardSongs.gameObject.SetActive(true);
        SetupListSongAlbum(songTag);
        m_boardSongs.TweenAnchorPosX(0f, Style.SlideSeconds).SetEase(Ease.OutQuad)
            .OnComplete(() => m_isMoving = false)
            .OnKill(() => m_isMoving = false);
    }

    /// <summary>The songs panel's back button: the albums slide back in and the songs panel leaves to the right.</summary>
    public void OnButtonBack()
    {
        KitServices.Sounds.PlayButtonSound();
        m_currentSongTag = SongTag.None;
        // a slide still running towards the songs gives way to this one
        m_boardAlbums?.KillTweens();
        m_boardSongs?.KillTweens();
        if (m_boardAlbums != null)
        {
            m_boardAlbums.gameObject.SetActive(true);
            m_boardAlbums.TweenAnchorPosX(0f, Style.SlideSeconds).SetEase(Ease.OutQuad);
        }
        if (m_boardSongs == null)
        {
            m_isMoving = false;
            return;
        }
        var songs = m_boardSongs;
        m_isMoving = true;
        songs.TweenAnchorPosX(PANEL_OFFSET, Style.SlideSeconds).SetEase(Ease.OutQuad)
            .OnComplete(() =>
            {
                if (!songs.IsDestroyed) songs.gameObject.SetActive(false);
                m_isMoving = false;
            })
            .OnKill(() => m_isMoving = false);
    }

    /// <summary>The songs panel for a tag: its header picture, then the tag's songs.</summary>
    public void SetupListSongAlbum(SongTag songTag)
    {
        int t = (int)songTag;
        Sprite? header = t >= 0 && t <= 18
            ? (t < m_sprHeaderAlbum.Length ? m_sprHeaderAlbum[t] : null)
            : (m_sprHeaderSpecial.Length > 0 ? m_sprHeaderSpecial[0] : null);
        if (m_txtAlbumName != null)
        {
            var (term, english) = MenuTexts.TagName(songTag);
            MenuTexts.Bind(m_txtAlbumName, term, english);
        }
        m_listSongController?.SearchSong(songTag, header);
        if (m_txtAlbumCount != null && m_listSongController != null)
            MenuTexts.BindSongCount(m_txtAlbumCount, m_listSongController.m_listSongCount);
    }

    private static void SetX(RectTransform rt, float x) => rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
}

/// <summary>One album button of the album board.</summary>
public sealed class UISongSearchTypeItem : Behaviour
{
    public UIBoardVIPController? m_boardController;
    public SongTag m_tag;

    public void OnButtonChangeSearchTag()
    {
        KitServices.Sounds.PlayButtonSound();
        m_boardController?.ChangeAlbumDisplay(m_tag);
    }
}

/// <summary>The songs of one tag, under the album's header picture.</summary>
public sealed class UISongListTag : Behaviour, IRecyclingListDelegate
{
    public UIMenuHomeController? m_homeController;
    public RecyclingScrollList? m_scroller;
    public Prefab? m_songCellView;
    public Prefab? m_songBigCellView;
    public Prefab? m_songCellView2;
    public Image? m_imgHeader;
    public List<SongDataModel> m_listSongItem = new();
    public int m_listSongCount;
    public bool m_isInit;
    public SongTag m_currentTag;

    public IReadOnlyList<SongDataModel> Songs => m_listSongItem;

    /// <summary>Shows the songs of a tag (each once) under a header picture; the list reloads at the top.</summary>
    public void SearchSong(SongTag newTag, Sprite? sprHeader)
    {
        if (!m_isInit && m_scroller != null)
        {
            m_isInit = true;
            m_scroller.Delegate = this;
        }
        m_currentTag = newTag;
        if (m_imgHeader != null && sprHeader != null) m_imgHeader.sprite = sprHeader;
        m_listSongItem = SongSearch.ByTag(GameServices.Hub.Store(), newTag);
        m_listSongCount = m_listSongItem.Count;
        m_scroller?.ReloadData(0f);
    }

    public int GetNumberOfCells(RecyclingScrollList list) => m_listSongCount;

    public float GetCellViewSize(RecyclingScrollList list, int dataIndex) => SongCellViews.UI_SONG_SIZE;

    public RecyclingCell? GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex)
    {
        if (dataIndex < 0 || dataIndex >= m_listSongItem.Count) return null;
        var template = UISongListCustom.ChooseTemplate(m_songCellView, m_songBigCellView, m_songCellView2);
        var cell = list.DequeueCell<UISongMusicItem>(template);
        cell.SetUp(m_listSongItem[dataIndex], m_homeController != null ? m_homeController.GetTextureDisk() : null, dataIndex);
        return cell;
    }

    protected override void OnDestroy()
    {
        if (m_isInit && SongUploader.HasInstance) SongUploader.Instance.StopSongPreview();
    }
}
