using Quillbee.Engine;
using Quillbee.Engine.Clips;

namespace Quillbee.UI.Widgets;

/// <summary>
/// Four text animations played one after another, each frozen on its last picture; at the end the skill
/// objects are hidden and the closing object is shown. Enabling it again starts over.
/// </summary>
public sealed class TextAnimation : Component
{
    private const int STEPS = 4;
    private const float STEP_END = 0.9f;

    public List<Animator?> m_anims = new();
    public List<SceneObject?> m_level0Skills = new();
    public SceneObject? m_level0;

    [NotSceneData] public int step;

    protected override void OnEnabled()
    {
        step = 0;
        for (var i = 0; i < m_anims.Count; i++)
        {
            var anim = m_anims[i];
            if (anim == null) continue;
            anim.SceneObject.SetActive(i == 0);
            anim.Speed = 1f;
            // An animator keeps its time while hidden; a restart must not find the first step already over.
            if (anim.CurrentState != null) anim.Play(anim.CurrentStateName);
        }
    }

    protected override void OnFrame()
    {
        if (step >= STEPS || step >= m_anims.Count) return;
        var anim = m_anims[step];
        if (anim == null || anim.CurrentState == null || anim.NormalizedTime < STEP_END) return;
        anim.Speed = 0f;
        step++;
        if (step < STEPS)
        {
            if (step < m_anims.Count) m_anims[step]?.SceneObject.SetActive(true);
            return;
        }
        foreach (var skill in m_level0Skills) skill?.SetActive(false);
        m_level0?.SetActive(true);
    }
}
