namespace Quillbee.Engine.Input;

/// <summary>
/// The keys the game reacts to, whatever the host's own key codes are. A game controller's buttons are keys too
/// (the <c>Pad</c> ones): the host turns its D-pad and left stick into the four pad directions.
/// </summary>
public enum Key
{
    Escape,
    Enter,
    Space,
    Back,
    LeftAlt,
    RightAlt,
    Left,
    Right,
    Up,
    Down,
    F3,
    F11,
    F12,
    Tab,
    LeftShift,
    RightShift,
    PadA,
    PadB,
    PadX,
    PadY,
    PadStart,
    PadBack,
    PadUp,
    PadDown,
    PadLeft,
    PadRight,

    // The level editor's keys.
    LeftControl,
    RightControl,
    Delete,
    F1,
    F5,
    D,
    E,
    G,
    R,
    S,
    Y,
    Z,
}
