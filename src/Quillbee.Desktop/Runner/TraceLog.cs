using System.Globalization;
using System.Text;
using Quillbee.Engine;
using Quillbee.Gameplay;

namespace Quillbee.Desktop.Runner;

/// <summary>
/// The events of one play, one JSON object per line:
/// <c>{"frame":12,"time":0.2000,"subject":"Cat0","event":"state","value":"walk"}</c>. Level objects report through
/// <see cref="IGameTrace"/>; the runner adds the touches and the level's result. With a writer, lines are
/// written as they happen and not kept (a play of millions of frames would hold them all); without one they
/// are kept in <see cref="Lines"/>.
/// </summary>
public sealed class TraceLog : IGameTrace
{
    private readonly TextWriter? _writer;
    private readonly List<string> _lines = new();
    private readonly StringBuilder _sb = new();

    public TraceLog(TextWriter? writer = null) => _writer = writer;

    /// <summary>Every line so far when the log has no writer; empty when it streams to one.</summary>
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
        if (_writer != null)
        {
            _writer.Write(_sb);
            _writer.Write('\n');
        }
        else
        {
            _lines.Add(_sb.ToString());
        }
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
