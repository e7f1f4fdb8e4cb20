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

    /// <summary>
    /// Draws the pixel rectangle <paramref name="source"/> of a texture onto the unit square (0,0)–(1,1), y up,
    /// which <paramref name="unitToWorld"/> places; UI images, fills and slices draw this way.
    /// </summary>
    void DrawQuad(Texture texture, RectInt source, in Matrix4x4 unitToWorld, Color tint)
    {
        var sprite = new Sprite(texture.Name, texture, source, Vector2.Zero, 1f);
        DrawSprite(sprite, Matrix4x4.CreateScale(1f / source.Width, 1f / source.Height, 1f) * unitToWorld, tint);
    }
}
