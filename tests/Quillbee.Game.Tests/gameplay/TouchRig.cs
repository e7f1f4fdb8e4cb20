using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Physics;
using Quillbee.Gameplay;
using Quillbee.Engine.Input;

namespace Quillbee.Game.Tests.Gameplay;

/// <summary>
/// A level with a main camera at z = −10 looking at the origin, fed touches by the host before every frame. Frames take no
/// time here: the wall clock moves only when a test moves it, so press lengths are exact.
/// </summary>
internal sealed class TouchRig
{
    public readonly HeadlessHost Host = new(frameTime: 0f);
    public readonly Camera Camera;
    public readonly List<string> Calls = new();

    public TouchRig()
    {
        var rt = Host.Runtime;
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = Camera.MAIN_TAG;
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
    }

    public Runtime Runtime => Host.Runtime;
    public InputState Input => InputState.Of(Host.Runtime);

    /// <summary>A sprite button: a box collider of 1 × 1 at <paramref name="position"/>, its calls written to <see cref="Calls"/>.</summary>
    public SpriteButton Sprite(string name, Vector3 position, int layer = 0)
    {
        var obj = Runtime.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider2D>();
        return Listen(obj.AddComponent<SpriteButton>());
    }

    public SpriteButton Model(string name, Vector3 position)
    {
        var obj = Runtime.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider3D>().Size = new Vector3(1, 1, 1);
        return Listen(obj.AddComponent<SpriteButton>());
    }

    public SpriteButton Listen(SpriteButton button)
    {
        var name = button.SceneObject.Name;
        button.OnTouchDown(o => Calls.Add(name + " down"));
        button.OnTouchUp(o => Calls.Add(name + " up"));
        button.OnTouchClick(o => Calls.Add(name + " click"));
        return button;
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Press(int finger, Vector3 world)
    {
        Input.PressFinger(finger, ScreenOf(world));
        Host.Step();
    }

    public void Release(int finger, Vector3 world)
    {
        Input.ReleaseFinger(finger, ScreenOf(world));
        Host.Step();
    }

    public void Wait(double seconds) => Host.Clock.Advance(seconds);
}
