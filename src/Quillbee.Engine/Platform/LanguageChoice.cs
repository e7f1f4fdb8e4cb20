namespace Quillbee.Engine.Platform;

/// <summary>The language option of the command line: take the system's, or force English or Chinese.</summary>
public enum LanguageChoice
{
    Auto,
    En,
    Cn,
}
