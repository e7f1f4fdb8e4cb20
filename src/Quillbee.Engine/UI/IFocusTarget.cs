using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.UI;

/// <summary>
/// Something the keyboard or a controller can move to and press: a UI button, or a tappable object in the world.
/// Targets register with the <see cref="FocusNavigator"/> while they are enabled.
/// </summary>
public interface IFocusTarget
{
    SceneObject SceneObject { get; }

    /// <summary>An object of the game world (seen through the main camera) rather than a UI control.</summary>
    bool IsWorldObject { get; }

    /// <summary>Takes a press now: shown, enabled and interactable.</summary>
    bool CanFocus { get; }

    /// <summary>Asks for the focus when its screen opens (the screen's first sensible button).</summary>
    bool IsDefaultFocus { get; }

    /// <summary>Where it is on the screen, in pixels from the bottom-left; null when it has no place there now.</summary>
    Rect? ScreenBounds { get; }

    /// <summary>Whether a tap at this screen point would land on it.</summary>
    bool HitsPoint(Vector2 screen);

    /// <summary>The key went down on it: the same as a finger coming down.</summary>
    void FocusPress();

    /// <summary>The key came up: the same as the finger lifted (a click for a short press).</summary>
    void FocusRelease();
}
