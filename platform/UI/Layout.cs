using System.Numerics;

namespace Kestrova.Platform.UI;

/// <summary>Something with a preferred size for layouts and size fitters (canvas units).</summary>
public interface ILayoutSize
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}

/// <summary>Overrides a child's size in a layout group, or keeps it out of the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Negative values leave the child's own size.</summary>
    public float preferredWidth = -1f, preferredHeight = -1f;
    public bool ignoreLayout;
}

/// <summary>Space inside a layout group's edges.</summary>
public struct Padding
{
    public float left, right, top, bottom;
    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>
/// Places its active children in a row or a column (or a grid). Children are anchored at the group's top-left corner
/// and keep their pivots; sizes come from a <see cref="LayoutElement"/> or the child's own size.
/// Layout runs before each raycast pass and before drawing.
/// </summary>
public abstract class LayoutGroup : Behaviour, IUILayout, ILayoutSize
{
    public Padding padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    bool IUILayout.IsFitter => false;

    public RectTransform rectTransform => (RectTransform)transform;

    internal override void InternalActiveChanged(bool active)
    {
        if (active) EventSystem.Get().AddLayout(this); else EventSystem.Get().RemoveLayout(this);
    }

    void IUILayout.ApplyLayout() => Arrange();

    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }

    /// <summary>Places the children now.</summary>
    public abstract void Arrange();

    protected static bool Participates(Transform t, out RectTransform rt)
    {
        rt = null!;
        if (t is not RectTransform r || !t.gameObject.activeSelf) return false;
        var le = t.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.enabled && le.ignoreLayout) return false;
        rt = r;
        return true;
    }

    protected static Vector2 ChildSize(RectTransform rt)
    {
        var size = rt.rect.size;
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.enabled)
        {
            if (le.preferredWidth >= 0) size.X = le.preferredWidth;
            if (le.preferredHeight >= 0) size.Y = le.preferredHeight;
        }
        return size;
    }

    /// <summary>Puts a child's rect at (x, y) from the group's top-left corner (y downward), with a size.</summary>
    protected void PlaceChild(RectTransform child, float x, float yDown, Vector2 size)
    {
        var p = child.pivot;
        var tl = new Vector2(0, 1);
        child.Set(tl, tl, p, size, new Vector2(x + size.X * p.X, -(yDown + size.Y * (1f - p.Y))));
    }

    protected float AlignX(float free) => ((int)childAlignment % 3) * 0.5f * free;
    protected float AlignY(float free) => ((int)childAlignment / 3) * 0.5f * free;
}

/// <summary>Stacks children top to bottom with <see cref="spacing"/> between them.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Stretch children to the group's inner width.</summary>
    public bool controlChildWidth = true;

    public override float PreferredHeight
    {
        get
        {
            float h = padding.top + padding.bottom;
            int n = 0;
            var t = transform;
            for (int i = 0; i < t.childCount; i++)
                if (Participates(t.GetChild(i), out var rt)) { h += ChildSize(rt).Y; n++; }
            return h + Math.Max(0, n - 1) * spacing;
        }
    }

    public override float PreferredWidth
    {
        get
        {
            float w = 0;
            var t = transform;
            for (int i = 0; i < t.childCount; i++)
                if (Participates(t.GetChild(i), out var rt)) w = MathF.Max(w, ChildSize(rt).X);
            return w + padding.left + padding.right;
        }
    }

    public override void Arrange()
    {
        var r = rectTransform.rect;
        float inner = r.width - padding.left - padding.right;
        float y = padding.top + AlignY(MathF.Max(0, r.height - PreferredHeight));
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (!Participates(t.GetChild(i), out var rt)) continue;
            var size = ChildSize(rt);
            if (controlChildWidth) size.X = inner;
            float x = padding.left + AlignX(inner - size.X);
            PlaceChild(rt, x, y, size);
            y += size.Y + spacing;
        }
    }
}

/// <summary>Lines children up left to right with <see cref="spacing"/> between them.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Stretch children to the group's inner height.</summary>
    public bool controlChildHeight = true;

    public override float PreferredWidth
    {
        get
        {
            float w = padding.left + padding.right;
            int n = 0;
            var t = transform;
            for (int i = 0; i < t.childCount; i++)
                if (Participates(t.GetChild(i), out var rt)) { w += ChildSize(rt).X; n++; }
            return w + Math.Max(0, n - 1) * spacing;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            float h = 0;
            var t = transform;
            for (int i = 0; i < t.childCount; i++)
                if (Participates(t.GetChild(i), out var rt)) h = MathF.Max(h, ChildSize(rt).Y);
            return h + padding.top + padding.bottom;
        }
    }

    public override void Arrange()
    {
        var r = rectTransform.rect;
        float inner = r.height - padding.top - padding.bottom;
        float x = padding.left + AlignX(MathF.Max(0, r.width - PreferredWidth));
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (!Participates(t.GetChild(i), out var rt)) continue;
            var size = ChildSize(rt);
            if (controlChildHeight) size.Y = inner;
            float y = padding.top + AlignY(inner - size.Y);
            PlaceChild(rt, x, y, size);
            x += size.X + spacing;
        }
    }
}

/// <summary>Places children in cells of <see cref="cellSize"/>, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(200, 200);
    public Vector2 spacing;
    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int columnCount;

    private int Columns(float width)
    {
        if (columnCount > 0) return columnCount;
        float inner = width - padding.left - padding.right;
        return Math.Max(1, (int)MathF.Floor((inner + spacing.X) / MathF.Max(1f, cellSize.X + spacing.X)));
    }

    private int Count()
    {
        int n = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) if (Participates(t.GetChild(i), out _)) n++;
        return n;
    }

    public override float PreferredWidth
    {
        get
        {
            int cols = Math.Min(Columns(rectTransform.rect.width), Math.Max(1, Count()));
            return padding.left + padding.right + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            int cols = Columns(rectTransform.rect.width);
            int rows = (Count() + cols - 1) / cols;
            return padding.top + padding.bottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        }
    }

    public override void Arrange()
    {
        var r = rectTransform.rect;
        int cols = Columns(r.width);
        int n = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (!Participates(t.GetChild(i), out var rt)) continue;
            int col = n % cols, row = n / cols;
            PlaceChild(rt, padding.left + col * (cellSize.X + spacing.X), padding.top + row * (cellSize.Y + spacing.Y), cellSize);
            n++;
        }
    }
}

public enum FitMode { Unconstrained = 0, PreferredSize = 1 }

/// <summary>Sizes its rect to the preferred size of a layout group or text on the same object.</summary>
public sealed class ContentSizeFitter : Behaviour, IUILayout
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;

    bool IUILayout.IsFitter => true;

    internal override void InternalActiveChanged(bool active)
    {
        if (active) EventSystem.Get().AddLayout(this); else EventSystem.Get().RemoveLayout(this);
    }

    void IUILayout.ApplyLayout()
    {
        if (transform is not RectTransform rt) return;
        float pw = -1, ph = -1;
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutSize ls) { pw = ls.PreferredWidth; ph = ls.PreferredHeight; break; }
            if (comps[i] is Text tx) { pw = tx.preferredWidth; ph = tx.preferredHeight; break; }
        }
        if (pw < 0) return;
        if (horizontalFit == FitMode.PreferredSize && MathF.Abs(rt.rect.width - pw) > 0.01f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, pw);
        if (verticalFit == FitMode.PreferredSize && MathF.Abs(rt.rect.height - ph) > 0.01f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, ph);
    }
}

/// <summary>
/// Keeps its rect clear of the top safe-area inset (a notch or status bar): its top edge moves down by the inset.
/// On the desktop the inset is zero. <see cref="topInset"/> gives the inset in canvas units.
/// </summary>
public sealed class SafeArea : Behaviour, IUILayout
{
    private float m_applied;
    public bool applyToRect = true;

    bool IUILayout.IsFitter => true;

    /// <summary>Top inset in canvas units of this object's canvas.</summary>
    public float topInset
    {
        get
        {
            var c = GetComponentInParent<Canvas>();
            float s = c?.scaleFactor ?? 1f;
            return Canvas.TopInsetPixels / s;
        }
    }

    /// <summary>Top inset in window pixels.</summary>
    public float topInsetPixels => Canvas.TopInsetPixels;

    internal override void InternalActiveChanged(bool active)
    {
        if (active) EventSystem.Get().AddLayout(this); else EventSystem.Get().RemoveLayout(this);
    }

    void IUILayout.ApplyLayout()
    {
        if (!applyToRect || transform is not RectTransform rt) return;
        float inset = topInset;
        if (inset == m_applied) return;
        var om = rt.offsetMax;
        om.Y += m_applied - inset;
        rt.offsetMax = om;
        m_applied = inset;
    }
}
