/*
 * Keeps a tree of transforms whose 2D placement is a matrix, with Z carried beside it as a plain
 * number. Local values are the stored truth; setting one marks the transform and its descendants
 * dirty, and the next world read rebuilds the cache from the top of the dirty chain down. World
 * setters convert through the parent and store a local value. Reparenting also keeps the scene's
 * root list and the active state in step, then calls hooks that subclasses can override.
 */
using System.Numerics;

namespace Kestrova.Platform;

/// <summary>
/// Position, z rotation and scale of an object relative to its parent, and the object's place among its siblings.
/// World values are derived from the parent chain and cached until a local value changes.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> m_children = new(0);
    private Transform? m_parent;
    private Vector3 m_localPosition;
    private float m_localRotation;          // degrees about z
    private Vector3 m_localScale = Vector3.One;
    /// <summary>
    /// While this is false, the ancestors' caches are valid too: EnsureWorld refreshes the parent
    /// first, and MarkDirty reaches down through the children.
    /// </summary>
    private bool m_worldDirty = true;
    private Matrix3x2 m_world;
    private float m_worldZ;
    private float m_worldRotation;
    private Vector3 m_lossyScale = Vector3.One;

    /// <summary>
    /// Assigning here keeps world position and rotation, whereas SetParent called without its
    /// second argument keeps the local values.
    /// </summary>
    public Transform? parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_parent != null) t = t.m_parent;
            return t;
        }
    }

    public int childCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];
    public IReadOnlyList<Transform> Children => m_children;

    public Vector3 localPosition
    {
        get => m_localPosition;
        set { m_localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float localRotationZ
    {
        get => m_localRotation;
        set { m_localRotation = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => new(0, 0, m_localRotation);
        set => localRotationZ = value.Z;
    }

    public Vector3 localScale
    {
        get => m_localScale;
        set { m_localScale = value; MarkDirty(); }
    }

    public Vector3 position
    {
        get { EnsureWorld(); return new Vector3(m_world.Translation, m_worldZ); }
        set
        {
            if (m_parent == null) { localPosition = value; return; }
            var local2 = m_parent.InverseTransformPoint(value);
            localPosition = local2;
        }
    }

    /// <summary>
    /// Angles add up along the chain and are not wrapped: a parent at 350 with a child at 20 gives
    /// 370.
    /// </summary>
    public float rotationZ
    {
        get { EnsureWorld(); return m_worldRotation; }
        set => localRotationZ = m_parent == null ? value : value - m_parent.rotationZ;
    }

    public Vector3 eulerAngles
    {
        get => new(0, 0, rotationZ);
        set => rotationZ = value.Z;
    }

    public Vector3 lossyScale
    {
        get { EnsureWorld(); return m_lossyScale; }
    }

    /// <summary>Local point to world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        var p = Vector2.Transform(new Vector2(local.X, local.Y), m_world);
        return new Vector3(p, m_worldZ + local.Z * m_lossyScale.Z);
    }

    /// <summary>World point to local.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        // A zero X or Y scale in the chain leaves the matrix without an inverse; the result is
        // then zero, and a child's position setter would store that as its local position.
        if (!Matrix3x2.Invert(m_world, out var inv)) return Vector3.Zero;
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        float sz = m_lossyScale.Z == 0 ? 1 : m_lossyScale.Z;
        return new Vector3(p, (world.Z - m_worldZ) / sz);
    }

    public Matrix3x2 localToWorld
    {
        get { EnsureWorld(); return m_world; }
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == m_parent) return;
        // Walks up from the new parent, so a loop is refused before anything changes; a loop would
        // make root and EnsureWorld run forever.
        for (var t = newParent; t != null; t = t.m_parent)
            if (t == this) throw new InvalidOperationException("A transform cannot be its own ancestor");

        Vector3 worldPos = default;
        float worldRot = 0;
        // Must be read while the old parent is still linked. With a parent at X 10 and local X 2
        // this saves 12, and detaching then stores local X 12. Scale is not preserved.
        if (worldPositionStays) { worldPos = position; worldRot = rotationZ; }

        bool wasActive = gameObject.activeInHierarchy;
        if (m_parent != null) m_parent.m_children.Remove(this);
        else gameObject.m_scene?.RemoveRoot(gameObject);

        m_parent = newParent;
        if (newParent != null)
        {
            newParent.m_children.Add(this);
            // Only a root refers to its scene and sits in its root list; GetSiblingIndex depends
            // on this split.
            gameObject.m_scene = null;
        }
        else
        {
            var scene = Runtime.SceneForNewObjects;
            gameObject.m_scene = scene;
            scene?.AddRoot(gameObject);
        }
        // The cached world values came from the old parent, so they are stale even though no local
        // value changed.
        MarkDirty();
        if (worldPositionStays)
        {
            position = worldPos;
            rotationZ = worldRot;
        }
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) Runtime.PropagateActive(gameObject, nowActive);
        OnParentChanged();
    }

    protected virtual void OnParentChanged() { }

    internal void SetParentForDestroy()
    {
        m_parent?.m_children.Remove(this);
        m_parent = null;
    }

    public int GetSiblingIndex()
    {
        if (m_parent != null) return m_parent.m_children.IndexOf(this);
        return gameObject.m_scene?.RootIndex(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        // Roots are ordered by the scene's list, which this method leaves alone.
        if (m_parent == null) return;
        var list = m_parent.m_children;
        list.Remove(this);
        // The index counts positions after removal: in A, B, C, moving A to 1 gives B, A, C.
        // Clamping lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>A child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Only direct children are searched at each step, and the first of several equal names
            // wins.
            for (int i = 0; i < t.m_children.Count; i++)
                if (t.m_children[i].gameObject.name == part) { next = t.m_children[i]; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_parent) if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Runs backwards because each SetParent call removes an entry from this list. Local values
        // are kept, so children can move in the world.
        for (int i = m_children.Count - 1; i >= 0; i--) m_children[i].SetParent(null);
    }

    protected void MarkDirty()
    {
        // A leaf that is already dirty has nothing to pass on, so OnTransformChanged is not called
        // again until its world values have been read.
        if (m_worldDirty && m_children.Count == 0) return;
        m_worldDirty = true;
        for (int i = 0; i < m_children.Count; i++) m_children[i].MarkDirty();
        OnTransformChanged();
    }

    protected virtual void OnTransformChanged() { }

    private void EnsureWorld()
    {
        if (!m_worldDirty) return;
        // Row-vector order: scale, then rotate, then move. With scale 2, rotation 90 and
        // translation (5, 0), point (1, 0) becomes (2, 0), (0, 2), then (5, 2). The parent's
        // matrix therefore multiplies on the right.
        var local = Matrix3x2.CreateScale(m_localScale.X, m_localScale.Y)
                    * Matrix3x2.CreateRotation(m_localRotation * Mathf.Deg2Rad)
                    * Matrix3x2.CreateTranslation(m_localPosition.X, m_localPosition.Y);
        if (m_parent != null)
        {
            m_parent.EnsureWorld();
            m_world = local * m_parent.m_world;
            // Z skips the matrix: parent Z 1 with Z scale 2 and local Z 3 gives 7.
            m_worldZ = m_parent.m_worldZ + m_localPosition.Z * m_parent.m_lossyScale.Z;
            m_worldRotation = m_parent.m_worldRotation + m_localRotation;
            m_lossyScale = m_parent.m_lossyScale * m_localScale;
        }
        else
        {
            m_world = local;
            m_worldZ = m_localPosition.Z;
            m_worldRotation = m_localRotation;
            m_lossyScale = m_localScale;
        }
        m_worldDirty = false;
    }
}
