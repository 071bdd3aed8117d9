using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The pictures of the reward popups, drawn from primitives: the coin, diamond and heart prizes, the gift box,
/// the wheel's sector wedge, gold rim, bulbs and pointer, the prize rays, and the small video and check marks.
/// Colour pictures carry their own colours; the white ones (wedge, rays, marks) are tinted where they are shown.
/// Every picture is made once per size and kept.
/// </summary>
public static class RewardArt
{
    // ----- colours -----

    public static readonly Color GoldDark = Color.Hex("#C8891E");
    public static readonly Color GoldDeep = Color.Hex("#8A5410");
    public static readonly Color GoldLight = Color.Hex("#FFF0B8");
    public static readonly Color DiamondLight = Color.Hex("#B8F6FF");
    public static readonly Color DiamondDeep = Color.Hex("#1486C8");
    public static readonly Color Indigo = Color.Hex("#1B1440");
    public static readonly Color BulbOn = Color.Hex("#FFF6D2");
    public static readonly Color BulbOff = Color.Hex("#A8681A").WithAlpha(0.6f);

    /// <summary>The sector colours of the wheel, in turn: the accent palette, deepened a little so white amounts read on each.</summary>
    public static readonly IReadOnlyList<Color> SectorColors = new[]
    {
        Deepen(Style.Cyan, 0.30f),
        Deepen(Style.Magenta, 0.22f),
        Color.Lerp(Style.Gold, Color.Hex("#E8742C"), 0.45f),
        Deepen(Style.Green, 0.32f),
    };

    /// <summary>A colour moved a share of the way to the deep indigo of the night theme.</summary>
    public static Color Deepen(Color c, float share) => Color.Lerp(c, Indigo, share).WithAlpha(c.a);

    // ----- prizes -----

    /// <summary>A gold coin: a rim darker than the face, an engraved inner ring, a star in the middle and a glint.</summary>
    public static Sprite Coin(int size = 128) => Paint("coin", size, size, (x, y, px) =>
    {
        float r = Len(x, y);
        var c = Color.clear;
        c = Over(c, GoldDeep, Fill(r - 0.96f, px));
        var face = Color.Lerp(GoldLight, Style.Gold, Mathf.Clamp01(0.55f - 0.55f * (y - x) * 0.7f + 0.1f));
        face = Color.Lerp(face, GoldDark, Mathf.Clamp01(r * 0.6f - 0.1f) * 0.5f);
        c = Over(c, face, Fill(r - 0.84f, px));
        c = Over(c, GoldDark, Fill(MathF.Abs(r - 0.66f) - 0.035f, px));
        c = Over(c, GoldDark.WithAlpha(0.9f), Fill(StarSdf(x, y + 0.02f, 0.42f, 0.18f), px));
        c = Over(c, Color.white.WithAlpha(0.55f), Fill(Sdf.Ellipse(x, y, -0.36f, 0.42f, 0.2f, 0.1f), px));
        return c;
    });

    /// <summary>Three coins stacked, the top one face on: the coin prize of the wheel and the daily cells.</summary>
    public static Sprite CoinStack(int size = 160) => Paint("coinstack", size, size, (x, y, px) =>
    {
        var c = Color.clear;
        for (int i = 0; i < 3; i++)
        {
            float cy = -0.62f + i * 0.2f;
            float body = MathF.Max(Sdf.Ellipse(x, y, 0f, cy, 0.8f, 0.26f), -Sdf.Box(x, y, 0f, cy + 0.3f, 1f, 0.3f));
            float band = MathF.Min(body, Sdf.Box(x, y, 0f, cy + 0.05f, 0.8f, 0.06f));
            c = Over(c, GoldDeep, Fill(MathF.Min(Sdf.Ellipse(x, y, 0f, cy, 0.8f, 0.26f), band), px));
            c = Over(c, Color.Lerp(Style.Gold, GoldLight, 0.3f), Fill(Sdf.Ellipse(x, y, 0f, cy + 0.08f, 0.8f, 0.26f), px));
            c = Over(c, GoldDark, Fill(MathF.Abs(Sdf.Ellipse(x, y, 0f, cy + 0.08f, 0.6f, 0.19f)) - 0.02f, px));
        }
        // the top coin stands up at the back
        float r = Len(x - 0.12f, y - 0.28f);
        c = Over(c, GoldDeep, Fill(r - 0.56f, px));
        c = Over(c, Color.Lerp(GoldLight, Style.Gold, Mathf.Clamp01(0.5f + (x - y) * 0.5f)), Fill(r - 0.48f, px));
        c = Over(c, GoldDark, Fill(MathF.Abs(r - 0.36f) - 0.025f, px));
        c = Over(c, GoldDark, Fill(StarSdf(x - 0.12f, y - 0.28f, 0.22f, 0.1f), px));
        c = Over(c, Color.white.WithAlpha(0.6f), Fill(Sdf.Ellipse(x, y, -0.08f, 0.55f, 0.12f, 0.06f), px));
        return c;
    });

    /// <summary>A cut gem: a flat table, a crown of three facets and a pointed pavilion, in cyan shades.</summary>
    public static Sprite Diamond(int size = 128) => Paint("diamond", size, size, (x, y, px) =>
    {
        var top = new Vector2(0, 0.5f);
        float outline = Sdf.Polygon(x, y, new Vector2(-0.52f, 0.5f), new Vector2(0.52f, 0.5f), new Vector2(0.9f, 0.12f), new Vector2(0f, -0.86f), new Vector2(-0.9f, 0.12f));
        var c = Color.clear;
        c = Over(c, DiamondDeep, Fill(outline - 0.05f, px));
        if (outline > 0.02f) return c;
        Color facet;
        if (y > 0.12f)
        {
            // crown: left, table, right
            if (x < -0.3f + (0.5f - y) * -0.55f) facet = Color.Lerp(Style.Cyan, DiamondLight, 0.35f);
            else if (x > 0.3f + (0.5f - y) * 0.55f) facet = Color.Lerp(Style.Cyan, DiamondDeep, 0.35f);
            else facet = DiamondLight;
        }
        else
        {
            // pavilion: three facets meeting at the point
            float t = x / MathF.Max(0.05f, (y + 0.86f) / 0.98f * 0.9f);
            facet = t < -0.33f ? Style.Cyan : t > 0.33f ? Color.Lerp(Style.Cyan, DiamondDeep, 0.55f) : Color.Lerp(Style.Cyan, DiamondLight, 0.2f);
        }
        c = Over(c, facet, Fill(outline + 0.02f, px));
        // facet edges
        float edges = MathF.Min(MathF.Abs(y - 0.12f) - 0.012f, 10f);
        c = Over(c, DiamondLight.WithAlpha(0.5f), Fill(MathF.Max(edges, outline + 0.02f), px));
        c = Over(c, Color.white.WithAlpha(0.85f), Fill(Sdf.Ellipse(x, y, -0.12f, 0.33f, 0.16f, 0.05f), px));
        _ = top;
        return c;
    });

    /// <summary>A red heart with a soft light on its upper left.</summary>
    public static Sprite Heart(int size = 128) => Paint("heart", size, size, (x, y, px) =>
    {
        float d = HeartSdf(x, y);
        var c = Color.clear;
        c = Over(c, Deepen(Style.Red, 0.35f), Fill(d, px));
        var face = Color.Lerp(Color.Lerp(Style.Red, Color.white, 0.25f), Style.Red, Mathf.Clamp01(0.6f - y * 0.6f + x * 0.3f));
        c = Over(c, face, Fill(d + 0.07f, px));
        c = Over(c, Color.white.WithAlpha(0.6f), Fill(Sdf.Ellipse(x, y, -0.38f, 0.3f, 0.14f, 0.08f), px));
        return c;
    });

    /// <summary>A gift box in magenta with a gold ribbon and bow; open, its lid floats above the box with light spilling out.</summary>
    public static Sprite Gift(bool open, int size = 256) => Paint(open ? "gift-open" : "gift", size, size, (x, y, px) =>
    {
        var c = Color.clear;
        float lidLift = open ? 0.34f : 0f;
        float lidTilt = open ? 0.22f : 0f;
        if (open)
        {
            float glow = Mathf.Clamp01(1f - Len(x * 0.9f, (y - 0.05f) * 1.2f) / 0.85f);
            c = Over(c, Style.Gold.WithAlpha(0.75f), glow * glow);
        }
        var boxColor = Color.Lerp(Style.Magenta, Color.white, 0.08f);
        var boxShade = Deepen(Style.Magenta, 0.35f);
        // the box
        float box = Sdf.Box(x, y, 0f, -0.42f, 0.62f, 0.42f) - 0.05f;
        c = Over(c, boxShade, Fill(box, px));
        c = Over(c, Color.Lerp(boxColor, boxShade, Mathf.Clamp01((x + 0.6f) / 1.2f) * 0.6f), Fill(box + 0.04f, px));
        // the ribbon down the box
        c = Over(c, Style.Gold, Fill(MathF.Max(Sdf.Box(x, y, 0f, -0.42f, 0.11f, 0.42f), box), px));
        c = Over(c, GoldLight.WithAlpha(0.7f), Fill(MathF.Max(Sdf.Box(x, y, -0.05f, -0.42f, 0.025f, 0.4f), box), px));
        // the lid, lifted and tilted when open
        float ly = y - (0.06f + lidLift), lx = x + 0.05f;
        float cs = MathF.Cos(lidTilt), sn = MathF.Sin(lidTilt);
        float rx = lx * cs - ly * sn, ry = lx * sn + ly * cs;
        float lid = Sdf.Box(rx, ry, 0f, 0f, 0.72f, 0.14f) - 0.05f;
        c = Over(c, boxShade, Fill(lid, px));
        c = Over(c, Color.Lerp(boxColor, Color.white, 0.12f), Fill(lid + 0.04f, px));
        c = Over(c, Style.Gold, Fill(MathF.Max(Sdf.Box(rx, ry, 0f, 0f, 0.12f, 0.2f), lid), px));
        // the bow on the lid
        float bow = MathF.Min(Sdf.Ellipse(rx, ry, -0.24f, 0.3f, 0.24f, 0.14f), Sdf.Ellipse(rx, ry, 0.24f, 0.3f, 0.24f, 0.14f));
        float bowHole = MathF.Min(Sdf.Ellipse(rx, ry, -0.24f, 0.3f, 0.11f, 0.05f), Sdf.Ellipse(rx, ry, 0.24f, 0.3f, 0.11f, 0.05f));
        c = Over(c, GoldDark, Fill(bow, px));
        c = Over(c, Style.Gold, Fill(bow + 0.035f, px));
        c = Over(c, GoldDark, Fill(bowHole, px));
        c = Over(c, GoldDark, Fill(Len(rx, ry - 0.22f) - 0.09f, px));
        if (open)
        {
            // sparkles over the open box
            c = Over(c, Color.white, Fill(StarSdf(x + 0.42f, y - 0.28f, 0.1f, 0.03f, 4), px));
            c = Over(c, Color.white, Fill(StarSdf(x - 0.48f, y - 0.16f, 0.07f, 0.02f, 4), px));
            c = Over(c, Color.white, Fill(StarSdf(x - 0.1f, y + 0.02f, 0.12f, 0.035f, 4), px));
        }
        return c;
    });

    // ----- the wheel -----

    /// <summary>
    /// One sector of a wheel of <paramref name="sectors"/> as a white wedge over the whole wheel's square, pointing
    /// up from the centre, darker towards the hub and with a light band inside its outer edge; a thin gap on each
    /// side lets the disc behind show as spokes. Tint it with the sector's colour.
    /// </summary>
    public static Sprite Wedge(int sectors, int size = 768) => Paint($"wedge:{sectors}", size, size, (x, y, px) =>
    {
        float r = Len(x, y);
        float half = MathF.PI / Math.Max(1, sectors);
        float a = MathF.Atan2(x, y);          // 0 straight up, clockwise positive
        // distance to the two straight sides, by the perpendicular to each side line
        float side = MathF.Abs(a) <= half + 0.5f
            ? r * MathF.Sin(MathF.Abs(a) - half)
            : r;
        float gap = 0.008f;
        float d = MathF.Max(side + gap, r - 1f);
        float cov = Fill(d, px);
        if (cov <= 0f) return Color.clear;
        float shade = 0.72f + 0.28f * Mathf.Clamp01(r * 1.1f);
        float band = Mathf.Clamp01(1f - MathF.Abs(r - 0.9f) / 0.05f) * 0.18f;
        float v = MathF.Min(1f, shade + band);
        return new Color(v, v, v, cov);
    });

    /// <summary>The disc behind the sectors: gold, so the gaps between sectors read as gold spokes.</summary>
    public static Sprite WheelBack(int size = 768) => Paint("wheelback", size, size, (x, y, px) =>
    {
        float r = Len(x, y);
        return Over(Color.clear, Color.Lerp(Style.Gold, GoldDark, Mathf.Clamp01(r)), Fill(r - 1f, px));
    });

    /// <summary>
    /// The gold rim around the wheel: a bevelled ring lit from the top left, with dark sockets where the bulbs
    /// sit (<paramref name="bulbs"/> of them, evenly spaced), and a dark hairline inside. The inside is clear.
    /// </summary>
    public static Sprite Rim(int bulbs, float inner, int size = 900) => Paint($"rim:{bulbs}:{inner}", size, size, (x, y, px) =>
    {
        float r = Len(x, y);
        var c = Color.clear;
        float ring = MathF.Max(r - 1f, inner - r);
        if (ring > px * 2) return c;
        c = Over(c, GoldDeep, Fill(ring, px));
        float mid = (1f + inner) / 2f, halfW = (1f - inner) / 2f;
        float bevel = (r - mid) / halfW;                          // -1 inner edge .. 1 outer edge
        float light = Mathf.Clamp01(0.5f + 0.5f * (y - x) / MathF.Max(0.001f, r) * 0.7f);
        var face = Color.Lerp(GoldDark, GoldLight, light * (1f - MathF.Abs(bevel) * 0.45f));
        face = Color.Lerp(face, Style.Gold, 0.35f);
        c = Over(c, face, Fill(MathF.Max(r - (1f - 0.02f), (inner + 0.02f) - r), px));
        // a shining line along the middle of the ring
        c = Over(c, GoldLight.WithAlpha(0.55f * light), Fill(MathF.Abs(r - (mid + halfW * 0.35f)) - 0.006f, px));
        // the sockets of the bulbs
        float step = MathF.Tau / Math.Max(1, bulbs);
        float a = MathF.Atan2(x, y);
        float k = (MathF.Round(a / step - 0.5f) + 0.5f) * step;
        float bx = MathF.Sin(k) * mid, by = MathF.Cos(k) * mid;
        c = Over(c, GoldDeep, Fill(Len(x - bx, y - by) - halfW * 0.62f, px));
        return c;
    });

    /// <summary>A light bulb of the rim: a white core in a soft warm glow (tint it; dim it for "off").</summary>
    public static Sprite Bulb(int size = 64) => Paint("bulb", size, size, (x, y, px) =>
    {
        float r = Len(x, y);
        var c = Color.clear;
        float glow = Mathf.Clamp01(1f - r);
        c = Over(c, Color.white.WithAlpha(0.65f), glow * glow);
        c = Over(c, Color.white, Fill(r - 0.4f, px));
        return c;
    });

    /// <summary>The pointer above the wheel: a gold drop pointing down with a white light and a dark edge.</summary>
    public static Sprite Pointer(int width = 128, int height = 160) => Paint("pointer", width, height, (x, y, px) =>
    {
        // the drop: a circle on top blended into a point at the bottom
        float head = Len(x, y - 0.32f) - 0.55f;
        float tip = Sdf.Polygon(x, y, new Vector2(-0.5f, 0.15f), new Vector2(0.5f, 0.15f), new Vector2(0f, -0.95f));
        float d = SmoothMin(head, tip, 0.12f);
        var c = Color.clear;
        c = Over(c, GoldDeep, Fill(d, px));
        c = Over(c, Color.Lerp(GoldLight, Style.Gold, Mathf.Clamp01(0.45f + x * 0.8f - y * 0.2f)), Fill(d + 0.07f, px));
        c = Over(c, Color.white.WithAlpha(0.8f), Fill(Sdf.Ellipse(x, y, -0.18f, 0.52f, 0.14f, 0.09f), px));
        c = Over(c, Style.Magenta, Fill(Len(x, y - 0.32f) - 0.2f, px));
        c = Over(c, Color.white.WithAlpha(0.6f), Fill(Len(x + 0.06f, y - 0.38f) - 0.06f, px));
        return c;
    }, squareUnits: false);

    /// <summary>The hub in the middle of the wheel: a gold cap with a star.</summary>
    public static Sprite Hub(int size = 192) => Paint("hub", size, size, (x, y, px) =>
    {
        float r = Len(x, y);
        var c = Color.clear;
        c = Over(c, new Color(0, 0, 0, 0.35f), Fill(Len(x, y + 0.06f) - 0.98f, px * 6));
        c = Over(c, GoldDeep, Fill(r - 0.92f, px));
        c = Over(c, Color.Lerp(GoldLight, Style.Gold, Mathf.Clamp01(0.5f + (x - y) * 0.5f)), Fill(r - 0.8f, px));
        c = Over(c, Indigo, Fill(r - 0.6f, px));
        c = Over(c, Style.Gold, Fill(StarSdf(x, y + 0.03f, 0.44f, 0.19f), px));
        return c;
    });

    /// <summary>Rays from the centre, brightest in the middle and fading outwards (white; tint it).</summary>
    public static Sprite Rays(int count, int size = 512) => Paint($"rays:{count}", size, size, (x, y, px) =>
    {
        float r = Len(x, y);
        float a = MathF.Atan2(y, x) * count / 2f;
        float ray = MathF.Pow(MathF.Abs(MathF.Cos(a)), 6f);
        float fade = Mathf.Clamp01(1f - r);
        float core = Mathf.Clamp01(1f - r / 0.45f);
        float alpha = Mathf.Clamp01(ray * fade * fade * 0.9f + core * core * 0.6f);
        return new Color(1, 1, 1, alpha);
    });

    // ----- small marks -----

    /// <summary>A video mark: a rounded screen with a play triangle cut out (white; tint it).</summary>
    public static Sprite Video(int size = 96) => Paint("video", size, size, (x, y, px) =>
    {
        float screen = Sdf.Box(x, y, 0f, 0f, 0.78f, 0.56f) - 0.16f;
        float play = Sdf.Polygon(x, y, new Vector2(-0.2f, 0.32f), new Vector2(-0.2f, -0.32f), new Vector2(0.34f, 0f)) - 0.03f;
        return new Color(1, 1, 1, Fill(MathF.Max(screen, -play), px));
    });

    /// <summary>A check mark in a round badge (white; tint it).</summary>
    public static Sprite Check(int size = 96) => Paint("check", size, size, (x, y, px) =>
    {
        float disc = Len(x, y) - 0.92f;
        float tick = MathF.Min(Sdf.Segment(x, y, new Vector2(-0.42f, 0.02f), new Vector2(-0.12f, -0.3f)), Sdf.Segment(x, y, new Vector2(-0.12f, -0.3f), new Vector2(0.46f, 0.34f))) - 0.11f;
        return new Color(1, 1, 1, Fill(MathF.Max(disc, -tick), px));
    });

    // ----- building blocks -----

    /// <summary>An image of a sprite under a parent, centred at a point, not a tap target.</summary>
    public static Image Picture(Transform parent, string name, Sprite sprite, Vector2 size, Vector2 at = default, Color? tint = null)
    {
        var img = UIFactory.CreateImage(parent, name, tint ?? Color.white, size, sprite);
        img.type = ImageType.Simple;
        img.rectTransform.anchoredPosition = at;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>The picture of a prize kind.</summary>
    public static Sprite PrizeSprite(WheelFortuneItemType type) => type switch
    {
        WheelFortuneItemType.Diamond => Diamond(),
        WheelFortuneItemType.Life => Heart(),
        _ => Coin(),
    };

    /// <summary>
    /// A bold label with a soft dark copy beneath it, so white numbers read on any fill. Returns the label;
    /// the shadow copies its text each frame.
    /// </summary>
    public static Text ShadowedLabel(Transform parent, string name, string text, float size, Vector2 box, Vector2 at, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var holder = UIFactory.CreateRect(parent, name, box);
        holder.anchoredPosition = at;
        var shadow = UIFactory.CreateText(holder, "Shadow", text, size, new Color(0.05f, 0.02f, 0.15f, 0.55f), anchor, box, Style.TitleFont);
        shadow.rectTransform.anchoredPosition = new Vector2(0, -size * 0.07f);
        shadow.raycastTarget = false;
        var label = UIFactory.CreateText(holder, "Label", text, size, Style.TextPrimary, anchor, box, Style.TitleFont);
        label.raycastTarget = false;
        label.horizontalOverflow = shadow.horizontalOverflow = HorizontalWrapMode.Overflow;
        holder.gameObject.AddComponent<TextShadow>().Bind(label, shadow);
        return label;
    }

    // ----- painting -----

    private delegate Color Painter(float x, float y, float px);

    /// <summary>
    /// A colour sprite from a painter in unit coordinates: -1..1 across the shorter side (y up), with
    /// <c>px</c> the size of one pixel in those units for anti-aliasing.
    /// </summary>
    private static Sprite Paint(string key, int width, int height, Painter paint, bool squareUnits = true)
    {
        float half = MathF.Min(width, height) / 2f;
        float sx = squareUnits ? half : width / 2f, sy = squareUnits ? half : height / 2f;
        float px = 1f / MathF.Min(sx, sy);
        return SpriteFactory.FromColors($"reward:{key}:{width}x{height}", width, height, (x, y) =>
        {
            float u = (x - width / 2f) / sx;
            float v = (height / 2f - y) / sy;
            var c = paint(u, v, px);
            return c;
        });
    }

    /// <summary>Coverage of a shape at signed distance <paramref name="d"/> (negative inside), smoothed over a pixel.</summary>
    private static float Fill(float d, float px) => Mathf.Clamp01(0.5f - d / px);

    /// <summary>Paints <paramref name="src"/> over <paramref name="dst"/> with the given coverage (straight alpha).</summary>
    private static Color Over(Color dst, Color src, float coverage)
    {
        float sa = src.a * Mathf.Clamp01(coverage);
        if (sa <= 0f) return dst;
        float oa = sa + dst.a * (1f - sa);
        if (oa <= 0f) return Color.clear;
        return new Color(
            (src.r * sa + dst.r * dst.a * (1f - sa)) / oa,
            (src.g * sa + dst.g * dst.a * (1f - sa)) / oa,
            (src.b * sa + dst.b * dst.a * (1f - sa)) / oa,
            oa);
    }

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static float SmoothMin(float a, float b, float k)
    {
        float h = Mathf.Clamp01(0.5f + 0.5f * (b - a) / k);
        return b + (a - b) * h - k * h * (1f - h);
    }

    private static float HeartSdf(float x, float y)
    {
        float d1 = Len(x + 0.4f, y - 0.28f) - 0.45f;
        float d2 = Len(x - 0.4f, y - 0.28f) - 0.45f;
        float tri = Sdf.Polygon(x, y, new Vector2(-0.82f, 0.14f), new Vector2(0.82f, 0.14f), new Vector2(0f, -0.86f));
        return SmoothMin(MathF.Min(d1, d2), tri, 0.08f);
    }

    private static float StarSdf(float x, float y, float outer, float inner, int points = 5)
    {
        int n = points * 2;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float ang = MathF.PI / 2 + i * MathF.Tau / n;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(ang) * r, MathF.Sin(ang) * r);
        }
        return Sdf.Polygon(x, y, pts);
    }
}

/// <summary>Keeps a shadow label's text and visibility in step with its label.</summary>
public sealed class TextShadow : Behaviour
{
    private Text? m_label, m_shadow;

    public void Bind(Text label, Text shadow)
    {
        m_label = label;
        m_shadow = shadow;
    }

    protected override void LateUpdate()
    {
        if (m_label == null || m_shadow == null) return;
        if (m_shadow.text != m_label.text) m_shadow.text = m_label.text;
        if (m_shadow.fontSize != m_label.fontSize) m_shadow.fontSize = m_label.fontSize;
    }
}
