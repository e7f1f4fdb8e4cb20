using Quillbee.Engine.Logging;
using Quillbee.Engine.Settings;

namespace Quillbee.Engine.Platform;

/// <summary>
/// The platform's start-up in one place: the system queries, the log file (installed as the debug log's sink
/// before anything else can log) and the settings store. The host starts it before it builds the runtime, builds
/// the runtime with <see cref="SystemQueries.Seed"/>, calls <see cref="Register"/>, and disposes it at exit.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    private readonly ILogSink _previousSink;

    private PlatformServices(SystemQueries queries, LogFileSink log, FileSettingsStore settings, ILogSink previousSink)
    {
        Queries = queries;
        LogSink = log;
        Settings = settings;
        _previousSink = previousSink;
    }

    public SystemQueries Queries { get; }
    public LogFileSink LogSink { get; }
    public FileSettingsStore Settings { get; }

    public static PlatformServices Start(PlatformOptions options, PlatformEnvironment? environment = null)
    {
        var queries = new SystemQueries(options, environment ?? PlatformEnvironment.Current());
        var logInData = string.Equals(Path.GetDirectoryName(queries.StateFolder), queries.DataFolder, StringComparison.Ordinal);
        var log = LogFileSink.Open(queries.StateFolder, folderMayBeLink: !logInData);
        var previous = Log.Sink;
        Log.Sink = log;
        Log.Info($"platform: {queries.Platform}{(queries.IsImpersonating ? " (impersonated)" : "")} on {queries.HostOs}, " +
                 $"language {queries.Language} (locale {queries.LocaleName}), package {queries.PackageId}, seed {queries.Seed}");
        Log.Info($"platform: data in {queries.DataFolder}, log in {log.FilePath}");
        var settings = new FileSettingsStore(queries.DataFolder);
        return new PlatformServices(queries, log, settings, previous);
    }

    /// <summary>Offers the system queries and the settings store to the runtime's components.</summary>
    public void Register(Runtime runtime)
    {
        runtime.Services.Add(Queries);
        runtime.Services.Add<ISettingsStore>(Settings);
    }

    public void Dispose()
    {
        try
        {
            Settings.Dispose();
        }
        finally
        {
            // The log closes whatever happened to the saves.
            if (ReferenceEquals(Log.Sink, LogSink)) Log.Sink = _previousSink;
            LogSink.Dispose();
        }
    }
}
