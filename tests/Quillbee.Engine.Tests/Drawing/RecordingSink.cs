/*
 * Test double for UI drawing that turns each call into an entry in a public list, in call order
 * within each list, so that a test can inspect it afterwards.
 */
using System.Numerics;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;

namespace Quillbee.Engine.Tests.Drawing;

/// <summary>Records what renderers and canvases draw: the quad corners in world (or screen) space.</summary>
internal sealed class RecordingSink : IUiDrawSink
{
    public readonly List<(string Texture, RectInt Source, Vector2 Min, Vector2 Max, Color Tint)> Quads = new();
    public readonly List<(Sprite Sprite, Matrix4x4 World, Color Tint)> Sprites = new();
    public readonly List<string> Texts = new();
    public readonly List<Rect> Clips = new();

    public void DrawSprite(Sprite sprite, in Matrix4x4 world, Color tint) => Sprites.Add((sprite, world, tint));

    public void DrawQuad(Texture texture, RectInt source, in Matrix4x4 unitToWorld, Color tint)
    {
        // Transforms two opposite corners of the unit square and sorts them by axis, so a mirrored
        // quad still has Min below Max: x scaled by -1 gives corners at 0 and -1, stored as -1 to
        // 0.
        var a = Vector2.Transform(Vector2.Zero, unitToWorld);
        var b = Vector2.Transform(Vector2.One, unitToWorld);
        Quads.Add((texture.Name, source, Vector2.Min(a, b), Vector2.Max(a, b), tint));
    }

    public void DrawText(TextLabel label, Rect area, in Matrix4x4 localToWorld, Color color) => Texts.Add(label.Text);

    public void PushClip(Rect screenRect) => Clips.Add(screenRect);

    /// <summary>
    /// Clips records the rectangles pushed and is not a stack of active ones, so popping removes
    /// nothing.
    /// </summary>
    public void PopClip() { }
}
