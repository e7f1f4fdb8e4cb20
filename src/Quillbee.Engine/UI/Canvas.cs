using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.UI;

/// <summary>
/// The root of a screen-space UI tree. It is scaled so that the view is 1080 canvas units high (match height) and
/// as wide as the window's aspect makes it (1920 at 16:9, 2520 at 21:9). Its transform maps canvas units to
/// screen pixels, so the world positions of UI objects are screen pixels. Canvases draw after the world, in
/// <see cref="SortingOrder"/>, and the front one takes a tap first.
/// </summary>
public sealed class Canvas : Component
{
    public const float REFERENCE_WIDTH = 1920f;
    public const float REFERENCE_HEIGHT = 1080f;

    private int _screenVersion = -1;

    [SceneField] public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var view = Screen.Of(Runtime).ViewRect;
            return view.Height / REFERENCE_HEIGHT;
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var view = Screen.Of(Runtime).ViewRect;
            return new Vector2(view.Width / ScaleFactor, REFERENCE_HEIGHT);
        }
    }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>()!;

    /// <summary>Places the canvas over the view; the UI system calls it before layout, hit tests and drawing.</summary>
    public void Fit()
    {
        var screen = Screen.Of(Runtime);
        if (screen.Version == _screenVersion) return;
        _screenVersion = screen.Version;
        var view = screen.ViewRect;
        var s = ScaleFactor;
        Transform.LocalPosition = new Vector3(view.X + view.Width / 2, view.Y + view.Height / 2, 0);
        Transform.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>Converts a screen point to canvas units, origin at the canvas's bottom-left corner.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var view = Screen.Of(Runtime).ViewRect;
        return (screen - new Vector2(view.X, view.Y)) / ScaleFactor;
    }

    protected internal override void OnCreate()
    {
        if (SceneObject.GetComponent<RectTransform>() == null) RectTransform.AddInPlace(SceneObject);
    }

    protected internal override void OnEnabled()
    {
        _screenVersion = -1;
        Fit();
        UiSystem.Of(Runtime).Add(this);
    }

    protected internal override void OnDisabled() => UiSystem.Of(Runtime).Remove(this);
}
