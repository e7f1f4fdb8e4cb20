/*
 * Writes a generated scene file to a temporary folder and times several ways of loading it, with
 * the same scene built by code as the baseline. Run owns the folder, one headless host and two
 * scene sources registered under the same scene name, so the same frame helpers can load from
 * either. Each helper loads the scene, steps the host, checks the result and unloads again, which
 * lets the runs follow one another on the shared host. Generate and BuildInCode describe the same
 * objects and must be changed together, along with the fields of Walker and Marker.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Quillbee.Engine;
using Quillbee.Engine.Scenes;

namespace Quillbee.Bench;

/// <summary>
/// Loading a 500-object scene file (two components an object, some references): the read off the main thread,
/// the frame that builds and activates it, and a whole plain load, against building the same objects in code.
/// </summary>
public sealed class SceneLoadBench : IBenchSuite
{
    private const int GROUPS = 50;
    /// <summary>
    /// Counts followers only; the leader is the extra one in OBJECTS, so 50 * (9 + 1) = 500.
    /// </summary>
    private const int PER_GROUP = 9;
    private const int OBJECTS = GROUPS * (PER_GROUP + 1);
    private const string SCENE = "Crowd";

    public string Name => "scenes";
    public string Description => $"load a {OBJECTS}-object scene file (read, build, activate) against building it in code";

    public int Run(string[] args)
    {
        var i = Array.IndexOf(args, "--runs");
        // A missing, unreadable, zero or negative value falls back to the default, so runs is at
        // least 1 here, which MeasureTimed needs to index its results.
        var runs = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : BenchMode.Count(40, 1);
        var warmUps = BenchMode.Count(30, 1);
        var root = Path.Combine(Path.GetTempPath(), "quillbee-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            var text = Generate();
            File.WriteAllText(Path.Combine(root, "scenes", SCENE + ".json"), text);
            Console.WriteLine($"scene file: {OBJECTS} objects, {OBJECTS * 2} components, {Encoding.UTF8.GetByteCount(text) / 1024} KiB; {runs} runs after warm-up, median (max)");

            var host = new HeadlessHost();
            var types = new ComponentTypes().Register(typeof(SceneLoadBench).Assembly);
            var files = new SceneFileSource(host.Runtime, root, types);
            var code = new CodeSceneSource().Add(SCENE, scene => BuildInCode(host.Runtime, scene));

            // Warm every path up first so that none is measured while the JIT is still tiering it up.
            for (var w = 0; w < warmUps; w++)
            {
                files.Read(SCENE);
                BackgroundActivationFrame(host, files);
                PlainLoadFrame(host, files);
                PlainLoadFrame(host, code);
            }
            // The counter covers the current thread only, so this read is made directly here and
            // not through a background load.
            var before = GC.GetAllocatedBytesForCurrentThread();
            files.Read(SCENE);
            var readBytes = GC.GetAllocatedBytesForCurrentThread() - before;

            // The bytes are loaded beforehand, so the parse figure holds no disk time.
            var bytes = File.ReadAllBytes(Path.Combine(root, "scenes", SCENE + ".json"));
            for (var w = 0; w < warmUps; w++) JsonNode.Parse(bytes);
            var parse = Measure(runs, () => JsonNode.Parse(bytes));
            var read = Measure(runs, () => files.Read(SCENE));
            // This helper returns its own time, because the wait for the background read must stay
            // out of the figure; the others are timed from outside by Measure.
            var activation = MeasureTimed(runs, () => BackgroundActivationFrame(host, files));
            var plain = Measure(runs, () => PlainLoadFrame(host, files));
            // Both frame figures time the whole of PlainLoadFrame, its check and unload step
            // included, so their ratio compares equal work around the two sources.
            var baseline = Measure(runs, () => PlainLoadFrame(host, code));
            var idle = Measure(runs, host.Step);

            Report($"read and check (worker thread, {readBytes / 1024} KiB)", read);
            Report("  of which the JSON parse alone", parse);
            Report("build + activate frame (background load)", activation);
            Report("plain load frame: read + build + activate", plain);
            Report("baseline: same objects built in code, frame", baseline);
            Report("empty frame", idle);
            // The target is only printed: a miss leaves the exit code at 0.
            Console.WriteLine($"scene file / code: {plain.Median / baseline.Median:F2}x; target: a whole load <= 20 ms -> {(plain.Median <= 20 ? "met" : "missed")}");
            return 0;
        }
        finally
        {
            // Runs also when Check throws, so a failed load leaves no folder behind.
            Directory.Delete(root, recursive: true);
        }
    }

    private static void PlainLoadFrame(HeadlessHost host, ISceneSource source)
    {
        var scenes = host.Runtime.Scenes;
        // Set on every call because the file and code loads share one runtime and the previous
        // call may have left the other source in place.
        scenes.Source = source;
        var op = scenes.LoadScene(SCENE);
        // The load has to be complete after this single step, since Check reads the scene straight
        // away.
        host.Step();
        Check(op);
        Unload(host, op);
    }

    /// <summary>Only the activation frame counts: the read has finished on the worker before it starts.</summary>
    private static double BackgroundActivationFrame(HeadlessHost host, ISceneSource source)
    {
        var scenes = host.Runtime.Scenes;
        scenes.Source = source;
        // Switched off for this load only, and back on before Check can throw, so later plain
        // loads find the setting as they expect it.
        scenes.DeterministicLoads = false;
        var op = scenes.LoadSceneInBackground(SCENE);
        op.AllowActivation = false;
        // With activation held back, progress of 0.9 is taken as the read being finished. The
        // error test matters too: a failed read might not reach 0.9, and the loop would spin for
        // good.
        while (op.Progress < 0.9f && op.Error == null)
        {
            host.Step();
            Thread.Sleep(0);
        }
        op.AllowActivation = true;
        // The clock starts after the wait and covers exactly one step, the one that builds and
        // activates the scene.
        var start = Stopwatch.GetTimestamp();
        host.Step();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        scenes.DeterministicLoads = true;
        Check(op);
        Unload(host, op);
        return ms;
    }

    private static void Check(SceneOperation op)
    {
        if (op.Error != null) throw new InvalidOperationException(op.Error);
        // Roots holds the 50 leaders only, as followers are children, so the count is compared
        // with GROUPS and not OBJECTS.
        if (op.Scene!.Roots.Count != GROUPS) throw new InvalidOperationException("the scene did not build");
    }

    private static void Unload(HeadlessHost host, SceneOperation op)
    {
        host.Runtime.Scenes.UnloadSceneInBackground(op.Scene!.Handle);
        // The unload is only requested above; this step gives the runtime a frame to carry it out
        // before the next run begins.
        host.Step();
    }

    private static (double Median, double Max) Measure(int runs, Action action) => MeasureTimed(runs, () =>
    {
        var start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    });

    private static (double Median, double Max) MeasureTimed(int runs, Func<double> timed)
    {
        var times = new double[runs];
        for (var i = 0; i < runs; i++) times[i] = timed();
        Array.Sort(times);
        // For an even count this takes the upper of the two middle values: 40 runs give index 20,
        // the 21st smallest. A single run is both median and maximum.
        return (times[runs / 2], times[^1]);
    }

    private static void Report(string what, (double Median, double Max) t) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-46} {t.Median,8:F3} ms  ({t.Max:F3})"));

    /// <summary>50 groups of a leader and 9 followers; every follower refers to its leader's object and component.</summary>
    private static string Generate()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"objects\": [\n");
        for (var g = 0; g < GROUPS; g++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": \"Group{g}\", \"layer\": 3, \"transform\": {{ \"position\": [{g}, 0] }},\n");
            sb.Append("      \"components\": [\n");
            // Field keys and the type name must match the members of Walker exactly, so renaming
            // one there means changing this text as well.
            sb.Append(CultureInfo.InvariantCulture, $"        {{ \"type\": \"Walker\", \"fields\": {{ \"m_speed\": 1.5, \"m_direction\": [1, 0], \"m_tint\": \"#FFCC00\", \"m_mode\": \"Patrol\", \"m_label\": \"leader {g}\" }} }},\n");
            sb.Append("        { \"type\": \"Marker\", \"fields\": { \"m_weights\": [1, 2, 3], \"m_names\": [\"a\", \"b\"] } }\n");
            sb.Append("      ],\n      \"children\": [\n");
            for (var i = 0; i < PER_GROUP; i++)
            {
                sb.Append(CultureInfo.InvariantCulture, $"        {{ \"name\": \"Item{i}\", \"transform\": {{ \"position\": [0, {i}], \"rotation\": {i * 10}, \"scale\": [1, 1] }}, \"components\": [\n");
                // The speed is put together as text: i = 3 gives 3.25, the value BuildInCode gets
                // from i + 0.25f. The reference names a group because group names are unique,
                // while Item0 to Item8 recur in every group.
                sb.Append(CultureInfo.InvariantCulture, $"          {{ \"type\": \"Walker\", \"fields\": {{ \"m_speed\": {i}.25, \"m_direction\": [0, 1], \"m_tint\": \"#00FF0080\", \"m_mode\": \"Chase\", \"m_leader\": {{ \"ref\": \"Group{g}\" }} }} }},\n");
                sb.Append(CultureInfo.InvariantCulture, $"          {{ \"type\": \"Marker\", \"fields\": {{ \"m_weights\": [{i}], \"m_peer\": {{ \"ref\": \"Group{g}\", \"component\": \"Walker\" }} }} }}\n");
                // JSON allows no comma after the last element, so the last follower (i = 8) closes
                // without one; the groups do the same below.
                sb.Append(i == PER_GROUP - 1 ? "        ] }\n" : "        ] },\n");
            }
            sb.Append(g == GROUPS - 1 ? "      ] }\n" : "      ] },\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>The same objects and values as the generated file, made directly: the baseline.</summary>
    private static void BuildInCode(Runtime rt, Scene scene)
    {
        for (var g = 0; g < GROUPS; g++)
        {
            var leader = rt.CreateObject($"Group{g}", null, scene);
            leader.Layer = 3;
            leader.Transform.LocalPosition = new Vector3(g, 0, 0);
            // Kept in a variable because the followers' markers point to this very component, as
            // the file does with its component reference. The tint matches #FFCC00, where CC is
            // 204 / 255 = 0.8.
            var lw = new Walker { m_speed = 1.5f, m_direction = new Vector2(1, 0), m_tint = new Color(1, 0.8f, 0), m_mode = Walker.Modes.Patrol, m_label = $"leader {g}" };
            leader.AddComponent(lw);
            leader.AddComponent(new Marker { m_weights = [1, 2, 3], m_names = ["a", "b"] });
            for (var i = 0; i < PER_GROUP; i++)
            {
                var item = rt.CreateObject($"Item{i}", leader);
                item.Transform.LocalPosition = new Vector3(0, i, 0);
                // The file's single rotation number is the angle about z, so the fourth follower
                // (i = 3) gets 30 degrees in both versions.
                item.Transform.LocalEulerAngles = new Vector3(0, 0, i * 10);
                item.AddComponent(new Walker { m_speed = i + 0.25f, m_direction = new Vector2(0, 1), m_tint = new Color(0, 1, 0, 0.5f), m_mode = Walker.Modes.Chase, m_leader = leader });
                item.AddComponent(new Marker { m_weights = [i], m_peer = lw });
            }
        }
    }

    internal sealed class Walker : Component
    {
        public enum Modes
        {
            Patrol,
            Chase,
        }

        public float m_speed;
        public Vector2 m_direction;
        public Color m_tint;
        public Modes m_mode;
        public string m_label = "";
        public SceneObject? m_leader;

        /// <summary>
        /// Needs a direction other than zero, since normalizing a zero vector gives NaN. The
        /// scene's directions, (1, 0) and (0, 1), already have length 1 and come out unchanged.
        /// </summary>
        protected internal override void OnCreate() => m_direction = Vector2.Normalize(m_direction);
    }

    internal sealed class Marker : Component
    {
        public List<float> m_weights = new();
        public List<string> m_names = new();
        public Walker? m_peer;

        protected internal override void OnEnabled()
        {
            // Reads a field through the reference, so a follower's marker really uses its peer.
            // Leaders have no peer, and the peers' speed is 1.5, so the weights stay as loaded in
            // this scene.
            if (m_peer != null && m_peer.m_speed < 0) m_weights.Clear();
        }
    }
}
