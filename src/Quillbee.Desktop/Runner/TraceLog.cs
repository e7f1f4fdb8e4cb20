using System.Globalization;
using System.Text;
using Quillbee.Engine;
using Quillbee.Gameplay;

namespace Quillbee.Desktop.Runner;

/// <summary>
/// The events of one play, one JSON object per line:
/// <c>{"frame":12,"time":0.2000,"subject":"Cat0","event":"state","value":"walk"}</c>. Level objects report through
/// <see cref="IGameTrace"/>; the runner adds the touches and the level's result. Lines are kept in memory and,
/// when a writer is given, written as they happen.
/// </summary>
public sealed class TraceLog : IGameTrace
{
    private readonly TextWriter? _writer;
    private readonly List<string> _lines = new();
    private readonly StringBuilder _sb = new();

    public TraceLog(TextWriter? writer = null) => _writer = writer;

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Raised after every line with the event's subject, kind and value.</summary>
    public event Action<string, string, string>? Event;

    public void OnGameEvent(SceneObject subject, string kind, string value)
    {
        var time = subject.Runtime.Time;
        Add(time.FrameCount, time.UnscaledTimeSinceStart, subject.Name, kind, value);
    }

    public void Add(int frame, double seconds, string subject, string kind, string value)
    {
        _sb.Clear();
        _sb.Append("{\"frame\":").Append(frame.ToString(CultureInfo.InvariantCulture))
            .Append(",\"time\":").Append(seconds.ToString("0.0000", CultureInfo.InvariantCulture))
            .Append(",\"subject\":");
        Quote(subject);
        _sb.Append(",\"event\":");
        Quote(kind);
        _sb.Append(",\"value\":");
        Quote(value);
        _sb.Append('}');
        var line = _sb.ToString();
        _lines.Add(line);
        _writer?.WriteLine(line);
        Event?.Invoke(subject, kind, value);
    }

    private void Quote(string s)
    {
        _sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': _sb.Append("\\\""); break;
                case '\\': _sb.Append("\\\\"); break;
                default:
                    if (c < ' ') _sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else _sb.Append(c);
                    break;
            }
        }
        _sb.Append('"');
    }
}
