using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// Mouse button presses and releases, and key presses and releases, as SDL reports them, one by one. The polled mouse state only shows where the
/// button is now, so a tap whose press and release arrive between two frames (a touchpad tap, a quick click)
/// would vanish; an SDL event watch sees both. Everything runs on the main thread while SDL pumps its events.
/// </summary>
internal static unsafe partial class SdlMouseButtons
{
    private const string SDL = "SDL2";
    private const uint SDL_MOUSEMOTION = 0x400;
    private const uint SDL_MOUSEBUTTONDOWN = 0x401;
    private const uint SDL_MOUSEBUTTONUP = 0x402;

    private const uint SDL_KEYDOWN = 0x300;
    private const uint SDL_KEYUP = 0x301;

    private static readonly ConcurrentQueue<Press> _events = new();
    private static readonly ConcurrentQueue<KeyPress> _keys = new();

    /// <summary>A key going down or up, by its SDL key code (repeats while held are left out).</summary>
    public readonly record struct KeyPress(int Keycode, bool Down);
    private static bool _tried;

    public readonly record struct Press(int Button, bool Down, int X, int Y);

    public static bool Installed { get; private set; }

    /// <summary>Starts watching once the window exists; false where SDL cannot be reached (the polled state is used then).</summary>
    public static bool Install()
    {
        if (_tried) return Installed;
        _tried = true;
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(SdlMouseButtons).Assembly, Resolve);
            SDL_AddEventWatch(&Watch, IntPtr.Zero);
            Installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Installed = false;
        }
        return Installed;
    }

    public static bool TryTake(out Press press) => _events.TryDequeue(out press);

    private static long _motion = long.MinValue;

    /// <summary>
    /// Where SDL last saw the pointer move in the window (window pixels), or null before it has. The polled state can
    /// stay where the button went down while it is held (seen under X without a window manager), so a drag would not
    /// show until its release; the motion events always follow the pointer.
    /// </summary>
    public static (int X, int Y)? LastMotion
    {
        get
        {
            var m = Interlocked.Read(ref _motion);
            return m == long.MinValue ? null : ((int)(m >> 32), (int)m);
        }
    }

    /// <summary>The keys, for the same reason: a key pressed and let go between two frames is seen once.</summary>
    public static bool TryTakeKey(out KeyPress key) => _keys.TryDequeue(out key);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != SDL) return IntPtr.Zero;
        // MonoGame has loaded its own SDL already; asking by the same file name finds that copy.
        foreach (var candidate in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.dylib" })
        {
            var local = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", candidate);
            if (NativeLibrary.TryLoad(local, out var handle) || NativeLibrary.TryLoad(candidate, assembly, path, out handle)) return handle;
        }
        return IntPtr.Zero;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Watch(IntPtr userdata, IntPtr sdlEvent)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        var p = (byte*)sdlEvent;
        var type = *(uint*)p;
        // SDL_MouseMotionEvent: type, timestamp, windowID, which, state (4 bytes each), then x and y.
        if (type == SDL_MOUSEMOTION)
        {
            Interlocked.Exchange(ref _motion, ((long)*(int*)(p + 20) << 32) | (uint)*(int*)(p + 24));
        }
        else if (type is SDL_MOUSEBUTTONDOWN or SDL_MOUSEBUTTONUP)
        {
            int button = p[16] switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 }; // SDL: 1 left, 2 middle, 3 right
            if (button >= 0) _events.Enqueue(new Press(button, type == SDL_MOUSEBUTTONDOWN, *(int*)(p + 20), *(int*)(p + 24)));
        }
        // SDL_KeyboardEvent: type, timestamp, windowID (4 bytes each), state, repeat, 2 padding; then the key's
        // scancode and key code (4 bytes each).
        else if (type is SDL_KEYDOWN or SDL_KEYUP && p[13] == 0)
        {
            _keys.Enqueue(new KeyPress(*(int*)(p + 20), type == SDL_KEYDOWN));
        }
        return 1;
    }

    [LibraryImport(SDL)]
    private static partial void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);
}
