using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Gameplay;

namespace Quillbee.Levels;

/// <summary>
/// The soft glow behind a tappable level object: it breathes while the object still takes a tap and goes for
/// good once the object has been used (its button switched off, or the cat set walking). A hint for a button
/// that is switched on only later (a lever that works once the basin is empty) waits unseen until then, and
/// one for a button that stays on after its use (that lever) goes at its first press.
/// </summary>
public class TapHint : Component
{
    /// <summary>Breaths per second.</summary>
    private const float RATE = 1.2f;

    public SpriteButton? m_button;
    public Player? m_player;
    public float m_minAlpha = 0.25f;
    public float m_maxAlpha = 0.75f;

    /// <summary>The button starts switched off: wait, hidden, until it is switched on.</summary>
    public bool m_waitEnabled;

    /// <summary>The button stays on after use: the first press uses it.</summary>
    public bool m_untilPressed;

    private Renderer? _glow;
    private float _phase;
    private bool _wasEnabled;

    protected override void OnFirstFrame() => _glow = GetComponent<Renderer>();

    protected override void OnFrame()
    {
        if (m_waitEnabled && !_wasEnabled)
        {
            if (m_button != null && !m_button.Enabled)
            {
                if (_glow != null) _glow.Enabled = false;
                return;
            }
            _wasEnabled = true;
            if (_glow != null) _glow.Enabled = true;
        }
        if (IsUsed())
        {
            SceneObject.SetActive(false);
            return;
        }
        if (_glow == null) return;
        // With reduced motion the glow holds still, half way between its two alphas.
        if (Core.PlayerOptions.ReducedMotion(Runtime)) _phase = 0.25f;
        else _phase += Time.DeltaTime * RATE;
        if (_phase >= 1f) _phase -= 1f;
        var k = 0.5f - 0.5f * MathF.Cos(_phase * 2f * MathF.PI);
        var c = _glow.Color;
        _glow.Color = c with { A = m_minAlpha + (m_maxAlpha - m_minAlpha) * k };
    }

    private bool IsUsed() =>
        m_button == null || !m_button.Enabled || !m_button.SceneObject.ActiveInHierarchy || m_button.SceneObject.IsDestroyPending ||
        (m_player != null && m_player.state != Player.States.idle) || (m_untilPressed && m_button.m_isTouch);
}
