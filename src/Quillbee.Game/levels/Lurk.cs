using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Physics;
using Quillbee.Gameplay;

namespace Quillbee.Levels;

/// <summary>
/// Keeps its object (the crocodile) under water, out of reach of stones and cats, until the watched object (the
/// cat) comes within reach; then it rises to the surface in <see cref="m_riseTime"/> seconds, and only there does
/// its collider take part again. Under water it is drawn behind the water's picture. Its rise ("rise") and its
/// arrival at the surface ("surface") are reported, so that a player who watches it knows the moment.
/// </summary>
public class Lurk : Component
{
    /// <summary>What it waits for, and the x at or below which that object brings it up (the cat comes from the right).</summary>
    public Transform? m_watch;
    public float m_riseX;

    /// <summary>How deep under its place it waits, and how long it takes to come up.</summary>
    public float m_depth = 1.2f;
    public float m_riseTime = 0.5f;

    /// <summary>The sorting order of its picture under water (behind the water) and at the surface.</summary>
    public int m_underOrder = 13;
    public int m_upOrder = 16;

    private Vector3 _surface;
    private Collider2D? _collider;
    private VectorClip? _clip;
    private bool _rising;
    private bool _up;

    public bool isUp => _up;

    protected override void OnFirstFrame()
    {
        _surface = Transform.Position;
        _collider = GetComponent<Collider2D>();
        _clip = GetComponent<VectorClip>();
        Transform.Position = _surface - new Vector3(0, m_depth, 0);
        if (_collider != null) _collider.Enabled = false;
        if (_clip != null) _clip.SortingOrder = m_underOrder;
    }

    protected override void OnFrame()
    {
        if (_up) return;
        if (!_rising)
        {
            if (m_watch == null || !m_watch.SceneObject.Exists() || m_watch.Position.X > m_riseX) return;
            _rising = true;
            GameTrace.Report(this, "rise", "");
        }
        var speed = m_riseTime > 0f ? m_depth / m_riseTime : float.MaxValue;
        var y = MathF.Min(Transform.Position.Y + speed * Time.DeltaTime, _surface.Y);
        Transform.Position = new Vector3(_surface.X, y, _surface.Z);
        if (y < _surface.Y) return;
        _up = true;
        if (_collider != null) _collider.Enabled = true;
        if (_clip != null) _clip.SortingOrder = m_upOrder;
        GameTrace.Report(this, "surface", "");
    }
}
