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
    public LumaretGamePlay? game;
    public float lineShare = 0.22f;
    private readonly Dictionary<NoteSimple, TouchCover> m_holding = new();
    private int m_nextFinger = 20;

    protected override void Update()
    {
        var g = game;
        var cam = Camera.main;
        if (g == null || cam == null || g.CurrentGameStage != LumaretGamePlay.GameStage.Playing) return;
        float h = cam.orthographicSize;
        float line = -h + 2f * h * lineShare;
        foreach (var (tile, cover) in m_holding.ToList())
        {
            if (tile is NoteMulti m && !m.IsMoveComplete && tile.isActiveAndEnabled)
            {
                cover.phase = TouchPhase.Stationary;
                g.ProcessControlTouch(cover);
                continue;
            }
            cover.phase = TouchPhase.Ended;
            g.ProcessControlTouch(cover);
            m_holding.Remove(tile);
        }
        foreach (var tile in g.m_listNoteActive.ToList())
        {
            if (!tile.IsClickable() || tile.GetFinish() || tile.GetBottomPosition() > line) continue;
            var p = tile.transform.position;
            var s = cam.WorldToScreenPoint(new Vector3(p.X, p.Y + 1.2f, 0f));
            var cover = new TouchCover(m_nextFinger++) { phase = TouchPhase.Began, position = new Vector3(s.X, s.Y, 0f) };
            g.ProcessControlTouch(cover);
            if (tile is NoteMulti) m_holding[tile] = cover;
            else if (tile is NoteBig big)
            {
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
    private static Color32 Pixel(RL.Image image, int x, int yUp)
    {
        var c = RL.Raylib.GetImageColor(image, x, image.Height - 1 - yUp);
        return new Color32(c.R, c.G, c.B, c.A);
    }

    private static float Luma(Color32 c) => (0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b) / 255f;

    /// <summary>The average colour of a window rectangle (pixels, y up).</summary>
    private static Vector3 Mean(RL.Image image, int x0, int y0, int w, int h)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = y0; y < y0 + h; y += 2)
        for (int x = x0; x < x0 + w; x += 2)
        {
            var c = Pixel(image, x, y);
            sum += new Vector3(c.r, c.g, c.b);
            n++;
        }
        return sum / Math.Max(1, n);
    }

    /// <summary>A game in progress under an in-game theme: tiles tapped, a star won, a heart lost, the bar part way.</summary>
    private static (string path, Vector3 field, float scoreContrast) PlayUnderTheme(int theme)
    {
        using var env = new HudFixture();
        env.Prefs.SetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, theme);
        using var host = new RaylibHost("HUD", 540, 960);
        env.Load(() => host.RunFrames(2));
        var speed = new ProgressSpeed { Speed = 12f, Percent = 0.3f };
        env.Level(HudFixture.Mixed(240), speed);
        env.Game.StartGame(-1f);
        var player = new GameObject("Player").AddComponent<ScriptedPlayer>();
        player.game = env.Game;
        host.RunFrames(100);
        env.Game.currentNumStar = 1;
        env.Hud.ProcessShowStar(false);
        env.Game.CurrentHeart = 2;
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
        Assert.True(env.Score > 10, $"the scripted player scored only {env.Score}");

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
                float l = Luma(Pixel(image, x, y));
                best = MathF.Max(best, l);
                around += l;
                n++;
            }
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
        var shots = new[] { 0, 1, 2 }.Select(PlayUnderTheme).ToList();
        foreach (var (path, _, contrast) in shots)
            Assert.True(contrast > 0.35f, $"{Path.GetFileName(path)}: the score stands out by only {contrast:0.00}");
        for (int i = 0; i < shots.Count; i++)
        for (int j = i + 1; j < shots.Count; j++)
        {
            float d = Vector3.Distance(shots[i].field, shots[j].field);
            Assert.True(d > 25f, $"{Path.GetFileName(shots[i].path)} and {Path.GetFileName(shots[j].path)} look alike ({d:0})");
        }
    }
}
