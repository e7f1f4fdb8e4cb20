/*
 * Tests two touch controls: a button that is held down and an on-screen stick. The button test
 * needs the full rig, since it goes through a camera, a collider and the sound list, and sends
 * real finger input. The stick tests use a bare HeadlessHost with a canvas, built by Stick, and
 * move the pointer. Input is set first and takes effect in the next Step, so each check of a
 * press, release or pointer move follows one.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.UI;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

public sealed class HoldAndStickTests
{
    [Fact]
    public void A_hold_button_shows_its_overlay_while_held_and_clicks_only_on_press()
    {
        var rig = new GameplayRig();
        var cam = rig.Object("Main Camera", new Vector3(0, 0, -10));
        cam.Tag = Quillbee.Engine.Drawing.Camera.MAIN_TAG;
        var camera = cam.AddComponent<Quillbee.Engine.Drawing.Camera>();
        var obj = rig.Object("UpButton", new Vector3(1, 1, 0));
        obj.AddComponent<Quillbee.Engine.Physics.BoxCollider2D>();
        obj.AddComponent<SpriteButton>();
        var overlay = rig.Object("Pressed", parent: obj);
        overlay.SetActive(false);
        var hold = obj.AddComponent(new DownUpButton { m_other = overlay }) as DownUpButton;
        rig.Host.Step();
        var input = Quillbee.Engine.Input.InputState.Of(rig.Runtime);
        var at = camera.WorldToScreenPoint(new Vector3(1, 1, 0));

        input.PressFinger(0, new Vector2(at.X, at.Y));
        rig.Host.Step();
        Assert.True(hold!.isDown);
        Assert.True(overlay.ActiveSelf);
        rig.Host.RunSeconds(2f);
        Assert.True(hold.isDown);
        // The finger is lifted at the screen's corner, far from the button, and the button must
        // still let go.
        input.ReleaseFinger(0, Vector2.Zero);
        rig.Host.Step();
        Assert.False(hold.isDown);
        Assert.False(overlay.ActiveSelf);
        // The click sound lasts 5 s and only about 2 s have passed, so the one from the press is
        // still playing; a second from the release would make this 2.
        Assert.Equal(1, rig.Playing(rig.Clips.mouseDownSound));
    }

    private static (HeadlessHost host, SteeringWheel wheel, SceneObject dot) Stick()
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var wheelObj = canvas.CreateChild("Wheel");
        wheelObj.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        var dot = wheelObj.CreateChild("Dot");
        dot.AddComponent<RectTransform>().SizeDelta = new Vector2(50, 50);
        var wheel = (SteeringWheel)wheelObj.AddComponent(new SteeringWheel { m_dot = dot });
        // The wheel works out its radius from the two sizes as it starts, so it is stepped before
        // being handed out.
        host.Step();
        return (host, wheel, dot);
    }

    /// <summary>
    /// Angles run clockwise from straight up: right is 90, left is -90, down is 180. The last row
    /// lies far outside the wheel to test the rim.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Pointers => new()
    {
        // pointer offset from the centre (screen pixels) → vector, angle, dot distance
        { 0, 0, 0, 0, 0 },
        { 0, 40, 0, 1, 0 },
        { 40, 0, 1, 0, 90 },
        { -40, 0, -1, 0, -90 },
        { 0, -500, 0, -1, 180 },
    };

    [Theory]
    [MemberData(nameof(Pointers))]
    public void The_stick_points_at_the_pointer_and_its_dot_stops_at_the_rim(float dx, float dy, float vx, float vy, float angle)
    {
        var (host, wheel, dot) = Stick();
        Assert.Equal(75f, wheel.minR, 3); // (200 − 50) / 2
        var centre = wheel.Transform.Position;
        // Offsets are added to the wheel's real centre, so the rows hold wherever the canvas puts
        // it.
        Quillbee.Engine.Input.InputState.Of(host.Runtime).SetPointer(new Vector2(centre.X + dx, centre.Y + dy));
        host.Step();
        Assert.Equal(vx, wheel.vector.X, 4);
        Assert.Equal(vy, wheel.vector.Y, 4);
        // 180 and -180 are the same direction, so either sign is accepted for straight down.
        Assert.Equal(angle, MathF.Abs(wheel.angle) == 180f ? 180f : wheel.angle, 3);
        // Inside the rim the dot sits under the pointer, so 40 pixels give 40; at 500 it is held
        // at 75.
        var reach = MathF.Min(MathF.Sqrt(dx * dx + dy * dy), wheel.minR);
        Assert.Equal(reach, new Vector2(dot.Transform.LocalPosition.X, dot.Transform.LocalPosition.Y).Length(), 3);
    }

    [Fact]
    public void Hiding_and_showing_the_stick_resets_its_vector_and_moves_it()
    {
        var (host, wheel, _) = Stick();
        var input = Quillbee.Engine.Input.InputState.Of(host.Runtime);
        input.SetPointer(new Vector2(2000, 540));
        host.Step();
        Assert.NotEqual(Vector2.Zero, wheel.vector);
        wheel.Hide();
        Assert.False(wheel.SceneObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, wheel.vector);
        wheel.Show(new Vector3(300, 200, 0));
        Assert.True(wheel.SceneObject.ActiveSelf);
        // No Step comes between Show and these checks. The pointer is still far out at x 2000, and
        // another frame could read it and turn the vector away from zero.
        Assert.Equal(Vector2.Zero, wheel.vector);
        Assert.Equal(new Vector3(300, 200, 0), wheel.Transform.Position);
    }
}
