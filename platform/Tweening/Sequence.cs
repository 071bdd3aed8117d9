namespace Kestrova.Platform.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline. <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> starts one with the last appended (or joined) tween, <see cref="Insert"/> at a given time;
/// intervals and callbacks go in the same way. A tween in a sequence is run only by the sequence (its own delay
/// counts as part of its slot; an endless tween plays once). Each nested tween takes its start values when the
/// sequence first reaches it. A restart or a restarting loop puts every nested tween back to its start, last first.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public Tween? tween;
        public Action? callback;
        public float start;
        public bool fired;
    }

    private readonly List<Entry> m_entries = new();
    private float m_lastStart;

    internal Sequence()
    {
        m_ease = Ease.Linear;
    }

    private void Add(Tween t, float start)
    {
        if (t.m_parent != null) throw new InvalidOperationException("A tween can be in one sequence only");
        if (t == this) throw new InvalidOperationException("A sequence cannot contain itself");
        if (t.m_started) throw new InvalidOperationException("A tween that already runs cannot join a sequence");
        TweenSystem.Get().Untrack(t);
        t.m_parent = this;
        if (t.m_loops < 0) t.m_loops = 1;
        m_entries.Add(new Entry { tween = t, start = start });
        m_duration = MathF.Max(m_duration, start + t.m_delay + t.FullDuration);
    }

    public Sequence Append(Tween t)
    {
        float at = m_duration;
        Add(t, at);
        m_lastStart = at;
        return this;
    }

    public Sequence Join(Tween t)
    {
        Add(t, m_lastStart);
        return this;
    }

    public Sequence Insert(float atTime, Tween t)
    {
        Add(t, MathF.Max(0f, atTime));
        m_lastStart = MathF.Max(0f, atTime);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        m_duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(m_duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        m_entries.Add(new Entry { callback = callback, start = MathF.Max(0f, atTime) });
        m_duration = MathF.Max(m_duration, atTime);
        return this;
    }

    protected override void Startup() { }

    internal override void ApplyAt(float previousLocal, float local, bool rewound)
    {
        float t = m_duration <= 0f ? m_duration : EaseTime(local / m_duration) * m_duration;
        float prev = m_duration <= 0f ? m_duration : EaseTime(previousLocal / m_duration) * m_duration;
        if (rewound) prev = MathF.Max(prev, t);
        bool forward = t >= prev;
        float lo = MathF.Min(prev, t), hi = MathF.Max(prev, t);
        int n = m_entries.Count;
        for (int k = 0; k < n; k++)
        {
            int i = forward ? k : n - 1 - k;
            var e = m_entries[i];
            if (e.callback != null)
            {
                if (forward && !e.fired && e.start <= t && !(rewound))
                {
                    e.fired = true;
                    m_entries[i] = e;
                    try { e.callback(); }
                    catch (Exception ex) { Log.Exception(ex, "sequence callback"); }
                    if (m_killed) return;
                }
                else if (!forward && e.start > t && e.fired)
                {
                    e.fired = false;
                    m_entries[i] = e;
                }
                continue;
            }
            var tw = e.tween!;
            if (tw.m_killed) continue;
            if (tw.TargetGone) { tw.KillSilently(); continue; }
            float s = e.start + tw.m_delay;
            float end = s + tw.FullDuration;
            if (forward)
            {
                if (s > hi || end < lo) continue;
                if (end < prev && tw.m_complete) continue;
                tw.GotoPosition(Math.Clamp(t - s, 0f, tw.FullDuration), false);
            }
            else
            {
                if (!tw.m_started) continue;
                if (end < lo && tw.m_complete) continue;
                if (s > hi) continue;
                tw.GotoPosition(Math.Clamp(t - s, 0f, tw.FullDuration), false);
                if (t <= s) tw.ResetForRewind();
            }
            if (m_killed) return;
        }
    }
}
