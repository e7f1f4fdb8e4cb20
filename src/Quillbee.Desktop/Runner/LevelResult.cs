namespace Quillbee.Desktop.Runner;

/// <summary>How a headless play ended; the values are the process exit codes.</summary>
public enum LevelResult
{
    Won = 0,
    Failed = 1,
    Undecided = 2,

    /// <summary>The script could not be played as written (a target no object answers to) or the level did not load.</summary>
    Refused = 3,
}
