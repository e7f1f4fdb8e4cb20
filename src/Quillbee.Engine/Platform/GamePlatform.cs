namespace Quillbee.Engine.Platform;

/// <summary>The platform the game's code paths see. Desktop runs can stand in for the phones to try their paths.</summary>
public enum GamePlatform
{
    Desktop,
    Android,
    IOS,
}
