/*
 * Tests how a runtime swaps scenes: when a requested load or unload takes effect, in what order
 * objects are created and destroyed, and how a failed load is reported. Requests go to
 * host.Runtime.Scenes and are carried out when host.Step runs a frame, so the tests compare state
 * before and after chosen steps. Host() supplies scenes built in code with one Probe apiece, and
 * the Probes share a list that shows the order across scenes. AllowWhenRead releases a held load
 * from inside a frame, and LateFailingSource makes a read fail while the frame waits for it.
 */
using Quillbee.Engine;
using Quillbee.Engine.Scenes;

namespace Quillbee.Engine.Tests;

public sealed class SceneSwapTests
{
    /// <summary>
    /// Logs its scene's name at both ends of its life. The name is read through SceneObject.Scene
    /// in OnDestroyed too, so an object must still belong to its scene while it is being destroyed.
    /// </summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Set in the object initializer, so it is in place before AddComponent can lead to
        /// OnCreate.
        /// </summary>
        public List<string> Log = null!;
        protected internal override void OnCreate() => Log.Add($"create {SceneObject.Scene!.Name}");
        protected internal override void OnDestroyed() => Log.Add($"destroy {SceneObject.Scene!.Name}");
    }

    private static (HeadlessHost, List<string>) Host()
    {
        var log = new List<string>();
        var host = new HeadlessHost();
        var rt = host.Runtime;
        var source = new CodeSceneSource();
        // These two names are the ones the source knows. The object goes into the scene handed to
        // the builder, so the logged name is that of the scene being loaded.
        foreach (var name in new[] { "UI", "Level0" })
            source.Add(name, scene => rt.CreateObject("root", scene: scene).AddComponent(new Probe { Log = log }));
        rt.Scenes.Source = source;
        return (host, log);
    }

    [Fact]
    public void An_unload_requested_first_destroys_its_objects_before_the_next_scene_activates()
    {
        var (host, log) = Host();
        var scenes = host.Runtime.Scenes;
        var loaded = new List<string>();
        scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);

        scenes.LoadScene("UI");
        host.Step();
        Assert.Empty(loaded); // a plain load is announced on a later frame
        host.Step();
        Assert.Equal(["UI"], loaded);
        var ui = scenes.GetLoaded("UI")!.Handle;

        scenes.UnloadSceneInBackground(ui);
        Assert.False(ui.IsValid); // invalid as soon as the unload is asked for
        var op = scenes.LoadSceneInBackground("Level0");
        // Holding the load splits it in two: the next step reads the data and stops at 0.9, so the
        // log can show UI destroyed while Level0 is not yet created.
        op.AllowActivation = false;
        host.Step();
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(["create UI", "destroy UI"], log);

        var completed = 0;
        op.Completed += _ => completed++;
        op.AllowActivation = true;
        // The step that activates Level0 also raises Completed and SceneLoaded; unlike the plain
        // load of UI, it needs no further frame for the announcement.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1, completed);
        Assert.Equal(["create UI", "destroy UI", "create Level0"], log);
        Assert.Equal(["UI", "Level0"], loaded);
        Assert.Equal(["Persistent", "Level0"], scenes.LoadedScenes.Select(s => s.Name));
    }

    /// <summary>
    /// Closing the app takes every scene down at once: the content scene's objects go first (their disable callbacks
    /// can still reach the persistent scene's), then the persistent scene's; a load still queued is dropped and a
    /// frame after it runs nothing.
    /// </summary>
    [Fact]
    public void Shutdown_takes_the_content_scene_down_before_the_persistent_one_and_ends_the_frames()
    {
        var (host, log) = Host();
        var rt = host.Runtime;
        rt.CreateObject("keeper", scene: rt.Scenes.Persistent).AddComponent(new Probe { Log = log });
        rt.Scenes.LoadScene("UI");
        host.Step();
        // No step follows, so this load is still waiting when Shutdown runs and the log gets no
        // "create Level0".
        rt.Scenes.LoadScene("Level0");

        rt.Shutdown();
        Assert.Equal(["create Persistent", "create UI", "destroy UI", "destroy Persistent"], log);
        Assert.True(rt.IsShutDown);
        Assert.Equal(["Persistent"], rt.Scenes.LoadedScenes.Select(s => s.Name));
        var frames = rt.Time.FrameCount;
        host.Run(3);
        rt.Shutdown();
        Assert.Equal(frames, rt.Time.FrameCount);
        Assert.Equal(4, log.Count);
    }

    /// <summary>Allows a held load's activation once it reports its data read, as a loading screen does.</summary>
    private sealed class AllowWhenRead : Component
    {
        public SceneOperation Op = null!;
        /// <summary>
        /// Runs before the frame's scene requests, so permission given here counts in the same
        /// frame.
        /// </summary>
        protected internal override void OnFrame()
        {
            if (Op.Progress >= 0.9f) Op.AllowActivation = true;
        }
    }

    [Fact]
    public void A_held_load_read_on_a_worker_comes_in_on_the_first_frame_after_its_read()
    {
        var (host, log) = Host();
        var scenes = host.Runtime.Scenes;
        // Turned off so that the finished read is reported outside a frame. With the default,
        // progress stays 0 until a step and the wait below would time out.
        scenes.DeterministicLoads = false;
        var op = scenes.LoadSceneInBackground("Level0");
        op.AllowActivation = false;
        host.Runtime.CreateObject("loader").AddComponent(new AllowWhenRead { Op = op });
        // The read is reported as soon as it is done, between frames.
        Assert.True(SpinWait.SpinUntil(() => op.Progress >= 0.9f, TimeSpan.FromSeconds(10)), "the finished read was not reported before the next frame");
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(["create Level0"], log);
    }

    [Fact]
    public void A_held_load_read_in_place_reports_its_read_at_the_same_frame_every_time()
    {
        var (host, log) = Host();
        var scenes = host.Runtime.Scenes;
        var op = scenes.LoadSceneInBackground("Level0");
        op.AllowActivation = false;
        host.Runtime.CreateObject("loader").AddComponent(new AllowWhenRead { Op = op });
        // Whether or not the worker has finished, nothing is reported before the frame's requests run.
        SpinWait.SpinUntil(() => op.ReadTask!.IsCompleted, TimeSpan.FromSeconds(10));
        Assert.Equal(0f, op.Progress);
        // In this step the loader still sees 0, then the requests report 0.9 and hold. In the next
        // one the loader sees 0.9 and allows activation, and the requests create the scene in that
        // same frame.
        host.Step();
        Assert.Equal(0.9f, op.Progress);
        Assert.Empty(log);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(["create Level0"], log);
    }

    [Fact]
    public void Replaying_a_level_loads_a_new_copy_while_the_old_one_goes()
    {
        var (host, log) = Host();
        var scenes = host.Runtime.Scenes;
        scenes.LoadSceneInBackground("Level0");
        host.Step();
        var first = scenes.GetLoaded("Level0")!.Handle;
        // Both requests for the same name wait for one step and run in the order asked: the old
        // copy is destroyed before the new one is created, and GetLoaded then finds the new one.
        scenes.UnloadSceneInBackground(first);
        scenes.LoadSceneInBackground("Level0");
        host.Step();
        var second = scenes.GetLoaded("Level0")!.Handle;
        Assert.NotEqual(first.Value, second.Value);
        Assert.False(first.IsValid);
        Assert.True(second.IsValid);
        Assert.Equal(["create Level0", "destroy Level0", "create Level0"], log);
    }

    [Fact]
    public void An_unknown_scene_completes_with_an_error_and_a_log_line()
    {
        // Host() registers no Level5. The failure ends the operation instead of being thrown out
        // of Step, and it leaves no request pending.
        ErrorLog.Current?.Expect("scene load failed: Level5");
        var (host, _) = Host();
        using var capture = Log.Capture();
        var op = host.Runtime.Scenes.LoadSceneInBackground("Level5");
        host.Step();
        Assert.True(op.IsDone);
        Assert.Contains("Level5", op.Error);
        Assert.Contains(capture.Lines, l => l.Contains("Level5"));
        Assert.Equal(0, host.Runtime.Scenes.PendingRequests);
    }

    /// <summary>A scene whose read is still running at the end of the frame and then fails (a damaged picture).</summary>
    private sealed class LateFailingSource(Thread main) : ISceneSource
    {
        /// <summary>
        /// Accepts any name, so the load gets as far as Read and fails there, not as an unknown
        /// scene.
        /// </summary>
        public bool Has(string sceneName) => true;

        public object Read(string sceneName)
        {
            // Fails only once the main thread waits for it, or as it runs there in place of waiting.
            if (Thread.CurrentThread != main)
                SpinWait.SpinUntil(() => (main.ThreadState & ThreadState.WaitSleepJoin) != 0, TimeSpan.FromSeconds(10));
            throw new IOException("sprites/bg.png: not a readable PNG");
        }

        /// <summary>
        /// Has nothing to do, since Read throws before there is data to build from.
        /// </summary>
        public void Build(object data, Scene scene) { }
    }

    [Fact]
    public void A_read_that_fails_while_the_frame_waits_for_it_is_a_failed_load()
    {
        ErrorLog.Current?.Expect("scene load failed: Level0");
        var host = new HeadlessHost();
        // The source needs the thread that calls Step, because Read watches that thread for the
        // moment it blocks.
        host.Runtime.Scenes.Source = new LateFailingSource(Thread.CurrentThread);
        using var capture = Log.Capture();
        var op = host.Runtime.Scenes.LoadSceneInBackground("Level0");
        host.Step();
        Assert.True(op.IsDone);
        // The error is the scene's name, a colon and the exception's message; the log line puts
        // "scene load failed: " before the same text.
        Assert.Equal("Level0: sprites/bg.png: not a readable PNG", op.Error);
        Assert.Contains("scene load failed: Level0: sprites/bg.png: not a readable PNG", capture.Lines);
        Assert.Equal(0, host.Runtime.Scenes.PendingRequests);
    }
}
