/*
 * Builds the scene in one pass from the same BenchLayout data that BareGame draws. Build converts
 * window pixels, which run down from the top left, into world units around the centre for the
 * sprites and into canvas units for the labels. A change to either conversion moves the draws away
 * from the baseline's.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;

namespace Quillbee.Bench.Desktop;

/// <summary>The benchmark's draws as a scene of the engine: sprite renderers under a camera, labels on a canvas.</summary>
internal static class EngineScene
{
    public static void Build(Runtime runtime)
    {
        var cam = runtime.CreateObject("Main Camera");
        cam.Tag = Camera.MAIN_TAG;
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The same colour as BareGame's clear: 0.2, 0.3 and 0.5 of 255 round to 51, 77 and 128.
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.2f, 0.3f, 0.5f);

        var sprites = new Sprite[BenchLayout.PICTURES];
        // One sprite per picture, shared by its renderers, as BareGame shares its textures.
        for (var i = 0; i < sprites.Length; i++)
            sprites[i] = Sprite.FromTexture(new Texture($"picture{i}", BenchLayout.PICTURE_SIZE, BenchLayout.PICTURE_SIZE, BenchLayout.Picture(i)));
        var n = 0;
        foreach (var s in BenchLayout.Sprites)
        {
            var o = runtime.CreateObject("sprite" + n++);
            // The window's centre (640, 360) becomes the world's origin, and pixel (0, 0) becomes
            // (-9.6, 5.4).
            o.Transform.Position = new Vector3((s.Pixel.X - BenchLayout.WIDTH / 2f) * BenchLayout.UNITS_PER_PIXEL, (BenchLayout.HEIGHT / 2f - s.Pixel.Y) * BenchLayout.UNITS_PER_PIXEL, 0);
            o.Transform.LocalScale = new Vector3(s.Scale, s.Scale, 1);
            // The batch turns clockwise on a y-down screen; the world turns counter-clockwise with y up.
            o.Transform.LocalEulerAngles = new Vector3(0, 0, -s.Rotation * 180 / MathF.PI);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprites[s.Picture];
            r.Color = new Color(s.Tint.X, s.Tint.Y, s.Tint.Z, s.Tint.W);
        }

        var canvas = runtime.CreateObject("Canvas").AddComponent<Canvas>();
        var unitsPerPixel = Canvas.REFERENCE_HEIGHT / BenchLayout.HEIGHT;
        foreach (var l in BenchLayout.Labels)
        {
            var rt = runtime.CreateObject("label", canvas.SceneObject).AddComponent<RectTransform>();
            // Anchors and pivot at the top left make the position an offset from that corner; y is
            // negated below because it grows upwards here.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.AnchoredPosition = new Vector2(l.Pixel.X, -l.Pixel.Y) * unitsPerPixel;
            rt.SizeDelta = new Vector2(330, 30) * unitsPerPixel;
            var label = rt.SceneObject.AddComponent<TextLabel>();
            label.Text = l.Text;
            label.FontSize = BenchLayout.FONT_PIXELS * unitsPerPixel;
            label.Alignment = TextAnchor.UpperLeft;
            label.Wrap = false;
        }
    }
}
