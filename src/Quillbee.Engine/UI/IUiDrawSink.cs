using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.UI;

/// <summary>What canvases draw into: quads and sprites in screen pixels (y up), text, and clip rectangles.</summary>
public interface IUiDrawSink : IDrawSink
{
    /// <param name="area">The label's rectangle in its own space; <paramref name="localToWorld"/> maps it to screen pixels.</param>
    void DrawText(TextLabel label, Rect area, in Matrix4x4 localToWorld, Color color);

    /// <summary>Limits drawing to a screen rectangle (intersected with the current one) until <see cref="PopClip"/>.</summary>
    void PushClip(Rect screenRect);

    void PopClip();
}
