using Quillbee.Engine.Drawing;
using Quillbee.Engine.Input;
using Quillbee.Engine.Physics;
using Quillbee.Engine.UI;

namespace Quillbee.Engine;

/// <summary>
/// The engine's half of the composition root: every service the engine itself needs, registered once, in this
/// order, by the host that makes the runtime (<see cref="HeadlessHost"/>, the desktop window's start-up). The
/// game's own services follow in the game's boot. The lookups (<c>Screen.Of</c>, <c>InputState.Of</c>...) only
/// find what is registered here and fail with the service's name otherwise: add a new engine service here, never
/// as a side effect of its first use.
/// </summary>
public static class EngineServices
{
    public static void Register(Runtime runtime, Screen screen, PhysicsSettings? physics = null)
    {
        var services = runtime.Services;
        // What the world and the UI are drawn into, and what draws.
        services.Add(screen);
        services.Add(new RendererRegistry());
        services.Add(new CameraRegistry());
        // Input, then the keyboard and controller focus and the UI that take it first (see FrameLoop), and the back
        // key's panel stack.
        var input = new InputState();
        services.Add(input);
        services.Add(new UiSystem());
        services.Add(new FocusNavigator(runtime));
        services.Add(new EventSystem(runtime));
        services.Add(new BackStack());
        // The fixed-rate step systems, stepped in this order after the components' own physics calls.
        var world = new PhysicsWorld2D(runtime, physics ?? PhysicsSettings.CreateProject());
        services.Add(world);
        runtime.AddStepSystem(world);
        var boxes = new Physics3D(runtime);
        services.Add(boxes);
        runtime.AddStepSystem(boxes);
        // The loop that feeds all of the above one frame at a time.
        services.Add(new FrameLoop(runtime));
    }
}
