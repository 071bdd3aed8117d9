using System.Numerics;

namespace Kestrova.Platform.UI;

public enum ImageType { Simple = 0, Sliced = 1, Filled = 2 }

public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 2 }

/// <summary>Where a fill starts. Horizontal: Left/Right; vertical: Bottom/Top; radial: the edge the sweep starts at.</summary>
public enum FillOrigin { Left = 0, Right = 1, Bottom = 2, Top = 3 }

/// <summary>
/// A sprite (a plain white rectangle when none) drawn into its rect: stretched, nine-sliced, or filled
/// part way (horizontal, vertical or radial) by <see cref="fillAmount"/> for bars and progress rings.
/// </summary>
public class Image : Graphic
{
    private float m_fillAmount = 1f;

    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    /// <summary>Simple images only: keep the sprite's aspect, fitted inside the rect around the pivot.</summary>
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public FillOrigin fillOrigin = FillOrigin.Left;
    /// <summary>Radial fills sweep clockwise when set (from <see cref="fillOrigin"/>; Top is twelve o'clock).</summary>
    public bool fillClockwise = true;
    /// <summary>Sliced images: divides the corner size (2 draws corners at half size).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    /// <summary>Share shown by a filled image, 0..1.</summary>
    public float fillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = Mathf.Clamp01(value);
    }

    /// <summary>The sprite's own size in canvas units (100 texture pixels per unit make one canvas unit per pixel).</summary>
    public Vector2 NativeSize
    {
        get
        {
            if (sprite == null) return new Vector2(100, 100);
            float k = 100f / sprite.pixelsPerUnit;
            return new Vector2(sprite.rect.width * k, sprite.rect.height * k);
        }
    }

    public void SetNativeSize() => rectTransform.sizeDelta = NativeSize;

    protected internal override void OnDraw(in UIDrawContext ctx)
    {
        var tint = DrawColor(ctx);
        if (tint.a <= 0f) return;
        var spr = sprite ?? SpriteFactory.White;
        var r = rectTransform.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        var g = ctx.Graphics;
        switch (type)
        {
            case ImageType.Sliced when spr.hasBorder:
                DrawSliced(g, spr, r, tint, ctx.Scale);
                break;
            case ImageType.Filled:
                DrawFilled(g, spr, r, tint);
                break;
            default:
                if (preserveAspect) r = FitAspect(r, spr);
                DrawLocalQuad(g, spr.texture, spr.rect, r, tint);
                break;
        }
    }

    private Rect FitAspect(Rect r, Sprite spr)
    {
        float sa = spr.rect.width / MathF.Max(1e-3f, spr.rect.height);
        float ra = r.width / r.height;
        var piv = rectTransform.pivot;
        if (sa > ra)
        {
            float h = r.width / sa;
            return new Rect(r.x, r.y + (r.height - h) * piv.Y, r.width, h);
        }
        float w = r.height * sa;
        return new Rect(r.x + (r.width - w) * piv.X, r.y, w, r.height);
    }

    private void DrawSliced(IGraphics g, Sprite spr, Rect r, Color tint, float canvasScale)
    {
        var scale = transform.lossyScale;
        var at = transform.TransformPoint(new Vector3(r.x, r.y, 0));
        var size = new Vector2(r.width * MathF.Abs(scale.X), r.height * MathF.Abs(scale.Y));
        float k = MathF.Max(1e-3f, pixelsPerUnitMultiplier);
        // Corners keep their canvas-unit size (100 texture pixels per unit = one unit per pixel), scaled with the canvas.
        float borderScale = 100f / spr.pixelsPerUnit / k * MathF.Abs(scale.Y);
        SpriteDraw.Sliced(g, spr, new Vector2(at.X, at.Y), size, Vector2.Zero, tint, borderScale);
    }

    private void DrawFilled(IGraphics g, Sprite spr, Rect r, Color tint)
    {
        float f = m_fillAmount;
        if (f <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float u0 = fillOrigin == FillOrigin.Right ? 1f - f : 0f, u1 = u0 + f;
                DrawLocalQuad(g, spr.texture, SpriteSubRect(spr, u0, 0, u1, 1), new Rect(r.x + r.width * u0, r.y, r.width * f, r.height), tint);
                break;
            }
            case FillMethod.Vertical:
            {
                float v0 = fillOrigin == FillOrigin.Top ? 1f - f : 0f, v1 = v0 + f;
                DrawLocalQuad(g, spr.texture, SpriteSubRect(spr, 0, v0, 1, v1), new Rect(r.x, r.y + r.height * v0, r.width, r.height * f), tint);
                break;
            }
            default:
                DrawRadial(g, spr, r, tint, f);
                break;
        }
    }

    // Radial fill with axis-aligned pieces only: whole quadrants as quarter quads, the partial quadrant as
    // thin strips whose ends follow the sweep line. Works for any sprite, rotated or not.
    private const int RadialStrips = 32;

    private void DrawRadial(IGraphics g, Sprite spr, Rect r, Color tint, float f)
    {
        if (f >= 1f) { DrawLocalQuad(g, spr.texture, spr.rect, r, tint); return; }
        // Quadrant order starting at the origin edge, sweeping clockwise (or counter-clockwise).
        int start = fillOrigin switch { FillOrigin.Top => 0, FillOrigin.Right => 1, FillOrigin.Bottom => 2, _ => 3 };
        float sweep = f * 4f;
        for (int q = 0; q < 4 && sweep > 0f; q++)
        {
            int quadrant = fillClockwise ? (start + q) & 3 : (start - 1 - q + 8) & 3;
            float part = MathF.Min(1f, sweep);
            sweep -= 1f;
            DrawQuadrantPart(g, spr, r, tint, quadrant, part, fillClockwise);
        }
    }

    /// <summary>
    /// Draws the share <paramref name="part"/> (0..1 of 90°) of a quadrant. Quadrant 0 spans twelve to three o'clock,
    /// 1 three to six, 2 six to nine, 3 nine to twelve. A clockwise sweep starts at the quadrant's first edge.
    /// </summary>
    private void DrawQuadrantPart(IGraphics g, Sprite spr, Rect r, Color tint, int quadrant, float part, bool clockwise)
    {
        // Work in a canonical frame: a unit square (a, b) in 0..1 with a along the edge the sweep starts from
        // (its start axis) measured outward from the centre, b the other axis. The filled part is where
        // atan(b / a) <= part * 90° measured from the start axis, i.e. b <= a * tan(phi).
        if (part >= 0.999f)
        {
            MapCanonical(quadrant, clockwise, 0, 0, 1, 1, out var u0, out var v0, out var u1, out var v1);
            Emit(g, spr, r, tint, u0, v0, u1, v1);
            return;
        }
        float phi = part * MathF.PI * 0.5f;
        float tan = MathF.Tan(phi);
        // Strips run along a (the start axis); each strip covers b in [b0, b1] and a from b/tan to 1.
        float bMax = MathF.Min(1f, tan);
        if (bMax <= 0f) return;
        for (int i = 0; i < RadialStrips; i++)
        {
            float b0 = bMax * i / RadialStrips, b1 = bMax * (i + 1) / RadialStrips;
            float bMid = (b0 + b1) * 0.5f;
            float aStart = tan > 1e-6f ? bMid / tan : 1f;
            if (aStart >= 1f) continue;
            MapCanonical(quadrant, clockwise, aStart, b0, 1f, b1, out var u0, out var v0, out var u1, out var v1);
            Emit(g, spr, r, tint, u0, v0, u1, v1);
        }
    }

    /// <summary>Maps a canonical box (a along the start axis, b across) of a quadrant to fractions of the whole rect.</summary>
    private static void MapCanonical(int quadrant, bool clockwise, float a0, float b0, float a1, float b1,
        out float u0, out float v0, out float u1, out float v1)
    {
        // Start axis directions (from the centre) and sweep directions for a clockwise sweep:
        // q0: start up (+y), sweeping toward +x.  q1: start right (+x), toward -y.
        // q2: start down (-y), toward -x.         q3: start left (-x), toward +y.
        // Counter-clockwise: q0 ends at twelve (starts at three), so swap roles per quadrant.
        float ax, ay, bx, by;  // unit vectors of a and b in (x, y)
        switch (quadrant)
        {
            case 0: if (clockwise) { ax = 0; ay = 1; bx = 1; by = 0; } else { ax = 1; ay = 0; bx = 0; by = 1; } break;
            case 1: if (clockwise) { ax = 1; ay = 0; bx = 0; by = -1; } else { ax = 0; ay = -1; bx = 1; by = 0; } break;
            case 2: if (clockwise) { ax = 0; ay = -1; bx = -1; by = 0; } else { ax = -1; ay = 0; bx = 0; by = -1; } break;
            default: if (clockwise) { ax = -1; ay = 0; bx = 0; by = 1; } else { ax = 0; ay = 1; bx = -1; by = 0; } break;
        }
        // Corners in centred half-units (-1..1 across the rect), then to 0..1 fractions.
        float xA = ax * a0 + bx * b0, yA = ay * a0 + by * b0;
        float xB = ax * a1 + bx * b1, yB = ay * a1 + by * b1;
        u0 = (MathF.Min(xA, xB) + 1f) * 0.5f; u1 = (MathF.Max(xA, xB) + 1f) * 0.5f;
        v0 = (MathF.Min(yA, yB) + 1f) * 0.5f; v1 = (MathF.Max(yA, yB) + 1f) * 0.5f;
    }

    private void Emit(IGraphics g, Sprite spr, Rect r, Color tint, float u0, float v0, float u1, float v1)
    {
        if (u1 - u0 <= 1e-5f || v1 - v0 <= 1e-5f) return;
        var local = new Rect(r.x + r.width * u0, r.y + r.height * v0, r.width * (u1 - u0), r.height * (v1 - v0));
        DrawLocalQuad(g, spr.texture, SpriteSubRect(spr, u0, v0, u1, v1), local, tint);
    }
}
