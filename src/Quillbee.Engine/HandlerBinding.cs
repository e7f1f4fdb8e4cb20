using System.Reflection;

namespace Quillbee.Engine;

/// <summary>
/// A public operation of a component bound in scene data (a button's click handler): the target component,
/// the operation's name and an optional int or string argument.
/// </summary>
public sealed class HandlerBinding
{
    private MethodInfo? _method;
    private Type? _methodOwner;

    public Component? Target;
    public string Operation = "";
    public int? IntArgument;
    public string? StringArgument;

    /// <summary>Calls the operation; an absent target does nothing, a missing operation logs one line.</summary>
    public void Invoke()
    {
        var target = Target;
        if (!target.Exists()) return;
        var method = Resolve(target!.GetType());
        if (method == null)
        {
            Log.Warning($"{target}: no public operation {Operation}({ArgumentKind})");
            return;
        }
        try
        {
            object?[]? args = IntArgument is { } i ? [i] : StringArgument is { } s ? [s] : null;
            method.Invoke(target, args);
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"{target}.{Operation} failed: {e.InnerException}");
        }
    }

    /// <summary>The operation this binding calls on a target of <paramref name="type"/>, or null when there is none.</summary>
    public MethodInfo? Resolve(Type type)
    {
        if (_methodOwner == type) return _method;
        Type[] parameters = IntArgument != null ? [typeof(int)] : StringArgument != null ? [typeof(string)] : Type.EmptyTypes;
        _method = type.GetMethod(Operation, BindingFlags.Instance | BindingFlags.Public, parameters);
        _methodOwner = type;
        return _method;
    }

    private string ArgumentKind => IntArgument != null ? "int" : StringArgument != null ? "string" : "";
}
