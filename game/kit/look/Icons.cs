/*
 * Draws every icon as a function from a point to a signed distance, negative inside the shape. The
 * functions combine simple shapes by fixed rules: Min joins, Max intersects, Max with a negated
 * shape cuts that shape out, subtracting a constant thickens and rounds, and Abs(d) - w turns an
 * outline into a band reaching w to each side. Each public method passes its function to Make,
 * which hands it to Sdf.IconSprite under a name built from icon and size, such as icon:heart:128,
 * so two sizes of one icon have different names. A new icon therefore needs a name of its own.
 * Only the star needs a polygon, which StarSdf and StarPoint work out edge by edge.
 */
namespace Kestrova.Lumaret;

/// <summary>
/// The game's icons, drawn from primitives in one style (filled, rounded). Each is a white sprite
/// with anti-aliased edges, to be tinted where it is shown; sizes are in texture pixels.
/// </summary>
public static class Icons
{
    public const int DefaultSize = 128;

    public static Sprite Heart(int size = DefaultSize) => Make("heart", size, (x, y) =>
    {
        // Two circles and a triangle, the classic heart.
        float d1 = Sdf.Circle(x, y, -0.25f, 0.2f, 0.28f);
        float d2 = Sdf.Circle(x, y, 0.25f, 0.2f, 0.28f);
        float tri = Sdf.Triangle(x, y, new(-0.52f, 0.12f), new(0.52f, 0.12f), new(0f, -0.62f));
        return MathF.Min(MathF.Min(d1, d2), tri);
    });

    public static Sprite Star(int size = DefaultSize) => Make("star", size, (x, y) => StarSdf(x, y, 0.62f, 0.27f, 5));

    public static Sprite Crown(int size = DefaultSize) => Make("crown", size, (x, y) =>
    {
        float band = Sdf.Box(x, y, 0f, -0.38f, 0.52f, 0.1f) - 0.03f;
        float body = Sdf.Triangle(x, y, new(-0.55f, -0.3f), new(0.55f, -0.3f), new(0f, -0.3f));
        float t1 = Sdf.Triangle(x, y, new(-0.55f, -0.3f), new(-0.1f, -0.3f), new(-0.55f, 0.35f));
        float t2 = Sdf.Triangle(x, y, new(-0.32f, -0.3f), new(0.32f, -0.3f), new(0f, 0.45f));
        float t3 = Sdf.Triangle(x, y, new(0.1f, -0.3f), new(0.55f, -0.3f), new(0.55f, 0.35f));
        float base_ = Sdf.Box(x, y, 0f, -0.2f, 0.55f, 0.12f);
        // Each ball is centred 0.05 above the tip of its spike (0.35 at the sides, 0.45 in the
        // middle) with radius 0.08, so it overlaps the tip. Moving a spike means moving its ball
        // too.
        float balls = MathF.Min(Sdf.Circle(x, y, -0.55f, 0.4f, 0.08f), MathF.Min(Sdf.Circle(x, y, 0f, 0.5f, 0.08f), Sdf.Circle(x, y, 0.55f, 0.4f, 0.08f)));
        return MathF.Min(MathF.Min(MathF.Min(band, body), MathF.Min(t1, t2)), MathF.Min(MathF.Min(t3, base_), balls));
    });

    public static Sprite Coin(int size = DefaultSize) => Make("coin", size, (x, y) =>
    {
        float outer = Sdf.Circle(x, y, 0, 0, 0.6f);
        // The band runs from radius 0.395 to 0.485, leaving a solid rim outside it up to 0.6.
        float ring = MathF.Abs(Sdf.Circle(x, y, 0, 0, 0.44f)) - 0.045f;
        return MathF.Max(outer, -ring);   // a disc with an engraved inner ring
    });

    public static Sprite Play(int size = DefaultSize) => Make("play", size, (x, y) =>
        Sdf.Triangle(x, y, new(-0.32f, 0.45f), new(-0.32f, -0.45f), new(0.48f, 0f)) - 0.05f);

    public static Sprite Pause(int size = DefaultSize) => Make("pause", size, (x, y) =>
        MathF.Min(Sdf.Box(x, y, -0.22f, 0, 0.1f, 0.42f), Sdf.Box(x, y, 0.22f, 0, 0.1f, 0.42f)) - 0.05f);

    public static Sprite Lock(int size = DefaultSize) => Make("lock", size, (x, y) =>
    {
        float body = Sdf.Box(x, y, 0, -0.2f, 0.42f, 0.32f) - 0.06f;
        float shackle = MathF.Abs(Sdf.Circle(x, y, 0, 0.15f, 0.26f)) - 0.07f;
        // Keeps only the part of the ring above y = 0.1, so the shackle is an arch and not a full
        // circle.
        shackle = MathF.Max(shackle, -(y - 0.1f));
        float hole = Sdf.Circle(x, y, 0, -0.2f, 0.08f);
        return MathF.Max(MathF.Min(body, shackle), -hole);
    });

    public static Sprite MusicNote(int size = DefaultSize) => Make("note", size, (x, y) =>
    {
        float head = Sdf.Ellipse(x, y, -0.15f, -0.38f, 0.22f, 0.16f);
        float stem = Sdf.Box(x, y, 0.05f, 0.05f, 0.045f, 0.45f);
        float flag = Sdf.Box(x, y, 0.22f, 0.38f, 0.2f, 0.09f) - 0.02f;
        return MathF.Min(head, MathF.Min(stem, flag));
    });

    public static Sprite Gear(int size = DefaultSize) => Make("gear", size, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(y, x);
        // Outline radius at this angle. Cos(a * 8) peaks eight times a turn, giving eight teeth;
        // doubling and clamping to ±0.6 flattens tips and gaps and steepens the flanks. Tips lie
        // at 0.5 + 0.09 * 0.6 = 0.554 and gaps at 0.446.
        float teeth = 0.5f + 0.09f * MathF.Max(-0.6f, MathF.Min(0.6f, MathF.Cos(a * 8f) * 2f));
        float outer = r - teeth;
        float hole = 0.17f - r;
        return MathF.Max(outer, hole);
    });

    public static Sprite Search(int size = DefaultSize) => Make("search", size, (x, y) =>
    {
        float ring = MathF.Abs(Sdf.Circle(x, y, -0.1f, 0.1f, 0.32f)) - 0.08f;
        // The handle starts about 0.34 from the ring's centre, inside the band from 0.24 to 0.40,
        // so the two join without a gap.
        float handle = Sdf.Segment(x, y, new(0.14f, -0.14f), new(0.48f, -0.48f)) - 0.1f;
        return MathF.Min(ring, handle);
    });

    /// <summary>A speech bubble with three dots cut out: the quick chat.</summary>
    public static Sprite Chat(int size = DefaultSize) => Make("chat", size, (x, y) =>
    {
        float bubble = Sdf.Box(x, y, 0, 0.1f, 0.44f, 0.3f) - 0.08f;
        float tail = Sdf.Triangle(x, y, new(-0.3f, -0.2f), new(-0.05f, -0.2f), new(-0.34f, -0.5f));
        float dots = MathF.Min(MathF.Min(Sdf.Circle(x, y, -0.22f, 0.1f, 0.07f), Sdf.Circle(x, y, 0, 0.1f, 0.07f)), Sdf.Circle(x, y, 0.22f, 0.1f, 0.07f));
        return MathF.Max(MathF.Min(bubble, tail), -dots);
    });

    /// <summary>Two crossed blades with their guards: the online battle.</summary>
    public static Sprite Battle(int size = DefaultSize) => Make("battle", size, (x, y) =>
    {
        float blades = MathF.Min(Sdf.Segment(x, y, new(-0.42f, -0.42f), new(0.4f, 0.4f)), Sdf.Segment(x, y, new(0.42f, -0.42f), new(-0.4f, 0.4f))) - 0.06f;
        float guards = MathF.Min(Sdf.Segment(x, y, new(-0.38f, -0.12f), new(-0.12f, -0.38f)), Sdf.Segment(x, y, new(0.38f, -0.12f), new(0.12f, -0.38f))) - 0.06f;
        return MathF.Min(blades, guards);
    });

    public static Sprite Back(int size = DefaultSize) => Make("back", size, (x, y) =>
        MathF.Min(Sdf.Segment(x, y, new(-0.35f, 0), new(0.1f, 0.42f)), Sdf.Segment(x, y, new(-0.35f, 0), new(0.1f, -0.42f))) - 0.09f);

    public static Sprite Close(int size = DefaultSize) => Make("close", size, (x, y) =>
        MathF.Min(Sdf.Segment(x, y, new(-0.38f, -0.38f), new(0.38f, 0.38f)), Sdf.Segment(x, y, new(-0.38f, 0.38f), new(0.38f, -0.38f))) - 0.08f);

    public static Sprite Trophy(int size = DefaultSize) => Make("trophy", size, (x, y) =>
    {
        // The circle would reach y = 0.58; cutting it at 0.5 gives the cup a flat top.
        float cup = MathF.Max(Sdf.Circle(x, y, 0, 0.2f, 0.38f), y - 0.5f);
        cup = MathF.Max(cup, -(y - (-0.2f)) );
        float cupTop = Sdf.Box(x, y, 0, 0.45f, 0.38f, 0.05f);
        // Full rings centred near the cup's edge. The union hides the part of each that lies over
        // the cup, so only the outer loops show.
        float handles = MathF.Min(MathF.Abs(Sdf.Circle(x, y, -0.4f, 0.25f, 0.14f)) - 0.04f, MathF.Abs(Sdf.Circle(x, y, 0.4f, 0.25f, 0.14f)) - 0.04f);
        float stem = Sdf.Box(x, y, 0, -0.3f, 0.07f, 0.14f);
        float foot = Sdf.Box(x, y, 0, -0.5f, 0.28f, 0.07f) - 0.02f;
        return MathF.Min(MathF.Min(MathF.Min(cup, cupTop), handles), MathF.Min(stem, foot));
    });

    public static Sprite Gift(int size = DefaultSize) => Make("gift", size, (x, y) =>
    {
        float box = Sdf.Box(x, y, 0, -0.18f, 0.42f, 0.32f) - 0.04f;
        float lid = Sdf.Box(x, y, 0, 0.2f, 0.5f, 0.1f) - 0.03f;
        float gapV = MathF.Abs(x) - 0.05f;
        float gapH = MathF.Abs(y - 0.07f) - 0.025f;
        float bowL = Sdf.Ellipse(x, y, -0.18f, 0.42f, 0.17f, 0.1f);
        float bowR = Sdf.Ellipse(x, y, 0.18f, 0.42f, 0.17f, 0.1f);
        // The ribbon gaps are cut from box and lid before the bow is joined; cutting last would
        // also slice the bow where it comes near x = 0.
        float body = MathF.Max(MathF.Min(box, lid), -MathF.Min(gapV, gapH));
        return MathF.Min(body, MathF.Min(bowL, bowR));
    });

    public static Sprite Wheel(int size = DefaultSize) => Make("wheel", size, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float rim = MathF.Abs(r - 0.5f) - 0.07f;
        float a = MathF.Atan2(y, x);
        float spokeDist = MathF.Abs(MathF.Sin(a * 4f)) * r;   // distance to the nearest of 8 spokes
        // Limiting the spokes to radius 0.5 ends them in the middle of the rim, which covers 0.43
        // to 0.57.
        float spokes = MathF.Max(spokeDist - 0.04f, r - 0.5f);
        float hub = r - 0.12f;
        return MathF.Min(rim, MathF.Min(spokes, hub));
    });

    public static Sprite Disc(int size = DefaultSize) => Make("disc", size, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        return MathF.Max(r - 0.6f, 0.09f - r);
    });

    // ----- shape helpers: signed distances in a -0.64..0.64 box, y up -----

    private static Sprite Make(string name, int size, Func<float, float, float> sdf)
        => Sdf.IconSprite($"icon:{name}:{size}", size, sdf);

    /// <summary>
    /// Keeps the distance to the nearest edge and finds the sign separately, by counting edge
    /// crossings. Five points give ten corners, alternately on the outer and inner radius.
    /// </summary>
    private static float StarSdf(float x, float y, float outer, float inner, int points)
    {
        // Polygon distance over the star outline.
        var p = new Vector2(x, y);
        float best = float.MaxValue;
        bool inside = false;
        int n = points * 2;
        for (int i = 0; i < n; i++)
        {
            var a = StarPoint(i, n, outer, inner);
            var b = StarPoint(i + 1, n, outer, inner);
            best = MathF.Min(best, Sdf.Segment(x, y, a, b));
            // Even-odd test along a ray towards +x: an odd number of crossings means inside. From
            // the centre of the star only one edge is crossed, at about x = 0.36, so the flag
            // flips once. The first comparison must stay first: it skips level edges, for which
            // the division would be by zero, and counts a corner shared by two edges consistently.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        // The 0.02 rounds the tips and takes them from 0.62 to 0.64, the limit of the drawing box.
        return (inside ? -best : best) - 0.02f;
    }

    private static Vector2 StarPoint(int i, int n, float outer, float inner)
    {
        // Starts straight up and goes counter-clockwise, 36 degrees a step for ten corners. Index
        // n lands on corner 0 again because n is even, which closes the outline.
        float ang = MathF.PI / 2 + i * MathF.Tau / n;
        float r = i % 2 == 0 ? outer : inner;
        return new Vector2(MathF.Cos(ang) * r, MathF.Sin(ang) * r);
    }
}
