/*
 * Plays the runner scene on a headless host and checks the score, stars, song calls, sounds and
 * scene loads that result. A test hands a chart to RunnerFixture.Load, which builds the scene and
 * steps two frames; Game and Cat are null before that call. From there a test either calls
 * Cat.Catch directly, which needs no falling, or presses and steps time until a note is caught or
 * missed. Score and stars are static on GameController, and the stores are static too, so each
 * test builds its own fixture and disposes it.
 */
using System.Numerics;
using Kestrova.Platform;
using Kestrova.Lumaret;
using Kestrova.Trundle;

namespace Kestrova.Tests.Minigames;

/// <summary>The runner: its groups, speed and lanes, catching through the cat, misses, the win, and refused charts.</summary>
public sealed class RunnerTests : IDisposable
{
    private readonly RunnerFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// The count is the whole notes that fit in the event, less one, but at least one. A length of
    /// 3.5 gives 3 - 1 = 2 and 2.9 gives 2 - 1 = 1, while 1 and 0.2 would fall to zero or below and
    /// are raised to 1.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 2)]
    [InlineData(2.9f, 1)]
    [InlineData(10f, 9)]
    [InlineData(1f, 1)]
    [InlineData(0.2f, 1)]
    public void AnEventMakesAGroupOfItsLengthInNotesLessOne(float lengthInNotes, int notes)
    {
        var chart = new SongMusicDataModel { DurationNote = 0.3f, eventList = { new EventNoteData { StartTime = 2f, EndTime = 2f + lengthInNotes * 0.3f } } };
        Assert.Equal(new Kestrova.Trundle.TileData(2f, notes), Assert.Single(RunnerChart.Groups(chart)));
    }

    /// <summary>
    /// NaN and infinity are tried beside zero and below because a plain "not above zero" check lets
    /// both through. The refusal is checked twice: as an exception from Groups, and in the scene,
    /// which must turn it into a reason and a starless result instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AChartWithoutAPositiveNoteDurationIsRefused(float duration)
    {
        Assert.Throws<RunnerChartException>(() => RunnerChart.Groups(RunnerFixture.Chart(5, duration)));
        m_fx.Load(RunnerFixture.Chart(5, duration));
        m_fx.Step(2);
        Assert.NotNull(m_fx.Game.RefusedReason);
        Assert.Empty(m_fx.Game.ActiveNotes);
        Assert.Equal(new[] { SceneIDs.EVENT_CHRISTMAS_GAME_RESULT }, m_fx.SceneLoads);
        Assert.Equal(0, GameController.CurrentStar);
        Assert.Equal(EventResultKind.Runner, EventResultRoute.Take());
    }

    [Fact]
    public void AChartWithoutNotesEndsAtOnceWithoutAStar()
    {
        // The note duration here is valid, so this is the empty chart's own path and not the
        // refusal; the result scene must still be loaded exactly once.
        m_fx.Load(RunnerFixture.Chart(0));
        m_fx.Step(3);
        Assert.Equal(new[] { SceneIDs.EVENT_CHRISTMAS_GAME_RESULT }, m_fx.SceneLoads);
        Assert.Equal((0, 0), (GameController.CurrentScore, GameController.CurrentStar));
    }

    [Fact]
    public void NotesFallAtTwoUnitsPerSpacingAndStandAtTheirSongTime()
    {
        // Speed is 2 / 0.5 = 4 units a second. The event is 3.5 notes long and so gives two notes,
        // at 3 s and 3.5 s, which stand at 3 * 4 = 12 and 3.5 * 4 = 14.
        var chart = new SongMusicDataModel { DurationNote = 0.5f, eventList = { new EventNoteData { StartTime = 3f, EndTime = 3f + 3.5f * 0.5f } } };
        m_fx.Load(chart);
        Assert.Equal(4f, m_fx.Game.Speed, 4);
        var heights = m_fx.Game.ActiveNotes.Select(n => n.transform.localPosition.Y).ToList();
        Assert.Equal(new[] { 12f, 14f }, heights.Select(h => MathF.Round(h, 3)));
        Assert.Equal(new[] { 3f, 3.5f }, m_fx.Game.ActiveNotes.Select(n => n.GetComponent<TileController>()!.StartTime));
    }

    [Fact]
    public void TheFirstTenGroupsAreMadeThenOnePerCatchAndNoLaneRepeats()
    {
        m_fx.Load(RunnerFixture.Chart(30));
        Assert.Equal(10, m_fx.Game.ActiveNotes.Count);
        // Lanes are read before the catch below, which changes the list. The comparison of
        // neighbours relies on ActiveNotes being in the order the notes were made.
        var lanes = m_fx.Game.ActiveNotes.Select(n => n.transform.localPosition.X).ToList();
        for (int i = 1; i < lanes.Count; i++) Assert.NotEqual(lanes[i - 1], lanes[i]);
        Assert.All(lanes, x => Assert.Contains(x, new[] { -2.5f, 0f, 2.5f }));
        m_fx.Cat.Catch(m_fx.FirstNote);
        Assert.Equal(10, m_fx.Game.ActiveNotes.Count);   // one caught, one more made
        // -1 stands for no lane before, so the first draw may be any of the three.
        int last = -1;
        for (int i = 0; i < 500; i++)
        {
            int lane = GameController.NextLane(last);
            Assert.NotEqual(last, lane);
            Assert.InRange(lane, 0, 2);
            last = lane;
        }
    }

    [Fact]
    public void TheCatStaysWithinFiveUnitsAndFacesItsDrag()
    {
        m_fx.Load(RunnerFixture.Chart(5));
        Assert.False(m_fx.Cat.IsMoveRight);
        m_fx.Cat.Drag(100f);
        Assert.Equal(5f, m_fx.Cat.transform.position.X);
        Assert.True(m_fx.Cat.IsMoveRight);
        Assert.Equal(-1f, m_fx.Cat.m_facing!.localScale.X);
        m_fx.Cat.Drag(-1000f);
        Assert.Equal(-5f, m_fx.Cat.transform.position.X);
        Assert.Equal(1f, m_fx.Cat.m_facing!.localScale.X);
        // Starting from the clamped -5, the drag ends at -3.5. The excess of the -1000 drag is
        // dropped, otherwise the cat would not move until the pointer had come all the way back.
        m_fx.Cat.Drag(1.5f);
        Assert.Equal(-3.5f, m_fx.Cat.transform.position.X, 4);   // one to one with the pointer
    }

    [Fact]
    public void ANoteFallingIntoTheCatIsCaughtAndStartsTheSongAtItsTime()
    {
        m_fx.Load(RunnerFixture.Chart(20));
        var note = m_fx.FirstNote;
        // The note's lane is drawn at random, so the cat is put under it; its own height is kept
        // because the fall has to bring the note down to it.
        m_fx.Cat.transform.position = new Vector3(note.transform.position.X, m_fx.Cat.transform.position.Y, 0);
        Assert.Equal(RunnerScene.FIRST_NOTE_Y, note.transform.position.Y, 3);   // the first note starts high above the cat
        m_fx.Game.OnPress();
        // At 4 units a second this is 10 units of fall. The second note starts 4 units above the
        // first and in another lane, so the score must still be 1.
        m_fx.Host.StepSeconds(2.5f);
        Assert.Equal(1, GameController.CurrentScore);
        Assert.Equal("play 1", m_fx.Audio.Calls[0]);
        Assert.Single(m_fx.Cat.Body);
        Assert.DoesNotContain(m_fx.Game.ActiveNotes, n => n.GetComponent<TileController>()!.StartTime == 1f);   // its object went back to the pool (and may stand for a new note)
    }

    [Fact]
    public void TheTailStopsAtTenButTheWaveRunsOnEveryCatch()
    {
        // Fourteen catches out of 30 stay below two thirds, so the run is not won midway; catches
        // after a win would no longer count.
        m_fx.Load(RunnerFixture.Chart(30));
        for (int i = 0; i < 14; i++) m_fx.Cat.Catch(m_fx.FirstNote);
        Assert.Equal(PlayerController.MAX_BODY, m_fx.Cat.Body.Count);
        Assert.Equal(14, m_fx.Cat.WaveCount);
        Assert.Equal(-PlayerController.NOTE_SIZE * 10, m_fx.Cat.Body[^1].transform.localPosition.Y, 3);
        Assert.Equal(14, GameController.CurrentScore);
        Assert.Equal(new[] { "play 1" }, m_fx.Audio.Calls);   // the song started once, at the first catch
    }

    [Fact]
    public void AMissWithoutPointsEndsTheRunAtOnce()
    {
        m_fx.Load(RunnerFixture.Chart(5));
        m_fx.Game.OnPress();
        // StepUntil also stops at its time limit, so the checks after it are what prove the miss
        // happened.
        m_fx.Host.StepUntil(() => m_fx.Game.State == GameController.GameState.GameOver, 5f);
        Assert.Contains(SoundManager.ERROR_PIANO, m_fx.Sounds);
        Assert.Equal(new[] { SceneIDs.EVENT_CHRISTMAS_GAME_RESULT }, m_fx.SceneLoads);
        Assert.Null(GameObject.FindObjectOfType<EC_UIPopUpContinue>());
    }

    [Fact]
    public void NothingCountsDuringGameOver()
    {
        m_fx.Load(RunnerFixture.Chart(20));
        // One point is needed here: a miss at zero points ends the run without opening the popup.
        m_fx.Cat.Catch(m_fx.FirstNote);
        m_fx.Game.OnPress();
        m_fx.Host.StepUntil(() => m_fx.Game.State == GameController.GameState.GameOver, 8f);   // the next note passes the miss line
        Assert.Contains("pause", m_fx.Audio.Calls);
        var popup = GameObject.FindObjectOfType<EC_UIPopUpContinue>();
        Assert.True(popup is { IsShown: true });
        // The tail's length is taken first, then a catch and a destroy are tried while the game is
        // over; neither may change the score or the tail.
        int body = m_fx.Cat.Body.Count;
        m_fx.Cat.Catch(m_fx.FirstNote);
        m_fx.Game.DestroyNote(m_fx.FirstNote);
        Assert.Equal(1, GameController.CurrentScore);
        Assert.Equal(body, m_fx.Cat.Body.Count);
        // the missed note was lifted to height 5 in 0.3 s
        m_fx.Host.StepSeconds(0.35f);
        Assert.Equal(5f, m_fx.FirstNote.transform.position.Y, 1);
    }

    [Fact]
    public void TheThirdStarWinsStopsTheSongAndEndsTwoSecondsLater()
    {
        // With three notes each catch is a third of the song and brings one star, so the last
        // catch is also the win.
        m_fx.Load(RunnerFixture.Chart(3));
        m_fx.Cat.Catch(m_fx.FirstNote);
        Assert.Equal(1, GameController.CurrentStar);
        m_fx.Cat.Catch(m_fx.FirstNote);
        Assert.Equal(2, GameController.CurrentStar);
        m_fx.Cat.Catch(m_fx.FirstNote);
        Assert.Equal(3, GameController.CurrentStar);
        Assert.Equal(GameController.GameState.GameOver, m_fx.Game.State);
        Assert.Equal("stop", m_fx.Audio.Calls[^1]);
        Assert.Contains(SoundManager.HANDCLAP, m_fx.Sounds);
        // The two checks close in on the delay: no load after 1.9 s, one load after 2.1 s.
        m_fx.Host.StepSeconds(1.9f);
        Assert.Empty(m_fx.SceneLoads);
        m_fx.Host.StepSeconds(0.2f);
        Assert.Equal(new[] { SceneIDs.EVENT_CHRISTMAS_GAME_RESULT }, m_fx.SceneLoads);
        Assert.Equal(3, GameController.CurrentScore);
        Assert.Equal(1, m_fx.Game.EndCount);
    }

    /// <summary>
    /// The limits lie slightly under exact thirds: 33 of 100 already earns a star although 0.33 is
    /// less than 1/3, and 66 of 100 earns the second, while 65 does not.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 0)]    // 0.3 is short of a third
    [InlineData(10, 4, 1)]
    [InlineData(10, 7, 2)]    // two thirds
    [InlineData(100, 33, 1)]
    [InlineData(100, 65, 1)]
    [InlineData(100, 66, 2)]
    public void StarsComeAtAThirdAndTwoThirds(int notes, int caught, int stars)
    {
        // A spacing of 0.6 s keeps events apart, since each lasts 0.5 s, and shortens the 100-note
        // chart.
        m_fx.Load(RunnerFixture.Chart(notes, spacing: 0.6f));
        for (int i = 0; i < caught; i++) m_fx.Cat.Catch(m_fx.FirstNote);
        Assert.Equal(stars, GameController.CurrentStar);
    }
}

/// <summary>The runner's continue popup: its wait, the outside taps, and every way out ending the run once.</summary>
public sealed class RunnerContinueTests : IDisposable
{
    private readonly RunnerFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// Brings the run to an open popup: one catch for the point that allows it, then a press and a
    /// wait for the next note to be missed. The wait is checked to be the full 3.8 s, because the
    /// tests below count their times from here.
    /// </summary>
    private EC_UIPopUpContinue MissWithAPoint()
    {
        m_fx.Load(RunnerFixture.Chart(20));
        m_fx.Cat.Catch(m_fx.FirstNote);
        m_fx.Game.OnPress();
        m_fx.Host.StepUntil(() => m_fx.Game.State == GameController.GameState.GameOver, 5f);
        var popup = GameObject.FindObjectOfType<EC_UIPopUpContinue>()!;
        Assert.True(popup.IsShown);
        Assert.Equal(3.8f, popup.m_timeClose);
        return popup;
    }

    [Fact]
    public void ThePopupClosesJustAfterItsWaitAndEndsTheRun()
    {
        var popup = MissWithAPoint();
        m_fx.Host.StepSeconds(3.7f);
        Assert.True(popup.IsShown);
        // After 3.7 of 3.8 s the share left is 0.1 / 3.8, about 0.026. The next 0.15 s passes the
        // end.
        Assert.InRange(popup.Fill, 0.01f, 0.1f);
        Assert.Empty(m_fx.SceneLoads);
        m_fx.Host.StepSeconds(0.15f);
        Assert.False(popup.IsShown);
        Assert.Equal(new[] { SceneIDs.EVENT_CHRISTMAS_GAME_RESULT }, m_fx.SceneLoads);
    }

    [Fact]
    public void EachTapOutsideTakesASecond()
    {
        var popup = MissWithAPoint();
        popup.OnButtonOutside();
        popup.OnButtonOutside();
        // Two taps leave 3.8 - 2 = 1.8 s, so the popup is open at 1.7 s and closed at 1.85 s.
        m_fx.Host.StepSeconds(1.7f);
        Assert.True(popup.IsShown);
        m_fx.Host.StepSeconds(0.15f);
        Assert.False(popup.IsShown);
        Assert.Single(m_fx.SceneLoads);
    }

    public static IEnumerable<object[]> WaysOut => new[]
    {
        new object[] { "close" }, new object[] { "back" }, new object[] { "time" }, new object[] { "twice" },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void EveryWayOutEndsTheRunOnce(string way)
    {
        var popup = MissWithAPoint();
        switch (way)
        {
            case "close": popup.OnButtonClose(); break;
            case "back": popup.ClosePopUp(true, closeByButtonBack: true); break;
            case "time": m_fx.Host.StepSeconds(4f); break;
            // Three closing calls follow each other with no frame between them, so the first must
            // already block the others.
            case "twice": popup.OnButtonClose(); popup.ClosePopUp(true, true); popup.OnButtonClosePopUp(); break;
        }
        // Longer than the popup's whole wait, so a timer left running after a close would show up
        // as a second end.
        m_fx.Host.StepSeconds(5f);
        Assert.Equal(1, m_fx.Game.EndCount);
        Assert.Equal(new[] { SceneIDs.EVENT_CHRISTMAS_GAME_RESULT }, m_fx.SceneLoads);
    }

    [Fact]
    public void TheFreeContinueKeepsTheRunAndItsScore()
    {
        var popup = MissWithAPoint();
        popup.OnButtonContinue();
        Assert.False(popup.IsShown);
        Assert.Equal(GameController.GameState.Continue, m_fx.Game.State);
        Assert.Equal(1, m_fx.Game.ContinueCount);
        Assert.Contains(UIPopUpContinue.EVENT_CONTINUE_FREE, m_fx.Events);
        // Also longer than the wait: continuing must cancel the countdown, or the run would end
        // here.
        m_fx.Host.StepSeconds(5f);
        Assert.Equal(0, m_fx.Game.EndCount);
        Assert.Equal(1, GameController.CurrentScore);
        // the song stays paused until the next catch, then plays from that note's time
        int plays = m_fx.Audio.Calls.Count(c => c.StartsWith("play"));
        var next = m_fx.FirstNote;
        // Read before the catch, which returns the note's object to the pool, where it may be
        // given to a new note with another time.
        float time = next.GetComponent<TileController>()!.StartTime;
        m_fx.Cat.Catch(next);
        Assert.Equal(plays + 1, m_fx.Audio.Calls.Count(c => c.StartsWith("play")));
        Assert.Equal("play " + time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture), m_fx.Audio.Calls[^1]);
        Assert.Equal(GameController.GameState.Playing, m_fx.Game.State);
    }
}
