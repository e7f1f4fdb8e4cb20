using Quillbee.Engine;
using Quillbee.Engine.Physics;
using Quillbee.Services;

namespace Quillbee.Desktop.Runner;

/// <summary>
/// Tells, step by step, whether anything happened in a runner's frame. Something happened when an event was
/// traced (a touch, a state change, a shot), an object (a sound, an effect, a fragment) came or went, components
/// began (as a new object's do in the frame after it was made; that frame counts as well), two colliders began or
/// stopped touching, two shapes came near or apart, a body came or went, or a service answered (consent, ads,
/// analytics: news from outside, as a touch is). A frame with none of these is quiet. Benchmarks and tests
/// measure what quiet frames allocate, between <see cref="Before"/> and <see cref="Quiet"/>, so the watch's own
/// work falls outside what they measure.
/// </summary>
public sealed class FrameWatch
{
    private readonly LevelRunner _runner;
    private readonly PhysicsWorld2D _physics;
    private readonly ServiceHost? _services;
    private int _lines;
    private int _pairs;
    private int _near;
    private int _bodies;
    private long _answers;
    private int _objects;
    private bool _cameBefore;

    public FrameWatch(LevelRunner runner)
    {
        _runner = runner;
        _physics = PhysicsWorld2D.Of(runner.Runtime);
        _services = runner.Runtime.Services.TryGet<ServiceHost>();
        _objects = ObjectCount(runner.Runtime);
    }

    /// <summary>Notes how things stand; call it just before the step.</summary>
    public void Before()
    {
        _lines = _runner.Trace.Lines.Count;
        _pairs = _physics.TouchingPairCount;
        _near = _physics.ContactCount;
        _bodies = _physics.BodyCount;
        _answers = _services?.DeliveredCount ?? 0;
    }

    /// <summary>Just after the step: whether nothing happened in it.</summary>
    public bool Quiet()
    {
        var now = ObjectCount(_runner.Runtime);
        var came = now != _objects;
        var quiet = _runner.Trace.Lines.Count == _lines && !came && !_cameBefore && _runner.Runtime.StartsLastFrame == 0
            && _physics.TouchingPairCount == _pairs && _physics.ContactCount == _near && _physics.BodyCount == _bodies
            && (_services?.DeliveredCount ?? 0) == _answers;
        _objects = now;
        _cameBefore = came;
        return quiet;
    }

    private static int ObjectCount(Runtime runtime)
    {
        var n = 0;
        var scenes = runtime.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
            foreach (var root in scenes[i].Roots) n += Count(root);
        return n;

        static int Count(SceneObject o)
        {
            var k = o.IsDestroyed ? 0 : 1;
            foreach (var child in o.Children) k += Count(child);
            return k;
        }
    }
}
