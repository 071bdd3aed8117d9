/*
 * Draws the puzzle scene's pictures in code from signed distances, which are negative inside a
 * shape and positive outside it. A picture method chains Add calls on a new ArtLayers from back to
 * front and ends with Bake, which gives SpriteFactory a function that blends the layers' colours
 * for a pixel. Because of the sign rule, the smaller of two distances joins shapes, the larger
 * with one negated cuts, and subtracting a number thickens. A layer that is switched off returns
 * 1f, far beyond the half pixel where Bake still paints. The puzzle piece, broken heart and glow
 * skip ArtLayers and go straight to Sdf.IconSprite or SpriteFactory. Put and BuildMark then turn
 * sprites into scene objects, and the shared palette is read-only.
 */
namespace Kestrova.Lumaret;

/// <summary>
/// A picture built from layered signed-distance shapes, each with its colour (or a colour function), baked into a
/// sprite. Coordinates are world units about the sprite's centre, y up; later layers lie on top.
/// </summary>
internal sealed class ArtLayers
{
    /// <summary>
    /// List order is paint order: index 0 is the backmost layer, and Bake blends the rest over it
    /// in turn. Layers are appended and not removed, so swapping two Add calls changes which shape
    /// hides the other.
    /// </summary>
    private readonly List<(Func<float, float, float> sdf, Func<float, float, Color> color)> m_layers = new();

    /// <summary>
    /// Wraps the fixed colour in a function that ignores its coordinates, so Bake has a single kind
    /// of layer to handle.
    /// </summary>
    public ArtLayers Add(Func<float, float, float> sdf, Color color) => Add(sdf, (_, _) => color);

    /// <summary>
    /// Neither function runs here. Both are called while pixels are computed, so an error inside a
    /// shape or colour function surfaces from Bake's pixel function and not from the Add that
    /// supplied it.
    /// </summary>
    public ArtLayers Add(Func<float, float, float> sdf, Func<float, float, Color> color)
    {
        m_layers.Add((sdf, color));
        // Returning the same instance, not a copy, is what lets the picture methods chain Add
        // calls up to Bake.
        return this;
    }

    /// <summary>Bakes the layers into a sprite of <paramref name="width"/> × <paramref name="height"/> units at 100 pixels a unit.</summary>
    public Sprite Bake(string key, float width, float height, int pixelsPerUnit = 100)
    {
        // Casting to int drops any fraction of a pixel. The floor of 2 keeps pw and ph above zero,
        // since both are divisors below, and gives even a very thin picture some pixels: a height
        // of 0.01 units at 100 pixels a unit would be 1 and becomes 2.
        int pw = Math.Max(2, (int)(width * pixelsPerUnit)), ph = Math.Max(2, (int)(height * pixelsPerUnit));
        // World size of one pixel, such as 1.4 / 140 = 0.01 for the cat. It comes from the width
        // alone and sets edge softness in both directions, so it relies on pixels being about
        // square. The width must be above zero, because distances are divided by this value.
        float px = width / pw;
        // Copies the list so the pixel function works on a fixed set of layers; an Add made on
        // this object after Bake doesn't alter the picture already requested.
        var layers = m_layers.ToArray();
        // The prefix sets these keys apart from those of other SpriteFactory users. Pictures with
        // variants put the variant in the key, as with "cat" and "cat-sleep", so that two
        // different drawings don't share one name.
        return SpriteFactory.FromColors("puzzle:" + key, pw, ph, (x, y) =>
        {
            // Maps pixel columns to units about the centre: x = 0 gives -width / 2 and x = pw
            // gives +width / 2.
            float u = (x / pw - 0.5f) * width;
            // The subtraction is reversed compared with u because pixel rows are counted downwards
            // while shapes use y up: row 0 becomes +height / 2, the top edge. Without the flip,
            // pictures would come out upside down.
            float v = (0.5f - y / ph) * height;
            // The running colour starts fully transparent and is kept premultiplied, meaning r, g
            // and b already carry the alpha in a.
            float r = 0, g = 0, b = 0, a = 0;
            foreach (var (sdf, color) in layers)
            {
                // Turns distance into coverage with an edge one pixel wide, which smooths
                // outlines. With px = 0.01, a distance of -0.005 or less gives 1, exactly 0 gives
                // 0.5, and 0.005 or more gives 0.
                float cover = Mathf.Clamp01(0.5f - sdf(u, v) / px);
                // Skips the colour function where the shape doesn't reach, so a colour function is
                // asked only about points its own shape covers, soft edge included.
                if (cover <= 0f) continue;
                var c = color(u, v);
                // Edge coverage scales the layer's own alpha, so a white at 0.6 alpha contributes
                // 0.3 on a half-covered edge pixel.
                float ca = c.a * cover;
                // "over" in premultiplied form
                r = c.r * ca + r * (1 - ca);
                // The new layer takes its share ca and what lies beneath keeps the remaining 1 -
                // ca, the same rule for each channel.
                g = c.g * ca + g * (1 - ca);
                b = c.b * ca + b * (1 - ca);
                // Alpha builds up by the same rule and can't pass 1 while the layers' alphas are
                // at most 1. Two overlapping layers of 0.6 give 0.6 + 0.6 * 0.4 = 0.84, which is
                // why translucent shapes that should look like one piece are joined in a single
                // layer.
                a = ca + a * (1 - ca);
            }
            // Divides the alpha back out, because the sums are premultiplied and the returned
            // colour is not: white at alpha 0.5 is held as 0.5 and comes back as 1 with alpha 0.5.
            // The test for zero alpha avoids 0 / 0 on pixels that no layer touched.
            return a <= 0f ? new Color(0, 0, 0, 0) : new Color(r / a, g / a, b / a, a);
        }, pixelsPerUnit);
    }
}

/// <summary>The puzzle scene's drawn pictures and the small helpers that place them in the world.</summary>
internal static class PuzzleArt
{
    // ----- palette (the night look, warmed for the pictures) -----
    public static readonly Color Ink = Color.Hex("#12121C");
    public static readonly Color Wood = Color.Hex("#8A5A3C");
    /// <summary>
    /// Usually the backing or support tone: in Crate it fills the full box, and a Wood box 0.1
    /// units smaller on each side leaves it showing as a frame.
    /// </summary>
    public static readonly Color WoodDark = Color.Hex("#5E3A26");
    public static readonly Color Stone = Color.Hex("#3A3566");
    public static readonly Color StoneLight = Color.Hex("#5A5396");
    public static readonly Color Leaf = Color.Hex("#2FB37A");
    public static readonly Color LeafDark = Color.Hex("#1E7D57");
    public static readonly Color CatOrange = Color.Hex("#FF9F43");
    public static readonly Color CatOrangeDark = Color.Hex("#D9732A");
    public static readonly Color DogBrown = Color.Hex("#B07A55");
    public static readonly Color DogDark = Color.Hex("#6E4630");
    public static readonly Color Metal = Color.Hex("#C9D3E6");
    public static readonly Color Sky = Color.Hex("#24306E");

    /// <summary>
    /// The outline lies where the result is zero, so r is the visible radius. Taking the absolute
    /// value and subtracting w turns the disc into a ring reaching w to either side of r, as the
    /// correct mark and the pin's handle do.
    /// </summary>
    public static float Circle(float x, float y, float cx, float cy, float r) => Sdf.Circle(x, y, cx, cy, r);
    /// <summary>
    /// rx and ry are half axes: the cat's body, with 0.36 and 0.30, spans 0.72 by 0.60 units.
    /// </summary>
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry) => Sdf.Ellipse(x, y, cx, cy, rx, ry);
    /// <summary>
    /// hx and hy are the outer half sizes, rounding included. The box is first shrunk by round and
    /// then grown by it, which curves the corners without changing its extent: 0.09 with a rounding
    /// of 0.02 is an inner 0.07 plus 0.02. Keep round no larger than the smaller half size, or the
    /// inner box gets a negative one.
    /// </summary>
    public static float Box(float x, float y, float cx, float cy, float hx, float hy, float round = 0f) => Sdf.Box(x, y, cx, cy, hx - round, hy - round) - round;
    /// <summary>
    /// Subtracting halfWidth gives the segment thickness and round ends, so the stroke is twice
    /// halfWidth wide and runs halfWidth past both end points. Leave room for those caps when
    /// choosing a picture's size.
    /// </summary>
    public static float Line(float x, float y, float ax, float ay, float bx, float by, float halfWidth) => Sdf.Segment(x, y, new Vector2(ax, ay), new Vector2(bx, by)) - halfWidth;
    /// <summary>
    /// Callers pass corners in either turning direction: the two ears of CatHead are mirror images,
    /// so one runs clockwise and the other anticlockwise. The pictures rely on Sdf.Triangle giving
    /// a negative inside for both.
    /// </summary>
    public static float Tri(float x, float y, float ax, float ay, float bx, float by, float cx, float cy) => Sdf.Triangle(x, y, new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy));
    /// <summary>
    /// A point is inside the joined shape if it is inside either part, and the smaller distance
    /// says just that. Joined parts are painted once, so a translucent colour doesn't darken or
    /// brighten where they overlap.
    /// </summary>
    public static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Keeps what is inside a and outside b, so the order of arguments matters. In the key's ring,
    /// with radii 0.16 and 0.07, the centre gives max(-0.16, 0.07) = 0.07, a hole, while a point
    /// 0.1 from the centre gives max(-0.06, -0.03) = -0.03, solid metal.
    /// </summary>
    public static float Cut(float a, float b) => MathF.Max(a, -b);

    /// <summary>A vertical blend from <paramref name="top"/> at y = <paramref name="y1"/> to <paramref name="bottom"/> at y = <paramref name="y0"/>.</summary>
    public static Func<float, float, Color> VGrad(Color top, Color bottom, float y0, float y1) =>
        (_, y) => Color.Lerp(bottom, top, Mathf.Clamp01((y - y0) / (y1 - y0)));

    // ----- placing -----

    /// <summary>A sprite in the world under <paramref name="parent"/>, drawn at its own size.</summary>
    public static SpriteRenderer Put(Transform parent, string name, Sprite sprite, float x, float y, int order, float z = 0f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        // The position is relative to the parent, so x, y and z equal scene coordinates only if
        // the parent sits unrotated and unscaled at the origin.
        go.transform.localPosition = new Vector3(x, y, z);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        // Decides which sprite covers which when they overlap: the higher order is drawn on top.
        // BuildMark uses 500, so orders given here should stay below that if marks are to remain
        // visible.
        r.sortingOrder = order;
        // Hands back the renderer rather than the object, so a caller can go on to change the
        // sprite, tint or order.
        return r;
    }

    /// <summary>A box collider on an object, its size in world units.</summary>
    public static Kestrova.Platform.Physics.BoxCollider2D Collider(GameObject go, float width, float height, float offsetX = 0f, float offsetY = 0f)
    {
        // Adds a new collider on each call without looking for one already there, so call it once
        // per object unless several boxes are wanted.
        var c = go.AddComponent<Kestrova.Platform.Physics.BoxCollider2D>();
        // The size comes from the caller and isn't read from the sprite, so a picture whose
        // dimensions change needs its collider numbers changed with it.
        c.size = new Vector2(width, height);
        c.offset = new Vector2(offsetX, offsetY);
        return c;
    }

    // ----- marks and icons -----

    /// <summary>The pick marks: a green ring for a correct pick, a red cross for a wrong one.</summary>
    public static GameObject BuildMark(bool correct)
    {
        // The mark is returned with no parent and no position set, so the caller has to place it.
        // Its name and its picture both follow the same flag.
        var go = new GameObject(correct ? "ObjCorrect" : "ObjWrong");
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = correct ? CorrectMark() : WrongMark();
        // A high order, so the mark shows above scene sprites that use lower ones.
        r.sortingOrder = 500;
        return go;
    }

    /// <summary>
    /// Two rings on the same radius of 0.62: the translucent white one reaches 0.09 to either side
    /// and the green one 0.06, leaving a pale rim 0.03 units wide on both edges. The outermost
    /// point is at 0.71, inside the canvas half size of 0.75.
    /// </summary>
    public static Sprite CorrectMark() => new ArtLayers()
        .Add((x, y) => MathF.Abs(Circle(x, y, 0, 0, 0.62f)) - 0.09f, Color.white.WithAlpha(0.55f))
        .Add((x, y) => MathF.Abs(Circle(x, y, 0, 0, 0.62f)) - 0.06f, Style.Green)
        .Bake("mark-correct", 1.5f, 1.5f);

    /// <summary>
    /// Each cross is two strokes joined by Union so the translucent backing has an even tone at the
    /// crossing. The backing is 0.035 units wider on each side than the red, and its round ends
    /// reach 0.36 + 0.11 = 0.47, just within the canvas half size of 0.5.
    /// </summary>
    public static Sprite WrongMark() => new ArtLayers()
        .Add((x, y) => Union(Line(x, y, -0.36f, -0.36f, 0.36f, 0.36f, 0.11f), Line(x, y, -0.36f, 0.36f, 0.36f, -0.36f, 0.11f)), Color.white.WithAlpha(0.6f))
        .Add((x, y) => Union(Line(x, y, -0.36f, -0.36f, 0.36f, 0.36f, 0.075f), Line(x, y, -0.36f, 0.36f, 0.36f, -0.36f, 0.075f)), Style.Red)
        .Bake("mark-wrong", 1.0f, 1.0f);

    /// <summary>A puzzle piece (white, for tinting) of the icon set's form.</summary>
    public static Sprite PuzzlePieceIcon(int size = 128) => Sdf.IconSprite($"puzzle-piece:{size}", size, (x, y) =>
    {
        // Calls Sdf.Box directly, so 0.36 is the half size before rounding, unlike in the Box
        // helper. Growing it by 0.06 gives 0.42, and the body runs from -0.46 to 0.38 on both
        // axes. The knobs and notches below are placed against those edges.
        float body = Sdf.Box(x, y, -0.04f, -0.04f, 0.36f, 0.36f) - 0.06f;
        // Centred 0.02 beyond the body's edge at 0.38, so slightly more than half of the disc
        // sticks out as a knob while the rest overlaps the body and leaves no seam.
        float top = Sdf.Circle(x, y, -0.04f, 0.40f, 0.14f);
        float right = Sdf.Circle(x, y, 0.40f, -0.04f, 0.14f);
        // Centred exactly on the left edge at -0.46, so half of the disc lies inside the body and
        // bites 0.13 units into it.
        float notchLeft = Sdf.Circle(x, y, -0.46f, -0.04f, 0.13f);
        float notchBottom = Sdf.Circle(x, y, -0.04f, -0.48f, 0.13f);
        // Joins the body with both knobs first, then cuts the notches from the result. At (-0.41,
        // -0.04) the body gives -0.05 but the left notch gives -0.08, so the final value is
        // max(-0.05, 0.08) = 0.08, which is outside.
        return MathF.Max(MathF.Max(MathF.Min(MathF.Min(body, top), right), -notchLeft), -notchBottom);
    });

    /// <summary>A heart split by a crack (white, for tinting).</summary>
    public static Sprite BrokenHeartIcon(int size = 128) => Sdf.IconSprite($"broken-heart:{size}", size, (x, y) =>
    {
        // The discs overlap by 0.03 units past the middle line on each side, so the lobes join
        // while a cleft remains between them at the top.
        float lobes = MathF.Min(Sdf.Circle(x, y, -0.24f, 0.16f, 0.27f), Sdf.Circle(x, y, 0.24f, 0.16f, 0.27f));
        float point = Sdf.Triangle(x, y, new Vector2(-0.49f, 0.08f), new Vector2(0.49f, 0.08f), new Vector2(0, -0.52f));
        float heart = MathF.Min(lobes, point);
        // The crack is a zigzag of three segments, each starting where the previous one ends so
        // that it has no gaps. It begins at y = 0.42, above the cleft at about 0.28, and therefore
        // opens through the top edge.
        float crack = Sdf.Segment(x, y, new Vector2(0.02f, 0.42f), new Vector2(-0.08f, 0.12f));
        crack = MathF.Min(crack, Sdf.Segment(x, y, new Vector2(-0.08f, 0.12f), new Vector2(0.08f, -0.06f)));
        // Ends at y = -0.30, well above the heart's tip at -0.52, so the halves stay connected at
        // the bottom.
        crack = MathF.Min(crack, Sdf.Segment(x, y, new Vector2(0.08f, -0.06f), new Vector2(-0.02f, -0.30f)));
        // Widens the zigzag by 0.035 to each side, a gap of 0.07 units, and cuts it out of the
        // heart. The gap is transparent and not painted, so it works with any tint.
        return MathF.Max(heart, -(crack - 0.035f));
    });

    /// <summary>A heart of the lives row.</summary>
    public static Sprite Heart() => new ArtLayers()
        .Add((x, y) => HeartSdf(x, y, 1f), Style.Red)
        .Add((x, y) => Circle(x, y, -0.14f, 0.12f, 0.07f), Color.white.WithAlpha(0.55f))
        .Bake("heart", 0.7f, 0.64f);

    /// <summary>
    /// Gives the distance to a heart about the origin, s times the base size of roughly 0.58 wide
    /// and 0.51 high. s must be above zero: zero would divide by zero, and a negative value would
    /// swap inside and outside.
    /// </summary>
    public static float HeartSdf(float x, float y, float s)
    {
        // Shrinks the point instead of enlarging the shape, so the constants below describe the
        // heart at s = 1.
        x /= s;
        y /= s;
        float lobes = MathF.Min(Circle(x, y, -0.13f, 0.07f, 0.16f), Circle(x, y, 0.13f, 0.07f, 0.16f));
        // The top corners at 0.285 nearly meet the lobes' sides, which are at about 0.282 at this
        // height, so the outline passes from curve to straight edge without a visible step.
        float point = Tri(x, y, -0.285f, 0.02f, 0.285f, 0.02f, 0, -0.28f);
        // Scales the distance back to the caller's units; otherwise the soft edge in Bake would
        // have the wrong width for any s other than 1. With s = 2, the point (0.26, 0.14) becomes
        // the lobe centre (0.13, 0.07), whose -0.16 is returned as -0.32.
        return MathF.Min(lobes, point) * s;
    }

    /// <summary>A soft round glow of a colour (for lights and the moon).</summary>
    public static Sprite Glow() => SpriteFactory.Glow(128, 1.6f);

    // ----- figures -----

    /// <summary>The orange cat, sitting, facing right; <paramref name="sleeping"/> shuts its eyes.</summary>
    public static Sprite Cat(bool sleeping = false) => new ArtLayers()
        .Add((x, y) => Line(x, y, -0.34f, -0.32f, -0.62f, 0.05f, 0.075f), CatOrangeDark)                                // tail
        .Add((x, y) => Ellipse(x, y, -0.08f, -0.22f, 0.36f, 0.30f), CatOrange)                                       // body
        .Add((x, y) => Ellipse(x, y, 0.0f, -0.26f, 0.18f, 0.18f), Color.Hex("#FFE3C2"))                               // chest
        .Add((x, y) => Tri(x, y, -0.02f, 0.30f, 0.10f, 0.56f, 0.18f, 0.28f), CatOrangeDark)                           // ear left
        .Add((x, y) => Tri(x, y, 0.26f, 0.28f, 0.38f, 0.56f, 0.46f, 0.26f), CatOrangeDark)                            // ear right
        .Add((x, y) => Ellipse(x, y, 0.22f, 0.20f, 0.28f, 0.24f), CatOrange)                                         // head
        .Add((x, y) => Ellipse(x, y, 0.27f, 0.10f, 0.13f, 0.08f), Color.Hex("#FFE3C2"))                               // muzzle
        .Add((x, y) => sleeping ? Line(x, y, 0.08f, 0.23f, 0.17f, 0.23f, 0.018f) : Ellipse(x, y, 0.13f, 0.24f, 0.04f, 0.06f), Ink)
        .Add((x, y) => sleeping ? Line(x, y, 0.30f, 0.23f, 0.39f, 0.23f, 0.018f) : Ellipse(x, y, 0.35f, 0.24f, 0.04f, 0.06f), Ink)
        .Add((x, y) => Ellipse(x, y, 0.25f, 0.14f, 0.035f, 0.025f), Style.Magenta)                                    // nose
        .Bake(sleeping ? "cat-sleep" : "cat", 1.4f, 1.3f);

    /// <summary>The dog, standing, facing left; <paramref name="awake"/> false shuts its eyes.</summary>
    public static Sprite Dog(bool awake = true) => new ArtLayers()
        .Add((x, y) => Line(x, y, 0.42f, -0.02f, 0.60f, 0.22f, 0.06f), DogDark)                                       // tail
        .Add((x, y) => Box(x, y, -0.40f + 0.0f, -0.45f, 0.07f, 0.16f, 0.05f), DogDark)                                  // legs
        .Add((x, y) => Box(x, y, 0.30f, -0.45f, 0.07f, 0.16f, 0.05f), DogDark)
        .Add((x, y) => Ellipse(x, y, 0.0f, -0.12f, 0.50f, 0.28f), DogBrown)                                           // body
        .Add((x, y) => Ellipse(x, y, -0.44f, 0.20f, 0.27f, 0.25f), DogBrown)                                          // head
        .Add((x, y) => Ellipse(x, y, -0.64f, 0.10f, 0.16f, 0.11f), Color.Hex("#E8C8A8"))                               // snout
        .Add((x, y) => Ellipse(x, y, -0.28f, 0.22f, 0.10f, 0.22f), DogDark)                                           // ear
        .Add((x, y) => Circle(x, y, -0.77f, 0.14f, 0.05f), Ink)                                                       // nose
        .Add((x, y) => awake ? Circle(x, y, -0.50f, 0.27f, 0.045f) : Line(x, y, -0.56f, 0.27f, -0.45f, 0.27f, 0.02f), Ink)
        .Add((x, y) => Box(x, y, -0.22f, 0.0f, 0.05f, 0.16f, 0.03f), Style.Red)                                       // collar
        .Bake(awake ? "dog" : "dog-sleep", 1.7f, 1.3f);

    /// <summary>The player's figure: a child in a cyan jumper, facing left.</summary>
    public static Sprite Kid() => new ArtLayers()
        .Add((x, y) => Box(x, y, -0.1f, -0.52f, 0.07f, 0.18f, 0.05f), Ink)                                           // legs
        .Add((x, y) => Box(x, y, 0.1f, -0.52f, 0.07f, 0.18f, 0.05f), Ink)
        .Add((x, y) => Box(x, y, 0f, -0.14f, 0.26f, 0.30f, 0.12f), VGrad(Style.Cyan, Color.Hex("#1E7BFF"), -0.44f, 0.16f))
        .Add((x, y) => Circle(x, y, 0f, 0.36f, 0.23f), Color.Hex("#F2C7A5"))                                         // face
        .Add((x, y) => Cut(Circle(x, y, 0.02f, 0.42f, 0.25f), Circle(x, y, -0.06f, 0.30f, 0.22f)), Color.Hex("#5B3A8C")) // hair
        .Add((x, y) => Circle(x, y, -0.10f, 0.36f, 0.035f), Ink)
        .Add((x, y) => Circle(x, y, 0.06f, 0.36f, 0.035f), Ink)
        .Add((x, y) => Line(x, y, -0.07f, 0.26f, 0.03f, 0.26f, 0.018f), Ink)
        .Bake("kid", 0.8f, 1.5f);

    /// <summary>A pin: a metal rod with a round ring handle at its left end, <paramref name="length"/> units long, lying flat.</summary>
    public static Sprite Pin(float length) => new ArtLayers()
        .Add((x, y) => Line(x, y, -length / 2 + 0.36f, 0, length / 2 - 0.08f, 0, 0.11f), VGrad(Color.white, Color.Hex("#8E9AB8"), -0.11f, 0.11f))
        .Add((x, y) => MathF.Abs(Circle(x, y, -length / 2 + 0.26f, 0, 0.2f)) - 0.07f, Style.Gold)
        .Add((x, y) => Line(x, y, -length / 2 + 0.36f, 0.05f, length / 2 - 0.12f, 0.05f, 0.02f), Color.white.WithAlpha(0.7f))
        .Bake($"pin:{length:0.00}", length, 0.6f);

    // ----- the rest of the pictures -----

    /// <summary>A panel of the stage: a rounded card with a vertical gradient and a light rim.</summary>
    public static Sprite Stage(string key, float width, float height, Color top, Color bottom, float radius = 0.42f) => new ArtLayers()
        .Add((x, y) => Box(x, y, 0, 0, width / 2, height / 2, radius), Color.white.WithAlpha(0.10f))
        .Add((x, y) => Box(x, y, 0, 0, width / 2 - 0.04f, height / 2 - 0.04f, radius - 0.04f), VGrad(top, bottom, -height / 2, height / 2))
        .Bake("stage:" + key, width, height, 60);

    /// <summary>
    /// The key passed in is the only argument that reaches the bake key, so different sizes,
    /// colours or radii need different keys to be told apart. Keep radius within half the shorter
    /// side: the default of 0.08 needs both sides to be at least 0.16 units.
    /// </summary>
    public static Sprite Rect(string key, float width, float height, Color color, float radius = 0.08f) => new ArtLayers()
        .Add((x, y) => Box(x, y, 0, 0, width / 2, height / 2, radius), color)
        .Bake($"rect:{key}", width, height);

    /// <summary>
    /// The blend spans the full height, with bottom at -height / 2 and top at +height / 2. Its own
    /// "rectg:" prefix lets a caller use the same key here and in Rect, while the limits on key and
    /// radius are the same as there.
    /// </summary>
    public static Sprite RectGrad(string key, float width, float height, Color top, Color bottom, float radius = 0.08f) => new ArtLayers()
        .Add((x, y) => Box(x, y, 0, 0, width / 2, height / 2, radius), VGrad(top, bottom, -height / 2, height / 2))
        .Bake($"rectg:{key}", width, height);

    /// <summary>
    /// The canvas is 0.04 units larger than the disc, a margin of 0.02 or about two pixels on each
    /// side, so the soft edge isn't cut off. A disc placed by its sprite's bounds is therefore
    /// slightly smaller than those bounds.
    /// </summary>
    public static Sprite Disc(string key, float radius, Color color) => new ArtLayers()
        .Add((x, y) => Circle(x, y, 0, 0, radius), color)
        .Bake($"disc:{key}", radius * 2 + 0.04f, radius * 2 + 0.04f);

    /// <summary>A gold key lying on its side.</summary>
    public static Sprite Key() => new ArtLayers()
        .Add((x, y) => Cut(Circle(x, y, -0.24f, 0, 0.16f), Circle(x, y, -0.24f, 0, 0.07f)), Style.Gold)
        .Add((x, y) => Box(x, y, 0.08f, 0, 0.2f, 0.045f, 0.02f), Style.Gold)
        .Add((x, y) => Box(x, y, 0.20f, -0.08f, 0.035f, 0.06f, 0.01f), Style.Gold)
        .Add((x, y) => Box(x, y, 0.10f, -0.07f, 0.03f, 0.045f, 0.01f), Style.Gold)
        .Add((x, y) => Line(x, y, -0.34f, 0.05f, -0.2f, 0.12f, 0.018f), Color.white.WithAlpha(0.6f))
        .Bake("key", 0.8f, 0.4f);

    /// <summary>A round potted plant with big leaves.</summary>
    public static Sprite Plant() => new ArtLayers()
        .Add((x, y) => Ellipse(x, y, -0.35f, 0.35f, 0.42f, 0.22f), LeafDark)
        .Add((x, y) => Ellipse(x, y, 0.38f, 0.45f, 0.40f, 0.2f), LeafDark)
        .Add((x, y) => Ellipse(x, y, 0.0f, 0.75f, 0.25f, 0.45f), Leaf)
        .Add((x, y) => Ellipse(x, y, -0.3f, 0.62f, 0.36f, 0.18f), Leaf)
        .Add((x, y) => Ellipse(x, y, 0.32f, 0.70f, 0.34f, 0.17f), Leaf)
        .Add((x, y) => Box(x, y, 0, -0.35f, 0.34f, 0.38f, 0.08f), VGrad(Style.Magenta, Color.Hex("#B0306E"), -0.7f, 0f))
        .Add((x, y) => Box(x, y, 0, 0.02f, 0.40f, 0.08f, 0.04f), Color.Hex("#FF7BBA"))
        .Bake("plant", 1.8f, 2.2f);

    /// <summary>A wooden crate.</summary>
    public static Sprite Crate(float w, float h) => new ArtLayers()
        .Add((x, y) => Box(x, y, 0, 0, w / 2, h / 2, 0.06f), WoodDark)
        .Add((x, y) => Box(x, y, 0, 0, w / 2 - 0.1f, h / 2 - 0.1f, 0.03f), Wood)
        .Add((x, y) => Line(x, y, -w / 2 + 0.14f, -h / 2 + 0.14f, w / 2 - 0.14f, h / 2 - 0.14f, 0.07f), WoodDark)
        .Add((x, y) => Line(x, y, -w / 2 + 0.1f, h / 2 - 0.16f, w / 2 - 0.1f, h / 2 - 0.16f, 0.015f), Color.white.WithAlpha(0.18f))
        .Bake($"crate:{w:0.0}x{h:0.0}", w, h);

    /// <summary>A small grey mouse (the cat level's decoy).</summary>
    public static Sprite Bin() => new ArtLayers()
        .Add((x, y) => Box(x, y, 0, -0.1f, 0.42f, 0.62f, 0.1f), VGrad(Color.Hex("#6B7BA6"), Color.Hex("#3C4670"), -0.72f, 0.52f))
        .Add((x, y) => Box(x, y, 0, 0.56f, 0.5f, 0.09f, 0.05f), Color.Hex("#8A98C4"))
        .Add((x, y) => Box(x, y, 0, 0.7f, 0.12f, 0.05f, 0.03f), Color.Hex("#8A98C4"))
        .Add((x, y) => Line(x, y, -0.2f, 0.3f, -0.2f, -0.55f, 0.02f), Color.white.WithAlpha(0.15f))
        .Add((x, y) => Line(x, y, 0.2f, 0.3f, 0.2f, -0.55f, 0.02f), Color.white.WithAlpha(0.15f))
        .Bake("bin", 1.1f, 1.6f);

    /// <summary>A sleeping bird on nothing (its branch is drawn apart).</summary>
    public static Sprite Bird(bool awake) => new ArtLayers()
        .Add((x, y) => Tri(x, y, -0.46f, 0.02f, -0.25f, -0.06f, -0.28f, 0.16f), Color.Hex("#2D4BD6"))                 // tail
        .Add((x, y) => Ellipse(x, y, 0, 0, 0.34f, 0.28f), Style.Cyan)
        .Add((x, y) => Ellipse(x, y, 0.05f, -0.08f, 0.2f, 0.16f), Color.Hex("#C8F6FF"))
        .Add((x, y) => Ellipse(x, y, -0.08f, 0.02f, 0.2f, 0.12f), Color.Hex("#1FB6D9"))                               // wing
        .Add((x, y) => Tri(x, y, 0.30f, 0.07f, 0.46f, 0.0f, 0.30f, -0.05f), Style.Gold)                              // beak
        .Add((x, y) => awake ? Circle(x, y, 0.18f, 0.1f, 0.05f) : Line(x, y, 0.13f, 0.1f, 0.23f, 0.08f, 0.018f), Ink)
        .Add((x, y) => Line(x, y, -0.02f, -0.26f, -0.04f, -0.34f, 0.02f), Style.Gold)
        .Add((x, y) => Line(x, y, 0.08f, -0.26f, 0.06f, -0.34f, 0.02f), Style.Gold)
        .Bake(awake ? "bird-awake" : "bird", 1.0f, 0.8f);

    /// <summary>A ringing alarm clock.</summary>
    public static Sprite AlarmClock() => new ArtLayers()
        .Add((x, y) => Circle(x, y, -0.24f, 0.3f, 0.13f), Style.Gold)
        .Add((x, y) => Circle(x, y, 0.24f, 0.3f, 0.13f), Style.Gold)
        .Add((x, y) => Line(x, y, -0.22f, -0.3f, -0.3f, -0.42f, 0.04f), Style.Red)
        .Add((x, y) => Line(x, y, 0.22f, -0.3f, 0.3f, -0.42f, 0.04f), Style.Red)
        .Add((x, y) => Circle(x, y, 0, 0, 0.36f), Style.Red)
        .Add((x, y) => Circle(x, y, 0, 0, 0.28f), Color.white)
        .Add((x, y) => Line(x, y, 0, 0, 0, 0.2f, 0.025f), Ink)
        .Add((x, y) => Line(x, y, 0, 0, 0.14f, -0.05f, 0.025f), Ink)
        .Bake("alarm", 0.9f, 0.95f);

    /// <summary>A little radio playing.</summary>
    public static Sprite Radio() => new ArtLayers()
        .Add((x, y) => Line(x, y, 0.18f, 0.28f, 0.34f, 0.52f, 0.025f), Metal)
        .Add((x, y) => Box(x, y, 0, 0, 0.5f, 0.3f, 0.1f), VGrad(Style.Magenta, Color.Hex("#B0306E"), -0.3f, 0.3f))
        .Add((x, y) => Circle(x, y, -0.22f, 0, 0.18f), Ink)
        .Add((x, y) => Circle(x, y, -0.22f, 0, 0.07f), Color.Hex("#444466"))
        .Add((x, y) => Box(x, y, 0.22f, 0.08f, 0.18f, 0.07f, 0.03f), Style.Gold)
        .Add((x, y) => Circle(x, y, 0.14f, -0.12f, 0.05f), Color.white)
        .Add((x, y) => Circle(x, y, 0.30f, -0.12f, 0.05f), Color.white)
        .Bake("radio", 1.1f, 1.1f);

    /// <summary>A trumpet.</summary>
    public static Sprite Trumpet() => new ArtLayers()
        .Add((x, y) => Tri(x, y, 0.2f, 0, 0.55f, 0.28f, 0.55f, -0.28f), Style.Gold)
        .Add((x, y) => Line(x, y, -0.5f, 0, 0.3f, 0, 0.06f), Style.Gold)
        .Add((x, y) => Box(x, y, -0.12f, 0.1f, 0.16f, 0.08f, 0.04f), Color.Hex("#E0A83A"))
        .Add((x, y) => Line(x, y, -0.2f, 0.1f, -0.2f, 0.22f, 0.025f), Color.Hex("#E0A83A"))
        .Add((x, y) => Line(x, y, -0.08f, 0.1f, -0.08f, 0.22f, 0.025f), Color.Hex("#E0A83A"))
        .Bake("trumpet", 1.2f, 0.7f);

    /// <summary>A music note in the sounds' colour.</summary>
    public static Sprite NoteMark(Color c) => new ArtLayers()
        .Add((x, y) => Union(Ellipse(x, y, -0.08f, -0.14f, 0.1f, 0.075f), Line(x, y, 0.01f, -0.12f, 0.01f, 0.2f, 0.025f)), c)
        .Add((x, y) => Line(x, y, 0.01f, 0.19f, 0.13f, 0.1f, 0.03f), c)
        .Bake($"note:{c.ToColor32().r}:{c.ToColor32().g}:{c.ToColor32().b}", 0.4f, 0.5f);

    /// <summary>The letters "z" of sleep.</summary>
    public static Sprite Zed() => new ArtLayers()
        .Add((x, y) => Union(Union(Line(x, y, -0.1f, 0.1f, 0.1f, 0.1f, 0.03f), Line(x, y, 0.1f, 0.1f, -0.1f, -0.1f, 0.03f)), Line(x, y, -0.1f, -0.1f, 0.1f, -0.1f, 0.03f)), Color.white.WithAlpha(0.8f))
        .Bake("zed", 0.3f, 0.3f);

    /// <summary>A fish, the maze's prize.</summary>
    public static Sprite Fish() => new ArtLayers()
        .Add((x, y) => Tri(x, y, -0.42f, 0.18f, -0.42f, -0.18f, -0.2f, 0), Style.Gold)
        .Add((x, y) => Ellipse(x, y, 0.04f, 0, 0.28f, 0.17f), VGrad(Style.Gold, Color.Hex("#FF9F43"), -0.17f, 0.17f))
        .Add((x, y) => Circle(x, y, 0.18f, 0.04f, 0.035f), Ink)
        .Bake("fish", 0.9f, 0.45f);

    /// <summary>The cat's face seen from above (the maze's figure).</summary>
    public static Sprite CatHead() => new ArtLayers()
        .Add((x, y) => Tri(x, y, -0.32f, 0.05f, -0.26f, 0.38f, -0.04f, 0.2f), CatOrangeDark)
        .Add((x, y) => Tri(x, y, 0.32f, 0.05f, 0.26f, 0.38f, 0.04f, 0.2f), CatOrangeDark)
        .Add((x, y) => Circle(x, y, 0, 0, 0.3f), CatOrange)
        .Add((x, y) => Ellipse(x, y, 0, -0.1f, 0.14f, 0.09f), Color.Hex("#FFE3C2"))
        .Add((x, y) => Ellipse(x, y, -0.11f, 0.05f, 0.04f, 0.06f), Ink)
        .Add((x, y) => Ellipse(x, y, 0.11f, 0.05f, 0.04f, 0.06f), Ink)
        .Add((x, y) => Ellipse(x, y, 0, -0.06f, 0.035f, 0.025f), Style.Magenta)
        .Bake("cat-head", 0.8f, 0.8f);

    /// <summary>The dog's face seen from above (the maze's guard).</summary>
    public static Sprite DogHead() => new ArtLayers()
        .Add((x, y) => Ellipse(x, y, -0.27f, 0.0f, 0.1f, 0.22f), DogDark)
        .Add((x, y) => Ellipse(x, y, 0.27f, 0.0f, 0.1f, 0.22f), DogDark)
        .Add((x, y) => Circle(x, y, 0, 0.02f, 0.28f), DogBrown)
        .Add((x, y) => Ellipse(x, y, 0, -0.1f, 0.14f, 0.1f), Color.Hex("#E8C8A8"))
        .Add((x, y) => Circle(x, y, 0, -0.06f, 0.05f), Ink)
        .Add((x, y) => Circle(x, y, -0.1f, 0.09f, 0.035f), Ink)
        .Add((x, y) => Circle(x, y, 0.1f, 0.09f, 0.035f), Ink)
        .Bake("dog-head", 0.8f, 0.7f);

    /// <summary>A tree of the difference pictures; <paramref name="apple"/> hangs a red apple in it.</summary>
    public static Sprite Tree(bool apple) => new ArtLayers()
        .Add((x, y) => Box(x, y, 0, -0.5f, 0.09f, 0.4f, 0.04f), WoodDark)
        .Add((x, y) => Union(Union(Circle(x, y, 0, 0.2f, 0.42f), Circle(x, y, -0.3f, -0.05f, 0.3f)), Circle(x, y, 0.3f, -0.02f, 0.3f)), Leaf)
        .Add((x, y) => Circle(x, y, -0.1f, 0.32f, 0.18f), Color.Hex("#4FD393"))
        .Add((x, y) => apple ? Circle(x, y, 0.2f, -0.05f, 0.09f) : 1f, Style.Red)
        .Bake(apple ? "tree-apple" : "tree", 1.3f, 1.8f);

    /// <summary>A small house; <paramref name="litWindow"/> lights its window, <paramref name="chimney"/> gives it a chimney.</summary>
    public static Sprite House(bool litWindow, bool chimney) => new ArtLayers()
        .Add((x, y) => chimney ? Box(x, y, 0.28f, 0.42f, 0.08f, 0.16f, 0.02f) : 1f, Color.Hex("#7A2A86"))
        .Add((x, y) => Tri(x, y, -0.62f, 0.12f, 0.62f, 0.12f, 0, 0.62f), Style.Magenta)
        .Add((x, y) => Box(x, y, 0, -0.3f, 0.48f, 0.42f, 0.03f), Color.Hex("#F2E6FF"))
        .Add((x, y) => Box(x, y, -0.2f, -0.44f, 0.12f, 0.28f, 0.04f), WoodDark)
        .Add((x, y) => Box(x, y, 0.2f, -0.22f, 0.14f, 0.13f, 0.03f), litWindow ? Style.Gold : Color.Hex("#3A3566"))
        .Bake($"house:{litWindow}:{chimney}", 1.3f, 1.5f);

    /// <summary>
    /// The puffs and the base are joined into one layer because the white is translucent; separate
    /// layers at 0.9 would show overlaps at 0.99. The box supplies a flat underside at y = -0.24,
    /// level with the lowest point of the left puff.
    /// </summary>
    public static Sprite Cloud() => new ArtLayers()
        .Add((x, y) => Union(Union(Circle(x, y, -0.25f, -0.04f, 0.2f), Circle(x, y, 0.05f, 0.06f, 0.27f)), Union(Circle(x, y, 0.32f, -0.05f, 0.18f), Box(x, y, 0.03f, -0.12f, 0.45f, 0.12f, 0.1f))), Color.white.WithAlpha(0.9f))
        .Bake("cloud", 1.1f, 0.7f);

    /// <summary>
    /// Cuts a smaller, offset disc out of the full one. The cutter's centre is about 0.19 from the
    /// middle, so it reaches 0.49, past the outer radius of 0.36, and opens the shape at the upper
    /// right. What remains is a crescent about 0.25 units thick at the lower left.
    /// </summary>
    public static Sprite Moon() => new ArtLayers()
        .Add((x, y) => Cut(Circle(x, y, 0, 0, 0.36f), Circle(x, y, 0.16f, 0.1f, 0.3f)), Color.Hex("#FFF3C4"))
        .Bake("moon", 0.8f, 0.8f);

    /// <summary>
    /// The arms end at 0.1 + 0.02 = 0.12, exactly half of the 0.24 canvas, so longer or thicker
    /// arms need a larger canvas or they will be clipped. The opaque dot covers the crossing.
    /// </summary>
    public static Sprite Star() => new ArtLayers()
        .Add((x, y) => Union(Line(x, y, -0.1f, 0, 0.1f, 0, 0.02f), Line(x, y, 0, -0.1f, 0, 0.1f, 0.02f)), Color.white.WithAlpha(0.9f))
        .Add((x, y) => Circle(x, y, 0, 0, 0.04f), Color.white)
        .Bake("twinkle", 0.24f, 0.24f);

    /// <summary>A sofa.</summary>
    public static Sprite Sofa() => new ArtLayers()
        .Add((x, y) => Box(x, y, 0, 0.15f, 1.45f, 0.5f, 0.2f), Color.Hex("#2D4BD6"))
        .Add((x, y) => Box(x, y, 0, -0.3f, 1.6f, 0.3f, 0.14f), Color.Hex("#3F5FEA"))
        .Add((x, y) => Box(x, y, -1.5f, -0.2f, 0.22f, 0.45f, 0.12f), Color.Hex("#2539A8"))
        .Add((x, y) => Box(x, y, 1.5f, -0.2f, 0.22f, 0.45f, 0.12f), Color.Hex("#2539A8"))
        .Add((x, y) => Box(x, y, -0.62f, -0.14f, 0.6f, 0.13f, 0.1f), Color.Hex("#5A78FF"))
        .Add((x, y) => Box(x, y, 0.62f, -0.14f, 0.6f, 0.13f, 0.1f), Color.Hex("#5A78FF"))
        .Add((x, y) => Box(x, y, -1.3f, -0.68f, 0.07f, 0.1f, 0.03f), WoodDark)
        .Add((x, y) => Box(x, y, 1.3f, -0.68f, 0.07f, 0.1f, 0.03f), WoodDark)
        .Bake("sofa", 3.5f, 1.6f);

    /// <summary>A bookshelf with books.</summary>
    public static Sprite Shelf() => new ArtLayers()
        .Add((x, y) => Box(x, y, 0, 0, 1.0f, 1.3f, 0.06f), WoodDark)
        .Add((x, y) => Box(x, y, 0, 0.62f, 0.88f, 0.5f, 0.02f), Color.Hex("#3B2418"))
        .Add((x, y) => Box(x, y, 0, -0.5f, 0.88f, 0.5f, 0.02f), Color.Hex("#3B2418"))
        .Add((x, y) => Books(x, y, 0.22f), (x, _) => BookColor(x))
        .Add((x, y) => Books(x, y, -0.9f), (x, _) => BookColor(x + 0.37f))
        .Bake("shelf", 2.0f, 2.6f);

    /// <summary>
    /// Distance to a row of seven books whose lower edges stand on baseY. Shelf calls it once per
    /// row and colours the result with BookColor, which relies on the spacing used here.
    /// </summary>
    private static float Books(float x, float y, float baseY)
    {
        // Starts at a distance that counts as outside, so a point near no book stays unpainted.
        float best = 1f;
        for (int i = 0; i < 7; i++)
        {
            // Centres run from -0.74 to 0.70 in steps of 0.24. Books are 0.18 wide, which leaves
            // gaps of 0.06 and keeps the row inside the shelf's recess of 0.88 to either side.
            // Change the start or step only together with the constants in BookColor.
            float cx = -0.74f + i * 0.24f;
            // Varies the heights in a fixed pattern, so the shape is the same for each pixel and
            // each bake; a random height would tear the books apart. The remainders for i = 0 to 6
            // are 0, 2, 4, 1, 3, 0, 2, giving 0.30, 0.38, 0.46, 0.34, 0.42, 0.30 and 0.38.
            float h = 0.3f + ((i * 37) % 5) * 0.04f;
            // Raising the centre by half the height keeps the lower edge on baseY whatever the
            // height.
            best = MathF.Min(best, Box(x, y, cx, baseY + h / 2, 0.09f, h / 2, 0.02f));
        }
        return best;
    }

    /// <summary>
    /// Picks a colour from the horizontal position alone, since a colour function isn't told which
    /// book was hit. Shelf passes x unchanged for the upper row and adds 0.37 for the lower one, so
    /// the two rows don't repeat the same sequence.
    /// </summary>
    private static Color BookColor(float x)
    {
        // Divides x into cells 0.24 wide, starting at -0.86, half a step left of the first book's
        // centre. For unshifted x, the centre of book 2 at -0.26 gives 0.60 / 0.24 = 2.5 and so
        // cell 2, and cell borders fall in the gaps. Floor rounds down below zero too, where a
        // plain cast would merge cells -1 and 0.
        int i = (int)MathF.Floor((x + 0.86f) / 0.24f);
        var colors = new[] { Style.Cyan, Style.Magenta, Style.Gold, Style.Green, Color.Hex("#7B3FE4"), Style.Red, Color.Hex("#34B4FF") };
        // Wraps the index both ways, because % keeps the sign of a negative number in C#: -1
        // becomes -1 + 7 = 6, a valid entry. The lower row's shifted x runs past the end, where
        // cell 8 wraps to 1.
        return colors[((i % colors.Length) + colors.Length) % colors.Length];
    }

    /// <summary>A standing lamp with a warm light.</summary>
    public static Sprite Lamp() => new ArtLayers()
        .Add((x, y) => Box(x, y, 0, -1.15f, 0.3f, 0.05f, 0.03f), Color.Hex("#2A2448"))
        .Add((x, y) => Line(x, y, 0, -1.1f, 0, 0.6f, 0.04f), Color.Hex("#2A2448"))
        .Add((x, y) => Box(x, y, 0, 0.8f, 0.35f, 0.28f, 0.06f) + MathF.Max(0, y - 0.8f) * 0.4f, Style.Gold)
        .Bake("lamp", 0.9f, 2.5f);

    /// <summary>A window with the night sky and the moon.</summary>
    public static Sprite Window() => new ArtLayers()
        .Add((x, y) => Box(x, y, 0, 0, 0.9f, 0.8f, 0.08f), Color.Hex("#F2E6FF"))
        .Add((x, y) => Box(x, y, 0, 0, 0.8f, 0.7f, 0.04f), VGrad(Color.Hex("#0B1030"), Color.Hex("#24306E"), -0.7f, 0.7f))
        .Add((x, y) => Cut(Circle(x, y, 0.35f, 0.3f, 0.2f), Circle(x, y, 0.44f, 0.36f, 0.17f)), Color.Hex("#FFF3C4"))
        .Add((x, y) => Circle(x, y, -0.45f, 0.4f, 0.03f), Color.white)
        .Add((x, y) => Circle(x, y, -0.2f, 0.15f, 0.025f), Color.white)
        .Add((x, y) => Circle(x, y, 0.1f, -0.35f, 0.025f), Color.white)
        .Add((x, y) => Union(Line(x, y, 0, -0.7f, 0, 0.7f, 0.04f), Line(x, y, -0.8f, 0, 0.8f, 0, 0.04f)), Color.Hex("#F2E6FF"))
        .Bake("window", 1.8f, 1.6f);

    /// <summary>A round rug.</summary>
    public static Sprite Rug() => new ArtLayers()
        .Add((x, y) => Ellipse(x, y, 0, 0, 2.2f, 0.55f), Color.Hex("#7A2A86"))
        .Add((x, y) => MathF.Abs(Ellipse(x, y, 0, 0, 1.8f, 0.4f)) - 0.05f, Style.Gold.WithAlpha(0.7f))
        .Add((x, y) => Ellipse(x, y, 0, 0, 1.2f, 0.22f), Color.Hex("#9C3AA8"))
        .Bake("rug", 4.5f, 1.2f);

    /// <summary>A dog bed with the dog asleep in it (or awake).</summary>
    public static Sprite DogBed() => new ArtLayers()
        .Add((x, y) => Ellipse(x, y, 0, -0.1f, 0.95f, 0.32f), Color.Hex("#C23B6B"))
        .Add((x, y) => Ellipse(x, y, 0, -0.02f, 0.75f, 0.2f), Color.Hex("#E0568A"))
        .Bake("dog-bed", 2.0f, 0.8f);

    /// <summary>The dog curled up asleep (or looking up, awake).</summary>
    public static Sprite DogCurled(bool awake) => new ArtLayers()
        .Add((x, y) => Ellipse(x, y, 0.05f, -0.05f, 0.62f, 0.28f), DogBrown)
        .Add((x, y) => Line(x, y, 0.55f, -0.05f, 0.72f, 0.12f, 0.06f), DogDark)
        .Add((x, y) => awake ? Ellipse(x, y, -0.48f, 0.28f, 0.26f, 0.24f) : Ellipse(x, y, -0.42f, 0.02f, 0.26f, 0.22f), DogBrown)
        .Add((x, y) => awake ? Ellipse(x, y, -0.32f, 0.32f, 0.09f, 0.2f) : Ellipse(x, y, -0.27f, 0.06f, 0.09f, 0.18f), DogDark)
        .Add((x, y) => awake ? Ellipse(x, y, -0.68f, 0.2f, 0.13f, 0.1f) : Ellipse(x, y, -0.62f, -0.06f, 0.13f, 0.09f), Color.Hex("#E8C8A8"))
        .Add((x, y) => awake ? Circle(x, y, -0.79f, 0.24f, 0.045f) : Circle(x, y, -0.73f, -0.02f, 0.04f), Ink)
        .Add((x, y) => awake ? Circle(x, y, -0.54f, 0.36f, 0.045f) : Line(x, y, -0.54f, 0.08f, -0.44f, 0.06f, 0.02f), Ink)
        .Bake(awake ? "dog-curled-awake" : "dog-curled", 1.7f, 0.9f);

    /// <summary>A branch for the bird.</summary>
    public static Sprite Branch() => new ArtLayers()
        .Add((x, y) => Line(x, y, -2.2f, -0.1f, 1.6f, 0.05f, 0.09f), WoodDark)
        .Add((x, y) => Line(x, y, 0.6f, 0.02f, 1.2f, 0.4f, 0.05f), WoodDark)
        .Add((x, y) => Ellipse(x, y, 1.28f, 0.46f, 0.22f, 0.1f), Leaf)
        .Add((x, y) => Ellipse(x, y, -1.2f, 0.1f, 0.22f, 0.1f), Leaf)
        .Add((x, y) => Ellipse(x, y, -0.6f, -0.2f, 0.2f, 0.09f), LeafDark)
        .Bake("branch", 4.6f, 1.2f);
}
