namespace Quillbee.Engine;

/// <summary>Thrown by <see cref="ErrorLog.ThrowIfUnexpected"/>: errors were logged that nobody expected.</summary>
public sealed class LoggedErrorException(string message) : Exception(message);
