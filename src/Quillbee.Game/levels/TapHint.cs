using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Gameplay;

namespace Quillbee.Levels;

/// <summary>
/// The soft glow behind a tappable level object: it breathes while the object still takes a tap and goes for
/// good once the object has been used (its button switched off, the cat set walking, or a hold button held once).
/// </summary>
public class TapHint : Component
{
    /// <summary>Breaths per second.</summary>
    private const float RATE = 1.2f;

    public SpriteButton? m_button;
    public Player? m_player;
    public DownUpButton? m_hold;
    public float m_minAlpha = 0.25f;
    public float m_maxAlpha = 0.75f;

    private Renderer? _glow;
    private float _phase;
    private bool _held;

    protected override void OnFirstFrame() => _glow = GetComponent<Renderer>();

    protected override void OnFrame()
    {
        if (IsUsed())
        {
            SceneObject.SetActive(false);
            return;
        }
        if (_glow == null) return;
        _phase += Time.DeltaTime * RATE;
        if (_phase >= 1f) _phase -= 1f;
        var k = 0.5f - 0.5f * MathF.Cos(_phase * 2f * MathF.PI);
        var c = _glow.Color;
        _glow.Color = c with { A = m_minAlpha + (m_maxAlpha - m_minAlpha) * k };
    }

    private bool IsUsed() =>
        (_held |= m_hold != null && m_hold.isDown) ||
        m_button == null || !m_button.Enabled || !m_button.SceneObject.ActiveInHierarchy || m_button.SceneObject.IsDestroyPending ||
        (m_player != null && m_player.state != Player.States.idle);
}
