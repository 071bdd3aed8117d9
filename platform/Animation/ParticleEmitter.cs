using System.Numerics;

namespace Kestrova.Platform.Animation;

/// <summary>
/// A world-space particle effect of procedural sprites. While playing it emits <see cref="rate"/> particles a second
/// (and a <see cref="burstCount"/> at each <see cref="Play"/>), for <see cref="duration"/> seconds or without end when
/// <see cref="looping"/>. Each particle leaves the emitter's position in a direction within <see cref="spreadAngle"/>
/// degrees around <see cref="direction"/>, falls by <see cref="gravity"/>, and over its life blends size and colour
/// from start to end values. Particles live in world space, so moving the emitter leaves them behind.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private struct Particle
    {
        public Vector2 position, velocity;
        public float age, life, spin, rotation;
    }

    private Particle[] m_particles = new Particle[16];
    private int m_count;
    private bool m_emitting;
    private float m_playTime;
    private float m_emitDebt;
    private Random m_random = new(12345);
    private Rect m_bounds;

    public Sprite? sprite;
    public float rate = 20f;
    public int burstCount;
    public float duration = 1f;
    public bool looping;
    public bool playOnEnable = true;
    public float lifetime = 1f;
    /// <summary>Random share (0..1) taken off each particle's lifetime.</summary>
    public float lifetimeVariation = 0.2f;
    public float speed = 3f;
    public float speedVariation = 0.3f;
    /// <summary>Degrees, counter-clockwise from +x; 90 emits upward.</summary>
    public float direction = 90f;
    /// <summary>Full width of the emission cone, degrees (360 emits all around).</summary>
    public float spreadAngle = 30f;
    /// <summary>Downward acceleration, world units per second squared.</summary>
    public float gravity;
    /// <summary>Random spin, degrees per second (either way).</summary>
    public float spinSpeed;
    public float startSize = 0.3f, endSize = 0.1f;
    public Color startColor = Color.white, endColor = new(1, 1, 1, 0);
    public int maxParticles = 200;
    public bool unscaledTime;

    public bool isPlaying => m_emitting;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool isAlive => m_emitting || m_count > 0;
    public int particleCount => m_count;

    /// <summary>Uses a fixed random seed, so runs repeat exactly (tests).</summary>
    public void SetSeed(int seed) => m_random = new Random(seed);

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected override void OnDisable()
    {
        m_emitting = false;
        m_count = 0;
    }

    /// <summary>Starts emitting (again) and fires the burst.</summary>
    public void Play()
    {
        m_emitting = true;
        m_playTime = 0f;
        m_emitDebt = 0f;
        if (burstCount > 0) Emit(burstCount);
    }

    /// <summary>Stops emitting; particles alive finish their lives.</summary>
    public void Stop() => m_emitting = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => m_count = 0;

    /// <summary>Moves the emitter (a world position) and plays.</summary>
    public void PlayAt(Vector3 position)
    {
        transform.position = position;
        Play();
    }

    /// <summary>Emits particles now from the emitter's position.</summary>
    public void Emit(int count)
    {
        var origin = transform.position;
        for (int i = 0; i < count; i++)
        {
            if (m_count >= maxParticles) return;
            if (m_count == m_particles.Length) Array.Resize(ref m_particles, Math.Min(maxParticles, m_particles.Length * 2));
            float angle = (direction + ((float)m_random.NextDouble() - 0.5f) * spreadAngle) * Mathf.Deg2Rad;
            float sp = speed * (1f - speedVariation * (float)m_random.NextDouble());
            ref var p = ref m_particles[m_count++];
            p.position = new Vector2(origin.X, origin.Y);
            p.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * sp;
            p.age = 0f;
            p.life = MathF.Max(0.01f, lifetime * (1f - lifetimeVariation * (float)m_random.NextDouble()));
            p.rotation = (float)m_random.NextDouble() * 360f;
            p.spin = spinSpeed * ((float)m_random.NextDouble() * 2f - 1f);
        }
    }

    protected override void Update()
    {
        float dt = unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (dt <= 0f) return;
        if (m_emitting)
        {
            m_playTime += dt;
            if (!looping && m_playTime >= duration) m_emitting = false;
            else
            {
                m_emitDebt += rate * dt;
                int n = (int)m_emitDebt;
                if (n > 0) { m_emitDebt -= n; Emit(n); }
            }
        }
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        int w = 0;
        for (int i = 0; i < m_count; i++)
        {
            var p = m_particles[i];
            p.age += dt;
            if (p.age >= p.life) continue;
            p.velocity.Y -= gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            m_particles[w++] = p;
            xMin = MathF.Min(xMin, p.position.X); xMax = MathF.Max(xMax, p.position.X);
            yMin = MathF.Min(yMin, p.position.Y); yMax = MathF.Max(yMax, p.position.Y);
        }
        m_count = w;
        float pad = MathF.Max(startSize, endSize);
        m_bounds = m_count == 0 ? default : Rect.MinMax(xMin - pad, yMin - pad, xMax + pad, yMax + pad);
    }

    public override bool TryGetBounds(out Rect bounds)
    {
        bounds = m_bounds;
        return m_count > 0;
    }

    public override void Draw(in RenderContext ctx)
    {
        if (m_count == 0) return;
        var spr = sprite ?? SpriteFactory.Circle(32);
        float ppu = ctx.Camera.pixelsPerUnit;
        var g = ctx.Graphics;
        var half = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < m_count; i++)
        {
            ref var p = ref m_particles[i];
            float t = p.age / p.life;
            float size = (startSize + (endSize - startSize) * t) * ppu;
            if (size <= 0.5f) continue;
            var c = Color.Lerp(startColor, endColor, t);
            if (c.a <= 0f) continue;
            var at = ctx.WorldToScreen(new Vector3(p.position, 0));
            g.DrawQuad(spr.texture, spr.rect, at, new Vector2(size, size), half, p.rotation, c);
        }
    }
}
