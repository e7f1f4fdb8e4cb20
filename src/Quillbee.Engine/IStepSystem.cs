namespace Quillbee.Engine;

/// <summary>A step of the runtime's fixed-rate loop beside the components' own physics calls (the physics world).</summary>
public interface IStepSystem
{
    /// <summary>Called once per physics step, after every component's <see cref="Component.OnPhysicsStep"/>.</summary>
    void Step(float dt);

    /// <summary>Where it steps among the step systems, lowest first, whatever order they joined in.</summary>
    int StepOrder { get; }
}
