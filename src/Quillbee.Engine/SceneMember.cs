/*
 * Reads and writes one named field or property of a target object by reflection; one handle must
 * be given, and the field wins over the property.
 */
using System.Reflection;

namespace Quillbee.Engine;

public sealed class SceneMember(string name, Type type, FieldInfo? field, PropertyInfo? property)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;

    public object? Get(object target) => field != null ? field.GetValue(target) : property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}
