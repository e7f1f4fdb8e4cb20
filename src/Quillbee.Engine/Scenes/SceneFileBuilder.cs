using System.Reflection;
using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Scenes;

/// <summary>
/// Turns read scene data into scene objects, on the main thread. Every object and component is made first,
/// then the fields are set, so that references may point forwards. Nothing is activated here: a scene's
/// objects get their callbacks when the scene manager activates the scene; a template's never do.
/// </summary>
public sealed class SceneFileBuilder
{
    private readonly Runtime _runtime;
    private readonly IAssetStore? _assets;

    /// <param name="assets">Where template references are looked up (templates load through it on first use).</param>
    public SceneFileBuilder(Runtime runtime, IAssetStore? assets = null)
    {
        _runtime = runtime;
        _assets = assets;
    }

    /// <summary>Builds the file's root objects into <paramref name="scene"/>; faults go to <paramref name="errors"/>.</summary>
    public void BuildInto(SceneFileData data, Scene scene, ICollection<ContentError> errors) => Build(data, scene, errors);

    /// <summary>
    /// Builds the file into a scene of its own that is never loaded or activated, so no component code runs
    /// beyond constructors: for checking a scene held in memory (the level editor's) by the content rules.
    /// </summary>
    public Scene BuildDetached(SceneFileData data, string name, int handle, ICollection<ContentError> errors)
    {
        var scene = new Scene(name, handle, persistent: false);
        Build(data, scene, errors);
        return scene;
    }

    /// <summary>Builds a template file as a detached template object; faults go to <paramref name="errors"/>.</summary>
    public SceneObject? BuildTemplate(SceneFileData data, ICollection<ContentError> errors)
    {
        if (data.RootList.Count != 1) throw new ArgumentException("a template file holds exactly one root object", nameof(data));
        // The object comes back even when faults were added, so a caller that needs a faultless
        // one compares the error count before and after.
        return Build(data, null, errors)[0];
    }

    private SceneObject[] Build(SceneFileData data, Scene? scene, ICollection<ContentError> errors)
    {
        // Reference plans index straight into the arrays below, and their indices start at -1, so
        // only data that read without errors is accepted.
        if (data.HasErrors) throw new ArgumentException($"{data.File} has errors and cannot be built", nameof(data));
        var objects = new SceneObject[data.All.Count];
        var components = new Component?[data.All.Count][];
        var roots = new SceneObject[data.RootList.Count];
        for (var i = 0; i < roots.Length; i++) roots[i] = Create(data, data.RootList[i], null, scene, objects, components, errors);

        var context = new BuildContext(objects, components, _assets, errors);
        foreach (var obj in data.All)
        {
            var made = components[obj.Index];
            for (var c = 0; c < obj.ComponentList.Count; c++)
            {
                var target = made[c];
                // This component could not be made, which Create has already reported.
                if (target == null) continue;
                foreach (var field in obj.ComponentList[c].Fields)
                {
                    var value = field.Plan.Make(context);
                    // The field keeps the value the constructor gave it.
                    if (value == ValuePlan.FAILED) continue;
                    // Reflection wraps what a setter throws in TargetInvocationException, so the
                    // inner message is preferred. Exceptions other than the two kinds named in the
                    // filter end the build.
                    try
                    {
                        field.Member.Set(target, value);
                    }
                    catch (Exception e) when (e is TargetInvocationException or ArgumentException)
                    {
                        errors.Add(field.Place.Error($"could not be set: {(e.InnerException ?? e).Message}"));
                    }
                }
            }
        }
        return roots;
    }

    /// <summary>
    /// Makes one object with its components, then its children, so a parent exists before anything
    /// is put under it. Fields wait for the second pass, since the objects they refer to may not
    /// exist yet.
    /// </summary>
    private SceneObject Create(SceneFileData data, SceneFileObject src, SceneObject? parent, Scene? scene, SceneObject[] objects,
        Component?[][] components, ICollection<ContentError> errors)
    {
        if (src.TemplateName != null)
        {
            var placed = PlaceTemplate(data, src, parent, scene, errors);
            objects[src.Index] = placed;
            // A placed copy's components are not listed by index, so the entry's own ComponentList
            // has to be empty, or the field pass would index past the end.
            components[src.Index] = [];
            return placed;
        }
        // Children take the first case, even inside a template; roots take the second when there
        // is a scene and the third when a template is being built.
        var obj = parent != null ? _runtime.CreateObject(src.Name, parent)
            : scene != null ? _runtime.CreateObject(src.Name, null, scene)
            : _runtime.CreateDetached(src.Name, template: true);
        obj.SetActiveSelfSilently(src.Active);
        obj.Layer = src.Layer;
        obj.Tag = src.Tag;
        var t = obj.Transform;
        if (src.Position != default) t.LocalPosition = src.Position;
        if (src.Rotation != default) t.LocalEulerAngles = src.Rotation;
        if (src.Scale != System.Numerics.Vector3.One) t.LocalScale = src.Scale;
        objects[src.Index] = obj;

        // A slot stays null when its component fails, so later components keep the index that
        // reference plans use.
        var made = new Component?[src.ComponentList.Count];
        for (var i = 0; i < made.Length; i++)
        {
            var entry = src.ComponentList[i];
            try
            {
                // ComponentTypes also registers types whose parameterless constructor is not
                // public, so nonPublic is needed to make them.
                var component = (Component)Activator.CreateInstance(entry.Type, nonPublic: true)!;
                component.SetEnabledSilently(entry.Enabled);
                obj.AddComponent(component);
                made[i] = component;
            }
            catch (TargetInvocationException e)
            {
                errors.Add(new ContentError(data.File, entry.Line, src.Path, $"components[{i}]", $"{entry.Type.Name} could not be made: {e.InnerException?.Message}"));
            }
        }
        components[src.Index] = made;
        foreach (var child in src.ChildList) Create(data, child, obj, scene, objects, components, errors);
        return obj;
    }

    /// <summary>A copy of a template, placed as if its objects were written in the file (before activation).</summary>
    private SceneObject PlaceTemplate(SceneFileData data, SceneFileObject src, SceneObject? parent, Scene? scene, ICollection<ContentError> errors)
    {
        SceneObject? template = null;
        string? fault = null;
        // Looking up a template may load it. Whatever that throws becomes one error at this
        // object, and the rest of the file is still built.
        try
        {
            template = _assets?.Find(typeof(SceneObject), src.TemplateName!) as SceneObject;
            if (template == null) fault = _assets == null ? "no content store to find templates in" : $"no template named '{src.TemplateName}'";
        }
        #pragma warning disable CA1031 // the fault is reported as an error of the content, with its place
        catch (Exception e)
        #pragma warning restore CA1031
        {
            fault = $"the template '{src.TemplateName}' does not load: {e.Message}";
        }
        SceneObject obj;
        if (template == null)
        {
            // By now fault is set: no store, an unknown name or a failed load. An empty object
            // takes the template's place, so references to this index still find something.
            errors.Add(new ContentError(data.File, src.Line, src.Path, "template", fault!));
            obj = _runtime.CreateDetached(src.Name);
        }
        else
        {
            // Cloning leaves the stored template untouched, so it can be placed many times.
            obj = ObjectCloner.CloneDetached(template);
            obj.Name = src.Name;
        }
        obj.SetActiveSelfSilently(src.Active);
        var t = obj.Transform;
        // A default value writes nothing, so the copy keeps what it came with: only a position
        // other than (0, 0, 0) replaces the copy's own.
        if (src.Position != default) t.LocalPosition = src.Position;
        if (src.Rotation != default) t.LocalEulerAngles = src.Rotation;
        if (src.Scale != System.Numerics.Vector3.One) t.LocalScale = src.Scale;
        // The copy starts detached, so it is joined by hand: under a parent it takes that parent's
        // scene and template mark, as a scene root it is registered with the scene, and with
        // neither it becomes a template itself.
        if (parent != null)
        {
            parent.AttachChildDuringBuild(obj);
            obj.SetSceneRecursive(parent.Scene);
            obj.IsTemplate = parent.IsTemplate;
        }
        else if (scene != null)
        {
            obj.SetSceneRecursive(scene);
            scene.AddRoot(obj);
        }
        else
        {
            obj.IsTemplate = true;
        }
        return obj;
    }
}
