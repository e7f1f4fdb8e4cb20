namespace Quillbee.Engine.Video;

/// <summary>The platform's video decoder: opens a local file for playing into a texture.</summary>
public interface IVideoBackend
{
    /// <summary>A stream playing <paramref name="path"/> from its start, or null with the reason.</summary>
    IVideoStream? Open(string path, out string error);
}
