using System.Numerics;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;
using Quillbee.Engine.Input;

namespace Quillbee.Engine.Tests.UI;

/// <summary>A headless runtime with a screen and one canvas, and helpers to build UI and tap it.</summary>
internal sealed class UiFixture
{
    public readonly HeadlessHost Host = new();
    public readonly Screen Screen;
    public readonly Canvas Canvas;

    public UiFixture(int width = 1920, int height = 1080)
    {
        Screen = new Screen(width, height);
        Host.Runtime.Services.Replace(Screen);
        Canvas = Host.Runtime.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public Runtime Runtime => Host.Runtime;
    public InputState Input => InputState.Of(Host.Runtime);
    public EventSystem Events => EventSystem.Of(Host.Runtime);

    public RectTransform Rect(string name, SceneObject? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = Host.Runtime.CreateObject(name, parent ?? Canvas.SceneObject);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public Button Button(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        var rt = Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), centre, size);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<Button>();
    }

    /// <summary>A mouse click (left button down in one frame, up in a later one) at a screen point.</summary>
    public void Click(Vector2 screen)
    {
        Input.SetMouseButton(0, true, screen);
        Input.SetMouseButton(0, false, screen);
        Host.Run(2);
    }
}
