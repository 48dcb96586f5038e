/*
 * Pins down when behaviour callbacks, destruction and coroutines run within a frame. Recorder
 * writes the object's name and the callback to a static log; tests step a headless game and
 * compare that log with the expected order. The log outlives a test, so a test that reads it
 * clears it after opening its game and again before the part it checks. RoutineTests does the same
 * for coroutine waits with a log per runner, and also checks work queued from another thread.
 */
using System.Collections;

namespace Marbleway.Engine.Tests.Scene;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so callbacks of several objects fall into one sequence. xUnit runs the tests of
        /// one class one after another, which is what lets them share it.
        /// </summary>
        public static List<string> Log { get; } = new();

        public string Id { get; set; } = "";

        protected internal override void Awake() => Log.Add($"{name}.Awake");
        protected internal override void OnEnable() => Log.Add($"{name}.OnEnable");
        protected internal override void Start() => Log.Add($"{name}.Start");
        protected internal override void Update() => Log.Add($"{name}.Update");
        protected internal override void LateUpdate() => Log.Add($"{name}.LateUpdate");
        protected internal override void FixedUpdate() => Log.Add($"{name}.FixedUpdate");
        protected internal override void OnDisable() => Log.Add($"{name}.OnDisable");
        protected internal override void OnDestroy() => Log.Add($"{name}.OnDestroy");
    }

    [Fact]
    public void Calls_follow_the_frame_order_and_start_comes_before_the_first_update()
    {
        using var scene = GameHost.Headless();
        Recorder.Log.Clear();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Both calls happen inside AddComponent, before any frame has run.
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Log);
        Recorder.Log.Clear();
        // 1/60 s does not reach a 0.02 s fixed step on the first frame; the second does.
        scene.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Recorder.Log);
        Recorder.Log.Clear();
        // Two frames add up to about 0.033 s, enough for one fixed step of 0.02 s but not two, so
        // FixedUpdate appears once, ahead of Update. Start does not come again.
        scene.Step();
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate"], Recorder.Log);
    }

    [Fact]
    public void Awake_waits_for_activation_and_disabling_stops_updates()
    {
        using var scene = GameHost.Headless();
        Recorder.Log.Clear();
        var parent = new GameObject("p");
        // Must come before the component is added: under an inactive parent AddComponent holds
        // Awake back until the parent is activated.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Log);
        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Recorder.Log);
        // Uses up the first frame with its Start, so that the log after the clear shows only the
        // effect of disabling.
        scene.Step();
        Recorder.Log.Clear();
        r.enabled = false;
        scene.Step();
        Assert.Equal(["c.OnDisable"], Recorder.Log);
        Recorder.Log.Clear();
        r.enabled = true;
        r.enabled = false;
        r.enabled = true;
        scene.Step();
        // Re-enabled twice before compaction: still one update a frame.
        Assert.Equal(1, Recorder.Log.Count(l => l == "c.Update"));
    }

    [Fact]
    public void Destroy_takes_effect_after_late_update_of_the_same_frame()
    {
        using var scene = GameHost.Headless();
        var victim = new GameObject("v");
        victim.AddComponent<Recorder>();
        var killer = new GameObject("k").AddComponent<Killer>();
        killer.Target = victim;
        // A warm-up frame with the killer unarmed gets Start out of the way, so the next frame's
        // log holds just updates and destruction.
        scene.Step();
        Recorder.Log.Clear();
        killer.Armed = true;
        scene.Step();
        // Killer runs after the victim in creation order; the victim still gets LateUpdate this frame.
        Assert.Equal(["v.Update", "v.LateUpdate", "v.OnDisable", "v.OnDestroy"], Recorder.Log.Where(l => l != "v.FixedUpdate"));
        // The variable still refers to a C# object; it converts to false because the engine object
        // behind it has been destroyed.
        Assert.False(victim);
        Assert.Null(Object.FindObjectOfType<Recorder>());
        Recorder.Log.Clear();
        // Armed is still true, so the killer calls Destroy again on the dead object; the empty log
        // shows that no callback is repeated.
        scene.Step();
        Assert.Empty(Recorder.Log);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_detaches_it()
    {
        using var scene = GameHost.Headless();
        var root = new GameObject("root");
        var p = new GameObject("p");
        p.transform.SetParent(root.transform);
        var c = new GameObject("c");
        c.transform.SetParent(p.transform);
        // Takes effect within the call, so the checks below need no step in between.
        Object.DestroyImmediate(p);
        Assert.False(c);
        // The destroyed object must also leave its parent's child list, or root would still count
        // it.
        Assert.Equal(0, root.transform.childCount);
    }

    [Fact]
    public void Exceptions_in_a_behaviour_are_logged_and_the_frame_goes_on()
    {
        using var scene = GameHost.Headless();
        // Created before the good object, so its exception comes first in the frame and the good
        // object's Update must still follow.
        new GameObject("bad").AddComponent<Thrower>();
        Recorder.Log.Clear();
        new GameObject("good").AddComponent<Recorder>();
        scene.Step();
        Assert.Contains("good.Update", Recorder.Log);
        Assert.Contains(scene.Context.Log.Entries, e => e.Type == LogType.Exception && e.Text.Contains("boom"));
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? Target { get; set; }

        public bool Armed { get; set; }

        protected internal override void Update()
        {
            // Runs every frame while Armed is set and does not reset it.
            if (Armed) Destroy(Target);
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    public sealed class RoutineTests
    {
        private sealed class Runner : Behaviour
        {
            public List<string> Log { get; } = new();

            /// <summary>
            /// Goes through the kinds of wait one after another and logs the frame in which each
            /// resumes, so the log shows both order and timing.
            /// </summary>
            public IEnumerator Waits()
            {
                Log.Add($"start {Time.frameCount}");
                yield return null;
                Log.Add($"null {Time.frameCount}");
                yield return new WaitForFixedUpdate();
                Log.Add($"fixed {Time.frameCount}");
                yield return new WaitForEndOfFrame();
                Log.Add($"end {Time.frameCount}");
                yield return new WaitForSeconds(0.1f);
                // Logs whether the time has passed and not the frame number, so the expected text
                // does not depend on how the 1/60 s steps round when summed.
                Log.Add($"seconds {Time.time >= 0.1f}");
                // Yielding another enumerator runs it to its end first, so "nested" comes before
                // "after nested".
                yield return Nested();
                Log.Add("after nested");
            }

            private IEnumerator Nested()
            {
                yield return null;
                Log.Add("nested");
            }
        }

        [Fact]
        public void Each_wait_resumes_at_its_phase()
        {
            using var scene = GameHost.Headless();
            var r = new GameObject("r").AddComponent<Runner>();
            r.StartCoroutine(r.Waits());
            // StartCoroutine runs the body up to its first yield at once, while the frame count is
            // still 0.
            Assert.Equal(["start 0"], r.Log);
            // Frame 1 has no fixed step, so the fixed wait ends in frame 2, and the end-of-frame
            // wait ends in that same frame. The 0.1 s wait then needs several more frames; 20
            // frames, about 0.33 s, leave room for it and the nested routine.
            scene.Step(20);
            Assert.Equal(["start 0", "null 1", "fixed 2", "end 2", "seconds True", "nested", "after nested"], r.Log);
        }

        [Fact]
        public void A_routine_stops_with_its_object()
        {
            using var scene = GameHost.Headless();
            var r = new GameObject("r").AddComponent<Runner>();
            r.StartCoroutine(r.Waits());
            // Ends the routine instead of pausing it, as the count of 0 below shows. Five frames
            // would have been enough to log "null" and "fixed" had it kept running.
            r.gameObject.SetActive(false);
            scene.Step(5);
            Assert.Equal(["start 0"], r.Log);
            Assert.Equal(0, scene.Context.Routines.RunningCount(r));
        }

        [Fact]
        public void Dispatcher_runs_work_from_other_threads_on_the_main_thread()
        {
            using var scene = GameHost.Headless();
            var dispatcher = MainThreadDispatcher.Instance;
            // Managed thread ids are positive, so -1 means that the work has not run yet.
            var ran = -1;
            var worker = new Thread(() => dispatcher.Enqueue(() => ran = Environment.CurrentManagedThreadId));
            worker.Start();
            // Waiting for the worker makes sure the work is queued before the check, so -1 then
            // proves that Enqueue does not run it on the spot.
            worker.Join();
            Assert.Equal(-1, ran);
            // The queue is emptied during the frame, on the thread that calls Step.
            scene.Step();
            Assert.Equal(Environment.CurrentManagedThreadId, ran);
        }
    }
}
