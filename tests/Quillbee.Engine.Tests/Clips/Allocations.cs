namespace Quillbee.Engine.Tests.Clips;

internal static class Allocations
{
    /// <summary>
    /// The fewest bytes the calling thread allocated in one of <paramref name="windows"/> runs of <paramref name="frames"/>
    /// frames each. A cost paid once, such as the runtime recompiling a hot method while the frames run, lands in one
    /// window only; a cost paid every frame lands in all of them, so zero here means nothing is allocated per frame.
    /// </summary>
    public static long FewestPerWindow(Action frame, int frames, int windows = 4)
    {
        var fewest = long.MaxValue;
        for (var w = 0; w < windows && fewest > 0; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++) frame();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
