namespace Quillbee.Desktop.Tests;

/// <summary>A test that needs a window: skipped only when neither a display nor Xvfb is there.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameProcess.CanShowWindows) Skip = GameProcess.NO_WINDOWS;
    }
}
