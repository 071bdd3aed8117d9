namespace Kestrova.Platform.Tweening;

/// <summary>
/// A timed animation: a single value change (<see cref="Tweener"/>) or a <see cref="Sequence"/> of them.
/// A tween starts on the first frame after it is made (a tween made during a frame begins counting on the next one),
/// waits its delay, then runs its loops. Start values are taken when the tween first runs (after the delay), and
/// are kept for restarts. By default a finished tween is killed; one made with <c>SetAutoKill(false)</c> stays and can be
/// restarted. A tween whose target (a component or object) is destroyed is killed silently, without callbacks.
/// Callbacks that throw are logged; the tween goes on.
/// </summary>
public abstract class Tween
{
    internal object? m_target;
    internal float m_duration;
    internal float m_delay;
    internal float m_delayElapsed;
    internal int m_loops = 1;
    internal LoopType m_loopType;
    internal Ease m_ease = Ease.OutQuad;
    internal Func<float, float>? m_customEase;
    internal bool m_unscaled;
    internal bool m_autoKill = true;
    internal bool m_playing = true;
    internal bool m_killed;
    internal bool m_started;
    internal bool m_complete;
    internal Sequence? m_parent;
    internal int m_createdFrame;
    internal bool m_registered;

    // position within the loops, excluding the delay
    internal double m_position;
    internal int m_completedLoops;
    private int m_loopIndex;
    private float m_lastLocal;

    internal Action? m_onStart, m_onUpdate, m_onStepComplete, m_onComplete, m_onKill;

    public object? id { get; set; }
    public object? target => m_target;

    /// <summary>False once killed.</summary>
    public bool IsActive => !m_killed;
    public bool IsPlaying => !m_killed && m_playing && !m_complete;
    public bool IsComplete => m_complete;
    public bool isBackwards { get; private set; }

    /// <summary>Length of one loop, seconds.</summary>
    public float Duration => m_duration;
    /// <summary>Length of all loops (infinite for endless loops), not counting the delay.</summary>
    public float FullDuration => m_loops < 0 ? float.PositiveInfinity : m_duration * m_loops;
    public float Delay => m_delay;
    public int Loops => m_loops;
    /// <summary>Seconds played since the delay ended (within the loops).</summary>
    public float Elapsed => (float)m_position;
    public int CompletedLoops => m_completedLoops;

    internal Tween()
    {
        m_createdFrame = Time.frameCount;
    }

    /// <summary>Captures start values; runs once, the first time the tween plays.</summary>
    protected abstract void Startup();

    /// <summary>Shows the tween at a time inside one loop, moving from the previous time (sequences use both).</summary>
    internal abstract void ApplyAt(float previousLocal, float local, bool rewound);

    // ----- control -----

    public void Play() { if (!m_killed) m_playing = true; }
    public void Pause() => m_playing = false;
    public void TogglePause() => m_playing = !m_playing;

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to its end (callbacks run).</summary>
    public void Kill(bool complete = false)
    {
        if (m_killed) return;
        if (complete && !m_complete && m_loops >= 0) GotoPosition(FullDuration, false);
        if (m_killed) return;
        m_killed = true;
        m_playing = false;
        Invoke(m_onKill, "OnKill");
    }

    /// <summary>Jumps to the end (endless loops: to the end of the current loop) and completes.</summary>
    public void Complete()
    {
        if (m_killed) return;
        if (m_loops < 0) m_loops = m_loopIndex + 1;
        GotoPosition(FullDuration, true);
    }

    /// <summary>Back to the start values and plays again, with the delay when <paramref name="includeDelay"/>.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (m_killed) return;
        Rewind();
        if (includeDelay) m_delayElapsed = 0f;
        m_playing = true;
        TweenSystem.Get().Track(this);
    }

    /// <summary>Back to the start values and paused.</summary>
    public void Rewind()
    {
        if (m_killed) return;
        if (m_started)
        {
            float prevLocal = m_lastLocal;
            m_position = 0;
            m_completedLoops = 0;
            m_loopIndex = 0;
            m_lastLocal = 0f;
            isBackwards = false;
            ApplyAt(prevLocal, 0f, true);
        }
        m_complete = false;
        m_delayElapsed = 0f;
        m_playing = false;
    }

    /// <summary>Jumps to a time (seconds after the delay) and pauses unless <paramref name="andPlay"/>.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (m_killed) return;
        m_delayElapsed = m_delay;
        GotoPosition(seconds, true);
        m_playing = andPlay;
    }

    // ----- stepping -----

    /// <summary>Advances by <paramref name="dt"/> seconds: the delay first, then the loops.</summary>
    internal void Advance(float dt)
    {
        if (m_killed || !m_playing || m_complete) return;
        if (m_delayElapsed < m_delay)
        {
            m_delayElapsed += dt;
            if (m_delayElapsed < m_delay) return;
            dt = m_delayElapsed - m_delay;
            m_delayElapsed = m_delay;
        }
        GotoPosition(m_position + dt, true);
    }

    /// <summary>Shows the tween at a position (seconds within its loops) and runs callbacks on the way.</summary>
    internal void GotoPosition(double pos, bool allowAutoKill)
    {
        if (m_killed) return;
        if (!m_started)
        {
            m_started = true;
            try { Startup(); } catch (Exception e) { Log.Exception(e, GetType().Name + " start"); }
            Invoke(m_onStart, "OnStart");
            if (m_killed) return;
        }
        float D = m_duration;
        bool endless = m_loops < 0;
        double full = endless ? double.PositiveInfinity : (double)D * m_loops;
        if (pos < 0) pos = 0;
        if (pos > full) pos = full;

        int loopIndex, loopsDone;
        float local;
        if (D <= 0f)
        {
            loopIndex = endless ? 0 : m_loops - 1;
            loopsDone = endless ? m_completedLoops + 1 : m_loops;
            local = 0f;
        }
        else
        {
            long k = (long)Math.Floor(pos / D);
            loopsDone = (int)Math.Min(k, endless ? int.MaxValue : m_loops);
            loopIndex = (int)(endless ? k : Math.Min(k, m_loops - 1));
            local = (float)(pos - (double)loopIndex * D);
            if (local > D) local = D;
        }
        int prevLoopIndex = m_loopIndex;
        int prevLoopsDone = m_completedLoops;
        bool yoyo = m_loopType == LoopType.Yoyo;
        float shown = D <= 0f ? 0f : (yoyo && (loopIndex & 1) == 1 ? D - local : local);
        isBackwards = yoyo && (loopIndex & 1) == 1;
        float prevShown = m_lastLocal;
        m_position = pos;
        m_completedLoops = loopsDone;
        m_loopIndex = loopIndex;
        if (D > 0f && loopIndex > prevLoopIndex)
        {
            if (yoyo)
            {
                float turn = (prevLoopIndex & 1) == 1 ? 0f : D;
                ApplyAt(prevShown, turn, false);
                prevShown = turn;
            }
            else
            {
                ApplyAt(prevShown, D, false);
                ApplyAt(D, 0f, true);
                prevShown = 0f;
            }
        }
        ApplyAt(prevShown, D <= 0f ? D : shown, false);
        m_lastLocal = D <= 0f ? D : shown;
        Invoke(m_onUpdate, "OnUpdate");
        if (m_killed) return;
        for (int i = prevLoopsDone; i < loopsDone && !m_killed; i++) Invoke(m_onStepComplete, "OnStepComplete");
        if (m_killed) return;
        if (!endless && pos >= full)
        {
            if (!m_complete)
            {
                m_complete = true;
                Invoke(m_onComplete, "OnComplete");
                if (allowAutoKill && m_autoKill && m_parent == null && !m_killed) Kill();
            }
        }
        else m_complete = false;
    }

    /// <summary>Eases a 0..1 time by the tween's curve.</summary>
    protected float EaseTime(float t) => m_customEase != null ? m_customEase(t) : Easing.Evaluate(m_ease, t);

    private void Invoke(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "tween " + what); }
    }

    internal bool TargetGone => m_target switch
    {
        Component c => c.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    /// <summary>Marks the tween dead without any callback (its target is gone).</summary>
    internal void KillSilently()
    {
        m_killed = true;
        m_playing = false;
    }

    /// <summary>Resets nested state when a sequence rewinds past this tween.</summary>
    internal void ResetForRewind()
    {
        m_complete = false;
        m_completedLoops = 0;
        m_loopIndex = 0;
        m_position = 0;
    }
}

/// <summary>
/// Settings and callbacks, chainable on any tween: <c>t.SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(...)</c>.
/// Settings are meant to be made before the tween first runs.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.m_ease = ease; t.m_customEase = null; return t; }
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween { t.m_customEase = curve; return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.m_delay = MathF.Max(0f, seconds); return t; }
    /// <summary>Number of loops; -1 loops without end.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.m_loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.m_loopType = type;
        return t;
    }
    /// <summary>True runs on real time, whatever the time scale (for menus while the game is paused).</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween { t.m_unscaled = unscaledTime; return t; }
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.m_autoKill = autoKill; return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.id = id; return t; }
    /// <summary>The object whose destruction kills the tween, and by which <see cref="Tweens.Kill(object, bool)"/> finds it.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.m_target = target; return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.m_onStart += a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.m_onUpdate += a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.m_onStepComplete += a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.m_onComplete += a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.m_onKill += a; return t; }
}
