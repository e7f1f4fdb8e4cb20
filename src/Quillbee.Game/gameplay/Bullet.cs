using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Physics;

namespace Quillbee.Gameplay;

/// <summary>
/// Flies along its own right axis and vanishes 10 units from where it started. It kills a live cat and goes
/// with it; a dead cat it passes through.
/// </summary>
public class Bullet : BaseObj
{
    public const float SPEED = 5f;
    public const float MAX_DISTANCE = 10f;

    private Vector3 _initPos;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _initPos = Transform.Position;
    }

    protected override void OnPhysicsStep()
    {
        var right = Transform.Right;
        if (_body != null) _body.Velocity = new Vector2(right.X, right.Y) * SPEED;
        if (Vector3.Distance(Transform.Position, _initPos) >= MAX_DISTANCE) Destroy(SceneObject);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.SceneObject.Name != "Cat0") return;
        var player = other.SceneObject.GetComponent<Player>();
        if (player == null || player.state == Player.States.die) return;
        FailCause.Report(this, FailCauses.shot);
        player.state = Player.States.die;
        Destroy(SceneObject);
    }
}
