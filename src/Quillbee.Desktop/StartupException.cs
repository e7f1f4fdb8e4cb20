namespace Quillbee.Desktop;

/// <summary>The game cannot start for a reason the player can act on (the message says what to do).</summary>
public sealed class StartupException : Exception
{
    public StartupException(string message) : base(message)
    {
    }

    public StartupException(string message, Exception inner) : base(message, inner)
    {
    }

    public StartupException()
    {
    }
}
