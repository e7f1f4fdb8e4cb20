using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Quillbee.Engine.Scenes;

namespace Quillbee.Engine;

/// <summary>
/// The component runtime: owns the scene objects, time, timed tasks and scenes, and runs one tick per
/// <see cref="Tick"/>, in the order <see cref="FrameSchedule"/> gives. Everything runs on the thread that calls
/// <see cref="Tick"/>.
/// </summary>
public sealed class Runtime
{
    /// <summary>
    /// Static, so several runtimes share the reflection results; the answer depends on the type
    /// alone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, CallMask> _callMasks = new();

    // Flows with the code that runs (and the tasks it starts), like a thread's own value that async work keeps.
    private static readonly AsyncLocal<Runtime?> _current = new();

    private readonly CallList _frameCalls = new(CallKind.Frame);
    private readonly CallList _physicsCalls = new(CallKind.Physics);
    private readonly CallList _afterCalls = new(CallKind.After);
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<IStepSystem> _stepSystems = new();
    private readonly List<SceneObject> _walk = new();
    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();
    private readonly FrameSchedule.PhysicsBank _physicsBank = new();

    public Runtime(IClock? realClock = null, IWallClock? wallClock = null, int? seed = null)
    {
        var clock = realClock ?? new StopwatchClock();
        Time = new Time(clock, wallClock ?? new SystemWallClock(), new RandomSource(seed));
        Presence = new AppPresence(this);
        Tasks = new TaskScheduler(this);
        Scenes = new SceneManager(this);
        MakeCurrent();
    }

    /// <summary>
    /// The runtime whose frame runs here, or the one made, booted or stepped here last. The game's named roots
    /// (<see cref="RuntimeLocal{T}"/>) are read through it, so each game in a process sees its own.
    /// </summary>
    public static Runtime? Current => _current.Value;

    /// <summary>Makes this the <see cref="Current"/> runtime of the calling code (and of the tasks it starts).</summary>
    public void MakeCurrent()
    {
        // Only a change writes: the flow's context is copied on each write, which a frame must not pay for.
        if (!ReferenceEquals(_current.Value, this)) _current.Value = this;
    }

    public Time Time { get; }

    /// <summary>Whether the player is with the game: the host's focus hold and the sources that take the app away.</summary>
    public AppPresence Presence { get; }
    public TaskScheduler Tasks { get; }
    public SceneManager Scenes { get; }

    /// <summary>Services the host offers (drawing, sound, input, settings...), found by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>
    /// True from the start of Tick until its finally block, also when the frame ends with an
    /// exception.
    /// </summary>
    public bool IsInFrame { get; private set; }

    /// <summary>
    /// Zero is normal: a short frame, or one while presence is held, may not fill a whole step.
    /// </summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>Components that began (had their first-frame call) in the last frame.</summary>
    public int StartsLastFrame { get; private set; }

    /// <summary>Joins a step system to the physics steps, in its <see cref="IStepSystem.StepOrder"/> whenever it joins.</summary>
    public void AddStepSystem(IStepSystem system)
    {
        if (_stepSystems.Contains(system)) return;
        var at = _stepSystems.FindIndex(s => s.StepOrder > system.StepOrder);
        _stepSystems.Insert(at < 0 ? _stepSystems.Count : at, system);
    }

    public void RemoveStepSystem(IStepSystem system) => _stepSystems.Remove(system);

    /// <summary>Creates an object under <paramref name="parent"/>, or as a root of the active scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, Scene? scene = null)
    {
        if (parent != null)
        {
            // With a parent the scene argument is ignored: the child takes over the parent's scene
            // and template mark. A new object has no components, so attaching it needs no
            // callbacks.
            var child = new SceneObject(this, name, parent.Scene) { IsTemplate = parent.IsTemplate };
            parent.AttachChildDuringBuild(child);
            return child;
        }
        var target = scene ?? Scenes.ActiveScene;
        var obj = new SceneObject(this, name, target);
        target.AddRoot(obj);
        return obj;
    }

    /// <summary>Creates an object that belongs to no scene and gets no callbacks (a template, or a clone being built).</summary>
    public SceneObject CreateDetached(string name, bool template = false) =>
        new(this, name, null) { IsTemplate = template };

    /// <summary>
    /// Clones <paramref name="original"/> with its components under <paramref name="parent"/> (or as a root of the
    /// active scene); the clone is placed before its components are created.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null, Vector3? worldPosition = null)
    {
        // The clone starts outside any scene and so is inactive; its components stay Attached
        // until it joins an active hierarchy below.
        var clone = ObjectCloner.CloneDetached(original);
        if (parent != null)
        {
            // The world position is turned into the parent's space first, and keepWorld: false
            // then leaves that local value alone. SetParent also brings the components to life if
            // the parent is active.
            if (worldPosition is { } p) clone.Transform.LocalPosition = parent.Transform.InverseTransformPoint(p);
            clone.SetParent(parent, keepWorld: false);
        }
        else
        {
            // A root has no parent transform, so its local position is its world position.
            if (worldPosition is { } p) clone.Transform.LocalPosition = p;
            var scene = Scenes.ActiveScene;
            clone.SetSceneRecursive(scene);
            scene.AddRoot(clone);
            // This path does not go through SetParent, so the change to active is reported here.
            // The scene must be set before, as ActiveInHierarchy reads it.
            if (clone.ActiveInHierarchy) OnHierarchyActiveChanged(clone, true);
        }
        return clone;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Tick(float unscaledDelta)
    {
        if (IsInFrame) throw new InvalidOperationException("Tick is not re-entrant");
        if (IsShutDown) return;
        MakeCurrent();
        IsInFrame = true;
        try
        {
            var dt = Math.Clamp(unscaledDelta, 0f, FrameSchedule.MAX_FRAME);
            Time.FrameCount++;
            Time.UnscaledDeltaTime = dt;
            Time.FrameDelta = Presence.IsHeld ? 0f : dt * Time.Scale;
            Time.UnscaledTimeSinceStart += dt;
            if (!Presence.IsHeld) Time.SoundTimeSinceStart += dt;
            Time.TimeSinceStart += Time.FrameDelta;

            Scenes.BeginFrame();
            RunStarts();

            var steps = _physicsBank.StepsFor(Time.FrameDelta);
            for (var step = 0; step < steps; step++)
            {
                Time.InPhysicsStep = true;
                try
                {
                    RunCalls(_physicsCalls, CallKind.Physics);
                    for (var i = 0; i < _stepSystems.Count; i++) _stepSystems[i].Step(FrameSchedule.PHYSICS_STEP);
                }
                finally
                {
                    Time.InPhysicsStep = false;
                }
            }
            StepsLastFrame = steps;

            RunCalls(_frameCalls, CallKind.Frame);
            Tasks.ResumeAll();
            RunCalls(_afterCalls, CallKind.After);

            Scenes.ProcessRequests();
            DestroyPending();
            _frameCalls.Compact();
            _physicsCalls.Compact();
            _afterCalls.Compact();
        }
        finally
        {
            IsInFrame = false;
        }
    }

    /// <summary>Tells every live component that the app lost or regained the foreground.</summary>
    public void RaiseAppPause(bool paused)
    {
        // Copies of the scenes, objects and components are walked, since a pause callback may load
        // a scene or change the hierarchy.
        foreach (var scene in Scenes.LoadedScenes.ToArray())
        {
            _walk.Clear();
            foreach (var root in scene.Roots) CollectActive(root, _walk);
            var objects = _walk.ToArray();
            foreach (var obj in objects)
            foreach (var c in obj.ComponentList.ToArray())
                if (c.IsEnabledNow) Invoke(c, CallKind.AppPause, paused);
        }
    }

    /// <summary>True once <see cref="Shutdown"/> has run.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>
    /// Takes every scene down as the app closes (the window's close button, a close signal, the end of a run of
    /// frames), before the host closes the saves: every component's disable and destroy callbacks run, so what a
    /// screen owes the player when it goes is paid and stored. Runs once; a frame after it does nothing.
    /// </summary>
    public void Shutdown()
    {
        if (IsShutDown || IsInFrame) return;
        IsShutDown = true;
        // The callbacks read the game's roots through the current runtime: this one's, whatever ran last.
        MakeCurrent();
        Scenes.UnloadAll();
    }

    public void Destroy(SceneObject obj)
    {
        // The pending mark keeps an object from being queued twice. The object stays in its
        // hierarchy and keeps working until DestroyPending reaches it.
        if (obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyObjects.Add(obj);
    }

    public void Destroy(Component component)
    {
        // Components have no pending mark, so the queue itself is searched for duplicates.
        if (component.IsDestroyed || _destroyComponents.Contains(component)) return;
        _destroyComponents.Add(component);
    }

    /// <summary>Destroys at once, outside the frame order; scene unloads and shutdown use it.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // An object that is already queued gets a second entry here, which DestroyPending skips
        // once IsDestroyed is set. The call also carries out everything else that is waiting for
        // destruction.
        obj.IsDestroyPending = true;
        _destroyObjects.Add(obj);
        DestroyPending();
    }

    // ---- lifecycle plumbing ----------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        var obj = c.SceneObject;
        // On an inactive object the component stays Attached; OnHierarchyActiveChanged creates it
        // when the object is first shown.
        if (!obj.ActiveInHierarchy) return;
        Create(c);
        // Checked afresh after Create, because the create callback may have disabled the
        // component, destroyed it or hidden its object.
        if (c.Enabled && c.State != ComponentState.Destroyed && obj.ActiveInHierarchy) Enable(c);
    }

    /// <summary>
    /// Brings IsEnabledNow in line with Enabled. An Attached component is left alone, since Enabled
    /// is read when it is created; on an inactive object, enabling waits until the object is shown.
    /// </summary>
    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.State is ComponentState.Attached or ComponentState.Destroyed) return;
        if (c.Enabled && !c.IsEnabledNow && c.SceneObject.ActiveInHierarchy) Enable(c);
        else if (!c.Enabled && c.IsEnabledNow) Disable(c);
    }

    internal void OnHierarchyActiveChanged(SceneObject root, bool active)
    {
        // Scratch lists come from a pool, since a callback below may show or hide another object: showing or
        // hiding leaves no garbage behind.
        var list = Rent(_objectLists);
        var components = Rent(_componentLists);
        try
        {
            // The root is added without a test, because its own flag is already false when it is
            // being hidden. Children switched off themselves are left out with their subtrees:
            // they were inactive before and remain so.
            list.Add(root);
            foreach (var child in root.ChildList) CollectActiveSelf(child, list);
            if (active)
            {
                // Every component of the subtree is created before any is enabled, so that enable callbacks
                // see a fully created subtree (scene loads rely on this).
                foreach (var obj in list)
                {
                    // Tested again for each object, since an earlier callback may have hidden part
                    // of the subtree.
                    if (!obj.ActiveInHierarchy) continue;
                    Snapshot(obj, components);
                    foreach (var c in components)
                        if (c.State == ComponentState.Attached && obj.ActiveInHierarchy) Create(c);
                }
                foreach (var obj in list)
                {
                    // Components that are already enabled are passed over, so a callback in the
                    // first pass that enabled one does not cause a second enable call here.
                    if (!obj.ActiveInHierarchy) continue;
                    Snapshot(obj, components);
                    foreach (var c in components)
                        if (c.State is ComponentState.Created or ComponentState.Started && c.Enabled && !c.IsEnabledNow && obj.ActiveInHierarchy)
                            Enable(c);
                }
            }
            else
            {
                foreach (var obj in list)
                {
                    Snapshot(obj, components);
                    foreach (var c in components)
                    {
                        if (c.IsEnabledNow) Disable(c);
                        // Tasks stop on disabled components too, so hiding an object ends all
                        // tasks its components own.
                        c.StopAllTasks();
                    }
                }
            }
        }
        finally
        {
            Return(_objectLists, list);
            Return(_componentLists, components);
        }
    }

    /// <summary>The object's components as they are now, so that callbacks may add or remove some meanwhile.</summary>
    private static void Snapshot(SceneObject obj, List<Component> into)
    {
        into.Clear();
        into.AddRange(obj.ComponentList);
    }

    /// <summary>
    /// Nested callers get different lists, as a list leaves the pool while it is in use.
    /// </summary>
    private static List<T> Rent<T>(Stack<List<T>> pool) => pool.Count > 0 ? pool.Pop() : new List<T>();

    private static void Return<T>(Stack<List<T>> pool, List<T> list)
    {
        // Cleared before pooling so that the pool does not keep destroyed objects alive.
        list.Clear();
        pool.Push(list);
    }

    /// <summary>
    /// Parents come before their children, which sets the order of create and enable callbacks.
    /// Only own flags are read, so the caller must know the state above the starting object.
    /// </summary>
    private static void CollectActiveSelf(SceneObject obj, List<SceneObject> into)
    {
        if (!obj.ActiveSelf) return;
        into.Add(obj);
        foreach (var child in obj.ChildList) CollectActiveSelf(child, into);
    }

    private static void CollectActive(SceneObject obj, List<SceneObject> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        into.Add(obj);
        foreach (var child in obj.ChildList) CollectActive(child, into);
    }

    /// <summary>
    /// Takes inactive objects as well, because destruction reaches the whole subtree.
    /// </summary>
    private static void CollectAll(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.ChildList) CollectAll(child, into);
    }

    private void Create(Component c)
    {
        // State and queue entry come before the callback: if it shows its object again, the
        // component no longer counts as Attached and is not created twice.
        c.State = ComponentState.Created;
        _pendingStart.Add(c);
        Invoke(c, CallKind.Create);
    }

    private void Enable(Component c)
    {
        // Set before the callback, so code that runs inside it already sees the component as
        // enabled.
        c.IsEnabledNow = true;
        Invoke(c, CallKind.Enable);
    }

    private void Disable(Component c)
    {
        // Cleared first, so a component that hides its own object while being disabled is not
        // disabled a second time.
        c.IsEnabledNow = false;
        Invoke(c, CallKind.Disable);
    }

    private void RunStarts()
    {
        StartsLastFrame = 0;
        if (_pendingStart.Count == 0) return;
        _startBatch.Clear();
        // The queue is copied and emptied because first-frame calls may create components; those
        // land in _pendingStart and start in the next frame.
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startBatch)
        {
            // Entries that are destroyed, or about to be, leave the queue for good; they never get
            // a first-frame call.
            if (c.State != ComponentState.Created || c.SceneObject.IsDestroyPending || _destroyComponents.Contains(c)) continue;
            if (!c.IsEnabledNow)
            {
                _pendingStart.Add(c); // starts when it is first enabled
                continue;
            }
            c.State = ComponentState.Started;
            StartsLastFrame++;
            // Entered in the lists before the first-frame call, so the component's physics and
            // frame calls begin in this same frame, even if that call throws.
            var mask = MaskOf(c.GetType());
            if ((mask & CallMask.Frame) != 0) _frameCalls.Add(c, ref c.FrameSlot);
            if ((mask & CallMask.Physics) != 0) _physicsCalls.Add(c, ref c.PhysicsSlot);
            if ((mask & CallMask.After) != 0) _afterCalls.Add(c, ref c.AfterSlot);
            Invoke(c, CallKind.FirstFrame);
        }
        _startBatch.Clear();
    }

    private void RunCalls(CallList list, CallKind kind)
    {
        // Components started during this loop are appended and first called in the next frame.
        var count = list.Count;
        var items = list.Items;
        for (var i = 0; i < count; i++)
        {
            var c = items[i];
            // A null is a hole left by a component destroyed earlier in the frame. Disabled
            // components keep their slot and are merely skipped, so enabling them again does not
            // change the call order.
            if (c == null || !c.IsEnabledNow) continue;
            try
            {
                switch (kind)
                {
                    case CallKind.Frame: c.OnFrame(); break;
                    case CallKind.Physics: c.OnPhysicsStep(); break;
                    default: c.OnAfterUpdate(); break;
                }
            }
            #pragma warning disable CA1031 // a logged boundary: a fault of one component, task or handler is logged and the game goes on
            catch (Exception e)
            #pragma warning restore CA1031
            {
                Log.Error($"{kind} of {c} failed: {e}");
            }
        }
    }

    private void DestroyPending()
    {
        // Index loops, because callbacks may queue more: the count is read again on each pass, so
        // a component queued during this loop is still handled in it.
        for (var i = 0; i < _destroyComponents.Count; i++)
        {
            var c = _destroyComponents[i];
            if (c.State == ComponentState.Destroyed) continue;
            if (c.IsEnabledNow) Disable(c);
            FinishComponent(c);
            c.SceneObject.DropComponent(c);
        }
        _destroyComponents.Clear();

        // Objects queued by the component loop above are included. A component queued from here on
        // waits for the next call, as its list has already been worked off.
        for (var i = 0; i < _destroyObjects.Count; i++)
        {
            var obj = _destroyObjects[i];
            if (obj.IsDestroyed) continue;
            var list = new List<SceneObject>();
            CollectAll(obj, list);
            foreach (var o in list)
            {
                // The whole subtree is disabled before any component of it gets its destroy
                // callback, so disable callbacks still find their neighbours undestroyed.
                o.IsDestroyPending = true;
                foreach (var c in o.ComponentList.ToArray())
                    if (c.IsEnabledNow) Disable(c);
            }
            foreach (var o in list)
            foreach (var c in o.ComponentList.ToArray())
                FinishComponent(c);
            // Only the top object is unlinked; the objects below it keep their links to one
            // another. IsDestroyed is set last, so it still reads false during the destroy
            // callbacks.
            obj.DetachFromParent();
            foreach (var o in list) o.IsDestroyed = true;
        }
        _destroyObjects.Clear();
    }

    private void FinishComponent(Component c)
    {
        if (c.State == ComponentState.Destroyed) return;
        // A component that never became active had no create callback, so it gets no destroy
        // callback either.
        var wasCreated = c.State != ComponentState.Attached;
        c.StopAllTasks();
        // Remove ignores a negative slot, so components that never started pass through here
        // unharmed.
        _frameCalls.Remove(ref c.FrameSlot);
        _physicsCalls.Remove(ref c.PhysicsSlot);
        _afterCalls.Remove(ref c.AfterSlot);
        if (wasCreated) Invoke(c, CallKind.Destroy);
        c.State = ComponentState.Destroyed;
        c.IsEnabledNow = false;
    }

    private static void Invoke(Component c, CallKind kind, bool flag = false)
    {
        try
        {
            switch (kind)
            {
                case CallKind.Create: c.OnCreate(); break;
                case CallKind.Enable: c.OnEnabled(); break;
                case CallKind.Disable: c.OnDisabled(); break;
                case CallKind.FirstFrame: c.OnFirstFrame(); break;
                case CallKind.Destroy: c.OnDestroyed(); break;
                case CallKind.AppPause: c.OnAppPause(flag); break;
            }
        }
        #pragma warning disable CA1031 // a logged boundary: a fault of one component, task or handler is logged and the game goes on
        catch (Exception e)
        #pragma warning restore CA1031
        {
            Log.Error($"{kind} of {c} failed: {e}");
        }
    }

    /// <summary>
    /// A type that overrides only OnFrame gets the mask Frame, so its components enter one list and
    /// cost nothing in the physics and after-update loops.
    /// </summary>
    private static CallMask MaskOf(Type type) => _callMasks.GetOrAdd(type, static t =>
    {
        var mask = CallMask.None;
        if (Overrides(t, nameof(Component.OnFrame))) mask |= CallMask.Frame;
        if (Overrides(t, nameof(Component.OnPhysicsStep))) mask |= CallMask.Physics;
        if (Overrides(t, nameof(Component.OnAfterUpdate))) mask |= CallMask.After;
        return mask;
    });

    private static bool Overrides(Type t, string name)
    {
        // GetMethod finds the most derived version without parameters; if Component itself
        // declares it, the type has no version of its own.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    [Flags]
    private enum CallMask
    {
        None = 0,
        Frame = 1,
        Physics = 2,
        After = 4,
    }

    private enum CallKind
    {
        Create,
        Enable,
        Disable,
        FirstFrame,
        Frame,
        Physics,
        After,
        Destroy,
        AppPause,
    }

    /// <summary>A list with stable slots: removal leaves a hole that the next compaction closes.</summary>
    private sealed class CallList(CallKind kind)
    {
        public Component?[] Items = new Component?[64];
        /// <summary>
        /// Slots in use including holes, so it can exceed the number of live components until
        /// Compact runs.
        /// </summary>
        public int Count;
        private int _holes;

        public void Add(Component c, ref int slot)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            // The slot is written back into the component, which lets Remove find the entry
            // without a search.
            slot = Count;
            Items[Count++] = c;
        }

        public void Remove(ref int slot)
        {
            // A negative slot means the component is not in this list; setting it to -1 makes a
            // second removal harmless.
            if (slot < 0) return;
            Items[slot] = null;
            slot = -1;
            _holes++;
        }

        public void Compact()
        {
            // Most frames destroy nothing that has a slot, and then no entry is touched.
            if (_holes == 0) return;
            var w = 0;
            for (var r = 0; r < Count; r++)
            {
                var c = Items[r];
                if (c == null) continue;
                // Live entries move down in order and get their new slot. From [A, null, B, null],
                // B goes from slot 2 to 1 and Count drops from 4 to 2.
                Items[w] = c;
                switch (kind)
                {
                    case CallKind.Frame: c.FrameSlot = w; break;
                    case CallKind.Physics: c.PhysicsSlot = w; break;
                    default: c.AfterSlot = w; break;
                }
                w++;
            }
            // Clears the tail left behind by the move, which would otherwise keep components from
            // being collected.
            Array.Clear(Items, w, Count - w);
            Count = w;
            _holes = 0;
        }
    }
}
