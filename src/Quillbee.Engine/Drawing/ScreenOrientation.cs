/*
 * Names four screen orientations; Screen.Resize sets only LandscapeLeft or Portrait.
 */
namespace Quillbee.Engine.Drawing;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}
