/*
 * Works out the per-user folders for saves and logs from the operating system and environment
 * variables. DataFolder and StateFolder pick the layout, and the private helpers supply its base,
 * preferring an absolute path from the environment over a default under the user's home. Only path
 * strings are built here; nothing is created on disk.
 */
namespace Quillbee.Engine.Platform;

/// <summary>Where the game keeps its saves and its logs, by the conventions of each desktop system.</summary>
public static class AppFolders
{
    public const string LINUX_NAME = "quillbee";
    public const string DISPLAY_NAME = "Quillbee";

    /// <summary>Linux: $XDG_DATA_HOME/quillbee (~/.local/share/quillbee); Windows: %APPDATA%\Quillbee; macOS: ~/Library/Application Support/Quillbee.</summary>
    public static string DataFolder(PlatformEnvironment environment) => environment.Os switch
    {
        HostOs.Windows => Path.Combine(WindowsFolder(environment, "APPDATA", "Roaming"), DISPLAY_NAME),
        HostOs.MacOS => Path.Combine(Home(environment), "Library", "Application Support", DISPLAY_NAME),
        _ => Path.Combine(XdgFolder(environment, "XDG_DATA_HOME", ".local", "share"), LINUX_NAME),
    };

    /// <summary>Linux: $XDG_STATE_HOME/quillbee (~/.local/state/quillbee); Windows: %LOCALAPPDATA%\Quillbee\Logs; macOS: ~/Library/Logs/Quillbee.</summary>
    public static string StateFolder(PlatformEnvironment environment) => environment.Os switch
    {
        HostOs.Windows => Path.Combine(WindowsFolder(environment, "LOCALAPPDATA", "Local"), DISPLAY_NAME, "Logs"),
        HostOs.MacOS => Path.Combine(Home(environment), "Library", "Logs", DISPLAY_NAME),
        _ => Path.Combine(XdgFolder(environment, "XDG_STATE_HOME", ".local", "state"), LINUX_NAME),
    };

    /// <summary>
    /// With XDG_DATA_HOME unset or set to a relative path such as "data", the result is
    /// .local/share under the home folder. Home is reached only then, so an absolute value works
    /// even when HOME is missing.
    /// </summary>
    private static string XdgFolder(PlatformEnvironment environment, string variable, params string[] fallback)
    {
        // The base-directory rules say a relative value is invalid and must be ignored.
        var value = environment.Get(variable);
        if (value != null && Path.IsPathRooted(value)) return value;
        return Path.Combine([Home(environment), .. fallback]);
    }

    private static string WindowsFolder(PlatformEnvironment environment, string variable, string underAppData)
    {
        var value = environment.Get(variable);
        if (value != null && Path.IsPathRooted(value)) return value;
        // USERPROFILE comes first here, while Home tries HOME first, so a HOME set on Windows does
        // not move the folder.
        var profile = environment.Get("USERPROFILE") ?? Home(environment);
        return Path.Combine(profile, "AppData", underAppData);
    }

    /// <summary>
    /// Throws only when both variables are null, rather than letting saves land in a folder
    /// relative to the working directory.
    /// </summary>
    private static string Home(PlatformEnvironment environment) =>
        environment.Get("HOME") ?? environment.Get("USERPROFILE")
        ?? throw new InvalidOperationException("the user's home folder is unknown (HOME is not set); give the data folder explicitly");
}
