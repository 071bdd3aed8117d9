using System.Collections;

namespace Kestrova.Platform;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    internal GameObject? m_gameObject;
    internal bool m_destroyed;

    public GameObject gameObject => m_gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    /// <summary>True once this component or its object is destroyed (or queued for it).</summary>
    public bool IsDestroyed => m_destroyed || m_gameObject == null || m_gameObject.IsDestroyed;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Called once when the component joins a live object (after the template that made it is built).</summary>
    internal virtual void InternalAwake() { }
    internal virtual void InternalActiveChanged(bool active) { }
    internal virtual void InternalDestroy() { }
}

/// <summary>
/// A scripted component with the engine's callbacks, in this order: Awake when created, OnEnable,
/// Start before its first Update, Update and LateUpdate each frame, OnDisable, OnDestroy.
/// Inactive objects and disabled behaviours get no frame steps. Routines started here stop when it is disabled.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_enabled = true;
    internal bool m_awoken;
    internal bool m_started;
    internal bool m_isRunning;      // OnEnable ran and OnDisable did not yet
    internal int m_updateIndex = -1;
    internal int m_enabledFrame;
    internal readonly List<Coroutine> m_routines = new(0);

    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            Runtime.RefreshRunning(this);
        }
    }

    public bool isActiveAndEnabled => m_isRunning;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallPause(bool p) => OnApplicationPause(p);
    internal void CallFocus(bool f) => OnApplicationFocus(f);
    internal void CallQuit() => OnApplicationQuit();

    /// <summary>Runs a routine now up to its first yield; it then resumes once per frame after Update.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        if (!m_isRunning)
        {
            co.Finished = true;   // like the engine: an inactive behaviour cannot run routines
            return co;
        }
        m_routines.Add(co);
        Coroutines.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
        m_routines.Remove(routine);
    }

    public void StopAllCoroutines()
    {
        for (int i = 0; i < m_routines.Count; i++) m_routines[i].Stop();
        m_routines.Clear();
    }

    /// <summary>Calls an action after a delay of scaled time, as a routine of this behaviour.</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(InvokeRoutine(action, delay));

    private static IEnumerator InvokeRoutine(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    public static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    public static void Destroy(Component? c) => GameObject.Destroy(c);
    public static GameObject Instantiate(Prefab template, Transform? parent = null, string? name = null) => GameObject.Instantiate(template, parent, name);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectOfType<T>(includeInactive);
}
