namespace Quillbee.Desktop;

/// <summary>What the command line asked for; the start-up reads it once. Null means "not given".</summary>
public sealed record GameOptions
{
    /// <summary>"auto", "en" or "cn".</summary>
    public string? Language { get; init; }

    /// <summary>Start straight into this level (0 to 4) instead of the title.</summary>
    public int? Level { get; init; }

    /// <summary>The id of the level pack whose level <see cref="Level"/> (its place in the pack) is started.</summary>
    public string? Pack { get; init; }

    public string? DataDir { get; init; }

    /// <summary>The content folder to run with instead of the one beside the program.</summary>
    public string? Content { get; init; }

    public (int Width, int Height)? Window { get; init; }

    public bool Fullscreen { get; init; }

    public bool Headless { get; init; }

    /// <summary>Run this many frames, then exit; 0 runs until the window is closed.</summary>
    public int Frames { get; init; }

    /// <summary>Save the last frame here as PNG.</summary>
    public string? Screenshot { get; init; }

    public int? Seed { get; init; }

    /// <summary>Show the drawing check scene instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>Drive the game to one of the service screens (see <see cref="ScreenTour"/>) for a look or a screenshot.</summary>
    public string? Tour { get; init; }

    /// <summary>The more-games catalogue server's base address for this run; empty or "off" for none. Null: the setting's or the shipped one.</summary>
    public string? PromoServer { get; init; }

    /// <summary>Open the level editor on level N ("0" to "4"), on a level's scene file, or on a new level ("new").</summary>
    public string? Edit { get; init; }

    /// <summary>Draw as fast as possible, without vsync or a frame cap (benchmarks).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Parses "WxH" (for example 1280x720); false for anything else or a size below 64×64.</summary>
    public static bool TryParseWindow(string? text, out (int Width, int Height) size)
    {
        size = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)) return false;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h)) return false;
        if (w < 64 || h < 64 || w > 16384 || h > 16384) return false;
        size = (w, h);
        return true;
    }
}
