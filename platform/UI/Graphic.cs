using System.Numerics;

namespace Kestrova.Platform.UI;

/// <summary>What a graphic needs to draw itself: the sink, the inherited alpha and the canvas scale.</summary>
public readonly struct UIDrawContext
{
    public IGraphics Graphics { get; }
    /// <summary>Product of the canvas groups above (and on) the graphic's object.</summary>
    public float Alpha { get; }
    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; }

    public UIDrawContext(IGraphics graphics, float alpha, float scale)
    {
        Graphics = graphics;
        Alpha = alpha;
        Scale = scale;
    }
}

/// <summary>
/// Something drawn on a canvas inside its object's <see cref="RectTransform"/>. Graphics draw in hierarchy
/// order and are the targets of pointer raycasts when <see cref="raycastTarget"/> is set (whatever their alpha:
/// a transparent image still catches taps; switch it off to let taps through).
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color m_color = Color.white;
    /// <summary>Share of the way to white added by a hover (set by selectables).</summary>
    internal float m_brighten;
    /// <summary>Alpha factor of a selectable's state (disabled buttons are dimmed).</summary>
    internal float m_stateAlpha = 1f;

    public bool raycastTarget = true;

    public virtual Color color
    {
        get => m_color;
        set => m_color = value;
    }

    /// <summary>The colour's alpha alone (what fades change).</summary>
    public float alpha
    {
        get => color.a;
        set { var c = color; c.a = value; color = c; }
    }

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' needs an object made with a RectTransform");

    /// <summary>The canvas this graphic is drawn by (the nearest one above it), or null.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour to draw with: hover brightening, state alpha and the inherited alpha applied.</summary>
    protected Color DrawColor(in UIDrawContext ctx)
    {
        var c = color;
        if (m_brighten > 0f)
        {
            c.r += (1f - c.r) * m_brighten;
            c.g += (1f - c.g) * m_brighten;
            c.b += (1f - c.b) * m_brighten;
        }
        c.a *= m_stateAlpha * ctx.Alpha;
        return c;
    }

    /// <summary>True when a window point falls on this graphic for raycasts (by default: inside its rect).</summary>
    public virtual bool HitTest(Vector2 screenPoint)
    {
        if (transform is not RectTransform rt) return false;
        return rt.ContainsScreenPoint(screenPoint);
    }

    /// <summary>Draws the graphic. Called by its canvas in hierarchy order.</summary>
    protected internal abstract void OnDraw(in UIDrawContext ctx);

    // ----- helpers for drawing a rectangle of the local space -----

    /// <summary>
    /// Draws the part <paramref name="src"/> of a texture into the local rectangle <paramref name="local"/>,
    /// following the object's position, rotation and scale.
    /// </summary>
    protected void DrawLocalQuad(IGraphics g, Texture2D texture, Rect src, Rect local, Color tint)
    {
        var m = transform.localToWorld;
        var scale = transform.lossyScale;
        var size = new Vector2(local.width * scale.X, local.height * scale.Y);
        if (size.X < 0) { size.X = -size.X; src.x += src.width; src.width = -src.width; local.x += local.width; }
        if (size.Y < 0) { size.Y = -size.Y; src.y += src.height; src.height = -src.height; local.y += local.height; }
        if (size.X <= 0.001f || size.Y <= 0.001f) return;
        var at = Vector2.Transform(new Vector2(local.x, local.y), m);
        g.DrawQuad(texture, src, at, size, Vector2.Zero, transform.rotationZ, tint);
    }

    /// <summary>The source rectangle (texture pixels, top-left origin) of a part of a sprite given in fractions (y up).</summary>
    protected static Rect SpriteSubRect(Sprite sprite, float u0, float v0, float u1, float v1)
    {
        var r = sprite.rect;
        return new Rect(r.x + u0 * r.width, r.y + (1f - v1) * r.height, (u1 - u0) * r.width, (v1 - v0) * r.height);
    }
}
