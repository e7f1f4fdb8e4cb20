using Quillbee.Engine.Drawing;
using Quillbee.Engine.Physics;

namespace Quillbee.Engine;

/// <summary>
/// Runs a runtime without a window at a fixed frame time. Real time and the wall clock are driven by the same
/// manual clock, so a headless run is repeatable: the tests, the headless runner and the benchmarks use it.
/// </summary>
public sealed class HeadlessHost
{
    public const float DEFAULT_FRAME_TIME = FrameSchedule.TICK;

    /// <summary>A runtime with the engine's services registered (<see cref="EngineServices"/>), on a 1920×1080 screen unless told otherwise.</summary>
    public HeadlessHost(float frameTime = DEFAULT_FRAME_TIME, int seed = 1, DateTime? startUtc = null, Screen? screen = null,
        PhysicsSettings? physics = null)
    {
        FrameTime = frameTime;
        Clock = new ManualClock(startUtc);
        Runtime = new Runtime(Clock, Clock, seed);
        Runtime.Scenes.DeterministicLoads = true;
        EngineServices.Register(Runtime, screen ?? new Screen(), physics);
        Loop = Runtime.Services.Get<FrameLoop>();
        Errors = ErrorLog.Current;
    }

    /// <summary>
    /// Where the errors logged during this host's frames are recorded: the recording that was on where the host
    /// was made (every test has one), else none. Tests that check an error is logged <see cref="ErrorLog.Expect"/> it.
    /// </summary>
    public ErrorLog? Errors { get; }

    public Runtime Runtime { get; }
    public ManualClock Clock { get; }
    public float FrameTime { get; }

    /// <summary>The frame loop every host shares.</summary>
    public FrameLoop Loop { get; }

    /// <summary>Raised before each frame with its number; the headless runner feeds scripted input here.</summary>
    public event Action<int>? BeforeFrame
    {
        add => Loop.BeforeFrame += value;
        remove => Loop.BeforeFrame -= value;
    }

    /// <summary>One frame: the clock moves by <see cref="FrameTime"/>, then the shared loop runs one step.</summary>
    public void Step()
    {
        using var recording = Errors != null ? Errors.Record() : default;
        Clock.Advance(FrameTime);
        Loop.Step(FrameTime);
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
}
