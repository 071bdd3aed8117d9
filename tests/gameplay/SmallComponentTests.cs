/*
 * Checks small parts of the play scene one at a time, mostly by worked numbers. Pure calculations
 * such as the camera size, the count-up step and the flick target are called directly, without a
 * scene. The other tests build a PlaySceneFixture, add or load what they need, and step its host
 * when the result depends on time. Counters and camera values are static, so a test that reads
 * them sets them up through the fixture first.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Pooling;
using Kestrova.Platform.UI;
using static Kestrova.Tests.Gameplay.PlaySceneFixture;

namespace Kestrova.Tests.Gameplay;

/// <summary>Counters, camera sizes, number displays, the flick, the fitted rectangle, self-removing effects and long-tile dots.</summary>
public class SmallComponentTests
{
    /// <summary>
    /// AddValue returns the running total, so 1 and then 2 give 1 and 3. Loading a level is what
    /// clears the star count at the end.
    /// </summary>
    [Fact]
    public void Counters_add_up_read_zero_when_never_added_and_clear_with_a_new_game()
    {
        using var f = new PlaySceneFixture();
        CounterGame.Clear();
        Assert.Equal(1, CounterGame.AddValue(KeyCounter.Star, 1));
        Assert.Equal(3, CounterGame.AddValue(KeyCounter.Star, 2));
        Assert.Equal(0, CounterGame.GetValue(KeyCounter.Gift));
        f.Load(Normals(3));
        Assert.Equal(0, CounterGame.GetValue(KeyCounter.Star));
    }

    /// <summary>
    /// The half width to keep is 5.4 units, so a tall screen needs a half height of 5.4 × height /
    /// width: 2340 / 1080 gives 11.7. The size does not fall below 9.6, which also answers for
    /// landscape and for an empty 0 × 0 screen.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 9.6f)]
    [InlineData(540, 960, 9.6f)]
    [InlineData(1080, 2340, 11.7f)]
    [InlineData(1536, 2048, 9.6f)]       // wider than 1 : 1.6: the size stays
    [InlineData(1920, 1080, 9.6f)]
    [InlineData(0, 0, 9.6f)]
    public void The_play_camera_keeps_the_four_lanes_across_the_screen(int width, int height, float size)
        => Assert.Equal(size, PlayFieldCamera.OrthographicSizeFor(width, height), 3);

    /// <summary>
    /// Orthographic size is half the height: 9.6 up and down, and 9.6 × 1080 / 1920 = 5.4 to each
    /// side, so four lanes share 10.8 units.
    /// </summary>
    [Fact]
    public void The_scene_camera_fills_the_width_with_four_lanes_and_four_tile_times_of_height()
    {
        using var f = new PlaySceneFixture();
        Assert.Equal(9.6f, f.Camera.orthographicSize, 4);
        Assert.Equal(5.4f, f.Camera.halfWidth, 3);
        Assert.Equal(-9.6f, f.Game.bottomOfScreenPosition.Y, 4);
        Assert.Equal(CameraController.SCREEN_HEIGHT / CameraController.SCREEN_WIDTH, CameraController.TARGET_RATIO, 5);
        Assert.Equal(1920f / 1080f, CameraController.CURRENT_RATIO, 5);
        Assert.Equal(7.2f, CameraController.CURRENT_CAMERA_HEIGHT_UNIT, 5);
        Assert.Equal(1920f / 1080f * 7.2f, CameraController.CURRENT_CAMERA_WIDTH_UNIT, 4);
    }

    /// <summary>
    /// Builds a number of the given count of digit displays, each 1 unit wide with 0.5 padding, so
    /// neighbours stand 1.5 apart. The displays start at height 2 so that a test can see whether
    /// laying them out disturbs it.
    /// </summary>
    private static ScoreToSprite MakeSpriteNumber(int displays)
    {
        var go = new GameObject("Number");
        var number = go.AddComponent<ScoreToSprite>();
        number.imgNumber = new SpriteRenderer[displays];
        for (int i = 0; i < displays; i++)
        {
            var d = new GameObject("Digit" + i);
            d.transform.SetParent(go.transform, false);
            d.transform.localPosition = new Vector3(0f, 2f, 1f);
            number.imgNumber[i] = d.AddComponent<SpriteRenderer>();
        }
        number.sizeImage = 1f;
        number.padding = 0.5f;
        return number;
    }

    /// <summary>
    /// Zero and negative scores both show a single 0, and a zero inside a number keeps its place.
    /// Displays beyond the last digit are switched off.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(-5, new[] { 0 })]
    [InlineData(7, new[] { 7 })]
    [InlineData(1205, new[] { 1, 2, 0, 5 })]
    public void Sprite_numbers_show_their_digits_most_significant_first(int score, int[] shown)
    {
        using var f = new PlaySceneFixture();
        var number = MakeSpriteNumber(5);
        number.DisplayScore(score);
        Assert.Equal(shown.Length, number.ShownCount);
        for (int i = 0; i < shown.Length; i++) Assert.Equal(shown[i], number.DigitAt(i));
        for (int i = 0; i < number.imgNumber.Length; i++) Assert.Equal(i < shown.Length, number.imgNumber[i].gameObject.activeSelf);
    }

    /// <summary>
    /// Three digits 1.5 apart span 3 units, so the first stands at -1.5 and the last at 1.5. The
    /// fourth display is unused and must not shift the centre.
    /// </summary>
    [Fact]
    public void Sprite_numbers_centre_on_x_zero_keeping_their_height()
    {
        using var f = new PlaySceneFixture();
        var number = MakeSpriteNumber(4);
        number.DisplayScore(123);
        var xs = number.imgNumber.Take(3).Select(r => r.transform.position.X).ToArray();
        Assert.Equal(new[] { -1.5f, 0f, 1.5f }, xs);
        Assert.All(number.imgNumber.Take(3), r => Assert.Equal(2f, r.transform.position.Y, 4));
    }

    /// <summary>
    /// 100 / 40 is 2.5 and gives 2, while 30 / 40 would be less than one. The step is at least 1,
    /// even for a score of 0, so a count-up always advances.
    /// </summary>
    [Theory]
    [InlineData(100, 2)]
    [InlineData(30, 1)]
    [InlineData(400, 10)]
    [InlineData(0, 1)]
    public void Count_ups_move_by_a_fortieth_of_the_score(int score, int step)
        => Assert.Equal(step, ScoreToImage.CountUpStep(score));

    [Fact]
    public void An_image_number_counts_up_a_step_a_frame_and_reports_the_end()
    {
        using var f = new PlaySceneFixture();
        var canvas = UIFactory.CreateCanvas();
        var go = UIFactory.CreateRect(canvas.transform, "Score").gameObject;
        var number = go.AddComponent<ScoreToImage>();
        number.imgNumber = Enumerable.Range(0, 4).Select(i => UIFactory.CreateImage(go.transform, "D" + i, Kestrova.Platform.Color.white)).ToArray();
        f.Host.Step();
        number.AnimationScore(100);
        Assert.False(number.isCompleted);
        Assert.Equal(0, number.Shown);
        f.Host.Step();
        Assert.Equal(2, number.Shown);
        // At 2 a frame, 100 takes 50 frames; one has run, so 60 more are enough and also show that
        // the number stops at its target.
        for (int i = 0; i < 60; i++) f.Host.Step();
        Assert.Equal(100, number.Shown);
        Assert.True(number.isCompleted);
        Assert.Equal(3, number.imgNumber.Count(i => i.gameObject.activeSelf));
    }

    /// <summary>
    /// The drag length times 30, capped at 5000, is divided by the content height and added for a
    /// downward drag, subtracted for an upward one. A drag of (30, -40) is 50 long: 1500 / 10000 =
    /// 0.15 on top of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, -50f, 2000f, 1f)]      // 50 px down: +1500 / 2000, clamped at the top
    [InlineData(0.2f, 0f, -50f, 2000f, 0.95f)]
    [InlineData(0.9f, 0f, 50f, 2000f, 0.15f)]    // up: the other way
    [InlineData(0.5f, 0f, -1000f, 20000f, 0.75f)] // capped at 5000 / content height
    [InlineData(0.5f, 30f, -40f, 10000f, 0.65f)]  // the drag's length counts, its y only decides the way
    public void A_flick_moves_the_target_by_thirty_times_the_drag(float current, float dx, float dy, float content, float target)
        => Assert.Equal(target, ScrollRectMove.FlickTarget(current, new Vector2(dx, dy), content, 5000f), 4);

    [Fact]
    public void Auto_resize_spans_a_rectangle_between_two_field_markers()
    {
        using var f = new PlaySceneFixture();
        var canvas = UIFactory.CreateCanvas();
        var rect = UIFactory.CreateRect(canvas.transform, "Fitted");
        // Offsets on all four sides let the test show that fitting clears the vertical ones and
        // keeps the horizontal ones.
        rect.offsetMin = new Vector2(10, 20);
        rect.offsetMax = new Vector2(-10, -30);
        var top = new GameObject("Top").transform;
        top.position = new Vector3(0f, 4.8f, 0f);       // 3/4 of the way up
        var bottom = new GameObject("Bottom").transform;
        bottom.position = new Vector3(0f, -4.8f, 0f);   // 1/4
        var fit = rect.gameObject.AddComponent<AutoResize>();
        fit.top = top;
        fit.bottom = bottom;
        // The field runs from -9.6 to 9.6, so a marker at 4.8 becomes the anchor (4.8 + 9.6) /
        // 19.2 = 0.75.
        fit.ForceDoResize();
        Assert.Equal(0.75f, rect.anchorMax.Y, 4);
        Assert.Equal(0.25f, rect.anchorMin.Y, 4);
        Assert.Equal(0f, rect.offsetMin.Y);
        Assert.Equal(0f, rect.offsetMax.Y);
        Assert.Equal(10f, rect.offsetMin.X);

        // a bottom marker above the top anchor lifts the top anchor with it
        bottom.position = new Vector3(0f, 7.2f, 0f);
        // Without a top marker the top anchor would stay at 0.75, below the new bottom of (7.2 +
        // 9.6) / 19.2 = 0.875, so it has to be raised to match.
        fit.top = null;
        fit.ForceDoResize();
        Assert.Equal(0.875f, rect.anchorMin.Y, 4);
        Assert.Equal(0.875f, rect.anchorMax.Y, 4);
    }

    [Fact]
    public void Effects_go_back_to_their_pool_a_while_after_each_spawn()
    {
        using var f = new PlaySceneFixture();
        var pool = PoolManager.GetPool("Effects");
        pool.Register("Spark", new Prefab("Spark", () =>
        {
            var go = new GameObject("Spark");
            go.AddComponent<AutoDestructorParticles>().TimeBeforeDestruction = 0.5f;
            return go;
        }));
        var spark = pool.Spawn("Spark", Vector3.Zero)!;
        // At 0.4 seconds the 0.5 second life is not over; 0.2 more passes it. The effect is then
        // despawned but not destroyed, ready for reuse.
        f.Host.StepSeconds(0.4f);
        Assert.True(pool.IsSpawned(spark));
        f.Host.StepSeconds(0.2f);
        Assert.False(pool.IsSpawned(spark));
        Assert.False(spark.IsDestroyed);

        // The pool hands out the same object again, and its countdown must start afresh with the
        // second spawn.
        var again = pool.Spawn("Spark", Vector3.Zero)!;
        Assert.Same(spark, again);
        f.Host.StepSeconds(0.6f);
        Assert.False(pool.IsSpawned(again));
    }

    [Fact]
    public void Effects_of_no_pool_are_destroyed()
    {
        using var f = new PlaySceneFixture();
        var go = new GameObject("Plain");
        // The object is inactive while the component is added and configured, so it is switched on
        // only with its lifetime and m_isNormalObj already set.
        go.SetActive(false);
        var d = go.AddComponent<AutoDestructorParticles>();
        d.TimeBeforeDestruction = 0.2f;
        d.m_isNormalObj = true;
        go.SetActive(true);
        f.Host.StepSeconds(0.3f);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// A tile shows k - 1 dots, where k is the smaller of a limit that grows with the duration and
    /// the number of notes. A single note therefore leaves no dot.
    /// </summary>
    [Theory]
    [InlineData(4, 1.0f, 2)]     // k = min(3, 4) = 3: two dots
    [InlineData(2, 1.0f, 1)]
    [InlineData(1, 1.0f, 0)]
    [InlineData(8, 1.5f, 3)]     // k = min(4, 8)
    public void Long_tiles_lay_their_dots_along_the_centre_line(int notes, float duration, int dots)
    {
        using var f = new PlaySceneFixture();
        var data = Long(0, duration);
        for (int i = 0; i < notes; i++) data.notes.Add(new NoteData(i * 0.25f, 60, 0.25f));
        f.Load(new List<TileData> { data, Normal(duration) });
        var tile = (NoteMulti)f.Tile(0);
        Assert.Equal(dots, tile.ShownDotCount);
        float h = tile.heightInUnit;
        if (notes == 4)
        {
            // The pool may hold switched-off dots and promises no order, so the shown ones are
            // picked and sorted. They divide the stretch from 2 to h - 1.4 evenly: with two dots,
            // one lies halfway and the other at its end.
            var ys = tile.dotObjPool.Where(d => d.activeSelf).Select(d => d.transform.localPosition.Y).OrderBy(y => y).ToArray();
            Assert.Equal(2f + (h - 3.4f) / 2f, ys[0], 4);
            Assert.Equal(h - 1.4f, ys[1], 4);
        }
    }

    [Fact]
    public void Dots_under_the_rising_fill_go_out()
    {
        using var f = new PlaySceneFixture();
        var data = Long(0, 2f);
        for (int i = 0; i < 6; i++) data.notes.Add(new NoteData(i * 0.3f, 60, 0.3f));
        f.Load(new List<TileData> { data, Normal(2f) });
        var tile = (NoteMulti)f.Tile(0);
        int before = tile.ShownDotCount;
        Assert.Equal(4, before);                         // k = min(5, 6)
        // The press point is 5 units above the tile's bottom. The fill it gives passes the lowest
        // dot but not the second, so exactly one goes out.
        tile.OnShowUIWhenPress(new Vector3(0f, tile.GetBottomPosition() + 5f, 0f));   // fill 7.5
        Assert.Equal(before - 1, tile.ShownDotCount);
    }
}
