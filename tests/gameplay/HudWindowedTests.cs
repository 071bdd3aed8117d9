/*
 * Renders the play screen and the theme pickers in a real Raylib window and saves screenshots. A
 * test creates the fixture, stores the theme preference if it needs one, opens the host, loads a
 * scene and then runs frames, since the picture and the animations advance only with frames. Where
 * play is needed, ScriptedPlayer sends touches from its Update while the test sets stars and
 * hearts directly on the game. Three tests then load the saved picture back and measure it with
 * Mean, Luma and Contrast; the other two check object state and leave the picture for the eye.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Tests.Platform;
using RL = Raylib_cs;

namespace Kestrova.Tests.Gameplay;

/// <summary>
/// Plays the tiles of the scene it is placed in: presses each tile as its bottom crosses a line low on the
/// screen (through the gameplay's own touch handling), holds long tiles until their hold completes.
/// </summary>
internal sealed class ScriptedPlayer : Behaviour
{
    /// <summary>
    /// Assigned after AddComponent, so Update does nothing for as long as it is null.
    /// </summary>
    public LumaretGamePlay? game;
    /// <summary>
    /// Height of the tapping line as a share of the screen, from the bottom. With an orthographic
    /// size of 10 the line lies at -10 + 20 * 0.22 = -5.6.
    /// </summary>
    public float lineShare = 0.22f;
    /// <summary>
    /// Keeps the cover that pressed each long tile, so the later Stationary and Ended touches come
    /// from the same finger as the press.
    /// </summary>
    private readonly Dictionary<NoteSimple, TouchCover> m_holding = new();
    /// <summary>
    /// Goes up with each press, so two presses in one run never share a finger number.
    /// </summary>
    private int m_nextFinger = 20;

    protected override void Update()
    {
        var g = game;
        var cam = Camera.main;
        if (g == null || cam == null || g.CurrentGameStage != LumaretGamePlay.GameStage.Playing) return;
        float h = cam.orthographicSize;
        float line = -h + 2f * h * lineShare;
        // Held tiles are served before new presses, so a long tile pressed in this frame gets its
        // first Stationary touch in the next one. The copy made by ToList is needed because the
        // loop removes entries from the dictionary.
        foreach (var (tile, cover) in m_holding.ToList())
        {
            if (tile is NoteMulti m && !m.IsMoveComplete && tile.isActiveAndEnabled)
            {
                cover.phase = TouchPhase.Stationary;
                g.ProcessControlTouch(cover);
                continue;
            }
            // Reached when the hold is complete or the tile is no longer active: the finger is
            // lifted once and the tile forgotten, otherwise it would be sent touches for the rest
            // of the run.
            cover.phase = TouchPhase.Ended;
            g.ProcessControlTouch(cover);
            m_holding.Remove(tile);
        }
        // Walks a copy, so the list of active tiles may change while the touches are being
        // processed.
        foreach (var tile in g.m_listNoteActive.ToList())
        {
            if (!tile.IsClickable() || tile.GetFinish() || tile.GetBottomPosition() > line) continue;
            var p = tile.transform.position;
            // The touch aims 1.2 world units above the tile's position and is turned into screen
            // coordinates, which is what the cover is given.
            var s = cam.WorldToScreenPoint(new Vector3(p.X, p.Y + 1.2f, 0f));
            var cover = new TouchCover(m_nextFinger++) { phase = TouchPhase.Began, position = new Vector3(s.X, s.Y, 0f) };
            g.ProcessControlTouch(cover);
            if (tile is NoteMulti) m_holding[tile] = cover;
            else if (tile is NoteBig big)
            {
                // Three further presses at the same spot, each by a new finger, make four taps on
                // a big tile within one frame.
                for (int i = 0; i < 3; i++)
                {
                    var again = new TouchCover(m_nextFinger++) { phase = TouchPhase.Began, position = cover.position };
                    g.ProcessControlTouch(again);
                }
            }
        }
    }
}

/// <summary>The HUD and the in-game themes in a real window, saved as test-output/hud-*.png.</summary>
[Trait("Category", "Windowed")]
public sealed class HudWindowedTests
{
    /// <summary>
    /// Weighs the channels by the Rec. 709 factors, which add up to 1, so the result runs from 0
    /// for black to 1 for white; pure green gives about 0.72.
    /// </summary>
    private static float Luma(Color32 c) => (0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b) / 255f;

    /// <summary>The average colour of a window rectangle (pixels, y up).</summary>
    private static Vector3 Mean(RL.Image image, int x0, int y0, int w, int h)
    {
        // Reads every second pixel in both directions, about a quarter of the rectangle, and keeps
        // the channels in 0 to 255. The colour distances asserted below are in that same scale.
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = y0; y < y0 + h; y += 2)
        for (int x = x0; x < x0 + w; x += 2)
        {
            var c = ScreenPixels.At(image, x, y);
            sum += new Vector3(c.r, c.g, c.b);
            n++;
        }
        // The divisor is at least 1, so an empty rectangle gives black and not a division by zero.
        return sum / Math.Max(1, n);
    }

    /// <summary>A game in progress under an in-game theme: tiles tapped, a star won, a heart lost, the bar part way.</summary>
    private static (string path, Vector3 field, float scoreContrast) PlayUnderTheme(int theme)
    {
        using var env = new HudFixture();
        // Stored before the scene loads, so that the scene comes up with this theme already
        // chosen.
        env.Prefs.SetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, theme);
        using var host = new RaylibHost("HUD", 540, 960);
        env.Load(() => host.RunFrames(2));
        var speed = new ProgressSpeed { Speed = 12f, Percent = 0.3f };
        env.Level(HudFixture.Mixed(240), speed);
        env.Game.StartGame(-1f);
        var player = new GameObject("Player").AddComponent<ScriptedPlayer>();
        player.game = env.Game;
        host.RunFrames(100);
        // The star is set by hand and not earned, so the picture does not depend on how far the
        // scripted player has got.
        env.Game.currentNumStar = 1;
        env.Hud.ProcessShowStar(false);
        env.Game.CurrentHeart = 2;
        // The heart count is assigned directly, and the event then announces the change to its
        // listeners.
        EventDispatcher.Instance.PostEvent(EventID.IngameHeartChange);
        host.RunFrames(60);
        env.Game.currentNumStar = 2;
        env.Hud.ProcessShowStar(false);
        host.RunFrames(70);
        // settle on a moment right after a tap, so a grade and a hit effect are on screen
        for (int i = 0; i < 60 && !(env.Hud.m_animTextQuality.Any(a => a != null && a.isPlaying && a.time is > 0.12f and < 0.35f)); i++)
            host.RunFrames(1);
        var path = Path.Combine(WindowedEnvironment.OutputDir(), $"hud-theme{theme}-{ThemePalettes.InGame[theme].DisplayName.ToLowerInvariant()}.png");
        Assert.True(host.SaveScreenshot(path), "screenshot not written");
        // Shows that the taps really landed. Without this check a picture of an idle field could
        // still pass the colour checks.
        Assert.True(env.Score > 10, $"the scripted player scored only {env.Score}");

        // The picture is read back from the saved file. It lives in native memory that the garbage
        // collector does not free, hence the unload in the finally block. In a picture of 540 by
        // 960 the field sample covers x from 10 to 530 and y from 320 to 640.
        var image = RL.Raylib.LoadImage(path);
        try
        {
            // the field: the middle of the screen between the lanes' tiles, sampled widely
            var field = Mean(image, 10, image.Height / 3, image.Width - 20, image.Height / 3);
            // the score: its brightest pixels against the shade around it
            var anchor = env.Hud.m_scoreAnchor!.GetScreenRect();
            float best = 0f, around = 0f;
            int n = 0;
            for (int y = (int)anchor.y; y < (int)anchor.yMax; y++)
            for (int x = (int)anchor.x; x < (int)anchor.xMax; x++)
            {
                float l = Luma(ScreenPixels.At(image, x, y));
                best = MathF.Max(best, l);
                around += l;
                n++;
            }
            // Contrast is the brightest pixel minus the mean of the whole rectangle. A peak of 0.9
            // over a mean of 0.3 gives 0.6; an empty rectangle gives 0 and so fails the caller's
            // threshold.
            return (path, field, best - around / Math.Max(1, n));
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    [WindowedFact]
    public void A_game_in_progress_reads_well_and_looks_different_under_three_themes()
    {
        // ToList plays the three games once, one after the other, and keeps their results; a lazy
        // query would play them again at each enumeration.
        var shots = new[] { 0, 1, 2 }.Select(PlayUnderTheme).ToList();
        foreach (var (path, _, contrast) in shots)
            Assert.True(contrast > 0.35f, $"{Path.GetFileName(path)}: the score stands out by only {contrast:0.00}");
        // Compares the pairs 0-1, 0-2 and 1-2, so a theme is never compared with itself and no
        // pair comes twice.
        for (int i = 0; i < shots.Count; i++)
        for (int j = i + 1; j < shots.Count; j++)
        {
            // Straight-line distance between mean colours. A difference of 15 in each channel
            // gives about 26 and passes, while 14 in each gives about 24 and fails.
            float d = Vector3.Distance(shots[i].field, shots[j].field);
            Assert.True(d > 25f, $"{Path.GetFileName(shots[i].path)} and {Path.GetFileName(shots[j].path)} look alike ({d:0})");
        }
    }

    private static float Contrast(RL.Image image, Rect r)
    {
        // The bounds start crossed over, so a rectangle too small to sample returns -1 and fails
        // the check instead of passing unseen.
        float lo = 1f, hi = 0f;
        // Leaves out a border of two pixels, so that what lies around the rectangle does not add
        // to its contrast.
        for (int y = (int)r.y + 2; y < (int)r.yMax - 2; y += 2)
        for (int x = (int)r.x + 2; x < (int)r.xMax - 2; x += 2)
        {
            float l = Luma(ScreenPixels.At(image, x, y));
            lo = MathF.Min(lo, l);
            hi = MathF.Max(hi, l);
        }
        return hi - lo;
    }

    [WindowedFact]
    public void Before_play_the_song_panel_and_its_buttons_read_well()
    {
        using var env = new HudFixture();
        using var host = new RaylibHost("HUD", 540, 960);
        env.Load(() => host.RunFrames(2));
        // StartGame is not called here, which keeps the screen in its state before play, with the
        // song panel showing.
        env.Level(HudFixture.Mixed(60));
        host.RunFrames(20);
        var path = Path.Combine(WindowedEnvironment.OutputDir(), "hud-before-play.png");
        Assert.True(host.SaveScreenshot(path), "screenshot not written");
        var image = RL.Raylib.LoadImage(path);
        try
        {
            foreach (var b in new[] { env.Hud.btnListen!, env.Hud.btnChangeThemes!, env.Hud.m_btnAdsHeart! })
            {
                var r = ((RectTransform)b.transform).GetScreenRect();
                Assert.True(Contrast(image, r) > 0.4f, $"{b.name}: its label hardly shows");
            }
            var name = env.Hud.m_txtSongName_2!.rectTransform.GetScreenRect();
            Assert.True(Contrast(image, name) > 0.5f, "the song's name hardly shows");
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    [WindowedFact]
    public void The_in_game_theme_picker_shows_every_theme_with_the_current_one_marked()
    {
        using var env = new HudFixture();
        env.Prefs.SetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, 4);
        using var host = new RaylibHost("HUD", 540, 960);
        env.Load(() => host.RunFrames(2));
        env.Level(HudFixture.Mixed(60));
        env.Hud.OnButtonChaneThemes();
        host.RunFrames(10);
        var path = Path.Combine(WindowedEnvironment.OutputDir(), "hud-theme-picker.png");
        Assert.True(host.SaveScreenshot(path), "screenshot not written");
        // The marked button has the same index as the theme stored in the preference above.
        Assert.Equal(4, env.Parts.Picker.MarkedButton);
        var image = RL.Raylib.LoadImage(path);
        try
        {
            // Takes a patch of 20 by 20 pixels from each icon, starting 4 pixels inside its left
            // edge and going up from its middle.
            var icons = env.Parts.Picker.m_objsButtonChangeTheme.Select(b => Mean(image, (int)((RectTransform)b.transform).GetScreenRect().x + 4,
                (int)((RectTransform)b.transform).GetScreenRect().center.Y, 20, 20)).ToList();
            // Only neighbours are compared: two icons further apart may share a colour without
            // failing the test.
            for (int i = 1; i < icons.Count; i++) Assert.True(Vector3.Distance(icons[i], icons[i - 1]) > 20f, $"icons {i - 1} and {i} look alike");
            var mark = env.Parts.Picker.m_tranThemeSelected!.GetScreenRect();
            // Looks 3 pixels inside the left edge at half height, where the frame of the mark is
            // expected. Blue and green decide the check; red appears only in the message.
            var edge = ScreenPixels.At(image, (int)mark.x + 3, (int)mark.center.Y);
            Assert.True(edge.b > 180 && edge.g > 150, $"the mark is not cyan: {edge.r},{edge.g},{edge.b}");
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    [WindowedFact]
    public void The_third_star_brings_the_completion_banner_over_the_field()
    {
        using var env = new HudFixture();
        env.Prefs.SetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, 3);
        using var host = new RaylibHost("HUD", 540, 960);
        env.Load(() => host.RunFrames(2));
        env.Level(HudFixture.Mixed(240), new ProgressSpeed { Speed = 12f, Percent = 0.52f });
        env.Game.StartGame(-1f);
        new GameObject("Player").AddComponent<ScriptedPlayer>().game = env.Game;
        // Goes through four star counts. The third gets only 10 frames before the fourth follows,
        // so the banner started by the third star has to survive another star arriving.
        for (int s = 1; s <= 4; s++)
        {
            env.Game.currentNumStar = s;
            env.Hud.ProcessShowStar(false);
            host.RunFrames(s == 3 ? 10 : 40);
        }
        // the banner comes a second after the third star
        for (int i = 0; i < 120 && !env.Hud.IsEndlessShowing; i++) host.RunFrames(1);
        // A few more frames let the banner get under way before the picture. If the wait above ran
        // out, the last assertion fails, with the screenshot already saved for inspection.
        host.RunFrames(6);
        var path = Path.Combine(WindowedEnvironment.OutputDir(), "hud-completion.png");
        Assert.True(host.SaveScreenshot(path), "screenshot not written");
        Assert.True(env.Hud.IsEndlessShowing);
    }

    [WindowedFact]
    public void The_menu_theme_picker_over_the_current_themes_background()
    {
        using var env = new HudFixture();
        // This is the preference of the menu theme, a different key from the in-game one used by
        // the tests above.
        env.Prefs.SetInt(PlayerPrefDefine.CURRENT_THEMES, 10);
        using var host = new RaylibHost("Themes", 540, 960);
        // Both are filled in by the scene builder below, which runs when the scene loads, so they
        // may be read only after that.
        UIThemesSelected? picker = null;
        ThemesManager? manager = null;
        SceneManager.RegisterScene(1, "MenuHome", _ =>
        {
            new GameObject("Main Camera").AddComponent<Camera>();
            // The manager must be initialised before the background is built, because
            // CurrentThemes supplies both the picture and the effect.
            manager = ThemesManager.Create();
            manager.Initialize();
            var canvas = UIFactory.CreateCanvas("Home");
            var bg = UIFactory.CreateImage(canvas.transform, "Background", Color.white, null, manager.CurrentThemes!.BG);
            bg.rectTransform.Stretch();
            var fx = GameObject.Instantiate(manager.CurrentThemes.effectMenuHome!, canvas.transform);
            var layer = UIFactory.CreateCanvas("Popups", 100);
            var dim = UIFactory.CreateImage(layer.transform, "Dim", Style.Dim);
            dim.rectTransform.Stretch();
            picker = GameObject.Instantiate(UIThemesSelected.Template, layer.transform).GetComponent<UIThemesSelected>();
            picker!.Setup(manager);
        });
        SceneManager.LoadScene(1);
        host.RunFrames(30);
        var path = Path.Combine(WindowedEnvironment.OutputDir(), "themes-menu-picker.png");
        Assert.True(host.SaveScreenshot(path), "screenshot not written");
        Assert.Equal(10, picker!.SelectedTheme!.index);

        // every menu theme's background in one sheet, for the eye
        SceneManager.RegisterScene(2, "Sheet", _ =>
        {
            new GameObject("Main Camera").AddComponent<Camera>();
            var canvas = UIFactory.CreateCanvas("Sheet");
            UIFactory.CreateImage(canvas.transform, "Back", Style.PopupPanel).rectTransform.Stretch();
            for (int i = 0; i < ThemePalettes.Menu.Count; i++)
            {
                var theme = ThemeAssets.LoadMenuTheme(ThemePalettes.Menu[i].AssetName)!;
                var img = UIFactory.CreateImage(canvas.transform, "Theme" + i, Color.white, new Vector2(250, 444), theme.BG);
                // Lays the themes out four to a row, 270 apart across and 600 down. Theme 0 sits
                // at (-405, 620), theme 3 at (405, 620) and theme 5 at (-135, 20).
                img.rectTransform.anchoredPosition = new Vector2(-405 + (i % 4) * 270, 620 - (i / 4) * 600);
                var label = UIFactory.CreateText(img.transform, "Name", ThemePalettes.Menu[i].DisplayName, 34, Color.white, TextAnchor.MiddleCenter, new Vector2(250, 60), Font.Bold);
                // The picture ends 222 below its centre and the label covers 230 to 290 below it,
                // so the name stands just under the picture and clear of the next row.
                label.rectTransform.anchoredPosition = new Vector2(0, -260);
            }
        });
        SceneManager.LoadScene(2);
        host.RunFrames(3);
        Assert.True(host.SaveScreenshot(Path.Combine(WindowedEnvironment.OutputDir(), "themes-menu-backgrounds.png")), "sheet not written");
    }
}
