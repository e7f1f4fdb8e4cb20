namespace Quillbee.Engine.Drawing;

/// <summary>The project's sorting layers, back to front, defined here and nowhere else.</summary>
public static class SortingLayers
{
    private static readonly string[] _names = ["Background", "Default", "Foreground", "TopLayer", "UI"];

    public static IReadOnlyList<string> Names => _names;

    /// <summary>Position of the layer in drawing order; unknown names fall back to "Default".</summary>
    public static int IndexOf(string? name)
    {
        if (name != null)
            for (var i = 0; i < _names.Length; i++)
                if (_names[i] == name) return i;
        return 1;
    }

    public static bool Exists(string name) => Array.IndexOf(_names, name) >= 0;
}
