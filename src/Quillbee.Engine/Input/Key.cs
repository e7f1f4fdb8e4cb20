namespace Quillbee.Engine.Input;

/// <summary>The keys the game reacts to, whatever the host's own key codes are.</summary>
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
}
