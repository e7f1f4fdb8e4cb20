using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// Keeps the camera at a fixed depth from its target and the background at a fixed depth from the camera.
/// Only depth is followed: x and y of both stay where the scene put them.
/// </summary>
public class CameraMove : Component
{
    public Transform? m_background;

    private Transform? _target;
    private float _offsetBgZ;
    private float _offsetTgZ;

    public void SetTarget(Transform? target)
    {
        _target = target;
        if (target != null) _offsetTgZ = target.Position.Z - Transform.Position.Z;
    }

    protected override void OnFirstFrame()
    {
        if (m_background != null) _offsetBgZ = m_background.Position.Z - Transform.Position.Z;
    }

    protected override void OnAfterUpdate()
    {
        if (_target == null) return;
        var p = Transform.Position;
        Transform.Position = p with { Z = _target.Position.Z - _offsetTgZ };
        if (m_background == null) return;
        var b = m_background.Position;
        m_background.Position = b with { Z = Transform.Position.Z + _offsetBgZ };
    }
}
