namespace Quillbee.Engine.Platform;

/// <summary>The desktop system the game runs on; it decides where data and logs are kept.</summary>
public enum HostOs
{
    Linux,
    Windows,
    MacOS,
}
