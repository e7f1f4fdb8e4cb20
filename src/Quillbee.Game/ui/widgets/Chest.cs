/*
 * Pushes each value given to the chest straight into its scene objects, skipping any that are
 * missing; the open state and win count are also kept for reading back, the red dot is not.
 */
using System.Globalization;
using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.UI.Widgets;

/// <summary>A chest that shows closed or open, a count of wins and a red notification dot.</summary>
public sealed class Chest : Component
{
    public List<SceneObject?> m_stateObjects = new();
    public TextLabel? m_winsText;
    public SceneObject? m_redDot;

    private int _winsNum;
    /// <summary>
    /// Starts false without touching the display, so the scene's own active flags show until the
    /// setter first runs.
    /// </summary>
    private bool _opened;

    public bool opened
    {
        get => _opened;
        set
        {
            _opened = value;
            // Index 0 is the closed look and index 1 the open one.
            if (m_stateObjects.Count > 0 && m_stateObjects[0].Exists()) m_stateObjects[0]!.SetActive(!value);
            if (m_stateObjects.Count > 1 && m_stateObjects[1].Exists()) m_stateObjects[1]!.SetActive(value);
        }
    }

    public int winsNum
    {
        get => _winsNum;
        set
        {
            _winsNum = value;
            if (m_winsText.Exists()) m_winsText!.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetRedDotVisible(bool value)
    {
        if (m_redDot.Exists()) m_redDot!.SetActive(value);
    }
}
