using Quillbee.Engine;
using Quillbee.Engine.Physics;

namespace Quillbee.Gameplay;

/// <summary>Passes 3D trigger enters and exits of a child collider on to its level object.</summary>
public class TriggerEnterExit : Component
{
    public BaseObj? m_obj;

    protected override void OnTriggerEnter3D(BoxCollider3D other)
    {
        if (m_obj.Exists()) m_obj!.OnMyTriggerEnter(SceneObject, other.SceneObject);
    }

    protected override void OnTriggerExit3D(BoxCollider3D other)
    {
        if (m_obj.Exists()) m_obj!.OnMyTriggerExit(SceneObject, other.SceneObject);
    }
}
