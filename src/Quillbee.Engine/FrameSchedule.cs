namespace Quillbee.Engine;

/// <summary>
/// What runs in a frame, in order, and how real time becomes game time: the one place that says both.
/// <para>A host's turn (the window's update, or one call of the headless host):</para>
/// <list type="number">
/// <item>the host polls its devices and asks <see cref="TickBank.TicksFor"/> how many ticks real time calls for
/// (the headless host, the runner and a window with a fixed frame count always run one);</item>
/// <item>each tick, of <see cref="TICK"/> seconds, is one <see cref="FrameLoop.Step"/>: scripted input
/// (<see cref="FrameLoop.BeforeFrame"/>), the input's frame begins, the focus moves, the UI takes its touches, the
/// host's keys (<see cref="FrameLoop.InputTaken"/>), then <see cref="Runtime.Tick"/>:
///   <list type="number">
///   <item>the clocks advance (a frame counts at most <see cref="MAX_FRAME"/>; scaled time stands while the
///   player is away);</item>
///   <item>background scene reads report (<see cref="Scenes.SceneManager.BeginFrame"/>);</item>
///   <item>first-frame calls of components made since the last tick;</item>
///   <item>the physics steps that the banked scaled time holds (<see cref="PhysicsBank"/>), each of
///   <see cref="PHYSICS_STEP"/> seconds: the components' physics calls, then the step systems in their
///   <see cref="IStepSystem.StepOrder"/>;</item>
///   <item>per-frame calls, timed tasks, after-frame calls;</item>
///   <item>scene requests, in the order they were made;</item>
///   <item>destruction of everything destroyed during the tick.</item>
///   </list></item>
/// <item>the host draws once.</item>
/// </list>
/// </summary>
public static class FrameSchedule
{
    /// <summary>One tick of the game: a frame of the loop, 60 a second.</summary>
    public const float TICK = 1f / 60f;

    /// <summary>One physics step: the 2D and 3D worlds and the components' physics calls, 50 a second.</summary>
    public const float PHYSICS_STEP = 0.02f;

    /// <summary>A window turn that falls this far behind drops the rest instead of catching up.</summary>
    public const int MAX_TICKS_PER_TURN = 5;

    /// <summary>Longest stretch of real time one turn or one tick counts; a longer stall is cut so catching up cannot spiral.</summary>
    public const float MAX_FRAME = 0.25f;

    /// <summary>
    /// A turn this close to a whole number of ticks runs that number. A display paced at 60 Hz hands out turns a
    /// hair either side of the tick (and the tick itself is a float just above 1/60 s), so without it turns would
    /// run 0, 2, 0, 2 ticks in turn: the picture stutters though the rate is right. The difference stays banked
    /// (the bank may dip just below zero), so the game's time still follows real time.
    /// </summary>
    public const double TICK_TOLERANCE = TICK / 20.0;

    /// <summary>How far below a whole physics step the bank may be and still take it (float rounding of the ticks).</summary>
    public const double PHYSICS_TOLERANCE = 1e-7;

    /// <summary>Real time banked by a window host and spent in whole ticks.</summary>
    public sealed class TickBank
    {
        private double _banked;

        /// <summary>Lets the next turn run a tick at once (a first frame should not be empty).</summary>
        public void TickNextTurn() => _banked = TICK;

        /// <summary>
        /// How many ticks a turn that took <paramref name="elapsed"/> seconds runs: real time (at most
        /// <see cref="MAX_FRAME"/>) is banked and spent in whole ticks, at most <see cref="MAX_TICKS_PER_TURN"/>; a turn
        /// that hits the limit drops the rest. A window out of sight banks at most one tick a turn: its game goes on
        /// slowly and catches nothing up. Until the first frame is <paramref name="shown"/> every turn ticks: the first
        /// tick builds the title and the next shows it, so the first frame drawn is the title instead of waiting a
        /// tick's worth of real time for it. A run of a fixed number of frames (<paramref name="fixedFrames"/>) ticks
        /// once a turn, whatever the time, so it ends the same on any machine.
        /// </summary>
        public int TicksFor(double elapsed, bool outOfSight = false, bool shown = true, bool fixedFrames = false)
        {
            if (fixedFrames) return 1;
            var ticks = Bank(elapsed, outOfSight);
            return ticks == 0 && !shown ? 1 : ticks;
        }

        private int Bank(double elapsed, bool outOfSight)
        {
            elapsed = Math.Min(elapsed, MAX_FRAME);
            if (outOfSight) elapsed = Math.Min(elapsed, TICK);
            _banked += elapsed;
            var ticks = Math.Min((int)((_banked + TICK_TOLERANCE) / TICK), MAX_TICKS_PER_TURN);
            _banked = ticks == MAX_TICKS_PER_TURN ? 0 : _banked - ticks * TICK;
            return ticks;
        }
    }

    /// <summary>Scaled game time banked by a runtime and spent in whole physics steps.</summary>
    public sealed class PhysicsBank
    {
        private double _banked;

        /// <summary>Banks a tick's scaled seconds and says how many physics steps are due now.</summary>
        public int StepsFor(float scaledDelta)
        {
            _banked += scaledDelta;
            var steps = 0;
            while (_banked >= PHYSICS_STEP - PHYSICS_TOLERANCE)
            {
                _banked -= PHYSICS_STEP;
                steps++;
            }
            if (_banked < 0) _banked = 0;
            return steps;
        }
    }
}
