using System.Numerics;
using System.Text;

namespace Quillbee.Engine.Input;

/// <summary>
/// Touches, pointer, mouse buttons and keys of one runtime, as the host fed them before the frame. The host (or a
/// headless runner) queues raw events at any time and calls <see cref="BeginFrame"/> once before each frame; the
/// state then holds still for the whole frame. The left mouse button feeds finger 0, so every tap logic works with
/// a mouse. A press and a release that arrive between the same two frames are spread over two frames, so the
/// touch is seen Began, then Ended.
/// </summary>
public sealed class InputState
{
    public const int MOUSE_FINGER = 0;

    private readonly List<Touch> _touches = new();
    private readonly List<Raw> _pending = new();
    private readonly List<Raw> _frameEvents = new();
    private readonly List<Raw> _deferred = new();
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysUp = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];

    /// <summary>Whether the left mouse button drives finger 0 (turned off on a real touch screen).</summary>
    public bool MouseFeedsTouches { get; set; } = true;

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The pointer in screen pixels; on a touch screen, the first touch.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _buttons[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _buttonsDown[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && _buttonsUp[button];

    public bool GetKey(Key key) => _keys.Contains(key);
    public bool GetKeyDown(Key key) => _keysDown.Contains(key);
    public bool GetKeyUp(Key key) => _keysUp.Contains(key);

    public bool AltHeld => GetKey(Key.LeftAlt) || GetKey(Key.RightAlt);

    /// <summary>
    /// The text typed since the last frame, in the order it was typed: letters, digits, signs and spaces as the
    /// keyboard's layout gives them. Control characters are not text (Backspace, Enter and Escape are read as keys),
    /// so a text box takes its characters from here and those three from <see cref="GetKeyDown"/>.
    /// </summary>
    public string TypedText { get; private set; } = "";

    /// <summary>At most this many characters are kept for one frame; more typed (or pasted) between two frames are dropped.</summary>
    public const int MAX_TYPED_PER_FRAME = 256;

    private readonly StringBuilder _typed = new();

    /// <summary>Mouse wheel notches turned since the last frame (positive away from the user).</summary>
    public float ScrollDelta { get; private set; }

    private float _pendingScroll;

    /// <summary>Raised at the end of <see cref="BeginFrame"/>; the UI event system handles the new touches here.</summary>
    public event Action<InputState>? FrameBegan;

    // ---- feeding ---------------------------------------------------------------------------------

    public void PressFinger(int fingerId, Vector2 position) => _pending.Add(new Raw(RawKind.Press, fingerId, position));
    public void MoveFinger(int fingerId, Vector2 position) => _pending.Add(new Raw(RawKind.Move, fingerId, position));
    public void ReleaseFinger(int fingerId, Vector2 position) => _pending.Add(new Raw(RawKind.Release, fingerId, position));
    public void CancelFinger(int fingerId) => _pending.Add(new Raw(RawKind.Cancel, fingerId, default));

    public void SetPointer(Vector2 position)
    {
        _pending.Add(new Raw(RawKind.Pointer, 0, position));
    }

    public void SetMouseButton(int button, bool down, Vector2 position)
    {
        _pending.Add(new Raw(down ? RawKind.ButtonDown : RawKind.ButtonUp, button, position));
        if (button == 0 && MouseFeedsTouches)
        {
            if (down) PressFinger(MOUSE_FINGER, position);
            else ReleaseFinger(MOUSE_FINGER, position);
        }
    }

    public void AddScroll(float notches) => _pendingScroll += notches;

    /// <summary>Queues typed text for the next frame's <see cref="TypedText"/>; control characters are left out.</summary>
    public void TypeText(string text)
    {
        foreach (var c in text)
        {
            if (_typed.Length >= MAX_TYPED_PER_FRAME) return;
            if (!char.IsControl(c)) _typed.Append(c);
        }
    }

    public void TypeText(char c) => TypeText(c.ToString());

    public void SetKey(Key key, bool down) => _pending.Add(new Raw(down ? RawKind.KeyDown : RawKind.KeyUp, (int)key, default));

    /// <summary>Marks the touch at <paramref name="index"/> as taken by the UI, for this and every later frame.</summary>
    public void MarkOverUi(int index)
    {
        if (index < 0 || index >= _touches.Count) return;
        _touches[index] = _touches[index] with { OverUi = true };
    }

    /// <summary>Moves queued events into the frame's state and lets the UI see them.</summary>
    public void BeginFrame()
    {
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Cancelled) _touches.RemoveAt(i);
            else _touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
        _keysDown.Clear();
        _keysUp.Clear();
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0;
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();

        // One reused list, so that a frame without input allocates nothing.
        var events = _frameEvents;
        events.Clear();
        events.AddRange(_deferred);
        events.AddRange(_pending);
        _deferred.Clear();
        _pending.Clear();
        foreach (var e in events)
        {
            // Once one event of a finger, key or button is held back, later ones must wait behind it.
            if (_deferred.Count > 0 && _deferred.Exists(d => SameSubject(d, e)))
            {
                _deferred.Add(e);
                continue;
            }
            if (!Apply(e)) _deferred.Add(e);
        }

        // On a touch screen the pointer is the first finger; with a mouse it is the mouse.
        if (_touches.Count > 0 && !MouseFeedsTouchesOnly()) PointerPosition = _touches[0].Position;
        FrameBegan?.Invoke(this);
    }

    private bool MouseFeedsTouchesOnly() => MouseFeedsTouches && _touches.TrueForAll(t => t.FingerId == MOUSE_FINGER);

    /// <summary>Applies one event; false when it must wait for the next frame.</summary>
    private bool Apply(Raw e)
    {
        switch (e.Kind)
        {
            case RawKind.Press:
            {
                var i = IndexOf(e.Id);
                if (i >= 0)
                {
                    // A press over a finger still down (a lost release): end the old one first.
                    if (_touches[i].Phase == TouchPhase.Began) return false;
                    _touches[i] = _touches[i] with { Phase = TouchPhase.Ended };
                    return false;
                }
                _touches.Add(new Touch(e.Id, TouchPhase.Began, e.Position) { StartPosition = e.Position });
                return true;
            }
            case RawKind.Move:
            {
                var i = IndexOf(e.Id);
                if (i < 0) return true;
                var t = _touches[i];
                if (t.Phase is TouchPhase.Ended or TouchPhase.Cancelled) return false;
                var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : e.Position == t.Position ? t.Phase : TouchPhase.Moved;
                _touches[i] = t with { Phase = phase, Position = e.Position, DeltaPosition = t.DeltaPosition + (e.Position - t.Position) };
                return true;
            }
            case RawKind.Release:
            case RawKind.Cancel:
            {
                var i = IndexOf(e.Id);
                if (i < 0) return true;
                var t = _touches[i];
                if (t.Phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Cancelled) return false;
                var pos = e.Kind == RawKind.Release ? e.Position : t.Position;
                _touches[i] = t with
                {
                    Phase = e.Kind == RawKind.Release ? TouchPhase.Ended : TouchPhase.Cancelled,
                    Position = pos,
                    DeltaPosition = t.DeltaPosition + (pos - t.Position),
                };
                return true;
            }
            case RawKind.Pointer:
                PointerPosition = e.Position;
                return true;
            case RawKind.ButtonDown:
            case RawKind.ButtonUp:
            {
                if (e.Id is < 0 or > 2) return true;
                var down = e.Kind == RawKind.ButtonDown;
                if (_buttons[e.Id] == down) return true;
                if (_buttonsDown[e.Id] || _buttonsUp[e.Id]) return false;
                _buttons[e.Id] = down;
                (down ? _buttonsDown : _buttonsUp)[e.Id] = true;
                PointerPosition = e.Position;
                return true;
            }
            case RawKind.KeyDown:
            case RawKind.KeyUp:
            {
                var key = (Key)e.Id;
                var down = e.Kind == RawKind.KeyDown;
                if (_keys.Contains(key) == down) return true;
                if (_keysDown.Contains(key) || _keysUp.Contains(key)) return false;
                if (down)
                {
                    _keys.Add(key);
                    _keysDown.Add(key);
                }
                else
                {
                    _keys.Remove(key);
                    _keysUp.Add(key);
                }
                return true;
            }
        }
        return true;
    }

    private int IndexOf(int fingerId)
    {
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == fingerId) return i;
        return -1;
    }

    private static bool SameSubject(Raw a, Raw b)
    {
        static int Group(RawKind k) => k switch
        {
            RawKind.Press or RawKind.Move or RawKind.Release or RawKind.Cancel => 0,
            RawKind.ButtonDown or RawKind.ButtonUp => 1,
            RawKind.KeyDown or RawKind.KeyUp => 2,
            _ => 3,
        };
        return Group(a.Kind) == Group(b.Kind) && a.Id == b.Id && Group(a.Kind) != 3;
    }

    /// <summary>The runtime's input, registered at start-up by <see cref="EngineServices"/>.</summary>
    public static InputState Of(Runtime runtime) => runtime.Services.Get<InputState>();

    private enum RawKind
    {
        Press,
        Move,
        Release,
        Cancel,
        Pointer,
        ButtonDown,
        ButtonUp,
        KeyDown,
        KeyUp,
    }

    private readonly record struct Raw(RawKind Kind, int Id, Vector2 Position);
}
