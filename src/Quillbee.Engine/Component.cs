using System.Collections;
using Quillbee.Engine.Scenes;

namespace Quillbee.Engine;

/// <summary>
/// Base of every behaviour. The runtime calls, in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in the hierarchy (scene loads create every
/// component of the scene before any is enabled, so references set in scene data are complete);</item>
/// <item><see cref="OnEnabled"/> each time the component becomes enabled and its object active;</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the first frame after creation, before the first
/// <see cref="OnPhysicsStep"/> or <see cref="OnFrame"/>; never for a component destroyed before that;</item>
/// <item>every frame: the physics steps that fall due (<see cref="OnPhysicsStep"/>, fixed 0.02 s of scaled time,
/// then the world step and its contact callbacks), then <see cref="OnFrame"/>, then the timed tasks resume,
/// then <see cref="OnAfterUpdate"/>;</item>
/// <item><see cref="OnDisabled"/> when disabled, deactivated or before destruction;</item>
/// <item><see cref="OnDestroyed"/> at the end of the frame in which it, or its object, was destroyed.</item>
/// </list>
/// <see cref="OnAppPause"/> arrives from the host whenever the window loses or regains focus.
/// Only types that override a per-frame method are put on that method's call list.
/// </summary>
public abstract partial class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    internal List<TimedTask>? Tasks;

    internal ComponentState State;
    internal bool IsEnabledNow;
    internal int FrameSlot = -1;
    internal int PhysicsSlot = -1;
    internal int AfterSlot = -1;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;
    public Time Time => SceneObject.Runtime.Time;
    public string Name => SceneObject.Name;

    public bool IsDestroyed => State == ComponentState.Destroyed;

    /// <summary>True between creation and destruction while enabled and active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsEnabledNow;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _sceneObject?.Runtime.OnComponentEnabledChanged(this);
        }
    }

    internal void Attach(SceneObject obj)
    {
        if (_sceneObject != null) throw new InvalidOperationException($"{GetType().Name} is already on '{_sceneObject.Name}'");
        _sceneObject = obj;
        OnAttached();
    }

    /// <summary>Called once the component is on its object, before it is created (the object may be inactive).</summary>
    private protected virtual void OnAttached() { }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>The app lost (<c>true</c>) or regained (<c>false</c>) the foreground.</summary>
    protected internal virtual void OnAppPause(bool paused) { }

    /// <summary>Starts a timed task owned by this component; it runs at once up to its first wait.</summary>
    public TimedTask StartTask(IEnumerator routine) => Runtime.Tasks.Start(this, routine);

    public void StopTask(TimedTask? task) => task?.Stop();

    public void StopAllTasks()
    {
        if (Tasks == null) return;
        for (var i = Tasks.Count - 1; i >= 0; i--) Tasks[i].Stop();
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Destroys a scene object at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj.Exists()) obj!.Runtime.Destroy(obj);
    }

    public void Destroy(Component? component)
    {
        if (component.Exists()) component!.Runtime.Destroy(component);
    }

    /// <summary>Clones a template or a live object (with all components) under a parent.</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null) => Runtime.Instantiate(original, parent);

    public SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 worldPosition, SceneObject? parent = null) =>
        Runtime.Instantiate(original, parent, worldPosition);

    public SceneManager Scenes => Runtime.Scenes;

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
