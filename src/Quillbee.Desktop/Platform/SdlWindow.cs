using System.Runtime.InteropServices;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// What SDL, under MonoGame's window, knows and MonoGame does not say: the display's refresh rate, whether vsync
/// was granted, and whether the window is minimised or hidden. Every answer has a safe default where SDL cannot
/// be reached.
/// </summary>
internal static unsafe class SdlWindow
{
    private const uint SDL_WINDOW_HIDDEN = 0x8;
    private const uint SDL_WINDOW_MINIMIZED = 0x40;

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    private static bool _loaded;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint> _getWindowFlags;
    private static delegate* unmanaged[Cdecl]<IntPtr, DisplayMode*, int> _getWindowDisplayMode;
    private static delegate* unmanaged[Cdecl]<int> _getSwapInterval;

    /// <summary>The refresh rate of the window's display in Hz; 0 when unknown (Xvfb says 0).</summary>
    public static int RefreshRate(IntPtr window)
    {
        if (!Load() || _getWindowDisplayMode == null || window == IntPtr.Zero) return 0;
        DisplayMode mode;
        return _getWindowDisplayMode(window, &mode) == 0 ? Math.Max(0, mode.RefreshRate) : 0;
    }

    /// <summary>The swap interval the driver granted: 0 means frames are not held to the display; null when unknown.</summary>
    public static int? SwapInterval() => Load() && _getSwapInterval != null ? _getSwapInterval() : null;

    /// <summary>True while the window is minimised or hidden: nothing of it can be seen.</summary>
    public static bool IsOutOfSight(IntPtr window)
    {
        if (!Load() || _getWindowFlags == null || window == IntPtr.Zero) return false;
        return (_getWindowFlags(window) & (SDL_WINDOW_HIDDEN | SDL_WINDOW_MINIMIZED)) != 0;
    }

    private static bool Load()
    {
        if (_loaded) return _getWindowFlags != null;
        _loaded = true;
        foreach (var candidate in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.dylib" })
        {
            // MonoGame has loaded its own SDL already; the same file, beside the program or on the search path, finds it.
            var local = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", candidate);
            if (!NativeLibrary.TryLoad(local, out var handle) && !NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, candidate), out handle)
                && !NativeLibrary.TryLoad(candidate, out handle)) continue;
            if (NativeLibrary.TryGetExport(handle, "SDL_GetWindowFlags", out var flags))
                _getWindowFlags = (delegate* unmanaged[Cdecl]<IntPtr, uint>)flags;
            if (NativeLibrary.TryGetExport(handle, "SDL_GetWindowDisplayMode", out var mode))
                _getWindowDisplayMode = (delegate* unmanaged[Cdecl]<IntPtr, DisplayMode*, int>)mode;
            if (NativeLibrary.TryGetExport(handle, "SDL_GL_GetSwapInterval", out var swap))
                _getSwapInterval = (delegate* unmanaged[Cdecl]<int>)swap;
            return _getWindowFlags != null;
        }
        return false;
    }
}
