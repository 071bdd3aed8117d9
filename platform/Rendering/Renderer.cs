using System.Numerics;

namespace Kestrova.Platform;

/// <summary>Draw order groups for world renderers, lowest first.</summary>
public static class SortingLayer
{
    private static readonly Dictionary<string, int> s_layers = new() { ["Default"] = 0 };

    /// <summary>Declares a layer and its place (lower draws first). "Default" is 0.</summary>
    public static void Define(string name, int order) => s_layers[name] = order;
    public static int GetLayerValueFromName(string name) => s_layers.TryGetValue(name, out var v) ? v : 0;
}

/// <summary>Everything a renderer needs to draw itself into the window.</summary>
public readonly struct RenderContext
{
    public IGraphics Graphics { get; }
    public Camera Camera { get; }

    public RenderContext(IGraphics g, Camera cam)
    {
        Graphics = g;
        Camera = cam;
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}

/// <summary>
/// A component drawn in the world through the camera. World renderers draw in order of sorting layer,
/// then sorting order, then depth (larger z first), then creation order.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static int s_nextSerial;
    internal readonly int m_serial = ++s_nextSerial;
    private string m_sortingLayerName = "Default";

    public int sortingOrder;
    public int sortingLayerValue { get; private set; }
    private bool m_isVisible;

    /// <summary>
    /// True while the camera sees this renderer's bounds (updated each drawn frame). A change is reported to the
    /// object's <see cref="IVisibilityHandler"/> components at the start of the next frame.
    /// </summary>
    public bool isVisible
    {
        get => m_isVisible;
        internal set
        {
            if (m_isVisible == value) return;
            m_isVisible = value;
            VisibilityEvents.Changed(this, value);
        }
    }

    public string sortingLayerName
    {
        get => m_sortingLayerName;
        set
        {
            m_sortingLayerName = value;
            sortingLayerValue = SortingLayer.GetLayerValueFromName(value);
        }
    }

    internal override void InternalActiveChanged(bool active)
    {
        if (active) Rendering.Register(this);
        else Rendering.Unregister(this);
    }

    /// <summary>World-space bounds used for visibility; return false when unknown (always drawn).</summary>
    public virtual bool TryGetBounds(out Rect bounds)
    {
        bounds = default;
        return false;
    }

    public abstract void Draw(in RenderContext context);
}

/// <summary>Draws a sprite at the object's transform, tinted, optionally at a set size in world units.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    /// <summary>Draw size in world units; zero means the sprite's own size.</summary>
    public Vector2 size;

    public Vector2 DrawSize => size != Vector2.Zero ? size : sprite?.bounds ?? Vector2.Zero;

    public override bool TryGetBounds(out Rect bounds)
    {
        var s = DrawSize * AbsXY(transform.lossyScale);
        var p = transform.position;
        var pivot = sprite?.pivot ?? new Vector2(0.5f, 0.5f);
        bounds = new Rect(p.X - s.X * pivot.X, p.Y - s.Y * pivot.Y, s.X, s.Y);
        return sprite != null;
    }

    private static Vector2 AbsXY(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    public override void Draw(in RenderContext ctx)
    {
        if (sprite == null || color.a <= 0f) return;
        var scale = transform.lossyScale;
        var sizeUnits = DrawSize * new Vector2(scale.X, scale.Y);
        float ppu = ctx.Camera.pixelsPerUnit;
        var px = sizeUnits * ppu;
        var src = sprite.rect;
        if (flipX) { src.x += src.width; src.width = -src.width; }
        if (flipY) { src.y += src.height; src.height = -src.height; }
        if (px.X < 0) { px.X = -px.X; src.x += src.width; src.width = -src.width; }
        if (px.Y < 0) { px.Y = -px.Y; src.y += src.height; src.height = -src.height; }
        var at = ctx.WorldToScreen(transform.position);
        if (sprite.hasBorder && transform.rotationZ == 0f)
            SpriteDraw.Sliced(ctx.Graphics, sprite, at, px, sprite.pivot, color, ppu / sprite.pixelsPerUnit);
        else
            ctx.Graphics.DrawQuad(sprite.texture, src, at, px, sprite.pivot, transform.rotationZ, color);
    }
}

/// <summary>Helpers for drawing sprites, nine-sliced ones included.</summary>
public static class SpriteDraw
{
    /// <summary>
    /// Draws a nine-slice sprite so its corners keep their size (scaled by <paramref name="borderScale"/>)
    /// while the edges and centre stretch. Falls back to a plain quad when the target is smaller than the corners.
    /// </summary>
    public static void Sliced(IGraphics g, Sprite sprite, Vector2 pivotPosition, Vector2 size, Vector2 pivot, Color tint, float borderScale)
    {
        var b = sprite.border * borderScale;  // left, bottom, right, top in target pixels
        var r = sprite.rect;
        if (size.X < b.X + b.Z || size.Y < b.Y + b.W)
        {
            float k = MathF.Min(size.X / MathF.Max(1e-3f, b.X + b.Z), size.Y / MathF.Max(1e-3f, b.Y + b.W));
            if (k <= 0f) return;
            b *= MathF.Min(1f, k);
        }
        float x0 = pivotPosition.X - size.X * pivot.X;
        float y0 = pivotPosition.Y - size.Y * pivot.Y;
        // Target columns and rows (y up), source columns and rows (texture y down).
        Span<float> tx = stackalloc float[] { x0, x0 + b.X, x0 + size.X - b.Z, x0 + size.X };
        Span<float> ty = stackalloc float[] { y0, y0 + b.Y, y0 + size.Y - b.W, y0 + size.Y };
        var sb = sprite.border;
        Span<float> sx = stackalloc float[] { r.x, r.x + sb.X, r.x + r.width - sb.Z, r.x + r.width };
        // texture rows from the top: the top border is at the start
        Span<float> sy = stackalloc float[] { r.y + r.height, r.y + r.height - sb.Y, r.y + sb.W, r.y };
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            float w = tx[col + 1] - tx[col], h = ty[row + 1] - ty[row];
            if (w <= 0.01f || h <= 0.01f) continue;
            var src = Rect.MinMax(sx[col], sy[row + 1], sx[col + 1], sy[row]);
            g.DrawQuad(sprite.texture, src, new Vector2(tx[col], ty[row]), new Vector2(w, h), Vector2.Zero, 0f, tint);
        }
    }
}
