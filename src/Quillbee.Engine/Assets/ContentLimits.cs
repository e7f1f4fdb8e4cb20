namespace Quillbee.Engine.Assets;

/// <summary>
/// The largest file of each kind the game reads, far above any it ships (the largest scene is some 150 KB, the
/// largest picture 350 KB, the music 3 MB): a file past its cap is refused before it is read into memory.
/// </summary>
public static class ContentLimits
{
    public const long JSON_BYTES = 16L << 20;
    public const long SIDECAR_BYTES = 64L << 10;
    public const long PICTURE_BYTES = 64L << 20;
    public const long SOUND_BYTES = 128L << 20;
}
