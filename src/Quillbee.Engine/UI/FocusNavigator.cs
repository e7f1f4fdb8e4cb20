using System.Numerics;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Input;

namespace Quillbee.Engine.UI;

/// <summary>
/// Plays the game without a pointer. Of the registered <see cref="IFocusTarget"/>s, those a tap could reach now
/// (shown, live, on screen and not covered by other UI) can take the focus, in a natural order: the world's
/// tappable objects left to right, then the UI controls in reading order. The arrows, the D-pad (and the stick,
/// which the host turns into the D-pad) move the focus to the nearest target that way; in the world, left and
/// right step through the objects in order. Tab and Shift+Tab go round the natural order. Enter, Space and the
/// controller's A press the focused target while they are held; Esc and B back out (<see cref="BackStack"/>); the
/// controller's Start asks for the settings. When a screen opens, its first sensible control (one that says
/// <see cref="IFocusTarget.IsDefaultFocus"/>) takes the focus; when it closes, the focus goes back to where it
/// was. A tap hides the focus ring until the next key of the keyboard or controller; the pointer's position marks
/// the target under it as <see cref="Hovered"/>.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>A direction held this long begins to repeat, every <see cref="REPEAT_EVERY"/> seconds of real time.</summary>
    public const double REPEAT_DELAY = 0.4;

    public const double REPEAT_EVERY = 0.12;

    private const int HISTORY = 16;

    private static readonly (Key Key, Vector2 Dir)[] DIRECTIONS =
    [
        (Key.Up, Vector2.UnitY), (Key.Down, -Vector2.UnitY), (Key.Left, -Vector2.UnitX), (Key.Right, Vector2.UnitX),
        (Key.PadUp, Vector2.UnitY), (Key.PadDown, -Vector2.UnitY), (Key.PadLeft, -Vector2.UnitX), (Key.PadRight, Vector2.UnitX),
    ];

    private static readonly Key[] PRESS_KEYS = [Key.Enter, Key.Space, Key.PadA];

    private readonly Runtime _runtime;
    private readonly List<IFocusTarget> _targets = new();
    private readonly List<IFocusTarget> _reachable = new();
    private readonly List<(IFocusTarget Target, Vector2 Centre, float Height, bool World)> _sorting = new();
    private HashSet<IFocusTarget> _defaultsBefore = new();
    private HashSet<IFocusTarget> _defaultsNow = new();
    private readonly List<IFocusTarget> _history = new();
    private IFocusTarget? _focused;
    private IFocusTarget? _pressed;
    private Key _pressKey;
    private Key? _heldDirection;
    private double _nextRepeat;
    private Vector2? _firstPointer;
    private bool _inUse;
    private bool _pointerMoved;

    public FocusNavigator(Runtime runtime) => _runtime = runtime;

    /// <summary>The focused target, or null when nothing can take the focus.</summary>
    public IFocusTarget? Focused => _focused;

    /// <summary>The target under the pointer, once the pointer has moved.</summary>
    public IFocusTarget? Hovered { get; private set; }

    /// <summary>Whether the focus ring shows: from the start and after any key, not after a tap.</summary>
    public bool RingVisible { get; private set; } = true;

    /// <summary>The targets that can take the focus this frame, in natural order.</summary>
    public IReadOnlyList<IFocusTarget> Reachable => _reachable;

    public void Register(IFocusTarget target)
    {
        _inUse = true;
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void Unregister(IFocusTarget target)
    {
        _targets.Remove(target);
        _history.Remove(target);
        if (_focused == target) _focused = null;
        if (Hovered == target) Hovered = null;
        if (_pressed == target) _pressed = null;
    }

    /// <summary>Moves the focus to <paramref name="target"/> (null clears it).</summary>
    public void Focus(IFocusTarget? target)
    {
        if (target == _focused) return;
        if (_focused != null)
        {
            _history.Remove(_focused);
            _history.Add(_focused);
            if (_history.Count > HISTORY) _history.RemoveAt(0);
        }
        _focused = target;
    }

    /// <summary>Finds the targets reachable now and keeps the focus on one of them; runs before every frame.</summary>
    public void Refresh()
    {
        var ui = UiSystem.Of(_runtime);
        ui.Layout();
        ui.CaptureHits();
        var view = Screen.Of(_runtime).ViewRect;
        _reachable.Clear();
        _sorting.Clear();
        foreach (var t in _targets)
        {
            // A button's bounds come from the layout just done (nothing has changed the UI since).
            if (!t.SceneObject.Exists() || !t.CanFocus || (t is Button button ? button.LaidOutBounds(ui) : t.ScreenBounds) is not { } b) continue;
            var centre = b.Center;
            if (!view.Contains(centre)) continue;
            // A backdrop that takes a tap anywhere (a "tap to start" overlay) is no place for a ring.
            var world = t.IsWorldObject;
            if (!world && b.Width >= view.Width * 0.9f && b.Height >= view.Height * 0.9f) continue;
            var hit = ui.RaycastCaptured(centre);
            if (world ? hit != null : !IsWithin(hit, t.SceneObject)) continue;
            _sorting.Add((t, centre, b.Height, world));
        }
        SortNaturally();

        (_defaultsBefore, _defaultsNow) = (_defaultsNow, _defaultsBefore);
        _defaultsNow.Clear();
        IFocusTarget? opened = null;
        foreach (var t in _reachable)
        {
            // Only the reachable first-choice controls are remembered: one that newly is (its screen just opened,
            // or it was just made the first choice) takes the focus.
            if (!t.IsDefaultFocus) continue;
            _defaultsNow.Add(t);
            if (opened == null && !_defaultsBefore.Contains(t)) opened = t;
        }
        if (_focused != null && _reachable.Contains(_focused))
        {
            if (opened != null) Focus(opened);
            return;
        }
        Focus(Fallback());
    }

    private IFocusTarget? Fallback()
    {
        for (var i = _history.Count - 1; i >= 0; i--)
            if (_reachable.Contains(_history[i])) return _history[i];
        foreach (var t in _reachable)
            if (t.IsDefaultFocus) return t;
        return _reachable.Count > 0 ? _reachable[0] : null;
    }

    /// <summary>World objects left to right, then UI controls row by row from the top, each row left to right.</summary>
    private void SortNaturally()
    {
        // Insertion sorts over a few dozen entries: stable, and no garbage in a frame.
        Sort(_sorting, static (a, b) =>
            a.World != b.World ? (a.World ? -1 : 1)
            : a.World ? (a.Centre.X != b.Centre.X ? a.Centre.X.CompareTo(b.Centre.X) : b.Centre.Y.CompareTo(a.Centre.Y))
            : b.Centre.Y.CompareTo(a.Centre.Y));
        var rowStart = 0;
        for (var i = 0; i <= _sorting.Count; i++)
        {
            var s = i < _sorting.Count ? _sorting[i] : default;
            if (i < _sorting.Count && s.World)
            {
                _reachable.Add(s.Target);
                rowStart = i + 1;
                continue;
            }
            // A control whose middle lies below the row's first one's lower half starts a new row.
            var first = rowStart < _sorting.Count ? _sorting[rowStart] : default;
            if (i < _sorting.Count && (i == rowStart || s.Centre.Y >= first.Centre.Y - first.Height / 2)) continue;
            _row.Clear();
            for (var k = rowStart; k < i; k++) _row.Add(_sorting[k]);
            Sort(_row, static (a, b) => a.Centre.X.CompareTo(b.Centre.X));
            foreach (var r in _row) _reachable.Add(r.Target);
            rowStart = i;
            if (i < _sorting.Count) i--;
        }
    }

    private readonly List<(IFocusTarget Target, Vector2 Centre, float Height, bool World)> _row = new();

    private static void Sort<T>(List<T> list, Comparison<T> compare)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var k = i - 1;
            while (k >= 0 && compare(list[k], item) > 0)
            {
                list[k + 1] = list[k];
                k--;
            }
            list[k + 1] = item;
        }
    }

    /// <summary>Moves and presses the focus with this frame's keys and buttons; the frame loop calls it before the UI takes its touches.</summary>
    public void Process(InputState input)
    {
        // Until the first control registers there is nothing to focus, and a frame costs nothing.
        if (_inUse) Follow(input);
    }

    private void Follow(InputState input)
    {
        Refresh();
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began) continue;
            // The focus follows a tap, so that the keys go on from what was tapped last.
            RingVisible = false;
            if (TargetAt(touch.Position) is { } tapped) Focus(tapped);
        }
        if (input.ScrollDelta != 0) RingVisible = false;
        UpdateHover(input);

        var now = _runtime.Time.RealTimeSinceStart;
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab) && RingShown()) Step(shift ? -1 : 1);
        foreach (var (key, dir) in DIRECTIONS)
        {
            if (!input.GetKeyDown(key)) continue;
            _heldDirection = key;
            _nextRepeat = now + REPEAT_DELAY;
            if (RingShown()) Move(dir);
        }
        if (_heldDirection is { } held)
        {
            if (!input.GetKey(held)) _heldDirection = null;
            else if (now >= _nextRepeat && !input.GetKeyDown(held))
            {
                _nextRepeat = now + REPEAT_EVERY;
                if (RingShown()) Move(DirectionOf(held));
            }
        }

        if (_pressed != null && input.GetKeyUp(_pressKey)) Release();
        if (!input.AltHeld && _pressed == null)
        {
            foreach (var key in PRESS_KEYS)
            {
                if (!input.GetKeyDown(key)) continue;
                if (!RingVisible) RingVisible = true;
                else if (_focused != null)
                {
                    _pressed = _focused;
                    _pressKey = key;
                    _pressed.FocusPress();
                }
                break;
            }
        }
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadB))
        {
            RingVisible = true;
            BackStack.Of(_runtime).Back();
        }
        if (input.GetKeyDown(Key.PadStart))
        {
            RingVisible = true;
            BackStack.Of(_runtime).RequestSettings();
        }
    }

    private void Release()
    {
        var target = _pressed!;
        _pressed = null;
        if (target.SceneObject.Exists()) target.FocusRelease();
    }

    /// <summary>
    /// A key that moves the focus first brings back a hidden ring, and moves it only once it shows: true when the
    /// ring was already showing. (No lambdas in the frame's path: their captures would make garbage every frame.)
    /// </summary>
    private bool RingShown()
    {
        if (RingVisible) return true;
        RingVisible = true;
        return false;
    }

    private static Vector2 DirectionOf(Key key)
    {
        foreach (var (k, dir) in DIRECTIONS)
            if (k == key) return dir;
        return Vector2.Zero;
    }

    private void Step(int by)
    {
        if (_reachable.Count == 0) return;
        var i = _focused == null ? -1 : _reachable.IndexOf(_focused);
        if (i < 0)
        {
            Focus(_reachable[by > 0 ? 0 : _reachable.Count - 1]);
            return;
        }
        Focus(_reachable[(i + by + _reachable.Count) % _reachable.Count]);
    }

    /// <summary>Moves the focus to the nearest reachable target in direction <paramref name="dir"/>; nothing that way, it stays.</summary>
    public void Move(Vector2 dir)
    {
        if (_focused?.ScreenBounds is not { } from)
        {
            Focus(Fallback());
            return;
        }
        if (_focused.IsWorldObject && dir.Y == 0)
        {
            // In the world, left and right go through the objects in their order, as a player reads the scene.
            // The world objects come first in the natural order, left to right.
            var next = _reachable.IndexOf(_focused) + (dir.X > 0 ? 1 : -1);
            if (next >= 0 && next < _reachable.Count && _reachable[next].IsWorldObject)
            {
                Focus(_reachable[next]);
                return;
            }
        }
        IFocusTarget? best = null;
        var bestScore = float.MaxValue;
        var origin = from.Center;
        foreach (var t in _reachable)
        {
            if (t == _focused || t.ScreenBounds is not { } b) continue;
            var d = b.Center - origin;
            var along = Vector2.Dot(d, dir);
            if (along < 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = t;
            }
        }
        if (best != null) Focus(best);
    }

    private void UpdateHover(InputState input)
    {
        var p = input.PointerPosition;
        _firstPointer ??= p;
        if (!_pointerMoved && p != _firstPointer) _pointerMoved = true;
        Hovered = _pointerMoved ? TargetAt(p) : null;
    }

    /// <summary>The reachable target a tap at a screen point lands on: the UI's, else a world object's.</summary>
    private IFocusTarget? TargetAt(Vector2 p)
    {
        var hit = UiSystem.Of(_runtime).RaycastLaidOut(p);
        foreach (var t in _reachable)
            if (hit != null ? !t.IsWorldObject && IsWithin(hit, t.SceneObject) : t.IsWorldObject && t.HitsPoint(p)) return t;
        return null;
    }

    private static bool IsWithin(SceneObject? hit, SceneObject target)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o == target) return true;
        return false;
    }

    /// <summary>The runtime's navigator, registered at start-up by <see cref="EngineServices"/>; the frame loop hands it each frame's input.</summary>
    public static FocusNavigator Of(Runtime runtime) => runtime.Services.Get<FocusNavigator>();
}
