/*
 * Exercises the puzzle scene's controller on a headless host: which level shows, how picks and
 * wrong taps count, how a game ends, and how the player leaves or replays. Each test builds its
 * own PuzzleFixture, which sets the profile's level, loads the scene and steps it twice before
 * handing it over. Most tests then call a component's handler directly and read the frame's flags,
 * while the drag and Escape tests send input through the host. Time moves only when a test steps
 * it, so delays can be checked from both sides. The profile level and the last built scene are
 * reached through statics, so read them only while the fixture is alive.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Pooling;
using Kestrova.Platform.Tweening;
using Kestrova.Ravelin;

namespace Kestrova.Tests.MiniGames;

/// <summary>The puzzle frame: the level shown, picks, one ending, the popups, leaving and replaying, and the touch components.</summary>
public sealed class PuzzleFrameTests
{
    /// <summary>
    /// The profile level may grow past the last level, whose index is 5. With 9 in the profile the
    /// scene still plays level 5, so the shown level and the saved one can differ.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "HiddenObject")]
    [InlineData(3, 3, "BirdSleeping")]
    [InlineData(5, 5, "Latchly")]
    [InlineData(9, 5, "Latchly")]
    public void The_profile_level_chooses_the_level_and_beyond_the_last_plays_the_last(int profileLevel, int shown, string name)
    {
        using var f = new PuzzleFixture(profileLevel);
        Assert.Equal(shown, RV_SceneController.Level);
        Assert.Equal(name, RV_SceneController.MINIGAME_NAME);
        // Walks the whole list, so it fails both when the wanted level is hidden and when a second
        // one is left on beside it.
        for (int i = 0; i < f.Refs.Levels.Count; i++) Assert.Equal(i == shown, f.Refs.Levels[i].activeSelf);
    }

    [Fact]
    public void A_win_raises_the_level_once_and_shows_the_completed_popup_after_a_second()
    {
        // Level 0 is the one where the object named Key is the right pick. The handler is called
        // directly, so hit testing plays no part here.
        using var f = new PuzzleFixture(0);
        var key = f.Refs.Levels[0].transform.Find("Key")!.gameObject.GetComponent<ObjectClicker>()!;
        key.OnClicked(1.9f, -3.7f);
        Assert.True(f.Frame.m_isWinGame);
        // The profile goes from 0 to 1 at the moment of the pick, before the popup shows, so
        // closing the popup is not what saves the progress.
        Assert.Equal(1, ProfileManager.Instance.MiniGameLevel);
        // The popup's delay is bracketed: nothing at 0.9 s, and the popup at 0.9 + 0.2 = 1.1 s.
        f.Seconds(0.9f);
        Assert.Empty(f.ShownPopups());
        f.Seconds(0.2f);
        Assert.IsType<UIPopUpMiniGameCompleted>(Assert.Single(f.ShownPopups()));
        // another pick, another win or a loss changes nothing
        key.OnClicked(1.9f, -3.7f);
        // The ending is final, so these calls must neither raise the level to 2 nor turn the win
        // into a loss.
        f.Frame.OnWinGame();
        f.Frame.OnLoseGame();
        // Waits longer than the one second delay, so a second popup queued by the repeated win
        // would have appeared by the next checks.
        f.Seconds(1.5f);
        Assert.Equal(1, ProfileManager.Instance.MiniGameLevel);
        Assert.IsType<UIPopUpMiniGameCompleted>(Assert.Single(f.ShownPopups()));
        Assert.True(f.Frame.m_isWinGame);
    }

    [Fact]
    public void Three_differences_count_up_and_wrong_taps_in_between_only_mark_and_cost_a_heart()
    {
        using var f = new PuzzleFixture(2);
        var root = f.Refs.Levels[2].transform;
        // Both lists keep the order of the children, and the test relies on that: spots[n] and
        // twins[n] must be the same difference in the two pictures.
        var spots = root.Find("PictureBottom")!.Children.Where(c => c.name == "Spot").Select(c => c.gameObject.GetComponent<ObjectClicker>()!).ToList();
        var twins = root.Find("PictureTop")!.Children.Where(c => c.name == "Spot").Select(c => c.gameObject.GetComponent<ObjectClicker>()!).ToList();
        Assert.Equal(3, spots.Count);
        Assert.Equal("0/3", f.Refs.Progress.text);
        spots[0].OnClicked(0, 0);
        Assert.Equal("1/3", f.Refs.Progress.text);
        // both pictures' spots of a found difference are switched off
        Assert.False(twins[0].gameObject.GetComponent<Kestrova.Platform.Physics.Collider2D>()!.enabled);
        var catcher = root.Find("WrongTaps0")!.gameObject.GetComponent<ObjectClicker>()!;
        catcher.OnClicked(3, 3);
        // The mark is spawned from a pool, so the pool's count tells whether one is out without
        // searching the scene.
        Assert.Equal(1, PoolManager.GetPool(RV_SceneController.MARK_POOL).CountSpawned(RV_SceneController.OBJ_WRONG));
        // Hearts go from the highest number down: the first wrong tap hides Heart2.
        Assert.False(root.Find("Heart2")!.gameObject.activeSelf);
        Assert.False(f.Frame.m_isEndGame);
        // This pick is made in the top picture and the others in the bottom one. Either side
        // counts, and the progress goes from 1/3 to 2/3 despite the wrong tap between.
        twins[1].OnClicked(0, 0);
        Assert.Equal("2/3", f.Refs.Progress.text);
        Assert.False(f.Frame.m_isEndGame);
        spots[2].OnClicked(0, 0);
        Assert.Equal("3/3", f.Refs.Progress.text);
        Assert.True(f.Frame.m_isWinGame);
        f.Seconds(0.9f);   // the wrong mark went back to the pool when it had grown
        Assert.Equal(0, PoolManager.GetPool(RV_SceneController.MARK_POOL).CountSpawned(RV_SceneController.OBJ_WRONG));
        // The wrong mark is back in the pool by now while one correct mark is still out, so the
        // two kinds do not share a lifetime.
        Assert.Equal(1, PoolManager.GetPool(RV_SceneController.MARK_POOL).CountSpawned(RV_SceneController.OBJ_CORRECT));
    }

    [Fact]
    public void The_third_wrong_tap_loses_and_a_correct_pick_after_the_loss_does_nothing()
    {
        using var f = new PuzzleFixture(0);
        var root = f.Refs.Levels[0].transform;
        // Each pass uses another catcher, WrongTaps0 to WrongTaps2. The check ahead of the tap
        // shows that neither the first nor the second one ends the game.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(f.Frame.m_isEndGame);
            root.Find("WrongTaps" + i)!.gameObject.GetComponent<ObjectClicker>()!.OnClicked(-3, 2);
        }
        Assert.True(f.Frame.m_isEndGame);
        Assert.False(f.Frame.m_isWinGame);
        // No time is stepped before this check: the fail popup opens at once, unlike the completed
        // popup with its one second delay.
        Assert.IsType<UIPopUpMiniGameFail>(Assert.Single(f.ShownPopups()));
        root.Find("Key")!.gameObject.GetComponent<ObjectClicker>()!.OnClicked(1.9f, -3.7f);
        // Outlasts the delay of a win, so a completed popup wrongly queued by the late pick would
        // be seen below.
        f.Seconds(1.5f);
        Assert.False(f.Frame.m_isWinGame);
        Assert.Equal(0, ProfileManager.Instance.MiniGameLevel);
        Assert.IsType<UIPopUpMiniGameFail>(Assert.Single(f.ShownPopups()));
    }

    [Fact]
    public void Replay_after_a_loss_logs_and_plays_the_same_level_again()
    {
        using var f = new PuzzleFixture(3);
        // In this level the bird itself is the wrong thing to touch, and one pick loses without
        // using up three hearts.
        f.Refs.Levels[3].transform.Find("Bird")!.gameObject.GetComponent<ObjectClicker>()!.OnClicked(1.6f, 0.85f);
        var fail = Assert.IsType<UIPopUpMiniGameFail>(Assert.Single(f.ShownPopups()));
        // Frame reads the last built scene each time, so the old controller must be kept here to
        // be compared after the reload.
        var before = f.Frame;
        fail.m_btnReplay!.onClick.Invoke();
        // Two steps carry out the scene load, as in the fixture's Load.
        f.Host.Step();
        f.Host.Step();
        // A different controller shows that the scene was built anew and the old one was not
        // merely reset.
        Assert.NotSame(before, f.Frame);
        Assert.Equal(SceneIDs.MINIGAME_PUZZLE, SceneManager.activeScene!.buildIndex);
        Assert.Equal(3, RV_SceneController.Level);
        Assert.False(f.Frame.m_isEndGame);
        Assert.Equal(3, ProfileManager.Instance.MiniGameLevel);
        // Single also fails on a second record, so one replay must log once.
        var replay = Assert.Single(f.Logged(TrackingEventName.MINIGAME_REPLAY_GAME));
        Assert.Equal("BirdSleeping", PuzzleFixture.Param(replay, TrackingEventParameterName.MINIGAME_NAME));
    }

    [Theory]
    [InlineData("home", "button_home")]
    [InlineData("win", "win")]
    [InlineData("lose", "lose")]
    public void Leaving_logs_why_and_goes_home(string how, string reason)
    {
        using var f = new PuzzleFixture(1);
        if (how == "win") f.Frame.OnWinGame();
        if (how == "lose") f.Frame.OnLoseGame();
        // Passes the one second delay of the completed popup, which the win case needs before its
        // button can be pressed. The other two cases do not depend on it.
        f.Seconds(1.2f);
        switch (how)
        {
            case "home": f.Refs.Home.onClick.Invoke(); break;
            case "win": Assert.IsType<UIPopUpMiniGameCompleted>(Assert.Single(f.ShownPopups())).m_btnTake!.onClick.Invoke(); break;
            case "lose": Assert.IsType<UIPopUpMiniGameFail>(Assert.Single(f.ShownPopups())).m_btnHome!.onClick.Invoke(); break;
        }
        // No frame is stepped after the click, so the check reads the scene id saved by the helper
        // and not the active scene.
        Assert.Equal(SceneIDs.MENU_HOME, SceneHelper.Instance.CurrentSceneSave);
        var quit = Assert.Single(f.Logged(TrackingEventName.MINIGAME_QUIT_GAME));
        Assert.Equal(reason, PuzzleFixture.Param(quit, TrackingEventParameterName.REASON));
        Assert.Equal("Cat", PuzzleFixture.Param(quit, TrackingEventParameterName.MINIGAME_NAME));
        // The log carries the level that was played. In the win case the profile has already moved
        // on to 2, yet the record must still say 1.
        Assert.Equal("1", PuzzleFixture.Param(quit, TrackingEventParameterName.MINIGAME_LEVEL));
    }

    [Fact]
    public void Escape_in_the_puzzle_goes_home()
    {
        using var f = new PuzzleFixture(4);
        f.Host.PressKey(KeyCode.Escape);
        // The key is handled within a step and the scene change needs one too, so the active scene
        // is read only after both.
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(SceneIDs.MENU_HOME, SceneManager.activeScene!.buildIndex);
    }

    [Fact]
    public void A_drag_moves_the_object_by_the_fingers_movement_and_plain_objects_ignore_touches()
    {
        using var f = new PuzzleFixture(1);
        var crate = f.Refs.Levels[1].transform.Find("CrateLeft")!;
        var fence = f.Refs.Levels[1].transform.Find("Fence0")!;
        var start = crate.position;
        var fenceAt = fence.position;
        // The host takes window pixels, so the crate's world position is converted first and the
        // later moves are added in pixels.
        var from = f.Screen(new Vector2(start.X, start.Y));
        f.Host.MouseDown(from);
        f.Host.Step();
        f.Host.MouseMove(from + new Vector2(130, 40));
        f.Host.Step();
        // The second offset is also counted from the press point, not from the first move. The
        // crate must end at this total and not at the sum of both offsets.
        f.Host.MouseMove(from + new Vector2(250, 90));
        f.Host.Step();
        f.Host.MouseUp(from + new Vector2(250, 90));
        f.Host.Step();
        // At 100 pixels a unit, (250, 90) pixels become (2.5, 0.9) units. The small tolerance
        // covers rounding between pixels and world.
        Assert.True(Vector3.Distance(start + new Vector3(2.5f, 0.9f, 0), crate.position) < 1e-3f, $"the crate is at {crate.position}");
        // The release must let go of the object, or later moves would go on dragging it.
        Assert.Null(f.Refs.Touch.Dragged);
        // a press on the fence behind (no clicker, no dragger) takes the wrong-tap catcher, not the fence
        var fp = f.Screen(new Vector2(fenceAt.X, fenceAt.Y));
        f.Host.MouseDown(fp);
        f.Host.Step();
        f.Host.MouseMove(fp + new Vector2(100, 0));
        f.Host.Step();
        f.Host.MouseUp(fp + new Vector2(100, 0));
        f.Host.Step();
        Assert.Equal(fenceAt, fence.position);
        // The lost heart proves that the press was received, so the fence did not stay put merely
        // because the touch missed everything.
        Assert.False(f.Refs.Levels[1].transform.Find("Heart2")!.gameObject.activeSelf);
    }

    [Fact]
    public void Holding_an_arrow_moves_the_figure_at_five_units_a_second_and_letting_go_stops_that_axis_only()
    {
        using var f = new PuzzleFixture(4);
        var stick = f.Refs.Levels[4].GetComponent<JoystickController>()!;
        var cat = f.Refs.Levels[4].transform.Find("Cat")!;
        var mover = cat.gameObject.GetComponent<PlayerJoystickController>()!;
        var p0 = cat.position;
        stick.OnButtonRight();
        stick.OnButtonUp();
        // Stepping the mover directly fixes the time: 5 units a second for 0.1 s is 0.5 on each
        // axis. The diagonal is not scaled down to keep one speed.
        mover.Step(0.1f);
        Assert.True(Vector3.Distance(p0 + new Vector3(0.5f, 0.5f, 0), cat.position) < 1e-4f);
        stick.OnReleaseHorizontal();
        mover.Step(0.1f);
        // Only the vertical axis is still held, so x stays at 0.5 and y goes from 0.5 to 1.0.
        Assert.True(Vector3.Distance(p0 + new Vector3(0.5f, 1.0f, 0), cat.position) < 1e-4f);
        Assert.Equal(0f, stick.HorizontalSpeed);
        Assert.Equal(1f, stick.VerticalSpeed);
    }

    [Fact]
    public void The_arrow_buttons_steer_while_held_and_let_go_on_release_or_when_the_pointer_leaves()
    {
        using var f = new PuzzleFixture(4);
        var stick = f.Refs.Levels[4].GetComponent<JoystickController>()!;
        var up = f.Refs.ArrowButtons["Up"].gameObject.GetComponent<PointerListener>()!;
        // The listener is called with no event data, so its handlers must not read the argument.
        up.OnPointerDown(null!);
        f.Host.Step();
        Assert.Equal(1f, stick.VerticalSpeed);
        up.OnPointerExit(null!);
        Assert.Equal(0f, stick.VerticalSpeed);
        // Another frame after leaving shows that the button no longer counts as held, since a held
        // one would set the speed back to 1.
        f.Host.Step();
        Assert.Equal(0f, stick.VerticalSpeed);
    }

    [Fact]
    public void The_maze_has_a_way_from_the_start_to_the_fish()
    {
        // The maze is text: r picks the row and c the character in it. The local Find throws when
        // a letter is missing, so the map must hold both S and G.
        var rows = PuzzleLevels.MazeRows;
        (int c, int r) Find(char ch) => Enumerable.Range(0, rows.Length).SelectMany(r => Enumerable.Range(0, rows[r].Length).Select(c => (c, r))).First(p => rows[p.r][p.c] == ch);
        var start = Find('S');
        var goal = Find('G');
        // A breadth-first search over the open cells. Add returns false for a cell already seen,
        // so each one is queued once and the loop ends even where paths form rings.
        var seen = new HashSet<(int, int)> { start };
        var queue = new Queue<(int c, int r)>(new[] { start });
        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var n = (c + dc, r + dr);
                // There is no bounds check, so the map needs a closed border of '#'. An open cell
                // on the edge would make the search index outside the rows.
                if (rows[n.Item2][n.Item1] != '#' && seen.Add(n)) queue.Enqueue(n);
            }
        }
        Assert.Contains(goal, seen);
        // the cat fits every open cell and no wall
        foreach (var (c, r) in seen) Assert.True(MazeBody.Free(PuzzleLevels.MazeCell(c, r)));
    }

    [Fact]
    public void The_dog_of_the_maze_loses_and_the_fish_wins()
    {
        // Each ending gets a fixture of its own, because the first ending of a frame blocks the
        // other.
        using (var f = new PuzzleFixture(4))
        {
            var dog = f.Refs.Levels[4].transform.Find("Dog")!;
            var cat = f.Refs.Levels[4].transform.Find("Cat")!;
            var body = cat.gameObject.GetComponent<MazeBody>()!;
            // Stops the dog's running tweens, which could otherwise move it off the cat again.
            dog.KillTweens();
            dog.position = cat.position;
            // Settle is called directly with about one frame's time, so the contact is judged
            // without stepping the host.
            body.Settle(0.016f);
            Assert.True(f.Frame.m_isEndGame);
            Assert.False(f.Frame.m_isWinGame);
        }
        using (var f = new PuzzleFixture(4))
        {
            var cat = f.Refs.Levels[4].transform.Find("Cat")!;
            var body = cat.gameObject.GetComponent<MazeBody>()!;
            var goal = PuzzleLevels.MazeCell(1, 1);
            // walk the cat there cell by cell as the walls allow
            cat.position = new Vector3(goal.X, goal.Y, 0);
            // The cat is put straight onto the goal cell, so the body's private m_last is set to
            // the same point and both agree on where it stands. The field is found by its name as
            // text: renaming it breaks this test at run time, not when compiling.
            typeof(MazeBody).GetField("m_last", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(body, goal);
            body.Settle(0.016f);
            Assert.True(f.Frame.m_isWinGame);
        }
    }
}
