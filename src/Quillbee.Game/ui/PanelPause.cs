using Quillbee.Core;
using Quillbee.Engine;

namespace Quillbee.UI;

/// <summary>
/// A panel open over the level being played (the settings, the options, the help) holds the level as a lost focus
/// does: its time, its sounds, and what runs behind the start overlay stand still until the panel closes. A
/// desktop player reads the settings at leisure; a phone's game pauses behind its own dialogs the same way.
/// The title's panels hold nothing: there is nothing to miss there.
/// </summary>
public static class PanelPause
{
    /// <summary>Called by a panel as it is shown (true) and hidden or gone (false).</summary>
    public static void Shown(Component panel, bool shown)
    {
        var source = "panel " + panel.GetType().Name;
        var presence = panel.Runtime.Presence;
        if (!shown)
        {
            presence.Hold(source, false);
            return;
        }
        if (!App.instance.Exists() || App.instance.game is not { } game) return;
        if (game.level.Exists() && game.level!.SceneObject.Scene == panel.SceneObject.Scene && !panel.SceneObject.Scene!.IsUnloading)
            presence.Hold(source, true);
    }
}
