namespace Quillbee.Desktop.Tests;

/// <summary>A table of cases that needs a window: skipped only when neither a display nor Xvfb is there.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!GameProcess.CanShowWindows) Skip = GameProcess.NO_WINDOWS;
    }
}
