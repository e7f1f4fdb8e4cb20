using Quillbee.Engine;
using Quillbee.Engine.Clips;

namespace Quillbee.UI.Widgets;

/// <summary>Removes its scene object once the animation on it has run out (a one-shot effect or banner).</summary>
public sealed class AnimPlayOver : Component
{
    public enum Types
    {
        swfClip = 0,
        animator = 1,
        /// <summary>A picture clip never ends by itself; whoever shows it removes it.</summary>
        uiClip = 2,
    }

    public Types m_type;

    protected override void OnFrame()
    {
        switch (m_type)
        {
            case Types.swfClip:
                var clip = GetComponent<VectorClip>();
                if (clip != null && clip.FrameCount > 0 && clip.CurrentFrame == clip.FrameCount - 1) Destroy(SceneObject);
                break;
            case Types.animator:
                // Normalised time passes 1.0 between two frames far more often than it lands on it exactly.
                var animator = GetComponent<Animator>();
                if (animator?.CurrentState != null && animator.NormalizedTime >= 1f) Destroy(SceneObject);
                break;
        }
    }
}
