using System.Numerics;

namespace Quillbee.Engine.Physics;

/// <summary>
/// An axis-aligned box for the 3D queries: <see cref="Center"/> and <see cref="Size"/> in the object's local
/// space, placed and scaled by its transform (its rotation is not followed). Triggers report enter and exit
/// against every other box.
/// </summary>
public sealed class BoxCollider3D : Component
{
    [SceneField] private Vector3 m_center;
    [SceneField] private Vector3 m_size = Vector3.One;
    [SceneField] private bool m_isTrigger;

    internal int Id;
    internal int Slot = -1;
    internal Vector3 Min;
    internal Vector3 Max;
    private Physics3D? _physics;

    public Vector3 Center
    {
        get => m_center;
        set => m_center = value;
    }

    public Vector3 Size
    {
        get => m_size;
        set => m_size = value;
    }

    public bool IsTrigger
    {
        get => m_isTrigger;
        set => m_isTrigger = value;
    }

    public int Layer => SceneObject.Layer;

    /// <summary>The box in world space as it stands now.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            UpdateBounds();
            return (Min, Max);
        }
    }

    internal void UpdateBounds()
    {
        var t = Transform;
        var centre = t.TransformPoint(m_center);
        var half = Vector3.Abs(m_size * t.LossyScale) * 0.5f;
        Min = centre - half;
        Max = centre + half;
    }

    protected internal override void OnEnabled()
    {
        _physics ??= Physics3D.Of(Runtime);
        _physics.Add(this);
    }

    protected internal override void OnDisabled() => _physics?.Remove(this);
}
