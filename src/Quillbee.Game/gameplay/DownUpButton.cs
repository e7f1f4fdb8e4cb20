/*
 * Registers press and release handlers with the sprite button on the same object; they switch the
 * overlay and the held flag together, and other code reads the flag through isDown.
 */
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>Turns the <see cref="SpriteButton"/> beside it into a hold switch with a pressed-look overlay.</summary>
public class DownUpButton : Component
{
    public SceneObject? m_other;

    private bool _isDown;

    public bool isDown => _isDown;

    protected override void OnFirstFrame()
    {
        var button = GetComponent<SpriteButton>();
        // Without a button no handler is registered, so isDown stays false.
        if (button == null) return;
        button.OnTouchDown(OnPress);
        button.OnTouchUp(OnRelease);
    }

    private void OnPress(SceneObject obj)
    {
        m_other?.SetActive(true);
        _isDown = true;
        LevelSound.Effect(this, LevelSound.Clips.mouseDownSound);
    }

    private void OnRelease(SceneObject obj)
    {
        m_other?.SetActive(false);
        _isDown = false;
    }
}
