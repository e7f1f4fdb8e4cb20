using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;

namespace Quillbee.UI.Widgets;

/// <summary>The screens' click sound, placed at the main camera or at the game controller.</summary>
internal static class UIClick
{
    public static void AtMainCamera(Runtime runtime)
    {
        var app = App.instance;
        app.audioManager.PlayEffect(app.audioList.mouseDownSound, Camera.Main(runtime)?.Transform, 1f);
    }

    public static void AtGame()
    {
        var app = App.instance;
        app.audioManager.PlayEffect(app.audioList.mouseDownSound, app.game.Transform, 1f);
    }
}
