/*
 * Checks which body a collider belongs to when it sits on a child object, and how that changes as
 * bodies are added or removed and parents change. Ownership is read from AttachedBody on the
 * collider that OverlapPoint finds, and event routing from the contact log. The Cat helper
 * supplies the shared setup for the first two tests, while the others build their own objects.
 * Transform and hierarchy changes are followed by at least one step before the world is queried.
 */
using System.Numerics;
using Quillbee.Engine.Physics;

namespace Quillbee.Engine.Tests.Physics;

public sealed class ChildColliderTests
{
    /// <summary>A cat with a body and capsule, and a strike trigger on a child 0.6 in front of it.</summary>
    private static (PhysicsScene s, SceneObject cat, SceneObject strike) Cat()
    {
        var s = new PhysicsScene();
        var cat = s.Object("Cat0", Vector2.Zero);
        PhysicsScene.AddBody(cat, BodyType2D.Dynamic, gravityScale: 0).FixedRotation = true;
        cat.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.5f, 1f);
        s.Log(cat);
        // With a parent given, the position is local, so the strike sits 0.6 along the cat's own x
        // axis and mirrors when the cat's scale flips.
        var strike = s.Box("strike", new Vector2(0.6f, 0), new Vector2(0.3f, 0.3f), trigger: true, parent: cat, log: true);
        return (s, cat, strike);
    }

    [Fact]
    public void A_child_trigger_reports_to_its_own_object_and_to_the_body_object()
    {
        var (s, _, _) = Cat();
        // The enemy spans x from 0.6 to 0.8. That overlaps the strike, 0.45 to 0.75, but not the
        // capsule, which ends at 0.25, so what Cat0 hears can only come through its child.
        s.Box("Enemy", new Vector2(0.7f, 0), new Vector2(0.2f, 1f), body: BodyType2D.Dynamic, gravityScale: 0, log: true);
        s.Steps(3);

        Assert.Equal("enter:Enemy", s.Heard("strike")[0]);
        Assert.Equal("enter:Enemy", s.Heard("Cat0")[0]);
        // The enemy is told the name of the object holding the collider, strike, and not that of
        // the body's object.
        Assert.Equal(["enter:strike"], s.Heard("Enemy").Where(e => e.StartsWith("enter", StringComparison.Ordinal)));
        // The strike shape belongs to the cat's body: it never touches the cat's own capsule.
        Assert.DoesNotContain(s.Events, e => e.Contains(":Cat0") && e.StartsWith("strike", StringComparison.Ordinal));
        Assert.Same(s.Runtime.Scenes.ActiveScene.FindRoot("Cat0")!.GetComponent<Body2D>(),
            s.World.OverlapPoint(new Vector2(0.6f, 0))!.AttachedBody);
    }

    [Fact]
    public void A_child_collider_moves_with_its_body_and_follows_its_own_local_moves_and_flips()
    {
        var (s, cat, strike) = Cat();
        cat.GetComponent<Body2D>()!.Velocity = new Vector2(3, 0);
        s.Steps(50); // one second
        // Taken once and reused below: the velocity is zeroed before the later steps, so the cat
        // stays at this x.
        var x = cat.Transform.Position.X;
        Assert.InRange(x, 2.9f, 3.1f);
        Assert.Equal("strike", s.World.OverlapPoint(new Vector2(x + 0.6f, 0))?.Name);

        cat.GetComponent<Body2D>()!.Velocity = Vector2.Zero;
        // Pulled back to the cat's centre, the strike reaches only 0.15 to each side and leaves
        // the point at 0.6 empty.
        strike.Transform.LocalPosition = Vector3.Zero;
        s.Steps(1);
        Assert.Null(s.World.OverlapPoint(new Vector2(x + 0.6f, 0)));

        strike.Transform.LocalPosition = new Vector3(0.6f, 0, 0);
        cat.Transform.LocalScale = new Vector3(-1, 1, 1); // turns to walk left
        s.Steps(1);
        // A scale of -1 turns the local offset 0.6 into -0.6 in the world, so the trigger must be
        // found behind the old facing and no longer in front.
        Assert.Equal("strike", s.World.OverlapPoint(new Vector2(x - 0.6f, 0))?.Name);
        Assert.Null(s.World.OverlapPoint(new Vector2(x + 0.6f, 0)));
    }

    [Fact]
    public void A_body_added_later_takes_over_the_colliders_below_it_and_gives_them_back_when_removed()
    {
        var s = new PhysicsScene();
        var log = s.Object("log", new Vector2(0, 5));
        s.Box("part", new Vector2(0.5f, 0), Vector2.One, parent: log);
        s.Steps(5);
        // Without a body the log must hang still at y = 5, so the fall that follows is due to the
        // body added next.
        Assert.Equal(new Vector2(0.5f, 5), new Vector2(log.Transform.Position.X + 0.5f, log.Transform.Position.Y));

        var body = PhysicsScene.AddBody(log, BodyType2D.Dynamic);
        // Half a second of fall is 9.81 * 0.0004 * 325 = 1.3 units, which puts the log near y =
        // 3.7, well under the 4.5 limit.
        s.Steps(25);
        Assert.True(log.Transform.Position.Y < 4.5f, "the log falls once it has a body");
        Assert.Same(body, s.World.OverlapPoint(new Vector2(0.5f, log.Transform.Position.Y))?.AttachedBody);

        log.RemoveComponent(body);
        s.Steps(1);
        // The height is read one step after the removal, then compared exactly: nothing may move
        // the log any more.
        var y = log.Transform.Position.Y;
        s.Steps(10);
        Assert.Equal(y, log.Transform.Position.Y);
        // The collider must still be found here, since a null result would throw; it just has no
        // body again.
        Assert.Null(s.World.OverlapPoint(new Vector2(0.5f, y))!.AttachedBody);
    }

    [Fact]
    public void A_collider_moved_under_another_body_joins_that_body()
    {
        var s = new PhysicsScene();
        var cart = s.Box("cart", Vector2.Zero, Vector2.One, body: BodyType2D.Dynamic, gravityScale: 0);
        var crate = s.Box("crate", new Vector2(3, 0), new Vector2(0.5f, 0.5f));
        s.Steps(2);
        Assert.Null(s.World.OverlapPoint(new Vector2(3, 0))!.AttachedBody);

        // Reparenting keeps the crate's world position, so it stays 3 units beside the cart and
        // rises with it to (3, 1) after one second.
        crate.SetParent(cart);
        cart.GetComponent<Body2D>()!.Velocity = new Vector2(0, 1);
        s.Steps(50);
        var found = s.World.OverlapPoint(new Vector2(3, 1));
        Assert.Same(cart.GetComponent<Body2D>(), found?.AttachedBody);
        Assert.Equal(1f, crate.Transform.Position.Y, 3);
    }
}
