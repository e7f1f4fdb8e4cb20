/*
 * Tests how an Obstacle brings its sprite back to full opacity after SetAlpha, and how it removes
 * itself when it lies behind the main camera. Faded builds the scene without running it, so each
 * test takes a first step before it acts. Expected values follow from 0.02 s frames and a gain of
 * 0.8 per second, which is 0.016 a frame.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

public sealed class MyObjTests
{
    /// <summary>
    /// The camera stands at z = -10 and the rock at the given z. The tint has three different
    /// channels, so a change to one of them would show.
    /// </summary>
    private static (GameplayRig rig, Obstacle obstacle, SpriteRenderer renderer) Faded(float z = 0)
    {
        var rig = new GameplayRig();
        var cam = rig.Object("Main Camera", new Vector3(0, 0, -10));
        cam.Tag = Camera.MAIN_TAG;
        cam.AddComponent<Camera>();
        var obj = rig.Object("Rock", new Vector3(0, 0, z));
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Color = new Color(1, 0.5f, 0.2f, 1);
        var obstacle = obj.AddComponent(new Obstacle { m_spriteRenderer = renderer }) as Obstacle;
        return (rig, obstacle!, renderer);
    }

    [Fact]
    public void Opacity_recovers_at_point_eight_per_second_keeping_the_tint_and_then_holds()
    {
        var (rig, obstacle, renderer) = Faded();
        rig.Host.Step();
        obstacle.SetAlpha(0.2f);
        Assert.Equal(new Color(1, 0.5f, 0.2f, 0.2f), renderer.Color);
        rig.Host.Run(25); // 0.5 s
        // Half a second adds 0.4 to the starting 0.2.
        Assert.Equal(0.6f, renderer.Color.A, 3);
        rig.Host.Run(25); // 1 s in all
        // The last step may pass 1 by one frame's gain of 0.016, so the value is not required to
        // be clamped.
        Assert.InRange(renderer.Color.A, 0.9999f, 1.0161f);
        rig.Host.Step();
        var settled = renderer.Color.A;
        rig.Host.Run(50);
        Assert.Equal(settled, renderer.Color.A);
        Assert.Equal((1f, 0.5f, 0.2f), (renderer.Color.R, renderer.Color.G, renderer.Color.B));
    }

    [Fact]
    public void From_invisible_the_sprite_is_opaque_again_after_one_and_a_quarter_seconds()
    {
        var (rig, obstacle, renderer) = Faded();
        rig.Host.Step();
        obstacle.SetAlpha(0f);
        // 62 frames give 0.992, just short of opaque; two more give 1.024.
        rig.Host.Run(62);
        Assert.True(renderer.Color.A < 1f);
        rig.Host.Run(2);
        Assert.True(renderer.Color.A >= 1f);
    }

    [Fact]
    public void With_the_time_scale_at_zero_the_opacity_stays()
    {
        var (rig, obstacle, renderer) = Faded();
        rig.Host.Step();
        obstacle.SetAlpha(0.2f);
        rig.Runtime.Time.Scale = 0;
        rig.Host.Run(50);
        Assert.Equal(0.2f, renderer.Color.A);
    }

    /// <summary>
    /// An object level with the camera at -10 stays; it must be farther back to go.
    /// </summary>
    [Theory]
    [InlineData(-11f, true)]
    [InlineData(-10f, false)]
    [InlineData(0f, false)]
    public void An_object_behind_the_camera_removes_itself_in_its_next_frame(float z, bool removed)
    {
        var (rig, obstacle, _) = Faded(z);
        rig.Host.Step();
        rig.Host.Step();
        Assert.Equal(!removed, obstacle.Exists());
    }
}
