using Quillbee.Engine.Settings;
using Quillbee.Core;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// The window's size and fullscreen switch between runs, kept in the settings store. Only a size the user chose
/// is remembered: a size given on the command line is for this run. Every size is kept within the desktop: a size
/// from a hand-edited saves file or a larger screen of an earlier run must not open a window the system cannot
/// make (a window of 65535×65535 takes the process down, and was then remembered for every later start).
/// </summary>
internal sealed class WindowSizeMemory
{
    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;
    /// <summary>The smallest side of a window, as for <c>--window</c>.</summary>
    public const int MIN_SIDE = 64;
    /// <summary>The largest side when the desktop's size is not known.</summary>
    public const int MAX_SIDE_UNKNOWN_DESKTOP = 4096;
    public const string WIDTH_KEY = SaveKeys.WINDOW_WIDTH;
    public const string HEIGHT_KEY = SaveKeys.WINDOW_HEIGHT;
    public const string FULLSCREEN_KEY = SaveKeys.FULLSCREEN;

    private readonly ISettingsStore? _settings;
    private readonly (int W, int H)? _commandLine;
    private readonly (int W, int H) _limit;

    /// <param name="desktop">The size of the desktop the window opens on, when known.</param>
    public WindowSizeMemory(ISettingsStore? settings, (int W, int H)? commandLine, (int W, int H)? desktop)
    {
        _settings = settings;
        _commandLine = commandLine;
        _limit = desktop is { W: >= MIN_SIDE, H: >= MIN_SIDE } d ? d : (MAX_SIDE_UNKNOWN_DESKTOP, MAX_SIDE_UNKNOWN_DESKTOP);
    }

    /// <summary>The size to open the window at: the command line's, else the last one, else 1280×720; within the desktop.</summary>
    public (int W, int H) Initial
    {
        get
        {
            var wanted = _commandLine ?? (_settings?.GetInt(WIDTH_KEY) is > 0 and var w && _settings.GetInt(HEIGHT_KEY) is > 0 and var h
                ? (w, h)
                : (DEFAULT_WIDTH, DEFAULT_HEIGHT));
            return (Math.Clamp(wanted.W, MIN_SIDE, _limit.W), Math.Clamp(wanted.H, MIN_SIDE, _limit.H));
        }
    }

    public bool Fullscreen => _settings?.GetInt(FULLSCREEN_KEY) == 1;

    public void SetFullscreen(bool full) => _settings?.SetInt(FULLSCREEN_KEY, full ? 1 : 0);

    /// <summary>
    /// Keeps a windowed size the window really has (as the system reports it); writes nothing when it is the one
    /// already kept, or when it is not a size a window of this desktop can have.
    /// </summary>
    public void Resized((int W, int H) size)
    {
        if (_commandLine != null || _settings == null) return;
        if (size.W is < MIN_SIDE || size.H is < MIN_SIDE || size.W > _limit.W || size.H > _limit.H) return;
        if (_settings.GetInt(WIDTH_KEY) == size.W && _settings.GetInt(HEIGHT_KEY) == size.H) return;
        _settings.SetInt(WIDTH_KEY, size.W);
        _settings.SetInt(HEIGHT_KEY, size.H);
    }
}
