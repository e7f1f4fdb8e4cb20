using System.Numerics;

namespace Quillbee.Engine.Drawing;

/// <summary>
/// What a renderer draws into. World renderers give world matrices (units, y up); the host's camera turns them
/// into pixels. The tint is straight alpha; the host premultiplies.
/// </summary>
public interface IDrawSink
{
    /// <param name="world">Maps the sprite's own space (world units, pivot at the origin) to the world.</param>
    void DrawSprite(Sprite sprite, in Matrix4x4 world, Color tint);
}
