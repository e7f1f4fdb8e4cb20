using System.Diagnostics;
using System.Runtime.CompilerServices;
using Quillbee.Engine;

namespace Quillbee.Bench;

/// <summary>
/// The component runtime's own cost: a frame of 1,000 scene objects with two trivial per-frame components each,
/// the bytes allocated per steady frame, and the runtime's overhead per component call against a plain loop
/// that calls the same method on the same 2,000 components through an array.
/// Options: <c>--objects N</c> (1000), <c>--frames N</c> (20000 per batch), <c>--batches N</c> (7).
/// </summary>
public sealed class RuntimeBench : IBenchSuite
{
    private const double TARGET_NS_PER_CALL = 50;

    public string Name => "runtime";
    public string Description => "frame of 1,000 objects x 2 per-frame components: allocation and overhead per call";

    public int Run(string[] args)
    {
        var objects = Option(args, "--objects", BenchMode.Count(1000, 50));
        var frames = Option(args, "--frames", BenchMode.Count(20000, 20));
        var batches = Option(args, "--batches", BenchMode.Count(7, 1));

        var host = new HeadlessHost();
        var components = new List<Component>(objects * 2);
        for (var i = 0; i < objects; i++)
        {
            var obj = host.Runtime.CreateObject($"Cat{i}");
            components.Add(obj.AddComponent<CounterA>());
            components.Add(obj.AddComponent<CounterB>());
        }
        var direct = components.ToArray();
        var calls = direct.Length;

        // Warm up: first-frame calls, list growth and the JIT's tiers settle before anything is measured.
        host.Run(2000);
        RunDirect(direct, 2000);

        var allocFrames = frames;
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(allocFrames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var bytesPerFrame = (double)allocated / allocFrames;

        var frameNs = new double[batches];
        var directNs = new double[batches];
        var collections = GC.CollectionCount(0);
        for (var b = 0; b < batches; b++)
        {
            // Alternating the two loops keeps a slow moment of the machine from landing on one side only.
            directNs[b] = TimeDirect(direct, frames);
            frameNs[b] = TimeFrames(host, frames);
        }
        collections = GC.CollectionCount(0) - collections;

        // Both loops must really have called every component on every frame, or the comparison means nothing.
        var expected = 2L * (2000 + batches * frames) + allocFrames;
        foreach (var c in direct)
        {
            var count = ((ICounter)c).Frames;
            if (count == expected) continue;
            Console.Error.WriteLine($"runtime: a component was called {count} times, expected {expected}");
            return 1;
        }

        var frame = Median(frameNs);
        var baseline = Median(directNs);
        var overheadPerCall = (frame - baseline) / calls;
        var ok = bytesPerFrame == 0 && overheadPerCall <= TARGET_NS_PER_CALL;

        Console.WriteLine($"runtime: {objects} objects, {calls} per-frame components, {batches} batches of {frames} frames");
        Console.WriteLine($"  frame (runtime tick)        {frame / 1000,10:F1} us   {frame / calls,6:F2} ns per component");
        Console.WriteLine($"  baseline (plain array loop) {baseline / 1000,10:F1} us   {baseline / calls,6:F2} ns per component");
        Console.WriteLine($"  overhead per component call {overheadPerCall,10:F2} ns   (target <= {TARGET_NS_PER_CALL} ns)");
        Console.WriteLine($"  frame / baseline            {frame / baseline,10:F2} x");
        Console.WriteLine($"  allocated per steady frame  {bytesPerFrame,10:F2} B    (target 0 B; {allocated} B over {allocFrames} frames)");
        Console.WriteLine($"  gen-0 collections while timing: {collections}");
        Console.WriteLine(ok ? "runtime: targets met" : "runtime: TARGETS MISSED");
        // A quick run only shows the path still works; its figures are no measurement.
        return ok || BenchMode.Quick ? 0 : 1;
    }

    private static double TimeFrames(HeadlessHost host, int frames)
    {
        var watch = Stopwatch.StartNew();
        host.Run(frames);
        return watch.Elapsed.TotalNanoseconds / frames;
    }

    private static double TimeDirect(Component[] components, int frames)
    {
        var watch = Stopwatch.StartNew();
        RunDirect(components, frames);
        return watch.Elapsed.TotalNanoseconds / frames;
    }

    // The same virtual call the runtime makes, with none of its bookkeeping: the floor the runtime is measured against.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunDirect(Component[] components, int frames)
    {
        for (var f = 0; f < frames; f++)
            for (var i = 0; i < components.Length; i++)
                components[i].OnFrame();
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    private interface ICounter
    {
        long Frames { get; }
    }

    private sealed class CounterA : Component, ICounter
    {
        public long Frames { get; private set; }

        protected internal override void OnFrame() => Frames++;
    }

    private sealed class CounterB : Component, ICounter
    {
        public long Frames { get; private set; }

        protected internal override void OnFrame() => Frames++;
    }
}
