using Kestrova.Platform.Net;

namespace Kestrova.Lumaret;

/// <summary>
/// Runs steps of work asked for ahead of a screen (pictures to paint, text sizes to rasterise) one a frame,
/// starting with the next frame, so no single frame of the screen on show carries all of the asking.
/// </summary>
public static class AheadSteps
{
    /// <summary>Queues the steps: the first runs in the next frame, each following one a frame later.</summary>
    public static void Run(params Action[] steps)
    {
        if (steps.Length > 0) MainThreadQueue.Current.Post(() => RunFrom(steps, 0));
    }

    private static void RunFrom(Action[] steps, int index)
    {
        try { steps[index](); }
        catch (Exception e) { Log.Exception(e, "preparing ahead"); }
        // Posted from inside a drain, the next step waits for the next frame's drain.
        if (index + 1 < steps.Length) MainThreadQueue.Current.Post(() => RunFrom(steps, index + 1));
    }
}
