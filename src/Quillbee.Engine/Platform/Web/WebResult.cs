namespace Quillbee.Engine.Platform.Web;

/// <summary>How a request ended: a value, or the reason there is none.</summary>
public readonly record struct WebResult<T>(T? Value, string? Error)
{
    public bool Ok => Error == null;
}
