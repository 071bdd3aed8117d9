using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The controller of the challenge result (scene "EventChristmasGameResult" entered from a challenge game):
/// the level played and its song, "Completed!" with a happy cat or "Failed" with a sad one, the level path
/// with its gifts, and Continue (the next level, or the same one again) and Home. The outcome is taken once
/// per game (<see cref="ChallengeGoal.TakeResult"/>); a waiting reward opens its gift popup.
/// </summary>
public sealed class GameEventResultManager : Behaviour
{
    public const string TERM_COMPLETED = "COMPLETED";
    public const string TERM_FAILED = "FAILED";
    public const string CAT_HAPPY = "Event_Noel2018_Cat_Happy";
    public const string CAT_SAD = "Event_Noel2018_Cat_Sad";

    public Text? m_txtLevel, m_txtSongName, m_txtResult;
    public Image? m_imgCatFace;
    public Slider? m_sliProgress;
    public Text? m_txtContinue;
    public Button? m_btnContinue, m_btnHome;
    public RectTransform? m_levelPath;
    public UIPopUpManager? m_popups;

    private IChallengeLevels? m_levels;

    /// <summary>The level shown (from 1), the outcome, and the cat's mood, as set up.</summary>
    public int LevelShown { get; private set; }
    public bool Passed { get; private set; }
    public string CatAnimation { get; private set; } = "";
    /// <summary>The level pictures of the path: passed, and whether each gift is opened (null: no gift there).</summary>
    public List<(bool passed, bool? giftOpened)> Path { get; } = new();

    protected override void Start() => SetUp();

    /// <summary>Fills the screen from the challenge game that ended; without one it goes home.</summary>
    public void SetUp()
    {
        m_levels = ChallengeGoal.Levels;
        if (m_levels == null)
        {
            GameServices.Navigation.LoadSceneNow(SceneIDs.MENU_HOME);
            return;
        }
        int level = ChallengeGoal.Level;
        LevelShown = level + 1;
        var song = m_levels.LevelSong(level);
        Passed = ChallengeGoal.TakeResult();
        CatAnimation = Passed ? CAT_HAPPY : CAT_SAD;
        if (m_txtResult != null)
        {
            m_txtResult.text = ScriptLocalization.Get(Passed ? TERM_COMPLETED : TERM_FAILED);
            m_txtResult.color = Passed ? Style.Gold : Style.Red;
        }
        if (m_imgCatFace != null) m_imgCatFace.sprite = EventIcons.CatFace(Passed ? 1 : -1, 256);
        if (m_txtLevel != null) m_txtLevel.text = ScriptLocalization.Get("LEVEL") + " " + LevelShown.ToString(CultureInfo.InvariantCulture);
        if (m_txtSongName != null) m_txtSongName.text = song?.Name ?? "";
        if (m_txtContinue != null)
            m_txtContinue.text = ScriptLocalization.Get(Passed && !m_levels.IsMaxLevel() ? "RESULT_NEXT" : "RESULT_REPLAY");
        DrawPath();
        string? gift = m_levels.PendingRewardPopup();
        if (gift != null && GameServices.Popups.PopupExists(gift))
        {
            var popup = GameServices.Popups.OpenPopup(gift, PopUpAppearType.ScaleSmallToBig, keepScale: true);
            popup?.GetComponent<IEventGiftPopup>()?.SetUp(m_levels, DrawPath);
        }
    }

    /// <summary>The level path: levels before the current one passed, gifts opened or closed, and the bar.</summary>
    public void DrawPath()
    {
        if (m_levels == null) return;
        int count = Math.Max(1, m_levels.LevelCount);
        int current = m_levels.CurrentLevel;
        var gifts = m_levels.GiftLevels();
        Path.Clear();
        for (int i = 0; i < count; i++)
            Path.Add((i < current || m_levels.MaxLevelPassed >= i, gifts.Contains(i) ? m_levels.IsGiftOpened(i) : null));
        if (m_sliProgress != null) m_sliProgress.value = Math.Min(1f, (current + 1f) / count);
        if (m_levelPath != null) EventLevelPath.Draw(m_levelPath, Path, current);
    }

    /// <summary>Continue: the button sound, then the current level plays.</summary>
    public void OnButtonContinue()
    {
        KitServices.Sounds.PlayButtonSound();
        m_levels?.PlayLevel(m_levels.CurrentLevel);
    }

    /// <summary>Home: the button sound, then the home scene.</summary>
    public void OnButtonHome()
    {
        KitServices.Sounds.PlayButtonSound();
        GameServices.Navigation.LoadScene(SceneIDs.MENU_HOME);
    }

    protected override void OnDisable()
    {
        GameServices.Hub.StopSongAudio();
    }

    // ----- the screen -----

    /// <summary>Builds the challenge result screen with its controller.</summary>
    public static GameEventResultManager Create()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.backgroundColor = Style.BackgroundBottom;
        var canvas = UIFactory.CreateCanvas("EventResultCanvas");
        var root = canvas.rectTransform;
        ResultLook.Backdrop(root);

        var go = new GameObject("GameEventResultManager", new RectTransform());
        go.SetActive(false);
        go.transform.SetParent(root, false);
        var c = go.AddComponent<GameEventResultManager>();

        c.m_txtLevel = ResultLook.Label(root, "Level", "", Style.FontTitle, Style.TextPrimary, new Vector2(900, 90), new Vector2(0, 700));
        c.m_txtSongName = ResultLook.Label(root, "SongName", "", Style.FontBody, Style.TextSecondary, new Vector2(900, 60), new Vector2(0, 620));

        var cat = EventCat.Build(root, "Cat", 420f, 1);
        ((RectTransform)cat.transform).anchoredPosition = new Vector2(0, 280);
        c.m_imgCatFace = cat.Face;

        c.m_txtResult = ResultLook.Label(root, "Result", "", 88, Style.Gold, new Vector2(900, 120), new Vector2(0, -20));

        var path = UIFactory.CreateRect(root, "LevelPath", new Vector2(900, 160));
        path.anchoredPosition = new Vector2(0, -240);
        c.m_levelPath = path;

        var slider = UIFactory.CreateSlider(root, "Progress", new Vector2(800, 14), Color.white.WithAlpha(0.16f), Style.Magenta);
        ((RectTransform)slider.transform).anchoredPosition = new Vector2(0, -360);
        slider.interactable = false;
        slider.transitionEnabled = false;
        c.m_sliProgress = slider;

        c.m_btnContinue = ResultLook.PrimaryPill(root, "Continue", ScriptLocalization.Get("RESULT_REPLAY"), new Vector2(600, Style.ButtonHeight));
        ((RectTransform)c.m_btnContinue.transform).anchoredPosition = new Vector2(0, -560);
        c.m_btnContinue.onClick.AddListener(c.OnButtonContinue);
        c.m_txtContinue = PopupKit.LabelOf(c.m_btnContinue);
        c.m_btnHome = ResultLook.SecondaryPill(root, "Home", ScriptLocalization.Get("RESULT_HOME"), new Vector2(600, Style.ButtonHeight));
        ((RectTransform)c.m_btnHome.transform).anchoredPosition = new Vector2(0, -720);
        c.m_btnHome.onClick.AddListener(c.OnButtonHome);

        c.m_popups = UIPopUpManager.Create();
        go.SetActive(true);
        return c;
    }
}

/// <summary>A gift popup of the challenge result: it is handed the series and what redraws the result's gifts once a reward is taken.</summary>
public interface IEventGiftPopup
{
    void SetUp(IChallengeLevels levels, Action redrawGifts);
}
