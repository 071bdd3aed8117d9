/*
 * Finds audio files on the device, shows them in recycled cells and hands the chosen one to
 * SongUploader. Opening the browser runs Setup, and the first opening starts a worker thread; that
 * thread reports through the volatile m_lastPath and the main-thread queue, where OnSongFound and
 * OnScanEnded change the list and the view. SetUpBrowser or SetUp must fill a cell before its
 * buttons do more than sound, and which one ran decides what the main button does and who is told:
 * the browser, to stop its scan, or the board, to refresh. The invitation popup reaches the import
 * screen through the home controller.
 */
using Kestrova.Platform.Storage;
using Kestrova.Platform.Net;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// A cell of an audio file: in the browser (label UPLOAD, no delete button) or on the own-songs board
/// (label PLAY, with a delete button). The set-up resets everything it shows, as recycled cells need.
/// </summary>
public sealed class UISongUploadItem : RecyclingCell
{
    /// <summary>
    /// Build gives the cell's root this height and Browser.GetCellViewSize reports the same value,
    /// so the rows and the cells in them change together.
    /// </summary>
    public const float HEIGHT = 292f;

    public Text? m_txtName;
    public Text? m_txtAuthor;
    public Text? m_txtButton;
    public Button? m_btnMain;
    public Button? m_btnDelete;

    /// <summary>
    /// Null until a set-up has run, which is why each button handler checks it before using it.
    /// </summary>
    private SongUploadDataModel? m_song;
    private UIMenuHomeController? m_homeController;
    private UIBoardYourSongController? m_board;
    private Browser? m_browser;
    private bool m_isBrowser;

    private static Prefab? s_template;

    public static Prefab Template => s_template ??= new Prefab("UISongUploadItem", () => Build().gameObject);

    public SongUploadDataModel? Song => m_song;
    public bool IsBrowserCell => m_isBrowser;

    /// <summary>A browser cell: UPLOAD, the file's song name and author, no delete button.</summary>
    public void SetUpBrowser(SongUploadDataModel song, Browser? browser = null)
    {
        m_isBrowser = true;
        m_browser = browser;
        // The two set-ups each clear the other's owner, so a cell that served the own-songs board
        // before does not keep a link to it.
        m_board = null;
        Show(song, LocalizationManager.GetTranslation("UPLOAD"), delete: false);
    }

    /// <summary>A cell of an imported song: PLAY, name, author, delete button.</summary>
    public void SetUp(UIMenuHomeController? homeController, SongUploadDataModel song, UIBoardYourSongController? board)
    {
        m_isBrowser = false;
        m_browser = null;
        m_homeController = homeController;
        m_board = board;
        Show(song, LocalizationManager.GetTranslation("PLAY"), delete: true);
    }

    /// <summary>
    /// Sets name, author, label, delete button and button position on each call, also when a value
    /// equals the built one, because the cell may come back from another row or the other role.
    /// </summary>
    private void Show(SongUploadDataModel song, string label, bool delete)
    {
        m_song = song;
        if (m_txtName != null)
        {
            // The label's width follows the card's (card width minus 480), so it can be zero or
            // negative while the layout has no real size yet. Widths up to 10 are therefore
            // replaced by 400: a width of 0 cuts the name at 400, a width of 540 cuts it at 540.
            float width = m_txtName.rectTransform.rect.width;
            m_txtName.text = UIKit.Ellipsize(song.SongName, m_txtName, width > 10 ? width : 400);
        }
        if (m_txtAuthor != null) m_txtAuthor.text = song.Author ?? "";
        if (m_txtButton != null) m_txtButton.text = label;
        m_btnDelete?.gameObject.SetActive(delete);
        // Without a delete button the main button takes its place at the card's end.
        if (m_btnMain != null)
        {
            var rt = (RectTransform)m_btnMain.transform;
            // X counts from the card's right edge, where the button is anchored, so -125 lies 80
            // units further right than -205. Y is kept as built.
            rt.anchoredPosition = new Vector2(delete ? -205 : -125, rt.anchoredPosition.Y);
        }
    }

    /// <summary>
    /// Build wires the button once, so the role is read at the press and follows the latest set-up.
    /// </summary>
    private void OnMain()
    {
        if (m_isBrowser) OnButtonUploadNewSong();
        else OnButtonPlay();
    }

    /// <summary>Imports the cell's file; choosing a file ends the browser's scan.</summary>
    public void OnButtonUploadNewSong()
    {
        KitServices.Sounds.PlayButtonSound();
        if (m_song == null) return;
        // Songs still waiting in the main-thread queue are dropped as well, since OnSongFound
        // checks the same flag. A cell set up without a browser has nothing to stop.
        m_browser?.StopScan();
        // Set on the import path and before the song is handed over; OnButtonPlay calls the same
        // OnSongSelected without touching it.
        ProfileManager.Instance.IsUploadedSong = true;
        SongUploader.Instance.OnSongSelected(m_song);
    }

    public void OnButtonPlay()
    {
        KitServices.Sounds.PlayButtonSound();
        if (m_song != null) SongUploader.Instance.OnSongSelected(m_song);
    }

    public void OnButtonDelete()
    {
        KitServices.Sounds.PlayButtonSound();
        if (m_song == null) return;
        // The removal comes first, so the board refreshes when the song is already gone. It
        // receives this cell, whose m_song still tells which song that was.
        SongUploader.Instance.RemoveSong(m_song);
        m_board?.RefreshUI(this);
    }

    private static UISongUploadItem Build()
    {
        var go = new GameObject("UISongUploadItem", new RectTransform());
        var root = (RectTransform)go.transform;
        // Anchored to both upper corners with a width offset of 0: the cell takes its parent's
        // full width and hangs down from the top by HEIGHT.
        root.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, HEIGHT), Vector2.Zero);
        var cell = go.AddComponent<UISongUploadItem>();
        var card = MenuKit.Stretched(root, "Card", 30, 16, 30, 16);
        MenuKit.Image(card, UIKit.GradientCard(Color.Hex("#2A2F86").WithAlpha(0.75f), Color.Hex("#3B1F72").WithAlpha(0.75f), (int)Style.RadiusSongCell), Color.white);
        var disc = UIKit.Place(card, "Disc", new Vector2(0, 0.5f), new Vector2(130, 130), new Vector2(95, 0), new Vector2(0.5f, 0.5f));
        MenuKit.Image(disc, SpriteFactory.Circle(128), Style.Cyan.WithAlpha(0.18f));
        MenuKit.Image(disc.transform, "Note", Icons.MusicNote(), Style.Cyan, new Vector2(0.5f, 0.5f), new Vector2(76, 76), Vector2.Zero).preserveAspect = true;
        // Name and author fill the space between the disc and the buttons, whatever the cell's width.
        cell.m_txtName = MenuKit.Label(card, "Name", "", Style.FontHeading, Style.TitleFont, Style.TextPrimary, new Vector2(0, 0.5f),
            new Vector2(400, 70), new Vector2(0, 36), TextAnchor.MiddleLeft);
        // Replaces the fixed 400 width given above. The label starts 180 from the card's left edge
        // and is 480 narrower than the card, so it ends 300 before the right edge: on a card 1020
        // wide it runs from 180 to 720, which is 540. The author's label uses the same numbers.
        cell.m_txtName.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(-480, 70), new Vector2(180, 36));
        cell.m_txtAuthor = MenuKit.Label(card, "Author", "", Style.FontSmall, Style.BodyFont, Style.TextSecondary, new Vector2(0, 0.5f),
            new Vector2(400, 50), new Vector2(0, -34), TextAnchor.MiddleLeft);
        cell.m_txtAuthor.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(-480, 50), new Vector2(180, -34));
        cell.m_btnMain = MenuKit.Pill(card, "Main", "", new Vector2(1, 0.5f), new Vector2(170, 84), new Vector2(-205, 0), primary: true, cell.OnMain);
        cell.m_txtButton = PopupKit.LabelOf(cell.m_btnMain) ?? cell.m_btnMain.GetComponentInChildren<Text>();
        cell.m_btnDelete = MenuKit.IconButton(card, "Delete", Icons.Close(), Style.TextSecondary, new Vector2(1, 0.5f), 72f, new Vector2(-62, 0), cell.OnButtonDelete);
        return cell;
    }
}

/// <summary>
/// The device audio browser: walks the player's music and home folders on a worker thread and lists the
/// songs it finds, each handed to the main thread through the main-thread queue; a cell's upload button
/// imports its file. Scans once per popup object; later openings show the list built before.
/// </summary>
public sealed class Browser : UIPopUp, IHomeControllerPopup, IRecyclingListDelegate
{
    public const string TEMPLATE_NAME = "UI_PopUp_Browser";
    public const string TEMPLATE_PATH = "Prefabs/" + TEMPLATE_NAME;

    /// <summary>Accepted extensions, with the dot, matched exactly.</summary>
    public List<string> extensions = new(SongFileScanner.DefaultExtensions);
    public RecyclingScrollList? filePanel;
    public Text? txtFilePath;
    public GameObject? permissionRequire;
    public GameObject? m_objLoading;
    public GameObject? m_objNothingFound;

    public UIMenuHomeController? m_homeController;
    /// <summary>The folders the scan walks.</summary>
    public List<string> currentPath = new();
    /// <summary>The songs found, none before the first scan.</summary>
    public List<SongUploadDataModel>? ListSongInDevice;
    /// <summary>
    /// While this is false, ClosePopUp returns without closing; reopening, a found song and the
    /// scan's end each set it to true.
    /// </summary>
    public bool canClose = true;
    private volatile bool m_forceStop;
    /// <summary>
    /// Null until the first scan starts, so forceStop can be set before there is a scanner.
    /// </summary>
    private SongFileScanner? m_scanner;
    /// <summary>
    /// Written by the worker and read by Update on the main thread. Swapping a string reference is
    /// atomic, so volatile is enough and no lock is needed; paths that come and go between two
    /// frames are just not shown.
    /// </summary>
    private volatile string m_lastPath = "";

    private static Prefab? s_template;

    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    /// <summary>Ends the scan at its next file and stops further cells. Safe from any thread.</summary>
    public bool forceStop
    {
        get => m_forceStop;
        set
        {
            // Raising the flag is passed on to the scanner, clearing it is not: a scanner once
            // stopped is not set going again by this setter.
            m_forceStop = value;
            if (value && m_scanner != null) m_scanner.Stop = true;
        }
    }

    /// <summary>The scan has finished (or was stopped and reported its end).</summary>
    public bool ScanDone { get; private set; }

    public void SetHomeController(UIMenuHomeController controller) => Setup(controller);

    public void Setup(UIMenuHomeController? homeController)
    {
        m_homeController = homeController;
        // ClosePopUp leaves the flag raised, so it must be lowered before BuildContent; otherwise
        // OnSongFound would drop the songs of a new scan.
        forceStop = false;
        // Folders put into currentPath before the set-up are kept; the default ones fill in for an
        // empty list.
        if (currentPath.Count == 0) currentPath = SongFileScanner.DefaultRoots();
        BuildContent();
    }

    public void StopScan() => forceStop = true;

    /// <summary>Shows the songs found, starting the worker scan the first time.</summary>
    public void BuildContent()
    {
        m_objNothingFound?.SetActive(false);
        permissionRequire?.SetActive(false);
        // Null means that no scan was ever started, an empty list that one runs or found nothing.
        // The list is created before the worker starts, so opening the popup again during a scan
        // does not start a second one.
        if (ListSongInDevice == null)
        {
            m_objLoading?.SetActive(true);
            ListSongInDevice = new List<SongUploadDataModel>();
            var queue = MainThreadQueue.Current;
            // Posted before the worker exists, so it stands in the queue ahead of the callbacks
            // that switch the loading screen off again.
            queue.Post(() => LoadingScreen.Instance.OnLoadingScreen(true));
            StartScan(queue);
            Reload();
            return;
        }
        canClose = true;
        bool none = ListSongInDevice.Count == 0;
        // With an empty list, a running scan shows the loading label and a finished one the
        // nothing-found label. With one song or more, neither is shown.
        m_objLoading?.SetActive(!ScanDone && none);
        if (ScanDone && none) m_objNothingFound?.SetActive(true);
        Reload();
    }

    private void StartScan(MainThreadQueue queue)
    {
        ScanDone = false;
        // The worker gets copies of both lists, so changing the public ones during the scan cannot
        // disturb its walk through them.
        var scanner = new SongFileScanner(currentPath.ToList(), extensions.ToList(), AppPaths.DataFolder);
        m_scanner = scanner;
        // As a background thread it does not keep the process alive when the game quits during a
        // scan.
        var thread = new Thread(() =>
        {
            try
            {
                scanner.Run(path => m_lastPath = path, song =>
                {
                    // Handed to the main thread: only it touches the list and the cells.
                    queue.Post(() => OnSongFound(song));
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning($"the song scan stopped: {e.Message}");
            }
            // Stands after the catch so that a scan ended by a logged exception reports its end
            // too; without it ScanDone would stay false and the loading label could stay up.
            queue.Post(OnScanEnded);
        })
        { IsBackground = true, Name = "Song scan", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private void OnSongFound(SongUploadDataModel song)
    {
        // The popup may have been destroyed between the worker's post and this call.
        if (IsDestroyed || ListSongInDevice == null) return;
        // Comes before the stop check, so a song that is dropped still takes the loading screen
        // away.
        LoadingScreen.Instance.OffLoadingScreen(false, false);
        canClose = true;
        if (forceStop) return;
        // A file reported twice, for instance through two roots of which one lies inside the
        // other, keeps a single row.
        if (ListSongInDevice.Any(s => s.FilePath == song.FilePath)) return;
        ListSongInDevice.Add(song);
        m_objLoading?.SetActive(false);
        Reload();
    }

    private void OnScanEnded()
    {
        if (IsDestroyed) return;
        ScanDone = true;
        if (ListSongInDevice == null || ListSongInDevice.Count == 0)
        {
            m_objLoading?.SetActive(false);
            m_objNothingFound?.SetActive(true);
        }
        canClose = true;
        // Needed when no song was found, as OnSongFound then never ran to switch the loading
        // screen off.
        LoadingScreen.Instance.OffLoadingScreen(false, false);
    }

    protected override void Update()
    {
        if (txtFilePath != null && !ScanDone) txtFilePath.text = UIKit.Ellipsize(m_lastPath, txtFilePath, 820);
        else if (txtFilePath != null && ScanDone) txtFilePath.text = "";
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (!canClose) return;
        base.ClosePopUp(hasSound, closeByButtonBack);
        // Ends the worker's walk, and makes OnSongFound ignore what is still queued for a popup
        // that is closed but not destroyed.
        forceStop = true;
        this.PostEvent(EventID.ListSongRefresh);
    }

    private void Reload()
    {
        if (filePanel == null) return;
        // The delegate must be in place before the reload, which gets the count, sizes and cells
        // from it.
        filePanel.Delegate = this;
        filePanel.ReloadData(0f);
    }

    public int GetNumberOfCells(RecyclingScrollList list) => ListSongInDevice?.Count ?? 0;

    public float GetCellViewSize(RecyclingScrollList list, int dataIndex) => UISongUploadItem.HEIGHT;

    public RecyclingCell? GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex)
    {
        if (ListSongInDevice == null || dataIndex < 0 || dataIndex >= ListSongInDevice.Count) return null;
        var cell = list.DequeueCell<UISongUploadItem>(UISongUploadItem.Template);
        cell.SetUpBrowser(ListSongInDevice[dataIndex], this);
        return cell;
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<Browser>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, width: 1000, closeButton: true);
        MenuTexts.Bind(layout.Title(""), "UPLOAD_SONG", "Import a song");
        popup.txtFilePath = layout.Body("", 1);
        popup.txtFilePath.fontSize = (int)Style.FontSmall;
        popup.txtFilePath.color = Style.TextSecondary;
        var slot = layout.Slot(1150, "Files");
        var list = UIFactory.CreateRecyclingList(slot, "FileList", new Vector2(layout.InnerWidth, 1150), null);
        ((RectTransform)list.transform).Stretch();
        list.paddingEnd = 20f;
        list.scrollRect.scrollSensitivity = 146f;
        popup.filePanel = list;
        var loading = MenuKit.Label(slot, "Loading", "Looking for songs...", Style.FontBody, Style.BodyFont, Style.TextSecondary,
            new Vector2(0.5f, 0.5f), new Vector2(800, 80), Vector2.Zero, TextAnchor.MiddleCenter);
        MenuTexts.Bind(loading, "BROWSER_LOOKING", "Looking for songs...");
        popup.m_objLoading = loading.gameObject;
        var nothing = MenuKit.Label(slot, "NothingFound", "", Style.FontBody, Style.BodyFont, Style.TextSecondary,
            new Vector2(0.5f, 0.5f), new Vector2(860, 160), Vector2.Zero, TextAnchor.MiddleCenter);
        MenuTexts.Bind(nothing, "BROWSER_NOTHING_FOUND", "No song longer than a minute found in your music or home folder (.mp3, .ogg, .wav)");
        popup.m_objNothingFound = nothing.gameObject;
        nothing.gameObject.SetActive(false);
        // Both labels start hidden; BuildContent picks the one to show at each opening.
        popup.m_objLoading.SetActive(false);
        layout.Finish();
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    }
}

/// <summary>The invitation to import a song: its button opens the browser (without the button sound) and closes.</summary>
public sealed class UIPopupSongUploadNotifi : UIPopUp, IHomeControllerPopup
{
    public const string TEMPLATE_NAME = "UI_PopUp_SongUploadNotifi";
    public const string TEMPLATE_PATH = "Prefabs/" + TEMPLATE_NAME;

    public UIMenuHomeController? m_homeController;

    private static Prefab? s_template;

    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    public void SetHomeController(UIMenuHomeController controller) => Setup(controller);

    public void Setup(UIMenuHomeController? homeController) => m_homeController = homeController;

    public void OnButtonClick()
    {
        // Needs the controller from Setup; without one the press just closes the popup.
        m_homeController?.OnButtonUploadSong(true);
        ClosePopUp(false, false);
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopupSongUploadNotifi>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        MenuTexts.Bind(layout.Title(""), "UPLOAD_SONG", "Import a song");
        MenuTexts.Bind(layout.Body("", 2), "UPLOAD_SONG_HINT", "Play your own music as tiles");
        var ok = layout.Primary("", popup.OnButtonClick);
        // The button is created with an empty text and its label is bound afterwards; if no label
        // is found, the text stays empty.
        if (PopupKit.LabelOf(ok) is { } label) MenuTexts.Bind(label, "UPLOAD", "Import");
        layout.Finish();
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    }
}
