/*
 * Checks the pull-pin puzzle at three depths: the figures' move rules with pin flags set by hand,
 * the pins' own movement, and whole plays through the level's wiring. A pull changes the pin's
 * flags and moves it, and its completion event makes the cat and dog run OnCheckMove. Each picks a
 * new state from its own state, the other's state and the pins. A finished move can end the level,
 * and the tests require that only the first ending reaches the frame, the popups and the profile.
 * Pulls are refused while something moves or after the end, so tests let time pass between steps.
 */
using System.Numerics;
using Kestrova.Latchly;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Ravelin;

namespace Kestrova.Tests.MiniGames;

/// <summary>The pull-pin level: the figures' moves by pin state, the pins, whole plays through the level's wiring, and one ending only.</summary>
public sealed class PullPinTests
{
    /// <summary>
    /// The profile level at which this puzzle is shown. A win raises the profile to 6, and a loss
    /// leaves it at 5.
    /// </summary>
    private const int Latchly = 5;

    /// <summary>Puts the pins in the given state: home (true) or not, pulled or not.</summary>
    private static void Pins(LatchlyLevelController level, bool[] home, bool[] pulled)
    {
        // Only the flags of the four pins are set. No pin moves and no completion event fires, so
        // a test triggers the figure's check itself.
        for (int i = 0; i < 4; i++)
        {
            level.m_pullItem[i]!.m_isOriginalPos = home[i];
            level.m_pullItem[i]!.m_isPulled = pulled[i];
        }
    }

    /// <summary>
    /// Shared by many cases, so treat these arrays as read-only: the helper copies single values
    /// out of them.
    /// </summary>
    private static readonly bool[] AllHome = { true, true, true, true };
    private static readonly bool[] NonePulled = { false, false, false, false };

    /// <summary>
    /// The cat's states are 0 at the start, 1 on the ledge, 2 below, 3 across and 4 home. Crossing
    /// from 2 to 3 needs both pin 2 out and the dog in its state 2, so there is a case for each of
    /// these missing.
    /// </summary>
    public static TheoryData<string, int, int, bool[], bool[], int> CatCases => new()
    {
        // case, cat state, dog state, pins home, pins pulled, cat state after the check
        { "pin 1 home, pin 0 pulled: to the ledge", 0, 0, AllHome, new[] { true, false, false, false }, 1 },
        { "pin 1 home, pin 0 not pulled: stays", 0, 0, AllHome, NonePulled, 0 },
        { "pin 1 out: drops", 0, 0, new[] { true, false, true, true }, new[] { false, true, false, false }, 2 },
        { "on the ledge with pin 1 home: back", 1, 0, AllHome, new[] { true, false, false, false }, 0 },
        { "on the ledge with pin 1 out: stays", 1, 0, new[] { true, false, true, true }, new[] { false, true, false, false }, 1 },
        { "below, pin 2 out, the dog waiting at its far place: crosses", 2, 2, new[] { true, false, false, true }, new[] { false, true, true, false }, 3 },
        { "below, pin 2 home: stays", 2, 2, AllHome, NonePulled, 2 },
        { "below, the dog not at its far place: stays", 2, 0, new[] { true, true, false, true }, new[] { false, false, true, false }, 2 },
        { "across, pin 3 pulled: home", 3, 2, new[] { true, true, true, false }, new[] { false, false, false, true }, 4 },
        { "across, pin 3 not pulled: waits", 3, 2, AllHome, NonePulled, 3 },
        { "home: nothing more", 4, 2, new[] { false, false, false, false }, new[] { true, true, true, true }, 4 },
    };

    [Theory]
    [MemberData(nameof(CatCases))]
    public void The_cat_moves_by_its_state_and_the_pins(string name, int catState, int dogState, bool[] home, bool[] pulled, int expected)
    {
        using var f = new PuzzleFixture(Latchly);
        var level = f.Latchly;
        Pins(level, home, pulled);
        // Figure 0 is the cat, 1 is the dog and 2 is the player's figure. The same indexes name
        // the victim in the whole plays.
        var cat = level.m_characters[0]!;
        cat.m_currentState = catState;
        level.m_characters[1]!.m_currentState = dogState;
        cat.OnCheckMove();
        Assert.True(expected == cat.CurrentState, name);
        // a move shows in the state at once, while the figure is still on its way
        Assert.Equal(expected != catState, level.m_isAnimating);
    }

    /// <summary>
    /// The dog's states are 0 at the start, 1 at the cat, 2 at its far place and 3 at the player's
    /// figure. It can leave state 2 if the cat is below, but from 1 and 3 it makes no further move.
    /// </summary>
    public static TheoryData<string, int, int, bool[], bool[], int> DogCases => new()
    {
        // case, dog state, cat state, pins home, pins pulled, dog state after the check
        { "pin 2 out and the cat below: goes for the cat", 0, 2, new[] { true, true, false, true }, new[] { false, false, true, false }, 1 },
        { "pins 2 and 1 out, the cat not below: to its far place", 0, 0, new[] { true, false, false, true }, new[] { false, true, true, false }, 2 },
        { "pin 3 pulled, nothing else: goes for the player's figure", 0, 0, new[] { true, true, true, false }, new[] { false, false, false, true }, 3 },
        { "all home: stays", 0, 0, AllHome, NonePulled, 0 },
        { "at its far place, the cat below: goes for the cat", 2, 2, new[] { true, false, false, true }, new[] { false, true, true, false }, 1 },
        { "at its far place, the cat across: stays", 2, 3, new[] { true, false, false, true }, new[] { false, true, true, false }, 2 },
        { "at the cat already: nothing more", 1, 2, new[] { true, false, false, true }, new[] { false, true, true, false }, 1 },
        { "at the player's figure already: nothing more", 3, 0, new[] { true, true, true, false }, new[] { false, false, false, true }, 3 },
    };

    [Theory]
    [MemberData(nameof(DogCases))]
    public void The_dog_moves_by_its_state_and_the_pins(string name, int dogState, int catState, bool[] home, bool[] pulled, int expected)
    {
        using var f = new PuzzleFixture(Latchly);
        var level = f.Latchly;
        Pins(level, home, pulled);
        var dog = level.m_characters[1]!;
        dog.m_currentState = dogState;
        // The cat's state is set before the dog's check because the dog's choice depends on it:
        // with pins 1 and 2 out, a cat below is chased, and otherwise the dog goes to its far
        // place.
        level.m_characters[0]!.m_currentState = catState;
        dog.OnCheckMove();
        Assert.True(expected == dog.CurrentState, name);
    }

    [Fact]
    public void A_move_to_the_state_a_figure_is_in_does_nothing_and_runs_no_completion()
    {
        using var f = new PuzzleFixture(Latchly);
        var cat = f.Latchly.m_characters[0]!;
        bool ran = false;
        // The cat starts in state 0, so this asks for no change. The callback must be dropped, not
        // run at once.
        cat.MoveChangeState(0, 0.5f, () => ran = true);
        // One second is twice the requested move time, so a completion that was only delayed would
        // also be caught.
        f.Seconds(1f);
        Assert.False(ran);
        Assert.False(f.Latchly.m_isAnimating);
    }

    [Fact]
    public void A_pin_is_pulled_once_and_refused_while_something_moves()
    {
        using var f = new PuzzleFixture(Latchly);
        var level = f.Latchly;
        var pin2 = level.m_pullItem[2]!;
        var pin3 = level.m_pullItem[3]!;
        var start = pin2.transform.localPosition;
        Assert.True(pin2.PullObject());
        // The flag changes as soon as the pull is accepted, while the pin is still on its way.
        Assert.False(pin2.m_isOriginalPos);
        Assert.False(pin3.PullObject());            // pin 2 is still moving
        f.Seconds(0.5f);
        Assert.False(pin3.PullObject());
        f.Seconds(0.6f);
        // After 0.5 + 0.6 = 1.1 seconds the pin has arrived. Pin 2 alone sets no figure moving, as
        // the cat is still at its start, so the level is idle again.
        Assert.False(level.m_isAnimating);
        Assert.True(Vector3.Distance(pin2.m_pullPosition, pin2.transform.localPosition) < 1e-4f);
        Assert.False(pin2.PullObject());            // a pin that is not looping goes once
        // Makes sure the pin really travelled, since the distance check would also pass if the
        // pull position were the starting place.
        Assert.NotEqual(start, pin2.transform.localPosition);
    }

    [Fact]
    public void A_looping_pin_goes_back_on_the_next_touch_and_the_cat_follows_it()
    {
        using var f = new PuzzleFixture(Latchly);
        var level = f.Latchly;
        var pin1 = level.m_pullItem[1]!;
        pin1.m_isLooping = true;
        // Without listeners the figures do not react to pin 1, so no figure's move can keep the
        // level busy when the pin is touched again.
        pin1.m_onCompletedPull.RemoveAllListeners();
        var home = pin1.transform.localPosition;
        var away = pin1.m_pullPosition;
        Assert.True(pin1.PullObject());
        f.Seconds(1.1f);
        Assert.False(pin1.m_isOriginalPos);
        // A looping pin is out but not marked as pulled, which is what allows the second touch.
        // Only m_isOriginalPos follows its place.
        Assert.False(pin1.m_isPulled);
        Assert.False(level.CanCatMoveOrginal());
        Assert.True(pin1.PullObject());
        f.Seconds(1.1f);
        Assert.True(pin1.m_isOriginalPos);
        Assert.True(level.CanCatMoveOrginal());
        Assert.True(Vector3.Distance(home, pin1.transform.localPosition) < 1e-4f);
        // Going back leaves the pull position as it was, so the pin still has the same place to go
        // to on a later touch.
        Assert.Equal(away, pin1.m_pullPosition);
    }

    /// <summary>Pulls the pins in order as a player does, each once the last has settled.</summary>
    private static void Pull(PuzzleFixture f, params int[] pins)
    {
        foreach (var p in pins)
        {
            // Figures set off by the previous pin may still be moving, and a pull would then be
            // refused. The wait of up to 5 seconds covers them.
            Assert.True(f.Host.StepUntil(() => f.Latchly.CanPullObject(), 5f), $"pin {p} could not be pulled");
            Assert.True(f.Latchly.m_pullItem[p]!.PullObject(), $"pin {p} refused");
            // Slightly longer than the pin's own travel, so its completion event has fired before
            // the next pin or check.
            f.Seconds(1.05f);
        }
    }

    /// <summary>
    /// With 2, 1, 3 the dog reaches its far place, the cat crosses, and pin 3 lets it home. With 1,
    /// 2 the cat is already below when pin 2 opens the dog's way, so the dog reaches figure 0.
    /// Pulling 3 too early sends the dog to figure 2.
    /// </summary>
    public static TheoryData<int[], bool, int> Plays => new()
    {
        // pins in order, won, the figure the dog reached (-1: none)
        { new[] { 2, 1, 3 }, true, -1 },
        { new[] { 3 }, false, 2 },
        { new[] { 1, 2 }, false, 0 },
        { new[] { 2, 3 }, false, 2 },
        { new[] { 1, 3 }, false, 2 },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Plays_through_the_level_end_in_one_win_or_one_loss(int[] pins, bool won, int victim)
    {
        using var f = new PuzzleFixture(Latchly);
        Pull(f, pins);
        // Leaves time for the last figure's move and the popup that follows the ending.
        f.Seconds(4f);
        var level = f.Latchly;
        Assert.True(level.m_isEndGame);
        Assert.True(f.Frame.m_isEndGame);
        Assert.Equal(won, f.Frame.m_isWinGame);
        Assert.Equal(won ? 6 : 5, ProfileManager.Instance.MiniGameLevel);
        var popups = f.ShownPopups();
        Assert.True(popups.Count == 1, string.Join(", ", popups.Select(p => p.GetType().Name)));
        if (won) Assert.True(popups[0] is UIPopUpMiniGameCompleted, popups[0].GetType().Name + " " + popups[0].name);
        else Assert.IsType<UIPopUpMiniGameFail>(popups[0]);
        // Only the victim may show the DIE animation. For a win the victim is -1, which matches no
        // index, so no figure may show it.
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == victim, level.m_characters[i]!.m_myAnim!.Current == PullCharacterController.DIE);
        // Pin 0 is used in none of the plays, so the refusal comes from the ended level and not
        // from an earlier pull.
        Assert.False(level.m_pullItem[0]!.PullObject());   // no pin moves once the level has ended
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pull_that_both_wins_and_loses_ends_once_with_the_first_ending(bool catHearsFirst)
    {
        using var f = new PuzzleFixture(Latchly);
        var level = f.Latchly;
        var cat = level.m_characters[0]!;
        var dog = level.m_characters[1]!;
        // the cat waits across, the dog has not moved: pin 3 lets the cat home and sends the dog to the player's figure
        cat.transform.SetParent(level.transform, true);
        // State and position are set together, because the check reads the state while the move
        // home starts from where the figure stands.
        cat.m_currentState = 3;
        cat.transform.position = cat.m_characterPos[3];
        var pin3 = level.m_pullItem[3]!;
        // The level's own listeners are replaced so that the order in which cat and dog hear of
        // the pull is chosen by the test case.
        pin3.m_onCompletedPull.RemoveAllListeners();
        if (catHearsFirst)
        {
            pin3.m_onCompletedPull.AddListener(cat.OnCheckMove);
            pin3.m_onCompletedPull.AddListener(dog.OnCheckMove);
        }
        else
        {
            pin3.m_onCompletedPull.AddListener(dog.OnCheckMove);
            pin3.m_onCompletedPull.AddListener(cat.OnCheckMove);
        }
        int wins = 0, losses = 0;
        // Counts each popup as it opens, so a second ending is noticed even if its popup is no
        // longer shown at the end.
        f.Frame.PopupOpened += p =>
        {
            if (p is UIPopUpMiniGameCompleted) wins++;
            if (p is UIPopUpMiniGameFail) losses++;
        };
        Assert.True(pin3.PullObject());
        f.Seconds(5f);
        // both figures set off; the one whose move ends first decides (their moves take as long, so the first to hear)
        Assert.Equal(4, cat.CurrentState);
        Assert.Equal(3, dog.CurrentState);
        // The sum must be 1: a win followed by a loss would give 2, although each count alone
        // would look right.
        Assert.Equal(1, wins + losses);
        Assert.Single(f.ShownPopups());
        Assert.Equal(catHearsFirst, f.Frame.m_isWinGame);
        Assert.Equal(catHearsFirst ? 6 : 5, ProfileManager.Instance.MiniGameLevel);
        // The player's figure shows which ending was taken, VICTORY if the cat was first and DIE
        // if the dog was.
        var kid = level.m_characters[2]!.m_myAnim!;
        Assert.Equal(catHearsFirst ? PullCharacterController.VICTORY : PullCharacterController.DIE, kid.Current);
        // later endings change nothing
        f.Frame.OnWinGame();
        // Endings are now called directly on both the frame and the level, so each has to ignore
        // them without relying on the other.
        f.Frame.OnLoseGame();
        level.OnWinGame();
        level.EnemyAttackCharacter(0);
        f.Seconds(2f);
        Assert.Equal(1, wins + losses);
        // After a win the profile stays at 6, so the repeated win calls have not raised it a
        // second time.
        Assert.Equal(catHearsFirst ? 6 : 5, ProfileManager.Instance.MiniGameLevel);
    }
}
