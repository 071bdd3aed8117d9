using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The player's own imported songs: the add cell first (440 high), then one cell per imported song (292 high).
/// The imported songs come from the own-song import (<see cref="SongUploader.GetListSongUpload"/>).
/// </summary>
public sealed class UIBoardYourSongController : Behaviour, IRecyclingListDelegate
{
    /// <summary>Height of the add cell.</summary>
    public const float ADD_CELL_SIZE = 440f;

    /// <summary>The normalized scroll position, kept across reloads of the home scene.</summary>
    public static float m_currentPosition;

    public UIMenuHomeController? m_homeController;
    public RecyclingScrollList? m_scroller;
    public Prefab? m_songUploaderCell;
    public Prefab? m_songUploadCell;
    public List<SongUploadDataModel> m_listSongUpload = new();

    private bool m_isInit;
    private int m_countSongList;
    private bool m_listening;

    static UIBoardYourSongController()
    {
        Runtime.Resetting += () => m_currentPosition = 0f;
    }

    public int CountSongList => m_countSongList;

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

    /// <summary>The handler of ListSongRefresh (the imported-song cells call it too).</summary>
    public void RefreshUI(object? sender)
    {
        if (!m_isInit && m_scroller != null)
        {
            m_isInit = true;
            m_scroller.Delegate = this;
            m_scroller.scrollerScrolled = (_, normalized, _) => m_currentPosition = normalized;
        }
        m_listSongUpload = SongUploader.Instance.GetListSongUpload();
        m_countSongList = m_listSongUpload.Count + 1;
        m_scroller?.ReloadData(m_currentPosition);
    }

    public int GetNumberOfCells(RecyclingScrollList list) => m_countSongList;

    public float GetCellViewSize(RecyclingScrollList list, int dataIndex) => dataIndex == 0 ? ADD_CELL_SIZE : SongCellViews.UI_SONG_SIZE;

    public RecyclingCell? GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex)
    {
        if (dataIndex == 0)
        {
            var add = list.DequeueCell<UISongUploaderCell>(m_songUploaderCell ?? UISongUploaderCell.Template);
            add.SetUp(m_homeController);
            return add;
        }
        if (dataIndex < 0 || dataIndex >= m_countSongList || dataIndex - 1 >= m_listSongUpload.Count) return null;
        var cell = list.DequeueCell<UISongUploadItem>(m_songUploadCell ?? UISongUploadItem.Template);
        cell.SetUp(m_homeController, m_listSongUpload[dataIndex - 1], this);
        return cell;
    }
}

/// <summary>
/// The add cell of the your-songs list: a dashed card that starts the import of a song from the device. With
/// remote IsAdsToUploadSong on, a player who has imported before gets a rewarded video in front of the browser.
/// </summary>
public sealed class UISongUploaderCell : RecyclingCell
{
    public UIMenuHomeController? m_homeController;
    public Button? m_btnUpload;
    /// <summary>The free import (the whole card) and the rewarded-video import (a badge on the card); one shows at a time.</summary>
    public GameObject? m_objFree;
    public GameObject? m_objAds;

    private static Prefab? s_template;

    /// <summary>The add cell's template, drawn in code.</summary>
    public static Prefab Template => s_template ??= new Prefab("UISongUploaderCell", () => Build().gameObject);

    protected override void Awake() => m_btnUpload?.onClick.AddListener(OnButtonUpload);

    /// <summary>The rewarded-video import applies: remote IsAdsToUploadSong and a song imported before.</summary>
    public static bool NeedsAds() => RemoteConfigStore.Current.IsAdsToUploadSong && ProfileManager.HasInstance && ProfileManager.Instance.IsUploadedSong;

    public void SetUp(UIMenuHomeController? homeController)
    {
        m_homeController = homeController;
        bool ads = NeedsAds();
        m_objAds?.SetActive(ads);
        m_objFree?.SetActive(!ads);
    }

    public void OnButtonUpload()
    {
        if (NeedsAds()) OnButtonAdsUpload();
        else OnButtonUploadSong();
    }

    /// <summary>Opens the browser with the button sound and logs the free import.</summary>
    public void OnButtonUploadSong()
    {
        if (m_homeController != null) m_homeController.OnButtonUploadSong(false);
        else KitServices.Sounds.PlayButtonSound();
        GameServices.Analytics.LogEvent(TrackingEventName.UPLOAD_SONG_FREE, null, null);
    }

    /// <summary>A rewarded video first; when it is watched, the browser opens without the sound.</summary>
    public void OnButtonAdsUpload()
    {
        KitServices.Sounds.PlayButtonSound();
        var home = m_homeController;
        GameServices.Ads.ViewRewardedVideo(() =>
        {
            if (home != null && !home.IsDestroyed) home.OnButtonUploadSong(true);
            GameServices.Analytics.LogEvent(TrackingEventName.VIEW_ADS_TO_UPLOAD_SONG, null, null);
        }, null, true, null, TrackingEventName.VIEW_ADS_TO_UPLOAD_SONG);
    }

    private static UISongUploaderCell Build()
    {
        var go = new GameObject("UploadCell", new RectTransform());
        var root = (RectTransform)go.transform;
        root.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, UIBoardYourSongController.ADD_CELL_SIZE), Vector2.Zero);
        var cell = go.AddComponent<UISongUploaderCell>();
        var card = MenuKit.Stretched(root, "Card", 30, 24, 30, 24);
        var fill = MenuKit.Image(card, UIKit.GradientCard(Color.Hex("#2A2F86").WithAlpha(0.55f), Color.Hex("#3B1F72").WithAlpha(0.55f), (int)Style.RadiusSongCell), Color.white, true);
        MenuKit.Image(MenuKit.Stretched(card, "Outline"), MenuKit.RoundedOutline((int)Style.RadiusSongCell, 3f), Style.Cyan.WithAlpha(0.45f));
        var plus = UIKit.Place(card, "Plus", new Vector2(0.5f, 0.5f), new Vector2(128, 128), new Vector2(0, 78));
        MenuKit.Image(plus, SpriteFactory.Circle(128), Style.Cyan.WithAlpha(0.18f));
        MenuKit.Image(plus.transform, "H", SpriteFactory.RoundedRect(4), Style.Cyan, new Vector2(0.5f, 0.5f), new Vector2(60, 12), Vector2.Zero);
        MenuKit.Image(plus.transform, "V", SpriteFactory.RoundedRect(4), Style.Cyan, new Vector2(0.5f, 0.5f), new Vector2(12, 60), Vector2.Zero);
        MenuKit.Label(card, "Title", HomeTexts.ImportTitle, Style.FontHeading, Style.TitleFont, Style.TextPrimary, new Vector2(0.5f, 0.5f),
            new Vector2(900, 64), new Vector2(0, -34), TextAnchor.MiddleCenter);
        MenuKit.Label(card, "Hint", HomeTexts.ImportHint, Style.FontSmall, Style.BodyFont, Style.TextSecondary, new Vector2(0.5f, 0.5f),
            new Vector2(900, 48), new Vector2(0, -100), TextAnchor.MiddleCenter);
        cell.m_btnUpload = MenuKit.MakeButton(card, fill, () => { });
        cell.m_objFree = plus.gameObject;
        var ads = UIKit.Place(card, "Ads", new Vector2(0.5f, 0.5f), new Vector2(128, 128), new Vector2(0, 78));
        MenuKit.Image(ads, SpriteFactory.Circle(128), Style.Gold.WithAlpha(0.22f));
        MenuKit.Image(ads.transform, "Play", Icons.Play(), Style.Gold, new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2(4, 0)).preserveAspect = true;
        cell.m_objAds = ads.gameObject;
        ads.gameObject.SetActive(false);
        return cell;
    }
}
