using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Desktop.Runner;

/// <summary>
/// Moves a screen point between screens of different sizes so that it lands on the same spot of the world: the
/// main camera shows a fixed height of the world across its view and as much width as the view's shape allows,
/// so a point keeps its distance from the view's middle measured in view heights.
/// </summary>
public static class ScreenPoints
{
    public static Vector2 Move(Vector2 point, (int Width, int Height) from, (int Width, int Height) to)
    {
        // The same size keeps every bit of the point, so a recorded play replays on the very same pixel.
        if (from == to) return point;
        var a = Screen.Fit(from.Width, from.Height);
        var b = Screen.Fit(to.Width, to.Height);
        var k = b.Height / a.Height;
        return b.Center + (point - a.Center) * k;
    }
}
