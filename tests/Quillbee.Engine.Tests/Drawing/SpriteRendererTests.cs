/*
 * Checks where a sprite lands in the world, in which order renderers are drawn, and how a sprite
 * is cut out of another. Drawing goes into a RecordingSink, so the matrix and tint handed over can
 * be compared without a GPU.
 */
using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Tests.Drawing;

public sealed class SpriteRendererTests
{
    [Fact]
    public void Flips_mirror_about_the_pivot_and_the_tint_keeps_its_alpha()
    {
        var host = new HeadlessHost();
        // At the default 100 pixels per unit this is 2 × 1 units. The pivot at a quarter of the
        // width leaves 0.5 units to its left and 1.5 to its right, so at x = 5 the bounds start at
        // 4.5.
        var sprite = new Sprite("s", new Texture("t", 200, 100), new RectInt(0, 0, 200, 100), new Vector2(0.25f, 0.5f));
        var obj = host.Runtime.CreateObject("o");
        obj.Transform.Position = new Vector3(5, 1, 0);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = new Color(1, 0, 0, 0.5f);
        Assert.Equal(new Rect(4.5f, 0.5f, 2, 1), r.Bounds);

        // Mirrored about the pivot, the 1.5 units now reach left, and the bounds start at 5 - 1.5
        // = 3.5.
        r.FlipX = true;
        var sink = new RecordingSink();
        r.Draw(sink);
        var (_, world, tint) = Assert.Single(sink.Sprites);
        Assert.Equal(new Color(1, 0, 0, 0.5f), tint);
        // The sprite's right end (1.5 units right of the pivot) now lies left of the pivot.
        Assert.Equal(new Vector2(3.5f, 1), Vector2.Transform(new Vector2(1.5f, 0), world));
        Assert.Equal(new Rect(3.5f, 0.5f, 2, 1), r.Bounds);

        r.Alpha = 0;
        sink.Sprites.Clear();
        r.Draw(sink);
        Assert.Empty(sink.Sprites);
    }

    [Fact]
    public void Renderers_draw_by_layer_then_order_then_depth()
    {
        var host = new HeadlessHost();
        SpriteRenderer Make(string name, string layer, int order, float z)
        {
            var o = host.Runtime.CreateObject(name);
            o.Transform.Position = new Vector3(0, 0, z);
            var r = o.AddComponent<SpriteRenderer>();
            r.SortingLayer = layer;
            r.SortingOrder = order;
            return r;
        }
        // Made out of drawing order on purpose. The layer outweighs the order, as "top" comes last
        // despite its -5, and at equal order the larger z is drawn first.
        Make("top", "TopLayer", -5, 0);
        Make("near", "Default", 1, -1);
        Make("far", "Default", 1, 3);
        Make("first", "Default", 0, 0);
        var names = host.Runtime.Services.Get<RendererRegistry>().InDrawingOrder().Select(r => r.Name);
        Assert.Equal(["first", "far", "near", "top"], names);
    }

    [Fact]
    public void A_sprite_cut_from_a_sprite_shares_the_texture_and_lies_inside_its_rectangle()
    {
        var texture = new Texture("sheet", 64, 64);
        var cell = new Sprite("cell", texture, new RectInt(32, 0, 32, 32), new Vector2(0.5f, 0.5f), 50);
        // The rectangle counts from the cell's corner, so x becomes 32 + 8 = 40, and the density
        // of 50 is inherited: 16 / 50 = 0.32 units. The cut that throws would end at 24 + 16 = 40,
        // beyond the cell's 32 pixels.
        var piece = cell.Cut("piece", new RectInt(8, 8, 16, 8), Vector2.Zero);
        Assert.Same(texture, piece.Texture);
        Assert.Equal(new RectInt(40, 8, 16, 8), piece.Rect);
        Assert.Equal(new Vector2(0.32f, 0.16f), piece.Size);
        Assert.Throws<ArgumentOutOfRangeException>(() => cell.Cut("out", new RectInt(24, 0, 16, 8), Vector2.Zero));
    }
}
