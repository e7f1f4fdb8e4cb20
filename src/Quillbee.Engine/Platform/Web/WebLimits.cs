namespace Quillbee.Engine.Platform.Web;

/// <summary>Time-outs and redirects of the web requests. Tests shorten them.</summary>
public sealed record WebLimits
{
    /// <summary>Seconds to open a connection.</summary>
    public double ConnectSeconds { get; init; } = 5;

    /// <summary>Seconds for a whole text or picture request, body included.</summary>
    public double RequestSeconds { get; init; } = 15;

    /// <summary>Seconds for a whole file download, body included.</summary>
    public double DownloadSeconds { get; init; } = 120;

    /// <summary>Redirects followed before a request is given up.</summary>
    public int MaxRedirects { get; init; } = 3;

    /// <summary>The largest width or height of a picture that is decoded.</summary>
    public int MaxPictureSide { get; init; } = 1024;

    public static readonly WebLimits Default = new();
}
