/*
 * Supplies the concrete tweens: one value run from start to end, a punch that swings around a rest
 * value, and a walk along a path of points. The base class calls Startup once, on the first run
 * after the delay, to capture starting state, then ApplyAt with a time inside the current loop.
 * ApplyAt turns that time into an eased share, computes a value from the captured state and writes
 * it to the object. Since the result comes from the captured state and not from the last written
 * value, jumps, loops and restarts don't accumulate drift.
 */
using System.Numerics;
using Kestrova.Platform.UI;

namespace Kestrova.Platform.Tweening;

/// <summary>What a <see cref="Tweener"/> changes.</summary>
internal enum TweenProperty
{
    /// <summary>
    /// Has no case in Write and changes nothing; DelayedCall uses it to get just the delay and the
    /// completion callback.
    /// </summary>
    None,
    Position, LocalPosition, PositionX, PositionY, LocalPositionX, LocalPositionY,
    LocalScale, RotationZ, LocalRotationZ,
    AnchoredPosition, AnchoredPositionX, AnchoredPositionY, SizeDelta,
    GraphicColor, GraphicAlpha, ImageFill, SpriteColor, SpriteAlpha, GroupAlpha,
    /// <summary>
    /// FloatAccessor reads its start through m_getFloat, while FloatValue has no getter and starts
    /// from m_from; both write through m_setFloat.
    /// </summary>
    FloatAccessor, Vector3Accessor, ColorAccessor, FloatValue,
}

/// <summary>A tween of one value from where it is (when the tween starts) to an end value.</summary>
public sealed class Tweener : Tween
{
    /// <summary>
    /// Selects the member in both Read and Write, and with it the type m_object is cast to. A new
    /// property needs a case in each, and a place in Startup's list if it is a single number.
    /// </summary>
    internal TweenProperty m_property;
    internal object? m_object;
    /// <summary>
    /// Values of all kinds are packed into four floats so one interpolation serves them all.
    /// m_endGiven stays as the caller passed it; m_end is worked out from it in Startup.
    /// </summary>
    internal Vector4 m_start, m_end, m_endGiven;
    internal bool m_relative;
    internal bool m_hasFrom;
    internal Vector4 m_from;
    internal Func<float>? m_getFloat;
    internal Action<float>? m_setFloat;
    internal Func<Vector3>? m_getVector;
    internal Action<Vector3>? m_setVector;
    internal Func<Color>? m_getColor;
    internal Action<Color>? m_setColor;

    /// <summary>
    /// The changed object also becomes m_target, so destroying it ends the tween and Tweens.Kill
    /// can find it. Accessor tweens pass null and have no target until SetTarget is called. A
    /// negative duration becomes 0.
    /// </summary>
    internal Tweener(TweenProperty property, object? obj, Vector4 end, float duration)
    {
        m_property = property;
        m_object = obj;
        m_endGiven = end;
        m_duration = MathF.Max(0f, duration);
        m_target = obj;
    }

    /// <summary>The end is taken as an offset from the start value.</summary>
    public Tweener SetRelative(bool relative = true) { m_relative = relative; return this; }

    /// <summary>Starts from <paramref name="from"/> instead of the current value (applied when the tween starts).</summary>
    public Tweener From(float from) { m_hasFrom = true; m_from = new Vector4(from, 0, 0, 0); return this; }
    /// <summary>
    /// The overload has to fit the property, as nothing checks it: a single number given to a
    /// vector property fills x and leaves y and z at 0.
    /// </summary>
    public Tweener From(Vector3 from) { m_hasFrom = true; m_from = new Vector4(from, 0); return this; }
    public Tweener From(Color from) { m_hasFrom = true; m_from = new Vector4(from.r, from.g, from.b, from.a); return this; }

    protected override void Startup()
    {
        m_start = m_hasFrom ? MergeFrom(Read()) : Read();
        // A relative end is added to whichever start was chosen, including one set by From: start
        // 3 with a given end of 2 ends at 5, otherwise at 2. As Startup runs once, a restart
        // doesn't add the offset again.
        m_end = m_relative ? m_start + m_endGiven : m_endGiven;
        if (m_property is TweenProperty.GraphicAlpha or TweenProperty.SpriteAlpha or TweenProperty.GroupAlpha or TweenProperty.ImageFill
            or TweenProperty.PositionX or TweenProperty.PositionY or TweenProperty.LocalPositionX or TweenProperty.LocalPositionY
            or TweenProperty.AnchoredPositionX or TweenProperty.AnchoredPositionY or TweenProperty.RotationZ or TweenProperty.LocalRotationZ
            or TweenProperty.FloatAccessor or TweenProperty.FloatValue)
        {
            // one-number properties keep only x
            m_end.Y = m_end.Z = m_end.W = 0;
            m_start.Y = m_start.Z = m_start.W = 0;
        }
    }

    private Vector4 MergeFrom(Vector4 current) => m_from;

    internal override void ApplyAt(float previousLocal, float local, bool rewound)
    {
        // A zero duration counts as finished, which also avoids dividing 0 by 0.
        float e = m_duration <= 0f ? 1f : EaseTime(local / m_duration);
        // Going back to the beginning must show the exact start value, even when the duration is 0
        // (e was just set to 1) or a custom curve doesn't return 0 at time 0.
        if (rewound && local <= 0f) e = 0f;
        // The share isn't clamped, so curves that overshoot work: from 0 to 10 with e at 1.1
        // writes 11.
        Write(m_start + (m_end - m_start) * e);
    }

    /// <summary>
    /// Packs the current value in the layout Write unpacks. The casts depend on the creator pairing
    /// each property with the right kind of object; a mismatch throws.
    /// </summary>
    private Vector4 Read()
    {
        switch (m_property)
        {
            case TweenProperty.Position: return V(((Transform)m_object!).position);
            case TweenProperty.LocalPosition: return V(((Transform)m_object!).localPosition);
            case TweenProperty.PositionX: return S(((Transform)m_object!).position.X);
            case TweenProperty.PositionY: return S(((Transform)m_object!).position.Y);
            case TweenProperty.LocalPositionX: return S(((Transform)m_object!).localPosition.X);
            case TweenProperty.LocalPositionY: return S(((Transform)m_object!).localPosition.Y);
            case TweenProperty.LocalScale: return V(((Transform)m_object!).localScale);
            case TweenProperty.RotationZ: return S(((Transform)m_object!).rotationZ);
            case TweenProperty.LocalRotationZ: return S(((Transform)m_object!).localRotationZ);
            case TweenProperty.AnchoredPosition: { var p = ((RectTransform)m_object!).anchoredPosition; return new Vector4(p.X, p.Y, 0, 0); }
            case TweenProperty.AnchoredPositionX: return S(((RectTransform)m_object!).anchoredPosition.X);
            case TweenProperty.AnchoredPositionY: return S(((RectTransform)m_object!).anchoredPosition.Y);
            case TweenProperty.SizeDelta: { var p = ((RectTransform)m_object!).sizeDelta; return new Vector4(p.X, p.Y, 0, 0); }
            case TweenProperty.GraphicColor: return C(((Graphic)m_object!).color);
            case TweenProperty.GraphicAlpha: return S(((Graphic)m_object!).color.a);
            case TweenProperty.ImageFill: return S(((Image)m_object!).fillAmount);
            case TweenProperty.SpriteColor: return C(((SpriteRenderer)m_object!).color);
            case TweenProperty.SpriteAlpha: return S(((SpriteRenderer)m_object!).color.a);
            case TweenProperty.GroupAlpha: return S(((CanvasGroup)m_object!).alpha);
            case TweenProperty.FloatAccessor: return S(m_getFloat!());
            case TweenProperty.Vector3Accessor: return V(m_getVector!());
            case TweenProperty.ColorAccessor: return C(m_getColor!());
            // FloatValue and None have nothing to read, so the From value is the start, or zeros
            // if none was given.
            default: return m_from;
        }
    }

    private void Write(Vector4 v)
    {
        switch (m_property)
        {
            case TweenProperty.Position: ((Transform)m_object!).position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalPosition: ((Transform)m_object!).localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.PositionX: { var t = (Transform)m_object!; var p = t.position; p.X = v.X; t.position = p; break; }
            // The y value travels in v.X, because S puts every single number there. Reading the
            // position again on each write keeps the other axes as they are now, so separate x and
            // y tweens can run together on one transform.
            case TweenProperty.PositionY: { var t = (Transform)m_object!; var p = t.position; p.Y = v.X; t.position = p; break; }
            case TweenProperty.LocalPositionX: { var t = (Transform)m_object!; var p = t.localPosition; p.X = v.X; t.localPosition = p; break; }
            case TweenProperty.LocalPositionY: { var t = (Transform)m_object!; var p = t.localPosition; p.Y = v.X; t.localPosition = p; break; }
            case TweenProperty.LocalScale: ((Transform)m_object!).localScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.RotationZ: ((Transform)m_object!).rotationZ = v.X; break;
            case TweenProperty.LocalRotationZ: ((Transform)m_object!).localRotationZ = v.X; break;
            case TweenProperty.AnchoredPosition: ((RectTransform)m_object!).anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.AnchoredPositionX: { var t = (RectTransform)m_object!; var p = t.anchoredPosition; p.X = v.X; t.anchoredPosition = p; break; }
            case TweenProperty.AnchoredPositionY: { var t = (RectTransform)m_object!; var p = t.anchoredPosition; p.Y = v.X; t.anchoredPosition = p; break; }
            case TweenProperty.SizeDelta: ((RectTransform)m_object!).sizeDelta = new Vector2(v.X, v.Y); break;
            case TweenProperty.GraphicColor: ((Graphic)m_object!).color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenProperty.GraphicAlpha: ((Graphic)m_object!).alpha = v.X; break;
            case TweenProperty.ImageFill: ((Image)m_object!).fillAmount = v.X; break;
            case TweenProperty.SpriteColor: ((SpriteRenderer)m_object!).color = new Color(v.X, v.Y, v.Z, v.W); break;
            // Only the alpha of the current colour is replaced, so a change made to its red, green
            // or blue meanwhile survives.
            case TweenProperty.SpriteAlpha: { var r = (SpriteRenderer)m_object!; var c = r.color; c.a = v.X; r.color = c; break; }
            case TweenProperty.GroupAlpha: ((CanvasGroup)m_object!).alpha = v.X; break;
            case TweenProperty.FloatAccessor:
            // A missing float setter is skipped, whereas the vector and colour setters below must
            // be present.
            case TweenProperty.FloatValue: m_setFloat?.Invoke(v.X); break;
            case TweenProperty.Vector3Accessor: m_setVector!(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenProperty.ColorAccessor: m_setColor!(new Color(v.X, v.Y, v.Z, v.W)); break;
        }
    }

    /// <summary>
    /// Unused slots are 0 in both start and end, so they stay 0 through the interpolation.
    /// </summary>
    private static Vector4 V(Vector3 v) => new(v, 0);
    private static Vector4 S(float f) => new(f, 0, 0, 0);
    private static Vector4 C(Color c) => new(c.r, c.g, c.b, c.a);
}

/// <summary>Shakes a value around its rest and brings it back exactly to rest at the end.</summary>
public sealed class PunchTweener : Tween
{
    internal enum Kind { Scale, Position, Rotation }

    private readonly Transform m_transform;
    private readonly Kind m_kind;
    private readonly Vector3 m_amount;
    private readonly int m_vibrato;
    private readonly float m_elasticity;
    /// <summary>
    /// Captured once in Startup: whatever the value is at that moment counts as rest, also for
    /// later restarts.
    /// </summary>
    private Vector3 m_rest;

    internal PunchTweener(Transform t, Kind kind, Vector3 amount, float duration, int vibrato, float elasticity)
    {
        m_transform = t;
        m_target = t;
        m_kind = kind;
        m_amount = amount;
        m_duration = MathF.Max(0f, duration);
        // Counts half waves of the sine, so at least one is needed for any movement.
        m_vibrato = Math.Max(1, vibrato);
        m_elasticity = Mathf.Clamp01(elasticity);
        // Replaces the base default of OutQuad, which would crowd the swings towards the
        // beginning.
        m_ease = Ease.Linear;
    }

    /// <summary>The value the punch returns to.</summary>
    public Vector3 Rest => m_rest;

    protected override void Startup() => m_rest = Read();

    /// <summary>
    /// The punch's offset as a share of its amount at time t (0..1): <paramref name="vibrato"/> swings of a sine
    /// whose swings to the far side are scaled by <paramref name="elasticity"/>, fading linearly to exactly 0 at the end.
    /// </summary>
    public static float Shape(float t, int vibrato, float elasticity)
    {
        // Pins both ends to exactly 0, and treats times pushed outside 0..1 by an overshooting
        // ease as being at rest.
        if (t <= 0f || t >= 1f) return 0f;
        // With vibrato 2 and elasticity 0.5, t = 0.25 gives a sine of 1 and a result of 0.75; t =
        // 0.75 gives -1, halved to -0.5, then faded to -0.125.
        float s = MathF.Sin(MathF.PI * vibrato * t);
        if (s < 0f) s *= elasticity;
        return s * (1f - t);
    }

    internal override void ApplyAt(float previousLocal, float local, bool rewound)
    {
        float t = m_duration <= 0f ? 1f : EaseTime(local / m_duration);
        float k = Shape(t, m_vibrato, m_elasticity);
        var v = m_rest + m_amount * k;
        // Assigns the captured rest itself, so no arithmetic touches the value the punch ends on.
        if (k == 0f) v = m_rest;
        Write(v);
    }

    /// <summary>
    /// Rotation is carried in z alone, and Write takes only z back out.
    /// </summary>
    private Vector3 Read() => m_kind switch
    {
        Kind.Scale => m_transform.localScale,
        Kind.Position => m_transform.localPosition,
        _ => new Vector3(0, 0, m_transform.localRotationZ),
    };

    private void Write(Vector3 v)
    {
        switch (m_kind)
        {
            case Kind.Scale: m_transform.localScale = v; break;
            case Kind.Position: m_transform.localPosition = v; break;
            default: m_transform.localRotationZ = v.Z; break;
        }
    }
}

/// <summary>Moves a transform along straight segments through points at an even speed (by distance).</summary>
public sealed class PathTweener : Tween
{
    private readonly Transform m_transform;
    private readonly Vector3[] m_points;
    private readonly bool m_local;
    /// <summary>
    /// The start position followed by the given points; empty until Startup.
    /// </summary>
    private Vector3[] m_path = Array.Empty<Vector3>();
    /// <summary>
    /// Entry i is the distance along the path from the start to m_path[i], so entry 0 is 0 and the
    /// values never decrease.
    /// </summary>
    private float[] m_cumulative = Array.Empty<float>();

    internal PathTweener(Transform t, Vector3[] points, float duration, bool local)
    {
        m_transform = t;
        m_target = t;
        // Copied so that later changes to the caller's array don't alter the path.
        m_points = (Vector3[])points.Clone();
        m_duration = MathF.Max(0f, duration);
        m_local = local;
        // Linear easing gives the even speed; another ease changes the timing along the path but
        // not its shape.
        m_ease = Ease.Linear;
    }

    protected override void Startup()
    {
        m_path = new Vector3[m_points.Length + 1];
        // Read in the same space the points are given in, local or world, so distances and writes
        // agree.
        m_path[0] = m_local ? m_transform.localPosition : m_transform.position;
        Array.Copy(m_points, 0, m_path, 1, m_points.Length);
        m_cumulative = new float[m_path.Length];
        // From (0,0,0) through (3,0,0) and (3,4,0) the entries are 0, 3 and 7.
        for (int i = 1; i < m_path.Length; i++) m_cumulative[i] = m_cumulative[i - 1] + Vector3.Distance(m_path[i - 1], m_path[i]);
    }

    /// <summary>The point at a share of the path's length.</summary>
    public Vector3 PointAt(float share)
    {
        // Before Startup there is no path yet, so the current position is the answer.
        if (m_path.Length == 0) return m_local ? m_transform.localPosition : m_transform.position;
        float total = m_cumulative[^1];
        // Covers an empty point list and points that all coincide with the start, where there is
        // no length to divide.
        if (total <= 0f || m_path.Length == 1) return m_path[^1];
        // Clamping holds an overshooting ease at the path's ends.
        float d = Math.Clamp(share, 0f, 1f) * total;
        // Segment i runs from point i - 1 to point i, and the search stops at the last one. With
        // entries 0, 3 and 7, a share of 0.5 gives d = 3.5, so i = 2, k = 0.5 / 4 = 0.125 and the
        // point is (3,0.5,0).
        int i = 1;
        while (i < m_cumulative.Length - 1 && m_cumulative[i] < d) i++;
        float seg = m_cumulative[i] - m_cumulative[i - 1];
        // A segment can have no length, for example when the first point equals the start and d is
        // 0; its end point is then used.
        float k = seg <= 0f ? 1f : (d - m_cumulative[i - 1]) / seg;
        return Vector3.Lerp(m_path[i - 1], m_path[i], k);
    }

    internal override void ApplyAt(float previousLocal, float local, bool rewound)
    {
        float t = m_duration <= 0f ? 1f : EaseTime(local / m_duration);
        var p = PointAt(t);
        if (m_local) m_transform.localPosition = p; else m_transform.position = p;
    }
}
