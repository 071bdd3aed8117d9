/*
 * Builds the runner's result screen entirely in code and fills it from values the finished run
 * left behind. Create makes the camera, canvas, scrolling board and buttons, hands them to an
 * inactive controller, then activates it, so Start and SetUp find the fields wired. SetUp reads
 * the static score and stars of GameController and the hub's current song, draws them, stores the
 * result in the profile and appends the song rows under the header. The button handlers look the
 * current song up again when pressed, and Home and Replay lead away from the screen.
 */
using System.Globalization;
using Kestrova.Lumaret;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Trundle;

/// <summary>
/// The runner's result (scene "EventChristmasGameResult" entered from a run): the song, the run's score
/// and stars, the favourite heart, Replay and Home, and the Christmas songs to play next. The song's best
/// Christmas stars are kept in the profile; three stars are reported once.
/// </summary>
public sealed class EC_GameResultController : Behaviour
{
    /// <summary>
    /// Serves as both the header's own height and the offset of the first row, so the header and
    /// the list below it move together when it changes.
    /// </summary>
    public const float HEADER_HEIGHT = 640f;

    public Text? m_txtSongName, m_txtScore;
    public Image?[] m_imgStars = new Image?[3];
    public RectTransform? m_content;
    public Button? m_btnFavorite, m_btnReplay, m_btnHome;
    public readonly List<RectTransform> m_listSongDisplayed = new();
    public List<SongDataModel> m_listSongData = new();

    public int StarsShown { get; private set; }

    protected override void Start() => SetUp();

    /// <summary>
    /// Start runs this once. Each call saves the result again, appends another set of rows and adds
    /// their height to the content, so it is not a plain refresh; SetUpFavorite is the part that
    /// can be repeated.
    /// </summary>
    public void SetUp()
    {
        SetUpFavorite();
        var song = GameServices.Hub.CurrentSong();
        if (m_txtSongName != null) m_txtSongName.text = song?.Name ?? "";
        if (m_txtScore != null) m_txtScore.text = GameController.CurrentScore.ToString(CultureInfo.InvariantCulture);
        // The clamp keeps the display within the three star images; the profile below receives the
        // unclamped value.
        StarsShown = Math.Clamp(GameController.CurrentStar, 0, 3);
        for (int i = 0; i < m_imgStars.Length; i++)
        {
            var star = m_imgStars[i];
            if (star == null) continue;
            bool lit = i < StarsShown;
            star.color = lit ? Style.Gold : new Color(0.62f, 0.66f, 0.95f, 0.26f);
            if (lit)
            {
                star.transform.localScale = Vector3.One * 0.2f;
                // Lit stars pop in from left to right: with three stars the delays are 0.25, 0.55
                // and 0.85 seconds, so each starts just before the previous 0.35 second tween
                // ends.
                star.transform.TweenScale(1f, 0.35f).SetDelay(0.25f + 0.3f * i).SetEase(Ease.OutBack);
            }
        }
        if (song != null)
        {
            ProfileManager.Instance.ChristmasSaveSongResult(song.ID, GameController.CurrentStar);
            if (GameController.CurrentStar > 2)
                GameServices.Analytics.LogEvent(TrackingEventName.CHRISTMAS_COMPLETED_SONG, TrackingEventParameterName.SONG_NAME, song.Name);
        }
        BuildSongRows();
    }

    private void SetUpFavorite()
    {
        var song = GameServices.Hub.CurrentSong();
        if (m_btnFavorite == null) return;
        bool hidden = GameServices.Hub.IsSongUploadMode() || song == null;
        m_btnFavorite.gameObject.SetActive(!hidden);
        // Passing this check means the song is not null, which the null-forgiving use below relies
        // on.
        if (hidden || m_btnFavorite.targetGraphic is not Image img) return;
        img.color = GameServices.Profile.IsFavoriteSong(song!) ? Style.Magenta : Color.white.WithAlpha(0.45f);
    }

    private void BuildSongRows()
    {
        m_listSongData = GameServices.Hub.Store().GetListSongByID(EC_UISongList.ListSongChristmas);
        if (m_content == null) return;
        for (int i = 0; i < m_listSongData.Count; i++)
        {
            var cell = EC_UISongListItem.Create(m_content);
            var rt = (RectTransform)cell.transform;
            // Rows hang from the content's top centre with a centred pivot, so row 0 has its
            // middle at -640 and each later row lies one UI_SONG_SIZE lower.
            rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), rt.sizeDelta, new Vector2(0, -HEADER_HEIGHT - SongCellViews.UI_SONG_SIZE * i));
            cell.SetUp(m_listSongData[i], i);
            m_listSongDisplayed.Add(rt);
            // The content starts at the header's height and grows by one row here, so three rows
            // give 640 plus three times UI_SONG_SIZE to scroll through.
            m_content.sizeDelta = new Vector2(m_content.sizeDelta.X, m_content.sizeDelta.Y + SongCellViews.UI_SONG_SIZE);
        }
    }

    public void OnButtonHome()
    {
        KitServices.Sounds.PlayButtonSound();
        GameServices.Navigation.LoadSceneNow(SceneIDs.MENU_HOME);
    }

    public void OnButtonReplay()
    {
        KitServices.Sounds.PlayButtonSound();
        var song = GameServices.Hub.CurrentSong();
        if (song != null) GameServices.Events.PlayRunnerSong(song);
    }

    public void OnButtonFavorite()
    {
        KitServices.Sounds.PlayButtonSound();
        var song = GameServices.Hub.CurrentSong();
        if (song != null) GameServices.Profile.AddSongFavorite(song);
        // Redraws the heart from the profile after the change, so its colour shows what is stored
        // rather than what was pressed.
        SetUpFavorite();
    }

    // ----- the screen -----

    public static EC_GameResultController Create()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.backgroundColor = Style.BackgroundBottom;
        var canvas = UIFactory.CreateCanvas("RunnerResultCanvas");
        var root = canvas.rectTransform;
        ResultLook.Backdrop(root);
        RunnerLook.Snow(root, 26);

        var go = new GameObject("EC_GameResultController", new RectTransform());
        // Inactive until everything below is assigned, because Start leads to SetUp, which skips
        // any text, star or list that is still null.
        go.SetActive(false);
        go.transform.SetParent(root, false);
        var c = go.AddComponent<EC_GameResultController>();

        var board = UIFactory.CreateScrollView(root, "Board", new Vector2(1080, 1920));
        var boardRect = (RectTransform)board.transform;
        // Stretched over the canvas but 420 shorter and raised by 160, leaving 50 units free at
        // the top and 370 at the bottom for the two pills.
        boardRect.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -420), new Vector2(0, 160));
        var content = board.content!;
        content.sizeDelta = new Vector2(0, HEADER_HEIGHT);
        c.m_content = content;

        var header = UIFactory.CreateRect(content, "Header", new Vector2(1080, HEADER_HEIGHT));
        header.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(1080, HEADER_HEIGHT), Vector2.Zero);
        c.m_txtSongName = ResultLook.Label(header, "SongName", "", Style.FontTitle, Style.TextPrimary, new Vector2(960, 90), new Vector2(0, 240), bold: true);
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and sits higher than its neighbours, with centres at x
            // -230, 0 and 230.
            float size = i == 1 ? 200f : 170f;
            var star = ResultLook.Icon(header, "Star" + i, Icons.Star(256), Color.white, size, new Vector2(-230 + 230 * i, i == 1 ? 70 : 40));
            c.m_imgStars[i] = star;
        }
        c.m_txtScore = ResultLook.Label(header, "Score", "0", Style.FontScore, Style.TextPrimary, new Vector2(600, 150), new Vector2(0, -120), bold: true);
        var fav = ResultLook.Icon(header, "Favorite", Icons.Heart(), Color.white.WithAlpha(0.45f), 84, new Vector2(400, -120));
        fav.raycastTarget = true;
        c.m_btnFavorite = fav.gameObject.AddComponent<Button>();
        // SetUpFavorite also colours the heart through this reference and leaves it untouched if
        // it is not an Image.
        c.m_btnFavorite.targetGraphic = fav;
        UIKit.ApplyFeedback(c.m_btnFavorite);
        c.m_btnFavorite.onClick.AddListener(c.OnButtonFavorite);
        ResultLook.Label(header, "UpNext", ScriptLocalization.Get("CHRISTMAS_SONGS"), Style.FontHeading, Style.TextSecondary, new Vector2(960, 70), new Vector2(0, -260), bold: true);

        // Both pills hang from the canvas root rather than the content, so they stay put while the
        // list scrolls. At 420 wide and centred on -230 and 230, they leave a gap of 40.
        c.m_btnHome = ResultLook.SecondaryPill(root, "Home", ScriptLocalization.Get("RESULT_HOME"), new Vector2(420, Style.ButtonHeight));
        ((RectTransform)c.m_btnHome.transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(420, Style.ButtonHeight), new Vector2(-230, 150));
        c.m_btnHome.onClick.AddListener(c.OnButtonHome);
        c.m_btnReplay = ResultLook.PrimaryPill(root, "Replay", ScriptLocalization.Get("RESULT_REPLAY"), new Vector2(420, Style.ButtonHeight));
        ((RectTransform)c.m_btnReplay.transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(420, Style.ButtonHeight), new Vector2(230, 150));
        c.m_btnReplay.onClick.AddListener(c.OnButtonReplay);

        UIPopUpManager.Create();
        go.SetActive(true);
        return c;
    }
}
