using Quillbee.Engine;
using Quillbee.Engine.Physics;

namespace Quillbee.Gameplay;

/// <summary>Passes every physics step of a 2D trigger overlap of a child collider on to its level object.</summary>
public class TriggerStay : Component
{
    public BaseObj? m_obj;

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (m_obj.Exists()) m_obj!.OnMyTriggerStay(SceneObject, other.SceneObject);
    }
}
