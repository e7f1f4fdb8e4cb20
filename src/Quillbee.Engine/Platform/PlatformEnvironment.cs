using System.Collections;
using System.Globalization;

namespace Quillbee.Engine.Platform;

/// <summary>
/// What the system queries read from the machine, taken once: environment variables, the desktop system and the
/// user-interface culture. Tests build one by hand, so no answer depends on the machine the tests run on.
/// </summary>
public sealed record PlatformEnvironment(IReadOnlyDictionary<string, string> Variables, HostOs Os, string CultureName)
{
    public static PlatformEnvironment Current()
    {
        var variables = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string k && e.Value is string v) variables[k] = v;
        if (!variables.ContainsKey("HOME"))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (home.Length > 0) variables["HOME"] = home;
        }
        var os = OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;
        return new PlatformEnvironment(variables, os, CultureInfo.CurrentUICulture.Name);
    }

    /// <summary>The variable's value, or null when it is unset or empty (both mean "not set" to the system).</summary>
    public string? Get(string name) => Variables.TryGetValue(name, out var v) && v.Length > 0 ? v : null;
}
