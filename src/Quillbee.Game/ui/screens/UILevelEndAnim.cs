using Quillbee.Engine;
using Quillbee.Engine.Clips;

namespace Quillbee.UI.Screens;

/// <summary>The end-of-level banner: "mission completed" or "time up"; it removes itself near the end of its animation.</summary>
public sealed class UILevelEndAnim : Component
{
    public enum Types
    {
        MissionCompleted = 0,
        Timeup = 1,
    }

    private const float END_TIME = 0.9f;

    public Types m_type = Types.MissionCompleted;
    public SceneObject? m_missionCompleted;
    public SceneObject? m_timeup;
    public Animator? m_missionCompletedAnim;
    public Animator? m_timeupAnim;

    public Types type
    {
        get => m_type;
        set
        {
            m_type = value;
            m_missionCompleted?.SetActive(value == Types.MissionCompleted);
            m_timeup?.SetActive(value == Types.Timeup);
        }
    }

    protected override void OnFrame()
    {
        var anim = m_type == Types.MissionCompleted ? m_missionCompletedAnim : m_timeupAnim;
        if (anim.Exists() && anim!.CurrentState != null && anim.NormalizedTime >= END_TIME) Destroy(SceneObject);
    }

    /// <summary>Called by animation content; the banner has nothing to do then.</summary>
    public void PlayOver() { }
}
