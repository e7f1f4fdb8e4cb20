using Quillbee.Engine;
using Quillbee.Engine.Input;

namespace Quillbee.UI;

/// <summary>
/// Esc on the desktop: closes the top open panel (the first open one of <see cref="m_panels"/>, listed top first)
/// the way its own close button would, or opens the settings when none is open.
/// </summary>
public sealed class UIBackKey : Component
{
    public List<SceneObject?> m_panels = new();
    public SceneObject? m_settingsUI;

    protected override void OnFrame()
    {
        if (Input.Of(Runtime).GetKeyDown(Key.Escape)) Back();
    }

    public void Back()
    {
        foreach (var panel in m_panels)
        {
            if (!panel.Exists() || !panel!.ActiveInHierarchy) continue;
            Close(panel);
            return;
        }
        if (m_settingsUI.Exists() && !m_settingsUI!.ActiveSelf)
        {
            m_settingsUI.SetActive(true);
            UIClick.AtMainCamera(Runtime);
        }
    }

    private static void Close(SceneObject panel)
    {
        if (panel.GetComponent<UISettings>() is { } settings) settings.Close();
        else if (panel.GetComponent<UILevelSelect>() is { } select) select.OnClickShowTitle();
        else if (panel.GetComponent<UIHelp>() is { } help) help.Close();
        else if (panel.GetComponent<UITutorial>() is { } tutorial) tutorial.Close();
        else panel.SetActive(false);
    }
}
