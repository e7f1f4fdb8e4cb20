/*
 * Checks TapHint, which pulses the alpha of a glow sprite and switches the glow object off once
 * the thing it marks has been used. The tests bring about that use in three ways: a tap handled by
 * a device, a change of the player's state, and a first press on a lever. An inactive glow object
 * means the hint is finished, while a disabled renderer on an active object means it is still
 * waiting.
 */
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Physics;
using Quillbee.Game.Tests.Gameplay;
using Quillbee.Gameplay;
using Quillbee.Levels;

namespace Quillbee.Game.Tests.Levels;

/// <summary>The glow on what can still be tapped: it breathes until the object has been used, then goes for good.</summary>
public class TapHintTests
{
    /// <summary>
    /// The glow is a child of the button's object. Without a player, the hint has only the button
    /// to judge by.
    /// </summary>
    private static (SceneObject Glow, SpriteRenderer Renderer) Glow(GameplayRig rig, SpriteButton button, Player? player = null)
    {
        var glow = rig.Object("Glow", parent: button.SceneObject);
        var renderer = glow.AddComponent(new SpriteRenderer { Color = new Color(1, 0.95f, 0.6f, 0.6f) }) as SpriteRenderer;
        glow.AddComponent(new TapHint { m_button = button, m_player = player });
        return (glow, renderer!);
    }

    [Fact]
    public void The_glow_breathes_between_its_bounds_while_the_device_takes_taps_and_goes_once_it_is_used()
    {
        var rig = new GameplayRig();
        var stone = DeviceRig.Stone(rig, new System.Numerics.Vector3(0, 2, 0));
        var (glow, renderer) = Glow(rig, stone.GetComponent<SpriteButton>()!);
        var seen = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            rig.Host.Step();
            seen.Add(renderer.Color.A);
        }
        // The 1e-4 allows for float rounding at the bounds. A spread above 0.4 out of a possible
        // 0.5 shows that the pulse uses nearly its full range.
        Assert.All(seen, a => Assert.InRange(a, 0.25f - 1e-4f, 0.75f + 1e-4f));
        Assert.True(seen.Max() - seen.Min() > 0.4f, "the glow does not breathe");
        // Only alpha may change; the tint must stay as it was set.
        Assert.Equal((1f, 0.95f, 0.6f), (renderer.Color.R, renderer.Color.G, renderer.Color.B));

        stone.OnTap(stone.SceneObject);
        rig.Host.Run(2);
        Assert.False(glow.ActiveSelf);
    }

    [Fact]
    public void The_cat_glows_until_it_walks_although_its_button_stays_on()
    {
        var rig = new GameplayRig();
        var cat = rig.Object("Cat0");
        GameplayRig.AddBody(cat);
        cat.AddComponent<CapsuleCollider2D>();
        GameplayRig.AddClip(cat, GameplayRig.ClipData(("idle", true, 10), ("walk", true, 10)));
        var button = cat.AddComponent<SpriteButton>();
        var player = cat.AddComponent<Player>();
        var (glow, _) = Glow(rig, button, player);
        rig.Host.Run(10);
        Assert.True(glow.ActiveSelf);

        // The button stays enabled, so only the player's state can tell the hint that the cat has
        // been used.
        player.state = Player.States.walk;
        rig.Host.Run(2);

        Assert.False(glow.ActiveSelf);
        Assert.True(button.Enabled);
    }

    [Fact]
    public void A_lever_that_works_only_later_glows_once_switched_on_and_until_its_first_press()
    {
        var rig = new GameplayRig();
        rig.MainCamera();
        var lever = rig.Object("Lever", new System.Numerics.Vector3(1, 1, 0));
        lever.AddComponent<BoxCollider2D>();
        var button = lever.AddComponent<SpriteButton>();
        // Switched off before the hint exists; with m_waitEnabled the hint must read this as not
        // yet ready, not as used.
        button.Enabled = false;
        var glow = rig.Object("Glow", parent: lever);
        var renderer = (SpriteRenderer)glow.AddComponent(new SpriteRenderer { Color = new Color(1, 0.95f, 0.6f, 0.6f) });
        glow.AddComponent(new TapHint { m_button = button, m_waitEnabled = true, m_untilPressed = true });
        rig.Host.Run(30);
        Assert.True(glow.ActiveSelf);
        Assert.False(renderer.Enabled); // waits unseen

        button.Enabled = true;
        rig.Host.Run(30);
        Assert.True(renderer.Enabled);
        Assert.True(glow.ActiveSelf);

        // A real tap at the lever's position, which is why the rig has a main camera. The button
        // stays enabled afterwards, so it is the press itself, through m_untilPressed, that ends
        // the glow.
        rig.Tap(new System.Numerics.Vector3(1, 1, 0));
        rig.Host.Run(2);
        Assert.False(glow.ActiveSelf);
        Assert.True(button.Enabled);
    }
}
