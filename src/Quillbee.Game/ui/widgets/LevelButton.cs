using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;

namespace Quillbee.UI.Widgets;

/// <summary>
/// One button of the level select; its caption is the level's number, or "?" while it is locked. A won level
/// carries a mark, and a locked one shakes its head when pressed.
/// </summary>
public sealed class LevelButton : Component
{
    /// <summary>How long the locked shake lasts, in seconds of real time, and how far it swings, in canvas units.</summary>
    public const float SHAKE_TIME = 0.4f;
    public const float SHAKE_SIZE = 18f;
    private const float SHAKE_SWINGS = 4f;

    public TextLabel? m_lvText;

    /// <summary>The button's picture, and its open and locked looks.</summary>
    public Image? m_image;
    public Sprite? m_openSprite;
    public Sprite? m_lockedSprite;

    /// <summary>Shown on a level that has been won.</summary>
    public SceneObject? m_wonMark;

    private RectTransform? _rect;
    private System.Numerics.Vector2 _rest;
    private float _shakeLeft = -1f;

    public bool IsShaking => _shakeLeft >= 0f;

    public void SetLvText(string str)
    {
        if (m_lvText.Exists()) m_lvText!.Text = str;
    }

    public void SetLocked(bool locked)
    {
        if (!m_image.Exists()) return;
        var sprite = locked ? m_lockedSprite : m_openSprite;
        if (sprite != null) m_image!.Sprite = sprite;
    }

    public void SetWon(bool won)
    {
        if (m_wonMark.Exists()) m_wonMark!.SetActive(won);
    }

    /// <summary>A short side-to-side shake that dies away; a press during one starts it again from its rest place.</summary>
    public void Shake()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect == null || PlayerOptions.ReducedMotion(Runtime)) return;
        if (!IsShaking) _rest = _rect.AnchoredPosition;
        _shakeLeft = SHAKE_TIME;
    }

    protected override void OnFrame()
    {
        if (!IsShaking || _rect == null) return;
        // Real time: the select is a menu, and a paused game still answers its buttons.
        _shakeLeft -= Time.UnscaledDeltaTime;
        if (_shakeLeft <= 0f)
        {
            _shakeLeft = -1f;
            _rect.AnchoredPosition = _rest;
            return;
        }
        var k = _shakeLeft / SHAKE_TIME;
        var swing = MathF.Sin((1f - k) * SHAKE_SWINGS * 2f * MathF.PI) * SHAKE_SIZE * k;
        _rect.AnchoredPosition = _rest + new System.Numerics.Vector2(swing, 0);
    }

    protected override void OnDisabled()
    {
        if (!IsShaking || _rect == null) return;
        _shakeLeft = -1f;
        _rect.AnchoredPosition = _rest;
    }
}
