namespace Quillbee.Engine.Video;

/// <summary>One video playing in wall-clock time on the decoder's own threads; frames are taken on the main thread.</summary>
public interface IVideoStream : IDisposable
{
    int Width { get; }
    int Height { get; }

    /// <summary>The last frame has been shown.</summary>
    bool Ended { get; }

    /// <summary>Copies the newest frame, if one came since the last call, into <paramref name="rgba"/> (Width × Height × 4, opaque).</summary>
    bool CopyLatest(byte[] rgba);

    /// <summary>Plays again from the start.</summary>
    void Restart();
}
