using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.Services;

/// <summary>
/// A strip along the top of the window while another copy of the game owns the data folder: this copy reads the
/// saves but keeps nothing it changes (progress, coins, switches), and the player should know before playing.
/// It takes no taps, and follows a change of language.
/// </summary>
public sealed class SecondCopyNotice : Component
{
    public const string OBJECT_NAME = "SecondCopyNotice";

    /// <summary>Above the service dialogs, so it is never hidden.</summary>
    public const int SORTING_ORDER = ServiceHost.OVERLAY_SORTING_ORDER + 50;

    private TextLabel _label = null!;

    public static string Message() => App.GetStrWithLange(
        "另一个 Quillbee 正在运行：这个窗口不会保存任何进度、金币或设置。",
        "Another copy of Quillbee is running: this window keeps no progress, coins or settings.");

    public static SecondCopyNotice Create(Runtime runtime)
    {
        var obj = runtime.CreateObject(OBJECT_NAME, scene: runtime.Scenes.Persistent);
        obj.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
        var strip = OverlayUi.Rect(obj, "Strip", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -28f), new Vector2(0f, 56f));
        var back = strip.SceneObject.AddComponent<Image>();
        back.Color = new Color(0.55f, 0.12f, 0.08f, 0.9f);
        back.RaycastTarget = false;
        var label = OverlayUi.Text(strip.SceneObject, "Text", Message(), Vector2.Zero, new Vector2(1840f, 52f), 30f, Color.White);
        label.RaycastTarget = false;
        var notice = obj.AddComponent<SecondCopyNotice>();
        notice._label = label;
        Log.Warning("settings: this copy shows that it keeps nothing: " + Message());
        return notice;
    }

    public string Text => _label.Text;

    protected override void OnEnabled()
    {
        if (App.instance.Exists()) App.instance.LanguageChanged += Relabel;
    }

    protected override void OnDisabled()
    {
        if (App.instance.Exists()) App.instance.LanguageChanged -= Relabel;
    }

    private void Relabel()
    {
        if (_label.Exists()) _label.Text = Message();
    }
}
