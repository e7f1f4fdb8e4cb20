using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.UI.Screens;

/// <summary>
/// Help pages that stop at the first and the last page; they always open at the first. The page buttons, where
/// the scene names them, are greyed out at the end they cannot go past, so the player sees that the pages stop.
/// </summary>
public sealed class UIHelp : Component
{
    public List<SceneObject?> m_steps = new();
    public int m_step;
    public Button? m_previousButton;
    public Button? m_nextButton;

    public int step
    {
        get => m_step;
        set
        {
            var last = Math.Max(0, m_steps.Count - 1);
            m_step = Math.Clamp(value, 0, last);
            for (var i = 0; i < m_steps.Count; i++)
                if (m_steps[i].Exists()) m_steps[i]!.SetActive(i == m_step);
            if (m_previousButton.Exists()) m_previousButton!.Interactable = m_step > 0;
            if (m_nextButton.Exists()) m_nextButton!.Interactable = m_step < last;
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
