using Kestrova.Platform.Animation;
using Kestrova.Platform.UI;
using Kestrova.Ravelin;

namespace Kestrova.Lumaret;

/// <summary>
/// Builds the puzzle scene ("MiniGame_Puzzle", build index 9): the camera over a 10.8 × 19.2-unit stage, the
/// night backdrop, the frame with its six levels, the touch handler, the win effect, and the screen around the
/// level: Home and Replay buttons, the level's number, title and what to do, the found count and the arrow buttons
/// where the level needs them.
/// </summary>
public static class PuzzleScene
{
    public const float STAGE_HALF_HEIGHT = 9.6f;
    public const float STAGE_HALF_WIDTH = 5.4f;
    public const float TOP_BAR = 380f;
    public const float ARROW_AREA = 400f;

    /// <summary>What the last build made (for tests and screenshots).</summary>
    public sealed class Refs
    {
        public Camera Camera = null!;
        public UIPopUpManager Popups = null!;
        public RV_SceneController Frame = null!;
        public ObjectInteractiveController Touch = null!;
        public Canvas Canvas = null!;
        public Button Home = null!;
        public Button Replay = null!;
        public Text Kicker = null!;
        public Text Title = null!;
        public Text Instruction = null!;
        public Text Progress = null!;
        public RectTransform Arrows = null!;
        public readonly Dictionary<string, Button> ArrowButtons = new();
        public List<GameObject> Levels = new();
    }

    public static Refs? Last { get; private set; }

    static PuzzleScene()
    {
        Runtime.Resetting += () => Last = null;
    }

    /// <summary>The orthographic size that keeps the whole stage in view for a window of this shape.</summary>
    public static float FitSize(float aspect) => aspect <= 0 ? STAGE_HALF_HEIGHT : MathF.Max(STAGE_HALF_HEIGHT, STAGE_HALF_WIDTH / aspect);

    public static void Build(Scene scene)
    {
        var refs = new Refs();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = FitSize(cam.aspect);
        cam.backgroundColor = Style.BackgroundBottom;
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<PuzzleCameraFit>();
        refs.Camera = cam;

        var backdrop = PuzzleArt.Put(camGo.transform, "Backdrop", BackdropArt(), 0, 0, -200, 20);
        backdrop.size = new Vector2(40, 40);
        var blobA = PuzzleArt.Put(camGo.transform, "GlowCyan", PuzzleArt.Glow(), -4.5f, 6.5f, -190, 20);
        blobA.size = new Vector2(9, 9);
        blobA.color = Style.Cyan.WithAlpha(Style.BlobAlphaMin);
        var blobB = PuzzleArt.Put(camGo.transform, "GlowMagenta", PuzzleArt.Glow(), 4.8f, -6.5f, -190, 20);
        blobB.size = new Vector2(10, 10);
        blobB.color = Style.Magenta.WithAlpha(Style.BlobAlphaMin);

        // the frame, filled before it wakes so it can choose its level
        var frameGo = new GameObject("PuzzleScene");
        frameGo.SetActive(false);
        var frame = frameGo.AddComponent<RV_SceneController>();
        frame.m_prefabPopupWin = UIPopUpMiniGameCompleted.Template;
        frame.m_prefabPopupLose = UIPopUpMiniGameFail.Template;
        refs.Frame = frame;
        refs.Levels = PuzzleLevels.BuildAll(frameGo.transform, frame);
        frame.m_levelsObject.AddRange(refs.Levels);
        var vfx = PuzzleArt.Put(frameGo.transform, "WinEffect", PuzzleArt.Star(), 0, 0, 600).gameObject;
        GameObject.Destroy(vfx.GetComponent<SpriteRenderer>());
        var emitter = vfx.AddComponent<ParticleEmitter>();
        emitter.sprite = SparkArt();
        emitter.playOnEnable = false;
        emitter.burstCount = 90;
        emitter.rate = 0;
        emitter.duration = 0.2f;
        emitter.lifetime = 1.6f;
        emitter.speed = 9f;
        emitter.speedVariation = 0.5f;
        emitter.direction = 90f;
        emitter.spreadAngle = 70f;
        emitter.gravity = 12f;
        emitter.startSize = 0.28f;
        emitter.endSize = 0.12f;
        emitter.startColor = Style.Gold;
        emitter.endColor = Style.Magenta.WithAlpha(0f);
        emitter.sortingOrder = 600;
        vfx.transform.localPosition = new Vector3(0, -3f, -3f);
        frame.m_vfxWin = emitter;
        var touch = frameGo.AddComponent<ObjectInteractiveController>();
        touch.m_layerDrag = PuzzleLevels.Mask;
        refs.Touch = touch;

        BuildScreen(refs, frame);
        refs.Popups = UIPopUpManager.Create();
        frameGo.AddComponent<PuzzleScreen>().Refs = refs;
        frameGo.SetActive(true);
        Last = refs;
    }

    private static void BuildScreen(Refs refs, RV_SceneController frame)
    {
        var canvas = UIKit.NewCanvas("PuzzleCanvas", 10);
        refs.Canvas = canvas;
        frame.m_safeArea = canvas;
        var root = (RectTransform)canvas.transform;

        // the top bar: Home, the level and Replay
        var bar = MenuKit.TopBand(root, "TopBar", TOP_BAR);
        MenuKit.Image(bar, TopBarArt(), Color.white);
        refs.Home = MenuKit.IconButton(bar, "Home", Icons.Back(), Style.TextPrimary, new Vector2(0, 1), 112f, new Vector2(40 + 56, -86), frame.OnButtonHome, 0.5f, Style.SecondaryButton);
        ((RectTransform)refs.Home.transform).pivot = new Vector2(0.5f, 0.5f);
        refs.Replay = MenuKit.IconButton(bar, "Replay", ReplayIcon(), Style.TextPrimary, new Vector2(1, 1), 112f, new Vector2(-(40 + 56), -86), frame.OnButtonReplay, 0.5f, Style.SecondaryButton);
        ((RectTransform)refs.Replay.transform).pivot = new Vector2(0.5f, 0.5f);
        refs.Kicker = MenuKit.Label(bar, "Kicker", "", Style.FontTiny, Style.TitleFont, Style.Magenta, new Vector2(0.5f, 1), new Vector2(700, 40), new Vector2(0, -50), TextAnchor.MiddleCenter);
        refs.Title = MenuKit.Label(bar, "Title", "", Style.FontTitle, Style.TitleFont, Style.TextPrimary, new Vector2(0.5f, 1), new Vector2(720, 80), new Vector2(0, -106), TextAnchor.MiddleCenter);
        refs.Instruction = MenuKit.Label(bar, "Instruction", "", Style.FontSmall, Style.BodyFont, Style.TextSecondary, new Vector2(0.5f, 1), new Vector2(980, 90), new Vector2(0, -190), TextAnchor.MiddleCenter);
        refs.Instruction.horizontalOverflow = HorizontalWrapMode.Wrap;
        refs.Progress = MenuKit.Label(bar, "Progress", "", Style.FontHeading, Style.TitleFont, Style.Gold, new Vector2(1, 1), new Vector2(200, 64), new Vector2(-(40 + 100), -268), TextAnchor.MiddleCenter);
        refs.Progress.gameObject.SetActive(false);
        foreach (var t in new[] { refs.Kicker, refs.Title, refs.Instruction, refs.Progress }) t.raycastTarget = false;

        // the arrow buttons of the maze
        refs.Arrows = MenuKit.BottomBand(root, "Arrows", ARROW_AREA);
        refs.Arrows.gameObject.SetActive(false);
    }

    /// <summary>The maze's arrow buttons, held to move: each raises its direction while pressed and lets go of its axis when released.</summary>
    internal static void BuildArrows(Refs refs, JoystickController joystick)
    {
        var area = refs.Arrows;
        (string name, float x, float y, float angle, Action hold, Action release)[] buttons =
        {
            ("Up", 0, 270, 90, joystick.OnButtonUp, joystick.OnReleaseVertical),
            ("Down", 0, 110, -90, joystick.OnButtonDown, joystick.OnReleaseVertical),
            ("Left", -190, 150, 180, joystick.OnButtonLeft, joystick.OnReleaseHorizontal),
            ("Right", 190, 150, 0, joystick.OnButtonRight, joystick.OnReleaseHorizontal),
        };
        foreach (var (name, x, y, angle, hold, release) in buttons)
        {
            var rt = UIKit.Place(area, name, new Vector2(0.5f, 0), new Vector2(150, 150), new Vector2(x, y), new Vector2(0.5f, 0.5f));
            var fill = MenuKit.Image(rt, ArrowPillArt(), Color.white, true);
            var arrow = MenuKit.Image(rt.transform, "Arrow", ArrowIcon(), Color.white, new Vector2(0.5f, 0.5f), new Vector2(70, 70), Vector2.Zero);
            arrow.rectTransform.localRotationZ = angle;
            var button = MenuKit.MakeButton(rt, fill, static () => { });
            var listener = rt.gameObject.AddComponent<PointerListener>();
            listener.m_onHold.AddListener(hold);
            listener.m_onRelease.AddListener(release);
            refs.ArrowButtons[name] = button;
        }
        area.gameObject.SetActive(true);
    }

    private static Sprite BackdropArt() => SpriteFactory.VerticalGradient(Style.BackgroundTop, Style.BackgroundBottom);
    private static Sprite TopBarArt() => SpriteFactory.VerticalGradient(Style.BackgroundTop.WithAlpha(0.92f), Style.BackgroundTop.WithAlpha(0f));
    private static Sprite SparkArt() => SpriteFactory.Circle(32);
    private static Sprite ArrowPillArt() => UIKit.GradientPill(150, 150, PopupKit.AccentGradient, sheen: 0.10f, key: "popup-accent");

    /// <summary>The maze's arrow buttons' pictures.</summary>
    internal static void PrepareArrowArt()
    {
        ArrowPillArt();
        ArrowIcon();
    }

    /// <summary>
    /// Asks for the pictures the scene's entry shows with <paramref name="level"/> on screen (the screen around it and
    /// the level's puzzle), so they are painted, or read from the disk cache, on the painter threads before the scene
    /// is entered and its first frames only upload them. It makes no object and changes nothing a player sees.
    /// </summary>
    public static void PrepareArt(int level)
    {
        PrepareScreenArt();
        PuzzleLevels.PrepareArt(level);
    }

    /// <summary>
    /// <see cref="PrepareArt"/> for the level the profile has reached, a step a frame from the next frame on: for the
    /// screens that lead into the scene (the invitation), so the frame that shows them carries none of the asking.
    /// </summary>
    public static void PrepareArtAhead() => AheadSteps.Run(
        PrepareScreenArt,
        static () => PuzzleLevels.PrepareArt(RV_SceneController.CurrentFromProfile().level));

    private static void PrepareScreenArt()
    {
        BackdropArt();
        TopBarArt();
        SparkArt();
        PuzzleArt.Glow();
        PuzzleArt.Star();
        Icons.Back();
        ReplayIcon();
        SpriteFactory.Circle(128);
    }

    /// <summary>A round arrow (redo), white, for tinting.</summary>
    public static Sprite ReplayIcon(int size = 128) => Sdf.IconSprite($"puzzle-replay:{size}", size, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float ring = MathF.Abs(r - 0.36f) - 0.07f;
        float angle = MathF.Atan2(y, x);
        // a gap at the upper right where the arrow head sits
        if (angle > 0.1f && angle < 1.2f) ring = MathF.Max(ring, 0.08f);
        float head = Sdf.Triangle(x, y, new Vector2(0.20f, 0.50f), new Vector2(0.50f, 0.30f), new Vector2(0.16f, 0.14f));
        return MathF.Min(ring, head);
    });

    /// <summary>An arrow pointing right, white.</summary>
    public static Sprite ArrowIcon(int size = 128) => Sdf.IconSprite($"puzzle-arrow:{size}", size, (x, y) =>
        Sdf.Triangle(x, y, new Vector2(-0.28f, 0.42f), new Vector2(0.44f, 0f), new Vector2(-0.28f, -0.42f)) - 0.06f);
}

/// <summary>Keeps the whole stage in view when the window changes shape.</summary>
internal sealed class PuzzleCameraFit : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (cam != null) cam.orthographicSize = PuzzleScene.FitSize(cam.aspect);
    }
}

/// <summary>Fills the screen around the level once the frame has chosen it.</summary>
internal sealed class PuzzleScreen : Behaviour
{
    public PuzzleScene.Refs? Refs;

    protected override void Start()
    {
        var refs = Refs;
        if (refs == null) return;
        int level = RV_SceneController.Level;
        var info = refs.Frame.CurrentLevelObject?.GetComponent<PuzzleLevelInfo>();
        refs.Kicker.text = PuzzleTexts.Format("PUZZLE_KICKER", "PUZZLE {0}", level + 1) + " / " + PuzzleLevels.Count;
        refs.Title.text = info?.Title ?? "";
        refs.Instruction.text = info?.Instruction ?? "";
        if (info?.Level != null && info.ShowsProgress)
        {
            info.Level.m_txtLevelProgress = refs.Progress;
            refs.Progress.gameObject.SetActive(true);
            refs.Progress.text = info.Level.m_currentSelectedCorrectObject + "/" + info.Level.m_countCorrectObject;
        }
        if (info?.UsesArrows == true && info.Joystick != null) PuzzleScene.BuildArrows(refs, info.Joystick);
    }
}
