using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;

namespace Quillbee.UI.Widgets;

/// <summary>
/// Pulls a panel's edges in to the screen's safe area (notches, rounded corners, system bars). The panel's anchors
/// should stretch over the whole canvas; on a screen whose safe area is all of it (the desktop) every offset is 0
/// and the panel stays exactly where the layout put it. The safe area is read once per run.
/// </summary>
public sealed class UIAdapter : Component
{
    public enum AdapterMode
    {
        all = 0,
        leftRight = 1,
        upDown = 2,
        left = 3,
        right = 4,
        up = 5,
        down = 6,
    }

    public AdapterMode m_mode = AdapterMode.all;

    [NotSceneData] public RectTransform? rectTransform;

    /// <summary>The screen as the first adapter of a run read it; each game in a process keeps its own.</summary>
    private sealed record ScreenRead(Rect SafeArea, ScreenOrientation Orientation, int Width, int Height);

    private static readonly RuntimeLocal<ScreenRead> _read = new();

    public static bool isInit => _read.Value != null;
    public static Rect safeArea => _read.Value?.SafeArea ?? default;
    public static ScreenOrientation orientation => _read.Value?.Orientation ?? default;

    /// <summary>A new run of the game reads the screen afresh.</summary>
    internal static void ResetRun(Runtime runtime) => _read.Clear(runtime);

    protected override void OnFirstFrame()
    {
        var screen = Screen.Of(Runtime);
        var read = _read.Get(Runtime);
        if (read == null)
        {
            read = new ScreenRead(screen.SafeArea, screen.Orientation, screen.Width, screen.Height);
            _read.Set(Runtime, read);
        }
        rectTransform = GetComponent<RectTransform>();
        var canvas = GetComponentInParent<Canvas>();
        if (rectTransform == null || canvas == null) return;
        var (offsetMin, offsetMax) = Offsets(m_mode, read.SafeArea, read.Orientation, read.Width, read.Height, canvas.Size);
        rectTransform.OffsetMin = offsetMin;
        rectTransform.OffsetMax = offsetMax;
    }

    /// <summary>The panel's minimum and maximum offsets, in canvas units of a canvas of <paramref name="canvasSize"/>.</summary>
    public static (Vector2 Min, Vector2 Max) Offsets(AdapterMode mode, Rect safe, ScreenOrientation orient, int screenWidth, int screenHeight, Vector2 canvasSize)
    {
        float left = 0, bottom = 0, right = 0, top = 0;
        if (orient is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight)
        {
            if (mode is AdapterMode.all or AdapterMode.leftRight or AdapterMode.left) left = safe.X;
            if (mode is AdapterMode.all or AdapterMode.leftRight or AdapterMode.right) right = safe.X + safe.Width - screenWidth;
        }
        if (mode is AdapterMode.all or AdapterMode.upDown or AdapterMode.down) bottom = safe.Y;
        if (mode is AdapterMode.all or AdapterMode.upDown or AdapterMode.up) top = safe.Y + safe.Height - screenHeight;
        var w = canvasSize.X / screenWidth;
        var h = canvasSize.Y / screenHeight;
        return (new Vector2(left * w, bottom * h), new Vector2(right * w, top * h));
    }
}
