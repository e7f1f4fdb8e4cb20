/*
 * Checks how anchors, offsets, pivots and scale turn into canvas units and screen pixels.
 * UiFixture gives a canvas for a chosen screen size, and its Rect helper takes anchors, anchored
 * position, size and an optional pivot, which is the centre if left out. Local positions and sizes
 * are in canvas units; world positions, corners and hit tests are in screen pixels. After a resize
 * or a move, the tests that read world positions call Layout first or run a frame.
 */
using System.Numerics;
using Quillbee.Engine.UI;

namespace Quillbee.Engine.Tests.UI;

public sealed class RectTransformTests
{
    /// <summary>
    /// The scale is the screen height over 1080, and the canvas width is the view width divided by
    /// it: 720 / 1080 = 2/3, and 1280 / (2/3) = 1920. At 2560 × 1080 the view is cut to 1080 × 21 /
    /// 9 = 2520 pixels.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Screens => new()
    {
        // screen → canvas width, height, screen pixels per canvas unit
        { 1280, 720, 1920, 1080, 2f / 3f },
        { 1920, 1080, 1920, 1080, 1f },
        { 2560, 1080, 2520, 1080, 1f },   // beyond 21:9 the view is pillarboxed
        { 1440, 1080, 1440, 1080, 1f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_canvas_matches_the_height_of_1080_units_and_grows_sideways(int w, int h, float cw, float ch, float scale)
    {
        var ui = new UiFixture(w, h);
        Assert.Equal(new Vector2(cw, ch), ui.Canvas.Size);
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(cw, ch), ui.Canvas.RectTransform.Size);
    }

    [Fact]
    public void A_corner_anchored_button_stays_at_its_corner_when_the_window_widens()
    {
        var ui = new UiFixture(1920, 1080);
        var rt = ui.Rect("close", null, Vector2.One, Vector2.One, new Vector2(-60, -60), new Vector2(80, 80));
        // Corner 0 is the bottom-left, so adding half of the 80-unit size gives the centre: 1920 -
        // 60 = 1860 and 1080 - 60 = 1020.
        Assert.Equal(new Vector3(1860, 1020, 0), rt.GetWorldCorners()[0] + new Vector3(40, 40, 0));

        ui.Screen.Resize(2520, 1080);
        UiSystem.Of(ui.Runtime).Layout();
        Assert.Equal(new Vector3(2460, 1020, 0), rt.GetWorldCorners()[0] + new Vector3(40, 40, 0));
        Assert.Equal(new Vector2(-60, -60), rt.AnchoredPosition);

        ui.Screen.Resize(1280, 720); // everything scales by 2/3, nothing moves relative to the corner
        UiSystem.Of(ui.Runtime).Layout();
        var c = rt.GetWorldCorners();
        // Corner 2 is the top-right. It sits 60 - 40 = 20 units in from the screen corner, or
        // about 13.33 px at this scale.
        Assert.Equal(1280 - 20 * 2f / 3f, c[2].X, 2);
        Assert.Equal(720 - 20 * 2f / 3f, c[2].Y, 2);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_rectangle_and_setting_the_anchored_position_moves_the_transform()
    {
        var ui = new UiFixture();
        var rt = ui.Rect("icon", null, new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 50), new Vector2(20, 20));
        // Anchored at the canvas's bottom-left; the canvas's own origin is its centre.
        Assert.Equal(new Vector3(-860, -490, 0), rt.Transform.LocalPosition);

        // The canvas centre is 960 units right of and 540 above the bottom-left anchor, so local
        // zero reads back as (960, 540).
        rt.Transform.LocalPosition = new Vector3(0, 0, 0);
        Assert.Equal(new Vector2(960, 540), rt.AnchoredPosition);
        UiSystem.Of(ui.Runtime).Layout();
        Assert.Equal(new Vector3(960, 540, 0), rt.Transform.Position); // screen pixels

        // The other direction needs no layout pass: -960 + 10 and -540 + 10 can be read at once.
        rt.AnchoredPosition = new Vector2(10, 10);
        Assert.Equal(new Vector3(-950, -530, 0), rt.Transform.LocalPosition);
    }

    [Fact]
    public void Offsets_pull_a_stretched_panel_in_from_its_edges()
    {
        var ui = new UiFixture(2400, 1080);
        var rt = ui.Rect("panel", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // With anchors on opposite edges the offsets are insets: 64 from the left and, being
        // negative, 64 from the right. Setting one must leave the other alone, and the width loses
        // 128 in total.
        rt.OffsetMin = new Vector2(64, 0);
        rt.OffsetMax = new Vector2(-64, 0);
        Assert.Equal(new Vector2(64, 0), rt.OffsetMin);
        Assert.Equal(new Vector2(-64, 0), rt.OffsetMax);
        var c = rt.GetWorldCorners();
        var view = ui.Screen.ViewRect;
        Assert.Equal(view.X + 64, c[0].X, 2);
        Assert.Equal(view.XMax - 64, c[2].X, 2);
        Assert.Equal(new Vector2(ui.Canvas.Size.X - 128, 1080), rt.Size);
    }

    [Fact]
    public void Scaled_and_nested_rectangles_hit_test_in_screen_pixels()
    {
        var ui = new UiFixture(1280, 720);
        var bar = ui.Rect("bar", null, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 60));
        // Anchored to the bar's left edge with its pivot there too, so halving the x scale shrinks
        // the fill towards the left: 600 units become 300, or 200 px, ending at x 640.
        var fill = ui.Rect("fill", bar.SceneObject, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(600, 0), new Vector2(0, 0.5f));
        fill.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        UiSystem.Of(ui.Runtime).Layout();
        // The bar spans 440..840 px on a 1280-pixel screen; the fill its left half.
        Assert.True(fill.Contains(new Vector2(445, 360)));
        Assert.True(fill.Contains(new Vector2(635, 360)));
        Assert.False(fill.Contains(new Vector2(645, 360)));
        // The bar is 60 units or 40 px high around y 360, so 380 lies exactly on its top edge and
        // still counts as inside.
        Assert.True(bar.Contains(new Vector2(835, 380)));
        Assert.False(bar.Contains(new Vector2(835, 385)));
    }

    [Fact]
    public void An_icon_made_under_a_hidden_parent_keeps_the_place_code_gave_it_when_it_first_shows()
    {
        var ui = new UiFixture();
        var holder = ui.Rect("holder", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var template = ui.Rect("template", null, new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 200), new Vector2(40, 40));
        // Hidden before the children are made, so their positions are written before they have
        // ever been shown; showing them must not let the anchors overwrite those.
        holder.SceneObject.SetActive(false);

        // The holder fills the canvas and the anchors are at its centre, so the local and anchored
        // positions below come out as the same numbers.
        var made = ui.Rect("made", holder.SceneObject, new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 200), new Vector2(40, 40));
        made.Transform.LocalPosition = new Vector3(-100, 50, 0);
        var copy = ui.Runtime.Instantiate(template.SceneObject, holder.SceneObject).GetComponent<RectTransform>()!;
        copy.Transform.LocalPosition = new Vector3(120, -80, 0);
        // A position handed to Instantiate is a world position, so this one is checked in screen
        // pixels and not in local units.
        var placed = ui.Runtime.Instantiate(template.SceneObject, holder.SceneObject, new Vector3(400, 300, 0)).GetComponent<RectTransform>()!;
        var untouched = ui.Runtime.Instantiate(template.SceneObject, holder.SceneObject).GetComponent<RectTransform>()!;
        var picture = ui.Runtime.CreateObject("picture", holder.SceneObject);
        picture.AddComponent<Image>();
        picture.Transform.LocalPosition = new Vector3(30, 70, 0);

        holder.SceneObject.SetActive(true);
        ui.Host.Run(1);
        UiSystem.Of(ui.Runtime).Layout();

        Assert.Equal(new Vector3(-100, 50, 0), made.Transform.LocalPosition);
        Assert.Equal(new Vector2(-100, 50), made.AnchoredPosition);
        Assert.Equal(new Vector3(120, -80, 0), copy.Transform.LocalPosition);
        Assert.Equal(new Vector2(120, -80), copy.AnchoredPosition);
        Assert.Equal(400, placed.Transform.Position.X, 3);
        Assert.Equal(300, placed.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(30, 70, 0), picture.Transform.LocalPosition); // its rect transform came with its creation
        // Nothing written by code: the anchors place it, as the template's were.
        Assert.Equal(new Vector3(300, 200, 0), untouched.Transform.LocalPosition);
    }

    [Fact]
    public void Moving_and_sizing_a_rect_transform_allocates_nothing()
    {
        // The focus ring is laid around its target in every frame: a frame where nothing else happens must stay free of garbage.
        var ui = new UiFixture(1920, 1080);
        var rt = ui.Rect("ring", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(96, 96));
        void Move(int i)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(i, 2 * i);
            rt.SizeDelta = new Vector2(100 + i, 100);
            rt.OffsetMin = new Vector2(i, i);
            rt.OffsetMax = new Vector2(200 + i, 200);
        }
        // One call up front, so that one-time costs of the first run do not count as allocations
        // of the loop.
        Move(1);
        // Counted for this thread alone, so other tests running at the same time do not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Move(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last pass has i = 99. OffsetMax was set after OffsetMin, so this also shows that it
        // left the lower corner in place.
        Assert.Equal(new Vector2(99, 99), rt.OffsetMin);
    }
}
