/*
 * Exposes the lines Log.Write gathers for one flow until Dispose restores the previous capture.
 */
namespace Quillbee.Engine;

public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines;
    private readonly Action _end;

    internal LogCapture(List<string> lines, Action end)
    {
        _lines = lines;
        _end = end;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Log.Write locks this same list to add; the copy stays stable as lines arrive.
            lock (_lines) return _lines.ToArray();
        }
    }

    public void Dispose() => _end();
}
