/*
 * Draws images into a recording sink and checks the quads that come out: which part of the texture
 * they take, where they land on screen, and in what order. Make sets up one image and Draw
 * collects its quads without running a frame. Screen y grows upwards while texture rows count from
 * the top, so the bottom of a picture has the high row numbers.
 */
using System.Numerics;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Tests.Drawing;
using Quillbee.Engine.UI;

namespace Quillbee.Engine.Tests.UI;

public sealed class ImageTests
{
    /// <summary>
    /// Anchor and pivot are both at the bottom-left and the canvas is at scale 1, so the image
    /// starts at pixel (0, 0) and its size can be read straight off the quad.
    /// </summary>
    private static (UiFixture Ui, Image Image) Make(Sprite? sprite, Vector2 size)
    {
        var ui = new UiFixture();
        var rt = ui.Rect("img", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, size, Vector2.Zero);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        return (ui, image);
    }

    private static RecordingSink Draw(UiFixture ui)
    {
        var sink = new RecordingSink();
        UiSystem.Of(ui.Runtime).Draw(sink);
        return sink;
    }

    /// <summary>
    /// A quarter of the 100 × 40 texture, drawn in a 200 × 80 rectangle. Horizontal takes 25
    /// columns and covers 50 px, from the left for origin 0 and the right for 1. Vertical takes 10
    /// rows and covers 20 px; origin 0 is the bottom, which is texture rows 30..39.
    /// </summary>
    public static TheoryData<FillMethod, int, int, int, int, int, float, float, float, float> Fills => new()
    {
        // method, origin → source rect (x, y, w, h; texture rows from the top) → screen quad (min x, min y, max x, max y)
        { FillMethod.Horizontal, 0, 0, 0, 25, 40, 0, 0, 50, 80 },
        { FillMethod.Horizontal, 1, 75, 0, 25, 40, 150, 0, 200, 80 },
        { FillMethod.Vertical, 0, 0, 30, 100, 10, 0, 0, 200, 20 },
        { FillMethod.Vertical, 1, 0, 0, 100, 10, 0, 60, 200, 80 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_fill_shows_its_share_of_the_picture_from_its_origin(FillMethod method, int origin, int sx, int sy, int sw, int sh, float x0, float y0, float x1, float y1)
    {
        var sprite = Sprite.FromTexture(new Texture("bar", 100, 40));
        var (ui, image) = Make(sprite, new Vector2(200, 80));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;
        var q = Assert.Single(Draw(ui).Quads);
        Assert.Equal(new RectInt(sx, sy, sw, sh), q.Source);
        Assert.Equal((new Vector2(x0, y0), new Vector2(x1, y1)), (q.Min, q.Max));
    }

    [Fact]
    public void A_sliced_panel_keeps_its_corners_and_stretches_the_rest()
    {
        // Borders of 10 cut the 30 × 30 texture into nine 10 × 10 cells. On the 300 × 100 image
        // the corners keep their 10 px, and the middle cell stretches to 280 × 80. The bottom-left
        // corner reads from row 20, the top-right one from row 0.
        var sprite = new Sprite("panel", new Texture("panel", 30, 30), new RectInt(0, 0, 30, 30), new Vector2(0.5f)) { Border = new Vector4(10, 10, 10, 10) };
        var (ui, image) = Make(sprite, new Vector2(300, 100));
        image.Type = ImageType.Sliced;
        var quads = Draw(ui).Quads;
        Assert.Equal(9, quads.Count);
        Assert.Contains(quads, q => q.Min == Vector2.Zero && q.Max == new Vector2(10, 10) && q.Source == new RectInt(0, 20, 10, 10));
        Assert.Contains(quads, q => q.Min == new Vector2(10, 10) && q.Max == new Vector2(290, 90) && q.Source == new RectInt(10, 10, 10, 10));
        Assert.Contains(quads, q => q.Min == new Vector2(290, 90) && q.Max == new Vector2(300, 100) && q.Source == new RectInt(20, 0, 10, 10));
    }

    [Fact]
    public void Images_draw_parents_first_canvases_by_order_and_hidden_or_clear_ones_not_at_all()
    {
        // Without a sprite an image still draws a plain quad, and a different colour for each
        // image lets the tints alone tell the order.
        var (ui, back) = Make(null, new Vector2(100, 100));
        back.Color = new Color(1, 0, 0);
        var child = ui.Rect("child", back.SceneObject, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        child.Color = new Color(0, 1, 0);
        var front = ui.Runtime.CreateObject("front").AddComponent<Canvas>();
        front.SortingOrder = 5;
        var over = ui.Rect("over", front.SceneObject, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        over.Color = new Color(0, 0, 1);
        // Both canvases get an explicit order, 1 behind 5, so blue comes last.
        ui.Canvas.SortingOrder = 1;
        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1)], Draw(ui).Quads.Select(q => q.Tint));

        // Two ways of being left out: the child is still active but fully clear, the other is
        // switched off.
        child.Alpha = 0;
        over.SceneObject.SetActive(false);
        Assert.Equal([new Color(1, 0, 0)], Draw(ui).Quads.Select(q => q.Tint));
    }
}
