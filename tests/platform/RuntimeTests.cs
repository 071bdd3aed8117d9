/*
 * Exercises the engine runtime through a HeadlessHost: component callbacks, coroutines, scene
 * loading, touch and mouse input, the camera and transforms. A test creates the host first,
 * registers and enters scenes with TwoScenes, adds small probe behaviours and then advances frames
 * with Step. The probes note what the engine called and when, and the test compares those notes.
 * Scenes, time and input are reached through static members, so the host and scene setup have to
 * come before objects are made.
 */
using System.Collections;
using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tests.Platform;

public class RuntimeTests
{
    /// <summary>
    /// Writes down its callbacks in order. Label is read when a callback runs, so a prefix in front
    /// of Awake proves the label was set before Awake.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public string Label = "";
        protected override void Awake() => Calls.Add(Label + "Awake");
        protected override void OnEnable() => Calls.Add(Label + "OnEnable");
        protected override void Start() => Calls.Add(Label + "Start");
        protected override void Update() => Calls.Add(Label + "Update");
        protected override void LateUpdate() => Calls.Add(Label + "LateUpdate");
        protected override void OnDisable() => Calls.Add(Label + "OnDisable");
        protected override void OnDestroy() => Calls.Add(Label + "OnDestroy");
    }

    /// <summary>
    /// Registers scenes 0 and 1 and enters scene 0 at once, without a frame. A scene left out gets
    /// an empty builder; a given builder runs when its scene is entered.
    /// </summary>
    private static void TwoScenes(Action<Scene>? first = null, Action<Scene>? second = null)
    {
        SceneManager.RegisterScene(0, "First", first ?? (_ => { }));
        SceneManager.RegisterScene(1, "Second", second ?? (_ => { }));
        SceneManager.SwitchTo(0);
    }

    [Fact]
    public void Callbacks_run_in_engine_order_with_start_before_first_update()
    {
        var host = new HeadlessHost();
        TwoScenes();
        var r = new GameObject("a").AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent. Start waits for the first frame and comes
        // just ahead of Update.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls);
        r.enabled = false;
        GameObject.Destroy(r.gameObject);
        host.Step();
        // The behaviour was already disabled when it was destroyed, so OnDisable must appear once,
        // not twice.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
    }

    [Fact]
    public void Inactive_objects_and_disabled_behaviours_get_no_frame_steps()
    {
        var host = new HeadlessHost();
        TwoScenes();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        // The child itself is active; the inactive parent alone holds its callbacks back.
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.Calls);   // never active: not even awake

        parent.SetActive(true);
        // Awake and OnEnable, put off since AddComponent, now run inside SetActive, before another
        // frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        host.Step();
        Assert.Contains("Update", r.Calls);

        r.Calls.Clear();
        r.enabled = false;
        host.Step();
        Assert.Equal(new[] { "OnDisable" }, r.Calls);
    }

    [Fact]
    public void A_template_is_built_whole_before_its_awake_steps()
    {
        var host = new HeadlessHost();
        TwoScenes();
        var log = new List<string>();
        var prefab = new Prefab("Item", () =>
        {
            var root = new GameObject("Item");
            // Outside a template, AddComponent would call Awake before Label is assigned. Here the
            // callbacks are held until the factory returns, so they read "root." and could already
            // find the child.
            root.AddComponent<Recorder>().Label = "root.";
            var child = new GameObject("Child");
            child.transform.SetParent(root.transform);
            log.Add("built");
            return root;
        });
        var parent = new GameObject("Parent");
        var made = GameObject.Instantiate(prefab, parent.transform, "Item(7)");
        var rec = made.GetComponent<Recorder>()!;
        Assert.Equal("Item(7)", made.name);
        Assert.Same(parent.transform, made.transform.parent);
        // Both callbacks have run by the time Instantiate returns; Start follows in the next frame
        // as the third entry.
        Assert.Equal(new[] { "root.Awake", "root.OnEnable" }, rec.Calls);
        Assert.NotNull(made.transform.Find("Child"));
        host.Step();
        Assert.Equal("root.Start", rec.Calls[2]);
    }

    /// <summary>
    /// Coroutines that note when they were resumed. The value -1 stands for not yet.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public float ResumedAt = -1;
        public int ResumedFrame = -1;
        public bool Finished;
        public IEnumerator Wait(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            ResumedAt = Time.time;
            ResumedFrame = Time.frameCount;
            Finished = true;
        }

        /// <summary>
        /// Stores the current frame number on each resume, so a number that no longer changes means
        /// the routine has stopped.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                ResumedFrame = Time.frameCount;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f / 60f)]
    [InlineData(0.03f)]
    public void A_wait_resumes_on_the_first_frame_at_or_past_its_deadline(float delta)
    {
        var host = new HeadlessHost();
        TwoScenes();
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Wait(0.2f));
        int frames = 0;
        // The cap of 100 frames ends the loop if the wait never finishes; even at 1/60 that is
        // over 1.6 seconds for a wait of 0.2.
        while (!w.Finished && frames < 100) { host.Step(delta); frames++; }
        Assert.True(w.Finished);
        Assert.True(w.ResumedAt >= 0.2f - 1e-5f, $"resumed early at {w.ResumedAt}");
        // One frame earlier must still lie before the deadline. With steps of 0.03 the wait ends
        // after seven frames at 0.21, as six reach 0.18; with 0.05 it ends on the fourth. The 1e-5
        // absorbs rounding in the summed frame times.
        Assert.True(w.ResumedAt - delta < 0.2f - 1e-5f, $"resumed a frame late at {w.ResumedAt}");
    }

    [Fact]
    public void Routines_stop_with_their_owner()
    {
        var host = new HeadlessHost();
        TwoScenes();
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Forever());
        host.Step();
        int before = w.ResumedFrame;
        GameObject.Destroy(w.gameObject);
        host.Step();
        host.Step();
        host.Step();
        Assert.Equal(before, w.ResumedFrame);  // destroyed between frames: it never resumes again

        var w2 = new GameObject("w2").AddComponent<Waiter>();
        w2.StartCoroutine(w2.Forever());
        host.Step();
        // Disabling the behaviour is enough to hold its routine, even though its object stays
        // active. Enabling it again is not covered here.
        w2.enabled = false;
        int at = w2.ResumedFrame;
        host.Step();
        host.Step();
        Assert.Equal(at, w2.ResumedFrame);
    }

    private sealed class SceneProbe : Behaviour
    {
        /// <summary>
        /// Static because the scene's builder creates the probe, so the test has no instance in
        /// hand. The test using it assigns a new list first.
        /// </summary>
        public static List<string> Log = new();
        protected override void Awake() => Log.Add("awake");
        protected override void OnEnable() => Log.Add("enable");
        protected override void Start() => Log.Add("start");
    }

    [Fact]
    public void LoadScene_switches_at_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        string? seenAfterCall = null;
        TwoScenes(second: _ => new GameObject("InSecond"));
        var caller = new GameObject("caller").AddComponent<Caller>();
        // The load is requested from inside Update. The switch must wait for the end of that
        // frame, so the caller finishes its method in the scene it began in and is destroyed
        // afterwards.
        caller.OnUpdate = () =>
        {
            SceneManager.LoadScene(1);
            seenAfterCall = SceneManager.GetActiveScene().name;   // code after the call still runs in the old scene
            caller.OnUpdate = null;
        };
        host.Step();
        Assert.Equal("First", seenAfterCall);
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.True(caller.IsDestroyed);
        Assert.NotNull(GameObject.Find("InSecond"));
    }

    /// <summary>
    /// Lets a test run its own code inside a frame, where input and the active scene appear as game
    /// code sees them. A null action is skipped.
    /// </summary>
    private sealed class Caller : Behaviour
    {
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void A_background_load_asks_its_scene_to_prepare_once_a_plain_load_does_not_and_a_failing_prepare_loads_all_the_same()
    {
        var host = new HeadlessHost();
        int prepared = 0;
        SceneManager.RegisterScene(0, "First", _ => { });
        // The last argument is the prepare step. The counter shows both whether it ran and that it
        // ran once.
        SceneManager.RegisterScene(1, "Second", _ => { }, () => prepared++);
        SceneManager.RegisterScene(2, "Third", _ => { }, () => throw new InvalidOperationException("no pictures"));
        SceneManager.SwitchTo(0);

        SceneManager.LoadScene(1);
        host.Step();
        Assert.Equal(("Second", 0), (SceneManager.GetActiveScene().name, prepared));

        // Goes back to the first scene so that the second can be loaded again, this time in the
        // background.
        SceneManager.LoadScene(0);
        host.Step();
        var op = SceneManager.LoadSceneAsync(1);
        Assert.Equal((1, 0f), (prepared, op.progress));      // asked at once; the load moves on as before
        for (int i = 0; i < 5; i++) host.Step();
        Assert.Equal(("Second", 1), (SceneManager.GetActiveScene().name, prepared));

        // The prepare step of scene 2 throws, but the exception must neither reach this call nor
        // stop the load.
        SceneManager.LoadSceneAsync(2);
        for (int i = 0; i < 5; i++) host.Step();
        Assert.Equal("Third", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Background_load_holds_at_ninety_percent_and_notifies_before_start()
    {
        var host = new HeadlessHost();
        SceneProbe.Log = new List<string>();
        TwoScenes(second: _ => new GameObject("probe").AddComponent<SceneProbe>());
        var notified = new List<string>();
        // Copies the probe's log into the message at the moment of the event. "awake,enable"
        // therefore proves that the new scene's objects were already awake but not started.
        SceneManager.sceneLoaded += (s, _) => notified.Add("loaded:" + s.name + ":" + string.Join(",", SceneProbe.Log));
        SceneManager.sceneLoaded += (s, _) => notified.Add("second listener");

        var op = SceneManager.LoadSceneAsync(1);
        op.allowSceneActivation = false;
        // Twenty frames are far more than the load needs, so a progress still at 0.9 shows it is
        // held by allowSceneActivation and not merely slow.
        for (int i = 0; i < 20; i++) host.Step();
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal("First", SceneManager.GetActiveScene().name);

        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "loaded:Second:awake,enable", "second listener" }, notified);
        host.Step();
        Assert.Equal(new[] { "awake", "enable", "start" }, SceneProbe.Log);
    }

    [Fact]
    public void Kept_objects_survive_scene_changes_and_their_routines_keep_running()
    {
        var host = new HeadlessHost();
        TwoScenes(first: _ =>
        {
            var keep = new GameObject("Service");
            keep.AddComponent<Waiter>();
            GameObject.DontDestroyOnLoad(keep);
            new GameObject("Local");
        });
        var w = GameObject.Find("Service")!.GetComponent<Waiter>()!;
        w.StartCoroutine(w.Forever());
        SceneManager.LoadScene(1);
        host.Step();
        // The first frame ends with the switch; the second shows the routine running on in the new
        // scene, where its noted frame equals the current one.
        host.Step();
        Assert.False(w.IsDestroyed);
        Assert.Null(GameObject.Find("Local"));
        Assert.Equal(Time.frameCount, w.ResumedFrame);
        Assert.Same(w, GameObject.FindObjectOfType<Waiter>());
    }

    [Fact]
    public void Mouse_press_drag_and_release_give_touch_phases()
    {
        var host = new HeadlessHost();
        TwoScenes();
        var phases = new List<(TouchPhase, Vector2)>();
        var probe = new GameObject("p").AddComponent<Caller>();
        probe.OnUpdate = () =>
        {
            // Adds an entry while a touch exists. Five frames give four phases, because the frame
            // after Ended has no touch left.
            foreach (var t in Input.touches) phases.Add((t.phase, t.position));
        };
        host.MouseDown(new Vector2(10, 10));
        host.Step();
        host.Step();
        host.MouseMove(new Vector2(30, 40));
        host.Step();
        host.MouseUp(new Vector2(30, 40));
        host.Step();
        host.Step();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases.Select(p => p.Item1));
        Assert.Equal(new Vector2(30, 40), phases[2].Item2);
    }

    [Fact]
    public void A_click_inside_one_frame_still_begins_and_ends()
    {
        var host = new HeadlessHost();
        TwoScenes();
        var seen = new List<string>();
        var probe = new GameObject("p").AddComponent<Caller>();
        probe.OnUpdate = () =>
        {
            foreach (var t in Input.touches) seen.Add(t.phase.ToString());
            if (Input.GetMouseButtonDown(0)) seen.Add("down");
            if (Input.GetMouseButtonUp(0)) seen.Add("up");
        };
        // Press and release both arrive before the first frame. They are spread over two frames,
        // Began with down and then Ended with up, so code that polls once per frame misses
        // neither; the third frame adds nothing.
        host.Click(new Vector2(5, 5));
        host.Step();
        host.Step();
        host.Step();
        Assert.Equal(new[] { "Began", "down", "Ended", "up" }, seen);
    }

    [Fact]
    public void Camera_converts_between_screen_and_world_with_y_up()
    {
        var host = new HeadlessHost(540, 960);
        TwoScenes();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        // The size is half the visible height: 960 pixels show 19.2 units, 50 pixels to a unit.
        // Half the width is then 270 / 50 = 5.4, and the screen's middle is the world's origin.
        cam.orthographicSize = 9.6f;
        Assert.Equal(new Vector2(0, 0), cam.ScreenToWorld(new Vector2(270, 480)));
        var bottomLeft = cam.ScreenToWorld(new Vector2(0, 0));
        Assert.Equal(-5.4f, bottomLeft.X, 3);
        Assert.Equal(-9.6f, bottomLeft.Y, 3);
        // The same scale the other way: 270 + 2.7 * 50 = 405 and 480 + 4.8 * 50 = 720.
        var back = cam.WorldToScreenPoint(new Vector3(2.7f, 4.8f, 0));
        Assert.Equal(405f, back.X, 2);
        Assert.Equal(720f, back.Y, 2);
    }

    [Fact]
    public void World_transforms_follow_the_parent_chain()
    {
        var host = new HeadlessHost();
        TwoScenes();
        var parent = new GameObject("parent").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 1);
        parent.localRotationZ = 90;
        var child = new GameObject("child").transform;
        child.SetParent(parent);
        child.localPosition = new Vector3(1, 0, 0);
        // Scale comes first, then rotation, then the offset: (1, 0) becomes (2, 0), turns by 90
        // degrees to (0, 2) and moves to (10, 2).
        Assert.Equal(10f, child.position.X, 4);
        Assert.Equal(2f, child.position.Y, 4);
        Assert.Equal(90f, child.rotationZ, 4);

        // Setting the world position runs the chain backwards: (10, 4) less the parent's (10, 0)
        // is (0, 4), turned back (4, 0), and divided by the scale (2, 0).
        child.position = new Vector3(10, 4, 0);
        Assert.Equal(2f, child.localPosition.X, 4);
        Assert.Equal(0f, child.localPosition.Y, 4);

        // Leaving the parent has to rewrite the local position, or the child would jump from (10,
        // 4) to its old local (2, 0).
        child.SetParent(null, worldPositionStays: true);
        Assert.Equal(10f, child.position.X, 4);
        Assert.Equal(4f, child.position.Y, 4);
    }
}
