namespace Quillbee.Gameplay;

/// <summary>
/// The physics layers the level content uses, by name. Layer 7 holds what must never take a tap (the sprite
/// buttons look through it); fragments of shattered sprites get their own layer.
/// </summary>
public static class GameLayers
{
    public const int DEFAULT = 0;
    public const int IGNORE_TAP = 7;
    public const int FRAGMENT = 8;

    private static readonly (string Name, int Layer)[] NAMES = [("Default", DEFAULT), ("IgnoreTap", IGNORE_TAP), ("Fragment", FRAGMENT)];

    /// <summary>The layer with this name, or −1.</summary>
    public static int NameToLayer(string? name)
    {
        foreach (var (n, layer) in NAMES)
            if (n == name) return layer;
        return -1;
    }
}
