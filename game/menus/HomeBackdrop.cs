using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The menu's sky: the menu theme's background (the night gradient until a theme is announced) over the whole
/// canvas and a few large, soft circles of the theme's accent colours at 10 to 15 % alpha that drift slowly on
/// their own paths behind the content. A change of theme repaints both. The circles move on real time, so they
/// keep drifting while a popup pauses the game's clock.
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
        public int accent;   // 0: the theme's first accent, 1: its second, 2: the gold third light
    }

    private readonly List<Light> m_lights = new();
    private float m_time;
    private bool m_listening;

    /// <summary>The index of the menu theme shown (0, the night, until a theme is announced).</summary>
    public int ThemeIndex { get; private set; }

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
        backdrop.AddLight(root, glow, 0, new Vector2(0.15f, 0.82f), 900f, new Vector2(140, 90), 0.11f, 0.07f, 0.0f, Style.BlobAlphaMax);
        backdrop.AddLight(root, glow, 1, new Vector2(0.92f, 0.6f), 1000f, new Vector2(120, 150), 0.08f, 0.1f, 1.7f, Style.BlobAlphaMax);
        backdrop.AddLight(root, glow, 2, new Vector2(0.25f, 0.3f), 760f, new Vector2(160, 110), 0.06f, 0.09f, 3.1f, Style.BlobAlphaMin);
        backdrop.AddLight(root, glow, 0, new Vector2(0.85f, 0.12f), 820f, new Vector2(110, 80), 0.09f, 0.05f, 4.4f, Style.BlobAlphaMin + 0.02f);
        backdrop.Paint(ThemePalettes.Menu[0]);
        return backdrop;
    }

    private void AddLight(RectTransform root, Sprite glow, int accent, Vector2 anchor, float diameter, Vector2 reach,
        float speedX, float speedY, float phase, float alpha)
    {
        var rt = UIKit.Place(root, "Light", anchor, new Vector2(diameter, diameter), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var img = MenuKit.Image(rt, glow, Color.white.WithAlpha(alpha));
        m_lights.Add(new Light
        {
            rect = rt, image = img, home = Vector2.Zero, reach = reach, accent = accent,
            speedX = speedX, speedY = speedY, phase = phase, pulse = 0.05f + 0.02f * phase, baseAlpha = alpha,
        });
    }

    protected override void OnEnable()
    {
        if (m_listening) return;
        m_listening = true;
        this.RegisterListener(EventID.ChangeThemes, OnChangeThemes);
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.ChangeThemes, OnChangeThemes);
    }

    /// <summary>The handler of ChangeThemes: the theme's own background and accent lights.</summary>
    public void OnChangeThemes(object? sender)
    {
        if (sender is not ThemesDataModel theme) return;
        ThemeIndex = theme.index;
        if (Gradient != null) Gradient.sprite = theme.BG;
        Paint(theme.Palette);
        var cam = Camera.main;
        if (cam != null) cam.backgroundColor = theme.Palette.Bottom;
    }

    /// <summary>Colours the lights from a palette: its two accents and, third, the look's gold.</summary>
    private void Paint(MenuThemePalette palette)
    {
        foreach (var l in m_lights)
        {
            var c = l.accent switch { 0 => palette.Accent1, 1 => palette.Accent2, _ => Style.Gold };
            l.image.color = c.WithAlpha(l.image.color.a);
        }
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
