/*
 * Checks how the interface fits itself to the screen. UIAdapter.Offsets is called directly with
 * numbers, then through the panels of a started game; ClipAdapter is checked by the world
 * positions it leaves after a step. The diagnostics overlay is tested both as a plain format and
 * live, with its figures fed by steps or by presented frames.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Input;
using Quillbee.Engine.Platform;
using Quillbee.Engine.UI;
using Quillbee.UI;
using static Quillbee.UI.Widgets.UIAdapter;
using Quillbee.UI.Screens;
using Quillbee.UI.Widgets;

namespace Quillbee.Game.Tests.UI;

/// <summary>Safe-area offsets, world objects pinned to the view's edges, and the diagnostics overlay.</summary>
public sealed class AdapterTests
{
    /// <summary>
    /// On a screen 2400 wide this leaves 80 pixels free on each side, as 80 + 2240 = 2320, and the
    /// full height is safe.
    /// </summary>
    private static readonly Rect NOTCHED = new(80, 0, 2240, 1080);

    /// <summary>
    /// Pixels are scaled by canvas size over screen size: 80 * 1920 / 2400 = 64. The right side is
    /// negative because the maximum corner moves inwards, and a mode that names one side leaves the
    /// other at zero.
    /// </summary>
    [Theory]
    [InlineData(AdapterMode.all, 64f, 0f, -64f, 0f)]
    [InlineData(AdapterMode.leftRight, 64f, 0f, -64f, 0f)]
    [InlineData(AdapterMode.left, 64f, 0f, 0f, 0f)]
    [InlineData(AdapterMode.right, 0f, 0f, -64f, 0f)]
    [InlineData(AdapterMode.upDown, 0f, 0f, 0f, 0f)]
    public void Landscape_notch_offsets_in_canvas_units(AdapterMode mode, float minX, float minY, float maxX, float maxY)
    {
        var (min, max) = Offsets(mode, NOTCHED, ScreenOrientation.LandscapeLeft, 2400, 1080, new Vector2(1920, 864));

        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(new Vector2(maxX, maxY), max);
    }

    [Theory]
    [InlineData(AdapterMode.all, 0f, -72f)]
    [InlineData(AdapterMode.up, 0f, -72f)]
    [InlineData(AdapterMode.down, 0f, 0f)]
    [InlineData(AdapterMode.leftRight, 0f, 0f)]
    public void Portrait_keeps_the_sides_and_pulls_in_the_top(AdapterMode mode, float maxX, float maxY)
    {
        // The safe area starts at the bottom and stops 90 pixels below the top, so only the top is
        // pulled in: 90 * 1920 / 2400 = 72.
        var safe = new Rect(0, 0, 1080, 2310);

        var (min, max) = Offsets(mode, safe, ScreenOrientation.Portrait, 1080, 2400, new Vector2(864, 1920));

        Assert.Equal(Vector2.Zero, min);
        Assert.Equal(new Vector2(maxX, maxY), max);
    }

    [Fact]
    public void A_simulated_notch_pulls_the_panels_in_and_the_desktop_leaves_them_in_place()
    {
        var notched = new Screen(2400, 1080) { SafeArea = NOTCHED };
        var rig = ScreenRig.Start(screen: notched);
        rig.WaitFor("UI");
        rig.Tap("Canvas/Title/Settings");
        var panel = rig.Get<RectTransform>("Canvas/Settings");
        // Here 80 pixels stay 80 units, because this canvas is as wide as the screen has pixels.
        Assert.Equal(new Vector2(80, 0), panel.OffsetMin);
        Assert.Equal(new Vector2(-80, 0), panel.OffsetMax);

        // A new run reads its own screen: the whole window is safe on the desktop.
        var desktop = ScreenRig.Start();
        desktop.WaitFor("UI");
        desktop.Tap("Canvas/Title/Settings");
        desktop.Tap("Canvas/Settings/Frame/Close");
        desktop.Tap("Canvas/Title/Play");
        // The taps bring up several screens and close one of them; inactive objects are included
        // so that hidden panels are checked too.
        var adapted = desktop.Content!.Roots.SelectMany(r => r.GetComponentsInChildren<UIAdapter>(includeInactive: true)).ToList();
        // Without this the loop below would pass on an empty list.
        Assert.Contains(adapted, a => a.rectTransform != null);
        foreach (var a in adapted.Where(a => a.rectTransform != null))
        {
            Assert.Equal(Vector2.Zero, a.rectTransform!.OffsetMin);
            Assert.Equal(Vector2.Zero, a.rectTransform.OffsetMax);
        }
    }

    /// <summary>
    /// The view reaches 5.4 units up and down from its centre, and 5.4 times the aspect to each
    /// side. The cat keeps 2.2 from the left edge and 1.6 from the bottom: at 1280 by 720, -9.6 +
    /// 2.2 = -7.4 and -5.4 + 1.6 = -3.8.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, -7.4f, -3.8f)]
    [InlineData(1024, 768, -5.0f, -3.8f)]
    [InlineData(2520, 1080, -10.4f, -3.8f)]
    public void The_title_cat_sits_at_the_bottom_left_of_the_view_at_every_aspect(int width, int height, float x, float y)
    {
        var rig = ScreenRig.Start(screen: new Screen(width, height));
        rig.WaitFor("UI");

        var p = rig.Find("TitleDecoration").Transform.Position;

        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(0f, p.Z);
    }

    [Fact]
    public void Right_anchor_keeps_the_height_and_middle_anchors_only_flatten_z()
    {
        var rig = ScreenRig.Start();
        rig.WaitFor("UI");
        var scene = rig.Content!;
        var right = rig.Runtime.CreateObject("Right", scene: scene);
        right.Transform.Position = new Vector3(0, 2, 5);
        var r = right.AddComponent<ClipAdapter>();
        // The fields are set after AddComponent, so the position that counts is the one applied in
        // the step below. A positive offset moves inwards from the right edge: 9.6 - 1 = 8.6.
        r.m_anthorX = ClipAdapter.AnthorPresets.right;
        r.m_offset = new Vector2(1, 0);
        var middle = rig.Runtime.CreateObject("Middle", scene: scene);
        middle.Transform.Position = new Vector3(3, 2, 5);
        middle.AddComponent<ClipAdapter>();

        rig.Host.Step();

        Assert.Equal(new Vector3(9.6f - 1f, 2, 0), right.Transform.Position);
        Assert.Equal(new Vector3(3, 2, 0), middle.Transform.Position);
    }

    [Fact]
    public void Diagnostics_text_has_the_overlay_format()
    {
        // Figures are rounded up to one decimal: 15.625 ms gives 15.7, and one byte over 3 MB
        // gives 3.1. The exact 20 MB shows no decimal, and the 7 MB does not appear.
        var text = UIDebugHelper.Format(1f / 64f, new MemorySnapshot(20 * 1024 * 1024, 3 * 1024 * 1024 + 1, 7 * 1024 * 1024, 0));

        Assert.Equal("64 FPS (15.7ms) 3.1/20MB", text);
    }

    [Fact]
    public void F3_shows_the_overlay_whose_figures_settle_on_the_frame_rate()
    {
        var rig = ScreenRig.Start();
        rig.Host.Step();
        var helper = rig.Runtime.Scenes.Persistent.FindRoot("App")!.Find("Diagnostics")!.GetComponent<UIDebugHelper>()!;
        // One step brings the figure to only a tenth of a frame, so it needs many frames to
        // settle; hence the 300 below. It already counts while the label is hidden.
        Assert.Equal(FRAME / 10f, helper.time, 5);
        var label = helper.m_text!;
        Assert.False(label.SceneObject.ActiveSelf);

        rig.PressKey(Key.F3);
        rig.Host.Run(300);

        Assert.True(label.SceneObject.ActiveSelf);
        Assert.StartsWith("60 FPS (16.7ms) ", label.Text);
        rig.PressKey(Key.F3);
        Assert.False(label.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_a_window_the_overlay_counts_the_frames_drawn_not_the_steps()
    {
        // A window that puts a frame on screen every other step of 1/60 s: 30 frames a second are really seen.
        var presented = new PresentedFrames();
        // Added before boot, so the overlay finds it from its first frame.
        var rig = ScreenRig.Start(beforeBoot: rt => rt.Services.Add(presented));
        var helper = rig.Runtime.Scenes.Persistent.FindRoot("App")!.Find("Diagnostics")!.GetComponent<UIDebugHelper>()!;
        rig.PressKey(Key.F3);
        for (var i = 0; i < 600; i++)
        {
            // Every second step presents a frame of 1/30 s, so 600 steps give 300 samples; 33.33
            // ms is rounded up to 33.4. Counting steps would show 60 FPS.
            if (i % 2 == 0) presented.Add(1f / 30f);
            rig.Host.Step();
        }
        Assert.StartsWith("30 FPS (33.4ms) ", helper.m_text!.Text);
    }

    private const float FRAME = HeadlessHost.DEFAULT_FRAME_TIME;
}
