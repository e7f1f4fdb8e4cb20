using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>A short win or loss picture that plays its animation once and then hides itself until played again.</summary>
public sealed class UIEndAnim : Component
{
    private const int WIN_FRAME = 0;
    private const int LOSS_FRAME = 1;

    /// <summary>Frame 0 the win picture, frame 1 the loss picture; its object carries the animator.</summary>
    public Clip? m_endAnim;

    public void PlayEndAnim(bool isWin)
    {
        SceneObject.SetActive(true);
        if (!m_endAnim.Exists()) return;
        m_endAnim!.SceneObject.SetActive(true);
        m_endAnim.GotoAndStop(isWin ? WIN_FRAME : LOSS_FRAME);
        // An animator keeps its time while hidden: a second showing starts the animation over.
        var animator = m_endAnim.GetComponent<Animator>();
        if (animator?.CurrentState != null) animator.Play(animator.CurrentStateName);
    }

    protected override void OnFrame()
    {
        var animator = m_endAnim.Exists() ? m_endAnim!.GetComponent<Animator>() : null;
        if (animator?.CurrentState != null && animator.NormalizedTime >= 1f) SceneObject.SetActive(false);
    }
}
