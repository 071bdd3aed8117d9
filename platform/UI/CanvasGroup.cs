using System.Numerics;

namespace Kestrova.Platform.UI;

/// <summary>
/// Controls a whole subtree: its alpha multiplies every graphic below (and on) its object; when not
/// <see cref="interactable"/> the selectables below ignore input and show disabled; when it does not
/// <see cref="blocksRaycasts"/> nothing below catches pointers (taps pass through to what lies under it).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float m_alpha = 1f;

    public float alpha
    {
        get => m_alpha;
        set => m_alpha = Mathf.Clamp01(value);
    }

    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>When set, groups above this one have no effect on its subtree.</summary>
    public bool ignoreParentGroups;
}

/// <summary>Clips everything below its object (not its own graphics) to its rect. Clips nest by intersection.</summary>
public sealed class RectMask : Behaviour
{
    /// <summary>The window rectangle children are clipped to.</summary>
    public Rect ClipRect => (transform as RectTransform)?.GetScreenRect() ?? default;
}

/// <summary>Walks a canvas's hierarchy and draws its graphics in order, applying group alpha and clipping.</summary>
internal static class CanvasRenderer
{
    internal static void Draw(Canvas canvas, IGraphics g)
    {
        TextMetrics.Use(g);
        float scale = canvas.scaleFactor;
        DrawNode(canvas.transform, g, 1f, scale);
    }

    private static void DrawNode(Transform t, IGraphics g, float alpha, float scale)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.Components;
        RectMask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup cg && cg.enabled)
                alpha = cg.ignoreParentGroups ? cg.alpha : alpha * cg.alpha;
            else if (c is RectMask m && m.enabled)
                mask = m;
        }
        if (alpha <= 0.001f) return;
        var ctx = new UIDrawContext(g, alpha, scale);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.enabled && !gr.IsDestroyed)
            {
                try { gr.OnDraw(ctx); }
                catch (Exception e) { Log.Exception(e, gr.GetType().Name + ".OnDraw"); }
            }
        }
        if (t.childCount == 0) return;
        if (mask != null)
        {
            var clip = mask.ClipRect;
            if (clip.width <= 0 || clip.height <= 0) return;
            g.PushClip(clip);
        }
        for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i), g, alpha, scale);
        if (mask != null) g.PopClip();
    }
}

/// <summary>Finds the topmost raycast target under a window point, in reverse drawing order.</summary>
internal static class CanvasRaycaster
{
    /// <summary>The topmost graphic hit in this canvas, or null.</summary>
    internal static Graphic? Raycast(Canvas canvas, Vector2 point)
        => RaycastNode(canvas.transform, point);

    private static Graphic? RaycastNode(Transform t, Vector2 point)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return null;
        var comps = go.Components;
        RectMask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup cg && cg.enabled && !cg.blocksRaycasts) return null;
            if (c is RectMask m && m.enabled) mask = m;
        }
        if (t.childCount > 0 && (mask == null || mask.ClipRect.Contains(point)))
        {
            for (int i = t.childCount - 1; i >= 0; i--)
            {
                var hit = RaycastNode(t.GetChild(i), point);
                if (hit != null) return hit;
            }
        }
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic gr && gr.enabled && gr.raycastTarget && !gr.IsDestroyed && gr.HitTest(point))
                return gr;
        }
        return null;
    }
}
