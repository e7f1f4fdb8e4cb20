/*
 * Checks that a mouse press lands either on the UI or on the level behind it, not on both. Mouse
 * states go through MonoGameInput.Poll into the runtime's InputState, and a host step then lets
 * the button and the probe on the ground react to the same touch. The click count and the probe's
 * recorded phases together show who got the press.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Quillbee.Desktop.Platform;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Input;
using Quillbee.Engine.UI;

namespace Quillbee.Desktop.Tests.Platform;

public sealed class MousePressTests
{
    /// <summary>A level object's view of touches: the ones the UI has not taken that land on its sprite.</summary>
    private sealed class WorldTapProbe : Component
    {
        public readonly List<TouchPhase> Phases = new();
        /// <summary>
        /// Finger whose press began on the sprite, or null while none is followed.
        /// </summary>
        private int? _finger;

        protected override void OnFrame()
        {
            var camera = Camera.Main(Runtime)!;
            var bounds = GetComponent<SpriteRenderer>()!.Bounds;
            foreach (var t in InputState.Of(Runtime).Touches)
            {
                if (t.OverUi) continue;
                var p = camera.ScreenToWorldPoint(new Vector3(t.Position, 10));
                // Just a press that begins inside the bounds is adopted; its later phases are
                // recorded even if the finger has left the sprite.
                if (t.Phase == TouchPhase.Began && bounds.Contains(new Vector2(p.X, p.Y))) _finger = t.FingerId;
                // While nothing is followed _finger is null, which differs from any id, so the
                // touch is skipped.
                if (t.FingerId != _finger) continue;
                Phases.Add(t.Phase);
                if (t.Phase is TouchPhase.Ended or TouchPhase.Cancelled) _finger = null;
            }
        }
    }

    private static MouseState Mouse(int x, int y, bool left) =>
        new(x, y, 0, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    [Fact]
    public void A_mouse_press_on_a_button_never_reaches_the_ground_behind_it_but_a_press_on_the_ground_does()
    {
        var host = new HeadlessHost();
        // The 720 here must match the height given to Poll, which turns the window's y over: row 0
        // becomes 720 - 0.5 = 719.5.
        host.Runtime.Services.Replace(new Screen(1280, 720));
        DemoScene.Build(host.Runtime, null);
        var ground = host.Runtime.Scenes.ActiveScene.Roots.First(o => o.Name == "Ground");
        var probe = ground.AddComponent<WorldTapProbe>();
        var button = host.Runtime.Scenes.ActiveScene.Roots.First(o => o.Name == "Canvas").Find("Play")!.GetComponent<Button>()!;
        var clicks = 0;
        button.Clicked += _ => clicks++;
        var feed = new MonoGameInput(InputState.Of(host.Runtime));
        void Frame(int x, int y, bool left)
        {
            feed.Poll(Mouse(x, y, left), default, 720, focused: true);
            host.Step();
        }

        Frame(0, 0, false);
        Assert.Equal(new Vector2(0.5f, 719.5f), InputState.Of(host.Runtime).PointerPosition); // the top-left pixel's centre, y up

        // The button sits over the ground strip at the bottom centre of a 1280×720 window (y down).
        Frame(640, 630, false);
        Frame(640, 630, true);
        // The held pointer drifts by 10 and 2 pixels before release, and that must still count as
        // one click.
        Frame(650, 632, true);
        Frame(650, 632, false);
        // One more frame with the button up gives a late second click or a stray touch the chance
        // to show before the counts are checked.
        Frame(650, 632, false);
        Assert.Equal(1, clicks);
        Assert.Empty(probe.Phases);

        // This spot is on the ground strip but left of the button, so the probe records the press
        // and the click count stays at 1.
        Frame(200, 690, true);
        Frame(200, 690, false);
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], probe.Phases);
        Assert.Equal(1, clicks);
    }
}
