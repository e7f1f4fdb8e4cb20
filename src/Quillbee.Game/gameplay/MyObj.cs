using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;

namespace Quillbee.Gameplay;

/// <summary>
/// A level object with a sprite whose opacity recovers by itself: whatever made it transparent, it is opaque
/// again 1.25 s of game time after being invisible. It removes itself once it is behind the main camera.
/// </summary>
public class MyObj : BaseObj
{
    /// <summary>Opacity regained per second of game time.</summary>
    public const float ALPHA_RATIO = 0.8f;

    public SpriteRenderer? m_spriteRenderer;
    public VectorClip? m_swfController;

    /// <summary>Sets the sprite's alpha and keeps its tint.</summary>
    public virtual void SetAlpha(float value)
    {
        if (m_spriteRenderer == null) return;
        m_spriteRenderer.Color = m_spriteRenderer.Color.WithAlpha(value);
    }

    /// <summary>Not clamped: the last step may leave alpha a little above 1, which draws as opaque.</summary>
    public virtual void UpdateAlpha()
    {
        if (m_spriteRenderer == null) return;
        var color = m_spriteRenderer.Color;
        if (color.A < 1f) m_spriteRenderer.Color = color.WithAlpha(color.A + Time.DeltaTime * ALPHA_RATIO);
    }

    protected override void OnFrame()
    {
        var camera = MainCamera.TransformOf(Runtime);
        if (camera != null && Transform.Position.Z < camera.Position.Z)
        {
            Destroy(SceneObject);
            return;
        }
        UpdateAlpha();
    }
}
