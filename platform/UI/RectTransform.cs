using System.Numerics;

namespace Kestrova.Platform.UI;

/// <summary>
/// A transform laid out inside its parent's rectangle. Its size and place come from two anchors
/// (fractions of the parent's rectangle, 0..1, y up), a pivot (0..1 of its own size), a size delta
/// (size beyond the span of the anchors) and an anchored position (pivot offset from the anchor point).
/// Units are canvas units; under a <see cref="Canvas"/> the world space is window pixels.
/// <para>
/// The transform's <see cref="Transform.localPosition"/> is derived from the layout. Code that writes
/// <c>localPosition</c> directly (a tween, say) is noticed at the next layout step and folded into
/// <see cref="anchoredPosition"/>, so both views stay consistent.
/// </para>
/// </summary>
public class RectTransform : Transform
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_sizeDelta = new(100f, 100f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_applied;           // the local position this rect last wrote
    internal Canvas? m_rootCanvas;       // set when this is the root of a canvas: the canvas decides the rect

    public Vector2 anchorMin
    {
        get => m_anchorMin;
        set { if (m_anchorMin == value) return; Sync(); m_anchorMin = value; Changed(); }
    }

    public Vector2 anchorMax
    {
        get => m_anchorMax;
        set { if (m_anchorMax == value) return; Sync(); m_anchorMax = value; Changed(); }
    }

    public Vector2 pivot
    {
        get => m_pivot;
        set { if (m_pivot == value) return; Sync(); m_pivot = value; Changed(); }
    }

    public Vector2 sizeDelta
    {
        get => m_sizeDelta;
        set { if (m_sizeDelta == value) return; Sync(); m_sizeDelta = value; Changed(); }
    }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return m_anchoredPosition; }
        set { Sync(); if (m_anchoredPosition == value) return; m_anchoredPosition = value; ApplySelf(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            var delta = value - offsetMin;
            Sync();
            m_sizeDelta -= delta;
            m_anchoredPosition += delta * (Vector2.One - m_pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            var delta = value - offsetMax;
            Sync();
            m_sizeDelta += delta;
            m_anchoredPosition += delta * m_pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot (its pivot point is the local origin).</summary>
    public Rect rect
    {
        get
        {
            var size = ComputeSize(ParentRect());
            return new Rect(-m_pivot.X * size.X, -m_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 size => rect.size;

    /// <summary>Sets anchors, pivot, size and position at once (no intermediate layouts).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        Sync();
        if (m_anchorMin == anchorMin && m_anchorMax == anchorMax && m_pivot == pivot && m_sizeDelta == sizeDelta
            && m_anchoredPosition == anchoredPosition) return;
        m_anchorMin = anchorMin;
        m_anchorMax = anchorMax;
        m_pivot = pivot;
        m_sizeDelta = sizeDelta;
        m_anchoredPosition = anchoredPosition;
        Changed();
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Sync();
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        m_pivot = new Vector2(0.5f, 0.5f);
        m_sizeDelta = new Vector2(-(left + right), -(bottom + top));
        m_anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Changed();
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Makes the rect this size along an axis, whatever the anchors span.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect();
        var sd = sizeDelta;
        int a = (int)axis;
        float span = a == 0 ? parent.width * (m_anchorMax.X - m_anchorMin.X) : parent.height * (m_anchorMax.Y - m_anchorMin.Y);
        if (a == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    // ----- conversions (the world space of a canvas is window pixels) -----

    /// <summary>The four corners in world space (window pixels under a canvas): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners", nameof(corners));
        var r = rect;
        var m = localToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>The axis-aligned window rectangle this rect covers.</summary>
    public Rect GetScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>A window point in this rect's local units (relative to its pivot).</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(localToWorld, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen)
        => ScreenPointToLocal(screen, out var local) && rect.Contains(local);

    /// <summary>A point in this rect's local units to window pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, localToWorld);

    // ----- layout -----

    private Rect ParentRect()
    {
        if (m_rootCanvas != null) return m_rootCanvas.RootRect();
        if (parent is RectTransform p) return p.rect;
        return default;
    }

    private Vector2 ComputeSize(in Rect parentRect)
    {
        if (m_rootCanvas != null) return m_rootCanvas.CanvasSize;
        return new Vector2(parentRect.width * (m_anchorMax.X - m_anchorMin.X) + m_sizeDelta.X,
                           parentRect.height * (m_anchorMax.Y - m_anchorMin.Y) + m_sizeDelta.Y);
    }

    private Vector2 AnchorReference(in Rect parentRect)
    {
        var ax = m_anchorMin.X + (m_anchorMax.X - m_anchorMin.X) * m_pivot.X;
        var ay = m_anchorMin.Y + (m_anchorMax.Y - m_anchorMin.Y) * m_pivot.Y;
        return new Vector2(parentRect.x + parentRect.width * ax, parentRect.y + parentRect.height * ay);
    }

    /// <summary>Folds an outside write of localPosition into the anchored position.</summary>
    private void Sync()
    {
        if (m_rootCanvas != null) return;
        var lp = localPosition;
        if (lp.X != m_applied.X || lp.Y != m_applied.Y)
        {
            m_anchoredPosition += new Vector2(lp.X - m_applied.X, lp.Y - m_applied.Y);
            m_applied = new Vector2(lp.X, lp.Y);
        }
    }

    private void ApplySelf() => Apply(ParentRect());

    /// <summary>Writes the local position for the given parent rectangle.</summary>
    internal void Apply(in Rect parentRect)
    {
        if (m_rootCanvas != null) { m_rootCanvas.ApplyRoot(); return; }
        Sync();
        var target = AnchorReference(parentRect) + m_anchoredPosition;
        if (target != m_applied)
        {
            m_applied = target;
            localPosition = new Vector3(target, localPosition.Z);
        }
    }

    /// <summary>Lays out this rect and every rect below it, top down.</summary>
    internal void ApplyTree(in Rect parentRect)
    {
        Apply(parentRect);
        if (childCount == 0) return;
        var size = ComputeSize(parentRect);
        var mine = new Rect(-m_pivot.X * size.X, -m_pivot.Y * size.Y, size.X, size.Y);
        for (int i = 0; i < childCount; i++)
            if (GetChild(i) is RectTransform c) c.ApplyTree(mine);
    }

    private void Changed()
    {
        var pr = ParentRect();
        ApplyTree(pr);
    }

    /// <summary>Called by the canvas for its root: the rect is the canvas, centred on the window.</summary>
    internal void SetRootPlacement(Vector2 center, float scale)
    {
        var lp = localPosition;
        if (lp.X != center.X || lp.Y != center.Y) localPosition = new Vector3(center, lp.Z);
        if (localScale.X != scale || localScale.Y != scale) localScale = new Vector3(scale, scale, 1f);
        m_applied = center;
        m_anchoredPosition = Vector2.Zero;
    }

    protected override void OnParentChanged() => ApplyTree(ParentRect());
}
