using Kestrova.Platform.Pooling;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// A flick with inertia for a vertical scroll view: at the end of a drag the view glides toward a target
/// set by the last drag movement, 30 times its length (at most <see cref="maxRangeChange"/>) in content
/// pixels; a press or a new drag stops the glide.
/// </summary>
public sealed class ScrollRectMove : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? scroll;
    /// <summary>Gliding toward <see cref="targetV"/>.</summary>
    public bool LerpV;
    /// <summary>Target vertical position, 0 at the bottom to 1 at the top.</summary>
    public float targetV;
    public float speedMove = 5f;
    public float maxRangeChange = 5000f;
    public float velocity;
    private Vector2 m_pointerPosition;
    private Vector2 m_dragDistance;

    protected override void Awake() => scroll ??= GetComponent<ScrollRect>();

    public void OnPointerDown(PointerEventData data) => Hold(data.position);
    public void OnBeginDrag(PointerEventData data) => Hold(data.position);
    public void OnDrag(PointerEventData data) => Hold(data.position);

    private void Hold(Vector2 position)
    {
        LerpV = false;
        m_pointerPosition = position;
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (scroll?.content == null) return;
        m_dragDistance = data.position - m_pointerPosition;
        targetV = FlickTarget(scroll.verticalNormalizedPosition, m_dragDistance, scroll.content.rect.height, maxRangeChange);
        velocity = 0f;
        LerpV = true;
    }

    /// <summary>
    /// The glide's target: the current position moved by min(<paramref name="maxRange"/>, |drag| × 30) over the
    /// content height, up the content for a drag that went down, clamped to 0..1.
    /// </summary>
    public static float FlickTarget(float current, Vector2 drag, float contentHeight, float maxRange)
    {
        if (!(contentHeight > 0f)) return Mathf.Clamp01(current);
        float m = MathF.Min(maxRange, drag.Length() * 30f);
        float change = m / contentHeight;
        return Mathf.Clamp01(drag.Y < 0f ? current + change : current - change);
    }

    protected override void LateUpdate()
    {
        if (!LerpV || scroll == null) return;
        float dt = Time.deltaTime;
        float v = Smoothing.SmoothDamp(scroll.verticalNormalizedPosition, targetV, ref velocity, speedMove * dt, dt);
        scroll.verticalNormalizedPosition = v;
        if (Mathf.Approximately(v, targetV)) LerpV = false;
    }
}

/// <summary>
/// Fits a UI rectangle between two markers of the play field: its top anchor at the viewport height of
/// <see cref="top"/>, its bottom anchor at that of <see cref="bottom"/> (raising the top when the bottom
/// lies above it), with no vertical offsets, so it spans exactly between them.
/// </summary>
public sealed class AutoResize : Behaviour
{
    public RectTransform? rect;
    public Transform? top;
    public Transform? bottom;
    public Camera? m_mainCamera;

    protected override void Start() => ForceDoResize();

    public void ForceDoResize()
    {
        rect ??= transform as RectTransform;
        var cam = m_mainCamera ?? Camera.main;
        if (rect == null || cam == null || Screen.height <= 0) return;
        if (top != null)
        {
            var max = rect.anchorMax;
            rect.anchorMax = new Vector2(max.X, ViewportY(cam, top.position));
        }
        if (bottom != null)
        {
            float v = ViewportY(cam, bottom.position);
            var min = rect.anchorMin;
            rect.anchorMin = new Vector2(min.X, v);
            var max = rect.anchorMax;
            if (v > max.Y) rect.anchorMax = new Vector2(max.X, v);
        }
        if (top != null || bottom != null)
        {
            rect.offsetMin = new Vector2(rect.offsetMin.X, 0f);
            rect.offsetMax = new Vector2(rect.offsetMax.X, 0f);
        }
    }

    private static float ViewportY(Camera cam, Vector3 world) => cam.WorldToScreenPoint(world).Y / Screen.height;
}

/// <summary>Removes its effect object a while after each time it is enabled: back to the object pool, or destroyed.</summary>
public sealed class AutoDestructorParticles : Behaviour
{
    public float TimeBeforeDestruction = 2f;
    /// <summary>Destroy the object rather than give it back to the pool.</summary>
    public bool m_isNormalObj;
    private double m_at = double.PositiveInfinity;

    protected override void OnEnable() => m_at = Time.timeAsDouble + TimeBeforeDestruction;

    protected override void Update()
    {
        if (Time.timeAsDouble + 1e-7 < m_at) return;
        m_at = double.PositiveInfinity;
        if (m_isNormalObj) Destroy(gameObject);
        else PoolManager.Despawn(gameObject);
    }
}
