using System.Numerics;

namespace Kestrova.Platform.UI;

public enum ScrollMovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

/// <summary>
/// A scroll view: its <see cref="content"/> moves inside its <see cref="viewport"/> (clipped to it by a
/// <see cref="RectMask"/> the view adds when there is none). Drags move the content, with inertia after the release
/// and an elastic pull back past the ends; the mouse wheel scrolls by <see cref="scrollSensitivity"/> canvas units a
/// notch, clamped at the ends. The content should be a direct child of the viewport.
/// <para>
/// Normalized positions follow the usual convention: horizontal 0 left … 1 right, vertical 0 bottom … 1 top
/// (the recycling list has its own position, 0 top … 1 bottom).
/// </para>
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUILateUpdate
{
    public RectTransform? content;
    private RectTransform? m_viewport;
    public bool horizontal;
    public bool vertical = true;
    public ScrollMovementType movementType = ScrollMovementType.Elastic;
    /// <summary>Seconds the content takes to spring back past an end.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the velocity kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 120f;
    public UIEvent<Vector2> onValueChanged { get; } = new();

    private Vector2 m_velocity;
    private bool m_dragging;
    private Vector2 m_pointerStartLocal;
    private Vector2 m_contentStart;
    private Vector2 m_prevPosition = new(float.NaN, float.NaN);
    private Vector2 m_lastFramePosition = new(float.NaN, float.NaN);

    public RectTransform viewport
    {
        get => m_viewport ?? (RectTransform)transform;
        set => m_viewport = value;
    }

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 velocity
    {
        get => m_velocity;
        set => m_velocity = value;
    }

    public bool isDragging => m_dragging;

    public void StopMovement() => m_velocity = Vector2.Zero;

    private bool m_maskChecked;

    /// <summary>Makes sure the viewport clips (once, when the view first runs).</summary>
    private void EnsureMask()
    {
        if (m_maskChecked) return;
        m_maskChecked = true;
        var vp = viewport;
        if (vp.GetComponent<RectMask>() == null) vp.gameObject.AddComponent<RectMask>();
    }

    internal override void InternalActiveChanged(bool active)
    {
        if (active) EventSystem.Get().AddLate(this);
        else
        {
            EventSystem.Get().RemoveLate(this);
            m_dragging = false;
            m_velocity = Vector2.Zero;
        }
    }

    // ----- geometry in the viewport's local space -----

    private Rect ViewBounds => viewport.rect;

    private Rect ContentBounds()
    {
        if (content == null) return default;
        var r = content.rect;
        // content's local rect into the viewport's space (translation and scale; no rotation expected)
        var vp = viewport;
        Span<Vector2> c = stackalloc Vector2[4];
        content.GetWorldCorners(c);
        if (!Matrix3x2.Invert(vp.localToWorld, out var inv)) return r;
        var a = Vector2.Transform(c[0], inv);
        var b = Vector2.Transform(c[2], inv);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>Content bounds widened to the view's size where the content is smaller (it then rests at its pivot side).</summary>
    private Rect PaddedContentBounds(Rect cb, Rect vb)
    {
        var piv = content?.pivot ?? new Vector2(0.5f, 0.5f);
        float xMin = cb.xMin, xMax = cb.xMax, yMin = cb.yMin, yMax = cb.yMax;
        if (cb.width < vb.width) { float d = vb.width - cb.width; xMin -= d * piv.X; xMax += d * (1 - piv.X); }
        if (cb.height < vb.height) { float d = vb.height - cb.height; yMin -= d * piv.Y; yMax += d * (1 - piv.Y); }
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>How far the content must move (after moving it by delta) to sit within the ends.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == ScrollMovementType.Unrestricted || content == null) return Vector2.Zero;
        var vb = ViewBounds;
        var cb = PaddedContentBounds(ContentBounds(), vb);
        var min = cb.min + delta;
        var max = cb.max + delta;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (min.X > vb.xMin) offset.X = vb.xMin - min.X;
            else if (max.X < vb.xMax) offset.X = vb.xMax - max.X;
        }
        if (vertical)
        {
            if (max.Y < vb.yMax) offset.Y = vb.yMax - max.Y;
            else if (min.Y > vb.yMin) offset.Y = vb.yMin - min.Y;
        }
        return offset;
    }

    private static float RubberDelta(float over, float viewSize)
        => (1f - 1f / (MathF.Abs(over) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(over);

    private void SetContentPosition(Vector2 p)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) p.X = cur.X;
        if (!vertical) p.Y = cur.Y;
        if (p != cur) content.anchoredPosition = p;
    }

    /// <summary>Moves the content (and any drag under way) by a delta without it counting as a scroll gesture.</summary>
    internal void ShiftContent(Vector2 delta)
    {
        if (content == null) return;
        content.anchoredPosition += delta;
        m_contentStart += delta;
        m_prevPosition += delta;
        m_lastFramePosition += delta;
    }

    // ----- normalized positions -----

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    /// <summary>0 at the left end, 1 at the right end.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private float GetNormalized(int axis)
    {
        if (content == null) return 0f;
        var vb = ViewBounds;
        var cb = ContentBounds();
        float cMin = axis == 0 ? cb.xMin : cb.yMin, cSize = axis == 0 ? cb.width : cb.height;
        float vMin = axis == 0 ? vb.xMin : vb.yMin, vSize = axis == 0 ? vb.width : vb.height;
        if (cSize <= vSize + 0.001f) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        var vb = ViewBounds;
        var cb = ContentBounds();
        float cMin = axis == 0 ? cb.xMin : cb.yMin, cSize = axis == 0 ? cb.width : cb.height;
        float vMin = axis == 0 ? vb.xMin : vb.yMin, vSize = axis == 0 ? vb.width : vb.height;
        float hidden = cSize - vSize;
        float wantMin = vMin - value * hidden;
        float move = wantMin - cMin;
        if (MathF.Abs(move) < 0.001f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += move; else p.Y += move;
        content.anchoredPosition = p;
        m_velocity = Vector2.Zero;
        NotifyIfMoved();
    }

    // ----- pointer events -----

    public void OnInitializePotentialDrag(PointerEventData data) => m_velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData data)
    {
        if (content == null) return;
        if (!viewport.ScreenPointToLocal(data.position, out m_pointerStartLocal)) return;
        m_contentStart = content.anchoredPosition;
        m_dragging = true;
        DragStarted?.Invoke();
    }

    public void OnDrag(PointerEventData data)
    {
        if (!m_dragging || content == null) return;
        if (!viewport.ScreenPointToLocal(data.position, out var local)) return;
        var position = m_contentStart + (local - m_pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == ScrollMovementType.Elastic)
        {
            var vb = ViewBounds;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, vb.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, vb.height);
        }
        SetContentPosition(position);
        NotifyIfMoved();
    }

    public void OnEndDrag(PointerEventData data)
    {
        m_dragging = false;
        DragEnded?.Invoke();
    }

    public void OnScroll(PointerEventData data)
    {
        if (content == null) return;
        var delta = data.scrollDelta;
        delta.Y *= -1f;   // wheel away from the user scrolls toward the top: the content moves down
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = -delta.Y;
            delta.Y = 0;
        }
        var position = content.anchoredPosition + delta * scrollSensitivity;
        if (movementType != ScrollMovementType.Unrestricted)
            position += CalculateOffset(position - content.anchoredPosition);
        m_velocity = Vector2.Zero;
        SetContentPosition(position);
        NotifyIfMoved();
        Scrolled?.Invoke();
    }

    /// <summary>Raised when a drag starts, ends and when the wheel scrolls (the recycling list's snapping listens).</summary>
    internal event Action? DragStarted, DragEnded, Scrolled;

    // ----- frame step -----

    void IUILateUpdate.UILateUpdate()
    {
        if (content == null) return;
        EnsureMask();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_dragging && (offset != Vector2.Zero || m_velocity != Vector2.Zero) && dt > 0f)
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? m_velocity.X : m_velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (movementType == ScrollMovementType.Elastic && off != 0f)
                {
                    p = Smoothing.SmoothDamp(p, p + off, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = p; m_velocity.X = v; } else { position.Y = p; m_velocity.Y = v; }
            }
            if (movementType == ScrollMovementType.Clamped)
            {
                var o = CalculateOffset(position - content.anchoredPosition);
                position += o;
            }
            SetContentPosition(position);
        }
        if (m_dragging && inertia && dt > 0f && !float.IsNaN(m_lastFramePosition.X))
        {
            var newVelocity = (content.anchoredPosition - m_lastFramePosition) / dt;
            m_velocity = Vector2.Lerp(m_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        m_lastFramePosition = content.anchoredPosition;
        NotifyIfMoved();
    }

    private void NotifyIfMoved()
    {
        if (content == null) return;
        var p = content.anchoredPosition;
        if (p == m_prevPosition) return;
        m_prevPosition = p;
        onValueChanged.Invoke(normalizedPosition);
    }
}

/// <summary>Damped smoothing toward a target (critically damped spring).</summary>
public static class Smoothing
{
    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/>, settling in about <paramref name="smoothTime"/> seconds, never overshooting.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float original = target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (original - current > 0f == output > original)
        {
            output = original;
            velocity = deltaTime > 0f ? (output - original) / deltaTime : 0f;
        }
        return output;
    }
}
