/*
 * Drives the focus navigator with simulated keys over objects placed in a level. Each test builds
 * a Level, which joins a rig, a main camera and shortcuts to the runtime's navigator and input
 * state. Input set on InputState is acted on when the host steps, so tests step after each change
 * and then read the reachable order, the focused object or the button's state.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Input;
using Quillbee.Engine.Physics;
using Quillbee.Engine.UI;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

/// <summary>A level's tappable objects reached with keys: found wherever they are, in order, and pressed as a finger would.</summary>
public sealed class KeyFocusTests
{
    private sealed class Level
    {
        public readonly GameplayRig Rig = new();
        /// <summary>
        /// The field shares its type's name; Camera.MAIN_TAG in the constructor still resolves to
        /// the type's constant.
        /// </summary>
        public readonly Camera Camera;

        public Level()
        {
            var cam = Rig.Object("Main Camera", new Vector3(0, 0, -10));
            cam.Tag = Camera.MAIN_TAG;
            Camera = cam.AddComponent<Camera>();
        }

        /// <summary>
        /// The collider is the tap shape and the button takes the press; an object lacking either
        /// one enabled is not reachable.
        /// </summary>
        public SpriteButton Tappable(string name, Vector3 at)
        {
            var obj = Rig.Object(name, at);
            obj.AddComponent<BoxCollider2D>();
            return obj.AddComponent<SpriteButton>();
        }

        public FocusNavigator Nav => FocusNavigator.Of(Rig.Runtime);
        public InputState Input => InputState.Of(Rig.Runtime);
        public string[] Order => Nav.Reachable.Select(t => t.SceneObject.Name).ToArray();

        /// <summary>
        /// Down for one frame and up for the next. Without the second step, two presses of the same
        /// key in a row would merge into one hold.
        /// </summary>
        public void Key(Key key)
        {
            Input.SetKey(key, true);
            Rig.Host.Step();
            Input.SetKey(key, false);
            Rig.Host.Step();
        }
    }

    [Fact]
    public void The_objects_take_the_focus_left_to_right_and_only_while_they_can_be_tapped()
    {
        var level = new Level();
        // Added out of order on purpose: the expected order follows x alone, −6, 0, 2, 5. FarAway
        // at x = 40 is outside the view, which reaches 9.6 units to each side.
        level.Tappable("Stone", new Vector3(2, 3, 0));
        level.Tappable("Cat0", new Vector3(-6, -2, 0));
        level.Tappable("Axe", new Vector3(5, -3, 0));
        level.Tappable("FarAway", new Vector3(40, 0, 0));
        var key = level.Tappable("Key", new Vector3(0, 0, 0));
        level.Rig.Host.Step();
        Assert.Equal(["Cat0", "Key", "Stone", "Axe"], level.Order);
        Assert.Equal("Cat0", level.Nav.Focused?.SceneObject.Name);
        level.Key(Quillbee.Engine.Input.Key.Right);
        level.Key(Quillbee.Engine.Input.Key.Right);
        Assert.Equal("Stone", level.Nav.Focused?.SceneObject.Name);
        level.Key(Quillbee.Engine.Input.Key.Left);
        Assert.Equal("Key", level.Nav.Focused?.SceneObject.Name);

        // A used object (its button off) and one under a panel drop out; the focus moves on to a neighbour.
        key.Enabled = false;
        var canvas = level.Rig.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = canvas.CreateChild("Panel");
        var rt = panel.AddComponent<RectTransform>();
        // Anchored at the bottom left corner, the panel covers the leftmost 500 pixels. Cat0 at x
        // = −6 falls at pixel 360 and is hidden, while Stone at x = 2 falls at pixel 1160 and
        // stays clear.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(500, 1080);
        panel.AddComponent<Image>();
        level.Rig.Host.Step();
        Assert.Equal(["Stone", "Axe"], level.Order);

        // An object that has lost its tap shape (a dead cat) drops out too.
        level.Rig.Runtime.Scenes.ActiveScene.FindRoot("Stone")!.GetComponent<BoxCollider2D>()!.Enabled = false;
        level.Rig.Host.Step();
        Assert.Equal(["Axe"], level.Order);
    }

    [Fact]
    public void A_key_held_on_a_hold_button_holds_it_and_a_short_press_clicks()
    {
        var level = new Level();
        var lift = level.Tappable("UpButton", new Vector3(1, 1, 0));
        var hold = (DownUpButton)lift.SceneObject.AddComponent(new DownUpButton());
        var calls = new List<string>();
        level.Rig.Host.Step();
        lift.OnTouchClick(_ => calls.Add("click"));

        // The lift is the only tappable object, so it already has the focus and receives the key.
        level.Input.SetKey(Quillbee.Engine.Input.Key.PadA, true);
        level.Rig.Host.Step();
        Assert.True(hold.isDown);
        level.Rig.Host.RunSeconds(2f);
        Assert.True(hold.isDown);
        level.Input.SetKey(Quillbee.Engine.Input.Key.PadA, false);
        level.Rig.Host.Step();
        Assert.False(hold.isDown);
        // Letting go after two seconds ends the hold without a click; the two-frame Enter press
        // below does click.
        Assert.Empty(calls);

        level.Key(Quillbee.Engine.Input.Key.Enter);
        Assert.Equal(["click"], calls);
        // A finger lifted elsewhere meanwhile does not end a press made with a key.
        level.Input.SetKey(Quillbee.Engine.Input.Key.Space, true);
        level.Rig.Host.Step();
        // This point is near a screen corner, while the lift sits near the middle, so the finger
        // never touches it.
        level.Input.PressFinger(0, new Vector2(10, 10));
        level.Rig.Host.Step();
        level.Input.ReleaseFinger(0, new Vector2(10, 10));
        level.Rig.Host.Step();
        Assert.True(hold.isDown);
    }
}
