namespace Quillbee.Engine.Platform.Web;

/// <summary>Makes the results of web requests.</summary>
public static class WebResults
{
    public static WebResult<T> Success<T>(T value) => new(value, null);

    public static WebResult<T> Failure<T>(string error) => new(default, error);
}
