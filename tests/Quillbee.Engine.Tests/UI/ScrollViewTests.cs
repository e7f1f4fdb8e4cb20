/*
 * Scrolls a long row by finger, velocity and wheel, and checks how far it goes and whether taps
 * still reach the button on it. Make gives a row 2000 units longer than its viewport, which is the
 * full scroll range. The normalised position is therefore the distance scrolled divided by 2000,
 * with 0 at the row's start and 1 at its end. Going forward moves the content left, so its x and
 * its velocity are negative.
 */
using System.Numerics;
using Quillbee.Engine.UI;

namespace Quillbee.Engine.Tests.UI;

public sealed class ScrollViewTests
{
    /// <summary>A 1000-unit viewport over a 3000-unit row, with a button on the row.</summary>
    private static (UiFixture Ui, ScrollView Scroll, Button Icon) Make()
    {
        var ui = new UiFixture();
        var view = ui.Rect("view", null, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 200));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        // Anchored and pivoted at the viewport's left edge, so an anchored x of 0 shows the start
        // of the row and -2000 its end.
        var content = ui.Rect("content", view.SceneObject, new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(3000, 0), new Vector2(0, 0.5f));
        var icon = ui.Button("icon", new Vector2(-1500 + 75, 0), new Vector2(150, 150), content.SceneObject); // 75 units in from the row's start
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        return (ui, scroll, icon);
    }

    [Fact]
    public void Dragging_scrolls_instead_of_clicking_and_the_content_coasts_to_a_stop_inside_its_range()
    {
        var (ui, scroll, icon) = Make();
        var clicks = 0;
        icon.Clicked += _ => clicks++;
        Assert.Equal(0, scroll.HorizontalNormalizedPosition);

        var at = new Vector2(960, 540);
        ui.Input.PressFinger(1, at);
        ui.Host.Run(1);
        // Five moves of 40 px, a frame apart, so the view can measure a speed for the coasting.
        // All 200 px count towards the position, giving 0.1.
        for (var i = 1; i <= 5; i++)
        {
            ui.Input.MoveFinger(1, at - new Vector2(40 * i, 0));
            ui.Host.Run(1);
        }
        Assert.Equal(200f / 2000f, scroll.HorizontalNormalizedPosition, 3);
        ui.Input.ReleaseFinger(1, at - new Vector2(200, 0));
        ui.Host.Run(1);
        Assert.Equal(0, clicks);
        Assert.True(scroll.Velocity.X < 0);

        var before = scroll.HorizontalNormalizedPosition;
        // Long enough for the coasting to die out, so the velocity is compared with exactly zero.
        ui.Host.RunSeconds(10);
        Assert.True(scroll.HorizontalNormalizedPosition > before);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(scroll.HorizontalNormalizedPosition, 0, 1);
    }

    [Fact]
    public void A_held_velocity_runs_the_row_to_its_end_and_stops_there()
    {
        var (ui, scroll, _) = Make();
        for (var i = 0; i < 300; i++)
        {
            // Set again in every frame because the view slows itself down; a single push would
            // coast to a stop by itself.
            scroll.Velocity = new Vector2(-1000, 0);
            ui.Host.Run(1);
        }
        Assert.Equal(1, scroll.HorizontalNormalizedPosition, 4);
        scroll.HorizontalNormalizedPosition = 0.5f;
        // Half of the 2000-unit range, to the left.
        Assert.Equal(-1000, scroll.Content!.AnchoredPosition.X, 2);
    }

    [Fact]
    public void The_wheel_over_the_row_scrolls_it_and_stops_at_its_ends()
    {
        var (ui, scroll, _) = Make();
        ui.Input.SetPointer(new Vector2(960, 540));
        ui.Input.AddScroll(2);
        ui.Host.Run(1);
        Assert.Equal(2 * EventSystem.WHEEL_STEP / 2000f, scroll.HorizontalNormalizedPosition, 4);
        // Far more than was scrolled forward, so the position must be held at 0 and not go
        // negative.
        ui.Input.AddScroll(-50);
        ui.Host.Run(1);
        Assert.Equal(0, scroll.HorizontalNormalizedPosition, 4);
        ui.Input.SetPointer(new Vector2(100, 100)); // off the row: nothing moves
        ui.Input.AddScroll(3);
        ui.Host.Run(1);
        Assert.Equal(0, scroll.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void Taps_outside_the_viewport_do_not_reach_content_scrolled_out_of_view()
    {
        var (ui, scroll, icon) = Make();
        var clicks = 0;
        icon.Clicked += _ => clicks++;
        scroll.Content!.AnchoredPosition = new Vector2(-100, 0); // the icon now spans 360..510 px, the viewport starts at 460
        // x 400 is on the icon but left of the viewport, where the mask cuts it off; 490 is on the
        // strip still showing.
        ui.Click(new Vector2(400, 540));
        Assert.Equal(0, clicks);
        ui.Click(new Vector2(490, 540));
        Assert.Equal(1, clicks);
    }
}
