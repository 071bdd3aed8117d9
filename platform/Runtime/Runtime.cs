/*
 * Drives the component lifecycle and the order of work inside a frame. A host calls Reset, then
 * Step once per frame; objects, scenes and components call the internal methods to report
 * additions, activation changes and destruction. RefreshRunning is the gate that puts behaviours
 * in s_running or takes them out, and Step walks that list for Start, Update and LateUpdate.
 * Building a template opens a batch that holds back Awake until the tree is complete. Destruction
 * asked for during a frame is queued and carried out near its end, before the scene switch. The
 * state is static and has no locking, so calls belong on one thread.
 */
using System.Numerics;

namespace Kestrova.Platform;

/// <summary>
/// A piece of engine machinery stepped every frame (audio streaming, tweens, the main-thread queue...).
/// Systems are registered once and cleared when the runtime is reset.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Order among systems of the same phase; lower runs first.</summary>
    public virtual int Order => 0;
    /// <summary>Before any Start or Update of the frame.</summary>
    public virtual void EarlyUpdate() { }
    /// <summary>After Update and the routines, before LateUpdate.</summary>
    public virtual void Update() { }
    /// <summary>After LateUpdate, before the frame is drawn.</summary>
    public virtual void LateUpdate() { }
    /// <summary>The runtime is being reset (a test starts a new host); drop everything.</summary>
    public virtual void OnReset() { }
}

/// <summary>
/// The engine's heart: the component lifecycle and the frame order. A host (window or headless)
/// calls <see cref="Step"/> once per frame:
/// clocks, input, early systems, Start, Update, routines, systems, LateUpdate, late systems,
/// drawing, end-of-frame routines, destruction, scene switch.
/// </summary>
public static class Runtime
{
    /// <summary>
    /// Behaviours in the order they were enabled. A behaviour's m_updateIndex is its slot here; a
    /// stopped one leaves null behind until CompactRunning closes the gaps.
    /// </summary>
    private static readonly List<Behaviour?> s_running = new(1024);
    private static bool s_runningHasGaps;
    private static readonly List<Component> s_pendingAwake = new();
    /// <summary>
    /// Nesting depth of open batches. Above zero, new components wait in s_pendingAwake.
    /// </summary>
    private static int s_batchDepth;
    private static readonly List<GameObject> s_destroyQueue = new();
    private static readonly List<Component> s_componentDestroyQueue = new();
    private static readonly List<(GameObject go, double at)> s_delayedDestroy = new();
    private static readonly List<EngineSystem> s_systems = new();
    private static Scene s_keptScene = new(-1, "DontDestroyOnLoad");
    private static int s_generation;
    private static bool s_inFrame;

    /// <summary>True while a frame steps (between the start and the end of <see cref="Step"/>).</summary>
    internal static bool InFrame => s_inFrame;

    /// <summary>Changes each time the runtime is reset, so lazily created statics can tell they are stale.</summary>
    public static int Generation => s_generation;

    /// <summary>
    /// Is null when no scene is active. The GameObject constructor accepts that, but such an object
    /// is no scene's root, so the searches over AllRoots do not reach it.
    /// </summary>
    internal static Scene? SceneForNewObjects => SceneManager.s_active ?? EnsureBootScene();

    private static Scene? EnsureBootScene() => null;

    /// <summary>Objects kept across scene changes.</summary>
    public static Scene KeptScene => s_keptScene;

    /// <summary>Number of behaviours that currently get frame steps.</summary>
    public static int RunningBehaviourCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < s_running.Count; i++) if (s_running[i] != null) n++;
            return n;
        }
    }

    /// <summary>Clears every object, scene, system and clock. Hosts call this when they start.</summary>
    public static void Reset(int screenWidth, int screenHeight)
    {
        // Systems hear about the reset first, while the old state is still in place, and one that
        // throws does not stop the others. The lists below are simply emptied: this method sends
        // no OnDisable or OnDestroy for what they held.
        for (int i = 0; i < s_systems.Count; i++)
        {
            try { s_systems[i].OnReset(); } catch (Exception e) { Log.Exception(e, "system reset"); }
        }
        s_systems.Clear();
        s_running.Clear();
        s_runningHasGaps = false;
        s_pendingAwake.Clear();
        s_batchDepth = 0;
        s_destroyQueue.Clear();
        s_componentDestroyQueue.Clear();
        s_delayedDestroy.Clear();
        s_keptScene = new Scene(-1, "DontDestroyOnLoad");
        s_generation++;
        s_inFrame = false;
        SceneManager.Reset();
        Coroutines.Reset();
        Time.Reset();
        Input.Reset();
        Application.Reset();
        Screen.Reset(screenWidth, screenHeight);
        Rendering.Reset();
        LongWork.Reset();
        Resources.ClearRegistered();
        Resetting?.Invoke();
    }

    /// <summary>Raised by <see cref="Reset"/> after the engine state is cleared.</summary>
    public static event Action? Resetting;

    public static void AddSystem(EngineSystem system)
    {
        // Adding the same system twice has no effect. The scan passes systems of equal Order, so
        // ties run in the order they were registered: adding Order 0 to [0, 10] puts it at index
        // 1.
        if (s_systems.Contains(system)) return;
        int i = 0;
        while (i < s_systems.Count && s_systems[i].Order <= system.Order) i++;
        s_systems.Insert(i, system);
    }

    public static void RemoveSystem(EngineSystem system) => s_systems.Remove(system);

    public static T? GetSystem<T>() where T : EngineSystem
    {
        for (int i = 0; i < s_systems.Count; i++) if (s_systems[i] is T t) return t;
        return null;
    }

    /// <summary>Runs one frame. <paramref name="draw"/> is called between LateUpdate and the end of the frame.</summary>
    public static void Step(float unscaledDelta, InputFrame? input = null, Action? draw = null)
    {
        // While this is set, Destroy calls queue up instead of acting at once, and LongWork
        // checkpoints may show a picture.
        s_inFrame = true;
        Time.Advance(unscaledDelta);
        Input.BeginFrame(input);
        Net.MainThreadQueue.Current.Drain();

        for (int i = 0; i < s_systems.Count; i++) Guard(s_systems[i], static s => s.EarlyUpdate());

        // Start: every running behaviour that has not started yet.
        int count = s_running.Count;
        // The count is taken before the loop, so a behaviour enabled by another's Start gets its
        // own Start in the next frame.
        for (int i = 0; i < count; i++)
        {
            var b = s_running[i];
            if (b == null || b.m_started || !b.m_isRunning) continue;
            // Set before the call, so a Start that throws is logged once and not repeated. The
            // behaviour still gets its updates.
            b.m_started = true;
            Guard(b, static x => x.CallStart());
        }

        // Counted again, so the list may now include behaviours enabled during Start. The
        // m_started test passes over them until they have had their own Start.
        count = s_running.Count;
        for (int i = 0; i < count; i++)
        {
            var b = s_running[i];
            if (b == null || !b.m_started || !b.m_isRunning) continue;
            Guard(b, static x => x.CallUpdate());
        }

        Coroutines.Step(endOfFrame: false);

        for (int i = 0; i < s_systems.Count; i++) Guard(s_systems[i], static s => s.Update());

        count = s_running.Count;
        for (int i = 0; i < count; i++)
        {
            var b = s_running[i];
            if (b == null || !b.m_started || !b.m_isRunning) continue;
            Guard(b, static x => x.CallLateUpdate());
        }

        for (int i = 0; i < s_systems.Count; i++) Guard(s_systems[i], static s => s.LateUpdate());

        if (draw != null)
        {
            // A failed draw is logged and the frame goes on, so end-of-frame routines, destruction
            // and the scene switch still happen.
            try { draw(); } catch (Exception e) { Log.Exception(e, "drawing"); }
        }

        Coroutines.Step(endOfFrame: true);
        // Due delayed objects must enter the queue before it is processed, or they would live one
        // frame longer. Compaction comes after both destruction and the scene switch, when their
        // gaps exist and no loop here is walking the list.
        ProcessDelayedDestroys();
        ProcessDestroyQueue();
        SceneManager.EndOfFrame();
        CompactRunning();
        s_inFrame = false;
    }

    /// <summary>
    /// Keeps one failing behaviour or system from ending the frame. Passing the target as an
    /// argument lets callers use static lambdas that capture nothing, so no closure is allocated
    /// per call.
    /// </summary>
    private static void Guard<T>(T target, Action<T> action)
    {
        try { action(target); }
        catch (Exception e) { Log.Exception(e, target?.GetType().Name ?? "?"); }
    }

    // ----- lifecycle -----

    internal static void RegisterObject(GameObject go) { }

    internal static void BeginBatch() => s_batchDepth++;

    internal static void EndBatch()
    {
        // Just the outermost EndBatch wakes the waiting components, so a template built inside
        // another's factory waits for the outer tree. The depth is zero by the time the loop runs,
        // so a component added to an active object from an Awake is woken on the spot by
        // OnComponentAdded.
        if (--s_batchDepth > 0) return;
        s_batchDepth = 0;
        // Awake and OnEnable in creation order; components created by these calls join the list.
        for (int i = 0; i < s_pendingAwake.Count; i++) AwakeIfActive(s_pendingAwake[i]);
        s_pendingAwake.Clear();
    }

    internal static void OnComponentAdded(Component c)
    {
        if (s_batchDepth > 0) { s_pendingAwake.Add(c); return; }
        AwakeIfActive(c);
    }

    private static void AwakeIfActive(Component c)
    {
        // A component on an inactive object is left unawoken. PropagateActive comes back to it
        // when the object becomes active.
        if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        if (c is Behaviour b)
        {
            if (!b.m_awoken)
            {
                // Set before the call, so Awake runs once even if it throws or toggles its own
                // object.
                b.m_awoken = true;
                try { b.CallAwake(); } catch (Exception e) { Log.Exception(e, b.GetType().Name + ".Awake"); }
                c.InternalAwake();
            }
            // Reads the enabled flag after Awake has run, so a behaviour that switched itself off
            // there gets no OnEnable from this call.
            RefreshRunning(b);
        }
        else
        {
            c.InternalAwake();
            c.InternalActiveChanged(true);
        }
    }

    /// <summary>
    /// Compares what the behaviour should be doing with m_isRunning and acts on a difference alone.
    /// Calling it again without a change does nothing, which keeps OnEnable and OnDisable
    /// alternating.
    /// </summary>
    internal static void RefreshRunning(Behaviour b)
    {
        if (!b.m_awoken)
        {
            // During a batch the wake-up is left to EndBatch. Outside one, AwakeIfActive sets
            // m_awoken before it calls back here, so the two methods do not recurse endlessly.
            if (s_batchDepth == 0 && !b.IsDestroyed && b.gameObject.activeInHierarchy) AwakeIfActive(b);
            return;
        }
        // Tests m_destroyed and not the queued flag, so an object waiting for destruction keeps
        // running until the end of the frame.
        bool shouldRun = b.enabled && !b.m_destroyed && b.m_gameObject != null && !b.m_gameObject.m_destroyed
                         && b.m_gameObject.activeInHierarchy;
        if (shouldRun == b.m_isRunning) return;
        if (shouldRun)
        {
            // The running state and slot are recorded before OnEnable, so a handler that disables
            // the behaviour again finds a valid slot to clear.
            b.m_isRunning = true;
            b.m_updateIndex = s_running.Count;
            s_running.Add(b);
            b.m_enabledFrame = Time.frameCount;
            b.InternalActiveChanged(true);
            try { b.CallOnEnable(); } catch (Exception e) { Log.Exception(e, b.GetType().Name + ".OnEnable"); }
        }
        else
        {
            b.m_isRunning = false;
            if (b.m_updateIndex >= 0 && b.m_updateIndex < s_running.Count && s_running[b.m_updateIndex] == b)
            {
                // The slot is emptied, not removed, because Step may be walking the list by index.
                // Removal would shift later behaviours down and make the loop skip one.
                s_running[b.m_updateIndex] = null;
                s_runningHasGaps = true;
            }
            b.m_updateIndex = -1;
            b.StopAllCoroutines();
            b.InternalActiveChanged(false);
            try { b.CallOnDisable(); } catch (Exception e) { Log.Exception(e, b.GetType().Name + ".OnDisable"); }
        }
    }

    private static void CompactRunning()
    {
        if (!s_runningHasGaps) return;
        int w = 0;
        // Slides survivors down in order and rewrites their slots: [A, null, C] becomes [A, C]
        // with C at index 1, and the leftover tail is cut.
        for (int r = 0; r < s_running.Count; r++)
        {
            var b = s_running[r];
            if (b == null) continue;
            b.m_updateIndex = w;
            s_running[w++] = b;
        }
        s_running.RemoveRange(w, s_running.Count - w);
        s_runningHasGaps = false;
    }

    /// <summary>
    /// Expects the caller to have found that the object's activity in the hierarchy really changed.
    /// Children switched off themselves are skipped with their subtrees, since they were inactive
    /// before and stay so.
    /// </summary>
    internal static void PropagateActive(GameObject go, bool active)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b)
            {
                if (active && !b.m_awoken)
                {
                    // The list may already hold this component from when it was added, so the
                    // check keeps it from being queued twice.
                    if (s_batchDepth > 0) { if (!s_pendingAwake.Contains(c)) s_pendingAwake.Add(c); }
                    else AwakeIfActive(b);
                }
                else RefreshRunning(b);
            }
            else c.InternalActiveChanged(active);
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.activeSelf) PropagateActive(child, active);
        }
    }

    // ----- destruction -----

    internal static void QueueDestroy(GameObject go, float delay)
    {
        if (go.m_destroyed || go.m_destroyQueued) return;
        if (delay > 0f)
        {
            // The object is not marked as queued yet, so IsDestroyed stays false until the time
            // comes. A delay of 2 asked for at time 5 falls due at 7; with several requests, the
            // earliest wins.
            s_delayedDestroy.Add((go, Time.timeAsDouble + delay));
            return;
        }
        go.m_destroyQueued = true;
        s_destroyQueue.Add(go);
        // With no frame running, nothing would process the queue soon, so the object goes at once.
        if (!s_inFrame) ProcessDestroyQueue();
    }

    internal static void QueueDestroy(Component c)
    {
        if (c.m_destroyed) return;
        // Components carry no queued mark, so one may be listed twice. ProcessDestroyQueue skips
        // the second entry by its m_destroyed flag.
        s_componentDestroyQueue.Add(c);
        if (!s_inFrame) ProcessDestroyQueue();
    }

    private static void ProcessDelayedDestroys()
    {
        // Runs backwards because entries are removed on the way.
        for (int i = s_delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (go, at) = s_delayedDestroy[i];
            // The small slack absorbs rounding in the summed clock, so an object is not kept a
            // frame too long. Entries whose object is already gone are dropped here too, and
            // QueueDestroy ignores them.
            if (Time.timeAsDouble + 1e-9 >= at || go.m_destroyed)
            {
                s_delayedDestroy.RemoveAt(i);
                QueueDestroy(go, 0f);
            }
        }
    }

    private static void ProcessDestroyQueue()
    {
        for (int i = 0; i < s_componentDestroyQueue.Count; i++)
        {
            var c = s_componentDestroyQueue[i];
            if (c.m_destroyed || c.m_gameObject == null) continue;
            DestroyComponentNow(c);
            c.m_gameObject.RemoveComponent(c);
        }
        s_componentDestroyQueue.Clear();
        // Destroying may queue more objects (OnDestroy handlers); loop until the queue is empty.
        for (int i = 0; i < s_destroyQueue.Count; i++) DestroyNow(s_destroyQueue[i]);
        s_destroyQueue.Clear();
    }

    private static void DestroyComponentNow(Component c)
    {
        // Marked first, so RefreshRunning sees that the behaviour must stop and sends OnDisable
        // before OnDestroy. A behaviour that was never awoken gets no OnDestroy.
        c.m_destroyed = true;
        if (c is Behaviour b)
        {
            RefreshRunning(b);
            if (b.m_awoken)
            {
                try { b.CallOnDestroy(); } catch (Exception e) { Log.Exception(e, b.GetType().Name + ".OnDestroy"); }
            }
        }
        else c.InternalActiveChanged(false);
        c.InternalDestroy();
    }

    internal static void DestroyNow(GameObject go)
    {
        if (go.m_destroyed) return;
        // Covers direct calls that bypassed the queue: a handler that calls Destroy on this object
        // again is ignored.
        go.m_destroyQueued = true;
        // Children first, like a tree being torn down from the leaves.
        var t = go.transform;
        for (int i = t.childCount - 1; i >= 0; i--) DestroyNow(t.GetChild(i).gameObject);
        // From here activeInHierarchy is false, so the handlers below see the object as inactive.
        // Components go in reverse order of adding, which leaves the transform, attached first by
        // the constructor, until last.
        go.m_destroyed = true;
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (!c.m_destroyed) DestroyComponentNow(c);
        }
        if (t.parent != null)
        {
            // Detach without re-rooting in a scene.
            t.SetParentForDestroy();
        }
        else
        {
            go.m_scene?.RemoveRoot(go);
        }
    }

    internal static void DestroySceneObjects(Scene scene)
    {
        var roots = scene.GetRootGameObjects();
        // DestroyNow takes a root out of its scene, so working from the end leaves the indices
        // still to visit unchanged.
        for (int i = roots.Count - 1; i >= 0; i--) DestroyNow(roots[i]);
    }

    internal static void KeepAcrossScenes(GameObject go)
    {
        // The whole tree moves, even when a child was passed. Descendants look up their scene
        // through the root, so changing the root's field is enough.
        var root = go.transform.root.gameObject;
        if (root.m_scene == s_keptScene) return;
        root.m_scene?.RemoveRoot(root);
        root.m_scene = s_keptScene;
        s_keptScene.AddRoot(root);
    }

    // ----- templates -----

    internal static GameObject InstantiatePrefab(Prefab template, Transform? parent, string? name, Vector3? position)
    {
        // The batch lets the name, parent and position be set before any Awake can read them.
        // Closing it in the finally block keeps a factory that throws from leaving later
        // components waiting forever.
        BeginBatch();
        GameObject go;
        try
        {
            go = template.Build();
            if (name != null) go.name = name;
            if (parent != null) go.transform.SetParent(parent, false);
            if (position.HasValue) go.transform.position = position.Value;
        }
        finally
        {
            EndBatch();
        }
        return go;
    }

    // ----- finding -----

    internal static GameObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            // Splits at the first slash: "a/b/c" looks for a root "a" and then "b/c" below it. If
            // that fails, the next active root with the same name is tried.
            var slash = name.IndexOf('/');
            var rootName = name[..slash];
            foreach (var root in AllRoots())
                if (root.name == rootName && root.activeInHierarchy)
                {
                    var t = root.transform.Find(name[(slash + 1)..]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var root in AllRoots())
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        // Depth first, parent before children. An inactive object hides its whole subtree from the
        // search.
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var f = FindIn(t.GetChild(i).gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    private static IEnumerable<GameObject> AllRoots()
    {
        // The active scene comes before the kept one, so its objects win when names or types match
        // in both.
        if (SceneManager.s_active != null)
        {
            var roots = SceneManager.s_active.GetRootGameObjects();
            for (int i = 0; i < roots.Count; i++) yield return roots[i];
        }
        var kept = s_keptScene.GetRootGameObjects();
        for (int i = 0; i < kept.Count; i++) yield return kept[i];
    }

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var root in AllRoots())
        {
            // Passes over roots that are queued for destruction, even though they stay active
            // until the end of the frame.
            if (root.IsDestroyed) continue;
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    internal static List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots())
            if (!root.IsDestroyed) root.CollectInChildren(list, includeInactive);
        return list;
    }

    // ----- app state -----

    /// <summary>The app went to the background or came back (a minimised window, for instance).</summary>
    public static void SetPaused(bool paused)
    {
        if (Application.isPaused == paused) return;
        // Stored before the callbacks, so handlers that read Application.isPaused see the new
        // state. A repeated value is ignored above and notifies no one.
        Application.isPaused = paused;
        ForEachRunning(b => b.CallPause(paused));
    }

    public static void SetFocus(bool focused)
    {
        if (Application.isFocused == focused) return;
        Application.isFocused = focused;
        ForEachRunning(b => b.CallFocus(focused));
    }

    /// <summary>Tells every running behaviour that the app is quitting.</summary>
    public static void NotifyQuit() => ForEachRunning(b => b.CallQuit());

    private static void ForEachRunning(Action<Behaviour> action)
    {
        // Works on a copy because callbacks may enable or disable behaviours. Those stopped along
        // the way are skipped, and those enabled along the way are not told.
        var snapshot = new List<Behaviour>(s_running.Count);
        for (int i = 0; i < s_running.Count; i++) if (s_running[i] != null) snapshot.Add(s_running[i]!);
        foreach (var b in snapshot)
        {
            if (!b.m_isRunning) continue;
            try { action(b); } catch (Exception e) { Log.Exception(e, b.GetType().Name); }
        }
    }
}
