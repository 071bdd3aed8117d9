using System.Numerics;

namespace Kestrova.Platform;

/// <summary>
/// A named node of a scene: an active flag, a transform and a list of components.
/// Objects are destroyed at the end of the frame; their components then get OnDisable and OnDestroy.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> m_components = new(4);
    private bool m_activeSelf = true;

    public string name;
    public string tag = "Untagged";
    public int layer;
    public Transform transform { get; }
    internal Scene? m_scene;
    internal bool m_destroyed;
    internal bool m_destroyQueued;
    internal readonly int m_serial;
    private static int s_nextSerial;

    /// <summary>Creates an object in the scene being built or the active scene, with a plain or a given transform.</summary>
    public GameObject(string name = "GameObject", Transform? transform = null)
    {
        this.name = name;
        m_serial = ++s_nextSerial;
        this.transform = transform ?? new Transform();
        m_scene = Runtime.SceneForNewObjects;
        m_scene?.AddRoot(this);
        Runtime.RegisterObject(this);
        AttachComponent(this.transform);
    }

    public bool activeSelf => m_activeSelf;
    public bool activeInHierarchy => m_activeSelf && !m_destroyed && (transform.parent == null || transform.parent.gameObject.activeInHierarchy);
    public Scene? scene => transform.root.gameObject.m_scene;
    /// <summary>True once destroyed; a destroyed object is treated as missing everywhere.</summary>
    public bool IsDestroyed => m_destroyed || m_destroyQueued;

    public IReadOnlyList<Component> Components => m_components;

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || m_destroyed) return;
        bool wasActive = activeInHierarchy;
        m_activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Runtime.PropagateActive(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => AttachComponent(new T());

    /// <summary>Adds an already constructed component (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component => AttachComponent(component);

    private T AttachComponent<T>(T c) where T : Component
    {
        if (c.m_gameObject != null) throw new InvalidOperationException("Component already attached");
        c.m_gameObject = this;
        m_components.Add(c);
        Runtime.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < m_components.Count; i++)
            if (m_components[i] is T t && !m_components[i].m_destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < m_components.Count; i++)
            if (m_components[i] is T t && !m_components[i].m_destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = t.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(list);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    internal void RemoveComponent(Component c) => m_components.Remove(c);

    // ----- statics: finding, creating and destroying -----

    /// <summary>The first active object of that name in the loaded scenes, or a path "a/b/c" from a root.</summary>
    public static GameObject? Find(string name) => Runtime.FindObject(name);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Runtime.FindObjectsOfType<T>(includeInactive);

    /// <summary>Builds a template under a parent. The whole tree is built before any of its Awake steps run.</summary>
    public static GameObject Instantiate(Prefab template, Transform? parent = null, string? name = null)
        => Runtime.InstantiatePrefab(template, parent, name, null);

    public static GameObject Instantiate(Prefab template, Vector3 position, Transform? parent = null)
        => Runtime.InstantiatePrefab(template, parent, null, position);

    /// <summary>Destroys an object at the end of this frame (or after a delay in seconds of scaled time).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null) return;
        Runtime.QueueDestroy(obj, delay);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null) return;
        if (component is Transform) { Destroy(component.gameObject); return; }
        Runtime.QueueDestroy(component);
    }

    /// <summary>Keeps a root object (and its tree) across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => Runtime.KeepAcrossScenes(obj);

    public override string ToString() => name;
}

/// <summary>A reusable object template: a factory that builds an object tree. Templates stand in for art-made prefabs.</summary>
public sealed class Prefab
{
    private readonly Func<GameObject> m_build;
    public string Name { get; }

    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        m_build = build;
    }

    internal GameObject Build() => m_build();
}
