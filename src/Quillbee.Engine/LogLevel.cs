/*
 * Ranks log lines in ascending severity; Log.Write's minimum-level comparison depends on this
 * order.
 */
namespace Quillbee.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
