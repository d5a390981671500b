/*
 * Pins the order in which a scene calls its behaviours: creation, start, update, hiding,
 * destruction and pause, and when coroutines, delayed calls and posted work run. Tests make the
 * scene first, add objects, call Load, step it with Frame and mostly compare the list that
 * Recorders write. Frame numbers come from Time.frameCount, which is 0 after Load and 1 in the
 * first frame, so the expected numbers need a fresh scene per test.
 */
using System.Collections;
using Brainrow.Engine;
using EngineScene = Brainrow.Engine.Scene;

namespace Brainrow.Tests.Engine;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so it outlasts a test and is shared by the recorders; a test that compares it
        /// clears it first.
        /// </summary>
        public static List<string> Calls { get; } = new();
        public string Tag = "";
        protected override void Awake() => Calls.Add($"{Tag}.Awake");
        protected override void OnEnable() => Calls.Add($"{Tag}.OnEnable");
        protected override void Start() => Calls.Add($"{Tag}.Start");
        protected override void Update() => Calls.Add($"{Tag}.Update@{Time.frameCount}");
        protected override void OnDisable() => Calls.Add($"{Tag}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{Tag}.OnDestroy");
        protected override void OnApplicationPause(bool paused) => Calls.Add($"{Tag}.Pause({paused})");
        public void Later() => Calls.Add($"{Tag}.Later@{Time.frameCount}");
    }

    private static Recorder Add(string tag, GameObject o)
    {
        // The tag is set after AddComponent returns. The expected a.Awake can carry it because
        // Awake waits for Load, or for a hidden object to be shown.
        var r = o.AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    private static void Frame(EngineScene scene, int n = 1)
    {
        // Both step arguments are a sixtieth of a second, so at a time scale of 1 game time and
        // real time advance alike and 60 frames make a second.
        for (int i = 0; i < n; i++) scene.RunFrame(1f / 60, 1f / 60);
    }

    /// <summary>
    /// Awake and OnEnable run object by object, then Start for both, then Update. The child of A is
    /// inactive and leaves no trace.
    /// </summary>
    [Fact]
    public void Loading_creates_and_activates_what_is_active_then_starts_it_before_its_first_update()
    {
        Recorder.Calls.Clear();
        using var scene = new EngineScene();
        var a = new GameObject("A");
        Add("a", a);
        Add("hidden", new GameObject("Hidden", a, active: false));
        Add("b", new GameObject("B"));
        scene.Load();
        Frame(scene);
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update@1", "b.Update@1"], Recorder.Calls);
    }

    [Fact]
    public void An_object_first_shown_during_a_frame_is_created_then_and_updated_from_the_next_frame()
    {
        Recorder.Calls.Clear();
        using var scene = new EngineScene();
        var hidden = new GameObject("Hidden", active: false);
        Add("h", hidden);
        scene.Load();
        Frame(scene);
        Assert.Empty(Recorder.Calls);

        hidden.SetActive(true);
        // Showing what is already shown changes nothing: one Awake and one OnEnable are expected.
        hidden.SetActive(true);
        Frame(scene, 2);
        Assert.Equal(["h.Awake", "h.OnEnable", "h.Start", "h.Update@2", "h.Update@3"], Recorder.Calls);

        Recorder.Calls.Clear();
        // Hiding and showing reach the behaviour at once, with no frame run, and an object created
        // before does not get Awake again.
        hidden.SetActive(false);
        hidden.SetActive(true);
        Assert.Equal(["h.OnDisable", "h.OnEnable"], Recorder.Calls);
    }

    [Fact]
    public void Hiding_a_parent_reaches_its_active_children_and_stops_their_sequences()
    {
        Recorder.Calls.Clear();
        using var scene = new EngineScene();
        var parent = new GameObject("P");
        var child = Add("c", new GameObject("C", parent));
        scene.Load();
        int steps = 0;
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        child.StartCoroutine(Count());
        Frame(scene, 2);
        // StartCoroutine runs the first step itself, then the two frames run one more each: 1 + 2
        // = 3.
        Assert.Equal(3, steps);
        parent.SetActive(false);
        Frame(scene, 2);
        Assert.Equal(3, steps);
        Assert.Contains("c.OnDisable", Recorder.Calls);
    }

    /// <summary>
    /// Outer logs start@0 before a frame has run. Inner begins in frame 1 and waits 0.5 s, which is
    /// 30 frames, to frame 31; Outer goes on in that same frame, and so does the wait for its end.
    /// Another 0.1 s of real time is 6 frames, hence 37.
    /// </summary>
    [Fact]
    public void Sequences_wait_frames_game_time_real_time_the_end_of_the_frame_and_each_other()
    {
        using var scene = new EngineScene();
        var host = new GameObject("Host").AddComponent<Recorder>();
        scene.Load();
        var log = new List<string>();
        IEnumerator Inner() { yield return new WaitForSeconds(0.5f); log.Add($"inner@{Time.frameCount}"); }
        IEnumerator Outer()
        {
            log.Add($"start@{Time.frameCount}");
            yield return null;
            log.Add($"frame@{Time.frameCount}");
            yield return Inner();
            log.Add($"after-inner@{Time.frameCount}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"end-of-frame@{Time.frameCount}");
            yield return new WaitForSecondsRealtime(0.1f);
            log.Add($"real@{Time.frameCount}");
        }
        host.StartCoroutine(Outer());
        // The scale is static, so it is set here rather than taken from whatever ran before.
        Time.timeScale = 1;
        Frame(scene, 50);
        Assert.Equal(["start@0", "frame@1", "inner@31", "after-inner@31", "end-of-frame@31", "real@37"], log);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_game_time()
    {
        Recorder.Calls.Clear();
        using var scene = new EngineScene();
        var r = Add("r", new GameObject("R"));
        scene.Load();
        r.Invoke(nameof(Recorder.Later), 1f);
        // The call is due at frame 60; running twice as long shows that it does not repeat.
        Frame(scene, 120);
        Assert.Single(Recorder.Calls, c => c.StartsWith("r.Later", StringComparison.Ordinal));
        Assert.Contains("r.Later@60", Recorder.Calls);
    }

    [Fact]
    public void Destroying_runs_the_call_ins_now_and_removes_the_object_at_the_end_of_the_frame()
    {
        Recorder.Calls.Clear();
        using var scene = new EngineScene();
        var o = new GameObject("Doomed");
        Add("d", o);
        scene.Load();
        Frame(scene);
        Recorder.Calls.Clear();
        // Callbacks and FindObjectOfType react at once, but the object stays among the roots until
        // the next frame has run, so code that walks Roots can still meet it.
        scene.Destroy(o);
        Assert.Equal(["d.OnDisable", "d.OnDestroy"], Recorder.Calls);
        Assert.Contains(o, scene.Roots);
        Assert.Null(scene.FindObjectOfType<Recorder>());
        Frame(scene);
        Assert.DoesNotContain(o, scene.Roots);
        Assert.DoesNotContain("d.Update@2", Recorder.Calls);
    }

    [Fact]
    public void A_failing_call_in_is_logged_and_the_frame_goes_on()
    {
        using var scene = new EngineScene();
        // Made before the other object, so that its exception comes ahead of after.Update and
        // would stop it if the scene let it through.
        var bad = new GameObject("Bad").AddComponent<Thrower>();
        Recorder.Calls.Clear();
        Add("after", new GameObject("After"));
        scene.Load();
        var errors = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.Written += sink;
        Log.ToConsole = false;
        // Log.Written is static: unsubscribing in finally keeps this sink from outliving the test,
        // even when the frame throws.
        try { Frame(scene); }
        finally { Log.Written -= sink; }
        Assert.Contains("after.Update@1", Recorder.Calls);
        Assert.Contains(errors, e => e.Contains("Thrower on 'Bad'", StringComparison.Ordinal));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Setting the state it already has does nothing, so three calls give two notifications. No
    /// frame runs, which is why Start is missing from the list.
    /// </summary>
    [Fact]
    public void Pause_and_resume_reach_the_active_behaviours_once_each()
    {
        Recorder.Calls.Clear();
        using var scene = new EngineScene();
        Add("p", new GameObject("P"));
        scene.Load();
        scene.SetPaused(true);
        scene.SetPaused(true);
        scene.SetPaused(false);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Pause(True)", "p.Pause(False)"], Recorder.Calls);
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_in_the_frame()
    {
        using var scene = new EngineScene();
        scene.Load();
        int ranOn = -1;
        await Task.Run(() => scene.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(-1, ranOn);
        // Read after the await, which may resume on another thread than the one the test began on.
        var frameThread = Environment.CurrentManagedThreadId;
        Frame(scene);
        Assert.Equal(frameThread, ranOn);
    }
}
