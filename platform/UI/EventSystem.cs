using System.Numerics;

namespace Kestrova.Platform.UI;

/// <summary>Something the UI system steps once a frame after the game's LateUpdate (scroll views, transitions...).</summary>
internal interface IUILateUpdate
{
    void UILateUpdate();
}

/// <summary>A component that lays out rects before drawing and raycasts (layout groups, size fitters).</summary>
internal interface IUILayout
{
    /// <summary>Size fitters run first (deepest first), then groups (shallowest first).</summary>
    bool IsFitter { get; }
    void ApplyLayout();
}

/// <summary>
/// The UI's frame machinery, registered on its own when the first canvas is enabled. At the start of each frame it
/// lays out the canvases and turns the frame's touches, mouse movement and wheel into pointer events on the topmost
/// raycast target under each pointer (canvases by descending sorting order, then each canvas's hierarchy in reverse
/// drawing order). Events go to the nearest object at or above the hit that handles them.
/// <para>
/// Press and release make a click when both land on the same click handler and no drag started elsewhere in between.
/// A drag starts once a pointer moves <see cref="dragThreshold"/> pixels from its press. The mouse is pointer 0 and keeps
/// its hover after a release; other fingers leave (exit) when lifted.
/// </para>
/// A tap on no raycast target belongs to the world: game code asks <see cref="IsPointerOverUI(int)"/> before using a touch.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    private static EventSystem? s_current;
    private static int s_generation = -1;

    private readonly List<Canvas> m_canvases = new();
    private readonly List<PointerEventData> m_pointers = new();
    private readonly Stack<PointerEventData> m_free = new();
    private readonly List<IUILayout> m_layouts = new();
    private readonly List<int> m_layoutDepth = new();
    private readonly List<IUILateUpdate> m_late = new();
    private readonly List<IUILateUpdate> m_lateSnapshot = new();
    private int m_serial;
    private Vector2 m_lastMouse = new(float.NaN, float.NaN);
    private GameObject? m_selected;
    private int m_layoutFrame = -1;

    /// <summary>Pixels a pointer must move from its press before a drag starts.</summary>
    public float dragThreshold = 10f;

    /// <summary>When false, no pointer events are sent (the UI is drawn but ignores input).</summary>
    public static bool inputEnabled = true;

    public override int Order => -100;

    /// <summary>The running event system (created and registered when first needed).</summary>
    public static EventSystem current => Get();

    internal static EventSystem Get()
    {
        if (s_current == null || s_generation != Runtime.Generation)
        {
            s_current = new EventSystem();
            s_generation = Runtime.Generation;
            Runtime.AddSystem(s_current);
        }
        return s_current;
    }

    internal int NextSerial() => ++m_serial;

    internal void AddCanvas(Canvas c)
    {
        if (!m_canvases.Contains(c)) m_canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => m_canvases.Remove(c);

    internal void AddLayout(IUILayout l) { if (!m_layouts.Contains(l)) m_layouts.Add(l); }
    internal void RemoveLayout(IUILayout l) => m_layouts.Remove(l);
    internal void AddLate(IUILateUpdate l) { if (!m_late.Contains(l)) m_late.Add(l); }
    internal void RemoveLate(IUILateUpdate l) => m_late.Remove(l);

    public override void OnReset()
    {
        m_canvases.Clear();
        m_pointers.Clear();
        m_layouts.Clear();
        m_late.Clear();
        m_selected = null;
    }

    // ----- selection -----

    /// <summary>The selected object (an input field being edited), or null.</summary>
    public GameObject? selected => m_selected != null && !m_selected.IsDestroyed ? m_selected : null;

    public void SetSelected(GameObject? go)
    {
        if (m_selected == go) return;
        var old = m_selected;
        m_selected = go;
        if (old != null && !old.IsDestroyed) SendToObject<IDeselectHandler>(old, null, static (h, _) => h.OnDeselect());
    }

    // ----- queries -----

    /// <summary>
    /// True when the finger (or, for 0 without a touch, the mouse) is over a raycast target of a canvas.
    /// Game touch handling calls this to let taps on the UI stay on the UI.
    /// </summary>
    public static bool IsPointerOverUI(int fingerId)
    {
        var es = Get();
        var touches = Input.touches;
        for (int i = 0; i < touches.Length; i++)
            if (touches[i].fingerId == fingerId) return es.RaycastScreen(touches[i].position) != null;
        return fingerId == 0 && es.RaycastScreen(Input.mousePosition) != null;
    }

    /// <summary>True when the mouse is over a raycast target.</summary>
    public static bool IsPointerOverUI() => IsPointerOverUI(0);

    /// <summary>The topmost raycast target under a window point, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint) => Get().RaycastScreen(screenPoint);

    internal Graphic? RaycastScreen(Vector2 point)
    {
        EnsureLayout();
        SortCanvases();
        for (int i = 0; i < m_canvases.Count; i++)
        {
            var c = m_canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var hit = CanvasRaycaster.Raycast(c, point);
            if (hit != null) return hit;
        }
        return null;
    }

    // Topmost first: higher sorting order, then the later enabled one.
    private void SortCanvases()
    {
        for (int i = 1; i < m_canvases.Count; i++)
        {
            var c = m_canvases[i];
            int j = i - 1;
            while (j >= 0 && IsAbove(c, m_canvases[j])) { m_canvases[j + 1] = m_canvases[j]; j--; }
            m_canvases[j + 1] = c;
        }
    }

    private static bool IsAbove(Canvas a, Canvas b)
        => a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.m_enableSerial > b.m_enableSerial;

    // ----- layout -----

    private void EnsureLayout()
    {
        if (m_layoutFrame == Time.frameCount) return;
        LayoutAll();
    }

    internal void LayoutAll()
    {
        m_layoutFrame = Time.frameCount;
        RunLayoutComponents();
        for (int i = 0; i < m_canvases.Count; i++)
            if (m_canvases[i].isActiveAndEnabled) m_canvases[i].Layout();
    }

    internal void RunLayoutComponents()
    {
        if (m_layouts.Count == 0) return;
        // depth per entry; fitters deepest first, then groups shallowest first
        m_layoutDepth.Clear();
        for (int i = 0; i < m_layouts.Count; i++)
        {
            int d = 0;
            for (var t = ((Component)m_layouts[i]).transform.parent; t != null; t = t.parent) d++;
            m_layoutDepth.Add(m_layouts[i].IsFitter ? -1000 + -d : d);
        }
        for (int i = 1; i < m_layouts.Count; i++)
        {
            var l = m_layouts[i];
            int k = m_layoutDepth[i];
            int j = i - 1;
            while (j >= 0 && m_layoutDepth[j] > k)
            {
                m_layouts[j + 1] = m_layouts[j];
                m_layoutDepth[j + 1] = m_layoutDepth[j];
                j--;
            }
            m_layouts[j + 1] = l;
            m_layoutDepth[j + 1] = k;
        }
        for (int i = 0; i < m_layouts.Count; i++)
        {
            try { m_layouts[i].ApplyLayout(); }
            catch (Exception e) { Log.Exception(e, m_layouts[i].GetType().Name + ".ApplyLayout"); }
        }
    }

    // ----- frame steps -----

    public override void EarlyUpdate()
    {
        LayoutAll();
        if (!inputEnabled) return;
        SortCanvases();
        ProcessTouches();
        ProcessMouseHover();
        ProcessWheel();
        if (selected is { } sel && sel.GetComponent<InputField>() is { } field && field.isActiveAndEnabled)
            field.ProcessKeyboard();
    }

    public override void LateUpdate()
    {
        m_lateSnapshot.Clear();
        m_lateSnapshot.AddRange(m_late);
        for (int i = 0; i < m_lateSnapshot.Count; i++)
        {
            try { m_lateSnapshot[i].UILateUpdate(); }
            catch (Exception e) { Log.Exception(e, m_lateSnapshot[i].GetType().Name + ".UILateUpdate"); }
        }
        m_lateSnapshot.Clear();
        LayoutAll();
    }

    private PointerEventData GetPointer(int id)
    {
        for (int i = 0; i < m_pointers.Count; i++) if (m_pointers[i].pointerId == id) return m_pointers[i];
        var p = m_free.Count > 0 ? m_free.Pop() : new PointerEventData();
        p.pointerId = id;
        p.pointerEnter = p.pointerPress = p.pointerDrag = null;
        p.m_clickTarget = null;
        p.hit = null;
        p.dragging = false;
        p.m_pressed = false;
        p.m_hitFrame = -1;
        m_pointers.Add(p);
        return p;
    }

    private void FreePointer(PointerEventData p)
    {
        m_pointers.Remove(p);
        m_free.Push(p);
    }

    private void ProcessTouches()
    {
        var touches = Input.touches;
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            var data = GetPointer(t.fingerId);
            data.delta = t.phase == TouchPhase.Began ? Vector2.Zero : t.position - data.position;
            data.position = t.position;
            data.scrollDelta = Vector2.Zero;
            var hit = RaycastScreen(t.position);
            data.hit = hit;
            data.m_hitFrame = Time.frameCount;
            var hitGo = hit?.gameObject;
            switch (t.phase)
            {
                case TouchPhase.Began:
                    UpdateHover(data, hitGo);
                    Press(data, hitGo);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (!data.m_pressed) { UpdateHover(data, hitGo); break; }   // pressed before the UI existed: not ours
                    if (data.delta != Vector2.Zero) UpdateHover(data, hitGo);
                    Drag(data);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (data.m_pressed) Release(data, hitGo, t.phase == TouchPhase.Canceled);
                    if (t.fingerId != 0)
                    {
                        UpdateHover(data, null);
                        FreePointer(data);
                    }
                    break;
            }
        }
        if (HasFinger0(touches)) m_lastMouse = Input.mousePosition;
    }

    private static bool HasFinger0(ReadOnlySpan<Touch> touches)
    {
        for (int i = 0; i < touches.Length; i++) if (touches[i].fingerId == 0) return true;
        return false;
    }

    private void ProcessMouseHover()
    {
        var mouse = Input.mousePosition;
        var touches = Input.touches;
        for (int i = 0; i < touches.Length; i++) if (touches[i].fingerId == 0) return;
        if (mouse == m_lastMouse) return;
        m_lastMouse = mouse;
        var data = GetPointer(0);
        data.delta = mouse - data.position;
        data.position = mouse;
        var hit = RaycastScreen(mouse);
        data.hit = hit;
        data.m_hitFrame = Time.frameCount;
        UpdateHover(data, hit?.gameObject);
    }

    private void ProcessWheel()
    {
        var wheel = Input.mouseScrollDelta;
        if (wheel == Vector2.Zero) return;
        var hit = RaycastScreen(Input.mousePosition);
        if (hit == null) return;
        var data = GetPointer(0);
        data.position = Input.mousePosition;
        data.scrollDelta = wheel;
        var target = FindHandler<IScrollHandler>(hit.gameObject);
        if (target != null) SendToObject<IScrollHandler>(target, data, static (h, d) => h.OnScroll(d!));
        data.scrollDelta = Vector2.Zero;
    }

    private void Press(PointerEventData data, GameObject? hitGo)
    {
        data.m_pressed = true;
        data.pressPosition = data.position;
        data.eligibleForClick = true;
        data.dragging = false;
        var sel = selected;
        if (sel != null && (hitGo == null || !hitGo.transform.IsChildOf(sel.transform))) SetSelected(null);
        if (hitGo == null)
        {
            data.pointerPress = data.pointerDrag = data.m_clickTarget = null;
            return;
        }
        var down = FindHandler<IPointerDownHandler>(hitGo);
        data.m_clickTarget = FindHandler<IPointerClickHandler>(hitGo);
        data.pointerPress = down ?? data.m_clickTarget;
        data.pointerDrag = FindHandler<IDragHandler>(hitGo);
        if (down != null) SendToObject<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d!));
        if (data.pointerDrag != null)
            SendToObject<IInitializePotentialDragHandler>(data.pointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d!));
    }

    private void Drag(PointerEventData data)
    {
        var dragGo = data.pointerDrag;
        if (dragGo == null || dragGo.IsDestroyed) return;
        if (!data.dragging)
        {
            if ((data.position - data.pressPosition).LengthSquared() < dragThreshold * dragThreshold) return;
            data.dragging = true;
            SendToObject<IBeginDragHandler>(dragGo, data, static (h, d) => h.OnBeginDrag(d!));
            if (data.pointerPress != null && data.pointerPress != dragGo)
            {
                SendToObject<IPointerUpHandler>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d!));
                data.pointerPress = null;
                data.eligibleForClick = false;
            }
        }
        if (data.delta != Vector2.Zero) SendToObject<IDragHandler>(dragGo, data, static (h, d) => h.OnDrag(d!));
    }

    private void Release(PointerEventData data, GameObject? hitGo, bool canceled)
    {
        data.m_pressed = false;
        var press = data.pointerPress;
        if (press != null && !press.IsDestroyed)
            SendToObject<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d!));
        var click = data.m_clickTarget;
        if (!canceled && data.eligibleForClick && click != null && !click.IsDestroyed && hitGo != null
            && FindHandler<IPointerClickHandler>(hitGo) == click)
            SendToObject<IPointerClickHandler>(click, data, static (h, d) => h.OnPointerClick(d!));
        if (data.dragging && data.pointerDrag != null && !data.pointerDrag.IsDestroyed)
            SendToObject<IEndDragHandler>(data.pointerDrag, data, static (h, d) => h.OnEndDrag(d!));
        data.dragging = false;
        data.pointerPress = data.pointerDrag = data.m_clickTarget = null;
    }

    /// <summary>Sends exit to the old hover chain and enter to the new one, up to their common ancestor.</summary>
    private void UpdateHover(PointerEventData data, GameObject? newGo)
    {
        var old = data.pointerEnter;
        if (old != null && old.IsDestroyed) old = null;
        if (old == newGo) { data.pointerEnter = newGo; return; }
        var common = CommonAncestor(old, newGo);
        for (var t = old?.transform; t != null && t != common; t = t.parent)
            SendToObject<IPointerExitHandler>(t.gameObject, data, static (h, d) => h.OnPointerExit(d!));
        data.pointerEnter = newGo;
        for (var t = newGo?.transform; t != null && t != common; t = t.parent)
            SendToObject<IPointerEnterHandler>(t.gameObject, data, static (h, d) => h.OnPointerEnter(d!));
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t;
        return null;
    }

    /// <summary>The nearest object at or above <paramref name="go"/> with a running component of type T.</summary>
    internal static GameObject? FindHandler<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) return t.gameObject;
        }
        return null;
    }

    private static bool IsLive(Component c) => c is Behaviour b ? b.isActiveAndEnabled : !c.IsDestroyed;

    internal static void SendToObject<T>(GameObject go, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && IsLive(comps[i]))
            {
                try { call(h, data); }
                catch (Exception e) { Log.Exception(e, comps[i].GetType().Name + " pointer event"); }
            }
        }
    }
}
