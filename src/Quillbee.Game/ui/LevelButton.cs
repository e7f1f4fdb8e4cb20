using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;

namespace Quillbee.UI;

/// <summary>One button of the level select; its caption is the level's number, or "?" while it is locked.</summary>
public sealed class LevelButton : Component
{
    public TextLabel? m_lvText;

    /// <summary>The button's picture, and its open and locked looks.</summary>
    public Image? m_image;
    public Sprite? m_openSprite;
    public Sprite? m_lockedSprite;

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
}
