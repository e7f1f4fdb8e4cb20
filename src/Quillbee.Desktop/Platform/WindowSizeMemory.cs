using Quillbee.Engine.Settings;
using Quillbee.Core;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// The window's size and fullscreen switch between runs, kept in the settings store. Only a size the user chose
/// is remembered: a size given on the command line is for this run.
/// </summary>
internal sealed class WindowSizeMemory(ISettingsStore? settings, (int W, int H)? commandLine)
{
    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;
    public const string WIDTH_KEY = SaveKeys.WINDOW_WIDTH;
    public const string HEIGHT_KEY = SaveKeys.WINDOW_HEIGHT;
    public const string FULLSCREEN_KEY = SaveKeys.FULLSCREEN;

    /// <summary>The size to open the window at: the command line's, else the last one, else 1280×720.</summary>
    public (int W, int H) Initial => commandLine ?? (settings?.GetInt(WIDTH_KEY) is > 0 and var w && settings.GetInt(HEIGHT_KEY) is > 0 and var h
        ? (w, h)
        : (DEFAULT_WIDTH, DEFAULT_HEIGHT));

    public bool Fullscreen => settings?.GetInt(FULLSCREEN_KEY) == 1;

    public void SetFullscreen(bool full) => settings?.SetInt(FULLSCREEN_KEY, full ? 1 : 0);

    /// <summary>Keeps a windowed size the user gave the window; writes nothing when it is the one already kept.</summary>
    public void Resized((int W, int H) size)
    {
        if (commandLine != null) return;
        if (settings == null || (settings.GetInt(WIDTH_KEY) == size.W && settings.GetInt(HEIGHT_KEY) == size.H)) return;
        settings.SetInt(WIDTH_KEY, size.W);
        settings.SetInt(HEIGHT_KEY, size.H);
    }
}
