using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.UI.Widgets;

/// <summary>
/// The back key (Esc on the desktop) with no panel open to close: opens the settings panel of the screen it sits
/// on; the controller's Start button opens it too. Panels that the back key closes carry their own <see cref="ClosesOnBack"/>.
/// </summary>
public sealed class UIBackKey : Component
{
    public SceneObject? m_settingsUI;

    protected override void OnEnabled()
    {
        var back = BackStack.Of(Runtime);
        back.NothingToClose += OpenSettings;
        back.SettingsRequested += OpenSettings;
    }

    protected override void OnDisabled()
    {
        var back = BackStack.Of(Runtime);
        back.NothingToClose -= OpenSettings;
        back.SettingsRequested -= OpenSettings;
    }

    public void OpenSettings()
    {
        if (!m_settingsUI.Exists() || m_settingsUI!.ActiveSelf) return;
        m_settingsUI.SetActive(true);
        UIClick.AtMainCamera(Runtime);
    }
}
