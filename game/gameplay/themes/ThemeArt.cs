/*
 * Turns a theme palette into sprites by describing each picture as an ordered list of layers and
 * evaluating that list for one pixel at a time. MenuLayers or FieldLayers builds the list, a
 * lambda passed to SpriteFactory scales the pixel to 0..1, and Paint blends the layers over the
 * gradient using the distance functions at the end of the class. Those functions are negative
 * inside a shape, zero on its outline and positive outside. Nothing is stored here: the key string
 * given to SpriteFactory names the picture, and layouts repeat because the random generators are
 * seeded from the asset name. The order of layers and of random draws is therefore part of the
 * look.
 */
namespace Kestrova.Lumaret;

/// <summary>
/// Paints the themes' pictures in code: the menu backgrounds and their picker icons, the five play-field
/// backgrounds of each in-game theme, and the particle shapes of the effects. A picture is a vertical
/// gradient with soft, blurred shapes laid over it; everything is seeded, so a theme always looks the same.
/// Pictures are made the first time they are asked for and cached.
/// </summary>
public static class ThemeArt
{
    /// <summary>Size of a menu background (portrait, bilinear-scaled to the screen: the shapes are soft).</summary>
    public const int BG_WIDTH = 360, BG_HEIGHT = 640;
    /// <summary>Size of a picker icon.</summary>
    public const int ICON_WIDTH = 192, ICON_HEIGHT = 288;
    /// <summary>Size of a play-field background.</summary>
    public const int FIELD_WIDTH = 270, FIELD_HEIGHT = 480;

    // ----- menu themes -----

    /// <summary>The home background of a menu theme.</summary>
    public static Sprite MenuBackground(MenuThemePalette p)
    {
        // Built before the lambda, which captures the list, so the random layout is drawn once and
        // shared by the pixels instead of changing from one to the next.
        var layers = MenuLayers(p);
        return SpriteFactory.FromColors($"theme-bg:{p.AssetName}", BG_WIDTH, BG_HEIGHT,
            (x, y) => Paint(p.Top, p.Bottom, layers, x / BG_WIDTH, y / BG_HEIGHT));
    }

    /// <summary>The picker icon of a menu theme: its background in a rounded card with a thin light border.</summary>
    public static Sprite MenuIcon(MenuThemePalette p)
    {
        var layers = MenuLayers(p);
        const float radius = 28f, border = 3f;
        return SpriteFactory.FromColors($"theme-icon:{p.AssetName}", ICON_WIDTH, ICON_HEIGHT, (x, y) =>
        {
            // Dividing by the icon's own size fits the whole background into the card. The card is
            // 1.5 times as high as wide and the background 1.78 times, so shapes come out slightly
            // flattened.
            var c = Paint(p.Top, p.Bottom, layers, x / ICON_WIDTH, y / ICON_HEIGHT);
            float d = RoundedBoxDistance(x, y, ICON_WIDTH, ICON_HEIGHT, radius);
            // One-pixel soft outline: d = -0.5 gives 1, d = 0 gives 0.5 and d = 0.5 gives 0.
            float inside = Mathf.Clamp01(0.5f - d);
            // Band just inside the outline. With border = 3 it is at full strength down to 4
            // pixels deep (3.5 - |-4 + 1.5| = 1) and gone at 5 pixels.
            float edge = Mathf.Clamp01(border + 0.5f - MathF.Abs(d + border * 0.5f));
            c = Color.Lerp(c, Color.white, 0.35f * edge);
            c.a = inside;
            return c;
        });
    }

    // ----- in-game themes -----

    /// <summary>
    /// Background <paramref name="step"/> (0 to 4) of an in-game theme. Each step is a little richer than the one
    /// before (brighter at the bottom, more lights), so the field livens up as stars and crowns come, while the
    /// top stays dark enough for the HUD and the near-black tiles stay readable everywhere.
    /// </summary>
    public static Sprite FieldBackground(InGameThemePalette p, int step)
    {
        // Clamped before anything uses it, so the colours, the layer seed and the key agree: step
        // 7 asks for the same picture as step 4.
        step = Math.Clamp(step, 0, 4);
        float k = step / 4f;
        // At step 0 both colours are the palette's own, which FieldIcon relies on to match the
        // first background. At step 2 the top has moved 5 % towards Accent2 and the bottom 8 %
        // towards Accent1.
        var top = Color.Lerp(p.Top, p.Accent2, 0.10f * k);
        var bottom = Color.Lerp(p.Bottom, p.Accent1, 0.16f * k);
        var layers = FieldLayers(p, step);
        return SpriteFactory.FromColors($"theme-field:{p.AssetName}:{step}", FIELD_WIDTH, FIELD_HEIGHT,
            (x, y) => Paint(top, bottom, layers, x / FIELD_WIDTH, y / FIELD_HEIGHT));
    }

    /// <summary>A small preview of an in-game theme for its picker button: the first background with two tiles on it.</summary>
    public static Sprite FieldIcon(InGameThemePalette p)
    {
        var layers = FieldLayers(p, 0);
        const int w = 120, h = 180;
        return SpriteFactory.FromColors($"theme-field-icon:{p.AssetName}", w, h, (x, y) =>
        {
            var c = Paint(p.Top, p.Bottom, layers, x / w, y / h);
            // two tiles in lanes 1 and 3 with their lighter top band
            foreach (var (lx, ly) in new[] { (0.06f, 0.12f), (0.53f, 0.5f) })
            {
                // Tile rectangle in icon pixels, from fractions of the icon: the first starts at
                // (7.2, 21.6) and measures 49.2 by 61.2.
                float bx = lx * w, by = ly * h, bw = w * 0.41f, bh = h * 0.34f;
                float d = RoundedBoxDistance(x - bx, y - by, bw, bh, 6f);
                float a = Mathf.Clamp01(0.5f - d);
                // The top 5 pixels of a tile take the edge colour. The choice also runs for pixels
                // outside the tile, where a is 0 and the blend leaves the picture as it was.
                var face = y - by < 5f ? p.TileEdge : p.TileFace;
                c = Color.Lerp(c, face, a);
            }
            // The card outline is applied after the tiles, so its rounded corners hold for the
            // finished picture.
            float outer = RoundedBoxDistance(x, y, w, h, 16f);
            c.a = Mathf.Clamp01(0.5f - outer);
            return c;
        });
    }

    // ----- particle shapes -----

    /// <summary>The white sprite of a particle shape (tinted by the effect).</summary>
    public static Sprite ParticleSprite(EffectShape shape) => shape switch
    {
        EffectShape.Star => Icons.Star(64),
        EffectShape.Ring => SpriteFactory.Ring(96, 7f),
        EffectShape.MusicNote => Icons.MusicNote(64),
        EffectShape.Heart => Icons.Heart(64),
        EffectShape.Petal => Shape("petal", 64, (x, y) => Petal(x, y, 0f, 0f, 0.62f, 0.3f, 0.35f)),
        EffectShape.Snowflake => Shape("snowflake", 64, (x, y) => Snowflake(x, y, 0f, 0f, 0.62f, 0.06f)),
        EffectShape.Leaf => Shape("leaf", 64, (x, y) => Leaf(x, y, 0f, 0f, 0.6f, 0.6f)),
        _ => SpriteFactory.Glow(64, 1.6f),
    };

    /// <summary>
    /// Makes a sprite from a distance function centred on (0, 0) in a square from -1 to 1. The key
    /// holds the name and size but not the function's parameters, so each different shape needs its
    /// own name.
    /// </summary>
    private static Sprite Shape(string name, int size, Func<float, float, float> sdf)
    {
        // Width of one pixel in the square's units, 2 / 64 = 0.03125 for the sizes used here.
        // Dividing the distance by it gives pixels, so the soft edge is one pixel wide at whatever
        // size.
        float px = 2f / size;
        return SpriteFactory.FromCoverage($"theme-shape:{name}:{size}", size, size, (x, y) =>
        {
            // v is flipped to point up, while the layer pictures have y pointing down. A shape
            // that is not symmetric, such as the leaf, therefore appears mirrored top to bottom
            // compared with its use in a layer.
            float u = x / size * 2f - 1f, v = 1f - y / size * 2f;
            return Mathf.Clamp01(0.5f - sdf(u, v) / px);
        });
    }

    // ----- the painter -----

    /// <summary>One soft shape over the gradient: a distance function in picture units, its colour, opacity and blur.</summary>
    private sealed class Layer
    {
        /// <summary>
        /// The default distance of 1 paints nothing: it is far outside a blurred edge and exactly
        /// at the rim of a glow.
        /// </summary>
        public Func<float, float, float> Distance = (_, _) => 1f;
        public Color Color = Color.white;
        public float Alpha = 1f;
        /// <summary>Width of the soft edge, picture units (a large blur is a glow).</summary>
        public float Blur = 0.004f;
        /// <summary>Bounding box in picture units (x across 0..1, y down 0..16/9): pixels outside skip the shape.</summary>
        public float X0 = -10, Y0 = -10, X1 = 10, Y1 = 10;
        /// <summary>The shape glows: its opacity falls off smoothly inside as well as at the edge.</summary>
        public bool Glow;
    }

    /// <summary>
    /// Height of a picture in units of its width. Both background sizes have this ratio (640 / 360
    /// and 480 / 270), so a circle in picture units stays round on them. Layer positions run down
    /// to about 1.78, not 1.
    /// </summary>
    private const float ASPECT = 16f / 9f;

    /// <summary>The colour at (u, v) in 0..1 (v down): the gradient, then each layer in order.</summary>
    private static Color Paint(Color top, Color bottom, List<Layer> layers, float u, float v)
    {
        // a gentle curve: most of the change happens in the middle of the picture
        float t = v * v * (3f - 2f * v);
        // Halfway between a straight gradient and the smooth curve, so the ends still change a
        // little: at v = 0.25 the curve gives 0.156 and the mix used is 0.203.
        var c = Color.Lerp(top, bottom, Mathf.Lerp(v, t, 0.5f));
        float x = u, y = v * ASPECT;
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            // Saves the distance call for pixels far from the shape. It also clips: whatever a
            // shape would paint outside its box is lost, so a box must leave room for the blur as
            // well.
            if (x < l.X0 || x > l.X1 || y < l.Y0 || y > l.Y1) continue;
            float d = l.Distance(x, y);
            float a;
            if (l.Glow)
            {
                // d is the distance from the centre divided by the radius: 0 inside, fading to the rim
                float q = Mathf.Clamp01(1f - d);
                // Smooth fall-off with no visible ring at the centre or the rim: d = 0.5 gives
                // 0.5, d = 0.25 gives about 0.84. It needs a distance already divided by the
                // radius, unlike the blurred edge, which takes picture units.
                a = q * q * (3f - 2f * q);
            }
            else a = Mathf.Clamp01(0.5f - d / l.Blur);
            if (a <= 0f) continue;
            // The three factors multiply, so a translucent palette colour weakens its layer
            // further. Blending onto the result so far is what makes later layers cover earlier
            // ones.
            c = Color.Lerp(c, l.Color.WithAlpha(1f), a * l.Alpha * l.Color.a);
        }
        c.a = 1f;
        return c;
    }

    /// <summary>
    /// The blur is centred on the rim, from half a blur inside r to half a blur outside, so the box
    /// margin of two blurs never cuts the edge.
    /// </summary>
    private static Layer Disc(float cx, float cy, float r, Color c, float alpha, float blur = 0.004f) => new()
    {
        Distance = (x, y) => Length(x - cx, y - cy) - r,
        Color = c, Alpha = alpha, Blur = blur,
        X0 = cx - r - blur * 2, X1 = cx + r + blur * 2, Y0 = cy - r - blur * 2, Y1 = cy + r + blur * 2,
    };

    /// <summary>A soft blurred circle (bokeh): opaque-ish at the centre, nothing at radius r.</summary>
    private static Layer Bokeh(float cx, float cy, float r, Color c, float alpha) => new()
    {
        Distance = (x, y) => Length(x - cx, y - cy) / r,
        Color = c, Alpha = alpha, Glow = true,
        X0 = cx - r, X1 = cx + r, Y0 = cy - r, Y1 = cy + r,
    };

    /// <summary>
    /// General layer for the distance functions. The extent is half the side of a square box around
    /// (cx, cy) and is not checked against the shape, so the caller must pick it large enough for
    /// the shape at every rotation.
    /// </summary>
    private static Layer Shaped(float cx, float cy, float extent, Func<float, float, float> d, Color c, float alpha, float blur = 0.004f) => new()
    {
        Distance = d, Color = c, Alpha = alpha, Blur = blur,
        X0 = cx - extent, X1 = cx + extent, Y0 = cy - extent, Y1 = cy + extent,
    };

    /// <summary>Everything below a curve (hills, mountains, water): d = curve height − y, negative inside.</summary>
    private static Layer Below(Func<float, float> curveY, Color c, float alpha, float blur = 0.006f, float yTop = 0f) => new()
    {
        Distance = (x, y) => curveY(x) - y,
        Color = c, Alpha = alpha, Blur = blur,
        Y0 = yTop,
    };

    // ----- menu layers -----

    private static List<Layer> MenuLayers(MenuThemePalette p)
    {
        // Own hash instead of string.GetHashCode, which differs between runs in .NET and would
        // move the shapes at each start. A name of just "A" gives 17 * 31 + 65 = 592. Adding,
        // removing or reordering a random draw shifts the ones after it in that motif.
        var rng = new Random(p.AssetName.Aggregate(17, (h, ch) => h * 31 + ch));
        var layers = new List<Layer>();
        // the look's accent circles at 10 to 15 %
        layers.Add(Bokeh(0.18f, 0.42f, 0.62f, p.Accent1, 0.14f));
        layers.Add(Bokeh(0.9f, 0.95f, 0.7f, p.Accent2, 0.13f));
        layers.Add(Bokeh(0.3f, 1.45f, 0.55f, Style.Lighten(p.Accent1, 0.2f), 0.11f));
        switch (p.Motif)
        {
            case MenuMotif.NightSky:
                AddStars(layers, rng, 46, 0f, 1.15f, Color.white);
                layers.Add(Shaped(0.78f, 0.28f, 0.12f, (x, y) => Crescent(x, y, 0.78f, 0.28f, 0.07f), Color.Hex("#FFF3C4"), 0.85f, 0.003f));
                // Comes after the crescent, so the glow also brightens the moon and fills its dark
                // side a little.
                layers.Add(Bokeh(0.78f, 0.28f, 0.22f, Color.Hex("#FFF3C4"), 0.18f));
                break;
            case MenuMotif.Blossoms:
                for (int i = 0; i < 26; i++)
                {
                    // Declared inside the loop so that each lambda captures its own values.
                    // Variables shared across iterations would put each petal at the last
                    // position.
                    float cx = R(rng, 0f, 1f), cy = R(rng, 0.05f, 1.7f), s = R(rng, 0.025f, 0.05f), rot = R(rng, 0f, MathF.Tau);
                    var col = i % 3 == 0 ? Color.white : p.Accent1;
                    layers.Add(Shaped(cx, cy, s * 1.4f, (x, y) => Petal(x, y, cx, cy, s, s * 0.5f, rot), col, R(rng, 0.28f, 0.55f), 0.004f));
                }
                break;
            case MenuMotif.Sunshine:
                layers.Add(Bokeh(0.72f, 0.3f, 0.5f, p.Accent1, 0.3f));
                // The rays' radius equals the box's half side, so they end at their own limit and
                // not at a straight box edge. The disc added next covers the spot where they meet.
                layers.Add(Shaped(0.72f, 0.3f, 0.5f, (x, y) => Rays(x, y, 0.72f, 0.3f, 12, 0.5f), p.Accent1, 0.08f, 0.02f));
                layers.Add(Disc(0.72f, 0.3f, 0.11f, Style.Lighten(p.Accent1, 0.3f), 0.9f, 0.006f));
                // The last argument is the top of the box and has to lie above the highest point
                // of the curve, here 1.48, or the crest would be cut flat. The other curves follow
                // the same rule.
                layers.Add(Below(x => 1.5f + 0.02f * MathF.Sin(x * 9f), Color.Hex("#0B3D6B"), 0.35f, 0.01f, 1.3f));
                for (int i = 0; i < 7; i++)
                {
                    float cy = 1.56f + i * 0.03f, w = R(rng, 0.05f, 0.14f), cx = R(rng, 0.1f, 0.9f);
                    layers.Add(Shaped(cx, cy, w, (x, y) => Capsule(x, y, cx - w, cy, cx + w, cy, 0.003f), p.Accent1, 0.45f, 0.004f));
                }
                break;
            case MenuMotif.Leaves:
                for (int i = 0; i < 18; i++)
                {
                    float cx = R(rng, 0f, 1f), cy = R(rng, 0.05f, 1.7f), s = R(rng, 0.035f, 0.065f), rot = R(rng, 0f, MathF.Tau);
                    var col = i % 2 == 0 ? p.Accent1 : p.Accent2;
                    layers.Add(Shaped(cx, cy, s * 1.5f, (x, y) => Leaf(x, y, cx, cy, s, rot), col, R(rng, 0.22f, 0.45f), 0.004f));
                }
                break;
            case MenuMotif.Eggs:
                for (int i = 0; i < 9; i++)
                {
                    float cx = R(rng, 0.08f, 0.92f), cy = R(rng, 0.15f, 1.6f), s = R(rng, 0.05f, 0.08f);
                    var col = i % 2 == 0 ? p.Accent1 : p.Accent2;
                    layers.Add(Shaped(cx, cy, s * 1.4f, (x, y) => Egg(x, y, cx, cy, s), col, R(rng, 0.25f, 0.4f), 0.004f));
                    // The maximum of two distances keeps their overlap: a band of 0.12 s above and
                    // below the middle, trimmed to the egg's outline so it does not stick out at
                    // the sides.
                    layers.Add(Shaped(cx, cy, s * 1.4f, (x, y) => MathF.Max(Egg(x, y, cx, cy, s), MathF.Abs(y - cy) - s * 0.12f), Color.white, 0.35f, 0.004f));
                }
                AddStars(layers, rng, 18, 0f, 1.7f, Color.white);
                break;
            case MenuMotif.Hills:
                layers.Add(Bokeh(0.25f, 0.35f, 0.3f, p.Accent2, 0.25f));
                // The three hills go from back to front, each starting lower and covering the one
                // before. Swapping them would put the far ridge over the near ones.
                layers.Add(Below(x => 1.22f + 0.06f * MathF.Sin(x * 5f + 1f), Style.Lighten(p.Bottom, 0.12f), 0.55f, 0.008f, 1.0f));
                layers.Add(Below(x => 1.38f + 0.05f * MathF.Sin(x * 7f + 3f), p.Top, 0.45f, 0.008f, 1.2f));
                layers.Add(Below(x => 1.55f + 0.04f * MathF.Sin(x * 9f), Color.Lerp(p.Top, Color.black, 0.3f), 0.5f, 0.008f, 1.4f));
                for (int i = 0; i < 5; i++)
                {
                    // Repeats the back hill's curve to find its height at cx, so both must change
                    // together. The constants add up to 0.05 less than the hill's, which leaves
                    // the bottom of each disc 0.05 above the ridge.
                    float cx = R(rng, 0.05f, 0.95f), cy = 1.2f + 0.06f * MathF.Sin(cx * 5f + 1f) - 0.03f, s = R(rng, 0.04f, 0.06f);
                    layers.Add(Disc(cx, cy - s, s, p.Accent1, 0.35f, 0.01f));
                }
                break;
            case MenuMotif.CatPaws:
            case MenuMotif.DogBones:
                for (int i = 0; i < 12; i++)
                {
                    float cx = R(rng, 0.05f, 0.95f), cy = R(rng, 0.1f, 1.68f), s = R(rng, 0.04f, 0.06f), rot = R(rng, -0.6f, 0.6f);
                    // The two motifs share the loop: cat paws use the paw throughout, dog bones
                    // alternate with paws on even and bones on odd turns.
                    bool paw = p.Motif == MenuMotif.CatPaws || i % 2 == 0;
                    var col = i % 3 == 0 ? p.Accent2 : p.Accent1;
                    layers.Add(Shaped(cx, cy, s * 2.2f, paw ? (x, y) => Paw(x, y, cx, cy, s, rot) : (x, y) => Bone(x, y, cx, cy, s, rot), col, R(rng, 0.22f, 0.38f), 0.004f));
                }
                break;
            case MenuMotif.Lake:
                layers.Add(Bokeh(0.5f, 0.5f, 0.32f, p.Accent1, 0.22f));
                layers.Add(Disc(0.5f, 0.5f, 0.085f, p.Accent1, 0.8f, 0.005f));
                layers.Add(Below(_ => 1.15f, Color.Lerp(p.Bottom, Color.black, 0.35f), 0.45f, 0.01f, 1.0f));
                for (int i = 0; i < 14; i++)
                {
                    // Reflections widen and fade towards the viewer: the first row has half width
                    // 0.05 and opacity 0.35, the last (i = 13) a half width of 0.21 to 0.36 and
                    // opacity 0.155.
                    float cy = 1.2f + i * 0.035f, w = 0.05f + 0.02f * i * R(rng, 0.6f, 1.2f);
                    layers.Add(Shaped(0.5f, cy, w, (x, y) => Capsule(x, y, 0.5f - w, cy, 0.5f + w, cy, 0.0025f), p.Accent1, 0.35f - i * 0.015f, 0.004f));
                }
                AddStars(layers, rng, 22, 0f, 0.95f, p.Accent2);
                break;
            case MenuMotif.Pumpkins:
                layers.Add(Bokeh(0.3f, 0.32f, 0.35f, Color.Hex("#FFE7B3"), 0.2f));
                layers.Add(Disc(0.3f, 0.32f, 0.12f, Color.Hex("#FFE7B3"), 0.85f, 0.005f));
                layers.Add(Below(x => 1.5f + 0.03f * MathF.Sin(x * 6f), Color.Hex("#07040C"), 0.7f, 0.008f, 1.35f));
                foreach (var (cx, s) in new[] { (0.2f, 0.07f), (0.48f, 0.095f), (0.8f, 0.065f) })
                {
                    // Uses the ground curve from above at cx and lifts the centre by 0.7 s, the
                    // half height of the middle lobe, so the pumpkin stands on the ground line.
                    // Change both curves together.
                    float cy = 1.5f + 0.03f * MathF.Sin(cx * 6f) - s * 0.7f;
                    // Added before the pumpkin so the light stays behind it.
                    layers.Add(Bokeh(cx, cy, s * 2.6f, p.Accent1, 0.22f));
                    layers.Add(Shaped(cx, cy, s * 1.5f, (x, y) => Pumpkin(x, y, cx, cy, s), p.Accent1, 0.9f, 0.004f));
                }
                for (int i = 0; i < 4; i++)
                {
                    float cx = R(rng, 0.45f, 0.95f), cy = R(rng, 0.15f, 0.7f), s = R(rng, 0.03f, 0.045f);
                    layers.Add(Shaped(cx, cy, s * 1.3f, (x, y) => Bat(x, y, cx, cy, s), Color.Hex("#07040C"), 0.75f, 0.003f));
                }
                break;
            case MenuMotif.Snowfall:
                // The wave runs from -1 to 1, so the peaks reach up to 1.18 and the valleys down
                // to 1.42, which keeps the box top of 1.1 clear of them.
                layers.Add(Below(x => 1.3f + 0.12f * TriangleWave(x * 3.2f + 0.3f), Style.Lighten(p.Bottom, 0.18f), 0.45f, 0.006f, 1.1f));
                layers.Add(Below(x => 1.5f + 0.08f * TriangleWave(x * 4.5f + 0.7f), Color.Lerp(p.Top, p.Bottom, 0.5f), 0.55f, 0.006f, 1.35f));
                for (int i = 0; i < 24; i++)
                {
                    float cx = R(rng, 0f, 1f), cy = R(rng, 0.05f, 1.6f), s = R(rng, 0.012f, 0.03f);
                    // Flakes too small to show arms become dots of about a third of their size.
                    // Both branches draw one more random number, so the choice does not shift the
                    // flakes that follow.
                    if (s > 0.022f)
                        layers.Add(Shaped(cx, cy, s * 1.2f, (x, y) => Snowflake(x, y, cx, cy, s, s * 0.1f), p.Accent1, R(rng, 0.35f, 0.6f), 0.003f));
                    else layers.Add(Disc(cx, cy, s * 0.35f, p.Accent1, R(rng, 0.4f, 0.75f), 0.003f));
                }
                break;
        }
        return layers;
    }

    /// <summary>
    /// Each star takes four random numbers whether or not it gets a glow, so a new count leaves the
    /// earlier stars in place but moves whatever is drawn afterwards.
    /// </summary>
    private static void AddStars(List<Layer> layers, Random rng, int count, float yMin, float yMax, Color color)
    {
        for (int i = 0; i < count; i++)
        {
            float cx = R(rng, 0f, 1f), cy = R(rng, yMin, yMax), r = R(rng, 0.0025f, 0.006f);
            float a = R(rng, 0.35f, 0.9f);
            layers.Add(Disc(cx, cy, r, color, a, 0.0025f));
            // Radii spread evenly from 0.0025 to 0.006, so about a third of the stars pass this
            // limit and get a halo five times their size.
            if (r > 0.0048f) layers.Add(Bokeh(cx, cy, r * 5f, color, 0.25f));
        }
    }

    // ----- in-game layers -----

    private static List<Layer> FieldLayers(InGameThemePalette p, int step)
    {
        // The step is part of the seed, so each step has its own arrangement of lights instead of
        // adding to the previous one. The step must be 0 to 4; FieldBackground clamps it and
        // FieldIcon passes 0.
        var rng = new Random(p.AssetName.Aggregate(7, (h, ch) => h * 31 + ch) + step * 101);
        var layers = new List<Layer>();
        float k = step / 4f;
        layers.Add(Bokeh(0.2f, 0.55f, 0.55f, p.Accent1, 0.10f + 0.05f * k));
        layers.Add(Bokeh(0.85f, 1.2f, 0.6f, p.Accent2, 0.10f + 0.05f * k));
        // From 6 lights at step 0 to 22 at step 4.
        int lights = 6 + step * 4;
        for (int i = 0; i < lights; i++)
        {
            float cx = R(rng, 0f, 1f), cy = R(rng, 0.25f, 1.75f), r = R(rng, 0.03f, 0.09f);
            layers.Add(Bokeh(cx, cy, r, i % 2 == 0 ? p.Accent1 : p.Accent2, R(rng, 0.08f, 0.16f)));
        }
        // Chosen by the exact asset name, unlike the menu themes, which have a motif. A name not
        // listed here, including a renamed one, gets the plain starry field.
        switch (p.AssetName)
        {
            case "ThemesInGame_Sunset":
                layers.Add(Bokeh(0.5f, 1.55f, 0.55f + 0.1f * k, p.Accent1, 0.32f));
                layers.Add(Disc(0.5f, 1.55f, 0.16f, Style.Lighten(p.Accent1, 0.25f), 0.5f + 0.2f * k, 0.01f));
                for (int i = 0; i < 5; i++)
                {
                    float cy = 1.62f + i * 0.03f;
                    // A strip 0.012 high in the background's bottom colour, laid over the sun so
                    // that it looks sliced by the horizon. The half side of 0.5 around the middle
                    // spans the full width.
                    layers.Add(Shaped(0.5f, cy, 0.5f, (x, y) => MathF.Abs(y - cy) - 0.006f, p.Bottom, 0.55f, 0.004f));
                }
                break;
            case "ThemesInGame_Ocean":
                for (int i = 0; i < 5 + step; i++)
                {
                    // Neighbouring beams lean opposite ways and so cross, while the width cycles
                    // through 0.04, 0.06 and 0.08.
                    float cx = 0.1f + i * 0.19f, w = 0.04f + 0.02f * (i % 3), slant = i % 2 == 0 ? 0.25f : -0.25f;
                    // The beam starts at y = -0.1, above the picture, so it already has a half
                    // width of 0.5 w where it enters at the top.
                    layers.Add(Shaped(cx, 0.9f, 1.0f, (x, y) => Ray(x, y, cx, -0.1f, slant, w), p.Accent1, 0.07f + 0.02f * k, 0.04f));
                }
                for (int i = 0; i < 8 + step * 3; i++)
                {
                    float cx = R(rng, 0.03f, 0.97f), cy = R(rng, 0.4f, 1.75f), r = R(rng, 0.008f, 0.022f);
                    // Taking the absolute distance to the circle turns a disc into a ring, here
                    // 0.18 r to each side of the line. Its outer edge at 1.18 r fits the box of
                    // 1.5 r.
                    layers.Add(Shaped(cx, cy, r * 1.5f, (x, y) => MathF.Abs(Length(x - cx, y - cy) - r) - r * 0.18f, p.Accent1, 0.35f, 0.003f));
                }
                break;
            case "ThemesInGame_Aurora":
                for (int b = 0; b < 2 + step / 2; b++)
                {
                    // Integer division gives 2, 2, 3, 3 and 4 curtains for steps 0 to 4. Each
                    // lower one waves wider and faster, with its own phase so that they do not run
                    // parallel.
                    float baseY = 0.35f + b * 0.28f, amp = 0.08f + 0.03f * b, freq = 5f + b * 2f, ph = b * 1.7f;
                    var col = b % 2 == 0 ? p.Accent1 : p.Accent2;
                    // Built directly because it glows along a curve and not around a point. The
                    // distance is divided by the half width, as a glow needs, and that is at most
                    // 0.12, inside the 0.15 margin. X0 and X1 keep their defaults, so it spans the
                    // picture.
                    layers.Add(new Layer
                    {
                        Distance = (x, y) => MathF.Abs(y - (baseY + amp * MathF.Sin(x * freq + ph))) / (0.09f + 0.03f * k),
                        Color = col, Alpha = 0.22f + 0.08f * k, Glow = true,
                        Y0 = baseY - amp - 0.15f, Y1 = baseY + amp + 0.15f,
                    });
                }
                AddStars(layers, rng, 30, 0f, 1.2f, Color.white);
                break;
            case "ThemesInGame_Sakura":
                layers.Add(Bokeh(0.75f, 0.35f, 0.3f, Color.Hex("#FFE3F0"), 0.2f));
                layers.Add(Disc(0.75f, 0.35f, 0.09f, Color.Hex("#FFE3F0"), 0.55f, 0.006f));
                for (int i = 0; i < 10 + step * 3; i++)
                {
                    float cx = R(rng, 0f, 1f), cy = R(rng, 0.1f, 1.75f), s = R(rng, 0.02f, 0.04f), rot = R(rng, 0f, MathF.Tau);
                    layers.Add(Shaped(cx, cy, s * 1.4f, (x, y) => Petal(x, y, cx, cy, s, s * 0.5f, rot), p.Accent1, R(rng, 0.25f, 0.45f), 0.004f));
                }
                break;
            default:
                AddStars(layers, rng, 26 + step * 6, 0f, 1.7f, Color.white);
                break;
        }
        return layers;
    }

    // ----- distance functions (picture units) -----

    private static float R(Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);
    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>
    /// Turns a point about the origin; (1, 0) by a quarter turn becomes (0, 1). The shapes pass
    /// -rot to bring the pixel into their own unrotated frame, which turns the shape itself by
    /// +rot.
    /// </summary>
    private static (float x, float y) Rotate(float x, float y, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return (x * c - y * s, x * s + y * c);
    }

    /// <summary>Distance to a rounded box of size (w, h) with its top-left corner at 0 (pixels, y down).</summary>
    private static float RoundedBoxDistance(float x, float y, float w, float h, float r)
    {
        // Measures from a box shrunk by r on each side, and r is taken off again at the end to
        // round the corners. It needs r no larger than half the shorter side.
        float qx = MathF.Abs(x - w * 0.5f) - (w * 0.5f - r);
        float qy = MathF.Abs(y - h * 0.5f) - (h * 0.5f - r);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        // The first term counts outside the shrunk box, the second inside it. At the centre of a
        // 192 by 288 card with r = 28 it gives -68 - 28 = -96, the distance to the nearest side.
        return Length(ox, oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        // Position of the closest point along the segment, held to its ends so they come out
        // round. The small minimum avoids dividing by zero when both ends coincide; the capsule is
        // then a disc.
        float h = Math.Clamp((pax * bax + pay * bay) / MathF.Max(1e-8f, bax * bax + bay * bay), 0f, 1f);
        return Length(pax - bax * h, pay - bay * h) - r;
    }

    private static float Ellipse(float x, float y, float rx, float ry)
    {
        // Exact on the outline but an estimate elsewhere: with radii 2 and 1, the point (4, 0)
        // gives 1 although it is 2 away. Soft edges are thus wider at the long ends. Both radii
        // must be above zero.
        float l = Length(x / rx, y / ry);
        return (l - 1f) * MathF.Min(rx, ry);
    }

    /// <summary>A pointed oval (two circles' overlap), long axis along the rotation.</summary>
    private static float Petal(float x, float y, float cx, float cy, float length, float width, float rot)
    {
        var (px, py) = Rotate(x - cx, y - cy, -rot);
        // Radius of the two circles that cross at the tips; length and width are half sizes. For
        // length 2 and width 1 it is 2.5 and the centres sit 1.5 off the axis, so both (2, 0) and
        // (0, 1) lie on the outline. The width must not be zero.
        float rr = (length * length + width * width) / (2f * width);
        float off = rr - width;
        return MathF.Max(Length(px, py - off), Length(px, py + off)) - rr;
    }

    private static float Leaf(float x, float y, float cx, float cy, float s, float rot)
    {
        float body = Petal(x, y, cx, cy, s, s * 0.45f, rot);
        var (px, py) = Rotate(x - cx, y - cy, -rot);
        // In the leaf's own frame the stem starts inside the blade at 0.8 s and passes its tip at
        // s, so the two join. It reaches about 1.31 s, which the box of 1.5 s has to hold.
        float stem = Capsule(px, py, s * 0.8f, 0f, s * 1.25f, 0f, s * 0.06f);
        return MathF.Min(body, stem);
    }

    private static float Egg(float x, float y, float cx, float cy, float s)
    {
        float px = x - cx, py = y - cy;
        // Both halves have half width s, so they meet without a step at the widest point.
        float ry = py < 0 ? s * 1.35f : s * 1.1f;   // the narrow end points up
        return Ellipse(px, py, s, ry);
    }

    private static float Paw(float x, float y, float cx, float cy, float s, float rot)
    {
        var (px, py) = Rotate(x - cx, y - cy, -rot);
        float pad = Ellipse(px, py - s * 0.25f, s * 0.62f, s * 0.5f);
        float toes = float.MaxValue;
        // Toe centres as fractions of s from the paw's centre; negative y is above the pad. Taking
        // the minimum of the distances joins the toes and the pad into one shape.
        foreach (var (tx, ty) in new[] { (-0.62f, -0.45f), (-0.22f, -0.82f), (0.22f, -0.82f), (0.62f, -0.45f) })
            toes = MathF.Min(toes, Ellipse(px - tx * s, py - ty * s, s * 0.2f, s * 0.26f));
        return MathF.Min(pad, toes);
    }

    private static float Bone(float x, float y, float cx, float cy, float s, float rot)
    {
        var (px, py) = Rotate(x - cx, y - cy, -rot);
        float shaft = Capsule(px, py, -s, 0f, s, 0f, s * 0.2f);
        // Two discs at each end, 0.24 s to either side of the axis. Their radius of 0.28 s is
        // larger than that, so the pair overlaps and forms the knob with a dent in the middle.
        float ends = MathF.Min(
            MathF.Min(Length(px - s, py - s * 0.24f), Length(px - s, py + s * 0.24f)),
            MathF.Min(Length(px + s, py - s * 0.24f), Length(px + s, py + s * 0.24f))) - s * 0.28f;
        return MathF.Min(shaft, ends);
    }

    /// <summary>
    /// A disc with a smaller one cut out of it: negating the second distance swaps its inside and
    /// outside, and the maximum keeps what is in both. The cut lies to the right and slightly up,
    /// so the crescent bulges to the left.
    /// </summary>
    private static float Crescent(float x, float y, float cx, float cy, float r)
        => MathF.Max(Length(x - cx, y - cy) - r, -(Length(x - cx - r * 0.45f, y - cy + r * 0.2f) - r * 0.85f));

    private static float Pumpkin(float x, float y, float cx, float cy, float s)
    {
        float px = x - cx, py = y - cy;
        // Three overlapping lobes, the middle one tallest, joined by the minimum. They reach 0.92
        // s to each side.
        float body = MathF.Min(Ellipse(px, py, s * 0.55f, s * 0.7f), MathF.Min(Ellipse(px - s * 0.42f, py, s * 0.5f, s * 0.62f), Ellipse(px + s * 0.42f, py, s * 0.5f, s * 0.62f)));
        float stem = Capsule(px, py, 0f, -s * 0.62f, s * 0.12f, -s * 0.9f, s * 0.08f);
        return MathF.Min(body, stem);
    }

    private static float Bat(float x, float y, float cx, float cy, float s)
    {
        // Mirrors the right half onto the left, so one wing is worked out and two appear.
        float px = MathF.Abs(x - cx), py = y - cy;
        float body = Ellipse(px, py, s * 0.22f, s * 0.3f);
        // An oval with a smaller one cut from its lower edge, which gives the wing its scooped
        // underside. The tip is at 1.2 s, just inside the box of 1.3 s.
        float wing = MathF.Max(Ellipse(px - s * 0.6f, py, s * 0.6f, s * 0.3f), -Ellipse(px - s * 0.75f, py - s * 0.28f, s * 0.28f, s * 0.2f));
        return MathF.Min(body, wing);
    }

    private static float Snowflake(float x, float y, float cx, float cy, float r, float thickness)
    {
        float px = x - cx, py = y - cy;
        float d = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            // Three lines through the centre, 60 degrees apart, make the six arms.
            float a = i * MathF.PI / 3f;
            float dx = MathF.Cos(a) * r, dy = MathF.Sin(a) * r;
            d = MathF.Min(d, Capsule(px, py, -dx, -dy, dx, dy, thickness));
            // a small branch pair near each end
            for (int sgn = -1; sgn <= 1; sgn += 2)
            {
                // Branches start at 60 % of an arm and go as far outwards as sideways (0.25 r
                // each), so they stand at 45 degrees and end inside the arm's reach. The sign
                // picks which end of the line they sit on.
                float bx = sgn * dx * 0.6f, by = sgn * dy * 0.6f;
                float ox = -MathF.Sin(a) * r * 0.25f, oy = MathF.Cos(a) * r * 0.25f;
                d = MathF.Min(d, Capsule(px, py, bx, by, bx + sgn * dx * 0.25f + ox, by + sgn * dy * 0.25f + oy, thickness * 0.8f));
                d = MathF.Min(d, Capsule(px, py, bx, by, bx + sgn * dx * 0.25f - ox, by + sgn * dy * 0.25f - oy, thickness * 0.8f));
            }
        }
        return d;
    }

    /// <summary>Soft stripes fanning out from a centre (sun rays), limited to a radius.</summary>
    private static float Rays(float x, float y, float cx, float cy, int count, float radius)
    {
        float dx = x - cx, dy = y - cy;
        float r = Length(dx, dy);
        float a = MathF.Atan2(dy, dx);
        // The sine is zero at count evenly spaced angles, each the middle of a ray. Multiplying by
        // r offsets the spreading of the angles, so a ray keeps nearly the same width along its
        // length.
        float stripe = MathF.Abs(MathF.Sin(a * count * 0.5f)) * r - 0.02f;
        return MathF.Max(stripe, r - radius);
    }

    /// <summary>A slanted beam of light from a point at the top.</summary>
    private static float Ray(float x, float y, float ox, float oy, float slant, float width)
    {
        // Depth below the starting point; the centre line moves sideways by slant for each unit of
        // it, and the beam widens with it. The result is measured across, not at right angles to
        // the beam.
        float along = y - oy;
        float centre = ox + slant * along;
        return MathF.Abs(x - centre) - width * (0.4f + along);
    }

    private static float TriangleWave(float x)
    {
        // Floor keeps the fraction in 0..1 for negative input too, so the wave repeats every 1 in
        // both directions.
        float f = x - MathF.Floor(x);
        // Gives 1 at f = 0, 0 at 0.25 and -1 at 0.5. As y points down, the -1 points become the
        // mountain peaks.
        return MathF.Abs(f * 2f - 1f) * 2f - 1f;
    }
}
