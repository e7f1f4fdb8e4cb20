using System.Collections;
using Quillbee.Engine;
using Quillbee.Engine.Scenes;

namespace Quillbee.Core;

/// <summary>
/// Swaps the content scene beside the persistent one: unloads the scene it loaded last, then loads the next one
/// additively behind the loading screen. Its own scene object is the loading screen, shown only while one of its
/// loads is under way; it listens for loaded scenes only then, so it never records (or unloads) a scene it did
/// not load itself.
/// </summary>
public sealed class SceneLoader : Component
{
    public UILoader? loaderUI;

    /// <summary>The content scene that finished loading last; invalid until the first load.</summary>
    [NotSceneData] public SceneHandle curScene;

    /// <summary>The background load in progress, or null.</summary>
    [NotSceneData] public SceneOperation? ao;

    private SceneOperation? _plainLoad;
    private Action? _next;

    private bool IsBusy => ao != null || _plainLoad != null;

    protected override void OnEnabled() => Scenes.SceneLoaded += SceneLoaded;

    protected override void OnDisabled() => Scenes.SceneLoaded -= SceneLoaded;

    public void Load(string sceneName)
    {
        if (!CanLoad(sceneName, () => Load(sceneName))) return;
        Unload();
        var op = Scenes.LoadScene(sceneName, LoadMode.Additive);
        _plainLoad = op;
        op.Completed += OnPlainLoadFailed;
        Show();
        loaderUI?.SetProgress(1f);
    }

    /// <param name="onStart">Called once the load really starts: at once, or when a load under way has finished;
    /// never when a later request replaces this one first.</param>
    public void LoadAsync(string sceneName, LoadMode mode, Action? onStart = null)
    {
        if (!CanLoad(sceneName, () => LoadAsync(sceneName, mode, onStart))) return;
        // The scene being left is marked as going first, so that nothing it still does in this frame counts for
        // the one that comes (the game controller takes no result from a scene on its way out).
        Unload();
        onStart?.Invoke();
        Show();
        loaderUI?.SetProgress(0f);
        ao = Scenes.LoadSceneInBackground(sceneName, mode);
        StartTask(Loading(ao));
    }

    public void Unload()
    {
        if (curScene.IsValid) Scenes.UnloadSceneInBackground(curScene);
    }

    public void SceneLoaded(Scene scene, LoadMode mode)
    {
        curScene = scene.Handle;
        Hide();
        if (_plainLoad == null) return;
        _plainLoad = null;
        RunNext();
    }

    public void OnAsyncComplete(SceneOperation operation)
    {
        Hide();
        if (ao != null) ao.Completed -= OnAsyncComplete;
        ao = null;
        // The scene it replaced is gone already: a scene that failed to load leaves the player at the title, not
        // in front of an empty screen (unless another request is waiting, which then runs).
        if (operation.Error != null && _next == null && operation.SceneName != GameBoot.TITLE_SCENE && App.instance.Exists())
        {
            Log.Warning($"SceneLoader: {operation.SceneName} did not load; back to the title");
            App.instance.game.ToTitle();
            return;
        }
        RunNext();
    }

    private IEnumerator Loading(SceneOperation operation)
    {
        operation.Completed += OnAsyncComplete;
        operation.AllowActivation = false;
        while (!operation.IsDone)
        {
            var p = operation.Progress;
            // The data is ready at 0.9: let the scene in at once, with no minimum time on screen.
            if (p >= 0.9f)
            {
                operation.AllowActivation = true;
                p = 1f;
            }
            loaderUI?.SetProgress(p);
            yield return null;
        }
    }

    /// <summary>
    /// A request made while a load is under way waits for it to finish (the latest such request wins): a second
    /// held background load would block every later scene request, and two loads side by side would leave a
    /// scene behind that nothing unloads. An unknown scene keeps the current one on screen.
    /// </summary>
    private bool CanLoad(string sceneName, Action retry)
    {
        if (Scenes.Source?.Has(sceneName) != true)
        {
            Log.Warning($"SceneLoader: there is no scene named {sceneName}");
            return false;
        }
        if (IsBusy)
        {
            _next = retry;
            return false;
        }
        return true;
    }

    private void RunNext()
    {
        var next = _next;
        _next = null;
        next?.Invoke();
    }

    private void OnPlainLoadFailed(SceneOperation op)
    {
        op.Completed -= OnPlainLoadFailed;
        if (op.Error == null || op != _plainLoad) return;
        _plainLoad = null;
        Hide();
        RunNext();
    }

    private void Show()
    {
        SceneObject.SetActive(true);
        loaderUI?.SceneObject.SetActive(true);
    }

    private void Hide()
    {
        SceneObject.SetActive(false);
        loaderUI?.SceneObject.SetActive(false);
    }
}
