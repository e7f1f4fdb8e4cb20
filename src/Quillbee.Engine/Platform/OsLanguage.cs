namespace Quillbee.Engine.Platform;

/// <summary>The language of the user's system, as far as the game tells languages apart.</summary>
public enum OsLanguage
{
    English,
    /// <summary>Chinese whose script the locale does not tell.</summary>
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Other,
}
