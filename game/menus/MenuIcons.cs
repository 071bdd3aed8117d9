/*
 * Draws menu icons from formulas: every public method hands Make a function that gives, for a
 * point, its signed distance to the icon's shape, and Make passes it to Sdf.IconSprite under a
 * name built from icon and size. Distances are negative inside, so MathF.Min joins shapes,
 * MathF.Max keeps their overlap, and MathF.Max with a negated shape cuts a hole. Subtracting a
 * constant grows a shape and rounds its corners. A new icon needs a name of its own, or it would
 * share a key with another of the same size.
 */
namespace Kestrova.Lumaret;

/// <summary>
/// The few icons the settings and the home board need beyond the shared set, in its style (filled, rounded,
/// white to be tinted): a speaker, a phone that vibrates, a globe, a page, a person with a plus, a cloud with an
/// arrow, a palette, a snowflake, a sun and a chevron.
/// </summary>
public static class MenuIcons
{
    /// <summary>
    /// The shape functions do not use the size, so their numbers hold at any value; it goes into
    /// the sprite's name and on to Sdf.IconSprite.
    /// </summary>
    public const int DefaultSize = 128;

    public static Sprite Speaker(int size = DefaultSize) => Make("speaker", size, (x, y) =>
    {
        float box = Box(x, y, -0.34f, 0f, 0.12f, 0.16f) - 0.03f;
        float cone = Triangle(x, y, new(-0.3f, 0f), new(0.08f, 0.42f), new(0.08f, -0.42f)) - 0.02f;
        float r = MathF.Sqrt((x - 0.06f) * (x - 0.06f) + y * y);
        float side = 0.1f - x;
        // A ring of radius 0.3 and half-thickness 0.045 covers radii 0.255 to 0.345; the inner
        // MathF.Max keeps just its part right of x = 0.1 and within 0.22 of the middle line, which
        // leaves an arc.
        float wave1 = MathF.Max(MathF.Abs(r - 0.3f) - 0.045f, MathF.Max(side, MathF.Abs(y) - 0.22f));
        float wave2 = MathF.Max(MathF.Abs(r - 0.5f) - 0.045f, MathF.Max(side, MathF.Abs(y) - 0.36f));
        return MathF.Min(MathF.Min(box, cone), MathF.Min(wave1, wave2));
    });

    public static Sprite Vibrate(int size = DefaultSize) => Make("vibrate", size, (x, y) =>
    {
        float body = Box(x, y, 0f, 0f, 0.2f, 0.42f) - 0.06f;
        float screen = Box(x, y, 0f, 0.02f, 0.12f, 0.3f) - 0.02f;
        // Negating the screen turns its inside positive, so it becomes a hole in the body.
        float phone = MathF.Max(body, -screen);
        float l1 = Box(x, y, -0.42f, 0f, 0.035f, 0.2f) - 0.02f;
        float r1 = Box(x, y, 0.42f, 0f, 0.035f, 0.2f) - 0.02f;
        float l2 = Box(x, y, -0.56f, 0f, 0.03f, 0.12f) - 0.02f;
        float r2 = Box(x, y, 0.56f, 0f, 0.03f, 0.12f) - 0.02f;
        return MathF.Min(phone, MathF.Min(MathF.Min(l1, r1), MathF.Min(l2, r2)));
    });

    public static Sprite Globe(int size = DefaultSize) => Make("globe", size, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float outline = MathF.Abs(r - 0.52f) - 0.05f;
        // Clips the grid lines at the middle of the outline's band, so they end hidden in the ring
        // and do not stick out.
        float inside = r - 0.52f;
        float meridian = MathF.Max(MathF.Abs(Ellipse(x, y, 0, 0, 0.22f, 0.52f)) - 0.04f, inside);
        float axis = MathF.Max(MathF.Abs(x) - 0.04f, inside);
        float equator = MathF.Max(MathF.Abs(y) - 0.04f, inside);
        float lat1 = MathF.Max(MathF.Abs(y - 0.26f) - 0.035f, inside);
        float lat2 = MathF.Max(MathF.Abs(y + 0.26f) - 0.035f, inside);
        return MathF.Min(MathF.Min(outline, meridian), MathF.Min(MathF.Min(axis, equator), MathF.Min(lat1, lat2)));
    });

    public static Sprite Page(int size = DefaultSize) => Make("page", size, (x, y) =>
    {
        float sheet = Box(x, y, 0f, 0f, 0.36f, 0.5f) - 0.05f;
        float cut = 0f;
        // Cuts three text lines at y = 0.2, 0 and -0.2. Centre and half-width both shrink by 0.04
        // a line, so the left edges stay at -0.22 while the right ones fall from 0.22 to 0.14 and
        // 0.06. The first pass replaces the starting 0, which would otherwise win over positive
        // distances.
        for (int i = 0; i < 3; i++)
            cut = i == 0 ? Box(x, y, 0f, 0.2f - i * 0.2f, 0.22f, 0.035f) : MathF.Min(cut, Box(x, y, -0.04f * i, 0.2f - i * 0.2f, 0.22f - 0.04f * i, 0.035f));
        return MathF.Max(sheet, -cut);
    });

    public static Sprite Invite(int size = DefaultSize) => Make("invite", size, (x, y) =>
    {
        float head = Circle(x, y, -0.12f, 0.22f, 0.2f);
        // Keeps the ellipse above its own centre line, y = -0.36, which gives shoulders with a
        // flat base. The next step cuts the top at -0.04, and as the head ends at 0.02, a gap of
        // 0.06 remains.
        float body = MathF.Max(Ellipse(x, y, -0.12f, -0.36f, 0.4f, 0.34f), -0.36f - y + 0.0f);
        body = MathF.Max(body, y - (-0.04f));
        float plusH = Box(x, y, 0.42f, 0.1f, 0.16f, 0.04f) - 0.02f;
        float plusV = Box(x, y, 0.42f, 0.1f, 0.04f, 0.16f) - 0.02f;
        return MathF.Min(MathF.Min(head, body), MathF.Min(plusH, plusV));
    });

    public static Sprite CloudUpload(int size = DefaultSize) => Make("cloud", size, (x, y) =>
    {
        float c1 = Circle(x, y, -0.24f, -0.06f, 0.22f);
        float c2 = Circle(x, y, 0.06f, 0.1f, 0.3f);
        float c3 = Circle(x, y, 0.32f, -0.08f, 0.2f);
        // Fills the space between the round puffs; its lower edge, -0.16 - 0.12 = -0.28, meets the
        // lowest points of the left and right circles, so the base is flat.
        float bottom = Box(x, y, 0.04f, -0.16f, 0.3f, 0.12f);
        float cloud = MathF.Min(MathF.Min(c1, c2), MathF.Min(c3, bottom));
        float shaft = Box(x, y, 0.04f, -0.06f, 0.05f, 0.14f);
        float head = Triangle(x, y, new(-0.14f, 0.06f), new(0.22f, 0.06f), new(0.04f, 0.26f));
        float arrow = MathF.Min(shaft, head) - 0.01f;
        return MathF.Max(cloud, -arrow);
    });

    public static Sprite Palette(int size = DefaultSize) => Make("palette", size, (x, y) =>
    {
        float plate = Ellipse(x, y, 0f, 0f, 0.56f, 0.46f);
        float thumb = Circle(x, y, 0.22f, -0.2f, 0.1f);
        float dots = MathF.Min(MathF.Min(Circle(x, y, -0.28f, 0.06f, 0.08f), Circle(x, y, -0.06f, 0.24f, 0.08f)), Circle(x, y, 0.22f, 0.18f, 0.08f));
        return MathF.Max(plate, -MathF.Min(thumb, dots));
    });

    public static Sprite Snowflake(int size = DefaultSize) => Make("snowflake", size, (x, y) =>
    {
        float best = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            best = MathF.Min(best, Segment(x, y, -dir * 0.55f, dir * 0.55f) - 0.06f);
            // Each line through the centre makes two arms, so s picks the end. A twig leaves at
            // 0.36 and goes 0.14 outward and 0.14 sideways, which is 45 degrees.
            for (int s = -1; s <= 1; s += 2)
            {
                var tip = dir * 0.36f * s;
                var side = new Vector2(-dir.Y, dir.X) * 0.14f;
                best = MathF.Min(best, Segment(x, y, tip, tip + dir * 0.14f * s + side) - 0.045f);
                best = MathF.Min(best, Segment(x, y, tip, tip + dir * 0.14f * s - side) - 0.045f);
            }
        }
        return best;
    });

    public static Sprite Sun(int size = DefaultSize) => Make("sun", size, (x, y) =>
    {
        float disc = Circle(x, y, 0, 0, 0.26f);
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(y, x);
        // The sine is zero at every 45 degrees, which gives eight rays, cut to radii 0.36 to 0.56.
        // Near a ray the value grows about four times as fast as the true distance, so 0.05 here
        // means a half-width of about 0.0125.
        float rays = MathF.Max(MathF.Abs(MathF.Sin(a * 4f)) * r - 0.05f, MathF.Abs(r - 0.46f) - 0.1f);
        return MathF.Min(disc, rays);
    });

    /// <summary>A chevron pointing right (the "opens more" mark of a settings row).</summary>
    public static Sprite Chevron(int size = DefaultSize) => Make("chevron", size, (x, y) =>
        MathF.Min(Segment(x, y, new(-0.14f, 0.34f), new(0.16f, 0f)), Segment(x, y, new(0.16f, 0f), new(-0.14f, -0.34f))) - 0.075f);

    /// <summary>A tick (the chosen language).</summary>
    public static Sprite Tick(int size = DefaultSize) => Make("tick", size, (x, y) =>
        MathF.Min(Segment(x, y, new(-0.4f, 0.02f), new(-0.12f, -0.28f)), Segment(x, y, new(-0.12f, -0.28f), new(0.42f, 0.32f))) - 0.08f);

    // ----- shape helpers: the shared signed distances, in a -0.64..0.64 box, y up -----

    private static Sprite Make(string name, int size, Func<float, float, float> sdf) => Sdf.IconSprite($"menu-icon:{name}:{size}", size, sdf);

    private static float Circle(float x, float y, float cx, float cy, float r) => Sdf.Circle(x, y, cx, cy, r);
    private static float Ellipse(float x, float y, float cx, float cy, float rx, float ry) => Sdf.Ellipse(x, y, cx, cy, rx, ry);
    private static float Box(float x, float y, float cx, float cy, float hx, float hy) => Sdf.Box(x, y, cx, cy, hx, hy);
    private static float Segment(float x, float y, Vector2 a, Vector2 b) => Sdf.Segment(x, y, a, b);
    private static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c) => Sdf.Triangle(x, y, a, b, c);
}
