using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.UI;

/// <summary>
/// A text on a canvas. <see cref="Font"/> names a font of the host ("" for the default chain, which falls back to a
/// CJK font for Chinese); <see cref="FontSize"/> is in canvas units. Lines break at '\n' and, with
/// <see cref="Wrap"/>, at spaces or between CJK characters to fit the width. Text labels take no taps by default.
/// </summary>
public sealed class TextLabel : Graphic
{
    public TextLabel() => RaycastTarget = false;

    [SceneField] public string Text { get; set; } = "";

    [SceneField] public string Font { get; set; } = "";

    [SceneField] public float FontSize { get; set; } = 36;

    [SceneField] public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    [SceneField] public bool Wrap { get; set; } = true;

    /// <summary>Extra distance between lines, as a fraction of the line height.</summary>
    [SceneField] public float LineSpacing { get; set; } = 1f;

    public override void DrawUi(IUiDrawSink sink, in Matrix4x4 localToWorld, Color color)
    {
        if (string.IsNullOrEmpty(Text)) return;
        sink.DrawText(this, RectTransform.Rect, localToWorld, color);
    }
}
