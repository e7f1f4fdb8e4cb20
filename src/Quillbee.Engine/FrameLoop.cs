using Quillbee.Engine.Input;
using Quillbee.Engine.UI;

namespace Quillbee.Engine;

/// <summary>
/// One tick of the game, the same for every host (the window, the headless host, the runner, the tests): input,
/// focus, UI, the host's keys, then the runtime's tick, in the order <see cref="FrameSchedule"/> gives. A window
/// host runs as many ticks a turn as real time asks for (<see cref="StepsFor"/>); a headless host one per call.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>The tick (<see cref="FrameSchedule.TICK"/>).</summary>
    public const float STEP = FrameSchedule.TICK;

    private readonly Runtime _runtime;
    private readonly FrameSchedule.TickBank _ticks = new();

    public FrameLoop(Runtime runtime) => _runtime = runtime;

    /// <summary>Raised before each step with the number of the frame about to run, before its input is handed over.</summary>
    public event Action<int>? BeforeFrame;

    /// <summary>Raised once the UI has taken this frame's touches, just before the runtime's frame.</summary>
    public event Action? InputTaken;

    public void Step(float dt)
    {
        BeforeFrame?.Invoke(_runtime.Time.FrameCount + 1);
        var input = InputState.Of(_runtime);
        input.BeginFrame();
        FocusNavigator.Of(_runtime).Process(input);
        EventSystem.Of(_runtime).Process(input);
        InputTaken?.Invoke();
        _runtime.Tick(dt);
    }

    /// <summary>Lets the next call to <see cref="StepsFor"/> run a tick at once (a first frame should not be empty).</summary>
    public void StepNextFrame() => _ticks.TickNextTurn();

    /// <summary>How many ticks a window turn that took <paramref name="elapsed"/> seconds runs (<see cref="FrameSchedule.TickBank.TicksFor"/>).</summary>
    public int StepsFor(double elapsed, bool outOfSight = false, bool shown = true, bool fixedFrames = false) =>
        _ticks.TicksFor(elapsed, outOfSight, shown, fixedFrames);
}
