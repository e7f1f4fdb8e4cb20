/*
 * Sends fingers and a mouse button through a TouchRig and compares the recorded down, up and click
 * calls, whose order counts as much as their number. Press and Release each queue one change and
 * run one frame, while tests that need several changes in a frame use Input directly and step once
 * themselves. Time passes only through Wait, which makes the 500 ms click limit testable to the
 * millisecond. Sprite, model and UI buttons find their target in different ways but report through
 * the same three callbacks.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.UI;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

public sealed class SpriteButtonTests
{
    /// <summary>
    /// Centre of a 1 × 1 button, which therefore spans X 1.5 to 2.5 and Y 0.5 to 1.5. Off lies far
    /// outside it.
    /// </summary>
    private static readonly Vector3 On = new(2, 1, 0);
    private static readonly Vector3 Off = new(-5, -3, 0);

    /// <summary>
    /// The limit itself is excluded: 0.499 s clicks and 0.500 s does not. However long the press,
    /// the up call still comes.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.499, true)]
    [InlineData(0.500, false)]
    [InlineData(3.0, false)]
    public void A_press_shorter_than_500_ms_of_wall_clock_time_clicks_and_up_comes_first(double seconds, bool clicks)
    {
        var rig = new TouchRig();
        rig.Sprite("Stone", On);
        rig.Host.Step();
        rig.Press(0, On);
        rig.Wait(seconds);
        rig.Release(0, On);
        Assert.Equal(clicks ? ["Stone down", "Stone up", "Stone click"] : ["Stone down", "Stone up"], rig.Calls);
    }

    [Fact]
    public void The_click_window_is_wall_clock_time_and_ignores_the_pause()
    {
        var rig = new TouchRig();
        rig.Sprite("Stone", On);
        rig.Host.Step();
        // Scaled game time stands still from here on, so a window measured in it would never run
        // out or advance; the click has to rest on the host clock.
        rig.Runtime.Time.Scale = 0;
        rig.Press(0, On);
        rig.Wait(0.2);
        rig.Release(0, On);
        Assert.Equal(["Stone down", "Stone up", "Stone click"], rig.Calls);
    }

    [Fact]
    public void A_touch_that_begins_off_the_button_reports_nothing_wherever_it_ends()
    {
        var rig = new TouchRig();
        rig.Sprite("Stone", On);
        rig.Host.Step();
        rig.Press(0, Off);
        // Sliding onto the button in a frame of its own does not start a press, and lifting there
        // does not end one.
        rig.Input.MoveFinger(0, rig.ScreenOf(On));
        rig.Host.Step();
        rig.Release(0, On);
        // The second case has no move in between: the finger begins nine units to the right and is
        // over the button only when it lifts.
        rig.Press(3, On + new Vector3(9, 0, 0));
        rig.Release(3, On);
        Assert.Empty(rig.Calls);
    }

    /// <summary>Up wherever the finger leaves (a hold lets go), a click only where it began: on the button.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_touch_that_begins_on_the_button_reports_up_wherever_it_is_lifted_and_clicks_only_over_it(bool liftedOn, bool clicks)
    {
        var rig = new TouchRig();
        rig.Sprite("Stone", On);
        rig.Host.Step();
        rig.Press(0, On);
        // The finger leaves the button for a whole frame. In the first row it comes back before
        // lifting and still clicks, so leaving alone does not spoil the press.
        rig.Input.MoveFinger(0, rig.ScreenOf(Off));
        rig.Host.Step();
        rig.Release(0, liftedOn ? On : Off);
        Assert.Equal(clicks ? ["Stone down", "Stone up", "Stone click"] : ["Stone down", "Stone up"], rig.Calls);
    }

    /// <summary>An object that moves on under a finger that stays put (the swinging stone) is still clicked by it.</summary>
    [Fact]
    public void An_object_that_moved_from_under_a_still_finger_is_clicked_by_it()
    {
        var rig = new TouchRig();
        var button = rig.Sprite("Stone", On);
        rig.Host.Step();
        rig.Press(0, On);
        // The stone goes away under the finger, which lifts at the point where it pressed. That
        // point no longer lies on the stone, yet the click is due.
        button.SceneObject.Transform.Position = Off;
        rig.Host.Step();
        rig.Release(0, On);
        Assert.Equal(["Stone down", "Stone up", "Stone click"], rig.Calls);
    }

    /// <summary>
    /// The press must find the object as it was the whole time: a tap shape switched off under the finger (the
    /// cat's, as it dies), or the object hidden and shown again, leaves the press without its click, even when the
    /// shape is back by the time the finger is lifted.
    /// </summary>
    [Theory]
    [InlineData("shape off")]
    [InlineData("shape off and on")]
    [InlineData("hidden and shown")]
    [InlineData("disabled and enabled")]
    public void A_press_whose_object_lost_its_tap_shape_or_was_hidden_meanwhile_does_not_click(string meanwhile)
    {
        var rig = new TouchRig();
        var button = rig.Sprite("Cat0", On);
        var shape = button.SceneObject.GetComponent<Quillbee.Engine.Physics.BoxCollider2D>()!;
        rig.Host.Step();
        rig.Press(0, On);
        // The cases step the host while the shape or object is off, so the button lives through a
        // frame in that state before it is restored.
        switch (meanwhile)
        {
            case "shape off":
                shape.Enabled = false;
                rig.Host.Step();
                break;
            case "shape off and on":
                shape.Enabled = false;
                rig.Host.Step();
                shape.Enabled = true;
                break;
            case "hidden and shown":
                button.SceneObject.SetActive(false);
                rig.Host.Step();
                button.SceneObject.SetActive(true);
                break;
            case "disabled and enabled":
                button.Enabled = false;
                rig.Host.Step();
                button.Enabled = true;
                break;
        }
        // Gives the restored object a full frame before the lift, so being back in time does not
        // rescue the click.
        rig.Host.Step();
        rig.Release(0, On);
        Assert.Equal(["Cat0 down", "Cat0 up"], rig.Calls);

        rig.Press(0, On); // the next press, on the object as it is now, clicks again
        rig.Release(0, On);
        // With the shape still off, the second press finds nothing and adds no calls. In the other
        // cases it is a fresh press and clicks, so the earlier loss does not stick.
        Assert.Equal(meanwhile == "shape off" ? ["Cat0 down", "Cat0 up"] : ["Cat0 down", "Cat0 up", "Cat0 down", "Cat0 up", "Cat0 click"], rig.Calls);
    }

    [Fact]
    public void A_cancelled_touch_leaves_the_press_open_until_that_finger_ends_again()
    {
        var rig = new TouchRig();
        rig.Sprite("Stone", On);
        rig.Host.Step();
        rig.Press(2, On);
        // Cancelling is not an end: no up call follows, and the button goes on waiting for finger
        // 2.
        rig.Input.CancelFinger(2);
        rig.Host.Step();
        rig.Host.Step();
        Assert.Equal(["Stone down"], rig.Calls);

        rig.Press(5, Off); // another finger ending changes nothing
        rig.Release(5, Off);
        Assert.Equal(["Stone down"], rig.Calls);

        rig.Wait(0.1);
        // This touch begins off the button, so it adds no down call. Its end closes the press left
        // open above, and with 0.1 s on the clock since that press it still counts as a click.
        rig.Press(2, Off);
        rig.Release(2, On);
        Assert.Equal(["Stone down", "Stone up", "Stone click"], rig.Calls);
    }

    [Fact]
    public void A_second_finger_on_the_button_restarts_the_press_and_becomes_the_tracked_one()
    {
        var rig = new TouchRig();
        var button = rig.Sprite("Stone", On);
        rig.Host.Step();
        rig.Press(0, On);
        rig.Wait(0.4);
        rig.Press(1, On);
        Assert.Equal(1, button.curTouch.FingerId);
        // Finger 0 is no longer the tracked one, so lifting it is silent even though it began on
        // the button.
        rig.Release(0, On);
        Assert.Equal(["Stone down", "Stone down"], rig.Calls);
        // Counted from the first press it would be 0.7 s and too late, so the click proves that
        // the second finger restarted the time.
        rig.Wait(0.3); // 0.3 s since the second press: still a click
        rig.Release(1, On);
        Assert.Equal(["Stone down", "Stone down", "Stone up", "Stone click"], rig.Calls);
    }

    [Fact]
    public void The_end_of_the_tracked_finger_stops_the_poll_for_that_frame()
    {
        var rig = new TouchRig();
        rig.Sprite("Stone", On);
        rig.Host.Step();
        rig.Press(0, On);
        // In one frame finger 0 ends (first in the list) and finger 1 begins on the button.
        rig.Input.ReleaseFinger(0, rig.ScreenOf(On));
        // Both changes are queued before a single step, so the poll meets them in the same frame.
        rig.Input.PressFinger(1, rig.ScreenOf(On));
        rig.Host.Step();
        rig.Host.Step();
        // Finger 1's beginning was passed over when the poll stopped, so the button does not track
        // it and its lift adds nothing. Had the poll gone on, a second down would be in the list.
        rig.Release(1, On);
        Assert.Equal(["Stone down", "Stone up", "Stone click"], rig.Calls);
    }

    [Fact]
    public void Before_the_first_press_an_ending_finger_zero_reports_nothing()
    {
        var rig = new TouchRig();
        var button = rig.Sprite("Stone", On);
        rig.Host.Step();
        // An unused curTouch already carries finger id 0, the same as a real first finger. The id
        // alone must therefore not pass for a press in progress.
        Assert.Equal(0, button.curTouch.FingerId);
        rig.Press(0, Off);
        rig.Release(0, On);
        Assert.Empty(rig.Calls);
    }

    [Fact]
    public void Of_two_overlapping_sprite_buttons_at_most_one_reacts()
    {
        var rig = new TouchRig();
        rig.Sprite("Front", On);
        rig.Sprite("Back", On + new Vector3(0.3f, 0, 0));
        rig.Host.Step();
        // Front spans X 1.5 to 2.5 and Back 1.8 to 2.8, so 2.15 lies inside both. The test fixes
        // the number of calls, not which button wins.
        rig.Press(0, On + new Vector3(0.15f, 0, 0));
        Assert.Single(rig.Calls);
    }

    [Fact]
    public void Layer_seven_never_takes_a_tap_and_never_hides_what_is_under_it()
    {
        var rig = new TouchRig();
        rig.Sprite("Hidden", On, layer: 7);
        rig.Sprite("Stone", On + new Vector3(0, 3, 0));
        // A 3 × 3 shape over the second stone, on layer 7. If that layer took part in the search,
        // the cover could take the tap instead of the stone.
        var cover = rig.Runtime.CreateObject("Glass");
        cover.Layer = 7;
        cover.Transform.Position = On + new Vector3(0, 3, 0);
        cover.AddComponent<Quillbee.Engine.Physics.BoxCollider2D>().Size = new Vector2(3, 3);
        rig.Host.Step();
        rig.Press(0, On);
        rig.Release(0, On);
        Assert.Empty(rig.Calls);
        rig.Press(0, On + new Vector3(0, 3, 0));
        Assert.Equal(["Stone down"], rig.Calls);
    }

    [Theory]
    [InlineData(-8.5f, true)]
    [InlineData(-7.0f, false)]
    public void A_model_button_takes_taps_only_within_two_units_along_the_camera_ray(float z, bool hits)
    {
        // The box is 1 deep and the camera stands at z −10, so the near face is 1 unit away in the
        // first row and 2.5 in the second, on either side of the limit of two.
        var rig = new TouchRig();
        var button = rig.Model("Box", On with { Z = z });
        rig.Host.Step();
        Assert.Equal(SpriteButton.Types.model, button.m_type);
        rig.Press(0, On);
        Assert.Equal(hits ? ["Box down"] : [], rig.Calls);
    }

    [Fact]
    public void A_ui_button_reacts_while_it_is_the_current_selection_and_the_world_behind_it_does_not()
    {
        var rig = new TouchRig();
        var canvas = rig.Runtime.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var obj = canvas.CreateChild("UpButton");
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200, 200);
        obj.AddComponent<Image>();
        var button = rig.Listen(obj.AddComponent<SpriteButton>());
        rig.Sprite("Stone", Vector3.Zero); // right behind the button, in the middle of the screen
        rig.Host.Step();
        // The type was found from the attached parts and not set here; the same holds for the
        // model button, which gets a 3D collider instead.
        Assert.Equal(SpriteButton.Types.ui, button.m_type);

        rig.Press(0, Vector3.Zero);
        // Lifted five units to the side. The button is still the current selection, so the press
        // ends in a click, and the stone behind it has reported nothing.
        rig.Release(0, new Vector3(5, 0, 0));
        Assert.Equal(["UpButton down", "UpButton up", "UpButton click"], rig.Calls);

        // A touch that begins elsewhere clears the selection: the button is not pressed.
        rig.Calls.Clear();
        rig.Press(0, Off);
        rig.Release(0, Off);
        Assert.Empty(rig.Calls);
    }

    [Fact]
    public void A_button_without_a_shape_logs_one_line_and_keeps_its_preset_test()
    {
        var rig = new TouchRig();
        var obj = rig.Runtime.CreateObject("Nothing");
        // Capturing starts before the component is added, because the line is written during
        // AddComponent; no frame is run before the check.
        using var log = Log.Capture();
        var button = (SpriteButton)obj.AddComponent(new SpriteButton { m_type = SpriteButton.Types.model });
        Assert.Equal(["==添加点击触摸事件未匹配类型 检查是否挂载了碰撞体!"], log.Lines);
        Assert.Equal(SpriteButton.Types.model, button.m_type);
    }

    [Fact]
    public void The_mouse_variant_presses_under_the_same_test_and_releases_only_a_press_in_progress()
    {
        var rig = new TouchRig();
        var button = rig.Sprite("Stone", On);
        rig.Input.MouseFeedsTouches = false; // the frame poll sees no touches: only the mouse variant acts
        rig.Host.Step();
        void Mouse(bool down, Vector3 at)
        {
            rig.Input.SetMouseButton(0, down, rig.ScreenOf(at));
            rig.Host.Step();
            // The mouse variant is called by hand after the frame, once the new button state has
            // been taken in.
            button.PollMouse();
        }

        // A mouse press beside the button leaves no press in progress, so releasing over it is
        // silent.
        Mouse(true, Off);
        Mouse(false, On);
        Assert.Empty(rig.Calls);
        Mouse(true, On);
        Mouse(false, On);
        Assert.Equal(["Stone down", "Stone up", "Stone click"], rig.Calls);
    }

    [Fact]
    public void A_disabled_button_hears_nothing()
    {
        var rig = new TouchRig();
        var button = rig.Sprite("Axe", On);
        rig.Host.Step();
        // The listeners stay registered, so the silence comes from the disabled state and not from
        // missing handlers.
        button.Enabled = false;
        rig.Press(0, On);
        rig.Release(0, On);
        Assert.Empty(rig.Calls);
    }
}
