/*
 * Checks the camera's shake and the two ways of following a target, one in depth and one in
 * height. The shake tests share NewShake, which puts a CameraShake on a camera at Rest in a host
 * with 0.05 s frames, so that 20 steps make one second. They start a shake, step the host and
 * compare the local position with Rest. The follow tests build their own objects and move the
 * target by hand between steps.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

public sealed class CameraTests
{
    private static readonly Vector3 Rest = new(1, 2, -10);

    private static (HeadlessHost host, CameraShake shake) NewShake()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var cam = host.Runtime.CreateObject("Main Camera");
        cam.Transform.LocalPosition = Rest;
        return (host, cam.AddComponent<CameraShake>());
    }

    [Fact]
    public void A_shake_stays_inside_its_shrinking_amplitude_and_ends_on_the_rest_position()
    {
        var (host, shake) = NewShake();
        shake.Shake(1f, 0.5f);
        var moved = false;
        for (var frame = 1; frame <= 5; frame++)
        {
            host.Step();
            // After 0.25 s (frame 5) the bound is ±0.375.
            var limit = (1f - frame * 0.05f) * 0.5f + 1e-5f;
            var p = shake.Transform.LocalPosition;
            Assert.InRange(p.X - Rest.X, -limit, limit);
            Assert.InRange(p.Y - Rest.Y, -limit, limit);
            Assert.Equal(Rest.Z, p.Z);
            moved |= p != Rest;
        }
        Assert.True(moved);
        host.RunSeconds(1f);
        Assert.False(shake.isShaking);
        Assert.Equal(Rest, shake.Transform.LocalPosition);
        // The comparison has no tolerance, so elapsed has to end on the duration itself and not on
        // a sum of frame times that runs past it.
        Assert.Equal(1f, shake.elapsed);
    }

    [Fact]
    public void A_zero_length_shake_ends_on_its_first_update_at_rest()
    {
        var (host, shake) = NewShake();
        shake.Shake(0f, 3f);
        host.Step();
        Assert.False(shake.isShaking);
        Assert.Equal(Rest, shake.Transform.LocalPosition);
    }

    [Fact]
    public void A_second_shake_during_a_shake_changes_nothing()
    {
        var (host, shake) = NewShake();
        shake.Shake(1f, 0.5f);
        host.Step();
        shake.Shake(9f, 9f);
        Assert.Equal(1f, shake.duration);
        Assert.Equal(0.5f, shake.magnitude);
        // The first step has already moved the camera, so a second call that took the current
        // position as its origin would leave the camera off its rest for good.
        Assert.Equal(Rest, shake.originalPos);
    }

    [Fact]
    public void With_the_time_scale_at_zero_a_shake_never_ends_and_keeps_jittering()
    {
        var (host, shake) = NewShake();
        shake.Shake(1f, 0.5f);
        host.Step();
        // From here elapsed stands still at the 0.05 s of the one step before, so the amplitude
        // stays at 0.95 * 0.5 = 0.475 and the shake cannot reach its end.
        host.Runtime.Time.Scale = 0;
        var seen = new HashSet<Vector3>();
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            seen.Add(shake.Transform.LocalPosition);
            var d = shake.Transform.LocalPosition - Rest;
            Assert.InRange(MathF.Abs(d.X), 0, 0.95f * 0.5f + 1e-5f);
        }
        Assert.True(shake.isShaking);
        Assert.Equal(0.05f, shake.elapsed, 5);
        Assert.True(seen.Count > 1);
    }

    [Fact]
    public void Depth_set_by_others_during_a_shake_is_kept()
    {
        var (host, shake) = NewShake();
        // A shake of 0.1 s spans two frames: the depth is changed after the first, and the five
        // steps that follow run past the end. X and Y must return to rest while Z keeps the -20
        // set here.
        shake.Shake(0.1f, 0.5f);
        host.Step();
        shake.Transform.LocalPosition = shake.Transform.LocalPosition with { Z = -20 };
        host.Run(5);
        Assert.Equal(Rest with { Z = -20 }, shake.Transform.LocalPosition);
    }

    [Fact]
    public void CameraMove_follows_its_target_in_depth_only_and_carries_the_background()
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        var cam = rt.CreateObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(1, 2, -10);
        var bg = rt.CreateObject("Background");
        bg.Transform.LocalPosition = new Vector3(5, 6, 10);
        var target = rt.CreateObject("Cat0");
        target.Transform.LocalPosition = new Vector3(3, 3, 0);
        var move = cam.AddComponent<CameraMove>();
        move.m_background = bg.Transform;
        host.Step();
        target.Transform.LocalPosition = new Vector3(7, 7, 4);
        host.Step();
        // No target yet: nothing moves.
        Assert.Equal(new Vector3(1, 2, -10), cam.Transform.Position);
        Assert.Equal(new Vector3(5, 6, 10), bg.Transform.Position);

        move.SetTarget(target.Transform);
        // The depth at the SetTarget call is the reference: the target goes from 4 to 6, so camera
        // and background both move by 2, from -10 to -8 and from 10 to 12. Its moves in x and y
        // have no effect.
        target.Transform.LocalPosition = new Vector3(9, 9, 6);
        host.Step();
        Assert.Equal(new Vector3(1, 2, -8), cam.Transform.Position);
        Assert.Equal(new Vector3(5, 6, 12), bg.Transform.Position);
    }

    [Fact]
    public void TargetFollow_keeps_the_target_height_and_shakes_about_it()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var rt = host.Runtime;
        var obj = rt.CreateObject("Follower");
        obj.Transform.LocalPosition = new Vector3(1, 0, -10);
        var target = rt.CreateObject("Cat0");
        target.Transform.LocalPosition = new Vector3(4, 3, 0);
        var follow = obj.AddComponent<TargetFollow>();

        follow.Shake(0.2f, 0.5f);
        host.Step();
        Assert.Equal(new Vector3(1, 0, -10), obj.Transform.Position); // no target: nothing, even while shaking

        follow.SetTarget(target.Transform, 123f);
        // No step runs between SetTarget and this check, so the call itself must move the follower
        // to the target's height. X and Z stay as they were.
        Assert.Equal(new Vector3(1, 3, -10), obj.Transform.Position);
        target.Transform.LocalPosition = new Vector3(4, 5, 0);
        host.Step();
        var p = obj.Transform.Position;
        // The target has moved from 3 to 5, so the shake must swing about the new height and not
        // about the one it had when the target was set.
        Assert.InRange(p.Y, 5 - 0.5f, 5 + 0.5f);
        host.RunSeconds(0.5f);
        Assert.False(follow.isShaking);
        Assert.Equal(new Vector3(1, 5, -10), obj.Transform.Position);
        target.Transform.LocalPosition = new Vector3(4, -2, 0);
        host.Step();
        Assert.Equal(new Vector3(1, -2, -10), obj.Transform.Position);
    }
}
