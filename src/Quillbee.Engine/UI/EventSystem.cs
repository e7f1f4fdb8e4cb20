using System.Numerics;
using Quillbee.Engine.Input;

namespace Quillbee.Engine.UI;

/// <summary>
/// Routes touches to the UI before every frame. A finger that comes down on a tap-taking graphic belongs to the
/// UI: its touch is marked <see cref="Touch.OverUi"/> so world objects leave it alone, the button under it (or
/// else the graphic's object) becomes the current selection and shows its pressed look. Releasing over the same
/// button clicks it; dragging past <see cref="DRAG_THRESHOLD"/> pixels inside a scroll view scrolls instead.
/// A finger that comes down on nothing of the UI clears the selection. The second press of a double click
/// belongs to the button the first one clicked: when that click changed the screen (a new scene, a panel, the
/// start overlay gone), the press is taken by the UI and does nothing, so it never clicks what came in its place.
/// </summary>
public sealed class EventSystem
{
    public const float DRAG_THRESHOLD = 10f;

    /// <summary>A press this soon after a click (real seconds)...</summary>
    public const double DOUBLE_CLICK_SECONDS = 0.35;

    /// <summary>...and this close to it (pixels) is the second half of a double click.</summary>
    public const float DOUBLE_CLICK_DISTANCE = 24f;

    private (Button Button, Vector2 Position, double Time)? _lastClick;

    private readonly Runtime _runtime;
    private readonly Dictionary<int, Press> _presses = new();
    private SceneObject? _selected;

    public EventSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The selected UI object: the last one pressed, while it exists.</summary>
    public SceneObject? CurrentSelected => _selected.Exists() ? _selected : null;

    /// <summary>The button under a finger that is still down, or null.</summary>
    public Button? PressedButton
    {
        get
        {
            foreach (var p in _presses.Values)
                if (p.Button.Exists() && p.Button!.IsPressed) return p.Button;
            return null;
        }
    }

    public void SetSelected(SceneObject? obj) => _selected = obj;

    public bool IsPointerOverUi(Vector2 screen) => UiSystem.Of(_runtime).Raycast(screen) != null;

    /// <summary>Content units one wheel notch scrolls a scroll view by.</summary>
    public const float WHEEL_STEP = 120f;

    /// <summary>Hands this frame's new touches to the UI; the frame loop calls it right after the input's frame began.</summary>
    public void Process(InputState input)
    {
        var ui = UiSystem.Of(_runtime);
        if (input.ScrollDelta != 0 && ui.Raycast(input.PointerPosition)?.GetComponentInParent<ScrollView>() is { IsActiveAndEnabled: true } wheel)
            wheel.ScrollBy(input.ScrollDelta * WHEEL_STEP);
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Begin(input, ui, i, t);
                    break;
                case TouchPhase.Moved:
                    Move(t);
                    break;
                case TouchPhase.Ended:
                    End(ui, t, click: true);
                    break;
                case TouchPhase.Cancelled:
                    End(ui, t, click: false);
                    break;
            }
        }
    }

    private void Begin(InputState input, UiSystem ui, int index, Touch t)
    {
        if (_presses.Remove(t.FingerId, out var old)) Release(old);
        var hit = ui.Raycast(t.Position);
        if (hit == null)
        {
            _selected = null;
            // Nor does it reach a level object that the click uncovered.
            if (IsSecondHalfOfDoubleClick(t.Position, null)) input.MarkOverUi(index);
            return;
        }
        input.MarkOverUi(index);
        var button = hit.GetComponentInParent<Button>();
        if (button is { IsActiveAndEnabled: false }) button = null;
        if (IsSecondHalfOfDoubleClick(t.Position, button))
        {
            _selected = null;
            return;
        }
        var scroll = hit.GetComponentInParent<ScrollView>();
        if (scroll is { IsActiveAndEnabled: false }) scroll = null;
        _selected = button is { Interactable: true } ? button.SceneObject : hit;
        button?.SetPressed(true);
        _presses[t.FingerId] = new Press(button, scroll, t.Position);
    }

    private void Move(Touch t)
    {
        if (!_presses.TryGetValue(t.FingerId, out var p)) return;
        if (!p.Dragging && p.Scroll.Exists() && Vector2.Distance(t.Position, p.Start) > DRAG_THRESHOLD)
        {
            p.Dragging = true;
            p.Button?.SetPressed(false);
            p.Scroll!.BeginDrag();
            // The distance travelled before the drag was recognised counts too.
            p.Scroll.Drag(t.Position - p.Start - t.DeltaPosition);
        }
        if (p.Dragging && p.Scroll.Exists()) p.Scroll!.Drag(t.DeltaPosition);
    }

    private void End(UiSystem ui, Touch t, bool click)
    {
        if (!_presses.Remove(t.FingerId, out var p)) return;
        var button = p.Button;
        var clicks = click && !p.Dragging && button.Exists() && button!.IsPressed && IsOver(ui.Raycast(t.Position), button.SceneObject);
        Release(p);
        if (!clicks) return;
        _lastClick = (button!, t.Position, _runtime.Time.RealTimeSinceStart);
        button!.Click();
    }

    /// <summary>
    /// A press soon after a click and close to it, on anything but the button that was clicked (still there):
    /// the click changed the screen under the pointer, and this press was meant for the button that has gone.
    /// </summary>
    private bool IsSecondHalfOfDoubleClick(Vector2 position, Button? button)
    {
        if (_lastClick is not { } last) return false;
        if (_runtime.Time.RealTimeSinceStart - last.Time >= DOUBLE_CLICK_SECONDS || Vector2.Distance(position, last.Position) > DOUBLE_CLICK_DISTANCE)
        {
            _lastClick = null;
            return false;
        }
        return button == null || button != last.Button;
    }

    private static void Release(Press p)
    {
        if (p.Dragging && p.Scroll.Exists()) p.Scroll!.EndDrag();
        if (p.Button.Exists()) p.Button!.SetPressed(false);
    }

    private static bool IsOver(SceneObject? hit, SceneObject target)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o == target) return true;
        return false;
    }

    /// <summary>The runtime's event system, registered at start-up by <see cref="EngineServices"/>.</summary>
    public static EventSystem Of(Runtime runtime) => runtime.Services.Get<EventSystem>();

    private sealed class Press(Button? button, ScrollView? scroll, Vector2 start)
    {
        public readonly Button? Button = button;
        public readonly ScrollView? Scroll = scroll;
        public readonly Vector2 Start = start;
        public bool Dragging;
    }
}
