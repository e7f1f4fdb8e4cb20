using System.Text.Json;
using Quillbee.Engine;
using Quillbee.Engine.Platform;
using Quillbee.Services.Ads;
using Quillbee.Services.Platform;

namespace Quillbee.Services.StandIns;

/// <summary>
/// The desktop analytics service: each event is appended as one JSON line to <see cref="FILE_NAME"/> in the data
/// folder and written to the log. Its dependency check always answers available.
/// </summary>
public sealed class FileAnalytics : IAnalyticsBackend
{
    public const string FILE_NAME = "analytics.jsonl";

    private readonly Runtime _runtime;
    private bool _refusedLink;

    public FileAnalytics(Runtime runtime) => _runtime = runtime;

    /// <summary>The events of this run, in order (the file also keeps earlier runs).</summary>
    public List<string> Events { get; } = new();

    /// <summary>The file, or null when the host gave no data folder (then events only reach the log).</summary>
    public string? FilePath
    {
        get
        {
            var folder = _runtime.Services.TryGet<SystemQueries>()?.DataFolder;
            return folder == null ? null : Path.Combine(folder, FILE_NAME);
        }
    }

    public void CheckAndFixDependencies(Action<DependencyStatus> onComplete) =>
        ServiceHost.Of(_runtime).Post(0, () => onComplete(DependencyStatus.Available));

    public void LogEvent(string eventName)
    {
        Events.Add(eventName);
        Log.Info("analytics event: " + eventName);
        var path = FilePath;
        if (path == null) return;
        // The writer escapes the name, so no event text can break the line format. It is the writer rather than
        // the serializer because the first event is sent from the tap that starts a level, and the serializer's
        // first use took some 30 ms there.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", _runtime.Time.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("event", eventName);
            json.WriteEndObject();
        }
        var line = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // An append through a link would write into whatever file the link names.
            if (RegularFile.IsLink(path))
            {
                if (!_refusedLink) Log.Warning($"analytics: {path} is a link, which is not followed; events are not written to it");
                _refusedLink = true;
                return;
            }
            // A pipe or a device in its place is refused rather than waited on for ever.
            using var file = RegularFile.OpenWrite(path, FileMode.Append, followLinks: false);
            file.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: could not append to {path}: {e.Message}");
        }
    }
}
