namespace Kestrova.Platform.Animation;

/// <summary>
/// Plays named states (each an <see cref="AnimationClip"/>) on its object. <see cref="Play"/> starts a state from
/// its beginning (playing the same state again restarts it). A state that does not loop stops on its last frame and
/// raises <see cref="stateFinished"/> once; a looping state raises it at the end of every pass.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> m_states = new();
    private readonly Dictionary<AnimationClip, Transform?[]> m_bindings = new();
    private AnimationClip? m_current;
    private float m_time;
    private bool m_playing;

    /// <summary>Played when the object is enabled and nothing plays yet.</summary>
    public string? defaultState;
    public float speed = 1f;
    /// <summary>Runs on real time when set.</summary>
    public bool unscaledTime;
    /// <summary>Raised with the state's name when a pass of it ends.</summary>
    public event Action<string>? stateFinished;

    public string? currentStateName => m_current?.name;
    public bool isPlaying => m_playing;
    /// <summary>Time in the current state, seconds.</summary>
    public float time => m_time;
    /// <summary>Progress through the current pass, 0..1.</summary>
    public float normalizedTime => m_current == null || m_current.length <= 0f ? 1f : Math.Clamp(m_time / m_current.length, 0f, 1f);

    public Animator AddState(AnimationClip clip)
    {
        m_states[clip.name] = clip;
        m_bindings.Remove(clip);
        return this;
    }

    public bool HasState(string name) => m_states.ContainsKey(name);
    public AnimationClip? GetState(string name) => m_states.TryGetValue(name, out var c) ? c : null;

    /// <summary>True while the named state is the current one and still playing.</summary>
    public bool IsPlaying(string name) => m_playing && m_current?.name == name;

    /// <summary>Starts a state from its beginning (or from a share of it); an unknown name logs a warning and does nothing.</summary>
    public void Play(string name, float normalizedStart = 0f)
    {
        if (!m_states.TryGetValue(name, out var clip))
        {
            Log.Warning($"Animator on '{gameObject.name}' has no state '{name}'");
            return;
        }
        m_current = clip;
        m_time = Math.Clamp(normalizedStart, 0f, 1f) * clip.length;
        m_playing = true;
        ApplyNow();
    }

    /// <summary>Stops where it is (the current state is kept).</summary>
    public void Stop() => m_playing = false;

    protected override void OnEnable()
    {
        if (m_current == null && defaultState != null && m_states.ContainsKey(defaultState)) Play(defaultState);
    }

    private void ApplyNow()
    {
        var clip = m_current;
        if (clip == null) return;
        if (!m_bindings.TryGetValue(clip, out var targets))
        {
            targets = clip.Bind(transform);
            m_bindings[clip] = targets;
        }
        try { clip.ApplyBound(targets, transform, m_time); }
        catch (Exception e) { Log.Exception(e, "animation " + clip.name); }
    }

    protected override void Update()
    {
        if (!m_playing || m_current == null) return;
        var clip = m_current;
        m_time += (unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        if (m_time >= clip.length)
        {
            if (clip.loop && clip.length > 0f)
            {
                m_time %= clip.length;
                ApplyNow();
                stateFinished?.Invoke(clip.name);
                return;
            }
            m_time = clip.length;
            m_playing = false;
            ApplyNow();
            stateFinished?.Invoke(clip.name);
            return;
        }
        ApplyNow();
    }
}

/// <summary>One clip on a <see cref="RigAnimator"/>'s track: its clip, loop flag, time and events.</summary>
public sealed class RigTrackEntry
{
    internal float m_delay;         // seconds after the previous entry starts (resolved when queued)
    internal bool m_ended;

    public AnimationClip clip { get; }
    public bool loop { get; }
    public float trackTime { get; internal set; }
    public string animationName => clip.name;
    /// <summary>Raised each time the clip reaches its end (every pass when looping).</summary>
    public event Action<RigTrackEntry>? Complete;
    /// <summary>Raised when the entry is replaced or cleared.</summary>
    public event Action<RigTrackEntry>? End;

    internal RigTrackEntry(AnimationClip clip, bool loop)
    {
        this.clip = clip;
        this.loop = loop;
    }

    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd()
    {
        if (m_ended) return;
        m_ended = true;
        End?.Invoke(this);
    }
}

/// <summary>
/// A stand-in for a skeletal animation player: named clips animate the transforms of an object's parts ("bones"
/// are children found by path) on one track. <see cref="SetAnimation"/> plays a clip now; <see cref="AddAnimation"/>
/// queues one to follow. Each clip starts from the rest pose (the parts' transforms when the player first ran).
/// </summary>
public sealed class RigAnimator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> m_clips = new();
    private readonly Dictionary<AnimationClip, Transform?[]> m_bindings = new();
    private readonly Queue<RigTrackEntry> m_queue = new();
    private readonly List<(Transform t, System.Numerics.Vector3 p, System.Numerics.Vector3 s, float r)> m_rest = new();
    private bool m_restTaken;
    private RigTrackEntry? m_current;
    private float m_sinceStart;

    public float timeScale = 1f;
    public bool unscaledTime;
    /// <summary>Raised for every entry's completion (after the entry's own event).</summary>
    public event Action<RigTrackEntry>? Complete;

    public RigTrackEntry? current => m_current;
    public string? currentAnimationName => m_current?.animationName;

    public RigAnimator AddClip(AnimationClip clip)
    {
        m_clips[clip.name] = clip;
        m_bindings.Remove(clip);
        return this;
    }

    public bool HasClip(string name) => m_clips.ContainsKey(name);

    /// <summary>Plays a clip on the track now, replacing the current one and anything queued. Track must be 0.</summary>
    public RigTrackEntry? SetAnimation(int track, string name, bool loop)
    {
        if (track != 0) throw new ArgumentOutOfRangeException(nameof(track), "Only track 0 exists");
        if (!m_clips.TryGetValue(name, out var clip))
        {
            Log.Warning($"RigAnimator on '{gameObject.name}' has no clip '{name}'");
            return null;
        }
        while (m_queue.Count > 0) m_queue.Dequeue().RaiseEnd();
        var e = new RigTrackEntry(clip, loop);
        Begin(e);
        return e;
    }

    /// <summary>
    /// Queues a clip after the last one. A positive <paramref name="delay"/> starts it that many seconds after the
    /// previous entry starts; zero or less starts it when the previous one ends (plus the delay).
    /// With nothing playing it starts at once.
    /// </summary>
    public RigTrackEntry? AddAnimation(int track, string name, bool loop, float delay = 0f)
    {
        if (track != 0) throw new ArgumentOutOfRangeException(nameof(track), "Only track 0 exists");
        if (!m_clips.TryGetValue(name, out var clip))
        {
            Log.Warning($"RigAnimator on '{gameObject.name}' has no clip '{name}'");
            return null;
        }
        var e = new RigTrackEntry(clip, loop);
        RigTrackEntry? prev = m_queue.Count > 0 ? LastQueued() : m_current;
        if (prev == null) { Begin(e); return e; }
        e.m_delay = delay > 0f ? delay : prev.clip.length + delay;
        m_queue.Enqueue(e);
        return e;
    }

    private RigTrackEntry LastQueued()
    {
        RigTrackEntry last = null!;
        foreach (var q in m_queue) last = q;
        return last;
    }

    /// <summary>Stops the track and puts the parts back to rest.</summary>
    public void ClearTrack()
    {
        m_current?.RaiseEnd();
        m_current = null;
        while (m_queue.Count > 0) m_queue.Dequeue().RaiseEnd();
        RestorePose();
    }

    private void Begin(RigTrackEntry e)
    {
        TakeRest();
        m_current?.RaiseEnd();
        RestorePose();
        m_current = e;
        m_sinceStart = 0f;
        e.trackTime = 0f;
        Apply(e);
    }

    private void TakeRest()
    {
        if (m_restTaken) return;
        m_restTaken = true;
        Collect(transform);
    }

    private void Collect(Transform t)
    {
        m_rest.Add((t, t.localPosition, t.localScale, t.localRotationZ));
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i));
    }

    private void RestorePose()
    {
        for (int i = 0; i < m_rest.Count; i++)
        {
            var (t, p, s, r) = m_rest[i];
            if (t.IsDestroyed) continue;
            t.localPosition = p;
            t.localScale = s;
            t.localRotationZ = r;
        }
    }

    private void Apply(RigTrackEntry e)
    {
        if (!m_bindings.TryGetValue(e.clip, out var targets))
        {
            targets = e.clip.Bind(transform);
            m_bindings[e.clip] = targets;
        }
        float len = e.clip.length;
        float t = e.loop && len > 0f ? e.trackTime % len : MathF.Min(e.trackTime, len);
        try { e.clip.ApplyBound(targets, transform, t); }
        catch (Exception ex) { Log.Exception(ex, "rig clip " + e.clip.name); }
    }

    protected override void Update()
    {
        var e = m_current;
        if (e == null) return;
        float dt = (unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * timeScale;
        float before = e.trackTime;
        e.trackTime += dt;
        m_sinceStart += dt;
        float len = e.clip.length;
        // completion events: every pass for a loop, once for a single play
        if (len > 0f)
        {
            int passesBefore = (int)MathF.Floor(before / len + 1e-6f);
            int passesNow = (int)MathF.Floor(e.trackTime / len + 1e-6f);
            if (!e.loop) { passesBefore = Math.Min(passesBefore, 1); passesNow = Math.Min(passesNow, 1); }
            for (int i = passesBefore; i < passesNow; i++) { e.RaiseComplete(); Complete?.Invoke(e); }
        }
        else if (before == 0f && e.trackTime > 0f) { e.RaiseComplete(); Complete?.Invoke(e); }
        if (m_current != e) return;   // a handler changed the track
        if (m_queue.Count > 0 && m_sinceStart + 1e-6f >= m_queue.Peek().m_delay)
        {
            var next = m_queue.Dequeue();
            float over = m_sinceStart - next.m_delay;
            Begin(next);
            next.trackTime = MathF.Max(0f, over);
            m_sinceStart = next.trackTime;
            Apply(next);
            return;
        }
        Apply(e);
    }
}
