using System.Diagnostics;

namespace Kestrova.Platform;

/// <summary>
/// Long work on the main thread keeps the window alive. Work made of steps (the start-up's service starts)
/// calls <see cref="Checkpoint"/> between them; once <see cref="Interval"/> has gone by since the picture last
/// went up, the scene is drawn and shown again without stepping the engine: no update, routine or queued
/// callback runs, and the game's clock does not move, so the work's steps follow one another exactly as they
/// would in one frame. The first checkpoint after a scene switch shows the new scene without waiting. What shows progress (a spinner) listens to <see cref="Interim"/>, which passes the
/// real seconds since the previous picture. Headless, or outside a frame, a checkpoint does nothing.
/// </summary>
public static class LongWork
{
    /// <summary>How long the picture may stand still during long work before it is shown again.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(25);

    private static Func<bool>? s_present;
    private static long s_lastShown;
    private static bool s_presenting;

    /// <summary>Raised just before an in-between picture is drawn, with the real seconds since the previous picture.</summary>
    public static event Action<float>? Interim;

    /// <summary>Pictures shown by checkpoints since the process started (for tests and the frame trace).</summary>
    public static int InterimPictures { get; private set; }

    /// <summary>Called by a window host: how to draw and show the scene as it stands (true when it was shown). Null detaches.</summary>
    internal static void Attach(Func<bool>? present) => s_present = present;

    /// <summary>Called by the window host whenever a picture went up, its own or an in-between one.</summary>
    internal static void PictureShown(long timestamp)
    {
        s_lastShown = timestamp;
        // A frame's own picture was drawn before the frame's scene switch; an in-between one shows the scene as it stands.
        if (s_presenting || Time.frameCount != s_switchFrame) s_sceneUnseen = false;
    }

    /// <summary>
    /// Called when the engine switched scenes: the picture on screen is still of the scene before (a scene is
    /// built at the end of a frame, after its drawing), so the first checkpoint shows the new one at once.
    /// </summary>
    internal static void SceneSwitched()
    {
        s_sceneUnseen = true;
        s_switchFrame = Time.frameCount;
    }

    private static bool s_sceneUnseen;
    private static int s_switchFrame = -1;

    /// <summary>A point between two steps of long work: shows the scene again when the picture has stood still for <see cref="Interval"/>.</summary>
    public static void Checkpoint()
    {
        var present = s_present;
        if (present == null || s_presenting || !Runtime.InFrame || s_lastShown == 0) return;
        var since = Stopwatch.GetElapsedTime(s_lastShown);
        if (since < Interval && !s_sceneUnseen) return;
        s_presenting = true;
        try
        {
            try { Interim?.Invoke((float)since.TotalSeconds); }
            catch (Exception e) { Log.Exception(e, "long work"); }
            if (present()) InterimPictures++;
        }
        finally
        {
            s_presenting = false;
        }
    }

    internal static void Reset()
    {
        Interim = null;
        s_lastShown = 0;
        s_sceneUnseen = false;
        s_switchFrame = -1;
    }
}
