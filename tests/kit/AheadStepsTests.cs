/*
 * Checks that AheadSteps spends one host frame on each step, beginning with the frame after the
 * call, and that a throwing step uses up its own frame only.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Kit;

public class AheadStepsTests
{
    [Fact]
    public void Steps_run_one_a_frame_from_the_next_frame_and_a_failing_step_leaves_the_rest_to_run()
    {
        var host = new HeadlessHost();
        var ran = new List<(string step, int frame)>();
        // The lambdas capture the variable itself, so each logs the loop value at the moment it
        // runs.
        int frame = 0;
        AheadSteps.Run(
            () => ran.Add(("first", frame)),
            () => throw new InvalidOperationException("a painter that fails"),
            () => ran.Add(("third", frame)));
        Assert.Empty(ran);                       // nothing runs in the frame that asks
        for (frame = 1; frame <= 5; frame++) host.Step();
        Assert.Equal(new[] { ("first", 1), ("third", 3) }, ran);
    }
}
