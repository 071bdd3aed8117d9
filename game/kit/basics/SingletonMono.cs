/// <summary>
/// Base of every app-wide service: one live instance per type, kept across scene changes and reached
/// through <see cref="Instance"/>. A second copy that sets up while one is registered destroys itself.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>, new()
{
    private static T? m_instance;
    private static int m_generation;

    /// <summary>The live instance: a copy found in the loaded scenes, else a new object named after the type.</summary>
    public static T Instance
    {
        get
        {
            if (IsLive(m_instance)) return m_instance!;
            m_instance = null;
            var found = GameObject.FindObjectsOfType<T>(includeInactive: true);
            if (found.Count > 0)
            {
                m_instance = found[0];
                m_generation = Runtime.Generation;
                for (int i = 1; i < found.Count; i++) GameObject.Destroy(found[i].gameObject);
                if (!found[0].m_registered) found[0].Register();
                return m_instance;
            }
            var go = new GameObject(typeof(T).Name);
            var created = go.AddComponent<T>();
            // Awake registers it; an object created inactive (never) would be registered here.
            if (!IsLive(m_instance)) created.Register();
            return m_instance!;
        }
    }

    /// <summary>True when an instance is registered and alive (does not create one).</summary>
    public static bool HasInstance => IsLive(m_instance);

    private bool m_registered;

    private static bool IsLive(T? t) => t != null && !t.IsDestroyed && m_generation == Runtime.Generation;

    protected override void Awake()
    {
        if (IsLive(m_instance) && !ReferenceEquals(m_instance, this))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        if (!m_registered) Register();
    }

    private void Register()
    {
        m_registered = true;
        m_instance = (T)this;
        m_generation = Runtime.Generation;
        if (transform.parent == null) GameObject.DontDestroyOnLoad(gameObject);
        InitSingleton();
    }

    /// <summary>One-time set-up when this copy becomes the instance.</summary>
    protected virtual void InitSingleton() { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_instance, this)) m_instance = null;
    }
}
