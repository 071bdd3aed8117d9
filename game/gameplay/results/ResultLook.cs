using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// Building blocks of the result screen and the level-up popup in the game's look (see <see cref="Style"/>):
/// the night backdrop with its slow accent lights, cyan primary pills, secondary pills, round icon buttons,
/// song cards and the few icons the screen needs beyond <see cref="Icons"/>.
/// </summary>
public static class ResultLook
{
    /// <summary>The deep end of the primary gradient (cyan into blue).</summary>
    public static readonly Color PrimaryDeep = Color.Hex("#1E7BFF");
    /// <summary>The unlock-by-advertisement pill: magenta into violet.</summary>
    public static readonly Color UnlockDeep = Color.Hex("#7B3FE4");
    /// <summary>Song-card fills, a soft left-to-right gradient each.</summary>
    public static readonly (Color Left, Color Right)[] CardFills =
    {
        (Color.Hex("#2C2470").WithAlpha(0.92f), Color.Hex("#1F2E74").WithAlpha(0.92f)),
        (Color.Hex("#1A3478").WithAlpha(0.92f), Color.Hex("#17466F").WithAlpha(0.92f)),
        (Color.Hex("#3A2168").WithAlpha(0.92f), Color.Hex("#2A2A72").WithAlpha(0.92f)),
    };

    // ----- placing -----

    /// <summary>The result screen pivots its rectangles at their centre.</summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public static Image Image(Transform parent, string name, Sprite? sprite, Color color, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var rt = UIKit.Place(parent, name, anchor ?? new Vector2(0.5f, 0.5f), size, position, Center);
        return UIKit.AddImage(rt, sprite, color);
    }

    /// <summary>An icon keeping its aspect.</summary>
    public static Image Icon(Transform parent, string name, Sprite sprite, Color tint, float size, Vector2 position)
    {
        var img = Image(parent, name, sprite, tint, new Vector2(size, size), position);
        img.type = ImageType.Simple;
        img.preserveAspect = true;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 box, Vector2 position,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, Vector2? anchor = null)
    {
        var rt = UIKit.Place(parent, name, anchor ?? new Vector2(0.5f, 0.5f), box, position, Center);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.font = bold ? Style.TitleFont : Style.BodyFont;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = false;
        return t;
    }

    // ----- buttons -----

    /// <summary>A primary button: the cyan gradient pill with a white bold label.</summary>
    public static Button PrimaryPill(Transform parent, string name, string label, Vector2 size, float fontSize = Style.FontBody)
        => Pill(parent, name, label, size, UIKit.GradientPill(Style.Cyan, PrimaryDeep, (int)size.Y), fontSize);

    /// <summary>The unlock-by-advertisement pill: magenta into violet, white bold label.</summary>
    public static Button UnlockPill(Transform parent, string name, string label, Vector2 size, float fontSize = Style.FontSmall)
        => Pill(parent, name, label, size, UIKit.GradientPill(Style.Magenta, UnlockDeep, (int)size.Y), fontSize);

    /// <summary>A secondary button: a white pill at 14 % with a white label.</summary>
    public static Button SecondaryPill(Transform parent, string name, string label, Vector2 size, float fontSize = Style.FontBody)
        => Pill(parent, name, label, size, SpriteFactory.RoundedRect(Math.Max(1, (int)(size.Y / 2) - 1)), fontSize, Style.SecondaryButton);

    private static Button Pill(Transform parent, string name, string label, Vector2 size, Sprite fill, float fontSize, Color? tint = null)
    {
        var img = UIFactory.CreateImage(parent, name, tint ?? Color.white, size, fill);
        img.type = ImageType.Sliced;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        UIKit.ApplyFeedback(b);
        var text = Label(img.transform, "Label", label, fontSize, Style.TextPrimary, size, Vector2.Zero, bold: true);
        text.rectTransform.Stretch();
        return b;
    }

    /// <summary>A round button with an icon in its middle.</summary>
    public static Button RoundIconButton(Transform parent, string name, Sprite icon, Color fill, Color tint, float size, float iconShare = 0.5f)
    {
        var img = UIFactory.CreateImage(parent, name, fill, new Vector2(size, size), SpriteFactory.Circle(128));
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        UIKit.ApplyFeedback(b);
        Icon(img.transform, "Icon", icon, tint, size * iconShare, Vector2.Zero);
        return b;
    }

    // ----- sprites -----

    /// <summary>A circular arrow: the replay icon (white, to be tinted).</summary>
    public static Sprite ReplayIcon(int size = Icons.DefaultSize) => Shape("replay", size, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        float ang = MathF.Atan2(v, u);
        // A ring open at the upper right, with an arrow head at its opening.
        float ring = MathF.Abs(r - 0.36f) - 0.075f;
        float open = ang > 0.25f && ang < 1.35f ? 1f : -1f;
        if (open > 0) ring = MathF.Max(ring, 0.2f);
        var tip = new Vector2(MathF.Cos(1.35f) * 0.36f, MathF.Sin(1.35f) * 0.36f);
        float head = Sdf.Triangle(u, v, tip + new Vector2(0.2f, 0.13f), tip + new Vector2(-0.02f, -0.22f), tip + new Vector2(-0.18f, 0.12f));
        return MathF.Min(ring, head);
    });

    /// <summary>The outline of a heart: the favourite button while the song is not a favourite.</summary>
    public static Sprite HeartOutlineIcon(int size = Icons.DefaultSize) => Shape("heart-outline", size, (u, v) =>
    {
        float d1 = MathF.Sqrt((u + 0.25f) * (u + 0.25f) + (v - 0.2f) * (v - 0.2f)) - 0.28f;
        float d2 = MathF.Sqrt((u - 0.25f) * (u - 0.25f) + (v - 0.2f) * (v - 0.2f)) - 0.28f;
        float tri = Sdf.Triangle(u, v, new(-0.52f, 0.12f), new(0.52f, 0.12f), new(0f, -0.62f));
        return MathF.Abs(MathF.Min(MathF.Min(d1, d2), tri)) - 0.05f;
    });

    /// <summary>A cut gem seen from the front: the diamond reward icon.</summary>
    public static Sprite DiamondIcon(int size = Icons.DefaultSize) => Shape("diamond", size, (u, v) =>
    {
        float top = Sdf.Triangle(u, v, new(-0.5f, 0.18f), new(0.5f, 0.18f), new(0f, -0.56f));
        float crown = MathF.Max(MathF.Abs(u) - 0.5f + (v - 0.18f) * 0.55f, MathF.Max(v - 0.42f, 0.18f - v));
        return MathF.Min(top, crown) - 0.02f;
    });

    /// <summary>A house: the home icon.</summary>
    public static Sprite HomeIcon(int size = Icons.DefaultSize) => Shape("home", size, (u, v) =>
    {
        float roof = Sdf.Triangle(u, v, new(-0.56f, 0.04f), new(0.56f, 0.04f), new(0f, 0.52f)) - 0.03f;
        float body = Sdf.Box(u, v, 0f, -0.24f, 0.38f, 0.3f) - 0.03f;
        float door = Sdf.Box(u, v, 0f, -0.36f, 0.1f, 0.18f);
        return MathF.Max(MathF.Min(roof, body), -door);
    });

    /// <summary>A film frame with a play mark: the advertisement badge.</summary>
    public static Sprite VideoIcon(int size = Icons.DefaultSize) => Shape("video", size, (u, v) =>
    {
        float frame = Sdf.Box(u, v, -0.08f, 0f, 0.4f, 0.3f) - 0.06f;
        float lens = Sdf.Triangle(u, v, new(0.34f, 0f), new(0.6f, 0.26f), new(0.6f, -0.26f)) - 0.02f;
        float play = Sdf.Triangle(u, v, new(-0.2f, 0.14f), new(-0.2f, -0.14f), new(0.06f, 0f));
        return MathF.Max(MathF.Min(frame, lens), -play);
    });

    private static Sprite Shape(string name, int size, Func<float, float, float> sdf)
        => Sdf.IconSprite($"result-icon:{name}:{size}", size, sdf);

    // ----- backdrop -----

    /// <summary>
    /// The menu's night background under a parent: the indigo-to-blue gradient filling it and three large soft
    /// accent lights at 10 to 15 % that drift slowly.
    /// </summary>
    public static RectTransform Backdrop(Transform parent)
    {
        var root = UIFactory.CreateStretched(parent, "Backdrop");
        var bg = root.gameObject.AddComponent<Image>();
        bg.sprite = SpriteFactory.VerticalGradient(Style.BackgroundTop, Style.BackgroundBottom);
        bg.raycastTarget = false;
        var lights = new (Color Color, Vector2 At, float Size, float Alpha)[]
        {
            (Style.Cyan, new(-360, 620), 980, Style.BlobAlphaMax),
            (Style.Magenta, new(420, -260), 1100, Style.BlobAlphaMin + 0.02f),
            (Style.Gold, new(-320, -820), 760, Style.BlobAlphaMin),
        };
        int i = 0;
        foreach (var (color, at, size, alpha) in lights)
        {
            var blob = Image(root, "Light" + i, SpriteFactory.Glow(256, 1.4f), color.WithAlpha(alpha), new Vector2(size, size), at);
            var drift = blob.gameObject.AddComponent<DriftingLight>();
            drift.amplitude = new Vector2(60 + 20 * i, 80 - 15 * i);
            drift.period = 11f + 4f * i;
            i++;
        }
        return root;
    }
}

/// <summary>Moves a background light slowly around its place, on a slow figure of eight.</summary>
public sealed class DriftingLight : Behaviour
{
    public Vector2 amplitude = new(60, 60);
    public float period = 12f;
    private Vector2 m_home;
    private bool m_hasHome;

    protected override void Start()
    {
        if (transform is RectTransform rt) m_home = rt.anchoredPosition;
        m_hasHome = true;
    }

    protected override void Update()
    {
        if (!m_hasHome || transform is not RectTransform rt || period <= 0f) return;
        float t = Time.time * MathF.Tau / period;
        rt.anchoredPosition = m_home + new Vector2(MathF.Sin(t) * amplitude.X, MathF.Sin(2f * t) * 0.5f * amplitude.Y);
    }
}

/// <summary>
/// A one-line number label whose digits each take the same width (the widest digit's), so a value that
/// counts up does not shift sideways. Other characters take their own width.
/// </summary>
public sealed class TabularText : Graphic
{
    private string m_text = "";
    private Font? m_font;

    public float fontSize = Style.FontScore;
    /// <summary>Horizontal placement in the rect: 0 left, 0.5 centre, 1 right.</summary>
    public float alignX = 0.5f;

    public TabularText() => raycastTarget = false;

    public string text
    {
        get => m_text;
        set => m_text = value ?? "";
    }

    public Font font
    {
        get => m_font ??= Style.TitleFont;
        set => m_font = value;
    }

    /// <summary>The advance of one digit, canvas units.</summary>
    public float DigitWidth
    {
        get
        {
            float w = 0f;
            for (char c = '0'; c <= '9'; c++) w = MathF.Max(w, TextMetrics.Width(font, c.ToString(), fontSize, 0f));
            return w;
        }
    }

    /// <summary>The width the text takes, canvas units.</summary>
    public float TextWidth
    {
        get
        {
            float digit = DigitWidth, w = 0f;
            foreach (var c in m_text) w += char.IsAsciiDigit(c) ? digit : TextMetrics.Width(font, c.ToString(), fontSize, 0f);
            return w;
        }
    }

    protected override void OnDraw(in UIDrawContext ctx)
    {
        if (m_text.Length == 0) return;
        var tint = DrawColor(ctx);
        if (tint.a <= 0f) return;
        var r = rectTransform.rect;
        var scale = transform.lossyScale;
        float px = fontSize * MathF.Abs(scale.Y);
        if (px < 1f) return;
        float digit = DigitWidth;
        float x = r.x + (r.width - TextWidth) * alignX;
        float top = r.y + (r.height + fontSize) * 0.5f;
        var g = ctx.Graphics;
        var f = font;
        foreach (var c in m_text)
        {
            var s = c.ToString();
            float w = TextMetrics.Width(f, s, fontSize, 0f);
            float cell = char.IsAsciiDigit(c) ? digit : w;
            var at = transform.TransformPoint(new Vector3(x + (cell - w) * 0.5f, top, 0));
            g.DrawText(f, s, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), px, 0f, tint);
            x += cell;
        }
    }
}
