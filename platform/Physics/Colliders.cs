using System.Numerics;

namespace Kestrova.Platform.Physics;

/// <summary>Behaviours on a collider's object that hear when another collider starts or stops overlapping it.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>
/// A 2D shape on its object's layer (<see cref="GameObject.layer"/>), following the object's transform.
/// Colliders take part in queries while active and enabled; queries list them in the order they became active and
/// enabled (one enabled again goes to the end). Edges count as inside, so a zero-size query area still hits.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private static int s_nextId;
    internal readonly int m_id = ++s_nextId;

    public Vector2 offset;
    /// <summary>Triggers report overlaps (<see cref="ITriggerHandler2D"/>); queries find them too unless <see cref="Physics2D.queriesHitTriggers"/> is off.</summary>
    public bool isTrigger;

    public int layer => gameObject.layer;

    /// <summary>World-space bounding rectangle.</summary>
    public abstract Rect bounds { get; }

    public abstract bool OverlapPoint(Vector2 point);
    internal abstract bool OverlapsRect(Rect r);
    internal abstract bool OverlapsCircle(Vector2 center, float radius);
    internal abstract bool OverlapsCollider(Collider2D other);
    /// <summary>Ray against the shape: the distance to the first point of the shape, 0 when the origin is inside.</summary>
    internal abstract bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal);

    internal override void InternalActiveChanged(bool active)
    {
        var w = PhysicsWorld.Get();
        if (active) w.Add(this); else w.Remove(this);
    }

    /// <summary>True when this collider overlaps another (both active).</summary>
    public bool IsTouching(Collider2D other) => OverlapsCollider(other);
}

/// <summary>A rectangle of <see cref="size"/> centred at <see cref="offset"/> in the object's local space (rotation and scale follow).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    /// <summary>Centre and the two half-axis vectors of the box in world space.</summary>
    internal void WorldBox(out Vector2 center, out Vector2 ax, out Vector2 ay)
    {
        var m = transform.localToWorld;
        center = Vector2.Transform(offset, m);
        ax = Vector2.TransformNormal(new Vector2(size.X * 0.5f, 0), m);
        ay = Vector2.TransformNormal(new Vector2(0, size.Y * 0.5f), m);
    }

    private bool AxisAligned(Vector2 ax, Vector2 ay) => MathF.Abs(ax.Y) < 1e-5f && MathF.Abs(ay.X) < 1e-5f;

    public override Rect bounds
    {
        get
        {
            WorldBox(out var c, out var ax, out var ay);
            float ex = MathF.Abs(ax.X) + MathF.Abs(ay.X), ey = MathF.Abs(ax.Y) + MathF.Abs(ay.Y);
            return Rect.MinMax(c.X - ex, c.Y - ey, c.X + ex, c.Y + ey);
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        WorldBox(out var c, out var ax, out var ay);
        var d = point - c;
        return Proj(d, ax) && Proj(d, ay);
    }

    // |d · a| <= |a|² (inside along the half-axis a), with a small tolerance for edges
    private static bool Proj(Vector2 d, Vector2 a)
    {
        float aa = a.LengthSquared();
        if (aa <= 0f) return MathF.Abs(Vector2.Dot(d, d)) <= 1e-10f;
        return MathF.Abs(Vector2.Dot(d, a)) <= aa * (1f + 1e-5f) + 1e-6f;
    }

    internal override bool OverlapsRect(Rect r)
    {
        WorldBox(out var c, out var ax, out var ay);
        if (AxisAligned(ax, ay))
        {
            var b = bounds;
            return b.xMin <= r.xMax && b.xMax >= r.xMin && b.yMin <= r.yMax && b.yMax >= r.yMin;
        }
        var rc = r.center;
        return Sat(c, ax, ay, rc, new Vector2(r.width * 0.5f, 0), new Vector2(0, r.height * 0.5f));
    }

    internal override bool OverlapsCircle(Vector2 center, float radius)
    {
        WorldBox(out var c, out var ax, out var ay);
        // closest point of the box to the centre, along the box's own axes
        var d = center - c;
        var closest = c;
        closest += ClampAlong(d, ax);
        closest += ClampAlong(d, ay);
        return Vector2.DistanceSquared(closest, center) <= radius * radius + 1e-6f;
    }

    private static Vector2 ClampAlong(Vector2 d, Vector2 half)
    {
        float len = half.Length();
        if (len <= 0f) return Vector2.Zero;
        var u = half / len;
        float t = Math.Clamp(Vector2.Dot(d, u), -len, len);
        return u * t;
    }

    internal override bool OverlapsCollider(Collider2D other)
    {
        switch (other)
        {
            case BoxCollider2D b:
                WorldBox(out var c1, out var ax1, out var ay1);
                b.WorldBox(out var c2, out var ax2, out var ay2);
                return Sat(c1, ax1, ay1, c2, ax2, ay2);
            case CircleCollider2D c:
                c.World(out var cc, out var cr);
                return OverlapsCircle(cc, cr);
            default:
                return other.OverlapsCollider(this);
        }
    }

    /// <summary>Separating-axis test of two boxes given by centres and half-axis vectors (touching counts).</summary>
    internal static bool Sat(Vector2 c1, Vector2 a1, Vector2 b1, Vector2 c2, Vector2 a2, Vector2 b2)
    {
        var d = c2 - c1;
        return Axis(a1, d, a1, b1, a2, b2) && Axis(b1, d, a1, b1, a2, b2) && Axis(a2, d, a1, b1, a2, b2) && Axis(b2, d, a1, b1, a2, b2);
    }

    private static bool Axis(Vector2 axis, Vector2 d, Vector2 a1, Vector2 b1, Vector2 a2, Vector2 b2)
    {
        float len = axis.Length();
        if (len <= 1e-9f) return true;
        var n = axis / len;
        float r1 = MathF.Abs(Vector2.Dot(a1, n)) + MathF.Abs(Vector2.Dot(b1, n));
        float r2 = MathF.Abs(Vector2.Dot(a2, n)) + MathF.Abs(Vector2.Dot(b2, n));
        return MathF.Abs(Vector2.Dot(d, n)) <= r1 + r2 + 1e-5f;
    }

    internal override bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        WorldBox(out var c, out var ax, out var ay);
        distance = 0f;
        normal = Vector2.Zero;
        float lx = ax.Length(), ly = ay.Length();
        if (lx <= 0f || ly <= 0f) return false;
        var ux = ax / lx;
        var uy = ay / ly;
        var o = origin - c;
        // into the box frame
        float ox = Vector2.Dot(o, ux), oy = Vector2.Dot(o, uy);
        float dx = Vector2.Dot(dir, ux), dy = Vector2.Dot(dir, uy);
        if (MathF.Abs(ox) <= lx && MathF.Abs(oy) <= ly) { normal = -dir; return true; }
        float tMin = 0f, tMax = maxDistance;
        int axisHit = -1;
        float sign = 0f;
        if (!Slab(ox, dx, lx, ref tMin, ref tMax, 0, ref axisHit, ref sign)) return false;
        if (!Slab(oy, dy, ly, ref tMin, ref tMax, 1, ref axisHit, ref sign)) return false;
        distance = tMin;
        normal = axisHit == 0 ? ux * sign : uy * sign;
        return true;
    }

    private static bool Slab(float o, float d, float half, ref float tMin, ref float tMax, int axis, ref int axisHit, ref float sign)
    {
        if (MathF.Abs(d) < 1e-9f) return MathF.Abs(o) <= half;
        float t1 = (-half - o) / d, t2 = (half - o) / d;
        float s = -1f;
        if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
        if (t1 > tMin) { tMin = t1; axisHit = axis; sign = s; }
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }
}

/// <summary>A circle of <see cref="radius"/> at <see cref="offset"/>; its radius grows with the larger of the x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal void World(out Vector2 center, out float r)
    {
        center = Vector2.Transform(offset, transform.localToWorld);
        var s = transform.lossyScale;
        r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    public override Rect bounds
    {
        get
        {
            World(out var c, out var r);
            return new Rect(c.X - r, c.Y - r, r * 2, r * 2);
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        World(out var c, out var r);
        return Vector2.DistanceSquared(c, point) <= r * r + 1e-6f;
    }

    internal override bool OverlapsRect(Rect rect)
    {
        World(out var c, out var r);
        float x = Math.Clamp(c.X, rect.xMin, rect.xMax), y = Math.Clamp(c.Y, rect.yMin, rect.yMax);
        return Vector2.DistanceSquared(c, new Vector2(x, y)) <= r * r + 1e-6f;
    }

    internal override bool OverlapsCircle(Vector2 center, float radius)
    {
        World(out var c, out var r);
        float s = r + radius;
        return Vector2.DistanceSquared(c, center) <= s * s + 1e-6f;
    }

    internal override bool OverlapsCollider(Collider2D other)
    {
        if (other is CircleCollider2D oc) { oc.World(out var c, out var r); return OverlapsCircle(c, r); }
        World(out var mc, out var mr);
        return other.OverlapsCircle(mc, mr);
    }

    internal override bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        World(out var c, out var r);
        distance = 0f;
        normal = Vector2.Zero;
        var m = origin - c;
        float cc = Vector2.Dot(m, m) - r * r;
        if (cc <= 0f) { normal = -dir; return true; }
        float b = Vector2.Dot(m, dir);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        distance = MathF.Max(0f, t);
        var p = origin + dir * distance;
        normal = Vector2.Normalize(p - c);
        return true;
    }
}
