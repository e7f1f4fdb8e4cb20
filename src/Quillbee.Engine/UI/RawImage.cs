using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.UI;

/// <summary>A whole texture on a canvas (a video frame, a downloaded icon), stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    [SceneField] public Texture? Texture { get; set; }

    public override void DrawUi(IUiDrawSink sink, in Matrix4x4 localToWorld, Color color)
    {
        var t = Texture;
        var rect = RectTransform.Rect;
        if (t == null || rect.Width <= 0 || rect.Height <= 0) return;
        sink.DrawQuad(t, new RectInt(0, 0, t.Width, t.Height), UnitTo(rect, localToWorld), color);
    }
}
