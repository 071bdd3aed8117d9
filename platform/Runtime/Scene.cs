namespace Kestrova.Platform;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> m_roots = new();

    public int buildIndex { get; }
    public string name { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(int buildIndex, string name)
    {
        this.buildIndex = buildIndex;
        this.name = name;
    }

    public IReadOnlyList<GameObject> GetRootGameObjects() => m_roots;
    public int rootCount => m_roots.Count;

    internal void AddRoot(GameObject go)
    {
        if (!m_roots.Contains(go)) m_roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => m_roots.Remove(go);
    internal int RootIndex(GameObject go) => m_roots.IndexOf(go);

    public override string ToString() => $"{buildIndex}:{name}";
}

/// <summary>
/// A background scene load. Progress rises over a few frames and holds at 0.9 until
/// <see cref="allowSceneActivation"/> is set; the switch then happens at the end of that frame.
/// </summary>
public sealed class AsyncOperation
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    /// <summary>Loading priority, kept for callers; loads here are one at a time.</summary>
    public int priority { get; set; }
    public event Action<AsyncOperation>? completed;
    internal int targetIndex;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }

    /// <summary>An operation that is already finished (for operations that have nothing to do).</summary>
    public static AsyncOperation Done()
    {
        var op = new AsyncOperation();
        op.progress = 1f;
        op.isDone = true;
        return op;
    }
}

public enum LoadSceneMode { Single = 0, Additive = 1 }

/// <summary>
/// Scenes by build index. The game registers each scene with a builder that creates its objects.
/// A load switches at the end of the current frame; code after the call keeps running.
/// </summary>
public static class SceneManager
{
    private sealed record SceneEntry(int Index, string Name, Action<Scene> Build, Action? Prepare = null);

    private static readonly Dictionary<int, SceneEntry> s_entries = new();
    private static int s_pendingIndex = -1;
    private static AsyncOperation? s_async;

    /// <summary>Fires after the new scene's objects ran Awake and OnEnable, before any of their Start steps.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene?, Scene>? activeSceneChanged;

    internal static Scene? s_active;
    /// <summary>Scene whose load was requested and is not yet shown (null when none).</summary>
    public static int sceneBeingLoaded => s_async != null && !s_async.isDone ? s_async.targetIndex : s_pendingIndex;

    public static int sceneCountInBuildSettings => s_entries.Count;

    public static void RegisterScene(int buildIndex, string name, Action<Scene> build)
        => s_entries[buildIndex] = new SceneEntry(buildIndex, name, build);

    /// <summary>
    /// A scene with a step run when its background load begins (<see cref="LoadSceneAsync(int)"/>): it asks
    /// for the pictures the scene will show, so they are painted on worker threads while the load is held.
    /// It must leave everything a player sees as it was.
    /// </summary>
    public static void RegisterScene(int buildIndex, string name, Action<Scene> build, Action prepare)
        => s_entries[buildIndex] = new SceneEntry(buildIndex, name, build, prepare);

    public static string GetSceneName(int buildIndex) => s_entries.TryGetValue(buildIndex, out var e) ? e.Name : "";

    public static int GetBuildIndex(string name)
    {
        foreach (var e in s_entries.Values) if (e.Name == name) return e.Index;
        return -1;
    }

    public static Scene GetActiveScene() => s_active ?? throw new InvalidOperationException("No scene is loaded");
    public static Scene? activeScene => s_active;

    public static void LoadScene(int buildIndex)
    {
        if (!s_entries.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene {buildIndex}");
        s_pendingIndex = buildIndex;
        s_async = null;
    }

    public static void LoadScene(string name) => LoadScene(GetBuildIndex(name));

    public static AsyncOperation LoadSceneAsync(int buildIndex)
    {
        if (!s_entries.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene {buildIndex}");
        var op = new AsyncOperation { targetIndex = buildIndex };
        s_async = op;
        s_pendingIndex = -1;
        var prepare = s_entries[buildIndex].Prepare;
        if (prepare != null)
        {
            try { prepare(); }
            catch (Exception e) { Log.Exception(e, $"preparing scene {s_entries[buildIndex].Name}"); }
        }
        return op;
    }

    public static AsyncOperation LoadSceneAsync(string name) => LoadSceneAsync(GetBuildIndex(name));

    /// <summary>Releases assets no scene uses. Everything here is managed memory, so there is nothing to do.</summary>
    public static AsyncOperation UnloadUnusedAssets() => AsyncOperation.Done();

    internal static void Reset()
    {
        s_entries.Clear();
        s_pendingIndex = -1;
        s_async = null;
        s_active = null;
        sceneLoaded = null;
        activeSceneChanged = null;
    }

    /// <summary>End-of-frame step: advances a background load and performs a requested switch.</summary>
    internal static void EndOfFrame()
    {
        int switchTo = -1;
        AsyncOperation? finished = null;
        if (s_pendingIndex >= 0)
        {
            switchTo = s_pendingIndex;
            s_pendingIndex = -1;
        }
        else if (s_async != null && !s_async.isDone)
        {
            var op = s_async;
            if (op.progress < 0.9f) op.progress = Math.Min(0.9f, op.progress + 0.3f);
            if (op.progress >= 0.9f && op.allowSceneActivation)
            {
                switchTo = op.targetIndex;
                finished = op;
                s_async = null;
            }
        }
        if (switchTo >= 0)
        {
            SwitchTo(switchTo);
            finished?.Complete();
        }
    }

    internal static void SwitchTo(int index)
    {
        var entry = s_entries[index];
        var old = s_active;
        if (old != null)
        {
            Runtime.DestroySceneObjects(old);
            old.isLoaded = false;
        }
        var scene = new Scene(entry.Index, entry.Name);
        s_active = scene;
        Runtime.BeginBatch();
        try
        {
            entry.Build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene {entry.Name}");
        }
        finally
        {
            Runtime.EndBatch();
        }
        scene.isLoaded = true;
        LongWork.SceneSwitched();
        activeSceneChanged?.Invoke(old, scene);
        sceneLoaded?.Invoke(scene, LoadSceneMode.Single);
    }
}
