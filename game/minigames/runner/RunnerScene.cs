/*
 * Builds the whole runner scene in code and wires it together. Create makes the camera, the
 * backdrop, the pools, the game controller, the cat and the HUD, links them by assigning fields,
 * and hands the main ones back in RunnerSceneParts. The controller's object stays inactive until
 * its references are set and is switched on last, so new wiring belongs before that point.
 * BuildNote and BuildBody are given to the shared pool as builders, and the tag and names they use
 * are those PlayerController checks and spawns by. World pictures go through the Sprite helper,
 * whose order argument layers them from the sky at -100 upward.
 */
using Kestrova.Lumaret;
using Kestrova.Platform.Animation;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Pooling;
using Kestrova.Platform.UI;

namespace Kestrova.Trundle;

/// <summary>The runner's look: the night sky with falling snow, the lanes, the notes and the cat.</summary>
public static class RunnerLook
{
    public static readonly Color SkyTop = Color.Hex("#0B1034");
    public static readonly Color SkyBottom = Color.Hex("#1C3F7A");
    /// <summary>
    /// Indexed by lane number in Create, so it needs an entry for each of the three lanes; a
    /// shorter array would throw there.
    /// </summary>
    public static readonly Color[] LaneNotes = { Color.Hex("#FF5A6E"), Style.Gold, Color.Hex("#3DDC97") };

    /// <summary>Drifting snowflakes over a UI rect (the backdrop of the runner's result).</summary>
    public static void Snow(RectTransform parent, int count)
    {
        // The fixed seed repeats the same sequence on every call, so the flakes keep their sizes,
        // tints and places. Each flake takes four draws (size, alpha, x, y); adding one shifts
        // everything after it.
        var rng = new Random(7);
        for (int i = 0; i < count; i++)
        {
            float s = 18 + (float)rng.NextDouble() * 36;
            var flake = UIFactory.CreateImage(parent, "Snow" + i, Color.white.WithAlpha(0.10f + (float)rng.NextDouble() * 0.2f), new Vector2(s, s), EventIcons.Snowflake(64));
            flake.raycastTarget = false;
            // Spreads the flakes over a 1080 by 1920 area centred on the anchor, without reading
            // the parent's size: a draw of 0.25 gives x = 270 - 540 = -270, or y = 480 - 960 =
            // -480.
            flake.rectTransform.anchoredPosition = new Vector2((float)rng.NextDouble() * 1080 - 540, (float)rng.NextDouble() * 1920 - 960);
        }
    }
}

/// <summary>What a built runner scene is made of (for tests and tools).</summary>
public sealed class RunnerSceneParts
{
    /// <summary>
    /// These start as null despite their types; Create fills all of them before it returns the
    /// object.
    /// </summary>
    public Camera Camera = null!;
    public GameController Game = null!;
    public PlayerController Cat = null!;
    public Canvas Canvas = null!;
}

/// <summary>
/// Builds the runner scene "MiniGame_Trundle" (build index 7): a camera showing 11 units above and below,
/// three lanes at x -2.5, 0 and 2.5, the cat at the bottom above the miss line, the notes' holder, the pools
/// of notes and tail segments, and the HUD (score, progress, three stars and the hint).
/// </summary>
public static class RunnerScene
{
    public const float CAMERA_SIZE = 11f;
    /// <summary>
    /// Shared by the cat and the notes' holder; the two must stay at one height for the notes to
    /// arrive in time with the song.
    /// </summary>
    public const float CAT_Y = -6f;
    /// <summary>
    /// Lies just past the cat's reach: the trigger ends 0.9 below the cat, at -6.9, and a note of
    /// radius 0.6 stops touching it once its centre is below -7.5.
    /// </summary>
    public const float MISS_Y = -7.6f;
    /// <summary>
    /// Shrinks the tail as a whole: segments spaced NOTE_SIZE = 1.2 apart in local units end up 0.6
    /// apart in the world.
    /// </summary>
    public const float BODY_SCALE = 0.5f;
    /// <summary>Where the first note starts: about 2.5 s above the cat at the packaged songs' speed.</summary>
    public const float FIRST_NOTE_Y = 3f;

    public static void Build(Scene scene) => Create();

    /// <summary>
    /// The order of the steps matters: the holder and the miss line come before the game that
    /// refers to them, the game before the cat and the HUD that are tied to it, and activation
    /// after everything.
    /// </summary>
    public static RunnerSceneParts Create()
    {
        var parts = new RunnerSceneParts();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = camGo.AddComponent<Camera>();
        camera.orthographicSize = CAMERA_SIZE;
        camera.backgroundColor = RunnerLook.SkyBottom;
        parts.Camera = camera;

        // sky, snow and lanes
        Sprite(null, "Sky", SpriteFactory.VerticalGradient(RunnerLook.SkyTop, RunnerLook.SkyBottom), Color.white, new Vector2(40, 2 * CAMERA_SIZE + 2), -100, Vector3.Zero);
        // Four emitters at x -6, -2, 2 and 6, one unit above the view. At the base speed a flake
        // covers 2.2 * 11 = 24.2 units in its lifetime, enough for the 23 straight down to the
        // bottom edge.
        for (int i = 0; i < 4; i++)
        {
            var snow = new GameObject("Snowfall" + i).AddComponent<ParticleEmitter>();
            snow.transform.position = new Vector3(-6f + 4f * i, CAMERA_SIZE + 1, 0);
            snow.sprite = EventIcons.Snowflake(64);
            snow.rate = 1.6f; snow.looping = true; snow.lifetime = 11f; snow.speed = 2.2f; snow.speedVariation = 0.5f;
            snow.direction = -90f; snow.spreadAngle = 40f; snow.startSize = 0.45f; snow.endSize = 0.3f;
            snow.startColor = Color.white.WithAlpha(0.4f); snow.endColor = Color.white.WithAlpha(0.08f); snow.spinSpeed = 40f;
            snow.sortingOrder = -90;
            // A different seed for each emitter keeps the four columns from repeating one
            // another's pattern.
            snow.SetSeed(11 + i);
            snow.Play();
        }
        float[] lanes = { -2.5f, 0f, 2.5f };
        // The strips are 2.1 wide at a spacing of 2.5, which leaves 0.4 between neighbours; their
        // height runs 2 units past the view at both ends.
        for (int i = 0; i < 3; i++)
        {
            Sprite(null, "Lane" + i, SpriteFactory.RoundedRect(40), RunnerLook.LaneNotes[i].WithAlpha(0.07f), new Vector2(2.1f, 2 * CAMERA_SIZE + 4), -80, new Vector3(lanes[i], 0, 0));
            Sprite(null, "LaneLine" + i, SpriteFactory.White, Color.white.WithAlpha(0.07f), new Vector2(0.04f, 2 * CAMERA_SIZE + 4), -79, new Vector3(lanes[i], 0, 0));
        }
        var die = new GameObject("MissLine");
        die.transform.position = new Vector3(0, MISS_Y, 0);
        Sprite(die.transform, "Line", SpriteFactory.White, Style.Red.WithAlpha(0.35f), new Vector2(14f, 0.06f), -70, Vector3.Zero);

        // the notes' holder: a note at song time t meets the cat when the song is at t
        var holder = new GameObject("Notes");
        holder.transform.position = new Vector3(0, CAT_Y, 0);

        // pools
        var pool = PoolManager.GetPool(GameController.POOL_NAME);
        // The pool is fetched by name and may already hold these entries from an earlier build, so
        // each is registered only when absent.
        if (!pool.Contains(GameController.NOTE_NAME)) pool.Register(GameController.NOTE_NAME, new Prefab(GameController.NOTE_NAME, BuildNote), 20);
        // The count equals the longest tail, since Catch stops spawning segments at MAX_BODY.
        if (!pool.Contains(PlayerController.BODY_NAME)) pool.Register(PlayerController.BODY_NAME, new Prefab(PlayerController.BODY_NAME, BuildBody), PlayerController.MAX_BODY);

        // the game
        var gameGo = new GameObject("GameController");
        // Switched off before the component is added, so the controller does not start running
        // while its fields are still empty.
        gameGo.SetActive(false);
        var game = gameGo.AddComponent<GameController>();
        game.m_poolParent = holder.transform;
        game.m_posDie = die.transform;
        game.m_firstNoteHeight = FIRST_NOTE_Y;
        game.m_prefabPopUpContinue = EC_UIPopUpContinue.Template;
        parts.Game = game;
        var victory = new GameObject("Victory").AddComponent<ParticleEmitter>();
        victory.transform.position = new Vector3(0, 2, 0);
        victory.sprite = Icons.Star(64);
        // With playOnEnable off, creating this already active object does not set off the burst;
        // it needs a call to Play.
        victory.burstCount = 60; victory.looping = false; victory.playOnEnable = false; victory.duration = 0.1f;
        victory.lifetime = 1.6f; victory.speed = 7f; victory.spreadAngle = 360f; victory.gravity = -4f;
        victory.startSize = 0.7f; victory.endSize = 0.2f; victory.startColor = Style.Gold; victory.endColor = Style.Gold.WithAlpha(0f);
        victory.sortingOrder = 60;
        game.m_fxVictory = victory;

        // the cat
        var catGo = new GameObject("Cat");
        catGo.transform.position = new Vector3(0, CAT_Y, 0);
        var cat = catGo.AddComponent<PlayerController>();
        cat.m_gameController = game;
        cat.m_camera = camera;
        // Only the head's pictures hang under this child. Drag mirrors it by setting its x scale
        // to -1, which leaves the tail and the trigger area unflipped.
        var facing = new GameObject("Facing");
        facing.transform.SetParent(catGo.transform, false);
        cat.m_facing = facing.transform;
        var bodyParent = new GameObject("Body");
        bodyParent.transform.SetParent(catGo.transform, false);
        bodyParent.transform.localPosition = new Vector3(0, -0.3f, 0);
        bodyParent.transform.localScale = new Vector3(BODY_SCALE, BODY_SCALE, 1);
        cat.m_transBodyParent = bodyParent.transform;
        // The offset -0.66 is NOTE_SIZE * 0.55, the same distance Catch keeps between the last
        // segment and the tip, so the tip is already in place for a tail of no segments.
        var tail = Sprite(bodyParent.transform, "TailTip", EventIcons.TailTip(), EventCat.Fur, new Vector2(1.2f, 1.2f), 9, new Vector3(0, -0.66f, 0));
        cat.m_objCatTail = tail.gameObject;
        Sprite(facing.transform, "Glow", SpriteFactory.Glow(128), Style.Gold.WithAlpha(0.25f), new Vector2(3.6f, 3.6f), 10, Vector3.Zero);
        Sprite(facing.transform, "Head", EventIcons.CatHead(256), EventCat.Fur, new Vector2(2.4f, 2.4f), 12, Vector3.Zero);
        Sprite(facing.transform, "Ears", EventIcons.CatInnerEars(256), EventCat.InnerEar, new Vector2(2.4f, 2.4f), 13, Vector3.Zero);
        Sprite(facing.transform, "Face", EventIcons.CatFace(1, 256), EventCat.FaceInk, new Vector2(2.4f, 2.4f), 14, Vector3.Zero);
        Sprite(facing.transform, "Hat", SpriteFactory.Circle(64), Color.white, new Vector2(0.4f, 0.4f), 15, new Vector3(0.55f, 0.95f, 0));
        // Reaches 1.1 to each side. With a note's radius of 0.6 it touches notes up to 1.7 away,
        // so a cat centred in one lane misses the next at 2.5, while one halfway between, at 1.25,
        // reaches both.
        var trigger = catGo.AddComponent<BoxCollider2D>();
        trigger.size = new Vector2(2.2f, 1.8f);
        trigger.isTrigger = true;
        // Not a child of the cat: Catch moves it to the caught note before playing it.
        var fx = new GameObject("TakeNote").AddComponent<ParticleEmitter>();
        fx.sprite = EventIcons.Snowflake(64);
        fx.burstCount = 14; fx.looping = false; fx.playOnEnable = false; fx.duration = 0.05f; fx.lifetime = 0.5f;
        fx.speed = 4f; fx.spreadAngle = 360f; fx.startSize = 0.5f; fx.endSize = 0.1f;
        fx.startColor = Style.Gold; fx.endColor = Color.white.WithAlpha(0f); fx.sortingOrder = 40;
        cat.m_fxTakeNote = fx;
        parts.Cat = cat;

        // the HUD
        var canvas = UIFactory.CreateCanvas("RunnerHud", 10);
        parts.Canvas = canvas;
        var root = canvas.rectTransform;
        var top = UIFactory.CreateRect(root, "Top", new Vector2(0, Style.HudClearTop));
        top.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, Style.HudClearTop), Vector2.Zero);
        var score = UIFactory.CreateText(top, "Score", "0", Style.FontScore, Style.TextPrimary, TextAnchor.MiddleCenter, new Vector2(500, 140), Style.TitleFont);
        score.rectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(500, 140), new Vector2(0, -20));
        score.raycastTarget = false;
        game.m_txtScore = score;
        for (int i = 0; i < 3; i++)
        {
            var star = UIFactory.CreateImage(top, "Star" + i, Color.white.WithAlpha(0.22f), new Vector2(62, 62), Icons.Star());
            // Measured from the top right corner, the centres fall at x -220, -146 and -72, which
            // leaves 12 between stars 62 wide.
            star.rectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(62, 62), new Vector2(-220 + 74 * i, -90));
            star.raycastTarget = false;
            // Filled in place, so the controller must already have created m_animStar with at
            // least three slots.
            game.m_animStar[i] = star;
        }
        var slider = UIFactory.CreateSlider(top, "SongProgress", new Vector2(1080 - 96, 12), Color.white.WithAlpha(0.16f), Style.Gold);
        ((RectTransform)slider.transform).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-96, 12), new Vector2(0, -194));
        // The slider only displays progress, so it takes no input, and transitions are off so that
        // being disabled does not change its look.
        slider.interactable = false;
        slider.transitionEnabled = false;
        if (slider.targetGraphic != null) slider.targetGraphic.raycastTarget = false;
        game.m_sliSongPercent = slider;
        var hint = UIFactory.CreateText(root, "Hint", ScriptLocalization.Get("RUNNER_HINT"), Style.FontBody, Style.TextPrimary, TextAnchor.MiddleCenter, new Vector2(960, 70), Style.TitleFont);
        hint.rectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(960, 70), new Vector2(0, 170));
        hint.raycastTarget = false;
        game.m_objHint = hint.gameObject;
        game.m_popups = UIPopUpManager.Create();

        // the continue popup's pictures are drawn now, not in the frame of a miss
        EventIcons.CatHead(256); EventIcons.CatInnerEars(256); EventIcons.CatFace(-1, 256);
        SpriteFactory.Ring(256, 20); SpriteFactory.Glow(256);

        // Last on purpose: the cat, HUD, popups and effects are all assigned by now.
        gameGo.SetActive(true);
        return parts;
    }

    /// <summary>
    /// Builds one note for the pool. The tag is what makes the cat's trigger handler accept it, and
    /// StartTime is left at 0 for the spawning code to set.
    /// </summary>
    private static GameObject BuildNote()
    {
        var go = new GameObject(GameController.NOTE_NAME) { tag = PlayerController.TAG_NOTE };
        go.AddComponent<TileController>();
        Sprite(go.transform, "Glow", SpriteFactory.Glow(128), Color.white.WithAlpha(0.28f), new Vector2(2.2f, 2.2f), 20, Vector3.Zero);
        Sprite(go.transform, "Note", Icons.MusicNote(128), Style.Gold, new Vector2(1.3f, 1.3f), 21, Vector3.Zero);
        var collider = go.AddComponent<CircleCollider2D>();
        collider.radius = 0.6f;
        return go;
    }

    /// <summary>
    /// Builds one tail segment. The ball is 1.5 wide but segments sit 1.2 apart, so neighbours
    /// overlap by 0.3 and the tail looks unbroken.
    /// </summary>
    private static GameObject BuildBody()
    {
        var go = new GameObject(PlayerController.BODY_NAME);
        Sprite(go.transform, "Ball", EventIcons.Segment(), EventCat.Fur, new Vector2(1.5f, 1.5f), 8, Vector3.Zero);
        Sprite(go.transform, "Stripe", SpriteFactory.RoundedRect(8), Color.Hex("#E08A3A"), new Vector2(1.2f, 0.22f), 9, Vector3.Zero);
        return go;
    }

    /// <summary>
    /// Creates a child holding one picture. The position is local to the parent; with a null parent
    /// the object is a root, so it is a world position.
    /// </summary>
    private static SpriteRenderer Sprite(Transform? parent, string name, Sprite sprite, Color color, Vector2 size, int order, Vector3 local)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.size = size;
        r.color = color;
        r.sortingOrder = order;
        return r;
    }
}
