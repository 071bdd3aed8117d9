using System.Numerics;

namespace Kestrova.Platform.Physics;

/// <summary>The result of a ray cast: the collider hit (null for none), where, the surface normal and the distance.</summary>
public readonly struct RaycastHit2D
{
    public Collider2D? collider { get; }
    public Vector2 point { get; }
    public Vector2 normal { get; }
    public float distance { get; }
    public Transform? transform => collider?.transform;

    public RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}

/// <summary>
/// Queries against the active colliders. "First" always means the first in collider order: the order in which
/// colliders became active and enabled (a collider switched off and on again moves to the end). Ray casts return the
/// nearest hit, ties going to the earlier collider. Layer masks have bit n for layer n (<see cref="AllLayers"/> for any).
/// </summary>
public static class Physics2D
{
    public const int AllLayers = ~0;
    /// <summary>When false, queries and ray casts skip trigger colliders.</summary>
    public static bool queriesHitTriggers = true;

    /// <summary>A mask of the given layers.</summary>
    public static int MaskOf(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) if (l is >= 0 and < 32) m |= 1 << l;
        return m;
    }

    private static bool Accept(Collider2D c, int mask)
        => (mask & (1 << c.gameObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger);

    /// <summary>The first collider containing the point.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var all = PhysicsWorld.Get().Colliders;
        for (int i = 0; i < all.Count; i++)
            if (Accept(all[i], layerMask) && all[i].OverlapPoint(point)) return all[i];
        return null;
    }

    /// <summary>The first collider overlapping the rectangle with corners <paramref name="a"/> and <paramref name="b"/> (in any order; edges count).</summary>
    public static Collider2D? OverlapArea(Vector2 a, Vector2 b, int layerMask = AllLayers)
    {
        var r = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var all = PhysicsWorld.Get().Colliders;
        for (int i = 0; i < all.Count; i++)
            if (Accept(all[i], layerMask) && all[i].OverlapsRect(r)) return all[i];
        return null;
    }

    /// <summary>Every collider overlapping the rectangle, in collider order, added to <paramref name="results"/>; returns how many.</summary>
    public static int OverlapAreaAll(Vector2 a, Vector2 b, List<Collider2D> results, int layerMask = AllLayers)
    {
        var r = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var all = PhysicsWorld.Get().Colliders;
        int n = 0;
        for (int i = 0; i < all.Count; i++)
            if (Accept(all[i], layerMask) && all[i].OverlapsRect(r)) { results.Add(all[i]); n++; }
        return n;
    }

    public static Collider2D[] OverlapAreaAll(Vector2 a, Vector2 b, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        OverlapAreaAll(a, b, list, layerMask);
        return list.ToArray();
    }

    /// <summary>The first collider overlapping a box of <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="angle"/> degrees.</summary>
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle = 0f, int layerMask = AllLayers)
    {
        var all = PhysicsWorld.Get().Colliders;
        if (angle == 0f) return OverlapArea(center - size * 0.5f, center + size * 0.5f, layerMask);
        float rad = angle * Mathf.Deg2Rad;
        var ax = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * (size.X * 0.5f);
        var ay = new Vector2(-MathF.Sin(rad), MathF.Cos(rad)) * (size.Y * 0.5f);
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!Accept(c, layerMask)) continue;
            bool hit = c switch
            {
                BoxCollider2D b => BoxHit(b, center, ax, ay),
                CircleCollider2D ci => CircleVsBox(ci, center, ax, ay),
                _ => false,
            };
            if (hit) return c;
        }
        return null;
    }

    private static bool BoxHit(BoxCollider2D b, Vector2 c, Vector2 ax, Vector2 ay)
    {
        b.WorldBox(out var bc, out var bx, out var by);
        return BoxCollider2D.Sat(bc, bx, by, c, ax, ay);
    }

    private static bool CircleVsBox(CircleCollider2D ci, Vector2 c, Vector2 ax, Vector2 ay)
    {
        ci.World(out var cc, out var r);
        var d = cc - c;
        var closest = c + Along(d, ax) + Along(d, ay);
        return Vector2.DistanceSquared(closest, cc) <= r * r + 1e-6f;
    }

    private static Vector2 Along(Vector2 d, Vector2 half)
    {
        float len = half.Length();
        if (len <= 0f) return Vector2.Zero;
        var u = half / len;
        return u * Math.Clamp(Vector2.Dot(d, u), -len, len);
    }

    /// <summary>The first collider overlapping a circle.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers)
    {
        var all = PhysicsWorld.Get().Colliders;
        for (int i = 0; i < all.Count; i++)
            if (Accept(all[i], layerMask) && all[i].OverlapsCircle(center, radius)) return all[i];
        return null;
    }

    /// <summary>The nearest collider along a ray within <paramref name="distance"/>; an origin inside a collider hits it at distance 0.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (direction == Vector2.Zero) return default;
        var dir = Vector2.Normalize(direction);
        var all = PhysicsWorld.Get().Colliders;
        Collider2D? best = null;
        float bestD = float.PositiveInfinity;
        Vector2 bestN = default;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!Accept(c, layerMask)) continue;
            if (c.Raycast(origin, dir, distance, out var d, out var n) && d < bestD)
            {
                best = c;
                bestD = d;
                bestN = n;
            }
        }
        return best == null ? default : new RaycastHit2D(best, origin + dir * bestD, bestN, bestD);
    }

    /// <summary>
    /// A ray from an orthographic camera through a window point (straight into the screen): the collider under the
    /// point whose depth lies within <paramref name="distance"/> in front of the camera; the nearest one by depth,
    /// ties going to the earlier collider.
    /// </summary>
    public static RaycastHit2D GetRayIntersection(Camera camera, Vector2 screenPoint, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var world = camera.ScreenToWorld(screenPoint);
        float camZ = camera.transform.position.Z;
        var all = PhysicsWorld.Get().Colliders;
        Collider2D? best = null;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!Accept(c, layerMask) || !c.OverlapPoint(world)) continue;
            float d = c.transform.position.Z - camZ;
            if (d < 0f || d > distance) continue;
            if (d < bestD) { best = c; bestD = d; }
        }
        return best == null ? default : new RaycastHit2D(best, world, new Vector2(0, 0), bestD);
    }
}

/// <summary>The active colliders in order, and the trigger pass run once a frame after the game's Update.</summary>
internal sealed class PhysicsWorld : EngineSystem
{
    private static PhysicsWorld? s_current;
    private static int s_generation = -1;

    private readonly List<Collider2D> m_colliders = new();
    private readonly List<Rect> m_bounds = new();
    private List<(long key, Collider2D a, Collider2D b)> m_prev = new(), m_cur = new();
    private HashSet<long> m_prevSet = new(), m_curSet = new();
    private int m_triggerCount;

    public override int Order => 50;

    internal static PhysicsWorld Get()
    {
        if (s_current == null || s_generation != Runtime.Generation)
        {
            s_current = new PhysicsWorld();
            s_generation = Runtime.Generation;
            Runtime.AddSystem(s_current);
        }
        return s_current;
    }

    internal List<Collider2D> Colliders => m_colliders;

    internal void Add(Collider2D c)
    {
        if (!m_colliders.Contains(c)) m_colliders.Add(c);
    }

    internal void Remove(Collider2D c) => m_colliders.Remove(c);

    public override void OnReset()
    {
        m_colliders.Clear();
        m_prev.Clear();
        m_cur.Clear();
        m_prevSet.Clear();
        m_curSet.Clear();
    }

    public override void Update()
    {
        m_triggerCount = 0;
        for (int i = 0; i < m_colliders.Count; i++) if (m_colliders[i].isTrigger) m_triggerCount++;
        m_cur.Clear();
        m_curSet.Clear();
        if (m_triggerCount > 0)
        {
            m_bounds.Clear();
            for (int i = 0; i < m_colliders.Count; i++) m_bounds.Add(m_colliders[i].bounds);
            for (int i = 0; i < m_colliders.Count; i++)
            {
                var a = m_colliders[i];
                var ba = m_bounds[i];
                for (int j = i + 1; j < m_colliders.Count; j++)
                {
                    var b = m_colliders[j];
                    if (!a.isTrigger && !b.isTrigger) continue;
                    if (a.gameObject == b.gameObject) continue;
                    var bb = m_bounds[j];
                    if (ba.xMin > bb.xMax || ba.xMax < bb.xMin || ba.yMin > bb.yMax || ba.yMax < bb.yMin) continue;
                    if (!a.OverlapsCollider(b)) continue;
                    long key = a.m_id < b.m_id ? ((long)a.m_id << 32) | (uint)b.m_id : ((long)b.m_id << 32) | (uint)a.m_id;
                    m_cur.Add((key, a, b));
                    m_curSet.Add(key);
                }
            }
        }
        // enters in collider order, then exits
        for (int i = 0; i < m_cur.Count; i++)
        {
            var (key, a, b) = m_cur[i];
            if (m_prevSet.Contains(key)) continue;
            Send(a, b, true);
            Send(b, a, true);
        }
        for (int i = 0; i < m_prev.Count; i++)
        {
            var (key, a, b) = m_prev[i];
            if (m_curSet.Contains(key)) continue;
            Send(a, b, false);
            Send(b, a, false);
        }
        (m_prev, m_cur) = (m_cur, m_prev);
        (m_prevSet, m_curSet) = (m_curSet, m_prevSet);
    }

    private static void Send(Collider2D self, Collider2D other, bool enter)
    {
        if (self.IsDestroyed && !enter && self.m_gameObject == null) return;
        var go = self.gameObject;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler2D h) continue;
            if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnTriggerEnter2D(other); else h.OnTriggerExit2D(other);
            }
            catch (Exception e) { Log.Exception(e, comps[i].GetType().Name + (enter ? ".OnTriggerEnter2D" : ".OnTriggerExit2D")); }
        }
    }
}
