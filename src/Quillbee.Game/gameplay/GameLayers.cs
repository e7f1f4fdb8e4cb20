namespace Quillbee.Gameplay;

/// <summary>
/// The physics layers the level content uses, by name. Layer 7 holds what must never take a tap (the sprite
/// buttons look through it); fragments of shattered sprites get their own layer. The balance's balls fall through
/// the walkway over its box, which the cat walks on (the project's physics table keeps the two apart).
/// </summary>
public static class GameLayers
{
    public const int DEFAULT = 0;
    public const int IGNORE_TAP = 7;
    public const int FRAGMENT = 8;
    public const int BALL = 9;
    public const int WALKWAY = 10;

    private static readonly (string Name, int Layer)[] NAMES = [("Default", DEFAULT), ("IgnoreTap", IGNORE_TAP), ("Fragment", FRAGMENT), ("Ball", BALL), ("Walkway", WALKWAY)];

    /// <summary>The layer with this name, or −1.</summary>
    public static int NameToLayer(string? name)
    {
        foreach (var (n, layer) in NAMES)
            if (n == name) return layer;
        return -1;
    }
}
