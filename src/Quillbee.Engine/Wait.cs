namespace Quillbee.Engine;

/// <summary>What a timed task waits for.</summary>
public abstract class Wait
{
    internal virtual bool ResumesAtOnce => false;
    internal abstract void Begin(Time time);
    internal abstract bool IsOver(Time time);

    /// <summary>Seconds of scaled game time; stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new ScaledWait(seconds);

    /// <summary>Seconds of unscaled time.</summary>
    public static Wait RealSeconds(float seconds) => new RealWait(seconds);

    /// <summary>Until the condition holds, checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, true);

    public static Wait While(Func<bool> condition) => new ConditionWait(condition, false);

    private sealed class ScaledWait(float seconds) : Wait
    {
        private double _until;
        internal override void Begin(Time time) => _until = time.TimeSinceStart + seconds;
        internal override bool IsOver(Time time) => time.TimeSinceStart >= _until - 1e-5;
    }

    private sealed class RealWait(float seconds) : Wait
    {
        private double _until;
        internal override void Begin(Time time) => _until = time.UnscaledTimeSinceStart + seconds;
        internal override bool IsOver(Time time) => time.UnscaledTimeSinceStart >= _until - 1e-5;
    }

    private sealed class ConditionWait(Func<bool> condition, bool until) : Wait
    {
        internal override bool ResumesAtOnce => true;
        internal override void Begin(Time time) { }
        internal override bool IsOver(Time time) => condition() == until;
    }
}
