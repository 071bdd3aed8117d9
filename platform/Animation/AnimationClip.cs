using System.Numerics;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Platform.Animation;

/// <summary>What an animation track changes on its object.</summary>
public enum AnimProperty
{
    LocalPosition = 0,
    LocalScale = 1,
    /// <summary>Degrees about z (x of the value).</summary>
    LocalRotationZ = 2,
    /// <summary>The colour of an image, text or sprite renderer on the object.</summary>
    Color = 3,
    /// <summary>The alpha (x of the value) of a canvas group, image, text or sprite renderer on the object.</summary>
    Alpha = 4,
}

/// <summary>One key: a value at a time, reached from the previous key along <see cref="ease"/>.</summary>
public readonly record struct AnimationKey(float time, Vector4 value, Ease ease = Ease.Linear);

/// <summary>Keys of one property of one object (the animated object itself, or a child by path "a/b").</summary>
public sealed class AnimationTrack
{
    public string? path { get; }
    public AnimProperty property { get; }
    internal readonly List<AnimationKey> keys = new();

    internal AnimationTrack(string? path, AnimProperty property)
    {
        this.path = string.IsNullOrEmpty(path) ? null : path;
        this.property = property;
    }

    public IReadOnlyList<AnimationKey> Keys => keys;

    internal void Add(AnimationKey k)
    {
        int i = keys.Count;
        while (i > 0 && keys[i - 1].time > k.time) i--;
        keys.Insert(i, k);
    }

    /// <summary>The value at a time: held before the first key and after the last.</summary>
    public Vector4 Evaluate(float t)
    {
        if (keys.Count == 0) return default;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t > b.time) continue;
            var a = keys[i - 1];
            float span = b.time - a.time;
            float u = span <= 0f ? 1f : (t - a.time) / span;
            return Vector4.Lerp(a.value, b.value, Easing.Evaluate(b.ease, u));
        }
        return keys[^1].value;
    }
}

/// <summary>
/// A named animation: keyed tracks (and optionally a procedural step run after them) over a length in seconds,
/// played once or looping. Build one fluently: <c>new AnimationClip("pop", 0.3f).Scale(0, 0).Scale(0.2f, 1.2f, Ease.OutQuad).Scale(0.3f, 1)</c>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> m_tracks = new();

    public string name { get; }
    public float length { get; set; }
    public bool loop { get; set; }
    /// <summary>Run after the tracks each step with (animated object's transform, time in the clip).</summary>
    public Action<Transform, float>? procedural { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => m_tracks;

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = MathF.Max(0f, length);
        this.loop = loop;
    }

    public AnimationTrack Track(AnimProperty property, string? path = null)
    {
        var p = string.IsNullOrEmpty(path) ? null : path;
        for (int i = 0; i < m_tracks.Count; i++)
            if (m_tracks[i].property == property && m_tracks[i].path == p) return m_tracks[i];
        var t = new AnimationTrack(p, property);
        m_tracks.Add(t);
        return t;
    }

    public AnimationClip Key(AnimProperty property, float time, Vector4 value, Ease ease = Ease.Linear, string? path = null)
    {
        Track(property, path).Add(new AnimationKey(time, value, ease));
        return this;
    }

    public AnimationClip Position(float time, Vector3 p, Ease ease = Ease.Linear, string? path = null) => Key(AnimProperty.LocalPosition, time, new Vector4(p, 0), ease, path);
    public AnimationClip Scale(float time, Vector3 s, Ease ease = Ease.Linear, string? path = null) => Key(AnimProperty.LocalScale, time, new Vector4(s, 0), ease, path);
    public AnimationClip Scale(float time, float s, Ease ease = Ease.Linear, string? path = null) => Key(AnimProperty.LocalScale, time, new Vector4(s, s, 1, 0), ease, path);
    public AnimationClip Rotation(float time, float degrees, Ease ease = Ease.Linear, string? path = null) => Key(AnimProperty.LocalRotationZ, time, new Vector4(degrees, 0, 0, 0), ease, path);
    public AnimationClip Tint(float time, Color c, Ease ease = Ease.Linear, string? path = null) => Key(AnimProperty.Color, time, new Vector4(c.r, c.g, c.b, c.a), ease, path);
    public AnimationClip Alpha(float time, float a, Ease ease = Ease.Linear, string? path = null) => Key(AnimProperty.Alpha, time, new Vector4(a, 0, 0, 0), ease, path);

    /// <summary>Applies the clip at a time to an object tree.</summary>
    public void Apply(Transform root, float time) => ApplyBound(Bind(root), root, time);

    /// <summary>The object of each track under a root (null where a path finds nothing).</summary>
    internal Transform?[] Bind(Transform root)
    {
        var targets = new Transform?[m_tracks.Count];
        for (int i = 0; i < m_tracks.Count; i++)
            targets[i] = m_tracks[i].path == null ? root : root.Find(m_tracks[i].path!);
        return targets;
    }

    internal void ApplyBound(Transform?[] targets, Transform root, float time)
    {
        int n = Math.Min(targets.Length, m_tracks.Count);
        for (int i = 0; i < n; i++)
        {
            var target = targets[i];
            if (target == null || target.IsDestroyed) continue;
            AnimTargets.Write(target, m_tracks[i].property, m_tracks[i].Evaluate(time));
        }
        procedural?.Invoke(root, time);
    }
}

/// <summary>Reading and writing animated properties on objects.</summary>
internal static class AnimTargets
{
    internal static void Write(Transform t, AnimProperty p, Vector4 v)
    {
        switch (p)
        {
            case AnimProperty.LocalPosition: t.localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case AnimProperty.LocalScale: t.localScale = new Vector3(v.X, v.Y, v.Z); break;
            case AnimProperty.LocalRotationZ: t.localRotationZ = v.X; break;
            case AnimProperty.Color:
            {
                var c = new Color(v.X, v.Y, v.Z, v.W);
                var go = t.gameObject;
                if (go.GetComponent<Graphic>() is { } g) g.color = c;
                else if (go.GetComponent<SpriteRenderer>() is { } s) s.color = c;
                break;
            }
            case AnimProperty.Alpha:
            {
                var go = t.gameObject;
                if (go.GetComponent<CanvasGroup>() is { } cg) cg.alpha = v.X;
                else if (go.GetComponent<Graphic>() is { } g) g.alpha = v.X;
                else if (go.GetComponent<SpriteRenderer>() is { } s) { var c = s.color; c.a = v.X; s.color = c; }
                break;
            }
        }
    }

    internal static Vector4 Read(Transform t, AnimProperty p)
    {
        switch (p)
        {
            case AnimProperty.LocalPosition: return new Vector4(t.localPosition, 0);
            case AnimProperty.LocalScale: return new Vector4(t.localScale, 0);
            case AnimProperty.LocalRotationZ: return new Vector4(t.localRotationZ, 0, 0, 0);
            case AnimProperty.Color:
            {
                var go = t.gameObject;
                Color c = go.GetComponent<Graphic>()?.color ?? go.GetComponent<SpriteRenderer>()?.color ?? Color.white;
                return new Vector4(c.r, c.g, c.b, c.a);
            }
            default:
            {
                var go = t.gameObject;
                float a = go.GetComponent<CanvasGroup>()?.alpha ?? go.GetComponent<Graphic>()?.color.a ?? go.GetComponent<SpriteRenderer>()?.color.a ?? 1f;
                return new Vector4(a, 0, 0, 0);
            }
        }
    }
}
