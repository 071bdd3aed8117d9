using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// Centres an icon and a label side by side in their parent, from the label's measured width: measured again
/// whenever the text or the font measurer changes (the first frames of a window measure with the real font).
/// </summary>
public sealed class IconLabelRow : Behaviour
{
    public RectTransform? icon;
    public Text? label;
    public float gap = 14f;
    private string? m_laidText;
    private IGraphics? m_laidWith;
    private float m_laidSize;

    public static IconLabelRow Attach(RectTransform parent, RectTransform icon, Text label, float gap)
    {
        var row = parent.gameObject.AddComponent<IconLabelRow>();
        row.icon = icon;
        row.label = label;
        row.gap = gap;
        row.Layout();
        return row;
    }

    protected override void LateUpdate() => Layout();

    public void Layout()
    {
        if (icon == null || label == null || icon.IsDestroyed || label.IsDestroyed) return;
        var measurer = TextMetrics.Current;
        if (ReferenceEquals(m_laidText, label.text) && ReferenceEquals(m_laidWith, measurer) && m_laidSize == label.fontSize) return;
        m_laidText = label.text;
        m_laidWith = measurer;
        m_laidSize = label.fontSize;
        float w = TextMetrics.Width(label.font, label.text, label.fontSize, label.characterSpacing);
        float iconW = icon.sizeDelta.X;
        float total = iconW + gap + w;
        icon.anchoredPosition = new Vector2(-total / 2f + iconW / 2f, icon.anchoredPosition.Y);
        var lr = label.rectTransform;
        lr.anchoredPosition = new Vector2((iconW + gap) / 2f, lr.anchoredPosition.Y);
    }
}

/// <summary>
/// The hover look of controls whose own picture cannot brighten (white icons, clear hit areas): a soft
/// highlight behind them that fades in while the pointer is over the control and out when it leaves.
/// </summary>
public sealed class HoverGlow : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public Graphic? glow;
    public float shownAlpha = 0.12f;
    private bool m_over;

    public static HoverGlow Attach(RectTransform control, Sprite shape, Vector2 size, float alpha = 0.12f, Vector2 offset = default)
    {
        var img = Image(control, "Hover", shape, new Color(1, 1, 1, 0), new Vector2(0.5f, 0.5f), size, offset);
        img.raycastTarget = false;
        img.transform.SetAsFirstSibling();
        var h = control.gameObject.AddComponent<HoverGlow>();
        h.glow = img;
        h.shownAlpha = alpha;
        return h;
    }

    private static Image Image(RectTransform parent, string name, Sprite sprite, Color color, Vector2 anchor, Vector2 size, Vector2 position)
        => MenuKit.Image(parent, name, sprite, color, anchor, size, position);

    public bool IsShown => m_over;

    public void OnPointerEnter(PointerEventData data) => m_over = true;
    public void OnPointerExit(PointerEventData data) => m_over = false;

    protected override void OnDisable() => m_over = false;

    protected override void Update()
    {
        if (glow == null) return;
        float target = m_over ? shownAlpha : 0f;
        float a = glow.alpha;
        if (a == target) return;
        float step = Time.unscaledDeltaTime / Style.ButtonFeedbackSeconds * shownAlpha;
        glow.alpha = a < target ? MathF.Min(target, a + step) : MathF.Max(target, a - step);
    }
}

/// <summary>
/// Builders for the home scene's views made in code: rectangles anchored as asked, images, labels,
/// icon buttons and pills in the look's style, and the few pictures the menus draw themselves
/// (gradient pills and cards, the home icon). Sizes are canvas units of the 1080 x 1920 reference.
/// </summary>
public static class MenuKit
{
    // ----- rectangles -----

    /// <summary>A rectangle filling its parent less the margins.</summary>
    public static RectTransform Stretched(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = new GameObject(name, new RectTransform());
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    /// <summary>A band along the top of the parent, <paramref name="height"/> high, <paramref name="fromTop"/> below its top edge.</summary>
    public static RectTransform TopBand(Transform parent, string name, float height, float fromTop = 0, float left = 0, float right = 0)
    {
        var go = new GameObject(name, new RectTransform());
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-(left + right), height),
            new Vector2((left - right) * 0.5f, -fromTop));
        return rt;
    }

    /// <summary>A band along the bottom of the parent.</summary>
    public static RectTransform BottomBand(Transform parent, string name, float height, float fromBottom = 0)
    {
        var go = new GameObject(name, new RectTransform());
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, height), new Vector2(0, fromBottom));
        return rt;
    }

    // ----- graphics -----

    public static Image Image(RectTransform rt, Sprite? sprite, Color color, bool raycast = false)
        => UIKit.AddImage(rt, sprite, color, raycast);

    public static Image Image(Transform parent, string name, Sprite? sprite, Color color, Vector2 anchor, Vector2 size, Vector2 position, bool raycast = false)
        => Image(UIKit.Place(parent, name, anchor, size, position), sprite, color, raycast);

    public static Text Label(RectTransform rt, string text, float size, Font font, Color color, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var t = UIKit.AddText(rt, text, size, font, color, alignment);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    public static Text Label(Transform parent, string name, string text, float size, Font font, Color color, Vector2 anchor, Vector2 box, Vector2 position,
        TextAnchor alignment = TextAnchor.MiddleLeft)
        => Label(UIKit.Place(parent, name, anchor, box, position), text, size, font, color, alignment);

    // ----- buttons -----

    /// <summary>Makes a rectangle a button with the look's feedback: hover brightens, a press scales to 0.95 for 0.1 s.</summary>
    public static Button MakeButton(RectTransform rt, Graphic target, Action onClick)
    {
        target.raycastTarget = true;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = target;
        UIKit.ApplyFeedback(b);
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// A round icon button: a hit area of <paramref name="size"/> with the icon tinted in the middle.
    /// With a <paramref name="backing"/> colour the button sits on a disc of that colour.
    /// </summary>
    public static Button IconButton(Transform parent, string name, Sprite icon, Color tint, Vector2 anchor, float size, Vector2 position,
        Action onClick, float iconShare = 0.55f, Color? backing = null)
    {
        var rt = UIKit.Place(parent, name, anchor, new Vector2(size, size), position);
        var hit = Image(rt, backing.HasValue ? SpriteFactory.Circle(128) : null, backing ?? Color.clear, raycast: true);
        var iconImg = Image(rt.transform, "Icon", icon, tint, new Vector2(0.5f, 0.5f), new Vector2(size * iconShare, size * iconShare), Vector2.Zero);
        iconImg.preserveAspect = true;
        if (!backing.HasValue) HoverGlow.Attach(rt, SpriteFactory.Circle(128), new Vector2(size, size));
        return MakeButton(rt, backing.HasValue ? hit : iconImg, onClick);
    }

    /// <summary>A primary pill (the accent gradient) or a secondary one (white at 14 %) with a white bold label and an optional icon.</summary>
    public static Button Pill(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position, bool primary,
        Action onClick, Sprite? icon = null, float fontSize = Style.FontSmall)
    {
        var rt = UIKit.Place(parent, name, anchor, size, position);
        var img = primary
            ? Image(rt, UIKit.GradientPill(Style.Cyan, PrimaryDeep, (int)size.Y, UIKit.MenuPillSheen), Color.white, true)
            : Image(rt, SpriteFactory.RoundedRect(Math.Max(1, (int)(size.Y / 2f) - 1)), Style.SecondaryButton, true);
        var content = UIKit.Place(rt, "Content", new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var text = Label(content, label, fontSize, Style.TitleFont, primary ? PrimaryInk : Style.TextPrimary, TextAnchor.MiddleCenter);
        content.gameObject.name = "Label";
        if (icon != null)
        {
            float iconSize = size.Y * 0.42f;
            var iconImg = Image(rt.transform, "Icon", icon, primary ? PrimaryInk : Style.TextPrimary, new Vector2(0.5f, 0.5f),
                new Vector2(iconSize, iconSize), Vector2.Zero);
            iconImg.preserveAspect = true;
            IconLabelRow.Attach(rt, iconImg.rectTransform, text, 14f);
        }
        return MakeButton(rt, img, onClick);
    }

    /// <summary>Labels and icons on primary pills: white, as the look asks.</summary>
    public static readonly Color PrimaryInk = Color.white;

    /// <summary>The deep end of the primary pill's gradient (cyan on the left, deep sky blue on the right).</summary>
    public static readonly Color PrimaryDeep = Color.Hex("#1E7BFF");

    // ----- pictures -----

    /// <summary>A ring (stroke in pixels of a <paramref name="size"/>-pixel picture) whose colour sweeps from <paramref name="a"/> at the top left to <paramref name="b"/>.</summary>
    public static Sprite GradientRing(Color a, Color b, int size, float stroke)
        => SpriteFactory.FromColors($"menu-ring:{a}:{b}:{size}:{stroke}", size, size, (x, y) =>
        {
            float r = size / 2f;
            float dx = x - r, dy = y - r;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float cover = MathF.Min(Mathf.Clamp01(r - d + 0.5f), Mathf.Clamp01(d - (r - stroke) + 0.5f));
            var c = Color.Lerp(a, b, Mathf.Clamp01((x + y) / (2f * size)));
            c.a = cover;
            return c;
        });

    /// <summary>A thin rounded outline (stroke in pixels) that stretches like a card: for borders and highlights.</summary>
    public static Sprite RoundedOutline(int radius, float stroke)
    {
        radius = Math.Clamp(radius, 2, 96);
        int size = radius * 2 + 4;
        return SpriteFactory.FromCoverage($"menu-outline:{radius}:{stroke}", size, size, (x, y) =>
        {
            float cx = Math.Clamp(x, radius, size - radius);
            float cy = Math.Clamp(y, radius, size - radius);
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            // distance to the rounded edge, measured inward
            float edge = radius - d;
            if (x > radius && x < size - radius) edge = MathF.Min(y, size - y) - 0f;
            if (y > radius && y < size - radius) edge = MathF.Min(edge, MathF.Min(x, size - x));
            float outer = Mathf.Clamp01(radius - d + 0.5f);
            float inner = Mathf.Clamp01(edge - stroke + 0.5f);
            return outer * (1f - inner);
        }, 100, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
    }

    /// <summary>A house: the home tab's icon, in the icon set's filled, rounded style.</summary>
    public static Sprite HomeIcon(int size = 128) => SpriteFactory.FromCoverage($"menu-icon:home:{size}", size, size, (px, py) =>
    {
        float x = (px / size - 0.5f) * 1.28f, y = (0.5f - py / size) * 1.28f;
        float unit = 1.28f / size;
        // roof: a triangle; body: a box with a door cut out
        float roof = Sdf.Triangle(x, y, new Vector2(-0.58f, 0.02f), new Vector2(0.58f, 0.02f), new Vector2(0f, 0.56f)) - 0.05f;
        float body = Sdf.Box(x, y, 0f, -0.26f, 0.38f, 0.3f) - 0.05f;
        float door = Sdf.Box(x, y, 0f, -0.38f, 0.1f, 0.2f) - 0.03f;
        float d = MathF.Max(MathF.Min(roof, body), -door);
        return Mathf.Clamp01(0.5f - d / unit);
    });

    private static readonly Dictionary<string, Sprite> s_sliced = new();

    /// <summary>A picture from a colour function (x right, y down, pixel centres) with a nine-slice border; cached by key.</summary>
    public static Sprite ColorsSliced(string key, int width, int height, Func<float, float, Color> color, Vector4 border)
    {
        lock (s_sliced)
        {
            if (s_sliced.TryGetValue(key, out var cached)) return cached;
            var tex = new Texture2D(width, height) { name = key };
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                tex.SetPixel(x, y, color(x + 0.5f, y + 0.5f).ToColor32());
            tex.Apply();
            var sprite = new Sprite(tex, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f, border) { name = key };
            s_sliced[key] = sprite;
            return sprite;
        }
    }

    /// <summary>A circle with a soft edge for the background's accent lights.</summary>
    public static Sprite SoftCircle() => SpriteFactory.Glow(256, 1.6f);
}
