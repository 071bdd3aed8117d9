using System.Collections;

namespace Kestrova.Platform;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when the routine yields this instruction.</summary>
    internal virtual void Begin() { }
    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of scaled time; resumes on the first frame at or past the deadline.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float m_seconds;
    private double m_until;
    public WaitForSeconds(float seconds) => m_seconds = seconds;
    internal override void Begin() => m_until = Time.timeAsDouble + m_seconds;
    internal override bool KeepWaiting => Time.timeAsDouble + 1e-7 < m_until;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float m_seconds;
    private double m_until;
    public WaitForSecondsRealtime(float seconds) => m_seconds = seconds;
    internal override void Begin() => m_until = Time.unscaledTimeAsDouble + m_seconds;
    internal override bool KeepWaiting => Time.unscaledTimeAsDouble + 1e-7 < m_until;
}

/// <summary>Waits until a condition holds (checked once a frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> m_condition;
    public WaitUntil(Func<bool> condition) => m_condition = condition;
    internal override bool KeepWaiting => !m_condition();
}

/// <summary>Waits while a condition holds (checked once a frame).</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> m_condition;
    public WaitWhile(Func<bool> condition) => m_condition = condition;
    internal override bool KeepWaiting => m_condition();
}

/// <summary>Resumes at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool KeepWaiting => false;
}

/// <summary>Base for waits written by the game: keep waiting while <see cref="keepWaiting"/> is true.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
    internal override bool KeepWaiting => keepWaiting;
}

/// <summary>A running routine, owned by the behaviour that started it.</summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Stack<IEnumerator> m_stack = new(2);
    internal YieldInstruction? m_wait;
    internal AsyncOperation? m_waitOp;
    internal int m_resumeFrame;
    internal bool m_endOfFrame;

    public Behaviour Owner { get; }
    public bool Finished { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        m_stack.Push(routine);
    }

    internal override bool KeepWaiting => !Finished;

    internal void Stop()
    {
        Finished = true;
        m_stack.Clear();
        m_wait = null;
        m_waitOp = null;
    }

    internal bool IsReady(bool endOfFrame)
    {
        if (Finished) return false;
        if (m_endOfFrame != endOfFrame) return false;
        if (!endOfFrame && Time.frameCount < m_resumeFrame) return false;
        if (m_waitOp != null) return m_waitOp.isDone;
        if (m_wait != null) return !m_wait.KeepWaiting;
        return true;
    }

    /// <summary>Runs the routine up to its next yield.</summary>
    internal void Advance()
    {
        m_wait = null;
        m_waitOp = null;
        m_endOfFrame = false;
        while (m_stack.Count > 0)
        {
            var top = m_stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {Owner.GetType().Name}");
                Stop();
                return;
            }
            // The step may have stopped this routine (its owner was disabled from inside it).
            if (Finished) return;
            if (!moved)
            {
                m_stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    m_resumeFrame = Time.frameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    m_endOfFrame = true;
                    m_resumeFrame = Time.frameCount;
                    return;
                case IEnumerator nested:
                    m_stack.Push(nested);
                    continue;
                case AsyncOperation op:
                    m_waitOp = op;
                    m_resumeFrame = Time.frameCount + 1;
                    return;
                case YieldInstruction wait:
                    wait.Begin();
                    m_wait = wait;
                    m_resumeFrame = Time.frameCount + 1;
                    return;
                default:
                    m_resumeFrame = Time.frameCount + 1;
                    return;
            }
        }
        Finished = true;
    }
}

/// <summary>The routine scheduler: resumes routines after Update, and end-of-frame waits after drawing.</summary>
internal static class Coroutines
{
    private static readonly List<Coroutine> s_all = new(64);

    internal static void Reset() => s_all.Clear();

    internal static void Start(Coroutine co)
    {
        s_all.Add(co);
        co.Advance();
    }

    internal static void Step(bool endOfFrame)
    {
        int count = s_all.Count;
        for (int i = 0; i < count; i++)
        {
            var co = s_all[i];
            if (co.Finished || !co.Owner.m_isRunning) continue;
            if (co.IsReady(endOfFrame)) co.Advance();
        }
        if (endOfFrame)
        {
            int w = 0;
            for (int r = 0; r < s_all.Count; r++)
            {
                var co = s_all[r];
                if (co.Finished || !co.Owner.m_isRunning)
                {
                    co.Owner.m_routines.Remove(co);
                    continue;
                }
                s_all[w++] = co;
            }
            s_all.RemoveRange(w, s_all.Count - w);
        }
    }
}
