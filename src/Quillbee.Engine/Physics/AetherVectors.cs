/*
 * Converts vectors between System.Numerics and Aether component by component, with no scaling or
 * axis change.
 */
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Quillbee.Engine.Physics;

internal static class AetherVectors
{
    public static AVec ToA(this System.Numerics.Vector2 v) => new(v.X, v.Y);

    public static System.Numerics.Vector2 ToN(this AVec v) => new(v.X, v.Y);
}
