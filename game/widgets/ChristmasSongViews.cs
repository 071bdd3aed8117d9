/*
 * Shows the Christmas songs as a column of cells, with the preview, favourite and play actions on
 * them. The list looks up its fixed ids in the store, then builds, places and fills a fresh cell
 * per song on every refresh. A cell must be created first and filled second, because filling
 * writes into the images, texts and stars that creation wires up. After that, preview events,
 * button taps and the frame update act on the song stored in the cell. Preview and favourite state
 * belong to the uploader and the profile, and the cell reads them again to redraw itself.
 */
using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// A Christmas song cell (the Christmas list and the runner's result): the disc, which turns while the
/// song's preview plays, name and author, the best Christmas stars, the favourite heart, the preview button
/// and Play, which starts the runner on the song.
/// </summary>
public sealed class EC_UISongListItem : Behaviour
{
    public const float ROW_HEIGHT = SongCellViews.UI_SONG_SIZE;
    /// <summary>
    /// A full turn takes 360 / 30 = 12 seconds.
    /// </summary>
    public const float DISC_DEGREES_PER_SECOND = -30f;
    public const float WIDTH = 1000f;

    public Image? m_imgDisk;
    public Sprite[] m_sprDisk = Array.Empty<Sprite>();
    public Image? m_imgBackground;
    public Sprite[] m_sprBackground = Array.Empty<Sprite>();
    public Color[] m_colorTextAuthor = Array.Empty<Color>();
    public Text? m_txtSongName, m_txtAuthor;
    public UIStarDisplay? m_uiStar;
    public Button? m_btnFavorite, m_btnPlay, m_btnListen;
    /// <summary>
    /// Index 0 is the plain heart and index 1 the favourite one.
    /// </summary>
    public Sprite?[] m_sprBtnFavorite = new Sprite?[2];
    /// <summary>
    /// Slots are 0 play, 1 downloading and 2 playing; Create fills them in the order
    /// UpdateSongPreview switches them.
    /// </summary>
    public GameObject?[] m_imgListen = new GameObject?[3];
    /// <summary>
    /// A copy of the uploader's answer from the last UpdateSongPreview; Update turns the disc by it
    /// and OnDisable decides by it whether to stop the preview.
    /// </summary>
    public bool m_isListening;
    public SongDataModel? m_songData;
    public int Index { get; private set; }
    /// <summary>
    /// Kept in a field so that OnDisable removes the same delegate instance that OnEnable
    /// registered; a new lambda there would not match.
    /// </summary>
    private Action<object?>? m_onPreview;

    public SongDataModel? Song => m_songData;
    public int Stars => m_uiStar?.Shown ?? 0;

    /// <summary>Fills the cell with a song at a list position; nothing for no song.</summary>
    public void SetUp(SongDataModel? song, int index)
    {
        // With no song the cell keeps whatever it showed before, including its old song and index.
        if (song == null) return;
        m_songData = song;
        Index = index;
        // 560 is the width Create gives the name label, so the two must change together.
        if (m_txtSongName != null) m_txtSongName.text = UIKit.Ellipsize(song.Name, m_txtSongName, 560f);
        if (m_txtAuthor != null) m_txtAuthor.text = song.Author ?? "";
        RefreshFavorite();
        m_uiStar?.DisplayStar(ProfileManager.Instance.ChristmasSongStarTaked(song.ID));
        // A position outside the disc sprites falls back to the first one, while the backgrounds
        // below wrap round instead.
        if (m_imgDisk != null && m_sprDisk.Length > 0) m_imgDisk.sprite = m_sprDisk[index >= 0 && index < m_sprDisk.Length ? index : 0];
        if (m_imgBackground != null && m_sprBackground.Length > 0)
        {
            // With four backgrounds, position 5 gives 5 % 4 = 1; a negative position gives 0,
            // since % would keep the minus sign and index out of range.
            int b = index < 0 ? 0 : index % m_sprBackground.Length;
            m_imgBackground.sprite = m_sprBackground[b];
            if (m_imgDisk != null) m_imgDisk.color = s_discColors[b % s_discColors.Length];
            // Equal lengths make b, which was wrapped to the background count, a valid index for
            // the author colours too.
            if (m_txtAuthor != null && m_colorTextAuthor.Length == m_sprBackground.Length) m_txtAuthor.color = m_colorTextAuthor[b];
        }
        // Sets the icons straight away, as no preview event need arrive after the cell is filled.
        UpdateSongPreview();
    }

    private void RefreshFavorite()
    {
        if (m_btnFavorite == null || m_songData == null) return;
        bool fav = GameServices.Profile.IsFavoriteSong(m_songData);
        // Works because MakeButton makes the heart image the button's target graphic.
        if (m_btnFavorite.targetGraphic is Image img)
        {
            img.sprite = m_sprBtnFavorite[fav ? 1 : 0];
            img.color = fav ? Style.Magenta : Color.white.WithAlpha(0.55f);
        }
    }

    protected override void OnEnable()
    {
        m_onPreview ??= _ => UpdateSongPreview();
        this.RegisterListener(EventID.UpdateSongPreview, m_onPreview);
    }

    protected override void OnDisable()
    {
        if (m_onPreview != null) this.RemoveListener(EventID.UpdateSongPreview, m_onPreview);
        // Stops playback just when this cell's own song was playing, so hiding an idle cell leaves
        // another song's preview running. The flag must be read here before the next line clears
        // it.
        if (m_isListening && SongUploader.HasInstance) SongUploader.Instance.StopSongPreview();
        m_isListening = false;
    }

    /// <summary>The preview icons: play, downloading or playing; a disc that is not playing returns to rotation 0.</summary>
    public void UpdateSongPreview()
    {
        if (m_songData == null) return;
        var name = m_songData.SongNameDownload;
        bool up = SongUploader.HasInstance;
        m_isListening = up && SongUploader.Instance.IsListeningSong(name);
        // Without an uploader both answers are false and the play icon shows.
        bool downloading = up && SongUploader.Instance.IsDownloadingPreview(name);
        // These three conditions leave exactly one icon on: downloading wins over playing, and
        // play shows when neither holds.
        m_imgListen[0]?.SetActive(!downloading && !m_isListening);
        m_imgListen[1]?.SetActive(downloading);
        m_imgListen[2]?.SetActive(m_isListening && !downloading);
        if (!m_isListening && m_imgDisk != null) m_imgDisk.transform.localEulerAngles = Vector3.Zero;
    }

    protected override void Update()
    {
        if (!m_isListening || m_imgDisk == null) return;
        var e = m_imgDisk.transform.localEulerAngles;
        // Scaled by frame time to keep the speed independent of frame rate: at 60 frames a second
        // the step is half a degree.
        m_imgDisk.transform.localEulerAngles = new Vector3(e.X, e.Y, e.Z + DISC_DEGREES_PER_SECOND * Time.deltaTime);
    }

    public void OnButtonPlay()
    {
        KitServices.Sounds.PlayButtonSound();
        if (m_songData != null) GameServices.Events.PlayRunnerSong(m_songData);
    }

    public void OnButtonFavoriteSong()
    {
        if (m_songData == null) return;
        GameServices.Profile.AddSongFavorite(m_songData);
        // Redraws from what the profile now reports, so it has to follow the profile call.
        RefreshFavorite();
        // Posted last, so listeners that read the profile find the change already made.
        this.PostEvent(EventID.ListSongRefresh);
    }

    public void OnButtonListening()
    {
        // For a song that is not an MP3 a tap does nothing.
        if (m_songData == null || !m_songData.IsMP3 || !SongUploader.HasInstance) return;
        SongUploader.Instance.LoadSongPreview(m_songData.SongNameDownload);
        UpdateSongPreview();
    }

    // ----- the cell template -----

    private static readonly (Color left, Color right)[] s_fills =
    {
        (Color.Hex("#C8243F"), Color.Hex("#7A1538")),
        (Color.Hex("#1F8A5B"), Color.Hex("#0F4F3A")),
        (Color.Hex("#2D5BD8"), Color.Hex("#1B2E7A")),
        (Color.Hex("#B8862B"), Color.Hex("#6E4A14")),
    };
    /// <summary>
    /// SetUp picks a tint by background number, and Create makes as many disc sprites as there are
    /// entries here.
    /// </summary>
    private static readonly Color[] s_discColors = { Style.Gold, Color.Hex("#FF6B6B"), Style.Cyan, Style.Green, Style.Magenta };

    /// <summary>Asks ahead for the cells' backgrounds (the list's screen asks before the list opens).</summary>
    public static void PrepareArt()
    {
        // The arguments must match those in Create, or different pictures would be prepared from
        // the ones the cells use.
        foreach (var (left, right) in s_fills) UIKit.GradientCard(left, right, (int)Style.RadiusSongCell);
    }

    /// <summary>Makes a cell under a parent, drawn in code.</summary>
    public static EC_UISongListItem Create(Transform parent)
    {
        var rt = UIFactory.CreateRect(parent, "EC_UISongListItem", new Vector2(WIDTH, ROW_HEIGHT - 24));
        var cell = rt.gameObject.AddComponent<EC_UISongListItem>();
        // Backgrounds and author colours both come from s_fills, which keeps their lengths equal
        // as SetUp requires.
        cell.m_sprBackground = s_fills.Select(f => UIKit.GradientCard(f.left, f.right, (int)Style.RadiusSongCell)).ToArray();
        cell.m_colorTextAuthor = s_fills.Select(_ => Style.TextSecondary).ToArray();
        var bg = UIFactory.CreateImage(rt, "Background", Color.white, new Vector2(WIDTH, ROW_HEIGHT - 24), cell.m_sprBackground[0]);
        bg.type = ImageType.Sliced;
        bg.raycastTarget = false;
        cell.m_imgBackground = bg;

        cell.m_sprDisk = s_discColors.Select((c, i) => Icons.Disc()).ToArray();
        var disc = UIFactory.CreateImage(rt, "Disc", Color.white, new Vector2(190, 190), cell.m_sprDisk[0]);
        disc.rectTransform.anchoredPosition = new Vector2(-WIDTH / 2 + 130, 0);
        disc.raycastTarget = false;
        cell.m_imgDisk = disc;
        // A child of the disc, so it turns with it.
        var flake = UIFactory.CreateImage(disc.rectTransform, "Snow", Color.white.WithAlpha(0.9f), new Vector2(70, 70), EventIcons.Snowflake());
        flake.raycastTarget = false;

        cell.m_txtSongName = UIFactory.CreateText(rt, "Name", "", Style.FontBody, Style.TextPrimary, TextAnchor.MiddleLeft, new Vector2(560, 56), Style.TitleFont);
        // The centre is -500 + 250 + 280 = 30, which puts the left edge of the 560-wide box at
        // -250, in line with the author and the stars.
        cell.m_txtSongName.rectTransform.anchoredPosition = new Vector2(-WIDTH / 2 + 250 + 280, 52);
        cell.m_txtAuthor = UIFactory.CreateText(rt, "Author", "", Style.FontSmall, Style.TextSecondary, TextAnchor.MiddleLeft, new Vector2(560, 44), Style.BodyFont);
        cell.m_txtAuthor.rectTransform.anchoredPosition = new Vector2(-WIDTH / 2 + 250 + 280, 4);

        var stars = UIFactory.CreateRect(rt, "Stars", new Vector2(220, 60));
        stars.anchoredPosition = new Vector2(-WIDTH / 2 + 250 + 110, -56);
        var display = stars.gameObject.AddComponent<UIStarDisplay>();
        display.spriteStar = display.spriteStarGray = Icons.Star();
        display.spriteCrown = display.spriteCrownGray = Icons.Crown();
        for (int i = 0; i < 3; i++)
        {
            var s = UIFactory.CreateImage(stars, "Star" + i, Color.white, new Vector2(52, 52), Icons.Star());
            // Centres fall at -70, 0 and 70.
            s.rectTransform.anchoredPosition = new Vector2(-70 + 70 * i, 0);
            s.raycastTarget = false;
            display.imgStar[i] = s;
        }
        cell.m_uiStar = display;

        // favourite and preview, then Play
        cell.m_sprBtnFavorite = new Sprite?[] { Icons.Heart(), Icons.Heart() };
        var fav = UIFactory.CreateImage(rt, "Favorite", Color.white.WithAlpha(0.55f), new Vector2(64, 64), cell.m_sprBtnFavorite[0]);
        fav.rectTransform.anchoredPosition = new Vector2(WIDTH / 2 - 300, -56);
        cell.m_btnFavorite = MakeButton(fav, cell.OnButtonFavoriteSong);

        var listen = UIFactory.CreateImage(rt, "Listen", Color.white.WithAlpha(0.14f), new Vector2(84, 84), SpriteFactory.Circle(128));
        listen.rectTransform.anchoredPosition = new Vector2(WIDTH / 2 - 300, 40);
        cell.m_btnListen = MakeButton(listen, cell.OnButtonListening);
        Sprite[] icons = { Icons.Play(), Icons.Disc(), Icons.Pause() };
        for (int i = 0; i < 3; i++)
        {
            var icon = UIFactory.CreateImage(listen.rectTransform, "Listen" + i, Color.white, new Vector2(44, 44), icons[i]);
            // Lets the tap reach the round button behind the icon.
            icon.raycastTarget = false;
            // All three icons stay active until SetUp runs UpdateSongPreview with a song.
            cell.m_imgListen[i] = icon.gameObject;
        }

        var play = PopupKit.PrimaryButton(rt, ScriptLocalization.Get("PLAY"), cell.OnButtonPlay, 200, 96);
        ((RectTransform)play.transform).anchoredPosition = new Vector2(WIDTH / 2 - 130, 0);
        cell.m_btnPlay = play;
        return cell;
    }

    private static Button MakeButton(Image img, Action onClick)
    {
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        UIKit.ApplyFeedback(b);
        b.onClick.AddListener(() => onClick());
        return b;
    }
}

/// <summary>
/// The Christmas song list: the catalogue songs of the Christmas ids (unknown ids skipped, order kept), one
/// 292-high row each, rebuilt at every <see cref="RefreshView"/>.
/// </summary>
public sealed class EC_UISongList : Behaviour
{
    public RectTransform? m_content;
    public bool m_isInit;
    public int m_listSongCount;
    public List<SongDataModel> m_listSongData = new();
    public readonly List<EC_UISongListItem> Cells = new();

    /// <summary>The Christmas songs in order.</summary>
    public static readonly IReadOnlyList<int> ListSongChristmas = new[] { 200010, 500280, 500282, 500281, 500286 };

    public void SetUp() => RefreshView();

    public int GetNumberOfCells() => m_listSongCount;
    /// <summary>
    /// The same for any index; RefreshView spaces the rows by this constant too.
    /// </summary>
    public float GetCellViewSize(int index) => SongCellViews.UI_SONG_SIZE;

    public void RefreshView()
    {
        m_isInit = true;
        m_listSongData = GameServices.Hub.Store().GetListSongByID(ListSongChristmas);
        m_listSongCount = m_listSongData.Count;
        // Without a content rectangle the song data and count are still updated, but no cells are
        // touched.
        if (m_content == null) return;
        // Skips cells already destroyed elsewhere, for which asking for the game object could
        // fail.
        foreach (var c in Cells) if (!c.IsDestroyed) GameObject.Destroy(c.gameObject);
        Cells.Clear();
        for (int i = 0; i < m_listSongCount; i++)
        {
            var cell = EC_UISongListItem.Create(m_content);
            var rt = (RectTransform)cell.transform;
            // Anchored to the top centre and growing downwards. With 292-high rows, row 1 starts
            // at -292 - 12 = -304; the cell is 24 shorter than its row, so 12 stays free above and
            // below it.
            rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), rt.sizeDelta, new Vector2(0, -SongCellViews.UI_SONG_SIZE * i - 12));
            // The position also picks the colours: the fifth song, at 4, wraps to background 0
            // like the first.
            cell.SetUp(m_listSongData[i], i);
            Cells.Add(cell);
        }
        // The content is as tall as its rows, five of 292 making 1460, and an empty list gives 0.
        m_content.sizeDelta = new Vector2(m_content.sizeDelta.X, SongCellViews.UI_SONG_SIZE * m_listSongCount);
    }
}
