using System.Numerics;

namespace Kestrova.Platform.Pooling;

/// <summary>Components on a pooled object that want to know when it is taken from or given back to its pool.</summary>
public interface IPoolable
{
    void OnSpawned();
    void OnDespawned();
}

/// <summary>What a pool does when an item is at its limit and every instance is in use.</summary>
public enum PoolLimitMode
{
    /// <summary>The oldest instance in use is taken back and handed out again.</summary>
    RecycleOldest = 0,
    /// <summary>Spawn gives null (and logs a warning).</summary>
    Refuse = 1,
}

/// <summary>
/// Pools by category name ("NoteTiles", "Effects"...). Each pool lives under a root object of its own in the
/// active scene ("Pool:" + category) and goes with the scene; a pool whose root was destroyed is made again on
/// the next request.
/// </summary>
public static class PoolManager
{
    private static readonly Dictionary<string, Pool> s_pools = new();
    private static int s_generation = -1;

    private static void Check()
    {
        if (s_generation == Runtime.Generation) return;
        s_pools.Clear();
        s_generation = Runtime.Generation;
    }

    /// <summary>The pool of a category, made when missing.</summary>
    public static Pool GetPool(string category)
    {
        Check();
        if (s_pools.TryGetValue(category, out var p) && p.IsAlive) return p;
        p = new Pool(category);
        s_pools[category] = p;
        return p;
    }

    public static bool HasPool(string category)
    {
        Check();
        return s_pools.TryGetValue(category, out var p) && p.IsAlive;
    }

    /// <summary>The pool that spawned this object, or null.</summary>
    public static Pool? PoolOf(GameObject go)
    {
        Check();
        foreach (var p in s_pools.Values)
            if (p.IsAlive && p.IsSpawned(go)) return p;
        return null;
    }

    /// <summary>Gives an object back to the pool that spawned it; an object of no pool is destroyed. True when pooled.</summary>
    public static bool Despawn(GameObject go, float delay = 0f)
    {
        var p = PoolOf(go);
        if (p != null) { p.Despawn(go, delay); return true; }
        GameObject.Destroy(go, delay);
        return false;
    }

    internal static void Drop(Pool p)
    {
        if (s_pools.TryGetValue(p.Category, out var cur) && cur == p) s_pools.Remove(p.Category);
    }
}

/// <summary>
/// A pool of reusable objects by item name. Spawned objects are named exactly as their item (the game finds
/// tiles by the item name in the touched object's name) and are active; despawned ones are inactive under the pool's
/// root. Each item has a preload count (made at registration) and a limit on the instances alive at once (0: none).
/// </summary>
public sealed class Pool
{
    private sealed class Item
    {
        public string name = "";
        public Prefab prefab = null!;
        public int limit;
        public PoolLimitMode limitMode;
        public readonly Stack<GameObject> idle = new();
        public readonly List<GameObject> spawned = new();   // oldest first
    }

    private readonly Dictionary<string, Item> m_items = new();
    private readonly Dictionary<GameObject, Item> m_byObject = new();
    private readonly GameObject m_root;
    private readonly PoolTimer m_timer;

    public string Category { get; }
    public Transform Root => m_root.transform;
    internal bool IsAlive => !m_root.IsDestroyed;

    internal Pool(string category)
    {
        Category = category;
        m_root = new GameObject("Pool:" + category);
        m_timer = m_root.AddComponent<PoolTimer>();
        m_timer.pool = this;
    }

    /// <summary>Adds an item: <paramref name="preload"/> inactive instances are made now; <paramref name="limit"/> caps instances (0: no cap).</summary>
    public void Register(string itemName, Prefab prefab, int preload = 0, int limit = 0, PoolLimitMode limitMode = PoolLimitMode.RecycleOldest)
    {
        if (string.IsNullOrEmpty(itemName)) throw new ArgumentException("An item needs a name", nameof(itemName));
        if (m_items.ContainsKey(itemName)) throw new InvalidOperationException($"Pool '{Category}' already holds '{itemName}'");
        var item = new Item { name = itemName, prefab = prefab, limit = Math.Max(0, limit), limitMode = limitMode };
        m_items[itemName] = item;
        int n = limit > 0 ? Math.Min(preload, limit) : preload;
        for (int i = 0; i < n; i++) item.idle.Push(Make(item));
    }

    /// <summary>True when the pool holds the item.</summary>
    public bool Contains(string itemName) => m_items.ContainsKey(itemName);

    /// <summary>Instances of the item alive now (spawned and idle).</summary>
    public int CountAll(string itemName) => m_items.TryGetValue(itemName, out var it) ? it.idle.Count + it.spawned.Count : 0;
    public int CountSpawned(string itemName) => m_items.TryGetValue(itemName, out var it) ? it.spawned.Count : 0;

    public bool IsSpawned(GameObject go) => m_byObject.TryGetValue(go, out var it) && it.spawned.Contains(go);

    /// <summary>Builds an instance that stays inactive: its components wake the first time it is spawned.</summary>
    private GameObject Make(Item item)
    {
        GameObject go;
        Runtime.BeginBatch();
        try
        {
            go = GameObject.Instantiate(item.prefab, m_root.transform, item.name);
            go.SetActive(false);
        }
        finally
        {
            Runtime.EndBatch();
        }
        m_byObject[go] = item;
        return go;
    }

    /// <summary>
    /// Takes an instance of the item (made when none is idle), places it under <paramref name="parent"/> at the world
    /// position (and z rotation), activates it and tells its <see cref="IPoolable"/> components.
    /// Null when the item is unknown, or at its limit with <see cref="PoolLimitMode.Refuse"/>.
    /// </summary>
    public GameObject? Spawn(string itemName, Vector3 position, Transform? parent = null, float rotationZ = 0f)
    {
        if (!m_items.TryGetValue(itemName, out var item))
        {
            Log.Warning($"Pool '{Category}' has no item '{itemName}'");
            return null;
        }
        GameObject? go = null;
        while (item.idle.Count > 0 && go == null)
        {
            var c = item.idle.Pop();
            if (!c.IsDestroyed) go = c; else m_byObject.Remove(c);
        }
        PruneDestroyed(item);
        if (go == null)
        {
            if (item.limit > 0 && item.spawned.Count >= item.limit)
            {
                if (item.limitMode == PoolLimitMode.Refuse)
                {
                    Log.Warning($"Pool '{Category}': '{itemName}' is at its limit of {item.limit}");
                    return null;
                }
                go = item.spawned[0];
                DespawnNow(go);
                item.idle.Pop();
            }
            else go = Make(item);
        }
        go.name = item.name;
        var t = go.transform;
        t.SetParent(parent ?? m_root.transform, false);
        t.position = position;
        t.rotationZ = rotationZ;
        item.spawned.Add(go);
        m_timer.Cancel(go);
        go.SetActive(true);
        Notify(go, true);
        return go;
    }

    /// <summary>Spawns under a parent at a local position.</summary>
    public GameObject? SpawnLocal(string itemName, Transform parent, Vector3 localPosition)
    {
        var go = Spawn(itemName, parent.TransformPoint(localPosition), parent);
        if (go != null) go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>Gives an instance back: deactivated and put under the pool's root (after <paramref name="delay"/> seconds of scaled time).</summary>
    public void Despawn(GameObject go, float delay = 0f)
    {
        if (delay > 0f) { m_timer.Schedule(go, Time.timeAsDouble + delay); return; }
        DespawnNow(go);
    }

    private void DespawnNow(GameObject go)
    {
        m_timer.Cancel(go);
        if (!m_byObject.TryGetValue(go, out var item) || !item.spawned.Remove(go)) return;
        if (go.IsDestroyed) { m_byObject.Remove(go); return; }
        Notify(go, false);
        go.SetActive(false);
        go.transform.SetParent(m_root.transform, false);
        item.idle.Push(go);
    }

    /// <summary>Gives back every spawned instance.</summary>
    public void DespawnAll()
    {
        foreach (var item in m_items.Values)
            for (int i = item.spawned.Count - 1; i >= 0; i--) DespawnNow(item.spawned[i]);
    }

    private void PruneDestroyed(Item item)
    {
        for (int i = item.spawned.Count - 1; i >= 0; i--)
        {
            if (!item.spawned[i].IsDestroyed) continue;
            m_byObject.Remove(item.spawned[i]);
            item.spawned.RemoveAt(i);
        }
    }

    private static void Notify(GameObject go, bool spawned)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IPoolable p) continue;
            try { if (spawned) p.OnSpawned(); else p.OnDespawned(); }
            catch (Exception e) { Log.Exception(e, comps[i].GetType().Name + (spawned ? ".OnSpawned" : ".OnDespawned")); }
        }
    }

    internal void TimerFired(GameObject go) => DespawnNow(go);

    internal void RootDestroyed() => PoolManager.Drop(this);
}

/// <summary>The pool root's clock for delayed despawns.</summary>
internal sealed class PoolTimer : Behaviour
{
    internal Pool? pool;
    private readonly List<(GameObject go, double at)> m_due = new();

    internal void Schedule(GameObject go, double at)
    {
        Cancel(go);
        m_due.Add((go, at));
    }

    internal void Cancel(GameObject go)
    {
        for (int i = m_due.Count - 1; i >= 0; i--) if (m_due[i].go == go) m_due.RemoveAt(i);
    }

    protected override void Update()
    {
        if (m_due.Count == 0 || pool == null) return;
        double now = Time.timeAsDouble + 1e-7;
        for (int i = m_due.Count - 1; i >= 0; i--)
        {
            if (i >= m_due.Count) continue;
            var (go, at) = m_due[i];
            if (at > now) continue;
            m_due.RemoveAt(i);
            pool.TimerFired(go);
        }
    }

    protected override void OnDestroy() => pool?.RootDestroyed();
}

/// <summary>
/// Returns its object to its pool a set time after each spawn (or enable); an object of no pool is destroyed
/// (or always destroyed with <see cref="destroyInstead"/>).
/// </summary>
public sealed class ReturnToPoolAfter : Behaviour
{
    public float seconds = 2f;
    public bool destroyInstead;
    private double m_at;
    private bool m_armed;

    protected override void OnEnable()
    {
        m_at = Time.timeAsDouble + seconds;
        m_armed = true;
    }

    protected override void Update()
    {
        if (!m_armed || Time.timeAsDouble + 1e-7 < m_at) return;
        m_armed = false;
        if (destroyInstead) GameObject.Destroy(gameObject);
        else PoolManager.Despawn(gameObject);
    }
}
