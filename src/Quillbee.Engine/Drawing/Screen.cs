namespace Quillbee.Engine.Drawing;

/// <summary>
/// The window's drawable area as the host reports it. Screen pixels have their origin at the bottom-left corner
/// and y up, like world space. The world and the UI are shown in <see cref="ViewRect"/>: the whole screen while
/// its aspect lies between 4:3 and 21:9, else the largest centred rectangle of the nearest of those two aspects.
/// </summary>
public sealed class Screen
{
    public const float MIN_ASPECT = 4f / 3f;
    public const float MAX_ASPECT = 21f / 9f;

    public Screen(int width = 1920, int height = 1080) => Resize(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The part not covered by notches or system bars; the whole screen on the desktop.</summary>
    public Rect SafeArea { get; set; }

    public ScreenOrientation Orientation { get; set; }

    public Rect ViewRect { get; private set; }

    /// <summary>Grows by one at every resize, so that layouts can tell when to recompute.</summary>
    public int Version { get; private set; }

    /// <summary>The host calls this when the window changes size; the safe area becomes the whole screen.</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        SafeArea = new Rect(0, 0, Width, Height);
        Orientation = Width >= Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        ViewRect = Fit(Width, Height);
        Version++;
    }

    /// <summary>The centred view rectangle of a <paramref name="width"/>×<paramref name="height"/> screen.</summary>
    public static Rect Fit(int width, int height)
    {
        var aspect = width / (float)height;
        var target = Math.Clamp(aspect, MIN_ASPECT, MAX_ASPECT);
        if (aspect > target)
        {
            var w = MathF.Round(height * target);
            return new Rect(MathF.Floor((width - w) / 2), 0, w, height);
        }
        if (aspect < target)
        {
            var h = MathF.Round(width / target);
            return new Rect(0, MathF.Floor((height - h) / 2), width, h);
        }
        return new Rect(0, 0, width, height);
    }

    /// <summary>The runtime's screen, registered at start-up by <see cref="EngineServices"/>.</summary>
    public static Screen Of(Runtime runtime) => runtime.Services.Get<Screen>();
}
