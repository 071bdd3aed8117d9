using Kestrova.Lumaret;
using Kestrova.Platform.Animation;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Pooling;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Ravelin;

/// <summary>
/// The puzzle scene's frame: shows the level the player has reached, turns correct and wrong picks into marks,
/// ends the level once (the first win or loss is the one that counts; later calls do nothing), opens the
/// completed or failed popup, and leaves to the home screen.
/// </summary>
public sealed class RV_SceneController : Behaviour
{
    public const string SOUND_WIN = "event:/MiniGame/win";
    public const string SOUND_LOSE = "event:/MiniGame/lose";
    public static readonly string OBJ_CORRECT = "ObjCorrect";
    public static readonly string OBJ_WRONG = "ObjWrong";
    /// <summary>The pool the pick marks come from.</summary>
    public const string MARK_POOL = "PuzzleMarks";
    public const float MARK_GROW_SECONDS = 0.8f;
    public const float WIN_POPUP_DELAY = 1f;

    /// <summary>The level names in level order (the hub's <c>MiniGameName</c>).</summary>
    public static readonly IReadOnlyList<string> LEVEL_NAMES = new[] { "HiddenObject", "Cat", "FindDiffirent", "BirdSleeping", "Maze", "Latchly" };

    /// <summary>The name of the level being played ("" before the puzzle scene has run).</summary>
    public static string MINIGAME_NAME = "";
    /// <summary>The index of the level being played.</summary>
    public static int Level;

    public readonly List<GameObject> m_levelsObject = new();
    public ParticleEmitter? m_vfxWin;
    public Prefab? m_prefabPopupWin;
    public Prefab? m_prefabPopupLose;
    public readonly List<Transform> m_objTopNeedResize = new();
    public readonly List<Transform> m_objBottomNeedResize = new();
    /// <summary>The canvas whose top safe-area inset the top objects keep clear of.</summary>
    public Canvas? m_safeArea;
    /// <summary>The reserved top and bottom bars of the layout (canvas units of the 1920-high reference).</summary>
    public RectTransform? m_adTop, m_adBottom;
    public Vector2 m_selectedScale = new(1.3f, 1.3f);
    public bool m_isEndGame;
    public bool m_isWinGame;

    /// <summary>Raised when a popup is opened (for the screen's own views and tests).</summary>
    public event Action<UIPopUp>? PopupOpened;

    static RV_SceneController()
    {
        Runtime.Resetting += () =>
        {
            MINIGAME_NAME = "";
            Level = 0;
        };
    }

    protected override void Awake() => SetupLevel();

    protected override void Start()
    {
        MakeUICorrect();
        // Back leaves the puzzle for the home screen (popups put their own entries above it).
        GameServices.Navigation.AddButtonBackAction(OnButtonHome);
    }

    /// <summary>The level index for a profile's level over <paramref name="levelCount"/> levels: beyond the last, the last.</summary>
    public static int LevelIndexFor(int miniGameLevel, int levelCount)
    {
        if (levelCount <= 0) return 0;
        return Math.Clamp(miniGameLevel, 0, levelCount - 1);
    }

    /// <summary>The level name of a level index ("" when there is none).</summary>
    public static string NameOf(int levelIndex) =>
        levelIndex >= 0 && levelIndex < RV_SceneController.LEVEL_NAMES.Count ? RV_SceneController.LEVEL_NAMES[levelIndex] : "";

    /// <summary>The level the profile has reached and its name, as the puzzle scene will show it.</summary>
    public static (int level, string name) CurrentFromProfile()
    {
        int level = LevelIndexFor(ProfileManager.Instance.MiniGameLevel, RV_SceneController.LEVEL_NAMES.Count);
        return (level, NameOf(level));
    }

    /// <summary>Chooses the level from the profile, builds its puzzle if it is not built yet and shows its root; the others stay hidden.</summary>
    public void SetupLevel()
    {
        int count = m_levelsObject.Count > 0 ? m_levelsObject.Count : RV_SceneController.LEVEL_NAMES.Count;
        Level = LevelIndexFor(ProfileManager.Instance.MiniGameLevel, count);
        MINIGAME_NAME = NameOf(Level);
        CurrentLevelObject?.GetComponent<PuzzleLevelInfo>()?.EnsureBuilt();
        for (int i = 0; i < m_levelsObject.Count; i++) m_levelsObject[i].SetActive(i == Level);
    }

    /// <summary>The level root being played, or null.</summary>
    public GameObject? CurrentLevelObject => Level >= 0 && Level < m_levelsObject.Count ? m_levelsObject[Level] : null;

    /// <summary>Moves the objects near the top and bottom edges clear of the reserved bars and the safe area.</summary>
    public void MakeUICorrect()
    {
        var cam = Camera.main;
        if (cam == null) return;
        float s = cam.orthographicSize;
        if (m_adBottom != null)
        {
            float up = (m_adBottom.anchoredPosition.Y + m_adBottom.sizeDelta.Y * (1f - m_adBottom.pivot.Y)) / 960f * s;
            foreach (var t in m_objBottomNeedResize) Shift(t, up);
        }
        if (m_adTop != null || m_safeArea != null)
        {
            float down = m_adTop != null ? (m_adTop.anchoredPosition.Y - m_adTop.sizeDelta.Y * m_adTop.pivot.Y) / 960f * s : 0f;
            float inset = 0f;
            if (m_safeArea != null && Screen.height > 0)
                inset = 2f * s * (m_safeArea.topSafeAreaInset * m_safeArea.scaleFactor / Screen.height);
            foreach (var t in m_objTopNeedResize) Shift(t, down - inset);
        }
    }

    private static void Shift(Transform t, float dy)
    {
        if (dy == 0f || t.IsDestroyed) return;
        var p = t.position;
        t.position = new Vector3(p.X, p.Y + dy, p.Z);
    }

    // ----- picks -----

    public void OnCorrectQuestion(Vector3 point)
    {
        if (m_isEndGame) return;
        OnWinGame();
        var mark = SpawnMark(OBJ_CORRECT, point);
        if (mark != null) Grow(mark, null);
    }

    public void OnWrongQuestion(Vector3 point)
    {
        if (m_isEndGame) return;
        var mark = SpawnMark(OBJ_WRONG, point);
        if (mark != null) Grow(mark, () => PoolManager.Despawn(mark));
        if (GameServices.Hub.IsVibrateOn()) GameServices.Hub.Haptic();
    }

    private GameObject? SpawnMark(string item, Vector3 point)
    {
        var pool = PoolManager.GetPool(MARK_POOL);
        if (!pool.Contains(item)) pool.Register(item, new Prefab(item, () => PuzzleArt.BuildMark(item == OBJ_CORRECT)), 2);
        return pool.Spawn(item, new Vector3(point.X, point.Y, -2f), transform);
    }

    private void Grow(GameObject mark, Action? done)
    {
        var t = mark.transform;
        t.KillTweens();
        t.localScale = new Vector3(0f, 0f, 1f);
        var tween = t.TweenScale(new Vector3(m_selectedScale.X, m_selectedScale.Y, 1f), MARK_GROW_SECONDS).SetEase(Ease.OutBack);
        if (done != null) tween.OnComplete(done);
    }

    // ----- the end of a level -----

    /// <summary>Wins the level, unless it has already ended: the effect, the next level saved, the sound, and 1 s later the completed popup.</summary>
    public void OnWinGame()
    {
        if (m_isEndGame) return;
        m_isEndGame = m_isWinGame = true;
        if (m_vfxWin != null) m_vfxWin.Play();
        ProfileManager.Instance.MiniGameLevel += 1;
        PlaySound(SOUND_WIN);
        Tweens.DelayedCall(WIN_POPUP_DELAY, () =>
        {
            if (IsDestroyed || m_prefabPopupWin == null) return;
            var popup = OpenPopup(m_prefabPopupWin) as UIPopUpMiniGameCompleted;
            popup?.Setup(this);
        }).SetTarget(this);
    }

    /// <summary>Loses the level, unless it has already ended: the sound and the failed popup.</summary>
    public void OnLoseGame()
    {
        if (m_isEndGame) return;
        m_isEndGame = true;
        PlaySound(SOUND_LOSE);
        if (m_prefabPopupLose == null) return;
        var popup = OpenPopup(m_prefabPopupLose) as UIPopUpMiniGameFail;
        popup?.Setup(this);
    }

    private UIPopUp? OpenPopup(Prefab template)
    {
        var go = UIPopUpManager.Instance.CreatePopUp(template, PopUpAppearType.None, Style.PopupSeconds, default, false, true);
        var popup = go.GetComponent<UIPopUp>();
        if (popup != null) PopupOpened?.Invoke(popup);
        return popup;
    }

    // ----- leaving -----

    /// <summary>Logs why the level was left and loads the home screen directly.</summary>
    public void LeaveGame()
    {
        string reason = m_isEndGame ? (m_isWinGame ? "win" : "lose") : "button_home";
        TrackingManager.Instance.LogEvent(TrackingEventName.MINIGAME_QUIT_GAME, new[]
        {
            new AnalyticsParameter(TrackingEventParameterName.MINIGAME_NAME, MINIGAME_NAME),
            new AnalyticsParameter(TrackingEventParameterName.MINIGAME_LEVEL, Level.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new AnalyticsParameter(TrackingEventParameterName.REASON, reason),
        });
        GameServices.Navigation.LoadSceneNow(SceneIDs.MENU_HOME);
    }

    /// <summary>Logs the replay and plays the same level again from its start.</summary>
    public void ReplayGame()
    {
        TrackingManager.Instance.LogEvent(TrackingEventName.MINIGAME_REPLAY_GAME, TrackingEventParameterName.MINIGAME_NAME, MINIGAME_NAME);
        // A loss leaves the profile's level where it was, so the scene shows the same level again.
        GameServices.Navigation.LoadSceneNow(SceneIDs.MINIGAME_PUZZLE);
    }

    public void OnButtonHome()
    {
        PlayButtonSound();
        LeaveGame();
    }

    public void OnButtonReplay()
    {
        PlayButtonSound();
        ReplayGame();
    }

    public void OnButtonAdsHint() { }

    private static void PlaySound(string path)
    {
        if (KitServices.Sounds.IsUp) KitServices.Sounds.PlaySound(path);
    }

    private static void PlayButtonSound()
    {
        if (KitServices.Sounds.IsUp) KitServices.Sounds.PlayButtonSound();
    }
}

/// <summary>
/// One level's picks: counts the correct ones to the number needed (showing "found/needed" when the level has a
/// progress text), passes on the last, and hands wrong picks and failures to the frame.
/// </summary>
public sealed class RV_LevelController : Behaviour
{
    public const string SELECT_CORRECT = "event:/MiniGame/select_correct";
    public const string SELECT_WRONG = "event:/MiniGame/select_wrong";

    public int m_countCorrectObject = 1;
    public readonly UIEvent m_onPassLevel = new();
    public Text? m_txtLevelProgress;
    public int m_currentSelectedCorrectObject;
    public RV_SceneController? m_sceneController;

    protected override void Start()
    {
        FindScene();
        ShowProgress();
    }

    private RV_SceneController? FindScene()
    {
        if (m_sceneController == null || m_sceneController.IsDestroyed) m_sceneController = GameObject.FindObjectOfType<RV_SceneController>();
        return m_sceneController;
    }

    private void ShowProgress()
    {
        if (m_txtLevelProgress != null) m_txtLevelProgress.text = m_currentSelectedCorrectObject + "/" + m_countCorrectObject;
    }

    public void OnClickCorrect(Vector3 point)
    {
        var scene = FindScene();
        if (scene != null && scene.m_isEndGame) return;
        PlaySound(SELECT_CORRECT);
        m_currentSelectedCorrectObject++;
        ShowProgress();
        if (m_currentSelectedCorrectObject >= m_countCorrectObject)
        {
            m_onPassLevel.Invoke();
            scene?.OnCorrectQuestion(point);
        }
    }

    public void OnClickWrong(Vector3 point)
    {
        var scene = FindScene();
        if (scene != null && scene.m_isEndGame) return;
        PlaySound(SELECT_WRONG);
        scene?.OnWrongQuestion(point);
    }

    public void OnPassLevel()
    {
        var scene = FindScene();
        if (scene != null && scene.m_isEndGame) return;
        m_onPassLevel.Invoke();
        scene?.OnCorrectQuestion(Vector3.Zero);
    }

    public void OnFailLevel()
    {
        var scene = FindScene();
        if (scene != null && scene.m_isEndGame) return;
        OnClickWrong(Vector3.Zero);
        scene?.OnLoseGame();
    }

    private static void PlaySound(string path)
    {
        if (KitServices.Sounds.IsUp) KitServices.Sounds.PlaySound(path);
    }
}
