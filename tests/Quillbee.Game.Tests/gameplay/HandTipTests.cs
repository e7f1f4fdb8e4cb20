/*
 * Tests the tutorial pointer: its steps, its swap with the warning sign, and its silence once a
 * level has been won. Tutorial builds the rig with a chosen unlockLevel, three pointer positions
 * and a warning object, then steps once so the tip has started before a test touches it. Tests
 * then drive it through step and Step1SetVisible, or let a patrolling enemy do so.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

public sealed class HandTipTests
{
    private static (GameplayRig rig, HandTip tip, SceneObject warn) Tutorial(int unlockLevel = 0)
    {
        var rig = new GameplayRig(unlockLevel);
        var warn = rig.Object("WarnTip");
        // Steps 0, 1 and 2 index these positions, so step 3 is the first one past the end.
        var tip = new HandTip { m_pos = [new Vector2(1, 2), new Vector2(3, 4), new Vector2(5, 6)], m_warnTip = warn };
        // Starting at (9, 9, 9) makes sure a matching position, z 0 included, was set by the tip
        // itself.
        rig.Object("HandTip", new Vector3(9, 9, 9)).AddComponent(tip);
        rig.Host.Step();
        return (rig, tip, warn);
    }

    [Fact]
    public void The_pointer_goes_forward_step_by_step_and_hides_for_good_past_its_last_position()
    {
        var (_, tip, warn) = Tutorial();
        Assert.True(tip.SceneObject.ActiveSelf);
        Assert.False(warn.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 0), tip.Transform.Position);

        tip.step = 2;
        Assert.Equal(new Vector3(5, 6, 0), tip.Transform.Position);
        tip.step = 1; // never backwards
        Assert.Equal(2, tip.step);
        Assert.Equal(new Vector3(5, 6, 0), tip.Transform.Position);

        tip.step = 3;
        Assert.False(tip.SceneObject.ActiveSelf);
        Assert.False(tip.isShowTip);
        // Being past the end outranks a later request to show the pointer.
        tip.Step1SetVisible(true);
        Assert.False(tip.SceneObject.ActiveSelf);
    }

    [Fact]
    public void In_step_one_the_enemy_switches_between_pointer_and_warning()
    {
        var (_, tip, warn) = Tutorial();
        tip.Step1SetVisible(false); // step 0: ignored
        Assert.True(tip.SceneObject.ActiveSelf);

        tip.step = 1;
        Assert.Equal(new Vector3(3, 4, 0), tip.Transform.Position);
        tip.Step1SetVisible(false);
        Assert.False(tip.SceneObject.ActiveSelf);
        Assert.True(warn.ActiveSelf);
        tip.Step1SetVisible(true);
        Assert.True(tip.SceneObject.ActiveSelf);
        Assert.False(warn.ActiveSelf);

        tip.step = 2;
        // Only step 1 listens to the enemy; at step 2, as at step 0, the request to hide is
        // ignored.
        tip.Step1SetVisible(false);
        Assert.True(tip.SceneObject.ActiveSelf);
    }

    [Fact]
    public void After_a_first_win_neither_the_pointer_nor_the_warning_ever_shows()
    {
        var (_, tip, warn) = Tutorial(unlockLevel: 1);
        Assert.False(tip.SceneObject.ActiveSelf);
        tip.step = 1;
        tip.Step1SetVisible(true);
        Assert.False(tip.SceneObject.ActiveSelf);
        tip.Step1SetVisible(false);
        Assert.False(warn.ActiveSelf);
        Assert.False(tip.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_patrolling_enemy_shows_the_pointer_only_while_walking_left_inside_its_window()
    {
        var (rig, tip, warn) = Tutorial();
        var enemy = CatRig.Enemy(rig, new Vector3(0, 0, 0), nextPosX: -4f);
        enemy.m_handTip = tip;
        enemy.m_tipMinX = -3f;
        enemy.m_tipMaxX = -1f;
        // Needed before the loop, because the enemy's calls have no effect at step 0.
        tip.step = 1;
        var shownAt = new List<float>();
        // 400 frames are 8 s, one full round trip over 4 units at 1 unit per second.
        for (var i = 0; i < 400; i++)
        {
            rig.Host.Step();
            // In each frame exactly one of the two is visible, never both and never neither.
            Assert.NotEqual(tip.SceneObject.ActiveSelf, warn.ActiveSelf);
            if (tip.SceneObject.ActiveSelf) shownAt.Add(enemy.Transform.Position.X);
        }
        // Assert.All passes on an empty list, so this check keeps a pointer that never appeared
        // from passing.
        Assert.NotEmpty(shownAt);
        Assert.All(shownAt, x => Assert.InRange(x, -3.05f, -0.95f));
    }
}
