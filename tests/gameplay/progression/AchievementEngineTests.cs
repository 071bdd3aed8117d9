/*
 * Checks how property values drive operators and how operators unlock achievements. Make
 * subscribes to the unlock event, initialises a manager from tables built by P, C and A, and
 * returns it with the unlocked IDs in the order reported. A test then sets or increases a
 * property; the operators on it are evaluated, and an achievement unlocks when its conditions hold
 * together. The engine writes to the very records it was given, so tests read results from those
 * as well as from the manager.
 */
using Achievement;

namespace Kestrova.Tests.Gameplay;

/// <summary>The achievement engine on small tables built in code.</summary>
public class AchievementEngineTests
{
    /// <summary>
    /// current is the value the engine starts from, while init is the value a reset returns to.
    /// </summary>
    private static PropertyModel P(string id, int init = 0, int current = 0, string tag = "") =>
        new() { ID = id, initValue = init, currentValue = current, tag = tag };

    /// <summary>
    /// Property, expression and target together form the operator's ID: "playSong", "&gt;" and 10
    /// give "playSong&gt;10". The solo flag is not part of it.
    /// </summary>
    private static OperatorModel C(string property, string expression, int target, bool solo = false) =>
        new() { propertyID = property, expressionString = expression, targetValue = target, isSoloUse = solo };

    private static AchievementModel A(string id, string tag = "", params OperatorModel[] conditions) =>
        new() { ID = id, tag = tag, listConditions = conditions.ToList() };

    /// <summary>A manager over the tables, with every unlock it reports in order.</summary>
    private static (AchievementManager Manager, List<string> Unlocks) Make(List<PropertyModel> properties, params AchievementModel[] achievements)
    {
        var manager = new AchievementManager();
        var unlocks = new List<string>();
        // Subscribed before Initialize, so an unlock raised while the tables load would be
        // recorded too.
        manager.OnAchievementUnlocked += a => unlocks.Add(a.ID);
        manager.Initialize(properties, achievements.ToList());
        return (manager, unlocks);
    }

    [Fact]
    public void Equal_conditions_share_one_operator_and_at_least_holds_before_above()
    {
        var (m, unlocks) = Make([P("playSong")],
            A("above1", "", C("playSong", ">", 10)),
            A("above2", "", C("playSong", ">", 10)),
            A("atLeast", "", C("playSong", "=", 10)));

        // Three conditions make two operators, listed in the order in which they were first
        // needed.
        Assert.Equal(["playSong>10", "playSong=10"], m.OperatorIds);
        Assert.Same(m.FindAchievement("above1")!.Operators[0], m.FindAchievement("above2")!.Operators[0]);

        // Ten steps bring the value to exactly 10. That completes "=", which means at least, but
        // not ">", which needs 11.
        for (int i = 0; i < 10; i++) m.IncreaseAchievementProperty("playSong", 1);
        Assert.True(m.FindOperator("playSong=10")!.IsCompleted);
        Assert.False(m.FindOperator("playSong>10")!.IsCompleted);
        Assert.Equal(["atLeast"], unlocks);

        m.IncreaseAchievementProperty("playSong", 1);
        Assert.Equal(["atLeast", "above1", "above2"], unlocks);
        Assert.All(m.GetAllAchievementsData(), a => Assert.True(a.isUnlocked));
        Assert.Equal(11, m.GetAllPropertiesData()[0].currentValue);   // the records are live
    }

    [Fact]
    public void Progress_weighs_each_condition_equally_and_the_text_sums_values_and_targets()
    {
        // Progress is the mean of the shares: 1/1 and 3/6 give (1 + 0.5) / 2 = 0.75. The text adds
        // up instead: (1 + 3) over (1 + 6) is "4/7".
        var (m, _) = Make([P("a"), P("b")], A("two", "", C("a", "=", 1), C("b", "=", 6)));
        m.SetPropertyValue("a", 1);
        m.SetPropertyValue("b", 3);

        Assert.True(m.FindOperator("a=1")!.IsCompleted);
        Assert.Equal(0.75f, m.GetAchievementProgress("two"), 5);
        Assert.Equal("4/7", m.GetAchievementProgressString("two"));
    }

    [Theory]
    // expression, target, value set (null: never set), progress, text
    [InlineData("=", 5, 50, 1f, "5/5")]        // far above the target: capped at the target
    [InlineData("=", 5, 2, 0.4f, "2/5")]
    [InlineData("=", 5, null, 0f, "0/5")]      // an operator sees nothing until the first change
    [InlineData(">", 5, 5, 1f, "5/5")]         // not done yet, but the share of the target is whole
    [InlineData("=", 0, null, 0f, "0/0")]      // a target of 0: no division by zero
    [InlineData("=", 0, 0, 1f, "0/0")]
    [InlineData(">", 0, 0, 0f, "0/0")]
    [InlineData("<", 0, 4, 0f, "0/0")]
    [InlineData("<", 3, 10, 0f, "3/3")]        // a value that must come down has no share until it holds
    [InlineData("<", 3, 1, 1f, "1/3")]
    [InlineData("=", 4, -8, 0f, "-8/4")]       // never below 0
    [InlineData("~", 1, 5, 0f, "0/1")]         // an unknown expression never becomes done nor sees values
    public void Progress_and_text_of_one_condition(string expression, int target, int? value, float progress, string text)
    {
        var (m, _) = Make([P("p")], A("one", "", C("p", expression, target)));
        // With null the property is left alone, so the operator has not yet looked at any value.
        if (value is int v) m.SetPropertyValue("p", v);

        float got = m.GetAchievementProgress("one");
        // A target of 0 would give 0 / 0, which is NaN for floats, so this is ruled out before the
        // comparison.
        Assert.False(float.IsNaN(got));
        Assert.Equal(progress, got, 5);
        Assert.Equal(text, m.GetAchievementProgressString("one"));
    }

    [Fact]
    public void Setting_the_same_value_again_evaluates_the_operators()
    {
        // The table already holds 5, but a new operator has not looked at it.
        var (m, unlocks) = Make([P("p", current: 5)], A("five", "", C("p", "=", 5)));
        Assert.Empty(unlocks);
        m.SetPropertyValue("p", 5);
        Assert.Equal(["five"], unlocks);
    }

    [Fact]
    public void An_unlock_is_reported_every_time_all_conditions_come_to_hold()
    {
        var (m, unlocks) = Make([P("a"), P("b")], A("both", "", C("a", "=", 1), C("b", "<", 3)));
        m.SetPropertyValue("a", 1);
        // b already starts at 0, which is below 3, but its operator only counts as done once a
        // value is set.
        m.SetPropertyValue("b", 0);
        m.SetPropertyValue("b", 5);      // no longer holds: the achievement stays unlocked
        Assert.True(m.FindAchievement("both")!.Data.isUnlocked);
        // The operator goes from not holding at 5 to holding at 1 while "a=1" is still done, so
        // the unlock is reported a second time.
        m.SetPropertyValue("b", 1);
        Assert.Equal(["both", "both"], unlocks);
    }

    [Fact]
    public void A_solo_operator_tells_only_the_first_achievement_that_attached()
    {
        // All three achievements share the operator "p=1". Since that operator is solo, "third" is
        // not told either, even though its own condition does not ask for solo use.
        var (m, unlocks) = Make([P("p"), P("q")],
            A("first", "", C("p", "=", 1, solo: true)),
            A("second", "", C("p", "=", 1, solo: true)),
            A("third", "", C("p", "=", 1), C("q", "=", 1)));
        m.SetPropertyValue("p", 1);
        Assert.Equal(["first"], unlocks);
        Assert.False(m.FindAchievement("second")!.Data.isUnlocked);

        // The shared operator is done, so another condition coming to hold completes "third".
        m.SetPropertyValue("q", 1);
        Assert.Equal(["first", "third"], unlocks);
    }

    [Fact]
    public void A_reset_cascades_through_a_below_operator_and_other_achievements_on_the_property()
    {
        var (m, unlocks) = Make([P("miss", init: 0)],
            A("fewMisses", "daily", C("miss", "<", 3)),
            A("twoMisses", "", C("miss", "=", 2)));
        // 5 is at least 2, so "twoMisses" unlocks here, while "fewMisses" has to wait for a value
        // below 3.
        m.SetPropertyValue("miss", 5);
        m.SetPropertyValue("miss", 2);
        Assert.Equal(["twoMisses", "fewMisses"], unlocks);
        m.MarkAchievementAsClaimed("fewMisses");
        m.MarkAchievementAsClaimed("twoMisses");

        // Resetting "fewMisses" puts the property "miss" back to its initial 0, and every operator
        // on that property sees the change, including the one of the untagged achievement.
        m.ResetAchievementsByTag("daily");

        var few = m.FindAchievement("fewMisses")!;
        var two = m.FindAchievement("twoMisses")!;
        Assert.Equal(0, m.FindProperty("miss")!.Value);
        // 0 < 3 holds at the initial value: done and unlocked again at once, but no longer claimed.
        Assert.True(few.Operators[0].IsCompleted);
        Assert.True(few.Data.isUnlocked);
        Assert.False(few.Data.isClaimed);
        Assert.Equal(["twoMisses", "fewMisses", "fewMisses"], unlocks);
        // The other achievement's operator saw the reset too; its own flags are kept.
        Assert.False(two.Operators[0].IsCompleted);
        Assert.True(two.Data.isUnlocked);
        Assert.True(two.Data.isClaimed);
        // The text follows the live operator, not the kept unlock flag, so an unlocked achievement
        // can read "0/2".
        Assert.Equal("0/2", two.GetProgressString());
    }

    [Fact]
    public void Tags_select_by_substring_but_reset_by_exact_name()
    {
        var (m, _) = Make([P("a"), P("b"), P("c")],
            A("plain", "", C("a", "=", 1)),
            A("daily1", "daily", C("b", "=", 1)),
            A("bonus", "daily_bonus", C("c", "=", 1)));
        Assert.Equal(["plain"], m.GetAllAchievementsDataWithTag("").Select(a => a.ID));
        // "daily_bonus" contains "daily" and is therefore selected here, but the reset below
        // compares whole tags and leaves it alone.
        Assert.Equal(["daily1", "bonus"], m.GetAllAchievementsDataWithTag("daily").Select(a => a.ID));

        foreach (var p in new[] { "a", "b", "c" }) m.SetPropertyValue(p, 1);
        m.ResetAchievementsByTag("daily");
        Assert.Equal([true, false, true], m.GetAllAchievementsData().Select(a => a.isUnlocked));
        // Only b belongs to the achievement that was reset; a and c keep their value of 1.
        Assert.Equal([1, 0, 1], m.GetAllPropertiesData().Select(p => p.currentValue));
    }

    [Fact]
    public void Unknown_ids_are_ignored_and_the_first_of_duplicate_ids_is_kept()
    {
        // The second "p" and the second "dup" are dropped, so the initial value 1 and the
        // condition "p=2" are the ones in force.
        var (m, unlocks) = Make([P("p", init: 1), P("p", init: 7), P("q")],
            A("dup", "", C("p", "=", 2)),
            A("dup", "", C("q", "=", 1)),
            A("orphan", "", C("missing", "=", 1), C("q", "=", 1)));

        Assert.Equal(["p", "q"], m.GetAllPropertiesData().Select(p => p.ID));
        Assert.Equal(1, m.GetAllPropertiesData()[0].initValue);
        Assert.Equal(["dup", "orphan"], m.GetAllAchievementsData().Select(a => a.ID));
        // A condition on an unknown property stops the attaching there: no operator for "q=1".
        Assert.Equal(["p=2"], m.OperatorIds);

        // None of these calls may throw on an ID that is not in the tables. The queries below
        // answer 0 and null.
        m.IncreaseAchievementProperty("nope", 3);
        m.SetPropertyValue("nope", 3);
        m.MarkAchievementAsClaimed("nope");
        m.ResetAchievementsByTag("nope");
        Assert.Equal(0f, m.GetAchievementProgress("nope"));
        Assert.Null(m.GetAchievementProgressString("nope"));

        m.SetPropertyValue("q", 1);
        Assert.Empty(unlocks);       // neither the second "dup" nor "orphan" can unlock
        Assert.False(m.FindAchievement("orphan")!.Data.isUnlocked);
        // q is 1 by now, but "orphan" never got an operator for it, so it gains no share.
        Assert.Equal(0f, m.GetAchievementProgress("orphan"));
    }

    [Fact]
    public void Missing_records_are_skipped()
    {
        var m = new AchievementManager();
        // Null records are left out. A null condition list is accepted and behaves like an empty
        // one.
        m.Initialize([null!, P("p")], [null!, A("empty"), new AchievementModel { ID = "nullList", listConditions = null! }]);
        // The factory returns null when either the record or the manager is missing.
        Assert.Null(Achievement.Achievement.CreateAchievement(null, m));
        Assert.Null(Achievement.Achievement.CreateAchievement(A("x"), null));
        Assert.Equal(["empty", "nullList"], m.GetAllAchievementsData().Select(a => a.ID));
        // Without conditions both sums are 0. The progress is 0 as well, so an achievement that
        // asks for nothing does not count as complete.
        Assert.Equal("0/0", m.GetAchievementProgressString("nullList"));
        Assert.Equal(0f, m.GetAchievementProgress("empty"));
    }

    [Fact]
    public void An_achievement_made_unlocked_watches_nothing_until_it_is_reset()
    {
        var done = A("done", "daily", C("p", "=", 2));
        // The flag is set before Initialize, which then attaches no operators. Progress and text
        // come out as full although p is still 0.
        done.isUnlocked = true;
        var (m, unlocks) = Make([P("p")], done);
        Assert.Empty(m.OperatorIds);
        Assert.Equal(1f, m.GetAchievementProgress("done"));
        Assert.Equal("2/2", m.GetAchievementProgressString("done"));

        // The reset clears the flag on the caller's own record and attaches the operator, so that
        // the increase by 2 below can unlock it.
        m.ResetAchievementsByTag("daily");
        Assert.False(done.isUnlocked);
        m.IncreaseAchievementProperty("p", 2);
        Assert.Equal(["done"], unlocks);
    }

    [Fact]
    public void Increases_saturate_instead_of_wrapping()
    {
        var (m, _) = Make([P("p", current: int.MaxValue - 1)], A("big", "", C("p", "=", int.MaxValue)));
        // Plain int addition would wrap to a negative number here; the value stops at
        // int.MaxValue, which also meets the target.
        m.IncreaseAchievementProperty("p", 5);
        Assert.Equal(int.MaxValue, m.FindProperty("p")!.Value);
        Assert.True(m.FindAchievement("big")!.Data.isUnlocked);
    }

    [Fact]
    public void Initialize_again_replaces_every_registry()
    {
        var m = new AchievementManager();
        var unlocks = new List<string>();
        m.OnAchievementUnlocked += a => unlocks.Add(a.ID);
        // Kept in a variable so the test can check that the engine no longer writes to a record
        // from the earlier table.
        var oldProperty = P("p");
        m.Initialize([oldProperty], [A("old", "", C("p", "=", 1))]);
        m.Initialize([P("p")], [A("new", "", C("p", "=", 1))]);

        m.SetPropertyValue("p", 1);
        // The handler was attached once, before the first Initialize, and still hears the unlock
        // after the second.
        Assert.Equal(["new"], unlocks);
        Assert.Equal(0, oldProperty.currentValue);
        Assert.Null(m.FindAchievement("old"));
    }
}
