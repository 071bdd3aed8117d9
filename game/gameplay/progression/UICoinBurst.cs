/*
 * Play tops up the pool of pieces, gives each a random velocity, lifetime and spin, and sets the
 * playing flag. While that flag is set, Update ages and moves the active pieces and hides those
 * whose life is over. Place copies a piece's state onto its picture, both at launch and after each
 * step. Stop hides the pieces at once and leaves them pooled for the next Play.
 */
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// A burst of coins for the canvas: on <see cref="Play"/> a handful of coin pictures fly out from the
/// component's centre, tumble, fall and fade. It runs on real time and reuses its pictures.
/// </summary>
public sealed class UICoinBurst : Behaviour
{
    public int count = 18;
    public float lifetime = 1.6f;
    public float speed = 900f;
    public float gravity = 1300f;
    public float coinSize = 64f;

    private readonly List<Piece> m_pieces = new();
    /// <summary>
    /// The fixed seed makes each component repeat the same sequence of bursts.
    /// </summary>
    private readonly Random m_random = new(7);
    private bool m_playing;

    private sealed class Piece
    {
        public Image image = null!;
        public Vector2 position, velocity;
        public float age, life, spin, squash;
    }

    public bool isPlaying => m_playing;

    /// <summary>Starts a new burst (a running one starts over).</summary>
    public void Play()
    {
        // The pool only grows, so a changed coinSize reaches only pictures made later.
        while (m_pieces.Count < count)
        {
            var img = RewardArt.Picture(transform, "Coin", RewardArt.Coin(), new Vector2(coinSize, coinSize));
            m_pieces.Add(new Piece { image = img });
        }
        for (int i = 0; i < m_pieces.Count; i++)
        {
            var p = m_pieces[i];
            float a = (float)(m_random.NextDouble() * MathF.Tau);
            float s = speed * (0.45f + 0.55f * (float)m_random.NextDouble());
            p.position = Vector2.Zero;
            // The added 0.35 of speed biases the burst upwards: at speed 900, vertical velocity
            // runs from -405 to about 1035.
            p.velocity = new Vector2(MathF.Cos(a) * s, MathF.Sin(a) * s * 0.8f + speed * 0.35f);
            p.age = 0f;
            p.life = lifetime * (0.75f + 0.5f * (float)m_random.NextDouble());
            p.spin = (float)(m_random.NextDouble() * 2 - 1) * 540f;
            p.squash = (float)m_random.NextDouble() * MathF.Tau;
            // Pieces beyond a lowered count stay hidden, and Update skips them.
            p.image.gameObject.SetActive(i < count);
            Place(p);
        }
        m_playing = true;
    }

    public void Stop()
    {
        m_playing = false;
        foreach (var p in m_pieces) p.image.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!m_playing) return;
        float dt = Time.unscaledDeltaTime;
        bool any = false;
        foreach (var p in m_pieces)
        {
            if (!p.image.gameObject.activeSelf) continue;
            p.age += dt;
            if (p.age >= p.life)
            {
                p.image.gameObject.SetActive(false);
                continue;
            }
            any = true;
            p.velocity.Y -= gravity * dt;
            p.position += p.velocity * dt;
            p.squash += dt * 9f;
            Place(p);
        }
        // Expired pieces never set the flag, so the burst ends in the frame its last coin is
        // hidden.
        if (!any) m_playing = false;
    }

    private static void Place(Piece p)
    {
        var rt = p.image.rectTransform;
        rt.anchoredPosition = p.position;
        rt.localRotationZ = p.spin * p.age;
        // a coin turning over shows its edge now and then
        float turn = 0.35f + 0.65f * MathF.Abs(MathF.Cos(p.squash));
        rt.localScale = new Vector3(turn, 1f, 1f);
        float t = p.life > 0 ? p.age / p.life : 1f;
        // Opaque for the first 70% of life, then a linear fade: t = 0.85 gives alpha 0.5.
        p.image.alpha = t < 0.7f ? 1f : Mathf.Clamp01(1f - (t - 0.7f) / 0.3f);
    }
}
