/*
 * Shows one tutorial page at a time: both page buttons go through the step setter, which wraps the
 * index and activates only the matching page, while enabling and disabling the panel is reported
 * to PanelPause.
 */
using Quillbee.Engine;

namespace Quillbee.UI.Screens;

/// <summary>Tutorial pages that wrap around at both ends; showing the panel again keeps the page.</summary>
public sealed class UITutorial : Component
{
    public List<SceneObject?> m_tutorials = new();
    public List<SceneObject?> m_buttons = new();
    [SceneField] private int _step;

    public int step
    {
        get => _step;
        set
        {
            var last = m_tutorials.Count - 1;
            // With three pages, -1 becomes 2 and 3 becomes 0.
            if (value < 0) value = last;
            else if (value > last) value = 0;
            // With no pages last is -1, so a step back would leave -1 without this floor.
            _step = Math.Max(0, value);
            for (var i = 0; i < m_tutorials.Count; i++)
                if (m_tutorials[i].Exists()) m_tutorials[i]!.SetActive(i == _step);
        }
    }

    protected override void OnFirstFrame() => step = 0;

    protected override void OnEnabled() => PanelPause.Shown(this, true);

    protected override void OnDisabled() => PanelPause.Shown(this, false);

    public void OnClickNextPage() => step = step + 1;

    public void OnClickLastPage() => step = step - 1;

    public void Close() => SceneObject.SetActive(false);
}
