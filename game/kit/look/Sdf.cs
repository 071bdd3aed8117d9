namespace Kestrova.Lumaret;

/// <summary>
/// Signed distances of the primitive shapes the drawn pictures are built from, in the pictures' unit space
/// (negative inside, positive outside, zero on the edge). The icon sets, the reward art, the result screen and
/// the menus all combine these.
/// </summary>
internal static class Sdf
{
    /// <summary>
    /// A white icon sprite of size × size pixels, kept under <paramref name="key"/>: the shape is where
    /// <paramref name="sdf"/> is negative over the unit square (-0.64..0.64 on both axes, y up), with an
    /// anti-aliased edge one pixel wide.
    /// </summary>
    public static Sprite IconSprite(string key, int size, Func<float, float, float> sdf)
    {
        float px = 1.28f / size;   // distance units per pixel
        return SpriteFactory.FromCoverage(key, size, size, (x, y) =>
        {
            float u = (x / size - 0.5f) * 1.28f;
            float v = (0.5f - y / size) * 1.28f;
            return Mathf.Clamp01(0.5f - sdf(u, v) / px);
        });
    }

    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
    }

    /// <summary>An axis-aligned box centred on (cx, cy) with half sizes hx, hy.</summary>
    public static float Box(float x, float y, float cx, float cy, float hx, float hy)
    {
        float dx = MathF.Abs(x - cx) - hx, dy = MathF.Abs(y - cy) - hy;
        float ox = MathF.Max(dx, 0), oy = MathF.Max(dy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(dx, dy), 0);
    }

    /// <summary>Distance to the line segment a-b (never negative; widen it by subtracting a half thickness).</summary>
    public static float Segment(float x, float y, Vector2 a, Vector2 b)
    {
        var p = new Vector2(x, y);
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    public static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(x, y);
        float d = MathF.Min(Segment(x, y, a, b), MathF.Min(Segment(x, y, b, c), Segment(x, y, c, a)));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    /// <summary>A simple polygon through the given corners, in order.</summary>
    public static float Polygon(float x, float y, params Vector2[] pts)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            best = MathF.Min(best, Segment(x, y, a, b));
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
