using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// Small builders for screens made in code: canvases on the 1080 x 1920 reference, rectangles, images,
/// texts and the look's pill buttons. Every size is in canvas units.
/// </summary>
public static class UIKit
{
    /// <summary>A root canvas scaled from the reference resolution (width and height weighed equally).</summary>
    public static Canvas NewCanvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(name, new RectTransform());
        if (parent != null) go.transform.SetParent(parent, false);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty rectangle under a parent, centred, of the given size.</summary>
    public static RectTransform NewRect(string name, Transform parent, Vector2 size, Vector2 anchoredPosition = default)
    {
        var go = new GameObject(name, new RectTransform());
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform NewStretched(string name, Transform parent)
    {
        var rt = NewRect(name, parent, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    public static Image AddImage(RectTransform rt, Sprite? sprite, Color color, bool raycastTarget = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycastTarget;
        if (sprite != null && sprite.hasBorder) img.type = ImageType.Sliced;
        return img;
    }

    public static Text AddText(RectTransform rt, string text, float size, Font font, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.font = font;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A line of text centred in a new rectangle.</summary>
    public static Text NewText(string name, Transform parent, string text, float size, Font font, Color color,
        Vector2 boxSize, Vector2 anchoredPosition = default)
    {
        var rt = NewRect(name, parent, boxSize, anchoredPosition);
        var t = AddText(rt, text, size, font, color);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    /// <summary>
    /// A pill button: primary ones are the cyan-to-magenta accent gradient, secondary ones white at 14 %;
    /// the label is white bold. Hover brightens, a press scales down and a click plays the button sound,
    /// as every button of the game does.
    /// </summary>
    public static Button NewPillButton(string name, Transform parent, string label, Vector2 size, Vector2 anchoredPosition,
        bool primary, Action onClick)
    {
        var rt = NewRect(name, parent, size, anchoredPosition);
        var img = primary
            ? AddImage(rt, GradientPill((int)size.X, (int)size.Y), Color.white, raycastTarget: true)
            : AddImage(rt, SpriteFactory.RoundedRect((int)(size.Y / 2f)), Style.SecondaryButton, raycastTarget: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        ApplyFeedback(button);
        button.onClick.AddListener(() =>
        {
            if (KitServices.Sounds.IsUp) KitServices.Sounds.PlayButtonSound();
            onClick();
        });
        var text = NewText("Label", rt, label, Style.FontBody, Style.TitleFont, Style.TextPrimary, size);
        text.raycastTarget = false;
        return button;
    }

    /// <summary>The look's button feedback: a light hover, a press that scales to 0.95 for 0.1 s, dimmed when disabled.</summary>
    public static void ApplyFeedback(Selectable s)
    {
        s.hoverBrighten = Style.HoverBrighten;
        s.pressedScale = Style.ButtonPressScale;
        s.pressDuration = Style.ButtonFeedbackSeconds;
        s.disabledAlpha = Style.DisabledAlpha;
        // A picture under a white tint (a gradient pill or card) cannot be brightened through its tint.
        if (s.targetGraphic is Image face && face.sprite != null && PictureButtonFeedback.IsWhite(face.color))
            PictureButtonFeedback.Attach(s, face);
    }

    private static readonly Dictionary<string, Sprite> s_gradientPills = new();

    /// <summary>How much lighter the top of a menu pill is (the soft sheen of the home screen's pills).</summary>
    public const float MenuPillSheen = 0.12f;

    /// <summary>
    /// A pill filled with a left-to-right gradient, nine-sliced at half its height so it stretches sideways
    /// with its ends kept round; at least 8 pixels high. A <paramref name="sheen"/> lightens its top edge,
    /// fading out over the upper 55 % of its height.
    /// </summary>
    public static Sprite GradientPill(Color left, Color right, int height, float sheen = 0f)
    {
        height = Math.Max(8, height);
        var l = left.ToColor32();
        var rr = right.ToColor32();
        string key = $"kit-pill:{l.r},{l.g},{l.b},{l.a}:{rr.r},{rr.g},{rr.b},{rr.a}:{height}:{sheen}";
        lock (s_gradientPills)
        {
            if (s_gradientPills.TryGetValue(key, out var cached)) return cached;
            int r = height / 2;
            int width = height * 5;
            var baseSprite = SpriteFactory.FromColors(key, width, height, (x, y) =>
            {
                float cx = Math.Clamp(x, r, width - r);
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - r) * (y - r));
                var c = Color.Lerp(left, right, Mathf.Clamp01((x - r) / (width - 2f * r)));
                if (sheen > 0f) c = Style.Lighten(c, Mathf.Clamp01(1f - y / (height * 0.55f)) * sheen);
                c.a *= Mathf.Clamp01(r - d + 0.5f);
                return c;
            });
            var sliced = new Sprite(baseSprite.texture, baseSprite.rect, baseSprite.pivot, baseSprite.pixelsPerUnit, new Vector4(r, r, r, r)) { name = key };
            s_gradientPills[key] = sliced;
            return sliced;
        }
    }

    /// <summary>
    /// A pill of the given pixel size (not sliced) whose fill runs along its width as <paramref name="fill"/>
    /// gives it (0 at the left, 1 at the right; the accent gradient when null). A <paramref name="sheen"/>
    /// lightens its top edge, fading out over the upper 45 % of its height. <paramref name="key"/> names the fill in the picture cache.
    /// </summary>
    public static Sprite GradientPill(int width, int height, Func<float, Color>? fill = null, float sheen = 0f, string key = "accent")
    {
        width = Math.Max(2, width);
        height = Math.Max(2, height);
        float r = height / 2f;
        fill ??= static t => Color.Lerp(Style.Cyan, Style.Magenta, t);
        return SpriteFactory.FromColors($"pill:{key}:{width}x{height}:{sheen}", width, height, (x, y) =>
        {
            float cx = Math.Clamp(x, r, width - r);
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - r) * (y - r));
            var c = fill(x / width);
            if (sheen > 0f) c = Style.Lighten(c, sheen * Mathf.Clamp01(1f - y / (height * 0.45f)));
            c.a *= Mathf.Clamp01(r - d + 0.5f);
            return c;
        });
    }

    /// <summary>A rounded card whose fill runs from <paramref name="left"/> to <paramref name="right"/>, nine-sliced with the corner radius.</summary>
    public static Sprite GradientCard(Color left, Color right, int radius)
    {
        radius = Math.Clamp(radius, 2, 96);
        int width = 256, height = radius * 2 + 4;
        var l = left.ToColor32();
        var rr = right.ToColor32();
        string key = $"kit-card:{l.r},{l.g},{l.b},{l.a}:{rr.r},{rr.g},{rr.b},{rr.a}:{radius}";
        lock (s_gradientPills)
        {
            if (s_gradientPills.TryGetValue(key, out var cached)) return cached;
            var baseSprite = SpriteFactory.FromColors(key, width, height, (x, y) =>
            {
                float cx = Math.Clamp(x, radius, width - radius);
                float cy = Math.Clamp(y, radius, height - radius);
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                var c = Color.Lerp(left, right, x / width);
                c.a *= Mathf.Clamp01(radius - d + 0.5f);
                return c;
            });
            var sliced = new Sprite(baseSprite.texture, baseSprite.rect, baseSprite.pivot, baseSprite.pixelsPerUnit,
                new Vector4(radius + 1, radius + 1, radius + 1, radius + 1)) { name = key };
            s_gradientPills[key] = sliced;
            return sliced;
        }
    }

    /// <summary>A rectangle under a parent: anchored at one point (0..1 of the parent), pivot there too unless given.</summary>
    public static RectTransform Place(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var go = new GameObject(name, new RectTransform());
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.Set(anchor, anchor, pivot ?? anchor, size, position);
        return rt;
    }

    /// <summary>
    /// The text as it fits one line <paramref name="maxWidth"/> wide in the label's font and size: whole, or cut
    /// with an ellipsis.
    /// </summary>
    public static string Ellipsize(string? text, Text label, float maxWidth)
    {
        text ??= "";
        if (maxWidth <= 0f || TextMetrics.Width(label.font, text, label.fontSize, label.characterSpacing) <= maxWidth) return text;
        const string dots = "\u2026";
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (TextMetrics.Width(label.font, text[..mid].TrimEnd() + dots, label.fontSize, label.characterSpacing) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        return lo == 0 ? dots : text[..lo].TrimEnd() + dots;
    }

    /// <summary>The outline of a rounded rectangle, nine-sliced (corner radius and line width in canvas units).</summary>
    public static Sprite RoundedOutline(int radius, float width)
    {
        int size = radius * 2 + 4;
        float r = radius;
        return SpriteFactory.FromCoverage($"kit-outline:{radius}:{width}", size, size, (x, y) =>
        {
            float cx = Math.Clamp(x, r, size - r);
            float cy = Math.Clamp(y, r, size - r);
            // Distance inside the rounded outline: 0 on the edge, growing inwards.
            float d = r - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            float edge = MathF.Min(MathF.Min(x, size - x), MathF.Min(y, size - y));
            if (x > r && x < size - r || y > r && y < size - r) d = MathF.Min(d, edge);
            return MathF.Min(Mathf.Clamp01(d + 0.5f), Mathf.Clamp01(width - d + 0.5f));
        }, 100, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
    }

    /// <summary>
    /// A spinner ring of the given pixel diameter: a bright head fading to nothing along three quarters of
    /// the circle, so its turning reads at a glance.
    /// </summary>
    public static Sprite SpinnerRing(int diameter, float thickness) => SpinnerRing(diameter, thickness, mirrored: false,
        "spinner", static t =>
        {
            float tail = t < 0.2f ? 0f : (t - 0.2f) / 0.8f;
            return MathF.Pow(tail, 1.4f);
        });

    /// <summary>
    /// A spinner ring whose brightness along the circle <paramref name="fade"/> gives (0 at the top, going
    /// clockwise, or anticlockwise when <paramref name="mirrored"/>, up to 1 back at the top).
    /// <paramref name="key"/> names the fade in the picture cache.
    /// </summary>
    public static Sprite SpinnerRing(int diameter, float thickness, bool mirrored, string key, Func<float, float> fade)
    {
        float rad = diameter / 2f;
        return SpriteFactory.FromCoverage($"{key}:{diameter}:{thickness}", diameter, diameter, (x, y) =>
        {
            float dx = x - rad, dy = rad - y;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float ring = MathF.Min(Mathf.Clamp01(rad - d + 0.5f), Mathf.Clamp01(d - (rad - thickness) + 0.5f));
            float angle = MathF.Atan2(mirrored ? -dx : dx, dy);
            if (angle < 0) angle += MathF.PI * 2f;
            return ring * fade(angle / (MathF.PI * 2f));
        });
    }

    /// <summary>
    /// A record seen from above, of the given pixel diameter: near-black vinyl with fine grooves and a
    /// soft sheen, a label in the accent gradient with a light mark (so its turning shows), and the hole.
    /// </summary>
    public static Sprite Vinyl(int diameter)
    {
        float rad = diameter / 2f;
        var vinyl = Style.TileFace;
        return SpriteFactory.FromColors($"vinyl:{diameter}", diameter, diameter, (x, y) =>
        {
            float dx = x - rad, dy = rad - y;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float r = d / rad;
            float edge = Mathf.Clamp01(rad - d + 0.5f);
            float hole = Mathf.Clamp01(d - rad * 0.06f + 0.5f);
            Color c;
            if (r < 0.40f)
            {
                // The label: the accent gradient across it, a thin light ring near its rim and a mark.
                float t = Mathf.Clamp01((dx + dy) / (rad * 0.8f) * 0.5f + 0.5f);
                c = Color.Lerp(Style.Magenta, Style.Cyan, t);
                float rim = 1f - Mathf.Clamp01(MathF.Abs(r - 0.34f) * rad * 0.5f);
                c = Style.Lighten(c, 0.35f * rim);
                float angle = MathF.Atan2(dy, dx);
                if (r > 0.14f && r < 0.28f && MathF.Abs(angle - 1.1f) < 0.28f) c = Style.Lighten(c, 0.55f);
                float blend = Mathf.Clamp01((0.40f - r) * rad + 0.5f);
                c = Color.Lerp(vinyl, c, blend);
            }
            else
            {
                // Grooves and a sheen that catches the light on two opposite sides.
                float groove = 0.5f + 0.5f * MathF.Sin(d * 0.9f);
                float angle = MathF.Atan2(dy, dx);
                float sheen = MathF.Pow(MathF.Abs(MathF.Cos(angle - 0.8f)), 6f) * 0.16f;
                c = Style.Lighten(vinyl, 0.05f + 0.04f * groove + sheen);
            }
            c.a = edge * hole;
            return c;
        });
    }
}

/// <summary>Turns its object about the axis facing the viewer at a steady rate.</summary>
public sealed class Spin : Behaviour
{
    /// <summary>Degrees per second; negative turns clockwise.</summary>
    public float degreesPerSecond = -60f;

    protected override void Update() => transform.localRotationZ += degreesPerSecond * Time.deltaTime;
}
