/*
 * Builds six puzzle levels out of sprites, colliders and controllers, and holds the small
 * behaviours they run on. BuildAll makes a hidden root per level and stores a build action in its
 * PuzzleLevelInfo; EnsureBuilt later runs that action once to fill the root. From then on, taps
 * and drags reach the level controller through listeners wired during the build, and the heart
 * levels and the maze report a loss to the scene controller as well. The level number ties the
 * text, builder and art tables together, so they must keep one order. The maze's text rows and
 * cell size serve both the drawing and MazeBody's wall tests, so a change to them moves the
 * picture and the collisions together.
 */
using Kestrova.Latchly;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Tweening;
using Kestrova.Ravelin;

namespace Kestrova.Lumaret;

/// <summary>What the screen around a level shows for it: its title, the line that says what to do, and which controls it needs.</summary>
public sealed class PuzzleLevelInfo : Behaviour
{
    public string Title = "";
    public string Instruction = "";
    /// <summary>The level counts several picks and shows "found/needed".</summary>
    public bool ShowsProgress;
    /// <summary>The level is steered with the arrow buttons.</summary>
    public bool UsesArrows;
    /// <summary>
    /// Root fills this in for every level before the puzzle itself is built, so it can be read
    /// while IsBuilt is still false.
    /// </summary>
    public RV_LevelController? Level;
    /// <summary>
    /// Set by the maze's builder alone, so it stays null for the other levels, and for the maze too
    /// until EnsureBuilt has run.
    /// </summary>
    public JoystickController? Joystick;

    /// <summary>Builds the level's puzzle into its root, once; null once built.</summary>
    internal Action? m_build;

    /// <summary>Whether the level's puzzle has been built into its root.</summary>
    public bool IsBuilt => m_build == null;

    /// <summary>Builds the level's puzzle into its root unless it is there already.</summary>
    public void EnsureBuilt()
    {
        // The action is taken out of the field before it runs. A nested call made during the build
        // then finds null and does nothing, so the puzzle cannot be put into the root twice.
        var build = m_build;
        m_build = null;
        build?.Invoke();
    }
}

/// <summary>
/// The six puzzle levels, drawn in code and wired from the frame's components: find the hidden key, find the
/// cat, three differences, the sleeping bird (a drag level), the maze and the pull-pin level. Picture levels
/// give three hearts: each wrong tap costs one and the third loses; the other levels have their own dangers.
/// </summary>
public static class PuzzleLevels
{
    /// <summary>The layer the level's touchable objects are on.</summary>
    public const int LAYER = 8;
    /// <summary>
    /// A bit mask made from LAYER for physics queries. Touchable, Hearts, Spot and Pin put their
    /// objects on that layer; an object left off it would not be matched by this mask.
    /// </summary>
    public static int Mask => Physics2D.MaskOf(LAYER);

    // Depths from the camera (the nearest collider under a touch takes it): things in front, then the pictures' objects, then the wrong-tap catchers.
    private const float ZFront = -1f, ZObject = 0f, ZCatcher = 2f;

    /// <summary>
    /// The position in this table is the level number. s_builders, s_art and
    /// RV_SceneController.LEVEL_NAMES are read with the same number, so a level added or moved here
    /// has to be added or moved in those as well.
    /// </summary>
    private static readonly (string title, string instruction)[] s_texts =
    {
        ("Find the key", "A key is hidden in the room. Tap it!"),
        ("Find the cat", "The cat is hiding. Move things to find it."),
        ("Three differences", "Tap the 3 differences between the pictures."),
        ("Sleepy bird", "Drag the noisy things out of the tree. Don't poke the bird!"),
        ("The maze", "Bring the cat to the fish. Keep away from the dog!"),
        ("Pull the pins", "Pull the pins in the right order to bring the cat home."),
    };

    public static int Count => s_texts.Length;

    /// <summary>
    /// The text key is the prefix plus the level number, so level 4 asks for "PUZZLE_TITLE_4" and
    /// hands over "The maze" with it. A number outside the table gives an empty string instead of
    /// an exception.
    /// </summary>
    public static string TitleOf(int level) => level >= 0 && level < s_texts.Length ? PuzzleTexts.Get("PUZZLE_TITLE_" + level, s_texts[level].title) : "";

    /// <summary>
    /// Same lookup and same range rule as TitleOf, with the key "PUZZLE_HOW_" plus the number.
    /// </summary>
    public static string InstructionOf(int level) => level >= 0 && level < s_texts.Length ? PuzzleTexts.Get("PUZZLE_HOW_" + level, s_texts[level].instruction) : "";

    /// <summary>
    /// Makes every level root under <paramref name="parent"/>, hidden, each with its title and what to do. A level's
    /// puzzle is built into its root the first time the frame shows it (<see cref="PuzzleLevelInfo.EnsureBuilt"/>), so
    /// entering the scene builds, and paints the pictures of, only the level on screen.
    /// </summary>
    public static List<GameObject> BuildAll(Transform parent, RV_SceneController frame)
    {
        var roots = new List<GameObject>(Count);
        for (int i = 0; i < Count; i++)
        {
            // These variables, and build below, are declared inside the loop body, so each stored
            // action captures its own level's root, controller and info. Reading s_builders[i]
            // before the lambda keeps the shared loop counter out of the capture; read inside it,
            // i would already equal Count when the action runs.
            var (go, level, info) = Root(parent, frame, i);
            var build = s_builders[i];
            info.m_build = () => build(go, level, info, frame);
            // The root is hidden while it is still empty. Whoever shows a level must call
            // EnsureBuilt for it, or the player sees a root without a puzzle.
            go.SetActive(false);
            roots.Add(go);
        }
        return roots;
    }

    /// <summary>
    /// Indexed by level number, in the order of s_texts. All builders share one signature so that
    /// BuildAll can store them alike, which is why some take arguments they have no use for.
    /// </summary>
    private static readonly Action<GameObject, RV_LevelController, PuzzleLevelInfo, RV_SceneController>[] s_builders =
        { HiddenObject, FindCat, Differences, SleepingBird, Maze, PullPin };

    /// <summary>
    /// One art method per level, in the order of s_builders. Each calls the same sprite functions
    /// with the same arguments as its builder, so a picture added to a builder belongs in its art
    /// method too; otherwise it is first asked for when the level is shown.
    /// </summary>
    private static readonly Action[] s_art = { HiddenObjectArt, FindCatArt, DifferencesArt, SleepingBirdArt, MazeArt, PullPinArt };

    /// <summary>
    /// Asks for the pictures a level's puzzle shows when it is built, so they are painted (or read from the disk cache)
    /// on the painter threads ahead of the scene's entry. It makes no object and changes nothing a player sees.
    /// </summary>
    public static void PrepareArt(int level)
    {
        // A number outside the table is ignored, so a caller may ask for the level after the last
        // one without checking.
        if (level >= 0 && level < s_art.Length) s_art[level]();
    }

    private static (GameObject root, RV_LevelController level, PuzzleLevelInfo info) Root(Transform parent, RV_SceneController frame, int index)
    {
        // LEVEL_NAMES must have an entry for every level number, since a missing one throws here
        // and stops BuildAll.
        var go = new GameObject("Level" + index + "_" + RV_SceneController.LEVEL_NAMES[index]);
        go.transform.SetParent(parent, false);
        // The controller and the info sit on the level's root and are filled in here, because the
        // builders receive them ready and only add to them.
        var level = go.AddComponent<RV_LevelController>();
        level.m_sceneController = frame;
        var info = go.AddComponent<PuzzleLevelInfo>();
        info.Title = TitleOf(index);
        info.Instruction = InstructionOf(index);
        info.Level = level;
        return (go, level, info);
    }

    /// <summary>
    /// Puts a sprite and makes it touchable. cw and ch give the touch box in its own right, apart
    /// from the drawn size, so a caller can make the handle larger or smaller than the picture. z
    /// decides which of several overlapping objects takes the touch, while order decides which is
    /// drawn on top.
    /// </summary>
    private static GameObject Touchable(Transform parent, string name, Sprite sprite, float x, float y, int order, float z, float cw, float ch,
        out SpriteRenderer renderer)
    {
        renderer = PuzzleArt.Put(parent, name, sprite, x, y, order, z);
        var go = renderer.gameObject;
        go.layer = LAYER;
        PuzzleArt.Collider(go, cw, ch);
        return go;
    }

    private static ObjectClicker Clicker(GameObject go)
    {
        // An existing clicker is reused, so asking twice for the same object gives one component
        // that carries all the listeners.
        var c = go.GetComponent<ObjectClicker>() ?? go.AddComponent<ObjectClicker>();
        return c;
    }

    /// <summary>
    /// Three hearts and three wrong-tap catchers stacked behind the picture: a tap on nothing takes the nearest catcher,
    /// which shows the wrong mark, hides itself and one heart; the third loses the level.
    /// </summary>
    private static void Hearts(Transform root, RV_LevelController level, RV_SceneController frame, float y, float width, float height, float centerY)
    {
        var hearts = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // The hearts stand 0.85 apart around the middle, at x -0.85, 0 and 0.85. Order 300
            // draws them over the level's pictures.
            var h = PuzzleArt.Put(root, "Heart" + i, PuzzleArt.Heart(), (i - 1) * 0.85f, y, 300);
            h.gameObject.AddComponent<ObjectInteractiver>();
            hearts[i] = h.gameObject;
        }
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("WrongTaps" + i) { layer = LAYER };
            go.transform.SetParent(root, false);
            // The catchers lie at depths 2, 3 and 4, behind the puzzle's objects at 0 and in front
            // of it at about -1. A tap therefore reaches a catcher when nothing touchable is in
            // the way, and hiding the nearest one uncovers the next.
            go.transform.localPosition = new Vector3(0, centerY, ZCatcher + i);
            PuzzleArt.Collider(go, width, height);
            var catcher = go.AddComponent<ObjectInteractiver>();
            // The hearts go from right to left: catcher 0 takes hearts[2], catcher 1 takes
            // hearts[1] and catcher 2 takes hearts[0].
            var heart = hearts[2 - i].GetComponent<ObjectInteractiver>()!;
            // Worked out per pass and captured in place of i, which will be 3 by the time a tap
            // runs the listener.
            bool last = i == 2;
            Clicker(go).m_onClicked.AddListener(p =>
            {
                // The wrong tap is reported with its point first, then the heart and this catcher
                // go. The loss comes last, so the third heart is already gone when the frame is
                // told.
                level.OnClickWrong(p);
                heart.OnDisableObject();
                catcher.OnDisableObject();
                if (last) frame.OnLoseGame();
            });
        }
    }

    /// <summary>
    /// Order -50 puts the stage behind the rest of the level's art. The default centre of -0.6 goes
    /// with the default 12.4 height and covers y from -6.8 to 5.6; a stage of another height passes
    /// its own centre.
    /// </summary>
    private static void Backdrop(Transform root, Sprite stage, float centerY = -0.6f) => PuzzleArt.Put(root, "Stage", stage, 0, centerY, -50);

    private static Sprite BackdropArt(string key, Color top, Color bottom, float width = 10.2f, float height = 12.4f) =>
        PuzzleArt.Stage(key, width, height, top, bottom);

    // ----- 0: find the hidden key -----

    private static void HiddenObject(GameObject go, RV_LevelController level, PuzzleLevelInfo info, RV_SceneController frame)
    {
        var t = go.transform;
        Backdrop(t, RoomStage());
        // the floor
        PuzzleArt.Put(t, "Floor", RoomFloor(), 0, -4.85f, -40);
        // Plank lines run from y -3.3 down to -6.4 in steps of 0.62, which keeps them inside the
        // floor's -2.9 to -6.8.
        for (int i = 0; i < 6; i++)
            PuzzleArt.Put(t, "Plank" + i, Plank(), 0, -3.3f - i * 0.62f, -39);
        PuzzleArt.Put(t, "Window", PuzzleArt.Window(), -2.4f, 2.6f, -30);
        // The glow takes the order just below the window's, so it shines out from behind it. It
        // reuses the shared glow picture and is tinted through the renderer's colour, so no
        // picture of its own has to be painted.
        PuzzleArt.Put(t, "WindowGlow", PuzzleArt.Glow(), -2.4f, 2.6f, -31).color = Color.Hex("#7B8CFF").WithAlpha(0.18f);
        PuzzleArt.Put(t, "Frame", Painting(), 1.2f, 3.4f, -30);
        PuzzleArt.Put(t, "Shelf", PuzzleArt.Shelf(), 3.4f, 0.2f, -20);
        PuzzleArt.Put(t, "LampGlow", PuzzleArt.Glow(), -3.9f, 0.6f, -29).color = Style.Gold.WithAlpha(0.25f);
        var lamp = PuzzleArt.Put(t, "Lamp", PuzzleArt.Lamp(), -3.9f, -0.4f, -20);
        lamp.size = new Vector2(0.9f, 2.5f) * 1.2f;
        PuzzleArt.Put(t, "Rug", PuzzleArt.Rug(), 0.2f, -5.3f, -15);
        PuzzleArt.Put(t, "Plant", PuzzleArt.Plant(), -3.5f, -2.95f, -5).size = new Vector2(1.8f, 2.2f) * 1.25f;
        // the key lies under the sofa, only its ring showing
        var key = Touchable(t, "Key", PuzzleArt.Key(), 1.95f, -3.72f, -9, ZObject, 0.9f, 0.5f, out var keyRenderer);
        keyRenderer.transform.localRotationZ = -12f;
        // Drawn one order above the key, so it covers most of it. It is put without a touch box,
        // which lets a tap on the covered part of the key still find it.
        PuzzleArt.Put(t, "Sofa", PuzzleArt.Sofa(), 0.6f, -3.1f, -8);
        PuzzleArt.Put(t, "DogBed", PuzzleArt.DogBed(), 2.6f, -6.1f, -6);
        PuzzleArt.Put(t, "Dog", PuzzleArt.DogCurled(false), 2.6f, -5.85f, -5);
        PuzzleArt.Put(t, "Zed", PuzzleArt.Zed(), 1.8f, -5.2f, -4);
        Clicker(key).m_onClicked.AddListener(level.OnClickCorrect);
        // The catchers take the backdrop's size and centre, so a tap anywhere on the room that
        // misses the key counts as wrong.
        Hearts(t, level, frame, 5.05f, 10.2f, 12.4f, -0.6f);
    }

    private static Sprite RoomStage() => BackdropArt("room", Color.Hex("#4A2C8C"), Color.Hex("#2A1D5C"));
    private static Sprite RoomFloor() => PuzzleArt.RectGrad("room-floor", 10.1f, 3.9f, Color.Hex("#6B4330"), Color.Hex("#3E271C"), 0.38f);
    private static Sprite Plank() => PuzzleArt.Rect("plank", 10.0f, 0.03f, Color.white.WithAlpha(0.07f), 0.01f);
    private static Sprite Painting() => PuzzleArt.RectGrad("painting", 1.5f, 1.1f, Style.Magenta, Color.Hex("#7B3FE4"), 0.1f);

    private static void HiddenObjectArt()
    {
        RoomStage(); RoomFloor(); Plank(); Painting();
        PuzzleArt.Window(); PuzzleArt.Glow(); PuzzleArt.Shelf(); PuzzleArt.Lamp(); PuzzleArt.Rug(); PuzzleArt.Plant();
        PuzzleArt.Key(); PuzzleArt.Sofa(); PuzzleArt.DogBed(); PuzzleArt.DogCurled(false); PuzzleArt.Zed(); PuzzleArt.Heart();
    }

    // ----- 1: find the cat -----

    private static void FindCat(GameObject go, RV_LevelController level, PuzzleLevelInfo info, RV_SceneController frame)
    {
        var t = go.transform;
        Backdrop(t, YardStage());
        PuzzleArt.Put(t, "MoonGlow", PuzzleArt.Glow(), 2.8f, 3.4f, -45).color = Color.Hex("#FFF3C4").WithAlpha(0.25f);
        PuzzleArt.Put(t, "Moon", PuzzleArt.Moon(), 2.8f, 3.4f, -44).size = new Vector2(1.3f, 1.3f);
        // A fixed seed gives the same sky each time the level is built. The stars fall between x
        // -4.6 and 4.6 and between y 0.8 and 4.8, above the ground.
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
            PuzzleArt.Put(t, "Star" + i, PuzzleArt.Star(), -4.6f + (float)rng.NextDouble() * 9.2f, 0.8f + (float)rng.NextDouble() * 4.0f, -44);
        // the fence and the ground
        for (int i = 0; i < 9; i++)
            PuzzleArt.Put(t, "Fence" + i, Fence(), -4.4f + i * 1.1f, -1.3f, -40);
        PuzzleArt.Put(t, "Rail", Rail(), 0, -0.6f, -39);
        PuzzleArt.Put(t, "Ground", YardGround(), 0, -4.7f, -38);
        // the cat sits behind the middle crate; its tail gives it away
        var cat = Touchable(t, "Cat", PuzzleArt.Cat(), -0.15f, -3.55f, -10, ZObject, 1.2f, 1.1f, out _);
        // The cat's touch box runs from x -0.75 to 0.45 and the middle crate's from -0.6 to 1.5,
        // and the crate lies nearer to the camera. At first a tap can reach the cat only on the
        // strip 0.15 wide at its left; elsewhere it takes hold of the crate until that is dragged
        // away.
        Clicker(cat).m_onClicked.AddListener(level.OnClickCorrect);
        foreach (var (name, x, y, w, h, order) in s_crates) Draggable(t, name, PuzzleArt.Crate(w, h), x, y, w, h, order);
        Draggable(t, "Bin", PuzzleArt.Bin(), 3.3f, -3.4f, 1.1f, 1.6f, -6);
        Draggable(t, "Bush", BushSprite(), -3.6f, -5.6f, 2.4f, 1.3f, -3);
        Hearts(t, level, frame, 5.05f, 10.2f, 12.4f, -0.6f);
    }

    /// <summary>
    /// Read by the builder and by the art method, so the crates asked for ahead have exactly the
    /// sizes shown later. Positions are centres, and w and h serve as both the picture's and the
    /// touch box's size.
    /// </summary>
    private static readonly (string name, float x, float y, float w, float h, int order)[] s_crates =
    {
        ("CrateLeft", -2.9f, -3.7f, 2.0f, 1.8f, -6),
        ("CrateMiddle", 0.45f, -3.6f, 2.1f, 2.0f, -5),
        ("CrateTop", -2.75f, -2.15f, 1.4f, 1.3f, -4),
    };

    private static Sprite YardStage() => BackdropArt("yard", Color.Hex("#16204F"), Color.Hex("#2A1D5C"));
    private static Sprite Fence() => PuzzleArt.RectGrad("fence", 0.95f, 3.4f, Color.Hex("#5A4A9C"), Color.Hex("#3A3170"), 0.3f);
    private static Sprite Rail() => PuzzleArt.Rect("rail", 10.0f, 0.22f, Color.Hex("#2A2458"));
    private static Sprite YardGround() => PuzzleArt.RectGrad("yard-ground", 10.1f, 4.2f, Color.Hex("#246B55"), Color.Hex("#143D33"), 0.38f);

    private static void FindCatArt()
    {
        YardStage(); Fence(); Rail(); YardGround(); BushSprite();
        foreach (var (_, _, _, w, h, _) in s_crates) PuzzleArt.Crate(w, h);
        PuzzleArt.Glow(); PuzzleArt.Moon(); PuzzleArt.Star(); PuzzleArt.Cat(); PuzzleArt.Bin(); PuzzleArt.Heart();
    }

    /// <summary>
    /// Three overlapping circles form the dark bush, and a lighter one on top gives it a highlight.
    /// The shapes reach from x -1.1 to 1.15 and from y -0.6 to 0.7, which just fits the baked 2.4
    /// by 1.4; a larger circle needs a larger bake size as well.
    /// </summary>
    private static Sprite BushSprite() => new ArtLayers()
        .Add((x, y) => PuzzleArt.Union(PuzzleArt.Union(PuzzleArt.Circle(x, y, -0.6f, -0.1f, 0.5f), PuzzleArt.Circle(x, y, 0.1f, 0.1f, 0.6f)), PuzzleArt.Circle(x, y, 0.7f, -0.15f, 0.45f)), PuzzleArt.LeafDark)
        .Add((x, y) => PuzzleArt.Circle(x, y, -0.1f, 0.3f, 0.3f), PuzzleArt.Leaf)
        .Bake("bush", 2.4f, 1.4f);

    private static void Draggable(Transform parent, string name, Sprite sprite, float x, float y, float w, float h, int order)
    {
        // The depth comes out close to -1, in front of hidden objects at 0, so a covering thing is
        // grabbed before whatever it covers.
        var go = Touchable(parent, name, sprite, x, y, order, ZFront + order * 0.01f, w, h, out _);
        go.AddComponent<ObjectDragger>();
    }

    // ----- 2: three differences -----

    private static void Differences(GameObject go, RV_LevelController level, PuzzleLevelInfo info, RV_SceneController frame)
    {
        // Must equal the number of spots below, since each of them reports one correct pick.
        level.m_countCorrectObject = 3;
        info.ShowsProgress = true;
        var t = go.transform;
        // Both pictures are 5.5 high, so the top one covers y -0.9 to 4.6 and the bottom one -6.7
        // to -1.2, with a gap of 0.3 between them.
        var top = Picture(t, "PictureTop", 1.85f, false);
        var bottom = Picture(t, "PictureBottom", -3.95f, true);
        // the spots that differ, the same place in each picture
        (float x, float y, float w, float h)[] spots = { (0.6f, -0.45f, 0.7f, 0.7f), (-2.3f, -0.25f, 0.7f, 0.7f), (1.9f, 1.5f, 1.4f, 0.9f) };
        // The spots are given in picture coordinates and match what Picture changes: the house,
        // the tree, and the cloud at (1.9, 1.5) that the changed picture lacks. Moving one of
        // those in Picture means moving its spot too.
        foreach (var (x, y, w, h) in spots)
        {
            var a = Spot(top, x, y, w, h);
            var b = Spot(bottom, x, y, w, h);
            var ca = Clicker(a.gameObject);
            var cb = Clicker(b.gameObject);
            // Both halves of a pair share this listener, so the difference may be tapped in either
            // picture. Each pass of the loop has its own a, b, ca and cb, which keeps the three
            // pairs apart.
            void Found(Vector3 p)
            {
                // Both touch boxes are switched off before the pick is counted. Otherwise the same
                // difference could be tapped again in the other picture and counted twice towards
                // the three.
                ca.OnDisableBoxCollider(p);
                cb.OnDisableBoxCollider(p);
                a.OnEnableObject();
                b.OnEnableObject();
                level.OnClickCorrect(p);
            }
            ca.m_onClicked.AddListener(Found);
            cb.m_onClicked.AddListener(Found);
        }
        Hearts(t, level, frame, 5.05f, 10.2f, 12.4f, -0.6f);
    }

    /// <summary>
    /// Draws the same scene twice from one set of positions, so the two pictures differ only where
    /// changed is read. Everything hangs under a root of its own, which gives the spots the same
    /// coordinates in both.
    /// </summary>
    private static Transform Picture(Transform parent, string name, float y, bool changed)
    {
        var root = new GameObject(name).transform;
        root.SetParent(parent, false);
        root.localPosition = new Vector3(0, y, 0);
        PuzzleArt.Put(root, "Frame", PictureFrame(), 0, 0, -50);
        PuzzleArt.Put(root, "Hills", HillsSprite(), 0, -1.45f, -45);
        PuzzleArt.Put(root, "Moon", PuzzleArt.Moon(), -3.4f, 1.6f, -44);
        // The first difference: with changed set, this cloud is left out, while the small one
        // below stays in both.
        if (!changed) PuzzleArt.Put(root, "Cloud", PuzzleArt.Cloud(), 1.9f, 1.5f, -43).size = new Vector2(1.6f, 1.0f);
        PuzzleArt.Put(root, "CloudSmall", PuzzleArt.Cloud(), -1.0f, 2.0f, -43).size = new Vector2(1.0f, 0.64f);
        // The house and the tree take changed as an argument and get the same place and size
        // either way, so the difference lies inside the sprite.
        PuzzleArt.Put(root, "House", PuzzleArt.House(!changed, true), 0.4f, -0.25f, -40).size = new Vector2(1.3f, 1.5f) * 1.5f;
        PuzzleArt.Put(root, "Tree", PuzzleArt.Tree(changed), -2.4f, -0.2f, -40).size = new Vector2(1.3f, 1.8f) * 1.3f;
        PuzzleArt.Put(root, "Flowers", FlowersSprite(), 3.0f, -1.9f, -39);
        return root;
    }

    private static Sprite PictureFrame() => PuzzleArt.Stage("picture", 9.8f, 5.5f, Color.Hex("#3A4FB8"), Color.Hex("#7B3FE4"), 0.36f);

    private static void DifferencesArt()
    {
        PictureFrame(); HillsSprite(); FlowersSprite();
        // Both versions of the house and the tree are needed, because the unchanged and the
        // changed picture are on screen together.
        foreach (bool changed in new[] { false, true })
        {
            PuzzleArt.House(!changed, true);
            PuzzleArt.Tree(changed);
        }
        PuzzleArt.Moon(); PuzzleArt.Cloud(); PuzzleArt.CorrectMark(); PuzzleArt.Heart();
    }

    private static Sprite HillsSprite() => new ArtLayers()
        .Add((x, y) => PuzzleArt.Union(PuzzleArt.Ellipse(x, y, -2.6f, -0.9f, 3.4f, 1.7f), PuzzleArt.Ellipse(x, y, 3.0f, -1.1f, 3.2f, 1.5f)), PuzzleArt.LeafDark)
        .Add((x, y) => PuzzleArt.Box(x, y, 0, -0.95f, 4.8f, 0.6f, 0.3f), PuzzleArt.Leaf)
        .Bake("hills", 9.7f, 2.6f, 60);

    private static Sprite FlowersSprite() => new ArtLayers()
        .Add((x, y) => PuzzleArt.Union(PuzzleArt.Circle(x, y, -0.3f, 0, 0.12f), PuzzleArt.Circle(x, y, 0.3f, 0.05f, 0.12f)), Style.Magenta)
        .Add((x, y) => PuzzleArt.Circle(x, y, 0, 0.12f, 0.12f), Style.Gold)
        .Bake("flowers", 1.0f, 0.5f);

    /// <summary>A touchable spot of a difference picture with its green ring, shown once found.</summary>
    private static ObjectEnabler Spot(Transform picture, float x, float y, float w, float h)
    {
        var go = new GameObject("Spot") { layer = LAYER };
        go.transform.SetParent(picture, false);
        go.transform.localPosition = new Vector3(x, y, ZObject);
        PuzzleArt.Collider(go, w, h);
        // The ring is a child of the spot, so it can be hidden while the spot itself stays active
        // and touchable.
        var ring = PuzzleArt.Put(go.transform, "Found", PuzzleArt.CorrectMark(), 0, 0, 400);
        // The ring is square and a quarter larger than the spot's longer side: the cloud spot of
        // 1.4 by 0.9 gets a ring of 1.75 by 1.75.
        ring.size = new Vector2(MathF.Max(w, h) * 1.25f, MathF.Max(w, h) * 1.25f);
        ring.gameObject.SetActive(false);
        var enabler = go.AddComponent<ObjectEnabler>();
        enabler.m_objEnable = ring.gameObject;
        return enabler;
    }

    // ----- 3: the sleeping bird (drag) -----

    private static void SleepingBird(GameObject go, RV_LevelController level, PuzzleLevelInfo info, RV_SceneController frame)
    {
        // One correct pick for each of the three Noisy calls below; a fourth noisy thing would
        // need this raised.
        level.m_countCorrectObject = 3;
        var t = go.transform;
        Backdrop(t, NightStage());
        PuzzleArt.Put(t, "MoonGlow", PuzzleArt.Glow(), -2.8f, 3.6f, -45).color = Color.Hex("#FFF3C4").WithAlpha(0.22f);
        PuzzleArt.Put(t, "Moon", PuzzleArt.Moon(), -2.8f, 3.6f, -44).size = new Vector2(1.2f, 1.2f);
        var rng = new Random(3);
        for (int i = 0; i < 16; i++)
            PuzzleArt.Put(t, "Star" + i, PuzzleArt.Star(), -4.6f + (float)rng.NextDouble() * 9.2f, -1f + (float)rng.NextDouble() * 6f, -44);
        PuzzleArt.Put(t, "Trunk", Trunk(), 3.9f, -2.3f, -30);
        var branch = PuzzleArt.Put(t, "Branch", PuzzleArt.Branch(), 1.2f, 0.2f, -28);
        // A negative x scale mirrors the branch, so that it grows from the trunk on the right.
        branch.transform.localScale = new Vector3(-1, 1, 1);
        var bird = Touchable(t, "Bird", PuzzleArt.Bird(false), 1.6f, 0.85f, -20, ZObject, 1.0f, 0.8f, out var birdRenderer);
        // The bird is drawn 1.3 times its touch box, 1.3 by 1.04 against 1.0 by 0.8, so a touch on
        // the outer edge of the picture does not wake it.
        birdRenderer.size = new Vector2(1.0f, 0.8f) * 1.3f;
        var zed = PuzzleArt.Put(t, "Zed", PuzzleArt.Zed(), 2.3f, 1.7f, -19);
        zed.gameObject.AddComponent<Bob>().amplitude = 0.12f;
        var spriter = bird.AddComponent<ObjectSpriter>();
        spriter.m_nextSprite = PuzzleArt.Bird(true);
        // One touch of the bird fails the level at once, as this level has no hearts. The awake
        // sprite and the hidden sleep mark come first, so the player sees why.
        Clicker(bird).m_onClicked.AddListener(_ =>
        {
            spriter.OnChangeSprite();
            zed.gameObject.SetActive(false);
            level.OnFailLevel();
        });
        PuzzleArt.Put(t, "Ground", BirdGround(), 0, -5.7f, -38);

        // the noisy things, to be dragged out of the tree's picture
        var area = go.AddComponent<DragOutArea>();
        // The rectangle of the backdrop, given as its lower left corner and size: 10.2 by 12.4
        // around (0, -0.6) starts at (-5.1, -6.8). If the backdrop's size or centre changes, this
        // has to follow.
        area.m_area = new Rect(-5.1f, -6.8f, 10.2f, 12.4f);
        var birdPoint = new Vector3(1.6f, 0.85f, 0);
        Noisy(t, area, level, birdPoint, "Alarm", PuzzleArt.AlarmClock(), -1.9f, 1.9f, 0.9f, 0.95f, Style.Red);
        Noisy(t, area, level, birdPoint, "Radio", PuzzleArt.Radio(), -2.8f, -4.6f, 1.1f, 1.1f, Style.Magenta);
        Noisy(t, area, level, birdPoint, "Trumpet", PuzzleArt.Trumpet(), 1.2f, -2.4f, 1.2f, 0.7f, Style.Gold);
    }

    private static Sprite NightStage() => BackdropArt("night", Color.Hex("#0E1650"), Color.Hex("#2A1D5C"));
    private static Sprite Trunk() => PuzzleArt.RectGrad("trunk", 1.1f, 9.0f, PuzzleArt.Wood, PuzzleArt.WoodDark, 0.4f);
    private static Sprite BirdGround() => PuzzleArt.RectGrad("bird-ground", 10.1f, 2.2f, Color.Hex("#1E5A4A"), Color.Hex("#143D33"), 0.38f);

    private static void SleepingBirdArt()
    {
        NightStage(); Trunk(); BirdGround();
        PuzzleArt.Glow(); PuzzleArt.Moon(); PuzzleArt.Star(); PuzzleArt.Branch(); PuzzleArt.Bird(false); PuzzleArt.Bird(true); PuzzleArt.Zed();
        PuzzleArt.AlarmClock(); PuzzleArt.Radio(); PuzzleArt.Trumpet();
        foreach (var c in new[] { Style.Red, Style.Magenta, Style.Gold }) PuzzleArt.NoteMark(c);
    }

    /// <summary>
    /// Makes one thing to be dragged out. While it is in the tree the dragger moves it and Shake
    /// rattles it; once it is let go outside, the area's action hides it and counts a correct pick.
    /// The pick is reported at the bird's place, because the thing itself is then off the picture.
    /// </summary>
    private static void Noisy(Transform parent, DragOutArea area, RV_LevelController level, Vector3 birdPoint, string name, Sprite sprite,
        float x, float y, float w, float h, Color noteColor)
    {
        const float scale = 1.35f;
        var go = Touchable(parent, name, sprite, x, y, -10, ZFront, w * scale, h * scale, out var art);
        // Drawn size and touch box use the same scale, so the whole picture can be grabbed.
        art.size = new Vector2(w, h) * scale;
        go.AddComponent<ObjectDragger>();
        go.AddComponent<Shake>();
        var gone = go.AddComponent<ObjectInteractiver>();
        for (int i = 0; i < 2; i++)
        {
            // One note on each side, 0.1 beyond the edge, and the second one 0.2 higher. For the
            // alarm clock, 0.9 wide, that is 0.9 * 1.35 / 2 + 0.1, about 0.71 to the left and
            // right. As children they travel with the thing and vanish with it.
            var note = PuzzleArt.Put(go.transform, "Note" + i, PuzzleArt.NoteMark(noteColor), (i == 0 ? -1 : 1) * (w * scale * 0.5f + 0.1f), h * scale * 0.45f + i * 0.2f, -9);
            note.gameObject.AddComponent<Bob>().amplitude = 0.1f + i * 0.05f;
        }
        area.Watch(go.transform, () =>
        {
            gone.OnDisableObject();
            level.OnClickCorrect(birdPoint);
        });
    }

    // ----- 4: the maze -----

    /// <summary>The maze, top row first: '#' wall, 'S' the cat's start, 'G' the fish, 'a' and 'b' the ends of the dog's round.</summary>
    public static readonly string[] MazeRows =
    {
        "#########",
        "#G..#...#",
        "##.##.#.#",
        "#..a..b.#",
        "#.#####.#",
        "#...#...#",
        "###.#.###",
        "#...#...#",
        "#.#####.#",
        "#S......#",
        "#########",
    };

    /// <summary>
    /// Side of a maze cell in world units: nine columns make 9.72 and eleven rows 11.88. A corridor
    /// is one cell wide, so a cat of radius 0.34 has 0.2 to spare on each side when centred.
    /// </summary>
    public const float MAZE_CELL = 1.08f;
    /// <summary>
    /// The upper edge of row 0, not its centre, which is why the row formula adds half a cell. The
    /// start at column 1, row 9 lies at x (1 - 4) * 1.08 = -3.24 and y 5.1 - 9.5 * 1.08 = -5.16.
    /// </summary>
    public const float MAZE_TOP = 5.1f;

    /// <summary>The world centre of a maze cell (column, row from the top).</summary>
    public static Vector2 MazeCell(int col, int row) =>
        new((col - (MazeRows[0].Length - 1) / 2f) * MAZE_CELL, MAZE_TOP - (row + 0.5f) * MAZE_CELL);

    private static Sprite MazeStage() =>
        PuzzleArt.Stage("maze", MazeRows[0].Length * MAZE_CELL + 0.3f, MazeRows.Length * MAZE_CELL + 0.3f, Color.Hex("#2A1D5C"), Color.Hex("#16204F"));
    /// <summary>
    /// Each wall tile is 0.02 larger than its cell, so neighbours overlap slightly and no seam
    /// shows between them. MazeBody tests against the plain cell size.
    /// </summary>
    private static Sprite MazeWall() => PuzzleArt.RectGrad("maze-wall", MAZE_CELL + 0.02f, MAZE_CELL + 0.02f, Color.Hex("#7B3FE4"), Color.Hex("#4A2C8C"), 0.16f);
    private static Sprite MazeDot() => PuzzleArt.Disc("maze-dot", 0.05f, Color.white.WithAlpha(0.18f));

    private static void MazeArt()
    {
        MazeStage(); MazeWall(); MazeDot();
        PuzzleArt.Glow(); PuzzleArt.Fish(); PuzzleArt.CatHead(); PuzzleArt.DogHead();
        // This level is steered with the arrow buttons, so their pictures are asked for along with
        // the maze's own.
        PuzzleScene.PrepareArrowArt();
    }

    private static void Maze(GameObject go, RV_LevelController level, PuzzleLevelInfo info, RV_SceneController frame)
    {
        info.UsesArrows = true;
        var t = go.transform;
        // The middle of all the rows, 5.1 - 5.94 = -0.84, so the stage frames the maze evenly.
        float cy = MAZE_TOP - MazeRows.Length * MAZE_CELL / 2f;
        PuzzleArt.Put(t, "Stage", MazeStage(), 0, cy, -50);
        var wallSprite = MazeWall();
        var dotSprite = MazeDot();
        // Filled in by the scan below. Each letter has to occur once in MazeRows: a missing one
        // leaves its point at (0, 0), and of two the later one wins.
        Vector2 start = default, goal = default, a = default, b = default;
        for (int row = 0; row < MazeRows.Length; row++)
        for (int col = 0; col < MazeRows[row].Length; col++)
        {
            var p = MazeCell(col, row);
            switch (MazeRows[row][col])
            {
                case '#': PuzzleArt.Put(t, $"Wall{col}_{row}", wallSprite, p.X, p.Y, -40); break;
                case 'S': start = p; break;
                case 'G': goal = p; break;
                case 'a': a = p; break;
                case 'b': b = p; break;
            }
            // Every open cell gets a dot, the lettered ones included, so the paths can be read at
            // a glance.
            if (MazeRows[row][col] != '#') PuzzleArt.Put(t, $"Dot{col}_{row}", dotSprite, p.X, p.Y, -45);
        }
        PuzzleArt.Put(t, "FishGlow", PuzzleArt.Glow(), goal.X, goal.Y, -35).color = Style.Gold.WithAlpha(0.35f);
        var fish = PuzzleArt.Put(t, "Fish", PuzzleArt.Fish(), goal.X, goal.Y, -30);
        fish.gameObject.AddComponent<Bob>().amplitude = 0.06f;

        var joystick = go.AddComponent<JoystickController>();
        info.Joystick = joystick;
        var cat = PuzzleArt.Put(t, "Cat", PuzzleArt.CatHead(), start.X, start.Y, -10);
        cat.size = new Vector2(0.8f, 0.8f);
        var mover = cat.gameObject.AddComponent<PlayerJoystickController>();
        mover.m_joystick = joystick;
        var dog = PuzzleArt.Put(t, "Dog", PuzzleArt.DogHead(), a.X, a.Y, -11);
        dog.size = new Vector2(0.84f, 0.74f);
        // The dog walks from a to b and back, 3.24 units in 2.2 seconds each way, over and over.
        // Only x is animated, so a and b must stand in the same row with no wall between them.
        var round = Tweens.Sequence();
        round.Append(dog.transform.TweenMoveX(b.X, 2.2f).SetEase(Ease.InOutQuad));
        round.Append(dog.transform.TweenMoveX(a.X, 2.2f).SetEase(Ease.InOutQuad));
        round.SetLoops(-1).SetTarget(dog.transform);
        // The mover changes the cat's position without being given the walls; this component then
        // corrects it. Both read the same joystick, which lets MazeBody know which way the cat is
        // being steered.
        var body = cat.gameObject.AddComponent<MazeBody>();
        body.m_joystick = joystick;
        body.m_guard = dog.transform;
        body.m_goal = goal;
        body.m_onGoal = () => level.OnClickCorrect(new Vector3(goal.X, goal.Y, 0));
        // The wrong mark goes where the dog is, and the loss is reported to the frame directly,
        // since the maze has no hearts to lose first.
        body.m_onCaught = () =>
        {
            level.OnClickWrong(dog.transform.position);
            frame.OnLoseGame();
        };
    }

    // ----- 5: pull the pins -----

    private static void PullPin(GameObject go, RV_LevelController frameLevel, PuzzleLevelInfo info, RV_SceneController frame)
    {
        go.AddComponent<LY_LevelController>();
        var t = go.transform;
        var level = go.AddComponent<LatchlyLevelController>();
        level.m_levelManager = frame;
        Backdrop(t, TowerStage(), -0.9f);
        // walls, the upper rooms and the lower floor with its pit (the pit's hole lies behind the pit's stones)
        for (int i = 0; i < s_blocks.Length; i++)
        {
            // The dark hole is put in once, just before the first pit block. It covers x 0.6 to
            // 2.4 and y -4.6 to -2.6, exactly the space the pit's stones leave open.
            if (i == PitBlocks) PuzzleArt.Put(t, "PitHole", PitHole(), 1.5f, -3.6f, -32);
            var (name, x0, y0, x1, y1) = s_blocks[i];
            // Turns two corners into a size and a centre: FloorLeft, from (-4.6, -3.1) to (0.6,
            // -2.6), becomes 5.2 by 0.5 around (-2.0, -2.85).
            PuzzleArt.Put(t, name, Stone(x1 - x0, y1 - y0), (x0 + x1) / 2, (y0 + y1) / 2, -30);
        }
        PuzzleArt.Put(t, "Bone", BoneSprite(), 1.5f, -4.45f, -25);
        PuzzleArt.Put(t, "WindowGlow", PuzzleArt.Glow(), 2.75f, 2.85f, -29).color = Color.Hex("#7B8CFF").WithAlpha(0.22f);
        PuzzleArt.Put(t, "Window", PuzzleArt.Window(), 2.75f, 2.85f, -28).size = new Vector2(1.8f, 1.6f) * 1.1f;
        PuzzleArt.Put(t, "HomeDoor", Door(), 4.1f, -1.7f, -28);

        // the pins: 0 a gate beside the cat, 1 the cat's floor, 2 the gate before the dog, 3 the gate before home
        var pins = s_pins.Select(p => Pin(t, level, p.name, p.x, p.y, p.length, p.angle, p.pulledTo)).ToArray();
        var (pin0, pin1, pin2, pin3) = (pins[0], pins[1], pins[2], pins[3]);
        // A pin's slot here is its index in s_pins. Reordering that table would change which pin
        // each slot, and each listener below, refers to.
        level.m_pullItem[0] = pin0;
        level.m_pullItem[1] = pin1;
        level.m_pullItem[2] = pin2;
        level.m_pullItem[3] = pin3;

        // Heights for a figure's centre on the two floors, 2.05 on pin 1 and -2.05 on the lower
        // stones. The 0.55 is about half the cat's height, 1.3 * 0.82 / 2 = 0.533, so its feet
        // come to rest just above the surface.
        const float floorUp = 1.5f + 0.55f, floorDown = -2.6f + 0.55f;
        var cat = Figure<PullCatController>(t, level, "Cat", PuzzleArt.Cat(), new Vector2(1.4f, 1.3f) * 0.82f,
            new[] { new Vector3(-3.4f, floorUp, 0), new Vector3(-0.4f, floorUp + 0.05f, 0), new Vector3(-3.4f, floorDown, 0), new Vector3(2.95f, floorDown, 0), new Vector3(3.62f, floorDown, 0) },
            new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero });
        // the cat sits on a perch that pin 1 holds up
        var perch = new GameObject("Perch").transform;
        // The perch stands at pin 1's height, straight under the cat.
        perch.SetParent(t, false);
        perch.localPosition = new Vector3(-3.4f, 1.5f, 0);
        cat.m_keyParent = perch;
        // Reparenting with the world position kept leaves the cat where Figure put it. Its list of
        // places is already in world coordinates by then, so the new parent does not shift it.
        cat.transform.SetParent(perch, true);
        // Places and rotations go together by index. At the third place the dog stands down in the
        // pit over the bone, and at the fourth it is turned half round to face the other way.
        var dog = Figure<PullEnemyController>(t, level, "Dog", PuzzleArt.Dog(), new Vector2(1.7f, 1.3f) * 0.8f,
            new[] { new Vector3(-0.4f, floorDown + 0.05f, 0), new Vector3(-2.4f, floorDown + 0.05f, 0), new Vector3(1.5f, -3.95f, 0), new Vector3(3.2f, floorDown + 0.05f, 0) },
            new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero, new Vector3(0, 180, 0) });
        var kid = Figure<PullCharacterController>(t, level, "Kid", PuzzleArt.Kid(), new Vector2(0.8f, 1.5f) * 0.95f,
            new[] { new Vector3(4.25f, -1.9f, 0) }, new[] { Vector3.Zero });
        // Fixed slots: 0 the cat, 1 the dog, 2 the kid.
        level.m_characters[0] = cat;
        level.m_characters[1] = dog;
        level.m_characters[2] = kid;

        // which pins wake which figures decides the solution: pin 2, then pin 1 (the dog goes for the bone first), then pin 3
        pin0.m_onCompletedPull.AddListener(cat.OnCheckMove);
        // On pin 1 the dog is added before the cat, on pins 2 and 3 the cat before the dog. The
        // order of these lines is part of the puzzle, as it can decide which of them checks its
        // way first.
        pin1.m_onCompletedPull.AddListener(dog.OnCheckMove);
        pin1.m_onCompletedPull.AddListener(cat.OnCheckMove);
        pin2.m_onCompletedPull.AddListener(cat.OnCheckMove);
        pin2.m_onCompletedPull.AddListener(dog.OnCheckMove);
        pin3.m_onCompletedPull.AddListener(cat.OnCheckMove);
        pin3.m_onCompletedPull.AddListener(dog.OnCheckMove);
    }

    /// <summary>
    /// Each block is its lower left corner followed by its upper right one, so x1 and y1 must be
    /// the larger values or the size comes out negative. The pit's stones begin at index PitBlocks;
    /// a block inserted before them means raising that constant.
    /// </summary>
    private static readonly (string name, float x0, float y0, float x1, float y1)[] s_blocks =
    {
        ("WallLeft", -5.0f, -6.5f, -4.6f, 4.6f),
        ("WallRight", 4.6f, -6.5f, 5.0f, 4.6f),
        ("Roof", -5.0f, 4.4f, 5.0f, 4.8f),
        ("LedgeRight", -1.55f, 1.25f, 0.9f, 1.7f),
        ("UpperBlock", 0.9f, 1.25f, 4.6f, 4.4f),
        ("Pillar", -2.05f, 1.25f, -1.55f, 1.7f),
        ("FloorLeft", -4.6f, -3.1f, 0.6f, -2.6f),
        ("FloorRight", 2.4f, -3.1f, 4.6f, -2.6f),
        ("PitBottom", 0.6f, -6.5f, 2.4f, -4.6f),
        ("PitLeft", 0.2f, -6.5f, 0.6f, -2.6f),
        ("PitRight", 2.4f, -6.5f, 2.8f, -2.6f),
        ("GroundLeft", -4.6f, -6.5f, 0.2f, -3.1f),
        ("GroundRight", 2.8f, -6.5f, 4.6f, -3.1f),
    };

    /// <summary>The first of <see cref="s_blocks"/> that lies around the pit.</summary>
    private const int PitBlocks = 8;

    /// <summary>The pins: 0 a gate beside the cat, 1 the cat's floor, 2 the gate before the dog, 3 the gate before home.</summary>
    private static readonly (string name, float x, float y, float length, float angle, Vector3 pulledTo)[] s_pins =
    {
        ("Pin0", -1.8f, 2.65f, 2.0f, -90f, new Vector3(-1.8f, 4.75f, 0)),
        ("Pin1", -3.35f, 1.5f, 2.9f, 0f, new Vector3(-6.15f, 1.5f, 0)),
        ("Pin2", -1.85f, -1.65f, 2.0f, -90f, new Vector3(-1.85f, 0.2f, 0)),
        ("Pin3", 3.55f, -1.65f, 2.0f, -90f, new Vector3(3.55f, 0.2f, 0)),
    };

    private static Sprite TowerStage() => BackdropArt("tower", Color.Hex("#2A1D5C"), Color.Hex("#16204F"), 10.2f, 11.6f);
    /// <summary>
    /// The key carries the size to two decimals, such as 5.20 by 0.50, so blocks of different size
    /// do not share a picture while equal ones do.
    /// </summary>
    private static Sprite Stone(float w, float h) => PuzzleArt.RectGrad($"stone:{w:0.00}x{h:0.00}", w, h, PuzzleArt.StoneLight, PuzzleArt.Stone, 0.14f);
    private static Sprite PitHole() => PuzzleArt.RectGrad("pit-hole", 1.8f, 2.0f, Color.Hex("#120C2E"), Color.Hex("#1E1648"), 0.06f);
    private static Sprite Door() => PuzzleArt.RectGrad("door", 1.1f, 1.8f, Style.Gold, Color.Hex("#E0A83A"), 0.5f);

    private static void PullPinArt()
    {
        TowerStage(); PitHole(); Door(); BoneSprite();
        // Uses the same subtraction as the builder, so the sizes, and with them the keys, come out
        // the same.
        foreach (var (_, x0, y0, x1, y1) in s_blocks) Stone(x1 - x0, y1 - y0);
        foreach (var p in s_pins) PuzzleArt.Pin(p.length);
        PuzzleArt.Glow(); PuzzleArt.Window(); PuzzleArt.Cat(); PuzzleArt.Dog(); PuzzleArt.Kid();
    }

    /// <summary>
    /// A thin shaft with two round knobs at each end. The shape reaches 0.4 to either side and 0.15
    /// up and down, which leaves a small margin inside the baked 0.9 by 0.4.
    /// </summary>
    private static Sprite BoneSprite() => new ArtLayers()
        .Add((x, y) => PuzzleArt.Union(PuzzleArt.Line(x, y, -0.28f, 0, 0.28f, 0, 0.07f),
            PuzzleArt.Union(PuzzleArt.Union(PuzzleArt.Circle(x, y, -0.32f, 0.07f, 0.08f), PuzzleArt.Circle(x, y, -0.32f, -0.07f, 0.08f)),
                PuzzleArt.Union(PuzzleArt.Circle(x, y, 0.32f, 0.07f, 0.08f), PuzzleArt.Circle(x, y, 0.32f, -0.07f, 0.08f)))), Color.Hex("#F2E6FF"))
        .Bake("bone", 0.9f, 0.4f);

    private static PullObjectController Pin(Transform parent, LatchlyLevelController level, string name, float x, float y, float length, float angle, Vector3 pulledTo)
    {
        var go = new GameObject(name) { layer = LAYER };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, ZObject);
        var art = PuzzleArt.Put(go.transform, "Art", PuzzleArt.Pin(length), 0, 0, 10);
        // The art child is turned and the pin's own object is not. The touch box on that object
        // therefore stays upright and has to be given its lying or standing shape below.
        art.transform.localRotationZ = angle;
        // True when the pin is turned nearer to upright than 30 degrees from lying: -90 gives a
        // sine of size 1, so the box is 0.7 by the length; 0 gives 0, so it is the length by 0.7.
        bool vertical = MathF.Abs(MathF.Sin(angle * MathF.PI / 180f)) > 0.5f;
        // the whole pin is the handle, a little wider than it looks so a mouse finds it
        PuzzleArt.Collider(go, vertical ? 0.7f : length, vertical ? length : 0.7f);
        var pin = go.AddComponent<PullObjectController>();
        pin.m_levelManager = level;
        pin.m_pullPosition = pulledTo;
        go.AddComponent<ObjectClicker>().m_onClicked.AddListener(pin.OnClicked);
        return pin;
    }

    /// <summary>
    /// Makes one figure of the pull-pin level. places must hold at least one entry, since the first
    /// is where the figure starts, and rotations needs one entry per place in the same order.
    /// </summary>
    private static T Figure<T>(Transform parent, LatchlyLevelController level, string name, Sprite sprite, Vector2 size, Vector3[] places, Vector3[] rotations)
        where T : PullCharacterController, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = places[0];
        // The picture is a child, so the animator can move or tint it without touching the
        // position the figure's controller works with.
        var art = PuzzleArt.Put(go.transform, "Art", sprite, 0, 0, 20);
        art.size = size;
        var anim = go.AddComponent<FigureAnimator>();
        anim.m_art = art.transform;
        anim.m_tinted = new[] { art };
        var figure = go.AddComponent<T>();
        figure.m_levelManager = level;
        figure.m_myAnim = anim;
        // Converted to world positions once, at build time. They do not follow if the level's root
        // is moved afterwards, but they stay right when the figure gets another parent, as the cat
        // does.
        figure.m_characterPos = places.Select(p => parent.TransformPoint(p)).ToArray();
        figure.m_characterRotation = rotations;
        return figure;
    }
}

/// <summary>Bobs its object up and down gently (notes, sleep marks, the fish).</summary>
internal sealed class Bob : Behaviour
{
    public float amplitude = 0.1f;
    /// <summary>
    /// Radians per second: at 2.4 one bob up and down takes about 2.6 seconds.
    /// </summary>
    public float speed = 2.4f;
    /// <summary>
    /// The place bobbed around, read once in Start. Update writes the whole local position from it,
    /// so anything else that moves this object is overwritten on the next frame; to move it, move
    /// its parent.
    /// </summary>
    private Vector3 m_rest;
    private float m_phase;

    protected override void Start()
    {
        m_rest = transform.localPosition;
        // The starting phase depends on the place, so things side by side do not bob in step. The
        // alarm clock's two notes begin at about -0.22 and 2.52.
        m_phase = (m_rest.X + m_rest.Y) * 1.7f;
    }

    protected override void Update()
    {
        m_phase += Time.deltaTime * speed;
        transform.localPosition = m_rest + new Vector3(0, MathF.Sin(m_phase) * amplitude, 0);
    }
}

/// <summary>Rattles its art a little, as a noisy thing does.</summary>
internal sealed class Shake : Behaviour
{
    private float m_t;

    protected override void Update()
    {
        m_t += Time.deltaTime;
        // A fast swing of about 4.5 per second whose strength rises and falls every 2 seconds: the
        // factor runs from 0.2 to 1.0, so the tilt peaks between 1 and 5 degrees. It is set
        // outright each frame and so does not build up, and the position is left to the dragger.
        transform.localRotationZ = MathF.Sin(m_t * 28f) * 5f * (0.6f + 0.4f * MathF.Sin(m_t * 3.1f));
    }
}

/// <summary>
/// The drag level's rule: a watched object whose centre is let go outside the area (the tree's picture) is gone,
/// and its action runs once.
/// </summary>
internal sealed class DragOutArea : Behaviour
{
    /// <summary>
    /// In world coordinates, because it is compared with the watched objects' world positions.
    /// </summary>
    public Rect m_area;
    private readonly List<(Transform t, Action gone)> m_watched = new();

    public void Watch(Transform t, Action gone) => m_watched.Add((t, gone));

    protected override void Update()
    {
        if (Input.GetMouseButton(0)) return;   // only a let-go counts
        // Goes backwards so that removing an entry does not make the loop skip the next one.
        for (int i = m_watched.Count - 1; i >= 0; i--)
        {
            var (t, gone) = m_watched[i];
            if (t.IsDestroyed) { m_watched.RemoveAt(i); continue; }
            var p = t.position;
            // Only the centre counts: a thing hanging halfway over the edge is still in. With a
            // right edge at 5.1, one let go at x 5.2 is out, and one at 5.0 stays watched and can
            // be dragged again.
            if (m_area.Contains(new Vector2(p.X, p.Y))) continue;
            // Taken off the list before its action runs, so the action cannot run a second time on
            // a later frame, even if it throws.
            m_watched.RemoveAt(i);
            gone();
        }
    }
}

/// <summary>
/// The maze's rules for the cat: walls stop it (an axis that would run into a wall is held back, and a little
/// help lines it up with the corridor it turns into), the fish wins and the dog's touch loses, each once.
/// </summary>
internal sealed class MazeBody : Behaviour
{
    /// <summary>
    /// Half the cat's width for the wall tests, and its share of the distance at which the dog
    /// catches it. It must stay below half a cell, 0.54, or the cat fits into no corridor.
    /// </summary>
    public const float RADIUS = 0.34f;
    public const float GUARD_RADIUS = 0.34f;

    public JoystickController? m_joystick;
    public Transform? m_guard;
    public Vector2 m_goal;
    public Action? m_onGoal;
    public Action? m_onCaught;

    /// <summary>
    /// The last position accepted by the wall test. Settle starts from it each frame, so the cat
    /// must begin in an open cell.
    /// </summary>
    private Vector2 m_last;
    /// <summary>
    /// Set once the fish or the dog has been reached. It ends those two checks, while the walls go
    /// on holding the cat.
    /// </summary>
    private bool m_done;

    protected override void Start()
    {
        var p = transform.position;
        m_last = new Vector2(p.X, p.Y);
    }

    protected override void Update()
    {
        // the arrow keys steer as the buttons do
        if (m_joystick == null) return;
        if (Input.GetKeyDown(KeyCode.UpArrow)) m_joystick.OnButtonUp();
        if (Input.GetKeyDown(KeyCode.DownArrow)) m_joystick.OnButtonDown();
        if (Input.GetKeyDown(KeyCode.LeftArrow)) m_joystick.OnButtonLeft();
        if (Input.GetKeyDown(KeyCode.RightArrow)) m_joystick.OnButtonRight();
        // Letting go of either key of a pair releases that axis, through the same call for up and
        // down or for left and right.
        if (Input.GetKeyUp(KeyCode.UpArrow) || Input.GetKeyUp(KeyCode.DownArrow)) m_joystick.OnReleaseVertical();
        if (Input.GetKeyUp(KeyCode.LeftArrow) || Input.GetKeyUp(KeyCode.RightArrow)) m_joystick.OnReleaseHorizontal();
    }

    /// <summary>
    /// Runs after the frame's Update calls, so a move made there is already in the position and can
    /// be taken back before the frame is drawn.
    /// </summary>
    protected override void LateUpdate() => Settle(Time.deltaTime);

    /// <summary>Holds the cat out of the walls after its move and checks the fish and the dog.</summary>
    public void Settle(float dt)
    {
        var p3 = transform.position;
        var wanted = new Vector2(p3.X, p3.Y);
        var at = m_last;
        // The axes are tried one after the other: first the new x with the old y, then the new y
        // with whatever x was accepted. A diagonal push against a wall therefore slides along it.
        // A refused axis keeps its last value; from the start cell the cat can sink to about y
        // -5.36, and a step below that is dropped.
        if (Free(new Vector2(wanted.X, at.Y))) at.X = wanted.X;
        if (Free(new Vector2(at.X, wanted.Y))) at.Y = wanted.Y;
        // line up with the corridor across the way it moves, so turns into side corridors are easy
        if (m_joystick != null)
        {
            // At most 4 units per second of sideways help, so a frame of 0.02 seconds moves the
            // cat 0.08 towards the middle.
            float step = 4f * dt;
            // Helps when exactly one axis is steered, and acts on the other one. With both
            // pressed, or neither, the cat is left where it is.
            if (m_joystick.HorizontalSpeed != 0f && m_joystick.VerticalSpeed == 0f) at.Y = Toward(at.Y, CentreOf(at).Y, step, at, false);
            if (m_joystick.VerticalSpeed != 0f && m_joystick.HorizontalSpeed == 0f) at.X = Toward(at.X, CentreOf(at).X, step, at, true);
        }
        transform.position = new Vector3(at.X, at.Y, p3.Z);
        // Stored after the line-up step, so the next frame starts from the position really shown.
        m_last = at;
        if (m_done) return;
        // The fish is checked before the dog, so reaching both in the same frame wins. Setting
        // m_done ahead of the call keeps a nested or later Settle from reporting twice.
        if (Vector2.Distance(at, m_goal) < 0.5f)
        {
            m_done = true;
            m_onGoal?.Invoke();
            return;
        }
        if (m_guard != null && !m_guard.IsDestroyed)
        {
            var g = m_guard.position;
            if (Vector2.Distance(at, new Vector2(g.X, g.Y)) < RADIUS + GUARD_RADIUS)
            {
                m_done = true;
                // Both axes are released before the loss is reported, so the joystick is not left
                // steering the cat.
                if (m_joystick != null) { m_joystick.OnReleaseHorizontal(); m_joystick.OnReleaseVertical(); }
                m_onCaught?.Invoke();
            }
        }
    }

    /// <summary>
    /// Moves one coordinate towards the target by at most step and lands on it when closer than
    /// that, so it cannot swing past. From -5.30 to -5.16 with step 0.08 it gives -5.22, then
    /// -5.16. If the new spot would touch a wall, the old value is returned.
    /// </summary>
    private float Toward(float value, float target, float step, Vector2 at, bool xAxis)
    {
        float next = MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
        var probe = xAxis ? new Vector2(next, at.Y) : new Vector2(at.X, next);
        return Free(probe) ? next : value;
    }

    private static Vector2 CentreOf(Vector2 p)
    {
        var (col, row) = CellOf(p);
        return PuzzleLevels.MazeCell(col, row);
    }

    /// <summary>
    /// The reverse of MazeCell. Columns are measured from the middle of the maze and so are
    /// rounded; rows are measured from the top edge and so are floored. (-3.24, -5.16) gives column
    /// 1 and row floor(9.5) = 9. Points outside the maze give indexes outside the rows, which the
    /// caller must expect.
    /// </summary>
    private static (int col, int row) CellOf(Vector2 p)
    {
        int cols = PuzzleLevels.MazeRows[0].Length;
        int col = (int)MathF.Round(p.X / PuzzleLevels.MAZE_CELL + (cols - 1) / 2f);
        int row = (int)MathF.Floor((PuzzleLevels.MAZE_TOP - p.Y) / PuzzleLevels.MAZE_CELL);
        return (col, row);
    }

    /// <summary>Whether a circle of the cat's size at <paramref name="p"/> touches no wall.</summary>
    public static bool Free(Vector2 p)
    {
        var rows = PuzzleLevels.MazeRows;
        float half = PuzzleLevels.MAZE_CELL / 2f;
        var (c0, r0) = CellOf(p);
        // The cell and its eight neighbours are enough, since the radius is smaller than a cell
        // and the circle cannot reach further.
        for (int r = r0 - 1; r <= r0 + 1; r++)
        for (int c = c0 - 1; c <= c0 + 1; c++)
        {
            // Everything outside the rows counts as wall, so a gap in the outer border would not
            // let the cat out, and the bounds are checked before the character is read.
            bool wall = r < 0 || r >= rows.Length || c < 0 || c >= rows[r].Length || rows[r][c] == '#';
            if (!wall) continue;
            var centre = PuzzleLevels.MazeCell(c, r);
            // How far the point lies outside the wall's square on this axis, or 0 when level with
            // it. Seen from the middle of a corridor that is 1.08 - 0.54 = 0.54, which is free;
            // 0.25 nearer it is 0.29, which is blocked.
            float dx = MathF.Max(MathF.Abs(p.X - centre.X) - half, 0f);
            float dy = MathF.Max(MathF.Abs(p.Y - centre.Y) - half, 0f);
            // Squares are compared to spare a root. Taking both axes together rounds the corners:
            // 0.3 and 0.2 away gives 0.13 against 0.1156, so the cat may cut past a corner that a
            // square test would catch on.
            if (dx * dx + dy * dy < RADIUS * RADIUS) return false;
        }
        return true;
    }
}
