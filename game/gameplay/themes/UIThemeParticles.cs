using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// A menu theme's home effect: a few soft shapes (petals, snowflakes, leaves, lights) drifting slowly across
/// the canvas behind the content. Falling shapes sway down, light ones rise; each wraps around when it leaves.
/// It runs on real time, so it keeps drifting while a popup pauses the game's clock, and takes no taps.
/// </summary>
public sealed class UIThemeParticles : Behaviour
{
    private sealed class Mote
    {
        public RectTransform rect = null!;
        public Image image = null!;
        public Vector2 at;           // 0..1 of the parent's rect
        public float speed, sway, phase, spin, size, alpha;
    }

    private readonly List<Mote> m_motes = new();
    private float m_time;

    public EffectShape shape = EffectShape.Glow;
    /// <summary>Shapes fall (petals, snow, leaves) rather than rise (lights, hearts).</summary>
    public bool falling;

    public int MoteCount => m_motes.Count;

    /// <summary>A stretched layer of <paramref name="count"/> drifting shapes in the two accent colours.</summary>
    public static GameObject Build(EffectShape shape, Color accent1, Color accent2, int count = 14)
    {
        var go = new GameObject("HomeEffect", new RectTransform());
        ((RectTransform)go.transform).Stretch();
        var fx = go.AddComponent<UIThemeParticles>();
        fx.shape = shape;
        fx.falling = shape is EffectShape.Petal or EffectShape.Snowflake or EffectShape.Leaf;
        var rng = new Random(17 + (int)shape * 7);
        var sprite = ThemeArt.ParticleSprite(shape);
        for (int i = 0; i < count; i++)
        {
            float size = shape == EffectShape.Glow ? 60f + (float)rng.NextDouble() * 90f : 28f + (float)rng.NextDouble() * 30f;
            var img = UIFactory.CreateImage(go.transform, "Mote", (i % 2 == 0 ? accent1 : accent2), new Vector2(size, size), sprite);
            img.raycastTarget = false;
            var m = new Mote
            {
                rect = img.rectTransform,
                image = img,
                at = new Vector2((float)rng.NextDouble(), (float)rng.NextDouble()),
                speed = 0.012f + (float)rng.NextDouble() * 0.02f,
                sway = 0.01f + (float)rng.NextDouble() * 0.02f,
                phase = (float)rng.NextDouble() * MathF.Tau,
                spin = ((float)rng.NextDouble() - 0.5f) * 40f,
                size = size,
                alpha = shape == EffectShape.Glow ? 0.12f + (float)rng.NextDouble() * 0.06f : 0.35f + (float)rng.NextDouble() * 0.3f,
            };
            img.rectTransform.anchorMin = img.rectTransform.anchorMax = m.at;
            img.alpha = m.alpha;
            fx.m_motes.Add(m);
        }
        return go;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        m_time += dt;
        for (int i = 0; i < m_motes.Count; i++)
        {
            var m = m_motes[i];
            m.at.Y += (falling ? -1f : 1f) * m.speed * dt;
            if (m.at.Y < -0.08f) m.at.Y += 1.16f;
            else if (m.at.Y > 1.08f) m.at.Y -= 1.16f;
            float x = m.at.X + MathF.Sin(m_time * 0.6f + m.phase) * m.sway;
            var a = new Vector2(x, m.at.Y);
            m.rect.anchorMin = a;
            m.rect.anchorMax = a;
            m.rect.localRotationZ += m.spin * dt;
        }
    }
}
