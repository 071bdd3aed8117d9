/*
 * Draws one row of a song list in code and keeps it in step with the player's profile. Build makes
 * the template once, Create clones it, and Awake connects the buttons to their handlers. SetUp
 * must then supply a song: it stores it in m_SongData, which the handlers, RefreshView and Update
 * all read and without which they do nothing. Ownership picks one of two layouts, with SetUpStar
 * filling in the result on owned rows. Update runs a timer that SetUp restarts and logs the
 * display event when it is due.
 */
using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The older song cell, which the level-up popup uses to list the songs a new level opens: name, author,
/// a status picture, stars or crowns, the favourite heart, and the play, unlock-by-advertisement and ranking
/// buttons; a locked song shows the level it needs. Like the newer cell it reports once per set-up that its
/// song stayed on screen long enough.
/// </summary>
public class UISongListItem : RecyclingCell
{
    /// <summary>Status pictures by index.</summary>
    public const int STATUS_LEVEL_STARS = 0, STATUS_LEVEL_CROWNS = 1, STATUS_LOCKED = 2, STATUS_STARS = 3, STATUS_CROWNS = 4;

    /// <summary>Height of the row.</summary>
    public const float ROW_HEIGHT = 240f;

    // ----- template data -----
    public Image? m_imgBackground;
    /// <summary>Background pictures: [0] locked, [1] owned.</summary>
    public List<Sprite> m_sprBackground = new();
    public Image? imgStatusSong;
    /// <summary>
    /// Indexed by the STATUS_ constants, so the order of this list must match their values.
    /// </summary>
    public List<Sprite> sprStatusSong = new();
    /// <summary>Colours of the status pictures, by the same index.</summary>
    public List<Color> colorStatusSong = new();
    public Button? btnPlay;
    public Button? btnFavorite;
    /// <summary>
    /// Index 0 is the picture for a song that is not a favourite, 1 for a favourite;
    /// colorBtnFavorite follows the same order.
    /// </summary>
    public Sprite?[] sprBtnFavorite = new Sprite?[2];
    public Color[] colorBtnFavorite = { new(1, 1, 1, 0.35f), Style.Magenta };
    public Button? btnRanking;
    public Button? m_btnUnlockAds;
    public Text? txtSongName;
    public Text? txtAuthor;
    public Text? txtLvRequired;
    public UIStarDisplay? uiStar;
    /// <summary>
    /// Upper limit for NameWidth, which clamps from 40 up to this, so it must not drop below 40 or
    /// Math.Clamp throws. Build replaces the default with 544.
    /// </summary>
    public float m_nameWidth = 440f;

    // ----- runtime -----
    protected SongDataModel? m_SongData;
    /// <summary>
    /// The index last given to SetUp; RefreshView passes -1, so it does not survive a refresh.
    /// </summary>
    protected int indexSong;
    /// <summary>
    /// Seconds gathered by Update towards the next impression check.
    /// </summary>
    protected float m_countTimeDisplay;
    protected bool m_hasTrackingImpression;
    /// <summary>
    /// -1 until ChangeStatusBackground is first called.
    /// </summary>
    private int m_status = -1;
    private bool m_favourite;

    public SongDataModel? Song => m_SongData;
    public int Status => m_status;
    public bool HasTrackingImpression => m_hasTrackingImpression;
    public bool ShowsFavorite => m_favourite;

    private static Prefab? s_template;

    /// <summary>The cell's template, drawn in code.</summary>
    public static Prefab Template => s_template ??= new Prefab("UISongListItem", () => Build().gameObject);

    /// <summary>A cell made from the template under a parent (the level-up popup makes one per song).</summary>
    public static UISongListItem Create(Transform parent) => GameObject.Instantiate(Template, parent).GetComponent<UISongListItem>()!;

    protected override void Awake()
    {
        // Build gives the buttons empty click actions, so these listeners are what make them work.
        // A button the template lacks is skipped.
        btnPlay?.onClick.AddListener(OnSongItemClicked);
        m_btnUnlockAds?.onClick.AddListener(OnButtonUnlockByAds);
        btnFavorite?.onClick.AddListener(OnFavoriteSong);
        btnRanking?.onClick.AddListener(OnButtonRanking);
    }

    /// <summary>Shows the song again (the cell keeps its index only when set up with one).</summary>
    public virtual void RefreshView()
    {
        // Going through SetUp also restarts the impression timer, so a refreshed row can report
        // its song again.
        if (m_SongData != null) SetUp(m_SongData, -1);
    }

    public override void RefreshCellView() => RefreshView();

    /// <summary>Room from the names' left edge to the leaderboard and heart buttons, on the right of the row.</summary>
    public const float NAME_LEFT = 28 + 140 + 28, NAME_RIGHT_ROOM = 260f;

    /// <summary>
    /// How wide the song's name and author may run: up to the leaderboard button of the row as it is laid out
    /// now (a narrower row, as in the level-up popup, leaves less room), never wider than <see cref="m_nameWidth"/>.
    /// </summary>
    public float NameWidth()
    {
        float row = ((RectTransform)transform).rect.width;
        // A width of zero means the row has no layout yet, so the upper limit is used. With
        // m_nameWidth at 544, a row 800 wide gives 800 - 196 - 260 = 344, one 1200 wide is held to
        // 544, and one 400 wide would give -56 and is raised to 40.
        return row > 0f ? Math.Clamp(row - NAME_LEFT - NAME_RIGHT_ROOM, 40f, m_nameWidth) : m_nameWidth;
    }

    /// <summary>Shows a song: the lock state with its level, or the stars and the heart; a missing song does nothing.</summary>
    public virtual void SetUp(SongDataModel? song, int index)
    {
        if (song == null) return;
        // Stored before anything else because IsLockSong and SetUpStar read the field, not the
        // parameter.
        m_SongData = song;
        indexSong = index;
        // A cell may be given another song, so the flag and the timer start afresh for each
        // set-up.
        m_hasTrackingImpression = false;
        m_countTimeDisplay = 0f;
        float nameWidth = NameWidth();
        // Shortened against the label itself, so the cut depends on its text settings as well as
        // on the width.
        if (txtSongName != null) txtSongName.text = UIKit.Ellipsize(song.Name, txtSongName, nameWidth);
        if (txtAuthor != null) txtAuthor.text = UIKit.Ellipsize(song.Author, txtAuthor, nameWidth);
        Show(m_btnUnlockAds, false);
        if (!IsLockSong())
        {
            // Each branch sets every part that differs between the two layouts, because the cell
            // may still show the other one from its last song.
            ChangeBackground(1);
            Show(btnPlay, true);
            Show(btnFavorite, true);
            Show(btnRanking, true);
            if (uiStar != null) uiStar.gameObject.SetActive(true);
            Show(txtLvRequired, false);
            SetFavorite(GameServices.Profile.IsFavoriteSong(song));
            SetUpStar();
            return;
        }
        Show(btnPlay, false);
        Show(btnFavorite, false);
        Show(btnRanking, false);
        // The stars and the level text stand at the same place in the row, so only one of them may
        // be active.
        if (uiStar != null) uiStar.gameObject.SetActive(false);
        ChangeBackground(0);
        ChangeStatusBackground(STATUS_LOCKED);
        if (txtLvRequired != null)
        {
            Show(txtLvRequired, true);
            // Price.Value is shown as the level number here.
            txtLvRequired.text = LevelRequired(song.Price.Value);
        }
    }

    /// <summary>The stars or crowns, and the status picture that goes with them.</summary>
    public virtual void SetUpStar()
    {
        var song = m_SongData;
        if (song == null) return;
        var (stars, crowns) = GameServices.Profile.BestResult(song.ID);
        bool levelSong = song.Price.Type == PriceType.Level;
        if (crowns > 0)
        {
            // Crowns take precedence over stars: a best result of 3 stars and 2 crowns gives 2 + 3
            // = 5, which the display takes as two crowns.
            uiStar?.DisplayStar(SongCellRules.StarValue(stars, crowns));
            ChangeStatusBackground(levelSong ? STATUS_LEVEL_CROWNS : STATUS_CROWNS);
            return;
        }
        // Without crowns the value stays within 0 to 3, so a damaged count cannot run into the
        // crown range that starts at 4.
        uiStar?.DisplayStar(Math.Clamp(stars, 0, 3));
        ChangeStatusBackground(song.IsLevelSong() ? STATUS_LEVEL_STARS : STATUS_STARS);
    }

    /// <summary>A level-ladder song above the player's level.</summary>
    public virtual bool IsLockSong() => m_SongData != null && !GameServices.Profile.IsOwnSong(m_SongData);

    public virtual void ChangeBackground(int index)
    {
        // An index with no picture leaves the current background in place.
        if (m_imgBackground != null && index >= 0 && index < m_sprBackground.Count) m_imgBackground.sprite = m_sprBackground[index];
    }

    public virtual void ChangeStatusBackground(int index)
    {
        // Recorded before the checks, so Status tells which state was asked for even when there is
        // no picture for it.
        m_status = index;
        if (imgStatusSong == null || index < 0 || index >= sprStatusSong.Count) return;
        imgStatusSong.sprite = sprStatusSong[index];
        // The colour list may be shorter than the picture list; the icon then keeps its present
        // tint.
        if (index < colorStatusSong.Count) imgStatusSong.color = colorStatusSong[index];
    }

    private static string LevelRequired(int level)
    {
        var format = ScriptLocalization.Get("LEVEL_REQUIRED");
        // Getting the key itself back, or a text with no place for the number, selects the English
        // wording: level 7 gives "Level 7 required".
        if (format == "LEVEL_REQUIRED" || !format.Contains("{0}")) format = "Level {0} required";
        // A translation can contain "{0}" and still be malformed, for example with a stray brace
        // or a "{1}"; the catch then gives "Level 7".
        try { return string.Format(CultureInfo.InvariantCulture, format, level); }
        catch (FormatException) { return "Level " + level.ToString(CultureInfo.InvariantCulture); }
    }

    private void SetFavorite(bool on)
    {
        m_favourite = on;
        // Also returns when there is no button, since a null target does not match the pattern.
        if (btnFavorite?.targetGraphic is not Image heart) return;
        int i = on ? 1 : 0;
        if (sprBtnFavorite[i] != null) heart.sprite = sprBtnFavorite[i];
        heart.color = colorBtnFavorite[i];
    }

    private static void Show(Component? c, bool on)
    {
        // Skips the call when the object is already in the wanted state.
        if (c != null && c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }

    protected override void Update()
    {
        var song = m_SongData;
        if (m_hasTrackingImpression || song == null) return;
        m_countTimeDisplay += Time.deltaTime;
        if (m_countTimeDisplay < RemoteConfigStore.Current.TimeSongDisplayImpression) return;
        // Cleared before the ownership test, so a level song the player does not own is tested
        // again only after another full interval, and can still be reported if it becomes owned
        // meanwhile.
        m_countTimeDisplay = 0f;
        if (song.Price.Type == PriceType.Level && !GameServices.Profile.IsOwnSong(song)) return;
        m_hasTrackingImpression = true;
        GameServices.Analytics.LogEvent(TrackingEventName.SONG_DISPLAY, TrackingEventParameterName.ID, song.Name);
    }

    // ----- buttons -----

    /// <summary>Plays the song (in the result scene after logging the level-up and first-action events).</summary>
    public virtual void OnSongItemClicked()
    {
        var song = m_SongData;
        if (song == null) return;
        KitServices.Sounds.PlayButtonSound();
        if (GameServices.Navigation.ShownScene() == SceneIDs.RESULT_GAME)
        {
            GameServices.Analytics.LogEvent(TrackingEventName.LOG_LEVEL_UP_RECEIVE, null, null);
            if (GameServices.Hub.IsFirstTimeAfterPlayGame())
                GameServices.Analytics.LogEvent(TrackingEventName.FIRST_TIME_ACTION_AFTER_PLAYGAME, TrackingEventParameterName.ID, "play_song");
        }
        GameServices.Hub.PlaySong(song);
    }

    /// <summary>Plays the song once for a rewarded advertisement.</summary>
    public virtual void OnButtonUnlockByAds()
    {
        var song = m_SongData;
        if (song == null) return;
        // Logging, playing and unlocking all sit in the callback, so the click alone does none of
        // them.
        GameServices.Ads.ViewRewardedVideo(() =>
        {
            GameServices.Analytics.LogEvent(TrackingEventName.VIEW_ADS_TO_UNLOCK_SONG, TrackingEventParameterName.ID, song.Name);
            OnSongItemClicked();
            GameServices.Profile.UnlockSong(song);
        }, null, true, null, null);
    }

    public virtual void OnFavoriteSong()
    {
        var song = m_SongData;
        if (song == null) return;
        KitServices.Sounds.PlayButtonSound();
        // The heart takes its state from the value the profile returns, not from flipping
        // m_favourite. The refresh event follows once the profile has been updated.
        SetFavorite(GameServices.Profile.AddSongFavorite(song));
        this.PostEvent(EventID.ListSongRefresh);
    }

    public virtual void OnButtonListenning()
    {
        var song = m_SongData;
        if (song == null) return;
        KitServices.Sounds.PlayButtonSound();
        SongUploader.Instance.LoadSongPreview(song.SongNameDownload);
    }

    public virtual void OnButtonRanking()
    {
        var song = m_SongData;
        if (song == null) return;
        KitServices.Sounds.PlayButtonSound();
        var popup = GameServices.Popups.OpenPopup(UISongMusicItem.LeaderboardSongPopupPath, PopUpAppearType.None, false);
        // The popup gets its song only after it is opened; if none opens, or it has no ISongPopup,
        // this step is skipped.
        popup?.GetComponent<ISongPopup>()?.Setup(song);
    }

    // ----- the look -----

    private static UISongListItem Build()
    {
        var go = new GameObject("SongListItem", new RectTransform());
        var root = (RectTransform)go.transform;
        root.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, ROW_HEIGHT), Vector2.Zero);
        var cell = go.AddComponent<UISongListItem>();
        var card = MenuKit.Stretched(root, "Card", 0, 10, 0, 10);
        // Order matters: the faint fill comes first for locked rows and the violet one second for
        // owned rows, as SetUp passes 0 and 1 to ChangeBackground.
        cell.m_sprBackground.Add(UIKit.GradientCard(new Color(1, 1, 1, 0.05f), new Color(1, 1, 1, 0.03f), (int)Style.RadiusSongCell));
        cell.m_sprBackground.Add(UIKit.GradientCard(Color.Hex("#2C2470").WithAlpha(0.92f), Color.Hex("#1F2E74").WithAlpha(0.92f), (int)Style.RadiusSongCell));
        cell.m_imgBackground = MenuKit.Image(card, cell.m_sprBackground[1], Color.white);
        MenuKit.Image(MenuKit.Stretched(card, "Border"), MenuKit.RoundedOutline((int)Style.RadiusSongCell, 2.5f), new Color(1, 1, 1, 0.09f));

        // the status badge on the left
        var badge = UIKit.Place(card, "Status", new Vector2(0, 0.5f), new Vector2(140, 140), new Vector2(28 + 70, 0), new Vector2(0.5f, 0.5f));
        MenuKit.Image(badge, SpriteFactory.Circle(128), new Color(0.04f, 0.03f, 0.14f, 0.55f));
        cell.imgStatusSong = MenuKit.Image(badge.transform, "Icon", Icons.MusicNote(), Style.Cyan, new Vector2(0.5f, 0.5f), new Vector2(72, 72), Vector2.Zero);
        cell.imgStatusSong.preserveAspect = true;
        // Same order as the STATUS_ constants: level stars, level crowns, locked, stars, crowns.
        // The colours below must stay aligned with it.
        cell.sprStatusSong.AddRange(new[] { Icons.MusicNote(), Icons.Crown(), Icons.Lock(), Icons.Star(), Icons.Crown() });
        cell.colorStatusSong.AddRange(new[] { Style.Cyan, Style.Gold, Style.Gold, Style.Gold, Style.Gold });

        // The badge is 140 wide and starts 28 from the card's edge, so it ends at 168; another 28
        // of space gives 196.
        float textX = NAME_LEFT;
        cell.txtSongName = MenuKit.Label(card, "Name", "", Style.FontBody, Style.TitleFont, Style.TextPrimary, new Vector2(0, 0.5f), new Vector2(480, 52), new Vector2(textX, 44));
        cell.txtSongName.rectTransform.pivot = new Vector2(0, 0.5f);
        cell.txtAuthor = MenuKit.Label(card, "Author", "", Style.FontSmall - 2, Style.BodyFont, Style.TextSecondary, new Vector2(0, 0.5f), new Vector2(480, 44), new Vector2(textX, 0));
        cell.txtAuthor.rectTransform.pivot = new Vector2(0, 0.5f);
        cell.txtLvRequired = MenuKit.Label(card, "LevelRequired", "", Style.FontTiny + 2, Style.TitleFont, Style.Gold, new Vector2(0, 0.5f), new Vector2(480, 40), new Vector2(textX, -48));
        cell.txtLvRequired.rectTransform.pivot = new Vector2(0, 0.5f);

        var starsRt = UIKit.Place(card, "Stars", new Vector2(0, 0.5f), new Vector2(150, 44), new Vector2(textX, -48), new Vector2(0, 0.5f));
        var stars = starsRt.gameObject.AddComponent<UIStarDisplay>();
        // Lit and unlit slots share one picture, so only the tint can tell them apart.
        stars.spriteStar = stars.spriteStarGray = Icons.Star();
        stars.spriteCrown = stars.spriteCrownGray = Icons.Crown();
        for (int i = 0; i < 3; i++)
        {
            // Slots are 40 wide and 46 apart, starting at 0, 46 and 92, so the last ends at 132
            // inside the 150 wide holder.
            var slot = MenuKit.Image(starsRt.transform, "Star" + i, stars.spriteStar, stars.colorGray, new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(i * 46f, 0));
            slot.preserveAspect = true;
            stars.imgStar[i] = slot;
        }
        cell.uiStar = stars;

        var pill = new Vector2(190, 84);
        cell.btnPlay = MenuKit.Pill(card, "Play", "PLAY", new Vector2(1, 0.5f), pill, new Vector2(-28, -40), true, () => { }, Icons.Play());
        ((RectTransform)cell.btnPlay.transform).pivot = new Vector2(1, 0.5f);
        SongCellViews.BindPlayLabel(cell.btnPlay);
        // Same size and position as the Play pill, so the two must not be active together.
        cell.m_btnUnlockAds = MenuKit.Pill(card, "UnlockAds", "AD", new Vector2(1, 0.5f), pill, new Vector2(-28, -40), true, () => { }, Icons.Play());
        ((RectTransform)cell.m_btnUnlockAds.transform).pivot = new Vector2(1, 0.5f);
        if (cell.m_btnUnlockAds.targetGraphic is Image unlock) unlock.sprite = UIKit.GradientPill(SongCellViews.UnlockLeft, SongCellViews.UnlockRight, (int)pill.Y, UIKit.MenuPillSheen);
        var heart = Icons.Heart();
        cell.btnFavorite = MenuKit.IconButton(card, "Favorite", heart, cell.colorBtnFavorite[0], new Vector2(1, 0.5f), 80, new Vector2(-28 - 40, 52), () => { }, 0.6f);
        cell.sprBtnFavorite = new Sprite?[] { heart, heart };
        // Placed 96 further left than the heart, which leaves a gap of 16 between two buttons of
        // 80. Moving it further left means raising NAME_RIGHT_ROOM too, or long names will run
        // under it.
        cell.btnRanking = MenuKit.IconButton(card, "Ranking", Icons.Trophy(), Style.TextSecondary, new Vector2(1, 0.5f), 80, new Vector2(-28 - 40 - 96, 52), () => { }, 0.58f);
        float cardWidth = 1000f;
        // 1000 - 196 - 260 = 544, the same sum NameWidth does with the real row width.
        cell.m_nameWidth = cardWidth - textX - NAME_RIGHT_ROOM;
        return cell;
    }
}
