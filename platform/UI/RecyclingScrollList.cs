using System.Numerics;
using Kestrova.Platform.Tweening;

namespace Kestrova.Platform.UI;

/// <summary>The data source of a <see cref="RecyclingScrollList"/>.</summary>
public interface IRecyclingListDelegate
{
    /// <summary>Number of rows.</summary>
    int GetNumberOfCells(RecyclingScrollList list);
    /// <summary>Size of a row along the scroll direction, canvas units.</summary>
    float GetCellViewSize(RecyclingScrollList list, int dataIndex);
    /// <summary>
    /// The view of a row: take one with <see cref="RecyclingScrollList.DequeueCell"/> and fill it for the row.
    /// <paramref name="cellIndex"/> is the row's place in the list (in a looping list it runs past the data and
    /// <paramref name="dataIndex"/> is already wrapped into 0..count-1). Return null to leave the row empty.
    /// </summary>
    RecyclingCell? GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex);
}

/// <summary>
/// The root component of a row view. Views are reused: when a row scrolls out its view is hidden and kept by
/// its <see cref="reuseIdentifier"/>, and the next row that needs that kind of view gets it back (so whatever sets a
/// view up for a row must reset everything the view shows).
/// </summary>
public class RecyclingCell : Behaviour
{
    /// <summary>Views with the same identifier are interchangeable; defaults to the template's name.</summary>
    public string reuseIdentifier = "";
    public int dataIndex { get; internal set; } = -1;
    public int cellIndex { get; internal set; } = -1;
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Called by <see cref="RecyclingScrollList.RefreshActiveCellViews"/>: redraw from the current data.</summary>
    public virtual void RefreshCellView() { }
}

/// <summary>
/// A scroll list that builds views only for the rows in sight (plus a margin each side) and reuses them as rows
/// scroll in and out, so a list of a thousand rows keeps about a screenful of views. It sits on an object with a
/// <see cref="ScrollRect"/> (which gives dragging, inertia, the elastic ends and the wheel) and lays rows out in the
/// scroll rect's content from the top (vertical) or the left (horizontal).
/// <para>
/// Positions: <see cref="ScrollPosition"/> is in canvas units from the start; <see cref="NormalizedScrollPosition"/>
/// runs from 0 at the top (left) to 1 at the bottom (right).
/// A looping list repeats its rows without end (row views get the wrapped data index).
/// With <see cref="snapping"/>, once a fling slows below <see cref="snapVelocityThreshold"/> the row under the watch
/// point is brought to the jump point and <see cref="scrollerSnapped"/> is raised.
/// </para>
/// </summary>
public sealed class RecyclingScrollList : Behaviour, IUILateUpdate
{
    private IRecyclingListDelegate? m_delegate;
    private ScrollRect? m_scrollRect;
    private readonly Dictionary<string, Stack<RecyclingCell>> m_recycled = new();
    private readonly List<RecyclingCell?> m_active = new();
    private int m_activeFirst;
    private float[] m_offsets = new float[1];   // start of each (virtual) row, plus the end
    private float[] m_sizes = Array.Empty<float>();
    private int m_dataCount;
    private int m_virtualCount;
    private int m_copies = 1;
    private bool m_loaded;
    private bool m_needSnap;
    private Tween? m_jumpTween;
    private float m_lastNotified = float.NaN;

    /// <summary>Space between rows, canvas units.</summary>
    public float spacing;
    /// <summary>Space before the first row and after the last.</summary>
    public float paddingStart, paddingEnd;
    /// <summary>Extra distance beyond each edge of the view within which rows still get views.</summary>
    public float lookAhead = 200f;
    /// <summary>The rows repeat without end.</summary>
    public bool loop;

    public bool snapping;
    public float snapVelocityThreshold = 200f;
    /// <summary>Where in the view (0 start … 1 end) the row to snap is picked.</summary>
    public float snapWatchOffset = 0.5f;
    /// <summary>Where in the view (0 … 1) the snapped row is brought.</summary>
    public float snapJumpToOffset = 0.5f;
    /// <summary>Which point of the snapped row (0 … 1 of its size) goes to the jump point.</summary>
    public float snapCellCenterOffset = 0.5f;
    public float snapTweenTime = 0.25f;
    public Ease snapEase = Ease.OutQuad;

    /// <summary>Raised whenever the scroll position changes: (list, normalized position 0 top … 1 bottom, position).</summary>
    public Action<RecyclingScrollList, float, float>? scrollerScrolled;
    /// <summary>Raised when a snap ends: (list, cell index, data index, view of the row or null).</summary>
    public Action<RecyclingScrollList, int, int, RecyclingCell?>? scrollerSnapped;

    /// <summary>Number of row views ever built from templates (the rest were reused).</summary>
    public int CreatedCellCount { get; private set; }

    public IRecyclingListDelegate? Delegate
    {
        get => m_delegate;
        set => m_delegate = value;
    }

    public ScrollRect scrollRect => m_scrollRect ??= GetComponent<ScrollRect>()
        ?? throw new InvalidOperationException("A recycling list needs a ScrollRect on the same object");

    public bool IsVertical => scrollRect.vertical || !scrollRect.horizontal;
    public int NumberOfCells => m_dataCount;
    public int ActiveCellCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_active.Count; i++) if (m_active[i] != null) n++;
            return n;
        }
    }

    /// <summary>First and last cell index that currently have views (or -1 when none).</summary>
    public int StartCellIndex => m_active.Count > 0 ? m_activeFirst : -1;
    public int EndCellIndex => m_active.Count > 0 ? m_activeFirst + m_active.Count - 1 : -1;

    internal override void InternalActiveChanged(bool active)
    {
        if (active)
        {
            EventSystem.Get().AddLate(this);
            var sr = scrollRect;
            sr.onValueChanged.AddListener(OnScrollRectMoved);
            sr.DragStarted += OnDragStarted;
            sr.DragEnded += OnGestureEnded;
            sr.Scrolled += OnGestureEnded;
        }
        else
        {
            EventSystem.Get().RemoveLate(this);
            if (m_scrollRect != null)
            {
                m_scrollRect.onValueChanged.RemoveListener(OnScrollRectMoved);
                m_scrollRect.DragStarted -= OnDragStarted;
                m_scrollRect.DragEnded -= OnGestureEnded;
                m_scrollRect.Scrolled -= OnGestureEnded;
            }
            m_jumpTween?.Kill();
        }
    }

    private RectTransform Content => scrollRect.content ?? throw new InvalidOperationException("The scroll rect has no content");
    private float ViewportSize => IsVertical ? scrollRect.viewport.rect.height : scrollRect.viewport.rect.width;
    private float ContentSize => m_offsets[m_virtualCount] + (m_virtualCount > 0 ? paddingEnd : 0f);

    /// <summary>Length of one pass through the data in a looping list.</summary>
    private float LoopLength => m_dataCount > 0 ? m_offsets[m_dataCount] - m_offsets[0] : 0f;

    /// <summary>How far the content can scroll, canvas units.</summary>
    public float ScrollSize => MathF.Max(0f, ContentSize - ViewportSize);

    /// <summary>Distance scrolled from the start (top or left), canvas units.</summary>
    public float ScrollPosition
    {
        get
        {
            if (scrollRect.content == null) return 0f;
            var p = Content.anchoredPosition;
            return IsVertical ? p.Y : -p.X;
        }
        set
        {
            SetScrollPositionRaw(loop ? value : Math.Clamp(value, 0f, ScrollSize));
            scrollRect.StopMovement();
        }
    }

    /// <summary>0 at the top (or left) … 1 at the bottom (or right).</summary>
    public float NormalizedScrollPosition
    {
        get
        {
            float size = ScrollSize;
            return size <= 0f ? 0f : Math.Clamp(ScrollPosition / size, 0f, 1f);
        }
        set => ScrollPosition = Mathf.Clamp01(value) * ScrollSize;
    }

    private void SetScrollPositionRaw(float pos)
    {
        var c = Content;
        var p = c.anchoredPosition;
        if (IsVertical) p.Y = pos; else p.X = -pos;
        c.anchoredPosition = p;
        Refresh();
        Notify();
    }

    // ----- views -----

    /// <summary>A view made from <paramref name="template"/>: a hidden one of the same reuse identifier, or a new one.</summary>
    public RecyclingCell DequeueCell(Prefab template, string? reuseIdentifier = null)
    {
        var id = reuseIdentifier ?? template.Name;
        if (m_recycled.TryGetValue(id, out var stack))
        {
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                if (c.IsDestroyed) continue;
                c.gameObject.SetActive(true);
                return c;
            }
        }
        var go = GameObject.Instantiate(template, Content);
        var cell = go.GetComponent<RecyclingCell>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no RecyclingCell on its root");
        if (go.transform is not RectTransform) throw new InvalidOperationException($"Template '{template.Name}' must be made with a RectTransform");
        cell.reuseIdentifier = id;
        CreatedCellCount++;
        if (!go.activeSelf) go.SetActive(true);
        return cell;
    }

    /// <summary>A view of the given type made from <paramref name="template"/>.</summary>
    public T DequeueCell<T>(Prefab template, string? reuseIdentifier = null) where T : RecyclingCell
        => DequeueCell(template, reuseIdentifier) as T ?? throw new InvalidOperationException($"Template '{template.Name}' is not a {typeof(T).Name}");

    /// <summary>The view showing a cell index, or null when it is out of sight.</summary>
    public RecyclingCell? GetCellViewAtCellIndex(int cellIndex)
    {
        int i = cellIndex - m_activeFirst;
        return i >= 0 && i < m_active.Count ? m_active[i] : null;
    }

    /// <summary>The first view in sight showing a data index, or null.</summary>
    public RecyclingCell? GetCellViewAtDataIndex(int dataIndex)
    {
        for (int i = 0; i < m_active.Count; i++)
            if (m_active[i] is { } c && c.dataIndex == dataIndex) return c;
        return null;
    }

    /// <summary>Asks every view in sight to redraw from its row's data.</summary>
    public void RefreshActiveCellViews()
    {
        for (int i = 0; i < m_active.Count; i++) m_active[i]?.RefreshCellView();
    }

    /// <summary>Wraps a cell index of a looping list into the data (negative indexes count from the end).</summary>
    public int DataIndexOf(int cellIndex)
    {
        if (m_dataCount == 0) return -1;
        int d = cellIndex % m_dataCount;
        return d < 0 ? d + m_dataCount : d;
    }

    // ----- loading -----

    /// <summary>
    /// Asks the delegate for the rows again and rebuilds the views in sight. With a position (0 top … 1 bottom)
    /// the list moves there; without one it keeps its current place (clamped to the new length).
    /// </summary>
    public void ReloadData(float? normalizedPosition = null)
    {
        float keep = ScrollPosition;
        m_jumpTween?.Kill();
        RecycleAll();
        var d = m_delegate;
        m_dataCount = d == null ? 0 : Math.Max(0, d.GetNumberOfCells(this));
        if (m_sizes.Length < m_dataCount) m_sizes = new float[Math.Max(m_dataCount, m_sizes.Length * 2)];
        float loopLength = 0f;
        for (int i = 0; i < m_dataCount; i++)
        {
            float s = MathF.Max(0f, d!.GetCellViewSize(this, i));
            m_sizes[i] = s;
            loopLength += s + spacing;
        }
        float view = ViewportSize;
        m_copies = loop && m_dataCount > 0 ? 3 + (int)MathF.Ceiling(view / MathF.Max(1f, loopLength)) : 1;
        m_virtualCount = m_dataCount * m_copies;
        if (m_offsets.Length < m_virtualCount + 1) m_offsets = new float[m_virtualCount + 1];
        float at = paddingStart;
        for (int v = 0; v < m_virtualCount; v++)
        {
            m_offsets[v] = at;
            at += m_sizes[v % m_dataCount] + (v < m_virtualCount - 1 ? spacing : 0f);
        }
        m_offsets[m_virtualCount] = at;
        SetupContent();
        m_loaded = true;
        float target;
        if (normalizedPosition.HasValue) target = Mathf.Clamp01(normalizedPosition.Value) * ScrollSize;
        else target = Math.Clamp(keep, 0f, ScrollSize);
        if (loop && m_dataCount > 0)
        {
            float L = LoopLength;
            if (!normalizedPosition.HasValue) target = keep;
            while (target < L) target += L;
            while (target >= 2 * L) target -= L;
        }
        scrollRect.StopMovement();
        m_lastNotified = float.NaN;
        SetScrollPositionRaw(target);
    }

    private void SetupContent()
    {
        var c = Content;
        float size = ContentSize;
        if (IsVertical) c.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, size), new Vector2(0, c.anchoredPosition.Y));
        else c.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(size, 0), new Vector2(c.anchoredPosition.X, 0));
    }

    private void RecycleAll()
    {
        for (int i = 0; i < m_active.Count; i++) Recycle(m_active[i]);
        m_active.Clear();
        m_activeFirst = 0;
    }

    private void Recycle(RecyclingCell? cell)
    {
        if (cell == null || cell.IsDestroyed) return;
        cell.cellIndex = -1;
        cell.gameObject.SetActive(false);
        if (!m_recycled.TryGetValue(cell.reuseIdentifier, out var stack))
        {
            stack = new Stack<RecyclingCell>();
            m_recycled[cell.reuseIdentifier] = stack;
        }
        stack.Push(cell);
    }

    // ----- keeping the views in sight -----

    private void OnScrollRectMoved(Vector2 _)
    {
        if (!m_loaded) return;
        WrapLoop();
        Refresh();
        Notify();
    }

    private void Notify()
    {
        float pos = ScrollPosition;
        if (pos == m_lastNotified) return;
        m_lastNotified = pos;
        scrollerScrolled?.Invoke(this, NormalizedScrollPosition, pos);
    }

    /// <summary>Keeps a looping list's position within its middle passes.</summary>
    private void WrapLoop()
    {
        if (!loop || m_dataCount == 0 || (m_jumpTween != null && m_jumpTween.IsActive)) return;
        float L = LoopLength;
        if (L <= 0f) return;
        float pos = ScrollPosition;
        int shift = 0;
        if (pos < L) shift = 1;
        else if (pos >= 2 * L) shift = -1;
        if (shift == 0) return;
        float d = shift * L;
        scrollRect.ShiftContent(IsVertical ? new Vector2(0, d) : new Vector2(-d, 0));
        m_activeFirst += shift * m_dataCount;
        for (int i = 0; i < m_active.Count; i++)
        {
            var c = m_active[i];
            if (c == null) continue;
            c.cellIndex = m_activeFirst + i;
            Place(c, c.cellIndex);
        }
    }

    private int IndexAt(float pos)
    {
        // last v with offsets[v] <= pos
        int lo = 0, hi = m_virtualCount - 1;
        if (hi < 0) return -1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (m_offsets[mid] <= pos) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private void Refresh()
    {
        if (!m_loaded || m_virtualCount == 0 || m_delegate == null) { if (m_active.Count > 0) RecycleAll(); return; }
        float pos = ScrollPosition;
        int first = IndexAt(pos - lookAhead);
        int last = IndexAt(pos + ViewportSize + lookAhead);
        if (first < 0) first = 0;
        if (last < first) last = first;

        if (m_active.Count > 0)
        {
            int aLast = m_activeFirst + m_active.Count - 1;
            if (last < m_activeFirst || first > aLast) RecycleAll();
            else
            {
                while (m_active.Count > 0 && m_activeFirst < first) { Recycle(m_active[0]); m_active.RemoveAt(0); m_activeFirst++; }
                while (m_active.Count > 0 && m_activeFirst + m_active.Count - 1 > last) { Recycle(m_active[^1]); m_active.RemoveAt(m_active.Count - 1); }
            }
        }
        if (m_active.Count == 0)
        {
            m_activeFirst = first;
            for (int v = first; v <= last; v++) m_active.Add(MakeCell(v));
            return;
        }
        for (int v = m_activeFirst - 1; v >= first; v--) { m_active.Insert(0, MakeCell(v)); m_activeFirst = v; }
        for (int v = m_activeFirst + m_active.Count; v <= last; v++) m_active.Add(MakeCell(v));
    }

    private RecyclingCell? MakeCell(int v)
    {
        int data = v % m_dataCount;
        RecyclingCell? cell = null;
        try { cell = m_delegate!.GetCellView(this, data, v); }
        catch (Exception e) { Log.Exception(e, "GetCellView"); }
        if (cell == null || cell.IsDestroyed) return null;
        cell.dataIndex = data;
        cell.cellIndex = v;
        if (cell.transform.parent != Content) cell.transform.SetParent(Content, false);
        Place(cell, v);
        return cell;
    }

    private void Place(RecyclingCell cell, int v)
    {
        var rt = cell.rectTransform;
        float size = m_sizes[v % m_dataCount];
        if (IsVertical) rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, size), new Vector2(0, -m_offsets[v]));
        else rt.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(size, 0), new Vector2(m_offsets[v], 0));
    }

    // ----- jumping and snapping -----

    /// <summary>
    /// Scrolls so that the point <paramref name="cellOffset"/> (0 … 1 of the row) of the row of
    /// <paramref name="dataIndex"/> sits at <paramref name="scrollerOffset"/> (0 … 1 of the view), at once or over
    /// <paramref name="tweenTime"/> seconds. A looping list goes to the nearest repeat of the row.
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0f, float cellOffset = 0f, float tweenTime = 0f,
        Ease ease = Ease.Linear, Action? onComplete = null)
    {
        if (m_dataCount == 0) return;
        int v = Math.Clamp(dataIndex, 0, m_dataCount - 1);
        if (loop)
        {
            // the repeat nearest to where the list is now
            float pos = ScrollPosition;
            int best = v;
            float bestD = float.MaxValue;
            for (int k = 0; k < m_copies; k++)
            {
                int cand = v + k * m_dataCount;
                float d = MathF.Abs(TargetFor(cand, scrollerOffset, cellOffset) - pos);
                if (d < bestD) { bestD = d; best = cand; }
            }
            v = best;
        }
        JumpToCellIndex(v, scrollerOffset, cellOffset, tweenTime, ease, onComplete);
    }

    private float TargetFor(int v, float scrollerOffset, float cellOffset)
        => m_offsets[v] + m_sizes[v % m_dataCount] * cellOffset - ViewportSize * scrollerOffset;

    private void JumpToCellIndex(int v, float scrollerOffset, float cellOffset, float tweenTime, Ease ease, Action? onComplete)
    {
        m_jumpTween?.Kill();
        m_jumpTween = null;
        float target = TargetFor(v, scrollerOffset, cellOffset);
        if (!loop) target = Math.Clamp(target, 0f, ScrollSize);
        scrollRect.StopMovement();
        if (tweenTime <= 0f)
        {
            SetScrollPositionRaw(target);
            WrapLoop();
            onComplete?.Invoke();
            return;
        }
        m_jumpTween = Tweens.To(() => ScrollPosition, SetScrollPositionRaw, target, tweenTime)
            .SetEase(ease)
            .SetUpdate(true)
            .SetTarget(this)
            .OnComplete(() =>
            {
                m_jumpTween = null;
                WrapLoop();
                Refresh();
                onComplete?.Invoke();
            });
    }

    private void OnDragStarted()
    {
        m_jumpTween?.Kill();
        m_jumpTween = null;
        m_needSnap = false;
    }

    private void OnGestureEnded() => m_needSnap = true;

    void IUILateUpdate.UILateUpdate()
    {
        if (!m_loaded) return;
        if (snapping && m_needSnap && !scrollRect.isDragging && (m_jumpTween == null || !m_jumpTween.IsActive))
        {
            var vel = scrollRect.velocity;
            float speed = MathF.Abs(IsVertical ? vel.Y : vel.X);
            if (speed < snapVelocityThreshold)
            {
                m_needSnap = false;
                Snap();
            }
        }
        WrapLoop();
        Refresh();
    }

    /// <summary>Brings the row under the watch point to the jump point now (with the snap tween).</summary>
    public void Snap()
    {
        if (m_virtualCount == 0) return;
        float watch = ScrollPosition + ViewportSize * snapWatchOffset;
        int v = Math.Clamp(IndexAt(watch), 0, m_virtualCount - 1);
        JumpToCellIndex(v, snapJumpToOffset, snapCellCenterOffset, snapTweenTime, snapEase, () =>
        {
            int cur = Math.Clamp(IndexAt(ScrollPosition + ViewportSize * snapJumpToOffset), 0, m_virtualCount - 1);
            scrollerSnapped?.Invoke(this, cur, cur % m_dataCount, GetCellViewAtCellIndex(cur));
        });
    }
}
