using Quillbee.Engine;

namespace Quillbee.UI;

/// <summary>Help pages that stop at the first and the last page; they always open at the first.</summary>
public sealed class UIHelp : Component
{
    public List<SceneObject?> m_steps = new();
    public int m_step;

    public int step
    {
        get => m_step;
        set
        {
            m_step = Math.Clamp(value, 0, Math.Max(0, m_steps.Count - 1));
            for (var i = 0; i < m_steps.Count; i++)
                if (m_steps[i].Exists()) m_steps[i]!.SetActive(i == m_step);
        }
    }

    protected override void OnEnabled()
    {
        PanelPause.Shown(this, true);
        step = 0;
    }

    protected override void OnDisabled() => PanelPause.Shown(this, false);

    public void NextStep() => step = step + 1;

    public void PreStep() => step = step - 1;

    public void Close() => SceneObject.SetActive(false);
}
