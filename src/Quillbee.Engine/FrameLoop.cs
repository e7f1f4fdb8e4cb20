using Quillbee.Engine.Input;
using Quillbee.Engine.UI;

namespace Quillbee.Engine;

/// <summary>
/// One step of the game, the same for every host (the window, the headless host, the runner, the tests):
/// <list type="number">
/// <item><see cref="BeforeFrame"/>: scripted or recorded input is fed in here;</item>
/// <item>the input's frame begins: the touches, keys and buttons queued since the last step hold still for the frame;</item>
/// <item>the keyboard and controller move or press the focus (<see cref="FocusNavigator.Process"/>);</item>
/// <item>the UI takes its touches (<see cref="EventSystem.Process"/>): a touch that lands on a button is marked
/// over the UI before any world object polls it;</item>
/// <item><see cref="InputTaken"/>: the host's own keys (fullscreen, screenshots, back);</item>
/// <item>the runtime's frame (<see cref="Runtime.Tick"/>), whose own order the runtime documents.</item>
/// </list>
/// A window host runs as many fixed steps as real time asks for (<see cref="StepsFor"/>); a headless host one per call.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>The fixed step of the simulation, in seconds.</summary>
    public const float STEP = 1f / 60f;

    /// <summary>A window frame that falls this far behind drops the rest instead of catching up.</summary>
    public const int MAX_STEPS_PER_FRAME = 5;

    /// <summary>
    /// A frame this close to a whole number of steps runs that number. A display paced at 60 Hz hands out frames a
    /// hair either side of the step (and the step itself is a float just above 1/60 s), so without it frames would
    /// run 0, 2, 0, 2 steps in turn: the picture stutters though the rate is right. The difference stays banked
    /// (the bank may dip just below zero), so the game's time still follows real time.
    /// </summary>
    public const double STEP_TOLERANCE = STEP / 20.0;

    private readonly Runtime _runtime;
    private double _accumulator;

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

    /// <summary>Lets the next call to <see cref="StepsFor"/> run a step at once (a first frame should not be empty).</summary>
    public void StepNextFrame() => _accumulator = STEP;

    /// <summary>
    /// How many fixed steps a window frame that took <paramref name="elapsed"/> seconds runs: real time is banked
    /// and spent in whole steps, at most <see cref="MAX_STEPS_PER_FRAME"/>; a frame that hits the limit drops the rest.
    /// </summary>
    public int StepsFor(double elapsed)
    {
        _accumulator += elapsed;
        var steps = Math.Min((int)((_accumulator + STEP_TOLERANCE) / STEP), MAX_STEPS_PER_FRAME);
        _accumulator = steps == MAX_STEPS_PER_FRAME ? 0 : _accumulator - steps * STEP;
        return steps;
    }
}
