namespace Quillbee.Engine;

/// <summary>
/// The error lines logged by one flow of work while it records (<see cref="Record"/>): the calling code, the
/// runtime frames it runs, and the tasks it starts. Every component callback is caught and logged, which is right
/// for players but would let a crash inside a component pass a test unseen; the test projects record each test
/// and fail one that logged an error it did not <see cref="Expect"/>. A headless host made while a recording is
/// on records its frames into it from whatever thread runs them.
/// </summary>
public sealed class ErrorLog
{
    private static readonly AsyncLocal<ErrorLog?> _current = new();

    private readonly List<string> _lines = new();
    private readonly List<string> _expected = new();

    /// <summary>The recording of the calling flow, or null.</summary>
    public static ErrorLog? Current => _current.Value;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    /// <summary>The lines that contain none of the expected fragments.</summary>
    public IReadOnlyList<string> Unexpected
    {
        get
        {
            lock (_lines) return _lines.Where(l => !_expected.Exists(f => l.Contains(f, StringComparison.Ordinal))).ToArray();
        }
    }

    /// <summary>Errors whose line contains <paramref name="fragment"/> are part of what is being tested.</summary>
    public ErrorLog Expect(string fragment)
    {
        lock (_lines) _expected.Add(fragment);
        return this;
    }

    /// <summary>
    /// Records the errors of the calling flow into this log until the result is disposed. Costs nothing when this
    /// log is already recording the flow (a headless host stepped by its test).
    /// </summary>
    public Recording Record()
    {
        var previous = _current.Value;
        if (previous == this) return default;
        _current.Value = this;
        return new Recording(previous, true);
    }

    /// <summary>Throws when an error was logged that nobody expected, with every such line in the message.</summary>
    public void ThrowIfUnexpected()
    {
        var lines = Unexpected;
        if (lines.Count == 0) return;
        throw new LoggedErrorException($"{lines.Count} error(s) logged that the test did not expect:{Environment.NewLine}" +
            string.Join(Environment.NewLine, lines));
    }

    internal static void Add(string message)
    {
        var log = _current.Value;
        if (log == null) return;
        lock (log._lines) log._lines.Add(message);
    }

    /// <summary>A recording under way; disposing it gives the flow back the recording it had before.</summary>
    public readonly struct Recording(ErrorLog? previous, bool active) : IDisposable
    {
        public void Dispose()
        {
            if (active) _current.Value = previous;
        }
    }
}
