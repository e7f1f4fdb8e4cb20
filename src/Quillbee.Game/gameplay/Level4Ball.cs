using Quillbee.Engine;
using Quillbee.Engine.Physics;

namespace Quillbee.Gameplay;

/// <summary>
/// A weighted ball over the balance. Tapped once it falls; once it has come to rest inside the box its weight
/// counts on the balance, and it stops counting when it leaves the box.
/// </summary>
public class Level4Ball : BaseObj
{
    /// <summary>Speed below which, on both axes, a ball in the box counts as resting.</summary>
    public const float REST_SPEED = 0.1f;

    public int m_mass = 5;
    public Level4Box? m_box;

    private SpriteButton? _btn;
    private bool _isInBox;
    private bool _isAddMass;

    public float mas => m_mass;

    public bool isInBox => _isInBox;

    /// <summary>Its weight is counted in the box's total.</summary>
    public bool isAddMass => _isAddMass;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _btn = GetComponent<SpriteButton>();
        _btn?.OnTouchClick(OnTap);
    }

    public void OnTap(SceneObject button)
    {
        if (_btn != null) _btn.Enabled = false;
        if (_body != null) _body.BodyType = BodyType2D.Dynamic;
        GameTrace.Report(this, "drop", "");
        LevelSound.Effect(this, LevelSound.Clips.mouseDownSound);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Enter(other.SceneObject);

    protected override void OnTriggerExit2D(Collider2D other) => Exit(other.SceneObject);

    internal void Enter(SceneObject other)
    {
        if (!IsBoxPart(other)) return;
        _isInBox = true;
    }

    internal void Exit(SceneObject other)
    {
        if (!IsBoxPart(other)) return;
        _isInBox = false;
        if (!_isAddMass || m_box == null) return;
        _isAddMass = false;
        m_box.totalMass -= m_mass;
        GameTrace.Report(this, "out", "");
    }

    private bool IsBoxPart(SceneObject other) => m_box != null && other.Parent == m_box.SceneObject;

    protected override void OnFrame()
    {
        if (!_isInBox || _isAddMass || m_box == null || _body == null) return;
        var v = _body.Velocity;
        if (MathF.Abs(v.X) >= REST_SPEED || MathF.Abs(v.Y) >= REST_SPEED) return;
        _isAddMass = true;
        m_box.totalMass += m_mass;
        GameTrace.Report(this, "in", "");
    }
}
