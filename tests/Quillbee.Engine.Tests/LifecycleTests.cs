/*
 * Checks when the runtime calls a component back: on creation, activation, each frame, pause,
 * destruction and scene load, and where timed tasks fit in between. Recorder and TaskStarter
 * append each callback to one shared list, which a test compares whole with the expected order.
 * NewHost must run before any of them is made, as it sets up that list. Further tests cover time
 * scaling, the cap on long frames, and showing and hiding objects without allocating.
 */
using System.Collections;
using Quillbee.Engine;

namespace Quillbee.Engine.Tests;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so all recorders, and TaskStarter too, write into one sequence. This works
        /// because xUnit runs the tests of one class one after another by default; sharing it with
        /// another class would mix the lists.
        /// </summary>
        public static List<string> Calls = new();
        public string Tag = "";
        /// <summary>
        /// Runs after "frame" has been recorded, so whatever it sets off appears later in the list.
        /// </summary>
        public Action<Recorder>? OnFrameDo;
        private void Add(string what) => Calls.Add(Tag + ":" + what);
        protected internal override void OnCreate() => Add("create");
        protected internal override void OnEnabled() => Add("enable");
        protected internal override void OnFirstFrame() => Add("first");
        protected internal override void OnPhysicsStep() => Add("physics");
        protected internal override void OnFrame()
        {
            Add("frame");
            OnFrameDo?.Invoke(this);
        }
        protected internal override void OnAfterUpdate() => Add("after");
        protected internal override void OnDisabled() => Add("disable");
        protected internal override void OnDestroyed() => Add("destroy");
        protected internal override void OnAppPause(bool paused) => Add(paused ? "pause" : "resume");
    }

    /// <summary>
    /// The returned list is the very one the recorders write to, so a test can add its own marks
    /// between their entries.
    /// </summary>
    private static (HeadlessHost host, List<string> calls) NewHost()
    {
        var calls = new List<string>();
        Recorder.Calls = calls;
        return (new HeadlessHost(frameTime: 0.02f), calls);
    }

    /// <summary>
    /// A "|" closes each stage. What stands before the first one comes from the set-up, and each
    /// later group from one frame or one SetActive call, so an empty group means that nothing was
    /// called in that stage.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        // scenario, expected calls (frame time 0.02 s = one physics step per frame)
        { "create-run-destroy", ["a:create", "a:enable", "|", "a:first", "a:physics", "a:frame", "a:after", "|", "a:physics", "a:frame", "a:after", "a:disable", "a:destroy", "|"] },
        { "inactive-then-activated", ["|", "a:create", "a:enable", "|", "a:first", "a:physics", "a:frame", "a:after", "|"] },
        { "destroyed-before-first-frame", ["a:create", "a:enable", "a:disable", "a:destroy", "|", "|"] },
        { "parent-deactivated", ["a:create", "a:enable", "|", "a:first", "a:physics", "a:frame", "a:after", "|", "a:disable", "|", "|", "a:enable", "|", "a:physics", "a:frame", "a:after", "|"] },
        { "component-disabled", ["a:create", "a:enable", "|", "a:first", "a:physics", "a:frame", "a:after", "|", "a:disable", "|", "|"] },
        { "children-with-parent", ["a:create", "a:enable", "b:create", "b:enable", "|", "a:first", "b:first", "a:physics", "b:physics", "a:frame", "b:frame", "a:after", "b:after", "a:disable", "b:disable", "a:destroy", "b:destroy", "|"] },
        { "pause-resume", ["a:create", "a:enable", "a:pause", "a:resume", "|"] },
        { "time-scale-zero", ["a:create", "a:enable", "|", "a:first", "a:frame", "a:after", "|", "a:frame", "a:after", "|"] },
        // Timed tasks resume after every per-frame call and before the after-update calls; a task started in a
        // frame call runs to its first wait at once and goes on in the next frame's turn for tasks, never twice in
        // the frame it started in.
        { "task-started-in-frame", ["a:create", "a:enable", "b:create", "b:enable", "|", "a:first", "b:first", "a:physics", "b:physics", "a:frame", "t:start", "b:frame", "a:after", "b:after", "|", "a:physics", "b:physics", "a:frame", "b:frame", "t:after-null", "a:after", "b:after", "|"] },
        { "task-started-in-first", ["a:create", "a:enable", "|", "a:first", "t:start", "a:physics", "a:frame", "a:after", "|", "a:physics", "a:frame", "t:after-null", "a:after", "|"] },
        { "task-started-in-after", ["a:create", "a:enable", "|", "a:first", "a:physics", "a:frame", "a:after", "t:start", "|", "a:physics", "a:frame", "t:after-null", "a:after", "|"] },
        { "task-wait-zero", ["a:create", "a:enable", "|", "a:first", "a:physics", "a:frame", "t:start", "a:after", "|", "a:physics", "a:frame", "t:after-wait", "a:after", "|"] },
        { "task-started-by-task", ["a:create", "a:enable", "|", "a:first", "a:physics", "a:frame", "t:start", "a:after", "|", "a:physics", "a:frame", "t:after-null", "u:start", "a:after", "|", "a:physics", "a:frame", "u:after-null", "a:after", "|"] },
    };

    /// <summary>
    /// An iterator's body does not run when the method is called, only when it is first advanced.
    /// The "start" entry therefore marks the moment the runtime begins the task, not the moment
    /// Routine is called.
    /// </summary>
    private static System.Collections.IEnumerator Routine(List<string> calls, string tag, object? wait, Action? then = null)
    {
        calls.Add(tag + ":start");
        yield return wait;
        calls.Add(tag + (wait == null ? ":after-null" : ":after-wait"));
        then?.Invoke();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Callbacks_arrive_in_the_documented_order(string scenario, string[] expected)
    {
        var (host, calls) = NewHost();
        var rt = host.Runtime;
        // The mark is added after the step, so it closes the frame.
        void Frame() { host.Step(); calls.Add("|"); }
        switch (scenario)
        {
            case "create-run-destroy":
            {
                var o = rt.CreateObject("o");
                // Destroy only marks the object: "a:after" of the second frame still comes, and
                // disable and destroy follow at the end of that frame.
                o.AddComponent(new Recorder { Tag = "a", OnFrameDo = r => { if (r.Time.FrameCount == 2) r.Destroy(r.SceneObject); } });
                calls.Add("|");
                Frame(); Frame();
                break;
            }
            case "inactive-then-activated":
            {
                var o = rt.CreateObject("o");
                // Switched off before the component is added, so even its create call waits until
                // the object is activated. Both calls then come inside SetActive, before any
                // frame.
                o.SetActive(false);
                o.AddComponent(new Recorder { Tag = "a" });
                calls.Add("|");
                o.SetActive(true);
                calls.Add("|");
                Frame();
                break;
            }
            case "destroyed-before-first-frame":
            {
                var o = rt.CreateObject("o");
                o.AddComponent(new Recorder { Tag = "a" });
                // The component was created and enabled, so it still gets the matching disable and
                // destroy, although it never saw a frame.
                o.Destroy();
                rt.Tick(0); // destruction happens at the end of this frame, before any first-frame call
                calls.Add("|");
                Frame();
                break;
            }
            case "parent-deactivated":
            {
                var p = rt.CreateObject("p");
                // The recorder sits on the child while only the parent is switched, which shows
                // that the state passes down the tree. Coming back gives "enable" alone: create
                // and first-frame calls are not repeated.
                var c = p.CreateChild("c");
                c.AddComponent(new Recorder { Tag = "a" });
                calls.Add("|");
                Frame();
                // The disable call comes at once, within SetActive, and so stands before the mark
                // rather than in the next frame.
                p.SetActive(false);
                calls.Add("|");
                Frame();
                p.SetActive(true);
                calls.Add("|");
                Frame();
                break;
            }
            case "component-disabled":
            {
                var o = rt.CreateObject("o");
                var r = o.AddComponent(new Recorder { Tag = "a" });
                calls.Add("|");
                Frame();
                // Works at once like SetActive, but on this component alone; its object stays
                // active.
                r.Enabled = false;
                calls.Add("|");
                Frame();
                break;
            }
            case "children-with-parent":
            {
                var p = rt.CreateObject("p");
                // The parent destroys itself in its first frame call, yet the child still gets its
                // own frame and after calls. At the end of the frame both are disabled before
                // either is destroyed.
                p.AddComponent(new Recorder { Tag = "a", OnFrameDo = r => { if (r.Time.FrameCount == 1) r.Destroy(r.SceneObject); } });
                p.CreateChild("c").AddComponent(new Recorder { Tag = "b" });
                calls.Add("|");
                Frame();
                Assert.False(p.Exists());
                // Holds whether the dead child is taken out of the list or left in it.
                Assert.False(p.Children.Count > 0 && p.Children[0].Exists());
                break;
            }
            case "pause-resume":
            {
                rt.CreateObject("o").AddComponent(new Recorder { Tag = "a" });
                // Raised without any frame being stepped: pause and resume reach the component
                // directly, even before its first-frame call.
                rt.RaiseAppPause(true);
                rt.RaiseAppPause(false);
                calls.Add("|");
                break;
            }
            case "task-started-in-frame":
            case "task-started-in-first":
            case "task-started-in-after":
            case "task-wait-zero":
            case "task-started-by-task":
            {
                var o = rt.CreateObject("o");
                // The scenario's name also tells TaskStarter when to start its task, so renaming a
                // case means checking the endings that Start looks for.
                var a = o.AddComponent(new TaskStarter { Tag = "a", When = scenario });
                // The second component shows that a task starts in the middle of the frame calls,
                // with "t:start" ahead of "b:frame", but resumes only after all of them.
                if (scenario == "task-started-in-frame") o.AddComponent(new Recorder { Tag = "b" });
                calls.Add("|");
                Frame(); Frame();
                // The second task begins in frame 2, when the first one resumes, so its own wait
                // ends only in frame 3.
                if (scenario == "task-started-by-task") Frame();
                break;
            }
            case "time-scale-zero":
            {
                rt.CreateObject("o").AddComponent(new Recorder { Tag = "a" });
                calls.Add("|");
                // With time standing still no physics step falls due, but frame and after calls go
                // on.
                rt.Time.Scale = 0;
                Frame(); Frame();
                break;
            }
        }
        Assert.Equal(expected, calls);
    }

    /// <summary>Records like <see cref="Recorder"/> and starts one timed task at the moment its scenario names, once.</summary>
    private sealed class TaskStarter : Component
    {
        public string Tag = "";
        public string When = "";
        private bool _started;
        private void Add(string what) => Recorder.Calls.Add(Tag + ":" + what);
        /// <summary>
        /// Called from several callbacks, with the ending of the scenario's name choosing the one
        /// that counts: "task-wait-zero" matches only "wait-zero". The flag is needed because
        /// OnFrame comes round again every frame and would start another task each time.
        /// </summary>
        private void Start(string at)
        {
            if (_started || !When.EndsWith(at, StringComparison.Ordinal)) return;
            _started = true;
            var calls = Recorder.Calls;
            // A wait of zero seconds still lasts until the next frame's turn for tasks, just as
            // yielding null does.
            if (When == "task-wait-zero") StartTask(Routine(calls, "t", Wait.Seconds(0)));
            else if (When == "task-started-by-task") StartTask(Routine(calls, "t", null, () => StartTask(Routine(calls, "u", null))));
            else StartTask(Routine(calls, "t", null));
        }
        protected internal override void OnCreate() => Add("create");
        protected internal override void OnEnabled() => Add("enable");
        protected internal override void OnFirstFrame()
        {
            // Recorded before the task starts, since the task runs to its first wait inside Start;
            // the other way round, "t:start" would come ahead of its cause.
            Add("first");
            Start("in-first");
        }
        protected internal override void OnPhysicsStep() => Add("physics");
        protected internal override void OnFrame()
        {
            Add("frame");
            Start("in-frame");
            Start("wait-zero");
            Start("by-task");
        }
        protected internal override void OnAfterUpdate()
        {
            Add("after");
            Start("in-after");
        }
    }

    [Fact]
    public void A_scene_load_creates_every_component_before_enabling_any()
    {
        var (host, calls) = NewHost();
        var rt = host.Runtime;
        // Outside a scene load each component is enabled as soon as it is added, as
        // "children-with-parent" expects. Here enabling waits until the whole scene is built, so
        // an enable call can rely on the other components having been created.
        rt.Scenes.Source = new Quillbee.Engine.Scenes.CodeSceneSource().Add("S", scene =>
        {
            var a = rt.CreateObject("a", scene: scene);
            a.AddComponent(new Recorder { Tag = "a" });
            a.CreateChild("b").AddComponent(new Recorder { Tag = "b" });
        });
        rt.Scenes.LoadScene("S");
        // LoadScene only asks for the scene; the builder runs within the next step. That step ends
        // with the enable calls: the new components get no first-frame or frame call in it.
        Assert.Empty(calls);
        host.Step();
        Assert.Equal(["a:create", "b:create", "a:enable", "b:enable"], calls);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_and_a_stall_is_capped()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var rt = host.Runtime;
        host.RunSeconds(1f);
        // A range, because the sum of many float frame times need not come to exactly one second.
        Assert.InRange(rt.Time.TimeSinceStart, 0.999, 1.001);
        rt.Tick(10f); // a ten-second stall counts as MAX_FRAME
        // The cast drops any fraction, leaving the whole steps that fit into the longest frame
        // allowed.
        Assert.Equal((int)(Time.MAX_FRAME / Time.FIXED_STEP), rt.StepsLastFrame);
        rt.Time.Scale = 0.5f;
        var before = rt.Time.TimeSinceStart;
        // At half speed 0.04 s of real time counts as 0.02 s, enough for one physics step.
        rt.Tick(0.04f);
        Assert.Equal(1, rt.StepsLastFrame);
        Assert.Equal(before + 0.02, rt.Time.TimeSinceStart, 6);
    }

    /// <summary>Counts its callbacks, without a string per call, and shows or hides a partner as it is shown or hidden.</summary>
    private sealed class Shown : Component
    {
        public int Enables;
        public int Disables;
        public SceneObject? Partner;

        protected internal override void OnEnabled()
        {
            Enables++;
            // Switches another object while the runtime is still walking through the first one, so
            // the walk must cope with being entered again.
            Partner?.SetActive(true);
        }

        protected internal override void OnDisabled()
        {
            Disables++;
            Partner?.SetActive(false);
        }
    }

    /// <summary>
    /// A hand pointer shown and hidden as the game goes: after its first time, showing or hiding a subtree leaves no
    /// garbage, even when a callback shows or hides another object meanwhile, and every component hears each change.
    /// </summary>
    [Fact]
    public void Showing_and_hiding_an_object_again_allocates_nothing()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var rt = host.Runtime;
        var hand = rt.CreateObject("hand");
        var warn = rt.CreateObject("warn");
        var shown = new[]
        {
            hand.AddComponent<Shown>(), hand.CreateChild("finger").AddComponent<Shown>(), hand.CreateChild("glow").AddComponent<Shown>(),
            warn.AddComponent<Shown>(),
        };
        // Set only now, after the first enable calls. The hand then carries the warning with it on
        // each change.
        shown[0].Partner = warn;
        host.Run(1);
        // A first round outside the measurement, so that buffers may grow and code may be compiled
        // before counting begins.
        hand.SetActive(false);
        hand.SetActive(true);

        // Counts this thread only, so tests running in parallel do not disturb it. Nothing that
        // allocates may be put between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            hand.SetActive(false);
            hand.SetActive(true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One enable on creation, one in the first round and ten in the loop make 12. Disables
        // lack the one on creation, which leaves 11.
        Assert.All(shown, c => Assert.Equal(12, c.Enables));
        Assert.All(shown, c => Assert.Equal(11, c.Disables));
    }
}
