namespace Quillbee.Engine;

/// <summary>
/// Game time of one runtime. Scaled values stop when <see cref="Scale"/> is 0; unscaled and real values go on.
/// During a physics step <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class Time
{
    /// <summary>The physics step (<see cref="FrameSchedule.PHYSICS_STEP"/>).</summary>
    public const float FIXED_STEP = FrameSchedule.PHYSICS_STEP;

    /// <summary>Longest frame that counts (<see cref="FrameSchedule.MAX_FRAME"/>).</summary>
    public const float MAX_FRAME = FrameSchedule.MAX_FRAME;

    private readonly IClock _realClock;
    private readonly IWallClock _wallClock;
    private float _scale = 1f;
    private double _realStart;

    internal Time(IClock realClock, IWallClock wallClock, RandomSource random)
    {
        _realClock = realClock;
        _wallClock = wallClock;
        Random = random;
        _realStart = realClock.Seconds;
    }

    /// <summary>Global time scale; 0 pauses physics, scaled waits and clips.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value < 0 ? 0 : value;
    }

    public float FixedDeltaTime => FIXED_STEP;

    /// <summary>Scaled seconds of this frame (the fixed step while physics steps run).</summary>
    public float DeltaTime => InPhysicsStep ? FIXED_STEP : FrameDelta;

    internal float FrameDelta { get; set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double TimeSinceStart { get; internal set; }

    public double UnscaledTimeSinceStart { get; internal set; }

    /// <summary>Unscaled seconds during which sounds played: it stands still while the host holds the game (focus lost).</summary>
    public double SoundTimeSinceStart { get; internal set; }

    /// <summary>Seconds of the real (monotonic) clock since start, independent of frames.</summary>
    public double RealTimeSinceStart => _realClock.Seconds - _realStart;

    public int FrameCount { get; internal set; }

    public DateTime UtcNow => _wallClock.UtcNow;

    public RandomSource Random { get; }

    public bool InPhysicsStep { get; internal set; }

    internal void ResetRealStart() => _realStart = _realClock.Seconds;
}
