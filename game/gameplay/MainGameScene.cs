/*
 * Assembles the play scene's object graph in code and returns the references other code needs.
 * Build runs Create, attaches the HUD and wires the rest, while Create alone yields a scene
 * without the speed game controller or the manager. Create works in dependency order: the camera
 * comes first because the start tile's position is computed from its size, and the container and
 * pool come before the gameplay controller that receives them. The tile builders are handed to the
 * pool as prefab factories, registered only when the pool lacks them. Separately, a shared list of
 * art steps can run at once or be spread over frames ahead of the scene.
 */
using Kestrova.Platform.Physics;
using Kestrova.Platform.Pooling;

namespace Kestrova.Lumaret;

/// <summary>What a built play scene is made of (for the scene's other components, tests and tools).</summary>
public sealed class MainGameSceneParts
{
    /// <summary>
    /// Create assigns every field declared with null! before it returns, so its callers may use
    /// them without checks. SpeedGame and Manager are nullable because Create leaves them unset.
    /// </summary>
    public Camera Camera = null!;
    public LumaretGamePlay GamePlay = null!;
    public LevelLoader LevelLoader = null!;
    public SteadySpeedController Speed = null!;
    /// <summary>The game scene's speed controller (stars, crowns, the audio's pitch), once wired.</summary>
    public SpeedGameController? SpeedGame;
    /// <summary>The game scene's play-scene manager, once wired.</summary>
    public MainGameSceneManager? Manager;
    public NoteStart NoteStart = null!;
    public Transform PoolContainer = null!;
    public Pool TilePool = null!;
    public PlayFieldBackground Background = null!;
    public PlayFieldHud Hud = null!;
    public PlaySceneStarter Starter = null!;
}

/// <summary>
/// Builds the game scene "MainGame": the camera sized for four lanes, the field's background, the tile
/// container and the pool of tile templates, the start tile, the gameplay controller with its level
/// loader, sound player and speed controller, a minimal HUD, and the starter that loads the current
/// song's level. Register it as the builder of scene 2.
/// </summary>
public static class MainGameScene
{
    /// <summary>
    /// Preload counts passed to the pool with each template. They take effect only when Create
    /// registers the templates, so a pool that already holds them keeps the counts it was given.
    /// </summary>
    public const int TILE_PRELOAD_NORMAL = 12;
    public const int TILE_PRELOAD_LONG = 8;
    public const int TILE_PRELOAD_BIG = 3;

    // Drawing order of the field's pieces.
    private const int OrderBackground = -100, OrderFace = 0, OrderTapped = 1, OrderFill = 2, OrderLine = 3,
        OrderDots = 4, OrderHead = 5, OrderCounter = 6, OrderMarker = 7, OrderBurst = 8;

    /// <summary>The scene builder: the whole play scene with its HUD and in-game themes, the speed controller and the play-scene manager, which loads the current song's level.</summary>
    public static void Build(Scene scene)
    {
        // The starter is told not to load because MainGameSceneManager loads the level in its own
        // Start; leaving the default true would request the level twice. MainGameHud.Attach is an
        // argument of Wire, so the HUD is attached before the wiring begins.
        var parts = Create(loadLevelOnStart: false);
        MainGameSceneSetup.Wire(parts, MainGameHud.Attach(parts));
    }

    /// <summary>
    /// Called when the scene's background load begins (the loading scene's wait): asks for the pictures and
    /// text sizes the scene's first frame shows, so they are painted on worker threads meanwhile and the
    /// first frame only uploads them. The scene looks the same either way.
    /// </summary>
    public static void PrepareArt()
    {
        // Runs the whole list in order within the calling frame, and an exception in one step
        // skips those after it.
        foreach (var step in s_prepareSteps) step();
    }

    /// <summary>
    /// What the scene registers for its background load: <see cref="PrepareArt"/>'s steps one a frame, so the
    /// loading scene's frames stay short (its first frames also start the song's loading).
    /// </summary>
    public static void PrepareArtOverFrames() => AheadSteps.Run(s_prepareSteps);

    /// <summary>
    /// Shared by PrepareArt and PrepareArtOverFrames, so a step added here reaches both. One entry
    /// is the unit of work for a frame: put slow additions in an entry of their own rather than
    /// lengthening an existing one.
    /// </summary>
    private static readonly Action[] s_prepareSteps =
    {
        ThemesInGameController.PrepareArt,
        MainGameHud.PrepareArt,
        static () =>
        {
            // The values are discarded on purpose: reading each property is what requests its
            // picture. Removing these reads as dead code would leave that work to the first frame.
            _ = DigitSprites.All;
            _ = TileSprites.Body;
            _ = TileSprites.Outline;
            _ = TileSprites.Glow;
            _ = TileSprites.Ring;
            _ = TileSprites.Dot;
            _ = TileSprites.SoftDot;
        },
        static () =>
        {
            UIPopupMaingameTutorial.PrepareArt();
            UIPopUpContinue.PrepareArt();
        },
        static () =>
        {
            PopupKit.PrepareArt((320, 88), (420, 96), (560, 120));
            LoadingScreen.PrepareArt();
        },
    };

    /// <summary>Builds the play scene's objects; <paramref name="loadLevelOnStart"/> false leaves the level to the caller.</summary>
    public static MainGameSceneParts Create(bool loadLevelOnStart = true)
    {
        var parts = new MainGameSceneParts();
        var theme = TileTheme.Default;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        // Must run before orthographicSize is read for the start tile further down, or the tile
        // would be placed for an unfitted view.
        PlayFieldCamera.Fit(cam);
        cam.backgroundColor = theme.BackgroundBottom;
        // Height 0 matters beyond framing: the start tile's position takes minus orthographicSize
        // as the bottom edge of the view, which holds only while the camera is centered on y = 0.
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        camGo.AddComponent<CameraController>();
        parts.Camera = cam;

        var bgGo = new GameObject("PlayField");
        var bg = bgGo.AddComponent<PlayFieldBackground>();
        bg.sortingOrder = OrderBackground;
        bg.top = theme.BackgroundTop;
        bg.bottom = theme.BackgroundBottom;
        parts.Background = bg;

        var container = new GameObject("PoolContainer").transform;
        parts.PoolContainer = container;

        // The pool is looked up by name and may already hold the templates when a scene is built
        // again. The three are registered together, so finding the normal tile stands for all of
        // them; a fourth template belongs inside the same block.
        var pool = PoolManager.GetPool(LumaretGamePlay.TILE_POOL);
        if (!pool.Contains(LumaretGamePlay.NOTE_NORMAL))
        {
            pool.Register(LumaretGamePlay.NOTE_NORMAL, new Prefab(LumaretGamePlay.NOTE_NORMAL, BuildNormalTile), TILE_PRELOAD_NORMAL);
            pool.Register(LumaretGamePlay.NOTE_LONG, new Prefab(LumaretGamePlay.NOTE_LONG, BuildLongTile), TILE_PRELOAD_LONG);
            pool.Register(LumaretGamePlay.NOTE_BIG, new Prefab(LumaretGamePlay.NOTE_BIG, BuildBigTile), TILE_PRELOAD_BIG);
        }
        parts.TilePool = pool;

        var markerGo = new GameObject("WrongTap");
        markerGo.transform.SetParent(container, false);
        var marker = markerGo.AddComponent<WrongTapMarker>();
        marker.background = bg;
        marker.face = AddFace(markerGo.transform, "Face", OrderMarker);
        // Hidden until a wrong tap has to be shown; the face below it is hidden with it.
        markerGo.SetActive(false);

        var startGo = new GameObject(LumaretGamePlay.START) { layer = LumaretGamePlay.TILE_LAYER };
        startGo.transform.SetParent(container, false);
        float half = cam.orthographicSize;
        // The tile's origin is its bottom edge, one tile height above the bottom of the view. With
        // a half height of 8 and a tile height of 3, for example, the origin is at y = -5.
        startGo.transform.localPosition = new Vector3(-0.5f * LumaretGamePlay.OFFSET_POSITION, -half + LumaretGamePlay.DEFAULT_SIZE_TILE_Y, 0f);
        var startBox = startGo.AddComponent<BoxCollider2D>();
        startBox.size = new Vector2(LumaretGamePlay.DEFAULT_SIZE_TILE_X, LumaretGamePlay.DEFAULT_SIZE_TILE_Y);
        // Raises the box by half its height so that it starts at the origin instead of being
        // centered on it. In the same example it covers y = -5 to -2.
        startBox.offset = new Vector2(0f, LumaretGamePlay.DEFAULT_SIZE_TILE_Y * 0.5f);
        var noteStart = startGo.AddComponent<NoteStart>();
        noteStart.myCollider = startBox;
        var startFace = startGo.AddComponent<StartTileRenderer>();
        startFace.sortingOrder = OrderFace;
        noteStart.startFace = startFace;
        parts.NoteStart = noteStart;

        var speedGo = new GameObject("SpeedController");
        parts.Speed = speedGo.AddComponent<SteadySpeedController>();

        var gameGo = new GameObject("GamePlay");
        gameGo.AddComponent<TileSoundPlayer>();
        var game = gameGo.AddComponent<LumaretGamePlay>();
        var loader = gameGo.AddComponent<LevelLoader>();
        // Loader and game refer to each other, so both components have to exist before either link
        // is set.
        loader.m_gameController = game;
        game.m_levelLoader = loader;
        game.m_speedController = parts.Speed;
        game.m_noteStart = noteStart;
        game.poolContainer = container;
        game.m_camera = cam;
        game.tilePool = pool;
        game.wrongTapMarker = marker;
        parts.GamePlay = game;
        parts.LevelLoader = loader;

        var hudGo = new GameObject("HUD");
        var hud = hudGo.AddComponent<PlayFieldHud>();
        hud.gamePlay = game;
        game.m_uiController = hud;
        parts.Hud = hud;

        var starter = new GameObject("SceneStarter").AddComponent<PlaySceneStarter>();
        starter.levelLoader = loader;
        // When this is false, the caller has to start the level load itself.
        starter.loadOnStart = loadLevelOnStart;
        parts.Starter = starter;
        return parts;
    }

    // ----- tile templates -----

    private static GameObject NewTileRoot(string name, out GameObject view)
    {
        // The root carries the layer, the collider and later the note component, while everything
        // visible goes under the view child. The collider gets no size here, unlike the start
        // tile's.
        var root = new GameObject(name) { layer = LumaretGamePlay.TILE_LAYER };
        root.AddComponent<BoxCollider2D>();
        view = new GameObject("View");
        view.transform.SetParent(root.transform, false);
        return root;
    }

    /// <summary>
    /// Passing false to SetParent keeps the local transform, so the new face sits at its parent's
    /// origin. The other Add helpers do the same, and callers that need an offset set localPosition
    /// afterwards.
    /// </summary>
    private static TileFaceRenderer AddFace(Transform parent, string name, int order)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var face = go.AddComponent<TileFaceRenderer>();
        face.sortingOrder = order;
        return face;
    }

    private static HitBurstRenderer AddBurst(Transform parent)
    {
        var go = new GameObject("Burst");
        go.transform.SetParent(parent, false);
        var burst = go.AddComponent<HitBurstRenderer>();
        burst.sortingOrder = OrderBurst;
        return burst;
    }

    private static SpriteRenderer AddSprite(Transform parent, string name, Sprite sprite, Vector2 size, Color color, int order)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.size = size;
        r.color = color;
        r.sortingOrder = order;
        return r;
    }

    private static GameObject BuildNormalTile()
    {
        var root = NewTileRoot(LumaretGamePlay.NOTE_NORMAL, out var view);
        var tile = root.AddComponent<NoteSimple>();
        tile.view = view;
        tile.myCollider = root.GetComponent<BoxCollider2D>();
        tile.noteNormal = AddFace(view.transform, "Face", OrderFace);
        tile.noteActived = AddFace(view.transform, "Tapped", OrderTapped);
        // The tapped face is drawn one order above the normal face, so it has to start inactive or
        // it would cover an untouched tile.
        tile.noteActived.gameObject.SetActive(false);
        tile.burst = AddBurst(view.transform);
        return root;
    }

    private static GameObject BuildLongTile()
    {
        var root = NewTileRoot(LumaretGamePlay.NOTE_LONG, out var view);
        var tile = root.AddComponent<NoteMulti>();
        var colors = tile.longColors;
        tile.view = view;
        tile.myCollider = root.GetComponent<BoxCollider2D>();
        tile.noteNormal = AddFace(view.transform, "Face", OrderFace);
        tile.noteActived = AddFace(view.transform, "Tapped", OrderTapped);
        tile.noteActived.gameObject.SetActive(false);

        var fillGo = new GameObject("Fill");
        fillGo.transform.SetParent(view.transform, false);
        tile.tailObj = fillGo.AddComponent<LongFillRenderer>();
        tile.tailObj.sortingOrder = OrderFill;
        fillGo.SetActive(false);

        tile.lineObj = AddSprite(view.transform, "Line", SpriteFactory.White, new Vector2(0.04f, 1f), colors.Line, OrderLine);
        tile.dotObject = AddSprite(view.transform, "StartCircle", TileSprites.Ring, new Vector2(0.9f, 0.9f), colors.StartCircle, OrderDots).gameObject;
        tile.dotObject.transform.localPosition = new Vector3(0f, 1.1f, -0.3f);
        // A factory rather than a finished object: each call makes a new dot under the parent it
        // is given. It reads longColors at the time of the call, whereas the other parts take
        // their color while the template is built.
        tile.dotObj = parent => AddSprite(parent, "Dot", TileSprites.Dot, new Vector2(0.26f, 0.26f), tile.longColors.Dot, OrderDots).gameObject;

        var head = AddSprite(view.transform, "Head", TileSprites.SoftDot, new Vector2(2.4f, 0.7f), colors.Head.WithAlpha(0.9f), OrderHead);
        tile.headObj = head.gameObject;
        // A child of the head, so it shows only while both the head and the hold object are
        // active. Both start inactive.
        var pulse = AddSprite(head.transform, "Hold", TileSprites.Glow, new Vector2(2.6f, 1.6f), colors.FillBottom, OrderHead);
        var pulseGlow = pulse.gameObject.AddComponent<PulseGlow>();
        pulseGlow.target = pulse;
        pulseGlow.color = colors.FillTop;
        tile.holdAnimation = pulse.gameObject;
        tile.holdAnimation.SetActive(false);
        tile.headObj.SetActive(false);

        // A plain object with no component added, which gives spriteMask something to refer to.
        tile.spriteMask = new GameObject("Mask");
        tile.spriteMask.transform.SetParent(view.transform, false);
        tile.spriteMask.SetActive(false);
        tile.burst = AddBurst(view.transform);
        return root;
    }

    private static GameObject BuildBigTile()
    {
        var root = NewTileRoot(LumaretGamePlay.NOTE_BIG, out var view);
        var tile = root.AddComponent<NoteBig>();
        tile.view = view;
        tile.myCollider = root.GetComponent<BoxCollider2D>();
        tile.noteNormal = AddFace(view.transform, "Face", OrderFace);
        tile.noteNormal.outline = tile.bigColors.Edge;

        var counterGo = new GameObject("Counter");
        counterGo.transform.SetParent(view.transform, false);
        // Half the tile's height above the root's origin, and slightly nearer the camera than the
        // face.
        counterGo.transform.localPosition = new Vector3(0f, NoteBig.HEIGHT * 0.5f, -0.4f);
        var counter = counterGo.AddComponent<ScoreToSprite>();
        const float digitHeight = 1.7f;
        // Digit width, 0.6 of the height: 0.6 × 1.7 = 1.02. The sprites created below repeat this
        // product for their size, so change both together.
        counter.sizeImage = 0.6f * digitHeight;
        counter.padding = 0.1f;
        // Three digits, enough for counts up to 999. All start as 0 at the same spot; nothing here
        // spaces them out.
        counter.imgNumber = new SpriteRenderer[3];
        for (int i = 0; i < counter.imgNumber.Length; i++)
            counter.imgNumber[i] = AddSprite(counterGo.transform, "Digit" + i, DigitSprites.Get(0), new Vector2(0.6f * digitHeight, digitHeight), tile.bigColors.Counter, OrderCounter);
        tile.scoreToSprite = counter;
        // Creates a new burst on each call, 2.6 in diameter, where the normal and long tiles carry
        // a single one built into the template.
        tile.effectTouch = parent =>
        {
            var b = AddBurst(parent);
            b.diameter = 2.6f;
            return b;
        };
        return root;
    }
}
