namespace Kestrova.Lumaret;

/// <summary>
/// The song disc pictures, drawn in code: vinyl records with grooves, a sheen and a gradient label, compact
/// discs with a rainbow shimmer and a clear hub, coloured and picture records, and a few special discs
/// (gold, neon, holographic, spiral). Every picture is round with a see-through spindle hole.
/// </summary>
public static class DiscPictures
{
    public const int Size = 256;

    private delegate Color Shade(float r, float theta);

    /// <summary>The plain disc shown when an index names no picture.</summary>
    public static Sprite Default() => Make("default", Size, Vinyl(Color.Hex("#2A2838"), Color.Hex("#9A98A8"), Color.Hex("#6E6C7C"), Color.white));

    /// <summary>The ordinary pictures, by index.</summary>
    public static IReadOnlyList<Sprite> Normal() => new[]
    {
        Make("n0", Size, Vinyl(Color.Hex("#101018"), Style.Cyan, Color.Hex("#1E4FD8"), Style.Cyan)),
        Make("n1", Size, Vinyl(Color.Hex("#121016"), Style.Magenta, Color.Hex("#6A2BD9"), Style.Magenta)),
        Make("n2", Size, Vinyl(Color.Hex("#13110E"), Style.Gold, Color.Hex("#F2762E"), Style.Gold)),
        Make("n3", Size, Vinyl(Color.Hex("#0E1412"), Style.Green, Color.Hex("#0F8B8D"), Style.Green)),
        Make("n4", Size, Vinyl(Color.Hex("#150F11"), Style.Red, Color.Hex("#FF8FB8"), Style.Red)),
        Make("n5", Size, CompactDisc(Color.Hex("#C9CED8"), Color.Hex("#F1F3F7"), 0.35f, null, null)),
        Make("n6", Size, CompactDisc(Color.Hex("#1B2A6B"), Color.Hex("#3C7BEA"), 0.12f, Style.Cyan, Color.white)),
        Make("n7", Size, ColouredVinyl(Color.Hex("#C81D3A"), Color.Hex("#FF6B6B"), Color.Hex("#F7F1E3"), Color.Hex("#2B2B2B"), marble: false)),
        Make("n8", Size, ColouredVinyl(Color.Hex("#1B3C8C"), Color.Hex("#5FB8FF"), Color.Hex("#FFD166"), Color.Hex("#1B1440"), marble: true)),
        Make("n9", Size, CompactDisc(Color.Hex("#FF8A3D"), Color.Hex("#FF4FA3"), 0.10f, Style.Gold, Color.Hex("#1B1440"))),
    };

    /// <summary>The special pictures, by index.</summary>
    public static IReadOnlyList<Sprite> Special() => new[]
    {
        Make("s0", Size, GoldRecord()),
        Make("s1", Size, NeonDisc(Style.Cyan, Style.Magenta)),
        Make("s2", Size, Holographic()),
        Make("s3", Size, SpiralPicture(Style.Magenta, Style.Gold, Color.Hex("#1B1440"))),
    };

    // ----- the kinds of disc -----

    private const float HoleRadius = 0.045f;
    private const float LabelRadius = 0.36f;

    /// <summary>A black record: fine grooves, two sheen wedges, a track gap, a gradient label with a bright rim.</summary>
    private static Shade Vinyl(Color body, Color labelA, Color labelB, Color sheenTint) => (r, theta) =>
    {
        if (r < LabelRadius) return Label(r, theta, labelA, labelB);
        var c = Grooves(body, r);
        c = Add(c, sheenTint, Sheen(theta, r) * 0.22f);
        c = Add(c, Color.white, Sheen(theta + 0.35f, r) * 0.08f);
        return c;
    };

    /// <summary>A translucent coloured record, plain or marbled.</summary>
    private static Shade ColouredVinyl(Color deep, Color light, Color labelA, Color labelB, bool marble) => (r, theta) =>
    {
        if (r < LabelRadius) return Label(r, theta, labelA, labelB);
        float t = marble
            ? 0.5f + 0.5f * MathF.Sin(6f * r + 2.5f * MathF.Sin(3f * theta + 4f * r) + theta)
            : Mathf.InverseLerp(LabelRadius, 1f, r);
        var c = Color.Lerp(deep, light, t * 0.7f);
        c = Multiply(c, 0.9f + 0.1f * Groove(r));
        c = Add(c, Color.white, Sheen(theta, r) * 0.25f);
        return c;
    };

    /// <summary>A compact disc: a rainbow shimmer over a silver or printed face, a clear hub ring and a printed ring.</summary>
    private static Shade CompactDisc(Color faceA, Color faceB, float rainbow, Color? printRing, Color? printDot) => (r, theta) =>
    {
        const float clearInner = 0.11f, clearOuter = 0.2f, hubOuter = 0.27f;
        if (r < clearInner) return Color.clear;
        if (r < clearOuter) return new Color(0.85f, 0.9f, 0.95f, 0.35f + 0.25f * Ring(r, clearOuter - 0.01f, 0.008f));
        if (r < hubOuter) return Color.Lerp(Color.Hex("#B9BEC9"), Color.Hex("#E9ECF2"), Mathf.InverseLerp(clearOuter, hubOuter, r));
        float diag = 0.5f + 0.5f * MathF.Sin(theta + 0.8f);
        var c = Color.Lerp(faceA, faceB, diag * 0.8f + Mathf.InverseLerp(hubOuter, 1f, r) * 0.2f);
        // Light split into colours, strongest along two opposite bands.
        float band = MathF.Pow(MathF.Abs(MathF.Cos(theta - 0.6f)), 3f);
        var hue = Hsv(Frac(theta / MathF.Tau * 2f + r * 0.6f), 0.55f, 1f);
        c = Color.Lerp(c, hue, rainbow + band * rainbow);
        c = Add(c, Color.white, band * 0.18f * (1f - r));
        if (printRing is { } ring)
        {
            c = Color.Lerp(c, ring, Ring(r, 0.9f, 0.018f));
            c = Color.Lerp(c, ring, Ring(r, 0.84f, 0.006f) * 0.7f);
        }
        if (printDot is { } dot)
        {
            // A row of dots round the outer band, like a printed track marker.
            float cell = Frac(theta / MathF.Tau * 36f);
            float dx = (cell - 0.5f) * 0.17f, dy = r - 0.72f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            c = Color.Lerp(c, dot, Mathf.Clamp01((0.018f - d) * 220f) * 0.8f);
        }
        c = Color.Lerp(c, Color.Hex("#DDE1E8"), Ring(r, 0.985f, 0.012f));
        return c;
    };

    /// <summary>A gold record with a deep red label and a warm sheen.</summary>
    private static Shade GoldRecord() => (r, theta) =>
    {
        if (r < LabelRadius) return Label(r, theta, Color.Hex("#B3122E"), Color.Hex("#5C0A1E"), Style.Gold);
        var gold = Color.Lerp(Color.Hex("#8A5A12"), Color.Hex("#E9B949"), 0.5f + 0.5f * MathF.Sin(theta * 2f + 1.1f));
        var c = Multiply(gold, 0.82f + 0.18f * Groove(r));
        c = Add(c, Color.Hex("#FFF1C1"), Sheen(theta, r) * 0.5f);
        c = Multiply(c, 1f - 0.25f * Ring(r, 0.66f, 0.012f));
        return c;
    };

    /// <summary>A dark disc with two glowing rings and a star on the label.</summary>
    private static Shade NeonDisc(Color a, Color b) => (r, theta) =>
    {
        if (r < LabelRadius)
        {
            var label = Color.Lerp(Color.Hex("#1B1440"), Color.Hex("#0E3C78"), Mathf.InverseLerp(0f, LabelRadius, r));
            float star = StarShape(r / LabelRadius, theta);
            label = Color.Lerp(label, Style.Gold, star);
            return Color.Lerp(label, a, Ring(r, LabelRadius - 0.012f, 0.01f));
        }
        var c = Grooves(Color.Hex("#0B0A14"), r);
        c = Add(c, a, Glow(r, 0.9f, 0.035f));
        c = Add(c, b, Glow(r, 0.62f, 0.03f));
        c = Add(c, Color.white, Sheen(theta, r) * 0.08f);
        return c;
    };

    /// <summary>A full-rainbow disc with sparkles.</summary>
    private static Shade Holographic() => (r, theta) =>
    {
        if (r < LabelRadius * 0.75f) return Label(r, theta, Color.white, Color.Hex("#C9CED8"), Style.Magenta);
        var c = Hsv(Frac(theta / MathF.Tau + r * 0.35f), 0.5f, 1f);
        c = Color.Lerp(c, Hsv(Frac(theta / MathF.Tau * 3f - r), 0.7f, 0.95f), 0.35f);
        c = Multiply(c, 0.9f + 0.1f * Groove(r));
        float sparkle = Sparkle(r, theta);
        c = Add(c, Color.white, sparkle);
        return c;
    };

    /// <summary>A picture record: a two-colour spiral under a glossy coat.</summary>
    private static Shade SpiralPicture(Color a, Color b, Color deep) => (r, theta) =>
    {
        if (r < LabelRadius * 0.8f) return Label(r, theta, b, a, Color.white);
        float s = 0.5f + 0.5f * MathF.Sin(theta * 3f + r * 14f);
        var c = Color.Lerp(a, b, MathF.Pow(s, 1.5f));
        c = Color.Lerp(c, deep, Mathf.InverseLerp(0.55f, 1f, r) * 0.45f);
        c = Add(c, Color.white, Sheen(theta, r) * 0.2f);
        return c;
    };

    // ----- shared pieces -----

    private static Color Label(float r, float theta, Color a, Color b) => Label(r, theta, a, b, Color.white);

    private static Color Label(float r, float theta, Color a, Color b, Color rim)
    {
        // A diagonal gradient, a darker printed ring and a light rim at the label's edge.
        float t = 0.5f + 0.5f * MathF.Cos(theta - 2.2f) * (r / LabelRadius);
        var c = Color.Lerp(a, b, t);
        c = Multiply(c, 1f - 0.18f * Ring(r, LabelRadius * 0.62f, 0.006f));
        c = Color.Lerp(c, rim, 0.55f * Ring(r, LabelRadius - 0.01f, 0.008f));
        c = Color.Lerp(c, Color.Hex("#20202A"), Ring(r, HoleRadius + 0.03f, 0.01f) * 0.5f);
        return c;
    }

    private static Color Grooves(Color body, float r)
    {
        var c = Multiply(body, 1f);
        float g = Groove(r);
        c = Add(c, Color.white, 0.035f * g);
        // A gap between two tracks and the run-out near the label.
        c = Add(c, Color.white, 0.06f * Ring(r, 0.7f, 0.006f));
        c = Multiply(c, 1f - 0.35f * Ring(r, LabelRadius + 0.03f, 0.02f));
        c = Add(c, Color.white, 0.05f * Ring(r, 0.975f, 0.012f));
        return c;
    }

    private static float Groove(float r) => 0.5f + 0.5f * MathF.Sin(r * 260f) * (0.6f + 0.4f * MathF.Sin(r * 23f));

    /// <summary>Two opposite light wedges, brighter towards the rim.</summary>
    private static float Sheen(float theta, float r) => MathF.Pow(MathF.Abs(MathF.Cos(theta - 0.8f)), 14f) * (0.3f + 0.7f * r);

    private static float Ring(float r, float at, float halfWidth) => Mathf.Clamp01(1f - MathF.Abs(r - at) / halfWidth);

    private static float Glow(float r, float at, float width) => MathF.Exp(-MathF.Pow((r - at) / width, 2f));

    private static float StarShape(float r, float theta)
    {
        // A five-point star, one point up: outer radius 0.78, inner 0.34 (label units), soft edges.
        const float outerR = 0.78f, innerR = 0.34f, sector = MathF.Tau / 5f;
        float a = Frac((theta - MathF.PI / 2f) / sector) * sector;
        if (a > sector / 2f) a = sector - a;
        float p0x = outerR, p0y = 0f;
        float p1x = innerR * MathF.Cos(sector / 2f), p1y = innerR * MathF.Sin(sector / 2f);
        float dx = p1x - p0x, dy = p1y - p0y;
        float ux = MathF.Cos(a), uy = MathF.Sin(a);
        float edge = (p0x * dy - p0y * dx) / (ux * dy - uy * dx);
        return Mathf.Clamp01((edge - r) * 30f) * Mathf.Clamp01((r - 0.16f) * 30f);
    }

    private static float Sparkle(float r, float theta)
    {
        // A fixed scatter of small bright points.
        float cellA = Frac(theta / MathF.Tau * 40f), cellR = Frac(r * 14f);
        int ia = (int)(theta / MathF.Tau * 40f + 40f), ir = (int)(r * 14f);
        uint h = (uint)(ia * 73856093) ^ (uint)(ir * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        if ((h & 7) != 0) return 0f;
        float dx = (cellA - 0.5f) * 2.2f, dy = (cellR - 0.5f) * 2f;
        return Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy) * 2.2f) * 0.8f;
    }

    private static Sprite Make(string name, int size, Shade shade)
    {
        float half = size / 2f;
        float px = 1f / half;
        return SpriteFactory.FromColors($"disc:{name}:{size}", size, size, (x, y) =>
        {
            float u = (x - half) / half, v = (half - y) / half;
            float r = MathF.Sqrt(u * u + v * v);
            float outer = Mathf.Clamp01((1f - r) / px + 0.5f);
            float hole = Mathf.Clamp01((r - HoleRadius) / px + 0.5f);
            float coverage = MathF.Min(outer, hole);
            if (coverage <= 0f) return Color.clear;
            float theta = MathF.Atan2(v, u);
            var c = shade(MathF.Min(r, 1f), theta);
            return c.WithAlpha(Mathf.Clamp01(c.a * coverage));
        });
    }

    private static Color Add(Color c, Color light, float amount)
        => new(Mathf.Clamp01(c.r + light.r * amount), Mathf.Clamp01(c.g + light.g * amount), Mathf.Clamp01(c.b + light.b * amount), c.a);

    private static Color Multiply(Color c, float k) => new(Mathf.Clamp01(c.r * k), Mathf.Clamp01(c.g * k), Mathf.Clamp01(c.b * k), c.a);

    private static float Frac(float x) => x - MathF.Floor(x);

    private static Color Hsv(float h, float s, float v)
    {
        h = Frac(h) * 6f;
        int i = (int)h;
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
