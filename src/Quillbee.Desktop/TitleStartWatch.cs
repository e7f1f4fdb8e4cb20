using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Scenes;

namespace Quillbee.Desktop;

/// <summary>
/// Watches the first load of the title scene: a title that cannot be loaded at start is a fault of the start, as
/// a damaged persistent scene is (one line, exit code 3), and not a black window with only the consent card. A
/// title that fails later, once one was shown, is the scene loader's to report as any failed load.
/// </summary>
public sealed class TitleStartWatch
{
    private readonly Runtime _runtime;
    private string? _failure;
    private bool _shown;

    private TitleStartWatch(Runtime runtime) => _runtime = runtime;

    public static TitleStartWatch Begin(Runtime runtime)
    {
        var watch = new TitleStartWatch(runtime);
        runtime.Scenes.SceneLoaded += watch.OnLoaded;
        runtime.Scenes.LoadFailed += watch.OnFailed;
        runtime.Services.Add(watch);
        return watch;
    }

    /// <summary>Throws the start's fault when the title failed to load before it was ever shown.</summary>
    public void ThrowIfFailed()
    {
        if (_failure != null) throw new StartupException($"the title scene cannot be loaded: {_failure}");
    }

    private void OnLoaded(Scene scene, LoadMode mode)
    {
        if (scene.Name != GameBoot.TITLE_SCENE) return;
        _shown = true;
        Stop();
    }

    private void OnFailed(SceneOperation op)
    {
        if (_shown || op.SceneName != GameBoot.TITLE_SCENE) return;
        _failure = op.Error ?? op.SceneName;
        // The start's fault line says it; the scene manager's own line would only say it twice.
        op.FailureReported = true;
        Stop();
    }

    private void Stop()
    {
        _runtime.Scenes.SceneLoaded -= OnLoaded;
        _runtime.Scenes.LoadFailed -= OnFailed;
    }
}
