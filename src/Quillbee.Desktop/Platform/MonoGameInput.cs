using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Quillbee.Engine.Input;
using NVector2 = System.Numerics.Vector2;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// Turns MonoGame's mouse, keyboard and touch-panel states into the engine's input events. Window pixels have
/// y down; the engine's screen pixels have y up, so every position is flipped here and nowhere else.
/// </summary>
internal sealed class MonoGameInput(InputState input, bool buttonEvents = false)
{
    private static readonly (Keys From, Key To)[] KEYS =
    [
        (Keys.Escape, Key.Escape), (Keys.Enter, Key.Enter), (Keys.Space, Key.Space), (Keys.Back, Key.Back),
        (Keys.LeftAlt, Key.LeftAlt), (Keys.RightAlt, Key.RightAlt), (Keys.Left, Key.Left), (Keys.Right, Key.Right),
        (Keys.Up, Key.Up), (Keys.Down, Key.Down), (Keys.F3, Key.F3), (Keys.F11, Key.F11), (Keys.F12, Key.F12),
        (Keys.Tab, Key.Tab), (Keys.LeftShift, Key.LeftShift), (Keys.RightShift, Key.RightShift),
        (Keys.LeftControl, Key.LeftControl), (Keys.RightControl, Key.RightControl), (Keys.Delete, Key.Delete),
        (Keys.F1, Key.F1), (Keys.F5, Key.F5), (Keys.D, Key.D), (Keys.E, Key.E), (Keys.G, Key.G), (Keys.R, Key.R), (Keys.S, Key.S),
        (Keys.Y, Key.Y), (Keys.Z, Key.Z),
    ];

    /// <summary>SDL's key codes of the keys above, for the key events (the polled state names them as MonoGame's keys).</summary>
    private static readonly (int Keycode, Key To)[] SDL_KEYS =
    [
        (27, Key.Escape), (13, Key.Enter), (32, Key.Space), (8, Key.Back),
        (0x400000E2, Key.LeftAlt), (0x400000E6, Key.RightAlt), (0x40000050, Key.Left), (0x4000004F, Key.Right),
        (0x40000052, Key.Up), (0x40000051, Key.Down), (0x4000003C, Key.F3), (0x40000044, Key.F11), (0x40000045, Key.F12),
        (9, Key.Tab), (0x400000E1, Key.LeftShift), (0x400000E5, Key.RightShift),
        (0x400000E0, Key.LeftControl), (0x400000E4, Key.RightControl), (127, Key.Delete),
        (0x4000003A, Key.F1), (0x4000003E, Key.F5), ('d', Key.D), ('e', Key.E), ('g', Key.G), ('r', Key.R), ('s', Key.S),
        ('y', Key.Y), ('z', Key.Z),
    ];

    private readonly HashSet<Key> _held = new();

    private static readonly (Buttons From, Key To)[] PAD_BUTTONS =
    [
        (Buttons.A, Key.PadA), (Buttons.B, Key.PadB), (Buttons.X, Key.PadX), (Buttons.Y, Key.PadY),
        (Buttons.Start, Key.PadStart), (Buttons.Back, Key.PadBack),
    ];

    /// <summary>The stick counts as a direction past this deflection, and stops counting below <see cref="STICK_OFF"/>.</summary>
    public const float STICK_ON = 0.5f;

    public const float STICK_OFF = 0.3f;

    private GamePadState _pad;
    private readonly bool[] _padDirections = new bool[4];

    private const int TOUCH_ID_BASE = 1;

    private MouseState _mouse;
    private int _mx, _my;
    private KeyboardState _keys;
    private bool _touchChecked;
    private bool _polled;
    private bool _hasTouch;

    /// <summary>Feeds the differences since the last call; <paramref name="windowHeight"/> flips y.</summary>
    public void Poll(MouseState mouse, KeyboardState keys, int windowHeight, bool focused)
    {
        // With SDL's events the pointer is where its motion events last put it (the polled one may lag while a button is held).
        var (mx, my) = buttonEvents && SdlMouseButtons.LastMotion is { } motion ? motion : (mouse.X, mouse.Y);
        // A window pixel (x, y) from the top is the square whose centre is (x + 0.5, height - y - 0.5) from the bottom.
        var pos = new NVector2(mx + 0.5f, windowHeight - my - 0.5f);
        if (mx != _mx || my != _my || !_polled)
        {
            (_mx, _my) = (mx, my);
            _polled = true;
            input.SetPointer(pos);
            if (_mouse.LeftButton == ButtonState.Pressed && mouse.LeftButton == ButtonState.Pressed && input.MouseFeedsTouches)
                input.MoveFinger(InputState.MOUSE_FINGER, pos);
        }
        if (mouse.ScrollWheelValue != _mouse.ScrollWheelValue && focused) input.AddScroll((mouse.ScrollWheelValue - _mouse.ScrollWheelValue) / 120f);
        if (buttonEvents)
        {
            while (SdlMouseButtons.TryTake(out var press))
                input.SetMouseButton(press.Button, press.Down, new NVector2(press.X + 0.5f, windowHeight - press.Y - 0.5f));
        }
        else
        {
            Button(0, _mouse.LeftButton, mouse.LeftButton, pos);
            Button(1, _mouse.RightButton, mouse.RightButton, pos);
            Button(2, _mouse.MiddleButton, mouse.MiddleButton, pos);
        }
        _mouse = mouse;

        if (buttonEvents)
        {
            // With SDL's events each press and release counts, however short; the polled state would only show where
            // the key is now, so a press let go between two frames was missed.
            while (SdlMouseButtons.TryTakeKey(out var key)) FeedKey(key.Keycode, key.Down, focused);
            if (!focused) LetGoOfKeys();
            return;
        }
        // Keys held while the window was away are let go, so nothing stays stuck down.
        if (!focused) keys = default;
        foreach (var (from, to) in KEYS)
        {
            var down = keys.IsKeyDown(from);
            if (down != _keys.IsKeyDown(from)) input.SetKey(to, down);
        }
        _keys = keys;
    }

    /// <summary>One key event, by its SDL key code; a key the game does not use is ignored, and so is any while the window is away.</summary>
    internal void FeedKey(int keycode, bool down, bool focused)
    {
        if (!focused) return;
        foreach (var (code, to) in SDL_KEYS)
        {
            if (code != keycode) continue;
            if (down ? _held.Add(to) : _held.Remove(to)) input.SetKey(to, down);
            return;
        }
    }

    /// <summary>One character of typed text (the window's text input); none while the window is away.</summary>
    internal void Typed(char character, bool focused)
    {
        if (focused) input.TypeText(character);
    }

    /// <summary>Keys held while the window was away are let go, so nothing stays stuck down.</summary>
    private void LetGoOfKeys()
    {
        foreach (var key in _held) input.SetKey(key, false);
        _held.Clear();
    }

    /// <summary>
    /// Feeds the first game controller: its buttons as the pad keys, the D-pad and the left stick together as the
    /// four pad directions (the stick with a little hysteresis, so that a stick held near the threshold does not
    /// flicker). Nothing stays held while the window is away.
    /// </summary>
    public void PollPad(GamePadState pad, bool focused)
    {
        if (!focused || !pad.IsConnected) pad = default;
        foreach (var (from, to) in PAD_BUTTONS)
        {
            var down = pad.IsButtonDown(from);
            if (down != _pad.IsButtonDown(from)) input.SetKey(to, down);
        }
        var stick = pad.ThumbSticks.Left;
        // Up, down, left, right; the stick's y grows upwards, as the screen's does here.
        ReadOnlySpan<(bool Dpad, float Along)> dirs =
        [
            (pad.DPad.Up == ButtonState.Pressed, stick.Y), (pad.DPad.Down == ButtonState.Pressed, -stick.Y),
            (pad.DPad.Left == ButtonState.Pressed, -stick.X), (pad.DPad.Right == ButtonState.Pressed, stick.X),
        ];
        ReadOnlySpan<Key> keys = [Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight];
        for (var i = 0; i < 4; i++)
        {
            var across = i < 2 ? MathF.Abs(stick.X) : MathF.Abs(stick.Y);
            var stickOn = dirs[i].Along > (_padDirections[i] ? STICK_OFF : STICK_ON) && dirs[i].Along >= across;
            var down = dirs[i].Dpad || stickOn;
            if (down == _padDirections[i]) continue;
            _padDirections[i] = down;
            input.SetKey(keys[i], down);
        }
        _pad = pad;
    }

    /// <summary>Feeds real touch screens; on machines without one this does nothing.</summary>
    public void PollTouches(int windowHeight)
    {
        if (!_touchChecked)
        {
            _touchChecked = true;
            try
            {
                _hasTouch = TouchPanel.GetCapabilities().IsConnected;
            }
            catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
            {
                _hasTouch = false;
            }
            if (_hasTouch) input.MouseFeedsTouches = false;
        }
        if (!_hasTouch) return;
        foreach (var t in TouchPanel.GetState())
        {
            var id = TOUCH_ID_BASE + t.Id;
            var p = new NVector2(t.Position.X, windowHeight - t.Position.Y);
            switch (t.State)
            {
                case TouchLocationState.Pressed: input.PressFinger(id, p); break;
                case TouchLocationState.Moved: input.MoveFinger(id, p); break;
                case TouchLocationState.Released: input.ReleaseFinger(id, p); break;
                case TouchLocationState.Invalid: input.CancelFinger(id); break;
            }
        }
    }

    private void Button(int index, ButtonState before, ButtonState now, NVector2 pos)
    {
        if (before != now) input.SetMouseButton(index, now == ButtonState.Pressed, pos);
    }
}
