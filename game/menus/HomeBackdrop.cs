using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The menu's night sky: the theme's vertical gradient over the whole canvas and a few large, soft
/// circles of the accent colours at 10 to 15 % alpha that drift slowly on their own paths behind the content.
/// The circles move on real time, so they keep drifting while a popup pauses the game's clock.
/// </summary>
public sealed class HomeBackdrop : Behaviour
{
    private sealed class Light
    {
        public RectTransform rect = null!;
        public Image image = null!;
        public Vector2 home;
        public Vector2 reach;
        public float speedX, speedY, phase, pulse;
        public float baseAlpha;
    }

    private readonly List<Light> m_lights = new();
    private float m_time;

    /// <summary>The gradient image filling the canvas.</summary>
    public Image? Gradient { get; private set; }

    /// <summary>Builds the gradient and the lights under <paramref name="parent"/> (stretched over it).</summary>
    public static HomeBackdrop Create(Transform parent)
    {
        var root = MenuKit.Stretched(parent, "Backdrop");
        var backdrop = root.gameObject.AddComponent<HomeBackdrop>();
        backdrop.Gradient = MenuKit.Image(MenuKit.Stretched(root, "Gradient"),
            SpriteFactory.VerticalGradient(Style.BackgroundTop, Style.BackgroundBottom), Color.white);
        var glow = MenuKit.SoftCircle();
        // (colour, anchor, diameter, drift reach, speeds) — slow: a full swing takes half a minute or more
        backdrop.AddLight(root, glow, Style.Cyan, new Vector2(0.15f, 0.82f), 900f, new Vector2(140, 90), 0.11f, 0.07f, 0.0f, Style.BlobAlphaMax);
        backdrop.AddLight(root, glow, Style.Magenta, new Vector2(0.92f, 0.6f), 1000f, new Vector2(120, 150), 0.08f, 0.1f, 1.7f, Style.BlobAlphaMax);
        backdrop.AddLight(root, glow, Style.Gold, new Vector2(0.25f, 0.3f), 760f, new Vector2(160, 110), 0.06f, 0.09f, 3.1f, Style.BlobAlphaMin);
        backdrop.AddLight(root, glow, Style.Cyan, new Vector2(0.85f, 0.12f), 820f, new Vector2(110, 80), 0.09f, 0.05f, 4.4f, Style.BlobAlphaMin + 0.02f);
        return backdrop;
    }

    private void AddLight(RectTransform root, Sprite glow, Color colour, Vector2 anchor, float diameter, Vector2 reach,
        float speedX, float speedY, float phase, float alpha)
    {
        var rt = UIKit.Place(root, "Light", anchor, new Vector2(diameter, diameter), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var img = MenuKit.Image(rt, glow, colour.WithAlpha(alpha));
        m_lights.Add(new Light
        {
            rect = rt, image = img, home = Vector2.Zero, reach = reach,
            speedX = speedX, speedY = speedY, phase = phase, pulse = 0.05f + 0.02f * phase, baseAlpha = alpha,
        });
    }

    /// <summary>Number of accent lights.</summary>
    public int LightCount => m_lights.Count;

    protected override void Update()
    {
        m_time += Time.unscaledDeltaTime;
        for (int i = 0; i < m_lights.Count; i++)
        {
            var l = m_lights[i];
            float t = m_time;
            var offset = new Vector2(
                MathF.Sin(t * l.speedX + l.phase) * l.reach.X,
                MathF.Cos(t * l.speedY + l.phase * 0.7f) * l.reach.Y);
            l.rect.anchoredPosition = l.home + offset;
            // a slow breath of the alpha inside the look's 10 to 15 % band
            float a = l.baseAlpha + MathF.Sin(t * l.pulse + l.phase) * 0.015f;
            l.image.alpha = Math.Clamp(a, Style.BlobAlphaMin, Style.BlobAlphaMax);
        }
    }
}
