/*
 * Resolves a template reference while a scene or template is being built: the asset store supplies
 * the template's root, and the reference kind selects that root, its transform or a component on
 * it. Each failure adds one error at the field's place and returns FAILED.
 */
namespace Quillbee.Engine.Scenes;

/// <summary>A reference to a template by name (its root, the root's transform or a component on the root).</summary>
internal sealed class TemplatePlan(string name, RefKind kind, Type wanted, Place place) : ValuePlan
{
    public override object? Make(BuildContext context)
    {
        if (context.Assets == null)
        {
            context.Errors.Add(place.Error($"no content store to find the template '{name}' in"));
            return FAILED;
        }
        SceneObject? root;
        // The lookup can reach TemplateLoader.Load, which throws for a faulty file or a circle of
        // templates; caught here, that becomes a single error on this field.
        try
        {
            root = context.Assets.Find(typeof(SceneObject), name) as SceneObject;
        }
        #pragma warning disable CA1031 // the fault is reported as an error of the content, with its place
        catch (Exception e)
        #pragma warning restore CA1031
        {
            context.Errors.Add(place.Error($"the template '{name}' does not load: {e.Message}"));
            return FAILED;
        }
        // The cast above also gives null for an asset that is not a SceneObject.
        if (root == null)
        {
            context.Errors.Add(place.Error($"no template named '{name}'"));
            return FAILED;
        }
        switch (kind)
        {
            case RefKind.Object:
                // Nothing is cloned here; the field refers to the object the store returned.
                return root;
            case RefKind.Transform:
                if (wanted.IsInstanceOfType(root.Transform)) return root.Transform;
                context.Errors.Add(place.Error($"the transform of the template '{name}' is not a {wanted.Name}"));
                return FAILED;
            default:
                var c = root.GetComponent(wanted);
                if (c != null) return c;
                context.Errors.Add(place.Error($"the template '{name}' has no {wanted.Name} on its root object"));
                return FAILED;
        }
    }
}
