/*
 * Builds the HUD of a play scene in code and connects it to the scene's gameplay and themes.
 * Attach makes the theme controller, hands it to the gameplay and the start note, calls Create,
 * and destroys the scene's previous HUD last. Create assembles the canvas inside a prefab factory,
 * where BuildInto calls one builder per piece. The builders share state through the fields of
 * UIMainGameController, so a piece the controller must show, hide or animate has to be stored
 * there. TopShadeRenderer stands apart and draws the dark gradient under the score straight to the
 * window.
 */
using Kestrova.Platform.Animation;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>What the HUD and the in-game themes of a play scene are made of (for the scene's other components and tests).</summary>
public sealed class MainGameHudParts
{
    /// <summary>
    /// Left null until Create's factory runs: Picker is set while BuildInto works, Canvas and Hud
    /// just after it. Themes is copied from Create's argument and so stays null if that was null.
    /// </summary>
    public Canvas Canvas = null!;
    public UIMainGameController Hud = null!;
    public ThemesInGameController Themes = null!;
    public UIThemesIngameController Picker = null!;
}

/// <summary>
/// Builds the in-game HUD and the in-game themes and attaches them to a built play scene: the theme
/// controller with its backgrounds takes over the field's look, and the HUD canvas replaces the field's
/// stand-in HUD. Layout follows the look: the top 220 of the 1080 × 1920 canvas hold the score (centred,
/// 120 high), the hearts (left), the stars and crowns (right) and a thin progress bar under them.
/// </summary>
public static class MainGameHud
{
    /// <summary>
    /// Sort order given to the HUD canvas. The world-space score and its companions use values just
    /// around ORDER_SCORE instead, so the two ranges stay well apart.
    /// </summary>
    public const int CANVAS_ORDER = 10;
    /// <summary>Draw order of the score's digits: over the tiles and their effects.</summary>
    public const int ORDER_SCORE = 100;
    /// <summary>
    /// Besides sizing the top strip, this sets the height of the star cells and how far down the
    /// online players and the stop-listening button hang, so a change moves them all.
    /// </summary>
    public const float TOP_HEIGHT = Style.HudClearTop;
    /// <summary>
    /// Caps the number of heart images and also fixes the width of their row: 10 × (52 + 8) = 600
    /// canvas units, whatever number is built.
    /// </summary>
    public const int MAX_HEART_IMAGES = 10;
    /// <summary>Width of the column the HUD is laid out in, canvas units (the play field's width at 9:16).</summary>
    public const float COLUMN_WIDTH = 1080f;
    public const float HEART_SIZE = 52f, HEART_GAP = 8f;
    public const float STAR_SIZE = 62f, CROWN_SIZE = 42f, STAR_GAP = 12f;
    /// <summary>
    /// BAR_Y runs from the top edge down to the bar's centre, so a 12-high bar at 194 covers 188 to
    /// 200. BAR_MARGIN is the space left at each side.
    /// </summary>
    public const float BAR_HEIGHT = 12f, BAR_MARGIN = 48f, BAR_Y = 194f;
    public const float SCORE_TOP = 22f;
    public const float GRADE_FONT = 96f;

    /// <summary>Adds the in-game themes and the HUD to a built play scene and wires them to its gameplay.</summary>
    public static MainGameHudParts Attach(MainGameSceneParts scene)
    {
        // Made first because the gameplay, the start note and the HUD are all handed this one
        // instance.
        var themes = ThemesInGameController.Create(scene.Background, scene.Camera);
        scene.GamePlay.m_themesController = themes;
        // The start note is optional in a scene; the gameplay is not checked and must be there.
        if (scene.NoteStart != null) scene.NoteStart.themesController = themes;
        var parts = Create(scene.GamePlay, themes);
        scene.GamePlay.m_uiController = parts.Hud;
        // By now the gameplay already refers to the new HUD. The old one may be absent or already
        // destroyed, and both cases are passed over.
        if (scene.Hud != null && !scene.Hud.IsDestroyed) GameObject.Destroy(scene.Hud.gameObject);
        return parts;
    }

    /// <summary>Builds the HUD canvas (its fields all set before it wakes) for a gameplay and a theme controller.</summary>
    public static MainGameHudParts Create(LumaretGamePlay? game, ThemesInGameController? themes)
    {
        // A null theme controller is accepted here; BuildThemePicker then counts its themes from
        // the palette list.
        var parts = new MainGameHudParts { Themes = themes! };
        // The factory writes into the captured parts object, so parts is complete only once the
        // factory has run. Any reference the HUD needs when it wakes must be assigned inside it,
        // not after Instantiate.
        var prefab = new Prefab("HUD", () =>
        {
            var canvas = UIFactory.CreateCanvas("HUD", CANVAS_ORDER);
            var hud = canvas.gameObject.AddComponent<UIMainGameController>();
            hud.m_canvas = canvas;
            hud.m_gameController = game;
            hud.m_themeController = themes;
            // fitted at every window size; the pieces stand in a field-wide column, so a wide window keeps them over the lanes
            canvas.gameObject.AddComponent<ColumnCanvasFit>();
            var column = UIFactory.CreateRect(canvas.transform, "Column");
            // The two anchors share x = 0.5 but span y from 0 to 1, so the column is exactly
            // COLUMN_WIDTH wide while its height follows the canvas.
            column.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(COLUMN_WIDTH, 0), Vector2.Zero);
            BuildInto(hud, canvas, column, parts);
            parts.Canvas = canvas;
            parts.Hud = hud;
            return canvas.gameObject;
        });
        GameObject.Instantiate(prefab);
        return parts;
    }

    // ----- the pieces -----

    private static RectTransform Place(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position)
    {
        // Both anchors are the same point, which makes size absolute and position the offset of
        // the pivot from that point. With anchor and pivot at (0.5, 1), a position of (0, -22)
        // puts the top edge 22 units below the parent's top.
        var rt = UIFactory.CreateRect(parent, name, size);
        rt.Set(anchor, anchor, pivot, size, position);
        return rt;
    }

    /// <summary>
    /// Adds the action as a click listener, preceded by the button sound when sound is true, and
    /// returns the same button. The listener is added, not replaced, so wiring a button twice runs
    /// its action twice.
    /// </summary>
    private static Button Wire(Button b, Action onClick, bool sound)
    {
        b.onClick.AddListener(() =>
        {
            if (sound) KitServices.Sounds.PlayButtonSoundIfUp();
            onClick();
        });
        return b;
    }

    /// <summary>
    /// Makes a square image that ignores touches, so an icon lying on a button leaves the click to
    /// the button.
    /// </summary>
    private static Image Icon(Transform parent, string name, Sprite sprite, float size, Vector2 position, Color color)
    {
        var img = UIFactory.CreateImage(parent, name, color, new Vector2(size, size), sprite);
        img.rectTransform.anchoredPosition = position;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Needs hud.m_themeController to be set already, since BuildThemePicker reads it. The canvas
    /// is passed only for the top shade; the other pieces hang from root.
    /// </summary>
    private static void BuildInto(UIMainGameController hud, Canvas canvas, Transform root, MainGameHudParts parts)
    {
        // a soft shade at the top keeps the score readable on every background; it lies under the digits
        var shade = new GameObject("TopShade").AddComponent<TopShadeRenderer>();
        // The shade is a world object outside the canvas, so it takes the canvas by reference to
        // learn its scale and safe area.
        shade.canvas = canvas;
        // The orders near the score are 95 for this shade, 98 for the endless effect, 99 for the
        // glow behind the digits and 100 for the digits. Keep that sequence when changing one of
        // them.
        shade.sortingOrder = ORDER_SCORE - 5;

        var top = UIFactory.CreateRect(root, "Top");
        // Anchored along the whole top edge with a width delta of 0, so it is as wide as the
        // column; the pivot at the top makes TOP_HEIGHT extend downwards.
        top.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, TOP_HEIGHT), Vector2.Zero);
        // This list collects the rectangles that BuildInto hangs from the top edge of root: this
        // strip, the online players and the stop-listening button. A further one placed that way
        // belongs here too.
        hud.m_objTopNeedResize.Add(top);

        BuildScore(hud, top);
        BuildHearts(hud, top);
        BuildStars(hud, top);
        BuildProgress(hud, top);
        UIChallengeDisplay.Build(top);

        var online = UIFactory.CreateRect(root, "OnlinePlayers");
        // With stretched anchors the width is a difference: 1080 - 96 = 984 units in the column.
        // The strip starts 16 units under the top strip.
        online.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-2 * BAR_MARGIN, 180), new Vector2(0, -TOP_HEIGHT - 16));
        online.gameObject.SetActive(false);
        hud.onlineContent = online;
        hud.m_objTopNeedResize.Add(online);

        var exitListen = PopupKit.SecondaryButton(root, HudTexts.STOP_LISTENING, null, 460, Style.ButtonHeightSmall);
        ((RectTransform)exitListen.transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(460, Style.ButtonHeightSmall), new Vector2(0, -TOP_HEIGHT - 40));
        Wire(exitListen, hud.OnButtonExitListen, sound: true);
        // Hidden at first, like the online players. The button starts 40 units below the top
        // strip, inside the 16 to 196 the online strip covers, so showing both makes them overlap.
        exitListen.gameObject.SetActive(false);
        hud.btnExitListen = exitListen;
        hud.m_objTopNeedResize.Add((RectTransform)exitListen.transform);

        BuildGrades(hud, root);
        BuildSongPanels(hud, root);
        BuildStatusButtons(hud, root);
        BuildAdsHeart(hud, root);
        parts.Picker = BuildThemePicker(hud, root);
        BuildEndless(hud, root);
        BuildCountdown(hud, root);
    }

    private static void BuildScore(UIMainGameController hud, RectTransform top)
    {
        // An empty rectangle that only marks where the score goes. Its height is the score's font
        // size, and BuildHearts uses the same two constants to line up with it.
        hud.m_scoreAnchor = Place(top, "ScoreAnchor", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(640, Style.FontScore), new Vector2(0, -SCORE_TOP));

        // the number is drawn in the world, over the tiles; it follows the anchor
        var go = new GameObject("Score");
        var score = go.AddComponent<ScoreToSprite>();
        // The array is indexed by digit value, so entry 0 must be the picture of zero and entry 9
        // that of nine.
        score.spriteNumber = BoldDigits;
        score.sizeImage = 0.72f;
        score.padding = 0.07f;
        var shadeGo = new GameObject("Shade");
        shadeGo.transform.SetParent(go.transform, false);
        var shade = shadeGo.AddComponent<SpriteRenderer>();
        shade.sprite = SpriteFactory.Glow(128, 1.4f);
        shade.color = new Color(0f, 0f, 0.05f, 0.28f);
        // One below the digits, so the glow darkens the tiles behind the number without covering
        // the number.
        shade.sortingOrder = ORDER_SCORE - 1;
        shade.size = new Vector2(6.6f, 2.6f);
        hud.m_scoreShade = shade;
        // Seven slots, enough for 9,999,999. Each starts as a zero and is a child of the score
        // object, so it moves with it.
        score.imgNumber = new SpriteRenderer[7];
        for (int i = 0; i < score.imgNumber.Length; i++)
        {
            var d = new GameObject("Digit" + i);
            d.transform.SetParent(go.transform, false);
            var r = d.AddComponent<SpriteRenderer>();
            r.sprite = BoldDigits[0];
            r.size = new Vector2(0.72f, 1.2f);
            r.color = Style.TextPrimary;
            r.sortingOrder = ORDER_SCORE;
            score.imgNumber[i] = r;
        }
        // drawn in the look's bold type (the stroke digits stay as the score's record, hidden)
        var glyphs = go.AddComponent<ScoreGlyphRenderer>();
        glyphs.digitHeight = 1.0f;
        glyphs.color = Style.TextPrimary;
        glyphs.sortingOrder = ORDER_SCORE;
        // Links the glyph renderer to the score component. Both use the same colour and order, so
        // a change of look has to be made to the sprites and the glyphs alike.
        score.glyphs = glyphs;
        hud.scoreDisplay = score;
    }

    /// <summary>
    /// Filled by the first read of BoldDigits and then reused for each HUD built, so the ten
    /// sprites are made once.
    /// </summary>
    private static Sprite[]? s_boldDigits;

    /// <summary>
    /// Asks for the HUD's pictures and its large text sizes ahead of the scene (see
    /// <see cref="MainGameScene.PrepareArt"/>): they are painted and rasterised on worker threads meanwhile.
    /// </summary>
    public static void PrepareArt()
    {
        // The read is made only for its side effect of building the digits. The results below are
        // dropped as well: a call helps only if its arguments equal those a builder passes later,
        // so a size changed in a builder must be changed here too.
        _ = BoldDigits;
        HeartOutline();
        Icons.Heart(96);
        Icons.Star(96);
        Icons.Crown(96);
        Icons.MusicNote(96);
        Icons.Back(64);
        Icons.MusicNote(64);
        Icons.Heart(64);
        Icons.Play(64);
        Icons.Star(64);
        PaletteIcon();
        // This glow belongs to the stars and crowns. The next serves the score, endless and
        // countdown glows, and the 1.5 one the grades. Circle 32 is for the progress marks, 128
        // for the exit button; RoundedRect 64 is the endless pill and 30 the theme selection.
        SpriteFactory.Glow(96, 1.6f);
        SpriteFactory.Glow(128, 1.4f);
        SpriteFactory.Glow(128, 1.5f);
        SpriteFactory.Circle(32);
        SpriteFactory.Circle(128);
        SpriteFactory.RoundedRect(64);
        SpriteFactory.RoundedRect(30);
        // The bold sizes the scene's first frame and its continue popup's countdown draw at (window pixels).
        Font.Bold.Prepare(96);
        Font.Bold.Prepare(192);
    }

    /// <summary>The score's digits: the digit sprites with their strokes thickened, for the look's bold numbers.</summary>
    public static Sprite[] BoldDigits => s_boldDigits ??= MakeBoldDigits();

    /// <summary>
    /// Thickens each digit by taking, for every output pixel, the strongest coverage found near it
    /// in the source digit. Each digit has its own key, because the pictures differ.
    /// </summary>
    private static Sprite[] MakeBoldDigits()
    {
        var result = new Sprite[10];
        for (int d = 0; d < 10; d++)
        {
            // Declared inside the loop, so each coverage function captures its own digit's texture
            // and size and stays right even if it runs after the loop has moved on.
            var tex = DigitSprites.Get(d).texture;
            int w = tex.width, h = tex.height;
            // The stroke grows by at most 3 pixels, so a border of 4 holds it and leaves the
            // outermost pixel empty: at output x = 0 the furthest sample is 0 - 4 + 3 = -1,
            // outside the source.
            const int pad = 4;
            result[d] = SpriteFactory.FromCoverage($"hud-digit-bold:{d}", w + 2 * pad, h + 2 * pad, (x, y) =>
            {
                // the largest coverage within a small disc around the pixel: the stroke grows by its radius
                float best = 0f;
                for (int oy = -3; oy <= 3; oy++)
                for (int ox = -3; ox <= 3; ox++)
                {
                    // Keeps the search round. An offset of (3, 1) gives 10 and counts, while (3,
                    // 2) gives 13 and is skipped; without the test, corners would grow square.
                    if (ox * ox + oy * oy > 10) continue;
                    // Subtracting pad maps the enlarged picture back to the source, so output
                    // pixel 4 lies on source pixel 0.
                    int sx = (int)x - pad + ox, sy = (int)y - pad + oy;
                    if (sx < 0 || sy < 0 || sx >= w || sy >= h) continue;
                    best = MathF.Max(best, tex.GetPixel(sx, sy).a / 255f);
                }
                return best;
            });
        }
        return result;
    }

    private static void BuildHearts(UIMainGameController hud, RectTransform top)
    {
        // Centres a heart against the score and then lowers it by 6. With the score 120 high the
        // top is 22 + (120 - 52) / 2 + 6 = 62 units down. The pivot is the top left corner, so the
        // row grows to the right.
        var row = Place(top, "Hearts", new Vector2(0, 1), new Vector2(0, 1), new Vector2(MAX_HEART_IMAGES * (HEART_SIZE + HEART_GAP), HEART_SIZE),
            new Vector2(BAR_MARGIN - 8, -SCORE_TOP - (Style.FontScore - HEART_SIZE) * 0.5f - 6));
        // The heart row, the song card and the extra-hearts button are the pieces collected in
        // this list, which lets the controller treat them as a group.
        hud.m_uiVer2.Add(row.gameObject);
        // Index 0 is the empty heart and index 1 the full one; the images below start out full.
        hud.m_sprHeart[0] = HeartOutline();
        hud.m_sprHeart[1] = Icons.Heart(96);
        // Two images more than the configured number, but at least 5 and at most 10: a setting of
        // 3 gives 5, 6 gives 8 and 20 gives 10.
        int wanted = Math.Clamp(Math.Max(RemoteConfigStore.Current.IngameHeartNumber + 2, 5), 1, MAX_HEART_IMAGES);
        for (int i = 0; i < wanted; i++)
        {
            var img = UIFactory.CreateImage(row, "Heart" + i, Style.Red, new Vector2(HEART_SIZE, HEART_SIZE), hud.m_sprHeart[1]);
            img.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(HEART_SIZE, HEART_SIZE),
                new Vector2(i * (HEART_SIZE + HEART_GAP), 0));
            img.raycastTarget = false;
            // Added from left to right, so the list index is also the heart's place in the row.
            hud.m_imgHearts.Add(img);
        }
    }

    /// <summary>The empty heart: the heart's outline, a ring following its shape.</summary>
    private static Sprite HeartOutline()
    {
        var full = Icons.Heart(96);
        var tex = full.texture;
        int w = tex.width, h = tex.height;
        // Coverage of the full heart at a point, zero outside the picture. The bounds test is
        // needed because the enlarged offsets below reach past the edges.
        float Alpha(float x, float y)
        {
            int ix = (int)x, iy = (int)y;
            if (ix < 0 || iy < 0 || ix >= w || iy >= h) return 0f;
            return tex.GetPixel(ix, iy).a / 255f;
        }
        return SpriteFactory.FromCoverage("hud-heart-outline", w, h, (x, y) =>
        {
            // the heart shrunk about a point a little above its centre, cut out of the full one
            float cx = w * 0.5f, cy = h * 0.47f, k = 1.42f;
            // Stretching the offset by 1.42 shrinks the heart to about 0.70 of its size: a pixel
            // 10 to the right of the centre reads the source 14.2 to the right.
            float inner = Alpha(cx + (x - cx) * k, cy + (y - cy) * k);
            // Where both hearts are solid this gives 1 × (1 - 1) = 0, and in the rim, where only
            // the full one is, 1 × (1 - 0) = 1.
            return Alpha(x, y) * (1f - inner);
        });
    }

    /// <summary>
    /// Builds three cells, each with a faint star that stays visible, a gold star over it and a
    /// crown above. The crown has no faint counterpart, so nothing shows in its place before it is
    /// earned.
    /// </summary>
    private static void BuildStars(UIMainGameController hud, RectTransform top)
    {
        // 62 + 12 = 74 units per cell, so the three take 222.
        float slot = STAR_SIZE + STAR_GAP;
        var row = Place(top, "Stars", new Vector2(1, 1), new Vector2(1, 1), new Vector2(3 * slot, TOP_HEIGHT - 40), new Vector2(-BAR_MARGIN + STAR_GAP, -6));
        var star = Icons.Star(96);
        var crown = Icons.Crown(96);
        var glow = SpriteFactory.Glow(96, 1.6f);
        for (int i = 0; i < 3; i++)
        {
            var cell = Place(row, "Step" + i, new Vector2(0, 1), new Vector2(0, 1), new Vector2(slot, TOP_HEIGHT - 40), new Vector2(i * slot, 0));
            // Measured from the cell's centre, upwards positive. With a cell 180 high this is 90 -
            // 46 - 31 = 13, which leaves the star's top edge 46 units below the cell's top.
            var starCentre = new Vector2(0, (TOP_HEIGHT - 40) * 0.5f - 46 - STAR_SIZE * 0.5f);
            Icon(cell, "Empty", star, STAR_SIZE, starCentre, Color.white.WithAlpha(0.2f));
            hud.m_animNewStarEffect[i] = MakeRewardIcon(cell, "Star", star, glow, STAR_SIZE, starCentre);
            // Raises the crown by half a star plus 0.42 of its own size. As that is less than half
            // a crown, the crown's foot overlaps the star's top by about 3 units.
            var crownCentre = starCentre + new Vector2(0, STAR_SIZE * 0.5f + CROWN_SIZE * 0.42f);
            // Stars take indices 0 to 2 and crowns 3 to 5, so the crown of a cell is found three
            // places after its star.
            hud.m_animNewStarEffect[3 + i] = MakeRewardIcon(cell, "Crown", crown, glow, CROWN_SIZE, crownCentre);
        }
    }

    /// <summary>A gold star or crown that pops in with a flash when its step is reached (hidden until then).</summary>
    private static Animator MakeRewardIcon(Transform parent, string name, Sprite sprite, Sprite glow, float size, Vector2 centre)
    {
        var holder = UIFactory.CreateRect(parent, name, new Vector2(size, size));
        holder.anchoredPosition = centre;
        var g = UIFactory.CreateImage(holder, "Glow", Style.Gold.WithAlpha(0.8f), new Vector2(size * 1.6f, size * 1.6f), glow);
        g.raycastTarget = false;
        g.alpha = 0f;
        var img = UIFactory.CreateImage(holder, "Icon", Style.Gold, new Vector2(size, size), sprite);
        img.raycastTarget = false;
        var group = holder.gameObject.AddComponent<CanvasGroup>();
        // Hidden by zero alpha and zero scale while the object stays active, so playing a clip is
        // enough to reveal it.
        group.alpha = 0f;
        holder.localScale = Vector3.Zero;
        var anim = holder.gameObject.AddComponent<Animator>();
        // Each icon gets both states, found by the names the controller defines. They differ only
        // in the starting tilt: none for the star, -18 for the crown.
        anim.AddState(RewardClip(UIMainGameController.ANIM_STAR, 0f));
        anim.AddState(RewardClip(UIMainGameController.ANIM_CROWN, -18f));
        return anim;
    }

    /// <summary>
    /// The icon swells to 1.45 and settles at 0.46 s with scale 1, full alpha and no tilt, so it
    /// stays visible after the clip; the flash goes on fading until 0.8 s.
    /// </summary>
    private static AnimationClip RewardClip(string name, float tilt)
    {
        var clip = new AnimationClip(name, 0.8f);
        clip.Scale(0f, 0f).Scale(0.24f, 1.45f, Kestrova.Platform.Tweening.Ease.OutBack).Scale(0.46f, 1f, Kestrova.Platform.Tweening.Ease.OutQuad);
        clip.Alpha(0f, 0f).Alpha(0.08f, 1f);
        clip.Rotation(0f, tilt).Rotation(0.46f, 0f, Kestrova.Platform.Tweening.Ease.OutQuad);
        // The path has to equal the name of the child image made in MakeRewardIcon, so rename both
        // together.
        clip.Alpha(0f, 0.95f, path: "Glow").Alpha(0.8f, 0f, path: "Glow");
        clip.Scale(0f, 0.5f, path: "Glow").Scale(0.8f, 2.6f, Kestrova.Platform.Tweening.Ease.OutQuad, path: "Glow");
        return clip;
    }

    private static void BuildProgress(UIMainGameController hud, RectTransform top)
    {
        var track = Color.white.WithAlpha(0.16f);
        var slider = UIFactory.CreateSlider(top, "SongProgress", new Vector2(1080 - 2 * BAR_MARGIN, BAR_HEIGHT), track, Style.Cyan);
        var rt = (RectTransform)slider.transform;
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-2 * BAR_MARGIN, BAR_HEIGHT), new Vector2(0, -BAR_Y));
        // The bar only displays progress. Interaction, colour transitions and touches on its
        // graphic are switched off, so a finger on it cannot move the value.
        slider.interactable = false;
        slider.transitionEnabled = false;
        if (slider.targetGraphic != null) slider.targetGraphic.raycastTarget = false;
        // a mark at each of the six steps; the third (the chart completed) and the last are gold
        for (int i = 1; i <= UIMainGameController.STEP_COUNT; i++)
        {
            var mark = UIFactory.CreateImage(rt, "Step" + i, i == 3 || i == 6 ? Style.Gold : Color.white.WithAlpha(0.55f),
                new Vector2(BAR_HEIGHT * 1.5f, BAR_HEIGHT * 1.5f), SpriteFactory.Circle(32));
            // Marks sit at sixths of the bar, the third at 0.5. The last has its pivot at its
            // right edge, so it ends with the bar instead of standing out by half its 18 units.
            // The literal 6 must agree with STEP_COUNT.
            mark.rectTransform.Set(new Vector2(i / 6f, 0.5f), new Vector2(i / 6f, 0.5f), new Vector2(i == 6 ? 1f : 0.5f, 0.5f),
                new Vector2(BAR_HEIGHT * 1.5f, BAR_HEIGHT * 1.5f), Vector2.Zero);
            mark.raycastTarget = false;
        }
        hud.m_sliSongPercent = slider;
    }

    /// <summary>
    /// Indexed by grade, in step with HudTexts.Grade and the two grade arrays of the controller, so
    /// the three entries must keep that order.
    /// </summary>
    private static readonly Color[] s_gradeColors = { Style.Gold, Style.Cyan, Style.Magenta };

    /// <summary>
    /// Builds two sets of the same three grade texts: one with an animator per grade, and one plain
    /// set under a common parent that is handed over for animating.
    /// </summary>
    private static void BuildGrades(UIMainGameController hud, Transform root)
    {
        var grades = Place(root, "Grades", new Vector2(0.5f, 0.68f), new Vector2(0.5f, 0.5f), new Vector2(800, 180), Vector2.Zero);
        var glow = SpriteFactory.Glow(128, 1.5f);
        for (int i = 0; i < 3; i++)
        {
            var holder = UIFactory.CreateRect(grades, "Grade" + i, new Vector2(800, 180));
            var g = UIFactory.CreateImage(holder, "Glow", s_gradeColors[i].WithAlpha(0.28f), new Vector2(620, 200), glow);
            g.raycastTarget = false;
            var t = UIFactory.CreateText(holder, "Text", HudTexts.Grade(i), GRADE_FONT, Style.Lighten(s_gradeColors[i], 0.25f), TextAnchor.MiddleCenter,
                new Vector2(800, GRADE_FONT * 1.3f), Style.TitleFont);
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            holder.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
            var anim = holder.gameObject.AddComponent<Animator>();
            var clip = new AnimationClip(UIMainGameController.ANIM_QUALITY, 0.75f);
            clip.Scale(0f, 0.6f).Scale(0.12f, 1.12f, Kestrova.Platform.Tweening.Ease.OutBack).Scale(0.24f, 1f);
            // Appears within 0.06 s, holds until 0.45 s and is gone at 0.75 s, the clip's length,
            // so a finished grade leaves nothing visible even if its object stays active.
            clip.Alpha(0f, 0f).Alpha(0.06f, 1f).Alpha(0.45f, 1f).Alpha(0.75f, 0f);
            clip.Position(0f, Vector3.Zero).Position(0.75f, new Vector3(0, 36, 0), Kestrova.Platform.Tweening.Ease.OutQuad);
            anim.AddState(clip);
            holder.gameObject.SetActive(false);
            hud.m_animTextQuality[i] = anim;
        }
        // the older grade texts, animated together through their parent
        var old = UIFactory.CreateRect(grades, "OldGrades", new Vector2(800, 180));
        for (int i = 0; i < 3; i++)
        {
            var t = UIFactory.CreateText(old, "Old" + i, HudTexts.Grade(i), GRADE_FONT, Style.Lighten(s_gradeColors[i], 0.25f), TextAnchor.MiddleCenter,
                new Vector2(800, GRADE_FONT * 1.3f), Style.TitleFont);
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            // Each plain text is inactive and so is their parent, so showing one takes activating
            // both.
            t.gameObject.SetActive(false);
            hud.m_oldTxtQuality[i] = t;
        }
        old.gameObject.SetActive(false);
        hud.txtQualityParent = old;
    }

    /// <summary>
    /// Makes a translucent panel centred on an anchor point of its parent. It ignores touches, so
    /// it does not take them from what lies beneath.
    /// </summary>
    private static Image Card(Transform parent, string name, Vector2 anchor, Vector2 size)
    {
        var panel = PopupKit.Panel(parent, size, Vector2.Zero, name);
        panel.rectTransform.Set(anchor, anchor, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        panel.color = Style.PopupPanel.WithAlpha(0.82f);
        panel.raycastTarget = false;
        return panel;
    }

    /// <summary>
    /// Builds two panels with the same two texts, each stored in its own fields. The texts start
    /// empty and need to be filled by the controller.
    /// </summary>
    private static void BuildSongPanels(UIMainGameController hud, Transform root)
    {
        // the newer panel: a card with the song's name and best score
        var card = Card(root, "SongStatus2", new Vector2(0.5f, 0.705f), new Vector2(900, 236));
        Icon(card.transform, "Note", Icons.MusicNote(96), 76, new Vector2(-362, 20), Style.Cyan);
        hud.m_txtSongName_2 = UIFactory.CreateText(card.transform, "SongName", "", Style.FontHeading, Style.TextPrimary, TextAnchor.MiddleCenter,
            new Vector2(640, Style.FontHeading * 1.3f), Style.TitleFont);
        hud.m_txtSongName_2.rectTransform.anchoredPosition = new Vector2(10, 34);
        hud.m_txtBestScore_2 = UIFactory.CreateText(card.transform, "BestScore", "", Style.FontSmall, Style.TextSecondary, TextAnchor.MiddleCenter,
            new Vector2(640, Style.FontSmall * 1.3f), Style.BodyFont);
        hud.m_txtBestScore_2.rectTransform.anchoredPosition = new Vector2(10, -38);
        hud.m_songStatus_2 = card.gameObject;
        // This card stays active and joins the group, while the plainer panel below starts
        // inactive and is kept out of it.
        hud.m_uiVer2.Add(card.gameObject);

        // the older panel: the same information, plainer, a little lower
        var old = Card(root, "SongStatus", new Vector2(0.5f, 0.69f), new Vector2(860, 200));
        hud.txtSongName = UIFactory.CreateText(old.transform, "SongName", "", Style.FontHeading, Style.TextPrimary, TextAnchor.MiddleCenter,
            new Vector2(780, Style.FontHeading * 1.3f), Style.TitleFont);
        hud.txtSongName.rectTransform.anchoredPosition = new Vector2(0, 28);
        hud.txtBestScore = UIFactory.CreateText(old.transform, "BestScore", "", Style.FontSmall, Style.TextSecondary, TextAnchor.MiddleCenter,
            new Vector2(780, Style.FontSmall * 1.3f), Style.BodyFont);
        hud.txtBestScore.rectTransform.anchoredPosition = new Vector2(0, -34);
        old.gameObject.SetActive(false);
        hud.m_objSongStatus = old.gameObject;
    }

    private static void BuildStatusButtons(UIMainGameController hud, Transform root)
    {
        const float h = Style.ButtonHeightSmall + 8, w = 320, gap = 24;
        // The row is exactly as wide as its contents: a round button of diameter h, two pills of
        // 320 and two gaps of 24, or h + 688. It is centred, so the buttons are too.
        var row = Place(root, "StatusButtons", new Vector2(0.5f, 0.585f), new Vector2(0.5f, 0.5f), new Vector2(h + 2 * w + 2 * gap, h), Vector2.Zero);
        float total = h + 2 * w + 2 * gap;

        var exitRt = Place(row, "ButtonExit", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(h, h), Vector2.Zero);
        var exitImg = exitRt.gameObject.AddComponent<Image>();
        exitImg.sprite = SpriteFactory.Circle(128);
        exitImg.color = Style.SecondaryButton;
        var exit = exitRt.gameObject.AddComponent<Button>();
        // Built by hand, unlike the pills, so its graphic and press feedback have to be assigned
        // here for it to react like them.
        exit.targetGraphic = exitImg;
        exit.pressedScale = Style.ButtonPressScale;
        exit.pressDuration = Style.ButtonFeedbackSeconds;
        Icon(exitRt, "Back", Icons.Back(64), h * 0.42f, Vector2.Zero, Style.TextPrimary);
        Wire(exit, hud.OnButtonExitGame, sound: true);
        hud.btnExitGame = exit;

        var listen = PopupKit.SecondaryButton(row, HudTexts.LISTEN, null, w, h);
        ((RectTransform)listen.transform).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(w, h), new Vector2(h + gap, 0));
        Wire(listen, hud.OnButtonListenSong, sound: true);
        IconBeforeLabel(listen, Icons.MusicNote(64));
        hud.btnListen = listen;

        var themes = PopupKit.SecondaryButton(row, HudTexts.THEMES, null, w, h);
        ((RectTransform)themes.transform).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(w, h), new Vector2(total - w, 0));
        // The only button passed to Wire without the click sound.
        Wire(themes, hud.OnButtonChaneThemes, sound: false);
        IconBeforeLabel(themes, PaletteIcon());
        hud.btnChangeThemes = themes;
        hud.m_objStatusButtons = row.gameObject;
    }

    /// <summary>A small icon to the left of a pill's label (the label moves right to make room).</summary>
    private static void IconBeforeLabel(Button b, Sprite icon)
    {
        var rt = (RectTransform)b.transform;
        // Reads the height from sizeDelta, which is the real height only when both anchors share
        // the same y. Call this after the button has been placed and sized.
        float h = rt.sizeDelta.Y;
        var img = UIFactory.CreateImage(rt, "Icon", Style.TextPrimary, new Vector2(h * 0.42f, h * 0.42f), icon);
        img.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(h * 0.42f, h * 0.42f), new Vector2(h * 0.62f, 0));
        img.raycastTarget = false;
        var label = PopupKit.LabelOf(b);
        // The icon spans 0.41 to 0.83 of the height from the left, and the label starts at 0.9.
        // For a button 100 high that is 41 to 83, then 90. A button without a label just gets the
        // icon.
        label?.rectTransform.Stretch(h * 0.9f, 0, 24, 0);
    }

    /// <summary>A painter's palette: a round board with three dots of colour cut out.</summary>
    private static Sprite PaletteIcon() => SpriteFactory.FromCoverage("hud-palette", 64, 64, (x, y) =>
    {
        // Maps the 64 pixels to -1 to 1 with 0 at the centre. The shapes below are distances in
        // these units, negative inside a shape.
        float u = x / 32f - 1f, v = y / 32f - 1f;
        float board = MathF.Sqrt(u * u * 1.1f + v * v) - 0.86f;
        float thumb = MathF.Sqrt((u - 0.35f) * (u - 0.35f) + (v - 0.42f) * (v - 0.42f)) - 0.2f;
        float holes = MathF.Min(MathF.Min(
            MathF.Sqrt((u + 0.35f) * (u + 0.35f) + (v + 0.1f) * (v + 0.1f)),
            MathF.Sqrt((u + 0.02f) * (u + 0.02f) + (v + 0.48f) * (v + 0.48f))),
            MathF.Sqrt((u - 0.4f) * (u - 0.4f) + (v + 0.25f) * (v + 0.25f))) - 0.15f;
        // Taking the larger of the board's distance and the negated hole distances cuts the holes
        // out: a point counts as inside only if it is in the board and in none of the holes.
        float d = MathF.Max(MathF.Max(board, -thumb), -holes);
        return Mathf.Clamp01(0.5f - d * 32f);
    });

    private static void BuildAdsHeart(UIMainGameController hud, Transform root)
    {
        // beside the start tile (lane 2, from a quarter to half the screen's height), over lanes 3 and 4
        const float w = 420, h = Style.ButtonHeightSmall + 8;
        var b = PopupKit.PrimaryButton(root, HudTexts.EXTRA_HEARTS, null, w, h);
        var rt = (RectTransform)b.transform;
        // The centre lies 20 + 210 + 10 = 240 units right of the middle, so the button covers 30
        // to 450 and stays within the right half of the column. Height 0.375 is midway between a
        // quarter and a half.
        rt.Set(new Vector2(0.5f, 0.375f), new Vector2(0.5f, 0.375f), new Vector2(0.5f, 0.5f), new Vector2(w, h), new Vector2(20 + w * 0.5f + 10, 0));
        Wire(b, hud.OnButtonAdsHeart, sound: true);
        IconBeforeLabel(b, Icons.Heart(64));
        var play = UIFactory.CreateImage(rt, "Video", Style.TextPrimary, new Vector2(h * 0.36f, h * 0.36f), Icons.Play(64));
        play.rectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(h * 0.36f, h * 0.36f), new Vector2(-h * 0.6f, 0));
        play.raycastTarget = false;
        hud.m_btnAdsHeart = b;
        hud.m_uiVer2.Add(b.gameObject);
    }

    /// <summary>
    /// Builds the theme panel, hidden, with one button per theme, and returns its controller so
    /// that BuildInto can list it among the parts.
    /// </summary>
    private static UIThemesIngameController BuildThemePicker(UIMainGameController hud, Transform root)
    {
        var count = hud.m_themeController?.ThemeCount ?? ThemePalettes.InGame.Count;
        const float bw = 150, bh = 225, gap = 26;
        // The buttons, their gaps and the padding set the width, with 600 as the least so that few
        // themes still leave room for the title.
        float width = Math.Max(600, count * bw + (count - 1) * gap + 2 * PopupKit.Padding);
        var panel = PopupKit.Panel(root, new Vector2(width, 520), Vector2.Zero, "ThemePicker");
        panel.rectTransform.Set(new Vector2(0.5f, 0.655f), new Vector2(0.5f, 0.655f), new Vector2(0.5f, 0.5f), new Vector2(width, 520), Vector2.Zero);
        var picker = panel.gameObject.AddComponent<UIThemesIngameController>();
        picker.m_themeController = hud.m_themeController;
        // Room for a close button is taken off on both sides, so the title stays centred and clear
        // of the one in the corner.
        var title = PopupKit.Title(panel.transform, HudTexts.THEMES, width - 2 * PopupKit.Padding - 2 * PopupKit.CloseButtonSize);
        title.rectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), title.rectTransform.sizeDelta, new Vector2(0, -PopupKit.Padding + 16));
        PopupKit.CloseButton(panel.transform, hud.OnButtonCancelChangeThemes);

        // 18 units larger than a theme button, which leaves a rim of 9 on each side when centred
        // on one.
        var mark = UIFactory.CreateImage(panel.transform, "Selected", Style.Cyan, new Vector2(bw + 18, bh + 18), SpriteFactory.RoundedRect(30));
        mark.raycastTarget = false;
        picker.m_tranThemeSelected = mark.rectTransform;
        // Centres the buttons about the panel's middle. Three themes at a step of 176 start at
        // -176 and stand at -176, 0 and 176.
        float x0 = -(count - 1) * (bw + gap) * 0.5f;
        for (int i = 0; i < count; i++)
        {
            // A copy per turn is needed because the click handlers would otherwise share the loop
            // variable and all pass its final value, count.
            int id = i;
            // The controller may report more themes than there are palettes; the extra buttons
            // borrow the picture and name of palette 0 but keep their own id.
            var palette = i < ThemePalettes.InGame.Count ? ThemePalettes.InGame[i] : ThemePalettes.InGame[0];
            var rt = UIFactory.CreateRect(panel.transform, "Theme" + i, new Vector2(bw, bh));
            rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(bw, bh), new Vector2(x0 + i * (bw + gap), -40));
            var img = rt.gameObject.AddComponent<Image>();
            img.sprite = ThemeArt.FieldIcon(palette);
            var button = rt.gameObject.AddComponent<Button>();
            button.targetGraphic = img;
            button.pressedScale = Style.ButtonPressScale;
            button.pressDuration = Style.ButtonFeedbackSeconds;
            button.onClick.AddListener(() => picker.OnButtonChangeThemes(id));
            var name = UIFactory.CreateText(rt, "Name", HudTexts.ThemeName(palette.DisplayName), Style.FontTiny, Style.TextPrimary, TextAnchor.MiddleCenter,
                new Vector2(bw + gap, Style.FontTiny * 1.3f), Style.TitleFont);
            name.rectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(bw + gap, Style.FontTiny * 1.3f), new Vector2(0, -14));
            // Added in id order, so the list index equals the theme id passed on a click.
            picker.m_objsButtonChangeTheme.Add(button);
        }
        var unlock = PopupKit.PrimaryButton(panel.transform, HudTexts.Get("UNLOCK", "Unlock"), null, 320, Style.ButtonHeightSmall);
        unlock.gameObject.SetActive(false);
        picker.m_btnUnlockAds = unlock;
        panel.gameObject.SetActive(false);
        hud.m_objChangeThemes = panel.gameObject;
        return picker;
    }

    /// <summary>
    /// Makes the message on the canvas and a separate star burst in the world. The burst is no
    /// child of the message, so showing or hiding one leaves the other as it is.
    /// </summary>
    private static void BuildEndless(UIMainGameController hud, Transform root)
    {
        var holder = Place(root, "Endless", new Vector2(0.5f, 0.56f), new Vector2(0.5f, 0.5f), new Vector2(760, 150), Vector2.Zero);
        var glow = UIFactory.CreateImage(holder, "Glow", Style.Gold.WithAlpha(0.22f), new Vector2(900, 260), SpriteFactory.Glow(128, 1.4f));
        glow.raycastTarget = false;
        var pill = UIFactory.CreateImage(holder, "Pill", new Color(0.05f, 0.03f, 0.12f, 0.72f), new Vector2(720, 130), SpriteFactory.RoundedRect(64));
        pill.raycastTarget = false;
        var t = UIFactory.CreateText(holder, "Text", HudTexts.ENDLESS_MODE, Style.FontTitle, Style.Gold, TextAnchor.MiddleCenter,
            new Vector2(760, 150), Style.TitleFont);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        holder.gameObject.SetActive(false);
        hud.txtEndlessMode = t;
        hud.m_objEndless = holder.gameObject;

        // the effect is in the world, over the tiles
        var fxGo = new GameObject("EndlessEffect");
        fxGo.transform.position = new Vector3(0f, 2f, 0f);
        var fx = fxGo.AddComponent<ParticleEmitter>();
        fx.sprite = Icons.Star(64);
        // Stays quiet until it is played through hud.effectEndless.
        fx.playOnEnable = false;
        fx.sortingOrder = ORDER_SCORE - 2;
        // A burst of 46 and 40 a second for 0.6 s come to about 70 particles, below the limit of
        // 120 set further down.
        fx.burstCount = 46;
        fx.rate = 40f;
        fx.duration = 0.6f;
        fx.spreadAngle = 360f;
        fx.speed = 9f;
        fx.speedVariation = 0.6f;
        fx.gravity = 7f;
        fx.lifetime = 1.4f;
        fx.spinSpeed = 260f;
        fx.startSize = 0.6f;
        fx.endSize = 0.25f;
        fx.startColor = Style.Gold;
        // Ends fully transparent, so a star fades out over its life instead of vanishing at once.
        fx.endColor = Style.Magenta.WithAlpha(0f);
        fx.maxParticles = 120;
        hud.effectEndless = fx;
    }

    private static void BuildCountdown(UIMainGameController hud, Transform root)
    {
        var holder = Place(root, "CountDown", new Vector2(0.5f, 0.55f), new Vector2(0.5f, 0.5f), new Vector2(400, 320), Vector2.Zero);
        var glow = UIFactory.CreateImage(holder, "Glow", Style.Cyan.WithAlpha(0.2f), new Vector2(420, 420), SpriteFactory.Glow(128, 1.4f));
        glow.raycastTarget = false;
        var t = UIFactory.CreateText(holder, "Number", "3", 240, Style.TextPrimary, TextAnchor.MiddleCenter, new Vector2(400, 320), Style.TitleFont);
        // The controller gets the number and its holder separately: the text to change the digit,
        // the holder to show or hide it together with its glow.
        hud.m_txtCountDown = t;
        holder.gameObject.SetActive(false);
        hud.m_objCountDownStart = holder.gameObject;
    }
}

/// <summary>
/// A dark gradient over the top of the window, under the score's digits and over the tiles: from
/// <see cref="topAlpha"/> at the top edge to nothing <see cref="height"/> canvas units below the safe area.
/// </summary>
public sealed class TopShadeRenderer : Renderer
{
    /// <summary>
    /// Optional: without a canvas, or after it is destroyed, Draw falls back to a scale for a
    /// 1080-wide layout and no safe-area inset.
    /// </summary>
    public Canvas? canvas;
    public float height = 340f;
    /// <summary>
    /// Read only when the gradient is first made, so a change after the first draw has no effect;
    /// height is read at each draw.
    /// </summary>
    public float topAlpha = 0.42f;
    private Sprite? m_gradient;

    public override void Draw(in RenderContext ctx)
    {
        var g = ctx.Graphics;
        float scale = canvas != null && !canvas.IsDestroyed ? canvas.scaleFactor : g.Width / 1080f;
        float inset = canvas != null && !canvas.IsDestroyed ? canvas.topSafeAreaInset : 0f;
        // Converts canvas units to window pixels. With a scale of 0.5 and an inset of 60 this is
        // (340 + 60) × 0.5 = 200 pixels, so the shade still reaches 340 units below the safe area.
        float h = (height + inset) * scale;
        if (h <= 0f) return;
        // Made at the first draw and kept, since the quad stretches the same picture to whatever
        // size is needed.
        m_gradient ??= SpriteFactory.VerticalGradient(new Color(0, 0, 0, topAlpha), new Color(0, 0, 0, 0f));
        // The quad's pivot is its top left corner, placed at the window's top left, so it hangs
        // down by h. It spans the whole window, not just the HUD's column.
        g.DrawQuad(m_gradient.texture, m_gradient.rect, new Vector2(0f, g.Height), new Vector2(g.Width, h), new Vector2(0f, 1f), 0f, Color.white);
    }
}
